using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Platform;

/// <summary>
/// The attribution SDK (AppsFlyer) as the publisher layer calls it. Callbacks are engine messages
/// with one string to the callback object, so they arrive on the main thread, in a later frame.
/// The dev key is kept but never logged. Callable from any thread.
/// </summary>
public static class AttributionClient
{
    static AttributionStandIn S => StandIns.Current.Attribution;

    /// <summary>Starts the SDK. <paramref name="appId"/> is unused on Android.</summary>
    public static void Init(string devKey, string appId, string callbackObjectName) => S.Init(devKey, appId, callbackObjectName);

    public static void SetCustomerUserId(string id) => S.Record(nameof(SetCustomerUserId), id);

    /// <summary>Starts tracking; the conversion answer follows after the configured delay.</summary>
    public static void StartSdk() => S.StartSdk();

    public static void SetAdditionalData(Dictionary<string, string> data) => S.Record(nameof(SetAdditionalData), new Dictionary<string, string>(data));

    /// <summary>One paid impression: journal and the events file.</summary>
    public static void LogAdRevenue(string monetizationNetwork, string mediationNetwork, string currency, double revenue,
        Dictionary<string, string>? parameters) =>
        S.LogAdRevenue(monetizationNetwork, mediationNetwork, currency, revenue, parameters);

    /// <summary>The SDK's own id: stable, kept in <c>standins/attribution-id</c>.</summary>
    public static string GetAppsFlyerId() => S.Id;

    /// <summary>Conversion JSON text as a dictionary (nested objects and arrays as dictionaries and lists). Bad JSON throws.</summary>
    public static Dictionary<string, object?> CallbackStringToDictionary(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The conversion data is not a JSON object");
        return (Dictionary<string, object?>)Plain(doc.RootElement)!;
    }

    /// <summary>Opens the store page of <paramref name="appId"/> through the engine's shell.</summary>
    public static void AttributeAndOpenStore(string appId, string campaign, Dictionary<string, string>? parameters) =>
        S.AttributeAndOpenStore(appId, campaign, parameters);

    public static void UpdateServerUninstallToken(string token) => S.Record(nameof(UpdateServerUninstallToken), token);

    /// <summary>The ad-revenue add-on.</summary>
    public static class AdRevenue
    {
        public static void Start() => S.Record("AdRevenue.Start");
    }

    static object? Plain(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => Plain(p.Value), StringComparer.Ordinal),
        JsonValueKind.Array => e.EnumerateArray().Select(Plain).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out long l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}

/// <summary>The attribution stand-in of one world: what it was told and what it answers.</summary>
public sealed class AttributionStandIn
{
    readonly StandInState state;
    readonly Lazy<string> id;
    string? callbackObject;
    int started;

    internal AttributionStandIn(StandInState state)
    {
        this.state = state;
        var files = state.Files;
        id = new(() => files.StableId(files.AttributionIdFile, NewId, IsId));
    }

    public ClientJournal Journal { get; } = new();

    /// <summary>The object the callbacks go to ("AppsFlyerProvider"); null before Init.</summary>
    public string? CallbackObjectName => Volatile.Read(ref callbackObject);

    public bool HasDevKey { get; private set; }

    public string Id => id.Value;

    internal void Record(string method, params object?[] args) => Journal.Add(method, args);

    internal void Init(string devKey, string appId, string callbackObjectName)
    {
        // The dev key is a secret: the journal keeps only whether one was given.
        Journal.Add(nameof(AttributionClient.Init), string.IsNullOrEmpty(devKey) ? "" : "(dev key)", appId, callbackObjectName);
        HasDevKey = !string.IsNullOrEmpty(devKey);
        Volatile.Write(ref callbackObject, callbackObjectName);
        EngineConsole.Info("Attribution started" + (HasDevKey ? "" : " without a dev key"));
    }

    internal void StartSdk()
    {
        Journal.Add(nameof(AttributionClient.StartSdk));
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        var s = state.Settings;
        if (s.AttributionConversion == AttributionConversion.Silent) return;
        var (method, argument) = s.AttributionConversion switch
        {
            AttributionConversion.NonOrganic => ("onConversionDataSuccess", Json(new()
            {
                ["af_status"] = "Non-organic",
                ["media_source"] = s.AttributionMediaSource,
                ["campaign"] = s.AttributionCampaign,
            })),
            AttributionConversion.NoStatus => ("onConversionDataSuccess", Json(new() { ["install_time"] = "unknown" })),
            AttributionConversion.Fail => ("onConversionDataFail", "error"),
            AttributionConversion.BadJson => ("onConversionDataSuccess", "{\"af_status\":"),
            _ => ("onConversionDataSuccess", Json(new() { ["af_status"] = "Organic" })),
        };
        state.JavaThread.Post(() => Callback(method, argument), TimeSpan.FromSeconds(s.AttributionDelaySeconds));
    }

    internal void LogAdRevenue(string monetizationNetwork, string mediationNetwork, string currency, double revenue, Dictionary<string, string>? parameters)
    {
        var copy = parameters is null ? null : new Dictionary<string, string>(parameters);
        Journal.Add(nameof(AttributionClient.LogAdRevenue), monetizationNetwork, mediationNetwork, currency, revenue, copy);
        state.Analytics.AppendRecord("attribution_ad_revenue", new Dictionary<string, object?>
        {
            ["monetization_network"] = monetizationNetwork,
            ["mediation_network"] = mediationNetwork,
            ["currency"] = currency,
            ["revenue"] = revenue,
            ["params"] = copy?.ToDictionary(kv => kv.Key, kv => (object?)kv.Value),
        });
    }

    internal void AttributeAndOpenStore(string appId, string campaign, Dictionary<string, string>? parameters)
    {
        Journal.Add(nameof(AttributionClient.AttributeAndOpenStore), appId, campaign, parameters is null ? null : new Dictionary<string, string>(parameters));
        string url = "market://details?id=" + Uri.EscapeDataString(appId ?? "");
        if (state.World is { } w)
        {
            if (w.IsMainThread) state.UrlOpener.OpenUrl(url);
            else w.SyncContext.Post(_ => state.UrlOpener.OpenUrl(url), null);
        }
    }

    /// <summary>Sends an attribution callback now (tests script late or extra answers with it).</summary>
    public void Callback(string method, string argument)
    {
        string? target = CallbackObjectName;
        if (state.World is null || !ReferenceEquals(EngineWorld.CurrentOrNull, state.World)) return;
        if (target is null)
        {
            EngineConsole.Warning($"Attribution callback {method} dropped: Init named no callback object");
            return;
        }
        Messages.Send(target, method, argument);
    }

    static string Json(Dictionary<string, object?> map) => EngineJson.Write(map);

    static string NewId()
    {
        long ms = Math.Max(0, (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds);
        string digits = string.Concat(Enumerable.Range(0, 19).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10))));
        return ms.ToString(CultureInfo.InvariantCulture) + "-" + digits;
    }

    static bool IsId(string s)
    {
        int dash = s.IndexOf('-');
        return dash > 0 && dash < s.Length - 1 && s.Remove(dash, 1).All(char.IsAsciiDigit);
    }
}
