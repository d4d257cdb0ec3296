namespace Engine;

/// <summary>A named object template: a builder that makes a fresh hierarchy and returns its root.</summary>
public sealed class Template : EngineObject
{
    public Template(string name, Func<GameObject> build) { Name = name; Build = build; IsContentAsset = true; }
    public string Name { get; }
    internal Func<GameObject> Build { get; }
    public override string ToString() => Name;
}

/// <summary>
/// What the engine's editor would have held: scenes, templates, text resources and named assets.
/// Content registers them at start-up; tests register their own.
/// </summary>
public sealed class ContentRegistry
{
    internal ContentRegistry(LayerTable layers) => Layers = layers;

    /// <summary>The world's layer names; content defines the game's layers here.</summary>
    public LayerTable Layers { get; }

    readonly List<SceneDefinition> scenes = new();
    readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly Dictionary<(Type, string), object> assets = new();

    readonly List<LoadHook> loadHooks = new();

    static readonly string[] TextExtensions = { ".json", ".txt", ".xml", ".plist" };

    /// <summary>Registers a scene; the first registered is build index 0, the boot scene.</summary>
    public SceneDefinition RegisterScene(string name, Action<Scene> build)
    {
        if (FindScene(name) is not null) throw new InvalidOperationException($"Scene '{name}' is registered twice");
        var def = new SceneDefinition(name, scenes.Count, build);
        scenes.Add(def);
        return def;
    }

    public SceneDefinition? FindScene(string name) => scenes.FirstOrDefault(s => s.Name == name);
    public SceneDefinition? SceneAt(int index) => index >= 0 && index < scenes.Count ? scenes[index] : null;
    public int SceneIndex(string name) => FindScene(name)?.BuildIndex ?? -1;
    public IReadOnlyList<SceneDefinition> Scenes => scenes;

    /// <summary>A start-up step run by the boot before the first scene loads (see <see cref="EngineWorld.Boot"/>).</summary>
    public void AddLoadHook(int order, string name, Action action) => loadHooks.Add(new LoadHook(order, name, action));

    /// <summary>Hooks by ascending order; equal orders keep their registration order.</summary>
    public IReadOnlyList<LoadHook> LoadHooksInOrder() => loadHooks.OrderBy(h => h.Order).ToArray();

    public Template RegisterTemplate(string name, Func<GameObject> build)
    {
        var t = new Template(name, build);
        templates[name] = t;
        return t;
    }

    public Template? FindTemplate(string name) => templates.GetValueOrDefault(name);

    public void RegisterText(string path, string text) => texts[path] = text;

    public void RegisterAsset<T>(string name, T asset) where T : class
    {
        if (asset is EngineObject eo) eo.IsContentAsset = true;
        assets[(typeof(T), name)] = asset;
    }

    public T? FindAsset<T>(string name) where T : class =>
        assets.TryGetValue((typeof(T), name), out var a) ? (T)a : null;

    public IEnumerable<T> AllAssets<T>() where T : class =>
        assets.Where(kv => kv.Key.Item1 == typeof(T)).Select(kv => (T)kv.Value);

    /// <summary>
    /// A text resource by "/"-separated path without extension: registered texts first, then files
    /// under Resources/ (.json, .txt, .xml, .plist in that order). Null when missing.
    /// </summary>
    public string? LoadText(string path)
    {
        if (texts.TryGetValue(path, out var t)) return t;
        if (!IsContained(path)) return null;
        string root = Path.Combine(AppInfo.DataPath, "Resources");
        foreach (var ext in TextExtensions)
        {
            string file = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        return null;
    }

    /// <summary>Resource paths stay inside the resource folder.</summary>
    static bool IsContained(string path) =>
        path.Length > 0 && !Path.IsPathRooted(path) && !path.Split('/', '\\').Any(p => p == "..");
}

/// <summary>Static view of the current world's content.</summary>
public static class Content
{
    static ContentRegistry R => EngineWorld.Current.Content;

    public static string? LoadText(string path) => R.LoadText(path);
    public static Template? FindTemplate(string name) => R.FindTemplate(name);
    public static T? Find<T>(string name) where T : class => R.FindAsset<T>(name);

    /// <summary>Completes next frame; the runtime has no unused assets to release beyond a GC hint.</summary>
    public static AsyncOp ReleaseUnusedAsync()
    {
        var op = new AsyncOp();
        EngineWorld.Current.CompleteNextFrame(op);
        return op;
    }
}
