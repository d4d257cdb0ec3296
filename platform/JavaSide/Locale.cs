using Platform.Java;

namespace Platform.JavaSide;

/// <summary>java.util.Locale: the default locale of the desktop (see <see cref="DesktopLocale"/>).</summary>
[JavaName("java.util.Locale")]
internal sealed class JavaLocale(string language, string country)
{
    public static JavaLocale? getDefault()
    {
        var settings = StandIns.Current.Settings;
        if (settings.LocaleDefaultIsNull) return null;
        var (language, country) = DesktopLocale.Resolve(settings.Locale, Environment.GetEnvironmentVariable);
        return new JavaLocale(language, country);
    }

    public string getLanguage() => language;
    public string getCountry() => country;
    public override string ToString() => country.Length == 0 ? language : language + "_" + country;
}

/// <summary>The device utility of the SDK family: the ISO country and Android system properties.</summary>
[JavaName("com.orvalla.plovikandroidnative.Utils")]
internal sealed class NativeUtilsJava
{
    public static NativeUtilsJava instance() => StandIns.Current.Singleton(() => new NativeUtilsJava());

    /// <summary>ISO 3166-1 alpha-3 of the desktop's country; "USA" when there is none (never .NET's invariant "IV").</summary>
    public static string getISOCountry()
    {
        var settings = StandIns.Current.Settings;
        if (!string.IsNullOrEmpty(settings.IsoCountry)) return settings.IsoCountry;
        var (_, country) = DesktopLocale.Resolve(settings.Locale, Environment.GetEnvironmentVariable);
        return DesktopLocale.Alpha3(country);
    }

    public static string GetAndroidSystemProperty(string key) =>
        StandIns.Current.Settings.SystemProperties.GetValueOrDefault(key, "");
}
