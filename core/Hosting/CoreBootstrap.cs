using Tessivar.Utility;

namespace Tessivar.Hosting;

/// <summary>
/// What the engine runs when the application loads, before anything logs or starts: the main thread
/// and the application paths are recorded, the type registry is built, and the facade is started.
/// Registered by the content as its first load hook.
/// </summary>
public static class CoreBootstrap
{
    /// <summary>Runs on the main thread inside the engine's boot.</summary>
    public static void OnApplicationLoaded()
    {
        ThreadUtility.SetMainThreadId();
        Application.CacheRuntimeValues();
        ReflectionUtility.CacheTypes();
        _ = global::Core.IsInitialized; // the facade's start: configuration, and an automatic start when asked for
    }

    /// <summary>Starts the services unless that is done or under way; the outcome is logged.</summary>
    public static void StartCore()
    {
        if (global::Core.IsInitialized || global::Core.IsInitializing) return;
        global::Core.Initialize(success =>
        {
            if (success) Log.Info("Core started.");
            else Log.Error("Core failed to start; see the errors above.");
        });
    }
}
