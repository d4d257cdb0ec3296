/*
 * Stands in for the UI layer in the state machine tests, with windows that finish a show or hide
 * within the call itself. FakeUIService owns one loading and one activity window and hands them
 * out by key or by interface. Each window writes its calls to the shared Journal, from which tests
 * read their order, and can be told to fail.
 */
using Tessivar;
using Tessivar.UI;

namespace States.Tests;

/// <summary>A window that becomes visible or hidden at once and journals each call ("loading.Show").</summary>
public sealed class FakeWindow : ILoadingWindow, IActivityWindow
{
    public FakeWindow(string key) => Key = key;

    public string Key { get; }
    public bool IsVisible { get; private set; }
    public bool IsShowing => false;
    public bool IsHiding => false;
    public bool IsEnabled => true;
    public bool IsRegisteredInShowQueue => false;
    public float LoadingProgress { get; set; }
    /// <summary>When set, shows and hides report failure and change nothing.</summary>
    public bool Fail { get; set; }

    public event Action? WillShow;
    public event Action? Shown;
    public event Action? WillHide;
    public event Action? Hidden;

    /// <summary>
    /// The entry is the window's key and the method name, such as "activity.Hide", so tests can
    /// filter by the "activity." prefix.
    /// </summary>
    void Record(string call) => Journal.Add($"{Key}.{call}");

    /// <summary>
    /// The call is journaled even when it fails, but a failure raises no event and leaves IsVisible
    /// alone. On success the order matters to listeners: WillShow still sees the old visibility,
    /// Shown sees the new one, and the success callback comes last.
    /// </summary>
    void DoShow(string call, Action? success, Action? failure)
    {
        Record(call);
        if (Fail) { failure?.Invoke(); return; }
        WillShow?.Invoke();
        IsVisible = true;
        Shown?.Invoke();
        success?.Invoke();
    }

    /// <summary>
    /// Mirrors DoShow: WillHide runs before IsVisible changes, Hidden and then the success callback
    /// after it.
    /// </summary>
    void DoHide(string call, Action? success, Action? failure)
    {
        Record(call);
        if (Fail) { failure?.Invoke(); return; }
        WillHide?.Invoke();
        IsVisible = false;
        Hidden?.Invoke();
        success?.Invoke();
    }

    public void Show() => DoShow("Show", null, null);
    public void Show(Action? success, Action? failure) => DoShow("Show", success, failure);
    public void ShowWithoutTransition() => DoShow("ShowWithoutTransition", null, null);
    public void ShowWithoutTransition(Action? success, Action? failure) => DoShow("ShowWithoutTransition", success, failure);
    public void Hide() => DoHide("Hide", null, null);
    public void Hide(Action? success, Action? failure) => DoHide("Hide", success, failure);
    public void HideWithoutTransition() => DoHide("HideWithoutTransition", null, null);
    public void HideWithoutTransition(Action? success, Action? failure) => DoHide("HideWithoutTransition", success, failure);
    public void Enable() { }
    public void Disable() { }
}

/// <summary>A UI service with one loading and one activity window.</summary>
public sealed class FakeUIService : IUIService
{
    public readonly FakeWindow Loading = new("loading");
    public readonly FakeWindow Activity = new("activity");
    public int FocusedWindowHides;
    public int CanvasCleanups;

    public bool IsInitialized => true;
    void ICoreServiceBase.Initialize() { }
    void ICoreServiceBase.Deinitialize() { }

    public IWindow? CurrentFocusedWindow => null;
    public IWindow? GetWindow(string key) => key == Loading.Key ? Loading : key == Activity.Key ? Activity : null;

    /// <summary>
    /// Compares the exact type argument, so only the two window interfaces find a window; IWindow
    /// or FakeWindow itself gives null. The cast is needed because the compiler cannot tell that T
    /// is the interface just compared.
    /// </summary>
    public T? GetWindow<T>() where T : class, IWindow =>
        typeof(T) == typeof(ILoadingWindow) ? Loading as T
        : typeof(T) == typeof(IActivityWindow) ? Activity as T
        : null;

    /// <summary>
    /// Only counts the request, which lets a test see whether a back request got this far.
    /// </summary>
    public void HideCurrentFocusedWindow() => FocusedWindowHides++;
    public void CleanUpCanvases() => CanvasCleanups++;
}
