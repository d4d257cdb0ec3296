/*
 * Checks which scenes the state machine loads, keeps, unloads and activates as states change. Each
 * test builds a small JSON node with Node and StateRecord, starts Core through the base class,
 * switches states and then inspects the journal, the load counts and the locks. A scene stays
 * loaded while some state or preloaded sub-state holds a lock on it, and goes when the last lock
 * is released. The journal also holds entries from start-up, so tests that look only at a later
 * switch clear it first, while SceneLoads keeps counting from the start.
 */
using Engine;
using Tessivar.States;
using Xunit;

namespace States.Tests;

public sealed class SceneTests : StateMachineTestBase
{
    /// <summary>
    /// Both lists are raw JSON inserted between brackets, so the caller supplies the commas between
    /// records.
    /// </summary>
    static string Node(string initial, string states, string subStates = "") =>
        "{ \"initialState\": \"" + initial + "\", \"states\": [" + states + "], \"subStates\": [" + subStates + "] }";

    /// <summary>
    /// The scenes argument is a list of already quoted names, and "more" must begin with a comma
    /// because it is appended right after the scenes array. The type is a bare class name from this
    /// namespace.
    /// </summary>
    static string StateRecord(string id, string type, string scenes, string more = "") =>
        "{ \"type\": \"States.Tests." + type + "\", \"identifier\": \"" + id + "\", \"scenes\": [" + scenes + "]" + more + " }";

    [Fact]
    public void SharedScene_StaysLoadedAcrossTheSwitchAndGoesWithItsLastHolder()
    {
        Start(Node("menu",
            StateRecord("menu", "MenuState", "\"Menu\", \"Shared\"") + "," +
            StateRecord("level", "LevelState", "\"Game\", \"Shared\"") + "," +
            StateRecord("shop", "ShopState", "\"Extra\"")));

        SwitchAndWait("level");
        // One load in total, counted from start-up: "level" took its lock on "Shared" before
        // "menu" gave up its own, so the count never reached zero.
        Assert.Equal(1, SceneLoads["Shared"]);
        Assert.Empty(Journal.Of("scene-Shared"));
        Assert.Equal(1, LockCount("Shared"));

        SwitchAndWait("shop");
        // "shop" does not list "Shared", so the last lock goes with "level" and the scene is
        // unloaded exactly once.
        Assert.Single(Journal.Of("scene-Shared"));
        Assert.Equal(0, LockCount("Shared"));
        Assert.Equal(new[] { "Extra" }, LoadedStateScenes());
    }

    [Fact]
    public void ReleaseScenesBeforeLoading_SharedSceneIsUnloadedAndLoadedAgain()
    {
        Start(Node("menu",
            StateRecord("menu", "MenuState", "\"Menu\", \"Shared\"", ", \"releaseScenesBeforeLoadingNewState\": true, \"clearMemoryImmediately\": true") + "," +
            StateRecord("level", "LevelState", "\"Game\", \"Shared\"")));
        // Drops the start-up loads, so the order checks below see only this switch.
        Journal.Clear();

        SwitchAndWait("level");

        // SceneLoads is not reset by clearing the journal, so this is one load at start-up plus
        // one reload after the early release.
        Assert.Equal(2, SceneLoads["Shared"]);
        var scenes = Journal.Of("scene");
        Assert.True(scenes.IndexOf("scene-Shared") < scenes.IndexOf("scene+Shared"), string.Join(", ", scenes));
        // Unloaded before the new state locked anything, so its unload hook runs before the new scenes load.
        Assert.True(Journal.Entries.IndexOf("menu.OnUnloaded") < Journal.Entries.IndexOf("scene+Game"));
        Assert.Equal(new[] { "Game", "Shared" }, LoadedStateScenes());
    }

    [Theory]
    [InlineData("\"Extra\", \"Game\", \"Shared\"", "Extra,Game,Shared")]
    [InlineData("\"Shared\", \"Extra\", \"Game\"", "Shared,Extra,Game")]
    public void LoadOrder_FollowsTheListPosition(string scenes, string expected)
    {
        Start(Node("", StateRecord("big", "LevelState", scenes)));

        SwitchAndWait("big");

        // The range cuts off the "scene+" prefix, leaving scene names in the order they were
        // loaded.
        Assert.Equal(expected.Split(','), Journal.Of("scene+").Select(e => e["scene+".Length..]));
        // No activeSceneIndex is given, so the first listed scene becomes the active one.
        Assert.Equal(expected.Split(',')[0], World.Scenes.Active.Name);
    }

    // Priorities of scenes already registered by an earlier state are rewritten by the new lock.
    [Fact]
    public void LoadOrder_ReLockedScenes_TakeTheNewStatesPriorities()
    {
        // "b" lists the same two scenes in reverse. Releasing them first forces a real reload,
        // without which there would be no load order to observe.
        Start(Node("a",
            StateRecord("a", "MenuState", "\"Game\", \"Extra\"", ", \"releaseScenesBeforeLoadingNewState\": true") + "," +
            StateRecord("b", "LevelState", "\"Extra\", \"Game\"")));
        Journal.Clear();

        SwitchAndWait("b");

        Assert.Equal(new[] { "Extra", "Game" }, Journal.Of("scene+").Select(e => e["scene+".Length..]));
    }

    [Theory]
    [InlineData(-1, "Menu", false)]
    [InlineData(1, "Shared", false)]
    [InlineData(5, "Menu", true)]
    public void ActiveSceneIndex_PicksTheActiveScene(int index, string expectedActive, bool expectError)
    {
        // Both target states get the same index, and the switch below picks the one that fits the
        // case: "level" for 1, "keep" for -1 and 5.
        Start(Node("menu",
            StateRecord("menu", "MenuState", "\"Menu\"") + "," +
            StateRecord("level", "LevelState", "\"Game\", \"Shared\"", ", \"activeSceneIndex\": " + index) + "," +
            "{ \"type\": \"States.Tests.ShopState\", \"identifier\": \"keep\", \"scenes\": [\"Menu\", \"Extra\"], \"activeSceneIndex\": " + index + " }"));

        // "keep" shares the active scene "Menu", so keeping the active scene keeps "Menu".
        SwitchAndWait(index == 1 ? "level" : "keep");

        // Index 1 selects the second scene of "level", which is "Shared". For -1 and 5 the active
        // scene does not change, and 5 additionally reports an error because the state has only
        // two scenes.
        Assert.Equal(index == 1 ? "Shared" : expectedActive, World.Scenes.Active.Name);
        Assert.Equal(expectError, Errors.Any(e => e.StartsWith("Active scene index '5' is outside the 2 scenes of the state.", StringComparison.Ordinal)));
    }

    [Fact]
    public void ActiveSceneUnloaded_CoreBecomesActiveAFrameBeforeTheUnload()
    {
        Start(Node("menu",
            StateRecord("menu", "MenuState", "\"Menu\"") + "," +
            StateRecord("level", "LevelState", "\"Game\"")));
        // Filled by handlers added after start-up, so index 0 and 1 are the first activation and
        // the first unload of this switch.
        var frames = new List<(string, long)>();
        World.Scenes.ActiveSceneChanged += (_, scene) => frames.Add(("active=" + scene.Name, World.Time.FrameCount));
        World.Scenes.SceneUnloaded += scene => frames.Add(("unloaded=" + scene.Name, World.Time.FrameCount));

        SwitchAndWait("level");

        Assert.Equal("active=Core", frames[0].Item1);
        Assert.Equal("unloaded=Menu", frames[1].Item1);
        // Requires at least one full frame between the two events: if "Core" becomes active in
        // frame 10, "Menu" may be unloaded in frame 12 at the earliest.
        Assert.True(frames[1].Item2 > frames[0].Item2 + 1, string.Join(", ", frames));
        Assert.Equal("Game", World.Scenes.Active.Name);
    }

    [Fact]
    public void SceneNames_EmptyAndUnknown_AreSkippedWithoutStalling()
    {
        Start(Node("", StateRecord("odd", "LevelState", "\"\", \"Nowhere\", \"Game\"")));

        SwitchAndWait("odd");

        // The two bad names are reported differently, the nameless entry as a warning and the
        // unknown scene as an error, and the switch still completes with "Game".
        Assert.Contains("Core is unable to load the scene since its name is empty.", Warnings);
        Assert.Contains(Errors, e => e.Contains("'Nowhere'"));
        Assert.Equal(new[] { "Game" }, LoadedStateScenes());
        Assert.Equal(new[] { "odd" }, Stack());
    }

    [Fact]
    public void ScenesWereUpdated_OnlyWhenSomethingWasLoaded()
    {
        Start(Node("menu",
            StateRecord("menu", "MenuState", "\"Menu\"") + "," +
            StateRecord("again", "LevelState", "\"Menu\"") + "," +
            StateRecord("empty", "ShopState", "")));
        Journal.Clear();

        // "again" reuses the loaded "Menu" and "empty" has no scenes, so neither switch loads
        // anything, although the second one unloads "Menu".
        SwitchAndWait("again");
        SwitchAndWait("empty");
        Assert.Empty(Journal.Of("event.ScenesWereUpdated"));
        // "Menu" was released by "empty", so returning to it is a real load and raises the event
        // once.
        SwitchAndWait("menu");
        Assert.Single(Journal.Of("event.ScenesWereUpdated"));
    }

    /// <summary>
    /// "pause" is preloaded at application start and "popup" only when a state record asks for it,
    /// so the tests can tell the two routes apart.
    /// </summary>
    const string PreloadSubStates = """
        { "type": "States.Tests.PauseSubState", "key": "pause", "scenes": ["Extra"], "preloadOnApplicationStart": true },
        { "type": "States.Tests.PopupSubState", "key": "popup", "scenes": ["Shared"] }
        """;

    [Fact]
    public void Preload_AtStartAndByStateRecord_LoadsWithoutEnteringAndKeepsWhatIsWanted()
    {
        Start(Node("menu",
            StateRecord("menu", "MenuState", "\"Menu\"", ", \"substatesConfig\": [ { \"key\": \"popup\" } ]") + "," +
            StateRecord("level", "LevelState", "\"Game\""),
            PreloadSubStates));

        // The first switch from the start-up state preloads "pause"; "menu" wants "popup".
        Assert.Equal(new[] { "Extra", "Menu", "Shared" }, LoadedStateScenes());
        // Preloading loads scenes and runs OnLoaded, but puts nothing on the stack.
        Assert.Equal(new[] { "menu" }, Stack());
        Assert.Contains("pause.OnLoaded", Journal.Entries);
        Assert.Contains("popup.OnLoaded", Journal.Entries);
        Assert.DoesNotContain("pause.OnEntered", Journal.Entries);

        SwitchAndWait("level");
        // "level" does not ask for "popup", so "Shared" goes with it, while "pause" keeps "Extra"
        // because of its application-start flag.
        Assert.Equal(new[] { "Extra", "Game" }, LoadedStateScenes());
        // Loaded sub-states are stored under their key with a "sub_" prefix.
        Assert.True(States.LoadedStates.ContainsKey("sub_pause"));
        Assert.False(States.LoadedStates.ContainsKey("sub_popup"));

        // Entering a preloaded sub-state finds its scenes loaded.
        Journal.Clear();
        States.EnterSubstate("pause");
        // Checked without running a frame: a preloaded sub-state becomes active within the
        // EnterSubstate call itself.
        Assert.Equal("pause", States.Active!.Identifier);
        Assert.Empty(Journal.Of("scene+", "pause.OnLoaded"));
    }

    [Fact]
    public void Preload_SeveralSubstates_ProgressStillEndsAtOne()
    {
        Start(Node("menu",
            StateRecord("menu", "MenuState", "\"Menu\"", ", \"substatesConfig\": [ { \"key\": \"popup\" }, { \"key\": \"pause\" } ]") + "," +
            StateRecord("level", "LevelState", "\"Game\"", ", \"substatesConfig\": [ { \"key\": \"popup\" }, { \"key\": \"pause\" } ]"),
            PreloadSubStates));
        // Removes the values of the start-up switch, so the last entry read below belongs to the
        // switch to "level".
        StateProbeService.ProgressValues.Clear();

        SwitchAndWait("level");

        Assert.Equal(1f, StateProbeService.ProgressValues[^1], 5);
        // Each preload needs its own share of the progress. One set too often or missing would
        // trigger one of these two warnings even if the total still ended at 1.
        Assert.DoesNotContain(Warnings, w => w.Contains("NextSuboperationMagnitude") || w.Contains("magnitude was not set"));
    }

    [Fact]
    public void UnloadSubstate_ReleasesItsScenesButLeavesTheStack()
    {
        Start();
        States.EnterSubstate("pause");
        WaitForSwitch();

        // An unknown key must be tolerated; the valid call after it still has to work.
        States.UnloadSubstate("nothing-here");
        States.UnloadSubstate("pause");
        // The unload runs over frames, so the scene is awaited rather than checked right after the
        // call.
        RunUntil("Extra unloaded", () => !IsLoaded("Extra"));

        Assert.Equal(new[] { "menu", "pause" }, Stack());
        Assert.False(States.LoadedStates.ContainsKey("sub_pause"));
        Assert.Contains("pause.ProcessUnload", Journal.Entries);

        // This type implements ISubState but does not derive from SubState, so it passes the
        // compiler and must be rejected at run time with an error.
        States.UnloadSubstate(new NotASubState());
        Assert.Contains("Invalid substate type. Substate has to be of type 'Tessivar.States.SubState'", Errors);
    }

    // An explicit unload's scene update can start while the switch's update runs; both would see
    // the same locked, unloaded scene and load it twice.
    [Fact]
    public void UnloadSubstate_DuringSwitchSceneUpdate_NeverLoadsASceneTwice()
    {
        Start(Node("menu",
            StateRecord("menu", "MenuState", "\"Menu\"") + "," +
            StateRecord("level", "LevelState", "\"Game\", \"Shared\"", ", \"substatesConfig\": [ { \"key\": \"pause\" } ]"),
            "{ \"type\": \"States.Tests.PauseSubState\", \"key\": \"pause\", \"scenes\": [\"Extra\"] }"));
        // Puts "pause" on the stack and locks "Extra", giving the explicit unload something to
        // release during the switch.
        States.EnterSubstate("pause");
        WaitForSwitch();
        // In the middle of the switch's update: "Menu" is going, "Game" and "Shared" are locked and not loaded yet.
        World.Scenes.SceneUnloaded += scene =>
        {
            if (scene.Name == "Menu") States.UnloadSubstate("pause");
        };
        var duplicates = new List<string>();
        World.Scenes.SceneLoaded += (scene, _) =>
        {
            // The new scene is already in the loaded list when this event fires, so a count above
            // 1 means a second copy exists.
            if (World.Scenes.Loaded.Count(s => s.Name == scene.Name) > 1) duplicates.Add(scene.Name);
        };

        SwitchAndWait("level");
        // Gives a second, late scene update time to finish, so a duplicate load after the switch
        // would still be caught.
        Tick(20);

        Assert.Empty(duplicates);
        Assert.Equal(1, SceneLoads["Game"]);
        // "level" wants "pause" preloaded, so a fresh instance locks "Extra" again (after the
        // explicit unload has unloaded it).
        Assert.Equal(new[] { "Extra", "Game", "Shared" }, LoadedStateScenes());
        // The fresh instance holds the only lock; a higher count would mean the explicitly
        // unloaded one never released its own.
        Assert.Equal(1, LockCount("Extra"));
        Assert.Equal(1f, StateProbeService.ProgressValues[^1], 5);
        Assert.DoesNotContain(Warnings, w => w.Contains("magnitude was not set"));
    }

    [Fact]
    public void StartUpWithoutInitialState_LocksEveryRegisteredScene()
    {
        Start(Node("", StateRecord("level", "LevelState", "\"Game\"")));
        Assert.Equal(new[] { "CoreIdle" }, Stack());
        Assert.Empty(Journal.Of("CoreIdle."));
        SwitchAndWait("level");
        // Returns every lock taken so far, but "Game" remains registered, which the restart below
        // depends on.
        States.ShutDown(() => { });
        RunUntil("shut down", () => !States.IsStarted);
        Assert.Empty(LoadedStateScenes());

        // As specified: a restart without an initial state gives every scene used so far one more lock.
        States.StartUp();
        // The lock comes from the restart alone, since no state that lists "Game" has been entered
        // in this run.
        Assert.Equal(1, LockCount("Game"));
    }
}
