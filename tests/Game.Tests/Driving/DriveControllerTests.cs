/*
 * Checks the vehicle controller at three depths. The wheel output and steering formulas are called
 * directly as static functions. The slope cut-off and power table run on a one-wheel kinematic rig
 * whose pitch the test sets by hand, with a watcher component sampling each fixed step. Reverse
 * gear, anti-roll and drag are measured on roster vehicles driven by a scripted control in a
 * simulated world. Tests that drive build the ground and the input first, then spawn, let the
 * vehicle settle, and only then call StartDriving. Timing expectations rest on frames of 1/60 s
 * and fixed steps of 0.02 s.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Game.Tests.Driving;

/// <summary>The drive controller's rules: wheel outputs, steering by speed, the slope cut-off, the power table, anti-roll and drag.</summary>
public sealed class DriveControllerTests : DrivingTestBase
{
    /// <summary>
    /// The two scales differ so that motor and brake cannot be confused: the row with velocity 0.6
    /// and input -0.5 must give a motor of 0 and a brake of 0.5 * 1000 = 500.
    /// </summary>
    const float Max = 1000f, Factor = 400f;

    // (driving, velocity, y, motor, brake): the motor as a multiple of the factor, the brake of the maximum.
    public static TheoryData<bool, float, float, float, float> WheelOutputCases => new()
    {
        { false, 0f, 1f, 0f, 1f },       // pedal up: full brake whatever the input
        { false, 0.6f, -1f, 0f, 1f },
        { true, -0.45f, 1f, 0f, 1f },    // rolling back faster than 0.4 m/s, forward asked: brake
        { true, -0.45f, -1f, -1f, 0f },
        { true, -0.3f, 1f, 1f, 0f },     // within the window: drive
        { true, -0.3f, -1f, -1f, 0f },
        { true, 0.3f, 1f, 1f, 0f },
        { true, 0.3f, -1f, -1f, 0f },
        { true, 0.45f, 1f, 1f, 0f },
        { true, 0.45f, -1f, 0f, 1f },    // rolling forward, reverse asked: brake, no motor
        { true, 0.6f, 1f, 1f, 0f },
        { true, 0.6f, -1f, 0f, 1f },
        { true, 0.6f, -0.5f, 0f, 0.5f }, // the brake follows the input against the motion
        { true, 3f, 0.05f, 0f, 0f },     // a touch of input does nothing
    };

    [Theory]
    [MemberData(nameof(WheelOutputCases))]
    public void WheelOutput_ByPedalVelocityAndInput(bool driving, float velocity, float y, float motor, float brake)
    {
        CarController.WheelOutput(driving, fullBrakeKey: false, velocity, y, Factor, Max, out float m, out float b);
        Assert.Equal(motor * Factor, m, 3);
        Assert.Equal(brake * Max, b, 3);
    }

    [Fact]
    public void WheelOutput_FullBrakeKey_BrakesFullyAndStopsTheMotor()
    {
        // Velocity 0.3 with input 1 gives full motor and no brake in the table above, so the key
        // alone accounts for the reversed result here.
        CarController.WheelOutput(true, fullBrakeKey: true, 0.3f, 1f, Factor, Max, out float m, out float b);
        Assert.Equal((0f, Max), (m, b));
    }

    /// <summary>
    /// The angle falls linearly from 35 at rest to 20 at speed 20 and stays there: at 10 it is 35 -
    /// 15 * 10 / 20 = 27.5. The -10 row shows that only the size of the velocity counts, not its
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 35f)]
    [InlineData(10f, 27.5f)]
    [InlineData(-10f, 27.5f)]
    [InlineData(20f, 20f)]
    [InlineData(45f, 20f)]
    public void SteerAngle_NarrowsWithSpeed(float velocity, float angleAtFullLock)
    {
        Assert.Equal(angleAtFullLock, CarController.SteerAngleFor(35f, 20f, velocity, 1f), 3);
        // Half lock the other way scales and mirrors the same limit, so at speed 10 the result is
        // -13.75.
        Assert.Equal(-angleAtFullLock * 0.5f, CarController.SteerAngleFor(35f, 20f, velocity, -0.5f), 3);
    }

    [Fact]
    public void DriveStep_ReverseGearAndSteering_ReachTheWheels_OnlyFrontWheelsSteer()
    {
        FlatGround();
        var controls = Controls();
        controls.steering = 1f;
        var car = Spawn("jeep", new Vector3(0, 0.3f, 0));
        // The vehicle spawns 0.3 above the ground; this second lets it drop and settle before the
        // pedal goes down.
        Drive(1f);
        // The scripted acceleration stays at its default of 1, so the negative torque expected
        // below comes from the gear and not from the input.
        car.Controller.isReverseGear = true;
        car.Controller.StartDriving();
        Drive(0.1f);

        // Barely moving: close to the standstill angle.
        Assert.InRange(car.Wheel(0).SteerAngle, car.Controller.maxSteeringAngle - 0.5f, car.Controller.maxSteeringAngle);
        Assert.Equal(car.Wheel(0).SteerAngle, car.Wheel(1).SteerAngle);
        Assert.Equal(0f, car.Wheel(2).SteerAngle);
        Assert.Equal(0f, car.Wheel(3).SteerAngle);
        for (int i = 0; i < 4; i++) Assert.True(car.Wheel(i).MotorTorque < 0f, $"wheel {i} drives forward in reverse gear");

        Drive(2f);
        Assert.True(car.ForwardSpeed < -1f, $"reverse gear should drive backwards, speed {car.ForwardSpeed}");
    }

    // ---- The slope cut-off --------------------------------------------------------------------

    /// <summary>Counts fixed steps and notes the first one that ends with the engine cut and its wheel torque.</summary>
    sealed class CutWatch : Component
    {
        public CarController? Controller;
        public WheelCollider? Wheel;
        /// <summary>
        /// CutAt is -1 until a cut is seen. Steps is raised before it is compared, so a recorded
        /// cut is at least 1 and the later test for CutAt &gt; 0 holds.
        /// </summary>
        public int Steps, CutAt = -1;
        /// <summary>
        /// NaN marks a torque not sampled yet; zero could not, because it is a legitimate reading
        /// after the cut.
        /// </summary>
        public float TorqueAtCut = float.NaN, TorqueAfterCut = float.NaN;

        protected override void OnFixedStep()
        {
            Steps++;
            if (Controller is null || Wheel is null) return;
            // Only the first cut is recorded. The other branch cannot run in the same step, so
            // TorqueAfterCut comes from a later step than TorqueAtCut.
            if (CutAt < 0 && Controller.needToCuOffEngine)
            {
                CutAt = Steps;
                TorqueAtCut = Wheel.MotorTorque;
            }
            else if (CutAt > 0 && float.IsNaN(TorqueAfterCut)) TorqueAfterCut = Wheel.MotorTorque;
        }
    }

    /// <summary>A drive controller with one wheel on a body that holds the pose it is given.</summary>
    (CarController Controller, CutWatch Watch) PitchRig()
    {
        // Registers the scripted input, whose acceleration defaults to 1, so the rig asks for full
        // forward power whenever it is driving.
        Controls();
        var root = new GameObject("Rig");
        // A kinematic body is not moved by gravity or wheel forces, so the pitch a test sets stays
        // exact while steps are counted.
        root.AddComponent<RigidBody>().IsKinematic = true;
        var controller = root.AddComponent<CarController>();
        // Each level has its own torque and angle, so an asserted value identifies the entry that
        // was picked.
        controller.maxTorqueArray = [100f, 200f, 300f, 400f, 500f];
        controller.maxAngleArray = [10f, 12f, 14f, 16f, 18f];
        var wheelObject = new GameObject("Wheel");
        wheelObject.Transform.SetParent(root.Transform, keepWorld: false);
        var wheel = wheelObject.AddComponent<WheelCollider>();
        controller.wheels.Add(new _Wheel { wheelController = wheel });
        var watch = new GameObject("Watch").AddComponent<CutWatch>();
        watch.Controller = controller;
        watch.Wheel = wheel;
        return (controller, watch);
    }

    /// <summary>
    /// The step counts are the level's delay divided by the 0.02 s fixed step: 1.0 s is 50 steps,
    /// 1.2 s is 60 and 1.4 s is 70.
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(3, 60)]
    [InlineData(5, 70)]
    public void CutOff_NoseUpBeyondTheLimit_CutsAfterTheLevelsDelay_WithTheTorqueOfThatStep(int level, int steps)
    {
        var (controller, watch) = PitchRig();
        controller.SetMaxTorqueBasedOnLevel(level);
        controller.SetMaxAngle(level);
        controller.StartDriving();
        Tick();
        // Read before the rig is tilted, so the difference taken later covers only steps spent
        // beyond the limit.
        int start = watch.Steps;
        // A negative X angle is nose up. Level 3 has a limit of 14 degrees, so the rig is pitched
        // to -19.
        controller.Transform.Rotation = Quat.Euler(-(controller.maxAngleArray[level - 1] + 5f), 0, 0);

        RunUntil("the engine is cut", () => controller.needToCuOffEngine, 200);
        // The watcher samples the torque after the cut one step later, so the run must go past the
        // cut before that value is read.
        RunUntil("a step after the cut", () => watch.Steps > watch.CutAt, 10);

        Assert.Equal(steps, watch.CutAt - start);
        // The cutting step still carries full torque, 300 at level 3; the wheel drops to zero on
        // the step after it.
        Assert.Equal(controller.maxTorqueArray[level - 1], watch.TorqueAtCut, 1);
        Assert.Equal(0f, watch.TorqueAfterCut);
        // The cut also stores 2 under this key. The fallback of 0 makes a missing entry fail the
        // check.
        Assert.Equal(2, Prefs.GetInt(CarController.AnimUpgradeKey, 0));
        Assert.True(Console.Contains("CUT OFF THE ENGINE"));
    }

    [Fact]
    public void CutOff_OneStepWithinTheLimit_StartsTheCountAgain()
    {
        var (controller, watch) = PitchRig();
        controller.SetMaxAngle(1);
        controller.StartDriving();
        var steep = Quat.Euler(-15f, 0, 0);
        controller.Transform.Rotation = steep;
        // Level 1 cuts after 1.0 s, so stopping at 0.9 leaves about five steps to go.
        RunUntil("most of the delay", () => controller.tmpOverAngleLimitation >= 0.9f, 100);
        controller.Transform.Rotation = Quat.Euler(-9f, 0, 0);
        int before = watch.Steps;
        RunUntil("a step within the limit", () => watch.Steps > before, 10);
        Assert.Equal(0f, controller.tmpOverAngleLimitation);

        controller.Transform.Rotation = steep;
        int again = watch.Steps;
        RunUntil("the engine is cut", () => controller.needToCuOffEngine, 200);
        // A count that had merely paused would cut after about five steps; a full 50 proves it
        // began from zero. One step either way is allowed for where the sample falls.
        Assert.InRange(watch.CutAt - again, 49, 51);
    }

    [Fact]
    public void CutEngine_PressedAgain_DrivesOneSecondLater_AndShowsThePowerHintForTwo()
    {
        // The controller is never handed the popup, so it has to reach it through the scene: keep
        // these names and this nesting. The popup starts hidden so that its appearance can be
        // seen.
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("HUDPanel");
        panel.Transform.SetParent(canvas.Transform);
        var hint = new GameObject("notEnoughPowerTut");
        hint.Transform.SetParent(panel.Transform);
        var popup = new GameObject("Popup");
        popup.Transform.SetParent(hint.Transform);
        popup.SetActive(false);
        var (controller, watch) = PitchRig();
        controller.SetMaxTorqueBasedOnLevel(1);
        controller.SetMaxAngle(1);
        controller.StartDriving();
        controller.Transform.Rotation = Quat.Euler(-20f, 0, 0);
        RunUntil("the engine is cut", () => controller.needToCuOffEngine, 200);
        Assert.True(popup.ActiveSelf);

        // Levelled before the pedal is pressed again, so that the slope count cannot build up
        // towards a second cut.
        controller.Transform.Rotation = Quaternion.Identity;
        controller.StopDriving();
        controller.StartDriving();
        // The checks at 0.9 s and 1.1 s after the press bracket the one-second restart delay.
        RunSeconds(0.9);
        Assert.True(controller.needToCuOffEngine);
        Assert.Equal(0f, watch.Wheel!.MotorTorque);
        RunSeconds(0.2);
        Assert.False(controller.needToCuOffEngine);
        // A single 1/60 s frame can pass without a 0.02 s fixed step; two frames contain at least
        // one, which writes the torque to the wheel.
        Tick(2);
        Assert.Equal(100f, watch.Wheel.MotorTorque, 1);
        RunSeconds(1.0);
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void CutOff_WithoutThePowerHintInTheScene_StillCutsAndReportsNothingElse()
    {
        // StartDriving is not called here, yet the cut is still expected: the slope count runs
        // without the pedal.
        var (controller, _) = PitchRig();
        controller.SetMaxAngle(1);
        controller.Transform.Rotation = Quat.Euler(-20f, 0, 0);
        RunUntil("the engine is cut", () => controller.needToCuOffEngine, 200);
        // Outlasts the two seconds the hint would be shown, so that any delayed work on the
        // missing popup has had its turn.
        RunSeconds(2.5);
        // The cut itself is logged as an error, so its message is excluded from the search.
        Assert.DoesNotContain(Console.Entries, e => e.Level == ConsoleLevel.Error && !e.Text.Contains("CUT OFF", StringComparison.Ordinal));
    }

    // ---- The power table ----------------------------------------------------------------------

    [Theory]
    [InlineData(0, 100f, 1f - 0.1f)]  // below the table: the first entry; the delay still follows the level
    [InlineData(1, 100f, 1f)]
    [InlineData(3, 300f, 1.2f)]
    [InlineData(5, 500f, 1.4f)]
    [InlineData(6, 100f, 1.5f)]       // beyond it: the first entry
    public void PowerTable_LevelPicksTheEntry_AndTheCutOffDelayFollowsTheLevel(int level, float expected, float delay)
    {
        var (controller, _) = PitchRig();
        // These angles are the torques divided by ten, so one expected number checks both tables:
        // level 3 gives 300 and a limit of -30, stored negated.
        controller.maxAngleArray = [10f, 20f, 30f, 40f, 50f];
        controller.SetMaxTorqueBasedOnLevel(level);
        controller.SetMaxAngle(level);
        Assert.Equal(expected, controller.maxMotorTorque);
        Assert.Equal(-expected / 10f, controller.maxAngle);
        // The delay is 1 + 0.1 * (level - 1) and is not clamped to the table: level 0 gives 0.9
        // and level 6 gives 1.5.
        Assert.Equal(delay, controller.timeToCutOffengine, 4);
    }

    [Fact]
    public void Power_UpgradeLevel_SetsTheVehiclesTorqueAndSlopeLimit()
    {
        var car = Spawn("pickup", new Vector3(0, 0.3f, 0));
        // Spawn has already applied level 1, so these values must replace earlier ones. Level 3
        // reads index 2.
        car.SetPowerLevel(3);
        Assert.Equal(car.Controller.maxTorqueArray[2], car.Controller.maxMotorTorque);
        Assert.Equal(-car.Controller.maxAngleArray[2], car.Controller.maxAngle);
        Assert.Equal(1.2f, car.Controller.timeToCutOffengine, 4);
    }

    // ---- Anti-roll --------------------------------------------------------------------------------

    /// <summary>The body's mean roll over two seconds of a steady full-lock circle at about 25 km/h.</summary>
    float CorneringRoll(Action<CarController> setUp)
    {
        // Each measurement gets its own world, so the runs differ only in what setUp changes.
        FreshWorld();
        FlatGround();
        var controls = Controls();
        var car = Spawn("pickup", new Vector3(0, 0.3f, 0));
        setUp(car.Controller);
        // Full lock, with throttle only below 7 m/s (25.2 km/h), holds the speed nearly constant
        // so that the rolls can be compared.
        controls.script = () => (1f, car.ForwardSpeed < 7f ? 1f : 0f);
        Drive(1f);
        car.Controller.StartDriving();
        Drive(6f);
        float sum = 0f;
        int n = 0;
        Drive(2f, () =>
        {
            // Roll is unsigned, so leaning to either side adds to the mean instead of cancelling
            // out.
            sum += car.Roll;
            n++;
        });
        return sum / n;
    }

    [Fact]
    public void AntiRoll_InASteadyTurn_KeepsTheBodyFlatter_PairByPair()
    {
        float none = CorneringRoll(c => c.antiRollBarForce = 0f);
        float frontOnly = CorneringRoll(c =>
        {
            // A last unpaired wheel gets no force: only the front pair has a bar.
            c.wheels.RemoveAt(3);
        });
        float both = CorneringRoll(_ => { });

        // Without a clear roll in the baseline, the ratios below would compare noise.
        Assert.True(none > 1f, $"the test turn should roll the body: {none} degrees");
        // Each added bar must take off more than a tenth: from 3.0 degrees, the front bar must get
        // below 2.7 and both bars below 90% of that result.
        Assert.True(frontOnly < none * 0.9f, $"front bar: {frontOnly} vs none {none}");
        Assert.True(both < frontOnly * 0.9f, $"both bars: {both} vs front {frontOnly}");
    }

    // ---- Drag zones ---------------------------------------------------------------------------

    [Fact]
    public void DragModes_EaseOverHalfASecondAndTwoSeconds()
    {
        var car = Spawn("jeep", new Vector3(0, 0.3f, 0));
        FlatGround();
        var c = car.Controller;
        float fast = c.maxDrag - c.DragOffset;
        Assert.Equal(fast, car.Body.Drag, 4);
        Assert.True(c.fastDrive);

        c.SetDragInTime(false);
        RunSeconds(1.0);
        // Halfway through the two-second easing, the drag must lie in the middle 40% of its range,
        // which leaves room for a curve that is not linear.
        Assert.InRange(car.Body.Drag, fast + 0.3f * c.DragOffset, c.maxDrag - 0.3f * c.DragOffset);
        Assert.False(c.fastDrive);
        RunSeconds(1.1);
        Assert.Equal(c.maxDrag, car.Body.Drag, 4);

        c.SetDragInTime(true);
        RunSeconds(0.55);
        Assert.Equal(fast, car.Body.Drag, 4);
    }

    [Fact]
    public void DragZones_LeftBeforeTheirEasingEnds_EndInTheModeOfTheLastChange()
    {
        var car = Spawn("jeep", new Vector3(0, 0.3f, 0));
        var c = car.Controller;
        c.SetDragInTime(false);
        RunSeconds(0.3);
        c.SetDragInTime(true);
        // Longer than the abandoned two-second easing, which would end on maxDrag if it were still
        // running.
        RunSeconds(3.0);
        Assert.True(c.fastDrive);
        Assert.Equal(c.maxDrag - c.DragOffset, car.Body.Drag, 4);

        // And the other way round: the slow easing must not be overtaken by a fast one's last frames.
        c.SetDragInTime(false);
        RunSeconds(0.1);
        c.SetDragInTime(true);
        RunSeconds(0.2);
        c.SetDragInTime(false);
        RunSeconds(2.5);
        Assert.Equal(c.maxDrag, car.Body.Drag, 4);
    }

    [Fact]
    public void MudZone_DrivenThrough_SlowsTheVehicleInsideAndNotAfter_OtherBodiesDoNotSwitchIt()
    {
        FlatGround();
        var controls = Controls();
        // Centred at z = 60 and 40 long, the mud spans z = 40 to 80, so the jeep starting at 0 has
        // a run-up before it.
        var zoneObject = StaticBox("Mud", new Vector3(0, 1, 60), new Vector3(12, 4, 40), Quaternion.Identity);
        zoneObject.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zone = zoneObject.AddComponent<ChangeDragTrigger>();
        zone.switchToFastMode = false;
        var crate = StaticBox("Crate", new Vector3(0, 1, 50), Vector3.One, Quaternion.Identity);
        // The added body lets the box fall, so a moving collider other than a vehicle is inside
        // the zone at z = 50.
        crate.AddComponent<RigidBody>().Mass = 20f;
        var car = Spawn("jeep", new Vector3(0, 0.3f, 0));
        var c = car.Controller;
        Drive(0.5f);
        Assert.False(zone.isAlreadyIn);               // the crate fell into the zone: it is no vehicle
        Assert.True(c.fastDrive);

        controls.steering = 0f;
        c.StartDriving();
        RunUntil("in the mud", () => zone.isAlreadyIn, 600);
        Assert.False(c.fastDrive);
        // Taken as the zone is entered, while the drag has only begun to rise, as the reference
        // for the slowdown.
        float entry = car.ForwardSpeed;
        RunSeconds(2.0);
        Assert.Equal(c.maxDrag, car.Body.Drag, 3);
        Assert.True(car.ForwardSpeed < entry, $"the mud should slow it: {entry} then {car.ForwardSpeed}");
        RunUntil("out of the mud", () => !zone.isAlreadyIn, 900);
        Assert.True(c.fastDrive);
        // Leaving switches back to the fast mode, whose easing takes half a second.
        RunSeconds(0.6);
        Assert.Equal(c.maxDrag - c.DragOffset, car.Body.Drag, 3);
    }

    // ---- Vehicle systems ------------------------------------------------------------------------

    [Fact]
    public void SystemsManager_ListsOfUnequalLength_SwitchOnTheWheelsBothName()
    {
        var root = new GameObject("Vehicle");
        var systems = root.AddComponent<VehicleSystemsManager>();
        var wheels = Enumerable.Range(0, 3).Select(i => new GameObject("Wheel" + i)).ToArray();
        foreach (var w in wheels) w.SetActive(false);
        var collider = wheels[0].AddComponent<WheelCollider>();
        collider.Enabled = false;
        systems.wheelsObjects = wheels;
        // One collider against three wheel objects: only index 0 exists in both lists, so wheel 1
        // must stay off and nothing may be read past the shorter list.
        systems.wheelControllers = [collider];

        systems.SetProperSystemActive();

        Assert.True(wheels[0].ActiveSelf);
        Assert.True(collider.Enabled);
        Assert.False(wheels[1].ActiveSelf);
        Assert.Equal(1, Console.Entries.Count(e => e.Level == ConsoleLevel.Error && e.Text.StartsWith("True", StringComparison.Ordinal)));
    }
}
