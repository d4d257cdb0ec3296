using System.Globalization;

/// <summary>
/// Every remote key the game reads, with its kind and default. Values come through
/// <see cref="FirebaseRemoteConfig.GetValueForKey"/> at each read (nothing is cached here) and are
/// parsed with the invariant culture; a value that does not parse, the empty string included, gives
/// the default. Main thread.
/// </summary>
public static class RemoteSettings
{
    // key, default and special rule; one line per key, in the order designers know them.
    public static readonly TextSetting SteeringType = new("STEERING_TYPE", "JOYSTICK", ["JOYSTICK", "WHEEL"], "Wrong STEERING_TYPE type !");
    public static readonly TextSetting SteeringSensitivityType = new("STEERING_SENSITIVITY_TYPE", "");
    public static readonly IntSetting Extras = new("EXTRAS", 1);
    public static readonly IntSetting RateUsLvlIndex = new("RATE_US_LVL_INDEX", 9);
    public static readonly IntSetting LvlsToCheckFlags = new("LVLS_TO_CHECK_FLAGS", 5);
    public static readonly IntSetting CoinPackToSpawn = new("COIN_PACK_TO_SPAWN", 8);
    public static readonly BoolSetting ShowInterstitialOnPgEnter = new("SHOW_INTERSTITIAL_ON_PG_ENTER", false);
    public static readonly SwitchSetting EnableBonusLvl = new("ENABLE_BONUS_LVL");
    public static readonly IntSetting BonusLvlInterval = new("BONUS_LVL_INTERVAL", 3);
    public static readonly IntSetting BonusLvlFirstShow = new("BONUS_LVL_FIRST_SHOW", 3);
    /// <summary>
    /// The engine time scale: 1 or less plays at 1, above 3 at 3 (a faster physics clock breaks the
    /// drive), and a text that is not a finite number at 1.3.
    /// </summary>
    public static readonly NumberSetting GameSpeed = new("GAMESPEED", 1.3f, floor: 1f, ceiling: 3f);
    public static readonly NumberSetting MainColliderMultiplier = new("MAIN_COLLIDER_MULTIPLIER", 0.6f);
    public static readonly NumberSetting BottomColliderMultiplier = new("BOTTOM_COLLIDER_MULTIPLIER", 1.2f);
    public static readonly IntSetting AngleDifference = new("ANGLE_DIFFERENCE", 4);
    public static readonly NumberSetting FuelUpgradeFactor = new("FUEL_UPGRADE_FACTOR", 0.25f);
    public static readonly IntSetting SpeedometerVariant = new("SPEEDOMETER_VARIANT", 1);
    public static readonly IntSetting SpeedometerBVariant = new("SPEEDOMETER_B_VARIANT", 1);
    public static readonly IntSetting StarterKitLevel = new("STARTER_KIT_LEVEL", 3);
    public static readonly BoolSetting InterstitialOnRestart = new("INTERSTITIAL_ON_RESTART", false);
    public static readonly IntListSetting StepLvls = new("STEP_LVLS");
    public static readonly IntListSetting StepRepeating = new("STEP_REPEATING");
    public static readonly IntSetting UpgradePriceInterval = new("UPGRADE_PRICE_INTERVAL", 6);
    /// <summary>"REWARD_STEP" as an int: the upgrade price offset.</summary>
    public static readonly IntSetting RewardStepOffset = new("REWARD_STEP", 0);
    /// <summary>"REWARD_STEP" as a number: the upgrade price multiplier, 50 below 1.</summary>
    public static readonly NumberSetting RewardStepMultiplier = new("REWARD_STEP", 50f, min: 1f);
    public static readonly IntSetting InterstitialAdTimeInterval = new("INTERSTITIAL_AD_TIME_INTERVAL", 60);
    public static readonly IntSetting InterstitialFirstLvlShow = new("INTERSTITIAL_FIRST_LVL_SHOW", 5);
    public static readonly BoolSetting InterstitialsActive = new("INTERSTITIALS_ACTIVE", true);
    public static readonly BoolSetting RvResetIntQueue = new("RV_RESET_INT_QUEUE", true);
    public static readonly BoolSetting RatemeEnabled = new("RATEME_ENABLED", true);
    public static readonly BoolSetting InterstitialOnFailed = new("INTERSTITIAL_ON_FAILED", true);
    public static readonly IntSetting RatemeFirstShow = new("RATEME_FIRST_SHOW", 4);
    public static readonly IntSetting RatemeInterval = new("RATEME_INTERVAL", 5);
    public static readonly BoolSetting ReviewMode = new("REVIEW_MODE", false);
    public static readonly BoolSetting BannersActive = new("BANNERS_ACTIVE", true);
    public static readonly IntSetting InterstitialAttemptsShow = new("INTERSTITIAL_ATTEMPTS_SHOW", 3);
}

/// <summary>The parse kinds of remote values. Every number goes through the invariant culture.</summary>
public static class RemoteValue
{
    /// <summary>A decimal integer; blanks around it and a sign are allowed.</summary>
    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A finite decimal number with a point ("0.6"); no group separators, so "1,5" is refused rather
    /// than read as 15.
    /// </summary>
    public static bool TryParseNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>"true" or "false" in any letter case.</summary>
    public static bool TryParseBool(string text, out bool value) => bool.TryParse(text, out value);
}

/// <summary>One remote key of the game.</summary>
public abstract class RemoteSetting(string key)
{
    public string Key { get; } = key;

    /// <summary>The current remote text of the key ("" when there is none).</summary>
    public string RawValue => FirebaseRemoteConfig.GetValueForKey(Key);

    public override string ToString() => Key;
}

public sealed class IntSetting(string key, int defaultValue) : RemoteSetting(key)
{
    public int Default { get; } = defaultValue;

    public int Read() => TryRead(out int v) ? v : Default;

    /// <summary>False (with <paramref name="value"/> the default) when the key is missing or not an integer.</summary>
    public bool TryRead(out int value)
    {
        if (RemoteValue.TryParseInt(RawValue, out value)) return true;
        value = Default;
        return false;
    }
}

/// <summary>
/// A decimal number. A value outside [min, max] counts as unparsable and gives the default; a value
/// below <c>floor</c> is raised to it and one above <c>ceiling</c> lowered to it.
/// </summary>
public sealed class NumberSetting(string key, float defaultValue, float min = float.NegativeInfinity,
    float max = float.PositiveInfinity, float floor = float.NegativeInfinity, float ceiling = float.PositiveInfinity) : RemoteSetting(key)
{
    public float Default { get; } = defaultValue;

    public float Read() => Apply(RawValue);

    /// <summary>The rule of this key applied to a text (what <see cref="Read"/> does with the remote value).</summary>
    public float Apply(string text)
    {
        if (!RemoteValue.TryParseNumber(text, out float v) || v < min || v > max) return Default;
        return v < floor ? floor : v > ceiling ? ceiling : v;
    }
}

public sealed class BoolSetting(string key, bool defaultValue) : RemoteSetting(key)
{
    public bool Default { get; } = defaultValue;

    public bool Read() => RemoteValue.TryParseBool(RawValue, out bool v) ? v : Default;
}

/// <summary>On only when the value is exactly "TRUE".</summary>
public sealed class SwitchSetting(string key) : RemoteSetting(key)
{
    public bool Read() => RawValue == "TRUE";
}

/// <summary>
/// A text compared exactly. With a list of allowed values, anything else (a missing key included)
/// gives the default and, when the setting has one, an error line.
/// </summary>
public sealed class TextSetting(string key, string defaultValue, string[]? allowed = null, string? wrongValueError = null)
    : RemoteSetting(key)
{
    public string Default { get; } = defaultValue;

    public string Read()
    {
        string value = RawValue;
        if (allowed is null) return value.Length > 0 ? value : Default;
        if (Array.IndexOf(allowed, value) >= 0) return value;
        if (wrongValueError is not null) Engine.EngineConsole.Error(wrongValueError);
        return Default;
    }
}

/// <summary>Integers separated by blanks; empty entries are skipped, and so are entries that are not integers.</summary>
public sealed class IntListSetting(string key) : RemoteSetting(key)
{
    public List<int> Read() => Parse(RawValue, null);

    /// <summary>Parses a text; the entries that are not integers go to <paramref name="rejected"/> when given.</summary>
    public static List<int> Parse(string text, List<string>? rejected)
    {
        var values = new List<int>();
        foreach (var entry in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (RemoteValue.TryParseInt(entry, out int v)) values.Add(v);
            else rejected?.Add(entry);
        }
        return values;
    }
}
