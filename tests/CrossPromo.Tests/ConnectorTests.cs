/*
 * Runs the cross-promotion service with its Vantle source against a scripted server, from the
 * queue request through creative downloads to impression events. A test first shapes the server,
 * device settings and configuration, then calls StartCore, which sets the query going, so later
 * changes may miss it. Progress is followed mainly through log lines: WaitFor blocks until one
 * appears, and Settle allows time for unwanted work before a test asserts that something did not
 * happen. ForgetCore followed by another start plays an application restart while the server's
 * request counts carry on. The closing tests call the configuration node and the source directly,
 * without starting the service.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Platform;
using Tessivar.AdvertisingId;
using Tessivar.CrossPromo;
using Tessivar.CrossPromo.Vantle;
using Tessivar.Metadata;
using Tessivar.Privacy;
using Testing;
using Xunit;

namespace CrossPromo.Tests;

public class ConnectorTests : CrossPromoTestBase
{
    /// <summary>
    /// The identifier expected in the queue request when the user limits ad tracking.
    /// </summary>
    const string Zeros = "00000000-0000-0000-0000-000000000000";

    /// <summary>
    /// Reads the queue of the "default" placement through the controller base class; a queue that
    /// does not exist yet counts as empty, so callers need no null check.
    /// </summary>
    IReadOnlyList<AdData> Creatives(AdUnit unit) =>
        ((AdUnitControllerBase)Service.GetAdUnitController(unit)).GetQueue("default")?.Elements ?? [];

    /// <summary>
    /// Matches the service's info line exactly, so rewording that line makes the tests that wait on
    /// it time out. It tells that the waterfall was set, not that the files are downloaded.
    /// </summary>
    bool Delivered(AdUnit unit) => Infos.Contains($"[CP] Finished setting waterfalls data for {unit}");

    /// <summary>
    /// Compares only the start of the entry, because several messages end in variable text such as
    /// an echoed body or exception details.
    /// </summary>
    bool Logged(ConsoleLevel level, string start) =>
        Console.Entries.Any(e => e.Level == level && e.Text.StartsWith(start, StringComparison.Ordinal));

    // ---- The queue request -------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QueueRequest_CarriesTheConsentedIdentifierAppAndLocale_AndTheIdentifierNeverReachesTheLog(bool limitAdTracking)
    {
        // The locale is set before Initialize, and both before StartCore, so that the request is
        // built from it: "de_DE" has to arrive as region "DE" and language "de".
        S.Settings.Locale = "de_DE";
        S.Settings.LimitAdTracking = limitAdTracking;
        SystemLocaleProvider.Initialize();
        Server.QueueAnswer = QueueAnswer.BadRequest; // its error line shows what was sent

        StartCore(Config());
        WaitFor("the bad request logged", () => Logged(ConsoleLevel.Error, "[vantle] Bad Request."));

        var request = Assert.Single(Server.RequestsTo("api/queue"));
        Assert.StartsWith("application/json", request.ContentType);
        var body = Server.QueueBodies[0];
        Assert.Equal(limitAdTracking ? Zeros : S.AdvertisingId.Id, (string?)body["idfa"]);
        Assert.Equal("", (string?)body["idfv"]);
        Assert.Equal(AppId, (string?)body["app_id"]);
        Assert.Equal("DE", (string?)body["device_region"]);
        Assert.Equal("de", (string?)body["device_language"]);
        // These are the server's names for the units, in the order sent; the embedded square goes
        // by "video".
        Assert.Equal(["banner", "video", "interstitial", "rewarded"], body["ad_units"]!.AsArray().Select(u => (string?)u));
        // The server echoed the body: neither the sent nor the received text shows the identifier.
        Assert.DoesNotContain(AllLines, line => line.Contains(S.AdvertisingId.Id, StringComparison.Ordinal));
        // A bad request is final, so no retry delay may have been asked for.
        Assert.Empty(RetryClock.Waits);
    }

    [Fact]
    public void QueryFlags_AskOnlyForTheirUnits_AndAllOffAsksNothing()
    {
        StartCore(Config(vantle: Vantle("\"queryForBanners\": false, \"queryForInterstitials\": false")));
        WaitFor("the squares and rewarded ads delivered", () => Delivered(AdUnit.EmbeddedSquare) && Delivered(AdUnit.Rewarded));
        // With banners and interstitials switched off, the two remaining units keep their relative
        // order.
        Assert.Equal(["video", "rewarded"], Server.QueueBodies[0]["ad_units"]!.AsArray().Select(u => (string?)u));
        Assert.False(Delivered(AdUnit.Banner));
        // The first core has to be gone before the second starts with other flags.
        ForgetCore();

        StartCore(Config(vantle: Vantle("\"queryForBanners\": false, \"queryForEmbeddedSquare\": false, \"queryForInterstitials\": false, \"queryForRewarded\": false")));
        WaitFor("the warning", () => Warnings.Contains(
            "[vantle] There's no ad unit for which 'Use' is marked as 'true' in the Vantle Config Node. Won't query service for ads."));
        Settle(10);
        // The count spans both starts: the one request belongs to the first, so the second, with
        // its four flags off, added none.
        Assert.Single(Server.RequestsTo("api/queue"));
    }

    [Fact]
    public void IdentifierConsentUnknownAtStart_QueriesOnceItIsKnown_AndNeverAgain()
    {
        // The device does not answer the start-up fetch: the consent stays unknown.
        S.Modes.Set("com.tessivar.gaid.GoogleAdvertisingId", "fetchAdvertisingIdInfo", JavaMode.Silent);
        // Starts while the identifier fetch goes unanswered. The query has to wait, because it
        // cannot know yet whether it may carry the real identifier.
        StartCore(Config());
        var adId = Core.GetService<IAdvertisingIdService>()!;
        WaitFor("the start-up fetch timed out", () => Logged(ConsoleLevel.Warning, "AndroidAdvertisingIdService no advertising identifier answer"));
        Settle(10);
        Assert.Empty(Server.RequestsTo("api/queue"));

        S.Modes.Set("com.tessivar.gaid.GoogleAdvertisingId", "fetchAdvertisingIdInfo", JavaMode.Normal);
        // The fetch runs on a pool thread, leaving the test thread free to wait for the query that
        // its answer sets off.
        var fetch = Task.Run(adId.GetAdvertisingIdInfoAsync);
        WaitFor("the query", () => Server.RequestsTo("api/queue").Count == 1 && Delivered(AdUnit.Rewarded));
        Assert.Equal(S.AdvertisingId.Id, (string?)Server.QueueBodies[0]["idfa"]);

        // A later change of the consent asks nothing more.
        S.Settings.LimitAdTracking = true;
        Complete(Task.Run(adId.GetAdvertisingIdInfoAsync));
        Settle(10);
        Assert.Single(Server.RequestsTo("api/queue"));
        Assert.True(fetch.IsCompleted);
    }

    // ---- Answers -----------------------------------------------------------------------------

    public static TheoryData<QueueAnswer, string?, int, ConsoleLevel, string> FailingAnswers => new()
    {
        { QueueAnswer.NoContent, null, 1, ConsoleLevel.Info, "[vantle] queue request was successful, but no content is available for this app." },
        { QueueAnswer.BadRequest, null, 1, ConsoleLevel.Error, "[vantle] Bad Request. No retry attempts will be made.\nRequest sent:{\"" },
        { QueueAnswer.ServerError, null, 3, ConsoleLevel.Error, "[vantle] Could not fetch queue data after 3 failed attempts." },
        // A time-out is a transport failure: retried like a server error.
        { QueueAnswer.Stall, null, 3, ConsoleLevel.Error, "[vantle] Could not fetch queue data after 3 failed attempts." },
        { QueueAnswer.Garbage, null, 1, ConsoleLevel.Error, "[vantle] Exception during communication with server.\n" },
        { QueueAnswer.DeeplyNested, null, 1, ConsoleLevel.Error, "[vantle] The queue response nests deeper than 32 levels; it is refused." },
        { QueueAnswer.Huge, null, 1, ConsoleLevel.Error, "[vantle] The queue response is larger than 1048576 bytes; it is refused." },
        { QueueAnswer.NotAnObject, null, 1, ConsoleLevel.Warning, "[vantle] Queue response was successful, but the response body is null!" },
        { QueueAnswer.Page, null, 1, ConsoleLevel.Warning, "[vantle] Queue response was successful, but the response body is null!" },
        // Creatives meant for another app are refused.
        { QueueAnswer.Creatives, "com.example.other", 1, ConsoleLevel.Warning,
            "[vantle] Queue response has a different app id than queried!. Queried: `com.example.game` Got: `com.example.other`" },
    };

    /// <summary>
    /// Each row gives the server's answer, the app id it claims, the number of requests expected,
    /// and the level and start of the closing log line. Server errors and time-outs take three
    /// attempts; an answer that arrives but is unusable takes one.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailingAnswers))]
    public void FailingOrHostileAnswer_IsLoggedAndDeliversNothing(QueueAnswer answer, string? answerApp, int attempts, ConsoleLevel level, string line)
    {
        Server.QueueAnswer = answer;
        Server.AnswerApp = answerApp;
        // The short time-out matters for the stalled answer, which must expire three times before
        // the final error is logged.
        StartCore(Config(vantle: Vantle(timeoutSeconds: 0.5)));

        WaitFor("the outcome logged", () => Logged(level, line));
        Settle(10);
        Assert.Equal(attempts, Server.RequestsTo("api/queue").Count);
        // Delays lie between attempts, so three attempts give two waits and a single attempt gives
        // an empty list.
        Assert.Equal(Enumerable.Repeat(VantleWaterfallSource.RetryDelay, attempts - 1), RetryClock.Waits);
        // The warning is written for every failed attempt of a retried request, the last included:
        // three attempts give three warnings but two waits. Outcomes without a retry give none.
        Assert.Equal(attempts > 1 ? attempts : 0, Warnings.Count(w => w.StartsWith("[vantle] Could not fetch data from server on attempt", StringComparison.Ordinal)));
        // Nothing may leak past the source: the service receives no waterfall, no creative file is
        // requested, and asking for an ad returns null.
        Assert.DoesNotContain(Infos, i => i.StartsWith("[CP] Received waterfalls", StringComparison.Ordinal));
        Assert.DoesNotContain(Server.Requests, r => r.Path.StartsWith("/a/", StringComparison.Ordinal));
        Assert.Null(Service.GetAd(AdUnit.Interstitial));
    }

    [Fact]
    public void ServerErrors_AreRetriedThreeSecondsApart_AndTheThirdAttemptDelivers()
    {
        // The first two requests get status 500 and the third a normal answer, which is the last
        // attempt allowed.
        Server.ServerErrorsFirst = 2;
        StartCore(Config());
        WaitFor("delivered", () => Delivered(AdUnit.Rewarded));

        Assert.Equal(3, Server.RequestsTo("api/queue").Count);
        // The delay is constant rather than growing: three seconds before the second attempt and
        // three before the third.
        Assert.Equal([TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(3)], RetryClock.Waits);
        Assert.Equal(
            ["[vantle] Could not fetch data from server on attempt 1 of 3. Http return code: 500. Waiting 3 seconds to retry.",
             "[vantle] Could not fetch data from server on attempt 2 of 3. Http return code: 500. Waiting 3 seconds to retry."],
            Warnings.Where(w => w.StartsWith("[vantle] Could not fetch", StringComparison.Ordinal)));
    }

    [Fact]
    public void UnreachableServer_IsATransportFailure_Code0_RetriedToTheCeiling()
    {
        int closedPort = ClosedPort();
        // In this raw string single braces are literal JSON; only the doubled ones around
        // closedPort insert a value.
        StartCore(Config(vantle: $$"""{ "serviceUrl": "http://127.0.0.1:{{closedPort}}/", "requestTimeoutSeconds": 2 }"""));
        WaitFor("the final error", () => Errors.Contains("[vantle] Could not fetch queue data after 3 failed attempts."));
        // With no connection there is no HTTP status, so the code is reported as 0, once for each
        // of the three attempts.
        Assert.Equal(3, Warnings.Count(w => w.Contains("Http return code: 0.", StringComparison.Ordinal)));
    }

    [Fact]
    public void LateAnswer_AfterTheServiceStopped_IsDropped()
    {
        // The server keeps the queue answer back, which lets the service be stopped while its
        // request is under way.
        Server.HoldQueue = true;
        StartCore(Config());
        WaitFor("the query is on its way", () => Server.RequestsTo("api/queue").Count == 1);
        ForgetCore();

        // This also lets the held queue answer go. By now its service has stopped, so the answer
        // must cause neither a waterfall, nor a download, nor an error line.
        Server.ReleaseHeldFiles();
        Settle(40);
        Assert.DoesNotContain(Infos, i => i.StartsWith("[CP] Received waterfalls", StringComparison.Ordinal));
        Assert.DoesNotContain(Errors, e => e.Contains("[vantle]", StringComparison.Ordinal));
        Assert.DoesNotContain(Server.Requests, r => r.Path.StartsWith("/a/", StringComparison.Ordinal));
    }

    [Fact]
    public void ServerAddressThatIsNotHttps_IsRefused_AndNothingIsSent()
    {
        StartCore(Config(vantle: """{ "serviceUrl": "http://crosspromo.example.org/" }"""));
        // The address is refused during StartCore itself, so the warning can be checked without
        // waiting.
        Assert.Single(Warnings, w => w.StartsWith("[vantle] The server address http://crosspromo.example.org/… is refused", StringComparison.Ordinal));
        Settle(5);
        Assert.DoesNotContain(Infos, i => i.StartsWith("Querying", StringComparison.Ordinal));
    }

    // ---- Creatives ---------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Waterfalls_ArePerUnit_AsTheTableSays(bool largeBanners)
    {
        // The supported size has to be known before the waterfall is built, because it decides
        // which of the two banner pictures is taken: 728 by 90 selects banner1-large.png,
        // otherwise banner1.png.
        if (largeBanners) BannerController.SetSupportedBannerSize(new Vector2(728, 90));
        Server.Units["banner"][0].ImpressionUrl = Server.Url("impression/1");
        Server.Units["banner"][0].AlternativeClickUrl = "market://details?id=com.example.promo1";
        Server.Units["banner"][0].ProductPageId = "page-7";
        StartCore(Config());
        WaitFor("every unit delivered", () => Delivered(AdUnit.Banner) && Delivered(AdUnit.EmbeddedSquare) && Delivered(AdUnit.Interstitial) && Delivered(AdUnit.Rewarded));

        var banner = Assert.Single(Creatives(AdUnit.Banner));
        // The chosen picture serves as both content address and creation id, so the two change
        // together with the banner size.
        string picture = Server.Url(largeBanners ? "a/banner1-large.png" : "a/banner1.png");
        Assert.Equal(("com.example.promo1", "Promo 1", Server.BannerContainerUrl, picture, picture),
            (banner.internalIdentifier, banner.name, banner.remoteHostAssetUrl, banner.remoteContentAssetUrl, banner.creationId));
        Assert.Equal((Server.Url("click/1"), Server.Url("impression/1"), "game", "page-7", "market://details?id=com.example.promo1"),
            (banner.clickUrl, banner.impressionUrl, banner.mediaType, banner.appStoreProductPageId, banner.alternativeClickUrl));

        var square = Assert.Single(Creatives(AdUnit.EmbeddedSquare));
        // A square has no host page, hence the empty host address; its video fills both other
        // fields.
        Assert.Equal(("", Server.Url("a/square1.mp4"), Server.Url("a/square1.mp4")), (square.remoteHostAssetUrl, square.remoteContentAssetUrl, square.creationId));
        // Full-screen units pair an HTML host page with a video, and the video's address is again
        // the creation id.
        foreach (var (unit, name) in new[] { (AdUnit.Interstitial, "interstitial"), (AdUnit.Rewarded, "rewarded") })
        {
            var element = Assert.Single(Creatives(unit));
            Assert.Equal((Server.Url($"a/{name}1.html"), Server.Url($"a/{name}1.mp4"), Server.Url($"a/{name}1.mp4")),
                (element.remoteHostAssetUrl, element.remoteContentAssetUrl, element.creationId));
        }
    }

    [Fact]
    public void MissingUnitAndBrokenCreatives_AreSkippedWithAWarning_TheRestIsDelivered()
    {
        // Without its entry the rewarded unit is reported as an empty queue and never counted as
        // delivered, which is why the wait below leaves it out.
        Server.Units.TryRemove("rewarded", out _);
        var noAssets = Server.DefaultCreative("interstitial", 1);
        noAssets.Assets = null;
        var plainHttp = Server.DefaultCreative("interstitial", 3);
        plainHttp.Assets!["video"] = "http://creatives.example.org/i3.mp4";
        var badClick = Server.DefaultCreative("interstitial", 4);
        badClick.ClickUrl = "javascript:alert(1)";
        var badAlternative = Server.DefaultCreative("interstitial", 5);
        badAlternative.AlternativeClickUrl = "file:///etc/passwd";
        // Of these five creatives only the second is sound. The others each break one rule: no
        // assets, a content file over plain http, a script as click URL, and a local file as
        // alternative click URL. The good one stands between bad ones, so stopping at the first
        // fault would be noticed.
        Server.Units["interstitial"] = [noAssets, Server.DefaultCreative("interstitial", 2), plainHttp, badClick, badAlternative];

        StartCore(Config());
        WaitFor("the other units delivered", () => Delivered(AdUnit.Banner) && Delivered(AdUnit.EmbeddedSquare) && Delivered(AdUnit.Interstitial));

        Assert.Contains("[vantle] Response for rewarded was successful, but the queue is empty!", Warnings);
        Assert.Equal(["com.example.promo2"], Creatives(AdUnit.Interstitial).Select(c => c.internalIdentifier));
        Assert.Equal(
            ["[vantle] A interstitial creative of `com.example.promo1` is skipped: it has no assets.",
             "[vantle] A interstitial creative of `com.example.promo3` is skipped: its content file http://creatives.example.org/… is not https.",
             "[vantle] A interstitial creative of `com.example.promo4` is skipped: its click URL (invalid URL) is not https.",
             "[vantle] A interstitial creative of `com.example.promo5` is skipped: its alternative click URL (invalid URL) cannot be opened."],
            Warnings.Where(w => w.StartsWith("[vantle] A interstitial", StringComparison.Ordinal)));
        Assert.Single(Creatives(AdUnit.Banner));
        Assert.False(Delivered(AdUnit.Rewarded));
    }

    [Fact]
    public void Creatives_AreDownloadedOnce_AndComeFromTheCacheAfterARestart()
    {
        StartWithCreatives();
        string[] files = ["a/banner.html", "a/banner1.png", "a/square1.mp4", "a/interstitial1.html", "a/interstitial1.mp4", "a/rewarded1.html", "a/rewarded1.mp4"];
        // Assert.Single on each path shows that every file was fetched exactly once, including the
        // banner container page.
        Assert.All(files, f => Assert.Single(Server.RequestsTo(f)));
        ForgetCore();

        StartWithCreatives();
        Assert.Equal(2, Server.RequestsTo("api/queue").Count);
        // The queue was asked for again, making two requests, yet the file counts are still one
        // per path over both starts: the second run found its files in the cache.
        Assert.All(files, f => Assert.Single(Server.RequestsTo(f)));
        Assert.Equal(0, Service.AssetsDownloadManager.ActiveDownloads);
    }

    [Fact]
    public void ServerGivenFileNames_NeverLeaveTheCacheFolder()
    {
        // The encoded slashes decode to a/../../../escaped.mp4. Joined unchecked to the Temp
        // folder, that climbs out of "a", Temp and DataDir and lands beside DataDir.
        Server.Units["video"][0].Assets!["video"] = "a/..%2F..%2F..%2Fescaped.mp4";
        StartCore(Config());
        var service = Service;
        WaitFor("the square's video is in", () => service.IsAdAvailable(AdUnit.EmbeddedSquare));

        var square = Assert.IsType<EmbeddedSquare>(service.GetAd(AdUnit.EmbeddedSquare));
        // The trailing separator matters: without it a sibling folder whose name merely begins
        // with "Temp" would pass the prefix check.
        string cache = Path.GetFullPath(Path.Combine(DataDir, "Temp")) + Path.DirectorySeparatorChar;
        Assert.StartsWith(cache, Path.GetFullPath(square.AssetUrl));
        // Looks in the parent of DataDir, where the climbing name would have ended up.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(DataDir))!, "*escaped*", SearchOption.TopDirectoryOnly));
    }

    [Fact]
    public void FailedDownload_SkipsItsCreative()
    {
        Server.Units["interstitial"] = [Server.DefaultCreative("interstitial", 1), Server.DefaultCreative("interstitial", 2)];
        Server.MissingFiles["a/interstitial1.mp4"] = true;
        // Two ads are prepared in advance, so the second creative is in line when the video of the
        // first cannot be fetched.
        StartCore(Config(crossPromo: """{ "waterfallsSource": "Tessivar.CrossPromo.Vantle.VantleWaterfallSource", "interstitialConfiguration": { "adsDownloadedInAdvance": 2 } }"""));
        var service = Service;
        WaitFor("an interstitial ready", () => service.IsAdAvailable(AdUnit.Interstitial));

        var ad = Assert.IsType<Interstitial>(service.GetAd(AdUnit.Interstitial));
        // The ad that becomes ready is the second creative; the failed one leaves an error line
        // but does not block the unit.
        Assert.Equal("com.example.promo2", ad.CurrentlyDisplayedAdInfo.promotedAppId);
        Assert.Contains($"[CP] Could not download asset {Server.Url("a/interstitial1.mp4")}", Errors);
    }

    // ---- Display events ---------------------------------------------------------------------

    [Theory]
    [InlineData(AdUnit.EmbeddedSquare, "default")]
    [InlineData(AdUnit.Banner, "banner")]
    [InlineData(AdUnit.Interstitial, "interstitial")]
    [InlineData(AdUnit.Rewarded, "rewarded")]
    public void Impression_OfACreativeWithoutImpressionUrl_SendsOneDisplayEvent(AdUnit unit, string placementName)
    {
        var service = StartWithCreatives();
        // The info is always made for the placement "default", yet the event names the unit for
        // banners, interstitials and rewarded ads. Only the embedded square reports "default".
        var info = Creatives(unit)[0].ToDisplayedAdInfo("default");

        service.ExecuteImpression(unit, info);
        WaitFor("the event", () => Server.RequestsTo("api/event").Count == 1);
        // The wait above ends at the first event; this pause would let a duplicate arrive before
        // Assert.Single counts.
        Settle(5);

        var request = Assert.Single(Server.RequestsTo("api/event"));
        Assert.StartsWith("application/json", request.ContentType);
        var body = Server.EventBodies[0];
        // Values and keys are matched by position, so the two lists must be edited together.
        Assert.Equal(
            [S.AdvertisingId.Id, "", AppId, "display", placementName, "Promo 1", "com.example.promo1", "game", info.clickTrackingUrl, info.creationId],
            new[] { "tracking_idfa", "tracking_idfv", "app_id", "event_type", "placement_name", "promoted_app_name", "promoted_app_id",
                    "promoted_app_type", "url", "asset" }.Select(k => (string?)body[k]));
        Assert.DoesNotContain(Warnings, w => w.StartsWith("[cp] Could not find suitable target", StringComparison.Ordinal));
    }

    [Fact]
    public void Impression_WithItsOwnUrl_GoesThere_AndNoEventIsSent()
    {
        // An impression URL takes the place of the event: the service fetches that address and
        // sends nothing to api/event.
        Server.Units["interstitial"][0].ImpressionUrl = Server.Url("impression/1");
        var service = StartWithCreatives();

        service.ExecuteImpression(AdUnit.Interstitial, Creatives(AdUnit.Interstitial)[0].ToDisplayedAdInfo("default"));
        WaitFor("the impression URL fetched", () => Server.RequestsTo("impression/1").Count == 1);
        Settle(10);
        Assert.Empty(Server.RequestsTo("api/event"));
    }

    [Fact]
    public void Impression_WithAnalyticsDenied_SendsNothing_AndAServerErrorIsLoggedWithoutTheIdentifier()
    {
        var service = StartWithCreatives();
        var info = Creatives(AdUnit.Banner)[0].ToDisplayedAdInfo("default");
        var consent = Core.GetService<IConsentService>()!;

        // With analytics denied the source does not take the impression. No other target exists
        // for a creative without its own URL, so the service warns instead of sending.
        consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Denied);
        Complete(service.DispatchImpressionAsync(AdUnit.Banner, info));
        Settle(5);
        Assert.Empty(Server.RequestsTo("api/event"));
        Assert.Contains("[cp] Could not find suitable target for impression!", Warnings);

        consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        Server.EventStatus = 500;
        Complete(service.DispatchImpressionAsync(AdUnit.Banner, info));
        // One event in total: the denied impression sent none, and the one answered with 500 is
        // not repeated.
        Assert.Single(Server.RequestsTo("api/event"));
        var error = Assert.Single(Errors, e => e.StartsWith("[vantle] Impression event failed server-side.\nHttp code:500\n", StringComparison.Ordinal));
        // The error line includes the event body for diagnosis, with the identifier replaced
        // before it is written.
        Assert.Contains("\"tracking_idfa\":\"(redacted)\"", error);
        Assert.DoesNotContain(S.AdvertisingId.Id, error);
    }

    // ---- The node -----------------------------------------------------------------------------

    [Theory]
    [InlineData("https://h.example.org/x/y", "https://h.example.org/api/queue")]
    [InlineData("https://h.example.org/x/?v=2", "https://h.example.org/api/queue?v=2")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/api/queue")]
    [InlineData("http://h.example.org/", null)]
    [InlineData("ftp://h.example.org/", null)]
    [InlineData("", null)]
    [InlineData("not a url", null)]
    public void Endpoint_ReplacesThePath_AndTakesHttpsOrLoopbackOnly(string serviceUrl, string? expected)
    {
        bool ok = VantleConfigNode.TryGetEndpoint(serviceUrl, "api/queue", out var endpoint, out string problem);
        Assert.Equal(expected is not null, ok);
        if (ok) Assert.Equal(expected, endpoint.AbsoluteUri);
        else Assert.StartsWith("[vantle] ", problem);
    }

    /// <summary>
    /// The return value says whether the node was changed. The match is on the former address
    /// itself, not on plain http in general, so an address someone configured on purpose survives
    /// the upgrade.
    /// </summary>
    [Fact]
    public void UpgradeVersion_ReplacesOnlyTheFormerPlainHttpAddress()
    {
        var former = new VantleConfigNode { serviceUrl = VantleConfigNode.FormerServiceUrl };
        Assert.True(former.UpgradeVersion());
        Assert.Equal(VantleConfigNode.DefaultServiceUrl, former.serviceUrl);
        Assert.StartsWith("https://", former.serviceUrl);

        var own = new VantleConfigNode { serviceUrl = "http://127.0.0.1:9/" };
        Assert.False(own.UpgradeVersion());
        Assert.Equal("http://127.0.0.1:9/", own.serviceUrl);
    }

    [Fact]
    public async Task SignatureRequest_AnswersAnEmptySignatureAtOnce()
    {
        var signature = new VantleWaterfallSource().GetSkAdNetworkSignatureAsync("com.example.promo1", AdUnit.Interstitial, 1);
        // Checked before the await, since awaiting would hide a task that finished late. The
        // source is freshly constructed and never started, so the answer cannot depend on the
        // service or a server.
        Assert.True(signature.IsCompletedSuccessfully);
        Assert.Equal("", (await signature).Signature);
    }
}
