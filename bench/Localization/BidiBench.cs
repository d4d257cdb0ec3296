using BenchmarkDotNet.Attributes;
using Engine;
using Tessivar.Localization;
using Tessivar.Serialization.Json;

namespace Bench.Localization;

/// <summary>
/// The right-to-left conversion: reading the shipped "Localization/bidi" resource at start, one
/// label's worth of Arabic with digits, Latin and brackets, and the overlay transform's per-frame
/// answer for a text it has seen (which must not allocate).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BidiBench
{
    const string Sentence = "اضغط على الدواسة (GPS) واجمع 3 أعلام قبل نفاد الوقود!";

    string resource = "";
    readonly Font font = new FixedMetricFont();

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        resource = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Localization", "bidi.json"));
        BidiConverter.SetData(Json.DeserializeFromString<BidiData>(resource)!);
        BidiConverter.PreallocateBidi();
        OverlayTexts.RightToLeft(Sentence, font, 18, 300);
    }

    [Benchmark]
    public void LoadResource() => BidiConverter.SetData(Json.DeserializeFromString<BidiData>(resource)!);

    [Benchmark]
    public string ConvertSentence() => BidiConverter.LogicalToVisual(Sentence);

    [Benchmark]
    public string OverlayTextSeenBefore() => OverlayTexts.RightToLeft(Sentence, font, 18, 300);
}
