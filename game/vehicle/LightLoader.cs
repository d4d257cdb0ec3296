using Engine;

/// <summary>A lighting preset: ambient colours, the sun's colour, direction and strength, sky and reflections.</summary>
public sealed class LightDefinition
{
    public Color skyColor = Color.White;
    public Color equatorColor = Color.White;
    public Color groundColor = Color.White;
    public Color directionalLightColor = Color.White;
    public Transform? lightTransform;
    public object? reflectionCubemap;
    public Material? skyboxMaterial;
    public float lightIntensity = 1f;
    public float shadowsStrength = 1f;
}

/// <summary>
/// Applies a lighting preset once a level has been placed. The level loader calls it; the presets
/// are not built yet, so each scenery keeps its own light.
/// </summary>
public class LightLoader : Component
{
    public static LightLoader? instance;

    protected override void OnCreated() => instance = this;

    public virtual void LoadLights() { }
}
