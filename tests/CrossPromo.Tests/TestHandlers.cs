/*
 * Supplies click and impression handler doubles that accept, decline, throw, fault or wait, so
 * that dispatch can be tested against each kind of answer. A test picks its doubles with
 * TestHandlers.Only and reads afterwards which of them ran from the static Calls queue. Each
 * double records its entry before it answers or fails, so a throwing one leaves its mark too. The
 * queue and the gate are shared by the whole process, so Reset has to run between tests that use
 * them.
 */
using System.Collections.Concurrent;
using Tessivar.CrossPromo;

namespace CrossPromo.Tests;

/// <summary>Click and impression handler doubles; each writes its name to <see cref="Calls"/> when asked.</summary>
public static class TestHandlers
{
    /// <summary>
    /// Reset swaps the queue for a new one rather than emptying it, so read it through this
    /// property each time; a kept reference would go stale.
    /// </summary>
    public static ConcurrentQueue<string> Calls { get; private set; } = new();

    /// <summary>What <see cref="HeldClick"/> waits for.</summary>
    public static TaskCompletionSource<bool> Gate { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static void Reset()
    {
        Calls = new ConcurrentQueue<string>();
        // Completes the old gate before it is replaced, or a HeldClick still waiting on it would
        // never finish. TrySetResult does not throw when a test has already opened the gate.
        Gate.TrySetResult(true);
        Gate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Gives those of the listed types that can be assigned to the asked type, in the order listed.
    /// With HighImpression and HighClick listed, asking for IClickTarget gives HighClick alone.
    /// </summary>
    public static Func<Type, IEnumerable<Type>> Only(params Type[] types) =>
        asked => types.Where(asked.IsAssignableFrom).ToArray();
}

public sealed class HighClick : IClickTarget
{
    /// <summary>
    /// The top of the click doubles: ThrowingClick has 50, FaultingClick 40, LowClick 10,
    /// DecliningClick and HeldClick 0. Keep this order when changing a value.
    /// </summary>
    public int Priority => 90;
    public void Initialize() { }
    public void Deinitialize() { }
    public Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        TestHandlers.Calls.Enqueue("high " + adInfo.promotedAppId);
        return Task.FromResult(true);
    }
}

public sealed class LowClick : IClickTarget
{
    public int Priority => 10;
    public void Initialize() { }
    public void Deinitialize() { }
    public Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        TestHandlers.Calls.Enqueue("low " + adInfo.promotedAppId);
        return Task.FromResult(true);
    }
}

/// <summary>Throws from the call itself.</summary>
public sealed class ThrowingClick : IClickTarget
{
    public int Priority => 50;
    public void Initialize() { }
    public void Deinitialize() { }
    public Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        TestHandlers.Calls.Enqueue("throwing");
        // The method is not async, so the caller gets the exception before it has a task to await.
        throw new InvalidOperationException("click handler broke");
    }
}

/// <summary>Fails through its task.</summary>
public sealed class FaultingClick : IClickTarget
{
    public int Priority => 40;
    public void Initialize() { }
    public void Deinitialize() { }
    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        TestHandlers.Calls.Enqueue("faulting");
        // Makes the method return an unfinished task first, so the failure comes later; without it
        // the task would already be faulted on return.
        await Task.Yield();
        throw new InvalidOperationException("click task broke");
    }
}

/// <summary>
/// Completes normally with false, which stands for a handler that ran but did not take the click,
/// as opposed to one that failed.
/// </summary>
public sealed class DecliningClick : IClickTarget
{
    public int Priority => 0;
    public void Initialize() { }
    public void Deinitialize() { }
    public Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        TestHandlers.Calls.Enqueue("declining");
        return Task.FromResult(false);
    }
}

/// <summary>Answers true once <see cref="TestHandlers.Gate"/> opens.</summary>
public sealed class HeldClick : IClickTarget
{
    public int Priority => 0;
    public void Initialize() { }
    public void Deinitialize() { }
    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        TestHandlers.Calls.Enqueue("held " + adInfo.promotedAppId);
        // Reads the gate at the time of the call, so a later Reset completes the very gate this
        // call waits on.
        return await TestHandlers.Gate.Task;
    }
}

public sealed class HighImpression : IImpressionTarget
{
    public int Priority => 90;
    public void Initialize() { }
    public void Deinitialize() { }
    public Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        // Gives entries such as "impression EmbeddedSquare default com.example.promo1", which
        // tests compare word for word.
        TestHandlers.Calls.Enqueue($"impression {adUnit} {adInfo.placementIdentifier} {adInfo.promotedAppId}");
        return Task.FromResult(true);
    }
}

public sealed class ThrowingImpression : IImpressionTarget
{
    /// <summary>
    /// Ranks above HighImpression's 90, so the failing handler outranks the working one when both
    /// are in use.
    /// </summary>
    public int Priority => 95;
    public void Initialize() { }
    public void Deinitialize() { }
    public Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        TestHandlers.Calls.Enqueue("throwing impression");
        throw new InvalidOperationException("impression handler broke");
    }
}

public sealed class DecliningImpression : IImpressionTarget
{
    public int Priority => 0;
    public void Initialize() { }
    public void Deinitialize() { }
    public Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        TestHandlers.Calls.Enqueue("declining impression");
        return Task.FromResult(false);
    }
}

/// <summary>A class that is no creative source; creating it would leave a mark.</summary>
public sealed class NotASource
{
    /// <summary>
    /// Reset does not touch this count, so it adds up over the whole test run.
    /// </summary>
    public static int Created;

    public NotASource() => Created++;
}
