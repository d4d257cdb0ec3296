using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// Copies the window's keyboard and mouse into the engine's raw input state as changes, and paces
/// the window at its frame rate while reading input in between. Raylib keeps only the state at each
/// poll, so a press and release inside one poll would vanish: polling every millisecond while the
/// frame waits catches a click of any real length, and Raylib's queue of pressed keys catches keys
/// released before any poll saw them down. Main thread only.
/// </summary>
internal static class RaylibInput
{
    static readonly (Key key, KeyboardKey raylib)[] Map = BuildMap();
    static readonly Key[] FromRaylib = BuildReverse();
    static readonly bool[] sampled = new bool[(int)Key.Backquote + 1];
    static readonly int[] presses = new int[(int)Key.Backquote + 1];
    static int backPresses;
    static double frameStart = double.NaN;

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

    static Key[] BuildReverse()
    {
        var reverse = new Key[Map.Max(m => (int)m.raylib) + 1];
        foreach (var (key, raylib) in Map) reverse[(int)raylib] = key;
        return reverse;
    }

    /// <summary>
    /// Reads what the last poll saw: keys (with those pressed and released within it) and the mouse
    /// as pointer 0, with y flipped so the origin is bottom-left.
    /// </summary>
    public static void Sample(InputState input)
    {
        Array.Clear(presses);
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
            if (code < FromRaylib.Length && FromRaylib[code] != Key.None) presses[(int)FromRaylib[code]]++;
        foreach (var (key, raylib) in Map)
        {
            bool now = RL.IsKeyDown(raylib);
            int k = (int)key, n = presses[k];
            if (n == 0) input.SetKey(key, now);
            else
            {
                // Each queued press is a down and an up, except a last one that is still held.
                if (sampled[k]) input.SetKey(key, false);
                for (int i = 0; i < n; i++)
                {
                    input.SetKey(key, true);
                    if (i < n - 1 || !now) input.SetKey(key, false);
                }
            }
            sampled[k] = now;
        }
        backPresses += presses[(int)Key.Escape];
        var mouse = RL.GetMousePosition();
        input.SetPointer(0, new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y), RL.IsMouseButtonDown(MouseButton.Left));
    }

    /// <summary>Escape presses since the last call: each one is a back request.</summary>
    public static int TakeBackPresses()
    {
        int n = backPresses;
        backPresses = 0;
        return n;
    }

    /// <summary>
    /// Waits out the rest of a frame of <paramref name="frameSeconds"/>, measured from the end of the
    /// previous wait, polling the window's events about every millisecond meanwhile.
    /// </summary>
    public static void WaitForNextFrame(InputState input, double frameSeconds)
    {
        // The frame's own poll (at the end of drawing) may hold presses; read them before the next poll drops them.
        Sample(input);
        double now = RL.GetTime();
        if (double.IsNaN(frameStart)) frameStart = now;
        double deadline = frameStart + frameSeconds;
        while (now < deadline - 0.0005)
        {
            Thread.Sleep(1);
            RL.PollInputEvents();
            Sample(input);
            now = RL.GetTime();
        }
        frameStart = now;
    }
}

/// <summary>The window's clock: the measured duration of the previous frame.</summary>
internal sealed class RaylibFrameClock : IFrameClock
{
    public double NextDelta() => RL.GetFrameTime();
}
