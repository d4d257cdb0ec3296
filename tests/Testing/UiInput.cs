using System.Numerics;
using Engine;
using Engine.Backends.Headless;

namespace Testing;

/// <summary>
/// Pointer and key input aimed at named UI objects, pushed through the headless driver into the
/// same input state the mouse and keyboard feed, so the UI sees exactly what a finger or a key would
/// give it. Each call steps the frames it needs and returns when they have run. A name with a '/'
/// is a path from a root (inactive objects included); otherwise the first active object of that name.
/// From a test: <c>Driver.Click("Play")</c>, <c>Driver.HoldKey(Key.Up, 30)</c>.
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

    // ---- At screen points -------------------------------------------------------------------

    /// <summary>Presses at a point and runs the frame.</summary>
    public static void DownAt(this HeadlessDriver d, Vector2 point, int pointerId = InputState.MousePointerId)
    {
        d.PointerDown(point, pointerId);
        d.Step();
    }

    /// <summary>Moves (dragging when down) and runs the frame.</summary>
    public static void MoveTo(this HeadlessDriver d, Vector2 point, int pointerId = InputState.MousePointerId)
    {
        d.PointerMove(point, pointerId);
        d.Step();
    }

    /// <summary>Releases at a point (moving there in the same frame) and runs the frame.</summary>
    public static void UpAt(this HeadlessDriver d, Vector2 point, int pointerId = InputState.MousePointerId)
    {
        d.PointerMove(point, pointerId);
        d.PointerUp(pointerId);
        d.Step();
    }

    /// <summary>A press frame and a release frame at a point.</summary>
    public static void TapAt(this HeadlessDriver d, Vector2 point, int pointerId = InputState.MousePointerId)
    {
        d.DownAt(point, pointerId);
        d.UpAt(point, pointerId);
    }

    public static void DragFromTo(this HeadlessDriver d, Vector2 from, Vector2 to, int steps = 5, int pointerId = InputState.MousePointerId)
    {
        d.DownAt(from, pointerId);
        for (int i = 1; i <= steps; i++) d.MoveTo(Vector2.Lerp(from, to, i / (float)steps), pointerId);
        d.UpAt(to, pointerId);
    }

    // ---- On named objects ---------------------------------------------------------------------

    public static void Press(this HeadlessDriver d, string nameOrPath, int pointerId = InputState.MousePointerId) =>
        d.DownAt(d.World.CenterOf(nameOrPath), pointerId);

    /// <summary>Releases a held pointer over the object's centre.</summary>
    public static void Release(this HeadlessDriver d, string nameOrPath, int pointerId = InputState.MousePointerId) =>
        d.UpAt(d.World.CenterOf(nameOrPath), pointerId);

    /// <summary>Press and release at the object's centre, one frame each.</summary>
    public static void Click(this HeadlessDriver d, string nameOrPath, int pointerId = InputState.MousePointerId) =>
        d.TapAt(d.World.CenterOf(nameOrPath), pointerId);

    /// <summary>Presses at the object's centre, moves by delta in even steps (one frame each), releases.</summary>
    public static void Drag(this HeadlessDriver d, string nameOrPath, Vector2 delta, int steps = 5, int pointerId = InputState.MousePointerId)
    {
        var from = d.World.CenterOf(nameOrPath);
        d.DragFromTo(from, from + delta, steps, pointerId);
    }

    // ---- Keys that play on-screen controls ----------------------------------------------------

    /// <summary>Holds a key for a number of frames, then lets it go (one more frame): Up holds the pedal, Left and Right steer.</summary>
    public static void HoldKey(this HeadlessDriver d, Key key, int frames)
    {
        d.KeyDown(key);
        d.Step(frames);
        d.KeyUp(key);
        d.Step();
    }

    /// <summary>
    /// Clicks the immediate-mode button with that label as drawn in the last frame (the GUI must
    /// have run at least one frame).
    /// </summary>
    public static void ClickImmediate(this HeadlessDriver d, string label)
    {
        ImmediateGui.Command? found = null;
        foreach (var c in d.World.Ui.Immediate.Commands)
            if (c.Kind == ImmediateGui.CommandKind.Button && c.Text == label) found = c;
        if (found is not { } cmd) throw new Xunit.Sdk.XunitException($"No immediate-mode button '{label}' was drawn");
        var centre = cmd.Rect.Center;
        d.TapAt(new Vector2(centre.X, d.World.Input.ScreenHeight - centre.Y));
    }
}
