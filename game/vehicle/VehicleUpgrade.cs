using Engine;

/// <summary>Which stat an upgrade raises; the names are part of the save keys.</summary>
public enum UpgradeType
{
    fuel = 0,
    health = 1,
    dmgRes = 2,
    enginePower = 3,
}

/// <summary>
/// The base of the vehicle's upgradable stats (<see cref="Fuel"/>, <see cref="Health"/>,
/// <see cref="Power"/>): the stat's level from 1 to the manager's maximum, its price and its
/// purchase. Each stat overrides the creation step and <see cref="CalculateUpgrade"/> and runs the
/// base versions first. Main thread; lives on the vehicle.
/// </summary>
public class VehicleUpgrade : Component
{
    public int upgradeLevel = 1;
    public string vehName = "";
    public int vehPosition;
    public string upgradeName = "";
    public UpgradeType upgradeType;
    public int price;
    public int basicPrice;
    /// <summary>Not used.</summary>
    public int priceMultiplier;
    public bool maxLevelReached;

    /// <summary>Raised when the maximum level is reached and on each price calculation while it is.</summary>
    public event Action? MaxLevelReached;
    /// <summary>Raised on each price calculation below the maximum.</summary>
    public event Action<int>? PriceChanged;
    /// <summary>Raised on load and after every level change.</summary>
    public event Action<int>? LevelChanged;

    /// <summary>The creation step: the saved level, then the stat's effect and its price.</summary>
    protected override void OnCreated() => CalculateUpgrade();

    /// <summary>Applies the stat's effect for <see cref="upgradeLevel"/> (in the overrides) and computes the price.</summary>
    public virtual void CalculateUpgrade() { }

    protected void RaiseMaxLevelReached() => GameEvents.Raise(MaxLevelReached, "VehicleUpgrade.MaxLevelReached");
    protected void RaisePriceChanged(int value) => GameEvents.Raise(PriceChanged, value, "VehicleUpgrade.PriceChanged");
    protected void RaiseLevelChanged(int level) => GameEvents.Raise(LevelChanged, level, "VehicleUpgrade.LevelChanged");
}
