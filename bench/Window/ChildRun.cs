using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bench.Window;

/// <summary>What one child process did: its lines, wall time, CPU time and when a marked line arrived.</summary>
internal sealed record ChildResult(int ExitCode, IReadOnlyList<string> Lines, double WallMs, double? MarkMs, double CpuMs, bool TimedOut)
{
    /// <summary>The first line that starts with <paramref name="prefix"/>, or null.</summary>
    public string? Line(string prefix) => Lines.FirstOrDefault(l => l.Contains(prefix, StringComparison.Ordinal));
}

/// <summary>
/// Runs the programs being measured on the benchmark's display, one at a time. CPU time is read
/// from the kernel's account of reaped children, so it counts every thread of the child (the
/// software renderer's workers too) and needs nothing from the child itself.
/// </summary>
internal static partial class ChildRun
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public static ChildResult Run(string file, IReadOnlyList<string> args, string display, string? markPrefix = null, Action? onMark = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;

        var lines = new List<string>();
        double? markMs = null;
        double cpuBefore = ChildrenCpuMs();
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            bool marked;
            lock (lines)
            {
                lines.Add(e.Data);
                marked = markMs is null && markPrefix is not null && e.Data.Contains(markPrefix, StringComparison.Ordinal);
                if (marked) markMs = clock.Elapsed.TotalMilliseconds;
            }
            if (marked) onMark?.Invoke();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool exited = process.WaitForExit(Timeout);
        if (!exited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        double wall = clock.Elapsed.TotalMilliseconds;
        process.WaitForExit(); // drains the redirected streams
        double cpu = ChildrenCpuMs() - cpuBefore;
        lock (lines) return new ChildResult(process.ExitCode, lines.ToArray(), wall, markMs, cpu, !exited);
    }

    /// <summary>Runs a helper tool and waits for it; false when it is missing or fails.</summary>
    public static bool Tool(string file, string display, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxRss, Ixrss, Idrss, Isrss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    const int RUsageChildren = -1;

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRUsage(int who, out RUsage usage);

    /// <summary>User and system time of every child reaped so far, in milliseconds.</summary>
    static double ChildrenCpuMs()
    {
        if (!OperatingSystem.IsLinux() || GetRUsage(RUsageChildren, out var u) != 0) return double.NaN;
        return (u.UserSeconds + u.SystemSeconds) * 1000.0 + (u.UserMicroseconds + u.SystemMicroseconds) / 1000.0;
    }
}
