using Engine;
using Tessivar.States;

/// <summary>
/// The component that talks to the state machine. A switch asked for while another switch runs is
/// carried out once, right after that switch completes. Main thread.
/// </summary>
public sealed class ChangeState : Component
{
    /// <summary>The state to switch to; a deferred <see cref="SwitchState(string)"/> overwrites it.</summary>
    public string stateIdentifier = "";
    /// <summary>Not read.</summary>
    public string previousState = "";
    /// <summary>Follow every change into "loading" with a switch to <see cref="stateIdentifier"/> from the start on.</summary>
    public bool changeStateOnStart;

    bool deferredSwitchPending;

    protected override void OnStarted()
    {
        if (changeStateOnStart && Core.States is { } states) states.ActiveStateChanged += StateChanged;
    }

    protected override void OnDestroyed()
    {
        if (Core.States is not { } states) return;
        states.ActiveStateChanged -= StateChanged;
        // A switch asked for during a switch must not be carried out by a component that is gone.
        states.ActiveStateChanged -= StateChangedWithSpecificStateToLoad;
        deferredSwitchPending = false;
    }

    /// <summary>Switches to <see cref="stateIdentifier"/> now.</summary>
    public void SwitchState()
    {
        var states = Core.States;
        if (states is null)
        {
            Tessivar.Log.Error($"No state machine is running; the switch to '{stateIdentifier}' is dropped.");
            return;
        }
        states.SwitchState(stateIdentifier);
    }

    /// <summary>Switches now, or, while a switch runs, right after it completes (whatever state it completes into).</summary>
    public void SwitchState(string identifier)
    {
        var states = Core.States;
        if (states is null)
        {
            Tessivar.Log.Error($"No state machine is running; the switch to '{identifier}' is dropped.");
            return;
        }
        if (!states.IsSwitchingState)
        {
            states.SwitchState(identifier);
            return;
        }
        stateIdentifier = identifier;
        // A second request during the same switch only replaces the target: one switch follows.
        if (deferredSwitchPending) return;
        deferredSwitchPending = true;
        states.ActiveStateChanged += StateChangedWithSpecificStateToLoad;
    }

    /// <summary>Handler of the state machine's changes: a change into "loading" is followed by the switch.</summary>
    public void StateChanged(IState? previous, IState? next)
    {
        if (next?.Identifier == "loading") SwitchState();
        else EngineConsole.Error("previous state is not loading");
    }

    public void StateChangedWithSpecificStateToLoad(IState? previous, IState? next)
    {
        if (Core.States is { } states) states.ActiveStateChanged -= StateChangedWithSpecificStateToLoad;
        deferredSwitchPending = false;
        SwitchState();
    }
}
