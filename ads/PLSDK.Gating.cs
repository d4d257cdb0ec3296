using System.Collections;
using System.Globalization;
using Engine;
using Platform;
using Tessivar;
using Tessivar.Firebase;
using Tessivar.Privacy;
using Tessivar.Utility;

namespace Orvalla.Pelora;

// When attribution, the social SDK and the ad provider start: consent, remote values, deep-link data.
public sealed partial class PLSDK
{
    /// <summary>Real seconds of the first-run wait for deep-link data when the property list gives none.</summary>
    public const float DefaultDeeplinkWaitSeconds = 6f;

    IConsentService? consentSubscribed;
    IFirebaseRemoteConfigService? remoteSubscribed, remoteInitAwaited;
    bool remoteFetchFinished, adsWaitForRemote, testerGateDone;

    /// <summary>
    /// Starts whatever consent and the other gates now allow; safe to run any number of times: each
    /// of attribution, the ad start and the social SDK starts once. Runs at start, after the core's
    /// start, after the social SDK's and on every consent change.
    /// </summary>
    void CheckAndInitProviders()
    {
        if (!Live(this)) return;
        var consent = Consent;
        var analytics = StatusOf(consent, ConsentType.Analytics);

        // Attribution follows the analytics answer: it starts on Granted only, so a user who said no
        // never reaches the attribution SDK; the ads still start once the answer is known.
        if (analytics == ConsentStatus.Granted && appsFlyer is null)
        {
            appsFlyer = CreateChild<AppsFlyerProvider>("AppsFlyerProvider");
            appsFlyer.ReceivedConversionData += OnReceivedConversionData;
            appsFlyer.Initialize(GetLocal("AppsFlyer_appId"), GetLocal("AppsFlyer_devKey"));
        }

        if (!Live(bannerMechanism) && Objects.Find("BannerMechanism") is null)
        {
            bannerMechanism = CreateChild<BannerMechanism>("BannerMechanism");
            bannerMechanism.BannerShown += RelayBannerShown;
        }

        bool attributionSettled = appsFlyer is not null || analytics == ConsentStatus.Denied;
        if (!adsInitialized && attributionSettled)
        {
            if (LocalSwitch("initialize_after_remote_config") && !RemoteValuesSettled) adsWaitForRemote = true;
            else StartAdRoutine();
        }

        if (!isFbInitStarted && !SocialClient.IsInitialized)
        {
            isFbInitStarted = true;
            string fbAppId = RequiredLocal("Facebook_appId", "the social SDK");
            if (fbAppId.Length > 0) SocialClient.Init(fbAppId, "en_US", OnFbInitComplete);
        }

        if (SocialClient.IsInitialized)
        {
            if (!isFbCcpaSet && StatusOf(consent, ConsentType.PrivacyPolicy) == ConsentStatus.Granted)
            {
                SocialClient.SetDataProcessingOptions([]);
                isFbCcpaSet = true;
            }
            switch (StatusOf(consent, ConsentType.AdvertisingIdentifier))
            {
                case ConsentStatus.Granted: SocialClient.SetAdvertiserTrackingEnabled(true); break;
                case ConsentStatus.Denied: SocialClient.SetAdvertiserTrackingEnabled(false); break;
            }
        }

        if (Live(analyticsTracker)) analyticsTracker!.TrackNoTablet();
    }

    /// <summary>The remote values are in, or their fetch has ended either way, or no service will ever fetch them.</summary>
    bool RemoteValuesSettled => remoteFetchFinished || RemoteConfigService is not { } remote || remote.IsRemoteConfigLoaded;

    void OnConsentStatusChanged(ConsentType type, ConsentStatus status) => ThreadUtility.ExecuteOnMainThread(CheckAndInitProviders);

    void OnFbInitComplete()
    {
        if (!Live(this)) return;
        Raise(FbInitComplete, nameof(FbInitComplete));
        CheckAndInitProviders();
    }

    void StartAdRoutine()
    {
        adsWaitForRemote = false;
        if (adsInitialized) return;
        StartRoutine(WaitBeforeInitAdsProvider());
    }

    IEnumerator WaitBeforeInitAdsProvider()
    {
        adsInitialized = true;
        yield return Wait.EndOfFrame;
        if (ShouldWaitBeforeIS(out float seconds)) yield return Wait.RealSeconds(seconds);
        if (LocalSwitch("wait_for_deeplink") && Live(appsFlyer) && !appsFlyer!.HasConversionData)
        {
            // Released by the data, its failure or the provider's own time-out, whichever comes first.
            appsFlyer.ReceivedConversionData += InitAds;
            yield break;
        }
        InitAds();
    }

    /// <summary>The first-run wait for deep-link data, in real seconds.</summary>
    bool ShouldWaitBeforeIS(out float seconds)
    {
        seconds = 0;
        if (!isFirstSession || !LocalSwitch("wait_for_deeplink")) return false;
        seconds = DefaultDeeplinkWaitSeconds;
        string? text = HasLocal("deeplink_wait_time") ? GetLocal("deeplink_wait_time")
            // The misspelt key is what older property lists carry.
            : HasLocal("deepling_wait_time") ? GetLocal("deepling_wait_time")
            : null;
        // A wait that never ends or runs backwards is as unusable as one that does not parse.
        if (text is not null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed)
            && float.IsFinite(parsed) && parsed >= 0)
            seconds = parsed;
        return true;
    }

    bool HasLocal(string key) => configuration?.ContainsKey(key) == true;

    void InitAds()
    {
        if (appsFlyer is not null) appsFlyer.ReceivedConversionData -= InitAds;
        if (!Live(this)) return;
        var consent = Consent;
        if (consent is null || initializationComplete) return;
        initializationComplete = true;
        Raise(InitializationStartEvent, nameof(InitializationStartEvent));

        bool manualCaching = LocalSwitch("manual_interstitial_caching");
        adsProvider = CreateProviderObject();
        adsProvider.SetConsent(StatusOf(consent, ConsentType.PrivacyPolicy) == ConsentStatus.Granted);
        SetAdEvents();
        adsProvider.Initialize(autoInterstitialCaching: !manualCaching);

        if (Live(bannerMechanism)) bannerMechanism!.AdsProvider = adsProvider;
        if (Live(interstitialMechanism)) interstitialMechanism!.AdsProvider = adsProvider;
        if (Live(rewardedMechanism)) rewardedMechanism!.AdsProvider = adsProvider;
    }

    IAdsProvider CreateProviderObject() => (IAdsProvider)CreateChild(mediationProvider.Name, mediationProvider);

    void OnReceivedConversionData()
    {
        if (appsFlyer?.ConversionData is { } data) Raise(ReceivedConversionData, data, nameof(ReceivedConversionData));
    }

    void OnCoreInitialization()
    {
        if (!Live(this)) return;
        Log.Info("PLSDK :: OnCoreInitialization");
        SubscribeRemoteConfig();
        if (RemoteConfigService is { } remote)
        {
            if (remote.IsRemoteConfigInitialized)
            {
                Log.Info("PLSDK :: OnCoreInitialization :: IsRemoteConfigInitialized");
                FetchRemoteConfig(remote);
            }
            else if (!ReferenceEquals(remoteInitAwaited, remote))
            {
                remoteInitAwaited = remote;
                remote.FirebaseRemoteConfigInitializedSuccessful += OnFirebaseRemoteConfigInitializedSuccessfulEvent;
            }
        }

        if (Crashlytics is { } crash)
        {
            crash.SetCustomKey("PLSDK Version", PLSDKVersion.Version);
            foreach (var (key, value) in PLCoreModules.Modules) crash.SetCustomKey(key, value);
        }

        CheckAndInitProviders();
        SubscribeConsent();
    }

    void OnFirebaseRemoteConfigInitializedSuccessfulEvent() => ThreadUtility.ExecuteOnMainThread(() =>
    {
        if (remoteInitAwaited is { } remote)
        {
            remote.FirebaseRemoteConfigInitializedSuccessful -= OnFirebaseRemoteConfigInitializedSuccessfulEvent;
            remoteInitAwaited = null;
            if (Live(this)) FetchRemoteConfig(remote);
        }
    });

    static void FetchRemoteConfig(IFirebaseRemoteConfigService remote)
    {
        Log.Info("PLSDK :: OnFirebaseRemoteConfigInitializedSuccessfulEvent");
        Log.Info("PLSDK :: FetchRemoteConfig");
        remote.FetchRemoteConfig();
    }

    void OnCoreDeinitialization()
    {
        UnsubscribeConsent();
        UnsubscribeRemoteConfig();
    }

    /// <summary>Once per consent service: a second subscription would run the gating twice per change.</summary>
    void SubscribeConsent()
    {
        var consent = Consent;
        if (consent is null || ReferenceEquals(consent, consentSubscribed)) return;
        UnsubscribeConsent();
        consent.ConsentStatusChanged += OnConsentStatusChanged;
        consentSubscribed = consent;
    }

    void UnsubscribeConsent()
    {
        if (consentSubscribed is not null) consentSubscribed.ConsentStatusChanged -= OnConsentStatusChanged;
        consentSubscribed = null;
    }

    void SubscribeRemoteConfig()
    {
        var remote = RemoteConfigService;
        if (remote is null || ReferenceEquals(remote, remoteSubscribed)) return;
        UnsubscribeRemoteConfig();
        remote.RemoteConfigLoadingSucceeded += OnRemoteConfigLoadingSucceeded;
        remote.RemoteConfigLoadingFailed += OnRemoteConfigLoadingFailed;
        remoteSubscribed = remote;
    }

    void UnsubscribeRemoteConfig()
    {
        if (remoteSubscribed is { } remote)
        {
            remote.RemoteConfigLoadingSucceeded -= OnRemoteConfigLoadingSucceeded;
            remote.RemoteConfigLoadingFailed -= OnRemoteConfigLoadingFailed;
        }
        remoteSubscribed = null;
        if (remoteInitAwaited is { } awaited) awaited.FirebaseRemoteConfigInitializedSuccessful -= OnFirebaseRemoteConfigInitializedSuccessfulEvent;
        remoteInitAwaited = null;
    }

    // The remote-configuration outcomes may come from the platform's thread; the work below starts
    // routines and creates objects, so it runs on the main thread.
    void OnRemoteConfigLoadingSucceeded(IDictionary<string, string> values) => ThreadUtility.ExecuteOnMainThread(() => RemoteFetchEnded(loaded: true));

    void OnRemoteConfigLoadingFailed() => ThreadUtility.ExecuteOnMainThread(() => RemoteFetchEnded(loaded: false));

    void RemoteFetchEnded(bool loaded)
    {
        if (!Live(this)) return;
        remoteFetchFinished = true;
        if (adsWaitForRemote) StartAdRoutine();
        if (testerGateDone) return;
        testerGateDone = true;
        if (loaded && string.Equals(GetParameter("TESTER_GUI_ON"), "TRUE", StringComparison.Ordinal))
            CreateChild<TesterGUI>("TesterGUI");
    }
}
