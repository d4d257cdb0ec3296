using Engine;
using Platform.Java;

namespace Platform.Tests;

public class WebViewAdStandInTests : StandInTestBase
{
    const string Banner = "com.orvalla.crosspromotion.WebViewBanner";
    const string Interstitial = "com.orvalla.crosspromotion.WebViewInterstitial";
    const string Rewarded = "com.orvalla.crosspromotion.WebViewRewarded";

    readonly string html, json, missingJson;

    public WebViewAdStandInTests()
    {
        string dir = Path.Combine(DataDir, "AssetBundles");
        Directory.CreateDirectory(dir);
        html = Path.Combine(dir, "index.html");
        File.WriteAllText(html, "<html></html>");
        string content = Path.Combine(dir, "creative.png");
        File.WriteAllBytes(content, [0x89, 0x50, 0x4E, 0x47]);
        json = EngineJson.Write(new Dictionary<string, object?> { [WebViewAdsStandIn.ContentPathKey] = content });
        // Names a file that is not on disk, while the page itself exists, so the content is the
        // missing part.
        missingJson = EngineJson.Write(new Dictionary<string, object?> { [WebViewAdsStandIn.ContentPathKey] = content + ".gone" });
    }

    WebViewAdsStandIn Ads => S.WebViewAds;

    /// <summary>As the SDK does it for interstitials and rewarded ads: show first, then set the listener.</summary>
    WebViewListener ShowFullScreen(string cls, string method, string id, string content)
    {
        // The listener is attached after the show call and still gets the "shown" event, because
        // that event is not sent before the next tick.
        var listener = new WebViewListener();
        using var c = new JavaClass(cls);
        c.CallStatic(method, id, html, content);
        c.CallStatic("SetAdEventListener", listener);
        return listener;
    }

    [Fact]
    public void Interstitial_ShownToTheListenerSetAfterTheCall_PausesThenClosesItselfHeadless()
    {
        var listener = ShowFullScreen(Interstitial, "ShowInterstitial", "ad-1", json);
        // Lets the java thread go idle first; otherwise the empty list could just mean that a
        // callback was still on its way.
        WaitJava();
        Assert.Empty(listener.Calls); // nothing inside the frame of the call

        Tick();
        var shown = listener.WaitFor(1)[0];
        Assert.Equal("java", shown.ThreadName);
        Assert.Equal(["ad-1 shown True"], listener.Events);
        Assert.True(World.IsPaused);
        Assert.Equal("ad-1", Ads.FullScreen?.Id);

        // No presenter is set, so the ad closes without a player, and the pause ends with it.
        RunUntil("interstitial closed", () => Ads.FullScreen is null, 120);
        Assert.False(World.IsPaused);
        // FullScreen turns null on the engine's side, so the second callback may still be under
        // way and has to be waited for.
        listener.WaitFor(2);
        Assert.Equal(["ad-1 shown True", "ad-1 hidden"], listener.Events);
    }

    [Fact]
    public void FullScreen_MissingPageOrContent_ReportsShownFalseAndOpensNothing()
    {
        var listener = ShowFullScreen(Rewarded, "ShowRewarded", "ad-2", missingJson);
        Tick(3);
        listener.WaitFor(1);
        Assert.Equal(["ad-2 shown False"], listener.Events);
        Assert.Null(Ads.FullScreen);
        Assert.False(World.IsPaused);

        // The content exists this time, but the Java call is scripted to fail. The listener must
        // get the same "shown False" as for a missing file.
        S.Modes.Set(Interstitial, "ShowInterstitial", JavaMode.Fail());
        var failed = ShowFullScreen(Interstitial, "ShowInterstitial", "ad-3", json);
        Tick();
        Assert.Equal(["ad-3 shown False"], failed.WaitFor(1).Select(c => $"{c.Args[0]} {c.Args[1]} {c.Args[2]}"));
    }

    [Fact]
    public void Rewarded_ClosedBeforeTheCountdownEnds_EarnsNothing_AfterIt_Earns()
    {
        // Half a second of countdown, with self-closing off, so the test decides when the ad ends.
        S.Settings.WebViewRewardedCountdownSeconds = 0.5;
        S.Settings.WebViewAdsCloseThemselves = false;
        var early = ShowFullScreen(Rewarded, "ShowRewarded", "r-1", json);
        Tick(10);
        Assert.True(Ads.FullScreen!.CountdownRemaining > 0);
        // A click is reported and leaves the ad open; Close then ends it while the countdown still
        // runs.
        Ads.FullScreen.Click();
        Ads.FullScreen.Close();
        Tick();
        early.WaitFor(3);
        // The reward is the flag on OnAdHidden: False for a close before the countdown's end, True
        // after it. An interstitial reports "hidden" without a flag.
        Assert.Equal(["r-1 shown True", "r-1 click", "r-1 OnAdHidden False"], early.Events);

        S.Settings.WebViewAdsCloseThemselves = true;
        var full = ShowFullScreen(Rewarded, "ShowRewarded", "r-2", json);
        RunUntil("rewarded closed", () => Ads.FullScreen is null, 120);
        full.WaitFor(2);
        Assert.Equal(["r-2 shown True", "r-2 OnAdHidden True"], full.Events);
        Assert.False(World.IsPaused);
    }

    [Fact]
    public void Banner_SecondShowOverridesTheFirst_UnloadReportsUnloaded_NoPause()
    {
        var listener = new WebViewListener();
        using (var c = new JavaClass(Banner))
        {
            // The banner's listener is set before the first show, unlike in ShowFullScreen.
            c.CallStatic("SetAdEventListener", listener);
            c.CallStatic("ShowBanner", "b-1", html, json);
            c.CallStatic("ShowBanner", "b-2", html, json);
            // Visibility changes within the call itself, whereas the events wait for the tick
            // below.
            Assert.True(Ads.BannerVisible);
            c.CallStatic("HideBanner");
            Assert.False(Ads.BannerVisible);
            c.CallStatic("UnloadBanner");
        }
        Tick();
        listener.WaitFor(4);
        // The second show reports "override" for b-1 before b-2 is shown. HideBanner adds no
        // event, which is why four are expected.
        Assert.Equal(["b-1 shown True", "b-1 override", "b-2 shown True", "b-2 unloaded"], listener.Events);
        Assert.Null(Ads.Banner);
        Assert.False(World.IsPaused);
    }

    sealed class RecordingPresenter : IAdOverlayPresenter
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Keeps just the file name, because the temporary folder differs from run to run.
        /// </summary>
        public void Show(OverlayAd ad) => Calls.Add($"Show {ad.Kind} {Path.GetFileName(ad.ContentPath)}");
        public void Hide(OverlayAd ad) => Calls.Add($"Hide {ad.Kind}");
    }

    [Fact]
    public void WithAPresenter_TheAdWaitsForThePlayer()
    {
        var presenter = new RecordingPresenter();
        S.AdPresenter = presenter;
        var listener = ShowFullScreen(Interstitial, "ShowInterstitial", "ad-4", json);
        // Headless, the interstitial would close itself; with a presenter it must still be open
        // after three seconds, until Close is called.
        RunSeconds(3);
        Assert.NotNull(Ads.FullScreen);
        Ads.FullScreen!.Close();
        Tick();
        listener.WaitFor(2);
        Assert.Equal(["Show Interstitial creative.png", "Hide Interstitial"], presenter.Calls);
    }

    [Fact]
    public void Events_WithoutAListener_AreDroppedWithAWarning()
    {
        using (var c = new JavaClass(Banner)) c.CallStatic("ShowBanner", "b-9", html, json);
        // The tick sends the event out and WaitJava lets the java thread finish with it, so the
        // warning has been logged when the entries are read.
        Tick();
        WaitJava();
        Assert.Contains(Console.Entries, e => e.Level == ConsoleLevel.Warning && e.Text.Contains("'shown' dropped"));
    }
}
