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

/// <summary>
/// One finger (or the mouse as pointer 0) in screen pixels, origin bottom-left, y up.
/// Ids: 0 is the mouse, 1 and up are touches.
/// </summary>
public struct PointerState
{
    public int Id;
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta;
    /// <summary>Where the current (or just ended) press began.</summary>
    public Vector2 PressPosition;
    public bool Down;
    public bool PressedThisFrame;
    public bool ReleasedThisFrame;

    public readonly bool IsMouse => Id == InputState.MousePointerId;
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>A touch of this frame. The desktop has none: the mouse is pointer 0, not a touch.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

public enum ScreenOrientation { Landscape, Portrait }

/// <summary>
/// Keyboard, pointer and joystick state of the current frame. Backends (or tests) set raw device
/// state before a frame; <see cref="BeginFrame"/> latches it, so edges (down/up this frame) hold for
/// the whole frame. Changes are events: a key or button that goes down and up again before a frame
/// is down in that frame and up in the next, so a press shorter than a frame still counts once.
/// Main thread only. Latching allocates nothing once the pointer and event lists have grown.
/// </summary>
public sealed partial class InputState
{
    public const int MousePointerId = 0;

    struct RawPointer
    {
        public int Id;
        public Vector2 Position;
        public bool Down;
        public bool Removed;
    }

    /// <summary>A change that waits for a later frame, because its key or pointer already changed in this one.</summary>
    struct PendingChange
    {
        public bool IsKey;
        public int Id;
        public Vector2 Position;
        public bool Down;
        public bool Remove;
    }

    readonly EngineWorld world;
    const int KeyCount = (int)Key.Backquote + 1;
    readonly bool[] rawKeys = new bool[KeyCount];
    readonly bool[] keys = new bool[KeyCount];
    readonly bool[] previousKeys = new bool[KeyCount];
    // Kept sorted by id, so the latch walks them in id order without sorting.
    readonly List<RawPointer> rawPointers = new(4);
    List<PointerState> pointers = new(4);
    List<PointerState> previousPointers = new(4);
    readonly List<PendingChange> pending = new(8);
    readonly bool[] keyAdvanced = new bool[KeyCount];
    readonly List<int> pointersAdvanced = new(4);
    Vector2 gamepadAxes;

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
    public ScreenOrientation Orientation => ScreenWidth >= ScreenHeight ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>When false, only the first pressed touch reaches the UI. The mouse and keyboard pointers are exempt.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Raised inside <see cref="SetScreenSize"/> when the size really changes.</summary>
    public event Action<int, int>? ScreenSizeChanged;

    public void SetScreenSize(int width, int height)
    {
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenSizeChanged?.Invoke(width, height);
    }

    public void SetDpi(float dpi) => Dpi = dpi;

    // ---- Raw device state, set by the backend or tests before a frame ---------------------

    /// <summary>The key goes down or up. A second change before the next frame waits for the frame after it.</summary>
    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        int last = LastPending(isKey: true, k);
        if (last >= 0)
        {
            if (pending[last].Down != down) pending.Add(new PendingChange { IsKey = true, Id = k, Down = down });
            return;
        }
        if (rawKeys[k] == down) return;
        // Already changed since the last frame: flipping it back now would hide the press from every frame.
        if (rawKeys[k] != keys[k]) pending.Add(new PendingChange { IsKey = true, Id = k, Down = down });
        else rawKeys[k] = down;
    }

    /// <summary>
    /// Pointer 0 is the mouse (its left button), 1 and up are touches. Screen pixels, origin bottom-left.
    /// A press or release before the next frame whose pointer already changed waits for a later frame;
    /// moves only update where the pointer is.
    /// </summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        int last = LastPending(isKey: false, id);
        if (last >= 0)
        {
            var change = pending[last];
            if (change.Down == down && !change.Remove) { change.Position = position; pending[last] = change; }
            else pending.Add(new PendingChange { Id = id, Position = position, Down = down });
            return;
        }
        int i = FindRaw(id);
        if (i >= 0 && rawPointers[i].Down != down && rawPointers[i].Down != LatchedDown(id))
        {
            pending.Add(new PendingChange { Id = id, Position = position, Down = down });
            return;
        }
        ApplyPointer(id, position, down);
    }

    /// <summary>Moves a pointer without pressing or releasing it (a hover, or a drag while it is down).</summary>
    public void MovePointer(int id, Vector2 position)
    {
        int last = LastPending(isKey: false, id);
        if (last >= 0)
        {
            var change = pending[last];
            if (change.Remove) return;
            change.Position = position;
            pending[last] = change;
            return;
        }
        int i = FindRaw(id);
        ApplyPointer(id, position, i >= 0 && rawPointers[i].Down);
    }

    void ApplyPointer(int id, Vector2 position, bool down)
    {
        int i = FindRaw(id);
        var p = new RawPointer { Id = id, Position = position, Down = down };
        if (i >= 0) { rawPointers[i] = p; return; }
        int at = 0;
        while (at < rawPointers.Count && rawPointers[at].Id < id) at++;
        rawPointers.Insert(at, p);
    }

    /// <summary>The pointer leaves; a held one reports its release in the next frame first.</summary>
    public void RemovePointer(int id)
    {
        if (LastPending(isKey: false, id) >= 0)
        {
            pending.Add(new PendingChange { Id = id, Remove = true });
            return;
        }
        int i = FindRaw(id);
        if (i < 0) return;
        if (rawPointers[i].Down && !LatchedDown(id))
        {
            // Pressed since the last frame: the press is shown first, the lift a frame later.
            pending.Add(new PendingChange { Id = id, Remove = true });
            return;
        }
        ApplyRemove(i);
    }

    void ApplyRemove(int i)
    {
        var p = rawPointers[i];
        p.Down = false;
        p.Removed = true;
        rawPointers[i] = p;
    }

    bool LatchedDown(int id)
    {
        foreach (var p in pointers)
            if (p.Id == id) return p.Down;
        return false;
    }

    int LastPending(bool isKey, int id)
    {
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].IsKey == isKey && pending[i].Id == id) return i;
        return -1;
    }

    /// <summary>A gamepad stick, added to the keyboard's Horizontal/Vertical axes (clamped to −1..1).</summary>
    public void SetGamepadAxes(Vector2 axes) => gamepadAxes = axes;

    int FindRaw(int id)
    {
        for (int i = 0; i < rawPointers.Count; i++)
            if (rawPointers[i].Id == id) return i;
        return -1;
    }

    // ---- Frame view -----------------------------------------------------------------------

    public bool GetKey(Key key) => keys[(int)key];
    public bool GetKeyDown(Key key) => keys[(int)key] && !previousKeys[(int)key];
    public bool GetKeyUp(Key key) => !keys[(int)key] && previousKeys[(int)key];
    public bool AnyKeyDown { get; private set; }

    /// <summary>The pointers of this frame (mouse and touches), in id order. Valid until the next frame.</summary>
    public IReadOnlyList<PointerState> Pointers => pointers;

    internal List<PointerState> PointerList => pointers;

    public Vector2 MousePosition
    {
        get
        {
            int i = FindRaw(MousePointerId);
            return i >= 0 ? rawPointers[i].Position : Vector2.Zero;
        }
    }

    public bool MouseDown => TryGetPointer(MousePointerId, out var p) && p.Down;
    public bool MousePressedThisFrame => TryGetPointer(MousePointerId, out var p) && p.PressedThisFrame;
    public bool MouseReleasedThisFrame => TryGetPointer(MousePointerId, out var p) && p.ReleasedThisFrame;

    public bool TryGetPointer(int id, out PointerState pointer)
    {
        foreach (var p in pointers)
            if (p.Id == id) { pointer = p; return true; }
        pointer = default;
        return false;
    }

    public int TouchCount
    {
        get
        {
            int n = 0;
            foreach (var p in pointers)
                if (!p.IsMouse) n++;
            return n;
        }
    }

    /// <summary>The index-th touch of this frame (mouse excluded), in id order.</summary>
    public Touch GetTouch(int index)
    {
        int n = 0;
        foreach (var p in pointers)
        {
            if (p.IsMouse) continue;
            if (n++ != index) continue;
            var phase = p.PressedThisFrame ? TouchPhase.Began
                : p.ReleasedThisFrame ? TouchPhase.Ended
                : p.Delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            return new Touch(p.Id, phase, p.Position, p.Delta);
        }
        throw new ArgumentOutOfRangeException(nameof(index), index, "No such touch this frame");
    }

    /// <summary>"Horizontal" (A/D) or "Vertical" (S/W) in −1..1, plus the gamepad stick. Other names give 0.</summary>
    public float GetAxis(string name)
    {
        float v;
        if (name == "Horizontal") v = (GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.A) ? 1f : 0f) + gamepadAxes.X;
        else if (name == "Vertical") v = (GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.S) ? 1f : 0f) + gamepadAxes.Y;
        else return 0f;
        return Math.Clamp(v, -1f, 1f);
    }

    internal void BeginFrame()
    {
        Array.Copy(keys, previousKeys, KeyCount);
        Array.Copy(rawKeys, keys, KeyCount);
        AnyKeyDown = false;
        for (int i = 1; i < KeyCount; i++)
            if (keys[i] && !previousKeys[i]) { AnyKeyDown = true; break; }
        LatchPointers();
        ReleasePending();
    }

    /// <summary>Moves the oldest waiting change of each key and pointer into the raw state, for the next frame.</summary>
    void ReleasePending()
    {
        if (pending.Count == 0) return;
        Array.Clear(keyAdvanced);
        pointersAdvanced.Clear();
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var change = pending[i];
            bool advanced = change.IsKey ? keyAdvanced[change.Id] : pointersAdvanced.Contains(change.Id);
            if (advanced)
            {
                pending[kept++] = change;
                continue;
            }
            if (change.IsKey)
            {
                keyAdvanced[change.Id] = true;
                rawKeys[change.Id] = change.Down;
                continue;
            }
            pointersAdvanced.Add(change.Id);
            if (!change.Remove) ApplyPointer(change.Id, change.Position, change.Down);
            else if (FindRaw(change.Id) is int r and >= 0) ApplyRemove(r);
        }
        pending.RemoveRange(kept, pending.Count - kept);
    }

    void LatchPointers()
    {
        (previousPointers, pointers) = (pointers, previousPointers);
        pointers.Clear();
        for (int r = 0; r < rawPointers.Count; r++)
        {
            var raw = rawPointers[r];
            PointerState prev = default;
            bool hadPrevious = false;
            foreach (var p in previousPointers)
                if (p.Id == raw.Id) { prev = p; hadPrevious = true; break; }
            bool was = hadPrevious && prev.Down;
            bool pressed = raw.Down && !was;
            if (raw.Removed && !was)
            {
                // Gone, and its release (if any) was already reported.
                rawPointers.RemoveAt(r--);
                continue;
            }
            pointers.Add(new PointerState
            {
                Id = raw.Id,
                Position = raw.Position,
                Delta = hadPrevious ? raw.Position - prev.Position : Vector2.Zero,
                PressPosition = pressed ? raw.Position : hadPrevious ? prev.PressPosition : raw.Position,
                Down = raw.Down,
                PressedThisFrame = pressed,
                ReleasedThisFrame = !raw.Down && was,
            });
        }
    }

    internal void EndFrame() { }
}

/// <summary>Screen of the current world: size in pixels, DPI, orientation and the multi-touch switch.</summary>
public static class Screen
{
    public static int Width => EngineWorld.Current.Input.ScreenWidth;
    public static int Height => EngineWorld.Current.Input.ScreenHeight;
    public static float Dpi => EngineWorld.Current.Input.Dpi;
    public static ScreenOrientation Orientation => EngineWorld.Current.Input.Orientation;

    public static bool MultiTouchEnabled
    {
        get => EngineWorld.Current.Input.MultiTouchEnabled;
        set => EngineWorld.Current.Input.MultiTouchEnabled = value;
    }
}

/// <summary>Keyboard, mouse, touch and axis reads of the current frame.</summary>
public static class Input
{
    static InputState S => EngineWorld.Current.Input;

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static IReadOnlyList<PointerState> Pointers => S.Pointers;
    public static Vector2 MousePosition => S.MousePosition;

    /// <summary>Only button 0 (the left button, which is also pointer 0) exists.</summary>
    public static bool GetMouseButton(int button) => button == 0 && S.MouseDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.MousePressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.MouseReleasedThisFrame;

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);

    public static float GetAxis(string name) => S.GetAxis(name);
}

/// <summary>The keyboard by its plain names: held, pressed this frame, released this frame.</summary>
public static class Keys
{
    public static bool IsDown(Key key) => EngineWorld.Current.Input.GetKey(key);
    public static bool WasPressed(Key key) => EngineWorld.Current.Input.GetKeyDown(key);
    public static bool WasReleased(Key key) => EngineWorld.Current.Input.GetKeyUp(key);
}
