using Tessivar.Firebase;

/// <summary>
/// The game's one door to remote values. It holds the running remote-configuration service from each
/// successful core start to the next core shutdown and reads the service's current values on every
/// call, so a value read before the first fetch is the empty string and callers take their defaults.
/// Main thread.
/// </summary>
public static class FirebaseRemoteConfig
{
    static bool hooked;

    /// <summary>The cached running remote-configuration service, or null.</summary>
    public static IFirebaseRemoteConfigService? FirebaseRemoteConfigService { get; private set; }

    /// <summary>
    /// The remote value of <paramref name="key"/>, or "" when there is no running initialised service,
    /// the key is absent, or its value is empty or white space. Never throws, never returns null.
    /// </summary>
    public static string GetValueForKey(string key)
    {
        EnsureHooked();
        var service = FirebaseRemoteConfigService;
        if (key is null || service is null || !service.IsInitialized) return "";
        try
        {
            var values = service.RemoteConfig;
            if (values is null || !values.TryGetValue(key, out var value)) return "";
            return string.IsNullOrWhiteSpace(value) ? "" : value;
        }
        catch (Exception ex)
        {
            // The service refills its values from the platform's thread; a read that loses that race
            // reads as "not fetched yet" rather than failing the caller.
            Tessivar.Log.Warning($"Remote value '{key}' could not be read: {ex.Message}");
            return "";
        }
    }

    /// <summary>Hooked at the first use rather than in a type initialiser: reading the core's state may load its configuration.</summary>
    static void EnsureHooked()
    {
        if (hooked) return;
        hooked = true;
        Core.InitializationSucceeded += Cache;
        Core.Deinitialized += Clear;
        if (Core.IsInitialized) Cache();
    }

    static void Cache() => FirebaseRemoteConfigService = Core.GetService<IFirebaseRemoteConfigService>();

    static void Clear() => FirebaseRemoteConfigService = null;
}
