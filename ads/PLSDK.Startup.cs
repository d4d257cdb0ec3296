using Engine;
using Platform;
using Tessivar;
using Tessivar.Firebase;
using Tessivar.Privacy;

namespace Orvalla.Pelora;

// The facade's life: its start, its children, the property list, pause and destruction.
public sealed partial class PLSDK
{
    public const string UndefinedConsentMessage = "Consent is undefined! Configure the Consent Config Node.";
    public const string providerTag = "IS";
    public const string ConfigurationResource = "Android/AndroidConfiguration";
    public const string FirstSessionKey = "PLSDK_FIRST_SESSION";
    public const string NoAdsKey = "PLSDK_NO_ADS";

    /// <summary>The component type of the ad mediation provider; its name is the provider object's name.</summary>
    static readonly Type mediationProvider = typeof(IronSourceProvider);

    static PLSDK? instance;
    static bool initializationComplete;
    static EngineWorld? runWorld;

    bool isPaused;
    IReadOnlyDictionary<string, object>? configuration;
    IAdsProvider? adsProvider;
    AppsFlyerProvider? appsFlyer;
    AnalyticsTracker? analyticsTracker;
    WhitelistMechanism? whitelistMechanism;
    DeviceRegionMechanism? deviceRegionMechanism;
    bool isFirstSession, noAds, adsInitialized;
    InterstitialMechanism? interstitialMechanism;
    RewardedMechanism? rewardedMechanism;
    BannerMechanism? bannerMechanism;
    bool isFbCcpaSet, reviewPopupShowed, isFbInitStarted;

    /// <summary>The facade; starts the layer when there is none yet; null once the facade object was destroyed.</summary>
    public static PLSDK? Instance
    {
        get
        {
            if (Stopped) return null;
            if (!Live(instance)) StartPLSDK();
            return Live(instance) ? instance : null;
        }
    }

    /// <summary>True once the ad provider start (<c>InitAds</c>) has begun; it happens at most once per run.</summary>
    public static bool InitializationComplete
    {
        get
        {
            BindToWorld();
            return initializationComplete;
        }
    }

    /// <summary>Ads are switched off (the saved "PLSDK_NO_ADS", or <see cref="DisableAds"/> in this run).</summary>
    public static bool NoAds => Live(instance) && instance!.noAds;

    /// <summary>This run is the first run of the app.</summary>
    public bool IsFirstSession => isFirstSession;

    /// <summary>The mediation provider once the ad start has created it.</summary>
    public IAdsProvider? AdsProvider => adsProvider;

    /// <summary>The attribution provider once analytics consent has let it start.</summary>
    public AppsFlyerProvider? AttributionProvider => Live(appsFlyer) ? appsFlyer : null;

    /// <summary>The facade was destroyed in this run: every static operation returns at once.</summary>
    static bool Stopped
    {
        get
        {
            BindToWorld();
            return wasDestroyed;
        }
    }

    static bool Live(Component? c) => c.IsAlive() && !c!.IsBeingDestroyed;

    /// <summary>Starts the layer once; called by the game's start-up when the core is up.</summary>
    public static void StartPLSDK()
    {
        if (Stopped || Live(instance) || EngineWorld.CurrentOrNull is null) return;
        var go = new GameObject("PLSDK");
        instance = go.AddComponent<PLSDK>();
        Objects.KeepAcrossLoads(go);
        instance.Begin();
    }

    void Begin()
    {
        configuration = LoadConfiguration();
        if (string.Equals(GetLocal("PL_MidCore").ToUpperInvariant(), "TRUE", StringComparison.Ordinal))
            _ = new MidCoreConversionReporter();
        else
            _ = new ConversionReporter();

        interstitialMechanism = CreateChild<InterstitialMechanism>("InterstitialMechanism");
        interstitialMechanism.Initialize();
        rewardedMechanism = CreateChild<RewardedMechanism>("RewardedMechanism");
        rewardedMechanism.Initialize();
        SetMechanismEvents();

        if (Prefs.GetInt(FirstSessionKey, 1) == 1)
        {
            isFirstSession = true;
            Prefs.SetInt(FirstSessionKey, 0);
        }
        if (Prefs.GetInt(NoAdsKey, 0) == 1) noAds = true;

        SubscribeConsent();

        whitelistMechanism = CreateChild<WhitelistMechanism>("WhitelistMechanism");
        whitelistMechanism.Initialize();
        deviceRegionMechanism = CreateChild<DeviceRegionMechanism>("DeviceRegionMechanism");
        analyticsTracker = CreateChild<AnalyticsTracker>("AnalyticsTracker");

        // The remote fetch may end before the gating asks for it; listening from here on means the
        // gating never waits for an outcome that has already been announced.
        SubscribeRemoteConfig();
        CheckAndInitProviders();

        global::Core.InitializationSucceeded += OnCoreInitialization;
        global::Core.WillDeinitialize += OnCoreDeinitialization;
        if (global::Core.IsInitialized) OnCoreInitialization();
    }

    /// <summary>A child object of the facade holding one component of the same name.</summary>
    T CreateChild<T>(string name) where T : Component
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, keepWorld: false);
        return go.AddComponent<T>();
    }

    Component CreateChild(string name, Type type)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, keepWorld: false);
        return go.AddComponent(type);
    }

    /// <summary>
    /// The publisher property list. A missing or unreadable one is logged and reads as empty, so every
    /// switch is off and each SDK that needs an id says so and stays off.
    /// </summary>
    static IReadOnlyDictionary<string, object>? LoadConfiguration()
    {
        string? text = Content.LoadText(ConfigurationResource);
        if (text is null)
        {
            Log.Error($"PLSDK :: the property list '{ConfigurationResource}' is missing; attribution, the social SDK and ads stay off.");
            return null;
        }
        try
        {
            if (new PropertyListReader().Parse(text) is Dictionary<string, object> root) return root;
            Log.Error($"PLSDK :: the property list '{ConfigurationResource}' has no dictionary at its root.");
        }
        catch (Exception ex)
        {
            // The reader's message names the position, never a value.
            Log.Error($"PLSDK :: the property list '{ConfigurationResource}' cannot be read: {ex.GetType().Name}: {ex.Message}");
        }
        return null;
    }

    /// <summary>A required id of the property list; its absence is logged with the key (never a value) and reads as "".</summary>
    string RequiredLocal(string key, string what)
    {
        string value = GetLocal(key);
        if (value.Length == 0) Log.Error($"PLSDK :: the property list has no '{key}'; {what} does not start.");
        return value;
    }

    string GetLocal(string key) =>
        configuration is not null && configuration.TryGetValue(key, out var v) && v is not null ? v.ToString() ?? "" : "";

    bool LocalSwitch(string key) => string.Equals(GetLocal(key), "TRUE", StringComparison.Ordinal);

    protected override void OnAppPause(bool paused)
    {
        if (!paused && isPaused) Raise(BackFromBackgroundEvent, nameof(BackFromBackgroundEvent));
        isPaused = paused;
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(instance, this)) return;
        wasDestroyed = true;
        Unhook();
    }

    /// <summary>Removes every subscription the facade holds outside its own objects.</summary>
    void Unhook()
    {
        global::Core.InitializationSucceeded -= OnCoreInitialization;
        global::Core.WillDeinitialize -= OnCoreDeinitialization;
        UnsubscribeConsent();
        UnsubscribeRemoteConfig();
        if (appsFlyer is not null)
        {
            appsFlyer.ReceivedConversionData -= InitAds;
            appsFlyer.Unhook();
        }
    }

    /// <summary>Ties the static state to the running world and forgets it when that world goes.</summary>
    static void BindToWorld()
    {
        var world = EngineWorld.CurrentOrNull;
        if (ReferenceEquals(world, runWorld)) return;
        // A world that was never disposed leaves its state behind; its subscribers may still be
        // wanted by the new world's early callers, so only the run state is dropped here.
        if (runWorld is not null) ForgetRun(clearEvents: false);
        runWorld = world;
        if (world is not null) world.Disposing += OnWorldDisposing;
    }

    static void OnWorldDisposing()
    {
        if (runWorld is not null) runWorld.Disposing -= OnWorldDisposing;
        ForgetRun(clearEvents: true);
        runWorld = null;
    }

    static void ForgetRun(bool clearEvents)
    {
        instance?.Unhook();
        instance = null;
        wasDestroyed = false;
        initializationComplete = false;
        if (clearEvents) ClearEvents();
    }

    static IConsentService? Consent => global::Core.GetService<IConsentService>();

    static IFirebaseRemoteConfigService? RemoteConfigService => global::Core.GetService<IFirebaseRemoteConfigService>();

    static IFirebaseCrashlyticsService? Crashlytics => global::Core.GetService<IFirebaseCrashlyticsService>();

    static IFirebaseService? AnalyticsService => global::Core.GetService<IFirebaseService>();

    static ConsentStatus StatusOf(IConsentService? consent, ConsentType type) =>
        consent?.GetConsentStatus(type) ?? ConsentStatus.Unknown;
}
