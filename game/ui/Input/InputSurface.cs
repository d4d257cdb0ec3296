using System.Collections;
using Engine;

/// <summary>
/// An on-screen steering control. While it is enabled it is the input manager's source; enabled
/// before the manager exists, it waits for it frame by frame. Pointer handlers of the subclasses
/// call these first. Main thread.
/// </summary>
public abstract class InputSurface : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>A finger is down on the control.</summary>
    public bool isActive;

    RoutineHandle? waitForManager;

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => OnPointerDown(e);
    void IPointerUpHandler.OnPointerUp(PointerEvent e) => OnPointerUp(e);
    void IDragHandler.OnDrag(PointerEvent e) => OnDrag(e);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (InputManager.Instance.IsAlive()) InputManager.Instance!.RegisterInputSurface(this);
        else waitForManager = StartRoutine(RegisterWhenManagerExists());
    }

    protected override void OnDisabled()
    {
        StopRoutine(waitForManager);
        waitForManager = null;
        if (InputManager.Instance.IsAlive()) InputManager.Instance!.DeregisterInputSurface(this);
        base.OnDisabled();
    }

    IEnumerator RegisterWhenManagerExists()
    {
        while (!InputManager.Instance.IsAlive()) yield return null;
        waitForManager = null;
        if (IsActiveAndEnabled) InputManager.Instance!.RegisterInputSurface(this);
    }

    public virtual void OnPointerDown(PointerEvent e) => isActive = true;

    public virtual void OnPointerUp(PointerEvent e) => isActive = false;

    public virtual void OnDrag(PointerEvent e) { }

    /// <summary>This frame's steering (−1..1) and throttle.</summary>
    public abstract void HandleInput(out float steering, out float acceleration);
}
