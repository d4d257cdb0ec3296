using Engine;
using Platform.Java;
using Testing;

namespace Platform.Tests;

/// <summary>A headless world with its own data folder, so stand-in files and ids never leak between tests.</summary>
public abstract class StandInTestBase : EngineTestBase
{
    protected StandInTestBase() : base(NewOptions()) { }

    /// <summary>
    /// Static because it runs as an argument of the base constructor. The unique root is created
    /// here, but "data" and "content" are only paths below it.
    /// </summary>
    protected static EngineOptions NewOptions()
    {
        string root = Directory.CreateTempSubdirectory("platform-test-").FullName;
        return DefaultOptions with
        {
            DataDirectory = Path.Combine(root, "data"),
            ContentRoot = Path.Combine(root, "content"),
        };
    }

    protected StandInState S => StandIns.Current;

    protected string DataDir => World.Options.DataDirectory!;

    /// <summary>A restart of the app on the same data folder (a new world, so fresh stand-ins).</summary>
    protected void RestartApp() => Restart(World.Options);

    protected void WaitJava() => Assert.True(S.WaitForJavaThread(TimeSpan.FromSeconds(10)), "the java thread did not go idle");

    protected static T Throws<T>(Action a) where T : Exception => Assert.Throws<T>(a);

    public override void Dispose()
    {
        // Taken before base.Dispose, since DataDir reads the world's options. The folder goes
        // last, and an IOException, such as from a file still held open, does not fail the test.
        string root = Path.GetDirectoryName(DataDir)!;
        StandIns.Reset();
        base.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One call the Java side made on a test proxy.</summary>
public sealed record ProxyCall(string Method, object?[] Args, int ThreadId, string? ThreadName);

/// <summary>A proxy base that records every callback with its thread and lets a test wait for them.</summary>
public abstract class RecordingProxy(string javaInterface) : JavaProxy(javaInterface)
{
    /// <summary>
    /// Guards the list and also carries the signal from Record to WaitFor.
    /// </summary>
    readonly object gate = new();
    readonly List<ProxyCall> calls = new();

    /// <summary>
    /// Hands out a copy, so a test can enumerate it while callbacks go on adding.
    /// </summary>
    public IReadOnlyList<ProxyCall> Calls { get { lock (gate) return calls.ToArray(); } }

    protected void Record(string method, params object?[] args)
    {
        // Notes the thread running here, so a listener must call Record directly from its
        // callback.
        var t = Thread.CurrentThread;
        lock (gate)
        {
            calls.Add(new ProxyCall(method, args, t.ManagedThreadId, t.Name));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits (bounded) for the Java side to have called back at least <paramref name="count"/> times.</summary>
    public IReadOnlyList<ProxyCall> WaitFor(int count, int timeoutMs = 10000)
    {
        // One deadline covers the whole wait. With 10000 ms, a callback after 4000 ms that is not
        // yet enough leaves about 6000 ms for the next round.
        long end = Environment.TickCount64 + timeoutMs;
        lock (gate)
        {
            while (calls.Count < count)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) throw new Xunit.Sdk.XunitException($"{GetType().Name}: {calls.Count} of {count} callbacks arrived");
                // Wait gives up the lock while it sleeps, which lets Record enter. The loop then
                // counts again, because a wake-up only means that something arrived.
                Monitor.Wait(gate, (int)left);
            }
            return calls.ToArray();
        }
    }
}

public sealed class AnalyticsListener() : RecordingProxy("com.orvalla.sdk.firebase.core.EngineProxyListener")
{
    public void AppInstanceIdReceived(string appInstanceId) => Record(nameof(AppInstanceIdReceived), appInstanceId);
}

public sealed class RemoteConfigListener() : RecordingProxy("com.tessivar.firebase.remoteconfig.engineproxy.EngineProxyListener")
{
    public void InitializeSucceeded() => Record(nameof(InitializeSucceeded));
    public void FetchSucceeded() => Record(nameof(FetchSucceeded));
    public void FetchFailed() => Record(nameof(FetchFailed));
}

public sealed class AdIdListener() : RecordingProxy("com.tessivar.gaid.engineproxy.EngineProxyListener")
{
    public void AdvertisingIdInfoReceived(bool isLimitAdTrackingEnabled, string id, string errorMessage) =>
        Record(nameof(AdvertisingIdInfoReceived), isLimitAdTrackingEnabled, id, errorMessage);
}

/// <summary>
/// The limit-tracking flag comes last here but first in AdIdListener, so an index into Args does
/// not carry over between the two.
/// </summary>
public sealed class AdvertisementsListener() : RecordingProxy("com.tessivar.advertisements.engineproxy.EngineProxyListener")
{
    public void onAdvertisingIdentifierStatusReceived(string adId, string errorMessage, bool isLimitTrackingEnabled) =>
        Record(nameof(onAdvertisingIdentifierStatusReceived), adId, errorMessage, isLimitTrackingEnabled);
}

public sealed class WebViewListener() : RecordingProxy("com.orvalla.crosspromotion.WebViewAdEventListener")
{
    public void OnAdEventReceived(string adId, string eventId, string data) => Record(nameof(OnAdEventReceived), adId, eventId, data);

    /// <summary>
    /// TrimEnd drops the blank left by empty data, so such an event reads "ad-1 hidden".
    /// </summary>
    public IEnumerable<string> Events => Calls.Select(c => $"{c.Args[0]} {c.Args[1]} {c.Args[2]}".TrimEnd());
}
