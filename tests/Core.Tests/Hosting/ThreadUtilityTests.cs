/*
 * Checks how ThreadUtility hands work from worker threads to the main thread, which here is the
 * thread running the test. ExecuteOnMainThread queues a callback when called from a worker and
 * runs it at once on the main thread. InvokeAwaitingCallbacks then runs the queued batch; the last
 * tests leave that call to the frame of a HostObjectService.
 */
using Engine;
using Tessivar;
using Tessivar.Hosting;
using Tessivar.Utility;
using Xunit;

namespace CoreTests.Hosting;

public sealed class ThreadUtilityTests : CoreTestBase
{
    /// <summary>
    /// Join makes the call synchronous, so whatever the action queues is in the queue on return.
    /// The action must not throw, since an unhandled exception on a thread ends the process.
    /// </summary>
    static void OnThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }

    [Fact]
    public void InvokeAwaitingCallbacks_CallbacksFromSeveralThreadsWithOneThrowing_RunsEveryOtherOnceInOrder()
    {
        var ran = new List<string>();
        var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
        {
            for (int i = 0; i < 25; i++)
            {
                // The loop variable is shared by the lambdas made in the loop, so without this
                // copy the callbacks, which run later, would all see 25.
                int k = i;
                ThreadUtility.ExecuteOnMainThread(() => { lock (ran) ran.Add($"{n}:{k}"); });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Queued while the other threads may still be adding, so the throwing callback can land
        // anywhere in the batch.
        OnThread(() => ThreadUtility.ExecuteOnMainThread(() => throw new InvalidOperationException("one bad callback")));
        threads.ForEach(t => t.Join());
        Assert.Empty(ran);

        ThreadUtility.InvokeAwaitingCallbacks();

        Assert.Equal(100, ran.Count);
        Assert.Equal(100, ran.Distinct().Count());
        // Order is promised within one thread only; how the four sequences interleave is left to
        // the scheduler.
        foreach (var n in Enumerable.Range(0, 4))
            Assert.Equal(Enumerable.Range(0, 25).Select(k => $"{n}:{k}"), ran.Where(r => r.StartsWith($"{n}:")));
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.Contains("one bad callback"));

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(100, ran.Count);
    }

    [Fact]
    public void InvokeAwaitingCallbacks_WorkQueuedWhileRunning_WaitsForTheNextBatch()
    {
        int second = 0;
        // The inner call needs its own worker: made directly from the running callback it would be
        // on the main thread and run at once instead of being queued.
        OnThread(() => ThreadUtility.ExecuteOnMainThread(() => OnThread(() => ThreadUtility.ExecuteOnMainThread(() => second++))));

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(0, second);
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(1, second);
    }

    [Fact]
    public void ExecuteOnMainThread_OnTheMainThread_RunsAtOnceAndWarnsWhileNoDispatcherRuns()
    {
        int ran = 0;

        ThreadUtility.ExecuteOnMainThread(() => ran++);
        Assert.Equal(1, ran);
        Assert.Single(Lines(ConsoleLevel.Warning), l => l.StartsWith("ThreadUtility dispatcher was never called."));

        // One dispatcher call is enough to stop the warning, so the count below is still one. The
        // null callback is ignored.
        ThreadUtility.InvokeAwaitingCallbacks();
        ThreadUtility.ExecuteOnMainThread(() => ran++);
        ThreadUtility.ExecuteOnMainThread(null);
        Assert.Equal(2, ran);
        Assert.Single(Lines(ConsoleLevel.Warning), l => l.StartsWith("ThreadUtility dispatcher was never called."));
        Assert.True(ThreadUtility.IsMainThread);
        // Starts as true, so the false checked below can only have been written by the worker.
        bool onWorker = true;
        OnThread(() => onWorker = ThreadUtility.IsMainThread);
        Assert.False(onWorker);
    }

    [Fact]
    public void HostObject_CallbackQueuedFromAWorker_RunsAfterTheUpdateHandlersAndBeforeAfterUpdate()
    {
        var service = new HostObjectService();
        var order = new List<string>();
        service.Update += () => order.Add("update");   // subscribed before the start: kept
        service.AfterUpdate += () => order.Add("after");
        ((ICoreServiceBase)service).Initialize();
        OnThread(() => ThreadUtility.ExecuteOnMainThread(() => order.Add("queued")));

        Tick();

        Assert.Equal(new[] { "update", "queued", "after" }, order);
    }

    [Fact]
    public void HostObject_UpdateHandlerThrows_QueuedWorkStillRuns()
    {
        var service = new HostObjectService();
        ((ICoreServiceBase)service).Initialize();
        service.Update += () => throw new InvalidOperationException("update broke");
        int ran = 0;
        OnThread(() => ThreadUtility.ExecuteOnMainThread(() => ran++));

        // Tick rethrows the handler's exception, but the frame must have drained the queue by
        // then: a broken Update handler may not hold back work from other threads.
        Assert.Throws<AggregateException>(() => Tick()); // the test world fails the frame on a throwing callback

        Assert.Equal(1, ran);
    }
}
