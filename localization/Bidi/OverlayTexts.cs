using System.Text;
using Engine;
using Tessivar.Utility;

namespace Tessivar.Localization;

/// <summary>
/// The platform overlays' text transform (<see cref="OverlayStack.TextTransform"/>): a text with
/// right-to-left letters is broken into lines at the width it is drawn in, in logical order, and each
/// line is converted to visual order, so the first line read right to left is the start of the text.
/// Other texts pass unchanged. Answers are cached, since overlays lay out every frame. Main thread.
/// </summary>
public static class OverlayTexts
{
    const int CacheLimit = 64;
    const string RightToLeftMark = "\u200F";

    static readonly Dictionary<(string text, Font font, float size, float width), string> Cache = new();

    /// <summary>The text as drawn: unchanged without right-to-left letters, else wrapped and in visual order.</summary>
    public static string RightToLeft(string text, Font font, float fontSize, float wrapWidth)
    {
        if (string.IsNullOrEmpty(text) || !TextUtility.IsAnyCharacterRightToLeft(text)) return text;
        var key = (text, font, fontSize, wrapWidth);
        if (Cache.TryGetValue(key, out var cached)) return cached;
        if (Cache.Count >= CacheLimit) Cache.Clear();
        return Cache[key] = Convert(text, font, fontSize, wrapWidth);
    }

    static string Convert(string text, Font font, float fontSize, float wrapWidth)
    {
        int size = (int)MathF.Round(fontSize);
        float space = Advance(" ", font, size);
        // Lines of a text that starts right to left each get the mark in front, which is drawn too.
        bool marked = UnicodeCharacterDataResolver.GetBidiCharacterType(text[0]) is BidiCharacterType.R or BidiCharacterType.AL;
        float lineStartWidth = marked ? Advance(RightToLeftMark, font, size) : 0f;
        var lines = new StringBuilder(text.Length + 8);
        var paragraphs = text.Replace("\r\n", "\n").Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            var paragraph = paragraphs[p];
            if (p > 0) lines.Append('\n');
            int lineStart = lines.Length;
            float width = lineStartWidth;
            foreach (var word in paragraph.Split(' '))
            {
                // Measured as drawn: shaped and reordered, so the drawer does not break the line again.
                float advance = Advance(BidiConverter.LogicalToVisual(word), font, size);
                bool first = lines.Length == lineStart;
                if (!first && width + space + advance > wrapWidth + 0.001f)
                {
                    lines.Append('\n');
                    lineStart = lines.Length;
                    width = lineStartWidth;
                    first = true;
                }
                if (!first)
                {
                    lines.Append(' ');
                    width += space;
                }
                lines.Append(word);
                width += advance;
            }
        }
        string logical = lines.ToString();
        if (marked) logical = RightToLeftMark + logical.Replace("\n", "\n" + RightToLeftMark);
        return BidiConverter.LogicalToVisual(logical);
    }

    static float Advance(string text, Font font, int size)
    {
        float advance = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (font.TryGetCharacterInfo(codepoint, out var info, size)) advance += info.Advance;
        }
        return advance;
    }
}
