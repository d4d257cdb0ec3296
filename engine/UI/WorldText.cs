using System.Numerics;

namespace Engine;

/// <summary>
/// Text drawn in the 3D world in its object's local XY plane (x right, y up), facing its local −Z.
/// One font pixel is <see cref="CharacterSize"/> × 0.1 local units, so a 10 px font at character size 1
/// is one unit high; callers scale and turn the object themselves. <see cref="Anchor"/> says which
/// point of the text block sits at the object's origin. Headless keeps the state only.
/// </summary>
public sealed class WorldText : Component
{
    public const float UnitsPerPixel = 0.1f;

    readonly TextLayout layout = new();
    string text = "";
    bool stale = true;
    Font? font;
    int fontSize;
    TextAnchor anchor = TextAnchor.MiddleCenter;
    TextAnchor alignment = TextAnchor.UpperLeft;
    float lineSpacing = 1f;

    public string Text { get => text; set { value ??= ""; if (text != value) { text = value; stale = true; } } }
    public Color Color { get; set; } = Color.White;
    public float CharacterSize { get; set; } = 1f;
    public TextAnchor Anchor { get => anchor; set { if (anchor != value) { anchor = value; stale = true; } } }
    /// <summary>Alignment of the lines within the block (left, centre or right; the row part is ignored).</summary>
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; stale = true; } } }
    /// <summary>The font; the default font when null.</summary>
    public Font? Font { get => font; set { if (font != value) { font = value; stale = true; } } }
    /// <summary>Pixels; 0 uses the font's own size.</summary>
    public int FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; stale = true; } } }
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; stale = true; } } }
    public bool RichText { get; set; } = true;

    public Font EffectiveFont => font ?? Fonts.Default;

    /// <summary>Glyphs in font pixels around the anchor (scale by <see cref="PixelToLocal"/>).</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs
    {
        get
        {
            if (stale) Rebuild();
            return layout.Glyphs;
        }
    }

    /// <summary>Font pixels to the object's local units.</summary>
    public Matrix4x4 PixelToLocal => Matrix4x4.CreateScale(CharacterSize * UnitsPerPixel);

    void Rebuild()
    {
        stale = false;
        var f = EffectiveFont;
        var s = new TextSettings
        {
            Font = f,
            FontSize = fontSize,
            LineSpacing = lineSpacing,
            RichText = RichText,
            Alignment = (TextAnchor)((int)alignment % 3),
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            Color = Color.White,
        };
        var size = layout.Measure(text, s);
        float ax = (int)anchor % 3 * 0.5f, ay = 1f - (int)anchor / 3 * 0.5f;
        layout.Build(text, s, new Rect(-size.X * ax, -size.Y * ay, size.X, size.Y));
    }

    protected override void OnEnabled() => EngineWorld.Current.Ui.RegisterWorldText(this);
    protected override void OnDisabled() => EngineWorld.Current.Ui.UnregisterWorldText(this);
}
