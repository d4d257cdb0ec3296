namespace Tessivar.Utility;

/// <summary>
/// The has-glyph test of a font. The engine's UI font answers it; until that font type is part
/// of the engine, callers hand their font in through this seam.
/// </summary>
public interface IFontGlyphSource
{
    string Name { get; }

    /// <summary>Whether the font has a real glyph for the code point (not a replacement).</summary>
    bool HasCharacter(int codepoint);
}

/// <summary>Font fallback: a text the source font cannot show is shown in the default font. Main thread.</summary>
public static class FontUtility
{
    static IFontGlyphSource? defaultFont;

    /// <summary>Loads the default font on first use (the engine's built-in font).</summary>
    public static Func<IFontGlyphSource?>? DefaultFontLoader { get; set; }

    /// <summary>The fallback font: loaded on first use through <see cref="DefaultFontLoader"/>, or set directly.</summary>
    public static IFontGlyphSource? DefaultFont
    {
        get => defaultFont ??= DefaultFontLoader?.Invoke();
        set => defaultFont = value;
    }

    /// <summary>Layout characters count as present in every font; anything else is the font's own answer.</summary>
    public static bool FontHasCharacter(IFontGlyphSource? font, char character) =>
        character is '\t' or '\n' or '\r' or '\u007f' or '\u00a0' or '\u2019' || (font?.HasCharacter(character) ?? false);

    /// <summary>
    /// The source font when it has every character of the text (surrogates are not checked);
    /// otherwise the default font, with a warning naming the first missing character.
    /// </summary>
    public static IFontGlyphSource? ValidateText(IFontGlyphSource? sourceFont, string? text)
    {
        if (string.IsNullOrEmpty(text)) return sourceFont;
        foreach (char c in text)
        {
            if (char.IsSurrogate(c) || FontHasCharacter(sourceFont, c)) continue;
            Log.Warning($"Unsupported character {c} ({(int)c}) in text \"{text}\"");
            return DefaultFont ?? sourceFont;
        }
        return sourceFont;
    }
}
