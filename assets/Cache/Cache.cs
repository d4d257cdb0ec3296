using System.Globalization;
using System.Text.RegularExpressions;
using Tessivar.Serialization.Json;
using Tessivar.Utility;

namespace Tessivar.Assets;

/// <summary>
/// The asset cache on disk: cached files with their JSON side files ".meta", version checks, listing,
/// moving and deleting. Paths are relative to the persistent-data folder unless a target directory is
/// given. No locks: callers keep two writers of one path apart. Main thread by convention.
/// </summary>
public static partial class Cache
{
    public const string MetaExtension = ".meta";
    public const TargetDirectory CacheTargetDirectory = TargetDirectory.PersistentDataPath;

    /// <summary>
    /// The clock that retention and access stamps read (UTC). Tests replace it; the default is the
    /// system clock.
    /// </summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    // An extension read from a side file is appended to a path, so only a plain ".abc" is trusted.
    [GeneratedRegex(@"^(\.[A-Za-z0-9]{1,16})?$")]
    private static partial Regex SafeExtension();

    /// <summary>
    /// Writes the side file of a cached file. Throws <see cref="InvalidOperationException"/> when the
    /// file does not exist and <see cref="IOException"/> when the side file cannot be written.
    /// </summary>
    public static void CreateFileMeta(string relativePath, uint version, string? mimeType, string? fileExtension)
    {
        if (!FileUtility.FileExists(relativePath, CacheTargetDirectory))
            throw new InvalidOperationException("Meta file cannot be created for non existing file: \"" + relativePath + "\".");
        var metadata = new AssetMetadata { fileVersion = version, mimeType = mimeType, fileExtension = fileExtension ?? "" };
        if (!FileUtility.WriteTextFile(relativePath + MetaExtension, Json.SerializeToString(metadata), CacheTargetDirectory))
            throw new IOException("Meta file could not be written for file: \"" + relativePath + "\".");
    }

    /// <summary>
    /// The parsed side file, or null when it is missing, empty or broken: not JSON, no readable
    /// version, or an extension that is not a plain ".abc".
    /// </summary>
    public static AssetMetadata? LoadFileMeta(string metaFilePath, TargetDirectory targetDirectory)
    {
        string? text = FileUtility.ReadTextFile(metaFilePath, targetDirectory);
        if (string.IsNullOrWhiteSpace(text)) return null;
        PropertyTree tree;
        try { tree = Json.GetPropertyTreeFromJson(text); }
        catch (InvalidJsonFormatException) { return null; }
        if (tree.HasSequentialLayout
            || tree.GetProperty(nameof(AssetMetadata.fileVersion))?.Value is not { } version
            || !uint.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return null;
        var metadata = Json.DeserializeFromPropertyTree<AssetMetadata>(tree);
        if (metadata is null) return null;
        metadata.fileExtension ??= "";
        return SafeExtension().IsMatch(metadata.fileExtension) ? metadata : null;
    }

    /// <summary>Both the file and its side file exist.</summary>
    public static bool ContainsFile(string relativePath) =>
        FileUtility.FileExists(relativePath, CacheTargetDirectory) && FileUtility.FileExists(relativePath + MetaExtension, CacheTargetDirectory);

    /// <summary>The file and its side file exist and the recorded version is at least the required one.</summary>
    public static bool IsCachedVersionUpToDate(string relativePath, uint requiredVersion)
    {
        if (!ContainsFile(relativePath)) return false;
        var metadata = LoadFileMeta(relativePath + MetaExtension, CacheTargetDirectory);
        if (metadata is null)
        {
            Log.WarningFormat("Checking version of file {0}, but it does not exist!", relativePath);
            return false;
        }
        if (metadata.fileVersion > requiredVersion)
            Log.WarningFormat("Cached resource '{0}' version is higher than required. It can cause unexpected error in future updates.", relativePath);
        return metadata.fileVersion >= requiredVersion;
    }

    /// <summary>
    /// The cached temporary file of the URL (relative path) when it and its side file exist, else
    /// null; <paramref name="isUpToDate"/> tells whether its version is at least <paramref name="version"/>.
    /// </summary>
    public static string? GetCachedFilePathForUrl(string url, uint version, out bool isUpToDate)
    {
        isUpToDate = false;
        string path = AssetsUtility.GetTemporaryCachePathForUrl(url, out var metadata);
        if (metadata is null || !FileUtility.FileExists(path, CacheTargetDirectory)) return null;
        if (metadata.fileVersion > version)
            Log.WarningFormat("Cached resource for URL '{0}' version is higher than required. It can cause unexpected error in future updates.", LogText.Url(url));
        isUpToDate = metadata.fileVersion >= version;
        return path;
    }

    /// <summary>
    /// Every cached file under the folder (all depths), named by its real path: the side file's path
    /// without ".meta", plus the recorded extension. Empty side files are passed over; a broken one
    /// names its path without extension, so clean-ups still reach it.
    /// </summary>
    public static List<string> GetFilesInDirectory(string relativeDirectory)
    {
        var files = new List<string>();
        if (!FileUtility.DirectoryExists(relativeDirectory, CacheTargetDirectory)) return files;
        string root = FileUtility.GetGlobalPathToFile("", CacheTargetDirectory);
        string directory = FileUtility.GetGlobalPathToFile(relativeDirectory, CacheTargetDirectory);
        IEnumerable<string> metas;
        try { metas = Directory.EnumerateFiles(directory, "*" + MetaExtension, SearchOption.AllDirectories).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileUtility.HandleIoException(e);
            return files;
        }
        foreach (var metaPath in metas.Order(StringComparer.Ordinal))
        {
            string relativeMeta = Path.GetRelativePath(root, metaPath);
            string? text = FileUtility.ReadTextFile(relativeMeta, CacheTargetDirectory);
            if (string.IsNullOrWhiteSpace(text)) continue;
            string relative = relativeMeta[..^MetaExtension.Length];
            var metadata = LoadFileMeta(relativeMeta, CacheTargetDirectory);
            if (metadata is null) Log.WarningFormat("The side file of the cached file {0} cannot be read.", relative);
            files.Add(relative + (metadata?.fileExtension ?? ""));
        }
        return files;
    }

    /// <summary>Every file under the folder (all depths, side files included), relative to the persistent-data folder.</summary>
    public static List<string> GetAllFilesInDirectory(string relativeDirectory)
    {
        var files = new List<string>();
        if (!FileUtility.DirectoryExists(relativeDirectory, CacheTargetDirectory)) return files;
        string root = FileUtility.GetGlobalPathToFile("", CacheTargetDirectory);
        string directory = FileUtility.GetGlobalPathToFile(relativeDirectory, CacheTargetDirectory);
        try
        {
            foreach (var path in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                files.Add(Path.GetRelativePath(root, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileUtility.HandleIoException(e);
        }
        return files;
    }

    /// <summary>
    /// Whether the file a side file describes is there (its path, or with the extension it records);
    /// <paramref name="readable"/> tells whether the side file could be read.
    /// </summary>
    internal static bool HasOwnFile(string metaPath, out bool readable)
    {
        string path = metaPath[..^MetaExtension.Length];
        var metadata = LoadFileMeta(metaPath, CacheTargetDirectory);
        readable = metadata is not null;
        if (FileUtility.FileExists(path, CacheTargetDirectory)) return true;
        return metadata is { fileExtension.Length: > 0 } && FileUtility.FileExists(path + metadata.fileExtension, CacheTargetDirectory);
    }

    /// <summary>
    /// Deletes the file and its side file: path + ".meta", or, for a file that carries an added
    /// extension, the side file of its name without extension when that side file records this very
    /// extension (otherwise it belongs to another file). Optionally removes emptied parents.
    /// </summary>
    public static void DeleteFile(string relativePath, bool deleteEmptyParentDirectories)
    {
        if (FileUtility.FileExists(relativePath + MetaExtension, CacheTargetDirectory))
            FileUtility.DeleteFile(relativePath + MetaExtension, CacheTargetDirectory);
        else
        {
            string extension = Path.GetExtension(relativePath);
            string withoutExtension = Path.Combine(Path.GetDirectoryName(relativePath) ?? "", Path.GetFileNameWithoutExtension(relativePath));
            if (extension.Length > 0 && FileUtility.FileExists(withoutExtension + MetaExtension, CacheTargetDirectory)
                && LoadFileMeta(withoutExtension + MetaExtension, CacheTargetDirectory)?.fileExtension == extension)
                FileUtility.DeleteFile(withoutExtension + MetaExtension, CacheTargetDirectory);
        }
        if (FileUtility.FileExists(relativePath, CacheTargetDirectory))
            FileUtility.DeleteFile(relativePath, CacheTargetDirectory);
        if (deleteEmptyParentDirectories) RemoveEmptyParentDirectories(relativePath, CacheTargetDirectory);
    }

    public static void MoveFile(string oldRelativePath, string newRelativePath) =>
        MoveFile(oldRelativePath, newRelativePath, CacheTargetDirectory);

    /// <summary>
    /// Moves a cached file and its side file when both exist; otherwise does nothing. A file already at
    /// the new path is replaced: it is the copy being superseded, and keeping it would leave the moved
    /// file stranded beside it.
    /// </summary>
    public static void MoveFile(string oldRelativePath, string newRelativePath, TargetDirectory targetDirectory)
    {
        if (!FileUtility.FileExists(oldRelativePath, targetDirectory) || !FileUtility.FileExists(oldRelativePath + MetaExtension, targetDirectory))
            return;
        if (FileUtility.FileExists(newRelativePath, targetDirectory)) FileUtility.DeleteFile(newRelativePath, targetDirectory);
        if (FileUtility.FileExists(newRelativePath + MetaExtension, targetDirectory)) FileUtility.DeleteFile(newRelativePath + MetaExtension, targetDirectory);
        FileUtility.MoveFile(oldRelativePath, newRelativePath, targetDirectory);
        FileUtility.MoveFile(oldRelativePath + MetaExtension, newRelativePath + MetaExtension, targetDirectory);
    }

    /// <summary>
    /// Deletes each existing empty directory from the path upwards until the path is empty; the root
    /// folder itself is never removed.
    /// </summary>
    public static void RemoveEmptyParentDirectories(string relativePath, TargetDirectory targetDirectory)
    {
        string path = (relativePath ?? "").TrimEnd('/', '\\');
        while (path.Length > 0)
        {
            if (FileUtility.DirectoryExists(path, targetDirectory))
            {
                string full = FileUtility.GetGlobalPathToFile(path, targetDirectory);
                try
                {
                    if (Directory.EnumerateFileSystemEntries(full).Any()) return;
                    Directory.Delete(full);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    FileUtility.HandleIoException(e);
                    return;
                }
            }
            path = Path.GetDirectoryName(path) ?? "";
        }
    }

    public static DateTime GetLastAccessTimeToFile(string relativePath) => GetLastAccessTimeToFile(relativePath, CacheTargetDirectory);

    /// <summary>The file system's last access time (UTC); a missing file answers the earliest file time.</summary>
    public static DateTime GetLastAccessTimeToFile(string relativePath, TargetDirectory targetDirectory)
    {
        try { return File.GetLastAccessTimeUtc(FileUtility.GetGlobalPathToFile(relativePath, targetDirectory)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            FileUtility.HandleIoException(e);
            return DateTime.FromFileTimeUtc(0);
        }
    }

    /// <summary>
    /// Stamps the file as used now. Serving a cached file does not read it, and many file systems do
    /// not record reads anyway, so retention would otherwise expire files that are in use.
    /// </summary>
    internal static void RecordAccess(string relativePath)
    {
        try
        {
            string full = FileUtility.GetGlobalPathToFile(relativePath, CacheTargetDirectory);
            if (File.Exists(full)) File.SetLastAccessTimeUtc(full, Clock.GetUtcNow().UtcDateTime);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            FileUtility.HandleIoException(e);
        }
    }
}

/// <summary>How URLs appear in log lines: without query and fragment, which may carry tokens.</summary>
internal static class LogText
{
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        int cut = url.IndexOfAny(['?', '#']);
        return cut >= 0 ? url[..cut] : url;
    }
}
