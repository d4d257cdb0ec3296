/// <summary>Which roster a level or a vehicle belongs to.</summary>
public enum vehicleType
{
    car = 0,
    truck = 1,
    none = 2,
}

/// <summary>The currencies prices and rewards are given in.</summary>
public enum Currencies
{
    coins = 0,
    diamonds = 1,
}
