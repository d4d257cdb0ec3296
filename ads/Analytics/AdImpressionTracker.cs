using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Platform;
using Tessivar;

namespace Orvalla.Pelora;

/// <summary>
/// Keeps a saved queue of paid-impression records and posts them one by one to the publisher's
/// impression endpoint, backing off between failed attempts; it also adds up the lifetime ad
/// revenue and sends the revenue-floor events. The endpoint's scheme and host come from the
/// property list's "impression_endpoint" (https, or http to this machine for tests); without one
/// nothing is queued or sent. Main thread. Child "AdImpressionTracker" of the provider object.
/// </summary>
public sealed class AdImpressionTracker : Component
{
    public const string ServerVersion = "v1";
    public const string QueueKey = "MP_IMP_LIST";
    public const string LifetimeRevenueKey = "PL_LIFETIME_REVENUE";
    public const string EndpointKey = "impression_endpoint";

    /// <summary>The newest records kept when the endpoint is unreachable for long.</summary>
    public const int MaxQueuedRecords = 1000;

    /// <summary>The longest wait between two attempts, in seconds of game time; retries never stop.</summary>
    public const float MaxBackoffSeconds = 300f;

    static readonly double[] RevenueFloors = { 0.1, 0.2, 0.3, 0.4, 0.5, 1, 2 };

    readonly List<Dictionary<string, object?>> impressionList = new();
    string? endpointBase;
    float failCount;
    bool impressionSending;
    int actualFloor;
    double lifetimeRevenue;

    public IReadOnlyList<IReadOnlyDictionary<string, object?>> Queue => impressionList;
    public double LifetimeRevenue => lifetimeRevenue;
    public bool IsSending => impressionSending;
    /// <summary>"scheme://host[:port]" of the endpoint, or null when sending is off.</summary>
    public string? EndpointBase => endpointBase;

    public void Initialize()
    {
        endpointBase = ReadEndpoint(PLSDK.GetLocalParameter(EndpointKey));
        lifetimeRevenue = double.TryParse(Prefs.GetString(LifetimeRevenueKey, ""), NumberStyles.Any, CultureInfo.InvariantCulture, out double stored)
                          && double.IsFinite(stored)
            ? stored
            : 0;
        impressionList.Clear();
        impressionList.AddRange(DeserializeImpressions(Prefs.GetString(QueueKey, "")));
        StartSending();
    }

    /// <summary>Queues one impression of the mediation library's data, with our own fields set, and counts its revenue.</summary>
    public void TrackImpression(IDictionary<string, object?>? impressionDict, string adMediation, double? revenue)
    {
        if (impressionDict is null) return;
        if (revenue is double r && double.IsFinite(r))
        {
            lifetimeRevenue += r;
            PassFloors();
        }
        if (endpointBase is null) return;
        var record = new Dictionary<string, object?>(impressionDict, StringComparer.Ordinal)
        {
            ["ad_mediation"] = adMediation,
            ["app_id"] = PLSDK.GetLocalParameter("appId"),
            // Only an attribution SDK that analytics consent let start has an id to give.
            ["appsflyer_id"] = PLSDK.Instance?.AttributionProvider is not null ? AttributionClient.GetAppsFlyerId() : "",
            ["server_version"] = ServerVersion,
            ["event_timestamp"] = UnixSeconds(),
        };
        impressionList.Add(record);
        // An endpoint that is down for days must not grow the saved queue without bound.
        if (impressionList.Count > MaxQueuedRecords) impressionList.RemoveRange(0, impressionList.Count - MaxQueuedRecords);
        StoreQueue();
        StartSending();
    }

    void PassFloors()
    {
        ConversionReporter.Instance?.UpdateConversionValue((float)lifetimeRevenue);
        var analytics = global::Core.GetService<Tessivar.Firebase.IFirebaseService>();
        while (actualFloor < RevenueFloors.Length && lifetimeRevenue > RevenueFloors[actualFloor])
        {
            double floor = RevenueFloors[actualFloor++];
            analytics?.LogEventOnce("ad_revenue_over_" + floor.ToString(CultureInfo.InvariantCulture).Replace('.', '_'));
        }
        Prefs.SetString(LifetimeRevenueKey, lifetimeRevenue.ToString("R", CultureInfo.InvariantCulture));
    }

    void StartSending()
    {
        if (impressionSending || endpointBase is null || impressionList.Count == 0 || !IsActiveAndEnabled) return;
        StartRoutine(SendImpressions());
    }

    IEnumerator SendImpressions()
    {
        impressionSending = true;
        while (impressionList.Count > 0 && endpointBase is not null)
        {
            var record = impressionList[0];
            record["request_timestamp"] = UnixSeconds();
            byte[] body = Encoding.UTF8.GetBytes(EngineJson.Write(record));
            string path = string.Equals(record.GetValueOrDefault("ad_mediation") as string, "MoPub", StringComparison.Ordinal)
                ? "/send-data/" : "/send-data/ironsource/";
            using var call = WebCall.Post(endpointBase + path + ServerVersion, body, "application/json");
            yield return call.SendAsync();

            if (IsRetryable(call))
            {
                failCount++;
                float wait = BackoffSeconds(failCount);
                Log.Warning($"AdImpressionTracker :: SendingImpressionData :: {Describe(call)}; retrying in {wait.ToString(CultureInfo.InvariantCulture)} s");
                yield return Wait.Seconds(wait);
                continue;
            }

            failCount = 0;
            if (call.ResponseCode is >= 200 and < 300) ReadAnswer(call.Text);
            else Log.Error($"AdImpressionTracker :: SendingImpressionData :: Rejected :: {Describe(call)}; the record is dropped");
            // Removed only now, and saved at once, so a crash cannot post the record twice.
            if (impressionList.Count > 0 && ReferenceEquals(impressionList[0], record)) impressionList.RemoveAt(0);
            StoreQueue();
        }
        impressionSending = false;
    }

    /// <summary>The wait after the n-th failure in a row: n³ seconds, up to the ceiling.</summary>
    internal static float BackoffSeconds(float failures) => MathF.Min(failures * failures * failures, MaxBackoffSeconds);

    /// <summary>Network errors, time-outs, throttling and server errors are worth another try; any other answer never will be.</summary>
    static bool IsRetryable(WebCall call) =>
        call.ResponseCode == 0 || call.ResponseCode == 408 || call.ResponseCode == 429 || call.ResponseCode >= 500;

    static string Describe(WebCall call) =>
        call.ResponseCode == 0 ? "no answer (" + call.Error + ")" : "HTTP " + call.ResponseCode.ToString(CultureInfo.InvariantCulture);

    static void ReadAnswer(string text)
    {
        Dictionary<string, object?>? answer;
        try { answer = EngineJson.Parse(text) as Dictionary<string, object?>; }
        catch (FormatException ex)
        {
            Log.Error("AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response :: " + ex.Message);
            return;
        }
        if (answer is null)
        {
            Log.Error("AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response :: the answer is not a JSON object");
            return;
        }
        if (string.Equals(answer.GetValueOrDefault("status") as string, "ok", StringComparison.Ordinal))
            Log.Info("AdImpressionTracker :: SendingImpressionData :: OK");
        else
            Log.Error("AdImpressionTracker :: SendingImpressionData :: Server Error :: " + (answer.GetValueOrDefault("message") as string ?? ""));
    }

    void StoreQueue()
    {
        if (impressionList.Count == 0) Prefs.DeleteKey(QueueKey);
        else Prefs.SetString(QueueKey, EngineJson.Write(impressionList));
        Prefs.Save();
    }

    static List<Dictionary<string, object?>> DeserializeImpressions(string text)
    {
        var list = new List<Dictionary<string, object?>>();
        if (text.Length == 0) return list;
        try
        {
            if (EngineJson.Parse(text) is not List<object?> items) throw new FormatException("the saved value is not a JSON array");
            foreach (var item in items)
                if (item is Dictionary<string, object?> record) list.Add(record);
        }
        catch (FormatException ex)
        {
            Log.Error("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list :: " + ex.Message);
            list.Clear();
        }
        return list;
    }

    /// <summary>
    /// "scheme://host[:port]" of a setting that is an absolute https URL (http only to this machine)
    /// with no path, query or credentials; anything else turns sending off with one error line.
    /// </summary>
    internal static string? ReadEndpoint(string setting)
    {
        if (setting.Length == 0)
        {
            Log.Info("AdImpressionTracker :: no impression endpoint is set; paid impressions are counted but not sent");
            return null;
        }
        if (!UrlPolicy.IsAllowedServer(setting, out string why)
            || !Uri.TryCreate(setting, UriKind.Absolute, out var uri)
            || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.AbsolutePath != "/")
        {
            if (why.Length == 0) why = "only a scheme, a host and a port are allowed";
            Log.Error($"AdImpressionTracker :: the impression endpoint {UrlPolicy.Redact(setting)} is refused ({why}); paid impressions are not sent");
            return null;
        }
        return uri.GetLeftPart(UriPartial.Authority);
    }

    static string UnixSeconds() =>
        DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
}
