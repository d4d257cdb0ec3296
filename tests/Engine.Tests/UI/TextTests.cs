using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.UI;

public sealed class TextTests : EngineTestBase
{
    // Advance is half the size, glyphs and lines are one size high.
    readonly FixedMetricFont font = new();

    UiText Text(string text, float w, float h, int size = 20, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap)
    {
        var canvas = UiFixture.Canvas();
        var t = UiFixture.Rect("Text", canvas, 0, 0, w, h).GameObject.AddComponent<UiText>();
        t.Font = font;
        t.FontSize = size;
        t.HorizontalOverflow = wrap;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.Text = text;
        return t;
    }

    public static TheoryData<string, float, HorizontalWrapMode, int, float, float> Measurements => new()
    {
        // text, rect width, overflow, lines, preferred width, preferred height (size 20: advance 10, line 20)
        { "Hello world", 200, HorizontalWrapMode.Wrap, 1, 110, 20 },
        { "Hello world", 80, HorizontalWrapMode.Wrap, 2, 110, 40 },           // breaks at the space
        { "abcdefghij", 45, HorizontalWrapMode.Wrap, 3, 100, 60 },            // a word wider than the line is split
        { "one\ntwo", 500, HorizontalWrapMode.Wrap, 2, 30, 40 },              // hard break
        { "one\r\ntwo", 500, HorizontalWrapMode.Wrap, 2, 30, 40 },            // CR LF is one break
        { "Hello world", 30, HorizontalWrapMode.Overflow, 1, 110, 20 },       // no wrapping when overflowing
        { "<b>Hi</b> <color=#FF0000>there</color>", 500, HorizontalWrapMode.Wrap, 1, 80, 20 }, // tags take no room
        { "a<unknown>b", 500, HorizontalWrapMode.Wrap, 1, 110, 20 },          // unknown tags are text
        { "", 100, HorizontalWrapMode.Wrap, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Measurements))]
    public void Measurement_AndWrapping_WithTheFixedMetricFont(string text, float width, HorizontalWrapMode wrap, int lines, float prefW, float prefH)
    {
        var t = Text(text, width, 500, wrap: wrap);
        Assert.Equal(lines, t.LineCount);
        Assert.Equal(prefW, t.PreferredWidth, 3);
        Assert.Equal(prefH, t.PreferredHeight, 3);
        Assert.Equal(text, t.Text);   // the getter gives back exactly what was set
    }

    [Fact]
    public void WrappedLines_StartAtTheLeftEdge_OneLineHeightApart()
    {
        var t = Text("Hello world", 80, 100);
        var g = t.Glyphs.ToArray();
        Assert.Equal(10, g.Length);    // the breaking space is not drawn
        Assert.Equal(new Vector2(0, 80), g[0].Baseline);   // top 100, ascent 20
        Assert.Equal(new Vector2(0, 60), g[5].Baseline);   // "world" on the second line
        Assert.Equal(new Vector2(40, 60), g[9].Baseline);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 20f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 10f)]
    [InlineData(TextAnchor.LowerRight, 80f, 0f)]
    public void Alignment_PlacesTheFirstGlyph(TextAnchor anchor, float x, float baseline)
    {
        var t = Text("ab", 100, 40);
        t.Alignment = anchor;
        Assert.Equal(new Vector2(x, baseline), t.Glyphs[0].Baseline);
    }

    [Fact]
    public void Truncate_DropsLinesThatDoNotFit()
    {
        var t = Text("one\ntwo\nthree", 200, 45);
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        Assert.Equal(2, t.LineCount);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.LineCount);
    }

    [Fact]
    public void LineSpacing_AndRichTextSize_ChangeTheLines()
    {
        var t = Text("a\nb", 200, 500);
        t.LineSpacing = 1.5f;
        Assert.Equal(60f, t.PreferredHeight, 3);
        t.LineSpacing = 1f;
        t.Text = "a<size=40>b</size>c";
        Assert.Equal(10 + 20 + 10, t.PreferredWidth, 3);
        Assert.Equal(40f, t.PreferredHeight, 3);      // the tallest glyph sets the line
        t.SupportRichText = false;
        Assert.Equal(19 * 10, t.PreferredWidth, 3);
    }

    [Fact]
    public void BestFit_PicksTheLargestSizeThatFits()
    {
        var t = Text("abcdefghij", 60, 100, wrap: HorizontalWrapMode.Overflow);
        t.BestFit = true;
        t.MinSize = 5;
        t.MaxSize = 40;
        Assert.Equal(12, t.UsedFontSize);   // ten glyphs of 0.5 × size in 60 px
        Assert.Equal(20, t.FontSize);
    }

    [Fact]
    public void FontThatIsNotDynamic_IgnoresTheRequestedSize()
    {
        var t = Text("abcd", 500, 500, size: 40);
        t.Font = new FixedMetricFont("Bitmap", fontSize: 10, isDynamic: false);
        Assert.Equal(20f, t.PreferredWidth, 3);
        Assert.Equal(10f, t.PreferredHeight, 3);
    }

    [Fact]
    public void TextWithoutAFont_ShowsNothing()
    {
        var t = Text("hidden", 200, 50);
        t.Font = null;
        var drawer = new RecordingDrawer();
        World.Ui.Draw(drawer);
        Assert.Equal(0, drawer.GlyphCount);
        Assert.Equal(0, t.LineCount);
    }

    [Fact]
    public void BundledFont_GivesRealGlyphMetricsHeadless_AndKnowsWhichGlyphsItHas()
    {
        var dejavu = Fonts.Get("Arial.ttf");
        Assert.NotNull(dejavu);
        Assert.Same(Fonts.Default, dejavu);
        Assert.True(dejavu!.IsDynamic);
        Assert.True(dejavu.HasCharacter('A'));
        Assert.True(dejavu.HasCharacter('\u0628'));      // Arabic beh
        Assert.True(dejavu.HasCharacter('\uFEB1'));      // a presentation form, as pre-shaped text uses
        Assert.False(dejavu.HasCharacter('\u4E2D'));     // no CJK in this font
        Assert.False(dejavu.TryGetCharacterInfo('\u4E2D', out _, 32));

        Assert.True(dejavu.TryGetCharacterInfo('A', out var a64, 64));
        Assert.True(dejavu.TryGetCharacterInfo('A', out var a32, 32));
        Assert.Equal(37f, a64.Advance, 3);
        Assert.Equal(a64.Advance / 2, a32.Advance, 3);
        Assert.True(dejavu.TryGetCharacterInfo('g', out var g, 64));
        Assert.True(g.MinY < -5f && g.MaxY > 20f, $"g descends below the baseline: {g.MinY}..{g.MaxY}");
        Assert.True(dejavu.TryGetCharacterInfo(' ', out var space, 64));
        Assert.True(space.Advance > 10f);
        Assert.True(dejavu.RequestCharacters("\uFE8E\uFE92\uFEA3\uFEAE\uFEE3", 40));
    }

    [Fact]
    public void DrawingUnchangedUi_AllocatesNothing()
    {
        var canvas = UiFixture.Canvas();
        for (int i = 0; i < 20; i++)
        {
            var t = UiFixture.Rect($"Label{i}", canvas, 10, i * 30, 300, 30).GameObject.AddComponent<UiText>();
            t.Font = Fonts.Default;
            t.Text = $"Coins {i * 100} <color=#FFCC00>gold</color>";
            UiFixture.Button($"Button{i}", canvas, 400, i * 30, 100, 25);
            var fill = UiFixture.Image($"Gauge{i}", canvas, 600, i * 30, 100, 25);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.Fill = 0.6f;
        }
        var drawer = new NullDrawer();
        Tick();
        for (int i = 0; i < 100; i++) World.Ui.Draw(drawer);   // warm-up: caches filled, methods compiled
        // The runtime may allocate a few bytes once on this thread (tiered compilation, stubs), so an
        // exact zero is flaky; anything the drawing allocates per frame, even the smallest object, adds
        // up to at least 24 bytes a frame over the run.
        const int Frames = 1000, SmallestObject = 24;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) World.Ui.Draw(drawer);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < Frames * SmallestObject, $"{allocated} bytes over {Frames} frames of unchanged UI");
        Assert.True(drawer.Primitives > 0);
    }
}
