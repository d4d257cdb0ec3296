namespace Engine;

/// <summary>
/// What the renderer draws in one world: the enabled renderers, cameras, lights and flares, and
/// the global render settings. Lists use swap-back removal, so iteration order is not creation
/// order; drawing does not depend on it. Main thread only.
/// </summary>
public sealed class RenderWorld
{
    public const int MaxPointLights = 4;

    readonly List<MeshRenderer> renderers = new();
    readonly List<Camera> cameras = new();
    readonly List<Light> lights = new();
    readonly List<LensFlare> flares = new();
    long enableCounter;

    public Color AmbientSky { get; set; } = new(0.52f, 0.58f, 0.68f);
    public Color AmbientEquator { get; set; } = new(0.38f, 0.4f, 0.42f);
    public Color AmbientGround { get; set; } = new(0.2f, 0.18f, 0.16f);
    public Material? Skybox { get; set; }
    public object? CustomReflection { get; set; }
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float FogDensity { get; set; } = 0.01f;
    public Light? Sun { get; set; }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<LensFlare> Flares => flares;

    /// <summary>The enabled camera with the highest depth; the earliest enabled wins a tie.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (best is null || c.Depth > best.Depth || (c.Depth == best.Depth && c.enableOrder < best.enableOrder))
                    best = c;
            }
            return best;
        }
    }

    /// <summary>The sun if set and drawable, else the brightest enabled directional light.</summary>
    public Light? MainLight
    {
        get
        {
            if (Sun is { } s && s.IsActiveAndEnabled && s.Type == LightType.Directional) return s;
            Light? best = null;
            foreach (var l in lights)
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    internal void Add(MeshRenderer r) => Add(renderers, r, ref r.renderIndex);
    internal void Remove(MeshRenderer r) => Remove(renderers, r, ref r.renderIndex, (x, i) => x.renderIndex = i);
    internal void Add(Camera c) { c.enableOrder = ++enableCounter; Add(cameras, c, ref c.renderIndex); }
    internal void Remove(Camera c) => Remove(cameras, c, ref c.renderIndex, (x, i) => x.renderIndex = i);
    internal void Add(Light l) => Add(lights, l, ref l.renderIndex);
    internal void Remove(Light l) => Remove(lights, l, ref l.renderIndex, (x, i) => x.renderIndex = i);
    internal void Add(LensFlare f) => Add(flares, f, ref f.renderIndex);
    internal void Remove(LensFlare f) => Remove(flares, f, ref f.renderIndex, (x, i) => x.renderIndex = i);

    static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        int i = index;
        if (i < 0) return;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            setIndex(moved, i);
        }
        list.RemoveAt(last);
        index = -1;
    }
}
