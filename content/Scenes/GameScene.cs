using Engine;

namespace GameContent;

/// <summary>
/// The main scene "Game", loaded by the state "onLevel" and never unloaded by the level flow: the
/// managers of the level in progress, of progression and of level loading.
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

        ControlsCanvas.Build();
    }
}
