using Platform.Java;
using Tessivar;

namespace Orvalla.Pelora;

/// <summary>The device's country, from the native utility's ISO 3166-1 alpha-3 code. Main thread.</summary>
public sealed class DeviceRegionMechanism : Engine.Component
{
    const string NativeUtils = "com.orvalla.plovikandroidnative.Utils";

    // ISO 3166-1 alpha-3 to alpha-2, with Serbia and Montenegro as "SCG" and Tajikistan under both
    // the code older lists used ("TAJ") and the one devices report ("TJK").
    static readonly Dictionary<string, string> Iso3ToIso2 = Pairs(
        "AFG AF ALB AL ARE AE ARG AR ARM AM AUS AU AUT AT AZE AZ BEL BE BGD BD BGR BG BHR BH BIH BA BLR BY " +
        "BLZ BZ BOL BO BRA BR BRN BN CAN CA CHE CH CHL CL CHN CN COL CO CRI CR CZE CZ DEU DE DNK DK DOM DO " +
        "DZA DZ ECU EC EGY EG ESP ES EST EE ETH ET FIN FI FRA FR FRO FO GBR GB GEO GE GRC GR GRL GL GTM GT " +
        "HKG HK HND HN HRV HR HUN HU IDN ID IND IN IRL IE IRN IR IRQ IQ ISL IS ISR IL ITA IT JAM JM JOR JO " +
        "JPN JP KAZ KZ KEN KE KGZ KG KHM KH KOR KR KWT KW LAO LA LBN LB LBY LY LIE LI LKA LK LTU LT LUX LU " +
        "LVA LV MAC MO MAR MA MCO MC MDV MV MEX MX MKD MK MLT MT MNE ME MNG MN MYS MY NGA NG NIC NI NLD NL " +
        "NOR NO NPL NP NZL NZ OMN OM PAK PK PAN PA PER PE PHL PH POL PL PRI PR PRT PT PRY PY QAT QA ROU RO " +
        "RUS RU RWA RW SAU SA SCG CS SEN SN SGP SG SLV SV SRB RS SVK SK SVN SI SWE SE SYR SY TAJ TJ THA TH " +
        "TKM TM TTO TT TUN TN TUR TR TWN TW UKR UA URY UY USA US UZB UZ VEN VE VNM VN YEM YE ZAF ZA ZWE ZW " +
        "TJK TJ");

    /// <summary>The device's country as alpha-2; "" when the platform cannot tell or the code is not in the list.</summary>
    public string GetDeviceLocalization()
    {
        try
        {
            using var utils = new JavaClass(NativeUtils);
            using var utility = utils.CallStatic<JavaObject>("instance");
            return ConvertISO3ToISO2(utility.CallStatic<string>("getISOCountry"));
        }
        catch (JavaException ex)
        {
            Log.Warning($"DeviceRegionMechanism :: the device country is unknown: {ex.Message}");
            return "";
        }
    }

    /// <summary>Alpha-3 (any letter case) to alpha-2; "" for a code outside the list.</summary>
    public string ConvertISO3ToISO2(string? iso3) =>
        iso3 is not null && Iso3ToIso2.TryGetValue(iso3.ToUpperInvariant(), out var iso2) ? iso2 : "";

    /// <summary>The number of codes the table knows (the 126 pairs and the extra Tajikistan code).</summary>
    internal static int KnownCodes => Iso3ToIso2.Count;

    static Dictionary<string, string> Pairs(string table)
    {
        var parts = table.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var map = new Dictionary<string, string>(parts.Length / 2, StringComparer.Ordinal);
        for (int i = 0; i + 1 < parts.Length; i += 2) map.Add(parts[i], parts[i + 1]);
        return map;
    }
}
