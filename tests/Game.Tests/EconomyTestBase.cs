using Engine;
using GameContent.Ui;
using Platform;
using Tessivar.Firebase;

namespace Game.Tests;

/// <summary>
/// The running game with the economy of the main scene (wallet, upgrade manager, upgrade buttons),
/// remote values served by the stand-in, and helpers to place a vehicle's stats and the reward meter.
/// </summary>
public abstract class EconomyTestBase : GameTestBase
{
    protected StoreFast Wallet => StoreFast.instance ?? throw new InvalidOperationException("no wallet");
    protected VehicleUpgradeManager Upgrades => VehicleUpgradeManager.instance ?? throw new InvalidOperationException("no upgrade manager");

    /// <summary>Boots to the first level with these remote values fetched.</summary>
    protected void BootWithRemote(params (string Key, string Value)[] entries)
    {
        BootToFirstLevel();
        SetRemote(entries);
    }

    /// <summary>Has the remote service fetch these entries (and nothing else) and waits until they are served.</summary>
    protected void SetRemote(params (string Key, string Value)[] entries)
    {
        var standIn = StandIns.Current.RemoteConfig;
        standIn.ScriptedEntries = entries.Select(e => new KeyValuePair<string, string>(e.Key, e.Value)).ToArray();
        var service = Core.GetService<IFirebaseRemoteConfigService>() ?? throw new InvalidOperationException("no remote service");
        RunUntil("remote configuration ready", () => StandIns.Current.WaitForJavaThread() && service.IsRemoteConfigInitialized, 60);
        int fetches = standIn.FetchCount;
        service.FetchRemoteConfig();
        RunUntil("remote values fetched", () => StandIns.Current.WaitForJavaThread() && standIn.FetchCount > fetches
            && entries.All(e => FirebaseRemoteConfig.GetValueForKey(e.Key) == (string.IsNullOrWhiteSpace(e.Value) ? "" : e.Value)), 60);
    }

    /// <summary>
    /// A vehicle's stat holder with its three upgrades, built as a template so their editor values are
    /// set before they are created, and handed to the upgrade manager as the vehicle's start does.
    /// </summary>
    protected VehicleStatistics PlaceVehicle(string name = "Jeep", int position = 1, int basicPrice = 100, float armour = 1f)
    {
        // The level places its own vehicle shortly after it loads; this one takes the buttons over after that.
        RunUntil("the level's own vehicle placed", () => CarController.instance.IsAlive(), 300);
        Tick();
        var template = new Template("Test/" + name, () =>
        {
            var vehicle = new GameObject(name);
            var stats = vehicle.AddComponent<VehicleStatistics>();
            stats.fuel = Upgrade<Fuel>(vehicle, UpgradeType.fuel);
            stats.health = Upgrade<Health>(vehicle, UpgradeType.health);
            stats.health.maxHealth = armour;
            stats.power = Upgrade<Power>(vehicle, UpgradeType.enginePower);
            return vehicle;
        });
        var placed = Objects.Instantiate(template).GetComponent<VehicleStatistics>()!;
        Upgrades.SetVehStats(placed);
        return placed;

        T Upgrade<T>(GameObject vehicle, UpgradeType type) where T : VehicleUpgrade
        {
            var upgrade = vehicle.AddComponent<T>();
            upgrade.vehName = name;
            upgrade.vehPosition = position;
            upgrade.upgradeType = type;
            upgrade.basicPrice = basicPrice;
            return upgrade;
        }
    }

    /// <summary>The reward meter panel placed on a canvas of its own, as the end screen would place it.</summary>
    protected RewardMeterParts PlaceRewardMeter()
    {
        var canvas = GameObject.CreateUi("MeterCanvas");
        // Above the HUD's controls, as the end screen is.
        canvas.AddComponent<Canvas>().SortOrder = 50;
        RewardMeterParts? parts = null;
        var template = new Template("Test/RewardMeter", () => (parts = RewardMeterContent.Build(new UiKit())).Root.GameObject);
        Objects.Instantiate(template, canvas.Transform);
        return parts!;
    }

    protected VehicleUpgradeUIButton Button(UpgradeType type) =>
        Upgrades.upgradeButtons.Single(b => b.upgrade is { } u && u.upgradeType == type);

    /// <summary>The one state object of a button that shows.</summary>
    protected static string ShownState(VehicleUpgradeUIButton button)
    {
        var shown = new[] { button.maxedLevel, button.lockedRoundCap, button.lockedLevelCap, button.forCoins, button.forVideo, button.notEnoughCoins }
            .Where(s => s is not null && s.ActiveSelf).Select(s => s!.Name).ToArray();
        return shown.Length == 1 ? shown[0] : "[" + string.Join(", ", shown) + "]";
    }

    protected int SavedInt(string key, int fallback = -1) => Prefs.GetInt(key, fallback);
}

/// <summary>The game's ad pacing with the rewarded videos it is asked for recorded; no video is shown.</summary>
public sealed class BannersProbe : Banners
{
    public readonly List<string> RewardedPlacements = new();

    public override void ShowRewardedVideo(string placement) => RewardedPlacements.Add(placement);
}

/// <summary>The end screen's coin offer with its video asks counted; a test plays the video's outcome.</summary>
public sealed class CoinsForVideoProbe : AddCoinsForVideo
{
    public int Asks;

    public override void TryToWatchVideoForCoins() => Asks++;
}

/// <summary>The armour gauge with the sizes it is given recorded.</summary>
public sealed class HealthGaugeProbe : HealthBar
{
    public readonly List<string> Calls = new();

    public override void SetOnStartBars(int n) => Calls.Add("start:" + n);
    public override void RaiseBarAnimation(int n) => Calls.Add("raise:" + n);
}

/// <summary>The fuel gauge with the sizes it is given recorded.</summary>
public sealed class FuelGaugeProbe : FuelTankBar
{
    public readonly List<string> Calls = new();

    public override void SetOnStartBars(int n) => Calls.Add("start:" + n);
    public override void RaiseBarAnimation(int n) => Calls.Add("raise:" + n);
}
