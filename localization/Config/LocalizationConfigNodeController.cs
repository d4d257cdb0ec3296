namespace Tessivar.Localization;

/// <summary>
/// Reads the "localization" node once: the supported languages in configuration order, and the live
/// phrase tree "localization/languageTranslationsCollection" (null when the configuration has none).
/// Main thread.
/// </summary>
public sealed class LocalizationConfigNodeController
{
    public const string TranslationsTreeKey = "languageTranslationsCollection";

    public LocalizationConfigNode configNode = new();
    public List<ILanguage> languagesCache = new();
    public PropertyTree? localizationPropertyTree;

    // Lower-cased identifiers, so that a phrase look-up does not allocate.
    readonly Dictionary<string, string> subTreeNames = new(StringComparer.Ordinal);

    /// <summary>Loads the node from <paramref name="config"/>; without a configuration the node's defaults apply.</summary>
    public void Load(Tessivar.Config.Config? config)
    {
        configNode = config?.GetDeserializedPropertyTree<LocalizationConfigNode>(LocalizationConfigNode.NodeKey) ?? new LocalizationConfigNode();
        // Looked up level by level: a missing level is an ordinary case here, not a path to warn about.
        localizationPropertyTree = config is not null
            && config.PropertyTrees.TryGetValue(LocalizationConfigNode.NodeKey, out var node)
            && node.PropertyTrees.TryGetValue(TranslationsTreeKey, out var phrases)
                ? phrases
                : null;
        languagesCache = (configNode.languages ?? new List<Language>())
            .Where(l => l is { isSupported: true })
            .Cast<ILanguage>()
            .ToList();
    }

    /// <summary>The phrase sub-tree of a language identifier, or null.</summary>
    public PropertyTree? GetLanguageTree(string languageName)
    {
        if (localizationPropertyTree is null || string.IsNullOrEmpty(languageName)) return null;
        if (!subTreeNames.TryGetValue(languageName, out var subTreeName))
            subTreeNames[languageName] = subTreeName = LanguageTranslationsCollection.SubTreeName(languageName);
        return localizationPropertyTree.PropertyTrees.TryGetValue(subTreeName, out var tree) ? tree : null;
    }
}
