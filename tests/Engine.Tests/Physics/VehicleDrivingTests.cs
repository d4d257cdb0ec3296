/*
 * Drives a reference vehicle over simulated courses and checks its motion against figures worked
 * out by hand, such as rest height, top speed, stopping distance and turning circle. A test lays
 * its ground first, builds the car directly or through SettledVehicle, sets throttle, brake or
 * steering on its Driver, then advances the world before reading pose, body and wheels. Cars and
 * expected figures both come from the one static Spec, so a changed spec moves the two together.
 * The last test instead replays a scripted drive and compares hashes of the resulting states.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>The reference vehicle judged the way a driver would: rest, slope, speed, brakes, steering, jumps.</summary>
public sealed class VehicleDrivingTests : PhysicsTestBase
{
    static readonly TestVehicleSpec Spec = new();

    /// <summary>A long flat road (top at y = 0) along +Z.</summary>
    static void Road() => StaticBox("Road", new Vector3(0, -1, 900), new Vector3(60, 2, 2000));

    TestVehicle SettledVehicle(Vector3 position, Quaternion? rotation = null)
    {
        // The ground must already exist when this is called, because the second of simulation that
        // follows is what lets the car come to rest on it.
        var v = TestVehicle.Build(position, rotation ?? Quaternion.Identity, Spec);
        Seconds(1f);
        return v;
    }

    [Fact]
    public void Vehicle_DroppedOnFlatGround_SettlesOnItsSpringsWithoutJitterOrDrift()
    {
        Ground();
        var v = TestVehicle.Build(new Vector3(0, 0.3f, 0), Quaternion.Identity, Spec);
        Seconds(2f);

        // Measuring starts only after two seconds of settling, so the drop itself counts neither
        // as jitter nor as drift.
        var start = v.Root.Transform.Position;
        float maxStepMove = 0f;
        var last = start;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            var p = v.Root.Transform.Position;
            // The largest single step catches shaking that returns to where it began, which the
            // net drift would miss. Drift needs its own limit too: 100 steps of just under 1e-4 m
            // in one direction would add up to almost 0.01 m.
            maxStepMove = MathF.Max(maxStepMove, (p - last).Length());
            last = p;
        }

        Assert.Equal(TestVehicle.RestHeight(Spec), last.Y, 0.003f);
        Assert.True(maxStepMove < 1e-4f, $"moved up to {maxStepMove} m in one step at rest");
        Assert.True((last - start).Length() < 1e-3f, $"drifted {(last - start).Length()} m in 2 s");
        Assert.True(v.Body.AngularVelocity.Length() < 1e-3f);
        Assert.All(v.Wheels, w =>
        {
            Assert.True(w.IsGrounded);
            Assert.False(w.IsBottomedOut);
            Assert.False(w.IsOverExtended);
            Assert.InRange(w.SpringTravel, 0.01f, Spec.SuspensionDistance - 0.01f);
            // The force tolerance below is 2% of the whole weight, which is 8% of the quarter that
            // one wheel carries.
            Assert.True(w.TryGetGroundHit(out var hit));
            // Each wheel carries a quarter of the weight.
            Assert.Equal(Spec.Mass * 9.81f / 4f, hit.Force, Spec.Mass * 9.81f * 0.02f);
        });
    }

    [Fact]
    public void Vehicle_BrakedOnFifteenDegreeSlope_HoldsStill_AndRollsDownWhenReleased()
    {
        var slope = Quat.Euler(-15, 0, 0); // nose up
        StaticBox("Slope", new Vector3(0, -1, 0), new Vector3(40, 2, 80), slope);
        var up = Vector3.Transform(Vector3.UnitY, slope);
        // The box tilts about its centre, 1 m below the origin, so the origin ends up 1 − cos 15°
        // ≈ 0.034 m beneath the top face. Moving 0.05 m along the slope's normal therefore starts
        // the car about 0.016 m above the surface.
        var v = TestVehicle.Build(up * 0.05f, slope, Spec);
        v.Driver.Brake = 1f;
        Seconds(1.5f);

        var held = v.Root.Transform.Position;
        Seconds(5f);
        Assert.True((v.Root.Transform.Position - held).Length() < 0.002f,
            $"crept {(v.Root.Transform.Position - held).Length()} m in 5 s with the brake on");
        Assert.True(v.Body.Speed < 0.001f);
        Assert.Equal(4, v.GroundedWheels);

        v.Driver.Brake = 0f;
        Seconds(2f);
        // With the nose uphill, rolling down is negative forward speed. Gravity along the slope is
        // 9.81·sin 15° ≈ 2.5 m/s², or about 5 m/s after two seconds without losses, so −2 leaves
        // room for drag and wheel damping.
        Assert.True(v.ForwardSpeed < -2f, $"released on the slope it should roll back, speed {v.ForwardSpeed}");
    }

    [Fact]
    public void Vehicle_FullThrottle_ReachesTheTopSpeedItsTorqueAndDragGive()
    {
        Road();
        // The road runs from z = −100 to z = 1900, so this start leaves 10 m behind the car and
        // room ahead for 30 s even at 120 km/h (about 1000 m).
        var v = SettledVehicle(new Vector3(0, 0.05f, -90));
        v.Driver.Throttle = 1f;
        Seconds(25f);
        float nearlyTop = v.ForwardSpeed;
        Seconds(5f);
        float top = v.ForwardSpeed;

        // Wheel force 4·T/r balances drag m·Drag·v less the wheels' own damping of their spin.
        float r = Spec.WheelRadius;
        // Each wheel spins at v/r, so a damping torque of 0.25·v/r acts at the road as a force of
        // 0.25·v/r². Setting 4·T/r = v·(m·Drag + 4·0.25/r²) and solving for v gives this quotient.
        float predicted = 4f * Spec.MaxMotorTorque / r / (Spec.Mass * Spec.Drag + 4f * 0.25f / (r * r));
        Assert.Equal(predicted, top, predicted * 0.05f);
        Assert.True(top - nearlyTop < 0.3f, "still accelerating: not a top speed");
        Assert.InRange(top * 3.6f, 60f, 120f); // km/h: plausible for an off-road car
        Assert.True(MathF.Abs(v.Root.Transform.Position.X) < 0.1f, "straight-line drive wandered sideways");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Vehicle_Throttle_DrivesAlongItsSign(float throttle)
    {
        Ground();
        var v = SettledVehicle(new Vector3(0, 0.05f, 0));
        v.Driver.Throttle = throttle;
        Seconds(2f);
        // Multiplying by the throttle's sign lets one positive bound serve both directions: −4 m/s
        // at throttle −1 counts as 4.
        Assert.True(v.ForwardSpeed * throttle > 3f, $"speed {v.ForwardSpeed}");
        Assert.True(v.Root.Transform.Position.Z * throttle > 3f);
        Assert.All(v.Wheels, w => Assert.True(w.Rpm * throttle > 0f));
    }

    [Fact]
    public void Vehicle_FullBrakeAtSpeed_StopsWithinThePhysicalBounds_AndStaysStopped()
    {
        Road();
        var v = SettledVehicle(new Vector3(0, 0.05f, -90));
        v.Driver.Throttle = 1f;
        RunUntil("20 m/s", () => v.ForwardSpeed >= 20f, 3000);
        v.Driver.Throttle = 0f;
        v.Driver.Brake = 1f;
        // Speed and position are read before another step runs, so the distance covers the whole
        // braking phase. It is measured along Z alone, which relies on the car driving straight.
        float v0 = v.ForwardSpeed;
        float z0 = v.Root.Transform.Position.Z;
        RunUntil("stopped", () => MathF.Abs(v.ForwardSpeed) < 0.02f, 500);
        float distance = v.Root.Transform.Position.Z - z0;

        // Brakes can give at most min(grip·g, 4·Tb/(r·m)); with every tyre locked and sliding, the
        // sliding grip (the forward curve's asymptote). Drag helps in both cases.
        float best = MathF.Min(WheelFrictionCurve.DefaultForward.ExtremumValue * 9.81f, 4f * Spec.MaxBrakeTorque / (Spec.WheelRadius * Spec.Mass));
        float worst = WheelFrictionCurve.DefaultForward.AsymptoteValue * 9.81f;
        // The stronger deceleration gives the shorter distance, so best is the lower bound and
        // worst the upper one.
        Assert.InRange(distance, StoppingDistance(v0, best), StoppingDistance(v0, worst));

        var stopped = v.Root.Transform.Position;
        Seconds(2f);
        Assert.True((v.Root.Transform.Position - stopped).Length() < 0.05f, "rolled on after stopping");
        Assert.All(v.Wheels, w => Assert.Equal(0f, w.Rpm, 0.5f));
    }

    /// <summary>
    /// Integrates speed in 1 ms steps because drag falls with speed, so the plain v²/(2a) does not
    /// apply. Distance is added before speed is reduced, which overshoots slightly: without drag,
    /// 20 m/s at 10 m/s² would give 20.01 m instead of 20. The deceleration must be positive, since
    /// drag alone only shrinks v towards zero.
    /// </summary>
    static float StoppingDistance(float v, float deceleration)
    {
        float d = 0f;
        const float dt = 0.001f;
        while (v > 0f)
        {
            d += v * dt;
            v -= (deceleration + Spec.Drag * v) * dt;
        }
        return d;
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    [InlineData(25f)]
    public void Vehicle_FixedSteerAngle_DrivesACircleOfTheRadiusItsGeometryGives(float steer)
    {
        Ground();
        var v = SettledVehicle(Vector3.Zero);
        v.Driver.SteerAngle = steer;
        var path = new List<Vector3>();
        float yawStart = v.Root.Transform.EulerAngles.Y;
        for (int i = 0; i < 1500; i++)
        {
            // A proportional speed hold around 5 m/s: full throttle up to 3 m/s, none at 5,
            // reverse throttle above that.
            v.Driver.Throttle = Math.Clamp((5f - v.ForwardSpeed) * 0.5f, -1f, 1f);
            Steps(1);
            // The first 500 steps (10 s) are left out so that the run-up to speed does not distort
            // the fitted circle.
            if (i >= 500) path.Add(v.Body.WorldCenterOfMass);
        }
        var (center, radius) = WheelRig.FitCircle(path);

        // Both front wheels steer alike, so no single circle suits both: the rear axle's centre
        // turns on a radius between the inner wheel's L/tanδ + t/2 and the outer's L/tanδ − t/2.
        float L = Spec.WheelBase, halfTrack = Spec.Track / 2f;
        // At 15° this is about 3.73·L. The recorded path belongs to the centre of mass, taken as
        // L/2 ahead of the rear axle, so Com turns a rear-axle radius R into √(R² + L²/4) before
        // the comparison.
        float ideal = L / MathF.Tan(MathF.Abs(steer) * Mathf.Deg2Rad);
        float Com(float rear) => MathF.Sqrt(rear * rear + L * L / 4f);
        Assert.InRange(radius, Com(ideal - halfTrack) * 0.97f, Com(ideal + halfTrack) * 1.03f);
        // Positive steer turns right: the centre lies on the vehicle's right (+X at the start).
        Assert.Equal(MathF.Sign(steer), MathF.Sign(center.X));
        Assert.Equal(MathF.Sign(steer), MathF.Sign(v.Body.AngularVelocity.Y));
        Assert.NotEqual(yawStart, v.Root.Transform.EulerAngles.Y);
    }

    [Fact]
    public void Vehicle_OverARampAtSpeed_FliesAndLandsWithoutTunnellingIntoTheTerrain()
    {
        Terrain();
        var tilt = Quat.Euler(-15, 0, 0);
        // A 15° ramp whose top face starts at ground level at z = 10 and ends 2 m up.
        var rampCenter = new Vector3(0, 0, 10) - Vector3.Transform(new Vector3(0, 0.5f, -4), tilt);
        // The local point (0, 0.5, −4) is the near edge of the top face, and subtracting its
        // rotated offset pins that edge at z = 10. The far edge then lies 8·sin 15° ≈ 2.07 m up,
        // near z = 17.7.
        StaticBox("Ramp", rampCenter, new Vector3(6, 1, 8), tilt);
        var v = SettledVehicle(new Vector3(0, 0.05f, -40));
        v.Driver.Throttle = 1f;

        float lowest = float.MaxValue, highest = 0f;
        int airborne = 0;
        for (int i = 0; i < 450; i++)
        {
            Steps(1);
            var t = v.Root.Transform;
            // Braking from here on brings the car to rest within the 450 steps, which the final
            // upright and rest-height checks depend on.
            if (t.Position.Z > 45f) { v.Driver.Throttle = 0f; v.Driver.Brake = 1f; }
            if (v.GroundedWheels == 0) airborne++;
            highest = MathF.Max(highest, t.Position.Y);
            // Sampling begins beyond the ramp's far end, so the figure tells of the landing and
            // not of the climb.
            if (t.Position.Z > 20f) lowest = MathF.Min(lowest, LowestChassisPoint(v));
        }

        Assert.True(highest > 2f, $"did not climb: highest {highest}");
        Assert.True(airborne > 20, $"airborne only {airborne} steps");
        Assert.True(lowest > -0.02f, $"the chassis went {lowest} m into the ground");
        var up = v.Root.Transform.Up;
        Assert.True(up.Y > 0.98f, "not back on its wheels");
        Assert.Equal(4, v.GroundedWheels);
        Assert.Equal(TestVehicle.RestHeight(Spec), v.Root.Transform.Position.Y, 0.01f);
    }

    /// <summary>
    /// The lowest point of a tilted box is one of its corners, so eight points are enough. The bits
    /// of k choose the signs of X, Y and Z: k = 5 gives +X, −Y, +Z.
    /// </summary>
    static float LowestChassisPoint(TestVehicle v)
    {
        float lowest = float.MaxValue;
        var half = v.Spec.ChassisSize / 2f;
        for (int k = 0; k < 8; k++)
        {
            var corner = v.Spec.ChassisCenter + new Vector3(
                (k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
            lowest = MathF.Min(lowest, v.Root.Transform.TransformPoint(corner).Y);
        }
        return lowest;
    }

    [Fact]
    public void Vehicle_SameScriptedDriveTwice_GivesTheSamePoseHash()
    {
        ulong first = ScriptedDriveHash();
        // The second drive has to begin from a fresh world and the same clock, or leftovers of the
        // first would alter it. The hashes are compared exactly, so a single differing bit in a
        // hashed value should show.
        Restart();
        UseFixedStepClock();
        ulong second = ScriptedDriveHash();
        Assert.True(first == second, $"pose hashes differ: {first:X16} vs {second:X16}");
    }

    ulong ScriptedDriveHash()
    {
        Terrain(height: (x, z) => 0.4f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.12f));
        DynamicBox("Crate", new Vector3(2, 2, 15), new Vector3(1, 1, 1), mass: 40f);
        var v = TestVehicle.Build(new Vector3(0, 1f, 0), Quaternion.Identity, Spec);
        ulong hash = 14695981039346656037UL;
        for (int i = 0; i < 400; i++)
        {
            // Inputs depend only on the step index: throttle for steps 0–249, coasting for
            // 250–299, brake from 300, with steering swinging ±20° about every 209 steps.
            v.Driver.Throttle = i < 250 ? 1f : 0f;
            v.Driver.Brake = i >= 300 ? 1f : 0f;
            v.Driver.SteerAngle = 20f * MathF.Sin(i * 0.03f);
            Steps(1);
            var t = v.Root.Transform;
            hash = Fnv(hash, t.Position.X, t.Position.Y, t.Position.Z);
            hash = Fnv(hash, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W);
            foreach (var w in v.Wheels) hash = Fnv(hash, w.SpringTravel, w.Rpm);
        }
        // Guards against an empty success, since two runs in which the car never moved would also
        // hash alike.
        Assert.True(v.Root.Transform.Position.Z > 20f, "the script should drive somewhere");
        return hash;
    }

    /// <summary>
    /// FNV-1a over the raw bits of each float, low byte first, so 1f feeds 00, 00, 80, 3F. Order
    /// matters, and 0f and −0f hash differently although they compare equal.
    /// </summary>
    static ulong Fnv(ulong hash, params float[] values)
    {
        foreach (var f in values)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            for (int b = 0; b < 4; b++)
            {
                hash ^= (bits >> (8 * b)) & 0xFF;
                hash *= 1099511628211UL;
            }
        }
        return hash;
    }
}
