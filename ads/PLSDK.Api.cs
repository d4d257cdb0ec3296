using System.Collections;
using Engine;
using Platform;
using Platform.Java;
using Tessivar;
using Tessivar.Privacy;

namespace Orvalla.Pelora;

// The static operations the game calls. "Stopped" (the facade object was destroyed) makes each
// return at once, false or "" for those with a result.
public sealed partial class PLSDK
{
    // ---- Analytics and properties -------------------------------------------------------------

    public static void SetProperty(string propertyName, string propertyValue)
    {
        if (Stopped) return;
        AnalyticsService?.SetUserPropertyString(propertyName, propertyValue);
    }

    /// <summary>Reports a rewarded video the game wanted but could not offer.</summary>
    public static void TrackNoRewardedVideo(string placement)
    {
        if (Stopped || Instance is not { } sdk || !Live(sdk.analyticsTracker)) return;
        sdk.analyticsTracker!.TrackAdFail(AnalyticsTracker.AdType.rewarded, placement);
    }

    // ---- Ads ----------------------------------------------------------------------------------

    /// <summary>
    /// Asks for an interstitial. The answer is <see cref="InterstitialCloseEvent"/> or
    /// <see cref="InterstitialFailEvent"/>, never inside this call; a refused request (no-ads, a
    /// destroyed facade, no mechanism) fails at the end of the frame, so a caller that muted the
    /// game hears back.
    /// </summary>
    public static void ShowInterstitial(string placement)
    {
        CheckIfConsentDefined();
        if (Instance is not { } sdk || sdk.noAds || !Live(sdk.interstitialMechanism))
        {
            AtEndOfFrame(() => Raise(InterstitialFailEvent, nameof(InterstitialFailEvent)));
            return;
        }
        var mechanism = sdk.interstitialMechanism!;
        if (mechanism.IsInterstitialReady(placement) && Live(sdk.bannerMechanism)) sdk.bannerMechanism!.FullscreenAdShowed();
        mechanism.ShowInterstitial(placement);
    }

    /// <summary>
    /// Asks for a rewarded video; no-ads does not block rewarded videos. The answer is
    /// <see cref="VideoSuccessEvent"/>, <see cref="VideoCancelEvent"/> or <see cref="VideoFailEvent"/>,
    /// never inside this call.
    /// </summary>
    public static void ShowRewarded(string placement)
    {
        CheckIfConsentDefined();
        if (Instance is not { } sdk || !Live(sdk.rewardedMechanism))
        {
            AtEndOfFrame(() => Raise(VideoFailEvent, nameof(VideoFailEvent)));
            return;
        }
        var mechanism = sdk.rewardedMechanism!;
        if (mechanism.IsRewardedReady(placement, withCP: true) && Live(sdk.bannerMechanism)) sdk.bannerMechanism!.FullscreenAdShowed();
        mechanism.ShowRewarded(placement);
    }

    public static bool IsInterstitialReady(string placement)
    {
        CheckIfConsentDefined();
        return Instance is { } sdk && Live(sdk.interstitialMechanism) && sdk.interstitialMechanism!.IsInterstitialReady(placement);
    }

    public static bool IsRewardedReady(string placement, bool withCP)
    {
        CheckIfConsentDefined();
        return Instance is { } sdk && Live(sdk.rewardedMechanism) && sdk.rewardedMechanism!.IsRewardedReady(placement, withCP);
    }

    /// <summary>A mediation rewarded video is on screen now.</summary>
    public static bool IsRewardedShowed() =>
        Instance is { } sdk && Live(sdk.rewardedMechanism) && sdk.rewardedMechanism!.IsRewardedShowed();

    public static void ShowBanner()
    {
        CheckIfConsentDefined();
        if (Instance is not { } sdk || sdk.noAds || !Live(sdk.bannerMechanism)) return;
        sdk.bannerMechanism!.ShowBanner();
    }

    /// <summary>Hides the banner as a user action: it stays hidden after later full-screen ads. Allowed under no-ads, so switching ads off can take a banner down.</summary>
    public static void HideBanner()
    {
        if (Instance is not { } sdk || !Live(sdk.bannerMechanism)) return;
        sdk.bannerMechanism!.HideBanner(userAction: true);
    }

    public static void StartCachingInterstitial()
    {
        if (Instance is not { } sdk || sdk.noAds) return;
        sdk.adsProvider?.StartCachingInterstitial();
    }

    /// <summary>Switches ads off for this run, and for good when <paramref name="pernament"/>; a banner on screen goes.</summary>
    public static void DisableAds(bool pernament)
    {
        if (Instance is not { } sdk) return;
        if (pernament)
        {
            Prefs.SetInt(NoAdsKey, 1);
            Prefs.Save();
        }
        sdk.noAds = true;
        if (Live(sdk.bannerMechanism)) sdk.bannerMechanism!.HideBanner(userAction: true);
    }

    /// <summary>Warns when the privacy-policy or advertising-identifier answer is still missing; the operation goes on.</summary>
    static void CheckIfConsentDefined()
    {
        if (Stopped || Consent is not { } consent) return;
        if (consent.GetConsentStatus(ConsentType.PrivacyPolicy) == ConsentStatus.Unknown
            || consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Unknown)
            Log.Warning(UndefinedConsentMessage);
    }

    /// <summary>Runs the answer at the end of this frame on the facade (or the host object when the facade is gone).</summary>
    internal static void AtEndOfFrame(Action answer)
    {
        if (EngineWorld.CurrentOrNull is null) return;
        if (Live(instance) && instance!.IsActiveAndEnabled)
        {
            instance.StartRoutine(EndOfFrame(answer));
            return;
        }
        if (global::Core.HostObject?.StartRoutine(EndOfFrame(answer)) is null)
            Log.Warning("PLSDK :: no object runs routines; an ad request is left unanswered.");
    }

    static IEnumerator EndOfFrame(Action answer)
    {
        yield return Wait.EndOfFrame;
        answer();
    }

    // ---- Parameters ---------------------------------------------------------------------------

    /// <summary>
    /// The property-list value as text; "" when stopped, without a property list or without the key.
    /// Some values are credentials (the attribution dev key): never log or show what this returns.
    /// </summary>
    public static string GetLocalParameter(string key) => Instance is { } sdk ? sdk.GetLocal(key) : "";

    /// <summary>The fetched remote value; "" before the values have loaded and for a missing key.</summary>
    public static string GetRemoteParameter(string key)
    {
        if (Stopped || RemoteConfigService is not { IsRemoteConfigLoaded: true } remote) return "";
        return remote.RemoteConfig.TryGetValue(key, out var value) && value is not null ? value : "";
    }

    /// <summary>The remote value unless it is "", else the local one.</summary>
    public static string GetParameter(string key)
    {
        string remote = GetRemoteParameter(key);
        return remote.Length > 0 ? remote : GetLocalParameter(key);
    }

    /// <summary>The app's store identifier from the property list.</summary>
    public static string GetAppId() => GetLocalParameter("appId");

    // ---- Crash reports ------------------------------------------------------------------------

    public static void CrashlyticsSetCustomKey(string key, string value)
    {
        if (!Stopped) Crashlytics?.SetCustomKey(key, value);
    }

    public static void CrashlyticsSetCustomKey(string key, int value)
    {
        if (!Stopped) Crashlytics?.SetCustomKey(key, value);
    }

    public static void CrashlyticsSetCustomKey(string key, float value)
    {
        if (!Stopped) Crashlytics?.SetCustomKey(key, value);
    }

    public static void CrashlyticsSetCustomKey(string key, bool value)
    {
        if (!Stopped) Crashlytics?.SetCustomKey(key, value);
    }

    public static void CrashlyticsLogMessage(string message)
    {
        if (!Stopped) Crashlytics?.LogMessage(message);
    }

    public static void CrashlyticsSetUserId(string identifier)
    {
        if (!Stopped) Crashlytics?.SetUserId(identifier);
    }

    public static void CrashlyticsLogException(Exception ex)
    {
        if (!Stopped) Crashlytics?.LogException(ex);
    }

    public static void SetCrashlyticsCollectionEnabled(bool enabled)
    {
        if (!Stopped) Crashlytics?.SetCrashlyticsCollectionEnabled(enabled);
    }

    // ---- Other --------------------------------------------------------------------------------

    /// <summary>The device's country as ISO 3166-1 alpha-2, or "".</summary>
    public static string GetDeviceRegion() =>
        Instance is { } sdk && Live(sdk.deviceRegionMechanism) ? sdk.deviceRegionMechanism!.GetDeviceLocalization() : "";

    /// <summary>Asks for the privacy-policy and analytics consent together; completes when the view has answered.</summary>
    public static Task ShowConsent()
    {
        if (Stopped || Consent is not { } consent) return Task.CompletedTask;
        return consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
    }

    /// <summary>In review mode, asks once per run for the advertising-identifier consent unless "PLSDK_SHOW_IDFA_POPUP" says "FALSE".</summary>
    public static void SetReviewMode(bool reviewMode)
    {
        if (!reviewMode || Instance is not { } sdk || sdk.reviewPopupShowed) return;
        if (string.Equals(GetParameter("PLSDK_SHOW_IDFA_POPUP").ToUpperInvariant(), "FALSE", StringComparison.Ordinal)) return;
        sdk.reviewPopupShowed = true;
        _ = ShowIdfaPopupInReview();
    }

    /// <summary>Runs without anyone waiting for it, so every failure ends here as one log line.</summary>
    static async Task ShowIdfaPopupInReview()
    {
        try
        {
            if (Consent is not { } consent || consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Denied) return;
            await consent.AskForConsentAsync(ConsentType.AdvertisingIdentifier);
        }
        catch (Exception ex)
        {
            EngineConsole.Error("Error while showing popup\n" + ex);
        }
    }

    /// <summary>Opens the system's Wi-Fi settings; a failure of the platform calls reaches the caller.</summary>
    public static void ShowWifiSettings()
    {
        using var player = new JavaClass(AndroidPlatform.PlayerClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var intent = new JavaObject("android.content.Intent", AndroidPlatform.WifiSettingsAction);
        activity.Call("startActivity", intent);
    }

    /// <summary>Notifications need no registration on this platform.</summary>
    public static void RegisterNotification() { }
}
