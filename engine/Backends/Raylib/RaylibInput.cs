using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>Copies the window's keyboard and mouse into the engine's raw input state once per frame.</summary>
internal static class RaylibInput
{
    static readonly (Key key, KeyboardKey raylib)[] Map = BuildMap();

    static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl), (Key.Backquote, KeyboardKey.Grave),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>Keys and the mouse as pointer 0, with y flipped so the origin is bottom-left.</summary>
    public static void Poll(InputState input)
    {
        foreach (var (key, raylib) in Map) input.SetKey(key, RL.IsKeyDown(raylib));
        var mouse = RL.GetMousePosition();
        int height = RL.GetScreenHeight();
        input.SetPointer(0, new Vector2(mouse.X, height - mouse.Y), RL.IsMouseButtonDown(MouseButton.Left));
    }
}

/// <summary>The window's clock: the measured duration of the previous frame.</summary>
internal sealed class RaylibFrameClock : IFrameClock
{
    public double NextDelta() => RL.GetFrameTime();
}
