using Engine;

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

    /// <summary>Registers the content with a new world; the first scene registered is the boot scene.</summary>
    public static void Register(ContentRegistry content)
    {
        foreach (var (number, name) in LayerNames) content.Layers.Define(number, name);
        // The SDK first: main thread, app paths, type registry and its configuration, then its services.
        content.AddLoadHook(-1000, "SDK bootstrap", Tessivar.Hosting.CoreBootstrap.OnApplicationLoaded);
        // The device locale is read once the code has loaded, before any service picks URLs or languages by it.
        content.AddLoadHook(-950, "Device locale", Tessivar.Metadata.SystemLocaleProvider.Initialize);
        content.AddLoadHook(-900, "SDK services", Tessivar.Hosting.CoreBootstrap.StartCore);
        content.RegisterScene(PlaceholderScene.Name, PlaceholderScene.Build);
    }
}
