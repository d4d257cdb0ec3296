namespace Tessivar.UI;

/// <summary>A window or panel of a UI service, with show and hide transitions. No implementation exists in this system.</summary>
public interface IUIElement
{
    string Key { get; }
    bool IsVisible { get; }
    bool IsShowing { get; }
    bool IsHiding { get; }
    bool IsEnabled { get; }

    event Action? WillShow;
    event Action? Shown;
    event Action? WillHide;
    event Action? Hidden;

    void Show();
    void Show(Action? success, Action? failure);
    void ShowWithoutTransition();
    void ShowWithoutTransition(Action? success, Action? failure);
    void Hide();
    void Hide(Action? success, Action? failure);
    void HideWithoutTransition();
    void HideWithoutTransition(Action? success, Action? failure);
    void Enable();
    void Disable();
}

/// <summary>A top-level window of a UI service.</summary>
public interface IWindow : IUIElement
{
    bool IsRegisteredInShowQueue { get; }
}

/// <summary>The window a state switch may show while it loads.</summary>
public interface ILoadingWindow : IWindow
{
    float LoadingProgress { get; set; }
}

/// <summary>The window the activity mode shows over everything.</summary>
public interface IActivityWindow : IWindow { }

/// <summary>
/// The UI service (<c>Core.UI</c>). Declared for its callers; no implementation exists in this system,
/// so <c>Core.UI</c> stays null and every caller tests for it.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/uiModuleType", "Tessivar.UI.UIService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IUIService : ICoreService
{
    IWindow? CurrentFocusedWindow { get; }
    IWindow? GetWindow(string key);
    T? GetWindow<T>() where T : class, IWindow;
    void HideCurrentFocusedWindow();
    /// <summary>Drops the canvases nothing shows any more (the state machine's memory release).</summary>
    void CleanUpCanvases();
}
