/*
 * Fixes the naming and status-code rules that the asset cache rests on, without starting the core
 * or touching the disk. The tests cover the message text of each code, the translation of
 * downloader codes into asset codes, the joining of server addresses, and the building of cache
 * paths and temporary names. Several expected paths are literals, so a naming change that would
 * make files cached by an earlier run unreachable fails here.
 */
using Tessivar.Assets;
using Xunit;

namespace Assets.Tests;

/// <summary>Status codes and cache paths: pure functions.</summary>
public sealed class CacheNamingTests
{
    /// <summary>
    /// A code without a text of its own, such as 2 or 404, gives null and not a general message.
    /// </summary>
    [Theory]
    [InlineData(0, "Loading the resource has loaded successfully.")]
    [InlineData(1, "Unknown assets request error.")]
    [InlineData(100, "Unknown error while saving the resource on disk.")]
    [InlineData(101, "Not enough space on disk to save the resource.")]
    [InlineData(200, "Unknown error while loading the resource to memory.")]
    [InlineData(400, "Invalid web request. Check settings of the resource variant in the config.")]
    [InlineData(401, "Web request has been cancelled.")]
    [InlineData(402, "Already downloading the assets resource by another request.")]
    [InlineData(499, "Client closed the request.")]
    [InlineData(500, "Unknown server error.")]
    [InlineData(2, null)]
    [InlineData(404, null)]
    public void GetMessage_EachCode_HasItsFixedText(int code, string? text) =>
        Assert.Equal(text, AssetsRequestStatusCode.GetMessage(code));

    /// <summary>
    /// Codes known to both sides pass through unchanged and the rest fall back to 1, except 102,
    /// which becomes the save failure 100. Note that 200 and 402 have texts as asset codes, yet
    /// coming from the downloader they count as unknown.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(100, 100)]
    [InlineData(101, 101)]
    [InlineData(400, 400)]
    [InlineData(401, 401)]
    [InlineData(500, 500)]
    [InlineData(102, 100)] // the destination existed
    [InlineData(2, 1)]     // the downloader's time-out
    [InlineData(200, 1)]
    [InlineData(402, 1)]
    [InlineData(-5, 1)]
    public void AnalyzeFileDownloaderStatusCode_MapsDownloaderCodes(int downloader, int asset) =>
        Assert.Equal(asset, AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(downloader));

    /// <summary>
    /// Slashes are trimmed at the seam on both sides, however many there are. An empty path still
    /// gets the joining slash, so ".../base" becomes ".../base/".
    /// </summary>
    [Theory]
    [InlineData("https://a.example.org", "x/y.png", "https://a.example.org/x/y.png")]
    [InlineData("https://a.example.org/", "/x/y.png", "https://a.example.org/x/y.png")]
    [InlineData("https://a.example.org///", "//x", "https://a.example.org/x")]
    [InlineData("https://a.example.org/base", "", "https://a.example.org/base/")]
    public void CombineUri_JoinsWithOneSlash(string server, string path, string expected) =>
        Assert.Equal(expected, AssetsUtility.CombineUri(server, path));

    [Fact]
    public void CombineUri_EmptyServer_Throws()
    {
        // ArgumentException may append the parameter name to its message, so only the start is
        // compared.
        var e = Assert.Throws<ArgumentException>(() => AssetsUtility.CombineUri("", "x"));
        Assert.StartsWith("Server url cannot be empty.", e.Message);
    }

    [Fact]
    public void CachePaths_CurrentAndFormerLayouts()
    {
        var resource = new AssetsResource { identifier = "pack" };
        var sep = Path.DirectorySeparatorChar;
        Assert.Equal($"AssetBundles{sep}pack{sep}low", AssetsUtility.GetVariantCachePath(resource, new AssetsResourceVariant { identifier = "low" }));
        // Without a variant identifier the resource's own path is the file, with no further level
        // below it.
        Assert.Equal($"AssetBundles{sep}pack", AssetsUtility.GetVariantCachePath(resource, new AssetsResourceVariant()));
        // Leading slashes of both kinds are stripped, but those inside the path stay as given,
        // which is why the result can mix separators.
        Assert.Equal($"AssetBundles{sep}levels/pack1", AssetsUtility.GetFilePathInCache("/\\levels/pack1"));
    }

    /// <summary>
    /// A "." or ".." segment is refused wherever it stands and with either slash. The check has to
    /// hold for a whole path, a resource identifier and a variant identifier, since each of them
    /// ends up in a file path.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("a/../../prefs.json")]
    [InlineData("..\\x")]
    [InlineData(".")]
    [InlineData("a/.")]
    [InlineData("./b")]
    public void CachePaths_ThatLeaveTheCache_AreRefused(string bad)
    {
        Assert.Throws<ArgumentException>(() => AssetsUtility.GetFilePathInCache(bad));
        Assert.Throws<ArgumentException>(() => AssetsUtility.GetVariantCachePath(new AssetsResource { identifier = bad }, new AssetsResourceVariant()));
        Assert.Throws<ArgumentException>(() => AssetsUtility.GetVariantCachePath(new AssetsResource { identifier = "r" }, new AssetsResourceVariant { identifier = bad }));
    }

    /// <summary>
    /// The query is dropped from the readable part but counts in the hash: both URLs give "promo",
    /// yet "?v=2" gets a file of its own.
    /// </summary>
    [Theory]
    // The hash is FNV-1a of the whole URL text: the same in every run, so cached files stay reachable.
    [InlineData("https://cdn.example.org/ads/promo.png", "Temp/promo_121448781")]
    [InlineData("https://cdn.example.org/ads/promo.png?v=2", "Temp/promo_2045010577")]
    public void TemporaryPath_NameAndStableHash(string url, string expected) =>
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), AssetsUtility.GetTemporaryCacheBasePathForUrl(url));

    /// <summary>
    /// The two URLs differ only after 300 equal letters. Once the name is cut to 64 letters, the
    /// hash of the whole URL is all that separates them.
    /// </summary>
    [Fact]
    public void TemporaryPath_LongLastSegment_IsCutAndKeptApartByItsHash()
    {
        string a = "https://cdn.example.org/ads/" + new string('a', 300) + "1.png";
        string b = "https://cdn.example.org/ads/" + new string('a', 300) + "2.png";

        string pathA = AssetsUtility.GetTemporaryCacheBasePathForUrl(a), pathB = AssetsUtility.GetTemporaryCacheBasePathForUrl(b);

        string nameA = Path.GetFileName(pathA);
        Assert.StartsWith(new string('a', 64) + "_", nameA);
        // With the ".meta" or an added extension it still fits a file system's 255-byte names.
        Assert.True(nameA.Length + ".meta".Length < 100, nameA);
        Assert.NotEqual(pathA, pathB);
    }

    /// <summary>
    /// The cases hide slashes and dots behind percent codes, use characters unfit for file names,
    /// or have no last segment at all. In that last case the part before the underscore may be
    /// empty, which the pattern below allows.
    /// </summary>
    [Theory]
    [InlineData("https://h.example.org/..%2F..%2Fprefs.json")]
    [InlineData("https://h.example.org/a/%2E%2E")]
    [InlineData("https://h.example.org/we ird$name;.png")]
    [InlineData("https://h.example.org/")]
    public void TemporaryPath_NamesFromTheServer_StayInsideTemp(string url)
    {
        string path = AssetsUtility.GetTemporaryCacheBasePathForUrl(url);
        // Takes everything after "Temp" and its separator, so a further separator inside the name
        // would fail the pattern.
        string name = path[(AssetsUtility.TemporaryFilesRelativePath.Length + 1)..];
        Assert.StartsWith(AssetsUtility.TemporaryFilesRelativePath + Path.DirectorySeparatorChar, path);
        Assert.Matches("^[A-Za-z0-9._-]*_[0-9]+$", name);
        Assert.Equal(AssetsUtility.TemporaryFilesRelativePath, Path.GetDirectoryName(path));
    }
}
