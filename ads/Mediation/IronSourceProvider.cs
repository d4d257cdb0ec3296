/*
 * Starts the mediation library, shuts the provider down and holds the settings that the
 * interstitial, video and banner code relies on. SetConsent has to come before Initialize, which
 * sends the segment, hooks the callbacks and passes on the consent before it calls
 * MediationClient.Init. From then on the library drives the provider through those callbacks, and
 * the handlers raise the events declared here. Every subscription goes through Hook, which stores
 * its undo action for OnDestroyed. The video counters kept in Prefs come back at the next start as
 * part of the segment.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Platform;
using Tessivar.Privacy;

namespace Orvalla.Pelora;

/// <summary>
/// The mediation provider over the ad mediation library: it starts the library with the app key
/// of the property list, passes consent and a user segment, loads interstitials and banners on
/// demand, turns the rewarded callbacks into one outcome per video and reports every paid
/// impression. The library calls back on the main thread (client-side callbacks). Child
/// "IronSourceProvider" of the facade, created when the ads start.
/// </summary>
public sealed partial class IronSourceProvider : Component, IAdsProvider
{
    public const string AdMediationName = "IronSource";
    /// <summary>
    /// This counter and the next live in Prefs, and GetVideoCancelPercent reads both; renaming a
    /// key would start its count from 0 again.
    /// </summary>
    public const string ShowedVideoKey = "plsdk_showed_video";
    public const string CanceledVideoKey = "plsdk_canceled_video";
    public const string AdSourceKey = "PLSDK_ad_source";

    /// <summary>Real seconds a load may take before it counts as failed, unless the property list says otherwise.</summary>
    public const float DefaultLoadTimeoutSeconds = 30f;

    /// <summary>
    /// Holds the answer until Initialize passes it on. It starts as false, so without an answer the
    /// library is told there is no consent.
    /// </summary>
    bool consent;
    AdImpressionTracker? impressionTracker;
    float loadTimeoutSeconds = DefaultLoadTimeoutSeconds;
    /// <summary>
    /// One undo action for each subscription made through Hook, run and emptied by OnDestroyed.
    /// </summary>
    readonly List<Action> unhooks = new();

    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    /// <summary>
    /// IAdsProvider and RewardedMechanism use the same spelling, so a rename has to cover all of
    /// them.
    /// </summary>
    public event Action? VideoCaneceledEvent;
#pragma warning disable CS0067 // the library reports no clicks on rewarded videos
    public event Action? VideoClickEvent;
#pragma warning restore CS0067
    public event Action? GetVideoRequestEvent;
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action<string>? ClickOnBannerEvent;

    /// <summary>
    /// Null until Initialize has created the tracker.
    /// </summary>
    public AdImpressionTracker? ImpressionTracker => impressionTracker;

    public void Initialize(bool autoInterstitialCaching)
    {
        EngineConsole.Info("START Init IronSource");
        string appKey = PLSDK.GetLocalParameter("IronSource_id");
        // Takes only a finite number above zero, read with a decimal point whatever the device's
        // language. "45" gives 45 seconds, while an empty text, "abc", "0", "-5" or "NaN" keeps
        // the default of 30.
        if (float.TryParse(PLSDK.GetLocalParameter("ad_load_timeout_seconds"), NumberStyles.Float, CultureInfo.InvariantCulture, out float timeout)
            && float.IsFinite(timeout) && timeout > 0)
            loadTimeoutSeconds = timeout;

        // The tracker sits on a child object of this one and exists before the callbacks are
        // hooked, so the first impression already finds it.
        var trackerObject = new GameObject("AdImpressionTracker");
        trackerObject.Transform.SetParent(Transform, keepWorld: false);
        impressionTracker = trackerObject.AddComponent<AdImpressionTracker>();
        impressionTracker.Initialize();

        MediationClient.SetSegment(BuildSegment());
        Hook<Action<string>>(h => MediationClient.SegmentReceived += h, h => MediationClient.SegmentReceived -= h,
            segment => EngineConsole.Info("IronSourceProvider :: onSegmentReceivedEvent :: " + segment));

        MediationClient.EnableClientSideCallbacks();
        // Hooked before MediationClient.Init so that the library's first answers have a handler.
        HookLibraryCallbacks();

        isBannerVisible = false;
        bannerShowed = false;
        isBannerCaching = false;
        // Hands the answer stored by SetConsent to the library ahead of its start.
        ChangeConsent(consent);

        // The key is a credential: only its absence is ever written down.
        if (appKey.Length == 0) EngineConsole.Error("IronSourceProvider :: the property list has no 'IronSource_id'; mediation does not start");
        else MediationClient.Init(appKey);

        // Waits for the end of the frame, so code that subscribes right after Initialize returns
        // still hears the first load request.
        if (autoInterstitialCaching) StartRoutine(AtEndOfFrame(LoadInterstitial));
        EngineConsole.Info("END Init IronSource");
    }

    /// <summary>
    /// Only stores the answer; the library learns it when Initialize calls ChangeConsent.
    /// </summary>
    public void SetConsent(bool hasConsent) => consent = hasConsent;

    void ChangeConsent(bool changeConsent)
    {
        if (changeConsent) SocialClient.SetAudienceNetworkDataProcessingOptions([], 0, 0);
        consent = changeConsent;
        MediationClient.SetConsent(changeConsent);
        // The flag is the reverse of consent: a yes is sent as "false" and a no as "true".
        MediationClient.SetMetaData("do_not_sell", changeConsent ? "false" : "true");
    }

    /// <summary>The user segment, sent once at the start.</summary>
    MediationSegment BuildSegment()
    {
        var segment = new MediationSegment();
        string name = PLSDK.GetRemoteParameter("ironsource_segment_custom_property_name");
        string value = PLSDK.GetRemoteParameter("ironsource_segment_custom_property_value");
        // The remotely configured property is added only when both its name and its value are set.
        if (name.Length > 0 && value.Length > 0) segment.SetCustom(name, value);
        // Formatted without regard to the device's language, so 12.5 is sent as "12.5" and not
        // with a comma.
        segment.SetCustom("CancelPercent", GetVideoCancelPercent().ToString(CultureInfo.InvariantCulture));
        segment.SetCustom("RAMMemory", AppInfo.SystemMemoryMB.ToString(CultureInfo.InvariantCulture));
        // Dots are spelled out, so a version 1.2.3 would go out as "1dot2dot3".
        segment.SetCustom("PLSDKVersion", PLSDKVersion.Version.Replace(".", "dot", StringComparison.Ordinal));
        // With no stored source the property is left out rather than sent empty.
        if (Prefs.HasKey(AdSourceKey)) segment.SetCustom("AdSource", AdSourceOf(Prefs.GetString(AdSourceKey)));
        // Without a live WhitelistMechanism the result is FALSE, the same as for an app that is
        // not installed. Its Initialize sets the instance, so it has to run before the segment is
        // built for a real answer.
        bool fbInstalled = WhitelistMechanism.instance.IsAlive() && WhitelistMechanism.instance!.IsFbInstalled();
        segment.SetCustom("FbInstalled", fbInstalled ? "TRUE" : "FALSE");
        return segment;
    }

    /// <summary>Share of shown rewarded videos closed without reward, in percent.</summary>
    public static float GetVideoCancelPercent() => CancelPercent(Prefs.GetInt(ShowedVideoKey, 0), Prefs.GetInt(CanceledVideoKey, 0));

    internal static float CancelPercent(int shown, int canceled)
    {
        // With 8 shown and 2 cancelled the result is 25; the cast to float matters, as
        // whole-number division would give 0. No shows or no cancels give 0, which also avoids
        // dividing by zero, and 5 cancelled of 3 shown is held at 100.
        if (shown < 1 || canceled < 1) return 0f;
        if (canceled > shown) return 100f;
        return canceled / (float)shown * 100f;
    }

    /// <summary>
    /// Strips hyphens, underscores and spaces and keeps the letter case: "My-ad_source 1" becomes
    /// "Myadsource1".
    /// </summary>
    internal static string AdSourceOf(string stored) =>
        stored.Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);

    /// <summary>Warns when the advertising-identifier answer is not Granted; the call goes on.</summary>
    static void WarnUnlessAdIdConsent()
    {
        var consent = global::Core.GetService<IConsentService>();
        // A missing consent service gives null, which is not Granted either, so it warns too.
        if (consent?.GetConsentStatus(ConsentType.AdvertisingIdentifier) != ConsentStatus.Granted)
            EngineConsole.Warning("Advertising identifier consent not granted!");
    }

    /// <summary>
    /// Reports both directions: true when the app is paused and false when it resumes.
    /// </summary>
    protected override void OnAppPause(bool paused) => MediationClient.OnApplicationPause(paused);

    protected override void OnDestroyed()
    {
        // The library's events are static and outlive this component; left subscribed, they would
        // keep it in memory and go on calling it after its destruction.
        foreach (var unhook in unhooks) unhook();
        unhooks.Clear();
    }

    /// <summary>Subscribes to a library callback and remembers how to leave it.</summary>
    void Hook<T>(Action<T> add, Action<T> remove, T handler)
    {
        // Adding and removing use the same delegate object. That matters for the inline logging
        // handlers, because a lambda written out again for the removal would not match the one
        // subscribed.
        add(handler);
        unhooks.Add(() => remove(handler));
    }

    void HookLibraryCallbacks()
    {
        Hook<Action<ImpressionData>>(h => MediationClient.ImpressionSucceeded += h, h => MediationClient.ImpressionSucceeded -= h, OnImpressionSuccess);

        Hook<Action>(h => MediationClient.RewardedOpened += h, h => MediationClient.RewardedOpened -= h, OnRewardedVideoAdOpened);
        Hook<Action<MediationPlacement>>(h => MediationClient.RewardedRewarded += h, h => MediationClient.RewardedRewarded -= h, OnRewardedVideoAdRewarded);
        Hook<Action>(h => MediationClient.RewardedClosed += h, h => MediationClient.RewardedClosed -= h, OnRewardedVideoAdClosed);
        Hook<Action<bool>>(h => MediationClient.RewardedAvailabilityChanged += h, h => MediationClient.RewardedAvailabilityChanged -= h, OnRewardedVideoAvailabilityChanged);
        Hook<Action>(h => MediationClient.RewardedStarted += h, h => MediationClient.RewardedStarted -= h,
            () => EngineConsole.Info("IronSourceProvider :: VideoStartEvent"));
        Hook<Action>(h => MediationClient.RewardedEnded += h, h => MediationClient.RewardedEnded -= h,
            () => EngineConsole.Info("IronSourceProvider :: VideoEndEvent"));
        Hook<Action<MediationError>>(h => MediationClient.RewardedShowFailed += h, h => MediationClient.RewardedShowFailed -= h, OnRewardedVideoAdShowFailed);

        Hook<Action>(h => MediationClient.InterstitialReady += h, h => MediationClient.InterstitialReady -= h, OnInterstitialAdReady);
        Hook<Action<MediationError>>(h => MediationClient.InterstitialLoadFailed += h, h => MediationClient.InterstitialLoadFailed -= h, OnInterstitialAdLoadFailed);
        Hook<Action>(h => MediationClient.InterstitialOpened += h, h => MediationClient.InterstitialOpened -= h, OnInterstitialAdOpened);
        Hook<Action>(h => MediationClient.InterstitialShowSucceeded += h, h => MediationClient.InterstitialShowSucceeded -= h,
            () => EngineConsole.Info("IronSourceProvider :: OnInterstitialAdShowSucceeded"));
        Hook<Action<MediationError>>(h => MediationClient.InterstitialShowFailed += h, h => MediationClient.InterstitialShowFailed -= h, OnInterstitialAdShowFailed);
        Hook<Action>(h => MediationClient.InterstitialClicked += h, h => MediationClient.InterstitialClicked -= h, OnInterstitialAdClicked);
        Hook<Action>(h => MediationClient.InterstitialClosed += h, h => MediationClient.InterstitialClosed -= h, OnInterstitialAdClosed);

        Hook<Action>(h => MediationClient.BannerLoaded += h, h => MediationClient.BannerLoaded -= h, OnBannerAdLoaded);
        Hook<Action<MediationError>>(h => MediationClient.BannerLoadFailed += h, h => MediationClient.BannerLoadFailed -= h, OnBannerAdLoadFailed);
        // The callback brings no details, so the event passes the fixed mediation name.
        Hook<Action>(h => MediationClient.BannerClicked += h, h => MediationClient.BannerClicked -= h,
            () => ClickOnBannerEvent?.Invoke(AdMediationName));
        // Screen presented, screen dismissed and left application change nothing here.
    }

    /// <summary>
    /// Lets a caller finish its own call before the work runs. The body does nothing until
    /// StartRoutine runs it, so calling this method alone has no effect.
    /// </summary>
    IEnumerator AtEndOfFrame(Action work)
    {
        yield return Wait.EndOfFrame;
        work();
    }
}
