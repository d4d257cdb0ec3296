using Xunit;

namespace Game.Tests;

public class LevelRulesTests
{
    public static TheoryData<int, int, bool, bool, int?, int, int> RewardCases => new()
    {
        // base, index, passed, stats, flags, lives -> coins
        { 250, 0, true, true, null, 3, 400 },     // the first level pays 400 either way
        { 250, 0, false, true, 0, 1, 400 },
        { 250, 6, false, true, 0, 3, 37 },        // 0.15 x 250 = 37.5, truncated
        { 250, 6, false, true, 1, 3, 75 },
        { 250, 6, false, true, 2, 3, 125 },
        { 250, 6, false, true, 3, 3, 175 },
        { 250, 6, false, true, 4, 3, 250 },       // four or more flags pay in full
        { 250, 6, true, true, 0, 3, 250 },        // a pass ignores the flags
        { 250, 6, false, true, null, 3, 250 },    // no flag manager
        { 333, 5, false, true, 1, 3, 99 },        // 0.3f x 333 = 99.9 in single precision, truncated
        { 250, 6, true, false, null, 2, 500 },    // without stats: by lives left
        { 250, 6, true, false, null, 3, 1000 },
        { 250, 6, true, false, null, 1, 250 },
        { 250, 0, false, false, 0, 3, 1000 },     // without stats the first-level rule does not apply
        { 250, 6, false, false, null, 0, 250 },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void Reward_ByOutcomeFlagsAndLives_MatchesTheTable(int baseReward, int index, bool passed, bool stats, int? flags, int lives, int expected) =>
        Assert.Equal(expected, LevelRules.Reward(baseReward, index, passed, stats, flags, lives));

    [Theory]
    [InlineData(0, 8, true, "LEVEL_1_PASSED")]
    [InlineData(0, 8, false, "LEVEL_1_FAILED")]
    [InlineData(19, 50, true, "LEVEL_20_PASSED")]
    [InlineData(20, 50, false, null)]              // n = 21: neither below 20 nor a multiple of 5
    [InlineData(23, 50, false, null)]              // only "LEVEL_END" goes out
    [InlineData(24, 50, false, "LEVEL_25_FAILED")]
    [InlineData(44, 50, true, "LEVEL_45_PASSED")]
    [InlineData(48, 49, true, "LAST_LEVEL_PASSED")]
    [InlineData(48, 49, false, "LAST_LEVEL_FAILED48")]
    [InlineData(49, 50, true, "LEVEL_50_PASSED")]  // a fifth level number wins over "last"
    [InlineData(50, 51, false, "LAST_LEVEL_FAILED50")]
    public void LevelResultEventName_ByIndexAndCount_MatchesTheDashboardNames(int index, int count, bool passed, string? expected) =>
        Assert.Equal(expected, LevelRules.LevelResultEventName(index, count, passed));

    [Fact]
    public void LevelStartedEventName_IsTheLevelNumber() =>
        Assert.Equal(["LEVEL_1_STARTED", "LEVEL_10_STARTED"], new[] { LevelRules.LevelStartedEventName(0), LevelRules.LevelStartedEventName(9) });

    [Theory]
    [InlineData(4, 5, new[] { 3, 8, 13, 18 })]
    [InlineData(4, 0, new[] { 3 })]
    [InlineData(1, 1, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19 })]
    [InlineData(0, 0, new int[0])]
    public void IsRateUsDue_FirstAndInterval_DueAtTheseIndexes(int first, int interval, int[] dueIndexes)
    {
        var due = Enumerable.Range(0, 20).Where(i => LevelRules.IsRateUsDue(i, first, interval)).ToArray();
        Assert.Equal(dueIndexes, due);
    }
}

public class HudClockTests
{
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(75.5f, "01:15:50")]
    [InlineData(3725.25f, "02:05:25")]   // the hour is dropped
    [InlineData(9.999f, "00:09:99")]     // hundredths are cut, not rounded
    public void FormatToHHMMSS_Seconds_MinutesSecondsHundredths(float seconds, string text) =>
        Assert.Equal(text, HUD.FormatToHHMMSS(seconds));
}
