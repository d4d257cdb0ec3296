using System.Numerics;

namespace Engine;

/// <summary>
/// A text graphic: laid out again only when the text, a setting or the rectangle changes, so drawing
/// unchanged text allocates nothing. <see cref="Text"/> returns exactly the last text set. Without a
/// font it shows nothing. Best fit picks the largest size in [<see cref="MinSize"/>, <see cref="MaxSize"/>]
/// at which the text fits its rectangle. The base of the SDK's label; overrides must call the base.
/// </summary>
public class UiText : Graphic
{
    readonly TextLayout layout = new();
    readonly TextLayout measurer = new();
    string text = "";
    Font? font;
    int fontSize = 14;
    FontStyle fontStyle;
    float lineSpacing = 1f;
    bool supportRichText = true;
    TextAnchor alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    bool bestFit;
    int minSize = 10, maxSize = 40;
    bool layoutStale = true, preferredStale = true;
    Vector2 laidOutSize;
    float preferredWidth, preferredHeight;
    int usedFontSize;

    public virtual string Text
    {
        get => text;
        set => Set(ref text, value ?? "");
    }

    public virtual Font? Font
    {
        get => font;
        set
        {
            if (font == value) return;
            font = value;
            Changed();
        }
    }

    public int FontSize { get => fontSize; set => Set(ref fontSize, value); }
    public FontStyle FontStyle { get => fontStyle; set => Set(ref fontStyle, value); }
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    public bool SupportRichText { get => supportRichText; set => Set(ref supportRichText, value); }
    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => Set(ref horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => Set(ref verticalOverflow, value); }
    public bool BestFit { get => bestFit; set => Set(ref bestFit, value); }
    public int MinSize { get => minSize; set => Set(ref minSize, value); }
    public int MaxSize { get => maxSize; set => Set(ref maxSize, value); }

    /// <summary>The size the text is drawn at (differs from <see cref="FontSize"/> under best fit).</summary>
    public int UsedFontSize { get { EnsureLayout(); return usedFontSize; } }

    /// <summary>Width of the text on one line per line feed, at <see cref="FontSize"/>.</summary>
    public override float PreferredWidth { get { EnsurePreferred(); return preferredWidth; } }

    /// <summary>Height of the text wrapped at the rectangle's width (when wrapping), at <see cref="FontSize"/>.</summary>
    public override float PreferredHeight { get { EnsurePreferred(); return preferredHeight; } }

    /// <summary>The laid-out glyphs (local space), rebuilt if something changed.</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs { get { EnsureLayout(); return layout.Glyphs; } }

    public int LineCount { get { EnsureLayout(); return layout.LineCount; } }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    void Changed()
    {
        layoutStale = preferredStale = true;
        if (Transform is RectTransform rt) EngineWorld.CurrentOrNull?.Ui.MarkLayoutDirty(rt);
    }

    protected override void OnEnabled() => Changed();

    protected override void OnRectSizeChanged()
    {
        layoutStale = true;
        if (horizontalOverflow == HorizontalWrapMode.Wrap) preferredStale = true;
    }

    protected override void OnLayoutHorizontal() { }
    protected override void OnLayoutVertical() { }
    protected override void OnDestroyed() { }

    TextSettings Settings(int size) => new()
    {
        Font = font!,
        FontSize = size,
        Style = fontStyle,
        LineSpacing = lineSpacing,
        RichText = supportRichText,
        Alignment = alignment,
        HorizontalOverflow = horizontalOverflow,
        VerticalOverflow = verticalOverflow,
        Color = Color.White,
    };

    void EnsurePreferred()
    {
        if (!preferredStale) return;
        preferredStale = false;
        preferredWidth = preferredHeight = 0f;
        if (font is null) return;
        var s = Settings(fontSize);
        preferredWidth = measurer.Measure(text, s).X;
        float wrap = horizontalOverflow == HorizontalWrapMode.Wrap && Transform is RectTransform rt ? rt.Width : float.PositiveInfinity;
        preferredHeight = measurer.Measure(text, s, wrap).Y;
    }

    void EnsureLayout()
    {
        var rect = Transform is RectTransform rt ? rt.Rect : default;
        if (!layoutStale && rect.Size == laidOutSize) return;
        layoutStale = false;
        laidOutSize = rect.Size;
        usedFontSize = fontSize;
        if (font is null)
        {
            layout.Clear();
            return;
        }
        usedFontSize = bestFit && font.IsDynamic ? FitSize(rect) : fontSize;
        layout.Build(text, Settings(usedFontSize), rect);
    }

    int FitSize(Rect rect)
    {
        int lo = Math.Max(1, minSize), hi = Math.Max(lo, maxSize), best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var s = Settings(mid);
            float wrap = horizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
            var size = measurer.Measure(text, s, wrap);
            bool fits = size.Y <= rect.Height + 0.001f && size.X <= rect.Width + 0.001f;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    internal override void Draw(IUiDrawer drawer, Color tint)
    {
        if (font is null) return;
        EnsureLayout();
        var glyphs = layout.Glyphs;
        if (glyphs.Length == 0) return;
        drawer.DrawGlyphs(font, glyphs, RectTransform.LocalToWorld, Color * tint);
    }
}
