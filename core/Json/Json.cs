namespace Tessivar.Serialization.Json;

/// <summary>
/// The SDK's JSON facade: objects ⇄ text ⇄ <see cref="PropertyTree"/>. Parse errors raise
/// <see cref="InvalidJsonFormatException"/>; mapping problems are logged. Any thread.
/// </summary>
public static class Json
{
    const string ContainersRemoved = "This operation is no longer supported, due to Container being removed";

    /// <summary>Compact JSON text of <paramref name="value"/>.</summary>
    public static string SerializeToString(object? value) => JsonSerializer.Serialize(value);

    public static string SerializeToString(object? value, bool prettyPrint)
    {
        string text = JsonSerializer.Serialize(value);
        return prettyPrint ? JsonUtility.PrettyPrintJson(text) : text;
    }

    /// <summary>The value written and parsed back into a tree; a value that is not an object or array gives an empty tree.</summary>
    public static PropertyTree SerializeToPropertyTree(object? value)
    {
        string text = JsonSerializer.Serialize(value);
        if (text.Length == 0 || text[0] is not ('{' or '['))
        {
            Log.Error($"Can't serialize {value?.GetType().FullName ?? "null"} into a property tree: it is not an object or an array.");
            return new PropertyTree();
        }
        return JsonParser.ParseJsonToPropertyTree(text);
    }

    public static PropertyTree GetPropertyTreeFromJson(string? input) => JsonParser.ParseJsonToPropertyTree(input);

    public static string GetJsonFromPropertyTree(PropertyTree tree) => JsonParser.GetJsonFromPropertyTree(tree);

    public static string GetJsonFromPropertyTree(PropertyTree tree, bool prettyPrint)
    {
        string text = JsonParser.GetJsonFromPropertyTree(tree);
        return prettyPrint ? JsonUtility.PrettyPrintJson(text) : text;
    }

    /// <summary>Parses the text and maps it onto a new <typeparamref name="T"/>; blank text logs "Can't deserialize as object" and gives default.</summary>
    public static T? DeserializeFromString<T>(string? input) => DeserializeFromString(typeof(T), input) is T t ? t : default;

    public static T? DeserializeFromString<T>(string? input, DeserializationArgs args) =>
        DeserializeFromString(typeof(T), input, args) is T t ? t : default;

    public static object? DeserializeFromString(Type type, string? input) => DeserializeFromString(type, input, new DeserializationArgs());

    public static object? DeserializeFromString(Type type, string? input, DeserializationArgs args)
    {
        if (string.IsNullOrWhiteSpace(input))
        {
            Log.Error("Can't deserialize as object");
            return null;
        }
        return JsonDeserializer.DeserializeFromPropertyTree(type, JsonParser.ParseJsonToPropertyTree(input), args);
    }

    public static T? DeserializeFromPropertyTree<T>(PropertyTree? tree) =>
        JsonDeserializer.DeserializeFromPropertyTree(typeof(T), tree) is T t ? t : default;

    public static object? DeserializeFromPropertyTree(Type type, PropertyTree? tree) =>
        JsonDeserializer.DeserializeFromPropertyTree(type, tree);

    /// <summary>JSON escapes of the text (see <see cref="JsonParser.Escape"/>).</summary>
    public static string Escape(string? text) => JsonParser.Escape(text);

    /// <summary>The text in double quotes, as it is (escape it first when needed).</summary>
    public static string Enquote(string? text) => string.Format("\"{0}\"", text);

    // ---- Removed data containers -----------------------------------------------------------

    [Obsolete(ContainersRemoved)]
    public static object SerializeToContainer(object? value) => throw new NotSupportedException(ContainersRemoved);

    [Obsolete(ContainersRemoved)]
    public static T DeserializeFromContainer<T>(object? container) => throw new NotSupportedException(ContainersRemoved);

    [Obsolete(ContainersRemoved)]
    public static string GetJsonFromContainer(object? container) => throw new NotSupportedException(ContainersRemoved);

    [Obsolete(ContainersRemoved)]
    public static object GetContainerFromJson(string? input) => throw new NotSupportedException(ContainersRemoved);

    [Obsolete(ContainersRemoved)]
    public static object ParseJsonToContainer(string? input) => throw new NotSupportedException(ContainersRemoved);
}
