/// <summary>The vehicle's fuel tank. The end of a level switches burning off; burning is not built yet.</summary>
public class Fuel : VehicleUpgrade
{
    /// <summary>Burning is on: set by the pedal, cleared by the brake and at the end of a level.</summary>
    public bool canConsumeFuel;
    /// <summary>Fuel left in the tank; the pedal starts the car only while some is left.</summary>
    public float tmpFuel = 1f;

    /// <summary>The hard-usage pitch limit for a power level; the hard-usage rule is not built yet.</summary>
    public virtual void SetLimesRotationFromLevel(int lvl) { }
}

/// <summary>The vehicle's armour; damage is not built yet.</summary>
public class Health : VehicleUpgrade
{
    /// <summary>The armour maximum: the factor of every multiplied payout.</summary>
    public float maxHealth = 1f;
}
