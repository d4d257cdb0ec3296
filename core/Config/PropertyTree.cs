namespace Tessivar;

/// <summary>
/// A tree of string leaves (<see cref="SmartProperty{T}"/> of string) and sub-trees addressed by
/// "/"-separated paths: a lookup first tries the whole key at this level, then splits it at the first
/// "/" and goes down. Leaves and sub-trees keep the order they were added in. A key never names a leaf
/// and a sub-tree of the same level. A level read from JSON is built from its (already checked) text
/// the first time it is used, so a large document costs only what is read of it. Main thread only;
/// building a level on first use is locked, so a tree may also be read from one other thread.
/// </summary>
public class PropertyTree
{
    public const char ConfigTreeSeparatorChar = '/';

    readonly OrderedDictionary<string, SmartProperty<string>> properties = new(StringComparer.Ordinal);
    readonly OrderedDictionary<string, PropertyTree> propertyTrees = new(StringComparer.Ordinal);
    /// <summary>Suppresses <see cref="ObjectChanged"/> while a patch is merged.</summary>
    protected bool disableEvents;
    // The JSON text of this level while it is not built yet; null once built (or for a tree made in code).
    JsonLevel? pending;

    /// <summary>Raised after a leaf or sub-tree of this level was added or removed, or a patch merged.</summary>
    public event Action? ObjectChanged;

    public PropertyTree() { }

    /// <summary>This level is a JSON array (keys "0", "1", …).</summary>
    public bool HasSequentialLayout { get; set; }

    /// <summary>The leaves of this level, in insertion order.</summary>
    public IReadOnlyDictionary<string, SmartProperty<string>> Properties => LeafMap;

    /// <summary>The sub-trees of this level, in insertion order.</summary>
    public IReadOnlyDictionary<string, PropertyTree> PropertyTrees => TreeMap;

    /// <summary>The leaves themselves (the writer walks them without interface calls).</summary>
    internal OrderedDictionary<string, SmartProperty<string>> LeafMap
    {
        get
        {
            EnsureBuilt();
            return properties;
        }
    }

    /// <summary>The sub-trees themselves (the writer walks them without interface calls).</summary>
    internal OrderedDictionary<string, PropertyTree> TreeMap
    {
        get
        {
            EnsureBuilt();
            return propertyTrees;
        }
    }

    // ---- Levels read from JSON ----------------------------------------------------------------

    /// <summary>
    /// A checked JSON object or array: its text, the index just after its opening bracket, and the index
    /// of its closing bracket when the text between is exactly the written form of the level, else -1.
    /// </summary>
    internal sealed class JsonLevel(string text, int start, int end)
    {
        public readonly string Text = text;
        public readonly int Start = start;
        public readonly int End = end;
    }

    /// <summary>A level to be built from checked JSON text on first use.</summary>
    internal static PropertyTree FromJson(string text, int start, bool isArray, int canonicalEnd) =>
        new() { pending = new JsonLevel(text, start, canonicalEnd), HasSequentialLayout = isArray };

    /// <summary>The text of this level while it is not built yet, else null.</summary>
    internal JsonLevel? PendingJson => Volatile.Read(ref pending);

    void EnsureBuilt()
    {
        var level = Volatile.Read(ref pending);
        if (level is null) return;
        lock (level)
        {
            if (pending is null) return;
            Serialization.Json.JsonParser.BuildLevel(this, level.Text, level.Start, HasSequentialLayout, level.End >= 0);
            Volatile.Write(ref pending, null);
        }
    }

    /// <summary>Adds a parsed leaf while a level is built: no events; a repeated key keeps the first.</summary>
    internal void AddBuiltProperty(string key, SmartProperty<string> leaf)
    {
        if (!propertyTrees.ContainsKey(key)) properties.TryAdd(key, leaf);
    }

    /// <summary>Adds a parsed sub-tree while a level is built: no events; a repeated key keeps the first.</summary>
    internal void AddBuiltPropertyTree(string key, PropertyTree tree)
    {
        if (!properties.ContainsKey(key)) propertyTrees.TryAdd(key, tree);
    }

    /// <summary>Takes over the levels of <paramref name="tree"/> (a level not built yet stays so, sharing its text).</summary>
    protected void TakeOver(PropertyTree tree)
    {
        HasSequentialLayout = tree.HasSequentialLayout;
        var level = tree.PendingJson;
        if (level is not null && properties.Count == 0 && propertyTrees.Count == 0)
        {
            pending = level;
            return;
        }
        EnsureBuilt();
        foreach (var (key, leaf) in tree.Properties) properties.Add(key, leaf);
        foreach (var (key, sub) in tree.PropertyTrees) propertyTrees.Add(key, sub);
    }

    // ---- Lookups ----------------------------------------------------------------------------

    public bool ContainsKey(string key) => ContainsPropertyKey(key) || ContainsPropertyTreeKey(key);

    /// <summary>Whether this level itself has a leaf or sub-tree of this literal key (no path lookup).</summary>
    public bool ContainsKeyAtThisLevel(string key) => Properties.ContainsKey(key) || propertyTrees.ContainsKey(key);

    public bool ContainsPropertyKey(string key) => GetProperty(key) is not null;

    public bool ContainsPropertyTreeKey(string key) => FindTree(key, warn: false) is not null;

    /// <summary>The leaf at the path, or null (also when a level on the way is missing or is a leaf).</summary>
    public SmartProperty<string>? GetProperty(string key)
    {
        if (key is null) return null;
        EnsureBuilt();
        if (properties.TryGetValue(key, out var leaf)) return leaf;
        if (!Split(key, out var head, out var rest)) return null;
        return propertyTrees.TryGetValue(head, out var sub) ? sub.GetProperty(rest) : null;
    }

    /// <summary>The leaf at the path; missing levels and the leaf are created, the leaf holding <paramref name="defaultValue"/>.</summary>
    public SmartProperty<string>? GetProperty(string key, string defaultValue)
    {
        var existing = GetProperty(key);
        if (existing is not null) return existing;
        if (key is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return null;
        }
        EnsureBuilt();
        if (Split(key, out var head, out var rest) && !properties.ContainsKey(head))
        {
            if (!propertyTrees.TryGetValue(head, out var sub))
            {
                sub = new PropertyTree();
                if (!AddPropertyTree(head, sub)) return null;
            }
            return sub.GetProperty(rest, defaultValue);
        }
        return AddProperty(key, defaultValue);
    }

    /// <summary>The sub-tree at the path, or null; a path whose intermediate level is missing is warned about.</summary>
    public PropertyTree? GetPropertyTree(string key) => FindTree(key, warn: true);

    PropertyTree? FindTree(string key, bool warn)
    {
        if (key is null) return null;
        EnsureBuilt();
        if (propertyTrees.TryGetValue(key, out var tree)) return tree;
        if (!Split(key, out var head, out var rest)) return null;
        if (propertyTrees.TryGetValue(head, out var sub)) return sub.FindTree(rest, warn);
        if (warn) Log.Warning($"Requested path {key} cannot be resolved in property tree ");
        return null;
    }

    static bool Split(string key, out string head, out string rest)
    {
        int slash = key.IndexOf(ConfigTreeSeparatorChar);
        if (slash < 0)
        {
            head = rest = "";
            return false;
        }
        head = key[..slash];
        rest = key[(slash + 1)..];
        return true;
    }

    // ---- Changes ----------------------------------------------------------------------------

    /// <summary>Adds a leaf at this level; a key already in use is reported and nothing is added (null).</summary>
    public SmartProperty<string>? AddProperty(string key, string value) =>
        AddProperty(key, new SmartProperty<string>(value)) ? properties[key] : null;

    /// <summary>Adds the cell at this level; a key already in use is reported and false is returned.</summary>
    public bool AddProperty(string key, SmartProperty<string> property)
    {
        if (key is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return false;
        }
        EnsureBuilt();
        if (properties.ContainsKey(key) || propertyTrees.ContainsKey(key))
        {
            Exceptions.Throw(new ArgumentException(
                $"A property with the same key '{key}' already exists in the property tree. Consider using AddOrUpdateProperty method if you want different behaviour."));
            return false;
        }
        properties.Add(key, property ?? new SmartProperty<string>(null!));
        RaiseObjectChanged();
        return true;
    }

    /// <summary>Sets an existing leaf through its cell (its events fire) or adds one.</summary>
    public SmartProperty<string>? AddOrUpdateProperty(string key, string value)
    {
        var existing = GetProperty(key);
        if (existing is null) return AddProperty(key, value);
        existing.Value = value;
        return existing;
    }

    public bool RemoveProperty(string key)
    {
        EnsureBuilt();
        if (key is null || !properties.Remove(key)) return false;
        RaiseObjectChanged();
        return true;
    }

    /// <summary>Adds a sub-tree at this level; a key already in use is reported and false is returned.</summary>
    public bool AddPropertyTree(string key, PropertyTree tree)
    {
        if (key is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key)));
            return false;
        }
        EnsureBuilt();
        if (properties.ContainsKey(key) || propertyTrees.ContainsKey(key))
        {
            Exceptions.Throw(new ArgumentException($"A property tree with the same key '{key}' already exists in the property tree."));
            return false;
        }
        propertyTrees.Add(key, tree ?? new PropertyTree());
        RaiseObjectChanged();
        return true;
    }

    public bool RemovePropertyTree(string key)
    {
        EnsureBuilt();
        if (key is null || !propertyTrees.Remove(key)) return false;
        RaiseObjectChanged();
        return true;
    }

    /// <summary>
    /// Merges a patch of the same shape: sub-trees recursively, leaves by value. A leaf "null" over a
    /// sub-tree replaces it; any other leaf over a sub-tree is refused with a warning. The patch's own
    /// nodes are copied, never shared. Cell events and <see cref="ObjectChanged"/> are raised at the end.
    /// </summary>
    public virtual void Update(PropertyTree patch)
    {
        if (patch is null) return;
        EnsureBuilt();
        patch.EnsureBuilt();
        var changed = new List<(SmartProperty<string> cell, string previous)>();
        disableEvents = true;
        try
        {
            foreach (var (key, subPatch) in patch.propertyTrees)
            {
                if (propertyTrees.TryGetValue(key, out var existing))
                {
                    existing.Update(subPatch);
                    continue;
                }
                properties.Remove(key);
                propertyTrees.Add(key, subPatch.Copy());
            }
            foreach (var (key, leaf) in patch.properties)
            {
                if (propertyTrees.ContainsKey(key))
                {
                    if (leaf.Value == "null")
                    {
                        propertyTrees.Remove(key);
                        properties.Add(key, leaf.Copy());
                    }
                    else
                    {
                        Log.Warning("The change from PropertyTree to Property is not supported for values other than 'null'!");
                    }
                    continue;
                }
                if (properties.TryGetValue(key, out var cell))
                {
                    var previous = cell.Value;
                    if (cell.UpdateFrom(leaf) && previous != cell.Value) changed.Add((cell, previous));
                    continue;
                }
                properties.Add(key, leaf.Copy());
            }
        }
        finally
        {
            disableEvents = false;
        }
        foreach (var (cell, previous) in changed) cell.SendUpdateEvent(previous);
        RaiseObjectChanged();
    }

    /// <summary>A deep copy of the structure and values; subscribers are not copied.</summary>
    public PropertyTree Copy()
    {
        // The text of a level not built yet never changes: the copy shares it.
        if (PendingJson is { } level) return new PropertyTree { pending = level, HasSequentialLayout = HasSequentialLayout };
        var copy = new PropertyTree { HasSequentialLayout = HasSequentialLayout };
        foreach (var (key, leaf) in properties) copy.properties.Add(key, leaf.Copy());
        foreach (var (key, tree) in propertyTrees) copy.propertyTrees.Add(key, tree.Copy());
        return copy;
    }

    protected void RaiseObjectChanged()
    {
        if (disableEvents) return;
        OnObjectChanged();
    }

    protected virtual void OnObjectChanged() => ObjectChanged?.Invoke();

    // ---- Removed data-container operations ---------------------------------------------------

    const string ContainersRemoved = "This operation is not supported: data containers belong to the data service.";

    public IReadOnlyDictionary<string, object> Containers => throw new NotSupportedException(ContainersRemoved);
    public void AddContainer(string key, object container) => throw new NotSupportedException(ContainersRemoved);
    public object GetContainer(string key) => throw new NotSupportedException(ContainersRemoved);
    public bool RemoveContainer(string key) => throw new NotSupportedException(ContainersRemoved);
    public bool ContainsContainerKey(string key) => throw new NotSupportedException(ContainersRemoved);
}
