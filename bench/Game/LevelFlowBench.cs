using BenchmarkDotNet.Attributes;
using Engine;
using GameContent;
using Tessivar.Config;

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
    const int MaxFrames = 600;

    EngineWorld? world;
    string? dataDirectory;
    int nextLevel;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        dataDirectory = Directory.CreateTempSubdirectory("bench-game-").FullName;
    }

    void CreateWorld()
    {
        world = EngineWorld.Create(new EngineOptions { Headless = true, InMemoryPrefs = true, DataDirectory = dataDirectory }, GameContentRegistry.Register);
    }

    void BootAndRun(Func<bool> until)
    {
        foreach (var hook in world!.Content.LoadHooksInOrder()) hook.Action();
        world.Scenes.LoadAsync(0, LoadSceneMode.Single);
        RunUntil(until);
    }

    void RunUntil(Func<bool> condition)
    {
        for (int i = 0; i < MaxFrames && !condition(); i++) world!.Step();
        if (!condition()) throw new InvalidOperationException("the level flow did not get there");
    }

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
        if (global::Core.IsInitialized)
        {
            bool done = false;
            global::Core.Deinitialize(() => done = true);
            for (int i = 0; i < MaxFrames && !done; i++) world.Step();
        }
        global::Core.Config = null;
        ConfigTools.ResetConfigCache();
        world.Quit();
        world.Dispose();
        world = null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TearDown();
        if (dataDirectory is not null) Directory.Delete(dataDirectory, recursive: true);
    }
}
