using Engine;

namespace Tessivar.Hosting;

/// <summary>
/// Application values read from the engine once at start, so that any thread may use them.
/// Before <see cref="CacheRuntimeValues"/> runs, the engine's own (thread-safe) values are answered.
/// </summary>
public static class Application
{
    public const bool ApplicationIsPlaying = true;
    public const bool IsDevelopmentBuild = false;

    sealed record Values(bool IsBatchMode, string DataPath, string PersistentDataPath, string TemporaryCachePath, string StreamingAssetsPath);

    static volatile Values? cached;

    public static bool IsBatchMode => cached?.IsBatchMode ?? AppInfo.IsBatchMode;
    public static string DataPath => cached?.DataPath ?? AppInfo.DataPath;
    public static string PersistentDataPath => cached?.PersistentDataPath ?? AppInfo.PersistentDataPath;
    public static string TemporaryCachePath => cached?.TemporaryCachePath ?? AppInfo.TemporaryCachePath;
    public static string StreamingAssetsPath => cached?.StreamingAssetsPath ?? AppInfo.StreamingAssetsPath;

    /// <summary>Stores the four paths and the batch-mode flag. The start code runs it once the engine is set up (and a test per world).</summary>
    public static void CacheRuntimeValues() =>
        cached = new Values(AppInfo.IsBatchMode, AppInfo.DataPath, AppInfo.PersistentDataPath, AppInfo.TemporaryCachePath, AppInfo.StreamingAssetsPath);
}
