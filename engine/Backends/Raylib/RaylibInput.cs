using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// Copies the window's keyboard and mouse into the engine's raw input state once per frame, as
/// changes. Raylib keeps only the state at each poll of its window, so a press and release between
/// two polls would vanish: keys come with Raylib's queue of pressed keys as well, and the left
/// button's presses and releases come from the X server itself (<see cref="X11RawButtons"/>), so a
/// click or key press of any length counts once. Main thread only.
/// </summary>
internal static class RaylibInput
{
    static readonly (Key key, KeyboardKey raylib)[] Map = BuildMap();
    static readonly Key[] FromRaylib = BuildReverse();
    static readonly bool[] sampled = new bool[(int)Key.Backquote + 1];
    static readonly int[] presses = new int[(int)Key.Backquote + 1];
    static readonly List<bool> buttonChanges = new(8);
    static X11RawButtons? rawButtons;
    static int backPresses;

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

    /// <summary>After the window opened: the button's own events, where the X server gives them.</summary>
    public static void Open() => rawButtons = X11RawButtons.TryOpen();

    public static void Close()
    {
        rawButtons?.Dispose();
        rawButtons = null;
    }

    /// <summary>
    /// Reads what the last poll saw: keys (with those pressed and released within it) and the mouse
    /// as pointer 0, with y flipped so the origin is bottom-left.
    /// </summary>
    public static void Poll(InputState input)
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
        var at = new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y);
        if (rawButtons is null)
        {
            input.SetPointer(0, at, RL.IsMouseButtonDown(MouseButton.Left));
            return;
        }
        buttonChanges.Clear();
        rawButtons.Drain(buttonChanges);
        foreach (bool pressed in buttonChanges)
        {
            // The server reports every button of the desktop: a press counts when it is on this window,
            // a release always (it ends a press that began here, wherever the pointer went since).
            if (pressed && !RL.IsCursorOnScreen()) continue;
            input.SetPointer(0, at, pressed);
        }
        input.MovePointer(0, at);
    }

    /// <summary>Escape presses since the last call: each one is a back request.</summary>
    public static int TakeBackPresses()
    {
        int n = backPresses;
        backPresses = 0;
        return n;
    }
}

/// <summary>The window's clock: the measured duration of the previous frame.</summary>
internal sealed class RaylibFrameClock : IFrameClock
{
    public double NextDelta() => RL.GetFrameTime();
}
