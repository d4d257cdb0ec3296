using System.Diagnostics;

namespace Engine.Backends.Headless;

/// <summary>
/// The loop without a window: a fixed delta per frame, nothing drawn, no audio device. With a frame
/// or time limit it runs as fast as it can; without one it keeps to real time (one frame each delta,
/// like the window) until it is interrupted. SIGINT and SIGTERM end the run through the normal quit
/// sequence.
/// </summary>
public static class HeadlessHost
{
    public static int Run(EngineOptions options, Action<ContentRegistry> registerContent, RunOptions run)
    {
        var log = Host.OpenLog(options, run);
        EngineWorld? world = null;
        using var signals = new StopSignals();
        try
        {
            world = EngineWorld.Boot(options with { Headless = true }, registerContent);
            if (run.ScreenshotPath is not null) EngineConsole.Warning("--screenshot needs the window; headless runs draw nothing");
            var driver = new HeadlessDriver(world);
            bool paced = run.Frames is null && run.Seconds is null;
            long start = Stopwatch.GetTimestamp();
            int frames = 0;
            double seconds = 0;
            while (!world.HasQuit && !world.QuitRequested && !signals.Requested && !Host.LimitReached(run, frames, seconds))
            {
                seconds += driver.Step();
                frames++;
                // Without a limit nobody waits for the end: spend the frame's time, not a whole core.
                if (paced) WaitUntil(start, seconds);
            }
            if (signals.Requested) EngineConsole.Info($"{signals.Name} received; quitting");
            world.Quit();
            EngineConsole.Info($"Headless run ended after {frames} frames");
            return world.ExitCode;
        }
        finally
        {
            world?.Dispose();
            Host.CloseLog(log);
        }
    }

    static void WaitUntil(long start, double seconds)
    {
        double ahead = seconds - Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
