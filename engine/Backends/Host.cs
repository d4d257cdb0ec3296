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

    /// <summary>Boots, runs until a limit, a close or a quit, runs the quit sequence, and returns the exit code.</summary>
    public static int Run(EngineOptions options, Action<ContentRegistry> registerContent, RunOptions run) =>
        options.Headless
            ? Headless.HeadlessHost.Run(options, registerContent, run)
            : Raylib.RaylibHost.Run(options, registerContent, run);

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
