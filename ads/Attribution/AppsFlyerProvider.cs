using System.Collections;
using Engine;
using Platform;
using Tessivar;
using Tessivar.Firebase;
using Tessivar.Utility;

namespace Orvalla.Pelora;

/// <summary>
/// Starts the attribution SDK, hands it the SDK family's metadata, and turns its conversion data
/// into the user properties "ad_network" and "campaign" and the stored ad source. The SDK calls
/// back by engine message on this object ("AppsFlyerProvider"), so every callback runs on the main
/// thread. Created by the facade once analytics consent is granted.
/// </summary>
public class AppsFlyerProvider : Component
{
    /// <summary>Real seconds without conversion data after which the start counts as failed.</summary>
    public const float ConversionTimeoutSeconds = 10f;

    public const string AdSourceKey = "PLSDK_ad_source";

    public static event Action? PurchaseValidateSuccess;
    public static event Action? PurchaseValidateFail;

    /// <summary>Conversion data, its failure or the time-out has arrived (each time one of them does).</summary>
    public event Action? ReceivedConversionData;

    bool sendsAdditionalData;

    /// <summary>True once data, a failure or the time-out arrived; the ad start waits for it.</summary>
    public bool HasConversionData { get; private set; }

    /// <summary>The last conversion data as the SDK delivered it (JSON null values stay null).</summary>
    public IDictionary<string, object>? ConversionData { get; private set; }

    public void Initialize(string appId, string devKey)
    {
        EngineConsole.Info("START APPS FLYER INITIALIZE ");
        if (string.IsNullOrEmpty(devKey))
        {
            // Without the key nothing will ever answer; the ad start must not wait for it.
            Log.Error("PLSDK :: the property list has no 'AppsFlyer_devKey'; attribution does not start.");
            HasConversionData = true;
            OnReceivedConversionData();
            EngineConsole.Info("END APPS FLYER INITIALIZE ");
            return;
        }
        AttributionClient.Init(devKey, appId ?? "", GameObject.Name);
        if (global::Core.GetService<IFirebaseService>()?.AppInstanceId is { Length: > 0 } instanceId)
            AttributionClient.SetCustomerUserId(instanceId);
        AttributionClient.StartSdk();
        AttributionClient.AdRevenue.Start();
        StartRoutine(ConversionTimeout());
        if (global::Core.IsInitialized) SendAdditionalData();
        global::Core.InitializationSucceeded += SendAdditionalData;
        sendsAdditionalData = true;
        EngineConsole.Info("END APPS FLYER INITIALIZE ");
    }

    IEnumerator ConversionTimeout()
    {
        yield return Wait.RealSeconds(ConversionTimeoutSeconds);
        if (!HasConversionData) onConversionDataFail("timeout");
    }

    /// <summary>The SDK family's versions: v(key) is the version part of a module row.</summary>
    void SendAdditionalData()
    {
        try
        {
            bool providerKnown = ReflectionUtility.GetType("Orvalla.Pelora.IronSourceProvider") is not null;
            string iap = PLCoreModules.VersionOf("inapp_purchases");
            AttributionClient.SetAdditionalData(new Dictionary<string, string>
            {
                ["plsdk"] = PLSDKVersion.Version + " " + (providerKnown ? "IS" : "AL"),
                // The first value is repeated on purpose: the receiving side reads three fields.
                ["iap"] = iap + "," + iap + "," + PLCoreModules.VersionOf("inapp_purchases_android_gp"),
                ["cp"] = PLCoreModules.VersionOf("ornavel_cross_promotion") + "," + PLCoreModules.VersionOf("cross_promo_vantle"),
                ["ads"] = PLCoreModules.VersionOf("advertisements"),
                ["med"] = MediationClient.PluginVersion,
            });
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("AppsFlyerProvider :: SendAdditionalData Problem with ");
            Log.ErrorFormat("Error while sending AppsFlyer Additional Metadata.\n{0}\n{1}", ex.Message, ex.StackTrace);
        }
    }

    protected override void OnDestroyed() => Unhook();

    /// <summary>Leaves the core's events; also when the facade's world goes without destroying its objects.</summary>
    internal void Unhook()
    {
        if (sendsAdditionalData) global::Core.InitializationSucceeded -= SendAdditionalData;
        sendsAdditionalData = false;
    }

    // ---- SDK callbacks (engine messages by method name) -----------------------------------------

    public virtual void onConversionDataSuccess(string conversionData)
    {
        var analytics = global::Core.GetService<IFirebaseService>();
        try
        {
            var data = AttributionClient.CallbackStringToDictionary(conversionData);
            ConversionData = data.ToDictionary(kv => kv.Key, kv => kv.Value!, StringComparer.Ordinal);
            if (data.TryGetValue("af_status", out var status) && status is not null)
            {
                string source = string.Equals(status as string, "Non-organic", StringComparison.Ordinal)
                                && data.TryGetValue("media_source", out var media) && media is not null
                    ? Convert.ToString(media, System.Globalization.CultureInfo.InvariantCulture) ?? "organic"
                    : "organic";
                analytics?.SetUserPropertyString("ad_network", source);
                Prefs.SetString(AdSourceKey, source);
            }
            if (data.TryGetValue("campaign", out var campaign) && campaign is not null)
                analytics?.SetUserPropertyString("campaign", Convert.ToString(campaign, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        }
        catch (Exception ex)
        {
            Log.Warning("AppsFlyerProvider :: onConversionDataSuccess :: " + ex.Message);
        }
        HasConversionData = true;
        OnReceivedConversionData();
    }

    public virtual void onConversionDataFail(string error)
    {
        global::Core.GetService<IFirebaseService>()?.SetUserPropertyString("ad_network", "unknown");
        HasConversionData = true;
        OnReceivedConversionData();
    }

    public virtual void onAppOpenAttribution(string attributionData) =>
        EngineConsole.Info("onAppOpenAttribution: " + Redacted(attributionData));

    public virtual void onAppOpenAttributionFailure(string error) => EngineConsole.Info("onAppOpenAttributionFailure: " + error);

    public virtual void didFinishValidateReceipt(string result)
    {
        EngineConsole.Info("didFinishValidateReceipt: " + Redacted(result));
        Raise(PurchaseValidateSuccess);
    }

    public virtual void didFinishValidateReceiptWithError(string error)
    {
        EngineConsole.Info("didFinishValidateReceiptWithError: " + error);
        Raise(PurchaseValidateFail);
    }

    public virtual void onInviteLinkGenerated(string link) => EngineConsole.Info("onInviteLinkGenerated: " + link);

    public virtual void onInviteLinkGeneratedFailure(string error) => EngineConsole.Info("onInviteLinkGeneratedFailure: " + error);

    public virtual void onOpenStoreLinkGenerated(string link) => EngineConsole.Info("onOpenStoreLinkGenerated: " + link);

    public virtual void OnReceivedConversionData() => ReceivedConversionData?.Invoke();

    // ---- Forwards and the operations this platform has no use for -------------------------------

    public void AttributeAndOpenStore(string appId, string campaign, Dictionary<string, string>? parameters) =>
        AttributionClient.AttributeAndOpenStore(appId, campaign, parameters);

    public void SetUninstallToken(string token) => AttributionClient.UpdateServerUninstallToken(token);

    public void SetConsent(bool hasConsent) { }
    public void ChangeConsent(bool changeConsent) { }
    public void SetupUninstall() { }
    public void BindCoreIapEvents() { }
    public void UnbindCoreIapEvents() { }

    /// <summary>Receipts and deep-link data can carry purchase tokens and click ids: release builds log their size only.</summary>
    static string Redacted(string? text) =>
        AppInfo.IsDevelopmentBuild ? text ?? "" : $"({text?.Length ?? 0} characters)";

    static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.Error("AppsFlyerProvider :: a receipt handler threw: " + ex); }
        }
    }
}
