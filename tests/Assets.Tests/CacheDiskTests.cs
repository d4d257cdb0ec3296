/*
 * Exercises the disk side of the asset cache through the Cache methods, on a real temporary data
 * folder. The constructor starts the core with an empty configuration; a test then lays out files
 * with PutCached or by hand, calls Cache, and looks at the disk and the logged warnings. A data
 * file is paired with a JSON side file named after the base path plus ".meta", so the data file's
 * own extension is recorded inside the side file, not in its name. Cache takes paths relative to
 * the data folder, while Data turns the same paths into full ones for direct checks.
 */
using System.Text;
using Tessivar.Assets;
using Xunit;

namespace Assets.Tests;

/// <summary>Side files, version checks, listing, deleting and moving on a real data folder.</summary>
public sealed class CacheDiskTests : AssetsTestBase
{
    static readonly byte[] Bytes = Encoding.UTF8.GetBytes("cached bytes");
    /// <summary>
    /// Listed paths come back with the platform's separator although the tests pass forward slashes
    /// in, so expected names are built with this.
    /// </summary>
    static readonly char S = Path.DirectorySeparatorChar;

    /// <summary>
    /// The base constructor has already created the folders and installed the manual clock, so the
    /// core starts on this test's own data.
    /// </summary>
    public CacheDiskTests() => StartCore();

    [Fact]
    public void CreateFileMeta_WritesTheSideFileFormat_AndRefusesAMissingFile()
    {
        Directory.CreateDirectory(Data("Temp"));
        File.WriteAllBytes(Data("Temp/banner_1"), Bytes);

        Cache.CreateFileMeta("Temp/banner_1", 3, "image/png", ".png");
        // Replaces the side file written just before: version 3 and "image/png" must leave no
        // trace. The comparison below is on exact text, so it also fixes the field order and that
        // a null media type is written out instead of omitted.
        Cache.CreateFileMeta("Temp/banner_1", 4, null, "");

        Assert.Equal("""{"fileVersion":4,"mimeType":null,"fileExtension":""}""", File.ReadAllText(Data("Temp/banner_1.meta")));
        var e = Assert.Throws<InvalidOperationException>(() => Cache.CreateFileMeta("Temp/none", 1, null, ""));
        Assert.Equal("Meta file cannot be created for non existing file: \"Temp/none\".", e.Message);
        // The refusal comes before anything is written, so no side file is left that points to
        // nothing.
        Assert.False(File.Exists(Data("Temp/none.meta")));
    }

    /// <summary>
    /// The cases are unparsable text, an array, a missing version, a version of the wrong type, a
    /// negative one, and extensions that contain a path or lack the leading dot. The data file is
    /// intact and only version 1 is asked for, so the false result can come from nothing but the
    /// side file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("""{"mimeType":"image/png"}""")]
    [InlineData("""{"fileVersion":"three"}""")]
    [InlineData("""{"fileVersion":-1}""")]
    [InlineData("""{"fileVersion":1,"fileExtension":"/../../prefs.json"}""")]
    [InlineData("""{"fileVersion":1,"fileExtension":"png"}""")]
    public void BrokenSideFile_CountsAsAbsent(string text)
    {
        PutCached("AssetBundles/res", Bytes, 1);
        File.WriteAllText(Data("AssetBundles/res.meta"), text);

        Assert.Null(Cache.LoadFileMeta("AssetBundles/res.meta", Cache.CacheTargetDirectory));
        Assert.False(Cache.IsCachedVersionUpToDate("AssetBundles/res", 1));
        // For the empty side file the test makes no claim about a warning; each other broken text
        // must log one.
        if (text.Length > 0)
            Assert.Contains($"Checking version of file AssetBundles/res, but it does not exist!", Warnings);
    }

    /// <summary>
    /// A recorded version at or above the required one is accepted: 3 against 2 passes but warns, 2
    /// against 2 passes silently, and 1 against 2 is out of date without a warning.
    /// </summary>
    [Theory]
    [InlineData(3u, 2u, true, true)]
    [InlineData(2u, 2u, true, false)]
    [InlineData(1u, 2u, false, false)]
    public void IsCachedVersionUpToDate_ComparesTheRecordedVersion(uint recorded, uint required, bool upToDate, bool warns)
    {
        PutCached("AssetBundles/res", Bytes, recorded);

        Assert.Equal(upToDate, Cache.IsCachedVersionUpToDate("AssetBundles/res", required));
        Assert.Equal(warns, Warnings.Contains(
            "Cached resource 'AssetBundles/res' version is higher than required. It can cause unexpected error in future updates."));
    }

    /// <summary>
    /// Each file lacks one half of the pair. Version 5 would satisfy the required 1, so false shows
    /// that both halves are needed.
    /// </summary>
    [Fact]
    public void IsCachedVersionUpToDate_FileOrSideFileMissing_IsFalseWithoutWarning()
    {
        PutCached("AssetBundles/a", Bytes, 5);
        File.Delete(Data("AssetBundles/a.meta"));
        PutCached("AssetBundles/b", Bytes, 5);
        File.Delete(Data("AssetBundles/b"));

        Assert.False(Cache.IsCachedVersionUpToDate("AssetBundles/a", 1));
        Assert.False(Cache.IsCachedVersionUpToDate("AssetBundles/b", 1));
        Assert.DoesNotContain(Warnings, w => w.Contains("AssetBundles"));
    }

    [Fact]
    public void GetCachedFilePathForUrl_FindsTheFileThroughItsSideFile()
    {
        const string url = "https://cdn.example.org/ads/promo.png";
        string basePath = AssetsUtility.GetTemporaryCacheBasePathForUrl(url);
        PutCached(basePath, Bytes, 2, ".jpg", "image/jpeg");

        // The URL ends in ".png" but the file was stored as ".jpg": the path follows the extension
        // in the side file, not the URL.
        Assert.Equal(basePath + ".jpg", Cache.GetCachedFilePathForUrl(url, 2, out bool same));
        Assert.True(same);
        Assert.Equal(basePath + ".jpg", Cache.GetCachedFilePathForUrl(url, 1, out bool older));
        Assert.True(older);
        Assert.Contains($"Cached resource for URL '{url}' version is higher than required. It can cause unexpected error in future updates.", Warnings);
        // An outdated file still has its path returned, so callers must check the flag and not
        // only test the path for null.
        Assert.Equal(basePath + ".jpg", Cache.GetCachedFilePathForUrl(url, 3, out bool newer));
        Assert.False(newer);

        // The side file stays behind here; alone it must not yield a path.
        File.Delete(Data(basePath + ".jpg"));
        Assert.Null(Cache.GetCachedFilePathForUrl(url, 1, out bool gone));
        Assert.False(gone);
    }

    /// <summary>
    /// Files with an empty side file or none at all are left out. An unreadable side file only
    /// costs a warning, and its file is listed under the bare name. "tex" is listed as "tex.png"
    /// because its side file records that extension.
    /// </summary>
    [Fact]
    public void GetFilesInDirectory_NamesRealFiles_AndPassesOverEmptySideFiles()
    {
        PutCached("AssetBundles/pack/low", Bytes, 1);
        PutCached("AssetBundles/pack/deep/hd", Bytes, 1);
        PutCached("AssetBundles/tex", Bytes, 1, ".png", "image/png");
        PutCached("AssetBundles/empty", Bytes, 1);
        File.WriteAllText(Data("AssetBundles/empty.meta"), "");
        PutCached("AssetBundles/broken", Bytes, 1);
        File.WriteAllText(Data("AssetBundles/broken.meta"), "{ nope");
        File.WriteAllBytes(Data("AssetBundles/orphan"), Bytes); // no side file

        var files = Cache.GetFilesInDirectory("AssetBundles").Order().ToArray();

        Assert.Equal(new[]
        {
            $"AssetBundles{S}broken", $"AssetBundles{S}pack{S}deep{S}hd", $"AssetBundles{S}pack{S}low", $"AssetBundles{S}tex.png",
        }, files);
        Assert.Contains(Warnings, w => w.Contains("broken") && w.Contains("cannot be read"));
        // A folder that does not exist gives an empty result instead of an exception.
        Assert.Empty(Cache.GetFilesInDirectory("Nowhere"));
    }

    /// <summary>
    /// The side file of "x.png" is "x.meta", so the extension must be dropped to find it. Folder
    /// "b" goes because it is emptied, while "a" stays for the sake of "keep".
    /// </summary>
    [Fact]
    public void DeleteFile_FindsTheSideFileOfARenamedFile_AndRemovesEmptiedFolders()
    {
        PutCached("AssetBundles/a/b/x", Bytes, 1, ".png");
        PutCached("AssetBundles/a/keep", Bytes, 1);

        Cache.DeleteFile("AssetBundles/a/b/x.png", deleteEmptyParentDirectories: true);

        Assert.False(File.Exists(Data("AssetBundles/a/b/x.png")));
        Assert.False(File.Exists(Data("AssetBundles/a/b/x.meta")));
        Assert.False(Directory.Exists(Data("AssetBundles/a/b")));
        Assert.True(File.Exists(Data("AssetBundles/a/keep")));

        // With the last file gone the removal climbs through "a" and "AssetBundles", and must stop
        // at the data folder itself.
        Cache.DeleteFile("AssetBundles/a/keep", deleteEmptyParentDirectories: true);
        Assert.False(Directory.Exists(Data("AssetBundles")));
        Assert.True(Directory.Exists(DataRoot));
    }

    /// <summary>
    /// Dropping the extension of "Temp/a.b" leads to "Temp/a.meta", which records an empty
    /// extension and so belongs to "Temp/a". Deleting by name alone would make "Temp/a" unusable.
    /// </summary>
    [Fact]
    public void DeleteFile_WithoutItsOwnSideFile_LeavesAnotherFilesSideFileAlone()
    {
        PutCached("Temp/a", Bytes, 1);                     // "Temp/a" with the side file "Temp/a.meta"
        File.WriteAllBytes(Data("Temp/a.b"), Bytes);        // another file, whose side file is gone

        Cache.DeleteFile("Temp/a.b", deleteEmptyParentDirectories: false);

        Assert.False(File.Exists(Data("Temp/a.b")));
        Assert.True(File.Exists(Data("Temp/a")));
        Assert.True(File.Exists(Data("Temp/a.meta")));
        Assert.True(Cache.ContainsFile("Temp/a"));
    }

    [Fact]
    public void MoveFile_MovesBoth_ReplacingAStaleCopy_AndNeedsTheSideFile()
    {
        PutCached("AssetBundles/levels/pack1", Encoding.UTF8.GetBytes("new"), 2);
        PutCached("AssetBundles/pack/low", Encoding.UTF8.GetBytes("stale"), 1);
        PutCached("AssetBundles/lonely", Bytes, 1);
        File.Delete(Data("AssetBundles/lonely.meta"));

        // The target already holds a version 1 copy, which has to give way to both the new bytes
        // and the new side file.
        Cache.MoveFile("AssetBundles/levels/pack1", "AssetBundles/pack/low");
        // Without a side file nothing is moved, and the call does not throw.
        Cache.MoveFile("AssetBundles/lonely", "AssetBundles/moved");

        Assert.Equal("new", File.ReadAllText(Data("AssetBundles/pack/low")));
        // True only if the side file moved too, since the stale one recorded version 1.
        Assert.True(Cache.IsCachedVersionUpToDate("AssetBundles/pack/low", 2));
        Assert.False(File.Exists(Data("AssetBundles/levels/pack1")));
        Assert.False(File.Exists(Data("AssetBundles/levels/pack1.meta")));
        Assert.True(File.Exists(Data("AssetBundles/lonely")));
        Assert.False(File.Exists(Data("AssetBundles/moved")));
    }
}
