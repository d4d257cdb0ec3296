using Engine;
using Tessivar;
using Tessivar.Localization;
using Xunit;

namespace LocalizationTests;

/// <summary>Right-to-left texts of the platform overlays (the privacy popup).</summary>
public sealed class OverlayTextsTests : LocalizationTestBase
{
    const string A = "\u05D0", B = "\u05D1", G = "\u05D2", D = "\u05D3", H = "\u05D4", V = "\u05D5";

    // Size 20 of the fixed-metric font: 10 pixels per character, the right-to-left mark included.
    public static TheoryData<string, string, float, string> Wrapping => new()
    {
        // case, logical, wrap width, drawn
        { "fits on one line", A + B + " " + G + D, 100, D + G + " " + B + A + "\u200F" },
        // Broken in logical order, so the first line drawn holds the start of the text, at its right.
        { "broken into lines before reordering", A + B + " " + G + D + " " + H + V, 60, D + G + " " + B + A + "\u200F\n" + V + H + "\u200F" },
        { "line feeds are kept", A + B + "\n" + G + D, 100, B + A + "\u200F\n" + D + G + "\u200F" },
        // A line that starts with a number still reads right to left under the mark.
        { "a line starting with digits", A + B + " 12 " + G, 50, B + A + "\u200F\n" + G + " 12\u200F" },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void RightToLeft_WrapsInLogicalOrderThenReordersEachLine(string @case, string logical, float width, string drawn)
    {
        var shown = OverlayTexts.RightToLeft(logical, new FixedMetricFont(), 20, width);
        Assert.True(drawn == shown, $"{@case}: {string.Concat(shown.Select(c => c < 128 ? c.ToString() : $"\\u{(int)c:X4}"))}");
    }

    [Fact]
    public void RightToLeft_LeftToRightText_IsTheSameString()
    {
        const string text = "Accept & Continue";
        Assert.Same(text, OverlayTexts.RightToLeft(text, new FixedMetricFont(), 18, 50));
    }

    [Fact]
    public void LocalizationService_WhileItRuns_DrawsThePopupsArabicRightToLeft()
    {
        var service = StartService();
        BidiConversionTests.InstallShippedData();
        var popup = new PrivacyPopupOverlay { Title = "\u0644\u0627", AcceptLabel = "Accept" };
        World.Ui.Overlays.Show(popup);
        Tick();
        Assert.Contains(popup.Elements, e => e.Text == "\uFEFB\u200F");
        Assert.Contains(popup.Elements, e => e.Text == "Accept");

        ((ICoreServiceBase)service).Deinitialize();
        Assert.Null(World.Ui.Overlays.TextTransform);
    }
}
