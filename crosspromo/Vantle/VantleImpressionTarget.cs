/*
 * Reports impressions of creatives that have no tracking URL of their own by posting an event to
 * the cross-promotion server. Initialize captures the app identifier and the consent service and,
 * where consent allows, starts a background fetch that fills the idfa field. ExecuteImpression
 * decides from the URL and the current consent whether this target takes the impression, builds
 * the payload from those fields and awaits SendAsync, which logs a failed request instead of
 * passing it on. Call Initialize before the first impression, since the payload's app identifier
 * comes from there.
 */
using Engine;
using Tessivar.Privacy;
using Tessivar.Serialization.Json;

namespace Tessivar.CrossPromo.Vantle;

/// <summary>
/// Reports to the cross-promotion server that a creative without an impression URL was displayed:
/// one POST of a "display" event, never retried, and handled whatever the server answers. Nothing
/// is sent while analytics consent is denied; the advertising identifier goes only with its consent.
/// Runs wherever the impression dispatch runs.
/// </summary>
public sealed class VantleImpressionTarget : IImpressionTarget
{
    public const string DefaultIdfa = VantleWaterfallSource.DefaultIdfa;

    /// <summary>
    /// Volatile because the fetch writes it on whatever thread it ends on while impressions read
    /// it. An impression that comes before the fetch is done carries DefaultIdfa.
    /// </summary>
    volatile string idfa = DefaultIdfa;
    string idfv = "";
    string appId = "";
    readonly HttpClient httpClient = CrossPromoHttp.Client;
    IConsentService? consentService;

    /// <summary>
    /// Targets are asked by descending priority, so one at 0 is asked before this one and may take
    /// the impression first.
    /// </summary>
    public int Priority => -10;

    public void Initialize()
    {
        _ = VantleConfigNode.Load();
        appId = AppInfo.Identifier;
        idfv = "";
        consentService = Core.GetService<IConsentService>();
        if (consentService is null)
        {
            Log.Warning("[vantle] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
            _ = RequestIdentifierAsync();
            return;
        }
        var status = consentService.GetConsentStatus(ConsentType.AdvertisingIdentifier);
        // Unknown and Denied fetch nothing here; a later grant arrives through the subscription
        // below.
        if (status == ConsentStatus.Granted) _ = RequestIdentifierAsync();
        else if (status is not (ConsentStatus.Unknown or ConsentStatus.Denied))
            Exceptions.Throw(new ArgumentOutOfRangeException(nameof(status), status, null));
        consentService.ConsentStatusChanged += OnConsentStatusChanged;
    }

    public void Deinitialize()
    {
        if (consentService is not null) consentService.ConsentStatusChanged -= OnConsentStatusChanged;
        consentService = null;
    }

    void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        // A withdrawn consent needs no step here, because ExecuteImpression asks for the current
        // status at each impression before it uses the identifier.
        if (type == ConsentType.AdvertisingIdentifier && status == ConsentStatus.Granted) _ = RequestIdentifierAsync();
    }

    async Task RequestIdentifierAsync()
    {
        // A null result means the fetch threw; the earlier value then stays in place.
        if (await VantleIdentifier.FetchAsync(reportMissingService: false).ConfigureAwait(false) is { } fetched) idfa = fetched;
    }

    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (!string.IsNullOrEmpty(adInfo.impressionTrackingUrl)) return false;
        // The local copy keeps both consent checks on the same object even if Deinitialize clears
        // the field in between.
        var consent = consentService;
        // Just Denied stops the event; an Unknown analytics status lets it go out. False leaves
        // the impression to the next target.
        if (consent is not null && consent.GetConsentStatus(ConsentType.Analytics) == ConsentStatus.Denied) return false;
        string placementName = adUnit switch
        {
            AdUnit.EmbeddedSquare => "default",
            AdUnit.Banner => "banner",
            AdUnit.Interstitial => "interstitial",
            AdUnit.Rewarded => "rewarded",
            _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, null),
        };
        bool mayTrack = consent is null || consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Granted;
        // The asset URL is taken from creationId, which VantleQueue fills with the URL of the
        // creative's content file. Null strings become empty ones.
        var payload = new EventPayload
        {
            idfa = mayTrack ? idfa : DefaultIdfa,
            idfv = idfv,
            appId = appId,
            adUnitType = placementName,
            promotedAppName = adInfo.promotedAppName ?? "",
            promotedAppId = adInfo.promotedAppId ?? "",
            promotedAppType = adInfo.promotedMediaType ?? "",
            clickTrackingUrl = adInfo.clickTrackingUrl ?? "",
            assetUrl = adInfo.creationId ?? "",
        };
        await SendAsync(payload).ConfigureAwait(false);
        return true;
    }

    async Task SendAsync(EventPayload payload)
    {
        var node = VantleConfigNode.Load();
        if (!VantleConfigNode.TryGetEndpoint(node.serviceUrl, "api/event", out var endpoint, out string problem))
        {
            Log.Warning(problem);
            return;
        }
        try
        {
            // No cancellation token is passed, so Deinitialize does not stop an event already
            // being sent.
            using var response = await CrossPromoHttp.SendAsync(httpClient, HttpMethod.Post, endpoint.AbsoluteUri, () => new JsonHttpContent(payload),
                followRedirects: false, node.RequestTimeout, CancellationToken.None).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return;
            // The server may echo the request, so the identifier is masked in its answer as well
            // as in the logged payload.
            string received = VantleIdentifier.MaskIn(await CrossPromoHttp.ReadBodyForLogAsync(response, CancellationToken.None).ConfigureAwait(false), payload.idfa);
            Log.ErrorFormat("[vantle] Impression event failed server-side.\nHttp code:{0}\nMessage:\n{1}\nPayload: {2}",
                (int)response.StatusCode, received, Redacted(payload));
        }
        catch (HttpRequestException ex)
        {
            Log.WarningFormat("[vantle] Failed to send impression event.\nException:{0}\nMessage:\n{1}", ex.Source, ex.Message);
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("[vantle] Impression event failed client-side.\nException:{0}\nMessage:\n{1}", ex.GetType(), ex.Message);
        }
    }

    /// <summary>The sent body for a log line, the advertising identifier masked.</summary>
    internal static string Redacted(EventPayload payload)
    {
        string shown = payload.idfa;
        try
        {
            payload.idfa = VantleIdentifier.Mask(shown);
            return Json.SerializeToString(payload);
        }
        finally
        {
            // Restored even when serialization throws, so the caller's payload keeps its real
            // identifier.
            payload.idfa = shown;
        }
    }
}
