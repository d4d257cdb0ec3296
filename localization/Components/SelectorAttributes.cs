namespace Tessivar.Localization;

/// <summary>Editor marker: a picker of configured language identifiers. No choices at run time.</summary>
public sealed class LanguageSelectorAttribute : SelectorAttribute { }

/// <summary>Editor marker: a picker of phrase keys. No choices at run time.</summary>
public sealed class LocalizedStringIdentifierSelectorAttribute : SelectorAttribute { }

/// <summary>Editor marker of older scenes, a picker of locales. No choices at run time.</summary>
[Obsolete("Use LanguageSelectorAttribute or LocalizedStringIdentifierSelectorAttribute.")]
public sealed class LocaleSelectorAttribute : SelectorAttribute { }
