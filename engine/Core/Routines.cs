using System.Collections;

namespace Engine;

/// <summary>A custom wait: polled once per routine phase, resumes when KeepWaiting turns false.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>The things a routine can yield. <c>yield return null</c> is the same as <see cref="NextFrame"/>.</summary>
public static class Wait
{
    public static readonly object NextFrame = new NextFrameWait();
    /// <summary>This frame's end-of-frame phase if it has not begun, else the next frame's.</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();
    /// <summary>After the next fixed step.</summary>
    public static readonly object FixedStep = new FixedStepWait();

    /// <summary>Scaled seconds; frozen under time scale 0.</summary>
    public static object Seconds(float seconds) => new SecondsWait(seconds, scaled: true);
    /// <summary>Real (unscaled) seconds.</summary>
    public static object RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);
    public static IWait Until(Func<bool> condition) => new ConditionWait(condition, resumeWhen: true);
    public static IWait While(Func<bool> condition) => new ConditionWait(condition, resumeWhen: false);

    internal sealed class NextFrameWait { }
    internal sealed class EndOfFrameWait { }
    internal sealed class FixedStepWait { }
    internal sealed record SecondsWait(float Duration, bool scaled) { public bool Scaled => scaled; }

    sealed class ConditionWait(Func<bool> condition, bool resumeWhen) : IWait
    {
        public bool KeepWaiting => condition() != resumeWhen;
    }
}

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class RoutineHandle
{
    internal readonly Routine Routine;
    internal RoutineHandle(Routine r) => Routine = r;

    public bool IsRunning => !Routine.Finished;
    public Component Owner => Routine.Owner;
}

internal enum WaitKind { Frame, Scaled, Real, EndOfFrame, Fixed, Custom, Handle, Op }

internal sealed class Routine
{
    public readonly Component Owner;
    public readonly Stack<IEnumerator> Stack = new();
    public readonly IEnumerator RootEnumerator;
    public bool Finished;
    public bool Running;
    public WaitKind Kind;
    public long YieldFrame;
    public double WaitUntilTime;
    public IWait? Custom;
    public RoutineHandle? AwaitedHandle;
    public AsyncOp? AwaitedOp;
    public RoutineHandle Handle;

    public Routine(Component owner, IEnumerator root)
    {
        Owner = owner;
        RootEnumerator = root;
        Stack.Push(root);
        Handle = new RoutineHandle(this);
    }
}

/// <summary>
/// Runs routines. The first step runs inside Start; afterwards each routine resumes in the phase
/// its wait names, in the order the routines yielded, never in the same frame phase it yielded.
/// </summary>
internal sealed class RoutineScheduler
{
    readonly EngineWorld world;
    // Yields land in the *Next lists; a phase swaps them in, so a yield made during a phase
    // never resumes in that same phase.
    List<Routine> waiting = new(), waitingNext = new();
    readonly List<Routine> stillWaiting = new();
    List<Routine> endOfFrame = new(), endOfFrameNext = new();
    List<Routine> fixedStep = new(), fixedStepNext = new();
    bool endOfFrameBegun;

    public RoutineScheduler(EngineWorld world) => this.world = world;

    public int Count => waiting.Count + endOfFrame.Count + fixedStep.Count;

    public RoutineHandle? Start(Component owner, IEnumerator enumerator)
    {
        if (enumerator is null) throw new ArgumentNullException(nameof(enumerator));
        world.AssertMainThread();
        if (owner.DestroyPending || owner.Destroyed)
        {
            EngineConsole.Error($"Routine couldn't be started because {owner.GetType().Name} is destroyed", owner);
            return null;
        }
        if (!owner.GameObject.ActiveInHierarchy)
        {
            EngineConsole.Error($"Routine couldn't be started because the game object '{owner.Name}' is inactive!", owner);
            return null;
        }
        var r = new Routine(owner, enumerator);
        owner.routines.Add(r);
        Resume(r);
        return r.Handle;
    }

    public void Stop(Routine r)
    {
        if (r.Finished) return;
        r.Finished = true;
        r.Owner.routines.Remove(r);
    }

    public void Stop(Component owner, IEnumerator enumerator)
    {
        foreach (var r in owner.routines.ToArray())
            if (r.RootEnumerator == enumerator) Stop(r);
    }

    public void StopAll(Component owner)
    {
        if (owner.routines.Count == 0) return;
        foreach (var r in owner.routines.ToArray()) Stop(r);
    }

    /// <summary>Steps the routine until it yields something to wait for, or ends.</summary>
    void Resume(Routine r)
    {
        if (r.Finished || r.Running) return;
        r.Running = true;
        try
        {
            while (true)
            {
                if (r.Finished) return;
                var top = r.Stack.Peek();
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception ex)
                {
                    world.ReportException(r.Owner, "routine step", ex);
                    Stop(r);
                    return;
                }
                if (r.Finished) return; // stopped itself during the step
                if (!more)
                {
                    r.Stack.Pop();
                    if (r.Stack.Count == 0) { Stop(r); return; }
                    continue; // the parent resumes in the same phase the child ended
                }
                var y = top.Current;
                if (y is IEnumerator child) { r.Stack.Push(child); continue; }
                Schedule(r, y);
                return;
            }
        }
        finally { r.Running = false; }
    }

    void Schedule(Routine r, object? y)
    {
        r.YieldFrame = world.Time.FrameCount;
        r.Custom = null;
        r.AwaitedHandle = null;
        r.AwaitedOp = null;
        switch (y)
        {
            case null:
            case Wait.NextFrameWait:
                r.Kind = WaitKind.Frame;
                break;
            case Wait.SecondsWait s:
                r.Kind = s.Scaled ? WaitKind.Scaled : WaitKind.Real;
                r.WaitUntilTime = (s.Scaled ? world.Time.ScaledTimeD : world.Time.RealTimeD) + s.Duration;
                break;
            case Wait.EndOfFrameWait:
                r.Kind = WaitKind.EndOfFrame;
                (endOfFrameBegun ? endOfFrameNext : endOfFrame).Add(r);
                return;
            case Wait.FixedStepWait:
                r.Kind = WaitKind.Fixed;
                fixedStepNext.Add(r);
                return;
            case RoutineHandle h:
                r.Kind = WaitKind.Handle;
                r.AwaitedHandle = h;
                break;
            case AsyncOp op:
                r.Kind = WaitKind.Op;
                r.AwaitedOp = op;
                break;
            case IWait w:
                r.Kind = WaitKind.Custom;
                r.Custom = w;
                break;
            default:
                // Unknown yields behave as a frame wait, as engines of this kind do.
                r.Kind = WaitKind.Frame;
                break;
        }
        waitingNext.Add(r);
    }

    bool Ready(Routine r)
    {
        if (world.Time.FrameCount <= r.YieldFrame) return false;
        switch (r.Kind)
        {
            case WaitKind.Frame: return true;
            // A microsecond of slack: durations arrive as floats (0.1f is a little above 0.1).
            case WaitKind.Scaled: return world.Time.ScaledTimeD >= r.WaitUntilTime - 1e-6;
            case WaitKind.Real: return world.Time.RealTimeD >= r.WaitUntilTime - 1e-6;
            case WaitKind.Handle: return !r.AwaitedHandle!.IsRunning;
            case WaitKind.Op: return r.AwaitedOp!.IsDone;
            case WaitKind.Custom:
                try { return !r.Custom!.KeepWaiting; }
                catch (Exception ex)
                {
                    world.ReportException(r.Owner, "routine wait", ex);
                    Stop(r);
                    return false;
                }
            default: return false;
        }
    }

    /// <summary>The routine phase: frame, timed, custom, handle and operation waits.</summary>
    public void RunRoutinePhase()
    {
        // Everything yielded before this phase (older first) is considered; yields made during
        // the phase wait for the next frame.
        (waiting, waitingNext) = (waitingNext, waiting);
        var current = waiting;
        int count = current.Count;
        for (int i = 0; i < count; i++)
        {
            var r = current[i];
            if (r.Finished) continue;
            if (Ready(r)) Resume(r);
            else if (!r.Finished) stillWaiting.Add(r);
        }
        current.Clear();
        // A routine that ended in this pass releases its waiters in the same phase, even those
        // checked before it ended.
        for (int i = 0; i < stillWaiting.Count; i++)
        {
            var r = stillWaiting[i];
            if (r.Kind != WaitKind.Handle || r.Finished || r.AwaitedHandle!.IsRunning) continue;
            stillWaiting.RemoveAt(i--);
            Resume(r);
        }
        if (stillWaiting.Count > 0)
        {
            waitingNext.InsertRange(0, stillWaiting);
            stillWaiting.Clear();
        }
    }

    /// <summary>Called at the start of each frame: end-of-frame yields from now on belong to this frame.</summary>
    public void BeginFrame()
    {
        endOfFrameBegun = false;
        if (endOfFrameNext.Count == 0) return;
        endOfFrame.AddRange(endOfFrameNext);
        endOfFrameNext.Clear();
    }

    public void RunEndOfFrame()
    {
        endOfFrameBegun = true;
        // Resumed routines that yield EndOfFrame again go to endOfFrameNext (the next frame).
        for (int i = 0; i < endOfFrame.Count; i++)
        {
            var r = endOfFrame[i];
            if (!r.Finished) Resume(r);
        }
        endOfFrame.Clear();
    }

    public void RunAfterFixedStep()
    {
        if (fixedStepNext.Count == 0) return;
        (fixedStep, fixedStepNext) = (fixedStepNext, fixedStep);
        foreach (var r in fixedStep)
            if (!r.Finished) Resume(r);
        fixedStep.Clear();
    }
}
