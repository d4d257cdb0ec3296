using Engine;
using Tessivar.Hosting;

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
        // The SDK's boot steps; the core itself is started by the first scene's Initialization.
        CoreBootstrap.Register(content);

        VehicleContent.Register(content);
        content.RegisterScene(StartupScene.Name, StartupScene.Build);
        content.RegisterScene(GameScene.Name, GameScene.Build);
        Levels.Register(content);
        SceneryScenes.Register(content);
        Ui.RewardMeterContent.Register(content);
    }
}
