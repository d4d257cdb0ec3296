using System.Globalization;
using Engine;

/// <summary>
/// The coin wallet: the balance is kept in the saved preference "coinsAmount" and every change is
/// saved at once and reported through <see cref="CoinsAmountChanged"/>. Coins are whole numbers; the
/// balance never goes below zero and saturates at <see cref="int.MaxValue"/>. Lives with the main
/// scene; other components reach it through <see cref="instance"/>. Main thread; the event is
/// raised on it.
/// </summary>
public sealed class StoreFast : Component
{
    public const string CoinsAmountKey = "coinsAmount";

    public static StoreFast? instance;

    /// <summary>The balance.</summary>
    public int coins;

    /// <summary>Raised after every change with the old and the new balance (equal for a change of 0).</summary>
    public event Action<int, int>? CoinsAmountChanged;

    protected override void OnCreated()
    {
        instance = this;
        coins = Prefs.GetInt(CoinsAmountKey, 0);
        if (coins < 0)
        {
            // The wallet never writes a negative balance: such a value is a broken save.
            Tessivar.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "The saved coin balance {0} is negative; the wallet starts empty.", coins));
            coins = 0;
        }
    }

    public int GetCoins() => coins;

    /// <summary>Adds x coins, raises <see cref="CoinsAmountChanged"/> and saves. A negative amount is refused (logged).</summary>
    public void IncreaseCoins(int x)
    {
        if (x < 0)
        {
            // A negative increase is a decrease that skips its balance check.
            Tessivar.Log.Warning(string.Format(CultureInfo.InvariantCulture, "A negative coin increase ({0}) is refused.", x));
            return;
        }
        int old = coins;
        coins = (int)Math.Min((long)coins + x, int.MaxValue);
        Changed(old);
    }

    /// <summary>
    /// Takes x coins when the balance holds them: raises <see cref="CoinsAmountChanged"/>, saves and
    /// returns true. Too few coins, or a negative x, change nothing and return false.
    /// </summary>
    public bool DecreaseCoins(int x)
    {
        if (x < 0 || coins < x) return false;
        int old = coins;
        coins -= x;
        Changed(old);
        return true;
    }

    public bool CanBeBoughtByCoins(int x) => coins >= x;

    void Changed(int old)
    {
        Prefs.SetInt(CoinsAmountKey, coins);
        Prefs.Save();
        GameEvents.Raise(CoinsAmountChanged, old, coins, "StoreFast.CoinsAmountChanged");
    }
}
