using System.Globalization;

namespace Tessivar.Localization;

/// <summary>
/// Formats a phrase with {0}-style placeholders. Phrases may come from a remote configuration patch, so
/// padding widths are limited: a phrase such as "{0,999999}" repeated would otherwise allocate gigabytes.
/// Stateless; any thread.
/// </summary>
public static class PhraseFormat
{
    /// <summary>The largest total of padding widths one phrase may ask for.</summary>
    public const int MaxTotalAlignment = 1024;

    /// <summary>
    /// <see cref="string.Format(IFormatProvider, string, object[])"/> with the invariant culture.
    /// Throws <see cref="FormatException"/> when the phrase does not fit the values, or pads beyond
    /// <see cref="MaxTotalAlignment"/>.
    /// </summary>
    public static string Format(string phrase, params string[] values)
    {
        ArgumentNullException.ThrowIfNull(phrase);
        int total = TotalAlignment(phrase);
        if (total > MaxTotalAlignment)
            throw new FormatException($"The phrase pads its placeholders to {total} characters; at most {MaxTotalAlignment} are allowed.");
        return string.Format(CultureInfo.InvariantCulture, phrase, values ?? Array.Empty<string>());
    }

    /// <summary>The sum of the absolute alignment widths of the placeholders ("{0,-12}" counts 12).</summary>
    static int TotalAlignment(string phrase)
    {
        long total = 0;
        int i = 0;
        while (i < phrase.Length)
        {
            char c = phrase[i++];
            if (c != '{') continue;
            if (i < phrase.Length && phrase[i] == '{')
            {
                i++;
                continue;
            }
            // Inside a placeholder: the index, then ",width", then ":format", up to "}".
            while (i < phrase.Length && phrase[i] != ',' && phrase[i] != ':' && phrase[i] != '}') i++;
            if (i < phrase.Length && phrase[i] == ',')
            {
                i++;
                while (i < phrase.Length && phrase[i] == ' ') i++;
                if (i < phrase.Length && phrase[i] == '-') i++;
                long width = 0;
                while (i < phrase.Length && char.IsAsciiDigit(phrase[i]))
                {
                    width = Math.Min(width * 10 + (phrase[i] - '0'), int.MaxValue);
                    i++;
                }
                total += width;
                if (total > int.MaxValue) return int.MaxValue;
            }
            while (i < phrase.Length && phrase[i] != '}') i++;
        }
        return (int)total;
    }
}
