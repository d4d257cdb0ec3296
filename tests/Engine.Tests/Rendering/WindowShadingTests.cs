using System.Numerics;
using Engine;
using Engine.Backends;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>
/// The lit shader's optional parts in the real window: a point light, fog and the camera's colour
/// grade each change the drawn pixels by the amounts their formulas give. A variant that failed to
/// compile would fall back to Raylib's plain shader and draw flat white.
/// </summary>
public sealed class WindowShadingTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("window-shading-").FullName;

    static void Box(string name, Vector3 position, Mesh? mesh = null)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Mesh.Box;
        r.SharedMaterial = new Material(name, Color.White);
        r.Transform.LocalPosition = position;
    }

    static Camera Scene(float ambient)
    {
        RenderSettings.AmbientSky = RenderSettings.AmbientEquator = RenderSettings.AmbientGround = new Color(ambient, ambient, ambient);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearColor = new Color(0.2f, 0.4f, 0.6f);
        return camera;
    }

    Func<int, int, (int, int, int)> Draw(Action build)
    {
        string shot = Path.Combine(dir, "shot.png");
        var options = new EngineOptions { DataDirectory = dir, ScreenWidth = 320, ScreenHeight = 240 };
        int code = Engine.Backends.Host.Run(options, c => c.RegisterScene("Shading", _ => build()), new RunOptions { Frames = 5, ScreenshotPath = shot });
        Assert.Equal(0, code);
        return Png.Decode(File.ReadAllBytes(shot)).Pixel;
    }

    static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance)
    {
        bool close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"expected {expected} ± {tolerance}, drawn {actual}");
    }

    [WindowFact]
    public void PointLight_BrightensOnlyTheBoxItReaches_AndFogFadesTheFarBoxTowardsTheFogColour()
    {
        var pixel = Draw(() =>
        {
            Scene(ambient: 0.2f);
            RenderSettings.Fog = true;
            RenderSettings.FogColor = new Color(1, 0, 1);
            RenderSettings.FogDensity = 0.06f;
            Box("Left", new Vector3(-1.5f, 0, 6));
            Box("Right", new Vector3(1.5f, 0, 6));
            Box("Far", new Vector3(0, 0, 20));
            var lamp = new GameObject("Lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Range = 3f;
            lamp.Transform.LocalPosition = new Vector3(1.5f, 0, 4.5f); // 1 m before the right box's face
        });

        // Fog factor f = exp(-(0.06 d)^2) mixes the fog colour in by 1 - f.
        static (int, int, int) Fogged(float lit, float distance)
        {
            float f = MathF.Exp(-MathF.Pow(0.06f * distance, 2));
            int rb = (int)MathF.Round(((1 - f) + lit * f) * 255), g = (int)MathF.Round(lit * f * 255);
            return (rb, g, rb);
        }
        Near(Fogged(0.2f, 5.5f), pixel(108, 120), 3);
        // Ambient plus the lamp: (1 - 1 m / 3 m)^2 facing it straight on.
        Near(Fogged(0.2f + 4f / 9f, 5.5f), pixel(212, 120), 6);
        Near(Fogged(0.2f, 19.5f), pixel(160, 120), 4);
    }

    [WindowFact]
    public void ColourGrade_AppliesToTheSurfacesAndTheSky_AsExposureWhitePointAndTint()
    {
        var pixel = Draw(() =>
        {
            var camera = Scene(ambient: 0.5f);
            var grade = camera.GameObject.AddComponent<ColorGrading>();
            grade.Exposure = 2f;
            grade.LinearWhitePoint = 5f;
            grade.Tint = new Color(1f, 0.5f, 0.25f);
            grade.Dithering = true;
            Box("Box", new Vector3(0, 0, 6));
            // Smooth: its light is worked out per fragment, where the box's is per vertex.
            Box("Ball", new Vector3(2, 0, 6), Mesh.Sphere);
        });

        // graded = c * 2 / (1 + c * 2 / 5) * tint; dithering moves a value by half a step at most.
        static (int, int, int) Graded(float r, float g, float b)
        {
            static float One(float c, float tint) => c * 2f / (1f + c * 2f / 5f) * tint * 255f;
            return ((int)MathF.Round(One(r, 1f)), (int)MathF.Round(One(g, 0.5f)), (int)MathF.Round(One(b, 0.25f)));
        }
        Near(Graded(0.5f, 0.5f, 0.5f), pixel(160, 120), 2);
        Near(Graded(0.5f, 0.5f, 0.5f), pixel(229, 120), 2);
        Near(Graded(0.2f, 0.4f, 0.6f), pixel(5, 5), 2);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
