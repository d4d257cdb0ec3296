using Engine;

namespace Tessivar.Localization;

/// <summary>
/// The device language as the platform's enumeration names it, from the desktop's locale settings
/// (LC_ALL, LC_MESSAGES, LANG, read once by the engine). Stateless; any thread.
/// </summary>
public static class DeviceLanguages
{
    /// <summary>The device language of this run.</summary>
    public static DeviceLanguage Current => FromSystem(AppInfo.SystemLanguage, AppInfo.SystemCultureName);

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
