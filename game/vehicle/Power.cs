using Engine;

/// <summary>
/// The engine-power upgrade: its level picks the drive controller's motor torque and slope limit
/// from the vehicle's tables, and the fuel tank's hard-usage limit. Lives on the vehicle.
/// </summary>
public class Power : VehicleUpgrade
{
    protected override void OnStarted()
    {
        base.OnStarted();
        SetTorque();
    }

    /// <summary>Applies the level's torque and slope limit to the drive controller, when there is one.</summary>
    public void SetTorque()
    {
        // The vehicle's own controller first: another vehicle's instance must not take this power.
        var controller = GetComponentInParent<CarController>();
        if (!controller.IsAlive()) controller = CarController.instance;
        if (!controller.IsAlive()) return;
        controller!.SetMaxTorqueBasedOnLevel(upgradeLevel);
        controller.SetMaxAngle(upgradeLevel);
    }

    public override void CalculateUpgrade()
    {
        base.CalculateUpgrade();
        var stats = VehicleStatistics.instance;
        if (stats.IsAlive() && stats!.fuel.IsAlive()) stats.fuel!.SetLimesRotationFromLevel(upgradeLevel);
        SetTorque();
    }
}
