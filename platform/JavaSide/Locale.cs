using System.Globalization;
using Platform.Java;

namespace Platform.JavaSide;

/// <summary>java.util.Locale: the default locale of the desktop (see <see cref="DesktopLocale"/>).</summary>
[JavaName("java.util.Locale")]
internal sealed class JavaLocale(string language, string country)
{
    public static JavaLocale? getDefault()
    {
        var settings = StandIns.Current.Settings;
        if (settings.LocaleDefaultIsNull) return null;
        var (language, country) = DesktopLocale.Resolve(settings.Locale, Environment.GetEnvironmentVariable);
        return new JavaLocale(language, country);
    }

    public string getLanguage() => language;
    public string getCountry() => country;
    public override string ToString() => country.Length == 0 ? language : language + "_" + country;
}

/// <summary>The device utility of the SDK family: the ISO country and Android system properties.</summary>
[JavaName("com.orvalla.plovikandroidnative.Utils")]
internal sealed class NativeUtilsJava
{
    public static NativeUtilsJava instance() => StandIns.Current.Singleton(() => new NativeUtilsJava());

    /// <summary>ISO 3166-1 alpha-3 of the desktop's country; "USA" when there is none (never .NET's invariant "IV").</summary>
    public static string getISOCountry()
    {
        var settings = StandIns.Current.Settings;
        if (!string.IsNullOrEmpty(settings.IsoCountry)) return settings.IsoCountry;
        var (_, country) = DesktopLocale.Resolve(settings.Locale, Environment.GetEnvironmentVariable);
        return DesktopLocale.Alpha3(country);
    }

    public static string GetAndroidSystemProperty(string key) =>
        StandIns.Current.Settings.SystemProperties.GetValueOrDefault(key, "");
}

/// <summary>
/// The desktop's locale as Java reports it. POSIX precedence (LC_ALL, LC_MESSAGES, LANG);
/// "fr_FR.UTF-8" gives "fr" and "FR". C, POSIX, unset or unreadable values give "en" and "US":
/// .NET reads them as the invariant culture, whose region "IV" must never reach a server.
/// </summary>
public static class DesktopLocale
{
    public const string FallbackLanguage = "en";
    public const string FallbackCountry = "US";

    /// <summary>The setting when given, else the first non-empty of LC_ALL, LC_MESSAGES, LANG.</summary>
    public static (string Language, string Country) Resolve(string? overrideValue, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(overrideValue)) return FromPosix(overrideValue);
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? v = environment(name);
            if (!string.IsNullOrEmpty(v)) return FromPosix(v);
        }
        return (FallbackLanguage, FallbackCountry);
    }

    /// <summary>"language[_TERRITORY][.codeset][@modifier]" as Java's language and country; dashes are accepted too.</summary>
    public static (string Language, string Country) FromPosix(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return (FallbackLanguage, FallbackCountry);
        string v = value.Trim();
        int cut = v.IndexOfAny(['.', '@']);
        if (cut >= 0) v = v[..cut];
        if (v is "C" or "POSIX" or "") return (FallbackLanguage, FallbackCountry);
        var parts = v.Split('_', '-');
        string language = parts[0].ToLowerInvariant();
        if (language.Length is < 2 or > 3 || !language.All(char.IsAsciiLetterLower)) return (FallbackLanguage, FallbackCountry);
        string country = parts.Length > 1 ? parts[^1].ToUpperInvariant() : "";
        bool validCountry = (country.Length == 2 && country.All(char.IsAsciiLetterUpper))
                            || (country.Length == 3 && country.All(char.IsAsciiDigit));
        return (language, validCountry ? country : "");
    }

    /// <summary>The alpha-3 code of a two-letter country; "USA" for none or an unknown one.</summary>
    public static string Alpha3(string? country)
    {
        if (string.IsNullOrEmpty(country)) return "USA";
        try
        {
            string code = new RegionInfo(country).ThreeLetterISORegionName;
            return code is "IV" or "IVL" || code.Length != 3 ? "USA" : code;
        }
        catch (ArgumentException) { return "USA"; }
    }
}
