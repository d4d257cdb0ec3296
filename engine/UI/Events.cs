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

/// <summary>
/// A list of calls raised by a control (a click, a press, a release). Each listener may carry the
/// name of the method it stands for, so editor-style bindings stay findable by name; a method group
/// is named after its method. A throwing listener is one console line; the others still run.
/// Adding or removing during a raise takes effect at the next raise. Main thread only.
/// </summary>
public sealed class UiEvent
{
    readonly List<(Action action, string? name)> listeners = new();
    (Action action, string? name)[] snapshot = Array.Empty<(Action, string?)>();
    bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener, string? methodName = null)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add((listener, methodName ?? MethodNameOf(listener)));
        changed = true;
    }

    public void RemoveListener(Action listener)
    {
        int i = listeners.FindIndex(l => l.action == listener);
        if (i < 0) return;
        listeners.RemoveAt(i);
        changed = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public bool HasListener(string methodName)
    {
        foreach (var l in listeners)
            if (l.name == methodName) return true;
        return false;
    }

    public void Invoke()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var (action, name) in snapshot)
        {
            try { action(); }
            catch (Exception ex) { EngineWorld.Current.ReportException($"UiEvent {name ?? "listener"}", ex); }
        }
    }

    internal static string? MethodNameOf(Delegate d) =>
        d.Method.Name.Contains('<') ? null : d.Method.Name; // lambdas have compiler names
}

/// <summary>A <see cref="UiEvent"/> that passes one value (a string event, a slider value).</summary>
public sealed class UiEvent<T>
{
    readonly List<(Action<T> action, string? name)> listeners = new();
    (Action<T> action, string? name)[] snapshot = Array.Empty<(Action<T>, string?)>();
    bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener, string? methodName = null)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add((listener, methodName ?? UiEvent.MethodNameOf(listener)));
        changed = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = listeners.FindIndex(l => l.action == listener);
        if (i < 0) return;
        listeners.RemoveAt(i);
        changed = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public bool HasListener(string methodName)
    {
        foreach (var l in listeners)
            if (l.name == methodName) return true;
        return false;
    }

    public void Invoke(T value)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var (action, name) in snapshot)
        {
            try { action(value); }
            catch (Exception ex) { EngineWorld.Current.ReportException($"UiEvent {name ?? "listener"}", ex); }
        }
    }
}
