/*
 * Setup builds one JSON answer in memory and parses it once, so no network or file access enters
 * the timings. Parse works from the text, ConvertToWaterfalls from the tree parsed at set-up, and
 * ParseAndConvert chains both, which lets the cost of each stage be read apart. Convert does the
 * conversion for the benchmarks and for the set-up check alike.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Tessivar.CrossPromo;
using Tessivar.CrossPromo.Vantle;

namespace Bench.CrossPromo;

/// <summary>
/// The cross-promotion server's queue answer with 200 creatives (50 per unit), as the connector
/// reads it: the shape check before parsing, the parse into the wire types, and the conversion
/// of each unit's list into the creatives its controller takes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class QueueResponseBench
{
    const string Server = "https://crosspromo.example.org/";

    string body = "";
    QueueResponse parsed = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        body = Answer(perUnit: 50);
        parsed = VantleQueue.Parse(body)!;
        // Four units of 50 creatives must give 200; a creative dropped in conversion would
        // otherwise make the benchmarks time less work unnoticed.
        if (Convert(parsed) != 200) throw new InvalidOperationException("the answer does not convert to 200 creatives");
    }

    /// <summary>
    /// Text whose shape is not an object is never parsed and gives null, which ParseAndConvert
    /// turns into 0.
    /// </summary>
    [Benchmark]
    public QueueResponse? Parse() => VantleQueue.Inspect(body) == VantleQueue.Shape.Object ? VantleQueue.Parse(body) : null;

    [Benchmark]
    public int ConvertToWaterfalls() => Convert(parsed);

    [Benchmark]
    public int ParseAndConvert() => Parse() is { } response ? Convert(response) : 0;

    /// <summary>
    /// Needs all four unit lists present; the summed counts give the benchmarks a result that
    /// depends on every conversion.
    /// </summary>
    static int Convert(QueueResponse response)
    {
        var units = response.queueAdUnits!;
        return VantleQueue.ConvertBanners(units.banners!, Server + "banner.html", useLargeBanner: false).Count
               + VantleQueue.ConvertEmbeddedSquares(units.embeddedSquares!).Count
               + VantleQueue.ConvertInterstitials(units.interstitials!).Count
               + VantleQueue.ConvertRewarded(units.rewarded!).Count;
    }

    static string Answer(int perUnit)
    {
        var text = new StringBuilder("{\"app\":\"com.example.game\",\"ad_units\":{");
        string[] units = ["banner", "video", "interstitial", "rewarded"];
        for (int u = 0; u < units.Length; u++)
        {
            if (u > 0) text.Append(',');
            text.Append('"').Append(units[u]).Append("\":[");
            for (int i = 0; i < perUnit; i++)
            {
                if (i > 0) text.Append(',');
                string n = i.ToString(CultureInfo.InvariantCulture);
                // Doubled braces come out as single JSON braces; interstitial and rewarded share
                // the last case, with both an html and a video asset.
                string assets = units[u] switch
                {
                    "banner" => $"{{\"standard\":\"{Server}a/b{n}.png\",\"ipad\":\"{Server}a/b{n}-large.png\"}}",
                    "video" => $"{{\"video\":\"{Server}a/s{n}.mp4\"}}",
                    _ => $"{{\"html\":\"{Server}a/{units[u]}{n}.html\",\"video\":\"{Server}a/{units[u]}{n}.mp4\"}}",
                };
                text.Append($"{{\"app_id\":\"com.example.promo{n}\",\"app_store_product_page_id\":\"\",\"alternative_click_url\":\"\",")
                    .Append($"\"app_name\":\"Promo {n} \\u2013 Trucks\",\"click_url\":\"{Server}click/{n}?src=game\",\"impression_url\":\"\",")
                    .Append($"\"app_type\":\"game\",\"assets\":{assets}}}");
            }
            text.Append(']');
        }
        return text.Append("}}").ToString();
    }
}
