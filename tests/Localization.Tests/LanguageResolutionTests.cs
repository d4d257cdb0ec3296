/*
 * Checks which language a localization service starts in, given the device culture, the configured
 * languages, the default and a stored choice, and how device cultures map to the language
 * enumeration. Node builds a small configuration, UseDevice starts a world with the wanted
 * culture, and StartService runs the initialisation whose results are asserted through the active
 * language, the console lines and the stored property. The choice is made while the service
 * initialises, so the device, the data service and the exception policy must be in place before
 * StartService is called.
 */
using Engine;
using Tessivar;
using Tessivar.Localization;
using Tessivar.Serialization.Json;
using Xunit;

namespace LocalizationTests;

public sealed class LanguageResolutionTests : LocalizationTestBase
{
    /// <summary>A node with the languages (a leading "!" marks one unsupported) and no phrases.</summary>
    static string Node(string languages, string defaultLanguage, bool forceDefault = false)
    {
        // The mark is cut off by the range, so "English,!German" gives a plain English entry and a
        // German one with isSupported false. Entries without the mark leave isSupported out and so
        // rely on its default. An empty string gives no entries.
        var entries = languages.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(l => l.StartsWith('!')
            ? $$"""{ "name": "{{l[1..]}}", "isSupported": false }"""
            : $$"""{ "name": "{{l}}" }""");
        // With two dollar signs a single brace is plain JSON and only double braces insert a
        // value. The flag is spelled out because a bool formats as "True", which is not valid
        // JSON.
        return $$"""
            { "localization": {
                "defaultLanguage": "{{defaultLanguage}}",
                "forceDefaultLanguage": {{(forceDefault ? "true" : "false")}},
                "languages": [ {{string.Join(", ", entries)}} ] } }
            """;
    }

    /// <summary>
    /// The rows walk down the fallback: a usable saved language, the device language, the default,
    /// an English variant, then the first configured one. A saved name that is unknown or
    /// unsupported leads to the default and not back to the device: with de-DE, German configured
    /// and "Klingon" saved, the result is English. The "english,german" row shows that matching
    /// ignores case, with the active language keeping its configured spelling while the identifier
    /// stays "English".
    /// </summary>
    [Theory]
    // device, configured languages, default, saved (null: no data service), expected active, expected stored
    [InlineData("de-DE", "English,German", "English", null, "German", "German")]
    [InlineData("hu-HU", "English,German", "English", null, "English", "English")]
    [InlineData("hu-HU", "German,AmericanEnglish,English", "Hungarian", null, "AmericanEnglish", "AmericanEnglish")]
    [InlineData("hu-HU", "German,French", "Hungarian", null, "German", "German")]
    // The default comes before the English and the first language even when it is not English.
    [InlineData("hu-HU", "English,German", "German", null, "German", "German")]
    [InlineData("hu-HU", "French,English,German", "German", null, "German", "German")]
    [InlineData("de-DE", "English,!German", "English", null, "English", "English")]
    [InlineData("de-DE", "English,German", "Nope", null, "German", "German")]
    [InlineData("en-US", "english,german", "English", null, "english", "English")]
    [InlineData("zh-TW", "English,ChineseSimplified,ChineseTraditional", "English", null, "ChineseTraditional", "ChineseTraditional")]
    [InlineData("nb-NO", "English,Norwegian", "English", null, "Norwegian", "Norwegian")]
    [InlineData("de-DE", "English,German,French", "English", "French", "French", "French")]
    [InlineData("de-DE", "English,German,French", "English", "Klingon", "English", "English")]
    [InlineData("de-DE", "English,!German,French", "English", "German", "English", "English")]
    public void Initialize_DeviceSavedAndDefault_ChooseTheStartLanguageByFallback(
        string device, string languages, string defaultLanguage, string? saved, string expected, string expectedStored)
    {
        UseDevice(device);
        MemoryDataService? data = null;
        if (saved is not null)
        {
            data = new MemoryDataService();
            // Asking for the property with a default value puts the saved choice into the store,
            // where it is found under "local/" plus the property key.
            data.GetStringProperty("local", LocalizationService.SavedLanguagePropertyKey, saved);
            Core.Data = data;
        }

        var service = StartService(Node(languages, defaultLanguage));

        Assert.Equal(expected, service.ActiveLanguage?.Name);
        // An unusable saved value is also replaced in the store: the "Klingon" row ends with
        // "English" stored.
        if (data is not null) Assert.Equal(expectedStored, data.Properties["local/" + LocalizationService.SavedLanguagePropertyKey].Value);
        Assert.Contains($"Language identifier after fallback: '{expectedStored}'.", Lines(ConsoleLevel.Info));
        Assert.Contains($"Starting localization with language identifier '{expectedStored}'.", Lines(ConsoleLevel.Info));
        Assert.Empty(Lines(ConsoleLevel.Error));
    }

    [Fact]
    public void Initialize_ForceDefaultLanguage_IgnoresTheDeviceButASavedChoiceStillWins()
    {
        UseDevice("de-DE");
        var service = StartService(Node("English,German,French", "English", forceDefault: true));
        Assert.Equal("English", service.ActiveLanguage?.Name);
        // German is configured and matches the device, so only the forced default can explain
        // English here.
        Assert.Contains("Resolved initial language identifier: 'English'.", Lines(ConsoleLevel.Info));

        // The flag takes only the device language out of the choice. A second service, started
        // with French in the store, still opens in French.
        var data = new MemoryDataService();
        data.GetStringProperty("local", LocalizationService.SavedLanguagePropertyKey, "French");
        Core.Data = data;
        Assert.Equal("French", StartService(Node("English,German,French", "English", forceDefault: true)).ActiveLanguage?.Name);
    }

    [Fact]
    public void Initialize_FirstStartWithDataService_StoresTheDeviceLanguageAndLaterChanges()
    {
        UseDevice("fr-FR");
        var data = new MemoryDataService();
        Core.Data = data;
        var service = StartService(Node("English,French,German", "English"));
        // This keeps the property object and not its text, so the last assertion sees what
        // SetActiveLanguage wrote without looking the property up again.
        var stored = data.Properties["local/" + LocalizationService.SavedLanguagePropertyKey];
        Assert.Equal("French", stored.Value);

        service.SetActiveLanguage("German");
        Assert.Equal("German", stored.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Initialize_OnlyUnsupportedLanguages_CompletesWithoutALanguageAndNothingEscapes(bool throwingDiagnostics)
    {
        UseDevice("de-DE");
        // With this policy a reported error is really thrown, so the second run passes only if
        // initialisation lets none escape. Dispose deinitialises the policy again.
        if (throwingDiagnostics) Exceptions.Initialize(Json.GetPropertyTreeFromJson("""{"throwExceptions":"true"}"""));

        // StartService itself asserts IsInitialized, which is the check that the start completes
        // without a language.
        var service = StartService(Node("!English,!German", "English"));

        Assert.Null(service.ActiveLanguage);
        Assert.Empty(service.GetAllLanguages());
        Assert.Contains("Language to set is null, or the used language identifier is incorrect and the language is not defined in Config", Lines(ConsoleLevel.Error));
        Assert.Equal("greeting", service.GetString("greeting"));
    }

    [Fact]
    public void Initialize_NoLanguagesOrNoNode_CompletesWithDefaultsOrNoLanguage()
    {
        // An empty list is taken as it stands and gives no language, unlike a missing node, which
        // brings in the defaults. The log is checked before the second start because that one does
        // have a language to resolve.
        var empty = StartService("""{ "localization": { "languages": [] } }""");
        Assert.Null(empty.ActiveLanguage);
        Assert.DoesNotContain(Lines(ConsoleLevel.Info), l => l.StartsWith("Resolved initial language", StringComparison.Ordinal));

        // Without the node, its defaults configure English alone.
        var defaults = StartService("{}");
        Assert.Equal("English", defaults.ActiveLanguage?.Name);
        Assert.Equal(new[] { "English" }, defaults.GetAllLanguageNames());
    }

    [Fact]
    public void GetLanguage_UnsupportedAndUnknown_AreNullWithTheirLogLines()
    {
        var service = StartService();

        // Index 1 is German, as the list follows the configuration. The lookup ignores case and
        // hands out the same instance as the list.
        Assert.Same(service.GetAllLanguages()[1], service.GetLanguage("GERMAN"));
        Assert.Null(service.GetLanguage("Klingon"));
        Assert.Null(service.GetLanguage("Hungarian"));

        // Both lookups give null, but the log tells them apart: a configured, unsupported language
        // is a warning, one absent from the configuration an error.
        Assert.Contains("Language `Klingon` is in config, but is unsupported.", Lines(ConsoleLevel.Warning));
        Assert.Contains("There's no language with identifier: 'Hungarian' in the Localization Config Node.", Lines(ConsoleLevel.Error));
        Assert.Equal(new[] { "English", "German" }, service.GetAllLanguageNames());
    }

    /// <summary>
    /// The name "Chinese" is not enough, so the culture picks the script: zh-CN is simplified,
    /// zh-Hant-TW and zh-HK are traditional. Names without a counterpart give Unknown, and so does
    /// "42", which plain enum parsing would accept as a number.
    /// </summary>
    [Theory]
    [InlineData("German", "de-DE", "German")]
    [InlineData("Arabic", "ar-EG", "Arabic")]
    [InlineData("Chinese", "zh-CN", "ChineseSimplified")]
    [InlineData("Chinese", "zh-Hant-TW", "ChineseTraditional")]
    [InlineData("Chinese", "zh-HK", "ChineseTraditional")]
    [InlineData("Norwegian Bokmål", "nb-NO", "Norwegian")]
    [InlineData("Croatian", "hr-HR", "SerboCroatian")]
    [InlineData("Persian", "fa-IR", "Unknown")]
    [InlineData("", "", "Unknown")]
    [InlineData("42", "", "Unknown")]
    public void DeviceLanguage_SystemLanguageName_MapsToTheEnumeration(string systemLanguage, string culture, string expected) =>
        Assert.Equal(expected, DeviceLanguages.FromSystem(systemLanguage, culture).ToString());

    [Theory]
    [InlineData("fr-FR", DeviceLanguage.French)]
    [InlineData("zh-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("he-IL", DeviceLanguage.Hebrew)]
    public void DeviceLanguage_Current_FollowsTheDesktopCulture(string culture, DeviceLanguage expected)
    {
        // The culture is stored with an underscore, "zh_TW" for "zh-TW", so the mapping has to
        // cope with the device's own spelling.
        UseDevice(culture);
        Assert.Equal(expected, DeviceLanguages.Current);
    }
}
