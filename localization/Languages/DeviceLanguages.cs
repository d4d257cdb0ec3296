using System.Globalization;
using Tessivar.Metadata;

namespace Tessivar.Localization;

/// <summary>
/// The device language as the platform's enumeration names it, from the device locale that the
/// metadata service uses too (<see cref="SystemLocaleProvider"/>, read once at boot), so texts and
/// legal addresses never disagree. Stateless; any thread.
/// </summary>
public static class DeviceLanguages
{
    /// <summary>The device language of this run.</summary>
    public static DeviceLanguage Current => FromCulture(SystemLocaleProvider.CultureInfo);

    /// <summary>A culture's language; the invariant culture (no locale read) counts as English.</summary>
    public static DeviceLanguage FromCulture(CultureInfo culture)
    {
        if (culture.Name.Length == 0) return DeviceLanguage.English;
        var neutral = culture.IsNeutralCulture || culture.Parent.Name.Length == 0 ? culture : culture.Parent;
        string english = neutral.EnglishName;
        int paren = english.IndexOf(" (", StringComparison.Ordinal);
        return FromSystem(paren > 0 ? english[..paren] : english, culture.Name);
    }

    /// <summary>
    /// Maps an English language name ("German", "Norwegian Bokmål") and the culture name it came from
    /// ("zh-TW") to the enumeration. Chinese splits by script; a language the enumeration lacks is
    /// <see cref="DeviceLanguage.Unknown"/>.
    /// </summary>
    public static DeviceLanguage FromSystem(string? languageName, string? cultureName)
    {
        if (string.IsNullOrWhiteSpace(languageName)) return DeviceLanguage.Unknown;
        string language = languageName.Trim();
        if (language.Equals("Chinese", StringComparison.OrdinalIgnoreCase))
            return IsTraditionalChinese(cultureName ?? "") ? DeviceLanguage.ChineseTraditional : DeviceLanguage.ChineseSimplified;
        if (language.StartsWith("Norwegian", StringComparison.OrdinalIgnoreCase)) return DeviceLanguage.Norwegian;
        if (language is "Serbian" or "Croatian" or "Bosnian") return DeviceLanguage.SerboCroatian;

        string compact = language.Replace(" ", "", StringComparison.Ordinal);
        // Letters only: the enumeration parser would also take a number for a value.
        if (compact.Length == 0 || !compact.All(char.IsAsciiLetter)) return DeviceLanguage.Unknown;
        return Enum.TryParse<DeviceLanguage>(compact, ignoreCase: true, out var value) ? value : DeviceLanguage.Unknown;
    }

    static bool IsTraditionalChinese(string cultureName) =>
        cultureName.Contains("Hant", StringComparison.OrdinalIgnoreCase)
        || cultureName.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
        || cultureName.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
        || cultureName.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
}
