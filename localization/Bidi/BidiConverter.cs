using System.Globalization;
using System.Text;

namespace Tessivar.Localization;

/// <summary>
/// Logical-to-visual conversion of right-to-left text: the Unicode Bidirectional Algorithm (explicit
/// embeddings and overrides, weak, neutral and implicit types, reordering of levels, mirrored pairs),
/// with Arabic contextual shaping and composition through the maps of the "Localization/bidi"
/// resource. Each paragraph (ended by a character of class B) is one line: callers that wrap break
/// the logical text into lines first and convert the lines.
/// Converting is safe from any thread; <see cref="SetData"/> belongs to the main thread.
/// </summary>
public static class BidiConverter
{
    /// <summary>The installed decompositions (code unit → decomposition).</summary>
    public static IReadOnlyDictionary<char, string> DecompositionMapping => UnicodeCharacterDataResolver.decomMapping;

    /// <summary>The installed compositions (sequence → character).</summary>
    public static IReadOnlyDictionary<string, char> CompositionMapping => UnicodeCharacterDataResolver.composeMapping;

    /// <summary>
    /// Installs the resource's maps: the composition map as given, the decompositions by decimal code.
    /// A key that is no decimal 16-bit code is warned about and skipped; two keys of one code unit fail
    /// with the dictionary's error (entries before it stay). Null fails.
    /// </summary>
    public static void SetData(BidiData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        UnicodeCharacterDataResolver.composeMapping = data.composeMapping ?? new Dictionary<string, char>();
        var decompositions = UnicodeCharacterDataResolver.decomMapping;
        decompositions.Clear();
        try
        {
            foreach (var (key, value) in data.decomMapping ?? new Dictionary<string, string>())
            {
                if (!ushort.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var code))
                {
                    Log.WarningFormat("Could not parse {0} to char", key);
                    continue;
                }
                decompositions.Add((char)code, value);
            }
        }
        finally
        {
            UnicodeCharacterDataResolver.MappingsChanged();
        }
    }

    /// <summary>Builds the character data ahead of the first conversion.</summary>
    public static void PreallocateBidi() => UnicodeCharacterDataResolver.GetBidiCharacterType(' ');

    /// <summary>
    /// The text in visual order, paragraph by paragraph; each paragraph's separator stays at its end.
    /// A text without right-to-left letters, Arabic digits or right-to-left controls comes back as it
    /// is (the same string).
    /// </summary>
    public static string LogicalToVisual(string text)
    {
        if (string.IsNullOrEmpty(text) || !NeedsConversion(text)) return text ?? "";
        var result = new StringBuilder(text.Length + 4);
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (UnicodeCharacterDataResolver.GetBidiCharacterType(text[i]) != BidiCharacterType.B) continue;
            // CR LF ends one paragraph, not two.
            if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            BidiParagraph.Convert(text.AsSpan(start, i + 1 - start), result);
            start = i + 1;
        }
        if (start < text.Length) BidiParagraph.Convert(text.AsSpan(start), result);
        return result.ToString();
    }

    static bool NeedsConversion(string text)
    {
        foreach (char c in text)
        {
            var type = UnicodeCharacterDataResolver.GetBidiCharacterType(c);
            // Arabic digits alone reorder too: two numbers around a space read right to left.
            if (type is BidiCharacterType.R or BidiCharacterType.AL or BidiCharacterType.AN or BidiCharacterType.RLE or BidiCharacterType.RLO)
                return true;
        }
        return false;
    }
}
