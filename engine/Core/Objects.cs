/*
 * Gives game code its way into the current world: looking objects up, copying templates,
 * destroying objects and naming layers. Lookups walk the loaded scenes in order and their roots
 * depth-first, returning null or an empty list when nothing matches. The Instantiate overloads
 * that take a template all lead to Build, which brackets the copy with the lifecycle's BeginBuild
 * and EndBuild so that components wake with parent and pose in place. Destroy filters out what
 * must not be destroyed and hands the rest to the lifecycle. LayerTable holds a world's layer
 * names, and Layers reads the current world's table.
 */
using System.Numerics;

namespace Engine;

/// <summary>Finding, creating and destroying objects in the current world. Main thread only.</summary>
public static class Objects
{
    static EngineWorld W => EngineWorld.Current;

    /// <summary>The presence test for singletons: null or destroyed means absent.</summary>
    public static bool Exists(EngineObject? obj) => obj.IsAlive();

    /// <summary>The first active object with that exact name, across loaded scenes in load order, depth-first.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var scene in W.Scenes.Loaded)
            foreach (var root in scene.roots)
            {
                var found = FindActive(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    static GameObject? FindActive(GameObject go, string name)
    {
        // An inactive object ends its branch, since nothing below it can be active.
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.children)
        {
            var f = FindActive(c.GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>"Root/Child/Grandchild": the root is looked up in every loaded scene; inactive objects are included.</summary>
    public static GameObject? FindByPath(string path)
    {
        // Splits off the root name only: "A/B/C" becomes "A" and "B/C", and FindChild resolves the
        // rest. A leading slash is ignored, and a path of nothing but slashes gives null.
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in W.Scenes.Loaded)
            foreach (var root in scene.roots)
            {
                if (root.Destroyed || root.Name != parts[0]) continue;
                if (parts.Length == 1) return root;
                var t = root.Transform.FindChild(parts[1]);
                // Several roots may share a name, so one without the wanted child does not end the
                // search.
                if (t is not null) return t.GameObject;
            }
        return null;
    }

    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in W.Scenes.Loaded)
            foreach (var root in scene.roots)
            {
                if (root.Destroyed) continue;
                var c = root.GetComponentInChildren<T>(includeInactive);
                // T may be an interface, so the result is tested for being a Component before its
                // pending flag is read.
                if (c is not null && (c is not Component comp || !comp.DestroyPending)) return c;
            }
        return null;
    }

    /// <summary>
    /// Builds a new list per call, ordered by scene and then by root.
    /// </summary>
    public static List<T> FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in W.Scenes.Loaded)
            foreach (var root in scene.roots)
                if (!root.Destroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>A fresh copy of the template with its own pose, as a root of the active scene.</summary>
    public static GameObject Instantiate(Template template) => Build(template, null, null, null);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        Build(template, position, rotation, null);

    public static GameObject Instantiate(Template template, Transform parent) => Build(template, null, null, parent);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent) =>
        Build(template, position, rotation, parent);

    /// <summary>
    /// The lookup runs after Build, so outside an enclosing build an active copy has already had
    /// OnCreated and OnEnabled when the caller receives the component.
    /// </summary>
    public static T Instantiate<T>(Template template) where T : class =>
        Instantiate(template).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}");

    public static T Instantiate<T>(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : class =>
        Build(template, position, rotation, parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}");

    /// <summary>
    /// A null position or rotation leaves the template's own value. Inside another build the copy
    /// is not woken here but by the outermost EndBuild.
    /// </summary>
    static GameObject Build(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var world = W;
        world.Lifecycle.BeginBuild();
        GameObject? root = null;
        try
        {
            root = template.Build();
            // Parent first, so that position and rotation are applied to the object in its final
            // place in the hierarchy.
            if (parent is not null) root.Transform.SetParent(parent, keepWorld: false);
            if (position is not null) root.Transform.Position = position.Value;
            if (rotation is not null) root.Transform.Rotation = rotation.Value;
        }
        finally
        {
            // Must run even when the template throws; otherwise the build depth would stay above
            // zero and later components would not wake. A null root means nothing was built, so
            // there is no subtree to walk.
            world.Lifecycle.EndBuild(root is null ? Array.Empty<GameObject>() : new[] { root });
        }
        return root;
    }

    /// <summary>Deferred: callbacks stop now, OnDisabled and OnDestroyed run at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        // Null and already destroyed objects are ignored. One that is merely pending goes on to
        // the lifecycle, which ignores the repeat.
        if (obj is null || obj.Destroyed) return;
        W.AssertMainThread();
        if (obj is Template t)
        {
            EngineConsole.Error($"Destroying the template '{t.Name}' is not permitted");
            return;
        }
        W.Lifecycle.Destroy(obj);
    }

    public static void KeepAcrossLoads(GameObject go) => W.Scenes.KeepAcrossLoads(go);
}

/// <summary>32 numbered layers with names from content.</summary>
public sealed class LayerTable
{
    /// <summary>
    /// Slots without a name hold null, which Name turns into an empty string.
    /// </summary>
    readonly string[] names = new string[32];

    public LayerTable()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>
    /// Replaces an existing name, built-in ones included. Uniqueness is not checked; Number returns
    /// the lowest layer that carries the name.
    /// </summary>
    public void Define(int number, string name)
    {
        if (number is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(number), number, "Layers are numbered 0 to 31");
        names[number] = name;
    }

    /// <summary>
    /// Returns -1 for an unknown name, so test the result before shifting by it.
    /// </summary>
    public int Number(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public string Name(int number) => number is >= 0 and < 32 ? names[number] ?? "" : "";
}

public static class Layers
{
    public static int Number(string name) => EngineWorld.Current.Layers.Number(name);
    public static string Name(int number) => EngineWorld.Current.Layers.Name(number);
    /// <summary>A mask of the named layers (unknown names add nothing).</summary>
    public static int Mask(params string[] names)
    {
        // With the built-in names, "Water" and "UI" give 1 << 4 | 1 << 5 = 48. Layer 31 sets the
        // sign bit, so a mask can be negative.
        int mask = 0;
        foreach (var n in names)
        {
            int i = Number(n);
            // The test is needed because C# uses only the low five bits of a shift count: 1 << -1
            // would set the bit of layer 31.
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
