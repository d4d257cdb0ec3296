using System.Diagnostics;
using System.Globalization;
using Engine.Backends.Raylib;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>The window's frame measurement that the frame-cost benchmark reads.</summary>
public sealed class FrameStatsTests
{
    static long At(double seconds) => (long)(seconds * Stopwatch.Frequency);

    [Fact]
    public void Stats_SkipTheWarmUp_ThenTimeEachFrameFromLoopToLoop_AndPickMedianAndP90AsTheFloorDoes()
    {
        var stats = new RaylibFrameStats(frames: 4, warmupSeconds: 1);
        // Warm-up: boot and loading frames, the slowest of them longer than any measured one.
        foreach (double t in new[] { 0.0, 0.6, 1.0 }) stats.Tick(At(t));
        Assert.False(stats.Done);
        // Frames of 40, 10, 30 and 20 ms; the tick after the last one is ignored.
        foreach (double t in new[] { 1.040, 1.050, 1.080, 1.100, 5.0 }) stats.Tick(At(t));

        Assert.True(stats.Done);
        string line = stats.Report();
        Assert.StartsWith("Frame stats: frames 4 median_ms 30.000 p90_ms 40.000 mean_ms 25.000 max_ms 40.000 cpu_ms_per_frame ", line);
        double cpu = double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        Assert.True(cpu >= 0);
    }

    [Fact]
    public void Stats_OfARunThatEndsDuringTheWarmUp_SayNoFrameWasMeasured()
    {
        var stats = new RaylibFrameStats(frames: 10, warmupSeconds: 3);
        stats.Tick(At(0));
        stats.Tick(At(1));
        Assert.Equal("Frame stats: no frame was measured", stats.Report());
    }
}
