using System.Numerics;
using Engine;

namespace Testing;

/// <summary>
/// Pointer and key input aimed at named UI objects, pushed through the same input state the mouse
/// and keyboard feed, so the UI sees exactly what a player's finger or key would give it. Each call
/// steps the frames it needs. A name with a '/' is a path from a root (inactive objects included);
/// otherwise the first active object of that name.
/// </summary>
public static class UiInput
{
    /// <summary>Creates the "Event System" object with the dispatcher and the pointer module when none is active.</summary>
    public static UiEventDispatcher EnsureEventSystem(this EngineWorld world)
    {
        if (world.Ui.Dispatcher is { IsActiveAndEnabled: true } d) return d;
        var go = new GameObject("Event System");
        go.AddComponent<PointerInputModule>();
        return go.AddComponent<UiEventDispatcher>();
    }

    public static GameObject FindUi(this EngineWorld world, string nameOrPath)
    {
        var go = nameOrPath.Contains('/') ? Objects.FindByPath(nameOrPath) : Objects.Find(nameOrPath);
        if (go is null) throw new Xunit.Sdk.XunitException($"No UI object '{nameOrPath}'");
        if (go.Transform is not RectTransform) throw new Xunit.Sdk.XunitException($"'{nameOrPath}' is not a UI object");
        return go;
    }

    /// <summary>The screen point at the centre of the object's rectangle (y up).</summary>
    public static Vector2 CenterOf(this EngineWorld world, string nameOrPath)
    {
        var c = ((RectTransform)world.FindUi(nameOrPath).Transform).WorldCenter;
        return new Vector2(c.X, c.Y);
    }

    public static void PointerDownAt(this EngineWorld world, Vector2 point, int pointerId = InputState.MousePointerId)
    {
        world.Input.SetPointer(pointerId, point, true);
        world.Step();
    }

    public static void PointerMoveTo(this EngineWorld world, Vector2 point, int pointerId = InputState.MousePointerId, bool down = true)
    {
        world.Input.SetPointer(pointerId, point, down);
        world.Step();
    }

    /// <summary>Releases where the pointer is; a touch then lifts off.</summary>
    public static void PointerUp(this EngineWorld world, int pointerId = InputState.MousePointerId)
    {
        var at = PointerPosition(world, pointerId);
        world.Input.SetPointer(pointerId, at, false);
        world.Step();
        if (pointerId != InputState.MousePointerId) world.Input.RemovePointer(pointerId);
    }

    public static void PointerUpAt(this EngineWorld world, Vector2 point, int pointerId = InputState.MousePointerId)
    {
        world.Input.SetPointer(pointerId, point, false);
        world.Step();
        if (pointerId != InputState.MousePointerId) world.Input.RemovePointer(pointerId);
    }

    public static void Press(this EngineWorld world, string nameOrPath, int pointerId = InputState.MousePointerId) =>
        world.PointerDownAt(world.CenterOf(nameOrPath), pointerId);

    /// <summary>Releases a held pointer at the object's centre.</summary>
    public static void Release(this EngineWorld world, string nameOrPath, int pointerId = InputState.MousePointerId) =>
        world.PointerUpAt(world.CenterOf(nameOrPath), pointerId);

    /// <summary>Press and release at the object's centre, one frame each.</summary>
    public static void Click(this EngineWorld world, string nameOrPath, int pointerId = InputState.MousePointerId)
    {
        var c = world.CenterOf(nameOrPath);
        world.PointerDownAt(c, pointerId);
        world.PointerUpAt(c, pointerId);
    }

    public static void ClickAt(this EngineWorld world, Vector2 point, int pointerId = InputState.MousePointerId)
    {
        world.PointerDownAt(point, pointerId);
        world.PointerUpAt(point, pointerId);
    }

    /// <summary>Presses at the object's centre, moves by delta in even steps (one frame each), releases.</summary>
    public static void Drag(this EngineWorld world, string nameOrPath, Vector2 delta, int steps = 5, int pointerId = InputState.MousePointerId)
    {
        var from = world.CenterOf(nameOrPath);
        world.DragFromTo(from, from + delta, steps, pointerId);
    }

    public static void DragFromTo(this EngineWorld world, Vector2 from, Vector2 to, int steps = 5, int pointerId = InputState.MousePointerId)
    {
        world.PointerDownAt(from, pointerId);
        for (int i = 1; i <= steps; i++) world.PointerMoveTo(Vector2.Lerp(from, to, i / (float)steps), pointerId);
        world.PointerUpAt(to, pointerId);
    }

    /// <summary>Holds a key for a number of frames, then lets it go (one more frame).</summary>
    public static void HoldKey(this EngineWorld world, Key key, int frames)
    {
        world.Input.SetKey(key, true);
        world.Step(frames);
        world.Input.SetKey(key, false);
        world.Step();
    }

    /// <summary>Down for one frame, up for one frame.</summary>
    public static void PressKey(this EngineWorld world, Key key) => world.HoldKey(key, 1);

    /// <summary>
    /// Clicks the immediate-mode button with that label as drawn in the last frame (the GUI must have
    /// run at least one frame).
    /// </summary>
    public static void ClickImmediate(this EngineWorld world, string label)
    {
        var gui = world.Ui.Immediate;
        ImmediateGui.Command? found = null;
        foreach (var c in gui.Commands)
            if (c.Kind == ImmediateGui.CommandKind.Button && c.Text == label) found = c;
        if (found is not { } cmd) throw new Xunit.Sdk.XunitException($"No immediate-mode button '{label}' was drawn");
        var centre = cmd.Rect.Center;
        var point = new Vector2(centre.X, world.Input.ScreenHeight - centre.Y);
        world.ClickAt(point);
    }

    static Vector2 PointerPosition(EngineWorld world, int pointerId) =>
        world.Input.TryGetPointer(pointerId, out var p) ? p.Position : world.Input.MousePosition;
}
