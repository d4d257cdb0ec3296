/*
 * Fills a scene by code alone, using built-in meshes and plain coloured materials. Build sets the
 * global fog first, then creates ground, boxes, ball, light and camera as separate objects. The
 * Boxes table is the only data it reads; each row becomes one object.
 */
using System.Numerics;
using Engine;

namespace GameContent;

/// <summary>
/// The first scene until the game's start-up scene takes its place: a ground, a few coloured
/// boxes, a sun and a camera, so the window shows that drawing works.
/// </summary>
internal static class PlaceholderScene
{
    /// <summary>
    /// The name a scene registration would use to refer to this scene.
    /// </summary>
    public const string Name = "Boot";

    // (position, size, colour) of each box; a designer can edit this table.
    static readonly (Vector3 Position, Vector3 Size, string Color)[] Boxes =
    {
        (new(0, 0.5f, 6), new(1, 1, 1), "#D9482B"),
        (new(-2.5f, 0.75f, 8), new(1.5f, 1.5f, 1.5f), "#E8B33A"),
        (new(2.5f, 1f, 9), new(1, 2, 1), "#3A8FD9"),
        (new(0, 0.25f, 11), new(4, 0.5f, 1), "#5BAA46"),
    };

    /// <summary>
    /// Objects are made with a plain constructor and the scene argument is not touched.
    /// </summary>
    public static void Build(Scene scene)
    {
        RenderSettings.Fog = true;
        // The same colour as the camera's clear colour below, so distant ground fades into the
        // background; change both together.
        RenderSettings.FogColor = Color.FromHex("#B8C4CC");
        RenderSettings.FogDensity = 0.012f;

        var ground = new GameObject("Ground");
        ground.Transform.LocalScale = new Vector3(8, 1, 8);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = Mesh.Plane;
        groundRenderer.SharedMaterial = new Material("Mud", Color.FromHex("#6B5A45"));

        foreach (var (position, size, color) in Boxes)
        {
            var box = new GameObject("Box");
            // The height in the table is half the box's own height, which stands it on the ground:
            // 1.5 high, centre at 0.75.
            box.Transform.LocalPosition = position;
            box.Transform.LocalScale = size;
            // The turn follows from the sideways position: the box at -2.5 is turned by -25
            // degrees, the one at 2.5 by 25, and those at 0 face straight ahead.
            box.Transform.LocalRotation = Quat.Euler(0, position.X * 10f, 0);
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.SharedMaterial = new Material("Box", Color.FromHex(color));
        }

        var ball = new GameObject("Ball");
        ball.Transform.LocalPosition = new Vector3(-1.2f, 0.6f, 4.5f);
        ball.Transform.LocalScale = new Vector3(1.2f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = Mesh.Sphere;
        ballRenderer.SharedMaterial = new Material("Ball", Color.White);

        var sun = new GameObject("Directional Light");
        sun.Transform.LocalRotation = Quat.Euler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = Color.FromHex("#FFF4E0");
        light.Intensity = 0.9f;
        // Adding the light component does not set this; the render settings are told separately
        // which light is the sun.
        RenderSettings.Sun = light;

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 3.5f, -2f);
        // Set after the position, because the direction is worked out from where the camera
        // stands: it looks down 3 units over a distance of 10.
        cameraObject.Transform.LookAt(new Vector3(0, 0.5f, 8f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Color.FromHex("#B8C4CC");
        camera.FieldOfView = 55f;
    }
}
