using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode GUI: components draw panels from OnImmediateGui (once per frame, both backends).
/// Rectangles are in pixels with the origin at the top left. A button is true on the frame a press
/// that began inside it is released inside it; while the GUI is enabled its buttons take the pointer,
/// so the UI below gets nothing. Headless records the same commands and draws nothing.
/// </summary>
public sealed class ImmediateGui
{
    public enum CommandKind { Box, Label, Button }

    public readonly record struct Command(CommandKind Kind, Rect Rect, string Text, int Depth);

    readonly EngineWorld world;
    List<Command> current = new(32), previous = new(32);

    internal ImmediateGui(EngineWorld world) => this.world = world;

    /// <summary>The "layout" switch: while off, nothing is drawn and buttons are never pressed.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Panel order: a lower depth is drawn above a higher one.</summary>
    public int Depth { get; set; }

    /// <summary>Commands of the frame being drawn (valid until the next frame's input phase).</summary>
    public IReadOnlyList<Command> Commands => current;

    /// <summary>Commands drawn in the previous frame (what the player can see and press now).</summary>
    public IReadOnlyList<Command> PreviousCommands => previous;

    internal void BeginFrame()
    {
        (previous, current) = (current, previous);
        current.Clear();
    }

    public void Box(Rect rect, string text = "")
    {
        if (Enabled) current.Add(new Command(CommandKind.Box, rect, text ?? "", Depth));
    }

    public void Label(Rect rect, string text)
    {
        if (Enabled) current.Add(new Command(CommandKind.Label, rect, text ?? "", Depth));
    }

    public bool Button(Rect rect, string label)
    {
        if (!Enabled) return false;
        current.Add(new Command(CommandKind.Button, rect, label ?? "", Depth));
        int h = world.Input.ScreenHeight;
        foreach (var p in world.Input.PointerList)
        {
            if (!p.ReleasedThisFrame) continue;
            if (world.Ui.Overlays.BlocksPoint(p.Position)) continue;
            if (rect.Contains(TopLeft(p.Position, h)) && rect.Contains(TopLeft(p.PressPosition, h))) return true;
        }
        return false;
    }

    /// <summary>True when a button drawn last frame covers the screen point (y up).</summary>
    internal bool CoversPoint(Vector2 screenPoint)
    {
        if (!Enabled) return false;
        var p = TopLeft(screenPoint, world.Input.ScreenHeight);
        foreach (var c in previous)
            if (c.Kind == CommandKind.Button && c.Rect.Contains(p)) return true;
        return false;
    }

    static Vector2 TopLeft(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);
}

/// <summary>The current world's immediate-mode GUI, for OnImmediateGui.</summary>
public static class Immediate
{
    static ImmediateGui G => EngineWorld.Current.Ui.Immediate;

    public static bool Enabled { get => G.Enabled; set => G.Enabled = value; }
    public static int Depth { get => G.Depth; set => G.Depth = value; }
    public static bool Button(Rect rect, string label) => G.Button(rect, label);
    public static void Label(Rect rect, string text) => G.Label(rect, text);
    public static void Box(Rect rect, string text = "") => G.Box(rect, text);
}
