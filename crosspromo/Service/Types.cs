namespace Tessivar.CrossPromo;

/// <summary>The four kinds of cross-promotion ad. The numbers are what configuration and callers use.</summary>
public enum AdUnit
{
    EmbeddedSquare = 0,
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
}

/// <summary>What an embedded square does after a tap has been dispatched.</summary>
public enum EmbeddedSquareBehaviourOnClick
{
    DoNothing = 0,
    ShowNextVideo = 1,
    Hide = 2,
}

/// <summary>The creative an ad object shows, as the click and impression handlers receive it.</summary>
public struct DisplayedAdInfo
{
    public string placementIdentifier;
    public string creationId;
    public string promotedAppId;
    public string promotedAppName;
    public string clickTrackingUrl;
    public string impressionTrackingUrl;
    public string promotedMediaType;
    public string appStoreProductPageId;
    public string alternativeClickUrl;
}

/// <summary>One creative as a source delivers it to a unit controller.</summary>
public struct WaterfallEntry
{
    /// <summary>The promoted app's identifier.</summary>
    public string internalId;
    public string targetPlacement;
    /// <summary>Remote URL of the HTML page that hosts the creative; may be empty.</summary>
    public string hostAssetUrl;
    /// <summary>"video" holds the remote URL of the creative's content file.</summary>
    public Dictionary<string, string> contentAssetsUrl;
    public string impressionUrl;
    public string clickUrl;
    public string displayName;
    public string creationId;
    public string mediaType;
    public string appStoreProductPageId;
    public string alternativeClickUrl;
}

/// <summary>What a creative filter is asked about a promoted app.</summary>
public struct AdFilterArgs
{
    public string bundleId;
    public string numericId;
    public string advertisingIdentifier;
    public string idfv;
    public string name;
}

/// <summary>
/// A single-use cross-promotion ad handed out by <see cref="CrossPromoService.GetAd(AdUnit)"/>. Once
/// hidden or destroyed it is dead. The web-view units raise their events on the Android callback
/// thread; the embedded square on the main thread.
/// </summary>
public interface IAd
{
    event Action? Shown;
    event Action? Hidden;
    event Action? ShowFailed;
    event Action? Clicked;

    void Show();
    void Click();
    void Hide();
    void Destroy();
    void Impress();
}

/// <summary>The creatives of one unit, per placement, and the ad objects made from them.</summary>
public interface IAdUnitController
{
    bool IsAvailable { get; }
    void Initialize();
    void Deinitialize();
    IAd? GetAdForPlacement(string placement);
    /// <summary>Replaces the unit's creatives. Main thread.</summary>
    void SetWaterfallsData(List<WaterfallEntry> waterfallsData);
    bool IsAdAvailableForPlacement(string placement);
    void AdvanceQueue(string placement);
}

/// <summary>Where creatives come from: it fills the unit controllers whenever it has creatives.</summary>
public interface IWaterfallsSource
{
    void Initialize(Func<AdUnit, IAdUnitController> getAdController);
    void Deinitialize();
    Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType);
}

/// <summary>A handler of clicks; the service asks them by descending priority until one answers true.</summary>
public interface IClickTarget
{
    int Priority { get; }
    void Initialize();
    void Deinitialize();
    Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo);
}

/// <summary>A handler of impressions; the service asks them by descending priority until one answers true.</summary>
public interface IImpressionTarget
{
    int Priority { get; }
    void Initialize();
    void Deinitialize();
    Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo);
}

/// <summary>Decides whether a creative may be shown. Called from any thread.</summary>
public interface IAdFilter
{
    void Initialize();
    void Deinitialize();
    bool CanShowAd(AdFilterArgs args);
}

/// <summary>An ad-attribution signature of a promoted app.</summary>
public interface IAdSignature
{
    string Signature { get; }
    string Nonce { get; }
    long Timestamp { get; }
    ushort CampaignId { get; }
    string PromotedAppId { get; }
    string PromotingAppId { get; }
}
