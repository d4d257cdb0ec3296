using Tessivar.Config;
using Tessivar.Serialization.Json;

namespace Tessivar.Localization;

/// <summary>
/// The "localization" node: the configured languages, how the start language is chosen, and the phrases.
/// The phrases are read straight from the configuration tree (see <see cref="LanguageTranslationsCollection"/>).
/// </summary>
public class LocalizationConfigNode : ConfigNode
{
    public const string NodeKey = "localization";
    public const string FileName = "Localization Config Node";

    /// <summary>In the editor, detect the device language instead of using <see cref="defaultLanguage"/>.</summary>
    public bool useSystemLanguageDetectionInEditor;
    /// <summary>Editor tooling: the spreadsheet of languages. A per-developer setting, empty by default; never shipped.</summary>
    [DontSerializeToJson] public string languagesSheetUrl = "";
    [DontSerializeToJson] public string languagesDocSheetName = "languages";
    [DontSerializeToJson] public List<TranslationsGoogleSheetCache> translationsGoogleSheetCache = new();
    /// <summary>In the editor, start with <see cref="activeEditorLanguage"/> and do not store changes.</summary>
    public bool forceEditorLanguage;
    public string activeEditorLanguage = "English";
    /// <summary>Always start with <see cref="defaultLanguage"/>.</summary>
    public bool forceDefaultLanguage;
    public string defaultLanguage = "English";
    /// <summary>Missing phrases read as debug texts instead of their keys.</summary>
    public bool returnDebugInfoInLocalizedStrings;
    public List<Language> languages = new() { new Language("English", "English", false, "en-US") };
    public LanguageTranslationsCollection languageTranslationsCollection = new();
    public List<FontConfiguration> fontsConfiguration = new() { new FontConfiguration("Arial", 0.94873f) };

    public override string Key => NodeKey;
    public override bool SupportsGoogleSheets => false;
    public override bool WantsExternalUpdates => false;
}

/// <summary>Per-font settings: the line-height correction and the languages the font cannot draw.</summary>
[Serializable]
public class FontConfiguration
{
    public string fontName = "";
    public float lineHeightOffset = 1f;
    public List<string> unsupportedLanguages = new();

    public FontConfiguration() { }

    public FontConfiguration(string fontName, float lineHeightOffset)
    {
        this.fontName = fontName;
        this.lineHeightOffset = lineHeightOffset;
    }
}

/// <summary>Editor-side cache of a phrase spreadsheet. Its address is a per-developer setting, never shipped.</summary>
[Serializable]
public class TranslationsGoogleSheetCache
{
    [DontSerializeToJson] public string translationsSheetUrl = "";
    [DontSerializeToJson] public string translationsSheetName = "";
    public List<LanguageTranslations> languages = new();
}

/// <summary>The phrases of one language.</summary>
[Serializable]
public class LanguageTranslations
{
    public string languageName = "";
    public List<TranslationKeyValue> translationKeyValues = new();
}

/// <summary>One phrase.</summary>
[Serializable]
public class TranslationKeyValue
{
    public string key = "";
    public string value = "";

    public TranslationKeyValue() { }

    public TranslationKeyValue(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}

/// <summary>
/// The phrases as the configuration stores them: one sub-tree per language, named by the language
/// identifier in lower case (invariant culture), with one leaf per phrase key. Reading does nothing:
/// the service reads the phrases from the configuration tree itself, so patched phrases apply at once.
/// </summary>
[Serializable]
public class LanguageTranslationsCollection : ICustomJsonSerialization
{
    public List<LanguageTranslations> languageTranslations = new();

    /// <summary>The sub-tree name of a language identifier.</summary>
    public static string SubTreeName(string languageName) => languageName.ToLowerInvariant();

    public PropertyTree Serialize()
    {
        var tree = new PropertyTree();
        foreach (var language in languageTranslations)
        {
            if (language is null || string.IsNullOrEmpty(language.languageName)) continue;
            string subName = SubTreeName(language.languageName);
            // Two entries of one language (different letter case) fill one sub-tree.
            if (!tree.PropertyTrees.TryGetValue(subName, out var sub))
            {
                sub = new PropertyTree();
                tree.AddPropertyTree(subName, sub);
            }
            foreach (var pair in language.translationKeyValues)
            {
                if (pair is null || string.IsNullOrEmpty(pair.key)) continue;
                if (sub.Properties.TryGetValue(pair.key, out var leaf)) leaf.Value = pair.value ?? "";
                else sub.AddProperty(pair.key, pair.value ?? "");
            }
        }
        return tree;
    }

    public void Deserialize(PropertyTree propertyTree) { }
}
