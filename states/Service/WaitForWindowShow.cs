using Engine;
using Tessivar.UI;

namespace Tessivar.States;

/// <summary>
/// Shows a window and keeps a routine waiting while it is showing or queued to show; it ends when
/// the window is visible, when neither holds, or when there is no window.
/// </summary>
public sealed class WaitForWindowShow : IWait
{
    readonly IWindow? window;

    public WaitForWindowShow(IWindow? window)
    {
        this.window = window;
        window?.Show();
    }

    /// <summary>Takes the window from the UI service by key and shows it when found.</summary>
    public WaitForWindowShow(string windowKey) : this(Core.UI?.GetWindow(windowKey)) { }

    public bool KeepWaiting
    {
        get
        {
            if (window is null || window.IsVisible) return false;
            return window.IsShowing || window.IsRegisteredInShowQueue;
        }
    }
}
