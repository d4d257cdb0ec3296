using System.Globalization;
using Engine;
using Orvalla.Pelora;

namespace Ads.Tests;

/// <summary>
/// Paid impressions posted to a loopback server playing the impression endpoint: the record, the
/// retries and their back-off, answers that drop a record, the saved queue and the revenue floors.
/// Preferences live on disk so a relaunch keeps them.
/// </summary>
public sealed class ImpressionTests : AdsTestBase
{
    readonly LoopbackServer server = new();

    public ImpressionTests() : base(prefsOnDisk: true) => UsePropertyList(Ids, ("impression_endpoint", server.BaseUrl));

    AdImpressionTracker StartTracker()
    {
        var provider = StartWithAds();
        return provider.ImpressionTracker!;
    }

    static Dictionary<string, object?> LibraryRecord(string adUnit = "interstitial") => new()
    {
        ["adUnit"] = adUnit,
        ["adNetwork"] = "desktop",
        ["revenue"] = 0.01,
    };

    static Dictionary<string, object?> Body(ReceivedRequest request) => (Dictionary<string, object?>)EngineJson.Parse(request.Body)!;

    [Fact]
    public void Impression_IsPostedAsTheLibrarysDataWithOurFields_ThenLeavesTheSavedQueue()
    {
        S.Settings.MediationInterstitialSeconds = 0.3;
        StartWithAds();
        RunSeconds(1.2);

        PLSDK.ShowInterstitial("LEVEL_NEXT");
        RunUntilNetwork("the impression is posted and answered", () => server.Count == 1 && !Prefs.HasKey(AdImpressionTracker.QueueKey));

        var request = server.Requests.Single();
        Assert.Equal(("POST", "/send-data/ironsource/v1", "application/json"), (request.Method, request.Path, request.ContentType));
        var body = Body(request);
        Assert.Equal("interstitial", body["adUnit"]);
        Assert.Equal("desktop", body["adNetwork"]);
        Assert.Equal("IronSource", body["ad_mediation"]);
        Assert.Equal("org.example.adstests", body["app_id"]);
        Assert.Equal(S.Attribution.Id, body["appsflyer_id"]);
        Assert.Equal("v1", body["server_version"]);
        long queued = long.Parse((string)body["event_timestamp"]!, CultureInfo.InvariantCulture);
        long sent = long.Parse((string)body["request_timestamp"]!, CultureInfo.InvariantCulture);
        Assert.InRange(sent, queued, queued + 5);
        Assert.InRange(queued, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        RunUntilNetwork("the answer is read", () => Console.Texts(ConsoleLevel.Info).Contains("AdImpressionTracker :: SendingImpressionData :: OK"));
    }

    [Fact]
    public void Impression_WithAnalyticsDenied_CarriesNoAttributionId()
    {
        StartCoreAndLayer();
        AnswerConsent(Tessivar.Privacy.ConsentStatus.Granted, Tessivar.Privacy.ConsentStatus.Denied);
        RunUntilSettled("the ads start", () => PLSDK.Instance?.AdsProvider is not null);
        var tracker = ((IronSourceProvider)PLSDK.Instance!.AdsProvider!).ImpressionTracker!;

        tracker.TrackImpression(LibraryRecord(), "IronSource", null);
        RunUntilNetwork("the record is posted", () => server.Count == 1);

        Assert.Equal("", Body(server.Requests[0])["appsflyer_id"]);
    }

    [Fact]
    public void MoPubRecords_GoToTheOtherPath()
    {
        var tracker = StartTracker();
        tracker.TrackImpression(LibraryRecord(), "MoPub", null);
        RunUntilNetwork("the record is posted", () => server.Count == 1);
        Assert.Equal("/send-data/v1", server.Requests[0].Path);
    }

    [Fact]
    public void FailedPosts_BackOffOneEightAndTwentySevenSeconds_AndASuccessStartsTheCountAgain()
    {
        server.Enqueue(new(500, ""), new(500, ""), new(500, ""), ScriptedAnswer.Ok, new(503, ""), ScriptedAnswer.Ok);
        var tracker = StartTracker();

        tracker.TrackImpression(LibraryRecord(), "IronSource", 0.01);
        var arrivals = ArrivalTimes(4);
        tracker.TrackImpression(LibraryRecord("rewarded_video"), "IronSource", 0.01);
        arrivals.AddRange(ArrivalTimes(2));

        double[] gaps = arrivals.Zip(arrivals.Skip(1), (a, b) => b - a).ToArray();
        Assert.InRange(gaps[0], 1, 1.5);
        Assert.InRange(gaps[1], 8, 8.5);
        Assert.InRange(gaps[2], 27, 27.5);
        Assert.InRange(gaps[4], 1, 1.5);
        RunUntilNetwork("the queue is empty", () => tracker.Queue.Count == 0);
        Assert.Equal(["interstitial", "interstitial", "interstitial", "interstitial", "rewarded_video", "rewarded_video"],
            server.Requests.Select(r => Body(r)["adUnit"]));
        Assert.Equal(new float[] { 1, 8, 27, 64, 125, 216, 300, 300 }, Enumerable.Range(1, 8).Select(n => AdImpressionTracker.BackoffSeconds(n)));
    }

    public static TheoryData<string, ScriptedAnswer, bool, string?> Answers => new()
    {
        // case, the answer to the first post, retried, error line
        { "server error", new(500, ""), true, null },
        { "throttled", new(429, ""), true, null },
        { "request time-out", new(408, ""), true, null },
        { "no answer in time", new(200, """{"status":"ok"}""", Delay: TimeSpan.FromSeconds(3)), true, null },
        { "rejected", new(400, """{"message":"bad record"}"""), false, "SendingImpressionData :: Rejected :: HTTP 400" },
        { "gone", new(404, ""), false, "SendingImpressionData :: Rejected :: HTTP 404" },
        { "status error", new(200, """{"status":"error","message":"unknown app"}"""), false, "SendingImpressionData :: Server Error :: unknown app" },
        { "unreadable", new(200, "<html>"), false, "SendingImpressionData :: Can't Deserialize server response :: " },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answer_DecidesRetryOrDrop_AndADroppedRecordNeverBlocksTheNext(string name, ScriptedAnswer first, bool retried, string? error)
    {
        _ = name;
        server.Enqueue(first);
        var tracker = StartTracker();
        World.Web.TimeoutSeconds = 0.5;

        tracker.TrackImpression(LibraryRecord("first"), "IronSource", null);
        tracker.TrackImpression(LibraryRecord("second"), "IronSource", null);
        RunUntilNetwork("the queue is empty", () => tracker.Queue.Count == 0 && !tracker.IsSending, maxFrames: 4000);

        string[] posted = server.Requests.Select(r => r.Body.Length == 0 ? "" : (string)Body(r)["adUnit"]!).ToArray();
        Assert.Equal(retried ? ["first", "first", "second"] : ["first", "second"], posted);
        if (error is null) Assert.Empty(Errors);
        else Assert.Contains(Errors, e => e.Contains(error));
        Assert.False(Prefs.HasKey(AdImpressionTracker.QueueKey));
    }

    [Fact]
    public void NoServerListening_IsAConnectionError_RetriedWhileTheRecordStaysSaved()
    {
        UsePropertyList(Ids, ("impression_endpoint", "http://127.0.0.1:" + LoopbackServer.FreePort()));
        var tracker = StartTracker();
        tracker.TrackImpression(LibraryRecord("kept"), "IronSource", null);

        RunUntilNetwork("two attempts failed", () => Warnings.Count(w => w.Contains("SendingImpressionData :: no answer")) >= 2);
        Assert.Single(tracker.Queue);
        Assert.Contains("\"kept\"", Prefs.GetString(AdImpressionTracker.QueueKey));
        Assert.Empty(Errors);
    }

    [Fact]
    public void SavedQueue_OfTheLastRun_IsSentAfterTheStart()
    {
        server.Default = new(500, "");
        var tracker = StartTracker();
        tracker.TrackImpression(LibraryRecord("kept"), "IronSource", null);
        RunUntilNetwork("the first attempt fails", () => server.Count == 1);
        Assert.Contains("\"kept\"", Prefs.GetString(AdImpressionTracker.QueueKey));

        RelaunchApp();
        UsePropertyList(Ids, ("impression_endpoint", server.BaseUrl));
        server.Default = ScriptedAnswer.Ok;
        tracker = StartTracker();

        RunUntilNetwork("the saved record is sent", () => server.Count == 2 && tracker.Queue.Count == 0);
        Assert.Equal("kept", Body(server.Requests[1])["adUnit"]);
    }

    [Theory]
    [InlineData("[{\"adUnit\":")]
    [InlineData("{\"adUnit\":\"x\"}")]
    public void SavedQueue_ThatIsNotAJsonArray_GivesAnEmptyQueueAndAnError(string saved)
    {
        Prefs.SetString(AdImpressionTracker.QueueKey, saved);
        var tracker = StartTracker();
        Assert.Empty(tracker.Queue);
        Assert.Contains(Errors, e => e.StartsWith("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list :: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Queue_WhileTheEndpointIsDown_KeepsTheNewestRecords()
    {
        server.Default = new(503, "");
        var saved = Enumerable.Range(0, AdImpressionTracker.MaxQueuedRecords).Select(i => new Dictionary<string, object?> { ["n"] = (double)i }).ToList();
        Prefs.SetString(AdImpressionTracker.QueueKey, EngineJson.Write(saved));
        var tracker = StartTracker();
        Assert.Equal(AdImpressionTracker.MaxQueuedRecords, tracker.Queue.Count);

        for (int i = 0; i < 5; i++) tracker.TrackImpression(new Dictionary<string, object?> { ["n"] = (double)(AdImpressionTracker.MaxQueuedRecords + i) }, "IronSource", null);

        Assert.Equal(AdImpressionTracker.MaxQueuedRecords, tracker.Queue.Count);
        Assert.Equal(5.0, tracker.Queue[0]["n"]);
        Assert.Equal((double)(AdImpressionTracker.MaxQueuedRecords + 4), tracker.Queue[^1]["n"]);
        Assert.Equal(AdImpressionTracker.MaxQueuedRecords, ((List<object?>)EngineJson.Parse(Prefs.GetString(AdImpressionTracker.QueueKey))!).Count);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("https://impressions.example.org", "https://impressions.example.org")]
    [InlineData("https://impressions.example.org/", "https://impressions.example.org")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("http://impressions.example.org", null)]
    [InlineData("https://impressions.example.org/collect", null)]
    [InlineData("https://impressions.example.org/?key=1", null)]
    [InlineData("https://user:pass@impressions.example.org", null)]
    [InlineData("ftp://impressions.example.org", null)]
    [InlineData("impressions.example.org", null)]
    public void EndpointSetting_IsHttpsSchemeAndHostOnly(string setting, string? endpoint)
    {
        Assert.Equal(endpoint, AdImpressionTracker.ReadEndpoint(setting));
        if (setting.Length > 0 && endpoint is null) Assert.Contains(Errors, e => e.Contains("the impression endpoint") && e.Contains("is refused"));
    }

    [Fact]
    public void RevenueFloors_PassedInOrderOncePerInstall_WithTheLifetimeRevenueSavedInvariantly()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Prefs.SetString(AdImpressionTracker.LifetimeRevenueKey, "0.05");
            var tracker = StartTracker();
            Assert.Equal(0.05, tracker.LifetimeRevenue, 9);

            tracker.TrackImpression(LibraryRecord(), "IronSource", 0.30);
            Assert.Equal(["ad_revenue_over_0_1", "ad_revenue_over_0_2", "ad_revenue_over_0_3"], EventNames.Where(n => n.StartsWith("ad_revenue_over_", StringComparison.Ordinal)));
            Assert.Equal("0.35", Prefs.GetString(AdImpressionTracker.LifetimeRevenueKey));

            RelaunchApp();
            UsePropertyList(Ids, ("impression_endpoint", server.BaseUrl));
            tracker = StartTracker();
            Assert.Equal(0.35, tracker.LifetimeRevenue, 9);
            tracker.TrackImpression(LibraryRecord(), "IronSource", 0.06);
            Assert.Equal(["ad_revenue_over_0_4"], EventNames.Where(n => n.StartsWith("ad_revenue_over_", StringComparison.Ordinal)));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void RevenueFloor_IsPassedOnlyWhenExceeded()
    {
        var tracker = StartTracker();
        tracker.TrackImpression(LibraryRecord(), "IronSource", 0.1);
        Assert.DoesNotContain(EventNames, n => n.StartsWith("ad_revenue_over_", StringComparison.Ordinal));
        tracker.TrackImpression(LibraryRecord(), "IronSource", 1e-9);
        Assert.Contains("ad_revenue_over_0_1", EventNames);
    }

    /// <summary>
    /// The scaled game time at which each of the next <paramref name="count"/> posts reached the
    /// server. Game time stands still while an answer travels back, so only the trip to the server
    /// (a frame or a few) adds to the waits measured.
    /// </summary>
    List<double> ArrivalTimes(int count)
    {
        var times = new List<double>();
        int seen = server.Count;
        for (int frame = 0; frame < 6000 && times.Count < count; frame++)
        {
            Tick();
            Thread.Sleep(1);
            for (; seen < server.Count && times.Count < count; seen++)
            {
                times.Add(World.Time.ScaledTimeD);
                for (int i = 0; i < 5000 && World.SyncContext.Pending == 0; i++) Thread.Sleep(1);
            }
        }
        Assert.Equal(count, times.Count);
        return times;
    }

    public override void Dispose()
    {
        try { base.Dispose(); }
        finally { server.Dispose(); }
    }
}
