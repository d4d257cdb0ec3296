using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// A wheel as a ray suspension on the nearest <see cref="RigidBody"/> above it: a ray from the
/// mount point (the object's position plus <see cref="Center"/>) down the object's −Y, as long as
/// the travel plus the radius. While the wheel touches, a spring and damper push along the mount
/// up (never pull), and the tyre grips along and across the wheel, limited by the friction curves
/// times the load. The wheel's spin follows I·dω/dt = motor − brake − tyre force × radius; the
/// brake stops it without overshoot. Forces act every physics sub-step without allocating.
/// Inputs take effect in the next physics step; outputs describe the last one. The wheel's
/// forward is the object's +Z turned by <see cref="SteerAngle"/> about its up (positive right).
/// Main thread only.
/// </summary>
public sealed class WheelCollider : Component
{
    float radius = 0.5f;
    float mass = 20f;
    float dampingRate = 0.25f;
    float suspensionDistance = 0.3f;
    float motorTorque, brakeTorque, steerAngle;

    // Step state.
    RigidBody? body;
    JRigidBody? jb;
    bool active;
    Vector3 mountB, upB, fwdB;        // in the body's frame
    bool hasPlane;
    Vector3 planePoint, planeNormal;
    Collider? groundCollider;
    JRigidBody? groundBody;       // moving ground (its velocity counts)
    bool groundPushedBack;        // dynamic ground (it takes the reaction)

    // Spin and outputs.
    float omega;
    float spinDegrees;
    float extension;
    bool grounded, bottomed;
    float lastLongSlide, lastLatSlide;
    float forceSum, longSlipSum, latSlipSum;
    int groundedSubsteps;
    Vector3 hitPoint, hitNormal, hitForward, hitSideways;
    WheelHit lastHit;
    bool hasHit;

    public WheelCollider() => extension = suspensionDistance;

    /// <summary>Metres.</summary>
    public float Radius { get => radius; set => radius = Positive(value, 0.01f); }

    /// <summary>Kilograms; with the radius it gives the wheel's inertia (a disc, ½·m·r²).</summary>
    public float Mass { get => mass; set => mass = Positive(value, 0.01f); }

    /// <summary>Spin damping in N·m·s/rad (rolling losses).</summary>
    public float WheelDampingRate { get => dampingRate; set => dampingRate = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Suspension travel in metres, from full compression to full extension.</summary>
    public float SuspensionDistance { get => suspensionDistance; set => suspensionDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    public SuspensionSpring Spring { get; set; } = new(35000f, 4500f, 0.5f);

    /// <summary>Mount point offset in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Copied on get; set the whole struct to apply a change.</summary>
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    /// <summary>Copied on get; set the whole struct to apply a change.</summary>
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>N·m about the axle; positive drives forward, negative backwards.</summary>
    public float MotorTorque { get => motorTorque; set => motorTorque = float.IsFinite(value) ? value : 0f; }

    /// <summary>N·m, 0 or more; a huge value (float.MaxValue) locks the wheel.</summary>
    public float BrakeTorque { get => brakeTorque; set => brakeTorque = value > 0f ? value : 0f; }

    /// <summary>Degrees about the wheel's up; positive steers right.</summary>
    public float SteerAngle { get => steerAngle; set => steerAngle = float.IsFinite(value) ? value : 0f; }

    /// <summary>Revolutions per minute, positive rolling forward.</summary>
    public float Rpm => omega * 60f / (2f * MathF.PI);

    /// <summary>Spin in rad/s.</summary>
    public float AngularVelocity => omega;

    /// <summary>The wheel touched the ground in the last physics step.</summary>
    public bool IsGrounded => grounded;

    /// <summary>Current suspension extension in metres, 0 (fully compressed) to <see cref="SuspensionDistance"/> (hanging).</summary>
    public float SpringTravel => extension;

    /// <summary>The spring is at full extension: the wheel hangs.</summary>
    public bool IsOverExtended => !grounded || extension >= suspensionDistance - 1e-4f;

    /// <summary>The spring is fully compressed and the ground pushes the mount directly.</summary>
    public bool IsBottomedOut => bottomed;

    /// <summary>The suspension axis in world space.</summary>
    public Vector3 Up => Transform.Up;

    /// <summary>The wheel centre after suspension.</summary>
    public Vector3 WorldPosition => Transform.TransformPoint(Center) - Transform.Up * extension;

    /// <summary>The body this wheel drives.</summary>
    public RigidBody? AttachedRigidBody => PhysicsWorld.FindBody(this);

    /// <summary>Same as <see cref="AttachedRigidBody"/>.</summary>
    public RigidBody? ParentRigidBody => AttachedRigidBody;

    /// <summary>
    /// Adds a force along the wheel's up (negative pulls the body down onto this wheel) for the
    /// next physics step only, as an anti-roll bar does. It acts on the body at the wheel while the
    /// wheel touches the ground; airborne it does nothing.
    /// </summary>
    public void AddSuspensionForce(float force)
    {
        if (!float.IsFinite(force) || !grounded) return;
        var rb = AttachedRigidBody;
        rb?.AddForceAtPosition(Transform.Up * force, WorldPosition);
    }

    /// <summary>The contact of the last physics step; false while airborne.</summary>
    public bool TryGetGroundHit(out WheelHit hit)
    {
        hit = lastHit;
        return grounded && hasHit;
    }

    /// <summary>The wheel centre after suspension and its rotation with steer and spin (for the wheel graphic).</summary>
    public void WorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        position = t.TransformPoint(Center) - Vector3.Transform(Vector3.UnitY, rot) * extension;
        rotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinDegrees * Mathf.Deg2Rad);
    }

    static float Positive(float v, float min) => float.IsFinite(v) ? MathF.Max(min, v) : min;

    float Inertia => 0.5f * mass * radius * radius;

    protected override void OnEnabled() => GameObject.World.Physics.WheelEnabled(this);

    protected override void OnDisabled()
    {
        GameObject.World.Physics.WheelDisabled(this);
        active = grounded = bottomed = hasHit = false;
        extension = suspensionDistance;
    }

    // ---- Simulation (called by PhysicsWorld) ------------------------------------------------

    internal void BeginStep(PhysicsWorld pw, float dt)
    {
        body = PhysicsWorld.FindBody(this);
        active = body is { inSim: true, IsKinematic: false } && body.jb is not null && IsActiveAndEnabled;
        forceSum = longSlipSum = latSlipSum = 0f;
        groundedSubsteps = 0;
        bottomed = false;
        if (!active)
        {
            jb = null;
            hasPlane = grounded = false;
            extension = suspensionDistance;
            return;
        }
        jb = body!.jb!;
        var t = Transform;
        var x = jb.Position.V();
        var inv = Quaternion.Conjugate(jb.Orientation.Q());
        var mount = t.TransformPoint(Center);
        var up = t.Up;
        mountB = Vector3.Transform(mount - x, inv);
        upB = Vector3.Transform(up, inv);
        fwdB = Vector3.Transform(t.Forward, inv);

        // Look far enough to find ground the wheel will reach within this step (landing a jump).
        var vMount = jb.Velocity.V() + Vector3.Cross(jb.AngularVelocity.V(), mount - x);
        float fall = MathF.Max(0f, -Vector3.Dot(vMount, up)) * dt;
        float length = suspensionDistance + radius + fall + 0.05f;
        int mask = pw.CollisionMask(GameObject.Layer);
        hasPlane = pw.Raycast(mount, -up, out var hit, length, mask, QueryTriggers.Ignore, body);
        if (hasPlane)
        {
            planePoint = hit.Point;
            planeNormal = hit.Distance > 0f ? hit.Normal : up;
            groundCollider = hit.Collider;
            var h = hit.Collider.holder;
            groundBody = h is not null && h.MotionType != MotionType.Static ? h : null;
            groundPushedBack = h is not null && h.MotionType == MotionType.Dynamic;
        }
        else
        {
            groundCollider = null;
            groundBody = null;
            groundPushedBack = false;
        }
    }

    // Per sub-step: the suspension of every wheel acts first, then every tyre. Mixed, the
    // suspension pushes of the later wheels would roll the body under the earlier tyres, and the
    // tyres would settle into fighting each other, with the car drifting sideways.
    bool subGrounded;
    Vector3 subPoint, subNormal, subUp;
    float subLoad;

    internal void SubStepSuspension(float h)
    {
        subGrounded = false;
        if (!active || jb is null) return;
        ref var data = ref jb.Data;
        var x = data.Position.V();
        var rot = data.Orientation.Q();
        var mount = x + Vector3.Transform(mountB, rot);
        var up = Vector3.Transform(upB, rot);

        float reach = suspensionDistance + radius;
        float d = 0f;
        var n = planeNormal;
        float denom = hasPlane ? Vector3.Dot(up, n) : 0f;
        bool touching = false;
        if (denom > 0.2f)
        {
            // Distance along −up from the mount to the ground plane found at the step's start.
            d = Vector3.Dot(mount - planePoint, n) / denom;
            touching = d <= reach;
        }
        grounded = touching;
        if (!touching)
        {
            extension = suspensionDistance;
            lastLongSlide = lastLatSlide = 0f;
            return;
        }

        float ext = Math.Clamp(d - radius, 0f, suspensionDistance);
        extension = ext;
        var cp = mount - up * d;
        var r = cp - x;
        float invMass = 1f / body!.Mass;
        var vr = data.Velocity.V() + Vector3.Cross(data.AngularVelocity.V(), r) - GroundVelocity(cp);

        // Spring about its relaxed point plus damper, pushing only. It pushes along the ground
        // normal: along a mount axis tilted by the body's own pitch, part of it would roll a
        // free-wheeling car forward on flat ground.
        var spring = Spring;
        float compression = suspensionDistance - ext;
        float compressionRate = -Vector3.Dot(vr, n) / denom;
        float fs = spring.Spring * (compression - Math.Clamp(spring.TargetPosition, 0f, 1f) * suspensionDistance)
                 + spring.Damper * compressionRate;
        if (!(fs > 0f)) fs = 0f;
        var impulse = n * (fs * h);
        float load = fs;

        // Bump stop: fully compressed, the ground pushes the mount like a contact.
        float penetration = radius - d;
        if (penetration >= 0f)
        {
            bottomed = true;
            float vn = Vector3.Dot(vr, n) + Vector3.Dot(impulse, n) * invMass;
            float mN = EffectiveMass(r, n, invMass, data.InverseInertiaWorld);
            float bias = MathF.Min(penetration, 0.1f) * 0.2f / h;
            float jn = MathF.Max(0f, (bias - vn) * mN);
            impulse += n * jn;
            load += jn / h;
        }
        Apply(impulse, cp);

        subGrounded = true;
        subPoint = cp;
        subNormal = n;
        subUp = up;
        subLoad = load;
    }

    // Tyre solve state of the current sub-step, kept across the solver's passes over the wheels.
    Vector3 tyreF, tyreS;
    float tyreMassF, tyreMassS, tyreLongMax, tyreLatMax, tyreOmegaStart, tyreQMax;
    float appliedLong, appliedLat;

    /// <summary>
    /// One pass of the tyre solve. The wheels of a body are coupled through it, so the world runs a
    /// few passes: each pass solves this tyre for the whole impulse it needs (given what the other
    /// tyres did so far) and applies the change. Without them a braked car creeps down a slope.
    /// </summary>
    internal void SubStepTyre(float h, Vector3 gravity, int pass)
    {
        float inertia = Inertia;
        if (!subGrounded)
        {
            if (pass == 0) SpinFree(h, inertia);
            return;
        }
        ref var data = ref jb!.Data;
        var x = data.Position.V();
        var cp = subPoint;
        var n = subNormal;
        var r = cp - x;
        var vr = data.Velocity.V() + Vector3.Cross(data.AngularVelocity.V(), r) - GroundVelocity(cp);
        // Solve against the velocity after this sub-step's gravity, which Jitter adds after us:
        // otherwise a braked car would creep down a slope by g·h² every sub-step.
        var vPred = vr + (body!.UseGravity ? gravity * h : Vector3.Zero);

        if (pass == 0)
        {
            var rot = data.Orientation.Q();
            var fwd0 = Vector3.Transform(fwdB, rot);
            var fwd = steerAngle != 0f ? Vector3.Transform(fwd0, Quaternion.CreateFromAxisAngle(subUp, steerAngle * Mathf.Deg2Rad)) : fwd0;
            var f = (fwd - n * Vector3.Dot(fwd, n)).Normalized();
            if (f == Vector3.Zero) f = Vector3.Cross(Vector3.Cross(n, fwd0), n).Normalized();
            tyreF = f;
            tyreS = Vector3.Cross(n, f).Normalized();
            float invMass = 1f / body.Mass;
            tyreMassF = EffectiveMass(r, tyreF, invMass, data.InverseInertiaWorld);
            tyreMassS = EffectiveMass(r, tyreS, invMass, data.InverseInertiaWorld);
            tyreLongMax = ForwardFriction.Grip(lastLongSlide) * subLoad * h;
            tyreLatMax = SidewaysFriction.Grip(lastLatSlide) * subLoad * h;
            omega += motorTorque * h / inertia;
            tyreOmegaStart = omega;
            tyreQMax = MathF.Min(brakeTorque, 1e9f) * h;
            appliedLong = appliedLat = 0f;
        }

        // Velocities as if this tyre had not pushed yet in this sub-step.
        float mF = tyreMassF, mS = tyreMassS;
        float vLong = Vector3.Dot(vPred, tyreF) - (mF > 0f ? appliedLong / mF : 0f);
        float vLat = Vector3.Dot(vPred, tyreS) - (mS > 0f ? appliedLat / mS : 0f);

        float pLat = Math.Clamp(-vLat * mS, -tyreLatMax, tyreLatMax);
        SolveLongitudinal(tyreOmegaStart, vLong, mF, inertia, radius, tyreLongMax, tyreQMax, out float pLong, out float omegaAfter);

        // Friction ellipse: together the two directions cannot exceed the grip.
        float uLat = tyreLatMax > 0f ? pLat / tyreLatMax : 0f;
        float uLong = tyreLongMax > 0f ? pLong / tyreLongMax : 0f;
        float use = uLat * uLat + uLong * uLong;
        if (use > 1f)
        {
            float k = 1f / MathF.Sqrt(use);
            pLat *= k;
            SolveLongitudinal(tyreOmegaStart, vLong, mF, inertia, radius, MathF.Abs(pLong) * k, tyreQMax, out pLong, out omegaAfter);
        }
        Apply(tyreF * (pLong - appliedLong) + tyreS * (pLat - appliedLat), cp);
        appliedLong = pLong;
        appliedLat = pLat;
        omega = omegaAfter;

        if (pass < TyrePasses - 1) return;
        omega /= 1f + dampingRate * h / inertia;
        // Sliding speeds left after the solve: they pick the grip of the next sub-step.
        lastLatSlide = vLat + (mS > 0f ? pLat / mS : 0f);
        lastLongSlide = omega * radius - (vLong + (mF > 0f ? pLong / mF : 0f));

        groundedSubsteps++;
        forceSum += subLoad;
        longSlipSum += lastLongSlide;
        latSlipSum += lastLatSlide;
        hitPoint = cp;
        hitNormal = n;
        hitForward = tyreF;
        hitSideways = tyreS;
    }

    internal const int TyrePasses = 4;

    Vector3 GroundVelocity(Vector3 p)
    {
        if (groundBody is null) return Vector3.Zero;
        ref var g = ref groundBody.Data;
        return g.Velocity.V() + Vector3.Cross(g.AngularVelocity.V(), p - g.Position.V());
    }

    void Apply(Vector3 impulse, Vector3 point)
    {
        var j = impulse.J();
        var p = point.J();
        jb!.ApplyImpulse(j, p, true);
        if (groundPushedBack && groundBody is not null)
        {
            var back = (-impulse).J();
            groundBody.ApplyImpulse(back, p, true);
        }
    }

    internal void EndStep()
    {
        float dt = TimeState.FixedStep;
        spinDegrees = (spinDegrees + omega * dt * Mathf.Rad2Deg) % 360f;
        if (!float.IsFinite(spinDegrees)) spinDegrees = 0f;
        hasHit = groundedSubsteps > 0 && groundCollider is not null;
        if (hasHit)
        {
            float inv = 1f / groundedSubsteps;
            lastHit = new WheelHit(hitPoint, hitNormal, forceSum * inv, hitForward, hitSideways,
                longSlipSum * inv, latSlipSum * inv, groundCollider!);
        }
    }

    void SpinFree(float h, float inertia)
    {
        omega += motorTorque * h / inertia;
        float stop = MathF.Min(brakeTorque, 1e9f) * h / inertia;
        omega = MathF.Abs(omega) <= stop ? 0f : omega - MathF.Sign(omega) * stop;
        omega /= 1f + dampingRate * h / inertia;
    }

    static float EffectiveMass(Vector3 r, Vector3 dir, float invMass, in Jitter2.LinearMath.JSymmetricMatrix invI)
    {
        var rc = Vector3.Cross(r, dir);
        float k = invMass + Vector3.Dot(rc, PhysicsMath.Mul(invI, rc));
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// The tyre impulse along the wheel and the spin after one sub-step. Two stick conditions are
    /// solved together: the tyre rolls without sliding (ω'·r = v') and the brake holds the wheel
    /// (ω' = 0), each within its limit (|P| ≤ pMax tyre impulse, |Q| ≤ qMax brake angular impulse).
    /// Solving them one after the other would not do: the light wheel takes most of a shared impulse,
    /// so a braked car would roll on almost freely.
    /// </summary>
    /// <param name="omega">Spin after the motor torque, rad/s.</param>
    /// <param name="vLong">Ground speed along the wheel at the contact, m/s.</param>
    /// <param name="mass">Effective mass of the body at the contact along the wheel.</param>
    internal static void SolveLongitudinal(float omega, float vLong, float mass, float inertia, float radius,
        float pMax, float qMax, out float p, out float omegaOut)
    {
        if (!(mass > 0f) || !(pMax > 0f))
        {
            // No grip: only the brake acts, and it cannot reverse the spin.
            p = 0f;
            float stop = qMax / inertia;
            omegaOut = MathF.Abs(omega) <= stop ? 0f : omega - MathF.Sign(omega) * stop;
            return;
        }
        float r2i = radius * radius / inertia;
        float system = r2i + 1f / mass;

        // Both stick: the car stops at the contact and the wheel stands.
        float pA = -vLong * mass;
        float qA = pA * radius - inertia * omega;
        if (MathF.Abs(qA) <= qMax)
        {
            if (MathF.Abs(pA) <= pMax)
            {
                p = pA;
                omegaOut = 0f;
                return;
            }
            p = MathF.CopySign(pMax, pA);
            omegaOut = BrakeHolds(omega, p, inertia, radius, qMax);
            return;
        }

        // The brake slips at its limit, the tyre rolls.
        float q = MathF.CopySign(qMax, qA);
        float pB = ((omega + q / inertia) * radius - vLong) / system;
        if (MathF.Abs(pB) <= pMax)
        {
            p = pB;
            float w = omega + (q - pB * radius) / inertia;
            // A slipping brake never turns the wheel past standstill.
            omegaOut = w * q > 0f ? 0f : w;
            return;
        }

        // The tyre slides at its limit too.
        p = MathF.CopySign(pMax, pB);
        omegaOut = BrakeHolds(omega, p, inertia, radius, qMax);
    }

    /// <summary>Spin after a fixed tyre impulse, with the brake holding the wheel as far as it can.</summary>
    static float BrakeHolds(float omega, float p, float inertia, float radius, float qMax)
    {
        float free = omega - p * radius / inertia;
        float stop = qMax / inertia;
        return MathF.Abs(free) <= stop ? 0f : free - MathF.Sign(free) * stop;
    }
}
