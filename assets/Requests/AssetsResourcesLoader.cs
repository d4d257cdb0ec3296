using System.Collections;
using Engine;
using Tessivar.Hosting;
using Tessivar.Utility;

namespace Tessivar.Assets;

/// <summary>
/// Loads cached files into requests: textures decoded at once, bundles step by step on the host
/// object, one step per frame; and downloads into the cache first when asked. Main thread.
/// </summary>
public static class AssetsResourcesLoader
{
    public const string BundleNotLoadableError = "Requested asset bundle cannot be loaded. Make sure it has not been loaded already.";
    public const string TextureNotDecodableError = "Requested texture cannot be loaded. Make sure it is encoded as jpg or png.";

    /// <summary>Loads the file into the request by its kind; other kinds are reported as a programming error.</summary>
    public static void LoadResourceFromFile(AssetRequest request, string relativePath, TargetDirectory targetDirectory)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.State = AssetRequestState.Loading;
        switch (request)
        {
            case BundleRequest bundle:
                LoadBundleFromFile(bundle, relativePath, targetDirectory);
                break;
            case TextureRequest texture:
                LoadTexture(texture, relativePath, targetDirectory);
                break;
            default:
                request.State = AssetRequestState.Idle;
                Exceptions.Throw(new ArgumentException("Unsupported AssetRequest type: " + request.GetType().FullName + "."));
                break;
        }
    }

    /// <summary>Starts the bundle routine on the host object; without one the request fails with 200.</summary>
    public static void LoadBundleFromFile(BundleRequest request, string relativePath, TargetDirectory targetDirectory)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.State = AssetRequestState.Loading;
        string path;
        try { path = FileUtility.GetGlobalPathToFile(relativePath, targetDirectory); }
        catch (ArgumentException e)
        {
            FailLoad(request, e.Message);
            return;
        }
        var host = Core.HostObject ?? Core.GetService<IHostObjectService>();
        if (host?.StartRoutine(BundleRoutine(request, path)) is null)
            FailLoad(request, "The host object is not running, so the asset bundle cannot be loaded.");
    }

    static IEnumerator BundleRoutine(BundleRequest request, string fullPath)
    {
        var load = Bundles.LoadAsync(fullPath);
        var entry = (request, load);
        activeBundleLoads.Add(entry);
        try
        {
            while (!load.IsDone)
            {
                if (Core.IsDeinitializing)
                {
                    AbortBundleLoad(request, load);
                    yield break;
                }
                request.Progress = load.Progress;
                yield return null;
            }
        }
        finally
        {
            activeBundleLoads.Remove(entry);
        }
        request.Bundle = load.Bundle;
        if (request.Bundle is null)
        {
            request.Error = BundleNotLoadableError;
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
        }
        else request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(request.StatusCode == AssetsRequestStatusCode.Success);
    }

    /// <summary>Bundle loads whose routine has not ended; the shutdown ends those its routine can no longer reach.</summary>
    static readonly List<(BundleRequest request, BundleLoadOp load)> activeBundleLoads = new();

    /// <summary>
    /// Ends every bundle load still in progress as the shutdown would at its next step. The service
    /// calls it while it stops: the host object, and with it the routines, may already be gone, and a
    /// request left waiting would never report its end.
    /// </summary>
    internal static void AbortBundleLoads()
    {
        foreach (var (request, load) in activeBundleLoads.ToArray()) AbortBundleLoad(request, load);
        activeBundleLoads.Clear();
    }

    static void AbortBundleLoad(BundleRequest request, BundleLoadOp load)
    {
        if (request.IsDone) return;
        // Reading the bundle finishes the engine's load at once, so it can be unloaded before the engine goes.
        load.Bundle?.Unload(keepLoadedObjects: true);
        request.Progress = 0f;
        request.Bundle = null;
        // Stopped by the shutdown: a failure, not a success without a bundle.
        request.StatusCode = AssetsRequestStatusCode.ClientClosedRequest;
        request.Error = AssetRequest.CancelledError;
        request.Finish(false);
    }

    /// <summary>
    /// Decodes the request's file (its download's destination when it has one) as PNG or JPEG. An
    /// undecodable file fails with 200 and leaves the undecoded texture in the request.
    /// </summary>
    public static void LoadTexture(TextureRequest request, string relativePath, TargetDirectory targetDirectory)
    {
        ArgumentNullException.ThrowIfNull(request);
        string path;
        byte[]? bytes;
        if (request.FileDownloadRequest is { } download)
        {
            path = download.DestinationPath;
            bytes = path.Length > 0 ? FileUtility.ReadBinaryFile(path, TargetDirectory.Global) : null;
        }
        else
        {
            try { path = FileUtility.GetGlobalPathToFile(relativePath, targetDirectory); }
            catch (ArgumentException) { path = relativePath; }
            bytes = FileUtility.ReadBinaryFile(relativePath, targetDirectory);
        }
        var texture = new Texture(2, 2);
        request.LoadedTexture = texture;
        if (bytes is null || !texture.Decode(bytes))
        {
            request.Error = TextureNotDecodableError;
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
            request.Finish(false);
            return;
        }
        Log.Info($"Loaded Texture from path {path}.");
        request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(true);
    }

    /// <summary>A new texture decoded from the file, or null when it is missing or not a PNG or JPEG.</summary>
    public static Texture? LoadTexture(string fullPath)
    {
        var bytes = FileUtility.ReadBinaryFile(fullPath, TargetDirectory.Global);
        if (bytes is null) return null;
        var texture = new Texture(2, 2);
        return texture.Decode(bytes) ? texture : null;
    }

    /// <summary>Temporary files: downloads <paramref name="url"/> to the save path, then loads it.</summary>
    public static void DownloadResourceFromRemoteAndLoad(AssetRequest request, string relativeSavePath, string url, uint version, int timeout)
    {
        ArgumentNullException.ThrowIfNull(request);
        var download = new AssetFileDownloadRequest(url, relativeSavePath, version, timeout);
        Download(request, download, onEnded: null);
    }

    /// <summary>
    /// A configured variant: downloads it from its server into its cache path, then loads it. The
    /// request is the variant's download from the start; it is cleared when the download ends
    /// (after the load has started, or before the failure is reported). An empty server address throws.
    /// </summary>
    public static void DownloadResourceFromRemoteAndLoad(AssetRequest request, AssetsServerConfig? server, AssetsResource resource,
        AssetsResourceVariant variant, int timeout)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(variant);
        string url = AssetsUtility.CombineUri(server?.url, variant.serverRelativePath);
        string path = AssetsUtility.GetVariantCachePath(resource, variant);
        var download = new AssetFileDownloadRequest(url, path, variant.requiredVersion, timeout, addExtension: false);
        variant.DownloadRequest = request;
        Download(request, download, onEnded: () =>
        {
            if (ReferenceEquals(variant.DownloadRequest, request)) variant.DownloadRequest = null;
        });
    }

    static void Download(AssetRequest request, AssetFileDownloadRequest download, Action? onEnded)
    {
        request.State = AssetRequestState.Downloading;
        request.FileDownloadRequest = download;
        download.StartDownload(
            progress =>
            {
                if (!request.IsDone) request.Progress = progress;
            },
            succeeded =>
            {
                // A request cancelled meanwhile has already reported its end.
                if (!request.IsDone)
                    LoadResourceFromFile(request, succeeded.DownloadedFileLocation ?? "", Cache.CacheTargetDirectory);
                onEnded?.Invoke();
            },
            failed =>
            {
                onEnded?.Invoke();
                if (request.IsDone) return;
                request.Error = failed.Error;
                request.StatusCode = failed.StatusCode;
                request.State = AssetRequestState.Idle;
                request.Finish(false);
            });
    }

    static void FailLoad(AssetRequest request, string error)
    {
        request.Error = error;
        request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
        request.Finish(false);
    }
}
