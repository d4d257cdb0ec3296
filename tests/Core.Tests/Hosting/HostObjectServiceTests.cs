/*
 * Exercises HostObjectService and its neighbouring helpers inside a test world whose time moves
 * only when a test calls Tick or RunSeconds. The constructor initializes the service, then a test
 * starts timers or routines through Host, advances frames and checks what ran. Callbacks write to
 * locals captured by their lambdas, so the assertions read plain counters and lists. Waits are
 * chosen longer than the work they cover, so something that should stay silent gets its chance to
 * show up.
 */
using System.Collections;
using Engine;
using Tessivar;
using Tessivar.Hosting;
using Tessivar.Native;
using Xunit;

namespace CoreTests.Hosting;

public sealed class HostObjectServiceTests : CoreTestBase
{
    readonly HostObjectService service = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so timers and routines of one case are not
    /// held by the service of the next.
    /// </summary>
    public HostObjectServiceTests() => ((ICoreServiceBase)service).Initialize();

    IHostObjectService Host => service;

    /// <summary>Frames until the flag is set, or -1.</summary>
    int FramesUntil(Func<bool> done, int max)
    {
        // The flag is tested before each Tick, so 0 means it was already set. With max = 2 it is
        // tested after 0, 1 and 2 ticks.
        for (int frame = 0; frame <= max; frame++)
        {
            if (done()) return frame;
            Tick();
        }
        return -1;
    }

    [Theory]
    [InlineData(false, 2f, 0.5f, 240)] // scaled: 2 s of game time at half speed
    [InlineData(true, 2f, 0.5f, 120)]  // real time ignores the scale
    [InlineData(false, 0f, 1f, 1)]     // next frame, never at once
    [InlineData(false, -3f, 1f, 1)]    // a negative time behaves as zero
    public void InvokeAfter_Time_FiresAfterThatMuchClockTime(bool realtime, float time, float scale, int frames)
    {
        // The counts rest on 60 frames per second: 2 s at half speed last 4 real seconds, or 240
        // frames, while 2 real seconds are 120.
        Time.TimeScale = scale;
        bool fired = false;
        Action callback = () => fired = true;

        if (realtime) Host.InvokeAfterRealtime(callback, time);
        else Host.InvokeAfter(callback, time);

        Assert.False(fired);
        // The search runs past the accepted range, so a slightly late callback fails with its real
        // frame count instead of -1.
        int took = FramesUntil(() => fired, frames + 5);
        Assert.InRange(took, frames, frames + 2); // float accumulation may need one more frame
    }

    [Fact]
    public void CancelInvokeAfter_Twice_SecondCallWarns()
    {
        int fired = 0;
        // Timers are cancelled by their callback, so the same delegate has to be kept and passed
        // to both calls.
        Action callback = () => fired++;
        Host.InvokeAfter(callback, 0.1f);

        Host.CancelInvokeAfter(callback);
        Host.CancelInvokeAfter(callback);
        RunSeconds(0.5);

        Assert.Equal(0, fired);
        Assert.Single(Lines(ConsoleLevel.Warning), l => l == "Could not find delegate. Impossible to cancel invokation.");
    }

    [Fact]
    public void CancelInvokeAfter_TwoTimersForOneCallback_TheLaterStaysCancellableAfterTheFirstFires()
    {
        int fired = 0;
        Action callback = () => fired++;
        Host.InvokeAfter(callback, 0.1f);
        Host.InvokeAfter(callback, 1f);
        // 0.3 s lies between the two timers, so just the 0.1 s one has fired here.
        RunSeconds(0.3);
        Assert.Equal(1, fired);

        Host.CancelInvokeAfter(callback);
        RunSeconds(2);

        Assert.Equal(1, fired);
        // A missing warning shows that the cancel found the 1 s timer, and that firing the first
        // did not drop both entries.
        Assert.DoesNotContain("Could not find delegate. Impossible to cancel invokation.", Lines(ConsoleLevel.Warning));
    }

    /// <summary>
    /// The first MoveNext logs "first", and "last" needs frames + 1 of them: with 3 frames it comes
    /// on the fourth.
    /// </summary>
    static IEnumerator Steps(List<string> log, int frames)
    {
        log.Add("first");
        for (int i = 0; i < frames; i++) yield return null;
        log.Add("last");
    }

    [Fact]
    public void StartRoutine_WithCallback_FirstStepRunsNowAndTheCallbackGetsTheRoutineAtItsEnd()
    {
        var log = new List<string>();
        var routine = Steps(log, 3);
        IEnumerator? finished = null;

        Assert.NotNull(Host.StartRoutine(routine, r => finished = r));
        Assert.Equal(new[] { "first" }, log);

        // 0.2 s is about 12 frames, well above the three that Steps waits for.
        RunSeconds(0.2);
        Assert.Equal(new[] { "first", "last" }, log);
        Assert.Same(routine, finished);
    }

    [Fact]
    public void StopRoutine_StartedWithCallback_TheCallbackNeverRuns()
    {
        var log = new List<string>();
        var routine = Steps(log, 3);
        bool called = false;
        Host.StartRoutine(routine, _ => called = true);

        // The routine is identified by the enumerator given to StartRoutine, even when it was
        // started with a callback.
        Host.StopRoutine(routine);
        RunSeconds(0.2);

        Assert.False(called);
        Assert.Equal(new[] { "first" }, log);
    }

    [Fact]
    public void Deinitialize_HostObject_IsDestroyedWithItsRoutinesAndLaterCallsAreIgnored()
    {
        var log = new List<string>();
        Host.StartRoutine(Steps(log, 5));
        Assert.NotNull(Objects.Find(HostObjectService.HostObjectName));

        ((ICoreServiceBase)service).Deinitialize();
        RunSeconds(0.2);

        Assert.Null(Objects.Find(HostObjectService.HostObjectName));
        Assert.Equal(new[] { "first" }, log);
        // After Deinitialize a start returns null and does not even take the first step, which
        // would have logged a second "first".
        Assert.Null(Host.StartRoutine(Steps(log, 1)));
        Assert.Equal(new[] { "first" }, log);
    }

    [Fact]
    public void ApplicationEvents_AreRelayedFromTheHostObject()
    {
        var seen = new List<string>();
        Host.ApplicationPause += p => seen.Add("pause:" + p);
        Host.ApplicationFocus += f => seen.Add("focus:" + f);

        World.SetPaused(true);
        World.SetPaused(false);
        World.SetFocused(false);

        Assert.Equal(new[] { "pause:True", "pause:False", "focus:False" }, seen);
    }

    [Fact]
    public void GetOrAddNativeProxy_SameName_ReturnsTheSameComponentUntilItsObjectIsDestroyed()
    {
        var first = NativeProxyUtility.GetOrAddNativeProxy<ComponentWatcher>("bridge");
        var again = NativeProxyUtility.GetOrAddNativeProxy<ComponentWatcher>("bridge");

        Assert.Same(first, again);
        Assert.Equal(NativeProxyUtility.NativeProxyParentName, first.Transform.Parent!.GameObject.Name);
        Assert.True(first.GameObject.ActiveSelf);

        // The second removal comes before any Tick, so the proxy must count as gone as soon as the
        // first call returns.
        Assert.True(NativeProxyUtility.RemoveNativeProxy<ComponentWatcher>("bridge"));
        Assert.False(NativeProxyUtility.RemoveNativeProxy<ComponentWatcher>("bridge"));
        Tick();
        Assert.NotSame(first, NativeProxyUtility.GetOrAddNativeProxy<ComponentWatcher>("bridge"));
    }

    static IEnumerator WaitFor(AsyncOperationWait wait, List<string> log)
    {
        yield return wait;
        log.Add("resumed");
    }

    [Fact]
    public void AsyncOperationWait_EngineOperation_ReportsProgressChangesAndEndsWithTheOperation()
    {
        var op = Content.ReleaseUnusedAsync();
        var wait = new AsyncOperationWait(op);
        var progress = new List<float>();
        // The handler is attached before the routine starts, so no change made while waiting can
        // be missed.
        wait.ProgressChangedTo += progress.Add;
        var log = new List<string>();

        Host.StartRoutine(WaitFor(wait, log));
        Tick(3);

        Assert.Equal(new[] { "resumed" }, log);
        Assert.Equal(new[] { 1f }, progress);
        Assert.Equal(1f, wait.Progress);

        var broken = new AsyncOperationWait(null);
        // With no operation to wait for, KeepWaiting must be false, or a routine yielding this
        // object would never resume.
        Assert.False(broken.KeepWaiting);
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.StartsWith("AsyncOperationWait does not support a null"));
    }

    [Fact]
    public void ComponentWatcher_ObjectDisabledAndDestroyed_RaisesItsEvents()
    {
        var go = new GameObject("watched");
        var watcher = go.AddComponent<ComponentWatcher>();
        var seen = new List<string>();
        // Handlers are attached after AddComponent, so events raised during the add cannot appear
        // in the list.
        watcher.Disabled += () => seen.Add("disabled");
        watcher.Enabled += () => seen.Add("enabled");
        watcher.Destroyed += () => seen.Add("destroyed");

        go.SetActive(false);
        go.SetActive(true);
        Objects.Destroy(go);
        Tick();

        // Destroying an active object disables it first, hence the second "disabled" before
        // "destroyed".
        Assert.Equal(new[] { "disabled", "enabled", "disabled", "destroyed" }, seen);
    }
}
