using Engine;

namespace Tessivar.Utility;

/// <summary>Short identifiers over 62 characters, in the order of <see cref="Alphabet"/>.</summary>
public static class SimpleGuid
{
    public const string Alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    /// <summary>A random identifier from the engine's seeded source.</summary>
    public static string NewGuid(int length) =>
        string.Create(length, 0, static (span, _) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = Alphabet[Rng.Range(0, Alphabet.Length)];
        });

    /// <summary>The first identifier of a length: all "0".</summary>
    public static string FirstGuid(int length) => new(Alphabet[0], length);

    /// <summary>
    /// The identifier after <paramref name="previous"/>; on overflow it grows by one character
    /// ("z" → "00"). Past <paramref name="maxLength"/> the error is reported and null returned.
    /// </summary>
    public static string? NextGuid(string previous, int maxLength = int.MaxValue)
    {
        var next = Increment(previous);
        if (next is null) next = FirstGuid(previous.Length + 1);
        if (next.Length > maxLength)
        {
            Exceptions.Throw(new InvalidOperationException("Unable to create next guid within provided length."));
            return null;
        }
        return next;
    }

    /// <summary>The next identifier of exactly <paramref name="length"/> characters (the previous one padded with "0").</summary>
    public static string? NextGuidOfLength(string previous, int length)
    {
        var padded = previous.Length < length ? previous.PadLeft(length, Alphabet[0]) : previous;
        return NextGuid(padded, length);
    }

    /// <summary>Null when every character is the last one.</summary>
    static string? Increment(string value)
    {
        var chars = value.ToCharArray();
        for (int i = chars.Length - 1; i >= 0; i--)
        {
            int index = Alphabet.IndexOf(chars[i]);
            if (index < 0) throw new ArgumentException($"'{value}' holds a character outside the identifier alphabet.", nameof(value));
            if (index < Alphabet.Length - 1)
            {
                chars[i] = Alphabet[index + 1];
                return new string(chars);
            }
            chars[i] = Alphabet[0];
        }
        return null;
    }
}
