using Engine;
using Tessivar.Hosting;
using Tessivar.Utility;

namespace GameContent;

/// <summary>Everything the editor would have held: scenes, templates, texts, layers and start-up hooks.</summary>
public static class GameContentRegistry
{
    /// <summary>The game's layer names; the vehicle's bottom collider must sit on layer 15.</summary>
    static readonly (int Number, string Name)[] LayerNames =
    {
        (8, "PlayerVehicle"),
        (9, "NotCauseVehicleHit"),
        (10, "NotCauseVehicleHit_ball"),
        (11, "BallWhole"),
        (12, "LoseBall"),
        (15, "VehicleBottom"),
    };

    /// <summary>
    /// The SDK's start-up steps, run by the boot before the first scene loads, in this order. The
    /// core itself is started by the first scene's <see cref="Initialization"/>.
    /// </summary>
    static readonly (int Order, string Name, Action Action)[] LoadHooks =
    {
        (-1000, "main thread", ThreadUtility.SetMainThreadId),
        (-990, "runtime values", Application.CacheRuntimeValues),
        (-980, "type registry", ReflectionUtility.CacheTypes),
        // Before any service picks URLs or languages by it.
        (-970, "device locale", Tessivar.Metadata.SystemLocaleProvider.Initialize),
        (-960, "SDK facade", () => _ = global::Core.IsInitialized),
    };

    /// <summary>Registers the content with a new world; the first scene registered is the boot scene.</summary>
    public static void Register(ContentRegistry content)
    {
        foreach (var (number, name) in LayerNames) content.Layers.Define(number, name);
        foreach (var (order, name, action) in LoadHooks) content.AddLoadHook(order, name, action);

        VehicleContent.Register(content);
        content.RegisterScene(StartupScene.Name, StartupScene.Build);
        content.RegisterScene(GameScene.Name, GameScene.Build);
        Levels.Register(content);
        SceneryScenes.Register(content);
        Ui.RewardMeterContent.Register(content);
    }
}
