using Engine;
using Tessivar.Hosting;
using Tessivar.Logging;

namespace Tessivar.States;

/// <summary>
/// The application state machine (<c>Core.States</c>): a stack of the states in force, bottom first,
/// normally one full state with the sub-states entered over it. Switches and sub-state entries run
/// as routines on the host object; each one is exclusive (<see cref="IsSwitchingState"/>), and scene
/// updates run one at a time. Every member is for the main thread; event subscription is safe from
/// any thread.
/// </summary>
[InitializeAfterServices(typeof(ILoggerConfiguratorService))]
public partial class StateService : AsyncCoreService, IStateService, DefaultStateModule
{
    /// <summary>The lookup key of a sub-state instance in <c>loadedStates</c>.</summary>
    public const string SubstateLookupKeyFormat = "sub_{0}";

    readonly List<IState> stateStack = new();
    readonly OrderedDictionary<string, State> loadedStates = new(StringComparer.Ordinal);
    readonly OrderedDictionary<string, SceneLoadData> requiredScenes = new(StringComparer.Ordinal);
    readonly State transitionState = new CoreTransitionState();
    readonly OperationsProgressTracker operationsProgressTracker;
    ConfigReader? configReader;
    Action? shutDownCallbacks;
    bool showLoadingWindowOnShutdown;

    // A shutdown asked for while a switch or entry runs; it starts when that routine ends.
    bool shutdownPending;
    // The routine that set IsSwitchingState, so a failing routine clears only its own flag.
    object? switchOwner;
    // Raising ActiveStateChanged (nested when a handler's change raises it again).
    int changeEventDepth;
    // Switches, entries and leaves asked for during ActiveStateChanged; they run once the change is complete.
    readonly List<Action> deferredWork = new();
    // The owner of IsSwitchingState while deferred work waits.
    static readonly object DeferredOwner = new();

    public StateService()
    {
        operationsProgressTracker = new OperationsProgressTracker(
            progress => ProgressChangedTo?.Invoke(progress),
            () => OperationCompleted?.Invoke());
    }

    // ---- Queries ------------------------------------------------------------------------------

    /// <summary>The state that receives back requests and hooks; the transition state while a switch runs.</summary>
    public IState? Active { get; private set; }

    /// <summary>The last full state made active; never a sub-state.</summary>
    public IState? CurrentState { get; private set; }

    /// <summary>A copy of the stack, bottom first.</summary>
    public List<IState> StateStack => new(stateStack);

    public bool IsStarted { get; private set; }
    public bool IsShuttingDown { get; private set; }
    public bool IsSwitchingState { get; private set; }

    /// <summary>The combined progress of the running switch; 0 when none runs.</summary>
    public float Progress => operationsProgressTracker.Progress;

    /// <summary>The reader of the "states" node; made at initialisation (or on first use).</summary>
    public ConfigReader ConfigReader => configReader ??= new ConfigReader();

    /// <summary>The scene lock records by scene name, in registration order.</summary>
    public IReadOnlyDictionary<string, SceneLoadData> RequiredScenes => requiredScenes;

    /// <summary>The state instances the service owns, under their lookup keys.</summary>
    public IReadOnlyDictionary<string, State> LoadedStates => loadedStates;

    // ---- Events -------------------------------------------------------------------------------

    public event Action? StartSucceeded;

    /// <summary>Never raised; handlers are not kept.</summary>
    public event Action? StartFailed
    {
        add { }
        remove { }
    }

    public event StateSwitchAction? ActiveStateWillChange;
    public event StateSwitchAction? ActiveStateChanged;
    public event Action? ScenesWereUpdated;
    public event Action? StateWasLoaded;
    public event Action<float>? ProgressChangedTo;
    public event Action? OperationCompleted;

    // ---- Service life -------------------------------------------------------------------------

    protected override void Initialize(Action<bool> callback)
    {
        configReader = new ConfigReader();
        callback?.Invoke(true);
    }

    protected override void Deinitialize(Action callback)
    {
        foreach (var state in loadedStates.Values.ToArray()) state.InternalOnDestroyed();
        loadedStates.Clear();
        callback?.Invoke();
    }

    public void Run() => StartUp();

    /// <summary>
    /// Starts the machine: with an initial state configured, the first switch is running when
    /// <see cref="StartSucceeded"/> is raised; without one the machine rests in the idle state.
    /// </summary>
    public void StartUp()
    {
        if (IsStarted)
        {
            Log.Warning("States Service already started. Redundant StartUp call.");
            return;
        }
        if (IsShuttingDown)
        {
            Log.Warning("State machine cannot be started up while process of shutting it down is in progress.");
            return;
        }

        var scenes = EngineWorld.Current.Scenes;
        scenes.SetActive(Core.Scene);
        string initialState = ConfigReader.ConfigNode.initialState ?? "";
        string scenePath = scenes.BuildPath(0);
        Log.InfoFormat("Starting Core state machine. Current scene: '{0}'", scenePath);

        // After a shutdown the stack still holds the state it rested in; the new start replaces it
        // rather than leaving a second entry under the first state.
        stateStack.Clear();

        if (string.IsNullOrEmpty(initialState))
        {
            Log.Warning("Could not resolve state identifier for startup. The initial state key is not set in the config.");
            var idle = new CoreIdleState();
            Active = idle;
            CurrentState = idle;
            stateStack.Add(idle);
            foreach (var record in requiredScenes.Values) record.semaphore.Raise();
            IsStarted = true;
            StartSucceeded?.Invoke();
            RaiseChanged(new CoreInitState(), idle);
            RunDeferredWork();
            return;
        }

        Log.InfoFormat("Initializing state machine with state ('{1}') for scene '{0}'.", scenePath, initialState);
        var init = new CoreInitState();
        Active = init;
        CurrentState = init;
        stateStack.Add(init);
        SwitchState(initialState);
        IsStarted = true;
        StartSucceeded?.Invoke();
    }

    public void Shutdown(Action? callback) => ShutDown(callback);

    /// <summary>
    /// Aborts the sub-states, leaves and unloads the current state and rests in a fresh
    /// <see cref="CoreInitState"/>; then calls every callback given meanwhile. Asked for while a
    /// switch or entry runs, it starts when that routine has ended.
    /// </summary>
    public void ShutDown(Action? callback)
    {
        if (callback is null) throw new ArgumentException("Callback is required when using shutdown method!");
        if (!IsStarted)
        {
            Log.Warning("State machine cannot be shut down while it is not started.");
            callback();
            return;
        }
        shutDownCallbacks += callback;
        if (IsShuttingDown)
        {
            Log.Warning("State machine is already shutting down. Redundant call.");
            return;
        }
        IsShuttingDown = true;
        showLoadingWindowOnShutdown = ConfigReader.ConfigNode.showLoadingWindowOnShutdown;
        if (IsSwitchingState)
        {
            Log.Info("State machine will shut down when the running state switch ends.");
            shutdownPending = true;
            return;
        }
        StartShutdownSwitch();
    }

    void StartShutdownSwitch()
    {
        var behaviour = showLoadingWindowOnShutdown ? LoadingWindowBehaviour.ForceShow : LoadingWindowBehaviour.ForceDontShow;
        var record = new StateData { identifier = CoreInitState.StateIdentifier, type = typeof(CoreInitState).FullName };
        bool started = StartSwitch(new CoreInitState(), record, releaseScenes: true, FinishShutdown, behaviour, isShutdown: true);
        // Without a host object nothing can run; the callers must still hear the end.
        if (!started) FinishShutdown();
    }

    void FinishShutdown()
    {
        IsStarted = false;
        IsShuttingDown = false;
        var callbacks = shutDownCallbacks;
        shutDownCallbacks = null;
        callbacks?.Invoke();
    }

    void RunPendingShutdown()
    {
        if (!shutdownPending || IsSwitchingState) return;
        shutdownPending = false;
        StartShutdownSwitch();
    }

    /// <summary>Passes a back request to the active state.</summary>
    public void ProcessBackRequest()
    {
        if (Active is State state) state.ProcessBackRequest();
    }

    // ---- Routines -----------------------------------------------------------------------------

    bool StartRoutine(System.Collections.IEnumerator body, Action<Exception> onFailure)
    {
        var host = Core.HostObject;
        if (host is null)
        {
            Log.Error("State machine cannot run its routines: no host object service is running.");
            return false;
        }
        return host.StartRoutine(new GuardedRoutine(body, onFailure)) is not null;
    }

    void BeginSwitching(object owner)
    {
        IsSwitchingState = true;
        switchOwner = owner;
    }

    void EndSwitching()
    {
        IsSwitchingState = false;
        switchOwner = null;
    }

    // ---- State instances ----------------------------------------------------------------------

    static string LookupKey(string key, bool isSubstate) =>
        isSubstate ? string.Format(System.Globalization.CultureInfo.InvariantCulture, SubstateLookupKeyFormat, key) : key;

    /// <summary>The instance under the key, created from its record on first use.</summary>
    internal State? GetStateInstance(string? key, bool isSubstate)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("Requested state instance, but the state key can't be empty!");
            return null;
        }
        string lookupKey = LookupKey(key, isSubstate);
        if (loadedStates.TryGetValue(lookupKey, out var existing)) return existing;

        string? typeName;
        if (isSubstate)
        {
            var record = ConfigReader.GetSubstateData(key);
            if (record is null) return null;
            typeName = record.type;
        }
        else
        {
            var record = ConfigReader.GetStateData(key);
            if (record is null) return null;
            typeName = record.type;
        }

        var state = CreateStateInstance(typeName, isSubstate);
        if (state is null) return null;
        state.Identifier = key;
        state.InternalOnCreated();
        loadedStates[lookupKey] = state;
        return state;
    }

    /// <summary>
    /// Creates a state from a type name of the configuration. The type is resolved through the
    /// type registry and must be a concrete state class before anything is constructed, so a
    /// configured name can never run the constructor of an unrelated type.
    /// </summary>
    static State? CreateStateInstance(string? typeName, bool isSubstate)
    {
        var type = Tessivar.Utility.ReflectionUtility.GetTypeIncludingFormerNames(typeName);
        if (type is null)
        {
            Log.ErrorFormat("Can't create state instance of type: '{0}'", typeName);
            return null;
        }
        if (!typeof(State).IsAssignableFrom(type))
        {
            Log.ErrorFormat("Can't create state instance of type: '{0}'! The type can't be casted to State!", typeName);
            return null;
        }
        if (isSubstate && !typeof(SubState).IsAssignableFrom(type))
        {
            Log.ErrorFormat("Can't create substate instance of type: '{0}'! The type can't be casted to SubState!", typeName);
            return null;
        }
        if (type.IsAbstract || type.ContainsGenericParameters)
        {
            Log.ErrorFormat("Can't create state instance of type: '{0}'", typeName);
            return null;
        }
        if (Tessivar.Utility.ReflectionUtility.CreateInstance(type) is State state) return state;
        Log.ErrorFormat("Can't create state instance of type: '{0}'", typeName);
        return null;
    }
}
