using System.Globalization;
using Platform.Java;

namespace Tessivar.Metadata;

/// <summary>
/// The device's culture and region, read from Android's default locale ("java.util.Locale") once the
/// application's code has loaded, before the first scene (<see cref="Tessivar.Hosting.CoreBootstrap"/>).
/// It is the one source of the device locale: the metadata service picks its addresses by it and the
/// localization service its device language, so the two always agree. Lives in the core so that both
/// can reach it. Initialised on the main thread; read anywhere.
/// </summary>
public static class SystemLocaleProvider
{
    public const string LocaleJavaClass = "java.util.Locale";

    static CultureInfo? cultureInfo;
    static RegionInfo? regionInfo;

    /// <summary>The invariant culture until initialised.</summary>
    public static CultureInfo CultureInfo => Volatile.Read(ref cultureInfo) ?? CultureInfo.InvariantCulture;

    /// <summary>The process's current region until initialised.</summary>
    public static RegionInfo RegionInfo => Volatile.Read(ref regionInfo) ?? RegionInfo.CurrentRegion;

    /// <summary>
    /// Reads the default locale: the region from its country, the culture from language and country,
    /// else from the language alone. A locale that forms no culture, or a failing Java call, is logged
    /// and leaves what was read so far: start-up must not end here. The Java handles are always released.
    /// </summary>
    public static void Initialize()
    {
        JavaClass? localeClass = null;
        JavaObject? locale = null;
        try
        {
            localeClass = new JavaClass(LocaleJavaClass);
            locale = localeClass.CallStatic<JavaObject>("getDefault");
            if (locale is null)
            {
                Volatile.Write(ref cultureInfo, CultureInfo.CurrentCulture);
                Volatile.Write(ref regionInfo, RegionInfo.CurrentRegion);
                return;
            }

            string country = locale.Call<string>("getCountry") ?? "";
            Volatile.Write(ref regionInfo, RegionOf(country));

            string language = locale.Call<string>("getLanguage") ?? "";
            Volatile.Write(ref cultureInfo, CultureOf(language, country));
        }
        catch (Exception ex) when (ex is CultureNotFoundException or ArgumentException or JavaException)
        {
            Log.ErrorFormat("{0} could not read the device locale; the culture stays '{1}': {2}", nameof(SystemLocaleProvider), CultureInfo.Name, ex.Message);
        }
        finally
        {
            locale?.Dispose();
            localeClass?.Dispose();
        }
    }

    static RegionInfo RegionOf(string country)
    {
        try { return new RegionInfo(country); }
        catch (ArgumentException) { return RegionInfo.CurrentRegion; }
    }

    /// <summary>"fr" + "FR" gives fr-FR; an empty or unknown country gives the language's own culture.</summary>
    static CultureInfo CultureOf(string language, string country)
    {
        try { return CultureInfo.GetCultureInfo(language + "-" + country); }
        catch (CultureNotFoundException) { return CultureInfo.GetCultureInfo(language); }
    }
}
