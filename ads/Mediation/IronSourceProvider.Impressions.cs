/*
 * Fans out one impression callback of the ad library: OnImpressionSuccess builds a separate
 * payload for each receiver from the same data, and RecordOf prepares the one for the tracker.
 * Each receiver has its own condition, so one that is absent or switched off does not hold back
 * the others. The tracker gets the revenue as it came, possibly null, while the others get 0 for a
 * missing one.
 */
using Engine;
using Platform;
using Tessivar;
using Tessivar.Firebase;

namespace Orvalla.Pelora;

// Every paid impression goes to the impression tracker, analytics, the attribution SDK and, when
// asked for, the social SDK.
public sealed partial class IronSourceProvider
{
    void OnImpressionSuccess(ImpressionData data)
    {
        // Only the exact text TRUE switches the tracker off; "true" or any other value leaves it
        // on.
        if (!string.Equals(PLSDK.GetParameter("PLSDK_DISABLE_SENDING_IMPRESSION_DATA_IS"), "TRUE", StringComparison.Ordinal))
            impressionTracker?.TrackImpression(RecordOf(data), AdMediationName, data.Revenue);

        double revenue = data.Revenue ?? 0;
        global::Core.GetService<IFirebaseService>()?.LogEvent("ad_impression", new Dictionary<string, object>
        {
            ["ad_platform"] = "ironSource",
            ["ad_source"] = data.AdNetwork,
            ["ad_format"] = data.AdUnit,
            ["ad_unit_name"] = data.InstanceName,
            ["currency"] = "USD",
            ["value"] = revenue,
        });

        // Only an attribution SDK that analytics consent let start hears about revenue.
        if (PLSDK.Instance?.AttributionProvider is not null)
            AttributionClient.LogAdRevenue(data.AdNetwork, "ironSource", "USD", revenue, new Dictionary<string, string>
            {
                ["ad_format"] = data.AdUnit,
                ["ad_unit_name"] = data.InstanceName,
            });

        // Needs a loaded remote configuration and an initialized social SDK. Unlike the tracker's
        // switch, this value is upper-cased first, so "true" counts as well.
        if (global::Core.GetService<IFirebaseRemoteConfigService>() is { IsRemoteConfigLoaded: true } remote
            && remote.RemoteConfig.TryGetValue("FB_TRACKING_IMPRESSION", out var tracking) && tracking is not null
            && string.Equals(tracking.ToUpperInvariant(), "TRUE", StringComparison.Ordinal)
            && SocialClient.IsInitialized)
            SocialClient.LogPurchase((float)revenue, "USD", new Dictionary<string, object>
            {
                ["ad_platform"] = "ironSource",
                ["ad_source"] = data.AdNetwork,
                ["ad_format"] = data.AdUnit,
                ["ad_unit_name"] = data.InstanceName,
            });
    }

    /// <summary>The library's full impression data as a record; data that is not a JSON object still gives a record.</summary>
    static Dictionary<string, object?> RecordOf(ImpressionData data)
    {
        try
        {
            if (EngineJson.Parse(data.AllData) is Dictionary<string, object?> all) return new Dictionary<string, object?>(all, StringComparer.Ordinal);
        }
        catch (FormatException ex)
        {
            Log.Warning("IronSourceProvider :: the impression data is not JSON: " + ex.Message);
        }
        // Reached after a parse failure, which is logged, and without a log entry when the parsed
        // value is not a dictionary. The record then holds just the fields the library hands over
        // separately.
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["adUnit"] = data.AdUnit,
            ["adNetwork"] = data.AdNetwork,
            ["instanceName"] = data.InstanceName,
            ["revenue"] = data.Revenue,
        };
    }
}
