/*
 * Builds one object graph, writes it to text and parses that text into a tree, so that the
 * benchmarks work on the same data in three forms. Parse and Write convert between text and tree,
 * Serialize and Deserialize between text and objects. The content depends only on the loop index,
 * so each run measures the same input.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine;
using Tessivar;
using Tessivar.Serialization.Json;

namespace Bench.Core;

/// <summary>
/// The SDK serializer on about 1 MB of JSON shaped like the asset cache's side files and a
/// cross-promotion queue: objects with strings (some escaped), numbers, booleans, nulls and arrays.
/// Parse and write of the text, and the object mapping both ways.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class JsonBench
{
    public sealed class Creative
    {
        public string id = "";
        public string url = "";
        public string title = "";
        public int width;
        public int height;
        public float weight;
        public double score;
        public bool rewarded;
        public string? tracking;
        public List<string> tags = new();
        public int[] sizes = Array.Empty<int>();
    }

    public sealed class Queue
    {
        public string placement = "";
        public long version;
        public List<Creative> creatives = new();
        public Dictionary<string, int> caps = new();
    }

    string text = "";
    PropertyTree tree = new();
    Queue model = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        // The order is fixed: the text is made from the model, and the tree from the text.
        model = BuildModel(targetBytes: 1 << 20);
        text = Json.SerializeToString(model);
        tree = Json.GetPropertyTreeFromJson(text);
    }

    /// <summary>The serialized model of about <paramref name="targetBytes"/> characters.</summary>
    internal static string MixedText(int targetBytes) => Json.SerializeToString(BuildModel(targetBytes));

    /// <summary>
    /// The size is estimated, not measured. For 1 &lt;&lt; 20, which is 1,048,576, the loop adds
    /// 3,496 creatives, because 3,495 times 300 is still below the target. A target of zero gives
    /// no creatives, but the caps are still filled.
    /// </summary>
    static Queue BuildModel(int targetBytes)
    {
        var queue = new Queue { placement = "LEVEL_NEXT", version = 20_240_301 };
        for (int i = 0; i < 64; i++) queue.caps["cap_" + i.ToString(CultureInfo.InvariantCulture)] = i * 3;
        int approx = 0;
        for (int i = 0; approx < targetBytes; i++)
        {
            // The remainders mix the cases. For i = 15 the id is "cr-00000f", the title needs
            // escaping, rewarded is true and tracking is "trk_15"; for i = 16 the title is plain
            // and tracking is null.
            var c = new Creative
            {
                id = "cr-" + i.ToString("x6", CultureInfo.InvariantCulture),
                url = $"https://cdn.example.com/creatives/{i % 97}/{i}.mp4?v={i % 7}",
                title = i % 5 == 0 ? $"Drive \"fast\"\n#{i} \u2014 caf\u00e9 \\ {i}" : $"Muddy roads {i}",
                width = 320 + i % 400,
                height = 480 + i % 300,
                weight = i % 13 / 7f,
                score = i * 0.001 - 3.25,
                rewarded = i % 3 == 0,
                tracking = i % 4 == 0 ? null : "trk_" + i.ToString(CultureInfo.InvariantCulture),
                tags = { "offroad", "truck", "t" + (i % 11).ToString(CultureInfo.InvariantCulture) },
                sizes = new[] { i % 10, i % 100, i % 1000 },
            };
            queue.creatives.Add(c);
            approx += 300;
        }
        return queue;
    }

    /// <summary>The size of the benchmarked text, for the report.</summary>
    public int TextLength => text.Length;

    [Benchmark]
    public PropertyTree Parse() => JsonParser.ParseJsonToPropertyTree(text);

    [Benchmark]
    public string Write() => JsonParser.GetJsonFromPropertyTree(tree);

    [Benchmark]
    public string Serialize() => Json.SerializeToString(model);

    [Benchmark]
    public Queue? Deserialize() => Json.DeserializeFromString<Queue>(text);
}
