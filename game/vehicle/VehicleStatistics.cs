using Engine;

/// <summary>
/// The stat holder of an upgradable vehicle: its fuel, armour and power. Its presence marks the
/// current vehicle as one with stats (the level's reward rule and the damage fallback read that);
/// vehicles without upgradable stats, such as the bonus vehicle, carry none. Lives on the vehicle.
/// </summary>
public class VehicleStatistics : Component
{
    public static VehicleStatistics? instance;

    public Fuel? fuel;
    public Health? health;
    public Power? power;

    protected override void OnCreated() => instance = this;

    /// <summary>The upgrade buttons follow this vehicle's stats.</summary>
    protected override void OnStarted()
    {
        if (VehicleUpgradeManager.instance.IsAlive()) VehicleUpgradeManager.instance!.SetVehStats(this);
    }
}
