using Engine;
using Tessivar.Config;

namespace Tessivar.CrossPromo.Vantle;

/// <summary>
/// The node "CrossPromo.Vantle": the cross-promotion server, the page that hosts banner creatives
/// and which units to ask for. An empty server address keeps cross-promotion idle.
/// </summary>
public class VantleConfigNode : ConfigNode, IVersionedConfigNode
{
    public const string NodeKey = "CrossPromo.Vantle";
    public const double DefaultRequestTimeoutSeconds = 10;

    /// <summary>The server's https base address; a deployment setting.</summary>
    public static string DefaultServiceUrl { get; set; } = "https://crosspromo.muddy-roads.example.org/";

    /// <summary>The plain-http address older nodes carry; <see cref="UpgradeVersion"/> replaces it.</summary>
    public static string FormerServiceUrl { get; set; } = "http://crosspromo.muddy-roads.example.org/";

    /// <summary>The page that hosts banner creatives; a deployment setting.</summary>
    public static string DefaultBannerHtmlContainer { get; set; } = "https://crosspromo.muddy-roads.example.org/banner.html";

    public string serviceUrl = DefaultServiceUrl;
    [Obsolete("This field is no longer used. Use value from Application Metadata instead.")]
    public string appStoreId = "";
    /// <summary>Read by nothing on the device.</summary>
    public bool useDifferentAppIdInEditor;
    /// <summary>Read by nothing on the device.</summary>
    public string applicationIdentifier = "";
    /// <summary>Read by nothing on the device; a dummy identifier, no secret.</summary>
    public string editorIdfa = "11122233-0000-0000-0000-000000000000";
    public string bannerHtmlContainer = DefaultBannerHtmlContainer;
    public bool queryForBanners = true;
    public bool queryForEmbeddedSquare = true;
    public bool queryForInterstitials = true;
    public bool queryForRewarded = true;
    /// <summary>Seconds a request to the server may take before it counts as failed.</summary>
    public double requestTimeoutSeconds = DefaultRequestTimeoutSeconds;

    public override string Key => NodeKey;

    /// <summary>The node as configured, its former server address upgraded.</summary>
    public static VantleConfigNode Load()
    {
        var node = Core.Config?.GetDeserializedPropertyTree<VantleConfigNode>(NodeKey) ?? new VantleConfigNode();
        node.UpgradeVersion();
        return node;
    }

    /// <summary>Replaces the former plain-http server address by the https default; true when it did.</summary>
    public bool UpgradeVersion()
    {
        if (FormerServiceUrl.Length == 0 || serviceUrl != FormerServiceUrl) return false;
        serviceUrl = DefaultServiceUrl;
        return true;
    }

    void IVersionedConfigNode.UpgradeVersion() => UpgradeVersion();

    /// <summary>The request time-out; a value that is not a positive number gives the default.</summary>
    public TimeSpan RequestTimeout =>
        TimeSpan.FromSeconds(requestTimeoutSeconds > 0 && requestTimeoutSeconds < 3600 ? requestTimeoutSeconds : DefaultRequestTimeoutSeconds);

    /// <summary>
    /// The server address with its path replaced by <paramref name="path"/> ("https://h/x/" gives
    /// "https://h/api/queue"). The address must be https (plain http only to this machine): the
    /// requests carry the advertising identifier. False with the reason otherwise.
    /// </summary>
    public static bool TryGetEndpoint(string? serviceUrl, string path, out Uri endpoint, out string problem)
    {
        endpoint = null!;
        if (string.IsNullOrWhiteSpace(serviceUrl))
        {
            problem = "[vantle] No server address is set in the Vantle Config Node. Cross-promotion stays idle.";
            return false;
        }
        if (!UrlPolicy.IsAllowedServer(serviceUrl.Trim(), out string why))
        {
            problem = $"[vantle] The server address {UrlPolicy.Redact(serviceUrl)} is refused ({why}). Cross-promotion stays idle.";
            return false;
        }
        endpoint = new UriBuilder(serviceUrl.Trim()) { Path = path }.Uri;
        problem = "";
        return true;
    }
}
