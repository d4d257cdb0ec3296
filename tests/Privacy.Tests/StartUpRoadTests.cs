/*
 * Starts the core from the shipped configuration and follows the privacy services until their
 * asynchronous answers have arrived; a second test checks the legal URLs in the same
 * configuration. The first test seeds the remote values and the locale, starts the core, then
 * waits for one result at a time with RunUntilSettled, so a later step can rely on the state an
 * earlier one reached. Its last part expects a different outcome depending on whether the consent
 * view type exists at run time. The second test reads the JSON directly and needs no running core.
 */
using System.Text.Json;
using Tessivar;
using Tessivar.Advertisements;
using Tessivar.AdvertisingId;
using Tessivar.Firebase;
using Tessivar.Metadata;
using Tessivar.Privacy;
using Tessivar.Utility;
using Xunit;

namespace Privacy.Tests;

/// <summary>The road the game needs: the shipped configuration with the default stand-ins.</summary>
public sealed class StartUpRoadTests : PrivacyTestBase
{
    [Fact]
    public void ShippedConfig_StartsEveryPrivacyServiceAndTheirAnswersArrive()
    {
        // Values and locale are put in place before start-up. Both remote values are JSON strings
        // and must come back unchanged, and de_DE is what the /de/ check on the policy URL rests
        // on.
        Directory.CreateDirectory(S.Files.Folder);
        File.WriteAllText(S.Files.RemoteConfigFile, """{ "LEVEL_TIME": "30", "BANNER_ON": "TRUE" }""");
        S.Settings.Locale = "de_DE";
        SystemLocaleProvider.Initialize();

        StartCoreWithShippedConfig();

        ICoreService[] services =
        {
            Service<IConsentService>(), Service<IFirebaseService>(), Service<IFirebaseRemoteConfigService>(),
            Service<IFirebaseCrashlyticsService>(), Service<IAdvertisingIdService>(), Service<IAdvertisementsService>(),
            Service<IApplicationMetadataService>(),
        };
        // Checked straight after start-up without waiting: a service has to count as initialized
        // before its answers arrive. The type name is the failure message, so a failure tells
        // which service is missing.
        Assert.All(services, s => Assert.True(s.IsInitialized, s.GetType().Name));

        // The automatic consent ask fetches the advertising identifier first.
        var adId = Service<IAdvertisingIdService>();
        // This only polls the cached status; the automatic consent ask is what has to move it away
        // from Unknown.
        RunUntilSettled("the advertising-id status is known", () => adId.GetCachedConsentStatus() != ConsentStatus.Unknown);
        Assert.Equal(ConsentStatus.Granted, Service<IConsentService>().GetConsentStatus(ConsentType.AdvertisingIdentifier));
        var info = adId.GetAdvertisingIdInfoAsync();
        RunUntilSettled("the identifier arrives", () => info.IsCompleted);
        Assert.Equal(S.AdvertisingId.Id, Completed(info).Id);

        var firebase = Service<IFirebaseService>();
        RunUntilSettled("the analytics instance id arrives", () => firebase.AppInstanceId is not null);

        var remote = Service<IFirebaseRemoteConfigService>();
        // Two separate stages: the fetch is requested once the library is ready, and the values
        // are read only after the fetch has loaded them.
        RunUntilSettled("the remote-config library is ready", () => remote.IsRemoteConfigInitialized);
        remote.FetchRemoteConfig();
        RunUntilSettled("the remote values arrive", () => remote.IsRemoteConfigLoaded);
        Assert.Equal("30", remote.RemoteConfig["LEVEL_TIME"]);
        Assert.Equal("TRUE", remote.RemoteConfig["BANNER_ON"]);

        var metadata = Service<IApplicationMetadataService>();
        Assert.StartsWith("https://", metadata.GetPrivacyPolicyUrl());
        Assert.Contains("/de/", metadata.GetPrivacyPolicyUrl());

        var consent = Service<IConsentService>();
        // Looking the type up by name lets the test compile without it and choose its expectations
        // at run time.
        if (ReflectionUtility.GetType("Tessivar.Privacy.PrivacyPolicyView") is not null)
        {
            // With the consent views built, the headless popup accepts itself and analytics is answered.
            RunUntilSettled("the analytics consent is answered", () => consent.GetConsentStatus(ConsentType.Analytics) != ConsentStatus.Unknown);
            Assert.Equal(ConsentStatus.Granted, consent.GetConsentStatus(ConsentType.Analytics));
            firebase.LogEvent("LEVEL_1_STARTED");
            // The log is read right after LogEvent, so the event must be in the file when that
            // call returns. The quotes make the match cover the whole name, not part of a longer
            // one.
            Assert.Contains("\"LEVEL_1_STARTED\"", File.ReadAllText(S.Files.AnalyticsLog));
            Assert.Empty(Errors);
        }
        else
        {
            // Until then the automatic ask can only report the missing views.
            Assert.All(Errors, e => Assert.True(
                e.Contains("consent view type 'Tessivar.Privacy.") || e.Contains("unable to ask for consent of type"), e));
        }
    }

    [Fact]
    public void ShippedConfig_LegalUrlsAreHttpsAndNeverEmpty()
    {
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Core", "config.json")));
        var node = config.RootElement.GetProperty("core_applicationMetadata");
        var urls = new List<string> { node.GetProperty("privacyPolicyUrl").GetString()!, node.GetProperty("termsOfServiceUrl").GetString()! };
        foreach (var entry in node.GetProperty("localizedUrls").EnumerateArray())
        {
            // Language entries carry two letters, such as "de"; a full locale such as "de_DE"
            // would fail here.
            Assert.Equal(2, entry.GetProperty("isoLanguageCode").GetString()!.Length);
            urls.Add(entry.GetProperty("privacyPolicyUrl").GetString()!);
            urls.Add(entry.GetProperty("termsOfServiceUrl").GetString()!);
        }

        // A matching language entry answers even with an empty URL, so the content must never hold one.
        Assert.All(urls, u => Assert.True(Uri.TryCreate(u, UriKind.Absolute, out var uri) && uri.Scheme == "https", u));
    }
}
