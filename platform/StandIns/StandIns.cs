using Engine;
using Platform.Java;
using Platform.JavaSide;

namespace Platform;

/// <summary>
/// Entry to the desktop stand-ins of the Android side. <see cref="Current"/> belongs to the running
/// engine world: a new world (each test) gets fresh settings, modes, journal, singletons and java
/// thread. Callable from any thread.
/// </summary>
public static class StandIns
{
    static readonly object Gate = new();
    static StandInState? current;
    static KeyValuePair<string, string>[] commandLine = [];
    static KeyValuePair<string, string>[] defaults = [];

    /// <summary>How URLs open for the player in every new world: the engine's shell unless replaced.</summary>
    public static IUrlOpener DefaultUrlOpener { get; set; } = new ShellUrlOpener();

    /// <summary>Replaces the privacy popup's presenter of every new world (a window uses the engine's overlays, headless none).</summary>
    public static IPrivacyPopupPresenter? DefaultPopupPresenter { get; set; }

    /// <summary>Replaces the ads' presenter of every new world (a window uses the engine's overlays, headless none).</summary>
    public static IAdOverlayPresenter? DefaultAdPresenter { get; set; }

    public static StandInState Current
    {
        get
        {
            var world = EngineWorld.CurrentOrNull;
            lock (Gate)
            {
                if (current is null || !ReferenceEquals(current.World, world))
                {
                    current?.Shutdown();
                    current = new StandInState(world, defaults, commandLine);
                }
                return current;
            }
        }
    }

    /// <summary>
    /// Takes the "--standin key=value" pairs of a command line as overrides of every later world's
    /// settings. Other arguments are ignored.
    /// </summary>
    public static void UseCommandLine(IEnumerable<string> args)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            string? pair = e.Current == "--standin" ? (e.MoveNext() ? e.Current : null)
                : e.Current.StartsWith("--standin=", StringComparison.Ordinal) ? e.Current["--standin=".Length..]
                : null;
            if (pair is null) continue;
            int eq = pair.IndexOf('=');
            if (eq <= 0) { EngineConsole.Warning($"--standin expects key=value, got '{pair}'"); continue; }
            pairs.Add(new(pair[..eq], pair[(eq + 1)..]));
        }
        lock (Gate) commandLine = pairs.ToArray();
    }

    /// <summary>
    /// Settings every later world starts from, before <c>standins.json</c> and the command line
    /// (the app's headless runs leave the consent popup unanswered this way). Unknown keys are warned about per world.
    /// </summary>
    public static void UseDefaults(IEnumerable<KeyValuePair<string, string>> settings)
    {
        var copy = settings.ToArray();
        lock (Gate) defaults = copy;
    }

    /// <summary>Drops the current stand-ins; the next use starts fresh ones.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            current?.Shutdown();
            current = null;
        }
    }
}

/// <summary>
/// The stand-ins of one engine world: settings, modes, journal, the recorders tests read, and the
/// java thread. Members are thread-safe unless they say otherwise.
/// </summary>
public sealed class StandInState
{
    readonly object singletonGate = new();
    readonly Dictionary<Type, object> singletons = new();
    int openStreams;

    internal StandInState(EngineWorld? world, IReadOnlyList<KeyValuePair<string, string>> defaults,
        IReadOnlyList<KeyValuePair<string, string>> commandLine)
    {
        World = world;
        Files = new StandInFiles(AppInfo.PersistentDataPath);
        Settings = new StandInSettings();
        foreach (var (key, value) in defaults)
            if (!Settings.Apply(key, value)) EngineConsole.Warning($"stand-in default {key}: unknown setting or bad value; ignored");
        Settings.LoadFile(Path.Combine(AppInfo.PersistentDataPath, StandInSettings.FileName));
        foreach (var (key, value) in commandLine)
            if (!Settings.Apply(key, value)) EngineConsole.Warning($"--standin {key}: unknown setting or bad value; ignored");
        Java = new JavaRuntime(Registry, Journal, Modes);
        JavaThread = new JavaWorkerThread(ReportCallbackException);
        Analytics = new AnalyticsRecorder(Files);
        CrashReport = new CrashReportRecorder(Files);
        RemoteConfig = new RemoteConfigStandIn(Files);
        AdvertisingId = new AdvertisingIdStandIn(Files);
        PrivacyPopup = new PrivacyPopupStandIn(this);
        WebViewAds = new WebViewAdsStandIn(this);
        Attribution = new AttributionStandIn(this);
        Social = new SocialStandIn(this);
        Mediation = new MediationStandIn(this);
        Haptics = new DesktopHaptics();
        UrlOpener = StandIns.DefaultUrlOpener;
        // A window draws the overlays on the engine's overlay stack; headless they act by themselves.
        bool window = world is { Options.Headless: false };
        PopupPresenter = StandIns.DefaultPopupPresenter ?? (window ? new OverlayPopupPresenter(world!) : null);
        AdPresenter = StandIns.DefaultAdPresenter ?? (window ? new OverlayAdPresenter(world!) : null);
        // Callbacks queued for a world must never reach the next one.
        if (world is not null) world.Disposing += Shutdown;
    }

    /// <summary>The engine world these stand-ins serve; null outside any world.</summary>
    public EngineWorld? World { get; }

    public StandInSettings Settings { get; }
    public JavaModes Modes { get; } = new();
    public JavaJournal Journal { get; } = new();
    public JavaRegistry Registry { get; } = new();
    public StandInFiles Files { get; }

    public AnalyticsRecorder Analytics { get; }
    public CrashReportRecorder CrashReport { get; }
    public RemoteConfigStandIn RemoteConfig { get; }
    public AdvertisingIdStandIn AdvertisingId { get; }
    public PrivacyPopupStandIn PrivacyPopup { get; }
    public WebViewAdsStandIn WebViewAds { get; }
    public AttributionStandIn Attribution { get; }
    public SocialStandIn Social { get; }
    public MediationStandIn Mediation { get; }
    public DesktopHaptics Haptics { get; }

    /// <summary>Opens the popup's terms and privacy links.</summary>
    public IUrlOpener UrlOpener { get; set; }

    /// <summary>Draws the privacy popup and feeds the player's clicks back; null accepts headless.</summary>
    public IPrivacyPopupPresenter? PopupPresenter { get; set; }

    /// <summary>Draws the ad overlays (web views, mediation) and feeds clicks and closes back; null lets them close themselves.</summary>
    public IAdOverlayPresenter? AdPresenter { get; set; }

    /// <summary>Java handles (classes and objects) made in this world and not disposed yet.</summary>
    public IReadOnlyList<string> OpenHandles => Java.OpenHandles;

    /// <summary>Java input streams opened in this world and not closed yet.</summary>
    public int OpenStreams => Volatile.Read(ref openStreams);

    /// <summary>The managed id of the "java" thread, once it has started.</summary>
    public int? JavaThreadId => JavaThread.ManagedThreadId;

    /// <summary>Waits until the java thread has run everything queued, delayed answers included.</summary>
    public bool WaitForJavaThread(TimeSpan? timeout = null) => JavaThread.WaitForIdle(timeout ?? TimeSpan.FromSeconds(5));

    internal void StreamOpened() => Interlocked.Increment(ref openStreams);
    internal void StreamClosed() => Interlocked.Decrement(ref openStreams);

    internal JavaRuntime Java { get; }
    internal JavaWorkerThread JavaThread { get; }
    internal TimeSpan AnswerDelay => TimeSpan.FromSeconds(Settings.AnswerDelaySeconds);

    /// <summary>A Java singleton of this world ("getInstance").</summary>
    internal T Singleton<T>(Func<T> create) where T : class
    {
        lock (singletonGate)
        {
            if (!singletons.TryGetValue(typeof(T), out var s)) singletons[typeof(T)] = s = create();
            return (T)s;
        }
    }

    /// <summary>
    /// Sends a Java answer to a listener as the mode of the method says: Silent drops it, Fail sends
    /// <paramref name="failure"/> (with the mode's text) when there is one, Delay waits, and the
    /// callback thread decides where it runs.
    /// </summary>
    internal void Answer(string className, string method, JavaProxy? listener, Action<JavaProxy> success,
        Action<JavaProxy, string>? failure = null, TimeSpan delay = default)
    {
        if (listener is null)
        {
            EngineConsole.Warning($"{className}.{method}: no listener is set; the answer is dropped");
            return;
        }
        var mode = Modes.Get(className, method);
        if (mode.Kind == JavaModeKind.Silent) return;
        Action work = mode.Kind == JavaModeKind.Fail && failure is not null
            ? () => failure(listener, mode.Message ?? "stand-in failure")
            : () => success(listener);
        RunOn(Modes.GetCallbackThread(className, method), mode.Kind == JavaModeKind.Delay ? mode.Duration : delay, work);
    }

    internal void RunOn(CallbackThread where, TimeSpan delay, Action work)
    {
        switch (where)
        {
            case CallbackThread.Inline:
                if (delay > TimeSpan.Zero) Thread.Sleep(delay);
                Guarded(work);
                break;
            case CallbackThread.Main when World is { } world:
                void Post() => world.SyncContext.Post(_ => Guarded(work), null);
                if (delay > TimeSpan.Zero) JavaThread.Post(Post, delay);
                else Post();
                break;
            default:
                JavaThread.Post(work, delay);
                break;
        }
    }

    void Guarded(Action work)
    {
        try { work(); }
        catch (Exception ex) { ReportCallbackException(ex); }
    }

    /// <summary>A listener that throws must not take the Java side down; the test world sees it at its next frame.</summary>
    void ReportCallbackException(Exception ex)
    {
        if (World is { } w) w.ReportException("java callback", ex);
        else EngineConsole.Error($"[java callback] threw {ex}");
    }

    EngineWorld? tickedWorld;

    /// <summary>Makes sure the stand-ins tick every frame of their world, paused or not (main thread).</summary>
    internal void EnsureDriver()
    {
        if (World is null || tickedWorld == World) return;
        tickedWorld = World;
        World.BeforeDraw += Tick;
    }

    internal void Tick()
    {
        PrivacyPopup.Tick();
        WebViewAds.Tick();
        Mediation.Tick();
    }

    internal void Shutdown()
    {
        if (World is not null) World.Disposing -= Shutdown;
        if (tickedWorld is not null) { tickedWorld.BeforeDraw -= Tick; tickedWorld = null; }
        JavaThread.Stop();
        PrivacyPopup.Shutdown();
        WebViewAds.Shutdown();
        Mediation.Shutdown();
    }
}

