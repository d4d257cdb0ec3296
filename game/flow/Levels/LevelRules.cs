using System.Globalization;

/// <summary>The level flow's pure rules: rewards, analytics names and the rate-us schedule.</summary>
public static class LevelRules
{
    /// <summary>Coins of the first level (index 0), passed or failed, for a vehicle with stats.</summary>
    public const int FirstLevelReward = 400;

    /// <summary>Reward factor of a failed level by flags collected: 0, 1, 2, 3 flags. Four or more, or a pass, pay in full.</summary>
    public static readonly float[] FlagRewardFactors = { 0.15f, 0.3f, 0.5f, 0.7f };

    /// <summary>Reward multiplier by lives left, for a vehicle without stats: [lives] (1 for any other count).</summary>
    public static readonly int[] LivesRewardMultipliers = { 1, 1, 2, 4 };

    /// <summary>Levels whose results are always reported: indexes below this, and every fifth level number.</summary>
    public const int ReportedLevelsBelow = 20;

    /// <summary>
    /// The coins of a level end. With a vehicle that has stats: 400 on the first level, else the base
    /// times the flag factor (single precision, truncated). Without one: by lives left.
    /// </summary>
    /// <param name="flagsCollected">Flags of a flag level, or null when the level has no flags.</param>
    public static int Reward(int baseReward, int lvlIndex, bool passed, bool vehicleHasStats, int? flagsCollected, int playerLives)
    {
        if (!vehicleHasStats)
        {
            int multiplier = playerLives >= 0 && playerLives < LivesRewardMultipliers.Length ? LivesRewardMultipliers[playerLives] : 1;
            return baseReward * multiplier;
        }
        if (lvlIndex == 0) return FirstLevelReward;
        float factor = 1f;
        if (!passed && flagsCollected is int flags && flags >= 0 && flags < FlagRewardFactors.Length)
            factor = FlagRewardFactors[flags];
        float coins = factor * baseReward;
        return (int)coins;
    }

    /// <summary>
    /// The per-level analytics event of a level end, or null when none is sent: "LEVEL_n_PASSED" or
    /// "LEVEL_n_FAILED" (n = index + 1) for indexes below 20 and every fifth n; else on the last level
    /// "LAST_LEVEL_PASSED", or "LAST_LEVEL_FAILED" followed by the zero-based index.
    /// </summary>
    public static string? LevelResultEventName(int lvlIndex, int levelCount, bool passed)
    {
        int n = lvlIndex + 1;
        if (lvlIndex < ReportedLevelsBelow || n % 5 == 0)
            return string.Create(CultureInfo.InvariantCulture, $"LEVEL_{n}_{(passed ? "PASSED" : "FAILED")}");
        if (n == levelCount)
            return passed ? "LAST_LEVEL_PASSED" : string.Create(CultureInfo.InvariantCulture, $"LAST_LEVEL_FAILED{lvlIndex}");
        return null;
    }

    /// <summary>"LEVEL_n_STARTED" for the zero-based index.</summary>
    public static string LevelStartedEventName(int levelIndex) =>
        string.Create(CultureInfo.InvariantCulture, $"LEVEL_{levelIndex + 1}_STARTED");

    /// <summary>
    /// The rate-us panel is due after level number F, then every I levels after it (I = 0: only at F).
    /// </summary>
    public static bool IsRateUsDue(int lvlIndex, int firstShow, int interval)
    {
        int n = lvlIndex + 1;
        if (n == firstShow) return true;
        return n > firstShow && interval != 0 && (n - firstShow) % interval == 0;
    }
}
