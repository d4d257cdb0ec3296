using System.Globalization;

namespace Engine;

/// <summary>Draws a finished frame (window backend only).</summary>
public interface IRenderBackend
{
    void DrawFrame(EngineWorld world);
}

/// <summary>
/// One running engine: scenes, objects, time, prefs, routines, messages and the subsystems.
/// The static facades (Time, Prefs, Objects, ...) are views over <see cref="Current"/>, which the
/// test harness creates and disposes per test. Main thread only, except where a member says so.
/// </summary>
public sealed partial class EngineWorld : IDisposable
{
    static EngineWorld? current;

    public static EngineWorld Current => current ?? throw new InvalidOperationException("No engine world is running");
    public static EngineWorld? CurrentOrNull => current;

    readonly SynchronizationContext? previousContext;
    readonly List<AsyncOp> completeNextFrame = new();
    readonly List<Exception> callbackExceptions = new();
    long creationCounter;
    bool disposed;

    public EngineOptions Options { get; }
    public TimeState Time { get; } = new();
    public PrefsStore Prefs { get; }
    public SceneManager Scenes { get; }
    public ContentRegistry Content { get; } = new();
    public LayerTable Layers { get; } = new();
    public IFrameClock Clock { get; set; }
    public Random Random { get; set; }
    public MainThreadSyncContext SyncContext { get; }
    public int MainThreadId { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public MediaSystem Media { get; }
    public InputState Input { get; }
    public RenderWorld Rendering { get; } = new();
    /// <summary>What the window draws over the 3D world (UI canvases, overlays, immediate GUI).</summary>
    public DrawLayerList DrawLayers { get; } = new();
    public IRenderBackend? Renderer { get; set; }
    public bool IsPaused { get; private set; }
    public bool HasQuit { get; private set; }

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal MessageQueue MessageQueue { get; } = new();

    /// <summary>Raised for Escape in the window (or an injected back press); the SDK routes it.</summary>
    public event Action? BackRequested;
    /// <summary>Raised when a component or object is marked for destruction (colliders leave physics).</summary>
    internal event Action<Component>? DestroyMarked;

    EngineWorld(EngineOptions options)
    {
        Options = options;
        MainThreadId = Environment.CurrentManagedThreadId;
        AppInfo.Apply(options);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        Random = new Random(options.Seed);
        Clock = new FixedClock(options.HeadlessDelta);
        Prefs = new PrefsStore(options.InMemoryPrefs ? null : Path.Combine(AppInfo.PersistentDataPath, PrefsStore.FileName));
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        SyncContext = new MainThreadSyncContext(MainThreadId);
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        Input = new InputState(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Media = new MediaSystem(this);
    }

    /// <summary>Creates the world and makes it current. Content registers its scenes and assets here.</summary>
    public static EngineWorld Create(EngineOptions options, Action<ContentRegistry>? registerContent = null)
    {
        if (current is not null) throw new InvalidOperationException("An engine world is already running; dispose it first");
        var world = new EngineWorld(options);
        current = world;
        try { registerContent?.Invoke(world.Content); }
        catch { world.Dispose(); throw; }
        return world;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    internal long NextCreationIndex() => ++creationCounter;

    /// <summary>Runs one frame with the clock's next delta.</summary>
    public void Step() => Step(Clock.NextDelta());

    // ---- Application events ---------------------------------------------------------------

    /// <summary>Pause as a phone pauses (minimised, full-screen ad): components hear OnAppPause and game time stops.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Lifecycle.SendAppPause(paused);
        if (paused) Prefs.Save();
    }

    public void SetFocused(bool focused) => Lifecycle.SendAppFocus(focused);

    public void RequestBack() => BackRequested?.Invoke();

    /// <summary>OnAppQuit to every component, then every object is destroyed, then prefs are saved.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Lifecycle.SendAppQuit();
        Scenes.TearDownAll();
        Prefs.Save();
    }

    internal void RaiseDestroyMarked(Component c) => DestroyMarked?.Invoke(c);

    internal void CompleteNextFrame(AsyncOp op) => completeNextFrame.Add(op);

    // ---- Errors ---------------------------------------------------------------------------

    /// <summary>One component's exception is one console line; the frame goes on.</summary>
    internal void ReportException(Component c, string what, Exception ex)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        EngineConsole.Error($"[{c.GameObjectNameOrNull}/{c.GetType().Name}] {what} threw {ex}", c);
        if (Options.RethrowCallbackExceptions) lock (callbackExceptions) callbackExceptions.Add(ex);
    }

    /// <summary>For code outside components (events, hooks) that wants the same treatment.</summary>
    public void ReportException(string context, Exception ex)
    {
        EngineConsole.Error($"[{context}] threw {ex}");
        if (Options.RethrowCallbackExceptions) lock (callbackExceptions) callbackExceptions.Add(ex);
    }

    void RethrowCallbackExceptions()
    {
        if (!Options.RethrowCallbackExceptions) return;
        Exception[] list;
        lock (callbackExceptions)
        {
            if (callbackExceptions.Count == 0) return;
            list = callbackExceptions.ToArray();
            callbackExceptions.Clear();
        }
        throw new AggregateException("A callback threw during the frame", list);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Physics.Dispose();
            Media.Dispose();
        }
        finally
        {
            if (SynchronizationContext.Current == SyncContext) SynchronizationContext.SetSynchronizationContext(previousContext);
            if (current == this) current = null;
        }
    }
}
