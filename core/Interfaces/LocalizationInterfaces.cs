using System.Globalization;
using Tessivar.Utility;

namespace Tessivar.Localization;

/// <summary>One configured language.</summary>
public interface ILanguage
{
    string Name { get; }
    string TranslatedName { get; }
    bool RightToLeft { get; }
    CultureInfo CultureInfo { get; }
}

/// <summary>Told by the localization service when the active language changes (main thread).</summary>
public interface ILanguageChangeObserver
{
    void OnRegisteredToLanguageChanges();
    void OnUnregisteredFromLanguageChanges();
    void OnLanguageChanged(ILanguage language);
    void OnLanguageChanged(string languageName);
}

/// <summary>The device languages; their value names are the language identifiers.</summary>
public enum DeviceLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian,
    Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified,
    ChineseTraditional, Hindi, Malay, Unknown,
}

/// <summary>
/// Translated phrases by key and the active language (<c>Core.Localization</c>). Main thread; the
/// observer set is locked. Fonts are seen through the glyph test of the font fallback.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/localizationServiceType", "Tessivar.Localization.LocalizationService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface ILocalizationService : IAsyncCoreService
{
    ILanguage? ActiveLanguage { get; }
    ILanguage? GetLanguage(string name);

    string GetString(string key);
    string GetString(string key, string languageName);
    string GetString(string key, ILanguage? language);
    string GetStringFormat(string key, params string[] values);

    bool TryGetString(string key, out string text);
    bool TryGetString(string key, string languageName, out string text);
    bool TryGetString(string key, ILanguage? language, out string text);
    bool TryGetStringFormat(string key, out string text, params string[] values);

    string ApplyBiDi(string text);
    string ApplyBiDi(string text, ILanguage? language);

    void SetActiveLanguage(DeviceLanguage language);
    void SetActiveLanguage(string languageName);
    void SetActiveLanguage(ILanguage? language);

    string[] GetAllLanguageNames();
    List<ILanguage> GetAllLanguages();
    string[] GetAllLocales(string languageName);
    string[] GetAllLocales();
    string[] GetAllStrings(ILanguage? language);
    string[] GetAllStrings();

    bool ValidateFont(IFontGlyphSource? font, string languageName);
    bool FontSupportsLanguage(IFontGlyphSource? font, ILanguage? language);
    /// <summary>The font when it can show the active language, else the default font.</summary>
    IFontGlyphSource? ValidateFontForCurrentLanguage(IFontGlyphSource? font);

    void RegisterILanguageChangeObserver(ILanguageChangeObserver observer);
    void UnregisterILanguageChangeObserver(ILanguageChangeObserver observer);

    event Action<ILanguage>? LanguageChanged;
}

/// <summary>Former name of the localization service; a marker of the default implementation.</summary>
public interface Locale { }

/// <summary>Former name of the localization service; a marker of the default implementation.</summary>
public interface LocaleService { }
