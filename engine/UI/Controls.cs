namespace Engine;

/// <summary>
/// The pointer dispatcher of the UI: without an active one, no UI input is dispatched. The object
/// that holds it also needs a <see cref="PointerInputModule"/>. A second dispatcher is ignored with a
/// warning while the first is active.
/// </summary>
public sealed class UiEventDispatcher : Component
{
    protected override void OnEnabled() => EngineWorld.Current.Ui.RegisterDispatcher(this);
    protected override void OnDisabled() => EngineWorld.Current.Ui.UnregisterDispatcher(this);
}

/// <summary>Turns mouse, touch and keyboard pointers into UI events; lives beside the dispatcher.</summary>
public sealed class PointerInputModule : Component
{
    /// <summary>
    /// Pixels a press may travel before a drag that goes to another object (a scroll view behind a
    /// button) takes the press away from it. Drag events themselves have no threshold.
    /// </summary>
    public float PressCancelDistance { get; set; } = 10f;
}

/// <summary>
/// A control that reacts to the pointer: it tints its target graphic for hover, press and the
/// disabled state. It is interactable while <see cref="Interactable"/> is set and every canvas group
/// above it (up to one that ignores its parents) is interactable.
/// </summary>
public class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    Graphic? targetGraphic;
    bool targetResolved;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!targetResolved) { targetGraphic = GetComponent<Graphic>(); targetResolved = true; }
            return targetGraphic;
        }
        set { targetGraphic = value; targetResolved = true; }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>The tint for the current state.</summary>
    public Color StateColor =>
        !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (IsInteractable()) IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEvent e)
    {
        IsHovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEvent e)
    {
        IsHovered = false;
        ApplyTint();
    }

    /// <summary>Writes the state tint into the target graphic; the UI calls it before drawing.</summary>
    internal void ApplyTint()
    {
        var g = TargetGraphic;
        if (g is not null && g.IsAlive()) g.StateTint = StateColor;
    }

    protected override void OnEnabled() => EngineWorld.Current.Ui.RegisterSelectable(this);

    protected override void OnDisabled()
    {
        IsPressed = false;
        IsHovered = false;
        EngineWorld.Current.Ui.UnregisterSelectable(this);
        var g = TargetGraphic;
        if (g is not null) g.StateTint = Color.White;
    }
}

/// <summary>
/// A clickable control. A button that is not interactable gives no click and is drawn tinted.
/// Content binds <see cref="OnClick"/> to methods by name; code may add listeners.
/// </summary>
public class Button : Selectable, IPointerClickHandler, IBindingSource
{
    public BindableEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public bool IsBoundTo(string methodName) => OnClick.IsBoundTo(methodName);
}

/// <summary>
/// Pointer-down and pointer-up bindings on any control (the hold-to-drive pedal, toggles that act on
/// release). Raised whatever the canvas groups say, like a finger on glass.
/// </summary>
public sealed class PointerTrigger : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IBindingSource
{
    public BindableEvent PointerDown { get; } = new();
    public BindableEvent PointerUp { get; } = new();

    public void OnPointerDown(PointerEvent e) => PointerDown.Invoke();
    public void OnPointerUp(PointerEvent e) => PointerUp.Invoke();

    public bool IsBoundTo(string methodName) => PointerDown.IsBoundTo(methodName) || PointerUp.IsBoundTo(methodName);
}

public enum KeyboardSteerMode
{
    /// <summary>A slider: pressed at the centre and dragged sideways.</summary>
    Linear,
    /// <summary>A wheel: pressed above the centre and turned around it.</summary>
    Rotary,
}

/// <summary>
/// Marks an on-screen steering control that the Left and Right keys can play: a keyboard pointer is
/// pressed on it and dragged to either side while a key is held. The active control is the most
/// recently enabled one that is shown.
/// </summary>
public sealed class KeyboardSteer : UiBehaviour
{
    public KeyboardSteerMode Mode { get; set; } = KeyboardSteerMode.Linear;
    /// <summary>Linear: pixels from the centre at full lock (0 = half the rectangle's width).</summary>
    public float Reach { get; set; }
    /// <summary>Rotary: degrees turned at full lock.</summary>
    public float MaxDegrees { get; set; } = 180f;
    /// <summary>Rotary: the pointer's distance from the centre as a fraction of the smaller side.</summary>
    public float RadiusFraction { get; set; } = 0.35f;

    protected override void OnEnabled() => EngineWorld.Current.Ui.Keyboard.Register(this);
    protected override void OnDisabled() => EngineWorld.Current.Ui.Keyboard.Unregister(this);
}
