/*
 * Covers two ways in which a language affects drawing: whether a font has the glyphs for its
 * phrases, and which culture it gets. The font tests start a service from a small configuration
 * with one phrase per language and use a CountingFont, whose record shows which characters were
 * looked up and whether a scan took place at all. The culture tests create Language objects
 * without a service.
 */
using System.Globalization;
using Engine;
using Tessivar.Localization;
using Tessivar.Utility;
using Xunit;

namespace LocalizationTests;

public sealed class FontAndCultureTests : LocalizationTestBase
{
    /// <summary>
    /// The phrase goes into the JSON as it is, so the caller must escape it. The configured font
    /// name has to equal the name of the CountingFont, or unsupportedFor has no effect.
    /// </summary>
    static string OnePhrase(string phrase, string unsupportedFor = "") => $$"""
        { "localization": {
            "languages": [ { "name": "English" }, { "name": "German" } ],
            "fontsConfiguration": [ { "fontName": "Counting", "unsupportedLanguages": [ {{(unsupportedFor.Length > 0 ? $"\"{unsupportedFor}\"" : "")}} ] } ],
            "languageTranslationsCollection": { "english": { "p": "{{phrase}}" }, "german": { "p": "Straße" } } } }
        """;

    /// <summary>
    /// Placeholders are skipped and a doubled brace counts as one drawn brace, so "{{5}}" asks for
    /// "{5}". A stray brace is not looked up but gives one warning: "a}b" asks for a and b only.
    /// Control characters such as the tab are not looked up either.
    /// </summary>
    [Theory]
    // phrase, characters the font is asked about, brace warnings
    [InlineData("{0} word", " word", 0)]
    [InlineData("{{5}}", "{5}", 0)]
    [InlineData("a}b", "ab", 1)]
    [InlineData("{0{1}x", "x", 1)]
    [InlineData("{0}}x", "x", 1)]
    [InlineData("tab\there", "tabhere", 0)]
    public void FontSupportsLanguage_Phrase_ChecksOnlyTheDrawnCharacters(string phrase, string asked, int braceWarnings)
    {
        // A JSON string may not contain a raw tab, so it is written as an escape and becomes a tab
        // again when read.
        var service = StartService(OnePhrase(phrase.Replace("\t", "\\t")));
        var font = new CountingFont("Counting");

        Assert.True(service.FontSupportsLanguage(font, service.ActiveLanguage));

        Assert.Equal(asked, font.AskedText);
        Assert.Equal(braceWarnings, Lines(ConsoleLevel.Warning).Count(l => l == $"Incorrect curly brackets sequence in phrase '{phrase}'"));
    }

    [Fact]
    public void FontSupportsLanguage_MissingGlyph_IsFalseWarnsOnceAndIsNeverScannedAgain()
    {
        var service = StartService(OnePhrase("abc"));
        var font = new CountingFont("Counting", 'b');

        Assert.False(service.FontSupportsLanguage(font, service.ActiveLanguage));
        // The scan stops at the first missing glyph, so c is not looked up.
        Assert.Equal("ab", font.AskedText);
        Assert.Contains("Unsupported character 'b' (98) in text \"abc\"", Lines(ConsoleLevel.Warning));

        // Emptying the record lets the later Assert.Empty prove that both following calls used the
        // stored answer.
        font.Asked.Clear();
        Assert.False(service.FontSupportsLanguage(font, service.ActiveLanguage));
        Assert.Same(FontUtility.DefaultFont, service.ValidateFontForCurrentLanguage(font));
        Assert.Same(Fonts.Default, Assert.IsType<EngineFontGlyphs>(FontUtility.DefaultFont).Font);
        Assert.Empty(font.Asked);

        // Another language of the same font is scanned on its own.
        Assert.True(service.ValidateFont(font, "German"));
        Assert.Equal("Straße", font.AskedText);
    }

    [Fact]
    public void FontSupportsLanguage_FontConfiguredAsUnable_IsFalseWithoutAScan()
    {
        // The lower-case "english" must match the language "English". The entry applies to the
        // font "Counting" alone, so "Other" is scanned and passes.
        var service = StartService(OnePhrase("abc", unsupportedFor: "english"));
        var font = new CountingFont("Counting");
        Assert.False(service.FontSupportsLanguage(font, service.ActiveLanguage));
        Assert.Empty(font.Asked);
        Assert.True(service.FontSupportsLanguage(new CountingFont("Other"), service.ActiveLanguage));
    }

    [Fact]
    public void FontSupportsLanguage_NullArguments_AreReportedAndFalse()
    {
        var service = StartService(OnePhrase("abc"));
        Assert.False(service.FontSupportsLanguage(new CountingFont("Counting"), null));
        Assert.False(service.FontSupportsLanguage(null!, service.ActiveLanguage));
        // Null arguments are reported, not thrown, and the answer is false. The parameter names
        // come in the order of the two calls.
        Assert.Equal(new[] { "language", "font" }, Reported.OfType<ArgumentException>().Select(e => e.ParamName));
    }

    [Fact]
    public void ValidateFontForCurrentLanguage_SupportingFont_IsKept()
    {
        var service = StartService(OnePhrase("abc"));
        var font = new CountingFont("Counting");
        Assert.Same(font, service.ValidateFontForCurrentLanguage(font));
    }

    [Fact]
    public void EngineFontGlyphs_SameFont_IsOneGlyphSourceAnsweringFromTheFont()
    {
        var font = new FixedMetricFont("Fixed").WithMissing('x');
        var glyphs = EngineFontGlyphs.Of(font);
        Assert.Same(glyphs, EngineFontGlyphs.Of(font));
        Assert.Equal(("Fixed", true, false), (glyphs.Name, glyphs.HasCharacter('a'), glyphs.HasCharacter('x')));
    }

    /// <summary>
    /// A configured name wins over the table, as de-AT shows. An unknown one gives the invariant
    /// culture, not the table's de-DE, and so does a language missing from the table.
    /// </summary>
    [Theory]
    // identifier, configured culture, expected culture ("" is the invariant culture)
    [InlineData("Turkish", "", "tr-TR")]
    [InlineData("German", "", "de-DE")]
    [InlineData("Norwegian", "", "nb-NO")]
    [InlineData("German", "de-AT", "de-AT")]
    [InlineData("German", "xx-NOPE", "")]
    [InlineData("Hungarian", "", "")]
    [InlineData("", "", "")]
    public void Culture_WithoutAConfiguredName_ComesFromTheTableNeverFromTheMachine(string name, string configured, string expected)
    {
        var machine = CultureInfo.CurrentCulture;
        // With en-US as the current culture, a fallback to the machine's culture would show up as
        // "en-US" instead of the expected name.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var language = new Language(name, name, cultureInfoName: configured);
            Assert.Equal(expected, language.CultureInfo.Name);
            Assert.Same(language.CultureInfo, language.CultureInfo);
            // CultureInfoName follows other rules than CultureInfo: it returns the configured name
            // even if it is unknown, and the current culture's name if none is configured.
            Assert.Equal(configured.Length > 0 ? configured : "en-US", language.CultureInfoName);
        }
        finally
        {
            CultureInfo.CurrentCulture = machine;
        }
    }

    [Fact]
    public void Culture_TurkishWithoutAConfiguredName_UpperCasesTheDottedI()
    {
        var turkish = new Language("Turkish", "Türkçe");
        Assert.Equal("İSTANBUL", "istanbul".ToUpper(turkish.CultureInfo));
        // Klingon has no table entry and gets the invariant culture, where i becomes a plain I.
        Assert.Equal("ISTANBUL", "istanbul".ToUpper(new Language("Klingon", "").CultureInfo));
    }
}
