using System.Globalization;
using System.Text;
using Claunia.PropertyList;

namespace Platform;

/// <summary>Reads a property list into plain values.</summary>
public interface IPropertyListReader
{
    /// <summary>
    /// The root dictionary, each value as its text; null when the root is not a dictionary. Malformed
    /// text throws (the caller logs it).
    /// </summary>
    object? Parse(string text);
}

/// <summary>
/// Property lists (XML, binary or ASCII) through plist-cil. Values become text: strings as they are,
/// booleans "true"/"false", numbers and dates in the invariant culture, data as base64, nested
/// arrays and dictionaries as their XML.
/// </summary>
public sealed class PropertyListReader : IPropertyListReader
{
    public object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var root = PropertyListParser.Parse(Encoding.UTF8.GetBytes(text));
        if (root is not NSDictionary dict) return null;
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in dict) result[key] = TextOf(value);
        return result;
    }

    static string TextOf(NSObject? value) => value switch
    {
        null => "",
        NSString s => s.Content,
        NSNumber n when n.isBoolean() => n.ToBool() ? "true" : "false",
        NSNumber n when n.isInteger() => n.ToLong().ToString(CultureInfo.InvariantCulture),
        NSNumber n => n.ToDouble().ToString("R", CultureInfo.InvariantCulture),
        NSDate d => d.Date.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        NSData data => data.GetBase64EncodedData(),
        _ => value.ToXmlPropertyList(),
    };
}
