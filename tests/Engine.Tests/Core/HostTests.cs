/*
 * Runs the host from start to exit inside the test process and checks what a user would see: exit
 * code, terminal text, log file and saved preferences. HostTests redirects the console into string
 * writers and works in a temporary folder, while RunProbe sits in the registered scene, produces
 * known output and lets a test act in mid-run. FileConsoleSinkTests narrows the disk failure down
 * to one sink with a throwing writer, and CommandLineTests checks parsing without starting a run.
 * The probe's static fields and the console are shared by the whole process, so setup and cleanup
 * must reset them.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.Backends;
using Xunit;
using AppHost = Engine.Backends.Host;

namespace Engine.Tests;

/// <summary>Logs one info and one warning at its first update and saves a value, so a run shows what it wrote where.</summary>
public sealed class RunProbe : Component
{
    /// <summary>
    /// Static because the host builds the probe itself and the test has no reference to it; the
    /// HostTests constructor sets it back to zero.
    /// </summary>
    public static int Quits;
    /// <summary>
    /// Called on each update after the first-frame logging, so a hook already finds the probe's
    /// messages and preference written.
    /// </summary>
    public static Action? OnFrame;
    bool logged;

    protected override void OnUpdate()
    {
        if (!logged)
        {
            logged = true;
            EngineConsole.Info("probe info");
            EngineConsole.Warning("probe warning");
            Prefs.SetInt("probe", 1);
        }
        OnFrame?.Invoke();
    }

    protected override void OnAppQuit() => Quits++;
}

/// <summary>Whole runs through the host, as the app starts them: the data folder, the log, the terminal, the exit code.</summary>
public sealed class HostTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("host-test-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the real streams and not
    /// the string writers installed there.
    /// </summary>
    readonly TextWriter stdout = Console.Out, stderr = Console.Error;
    readonly StringWriter outText = new(), errText = new();
    readonly bool streams = EngineConsole.WriteToStandardStreams;

    public HostTests()
    {
        RunProbe.Quits = 0;
        RunProbe.OnFrame = null;
        Console.SetOut(outText);
        Console.SetError(errText);
        EngineConsole.WriteToStandardStreams = true;
    }

    /// <summary>
    /// Builds new options at each use; the window test derives its own from them with Headless
    /// turned off.
    /// </summary>
    EngineOptions Options => new() { Headless = true, DataDirectory = dir };

    static void Scene(ContentRegistry c) => c.RegisterScene("Probe", _ => new GameObject("Probe").AddComponent<RunProbe>());

    string LogText => File.ReadAllText(Path.Combine(dir, AppHost.LogFileName));

    [Fact]
    public void TheTerminal_ShowsWarningsAndErrorsOnly_AndTheLogFileEverything_UnlessVerbose()
    {
        // With no level given, info goes to the log file alone, while the warning reaches both the
        // error stream and the file.
        Assert.Equal(0, AppHost.Run(Options, Scene, new RunOptions { Frames = 3 }));
        Assert.DoesNotContain("probe info", outText.ToString());
        Assert.Contains("[warn] probe warning", errText.ToString());
        Assert.Contains("probe info", LogText);
        Assert.Contains("[warn] probe warning", LogText);

        // The captured output is not cleared between the runs. The first run was shown to leave no
        // info line there, so one found now comes from the verbose run.
        Assert.Equal(0, AppHost.Run(Options, Scene, CommandLine.Parse(["--verbose", "--frames", "3"]).Run));
        Assert.Contains("probe info", outText.ToString());
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolder_SaysSoAndExits_WithoutTouchingTheFirstOnesFiles()
    {
        // The test plays the first copy by holding the folder lock itself, then plants a log and a
        // preferences file whose exact text would change if the second copy opened them for
        // writing.
        using var first = DataFolderLock.TryAcquire(dir, out bool firstInUse);
        Assert.NotNull(first);
        Assert.False(firstInUse);
        File.WriteAllText(Path.Combine(dir, AppHost.LogFileName), "the first copy's log");
        File.WriteAllText(Path.Combine(dir, PrefsStore.FileName), """{"ints": {"consent": 1}}""");

        int code = AppHost.Run(Options, Scene, new RunOptions { Frames = 3 });

        Assert.Equal(AppHost.ExitDataFolderInUse, code);
        Assert.Contains("Another copy of Muddy Roads is running with the data folder", errText.ToString());
        Assert.Equal("the first copy's log", LogText);
        Assert.Equal("""{"ints": {"consent": 1}}""", File.ReadAllText(Path.Combine(dir, PrefsStore.FileName)));
        // No quit callback means the refused run never reached the probe's quit sequence.
        Assert.Equal(0, RunProbe.Quits);

        first!.Dispose();
        // The same call succeeds once the lock is gone, which ties the refusal to the lock and not
        // to the files left in the folder.
        Assert.Equal(0, AppHost.Run(Options, Scene, new RunOptions { Frames = 3 }));
        // A fresh store reads the value back from disk, so the preference set during the run was
        // saved by the time the run returned.
        Assert.Equal(1, new PrefsStore(Path.Combine(dir, PrefsStore.FileName)).GetInt("probe"));
    }

    [Fact]
    public void TheLock_IsHeldForTheRun_AndReleasedAfterIt()
    {
        bool heldDuringRun = false;
        RunProbe.OnFrame = () =>
        {
            // A refused attempt gives null together with inUse set, which tells a held lock from
            // other failures. The using releases the lock at once if the attempt succeeds, so the
            // probe cannot keep it from the host.
            using var other = DataFolderLock.TryAcquire(dir, out bool inUse);
            heldDuringRun = other is null && inUse;
        };
        AppHost.Run(Options, Scene, new RunOptions { Frames = 2 });
        Assert.True(heldDuringRun);
        // Acquiring the lock here works only if Run let go of it before returning.
        using var after = DataFolderLock.TryAcquire(dir, out _);
        Assert.NotNull(after);
    }

    [Fact]
    public void ALogFileOnAFullDisk_NeverCrashesTheRun()
    {
        if (!File.Exists("/dev/full")) return; // Linux only: every write there fails with "no space left"
        // The link must exist before the run: the log then opens normally and the failure comes at
        // the writes, as on a disk that fills up later.
        File.CreateSymbolicLink(Path.Combine(dir, AppHost.LogFileName), "/dev/full");

        int code = AppHost.Run(Options, Scene, new RunOptions { Frames = 3 });

        Assert.Equal(0, code);
        Assert.Equal(1, RunProbe.Quits);
        // The failure is reported once for the whole run, not once per lost line, and the quit
        // callback still came.
        Assert.Single(errText.ToString().Split('\n'), l => l.Contains("The log file cannot be written"));
    }

    [Fact]
    public void SigTerm_EndsTheRunThroughTheQuitSequence_AsTheCloseButtonDoes()
    {
        if (!OperatingSystem.IsLinux()) return;
        int frames = 0;
        RunProbe.OnFrame = () =>
        {
            // The counter equals 5 on one frame only, so a single SIGTERM (15) is sent, to the
            // test's own process. The host has to handle it, or the test runner would end with it.
            if (++frames == 5) Assert.Equal(0, kill(Environment.ProcessId, 15));
        };

        // The frame limit is a fallback that ends the test even when the signal has no effect.
        int code = AppHost.Run(Options, Scene, new RunOptions { Frames = 100_000 });

        Assert.Equal(0, code);
        // A signal arrives asynchronously, so the frame on which the run stops is not fixed; the
        // range accepts a delay but not a run to the limit.
        Assert.InRange(frames, 5, 5_000);   // stopped by the signal, long before the limit
        Assert.Equal(1, RunProbe.Quits);
        Assert.Equal(1, new PrefsStore(Path.Combine(dir, PrefsStore.FileName)).GetInt("probe"));
        Assert.Contains("SIGTERM received; quitting", LogText);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// Null removes the variable altogether, while ":4242" sets it to a display number on which no
    /// server is expected, so both a missing and an unreachable display are covered.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4242")]
    public void WithoutADisplay_TheWindowRunSaysSoLogsItAndExits2(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        // The variable belongs to the whole process, so the finally block puts the old value back
        // even when the assertion fails.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            int code = AppHost.Run(Options with { Headless = false }, Scene, new RunOptions { Frames = 3 });
            Assert.Equal(AppHost.ExitNoDisplay, code);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
        Assert.Contains("The window could not be opened", errText.ToString());
        Assert.Contains("Try --headless or xvfb-run", LogText);
        Assert.Equal(0, RunProbe.Quits);
    }

    /// <summary>
    /// xUnit creates one instance per test and disposes it afterwards, so this undoes the
    /// constructor's changes before the next test of the class.
    /// </summary>
    public void Dispose()
    {
        Console.SetOut(stdout);
        Console.SetError(stderr);
        EngineConsole.WriteToStandardStreams = streams;
        RunProbe.OnFrame = null;
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The log sink on a disk that fills up: a writer that fails like a full disk does.</summary>
public sealed class FileConsoleSinkTests
{
    sealed class FullDiskWriter : TextWriter
    {
        /// <summary>
        /// Counts calls to Write only; Flush and Dispose throw without adding to it.
        /// </summary>
        public int Attempts;
        public override Encoding Encoding => Encoding.UTF8;
        /// <summary>
        /// Both overloads are overridden because TextWriter funnels its other writes into them, so
        /// text fails and is counted whichever way the sink sends it.
        /// </summary>
        public override void Write(char value) { Attempts++; throw new IOException("No space left on device"); }
        public override void Write(string? value) { Attempts++; throw new IOException("No space left on device"); }
        public override void Flush() => throw new IOException("No space left on device");
        protected override void Dispose(bool disposing) => throw new IOException("No space left on device");
    }

    [Fact]
    public void AFullDisk_StopsTheLogOnce_AndNeitherWritingNorClosingThrows()
    {
        var writer = new FullDiskWriter();
        var sink = new FileConsoleSink(writer);
        var stderr = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            // The sink meets the failure at "one" and must ignore "two". Disposing it twice checks
            // that closing swallows the writer's exception and can be repeated.
            EngineConsole.AddSink(sink);
            EngineConsole.Info("one");
            EngineConsole.Error("two");
            EngineConsole.RemoveSink(sink);
            sink.Dispose();
            sink.Dispose();
        }
        finally
        {
            // Needed when something throws before the removal above; otherwise the broken sink
            // would stay registered for later tests. Removing it a second time has to be harmless.
            EngineConsole.RemoveSink(sink);
            Console.SetError(stderr);
        }
        Assert.True(sink.Failed);
        Assert.Equal(1, writer.Attempts);   // no retry per line once the disk is full
        Assert.Single(err.ToString().Split('\n'), l => l.Contains("The log file cannot be written (No space left on device)"));
    }
}

public sealed class CommandLineTests
{
    [Fact]
    public void AFullLine_IsRead()
    {
        // Mixes the "--name value" and "--name=value" forms. Only the first equals sign separates,
        // so "--standin=locale=fr_FR" yields the value "locale=fr_FR", and a value may contain a
        // space.
        var line = CommandLine.Parse(["--headless", "--frames", "600", "--seconds=2.5", "--data-dir", "/tmp/x y",
            "--standin", "mediationShowFails=true", "--standin=locale=fr_FR", "--verbose", "--fps", "0", "--frame-stats=600"]);
        Assert.Null(line.Error);
        Assert.True(line.Engine.Headless);
        Assert.Equal("/tmp/x y", line.Engine.DataDirectory);
        Assert.Equal(600, line.Run.Frames);
        Assert.Equal(2.5, line.Run.Seconds);
        Assert.Equal(ConsoleLevel.Info, line.Run.TerminalLevel);
        Assert.Equal(["mediationShowFails=true", "locale=fr_FR"], line.StandIns);
        Assert.Equal((0, 600), (line.Run.TargetFps, line.Run.FrameStats));
        // An empty line gives the defaults: a target of 60 and no frame statistics. A target of 0
        // is therefore an explicit choice and not the unset state.
        Assert.Equal((60, null), (CommandLine.Parse([]).Run.TargetFps, CommandLine.Parse([]).Run.FrameStats));
        Assert.Equal(ConsoleLevel.Warning, CommandLine.Parse([]).Run.TerminalLevel);
        Assert.True(CommandLine.Parse(["--help"]).Help);
    }

    /// <summary>
    /// Numbers are refused by range as well as by form: 1e400 is too large for a double and
    /// 99999999999 for an int. A following option is never swallowed as a value, so "--data-dir
    /// --headless" is an error and not a folder named "--headless".
    /// </summary>
    [Theory]
    [InlineData("--data-dir --headless", "--data-dir needs a value, not the option '--headless'")]
    [InlineData("--screenshot --frames 3", "--screenshot needs a value, not the option '--frames'")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--seconds 1e400", "--seconds needs a finite number above 0, not '1e400'")]
    [InlineData("--seconds NaN", "--seconds needs a finite number above 0, not 'NaN'")]
    [InlineData("--seconds Infinity", "--seconds needs a finite number above 0, not 'Infinity'")]
    [InlineData("--seconds 0", "--seconds needs a finite number above 0, not '0'")]
    [InlineData("--frames 1.5", "--frames needs a whole number above 0, not '1.5'")]
    [InlineData("--frames -3", "--frames needs a whole number above 0, not '-3'")]
    [InlineData("--frames 99999999999", "--frames needs a whole number above 0, not '99999999999'")]
    [InlineData("--standin limitAdTracking", "--standin needs KEY=VALUE, not 'limitAdTracking'")]
    [InlineData("--standin =true", "--standin needs KEY=VALUE, not '=true'")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window; it cannot be used with --headless")]
    [InlineData("--fps -1", "--fps needs a whole number (0 for no cap), not '-1'")]
    [InlineData("--frame-stats 0", "--frame-stats needs a whole number above 0, not '0'")]
    [InlineData("--fast", "Unknown option '--fast'")]
    [InlineData("stray", "Unknown option 'stray'")]
    public void AnOptionThatCannotBeFollowed_IsRefusedWithItsReason(string args, string error)
    {
        // Rows are split at single spaces, so no row can hold a value with a space in it. Parse
        // reports problems through Error instead of throwing.
        Assert.Equal(error, CommandLine.Parse(args.Split(' ')).Error);
    }
}
