using System.Globalization;
using System.Text;
using Tessivar.Utility;

namespace Tessivar.Assets;

/// <summary>Where cached resources live, relative to the persistent-data folder. No state; any thread.</summary>
public static class AssetsUtility
{
    public const string ResourcesRelativePath = "AssetBundles";
    public const string TemporaryFilesRelativePath = "Temp";

    static readonly char Separator = Path.DirectorySeparatorChar;

    /// <summary>The server address and a path on it joined by exactly one "/". An empty server throws.</summary>
    public static string CombineUri(string? baseUri, string? relativeUri)
    {
        if (string.IsNullOrEmpty(baseUri)) throw new ArgumentException("Server url cannot be empty.", nameof(baseUri));
        return baseUri.TrimEnd('/') + "/" + (relativeUri ?? "").TrimStart('/');
    }

    /// <summary>
    /// The former cache path of a variant: "AssetBundles" joined with its server path. Throws
    /// <see cref="ArgumentException"/> for a path that would leave the cache folder.
    /// </summary>
    public static string GetFilePathInCache(string? relativePath) =>
        Inside(ResourcesRelativePath + Separator + (relativePath ?? "").TrimStart('/', '\\'));

    /// <summary>"AssetBundles/resource", or "AssetBundles/resource/variant" for a named variant.</summary>
    public static string GetVariantCachePath(AssetsResource resource, AssetsResourceVariant variant)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentNullException.ThrowIfNull(variant);
        // Joined by hand: a path join would let a rooted identifier replace the cache folder.
        string path = ResourcesRelativePath + Separator + resource.identifier;
        if (!string.IsNullOrEmpty(variant.identifier)) path += Separator + variant.identifier;
        return Inside(path);
    }

    /// <summary>
    /// "Temp/{name}_{hash}" for the URL, plus the extension its side file records; the metadata is
    /// that side file, or null when there is none (or it is broken).
    /// </summary>
    public static string GetTemporaryCachePathForUrl(string? url, out AssetMetadata? metadata)
    {
        string path = GetTemporaryCacheBasePathForUrl(url);
        metadata = Cache.LoadFileMeta(path + Cache.MetaExtension, Cache.CacheTargetDirectory);
        return metadata is null ? path : path + metadata.fileExtension;
    }

    /// <summary>The longest file name taken from a URL; the hash after it keeps cut names apart.</summary>
    public const int MaxTemporaryNameLength = 64;

    /// <summary>The temporary path before any extension: where a download of the URL is written.</summary>
    public static string GetTemporaryCacheBasePathForUrl(string? url)
    {
        // The server's name is outside input: only [A-Za-z0-9._-] survive, so it cannot leave Temp.
        string name = Path.GetFileNameWithoutExtension(FileUtility.GetSafeFileNameFromUrl(url) ?? "");
        // Cut, or a long last segment would exceed the file system's name limit and never be cached.
        if (name.Length > MaxTemporaryNameLength) name = name[..MaxTemporaryNameLength];
        long hash = Math.Abs((long)StableHash(url ?? ""));
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}_{3}", TemporaryFilesRelativePath, Separator, name, hash);
    }

    /// <summary>FNV-1a over the UTF-8 bytes: the same in every run, unlike the runtime's string hash.</summary>
    internal static int StableHash(string text)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    /// <summary>"/" separators, for comparing paths built here with paths listed from the disk.</summary>
    internal static string Normalize(string path) => path.Replace('\\', '/');

    static string Inside(string path)
    {
        // "." does not leave the folder, but it names the level above the identifier's own place
        // ("a/." is "a"), so two resources could share one file.
        foreach (var segment in path.Split('/', '\\'))
            if (segment is ".." or ".")
                throw new ArgumentException($"The cache path '{path}' leaves the cache folder.", nameof(path));
        return path;
    }
}
