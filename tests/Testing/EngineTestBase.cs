using System.Numerics;
using Engine;
using Engine.Backends.Headless;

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
    /// <summary>Steps the world and injects input; every Tick goes through it.</summary>
    protected HeadlessDriver Driver { get; private set; }
    protected ConsoleCapture Console { get; } = new();

    protected EngineTestBase() : this(null) { }

    protected EngineTestBase(EngineOptions? options, Action<ContentRegistry>? content = null)
    {
        EngineConsole.WriteToStandardStreams = false;
        EngineConsole.AddSink(Console);
        World = CreateWorld(options, content);
        Driver = new HeadlessDriver(World);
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

    /// <summary>Options with prefs and logs in this test's temp folder, for tests of real files.</summary>
    protected EngineOptions FileOptions => DefaultOptions with { InMemoryPrefs = false, DataDirectory = TempDir };

    /// <summary>Disposes the world and starts a new one with the same data folder (a restart).</summary>
    protected void Restart(EngineOptions? options = null, Action<ContentRegistry>? content = null)
    {
        World.Quit();
        World.Dispose();
        World = CreateWorld(options, content);
        Driver = new HeadlessDriver(World);
    }

    protected void Tick(int frames = 1) => Driver.Step(frames);

    /// <summary>Runs whole frames until at least this many real seconds have passed.</summary>
    protected void RunSeconds(double seconds) => Driver.RunFor(seconds);

    /// <summary>Steps frames until the condition holds; fails with the description and the frames waited.</summary>
    protected int RunUntil(string description, Func<bool> condition, int maxFrames = 600)
    {
        try { return Driver.RunUntil(description, condition, maxFrames); }
        catch (TimeoutException ex) { throw new Xunit.Sdk.XunitException(ex.Message); }
    }

    /// <summary>A key held for one frame, as a player taps it.</summary>
    protected void PressKey(Key key) => Driver.PressKey(key);

    /// <summary>A tap at a screen point in pixels (origin bottom-left), released a frame later.</summary>
    protected void ClickAt(float x, float y, int pointer = 0) => Driver.Click(new Vector2(x, y), pointer);

    protected void PointerDownAt(float x, float y, int pointer = 0) => Driver.PointerDown(new Vector2(x, y), pointer);

    protected void PointerUp(int pointer = 0) => Driver.PointerUp(pointer);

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
