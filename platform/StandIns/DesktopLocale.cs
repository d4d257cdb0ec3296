using System.Globalization;

namespace Platform;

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
