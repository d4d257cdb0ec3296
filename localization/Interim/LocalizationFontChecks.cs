using Engine;

namespace Tessivar.Localization;

// INTERIM: the font checks of the localization service. They belong on ILocalizationService (core), which
// cannot name the engine's font type yet; labels reach them as (Core.Localization as ILocalizationFontChecks).

/// <summary>Whether a font can draw every phrase of a language. Main thread.</summary>
public interface ILocalizationFontChecks
{
    /// <summary><see cref="FontSupportsLanguage"/> with the configured language of that identifier.</summary>
    bool ValidateFont(Font font, string languageName);

    /// <summary>True when the font has every character of every phrase of the language; the answer is cached per font.</summary>
    bool FontSupportsLanguage(Font font, ILanguage? language);

    /// <summary>The font when it supports the active language, else the engine's default font.</summary>
    Font ValidateFontForCurrentLanguage(Font font);
}
