using Engine;
using Orvalla.Pelora;
using Platform;
using Tessivar.Privacy;

namespace Ads.Tests;

/// <summary>
/// Ads asked for through the facade, served by the mediation provider over the desktop stand-in
/// (headless, its ads close themselves): the callbacks become facade events, one outcome per request.
/// </summary>
public sealed class MediationTests : AdsTestBase
{
    /// <summary>
    /// Listening begins only after the loading time, so events raised during the start are not
    /// counted as results of the test's own requests. Settings that affect the first loads have to
    /// be in place before this call.
    /// </summary>
    IronSourceProvider StartWithFilledAds()
    {
        var provider = StartWithAds();
        RunSeconds(1.2); // the stand-in's rewarded video and the first interstitial are loaded by then
        ListenToFacade();
        return provider;
    }

    /// <summary>Frames until the stand-in's full-screen ad has closed itself, then until one outcome is heard.</summary>
    (double closedAt, double outcomeAt) RunThroughFullScreenAd()
    {
        // The pause must be seen first: before the ad appears the game is not paused either, and
        // the wait for the close would end at once.
        RunUntil("the ad pauses the game", () => World.IsPaused, 10);
        RunUntil("the ad closes", () => !World.IsPaused, 900);
        double closedAt = World.Time.RealTimeD;
        // This needs Outcomes to be empty beforehand, since an older entry would satisfy the wait
        // immediately and make outcomeAt meaningless.
        RunUntil("an outcome", () => Outcomes.Count > 0, 300);
        return (closedAt, World.Time.RealTimeD);
    }

    /// <summary>
    /// The success is held back for one second after the close. With a close at 10.0 the outcome
    /// must come between 10.0 + 1.0 and 10.0 + 1.1, where the upper margin leaves room for whole
    /// frames and 1e-6 absorbs floating-point error in the subtraction.
    /// </summary>
    [Fact]
    public void Rewarded_WatchedToTheEnd_OneSuccessASecondAfterTheClose_WithTheGamePausedUnderIt()
    {
        S.Settings.MediationRewardedSeconds = 0.5;
        StartWithFilledAds();
        Assert.True(PLSDK.IsRewardedReady("VIDEO_FOR_COINS", withCP: false));

        PLSDK.ShowRewarded("VIDEO_FOR_COINS");
        Assert.Empty(Heard);
        Tick(2);
        Assert.True(PLSDK.IsRewardedShowed());
        var (closedAt, outcomeAt) = RunThroughFullScreenAd();
        // The extra seconds would bring out a second outcome, which the exact list below would
        // then reject.
        RunSeconds(3);

        Assert.Equal(["VideoSuccess"], Outcomes);
        Assert.InRange(outcomeAt - closedAt, 1.0 - 1e-6, 1.1);
        Assert.True(Heard.ToList().IndexOf("VideoDisplay") < Heard.ToList().IndexOf("VideoSuccess"));
        Assert.False(PLSDK.IsRewardedShowed());
        Assert.Equal(1, Prefs.GetInt(IronSourceProvider.ShowedVideoKey));
        Assert.Equal("rewarded", Param(LastEvent("ad"), "ad_type"));
        Assert.Equal("VIDEO_FOR_COINS", Param(LastEvent("ad_video"), "ad_location"));
    }

    /// <summary>
    /// The second after the close decides the result. A reward 0.5 seconds after it still makes a
    /// success; one at 1.5 seconds finds the video already cancelled, so the cancel count stays at
    /// 1 and the reward leaves only a warning.
    /// </summary>
    [Theory]
    [InlineData(0.5, "VideoSuccess", 0)]
    [InlineData(1.5, "VideoCancel", 1)]
    public void Rewarded_RewardReportedAfterTheClose_CountsOnlyWithinASecond(double rewardAfterClose, string outcome, int canceled)
    {
        S.Settings.MediationRewardedSeconds = 0.5;
        S.Settings.MediationRewardAfterCloseSeconds = rewardAfterClose;
        StartWithFilledAds();

        PLSDK.ShowRewarded("VIDEO_FOR_FUEL");
        RunThroughFullScreenAd();
        // The helper returns at the outcome, about one second after the close, so the reward due
        // at 1.5 seconds is still to come and needs this time to arrive.
        RunSeconds(2);

        Assert.Equal([outcome], Outcomes);
        Assert.Equal(canceled, Prefs.GetInt(IronSourceProvider.CanceledVideoKey));
        Assert.Equal(canceled == 1, Warnings.Any(w => w.Contains("came after its video was counted as cancelled")));
    }

    /// <summary>
    /// The cancel has to be raised before the next fill is tracked, and the test checks that order
    /// from inside the cancel event as well as the final counts.
    /// </summary>
    [Fact]
    public void Rewarded_ClosedBeforeItsEnd_IsOneCancel_ThenTheFillIsTracked()
    {
        // The ad now stays on screen until the test calls Close, which lets it end before any
        // reward.
        S.Settings.MediationAdsCloseThemselves = false;
        StartWithFilledAds();
        PLSDK.ShowRewarded("VIDEO_FOR_VEHICLE");
        Tick(3);
        // No new video after this one, so the only fill left to track is the one after the cancel.
        S.Settings.MediationRewardedAvailable = false;
        int fillsBefore = EventNames.Count(n => n == "ad_fill");
        // The handler runs while the cancel is being raised, so an ad_fill sent before that moment
        // would already have raised the count.
        PLSDK.VideoCancelEvent += () => Assert.Equal(fillsBefore, EventNames.Count(n => n == "ad_fill"));

        S.Mediation.FullScreen!.Close();
        Tick(2);
        // Two frames after the close the one-second wait for a late reward is still running, so no
        // result may exist yet.
        Assert.Empty(Outcomes);
        RunSeconds(1.5);

        Assert.Equal(["VideoCancel"], Outcomes);
        Assert.Equal(fillsBefore + 1, EventNames.Count(n => n == "ad_fill"));
        Assert.False(World.IsPaused);
    }

    /// <summary>
    /// The shown counter goes up inside the call and is taken back when the show fails: 4, then 5,
    /// then 4 again. Starting from 4 instead of 0 tells a decrement apart from a reset.
    /// </summary>
    [Fact]
    public void Rewarded_ShowFailure_GivesBackTheShownCount_AndFailsOnceAFrameLater()
    {
        S.Settings.MediationShowFails = true;
        StartWithFilledAds();
        Prefs.SetInt(IronSourceProvider.ShowedVideoKey, 4);

        PLSDK.ShowRewarded("VIDEO_FOR_ARMOR");
        Assert.Equal(5, Prefs.GetInt(IronSourceProvider.ShowedVideoKey));
        Assert.Empty(Outcomes);
        RunSeconds(2);

        Assert.Equal(["VideoFail"], Outcomes);
        Assert.Equal(4, Prefs.GetInt(IronSourceProvider.ShowedVideoKey));
        Assert.Equal("VIDEO_FOR_ARMOR", Param(LastEvent("ad_fail"), "ad_location"));
        Assert.False(World.IsPaused);
    }

    /// <summary>
    /// Both kinds of ad are kept from loading before the start, so each request has to be refused.
    /// The refusals wait for the next frame and keep the order of the requests, which lets a caller
    /// finish its own work before the event reaches it.
    /// </summary>
    [Fact]
    public void Requests_WithNothingToShow_FailAtTheEndOfTheFrame_NeverInsideTheCall()
    {
        S.Settings.MediationRewardedAvailable = false;
        S.Settings.MediationInterstitialLoadFails = true;
        StartWithFilledAds();

        PLSDK.ShowRewarded("VIDEO_FOR_COINS");
        PLSDK.ShowInterstitial("LEVEL_NEXT");
        Assert.Empty(Outcomes);
        Tick();
        Assert.Equal(["VideoFail", "InterstitialFail"], Outcomes);
        // Time goes on after the failures to show that neither request is answered a second time.
        RunSeconds(2);
        Assert.Equal(2, Outcomes.Count);
    }

    /// <summary>
    /// One interstitial runs its whole course: shown, closed with a single outcome, and replaced by
    /// exactly one new load that makes the placement ready again.
    /// </summary>
    [Fact]
    public void Interstitial_ShownAndClosed_OneClose_ThenTheNextIsLoaded()
    {
        S.Settings.MediationInterstitialSeconds = 0.5;
        var provider = StartWithFilledAds();
        Assert.True(PLSDK.IsInterstitialReady("LEVEL_NEXT"));
        // The count is taken after the first load, so the later comparison measures only the load
        // that follows the close.
        int loads = S.Mediation.Journal.Of(nameof(MediationClient.LoadInterstitial)).Count;

        PLSDK.ShowInterstitial("LEVEL_NEXT");
        // A second show while one is on screen is ignored by the provider.
        provider.ShowAdWithLocation("LEVEL_NEXT");
        Assert.True(provider.IsAdShowed);
        RunThroughFullScreenAd();
        RunSeconds(2);

        Assert.Equal(["InterstitialClose"], Outcomes);
        Assert.Contains("InterstitialDisplay", Heard);
        // Two shows were asked for, one through the facade and one directly at the provider, yet
        // only one reached the library.
        Assert.Single(S.Mediation.Journal.Of(nameof(MediationClient.ShowInterstitial)));
        Assert.Equal("LEVEL_NEXT", Param(LastEvent("ad"), "ad_location"));
        Assert.Equal("interstitial", Param(LastEvent("ad"), "ad_type"));
        Assert.Equal(loads + 1, S.Mediation.Journal.Of(nameof(MediationClient.LoadInterstitial)).Count);
        Assert.True(PLSDK.IsInterstitialReady("LEVEL_NEXT"));
    }

    /// <summary>
    /// Readiness is confirmed before failures are switched on, so the outcome comes from the show
    /// itself and not from a missing ad. Afterwards the provider must no longer count an ad as
    /// showing, and the game must not be left paused.
    /// </summary>
    [Fact]
    public void Interstitial_ShowFailure_IsOneFail()
    {
        var provider = StartWithFilledAds();
        Assert.True(PLSDK.IsInterstitialReady("LEVEL_RESTART"));
        S.Settings.MediationShowFails = true;

        PLSDK.ShowInterstitial("LEVEL_RESTART");
        RunSeconds(2);

        Assert.Equal(["InterstitialFail"], Outcomes);
        Assert.False(provider.IsAdShowed);
        Assert.False(World.IsPaused);
    }

    /// <summary>
    /// A cap applies to a placement, not to the loaded ad: LEVEL_RESTART is refused while
    /// LEVEL_NEXT can use the same interstitial. The unchanged load count shows that asking about a
    /// capped placement does not fetch another ad.
    /// </summary>
    [Fact]
    public void Interstitial_CappedPlacement_IsNotReady_AndLoadsOnlyWhenNoneIsReady()
    {
        S.Settings.MediationCappedPlacements = ["LEVEL_RESTART"];
        StartWithFilledAds();
        int loads = S.Mediation.Journal.Of(nameof(MediationClient.LoadInterstitial)).Count;

        Assert.False(PLSDK.IsInterstitialReady("LEVEL_RESTART"));
        Assert.True(PLSDK.IsInterstitialReady("LEVEL_NEXT"));
        Assert.Equal(loads, S.Mediation.Journal.Of(nameof(MediationClient.LoadInterstitial)).Count);
    }

    /// <summary>
    /// A load that gets neither success nor failure would otherwise stay pending and block the ones
    /// after it. The time limit of 2 seconds turns the silence into one failure.
    /// </summary>
    [Fact]
    public void Interstitial_LoadWithoutAnswer_CountsAsFailedAfterItsTimeOut_SoALaterLoadCanRun()
    {
        S.Settings.MediationLoadsSilent = true;
        UsePropertyList(Ids, ("ad_load_timeout_seconds", "2"));
        // The plain start is used because no ad will fill while loads stay silent.
        var provider = StartWithAds();
        int failed = 0;
        provider.InterstitialCachedFailEvent += () => failed++;
        Tick(2);
        Assert.Single(S.Mediation.Journal.Of(nameof(MediationClient.LoadInterstitial)));

        // Asking for readiness while the first load is pending must not start a second one, so the
        // journal still holds a single entry.
        Assert.False(PLSDK.IsInterstitialReady("LEVEL_NEXT"));
        Assert.Single(S.Mediation.Journal.Of(nameof(MediationClient.LoadInterstitial)));
        // 2.1 seconds is just past the configured 2.
        RunSeconds(2.1);
        Assert.Equal(1, failed);
        Assert.Contains(Warnings, w => w.Contains("LoadInterstitial :: no answer in time"));

        S.Settings.MediationLoadsSilent = false;
        // The answer is still no at this moment, but with loads answering again an interstitial is
        // ready 1.2 seconds later, and the failure count stays at 1.
        Assert.False(PLSDK.IsInterstitialReady("LEVEL_NEXT"));
        RunSeconds(1.2);
        Assert.True(PLSDK.IsInterstitialReady("LEVEL_NEXT"));
        Assert.Equal(1, failed);
    }

    /// <summary>
    /// The segment text is built from saved counters, device facts and remote values, so all of
    /// them are set before the start.
    /// </summary>
    [Fact]
    public void Start_SendsTheSegmentAndConsent_WithTheRemoteSegmentOnlyWhenBothValuesAreThere()
    {
        S.RemoteConfig.ScriptedEntries = [new("ironsource_segment_custom_property_name", "cohort"), new("ironsource_segment_custom_property_value", "b")];
        // One cancelled video out of four shown gives the CancelPercent=25 expected below.
        Prefs.SetInt(IronSourceProvider.ShowedVideoKey, 4);
        Prefs.SetInt(IronSourceProvider.CanceledVideoKey, 1);
        // The underscore, hyphen and space are dropped from the value, which turns it into
        // googleadsxy in the segment; in the same text the version's dots are written as the word
        // dot.
        Prefs.SetString(IronSourceProvider.AdSourceKey, "google_ads-x y");
        S.Settings.InstalledPackages = ["com.facebook.lite"];

        StartWithAds();
        Settle(2);

        string segment = (string)S.Mediation.Journal.Of(nameof(MediationClient.SetSegment)).Single().Args[0]!;
        Assert.Equal($"cohort=b;CancelPercent=25;RAMMemory={AppInfo.SystemMemoryMB};PLSDKVersion=1dot41dot2;AdSource=googleadsxy;FbInstalled=TRUE", segment);
        Assert.Contains("IronSourceProvider :: onSegmentReceivedEvent :: " + segment, Infos);
        // Consent and do_not_sell are opposites: granted consent is sent as true and do_not_sell
        // as false.
        Assert.Equal(true, S.Mediation.Journal.Of(nameof(MediationClient.SetConsent)).Single().Args[0]);
        Assert.Equal(["do_not_sell", "false"], S.Mediation.Journal.Of(nameof(MediationClient.SetMetaData)).Single().Args);
        Assert.Single(S.Social.Journal.Of(nameof(SocialClient.SetAudienceNetworkDataProcessingOptions)));
    }

    /// <summary>
    /// The mirror case of the granted start: consent goes out as false, do_not_sell as true, and
    /// the audience network options are not set at all.
    /// </summary>
    [Fact]
    public void Start_WithoutPrivacyConsent_TellsTheLibraryNotToSell()
    {
        // The start is done step by step here because the test has to give its own, negative
        // answer; the ads provider is still created after a refusal.
        StartCoreAndLayer();
        AnswerConsent(ConsentStatus.Denied, ConsentStatus.Denied);
        RunUntilSettled("the ads start", () => PLSDK.Instance?.AdsProvider is not null);

        Assert.Equal(false, S.Mediation.Journal.Of(nameof(MediationClient.SetConsent)).Single().Args[0]);
        Assert.Equal(["do_not_sell", "true"], S.Mediation.Journal.Of(nameof(MediationClient.SetMetaData)).Single().Args);
        Assert.Empty(S.Social.Journal.Of(nameof(SocialClient.SetAudienceNetworkDataProcessingOptions)));
    }

    /// <summary>
    /// The rows fix the edges: nothing shown gives 0 instead of a division by zero, and 3 cancelled
    /// out of 2 shown is held at 100 instead of 150. One of three gives 33.3333, compared to four
    /// decimal places.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 25f)]
    [InlineData(0, 3, 0f)]
    [InlineData(5, 0, 0f)]
    [InlineData(2, 3, 100f)]
    [InlineData(3, 1, 100f / 3f)]
    public void CancelPercent_OfShownAndCancelledVideos(int shown, int canceled, float expected) =>
        Assert.Equal(expected, IronSourceProvider.CancelPercent(shown, canceled), 4);

    /// <summary>
    /// One paid impression is followed to each receiver. Analytics, attribution and the social
    /// purchase log get it, while the remote switch keeps it out of the impression queue only.
    /// </summary>
    [Fact]
    public void Impression_GoesToAnalyticsAndAttribution_AndToTheQueueUnlessSwitchedOffRemotely()
    {
        using var server = new LoopbackServer();
        S.RemoteConfig.ScriptedEntries = [new("PLSDK_DISABLE_SENDING_IMPRESSION_DATA_IS", "TRUE"), new("FB_TRACKING_IMPRESSION", "true")];
        S.Settings.MediationRevenue = 0.02;
        // The endpoint points at the local server, so any post that did go out would be counted by
        // it.
        UsePropertyList(Ids, ("impression_endpoint", server.BaseUrl));
        S.Settings.MediationInterstitialSeconds = 0.3;
        var provider = StartWithFilledAds();

        PLSDK.ShowInterstitial("LEVEL_NEXT");
        RunThroughFullScreenAd();

        var impression = LastEvent("ad_impression");
        Assert.Equal("ironSource", Param(impression, "ad_platform"));
        Assert.Equal("interstitial", Param(impression, "ad_format"));
        Assert.Equal("USD", Param(impression, "currency"));
        Assert.Equal(0.02, impression.Parameters.Single(p => p.Key == "value").Value);
        var revenue = S.Attribution.Journal.Of(nameof(AttributionClient.LogAdRevenue)).Single();
        // Only the first four arguments are compared; whatever follows them is not checked here.
        Assert.Equal(["desktop", "ironSource", "USD", 0.02], revenue.Args.Take(4));
        Assert.Single(S.Social.Journal.Of(nameof(SocialClient.LogPurchase)));
        // Switched off remotely: the impression tracker never hears of it, so nothing is queued or posted.
        Assert.Empty(provider.ImpressionTracker!.Queue);
        Assert.Equal(0, server.Count);
    }

    /// <summary>
    /// The last call made before the banner finishes loading decides. Show then hide leaves it
    /// hidden with no display event; show, hide, show brings it up with one.
    /// </summary>
    [Fact]
    public void Banner_HiddenWhileLoading_IsHiddenWhenLoaded_AndAShowAfterThatHideStillShowsIt()
    {
        StartWithFilledAds();

        PLSDK.ShowBanner();
        PLSDK.HideBanner();
        RunSeconds(1);
        Assert.False(S.Mediation.BannerIsVisible);
        Assert.DoesNotContain("BannerDisplay", Heard);

        // A relaunch separates the two sequences, so the second begins without the banner state
        // left by the first.
        RelaunchApp();
        StartWithFilledAds();
        PLSDK.ShowBanner();
        PLSDK.HideBanner();
        PLSDK.ShowBanner();
        RunSeconds(1);
        Assert.True(S.Mediation.BannerIsVisible);
        Assert.Single(Heard, "BannerDisplay");
        Assert.DoesNotContain(S.Analytics.Events, e => Param(e, "ad_type") == "banner");
    }

    /// <summary>
    /// A full-screen ad takes the banner down only if it is really shown, and restores it only if
    /// it was still wanted.
    /// </summary>
    [Fact]
    public void Banner_HiddenForAFullScreenAd_ComesBackAfterIt_UnlessTheUserHidIt()
    {
        S.Settings.MediationInterstitialSeconds = 0.3;
        StartWithFilledAds();
        PLSDK.ShowBanner();
        RunSeconds(1);
        Assert.True(S.Mediation.BannerIsVisible);

        // Nothing to show for a capped placement: the request fails and the banner stays.
        S.Settings.MediationCappedPlacements = ["LEVEL_RESTART"];
        PLSDK.ShowInterstitial("LEVEL_RESTART");
        Assert.True(S.Mediation.BannerIsVisible);
        Tick();
        Assert.Equal(["InterstitialFail"], Outcomes);
        // The earlier failure has to be cleared, because RunThroughFullScreenAd takes any outcome
        // already present as the end of the ad.
        ClearHeard();

        PLSDK.ShowInterstitial("LEVEL_NEXT");
        Assert.False(S.Mediation.BannerIsVisible);
        RunThroughFullScreenAd();
        Tick(2);
        Assert.True(S.Mediation.BannerIsVisible);

        // The hide comes before the video, so when the video ends there is no wanted banner to
        // bring back.
        PLSDK.HideBanner();
        PLSDK.ShowRewarded("VIDEO_FOR_COINS");
        RunSeconds(8);
        Assert.False(S.Mediation.BannerIsVisible);
    }

    /// <summary>
    /// A wanted banner is tried once and then repeated BannerLoadRetries times, and each failed
    /// attempt raises the not-shown event, so both counts must equal 1 + BannerLoadRetries.
    /// </summary>
    [Fact]
    public void Banner_FailedLoadsOfAWantedBanner_AreRetriedThreeTimes()
    {
        S.Settings.MediationBannerLoadFails = true;
        var provider = StartWithFilledAds();
        int notShown = 0;
        provider.BannerIsNotShownEvent += () => notShown++;

        PLSDK.ShowBanner();
        RunSeconds(5);

        Assert.Equal(1 + IronSourceProvider.BannerLoadRetries, S.Mediation.Journal.Of(nameof(MediationClient.LoadBanner)).Count);
        Assert.Equal(1 + IronSourceProvider.BannerLoadRetries, notShown);
        Assert.False(provider.IsBannerShowed);
    }
}
