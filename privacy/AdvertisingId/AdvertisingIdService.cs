using Tessivar.Config;
using Tessivar.Privacy;
using Tessivar.Serialization.Json;

namespace Tessivar.AdvertisingId;

/// <summary>
/// The device's advertising identifier with a consent status derived from its limit-ad-tracking
/// switch. Requests are made on the main thread; <see cref="ConsentStatusChanged"/> is raised on the
/// main thread.
/// </summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAdvertisingIdService : ICoreService
{
    /// <summary>A new status: the first answer, or one whose status differs from the cached one.</summary>
    event Action<ConsentStatus>? ConsentStatusChanged;

    /// <summary>
    /// The next answer of the device. Calls while a fetch is pending share it. Never waits longer than
    /// the configured time-out: then it completes with <see cref="AdvertisingIdInfo.IsSupported"/> false,
    /// an error text and the cached status.
    /// </summary>
    Task<AdvertisingIdInfo> GetAdvertisingIdInfoAsync();

    /// <summary>The status of the last answer that changed it; <see cref="ConsentStatus.Unknown"/> before any.</summary>
    ConsentStatus GetCachedConsentStatus();
}

/// <summary>One answer about the advertising identifier. The id is personal: never log it.</summary>
public class AdvertisingIdInfo
{
    public bool IsSupported { get; set; }
    public string? Id { get; set; }
    public ConsentStatus ConsentStatus { get; set; }
    public string? ErrorMessage { get; set; }
}

/// <summary>The node "advertising_id".</summary>
public class AdvertisingIdConfigNode : ConfigNode
{
    public const string NodeKey = "advertising_id";
    public const string DefaultAssetName = "Advertising ID Config Node";
    public const double DefaultNativeResponseTimeoutSeconds = 5;

    public bool maskAdvertisingIdConsentValueWhenNotRequired = true;
    public ConsentStatus editorAdvertisingIdConsentStatus = ConsentStatus.Granted;
    /// <summary>Editor only.</summary>
    [DontSerializeToJson] public string editorAdvertisingId = Guid.NewGuid().ToString();
    /// <summary>How long a request waits for the device's answer before it goes on without it.</summary>
    public double nativeResponseTimeoutSeconds = DefaultNativeResponseTimeoutSeconds;

    public override string Key => NodeKey;
}

/// <summary>
/// Shares one pending native fetch between callers and caches the last status. The pending mark, the
/// source and the cache are kept under one lock, so an answer, a time-out and a new request may come
/// from any thread without losing a caller.
/// </summary>
public abstract class AdvertisingIdService : CoreService, IAdvertisingIdService
{
    public event Action<ConsentStatus>? ConsentStatusChanged;

    readonly object gate = new();
    bool awaitingNativeResponse;
    TaskCompletionSource<AdvertisingIdInfo>? taskCompletionSource;
    AdvertisingIdInfo? cachedAdvertisingIdInfo;
    AdvertisingIdConfigNode? configNode;

    protected override void Initialize() => configNode = ReadConfigNode();

    /// <summary>A caller still waiting is answered now: the host object that times requests out stops with Core.</summary>
    protected override void Deinitialize()
    {
        TaskCompletionSource<AdvertisingIdInfo>? source;
        lock (gate) source = taskCompletionSource;
        if (source is null || !TakePending(source)) return;
        source.TrySetResult(new AdvertisingIdInfo
        {
            IsSupported = false,
            ConsentStatus = GetCachedConsentStatus(),
            ErrorMessage = "The advertising-identifier service stopped before the device answered.",
        });
    }

    public virtual Task<AdvertisingIdInfo> GetAdvertisingIdInfoAsync()
    {
        Log.InfoFormat("{0}::GetAdvertisingIdInfo", GetType().Name);
        TaskCompletionSource<AdvertisingIdInfo> source;
        lock (gate)
        {
            if (awaitingNativeResponse && taskCompletionSource is not null) return taskCompletionSource.Task;
            awaitingNativeResponse = true;
            // Continuations never run inside the answer's call, whichever thread it comes on.
            source = taskCompletionSource = new TaskCompletionSource<AdvertisingIdInfo>(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        double seconds = AnswerTimeout.Seconds((configNode ??= ReadConfigNode()).nativeResponseTimeoutSeconds,
            AdvertisingIdConfigNode.DefaultNativeResponseTimeoutSeconds, AdvertisingIdConfigNode.NodeKey + "/nativeResponseTimeoutSeconds");
        AnswerTimeout.Start(seconds, () => OnNativeResponseTimedOut(source, seconds));
        try
        {
            FetchAdvertisingIdInfo();
        }
        catch (Exception ex)
        {
            // The bridge's error goes to every caller of this fetch, and the next request fetches anew.
            if (TakePending(source)) source.TrySetException(ex);
        }
        return source.Task;
    }

    public virtual ConsentStatus GetCachedConsentStatus()
    {
        lock (gate) return cachedAdvertisingIdInfo?.ConsentStatus ?? ConsentStatus.Unknown;
    }

    /// <summary>Asks the platform; the answer must come to <see cref="OnAdvertisingIdInfoReceived"/>.</summary>
    protected abstract void FetchAdvertisingIdInfo();

    /// <summary>
    /// An answer of the platform (main thread through the proxy, but any thread is safe). The cache is
    /// updated before the callers resume, so they read the new status; an answer no fetch waits for
    /// (one after a time-out) still updates the cache and announces the change.
    /// </summary>
    protected internal virtual void OnAdvertisingIdInfoReceived(AdvertisingIdInfo info)
    {
        Log.InfoFormat("{0}::OnAdvertisingIdInfoReceived AdvertisingIdInfo.ConsentStatus: {1} AdvertisingIdInfo.Id: {2}",
            GetType().Name, info.ConsentStatus, AdvertisingIdMask.Describe(info.Id));
        TaskCompletionSource<AdvertisingIdInfo>? source;
        bool changed;
        lock (gate)
        {
            source = awaitingNativeResponse ? taskCompletionSource : null;
            awaitingNativeResponse = false;
            taskCompletionSource = null;
            changed = cachedAdvertisingIdInfo is null || cachedAdvertisingIdInfo.ConsentStatus != info.ConsentStatus;
            if (changed) cachedAdvertisingIdInfo = info;
        }
        source?.TrySetResult(info);
        if (changed) Handlers.Raise(ConsentStatusChanged, info.ConsentStatus, GetType().Name + "." + nameof(ConsentStatusChanged));
    }

    void OnNativeResponseTimedOut(TaskCompletionSource<AdvertisingIdInfo> source, double seconds)
    {
        if (!TakePending(source)) return;
        var status = GetCachedConsentStatus();
        Log.WarningFormat("{0} no advertising identifier answer within {1} s; going on with the cached status '{2}'.",
            GetType().Name, seconds, status);
        source.TrySetResult(new AdvertisingIdInfo
        {
            IsSupported = false,
            ConsentStatus = status,
            ErrorMessage = $"No answer from the device within {seconds} s.",
        });
    }

    /// <summary>Clears the pending state when it still belongs to <paramref name="source"/>.</summary>
    bool TakePending(TaskCompletionSource<AdvertisingIdInfo> source)
    {
        lock (gate)
        {
            if (!awaitingNativeResponse || taskCompletionSource != source) return false;
            awaitingNativeResponse = false;
            taskCompletionSource = null;
            return true;
        }
    }

    static AdvertisingIdConfigNode ReadConfigNode() =>
        Core.Config?.GetDeserializedPropertyTree<AdvertisingIdConfigNode>(AdvertisingIdConfigNode.NodeKey) ?? new AdvertisingIdConfigNode();
}

/// <summary>How an advertising identifier may appear in a log: whether there is one, never its value.</summary>
public static class AdvertisingIdMask
{
    public static string Describe(string? id) => string.IsNullOrEmpty(id) ? "(none)" : "(present)";
}
