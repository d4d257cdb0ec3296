using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// The window loop: a resizable window titled with the product name, 60 frames a second, the
/// measured frame time as the clock. Closing the window, SIGINT and SIGTERM quit; minimising pauses;
/// focus changes reach components; Escape is a back request and never closes the window.
/// </summary>
public static class RaylibHost
{
    public static int Run(EngineOptions options, Action<ContentRegistry> registerContent, RunOptions run)
    {
        StartJitProfile(options);
        using (var display = DisplayCheck.Connect())
        {
            if (display.Problem is { } noDisplay)
            {
                var noWindowLog = Host.OpenLog(options, run);
                EngineConsole.Error($"The window could not be opened: {noDisplay}. Is there a display? Try --headless or xvfb-run.");
                Host.CloseLog(noWindowLog);
                return Host.ExitNoDisplay;
            }
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampling: on a software renderer it cost a third of the frame and a tenth of the
            // launch, and the world's edges look the same either way (flat shapes, no thin detail).
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            RL.InitWindow(options.ScreenWidth, options.ScreenHeight, options.ProductName);
        }
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (is there a display? try --headless or xvfb-run)");
            return Host.ExitNoDisplay;
        }
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Math.Max(run.TargetFps, 0));
        RL.SetWindowMinSize(320, 240);
        RaylibInput.Open();

        EngineWorld? world = null;
        RaylibRenderer? renderer = null;
        var log = Host.OpenLog(options, run);
        using var signals = new StopSignals();
        bool audio = false;
        try
        {
            world = EngineWorld.Boot(options with { Headless = false }, registerContent);
            world.Clock = new RaylibFrameClock();
            world.Input.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            RaylibAudio.Init(world);
            audio = true;
            renderer = new RaylibRenderer(world);
            world.Renderer = renderer;
            world.DrawLayers.Add(new RaylibUiLayer());
            world.DrawLayers.Add(new RaylibOverlayLayer());

            Loop(world, renderer, run, signals);

            // A screenshot asked for without a limit shows the frame at which the run ended.
            if (run.ScreenshotPath is not null && run.Frames is null && run.Seconds is null)
            {
                renderer.RequestScreenshot(run.ScreenshotPath);
                renderer.DrawFrame(world);
            }
            world.Quit();
            return world.ExitCode;
        }
        finally
        {
            if (world is not null) world.Renderer = null;
            renderer?.Dispose();
            world?.Dispose();
            if (audio) RaylibAudio.Shutdown();
            RaylibInput.Close();
            RL.CloseWindow();
            Host.CloseLog(log);
        }
    }

    static void Loop(EngineWorld world, RaylibRenderer renderer, RunOptions run, StopSignals signals)
    {
        bool minimised = false, focused = true;
        int frames = 0;
        double seconds = 0;
        var stats = run.FrameStats is int measured ? new RaylibFrameStats(measured, run.FrameStatsWarmupSeconds) : null;
        while (!world.HasQuit && !world.QuitRequested && !Host.LimitReached(run, frames, seconds))
        {
            if (RL.WindowShouldClose()) break;
            if (signals.Requested)
            {
                EngineConsole.Info($"{signals.Name} received; quitting as the window's close button does");
                break;
            }
            stats?.Tick();
            if (stats is { Done: true }) break;

            bool nowMinimised = RL.IsWindowMinimized();
            if (nowMinimised != minimised) { minimised = nowMinimised; world.SetPaused(minimised, "window minimised"); }
            bool nowFocused = RL.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; world.SetFocused(focused); }
            if (RL.IsWindowResized()) world.Input.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());

            RaylibInput.Poll(world.Input);
            for (int back = RaylibInput.TakeBackPresses(); back > 0; back--) world.RequestBack();

            double delta = world.Clock.NextDelta();
            bool last = (run.Frames is int n && frames + 1 >= n) || (run.Seconds is double s && seconds + delta >= s - 1e-9);
            if (last && run.ScreenshotPath is not null) renderer.RequestScreenshot(run.ScreenshotPath);
            world.Step(delta);
            frames++;
            seconds += delta;
            if (frames == 1) ReportFirstFrame();
        }
        if (stats is not null)
        {
            string report = stats.Report();
            EngineConsole.Info(report);
            // Asked for on the command line, so it reaches the terminal even when info lines do not.
            if (EngineConsole.StandardStreamsLevel > ConsoleLevel.Info) Console.WriteLine(report);
        }
        double meanMs = frames > 0 ? seconds * 1000.0 / frames : 0;
        EngineConsole.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Window run ended after {frames} frames, mean frame time {meanMs:F2} ms"));
    }

    /// <summary>
    /// Most of the launch is compiling methods. The runtime records which ones the launch needs
    /// and, from the second launch on, compiles them on spare cores while the window opens.
    /// </summary>
    static void StartJitProfile(EngineOptions options)
    {
        try
        {
            string folder = AppInfoValues.CachePath(options);
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("window-launch.jitprofile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the profile the launch is only slower.
        }
    }

    /// <summary>How long the launch took, as the player waits for it: from the process's start to the first drawn frame.</summary>
    static void ReportFirstFrame()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        EngineConsole.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"First frame drawn {ms:F0} ms after the process started"));
    }
}
