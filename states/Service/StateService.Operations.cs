/*
 * Turns requests to switch, enter, reload or leave a state into one of two started operations:
 * StartSwitch for a full state, StartSubstateEntry for a sub-state. The short overloads only fill
 * in defaults; the longest ones check that no switch is running, resolve the instance and its
 * configuration record, and return without starting anything if a step fails. Exits act only on
 * the last element of stateStack, which is its top: a sub-state there is finalized, a full state
 * is replaced through another switch.
 */
namespace Tessivar.States;

public partial class StateService
{
    // ---- SwitchState ---------------------------------------------------------------------------

    public void SwitchState(string identifier) => SwitchState(identifier, null, LoadingWindowBehaviour.Default);
    public void SwitchState(string identifier, Action<IState>? callback) => SwitchState(identifier, callback, LoadingWindowBehaviour.Default);
    public void SwitchState(string identifier, LoadingWindowBehaviour behaviour) => SwitchState(identifier, null, behaviour);

    /// <summary>Replaces the current state and its sub-states by the configured full state; the callback gets it once active.</summary>
    public void SwitchState(string identifier, Action<IState>? callback, LoadingWindowBehaviour behaviour)
    {
        // A refused request is not queued and its callback never runs, so the caller has to ask
        // again once the switch has ended.
        if (IsSwitchingState)
        {
            Log.ErrorFormat("Can't switch state to '{0}', because is currently in state switching progress", identifier);
            return;
        }
        if (ConfigReader.ConfigNode.IsDefaultConfig)
        {
            Log.Error("Used config is default config. Please make sure you have a config created, before using State Machine.");
            return;
        }
        var state = GetStateInstance(identifier, isSubstate: false);
        if (state is null) return;
        // The record is looked up by the instance's own identifier, not by the argument. A missing
        // record stops the call before StartSwitch, so the running state stays untouched.
        var record = ConfigReader.GetStateData(state.Identifier);
        if (record is null) return;
        Log.InfoFormat("Will switch state to '{0}'.", state.Identifier);
        // StartSwitch takes a callback without parameters, so the lambda captures the state. A
        // null callback stays null instead of becoming a lambda that would call null.
        StartSwitch(state, record, releaseScenes: false, callback is null ? null : () => callback(state), behaviour);
    }

    public T? SwitchState<T>() where T : class, IState => SwitchState<T>(null, LoadingWindowBehaviour.Default);
    public T? SwitchState<T>(Action<T>? callback) where T : class, IState => SwitchState(callback, LoadingWindowBehaviour.Default);
    public T? SwitchState<T>(LoadingWindowBehaviour behaviour) where T : class, IState => SwitchState<T>(null, behaviour);

    /// <summary>The switch to the full state configured with type <typeparamref name="T"/>; returns its instance at once.</summary>
    public T? SwitchState<T>(Action<T>? callback, LoadingWindowBehaviour behaviour) where T : class, IState
    {
        if (IsSwitchingState)
        {
            Log.ErrorFormat("Can't switch state to '{0}', because is currently in state switching progress", typeof(T).FullName);
            return null;
        }
        string key = ConfigReader.GetStateKeyForType(typeof(T), isSubstate: false);
        if (string.IsNullOrEmpty(key)) return null;
        // The pattern rejects both a missing instance and one whose type does not match T, so the
        // callback and the return value can use T without another check.
        if (GetStateInstance(key, isSubstate: false) is not T instance) return null;
        var record = ConfigReader.GetStateData(key);
        if (record is null) return null;
        // T is only known to be an IState class, and C# has no direct cast from such a type
        // parameter to State, hence the step through object.
        var state = (State)(object)instance;
        StartSwitch(state, record, releaseScenes: false, callback is null ? null : () => callback(instance), behaviour);
        // StartSwitch has been called, but a result that is not null does not promise an active
        // state; the callback is the signal for that.
        return instance;
    }

    // ---- EnterState ----------------------------------------------------------------------------

    public void EnterState(string identifier) => EnterState(identifier, null, LoadingWindowBehaviour.Default);
    public void EnterState(string identifier, Action<IState>? callback) => EnterState(identifier, callback, LoadingWindowBehaviour.Default);
    public void EnterState(string identifier, LoadingWindowBehaviour behaviour) => EnterState(identifier, null, behaviour);

    /// <summary>
    /// Enters the sub-state of that key (the callback runs when it leaves), or switches to the full
    /// state of that identifier (the callback runs once it is active).
    /// </summary>
    public void EnterState(string identifier, Action<IState>? callback, LoadingWindowBehaviour behaviour)
    {
        // The sub-state lookup comes first and reports its miss even for full-state keys.
        if (ConfigReader.GetSubstateData(identifier) is not null)
        {
            // The loading window behaviour is not passed on, as it only has a meaning for
            // full-state switches.
            EnterSubstate(identifier, callback is null ? null : subState => callback(subState));
            return;
        }
        SwitchState(identifier, callback, behaviour);
    }

    public T? EnterState<T>() where T : class, IState => EnterState<T>(null, LoadingWindowBehaviour.Default);
    public T? EnterState<T>(Action<T>? callback) where T : class, IState => EnterState(callback, LoadingWindowBehaviour.Default);
    public T? EnterState<T>(LoadingWindowBehaviour behaviour) where T : class, IState => EnterState<T>(null, behaviour);

    /// <summary>
    /// The type argument picks the path, not the configuration: a T that implements ISubState is
    /// entered as a sub-state and its callback runs on leaving; any other T is switched to and its
    /// callback runs once active.
    /// </summary>
    public T? EnterState<T>(Action<T>? callback, LoadingWindowBehaviour behaviour) where T : class, IState
    {
        if (!typeof(ISubState).IsAssignableFrom(typeof(T))) return SwitchState(callback, behaviour);
        string key = ConfigReader.GetStateKeyForType(typeof(T), isSubstate: true);
        if (string.IsNullOrEmpty(key)) return null;
        if (GetStateInstance(key, isSubstate: true) is not T instance) return null;
        EnterSubstate(key, callback is null ? null : subState => { if (subState is T typed) callback(typed); });
        return instance;
    }

    // ---- EnterSubstate -------------------------------------------------------------------------

    public void EnterSubstate(string key) => EnterSubstate(key, null);

    /// <summary>Pushes the configured sub-state over the active state; the callback runs once, when it leaves.</summary>
    public void EnterSubstate(string key, Action<ISubState>? leaveCallback)
    {
        if (IsSwitchingState)
        {
            Log.Error("Can't enter substate, because is currently in state switching progress");
            return;
        }
        if (GetStateInstance(key, isSubstate: true) is not SubState subState) return;
        var record = ConfigReader.GetSubstateData(key);
        if (record is null) return;
        subState.stateService = this;
        // Subscribed only after every check has passed, so a refused entry leaves no handler
        // behind, and before the entry starts, so that a leave soon after it is still heard.
        if (leaveCallback is not null) AddLeaveCallback(subState, leaveCallback);
        StartSubstateEntry(subState, record);
    }

    public T? EnterSubstate<T>() where T : class, ISubState => EnterSubstate<T>(null);

    public T? EnterSubstate<T>(Action<T>? leaveCallback) where T : class, ISubState
    {
        // EnterSubstate repeats this check, but it returns nothing; testing here lets the caller
        // get null for a refused entry.
        if (IsSwitchingState)
        {
            Log.Error("Can't enter substate, because is currently in state switching progress");
            return null;
        }
        string key = ConfigReader.GetStateKeyForType(typeof(T), isSubstate: true);
        if (string.IsNullOrEmpty(key)) return null;
        if (GetStateInstance(key, isSubstate: true) is not T instance) return null;
        EnterSubstate(key, leaveCallback is null ? null : subState => { if (subState is T typed) leaveCallback(typed); });
        return instance;
    }

    /// <summary>A one-shot <c>WillLeave</c> handler; dropped unheard when the sub-state leaves the stack any other way.</summary>
    void AddLeaveCallback(SubState subState, Action<ISubState> callback)
    {
        // Declared before it is assigned because the lambda refers to itself in order to
        // unsubscribe.
        Action<ISubState>? handler = null;
        handler = leaving =>
        {
            // Unsubscribing comes before the callback: if the callback enters the same sub-state
            // again, this handler is already gone and cannot fire for the second leave.
            subState.WillLeave -= handler;
            subState.pendingLeaveHandlers.Remove(handler!);
            callback(leaving);
        };
        // The list mirrors what was added to WillLeave, because an event cannot be searched for
        // its one-shot handlers later. Both must be changed together.
        subState.pendingLeaveHandlers.Add(handler);
        subState.WillLeave += handler;
    }

    /// <summary>
    /// Removes the one-shot handlers that have not fired, without calling them. Other subscribers
    /// of WillLeave are not in the list and stay subscribed.
    /// </summary>
    static void DropLeaveCallbacks(SubState subState)
    {
        foreach (var handler in subState.pendingLeaveHandlers) subState.WillLeave -= handler;
        subState.pendingLeaveHandlers.Clear();
    }

    // ---- Idle, reload, exit --------------------------------------------------------------------

    /// <summary>Switches to a fresh idle state with the loading window forced on.</summary>
    internal void SwitchToIdleState(Action<IState>? callback)
    {
        if (IsSwitchingState)
        {
            Log.Error("Can't switch state to IdleState, because is currently in state switching progress");
            return;
        }
        // The idle state is built here along with its record, so neither GetStateInstance nor the
        // configuration is consulted and no entry for it is needed.
        var idle = new CoreIdleState();
        var record = new StateData { identifier = CoreIdleState.StateIdentifier, type = typeof(CoreIdleState).FullName };
        StartSwitch(idle, record, releaseScenes: false, callback is null ? null : () => callback(idle), LoadingWindowBehaviour.ForceShow);
    }

    public void ReloadCurrentState() => ReloadCurrentState(LoadingWindowBehaviour.Default, null);
    public void ReloadCurrentState(LoadingWindowBehaviour behaviour) => ReloadCurrentState(behaviour, null);
    public void ReloadCurrentState(Action? callback) => ReloadCurrentState(LoadingWindowBehaviour.Default, callback);

    /// <summary>Runs the switch again for the active full state, unloading and reloading its scenes.</summary>
    public void ReloadCurrentState(LoadingWindowBehaviour behaviour, Action? callback)
    {
        if (IsSwitchingState)
        {
            Log.Error("Can't switch state, because is currently in state switching progress");
            return;
        }
        // Has to come before the State test below: a SubState is also a State and would pass it.
        if (Active is SubState)
        {
            Log.Error("Can't reload state, as the current active state is a substate");
            return;
        }
        if (Active is not State state) return;
        var record = ConfigReader.GetStateData(state.Identifier);
        if (record is null) return;
        // The active instance itself is passed as the new state, not a fresh one. With
        // releaseScenes true its scenes are given up first; the other switches here pass false.
        StartSwitch(state, record, releaseScenes: true, callback, behaviour);
    }

    /// <summary>Leaves the top of the stack: a sub-state leaves, the only full state gives way to the idle state.</summary>
    public void ExitCurrentState()
    {
        if (stateStack.Count == 0) return;
        var top = stateStack[^1];
        if (top is SubState subState)
        {
            // CanFinalizeSubstate alone decides here whether the sub-state may leave, and a
            // refusal ends the call. For a full state the check for a running switch sits in the
            // methods called below.
            if (CanFinalizeSubstate(subState)) FinalizeSubstate(subState);
            return;
        }
        if (stateStack.Count == 1) SwitchToIdleState(null);
        else SwitchState(top.Identifier);
    }

    public void ExitState(string identifier)
    {
        // The count is tested first because indexing the last element of an empty list throws. An
        // empty stack is reported like a state that is not on top.
        if (stateStack.Count == 0 || stateStack[^1].Identifier != identifier)
        {
            Log.ErrorFormat("Cannot exit inactive State '{0}'", identifier);
            return;
        }
        ExitCurrentState();
    }

    public void ExitState(IState state)
    {
        // Null and states outside the stack are ignored silently. Passing Contains also proves the
        // stack is not empty, which the index below relies on.
        if (state is null || !stateStack.Contains(state)) return;
        if (stateStack[^1] == state)
        {
            ExitCurrentState();
            return;
        }
        Log.ErrorFormat("Cannot exit inactive State '{0}'", state.Identifier);
    }

    /// <summary>
    /// T may be a base type or interface, as any match counts. With a stack of A, B, C from bottom
    /// to top, asking for C exits it, asking for B only logs an error, and asking for an absent D
    /// does nothing.
    /// </summary>
    public void ExitState<T>() where T : class, IState
    {
        if (IsSwitchingState)
        {
            Log.ErrorFormat("Can't exit state '{0}', because is currently in state switching progress", typeof(T).Name);
            return;
        }
        if (stateStack.Count == 0) return;
        if (stateStack[^1] is T)
        {
            ExitCurrentState();
            return;
        }
        // The search runs from the bottom, so with several matches the error names the lowest one.
        var inStack = stateStack.FirstOrDefault(s => s is T);
        if (inStack is not null) Log.ErrorFormat("Cannot exit inactive State '{0}'", inStack.Identifier);
    }
}
