using System.Numerics;

namespace Engine;

/// <summary>Keys the game and its developer affordances read. Backends map their devices onto these.</summary>
public enum Key
{
    None, Up, Down, Left, Right, Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, Backquote,
}

/// <summary>One finger (or the mouse as finger 0) in screen pixels, origin bottom-left, y up.</summary>
public struct PointerState
{
    public int Id;
    public Vector2 Position;
    public bool Down;
    public bool PressedThisFrame;
    public bool ReleasedThisFrame;
}

/// <summary>
/// Keyboard and pointer state of the current frame. Backends (or tests) set raw device state
/// before a frame; <see cref="BeginFrame"/> latches it, so edges (down/up this frame) hold for the
/// whole frame.
/// </summary>
public sealed partial class InputState
{
    readonly EngineWorld world;
    const int KeyCount = (int)Key.Backquote + 1;
    readonly bool[] rawKeys = new bool[KeyCount];
    readonly bool[] keys = new bool[KeyCount];
    readonly bool[] previousKeys = new bool[KeyCount];
    readonly Dictionary<int, (Vector2 position, bool down)> rawPointers = new();
    readonly List<PointerState> pointers = new();

    internal InputState(EngineWorld world)
    {
        this.world = world;
        ScreenWidth = world.Options.ScreenWidth;
        ScreenHeight = world.Options.ScreenHeight;
        Dpi = world.Options.Dpi;
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public float Dpi { get; private set; }

    /// <summary>Raised inside <see cref="SetScreenSize"/> when the size really changes.</summary>
    public event Action<int, int>? ScreenSizeChanged;

    public void SetScreenSize(int width, int height)
    {
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenSizeChanged?.Invoke(width, height);
    }

    // ---- Raw device state, set by the backend or tests before a frame ---------------------

    public void SetKey(Key key, bool down) => rawKeys[(int)key] = down;

    /// <summary>Pointer 0 is the mouse. Positions are screen pixels with the origin bottom-left.</summary>
    public void SetPointer(int id, Vector2 position, bool down) => rawPointers[id] = (position, down);

    public void RemovePointer(int id) => rawPointers.Remove(id);

    // ---- Frame view -----------------------------------------------------------------------

    public bool GetKey(Key key) => keys[(int)key];
    public bool GetKeyDown(Key key) => keys[(int)key] && !previousKeys[(int)key];
    public bool GetKeyUp(Key key) => !keys[(int)key] && previousKeys[(int)key];
    public bool AnyKeyDown { get; private set; }

    /// <summary>The pointers of this frame, in id order. Valid until the next frame.</summary>
    public IReadOnlyList<PointerState> Pointers => pointers;

    public Vector2 MousePosition => rawPointers.TryGetValue(0, out var p) ? p.position : Vector2.Zero;
    public bool MouseDown => pointers.Count > 0 && pointers[0].Id == 0 && pointers[0].Down;

    internal void BeginFrame()
    {
        Array.Copy(keys, previousKeys, KeyCount);
        Array.Copy(rawKeys, keys, KeyCount);
        AnyKeyDown = false;
        for (int i = 1; i < KeyCount; i++)
            if (keys[i] && !previousKeys[i]) { AnyKeyDown = true; break; }
        LatchPointers();
    }

    void LatchPointers()
    {
        var previous = pointers.ToDictionary(p => p.Id, p => p.Down);
        pointers.Clear();
        foreach (var (id, (pos, down)) in rawPointers.OrderBy(kv => kv.Key))
        {
            bool was = previous.TryGetValue(id, out var d) && d;
            pointers.Add(new PointerState
            {
                Id = id, Position = pos, Down = down,
                PressedThisFrame = down && !was, ReleasedThisFrame = !down && was,
            });
        }
    }

    internal void EndFrame() { }
}

/// <summary>Screen size of the current world in pixels.</summary>
public static class Screen
{
    public static int Width => EngineWorld.Current.Input.ScreenWidth;
    public static int Height => EngineWorld.Current.Input.ScreenHeight;
    public static float Dpi => EngineWorld.Current.Input.Dpi;
}

/// <summary>Keyboard and pointer reads of the current frame.</summary>
public static class Input
{
    public static bool GetKey(Key key) => EngineWorld.Current.Input.GetKey(key);
    public static bool GetKeyDown(Key key) => EngineWorld.Current.Input.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => EngineWorld.Current.Input.GetKeyUp(key);
    public static IReadOnlyList<PointerState> Pointers => EngineWorld.Current.Input.Pointers;
    public static Vector2 MousePosition => EngineWorld.Current.Input.MousePosition;
}
