using Engine;

/// <summary>
/// One vehicle as the designer describes it: how it is named and sold, and the templates of the
/// vehicle and of its two cameras. Content fills these once at start-up; the game only reads them.
/// </summary>
public sealed class Vehicle
{
    /// <summary>Compared by the garage and the offers to tell vehicles apart.</summary>
    public string vehicleID = "";
    public string displayName = "";
    /// <summary>Shown by the garage, the offers and the end screen.</summary>
    public Sprite? vehicleIcon;
    /// <summary>Owned from the start.</summary>
    public bool isDefaultVehicle;
    /// <summary>May be won with a rewarded video (the end screen's offer).</summary>
    public bool canBeBoughtByVideo = true;
    /// <summary>The roster the vehicle belongs to.</summary>
    public vehicleType vehicleType = vehicleType.car;
    public int price = 500;
    public Currencies currency = Currencies.coins;
    public int secPrice = 100;
    public Currencies secCurrency = Currencies.diamonds;
    public Template? vehicleTemplate;
    /// <summary>The chase camera (a <see cref="CameraFollower"/>).</summary>
    public Template? vehicleCamera;
    /// <summary>The top-down camera (a <see cref="DroneCameraFollower"/>); the bonus vehicle has none.</summary>
    public Template? vehicleDroneCamera;

    public override string ToString() => vehicleID;
}

/// <summary>
/// The vehicle definitions: the cars, the trucks and the bonus level's vehicles. The position of a
/// vehicle in its list is its purchase number in the saved "…_bought_" flags, so entries are only
/// ever appended.
/// </summary>
public sealed class VehicleConfig : DataAsset
{
    public List<Vehicle> VehiclesDefinition = new();
    public List<Vehicle> TrucksDefinitions = new();
    public List<Vehicle> BonusVehicleDefinitions = new();
}
