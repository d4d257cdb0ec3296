using Tessivar.Events;

namespace Tessivar.Localization;

/// <summary>The parameter of a language command: the identifier of the language to activate.</summary>
public class LanguageParam : EventParameterComponent
{
    public string language = "";
}

/// <summary>Commands that scene event lists (a language button) bind to. Main thread.</summary>
public static class LocalizationCommands
{
    /// <summary>
    /// Activates the configured language named by the parameter. Without a running localization
    /// service or without a parameter it warns and changes nothing.
    /// </summary>
    [EventCommand]
    public static void SetActiveLanguage(LanguageParam languageParam)
    {
        if (languageParam is null)
        {
            Log.Warning("LocalizationCommands.SetActiveLanguage needs a LanguageParam; the language stays as it is.");
            return;
        }
        var service = RunningLocalization.Service;
        if (service is null)
        {
            Log.Warning("LocalizationCommands.SetActiveLanguage needs a running localization service; the language stays as it is.", languageParam);
            return;
        }
        service.SetActiveLanguage(languageParam.language);
    }
}

/// <summary>Former name of <see cref="LocalizationCommands"/>.</summary>
[Obsolete("Use LocalizationCommands.")]
public static class LocaleCommands
{
    [EventCommand]
    public static void SetActiveLanguage(LanguageParam languageParam)
    {
        Log.Warning("LocaleCommands is obsolete and will be removed in the future. Use LocalizationCommands instead.");
        LocalizationCommands.SetActiveLanguage(languageParam);
    }
}
