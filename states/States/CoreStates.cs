namespace Tessivar.States;

/// <summary>The bottom of the stack at start-up and the state the machine rests in after a shutdown.</summary>
public sealed class CoreInitState : State
{
    public const string StateIdentifier = "CoreInit";

    public CoreInitState() => Identifier = StateIdentifier;

    public override void ProcessBackRequest() { }
}

/// <summary>The state without scenes the machine rests in when no initial state is configured or the last state was left.</summary>
public sealed class CoreIdleState : State
{
    public const string StateIdentifier = "CoreIdle";

    public CoreIdleState() => Identifier = StateIdentifier;
}

/// <summary><c>Active</c> while a switch runs, so back requests during a switch do nothing.</summary>
public sealed class CoreTransitionState : State
{
    public const string StateIdentifier = "CoreTransition";

    public CoreTransitionState() => Identifier = StateIdentifier;

    public override void ProcessBackRequest() { }
}
