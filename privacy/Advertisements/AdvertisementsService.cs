/*
 * Answers requests for the platform's advertising identifier, with a support flag and an error
 * text. The service picks a concrete provider by reflection in its constructor and forwards
 * requests to it. The provider holds at most one pending request: the first caller creates the
 * task source, arms a time-out and starts the platform call, and callers arriving meanwhile get
 * the same task. The answer, the time-out or an exception from the start call ends that request by
 * clearing the pending state under the lock, then completing the task outside it.
 */
using Tessivar.AdvertisingId;
using Tessivar.Config;
using Tessivar.Privacy;
using Tessivar.Serialization.Json;
using Tessivar.Utility;

namespace Tessivar.Advertisements;

/// <summary>The advertising-identifier status through a platform provider. Main thread.</summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAdvertisementsService : ICoreService
{
    /// <summary>The provider's status, or null when there is no provider.</summary>
    Task<IAdvertisingIdentifierStatus?> GetAdvertisingIdentifierStatusAsync();
}

/// <summary>The advertising identifier is personal: never log it.</summary>
public interface IAdvertisingIdentifierStatus
{
    /// <summary>
    /// False after a time-out. The Android proxy passes true even along with an error text, so
    /// check ErrorMessage too.
    /// </summary>
    bool IsSupported { get; }
    string? AdvertisingIdentifier { get; }
    string? ErrorMessage { get; }
}

/// <summary>
/// Boxed when returned as the interface, so callers sharing one task receive the same boxed value.
/// </summary>
public struct AdvertisingIdentifierStatus : IAdvertisingIdentifierStatus
{
    public string? advertisingIdentifier;
    public string? errorMessage;
    public bool isSupported;

    public AdvertisingIdentifierStatus(string? advertisingIdentifier, string? errorMessage, bool isSupported)
    {
        this.advertisingIdentifier = advertisingIdentifier;
        this.errorMessage = errorMessage;
        this.isSupported = isSupported;
    }

    public readonly bool IsSupported => isSupported;
    public readonly string? AdvertisingIdentifier => advertisingIdentifier;
    public readonly string? ErrorMessage => errorMessage;
}

/// <summary>The node "ads"; its one field is editor-only.</summary>
public class AdvertisementsConfigNode : ConfigNode
{
    public const string NodeKey = "ads";
    public const string DefaultAssetName = "Advertisements Config Node";

    /// <summary>
    /// Each new node starts with its own random GUID, marked supported and without an error.
    /// </summary>
    [DontSerializeToJson]
    public AdvertisingIdentifierStatus editorAdvertisementIdentifierStatus = new(Guid.NewGuid().ToString(), null, true);

    public override string Key => NodeKey;
}

public class AdvertisementsService : CoreService, IAdvertisementsService
{
    /// <summary>
    /// Stays null when no implementation is found or created; requests then return null instead of
    /// throwing.
    /// </summary>
    readonly AdvertisingIdentifierStatusProvider? advertisingIdentifierStatusProvider;

    public AdvertisementsService()
    {
        // With several implementations, the first one returned wins.
        var type = ReflectionUtility.GetInheritingTypes(typeof(AdvertisingIdentifierStatusProvider)).FirstOrDefault();
        if (type is null)
        {
            Log.Error("Unable to create AdvertisingIdentifierStatusProvider. Implementation not found.");
            return;
        }
        advertisingIdentifierStatusProvider = ReflectionUtility.CreateInstance(type) as AdvertisingIdentifierStatusProvider;
        if (advertisingIdentifierStatusProvider is null)
            Log.ErrorFormat("Failed to create AdvertisingIdentifierStatusProvider. Could not create instance of type {0}.", type);
    }

    protected override void Initialize() { }

    protected override void Deinitialize() { }

    public virtual async Task<IAdvertisingIdentifierStatus?> GetAdvertisingIdentifierStatusAsync()
    {
        if (advertisingIdentifierStatusProvider is null)
        {
            Log.Error("Cannot perform GetAdvertisingIdentifierStatusAsync. Advertising identifier status provider does not exist.");
            return null;
        }
        // A time-out comes back as a non-null status with IsSupported false; an exception from the
        // start call is rethrown here.
        return await advertisingIdentifierStatusProvider.GetAdvertisingIdentifierStatus();
    }
}

/// <summary>
/// Shares one pending platform request between callers. Like the advertising-id service it bounds the
/// wait with "advertising_id/nativeResponseTimeoutSeconds", and keeps its pending state under a lock.
/// </summary>
public abstract class AdvertisingIdentifierStatusProvider
{
    /// <summary>
    /// Guards the two fields below, which are set and cleared together.
    /// </summary>
    readonly object gate = new();
    bool isGettingAdvertisingIdentifierStatus;
    TaskCompletionSource<IAdvertisingIdentifierStatus>? taskCompletionSource;

    public Task<IAdvertisingIdentifierStatus> GetAdvertisingIdentifierStatus()
    {
        TaskCompletionSource<IAdvertisingIdentifierStatus> source;
        lock (gate)
        {
            if (isGettingAdvertisingIdentifierStatus && taskCompletionSource is not null) return taskCompletionSource.Task;
            isGettingAdvertisingIdentifierStatus = true;
            source = taskCompletionSource = new TaskCompletionSource<IAdvertisingIdentifierStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        // Read anew for each request that starts. A missing node gives the default of 5 s, as does
        // a configured 0 or NaN, with a warning.
        var node = Core.Config?.GetDeserializedPropertyTree<AdvertisingIdConfigNode>(AdvertisingIdConfigNode.NodeKey);
        double seconds = AnswerTimeout.Seconds(node?.nativeResponseTimeoutSeconds ?? AdvertisingIdConfigNode.DefaultNativeResponseTimeoutSeconds,
            AdvertisingIdConfigNode.DefaultNativeResponseTimeoutSeconds, AdvertisingIdConfigNode.NodeKey + "/nativeResponseTimeoutSeconds");
        // The timer is never cancelled: after an answer it still fires, and TakePending turns it
        // away.
        AnswerTimeout.Start(seconds, () =>
        {
            if (!TakePending(source)) return;
            Log.WarningFormat("{0} no advertising identifier status within {1} s.", GetType().Name, seconds);
            source.TrySetResult(new AdvertisingIdentifierStatus(null, $"No answer from the device within {seconds} s.", false));
        });
        try
        {
            // Called outside the lock with the source already in place, so even an answer given
            // before this call returns reaches the callers.
            RequestAdvertisingIdentifierStatus();
        }
        catch (Exception ex)
        {
            // If an answer already completed the task, that result stands.
            if (TakePending(source)) source.TrySetException(ex);
        }
        return source.Task;
    }

    /// <summary>The platform's answer; one that no request waits for is dropped.</summary>
    public void OnAdvertisingIdentifierStatusReceived(IAdvertisingIdentifierStatus status)
    {
        TaskCompletionSource<IAdvertisingIdentifierStatus>? source;
        lock (gate)
        {
            source = isGettingAdvertisingIdentifierStatus ? taskCompletionSource : null;
            isGettingAdvertisingIdentifierStatus = false;
            taskCompletionSource = null;
        }
        source?.TrySetResult(status);
    }

    /// <summary>
    /// Must lead to a call of OnAdvertisingIdentifierStatusReceived; otherwise callers wait for the
    /// time-out.
    /// </summary>
    protected abstract void RequestAdvertisingIdentifierStatus();

    bool TakePending(TaskCompletionSource<IAdvertisingIdentifierStatus> source)
    {
        lock (gate)
        {
            // Comparing sources protects a newer request. With 5 s, a request answered at 1 s and
            // another begun at 3 s, the first timer fires at 5 s, finds a different source and
            // leaves the second pending until 8 s.
            if (!isGettingAdvertisingIdentifierStatus || taskCompletionSource != source) return false;
            isGettingAdvertisingIdentifierStatus = false;
            taskCompletionSource = null;
            return true;
        }
    }
}
