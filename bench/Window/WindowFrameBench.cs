/*
 * Builds or locates the programs to compare, runs them in turn as child processes on one X
 * display, and prints two Markdown tables. Run drives it all: the set-up methods yield executables
 * and data folders, Frames, Launch and FirstLaunch append timings to each Contestant's lists, and
 * Report reduces those lists to medians. An unrecorded launch of every contestant comes before the
 * rounds, and the floor must stay first in the list because Report divides by it. Frame times are
 * parsed from the lines the programs print, so the two regexes must match that output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench.Window;

/// <summary>
/// The game's window frame measured side by side with the drawing floor (a bare Raylib loop that
/// draws a scene of the same size, shared/tools/raylib-floor), interleaved in one run under Xvfb:
/// uncapped medians, their ratio and CPU per frame; the 60 FPS cap's p90 and rate; and the
/// launch, process start to the first drawn frame. The game plays level 1 of a fresh player who
/// has answered the consent popup, and the benchmark holds the pedal (the Up key) while it runs.
/// <code>dotnet run -c Release --project bench -- window-frame [--rounds 5] [--frames 600]
///     [--launches 3] [--xvfb :99] [--floor DIR] [--app FILE] [--baseline FILE] [--no-pedal]</code>
/// <c>--baseline</c> adds a second build of the game (an older commit) to every round, so a change
/// is measured before and after in the same run.
/// </summary>
internal static partial class WindowFrameBench
{
    sealed class Options
    {
        /// <summary>
        /// These are fields, not properties, because Parse hands them to int.TryParse as out
        /// arguments. The values here are the defaults when an option is absent.
        /// </summary>
        public int Rounds = 5, Frames = 600, Launches = 3;
        public string? Xvfb, FloorSource, App, Baseline;
        public bool Pedal = true;
    }

    /// <summary>One program measured: the floor or a build of the game.</summary>
    sealed class Contestant(string name, string file, string? dataDirectory)
    {
        public string Name { get; } = name;
        public string File { get; } = file;
        /// <summary>
        /// Null marks the floor, which keeps no player data; a build of the game must have a folder
        /// here, as Frames, Launch and FirstLaunch use it without a null check.
        /// </summary>
        public string? DataDirectory { get; } = dataDirectory;
        public bool IsFloor => DataDirectory is null;
        public readonly List<FrameRun> Uncapped = new(), Capped = new();
        /// <summary>
        /// FloorRunCpuMs holds the CPU time of whole floor runs, launch included; Report subtracts
        /// the one-frame runs in LaunchCpuMs from it. FloorRunCpuMs is filled for the floor alone,
        /// and FirstLaunchMs for the game builds alone.
        /// </summary>
        public readonly List<double> LaunchMs = new(), LaunchExitMs = new(), LaunchCpuMs = new(), FloorRunCpuMs = new(), FirstLaunchMs = new();
    }

    /// <summary>
    /// Times of one run in milliseconds. NaN stands for a figure the program did not report; Median
    /// skips it and Row leaves the FPS cell blank.
    /// </summary>
    record struct FrameRun(double MedianMs, double P90Ms, double MeanMs, double CpuMsPerFrame);

    /// <summary>
    /// Must match the text the game prints under --verbose: the launch time is taken at this line,
    /// and without it the launch is stored as NaN.
    /// </summary>
    const string FirstFrameLine = "First frame drawn";

    /// <summary>
    /// Returns the process exit code: 0 after a report, 64 for bad options, 2 when the display or
    /// the floor's source is missing, 1 when a build fails. A run that prints no frame times throws
    /// instead, and the finally block still stops the Xvfb started here.
    /// </summary>
    public static int Run(string[] args)
    {
        var o = Parse(args);
        if (o is null) return 64;
        string work = Path.Combine(Path.GetTempPath(), "muddy-roads-window-bench");
        Directory.CreateDirectory(work);

        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // A screen started here replaces the DISPLAY variable. The pause of one second gives
            // the server time to accept connections before the first program opens a window.
            if (o.Xvfb is not null)
            {
                xvfb = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { o.Xvfb, "-screen", "0", "1280x720x24" }, UseShellExecute = false, RedirectStandardError = true });
                display = o.Xvfb;
                Thread.Sleep(1000);
            }
            if (string.IsNullOrEmpty(display))
            {
                Console.Error.WriteLine("No display: set DISPLAY to an Xvfb screen of 1280x720x24, or pass --xvfb :N to start one.");
                return 2;
            }

            // The repository is looked for upwards from the benchmark's own binary, not from the
            // working directory. When it is not found, both --floor and --app are needed, since
            // neither program can then be located and built.
            string? repo = FindUp(AppContext.BaseDirectory, d => File.Exists(Path.Combine(d, "MuddyRoads.slnx")));
            string? floorSource = o.FloorSource ?? (repo is null ? null : FindFloor(repo));
            if (floorSource is null || !File.Exists(Path.Combine(floorSource, "Program.cs")))
            {
                Console.Error.WriteLine("The floor's source was not found; pass --floor DIR (the folder of raylib-floor.csproj).");
                return 2;
            }
            string? floor = BuildFloor(floorSource, work);
            string? app = o.App ?? (repo is null ? null : BuildApp(repo));
            if (floor is null || app is null) return 1;

            // The floor goes first: Report reads it as contestants[0] and walks the game builds
            // with Skip(1). Prepare gives each build its own folder, so two builds never share
            // preferences or a JIT profile.
            var contestants = new List<Contestant> { new("floor", floor, null), new("game", app, Prepare(work, "game")) };
            if (o.Baseline is not null) contestants.Add(new("baseline", Path.GetFullPath(o.Baseline), Prepare(work, "baseline")));
            // Asking for the mouse position is a probe that changes nothing; if it fails, the run
            // goes on without the pedal and the report's heading says "standing still".
            bool pedal = o.Pedal && ChildRun.Tool("xdotool", display, "getmouselocation");
            if (o.Pedal && !pedal) Console.Error.WriteLine("xdotool is missing: the game runs without the pedal held.");

            Console.WriteLine($"Warming up (first launches: JIT profile, disk cache) on {display} ...");
            // These launches leave a JIT profile in each game's cache folder, so the recorded
            // launches and frame runs of round 1 do not pay for creating it.
            foreach (var c in contestants) Launch(c, display, record: false);

            for (int round = 0; round < o.Rounds; round++)
            {
                // Each round starts with another contestant, so a slow phase of the machine is shared out.
                for (int k = 0; k < contestants.Count; k++)
                {
                    // With floor, game and baseline, round 0 runs them in that order and round 1
                    // runs game, baseline, floor. The launches below rotate by the launch number
                    // as well.
                    var c = contestants[(round + k) % contestants.Count];
                    Frames(c, o.Frames, capped: false, display, pedal);
                    if (!c.IsFloor) Frames(c, o.Frames, capped: true, display, pedal);
                }
                for (int l = 0; l < o.Launches; l++)
                    for (int k = 0; k < contestants.Count; k++)
                        Launch(contestants[(round + l + k) % contestants.Count], display, record: true);
                // Runs last in the round because it deletes the JIT profile; its own run writes a
                // new one, so the next round's measurements start with a profile again.
                foreach (var c in contestants.Where(c => !c.IsFloor)) FirstLaunch(c, display);
                Console.WriteLine($"round {round + 1}/{o.Rounds}: " + string.Join("; ", contestants.Select(c =>
                    F($"{c.Name} {c.Uncapped[^1].MedianMs:F2} ms"))));
            }
            Report(contestants, o, pedal);
            return 0;
        }
        finally
        {
            // Only a server started here is stopped; one named by DISPLAY is left running. Waiting
            // after Kill makes sure it is gone before the benchmark returns.
            if (xvfb is not null)
            {
                xvfb.Kill();
                xvfb.WaitForExit();
                xvfb.Dispose();
            }
        }
    }

    /// <summary>
    /// Runs one contestant for the given number of frames and stores the parsed times. The floor
    /// ignores capped and pedal, so Run calls it only uncapped.
    /// </summary>
    static void Frames(Contestant c, int frames, bool capped, string display, bool pedal)
    {
        if (c.IsFloor)
        {
            // The first two arguments must equal those of the floor's one-frame run in Launch.
            // Report subtracts one from the other, which leaves the cost of frames - 1 frames only
            // if the scene is the same.
            var r = ChildRun.Run(c.File, ["300", "60", N(frames)], display);
            var m = FloorLine().Match(r.Line("median_ms") ?? "");
            if (!m.Success) throw new InvalidOperationException($"The floor printed no times (exit {r.ExitCode}).");
            // The floor prints only a median and a p90. Its mean stays NaN, and Report fills in
            // the CPU figure once all rounds are done.
            c.Uncapped.Add(new FrameRun(D(m.Groups[1].Value), D(m.Groups[2].Value), double.NaN, double.NaN));
            c.FloorRunCpuMs.Add(r.CpuMs);
            return;
        }
        string[] args = ["--data-dir", c.DataDirectory!, "--fps", capped ? "60" : "0", "--frame-stats", N(frames), "--verbose"];
        var run = ChildRun.Run(c.File, args, display, FirstFrameLine, pedal ? () => Pedal(display, down: true) : null);
        // A key sent by keydown stays down in the X server after the game exits. It is released
        // before the output is checked, so a throw below cannot leave it held.
        if (pedal) Pedal(display, down: false);
        var s = StatsLine().Match(run.Line("Frame stats:") ?? "");
        if (!s.Success) throw new InvalidOperationException($"{c.Name} printed no frame stats (exit {run.ExitCode}); is the build new enough for --frame-stats?");
        var result = new FrameRun(D(s.Groups["median"].Value), D(s.Groups["p90"].Value), D(s.Groups["mean"].Value), D(s.Groups["cpu"].Value));
        (capped ? c.Capped : c.Uncapped).Add(result);
    }

    /// <summary>
    /// Measures a run of a single frame. With record false the program runs just the same but
    /// nothing is stored, which is what the warm-up needs.
    /// </summary>
    static void Launch(Contestant c, string display, bool record)
    {
        var r = c.IsFloor
            ? ChildRun.Run(c.File, ["300", "60", "1"], display)
            : ChildRun.Run(c.File, ["--data-dir", c.DataDirectory!, "--frames", "1", "--verbose"], display, FirstFrameLine);
        if (!record) return;
        // The floor says nothing until it has closed its window, so its launch is measured to its exit.
        c.LaunchMs.Add(c.IsFloor ? r.WallMs : r.MarkMs ?? double.NaN);
        // For the floor this equals the value just stored in LaunchMs; for the game it adds the
        // time from the first frame to the end of the process.
        c.LaunchExitMs.Add(r.WallMs);
        c.LaunchCpuMs.Add(r.CpuMs);
    }

    /// <summary>A launch as after installing: no JIT profile yet in the cache folder (the run writes a new one).</summary>
    static void FirstLaunch(Contestant c, string display)
    {
        // Only the cache subfolder goes. The preferences beside it stay, so the consent popup
        // remains answered and level 1 still shows at once.
        string cache = Path.Combine(c.DataDirectory!, "cache");
        if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        var r = ChildRun.Run(c.File, ["--data-dir", c.DataDirectory!, "--frames", "1", "--verbose"], display, FirstFrameLine);
        c.FirstLaunchMs.Add(r.MarkMs ?? double.NaN);
    }

    /// <summary>Holds or releases Up in the game's window (the pointer over it gives it the keyboard under a bare X server).</summary>
    static void Pedal(string display, bool down)
    {
        // The point 640, 360 is the middle of the 1280x720 screen, where the pointer lies over the
        // game's window.
        if (down) ChildRun.Tool("xdotool", display, "mousemove", "640", "360", "keydown", "Up");
        else ChildRun.Tool("xdotool", display, "keyup", "Up");
    }

    /// <summary>
    /// Reduces every list to a median over the rounds and prints absolute figures first, then
    /// ratios to the floor. It overwrites the floor's CPU figures, so it must run after the last
    /// round.
    /// </summary>
    static void Report(List<Contestant> contestants, Options o, bool pedal)
    {
        var floor = contestants[0];
        // The floor reports no CPU time; its launch and close are taken off by its one-frame runs.
        double floorCpu = (Median(floor.FloorRunCpuMs) - Median(floor.LaunchCpuMs)) / (o.Frames - 1);
        // FrameRun is a value type, so the changed copy has to be written back by index. All
        // rounds get the same figure, and its median in Row is that figure.
        for (int i = 0; i < floor.Uncapped.Count; i++) floor.Uncapped[i] = floor.Uncapped[i] with { CpuMsPerFrame = floorCpu };
        Console.WriteLine();
        Console.WriteLine(F($"Window frame at 1280x720, level 1 {(pedal ? "with the pedal held" : "standing still")}; {o.Rounds} interleaved rounds of {o.Frames} frames; medians over the rounds"));
        Console.WriteLine("| run | median ms | p90 ms | CPU ms/frame | FPS |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: |");
        foreach (var c in contestants)
        {
            Row(c.Name + (c.IsFloor ? "" : ", uncapped"), c.Uncapped);
            if (!c.IsFloor) Row(c.Name + ", 60 FPS cap", c.Capped);
        }
        double floorMedian = Median(floor.Uncapped.Select(r => r.MedianMs));
        double floorLaunch = Median(floor.LaunchMs);
        Console.WriteLine();
        Console.WriteLine("| run | uncapped median / floor | CPU / floor | capped p90 ms | capped FPS | launch ms (to exit) | launch / floor | first launch ms |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        Console.WriteLine(F($"| floor | 1.00 | 1.00 | | | {floorLaunch:F0} ({Median(floor.LaunchExitMs):F0}) | 1.00 | |"));
        foreach (var c in contestants.Skip(1))
        {
            double median = Median(c.Uncapped.Select(r => r.MedianMs));
            double cpu = Median(c.Uncapped.Select(r => r.CpuMsPerFrame));
            double p90 = Median(c.Capped.Select(r => r.P90Ms));
            // The rate comes from the mean frame time, not the median, so slow frames count: a
            // mean of 16.67 ms gives 60.0 FPS.
            double fps = 1000.0 / Median(c.Capped.Select(r => r.MeanMs));
            double launch = Median(c.LaunchMs);
            Console.WriteLine(F($"| {c.Name} | {median / floorMedian:F2} | {cpu / floorCpu:F2} | {p90:F2} | {fps:F1} | {launch:F0} ({Median(c.LaunchExitMs):F0}) | {launch / floorLaunch:F2} | {Median(c.FirstLaunchMs):F0} |"));
        }
        Console.WriteLine();
        Console.WriteLine("Goals: uncapped median within 1.5x of the floor, CPU within 2x; capped 60 FPS with p90 under 17.5 ms; launch within 1.5x.");
        Console.WriteLine("The floor's launch runs to its exit (it prints nothing before); the game's to its \"First frame drawn\" line.");
        Console.WriteLine("A first launch has no JIT profile in the cache folder yet, as after installing; the others are the player's usual launch.");
        Console.WriteLine("The floor's CPU per frame is its 600-frame run less its one-frame run; the game reports its own over the measured frames.");
    }

    static void Row(string name, List<FrameRun> runs)
    {
        if (runs.Count == 0) return;
        double mean = Median(runs.Select(r => r.MeanMs));
        string fps = double.IsNaN(mean) ? "" : F($"{1000.0 / mean:F1}");
        Console.WriteLine(F($"| {name} | {Median(runs.Select(r => r.MedianMs)):F2} | {Median(runs.Select(r => r.P90Ms)):F2} | {Median(runs.Select(r => r.CpuMsPerFrame)):F1} | {fps} |"));
    }

    // ---- Set-up ---------------------------------------------------------------------------------

    static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read again as an option. At the
            // end of the arguments it returns null, which fails both TryParse and the null checks.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool ok = args[i] switch
            {
                "--rounds" => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Rounds) && o.Rounds > 0,
                "--frames" => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) && o.Frames > 1,
                "--launches" => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Launches) && o.Launches > 0,
                "--xvfb" => (o.Xvfb = Next()) is not null,
                "--floor" => (o.FloorSource = Next()) is not null,
                "--app" => (o.App = Next()) is not null,
                "--baseline" => (o.Baseline = Next()) is not null,
                "--no-pedal" => NoPedal(o),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"window-frame: unknown or incomplete option '{args[i]}'");
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Exists so that a switch arm can set the flag and still yield the true that marks the option
    /// as understood.
    /// </summary>
    static bool NoPedal(Options o)
    {
        o.Pedal = false;
        return true;
    }

    /// <summary>A data folder for one build: a player who has accepted the consent popup, so level 1 shows at once.</summary>
    static string Prepare(string work, string name)
    {
        // Anything an earlier benchmark left, such as progress or a JIT profile, is deleted, so
        // every invocation starts from the same player.
        string dir = Path.Combine(work, "data-" + name);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """
            {
              "version": 1,
              "ints": { "consent_status_Analytics": 1, "consent_status_PrivacyPolicy": 1 },
              "floats": {},
              "strings": {}
            }
            """);
        return dir;
    }

    /// <summary>
    /// Returns the path of the built executable, or null when the build fails; Run then stops with
    /// code 1.
    /// </summary>
    static string? BuildFloor(string source, string work)
    {
        // The floor's folder may be read-only; it is built from a copy.
        string copy = Path.Combine(work, "floor-src");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(source).Where(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".csproj", StringComparison.Ordinal)))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)), overwrite: true);
        string output = Path.Combine(work, "floor");
        if (!Dotnet("build", copy, "-c", "Release", "-nologo", "-v:q", "-o", output)) return null;
        return Path.Combine(output, "raylib-floor");
    }

    static string? BuildApp(string repo)
    {
        if (!Dotnet("build", Path.Combine(repo, "app", "App.csproj"), "-c", "Release", "-nologo", "-v:q")) return null;
        return Path.Combine(repo, "app", "bin", "Release", "net10.0", "muddy-roads");
    }

    static bool Dotnet(params string[] args)
    {
        // Output is not redirected, so build errors reach the console. ArgumentList passes each
        // argument whole, which keeps paths with spaces intact.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"dotnet {string.Join(' ', args)} failed ({p.ExitCode})");
        return p.ExitCode == 0;
    }

    /// <summary>
    /// The search starts at the repository itself and goes on through its parents, so the shared
    /// folder may lie inside or above it.
    /// </summary>
    static string? FindFloor(string repo) =>
        FindUp(repo, d => Directory.Exists(Path.Combine(d, "shared", "tools", "raylib-floor"))) is { } root
            ? Path.Combine(root, "shared", "tools", "raylib-floor")
            : null;

    /// <summary>
    /// Tests the start folder first, then each parent; past the root Parent is null and the result
    /// is null.
    /// </summary>
    static string? FindUp(string start, Func<string, bool> found)
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (found(d.FullName)) return d.FullName;
        return null;
    }

    // ---- Numbers --------------------------------------------------------------------------------

    [GeneratedRegex(@"median_ms ([0-9.]+) p90_ms ([0-9.]+)")]
    private static partial Regex FloorLine();

    /// <summary>
    /// The ".*" before cpu_ms_per_frame lets other figures stand between it and the mean, but the
    /// order of the named ones is fixed.
    /// </summary>
    [GeneratedRegex(@"median_ms (?<median>[0-9.]+) p90_ms (?<p90>[0-9.]+) mean_ms (?<mean>[0-9.]+) .*cpu_ms_per_frame (?<cpu>[0-9.]+)")]
    private static partial Regex StatsLine();

    /// <summary>
    /// Drops NaN first, so a launch without its mark does not spoil the rest. An odd count gives
    /// the middle value, an even one the mean of the middle two: 1, 2, 3, 4 gives 2.5. Nothing left
    /// gives NaN.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Takes a FormattableString so that the numbers are formatted here with a decimal point,
    /// whatever the machine's locale; a plain interpolated string would already have used the
    /// current culture.
    /// </summary>
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
