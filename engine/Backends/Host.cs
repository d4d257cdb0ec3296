using System.Runtime.InteropServices;

namespace Engine.Backends;

/// <summary>When a run stops by itself, and what it leaves behind.</summary>
public sealed record RunOptions
{
    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Stop after this many real seconds.</summary>
    public double? Seconds { get; init; }
    /// <summary>Window only: the last frame is written here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Write the console to log.txt in the data folder.</summary>
    public bool WriteLogFile { get; init; } = true;
    /// <summary>The least level the terminal shows; log.txt always has everything.</summary>
    public ConsoleLevel TerminalLevel { get; init; } = ConsoleLevel.Warning;
    /// <summary>Window only: the frame-rate cap; 0 draws as fast as the machine can (for measuring).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// Window only: after <see cref="FrameStatsWarmupSeconds"/> of real time, measure this many
    /// frames, print their wall and CPU times and end the run.
    /// </summary>
    public int? FrameStats { get; init; }
    public double FrameStatsWarmupSeconds { get; init; } = 3;
}

/// <summary>Runs an engine in the window or headless; both loops call the same frame.</summary>
public static class Host
{
    public const string LogFileName = "log.txt";

    /// <summary>Exit codes besides 0 (a normal end) that the host returns.</summary>
    public const int ExitFailed = 1, ExitNoDisplay = 2, ExitUsage = 64, ExitDataFolderInUse = 75;

    /// <summary>
    /// Takes the data folder (a second copy on it is refused), boots, runs until a limit, a close, a
    /// quit or SIGINT/SIGTERM, runs the quit sequence, and returns the exit code.
    /// </summary>
    public static int Run(EngineOptions options, Action<ContentRegistry> registerContent, RunOptions run)
    {
        var terminal = EngineConsole.StandardStreamsLevel;
        EngineConsole.StandardStreamsLevel = run.TerminalLevel;
        try
        {
            string folder = AppInfoValues.Resolve(options).PersistentDataPath;
            bool inUse = false;
            using var folderLock = options.InMemoryPrefs ? null : DataFolderLock.TryAcquire(folder, out inUse);
            if (inUse)
            {
                // Before the log opens: the other copy's log and saves stay its own.
                EngineConsole.Error($"Another copy of {options.ProductName} is running with the data folder {folder}; "
                                    + "close it first, or start this one with another --data-dir.");
                return ExitDataFolderInUse;
            }
            long started = DateTime.UtcNow.Ticks;
            int code = options.Headless
                ? Headless.HeadlessHost.Run(options, registerContent, run)
                : Raylib.RaylibHost.Run(options, registerContent, run);
            if (code == 0 && !options.Headless && run.ScreenshotPath is { } shot && !WrittenSince(shot, started))
            {
                EngineConsole.Error($"The screenshot {shot} was not written");
                return ExitFailed;
            }
            return code;
        }
        finally { EngineConsole.StandardStreamsLevel = terminal; }
    }

    static bool WrittenSince(string path, long utcTicks)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length > 0 && file.LastWriteTimeUtc.Ticks >= utcTicks - 50 * TimeSpan.TicksPerMillisecond;
    }

    /// <summary>Opens the log file in the data folder, or returns null (logged) when it cannot.</summary>
    internal static FileConsoleSink? OpenLog(EngineOptions options, RunOptions run)
    {
        if (!run.WriteLogFile) return null;
        string path = Path.Combine(AppInfoValues.Resolve(options).PersistentDataPath, LogFileName);
        try
        {
            var sink = new FileConsoleSink(path);
            EngineConsole.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning($"The log file {path} could not be opened: {ex.Message}");
            return null;
        }
    }

    internal static void CloseLog(FileConsoleSink? sink)
    {
        if (sink is null) return;
        EngineConsole.RemoveSink(sink);
        sink.Dispose();
    }

    /// <summary>True when a frame or time limit says the run is over.</summary>
    internal static bool LimitReached(RunOptions run, int frames, double seconds) =>
        (run.Frames is int n && frames >= n) || (run.Seconds is double s && seconds >= s - 1e-9);
}

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM end the run the way the window's close button does: the loop stops,
/// the quit sequence runs (prefs saved, services stopped). A second signal ends the process at once,
/// for a quit that hangs. Dispose to restore the default handling.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;
    int signal;

    public StopSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)];
    }

    /// <summary>Set from the signal's thread; the loop reads it once a frame.</summary>
    public bool Requested => Volatile.Read(ref signal) != 0;

    public string Name => Volatile.Read(ref signal) == (int)PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";

    void Handle(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref signal, (int)context.Signal, 0) == 0) context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
