/*
 * Tests the activity mode, a counted enter and exit pair that puts the activity sub-state on the
 * state stack and shows the activity window. A test starts the machine from the shared
 * configuration, calls the activity service, and compares three records: the callback answers in
 * order, the state stack, and the window calls in the journal. Many cases turn on timing, so
 * whether a check stands before or after WaitForSwitch is part of what it proves. The remaining
 * cases take away the UI service or the state machine, or reach the sub-state by other routes.
 */
using Engine;
using Tessivar;
using Tessivar.States;
using Xunit;

namespace States.Tests;

public sealed class ActivityTests : StateMachineTestBase
{
    /// <summary>
    /// Two full states with a scene each, so a test can make a full switch from menu to level, and
    /// one sub-state without scenes that the activity mode places on top of either.
    /// </summary>
    const string ActivityStates = """
        {
          "initialState": "menu",
          "states": [
            { "type": "States.Tests.MenuState", "identifier": "menu", "scenes": ["Menu"] },
            { "type": "States.Tests.LevelState", "identifier": "level", "scenes": ["Game"] }
          ],
          "subStates": [ { "type": "Tessivar.States.ActivitySubstate", "key": "activity" } ]
        }
        """;

    /// <summary>
    /// Callback results in the order they arrived, as "name:True" or "name:False"; the tests
    /// compare order as well as content.
    /// </summary>
    readonly List<string> answers = new();
    FakeUIService ui = null!;

    IActivityService Activity => Core.Activity!;

    /// <summary>
    /// The journal is cleared last, so it holds only the calls a test causes itself, not those of
    /// start-up.
    /// </summary>
    void StartWithUI()
    {
        Start(ActivityStates);
        ui = new FakeUIService();
        Core.UI = ui;
        Journal.Clear();
    }

    /// <summary>
    /// Builds a callback that remembers its name: Answer("enter1") called with true adds
    /// "enter1:True".
    /// </summary>
    Action<bool> Answer(string name) => ok => answers.Add($"{name}:{ok}");

    /// <summary>
    /// Entries are counted. The inner exit lowers the count from two to one, so it leaves the
    /// window and the stack alone, and its answer is held back until the outer exit really leaves;
    /// then exit1 and exit2 are answered together.
    /// </summary>
    [Fact]
    public void EnterTwiceExitTwice_OnlyTheOuterPairEntersAndLeaves()
    {
        StartWithUI();

        Activity.Enter(Answer("enter1"));
        // The mode counts as entered from the call on, although the callback waits until the
        // switch has ended.
        Assert.True(Activity.IsEntered);
        Assert.Empty(answers);
        WaitForSwitch();
        Assert.Equal(new[] { "enter1:True" }, answers);
        Assert.Equal(new[] { "menu", "activity" }, Stack());
        Assert.True(ui.Activity.IsVisible);

        // The sub-state is already active, so this entry is answered at once and causes no second
        // Show in the journal.
        Activity.Enter(Answer("enter2"));
        Activity.Exit(Answer("exit1"));
        Assert.Equal(new[] { "enter1:True", "enter2:True" }, answers);
        Assert.True(Activity.IsEntered);
        Assert.Equal(new[] { "menu", "activity" }, Stack());

        Activity.Exit(Answer("exit2"));
        Assert.False(Activity.IsEntered);
        Assert.Equal(new[] { "enter1:True", "enter2:True", "exit1:True", "exit2:True" }, answers);
        Assert.Equal(new[] { "menu" }, Stack());
        Assert.False(ui.Activity.IsVisible);
        Assert.Equal(new[] { "activity.Show", "activity.Hide" }, Journal.Of("activity."));
    }

    /// <summary>
    /// The second entry neither fails nor gets an early answer while the first is pending; both
    /// callbacks run when the one switch lands, in the order of the calls.
    /// </summary>
    [Fact]
    public void SecondEnter_WhileTheFirstWaits_GetsTheFirstResult()
    {
        StartWithUI();
        Activity.Enter(Answer("first"));
        Activity.Enter(Answer("second"));
        Assert.Empty(answers);

        WaitForSwitch();

        Assert.Equal(new[] { "first:True", "second:True" }, answers);
    }

    /// <summary>
    /// With the machine stopped, an entry can only wait. The exit cancels it, which answers the
    /// entry with False and the exit with True at once, and no request may survive into the next
    /// start-up.
    /// </summary>
    [Fact]
    public void EnterThenExit_BeforeTheMachineStarted_NothingIsEntered()
    {
        StartWithUI();
        States.ShutDown(() => { });
        RunUntil("machine stopped", () => !States.IsStarted);

        Activity.Enter(Answer("enter"));
        Activity.Exit(Answer("exit"));
        Assert.Equal(new[] { "enter:False", "exit:True" }, answers);

        States.StartUp();
        WaitForSwitch();
        // Extra ticks give a wrongly kept entry time to show up before the stack is checked.
        Tick(5);
        Assert.Equal(new[] { "menu" }, Stack());
        Assert.Empty(Journal.Of("activity."));
    }

    /// <summary>
    /// Unlike the cancelled case, an entry left waiting on a stopped machine is kept: it is carried
    /// out on top of the initial state once the machine has started.
    /// </summary>
    [Fact]
    public void EnterWhileMachineStarts_EntersOnceTheFirstSwitchEnds()
    {
        StartWithUI();
        States.ShutDown(() => { });
        RunUntil("machine stopped", () => !States.IsStarted);

        Activity.Enter(Answer("enter"));
        States.StartUp();
        RunUntil("entered", () => answers.Count > 0);

        Assert.Equal(new[] { "enter:True" }, answers);
        Assert.Equal(new[] { "menu", "activity" }, Stack());
    }

    [Fact]
    public void Exit_DuringTheSwitchIntoTheActivityState_LeavesItWhenItLands()
    {
        StartWithUI();
        Activity.Enter(Answer("enter"));
        // The switch begins inside Enter, so the exit below surely falls into the middle of it. It
        // cannot leave a state that has not landed, which is why neither call is answered yet.
        Assert.True(States.IsSwitchingState);
        Activity.Exit(Answer("exit"));
        Assert.Empty(answers);

        WaitForSwitch();

        // The cancelled entry is answered now, not at some later entry.
        Assert.Equal(new[] { "enter:False", "exit:True" }, answers);
        Assert.Equal(new[] { "menu" }, Stack());
        Assert.False(Activity.IsEntered);
        Assert.False(ui.Activity.IsVisible);

        // A fresh entry shows that the cancellation left nothing behind: it gets its own answer
        // and reaches the stack.
        answers.Clear();
        Activity.Enter(Answer("later"));
        WaitForSwitch();
        Assert.Equal(new[] { "later:True" }, answers);
        Assert.Equal(new[] { "menu", "activity" }, Stack());
    }

    /// <summary>
    /// The second entry revokes the pending exit, so the exit is answered False and enter2 True at
    /// once, while enter1 still waits for the switch to land. That gives the order exit, enter2,
    /// enter1.
    /// </summary>
    [Fact]
    public void ExitThenEnter_DuringTheSwitchIntoTheActivityState_ModeStaysOn()
    {
        StartWithUI();
        Activity.Enter(Answer("enter1"));
        Activity.Exit(Answer("exit"));
        Activity.Enter(Answer("enter2"));
        Assert.Equal(new[] { "exit:False", "enter2:True" }, answers);

        WaitForSwitch();

        Assert.Equal(new[] { "exit:False", "enter2:True", "enter1:True" }, answers);
        Assert.True(Activity.IsEntered);
        Assert.Equal(new[] { "menu", "activity" }, Stack());
        Assert.True(ui.Activity.IsVisible);
    }

    // A switch aborts the activity sub-state; the mode resumes it after the switch, and the last
    // exit must still leave the resumed state.
    [Fact]
    public void FullSwitch_WhileOn_AbortsThenResumesTheActivityState()
    {
        StartWithUI();
        Activity.Enter();
        WaitForSwitch();
        // Drops the Show of the first entry, leaving only the hide and show that the full switch
        // causes.
        Journal.Clear();

        States.SwitchState("level");
        // The window is already hidden when SwitchState returns, before the new state has loaded.
        Assert.False(ui.Activity.IsVisible);
        WaitForSwitch();
        // The end of the level switch is not enough to wait for, because the activity state is
        // resumed only after it.
        RunUntil("activity resumed", () => States.Active?.Identifier == "activity");

        Assert.Equal(new[] { "level", "activity" }, Stack());
        Assert.True(ui.Activity.IsVisible);
        Assert.Equal(new[] { "activity.HideWithoutTransition", "activity.ShowWithoutTransition" }, Journal.Of("activity."));

        Activity.Exit(Answer("exit"));
        Assert.Equal(new[] { "exit:True" }, answers);
        Assert.Equal(new[] { "level" }, Stack());
        Assert.False(ui.Activity.IsVisible);
    }

    // Going on after an exit without an entry would report success, or leave a flag that answers
    // the next genuine entry at once without entering anything.
    [Fact]
    public void Exit_WithoutEnter_AnswersFalseAndLeavesNoTrace()
    {
        StartWithUI();

        Activity.Exit(Answer("stray"));
        Assert.Equal(new[] { "stray:False" }, answers);
        Assert.Contains(Console.Texts(ConsoleLevel.Error), e => e.Contains("Trying to exit Activity when it was not entered"));
        Assert.False(Activity.IsEntered);

        // Repeats the stray exit while a switch is running, where a pending flag could be left
        // behind. Its answer is cleared, as only the effect on the next entry matters here.
        States.SwitchState("level");
        Activity.Exit(Answer("stray during switch"));
        WaitForSwitch();
        answers.Clear();

        Activity.Enter(Answer("genuine"));
        // The entry must still be waiting here; an immediate answer would mean that a stray exit
        // had left a trace.
        Assert.Empty(answers);
        WaitForSwitch();
        Assert.Equal(new[] { "genuine:True" }, answers);
        Assert.Equal(new[] { "level", "activity" }, Stack());
        Assert.True(ui.Activity.IsVisible);
    }

    [Fact]
    public void WithoutUIService_ShowAndHideCountAsDone()
    {
        // Starts without assigning a UI service. The mode must still run its full course, since
        // callers waiting for an answer should not hang or fail for want of a window.
        Start(ActivityStates);

        Activity.Enter(Answer("enter"));
        WaitForSwitch();
        Activity.Exit(Answer("exit"));

        Assert.Equal(new[] { "enter:True", "exit:True" }, answers);
        Assert.Contains("Activity cannot show ActivityWindow. Reporting successful show anyways.", Console.Texts(ConsoleLevel.Info));
        Assert.Contains("Activity cannot hide ActivityWindow. Reporting successful hide anyways.", Console.Texts(ConsoleLevel.Info));
    }

    [Fact]
    public void ActivityState_BlocksBackRequestsAndStaticHelpersReachTheService()
    {
        StartWithUI();
        bool entered = false;
        ActivitySubstate.Enter(() => entered = true);
        WaitForSwitch();
        Assert.True(entered);

        Core.RequestBack();
        // The count would be 1 if the back request had got past the activity state to the focused
        // window.
        Assert.Equal(0, ui.FocusedWindowHides);
        Assert.Contains("ActivitySubstate blocking back requests during activity", Console.Texts(ConsoleLevel.Info));

        bool exited = false;
        ActivitySubstate.Exit(() => exited = true, () => Journal.Add("cancelled"));
        Assert.True(exited);
        Assert.Equal(new[] { "menu" }, Stack());
    }

    /// <summary>
    /// Being on the stack is not the same as being entered: the service follows only its own calls,
    /// so this route gives a warning, no window call and IsEntered false.
    /// </summary>
    [Fact]
    public void ActivityState_EnteredDirectly_IsOnlyWarnedAbout()
    {
        StartWithUI();
        States.EnterSubstate("activity");
        WaitForSwitch();

        Assert.Contains(Warnings, w => w.StartsWith("Activity State became active without use of Core.Activity service.", StringComparison.Ordinal));
        Assert.False(Activity.IsEntered);
        Assert.Empty(Journal.Of("activity."));
    }

    [Fact]
    public void WithoutStateMachine_TheModeIsTheWindowAlone()
    {
        // The service type named here cannot be resolved, so Core.States stays null. There is then
        // no first switch to wait for, hence waitForSwitch is false.
        Start(ActivityStates, "\"servicesFacade\": { \"servicesConfig\": { \"stateServiceType\": \"No.Such.StateService\" } }",
            waitForSwitch: false);
        Assert.Null(Core.States);
        ui = new FakeUIService();
        Core.UI = ui;

        // Without a machine both calls are answered at once. The false argument selects the window
        // calls without transition, as the journal shows.
        Activity.Enter(false, Answer("enter"));
        Activity.Exit(false, Answer("exit"));

        Assert.Equal(new[] { "enter:True", "exit:True" }, answers);
        Assert.Equal(new[] { "activity.ShowWithoutTransition", "activity.HideWithoutTransition" }, Journal.Of("activity."));
    }
}
