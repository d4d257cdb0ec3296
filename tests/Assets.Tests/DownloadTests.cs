/*
 * Runs single downloads from a loopback server into the cache folder and checks the files, side
 * files, status codes and callbacks that result. Start creates a request, starts it and returns
 * while it may still be running; WaitDone then steps frames, which also run the main-thread queue,
 * until the request reports its end. The callbacks write to the journal, where a call on the wrong
 * thread leaves a different text and so fails the comparisons. A test must fill the server's table
 * before it calls Start, because unknown paths are answered with 404.
 */
using System.Text;
using Tessivar.Assets;
using Xunit;

namespace Assets.Tests;

/// <summary>One download into the cache against a loopback server: side file, extension, failures.</summary>
public sealed class DownloadTests : AssetsTestBase
{
    readonly AssetServer server = new();
    /// <summary>
    /// Callback outcomes in the order they ran, added to by each request that Start creates within
    /// one test.
    /// </summary>
    readonly List<string> journal = new();

    public DownloadTests() => StartCore();

    AssetFileDownloadRequest Start(string path, string savePath, uint version = 1, int timeout = 5000)
    {
        var request = new AssetFileDownloadRequest(server.Url(path), savePath, version, timeout);
        request.StartDownload(
            p => journal.Add("progress"),
            r => journal.Add(OnMainThread ? "success" : "success off the main thread"),
            r => journal.Add(OnMainThread ? "failure" : "failure off the main thread"));
        return request;
    }

    void WaitDone(IAssetFileDownloadRequest request) => WaitFor("the download ended", () => request.IsDone);

    /// <summary>
    /// The URL ends in ".png" in each case, so the extension can only come from the Content-Type
    /// header. Parameters after the semicolon do not matter for the extension but are kept in the
    /// recorded media type. An unspecific or missing type leaves the file under its bare base path.
    /// </summary>
    [Theory]
    [InlineData("image/jpeg", ".jpg")]
    [InlineData("image/jpg", ".jpg")]
    [InlineData("image/png", ".png")]
    [InlineData("image/gif", ".gif")]
    [InlineData("video/mp4", ".mp4")]
    [InlineData("text/html; charset=utf-8", ".html")]
    [InlineData("application/octet-stream", "")]
    [InlineData(null, "")]
    public void Success_NamesTheFileByItsMediaType_AndRecordsItInTheSideFile(string? contentType, string extension)
    {
        server.Serve("/ads/promo.png", new Answer(200, Png(4, 2), contentType));
        string basePath = AssetsUtility.GetTemporaryCacheBasePathForUrl(server.Url("/ads/promo.png"));

        var request = Start("/ads/promo.png", basePath, version: 3);
        WaitDone(request);

        Assert.True(request.IsSuccessful);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("success", journal.Last());
        Assert.Equal(basePath + extension, request.DownloadedFileLocation);
        Assert.Equal(Data(basePath + extension), request.DestinationPath);
        // Encoding the same solid picture again yields the same bytes, so this compares the whole
        // downloaded content.
        Assert.Equal(Png(4, 2), File.ReadAllBytes(request.DestinationPath));
        // When an extension is added, the file must have been renamed and not copied. Without one,
        // the bare path is the final file.
        if (extension.Length > 0) Assert.False(File.Exists(Data(basePath)));
        var meta = Cache.LoadFileMeta(basePath + ".meta", Cache.CacheTargetDirectory)!;
        Assert.Equal(3u, meta.fileVersion);
        Assert.Equal(contentType, meta.mimeType);
        Assert.Equal(extension, meta.fileExtension);
        // A later lookup finds the renamed file through the side file.
        Assert.Equal(basePath + extension, Cache.GetCachedFilePathForUrl(server.Url("/ads/promo.png"), 3, out bool upToDate));
        Assert.True(upToDate);
    }

    /// <summary>
    /// The HTTP status is reduced to its class: 404 ends as 400 and 503 as 500. The stalled answer
    /// announces 4000 bytes and sends 400, so only the request's time-out can end it.
    /// </summary>
    public static TheoryData<string, Answer, int> Failures => new()
    {
        { "not found", new Answer(404, Encoding.UTF8.GetBytes("no")), 400 },
        { "server error", new Answer(503, Encoding.UTF8.GetBytes("busy")), 500 },
        // The downloader's time-out (its code 2) has no asset code of its own.
        { "stall", new Answer(200, new byte[4000], "image/png", Stall: true), 1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failure_EndsWithTheMappedCode_AndLeavesNoFileOrSideFile(string what, Answer answer, int code)
    {
        server.Serve("/x.png", answer);
        string basePath = AssetsUtility.GetTemporaryCacheBasePathForUrl(server.Url("/x.png"));
        // An older copy is in place on purpose: a failed download removes it and its side file as
        // well, which is why the folder is empty and gone at the end.
        PutCached(basePath, Encoding.UTF8.GetBytes("old copy"), 1, ".png", "image/png");

        // The short time-out makes the stalled case end well within the limit of WaitFor.
        var request = Start("/x.png", basePath, version: 2, timeout: 400);
        WaitDone(request);

        Assert.False(request.IsSuccessful, what);
        Assert.Equal(code, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal("failure", journal.Last());
        // Exactly one outcome may be reported, however many progress calls came before it.
        Assert.Single(journal, j => j is "success" or "failure");
        // The emptied folder goes too.
        Assert.False(Directory.Exists(Data("Temp")));
    }

    /// <summary>
    /// The first update lands on the very name of the old file and must replace it. The second ends
    /// as ".jpg", so the old ".png" has to be removed separately; the side file no longer leads to
    /// it.
    /// </summary>
    [Fact]
    public void NewVersion_ReplacesTheOldCopy_EvenUnderAnotherExtension()
    {
        string url = server.Url("/banner");
        string basePath = AssetsUtility.GetTemporaryCacheBasePathForUrl(url);
        PutCached(basePath, Encoding.UTF8.GetBytes("v1"), 1, ".png", "image/png");
        server.Serve("/banner", new Answer(200, Encoding.UTF8.GetBytes("v2"), "image/png"));

        var same = Start("/banner", basePath, version: 2);
        WaitDone(same);
        Assert.True(same.IsSuccessful, same.Error);
        Assert.Equal("v2", File.ReadAllText(Data(basePath + ".png")));

        server.Serve("/banner", new Answer(200, Encoding.UTF8.GetBytes("v3"), "image/jpeg"));
        var other = Start("/banner", basePath, version: 3);
        WaitDone(other);
        Assert.True(other.IsSuccessful, other.Error);

        // Compares the full folder listing, so a leftover ".png" or partial file would show up.
        Assert.Equal(new[] { basePath + ".jpg", basePath + ".meta" }.Select(Data).Order(), Directory.GetFiles(Data("Temp")).Order());
        Assert.Equal("v3", File.ReadAllText(Data(basePath + ".jpg")));
    }

    /// <summary>
    /// The bytes themselves arrive without trouble. Without its side file a cached file cannot be
    /// found again or checked for its version, so the whole download has to count as failed.
    /// </summary>
    [Fact]
    public void SideFileThatCannotBeWritten_FailsWithSaveFailure_NotSuccess()
    {
        server.Serve("/y", new Answer(200, Encoding.UTF8.GetBytes("bytes"), "image/png"));
        string basePath = AssetsUtility.GetTemporaryCacheBasePathForUrl(server.Url("/y"));
        Directory.CreateDirectory(Data(basePath + ".meta")); // a folder where the side file should go

        var request = Start("/y", basePath);
        WaitDone(request);

        Assert.False(request.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.ResourceSaveFailed, request.StatusCode);
        Assert.Equal("failure", journal.Last());
        Assert.Contains($"Could not create meta file for asset '{basePath}' in version '1'. The file might be corrupted.", Errors);
        // Both names are checked, so the data file must be gone whether or not it had already
        // received its extension.
        Assert.False(File.Exists(Data(basePath)));
        Assert.False(File.Exists(Data(basePath + ".png")));
    }

    /// <summary>
    /// The second call meets a running download and the third a finished one, and each logs its own
    /// error. Neither reaches the server or throws.
    /// </summary>
    [Fact]
    public void StartDownload_Twice_OrAfterTheEnd_IsRefusedWithAnError()
    {
        server.Serve("/z", new Answer(200, Encoding.UTF8.GetBytes("z")));
        var request = Start("/z", "Temp/z");
        request.StartDownload();
        WaitDone(request);
        request.StartDownload();

        Assert.Contains("The download process has already been started", Errors);
        Assert.Contains("The download process has already been finalized.", Errors);
        Assert.Equal(1, server.RequestsFor("/z"));
        // The refused calls pass no callbacks, so the single entry shows that they did not set off
        // the first call's callbacks again.
        Assert.Single(journal, j => j is "success" or "failure");
    }

    /// <summary>
    /// The loopback server of the other tests is reached over plain http as well, so it is the
    /// foreign host that makes the difference. The refusal still arrives through the failure
    /// callback, not as an exception.
    /// </summary>
    [Fact]
    public void PlainHttpToAnotherHost_IsRefusedWithoutNetwork()
    {
        var request = new AssetFileDownloadRequest("http://cdn.example.org/a.png", "Temp/a", 1, 5000);
        IAssetFileDownloadRequest? failed = null;
        request.StartDownload(null, null, r => failed = r);
        WaitDone(request);

        Assert.Same(request, failed);
        Assert.Equal(AssetsRequestStatusCode.BadWebRequest, request.StatusCode);
        Assert.False(File.Exists(Data("Temp/a")));
    }

    public override void Dispose()
    {
        // The server goes first: that releases stalled answers and closes the connections before
        // the base class stops the core and deletes the folder.
        server.Dispose();
        base.Dispose();
    }
}
