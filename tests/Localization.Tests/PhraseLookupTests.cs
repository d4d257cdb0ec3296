/*
 * Covers looking up phrases by key and language, filling their placeholders, and what comes back
 * when something is missing. A lookup without a result still returns text, normally the key
 * itself, and the Try variants also report whether a phrase was found. Phrases are read from the
 * configuration in Core.Config, under the language's name in lower case. Each test therefore
 * starts a service on the shared two-language configuration or on one of its own, then compares
 * texts and console lines.
 */
using Engine;
using Tessivar.Localization;
using Tessivar.Serialization.Json;
using Xunit;

namespace LocalizationTests;

public sealed class PhraseLookupTests : LocalizationTestBase
{
    /// <summary>
    /// Only English is configured here, so rows that ask for debug texts can use English or no
    /// language.
    /// </summary>
    const string DebugTexts = """
        { "localization": {
            "returnDebugInfoInLocalizedStrings": true,
            "languages": [ { "name": "English" } ],
            "languageTranslationsCollection": { "english": { "greeting": "Hello" } } } }
        """;

    /// <summary>
    /// Keys are matched exactly: "Greeting" is not "greeting", and "greeting/x" is simply a missing
    /// key although slashes separate levels in configuration paths. With debug texts on, the
    /// fallback says what was missing in place of the bare key.
    /// </summary>
    [Theory]
    // key, language ("-": none), debug texts, expected text, found
    [InlineData("greeting", "English", false, "Hello", true)]
    [InlineData("greeting", "German", false, "Hallo", true)]
    [InlineData("missing", "English", false, "missing", false)]
    [InlineData("missing", "English", true, "key not found in lang English / missing", false)]
    [InlineData("", "English", false, "", false)]
    [InlineData("", "English", true, "key is empty", false)]
    [InlineData("greeting", "-", false, "greeting", false)]
    [InlineData("greeting", "-", true, "language is null / greeting", false)]
    [InlineData("Greeting", "English", false, "Greeting", false)]
    [InlineData("greeting/x", "English", false, "greeting/x", false)]
    public void TryGetString_KeyAndLanguage_GiveThePhraseOrTheFallbackText(string key, string language, bool debug, string expected, bool found)
    {
        var service = StartService(debug ? DebugTexts : TwoLanguages);
        // Single throws when the name is not there, so a mistyped language fails the row and does
        // not slip into the null path.
        var lang = language == "-" ? null : service.GetAllLanguages().Single(l => l.Name == language);

        Assert.Equal(found, service.TryGetString(key, lang, out var text));
        Assert.Equal(expected, text);
        // GetString has to return the same fallback text that TryGetString gives through its out
        // parameter.
        Assert.Equal(expected, service.GetString(key, lang));
    }

    [Fact]
    public void GetString_MissingKeyOrLanguage_LogsWhatWasMissing()
    {
        var service = StartService();

        service.GetString("missing");
        // The cast picks the overload taking a language; another one takes a string identifier.
        service.GetString("greeting", (ILanguage?)null);
        service.TryGetStringFormat("greeting", out _, "x");

        Assert.Contains("Key 'missing' not found in localization data for 'English'", Lines(ConsoleLevel.Warning));
        Assert.Contains("Language passed to 'TryGetString' is null.", Lines(ConsoleLevel.Warning));

        // A lookup while not playing is quiet about missing keys.
        Console.Clear();
        // The console was cleared just before, as the warnings logged above would otherwise fail
        // the emptiness check.
        AppInfo.IsPlaying = false;
        Assert.Equal("missing", service.GetString("missing"));
        Assert.Empty(Lines(ConsoleLevel.Warning));
    }

    [Fact]
    public void GetString_BeforeTheStart_TakesTheNullLanguagePath()
    {
        // The configuration holds the phrases, but the service is never initialised and so has no
        // active language. The formatting variant then returns false and the key, with its values
        // unused.
        UseConfig(TwoLanguages);
        var service = new LocalizationService();
        Assert.Equal("greeting", service.GetString("greeting"));
        Assert.False(service.TryGetStringFormat("distance", out var text, "5", "Berlin"));
        Assert.Equal("distance", text);
        Assert.Contains("Language passed to 'TryGetStringFormat' is null.", Lines(ConsoleLevel.Warning));
    }

    [Fact]
    public void GetString_ByIdentifier_FindsTheLanguageIgnoringCase()
    {
        var service = StartService();
        Assert.Equal("Hallo", service.GetString("greeting", "german"));
        // Klingon is configured but unsupported, so it acts like no language and the key comes
        // back.
        Assert.Equal("greeting", service.GetString("greeting", "Klingon"));
        Assert.True(service.TryGetString("greeting", "GERMAN", out var text));
        Assert.Equal("Hallo", text);
    }

    [Fact]
    public void Lookup_CapitalisedLanguageSubTree_FindsNothing()
    {
        // The subtree is looked up as "english" and names are compared by case, so the phrases
        // under "English" are not reached by either call.
        var service = StartService("""
            { "localization": {
                "languages": [ { "name": "English" } ],
                "languageTranslationsCollection": { "English": { "greeting": "Hello" } } } }
            """);
        Assert.Equal("greeting", service.GetString("greeting"));
        Assert.Empty(service.GetAllStrings());
    }

    [Fact]
    public void GetStringFormat_Placeholders_AreFilledInTheActiveLanguage()
    {
        var service = StartService();
        Assert.Equal("12 km to Berlin", service.GetStringFormat("distance", "12", "Berlin"));
        service.SetActiveLanguage("German");
        Assert.Equal("12 km bis Berlin", service.GetStringFormat("distance", "12", "Berlin"));
        // A phrase without placeholders ignores extra values; a missing key is not formatted.
        Assert.Equal("Hallo", service.GetStringFormat("greeting", "x"));
        // The missing key holds a placeholder itself, which shows that the fallback skips
        // formatting: the result is not "missing x".
        Assert.Equal("missing {0}", service.GetStringFormat("missing {0}", "x"));
    }

    /// <summary>
    /// The first row asks for a second value that is not given and the second never closes its
    /// brace. The last has one placeholder and one value, so its padding width alone is what gets
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("{0} and {1}")]
    [InlineData("{0")]
    [InlineData("{0,1000}{1,1000}")]
    [InlineData("{0,999999}")]
    public void GetStringFormat_PhraseThatDoesNotFitOrPadsTooFar_ThrowsFormatException(string phrase)
    {
        var service = StartService($$"""
            { "localization": { "languages": [ { "name": "English" } ],
                "languageTranslationsCollection": { "english": { "p": "{{phrase}}" } } } }
            """);
        Assert.Throws<FormatException>(() => service.GetStringFormat("p", "only one"));
        // False is kept for a missing key or language. A phrase that cannot be formatted throws
        // here too, while LocalizedText catches this and shows the unformatted text.
        Assert.Throws<FormatException>(() => service.TryGetStringFormat("p", out _, "only one"));
    }

    [Fact]
    public void GetStringFormat_ModestPadding_IsKept()
    {
        // This raw string inserts nothing, so the double braces reach the formatter, which turns
        // them into single ones. "ab" is padded on the left to five characters and on the right to
        // three.
        var service = StartService("""
            { "localization": { "languages": [ { "name": "English" } ],
                "languageTranslationsCollection": { "english": { "p": "[{0,5}][{0,-3}]{{x}}" } } } }
            """);
        Assert.Equal("[   ab][ab ]{x}", service.GetStringFormat("p", "ab"));
    }

    [Fact]
    public void GetAllStrings_LanguagesAndMissingTrees_GiveThePhrasesInOrderOrNothing()
    {
        var service = StartService();
        // The order is that of the configuration. A null or unconfigured language gives an empty
        // sequence and no exception.
        Assert.Equal(new[] { "Hello", "{0} km to {1}", "{0} and {1}" }, service.GetAllStrings());
        Assert.Equal(new[] { "Hallo", "{0} km bis {1}", "{0} und {1}" }, service.GetAllLocales("German"));
        Assert.Empty(service.GetAllStrings(null));
        Assert.Empty(service.GetAllLocales("Hungarian"));

        // The language can start without any phrases; lookups then fall back to the key.
        var noPhrases = StartService("""{ "localization": { "languages": [ { "name": "English" } ] } }""");
        Assert.Equal("English", noPhrases.ActiveLanguage?.Name);
        Assert.Empty(noPhrases.GetAllStrings());
        Assert.Equal("greeting", noPhrases.GetString("greeting"));
        Assert.Equal("greeting", noPhrases.GetStringFormat("greeting", "x"));
    }

    [Fact]
    public void Lookup_ConfigurationPatch_ServesThePatchedPhraseAtOnce()
    {
        var service = StartService();
        // The patch replaces one phrase and adds another without a restart. This holds only while
        // the service reads the live configuration; copies made at the start would still answer
        // "Hello".
        Core.Config!.Update(Json.GetPropertyTreeFromJson(
            """{ "localization": { "languageTranslationsCollection": { "english": { "greeting": "Howdy", "new": "Fresh" } } } }"""));
        Assert.Equal("Howdy", service.GetString("greeting"));
        Assert.Equal("Fresh", service.GetString("new"));
    }
}
