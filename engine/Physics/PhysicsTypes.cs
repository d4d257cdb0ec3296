using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;
}

/// <summary>
/// Surface values of a collider. A contact takes the mean of both sides' friction and the larger
/// bounciness; a body with several colliders bounces with the largest of theirs. Shared by
/// reference: a change of friction applies from the next new contact on, a change of bounciness
/// when a collider with it joins the simulation or is given the material again.
/// </summary>
public sealed class PhysicMaterial : EngineObject
{
    float friction = 0.6f;
    float bounciness;

    public PhysicMaterial(string name = "Default") => Name = name;

    public string Name { get; set; }

    /// <summary>Coulomb friction coefficient, 0 or more.</summary>
    public float Friction { get => friction; set => friction = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Restitution in [0, 1]: 0 does not bounce, 1 bounces back at full speed.</summary>
    public float Bounciness { get => bounciness; set => bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Used by colliders without a material of their own.</summary>
    public static PhysicMaterial Default { get; } = new("Default");

    public override string ToString() => Name;
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers { Ignore, Collide }

/// <summary>The nearest hit of a ray or sweep.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    public Transform Transform => Collider.Transform;
}

/// <summary>One touching point of a contact, seen from the side that receives the contact.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

/// <summary>
/// A contact between two colliders as one side sees it. <see cref="Collider"/>, <see cref="GameObject"/>
/// and <see cref="RigidBody"/> are the other side's. The physics world owns and reuses the instance:
/// it is valid until the callback returns.
/// </summary>
public sealed class Contact
{
    ContactPoint[] points = new ContactPoint[4];
    int pointCount;

    internal Contact() { }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This side's collider (also <c>Points[0].ThisCollider</c>).</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other side's body; null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>
    /// The other side's velocity relative to this one at the first contact point, in m/s. At the
    /// beginning it is the velocity just before the impact; its length is the impact speed.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>
    /// The total impulse (N·s) the other side applied to this one during the last physics step,
    /// summed over sub-steps and points.
    /// </summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>Touching points. Normals point from the other side toward this one.</summary>
    public ReadOnlySpan<ContactPoint> Points => points.AsSpan(0, pointCount);
    public int PointCount => pointCount;
    public ContactPoint GetPoint(int index) =>
        (uint)index < (uint)pointCount ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void ClearPoints() => pointCount = 0;

    internal void AddPoint(in ContactPoint p)
    {
        if (pointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[pointCount++] = p;
    }
}
