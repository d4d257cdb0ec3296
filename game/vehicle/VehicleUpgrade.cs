using System.Collections;
using System.Globalization;
using Engine;
using Orvalla.Pelora;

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
/// purchase for coins or for a rewarded video. Each stat overrides the creation step and
/// <see cref="CalculateUpgrade"/> and runs the base versions first. The level is saved per vehicle
/// (<see cref="StatKey"/>) and, by purchases, per roster position (<see cref="PositionKey"/>). The
/// <see cref="VehicleUpgradeManager"/> must exist before an upgrade is created. Overrides of the
/// destruction step must run the base one, which drops a video purchase still waiting for its
/// answer. Main thread; lives on the vehicle; events are raised on the main thread.
/// </summary>
public class VehicleUpgrade : Component
{
    /// <summary>Real seconds after creation at which the price is computed again with the fetched remote values.</summary>
    public const float RemoteRecalculationDelaySeconds = 1.5f;
    /// <summary>The readiness of upgrade videos is asked under this placement name.</summary>
    public const string ReadinessPlacement = "Upgrade";

    /// <summary>Current level, 1 .. the manager's maximum.</summary>
    public int upgradeLevel = 1;
    /// <summary>The vehicle's name, part of <see cref="StatKey"/>.</summary>
    public string vehName = "";
    /// <summary>The vehicle's place 1 to 4 in the roster: the price band and <see cref="PositionKey"/>.</summary>
    public int vehPosition;
    /// <summary>The stat's shown name.</summary>
    public string upgradeName = "";
    public UpgradeType upgradeType;
    /// <summary>Current price in coins; never negative.</summary>
    public int price;
    /// <summary>Base price of formula mode.</summary>
    public int basicPrice = 100;
    /// <summary>Not used.</summary>
    public int priceMultiplier;
    public bool maxLevelReached;
    /// <summary>The step S of formula mode (remote "REWARD_STEP" as a number, 50 below 1).</summary>
    public float priceMultiplierFromConfig = 50f;
    /// <summary>The interval I of table mode (remote "UPGRADE_PRICE_INTERVAL").</summary>
    public int upgradePriceInterval = 6;
    /// <summary>The offset O of table mode (remote "REWARD_STEP" as an integer).</summary>
    public int upgradePriceOffset;
    /// <summary>The icon on the stat's button.</summary>
    public Sprite? upgradeIcon;

    /// <summary>Raised when the maximum level is reached and on each price calculation while it is.</summary>
    public event Action? MaxLevelReached;
    /// <summary>Raised on each price calculation below the maximum.</summary>
    public event Action<int>? PriceChanged;
    /// <summary>Raised on load and after every level change.</summary>
    public event Action<int>? LevelChanged;

    bool waitingForVideo;

    /// <summary>The per-vehicle level key: vehicle name + type name + "_stat".</summary>
    public string StatKey => vehName + upgradeType.ToString() + "_stat";

    /// <summary>The per-position level key, or null for an upgrade outside positions 1 to 4 or of type <see cref="UpgradeType.dmgRes"/>.</summary>
    public string? PositionKey => vehPosition is >= 1 and <= 4 && PositionKeySuffix(upgradeType) is { } suffix
        ? PositionKeyFor(vehPosition.ToString(CultureInfo.InvariantCulture), suffix)
        : null;

    static string PositionKeyFor(string position, string suffix) => "Vehicle_" + position + suffix;

    static string? PositionKeySuffix(UpgradeType type) => type switch
    {
        UpgradeType.fuel => "_fuellvl",
        UpgradeType.health => "_healthlvl",
        UpgradeType.enginePower => "_powerlvl",
        _ => null,
    };

    /// <summary>The analytics event of a purchase; none for a type without a stat.</summary>
    public static string? PurchaseEventName(UpgradeType type) => type switch
    {
        UpgradeType.fuel => "UPGRADE_FUEL",
        UpgradeType.health => "UPGRADE_ARMOR",
        UpgradeType.enginePower => "UPGRADE_POWER",
        _ => null,
    };

    /// <summary>The rewarded-video placement of a purchase.</summary>
    public static string VideoPlacement(UpgradeType type) => type switch
    {
        UpgradeType.fuel => "VIDEO_FOR_FUEL",
        UpgradeType.health => "VIDEO_FOR_ARMOR",
        _ => "VIDEO_FOR_POWER",
    };

    static VehicleUpgradeManager? Manager => VehicleUpgradeManager.instance.IsAlive() ? VehicleUpgradeManager.instance : null;

    /// <summary>The creation step: the saved level, the stat's effect and price, and again once the remote values are in.</summary>
    protected override void OnCreated()
    {
        upgradeLevel = ReadLevel(StatKey);
        RaiseLevelChanged(upgradeLevel);
        CalculateUpgrade();
        if (Manager is { } manager && upgradeLevel == manager.maximumUpgradeLevel)
        {
            maxLevelReached = true;
            RaiseMaxLevelReached();
        }
        if (GameObject.ActiveInHierarchy) StartRoutine(RecalculateWithRemoteValues());
    }

    protected override void OnDestroyed() => StopWaitingForVideo();

    IEnumerator RecalculateWithRemoteValues()
    {
        yield return Wait.RealSeconds(RemoteRecalculationDelaySeconds);
        CalculateUpgrade();
    }

    /// <summary>Applies the stat's effect for <see cref="upgradeLevel"/> (in the overrides) and computes the price.</summary>
    public virtual void CalculateUpgrade() => CalculatePrice();

    /// <summary>
    /// The price for the current level, by the manager's table or formula; nothing without a manager.
    /// Raises <see cref="PriceChanged"/> below the maximum level and <see cref="MaxLevelReached"/> at it.
    /// </summary>
    public void CalculatePrice()
    {
        if (Manager is not { } manager) return;
        int levelNumber = (LevelManager.instance.IsAlive() ? LevelManager.instance!.unlockedLevelIndex : 0) + 1;
        if (manager.useArrayInsteadOfFormula) PriceFromTable(manager, levelNumber);
        else PriceFromFormula(manager);
        if (price < 0) price = 0;
        if (upgradeLevel < manager.maximumUpgradeLevel) RaisePriceChanged(price);
        else RaiseMaxLevelReached();
    }

    void PriceFromTable(VehicleUpgradeManager manager, int levelNumber)
    {
        // A step of zero, or a negative one, would fold the price bands onto each other; a negative
        // offset could make a price negative.
        upgradePriceInterval = RemoteSettings.UpgradePriceInterval.Read();
        if (upgradePriceInterval <= 0) upgradePriceInterval = RemoteSettings.UpgradePriceInterval.Default;
        upgradePriceOffset = RemoteSettings.RewardStepOffset.Read();
        if (upgradePriceOffset < 0) upgradePriceOffset = RemoteSettings.RewardStepOffset.Default;

        var table = manager.upgradePrices;
        bool banded = UpgradePricing.HasRows(vehPosition);
        int? index = banded
            ? UpgradePricing.TableIndex(vehPosition, levelNumber, upgradeLevel, upgradePriceInterval)
            : upgradeLevel;
        if (index is not int i) return; // no band of this position holds the level: the price stays
        if (i < 0 || i >= table.Count)
        {
            Tessivar.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "The upgrade price table has no entry {0} ({1} entries; position {2}, level number {3}, upgrade level {4}, interval {5}); the price stays {6}.",
                i, table.Count, vehPosition, levelNumber, upgradeLevel, upgradePriceInterval, price));
            return;
        }
        price = banded ? (int)Math.Clamp((long)table[i] + upgradePriceOffset, int.MinValue, int.MaxValue) : table[i];
    }

    void PriceFromFormula(VehicleUpgradeManager manager)
    {
        priceMultiplierFromConfig = RemoteSettings.RewardStepMultiplier.Read();
        int step = priceMultiplierFromConfig >= int.MaxValue ? int.MaxValue : (int)priceMultiplierFromConfig;
        int purchases = upgradeType switch
        {
            UpgradeType.fuel => manager.fuelLvl,
            UpgradeType.health => manager.armorLvl,
            UpgradeType.enginePower => manager.powerLvl,
            _ => 0,
        };
        price = UpgradePricing.FormulaPrice(basicPrice, purchases, step);
    }

    // ---- Purchases --------------------------------------------------------------------------

    /// <summary>Buys the next level for <see cref="price"/> coins; refused (with its sound) at the maximum level or without the coins.</summary>
    public void TryToIncreaseForCoins()
    {
        var wallet = StoreFast.instance.IsAlive() ? StoreFast.instance : null;
        // At the maximum the level cannot rise, so nothing may be taken for it.
        if (maxLevelReached || wallet is null || !wallet.CanBeBoughtByCoins(price))
        {
            CantBuy();
            return;
        }
        EconomyUi.PlaySound(s => s.upgradebought);
        if (wallet.DecreaseCoins(price)) IncreaseUpgrade();
    }

    /// <summary>
    /// Asks for a rewarded video of the stat's placement and buys the next level when it succeeds;
    /// a cancel or a failure only plays the refusal sound. Whichever outcome comes first removes all
    /// three handlers. Refused at the maximum level.
    /// </summary>
    public void TryToIncreaseForVideo()
    {
        var banners = Banners.instance.IsAlive() ? Banners.instance : null;
        if (maxLevelReached || banners is null)
        {
            CantBuy();
            return;
        }
        // A second ask while one is out keeps one set of handlers, so one success buys one level.
        StopWaitingForVideo();
        waitingForVideo = true;
        PLSDK.VideoCancelEvent += HandleVideoFailed;
        PLSDK.VideoFailEvent += HandleVideoFailed;
        PLSDK.VideoSuccessEvent += HandleVideoSucceeded;
        banners.ShowRewardedVideo(VideoPlacement(upgradeType));
    }

    void HandleVideoSucceeded()
    {
        StopWaitingForVideo();
        if (!this.IsAlive()) return;
        EconomyUi.PlaySound(s => s.upgradebought);
        IncreaseUpgrade();
    }

    void HandleVideoFailed()
    {
        StopWaitingForVideo();
        CantBuy();
    }

    void StopWaitingForVideo()
    {
        if (!waitingForVideo) return;
        waitingForVideo = false;
        PLSDK.VideoCancelEvent -= HandleVideoFailed;
        PLSDK.VideoFailEvent -= HandleVideoFailed;
        PLSDK.VideoSuccessEvent -= HandleVideoSucceeded;
    }

    static void CantBuy() => EconomyUi.PlaySound(s => s.cantBuyUpgrade);

    /// <summary>
    /// A paid purchase: the level continues from the roster position's saved level, rises by one up to
    /// the maximum, is counted, reported, applied and saved.
    /// </summary>
    void IncreaseUpgrade()
    {
        var manager = Manager;
        int max = manager?.maximumUpgradeLevel ?? int.MaxValue;
        string? positionKey = PositionKey;
        if (positionKey is not null) upgradeLevel = ReadLevel(positionKey);
        if (upgradeLevel < max)
        {
            upgradeLevel += 1;
            if (positionKey is not null) Prefs.SetInt(positionKey, upgradeLevel);
        }
        if (upgradeLevel == max)
        {
            maxLevelReached = true;
            RaiseMaxLevelReached();
        }
        manager?.IncreasePerLevel(upgradeType);
        if (PurchaseEventName(upgradeType) is { } eventName) PLSDK.SendEvent(eventName);
        if (upgradeType == UpgradeType.fuel && HUD.instance.IsAlive()) HUD.instance!.FirstFuelBought();
        AfterLevelChange();
    }

    /// <summary>Developer affordance: one level up (to the maximum); counters, coins and the position's level stay.</summary>
    public void IncreaseUpgradeCheat()
    {
        if (!AppInfo.DeveloperMode) return;
        int max = Manager?.maximumUpgradeLevel ?? int.MaxValue;
        if (upgradeLevel < max)
        {
            upgradeLevel += 1;
            if (upgradeLevel == max)
            {
                maxLevelReached = true;
                RaiseMaxLevelReached();
            }
        }
        AfterLevelChange();
    }

    /// <summary>Developer affordance: one level down (to 1); counters, coins and the position's level stay.</summary>
    public void DecreaseUpgradeCheat()
    {
        if (!AppInfo.DeveloperMode) return;
        if (upgradeLevel > 1)
        {
            upgradeLevel -= 1;
            // Below the maximum again: it can be bought again.
            maxLevelReached = false;
        }
        AfterLevelChange();
    }

    void AfterLevelChange()
    {
        RaiseLevelChanged(upgradeLevel);
        CalculateUpgrade();
        Prefs.SetInt(StatKey, upgradeLevel);
        Prefs.Save();
    }

    /// <summary>Saves the level under the per-position key of that position.</summary>
    public void SaveVehicleUpgrade(string position)
    {
        if (PositionKeySuffix(upgradeType) is { } suffix) Prefs.SetInt(PositionKeyFor(position, suffix), upgradeLevel);
    }

    /// <summary>Takes the level saved under the per-position key of that position (1 when none).</summary>
    public void LoadVehicleUpgrade(string position)
    {
        if (PositionKeySuffix(upgradeType) is { } suffix) upgradeLevel = ReadLevel(PositionKeyFor(position, suffix));
    }

    /// <summary>A saved level, kept within 1 .. the maximum (one log line when it was not).</summary>
    int ReadLevel(string key)
    {
        int saved = Prefs.GetInt(key, 1);
        int max = Manager?.maximumUpgradeLevel ?? int.MaxValue;
        int level = Math.Clamp(saved, 1, Math.Max(1, max));
        if (level != saved)
            Tessivar.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "The saved upgrade level {0} of '{1}' is outside 1..{2}; level {3} is used.", saved, key, max, level));
        return level;
    }

    protected void RaiseMaxLevelReached() => GameEvents.Raise(MaxLevelReached, "VehicleUpgrade.MaxLevelReached");
    protected void RaisePriceChanged(int value) => GameEvents.Raise(PriceChanged, value, "VehicleUpgrade.PriceChanged");
    protected void RaiseLevelChanged(int level) => GameEvents.Raise(LevelChanged, level, "VehicleUpgrade.LevelChanged");
}
