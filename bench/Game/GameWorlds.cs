using Engine;
using GameContent;
using Tessivar.Config;

namespace Bench.Game;

/// <summary>Headless worlds of the whole game for the benchmarks: booted as the app boots, torn down with the SDK core.</summary>
static class GameWorlds
{
    public const int MaxFrames = 900;

    public static EngineWorld Create(string dataDirectory) =>
        EngineWorld.Create(new EngineOptions { Headless = true, InMemoryPrefs = true, DataDirectory = dataDirectory }, GameContentRegistry.Register);

    /// <summary>The content's load hooks, then the first scene, as the app's boot does it.</summary>
    public static void Boot(EngineWorld world)
    {
        foreach (var hook in world.Content.LoadHooksInOrder()) hook.Action();
        world.Scenes.LoadAsync(0, LoadSceneMode.Single);
    }

    public static void RunUntil(EngineWorld world, Func<bool> condition, string what = "the game")
    {
        for (int i = 0; i < MaxFrames && !condition(); i++) world.Step();
        if (!condition()) throw new InvalidOperationException($"{what} did not get there");
    }

    /// <summary>Stops the core (over frames), forgets its configuration and quits the world.</summary>
    public static void TearDown(EngineWorld world)
    {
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
    }
}
