/*
 * Checks the coin wallet through what a caller can observe: its balance, the change events it
 * raises, the stored "coinsAmount" and the number of saves. Each test builds its wallet with
 * MakeWallet, which prepares the stored balance first and then records every change event in a
 * list.
 */
using Engine;
using Xunit;

namespace Game.Tests;

/// <summary>The coin wallet: its saved balance, its change event, and the changes it refuses.</summary>
public class WalletTests : GameTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    readonly List<(int Old, int New)> changes = new();

    /// <summary>
    /// The balance must be stored before the component is added, because the wallet reads it on
    /// creation. With null the key is left unset.
    /// </summary>
    StoreFast MakeWallet(int? saved = null)
    {
        if (saved is int coins) Prefs.SetInt("coinsAmount", coins);
        var wallet = new GameObject("Wallet").AddComponent<StoreFast>();
        wallet.CoinsAmountChanged += (o, n) => changes.Add((o, n));
        return wallet;
    }

    [Fact]
    public void IncreaseCoins_AddsRaisesAndSaves_EvenForZero()
    {
        var wallet = MakeWallet(saved: 40);
        // Taken after the creation, so that only the saves of the calls below are counted.
        int saves = World.Prefs.SaveCount;

        wallet.IncreaseCoins(25);
        wallet.IncreaseCoins(0);

        Assert.Equal(65, wallet.GetCoins());
        Assert.Equal([(40, 65), (65, 65)], changes);
        Assert.Equal(65, Prefs.GetInt("coinsAmount"));
        Assert.Equal(saves + 2, World.Prefs.SaveCount);
    }

    public static TheoryData<int, int, bool, int> DecreaseCases => new()
    {
        // balance, amount -> taken, balance after
        { 100, 30, true, 70 },
        { 100, 100, true, 0 },      // the whole balance
        { 100, 101, false, 100 },   // one more than the balance
        { 100, -50, false, 100 },   // a negative decrease would add coins
        { 0, 0, true, 0 },
    };

    [Theory]
    [MemberData(nameof(DecreaseCases))]
    public void DecreaseCoins_TakesOnlyWhatTheBalanceHolds(int balance, int amount, bool taken, int after)
    {
        var wallet = MakeWallet(saved: balance);
        int saves = World.Prefs.SaveCount;

        Assert.Equal(taken, wallet.DecreaseCoins(amount));

        Assert.Equal(after, wallet.GetCoins());
        Assert.Equal(after, Prefs.GetInt("coinsAmount"));
        // An accepted decrease raises one event and saves once, even for 0 coins: (0, 0). A
        // refused one, such as 101 from 100, does neither.
        Assert.Equal(taken ? [(balance, after)] : [], changes);
        Assert.Equal(saves + (taken ? 1 : 0), World.Prefs.SaveCount);
    }

    [Fact]
    public void IncreaseCoins_NegativeAmountIsRefused_AndALargeOneSaturates()
    {
        var wallet = MakeWallet(saved: int.MaxValue - 10);

        wallet.IncreaseCoins(-5);
        Assert.Empty(changes);
        Assert.Contains(Console.Texts(), t => t.Contains("negative coin increase", StringComparison.Ordinal));

        // Only 10 coins fit below the limit. A plain int addition of 100 would wrap to a negative
        // balance, so the wallet stops at int.MaxValue and reports that value in the event.
        wallet.IncreaseCoins(100);
        Assert.Equal(int.MaxValue, wallet.GetCoins());
        Assert.Equal([(int.MaxValue - 10, int.MaxValue)], changes);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(1250, 1250)]
    [InlineData(-300, 0)]       // never written by the wallet: a broken save
    public void Creation_LoadsTheSavedBalance(int? saved, int expected)
    {
        var wallet = MakeWallet(saved);

        Assert.Equal(expected, wallet.coins);
        Assert.Same(wallet, StoreFast.instance);
        // Comparing null with 0 gives false, so only the case of -300 expects the message.
        Assert.Equal(saved < 0, Console.Texts().Any(t => t.Contains("negative", StringComparison.Ordinal)));
        Assert.True(wallet.CanBeBoughtByCoins(expected));
        Assert.False(wallet.CanBeBoughtByCoins(expected + 1));
    }
}
