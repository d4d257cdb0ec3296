using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Tessivar;
using Tessivar.Serialization.Json;

namespace Bench.Core;

/// <summary>
/// The SDK's JSON reader and writer side by side with System.Text.Json on the same 1 MB texts, as
/// ratios: parsing against <see cref="JsonDocument.Parse(string, JsonDocumentOptions)"/> and writing a
/// parsed tree against <see cref="Utf8JsonWriter"/> writing the parsed document, each also with every
/// level of the tree built (the cost when the whole text is used). The texts are the
/// serializer's own mixed document (side files and a cross-promotion queue) and two large arrays. The
/// memory a parsed tree keeps is measured at set-up (it is not a time) and printed per text as bytes
/// held per character of text.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class JsonVersusSystemTextJsonBench
{
    public enum Shape { Mixed, NumberArray, ObjectArray }

    [Params(Shape.Mixed, Shape.NumberArray, Shape.ObjectArray)]
    public Shape Text { get; set; }

    string text = "";
    PropertyTree tree = new();
    PropertyTree builtTree = new();
    JsonDocument? document;
    readonly ArrayBufferWriter<byte> buffer = new(4 << 20);

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        text = Make(Text);
        tree = JsonParser.ParseJsonToPropertyTree(text);
        builtTree = JsonParser.ParseJsonToPropertyTree(text);
        BuildAll(builtTree);
        document = JsonDocument.Parse(text);
        Console.WriteLine($"// {Text}: {text.Length} characters; a parsed tree holds {HeldBytesPerCharacter(text, build: false):F2} bytes per character, "
            + $"{HeldBytesPerCharacter(text, build: true):F2} once every level is built");
    }

    [GlobalCleanup]
    public void Cleanup() => document?.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("Parse")]
    public int ParseSystemTextJson()
    {
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetArrayLengthOrCount();
    }

    [Benchmark, BenchmarkCategory("Parse")]
    public PropertyTree ParseSdk() => JsonParser.ParseJsonToPropertyTree(text);

    /// <summary>Parsing and then using every level (as mapping the whole text onto objects does).</summary>
    [Benchmark, BenchmarkCategory("Parse")]
    public PropertyTree ParseSdkAndBuildEveryLevel()
    {
        var parsed = JsonParser.ParseJsonToPropertyTree(text);
        BuildAll(parsed);
        return parsed;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public int WriteSystemTextJson()
    {
        buffer.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(buffer);
        document!.RootElement.WriteTo(writer);
        writer.Flush();
        return buffer.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("Write")]
    public string WriteSdk() => JsonParser.GetJsonFromPropertyTree(tree);

    /// <summary>Writing a tree whose every level is built (changed by code, or read before).</summary>
    [Benchmark, BenchmarkCategory("Write")]
    public string WriteSdkBuiltTree() => JsonParser.GetJsonFromPropertyTree(builtTree);

    static void BuildAll(PropertyTree level)
    {
        foreach (var sub in level.PropertyTrees.Values) BuildAll(sub);
    }

    /// <summary>The growth of the managed heap while one parsed tree of the text is kept, per character of text.</summary>
    static double HeldBytesPerCharacter(string text, bool build)
    {
        JsonParser.ParseJsonToPropertyTree(text);
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var kept = JsonParser.ParseJsonToPropertyTree(text);
        if (build) BuildAll(kept);
        long after = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(kept);
        return (after - before) / (double)text.Length;
    }

    internal static string Make(Shape shape)
    {
        const int target = 1 << 20;
        var sb = new StringBuilder(target + 64);
        switch (shape)
        {
            case Shape.Mixed:
                return JsonBench.MixedText(target);
            case Shape.NumberArray:
                sb.Append('[');
                for (int i = 0; sb.Length < target; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append((i * 7 % 100_000).ToString(CultureInfo.InvariantCulture));
                }
                return sb.Append(']').ToString();
            default:
                sb.Append('[');
                for (int i = 0; sb.Length < target; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append("{\"id\":").Append(i.ToString(CultureInfo.InvariantCulture))
                      .Append(",\"name\":\"item ").Append((i % 100).ToString(CultureInfo.InvariantCulture))
                      .Append("\",\"on\":").Append(i % 2 == 0 ? "true" : "false").Append('}');
                }
                return sb.Append(']').ToString();
        }
    }
}

static class JsonElementExtensions
{
    public static int GetArrayLengthOrCount(this JsonElement element) =>
        element.ValueKind == JsonValueKind.Array ? element.GetArrayLength() : 1;
}
