using Engine;

namespace GameContent;

/// <summary>
/// The main scene "Game", loaded by the state "onLevel" and never unloaded by the level flow: the
/// managers of the level in progress, of progression and of level loading, the wallet and the
/// vehicle upgrades.
/// </summary>
internal static class GameScene
{
    public const string Name = LevelLoader.MainSceneName;

    /// <summary>The editor values of the managers.</summary>
    static class Values
    {
        /// <summary>Reference length of a timed level for the summary's time ratio, in seconds.</summary>
        public const float LevelTime = 60f;
    }

    public static void Build(Scene scene)
    {
        // The loader first: the others look it up when they wake.
        var loader = new GameObject("LevelLoader").AddComponent<LevelLoader>();
        loader.levelsConfig = Engine.Content.Find<LevelsConfig>(Levels.ConfigName);
        loader.vehicleConfig = Engine.Content.Find<VehicleConfig>(VehicleContent.ConfigName);
        if (loader.vehicleConfig is not null) loader.vehiclesArrayForIntervalLoading = VehicleContent.IntervalRoster(loader.vehicleConfig);
        loader.interval = VehicleTable.RosterInterval;

        new GameObject("LevelManager").AddComponent<LevelManager>();

        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.lvlTime = Values.LevelTime;

        BuildEconomy();
        ControlsCanvas.Build();
    }

    /// <summary>The wallet, the upgrade limits and the HUD's upgrade buttons on their own canvas.</summary>
    static void BuildEconomy()
    {
        new GameObject("StoreFast").AddComponent<StoreFast>();

        var upgrades = new GameObject("VehicleUpgradeManager").AddComponent<VehicleUpgradeManager>();
        upgrades.maximumUpgradeLevel = Ui.EconomyTables.MaximumUpgradeLevel;
        upgrades.maximumIncreasingPerLevel = Ui.EconomyTables.MaximumIncreasingPerLevel;
        upgrades.maximumRoundIncreasing = Ui.EconomyTables.MaximumRoundIncreasing;
        upgrades.useArrayInsteadOfFormula = Ui.EconomyTables.UseArrayInsteadOfFormula;
        upgrades.upgradePrices.AddRange(Ui.EconomyTables.UpgradePrices);
        upgrades.healthSave = Ui.EconomyTables.HealthSave;
        upgrades.powerSave = Ui.EconomyTables.PowerSave;
        upgrades.fuelSave = Ui.EconomyTables.FuelSave;

        var canvas = GameObject.CreateUi("UpgradesCanvas");
        var scaling = canvas.AddComponent<CanvasScaling>();
        scaling.ReferenceResolution = new System.Numerics.Vector2(1280, 720);
        scaling.Match = 0.5f;
        canvas.AddComponent<Canvas>().SortOrder = 10;
        Ui.UpgradeButtonsContent.Build(canvas.Transform, upgrades, new Ui.UiKit());
    }
}
