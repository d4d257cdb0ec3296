using System.Globalization;
using System.Numerics;

namespace Engine;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What text layout needs to know besides the text.</summary>
public struct TextSettings
{
    public Font Font;
    public int FontSize;
    public FontStyle Style;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public Color Color;
}

/// <summary>
/// Lays text out in a rectangle: codepoints left to right with no shaping (right-to-left text comes
/// pre-shaped in visual order), word wrapping at spaces (a word wider than the line is split),
/// hard breaks at line feeds, per-line alignment, and truncation of lines that do not fit. The
/// rich-text subset is &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; and &lt;size=N&gt; with their closing tags;
/// any other tag is shown as written. Results stay valid until the next <see cref="Build"/>; the
/// buffers are reused, so rebuilding the same text allocates nothing.
/// </summary>
public sealed class TextLayout
{
    struct Char
    {
        public int Codepoint;
        public float Advance;
        public float Size;
        public Color Color;
        public FontStyle Style;
    }

    struct Line
    {
        public int Start, End;      // [Start, End) into chars, trailing break spaces excluded
        public float Width;
        public float Height;
        public float Ascent;
    }

    Char[] chars = new Char[64];
    int charCount;
    Line[] lines = new Line[8];
    int lineCount;
    PlacedGlyph[] glyphs = new PlacedGlyph[64];
    int glyphCount;
    readonly List<(FontStyle style, Color color, float size, int kind)> styleStack = new();

    /// <summary>Placed glyphs of the last build, in the text's local space (y up).</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);

    /// <summary>Lines laid out (after truncation).</summary>
    public int LineCount { get; private set; }

    /// <summary>Width of the widest laid-out line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the laid-out lines.</summary>
    public float Height { get; private set; }

    public void Clear()
    {
        glyphCount = charCount = lineCount = 0;
        LineCount = 0;
        Width = Height = 0f;
    }

    /// <summary>
    /// Lays the text out inside <paramref name="rect"/> (local space); with overflow on an axis the
    /// rectangle only anchors the text on that axis.
    /// </summary>
    public void Build(string text, in TextSettings s, Rect rect)
    {
        Prepare(text, s);
        float maxWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        BreakLines(s, maxWidth);
        int visible = lineCount;
        float total = 0f;
        for (int i = 0; i < lineCount; i++)
        {
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && total + lines[i].Height > rect.Height + 0.001f)
            {
                visible = i;
                break;
            }
            total += lines[i].Height;
        }
        Place(s, rect, visible, total);
    }

    /// <summary>Size of the text unwrapped (width) or wrapped at a width (height); nothing is placed.</summary>
    public Vector2 Measure(string text, in TextSettings s, float wrapWidth = float.PositiveInfinity)
    {
        Prepare(text, s);
        BreakLines(s, wrapWidth);
        float w = 0f, h = 0f;
        for (int i = 0; i < lineCount; i++)
        {
            w = MathF.Max(w, lines[i].Width);
            h += lines[i].Height;
        }
        return new Vector2(w, h);
    }

    void Prepare(string text, in TextSettings s)
    {
        charCount = 0;
        styleStack.Clear();
        var font = s.Font;
        var style = s.Style;
        var color = s.Color;
        float size = font.IsDynamic && s.FontSize > 0 ? s.FontSize : font.FontSize;
        text ??= "";
        for (int i = 0; i < text.Length; i++)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, ref i, ref style, ref color, ref size, font)) continue;
            int cp = Utf16.NextCodepoint(text, ref i);
            if (cp == '\r') continue;
            float advance = 0f;
            if (cp != '\n' && font.TryGetCharacterInfo(cp, out var info, (int)MathF.Round(size), style)) advance = info.Advance;
            if (charCount == chars.Length) Array.Resize(ref chars, chars.Length * 2);
            chars[charCount++] = new Char { Codepoint = cp, Advance = advance, Size = size, Color = color, Style = style };
        }
    }

    bool TryTag(string text, ref int i, ref FontStyle style, ref Color color, ref float size, Font font)
    {
        int close = text.IndexOf('>', i + 1);
        if (close < 0) return false;
        var tag = text.AsSpan(i + 1, close - i - 1);
        bool closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = eq >= 0 ? tag[..eq] : tag;
        int kind = name switch { "b" => 0, "i" => 1, "color" => 2, "size" => 3, _ => -1 };
        if (kind < 0) return false;
        if (closing)
        {
            if (eq >= 0) return false;
            for (int k = styleStack.Count - 1; k >= 0; k--)
            {
                if (styleStack[k].kind != kind) continue;
                (style, color, size, _) = styleStack[k];
                styleStack.RemoveAt(k);
                break;
            }
            i = close;
            return true;
        }
        var value = eq >= 0 ? tag[(eq + 1)..].Trim('"') : ReadOnlySpan<char>.Empty;
        var saved = (style, color, size, kind);
        switch (kind)
        {
            case 0: if (eq >= 0) return false; style |= FontStyle.Bold; break;
            case 1: if (eq >= 0) return false; style |= FontStyle.Italic; break;
            case 2:
                if (!TryParseColor(value, out var c)) return false;
                color = c;
                break;
            default:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || n <= 0) return false;
                if (font.IsDynamic) size = n;
                break;
        }
        styleStack.Add(saved);
        i = close;
        return true;
    }

    static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length is not (7 or 9) || v[0] != '#') return false;
        Span<byte> b = stackalloc byte[4];
        b[3] = 255;
        for (int k = 0; k < (v.Length - 1) / 2; k++)
            if (!byte.TryParse(v.Slice(1 + k * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out b[k])) return false;
        c = Color.FromBytes(b[0], b[1], b[2], b[3]);
        return true;
    }

    void BreakLines(in TextSettings s, float maxWidth)
    {
        lineCount = 0;
        var font = s.Font;
        float spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        int start = 0;
        float width = 0f;
        int breakAt = -1;          // index of the last space on the line
        float widthAtBreak = 0f;   // width of the line before that space
        for (int i = 0; i <= charCount; i++)
        {
            if (i == charCount || chars[i].Codepoint == '\n')
            {
                AddLine(font, spacing, start, i, width);
                start = i + 1;
                width = 0f;
                breakAt = -1;
                continue;
            }
            ref var ch = ref chars[i];
            if (ch.Codepoint == ' ')
            {
                breakAt = i;
                widthAtBreak = width;
            }
            else if (width + ch.Advance > maxWidth + 0.001f && i > start)
            {
                if (breakAt >= start)
                {
                    AddLine(font, spacing, start, breakAt, widthAtBreak);
                    start = breakAt + 1;
                    width = 0f;
                    for (int k = start; k < i; k++) width += chars[k].Advance;
                }
                else
                {
                    AddLine(font, spacing, start, i, width);
                    start = i;
                    width = 0f;
                }
                breakAt = -1;
            }
            width += ch.Advance;
        }
        // A text of nothing but a line feed still has its two (empty) lines; an empty text has none.
        if (charCount == 0) lineCount = 0;
    }

    void AddLine(Font font, float spacing, int start, int end, float width)
    {
        float maxSize = 0f;
        for (int k = start; k < end; k++) maxSize = MathF.Max(maxSize, chars[k].Size);
        if (maxSize <= 0f) maxSize = start < charCount ? chars[start].Size : end > 0 && end - 1 < charCount ? chars[end - 1].Size : font.FontSize;
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new Line
        {
            Start = start,
            End = end,
            Width = width,
            Height = font.LineHeightAt(maxSize) * spacing,
            Ascent = font.AscentAt(maxSize),
        };
    }

    void Place(in TextSettings s, Rect rect, int visible, float total)
    {
        glyphCount = 0;
        LineCount = visible;
        float ax = (int)s.Alignment % 3 * 0.5f;
        int row = (int)s.Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMin + (rect.Height + total) * 0.5f,
            _ => rect.YMin + total,
        };
        float widest = 0f;
        for (int l = 0; l < visible; l++)
        {
            var line = lines[l];
            widest = MathF.Max(widest, line.Width);
            float x = rect.XMin + (rect.Width - line.Width) * ax;
            float baseline = top - line.Ascent;
            for (int k = line.Start; k < line.End; k++)
            {
                ref var ch = ref chars[k];
                if (ch.Codepoint > ' ' && ch.Advance >= 0f)
                {
                    if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
                    glyphs[glyphCount++] = new PlacedGlyph
                    {
                        Codepoint = ch.Codepoint,
                        Baseline = new Vector2(x, baseline),
                        Size = ch.Size,
                        Color = ch.Color,
                        Style = ch.Style,
                    };
                }
                x += ch.Advance;
            }
            top -= line.Height;
        }
        Width = widest;
        Height = total;
    }
}
