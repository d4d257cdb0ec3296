using Engine;
using Xunit;

namespace Game.Tests;

/// <summary>The multiplied reward of a level end: its arithmetic, its armour factor, and its single payment.</summary>
public class RewardPayoutTests : GameTestBase
{
    public static TheoryData<int, int, float, int> PayoutCases => new()
    {
        // reward, multiplier, armour maximum -> coins
        { 100, 3, 1f, 300 },
        { 25, 3, 1.1f, 82 },        // 82.5 in single precision: ties go to the even 82
        { 35, 3, 1.1f, 116 },       // 115.5: ties go to the even 116
        { 40, 5, 1.25f, 250 },
        { 5, 1, 0.5f, 2 },          // 2.5: to the even 2
        { 7, 1, 0.5f, 4 },          // 3.5: to the even 4
        { 30, 1, 1.05f, 31 },       // 1.05f is a little below 1.05: 31.4999986, not a tie
        { 0, 5, 1.3f, 0 },
        { int.MaxValue, 5, 1f, int.MaxValue },  // the whole-coin product saturates rather than wrapping
    };

    [Theory]
    [MemberData(nameof(PayoutCases))]
    public void Multiplied_IsTheSinglePrecisionProductRoundedHalfToEven(int reward, int multiplier, float armour, int coins) =>
        Assert.Equal(coins, LevelRewardPayout.Multiplied(reward, multiplier, armour));

    [Fact]
    public void CurrentMultiplied_TakesTheArmourMaximum_AndOneWithoutAStatHolder()
    {
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.coinsReward = 25;
        Assert.Equal(75, LevelRewardPayout.CurrentMultiplied(3));

        // A vehicle without upgradable stats has no armour factor.
        var stats = new GameObject("Vehicle").AddComponent<VehicleStatistics>();
        Assert.Equal(75, LevelRewardPayout.CurrentMultiplied(3));

        stats.health = stats.GameObject.AddComponent<Health>();
        stats.health.maxHealth = 1.1f;
        Assert.Equal(82, LevelRewardPayout.CurrentMultiplied(3));
    }

    [Fact]
    public void TryPay_PaysOncePerLevelEnd_UntilTheNextLevelResetsTheMark()
    {
        var wallet = new GameObject("Wallet").AddComponent<StoreFast>();
        // A wallet listener that pays again, as a second handler of the same video would.
        bool nestedPaid = true;
        wallet.CoinsAmountChanged += (_, _) => nestedPaid &= !LevelRewardPayout.TryPay(1000);

        Assert.True(LevelRewardPayout.TryPay(300));
        Assert.False(LevelRewardPayout.TryPay(300));
        Assert.Equal(300, wallet.coins);
        Assert.True(nestedPaid);
        Assert.Equal(1, Prefs.GetInt("BlockRewardOnLoadLvl"));

        LevelRewardPayout.ResetForLevel();
        Assert.Equal(0, Prefs.GetInt("BlockRewardOnLoadLvl"));
        Assert.True(LevelRewardPayout.TryPay(120));
        Assert.Equal(420, wallet.coins);
    }

    [Fact]
    public void TryPay_WithoutAWallet_PaysNothingAndLeavesTheLevelUnpaid()
    {
        Assert.False(LevelRewardPayout.TryPay(300));
        Assert.False(LevelRewardPayout.IsPaid);
    }
}
