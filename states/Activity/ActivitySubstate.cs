namespace Tessivar.States;

/// <summary>
/// The sub-state meant for the activity mode. While it is on top of the stack, states made active
/// go below it and it stays active; back requests are blocked.
/// </summary>
public class ActivitySubstate : SubState
{
    protected override void BecameActive(IState? previousActiveState)
    {
        Log.InfoFormat("ActivitySubstate became active over '{0}'", previousActiveState);
        base.BecameActive(previousActiveState);
    }

    public override void ProcessBackRequest() => Log.Info("ActivitySubstate blocking back requests during activity");

    // ---- Helpers over Core.Activity; without the service nothing happens and no callback runs ----

    public static void Enter() => Enter(true, null, null);
    public static void Enter(bool withTransition) => Enter(withTransition, null, null);
    public static void Enter(Action? success) => Enter(true, success, null);
    public static void Enter(Action? success, Action? cancel) => Enter(true, success, cancel);
    public static void Enter(bool withTransition, Action? success) => Enter(withTransition, success, null);

    public static void Enter(bool withTransition, Action? success, Action? cancel) =>
        Core.GetService<IActivityService>()?.Enter(withTransition, Answer(success, cancel));

    public static void Exit() => Exit(true, null, null);
    public static void Exit(bool withTransition) => Exit(withTransition, null, null);
    public static void Exit(Action? success) => Exit(true, success, null);
    public static void Exit(Action? success, Action? cancel) => Exit(true, success, cancel);
    public static void Exit(bool withTransition, Action? success) => Exit(withTransition, success, null);

    public static void Exit(bool withTransition, Action? success, Action? cancel) =>
        Core.GetService<IActivityService>()?.Exit(withTransition, Answer(success, cancel));

    static Action<bool> Answer(Action? success, Action? cancel) => ok =>
    {
        if (ok) success?.Invoke();
        else cancel?.Invoke();
    };
}
