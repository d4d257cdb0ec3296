using Tessivar.Events;

namespace Tessivar.States;

/// <summary>The state key a scene's event list passes to <see cref="StateCommands.SwitchState"/>.</summary>
public class StateParam : EventParameterComponent
{
    public string state = "";
}

/// <summary>The sub-state key a scene's event list passes to <see cref="StateCommands.EnterSubstate"/>.</summary>
public class SubStateParam : EventParameterComponent
{
    public string subState = "";
}

/// <summary>Commands that scenes bind in their serialized event lists. Without a state machine they do nothing.</summary>
public static class StateCommands
{
    [EventCommand]
    public static void SwitchState(StateParam parameter)
    {
        if (parameter is null) return;
        Core.GetService<IStateService>()?.SwitchState(parameter.state, null, LoadingWindowBehaviour.Default);
    }

    [EventCommand]
    public static void EnterSubstate(SubStateParam parameter)
    {
        if (parameter is null) return;
        Core.GetService<IStateService>()?.EnterSubstate(parameter.subState, null);
    }
}
