using System.Numerics;
using Engine;

namespace GameContent;

/// <summary>
/// The first scene: the game's start-up object (<see cref="Initialization"/> with its
/// <see cref="ChangeState"/>) and a camera that holds the screen until the first scenery is in.
/// </summary>
internal static class StartupScene
{
    public const string Name = "Startup";

    public static void Build(Scene scene)
    {
        var startup = new GameObject("Initialization");
        var change = startup.AddComponent<ChangeState>();
        change.stateIdentifier = Initialization.LevelStateIdentifier;
        // Initialization asks for the switch itself; following every change into "loading" as well would switch twice.
        change.changeStateOnStart = false;
        startup.AddComponent<Initialization>().changeStateOnStart = change;

        var cameraObject = new GameObject("Startup Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 2, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Color.FromHex("#1F2A33");
        camera.Depth = -10f;
    }
}
