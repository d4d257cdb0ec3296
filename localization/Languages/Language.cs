using System.Globalization;

namespace Tessivar.Localization;

/// <summary>
/// One configured language, as the "localization" node lists it. The identifier (<see cref="name"/>)
/// is a device-language name such as "English" or "ChineseSimplified". Main thread.
/// </summary>
[Serializable]
public sealed class Language : ILanguage
{
    public string name = "";
    public bool isSupported = true;
    public string translatedName = "";
    public bool rightToLeft;
    public string cultureInfoName = "";

    [NonSerialized] CultureInfo? cultureInfo;

    /// <summary>The culture of each device-language identifier that has one.</summary>
    public static readonly IReadOnlyDictionary<string, string> CultureInfos = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["English"] = "en-US",
        ["Arabic"] = "ar-SA",
        ["ChineseSimplified"] = "zh-CN",
        ["ChineseTraditional"] = "zh-HK",
        ["Danish"] = "da-DK",
        ["Dutch"] = "nl-NL",
        ["Finnish"] = "fi-FI",
        ["French"] = "fr-FR",
        ["Hindi"] = "hi-IN",
        ["Indonesian"] = "id-ID",
        ["Italian"] = "it-IT",
        ["Japanese"] = "ja-JP",
        ["Korean"] = "ko-KR",
        ["Malay"] = "ms-MY",
        ["Norwegian"] = "nb-NO",
        ["Polish"] = "pl-PL",
        ["Portuguese"] = "pt-PT",
        ["Russian"] = "ru-RU",
        ["Spanish"] = "es-ES",
        ["Swedish"] = "sv-SE",
        ["Thai"] = "th-TH",
        ["Turkish"] = "tr-TR",
        ["Vietnamese"] = "vi-VN",
        ["German"] = "de-DE",
    };

    public Language() { }

    public Language(string name, string translatedName, bool rightToLeft = false, string cultureInfoName = "", bool isSupported = true)
    {
        this.name = name;
        this.translatedName = translatedName;
        this.rightToLeft = rightToLeft;
        this.cultureInfoName = cultureInfoName;
        this.isSupported = isSupported;
    }

    public string Name => name;
    public string TranslatedName => translatedName;
    public bool RightToLeft => rightToLeft;
    public bool IsSupported => isSupported;

    /// <summary>The configured culture name, or the process's current culture name when none is set.</summary>
    public string CultureInfoName => string.IsNullOrEmpty(cultureInfoName) ? CultureInfo.CurrentCulture.Name : cultureInfoName;

    /// <summary>
    /// The configured culture, else the table's culture for the identifier, else the invariant culture;
    /// never the machine's own, so casing does not depend on where the game runs. Cached on first use.
    /// </summary>
    public CultureInfo CultureInfo => cultureInfo ??= ResolveCulture();

    CultureInfo ResolveCulture()
    {
        string? culture = !string.IsNullOrEmpty(cultureInfoName)
            ? cultureInfoName
            : CultureInfos.GetValueOrDefault(name ?? "");
        if (string.IsNullOrEmpty(culture)) return CultureInfo.InvariantCulture;
        // Predefined only: the culture library would otherwise make up a culture for any well-formed name.
        try { return CultureInfo.GetCultureInfo(culture, predefinedOnly: true); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    public override string ToString() => name;
}
