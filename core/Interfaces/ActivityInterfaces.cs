namespace Tessivar;

/// <summary>
/// The nestable busy mode (<c>Core.Activity</c>): only the first <c>Enter</c> enters and only the last
/// <c>Exit</c> exits; callbacks report when the mode is really on or off. Main thread.
/// A missing <c>withTransition</c> means true.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/activityModuleType", "Tessivar.ActivityService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IActivityService : ICoreService
{
    bool IsEntered { get; }
    void Enter(bool withTransition, Action<bool>? callback);
    void Enter(bool withTransition);
    void Enter(Action<bool>? callback);
    void Enter();
    void Exit(bool withTransition, Action<bool>? callback);
    void Exit(Action<bool>? callback);
    void Exit(bool withTransition);
    void Exit();
}
