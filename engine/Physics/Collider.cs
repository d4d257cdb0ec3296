using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// A collision shape on an object. With a <see cref="RigidBody"/> on its object or an ancestor
/// (the nearest one) it moves with that body; without one it is static and moves only when its
/// transform is set (a teleport). Each collider keeps its own layer (its object's), trigger flag
/// and material, also inside a compound body. Main thread only.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    PhysicMaterial? material;
    Vector3 center;

    // Simulation state, owned by PhysicsWorld.
    internal int Id;
    internal bool wantSim;
    internal bool inSim;
    internal RigidBody? body;
    internal JRigidBody? holder;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal int lastVersion;
    internal Matrix4x4 placed;
    internal bool placedValid;

    /// <summary>Triggers report overlaps and never push.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Rebuild(removal: true);
        }
    }

    /// <summary>
    /// Null uses <see cref="PhysicMaterial.Default"/>. Friction is read for each new contact;
    /// bounciness when the collider joins the simulation or this is set.
    /// </summary>
    public PhysicMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            if (inSim) GameObject.World.Physics.MaterialChanged(this);
        }
    }

    internal PhysicMaterial EffectiveMaterial => material ?? PhysicMaterial.Default;

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; GeometryChanged(); }
    }

    /// <summary>The body this collider moves with; null when it is static.</summary>
    public RigidBody? AttachedRigidBody => inSim ? body : PhysicsWorld.FindBody(this);

    /// <summary>The layer of its object.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>World-space bounds of the shape as the simulation holds it (empty at the object's position when not simulated).</summary>
    public Bounds Bounds
    {
        get
        {
            if (!inSim || shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var b = shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, b, out box);
            }
            return Bounds.FromMinMax(box.Min.V(), box.Max.V());
        }
    }

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsSimulated => inSim;

    protected sealed override void OnEnabled() => GameObject.World.Physics.ColliderEnabled(this);

    protected sealed override void OnDisabled() => GameObject.World.Physics.ColliderDisabled(this);

    /// <summary>Call after changing a size; rebuilds the shape if it is simulated.</summary>
    protected internal void GeometryChanged() => Rebuild(removal: false);

    void Rebuild(bool removal)
    {
        if (!inSim) return;
        GameObject.World.Physics.RebuildCollider(this, removal);
    }

    /// <summary>
    /// Creates the Jitter shapes for a placement: <paramref name="toHolder"/> maps object-local points
    /// (before <see cref="Center"/>) into the frame of the Jitter body that holds them.
    /// </summary>
    internal abstract void CreateShapes(in Matrix4x4 toHolder, bool dynamicHolder, List<RigidBodyShape> into);

    /// <summary>Moves existing shapes to a new placement; false when they must be rebuilt instead.</summary>
    internal virtual bool TryUpdatePlacement(in Matrix4x4 toHolder) => false;

    /// <summary>Volume shapes give mass and inertia; triangle soups and triggers do not.</summary>
    internal virtual bool HasVolume => !isTrigger;

    internal static bool ValidScale(in Matrix4x4 m)
    {
        float det = m.GetDeterminant();
        return float.IsFinite(det) && MathF.Abs(det) > 1e-12f;
    }
}

internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex primitive placed in its holder's frame by a linear map and a translation.</summary>
internal sealed class PrimitiveShape : TransformedShape, IColliderShape
{
    readonly Matrix4x4 local;

    /// <param name="local">Shape space to object-local space (axis rotation and the collider's centre).</param>
    public PrimitiveShape(Collider owner, RigidBodyShape inner, in Matrix4x4 local, in Matrix4x4 toHolder)
        : base(inner, JVector.Zero, JMatrix.Identity)
    {
        Owner = owner;
        this.local = local;
        Place(toHolder);
    }

    public Collider Owner { get; }

    public void Place(in Matrix4x4 toHolder)
    {
        var m = local * toHolder;
        Transformation = PhysicsMath.FromColumns(
            Vector3.TransformNormal(Vector3.UnitX, m),
            Vector3.TransformNormal(Vector3.UnitY, m),
            Vector3.TransformNormal(Vector3.UnitZ, m));
        Translation = m.Translation.J();
    }
}

/// <summary>One triangle of a static or kinematic mesh, baked into its holder's frame.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }
}
