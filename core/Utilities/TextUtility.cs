using System.Globalization;
using System.Text;

namespace Tessivar.Utility;

/// <summary>How a text is cased for display.</summary>
public enum TextCaseFormat
{
    Raw = 0,
    UpperCase = 1,
    LowerCase = 2,
    SentenceCase = 3,
    TitleCase = 4,
}

/// <summary>Text casing and right-to-left detection. Stateless; any thread.</summary>
public static class TextUtility
{
    /// <summary>The text in <paramref name="format"/>, cased with <paramref name="culture"/> (the current culture when none is given).</summary>
    public static string ToCase(string item, TextCaseFormat format, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        return format switch
        {
            TextCaseFormat.Raw => item,
            TextCaseFormat.UpperCase => item.ToUpper(culture),
            TextCaseFormat.LowerCase => item.ToLower(culture),
            TextCaseFormat.SentenceCase => ToSentenceCase(item, ".", culture),
            TextCaseFormat.TitleCase => ToTitleCase(item, culture),
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unsupported TextCaseFormat"),
        };
    }

    public static string ToSentenceCase(string item, CultureInfo? culture = null) => ToSentenceCase(item, ".", culture);

    /// <summary>
    /// Each piece between delimiters with its first letter upper-cased and the rest lower-cased;
    /// the white space after a delimiter is kept, and a final delimiter is kept when there was one.
    /// </summary>
    public static string ToSentenceCase(string item, string delimiter, CultureInfo? culture = null)
    {
        if (string.IsNullOrWhiteSpace(item) || string.IsNullOrEmpty(delimiter)) return item;
        culture ??= CultureInfo.CurrentCulture;
        string trimmed = item.Trim();
        var pieces = trimmed.Split(delimiter);
        int count = pieces.Length;
        // The empty piece after a final delimiter is not a sentence.
        bool endsWithDelimiter = trimmed.EndsWith(delimiter, StringComparison.Ordinal);
        if (endsWithDelimiter) count--;
        var sb = new StringBuilder(trimmed.Length);
        for (int p = 0; p < count; p++)
        {
            if (p > 0) sb.Append(delimiter);
            string piece = pieces[p];
            int first = 0;
            while (first < piece.Length && char.IsWhiteSpace(piece[first])) first++;
            sb.Append(piece, 0, first);
            if (first < piece.Length)
            {
                sb.Append(char.ToUpper(piece[first], culture));
                sb.Append(piece[(first + 1)..].ToLower(culture));
            }
        }
        if (endsWithDelimiter) sb.Append(delimiter);
        return sb.ToString();
    }

    /// <summary>Lower-cased with <paramref name="culture"/>, then title-cased by the current culture's rule.</summary>
    public static string ToTitleCase(string item, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        return CultureInfo.CurrentCulture.TextInfo.ToTitleCase(item.ToLower(culture));
    }

    /// <summary>The text in the case format; bidirectional shaping belongs to the label's own layout.</summary>
    public static string GetNonWrappedVisualStringFromBdiString(string text, bool rightToLeft, TextCaseFormat caseFormat, CultureInfo? culture = null) =>
        ToCase(text, caseFormat, culture);

    /// <summary>True at the first code point (a surrogate pair counts as one) of bidirectional class R or AL.</summary>
    public static bool IsAnyCharacterRightToLeft(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
                if (IsCharacterRAndAlCat(text, i)) return true;
            return false;
        }
        catch (Exception e) when (e is ArgumentException)
        {
            var hex = string.Join(" ", text.Select(c => ((int)c).ToString("X4", CultureInfo.InvariantCulture)));
            Exceptions.Throw(new InvalidOperationException(
                "Exception in Right-To-Left text validation.\nOriginal string:\n" + text + "\nHex string dump:\n" + hex + "\nInner exception:\n" + e.Message, e));
            return false;
        }
    }

    /// <summary>Whether the code point at <paramref name="position"/> has bidirectional class R or AL.</summary>
    public static bool IsCharacterRAndAlCat(string text, int position)
    {
        int codePoint = char.IsSurrogatePair(text, position) ? char.ConvertToUtf32(text, position) : text[position];
        var bounds = RightToLeftRanges.Bounds;
        if (codePoint < bounds[0] || codePoint > bounds[^1]) return false;
        int lo = 0, hi = bounds.Length / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codePoint < bounds[2 * mid]) hi = mid - 1;
            else if (codePoint > bounds[2 * mid + 1]) lo = mid + 1;
            else return true;
        }
        return false;
    }
}
