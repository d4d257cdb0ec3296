using System.Collections.Concurrent;
using System.Globalization;

namespace Tessivar.Utility;

/// <summary>Rough timing of a keyed piece of work in the engine's real time, logged in seconds and 60 FPS frames.</summary>
public static class Performance
{
    static readonly ConcurrentDictionary<string, double> started = new(StringComparer.Ordinal);

    public static void StartExecution(string key)
    {
        if (!started.TryAdd(key, Engine.Time.RealSinceStart))
            Log.InfoFormat("The key {0} already is measured. ignoring", key);
    }

    public static void EndExecution(string key)
    {
        if (!started.TryRemove(key, out double start))
        {
            Log.InfoFormat("The key {0} already not being currently measured. ignoring", key);
            return;
        }
        double elapsed = Engine.Time.RealSinceStart - start;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Execution of {0} ended. Measured time: {1}. Approx: {2} 60FPS frames",
            key, elapsed, elapsed / (1f / 60f)));
    }
}
