/*
 * Fetches this app's creatives from the cross-promotion server and hands them to the unit
 * controllers. Initialize stores the controller lookup, the configuration and a new cancellation
 * source; the consent status then decides whether the identifier is fetched first, the query goes
 * out without it, or the source waits for the consent event. QueryAsync builds the request,
 * SendWithRetryAsync gets the body, Process checks and converts it, and Deliver passes the lists
 * on. The token made in Initialize runs through these steps and is cancelled by Deinitialize.
 * VantleIdentifier reads the identifier and masks it for logs, also for the impression target.
 */
using System.Net;
using Tessivar.AdvertisingId;
using Tessivar.Metadata;
using Tessivar.Privacy;
using Tessivar.Serialization.Json;
using Tessivar.Utility;

namespace Tessivar.CrossPromo.Vantle;

/// <summary>
/// Asks the cross-promotion server once per run for this app's queue of creatives, as soon as the
/// advertising-identifier consent is known, and hands each unit its creatives. Transport failures
/// and server errors are retried twice, 3 s apart; a bad request is not. The answer is size-capped
/// and depth-checked before it is parsed, and refused when it names another app. Requests run on
/// the HTTP client's tasks; the creatives reach the controllers on the main thread. Everything is
/// logged and nothing reaches the caller; an answer that arrives after <see cref="Deinitialize"/>
/// is dropped.
/// </summary>
public sealed class VantleWaterfallSource : IWaterfallsSource
{
    /// <summary>
    /// Stands for "no identifier": it is sent when consent is denied or the platform gives none,
    /// and the masking methods leave it readable.
    /// </summary>
    public const string DefaultIdfa = "00000000-0000-0000-0000-000000000000";
    /// <summary>
    /// Counts the first try too: 3 attempts have 2 waits between them, so RetryDelay adds at most 2
    /// x 3 = 6 seconds to the time of the requests themselves.
    /// </summary>
    public const int MaxAttempts = 3;
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(3);

    /// <summary>The clock of the retry waits; tests make them instant.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    VantleConfigNode? configNode;
    string idfa = DefaultIdfa;
    string idfv = "";
    string appId = "";
    readonly HttpClient client = CrossPromoHttp.Client;
    /// <summary>
    /// The cancellation source of the current run; null before Initialize and after Deinitialize,
    /// which the consent handler takes as "not running".
    /// </summary>
    CancellationTokenSource? running;
    IConsentService? consentService;
    /// <summary>
    /// 0 until the consent event brings a known status, then 1. It is changed through
    /// Interlocked.Exchange so that a single caller gets to start the query.
    /// </summary>
    int consentAnswered;

    public Func<AdUnit, IAdUnitController>? GetAdController { get; private set; }

    /// <summary>
    /// The fields are filled before consent is acted on, because the query reads them and may start
    /// within this call. The work itself is not awaited, so its result shows only in the log and in
    /// the controllers.
    /// </summary>
    public void Initialize(Func<AdUnit, IAdUnitController> getAdController)
    {
        GetAdController = getAdController;
        var node = configNode = VantleConfigNode.Load();
        appId = Core.GetService<IApplicationMetadataService>()?.StoreApplicationIdentifier ?? "";
        idfv = "";
        Log.Info("Initializing VANTLE waterfall source");
        // A second Initialize cancels the run before it, so an older answer cannot be delivered
        // beside the new one.
        running?.Cancel();
        var run = running = new CancellationTokenSource();

        // Checked before consent is looked at, so an idle configuration neither fetches the
        // identifier nor subscribes to the consent event. The endpoint itself is discarded here;
        // QueryAsync builds it again from the same node.
        if (!VantleConfigNode.TryGetEndpoint(node.serviceUrl, "api/queue", out _, out string problem))
        {
            Log.Warning(problem);
            return;
        }
        consentService = Core.GetService<IConsentService>();
        if (consentService is null)
        {
            Log.Warning("[vantle] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
            _ = FetchIdentifierAndQueryAsync(run.Token);
            return;
        }
        Act(consentService.GetConsentStatus(ConsentType.AdvertisingIdentifier), run.Token);
    }

    /// <summary>
    /// Clearing the fields does not upset a query in progress: QueryAsync works on its own
    /// reference to the node, and Deliver checks the token before it asks for a controller.
    /// </summary>
    public void Deinitialize()
    {
        // A request still on its way ends here, and an answer already read is dropped.
        running?.Cancel();
        running = null;
        if (consentService is not null) consentService.ConsentStatusChanged -= OnConsentStatusChanged;
        consentService = null;
        GetAdController = null;
        configNode = null;
    }

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        Task.FromResult<IAdSignature>(new SignResponse());

    // ---- Consent ----------------------------------------------------------------------------

    void Act(ConsentStatus status, CancellationToken token)
    {
        // Reached from Initialize with the status at that moment, and from the consent handler
        // with the first known one. The handler filters out Unknown, so the subscription is made
        // only on the way from Initialize.
        switch (status)
        {
            case ConsentStatus.Unknown:
                consentService!.ConsentStatusChanged += OnConsentStatusChanged;
                break;
            case ConsentStatus.Granted:
                _ = FetchIdentifierAndQueryAsync(token);
                break;
            case ConsentStatus.Denied:
                // Resets the field in case an earlier run stored a real identifier. Denied consent
                // still gets creatives; the request just carries no identifier.
                idfa = DefaultIdfa;
                _ = QueryAsync(token);
                break;
            default:
                Exceptions.Throw(new ArgumentOutOfRangeException(nameof(status), status, null));
                break;
        }
    }

    /// <summary>The first known advertising-identifier status starts the query, once, whichever thread announces it.</summary>
    void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        // These events return before the flag is touched, so they don't use up the single start.
        // For example, an Analytics grant is ignored here, and a later Denied for the advertising
        // identifier still starts the query.
        if (type != ConsentType.AdvertisingIdentifier || status == ConsentStatus.Unknown) return;
        // Exchange returns the previous value: the first caller gets 0 and goes on, a later one
        // gets 1 and leaves. Unsubscribing alone would not do, since a second thread may already
        // be inside this handler.
        if (Interlocked.Exchange(ref consentAnswered, 1) != 0) return;
        var consent = consentService;
        if (consent is not null) consent.ConsentStatusChanged -= OnConsentStatusChanged;
        // Deinitialize may have run meanwhile; with no current run the status is dropped.
        if (running is { } run) Act(status, run.Token);
    }

    async Task FetchIdentifierAndQueryAsync(CancellationToken token)
    {
        var fetched = await VantleIdentifier.FetchAsync(reportMissingService: true).ConfigureAwait(false);
        if (fetched is null) return; // the fetch threw: logged, and no query in this run
        // Stored before the query starts, because QueryAsync reads the field when it builds the
        // payload. DefaultIdfa is a normal result here and the query goes out with it.
        idfa = fetched;
        await QueryAsync(token).ConfigureAwait(false);
    }

    // ---- Query ------------------------------------------------------------------------------

    async Task QueryAsync(CancellationToken token)
    {
        // One reference serves the whole query, so the units asked for and the units read from the
        // answer follow the same settings, even if Deinitialize clears the field.
        var node = configNode;
        if (node is null || token.IsCancellationRequested) return;
        // Process compares the answer's app id with this one, so a query without it could not be
        // matched to this app.
        if (string.IsNullOrEmpty(appId))
        {
            Log.Warning("[vantle] App Id is not set in Vantle Config Node. Won't query service for ads.");
            return;
        }
        var payload = new QueuePayload
        {
            idfa = idfa,
            idfv = idfv,
            appId = appId,
            regionCode = SystemLocaleProvider.RegionInfo.TwoLetterISORegionName,
            deviceLanguage = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName,
        };
        // These are the names the request uses for the units. The embedded square is "video" here,
        // while the impression event calls it "default".
        if (node.queryForBanners) payload.adUnits.Add("banner");
        if (node.queryForEmbeddedSquare) payload.adUnits.Add("video");
        if (node.queryForInterstitials) payload.adUnits.Add("interstitial");
        if (node.queryForRewarded) payload.adUnits.Add("rewarded");
        if (payload.adUnits.Count == 0)
        {
            Log.Warning("[vantle] There's no ad unit for which 'Use' is marked as 'true' in the Vantle Config Node. Won't query service for ads.");
            return;
        }
        if (!VantleConfigNode.TryGetEndpoint(node.serviceUrl, "api/queue", out var endpoint, out string problem))
        {
            Log.Warning(problem);
            return;
        }
        // The callers discard the task, so exceptions from sending, parsing and converting have to
        // end here to be logged at all.
        try
        {
            string? body = await SendWithRetryAsync(endpoint, payload, node.RequestTimeout, token).ConfigureAwait(false);
            if (body is not null) Process(body, node, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped: nothing more to do.
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("[vantle] Exception during communication with server.\n{0}", ex);
        }
    }

    /// <summary>The body of a successful answer with content, or null when there is nothing to process (all logged).</summary>
    async Task<string?> SendWithRetryAsync(Uri endpoint, QueuePayload payload, TimeSpan timeout, CancellationToken token)
    {
        string url = endpoint.AbsoluteUri;
        // A bad request, an empty answer or a success ends the loop. Another status, a redirect
        // included, counts as a failed attempt: 503, 503, 200 gives two warnings with a 3 second
        // wait after each, then the body.
        for (int attempt = 1; attempt <= MaxAttempts; attempt++)
        {
            Log.InfoFormat("Querying {0} on attempt {1} of {2}", url, attempt, MaxAttempts);
            int code;
            try
            {
                using var response = await CrossPromoHttp.SendAsync(client, HttpMethod.Post, url, () => new JsonHttpContent(payload),
                    followRedirects: false, timeout, token).ConfigureAwait(false);
                code = (int)response.StatusCode;
                // A retry would send the same payload again, so this answer is final.
                if (response.StatusCode == HttpStatusCode.BadRequest)
                {
                    // A server may echo what it got: the identifier is masked there too.
                    string received = VantleIdentifier.MaskIn(await CrossPromoHttp.ReadBodyForLogAsync(response, token).ConfigureAwait(false), payload.idfa);
                    Log.Error("[vantle] Bad Request. No retry attempts will be made.\nRequest sent:" + Redacted(payload) + "\nResponse received:" + received);
                    return null;
                }
                // Has to come before the success test: 204 is a success code too, and its empty
                // body would otherwise go on to Process and be reported as a null body.
                if (response.StatusCode == HttpStatusCode.NoContent)
                {
                    Log.Info("[vantle] queue request was successful, but no content is available for this app.");
                    return null;
                }
                if (response.IsSuccessStatusCode)
                {
                    try
                    {
                        // Awaited inside the try so that the response is still open while it is
                        // read. An oversized body is final, but a connection that breaks during
                        // the read reaches the outer catch and is retried.
                        return await CrossPromoHttp.ReadBodyAsync(response, CrossPromoHttp.MaxBodyBytes, token).ConfigureAwait(false);
                    }
                    catch (ResponseTooLargeException)
                    {
                        Log.ErrorFormat("[vantle] The queue response is larger than {0} bytes; it is refused.", CrossPromoHttp.MaxBodyBytes);
                        return null;
                    }
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TimeoutException or IOException && !token.IsCancellationRequested)
            {
                // No answer (or a broken one): a transport failure, retried like a server error.
                code = 0;
            }
            Log.WarningFormat("[vantle] Could not fetch data from server on attempt {0} of {1}. Http return code: {2}. Waiting {3} seconds to retry.",
                attempt, MaxAttempts, code, (int)RetryDelay.TotalSeconds);
            // Leaves before the delay, as no attempt would follow it.
            if (attempt == MaxAttempts) break;
            // Cancelling the token ends the wait at once with an OperationCanceledException, which
            // QueryAsync swallows as a normal stop.
            await Task.Delay(RetryDelay, Clock, token).ConfigureAwait(false);
        }
        Log.ErrorFormat("[vantle] Could not fetch queue data after {0} failed attempts.", MaxAttempts);
        return null;
    }

    void Process(string body, VantleConfigNode node, CancellationToken token)
    {
        // Looks at the raw text first, so the parser never gets an answer that nests too deep. A
        // body of "null" or "[1]" has a root other than an opening brace and stops here as
        // NotAnObject.
        switch (VantleQueue.Inspect(body))
        {
            case VantleQueue.Shape.TooDeep:
                Log.ErrorFormat("[vantle] The queue response nests deeper than {0} levels; it is refused.", VantleQueue.MaxDepth);
                return;
            case VantleQueue.Shape.NotAnObject:
                Log.Warning("[vantle] Queue response was successful, but the response body is null!");
                return;
        }
        // Inspect does not check that brackets are closed, so a cut-off answer such as "{" passes
        // it and throws here; QueryAsync logs that.
        var response = VantleQueue.Parse(body);
        if (response is null)
        {
            Log.Warning("[vantle] Queue response was successful, but the response body is null!");
            return;
        }
        if (response.appId != appId)
        {
            // Creatives meant for another app are never shown here.
            Log.WarningFormat("[vantle] Queue response has a different app id than queried!. Queried: `{0}` Got: `{1}`", appId, response.appId);
            return;
        }
        var units = response.queueAdUnits;
        // Collected first and handed over in one main-thread call. A unit with an empty queue is
        // not added, so its controller keeps what it has; a unit whose creatives were all skipped
        // in conversion is added with an empty list, which replaces them.
        var deliveries = new List<(AdUnit unit, List<WaterfallEntry> entries)>();
        if (node.queryForBanners)
        {
            // A supported width above 700 selects the large banner file: 728 takes it, while 700
            // still takes the standard one.
            if (units?.banners is { Count: > 0 } banners)
                deliveries.Add((AdUnit.Banner, VantleQueue.ConvertBanners(banners, node.bannerHtmlContainer, BannerController.GetSupportedBannerSize().X > 700)));
            else Log.Warning("[vantle] Response for banners was successful, but the queue is empty!");
        }
        if (node.queryForEmbeddedSquare)
        {
            if (units?.embeddedSquares is { Count: > 0 } squares) deliveries.Add((AdUnit.EmbeddedSquare, VantleQueue.ConvertEmbeddedSquares(squares)));
            else Log.Warning("[vantle] Response for embedded squares was successful, but the queue is empty!");
        }
        if (node.queryForInterstitials)
        {
            if (units?.interstitials is { Count: > 0 } interstitials) deliveries.Add((AdUnit.Interstitial, VantleQueue.ConvertInterstitials(interstitials)));
            else Log.Warning("[vantle] Response for interstitials was successful, but the queue is empty!");
        }
        if (node.queryForRewarded)
        {
            if (units?.rewarded is { Count: > 0 } rewarded) deliveries.Add((AdUnit.Rewarded, VantleQueue.ConvertRewarded(rewarded)));
            else Log.Warning("[vantle] Response for rewarded was successful, but the queue is empty!");
        }
        if (deliveries.Count == 0) return;
        // The controllers and the asset service are main-thread objects.
        ThreadUtility.ExecuteOnMainThread(() => Deliver(deliveries, token));
    }

    void Deliver(List<(AdUnit unit, List<WaterfallEntry> entries)> deliveries, CancellationToken token)
    {
        // Checked again because Deinitialize may have run between the queuing of this call and its
        // turn on the main thread.
        if (token.IsCancellationRequested) return;
        foreach (var (unit, entries) in deliveries)
        {
            IAdUnitController? controller = null;
            // An ArgumentException from the lookup is treated as "no controller for this unit" and
            // ends in the error below; other exceptions pass through.
            try { controller = GetAdController?.Invoke(unit); }
            catch (Exception ex) when (ex is ArgumentException) { }
            if (controller is null)
            {
                Log.Error("[vantle] Could not communicate with Ad Controller to set waterfalls data");
                // Ends the whole delivery: if the interstitial controller is missing, banners have
                // already been set and rewarded creatives are not.
                return;
            }
            controller.SetWaterfallsData(entries);
        }
    }

    /// <summary>The sent body for a log line: the advertising identifier never appears in it.</summary>
    internal static string Redacted(QueuePayload payload) => Json.SerializeToString(new QueuePayload
    {
        idfa = VantleIdentifier.Mask(payload.idfa),
        idfv = payload.idfv,
        appId = payload.appId,
        regionCode = payload.regionCode,
        deviceLanguage = payload.deviceLanguage,
        adUnits = payload.adUnits,
    });
}

/// <summary>The advertising identifier as the connector reads it, and how it may appear in a log.</summary>
internal static class VantleIdentifier
{
    /// <summary>
    /// The identifier, or all zeros when the platform has none (logged as the server connector logs
    /// it); null when the fetch threw (logged as an error).
    /// </summary>
    public static async Task<string?> FetchAsync(bool reportMissingService)
    {
        var service = Core.GetService<IAdvertisingIdService>();
        if (service is null)
        {
            // The waterfall source passes true and the impression target false, so a missing
            // service is reported by the source alone.
            if (reportMissingService)
                Log.Warning("[vantle] Advertisements service is not available in the project, and the advertising identifier can't be fetched");
            return VantleWaterfallSource.DefaultIdfa;
        }
        try
        {
            var info = await service.GetAdvertisingIdInfoAsync().ConfigureAwait(false);
            // Support is checked before the error text, and both before the identifier, so Id is
            // used only from a supported answer without an error.
            if (!info.IsSupported)
            {
                Log.Info("[vantle] This platform does not support advertising identifier.");
                return VantleWaterfallSource.DefaultIdfa;
            }
            if (!string.IsNullOrEmpty(info.ErrorMessage))
            {
                Log.Error("[vantle] There was an error fetching advertising identifier " + info.ErrorMessage);
                return VantleWaterfallSource.DefaultIdfa;
            }
            return string.IsNullOrEmpty(info.Id) ? VantleWaterfallSource.DefaultIdfa : info.Id;
        }
        catch (Exception ex)
        {
            Log.Error("[vantle] Error fetching Advertising Identifier. " + ex.Message);
            // Null is kept apart from DefaultIdfa because the callers act on it: the waterfall
            // source sends no query, and the impression target keeps the value it had.
            return null;
        }
    }

    /// <summary>The text with every occurrence of the identifier masked.</summary>
    public static string MaskIn(string text, string? id) =>
        string.IsNullOrEmpty(id) || id == VantleWaterfallSource.DefaultIdfa ? text : text.Replace(id, Mask(id), StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Null gives an empty string, and DefaultIdfa comes back unchanged, so a log shows when no
    /// real identifier was sent. MaskIn sorts out the same cases before it calls Replace, which
    /// throws on an empty search string.
    /// </summary>
    public static string Mask(string? id) =>
        string.IsNullOrEmpty(id) || id == VantleWaterfallSource.DefaultIdfa ? id ?? "" : "(redacted)";
}
