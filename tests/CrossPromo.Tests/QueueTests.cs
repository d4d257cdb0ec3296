/*
 * Checks how creatives get from a delivery to a ready file: the tests hand entries to Squares as a
 * source would, the download manager fetches the files, and the loopback server serves, holds or
 * refuses them. StartScripted must run before Squares or Placement is used, because both go
 * through the controller function that ScriptedSource receives when the service starts. Readiness
 * is polled inside WaitFor, which steps the frames that move downloads along. Some tests call the
 * download manager directly, and the priority queue is tested on its own.
 */
using Tessivar.CrossPromo;
using Xunit;

namespace CrossPromo.Tests;

/// <summary>The creative queues and their downloads, fed by hand (the scripted source) and downloaded from the loopback server.</summary>
public class QueueTests : CrossPromoTestBase
{
    /// <summary>
    /// Both limits reach the service through the configuration text, so a test has to choose them
    /// before the start.
    /// </summary>
    CrossPromoService StartScripted(int squaresInAdvance = 1, int maximumDownloads = 3)
    {
        StartCore(Config(crossPromo: $$"""
            { "waterfallsSource": "CrossPromo.Tests.ScriptedSource", "maximumConcurrentDownloads": {{maximumDownloads}},
              "embeddedSquareConfiguration": { "adsDownloadedInAdvance": {{squaresInAdvance}} } }
            """));
        return Service;
    }

    static AdUnitControllerBase Squares => (AdUnitControllerBase)ScriptedSource.Controller(AdUnit.EmbeddedSquare);

    /// <summary>
    /// Looked up again on each use, because a second delivery replaces the queues and a kept
    /// reference could show the old one. The name must match targetPlacement in Square, and a
    /// delivery must have been made, or there is no queue to return.
    /// </summary>
    static AdQueue Placement => Squares.GetQueue("default")!;

    /// <summary>
    /// The host URL is left empty, so the video is the one file a creative needs; NextApp therefore
    /// asks with requireHostFile set to false.
    /// </summary>
    WaterfallEntry Square(string app, string file) => new()
    {
        internalId = app,
        targetPlacement = "default",
        hostAssetUrl = "",
        contentAssetsUrl = new Dictionary<string, string> { ["video"] = Server.Url(file) },
        displayName = app,
        creationId = Server.Url(file),
    };

    /// <summary>
    /// More than a plain read: the lookup can move CurrentAdIndex to the creative it answers. Null
    /// means that no creative is ready.
    /// </summary>
    static string? NextApp() => Placement.GetNextReadyQueueElement(requireHostFile: false, requireContentFile: true)?.internalIdentifier;

    [Fact]
    public void Lookup_SkipsCreativesWhoseFileIsMissing_AndStaysOnTheOneItAnswers()
    {
        // Three in advance lets all three files be requested at once, so p1 is found although the
        // files on both sides of it are missing.
        StartScripted(squaresInAdvance: 3);
        Server.MissingFiles["a/s0.mp4"] = true;
        Server.MissingFiles["a/s2.mp4"] = true;
        Squares.SetWaterfallsData([Square("p0", "a/s0.mp4"), Square("p1", "a/s1.mp4"), Square("p2", "a/s2.mp4")]);

        Assert.Null(NextApp()); // nothing is on the device yet
        WaitFor("the second creative's file", () => NextApp() is not null);
        Assert.Equal("p1", NextApp());
        // The lookup has stepped over p0 to index 1. Asking again gives p1 once more, since a
        // lookup doesn't use a creative up.
        Assert.Equal(1, Placement.CurrentAdIndex);
        Assert.Equal("p1", NextApp());
        Assert.Contains("[CP] Received waterfalls for EmbeddedSquare. Entries: 3", Infos);
    }

    [Fact]
    public void CreativesSharingAFile_DownloadItOnce_AndBothBecomeReady()
    {
        // With two in advance, both creatives want the same URL at the same time, and a single
        // request has to make both ready.
        StartScripted(squaresInAdvance: 2);
        Squares.SetWaterfallsData([Square("p0", "a/shared.mp4"), Square("p1", "a/shared.mp4")]);
        WaitFor("both ready", () => Placement.Elements.All(e => e.ContentAssetReady));
        Assert.Single(Server.RequestsTo("a/shared.mp4"));
        Assert.Equal(Placement.Elements[0].localContentAssetUrl, Placement.Elements[1].localContentAssetUrl);
    }

    [Fact]
    public void RepeatedRequestForAWaitingFile_HalvesItsPriority_AndMovesItAhead()
    {
        // The only download slot is taken by a held file, so everything queued after it has to
        // wait and its priority can be read.
        var downloads = StartScripted(maximumDownloads: 1).AssetsDownloadManager;
        Server.HeldFiles["a/first.mp4"] = true;
        downloads.QueueAssetDownload(Server.Url("a/first.mp4"), true, new AdData(), 2);
        WaitFor("the first download is on its way", () => Server.RequestsTo("a/first.mp4").Count == 1);
        downloads.QueueAssetDownload(Server.Url("a/x1.mp4"), true, new AdData(), 2);
        downloads.QueueAssetDownload(Server.Url("a/x2.mp4"), true, new AdData(), 2);
        // The second request for x2 halves its priority from 2 to 1. Lower numbers go first, so x2
        // overtakes x1, although x1 was queued earlier.
        downloads.QueueAssetDownload(Server.Url("a/x2.mp4"), true, new AdData(), 2);

        Assert.Equal(1f, downloads.QueuedPriority(Server.Url("a/x2.mp4")));
        Assert.Equal(2f, downloads.QueuedPriority(Server.Url("a/x1.mp4")));
        Server.ReleaseHeldFiles();
        // An idle manager alone would not prove the end, so the wait also asks that x1, the last
        // in line, has left the queue and reached the server.
        WaitFor("all downloaded", () => downloads.ActiveDownloads == 0 && !downloads.IsQueued(Server.Url("a/x1.mp4")) && Server.RequestsTo("a/x1.mp4").Count == 1);
        Assert.Equal(["/a/first.mp4", "/a/x2.mp4", "/a/x1.mp4"], Server.Requests.Where(r => r.Path.StartsWith("/a/", StringComparison.Ordinal)).Select(r => r.Path));
    }

    [Fact]
    public void FourthDownload_WaitsUntilOneOfThreeEnds()
    {
        var downloads = StartScripted().AssetsDownloadManager;
        var files = Enumerable.Range(0, 4).Select(i => $"a/held{i}.mp4").ToArray();
        foreach (var file in files) Server.HeldFiles[file] = true;
        foreach (var file in files) downloads.QueueAssetDownload(Server.Url(file), true, new AdData(), 2);

        WaitFor("three on their way", () => Server.Requests.Count(r => r.Path.StartsWith("/a/held", StringComparison.Ordinal)) == 3);
        // Extra frames give a fourth request the chance to show up; without them the checks below
        // could pass merely by being early.
        Settle(5);
        Assert.Equal(3, downloads.ActiveDownloads);
        Assert.True(downloads.IsQueued(Server.Url(files[3])));

        Server.ReleaseHeldFiles();
        WaitFor("all four done", () => downloads.ActiveDownloads == 0 && files.All(f => Server.RequestsTo(f).Count == 1));
        Assert.False(downloads.IsQueued(Server.Url(files[3])));
    }

    [Fact]
    public void Impression_MovesThePlacementOn_AndQueuesTheNextMissingFiles()
    {
        var service = StartScripted(squaresInAdvance: 1);
        Squares.SetWaterfallsData([Square("p0", "a/s0.mp4"), Square("p1", "a/s1.mp4"), Square("p2", "a/s2.mp4")]);
        WaitFor("the first creative", () => NextApp() == "p0");
        Settle(5);
        Assert.Empty(Server.RequestsTo("a/s1.mp4")); // only one creative in advance

        // The impression moves the index from 0 to 1 and opens the one-creative window for s1; s2
        // stays outside it and must not be requested.
        Complete(service.DispatchImpressionAsync(AdUnit.EmbeddedSquare, Placement.Elements[0].ToDisplayedAdInfo("default")));
        Assert.Equal(1, Placement.CurrentAdIndex);
        WaitFor("the next creative", () => NextApp() == "p1");
        Assert.Single(Server.RequestsTo("a/s1.mp4"));
        Assert.Empty(Server.RequestsTo("a/s2.mp4"));
    }

    [Fact]
    public void FailedFile_IsNeverAnswered_AndHoldsNoLaterCreativeBack()
    {
        var service = StartScripted(squaresInAdvance: 2);
        Server.MissingFiles["a/s0.mp4"] = true;
        Squares.SetWaterfallsData([Square("p0", "a/s0.mp4"), Square("p1", "a/s1.mp4"), Square("p2", "a/s2.mp4")]);

        // Two in advance means two creatives, even with the first one's file failing.
        WaitFor("the second creative", () => NextApp() == "p1");
        Assert.Single(Server.RequestsTo("a/s0.mp4"));
        var answered = new List<string?>();
        // Six impressions are more than one pass over three creatives, so p0 gets several chances
        // to be answered wrongly.
        for (int i = 0; i < 6; i++)
        {
            WaitFor("a creative", () => NextApp() is not null);
            answered.Add(NextApp());
            // The impression has to be for the creative just answered, so its element is found by
            // the last name in the list.
            var shown = Placement.Elements.First(e => e.internalIdentifier == answered[^1]);
            Complete(service.DispatchImpressionAsync(AdUnit.EmbeddedSquare, shown.ToDisplayedAdInfo("default")));
        }
        Assert.DoesNotContain("p0", answered);
        Assert.Contains("p2", answered);
        Assert.Single(Server.RequestsTo("a/s0.mp4")); // never asked again
    }

    [Fact]
    public void ActiveDownloads_EndAtZero_WhenQueueingFromAnotherThreadMeetsCompletions()
    {
        // Two slots and thirty files make queueing on the worker thread overlap with completions
        // handled while the main thread steps frames. A lost update of the counter would leave it
        // off zero or keep files waiting.
        var downloads = StartScripted(maximumDownloads: 2).AssetsDownloadManager;
        var creatives = Enumerable.Range(0, 30).Select(_ => new AdData()).ToArray();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < creatives.Length; i++)
            {
                downloads.QueueAssetDownload(Server.Url($"a/many{i}.mp4"), true, creatives[i], 2);
                Thread.Sleep(1);
            }
        });
        worker.Start();
        WaitFor("every file in", () => creatives.All(c => c.ContentAssetReady && c.localContentAssetUrl.Length > 0));
        worker.Join();

        // No frame runs between the last file's arrival and this check, so the slots must already
        // have been given back by then.
        Assert.Equal(0, downloads.ActiveDownloads);
        Assert.All(Enumerable.Range(0, 30), i => Assert.Single(Server.RequestsTo($"a/many{i}.mp4")));
    }

    [Fact]
    public void CreativeOfAnInstalledApp_IsNeitherDownloadedNorAnswered()
    {
        // Square uses the app name as its internalId, so "p0" here marks the first creative's app
        // as installed.
        S.Settings.InstalledPackages = ["p0"];
        StartScripted(squaresInAdvance: 2);
        Squares.SetWaterfallsData([Square("p0", "a/s0.mp4"), Square("p1", "a/s1.mp4")]);

        WaitFor("the other creative", () => NextApp() == "p1");
        Settle(5);
        Assert.Empty(Server.RequestsTo("a/s0.mp4"));
        Assert.False(Placement.Elements[0].ContentAssetReady);
    }

    [Fact]
    public void SecondDelivery_ReplacesTheQueues_AndFilesAlreadyInAreReadyAtOnce()
    {
        StartScripted(squaresInAdvance: 1);
        Squares.SetWaterfallsData([Square("p0", "a/s0.mp4")]);
        WaitFor("the first delivery's file", () => NextApp() == "p0");

        // The held file keeps p9 from becoming ready, so the lookup has to pass it and answer p0,
        // whose file came with the first delivery.
        Server.HeldFiles["a/s9.mp4"] = true;
        Squares.SetWaterfallsData([Square("p9", "a/s9.mp4"), Square("p0", "a/s0.mp4")]);
        Assert.Equal(["p9", "p0"], Placement.Elements.Select(e => e.internalIdentifier));
        Assert.Equal("p0", NextApp()); // in the same frame: its file is known
        Assert.Single(Server.RequestsTo("a/s0.mp4"));
        // Lets the held request end, so that none is left waiting when the server is disposed.
        Server.ReleaseHeldFiles();
    }

    [Fact]
    public void AdvanceQueue_WithoutPlacement_ReportsTheArgument()
    {
        StartScripted();
        // The error is reported through Exceptions.WouldThrow and collected in Reported, so the
        // call returns normally. An unknown placement is not an error and adds no second report.
        Squares.AdvanceQueue("");
        var reported = Assert.IsType<ArgumentNullException>(Assert.Single(Reported));
        Assert.Equal("placement", reported.ParamName);
        Squares.AdvanceQueue("unknown"); // nothing to move
        Assert.Single(Reported);
    }

    [Fact]
    public void WithoutTheAssetService_NoSlotIsTaken_AndTheFileWaits()
    {
        // Built without Core, with a lookup that finds no asset service. A slot counted for a
        // download that can't start would have nothing to give it back, so the count must stay at
        // 0 while the files wait.
        var downloads = new AssetsDownloadManager(() => null);
        downloads.QueueAssetDownload(Server.Url("a/later.mp4"), true, new AdData(), 2);
        downloads.QueueAssetDownload(Server.Url("a/later2.mp4"), true, new AdData(), 2);
        Assert.Equal(0, downloads.ActiveDownloads);
        Assert.True(downloads.IsQueued(Server.Url("a/later.mp4")));

        downloads.StopAllDownloads();
        Assert.False(downloads.IsQueued(Server.Url("a/later.mp4")));
    }

    [Fact]
    public void PriorityQueue_IsStableAmongEquals_AndFollowsPriorityChanges()
    {
        // By priority the items begin as b, d, a, c, e. Moving e to 1 gives b, d, e, a, c; moving
        // b to 5 gives d, e, a, c, b; removing c leaves d, e, a, b.
        var queue = new StablePriorityQueue<string>();
        foreach (var (item, priority) in new[] { ("a", 2f), ("b", 1f), ("c", 2f), ("d", 1f), ("e", 3f) }) queue.Enqueue(item, priority);
        queue.UpdatePriority("e", 1f);  // joins the ones, after those queued before it
        queue.UpdatePriority("b", 5f);  // to the back
        Assert.True(queue.Remove("c"));
        Assert.Equal(["d", "e", "a", "b"], queue.ToArray());
        Assert.Equal(5f, queue.GetPriority("b"));
        // Four items still come out after ToArray, so that call lists them in dequeue order
        // without taking them out.
        Assert.Equal(["d", "e", "a", "b"], Enumerable.Range(0, 4).Select(_ => queue.Dequeue()));
        Assert.Equal(0, queue.Count);
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
    }
}
