using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>
/// The physics of one engine world, on Jitter2. Conventions, fixed for all physics code:
/// <list type="bullet">
/// <item>Axes: +Y up, +Z forward, +X right (left-handed). Positive yaw and positive steer turn right;
/// positive pitch is nose down.</item>
/// <item>Units: metres, kilograms, seconds, newtons and newton-metres; angles in degrees at the
/// API unless a member says radians (angular velocities are rad/s).</item>
/// <item>Jitter2 takes these numbers unchanged: rigid-body mechanics is the same in a mirrored
/// frame, so only a renderer has to mirror Z.</item>
/// <item>Gravity (0, −9.81, 0); one fixed step of 0.02 s. A body with wheels, or with a
/// <see cref="SubsteppedRigidBody"/>, splits it into its own sub-steps; the world does not.</item>
/// </list>
/// The frame calls <see cref="Step"/> inside each fixed step after the OnFixedStep callbacks, then
/// <see cref="DispatchCallbacks"/>. One step: bodies take pending teleports, kinematic targets and
/// drag; pairs whose layers stopped colliding part; wheeled bodies run their sub-steps; the world
/// steps once, single-threaded (deterministic); dynamic bodies write their poses back; triggers
/// and contacts collected in the step are then delivered in the order their pairs formed. Static
/// colliders cost a step nothing until they are moved. Main thread only.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const float DefaultGravity = -9.81f;

    readonly EngineWorld world;
    readonly JWorld jw;
    readonly TriangleEdgeCollisionFilter edgeFilter = new();
    readonly JWorld.WorldStep postSubStep;
    readonly Action<Arbiter> beginCollide, endCollide;

    readonly List<RigidBody> bodies = new();
    readonly List<Collider> staticColliders = new();
    readonly List<Collider> triggers = new();
    readonly List<Collider> pendingAttach = new();
    readonly List<WheelCollider> wheels = new();
    readonly List<SubsteppedRigidBody> substepped = new();
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly uint[] collisionMatrix = new uint[32];
    int nextColliderId;
    bool disposed;

    internal PhysicsWorld(EngineWorld world)
    {
        this.world = world;
        for (int i = 0; i < 32; i++) collisionMatrix[i] = uint.MaxValue;
        jw = new JWorld
        {
            // Vehicles and props must answer every input at once; a few dozen bodies are cheap awake.
            // Static shapes are put to sleep in the tree one by one instead (see Rest).
            AllowDeactivation = false,
            Gravity = new JVector(0f, DefaultGravity, 0f),
        };
        jw.BroadPhaseFilter = new BroadFilter(this);
        jw.NarrowPhaseFilter = new NarrowFilter(this);
        postSubStep = OnPostSubStep;
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
        jw.PostSubStep += postSubStep;
        rayPre = RayPreFilter;
        sweepPre = SweepPreFilter;
        world.DestroyMarked += OnDestroyMarked;
    }

    public Vector3 Gravity
    {
        get => jw.Gravity.V();
        set { if (PhysicsMath.IsFinite(value)) jw.Gravity = value.J(); }
    }

    /// <summary>Number of fixed steps taken so far.</summary>
    public long StepCount { get; private set; }

    // ---- Collision matrix ---------------------------------------------------------------

    /// <summary>Whether colliders on these layers touch (and trigger each other). Symmetric; all pairs by default.</summary>
    public bool LayersCollide(int a, int b) =>
        (uint)a < 32 && (uint)b < 32 && (collisionMatrix[a] & (1u << b)) != 0;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0..31");
        if (ignore)
        {
            collisionMatrix[a] &= ~(1u << b);
            collisionMatrix[b] &= ~(1u << a);
        }
        else
        {
            collisionMatrix[a] |= 1u << b;
            collisionMatrix[b] |= 1u << a;
        }
    }

    /// <summary>The layers that collide with this one, as a mask (for queries that should see what this layer touches).</summary>
    public int CollisionMask(int layer) => (uint)layer < 32 ? unchecked((int)collisionMatrix[layer]) : 0;

    // ---- Registration -------------------------------------------------------------------

    /// <summary>The nearest body on the collider's object or its ancestors that is not being destroyed.</summary>
    internal static RigidBody? FindBody(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && !rb.IsBeingDestroyed) return rb;
        }
        return null;
    }

    internal void ColliderEnabled(Collider c)
    {
        if (c.IsBeingDestroyed) return;
        if (c.Id == 0) c.Id = ++nextColliderId;
        c.wantSim = true;
        TryAttach(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        c.wantSim = false;
        pendingAttach.Remove(c);
        Detach(c, removal: true);
    }

    void TryAttach(Collider c)
    {
        if (!c.wantSim || c.inSim || c.IsBeingDestroyed) return;
        var rb = FindBody(c);
        if (rb is null) AttachStatic(c);
        else if (rb.inSim) AttachToBody(c, rb, recomputeMass: true);
        // Otherwise it waits for its body to enter the simulation, which claims it.
    }

    void AttachStatic(Collider c)
    {
        var t = c.Transform;
        var holder = jw.CreateRigidBody();
        holder.Position = t.Position.J();
        holder.Orientation = t.Rotation.J();
        holder.MotionType = MotionType.Static;
        holder.Restitution = c.EffectiveMaterial.Bounciness;
        holder.Tag = c;
        c.holder = holder;
        c.body = null;
        var toHolder = ToHolder(c, t.Position, t.Rotation);
        if (!AddShapes(c, toHolder, dynamicHolder: false))
        {
            jw.Remove(holder);
            c.holder = null;
            return;
        }
        c.inSim = true;
        c.lastVersion = t.Version;
        Rest(c);
        staticColliders.Add(c);
        if (c.IsTrigger) triggers.Add(c);
    }

    void AttachToBody(Collider c, RigidBody rb, bool recomputeMass)
    {
        c.holder = rb.jb;
        c.body = rb;
        var toHolder = ToHolder(c, rb.jb!.Position.V(), rb.Transform.Rotation);
        if (!AddShapes(c, toHolder, dynamicHolder: !rb.IsKinematic))
        {
            c.holder = null;
            c.body = null;
            return;
        }
        c.inSim = true;
        c.lastVersion = c.Transform.Version;
        rb.colliders.Add(c);
        if (c.IsTrigger) triggers.Add(c);
        if (recomputeMass) RecomputeMass(rb);
    }

    bool AddShapes(Collider c, in Matrix4x4 toHolder, bool dynamicHolder)
    {
        c.shapes.Clear();
        if (!Collider.ValidScale(toHolder))
        {
            EngineConsole.Error($"Collider on '{c.GameObject.Name}' has a zero scale and is left out of physics");
            return false;
        }
        c.CreateShapes(toHolder, dynamicHolder, c.shapes);
        c.placed = toHolder;
        c.placedValid = true;
        if (c.shapes.Count == 0) return true;
        c.holder!.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in c.shapes) shapeOwners[s.ShapeId] = c;
        return true;
    }

    void RemoveShapes(Collider c)
    {
        if (c.holder is null) return;
        foreach (var s in c.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (s.RigidBody is not null) c.holder.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
    }

    /// <summary>Takes a collider out of the simulation. With <paramref name="removal"/> its pairs end and their exits are queued.</summary>
    void Detach(Collider c, bool removal)
    {
        if (!c.inSim) return;
        EndPairsOf(c, removal);
        RemoveShapes(c);
        if (c.IsTrigger) triggers.Remove(c);
        var rb = c.body;
        if (rb is null)
        {
            staticColliders.Remove(c);
            if (c.holder is not null) jw.Remove(c.holder);
        }
        else
        {
            rb.colliders.Remove(c);
            if (rb.inSim) RecomputeMass(rb);
        }
        c.holder = null;
        c.body = null;
        c.inSim = false;
        c.placedValid = false;
    }

    /// <summary>Rebuilds a collider's shapes after a change of size or kind.</summary>
    internal void RebuildCollider(Collider c, bool removal)
    {
        if (!c.inSim) return;
        Detach(c, removal);
        TryAttach(c);
    }

    internal void BodyEnabled(RigidBody rb)
    {
        if (rb.inSim || rb.IsBeingDestroyed) return;
        var t = rb.Transform;
        var jb = jw.CreateRigidBody();
        jb.Damping = (0f, 0f); // our drag replaces it
        jb.Tag = rb;
        jb.Orientation = t.Rotation.J();
        jb.Position = t.Position.J();
        jb.MotionType = rb.Motion;
        jb.AffectedByGravity = rb.UseGravity;
        jb.EnableCcd = rb.ContinuousCollision;
        jb.BeginCollide += beginCollide;
        jb.EndCollide += endCollide;
        var (storedV, storedW) = rb.StoredVelocities;
        rb.jb = jb;
        rb.inSim = true;
        rb.comOffset = Vector3.Zero;
        bodies.Add(rb);

        // Claim the colliders below it that have no nearer body.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (!c.wantSim || c.IsBeingDestroyed || FindBody(c) != rb) continue;
            Detach(c, removal: false);
            pendingAttach.Remove(c);
            AttachToBody(c, rb, recomputeMass: false);
        }
        RecomputeMass(rb);
        if (!rb.IsKinematic)
        {
            jb.Velocity = storedV.J();
            jb.AngularVelocity = storedW.J();
        }
        rb.lastVersion = t.Version;
    }

    internal void BodyDisabled(RigidBody rb)
    {
        if (!rb.inSim) return;
        var jb = rb.jb!;
        rb.StoreVelocities(jb.Velocity.V(), jb.AngularVelocity.V());
        rb.inSim = false;
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            Detach(c, removal: true);
            // Re-resolved at the next step, when anything destroyed with the body is gone.
            if (c.wantSim && !pendingAttach.Contains(c)) pendingAttach.Add(c);
        }
        jb.BeginCollide -= beginCollide;
        jb.EndCollide -= endCollide;
        jw.Remove(jb);
        rb.jb = null;
        bodies.Remove(rb);
    }

    void OnDestroyMarked(Component c)
    {
        switch (c)
        {
            case Collider col: ColliderDisabled(col); break;
            case RigidBody rb: BodyDisabled(rb); break;
            case WheelCollider w: WheelDisabled(w); break;
            case SubsteppedRigidBody s: substepped.Remove(s); break;
        }
    }

    internal void WheelEnabled(WheelCollider w)
    {
        if (!w.IsBeingDestroyed && !wheels.Contains(w)) wheels.Add(w);
    }

    internal void WheelDisabled(WheelCollider w) => wheels.Remove(w);

    internal void SubsteppedEnabled(SubsteppedRigidBody s)
    {
        if (!s.IsBeingDestroyed && !substepped.Contains(s)) substepped.Add(s);
    }

    internal void SubsteppedDisabled(SubsteppedRigidBody s) => substepped.Remove(s);

    // ---- Placement and mass ---------------------------------------------------------------

    /// <summary>Object-local points of the collider into the frame of a holder at (position, rotation).</summary>
    static Matrix4x4 ToHolder(Collider c, Vector3 holderPosition, Quaternion holderRotation)
    {
        var inverse = Matrix4x4.CreateTranslation(-holderPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(holderRotation));
        return c.Transform.LocalToWorld * inverse;
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.body is { } rb) UpdateBounciness(rb);
        else if (c.holder is not null) c.holder.Restitution = c.EffectiveMaterial.Bounciness;
    }

    /// <summary>Jitter bounces a pair with the larger of its bodies' restitutions, so a body takes its bounciest collider's.</summary>
    static void UpdateBounciness(RigidBody rb)
    {
        float bounce = 0f;
        foreach (var c in rb.colliders)
            if (!c.IsTrigger) bounce = MathF.Max(bounce, c.EffectiveMaterial.Bounciness);
        rb.jb!.Restitution = bounce;
    }

    internal void MassChanged(RigidBody rb)
    {
        if (rb.inSim) RecomputeMass(rb);
    }

    /// <summary>
    /// Places the body's shapes about its centre of mass and sets mass and inertia. Jitter bodies
    /// rotate about their position, so the Jitter body sits at the centre of mass and the shapes
    /// are shifted by it.
    /// </summary>
    void RecomputeMass(RigidBody rb)
    {
        var jb = rb.jb!;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;

        Vector3 offset;
        if (rb.ExplicitCenterOfMass is { } local)
        {
            offset = Vector3.Transform(t.TransformPoint(local) - pos, Quaternion.Conjugate(rot));
        }
        else
        {
            // Volume-weighted centre of the solid shapes, measured with the holder at the object's origin.
            PlaceAll(rb, pos, rot);
            float volume = 0f;
            var sum = Vector3.Zero;
            foreach (var c in rb.colliders)
            {
                if (!c.HasVolume) continue;
                foreach (var s in c.shapes)
                {
                    s.CalculateMassInertia(out _, out var com, out float m);
                    if (!(m > 0f) || !float.IsFinite(m)) continue;
                    volume += m;
                    sum += com.V() * m;
                }
            }
            offset = volume > 0f ? sum / volume : Vector3.Zero;
        }

        rb.comOffset = offset;
        var holderPos = pos + Vector3.Transform(offset, rot);
        PlaceAll(rb, holderPos, rot);
        jb.Position = holderPos.J();

        // Inertia of the solid shapes about the centre of mass, at unit density, scaled to the mass.
        var inertia = JSymmetricMatrix.Zero;
        float vol = 0f;
        foreach (var c in rb.colliders)
        {
            if (!c.HasVolume) continue;
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var I, out _, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                inertia = JSymmetricMatrix.Add(inertia, I);
                vol += m;
            }
        }
        if (vol > 0f && JSymmetricMatrix.Inverse(inertia, out _))
        {
            inertia = JSymmetricMatrix.Multiply(inertia, rb.Mass / vol);
        }
        else
        {
            // No solid shape: a unit sphere's inertia, scaled.
            float i = 0.4f * rb.Mass * 0.25f;
            inertia = JSymmetricMatrix.CreateScale(i, i, i);
        }
        jb.SetMassInertia(inertia, rb.Mass, setAsInverse: false);
        rb.inertiaDiagonal = new Vector3(inertia.M11, inertia.M22, inertia.M33);
        UpdateBounciness(rb);
    }

    void PlaceAll(RigidBody rb, Vector3 holderPos, Quaternion holderRot)
    {
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            var m = ToHolder(c, holderPos, holderRot);
            if (c.placedValid && MatrixNear(c.placed, m)) continue;
            if (!c.TryUpdatePlacement(m))
            {
                RemoveShapes(c);
                AddShapes(c, m, dynamicHolder: !rb.IsKinematic);
            }
            c.placed = m;
            c.placedValid = true;
        }
    }

    static bool MatrixNear(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e &&
               MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e &&
               MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e &&
               MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
    }

    internal void KinematicChanged(RigidBody rb)
    {
        if (!rb.inSim) return;
        var jb = rb.jb!;
        jb.MotionType = rb.Motion;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        // Triangle colliders are only allowed on non-dynamic bodies, so their shapes depend on this.
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
            if (rb.colliders[i] is MeshCollider or HeightfieldCollider) RebuildCollider(rb.colliders[i], removal: false);
        RecomputeMass(rb);
    }

    internal void Teleported(RigidBody rb)
    {
        if (!rb.inSim) return;
        var t = rb.Transform;
        var jb = rb.jb!;
        var rot = t.Rotation;
        jb.Orientation = rot.J();
        jb.Position = (t.Position + Vector3.Transform(rb.comOffset, rot)).J();
        rb.lastVersion = t.Version;
        foreach (var c in rb.colliders) c.lastVersion = c.Transform.Version;
    }

    // ---- The step -------------------------------------------------------------------------

    /// <summary>One physics step of <paramref name="dt"/> seconds (the fixed step).</summary>
    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        StepCount++;
        BeginStepPairs();
        AttachPending();
        SyncStatics();
        SyncBodies(dt);

        DropIgnoredContacts();

        // Jitter steps the world once; bodies with wheels, or that ask for sub-steps, take theirs first.
        RunWheelBodies(dt);
        jw.Step(dt, multiThread: false);
        TakeBackWheelBodies();
        WriteBack();
        for (int i = 0; i < wheels.Count; i++) wheels[i].EndStep();
        DetectTriggers();
        EndStepPairs();
    }

    void AttachPending()
    {
        if (pendingAttach.Count == 0) return;
        for (int i = 0; i < pendingAttach.Count; i++) TryAttach(pendingAttach[i]);
        pendingAttach.Clear();
    }

    void SyncStatics()
    {
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.Transform;
            if (t.Version == c.lastVersion) continue;
            c.lastVersion = t.Version;
            if (FindBody(c) is not null)
            {
                // Re-parented under a body: it belongs to that body now.
                Detach(c, removal: false);
                TryAttach(c);
                i--;
                continue;
            }
            var pos = t.Position;
            var rot = t.Rotation;
            var m = ToHolder(c, pos, rot);
            if (!MatrixNear(m, c.placed))
            {
                RemoveShapes(c);
                AddShapes(c, m, dynamicHolder: false);
            }
            c.holder!.Orientation = rot.J();
            c.holder.Position = pos.J();
            Rest(c);
        }
    }

    /// <summary>
    /// A static collider only moves when its transform is set, so its shapes sleep in the tree:
    /// awake, a heightfield's thousands of triangles would have their bounds refreshed every step.
    /// Moving shapes still find them.
    /// </summary>
    void Rest(Collider c)
    {
        var tree = jw.DynamicTree;
        for (int i = 0; i < c.shapes.Count; i++)
            if (tree.IsActive(c.shapes[i])) tree.DeactivateProxy(c.shapes[i]);
    }

    /// <summary>
    /// Jitter keeps a touching pair's contact points whatever the narrow phase says later, so a
    /// pair whose layers stopped colliding (an ignored pair, a layer change) loses its arbiter here
    /// and its contact ends this step.
    /// </summary>
    void DropIgnoredContacts()
    {
        for (int i = arbiters.Count - 1; i >= 0; i--)
        {
            var e = arbiters[i];
            var rec = e.Pair;
            if (LayersCollide(rec.A.Layer, rec.B.Layer)) continue;
            var arb = e.Arbiter;
            ref var cd = ref arb.Handle.Data;
            AddPoints(e, (cd.UsageMask | (cd.UsageMask >> 4)) & 0xF);
            rec.ArbiterCount--;
            arbiterMap.Remove(arb);
            arbiters.RemoveAt(i);
            arbiterPool.Push(e);
            jw.Remove(arb);
        }
    }

    /// <summary>Whether any shape of the collider is refreshed in the tree every step.</summary>
    internal bool IsAwakeInTree(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++)
            if (jw.DynamicTree.IsActive(c.shapes[i])) return true;
        return false;
    }

    internal void StopWheelsOf(RigidBody rb)
    {
        for (int i = 0; i < wheels.Count; i++)
            if (FindBody(wheels[i]) == rb) wheels[i].Stop();
    }

    void SyncBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jb!;
            var t = rb.Transform;

            bool moved = t.Version != rb.lastVersion;
            if (moved || rb.colliders.Count > 0) SyncAttached(rb);

            if (rb.IsKinematic)
            {
                rb.pendingForce = rb.pendingTorque = Vector3.Zero;
                FollowTransform(rb, dt);
                continue;
            }

            if (moved)
            {
                // The game moved a dynamic body's transform: a teleport that keeps the velocities.
                var rot = t.Rotation;
                jb.Orientation = rot.J();
                jb.Position = (t.Position + Vector3.Transform(rb.comOffset, rot)).J();
                rb.lastVersion = t.Version;
            }

            var vel = jb.Velocity.V();
            var ang = jb.AngularVelocity.V();
            float keep = MathF.Max(0f, 1f - rb.Drag * dt);
            float keepAng = MathF.Max(0f, 1f - rb.AngularDrag * dt);
            if (keep != 1f) vel *= keep;
            if (keepAng != 1f) ang *= keepAng;

            // Our forces act in this step (Jitter's own AddForce would act one step late).
            if (rb.pendingForce != Vector3.Zero || rb.pendingTorque != Vector3.Zero)
            {
                vel += rb.pendingForce * (dt / rb.Mass);
                ang += PhysicsMath.Mul(jb.Data.InverseInertiaWorld, rb.pendingTorque * dt);
                rb.pendingForce = Vector3.Zero;
                rb.pendingTorque = Vector3.Zero;
            }
            jb.Velocity = vel.J();
            jb.AngularVelocity = ang.J();
        }
    }

    /// <summary>Farther than this in one step, a kinematic body's move is a teleport, not a push.</summary>
    public const float KinematicTeleportDistance = 1f;
    /// <summary>The same for a turn, in degrees.</summary>
    public const float KinematicTeleportAngle = 45f;

    /// <summary>
    /// A kinematic body follows its transform by velocity, so what it touches is pushed along
    /// (moving platforms). A jump (a reset to a start pose) moves it at once instead: reaching it by
    /// velocity within one step would hit everything on the way at hundreds of metres a second.
    /// </summary>
    static void FollowTransform(RigidBody rb, float dt)
    {
        var jb = rb.jb!;
        var t = rb.Transform;
        var rot = t.Rotation;
        var target = t.Position + Vector3.Transform(rb.comOffset, rot);
        var current = jb.Orientation.Q();
        var delta = Quaternion.Normalize(rot * Quaternion.Conjugate(current));
        if (delta.W < 0f) delta = -delta;
        float sin = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        float angle = 2f * MathF.Atan2(sin, delta.W);
        var move = target - jb.Position.V();
        rb.lastVersion = t.Version;
        if (move.Length() > KinematicTeleportDistance || angle * Mathf.Rad2Deg > KinematicTeleportAngle)
        {
            jb.Orientation = rot.J();
            jb.Position = target.J();
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        var w = sin > 1e-7f ? new Vector3(delta.X, delta.Y, delta.Z) / sin * (angle / dt) : Vector3.Zero;
        jb.Velocity = (move / dt).J();
        jb.AngularVelocity = w.J();
    }

    /// <summary>Colliders moved relative to their body (or re-parented) are placed anew.</summary>
    void SyncAttached(RigidBody rb)
    {
        bool changed = false;
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            int version = c.Transform.Version;
            if (version == c.lastVersion) continue;
            c.lastVersion = version;
            if (FindBody(c) != rb)
            {
                Detach(c, removal: false);
                TryAttach(c);
                changed = true;
                continue;
            }
            var m = ToHolder(c, rb.Transform.Position + Vector3.Transform(rb.comOffset, rb.Transform.Rotation), rb.Transform.Rotation);
            if (!MatrixNear(m, c.placed)) changed = true;
        }
        if (changed) RecomputeMass(rb);
    }

    void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.Transform;
            if (!rb.IsKinematic)
            {
                var jb = rb.jb!;
                var rot = jb.Orientation.Q();
                var pos = jb.Position.V() - Vector3.Transform(rb.comOffset, rot);
                t.SetPositionAndRotation(pos, rot);
            }
            rb.lastVersion = t.Version;
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++) cols[k].lastVersion = cols[k].Transform.Version;
        }
    }

    // ---- Sub-steps --------------------------------------------------------------------------

    void OnPostSubStep(TimeStep ts) => AccumulateImpulses();

    // ---- Filters ------------------------------------------------------------------------------

    sealed class BroadFilter(PhysicsWorld pw) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return false;
            var ca = a.Owner;
            var cb = b.Owner;
            // Triggers are found by our own overlap pass; Jitter never makes contacts for them.
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return ca != cb && pw.LayersCollide(ca.Layer, cb.Layer);
        }
    }

    sealed class NarrowFilter(PhysicsWorld pw) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IColliderShape a || shapeB is not IColliderShape b) return false;
            // Layers may have changed since the pair formed.
            if (!pw.LayersCollide(a.Owner.Layer, b.Owner.Layer)) return false;
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return pw.edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.DestroyMarked -= OnDestroyMarked;
        jw.Dispose();
    }
}
