using System.Numerics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>
/// The wheel and tyre model where a driver would notice it: kerbs, planks, cracks, corners and
/// brakes, over sub-step counts and step sizes, with the test vehicle and a truck.
/// </summary>
public sealed class WheelModelTests : PhysicsTestBase
{
    WheelRig Rig(float step = TimeState.FixedStep, int substeps = 15) => new(World, step, substeps);

    void Fresh()
    {
        Restart();
        UseFixedStepClock();
    }

    static TestVehicleSpec Named(string vehicle) => vehicle == "truck" ? WheelRig.Truck : WheelRig.Car;

    public static TheoryData<string, float, int> Kerbs => new()
    {
        { "car", 0.02f, 1 }, { "car", 0.02f, 4 }, { "car", 0.02f, 15 },
        { "car", 0.01f, 1 }, { "car", 0.01f, 4 }, { "car", 0.01f, 15 },
        { "truck", 0.02f, 1 }, { "truck", 0.02f, 15 }, { "truck", 0.01f, 4 },
    };

    [Theory]
    [MemberData(nameof(Kerbs))]
    public void Kerb_DrivenOntoAtWalkingPace_IsClimbedWithoutALaunch_AtAnyStepAndSubstepCount(string vehicle, float step, int substeps)
    {
        var kerb = Rig(step, substeps).Kerb(height: 0.3f, speed: 3f, spec: Named(vehicle));

        // The tyre meets the kerb's edge with its round face: it rolls up, the body follows and
        // settles on top, never thrown above it.
        Assert.True(kerb.Rise < 0.1f, $"rose {kerb.Rise} m above its rest on the kerb");
        Assert.True(kerb.UpSpeed < 1.5f, $"thrown up at {kerb.UpSpeed} m/s");
        Assert.True(kerb.Pitch < 20f, $"pitched {kerb.Pitch} degrees");
        Assert.True(kerb.Climbed, "the driven wheels should carry it up a kerb lower than they are");
    }

    public static TheoryData<float, int> Planks => new()
    {
        { 3f, 15 }, { 8f, 15 }, { 15f, 15 }, { 20f, 15 }, { 3f, 1 }, { 20f, 1 },
    };

    [Theory]
    [MemberData(nameof(Planks))]
    public void Plank_ThinAsABatten_IsFeltByEveryWheel_AtAnySpeed(float speed, int substeps)
    {
        var felt = Rig(substeps: substeps).PlankHits(speed, height: 0.08f, width: 0.08f);
        Assert.Equal(TestVehicle.WheelNames.OrderBy(n => n), felt);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(20f)]
    public void Ledge_DrivenOffAtSpeed_TheTyreRollsOverItsEdge_NotOnAcrossTheAir(float speed)
    {
        float overhang = Rig().LedgeOverhang(speed);
        // Past the edge the tyre can still lean on it with its round face, no farther than its radius.
        Assert.InRange(overhang, 0f, WheelRig.Car.WheelRadius + 0.01f);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.15f)]
    [InlineData(0.25f)]
    public void Crack_IsBridgedByTheTyre_WhichSinksOnlyAsFarAsItsCircleDips(float width)
    {
        float drop = Rig().CrackDrop(width);
        float r = WheelRig.Car.WheelRadius;
        float dip = r - MathF.Sqrt(r * r - width * width / 4f);
        Assert.Equal(dip, drop, 0.002f);
        if (width <= 0.15f) Assert.True(drop < 0.01f, $"sank {drop} m into a {width} m crack");
    }

    [Fact]
    public void AntiRollBar_TheTyresCarryTheWholeLoadTransfer_AndABarMovesItToItsAxle()
    {
        var none = Rig().SteadyTurn(0f, 0f);
        Fresh();
        var both = Rig().SteadyTurn(30000f, 30000f);
        Fresh();
        var front = Rig().SteadyTurn(30000f, 0f);

        foreach (var (name, t) in new[] { ("no bar", none), ("two bars", both), ("front bar", front) })
        {
            Assert.InRange(t.LateralG, 0.35f, 0.55f);
            // The bar pushes through the tyres, so the turn's load transfer is theirs to carry.
            Assert.True(MathF.Abs(t.Carried - t.Expected) < 0.08f * t.Expected,
                $"{name}: tyres carry {t.Carried} N of the {t.Expected} N load transfer");
        }
        Assert.True(both.RollDegrees < 0.5f * none.RollDegrees, $"bars hold the body flatter: {both.RollDegrees}° vs {none.RollDegrees}°");
        Assert.Equal(0.5f, none.FrontShare, 0.05f);
        Assert.Equal(0.5f, both.FrontShare, 0.05f);
        Assert.True(front.FrontShare > 0.65f, $"a front bar should take the transfer to the front axle, took {front.FrontShare}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Grip_LateralLimitBrakingAndPull_AreTheSameAtFewerSubsteps(int substeps)
    {
        var reference = Rig().SkidPadRamp();
        Fresh();
        float referenceStop = Rig().StopFrom50();
        Fresh();
        float referencePull = Rig().ZeroTo50();
        Fresh();
        var few = Rig(substeps: substeps).SkidPadRamp();
        Fresh();
        float fewStop = Rig(substeps: substeps).StopFrom50();
        Fresh();
        float fewPull = Rig(substeps: substeps).ZeroTo50();

        Assert.InRange(reference.LateralLimitG, 0.6f, 1f);
        Assert.Equal(reference.LateralLimitG, few.LateralLimitG, 0.05f * reference.LateralLimitG);
        Assert.Equal(referenceStop, fewStop, 0.05f * referenceStop);
        Assert.Equal(referencePull, fewPull, 0.05f * referencePull);
    }

    [Fact]
    public void Grip_FollowsTheRisingCurves_SoSofterFrontTyresUndersteerMoreAsTheCornerTightens()
    {
        var neutral = Rig().SkidPadRamp(WheelRig.Car);
        Fresh();
        var soft = Rig().SkidPadRamp(WheelRig.SoftFrontCar);
        float kinematic = WheelRig.KinematicRadius(10f);

        // Alike curves front and rear slide alike: the path holds its radius until the limit.
        Assert.Equal(neutral.RadiusAtTenthG, neutral.RadiusAtSixTenthsG, 0.03f * neutral.RadiusAtTenthG);
        // Front tyres that need more slide for their grip let the nose run wide, more the harder it corners.
        Assert.True(soft.RadiusAtSixTenthsG > 1.15f * kinematic, $"radius at 0.6 g {soft.RadiusAtSixTenthsG} m, geometry {kinematic} m");
        Assert.True(soft.RadiusAtSixTenthsG > 1.08f * soft.RadiusAtTenthG, $"{soft.RadiusAtTenthG} m at 0.1 g, {soft.RadiusAtSixTenthsG} m at 0.6 g");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(35f)]
    public void Steering_AtWalkingPace_TurnsTheRearAxleOnTheRadiusItsGeometryGives(float steer)
    {
        float radius = Rig().TurningRadius(steer, speed: 2f);
        // Both front wheels steer alike, so the rear axle turns between the inner wheel's circle
        // (L/tanδ + t/2) and the outer's (L/tanδ − t/2).
        float ideal = WheelRig.KinematicRadius(steer);
        float halfTrack = WheelRig.Car.Track / 2f;
        Assert.InRange(radius, ideal * 0.98f, (ideal + halfTrack) * 1.02f);
    }

    [Fact]
    public void Substeps_AreTakenOnlyByTheBodiesThatAskForThem()
    {
        RigidBody Crate() => DynamicBox("Crate", new Vector3(200, 30, 0), Vector3.One, mass: 30f);
        var alone = Crate();
        var path = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            path.Add(alone.Transform.Position);
        }

        Fresh();
        WheelRig.Road();
        var v = new WheelRig(World, substeps: 15).Vehicle(new Vector3(0, 0.05f, 0));
        v.Driver.Throttle = 1f;
        var crate = Crate();
        var asking = DynamicSphere("Asking", new Vector3(-200, 30, 0));
        asking.GameObject.AddComponent<SubsteppedRigidBody>().Substeps = 20;
        var y0 = asking.Transform.Position.Y;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            // Far from the vehicle the crate falls step for step as it does in a world without one.
            Assert.Equal(path[i], crate.Transform.Position);
        }
        // The body that asked falls as gravity says, not a step's worth of velocity ahead.
        float t = 60 * TimeState.FixedStep;
        float exact = y0 - 0.5f * 9.81f * t * t;
        float plain = path[^1].Y;
        Assert.True(MathF.Abs(asking.Transform.Position.Y - exact) < 0.2f * MathF.Abs(plain - exact),
            $"sub-stepped fall ends at {asking.Transform.Position.Y}, exact {exact}, one step a time {plain}");
        Assert.True(v.ForwardSpeed > 2f);
    }

    [Fact]
    public void TeleportAndStop_PutsTheVehicleBackAtRest_WithItsWheelsStopped()
    {
        WheelRig.Road();
        var rig = Rig();
        var v = rig.SettledVehicle(new Vector3(0, 0.05f, 0));
        v.Driver.Throttle = 1f;
        rig.RunUntil(() => v.ForwardSpeed >= 15f, 20f);
        v.Driver.Throttle = 0f;
        Assert.All(v.Wheels, w => Assert.True(w.Rpm > 300f));

        var start = new Vector3(0, 0.05f, 0);
        v.Body.TeleportAndStop(start, Quaternion.Identity);
        Assert.All(v.Wheels, w => Assert.Equal(0f, w.Rpm));
        Assert.Equal(Vector3.Zero, v.Body.Velocity);
        rig.Run(2f);

        Assert.True(new Vector2(v.Root.Transform.Position.X - start.X, v.Root.Transform.Position.Z - start.Z).Length() < 0.01f,
            $"crept to {v.Root.Transform.Position} after the reset");
        Assert.All(v.Wheels, w => Assert.Equal(0f, w.Rpm, 1f));
    }
}
