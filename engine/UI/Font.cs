namespace Engine;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

/// <summary>
/// Metrics of one glyph at one size, in pixels: the pen advance and the glyph's extent above
/// (MaxY) and below (MinY, negative) the baseline.
/// </summary>
public struct CharacterInfo
{
    public int Index;
    public float Advance;
    public float MinX;
    public float MaxX;
    public float MinY;
    public float MaxY;
    public int Size;
    public FontStyle Style;

    public readonly float GlyphHeight => MaxY - MinY;
}

/// <summary>
/// A font the UI measures and draws with. A dynamic font gives metrics at any requested size and
/// adds glyphs on demand; one that is not dynamic ignores size and style and answers at its own
/// <see cref="FontSize"/>. Metrics are known without a window; the window backend builds the glyph
/// atlases it needs. Main thread only.
/// </summary>
public abstract class Font : EngineObject
{
    public abstract string Name { get; }
    public abstract bool IsDynamic { get; }

    /// <summary>The font's own size in pixels (the size its metrics are given at).</summary>
    public abstract int FontSize { get; }

    /// <summary>Distance between baselines at <see cref="FontSize"/>.</summary>
    public abstract float LineHeight { get; }

    /// <summary>Height of the line box above the baseline at <see cref="FontSize"/>.</summary>
    public abstract float Ascent { get; }

    /// <summary>Whether the font has a real glyph for the character (not a replacement).</summary>
    public abstract bool HasCharacter(int codepoint);

    public bool HasCharacter(char ch) => HasCharacter((int)ch);

    /// <summary>Prepares the glyphs of a text at a size and style; false when some could not be prepared.</summary>
    public abstract bool RequestCharacters(string text, int size = 0, FontStyle style = FontStyle.Normal);

    /// <summary>
    /// Metrics of a glyph. A dynamic font answers at <paramref name="size"/> (its own size when 0);
    /// false when the font has no such glyph.
    /// </summary>
    public abstract bool TryGetCharacterInfo(int codepoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal);

    public bool TryGetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        TryGetCharacterInfo((int)ch, out info, size, style);

    /// <summary>Line height at a size (a non-dynamic font answers at its own size).</summary>
    public float LineHeightAt(float size) => IsDynamic && size > 0 ? LineHeight * size / FontSize : LineHeight;

    public float AscentAt(float size) => IsDynamic && size > 0 ? Ascent * size / FontSize : Ascent;

    /// <summary>Bumped when glyphs are added, so drawing rebuilds its atlas.</summary>
    public int GlyphVersion { get; protected set; }

    public override string ToString() => Name;
}

/// <summary>
/// A font with fixed metrics for exact layout tests: every glyph advances 0.5 × size and is one size
/// high, sitting on the baseline; the line height is the size. Characters can be declared missing,
/// and requests can be told to fail.
/// </summary>
public sealed class FixedMetricFont : Font
{
    readonly HashSet<int> missing = new();

    public FixedMetricFont(string name = "FixedMetric", int fontSize = 10, bool isDynamic = true)
    {
        Name = name;
        FontSize = fontSize;
        IsDynamic = isDynamic;
    }

    public override string Name { get; }
    public override bool IsDynamic { get; }
    public override int FontSize { get; }
    public override float LineHeight => FontSize;
    public override float Ascent => FontSize;

    /// <summary>When set, <see cref="RequestCharacters"/> answers false.</summary>
    public bool FailRequests { get; set; }

    /// <summary>The texts asked for through <see cref="RequestCharacters"/>.</summary>
    public List<string> Requests { get; } = new();

    public FixedMetricFont WithMissing(params char[] characters)
    {
        foreach (var c in characters) missing.Add(c);
        return this;
    }

    public override bool HasCharacter(int codepoint) => !missing.Contains(codepoint);

    public override bool RequestCharacters(string text, int size = 0, FontStyle style = FontStyle.Normal)
    {
        Requests.Add(text);
        return !FailRequests;
    }

    public override bool TryGetCharacterInfo(int codepoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        int s = IsDynamic && size > 0 ? size : FontSize;
        if (!HasCharacter(codepoint))
        {
            info = default;
            return false;
        }
        info = new CharacterInfo
        {
            Index = codepoint,
            Advance = 0.5f * s,
            MinX = 0,
            MaxX = 0.5f * s,
            MinY = 0,
            MaxY = s,
            Size = s,
            Style = IsDynamic ? style : FontStyle.Normal,
        };
        return true;
    }
}

/// <summary>
/// The fonts of the process. <see cref="Default"/> is the bundled free font (DejaVu Sans), which also
/// stands for the built-in "Arial.ttf". Fonts are shared by every world; tests may replace the default.
/// </summary>
public static class Fonts
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Font> Named = new(StringComparer.OrdinalIgnoreCase);
    static Font? defaultFont;
    static bool warned;

    public const string BundledFileName = "DejaVuSans.ttf";
    public const string BundledBoldFileName = "DejaVuSans-Bold.ttf";

    /// <summary>Names that mean the default font.</summary>
    static readonly string[] DefaultAliases = { "Arial.ttf", "Arial", "LegacyRuntime.ttf", "DejaVuSans", BundledFileName };

    /// <summary>
    /// The bundled font, loaded on first use from the Fonts folder beside the program (or the content
    /// root). Without the file, a fixed-metric font stands in and one warning is logged.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (Gate)
            {
                if (defaultFont is not null) return defaultFont;
                var path = FindBundled(BundledFileName);
                if (path is not null)
                {
                    var bold = FindBundled(BundledBoldFileName);
                    defaultFont = Backends.Raylib.RaylibTextFont.Load("DejaVuSans", path, bold);
                }
                if (defaultFont is null)
                {
                    if (!warned) EngineConsole.Warning($"Font {BundledFileName} not found; text uses fixed metrics");
                    warned = true;
                    defaultFont = new FixedMetricFont("DejaVuSans", 32);
                }
                return defaultFont;
            }
        }
        set
        {
            lock (Gate) defaultFont = value;
        }
    }

    /// <summary>Forgets the default so the next read loads it again (tests that swapped it).</summary>
    public static void ResetDefault()
    {
        lock (Gate) defaultFont = null;
    }

    public static void Register(string name, Font font)
    {
        lock (Gate) Named[name] = font;
    }

    /// <summary>A font by name: registered ones, then the default for its aliases; null otherwise.</summary>
    public static Font? Get(string name)
    {
        lock (Gate)
        {
            if (Named.TryGetValue(name, out var f)) return f;
        }
        foreach (var alias in DefaultAliases)
            if (string.Equals(alias, name, StringComparison.OrdinalIgnoreCase)) return Default;
        return null;
    }

    /// <summary>Loads a TrueType file as a dynamic font; null when it cannot be read.</summary>
    public static Font? LoadTrueType(string name, string path) => Backends.Raylib.RaylibTextFont.Load(name, path, null);

    internal static string? FindBundled(string file)
    {
        foreach (var dir in new[] { AppInfo.DataPath, AppContext.BaseDirectory })
        {
            var p = Path.Combine(dir, "Fonts", file);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
