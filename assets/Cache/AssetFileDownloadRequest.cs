using Tessivar.Utility;
using Tessivar.Web;

namespace Tessivar.Assets;

/// <summary>
/// One download into the asset cache: the file, then its side file with the version and the server's
/// media type, and for temporary files an extension that matches that type. Events and callbacks
/// arrive on the main thread. A request runs once; it ends with <see cref="IsDone"/> set and exactly
/// one of the two callbacks. A failed download leaves neither the file nor its side file.
/// </summary>
public sealed class AssetFileDownloadRequest : IAssetFileDownloadRequest
{
    readonly FileDownloadRequest fileDownloadRequest;
    string relativeSavePath;
    readonly uint version;
    readonly bool addExtension;
    bool downloadStarted;
    string? error;
    Action<IAssetFileDownloadRequest>? successCallback;
    Action<IAssetFileDownloadRequest>? failureCallback;
    // Requests for the same temporary file started while this one downloads: they end with it.
    List<AssetFileDownloadRequest>? followers;

    /// <summary>The temporary downloads under way, by save path. Main thread.</summary>
    static readonly Dictionary<string, AssetFileDownloadRequest> RunningTemporary = new(StringComparer.Ordinal);

    /// <summary>A download of <paramref name="url"/> to <paramref name="relativeSavePath"/> in the persistent-data folder.</summary>
    public AssetFileDownloadRequest(string url, string relativeSavePath, uint version, int timeout)
        : this(url, relativeSavePath, version, timeout, addExtension: true) { }

    /// <param name="addExtension">
    /// False keeps the file at its path whatever the media type: configured resources are looked up
    /// by their exact path, so a renamed file would never be found again.
    /// </param>
    internal AssetFileDownloadRequest(string url, string relativeSavePath, uint version, int timeout, bool addExtension)
    {
        this.relativeSavePath = relativeSavePath ?? "";
        this.version = version;
        this.addExtension = addExtension;
        fileDownloadRequest = new FileDownloadRequest(url ?? "", this.relativeSavePath, Cache.CacheTargetDirectory, timeout)
        {
            DispatchEventsInMainThread = true,
            OverwriteIfExists = true,
        };
    }

    public bool IsDone { get; private set; }
    public bool IsSuccessful { get; private set; }
    public int StatusCode { get; set; }
    public string? Error => error ?? fileDownloadRequest.Error;
    public string? DownloadedFileLocation { get; private set; }
    public string FileUrl => fileDownloadRequest.fileUrl;

    /// <summary>The full path of the file as it is now named; "" for a path outside the folder.</summary>
    public string DestinationPath
    {
        get
        {
            try { return FileUtility.GetGlobalPathToFile(relativeSavePath, Cache.CacheTargetDirectory); }
            catch (ArgumentException) { return ""; }
        }
    }

    /// <summary>The downloader underneath; the service follows its progress.</summary>
    internal FileDownloadRequest Downloader => fileDownloadRequest;

    /// <summary>Raised when the request has ended (side file written or not), before the caller's callbacks.</summary>
    internal event Action<AssetFileDownloadRequest>? Completing;

    public void StartDownload() => StartDownload(null, null, null);

    public void StartDownload(Action<float>? progress, Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure)
    {
        if (IsDone)
        {
            Log.Error("The download process has already been finalized.");
            return;
        }
        if (downloadStarted)
        {
            Log.Error("The download process has already been started");
            return;
        }
        downloadStarted = true;
        successCallback = success;
        failureCallback = failure;
        // Two downloads into one file would overwrite each other's partial file and both fail; a second
        // request for the same temporary file waits for the first and ends with its outcome.
        string key = AssetsUtility.Normalize(relativeSavePath);
        if (addExtension && RunningTemporary.TryGetValue(key, out var running) && !running.IsDone)
        {
            Log.InfoFormat("The download of \"{0}\" joins the one already running.", LogText.Url(FileUrl));
            if (progress is not null) running.fileDownloadRequest.DownloadProgressChangedTo += progress;
            (running.followers ??= new()).Add(this);
            return;
        }
        if (addExtension) RunningTemporary[key] = this;
        if (progress is not null) fileDownloadRequest.DownloadProgressChangedTo += progress;
        fileDownloadRequest.Succeded += OnSucceeded;
        fileDownloadRequest.Failed += OnFailed;
        fileDownloadRequest.StartDownload();
    }

    public void CancelDownload() => fileDownloadRequest.CancelDownload();

    /// <summary>Ends the request with the downloader's code mapped to an asset code.</summary>
    public void Finalize(bool success)
    {
        IsDone = true;
        IsSuccessful = success;
        StatusCode = AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(fileDownloadRequest.StatusCode);
    }

    /// <summary>Ends a request that never reached the network, or whose result could not be stored.</summary>
    internal void Fail(int statusCode, string message)
    {
        Finalize(false);
        StatusCode = statusCode;
        error = message;
    }

    /// <summary>Marks a request served without a download; its file location is set only when the file is there.</summary>
    internal void FinishFromCache()
    {
        if (FileUtility.FileExists(relativeSavePath, Cache.CacheTargetDirectory)) DownloadedFileLocation = relativeSavePath;
        Finalize(true);
    }

    void OnSucceeded()
    {
        string? mimeType = ReadContentType(out string? mediaType);
        string extension = addExtension ? ExtensionFor(mediaType) : "";
        string basePath = relativeSavePath;
        RemoveSupersededCopy(basePath, extension);
        try
        {
            Cache.CreateFileMeta(basePath, version, mimeType, extension);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.ErrorFormat("Could not create meta file for asset '{0}' in version '{1}'. The file might be corrupted.", basePath, version);
            // The download itself succeeded, so its code would read 0; an unusable cache entry is a save failure.
            End(false, AssetsRequestStatusCode.ResourceSaveFailed, e.Message);
            return;
        }
        if (extension.Length > 0)
        {
            string target = basePath + extension;
            if (FileUtility.FileExists(target, Cache.CacheTargetDirectory)) FileUtility.DeleteFile(target, Cache.CacheTargetDirectory);
            if (!FileUtility.MoveFile(basePath, target, Cache.CacheTargetDirectory))
            {
                End(false, AssetsRequestStatusCode.ResourceSaveFailed, $"The downloaded file could not be renamed to \"{target}\".");
                return;
            }
            relativeSavePath = target;
        }
        DownloadedFileLocation = relativeSavePath;
        End(true, null, null);
    }

    void OnFailed() => End(false, null, null);

    void End(bool success, int? statusCode, string? message)
    {
        if (IsDone) return;
        string key = AssetsUtility.Normalize(relativeSavePath);
        if (RunningTemporary.TryGetValue(key, out var running) && running == this) RunningTemporary.Remove(key);
        if (success) Finalize(true);
        else
        {
            RemoveCachedCopy(relativeSavePath);
            if (statusCode is { } code) Fail(code, message ?? AssetsRequestStatusCode.GetMessage(code)!);
            else Finalize(false);
        }
        try { Completing?.Invoke(this); }
        finally
        {
            try
            {
                if (success) successCallback?.Invoke(this);
                else failureCallback?.Invoke(this);
            }
            finally { EndFollowers(); }
        }
    }

    /// <summary>The requests that joined this one end as it did, each with its own callbacks.</summary>
    void EndFollowers()
    {
        var joined = followers;
        followers = null;
        if (joined is null) return;
        foreach (var follower in joined)
        {
            follower.relativeSavePath = relativeSavePath;
            follower.DownloadedFileLocation = DownloadedFileLocation;
            follower.IsDone = true;
            follower.IsSuccessful = IsSuccessful;
            follower.StatusCode = StatusCode;
            follower.error = Error;
            if (IsSuccessful) follower.successCallback?.Invoke(follower);
            else follower.failureCallback?.Invoke(follower);
        }
    }

    /// <summary>The header text as the server sent it, and its media type in lower case.</summary>
    string? ReadContentType(out string? mediaType)
    {
        mediaType = null;
        try
        {
            var header = fileDownloadRequest.request.response?.Content.Headers.ContentType;
            if (header is null) return null;
            mediaType = header.MediaType?.ToLowerInvariant();
            return header.ToString();
        }
        catch (ObjectDisposedException) { return null; }
    }

    static string ExtensionFor(string? mediaType) => mediaType switch
    {
        "video/mp4" => ".mp4",
        "text/html" => ".html",
        "image/png" => ".png",
        "image/gif" => ".gif",
        "image/jpg" or "image/jpeg" => ".jpg",
        _ => "",
    };

    /// <summary>
    /// The earlier copy of a file whose new version carries another extension: its side file is
    /// about to be replaced, after which nothing would ever find or expire it.
    /// </summary>
    static void RemoveSupersededCopy(string basePath, string newExtension)
    {
        var previous = Cache.LoadFileMeta(basePath + Cache.MetaExtension, Cache.CacheTargetDirectory);
        if (previous is null || previous.fileExtension.Length == 0 || previous.fileExtension == newExtension) return;
        FileUtility.DeleteFile(basePath + previous.fileExtension, Cache.CacheTargetDirectory);
    }

    /// <summary>The file, its side file and a renamed copy the side file names, then emptied folders.</summary>
    static void RemoveCachedCopy(string basePath)
    {
        var previous = Cache.LoadFileMeta(basePath + Cache.MetaExtension, Cache.CacheTargetDirectory);
        if (previous is { fileExtension.Length: > 0 })
            FileUtility.DeleteFile(basePath + previous.fileExtension, Cache.CacheTargetDirectory);
        Cache.DeleteFile(basePath, deleteEmptyParentDirectories: true);
    }
}
