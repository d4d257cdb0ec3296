/*
 * Checks the shipped configuration and bidi data by starting a real service on them. The tests
 * compare every language's phrases and placeholders with English, start on an Arabic and on an
 * unmapped device culture, and ask whether the default font can draw each language. UseDevice
 * comes before StartService, because the start language is chosen during initialisation.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Tessivar;
using Tessivar.Localization;
using Tessivar.Serialization.Json;
using Tessivar.Utility;
using Xunit;

namespace LocalizationTests;

/// <summary>The "localization" node and bidi data as the game ships them.</summary>
public sealed partial class ShippedContentTests : LocalizationTestBase
{
    /// <summary>
    /// Both files are read once for the class from the test's output directory. If one is not
    /// copied there, the type fails to initialise and every test in it fails.
    /// </summary>
    static readonly string ShippedConfig = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Shipped", "config.json"));
    static readonly string ShippedBidi = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Shipped", "bidi.json"));

    /// <summary>Keys the privacy popup and the game's screens look up.</summary>
    static readonly string[] RequiredKeys =
    {
        "pp_popup_title", "pp_popup_contents_both", "pp_privacy_policy_button_label", "pp_tos_button_label",
        "pp_ack_button_label", "pp_cancel_label", "LEVEL COMPLETED", "TIMES UP!", "CRASH!", "OUT OF FUEL!",
        "BONUS LEVEL", "PLAYGROUND", "GARAGE", "CARS", "TRUCKS", "Completed", "Not that bad…", "Alright",
        "Good driving", "Almost there!", "BALLS", "sec",
    };

    /// <summary>
    /// Matches a number and anything up to the closing brace, such as "{0}" or "{0,5}", but not
    /// "{name}".
    /// </summary>
    [GeneratedRegex(@"\{\d+[^}]*\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void ShippedNode_EveryLanguage_HasEveryPhraseOfEnglishWithItsPlaceholders()
    {
        var service = StartService(ShippedConfig, ShippedBidi);
        var languages = service.GetAllLanguages();
        Assert.Equal(new[] { "English", "German", "French", "Arabic" }, languages.Select(l => l.Name));
        Assert.Equal(new[] { "Arabic" }, languages.Where(l => l.RightToLeft).Select(l => l.Name));
        // The invariant culture would mean that a language has no usable culture of its own.
        Assert.All(languages, l => Assert.NotEqual(CultureInfo.InvariantCulture, l.CultureInfo));

        var english = Core.Config!.GetPropertyTree("localization/languageTranslationsCollection/english")!;
        // Checking English is enough, because the loop below requires the same keys of each
        // language.
        Assert.All(RequiredKeys, key => Assert.True(english.Properties.ContainsKey(key), key));
        foreach (var language in languages)
        {
            var tree = Core.Config.GetPropertyTree("localization/languageTranslationsCollection/" + language.Name.ToLowerInvariant())!;
            Assert.Equal(english.Properties.Keys, tree.Properties.Keys);
            foreach (var (key, leaf) in tree.Properties)
            {
                Assert.False(string.IsNullOrWhiteSpace(leaf.Value), $"{language.Name}/{key}");
                Assert.Equal(Placeholders(english.Properties[key].Value), Placeholders(leaf.Value));
            }
        }
        // Leaving off the first letter catches both "Language" and "language" in a case-sensitive
        // search.
        Assert.DoesNotContain(Lines(ConsoleLevel.Error), l => l.Contains("anguage", StringComparison.Ordinal) || l.Contains("bidi", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sorting lets a translation change the order of its placeholders, while a missing, extra or
    /// altered one still differs.
    /// </summary>
    static string[] Placeholders(string phrase) => Placeholder().Matches(phrase).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void ShippedNode_ArabicDevice_StartsInArabicAndTheBundledFontDrawsEveryLanguage()
    {
        UseDevice("ar-EG");
        var service = StartService(ShippedConfig, ShippedBidi);
        Assert.Equal("Arabic", service.ActiveLanguage?.Name);
        Assert.Equal("إشعار هام", service.GetString("pp_popup_title"));
        // A missing translation would return the key, which has no right-to-left characters, and
        // so fail here.
        Assert.True(TextUtility.IsAnyCharacterRightToLeft(service.GetString("CRASH!")));

        var font = Fonts.Default;
        // The glyph check says something only about a real font, so the fixed-metric one is ruled
        // out first.
        Assert.IsNotType<FixedMetricFont>(font);
        Assert.All(service.GetAllLanguages(), l => Assert.True(service.FontSupportsLanguage(EngineFontGlyphs.Of(font), l), l.Name));
        Assert.DoesNotContain(Lines(ConsoleLevel.Warning), l => l.StartsWith("Unsupported character", StringComparison.Ordinal));
    }

    [Fact]
    public void ShippedNode_UnknownDeviceLanguage_StartsInEnglish()
    {
        UseDevice("fa-IR");
        var service = StartService(ShippedConfig, ShippedBidi);
        Assert.Equal("English", service.ActiveLanguage?.Name);
        // The text differs from its key, which proves that the phrase was found and is not the
        // fallback.
        Assert.Equal("Accept & Continue", service.GetString("pp_ack_button_label"));
    }
}
