using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Tessivar.Hosting;

namespace Tessivar.Utility;

/// <summary>
/// File operations addressed by a relative path and a root (<see cref="TargetDirectory"/>).
/// A relative path must stay inside its root: rooted paths and ".." segments are refused for every
/// root except <see cref="TargetDirectory.Global"/>. The operations never throw for file-system
/// errors: they log them and report failure (false or null). No state; any thread.
/// </summary>
public static partial class FileUtility
{
    public const string FileProtocol = "file://";
    public const string DirectorySeparatorString = "/";

    /// <summary>
    /// True where the streaming assets are packed inside the application package (Android): their
    /// paths are then jar URLs into the package. On the desktop they are a plain folder beside the executable.
    /// </summary>
    public static bool StreamingAssetsArePacked { get; set; }

    // ---- Paths -----------------------------------------------------------------------------

    /// <summary>
    /// The absolute path (or, for packed streaming assets, the jar URL) of a path in a root.
    /// Throws <see cref="ArgumentException"/> when the path would leave its root and
    /// <see cref="ArgumentOutOfRangeException"/> for an unknown root.
    /// </summary>
    public static string GetGlobalPathToFile(string relativeFilePath, TargetDirectory targetDirectory)
    {
        relativeFilePath ??= "";
        return targetDirectory switch
        {
            TargetDirectory.Global => relativeFilePath,
            TargetDirectory.DataPath => Confine(Application.DataPath, relativeFilePath),
            TargetDirectory.PersistentDataPath => Confine(Application.PersistentDataPath, relativeFilePath),
            TargetDirectory.Cache => Confine(Application.TemporaryCachePath, relativeFilePath),
            TargetDirectory.StreamingAssets => StreamingAssetsArePacked
                ? GetPackedStreamingAssetsPath(Application.DataPath, relativeFilePath)
                : Confine(Application.StreamingAssetsPath, relativeFilePath),
            _ => throw new ArgumentOutOfRangeException(nameof(targetDirectory), targetDirectory, "Unknown target directory"),
        };
    }

    /// <summary>The jar URL of a packed streaming asset: "jar:file://{dataPath}!/assets/{relativeFilePath}".</summary>
    public static string GetPackedStreamingAssetsPath(string dataPath, string relativeFilePath)
    {
        RefuseEscape(relativeFilePath);
        string root = string.Format("jar:file://{0}!/assets", dataPath);
        return relativeFilePath.Length == 0 ? root : CombinePath(root, relativeFilePath.TrimStart('/'));
    }

    /// <summary>
    /// The root joined with the path, canonicalised, and required to stay under the root.
    /// </summary>
    static string Confine(string root, string relativePath)
    {
        RefuseEscape(relativePath);
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Combine(rootFull, relativePath));
        string fullTrimmed = Path.TrimEndingDirectorySeparator(full);
        if (fullTrimmed != rootFull && !full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"The path '{relativePath}' leaves its root folder.", nameof(relativePath));
        return full;
    }

    static void RefuseEscape(string relativePath)
    {
        if (Path.IsPathRooted(relativePath) || relativePath.StartsWith('\\'))
            throw new ArgumentException($"The path '{relativePath}' is rooted; a path relative to its root folder is required.", nameof(relativePath));
        foreach (var segment in relativePath.Split('/', '\\'))
            if (segment == "..")
                throw new ArgumentException($"The path '{relativePath}' leaves its root folder.", nameof(relativePath));
    }

    /// <summary>The global path, or null with the reason logged when the path is refused.</summary>
    static string? Resolve(string relativePath, TargetDirectory targetDirectory)
    {
        try { return GetGlobalPathToFile(relativePath, targetDirectory); }
        catch (ArgumentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    // Package names carry hyphens ("app-release.apk"), so the name class includes "-".
    [GeneratedRegex(@"(?<=\/)([A-Za-z0-9_\.\-]*)(?=\.apk)")]
    private static partial Regex PackageFileNameRegex();

    /// <summary>The path with the package file's name replaced by "base" (split packages keep packed files in the base package).</summary>
    public static string GetFilePathInBaseApk(string streamingAssetsFilePath) =>
        PackageFileNameRegex().Replace(streamingAssetsFilePath, "base");

    /// <summary>Joins the non-empty pieces with "/", adding it only where a piece does not already end with one.</summary>
    public static string CombinePath(params string?[] paths)
    {
        var pieces = paths.Where(p => !string.IsNullOrEmpty(p)).ToArray();
        var sb = new StringBuilder();
        for (int i = 0; i < pieces.Length; i++)
        {
            sb.Append(pieces[i]);
            if (i < pieces.Length - 1 && !pieces[i]!.EndsWith(DirectorySeparatorString, StringComparison.Ordinal))
                sb.Append(DirectorySeparatorString);
        }
        return sb.ToString();
    }

    /// <summary>The path unchanged when it has a protocol ("://"), else "file://" + path.</summary>
    public static string FixPathFileProtocol(string filePath) =>
        filePath.Contains("://", StringComparison.Ordinal) ? filePath : FileProtocol + filePath;

    [GeneratedRegex(@"[^A-Za-z0-9._-]")]
    private static partial Regex UnsafeFileNameCharacters();

    /// <summary>
    /// A file name made from a URL's last path segment: query and fragment dropped, every
    /// character outside [A-Za-z0-9._-] replaced by "_". Null when nothing usable is left ("", ".", "..").
    /// </summary>
    public static string? GetSafeFileNameFromUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        string path = url;
        int cut = path.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) path = path[..cut];
        int slash = path.LastIndexOfAny(new[] { '/', '\\' });
        string name = slash >= 0 ? path[(slash + 1)..] : path;
        try { name = Uri.UnescapeDataString(name); }
        catch (UriFormatException) { }
        return SanitizeFileName(name);
    }

    /// <summary>Every character outside [A-Za-z0-9._-] replaced by "_"; null for "", "." and "..".</summary>
    public static string? SanitizeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string safe = UnsafeFileNameCharacters().Replace(name, "_");
        return safe is "." or ".." ? null : safe;
    }

    // ---- Queries ---------------------------------------------------------------------------

    public static bool FileExists(string relativePath, TargetDirectory targetDirectory)
    {
        var path = Resolve(relativePath, targetDirectory);
        if (path is null) return false;
        if (IsPacked(targetDirectory))
            return AndroidStreamingAssetsFileExists(path) || AndroidStreamingAssetsFileExists(GetFilePathInBaseApk(path));
        return File.Exists(path);
    }

    public static bool DirectoryExists(string relativeDirectory, TargetDirectory targetDirectory)
    {
        var path = Resolve(relativeDirectory, targetDirectory);
        return path is not null && !IsPacked(targetDirectory) && Directory.Exists(path);
    }

    static bool IsPacked(TargetDirectory targetDirectory) =>
        targetDirectory == TargetDirectory.StreamingAssets && StreamingAssetsArePacked;

    // ---- Reading ---------------------------------------------------------------------------

    /// <summary>All bytes of the file, or null when it is missing, refused or unreadable.</summary>
    public static byte[]? ReadBinaryFile(string relativePath, TargetDirectory targetDirectory)
    {
        var path = Resolve(relativePath, targetDirectory);
        if (path is null) return null;
        if (IsPacked(targetDirectory))
        {
            if (AndroidStreamingAssetsFileExists(path)) return ReadAndroidStreamingAssetBinaryFile(path);
            var basePath = GetFilePathInBaseApk(path);
            return AndroidStreamingAssetsFileExists(basePath) ? ReadAndroidStreamingAssetBinaryFile(basePath) : null;
        }
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (IsFileSystemError(e))
        {
            HandleIoException(e);
            return null;
        }
    }

    /// <summary>The file as UTF-8 text, or null. A packed text file ends with a line terminator.</summary>
    public static string? ReadTextFile(string relativePath, TargetDirectory targetDirectory)
    {
        var path = Resolve(relativePath, targetDirectory);
        if (path is null) return null;
        if (IsPacked(targetDirectory))
        {
            if (AndroidStreamingAssetsFileExists(path)) return ReadAndroidStreamingAssetTextFile(path);
            var basePath = GetFilePathInBaseApk(path);
            return AndroidStreamingAssetsFileExists(basePath) ? ReadAndroidStreamingAssetTextFile(basePath) : null;
        }
        try { return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null; }
        catch (Exception e) when (IsFileSystemError(e))
        {
            HandleIoException(e);
            return null;
        }
    }

    // ---- Writing ---------------------------------------------------------------------------

    /// <summary>Writes all bytes, creating the parent folder and replacing an existing file. False (logged) on failure.</summary>
    public static bool WriteBinaryFile(string relativePath, byte[] data, TargetDirectory targetDirectory)
    {
        var path = PrepareWrite(relativePath, targetDirectory);
        if (path is null) return false;
        try
        {
            File.WriteAllBytes(path, data ?? Array.Empty<byte>());
            return true;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            return HandleIoException(e);
        }
    }

    /// <summary>The UTF-8 bytes of the text (no byte-order mark).</summary>
    public static bool WriteTextFile(string relativePath, string data, TargetDirectory targetDirectory) =>
        WriteBinaryFile(relativePath, Utf8.GetBytes(data ?? ""), targetDirectory);

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Writes with one asynchronous write; <paramref name="callback"/> receives the outcome on the
    /// thread that completed the I/O (not the main thread). A refused or failed start calls it at once with false.
    /// </summary>
    public static void WriteBinaryFileAsync(string relativePath, byte[] data, TargetDirectory targetDirectory, Action<bool>? callback)
    {
        var path = PrepareWrite(relativePath, targetDirectory);
        if (path is null)
        {
            callback?.Invoke(false);
            return;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 4096, FileOptions.Asynchronous);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            callback?.Invoke(HandleIoException(e));
            return;
        }
        _ = WriteAndClose(stream, data ?? Array.Empty<byte>(), callback);
    }

    static async Task WriteAndClose(FileStream stream, byte[] data, Action<bool>? callback)
    {
        bool ok;
        try
        {
            await using (stream.ConfigureAwait(false))
                await stream.WriteAsync(data).ConfigureAwait(false);
            ok = true;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            ok = HandleIoException(e);
        }
        callback?.Invoke(ok);
    }

    public static void WriteTextFileAsync(string relativePath, string data, TargetDirectory targetDirectory, Action<bool>? callback) =>
        WriteBinaryFileAsync(relativePath, Utf8.GetBytes(data ?? ""), targetDirectory, callback);

    /// <summary>The absolute path with its parent folder created, or null (logged).</summary>
    static string? PrepareWrite(string relativePath, TargetDirectory targetDirectory)
    {
        if (targetDirectory == TargetDirectory.StreamingAssets)
        {
            Log.Error("You can't write to Streaming assets in runtime!");
            return null;
        }
        var path = Resolve(relativePath, targetDirectory);
        if (path is null) return null;
        return EnsureParent(path) ? path : null;
    }

    static bool EnsureParent(string path)
    {
        var parent = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(parent))
        {
            Log.Error("Can't get parent directory of target path " + path);
            return false;
        }
        try
        {
            Directory.CreateDirectory(parent);
            return true;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            return HandleIoException(e);
        }
    }

    // ---- Changing --------------------------------------------------------------------------

    /// <summary>Deletes the file if it exists. True when it is gone afterwards.</summary>
    public static bool DeleteFile(string relativePath, TargetDirectory targetDirectory) =>
        Change(relativePath, targetDirectory, path =>
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        });

    /// <summary>
    /// Moves a file within one root. The destination must be free ("Cannot move file to the
    /// occupied path."). A missing source does nothing and answers false.
    /// </summary>
    public static bool MoveFile(string oldRelativePath, string newRelativePath, TargetDirectory targetDirectory)
    {
        var destination = targetDirectory == TargetDirectory.StreamingAssets ? "" : Resolve(newRelativePath, targetDirectory);
        if (destination is null) return false;
        return Change(oldRelativePath, targetDirectory, source =>
        {
            if (!File.Exists(source)) return false;
            if (File.Exists(destination))
            {
                Log.Error("Cannot move file to the occupied path.");
                return false;
            }
            if (!EnsureParent(destination)) return false;
            File.Move(source, destination);
            return true;
        });
    }

    /// <summary>Creates the folder with its parents if it does not exist.</summary>
    public static bool CreateDirectory(string relativePath, TargetDirectory targetDirectory) =>
        Change(relativePath, targetDirectory, path =>
        {
            Directory.CreateDirectory(path);
            return true;
        });

    /// <summary>Deletes the folder with all its contents if it exists.</summary>
    public static bool DeleteDirectory(string relativePath, TargetDirectory targetDirectory) =>
        Change(relativePath, targetDirectory, path =>
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            return true;
        });

    /// <summary>A change in a root: refused for streaming assets and for escaping paths; failures are logged and answer false.</summary>
    static bool Change(string relativePath, TargetDirectory targetDirectory, Func<string, bool> change)
    {
        if (RefuseStreamingAssets(targetDirectory)) return false;
        var path = Resolve(relativePath, targetDirectory);
        if (path is null) return false;
        try { return change(path); }
        catch (Exception e) when (IsFileSystemError(e))
        {
            return HandleIoException(e);
        }
    }

    static bool RefuseStreamingAssets(TargetDirectory targetDirectory)
    {
        if (targetDirectory != TargetDirectory.StreamingAssets) return false;
        Log.Error("You can't modify Streaming Assets in runtime!");
        return true;
    }

    // ---- Errors ----------------------------------------------------------------------------

    const int DiskFullHResult = unchecked((int)0x80070027);
    const int HandleDiskFullHResult = unchecked((int)0x80070070);
    const int SharingViolationHResult = unchecked((int)0x80070020);
    // On Linux and macOS the runtime puts the errno into HResult.
    const int ENOSPC = 28, EDQUOT = 122;

    public static int GetHResultFromErrorCode(int errorCode) => unchecked((int)0x80070000) | errorCode;

    public static int GetErrorCodeFromHresult(int hResult) => hResult ^ unchecked((int)0x80070000);

    /// <summary>True for an I/O exception that means the disk (or quota) is full, on every platform.</summary>
    public static bool IsDiskFull(Exception? exception) =>
        exception is IOException { HResult: DiskFullHResult or HandleDiskFullHResult or ENOSPC or EDQUOT };

    internal static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException;

    /// <summary>
    /// Reports a file-operation failure as an error line and answers false, so the operation ends
    /// without throwing and its caller sees the failure. Disk full, access denied, missing files and
    /// sharing violations are named; everything else is reported with its text.
    /// </summary>
    public static bool HandleIoException(Exception? exception)
    {
        if (exception is null) return false;
        string what = exception switch
        {
            _ when IsDiskFull(exception) => "Not enough space on disk",
            UnauthorizedAccessException => "Access denied",
            FileNotFoundException or DirectoryNotFoundException => "File not found",
            IOException { HResult: SharingViolationHResult } => "The file is in use",
            _ => "File operation failed",
        };
        Log.Error($"{what}: {exception.Message}");
        return false;
    }

    // ---- Packed files ----------------------------------------------------------------------

    /// <summary>Whether the jar URL names an entry of its package ("jar:file://{package}!/{entry}").</summary>
    public static bool AndroidStreamingAssetsFileExists(string path)
    {
        if (!TrySplitJarUrl(path, out var package, out var entry)) return false;
        try
        {
            using var zip = ZipFile.OpenRead(package);
            return zip.GetEntry(entry) is not null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The whole entry, read to its end (a single read may return less), or null.</summary>
    public static byte[]? ReadAndroidStreamingAssetBinaryFile(string path)
    {
        if (!TrySplitJarUrl(path, out var package, out var entry)) return null;
        try
        {
            using var zip = ZipFile.OpenRead(package);
            var found = zip.GetEntry(entry);
            if (found is null) return null;
            using var stream = found.Open();
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            HandleIoException(e);
            return null;
        }
    }

    /// <summary>The entry as UTF-8 text, line by line, each line followed by "\n".</summary>
    public static string? ReadAndroidStreamingAssetTextFile(string path)
    {
        var bytes = ReadAndroidStreamingAssetBinaryFile(path);
        if (bytes is null) return null;
        var sb = new StringBuilder(bytes.Length + 1);
        using var reader = new StringReader(Encoding.UTF8.GetString(bytes));
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
            sb.Append(line).Append('\n');
        return sb.ToString();
    }

    static bool TrySplitJarUrl(string path, out string package, out string entry)
    {
        package = entry = "";
        const string prefix = "jar:" + FileProtocol;
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return false;
        int bang = path.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0) return false;
        package = path[prefix.Length..bang];
        entry = path[(bang + 2)..];
        return package.Length > 0 && entry.Length > 0;
    }
}
