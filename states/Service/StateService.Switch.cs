using System.Collections;
using Tessivar.UI;

namespace Tessivar.States;

public partial class StateService
{
    const float LeaveShare = 0.3f;
    const float LoadShare = 0.4f;
    const float PreloadShare = 0.3f;

    /// <summary>Starts the switch routine; false when no routine could be started.</summary>
    bool StartSwitch(State newState, StateData record, bool releaseScenes, Action? completed,
        LoadingWindowBehaviour behaviour, bool isShutdown = false)
    {
        if (DeferWhileRaisingChange(() =>
            {
                if (!StartSwitch(newState, record, releaseScenes, completed, behaviour, isShutdown) && isShutdown) FinishShutdown();
            }))
            return true;
        var context = new SwitchContext(newState);
        return StartRoutine(
            ProcessStateSwitch(context, record, releaseScenes, completed, behaviour),
            ex =>
            {
                RecoverFromFailedSwitch(context, ex);
                if (isShutdown) FinishShutdown();
                RunDeferredWork();
                RunPendingShutdown();
            });
    }

    /// <summary>What a running switch has done so far, for the recovery of a switch that throws.</summary>
    sealed class SwitchContext(State target)
    {
        public readonly State Target = target;
        public State? Last;
        public StateData? LastRecord;
        public CumulativeProgress? Progress;
    }

    /// <summary>
    /// A switch died in a hook: its flags are cleared and the target is left in force (without
    /// entry hooks), holding whatever it locked, so the next switch leaves it like any state and no
    /// scene lock is lost. The last state's locks go if it still held them.
    /// </summary>
    void RecoverFromFailedSwitch(SwitchContext context, Exception ex)
    {
        Log.ErrorFormat("Switch to state '{0}' failed and was abandoned: {1}", context.Target.Identifier, ex);
        if (context.Progress is not null) operationsProgressTracker.UnregisterOperation(context.Progress);
        if (switchOwner != context) return;
        if (context.Last is { } last && last != context.Target && last.HoldsSceneLocks)
            ReleaseStateScenes(last, context.LastRecord?.scenes.OrEmpty() ?? Array.Empty<string>());
        if (!stateStack.Contains(context.Target)) stateStack.Add(context.Target);
        if (context.Target is not SubState) CurrentState = context.Target;
        Active = context.Target;
        EndSwitching();
        StartRoutine(UpdateScenes(false, null, trackProgress: false),
            e => Log.ErrorFormat("The scene update after a failed switch failed: {0}", e));
    }

    IEnumerator ProcessStateSwitch(SwitchContext context, StateData record, bool releaseScenes,
        Action? completed, LoadingWindowBehaviour behaviour)
    {
        var newState = context.Target;
        // 1-2. Sub-states go first; the last state is the full state under them.
        AbortSubstates();
        var lastState = Active as State;
        context.Last = lastState;
        BeginSwitching(context);
        Active = transitionState;
        var progress = operationsProgressTracker.RegisterOperation();
        context.Progress = progress;
        bool sameInstance = lastState == newState;

        // 3. Take the last state off the stack.
        var top = stateStack.Count > 0 ? stateStack[^1] : null;
        if (top == lastState)
        {
            if (top is not null) stateStack.RemoveAt(stateStack.Count - 1);
        }
        else
        {
            Log.ErrorFormat("Top state in stack ('{0}') is incorrect.", top);
        }

        // 4. Loading window.
        var window = Core.UI?.GetWindow<ILoadingWindow>();
        bool askedToShow = behaviour == LoadingWindowBehaviour.ForceShow
            || (behaviour == LoadingWindowBehaviour.Default && record.showLoadingWindow);
        if (window is not null && askedToShow)
        {
            Log.InfoFormat("Will show loading window '{0}' from ProcessStateSwitch.", window.Key);
            if (CurrentState?.GetType() == typeof(CoreInitState)) window.ShowWithoutTransition();
            else yield return new WaitForWindowShow(window);
        }

        // 5.
        Log.InfoFormat("Will invoke ActiveStateWillChange event. Last state: '{0}', new state: '{1}'", lastState, newState);
        RaiseWillChange(lastState, newState);

        // 6-7. Leave the last state.
        bool lastStateUnloaded = false;
        if (lastState is not null)
        {
            var lastRecord = ConfigReader.GetStateData(lastState.Identifier)
                ?? new StateData { identifier = lastState.Identifier };
            context.LastRecord = lastRecord;
            lastState.InternalOnDeactivated(newState);
            lastState.InternalOnExited(newState);
            Log.InfoFormat("Will unload '{0}' state and load '{1}' state.", lastState, newState);
            yield return lastState.ProcessUnload(newState);
            var lastScenes = lastRecord.scenes.OrEmpty();
            foreach (var scene in lastScenes) Log.InfoFormat("Will release last state scene: '{0}'", scene);
            ReleaseStateScenes(lastState, lastScenes);
            if (releaseScenes || lastRecord.releaseScenesBeforeLoadingNewState)
            {
                operationsProgressTracker.NextSuboperationMagnitude = LeaveShare;
                yield return UpdateScenes(lastRecord.clearMemoryImmediately, null);
                lastState.InternalOnUnloaded();
                lastStateUnloaded = true;
            }
            else
            {
                progress.Progress += LeaveShare;
            }
            // A state switching to itself (a reload, a switch to the active id) stays alive: it is the
            // very object about to be made active again.
            if (!lastRecord.reuseInstanceObject && !sameInstance)
            {
                if (loadedStates.TryGetValue(lastState.Identifier, out var stored) && stored == lastState)
                    loadedStates.Remove(lastState.Identifier);
                lastState.InternalOnDestroyed();
            }
        }
        else
        {
            progress.Progress += LeaveShare;
        }

        // 8. Sub-states the new state does not keep.
        yield return UnloadSubstates(newState, record);

        // 9. The new state's scenes.
        operationsProgressTracker.NextSuboperationMagnitude = LoadShare;
        var newScenes = record.scenes.OrEmpty();
        foreach (var scene in newScenes) Log.InfoFormat("Will load scene from the new state: '{0}'.", scene);
        Log.InfoFormat("Scene with index '{0}' will be set as the new active scene.", record.activeSceneIndex);
        yield return LoadNewScenes(newScenes, record.activeSceneIndex, newState);

        // 10.
        if (lastState is not null && !lastStateUnloaded) lastState.InternalOnUnloaded();

        // 11.
        yield return LoadState(newState);

        // 12.
        operationsProgressTracker.NextSuboperationMagnitude = PreloadShare;
        yield return ProcessSubstatesPreload(record, lastState?.GetType() == typeof(CoreInitState));

        // 13.
        if (window is not null && askedToShow
            && (record.automaticallyHideLoadingWindow || behaviour == LoadingWindowBehaviour.ForceShow))
        {
            Log.InfoFormat("Will hide loading window '{0}' from ProcessStateSwitch.", window.Key);
            window.Hide();
        }

        // 14.
        operationsProgressTracker.UnregisterOperation(progress);
        Log.InfoFormat("Will switch active state from '{0}' to '{1}'", lastState, newState);
        SwitchActiveState(lastState, newState, deactivateLastState: false, callEntryHooks: true);
        completed?.Invoke();
        RunDeferredWork();
        RunPendingShutdown();
    }

    // ---- Change events ------------------------------------------------------------------------

    /// <summary>Each subscriber on its own: one that throws is logged and the switch goes on.</summary>
    void RaiseWillChange(IState? last, IState? next) => Raise(ActiveStateWillChange, nameof(ActiveStateWillChange), last, next);

    /// <summary>
    /// Raises <see cref="ActiveStateChanged"/>. A switch, entry or leave asked for by a subscriber waits
    /// (see <see cref="DeferWhileRaisingChange"/>) until the change that raised the event has run its
    /// entry and activation hooks and its callback, so no state gets hooks after it was left.
    /// </summary>
    void RaiseChanged(IState? last, IState? next)
    {
        changeEventDepth++;
        try { Raise(ActiveStateChanged, nameof(ActiveStateChanged), last, next); }
        finally { changeEventDepth--; }
    }

    static void Raise(StateSwitchAction? handlers, string name, IState? last, IState? next)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((StateSwitchAction)handler)(last, next); }
            catch (Exception ex) { Log.ErrorFormat("A handler of {0} threw:\n{1}", name, ex); }
        }
    }

    /// <summary>
    /// Queues <paramref name="work"/> when it is asked for inside <see cref="ActiveStateChanged"/>; the
    /// machine counts as switching from then on, so a second request is refused as during any switch.
    /// </summary>
    bool DeferWhileRaisingChange(Action work)
    {
        if (changeEventDepth == 0) return false;
        if (!IsSwitchingState) BeginSwitching(DeferredOwner);
        deferredWork.Add(work);
        return true;
    }

    /// <summary>Starts what subscribers asked for during the last change, once that change is complete.</summary>
    void RunDeferredWork()
    {
        if (changeEventDepth > 0 || deferredWork.Count == 0) return;
        var work = deferredWork.ToArray();
        deferredWork.Clear();
        if (switchOwner == DeferredOwner) EndSwitching();
        foreach (var item in work) item();
    }

    /// <summary>The state load: its own routine, <c>StateWasLoaded</c>, memory release, then the loaded hooks.</summary>
    IEnumerator LoadState(State state)
    {
        yield return state.ProcessLoad();
        StateWasLoaded?.Invoke();
        yield return TryFreeMemory();
        state.InternalOnLoaded();
    }

    /// <summary>
    /// Makes <paramref name="newState"/> active. While an activity sub-state is on top the new state
    /// goes below it quietly: the activity keeps <c>Active</c> and no change events are raised.
    /// </summary>
    void SwitchActiveState(IState? lastState, IState? newState, bool deactivateLastState, bool callEntryHooks)
    {
        var last = lastState as State;
        if (newState is not State state)
        {
            Log.ErrorFormat("Invalid state type. State is of type '{0}' but only '{1}' is supported.",
                newState?.GetType().FullName, typeof(State).FullName);
            return;
        }

        bool belowActivity = false;
        if (stateStack.Count == 0) stateStack.Add(state);
        else if (stateStack[^1] == state) { }
        else if (stateStack[^1] is ActivitySubstate)
        {
            belowActivity = true;
            if (stateStack.Count < 2 || stateStack[^2] != state) stateStack.Insert(stateStack.Count - 1, state);
        }
        else stateStack.Add(state);

        if (!belowActivity && deactivateLastState)
        {
            RaiseWillChange(last, state);
            last?.InternalOnDeactivated(state);
        }
        if (state is not SubState) CurrentState = state;

        EndSwitching();
        if (!belowActivity)
        {
            Active = state;
            // Active and IsSwitchingState hold their new values here, so a handler may ask for the next
            // switch; it starts once this change has run its hooks.
            RaiseChanged(last, state);
        }

        if (callEntryHooks) state.InternalOnEntered(last);
        if (!belowActivity)
        {
            state.InternalOnActivated(last);
            Log.InfoFormat("Switched active state to '{0}'", state.Identifier);
        }
    }

    // ---- Sub-states ---------------------------------------------------------------------------

    void StartSubstateEntry(SubState subState, SubStateData record)
    {
        if (DeferWhileRaisingChange(() => StartSubstateEntry(subState, record))) return;
        var owner = new object();
        StartRoutine(ProcessSubstateEntry(owner, subState, record), ex =>
        {
            // The sub-state keeps what it locked; the next switch's sub-state unloading releases it.
            Log.ErrorFormat("Entry of substate '{0}' failed and was abandoned: {1}", subState.Identifier, ex);
            if (switchOwner == owner) EndSwitching();
            RunDeferredWork();
            RunPendingShutdown();
        });
    }

    IEnumerator ProcessSubstateEntry(object owner, SubState subState, SubStateData record)
    {
        BeginSwitching(owner);
        var window = Core.UI?.GetWindow<ILoadingWindow>();
        if (record.showLoadingWindow && window is not null) yield return new WaitForWindowShow(window);
        if (!subState.HasResourcesLoaded)
        {
            yield return LoadNewScenes(record.scenes.OrEmpty(), -1, subState);
            yield return LoadState(subState);
        }
        if (record.showLoadingWindow && window is not null) window.Hide();
        SwitchActiveState(Active, subState, deactivateLastState: true, callEntryHooks: true);
        RunDeferredWork();
        RunPendingShutdown();
    }

    /// <summary>First step of every switch: pops the sub-states; they hear <c>WillAbort</c> and their exit hooks only.</summary>
    void AbortSubstates()
    {
        while (stateStack.Count > 0 && stateStack[^1] is SubState subState)
        {
            stateStack.RemoveAt(stateStack.Count - 1);
            Log.InfoFormat("Will abort substate '{0}'", subState.Identifier);
            // An aborted sub-state calls no leave callbacks, now or at a later leave of a re-entry.
            DropLeaveCallbacks(subState);
            subState.Abort();
            var next = stateStack.Count > 0 ? stateStack[^1] as State : null;
            subState.InternalOnExited(next);
            Active = next;
        }
        if (stateStack.Count > 1)
            Log.Error("All substates has been aborted, but there is unexpected amount of states left in the stack");
    }

    /// <summary>
    /// Whether <paramref name="subState"/> may leave now. A sub-state that is no longer in the stack
    /// (left or aborted before) has nothing to leave; a leave in the middle of a switch would end
    /// that switch's exclusivity.
    /// </summary>
    internal bool CanFinalizeSubstate(SubState subState)
    {
        if (IsSwitchingState)
        {
            Log.ErrorFormat("Can't leave substate '{0}', because is currently in state switching progress", subState.Identifier);
            return false;
        }
        if (!stateStack.Contains(subState))
        {
            Log.WarningFormat("Substate '{0}' is not in the state stack. Leave is ignored.", subState.Identifier);
            return false;
        }
        return true;
    }

    /// <summary>Takes a leaving sub-state off the stack and reactivates the state below (no entry hooks).</summary>
    internal void FinalizeSubstate(SubState subState)
    {
        if (DeferWhileRaisingChange(() => { if (CanFinalizeSubstate(subState)) FinalizeSubstate(subState); })) return;
        if (stateStack.Count == 0) return;
        if (stateStack[^1] != subState)
            Log.Warning("State that is called to leave is not top substate! Make sure it is intended");
        int index = stateStack.LastIndexOf(subState);
        if (index >= 0) stateStack.RemoveAt(index);
        DropLeaveCallbacks(subState);
        var next = stateStack.Count > 0 ? stateStack[^1] as State : null;
        subState.InternalOnExited(next);
        SwitchActiveState(subState, next, deactivateLastState: true, callEntryHooks: false);
        RunDeferredWork();
    }
}

internal static class ListExtensions
{
    public static IReadOnlyList<T> OrEmpty<T>(this List<T>? list) => list ?? (IReadOnlyList<T>)Array.Empty<T>();
}
