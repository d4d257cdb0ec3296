using Engine;
using Orvalla.Pelora;
using Testing;
using Xunit;

namespace Game.Tests;

/// <summary>
/// The stat upgrades in the running game: purchases through the HUD's buttons, for coins and by
/// video, the caps per level and per round, the maximum level, prices by table and by formula with
/// their remote values, and every key they save. The main scene's values apply: maximum level 5,
/// 2 purchases of a stat per level, 3 per round, formula prices.
/// </summary>
public class UpgradeTests : EconomyTestBase
{
    /// <summary>Lets a button's bounce finish, so its state and texts show.</summary>
    void Settle() => RunSeconds(0.6);

    VehicleStatistics StartWithVehicle(int coins = 1000, string name = "Jeep", int position = 1)
    {
        BootToFirstLevel();
        if (coins > 0) Wallet.IncreaseCoins(coins);
        var stats = PlaceVehicle(name, position);
        Settle();
        return stats;
    }

    static VehicleUpgrade Stat(VehicleStatistics stats, UpgradeType type) => type switch
    {
        UpgradeType.fuel => stats.fuel!,
        UpgradeType.health => stats.health!,
        _ => stats.power!,
    };

    public static TheoryData<UpgradeType, string, string, string, string, string> PurchaseCases => new()
    {
        // stat, its button -> per-vehicle key, per-position key, analytics event, global count key
        { UpgradeType.fuel, "FuelUpgrade", "Jeepfuel_stat", "Vehicle_2_fuellvl", "UPGRADE_FUEL", "fuelLvl_forArray" },
        { UpgradeType.health, "ArmourUpgrade", "Jeephealth_stat", "Vehicle_2_healthlvl", "UPGRADE_ARMOR", "armorLvl_forArray" },
        { UpgradeType.enginePower, "PowerUpgrade", "JeepenginePower_stat", "Vehicle_2_powerlvl", "UPGRADE_POWER", "powerLvl_forArray" },
    };

    [Theory]
    [MemberData(nameof(PurchaseCases))]
    public void BuyForCoins_ByClickingItsButton_TakesThePriceRaisesTheLevelAndSavesItsKeys(
        UpgradeType type, string buttonName, string statKey, string positionKey, string eventName, string globalKey)
    {
        var stats = StartWithVehicle(position: 2);
        new GameObject("HUD").AddComponent<HUD>();
        var upgrade = Stat(stats, type);
        var button = Button(type);
        Assert.Equal("ForCoins", ShownState(button));
        Assert.Equal(100, upgrade.price);

        Driver.Click(buttonName);
        Settle();

        Assert.Equal(900, Wallet.coins);
        Assert.Equal(2, upgrade.upgradeLevel);
        Assert.Equal(2, SavedInt(statKey));
        Assert.Equal(2, SavedInt(positionKey));
        Assert.Equal(1, SavedInt(globalKey));
        Assert.Equal(1, SavedInt("tmp_roundSave"));
        Assert.Equal(eventName, EventNames[^1]);
        Assert.Equal(type == UpgradeType.fuel ? 1 : -1, SavedInt("FIRST_FUEL_BOUGHT"));
        Assert.Equal("02", button.lvlTxts[0].Text);
        Assert.Equal("ForCoins", ShownState(button));
        // The stats that were not bought keep their level.
        Assert.All(new VehicleUpgrade[] { stats.fuel!, stats.health!, stats.power! }.Where(u => u != upgrade), u => Assert.Equal(1, u.upgradeLevel));

        // The second purchase of the stat counts twice in formula mode: 2 × 100 + 50 / 2.
        Driver.Click(buttonName);
        Assert.Equal(800, Wallet.coins);
        Assert.Equal(225, upgrade.price);
        Assert.Equal(2, SavedInt(globalKey));
    }

    [Fact]
    public void Caps_TwoPerLevelAndThreePerRound_LockTheStatUntilTheNextLevelOrVehicle()
    {
        var stats = StartWithVehicle(coins: 10_000);
        var gauge = new GameObject("FuelGauge").AddComponent<FuelGaugeProbe>();
        var fuel = Button(UpgradeType.fuel);

        Driver.Click("FuelUpgrade");
        Driver.Click("FuelUpgrade");
        Settle();
        Assert.Equal("LockedLevelCap", ShownState(fuel));
        Assert.False(Upgrades.CanBeIncreased(UpgradeType.fuel));
        int coins = Wallet.coins;
        Driver.Click("FuelUpgrade");
        Assert.Equal((3, coins), (stats.fuel!.upgradeLevel, Wallet.coins));
        // The cap is per stat.
        Assert.Equal("ForCoins", ShownState(Button(UpgradeType.health)));

        // The next level allows one more: the third of the round.
        Upgrades.ResetForLevel();
        Driver.Click("FuelUpgrade");
        Settle();
        Assert.Equal(4, stats.fuel.upgradeLevel);
        Assert.Equal("LockedRoundCap", ShownState(fuel));
        Upgrades.ResetForLevel();
        Assert.False(Upgrades.CanBeIncreased(UpgradeType.fuel));
        Assert.Equal(["raise:1", "raise:2", "raise:3"], gauge.Calls);

        // The roster moves on: the counts start again at once, the gauge 4 s later.
        Upgrades.ResetRound();
        Assert.True(Upgrades.CanBeIncreased(UpgradeType.fuel));
        Assert.Equal((0, 0, 3), (Upgrades.fuelIncreasing, Upgrades.tmpFuelIncreasing, Upgrades.tmpRoundIncreasing));
        Assert.Equal(0, SavedInt("tmp_fuelIncreasing"));
        RunSeconds(3.8);
        Assert.Equal(3, gauge.Calls.Count);
        RunSeconds(0.4);
        Assert.Equal("start:0", gauge.Calls[^1]);
    }

    [Fact]
    public void Counters_AreSavedAsTheyChange_AndReadBackByTheNextRun()
    {
        StartWithVehicle(coins: 10_000);
        Driver.Click("PowerUpgrade");
        Driver.Click("ArmourUpgrade");
        Driver.Click("ArmourUpgrade");

        Assert.Equal(1, SavedInt("powerIncreasing"));
        Assert.Equal(1, SavedInt("tmp_powerIncreasing"));
        Assert.Equal(2, SavedInt("healthIncreasing"));
        Assert.Equal(2, SavedInt("tmp_healthIncreasing"));
        Assert.Equal(3, SavedInt("tmp_roundSave"));

        // A new manager (the next run) starts from the saved counts; a negative one reads as 0.
        Prefs.SetInt("tmp_fuelIncreasing", -4);
        Objects.Destroy(Upgrades.GameObject);
        Tick();
        var next = new GameObject("NextRun").AddComponent<VehicleUpgradeManager>();
        Tick();
        Assert.Equal((2, 2, 1, 3, 0), (next.healthIncreasing, next.tmphealthIncreasing, next.powerLvl, next.tmpRoundIncreasing, next.tmpFuelIncreasing));
        Assert.False(next.CanBeIncreased(UpgradeType.health));
    }

    [Fact]
    public void MaximumLevel_IsRefused_WithoutTakingCoinsOrCountingAPurchase()
    {
        BootToFirstLevel();
        Wallet.IncreaseCoins(1000);
        Prefs.SetInt("Jeepfuel_stat", 4);
        Prefs.SetInt("Vehicle_1_fuellvl", 4);
        var stats = PlaceVehicle();
        var banners = new GameObject("Banners").AddComponent<BannersProbe>();
        Settle();

        Driver.Click("FuelUpgrade");
        Settle();
        Assert.Equal(5, stats.fuel!.upgradeLevel);
        Assert.True(stats.fuel.maxLevelReached);
        Assert.Equal("MaxedLevel", ShownState(Button(UpgradeType.fuel)));
        int coins = Wallet.coins;
        int events = EventNames.Length;

        Driver.Click("FuelUpgrade");
        stats.fuel.TryToIncreaseForCoins();
        stats.fuel.TryToIncreaseForVideo();

        Assert.Equal(coins, Wallet.coins);
        Assert.Equal(events, EventNames.Length);
        Assert.Equal(1, Upgrades.fuelLvl);
        Assert.Equal(1, Upgrades.tmpRoundIncreasing);
        Assert.Empty(banners.RewardedPlacements);
    }

    [Fact]
    public void NotEnoughCoins_ShowsThePrice_NothingIsTaken_AndCoinsLaterOfferThePurchase()
    {
        var stats = StartWithVehicle(coins: 60);
        var fuel = Button(UpgradeType.fuel);
        Assert.Equal("NotEnoughCoins", ShownState(fuel));
        Assert.Equal("100", fuel.notEnoughCoinsPriceTxt!.Text);

        Driver.Click("FuelUpgrade");
        stats.fuel!.TryToIncreaseForCoins();
        Assert.Equal((1, 60), (stats.fuel.upgradeLevel, Wallet.coins));

        Wallet.IncreaseCoins(40);
        Assert.Equal("ForCoins", ShownState(fuel));
        Driver.Click("FuelUpgrade");
        Assert.Equal((2, 0), (stats.fuel.upgradeLevel, Wallet.coins));
    }

    [Theory]
    [InlineData(UpgradeType.fuel, "VIDEO_FOR_FUEL")]
    [InlineData(UpgradeType.health, "VIDEO_FOR_ARMOR")]
    [InlineData(UpgradeType.enginePower, "VIDEO_FOR_POWER")]
    public void BuyByVideo_AsksForTheStatsPlacement_AndOneSuccessBuysOneLevelForNoCoins(UpgradeType type, string placement)
    {
        var stats = StartWithVehicle(coins: 0);
        var banners = new GameObject("Banners").AddComponent<BannersProbe>();
        var upgrade = Stat(stats, type);

        upgrade.TryToIncreaseForVideo();
        upgrade.TryToIncreaseForVideo(); // asked again before the answer
        Assert.Equal([placement, placement], banners.RewardedPlacements);
        Assert.Equal(1, upgrade.upgradeLevel);

        PLSDK.RaiseVideoSuccess();
        PLSDK.RaiseVideoSuccess(); // no handler of this ask is left

        Assert.Equal(2, upgrade.upgradeLevel);
        Assert.Equal(0, Wallet.coins);
        Assert.Equal(1, Upgrades.tmpRoundIncreasing);
        Assert.Equal("VIDEO_FOR_POWER", VehicleUpgrade.VideoPlacement(UpgradeType.dmgRes));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("fail")]
    public void BuyByVideo_CancelOrFailure_BuysNothing_AndALaterSuccessIsNotTheirs(string outcome)
    {
        var stats = StartWithVehicle(coins: 0);
        new GameObject("Banners").AddComponent<BannersProbe>();

        stats.power!.TryToIncreaseForVideo();
        if (outcome == "cancel") PLSDK.RaiseVideoCancel();
        else PLSDK.RaiseVideoFail();
        PLSDK.RaiseVideoSuccess(); // another ask's video

        Assert.Equal(1, stats.power.upgradeLevel);
        Assert.Equal(0, Upgrades.tmpRoundIncreasing);
    }

    [Fact]
    public void BuyByVideo_ThroughTheButton_WhenAVideoIsReadyAndTheCoinsAreShort()
    {
        BootToFirstLevel();
        var banners = new GameObject("Banners").AddComponent<BannersProbe>();
        var fuel = PlaceVehicle().fuel!;
        var button = MakeFixtureButton(fuel, videoReady: true);

        button.TryToUpgrade();
        PLSDK.RaiseVideoSuccess();

        Assert.Equal(["VIDEO_FOR_FUEL"], banners.RewardedPlacements);
        Assert.Equal(2, fuel.upgradeLevel);
    }

    public static TheoryData<bool, int, int, int, bool, string> StateCases => new()
    {
        // maximum reached, purchases this round, this level, coins, video ready -> state shown
        { true, 3, 2, 1000, true, "maxed" },
        { false, 3, 2, 1000, true, "roundCap" },
        { false, 2, 2, 1000, true, "levelCap" },
        { false, 1, 1, 100, true, "coins" },
        { false, 1, 1, 99, true, "video" },
        { false, 0, 0, 99, false, "short" },
    };

    [Theory]
    [MemberData(nameof(StateCases))]
    public void RefreshData_ShowsOneStateInPriorityOrder(bool maxed, int round, int level, int coins, bool videoReady, string state)
    {
        BootToFirstLevel();
        Wallet.IncreaseCoins(coins);
        var fuel = PlaceVehicle().fuel!;
        var button = MakeFixtureButton(fuel, videoReady);
        fuel.maxLevelReached = maxed;
        (Upgrades.tmpFuelIncreasing, Upgrades.fuelIncreasing) = (round, level);

        button.RefreshData();

        Assert.Equal(state, ShownState(button));
    }

    /// <summary>A button of its own with the six states named for the test and a video readiness it is told.</summary>
    VehicleUpgradeUIButton MakeFixtureButton(VehicleUpgrade upgrade, bool videoReady)
    {
        var go = GameObject.CreateUi("Fixture");
        var button = go.AddComponent<ReadinessButton>();
        button.Ready = videoReady;
        GameObject State(string name)
        {
            var s = GameObject.CreateUi(name, active: false);
            s.Transform.SetParent(go.Transform, keepWorld: false);
            return s;
        }
        (button.maxedLevel, button.lockedRoundCap, button.lockedLevelCap) = (State("maxed"), State("roundCap"), State("levelCap"));
        (button.forCoins, button.forVideo, button.notEnoughCoins) = (State("coins"), State("video"), State("short"));
        button.upgrade = upgrade;
        button.RefreshData();
        return button;
    }

    sealed class ReadinessButton : VehicleUpgradeUIButton
    {
        public bool Ready;

        protected override bool IsVideoReady() => Ready;
    }

    public static TheoryData<int, int, string, string, int> TableCases => new()
    {
        // position, level number N, "REWARD_STEP", "UPGRADE_PRICE_INTERVAL" -> price (999: kept from before)
        { 2, 1, "25", "6", 200 + 25 },     // entry L + 1
        { 2, 1, "-40", "6", 200 },         // a negative offset falls back to 0
        { 2, 1, "0.5", "6", 200 },         // not an integer: no offset
        { 2, 27, "", "", 500 },            // entry I + L + 1 with the default interval 6
        { 2, 27, "", "0", 500 },           // an interval of 0 falls back to 6
        { 2, 27, "", "-3", 500 },
        { 2, 27, "", "10", 700 },
        { 2, 27, "", "100", 999 },         // beyond the table: the price stays
        { 2, 15, "25", "6", 999 },         // no band of position 2 holds level 15
        { 5, 1, "25", "6", 150 },          // outside the roster: entry L, no offset
    };

    [Theory]
    [MemberData(nameof(TableCases))]
    public void TablePrice_FollowsTheBandAndTheValidatedRemoteValues(int position, int levelNumber, string offset, string interval, int price)
    {
        BootWithRemote(("REWARD_STEP", offset), ("UPGRADE_PRICE_INTERVAL", interval));
        Upgrades.useArrayInsteadOfFormula = true;
        var fuel = PlaceVehicle(position: position).fuel!;
        Manager.unlockedLevelIndex = levelNumber - 1;
        fuel.price = 999;

        fuel.CalculatePrice();

        Assert.Equal(price, fuel.price);
        Assert.Equal(interval == "100", Console.Contains("The upgrade price table has no entry 102"));
    }

    [Theory]
    [InlineData("", 3, 375)]
    [InlineData("0.5", 3, 375)]     // a step below 1 falls back to 50
    [InlineData("75.9", 3, 412)]    // the step is truncated to 75
    [InlineData("100", 2, 250)]
    [InlineData("1,5", 2, 225)]     // not a number in the invariant format
    public void FormulaPrice_TakesTheRemoteStep(string step, int purchases, int price)
    {
        BootWithRemote(("REWARD_STEP", step));
        var power = PlaceVehicle().power!;
        Upgrades.powerLvl = purchases;

        power.CalculatePrice();

        Assert.Equal(price, power.price);
    }

    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(5, 5, true)]
    [InlineData(9, 5, true)]     // beyond the maximum: kept within it
    [InlineData(0, 1, false)]
    public void Creation_TakesTheSavedLevelWithinItsRange(int saved, int level, bool maxed)
    {
        BootToFirstLevel();
        Prefs.SetInt("Jeephealth_stat", saved);

        var health = PlaceVehicle().health!;

        Assert.Equal((level, maxed), (health.upgradeLevel, health.maxLevelReached));
        Assert.Equal(saved != level, Console.Contains("The saved upgrade level " + saved));
    }

    [Fact]
    public void Creation_PricesAgainAfterASecondAndAHalf_WithTheRemoteValuesFetchedByThen()
    {
        BootToFirstLevel();
        var fuel = PlaceVehicle().fuel!;
        Upgrades.fuelLvl = 2;

        RunSeconds(1.3);
        Assert.Equal(100, fuel.price);
        RunSeconds(0.3);
        Assert.Equal(225, fuel.price);
    }

    [Fact]
    public void Purchase_ContinuesFromTheRosterPositionsLevel()
    {
        // Levels are carried per roster position: another vehicle at position 1 bought up to 3.
        BootToFirstLevel();
        Wallet.IncreaseCoins(1000);
        Prefs.SetInt("Vehicle_1_fuellvl", 3);
        var fuel = PlaceVehicle("Truck").fuel!;
        Assert.Equal(1, fuel.upgradeLevel);

        fuel.TryToIncreaseForCoins();

        Assert.Equal(4, fuel.upgradeLevel);
        Assert.Equal(4, SavedInt("Truckfuel_stat"));
        Assert.Equal(4, SavedInt("Vehicle_1_fuellvl"));
    }
}
