/*
 * Drives FileUtility against the temporary roots of the base class: how a relative path and a
 * target directory become a full path, which paths are refused, and how reads, writes, moves and
 * deletes turn out. The path resolver throws on a bad path, whereas the file operations log an
 * error and answer false or null, so tests check both the result and the captured errors. Packaged
 * files are read from a zip archive built on the spot.
 */
using System.IO.Compression;
using System.Text;
using Tessivar.Utility;
using Xunit;

namespace CoreTests.Files;

public sealed class FileUtilityTests : FileTestBase
{
    /// <summary>
    /// DataPath is the content folder, and PersistentDataPath is the one called data on disk; the
    /// two are easy to swap.
    /// </summary>
    public static TheoryData<TargetDirectory, string> Roots => new()
    {
        { TargetDirectory.DataPath, ContentRoot },
        { TargetDirectory.PersistentDataPath, DataRoot },
        { TargetDirectory.Cache, CacheRoot },
        { TargetDirectory.StreamingAssets, Path.Combine(ContentRoot, "StreamingAssets") },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void GetGlobalPathToFile_RelativePath_IsJoinedUnderItsRoot(TargetDirectory root, string folder)
    {
        Assert.Equal(Path.Combine(folder, "a", "b.txt"), FileUtility.GetGlobalPathToFile("a/b.txt", root));
        Assert.Equal(Path.Combine(folder, "a", "b.txt"), FileUtility.GetGlobalPathToFile("./a/./b.txt", root));
        // An empty path means the root itself. Trimming accepts the result with or without a
        // trailing separator.
        Assert.Equal(folder, Path.TrimEndingDirectorySeparator(FileUtility.GetGlobalPathToFile("", root)));
    }

    /// <summary>
    /// The row "a/.." ends at the root and not outside it, but is refused as well. The backslash
    /// rows must fail on Linux too, where a backslash is an ordinary file name character.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("a/..")]
    [InlineData("..\\outside.txt")]
    [InlineData("\\outside.txt")]
    public void GetGlobalPathToFile_EscapingPath_IsRefusedForEveryRootButGlobal(string path)
    {
        foreach (var root in new[] { TargetDirectory.DataPath, TargetDirectory.PersistentDataPath, TargetDirectory.Cache, TargetDirectory.StreamingAssets })
            Assert.Throws<ArgumentException>(() => FileUtility.GetGlobalPathToFile(path, root));
        // Global has no folder to stay inside, so the path comes back unchanged.
        Assert.Equal(path, FileUtility.GetGlobalPathToFile(path, TargetDirectory.Global));
    }

    [Fact]
    public void GetGlobalPathToFile_UnknownRoot_NamesTheArgument() =>
        Assert.Equal("targetDirectory", Assert.Throws<ArgumentOutOfRangeException>(() => FileUtility.GetGlobalPathToFile("a", (TargetDirectory)9)).ParamName);

    [Fact]
    public void FileOperations_WithEscapingPaths_TouchNothingOutsideTheRoot()
    {
        // Sits one level above the data folder, exactly where "../victim.txt" leads from
        // PersistentDataPath.
        string victim = Path.Combine(Root, "victim.txt");
        File.WriteAllText(victim, "keep");

        Assert.False(FileUtility.WriteTextFile("../victim.txt", "overwritten", TargetDirectory.PersistentDataPath));
        Assert.False(FileUtility.DeleteFile("../victim.txt", TargetDirectory.PersistentDataPath));
        // Here the path is absolute, so this covers reading by full path even though the file
        // exists.
        Assert.Null(FileUtility.ReadTextFile(victim, TargetDirectory.PersistentDataPath));
        Assert.False(FileUtility.DeleteDirectory("..", TargetDirectory.PersistentDataPath));
        Assert.False(FileUtility.MoveFile("../victim.txt", "stolen.txt", TargetDirectory.PersistentDataPath));

        // Read with System.IO so that the check does not depend on the code under test.
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Contains(Errors, e => e.Contains("leaves its root folder"));
    }

    [Fact]
    public void PathHelpers_CombineFixProtocolAndBasePackage()
    {
        // Empty parts are skipped and the slash after x is not doubled.
        Assert.Equal("x/y/z", FileUtility.CombinePath("x/", "", "y", "z"));
        Assert.Equal("file:///data/f", FileUtility.FixPathFileProtocol("/data/f"));
        Assert.Equal("jar:file:///a.apk!/assets/x", FileUtility.FixPathFileProtocol("jar:file:///a.apk!/assets/x"));
        // Only the package's file name is replaced by base.apk; its folder and the entry path
        // stay. A path outside a package is returned as it is.
        Assert.Equal("jar:file:///data/app/com.x-1/base.apk!/assets/a.txt",
            FileUtility.GetFilePathInBaseApk("jar:file:///data/app/com.x-1/app-release.apk!/assets/a.txt"));
        Assert.Equal("/data/files/a.txt", FileUtility.GetFilePathInBaseApk("/data/files/a.txt"));
        Assert.Equal("jar:file:///data/app/base.apk!/assets/a/b.txt", FileUtility.GetPackedStreamingAssetsPath("/data/app/base.apk", "a/b.txt"));
        Assert.Throws<ArgumentException>(() => FileUtility.GetPackedStreamingAssetsPath("/data/app/base.apk", "../x"));
    }

    /// <summary>
    /// The query and fragment are dropped, and the last segment is taken before percent-decoding.
    /// That way "..%2F..%2Fetc%2Fpasswd" stays one segment and its decoded slashes become
    /// underscores, instead of yielding "passwd". A segment that is empty or consists of one or two
    /// dots gives null.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/p/file.png?x=1#frag", "file.png")]
    [InlineData("https://cdn.example.com/a%20b.txt", "a_b.txt")]
    [InlineData("https://cdn.example.com/dl/..%2F..%2Fetc%2Fpasswd", ".._.._etc_passwd")]
    [InlineData("https://cdn.example.com/p/na\u00efve:name*.bin", "na_ve_name_.bin")]
    [InlineData("https://cdn.example.com/..", null)]
    [InlineData("https://cdn.example.com/p/.", null)]
    [InlineData("https://cdn.example.com/dir/", null)]
    [InlineData("", null)]
    public void GetSafeFileNameFromUrl_Table(string url, string? expected) =>
        Assert.Equal(expected, FileUtility.GetSafeFileNameFromUrl(url));

    [Fact]
    public void WriteReadMoveDelete_InTheDataFolder_RoundTrip()
    {
        // The folders d and e do not exist yet, so the write has to create them, as the move below
        // must create f.
        Assert.True(FileUtility.WriteTextFile("d/e/one.txt", "h\u00e9llo", TargetDirectory.PersistentDataPath));
        // Six bytes for five characters: the accented letter takes two in UTF-8, and no byte order
        // mark is written.
        Assert.Equal(new byte[] { (byte)'h', 0xc3, 0xa9, (byte)'l', (byte)'l', (byte)'o' }, FileUtility.ReadBinaryFile("d/e/one.txt", TargetDirectory.PersistentDataPath));
        Assert.True(FileUtility.FileExists("d/e/one.txt", TargetDirectory.PersistentDataPath));

        Assert.True(FileUtility.MoveFile("d/e/one.txt", "f/two.txt", TargetDirectory.PersistentDataPath));
        Assert.Equal("h\u00e9llo", FileUtility.ReadTextFile("f/two.txt", TargetDirectory.PersistentDataPath));
        Assert.False(FileUtility.FileExists("d/e/one.txt", TargetDirectory.PersistentDataPath));

        Assert.True(FileUtility.WriteTextFile("g.txt", "other", TargetDirectory.PersistentDataPath));
        // An occupied target is never overwritten, and g.txt stays where it was, which the delete
        // further down relies on.
        Assert.False(FileUtility.MoveFile("g.txt", "f/two.txt", TargetDirectory.PersistentDataPath));
        Assert.Contains("Cannot move file to the occupied path.", Errors);
        Assert.False(FileUtility.MoveFile("missing.txt", "x.txt", TargetDirectory.PersistentDataPath));

        Assert.True(FileUtility.DeleteFile("g.txt", TargetDirectory.PersistentDataPath));
        Assert.True(FileUtility.DeleteDirectory("f", TargetDirectory.PersistentDataPath));
        Assert.False(FileUtility.DirectoryExists("f", TargetDirectory.PersistentDataPath));
        Assert.Null(FileUtility.ReadTextFile("f/two.txt", TargetDirectory.PersistentDataPath));
    }

    [Fact]
    public void StreamingAssets_AreReadOnly()
    {
        Assert.False(FileUtility.WriteTextFile("a.txt", "x", TargetDirectory.StreamingAssets));
        Assert.Contains("You can't write to Streaming assets in runtime!", Errors);
        Assert.False(FileUtility.DeleteFile("a.txt", TargetDirectory.StreamingAssets));
        Assert.False(FileUtility.MoveFile("a.txt", "b.txt", TargetDirectory.StreamingAssets));
        Assert.False(FileUtility.CreateDirectory("d", TargetDirectory.StreamingAssets));
        Assert.False(FileUtility.DeleteDirectory("d", TargetDirectory.StreamingAssets));
        // Delete, move, create directory and delete directory log this text once each, while the
        // write has its own message.
        Assert.Equal(4, Errors.Count(e => e == "You can't modify Streaming Assets in runtime!"));
    }

    [Fact]
    public void Write_DiskFull_IsLoggedAndReportedAsFailure()
    {
        if (!File.Exists("/dev/full")) return; // the full device exists on Linux only
        // The path is absolute, so it needs the Global root. The device opens normally and fails
        // on writing, which reaches the disk-full handling without filling a disk.
        Assert.False(FileUtility.WriteBinaryFile("/dev/full", new byte[1 << 16], TargetDirectory.Global));
        Assert.Contains(Errors, e => e.StartsWith("Not enough space on disk", StringComparison.Ordinal));
    }

    /// <summary>
    /// The failure is told apart by the exception's HResult. Codes come either wrapped, as in
    /// 0x80070070, or bare, as 28 does, and an unlisted one such as 5 falls back to the general
    /// message.
    /// </summary>
    [Theory]
    [InlineData(unchecked((int)0x80070070), "Not enough space on disk")]
    [InlineData(unchecked((int)0x80070027), "Not enough space on disk")]
    [InlineData(28, "Not enough space on disk")]
    [InlineData(unchecked((int)0x80070020), "The file is in use")]
    [InlineData(5, "File operation failed")]
    public void HandleIoException_NamesTheFailureAndAnswersFalse(int hResult, string logged)
    {
        Assert.False(FileUtility.HandleIoException(new IOException("m", hResult)));
        Assert.Contains(logged + ": m", Errors);
        Assert.False(FileUtility.HandleIoException(new UnauthorizedAccessException("u")));
        Assert.Contains("Access denied: u", Errors);
        // The two helpers undo each other: 0x70 gains the high word 0x8007 and loses it again.
        Assert.Equal(unchecked((int)0x80070070), FileUtility.GetHResultFromErrorCode(0x70));
        Assert.Equal(0x70, FileUtility.GetErrorCodeFromHresult(unchecked((int)0x80070070)));
    }

    [Fact]
    public void WriteBinaryFileAsync_ReportsTheOutcomeToItsCallback()
    {
        using var done = new ManualResetEventSlim();
        bool? outcome = null;
        // The callback may run on another thread, so it stores the outcome before setting the
        // event; the waiting test then sees the stored value.
        FileUtility.WriteTextFileAsync("async/a.txt", "payload", TargetDirectory.PersistentDataPath, ok => { outcome = ok; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(outcome);
        Assert.Equal("payload", File.ReadAllText(Path.Combine(DataRoot, "async", "a.txt")));

        bool? refused = null;
        FileUtility.WriteTextFileAsync("a.txt", "x", TargetDirectory.StreamingAssets, ok => refused = ok);
        // Nothing is awaited here, so a refusal must reach the callback before the call returns. A
        // null would fail this assertion.
        Assert.False(refused);
    }

    [Fact]
    public void PackedFiles_AreReadWholeFromThePackage()
    {
        string package = Path.Combine(Root, "app-release.apk");
        // Large enough that a single stream read need not return it all, so a reader that stops
        // early is caught. The fixed seed gives the same bytes on every run.
        var big = new byte[300_000];
        new Random(7).NextBytes(big);
        // The archive's directory is written on disposal, so this block must close before the
        // package is read.
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            // Each entry stream is closed before the next is opened, because an archive in create
            // mode allows one open entry at a time.
            using (var s = zip.CreateEntry("assets/data/big.bin").Open()) s.Write(big);
            using (var s = zip.CreateEntry("assets/t.txt").Open()) s.Write(Encoding.UTF8.GetBytes("l1\r\nl2"));
        }
        string Url(string entry) => FileUtility.GetPackedStreamingAssetsPath(package, entry);

        Assert.True(FileUtility.AndroidStreamingAssetsFileExists(Url("data/big.bin")));
        Assert.False(FileUtility.AndroidStreamingAssetsFileExists(Url("missing.bin")));
        // A package that does not exist counts as a missing file, not as an error to throw.
        Assert.False(FileUtility.AndroidStreamingAssetsFileExists("jar:file:///no/such.apk!/assets/x"));
        Assert.Equal(big, FileUtility.ReadAndroidStreamingAssetBinaryFile(Url("data/big.bin")));
        // Text comes back line by line: "\r\n" turns into "\n" and the last line gains a newline
        // it did not have. Use the binary reader where exact content matters.
        Assert.Equal("l1\nl2\n", FileUtility.ReadAndroidStreamingAssetTextFile(Url("t.txt")));
        Assert.Null(FileUtility.ReadAndroidStreamingAssetBinaryFile(Url("missing.bin")));
    }
}
