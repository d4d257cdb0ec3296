// TEMPORARY: the analytics and remote-configuration service interfaces as the privacy project will
// declare them. When privacy ships them (same names, same namespace), this file goes; the build
// reports the duplicates until it does.

using Tessivar;

namespace Tessivar.Firebase
{
    /// <summary>The analytics service: events, user properties and the analytics consent.</summary>
    public interface IFirebaseService : ICoreService
    {
        void LogEvent(string eventName);
        void LogEvent(string eventName, IDictionary<string, object> parameters);
        void LogEventOnce(string eventName);
        void SetConsent(bool hasConsent);
        void SetUserId(string userID);
        void SetUserPropertyString(string name, string propertyString);
        string? AppInstanceId { get; set; }
    }

    /// <summary>The remote-configuration service: one dictionary for life, refilled by each successful fetch.</summary>
    public interface IFirebaseRemoteConfigService : ICoreService
    {
        event Action? FirebaseRemoteConfigInitializedSuccessful;
        event Action<IDictionary<string, string>>? RemoteConfigLoadingSucceeded;
        event Action? RemoteConfigLoadingFailed;
        bool IsRemoteConfigInitialized { get; }
        bool IsRemoteConfigLoaded { get; }
        IDictionary<string, string> RemoteConfig { get; }
        void FetchRemoteConfig();
    }
}
