namespace Tessivar.Firebase;

/// <summary>
/// Analytics: events, user properties, user id, the analytics consent and the instance id. Main thread,
/// between <c>Initialize</c> and <c>Deinitialize</c>; a failing Java call throws the bridge's error.
/// </summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseService : ICoreService
{
    void LogEvent(string eventName);

    /// <summary>Values of bool, int (and int enumerations), long, float, double and string are sent; others are skipped.</summary>
    void LogEvent(string eventName, IDictionary<string, object> parameters);

    /// <summary>Sends the event once per install (the saved integer "event_" + name + "_tracked").</summary>
    void LogEventOnce(string eventName);

    void SetConsent(bool hasConsent);

    /// <summary>An identifier: it goes to the analytics library only, never to the log.</summary>
    void SetUserId(string userID);

    void SetUserPropertyString(string name, string propertyString);

    /// <summary>The analytics instance id, null until the Java side delivers it (set on the main thread). Never log it.</summary>
    string? AppInstanceId { get; set; }
}

/// <summary>
/// The fetched remote values. Every event is raised on the main thread and <see cref="RemoteConfig"/> is
/// changed only there, so main-thread readers are safe.
/// </summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseRemoteConfigService : ICoreService
{
    event Action? FirebaseRemoteConfigInitializedSuccessful;

    /// <summary>Raised with <see cref="RemoteConfig"/> itself after a successful fetch, an empty one included.</summary>
    event Action<IDictionary<string, string>>? RemoteConfigLoadingSucceeded;

    /// <summary>A fetch failed or timed out, or the library did not get ready in time.</summary>
    event Action? RemoteConfigLoadingFailed;

    bool IsRemoteConfigInitialized { get; }

    /// <summary>True when <see cref="RemoteConfig"/> holds at least one entry.</summary>
    bool IsRemoteConfigLoaded { get; }

    /// <summary>One dictionary for the service's whole life: cleared and refilled by each successful fetch.</summary>
    IDictionary<string, string> RemoteConfig { get; }

    void FetchRemoteConfig();
}

/// <summary>Crash reports. Main thread, between <c>Initialize</c> and <c>Deinitialize</c>.</summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseCrashlyticsService : ICoreService
{
    void SetCustomKey(string key, string value);
    void SetCustomKey(string key, int value);
    void SetCustomKey(string key, float value);
    void SetCustomKey(string key, bool value);
    void LogMessage(string message);
    void SetUserId(string identifier);
    void LogException(Exception ex);
    void SetCrashlyticsCollectionEnabled(bool enabled);
}
