namespace Engine;

/// <summary>
/// An asset bundle stand-in: nothing here loads bundles for real, so a named file counts as a bundle.
/// Its name is the file name. Unloading frees the name for another load.
/// </summary>
public sealed class Bundle
{
    readonly BundleRegistry registry;

    internal Bundle(BundleRegistry registry, string name, string path)
    {
        this.registry = registry;
        Name = name;
        Path = path;
    }

    public string Name { get; }
    public string Path { get; }
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Frees the bundle; the stand-in holds no objects, so the flag changes nothing else.</summary>
    public void Unload(bool keepLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        registry.Remove(this);
    }

    public override string ToString() => Name;
}

/// <summary>A bundle load: completes over two media phases; <see cref="Bundle"/> is null when it failed.</summary>
public sealed class BundleLoadOp : AsyncOp
{
    readonly BundleRegistry registry;
    Bundle? bundle;

    internal BundleLoadOp(BundleRegistry registry, string path)
    {
        this.registry = registry;
        Path = path;
    }

    public string Path { get; }

    /// <summary>The loaded bundle, or null when the load failed. Reading it before the load is done finishes it at once.</summary>
    public Bundle? Bundle
    {
        get
        {
            if (!IsDone) registry.FinishNow(this);
            return bundle;
        }
        internal set => bundle = value;
    }

    internal int Stage;
    internal void SetProgress(float p) => Progress = p;
    internal void Finish() => Complete();
}

/// <summary>The loaded bundles of one world.</summary>
public sealed class BundleRegistry
{
    readonly List<Bundle> loaded = new();
    readonly List<BundleLoadOp> pending = new();

    internal BundleRegistry(EngineWorld world) { }

    public IReadOnlyList<Bundle> AllLoaded => loaded;

    public Bundle? FindLoaded(string name)
    {
        foreach (var b in loaded)
            if (b.Name == name) return b;
        return null;
    }

    /// <summary>
    /// Starts loading the file as a bundle. It finishes in the second media phase from now; its
    /// <see cref="BundleLoadOp.Bundle"/> is null (with a console error) when the file is missing or a
    /// bundle of that name is already loaded.
    /// </summary>
    public BundleLoadOp LoadAsync(string fullPath)
    {
        var op = new BundleLoadOp(this, fullPath ?? "");
        pending.Add(op);
        return op;
    }

    internal void Remove(Bundle b) => loaded.Remove(b);

    internal void Update()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (++op.Stage < 2)
            {
                op.SetProgress(0.5f);
                continue;
            }
            pending.RemoveAt(i--);
            Finish(op);
        }
    }

    internal void FinishNow(BundleLoadOp op)
    {
        if (pending.Remove(op)) Finish(op);
    }

    void Finish(BundleLoadOp op)
    {
        string name = System.IO.Path.GetFileName(op.Path);
        if (!File.Exists(op.Path))
            EngineConsole.Error($"Unable to open archive file: {op.Path}");
        else if (FindLoaded(name) is not null)
            EngineConsole.Error($"The asset bundle '{op.Path}' can't be loaded because another asset bundle with the same name '{name}' is already loaded.");
        else
        {
            var b = new Bundle(this, name, op.Path);
            op.Bundle = b;
            loaded.Add(b);
        }
        op.Finish();
    }
}

/// <summary>The current world's bundles.</summary>
public static class Bundles
{
    public static BundleLoadOp LoadAsync(string fullPath) => EngineWorld.Current.Media.Bundles.LoadAsync(fullPath);
    public static Bundle? FindLoaded(string name) => EngineWorld.Current.Media.Bundles.FindLoaded(name);
    public static IReadOnlyList<Bundle> AllLoaded => EngineWorld.Current.Media.Bundles.AllLoaded;
}
