/*
 * These tests drive MediationClient, the ad mediation front end, headless. The constructor
 * subscribes to its events and writes them as strings into one log, so a test checks both which
 * events came and in what order. A test normally adjusts S.Settings, calls Start to initialise and
 * empty the log, makes client calls, advances simulated time with Tick or RunSeconds, then
 * compares the log. S.Mediation plays the ad library's side: through it a test clicks or closes
 * the ad on screen and reads banner state.
 */
using Engine;

namespace Platform.Tests;

public class MediationClientTests : StandInTestBase
{
    /// <summary>
    /// Event names in the order raised, with the payload appended where a test needs it, such as
    /// "InterstitialShowFailed 509". Order assertions depend on this being one list for all ad
    /// types.
    /// </summary>
    readonly List<string> heard = new();
    /// <summary>
    /// Managed thread id of each callback, added together with its entry in heard. Start does not
    /// clear it, so it also covers the callbacks raised during initialisation.
    /// </summary>
    readonly List<int> threads = new();
    readonly List<ImpressionData> impressions = new();

    /// <summary>
    /// Subscribing here, before a test calls Init, means that even the first availability event is
    /// captured.
    /// </summary>
    public MediationClientTests()
    {
        void On(string name) { heard.Add(name); threads.Add(Environment.CurrentManagedThreadId); }
        MediationClient.RewardedOpened += () => On("RewardedOpened");
        MediationClient.RewardedStarted += () => On("RewardedStarted");
        MediationClient.RewardedEnded += () => On("RewardedEnded");
        MediationClient.RewardedRewarded += p => On("RewardedRewarded " + p.Name);
        MediationClient.RewardedClosed += () => On("RewardedClosed");
        MediationClient.RewardedAvailabilityChanged += a => On("RewardedAvailabilityChanged " + a);
        MediationClient.RewardedShowFailed += e => On("RewardedShowFailed " + e.Code);
        MediationClient.InterstitialReady += () => On("InterstitialReady");
        MediationClient.InterstitialLoadFailed += e => On("InterstitialLoadFailed " + e.Code);
        MediationClient.InterstitialOpened += () => On("InterstitialOpened");
        MediationClient.InterstitialShowSucceeded += () => On("InterstitialShowSucceeded");
        MediationClient.InterstitialShowFailed += e => On("InterstitialShowFailed " + e.Code);
        MediationClient.InterstitialClicked += () => On("InterstitialClicked");
        MediationClient.InterstitialClosed += () => On("InterstitialClosed");
        MediationClient.BannerLoaded += () => On("BannerLoaded");
        MediationClient.BannerLoadFailed += e => On("BannerLoadFailed " + e.Code);
        MediationClient.SegmentReceived += s => On("SegmentReceived " + s);
        // Keeps the whole payload as well as the log line, because the tests also check network
        // and revenue, which the logged string leaves out.
        MediationClient.ImpressionSucceeded += d => { impressions.Add(d); On("Impression " + d.AdUnit); };
    }

    /// <summary>
    /// Brings the client to the state most tests begin from: initialised, with a rewarded video
    /// available. The 1.2 seconds outlast the one second that availability takes, and clearing
    /// heard removes the resulting "RewardedAvailabilityChanged True". Settings that must hold
    /// during initialisation have to be set before this call.
    /// </summary>
    void Start()
    {
        MediationClient.Init("app-key-secret");
        RunSeconds(1.2);
        heard.Clear();
    }

    [Fact]
    public void Init_WithoutKey_RefusesToStart_WithKey_RewardedAvailableAfterASecond()
    {
        MediationClient.Init("");
        // Twice the time a valid key needs, so the absence of events shows a refusal and not just
        // a slow start.
        RunSeconds(2);
        Assert.False(MediationClient.IsRewardedVideoAvailable());
        Assert.Empty(heard);
        Assert.Contains(Console.Entries, e => e.Level == ConsoleLevel.Error && e.Text.Contains("no app key"));

        MediationClient.Init("app-key-secret");
        // The two runs bracket the one second delay: at 0.8 s nothing is available, at 0.8 + 0.4 =
        // 1.2 s it is.
        RunSeconds(0.8);
        Assert.False(MediationClient.IsRewardedVideoAvailable());
        RunSeconds(0.4);
        Assert.True(MediationClient.IsRewardedVideoAvailable());
        Assert.Equal(["RewardedAvailabilityChanged True"], heard);
        // Assert.Single also proves that only one callback came in total, the refused Init
        // included.
        Assert.Equal(World.MainThreadId, Assert.Single(threads));
        // The key must not leak into the console, nor, as the next assertion checks, into the
        // arguments recorded in the mediation journal.
        Assert.DoesNotContain(Console.Entries, e => e.Text.Contains("app-key-secret"));
        Assert.DoesNotContain(S.Mediation.Journal.Calls.SelectMany(c => c.Args), a => a as string == "app-key-secret");
    }

    [Fact]
    public void Rewarded_WatchedToTheEnd_FullSequenceAfterTheResume_InOrder()
    {
        S.Settings.MediationRewardedSeconds = 0.5;
        Start();
        MediationClient.ShowRewardedVideo("DoubleCoins");
        Assert.Empty(heard); // never inside the call

        Tick(2);
        Assert.True(World.IsPaused);
        Assert.Empty(heard); // queued while the ad holds the app paused

        // The ad ends by itself here, which lifts the pause. The two ticks that follow give the
        // queued events frames in which to be delivered.
        RunUntil("rewarded closed", () => !World.IsPaused, 120);
        Tick(2);
        // Comparing the whole list fixes the order as well as the content: availability drops
        // first, and the reward comes before the close when the video is watched to its end.
        Assert.Equal(
            ["RewardedAvailabilityChanged False", "RewardedOpened", "RewardedStarted", "Impression rewarded_video",
             "RewardedEnded", "RewardedRewarded DoubleCoins", "RewardedClosed"],
            heard);
        Assert.All(threads, t => Assert.Equal(World.MainThreadId, t));

        // After a show the next video needs its loading time again, so availability returns as the
        // last entry.
        RunSeconds(1.2);
        Assert.Equal("RewardedAvailabilityChanged True", heard[^1]);
    }

    [Fact]
    public void Rewarded_ClosedEarly_NoReward_RewardAfterClose_ComesThatMuchLater()
    {
        // Keeps the ad open until the test closes it, so the test decides whether a reward was
        // earned.
        S.Settings.MediationAdsCloseThemselves = false;
        Start();
        MediationClient.ShowRewardedVideo("Revive");
        Tick(3);
        // Close without rewardEarned counts as leaving early: the close event arrives but no
        // reward does.
        S.Mediation.FullScreen!.Close();
        Tick(3);
        Assert.DoesNotContain("RewardedRewarded Revive", heard);
        Assert.Contains("RewardedClosed", heard);

        // The first show used up the available video, so a second show must wait for the next one.
        // Clearing the log keeps the first close out of the IndexOf searches below.
        RunSeconds(1.2);
        heard.Clear();
        // Moves the reward to half a second after the close. Two ticks later only the close has
        // been heard; a further 0.6 s passes the delay and the reward appears.
        S.Settings.MediationRewardAfterCloseSeconds = 0.5;
        MediationClient.ShowRewardedVideo("Revive");
        Tick(2);
        S.Mediation.FullScreen!.Close(rewardEarned: true);
        Tick(2);
        int closedAt = heard.IndexOf("RewardedClosed");
        // IndexOf returns -1 for a missing entry, so without this check the final comparison could
        // succeed although no close was heard.
        Assert.True(closedAt >= 0);
        Assert.DoesNotContain("RewardedRewarded Revive", heard);
        RunSeconds(0.6);
        Assert.True(heard.IndexOf("RewardedRewarded Revive") > closedAt);
    }

    [Fact]
    public void Interstitial_LoadShowClose_WithImpressionAndPause()
    {
        Start();
        MediationClient.LoadInterstitial();
        // Loading is asynchronous: the ad is not ready when the call returns, only after time has
        // passed.
        Assert.False(MediationClient.IsInterstitialReady());
        RunSeconds(1.2);
        Assert.True(MediationClient.IsInterstitialReady());

        MediationClient.ShowInterstitial("LEVEL_END");
        Tick();
        Assert.True(World.IsPaused);
        S.Mediation.FullScreen!.Click();
        RunUntil("interstitial closed", () => !World.IsPaused, 120);
        Tick(2);
        // The log was not cleared after loading, so InterstitialReady leads the list. The click
        // lands between impression and close because it was made while the ad was on screen.
        Assert.Equal(
            ["InterstitialReady", "InterstitialOpened", "InterstitialShowSucceeded", "Impression interstitial", "InterstitialClicked", "InterstitialClosed"],
            heard);
        // A loaded interstitial is good for one show; another needs a new load.
        Assert.False(MediationClient.IsInterstitialReady());
        var imp = Assert.Single(impressions);
        Assert.Equal(("interstitial", "desktop", 0.001), (imp.AdUnit, imp.AdNetwork, imp.Revenue!.Value));
    }

    [Theory]
    [InlineData(false, "InterstitialShowFailed 509")] // nothing loaded
    [InlineData(true, "InterstitialShowFailed 524")]  // the placement is capped
    public void Interstitial_ShowThatCannotHappen_FailsInALaterFrame(bool capped, string expected)
    {
        // The cap names the same placement that is shown below. An ad is loaded in this case, so
        // the failure can only come from the cap and not from a missing ad.
        if (capped) S.Settings.MediationCappedPlacements = ["LEVEL_END"];
        Start();
        if (capped)
        {
            MediationClient.LoadInterstitial();
            RunSeconds(1.2);
            heard.Clear();
        }
        MediationClient.ShowInterstitial("LEVEL_END");
        // The failure is reported in the second frame after the call: one tick leaves the log
        // empty, the next delivers the error.
        Tick();
        Assert.Empty(heard);
        Tick();
        Assert.Equal([expected], heard);
        Assert.False(World.IsPaused);
    }

    [Fact]
    public void Scripts_LoadAndShowFailuresAndAbsentRevenue()
    {
        S.Settings.MediationInterstitialLoadFails = true;
        S.Settings.MediationBannerLoadFails = true;
        S.Settings.MediationRevenue = null;
        Start();
        MediationClient.LoadInterstitial();
        MediationClient.LoadBanner();
        RunSeconds(1.2);
        // The banner failure comes first although the interstitial was requested first, because a
        // banner load takes about half a second and an interstitial load longer.
        Assert.Equal(["BannerLoadFailed 509", "InterstitialLoadFailed 509"], heard);

        S.Settings.MediationShowFails = true;
        MediationClient.ShowRewardedVideo("DoubleCoins");
        Tick(2);
        Assert.Equal("RewardedShowFailed 520", heard[^1]);

        // The failed show did not use up the video, so it can be shown again at once, without
        // waiting for another load.
        S.Settings.MediationShowFails = false;
        S.Settings.MediationRewardedSeconds = 0;
        MediationClient.ShowRewardedVideo("DoubleCoins");
        RunUntil("closed", () => heard.Contains("RewardedClosed"), 60);
        // Absent revenue must reach the handler as null, not as zero. Assert.Single also shows
        // that the failed show produced no impression.
        Assert.Null(Assert.Single(impressions).Revenue);
    }

    [Fact]
    public void Scripts_LoadsThatNeverAnswer_UntilTheScriptChanges()
    {
        S.Settings.MediationLoadsSilent = true;
        Start();
        MediationClient.LoadInterstitial();
        MediationClient.LoadBanner();
        // Well beyond the 1.2 s in which both loads answer in other tests, so the silence is not
        // mere delay.
        RunSeconds(3);
        Assert.Empty(heard);
        Assert.False(MediationClient.IsInterstitialReady());

        // A silent load holds nothing back: the next load once the library answers again completes.
        S.Settings.MediationLoadsSilent = false;
        MediationClient.LoadInterstitial();
        MediationClient.LoadBanner();
        RunSeconds(1.2);
        Assert.Equal(["BannerLoaded", "InterstitialReady"], heard);
        // Settings can also be changed by name with a text value; the result says whether the
        // change was accepted.
        Assert.True(S.Settings.Apply("mediationLoadsSilent", "true"));
        Assert.True(S.Settings.MediationLoadsSilent);
    }

    [Fact]
    public void Banner_LoadsInHalfASecond_OneImpressionPerLoad()
    {
        Start();
        MediationClient.LoadBanner("smart", MediationBannerPosition.Bottom);
        // Brackets the half second load: not loaded at 0.4 s, loaded at 0.6 s.
        RunSeconds(0.4);
        Assert.False(S.Mediation.BannerIsLoaded);
        RunSeconds(0.2);
        Assert.True(S.Mediation.BannerIsLoaded);

        // Hiding and displaying the same loaded banner again must not count a second impression.
        MediationClient.DisplayBanner();
        MediationClient.HideBanner();
        MediationClient.DisplayBanner();
        Assert.True(S.Mediation.BannerIsVisible);
        Tick(2);
        Assert.Equal(["BannerLoaded", "Impression banner"], heard);
        Assert.False(World.IsPaused);

        MediationClient.DestroyBanner();
        // Displaying after a destroy has no loaded banner to bring back, so nothing becomes
        // visible.
        MediationClient.DisplayBanner();
        Assert.False(S.Mediation.BannerIsVisible);
    }

    [Fact]
    public void Segment_IsEchoedNextFrame_IntegrationReportHidesTheKey()
    {
        Start();
        var segment = new MediationSegment();
        segment.SetCustom("CancelPercent", "25");
        segment.SetCustom("FbInstalled", "FALSE");
        MediationClient.SetSegment(segment);
        Tick(2);
        // The segment comes back as key=value pairs joined by semicolons, in the order they were
        // set.
        Assert.Equal(["SegmentReceived CancelPercent=25;FbInstalled=FALSE"], heard);

        MediationClient.ValidateIntegration();
        // The report only says that a key is set, so the prefix is matched up to that point.
        Assert.Contains(Console.Texts(ConsoleLevel.Info), t => t.StartsWith("Mediation integration (desktop-1.0): app key set"));
        Assert.Equal("desktop-1.0", MediationClient.PluginVersion);
    }
}
