/*
 * Exercises sub-states stacked above a full state: entering, leaving, being aborted by a switch,
 * and entering again, followed by the hook dispatchers of the state base classes. The service
 * tests start a machine, enter or switch and let the wait helpers run it to the end, then compare
 * the stack, the scene locks and the journal. The journal is static and collects hooks, events and
 * callbacks in call order, so a test clears it just before the step it measures. The later classes
 * call state objects directly, with no service driving them.
 */
using Engine;
using Tessivar.States;
using Xunit;

namespace States.Tests;

public sealed class SubStateTests : StateMachineTestBase
{
    /// <summary>Menu and level keep "pause" loaded; "popup" has no scenes; "forgetful" skips the base loaded hook.</summary>
    const string KeepingStates = """
        {
          "initialState": "menu",
          "states": [
            { "type": "States.Tests.MenuState", "identifier": "menu", "scenes": ["Menu"] },
            { "type": "States.Tests.LevelState", "identifier": "level", "scenes": ["Game"], "substatesConfig": [ { "key": "pause" } ] }
          ],
          "subStates": [
            { "type": "States.Tests.PauseSubState", "key": "pause", "scenes": ["Extra"] },
            { "type": "States.Tests.PopupSubState", "key": "popup" },
            { "type": "States.Tests.ForgetfulSubState", "key": "forgetful", "scenes": ["Shared"] },
            { "type": "Tessivar.States.ActivitySubstate", "key": "activity" }
          ]
        }
        """;

    /// <summary>
    /// Checks that the entered sub-state ends up active, so it does not suit an entry that lands
    /// below an activity; that test calls EnterSubstate itself.
    /// </summary>
    void EnterAndWait(string key, Action<ISubState>? leaveCallback = null)
    {
        // A sub-state with its resources loaded is entered within the call.
        States.EnterSubstate(key, leaveCallback);
        WaitForSwitch($"'{key}' entered");
        Assert.Equal(key, States.Active?.Identifier);
    }

    /// <summary>
    /// Prefixes handed to Journal.Of, which keeps the entries starting with one of them. Scene
    /// loads and the other service events drop out, so the expected lists hold only hooks, the two
    /// change events and the leave callback.
    /// </summary>
    static readonly string[] Observed = { "menu.", "pause.", "event.WillChange", "event.Changed", "callback" };

    [Fact]
    public void EnterThenLeave_CallbackOnce_StateBelowReactivatedWithoutEntryHooks()
    {
        Start();
        // Starting the machine journals menu's own entry, which would otherwise head the list
        // compared below.
        Journal.Clear();

        EnterAndWait("pause", s => Journal.Add($"callback({s.Identifier})"));
        Assert.Equal(new[] { "menu", "pause" }, Stack());
        Assert.Equal("pause", States.Active!.Identifier);
        Assert.Equal("menu", States.CurrentState!.Identifier);
        Assert.True(IsLoaded("Extra"));
        // Creation and loading finish before the change is announced, while menu is still active.
        // Menu is then deactivated but not exited, since it stays in the stack below the
        // sub-state; an unexpected menu.OnExited would pass the filter and break the comparison.
        Assert.Equal(new[]
        {
            "pause.OnCreated", "pause.OnLoaded",
            "event.WillChange(menu->pause)", "menu.OnDeactivated", "menu.BecameInactive",
            "event.Changed(menu->pause)", "pause.OnEntered", "pause.OnActivated",
        }, Journal.Of(Observed));

        Journal.Clear();
        ((ISubState)States.Active).Leave();

        Assert.Equal(new[] { "menu" }, Stack());
        // Nothing is awaited after Leave, so the whole sequence has to run within that call. The
        // callback comes before the exit hook, and menu gets only its activation hooks because it
        // never left the stack.
        Assert.Equal(new[]
        {
            "callback(pause)", "pause.OnExited",
            "event.WillChange(pause->menu)", "pause.OnDeactivated",
            "event.Changed(pause->menu)", "menu.OnActivated", "menu.BecameActive",
        }, Journal.Of(Observed));
        // It stays loaded until a switch or an explicit unload drops it.
        Assert.True(IsLoaded("Extra"));
    }

    [Fact]
    public void Leave_Twice_SecondIsIgnored()
    {
        Start();
        EnterAndWait("pause");
        // The reference has to be taken now: after the first Leave, States.Active is menu.
        var pause = (ISubState)States.Active!;
        pause.Leave();
        Journal.Clear();

        pause.Leave();

        Assert.Empty(Journal.Of(Observed));
        Assert.Equal(new[] { "menu" }, Stack());
        Assert.Contains("Substate 'pause' is not in the state stack. Leave is ignored.", Warnings);
    }

    [Fact]
    public void Leave_WhileAnotherEntryRuns_IsRefused()
    {
        Start();
        EnterAndWait("pause");
        var pause = (ISubState)States.Active!;

        // The entry of popup is still running when this call returns, which opens the window in
        // which Leave must be refused.
        States.EnterSubstate("popup");
        Assert.True(States.IsSwitchingState);
        pause.Leave();
        // The refusal must not end the entry that is already in progress.
        Assert.True(States.IsSwitchingState);
        WaitForSwitch();

        Assert.Contains("Can't leave substate 'pause', because is currently in state switching progress", Errors);
        // Pause is still in its place below popup, so the refused Leave was not postponed and
        // carried out later either.
        Assert.Equal(new[] { "menu", "pause", "popup" }, Stack());
    }

    [Fact]
    public void Switch_AbortsSubstates_WithoutLeaveCallbacks()
    {
        Start();
        var leaves = new List<string>();
        var aborts = new List<string>();
        EnterAndWait("pause", s => leaves.Add(s.Identifier));
        var pause = (ISubState)States.Active!;
        // Abort has its own event; the leave callback given at entry is for Leave only, so the two
        // lists tell the two ways out apart.
        pause.WillAbort += s => aborts.Add(s.Identifier);
        Journal.Clear();

        SwitchAndWait("level");

        Assert.Equal(new[] { "pause" }, aborts);
        Assert.Empty(leaves);
        // Only the first three entries matter: the sub-state is aborted and exited before the
        // switch is announced.
        Assert.Equal(new[] { "pause.Aborted", "pause.OnExited", "event.WillChange(menu->level)" },
            Journal.Of("pause.", "event.WillChange").Take(3));
        // A Leave deactivates the sub-state, an abort does not.
        Assert.Empty(Journal.Of("pause.OnDeactivated"));
        // Not kept by "level": dropped, and its scene unloaded with the switch.
        Assert.False(States.LoadedStates.ContainsKey("sub_pause"));
        Assert.False(IsLoaded("Extra"));
        Assert.Equal(new[] { "level" }, Stack());

        // A leave after the abort has nothing left to leave.
        pause.Leave();
        Assert.Equal(new[] { "level" }, Stack());
    }

    // An aborted sub-state that a switch keeps is the same object at the next entry; the first
    // caller's leave callback must not fire when that later entry leaves.
    [Fact]
    public void Reentry_AfterAbort_CallsOnlyTheNewLeaveCallback()
    {
        // In this configuration level lists pause under substatesConfig, so a switch to level
        // keeps the loaded sub-state instead of dropping it.
        Start(KeepingStates);
        SwitchAndWait("level");
        var calls = new List<string>();
        EnterAndWait("pause", _ => calls.Add("first"));
        var pause = States.Active;

        // Level is already active, yet the switch still aborts the sub-state above it. The object
        // survives under its key with the prefix "sub_".
        SwitchAndWait("level");
        Assert.Same(pause, States.LoadedStates["sub_pause"]);
        EnterAndWait("pause", _ => calls.Add("second"));
        Assert.Same(pause, States.Active);
        ((ISubState)pause!).Leave();

        // A callback surviving the abort would add "first" to this list when the second entry
        // leaves.
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void ExitCurrentState_SubstateOnTop_LeavesItAndDropsItsCallback()
    {
        Start(KeepingStates);
        SwitchAndWait("level");
        var calls = new List<string>();
        EnterAndWait("pause", _ => calls.Add("first"));

        // With a sub-state on top, only that one is removed and level stays. This completes within
        // the call, so the stack is read without waiting.
        States.ExitCurrentState();
        Assert.Equal(new[] { "level" }, Stack());
        EnterAndWait("pause", _ => calls.Add("second"));
        ((ISubState)States.Active!).Leave();

        // Proves two things at once: the exit itself did not call the first callback, and the next
        // Leave did not call it late.
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void EnterSubstate_Loaded_SkipsLoadingAtTheNextEntry()
    {
        Start();
        EnterAndWait("pause");
        ((ISubState)States.Active!).Leave();
        Journal.Clear();

        EnterAndWait("pause");

        // The journal was cleared after the first entry, so any load hook, scene load or scene
        // update found here would belong to the second.
        Assert.Empty(Journal.Of("pause.OnLoaded", "scene+", "event.ScenesWereUpdated"));
        // Leaving keeps the lock and entering again adds none: the count is 1 after two entries,
        // not 2.
        Assert.Equal(1, LockCount("Extra"));
    }

    // The loaded flag never sets for this sub-state, so each entry runs the loading step again;
    // it must still hold one lock, so that one release unloads its scene.
    [Fact]
    public void EnterSubstate_LoadedHookSkipsBase_HoldsOneLockAndUnloadsOnce()
    {
        Start(KeepingStates);
        for (int i = 0; i < 3; i++)
        {
            EnterAndWait("forgetful");
            ((ISubState)States.Active!).Leave();
        }
        // Three rounds give three loaded hooks, but only one lock and one scene load. If each
        // round took a lock, the count would be 3, the single release in the switch below would
        // leave 2, and the scene would stay loaded.
        Assert.Equal(3, Journal.Of("forgetful.OnLoaded").Count);
        Assert.Equal(1, LockCount("Shared"));
        Assert.Equal(1, SceneLoads["Shared"]);

        SwitchAndWait("level");

        Assert.Equal(0, LockCount("Shared"));
        Assert.False(IsLoaded("Shared"));
    }

    [Fact]
    public void EnterSubstate_WhileSwitching_IsRefused()
    {
        Start();
        // Deliberately not awaited, so that both requests below arrive in the middle of a switch.
        States.SwitchState("level");

        States.EnterSubstate("pause");
        var typed = States.EnterState<PauseSubState>();
        WaitForSwitch();
        SwitchAndWait("shop");

        // One error for each refused request, the one by key and the one by type.
        Assert.Equal(2, Errors.Count(e => e == "Can't enter substate, because is currently in state switching progress"));
        Assert.Equal(new[] { "shop" }, Stack());
        // The typed form created the instance before the refusal; it held no lock, so dropping it
        // with the next switch releases nothing.
        Assert.NotNull(typed);
        Assert.DoesNotContain(Console.Texts(ConsoleLevel.Error), e => e.Contains("Semaphore exception"));
        Assert.False(States.LoadedStates.ContainsKey("sub_pause"));
        // Shop uses this scene itself, so the one lock is its own. A wrong release for the refused
        // sub-state would have taken it to 0.
        Assert.Equal(1, LockCount("Extra"));
    }

    [Fact]
    public void EnterState_SubstateKeyOrType_EntersAsSubstate()
    {
        Start();
        IState? left = null;
        States.EnterState("pause", s => left = s, LoadingWindowBehaviour.ForceShow);
        WaitForSwitch();
        // Menu is still at the bottom, which shows that the key was entered as a sub-state and not
        // switched to.
        Assert.Equal(new[] { "menu", "pause" }, Stack());

        ((ISubState)States.Active!).Leave();
        Assert.Equal("pause", left!.Identifier);

        var popup = States.EnterState<PopupSubState>();
        WaitForSwitch();
        // The typed form hands back the very object that becomes active, not a second instance.
        Assert.Same(popup, States.Active);
        Assert.Equal(new[] { "menu", "popup" }, Stack());
    }

    [Fact]
    public void EnterSubstate_WhileActivityOnTop_GoesBelowIt()
    {
        Start(KeepingStates);
        EnterAndWait("activity");
        Journal.Clear();

        // EnterAndWait would fail here, because the activity remains the active state after the
        // entry.
        States.EnterSubstate("pause");
        WaitForSwitch();

        Assert.Equal(new[] { "menu", "pause", "activity" }, Stack());
        Assert.Equal("activity", States.Active!.Identifier);
        // The active state does not change when something is inserted below it, so there are no
        // change events and no activation. The entry hook still runs, as the next check shows.
        Assert.Empty(Journal.Of("event.WillChange", "event.Changed", "pause.OnActivated"));
        Assert.Contains("pause.OnEntered", Journal.Entries);
        Assert.False(States.IsSwitchingState);
    }
}

/// <summary>The base classes alone, without a service.</summary>
public sealed class StateBaseTests
{
    /// <summary>
    /// Stands for "no other state" in the dispatchers that take one.
    /// </summary>
    static readonly State? Other = null;

    // Each dispatcher: the past-tense hook, then the plain hook, then the event.
    [Theory]
    [InlineData("Created", "x.OnCreated,event")]
    [InlineData("Destroyed", "x.OnDestroyed,event")]
    [InlineData("Loaded", "x.OnLoaded,event")]
    [InlineData("Unloaded", "x.OnUnloaded,event")]
    [InlineData("Entered", "x.OnEntered,x.OnEnter,event")]
    [InlineData("Exited", "x.OnExited,x.OnExit,event")]
    [InlineData("Activated", "x.OnActivated,x.BecameActive,event")]
    [InlineData("Deactivated", "x.OnDeactivated,x.BecameInactive,event")]
    public void Dispatcher_RunsPastTenseHookThenPlainHookThenEvent(string dispatcher, string expected)
    {
        // Without this, entries left by earlier tests would count in the comparison of the whole
        // journal.
        Journal.Clear();
        var state = new MenuState { Identifier = "x" };
        // Subscribed to all eight events, so a dispatcher that raised a wrong or additional event
        // would add a further "event" entry and fail.
        void Event() => Journal.Add("event");
        state.Created += Event;
        state.Destroyed += Event;
        state.Loaded += Event;
        state.Unloaded += Event;
        state.Entered += _ => Event();
        state.Exited += _ => Event();
        state.Activated += _ => Event();
        state.Deactivated += _ => Event();

        // A name that matches no case leaves the journal empty, and the comparison at the end then
        // fails.
        switch (dispatcher)
        {
            case "Created": state.InternalOnCreated(); break;
            case "Destroyed": state.InternalOnDestroyed(); break;
            case "Loaded": state.InternalOnLoaded(); break;
            case "Unloaded": state.InternalOnUnloaded(); break;
            case "Entered": state.InternalOnEntered(Other); break;
            case "Exited": state.InternalOnExited(Other); break;
            case "Activated": state.InternalOnActivated(Other); break;
            case "Deactivated": state.InternalOnDeactivated(Other); break;
        }

        Assert.Equal(expected.Split(','), Journal.Entries);
    }

    [Fact]
    public void HasResourcesLoaded_FollowsTheBaseLoadedHooks()
    {
        var state = new MenuState { Identifier = "x" };
        Assert.False(state.HasResourcesLoaded);
        state.InternalOnLoaded();
        Assert.True(state.HasResourcesLoaded);
        state.InternalOnUnloaded();
        Assert.False(state.HasResourcesLoaded);

        // The dispatcher alone does not set the flag: the base loaded hook does, and this
        // sub-state does not call it.
        var forgetful = new ForgetfulSubState { Identifier = "f" };
        forgetful.InternalOnLoaded();
        Assert.False(forgetful.HasResourcesLoaded);
    }

    [Fact]
    public void Key_IsTheIdentifier()
    {
        var state = new MenuState { Key = "k" };
        Assert.Equal("k", state.Identifier);
        Assert.Null(state.DefaultTransitionDefinitionAsOrigin);
        Assert.Null(state.DefaultTransitionDefinitionAsTarget);
        // The built-in states carry their identifiers from construction; nothing is assigned here.
        Assert.Equal("CoreInit", new CoreInitState().Identifier);
        Assert.Equal("CoreIdle", new CoreIdleState().Identifier);
        Assert.Equal("CoreTransition", new CoreTransitionState().Identifier);
    }
}

public sealed class SubStateWithoutServiceTests : Testing.EngineTestBase
{
    [Fact]
    public void Leave_NeverEntered_RaisesWillLeaveThenLogsError()
    {
        var order = new List<string>();
        var sub = new PauseSubState { Identifier = "p" };
        sub.WillLeave += _ => order.Add("WillLeave");

        // WillLeave is raised before the check for a missing service. That check ends in a logged
        // error, not an exception.
        sub.Leave();

        Assert.Equal(new[] { "WillLeave" }, order);
        Assert.Contains("This substate was not initialised yet, but Leave was called!", Console.Texts(ConsoleLevel.Error));
    }

    [Fact]
    public void Abort_RaisesWillAbortAndAbortedOnly()
    {
        Journal.Clear();
        var order = new List<string>();
        var sub = new PauseSubState { Identifier = "p" };
        sub.WillLeave += _ => order.Add("WillLeave");
        sub.WillAbort += _ => order.Add("WillAbort");

        sub.Abort();

        Assert.Equal(new[] { "WillAbort" }, order);
        // OnExited is absent here, although a switch that aborts a sub-state produces it right
        // after Aborted.
        Assert.Equal(new[] { "p.Aborted" }, Journal.Entries);
    }
}
