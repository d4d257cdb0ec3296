/// <summary>The vehicle's fuel tank. The end of a level switches burning off; burning is not built yet.</summary>
public class Fuel : VehicleUpgrade
{
    /// <summary>Burning is on: set by the pedal, cleared by the brake and at the end of a level.</summary>
    public bool canConsumeFuel;
    /// <summary>Fuel left in the tank.</summary>
    public float tmpFuel = 1f;
}

/// <summary>The vehicle's armour; damage is not built yet.</summary>
public class Health : VehicleUpgrade
{
    /// <summary>The armour maximum: the factor of every multiplied payout.</summary>
    public float maxHealth = 1f;
}

/// <summary>The engine-power upgrade; its effect on the drive comes with the drive controller.</summary>
public class Power : VehicleUpgrade
{
}
