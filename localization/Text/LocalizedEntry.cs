using Engine;

namespace Tessivar.Localization;

/// <summary>
/// One localizable string: a phrase key (the default) or a raw text. Resolves through the running
/// localization service while the application plays; otherwise it reads as its key or raw text.
/// Main thread.
/// </summary>
[Serializable]
public class LocalizedEntry
{
    public bool isValueLocalizedStringKey = true;
    public string localizedStringKey = "";
    public string rawString = "";

    /// <summary>Key mode without a key.</summary>
    public LocalizedEntry() { }

    /// <summary>Key mode with the key.</summary>
    public LocalizedEntry(string key) => localizedStringKey = key ?? "";

    /// <summary>The text is a key in key mode, a raw text otherwise.</summary>
    public LocalizedEntry(string text, bool isLocalizedStringKey)
    {
        isValueLocalizedStringKey = isLocalizedStringKey;
        if (isLocalizedStringKey) localizedStringKey = text ?? "";
        else rawString = text ?? "";
    }

    /// <summary>Older name of <see cref="isValueLocalizedStringKey"/>.</summary>
    public bool isLocaleKey
    {
        get => isValueLocalizedStringKey;
        set => isValueLocalizedStringKey = value;
    }

    /// <summary>Older name of <see cref="localizedStringKey"/>.</summary>
    public string localeKey
    {
        get => localizedStringKey;
        set => localizedStringKey = value;
    }

    public string Value => GetTranslatedString();

    /// <summary>The phrase of the key in the active language (or the service's text for a missing one), or the raw text.</summary>
    public virtual string GetTranslatedString()
    {
        if (!isValueLocalizedStringKey) return rawString ?? "";
        var service = RunningLocalization.Service;
        if (service is null) return localizedStringKey ?? "";
        service.TryGetString(localizedStringKey ?? "", out var text);
        return text;
    }

    public override string ToString() => isValueLocalizedStringKey ? localizedStringKey : rawString;
}

/// <summary>The localization service while the application plays and the service runs; null otherwise.</summary>
public static class RunningLocalization
{
    public static ILocalizationService? Service => AppInfo.IsPlaying && Core.Localization is { IsInitialized: true } service ? service : null;
}
