using Platform.Java;
using Tessivar.Privacy;
using Tessivar.Utility;

namespace Tessivar.Firebase.Android;

/// <summary>
/// Remote values over "com.tessivar.firebase.remoteconfig.FirebaseRemoteConfigWrapper". The Java
/// callbacks are moved to the main thread by the proxy, so the one <see cref="RemoteConfig"/>
/// dictionary is refilled, and every event raised, on the main thread only. The library's readiness
/// and each fetch are bounded by the time-outs of "firebase_remoteConfig": past them the service
/// reports <see cref="RemoteConfigLoadingFailed"/>, and a late answer is still applied.
/// </summary>
[RequiredServices(typeof(IFirebaseService))]
public class AndroidFirebaseRemoteConfigService : CoreService, IFirebaseRemoteConfigService
{
    public const string FirebaseRemoteConfigJavaClass = "com.tessivar.firebase.remoteconfig.FirebaseRemoteConfigWrapper";
    public const long MinimumFetchInterval = 3600;

    JavaObject? remoteConfigJava;
    AndroidFirebaseRemoteConfigNativeProxy? proxy;
    readonly Dictionary<string, string> remoteConfig = new(StringComparer.Ordinal);
    FirebaseRemoteConfigConfigNode settings = new();
    AnswerTimeout? initializeTimeout;
    /// <summary>The time-outs of fetches not answered yet, oldest first; each answer settles the oldest.</summary>
    readonly List<AnswerTimeout> pendingFetches = new();

    public event Action? FirebaseRemoteConfigInitializedSuccessful;
    public event Action<IDictionary<string, string>>? RemoteConfigLoadingSucceeded;
    public event Action? RemoteConfigLoadingFailed;

    public bool IsRemoteConfigInitialized { get; private set; }
    public bool IsRemoteConfigLoaded => remoteConfig.Count > 0;
    public IDictionary<string, string> RemoteConfig => remoteConfig;

    protected override void Initialize()
    {
        settings = Core.Config?.GetDeserializedPropertyTree<FirebaseRemoteConfigConfigNode>(FirebaseRemoteConfigConfigNode.NodeKey)
                   ?? new FirebaseRemoteConfigConfigNode();
        using (var javaClass = new JavaClass(FirebaseRemoteConfigJavaClass))
            remoteConfigJava = javaClass.CallStatic<JavaObject>("getInstance");
        proxy = new AndroidFirebaseRemoteConfigNativeProxy { Service = this };
        remoteConfigJava.Call("setEngineProxyListener", proxy);

        double seconds = AnswerTimeout.Seconds(settings.initializeTimeoutSeconds, FirebaseRemoteConfigConfigNode.DefaultInitializeTimeoutSeconds,
            FirebaseRemoteConfigConfigNode.NodeKey + "/initializeTimeoutSeconds");
        // Started before the call: the answer may come back inside it.
        var timeout = initializeTimeout = AnswerTimeout.Start(seconds, () => OnInitializeTimedOut(seconds));
        try
        {
            remoteConfigJava.Call("initialize", MinimumFetchInterval);
        }
        catch
        {
            timeout.Cancel();
            throw;
        }
    }

    protected override void Deinitialize()
    {
        IsRemoteConfigInitialized = false;
        if (proxy is not null) proxy.Service = null;
        initializeTimeout?.Cancel();
        foreach (var pending in pendingFetches) pending.Cancel();
        pendingFetches.Clear();
        remoteConfigJava?.Dispose();
    }

    public virtual void FetchRemoteConfig()
    {
        LogStep(nameof(FetchRemoteConfig));
        var java = remoteConfigJava ?? throw new InvalidOperationException($"{nameof(AndroidFirebaseRemoteConfigService)} is used before it was initialized.");
        double seconds = AnswerTimeout.Seconds(settings.fetchTimeoutSeconds, FirebaseRemoteConfigConfigNode.DefaultFetchTimeoutSeconds,
            FirebaseRemoteConfigConfigNode.NodeKey + "/fetchTimeoutSeconds");
        AnswerTimeout? timeout = null;
        timeout = AnswerTimeout.Start(seconds, () => OnFetchTimedOut(timeout!, seconds));
        pendingFetches.Add(timeout);
        try
        {
            java.Call("fetch");
        }
        catch
        {
            pendingFetches.Remove(timeout);
            timeout.Cancel();
            throw;
        }
    }

    /// <summary>The library is ready (main thread). A late answer, after the time-out, still counts.</summary>
    public virtual void OnInitializeSucceeded()
    {
        initializeTimeout?.Cancel();
        IsRemoteConfigInitialized = true;
        LogStep("OnFirebaseRemoteConfigInitializedSuccessful");
        Handlers.Raise(FirebaseRemoteConfigInitializedSuccessful, nameof(FirebaseRemoteConfigInitializedSuccessful));
    }

    /// <summary>
    /// A fetch succeeded (main thread): the entries are read into a fresh map first, so a broken list
    /// leaves the earlier values whole, and a key that comes twice keeps its later value.
    /// </summary>
    internal void OnFetchSucceeded()
    {
        bool late = !SettleOldestFetch();
        LogStep(nameof(OnFetchSucceeded));
        Dictionary<string, string> entries;
        try
        {
            entries = ReadConfigEntries();
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("{0} could not read the fetched entries; the earlier values stay:\n{1}", nameof(AndroidFirebaseRemoteConfigService), ex);
            if (!late) Handlers.Raise(RemoteConfigLoadingFailed, nameof(RemoteConfigLoadingFailed));
            return;
        }
        remoteConfig.Clear();
        foreach (var (key, value) in entries) remoteConfig[key] = value;
        LogStep("OnFirebaseRemoteConfigFetchedSuccessful");
        Handlers.Raise(RemoteConfigLoadingSucceeded, remoteConfig, nameof(RemoteConfigLoadingSucceeded));
    }

    /// <summary>A fetch failed (main thread); the values of the last successful fetch stay.</summary>
    internal void OnFetchFailed()
    {
        bool late = !SettleOldestFetch();
        LogStep(nameof(OnFetchFailed));
        LogStep("OnFirebaseRemoteConfigFetchFailed");
        // A fetch that timed out was reported as failed already.
        if (!late) Handlers.Raise(RemoteConfigLoadingFailed, nameof(RemoteConfigLoadingFailed));
    }

    Dictionary<string, string> ReadConfigEntries()
    {
        LogStep("GetRemoteConfigData");
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        using var list = remoteConfigJava!.Call<JavaObject>("getConfigEntries");
        if (list is null) return entries;
        int size = list.Call<int>("size");
        for (int i = 0; i < size; i++)
        {
            using var entry = list.Call<JavaObject>("get", i);
            if (entry is null) continue;
            string? key = entry.Get<string>("key");
            if (key is null)
            {
                Log.WarningFormat("{0} remote entry {1} has no key; it is skipped.", nameof(AndroidFirebaseRemoteConfigService), i);
                continue;
            }
            if (entries.ContainsKey(key))
                Log.WarningFormat("{0} remote key '{1}' comes twice; the later value is kept.", nameof(AndroidFirebaseRemoteConfigService), key);
            entries[key] = entry.Get<string>("value") ?? "";
        }
        return entries;
    }

    /// <summary>True when the oldest pending fetch was answered in time; false for a late or unasked answer.</summary>
    bool SettleOldestFetch()
    {
        if (pendingFetches.Count == 0) return false;
        var oldest = pendingFetches[0];
        pendingFetches.RemoveAt(0);
        return oldest.Cancel();
    }

    void OnFetchTimedOut(AnswerTimeout timeout, double seconds)
    {
        if (!pendingFetches.Remove(timeout)) return;
        Log.WarningFormat("{0} no fetch answer within {1} s; loading is reported as failed.", nameof(AndroidFirebaseRemoteConfigService), seconds);
        LogStep("OnFirebaseRemoteConfigFetchFailed");
        Handlers.Raise(RemoteConfigLoadingFailed, nameof(RemoteConfigLoadingFailed));
    }

    /// <summary>Nobody waiting for the library (the publisher's ad start) may wait for ever: it hears a failure.</summary>
    void OnInitializeTimedOut(double seconds)
    {
        if (!IsInitialized) return;
        Log.WarningFormat("{0} the remote-configuration library was not ready within {1} s; loading is reported as failed.",
            nameof(AndroidFirebaseRemoteConfigService), seconds);
        Handlers.Raise(RemoteConfigLoadingFailed, nameof(RemoteConfigLoadingFailed));
    }

    void LogStep(string step) => Log.InfoFormat("{0} {1}.", nameof(AndroidFirebaseRemoteConfigService), step);
}

/// <summary>
/// The Java listener of the remote-configuration library. Java calls it on its own thread; each call is
/// moved to the main thread here, and does nothing once <see cref="Service"/> is cleared at shutdown.
/// </summary>
public sealed class AndroidFirebaseRemoteConfigNativeProxy : JavaProxy
{
    public const string NativeListenerInterfaceName = "com.tessivar.firebase.remoteconfig.engineproxy.EngineProxyListener";

    /// <summary>The owning service; read and cleared on the main thread.</summary>
    public AndroidFirebaseRemoteConfigService? Service;

    public AndroidFirebaseRemoteConfigNativeProxy() : base(NativeListenerInterfaceName) { }

    public void InitializeSucceeded() => ThreadUtility.ExecuteOnMainThread(() => Service?.OnInitializeSucceeded());

    public void FetchSucceeded() => ThreadUtility.ExecuteOnMainThread(() => Service?.OnFetchSucceeded());

    public void FetchFailed() => ThreadUtility.ExecuteOnMainThread(() => Service?.OnFetchFailed());
}
