namespace Engine.Backends.Headless;

/// <summary>
/// The loop without a window: a fixed real delta per frame, nothing drawn, no audio device.
/// Ctrl+C ends the run through the normal quit sequence.
/// </summary>
public static class HeadlessHost
{
    public static int Run(EngineOptions options, Action<ContentRegistry> registerContent, RunOptions run)
    {
        var log = Host.OpenLog(options, run);
        EngineWorld? world = null;
        int cancelled = 0;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; Interlocked.Exchange(ref cancelled, 1); };
        Console.CancelKeyPress += onCancel;
        try
        {
            world = EngineWorld.Boot(options with { Headless = true }, registerContent);
            if (run.ScreenshotPath is not null) EngineConsole.Warning("--screenshot needs the window; headless runs draw nothing");
            var driver = new HeadlessDriver(world);
            int frames = 0;
            double seconds = 0;
            while (!world.HasQuit && !world.QuitRequested && Volatile.Read(ref cancelled) == 0
                   && !Host.LimitReached(run, frames, seconds))
            {
                seconds += driver.Step();
                frames++;
            }
            world.Quit();
            EngineConsole.Info($"Headless run ended after {frames} frames");
            return world.ExitCode;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            world?.Dispose();
            Host.CloseLog(log);
        }
    }
}
