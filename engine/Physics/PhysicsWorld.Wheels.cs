using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// A body that takes its own sub-steps: one with wheels, or one a <see cref="SubsteppedRigidBody"/>
/// asks for. Its pose and velocities are copied out of Jitter at the step's start and integrated
/// here, sub-step by sub-step, under gravity and the forces of its wheels. Pooled by the world.
/// </summary>
internal sealed class WheelBody
{
    public RigidBody Body = null!;
    public JRigidBody Jb = null!;
    public readonly List<WheelCollider> Wheels = new(4);
    public int Substeps;
    public float InverseMass;
    public JSymmetricMatrix InverseInertiaLocal;
    public Vector3 Gravity;

    /// <summary>The state being integrated: centre of mass, orientation, velocities (world).</summary>
    public Vector3 X, V, W;
    public Quaternion Q;

    // At the step's start, and what Jitter is handed for the step (see PhysicsWorld.HandOver).
    public Vector3 X0;
    public Quaternion Q0;
    public Vector3 HandedV, HandedW;

    public void Begin(RigidBody rb, int substeps, Vector3 gravity)
    {
        Body = rb;
        Jb = rb.jb!;
        Substeps = substeps;
        Wheels.Clear();
        ref var d = ref Jb.Data;
        X = X0 = d.Position.V();
        Q = Q0 = d.Orientation.Q();
        V = d.Velocity.V();
        W = d.AngularVelocity.V();
        InverseMass = 1f / rb.Mass;
        InverseInertiaLocal = Jb.InverseInertia;
        Gravity = rb.UseGravity ? gravity : Vector3.Zero;
    }

    /// <summary>The world inverse inertia times a vector, at the current orientation.</summary>
    public Vector3 InverseInertia(Vector3 v)
    {
        var local = Vector3.Transform(v, Quaternion.Conjugate(Q));
        return Vector3.Transform(PhysicsMath.Mul(InverseInertiaLocal, local), Q);
    }

    public Vector3 PointVelocity(Vector3 p) => V + Vector3.Cross(W, p - X);

    /// <summary>Inverse effective mass at a point along a unit direction.</summary>
    public float InverseMassAt(Vector3 p, Vector3 dir)
    {
        var rc = Vector3.Cross(p - X, dir);
        return InverseMass + Vector3.Dot(rc, InverseInertia(rc));
    }

    public void ApplyImpulse(Vector3 impulse, Vector3 point)
    {
        V += impulse * InverseMass;
        W += InverseInertia(Vector3.Cross(point - X, impulse));
    }

    public void Integrate(float h)
    {
        X += V * h;
        Q = PhysicsMath.Integrate(Q, W, h);
    }
}

public sealed partial class PhysicsWorld
{
    readonly List<WheelBody> wheelBodies = new();
    readonly Stack<WheelBody> wheelBodyPool = new();

    /// <summary>
    /// Before Jitter's step: every body with wheels, and every body that asks for sub-steps, runs
    /// its own sub-steps here. Jitter then steps the whole world once; the rest of the world never
    /// pays for a vehicle's sub-steps, and a vehicle's contacts with the world are still Jitter's.
    /// </summary>
    void RunWheelBodies(float dt)
    {
        wheelBodies.Clear();
        var gravity = jw.Gravity.V();
        for (int i = 0; i < substepped.Count; i++)
        {
            var s = substepped[i];
            if (!s.IsActiveAndEnabled) continue;
            var rb = FindBody(s);
            if (rb is null || !Simulated(rb)) continue;
            var wb = WheelBodyOf(rb, gravity);
            wb.Substeps = Math.Max(wb.Substeps, s.Substeps);
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var rb = w.BeginStep(this, dt);
            if (rb is null) continue;
            WheelBodyOf(rb, gravity).Wheels.Add(w);
        }

        for (int b = 0; b < wheelBodies.Count; b++)
        {
            var wb = wheelBodies[b];
            int n = wb.Substeps;
            float h = dt / n;
            var wheelsOf = wb.Wheels;
            for (int k = 0; k < n; k++)
            {
                wb.V += wb.Gravity * h;
                // The suspension of every wheel acts first, then every tyre. Mixed, the suspension
                // pushes of the later wheels would roll the body under the earlier tyres.
                for (int i = 0; i < wheelsOf.Count; i++) wheelsOf[i].SubStepSuspension(wb, h);
                for (int pass = 0; pass < WheelCollider.TyrePasses; pass++)
                    for (int i = 0; i < wheelsOf.Count; i++) wheelsOf[i].SubStepTyre(wb, h, pass);
                wb.Integrate(h);
            }
            HandOver(wb, dt);
        }
    }

    static bool Simulated(RigidBody rb) => rb is { inSim: true, IsKinematic: false, jb: not null };

    WheelBody WheelBodyOf(RigidBody rb, Vector3 gravity)
    {
        // Set only between RunWheelBodies and TakeBackWheelBodies.
        if (rb.wheelBody is { } existing) return existing;
        var wb = wheelBodyPool.Count > 0 ? wheelBodyPool.Pop() : new WheelBody();
        wb.Begin(rb, 1, gravity);
        rb.wheelBody = wb;
        wheelBodies.Add(wb);
        return wb;
    }

    /// <summary>
    /// Jitter integrates a body once per step: x + v·dt after adding its gravity. It is handed the
    /// velocities that carry the body from its start pose to the pose its own sub-steps reached,
    /// so its contacts with the world act on the right motion; what they change is added to the
    /// sub-steps' end velocities afterwards (<see cref="TakeBack"/>).
    /// </summary>
    static void HandOver(WheelBody wb, float dt)
    {
        ref var d = ref wb.Jb.Data;
        var move = (wb.X - wb.X0) / dt;
        var turn = PhysicsMath.AngularVelocity(wb.Q0, wb.Q, dt);
        // Jitter adds the velocity change it prepared for this step (its gravity) before it moves the body.
        wb.HandedV = move;
        wb.HandedW = turn;
        d.Velocity = (move - d.DeltaVelocity.V()).J();
        d.AngularVelocity = (turn - d.DeltaAngularVelocity.V()).J();
    }

    void TakeBackWheelBodies()
    {
        for (int b = 0; b < wheelBodies.Count; b++)
        {
            var wb = wheelBodies[b];
            TakeBack(wb);
            wb.Body.wheelBody = null;
            wb.Wheels.Clear();
            wb.Body = null!;
            wb.Jb = null!;
            wheelBodyPool.Push(wb);
        }
        wheelBodies.Clear();
    }

    static void TakeBack(WheelBody wb)
    {
        if (!wb.Jb.IsValid) return;
        ref var d = ref wb.Jb.Data;
        var contactV = d.Velocity.V() - wb.HandedV;
        var contactW = d.AngularVelocity.V() - wb.HandedW;
        d.Velocity = (wb.V + contactV).J();
        d.AngularVelocity = (wb.W + contactW).J();
    }

    /// <summary>The sub-stepped state of a body this step, when it has one (wheels push it there, not on Jitter).</summary>
    internal static WheelBody? SubsteppedStateOf(JRigidBody? jb) => jb?.Tag is RigidBody { wheelBody: { } wb } ? wb : null;
}
