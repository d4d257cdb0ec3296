using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// JSON of the engine's and the stand-ins' own files (saved preferences, journals, settings) on
/// System.Text.Json. <see cref="Parse"/> gives plain values: objects as dictionaries (ordinal keys,
/// the last of duplicate keys wins), arrays as lists, numbers as doubles. Thread-safe.
/// </summary>
public static class EngineJson
{
    /// <summary>Compact output; non-finite numbers are written as "NaN", "Infinity" or "-Infinity".</summary>
    public static JsonSerializerOptions Options { get; } = Make(indented: false);

    /// <summary>As <see cref="Options"/>, indented for files people read.</summary>
    public static JsonSerializerOptions IndentedOptions { get; } = Make(indented: true);

    static JsonSerializerOptions Make(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            // A NaN among the values must not make the whole file unreadable JSON.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // These files are read by people and tools, never embedded in a web page: keep text as it is.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = indented,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    public static string Write(object? value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? IndentedOptions : Options);

    /// <summary>Reads one JSON value; anything but whitespace after it is refused.</summary>
    /// <exception cref="FormatException">The text is not JSON.</exception>
    public static object? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return ToValue(doc.RootElement);
        }
        catch (JsonException ex)
        {
            throw new FormatException(ex.Message, ex);
        }
    }

    static object? ToValue(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject()) map[p.Name] = ToValue(p.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(ToValue(item));
                return list;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number: return e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }
}
