/*
 * Checks what the start of the layer builds, reads and reports, and what remains after its object
 * is destroyed or the app is relaunched. StartCoreAndLayer brings up the engine and the layer
 * together, while StartCore leaves the layer out so that its start on first use can be seen.
 * Property lists, remote values and service modes are set before the start that reads them. The
 * ads come up later, after the consent questions are answered, so tests that need them answer
 * first and then wait. RelaunchApp begins a new run inside the same test.
 */
using Engine;
using Orvalla.Pelora;
using Platform;
using Tessivar.Privacy;

namespace Ads.Tests;

/// <summary>The layer's start: its objects, the property list, the remote fetch, crash keys, and its end.</summary>
public sealed class StartupTests : AdsTestBase
{
    /// <summary>
    /// The facade object lives in the persistent scene, and its children are compared as an ordered
    /// list, so adding or reordering a mechanism has to be matched here.
    /// </summary>
    [Fact]
    public void StartPLSDK_BuildsItsPersistentObject_FetchesRemoteValues_AndSetsCrashKeys()
    {
        StartCoreAndLayer();

        var facade = Objects.Find("PLSDK");
        Assert.NotNull(facade);
        Assert.Equal(World.Scenes.Persistent, facade!.Scene);
        string[] children = facade.Transform.Children.Select(c => c.GameObject.Name).ToArray();
        Assert.Equal(["InterstitialMechanism", "RewardedMechanism", "WhitelistMechanism", "DeviceRegionMechanism", "AnalyticsTracker", "BannerMechanism"], children);
        Assert.Same(WhitelistMechanism.instance, facade.Transform.FindChild("WhitelistMechanism")!.GameObject.GetComponent<WhitelistMechanism>());
        Assert.IsType<ConversionReporter>(ConversionReporter.Instance);

        // The layer has the remote values fetched; nobody else asked for them.
        Assert.Equal(1, S.RemoteConfig.FetchCount);
        Assert.Contains("PLSDK :: FetchRemoteConfig", Infos);

        var keys = S.CrashReport.Keys;
        Assert.Equal("1.41.2", keys["PLSDK Version"].Value);
        Assert.Equal("2.1.12.0/beta", keys["ornavel_cross_promotion"].Value);
        Assert.Equal(AppInfo.ProductName, keys["Product Name"].Value);
        Assert.Equal(AppInfo.Identifier, keys["Application Identifier"].Value);

        // A first run is recorded for good; a second start in the same run does nothing.
        Assert.True(PLSDK.Instance!.IsFirstSession);
        // The default of 1 matters: a missing key would return 1, so only a stored 0 passes.
        // IsFirstSession still answers true for the current run although the saved flag already
        // says otherwise.
        Assert.Equal(0, Prefs.GetInt(PLSDK.FirstSessionKey, 1));
        PLSDK.StartPLSDK();
        Assert.Single(Objects.FindAllOfType<PLSDK>());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Reading Instance is enough to start the layer. The check before it shows that the core alone
    /// creates no PLSDK object, and the property list must already be in place, since the reporter
    /// is chosen during that start.
    /// </summary>
    [Fact]
    public void Instance_StartsTheLayerOnFirstUse_AndTheMidCoreSwitchPicksItsReporter()
    {
        UsePropertyList(Ids, ("PL_MidCore", "true"));
        StartCore();
        Assert.Null(Objects.Find("PLSDK"));

        Assert.NotNull(PLSDK.Instance);
        Assert.NotNull(Objects.Find("PLSDK"));
        Assert.IsType<MidCoreConversionReporter>(ConversionReporter.Instance);
    }

    [Fact]
    public void RemoteValue_InTheStandInFile_ReachesTheRemoteServiceOnTheNextStart()
    {
        // Written while the app is closed, as a designer would put it on the server.
        Directory.CreateDirectory(S.Files.Folder);
        // The file has to exist before the start, because the values are picked up by the fetch
        // that the start triggers. They arrive some frames later, hence the wait below.
        File.WriteAllText(S.Files.RemoteConfigFile, """{ "GAMESPEED": "2", "INTERSTITIAL_AD_TIME_INTERVAL": "45" }""");

        StartCoreAndLayer();
        RunUntilSettled("the remote values arrive", () => Remote.IsRemoteConfigLoaded);

        // The game's remote accessor reads this dictionary of the running service.
        Assert.Equal("2", Remote.RemoteConfig["GAMESPEED"]);
        Assert.Equal("45", PLSDK.GetRemoteParameter("INTERSTITIAL_AD_TIME_INTERVAL"));
    }

    /// <summary>
    /// Three property lists are tried in turn: one without a dictionary at its root, one holding
    /// only appId, and one with every id. Bad input is logged and the start goes on.
    /// </summary>
    [Fact]
    public void PropertyList_MissingOrWithoutIds_EachSdkSaysWhichKeyIsMissing_AndNoSecretIsLogged()
    {
        // The root is an array, so no key can be read from it and a local parameter answers with
        // an empty string.
        World.Content.RegisterText(PLSDK.ConfigurationResource, "<plist version=\"1.0\"><array/></plist>");
        StartCoreAndLayer();
        Assert.Contains(Errors, e => e.Contains("has no dictionary at its root"));
        Assert.Equal("", PLSDK.GetLocalParameter("appId"));

        RelaunchApp(new Dictionary<string, string> { ["appId"] = "org.example.adstests" });
        StartCoreAndLayer();
        // Both consents are granted so that the missing ids are the only thing keeping the SDKs
        // from starting. Initialization still completes, with one error for each missing key.
        AnswerConsent(ConsentStatus.Granted, ConsentStatus.Granted);
        RunUntilSettled("the ads start", () => PLSDK.InitializationComplete);
        Settle(3);

        Assert.Contains(Errors, e => e.Contains("'Facebook_appId'") && e.Contains("social SDK"));
        Assert.Contains(Errors, e => e.Contains("'AppsFlyer_devKey'") && e.Contains("attribution"));
        Assert.Contains(Errors, e => e.Contains("'IronSource_id'") && e.Contains("mediation"));
        Assert.Empty(S.Social.Journal.Of(nameof(SocialClient.Init)));
        Assert.Empty(S.Attribution.Journal.Of(nameof(AttributionClient.Init)));
        Assert.False(S.Mediation.IsStarted);

        // With every id present none of them ever reaches the console or a crash key.
        RelaunchApp();
        StartWithAds();
        RunSeconds(2);
        // These two checks show that the ids were really used, without which their absence from
        // the logs would prove nothing.
        Assert.True(S.Mediation.IsStarted);
        Assert.True(S.Attribution.HasDevKey);
        foreach (string secret in new[] { Ids["IronSource_id"], Ids["AppsFlyer_devKey"] })
        {
            Assert.DoesNotContain(secret, ConsoleText);
            // Crash keys hold values of several types; one that is not a string becomes null in
            // the cast and cannot match.
            Assert.DoesNotContain(S.CrashReport.Keys.Values, k => k.Value as string == secret);
        }
    }

    /// <summary>
    /// The event belongs to the return, not to the pause: nothing is heard while paused, and one
    /// frame after resuming there is exactly one entry.
    /// </summary>
    [Fact]
    public void Resume_AfterAPause_IsReportedOnce()
    {
        StartCoreAndLayer();
        ListenToFacade();
        World.SetPaused(true, "test");
        Tick();
        Assert.Empty(Heard);
        World.SetPaused(false, "test");
        Tick();
        Assert.Equal(["BackFromBackground"], Heard);
    }

    /// <summary>
    /// Once the object is gone Instance stays null and StartPLSDK does not build a new one. Ad
    /// requests still get their failure, later and in the order they were made.
    /// </summary>
    [Fact]
    public void DestroyedFacade_StopsEveryStaticOperation_AndAnswersAdRequestsWithTheirFailure()
    {
        StartWithAds();
        RunSeconds(1.5);
        // The video is ready beforehand, so the refusal below comes from the destroyed facade and
        // not from a missing ad.
        Assert.True(PLSDK.IsRewardedReady("VIDEO_FOR_COINS", withCP: true));
        ListenToFacade();

        Objects.Destroy(Objects.Find("PLSDK"));
        Tick();

        Assert.Null(PLSDK.Instance);
        Assert.False(PLSDK.IsRewardedReady("VIDEO_FOR_COINS", withCP: true));
        PLSDK.ShowRewarded("VIDEO_FOR_COINS");
        PLSDK.ShowInterstitial("LEVEL_NEXT");
        PLSDK.StartPLSDK();
        // Refused, but answered: a caller that muted the game for the ad hears back.
        Assert.Empty(Outcomes);
        RunSeconds(2);
        Assert.Equal(["VideoFail", "InterstitialFail"], Outcomes);
        Assert.Null(Objects.Find("PLSDK"));
        Assert.Equal("", PLSDK.GetParameter("appId"));
    }

    /// <summary>
    /// The refusal to start again after destruction lasts only for that run: after a relaunch the
    /// layer starts normally, with InitializationComplete back at false.
    /// </summary>
    [Fact]
    public void NewWorld_StartsTheLayerAfresh()
    {
        StartCoreAndLayer();
        Objects.Destroy(Objects.Find("PLSDK"));
        Tick();
        Assert.Null(PLSDK.Instance);

        RelaunchApp();
        StartCoreAndLayer();
        Assert.NotNull(PLSDK.Instance);
        Assert.False(PLSDK.InitializationComplete);
    }

    /// <summary>
    /// The comparison is case-sensitive, so "true" creates nothing. In the last row the fetch fails
    /// and the value is never scripted, which leaves no loaded remote value to match.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true, true)]
    [InlineData("true", true, false)]
    [InlineData("TRUE", false, false)]
    public void TesterPanel_IsCreatedOnlyWhenTheLoadedRemoteValueIsExactlyTRUE(string value, bool fetchSucceeds, bool created)
    {
        if (fetchSucceeds) S.RemoteConfig.ScriptedEntries = [new("TESTER_GUI_ON", value)];
        else S.Modes.Set("com.tessivar.firebase.remoteconfig.FirebaseRemoteConfigWrapper", "fetch", JavaMode.Fail("offline"));

        StartCoreAndLayer();
        Settle(5);

        Assert.Equal(created, Objects.Find("TesterGUI") is not null);
    }
}
