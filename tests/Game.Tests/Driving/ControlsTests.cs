/*
 * Plays the booted game through simulated keys and clicks and checks what reaches the vehicle, the
 * HUD, the cameras and the saved preferences. Most tests begin with BootToVehicle, which returns
 * only once the vehicle is placed and the steering mode is chosen; input sent earlier could be
 * ignored. The last tests skip the boot: they set remote and saved values first, then create a
 * single component and let its start-up read them. Time matters throughout, since the mode set-up
 * and the automatic drone view act after a delay.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Game.Tests.Driving;

/// <summary>
/// The booted game driven as a player does it: keys and clicks on the on-screen controls of the
/// main scene, the steering modes, the cameras, and the game speed from remote configuration.
/// </summary>
public sealed class ControlsTests : GameTestBase
{
    /// <summary>
    /// Read anew on each use, so it follows the static instance when a level load replaces the
    /// vehicle.
    /// </summary>
    CarController Car => CarController.instance!;

    /// <summary>Boots into level 1 and waits until its vehicle stands there and the steering mode is set up.</summary>
    void BootToVehicle()
    {
        BootToFirstLevel();
        RunUntil("the vehicle is placed", () => CarController.instance.IsAlive() && Loader.levelInstances.Count == 4, 60);
        // The steering mode is set up with a delay. The same 1.6 seconds are enough in
        // SteeringMode_FirstSetUp, where isInitialized turns true.
        RunSeconds(1.6);
    }

    /// <summary>
    /// Counts on Objects.Find passing over inactive objects, so a hidden object and a missing one
    /// both give false.
    /// </summary>
    bool Shown(string name) => Objects.Find(name) is not null;

    [Fact]
    public void Level1_HoldingUp_DrivesTheVehicleToTheFinishZone_AndReleasingStopsIt()
    {
        BootToVehicle();
        var finish = Objects.Find("FinishZone")!.Transform.Position;
        // Placing the vehicle does not start the level; the first press of the pedal does.
        Assert.False(Game.isLevelStarted);

        Driver.KeyDown(Key.Up);
        RunSeconds(0.5);
        Assert.True(Car.isDriving);
        Assert.True(Game.isLevelStarted);
        var vehicle = Car.Transform;
        // A window of 2.5 to each side in X and Z. Height is left out, as the vehicle's origin
        // need not be level with the zone's.
        RunUntil("the vehicle reaches the finish zone", () =>
            MathF.Abs(vehicle.Position.X - finish.X) < 2.5f && MathF.Abs(vehicle.Position.Z - finish.Z) < 2.5f, 900);
        var body = Car.GetComponent<RigidBody>()!;
        // Taken before the key goes up, as the reference for the braking check.
        float atFinish = body.Speed;
        Driver.KeyUp(Key.Up);
        Tick();
        Assert.False(Car.isDriving);
        RunSeconds(1);
        // Released, every wheel brakes fully: several metres a second are gone within the second.
        Assert.True(body.Speed < atFinish - 6f, $"{atFinish} m/s at the finish, {body.Speed} m/s a second after releasing");
    }

    [Fact]
    public void GearKey_TapsTheGearSwitch_AndTheVehicleDrivesBackwards()
    {
        BootToVehicle();
        Driver.HoldKey(Key.Down, 3);
        // gear is true for forward and false for reverse; the car's own flag has the opposite
        // sense.
        Assert.False(HUD.instance!.gear);
        Assert.True(Car.isReverseGear);
        Assert.True(Shown("GearReverse"));
        Assert.False(Shown("GearForward"));

        Driver.KeyDown(Key.Up);
        RunSeconds(2);
        // The dot product is the speed along the vehicle's nose, so below -1 means it really rolls
        // backwards. The pedal key is Up in both gears.
        Assert.True(Vector3.Dot(Car.GetComponent<RigidBody>()!.Velocity, Car.Transform.Forward) < -1f);
        Driver.KeyUp(Key.Up);

        Car.ReverseGear(false);                    // through the HUD: one gear for everyone
        Assert.True(HUD.instance.gear);
        Assert.True(Shown("GearForward"));
    }

    [Fact]
    public void SteeringModeButton_SwitchesBetweenJoystickAndWheel_AndTheKeysSteerEither()
    {
        int changes = 0;
        void Count() => changes++;
        // The event is static and would keep this handler beyond the test, so the finally block
        // removes it even when an assertion fails.
        ChangeInputCommand.InputChanged += Count;
        try
        {
            BootToVehicle();
            Assert.True(Console.Contains("Wrong STEERING_TYPE type !")); // nothing saved, no remote value
            InMode("JOYSTICK", "SliderPanel", "SteeringWheelPanel", typeof(Slider));
            Driver.Click("SteeringModeButton");
            InMode("WHEEL", "SteeringWheelPanel", "SliderPanel", typeof(SteeringWheel));
            Driver.Click("SteeringModeButton");
            Assert.Equal("JOYSTICK", Prefs.GetString("SteeringType"));
            // Counting began before the boot, so 2 also shows that the first set-up raises no
            // event; only the two clicks do.
            Assert.Equal(2, changes);
        }
        finally { ChangeInputCommand.InputChanged -= Count; }
    }

    /// <summary>The mode is saved, its control shows and steers both ways with the keys, the other is hidden.</summary>
    void InMode(string mode, string shown, string hidden, Type surface)
    {
        Assert.Equal(mode, Prefs.GetString("SteeringType"));
        Assert.True(Shown(shown));
        Assert.False(Shown(hidden));
        // IsType wants exactly this type and does not accept a derived one.
        Assert.IsType(surface, InputManager.Instance!.CurrentInputSurface);
        SteersBothWays();
    }

    void SteersBothWays()
    {
        foreach (var (key, full) in new[] { (Key.Right, 1f), (Key.Left, -1f) })
        {
            Driver.KeyDown(key);
            // The keys move the control gradually; 30 frames are enough to reach the full 1 or -1
            // to two decimals.
            Tick(30);
            Assert.Equal(full, InputManager.Instance!.Input.X, 2);
            Driver.KeyUp(key);
            Tick(2);
            // After the release the value must be exactly zero, not just small, or the vehicle
            // would keep pulling to one side.
            Assert.Equal(0f, InputManager.Instance.Input.X);
        }
    }

    [Fact]
    public void LevelEnd_HidesTheSteeringControl_AndTheNextLevelShowsItAgain()
    {
        BootToVehicle();
        var panels = Objects.FindFirstOfType<HideInputSurface>()!;
        Game.FinishGameWithSuccess(true, FailedType.animalKilled);
        Assert.False(Shown("SliderPanel"));
        // The component remembers which panel was showing, so the next level can bring back that
        // one and leave the wheel hidden.
        Assert.True(panels.sliderWasActive);
        Assert.False(panels.wheelWasActive);
        // Hiding the control must also clear the steering value, as nothing is left on screen to
        // reset it.
        Assert.Equal(Vector2.Zero, InputManager.Instance!.Input);

        Manager.LoadLevel(true);
        Assert.True(Shown("SliderPanel"));
        Assert.False(Shown("JoystickBase"));
    }

    [Fact]
    public void CameraKey_TogglesTheDroneView_AndThePedalReturnsToTheChase()
    {
        BootToVehicle();
        // Fetched after the boot, because the loader has its camera followers only once a level is
        // placed.
        var chase = Loader.basicCameraFollower!.GetComponent<Camera>()!;
        var drone = Loader.basicDroneCameraFollower!.Camera!;
        Driver.HoldKey(Key.C, 3);
        Assert.True(SwitchCameraToDrone.camChangedToDrone);
        Assert.True(drone.Enabled);
        // The button is shrunk and not deactivated, which is why Find still returns it here.
        Assert.Equal(new Vector3(0.01f), Objects.Find("SteeringModeButton")!.Transform.LocalScale);

        Driver.HoldKey(Key.Up, 3);
        Assert.False(SwitchCameraToDrone.camChangedToDrone);
        Assert.True(chase.Enabled);
        Assert.Equal(Vector3.One, Objects.Find("SteeringModeButton")!.Transform.LocalScale);
    }

    [Fact]
    public void DroneView_ALevelReloadStartsInTheChaseView_AndThePedalKeepsIt()
    {
        BootToVehicle();
        Driver.HoldKey(Key.C, 3);
        Assert.True(SwitchCameraToDrone.camChangedToDrone);

        // Restart and load follow each other without a frame between, and the view must already be
        // back when LoadLevel returns.
        Loader.LevelRestarting();
        Manager.LoadLevel(true);
        Assert.False(SwitchCameraToDrone.camChangedToDrone);
        Assert.Equal(Vector3.One, Objects.Find("SteeringModeButton")!.Transform.LocalScale);
        // The reload brings new cameras, so the followers are read from the loader again and not
        // kept from before.
        RunUntil("the new vehicle", () => Loader.levelInstances.Count == 4 && Loader.basicCameraFollower.IsAlive(), 60);
        Driver.HoldKey(Key.Up, 3);
        Assert.True(Loader.basicCameraFollower!.GetComponent<Camera>()!.Enabled);
        Assert.False(Loader.basicDroneCameraFollower!.Camera!.Enabled);
    }

    [Fact]
    public void FourthLevel_SwitchesToTheDroneByItself_OnceEvenWhenReloadedQuickly()
    {
        // Level indices count from 0, so 3 is the fourth level. It must be saved before the boot,
        // which picks the level from it.
        Prefs.SetInt(LevelManager.UnlockedLevelIndexKey, 3);
        BootToFirstLevel();
        // A restart within the 1.5 s: the first load's pending switch must not flip the view back.
        RunSeconds(0.8);
        Manager.LoadLevel(true);
        // Now 1.8 s after the first load: its switch, due at 1.5 s, would have shown by now. The
        // second load's is due at 0.8 + 1.5 = 2.3 s, so the view is still the chase here and the
        // drone 0.6 s later.
        RunSeconds(1.0);
        Assert.False(SwitchCameraToDrone.camChangedToDrone);
        RunSeconds(0.6);
        Assert.True(SwitchCameraToDrone.camChangedToDrone);
        Assert.True(Loader.basicDroneCameraFollower!.Camera!.Enabled);
        // The view must hold, so a late second switch that toggled it back would be caught.
        RunSeconds(2);
        Assert.True(SwitchCameraToDrone.camChangedToDrone);

        Driver.HoldKey(Key.Up, 3);
        Assert.False(SwitchCameraToDrone.camChangedToDrone);
    }

    // ---- Remote values ------------------------------------------------------------------------

    [Theory]
    [InlineData(null, 1.3f)]
    [InlineData("2", 2f)]
    [InlineData("0.5", 1f)]
    [InlineData("7", 3f)]
    public void GameSpeed_FromTheRemoteValue_SetsTheTimeScale(string? remote, float scale)
    {
        // Null leaves the key out and gives the default of 1.3. Given values are kept between 1
        // and 3: "2" stays 2, "0.5" becomes 1 and "7" becomes 3.
        StartWithRemoteValues(remote is null ? [] : [("GAMESPEED", remote)]);
        new GameObject("GameSpeedManager").AddComponent<GameSpeedManager>();
        Tick();
        Assert.Equal(scale, Time.TimeScale, 4);
    }

    // (saved, remote, selected, error line)
    public static TheoryData<string, string, string, bool> ModeSetUpCases => new()
    {
        { "WHEEL", "JOYSTICK", "WHEEL", false },   // the player's choice beats the remote one
        { "", "WHEEL", "WHEEL", false },
        { "", "x", "JOYSTICK", true },
        { "", "", "JOYSTICK", true },             // no remote value either
        { "PEDALS", "WHEEL", "JOYSTICK", false }, // a saved name of no mode: the first mode
    };

    [Theory]
    [MemberData(nameof(ModeSetUpCases))]
    public void SteeringMode_FirstSetUp_SavedThenRemoteThenJoystick(string saved, string remote, string selected, bool error)
    {
        // An empty string in a case means that the value is not set at all, here and for the saved
        // name. Both are in place before the component exists, as its set-up reads them.
        StartWithRemoteValues(remote.Length > 0 ? [("STEERING_TYPE", remote)] : []);
        if (saved.Length > 0) Prefs.SetString("SteeringType", saved);
        var joystick = new GameObject("Joystick panel");
        var wheel = new GameObject("Wheel panel");
        var modes = new GameObject("Mode button").AddComponent<ChangeInputCommand>();
        // The order counts: JOYSTICK stands first and is therefore what the unknown saved name
        // "PEDALS" falls back to.
        modes.steeringData =
        [
            new ChangeInputCommand.SteeringData { name = "JOYSTICK", gameObjects = [joystick] },
            new ChangeInputCommand.SteeringData { name = "WHEEL", gameObjects = [wheel] },
        ];
        Tick();
        // A press in the waiting time must not write a mode, because the set-up would then take it
        // for the player's saved choice.
        modes.ChangeInput();                      // before the set-up: no switch
        Assert.False(modes.isInitialized);
        Assert.Equal(saved, Prefs.GetString("SteeringType"));

        RunSeconds(1.6);
        Assert.True(modes.isInitialized);
        Assert.Equal(selected, modes.CurrentMode);
        // The result is written back even when it came from a fallback, so "PEDALS" is replaced by
        // "JOYSTICK".
        Assert.Equal(selected, Prefs.GetString("SteeringType"));
        Assert.Equal(selected == "JOYSTICK", joystick.ActiveSelf);
        Assert.Equal(selected == "WHEEL", wheel.ActiveSelf);
        // The error belongs to the remote value alone. With a saved name, even an unknown one, the
        // remote value is not judged and no line appears.
        Assert.Equal(error, Console.Contains("Wrong STEERING_TYPE type !"));
    }

    [Fact]
    public void SteeringMode_WithoutModes_ReportsItAndPressesDoNothing()
    {
        var modes = new GameObject("Mode button").AddComponent<ChangeInputCommand>();
        // steeringData is left unset, so the set-up runs into the empty case, and the press after
        // it must not throw.
        RunSeconds(1.6);
        modes.ChangeInput();
        Assert.True(Console.Contains("no modes"));
        // The flag that allows steering to be shown is 1 even though there is no mode to select.
        Assert.Equal(1, Prefs.GetInt("CanShowSteering"));
    }
}
