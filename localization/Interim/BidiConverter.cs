using System.Globalization;

namespace Tessivar.Localization;

// INTERIM: the entry point of the bidirectional conversion, so that the localization service can load
// its data and call it. The conversion itself (reordering and Arabic shaping) replaces the body of
// LogicalToVisual when the bidirectional support is built; until then texts keep their logical order.

/// <summary>Logical-to-visual conversion of right-to-left text. Main thread.</summary>
public static class BidiConverter
{
    static readonly Dictionary<char, string> decomMapping = new();
    static Dictionary<string, char> composeMapping = new();

    /// <summary>The installed decompositions (code unit → decomposition).</summary>
    public static IReadOnlyDictionary<char, string> DecompositionMapping => decomMapping;

    /// <summary>The installed compositions (sequence → character).</summary>
    public static IReadOnlyDictionary<string, char> CompositionMapping => composeMapping;

    /// <summary>
    /// Installs the resource's maps. A key that is no decimal 16-bit code is warned about and skipped;
    /// two keys of one code unit fail with the dictionary's error (entries before it stay). Null fails.
    /// </summary>
    public static void SetData(BidiData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        composeMapping = data.composeMapping ?? new Dictionary<string, char>();
        decomMapping.Clear();
        foreach (var (key, value) in data.decomMapping ?? new Dictionary<string, string>())
        {
            if (!ushort.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var code))
            {
                Log.WarningFormat("Could not parse {0} to char", key);
                continue;
            }
            decomMapping.Add((char)code, value);
        }
    }

    /// <summary>Builds the character data ahead of the first conversion.</summary>
    public static void PreallocateBidi() { }

    /// <summary>The text in visual order.</summary>
    public static string LogicalToVisual(string text) => text;
}
