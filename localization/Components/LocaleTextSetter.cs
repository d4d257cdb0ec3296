namespace Tessivar.Localization;

/// <summary>Former name of <see cref="Internal.LocalizedTextSetter"/>.</summary>
[Obsolete("Use Tessivar.Localization.Internal.LocalizedTextSetter.")]
public class LocaleTextSetter : Internal.LocalizedTextSetter { }
