using System.Numerics;

namespace Engine;

/// <summary>
/// Surface values of renderers: a main colour ("_Color") and named float, colour and texture-offset
/// properties. One material may be shared by many renderers; <see cref="MeshRenderer.Material"/>
/// gives a renderer its own copy. Main thread only.
/// </summary>
public sealed class Material : EngineObject
{
    internal static readonly int ColorId = PropertyId("_Color");
    internal static readonly int AlphaId = PropertyId("_Alpha");
    internal static readonly int IntensityId = PropertyId("_Intensity");

    readonly Dictionary<int, float> floats = new();
    readonly Dictionary<int, Color> colors = new();
    readonly Dictionary<int, Vector2> offsets = new();

    public Material(string name, Color color)
    {
        Name = name;
        colors[ColorId] = color;
    }

    public Material(string name) : this(name, Color.White) { }

    public string Name { get; set; }

    /// <summary>The main colour, the same value as <c>GetColor("_Color")</c>.</summary>
    public Color Color
    {
        get => colors.TryGetValue(ColorId, out var c) ? c : Color.White;
        set => colors[ColorId] = value;
    }

    /// <summary>Bumped on every change; renderers and the window read it.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) => SetFloat(PropertyId(name), value);
    public void SetFloat(int id, float value) { floats[id] = value; Version++; }
    public float GetFloat(string name) => GetFloat(PropertyId(name));
    public float GetFloat(int id) => floats.TryGetValue(id, out var v) ? v : 0f;
    public bool HasFloat(string name) => floats.ContainsKey(PropertyId(name));

    public void SetColor(string name, Color value) => SetColor(PropertyId(name), value);
    public void SetColor(int id, Color value) { colors[id] = value; Version++; }
    public Color GetColor(string name) => GetColor(PropertyId(name));
    public Color GetColor(int id) => colors.TryGetValue(id, out var v) ? v : default;
    public bool HasColor(string name) => colors.ContainsKey(PropertyId(name));

    /// <summary>Offsets a texture layer ("_MainTex" and the like) by a UV amount.</summary>
    public void SetTextureOffset(string name, Vector2 offset) { offsets[PropertyId(name)] = offset; Version++; }
    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(PropertyId(name), out var v) ? v : Vector2.Zero;

    /// <summary>A copy with the same values, for a renderer's own instance.</summary>
    public Material Clone()
    {
        var m = new Material(Name + " (Instance)");
        foreach (var (k, v) in floats) m.floats[k] = v;
        foreach (var (k, v) in colors) m.colors[k] = v;
        foreach (var (k, v) in offsets) m.offsets[k] = v;
        return m;
    }

    internal bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);

    /// <summary>A stable small number for a property name, valid for the whole process. Any thread.</summary>
    public static int PropertyId(string name) => PropertyIds.Get(name);

    public override string ToString() => Name;
}

/// <summary>A process-wide intern table of property names, so ids compare across materials and blocks.</summary>
internal static class PropertyIds
{
    static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    public static int Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out int id))
            {
                id = Ids.Count + 1;
                Ids[name] = id;
            }
            return id;
        }
    }
}

/// <summary>Per-renderer overrides of float and colour properties without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<int, float> floats = new();
    readonly Dictionary<int, Color> colors = new();

    public void SetFloat(string name, float value) => floats[Material.PropertyId(name)] = value;
    public void SetFloat(int id, float value) => floats[id] = value;
    public float GetFloat(string name) => floats.TryGetValue(Material.PropertyId(name), out var v) ? v : 0f;
    public void SetColor(string name, Color value) => colors[Material.PropertyId(name)] = value;
    public void SetColor(int id, Color value) => colors[id] = value;
    public Color GetColor(string name) => colors.TryGetValue(Material.PropertyId(name), out var v) ? v : default;
    public void Clear() { floats.Clear(); colors.Clear(); }
    public bool IsEmpty => floats.Count == 0 && colors.Count == 0;

    internal bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);
    internal bool TryGetColor(int id, out Color value) => colors.TryGetValue(id, out value);
}
