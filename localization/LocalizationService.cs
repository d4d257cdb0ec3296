using Engine;
using Tessivar.Logging;
using Tessivar.Serialization.Json;
using Tessivar.Utility;

namespace Tessivar.Localization;

/// <summary>The languages a font was checked for, and those it can draw.</summary>
public sealed class FontValidationData
{
    public List<string> supportedLanguage = new();
    public List<string> checkedLanguages = new();
}

/// <summary>
/// Decides the language the application speaks, serves translated phrases by key from the
/// configuration tree, tells registered observers when the language changes, and checks whether a
/// font can draw a language (<c>Core.Localization</c>). Used from the main thread; the observer set
/// is locked, and observers are told over a copy of it, so an observer may register or unregister
/// observers (itself included) while it is told.
/// </summary>
[InitializeAfterServices(typeof(ILoggerConfiguratorService), typeof(IDataService))]
[RequiredServices(new Type[0])]
[FormerlyKnownAs("Tessivar.Localization.LocaleService")]
[FormerlyKnownAs("Tessivar.Localization.Locale")]
public class LocalizationService : AsyncCoreService, ILocalizationService, LocaleService, Locale
{
    public const string BidiResourcePath = "Localization/bidi";
    /// <summary>The data-service property that keeps the chosen language across runs.</summary>
    public const string SavedLanguagePropertyKey = "localeLang";
    public const string RightToLeftMark = "\u200F";

    const string LanguageToSetIsNullMessage =
        "Language to set is null, or the used language identifier is incorrect and the language is not defined in Config";

    readonly Dictionary<IFontGlyphSource, FontValidationData> fontSupport = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<ILanguageChangeObserver> languageChangeObservers = new(ReferenceEqualityComparer.Instance);
    readonly LocalizationConfigNodeController localizationConfigNodeController = new();
    SmartProperty<string>? activeLanguageProperty;
    string? dataContainerKey;
    readonly object observersLock = new();
    OverlayStack? overlays;

    /// <summary>The node read at the start (its defaults before).</summary>
    public LocalizationConfigNode ConfigNode => localizationConfigNodeController.configNode;

    /// <summary>Null before the start, and when no configured language could be chosen.</summary>
    public ILanguage? ActiveLanguage { get; private set; }

    /// <summary>Raised on the main thread after the observers were told, with the new language.</summary>
    public event Action<ILanguage>? LanguageChanged;

    static bool InEditor => AppInfo.IsEditor;

    bool EditorForcesLanguage => InEditor && ConfigNode.forceEditorLanguage;

    // ---- Start and stop ---------------------------------------------------------------------

    protected override void Initialize(Action<bool> callback)
    {
        LoadBidiData();
        BidiConverter.PreallocateBidi();
        // The platform overlays (the privacy popup) draw right-to-left phrases through the same conversion.
        overlays = EngineWorld.CurrentOrNull?.Ui.Overlays;
        if (overlays is not null) overlays.TextTransform = OverlayTexts.RightToLeft;
        // The fallback of the font checks is the engine's built-in font, unless the application chose one.
        FontUtility.DefaultFontLoader ??= static () => EngineFontGlyphs.Of(Fonts.Default);

        localizationConfigNodeController.Load(Core.Config);
        var node = ConfigNode;
        if (node.languages is { Count: > 0 }) ChooseStartLanguage(node);
        callback(true);
    }

    static void LoadBidiData()
    {
        var text = Content.LoadText(BidiResourcePath);
        if (text is null)
        {
            Log.Error("Could not find bidi asset under Localization/bidi!");
            return;
        }
        try
        {
            BidiConverter.SetData(Json.DeserializeFromString<BidiData>(text)!);
        }
        catch (Exception ex)
        {
            Log.Error("Could not read bidi data.\n" + ex.Message);
        }
    }

    void ChooseStartLanguage(LocalizationConfigNode node)
    {
        string initial = node.forceDefaultLanguage || (InEditor && !node.useSystemLanguageDetectionInEditor)
            ? node.defaultLanguage
            : DeviceLanguages.Current.ToString();
        Log.InfoFormat("Resolved initial language identifier: '{0}'.", initial);

        activeLanguageProperty = SavedLanguageProperty(initial) ?? new SmartProperty<string>(initial);
        Log.InfoFormat("Language identifier after save: '{0}'.", activeLanguageProperty.Value);

        if (FindSupported(activeLanguageProperty.Value) is null)
        {
            activeLanguageProperty.Value = node.defaultLanguage;
            if (FindSupported(activeLanguageProperty.Value) is null)
            {
                var cache = localizationConfigNodeController.languagesCache;
                var fallback = cache.FirstOrDefault(l => (l.Name ?? "").ToLowerInvariant().Contains("english", StringComparison.Ordinal))
                               ?? cache.FirstOrDefault();
                activeLanguageProperty.Value = fallback?.Name!;
            }
        }
        Log.InfoFormat("Language identifier after fallback: '{0}'.", activeLanguageProperty.Value);

        string? start = InEditor && node.forceEditorLanguage ? node.activeEditorLanguage : activeLanguageProperty.Value;
        Log.InfoFormat("Starting localization with language identifier '{0}'.", start);

        // Tested here rather than left to SetActiveLanguage(null): with throwing diagnostics that would
        // escape the start, and the service would never report it finished.
        var language = FindSupported(start);
        if (language is null) Log.Error(LanguageToSetIsNullMessage);
        else SetActiveLanguage(language);
    }

    /// <summary>The data service's stored language (created with the default), or null without a running data service.</summary>
    SmartProperty<string>? SavedLanguageProperty(string initial)
    {
        if (Core.Data is not { IsInitialized: true } data) return null;
        dataContainerKey = data.DefaultLocalContainerKey;
        if (dataContainerKey is null) return null;
        return data.GetStringProperty(dataContainerKey, SavedLanguagePropertyKey, initial);
    }

    protected override void Deinitialize(Action callback)
    {
        if (overlays?.TextTransform == OverlayTexts.RightToLeft) overlays.TextTransform = null;
        overlays = null;
        ILanguageChangeObserver[] observers;
        lock (observersLock) observers = languageChangeObservers.ToArray();
        foreach (var observer in observers) UnregisterILanguageChangeObserver(observer);
        callback();
    }

    // ---- Languages ----------------------------------------------------------------------------

    /// <summary>The configured, supported language of that identifier (case ignored), or null with a log line.</summary>
    public ILanguage? GetLanguage(string name)
    {
        var entry = FindConfigured(name);
        if (entry is null)
        {
            Log.ErrorFormat("There's no language with identifier: '{0}' in the Localization Config Node.", name);
            return null;
        }
        if (!entry.isSupported)
        {
            Log.WarningFormat("Language `{0}` is in config, but is unsupported.", name);
            return null;
        }
        return entry;
    }

    Language? FindConfigured(string? name)
    {
        if (name is null || ConfigNode.languages is null) return null;
        foreach (var language in ConfigNode.languages)
            if (language is not null && string.Equals(language.name, name, StringComparison.OrdinalIgnoreCase)) return language;
        return null;
    }

    /// <summary>As <see cref="GetLanguage"/>, without the log lines: for the start's fallback chain.</summary>
    Language? FindSupported(string? name) => FindConfigured(name) is { isSupported: true } language ? language : null;

    public string[] GetAllLanguageNames() => localizationConfigNodeController.languagesCache.Select(l => l.Name).ToArray();

    public List<ILanguage> GetAllLanguages() => localizationConfigNodeController.languagesCache;

    public void SetActiveLanguage(DeviceLanguage language) => SetActiveLanguage(language.ToString());

    public void SetActiveLanguage(string languageName) => SetActiveLanguage(GetLanguage(languageName));

    /// <summary>
    /// Makes a configured language active, stores its identifier, tells every observer, then raises
    /// <see cref="LanguageChanged"/>. The active language again does nothing. An observer that throws
    /// is logged and the others are still told, so no part of the screen stays in the old language.
    /// </summary>
    public void SetActiveLanguage(ILanguage? language)
    {
        if (language is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(language), LanguageToSetIsNullMessage));
            return;
        }
        if (ReferenceEquals(language, ActiveLanguage)) return;
        if (!localizationConfigNodeController.languagesCache.Contains(language) || FindConfigured(language.Name) is null)
        {
            Log.ErrorFormat("Attempting to set language '{0}' but it is not defined in Config", language.Name);
            return;
        }

        ActiveLanguage = language;
        if (!EditorForcesLanguage && activeLanguageProperty is not null) activeLanguageProperty.Value = language.Name;

        ILanguageChangeObserver[] observers;
        lock (observersLock) observers = languageChangeObservers.ToArray();
        foreach (var observer in observers)
        {
            // One that was unregistered by an earlier observer's handler is not told any more.
            bool stillRegistered;
            lock (observersLock) stillRegistered = languageChangeObservers.Contains(observer);
            if (!stillRegistered) continue;
            try { observer.OnLanguageChanged(language); }
            catch (Exception ex) { Log.ErrorFormat("A language change observer ({0}) threw:\n{1}", observer, ex); }
        }

        var changed = FindSupported(ActiveLanguage.Name);
        if (changed is not null) LanguageChanged?.Invoke(changed);
    }

    // ---- Observers ----------------------------------------------------------------------------

    public void RegisterILanguageChangeObserver(ILanguageChangeObserver observer)
    {
        if (observer is null) return;
        lock (observersLock) languageChangeObservers.Add(observer);
        try { observer.OnRegisteredToLanguageChanges(); }
        catch (IndexOutOfRangeException ex) { Exceptions.Throw(ex); }
    }

    public void UnregisterILanguageChangeObserver(ILanguageChangeObserver observer)
    {
        if (observer is null) return;
        lock (observersLock) languageChangeObservers.Remove(observer);
        observer.OnUnregisteredFromLanguageChanges();
    }

    /// <summary>The number of registered observers (diagnostics and tests).</summary>
    public int ObserverCount
    {
        get { lock (observersLock) return languageChangeObservers.Count; }
    }

    // ---- Phrases ------------------------------------------------------------------------------

    public string GetString(string key) => GetString(key, ActiveLanguage);

    public string GetString(string key, string languageName) => GetString(key, GetLanguage(languageName));

    public string GetString(string key, ILanguage? language)
    {
        TryGetString(key, language, out var text);
        return text;
    }

    public string GetStringFormat(string key, params string[] values)
    {
        TryGetStringFormat(key, out var text, values);
        return text;
    }

    public bool TryGetString(string key, out string text) => TryGetString(key, ActiveLanguage, out text);

    public bool TryGetString(string key, string languageName, out string text) => TryGetString(key, GetLanguage(languageName), out text);

    public bool TryGetString(string key, ILanguage? language, out string text) =>
        TryGetPhrase(key, language, "TryGetString", null, out text);

    /// <summary>The phrase formatted with the values; a phrase that does not fit them throws <see cref="FormatException"/>.</summary>
    public bool TryGetStringFormat(string key, out string text, params string[] values) =>
        TryGetPhrase(key, ActiveLanguage, "TryGetStringFormat", values ?? Array.Empty<string>(), out text);

    bool TryGetPhrase(string key, ILanguage? language, string operation, string[]? values, out string text)
    {
        bool debug = ConfigNode.returnDebugInfoInLocalizedStrings;
        if (string.IsNullOrEmpty(key))
        {
            text = debug ? "key is empty" : "";
            return false;
        }
        if (language is null)
        {
            Log.Warning($"Language passed to '{operation}' is null.");
            text = debug ? "language is null / " + key : key;
            return false;
        }
        var leaf = localizationConfigNodeController.GetLanguageTree(language.Name)?.Properties.GetValueOrDefault(key);
        if (leaf is not null)
        {
            string phrase = leaf.Value ?? "";
            text = values is null ? phrase : PhraseFormat.Format(phrase, values);
            return true;
        }
        if (AppInfo.IsPlaying) Log.WarningFormat("Key '{0}' not found in localization data for '{1}'", key, language.Name);
        text = debug ? "key not found in lang " + language.Name + " / " + key : key;
        return false;
    }

    public string[] GetAllLocales(string languageName) => GetAllStrings(GetLanguage(languageName));

    public string[] GetAllLocales() => GetAllStrings();

    /// <summary>The values of the language's phrases in their configuration order; empty when there are none.</summary>
    public string[] GetAllStrings(ILanguage? language)
    {
        if (language is null) return Array.Empty<string>();
        var tree = localizationConfigNodeController.GetLanguageTree(language.Name);
        return tree is null ? Array.Empty<string>() : tree.Properties.Values.Select(p => p.Value ?? "").ToArray();
    }

    public string[] GetAllStrings() => ActiveLanguage is null ? Array.Empty<string>() : GetAllStrings(GetLanguage(ActiveLanguage.Name));

    // ---- Right-to-left ------------------------------------------------------------------------

    /// <summary>The text in visual order; a text that starts right-to-left gets the right-to-left mark first.</summary>
    public string ApplyBiDi(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (TextUtility.IsCharacterRAndAlCat(text, 0)) text = RightToLeftMark + text;
        return BidiConverter.LogicalToVisual(text);
    }

    /// <summary>As <see cref="ApplyBiDi(string)"/>; the language plays no part.</summary>
    public string ApplyBiDi(string text, ILanguage? language) => ApplyBiDi(text);

    // ---- Fonts --------------------------------------------------------------------------------

    public bool ValidateFont(IFontGlyphSource? font, string languageName) => FontSupportsLanguage(font, GetLanguage(languageName));

    /// <summary>The font when it supports the active language, else <see cref="FontUtility.DefaultFont"/>.</summary>
    public IFontGlyphSource? ValidateFontForCurrentLanguage(IFontGlyphSource? font) =>
        FontSupportsLanguage(font, ActiveLanguage) ? font : FontUtility.DefaultFont;

    /// <summary>
    /// True when the font can draw every phrase of the language. A language is scanned once per font
    /// object (engine fonts: pass <see cref="EngineFontGlyphs.Of"/>); a font configured as unable to
    /// draw it answers false without a scan.
    /// </summary>
    public bool FontSupportsLanguage(IFontGlyphSource? font, ILanguage? language)
    {
        if (language is null)
        {
            Exceptions.Throw(new ArgumentException("Language cannot be null", nameof(language)));
            return false;
        }
        if (font is null)
        {
            Exceptions.Throw(new ArgumentException("Font to validate cannot be null", nameof(font)));
            return false;
        }
        var fontConfiguration = ConfigNode.fontsConfiguration?.FirstOrDefault(f => f is not null && f.fontName == font.Name);
        if (fontConfiguration?.unsupportedLanguages is { } unsupported
            && unsupported.Any(l => string.Equals(l, language.Name, StringComparison.OrdinalIgnoreCase)))
            return false;

        if (!fontSupport.TryGetValue(font, out var data)) fontSupport[font] = data = new FontValidationData();
        if (!data.checkedLanguages.Contains(language.Name))
        {
            data.checkedLanguages.Add(language.Name);
            if (GetAllStrings(language).All(phrase => PhraseFitsFont(phrase, font))) data.supportedLanguage.Add(language.Name);
        }
        return data.supportedLanguage.Contains(language.Name);
    }

    /// <summary>
    /// Checks every character the phrase draws: placeholder contents are skipped, a doubled brace is one
    /// drawn brace. A brace out of place is warned about and the scan goes on; a missing character ends it.
    /// </summary>
    static bool PhraseFitsFont(string phrase, IFontGlyphSource glyphs)
    {
        bool inPlaceholder = false;
        for (int i = 0; i < phrase.Length; i++)
        {
            char c = phrase[i];
            bool doubled = i + 1 < phrase.Length && phrase[i + 1] == c;
            if (inPlaceholder)
            {
                if (c == '{') WarnBraces(phrase);
                else if (c == '}')
                {
                    if (doubled)
                    {
                        WarnBraces(phrase);
                        i++;
                    }
                    inPlaceholder = false;
                }
                continue;
            }
            if (c == '{')
            {
                if (!doubled)
                {
                    inPlaceholder = true;
                    continue;
                }
                i++;
            }
            else if (c == '}')
            {
                if (!doubled)
                {
                    WarnBraces(phrase);
                    continue;
                }
                i++;
            }

            if (char.IsHighSurrogate(c) && i + 1 < phrase.Length && char.IsLowSurrogate(phrase[i + 1]))
            {
                int codePoint = char.ConvertToUtf32(c, phrase[i + 1]);
                if (!glyphs.HasCharacter(codePoint)) return Unsupported(phrase.Substring(i, 2), codePoint, phrase);
                i++;
                continue;
            }
            if (!FontUtility.FontHasCharacter(glyphs, c)) return Unsupported(c.ToString(), c, phrase);
        }
        return true;
    }

    static void WarnBraces(string phrase) => Log.WarningFormat("Incorrect curly brackets sequence in phrase '{0}'", phrase);

    static bool Unsupported(string character, int code, string phrase)
    {
        Log.WarningFormat("Unsupported character '{0}' ({1}) in text \"{2}\"", character, code, phrase);
        return false;
    }
}
