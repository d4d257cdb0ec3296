/*
 * Checks how the device locale read through Java becomes a culture and a region, and how the
 * culture's language picks the privacy and terms URLs. Tests set the locale in S.Settings, call
 * SystemLocaleProvider.Initialize, then start Core with a metadata node and ask the metadata
 * service. SystemLocaleProvider holds its result statically, so a second Initialize works on top
 * of what the first one read. The last two tests work on configuration nodes directly, without
 * starting Core.
 */
using System.Globalization;
using Platform;
using Tessivar.Metadata;
using Tessivar.Metadata.Configuration;
using Xunit;

namespace Privacy.Tests;

/// <summary>The device locale from the Java stand-in, the URLs chosen by it, the store identifier and the build info.</summary>
public sealed class MetadataTests : PrivacyTestBase
{
    /// <summary>
    /// Marks table cells whose value depends on the machine running the test; the assertions
    /// replace it with the current culture or region name.
    /// </summary>
    const string Current = "(current)";

    /// <summary>
    /// Holds members without outer braces, because StartCore adds them. FR is written in upper case
    /// to show that matching ignores case, and its empty terms URL shows that a matched entry is
    /// used as it stands.
    /// </summary>
    const string MetadataNode = """
        "core_applicationMetadata": {
            "termsOfServiceUrl": "https://example.org/terms",
            "privacyPolicyUrl": "https://example.org/privacy",
            "localizedUrls": [
                { "isoLanguageCode": "de", "privacyPolicyUrl": "https://example.org/de/privacy", "termsOfServiceUrl": "https://example.org/de/terms" },
                { "isoLanguageCode": "FR", "privacyPolicyUrl": "https://example.org/fr/privacy", "termsOfServiceUrl": "" }
            ]
        }
        """;

    IApplicationMetadataService Metadata => Service<IApplicationMetadataService>();

    /// <summary>
    /// The encoding suffix is dropped, and the URL match uses the language alone, so de_AT finds
    /// the de entry. Spanish has no entry and gets the general URLs. French gets an empty terms URL
    /// rather than the general one. C.UTF-8 counts as en-US, and plain fr has no region, so the
    /// current one applies.
    /// </summary>
    public static TheoryData<string?, string, string, string, string> Locales => new()
    {
        // device locale (null: "getDefault" answers null) → culture, region, privacy URL, terms URL
        { "fr_FR.UTF-8", "fr-FR", "FR", "https://example.org/fr/privacy", "" },
        { "de_AT", "de-AT", "AT", "https://example.org/de/privacy", "https://example.org/de/terms" },
        { "es_ES", "es-ES", "ES", "https://example.org/privacy", "https://example.org/terms" },
        { "fr", "fr", Current, "https://example.org/fr/privacy", "" },
        { "C.UTF-8", "en-US", "US", "https://example.org/privacy", "https://example.org/terms" },
        { null, Current, Current, "https://example.org/privacy", "https://example.org/terms" },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void DeviceLocale_GivesCultureRegionAndTheUrlsOfItsLanguage(string? locale, string culture, string region, string privacy, string terms)
    {
        if (locale is null) S.Settings.LocaleDefaultIsNull = true;
        else S.Settings.Locale = locale;

        // Runs before Core starts, the same order the boot hooks keep.
        SystemLocaleProvider.Initialize();
        StartCore(MetadataNode);

        Assert.Equal(culture == Current ? CultureInfo.CurrentCulture.Name : culture, SystemLocaleProvider.CultureInfo.Name);
        Assert.Equal(region == Current ? RegionInfo.CurrentRegion.Name : region, SystemLocaleProvider.RegionInfo.Name);
        Assert.Equal(privacy, Metadata.GetPrivacyPolicyUrl());
        Assert.Equal(terms, Metadata.GetTermsOfServiceUrl());
        // The Java locale object is needed just for reading, so no handle to it may stay open, not
        // even after a null answer.
        Assert.DoesNotContain(S.OpenHandles, h => h.Contains(SystemLocaleProvider.LocaleJavaClass));
    }

    /// <summary>
    /// Engine culture and device locale disagree on purpose. Both the URL and the active language
    /// must follow the device, otherwise a player could see German text with English addresses or
    /// the reverse.
    /// </summary>
    [Fact]
    public void DeviceLocale_OneSourceGivesTheLanguageAndTheAddresses()
    {
        // The engine's own culture says English; the device (Java's default locale) says German.
        Restart(World.Options with { SystemCulture = CultureInfo.GetCultureInfo("en-US") });
        S.Settings.Locale = "de_DE";
        SystemLocaleProvider.Initialize();

        // The text starts with a comma because it is appended to MetadataNode, and the two
        // together form the members of one JSON object.
        StartCore(MetadataNode + """
            , "localization": {
                "defaultLanguage": "English",
                "languages": [
                  { "name": "English", "translatedName": "English", "cultureInfoName": "en-US" },
                  { "name": "German", "translatedName": "Deutsch", "cultureInfoName": "de-DE" }
                ]
              }
            """);

        Assert.Equal("https://example.org/de/privacy", Metadata.GetPrivacyPolicyUrl());
        Assert.Equal("German", Core.Localization!.ActiveLanguage!.Name);
    }

    [Fact]
    public void BootSequence_ReadsTheDeviceLocaleBeforeTheFacadeStarts()
    {
        S.Settings.Locale = "fr_FR";
        var names = Tessivar.Hosting.CoreBootstrap.LoadHooks.OrderBy(h => h.Order).Select(h => h.Name).ToList();
        // The pattern stores the index in i once it is known to be zero or more. A missing facade
        // hook gives -1, and since i cannot be below that, the check fails for either missing
        // name.
        Assert.True(names.IndexOf("device locale") is >= 0 and var i && i < names.IndexOf("SDK facade"), string.Join(", ", names));

        Tessivar.Hosting.CoreBootstrap.OnApplicationLoaded();

        Assert.Equal("fr-FR", SystemLocaleProvider.CultureInfo.Name);
    }

    /// <summary>
    /// Language and region are read separately. The second Initialize fails on getLanguage, so the
    /// culture stays de-DE from the first, while the region still moves on to FR.
    /// </summary>
    [Fact]
    public void FailingJavaLocale_KeepsTheCultureReadBeforeAndReleasesTheHandles()
    {
        S.Settings.Locale = "de_DE";
        SystemLocaleProvider.Initialize();
        S.Settings.Locale = "fr_FR";
        // Set after the first Initialize, so that there is an earlier culture to keep.
        S.Modes.Set(SystemLocaleProvider.LocaleJavaClass, "getLanguage", JavaMode.Fail("java.lang.RuntimeException: locale service died"));

        SystemLocaleProvider.Initialize();

        Assert.Equal("de-DE", SystemLocaleProvider.CultureInfo.Name);
        Assert.Equal("FR", SystemLocaleProvider.RegionInfo.Name);
        Assert.Contains(Console.Texts(Engine.ConsoleLevel.Error), e => e.StartsWith("SystemLocaleProvider could not read the device locale"));
        Assert.DoesNotContain(S.OpenHandles, h => h.Contains(SystemLocaleProvider.LocaleJavaClass));
    }

    [Fact]
    public void WithoutLocalizedUrlsOrWithoutTheNode_TheNodeDefaultsOrEmpty()
    {
        S.Settings.Locale = "de_DE";
        SystemLocaleProvider.Initialize();

        StartCore(""" "core_applicationMetadata": { "termsOfServiceUrl": "https://example.org/terms", "privacyPolicyUrl": "https://example.org/privacy" } """);
        Assert.Equal("https://example.org/privacy", Metadata.GetPrivacyPolicyUrl());
        Assert.Equal("https://example.org/terms", Metadata.GetTermsOfServiceUrl());
        Assert.Equal(TestIdentifier, Metadata.StoreApplicationIdentifier);
        // Stops the running Core and clears the configuration cache, so that the next start reads
        // the new text.
        ForgetCore();

        // The configuration is valid but has no metadata node, and the URLs come back as empty
        // strings rather than null.
        StartCore(""" "unrelated": {} """);
        Assert.Equal("", Metadata.GetPrivacyPolicyUrl());
        Assert.Equal("", Metadata.GetTermsOfServiceUrl());
    }

    /// <summary>
    /// The date string goes into the info text as given, while the DateTime is stored separately
    /// and must parse back under the invariant culture to the same value, whatever culture the
    /// machine uses.
    /// </summary>
    [Fact]
    public void UpdateBuildInfo_FormatsTheInfoTextAndKeepsAnInvariantDate()
    {
        var node = new BuildInfoConfigNode();
        var date = new DateTime(2024, 1, 2, 13, 45, 0);

        node.UpdateBuildInfo("Game", "1.2", 34, "2024-01-02", date);

        Assert.Equal("Game (1.2 build:34 (2024-01-02))", node.infoString);
        Assert.Equal("1.2", node.version);
        Assert.Equal(34, node.build);
        Assert.Equal(date, DateTime.Parse(node.dateTimeText, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The return value tells whether the node was changed: true when the former endpoint was
    /// replaced by the default, false when a custom address was left alone.
    /// </summary>
    [Fact]
    public void UpgradeVersion_ReplacesOnlyTheFormerEndpoint()
    {
        var old = new ApplicationMetadataConfigNode { advertisingAttributionReportEndpoint = ApplicationMetadataConfigNode.FormerAdvertisingAttributionReportEndpoint };
        var custom = new ApplicationMetadataConfigNode { advertisingAttributionReportEndpoint = "https://reports.example.org/own" };

        Assert.True(old.UpgradeVersion());
        Assert.Equal(ApplicationMetadataConfigNode.DefaultAdvertisingAttributionReportEndpoint, old.advertisingAttributionReportEndpoint);
        Assert.False(custom.UpgradeVersion());
        Assert.Equal("https://reports.example.org/own", custom.advertisingAttributionReportEndpoint);
    }
}
