using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// A wheel on the nearest <see cref="RigidBody"/> above it: a tyre of <see cref="Radius"/> and
/// <see cref="Width"/> on a suspension along the object's −Y from the mount point (the object's
/// position plus <see cref="Center"/>), <see cref="SuspensionDistance"/> long.
/// <para>
/// Once a step the tyre, as a cylinder, is swept down its travel where the wheel is and where it
/// will be at the step's end, so kerbs, planks and cracks are met by its round face and not by a
/// centre point. Every sub-step of its body then finds the tyre's contact on what those sweeps
/// found: a face it rests on, or an edge it rolls over.
/// </para>
/// <para>
/// The contact pushes along its normal, never pulls. Along the travel the spring and damper (and
/// any <see cref="AddSuspensionForce"/>) carry the load, solved implicitly so a stiff spring is
/// stable at any step; where the ground meets the tyre from the front (a kerb's edge) the
/// suspension cannot give and the contact is as hard as the body; at the end of the travel the
/// bump stop holds the mount, correcting at a capped speed, so none of this depends on the
/// sub-step count. The tyre grips through its friction curves from its slip (see
/// <see cref="WheelFrictionCurve"/>), combined in an ellipse, and also holds still below walking
/// pace. The spin follows I·dω/dt = motor − brake − tyre force × radius; the brake never turns
/// the wheel past standstill.
/// </para>
/// Inputs take effect in the next physics step; outputs describe the last one. The wheel's
/// forward is the object's +Z turned by <see cref="SteerAngle"/> about its up (positive right).
/// Forces act every sub-step of the body without allocating. Main thread only.
/// </summary>
public sealed class WheelCollider : Component
{
    internal const int TyrePasses = 4;
    const int MaxFeatures = 3;
    /// <summary>The bump stop closes a penetration at this rate (1/s) ...</summary>
    const float BumpStopRate = 20f;
    /// <summary>... and never faster than this (m/s), so a deep one does not launch the car.</summary>
    const float BumpStopSpeed = 1f;

    float radius = 0.5f;
    float width = 0.2f;
    float mass = 20f;
    float dampingRate = 0.25f;
    float suspensionDistance = 0.3f;
    float motorTorque, brakeTorque, steerAngle;
    float extraForce;

    /// <summary>What a sweep found under the tyre: a face (a plane over a stretch) or an edge (a point).</summary>
    struct GroundFeature
    {
        public bool IsFace;
        public Vector3 Point, Normal, Along;
        public float Min, Max;
        public Collider Collider;
        public JRigidBody? Ground;   // moving ground: its velocity counts
        public bool PushesBack;      // dynamic ground: it takes the reaction
    }

    // Step state.
    bool active;
    float stepExtra, stepDt;
    Vector3 mountB, upB, forwardB, axleB;   // in the body's frame, steer included
    readonly GroundFeature[] features = new GroundFeature[MaxFeatures];
    int featureCount;

    // Spin and outputs.
    float omega;
    float spinDegrees;
    float extension;
    bool grounded, bottomed;
    float lastLongSlip, lastLatSlip;
    float forceSum, longSlipSum, latSlipSum;
    int groundedSubsteps;
    Vector3 hitPoint, hitNormal, hitForward, hitSideways;
    Collider? hitCollider;
    WheelHit lastHit;
    bool hasHit;

    public WheelCollider() => extension = suspensionDistance;

    /// <summary>Metres.</summary>
    public float Radius { get => radius; set => radius = Positive(value, 0.01f); }

    /// <summary>Metres across the tread; the tyre bridges gaps along it and touches edges within it.</summary>
    public float Width { get => width; set => width = Positive(value, 0.01f); }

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

    /// <summary>The wheel touched the ground at the end of the last physics step.</summary>
    public bool IsGrounded => grounded;

    /// <summary>Current suspension extension in metres, 0 (fully compressed) to <see cref="SuspensionDistance"/> (hanging).</summary>
    public float SpringTravel => extension;

    /// <summary>The spring is at full extension: the wheel hangs.</summary>
    public bool IsOverExtended => !grounded || extension >= suspensionDistance - 1e-4f;

    /// <summary>The spring was fully compressed in the last step and the ground pushed the mount directly.</summary>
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
    /// Adds a force (N) along the wheel's up for the next physics step only, as an anti-roll bar
    /// does. It joins the spring's force, so it reaches the ground through the tyre: positive adds
    /// to the tyre's load and pushes the body up at the wheel, negative takes load off and lets the
    /// body down there. The suspension only pushes: more pull than the spring's push leaves the
    /// tyre unloaded and never pulls the body down. Airborne it does nothing.
    /// </summary>
    public void AddSuspensionForce(float force)
    {
        if (float.IsFinite(force)) extraForce += force;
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
    float HalfWidth => 0.5f * width;

    protected override void OnEnabled() => GameObject.World.Physics.WheelEnabled(this);

    protected override void OnDisabled()
    {
        GameObject.World.Physics.WheelDisabled(this);
        active = grounded = bottomed = hasHit = false;
        extension = suspensionDistance;
    }

    /// <summary>The body was put somewhere at rest: the wheel stops turning and forgets its slip.</summary>
    internal void Stop()
    {
        omega = 0f;
        lastLongSlip = lastLatSlip = 0f;
        extraForce = 0f;
    }

    // ---- Once a step: what lies under the tyre -------------------------------------------------

    /// <summary>Sweeps the tyre down where it is and where it is going; returns its body, or null when it does not drive one.</summary>
    internal RigidBody? BeginStep(PhysicsWorld pw, float dt)
    {
        stepDt = dt;
        forceSum = longSlipSum = latSlipSum = 0f;
        groundedSubsteps = 0;
        bottomed = false;
        featureCount = 0;
        stepExtra = extraForce;
        extraForce = 0f;
        var rb = PhysicsWorld.FindBody(this);
        active = rb is { inSim: true, IsKinematic: false, jb: not null } && IsActiveAndEnabled;
        if (!active)
        {
            grounded = false;
            extension = suspensionDistance;
            return null;
        }
        var jb = rb!.jb!;
        var x = jb.Position.V();
        var inv = Quaternion.Conjugate(jb.Orientation.Q());
        var t = Transform;
        var mount = t.TransformPoint(Center);
        var up = t.Up;
        var forward = t.Forward;
        if (steerAngle != 0f) forward = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, steerAngle * Mathf.Deg2Rad));
        var axle = Vector3.Cross(up, forward);
        mountB = Vector3.Transform(mount - x, inv);
        upB = Vector3.Transform(up, inv);
        forwardB = Vector3.Transform(forward, inv);
        axleB = Vector3.Transform(axle, inv);

        var vMount = jb.Velocity.V() + Vector3.Cross(jb.AngularVelocity.V(), mount - x);
        // Look far enough down to find ground the wheel reaches within this step (landing a jump),
        // and along to where the wheel will be at its end, so what it meets on the way is known.
        float fall = MathF.Max(0f, -Vector3.Dot(vMount, up)) * dt;
        var along = (vMount - up * Vector3.Dot(vMount, up)) * dt;
        float travel = along.Length();
        int queries = travel < 0.005f ? 1 : Math.Min(MaxFeatures, 1 + (int)MathF.Ceiling(travel / (1.2f * radius)));
        var orientation = Quat.LookRotation(forward, up) * CylinderToAxle;
        float margin = radius;
        float length = margin + suspensionDistance + fall + 0.05f;
        int mask = pw.CollisionMask(GameObject.Layer);
        for (int i = 0; i < queries; i++)
        {
            var at = queries == 1 ? mount : mount + along * (i / (float)(queries - 1));
            Query(pw, at + up * margin, up, forward, orientation, length, mask, rb, travel + radius);
        }
        return rb;
    }

    /// <summary>Jitter's cylinder runs along its Y; the tyre's runs along the axle (the wheel's X).</summary>
    static readonly Quaternion CylinderToAxle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    void Query(PhysicsWorld pw, Vector3 origin, Vector3 up, Vector3 forward, Quaternion orientation, float length, int mask, RigidBody self, float reach)
    {
        if (pw.SweepCylinder(radius, HalfWidth, orientation, origin, -up, length, mask, self, out var hit, out var shape, out bool inside))
        {
            // The sweep's distance and normal are exact, its point is not where the tyre lies along a
            // line or on a face (any point of the touching stretch will do for it, even metres away
            // on a long road): the contact is the tyre's own point toward the normal.
            var n = hit.Normal;
            var axle = Vector3.Cross(up, forward);
            var contact = SupportPoint(origin - up * hit.Distance, n, axle);
            // A face gives back its own normal to a short ray at the contact; an edge or a corner
            // (the contact normal points between faces) does not.
            bool face = pw.Raycast(contact + n * 0.05f, -n, out var surface, 0.1f, mask, QueryTriggers.Ignore, self)
                        && surface.Collider == hit.Collider && Vector3.Dot(surface.Normal, n) > 0.995f;
            if (face) AddFace(contact, surface.Normal, hit.Collider, forward, reach, shape?.WorldBoundingBox);
            else Add(new GroundFeature { IsFace = false, Point = contact, Normal = n, Collider = hit.Collider });
            return;
        }
        // Starting inside something (pressed into a wall, sunk after a crash): the centre ray still
        // finds the surface below the tyre.
        if (inside && pw.Raycast(origin, -up, out var ray, length, mask, QueryTriggers.Ignore, self) && ray.Distance > 0f)
            AddFace(ray.Point, ray.Normal, ray.Collider, forward, reach, null);
    }

    /// <summary>The tyre's farthest point along −normal from a hub; across the tread, its middle unless the normal leans sideways.</summary>
    Vector3 SupportPoint(Vector3 hub, Vector3 normal, Vector3 axle)
    {
        float an = Vector3.Dot(normal, axle);
        var inPlane = normal - axle * an;
        float len = inPlane.Length();
        var point = len > 1e-5f ? hub - inPlane / len * radius : hub;
        if (MathF.Abs(an) > 0.01f) point -= axle * MathF.CopySign(HalfWidth, an);
        return point;
    }

    /// <summary>A face, as far along the wheel's way as its shape's bounds (and the step's reach) go; beyond that, its end is an edge.</summary>
    void AddFace(Vector3 point, Vector3 normal, Collider collider, Vector3 forward, float reach, JBoundingBox? bounds)
    {
        var along = forward - normal * Vector3.Dot(forward, normal);
        float len = along.Length();
        along = len > 1e-5f ? along / len : Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        float min = -reach, max = reach;
        if (bounds is { } b)
        {
            var lo = b.Min.V() - new Vector3(0.01f);
            var hi = b.Max.V() + new Vector3(0.01f);
            Clip(point.X, along.X, lo.X, hi.X, ref min, ref max);
            Clip(point.Y, along.Y, lo.Y, hi.Y, ref min, ref max);
            Clip(point.Z, along.Z, lo.Z, hi.Z, ref min, ref max);
            min = MathF.Min(min, 0f);
            max = MathF.Max(max, 0f);
        }
        Add(new GroundFeature { IsFace = true, Point = point, Normal = normal, Along = along, Min = min, Max = max, Collider = collider });
    }

    static void Clip(float p, float d, float lo, float hi, ref float min, ref float max)
    {
        if (MathF.Abs(d) < 1e-6f) return;
        float t1 = (lo - p) / d, t2 = (hi - p) / d;
        min = MathF.Max(min, MathF.Min(t1, t2));
        max = MathF.Min(max, MathF.Max(t1, t2));
    }

    void Add(GroundFeature f)
    {
        if (featureCount == MaxFeatures) return;
        var h = f.Collider.holder;
        f.Ground = h is not null && h.MotionType != MotionType.Static ? h : null;
        f.PushesBack = h is not null && h.MotionType == MotionType.Dynamic;
        features[featureCount++] = f;
    }

    // ---- Every sub-step: the contact, the suspension and the tyre ----------------------------

    // The contact of the current sub-step, kept for the tyre passes.
    bool subGrounded;
    int subFeature;
    Vector3 subPoint, subNormal, subAxle;
    float subLoad;   // normal impulse of the sub-step, N·s

    /// <summary>Where the tyre touches now: the extension at which it meets each feature; the least wins.</summary>
    bool FindContact(Vector3 mount, Vector3 up, Vector3 forward, Vector3 axle, out int index, out float extensionAt, out Vector3 point, out Vector3 normal)
    {
        index = -1;
        extensionAt = float.MaxValue;
        point = normal = default;
        for (int i = 0; i < featureCount; i++)
        {
            ref var f = ref features[i];
            bool touches = f.IsFace
                ? TouchFace(in f, mount, up, forward, axle, out float e, out var p, out var n)
                : TouchEdge(f.Point, mount, up, forward, axle, out e, out p, out n);
            if (!touches || e >= extensionAt) continue;
            index = i;
            extensionAt = e;
            point = p;
            normal = n;
        }
        return index >= 0;
    }

    bool TouchFace(in GroundFeature f, Vector3 mount, Vector3 up, Vector3 forward, Vector3 axle, out float e, out Vector3 point, out Vector3 normal)
    {
        normal = f.Normal;
        float un = Vector3.Dot(up, normal);
        if (un < 0.05f)
        {
            // A wall: the chassis meets it, not the tyre's tread.
            e = 0f;
            point = default;
            return false;
        }
        // How far the cylinder reaches toward the plane: its rim, tilted by any camber to the face.
        float an = Vector3.Dot(axle, normal);
        float reach = radius * MathF.Sqrt(MathF.Max(0f, 1f - an * an)) + HalfWidth * MathF.Abs(an);
        e = (Vector3.Dot(mount - f.Point, normal) - reach) / un;
        var hub = mount - up * e;
        point = hub - normal * reach;
        float t = Vector3.Dot(point - f.Point, f.Along);
        if (t >= f.Min && t <= f.Max) return true;
        // Past the face's end the tyre rolls over its edge.
        return TouchEdge(f.Point + f.Along * Math.Clamp(t, f.Min, f.Max), mount, up, forward, axle, out e, out point, out normal);
    }

    /// <summary>The round tyre over a point: the extension at which its circle passes through it.</summary>
    bool TouchEdge(Vector3 edge, Vector3 mount, Vector3 up, Vector3 forward, Vector3 axle, out float e, out Vector3 point, out Vector3 normal)
    {
        e = 0f;
        point = edge;
        normal = default;
        var d = edge - mount;
        if (MathF.Abs(Vector3.Dot(d, axle)) > HalfWidth + 0.02f) return false;
        float x = Vector3.Dot(d, forward);
        if (MathF.Abs(x) >= radius) return false;
        e = -Vector3.Dot(d, up) - MathF.Sqrt(radius * radius - x * x);
        var toHub = mount - up * e - edge;
        toHub -= axle * Vector3.Dot(toHub, axle);
        float len = toHub.Length();
        if (len < 1e-6f) return false;
        normal = toHub / len;
        return Vector3.Dot(up, normal) >= 0.05f;
    }

    internal void SubStepSuspension(WheelBody wb, float h)
    {
        subGrounded = false;
        var q = wb.Q;
        var mount = wb.X + Vector3.Transform(mountB, q);
        var up = Vector3.Transform(upB, q);
        var forward = Vector3.Transform(forwardB, q);
        var axle = Vector3.Transform(axleB, q);
        if (!FindContact(mount, up, forward, axle, out int index, out float e, out var cp, out var n) || e > suspensionDistance)
        {
            grounded = false;
            extension = suspensionDistance;
            lastLongSlip = lastLatSlip = 0f;
            return;
        }
        grounded = true;
        ref var f = ref features[index];
        float ext = Math.Clamp(e, 0f, suspensionDistance);
        extension = ext;

        // Along the normal n the suspension gives 1/(n·up) metres per metre, so the spring and
        // damper act as k/(n·up)² and c/(n·up)² there. Solved for the velocity they leave
        // (implicitly), they are stable at any step, and where the ground meets the tyre from the
        // front (n·up small) they become a hard contact instead of a launch.
        float un = MathF.Max(Vector3.Dot(up, n), 0.05f);
        float vn = Vector3.Dot(wb.PointVelocity(cp) - GroundVelocity(in f, cp), n);
        float inverseMass = wb.InverseMassAt(cp, n) + GroundInverseMass(in f, cp, n);
        var spring = Spring;
        float k = float.IsFinite(spring.Spring) ? MathF.Max(0f, spring.Spring) : 0f;
        float c = float.IsFinite(spring.Damper) ? MathF.Max(0f, spring.Damper) : 0f;
        float relaxed = (float.IsFinite(spring.TargetPosition) ? Math.Clamp(spring.TargetPosition, 0f, 1f) : 0f) * suspensionDistance;
        float compression = suspensionDistance - ext;
        float a = h * (k * h + c) / (un * un);
        float push = h / un * (k * (compression - relaxed) + stepExtra);
        float impulse = (push - a * vn) / (1f + a * inverseMass);
        // It only pushes: a pulling spring, damper or anti-roll bar leaves the tyre unloaded.
        if (!(impulse > 0f)) impulse = 0f;
        if (e < 0f)
        {
            // The bump stop: fully compressed, the ground holds the mount like a contact.
            bottomed = true;
            float bias = MathF.Min(-e * un * BumpStopRate, BumpStopSpeed);
            float hard = (bias - vn) / inverseMass;
            if (hard > impulse) impulse = hard;
        }
        Apply(wb, in f, n * impulse, cp);

        subGrounded = true;
        subFeature = index;
        subPoint = cp;
        subNormal = n;
        subAxle = axle;
        subLoad = impulse;
    }

    // Tyre solve state of the current sub-step, kept across the passes over the wheels.
    Vector3 tyreF, tyreS;
    float tyreInvMassF, tyreInvMassS, tyreOmegaStart, tyreBrake, stickLong, stickLat;
    float appliedLong, appliedLat, longNormalised, latNormalised;
    CurveShape forwardCurve, sidewaysCurve;

    /// <summary>
    /// One pass of the tyre solve. The wheels of a body are coupled through it, so each sub-step
    /// runs a few passes: each solves this tyre for the whole impulse it needs (given what the
    /// other tyres did so far) and applies the change. Without them a braked car creeps down a slope.
    /// </summary>
    internal void SubStepTyre(WheelBody wb, float h, int pass)
    {
        float inertia = Inertia;
        if (!subGrounded)
        {
            if (pass == 0) SpinFree(h, inertia);
            return;
        }
        ref var f = ref features[subFeature];
        var cp = subPoint;
        var n = subNormal;
        var vr = wb.PointVelocity(cp) - GroundVelocity(in f, cp);

        if (pass == 0)
        {
            // The tyre rolls across the axle, in the contact's plane.
            tyreF = Vector3.Cross(subAxle, n);
            float len = tyreF.Length();
            if (!(len > 1e-4f))
            {
                // Touching with its side wall only: no tread on the ground, no grip.
                subGrounded = false;
                SpinFree(h, inertia);
                return;
            }
            tyreF /= len;
            tyreS = Vector3.Cross(n, tyreF);
            tyreInvMassF = wb.InverseMassAt(cp, tyreF) + GroundInverseMass(in f, cp, tyreF);
            tyreInvMassS = wb.InverseMassAt(cp, tyreS) + GroundInverseMass(in f, cp, tyreS);
            forwardCurve = new CurveShape(ForwardFriction);
            sidewaysCurve = new CurveShape(SidewaysFriction);
            var tangential = vr - n * Vector3.Dot(vr, n);
            float stick = Tyre.StickShare(tangential.Length());
            stickLong = subLoad * forwardCurve.Peak * stick;
            stickLat = subLoad * sidewaysCurve.Peak * stick;
            omega += motorTorque * h / inertia;
            tyreOmegaStart = omega;
            tyreBrake = MathF.Min(brakeTorque, 1e9f) * h;
            appliedLong = appliedLat = 0f;
            longNormalised = lastLongSlip / forwardCurve.ExtremumSlip;
            latNormalised = lastLatSlip / sidewaysCurve.ExtremumSlip;
        }

        // Velocities as if this tyre had not pushed yet in this sub-step.
        float vLong = Vector3.Dot(vr, tyreF) - appliedLong * tyreInvMassF;
        float vLat = Vector3.Dot(vr, tyreS) - appliedLat * tyreInvMassS;

        // Static grip shares the ellipse too: what one direction holds, the other cannot.
        float longUse = Use(appliedLong, forwardCurve.Peak);
        float pLat = Tyre.Lateral(vLat, tyreInvMassS, subLoad, sidewaysCurve, longNormalised,
            stickLat * MathF.Sqrt(MathF.Max(0f, 1f - longUse * longUse)), out float slide);
        latNormalised = slide / sidewaysCurve.ExtremumSlip;
        float latUse = Use(pLat, sidewaysCurve.Peak);
        Tyre.Longitudinal(tyreOmegaStart, vLong, tyreInvMassF, inertia, radius, subLoad, forwardCurve, latNormalised,
            stickLong * MathF.Sqrt(MathF.Max(0f, 1f - latUse * latUse)), tyreBrake, out float pLong, out float omegaAfter, out float slip);
        longNormalised = slip / forwardCurve.ExtremumSlip;

        Apply(wb, in f, tyreF * (pLong - appliedLong) + tyreS * (pLat - appliedLat), cp);
        appliedLong = pLong;
        appliedLat = pLat;
        omega = omegaAfter;

        if (pass < TyrePasses - 1) return;
        omega /= 1f + dampingRate * h / inertia;
        lastLatSlip = slide;
        lastLongSlip = slip;

        groundedSubsteps++;
        forceSum += subLoad / h;
        longSlipSum += slip;
        latSlipSum += slide;
        hitPoint = cp;
        hitNormal = n;
        hitForward = tyreF;
        hitSideways = tyreS;
        hitCollider = f.Collider;
    }

    float Use(float impulse, float peak) => subLoad > 0f && peak > 0f ? Math.Clamp(impulse / (subLoad * peak), -1f, 1f) : 0f;

    static Vector3 GroundVelocity(in GroundFeature f, Vector3 p)
    {
        if (f.Ground is null) return Vector3.Zero;
        if (PhysicsWorld.SubsteppedStateOf(f.Ground) is { } state) return state.PointVelocity(p);
        ref var g = ref f.Ground.Data;
        return g.Velocity.V() + Vector3.Cross(g.AngularVelocity.V(), p - g.Position.V());
    }

    static float GroundInverseMass(in GroundFeature f, Vector3 p, Vector3 dir)
    {
        if (!f.PushesBack || f.Ground is null) return 0f;
        if (PhysicsWorld.SubsteppedStateOf(f.Ground) is { } state) return state.InverseMassAt(p, dir);
        ref var g = ref f.Ground.Data;
        var rc = Vector3.Cross(p - g.Position.V(), dir);
        return 1f / f.Ground.Mass + Vector3.Dot(rc, PhysicsMath.Mul(g.InverseInertiaWorld, rc));
    }

    static void Apply(WheelBody wb, in GroundFeature f, Vector3 impulse, Vector3 point)
    {
        wb.ApplyImpulse(impulse, point);
        if (!f.PushesBack || f.Ground is null) return;
        if (PhysicsWorld.SubsteppedStateOf(f.Ground) is { } state) state.ApplyImpulse(-impulse, point);
        else f.Ground.ApplyImpulse((-impulse).J(), point.J(), true);
    }

    internal void EndStep()
    {
        spinDegrees = (spinDegrees + omega * stepDt * Mathf.Rad2Deg) % 360f;
        if (!float.IsFinite(spinDegrees)) spinDegrees = 0f;
        hasHit = groundedSubsteps > 0 && hitCollider is not null;
        if (hasHit)
        {
            float inv = 1f / groundedSubsteps;
            lastHit = new WheelHit(hitPoint, hitNormal, forceSum * inv, hitForward, hitSideways,
                longSlipSum * inv, latSlipSum * inv, hitCollider!);
        }
    }

    void SpinFree(float h, float inertia)
    {
        omega += motorTorque * h / inertia;
        float stop = MathF.Min(brakeTorque, 1e9f) * h / inertia;
        // The brake stops the wheel; it never turns it the other way.
        omega = MathF.Abs(omega) <= stop ? 0f : omega - MathF.Sign(omega) * stop;
        omega /= 1f + dampingRate * h / inertia;
    }
}
