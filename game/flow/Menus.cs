using Engine;

/// <summary>
/// The game's panels, addressed by name ("LOADING_PANEL", "END_WITH_SUCCESS", "END_FAIL_TIMES_UP",
/// "END_FAIL_LOSE_BALLS", "RATE_US_PANEL", ...). Only the calls the level flow makes exist so far;
/// the panels and their animations are not built yet, so these calls show nothing. They are virtual
/// until then so a scene can stand in for the panels. Main thread; lives with the main scene.
/// </summary>
public class MenuManager : Component
{
    public static MenuManager? instance;

    protected override void OnCreated() => instance = this;

    /// <summary>Hides the active panel, then shows the first panel of that name (none: nothing shows).</summary>
    public virtual void ShowPanelBasedOnName(string name) { }

    /// <summary>Hides the panel shown last.</summary>
    public virtual void HideActivePanel() { }
}

/// <summary>
/// The HUD's blinking end-of-level banner. The end routine shows "LEVEL COMPLETED", "TIMES UP!",
/// "CRASH!" or "OUT OF FUEL!" and opens its chosen panel on <see cref="DisplayEnd"/>. Only that
/// contract exists so far; the pictures and the blink are not built yet, so nothing raises the event.
/// Main thread; lives with the main scene.
/// </summary>
public class CommunicateOnHUD : Component
{
    public static CommunicateOnHUD? instance;

    /// <summary>Raised on the main thread when the last blink of a banner has ended.</summary>
    public event Action? DisplayEnd;

    protected override void OnCreated() => instance = this;

    /// <summary>Starts a banner with that text.</summary>
    public virtual void ShowCommunicate(string s) { }

    /// <summary>For the blink, once its last blink is over.</summary>
    protected void RaiseDisplayEnd() => DisplayEnd?.Invoke();
}
