using Xunit;

namespace Game.Tests;

/// <summary>The price rules of the stat upgrades: the bands of table mode and the growth of formula mode.</summary>
public class UpgradePricingTests
{
    public static TheoryData<int, int, int, int?> BandCases => new()
    {
        // position, level number N, upgrade level L -> table index with the interval 6 (null: no band)
        { 1, 1, 1, 0 },
        { 1, 5, 5, 4 },
        { 1, 6, 1, null },      // between the bands of position 1
        { 1, 12, 3, null },
        { 1, 21, 2, 7 },        // I + L - 1
        { 1, 45, 5, 16 },       // 2I + L - 1
        { 1, 59, 1, null },
        { 1, 60, 1, 12 },       // the last band, from 60 on
        { 2, 10, 1, 2 },        // L + 1
        { 2, 11, 1, null },
        { 2, 30, 3, 10 },
        { 2, 48, 2, 15 },
        { 3, 15, 5, 9 },        // L + 4
        { 3, 33, 2, 12 },
        { 3, 56, 1, null },
        { 4, 20, 1, 8 },        // L + 7
        { 4, 36, 4, 17 },
        { 4, 60, 5, 24 },       // the 56..60 band of position 4
        { 4, 61, 5, 24 },       // its last band starts at 61
        { 4, 41, 1, null },
    };

    [Theory]
    [MemberData(nameof(BandCases))]
    public void TableIndex_ByPositionAndLevelBand(int position, int levelNumber, int upgradeLevel, int? index) =>
        Assert.Equal(index, UpgradePricing.TableIndex(position, levelNumber, upgradeLevel, 6));

    [Fact]
    public void TableIndex_FollowsTheInterval_AndPositionsOutsideTheRosterHaveNoBands()
    {
        Assert.Equal(10 + 3 - 1, UpgradePricing.TableIndex(1, 22, 3, 10));
        Assert.Equal(2 * 10 + 3 + 7, UpgradePricing.TableIndex(4, 70, 3, 10));
        Assert.False(UpgradePricing.HasRows(0));
        Assert.False(UpgradePricing.HasRows(5));
        Assert.True(UpgradePricing.HasRows(4));
    }

    public static TheoryData<int, int, int, int> FormulaCases => new()
    {
        // base price, purchases n, step s -> price
        { 100, 0, 50, 100 },
        { 100, 1, 50, 100 },
        { 100, 2, 50, 225 },
        { 100, 3, 50, 375 },
        { 100, 4, 50, 550 },
        { 100, 2, 75, 237 },    // each term is halved in whole coins: 75 / 2 = 37
        { 100, 3, 75, 412 },    // 300 + 37 + 75
        { 100, 30_000_000, 50, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(FormulaCases))]
    public void FormulaPrice_GrowsWithThePurchasesOfTheStat(int basicPrice, int purchases, int step, int price) =>
        Assert.Equal(price, UpgradePricing.FormulaPrice(basicPrice, purchases, step));
}
