using Engine;
using Tessivar;
using Tessivar.Config;
using Tessivar.States;
using Testing;
using Xunit;

namespace States.Tests;

/// <summary>
/// Journals the state machine's events next to the states' hooks, as an SDK service would see them:
/// it starts after the state machine and is subscribed before <c>StartUp</c>.
/// </summary>
[ServiceIdentifyingType]
public interface IStateProbe : ICoreService { }

[InitializeAfterServices(typeof(IStateService))]
public sealed class StateProbeService : CoreService, IStateProbe
{
    public static readonly List<float> ProgressValues = new();
    IStateService? states;

    protected override void Initialize()
    {
        states = Core.States;
        if (states is null) return;
        states.StartSucceeded += OnStartSucceeded;
        states.ActiveStateWillChange += OnWillChange;
        states.ActiveStateChanged += OnChanged;
        states.ScenesWereUpdated += OnScenesWereUpdated;
        states.StateWasLoaded += OnStateWasLoaded;
        states.ProgressChangedTo += ProgressValues.Add;
        states.OperationCompleted += OnOperationCompleted;
    }

    protected override void Deinitialize()
    {
        if (states is null) return;
        states.StartSucceeded -= OnStartSucceeded;
        states.ActiveStateWillChange -= OnWillChange;
        states.ActiveStateChanged -= OnChanged;
        states.ScenesWereUpdated -= OnScenesWereUpdated;
        states.StateWasLoaded -= OnStateWasLoaded;
        states.ProgressChangedTo -= ProgressValues.Add;
        states.OperationCompleted -= OnOperationCompleted;
        states = null;
    }

    void OnStartSucceeded() => Journal.Add($"event.StartSucceeded(switching={states!.IsSwitchingState})");
    void OnWillChange(IState? from, IState? to) => Journal.Add($"event.WillChange({from?.Identifier}->{to?.Identifier})");
    void OnChanged(IState? from, IState? to) => Journal.Add($"event.Changed({from?.Identifier}->{to?.Identifier})");
    void OnScenesWereUpdated() => Journal.Add("event.ScenesWereUpdated");
    void OnStateWasLoaded() => Journal.Add("event.StateWasLoaded");
    void OnOperationCompleted() => Journal.Add("event.OperationCompleted");
}

/// <summary>
/// A headless world with a small scene registry ("Boot" at build index 0, then "Game", "Menu",
/// "Shared", "Extra"), the SDK started from a test configuration, and a journal of hooks, events and
/// scene loads ("scene+Game", "scene-Game"). Core is stopped and forgotten at the end of each test.
/// </summary>
public abstract class StateMachineTestBase : EngineTestBase
{
    public static readonly string[] SceneNames = { "Boot", "Game", "Menu", "Shared", "Extra" };

    /// <summary>How many times each scene was built (loaded).</summary>
    protected readonly Dictionary<string, int> SceneLoads = new();

    /// <summary>The usual test states: three full states, two sub-states and the activity sub-state.</summary>
    protected const string DefaultStates = """
        {
          "initialState": "menu",
          "states": [
            { "type": "States.Tests.MenuState", "identifier": "menu", "scenes": ["Menu", "Shared"] },
            { "type": "States.Tests.LevelState", "identifier": "level", "scenes": ["Game", "Shared"] },
            { "type": "States.Tests.ShopState", "identifier": "shop", "scenes": ["Extra"] }
          ],
          "subStates": [
            { "type": "States.Tests.PauseSubState", "key": "pause", "scenes": ["Extra"] },
            { "type": "States.Tests.PopupSubState", "key": "popup" },
            { "type": "Tessivar.States.ActivitySubstate", "key": "activity" }
          ]
        }
        """;

    protected StateMachineTestBase()
    {
        Journal.Clear();
        JournalState.ThrowOnLoad.Clear();
        JournalState.UnloadFrames = 0;
        StateProbeService.ProgressValues.Clear();
        ForgetCore();
        foreach (var name in SceneNames)
        {
            string sceneName = name;
            World.Content.RegisterScene(sceneName, scene =>
            {
                SceneLoads[sceneName] = SceneLoads.GetValueOrDefault(sceneName) + 1;
                new GameObject(sceneName + "Root");
            });
        }
        World.Scenes.SceneLoaded += (scene, _) => Journal.Add("scene+" + scene.Name);
        World.Scenes.SceneUnloaded += scene => Journal.Add("scene-" + scene.Name);
    }

    protected StateService States => (StateService)Core.States!;

    /// <summary>Starts Core with the "states" node (and any further nodes) and runs until the first switch ends.</summary>
    protected void Start(string statesNode = DefaultStates, string extraNodes = "", bool waitForSwitch = true)
    {
        string json = "{ \"states\": " + statesNode + (extraNodes.Length > 0 ? ", " + extraNodes : "") + " }";
        World.Content.RegisterText("Core/config", json);
        ConfigTools.ResetConfigCache();
        Core.Config = null;
        bool? result = null;
        Core.Initialize(ok => result = ok);
        RunUntil("Core started", () => result is not null, 10);
        Assert.True(result, "Core failed to start:\n" + string.Join("\n", Console.Texts(ConsoleLevel.Error)));
        if (waitForSwitch) WaitForSwitch();
    }

    protected void WaitForSwitch(string what = "the switch ends", int maxFrames = 120) =>
        RunUntil(what, () => !States.IsSwitchingState, maxFrames);

    /// <summary>Switches and runs until the switch has ended.</summary>
    protected void SwitchAndWait(string identifier)
    {
        States.SwitchState(identifier);
        Assert.True(States.IsSwitchingState, $"the switch to '{identifier}' did not start");
        WaitForSwitch($"the switch to '{identifier}' ends");
    }

    protected bool IsLoaded(string scene) => World.Scenes.Loaded.Any(s => s.Name == scene);

    protected string[] LoadedStateScenes() =>
        World.Scenes.Loaded.Select(s => s.Name).Where(SceneNames.Contains).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    protected string[] Stack() => States.StateStack.Select(s => s.Identifier).ToArray();

    /// <summary>Errors of this test, without the start-up's report of the services this system does not have.</summary>
    protected IEnumerable<string> Errors =>
        Console.Texts(ConsoleLevel.Error).Where(e => !e.StartsWith("The reflected type ", StringComparison.Ordinal));
    protected IEnumerable<string> Warnings => Console.Texts(ConsoleLevel.Warning);

    protected int LockCount(string scene) =>
        States.RequiredScenes.TryGetValue(scene, out var record) ? record.semaphore.Value : 0;

    /// <summary>Stops a started Core (its shutdown runs over frames) and drops everything it cached.</summary>
    void ForgetCore()
    {
        if (Core.IsInitialized)
        {
            bool done = false;
            Core.Deinitialize(() => done = true);
            for (int i = 0; i < 300 && !done; i++) World.Step();
        }
        Core.UI = null;
        Core.Config = null;
        ConfigTools.ResetConfigCache();
        Exceptions.Deinitialize();
    }

    public override void Dispose()
    {
        try { ForgetCore(); }
        finally { base.Dispose(); }
    }
}
