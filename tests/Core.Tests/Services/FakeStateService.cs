/*
 * Stands in for a state machine and writes the calls it gets into a static list, because the
 * instance is created from a configured type name and the test does not build it. A start passes
 * through Initialize and then StartUp; a stop passes through ShutDown, which a test can hold, and
 * then Deinitialize. The navigation methods do nothing, and the state properties keep fixed values
 * whatever was called.
 */
using Tessivar;
using Tessivar.States;

namespace CoreTests.Services;

/// <summary>A state machine that only records what the facade asks of it; configured by type name.</summary>
public sealed class FakeStateService : AsyncCoreService, IStateService
{
    /// <summary>
    /// Shared by all instances and never cleared here, so a test empties it before it starts the
    /// facade.
    /// </summary>
    public static readonly List<string> Calls = new();
    /// <summary>Holds the shutdown until the test releases it.</summary>
    public static Action? PendingShutDown;
    /// <summary>
    /// Read at the moment ShutDown is called, so it must be set before that. The value carries over
    /// to later tests.
    /// </summary>
    public static bool HoldShutDown;

    /// <summary>
    /// Logs before calling back, so "initialize" stands ahead of whatever the callback sets off,
    /// such as "startup".
    /// </summary>
    protected override void Initialize(Action<bool> callback) { Calls.Add("initialize"); callback(true); }
    protected override void Deinitialize(Action callback) { Calls.Add("deinitialize"); callback(); }

    public void StartUp() => Calls.Add("startup");
    public void ShutDown(Action? callback)
    {
        Calls.Add("shutdown");
        // A held callback is stored as given and runs when the test calls it; otherwise it runs
        // before ShutDown returns.
        if (HoldShutDown) PendingShutDown = callback;
        else callback?.Invoke();
    }
    /// <summary>
    /// Both spellings end in the same method, so either one leaves a single "shutdown" entry.
    /// </summary>
    public void Shutdown(Action? callback) => ShutDown(callback);
    public void ProcessBackRequest() => Calls.Add("back");

    public IState? Active => null;
    public IState? CurrentState => null;
    public List<IState> StateStack { get; } = new();
    /// <summary>
    /// Stays false even after StartUp, so a test has to look at Calls to see whether the start
    /// happened.
    /// </summary>
    public bool IsStarted => false;
    public bool IsShuttingDown => false;
    public bool IsSwitchingState => false;
    public float Progress => 0f;
#pragma warning disable CS0067 // the facade never raises these
    public event Action? StartSucceeded;
    public event Action? StartFailed;
    public event StateSwitchAction? ActiveStateWillChange;
    public event StateSwitchAction? ActiveStateChanged;
    public event Action? ScenesWereUpdated;
    public event Action? StateWasLoaded;
    public event Action<float>? ProgressChangedTo;
    public event Action? OperationCompleted;
#pragma warning restore CS0067
    /// <summary>
    /// Recorded as "startup", so the list cannot tell Run from StartUp.
    /// </summary>
    public void Run() => StartUp();
    /// <summary>
    /// Here and in the members below callbacks are dropped without being called, and the generic
    /// forms return null.
    /// </summary>
    public void EnterState(string identifier, Action<IState>? callback, LoadingWindowBehaviour behaviour) { }
    public void EnterState(string identifier, Action<IState>? callback) { }
    public void EnterState(string identifier, LoadingWindowBehaviour behaviour) { }
    public void EnterState(string identifier) { }
    public T? EnterState<T>(Action<T>? callback, LoadingWindowBehaviour behaviour) where T : class, IState => null;
    public T? EnterState<T>(Action<T>? callback) where T : class, IState => null;
    public T? EnterState<T>(LoadingWindowBehaviour behaviour) where T : class, IState => null;
    public T? EnterState<T>() where T : class, IState => null;
    public void SwitchState(string identifier, Action<IState>? callback, LoadingWindowBehaviour behaviour) { }
    public void SwitchState(string identifier, Action<IState>? callback) { }
    public void SwitchState(string identifier, LoadingWindowBehaviour behaviour) { }
    public void SwitchState(string identifier) { }
    public T? SwitchState<T>(Action<T>? callback, LoadingWindowBehaviour behaviour) where T : class, IState => null;
    public T? SwitchState<T>(Action<T>? callback) where T : class, IState => null;
    public T? SwitchState<T>(LoadingWindowBehaviour behaviour) where T : class, IState => null;
    public T? SwitchState<T>() where T : class, IState => null;
    public void EnterSubstate(string key, Action<ISubState>? leaveCallback) { }
    public void EnterSubstate(string key) { }
    public T? EnterSubstate<T>(Action<T>? leaveCallback) where T : class, ISubState => null;
    public T? EnterSubstate<T>() where T : class, ISubState => null;
    public void UnloadSubstate(string key) { }
    public void UnloadSubstate(ISubState subState) { }
    public void ReloadCurrentState(LoadingWindowBehaviour behaviour, Action? callback) { }
    public void ReloadCurrentState(LoadingWindowBehaviour behaviour) { }
    public void ReloadCurrentState(Action? callback) { }
    public void ReloadCurrentState() { }
    public void ExitCurrentState() { }
    public void ExitState(string identifier) { }
    public void ExitState(IState state) { }
    public void ExitState<T>() where T : class, IState { }
}
