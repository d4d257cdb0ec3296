using Engine;
using Orvalla.Pelora;
using Platform;
using Platform.Java;
using Tessivar.Privacy;

namespace Ads.Tests;

/// <summary>The static operations the game calls: ads under no-ads, parameters, consent, crash reports and the platform helpers.</summary>
public sealed class StaticApiTests : AdsTestBase
{
    /// <summary>
    /// With no-ads set, interstitials, banners and caching are turned away before they reach the
    /// mediation library, while a rewarded video, which the player asks for, still runs to its
    /// success.
    /// </summary>
    [Fact]
    public void NoAds_RewardedStillShows_InterstitialFailsAFrameLater_BannerAndCachingAreRefused()
    {
        Prefs.SetInt(PLSDK.NoAdsKey, 1);
        S.Settings.MediationRewardedSeconds = 0.3;
        StartWithAds();
        RunSeconds(1.2);
        ListenToFacade();
        // The loads made so far are counted instead of assumed to be zero, so the later check
        // covers only what StartCachingInterstitial might add.
        int loads = S.Mediation.Journal.Of(nameof(MediationClient.LoadInterstitial)).Count;

        PLSDK.ShowInterstitial("LEVEL_NEXT");
        Assert.Empty(Outcomes);
        Tick();
        Assert.Equal(["InterstitialFail"], Outcomes);

        PLSDK.ShowBanner();
        PLSDK.StartCachingInterstitial();
        RunSeconds(1);
        Assert.Empty(S.Mediation.Journal.Of(nameof(MediationClient.LoadBanner)));
        Assert.Equal(loads, S.Mediation.Journal.Of(nameof(MediationClient.LoadInterstitial)).Count);
        Assert.Empty(S.Mediation.Journal.Of(nameof(MediationClient.ShowInterstitial)));

        PLSDK.ShowRewarded("VIDEO_FOR_COINS");
        RunUntil("the video pauses the game", () => World.IsPaused, 10);
        RunSeconds(3);
        // The list was not cleared, so the earlier interstitial failure is still its first entry.
        Assert.Equal(["InterstitialFail", "VideoSuccess"], Outcomes);
    }

    /// <summary>
    /// Ads are disabled while a banner is up, which must remove it inside the call and also cancel
    /// its return after a later full-screen ad.
    /// </summary>
    [Fact]
    public void DisableAds_TakesTheBannerDown_AndNoFullScreenAdBringsItBack_ForThisRunAndForGood()
    {
        S.Settings.MediationRewardedSeconds = 0.3;
        StartWithAds();
        RunSeconds(1.2);
        PLSDK.ShowBanner();
        RunSeconds(1);
        Assert.True(S.Mediation.BannerIsVisible);

        PLSDK.DisableAds(pernament: true);
        Assert.False(S.Mediation.BannerIsVisible);
        Assert.Equal(1, Prefs.GetInt(PLSDK.NoAdsKey));

        // A rewarded video is still allowed, and its end must not restore the banner.
        PLSDK.ShowRewarded("VIDEO_FOR_COINS");
        // Three seconds cover the 0.3 second video and the wait after its close, the point at
        // which a banner would be restored.
        RunSeconds(3);
        Assert.False(S.Mediation.BannerIsVisible);
        // The single load is the one from before ads were disabled; nothing asked for another.
        Assert.Single(S.Mediation.Journal.Of(nameof(MediationClient.LoadBanner)));
    }

    /// <summary>
    /// HasKey is checked instead of the value, because a stored 0 would also read as not disabled.
    /// </summary>
    [Fact]
    public void DisableAds_ForThisRunOnly_IsNotSaved()
    {
        StartCoreAndLayer();
        PLSDK.DisableAds(pernament: false);
        Assert.True(PLSDK.NoAds);
        Assert.False(Prefs.HasKey(PLSDK.NoAdsKey));
    }

    /// <summary>
    /// The lookup order is remote, then local, then an empty string. VantleRewardedInterval goes
    /// from the local 3 to the remote 5 once the values load, while CpRewardedPossibleFirst keeps
    /// its local TRUE because its remote value is empty.
    /// </summary>
    [Fact]
    public void Parameters_AreRemoteFirst_AnEmptyRemoteValueFallsBackToTheLocalOne()
    {
        UsePropertyList(Ids, ("VantleRewardedInterval", "3"), ("CpRewardedPossibleFirst", "TRUE"));
        S.RemoteConfig.ScriptedEntries = [new("VantleRewardedInterval", "5"), new("CpRewardedPossibleFirst", "")];
        // A fetch that never answers holds the layer in the state before loading, so that the
        // fallback can be observed.
        S.Modes.Set("com.tessivar.firebase.remoteconfig.FirebaseRemoteConfigWrapper", "fetch", JavaMode.Silent);
        StartCoreAndLayer();

        // Before the values have loaded the remote side is empty, so the local value answers.
        Assert.Equal("", PLSDK.GetRemoteParameter("VantleRewardedInterval"));
        Assert.Equal("3", PLSDK.GetParameter("VantleRewardedInterval"));

        // The service answers again, but the silent fetch is not repeated by itself, so the test
        // asks for a new one.
        S.Modes.Set("com.tessivar.firebase.remoteconfig.FirebaseRemoteConfigWrapper", "fetch", JavaMode.Normal);
        Remote.FetchRemoteConfig();
        RunUntilSettled("the remote values arrive", () => Remote.IsRemoteConfigLoaded);

        Assert.Equal("5", PLSDK.GetParameter("VantleRewardedInterval"));
        Assert.Equal("TRUE", PLSDK.GetParameter("CpRewardedPossibleFirst"));
        Assert.Equal("", PLSDK.GetParameter("NoSuchKey"));
        Assert.Equal("org.example.adstests", PLSDK.GetAppId());
    }

    /// <summary>
    /// The missing answer is only warned about and does not swallow the request: the caller still
    /// gets its VideoFail one frame later, as there is no ad to show yet.
    /// </summary>
    [Fact]
    public void AdRequests_WhilePrivacyConsentIsUnanswered_WarnButGoOn()
    {
        StartCoreAndLayer();
        Assert.Equal(ConsentStatus.Unknown, Consent.GetConsentStatus(ConsentType.PrivacyPolicy));
        ListenToFacade();

        PLSDK.ShowRewarded("VIDEO_FOR_COINS");
        Tick();

        Assert.Contains(PLSDK.UndefinedConsentMessage, Warnings);
        Assert.Equal(["VideoFail"], Outcomes);
    }

    /// <summary>
    /// Both types have to arrive in one show, recorded as a single combined flag value; two
    /// separate questions would leave two entries. Each type still keeps its own answer.
    /// </summary>
    [Fact]
    public void ShowConsent_AsksForPrivacyAndAnalyticsTogether_AndCompletesWithTheAnswer()
    {
        StartCoreAndLayer();
        ScriptedConsentView.Answers[ConsentType.PrivacyPolicy] = ConsentStatus.Granted;
        ScriptedConsentView.Answers[ConsentType.Analytics] = ConsentStatus.Denied;

        var task = PLSDK.ShowConsent();
        // The task completes only as frames run, so blocking on it here would never let the view
        // answer.
        RunUntilSettled("the consent view answers", () => task.IsCompleted);

        Assert.Equal([ConsentType.PrivacyPolicy | ConsentType.Analytics], ScriptedConsentView.Shown);
        Assert.Equal(ConsentStatus.Denied, Consent.GetConsentStatus(ConsentType.Analytics));
    }

    /// <summary>
    /// Without the key the identifier is asked for, and "false" turns the question off. Three calls
    /// are made, yet the count never passes 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("false", 0)]
    [InlineData("TRUE", 1)]
    public void SetReviewMode_AsksForTheAdvertisingIdentifierAtMostOncePerRun(string? showPopup, int asks)
    {
        if (showPopup is not null) UsePropertyList(Ids, ("PLSDK_SHOW_IDFA_POPUP", showPopup));
        StartCoreAndLayer();
        // Types shown during the start are dropped, so only questions caused by SetReviewMode are
        // counted.
        ScriptedConsentView.Shown.Clear();

        PLSDK.SetReviewMode(true);
        Settle(3);
        PLSDK.SetReviewMode(true);
        PLSDK.SetReviewMode(false);
        Settle(3);

        // The comparison is for exact equality, so a question that combined the identifier with
        // other types would not count.
        Assert.Equal(asks, ScriptedConsentView.Shown.Count(t => t == ConsentType.AdvertisingIdentifier));
    }

    /// <summary>
    /// SetReviewMode returns nothing the caller could await, so an error from the view has to end
    /// up in the console. The scripted exception is thrown by the next show only.
    /// </summary>
    [Fact]
    public void SetReviewMode_AFailingAsk_IsLoggedNeverThrown()
    {
        StartCoreAndLayer();
        ScriptedConsentView.Throw = new InvalidOperationException("view broke");

        PLSDK.SetReviewMode(true);
        Settle(3);

        Assert.Contains(Console.Entries, e => e.Level == ConsoleLevel.Error && e.Text.StartsWith("Error while showing popup", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each overload must keep its own type on the way to Java: 1.5f has to arrive as a float, not
    /// widened to a double. The casts to object make the expected pairs match the boxed values, and
    /// a boxed int equals only another int.
    /// </summary>
    [Fact]
    public void CrashReports_AndUserProperties_AreForwardedWithTheirTypes()
    {
        StartCoreAndLayer();

        PLSDK.CrashlyticsSetCustomKey("level", 7);
        PLSDK.CrashlyticsSetCustomKey("speed", 1.5f);
        PLSDK.CrashlyticsSetCustomKey("boosted", true);
        PLSDK.CrashlyticsSetCustomKey("truck", "Dumper");
        PLSDK.CrashlyticsLogMessage("garage opened");
        PLSDK.SetProperty("favourite_truck", "Dumper");

        var keys = S.CrashReport.Keys;
        Assert.Equal(("int", (object?)7), (keys["level"].JavaType, keys["level"].Value));
        Assert.Equal(("float", (object?)1.5f), (keys["speed"].JavaType, keys["speed"].Value));
        Assert.Equal(("boolean", (object?)true), (keys["boosted"].JavaType, keys["boosted"].Value));
        Assert.Equal("Dumper", keys["truck"].Value);
        Assert.Contains("garage opened", S.CrashReport.Messages);
        Assert.Equal("Dumper", UserProperty("favourite_truck"));
    }

    /// <summary>
    /// Codes are matched without regard to case, TAJ and TJK both lead to TJ, and a code with no
    /// entry, such as ATA, gives an empty string instead of an error.
    /// </summary>
    [Theory]
    [InlineData("DEU", "DE")]
    [InlineData("usa", "US")]
    [InlineData("SCG", "CS")]
    [InlineData("TAJ", "TJ")]
    [InlineData("TJK", "TJ")]
    [InlineData("ATA", "")]
    public void GetDeviceRegion_ConvertsTheDevicesAlpha3Country(string iso3, string iso2)
    {
        S.Settings.IsoCountry = iso3;
        StartCoreAndLayer();
        Assert.Equal(iso2, PLSDK.GetDeviceRegion());
        // The size of the table is fixed here, so adding or removing a code means changing this
        // number too.
        Assert.Equal(127, DeviceRegionMechanism.KnownCodes);
    }

    /// <summary>
    /// The event is not sent inside the call but with the next frame, which is why its absence is
    /// checked before the Tick.
    /// </summary>
    [Fact]
    public void TrackNoRewardedVideo_SendsAdFailForThePlacementAFrameLater()
    {
        StartCoreAndLayer();
        PLSDK.TrackNoRewardedVideo("VIDEO_FOR_SKIP_LEVEL");
        Assert.DoesNotContain("ad_fail", EventNames);
        Tick();
        var e = LastEvent("ad_fail");
        Assert.Equal(("rewarded", "VIDEO_FOR_SKIP_LEVEL"), (Param(e, "ad_type"), Param(e, "ad_location")));
    }

    [Fact]
    public void ShowWifiSettings_StartsTheSettingsScreen_AndReleasesItsHandles()
    {
        StartCoreAndLayer();
        // A snapshot of the handles already open; equality afterwards means that the call released
        // every Java object it created.
        var open = S.OpenHandles.ToArray();
        PLSDK.ShowWifiSettings();
        Assert.Contains("Wi-Fi settings requested", Infos);
        Assert.Equal(open, S.OpenHandles);
    }

    /// <summary>
    /// Each supported value type is converted once for a map and once for a bundle, then an
    /// unsupported one is tried on both. Handles must balance in the failing cases too.
    /// </summary>
    [Fact]
    public void AndroidUtils_BuildJavaMapsAndBundlesByValueType_AndRefuseOtherTypes()
    {
        var open = S.OpenHandles.ToArray();
        // One entry for each of string, bool, int, long, float and double. 5000000000 is above the
        // int limit of 2147483647, so it can only survive as a long.
        var values = new Dictionary<string, object> { ["name"] = "Dumper", ["owned"] = true, ["level"] = 3, ["coins"] = 5000000000L, ["ratio"] = 0.5f, ["price"] = 1.25 };
        using (var map = AndroidUtils.CreateJavaMapFromDictionary(values))
        {
            Assert.Equal(6, map.Call<int>("size"));
            using var key = new JavaObject("java.lang.String", "level");
            // The signature is spelled out because the Java method takes and returns Object, while
            // the key passed here is a String. The result is a boxed Integer, read through
            // intValue.
            using var level = map.CallWithSignature<JavaObject>("get", "(Ljava/lang/Object;)Ljava/lang/Object;", key);
            Assert.Equal(3, level.Call<int>("intValue"));
        }
        using (var bundle = AndroidUtils.CreateAndroidBundleFromDictionary(values)) Assert.Equal(6, bundle.Call<int>("size"));

        var odd = new Dictionary<string, object> { ["when"] = DateTime.UnixEpoch };
        Assert.Throws<NotSupportedException>(() => AndroidUtils.CreateJavaMapFromDictionary(odd));
        Assert.Throws<NotSupportedException>(() => AndroidUtils.CreateAndroidBundleFromDictionary(odd));
        // Both refusals happen part-way through a conversion, so whatever was created before the
        // exception must have been released as well.
        Assert.Equal(open, S.OpenHandles);

        // A property the device does not have answers with an empty string, not with null or an
        // exception.
        S.Settings.SystemProperties = new Dictionary<string, string> { ["ro.build.version.sdk"] = "34" };
        Assert.Equal("34", AndroidUtils.GetProp("ro.build.version.sdk"));
        Assert.Equal("", AndroidUtils.GetProp("ro.missing"));
    }
}
