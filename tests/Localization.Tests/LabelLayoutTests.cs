using Engine;
using Tessivar;
using Tessivar.Localization;
using Tessivar.Localization.Internal;
using Tessivar.UI;
using Tessivar.Utility;
using Xunit;

namespace LocalizationTests;

/// <summary>The label layout controller: translation, case, reordering, font choice, shrinking and wrapping.</summary>
public sealed class LabelLayoutTests : LabelTestBase
{
    public static TheoryData<string, string, float, float, WrapMode, int, string, int, float, float> Layouts => new()
    {
        // case, text, label width, height, wrap mode, line limit, shown text, font size, preferred width, height
        { "fits", "Hello world", 200, 40, WrapMode.NotAllowed, 0, "Hello world", 20, 110, 20 },
        { "twice too wide, shrinking only", "Hello world", 55, 40, WrapMode.NotAllowed, 0, "Hello world", 10, 110, 20 },
        { "twice too wide, wrapping", "Hello world", 55, 40, WrapMode.Allowed, 0, "Hello\nworld", 20, 50, 40 },
        { "three words, shrinking only", "one two three", 60, 60, WrapMode.NotAllowed, 0, "one two three", 9, 130, 20 },
        // The search goes on after its first better result (two lines at 17) to three lines at full size.
        { "three words, wrapping", "one two three", 60, 60, WrapMode.Allowed, 0, "one\ntwo\nthree", 20, 50, 60 },
        { "three words, at most two lines", "one two three", 60, 60, WrapMode.Allowed, 2, "one two\nthree", 17, 70, 40 },
        { "one long word is only shrunk", "abcdefghijkl", 60, 60, WrapMode.Allowed, 0, "abcdefghijkl", 10, 120, 20 },
        { "CR LF is one line break", "ab\r\ncd", 200, 100, WrapMode.NotAllowed, 0, "ab\ncd", 20, 20, 40 },
        // A word after an ideographic comma is measured and rebuilt with a space before it.
        { "ideographic comma", "你好，世界", 200, 40, WrapMode.NotAllowed, 0, "你好， 世界", 20, 60, 20 },
        { "ideographic comma breaks the line", "你好，世界", 35, 40, WrapMode.Allowed, 0, "你好，\n世界", 20, 30, 40 },
        { "empty text", "", 100, 40, WrapMode.Allowed, 0, "", 20, 0, 0 },
        // No width to fit: the font size stays as it is, not a size made of 0 / 0.
        { "spaces only in an empty rectangle", "   ", 0, 0, WrapMode.Allowed, 0, "", 20, 0, 20 },
        // A fit scale below 1/20 still leaves the smallest size, never 0 (drawn at the font's own size).
        { "far too long for its rectangle", "abcdefghijklmnopqrstuvwxyz", 5, 40, WrapMode.NotAllowed, 0, "abcdefghijklmnopqrstuvwxyz", 1, 260, 20 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_FixedMetricFont_ShrinksAndWrapsAsFarAsNeeded(string @case, string text, float width, float height, WrapMode wrap,
        int maxLines, string shown, int fontSize, float preferredWidth, float preferredHeight)
    {
        StartCore();
        var label = MakeLabel(width, height, l =>
        {
            l.Wrapping = wrap;
            l.labelController.maxWrapLines = maxLines;
            l.SetTextDirectly(text);
        });
        Assert.True(shown == label.Text, $"{@case}: \"{label.Text}\"");
        Assert.Equal(fontSize, label.FontSize);
        Assert.Equal((preferredWidth, preferredHeight), (label.labelController.PreferredWidth, label.labelController.PreferredHeight));
    }

    [Fact]
    public void Layout_RectangleGrows_LaysOutAgainAtFullSize()
    {
        StartCore();
        var label = MakeLabel(55, 40, l => l.SetTextDirectly("Hello world"));
        Assert.Equal(10, label.FontSize);
        label.RectTransform.Size = new System.Numerics.Vector2(200, 40);
        Tick();
        Assert.Equal(20, label.FontSize);
    }

    public static TheoryData<string, string, float, WrapMode, string> RightToLeft => new()
    {
        // case, literal text, label width, wrap mode, shown text
        // Rebuilt in logical order, then reordered as a whole: the mark put in front ends up at the visual right.
        { "Hebrew on one line", "\u05D0\u05D1\u05D2 \u05D3\u05D4", 200, WrapMode.NotAllowed, "\u05D4\u05D3 \u05D2\u05D1\u05D0\u200F" },
        // Words measure in visual order with the mark (40 and 30): two lines, each its own paragraph with the mark.
        { "Hebrew on two lines", "\u05D0\u05D1\u05D2 \u05D3\u05D4", 45, WrapMode.Allowed, "\u05D2\u05D1\u05D0\u200F\n\u05D4\u05D3\u200F" },
        { "Arabic is shaped", "\u0633\u0644\u0627\u0645", 200, WrapMode.NotAllowed, "\u0645\uFEFC\uFEB3\u200F" },
        // "3 من 10": a leading digit gets no mark, the paragraph is still right to left; 10 after Arabic is AN.
        { "Arabic with numbers", "3 \u0645\u0646 10", 200, WrapMode.NotAllowed, "10 \uFEE6\uFEE3 3" },
        // A left-to-right paragraph whose second line starts with Hebrew: that line stays left to right.
        { "left to right, wrapped before Hebrew", "abcd \u05D0\u05D1 ef", 65, WrapMode.Allowed, "abcd\n\u200E\u05D1\u05D0 ef" },
    };

    [Theory]
    [MemberData(nameof(RightToLeft))]
    public void Layout_RightToLeftText_IsShownInVisualOrder(string @case, string text, float width, WrapMode wrap, string shown)
    {
        StartCore();
        var label = MakeLabel(width, 40, l =>
        {
            l.Wrapping = wrap;
            l.SetTextDirectly(text);
        });
        Assert.True(shown == label.Text, $"{@case}: {Escape(label.Text)}");
        Assert.Equal(20, label.FontSize);
    }

    [Fact]
    public void Layout_LanguageChange_ShowsThePhraseOfTheNewLanguage()
    {
        var service = StartCore();
        var label = MakeLabel(300, 40, l => l.SetText("greeting"));
        Assert.Equal("Hello", label.Text);
        Assert.True(label.labelController.RegisteredInLocalizationService);

        service.SetActiveLanguage("Arabic");
        Assert.Equal("\uFE8E\uFE92\uFEA3\uFEAE\uFEE3\u200F", label.Text);
        service.SetActiveLanguage("German");
        Assert.Equal("Hallo", label.Text);

        Objects.Destroy(label.GameObject);
        Tick();
        Assert.False(label.labelController.RegisteredInLocalizationService);
        Assert.Equal(0, service.ObserverCount);
    }

    [Theory]
    [InlineData("English", "ISTANBUL")]
    [InlineData("Turkish", "İSTANBUL")]
    public void Layout_UpperCase_UsesTheCultureOfTheActiveLanguage(string language, string shown)
    {
        StartCore().SetActiveLanguage(language);
        var label = MakeLabel(300, 40, l =>
        {
            l.CaseFormat = TextCaseFormat.UpperCase;
            l.SetText("city");
        });
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void Layout_FormatErrors_AreLoggedAndTheUnformattedTextIsShown()
    {
        StartCore();
        var label = MakeLabel(300, 40, l => l.SetText("score", "3"));
        Assert.Equal("{0} of {1}", label.Text);
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.StartsWith(
            "Incorrect parameters count (1) in label using translated string key \"score\". FormatException message: ", StringComparison.Ordinal));

        label.SetTextDirectly("{0} {1}");
        Assert.Equal("{0} {1}", label.Text);
        label.SetText("score", "3", "10");
        Assert.Equal("3 of 10", label.Text);
    }

    [Fact]
    public void Layout_LiteralTextTheFontCannotDraw_UsesTheDefaultFontUntilTheTextFits()
    {
        StartCore();
        var fallback = new FixedMetricFont("Fallback");
        FontUtility.DefaultFont = EngineFontGlyphs.Of(fallback);
        try
        {
            var initial = new FixedMetricFont().WithMissing('é');
            int fontChanges = 0;
            var label = MakeLabel(300, 40, l =>
            {
                l.FontChanged += _ => fontChanges++;
                l.SetTextDirectly("café");
            }, labelFont: initial);
            Assert.Same(fallback, label.Font);
            Assert.Equal(1, fontChanges);
            Assert.True(label.labelController.UsingReplacementFont);

            label.SetTextDirectly("cafe");
            Assert.Same(initial, label.Font);
            Assert.False(label.labelController.UsingReplacementFont);
        }
        finally
        {
            FontUtility.DefaultFont = null;
        }
    }

    [Fact]
    public void Layout_PhraseOfALanguageTheFontCannotDraw_UsesTheDefaultFontForThatLanguage()
    {
        var service = StartCore();
        var fallback = new FixedMetricFont("Fallback");
        FontUtility.DefaultFont = EngineFontGlyphs.Of(fallback);
        try
        {
            // "KAZA!" of Turkish needs the Z; the label's own phrase does not.
            var initial = new FixedMetricFont().WithMissing('Z');
            var label = MakeLabel(300, 40, l => l.SetText("greeting"), labelFont: initial);
            Assert.Same(initial, label.Font);
            service.SetActiveLanguage("Turkish");
            Assert.Equal("Merhaba", label.Text);
            Assert.Same(fallback, label.Font);
            service.SetActiveLanguage("English");
            Assert.Same(initial, label.Font);
        }
        finally
        {
            FontUtility.DefaultFont = null;
        }
    }

    [Fact]
    public void Layout_GlyphsCannotBePrepared_LogsTheTextAndStillLaysOut()
    {
        StartCore();
        font.FailRequests = true;
        var label = MakeLabel(300, 40, l => l.SetTextDirectly("Hello"));
        Assert.Equal("Hello", label.Text);
        var errors = Lines(ConsoleLevel.Error).ToList();
        int at = errors.IndexOf("Could not fetch characters in font. Requested string in next log.");
        Assert.True(at >= 0);
        Assert.Equal("Hello", errors[at + 1]);
    }

    [Fact]
    public void Layout_BeforeTheCoreStarts_StaysDirtyAndLaysOutOnTheNextTrigger()
    {
        UseConfig(LabelConfig);
        var label = MakeLabel(300, 40, l => l.SetTextDirectly("Hello"));
        Assert.Equal("", label.Text);
        Assert.True(label.labelController.IsDirty);

        StartCore();
        label.SetLayoutDirty();
        Tick();
        Assert.Equal("Hello", label.Text);
        Assert.False(label.labelController.IsDirty);
    }

    static string Escape(string s) => string.Concat(s.Select(c => c < 128 ? c.ToString() : $"\\u{(int)c:X4}"));
}
