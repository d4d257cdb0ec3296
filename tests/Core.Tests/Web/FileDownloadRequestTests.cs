/*
 * Tests FileDownloadRequest against LoopbackServer instances whose handlers script each answer:
 * complete, failing, cut short, stalled or redirected. A typical test builds a request, attaches
 * an EventJournal, starts the download, waits until the journal holds the two closing events, and
 * then checks events, status code and files. The journal has to be attached before the start,
 * because refused requests raise their events inside StartDownload. Transfers run on pool threads,
 * so the test thread polls with WaitFor. The last tables check the status code helpers without a
 * server.
 */
using System.Text;
using CoreTests.Files;
using Tessivar.Utility;
using Tessivar.Web;
using Testing;
using Xunit;

namespace CoreTests.Web;

/// <summary>The events of one request, in order, with the thread each ran on.</summary>
public sealed class EventJournal
{
    /// <summary>
    /// Events can arrive on pool threads while the test thread reads, so access to the list goes
    /// through this lock.
    /// </summary>
    readonly object gate = new();
    readonly List<(string name, int thread)> entries = new();

    public void Add(string name)
    {
        // The thread id is read inside the handler, so it belongs to the thread that raised the
        // event.
        lock (gate) entries.Add((name, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// Copies to an array while holding the lock; a lazy query would run after the lock is released
    /// and could meet a list that is changing.
    /// </summary>
    public string[] Names { get { lock (gate) return entries.Select(e => e.name).ToArray(); } }
    public int[] Threads { get { lock (gate) return entries.Select(e => e.thread).ToArray(); } }
    /// <summary>
    /// Leaves out progress events, whose number depends on how the data happens to arrive. What
    /// remains for a finished request is two entries: Succeded or Failed, then Executed.
    /// </summary>
    public string[] Outcomes => Names.Where(n => n is not ("progress" or "progressTo")).ToArray();

    /// <summary>
    /// Call this before StartDownload; events raised earlier are not recorded.
    /// </summary>
    public static EventJournal Of(FileDownloadRequest request)
    {
        var j = new EventJournal();
        request.DownloadProgressChanged += () => j.Add("progress");
        request.DownloadProgressChangedTo += _ => j.Add("progressTo");
        request.Succeded += () => j.Add("Succeded");
        request.Failed += () => j.Add("Failed");
        request.Executed += () => j.Add("Executed");
        return j;
    }
}

public abstract class WebTestBase : FileTestBase
{
    /// <summary>Stall tests poll every 10 ms, so a time-out of T ms allows T / 500 polls of 10 ms.</summary>
    protected static void UseShortPolls() => FileDownloadRequest.PollIntervalMilliseconds = 10;

    /// <summary>Waits on the test thread for work on pool threads; the limit only stops a hung test.</summary>
    protected static void WaitFor(string what, Func<bool> condition, int seconds = 20)
    {
        // The limit is compared with the sum of the sleeps, not with a clock. Twenty seconds means
        // about 4000 sleeps of 5 ms, and the real wait can be longer. The condition is tested
        // first, so one that already holds returns at once.
        var limit = TimeSpan.FromSeconds(seconds);
        var waited = TimeSpan.Zero;
        while (!condition())
        {
            if (waited > limit) throw new Xunit.Sdk.XunitException($"'{what}' did not happen");
            Thread.Sleep(5);
            waited += TimeSpan.FromMilliseconds(5);
        }
    }

    public override void Dispose()
    {
        // The interval is static, so it goes back to 500 ms after each test; otherwise the short
        // polls would shrink the stall allowance of later tests.
        FileDownloadRequest.PollIntervalMilliseconds = 500;
        base.Dispose();
    }
}

public sealed class FileDownloadRequestTests : WebTestBase
{
    /// <summary>
    /// 200,000 bytes: ten ASCII digits repeated 20,000 times, one byte each.
    /// </summary>
    static readonly byte[] Payload = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("0123456789", 20_000)));

    /// <summary>
    /// Only builds the request and does not start it, so the test can still set options and attach
    /// a journal. The file is relative to the persistent data root.
    /// </summary>
    FileDownloadRequest Download(LoopbackServer server, string path, string file = "dl/out.bin", int timeout = 60000)
    {
        var r = new FileDownloadRequest(server.Url(path), file, TargetDirectory.PersistentDataPath, timeout);
        return r;
    }

    static string Destination(string file) => Path.Combine(DataRoot, file);

    /// <summary>Sends the head and 10 of 100 bytes, then nothing until <paramref name="release"/> is released.</summary>
    static LoopbackServer StallingServer(SemaphoreSlim release) => new(async (_, s, token) =>
    {
        // Promises 100 bytes and flushes 10, so the client sees progress and then keeps waiting
        // for the rest. The token ends the wait if the semaphore is never released.
        await LoopbackServer.WriteHead(s, 200, 100);
        await s.WriteAsync(new byte[10], token);
        await s.FlushAsync(token);
        await release.WaitAsync(token);
    });

    [Fact]
    public void Download_Success_WritesTheFileAndEndsWithSuccededThenExecuted()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, Payload));
        var request = Download(server, "/file.bin");
        var journal = EventJournal.Of(request);

        request.StartDownload();
        // Two outcomes mean that Executed has been raised too, so nothing is left to arrive before
        // the checks.
        WaitFor("the download ended", () => journal.Outcomes.Length == 2);

        Assert.Equal(new[] { "Succeded", "Executed" }, journal.Outcomes);
        Assert.True(request.Completed);
        Assert.Equal(FileDownloaderStatusCode.Success, request.StatusCode);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Contains("progressTo", journal.Names);
        Assert.Equal(Payload, File.ReadAllBytes(Destination("dl/out.bin")));
        // The temporary *.download file must be gone once the finished file is in place.
        Assert.Empty(Directory.GetFiles(Path.Combine(DataRoot, "dl"), "*.download"));
        // Dispatch is off: the events ran on pool threads.
        Assert.DoesNotContain(World.MainThreadId, journal.Threads);
    }

    [Fact]
    public void Download_DestinationExistsWithoutOverwrite_FailsAtOnceWith102()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, Payload));
        Directory.CreateDirectory(Path.Combine(DataRoot, "dl"));
        File.WriteAllText(Destination("dl/out.bin"), "old");
        var request = Download(server, "/file.bin");
        var journal = EventJournal.Of(request);

        // No WaitFor is needed: the existing file is noticed inside StartDownload.
        request.StartDownload();

        Assert.True(request.Completed);
        Assert.Equal(FileDownloaderStatusCode.FileAlreadyExist, request.StatusCode);
        Assert.Equal($"Destination target file ({Destination("dl/out.bin")}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.", request.Error);
        // Uses Names rather than Outcomes, so a stray progress event would fail as well.
        Assert.Equal(new[] { "Failed", "Executed" }, journal.Names);
        // The refusal comes before any connection is made, and the old content stays untouched.
        Assert.Empty(server.Requests);
        Assert.Equal("old", File.ReadAllText(Destination("dl/out.bin")));
    }

    [Fact]
    public void Download_DestinationExistsWithOverwrite_ReplacesIt()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "new"));
        Directory.CreateDirectory(Path.Combine(DataRoot, "dl"));
        File.WriteAllText(Destination("dl/out.bin"), "old");
        var request = Download(server, "/file.bin");
        // The same starting point as the test above, with only this flag changed. It must be set
        // before the start, which is when the existing file is checked.
        request.OverwriteIfExists = true;
        var journal = EventJournal.Of(request);

        request.StartDownload();
        WaitFor("the download ended", () => request.Completed && journal.Outcomes.Length == 2);
        Assert.Equal("new", File.ReadAllText(Destination("dl/out.bin")));
    }

    /// <summary>
    /// Each key selects a branch of the handler in the test below. A key without a branch would
    /// write nothing and so act like closed.
    /// </summary>
    public static TheoryData<string, int> Answers => new()
    {
        { "404", FileDownloaderStatusCode.BadWebRequest },
        { "503", FileDownloaderStatusCode.ServerError },
        { "302", FileDownloaderStatusCode.BadWebRequest },      // a redirect without a place to go
        { "truncated", FileDownloaderStatusCode.UnknownError }, // 200, then the body stops short: an error with a 2xx status
        { "closed", FileDownloaderStatusCode.BadWebRequest },   // no HTTP answer at all
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Download_FailedAnswer_MapsToItsCodeAndLeavesNoFile(string answer, int code)
    {
        using var server = new LoopbackServer(async (_, s, _) =>
        {
            switch (answer)
            {
                case "404": await LoopbackServer.Respond(s, 404, "missing"); break;
                case "503": await LoopbackServer.Respond(s, 503, "busy"); break;
                case "302": await LoopbackServer.Respond(s, 302, ""); break;
                case "truncated":
                    // Promises 1000 bytes, sends 10 and returns, so the client has a good status
                    // but an incomplete body.
                    await LoopbackServer.WriteHead(s, 200, 1000);
                    await s.WriteAsync(new byte[10]);
                    break;
                case "closed": break;
            }
        });
        var request = Download(server, "/x");
        var journal = EventJournal.Of(request);

        request.StartDownload();
        WaitFor("the download ended", () => journal.Outcomes.Length == 2);

        Assert.Equal(new[] { "Failed", "Executed" }, journal.Outcomes);
        Assert.Equal(code, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.False(File.Exists(Destination("dl/out.bin")));
        // Polls because the clean-up may finish after the events. The folder test comes first,
        // since GetFiles throws when the folder was never created.
        WaitFor("the partial file is removed", () => !Directory.Exists(Path.Combine(DataRoot, "dl")) || Directory.GetFiles(Path.Combine(DataRoot, "dl")).Length == 0);
    }

    [Fact]
    public void Download_Redirect_IsFollowedWithinTheUrlPolicy()
    {
        // The Location is relative, so it must be resolved against the first address. Any target
        // other than /old gets the file.
        using var server = new LoopbackServer((r, s, _) => r.Target == "/old"
            ? LoopbackServer.Respond(s, 301, "", "Location: /new\r\n")
            : LoopbackServer.Respond(s, 200, "moved"));
        var request = Download(server, "/old");
        var journal = EventJournal.Of(request);
        request.StartDownload();
        WaitFor("the download ended", () => journal.Outcomes.Length == 2);
        Assert.Equal("moved", File.ReadAllText(Destination("dl/out.bin")));

        using var outward = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 302, "", "Location: http://example.com/payload\r\n"));
        // Uses another file name, because dl/out.bin now exists and would fail with
        // FileAlreadyExist before the redirect is reached.
        var refused = Download(outward, "/away", "dl/away.bin");
        var refusedJournal = EventJournal.Of(refused);
        refused.StartDownload();
        WaitFor("the refused download ended", () => refusedJournal.Outcomes.Length == 2);
        Assert.Equal(FileDownloaderStatusCode.BadWebRequest, refused.StatusCode);
        // The first address is allowed and only the redirect target is not, so the policy must
        // also be applied to each hop that is followed.
        Assert.Contains("not allowed", refused.Error);
    }

    [Fact]
    public void Download_StalledLongerThanTheTimeout_FailsOnceWithCode2()
    {
        // Declared before the server, so it is disposed after it and the handler never waits on a
        // disposed semaphore.
        using var release = new SemaphoreSlim(0);
        using var server = StallingServer(release);
        UseShortPolls(); // 1000 ms allows 2 polls (20 ms) without progress
        var request = Download(server, "/stall", timeout: 1000);
        var journal = EventJournal.Of(request);

        request.StartDownload();
        WaitFor("the time-out", () => journal.Outcomes.Length == 2);
        // Lets the stalled handler finish and then waits 100 ms, so that a late second ending
        // would show up in the journal.
        release.Release();
        Thread.Sleep(100);

        Assert.Equal(new[] { "Failed", "Executed" }, journal.Outcomes);
        Assert.Equal(FileDownloaderStatusCode.Timeout, request.StatusCode);
        Assert.Equal("Request timed out.", request.Error);
        WaitFor("the partial file is removed", () => Directory.GetFiles(Path.Combine(DataRoot, "dl")).Length == 0);
    }

    [Fact]
    public void Download_SlowButProgressing_IsNotCutByTheStallRule()
    {
        using var server = new LoopbackServer(async (_, s, token) =>
        {
            await LoopbackServer.WriteHead(s, 200, 60);
            for (int i = 0; i < 60; i++)
            {
                await s.WriteAsync(new byte[] { (byte)i }, token);
                // Flushing each byte makes it arrive as separate progress. Sixty pauses of at
                // least 5 ms take 300 ms or more, so the test passes only if progress restarts the
                // 100 ms allowance.
                await s.FlushAsync(token);
                await Task.Delay(5, token);
            }
        });
        UseShortPolls(); // 5000 ms allows 10 polls (100 ms) without progress; the whole body takes three times that
        var request = Download(server, "/slow", timeout: 5000);
        var journal = EventJournal.Of(request);

        request.StartDownload();
        WaitFor("the download ended", () => journal.Outcomes.Length == 2);

        Assert.Equal(new[] { "Succeded", "Executed" }, journal.Outcomes);
        // The bytes are numbered 0 to 59, so a lost, repeated or swapped one would be seen.
        Assert.Equal(Enumerable.Range(0, 60).Select(i => (byte)i), File.ReadAllBytes(Destination("dl/out.bin")));
    }

    [Fact]
    public void Download_Cancelled_FailsWith401()
    {
        using var release = new SemaphoreSlim(0);
        using var server = StallingServer(release);
        // The long time-out and the normal poll interval keep the stall rule from ending the
        // request before the cancellation does.
        var request = Download(server, "/hold", timeout: 60000);
        var journal = EventJournal.Of(request);
        request.StartDownload();
        // Waits for the first progress, so the cancellation hits a running transfer and not one
        // that has yet to connect.
        WaitFor("progress", () => journal.Names.Contains("progress"));

        request.CancelDownload();
        WaitFor("the download ended", () => journal.Outcomes.Length == 2);
        // Released only after the request has ended, so the ending cannot come from the server
        // finishing.
        release.Release();

        Assert.Equal(FileDownloaderStatusCode.WebRequestCanceled, request.StatusCode);
        Assert.Equal("Request has been cancelled.", request.Error);
    }

    [Fact]
    public void Download_DispatchToMainThread_EventsWaitForTheQueueAndRunOnTheMainThread()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "x"));
        var request = Download(server, "/file.bin");
        request.DispatchEventsInMainThread = true;
        var journal = EventJournal.Of(request);

        request.StartDownload();
        // Waits on Completed instead of the journal, which stays without outcomes until the queue
        // is run below.
        WaitFor("the transfer ended", () => request.Completed);
        // Gives events that wrongly bypass the queue time to appear before the journal is checked.
        Thread.Sleep(50);
        Assert.Empty(journal.Outcomes);

        // Runs the queued callbacks on the calling thread, here the test thread, which the last
        // check expects to be the world's main thread.
        ThreadUtility.InvokeAwaitingCallbacks();

        // Passes Error as the message, so a failed transfer explains itself in the test output.
        Assert.True(request.StatusCode == 0, request.Error);
        Assert.Equal(new[] { "Succeded", "Executed" }, journal.Outcomes);
        Assert.All(journal.Threads, t => Assert.Equal(World.MainThreadId, t));
    }

    [Fact]
    public void StartDownload_Twice_TheSecondIsRefused()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "x"));
        var request = Download(server, "/file.bin");
        var journal = EventJournal.Of(request);
        request.StartDownload();
        // The second call must only log a warning: no events, no second connection and no effect
        // on the running transfer.
        request.StartDownload();
        WaitFor("the download ended", () => journal.Outcomes.Length == 2);
        // Leaves time for a second set of events, or a second request to the server, to become
        // visible.
        Thread.Sleep(50);

        Assert.Equal(new[] { "Succeded", "Executed" }, journal.Outcomes);
        Assert.Single(server.Requests);
        Assert.Contains(Console.Texts(Engine.ConsoleLevel.Warning), w => w.Contains("already started"));
    }

    /// <summary>
    /// Covers a foreign host, a scheme other than HTTP on the loopback address, and a local file.
    /// The checks follow without waiting, because the refusal happens inside StartDownload.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/file.bin")]
    [InlineData("ftp://127.0.0.1/file.bin")]
    [InlineData("file:///etc/passwd")]
    public void StartDownload_UrlOutsideThePolicy_FailsWithoutConnecting(string url)
    {
        var request = new FileDownloadRequest(url, "dl/out.bin", TargetDirectory.PersistentDataPath);
        var journal = EventJournal.Of(request);
        request.StartDownload();
        Assert.Equal(new[] { "Failed", "Executed" }, journal.Names);
        Assert.Equal(FileDownloaderStatusCode.BadWebRequest, request.StatusCode);
    }

    [Fact]
    public void Constructor_NameFromUrl_IsSanitisedAndStaysInTheRoot()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "named"));
        // The name is the last part of the path without query and fragment. Decoding
        // ..%2F..%2Fa%20b.txt gives slashes and a space, and each of these becomes an underscore:
        // .._.._a_b.txt. The encoded slashes therefore cannot act as folders.
        var request = new FileDownloadRequest(server.Url("/files/..%2F..%2Fa%20b.txt?v=2#top"), TargetDirectory.PersistentDataPath);
        Assert.Equal(Path.Combine(DataRoot, ".._.._a_b.txt"), request.destinationPath);

        var journal = EventJournal.Of(request);
        request.StartDownload();
        WaitFor("the download ended", () => journal.Outcomes.Length == 2);
        Assert.Equal("named", File.ReadAllText(request.destinationPath));

        // A file name passed explicitly is not rewritten like one taken from the address. If it
        // leads out of the root, the constructor still succeeds and the start fails with
        // FileSaveFailed.
        var escaping = new FileDownloadRequest(server.Url("/x"), "../escape.bin", TargetDirectory.PersistentDataPath);
        var escapingJournal = EventJournal.Of(escaping);
        escaping.StartDownload();
        Assert.Equal(new[] { "Failed", "Executed" }, escapingJournal.Names);
        Assert.Equal(FileDownloaderStatusCode.FileSaveFailed, escaping.StatusCode);
        Assert.False(File.Exists(Path.Combine(Root, "escape.bin")));
    }

    /// <summary>
    /// These are the fixed texts per code. For 102 it differs from the request's own Error, which
    /// includes the path. A code without a text, such as 3, gives null.
    /// </summary>
    [Theory]
    [InlineData(0, "File has been successfully downloaded.")]
    [InlineData(2, "Request timed out.")]
    [InlineData(102, "Destination target file exists. Set OverwriteIfExists to true, if you want to enable file overwrites")]
    [InlineData(401, "Web request has been cancelled.")]
    [InlineData(3, null)]
    public void StatusCodes_HaveTheirTexts(int code, string? text) => Assert.Equal(text, FileDownloaderStatusCode.GetMessage(code));

    /// <summary>
    /// 200 to 299 count as success and become 0, server errors up to 599 become 500, and the rest,
    /// including 199 and 600, falls back to 400. The cases sit on both sides of these limits.
    /// </summary>
    [Theory]
    [InlineData(199, 400)]
    [InlineData(200, 0)]
    [InlineData(299, 0)]
    [InlineData(300, 400)]
    [InlineData(404, 400)]
    [InlineData(503, 500)]
    [InlineData(599, 500)]
    [InlineData(600, 400)]
    public void AnalyzeHttpStatusCode_Table(int http, int code) => Assert.Equal(code, FileDownloaderStatusCode.AnalyzeHttpStatusCode(http));
}
