using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Messages to objects by name. Callable from any thread; delivered on the main thread in the
/// message phase of the next frame, never inside the caller, in FIFO order.
/// </summary>
public static class Messages
{
    public static void Send(string objectName, string methodName, string? argument = null) =>
        EngineWorld.Current.MessageQueue.Enqueue(new PendingMessage(objectName, methodName, argument));
}

internal readonly record struct PendingMessage(string ObjectName, string MethodName, string? Argument);

internal sealed class MessageQueue
{
    readonly ConcurrentQueue<PendingMessage> queue = new();

    public void Enqueue(PendingMessage m) => queue.Enqueue(m);

    public int Count => queue.Count;

    /// <summary>Delivers what was queued before this call; messages sent meanwhile wait a frame.</summary>
    public void Deliver(EngineWorld world)
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var m); i++) DeliverOne(world, m);
    }

    static void DeliverOne(EngineWorld world, PendingMessage m)
    {
        var target = Objects.Find(m.ObjectName);
        if (target is null)
        {
            EngineConsole.Warning($"Message '{m.MethodName}' dropped: no active object named '{m.ObjectName}'");
            return;
        }
        bool delivered = false;
        foreach (var c in target.components.ToArray())
        {
            if (c.DestroyPending || !c.Enabled) continue;
            var method = FindMethod(c.GetType(), m.MethodName);
            if (method is null) continue;
            delivered = true;
            var args = method.GetParameters().Length == 1 ? new object?[] { m.Argument } : null;
            world.Lifecycle.Guard(c, m.MethodName, () => method.Invoke(c, args));
        }
        if (!delivered)
            EngineConsole.Warning($"Message '{m.MethodName}' dropped: '{m.ObjectName}' has no receiver");
    }

    static MethodInfo? FindMethod(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = t; type is not null; type = type.BaseType)
        {
            var m = type.GetMethod(name, flags | BindingFlags.DeclaredOnly, new[] { typeof(string) })
                    ?? type.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }
}

/// <summary>
/// The main thread's synchronization context: awaits started on the main thread resume there, in
/// the pump after the update phase.
/// </summary>
public sealed class MainThreadSyncContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state, ManualResetEventSlim? done)> queue = new();
    readonly int mainThreadId;
    readonly Action<Exception>? onError;
    volatile bool abandoned;

    /// <param name="onError">Where a throwing continuation is reported; null logs it.</param>
    public MainThreadSyncContext(int mainThreadId, Action<Exception>? onError = null)
    {
        this.mainThreadId = mainThreadId;
        this.onError = onError;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (abandoned) return;
        queue.Enqueue((d, state, null));
    }

    /// <summary>Inline on the main thread; from another thread it blocks until the next pump (or the world's end).</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == mainThreadId) { d(state); return; }
        if (abandoned) throw new InvalidOperationException("The engine world has ended");
        using var done = new ManualResetEventSlim();
        queue.Enqueue((d, state, done));
        done.Wait();
    }

    /// <summary>The world is gone: queued work is dropped and blocked senders are released.</summary>
    internal void Abandon()
    {
        abandoned = true;
        while (queue.TryDequeue(out var item)) item.done?.Set();
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => queue.Count;

    /// <summary>Runs what was posted before this call.</summary>
    public void Pump()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception ex)
            {
                if (onError is not null) onError(ex);
                else EngineConsole.Error($"A posted continuation threw {ex}");
            }
            finally { item.done?.Set(); }
        }
    }
}
