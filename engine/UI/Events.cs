using System.Numerics;

namespace Engine;

public enum PointerButton { Left, Right, Middle }

/// <summary>
/// One pointer event. The dispatcher reuses one instance per pointer, so a handler must not keep it
/// past the call. Positions are screen pixels with the origin at the bottom left, y up.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>0 is the mouse, 1 and up are touches, negative ids are keyboard-driven pointers.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }
    /// <summary>The object that received the press, if any.</summary>
    public GameObject? PressTarget { get; internal set; }
    /// <summary>True for pointers the keyboard drives (the on-screen controls played by keys).</summary>
    public bool IsSynthetic => PointerId < 0;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
/// <summary>Goes to the object that received the press, wherever the release happens.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>When the release lands on the object that received the press.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>Every frame the pointer moves while pressed, with no threshold.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

/// <summary>A control whose events are bound to named methods (the keyboard finds the pedal by its binding).</summary>
public interface IBindingSource
{
    bool IsBoundTo(string methodName);
}

public static class BindableEventExtensions
{
    /// <summary>Whether a binding of the event calls a method of that name.</summary>
    public static bool IsBoundTo(this BindableEvent e, string methodName)
    {
        var bindings = e.Bindings;
        for (int i = 0; i < bindings.Count; i++)
            if (bindings[i].MethodName == methodName && bindings[i].IsResolved) return true;
        return false;
    }
}
