namespace Engine;

/// <summary>
/// Something the window draws over the 3D world each frame, in ascending order: world text,
/// UI canvases, platform overlays, immediate-mode GUI. Only the window backend calls it.
/// </summary>
public interface IDrawLayer
{
    int Order { get; }
    void Draw(EngineWorld world, int screenWidth, int screenHeight);
}

/// <summary>The draw layers of one world. Add and remove on the main thread; the window sorts by order when the set changes.</summary>
public sealed class DrawLayerList
{
    readonly List<IDrawLayer> items = new();

    public IReadOnlyList<IDrawLayer> Items => items;
    /// <summary>Bumped by every change.</summary>
    public int Version { get; private set; }

    public void Add(IDrawLayer layer)
    {
        if (items.Contains(layer)) return;
        items.Add(layer);
        Version++;
    }

    public bool Remove(IDrawLayer layer)
    {
        if (!items.Remove(layer)) return false;
        Version++;
        return true;
    }
}
