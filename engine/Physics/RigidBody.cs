using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Puts its object under the control of physics. Its colliders are those on its object and on
/// descendants without a body of their own (a compound). Dynamic bodies write their pose into the
/// transform after each physics step; kinematic bodies follow their transform, and the velocity
/// needed to get there pushes what they touch. Velocities are world-space (m/s, rad/s).
/// A disabled body leaves the simulation with its colliders. Main thread only.
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool isKinematic;
    bool useGravity = true;
    bool continuous;
    Vector3? explicitCenterOfMass;
    Vector3 velocity, angularVelocity;

    // Simulation state, owned by PhysicsWorld.
    internal JRigidBody? jb;
    internal bool inSim;
    internal readonly List<Collider> colliders = new(2);
    /// <summary>From the transform's origin to the centre of mass, in the body's rotation frame (metres).</summary>
    internal Vector3 comOffset;
    internal Vector3 inertiaDiagonal = Vector3.One;
    internal Vector3 pendingForce, pendingTorque;
    internal int lastVersion;
    /// <summary>Its own sub-stepped state during a step, when it has wheels or asks for sub-steps.</summary>
    internal WheelBody? wheelBody;

    /// <summary>Kilograms, above 0. Changing it rescales the inertia.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive");
            mass = value;
            World.MassChanged(this);
        }
    }

    /// <summary>
    /// Linear drag: each fixed step the velocity is multiplied by max(0, 1 − Drag × 0.02).
    /// </summary>
    public float Drag { get => drag; set => drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>The same for the angular velocity; 0.05 by default.</summary>
    public float AngularDrag { get => angularDrag; set => angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (jb is not null) jb.AffectedByGravity = value; }
    }

    /// <summary>Sweeps fast motion against other shapes (costs more); for vehicles and balls that jump.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (jb is not null) jb.EnableCcd = value; }
    }

    /// <summary>Moved by its transform, not by forces. Switching keeps the pose and zeroes both velocities.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            velocity = angularVelocity = Vector3.Zero;
            World.KinematicChanged(this);
        }
    }

    /// <summary>
    /// The centre of mass in the object's local space. By default it follows from the colliders;
    /// setting it fixes it (the inertia is recomputed about it) until <see cref="ResetCenterOfMass"/>.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => explicitCenterOfMass ?? Transform.InverseTransformPoint(WorldCenterOfMass);
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            explicitCenterOfMass = value;
            World.MassChanged(this);
        }
    }

    internal Vector3? ExplicitCenterOfMass => explicitCenterOfMass;

    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = null;
        World.MassChanged(this);
    }

    public Vector3 WorldCenterOfMass =>
        jb is not null ? jb.Position.V() : Transform.Position + Vector3.Transform(comOffset, Transform.Rotation);

    /// <summary>Principal moments (kg·m²) about the centre of mass, in the body's frame, from the colliders.</summary>
    public Vector3 InertiaTensor => inertiaDiagonal;

    /// <summary>World-space linear velocity; setting it takes effect at once.</summary>
    public Vector3 Velocity
    {
        get => jb is not null ? jb.Velocity.V() : velocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            velocity = value;
            if (jb is not null && !isKinematic) jb.Velocity = value.J();
        }
    }

    /// <summary>World-space angular velocity in rad/s (about the axis, clockwise seen from its tip in our left-handed axes).</summary>
    public Vector3 AngularVelocity
    {
        get => jb is not null ? jb.AngularVelocity.V() : angularVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            angularVelocity = value;
            if (jb is not null && !isKinematic) jb.AngularVelocity = value.J();
        }
    }

    public float Speed => Velocity.Length();

    /// <summary>The object's world position; setting it teleports (velocities kept).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Teleport(value, Transform.Rotation);
    }

    /// <summary>The object's world rotation; setting it teleports (velocities kept).</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Teleport(Transform.Position, value);
    }

    /// <summary>Moves the body at once, without sweeping; velocities are kept.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (!PhysicsMath.IsFinite(position)) return;
        Transform.SetPositionAndRotation(position, rotation);
        World.Teleported(this);
    }

    /// <summary>
    /// Puts the body at a pose at rest, at once (no sweep): both velocities and the forces queued
    /// for the next step are zeroed, and the wheels on it stop turning. For putting a vehicle back
    /// at its start: after a plain <see cref="Teleport"/> its wheels would still spin and drive it on.
    /// </summary>
    public void TeleportAndStop(Vector3 position, Quaternion rotation)
    {
        if (!PhysicsMath.IsFinite(position)) return;
        Teleport(position, rotation);
        velocity = angularVelocity = Vector3.Zero;
        if (jb is not null && !isKinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        pendingForce = pendingTorque = Vector3.Zero;
        World.StopWheelsOf(this);
    }

    /// <summary>A force (N) acting through the centre of mass over the next physics step.</summary>
    public void AddForce(Vector3 force)
    {
        if (PhysicsMath.IsFinite(force)) pendingForce += force;
    }

    /// <summary>A force (N) at a world point over the next physics step: also a torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (!PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(worldPoint)) return;
        pendingForce += force;
        pendingTorque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    /// <summary>A torque (N·m, world axis) over the next physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (PhysicsMath.IsFinite(torque)) pendingTorque += torque;
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    internal (Vector3, Vector3) StoredVelocities => (velocity, angularVelocity);

    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    internal MotionType Motion => isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    PhysicsWorld World => GameObject.World.Physics;

    protected override void OnEnabled() => GameObject.World.Physics.BodyEnabled(this);

    protected override void OnDisabled() => GameObject.World.Physics.BodyDisabled(this);
}
