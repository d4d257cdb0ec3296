namespace Tessivar.Assets;

/// <summary>One file download into the asset cache. Callbacks run on the main thread.</summary>
public interface IAssetFileDownloadRequest
{
    bool IsDone { get; }
    bool IsSuccessful { get; }
    int StatusCode { get; set; }
    string? Error { get; }
    string DestinationPath { get; }
    string? DownloadedFileLocation { get; }
    string FileUrl { get; }
    void StartDownload(Action<float>? progress, Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure);
    void StartDownload();
    void CancelDownload();
}

public enum AssetRequestState
{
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

/// <summary>
/// Remote resources in a local cache (<c>Core.Assets</c>). The download and cache operations are
/// declared here; the texture and bundle loads join them with the engine's texture and bundle types.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/assetsServiceType", "Tessivar.Assets.AssetsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAssetsService : ICoreService
{
    void AddDefaultVariant(string variantIdentifier);
    List<string> GetDefaultVariants();
    bool IsDownloadingResource(string resource);
    bool IsDownloadingResource(string resource, string variant);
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
    IAssetFileDownloadRequest? DownloadResource(string resource, Action<float>? progress, Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure);
    IAssetFileDownloadRequest? DownloadResource(string resource, string variant, Action<float>? progress, Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure);
    IAssetFileDownloadRequest? DownloadTemporaryResource(string url, uint version, Action<float>? progress, Action<IAssetFileDownloadRequest>? success, Action<IAssetFileDownloadRequest>? failure);
    bool IsTemporaryResourceUpToDate(string url, uint version);
    void DeleteTemporaryResource(string url);
    string GetCachedResourcePath(string resource);
    string GetCachedResourcePath(string resource, string variant);
    string? GetCachedTemporaryResourcePath(string url);
}
