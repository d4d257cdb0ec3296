using Raylib_cs;

namespace Engine.Backends.Raylib;

/// <summary>
/// A dynamic TrueType font. Metrics come from Raylib's CPU rasteriser (<c>LoadFontData</c>) at one
/// base size and are scaled to the size asked, so they are exact in headless runs too; glyphs are
/// measured the first time they are asked for. Which codepoints exist is read from the file's
/// character map, since the rasteriser answers a missing glyph with an empty one. The window's UI
/// layer builds per-size atlases from <see cref="FileBytes"/> and <see cref="KnownCodepoints"/>.
/// Sizes follow Raylib: a size is the pixel height from the ascender to the descender.
/// </summary>
internal sealed unsafe class RaylibTextFont : Font
{
    const int BaseSize = 64;
    const int OwnSize = 32;

    readonly struct Metric(float advance, float minX, float maxX, float minY, float maxY)
    {
        public readonly float Advance = advance, MinX = minX, MaxX = maxX, MinY = minY, MaxY = maxY;
    }

    sealed class Face(byte[] bytes, TrueTypeInfo info)
    {
        public readonly byte[] Bytes = bytes;
        public readonly TrueTypeInfo Info = info;
        public readonly Dictionary<int, Metric> Metrics = new();
        public readonly List<int> Codepoints = new();
        public float AscentUnit => Info.Ascender / (float)(Info.Ascender - Info.Descender);
    }

    readonly Face regular;
    readonly Face? bold;
    readonly List<int> pending = new();

    RaylibTextFont(string name, Face regular, Face? bold)
    {
        Name = name;
        this.regular = regular;
        this.bold = bold;
        var i = regular.Info;
        float height = i.Ascender - i.Descender;
        LineHeight = OwnSize * (height + i.LineGap) / height;
        Ascent = OwnSize * regular.AscentUnit;
        // The basic Latin set up front, so most texts need no further rasterising.
        var basic = new List<int>();
        for (int c = 32; c < 127; c++) basic.Add(c);
        Measure(regular, basic);
        if (bold is not null) Measure(bold, basic);
    }

    /// <summary>Null when the file is missing or not a TrueType font.</summary>
    public static RaylibTextFont? Load(string name, string path, string? boldPath)
    {
        var regular = ReadFace(path);
        if (regular is null) return null;
        var bold = boldPath is null ? null : ReadFace(boldPath);
        return new RaylibTextFont(name, regular, bold);
    }

    static Face? ReadFace(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var info = TrueTypeInfo.TryRead(bytes);
            return info is null ? null : new Face(bytes, info);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public override string Name { get; }
    public override bool IsDynamic => true;
    public override int FontSize => OwnSize;
    public override float LineHeight { get; }
    public override float Ascent { get; }

    public override bool HasCharacter(int codepoint) => regular.Info.GlyphIndex(codepoint) != 0;

    public override bool RequestCharacters(string text, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text)) return true;
        var face = FaceFor(style);
        pending.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Utf16.NextCodepoint(text, ref i);
            if (!face.Metrics.ContainsKey(cp) && !pending.Contains(cp)) pending.Add(cp);
        }
        if (pending.Count > 0) Measure(face, pending);
        return true;
    }

    public override bool TryGetCharacterInfo(int codepoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        info = default;
        var face = FaceFor(style);
        if (face.Info.GlyphIndex(codepoint) == 0) return false;
        if (!face.Metrics.TryGetValue(codepoint, out var m))
        {
            pending.Clear();
            pending.Add(codepoint);
            Measure(face, pending);
            if (!face.Metrics.TryGetValue(codepoint, out m)) return false;
        }
        int s = size > 0 ? size : OwnSize;
        info = new CharacterInfo
        {
            Index = codepoint,
            Advance = m.Advance * s,
            MinX = m.MinX * s,
            MaxX = m.MaxX * s,
            MinY = m.MinY * s,
            MaxY = m.MaxY * s,
            Size = s,
            Style = style,
        };
        return true;
    }

    Face FaceFor(FontStyle style) => (style & FontStyle.Bold) != 0 && bold is not null ? bold : regular;

    /// <summary>Whether bold text has its own face (else the drawer emboldens the regular one).</summary>
    internal bool HasBoldFace => bold is not null;

    internal byte[] FileBytes(FontStyle style) => FaceFor(style).Bytes;

    /// <summary>Every codepoint measured so far for the style's face (the atlas contents).</summary>
    internal IReadOnlyList<int> KnownCodepoints(FontStyle style) => FaceFor(style).Codepoints;

    void Measure(Face face, List<int> codepoints)
    {
        RaylibUiLog.Quiet();
        var cps = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = face.Bytes)
        fixed (int* c = cps)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, face.Bytes.Length, BaseSize, c, cps.Length, FontType.Default);
        if (glyphs == null) return;
        try
        {
            float ascent = face.AscentUnit * BaseSize;
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                float top = ascent - g.OffsetY;
                float bottom = g.Image.Width > 0 ? top - g.Image.Height : top;
                var m = new Metric(g.AdvanceX / (float)BaseSize, g.OffsetX / (float)BaseSize,
                    (g.OffsetX + g.Image.Width) / (float)BaseSize, bottom / BaseSize, top / BaseSize);
                if (face.Metrics.TryAdd(cps[i], m) && face.Info.GlyphIndex(cps[i]) != 0) face.Codepoints.Add(cps[i]);
            }
            GlyphVersion++;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }
}
