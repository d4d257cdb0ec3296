using Platform;
using Platform.Java;

namespace Tessivar.CrossPromo;

/// <summary>
/// A click whose tracking URL redirects to the app store opens the store app directly: the click
/// URL is fetched without following redirects, a redirect's target (resolved against the request)
/// is opened, and a store web link becomes "market://details" with the link's query. Creatives with
/// an alternative URL are left to <see cref="DefaultClickTarget"/>. Any failure passes the click on.
/// </summary>
public sealed class RedirectAndOpenStoreClickTarget : IClickTarget
{
    /// <summary>The host of the app store's web pages; a deployment setting.</summary>
    public static string StoreWebHost { get; set; } = "play.google.com";

    static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    HttpClient? httpClient;

    public int Priority => 80;

    public void Initialize() => httpClient = CrossPromoHttp.Client;

    public void Deinitialize() { }

    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (!string.IsNullOrEmpty(adInfo.alternativeClickUrl) || string.IsNullOrEmpty(adInfo.clickTrackingUrl)) return false;
        try
        {
            string url = adInfo.clickTrackingUrl;
            string target;
            using (var response = await CrossPromoHttp.SendAsync(httpClient ?? CrossPromoHttp.Client, HttpMethod.Get, url, null, followRedirects: false, RequestTimeout, CancellationToken.None)
                       .ConfigureAwait(false))
            {
                // Any redirect counts: opening the click URL itself would fire its tracking a second time.
                target = CrossPromoHttp.IsRedirect(response.StatusCode) && response.Headers.Location is { } location
                    ? (location.IsAbsoluteUri ? location : new Uri(new Uri(url), location)).AbsoluteUri
                    : url;
            }
            if (Uri.TryCreate(target, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
                && CrossPromoUrls.IsStoreHost(uri.Host, StoreWebHost))
                target = "market://details" + uri.Query;
            return CrossPromoUrls.Open(target);
        }
        catch (Exception)
        {
            return false;
        }
    }
}

/// <summary>
/// The last click handler: opens the click URL, or, for a creative with an alternative URL, fires
/// the click URL as tracking and opens the alternative URL. A tracking request that fails after the
/// page was opened is only a warning: the click was handled.
/// </summary>
public sealed class DefaultClickTarget : IClickTarget
{
    static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    HttpClient? httpClient;

    public int Priority => -1000;

    public void Initialize() => httpClient = CrossPromoHttp.Client;

    public void Deinitialize() { }

    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (string.IsNullOrEmpty(adInfo.alternativeClickUrl))
            return !string.IsNullOrEmpty(adInfo.clickTrackingUrl) && CrossPromoUrls.Open(adInfo.clickTrackingUrl);

        Task<HttpResponseMessage>? tracking = null;
        if (!string.IsNullOrEmpty(adInfo.clickTrackingUrl))
            tracking = CrossPromoHttp.SendAsync(httpClient ?? CrossPromoHttp.Client, HttpMethod.Get, adInfo.clickTrackingUrl, null, followRedirects: true, RequestTimeout, CancellationToken.None);
        bool opened = CrossPromoUrls.Open(adInfo.alternativeClickUrl);
        if (tracking is not null)
        {
            try
            {
                using var response = await tracking.ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                Log.WarningFormat("[cp] The click tracking request failed after the click was opened.\n{0}", ex.Message);
            }
        }
        return opened;
    }
}

/// <summary>Reports an impression to the creative's own impression URL: up to three GETs, without pause.</summary>
public sealed class DefaultImpressionTarget : IImpressionTarget
{
    const int Attempts = 3;
    static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    readonly HttpClient httpClient = CrossPromoHttp.Client;

    public int Priority => 0;

    public void Initialize() { }

    public void Deinitialize() { }

    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (string.IsNullOrEmpty(adInfo.impressionTrackingUrl)) return false;
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            try
            {
                using var response = await CrossPromoHttp.SendAsync(httpClient ?? CrossPromoHttp.Client, HttpMethod.Get, adInfo.impressionTrackingUrl, null, followRedirects: true,
                    RequestTimeout, CancellationToken.None).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) return true;
            }
            catch (Exception ex) when (ex is not (HttpRequestException or TimeoutException))
            {
                Log.WarningFormat("[cp] Unexpected exception when sending impression.\n{0}", ex);
            }
            catch (Exception) { } // the request failed in the HTTP layer: only the attempt is reported
            Log.WarningFormat("[cp] Can't execute impression request on attempt {0} of 3.", attempt);
        }
        return false;
    }
}

/// <summary>
/// Keeps the module from promoting apps the user already has: an app with a launch intent is
/// installed. Asked from any thread, for every creative at every readiness check, so each answer is
/// kept for a second instead of crossing the Java bridge every frame.
/// </summary>
public sealed class LocalAdFilter : IAdFilter
{
    const long AnswerLifetimeMilliseconds = 1000;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (bool allowed, long at)> answers = new(StringComparer.Ordinal);

    public void Initialize() => answers.Clear();

    public void Deinitialize() => answers.Clear();

    public bool CanShowAd(AdFilterArgs args)
    {
        string package = args.bundleId ?? "";
        long now = Environment.TickCount64;
        if (answers.TryGetValue(package, out var known) && now - known.at < AnswerLifetimeMilliseconds) return known.allowed;
        bool allowed = !IsInstalled(package);
        answers[package] = (allowed, now);
        return allowed;
    }

    /// <summary>Any failure of the bridge counts as not installed, so the creative may show.</summary>
    static bool IsInstalled(string package)
    {
        try
        {
            using var player = new JavaClass(AndroidPlatform.PlayerClassName);
            using var activity = player.GetStatic<JavaObject>("currentActivity");
            using var packageManager = activity.Call<JavaObject>("getPackageManager");
            using var intent = packageManager.Call<JavaObject>("getLaunchIntentForPackage", package);
            return intent is not null;
        }
        catch (Exception)
        {
            return false;
        }
    }
}

/// <summary>A filter that allows every creative; the service never selects it.</summary>
public sealed class EditorAdFilter : IAdFilter
{
    public void Initialize() { }

    public void Deinitialize() { }

    public bool CanShowAd(AdFilterArgs args) => true;
}
