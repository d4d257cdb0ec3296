using Engine;
using Orvalla.Pelora;
using Platform;
using Platform.Java;
using Tessivar.Privacy;

namespace Ads.Tests;

/// <summary>When attribution, the social SDK and the ads start: consent, remote values, deep-link data.</summary>
public sealed class GatingTests : AdsTestBase
{
    const string RemoteConfigClass = "com.tessivar.firebase.remoteconfig.FirebaseRemoteConfigWrapper";

    int AttributionStarts => S.Attribution.Journal.Of(nameof(AttributionClient.Init)).Count;

    /// <summary>
    /// Attribution needs analytics to be granted, while the ads need only an answer, so "denied"
    /// still starts them. With waiting on, a failed or empty fetch releases the ads just as a
    /// successful one does; with waiting off, even a silent fetch does not hold them.
    /// </summary>
    public static TheoryData<string, ConsentStatus?, string, bool, bool, bool> ConsentAndRemoteCases => new()
    {
        // case, analytics answer (null: not answered), remote fetch, ads wait for remote, attribution starts, ads start
        { "no answer yet", null, "ok", false, false, false },
        { "granted", ConsentStatus.Granted, "ok", false, true, true },
        { "denied: ads without attribution", ConsentStatus.Denied, "ok", false, false, true },
        { "remote values loaded before the answer", ConsentStatus.Granted, "ok", true, true, true },
        { "remote fetch failed before the answer", ConsentStatus.Granted, "fail", true, true, true },
        { "remote fetch gave no values before the answer", ConsentStatus.Granted, "empty", true, true, true },
        { "remote fetch still running at the answer", ConsentStatus.Granted, "silent", true, true, true },
        { "remote not awaited", ConsentStatus.Granted, "silent", false, true, true },
    };

    [Theory]
    [MemberData(nameof(ConsentAndRemoteCases))]
    public void Gating_ByConsentAndRemoteOrder_StartsWhatItMay(
        string name, ConsentStatus? analytics, string fetch, bool waitForRemote, bool attribution, bool ads)
    {
        _ = name;
        // The whole property list is registered again with the extra key, which works only before
        // StartCoreAndLayer reads it.
        if (waitForRemote) UsePropertyList(Ids, ("initialize_after_remote_config", "TRUE"));
        switch (fetch)
        {
            case "ok": S.RemoteConfig.ScriptedEntries = [new("GAMESPEED", "2")]; break;
            case "empty": S.RemoteConfig.ScriptedEntries = []; break;
            case "fail": S.Modes.Set(RemoteConfigClass, "fetch", JavaMode.Fail("offline")); break;
            case "silent": S.Modes.Set(RemoteConfigClass, "fetch", JavaMode.Silent); break;
        }
        ListenToFacade();
        StartCoreAndLayer();
        // A null answer means consent is never asked for, which differs from Denied.
        if (analytics is { } answer) AnswerConsent(ConsentStatus.Granted, answer);
        Settle(3);

        if (fetch == "silent" && waitForRemote)
        {
            // Held until the fetch ends; its time-out ends it as a failure.
            Assert.False(PLSDK.InitializationComplete);
            // StartCore sets the fetch time-out to 0.5 s, so 0.6 s is enough to pass it. Raising
            // that setting means raising this wait as well.
            RunSeconds(0.6);
            Settle(3);
        }

        Assert.Equal(ads, PLSDK.InitializationComplete);
        Assert.Equal(ads ? 1 : 0, Heard.Count(h => h == "InitializationStart"));
        Assert.Equal(ads, Objects.Find("IronSourceProvider") is not null);
        Assert.Equal(attribution ? 1 : 0, AttributionStarts);
        // Without analytics consent, neither the provider object nor a customer id may exist,
        // which is stricter than the SDK merely not being initialised.
        if (!attribution)
        {
            Assert.Null(Objects.Find("AppsFlyerProvider"));
            Assert.Empty(S.Attribution.Journal.Of(nameof(AttributionClient.SetCustomerUserId)));
        }
    }

    [Fact]
    public void LaterConsentChanges_StartNothingTwice_AndRunTheGatingOncePerChange()
    {
        ListenToFacade();
        StartCoreAndLayer();
        AnswerConsent(ConsentStatus.Granted, ConsentStatus.Granted);
        RunUntilSettled("the ads start", () => PLSDK.InitializationComplete);
        Settle(3);
        // This setter is called on each gating run, so its journal serves as a run counter. The
        // baseline removes the runs that happened before the changes under test.
        int trackingRuns = S.Social.Journal.Of(nameof(SocialClient.SetAdvertiserTrackingEnabled)).Count;

        AnswerConsent(ConsentStatus.Denied, ConsentStatus.Denied);
        Settle(3);
        AnswerConsent(ConsentStatus.Granted, ConsentStatus.Granted);
        Settle(3);

        // Withdrawing consent and granting it again must not repeat a start, so each count stays
        // at one after both changes.
        Assert.Equal(1, AttributionStarts);
        Assert.Single(Heard, "InitializationStart");
        Assert.Single(S.Social.Journal.Of(nameof(SocialClient.Init)));
        Assert.Single(S.Social.Journal.Of(nameof(SocialClient.SetDataProcessingOptions)));
        Assert.Single(S.Mediation.Journal.Of(nameof(MediationClient.Init)));
        Assert.Single(Objects.FindAllOfType<IronSourceProvider>());
        // Each ask changed two statuses: one gating run per change, never two per subscription.
        Assert.Equal(trackingRuns + 4, S.Social.Journal.Of(nameof(SocialClient.SetAdvertiserTrackingEnabled)).Count);
    }

    [Fact]
    public void SocialSdk_StartsAtOnce_ThenGetsTheDataProcessingOptionsAndTracking()
    {
        ListenToFacade();
        StartCoreAndLayer();
        Assert.Single(S.Social.Journal.Of(nameof(SocialClient.Init)));
        Assert.Equal("1234567890", S.Social.Journal.Of(nameof(SocialClient.Init))[0].Args[0]);
        Assert.Contains("FbInitComplete", Heard);
        // Before any consent answer the SDK is initialised but has no data processing options.
        // They follow the answer below, even though analytics is denied there.
        Assert.Empty(S.Social.Journal.Of(nameof(SocialClient.SetDataProcessingOptions)));

        AnswerConsent(ConsentStatus.Granted, ConsentStatus.Denied);
        Assert.Single(S.Social.Journal.Of(nameof(SocialClient.SetDataProcessingOptions)));
        // The desktop's advertising identifier is not limited, so tracking is on.
        Assert.True(S.Social.AdvertiserTrackingEnabled);
    }

    /// <summary>
    /// The wait falls back to 6 s when no key is given or the value is not a number, as with "abc".
    /// The misspelt key is honoured, but the correct one wins: "2" and "4" give 2. Silent
    /// attribution lasts until its 10 s time-out, which outlasts the 6 s, so the longer of the two
    /// waits decides. A later run skips the fixed wait, hence 0 with an organic answer.
    /// </summary>
    public static TheoryData<bool, string?, string?, AttributionConversion, double> DeeplinkCases => new()
    {
        // first run, "deeplink_wait_time", "deepling_wait_time", attribution answer, seconds until the ads start
        { true, null, null, AttributionConversion.Organic, 6 },
        { true, "abc", null, AttributionConversion.Organic, 6 },
        { true, null, "3", AttributionConversion.Organic, 3 },
        { true, "2", "4", AttributionConversion.Organic, 2 },
        { true, null, null, AttributionConversion.Silent, 10 },
        { false, null, null, AttributionConversion.Silent, 10 },
        { false, null, null, AttributionConversion.Organic, 0 },
    };

    [Theory]
    [MemberData(nameof(DeeplinkCases))]
    public void DeeplinkWait_FirstRunWaitsInRealTime_EveryRunWaitsForConversionData(
        bool firstRun, string? waitTime, string? misspeltWaitTime, AttributionConversion conversion, double expected)
    {
        var extra = new List<(string, string)> { ("wait_for_deeplink", "TRUE") };
        if (waitTime is not null) extra.Add(("deeplink_wait_time", waitTime));
        if (misspeltWaitTime is not null) extra.Add(("deepling_wait_time", misspeltWaitTime));
        UsePropertyList(Ids, extra.ToArray());
        // A stored 0 marks the first session as over. It has to be saved before the layer starts.
        if (!firstRun) Prefs.SetInt(PLSDK.FirstSessionKey, 0);
        S.Settings.AttributionConversion = conversion;

        StartCoreAndLayer();
        AnswerConsent(ConsentStatus.Granted, ConsentStatus.Granted);
        double answeredAt = World.Time.RealTimeD;
        // The longest rows wait 10 s, far beyond the default of 120 frames.
        RunUntilSettled("the ads start", () => PLSDK.InitializationComplete, maxFrames: 900);
        double waited = World.Time.RealTimeD - answeredAt;

        // The ads may not start early, so the lower bound allows only for rounding; the upper one
        // leaves 0.1 s for the frames needed to notice the end of the wait.
        Assert.InRange(waited, expected - 1e-6, expected + 0.1);
        if (conversion == AttributionConversion.Silent) Assert.Equal("unknown", UserProperty("ad_network"));
    }

    /// <summary>
    /// The counterpart of the silent rows above: without "wait_for_deeplink" the same silence costs
    /// no 10 s, and the ads start within 0.1 s of the answer.
    /// </summary>
    [Fact]
    public void DeeplinkWait_Off_TheAdsDoNotWaitForSilentAttribution()
    {
        S.Settings.AttributionConversion = AttributionConversion.Silent;
        StartCoreAndLayer();
        AnswerConsent(ConsentStatus.Granted, ConsentStatus.Granted);
        double answeredAt = World.Time.RealTimeD;
        RunUntilSettled("the ads start", () => PLSDK.InitializationComplete);
        Assert.InRange(World.Time.RealTimeD - answeredAt, 0, 0.1);
    }
}
