using System.Numerics;

namespace Engine.Backends.Headless;

/// <summary>
/// Steps a headless world and injects input the way a player would: keys held or pressed, pointers
/// pressed, dragged, released or clicked at a screen point (pixels, origin bottom-left). Presses
/// and clicks release by themselves after one frame, so the engine sees a down frame and an up
/// frame. Main thread only.
/// </summary>
public sealed class HeadlessDriver
{
    readonly EngineWorld world;
    readonly List<(long frame, Action action)> scheduled = new();
    readonly Dictionary<int, Vector2> pointerPositions = new();
    readonly HashSet<int> rawDown = new();

    public HeadlessDriver(EngineWorld world) => this.world = world;

    public EngineWorld World => world;

    /// <summary>Runs one frame with the clock's delta and returns that delta.</summary>
    public double Step()
    {
        double delta = world.Clock.NextDelta();
        Step(delta);
        return delta;
    }

    /// <summary>Runs one frame of the given real duration.</summary>
    public void Step(double realDelta)
    {
        ApplyScheduled();
        world.Step(realDelta);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps frames for at least this many real seconds.</summary>
    public int RunFor(double realSeconds)
    {
        int frames = 0;
        for (double t = 0; t < realSeconds - 1e-9; frames++) t += Step();
        return frames;
    }

    /// <summary>Steps until the condition holds; hitting the cap throws with the description.</summary>
    public int RunUntil(string description, Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i < maxFrames) Step();
        }
        throw new TimeoutException($"'{description}' did not happen within {maxFrames} frames");
    }

    // ---- Keys -----------------------------------------------------------------------------

    public void KeyDown(Key key) => world.Input.SetKey(key, true);
    public void KeyUp(Key key) => world.Input.SetKey(key, false);

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        After(1, () => KeyUp(key));
    }

    /// <summary>What Escape does in the window: a back request, and the key itself for one frame.</summary>
    public void PressBack()
    {
        PressKey(Key.Escape);
        world.RequestBack();
    }

    // ---- Pointers -------------------------------------------------------------------------

    public void PointerDown(Vector2 screenPoint, int id = 0)
    {
        pointerPositions[id] = screenPoint;
        rawDown.Add(id);
        world.Input.SetPointer(id, screenPoint, true);
    }

    /// <summary>Moves a pointer (a drag while it is down, a hover otherwise).</summary>
    public void PointerMove(Vector2 screenPoint, int id = 0)
    {
        bool down = rawDown.Contains(id);
        pointerPositions[id] = screenPoint;
        world.Input.SetPointer(id, screenPoint, down);
    }

    /// <summary>Releases a pointer where it is; touches other than the mouse lift off a frame later.</summary>
    public void PointerUp(int id = 0)
    {
        var at = pointerPositions.GetValueOrDefault(id);
        world.Input.SetPointer(id, at, false);
        rawDown.Remove(id);
        if (id != 0) After(1, () => world.Input.RemovePointer(id));
    }

    /// <summary>Down now, up after one frame, at the same point.</summary>
    public void Click(Vector2 screenPoint, int id = 0)
    {
        PointerDown(screenPoint, id);
        After(1, () => PointerUp(id));
    }

    /// <summary>Down at one point, then moved over the given frames to another, then released.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 5, int id = 0)
    {
        PointerDown(from, id);
        frames = Math.Max(frames, 1);
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / frames);
            After(i, () => { pointerPositions[id] = p; world.Input.SetPointer(id, p, true); });
        }
        After(frames + 1, () => PointerUp(id));
    }

    /// <summary>Runs an injection step before the frame that is this many frames after the next one.</summary>
    void After(int frames, Action action) => scheduled.Add((world.Time.FrameCount + 1 + frames, action));

    void ApplyScheduled()
    {
        if (scheduled.Count == 0) return;
        long next = world.Time.FrameCount + 1;
        for (int i = 0; i < scheduled.Count; i++)
        {
            if (scheduled[i].frame > next) continue;
            var action = scheduled[i].action;
            scheduled.RemoveAt(i--);
            action();
        }
    }
}
