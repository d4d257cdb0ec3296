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
    readonly HashSet<string> pauseReasons = new(StringComparer.Ordinal);
    long creationCounter;
    bool disposed;

    public EngineOptions Options { get; }
    public TimeState Time { get; } = new();
    public PrefsStore Prefs { get; }
    public SceneManager Scenes { get; }
    public ContentRegistry Content { get; }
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
    public WebSettings Web { get; }
    public ShellState ShellState { get; }
    /// <summary>What the window draws over the 3D world (UI canvases, overlays, immediate GUI).</summary>
    public DrawLayerList DrawLayers { get; } = new();
    public IRenderBackend? Renderer { get; set; }
    public bool IsPaused => pauseReasons.Count > 0;
    public bool HasQuit { get; private set; }

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal MessageQueue MessageQueue { get; } = new();

    /// <summary>Raised once when the world is disposed, before its subsystems close (stand-ins reset here).</summary>
    public event Action? Disposing;
    /// <summary>Raised for Escape in the window (or an injected back press); the SDK routes it.</summary>
    public event Action? BackRequested;
    /// <summary>
    /// Raised every frame before drawing, also while paused: the platform stand-ins (popups, ads)
    /// count down and take clicks while the game stands still. Messages they send arrive next frame.
    /// Main thread.
    /// </summary>
    public event Action? BeforeDraw;
    /// <summary>Raised when a component or object is marked for destruction (colliders leave physics).</summary>
    internal event Action<Component>? DestroyMarked;

    EngineWorld(EngineOptions options)
    {
        Options = options;
        Content = new ContentRegistry(Layers);
        Web = new WebSettings(options.WebTimeoutSeconds);
        ShellState = new ShellState(this);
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
        SyncContext = new MainThreadSyncContext(MainThreadId, ex => ReportException("main-thread continuation", ex));
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        Input = new InputState(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Media = new MediaSystem(this);
        Prefs.SaveProblemChanged += ShowSaveProblem;
        ShowSaveProblem(Prefs.SaveProblem);
    }

    SaveNoticeOverlay? saveNotice;

    /// <summary>While prefs cannot be written the player sees one line about it; it goes when a save works again.</summary>
    void ShowSaveProblem(string? problem)
    {
        saveNotice?.Close();
        saveNotice = null;
        if (problem is null) return;
        saveNotice = new SaveNoticeOverlay(problem);
        Ui.Overlays.Show(saveNotice);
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

    /// <summary>
    /// Pause as a phone pauses: components hear OnAppPause(true) and game time stops, and prefs are
    /// saved. Each source (the minimised window, a full-screen overlay) pauses under its own reason;
    /// the game resumes, with OnAppPause(false), when the last reason is lifted.
    /// </summary>
    public void SetPaused(bool paused, string reason = "application")
    {
        AssertMainThread();
        bool was = IsPaused;
        if (paused) pauseReasons.Add(reason);
        else pauseReasons.Remove(reason);
        if (was == IsPaused) return;
        Lifecycle.SendAppPause(IsPaused);
        if (IsPaused) Prefs.Save();
    }

    public void SetFocused(bool focused)
    {
        AssertMainThread();
        Lifecycle.SendAppFocus(focused);
    }

    /// <summary>The back button: Escape in the window, or injected headless.</summary>
    public void RequestBack()
    {
        AssertMainThread();
        RaiseGuarded(BackRequested, "BackRequested");
    }

    /// <summary>Invokes each handler on its own; a throwing one is one console error and the rest still run.</summary>
    internal void RaiseGuarded(Action? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { ReportException(what, ex); }
        }
    }

    /// <summary>Engine API is main-thread only; debug builds check it at the entry points.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal void AssertMainThread()
    {
        if (!IsMainThread)
            throw new InvalidOperationException($"The engine is main-thread only (called on thread {Environment.CurrentManagedThreadId})");
    }

    /// <summary>OnAppQuit to every component, then every object is destroyed, then prefs are saved.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Lifecycle.SendAppQuit();
        Scenes.TearDownAll();
        Prefs.Save();
    }

    void RaiseBeforeDraw()
    {
        var handlers = BeforeDraw;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { ReportException("before-draw handler", ex); }
        }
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
            Disposing?.Invoke();
            Physics.Dispose();
            Media.Dispose();
            Web.Dispose();
            SyncContext.Abandon();
        }
        finally
        {
            if (SynchronizationContext.Current == SyncContext) SynchronizationContext.SetSynchronizationContext(previousContext);
            if (current == this) current = null;
        }
    }
}
