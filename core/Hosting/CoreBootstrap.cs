using Engine;
using Tessivar.Metadata;
using Tessivar.Utility;

namespace Tessivar.Hosting;

/// <summary>
/// The SDK's boot: what the engine runs when the application loads, before anything logs or starts and
/// before the first scene. The one sequence that the game's content and the tests register, in this order.
/// </summary>
public static class CoreBootstrap
{
    /// <summary>The steps with their order among the engine's load hooks and a name for its log.</summary>
    public static readonly IReadOnlyList<(int Order, string Name, Action Action)> LoadHooks = new (int, string, Action)[]
    {
        (-1000, "main thread", ThreadUtility.SetMainThreadId),
        (-990, "runtime values", Application.CacheRuntimeValues),
        (-980, "type registry", ReflectionUtility.CacheTypes),
        // Before any service picks URLs or languages by it.
        (-970, "device locale", SystemLocaleProvider.Initialize),
        // The facade's start: configuration, and an automatic start when "servicesFacade" asks for it.
        (-960, "SDK facade", () => _ = global::Core.IsInitialized),
    };

    /// <summary>Registers the boot steps as load hooks of a new world.</summary>
    public static void Register(ContentRegistry content)
    {
        foreach (var (order, name, action) in LoadHooks) content.AddLoadHook(order, name, action);
    }

    /// <summary>Runs the boot steps in order at once (for a host that has no load hooks).</summary>
    public static void OnApplicationLoaded()
    {
        foreach (var (_, _, action) in LoadHooks) action();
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
