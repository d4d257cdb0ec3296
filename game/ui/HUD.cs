using System.Globalization;
using Engine;

/// <summary>
/// The in-level HUD. So far it holds what driving needs: the hold-to-drive pedal (<see cref="Drive"/>
/// on press, <see cref="Brake"/> on release), the forward/reverse gear switch and the steering
/// wheel's tint, plus the clock text and the hooks the level flow calls. The gauges, hints and
/// labels are not built yet. Main thread; lives with the main scene.
/// </summary>
public class HUD : Component
{
    public const string AlreadyMovingKey = ChangeInputCommand.AlreadyMovingKey;

    public static HUD? instance;

    /// <summary>Time left of the timed levels, written by <see cref="GameManager.UpdateTimeTxt"/>.</summary>
    public UiText? timeTxt;
    /// <summary>Forward gear (true) or reverse: the one gear every reader follows.</summary>
    public bool gear = true;
    /// <summary>The gear button's faces.</summary>
    public GameObject? gearReverse, gearForward;
    /// <summary>The steering-wheel graphic, white while driving and black while braking.</summary>
    public Image? steeringWheel;
    /// <summary>The pedal was pressed since the level was loaded.</summary>
    public bool driveClicked;

    LevelLoader? subscribedLoader;

    protected override void OnCreated()
    {
        instance = this;
        gear = true;
        driveClicked = false;
        ShowGearFaces();
    }

    protected override void OnStarted() => subscribedLoader = LevelLoader.ListenToLevelLoaded(HandleLevelLoaded);

    protected override void OnDestroyed() => subscribedLoader?.OnLevelLoaded -= HandleLevelLoaded;

    /// <summary>Every level starts in forward gear, waiting for the pedal.</summary>
    void HandleLevelLoaded(string levelID)
    {
        driveClicked = false;
        SetGear(forward: true);
        Prefs.SetInt(AlreadyMovingKey, 0);
    }

    /// <summary>"mm:ss:ff" of a time at millisecond resolution; hours are dropped (3725.25 s gives "02:05:25").</summary>
    public static string FormatToHHMMSS(float seconds)
    {
        var span = TimeSpan.FromMilliseconds(Math.Round(seconds * 1000.0, MidpointRounding.ToEven));
        return span.ToString(@"mm\:ss\:ff", CultureInfo.InvariantCulture);
    }

    // ---- The pedal --------------------------------------------------------------------------

    /// <summary>
    /// The pedal is pressed: fuel may burn, the first press starts the level, and the car drives
    /// while fuel is left (a vehicle without a stat holder has no tank to check). A press also
    /// leaves the drone view.
    /// </summary>
    public virtual void Drive()
    {
        var stats = VehicleStatistics.instance.IsAlive() ? VehicleStatistics.instance : null;
        var fuel = stats?.fuel.IsAlive() == true ? stats.fuel : null;
        if (fuel is not null) fuel.canConsumeFuel = true;
        if (!driveClicked)
        {
            driveClicked = true;
            if (GameManager.instance.IsAlive()) GameManager.instance!.isLevelStarted = true;
        }
        bool fuelLeft = stats is null || (fuel is not null && fuel.tmpFuel > 0f);
        if (fuelLeft && CarController.instance.IsAlive()) CarController.instance!.StartDriving();
        if (SwitchCameraToDrone.camChangedToDrone && SwitchCameraToDrone.instance.IsAlive()) SwitchCameraToDrone.instance!.ReturnToChase();
        Prefs.SetInt(AlreadyMovingKey, 1);
    }

    /// <summary>Releases the pedal: the vehicle stops and fuel stops burning.</summary>
    public virtual void Brake()
    {
        var stats = VehicleStatistics.instance;
        if (stats.IsAlive() && stats!.fuel.IsAlive()) stats.fuel!.canConsumeFuel = false;
        if (VibrationStartAndStop.instance.IsAlive()) VibrationStartAndStop.instance!.PerformVibration(VibrationForce.LightImpact);
        if (CarController.instance.IsAlive()) CarController.instance!.StopDriving();
    }

    // ---- The gear ---------------------------------------------------------------------------

    /// <summary>The gear button: forward to reverse and back.</summary>
    public void SwitchDriving() => SetGear(!gear);

    public void SwitchGearToForward()
    {
        if (!gear) SetGear(forward: true);
    }

    /// <summary>Selects the gear here and in the drive controller, with the button's face.</summary>
    public void SetGear(bool forward)
    {
        gear = forward;
        ShowGearFaces();
        if (CarController.instance.IsAlive()) CarController.instance!.isReverseGear = !forward;
    }

    void ShowGearFaces()
    {
        if (gearForward.IsAlive()) gearForward!.SetActive(gear);
        if (gearReverse.IsAlive()) gearReverse!.SetActive(!gear);
    }

    // ---- Hooks ------------------------------------------------------------------------------

    /// <summary>The steering wheel lights up while the car drives.</summary>
    public void SetSteeringWheelAlpha(bool driving)
    {
        if (steeringWheel.IsAlive()) steeringWheel!.Color = driving ? Color.White : Color.Black;
    }

    /// <summary>The fast-drive indicators; they are not built yet.</summary>
    public virtual void DriveFast(bool fast) { }

    /// <summary>A hook with no effect.</summary>
    public void SetProgressBar(float value) { }

    /// <summary>A hook with no effect: the cross-promotion badge.</summary>
    public void ShowVantle() { }

    /// <summary>Hides the reverse-gear hint if it shows.</summary>
    public virtual void HideReverse() { }

    /// <summary>The first fuel upgrade was bought: its hint is not shown again. The hint itself is not built yet.</summary>
    public virtual void FirstFuelBought()
    {
        Prefs.SetInt("FIRST_FUEL_BOUGHT", 1);
        Prefs.Save();
    }
}
