using Engine;
using Tessivar.Utility;

namespace Tessivar.Privacy;

/// <summary>
/// A time-out for an answer the Android side owes us. It fires once on the main thread unless it is
/// cancelled first; cancelling and firing race safely from any thread. Timed in unscaled engine time
/// through the host object, so headless runs are deterministic; without a host object it falls back to
/// wall-clock time and the engine's main-thread context.
/// </summary>
internal sealed class AnswerTimeout
{
    readonly Action onTimeout;
    int settled;

    AnswerTimeout(Action onTimeout) => this.onTimeout = onTimeout;

    public static AnswerTimeout Start(double seconds, Action onTimeout)
    {
        var timeout = new AnswerTimeout(onTimeout);
        if (Core.HostObject is { } host)
        {
            // The host object's timers are engine routines: started on the main thread only.
            ThreadUtility.ExecuteOnMainThread(() => host.InvokeAfterRealtime(timeout.Fire, (float)seconds));
            return timeout;
        }
        var world = EngineWorld.CurrentOrNull;
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ =>
        {
            if (world is not null) world.SyncContext.Post(_ => timeout.Fire(), null);
            else timeout.Fire();
        }, TaskScheduler.Default);
        return timeout;
    }

    /// <summary>True when the answer came in time (the time-out had not fired yet).</summary>
    public bool Cancel() => Interlocked.Exchange(ref settled, 1) == 0;

    void Fire()
    {
        if (Interlocked.Exchange(ref settled, 1) == 0) onTimeout();
    }

    /// <summary>A configured number of seconds, or the default when it is not a positive finite number.</summary>
    public static double Seconds(double configured, double defaultSeconds, string settingName)
    {
        if (double.IsFinite(configured) && configured > 0) return configured;
        Log.WarningFormat("'{0}' must be a positive number of seconds, not {1}; {2} s is used.", settingName, configured, defaultSeconds);
        return defaultSeconds;
    }
}
