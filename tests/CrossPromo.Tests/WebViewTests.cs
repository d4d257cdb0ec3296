/*
 * Tests the banner, interstitial and rewarded ads both from the game's side, through Show, Hide
 * and Destroy, and from the library's side, by passing events to the static HandleAdEvent of each
 * controller. The core must be started first, because a controller without it refuses events with
 * an error. An event finds its ad by Identifier in the controller's ActiveAds, and an interstitial
 * or rewarded ad leaves that table once it is closed. Results are read from three records: Journal
 * for what an ad raised, S.Journal for calls over the bridge, and the server's api/event requests
 * for impressions.
 */
using System.Collections.Concurrent;
using Engine;
using Tessivar.CrossPromo;
using Xunit;

namespace CrossPromo.Tests;

/// <summary>The banner, interstitial and rewarded units over the Java bridge, against the desktop web-view library.</summary>
public class WebViewTests : CrossPromoTestBase
{
    /// <summary>What an ad raised, in order, from whichever thread.</summary>
    sealed class Journal
    {
        readonly ConcurrentQueue<string> events = new();

        /// <summary>
        /// Records only what is raised after this point, so create it before the action under test.
        /// </summary>
        public Journal(IAd ad)
        {
            ad.Shown += () => events.Enqueue("shown");
            ad.ShowFailed += () => events.Enqueue("failed");
            ad.Hidden += () => events.Enqueue("hidden");
            ad.Clicked += () => events.Enqueue("clicked");
            // Only a rewarded ad has this event. A bool prints with a capital, so the entry reads
            // "result True" or "result False".
            if (ad is Rewarded rewarded) rewarded.HiddenWithResult += grant => events.Enqueue("result " + grant);
        }

        public string[] Events => events.ToArray();
    }

    /// <summary>
    /// Whatever is neither banner nor interstitial falls through to the rewarded class, so pass
    /// only the three web-view units.
    /// </summary>
    static string JavaClassOf(AdUnit unit) => unit switch
    {
        AdUnit.Banner => Banner.JavaName,
        AdUnit.Interstitial => Interstitial.JavaName,
        _ => Rewarded.JavaName,
    };

    /// <summary>
    /// Callbacks from Java are left out, so the list shows just what the C# side called, in order.
    /// </summary>
    string[] JavaCalls(AdUnit unit) => S.Journal.Of(JavaClassOf(unit)).Where(c => c.Kind != Platform.Java.JavaCallKind.Callback).Select(c => c.Method).ToArray();

    int Events => Server.RequestsTo("api/event").Count;

    /// <summary>
    /// The listener has to be in place before the show call, or an early event from the library
    /// could be missed. Both calls are checked right after Show, without waiting, so they must be
    /// made before it returns.
    /// </summary>
    [Theory]
    [InlineData(AdUnit.Banner, "ShowBanner", "banner")]
    [InlineData(AdUnit.Interstitial, "ShowInterstitial", "interstitial")]
    [InlineData(AdUnit.Rewarded, "ShowRewarded", "rewarded")]
    public void Show_SetsTheListenerBeforeTheShowCall_AndReportsShownWithOneImpression(AdUnit unit, string showMethod, string name)
    {
        var service = StartWithCreatives();
        var ad = (WebViewAdBase)service.GetAd(unit)!;
        var journal = new Journal(ad);
        ad.Show();

        Assert.Equal(["SetAdEventListener", showMethod], JavaCalls(unit));
        var show = S.Journal.Of(JavaClassOf(unit), showMethod).Single();
        // The library gets the ad's id, the local page and a small JSON object that maps
        // $asset_path_0$ to the local content file, as the log line below spells out.
        Assert.Equal([ad.Identifier, ad.LocalHostAssetUrl, WebViewAdBase.ContentJson(ad.LocalContentAssetUrl)], show.Args);
        Assert.Contains($"[CP] Show {name} with id {ad.Identifier}.\nHost asset {ad.LocalHostAssetUrl}\nContents:{{\"$asset_path_0$\":\"{ad.LocalContentAssetUrl}\"}}", Infos);
        WaitFor("shown", () => journal.Events.Contains("shown") && Events == 1);
        // Gives a surplus impression time to reach the server before the count is read again.
        Settle(5);
        Assert.Equal(1, Events);
    }

    /// <summary>
    /// The library's own shown event and the one sent by hand both raise Shown, but only the first
    /// is reported as an impression. After the close, Destroy, Hide and another hidden event raise
    /// nothing further and report no error.
    /// </summary>
    [Fact]
    public void Interstitial_SecondShownEvent_GivesNoSecondImpression_ClosesOnce_AndDestroyAfterItIsSilent()
    {
        var service = StartWithCreatives();
        var ad = (Interstitial)service.GetAd(AdUnit.Interstitial)!;
        var journal = new Journal(ad);
        ad.Show();
        WaitFor("shown", () => journal.Events.Contains("shown"));
        // Must come before the library closes the page, while the ad can still be found under its
        // id.
        InterstitialController.HandleAdEvent(ad.Identifier, "shown", "True");

        // Headless, the library closes the page by itself after a second.
        WaitFor("hidden", () => journal.Events.Contains("hidden"));
        ad.Destroy();
        ad.Hide();
        InterstitialController.HandleAdEvent(ad.Identifier, "hidden", "");
        Settle(5);

        Assert.Equal(["shown", "shown", "hidden"], journal.Events);
        Assert.Equal(1, Events);
        Assert.Empty(Reported);
        Assert.Empty(InterstitialController.controller!.ActiveAds);
    }

    /// <summary>
    /// Hiding an interstitial disposes of it even if it was never shown. The later Show does not
    /// throw; it reports the error and makes no Java call.
    /// </summary>
    [Fact]
    public void HiddenInterstitial_RefusesShow_WithTheDisposedError_AndCallsNothing()
    {
        var service = StartWithCreatives();
        var ad = (Interstitial)service.GetAd(AdUnit.Interstitial)!;
        ad.Hide();
        ad.Show();
        Assert.Equal(WebViewAdBase.DisposedMessage, Assert.IsType<InvalidOperationException>(Assert.Single(Reported)).Message);
        Assert.Empty(JavaCalls(AdUnit.Interstitial));
    }

    /// <summary>
    /// A rewarded ad accepts both names for the closing event. The data carries the grant: "TRUE"
    /// and "True" give the reward, "False" and "1" do not. The result must be raised before Hidden,
    /// so that a game knows the outcome by then.
    /// </summary>
    [Theory]
    [InlineData("OnAdHidden", "TRUE", true)]
    [InlineData("hidden", "True", true)]
    [InlineData("OnAdHidden", "False", false)]
    [InlineData("OnAdHidden", "1", false)]
    public void Rewarded_ClosedByTheLibrary_ReportsTheGrantThenHidden(string eventId, string data, bool granted)
    {
        var service = StartWithCreatives();
        var ad = (Rewarded)service.GetAd(AdUnit.Rewarded)!;
        var journal = new Journal(ad);

        RewardedController.HandleAdEvent(ad.Identifier, eventId, data);

        Assert.Equal(["result " + granted, "hidden"], journal.Events);
        Assert.Equal(granted, ad.GrantReward);
        Assert.False(RewardedController.controller!.ActiveAds.ContainsKey(ad.Identifier));
    }

    [Fact]
    public void Rewarded_HiddenByTheGame_GrantsNothing_AndOnlyOnce()
    {
        var service = StartWithCreatives();
        var ad = (Rewarded)service.GetAd(AdUnit.Rewarded)!;
        var journal = new Journal(ad);
        ((IAd)ad).Hide();
        // The library's event comes after the game's own hide and claims a reward, yet it must
        // neither change the grant nor raise a second result.
        RewardedController.HandleAdEvent(ad.Identifier, "OnAdHidden", "True");
        Assert.Equal(["result False", "hidden"], journal.Events);
        Assert.False(ad.GrantReward);
    }

    /// <summary>
    /// Only the word true, in any casing, counts as shown. Other data, empty text included, raises
    /// ShowFailed and sends no impression.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void ShownEvent_CountsAsSuccessOnlyForTrue(string data, bool success)
    {
        var service = StartWithCreatives();
        var ad = (Interstitial)service.GetAd(AdUnit.Interstitial)!;
        var journal = new Journal(ad);
        InterstitialController.HandleAdEvent(ad.Identifier, "shown", data);
        // The impression travels to the server as a request, so the count is read only after some
        // time has passed.
        Settle(10);
        Assert.Equal([success ? "shown" : "failed"], journal.Events);
        Assert.Equal(success ? 1 : 0, Events);
    }

    /// <summary>
    /// Unlike an interstitial, a banner survives Hide and sets its listener again on the next Show.
    /// Destroy is final: a second one makes no further UnloadBanner call, and a later Show only
    /// reports the disposed error.
    /// </summary>
    [Fact]
    public void Banner_HiddenCanShowAgain_DestroyedCannot()
    {
        var service = StartWithCreatives();
        var banner = (Banner)service.GetAd(AdUnit.Banner)!;
        var journal = new Journal(banner);
        banner.Show();
        WaitFor("shown", () => journal.Events.Contains("shown"));
        banner.Hide();
        banner.Show();
        WaitFor("shown again", () => journal.Events.Count(e => e == "shown") == 2);
        banner.Destroy();
        banner.Destroy();
        banner.Show();

        Assert.Equal(["SetAdEventListener", "ShowBanner", "HideBanner", "SetAdEventListener", "ShowBanner", "UnloadBanner"], JavaCalls(AdUnit.Banner));
        // The banner was showing when it was destroyed, yet the list ends with "shown", because
        // Destroy does not raise Hidden.
        Assert.Equal(["shown", "hidden", "shown"], journal.Events);
        Assert.Equal(WebViewAdBase.DisposedMessage, Assert.Single(Reported).Message);
        Assert.Contains("[CP] Hide banner", Infos);
        // The Java call is already made at this point, but the banner may leave the table later,
        // hence the wait.
        WaitFor("unloaded", () => BannerController.controller!.ActiveAds.Count == 0);
    }

    /// <summary>
    /// Two click events during one Show lead to one dispatch, and the next Show makes the ad ready
    /// for a click again. Three events therefore give two handler calls.
    /// </summary>
    [Fact]
    public void Clicks_AreDispatchedOncePerShow_ThenClickedIsRaised()
    {
        CrossPromoService.HandlerTypes = TestHandlers.Only(typeof(HighClick), typeof(HighImpression));
        var service = StartWithCreatives();
        var banner = (Banner)service.GetAd(AdUnit.Banner)!;
        var journal = new Journal(banner);
        banner.Show();
        BannerController.HandleAdEvent(banner.Identifier, "click", "");
        BannerController.HandleAdEvent(banner.Identifier, "click", "");
        // The first click has to be through before the banner is shown again, so that the two
        // dispatches stay apart.
        WaitFor("clicked", () => journal.Events.Contains("clicked"));
        banner.Show();
        BannerController.HandleAdEvent(banner.Identifier, "click", "");
        WaitFor("clicked again", () => journal.Events.Count(e => e == "clicked") == 2);
        Settle(5);

        Assert.Equal(2, TestHandlers.Calls.Count(c => c == "high com.example.promo1"));
    }

    /// <summary>
    /// A null level means that nothing may be logged. The units differ: "OnAdHidden" is known for
    /// rewarded but not for interstitial, and a banner passes over a stray click or shown event in
    /// silence where an interstitial warns.
    /// </summary>
    public static TheoryData<AdUnit, string, ConsoleLevel?, string> StrayEvents => new()
    {
        { AdUnit.Banner, "bogus", ConsoleLevel.Error, "[CP] Unrecognized ad event bogus for banner with id nobody and data: d" },
        { AdUnit.Banner, "click", null, "" },
        { AdUnit.Banner, "shown", null, "" },
        { AdUnit.Banner, "hidden", ConsoleLevel.Info, "[CP] Banner hidden." },
        { AdUnit.Interstitial, "click", ConsoleLevel.Warning, "Received a 'clicked' event for interstitial which is no longer available." },
        { AdUnit.Interstitial, "hidden", ConsoleLevel.Warning, "Received a 'hidden' event for interstitial which is no longer available." },
        { AdUnit.Interstitial, "shown", ConsoleLevel.Warning, "Received an 'executed' event for interstitial which is no longer available." },
        { AdUnit.Interstitial, "OnAdHidden", ConsoleLevel.Error, "[CP] Unrecognized ad event OnAdHidden for interstitial with id nobody and data: d" },
        { AdUnit.Rewarded, "OnAdHidden", ConsoleLevel.Warning, "Received a 'hidden' event for rewarded which is no longer available." },
        { AdUnit.Rewarded, "override", ConsoleLevel.Error, "[CP] Unrecognized ad event override for rewarded with id nobody and data: d" },
    };

    [Theory]
    [MemberData(nameof(StrayEvents))]
    public void EventsForUnknownAds_AreLoggedAsTheLibrarySentThem(AdUnit unit, string eventId, ConsoleLevel? level, string line)
    {
        StartCore(Config(crossPromo: """{ "waterfallsSource": "CrossPromo.Tests.ScriptedSource" }"""));
        // Marks the end of the start-up output, so that only lines logged by the event are looked
        // at.
        int before = Console.Entries.Count;
        Dispatch(unit, "nobody", eventId, "d");
        // Info lines count only with the [CP] prefix, while warnings and errors count with or
        // without it. The warnings about ads no longer available have no prefix and would
        // otherwise be lost.
        var logged = Console.Entries.Skip(before).Where(e => e.Level != ConsoleLevel.Info || e.Text.StartsWith("[CP]", StringComparison.Ordinal)).ToArray();
        if (level is null) Assert.Empty(logged);
        else Assert.Equal((level.Value, line), (Assert.Single(logged).Level, logged[0].Text));
    }

    /// <summary>
    /// The test starts no core on purpose. The controllers are held in static fields, so it also
    /// relies on earlier tests having cleared them.
    /// </summary>
    [Fact]
    public void EventsWithoutARunningController_AreRefused()
    {
        Dispatch(AdUnit.Banner, "x", "shown", "True");
        Dispatch(AdUnit.Interstitial, "x", "shown", "True");
        Dispatch(AdUnit.Rewarded, "x", "shown", "True");
        Assert.Equal(
            ["[CP] Banner event received, but the controller is not set!", "[CP] Interstitial event received, but the controller is not set!",
             "[CP] Rewarded event received, but the controller is not set!"],
            Errors.Where(e => e.StartsWith("[CP]", StringComparison.Ordinal)));
    }

    static void Dispatch(AdUnit unit, string id, string eventId, string data)
    {
        switch (unit)
        {
            case AdUnit.Banner: BannerController.HandleAdEvent(id, eventId, data); break;
            case AdUnit.Interstitial: InterstitialController.HandleAdEvent(id, eventId, data); break;
            default: RewardedController.HandleAdEvent(id, eventId, data); break;
        }
    }

    /// <summary>
    /// Having the video is not enough: one creative has no page address and the other's page is
    /// held back by the server. Once the page is released, only late.page becomes available.
    /// </summary>
    [Fact]
    public void CreativeWhosePageIsMissingOrStillLoading_IsNeitherAvailableNorHandedOut()
    {
        StartCore(Config(crossPromo: """{ "waterfallsSource": "CrossPromo.Tests.ScriptedSource", "interstitialConfiguration": { "adsDownloadedInAdvance": 2 } }"""));
        var service = Service;
        // Set before the entries go in, so that the page request cannot be answered early.
        Server.HeldFiles["a/late.html"] = true;
        ScriptedSource.Controller(AdUnit.Interstitial).SetWaterfallsData([Entry("no.page", "", "a/np.mp4"), Entry("late.page", "a/late.html", "a/lp.mp4")]);
        WaitFor("both videos in", () => Server.RequestsTo("a/np.mp4").Count == 1 && Server.RequestsTo("a/lp.mp4").Count == 1);
        Settle(10);

        Assert.False(service.IsAdAvailable(AdUnit.Interstitial));
        Assert.Null(service.GetAd(AdUnit.Interstitial));
        Server.ReleaseHeldFiles();
        WaitFor("the page in", () => service.IsAdAvailable(AdUnit.Interstitial));
        Assert.Equal("late.page", ((Interstitial)service.GetAd(AdUnit.Interstitial)!).CurrentlyDisplayedAdInfo.promotedAppId);
    }

    /// <summary>
    /// An empty page stays empty instead of becoming a server address, which is how a creative
    /// without a page is made. The video's address also serves as creationId, so entries with
    /// different videos get different ids.
    /// </summary>
    WaterfallEntry Entry(string app, string page, string video) => new()
    {
        internalId = app,
        targetPlacement = "default",
        hostAssetUrl = page.Length == 0 ? "" : Server.Url(page),
        contentAssetsUrl = new Dictionary<string, string> { ["video"] = Server.Url(video) },
        creationId = Server.Url(video),
    };

    /// <summary>
    /// Ads are added to the table on one thread while another removes them, 300 times over, to give
    /// the two a chance to collide. An ad must be in the table before GetAd returns, or its hidden
    /// event would log the warning checked at the end.
    /// </summary>
    [Fact]
    public void AdsHandedOutOnTheMainThread_WhileTheJavaThreadClosesOthers_LeaveNoneBehind()
    {
        var service = StartWithCreatives();
        var made = new BlockingCollection<Interstitial>();
        var closer = new Thread(() =>
        {
            // The loop blocks while the collection is empty and ends after CompleteAdding, so Join
            // returns only when every ad has had its hidden event.
            foreach (var ad in made.GetConsumingEnumerable()) InterstitialController.HandleAdEvent(ad.Identifier, "hidden", "");
        });
        closer.Start();
        for (int i = 0; i < 300; i++) made.Add((Interstitial)service.GetAd(AdUnit.Interstitial)!);
        made.CompleteAdding();
        closer.Join();

        Assert.Empty(InterstitialController.controller!.ActiveAds);
        Assert.DoesNotContain(Warnings, w => w.Contains("no longer available", StringComparison.Ordinal));
    }
}
