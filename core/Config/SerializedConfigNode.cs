using Tessivar.Serialization.Json;

namespace Tessivar.Config;

/// <summary>
/// A node that keeps free-form generic data as JSON text beside its fields. The tree is parsed on first
/// use; changes are written back to the text by <see cref="UpdateIfDirty"/>. Main thread.
/// </summary>
[Serializable]
public abstract class SerializedConfigNode : ConfigNode, IGenericDataProvider
{
    public string serializedGenericData = "";
    [NonSerialized] PropertyTree? genericData;
    [NonSerialized] bool isDirty;

    public PropertyTree GenericData => genericData ??= Parse(serializedGenericData);

    static PropertyTree Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) return new PropertyTree();
        try
        {
            return JsonParser.ParseJsonToPropertyTree(text);
        }
        catch (InvalidJsonFormatException ex)
        {
            Log.ErrorFormat("Could not read the generic data of a serialized config node:\n{0}", ex.Message);
            return new PropertyTree();
        }
    }

    /// <summary>The sub-tree at the "/"-separated path, or null when a level is missing.</summary>
    public PropertyTree? GetGenericData(string path)
    {
        var tree = GenericData;
        foreach (var part in Parts(path))
        {
            if (!tree.PropertyTrees.TryGetValue(part, out var sub)) return null;
            tree = sub;
        }
        return tree;
    }

    /// <summary>The sub-tree at the path, creating the missing levels.</summary>
    public PropertyTree GetOrCreateGenericData(string path)
    {
        var tree = GenericData;
        foreach (var part in Parts(path))
        {
            if (!tree.PropertyTrees.TryGetValue(part, out var sub))
            {
                sub = new PropertyTree();
                tree.AddPropertyTree(part, sub);
                isDirty = true;
            }
            tree = sub;
        }
        return tree;
    }

    static string[] Parts(string path) =>
        (path ?? "").Split(PropertyTree.ConfigTreeSeparatorChar, StringSplitOptions.RemoveEmptyEntries);

    public void MarkDirty() => isDirty = true;

    public void UpdateIfDirty()
    {
        if (!isDirty || genericData is null) return;
        serializedGenericData = JsonParser.GetJsonFromPropertyTree(genericData);
        isDirty = false;
    }

    public override void OnWillSerialize() => UpdateIfDirty();
}
