/*
 * Tests the ways in which work from outside a frame reaches the main thread: messages addressed by
 * name, awaited tasks and the synchronization context's Send. The constructor puts a PopupProxy on
 * the target object and spends frame 1, so a test's first Tick is frame 2. Messages.Send only
 * queues; a later Tick looks up the object and method by name, and PopupProxy writes down what
 * arrived. PhaseProbe.Phase, a static string, shows how far the frame had come by then.
 */
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

public sealed class PopupProxy : Component
{
    public readonly List<string> Received = new();
    /// <summary>
    /// Phase is read at the moment of delivery, so a text set by the test is still there if no
    /// fixed step or update has overwritten it.
    /// </summary>
    void NativePopupClosed(string arg) => Received.Add($"{arg} @{Time.FrameCount} {PhaseProbe.Phase}");
    void Ping() => Received.Add("ping");
}

public sealed class MessageTests : EngineTestBase
{
    readonly PopupProxy proxy;

    public MessageTests()
    {
        new GameObject("Probe").AddComponent<PhaseProbe>();
        proxy = new GameObject("core_default_pp_tos_view").AddComponent<PopupProxy>();
        Tick();
        PhaseProbe.Phase = "";
    }

    [Fact]
    public void Send_IsNeverDeliveredInsideTheCall_ButAtTheStartOfTheNextFrame()
    {
        Messages.Send("core_default_pp_tos_view", "NativePopupClosed", "accepted");
        Assert.Empty(proxy.Received);
        PhaseProbe.Phase = "before";
        Tick();
        // Delivered in the message phase: before any fixed step or update of frame 2.
        Assert.Equal(new[] { "accepted @2 before" }, proxy.Received);
    }

    [Fact]
    public void Send_FromAnotherThread_ArrivesOnTheMainThreadInOrder()
    {
        var t = new Thread(() =>
        {
            Messages.Send("core_default_pp_tos_view", "NativePopupClosed", "1");
            Messages.Send("core_default_pp_tos_view", "Ping");
            Messages.Send("core_default_pp_tos_view", "NativePopupClosed", "2");
        });
        t.Start();
        // Joining first puts all three messages in the queue before the frame starts, so they must
        // arrive together in frame 2.
        t.Join();
        Tick();
        Assert.Equal(new[] { "1 @2 ", "ping", "2 @2 " }, proxy.Received);
    }

    [Fact]
    public void MissingTargetOrMethod_IsAWarningAndTheMessageIsDropped()
    {
        Messages.Send("nobody", "NativePopupClosed", "x");
        Messages.Send("core_default_pp_tos_view", "NoSuchMethod", "x");
        // An inactive target counts as missing, which makes the third of the warnings counted
        // below.
        proxy.GameObject.SetActive(false);
        Messages.Send("core_default_pp_tos_view", "NativePopupClosed", "while hidden");
        Tick();
        Assert.Empty(proxy.Received);
        Assert.Equal(3, Console.Texts(ConsoleLevel.Warning).Count());
    }

    [Fact]
    public void MessagesSentDuringDelivery_WaitForTheNextFrame_AndPausedFramesKeepThemQueued()
    {
        var relay = proxy.GameObject.AddComponent<Relay>();
        Messages.Send("core_default_pp_tos_view", "Forward", "");
        World.SetPaused(true);
        // Paused ticks deliver nothing; the first running tick then delivers Forward, and the
        // second delivers the Ping it sent.
        Tick(3);
        Assert.Empty(proxy.Received);
        World.SetPaused(false);
        Tick();
        Assert.Empty(proxy.Received);
        Tick();
        Assert.Single(proxy.Received);
        Assert.True(relay.Forwarded);
    }

    public sealed class Relay : Component
    {
        public bool Forwarded;
        void Forward() { Forwarded = true; Messages.Send("core_default_pp_tos_view", "Ping"); }
    }

    [Fact]
    public void AwaitOnTheMainThread_ResumesThereInALaterFrame_EvenWhenCompletedOnAWorker()
    {
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedThread = -1;
        long resumedFrame = -1;
        async Task Flow()
        {
            await tcs.Task;
            resumedThread = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        }
        var flow = Flow();
        var worker = new Thread(() => tcs.SetResult(1));
        worker.Start();
        worker.Join(); // frames are not time: let the completion happen before stepping
        // The worker has already set the result, yet the rest of Flow still waits for the main
        // thread to step a frame.
        Assert.False(flow.IsCompleted);
        RunUntil("continuation ran", () => flow.IsCompleted, 100);
        Assert.Equal(mainThread, resumedThread);
        Assert.True(resumedFrame >= 2);
    }

    [Fact]
    public void SyncContextSend_FromAWorker_BlocksUntilThePump()
    {
        int ranOn = -1;
        var worker = new Thread(() => World.SyncContext.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        // Waits until the call is queued; otherwise the check for -1 could pass merely because the
        // worker had not started.
        SpinWait.SpinUntil(() => World.SyncContext.Pending > 0, TimeSpan.FromSeconds(10));
        Assert.Equal(-1, ranOn);
        Tick();
        // The time limit turns a Send that is not released into a failed test instead of a hang.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(World.MainThreadId, ranOn);
    }
}
