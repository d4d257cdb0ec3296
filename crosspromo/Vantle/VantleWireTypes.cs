/*
 * Maps C# fields to the JSON keys of the ad server's protocol; apart from the read-through
 * properties of SignResponse it holds data only. A QueuePayload asks for creatives, and the answer
 * is read downwards: QueueResponse, its QueueAdUnits, a list for one unit, an element, then that
 * element's assets. EventPayload, on top of PayloadBase, reports a display. Request strings start
 * non-null, while the queue answer's fields are nullable, so a reader has to check each level for
 * null before going deeper. The attribute strings are the contract with the server: a field with
 * one can be renamed freely, its key cannot.
 */
using Tessivar.Serialization.Json;

namespace Tessivar.CrossPromo.Vantle;

/// <summary>The body of POST api/queue.</summary>
public class QueuePayload
{
    /// <summary>
    /// Holds the default identifier until the caller sets one, whereas the other strings start
    /// empty.
    /// </summary>
    [SerializeToJsonAs("idfa")] public string idfa = VantleWaterfallSource.DefaultIdfa;
    [SerializeToJsonAs("idfv")] public string idfv = "";
    [SerializeToJsonAs("app_id")] public string appId = "";
    [SerializeToJsonAs("device_region")] public string regionCode = "";
    [SerializeToJsonAs("device_language")] public string deviceLanguage = "";
    [SerializeToJsonAs("ad_units")] public List<string> adUnits = new();
}

/// <summary>The answer of api/queue.</summary>
public class QueueResponse
{
    [SerializeToJsonAs("app")] public string? appId;
    [SerializeToJsonAs("ad_units")] public QueueAdUnits? queueAdUnits;
}

/// <summary>
/// A null list means the key was absent or null in the answer, which differs from an empty list.
/// </summary>
public class QueueAdUnits
{
    [SerializeToJsonAs("banner")] public List<BannerQueueResponseElement>? banners;
    [SerializeToJsonAs("interstitial")] public List<InterstitialQueueResponseElement>? interstitials;
    [SerializeToJsonAs("rewarded")] public List<RewardedQueueResponseElement>? rewarded;
    /// <summary>
    /// The key is "video" although the field speaks of embedded squares; inside an asset collection
    /// the same key holds a single URL instead of a list.
    /// </summary>
    [SerializeToJsonAs("video")] public List<EmbeddedSquareQueueResponseElement>? embeddedSquares;
}

/// <summary>One creative of the queue; the asset collection depends on the unit.</summary>
public abstract class QueueResponseElement
{
    [SerializeToJsonAs("app_id")] public string? appId;
    [SerializeToJsonAs("app_store_product_page_id")] public string? appStoreProductPageId;
    [SerializeToJsonAs("alternative_click_url")] public string? alternativeClickUrl;
    [SerializeToJsonAs("app_name")] public string? appName;
    [SerializeToJsonAs("click_url")] public string? clickUrl;
    [SerializeToJsonAs("impression_url")] public string? impressionUrl;
    /// <summary>
    /// Filled from the key "app_type", not from a key named after the field.
    /// </summary>
    [SerializeToJsonAs("app_type")] public string? mediaType;
}

public class BannerQueueResponseElement : QueueResponseElement
{
    /// <summary>
    /// Declared in each subclass rather than in the base because the one key "assets" holds a
    /// differently shaped object for each unit.
    /// </summary>
    [SerializeToJsonAs("assets")] public BannerAssetCollection? assets;
}

public class InterstitialQueueResponseElement : QueueResponseElement
{
    [SerializeToJsonAs("assets")] public InterstitialAssetCollection? assets;
}

public class RewardedQueueResponseElement : QueueResponseElement
{
    [SerializeToJsonAs("assets")] public RewardedAssetCollection? assets;
}

public class EmbeddedSquareQueueResponseElement : QueueResponseElement
{
    [SerializeToJsonAs("assets")] public EmbeddedSquareAssetCollection? assets;
}

public class BannerAssetCollection
{
    [SerializeToJsonAs("standard")] public string? standardBannerUrl;
    [SerializeToJsonAs("ipad")] public string? ipadBannerUrl;
}

public class InterstitialAssetCollection
{
    [SerializeToJsonAs("html")] public string? htmlUrl;
    [SerializeToJsonAs("video")] public string? videoUrl;
}

public class RewardedAssetCollection
{
    [SerializeToJsonAs("html")] public string? htmlUrl;
    [SerializeToJsonAs("video")] public string? videoUrl;
}

public class EmbeddedSquareAssetCollection
{
    [SerializeToJsonAs("video")] public string? videoUrl;
}

/// <summary>What every event sent to the server carries.</summary>
public class PayloadBase
{
    /// <summary>
    /// The keys here are "tracking_idfa" and "tracking_idfv", while QueuePayload sends "idfa" and
    /// "idfv", so the two bodies can't share these fields.
    /// </summary>
    [SerializeToJsonAs("tracking_idfa")] public string idfa = VantleWaterfallSource.DefaultIdfa;
    [SerializeToJsonAs("tracking_idfv")] public string idfv = "";
    [SerializeToJsonAs("app_id")] public string appId = "";
}

/// <summary>The body of POST api/event: a creative was displayed.</summary>
public class EventPayload : PayloadBase
{
    [SerializeToJsonAs("event_type")] public string eventType = "display";
    /// <summary>
    /// The unit type travels as "placement_name".
    /// </summary>
    [SerializeToJsonAs("placement_name")] public string adUnitType = "";
    [SerializeToJsonAs("promoted_app_name")] public string promotedAppName = "";
    [SerializeToJsonAs("promoted_app_id")] public string promotedAppId = "";
    [SerializeToJsonAs("promoted_app_type")] public string promotedAppType = "";
    [SerializeToJsonAs("url")] public string clickTrackingUrl = "";
    [SerializeToJsonAs("asset")] public string assetUrl = "";
}

/// <summary>An ad-attribution signature request; declared for the protocol, never sent.</summary>
public class SignRequest
{
    [SerializeToJsonAs("promoted_app_id")] public string promotedAppId = "";
    [SerializeToJsonAs("source_app_id")] public string promotingAppId = "";
    [SerializeToJsonAs("ad_unit")] public string adUnit = "";
    [SerializeToJsonAs("api_version")] public string apiVersion = "2.1";
    /// <summary>
    /// Stays 0 unless set; a ushort holds 0 to 65535.
    /// </summary>
    [SerializeToJsonAs("fidelity_type")] public ushort fidelityType;
}

/// <summary>An ad-attribution signature; the connector only ever answers an empty one.</summary>
public class SignResponse : IAdSignature
{
    /// <summary>
    /// The answer's keys are "promoted_app" and "source_app", without the "_id" ending that
    /// SignRequest uses.
    /// </summary>
    [SerializeToJsonAs("promoted_app")] public string promotedAppId = "";
    [SerializeToJsonAs("source_app")] public string promotingAppId = "";
    /// <summary>
    /// This field, signature and timestamp have no explicit key, so renaming them may change the
    /// JSON, unlike the attributed fields.
    /// </summary>
    public string nonce = "";
    public string signature = "";
    [SerializeToJsonAs("campaign_id")] public ushort campaignId;
    public long timestamp;

    /// <summary>
    /// These properties expose the fields through IAdSignature and read them on each call, so a
    /// later change to a field shows at once.
    /// </summary>
    public string Signature => signature;
    public string Nonce => nonce;
    public long Timestamp => timestamp;
    public ushort CampaignId => campaignId;
    public string PromotedAppId => promotedAppId;
    public string PromotingAppId => promotingAppId;
}
