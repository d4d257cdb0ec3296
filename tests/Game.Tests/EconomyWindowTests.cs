using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Backends;
using GameContent.Ui;
using Tessivar.Hosting;
using Tessivar.UI;
using Xunit;

namespace Game.Tests;

/// <summary>A fact that needs a display; without DISPLAY it is skipped, not failed (run the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run the tests under xvfb-run to include the window test";
    }
}

/// <summary>
/// Opens the real window on the reward meter panel with the game's texts in English: the needle
/// sweeps; in the second run a finger stops it on x5, a free field of layout 1, and the multiplied
/// reward is paid into the wallet. Then the whole game runs and the fuel upgrade is bought with the
/// HUD's button. Screenshots are kept beside the test binaries.
/// </summary>
public sealed class EconomyWindowTests : IDisposable
{
    const int Reward = 100;
    const int StartCoins = 250;

    readonly string dir = Directory.CreateTempSubdirectory("economy-window-").FullName;

    /// <summary>What the run left behind, read after it.</summary>
    sealed record Outcome(int Coins, int Multiplier, bool Claimed, bool StopEnabled, bool Sweeping);

    /// <summary>Starts the SDK, arms the needle, and in the stop run presses the stop button once x5 is lit.</summary>
    sealed class Script : Component
    {
        public static RewardMeterParts? Parts;
        public static Label? CoinsLabel;
        public static bool StopOnX5;
        public static Outcome? Result;
        int frame, pressedAt = -1;

        protected override void OnStarted() => EngineWorld.Current.Clock = new FixedClock(1.0 / 60.0);

        protected override void OnUpdate()
        {
            var parts = Parts!;
            var meter = parts.MeterB;
            frame++;
            if (frame == 1)
            {
                Core.Initialize(ok => { if (!ok) EngineConsole.Error("The SDK did not start"); });
                StoreFast.instance!.CoinsAmountChanged += (_, coins) => CoinsLabel!.SetTextDirectly(coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
                StoreFast.instance.IncreaseCoins(StartCoins);
                GameManager.instance!.coinsReward = Reward;
                parts.RewardB.SetTextDirectly("+" + Reward);
                parts.NextValue.SetTextDirectly("+" + Reward);
            }
            if (frame == 5)
            {
                // As a level load does for meter B; the end screen then arms the needle.
                parts.Config.ChooseLayout();
                meter.anim!.Enabled = true;
            }
            var input = GameObject.World.Input;
            var stop = ((RectTransform)meter.videoButton!.Transform).WorldCenter;
            if (StopOnX5 && pressedAt < 0 && frame > 30 && meter.x5!.ActiveSelf)
            {
                pressedAt = frame;
                input.SetPointer(1, new Vector2(stop.X, stop.Y), true);
            }
            if (pressedAt > 0 && frame == pressedAt + 2) input.SetPointer(1, new Vector2(stop.X, stop.Y), false);
            if (pressedAt > 0 && frame == pressedAt + 4) input.RemovePointer(1);
            Result = new Outcome(StoreFast.instance!.coins, meter.multiplicator, meter.claimGray!.ActiveSelf, meter.videoButton.Interactable, meter.anim!.Enabled);
        }
    }

    /// <summary>The shipped phrases and fonts, with no other service configured.</summary>
    static string Config()
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Core", "config.json")))!;
        var config = new JsonObject
        {
            ["servicesFacade"] = new JsonObject { ["initializeCoreAutomatically"] = false, ["servicesConfig"] = new JsonObject() },
            ["localization"] = shipped["localization"]!.DeepClone(),
        };
        return config.ToJsonString();
    }

    static void Content(ContentRegistry c)
    {
        c.RegisterText("Core/config", Config());
        c.AddLoadHook(-1000, "core bootstrap", CoreBootstrap.OnApplicationLoaded);
        c.RegisterScene("RewardMeter", _ =>
        {
            new GameObject("Event System", typeof(PointerInputModule), typeof(UiEventDispatcher));
            new GameObject("Camera").AddComponent<Camera>().ClearColor = new Color(0.2f, 0.27f, 0.22f);
            new GameObject("StoreFast").AddComponent<StoreFast>();
            new GameObject("GameManager").AddComponent<GameManager>();
            var summary = new GameObject("Summary").AddComponent<SummaryScreen>();
            new GameObject("Script").AddComponent<Script>();

            var canvasGo = GameObject.CreateUi("Canvas");
            var scaling = canvasGo.AddComponent<CanvasScaling>();
            scaling.ReferenceResolution = new Vector2(1280, 720);
            scaling.Match = 0.5f;
            canvasGo.AddComponent<Canvas>();
            var kit = new UiKit();
            var parts = RewardMeterContent.Build(kit);
            parts.Root.SetParent(canvasGo.Transform, keepWorld: false);
            parts.Root.AnchoredPosition = new Vector2(0, -20);
            summary.multipliedRewardLabels.Add(parts.RewardA);
            summary.multipliedRewardLabels.Add(parts.RewardB);
            Script.Parts = parts;

            // The wallet's balance in the corner, as the HUD's coin counter shows it.
            var counter = UiKit.Image("Wallet", canvasGo.Transform, new Vector2(-120, -50), new Vector2(200, 56), EconomyTables.Hex("#17202B"));
            counter.RectTransform.AnchorMin = counter.RectTransform.AnchorMax = new Vector2(1, 1);
            UiKit.Image("Coin", counter.Transform, new Vector2(-64, 0), new Vector2(34, 34), EconomyTables.Hex(EconomyTables.CoinColour), kit.Coin);
            Script.CoinsLabel = kit.Literal("Coins", counter.Transform, new Vector2(20, 0), new Vector2(130, 44), "0", 28, Color.White);
        });
    }

    Outcome Shoot(int frames, string name, bool stopOnX5)
    {
        string shot = Path.Combine(dir, name);
        Script.StopOnX5 = stopOnX5;
        Script.Result = null;
        var options = new EngineOptions { DataDirectory = Path.Combine(dir, name + "-data"), ScreenWidth = 1280, ScreenHeight = 720 };
        int code = Host.Run(options, Content, new RunOptions { Frames = frames, ScreenshotPath = shot });
        Assert.Equal(0, code);
        // The size from the PNG header: width and height follow the signature and the IHDR tag.
        var header = File.ReadAllBytes(shot).AsSpan(16, 8);
        Assert.Equal((1280, 720), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[4..])));
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, name), overwrite: true);
        return Script.Result ?? throw new Xunit.Sdk.XunitException("the scene's script did not run");
    }

    [WindowFact]
    public void Window_TheNeedleSweeps_ThenStopsOnAFreeFieldAndPays()
    {
        var sweeping = Shoot(70, "reward-meter-sweeping.png", stopOnX5: false);
        Assert.Equal((StartCoins, true, false), (sweeping.Coins, sweeping.Sweeping, sweeping.Claimed));

        var paid = Shoot(170, "reward-meter-paid.png", stopOnX5: true);
        Assert.Equal(5, paid.Multiplier);
        Assert.Equal(StartCoins + 5 * Reward, paid.Coins);
        Assert.True(paid.Claimed);
        Assert.False(paid.Sweeping || paid.StopEnabled);
    }

    /// <summary>
    /// In the running game, once the main scene is in: a vehicle's stats stand where the spawned vehicle's
    /// would, and a finger taps the fuel button twice.
    /// </summary>
    sealed class BuyScript : Component
    {
        public static (int Coins, int Level, string State)? Result;
        VehicleStatistics? stats;
        int frame;

        protected override void OnStarted() => EngineWorld.Current.Clock = new FixedClock(1.0 / 60.0);

        protected override void OnUpdate()
        {
            frame++;
            var manager = VehicleUpgradeManager.instance;
            if (manager is null) return;
            if (stats is null)
            {
                // The level's own vehicle, once it is placed and its stats have taken the buttons.
                if (!CarController.instance.IsAlive() || !VehicleStatistics.instance.IsAlive() || manager.vehStats != VehicleStatistics.instance) return;
                stats = VehicleStatistics.instance;
                frame = 0;
            }
            var fuel = manager.upgradeButtons[2];
            var centre = fuel.RectTransform.WorldCenter;
            var input = GameObject.World.Input;
            if (frame is 60 or 120) input.SetPointer(1, new Vector2(centre.X, centre.Y), true);
            if (frame is 62 or 122) input.SetPointer(1, new Vector2(centre.X, centre.Y), false);
            if (frame is 64 or 124) input.RemovePointer(1);
            string state = new[] { fuel.forCoins, fuel.forVideo, fuel.notEnoughCoins, fuel.lockedLevelCap, fuel.lockedRoundCap, fuel.maxedLevel }
                .FirstOrDefault(o => o!.ActiveSelf)?.Name ?? "";
            Result = (StoreFast.instance!.coins, stats!.fuel!.upgradeLevel, state);
        }
    }

    [WindowFact]
    public void Window_AnUpgradeIsBoughtInTheRunningGame()
    {
        string data = Path.Combine(dir, "game-data");
        Directory.CreateDirectory(data);
        // Consent answered on an earlier run, and coins to spend.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            """{ "version": 1, "ints": { "coinsAmount": 340, "consent_status_Analytics": 1, "consent_status_PrivacyPolicy": 1 } }""");
        string shot = Path.Combine(dir, "upgrade-bought.png");
        BuyScript.Result = null;
        void Content(ContentRegistry c)
        {
            GameContent.GameContentRegistry.Register(c);
            c.AddLoadHook(100, "economy probe", () => EngineWorld.Current.Scenes.SceneLoaded += (scene, _) =>
            {
                if (scene.Name == "Game") new GameObject("BuyScript").AddComponent<BuyScript>();
            });
        }

        int code = Host.Run(new EngineOptions { DataDirectory = data, ScreenWidth = 1280, ScreenHeight = 720 }, Content,
            new RunOptions { Frames = 400, ScreenshotPath = shot });

        Assert.Equal(0, code);
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "upgrade-bought.png"), overwrite: true);
        // Two fuel levels at the base price of 100, and the level's cap of two purchases reached.
        Assert.Equal((140, 3, "LockedLevelCap"), BuyScript.Result);
    }

    public void Dispose()
    {
        Script.Parts = null;
        Script.CoinsLabel = null;
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
