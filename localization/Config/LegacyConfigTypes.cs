// Former names of the localization configuration types. Stored configuration and older code may still
// name them; they add nothing.
namespace Tessivar.Localization.Config;

[Obsolete("Use Tessivar.Localization.LocalizationConfigNode.")]
public class LocaleConfigNode : LocalizationConfigNode { }

[Obsolete("Use Tessivar.Localization.TranslationsGoogleSheetCache.")]
[Serializable]
public class LocaleDoc : TranslationsGoogleSheetCache { }

[Obsolete("Use Tessivar.Localization.LanguageTranslations.")]
[Serializable]
public class LocaleLanguageData : LanguageTranslations { }

[Obsolete("Use Tessivar.Localization.TranslationKeyValue.")]
[Serializable]
public class LocaleRecord : TranslationKeyValue { }
