using System.Collections;
using Engine;
using Tessivar.Effects.Internal;
using Tessivar.UI;
using Tessivar.Utility;

namespace Tessivar.Effects;

/// <summary>
/// Animates an object without animation clips: its <see cref="EffectData"/> lists effectors (what
/// changes) and behaviours (when, within the effect's normalized time). An independent effect plays
/// forward or in reverse as a routine on the host object, one step per frame, in real time unless
/// its data asks for scaled time; it can be paused, resumed, skipped, reset and restarted. A
/// transition effect never plays by itself: an <see cref="EffectGroup"/> drives it through
/// <see cref="SetProgress"/>. Main thread.
/// </summary>
public class Effect : Component
{
    const string NotIndependentWarning = "Can't execute Effect command for independent effects, because it's a transition effect instance";
    const string UnsupportedEffectorWarning = "Can't instantiate effector for data. The effector type is not supported.";

    /// <summary>A shared description; when set and holding data it replaces <see cref="data"/>.</summary>
    public EffectDataContainer? container;
    public EffectData data = new();
    public ControlMode controlMode = ControlMode.Independent;
    /// <summary>The object the effect acts on instead of its own.</summary>
    public GameObject? targetObject;
    public float durationTime = 1f;
    public bool reverseDurationTimeEqual = true;
    public float reverseDurationTime = 1f;
    public bool playAutomatically;
    /// <summary>Use this component's durations instead of the description's.</summary>
    public bool overrideDataTime = true;
    /// <summary>Tag for <see cref="GetEffectWithTag"/>.</summary>
    public string effectTag = "";

    bool wasPaused;
    bool triggerLoop = true;
    List<Effector>? effectors;
    List<EffectBehaviour>? behaviours;
    IEnumerator? processRoutineEnumerator;
    bool isInitialized;
    ComponentWatcher? watcher;

    /// <summary>Raised when a forward play ends (not when it is stopped).</summary>
    public event Action? PlayFinished;
    /// <summary>Raised when a reverse play ends (not when it is stopped).</summary>
    public event Action? PlayReverseFinished;

    /// <summary>The play routine is running on the host object.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Direction of the current play.</summary>
    public EffectState State { get; private set; } = EffectState.Idle;
    /// <summary>The effect's own time, 0..1, in its current direction.</summary>
    public float Progress { get; private set; }
    /// <summary>Paused because the executing object was disabled.</summary>
    public bool WasPaused => wasPaused;
    public bool IsInitialized => isInitialized;

    /// <summary>The effector components made for the records; empty until initialized.</summary>
    public IReadOnlyList<Effector> Effectors => (IReadOnlyList<Effector>?)effectors ?? Array.Empty<Effector>();
    /// <summary>The run-time behaviours; empty until initialized.</summary>
    public IReadOnlyList<EffectBehaviour> Behaviours => (IReadOnlyList<EffectBehaviour>?)behaviours ?? Array.Empty<EffectBehaviour>();

    public EffectData Data => container is { data: { } shared } ? shared : data;
    public GameObject ExecutingObject => targetObject.IsAlive() ? targetObject! : GameObject;

    public float DurationTime
    {
        get => overrideDataTime ? durationTime : Data.durationTime;
        set
        {
            if (overrideDataTime) durationTime = value;
            else Data.durationTime = value;
        }
    }

    public float ReverseDurationTime => overrideDataTime
        ? (reverseDurationTimeEqual ? durationTime : reverseDurationTime)
        : (Data.reverseDurationTimeEqual ? Data.durationTime : Data.reverseDurationTime);

    /// <summary>This frame's time step: real time, or scaled time when the description asks for it.</summary>
    public float DeltaTime => Data.ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;

    bool IsIndependent => controlMode == ControlMode.Independent;

    // ---- Commands --------------------------------------------------------------------------

    /// <summary>Plays forward: from the start when idle, on from here when already forward, from the mirrored place when reversing.</summary>
    public void Play() => StartPlay(EffectState.Forward);

    /// <summary>Plays backward: from the end when idle, turning round where it is when playing forward.</summary>
    public void PlayReverse() => StartPlay(EffectState.Reverse);

    /// <summary>Stops and plays again from the start in the direction it had (forward when idle).</summary>
    public void Restart()
    {
        if (!CheckIndependent()) return;
        var direction = State;
        Stop();
        if (direction == EffectState.Reverse) PlayReverse();
        else Play();
    }

    /// <summary>Stops and forgets the play; the object keeps the look the effectors last gave it.</summary>
    public void Stop()
    {
        if (!CheckIndependent()) return;
        StopAndDropRoutine();
        ResetRunTimeState();
    }

    /// <summary>Holds the play where it is; a later play in the same direction resumes it.</summary>
    public void Pause()
    {
        if (!CheckIndependent()) return;
        PauseRoutine();
    }

    /// <summary>Jumps to the end: every behaviour at 1, all of them applied.</summary>
    public void Skip()
    {
        if (!CheckIndependent()) return;
        Initialize();
        Progress = 1f;
        foreach (var behaviour in behaviours!)
        {
            Resolve(behaviour, 1f);
            ApplyEffectors(behaviour);
        }
    }

    /// <summary>Puts the object back to the effect's start look.</summary>
    public void ResetEffect()
    {
        if (!CheckIndependent()) return;
        Initialize();
        Progress = 0f;
        foreach (var behaviour in behaviours!)
        {
            Resolve(behaviour, 0f);
            ResetEffectors(behaviour);
            ApplyEffectors(behaviour);
        }
    }

    /// <summary>Loop behaviours stop restarting the effect; the current pass runs to its end.</summary>
    public void StopLoop()
    {
        if (!CheckIndependent()) return;
        triggerLoop = false;
    }

    /// <summary>The same as <see cref="StopLoop"/>.</summary>
    public void CancelLoop() => StopLoop();

    /// <summary>The first effector of exactly type <typeparamref name="T"/>, or null.</summary>
    public T? GetEffector<T>() where T : Effector
    {
        Initialize();
        foreach (var effector in effectors!)
            if (effector.GetType() == typeof(T)) return (T)effector;
        return null;
    }

    /// <summary>The first effect on <paramref name="obj"/> whose tag is <paramref name="tag"/>, or null.</summary>
    public static Effect? GetEffectWithTag(GameObject? obj, string? tag)
    {
        if (!obj.IsAlive()) return null;
        foreach (var effect in obj!.GetComponents<Effect>())
            if (string.Equals(effect.effectTag, tag, StringComparison.Ordinal)) return effect;
        return null;
    }

    /// <summary>What the editor does when the component is reset: under a UI element it becomes a transition effect.</summary>
    public void EditorReset()
    {
        if (GetComponentInParent<IUIElement>() is not null) controlMode = ControlMode.Transition;
    }

    // ---- Engine callbacks ------------------------------------------------------------------

    protected override void OnStarted()
    {
        Initialize();
        if (playAutomatically && IsIndependent) Play();
    }

    protected override void OnDestroyed()
    {
        StopAndDropRoutine();
        if (watcher is not null)
        {
            watcher.Disabled -= OnExecutingObjectDisabled;
            watcher.Enabled -= OnExecutingObjectEnabled;
            watcher.Destroyed -= StopAndDropRoutine;
            watcher = null;
        }
    }

    // ---- Initialization --------------------------------------------------------------------

    /// <summary>
    /// Once: watches the executing object of an independent effect (disabling pauses, enabling
    /// resumes, destroying stops), makes the effectors and behaviours, and shows the start look of
    /// the first behaviour.
    /// </summary>
    public void Initialize()
    {
        if (isInitialized) return;
        if (IsIndependent)
        {
            watcher = ExecutingObject.AddComponent<ComponentWatcher>();
            watcher.Disabled += OnExecutingObjectDisabled;
            watcher.Enabled += OnExecutingObjectEnabled;
            watcher.Destroyed += StopAndDropRoutine;
        }
        isInitialized = true;
        if (effectors is null) CreateEffectors();
        if (IsIndependent && behaviours!.Count > 0) ApplyEffectors(behaviours[0]);
    }

    void OnExecutingObjectDisabled()
    {
        if (!IsPlaying) return;
        PauseRoutine();
        wasPaused = true;
    }

    void OnExecutingObjectEnabled()
    {
        if (wasPaused && !IsPlaying) RunRoutine();
        wasPaused = false;
    }

    void CreateEffectors()
    {
        effectors = new List<Effector>();
        var target = ExecutingObject;
        foreach (var record in Data.effectorData)
        {
            // The view type comes from data: only registered types that are effector records are made.
            var view = record is null ? null
                : ReflectionUtility.CreateInstanceAssignableTo(typeof(EffectorData), record.instanceTypeClass) as EffectorData;
            if (view is null)
            {
                Log.Warning(UnsupportedEffectorWarning);
                continue;
            }
            view.InitializeWithData(record!);
            var type = view.InstanceType;
            if (type == typeof(Effector) || !typeof(Effector).IsAssignableFrom(type) || type.IsAbstract)
            {
                Log.Warning(UnsupportedEffectorWarning);
                continue;
            }
            var effector = (Effector)target.AddComponent(type);
            try { effector.AssignData(view); }
            catch (Exception ex) { Exceptions.Throw(ex); }
            effectors.Add(effector);
        }

        behaviours = new List<EffectBehaviour>();
        if (!IsIndependent)
        {
            behaviours.Add(new EffectBehaviour(new BehaviourData { behaviour = BehaviourType.Play, lifetimeStart = 0f, lifetimeEnd = 1f }));
            return;
        }
        foreach (var record in Data.behaviour)
            if (record is not null) behaviours.Add(new EffectBehaviour(record));
    }

    // ---- Playing ---------------------------------------------------------------------------

    void StartPlay(EffectState direction)
    {
        if (!CheckIndependent()) return;
        Initialize();
        if (State == EffectState.Idle) Progress = 0f;
        else if (State != direction) Progress = 1f - Progress;
        State = direction;
        triggerLoop = true;
        RunRoutine();
    }

    void RunRoutine()
    {
        processRoutineEnumerator ??= ProcessRoutine();
        if (IsPlaying) return;
        var host = Core.HostObject;
        if (host is null) return;
        var routine = processRoutineEnumerator;
        // Set before the start: the first step runs inside it and may already finish the play.
        IsPlaying = true;
        if (host.StartRoutine(routine) is null && ReferenceEquals(routine, processRoutineEnumerator)) IsPlaying = false;
    }

    void PauseRoutine()
    {
        if (processRoutineEnumerator is not null) Core.HostObject?.StopRoutine(processRoutineEnumerator);
        IsPlaying = false;
    }

    void StopAndDropRoutine()
    {
        if (processRoutineEnumerator is not null) Core.HostObject?.StopRoutine(processRoutineEnumerator);
        processRoutineEnumerator = null;
        IsPlaying = false;
    }

    IEnumerator ProcessRoutine()
    {
        if (effectors is null) CreateEffectors();
        SetProgress(State == EffectState.Forward ? Progress : 1f - Progress);
        while (Progress < 1f)
        {
            float duration = State == EffectState.Reverse ? ReverseDurationTime : DurationTime;
            // A duration of zero or less ends at once rather than stepping by infinity or NaN.
            Progress = duration > 0f ? Progress + DeltaTime / duration : 1f;
            SetProgress(State == EffectState.Forward ? Progress : 1f - Progress);
            yield return null;
        }

        var finished = State;
        SetProgress(finished == EffectState.Forward ? 1f : 0f);
        ResetRunTimeState();
        // This routine ends here: a later play (even from a finish handler) makes a fresh one.
        processRoutineEnumerator = null;
        if (finished == EffectState.Forward) PlayFinished?.Invoke();
        else PlayReverseFinished?.Invoke();
    }

    void ResetRunTimeState()
    {
        Progress = 0f;
        if (behaviours is not null)
            foreach (var behaviour in behaviours) behaviour.Reset();
        State = EffectState.Idle;
        IsPlaying = false;
        wasPaused = false;
        triggerLoop = true;
    }

    // ---- Applying a position ---------------------------------------------------------------

    /// <summary>
    /// Puts the effect at <paramref name="t"/> (0..1) of its time: every behaviour is resolved at it,
    /// the first whose progress moved (in walk order, reversed while playing backward) applies its
    /// effectors, and loop behaviours may start the next pass. Effect groups drive transitions with it.
    /// When the time crossed that behaviour to its far end, as one long frame can, the behaviours that
    /// follow it without overlapping it and moved too are applied after it, in order, so the end look
    /// does not depend on the frame rate; overlapping behaviours still show only the first.
    /// </summary>
    public void SetProgress(float t)
    {
        Initialize();
        t = Mathf.Clamp01(t);
        EffectBehaviour? applied = null;
        int count = behaviours!.Count;
        bool reverse = State == EffectState.Reverse;
        for (int k = 0; k < count; k++)
        {
            var behaviour = behaviours[reverse ? count - 1 - k : k];
            Resolve(behaviour, t);
            if (behaviour.ShouldProcess && (applied is null || (Crossed(applied, reverse) && Follows(behaviour, applied, reverse))))
            {
                ApplyEffectors(behaviour);
                applied = behaviour;
            }
            if (triggerLoop && behaviour.Data.behaviour == BehaviourType.Loop) ApplyLoopRule(behaviour);
        }
    }

    /// <summary>The time has passed the behaviour's far end (its end forward, its start backward).</summary>
    static bool Crossed(EffectBehaviour behaviour, bool reverse) => reverse ? behaviour.Progress <= 0f : behaviour.Progress >= 1f;

    /// <summary>The behaviour lies wholly after <paramref name="previous"/> in the walk's direction.</summary>
    static bool Follows(EffectBehaviour behaviour, EffectBehaviour previous, bool reverse) => reverse
        ? behaviour.Data.lifetimeEnd <= previous.Data.lifetimeStart
        : behaviour.Data.lifetimeStart >= previous.Data.lifetimeEnd;

    static void Resolve(EffectBehaviour behaviour, float p)
    {
        // A behaviour just reset (last progress -1) counts as moved at its first resolve, so a new
        // play applies its start position and once-per-pass effectors see the value at 0 again.
        behaviour.lastProgress = behaviour.IsFresh ? -1f : behaviour.Progress;
        behaviour.IsFresh = false;
        behaviour.Progress = Mathf.Clamp01(Internal.Math.TransformedLerp(
            behaviour.Data.lifetimeStart, behaviour.Data.lifetimeEnd, 0f, 1f, p, clampInput: false));
    }

    void ApplyLoopRule(EffectBehaviour behaviour)
    {
        if (!IsIndependent || Progress < 1f) return;
        int limit = behaviour.Data.loopCount;
        if (limit != 0)
        {
            behaviour.LoopCount++;
            if (behaviour.LoopCount >= limit)
            {
                behaviour.LoopCount = -1;
                // The count is reached: no loop restarts this play, and its finishing step counts no further pass.
                triggerLoop = false;
                return;
            }
        }
        Progress = 0f;
    }

    void ApplyEffectors(EffectBehaviour? behaviour)
    {
        if (behaviour is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(behaviour)));
            return;
        }
        var type = behaviour.Data.behaviour;
        if (type is BehaviourType.Wait or BehaviourType.Loop) return;
        bool transition = !IsIndependent;
        var curve = Data.mainEffectCurve;
        foreach (var effector in effectors!)
        {
            if (!effector.IsAlive()) continue;
            try { effector.Process(curve, behaviour, transition); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Exceptions.Throw(ex);
                return;
            }
        }
    }

    void ResetEffectors(EffectBehaviour? behaviour)
    {
        if (behaviour is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(behaviour)));
            return;
        }
        if (behaviour.Data.behaviour is BehaviourType.Wait or BehaviourType.Loop) return;
        foreach (var effector in effectors!)
        {
            if (!effector.IsAlive()) continue;
            try { effector.Reset(); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Exceptions.Throw(ex);
                return;
            }
        }
    }

    bool CheckIndependent()
    {
        if (IsIndependent) return true;
        Log.Warning(NotIndependentWarning);
        return false;
    }
}
