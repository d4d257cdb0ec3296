/*
 * Builds each scenery as a scene of its own from the rows of SceneryTables. Register hands the
 * content registry one callback per row of Looks, and Build does the work when that callback runs.
 * Build sets the global render settings, then puts ground, water, fixed props and scattered props
 * under one root, and adds the sun and camera as separate objects. Scatter derives its layout from
 * the row's seed and keeps clear of the camera.
 */
using System.Numerics;
using Engine;

namespace GameContent;

/// <summary>
/// The scenery scenes, one per scenery the levels use, each named after its <see cref="Scenery"/>
/// value: ground, decoration, water, a sun and the scenery's camera.
/// </summary>
internal static class SceneryScenes
{
    /// <summary>Above the start-up scene's camera, so the scenery shows once it is loaded.</summary>
    const float CameraDepth = 1f;
    /// <summary>Metres around the camera's ground point kept free of scattered props.</summary>
    const float CameraClearance = 26f;

    /// <summary>
    /// Looks decides which sceneries exist. Each one also needs a row in Grounds, where Ground.Of
    /// throws if it is missing, and in Cameras; water, fixed props and scatter rows are optional.
    /// </summary>
    public static IEnumerable<Scenery> All => SceneryTables.Looks.Select(l => l.Scenery);

    public static void Register(ContentRegistry content)
    {
        foreach (var scenery in All)
        {
            var s = scenery;
            // The scene name is the enum member's name, so renaming a member renames its scene.
            content.RegisterScene(s.ToString(), _ => Build(s));
        }
    }

    static void Build(Scenery scenery)
    {
        var look = Array.Find(SceneryTables.Looks, l => l.Scenery == scenery)!;
        RenderSettings.Fog = look.FogDensity > 0f;
        RenderSettings.FogColor = Color.FromHex(look.Fog);
        RenderSettings.FogDensity = look.FogDensity;
        RenderSettings.AmbientSky = Color.FromHex(look.AmbientSky);
        RenderSettings.AmbientEquator = Color.FromHex(look.AmbientEquator);
        RenderSettings.AmbientGround = Color.FromHex(look.AmbientGround);

        var root = new GameObject("Scenery " + scenery);
        Ground.Build(scenery).Transform.SetParent(root.Transform, keepWorld: false);

        foreach (var water in SceneryTables.Water.Where(w => w.Scenery == scenery))
        {
            // The box is 0.1 thick and lowered by half of that, so its top face lies at
            // water.Height. At the waterfront the sea starts at x = 40, where the shore has sunk
            // about 1.04 m, before hills, against a water level of -1.2; the edge is thus buried
            // in the beach.
            var sea = Props.Primitive("Water", PropShape.Box, new Vector3(water.X, water.Height - 0.05f, water.Z),
                new Vector3(water.Width, 0.1f, water.Depth), 0, water.Color, solid: false);
            sea.Transform.SetParent(root.Transform, keepWorld: false);
            sea.Layer = 4; // "Water"
        }

        // The row's single colour is passed for both colours, so a fixed tree would have trunk and
        // crown alike.
        foreach (var p in SceneryTables.Props.Where(p => p.Scenery == scenery))
            Props.Place(scenery, p.Shape, p.X, p.Z, p.Size, p.Yaw, p.Color, p.Color, p.Solid, p.Y, p.Pitch)
                .Transform.SetParent(root.Transform, keepWorld: true);

        foreach (var row in SceneryTables.Scatter.Where(s => s.Scenery == scenery)) Scatter(scenery, row, root.Transform);

        var sunObject = new GameObject("Directional Light");
        sunObject.Transform.LocalRotation = Quat.Euler(look.SunPitch, look.SunYaw, 0);
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = Color.FromHex(look.Sun);
        sun.Intensity = look.SunIntensity;
        RenderSettings.Sun = sun;

        var view = Array.Find(SceneryTables.Cameras, c => c.Scenery == scenery)!;
        var cameraObject = new GameObject("Scenery Camera");
        cameraObject.Transform.LocalPosition = view.Position;
        // The position has to be set first, since the view direction is worked out from it.
        cameraObject.Transform.LookAt(view.LookAt);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Color.FromHex(look.Sky);
        camera.FieldOfView = view.FieldOfView;
        camera.Depth = CameraDepth;
    }

    /// <summary>Props in a ring around the play area, placed by the row's seed (never by the world's random source).</summary>
    static void Scatter(Scenery scenery, ScatterRow row, Transform parent)
    {
        // The order and number of draws are part of the layout: an extra draw shifts every later
        // prop. A skipped prop uses two draws instead of four or five, so moving the camera also
        // rearranges what follows.
        var random = new Random(row.Seed);
        // Keeps prop centres 4 m inside the ground's edge: a 160 m ground gives 76.
        float half = Ground.Of(scenery).Size * 0.5f - 4f;
        var view = Array.Find(SceneryTables.Cameras, c => c.Scenery == scenery)!.Position;
        // Count is the number of attempts; positions rejected near the camera are not replaced.
        for (int i = 0; i < row.Count; i++)
        {
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            // The radius is drawn evenly, not by area, so props stand denser towards the inner
            // radius.
            float radius = row.InnerRadius + (float)random.NextDouble() * (row.OuterRadius - row.InnerRadius);
            float x = Math.Clamp(MathF.Cos(angle) * radius, -half, half);
            float z = Math.Clamp(MathF.Sin(angle) * radius, -half, half);
            // Nothing grows in front of the scenery's camera.
            if (Vector2.Distance(new Vector2(x, z), new Vector2(view.X, view.Z)) < CameraClearance) continue;
            float scale = row.MinScale + (float)random.NextDouble() * (row.MaxScale - row.MinScale);
            float yaw = (float)random.NextDouble() * 360f;
            // A building of scale 10 is 10 wide, 8 deep and 8 to 18 tall.
            var size = row.Shape switch
            {
                PropShape.Building => new Vector3(scale, scale * (0.8f + (float)random.NextDouble()), scale * 0.8f),
                PropShape.Cylinder => new Vector3(scale * 0.8f, scale * 2.5f, scale * 0.8f),
                _ => new Vector3(scale, scale, scale),
            };
            // Buildings alternate by attempt index, skipped ones included. For trees and palms the
            // first colour is the trunk and the second the crown or leaves.
            string color = row.Shape == PropShape.Building && i % 2 == 1 ? row.SecondColor : row.Color;
            Props.Place(scenery, row.Shape, x, z, size, yaw, color, row.SecondColor)
                .Transform.SetParent(parent, keepWorld: true);
        }
    }
}
