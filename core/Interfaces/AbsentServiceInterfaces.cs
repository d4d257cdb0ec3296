namespace Tessivar;

// Services the SDK calls on when they run; none has an implementation in this system, so their
// facade properties stay null and every caller tests for them.

/// <summary>Stored key/value data in containers (<c>Core.Data</c>).</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/dataServiceType", "Tessivar.Data.DataService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IDataService : ICoreService
{
    /// <summary>The key of the default local container, or null.</summary>
    string? DefaultLocalContainerKey { get; }
    /// <summary>The stored string property of a container, created with the default when missing.</summary>
    SmartProperty<string> GetStringProperty(string containerKey, string propertyKey, string defaultValue);
    void SetStringProperty(string propertyKey, string value);
    void SetBoolProperty(string propertyKey, bool value);
}

/// <summary>Sound playback (<c>Core.Audio</c>).</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/audioServiceType", "Tessivar.Audio.AudioService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAudioService : ICoreService
{
    /// <summary>Plays the sound registered under <paramref name="key"/>; the source that plays it, or null. Main thread.</summary>
    ICoreAudioSource? Play(string key);
}

/// <summary>A sound started by the audio service.</summary>
public interface ICoreAudioSource
{
    bool IsPlaying { get; }
    void Stop();
}

/// <summary>The in-game store (<c>Core.Store</c>).</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/storeServiceType", "PlovikStore.StoreService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IStoreService : ICoreService { }

/// <summary>Advertisements (<c>Core.Adverts</c>).</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/advertsServiceType", "Tessivar.Advertisements.AdvertsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAdvertsService : ICoreService { }

/// <summary>Tracking of analytics events through the plugins service.</summary>
public interface ITrackingService
{
    void LogEvent(string eventName);
}

/// <summary>Remote configuration values of the plugins service.</summary>
public interface IRemoteConfigService
{
    /// <summary>The remote value of the key, or null.</summary>
    string? GetValue(string key);
}

/// <summary>Third-party plugins: remote configuration and tracking (<c>Core.Plugins</c>). Its failure never fails the start.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/pluginsServiceType", "Tessivar.TestPlugins.TestPluginsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IPluginsService : ICoreService
{
    /// <summary>Raised once the plugins finished their own start (main thread).</summary>
    event Action? Initialized;
    IRemoteConfigService? RemoteConfig { get; }
    ITrackingService? Tracking { get; }
    /// <summary>The native side's touch blocking, which the activity mode relays.</summary>
    IPluginsSystem? System { get; }
}

/// <summary>The native side's touch blocking, as the plugins service relays it.</summary>
public interface IPluginsSystem
{
    event Action? DisableAllTouches;
    event Action? EnableAllTouches;
}

/// <summary>A trusted clock; no facade property and no default type.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/dateTimeServiceType", "")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IDateTimeProviderService : ICoreService
{
    DateTime UtcNow { get; }
}

[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IInAppPurchasesService : ICoreService { }

[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface INativeStoreService : ICoreService { }

/// <summary>A focused window that handles the platform's back request itself.</summary>
public interface IBackRequestHandler
{
    void ProcessBackRequest();
}
