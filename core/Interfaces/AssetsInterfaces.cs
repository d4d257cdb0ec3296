/*
 * Declares how callers fetch, cache and load remote files, textures and bundles. Downloading and
 * loading are separate paths: a download call yields a file request that reports through
 * callbacks, while a load call yields a texture or bundle request that carries the loaded object
 * and raises events. Configured resources are addressed by name and optional variant, temporary
 * ones by URL and version number. The attributes on IAssetsService name the implementation by a
 * configuration path and a type-name string, so renaming that class means changing the string here
 * too.
 */
using Engine;

namespace Tessivar.Assets;

/// <summary>One file download into the asset cache. Callbacks run on the main thread.</summary>
public interface IAssetFileDownloadRequest
{
    bool IsDone { get; }
    bool IsSuccessful { get; }
    int StatusCode { get; set; }
    string? Error { get; }
    string DestinationPath { get; }
    /// <summary>
    /// Nullable, unlike DestinationPath, so test it before opening the file.
    /// </summary>
    string? DownloadedFileLocation { get; }
    string FileUrl { get; }
    /// <summary>
    /// Each callback may be null. Success and failure receive the request itself, so one handler
    /// can serve several downloads and read FileUrl, StatusCode or Error from it.
    /// </summary>
    void StartDownload(Action<float>? progress, Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure);
    void StartDownload();
    void CancelDownload();
}

public enum AssetRequestState
{
    /// <summary>
    /// Zero, so it is also the value of an unset field. No member stands for finished or failed;
    /// IsDone and IsSuccessful tell those apart.
    /// </summary>
    Idle = 0,
    Downloading = 1,
    Loading = 2,
}

/// <summary>A load of a cached or downloaded resource.</summary>
public interface IAssetRequest
{
    AssetRequestState State { get; }
    bool IsDone { get; }
    bool IsSuccessful { get; }
    string? Error { get; set; }
    int StatusCode { get; set; }
    float Progress { get; }
    void CancelDownload();
}

/// <summary>A texture load. Events are raised on the main thread; <c>Finished</c> comes once.</summary>
public interface ITextureRequest : IAssetRequest
{
    Texture? LoadedTexture { get; set; }
    event Action<ITextureRequest>? ProgressUpdated;
    /// <summary>
    /// There is no separate failure event, so a handler has to check IsSuccessful before it uses
    /// LoadedTexture, which may be null.
    /// </summary>
    event Action<ITextureRequest>? Finished;
}

/// <summary>An asset bundle load. Events are raised on the main thread; <c>Finished</c> comes once.</summary>
public interface IBundleRequest : IAssetRequest
{
    Bundle? Bundle { get; set; }
    event Action<IBundleRequest>? ProgressUpdated;
    event Action<IBundleRequest>? Finished;
}

/// <summary>
/// Remote resources in a local cache (<c>Core.Assets</c>): configured resources and their variants,
/// and temporary files named by a URL. Main thread; download callbacks and request events arrive
/// on the main thread. Unknown resources or variants throw <see cref="ArgumentException"/>.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/assetsServiceType", "Tessivar.Assets.AssetsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAssetsService : ICoreService
{
    void AddDefaultVariant(string variantIdentifier);
    List<string> GetDefaultVariants();
    bool IsDownloadingResource(string resource);
    bool IsDownloadingResource(string resource, string variant);
    /// <summary>
    /// Typed as the common base, so a caller that wants the texture or bundle has to test for the
    /// derived interface. The result may be null.
    /// </summary>
    IAssetRequest? GetCurrentDownloadRequest(string resource);
    IAssetRequest? GetCurrentDownloadRequest(string resource, string variant);
    void CancelDownload(string resource);
    void CancelDownload(string resource, string variant);
    bool IsResourceUpToDate(string resource);
    bool IsResourceUpToDate(string resource, string variant);
    void DeleteCachedResource(string resource);
    void DeleteCachedResource(string resource, string variant);
    IAssetFileDownloadRequest? DownloadResource(string resource);
    IAssetFileDownloadRequest? DownloadResource(string resource, string variant);
    /// <summary>
    /// Progress comes first here, whereas the load methods take ended before progress. The result
    /// may be null even when callbacks are passed, so test it before calling CancelDownload.
    /// </summary>
    IAssetFileDownloadRequest? DownloadResource(string resource, Action<float>? progress, Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure);
    IAssetFileDownloadRequest? DownloadResource(string resource, string variant, Action<float>? progress, Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure);
    IAssetFileDownloadRequest? DownloadTemporaryResource(string url, uint version, Action<float>? progress, Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure);
    bool IsTemporaryResourceUpToDate(string url, uint version);
    /// <summary>
    /// Takes the URL without a version, as the path lookup below does, so a caller cannot single
    /// out one version of a URL here.
    /// </summary>
    void DeleteTemporaryResource(string url);
    string GetCachedResourcePath(string resource);
    string GetCachedResourcePath(string resource, string variant);
    string? GetCachedTemporaryResourcePath(string url);
    ITextureRequest LoadTexture(string resource);
    /// <summary>
    /// A bare null as second argument does not compile: in LoadTexture("icon", null) it fits both
    /// this delegate and the string variant. Name the argument, as in ended: null, to choose this
    /// overload.
    /// </summary>
    ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended);
    ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended, Action<ITextureRequest>? progress);
    ITextureRequest LoadTexture(string resource, string variant);
    ITextureRequest LoadTexture(string resource, string variant, Action<ITextureRequest>? ended);
    ITextureRequest LoadTexture(string resource, string variant, Action<ITextureRequest>? ended, Action<ITextureRequest>? progress);
    ITextureRequest LoadTemporaryTexture(string url, uint version);
    ITextureRequest LoadTemporaryTexture(string url, uint version, Action<ITextureRequest>? ended, Action<ITextureRequest>? progress);
    /// <summary>
    /// Bundles have their own check, load, delete and download methods beside the general resource
    /// ones, so a change to one family has to be weighed for the other.
    /// </summary>
    bool IsBundleUpToDate(string resource);
    bool IsBundleUpToDate(string resource, string variant);
    IBundleRequest LoadBundle(string resource);
    IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended);
    IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended, Action<IBundleRequest>? progress);
    IBundleRequest LoadBundle(string resource, string variant);
    IBundleRequest LoadBundle(string resource, string variant, Action<IBundleRequest>? ended);
    IBundleRequest LoadBundle(string resource, string variant, Action<IBundleRequest>? ended, Action<IBundleRequest>? progress);
    IBundleRequest LoadTemporaryBundle(string url, uint version);
    IBundleRequest LoadTemporaryBundle(string url, uint version, Action<IBundleRequest>? ended, Action<IBundleRequest>? progress);
    void DeleteCachedBundle(string resource);
    void DeleteCachedBundle(string resource, string variant);
    IAssetFileDownloadRequest? DownloadBundle(string resource);
    IAssetFileDownloadRequest? DownloadBundle(string resource, string variant);
    IAssetFileDownloadRequest? DownloadBundle(string resource, Action<float>? progress, Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure);
    IAssetFileDownloadRequest? DownloadBundle(string resource, string variant, Action<float>? progress, Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure);
}
