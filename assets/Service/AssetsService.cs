/*
 * Turns a resource name, with a given variant or one picked through the default variants, into a
 * configured pair, then decides where its bytes come from. Downloads and loads of configured
 * resources look for a usable copy in the streaming assets and in both cache layouts before they
 * go to the network. The DownloadRequest of a variant is the shared state: Download sets it before
 * starting and clears it on completion, and a request that needs the network is refused while it
 * is set. Temporary files bypass the configuration and are found by URL and version. Initialize
 * reads the configuration that the lookups search, so it has to run first.
 */
using Tessivar.Utility;

namespace Tessivar.Assets;

/// <summary>
/// Delivers remote resources: configured bundles and textures in their variants, served from the
/// loaded bundles, the streaming assets, the cache or a fresh download, and temporary files named by
/// a URL. Keeps one download per variant; at start it removes cached resources that are no longer
/// configured and temporary files unused for longer than the retention. Main thread.
/// </summary>
#pragma warning disable CS0618 // the former marker interface is still implemented for older callers
[RequiredServices(new Type[0])]
public class AssetsService : CoreService, IAssetsService, AssetsModule
#pragma warning restore CS0618
{
    /// <summary>
    /// Shared by Download and LoadConfigured, so that a refused download and a refused load report
    /// the same text.
    /// </summary>
    const string AlreadyDownloadingError = "Another request is already downloading the resource variant. Check if any request is downloading the variant before starting the download. ";

    /// <summary>
    /// Replaced in Initialize and Deinitialize but never set to null, so the lookups can read it at
    /// any time without a null check.
    /// </summary>
    AssetsConfigNode configNode = new();
    /// <summary>
    /// Identifiers that GetDefaultVariant accepts. They are tested by membership only, so their
    /// order here has no effect and a duplicate changes nothing.
    /// </summary>
    List<string> defaultVariants = new();

    /// <summary>
    /// The configuration has to be read before the two clean-ups: the first keeps only the files it
    /// names, the second takes the retention from it. When the configuration or its node is
    /// missing, a default node is used. If the node lists no resources, RemoveUndefinedResources
    /// has nothing to keep and deletes every file it finds.
    /// </summary>
    protected override void Initialize()
    {
        configNode = Core.Config?.GetDeserializedPropertyTree<AssetsConfigNode>(AssetsConfigNode.NodeKey) ?? new AssetsConfigNode();
        // A new list is assigned, so variants added before this point are dropped and a list
        // handed out earlier by GetDefaultVariants is no longer connected to the service. Default
        // variants have to be added after initialization.
        defaultVariants = new List<string>();
        RemoveUndefinedResources();
        RemoveExpiredTemporaryFiles();
    }

    /// <summary>
    /// Downloads are cancelled while configNode still holds the old variants. Once the node is
    /// replaced, Resources no longer reaches them and their requests could not be found from here.
    /// </summary>
    protected override void Deinitialize()
    {
        // Empties the same list object that GetDefaultVariants returned, so a caller that kept it
        // sees it become empty.
        defaultVariants.Clear();
        foreach (var resource in Resources)
        {
            // The else belongs to the HasVariants test, not to the loop. A resource is treated as
            // having either named variants or one default variant, so just one of the two branches
            // applies.
            if (resource.HasVariants)
                foreach (var variant in resource.variants) CancelIfDownloading(variant);
            else CancelIfDownloading(resource.defaultVariant);
        }
        AssetsResourcesLoader.AbortBundleLoads();
        configNode = new AssetsConfigNode();
    }

    /// <summary>
    /// Accepts null because a configured list may hold null entries and a default variant may not
    /// exist yet. A request in a state other than Downloading is left alone.
    /// </summary>
    static void CancelIfDownloading(AssetsResourceVariant? variant)
    {
        if (variant?.DownloadRequest is { State: AssetRequestState.Downloading } request) request.CancelDownload();
    }

    /// <summary>
    /// Evaluated again on each enumeration, so it follows the current configNode. A missing list
    /// counts as empty and null entries are dropped, which lets callers use the items without
    /// checking them.
    /// </summary>
    IEnumerable<AssetsResource> Resources => (configNode.resources ?? new List<AssetsResource>()).Where(r => r is not null);

    // ---- Cache clean-up at start ----------------------------------------------------------------

    void RemoveUndefinedResources()
    {
        var cached = Cache.GetFilesInDirectory(AssetsUtility.ResourcesRelativePath);
        // Both the configured paths and the cached ones go through Normalize before they meet
        // here, because the comparison is ordinal: a difference in case or in separators would
        // make a wanted file look undefined.
        var configured = new HashSet<string>(StringComparer.Ordinal);
        foreach (var resource in Resources)
        {
            // Wrapping the default variant in a list lets both kinds of resource share the loop
            // below. Either list may contain null, hence the check at its start.
            var variants = resource.HasVariants ? resource.variants : new List<AssetsResourceVariant> { resource.defaultVariant };
            foreach (var variant in variants)
            {
                if (variant is null) continue;
                // The try covers a single variant. One with an unusable path is logged and adds
                // nothing further to the set, while the remaining variants are still registered
                // and keep their files.
                try
                {
                    configured.Add(AssetsUtility.Normalize(AssetsUtility.GetVariantCachePath(resource, variant)));
                    // Files of the former layout are kept too: the first load moves them instead of downloading again.
                    if (FormerCachePath(variant) is { } former) configured.Add(AssetsUtility.Normalize(former));
                }
                catch (ArgumentException e)
                {
                    Log.Error(e.Message);
                }
            }
        }
        // Deleting starts only when the set is complete. Done inside the loop above, it would
        // remove files of resources that had not been visited yet.
        foreach (var file in cached)
        {
            if (configured.Contains(AssetsUtility.Normalize(file))) continue;
            Log.Info($"Removed undefined assets resource from the cache: {file}");
            Cache.DeleteFile(file, deleteEmptyParentDirectories: true);
        }
    }

    /// <summary>
    /// Every file under "Temp" unused for longer than the retention goes, with its side file: cached
    /// files, partial downloads a stopped run left behind, and files whose side file is gone. A side
    /// file whose own file is gone expires by itself. One file that cannot be handled is logged and
    /// the others are still cleaned.
    /// </summary>
    void RemoveExpiredTemporaryFiles()
    {
        // Read once, so that all files are measured against the same moment however long the
        // clean-up takes.
        var now = Cache.Clock.GetUtcNow().UtcDateTime;
        // The limit is exclusive. With a retention of 10 days, a file last used 11 days ago is
        // expired, and one last used exactly 10 days ago stays.
        var retention = configNode.TemporaryResourcesRetentionTimeSpan;
        foreach (var file in Cache.GetAllFilesInDirectory(AssetsUtility.TemporaryFilesRelativePath))
        {
            try
            {
                // Read before the side file is: reading it would count as a use.
                bool expired = now - Cache.GetLastAccessTimeToFile(file) > retention;
                // Side files need their own branch, since the enumeration returns them next to the
                // files they describe. With its own file present, a side file is skipped whatever
                // its age. Alone, it stays only while it is both readable and not expired: a
                // readable one from yesterday is kept, an unreadable one from yesterday is
                // deleted.
                if (file.EndsWith(Cache.MetaExtension, StringComparison.Ordinal))
                {
                    // A side file goes with its file; alone it goes when it expires, or at once when it
                    // cannot be read, since it names no usable file.
                    if (Cache.HasOwnFile(file, out bool readable) || (!expired && readable)) continue;
                    Log.Info($"Removed unused assets temporary file from the cache: {file}");
                    // Goes straight to FileUtility because the path already names the side file
                    // itself, not a cached file that has one.
                    FileUtility.DeleteFile(file, Cache.CacheTargetDirectory);
                    continue;
                }
                if (!expired) continue;
                Log.Info($"Removed unused assets temporary file from the cache: {file}");
                Cache.DeleteFile(file, deleteEmptyParentDirectories: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // Only I/O, access and argument errors are absorbed per file. Another kind of
                // exception ends the loop and surfaces in Initialize.
                Log.ErrorFormat("Could not clean the temporary file {0}: {1}", file, e.Message);
            }
        }
    }

    // ---- Default variants, lookups --------------------------------------------------------------

    public void AddDefaultVariant(string variantIdentifier) => defaultVariants.Add(variantIdentifier);

    /// <summary>
    /// Hands out the live list, not a copy: what a caller adds or removes changes how later calls
    /// resolve their variant.
    /// </summary>
    public List<string> GetDefaultVariants() => defaultVariants;

    /// <summary>
    /// Linear search with an exact, case-sensitive match. The first entry wins, so a second
    /// resource with the same identifier is never reached. An unknown name throws, which means the
    /// public methods fail before a request exists and before any callback runs.
    /// </summary>
    AssetsResource GetResource(string resource)
    {
        foreach (var r in Resources)
            if (r.identifier == resource) return r;
        throw new ArgumentException($"Could not find resource named \"{resource}\" in Assets config.", nameof(resource));
    }

    /// <summary>
    /// Searches the named variants only. The default variant of a resource is not considered, so
    /// asking for a variant by name on a resource without a variants list throws.
    /// </summary>
    static AssetsResourceVariant GetVariant(AssetsResource resource, string variant)
    {
        foreach (var v in resource.variants ?? new List<AssetsResourceVariant>())
            if (v is not null && v.identifier == variant) return v;
        throw new ArgumentException("Variant with identifier \"" + variant + "\" does not exist in \"" + resource.identifier + "\" resource.", nameof(variant));
    }

    /// <summary>
    /// The order in the configuration decides, not the order in which defaults were added. With
    /// variants "hd" then "sd" and the defaults "sd" then "hd", the loop meets "hd" first, finds it
    /// among the defaults and returns it. If no configured variant is among the defaults, the call
    /// throws.
    /// </summary>
    AssetsResourceVariant GetDefaultVariant(AssetsResource resource)
    {
        // The created variant is stored on the resource, not just returned. DownloadRequest lives
        // on the variant, so a new instance for each call would hide a running download from the
        // next caller.
        if (!resource.HasVariants) return resource.defaultVariant ??= new AssetsResourceVariant();
        foreach (var v in resource.variants)
            if (v is not null && defaultVariants.Contains(v.identifier)) return v;
        throw new ArgumentException("Resource with identifier \"" + resource.identifier
            + "\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.", nameof(resource));
    }

    (AssetsResource, AssetsResourceVariant) Resolve(string resource)
    {
        var r = GetResource(resource);
        return (r, GetDefaultVariant(r));
    }

    (AssetsResource, AssetsResourceVariant) Resolve(string resource, string variant)
    {
        var r = GetResource(resource);
        return (r, GetVariant(r, variant));
    }

    /// <summary>
    /// A custom server counts only when it has a URL; otherwise the whole custom entry is ignored
    /// in favour of the common one. The result is null when that one is missing too.
    /// </summary>
    AssetsServerConfig? ServerOf(AssetsResourceVariant variant) =>
        !string.IsNullOrEmpty(variant.customServerConfig?.url) ? variant.customServerConfig : configNode.serverConfig;

    string DownloadUrl(AssetsResourceVariant variant) => AssetsUtility.CombineUri(ServerOf(variant)?.url, variant.serverRelativePath);

    /// <summary>The former cache path, or null when there is none (no server path, or one that would leave the cache).</summary>
    static string? FormerCachePath(AssetsResourceVariant variant)
    {
        if (string.IsNullOrEmpty(variant.serverRelativePath)) return null;
        try { return AssetsUtility.GetFilePathInCache(variant.serverRelativePath); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>" variant \"id\"" for a named variant, nothing for the default one.</summary>
    static string VariantSuffix(AssetsResourceVariant variant) =>
        string.IsNullOrEmpty(variant.identifier) ? "" : $" variant \"{variant.identifier}\"";

    /// <summary>
    /// The required version is a minimum: if version 3 is required, a shipped 3 or 4 qualifies and
    /// a shipped 2 does not. The file lookup comes last, so it is made only when the configuration
    /// already allows the copy.
    /// </summary>
    static bool IsStreamingCopyGood(AssetsResourceVariant variant) =>
        !string.IsNullOrEmpty(variant.streamingAssetsPath)
        && variant.versionInStreamingAssets >= variant.requiredVersion
        && FileUtility.FileExists(variant.streamingAssetsPath, TargetDirectory.StreamingAssets);

    /// <summary>
    /// Does not look at the former cache layout. A resource present only there is reported as
    /// outdated until Download or LoadConfigured calls TryUseFormerLayout and moves it.
    /// </summary>
    static bool IsUpToDate(AssetsResource resource, AssetsResourceVariant variant) =>
        IsStreamingCopyGood(variant) || Cache.IsCachedVersionUpToDate(AssetsUtility.GetVariantCachePath(resource, variant), variant.requiredVersion);

    /// <summary>Moves an up-to-date file of the former layout to the current path; true when the former file is up to date.</summary>
    static bool TryUseFormerLayout(AssetsResource resource, AssetsResourceVariant variant, string currentPath)
    {
        // The version is checked at the former path, so an outdated former file is not moved over
        // the current one; the caller carries on with its other sources.
        if (FormerCachePath(variant) is not { } former || !Cache.IsCachedVersionUpToDate(former, variant.requiredVersion)) return false;
        // When both paths are the same the file is already in place. The move is skipped, and the
        // result is still true because the file can be used.
        if (AssetsUtility.Normalize(former) != AssetsUtility.Normalize(currentPath))
        {
            Log.Info($"Moving resource \"{resource.identifier}\"{VariantSuffix(variant)} to the new path...");
            Cache.MoveFile(former, currentPath);
        }
        return true;
    }

    // ---- Downloads in progress ------------------------------------------------------------------

    public bool IsDownloadingResource(string resource) => Resolve(resource).Item2.IsDownloading;

    public bool IsDownloadingResource(string resource, string variant) => Resolve(resource, variant).Item2.IsDownloading;

    /// <summary>
    /// Null means that no request is attached to the variant. An unknown resource name throws
    /// instead of giving null.
    /// </summary>
    public IAssetRequest? GetCurrentDownloadRequest(string resource) => Resolve(resource).Item2.DownloadRequest;

    public IAssetRequest? GetCurrentDownloadRequest(string resource, string variant) => Resolve(resource, variant).Item2.DownloadRequest;

    public void CancelDownload(string resource) => CancelDownload(Resolve(resource));

    public void CancelDownload(string resource, string variant) => CancelDownload(Resolve(resource, variant));

    /// <summary>
    /// Having nothing to cancel is logged as a warning and is not an error for the caller. An
    /// attached request that is not in the Downloading state is left as it is, without a message.
    /// </summary>
    static void CancelDownload((AssetsResource resource, AssetsResourceVariant variant) target)
    {
        var (resource, variant) = target;
        if (variant.DownloadRequest is not { } request)
        {
            if (string.IsNullOrEmpty(variant.identifier))
                Log.Warning($"There is no asset download request being active for the resource: {resource.identifier}.");
            else
                Log.Warning($"There is no asset download request being active for the resource: {resource.identifier} with variant {variant.identifier}.");
            return;
        }
        if (request.State == AssetRequestState.Downloading) request.CancelDownload();
    }

    // ---- Cached resources -----------------------------------------------------------------------

    public bool IsResourceUpToDate(string resource) => IsUpToDate(Resolve(resource));

    public bool IsResourceUpToDate(string resource, string variant) => IsUpToDate(Resolve(resource, variant));

    static bool IsUpToDate((AssetsResource resource, AssetsResourceVariant variant) target) => IsUpToDate(target.resource, target.variant);

    public void DeleteCachedResource(string resource) => DeleteCached(Resolve(resource));

    public void DeleteCachedResource(string resource, string variant) => DeleteCached(Resolve(resource, variant));

    /// <summary>
    /// Removes only the file at the current cache path. A good copy in the streaming assets is
    /// untouched, so IsResourceUpToDate can still return true afterwards, and a running download is
    /// not cancelled.
    /// </summary>
    static void DeleteCached((AssetsResource resource, AssetsResourceVariant variant) target) =>
        Cache.DeleteFile(AssetsUtility.GetVariantCachePath(target.resource, target.variant), deleteEmptyParentDirectories: true);

    public string GetCachedResourcePath(string resource) => CachedPath(Resolve(resource));

    public string GetCachedResourcePath(string resource, string variant) => CachedPath(Resolve(resource, variant));

    /// <summary>
    /// The path is computed, not looked up: it is returned whether or not a file exists there, and
    /// it names the cache location even for a resource served from the streaming assets.
    /// </summary>
    static string CachedPath((AssetsResource resource, AssetsResourceVariant variant) target) =>
        FileUtility.GetGlobalPathToFile(AssetsUtility.GetVariantCachePath(target.resource, target.variant), Cache.CacheTargetDirectory);

    // ---- Downloads without loading ---------------------------------------------------------------

    public IAssetFileDownloadRequest? DownloadResource(string resource) => Download(Resolve(resource), null, null, null);

    public IAssetFileDownloadRequest? DownloadResource(string resource, string variant) => Download(Resolve(resource, variant), null, null, null);

    public IAssetFileDownloadRequest? DownloadResource(string resource, Action<float>? progress,
        Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure) =>
        Download(Resolve(resource), progress, success, failure);

    public IAssetFileDownloadRequest? DownloadResource(string resource, string variant, Action<float>? progress,
        Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure) =>
        Download(Resolve(resource, variant), progress, success, failure);

    /// <summary>
    /// Ends in one of three ways: a usable copy, a refusal, or a started download. In the first two
    /// the callbacks run before the method returns, so a caller must not rely on having stored the
    /// returned request when its callback is invoked.
    /// </summary>
    IAssetFileDownloadRequest Download((AssetsResource resource, AssetsResourceVariant variant) target, Action<float>? progress,
        Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure)
    {
        var (resource, variant) = target;
        string url = DownloadUrl(variant);
        string path = AssetsUtility.GetVariantCachePath(resource, variant);
        // The order matters because TryUseFormerLayout can move a file; it is tried only when
        // there is no good copy already. Both tests precede the check for a running download, so a
        // usable copy is served even while a request is attached to the variant.
        if (IsUpToDate(resource, variant) || TryUseFormerLayout(resource, variant, path))
        {
            var cached = new AssetFileDownloadRequest(url, path, variant.requiredVersion, configNode.timeout, addExtension: false);
            progress?.Invoke(1f);
            cached.FinishFromCache();
            success?.Invoke(cached);
            return cached;
        }
        if (variant.DownloadRequest is not null)
        {
            var refused = new AssetFileDownloadRequest(url, path, variant.requiredVersion, configNode.timeout, addExtension: false);
            // A refused request must not carry the success code of a download that never ran.
            refused.Fail(AssetsRequestStatusCode.AlreadyDownloading, AlreadyDownloadingError);
            progress?.Invoke(1f);
            failure?.Invoke(refused);
            return refused;
        }

        // Two objects describe one download. The tracker is what GetCurrentDownloadRequest and
        // CancelDownload find on the variant, while the file request is what the caller gets back.
        var tracker = new AssetRequest { State = AssetRequestState.Downloading };
        // The extension is switched off because the up-to-date checks look for a configured
        // resource at exactly this path.
        var download = new AssetFileDownloadRequest(url, path, variant.requiredVersion, configNode.timeout, addExtension: false);
        tracker.FileDownloadRequest = download;
        // Attached before StartDownload, so that code running during the start already sees the
        // variant as taken, and a download that ends at once clears the slot instead of leaving a
        // finished tracker in it.
        variant.DownloadRequest = tracker;
        download.Downloader.DownloadProgressChangedTo += p =>
        {
            if (!tracker.IsDone) tracker.Progress = p;
        };
        // Runs when the file request has ended, side file included, and before the caller's callbacks.
        download.Completing += ended =>
        {
            // A tracker that is already done keeps the outcome it has; only the slot on the
            // variant remains to be cleared.
            if (!tracker.IsDone)
            {
                if (ended.IsSuccessful) tracker.StatusCode = AssetsRequestStatusCode.Success;
                else
                {
                    tracker.Error = ended.Error;
                    tracker.StatusCode = ended.StatusCode;
                }
                // Status, error and state are all set before Finish, so that whoever is told about
                // the end reads the final values.
                tracker.State = AssetRequestState.Idle;
                tracker.Finish(ended.IsSuccessful);
            }
            // Clears the slot only if it still holds this tracker, since another one would belong
            // to a different download. As this happens before the caller's callbacks, a failure
            // callback can request the same variant again without being refused by its own ended
            // download.
            if (ReferenceEquals(variant.DownloadRequest, tracker)) variant.DownloadRequest = null;
        };
        Log.Info($"Downloading resource \"{resource.identifier}\"{VariantSuffix(variant)} from remote server...");
        download.StartDownload(progress, success, failure);
        return download;
    }

    // ---- Temporary files ------------------------------------------------------------------------

    public IAssetFileDownloadRequest? DownloadTemporaryResource(string url, uint version, Action<float>? progress,
        Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error($"Invalid url `{url}`.");
            progress?.Invoke(1f);
            // Callers read the URL of a failed request, so they get a refused one rather than none.
            var refused = new AssetFileDownloadRequest(url ?? "", "", version, configNode.timeout);
            refused.Fail(AssetsRequestStatusCode.BadWebRequest, $"Invalid url `{url}`.");
            failure?.Invoke(refused);
            return refused;
        }
        // A path can come back together with upToDate set to false. Such a file exists in the
        // wrong version, so both values are tested before it is used.
        string? cachedPath = Cache.GetCachedFilePathForUrl(url, version, out bool upToDate);
        if (cachedPath is not null && upToDate)
        {
            progress?.Invoke(1f);
            var cached = new AssetFileDownloadRequest(url, cachedPath, version, configNode.timeout);
            // Counts as a use, which keeps the file from expiring in the clean-up at the next
            // start.
            Cache.RecordAccess(cachedPath);
            cached.FinishFromCache();
            success?.Invoke(cached);
            return cached;
        }
        Log.Info($"Downloading resource \"{LogText.Url(url)}\" from remote server...");
        // There is no variant here to hold a tracker, so calls for the same URL are not tied
        // together: each one that finds no current file starts its own request.
        var download = new AssetFileDownloadRequest(url, AssetsUtility.GetTemporaryCacheBasePathForUrl(url), version, configNode.timeout);
        download.StartDownload(progress, success, failure);
        return download;
    }

    public bool IsTemporaryResourceUpToDate(string url, uint version)
    {
        Cache.GetCachedFilePathForUrl(url, version, out bool upToDate);
        return upToDate;
    }

    public void DeleteTemporaryResource(string url) =>
        Cache.DeleteFile(AssetsUtility.GetTemporaryCachePathForUrl(url, out _), deleteEmptyParentDirectories: true);

    /// <summary>
    /// Null when nothing is recorded for the URL. The version is not compared, so the path may
    /// belong to an outdated file; IsTemporaryResourceUpToDate answers that question.
    /// </summary>
    public string? GetCachedTemporaryResourcePath(string url)
    {
        string path = AssetsUtility.GetTemporaryCachePathForUrl(url, out var metadata);
        return metadata is null ? null : FileUtility.GetGlobalPathToFile(path, Cache.CacheTargetDirectory);
    }

    // ---- Textures -------------------------------------------------------------------------------

    public ITextureRequest LoadTexture(string resource) => LoadTexture(Resolve(resource), null, null);

    public ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended) => LoadTexture(Resolve(resource), ended, null);

    public ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended, Action<ITextureRequest>? progress) =>
        LoadTexture(Resolve(resource), ended, progress);

    public ITextureRequest LoadTexture(string resource, string variant) => LoadTexture(resource, variant, null, null);

    public ITextureRequest LoadTexture(string resource, string variant, Action<ITextureRequest>? ended) => LoadTexture(resource, variant, ended, null);

    public ITextureRequest LoadTexture(string resource, string variant, Action<ITextureRequest>? ended, Action<ITextureRequest>? progress) =>
        LoadTexture(Resolve(resource, variant), ended, progress);

    ITextureRequest LoadTexture((AssetsResource resource, AssetsResourceVariant variant) target, Action<ITextureRequest>? ended,
        Action<ITextureRequest>? progress)
    {
        // The handlers are attached before loading begins, because LoadConfigured can finish the
        // request before it returns, for example when it refuses a variant that is being
        // downloaded. A handler added afterwards could miss the end.
        var request = NewTextureRequest(ended, progress);
        LoadConfigured(request, target.resource, target.variant);
        return request;
    }

    public ITextureRequest LoadTemporaryTexture(string url, uint version) => LoadTemporaryTexture(url, version, null, null);

    public ITextureRequest LoadTemporaryTexture(string url, uint version, Action<ITextureRequest>? ended, Action<ITextureRequest>? progress)
    {
        var request = NewTextureRequest(ended, progress);
        LoadTemporary(request, url, version);
        return request;
    }

    static TextureRequest NewTextureRequest(Action<ITextureRequest>? ended, Action<ITextureRequest>? progress)
    {
        var request = new TextureRequest();
        if (ended is not null) request.Finished += ended;
        if (progress is not null) request.ProgressUpdated += progress;
        return request;
    }

    // ---- Bundles --------------------------------------------------------------------------------

    public bool IsBundleUpToDate(string resource) => IsResourceUpToDate(resource);

    /// <summary>
    /// Looks at files only, not at memory. LoadBundle can therefore succeed without a download even
    /// when this returns false, if the bundle is already loaded.
    /// </summary>
    public bool IsBundleUpToDate(string resource, string variant) => IsResourceUpToDate(resource, variant);

    public IBundleRequest LoadBundle(string resource) => LoadBundle(Resolve(resource), null, null);

    public IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended) => LoadBundle(Resolve(resource), ended, null);

    public IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended, Action<IBundleRequest>? progress) =>
        LoadBundle(Resolve(resource), ended, progress);

    public IBundleRequest LoadBundle(string resource, string variant) => LoadBundle(resource, variant, null, null);

    public IBundleRequest LoadBundle(string resource, string variant, Action<IBundleRequest>? ended) => LoadBundle(resource, variant, ended, null);

    public IBundleRequest LoadBundle(string resource, string variant, Action<IBundleRequest>? ended, Action<IBundleRequest>? progress) =>
        LoadBundle(Resolve(resource, variant), ended, progress);

    IBundleRequest LoadBundle((AssetsResource resource, AssetsResourceVariant variant) target, Action<IBundleRequest>? ended,
        Action<IBundleRequest>? progress)
    {
        var (resource, variant) = target;
        var request = NewBundleRequest(ended, progress);
        // A bundle already in memory wins over all files, and its version is not compared with the
        // required one. Without a resourceName the lookup is skipped and the files decide.
        if (!string.IsNullOrEmpty(variant.resourceName) && Engine.Bundles.FindLoaded(variant.resourceName) is { } loaded)
        {
            Log.Info($"Loading asset bundle \"{variant.resourceName}\" from memory...");
            // Bundle and status are filled in before Finish, since the ended handler was attached
            // above and reads them from the request.
            request.Bundle = loaded;
            request.StatusCode = AssetsRequestStatusCode.Success;
            request.Finish(true);
            return request;
        }
        LoadConfigured(request, resource, variant);
        return request;
    }

    public IBundleRequest LoadTemporaryBundle(string url, uint version) => LoadTemporaryBundle(url, version, null, null);

    public IBundleRequest LoadTemporaryBundle(string url, uint version, Action<IBundleRequest>? ended, Action<IBundleRequest>? progress)
    {
        var request = NewBundleRequest(ended, progress);
        LoadTemporary(request, url, version);
        return request;
    }

    static BundleRequest NewBundleRequest(Action<IBundleRequest>? ended, Action<IBundleRequest>? progress)
    {
        var request = new BundleRequest();
        if (ended is not null) request.Finished += ended;
        if (progress is not null) request.ProgressUpdated += progress;
        return request;
    }

    /// <summary>
    /// Deletes the cached file but does not unload anything: a bundle still in memory is served by
    /// LoadBundle as before.
    /// </summary>
    public void DeleteCachedBundle(string resource) => DeleteCachedResource(resource);

    public void DeleteCachedBundle(string resource, string variant) => DeleteCachedResource(resource, variant);

    public IAssetFileDownloadRequest? DownloadBundle(string resource) => DownloadResource(resource);

    public IAssetFileDownloadRequest? DownloadBundle(string resource, string variant) => DownloadResource(resource, variant);

    public IAssetFileDownloadRequest? DownloadBundle(string resource, Action<float>? progress,
        Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure) =>
        DownloadResource(resource, progress, success, failure);

    public IAssetFileDownloadRequest? DownloadBundle(string resource, string variant, Action<float>? progress,
        Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure) =>
        DownloadResource(resource, variant, progress, success, failure);

    // ---- Load decisions -------------------------------------------------------------------------

    /// <summary>Streaming assets, else the former cache layout (moved), else the cache, else a download.</summary>
    void LoadConfigured(AssetRequest request, AssetsResource resource, AssetsResourceVariant variant)
    {
        string name = resource.identifier;
        string suffix = VariantSuffix(variant);
        if (IsStreamingCopyGood(variant))
        {
            // With version 4 required, a shipped 5 is loaded with this warning and a shipped 4
            // without it. A shipped 3 never gets here, because IsStreamingCopyGood has turned it
            // down.
            if (variant.versionInStreamingAssets > variant.requiredVersion)
                Log.Warning($"Resource \"{name}\"{suffix} version in streaming assets is higher than required. It can cause unexpected error in future updates.");
            Log.Info($"Loading resource \"{name}\"{suffix} from streaming assets...");
            AssetsResourcesLoader.LoadResourceFromFile(request, variant.streamingAssetsPath, TargetDirectory.StreamingAssets);
            return;
        }
        string path = AssetsUtility.GetVariantCachePath(resource, variant);
        // The former layout is tried first, and a successful try leaves the file at the current
        // path, so the second check is not needed then. Only when both fail is there nothing
        // usable in the cache.
        if (!TryUseFormerLayout(resource, variant, path) && !Cache.IsCachedVersionUpToDate(path, variant.requiredVersion))
        {
            // The load does not wait for the running download; it ends at once as failed. A caller
            // that wants to wait can follow GetCurrentDownloadRequest and load again when that has
            // ended.
            if (variant.DownloadRequest is not null)
            {
                request.StatusCode = AssetsRequestStatusCode.AlreadyDownloading;
                request.State = AssetRequestState.Idle;
                request.Error = AlreadyDownloadingError;
                request.Finish(false);
                return;
            }
            Log.Info($"Downloading resource \"{name}\"{suffix} from remote server...");
            AssetsResourcesLoader.DownloadResourceFromRemoteAndLoad(request, ServerOf(variant), resource, variant, configNode.timeout);
            return;
        }
        Log.Info($"Loading resource \"{name}\"{suffix} from local cache...");
        // Valid for both ways of getting here: the file was already at this path, or
        // TryUseFormerLayout has just moved it there.
        AssetsResourcesLoader.LoadResourceFromFile(request, path, Cache.CacheTargetDirectory);
    }

    void LoadTemporary(AssetRequest request, string url, uint version)
    {
        string? cachedPath = Cache.GetCachedFilePathForUrl(url, version, out bool upToDate);
        if (cachedPath is not null && upToDate)
        {
            Log.Info($"Will load resource '{LogText.Url(url)}' from local cache under path '{cachedPath}'.");
            // Recorded when the load is requested, whatever its outcome, so that the retention
            // period starts anew.
            Cache.RecordAccess(cachedPath);
            AssetsResourcesLoader.LoadResourceFromFile(request, cachedPath, Cache.CacheTargetDirectory);
            return;
        }
        Log.Info($"Will download resource '{LogText.Url(url)}' from remote server.");
        // The download goes to the path without the recorded extension; it adds the one its answer calls for.
        AssetsResourcesLoader.DownloadResourceFromRemoteAndLoad(request, AssetsUtility.GetTemporaryCacheBasePathForUrl(url), url, version, configNode.timeout);
    }
}
