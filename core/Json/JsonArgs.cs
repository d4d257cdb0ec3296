using System.Text;

namespace Tessivar.Serialization.Json;

/// <summary>The state of one write: the output text and where generic data goes.</summary>
public sealed class JsonSerializationArgs
{
    /// <summary>Fields carrying any of these attribute types are skipped.</summary>
    public List<Type> dontSerializeFieldAttributesTypes = new();
    /// <summary>The output text.</summary>
    public StringBuilder builder = new();
    /// <summary>The generic-data provider of the object being written, if any.</summary>
    public IGenericDataProvider? dataProvider;
    /// <summary>Path inside the provider's generic data.</summary>
    public string currentPath = "";

    internal int depth;

    /// <summary>One level deeper at the same path (array and dictionary elements).</summary>
    internal JsonSerializationArgs Nested() => new()
    {
        dontSerializeFieldAttributesTypes = dontSerializeFieldAttributesTypes,
        builder = builder,
        dataProvider = dataProvider,
        currentPath = currentPath,
        depth = depth + 1,
    };

    /// <summary>Arguments for a nested level: same output and provider, path extended by <paramref name="key"/>.</summary>
    public JsonSerializationArgs GoDeeper(string key) => new()
    {
        dontSerializeFieldAttributesTypes = dontSerializeFieldAttributesTypes,
        builder = builder,
        dataProvider = dataProvider,
        // Paths address generic data only; without a provider they are not built.
        currentPath = dataProvider is null ? currentPath : JsonPaths.Combine(currentPath, key),
        depth = depth + 1,
    };
}

/// <summary>The state of one read: where generic data comes from, and what the data may choose.</summary>
public sealed class DeserializationArgs
{
    /// <summary>The generic-data provider of the object being read, if any.</summary>
    public IGenericDataProvider? dataProvider;
    /// <summary>Path inside the provider's generic data.</summary>
    public string currentPath = "";

    /// <summary>
    /// Whether a "core_InstanceType" entry may pick the type that is created (always within the
    /// declared type). Turn it off for text that comes from the network: there the declared
    /// types are used and type entries are ignored.
    /// </summary>
    public bool AllowInstanceTypes { get; init; } = true;

    internal int depth;

    /// <summary>Reading a payload from a server: type entries are ignored.</summary>
    public static DeserializationArgs ForNetworkPayload() => new() { AllowInstanceTypes = false };

    public DeserializationArgs GoDeeper(string key) => new()
    {
        dataProvider = dataProvider,
        // Paths address generic data only; without a provider they are not built.
        currentPath = dataProvider is null ? currentPath : JsonPaths.Combine(currentPath, key),
        AllowInstanceTypes = AllowInstanceTypes,
        depth = depth + 1,
    };
}

internal static class JsonPaths
{
    public const string InstanceTypeKey = "core_InstanceType";
    public const string InstanceValueKey = "core_InstanceValue";

    public static string Combine(string path, string key) =>
        path.Length == 0 ? key : path + "/" + key;
}
