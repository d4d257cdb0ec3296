using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Game;

/// <summary>
/// The game's level flow on the headless engine, with the shipped content and SDK: a launch from the
/// boot to <c>LevelStarted</c> of the first level (its 0.5 s wait included, as 30 simulated frames),
/// and level reloads in a running game: a restart in the same scenery (synchronous) and "next" into
/// another scenery until its template stands. Medians; each invocation is one whole operation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
public class LevelFlowBench
{
    EngineWorld? world;
    string? dataDirectory;
    int nextLevel;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        dataDirectory = Directory.CreateTempSubdirectory("bench-game-").FullName;
    }

    void CreateWorld() => world = GameWorlds.Create(dataDirectory!);

    void BootAndRun(Func<bool> until)
    {
        GameWorlds.Boot(world!);
        RunUntil(until);
    }

    void RunUntil(Func<bool> condition) => GameWorlds.RunUntil(world!, condition, "the level flow");

    static bool LevelPlaced() =>
        LevelLoader.instance is { } loader && loader.PendingScenery is null && loader.levelInstances.Count == 1
        && !loader.levelInstances[0].IsBeingDestroyed;

    // ---- Launch -----------------------------------------------------------------------------

    bool levelStarted;

    [IterationSetup(Target = nameof(LaunchToLevelStarted))]
    public void SetupLaunch()
    {
        CreateWorld();
        levelStarted = false;
        world!.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == "Game") GameManager.instance!.LevelStarted += () => levelStarted = true;
        };
    }

    [Benchmark]
    public void LaunchToLevelStarted() => BootAndRun(() => levelStarted);

    [IterationCleanup(Target = nameof(LaunchToLevelStarted))]
    public void CleanupLaunch() => TearDown();

    // ---- Reloads ----------------------------------------------------------------------------

    [IterationSetup(Targets = new[] { nameof(RestartInTheSameScenery), nameof(NextIntoAnotherScenery) })]
    public void SetupRunningGame()
    {
        CreateWorld();
        BootAndRun(LevelPlaced);
        nextLevel = 3; // the forest after the parking lot
    }

    [Benchmark]
    public void RestartInTheSameScenery()
    {
        LevelLoader.instance!.LevelRestarting();
        LevelManager.instance!.LoadLevel(true);
        world!.Step();
    }

    [Benchmark]
    public void NextIntoAnotherScenery()
    {
        LevelManager.instance!.unlockedLevelIndex = nextLevel;
        LevelManager.instance.LoadLevel(true);
        RunUntil(() => LevelPlaced() && LevelLoader.instance!.actualLevelIndex == nextLevel);
    }

    [IterationCleanup(Targets = new[] { nameof(RestartInTheSameScenery), nameof(NextIntoAnotherScenery) })]
    public void CleanupRunningGame() => TearDown();

    void TearDown()
    {
        if (world is null) return;
        GameWorlds.TearDown(world);
        world = null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TearDown();
        if (dataDirectory is not null) Directory.Delete(dataDirectory, recursive: true);
    }
}
