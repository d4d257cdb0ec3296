using Engine;

namespace Testing;

/// <summary>
/// A fresh headless engine per test: fixed 1/60 s clock, seeded random source, in-memory prefs
/// (or a temp data folder), and a console capture. Disposing tears it all down.
/// Engine tests run one at a time (see the assembly attribute in each test project).
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    string? tempDir;

    protected EngineWorld World { get; private set; }
    protected ConsoleCapture Console { get; } = new();

    protected EngineTestBase() : this(null) { }

    protected EngineTestBase(EngineOptions? options, Action<ContentRegistry>? content = null)
    {
        EngineConsole.WriteToStandardStreams = false;
        EngineConsole.AddSink(Console);
        World = CreateWorld(options, content);
    }

    /// <summary>A temp data folder for tests that need real files; deleted at dispose.</summary>
    protected string TempDir
    {
        get
        {
            tempDir ??= Directory.CreateTempSubdirectory("engine-test-").FullName;
            return tempDir;
        }
    }

    protected static EngineOptions DefaultOptions => new()
    {
        Headless = true,
        InMemoryPrefs = true,
        RethrowCallbackExceptions = true,
        DataDirectory = Path.Combine(Path.GetTempPath(), "engine-tests-unused"),
    };

    EngineWorld CreateWorld(EngineOptions? options, Action<ContentRegistry>? content) =>
        EngineWorld.Create(options ?? DefaultOptions, content);

    /// <summary>Disposes the world and starts a new one with the same data folder (a restart).</summary>
    protected void Restart(EngineOptions? options = null, Action<ContentRegistry>? content = null)
    {
        World.Quit();
        World.Dispose();
        World = CreateWorld(options, content);
    }

    protected void Tick(int frames = 1) => World.Step(frames);

    protected void RunSeconds(double seconds)
    {
        var clock = World.Clock as FixedClock;
        double delta = clock?.Delta ?? 1.0 / 60.0;
        int frames = (int)Math.Ceiling(seconds / delta - 1e-9);
        World.Step(frames);
    }

    /// <summary>Steps frames until the condition holds; fails with the description and the frames waited.</summary>
    protected int RunUntil(string description, Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i < maxFrames) World.Step();
        }
        throw new Xunit.Sdk.XunitException($"'{description}' did not happen within {maxFrames} frames");
    }

    protected Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var op = World.Scenes.LoadAsync(name, mode) ?? throw new InvalidOperationException($"Unknown scene {name}");
        RunUntil($"scene {name} loaded", () => op.IsDone, 20);
        return op.Scene!;
    }

    public virtual void Dispose()
    {
        try
        {
            World.Dispose();
        }
        finally
        {
            EngineConsole.RemoveSink(Console);
            if (tempDir is not null)
            {
                try { Directory.Delete(tempDir, recursive: true); } catch (IOException) { }
            }
        }
        GC.SuppressFinalize(this);
    }
}
