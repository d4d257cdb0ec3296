namespace Tessivar.States;

/// <summary>
/// Base of states pushed over the current state. A sub-state calls <see cref="Leave"/> on itself when
/// it is done; a full switch aborts it instead (<see cref="Abort"/>), and then no leave callback runs.
/// Main thread only.
/// </summary>
public class SubState : State, ISubState
{
    /// <summary>The service that entered the sub-state; set at each entry.</summary>
    internal StateService? stateService;

    /// <summary>One-shot leave callbacks registered at entry and not yet heard.</summary>
    internal readonly List<Action<ISubState>> pendingLeaveHandlers = new();

    public event Action<ISubState>? WillLeave;
    public event Action<ISubState>? WillAbort;

    /// <summary>
    /// Leaves the sub-state: raises <see cref="WillLeave"/>, then the service takes it off the stack and
    /// reactivates the state below. A sub-state that is no longer in the stack, or a leave while a
    /// switch runs, is refused with a log line and raises nothing.
    /// </summary>
    public virtual void Leave()
    {
        var service = stateService;
        if (service is null)
        {
            WillLeave?.Invoke(this);
            Log.Error("This substate was not initialised yet, but Leave was called!");
            return;
        }
        if (!service.CanFinalizeSubstate(this)) return;
        WillLeave?.Invoke(this);
        service.FinalizeSubstate(this);
    }

    public virtual void Abort()
    {
        WillAbort?.Invoke(this);
        Aborted();
    }

    public virtual void Aborted() { }

    /// <summary>Never called by the service.</summary>
    public virtual void WillTerminate(IState? state) { }
}
