using System.Globalization;
using Engine;

namespace Platform;

/// <summary>What the attribution stand-in answers after its start.</summary>
public enum AttributionConversion
{
    /// <summary>onConversionDataSuccess {"af_status":"Organic"}.</summary>
    Organic,
    /// <summary>onConversionDataSuccess with "Non-organic", "media_source" and "campaign".</summary>
    NonOrganic,
    /// <summary>onConversionDataSuccess with no "af_status".</summary>
    NoStatus,
    /// <summary>onConversionDataFail("error").</summary>
    Fail,
    /// <summary>onConversionDataSuccess with text that is not JSON.</summary>
    BadJson,
    /// <summary>No answer at all; the provider's own time-out must carry on.</summary>
    Silent,
}

/// <summary>How the privacy popup stand-in closes.</summary>
public enum PopupCloseMode
{
    Normal,
    /// <summary>Accepting does nothing and no close message is ever sent.</summary>
    NeverClose,
    /// <summary>Accepting sends the close message twice.</summary>
    CloseTwice,
}

/// <summary>
/// The knobs of the desktop stand-ins. Each test world starts from the defaults, then
/// <c>standins.json</c> in the user data folder, then the command line; tests change them in code.
/// Read from any thread; collections are replaced whole, never changed in place.
/// </summary>
public sealed class StandInSettings
{
    public const string FileName = "standins.json";

    /// <summary>The device's limit-ad-tracking switch; off gives the advertising-id consent Granted.</summary>
    public bool LimitAdTracking { get; set; }

    /// <summary>When set, the advertising-id answers carry this error text and an empty id.</summary>
    public string? AdvertisingIdErrorMessage { get; set; }

    /// <summary>A POSIX locale ("fr_FR") that overrides LC_ALL, LC_MESSAGES and LANG.</summary>
    public string? Locale { get; set; }

    /// <summary>java.util.Locale "getDefault" answers null.</summary>
    public bool LocaleDefaultIsNull { get; set; }

    /// <summary>The ISO 3166-1 alpha-3 country of the native utility; null derives it from the locale.</summary>
    public string? IsoCountry { get; set; }

    /// <summary>Packages that have a launch intent (installed apps). None by default.</summary>
    public IReadOnlyList<string> InstalledPackages { get; set; } = [];

    /// <summary>Android system properties by key; a missing key reads as "".</summary>
    public IReadOnlyDictionary<string, string> SystemProperties { get; set; } = new Dictionary<string, string>();

    /// <summary>Display density overrides; null uses the engine's screen DPI.</summary>
    public float? Xdpi { get; set; }
    public float? Ydpi { get; set; }

    /// <summary>The "short delay" of answers that a real library gives after network work (remote config).</summary>
    public double AnswerDelaySeconds { get; set; } = 0.05;

    /// <summary>The remote-config entry list repeats its first key, as a broken backend might.</summary>
    public bool RemoteConfigDuplicateKey { get; set; }

    /// <summary>Without a window presenter, the popup accepts itself after <see cref="PopupAutoAcceptFrames"/> frames.</summary>
    public bool PopupAutoAccept { get; set; } = true;

    public int PopupAutoAcceptFrames { get; set; } = 1;

    public PopupCloseMode PopupMode { get; set; }

    /// <summary>Without a window presenter, web-view interstitials and rewarded ads close themselves (rewarded after the countdown, earned).</summary>
    public bool WebViewAdsCloseThemselves { get; set; } = true;

    /// <summary>Real seconds a self-closing web-view interstitial stays open.</summary>
    public double WebViewInterstitialSeconds { get; set; } = 1.0;

    /// <summary>Real seconds of a web-view rewarded ad's countdown; closing earlier earns nothing.</summary>
    public double WebViewRewardedCountdownSeconds { get; set; } = 5.0;

    /// <summary>The attribution stand-in's conversion answer after <see cref="AttributionDelaySeconds"/>.</summary>
    public AttributionConversion AttributionConversion { get; set; }

    public string AttributionMediaSource { get; set; } = "desktop_network";
    public string AttributionCampaign { get; set; } = "desktop_campaign";

    /// <summary>Real seconds from the attribution start to its conversion answer.</summary>
    public double AttributionDelaySeconds { get; set; } = 0.5;

    /// <summary>False: the social SDK's initialisation never completes.</summary>
    public bool SocialInitCompletes { get; set; } = true;

    /// <summary>The mediation stand-in has rewarded videos (1 s after its start and after each close).</summary>
    public bool MediationRewardedAvailable { get; set; } = true;

    /// <summary>Placements the mediation stand-in reports as capped.</summary>
    public IReadOnlyList<string> MediationCappedPlacements { get; set; } = [];

    public bool MediationInterstitialLoadFails { get; set; }
    public bool MediationBannerLoadFails { get; set; }
    /// <summary>Interstitial and banner loads are taken but never answered, as a library that hangs.</summary>
    public bool MediationLoadsSilent { get; set; }
    /// <summary>Shows of interstitials and rewarded videos fail.</summary>
    public bool MediationShowFails { get; set; }

    /// <summary>Revenue of each impression; null sends impressions without revenue.</summary>
    public double? MediationRevenue { get; set; } = 0.001;

    /// <summary>Real seconds of a rewarded video; closing earlier earns no reward.</summary>
    public double MediationRewardedSeconds { get; set; } = 5.0;

    /// <summary>Real seconds a self-closing interstitial stays open.</summary>
    public double MediationInterstitialSeconds { get; set; } = 1.0;

    /// <summary>Without a window presenter, mediation ads close themselves (rewarded after its end, rewarded).</summary>
    public bool MediationAdsCloseThemselves { get; set; } = true;

    /// <summary>When set, the reward of a finished video is reported this many real seconds after the close instead of before it.</summary>
    public double? MediationRewardAfterCloseSeconds { get; set; }

    /// <summary>The crash test ends the process (exit code 1). Null: only when a window runs, never headless.</summary>
    public bool? CrashTestExitsProcess { get; set; }

    /// <summary>Sets one setting from its text form (file and command line). False for an unknown key or a bad value.</summary>
    public bool Apply(string key, string value)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (key)
        {
            case "limitAdTracking": return SetBool(value, v => LimitAdTracking = v);
            case "advertisingIdErrorMessage": AdvertisingIdErrorMessage = Nullable(value); return true;
            case "locale": Locale = Nullable(value); return true;
            case "localeDefaultIsNull": return SetBool(value, v => LocaleDefaultIsNull = v);
            case "isoCountry": IsoCountry = Nullable(value); return true;
            case "installedPackages":
                InstalledPackages = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                return true;
            case "xdpi": return SetFloat(value, v => Xdpi = v);
            case "ydpi": return SetFloat(value, v => Ydpi = v);
            case "answerDelaySeconds": return SetSeconds(value, v => AnswerDelaySeconds = v);
            case "remoteConfigDuplicateKey": return SetBool(value, v => RemoteConfigDuplicateKey = v);
            case "popupAutoAccept": return SetBool(value, v => PopupAutoAccept = v);
            case "popupAutoAcceptFrames":
                if (!int.TryParse(value, NumberStyles.Integer, inv, out int n) || n < 0) return false;
                PopupAutoAcceptFrames = n;
                return true;
            case "popupMode":
                if (!Enum.TryParse(value, ignoreCase: true, out PopupCloseMode mode) || !Enum.IsDefined(mode)) return false;
                PopupMode = mode;
                return true;
            case "crashTestExitsProcess": return SetBool(value, v => CrashTestExitsProcess = v);
            case "attributionConversion":
                if (!Enum.TryParse(value, ignoreCase: true, out AttributionConversion conversion) || !Enum.IsDefined(conversion)) return false;
                AttributionConversion = conversion;
                return true;
            case "attributionMediaSource": AttributionMediaSource = value; return true;
            case "attributionCampaign": AttributionCampaign = value; return true;
            case "attributionDelaySeconds": return SetSeconds(value, v => AttributionDelaySeconds = v);
            case "socialInitCompletes": return SetBool(value, v => SocialInitCompletes = v);
            case "mediationRewardedAvailable": return SetBool(value, v => MediationRewardedAvailable = v);
            case "mediationCappedPlacements":
                MediationCappedPlacements = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                return true;
            case "mediationInterstitialLoadFails": return SetBool(value, v => MediationInterstitialLoadFails = v);
            case "mediationBannerLoadFails": return SetBool(value, v => MediationBannerLoadFails = v);
            case "mediationLoadsSilent": return SetBool(value, v => MediationLoadsSilent = v);
            case "mediationShowFails": return SetBool(value, v => MediationShowFails = v);
            case "mediationRevenue":
                if (value.Length == 0) { MediationRevenue = null; return true; }
                return SetSeconds(value, v => MediationRevenue = v);
            case "mediationRewardedSeconds": return SetSeconds(value, v => MediationRewardedSeconds = v);
            case "mediationInterstitialSeconds": return SetSeconds(value, v => MediationInterstitialSeconds = v);
            case "mediationAdsCloseThemselves": return SetBool(value, v => MediationAdsCloseThemselves = v);
            case "mediationRewardAfterCloseSeconds":
                if (value.Length == 0) { MediationRewardAfterCloseSeconds = null; return true; }
                return SetSeconds(value, v => MediationRewardAfterCloseSeconds = v);
            case "webViewAdsCloseThemselves": return SetBool(value, v => WebViewAdsCloseThemselves = v);
            case "webViewInterstitialSeconds": return SetSeconds(value, v => WebViewInterstitialSeconds = v);
            case "webViewRewardedCountdownSeconds": return SetSeconds(value, v => WebViewRewardedCountdownSeconds = v);
        }
        if (key.StartsWith("systemProperty.", StringComparison.Ordinal) && key.Length > "systemProperty.".Length)
        {
            SystemProperties = new Dictionary<string, string>(SystemProperties) { [key["systemProperty.".Length..]] = value };
            return true;
        }
        return false;
    }

    /// <summary>Reads <c>standins.json</c>: a JSON object of the keys of <see cref="Apply"/>. A broken file is logged and ignored.</summary>
    internal void LoadFile(string path)
    {
        if (!File.Exists(path)) return;
        object? root;
        try { root = EngineJson.Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning($"{FileName} is not readable ({ex.Message}); the stand-ins keep their defaults");
            return;
        }
        if (root is not Dictionary<string, object?> map)
        {
            EngineConsole.Warning($"{FileName} must hold a JSON object; the stand-ins keep their defaults");
            return;
        }
        foreach (var (key, value) in map)
        {
            bool ok = value switch
            {
                List<object?> list when key == "installedPackages" =>
                    SetList(list, v => InstalledPackages = v),
                List<object?> list when key == "mediationCappedPlacements" =>
                    SetList(list, v => MediationCappedPlacements = v),
                Dictionary<string, object?> props when key == "systemProperties" =>
                    SetProperties(props),
                null => Apply(key, ""),
                _ => Apply(key, Text(value)),
            };
            if (!ok) EngineConsole.Warning($"{FileName}: setting '{key}' is unknown or has a bad value; ignored");
        }
    }

    static bool SetList(List<object?> list, Action<string[]> set)
    {
        var items = list.OfType<string>().ToArray();
        set(items);
        return items.Length == list.Count;
    }

    bool SetProperties(Dictionary<string, object?> props)
    {
        SystemProperties = props.ToDictionary(kv => kv.Key, kv => kv.Value is null ? "" : Text(kv.Value), StringComparer.Ordinal);
        return true;
    }

    static string Text(object value) => value switch
    {
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    static string? Nullable(string value) => value.Length == 0 ? null : value;

    static bool SetBool(string value, Action<bool> set)
    {
        if (!bool.TryParse(value, out bool b)) return false;
        set(b);
        return true;
    }

    static bool SetSeconds(string value, Action<double> set)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !(d >= 0) || double.IsInfinity(d))
            return false;
        set(d);
        return true;
    }

    static bool SetFloat(string value, Action<float?> set)
    {
        if (value.Length == 0) { set(null); return true; }
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f > 0) || float.IsInfinity(f))
            return false;
        set(f);
        return true;
    }
}
