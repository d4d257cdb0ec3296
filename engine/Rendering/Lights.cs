using System.Numerics;

namespace Engine;

public enum LightType { Directional, Point }

/// <summary>
/// A light. A directional light shines along its transform's +Z; a point light falls off to zero at
/// <see cref="Range"/>. The window shades with the brightest directional light and up to
/// <see cref="RenderWorld.MaxPointLights"/> point lights.
/// </summary>
public sealed class Light : Component
{
    internal int renderIndex = -1;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Stored; the desktop renderer draws no shadows.</summary>
    public float ShadowStrength { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnabled() => GameObject.World.Rendering.Add(this);
    protected override void OnDisabled() => GameObject.World.Rendering.Remove(this);
}

/// <summary>A glow drawn additively at its object's screen point while that point is in view.</summary>
public sealed class LensFlare : Component
{
    internal int renderIndex = -1;

    public float Brightness { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Radius in pixels at brightness 1 on a 720-pixel-high screen.</summary>
    public float Size { get; set; } = 48f;

    protected override void OnEnabled() => GameObject.World.Rendering.Add(this);
    protected override void OnDisabled() => GameObject.World.Rendering.Remove(this);
}

/// <summary>
/// The colour-grading effect of a camera. The desktop applies exposure, the white point, dithering
/// and a tint in one post-pass; the look-up textures are stored for whoever reads them back.
/// </summary>
public sealed class ColorGrading : Component
{
    /// <summary>Multiplier of the scene's brightness before tone mapping.</summary>
    public float Exposure { get; set; } = 1f;
    /// <summary>The linear value that maps to white.</summary>
    public float LinearWhitePoint { get; set; } = 5f;
    public bool Dithering { get; set; }
    /// <summary>How much of the graded look is applied, 0..1.</summary>
    public float BlendAmount { get; set; } = 1f;
    /// <summary>Look-up textures; stored only.</summary>
    public object? LutTexture { get; set; }
    public object? LutBlendTexture { get; set; }
    public object? MaskTexture { get; set; }
    /// <summary>
    /// The desktop's stand-in for the look-up texture's colour cast: content sets it beside the
    /// textures, and the post-pass multiplies by it.
    /// </summary>
    public Color Tint { get; set; } = Color.White;
}

/// <summary>Global look of the current world: ambient light, fog and sky. Main thread only.</summary>
public static class RenderSettings
{
    static RenderWorld R => EngineWorld.Current.Rendering;

    public static Color AmbientSky { get => R.AmbientSky; set => R.AmbientSky = value; }
    public static Color AmbientEquator { get => R.AmbientEquator; set => R.AmbientEquator = value; }
    public static Color AmbientGround { get => R.AmbientGround; set => R.AmbientGround = value; }
    public static Material? Skybox { get => R.Skybox; set => R.Skybox = value; }
    /// <summary>A reflection cube map; stored only.</summary>
    public static object? CustomReflection { get => R.CustomReflection; set => R.CustomReflection = value; }
    public static bool Fog { get => R.Fog; set => R.Fog = value; }
    public static Color FogColor { get => R.FogColor; set => R.FogColor = value; }
    /// <summary>Exponential-squared fog density per metre.</summary>
    public static float FogDensity { get => R.FogDensity; set => R.FogDensity = value; }
    /// <summary>The light the sky follows: set by content, else the brightest directional light.</summary>
    public static Light? Sun { get => R.Sun; set => R.Sun = value; }
}

/// <summary>Static batching of a hierarchy: the desktop renderer draws each mesh anyway.</summary>
public static class StaticBatching
{
    public static void Combine(GameObject root) { }
}
