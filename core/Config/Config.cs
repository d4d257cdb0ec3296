using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Tessivar.Serialization.Json;
using Tessivar.Utility;

namespace Tessivar.Config;

/// <summary>
/// The parsed local configuration: a <see cref="PropertyTree"/> whose top-level keys are read as typed
/// nodes. Nodes are cached weakly per sub-tree: an object nobody keeps is made again on the next request.
/// The caches are locked because the logger may read its node from another thread.
/// </summary>
public class Config : PropertyTree
{
    readonly object cacheGate = new();
    readonly Dictionary<PropertyTree, WeakReference<object>> deserializedObjectsReferences = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, WeakReference<object>> defaultObjectsReferences = new(StringComparer.Ordinal);

    public Config() { }

    /// <summary>Takes over the levels of a parsed tree (the tree itself is not kept).</summary>
    public Config(PropertyTree tree)
    {
        if (tree is null) return;
        TakeOver(tree);
    }

    public T? GetDeserializedPropertyTree<T>(string key) where T : class => GetDeserializedPropertyTree(typeof(T), key) as T;

    /// <summary>
    /// The node of <paramref name="type"/> made from the sub-tree at <paramref name="key"/> (a path is
    /// allowed), cached while somebody holds it. A missing key gives a default object with the type's
    /// field defaults (the same one while it is held). A node that cannot be deserialized gives null.
    /// </summary>
    public object? GetDeserializedPropertyTree(Type type, string key)
    {
        if (type is null || key is null) return null;
        var tree = ContainsPropertyTreeKey(key) ? GetPropertyTree(key) : null;
        lock (cacheGate)
        {
            if (tree is not null) return FromTree(type, key, tree);

            if (defaultObjectsReferences.TryGetValue(key, out var weakDefault) && weakDefault.TryGetTarget(out var def)
                && IsUsable(def) && type.IsInstanceOfType(def))
                return def;
            Log.InfoFormat("Could not find property tree data under {0}. Defaulting values!", key);
            var created = ReflectionUtility.CreateInstance(type);
            if (created is null) return null;
            Prepare(created);
            defaultObjectsReferences[key] = new WeakReference<object>(created);
            return created;
        }
    }

    object? FromTree(Type type, string key, PropertyTree tree)
    {
        if (deserializedObjectsReferences.TryGetValue(tree, out var weak) && weak.TryGetTarget(out var cached) && IsUsable(cached))
        {
            if (type.IsInstanceOfType(cached)) return cached;
            Log.ErrorFormat("Requested property tree as type '{0}' is incompatible with instance cache (type '{1}'). This error might be caused because an incorrect type or property tree key was selected for getting a deserialized property tree from Config.",
                type.Name, cached.GetType().Name);
        }
        object? made;
        try
        {
            made = Json.DeserializeFromPropertyTree(type, tree);
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("Json deserialization exception.\n{0}", ex);
            return null;
        }
        if (made is null) return null;
        Prepare(made);
        deserializedObjectsReferences[tree] = new WeakReference<object>(made);
        return made;
    }

    static bool IsUsable(object o) => o is not EngineObject engineObject || engineObject.IsAlive();

    static void Prepare(object node)
    {
        if (node is ConfigNode configNode) configNode.Validate();
    }

    /// <summary>The node of a node type: a <see cref="JsonConfigNode"/> by its type name, any other by its <c>Key</c>.</summary>
    public T? GetConfigNode<T>() where T : class, new()
    {
        string? key = typeof(JsonConfigNode).IsAssignableFrom(typeof(T))
            ? JsonConfigNode.KeyOf(typeof(T))
            : (new T() as ConfigNode)?.Key;
        if (string.IsNullOrEmpty(key))
        {
            Log.ErrorFormat("Unable to retrieve config node key for config node of type '{0}'. Please provide config node explicitly for this type.", typeof(T).Name);
            return null;
        }
        return GetDeserializedPropertyTree<T>(key);
    }

    public void ClearWeakReferences()
    {
        lock (cacheGate)
        {
            deserializedObjectsReferences.Clear();
            defaultObjectsReferences.Clear();
        }
    }

    /// <summary>
    /// Merges the patch, then rewrites in place every live node made from a sub-tree the patch touched
    /// (unless it refuses external updates) and tells it. A node made as a default for a key the patch
    /// now provides is rewritten from the new sub-tree too.
    /// </summary>
    public override void Update(PropertyTree patch)
    {
        if (patch is null) return;
        base.Update(patch);

        var touched = new HashSet<PropertyTree>(ReferenceEqualityComparer.Instance);
        CollectTouched(this, patch, "", touched, out var touchedPaths);

        List<(object node, PropertyTree tree)> refresh = new();
        lock (cacheGate)
        {
            foreach (var (tree, weak) in deserializedObjectsReferences.ToArray())
            {
                if (!weak.TryGetTarget(out var node) || !IsUsable(node))
                {
                    deserializedObjectsReferences.Remove(tree);
                    continue;
                }
                if (touched.Contains(tree)) refresh.Add((node, tree));
            }
            foreach (var path in touchedPaths)
            {
                if (!defaultObjectsReferences.Remove(path, out var weak) || !weak.TryGetTarget(out var node) || !IsUsable(node)) continue;
                var tree = GetPropertyTree(path);
                if (tree is null) continue;
                deserializedObjectsReferences[tree] = weak;
                refresh.Add((node, tree));
            }
        }

        foreach (var (node, tree) in refresh)
        {
            if (node is IExternalUpdateController { WantsExternalUpdates: false }) continue;
            try
            {
                var fresh = Json.DeserializeFromPropertyTree(node.GetType(), tree);
                if (fresh is not null) CopyInto(node, fresh);
            }
            catch (Exception ex)
            {
                Log.ErrorFormat("Json deserialization exception.\n{0}", ex);
                continue;
            }
            if (node is ConfigNode configNode) configNode.Validate();
            if (node is IExternalUpdateNotifier notifier) notifier.UpdatedExternally();
        }
    }

    /// <summary>
    /// Removes the leaf or sub-tree at <paramref name="path"/>. A live node made from a removed sub-tree is
    /// reset in place to its type's defaults (it is what a missing key gives) and stays the default
    /// object of that key, so holders see the values they would get on a fresh start.
    /// </summary>
    public void RemoveAtPath(string path)
    {
        int slash = path.LastIndexOf(ConfigTreeSeparatorChar);
        PropertyTree? parent = slash < 0 ? this : GetPropertyTree(path[..slash]);
        string key = slash < 0 ? path : path[(slash + 1)..];
        if (parent is null) return;
        if (parent.RemoveProperty(key)) return;
        if (!parent.PropertyTrees.TryGetValue(key, out var removed)) return;
        parent.RemovePropertyTree(key);

        object? node = null;
        lock (cacheGate)
        {
            if (deserializedObjectsReferences.Remove(removed, out var weak) && weak.TryGetTarget(out var live) && IsUsable(live))
            {
                node = live;
                defaultObjectsReferences[path] = weak;
            }
        }
        if (node is null || node is IExternalUpdateController { WantsExternalUpdates: false }) return;
        var defaults = ReflectionUtility.CreateInstance(node.GetType());
        if (defaults is null) return;
        CopyInto(node, defaults);
        if (node is ConfigNode configNode) configNode.Validate();
        if (node is IExternalUpdateNotifier notifier) notifier.UpdatedExternally();
    }

    /// <summary>The sub-trees of this configuration on the patch's paths, and the paths of the patch's sub-trees.</summary>
    static void CollectTouched(PropertyTree target, PropertyTree patch, string prefix, HashSet<PropertyTree> touched, out List<string> paths)
    {
        paths = new List<string>();
        Walk(target, patch, prefix, touched, paths);

        static void Walk(PropertyTree target, PropertyTree patch, string prefix, HashSet<PropertyTree> touched, List<string> paths)
        {
            foreach (var (key, subPatch) in patch.PropertyTrees)
            {
                string path = prefix.Length == 0 ? key : prefix + "/" + key;
                paths.Add(path);
                if (!target.PropertyTrees.TryGetValue(key, out var sub)) continue;
                touched.Add(sub);
                Walk(sub, subPatch, path, touched, paths);
            }
        }
    }

    // ---- In-place rewrite -------------------------------------------------------------------

    /// <summary>
    /// Copies the serializable fields of <paramref name="source"/> into <paramref name="target"/>, so that
    /// holders of the live node see the new values: lists and arrays element by element, dictionaries
    /// entry by entry, nested objects field by field.
    /// </summary>
    static void CopyInto(object target, object source)
    {
        foreach (var field in JsonUtility.GetSerializableFields(target.GetType(), Array.Empty<Type>()))
        {
            var newValue = field.GetValue(source);
            var oldValue = field.GetValue(target);
            field.SetValue(target, Merge(oldValue, newValue));
        }
    }

    static object? Merge(object? oldValue, object? newValue)
    {
        if (oldValue is null || newValue is null || oldValue.GetType() != newValue.GetType()) return newValue;
        var type = newValue.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime) || type.IsValueType)
            return newValue;
        if (oldValue is Array oldArray && newValue is Array newArray)
        {
            if (oldArray.Length != newArray.Length || oldArray.Rank != 1) return newValue;
            for (int i = 0; i < newArray.Length; i++) oldArray.SetValue(Merge(oldArray.GetValue(i), newArray.GetValue(i)), i);
            return oldArray;
        }
        if (oldValue is IDictionary oldDict && newValue is IDictionary newDict)
        {
            oldDict.Clear();
            foreach (DictionaryEntry e in newDict) oldDict[e.Key] = e.Value;
            return oldDict;
        }
        if (oldValue is IList oldList && newValue is IList newList && !oldList.IsFixedSize && !oldList.IsReadOnly)
        {
            int common = Math.Min(oldList.Count, newList.Count);
            for (int i = 0; i < common; i++) oldList[i] = Merge(oldList[i], newList[i]);
            while (oldList.Count > newList.Count) oldList.RemoveAt(oldList.Count - 1);
            for (int i = common; i < newList.Count; i++) oldList.Add(newList[i]);
            return oldList;
        }
        if (oldValue is PropertyTree or ICustomJsonSerialization) return newValue;
        CopyInto(oldValue, newValue);
        return oldValue;
    }
}
