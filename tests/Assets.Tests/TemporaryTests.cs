/*
 * Tests files that are cached under Temp by their URL: plain downloads, texture loads and bundle
 * loads, all against a test server. A request that finds a cached copy good for the wanted version
 * completes before the call returns. Otherwise it downloads and ends later through callbacks,
 * which is why those tests use WaitFor. The constructor starts the core with the server's address
 * and no configured resources, so the cache entries come from the tests themselves.
 */
using System.Text;
using Engine;
using Tessivar.Assets;
using Xunit;

namespace Assets.Tests;

/// <summary>Temporary files named by a URL: the cross-promotion downloader's road, and temporary loads.</summary>
public sealed class TemporaryTests : AssetsTestBase
{
    /// <summary>
    /// The initializer runs before the constructor body, which needs BaseUrl. xUnit creates a new
    /// instance for each test, so request counts start at zero each time.
    /// </summary>
    readonly AssetServer server = new();

    public TemporaryTests() => StartCore(Node(server.BaseUrl, "[]"));

    [Fact]
    public void DownloadTemporaryResource_DownloadsOnce_ThenServesTheCachedFileAndStampsItsUse()
    {
        // The URL ends in .png but the answer declares image/jpeg. The cached file gets .jpg, so
        // the extension follows the content type and not the URL or the bytes.
        server.Serve("/ads/promo.png", new Answer(200, Png(4, 4), "image/jpeg"));
        string url = server.Url("/ads/promo.png");
        string basePath = AssetsUtility.GetTemporaryCacheBasePathForUrl(url);
        var got = new List<IAssetFileDownloadRequest>();

        var first = Assets.DownloadTemporaryResource(url, 1, null, r => got.Add(r), r => Assert.Fail(r.Error));
        WaitFor("downloaded", () => got.Count == 1);
        Assert.Equal(Data(basePath + ".jpg"), got[0].DestinationPath);
        Assert.Equal(url, got[0].FileUrl);
        Assert.True(Assets.IsTemporaryResourceUpToDate(url, 1));
        // The copy was stored as version 1, so it does not satisfy a request for version 2.
        Assert.False(Assets.IsTemporaryResourceUpToDate(url, 2));
        Assert.Equal(Data(basePath + ".jpg"), Assets.GetCachedTemporaryResourcePath(url));

        // Back-dated by 30 days so that the later check can tell whether the cache hit stamped a
        // new access time, taken from Clock.Now.
        File.SetLastAccessTimeUtc(Data(basePath + ".jpg"), Today.UtcDateTime.AddDays(-30));
        Clock.Now = Today.AddHours(5);
        var progress = new List<float>();
        // On a cache hit, progress is reported once as 1 and the success callback runs inside the
        // call, so no WaitFor is needed.
        var second = Assets.DownloadTemporaryResource(url, 1, p => progress.Add(p), r => got.Add(r), null);

        Assert.Equal(2, got.Count); // at once, from the cache
        Assert.Same(second, got[1]);
        Assert.True(second!.IsDone && second.IsSuccessful);
        Assert.Equal(Data(basePath + ".jpg"), second.DestinationPath);
        Assert.Equal(new[] { 1f }, progress);
        Assert.Equal(1, server.RequestsFor("/ads/promo.png"));
        Assert.Equal(Today.AddHours(5).UtcDateTime, File.GetLastAccessTimeUtc(Data(basePath + ".jpg")));

        Assets.DeleteTemporaryResource(url);
        Assert.Null(Assets.GetCachedTemporaryResourcePath(url));
        // Deleting the only entry also removes the Temp folder, which is then empty.
        Assert.False(Directory.Exists(Data("Temp")));
    }

    [Fact]
    public void DownloadTemporaryResource_UrlWithALongLastSegment_IsCached()
    {
        // A segment of 400 characters is longer than common file systems allow for one name (255),
        // so the cached name cannot simply repeat it.
        string path = "/ads/" + new string('p', 400) + ".png";
        server.Serve(path, new Answer(200, Png(2, 2), "image/png"));
        IAssetFileDownloadRequest? done = null;

        // Both callbacks store the request, so a failure ends the wait too and its error text
        // shows in the assertion.
        Assets.DownloadTemporaryResource(server.Url(path), 1, null, r => done = r, r => done = r);
        WaitFor("the download ends", () => done is not null);

        Assert.True(done!.IsSuccessful, done.Error);
        Assert.True(File.Exists(done.DestinationPath));
        Assert.True(Assets.IsTemporaryResourceUpToDate(server.Url(path), 1));
    }

    [Fact]
    public void DownloadTemporaryResource_SameUrlTwiceAtOnce_TheSecondJoinsTheFirst()
    {
        // Hold keeps the answer back until ReleaseStalls, so the second call surely arrives while
        // the first download is still running.
        server.Serve("/ads/both.png", new Answer(200, Png(3, 3), "image/png", Hold: true));
        string url = server.Url("/ads/both.png");
        var ended = new List<(string who, IAssetFileDownloadRequest request)>();

        var first = Assets.DownloadTemporaryResource(url, 1, null, r => ended.Add(("first", r)), r => ended.Add(("first failed", r)));
        var second = Assets.DownloadTemporaryResource(url, 1, null, r => ended.Add(("second", r)), r => ended.Add(("second failed", r)));
        server.ReleaseStalls();
        WaitFor("both end", () => ended.Count == 2);

        // The callbacks run in the order of the calls, and each gets the request its own call
        // returned, although the server saw a single download.
        Assert.Equal(new[] { "first", "second" }, ended.Select(e => e.who));
        Assert.Same(first, ended[0].request);
        Assert.Same(second, ended[1].request);
        Assert.Equal(first!.DestinationPath, second!.DestinationPath);
        Assert.True(second.IsDone && second.IsSuccessful);
        Assert.Equal(1, server.RequestsFor("/ads/both.png"));
        Assert.True(Assets.IsTemporaryResourceUpToDate(url, 1));
        Assert.Empty(Errors);
    }

    [Fact]
    public void DownloadTemporaryResource_OlderCopy_IsReplacedByTheNewVersion()
    {
        string url = server.Url("/ads/page");
        string basePath = AssetsUtility.GetTemporaryCacheBasePathForUrl(url);
        // Put in place after the core has started, so the clean-up at start does not see it. The
        // .html matches the text/html of the answer below, so the new version lands on the same
        // path.
        PutCached(basePath, Encoding.UTF8.GetBytes("<p>v1</p>"), 1, ".html", "text/html");
        server.Serve("/ads/page", new Answer(200, Encoding.UTF8.GetBytes("<p>v2</p>"), "text/html"));
        IAssetFileDownloadRequest? done = null;

        Assets.DownloadTemporaryResource(url, 2, null, r => done = r, r => Assert.Fail(r.Error));
        WaitFor("downloaded", () => done is not null);

        Assert.Equal("<p>v2</p>", File.ReadAllText(done!.DestinationPath));
        Assert.Equal(Data(basePath + ".html"), done.DestinationPath);
        Assert.True(Assets.IsTemporaryResourceUpToDate(url, 2));
    }

    [Fact]
    public void DownloadTemporaryResource_Failure_LeavesNoFileAndNoSideFile()
    {
        // No answer is registered for this path, so the web request fails.
        string url = server.Url("/ads/missing.mp4");
        IAssetFileDownloadRequest? failed = null;

        Assets.DownloadTemporaryResource(url, 1, null, r => Assert.Fail("succeeded"), r => failed = r);
        WaitFor("failed", () => failed is not null);

        Assert.Equal(url, failed!.FileUrl);
        Assert.Equal(AssetsRequestStatusCode.BadWebRequest, failed.StatusCode);
        Assert.False(failed.IsSuccessful);
        // Even the folder is absent, so a failed download leaves no partial file that a later
        // lookup could take for a cached one.
        Assert.False(Directory.Exists(Data("Temp")));
        Assert.Null(Assets.GetCachedTemporaryResourcePath(url));
    }

    [Fact]
    public void DownloadTemporaryResource_EmptyUrl_FailsAtOnceWithARefusedRequest()
    {
        var progress = new List<float>();
        IAssetFileDownloadRequest? failed = null;

        // An empty URL is refused inside the call, without contacting the server. The caller still
        // gets a request object, a final progress of 1 and the failure callback, so code waiting
        // for an end is not left hanging.
        var request = Assets.DownloadTemporaryResource("", 1, p => progress.Add(p), r => Assert.Fail("succeeded"), r => failed = r);

        Assert.Contains("Invalid url ``.", Errors);
        Assert.Equal(new[] { 1f }, progress);
        Assert.Same(request, failed);
        Assert.Equal("", failed!.FileUrl);
        Assert.Equal(AssetsRequestStatusCode.BadWebRequest, failed.StatusCode);
        Assert.Equal(0, server.RequestCount);
    }

    [Fact]
    public void LoadTemporaryTexture_DownloadsDecodesAndCaches_ThenLoadsFromTheCache()
    {
        server.Serve("/t/pic", new Answer(200, Png(512, 256), "image/png"));
        string url = server.Url("/t/pic");
        var progress = new List<float>();

        // Unlike DownloadTemporaryResource, a load takes its end callback third and its progress
        // callback fourth, and progress receives the request instead of a number.
        var request = Assets.LoadTemporaryTexture(url, 1, null, r => progress.Add(r.Progress));
        Assert.Equal(AssetRequestState.Downloading, request.State);
        WaitFor("loaded", () => request.IsDone);

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Equal((512, 256), (request.LoadedTexture!.Width, request.LoadedTexture.Height));
        Assert.Equal(1f, progress.Last());
        Assert.Contains($"Will download resource '{url}' from remote server.", Infos);

        // Version 1 is in the cache now, so the request is already done when the call returns.
        var again = Assets.LoadTemporaryTexture(url, 1);
        Assert.True(again.IsDone && again.IsSuccessful);
        Assert.Contains(Infos, i => i.StartsWith($"Will load resource '{url}' from local cache under path 'Temp"));
        Assert.Equal(1, server.RequestsFor("/t/pic"));
    }

    [Fact]
    public void LoadTemporaryTexture_TextBytes_FailWith200_AndKeepTheUndecodedTexture()
    {
        // The download itself succeeds and only decoding fails, hence ResourceLoadFailed and not
        // BadWebRequest. The one end callback serves failure as well as success.
        server.Serve("/t/notes", new Answer(200, TextBytes, "text/plain"));
        ITextureRequest? ended = null;

        var request = Assets.LoadTemporaryTexture(server.Url("/t/notes"), 1, r => ended = r, null);
        WaitFor("ended", () => ended is not null);

        Assert.False(request.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.ResourceLoadFailed, request.StatusCode);
        Assert.Equal("Requested texture cannot be loaded. Make sure it is encoded as jpg or png.", request.Error);
        // After a failed decode the request still holds a 2 x 2 texture, so a non-null
        // LoadedTexture does not mean success; check IsSuccessful.
        Assert.Equal((2, 2), (request.LoadedTexture!.Width, request.LoadedTexture.Height));
    }

    [Fact]
    public void LoadTemporaryTexture_HugeDimensionsFromTheServer_AreRefusedBeforeDecoding()
    {
        // A valid PNG header that claims 100000 x 100000 pixels.
        var bytes = Png(2, 2);
        // Width is at bytes 16 to 19 and height at 20 to 23, high byte first: 0x000186A0 = 65536 +
        // 34304 + 160 = 100000. At four bytes a pixel the decoded image would need 40 GB.
        bytes[16] = 0; bytes[17] = 1; bytes[18] = 0x86; bytes[19] = 0xA0;
        bytes[20] = 0; bytes[21] = 1; bytes[22] = 0x86; bytes[23] = 0xA0;
        server.Serve("/t/bomb.png", new Answer(200, bytes, "image/png"));

        var request = Assets.LoadTemporaryTexture(server.Url("/t/bomb.png"), 1);
        WaitFor("ended", () => request.IsDone);

        Assert.Equal(AssetsRequestStatusCode.ResourceLoadFailed, request.StatusCode);
    }

    [Fact]
    public void LoadTemporaryBundle_DownloadsAndLoadsItOverFrames()
    {
        server.Serve("/b/extra", new Answer(200, new byte[64], "application/octet-stream"));
        IBundleRequest? ended = null;

        var request = Assets.LoadTemporaryBundle(server.Url("/b/extra"), 1, r => ended = r, null);
        WaitFor("ended", () => ended is not null);

        Assert.True(request.IsSuccessful, request.Error);
        Assert.NotNull(request.Bundle);
        // The loaded bundle is registered under the last part of its cache path, which is derived
        // from the URL.
        Assert.Same(request.Bundle, Bundles.FindLoaded(Path.GetFileName(AssetsUtility.GetTemporaryCacheBasePathForUrl(server.Url("/b/extra")))));
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
