using System.Diagnostics;
using System.Globalization;

namespace Engine.Backends.Raylib;

/// <summary>
/// Measures window frames for the frame-cost benchmark. A frame's time runs from one pass of the
/// loop to the next, so it holds everything the frame costs (the cap's wait included). CPU time is
/// the whole process's, so the renderer's worker threads count too. Only creation allocates.
/// </summary>
internal sealed class RaylibFrameStats
{
    readonly double[] frameMs;
    readonly double warmupSeconds;
    readonly Process process = Process.GetCurrentProcess();
    long firstTimestamp, lastTimestamp;
    bool started;
    TimeSpan cpuAtStart, cpuAtEnd;
    int count = -1; // below zero while warming up

    public RaylibFrameStats(int frames, double warmupSeconds)
    {
        frameMs = new double[Math.Max(frames, 1)];
        this.warmupSeconds = warmupSeconds;
    }

    public bool Done => count == frameMs.Length;

    /// <summary>Called at the start of every pass of the window loop.</summary>
    public void Tick() => Tick(Stopwatch.GetTimestamp());

    internal void Tick(long timestamp)
    {
        if (Done) return;
        if (!started)
        {
            started = true;
            firstTimestamp = timestamp;
        }
        else if (count < 0)
        {
            // Boot, consent and the level's loading are not the frames being measured.
            if (Stopwatch.GetElapsedTime(firstTimestamp, timestamp).TotalSeconds >= warmupSeconds)
            {
                count = 0;
                cpuAtStart = ProcessorTime();
            }
        }
        else
        {
            frameMs[count++] = Stopwatch.GetElapsedTime(lastTimestamp, timestamp).TotalMilliseconds;
            if (Done) cpuAtEnd = ProcessorTime();
        }
        lastTimestamp = timestamp;
    }

    TimeSpan ProcessorTime()
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// <summary>
    /// One line the benchmark reads: frames, median and p90 (picked as the floor picks them:
    /// the sorted times at n/2 and 0.9 n), mean, worst and CPU milliseconds per frame.
    /// </summary>
    public string Report() => Format(frameMs.AsSpan(0, Math.Max(count, 0)), cpuAtEnd - cpuAtStart);

    internal static string Format(ReadOnlySpan<double> times, TimeSpan cpu)
    {
        if (times.Length == 0) return "Frame stats: no frame was measured";
        var sorted = times.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (double t in sorted) sum += t;
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame stats: frames {sorted.Length} median_ms {sorted[sorted.Length / 2]:F3} p90_ms {sorted[(int)(sorted.Length * 0.9)]:F3} mean_ms {sum / sorted.Length:F3} max_ms {sorted[^1]:F3} cpu_ms_per_frame {cpu.TotalMilliseconds / sorted.Length:F3}");
    }
}
