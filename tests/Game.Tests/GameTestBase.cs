using Engine;
using GameContent;
using Platform;
using Tessivar.Config;
using Tessivar.Firebase;
using Testing;
using Xunit;

namespace Game.Tests;

/// <summary>
/// A headless world with the game's content, booted as the app boots it (the load hooks, then the
/// first scene), with the SDK core, the state machine and the platform stand-ins behind it. Core is
/// stopped at the end of each test and every object is torn down, so no singleton of one test is
/// alive in the next.
/// </summary>
public abstract class GameTestBase : EngineTestBase
{
    protected GameTestBase() : this(null) { }

    protected GameTestBase(EngineOptions? options) : base(options ?? DefaultOptions, GameContentRegistry.Register)
    {
        ForgetCore();
    }

    /// <summary>What the analytics stand-in has recorded in this world.</summary>
    protected AnalyticsRecorder Analytics => StandIns.Current.Analytics;

    protected string[] EventNames => Analytics.Events.Select(e => e.Name).ToArray();

    protected LevelLoader Loader => LevelLoader.instance ?? throw new InvalidOperationException("no level loader");
    protected LevelManager Manager => LevelManager.instance ?? throw new InvalidOperationException("no level manager");
    protected GameManager Game => GameManager.instance ?? throw new InvalidOperationException("no game manager");

    /// <summary>The content's level list.</summary>
    protected LevelsConfig Levels => World.Content.FindAsset<LevelsConfig>("LevelsConfig")!;

    /// <summary>As the engine's boot does it: the content's load hooks in order, then the first scene.</summary>
    protected void Boot()
    {
        foreach (var hook in World.Content.LoadHooksInOrder()) hook.Action();
        World.Scenes.LoadAsync(0, LoadSceneMode.Single);
    }

    /// <summary>Boots and runs until the first level's template stands in its scenery.</summary>
    protected void BootToFirstLevel()
    {
        Boot();
        RunUntilLevelPlaced("the first level is placed");
    }

    protected bool IsLoaded(string scene) => World.Scenes.Loaded.Any(s => s.Name == scene);

    /// <summary>The template placed for the current level, or null.</summary>
    protected GameObject? PlacedTemplate =>
        LevelLoader.instance is { } loader && loader.levelInstances.Count > 0 && loader.levelInstances[0].IsAlive() && !loader.levelInstances[0].IsBeingDestroyed
            ? loader.levelInstances[0] : null;

    protected void RunUntilLevelPlaced(string what, string? templateName = null, int maxFrames = 300) =>
        RunUntil(what, () => LevelLoader.instance.IsAlive() && Loader.PendingScenery is null && PlacedTemplate is { } t
                             && (templateName is null || t.Name == templateName), maxFrames);

    /// <summary>Starts the core (no game scenes) and has the remote service fetch these entries.</summary>
    protected void StartWithRemoteValues(params (string Key, string Value)[] entries)
    {
        StandIns.Current.RemoteConfig.ScriptedEntries = entries.Select(e => new KeyValuePair<string, string>(e.Key, e.Value)).ToArray();
        foreach (var hook in World.Content.LoadHooksInOrder()) hook.Action();
        bool? started = null;
        Core.Initialize(ok => started = ok);
        RunUntil("core started", () => started is not null, 60);
        Assert.True(started);
        var service = Core.GetService<IFirebaseRemoteConfigService>()!;
        RunUntil("remote configuration ready", () => StandIns.Current.WaitForJavaThread() && service.IsRemoteConfigInitialized, 30);
        service.FetchRemoteConfig();
        // The stand-in answers after a short wall-clock delay on its java thread.
        RunUntil("remote values fetched", () => StandIns.Current.WaitForJavaThread() && (service.IsRemoteConfigLoaded || entries.Length == 0), 30);
    }

    /// <summary>Lets the pedal count as pressed, as the HUD's pedal does.</summary>
    protected void StartDriving() => Game.isLevelStarted = true;

    /// <summary>Stops a started core (its shutdown runs over frames) and drops its cached configuration.</summary>
    void ForgetCore()
    {
        if (Core.IsInitialized)
        {
            bool done = false;
            Core.Deinitialize(() => done = true);
            for (int i = 0; i < 300 && !done; i++) World.Step();
        }
        Core.Config = null;
        ConfigTools.ResetConfigCache();
    }

    /// <summary>Quits (tearing every object down), then starts a new world with the same data folder, as a relaunch of the app.</summary>
    protected void RestartApp(EngineOptions options)
    {
        ForgetCore();
        Restart(options, GameContentRegistry.Register);
    }

    public override void Dispose()
    {
        try
        {
            ForgetCore();
            World.Quit();
        }
        finally { base.Dispose(); }
    }
}

/// <summary>A menu manager that records the panels asked for, with an optional shared journal.</summary>
public sealed class MenuProbe : MenuManager
{
    public readonly List<string> Panels = new();
    public List<string>? Journal;

    public override void ShowPanelBasedOnName(string name)
    {
        Panels.Add(name);
        Journal?.Add("panel:" + name);
    }
}

/// <summary>A HUD banner that records its texts and ends its blink when the test says so.</summary>
public sealed class BannerProbe : CommunicateOnHUD
{
    public readonly List<string> Texts = new();

    public override void ShowCommunicate(string s) => Texts.Add(s);

    public void FinishBlink() => RaiseDisplayEnd();
}
