using Engine;

namespace Tessivar.Utility;

/// <summary>
/// The main-thread dispatcher. Work handed to <see cref="ExecuteOnMainThread"/> from another thread is
/// queued and run by the host object at the end of its next per-frame call; on the main thread it runs
/// at once. Appends are lock-free (compare-exchange on the handler list) and the take is one atomic
/// exchange, so no lock is held while handlers run.
/// </summary>
public static class ThreadUtility
{
    static volatile bool wasDispatched;
    static volatile int mainThreadId = -1;
    static Action? awaitingCallbacks;

    /// <summary>The queued work; adding from any thread is safe.</summary>
    public static event Action AwaitingCallbacks
    {
        add
        {
            Action? seen = Volatile.Read(ref awaitingCallbacks), before;
            do
            {
                before = seen;
                seen = Interlocked.CompareExchange(ref awaitingCallbacks, (Action?)Delegate.Combine(before, value), before);
            } while (!ReferenceEquals(seen, before));
        }
        remove
        {
            Action? seen = Volatile.Read(ref awaitingCallbacks), before;
            do
            {
                before = seen;
                seen = Interlocked.CompareExchange(ref awaitingCallbacks, (Action?)Delegate.Remove(before, value), before);
            } while (!ReferenceEquals(seen, before));
        }
    }

    /// <summary>
    /// Records the calling thread as the main thread. The application's start code calls it once, before
    /// anything logs or starts; while an engine world runs, the world's own main thread is authoritative.
    /// </summary>
    public static void SetMainThreadId() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Safe from any thread.</summary>
    public static bool IsMainThread
    {
        get
        {
            var world = EngineWorld.CurrentOrNull;
            if (world is not null) return world.IsMainThread;
            return mainThreadId >= 0 && Environment.CurrentManagedThreadId == mainThreadId;
        }
    }

    /// <summary>Whether the queue has been run at least once (the dispatcher is installed).</summary>
    public static bool WasDispatched => wasDispatched;

    /// <summary>
    /// Runs the callback now on the main thread, else queues it for the main thread. Safe from any thread;
    /// a null callback is ignored.
    /// </summary>
    public static void ExecuteOnMainThread(Action? callback)
    {
        if (callback is null) return;
        if (!IsMainThread)
        {
            AwaitingCallbacks += callback;
            return;
        }
        if (!wasDispatched)
            Log.Warning("ThreadUtility dispatcher was never called. Run ThreadUtility.InvokeAwaitingCallbacks every frame or install the host object service, or work queued from other threads will never run.");
        callback();
    }

    /// <summary>
    /// Runs the queued work in the order it was queued (main thread). Work queued meanwhile waits for the
    /// next call. A handler that throws is logged and the rest of the batch still runs: those handlers
    /// were already taken from the queue and would otherwise be lost.
    /// </summary>
    public static void InvokeAwaitingCallbacks()
    {
        wasDispatched = true;
        var batch = Interlocked.Exchange(ref awaitingCallbacks, null);
        if (batch is null) return;
        foreach (var handler in batch.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                Log.Error($"A callback queued for the main thread threw:\n{ex}");
            }
        }
    }

    /// <summary>Forgets queued work and the dispatch flag (tests).</summary>
    internal static void Reset()
    {
        Interlocked.Exchange(ref awaitingCallbacks, null);
        wasDispatched = false;
    }

    /// <summary>Runs the target on a new thread named after it; the callback runs on that thread.</summary>
    public static Thread RunMethodInThread(Action? targetMethod, Action? callback)
    {
        var thread = new Thread(() => RunGuarded(targetMethod?.Method.Name, () => targetMethod!(), targetMethod is null, callback))
        {
            Name = targetMethod?.Method.Name ?? "null",
            IsBackground = true,
        };
        thread.Start();
        return thread;
    }

    /// <summary>As <see cref="RunMethodInThread"/> for a target that returns a task, which the thread waits for.</summary>
    public static Thread RunMethodInThreadAsync(Func<Task>? targetMethod, Action? callback)
    {
        var thread = new Thread(() => RunGuarded(targetMethod?.Method.Name, () => targetMethod!().GetAwaiter().GetResult(), targetMethod is null, callback))
        {
            Name = targetMethod?.Method.Name ?? "null",
            IsBackground = true,
        };
        thread.Start();
        return thread;
    }

    static void RunGuarded(string? name, Action run, bool missing, Action? callback)
    {
        if (missing)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }
        Log.InfoFormat("[Thread / {0}] Started", name);
        string result;
        try
        {
            run();
            result = "Success";
        }
        catch (ThreadAbortException abort) when (abort.InnerException is ThreadAbortException)
        {
            Log.Error("Thread aborted with nested exception while executing " + name);
            result = "Aborted with nested exception";
        }
        catch (ThreadAbortException)
        {
            Log.Error("Thread aborted while executing " + name);
            result = "Aborted";
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("Exception while executing thread:\n{0}", ex);
            result = "Unexpected error";
        }
        Log.InfoFormat("[Thread / {0}] Result: {1}", name, result);
        callback?.Invoke();
    }
}
