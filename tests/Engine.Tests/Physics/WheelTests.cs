/*
 * Tests the simulated wheel at two levels. The functions behind the tyre's push (the spin solve,
 * the friction curve and the combined slip) are called directly with numbers worked out by hand.
 * The rest runs a whole vehicle: a test builds a scene, steps it with Seconds or Steps, changes a
 * torque, the steering or the body, steps again and reads the wheel's outputs. Parked and Held
 * supply two starting states: a car resting on its springs, and one hanging without gravity, its
 * driver off.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>The wheel's own rules: its spin solve, its curves, its ray and its outputs.</summary>
public sealed class WheelTests : PhysicsTestBase
{
    /// <summary>
    /// H is a 0.02 s step cut into 15 sub-steps, about 0.00133 s; it turns torques into impulses.
    /// </summary>
    const float Mass = 300f, Inertia = 1.2f, R = 0.35f, H = 0.02f / 15f;
    // A tyre loaded with 3000 N pushes at most 3000 × h = 4 N·s in a sub-step at the curve's peak.
    const float Load = 4f;
    static readonly CurveShape Forward = new(WheelFrictionCurve.DefaultForward);

    /// <summary>
    /// In the braked creep row, stopping 300 kg at 0.01 m/s takes 3 N·s, less than the 4 N·s of
    /// static grip, so car and wheel both end at rest. The sliding rows expect half the load, 2
    /// N·s, because their slip (14 m/s locked, 70 − 2 m/s spinning) lies far out on the curve. NaN
    /// as static grip marks a tyre without load.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> SpinCases => new()
    {
        // name, omega after the motor, ground speed, static grip impulse, brake torque, expected p, expected omega (NaN: rules only)
        { "at rest stays at rest", 0f, 0f, Load, 0f, 0f, 0f },
        { "rolling freely needs no push", 10f, 10f * R, 0f, 0f, 0f, 10f },
        { "braked creep is held by static grip within the sub-step", 0.01f / R, 0.01f, Load, 1e6f, -0.01f * Mass, 0f },
        { "reverse creep braked is held too", -0.01f / R, -0.01f, Load, 1e6f, 0.01f * Mass, 0f },
        { "locked by MaxValue at speed slides on the curve's asymptote", 40f, 14f, 0f, float.MaxValue, -Load * 0.5f, 0f },
        { "motor spin far beyond the ground pushes with the sliding grip", 200f, 2f, 0f, 0f, Load * 0.5f, float.NaN },
        { "a small spin follows the rising curve", 10.2f / R, 10f, 0f, 0f, float.NaN, float.NaN },
        { "weak brake slows but never reverses", 20f, 7f, 0f, 50f, float.NaN, float.NaN },
        { "no grip: the brake alone stops the spin without overshoot", 3f, 10f, float.NaN, 1e6f, 0f, 0f },
    };

    /// <summary>
    /// The general rules run for each row, so a wrong solve can show up even where the row gives no
    /// exact result.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpinCases))]
    public void Longitudinal_ForceFollowsTheCurveAtTheSlipItLeaves_AndTheBrakeNeverReverses(string name, float omega, float vLong, float stick,
        float brakeTorque, float expectP, float expectOmega)
    {
        float load = float.IsNaN(stick) ? 0f : Load;
        // The cap keeps the product finite for float.MaxValue: 1e9 × H is about 1.33e6 N·m·s,
        // still far above the 1.2 × 40 = 48 that the locked row's spin holds.
        float qMax = MathF.Min(brakeTorque, 1e9f) * H;
        Tyre.Longitudinal(omega, vLong, 1f / Mass, Inertia, R, load, Forward, 0f, float.IsNaN(stick) ? 0f : stick, qMax,
            out float p, out float w, out float slip);

        Assert.True(float.IsFinite(p) && float.IsFinite(w), name);
        float most = MathF.Max(load * Forward.Peak, float.IsNaN(stick) ? 0f : stick);
        Assert.True(MathF.Abs(p) <= most + 1e-4f, $"{name}: tyre impulse {p} beyond its limit {most}");
        if (!float.IsNaN(expectP)) Assert.Equal(expectP, p, 2e-3f);
        if (!float.IsNaN(expectOmega)) Assert.Equal(expectOmega, w, 1e-3f);
        if (brakeTorque > 0f) Assert.True(w * omega >= 0f, $"{name}: the brake reversed the spin ({omega} → {w})");
        // The ground speed is the one after the push: in the braked creep row, w = 0 and p = −3
        // give 0 − (0.01 − 3 / 300) = 0.
        Assert.Equal(w * R - (vLong + p / Mass), slip, 1e-3f);
        // Where it slips, the push is the curve's at the slip the sub-step ends with.
        if (load > 0f && MathF.Abs(slip) > 1e-4f)
            Assert.Equal(load * Forward.Coefficient(MathF.Abs(slip)), MathF.Abs(p), 2e-3f);
        if (name.StartsWith("weak"))
        {
            // The wheel starts in step with the ground (20 × 0.35 = 7 m/s), and the brake can take
            // at most 50 × H / 1.2, about 0.056 rad/s, so it must still be turning.
            Assert.True(w < omega && w > 0f);
            Assert.True(p < 0f, "braking slows the car");
        }
        if (name.StartsWith("motor")) Assert.True(w > vLong / R, "the wheel spins up beyond the ground speed");
        if (name.StartsWith("a small spin"))
        {
            Assert.InRange(slip, 0.01f, Forward.ExtremumSlip);
            Assert.InRange(p, 0.05f * Load, 0.9f * Load);
        }
    }

    /// <summary>
    /// Evaluate returns the bare shape, 1 at the extremum, whatever the stiffness; CurveShape
    /// multiplies the stiffness in, so its peak is 2 and its asymptote 0.5 × 2 = 1.
    /// </summary>
    [Fact]
    public void FrictionCurve_RisesSteepestAtFirst_LevelsAtItsExtremum_FallsToItsAsymptote()
    {
        var c = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, stiffness: 2f);
        Assert.Equal(0f, c.Evaluate(0f));
        // At half the extremum slip a straight rise would give 0.5, and at 0.02 only 0.05, so this
        // line and the one after the next hold the curve to its steep start.
        Assert.Equal(0.75f, c.Evaluate(0.2f), 1e-5f);
        Assert.True(c.Evaluate(0.02f) > 0.09f, "a real tyre grips from the first slip on");
        Assert.Equal(1f, c.Evaluate(0.4f), 1e-5f);
        Assert.Equal(1f, c.Evaluate(-0.4f), 1e-5f);
        Assert.True(c.Evaluate(0.6f) is < 1f and > 0.5f);
        Assert.Equal(0.5f, c.Evaluate(0.8f), 1e-5f);
        Assert.Equal(0.5f, c.Evaluate(50f), 1e-5f);
        Assert.Equal(2f, new CurveShape(c).Peak, 1e-5f);
        Assert.Equal(1f, new CurveShape(c).Coefficient(10f), 1e-5f);
        Assert.Equal(0f, new CurveShape(new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, float.NaN)).Coefficient(0.4f));
    }

    public static TheoryData<float, float> CombinedSlips => new()
    {
        // forward and sideways slip in units of their extremum slips
        { 1f, 0f }, { 0f, 1f }, { 1f, 1f }, { 0.3f, 0.4f }, { 2f, 0.5f }, { 50f, 0.5f }, { 0.05f, 3f },
    };

    [Theory]
    [MemberData(nameof(CombinedSlips))]
    public void CombinedSlip_StaysInsideTheEllipse_AndPushesAgainstTheSlide(float ux, float uy)
    {
        var fwd = new CurveShape(WheelFrictionCurve.DefaultForward);
        var side = new CurveShape(WheelFrictionCurve.DefaultSideways);
        // Combined takes its own direction's slip in the curve's units but the other direction's
        // as a multiple of that one's extremum slip, so only the first is scaled here.
        float mx = Tyre.Combined(fwd, ux * fwd.ExtremumSlip, uy);
        float my = Tyre.Combined(side, uy * side.ExtremumSlip, ux);
        float use = (mx / fwd.Peak) * (mx / fwd.Peak) + (my / side.Peak) * (my / side.Peak);
        Assert.True(use <= 1f + 1e-5f, $"({ux}, {uy}) uses {use} of the ellipse");
        // The force leans as the slip does: a locked, sliding tyre cannot steer.
        float sigma = MathF.Sqrt(ux * ux + uy * uy);
        // Dividing by each curve's value at the combined slip leaves only the lean: for (0.3, 0.4)
        // sigma is 0.5 and the ratio must be 0.4 / 0.3 = 1.333. A zero forward slip would divide
        // by zero.
        if (ux > 0f && uy > 0f)
            Assert.Equal(uy / ux, (my / side.Coefficient(sigma * side.ExtremumSlip)) / (mx / fwd.Coefficient(sigma * fwd.ExtremumSlip)), 1e-3f);
        if (ux >= 50f) Assert.True(my < 0.02f * mx, "a locked tyre sliding on pushes almost only against its slide");
        // Alone in one direction it is that direction's curve.
        if (uy == 0f) Assert.Equal(fwd.Coefficient(ux * fwd.ExtremumSlip), mx, 1e-5f);
        if (ux == 0f) Assert.Equal(side.Coefficient(uy * side.ExtremumSlip), my, 1e-5f);
    }

    TestVehicle Parked()
    {
        Ground();
        var v = TestVehicle.Build(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        Seconds(1f);
        return v;
    }

    /// <summary>The test vehicle held where it is built (no gravity), its wheels left to the test.</summary>
    static TestVehicle Held(Vector3 position)
    {
        var v = TestVehicle.Build(position, Quaternion.Identity);
        v.Body.UseGravity = false;
        v.Driver.Enabled = false;
        return v;
    }

    /// <summary>
    /// With no ground in reach, motor and damping alone set the spin, so a closed formula can
    /// predict it. The 1 s run must match the time in its exponent.
    /// </summary>
    [Fact]
    public void Wheel_Airborne_HangsAtFullTravel_HasNoHit_AndSpinsUpFromItsTorque()
    {
        var v = Held(new Vector3(0, 50, 0));
        var w = v.Wheels[0];
        w.MotorTorque = 10f;
        Seconds(1f);
        Assert.False(w.IsGrounded);
        Assert.True(w.IsOverExtended);
        Assert.False(w.IsBottomedOut);
        Assert.Equal(w.SuspensionDistance, w.SpringTravel);
        Assert.False(w.TryGetGroundHit(out _));
        float inertia = 0.5f * w.Mass * w.Radius * w.Radius;
        // I·dω/dt = T − c·ω  ⇒  ω(t) = T/c · (1 − e^(−c·t/I))
        float expected = 10f / w.WheelDampingRate * (1f - MathF.Exp(-w.WheelDampingRate * 1f / inertia));
        Assert.Equal(expected * 60f / (2f * MathF.PI), w.Rpm, expected * 0.02f * 60f / (2f * MathF.PI));
    }

    [Fact]
    public void Wheel_GroundHit_DescribesTheContactUnderTheWheel()
    {
        var v = Parked();
        var w = v.Wheels[1];
        Assert.True(w.TryGetGroundHit(out var hit));
        Assert.Equal("Ground", hit.Collider.GameObject.Name);
        Assert.Equal(0f, hit.Point.Y, 0.01f);
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vec3Comparer(1e-3f));
        Assert.Equal(Vector3.UnitZ, hit.ForwardDir, new Vec3Comparer(1e-3f));
        Assert.Equal(Vector3.UnitX, hit.SidewaysDir, new Vec3Comparer(1e-3f));
        Assert.Equal(0f, hit.ForwardSlip, 0.01f);
        Assert.Equal(0f, hit.SidewaysSlip, 0.01f);
        Assert.Equal(w.Up, Vector3.UnitY, new Vec3Comparer(1e-3f));
        Assert.Equal(w.Radius, w.WorldPosition.Y - hit.Point.Y, 0.01f);
        Assert.Same(v.Body, w.AttachedRigidBody);
        Assert.Same(v.Body, w.ParentRigidBody);
    }

    [Fact]
    public void Wheel_WorldPose_IsTheCentreAfterSuspension_TurnedBySteerAndSpin()
    {
        var v = Parked();
        var w = v.Wheels[0];
        w.SteerAngle = 30f;
        // The pose is read without a step in between, so it must follow the steer angle at once;
        // at 30° the forward axis has X = sin 30° = 0.5.
        w.WorldPose(out var pos, out var rot);
        Assert.Equal(w.WorldPosition, pos, new Vec3Comparer(1e-5f));
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.True(forward.X > 0.45f, "positive steer points the wheel right");
        Assert.Equal(30f, Vec.Angle(forward, Vector3.UnitZ), 0.5f);

        w.SteerAngle = 0f;
        v.Driver.Throttle = 1f;
        // Five steps are only 0.1 s. The top's Z is positive just for the first half turn, so a
        // longer run could fail on a wheel that turns the right way.
        Steps(5);
        w.WorldPose(out _, out var rolling);
        var top = Vector3.Transform(Vector3.UnitY, rolling);
        Assert.True(top.Z > 0f, "rolling forward turns the top of the wheel forward");
    }

    [Fact]
    public void Wheel_SpringTravel_IsTheExtension_ShorterUnderLoad_FullWhenLifted()
    {
        var v = Parked();
        float unloaded = v.Wheels[0].SpringTravel;
        v.Body.Mass = v.Spec.Mass * 1.5f;
        Seconds(1f);
        float loaded = v.Wheels[0].SpringTravel;
        Assert.True(loaded < unloaded - 0.03f, $"heavier car: travel {loaded} vs {unloaded}");

        // A heavy press bottoms the suspension out; then the ground holds the mount.
        v.Body.AddForce(new Vector3(0, -400000f, 0));
        Steps(1);
        Assert.Contains(v.Wheels, w => w.IsBottomedOut);
        Seconds(1f);
        Assert.DoesNotContain(v.Wheels, w => w.IsBottomedOut);

        v.Body.Teleport(v.Body.Position + new Vector3(0, 3, 0), Quaternion.Identity);
        Steps(2);
        Assert.All(v.Wheels, w => Assert.True(w.IsOverExtended && w.SpringTravel == w.SuspensionDistance));
    }

    [Fact]
    public void Wheel_RayLooksPastItsOwnBodyTriggersAndIgnoredLayers()
    {
        Ground();
        World.Physics.IgnoreLayerCollision(0, 12);
        var zone = TriggerBox("Zone", new Vector3(0, 0.2f, 0), new Vector3(4, 0.4f, 6));
        var zoneLog = zone.AddComponent<PhysicsJournal>();
        // The plate's top is at 0.2 m and the zone's at 0.4 m, so a ray that stopped at either
        // would hold the car well above its rest height, beyond the 3 mm allowed.
        var ghost = StaticBox("GhostPlate", new Vector3(0, 0.15f, 0), new Vector3(4, 0.1f, 6), layer: 12);
        var v = TestVehicle.Build(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        Seconds(1.5f);
        Assert.Equal(TestVehicle.RestHeight(v.Spec), v.Root.Transform.Position.Y, 0.003f);
        Assert.All(v.Wheels, w => { w.TryGetGroundHit(out var h); Assert.Equal("Ground", h.Collider.GameObject.Name); });
        Assert.Equal(1, zoneLog.Count("Enter", "Chassis"));
        Assert.NotNull(ghost);
    }

    [Fact]
    public void Wheel_OnADynamicPlatform_PushesThePlatformBack()
    {
        var ice = new PhysicMaterial("Ice") { Friction = 0f };
        Ground().GetComponent<Collider>()!.Material = ice;
        var deck = DynamicBox("Deck", new Vector3(0, 0.25f, 0), new Vector3(6, 0.5f, 12), mass: 1000f);
        deck.GetComponent<Collider>()!.Material = ice; // it slides on the ground freely
        var v = TestVehicle.Build(new Vector3(0, 0.6f, 0), Quaternion.Identity);
        Seconds(1f);
        Assert.All(v.Wheels, w => { w.TryGetGroundHit(out var h); Assert.Equal("Deck", h.Collider.GameObject.Name); });
        v.Driver.Throttle = 1f;
        Seconds(0.5f);
        Assert.True(v.ForwardSpeed > 0.5f);
        Assert.True(deck.Velocity.Z < -0.2f, $"the deck should be pushed back, vz = {deck.Velocity.Z}");
    }

    /// <summary>
    /// Shifts the transform by a fixed amount each step and sets no velocity itself, so the speed
    /// the tyres feel has to come from the deck's movement.
    /// </summary>
    sealed class Mover : Component
    {
        public Vector3 Step;
        protected override void OnFixedStep() => Transform.Position += Step;
    }

    [Fact]
    public void Wheel_OnAMovingKinematicPlatform_TheBrakedCarRidesAlong()
    {
        var deck = DynamicBox("Deck", new Vector3(0, 0.25f, 0), new Vector3(8, 0.5f, 12));
        deck.IsKinematic = true;
        var v = TestVehicle.Build(new Vector3(0, 0.55f, 0), Quaternion.Identity);
        v.Driver.Brake = 1f;
        Seconds(1f);
        deck.GameObject.AddComponent<Mover>().Step = new Vector3(0.04f, 0, 0); // 2 m/s sideways
        Seconds(1.5f);
        Assert.Equal(2f, v.Body.Velocity.X, 0.05f);
        // It lags by the few tenths of a metre its tyres needed to take up the deck's sudden speed.
        Assert.Equal(deck.Position.X, v.Root.Transform.Position.X, 0.4f);
        Assert.Equal(4, v.GroundedWheels);
    }

    [Fact]
    public void Wheel_OfALiftedCar_NeverPullsTheBodyDown_NeitherBySpringNorByAnAntiRollPull()
    {
        Ground();
        // Held up so the springs touch the ground short of their relaxed point: they would pull.
        var v = Held(new Vector3(0, 0.05f, 0));
        // Below this extension the spring pushes, above it the spring would pull. With a distance
        // of 0.3 and a target of 0.5, say, it is 0.15 m, and the car would be held at 0.18 m.
        float relaxedExtension = v.Spec.SuspensionDistance * (1f - v.Spec.TargetPosition);
        float extension = relaxedExtension + 0.03f;
        // The mount sits one wheel radius plus the extension above the ground at y = 0; taking off
        // the mount's height on the body gives the height of the body itself.
        v.Body.TeleportAndStop(new Vector3(0, v.Spec.WheelRadius - v.Spec.MountHeight + extension, 0), Quaternion.Identity);
        for (int i = 0; i < 50; i++)
        {
            // This pull joins the spring's own, and the sum must be cut at zero, which is why the
            // hit has to report a force of exactly 0.
            foreach (var w in v.Wheels) w.AddSuspensionForce(-5000f);
            Steps(1);
            Assert.All(v.Wheels, w =>
            {
                Assert.True(w.IsGrounded, "the tyres still touch");
                Assert.True(w.TryGetGroundHit(out var hit));
                Assert.Equal(0f, hit.Force);
            });
            Assert.True(v.Body.Velocity.Y >= -1e-4f, $"pulled down at {v.Body.Velocity.Y} m/s");
        }
    }

    [Fact]
    public void Wheel_AirborneBrake_StopsTheSpinAtZero_NeverTurnsItBack()
    {
        var v = Held(new Vector3(0, 50, 0));
        var w = v.Wheels[0];
        w.MotorTorque = 400f;
        Seconds(0.5f);
        Assert.True(w.AngularVelocity > 20f);
        w.MotorTorque = 0f;
        w.BrakeTorque = 300f;
        float last = w.AngularVelocity;
        for (int i = 0; i < 50; i++)
        {
            Steps(1);
            // The upper bound is the spin before this step, so the speed may only fall or stay,
            // and the lower bound of 0 rules out a swing backwards.
            Assert.InRange(w.AngularVelocity, 0f, last);
            last = w.AngularVelocity;
        }
        Assert.Equal(0f, w.AngularVelocity);
    }

    [Fact]
    public void Wheel_HandbrakeWithMaxValue_LocksTheRearWithoutNaN()
    {
        var v = Parked();
        v.Driver.Throttle = 1f;
        Seconds(3f);
        // The throttle is still 1, so the driver is switched off before the torques are set by
        // hand.
        v.Driver.Enabled = false;
        foreach (var w in v.Wheels) w.MotorTorque = 0f;
        v.Wheels[2].BrakeTorque = float.MaxValue;
        v.Wheels[3].BrakeTorque = float.MaxValue;
        Steps(10);
        Assert.Equal(0f, v.Wheels[2].Rpm);
        Assert.True(v.Wheels[2].TryGetGroundHit(out var hit));
        // A locked tread stands still while the car moves on, so the slip is minus the ground
        // speed; below −1 it shows the car still doing more than 1 m/s.
        Assert.True(hit.ForwardSlip < -1f, "a locked wheel slides");
        Assert.True(PhysicsFinite(v));
    }

    static bool PhysicsFinite(TestVehicle v) =>
        float.IsFinite(v.Body.Velocity.Length()) && float.IsFinite(v.Root.Transform.Position.Length()) &&
        v.Wheels.All(w => float.IsFinite(w.Rpm) && float.IsFinite(w.SpringTravel));
}
