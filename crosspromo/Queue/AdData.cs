namespace Tessivar.CrossPromo;

/// <summary>
/// One queued creative. The local paths are written by the downloader (under its lock, on the main
/// thread) and read by the queues; a path is set once and never cleared.
/// </summary>
public sealed class AdData
{
    public string internalIdentifier = "";
    public string name = "";
    public string remoteHostAssetUrl = "";
    public string remoteContentAssetUrl = "";
    public string impressionUrl = "";
    public string clickUrl = "";
    public volatile string localContentAssetUrl = "";
    public volatile string localHostAssetUrl = "";
    public string creationId = "";
    public string mediaType = "";
    public string appStoreProductPageId = "";
    public string alternativeClickUrl = "";

    public bool HostAssetReady => string.IsNullOrEmpty(remoteHostAssetUrl) || !string.IsNullOrEmpty(localHostAssetUrl);

    public bool ContentAssetReady => string.IsNullOrEmpty(remoteContentAssetUrl) || !string.IsNullOrEmpty(localContentAssetUrl);

    /// <summary>The description handed to the handlers when this creative is shown in <paramref name="placement"/>.</summary>
    public DisplayedAdInfo ToDisplayedAdInfo(string placement) => new()
    {
        placementIdentifier = placement,
        creationId = creationId,
        promotedAppId = internalIdentifier,
        promotedAppName = name,
        clickTrackingUrl = clickUrl,
        impressionTrackingUrl = impressionUrl,
        promotedMediaType = mediaType,
        appStoreProductPageId = appStoreProductPageId,
        alternativeClickUrl = alternativeClickUrl,
    };

    public override string ToString() => $"{internalIdentifier} ({creationId})";
}

/// <summary>The download record of one remote file, shared by every creative that uses it. Guarded by the downloader's lock.</summary>
public sealed class AssetRequest
{
    public string remoteUrl = "";
    /// <summary>The downloaded file's full path once known.</summary>
    public string localUrl = "";
    /// <summary>The URL was first asked for as a content file.</summary>
    public bool isContent;
    public bool isBeingDownloaded;
    /// <summary>Set when the download failed: the URL is not tried again in this run.</summary>
    public bool failed;
    /// <summary>
    /// The creatives waiting for this file, each at most once, with the role the file has for it
    /// (one URL may be one creative's content and another's host page).
    /// </summary>
    public readonly List<(AdData element, bool asContent)> elements = new();
}
