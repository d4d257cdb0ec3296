/*
 * Exercises switches between full states: the order of hooks, events and scene work, requests that
 * arrive during a switch, failures, and progress reports. A test starts the machine, normally in
 * "menu", requests a switch and ticks until it has landed, then checks the stack, the scenes, the
 * logged errors and the ordered journal. A request made during a switch is refused with an error,
 * except that the first one made from an ActiveStateChanged handler is accepted and held until the
 * running change has finished its hooks and callback.
 */
using Engine;
using Tessivar.States;
using Xunit;

namespace States.Tests;

public sealed class SwitchTests : StateMachineTestBase
{
    [Fact]
    public void SwitchState_MenuToLevel_RunsHooksEventsAndScenesInOrder()
    {
        Start();
        Journal.Clear();

        SwitchAndWait("level");

        // The new state is created before the change is announced, and the old one is torn down
        // completely before the new one loads. Menu holds the scenes Menu and Shared, level holds
        // Game and Shared, so only Menu is unloaded and only Game loaded; Shared must not appear
        // in the list.
        Assert.Equal(new[]
        {
            "level.OnCreated",
            "event.WillChange(menu->level)",
            "menu.OnDeactivated", "menu.BecameInactive",
            "menu.OnExited", "menu.OnExit",
            "menu.ProcessUnload",
            "menu.OnDestroyed",
            "scene-Menu",
            "scene+Game",
            "event.ScenesWereUpdated",
            "menu.OnUnloaded",
            "level.ProcessLoad",
            "event.StateWasLoaded",
            "level.OnLoaded",
            "event.OperationCompleted",
            "event.Changed(menu->level)",
            "level.OnEntered", "level.OnEnter",
            "level.OnActivated", "level.BecameActive",
        }, Journal.Entries);
        Assert.Equal(new[] { "level" }, Stack());
        Assert.Equal(new[] { "Game", "Shared" }, LoadedStateScenes());
        Assert.Equal("Game", World.Scenes.Active.Name);
        Assert.False(States.LoadedStates.ContainsKey("menu"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void SwitchState_WhileSwitching_IsRefusedAndItsCallbackNeverRuns()
    {
        Start();
        int refusedCallbacks = 0;
        // Not awaited, so the request for shop meets a switch in progress.
        States.SwitchState("level");

        States.SwitchState("shop", _ => refusedCallbacks++);
        WaitForSwitch();
        // Gives a request that had been queued instead of refused the time to run and show itself.
        Tick(30);

        Assert.Contains("Can't switch state to 'shop', because is currently in state switching progress", Errors);
        Assert.Equal(0, refusedCallbacks);
        Assert.Equal(new[] { "level" }, Stack());
    }

    [Fact]
    public void SwitchState_FromActiveStateChangedHandler_StartsTheNextSwitch()
    {
        Start();
        IState? landedIn = null;
        void SwitchOn(IState? previous, IState? current)
        {
            // The handler also hears of other changes and must act only on the arrival in level;
            // removing itself makes it act once.
            if (current?.Identifier != "level") return;
            States.ActiveStateChanged -= SwitchOn;
            States.SwitchState("shop", state => landedIn = state);
        }
        States.ActiveStateChanged += SwitchOn;

        States.SwitchState("level");
        // Waits for the callback of the second switch, since the end of the first would be too
        // early for the checks below.
        RunUntil("the chained switch lands", () => landedIn is not null);

        Assert.Equal("shop", landedIn!.Identifier);
        Assert.Equal(new[] { "shop" }, Stack());
        Assert.Equal(new[] { "Extra" }, LoadedStateScenes());
        Assert.Empty(Errors);
    }

    // The game's start-up does this: "loading" is left for "onLevel" from inside the change into "loading".
    [Fact]
    public void SwitchState_FromActiveStateChangedHandler_WaitsUntilTheChangeHasRunItsHooksAndCallback()
    {
        Start();
        Journal.Clear();
        void SwitchOn(IState? previous, IState? current)
        {
            if (current?.Identifier != "level") return;
            States.ActiveStateChanged -= SwitchOn;
            Journal.Add("handler asks for shop");
            States.SwitchState("shop");
            // Records that the machine already counts as switching while the accepted request is
            // still waiting.
            Journal.Add($"handler returns (switching={States.IsSwitchingState})");
            States.SwitchState("menu"); // a second request is refused as during any switch
        }
        States.ActiveStateChanged += SwitchOn;

        States.SwitchState("level", _ => Journal.Add("level callback"));
        // Level is active between the two changes, so the wait asks for shop by name as well as
        // for the end of switching.
        RunUntil("the chained switch lands", () => States.Active?.Identifier == "shop" && !States.IsSwitchingState);

        // Shop is created inside the handler's call, but its change is announced only after level
        // has been entered and activated and its callback has run. Starting at once would exit
        // level before it was ever entered.
        Assert.Equal(new[]
        {
            "level.OnCreated", "level.ProcessLoad", "level.OnLoaded",
            "handler asks for shop", "shop.OnCreated", "handler returns (switching=True)",
            "level.OnEntered", "level.OnEnter", "level.OnActivated", "level.BecameActive",
            "level callback",
            "event.WillChange(level->shop)",
            "level.OnDeactivated", "level.BecameInactive", "level.OnExited", "level.OnExit",
            "level.ProcessUnload", "level.OnDestroyed", "level.OnUnloaded",
        }, Journal.Of("level", "handler", "shop.OnCreated", "event.WillChange(level->shop)"));
        Assert.Equal(new[] { "shop" }, Stack());
        // Exactly one error: the first request of the handler was accepted, only the second was
        // refused.
        Assert.Single(Errors, "Can't switch state to 'menu', because is currently in state switching progress");
    }

    [Fact]
    public void SubState_LeaveFromActiveStateChangedHandler_WaitsUntilItsEntryHasRun()
    {
        Start();
        Journal.Clear();
        void LeaveAtOnce(IState? previous, IState? current)
        {
            // Ignores changes to full states, including the return to menu caused by this very
            // Leave.
            if (current is not SubState sub) return;
            States.ActiveStateChanged -= LeaveAtOnce;
            sub.Leave();
        }
        States.ActiveStateChanged += LeaveAtOnce;

        States.EnterSubstate("popup");
        // Menu is also the active state before popup arrives, so the switching flag is what keeps
        // this wait from ending at once.
        RunUntil("the popup has left", () => States.Active?.Identifier == "menu" && !States.IsSwitchingState);

        var popup = Journal.Of("popup.");
        int entered = popup.IndexOf("popup.OnActivated");
        int exited = popup.IndexOf("popup.OnExited");
        // IndexOf gives -1 for a missing entry. Requiring entered to be at least 0 makes the
        // second comparison prove that the exit was found too, and found later.
        Assert.True(entered >= 0 && exited > entered, string.Join(", ", popup));
        Assert.Equal(new[] { "menu" }, Stack());
    }

    [Theory]
    [InlineData(nameof(IStateService.ActiveStateWillChange))]
    [InlineData(nameof(IStateService.ActiveStateChanged))]
    public void ChangeEvent_ThrowingSubscriber_IsLoggedAndTheSwitchCompletes(string which)
    {
        Start();
        var heard = new List<string>();
        IState? landed = null;
        // The throwing handler is subscribed first, so the second one hears the change only if the
        // service goes on past the exception.
        StateSwitchAction thrower = (_, _) => throw new InvalidOperationException("a subscriber's fault");
        StateSwitchAction later = (_, to) => heard.Add(to!.Identifier);
        if (which == nameof(IStateService.ActiveStateWillChange)) { States.ActiveStateWillChange += thrower; States.ActiveStateWillChange += later; }
        else { States.ActiveStateChanged += thrower; States.ActiveStateChanged += later; }
        Journal.Clear();

        States.SwitchState("level", s => landed = s);
        WaitForSwitch();

        Assert.Equal(new[] { "level" }, heard);
        Assert.Equal("level", landed?.Identifier);
        Assert.Contains("level.OnActivated", Journal.Entries);
        // The fault is logged once, under the name of the event, and must not be treated as a
        // failure of the switch itself, which would abandon it.
        Assert.Single(Errors, e => e.StartsWith($"A handler of {which} threw:", StringComparison.Ordinal) && e.Contains("a subscriber's fault"));
        Assert.DoesNotContain(Errors, e => e.Contains("failed and was abandoned"));
        Assert.Equal("level", States.Active?.Identifier);
    }

    [Fact]
    public void SwitchState_CallbackAndTypedForm_GetTheInstanceOnceActive()
    {
        Start();
        var received = new List<IState>();
        var level = States.SwitchState<LevelState>(state => received.Add(state));

        Assert.NotNull(level);
        // The typed form returns the new instance immediately, while the callback waits until that
        // instance is active.
        Assert.Empty(received);
        WaitForSwitch();
        Assert.Same(level, received.Single());
        Assert.Same(level, States.Active);

        States.SwitchState("menu", received.Add);
        WaitForSwitch();
        Assert.Equal("menu", received[^1].Identifier);
        Assert.Same(States.Active, received[^1]);
    }

    // Switching to the state that is already active (or reloading it) re-activates the same object:
    // it must stay alive and owned, or the next switch would destroy it twice and Deinitialize miss it.
    [Theory]
    [InlineData("switch")]
    [InlineData("reload")]
    public void SwitchToActiveState_KeepsTheLiveInstance(string how)
    {
        Start();
        var menu = States.Active;
        Journal.Clear();
        // Start has already loaded Menu once; clearing leaves only the loads caused by the step
        // under test.
        SceneLoads.Clear();

        if (how == "switch") States.SwitchState("menu");
        else States.ReloadCurrentState();
        WaitForSwitch();

        Assert.Same(menu, States.Active);
        Assert.Same(menu, States.LoadedStates["menu"]);
        Assert.DoesNotContain("menu.OnDestroyed", Journal.Entries);
        // The change is announced even though both sides are the same state.
        Assert.Equal("event.Changed(menu->menu)", Journal.Of("event.Changed").Single());
        Assert.Equal(new[] { "Menu", "Shared" }, LoadedStateScenes());
        // A reload releases the scenes first, so they are unloaded and loaded again.
        int expectedLoads = how == "reload" ? 1 : 0;
        // A plain switch to the active state loads nothing, so the scene has no entry and the
        // default of 0 is compared. Either way a single lock remains.
        Assert.Equal(expectedLoads, SceneLoads.GetValueOrDefault("Menu"));
        Assert.Equal(1, LockCount("Menu"));

        SwitchAndWait("shop");
        // A second destruction of the same object, or none at all, would show only in this later
        // switch away from menu.
        Assert.Single(Journal.Of("menu.OnDestroyed"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void SwitchState_UnknownIdentifier_LogsAndChangesNothing()
    {
        Start();
        States.SwitchState("nowhere");

        // Checked without a tick: an unknown identifier is turned down inside the call and no
        // switch begins.
        Assert.False(States.IsSwitchingState);
        Assert.Contains("Can't find state with key in StateConfig ('nowhere')", Errors);
        Assert.Equal(new[] { "menu" }, Stack());
    }

    // The type named by the configuration is checked before anything is constructed.
    [Theory]
    [InlineData("States.Tests.NotAState", "Can't create state instance of type: 'States.Tests.NotAState'! The type can't be casted to State!")]
    [InlineData("States.Tests.NoSuchType", "Can't create state instance of type: 'States.Tests.NoSuchType'")]
    [InlineData("System.IO.FileInfo", "Can't create state instance of type: 'System.IO.FileInfo'")]
    [InlineData("Tessivar.States.State", "")]
    public void SwitchState_ConfiguredTypeNotAState_IsNeverConstructed(string typeName, string expectedError)
    {
        Start("""
            { "initialState": "", "states": [ { "type": "TYPE", "identifier": "odd" } ] }
            """.Replace("TYPE", typeName));
        // The counter is static, so it is reset to keep constructions from other tests out of the
        // check.
        NotAState.Constructed = 0;

        States.SwitchState("odd");
        // A fixed number of ticks serves both the rows whose type is rejected and the one that
        // really switches.
        Tick(20);

        Assert.Equal(0, NotAState.Constructed);
        // A row with an error text must leave the machine in CoreIdle, where it stood before the
        // request; the row without one must land in the new state.
        if (expectedError.Length > 0)
        {
            Assert.Contains(expectedError, Errors);
            Assert.Equal(new[] { "CoreIdle" }, Stack());
        }
        else
        {
            // The plain base class is a state like any other.
            Assert.Equal(new[] { "odd" }, Stack());
        }
    }

    [Fact]
    public void EnterState_FullStateKey_ReportsTheSubstateMissThenSwitches()
    {
        Start();
        States.EnterState("level");
        WaitForSwitch();

        // EnterState looks for a sub-state first and logs the miss as an error before it falls
        // back to a full switch. This error is therefore expected on a successful call.
        Assert.Contains("Can't find substate with key in StateConfig ('level')", Errors);
        Assert.Equal(new[] { "level" }, Stack());
    }

    [Fact]
    public void ExitCurrentState_OnlyFullState_SwitchesToIdleWithLoadingWindowForced()
    {
        Start("""
            { "initialState": "menu", "states": [ { "type": "States.Tests.MenuState", "identifier": "menu", "scenes": ["Menu"] } ] }
            """);
        var ui = new FakeUIService();
        // Assigned after the start, so the fake UI records only what the exit does.
        Core.UI = ui;
        Journal.Clear();

        States.ExitCurrentState();
        WaitForSwitch();

        // There is no sub-state to remove and no state below, so the exit turns into a switch to
        // the idle state.
        Assert.Equal(new[] { "CoreIdle" }, Stack());
        Assert.IsType<CoreIdleState>(States.CurrentState);
        Assert.Equal(new[] { "loading.Show", "loading.Hide" }, Journal.Of("loading."));
        Assert.Empty(LoadedStateScenes());
        Assert.Equal(1, ui.CanvasCleanups);
    }

    [Fact]
    public void ProcessBackRequest_ActiveStateDecides()
    {
        Start();
        var ui = new FakeUIService();
        Core.UI = ui;

        Core.RequestBack();
        // Menu lets the request through, and it ends in hiding the focused window.
        Assert.Equal(1, ui.FocusedWindowHides);

        States.SwitchState("level");
        // During a switch a transition state is active and swallows the request, so the count
        // stays at 1.
        Assert.IsType<CoreTransitionState>(States.Active);
        Core.RequestBack();
        Assert.Equal(1, ui.FocusedWindowHides);
        WaitForSwitch();
    }

    // A hook that throws must not leave the machine switching forever.
    [Fact]
    public void SwitchState_HookThrows_LogsAndLeavesTheMachineUsable()
    {
        Start();
        // Makes the load step of level throw, at a point where menu has already been torn down.
        JournalState.ThrowOnLoad.Add("level");

        States.SwitchState("level");
        WaitForSwitch("the failed switch is abandoned");

        Assert.Contains(Errors, e => e.StartsWith("Switch to state 'level' failed and was abandoned", StringComparison.Ordinal)
            && e.Contains("level cannot load"));
        // Abandoning the switch also resets the progress instead of leaving it at the value
        // reached.
        Assert.Equal(0f, States.Progress);

        // The set is static and would make level fail in later tests as well.
        JournalState.ThrowOnLoad.Clear();
        SwitchAndWait("shop");
        Assert.Equal(new[] { "shop" }, Stack());
        // Only shop's scene is left, so nothing that level had loaded before its failure stays
        // behind.
        Assert.Equal(new[] { "Extra" }, LoadedStateScenes());
    }

    [Fact]
    public void Progress_OneSwitch_RisesInOrderToOne()
    {
        Start();
        // Start reports progress of its own, which would break the rising order checked below.
        StateProbeService.ProgressValues.Clear();
        Journal.Clear();
        var seenDuring = new List<float>();
        States.SwitchState("level");
        while (States.IsSwitchingState)
        {
            // Samples the property between ticks, apart from the values that are reported through
            // the probe.
            seenDuring.Add(States.Progress);
            Tick();
        }

        var values = StateProbeService.ProgressValues;
        Assert.True(values.Count >= 4, $"too few progress reports: {string.Join(", ", values)}");
        // The rise is strict: a value reported twice fails just as a falling one does.
        for (int i = 1; i < values.Count; i++)
            Assert.True(values[i] > values[i - 1], $"progress went back: {string.Join(", ", values)}");
        Assert.Equal(1f, values[^1], 5);
        Assert.Single(Journal.Of("event.OperationCompleted"));
        Assert.Contains(seenDuring, v => v > 0f && v < 1f);
        // The last report is 1, but the property returns to 0 once the switch is over.
        Assert.Equal(0f, States.Progress);
        Assert.DoesNotContain(Warnings, w => w.Contains("magnitude", StringComparison.OrdinalIgnoreCase) || w.Contains("Progress cannot"));
    }
}
