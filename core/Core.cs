using Engine;
using Tessivar;
using Tessivar.Assets;
using Tessivar.Hosting;
using Tessivar.Initialization;
using Tessivar.Input;
using Tessivar.Localization;
using Tessivar.Logging;
using Tessivar.States;
using Tessivar.UI;

/// <summary>
/// The static facade of the SDK: it starts the configured services in dependency order, publishes each
/// in its property, and stops them in reverse. Main thread. Nothing happens in a type initialiser: the
/// application's start code caches its paths and sets the main-thread id, and the facade starts (loads
/// its configuration) when it is first asked to do something.
/// </summary>
public static class Core
{
    static readonly object Gate = new();
    static CoreInitializer<ICoreService, ServiceTypeKeyAttribute>? coreInitializer;
    static Tessivar.Config.Config? config;
    static bool starting;
    static Scene? scene;
    static EngineWorld? sceneWorld;

    public static bool IsShuttingDown { get; private set; }

    /// <summary>The parsed local configuration; loaded when the facade starts.</summary>
    public static Tessivar.Config.Config? Config
    {
        get
        {
            if (config is null && !starting) EnsureStarted();
            return config;
        }
        set => config = value;
    }

    public static IDataService? Data { get; set; }
    public static IHostObjectService? HostObject { get; set; }
    public static IActivityService? Activity { get; set; }
    public static IStateService? States { get; set; }
    public static IInputService? Input { get; set; }
    public static IAssetsService? Assets { get; set; }
    public static IAdvertsService? Adverts { get; set; }
    public static IAudioService? Audio { get; set; }
    public static ILocalizationService? Localization { get; set; }
    public static IPluginsService? Plugins { get; set; }
    public static IStoreService? Store { get; set; }
    public static IUIService? UI { get; set; }
    public static ILoggerConfiguratorService? LoggerConfigurator { get; set; }
    public static IRemoteConfigHandler? RemoteConfigHandler { get; set; }

    /// <summary>Older name of <see cref="Localization"/>.</summary>
    public static ILocalizationService? Locale => Localization;

    public static bool IsDeinitializing { get; private set; }

    public static event Action? WillInitialize;
    public static event Action? InitializationSucceeded;
    public static event Action? InitializationFailed;
    public static event Action? WillDeinitialize;
    public static event Action? Deinitialized;

    public static bool IsInitialized => Initializer.IsInitialized;
    public static bool IsInitializing => Initializer.IsInitializing;

    /// <summary>The runtime scene "Core" that holds the SDK's own objects; made again when it is gone.</summary>
    public static Scene Scene
    {
        get
        {
            var world = EngineWorld.Current;
            if (scene is null || sceneWorld != world || !scene.IsLoaded || !scene.IsValid)
            {
                scene = world.Scenes.Create("Core");
                sceneWorld = world;
            }
            return scene;
        }
    }

    static CoreInitializer<ICoreService, ServiceTypeKeyAttribute> Initializer
    {
        get
        {
            EnsureStarted();
            return coreInitializer!;
        }
    }

    /// <summary>
    /// The facade's start: the start-up engine and the configuration, then an automatic start when
    /// "servicesFacade" asks for it. A corrupt configuration is logged and left for the next attempt.
    /// </summary>
    static void EnsureStarted()
    {
        if (coreInitializer is not null && config is not null) return;
        bool autoStart;
        lock (Gate)
        {
            if (starting) return;
            starting = true;
            try
            {
                coreInitializer ??= new CoreInitializer<ICoreService, ServiceTypeKeyAttribute>(typeof(Core));
                if (config is null)
                {
                    try { coreInitializer.LoadConfig(); }
                    catch (Exception ex)
                    {
                        Log.ErrorFormat("Core could not load its configuration:\n{0}", ex);
                        return;
                    }
                }
                autoStart = coreInitializer.ServicesFacadeConfigNode.initializeCoreAutomatically;
            }
            finally
            {
                starting = false;
            }
        }
        if (autoStart && !coreInitializer.IsInitialized && !coreInitializer.IsInitializing) Initialize();
    }

    // ---- Start and stop ---------------------------------------------------------------------

    public static void Initialize() => Initialize(null);

    /// <summary>
    /// Starts all services. The callback gets true or false at the end; it is not called when the call is
    /// refused because the start is done or under way (the refusal is logged).
    /// </summary>
    public static void Initialize(Action<bool>? callback)
    {
        var initializer = Initializer;
        if (initializer.IsInitialized || initializer.IsInitializing)
        {
            initializer.Initialize(null); // logs the refusal
            return;
        }
        Raise(WillInitialize, nameof(WillInitialize));
        try
        {
            initializer.LoadConfig();
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("Core initialization failed: the configuration could not be loaded.\n{0}", ex);
            Raise(InitializationFailed, nameof(InitializationFailed));
            callback?.Invoke(false);
            return;
        }
        initializer.Initialize(success =>
        {
            if (success) OnInitializationSucceeded();
            else Raise(InitializationFailed, nameof(InitializationFailed));
            callback?.Invoke(success);
        });
    }

    static void OnInitializationSucceeded()
    {
        try { States?.StartUp(); }
        catch (Exception ex) { Log.ErrorFormat("The state machine threw while starting up:\n{0}", ex); }
        Raise(InitializationSucceeded, nameof(InitializationSucceeded));
    }

    public static void Deinitialize() => Deinitialize(null);

    /// <summary>
    /// Orderly stop for a later restart: the state machine first, then the objects of the scene "Core",
    /// then the services in reverse. While not initialised it only warns and calls back.
    /// </summary>
    public static void Deinitialize(Action? callback)
    {
        var initializer = Initializer;
        if (!initializer.IsInitialized || initializer.IsDeinitializing)
        {
            initializer.Deinitialize(true, callback); // warns and calls back
            return;
        }
        Raise(WillDeinitialize, nameof(WillDeinitialize));
        IsDeinitializing = true;

        void Continue()
        {
            DestroySceneObjects();
            initializer.Deinitialize(true, () =>
            {
                Exceptions.Deinitialize();
                IsDeinitializing = false;
                Raise(Deinitialized, nameof(Deinitialized));
                callback?.Invoke();
            });
        }

        var states = States;
        if (states is null)
        {
            Continue();
            return;
        }
        try { states.ShutDown(Continue); }
        catch (Exception ex)
        {
            Log.ErrorFormat("The state machine threw while shutting down:\n{0}", ex);
            Continue();
        }
    }

    static void DestroySceneObjects()
    {
        if (scene is null || sceneWorld != EngineWorld.CurrentOrNull || !scene.IsLoaded) return;
        foreach (var root in scene.GetRootObjects()) Objects.Destroy(root);
    }

    public static void ShutDown(bool clearServiceInstances) => ShutDown(clearServiceInstances, null);

    /// <summary>Stop at application end: only the services, in reverse; no state machine, no scene objects.</summary>
    public static void ShutDown(bool clearServiceInstances, Action? callback)
    {
        var initializer = Initializer;
        IsShuttingDown = true;
        Raise(WillDeinitialize, nameof(WillDeinitialize));
        IsDeinitializing = true;
        initializer.Deinitialize(clearServiceInstances, () =>
        {
            IsDeinitializing = false;
            IsShuttingDown = false;
            Raise(Deinitialized, nameof(Deinitialized));
            callback?.Invoke();
        });
    }

    // ---- Lookups ----------------------------------------------------------------------------

    /// <summary>The first created service instance that is a <typeparamref name="T"/>, or null (also before any start).</summary>
    public static T? GetService<T>() where T : class => coreInitializer?.GetService<T>();

    [Obsolete("Use GetService.")]
    public static T? GetModule<T>() where T : class => GetService<T>();

    /// <summary>Routes a platform back request: the focused window when it handles it, else the state machine.</summary>
    public static void RequestBack()
    {
        var ui = UI;
        if (ui is not null)
        {
            if (ui.CurrentFocusedWindow is IBackRequestHandler handler) handler.ProcessBackRequest();
            else if (States is { } states) states.ProcessBackRequest();
            else ui.HideCurrentFocusedWindow();
            return;
        }
        States?.ProcessBackRequest();
    }

    /// <summary>A throwing handler of a facade event is logged; the others still run.</summary>
    static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception ex) { Log.ErrorFormat("A handler of Core.{0} threw:\n{1}", name, ex); }
        }
    }

    /// <summary>Forgets the start-up engine, the configuration and the services (tests, between worlds).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            coreInitializer = null;
            config = null;
            scene = null;
            sceneWorld = null;
            IsShuttingDown = false;
            IsDeinitializing = false;
            Data = null; HostObject = null; Activity = null; States = null; Input = null; Assets = null;
            Adverts = null; Audio = null; Localization = null; Plugins = null; Store = null; UI = null;
            LoggerConfigurator = null; RemoteConfigHandler = null;
            WillInitialize = null; InitializationSucceeded = null; InitializationFailed = null;
            WillDeinitialize = null; Deinitialized = null;
        }
    }
}
