using System.Collections;
using Engine;
using Tessivar.Utility;

namespace Tessivar.Hosting;

/// <summary>
/// Per-frame, pause, focus and quit events, timers and routines for code that is not a scene component
/// (<c>Core.HostObject</c>). Main thread only. Events can be subscribed before the service starts; they
/// are raised once its host object exists.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/hostObjectServiceType", "Tessivar.Hosting.HostObjectService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IHostObjectService : ICoreService
{
    /// <summary>Once per frame.</summary>
    event Action? Update;
    /// <summary>Once per frame, after every per-frame update of the frame.</summary>
    event Action? AfterUpdate;
    /// <summary>True when the application pauses, false when it resumes.</summary>
    event Action<bool>? ApplicationPause;
    event Action<bool>? ApplicationFocus;
    event Action? ApplicationQuit;
    /// <summary>The relay component was disabled.</summary>
    event Action? Disable;

    /// <summary>Calls back after <paramref name="time"/> seconds of unscaled time, one frame later at the earliest.</summary>
    void InvokeAfterRealtime(Action? callback, float time);
    /// <summary>Calls back after <paramref name="time"/> seconds of scaled time, one frame later at the earliest.</summary>
    void InvokeAfter(Action? callback, float time);
    void CancelInvokeAfter(Action? callback);

    /// <summary>Starts the routine on the host object (its first step runs now); null when the host object is gone.</summary>
    RoutineHandle? StartRoutine(IEnumerator routine);
    /// <summary>As <see cref="StartRoutine(IEnumerator)"/>, calling back with the routine when it has run to its end.</summary>
    RoutineHandle? StartRoutine(IEnumerator routine, Action<IEnumerator>? callback);
    /// <summary>Stops a routine started here; its completion callback is then never called.</summary>
    void StopRoutine(IEnumerator routine);
}

/// <summary>Legacy name of <see cref="IHostObjectService"/>.</summary>
public interface IHostObjectModule : IHostObjectService { }

/// <summary>Marks the default implementation.</summary>
public interface DefaultHostObjectModule { }

/// <summary>The default host-object service: one persistent object "HostObject" with a <see cref="HostComponent"/>.</summary>
[InitializeAfterServices(typeof(Logging.ILoggerConfiguratorService))]
public sealed class HostObjectService : CoreService, IHostObjectService, DefaultHostObjectModule
{
    public const string HostObjectName = "HostObject";

    HostComponent? behaviour;
    readonly Dictionary<IEnumerator, IEnumerator> callbackRoutinesMap = new();
    readonly Dictionary<Action, Timer> invokeAfterCallbackMap = new();

    sealed class Timer
    {
        public IEnumerator? Routine;
    }

    /// <summary>Runs work queued before the start at once, so the dispatcher counts as installed.</summary>
    public HostObjectService()
    {
        ThreadUtility.InvokeAwaitingCallbacks();
    }

    public event Action? Update;
    public event Action? AfterUpdate;
    public event Action<bool>? ApplicationPause;
    public event Action<bool>? ApplicationFocus;
    public event Action? ApplicationQuit;
    public event Action? Disable;

    /// <summary>The relay component while the host object exists.</summary>
    public HostComponent? Behaviour => Alive ? behaviour : null;

    bool Alive => behaviour.IsAlive() && !behaviour!.IsBeingDestroyed;

    protected override void Initialize()
    {
        var host = new GameObject(HostObjectName);
        behaviour = host.AddComponent<HostComponent>();
        behaviour.UpdateEvent += () => Update?.Invoke();
        behaviour.AfterUpdateEvent += () => AfterUpdate?.Invoke();
        behaviour.ApplicationPauseEvent += paused => ApplicationPause?.Invoke(paused);
        behaviour.ApplicationFocusEvent += focused => ApplicationFocus?.Invoke(focused);
        behaviour.ApplicationQuitEvent += () => ApplicationQuit?.Invoke();
        behaviour.DisableEvent += () => Disable?.Invoke();
        Objects.KeepAcrossLoads(host);
    }

    protected override void Deinitialize()
    {
        if (Alive)
        {
            behaviour!.StopAllRoutines();
            Objects.Destroy(behaviour.GameObject);
        }
        callbackRoutinesMap.Clear();
        invokeAfterCallbackMap.Clear();
        behaviour = null;
    }

    // ---- Timers -----------------------------------------------------------------------------

    public void InvokeAfterRealtime(Action? callback, float time) => StartTimer(callback, time, realtime: true);

    public void InvokeAfter(Action? callback, float time) => StartTimer(callback, time, realtime: false);

    void StartTimer(Action? callback, float time, bool realtime)
    {
        if (callback is null) return;
        // A second timer for the same callback takes over the entry; the first one still fires.
        var timer = new Timer();
        timer.Routine = TimerRoutine(time, realtime);
        invokeAfterCallbackMap[callback] = timer;
        StartRoutine(timer.Routine, _ =>
        {
            // Only our own entry: a later timer for the same callback must stay cancellable.
            if (invokeAfterCallbackMap.TryGetValue(callback, out var current) && current == timer)
                invokeAfterCallbackMap.Remove(callback);
            callback();
        });
    }

    /// <summary>Waits at least one frame; a time of zero or less fires on the next frame.</summary>
    static IEnumerator TimerRoutine(float time, bool realtime)
    {
        float progress = 0f;
        while (progress < 1f)
        {
            float delta = realtime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            progress += time > 0f ? delta / time : 1f;
            yield return null;
        }
    }

    public void CancelInvokeAfter(Action? callback)
    {
        if (callback is not null && invokeAfterCallbackMap.Remove(callback, out var timer))
        {
            StopRoutine(timer.Routine!);
            return;
        }
        Log.Warning("Could not find delegate. Impossible to cancel invokation.");
    }

    // ---- Routines ---------------------------------------------------------------------------

    public RoutineHandle? StartRoutine(IEnumerator routine) => Alive ? behaviour!.StartRoutine(routine) : null;

    public RoutineHandle? StartRoutine(IEnumerator routine, Action<IEnumerator>? callback)
    {
        if (!Alive) return null;
        var wrapper = new IEnumerator?[1];
        wrapper[0] = RunThenCallBack(routine, callback, wrapper);
        callbackRoutinesMap[routine] = wrapper[0]!;
        return behaviour!.StartRoutine(wrapper[0]!);
    }

    IEnumerator RunThenCallBack(IEnumerator routine, Action<IEnumerator>? callback, IEnumerator?[] self)
    {
        yield return routine;
        if (callbackRoutinesMap.TryGetValue(routine, out var registered) && registered == self[0])
            callbackRoutinesMap.Remove(routine);
        callback?.Invoke(routine);
    }

    public void StopRoutine(IEnumerator routine)
    {
        if (routine is null || !Alive) return;
        if (callbackRoutinesMap.Remove(routine, out var wrapper)) behaviour!.StopRoutine(wrapper);
        behaviour!.StopRoutine(routine);
    }
}

/// <summary>
/// Relays the engine's callbacks of the host object. Each frame it raises <see cref="UpdateEvent"/> and
/// then runs the work queued for the main thread; after all updates it raises <see cref="AfterUpdateEvent"/>.
/// </summary>
public sealed class HostComponent : Component
{
    public event Action? UpdateEvent;
    public event Action? AfterUpdateEvent;
    public event Action<bool>? ApplicationPauseEvent;
    public event Action<bool>? ApplicationFocusEvent;
    public event Action? ApplicationQuitEvent;
    public event Action? DisableEvent;

    protected override void OnUpdate()
    {
        // Queued work runs even when an update handler throws: it was taken from other threads' hands.
        try { UpdateEvent?.Invoke(); }
        finally { ThreadUtility.InvokeAwaitingCallbacks(); }
    }

    protected override void OnLateUpdate() => AfterUpdateEvent?.Invoke();
    protected override void OnAppPause(bool paused) => ApplicationPauseEvent?.Invoke(paused);
    protected override void OnAppFocus(bool focused) => ApplicationFocusEvent?.Invoke(focused);
    protected override void OnAppQuit() => ApplicationQuitEvent?.Invoke();
    protected override void OnDisabled() => DisableEvent?.Invoke();
}
