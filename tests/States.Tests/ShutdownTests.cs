/*
 * Checks that the state machine stops completely, whether it is idle, in the middle of a switch,
 * already stopping or stopped by Core. ShutDown only begins the work: frames must run before the
 * callback fires, after which the stack holds just "CoreInit" and no state scenes are loaded. The
 * tests count callbacks and journal entries to show that nothing is torn down twice, and one
 * starts the machine again to show that it remains usable.
 */
using Engine;
using Tessivar.States;
using Xunit;

namespace States.Tests;

public sealed class ShutdownTests : StateMachineTestBase
{
    [Fact]
    public void ShutDown_Started_UnloadsEverythingAndRestsInCoreInit()
    {
        Start();
        int callbacks = 0;

        States.ShutDown(() => callbacks++);
        Assert.True(States.IsShuttingDown);
        RunUntil("shutdown done", () => callbacks > 0);

        Assert.Equal(1, callbacks);
        Assert.False(States.IsStarted);
        Assert.False(States.IsShuttingDown);
        Assert.Equal(new[] { "CoreInit" }, Stack());
        Assert.Empty(LoadedStateScenes());
        Assert.Contains("menu.OnDestroyed", Journal.Entries);
    }

    // Two switch routines sharing the stack would unload twice and misreport the stack top; the
    // shutdown waits for the running switch instead.
    [Fact]
    public void ShutDown_DuringSwitch_WaitsForItThenRunsOnce()
    {
        Start();
        // Makes unloading "menu" take three frames, so the switch is still running when the
        // shutdown is requested.
        JournalState.UnloadFrames = 3;
        int callbacks = 0;
        Journal.Clear();

        States.SwitchState("level");
        States.ShutDown(() => callbacks++);
        Assert.True(States.IsShuttingDown);
        // A larger frame limit, because the slowed switch has to finish before the shutdown's own
        // unloading begins.
        RunUntil("shutdown done", () => callbacks > 0, 300);

        Assert.Equal(1, callbacks);
        Assert.Equal(new[] { "CoreInit" }, Stack());
        Assert.Empty(LoadedStateScenes());
        // The order proves the waiting: the switch reaches "level" first, and only then does the
        // machine go to "CoreInit".
        Assert.Equal(new[] { "event.Changed(menu->level)", "event.Changed(level->CoreInit)" }, Journal.Of("event.Changed"));
        // "menu" and "level" both hold "Shared", so it must go once, when "level" releases the
        // last lock.
        Assert.Single(Journal.Of("scene-Shared"));
        Assert.Single(Journal.Of("level.OnDestroyed"));
        Assert.DoesNotContain(Errors, e => e.StartsWith("Top state in stack", StringComparison.Ordinal));
        Assert.DoesNotContain(Console.Texts(ConsoleLevel.Error), e => e.Contains("Semaphore exception"));
    }

    [Fact]
    public void ShutDown_Twice_BothCallbacksRunOnceAndStartUpWorksAgain()
    {
        Start();
        var calls = new List<string>();

        States.ShutDown(() => calls.Add("first"));
        States.ShutDown(() => calls.Add("second"));
        Assert.Contains("State machine is already shutting down. Redundant call.", Warnings);
        RunUntil("shutdown done", () => calls.Count == 2);
        // Extra frames after both callbacks have run, so a repeated call would show up in the
        // list.
        Tick(10);
        Assert.Equal(new[] { "first", "second" }, calls);

        States.StartUp();
        WaitForSwitch();
        Assert.True(States.IsStarted);
        Assert.Equal(new[] { "menu" }, Stack());
        Assert.Equal(new[] { "Menu", "Shared" }, LoadedStateScenes());

        // A resting state left under the new one would make every later switch report the stack.
        SwitchAndWait("level");
        Assert.Equal(new[] { "level" }, Stack());
        Assert.DoesNotContain(Errors, e => e.StartsWith("All substates has been aborted", StringComparison.Ordinal));
    }

    [Fact]
    public void ShutDown_CallerMistakes_AreReported()
    {
        Start();
        var ex = Assert.Throws<ArgumentException>(() => States.ShutDown(null));
        Assert.Equal("Callback is required when using shutdown method!", ex.Message);

        bool called = false;
        States.ShutDown(() => { });
        RunUntil("shutdown done", () => !States.IsStarted);
        States.ShutDown(() => called = true);
        // With nothing to stop, the callback runs inside the ShutDown call, so no frames are
        // needed here.
        Assert.True(called);
        Assert.Contains("State machine cannot be shut down while it is not started.", Warnings);
    }

    [Fact]
    public void CoreDeinitialize_ShutsTheMachineDownFirstAndDestroysLoadedStates()
    {
        Start();
        bool done = false;
        Core.Deinitialize(() => done = true);
        // Core's stop includes the machine's shutdown, which runs over frames, hence the larger
        // limit.
        RunUntil("Core stopped", () => done, 300);

        Assert.Null(Core.States);
        Assert.Empty(LoadedStateScenes());
        Assert.Single(Journal.Of("menu.OnDestroyed"));
    }
}
