using System.Globalization;
using Engine;
using Engine.Backends;

// The executable: reads the command line, picks the window or headless backend, and runs.
return App.Program.Run(args);

namespace App
{
    internal static class Program
    {
        const string Usage = """
            Usage: muddy-roads [options]
              --headless         run without a window (nothing drawn, no sound)
              --frames N         stop after N frames
              --seconds S        stop after S seconds
              --screenshot FILE  window only: write the last frame to FILE (PNG)
              --fps N            window only: frame-rate cap (default 60; 0 for none)
              --frame-stats N    window only: after 3 s, measure N frames, print their
                                 times and stop (the frame-cost benchmark reads this)
              --data-dir DIR     where saved preferences and the log go
                                 (default: $XDG_DATA_HOME/muddy-roads, i.e. ~/.local/share/muddy-roads)
              --help             show this text
            """;

        public static int Run(string[] args)
        {
            var options = new EngineOptions();
            var run = new RunOptions();
            for (int i = 0; i < args.Length; i++)
            {
                string arg = args[i];
                string? Next() => i + 1 < args.Length ? args[++i] : null;
                switch (arg)
                {
                    case "--headless":
                        options = options with { Headless = true };
                        break;
                    case "--frames" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) && frames > 0:
                        run = run with { Frames = frames };
                        break;
                    case "--seconds" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds > 0:
                        run = run with { Seconds = seconds };
                        break;
                    case "--screenshot" when Next() is { Length: > 0 } file:
                        run = run with { ScreenshotPath = Path.GetFullPath(file) };
                        break;
                    case "--fps" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int fps) && fps >= 0:
                        run = run with { TargetFps = fps };
                        break;
                    case "--frame-stats" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int measured) && measured > 0:
                        run = run with { FrameStats = measured };
                        break;
                    case "--data-dir" when Next() is { Length: > 0 } dir:
                        options = options with { DataDirectory = Path.GetFullPath(dir) };
                        break;
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        Console.Error.WriteLine($"Unknown or incomplete option '{arg}'.");
                        Console.Error.WriteLine(Usage);
                        return 64;
                }
            }
            // Pure reflection that needs nothing of the boot: built on a worker while the window opens.
            Tessivar.Utility.ReflectionUtility.BeginCacheTypes();
            return Host.Run(options, GameContent.GameContentRegistry.Register, run);
        }
    }
}
