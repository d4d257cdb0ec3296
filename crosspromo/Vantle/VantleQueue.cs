using Engine;
using Tessivar.Serialization.Json;

namespace Tessivar.CrossPromo.Vantle;

/// <summary>
/// Reading the server's queue answer: a quick look at its shape before it is parsed (the server is
/// outside input: a deep nesting is refused before the parser recurses into it), and the
/// conversion of each unit's list into the creatives its controller takes. A creative with a
/// missing asset or a URL the policy refuses is skipped with a warning; the others go on. Pure and
/// thread-safe.
/// </summary>
internal static class VantleQueue
{
    /// <summary>The answer nests four levels; anything much deeper is not an honest answer.</summary>
    public const int MaxDepth = 32;

    public enum Shape { Object, NotAnObject, TooDeep }

    /// <summary>The root's kind and whether the nesting stays within <see cref="MaxDepth"/>, strings skipped.</summary>
    public static Shape Inspect(string text)
    {
        int depth = 0;
        bool inString = false, escaped = false;
        char root = '\0';
        foreach (char c in text)
        {
            if (root == '\0')
            {
                if (char.IsWhiteSpace(c) || c == '\uFEFF') continue;
                root = c;
            }
            if (inString)
            {
                if (escaped) escaped = false;
                else if (c == '\\') escaped = true;
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                case '{' or '[':
                    if (++depth > MaxDepth) return Shape.TooDeep;
                    break;
                case '}' or ']': depth--; break;
            }
        }
        return root == '{' ? Shape.Object : Shape.NotAnObject;
    }

    /// <summary>The answer as typed data; type entries in the text are ignored. Malformed text throws.</summary>
    public static QueueResponse? Parse(string text) =>
        Json.DeserializeFromString<QueueResponse>(text, DeserializationArgs.ForNetworkPayload());

    public static List<WaterfallEntry> ConvertBanners(IEnumerable<BannerQueueResponseElement?> elements, string bannerHtmlContainer, bool useLargeBanner)
    {
        if (!IsAllowedServer(bannerHtmlContainer))
        {
            Log.WarningFormat("[vantle] The banner page {0} is refused: it must be https. Banners are skipped.", UrlPolicy.Redact(bannerHtmlContainer));
            return new List<WaterfallEntry>();
        }
        return Convert("banner", elements, e => e.assets is { } a
            ? (bannerHtmlContainer, useLargeBanner ? a.ipadBannerUrl : a.standardBannerUrl)
            : null);
    }

    public static List<WaterfallEntry> ConvertEmbeddedSquares(IEnumerable<EmbeddedSquareQueueResponseElement?> elements) =>
        Convert("embedded square", elements, e => e.assets is { } a ? ("", a.videoUrl) : null);

    public static List<WaterfallEntry> ConvertInterstitials(IEnumerable<InterstitialQueueResponseElement?> elements) =>
        Convert("interstitial", elements, e => e.assets is { } a ? (a.htmlUrl, a.videoUrl) : null);

    public static List<WaterfallEntry> ConvertRewarded(IEnumerable<RewardedQueueResponseElement?> elements) =>
        Convert("rewarded", elements, e => e.assets is { } a ? (a.htmlUrl, a.videoUrl) : null);

    /// <param name="files">The host page and content file of an element; null when it has no assets.</param>
    static List<WaterfallEntry> Convert<T>(string unitName, IEnumerable<T?> elements, Func<T, (string? host, string? content)?> files)
        where T : QueueResponseElement
    {
        var entries = new List<WaterfallEntry>();
        foreach (var element in elements)
        {
            if (element is null) continue;
            string? problem = null;
            var assets = files(element);
            string host = assets?.host ?? "", content = assets?.content ?? "";
            if (assets is null) problem = "it has no assets";
            else if (content.Length == 0) problem = "it has no content file";
            else problem = Refused("content file", content) ?? Refused("host page", host)
                           ?? Refused("click URL", element.clickUrl) ?? Refused("impression URL", element.impressionUrl)
                           ?? RefusedToOpen(element.alternativeClickUrl);
            if (problem is not null)
            {
                Log.WarningFormat("[vantle] A {0} creative of `{1}` is skipped: {2}.", unitName, element.appId, problem);
                continue;
            }
            entries.Add(new WaterfallEntry
            {
                internalId = element.appId ?? "",
                targetPlacement = "default",
                hostAssetUrl = host,
                contentAssetsUrl = new Dictionary<string, string> { ["video"] = content },
                impressionUrl = element.impressionUrl ?? "",
                clickUrl = element.clickUrl ?? "",
                displayName = element.appName ?? "",
                creationId = content,
                mediaType = element.mediaType ?? "",
                appStoreProductPageId = element.appStoreProductPageId ?? "",
                alternativeClickUrl = element.alternativeClickUrl ?? "",
            });
        }
        return entries;
    }

    static bool IsAllowedServer(string? url) => UrlPolicy.IsAllowedServer(url ?? "", out _);

    static string? Refused(string what, string? url) =>
        string.IsNullOrEmpty(url) || IsAllowedServer(url) ? null : $"its {what} {UrlPolicy.Redact(url)} is not https";

    /// <summary>The alternative URL is opened for the player: https (http to this machine) or a store link.</summary>
    static string? RefusedToOpen(string? url) =>
        string.IsNullOrEmpty(url) || IsAllowedServer(url) || (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == "market")
            ? null
            : $"its alternative click URL {UrlPolicy.Redact(url)} cannot be opened";
}
