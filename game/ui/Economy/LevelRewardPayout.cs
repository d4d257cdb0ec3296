using Engine;

/// <summary>
/// The multiplied reward of a level end and its single payment. Every payer of a multiplied reward
/// (the reward meter's free fields, its video success, the end screen's coin video) goes through
/// <see cref="TryPay"/>, so whichever runs first pays and the others find the level paid. The mark is
/// the saved "BlockRewardOnLoadLvl": 1 once paid, 0 again at every level load. Main thread.
/// </summary>
public static class LevelRewardPayout
{
    public const string BlockRewardOnLoadLvlKey = "BlockRewardOnLoadLvl";

    /// <summary>
    /// reward × multiplier × the armour maximum: the whole-coin product first, then one single-precision
    /// product, rounded to the nearest integer with ties to even (25 × 3 × 1.1 pays 82, 35 × 3 × 1.1 pays 116).
    /// </summary>
    public static int Multiplied(int reward, int multiplier, float armourMaximum)
    {
        int coins = (int)Math.Clamp((long)reward * multiplier, int.MinValue, int.MaxValue);
        // Stored in a float so the product is single precision on every runtime.
        float product = armourMaximum * coins;
        float rounded = MathF.Round(product, MidpointRounding.ToEven);
        if (float.IsNaN(rounded)) return 0;
        return rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
    }

    /// <summary>The current vehicle's armour maximum; 1 for a vehicle without upgradable stats.</summary>
    public static float ArmourMaximum =>
        VehicleStatistics.instance.IsAlive() && VehicleStatistics.instance!.health.IsAlive()
            ? VehicleStatistics.instance.health!.maxHealth
            : 1f;

    /// <summary>The level's reward (<see cref="GameManager.coinsReward"/>) multiplied as it is paid.</summary>
    public static int CurrentMultiplied(int multiplier) =>
        Multiplied(GameManager.instance.IsAlive() ? GameManager.instance!.coinsReward : 0, multiplier, ArmourMaximum);

    /// <summary>The reward of this level end was paid already.</summary>
    public static bool IsPaid => Prefs.GetInt(BlockRewardOnLoadLvlKey, 0) != 0;

    /// <summary>
    /// Pays the amount into the wallet and marks the level paid, unless it was paid already or there is
    /// no wallet; true when it paid.
    /// </summary>
    public static bool TryPay(int amount)
    {
        if (IsPaid || !StoreFast.instance.IsAlive()) return false;
        // Marked before the coins go in, so a listener of the wallet that pays again is refused.
        Prefs.SetInt(BlockRewardOnLoadLvlKey, 1);
        StoreFast.instance!.IncreaseCoins(amount);
        return true;
    }

    /// <summary>A new level: its reward can be paid again.</summary>
    public static void ResetForLevel() => Prefs.SetInt(BlockRewardOnLoadLvlKey, 0);
}
