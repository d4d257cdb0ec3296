/*
 * Declares the application's state machine and the states it moves between. A caller asks
 * IStateService to enter, switch or exit a state by identifier or by type; the change runs as a
 * routine, so its end is learned from the callback or the change events, not from the call
 * returning. Substates lie over the current state and have their own entry and unload methods. A
 * LoadingWindowBehaviour argument lets a single call override what the state's record says about
 * the loading window.
 */
namespace Tessivar.States;

/// <summary>Handler of the state-change events: (previous active state, current active state).</summary>
public delegate void StateSwitchAction(IState? previousState, IState? currentState);

public enum LoadingWindowBehaviour
{
    /// <summary>The state record decides.</summary>
    Default = 0,
    /// <summary>
    /// Overrides the record for the call it is passed to: a state whose record leaves the window
    /// out still gets it.
    /// </summary>
    ForceShow = 1,
    ForceDontShow = 2,
}

/// <summary>Declared with the state machine's interface; the service does not use it.</summary>
public enum StateEvent
{
    StateChange = 0,
    SceneLoad = 1,
    StateLoad = 2,
}

/// <summary>A transition description; states return none and the service never reads it.</summary>
public interface ITransitionDefinition
{
    string Identifier { get; }
    string OriginStateIdentifier { get; }
    string TargetStateIdentifier { get; }
    bool UnloadOriginState { get; }
    bool ShowLoadingWindow { get; }
    bool AutomaticallyHideLoadingWindow { get; }
    bool ReleaseScenesBeforeLoadingNewState { get; }
}

/// <summary>The contract of one application state. Events are raised on the main thread.</summary>
public interface IState
{
    event Action? Created;
    event Action? Destroyed;
    event Action? Loaded;
    event Action? Unloaded;
    /// <summary>
    /// This event and the three after it pass a state that may be null, so handlers must test it;
    /// the four above pass nothing.
    /// </summary>
    event Action<IState?>? Entered;
    event Action<IState?>? Exited;
    event Action<IState?>? Activated;
    event Action<IState?>? Deactivated;

    string Key { get; set; }
    string Identifier { get; set; }
    ITransitionDefinition? DefaultTransitionDefinitionAsOrigin { get; }
    ITransitionDefinition? DefaultTransitionDefinitionAsTarget { get; }
}

/// <summary>A state pushed over the current one; it later leaves or is aborted.</summary>
public interface ISubState : IState
{
    /// <summary>
    /// Passes the substate itself, so one handler can serve several substates.
    /// </summary>
    event Action<ISubState>? WillLeave;
    event Action<ISubState>? WillAbort;

    void Leave();
    void Abort();
    void Aborted();
    void WillTerminate(IState? state);
}

/// <summary>
/// The application state machine (<c>Core.States</c>). Switches run as routines on the host object;
/// every member is for the main thread.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/stateServiceType", "Tessivar.States.StateService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IStateService : IAsyncCoreService
{
    IState? Active { get; }
    IState? CurrentState { get; }
    List<IState> StateStack { get; }
    bool IsStarted { get; }
    bool IsShuttingDown { get; }
    /// <summary>
    /// Can still be true after the call that began the switch has returned, because the switch runs
    /// as a routine.
    /// </summary>
    bool IsSwitchingState { get; }
    float Progress { get; }

    event Action? StartSucceeded;
    event Action? StartFailed;
    /// <summary>
    /// Raised with both states, as ActiveStateChanged is; either argument may be null, so test
    /// before reading its Identifier.
    /// </summary>
    event StateSwitchAction? ActiveStateWillChange;
    event StateSwitchAction? ActiveStateChanged;
    event Action? ScenesWereUpdated;
    event Action? StateWasLoaded;
    event Action<float>? ProgressChangedTo;
    event Action? OperationCompleted;

    void Run();
    void StartUp();

    void EnterState(string identifier, Action<IState>? callback, LoadingWindowBehaviour behaviour);
    void EnterState(string identifier, Action<IState>? callback);
    void EnterState(string identifier, LoadingWindowBehaviour behaviour);
    void EnterState(string identifier);
    /// <summary>
    /// Unlike the string form, this returns the state, typed as T. The result may be null, and
    /// having it does not mean that the switch has finished; use the callback for that.
    /// </summary>
    T? EnterState<T>(Action<T>? callback, LoadingWindowBehaviour behaviour) where T : class, IState;
    T? EnterState<T>(Action<T>? callback) where T : class, IState;
    T? EnterState<T>(LoadingWindowBehaviour behaviour) where T : class, IState;
    T? EnterState<T>() where T : class, IState;

    void SwitchState(string identifier, Action<IState>? callback, LoadingWindowBehaviour behaviour);
    void SwitchState(string identifier, Action<IState>? callback);
    void SwitchState(string identifier, LoadingWindowBehaviour behaviour);
    void SwitchState(string identifier);
    T? SwitchState<T>(Action<T>? callback, LoadingWindowBehaviour behaviour) where T : class, IState;
    T? SwitchState<T>(Action<T>? callback) where T : class, IState;
    T? SwitchState<T>(LoadingWindowBehaviour behaviour) where T : class, IState;
    T? SwitchState<T>() where T : class, IState;

    /// <summary>
    /// The callback is tied to leaving the substate, not to entering it as with EnterState.
    /// </summary>
    void EnterSubstate(string key, Action<ISubState>? leaveCallback);
    void EnterSubstate(string key);
    T? EnterSubstate<T>(Action<T>? leaveCallback) where T : class, ISubState;
    T? EnterSubstate<T>() where T : class, ISubState;

    void UnloadSubstate(string key);
    /// <summary>
    /// UnloadSubstate(null) does not compile, since null fits both the string and the ISubState
    /// overload. ExitState has the same pair.
    /// </summary>
    void UnloadSubstate(ISubState subState);

    /// <summary>
    /// The behaviour comes before the callback here, the reverse of EnterState and SwitchState, and
    /// the callback receives no state.
    /// </summary>
    void ReloadCurrentState(LoadingWindowBehaviour behaviour, Action? callback);
    void ReloadCurrentState(LoadingWindowBehaviour behaviour);
    void ReloadCurrentState(Action? callback);
    void ReloadCurrentState();

    void ProcessBackRequest();
    /// <summary>
    /// Differs from ShutDown only in case. C# treats them as two members, so an implementation has
    /// to supply both.
    /// </summary>
    void Shutdown(Action? callback);
    void ShutDown(Action? callback);
    void ExitCurrentState();
    void ExitState(string identifier);
    void ExitState(IState state);
    void ExitState<T>() where T : class, IState;
}
