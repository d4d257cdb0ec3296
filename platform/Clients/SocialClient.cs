using Engine;

namespace Platform;

/// <summary>
/// The social SDK (Facebook) as the publisher layer calls it. Initialisation completes on the
/// main thread in the next frame; an empty app id logs an error and never completes.
/// </summary>
public static class SocialClient
{
    static SocialStandIn S => StandIns.Current.Social;

    public static bool IsInitialized => S.IsInitialized;

    public static void Init(string appId, string locale = "en_US", Action? onInitComplete = null) => S.Init(appId, locale, onInitComplete);

    public static void SetAdvertiserTrackingEnabled(bool enabled) => S.SetAdvertiserTracking(enabled);

    /// <summary>The data-processing options (the publisher layer passes an empty list).</summary>
    public static void SetDataProcessingOptions(string[] options) => S.Journal.Add(nameof(SetDataProcessingOptions), options.ToArray());

    public static void LogPurchase(float amount, string currency, Dictionary<string, object>? parameters) =>
        S.LogPurchase(amount, currency, parameters);

    /// <summary>The audience network's static data-processing options on its Java side.</summary>
    public static void SetAudienceNetworkDataProcessingOptions(string[] options, int country, int state) =>
        S.Journal.Add(nameof(SetAudienceNetworkDataProcessingOptions), options.ToArray(), country, state);
}

/// <summary>The social SDK stand-in of one world.</summary>
public sealed class SocialStandIn
{
    readonly StandInState state;
    volatile bool initialized;

    internal SocialStandIn(StandInState state) => this.state = state;

    public ClientJournal Journal { get; } = new();
    public bool IsInitialized => initialized;
    /// <summary>The last advertiser-tracking switch; null before any.</summary>
    public bool? AdvertiserTrackingEnabled { get; private set; }

    internal void Init(string appId, string locale, Action? onInitComplete)
    {
        Journal.Add(nameof(SocialClient.Init), appId, locale);
        if (string.IsNullOrEmpty(appId))
        {
            EngineConsole.Error("Social SDK: no app id is configured; it will not initialise");
            return;
        }
        if (!state.Settings.SocialInitCompletes || state.World is not { } world) return;
        // Posted twice: the main-thread queue may still be pumped in this frame, the second post never is.
        world.SyncContext.Post(_ => world.SyncContext.Post(_ =>
        {
            initialized = true;
            try { onInitComplete?.Invoke(); }
            catch (Exception ex) { world.ReportException("social SDK init callback", ex); }
        }, null), null);
    }

    internal void SetAdvertiserTracking(bool enabled)
    {
        Journal.Add(nameof(SocialClient.SetAdvertiserTrackingEnabled), enabled);
        AdvertiserTrackingEnabled = enabled;
    }

    internal void LogPurchase(float amount, string currency, Dictionary<string, object>? parameters)
    {
        var copy = parameters is null ? null : new Dictionary<string, object>(parameters);
        Journal.Add(nameof(SocialClient.LogPurchase), amount, currency, copy);
        state.Analytics.AppendRecord("social_purchase", new Dictionary<string, object?>
        {
            ["amount"] = amount,
            ["currency"] = currency,
            ["params"] = copy?.ToDictionary(kv => kv.Key, kv => (object?)kv.Value),
        });
    }
}
