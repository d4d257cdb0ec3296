namespace Orvalla.Pelora.PLExtension;

/// <summary>Splitting helpers of the publisher layer.</summary>
public static class StringExtensions
{
    /// <summary>Splits at the separator and drops the empty parts.</summary>
    public static string[] SplitWithoutEmpty(this string text, char separator) =>
        text.Split(separator, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Splits at a text separator, keeping empty parts.</summary>
    public static string[] Split(this string text, string separator) =>
        text.Split([separator], StringSplitOptions.None);

    /// <summary>Splits into at most <paramref name="count"/> parts; the last holds the rest.</summary>
    public static string[] Split(this string text, char separator, int count) =>
        text.Split([separator], count, StringSplitOptions.None);
}
