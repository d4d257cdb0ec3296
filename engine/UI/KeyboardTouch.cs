using System.Numerics;

namespace Engine;

/// <summary>
/// Keys that press and hold named on-screen controls through keyboard pointers, because driving
/// needs two fingers. A hold presses the shown control bound to a method (Up or W hold the control
/// bound to "Drive": the pedal); the steering keys press the active <see cref="KeyboardSteer"/> control
/// and drag across it. The pointers go through the same hit-testing and events as the mouse, and
/// the multi-touch switch does not apply to them. Owned by the world's UI; main thread only.
/// </summary>
public sealed class KeyboardTouch
{
    /// <summary>A key chord that holds the control bound to a method.</summary>
    public sealed class Hold
    {
        public Hold(string methodName, params Key[] keys)
        {
            MethodName = methodName;
            Keys = keys;
        }

        public string MethodName { get; }
        public Key[] Keys { get; }
        internal bool Active;
        internal Vector2 Position;
    }

    const int SteerPointerId = -100;

    readonly List<KeyboardSteer> steers = new();
    readonly List<Hold> holds = new() { new Hold("Drive", Key.Up, Key.W) };
    bool steerActive;
    float steerValue;
    Vector2 steerCentre, steerPosition;
    KeyboardSteer? steerTarget;
    readonly List<PointerState> previous = new(4);

    public bool Enabled { get; set; } = true;
    public Key SteerLeftKey { get; set; } = Key.Left;
    public Key SteerRightKey { get; set; } = Key.Right;
    /// <summary>Full lock per second of holding a steering key.</summary>
    public float SteerSpeed { get; set; } = 4f;
    public IList<Hold> Holds => holds;

    /// <summary>The steering value the keys are playing, −1..1 (0 while no key is held).</summary>
    public float SteerValue => steerActive ? steerValue : 0f;

    internal void Register(KeyboardSteer s)
    {
        steers.Remove(s);
        steers.Add(s);
    }

    internal void Unregister(KeyboardSteer s) => steers.Remove(s);

    KeyboardSteer? ActiveSteer()
    {
        for (int i = steers.Count - 1; i >= 0; i--)
            if (steers[i].IsActiveAndEnabled) return steers[i];
        return null;
    }

    /// <summary>Appends this frame's keyboard pointers (with press and release edges) to the list.</summary>
    internal void Produce(UiSystem ui, InputState input, float dt, List<PointerState> output)
    {
        int start = output.Count;
        if (Enabled)
        {
            for (int h = 0; h < holds.Count; h++) ProduceHold(ui, input, holds[h], -1 - h, output);
            ProduceSteer(input, dt, output);
        }
        else
        {
            ReleaseAll(output);
        }
        // Remember what was emitted for the deltas and edges of the next frame.
        previous.Clear();
        for (int i = start; i < output.Count; i++)
            if (output[i].Down) previous.Add(output[i]);
    }

    void ProduceHold(UiSystem ui, InputState input, Hold h, int id, List<PointerState> output)
    {
        bool down = false;
        foreach (var k in h.Keys) down |= input.GetKey(k);
        if (down && !h.Active)
        {
            var target = ui.FindBoundControl(h.MethodName);
            if (target is null) return;
            h.Active = true;
            h.Position = Flat(target.WorldCenter);
            output.Add(Make(id, h.Position, down: true));
        }
        else if (down)
        {
            output.Add(Make(id, h.Position, down: true));
        }
        else if (h.Active)
        {
            h.Active = false;
            output.Add(Make(id, h.Position, down: false));
        }
    }

    void ProduceSteer(InputState input, float dt, List<PointerState> output)
    {
        bool left = input.GetKey(SteerLeftKey), right = input.GetKey(SteerRightKey);
        if (!left && !right)
        {
            if (steerActive)
            {
                steerActive = false;
                steerValue = 0f;
                output.Add(Make(SteerPointerId, steerPosition, down: false));
            }
            return;
        }
        if (!steerActive)
        {
            steerTarget = ActiveSteer();
            if (steerTarget is null) return;
            steerActive = true;
            steerValue = 0f;
            steerCentre = Flat(steerTarget.RectTransform.WorldCenter);
            steerPosition = SteerPoint(steerTarget, 0f);
            output.Add(Make(SteerPointerId, steerPosition, down: true));
            return;
        }
        float dir = (right ? 1f : 0f) - (left ? 1f : 0f);
        steerValue = Mathf.MoveTowards(steerValue, dir, SteerSpeed * dt);
        if (steerTarget is not null && steerTarget.IsAlive()) steerPosition = SteerPoint(steerTarget, steerValue);
        output.Add(Make(SteerPointerId, steerPosition, down: true));
    }

    Vector2 SteerPoint(KeyboardSteer s, float value)
    {
        var rt = s.RectTransform;
        var scale = rt.LossyScale;
        if (s.Mode == KeyboardSteerMode.Linear)
        {
            float reach = s.Reach > 0 ? s.Reach : rt.Width * 0.5f * MathF.Abs(scale.X);
            return steerCentre + new Vector2(value * reach, 0f);
        }
        float radius = s.RadiusFraction * MathF.Min(rt.Width * MathF.Abs(scale.X), rt.Height * MathF.Abs(scale.Y));
        float a = value * s.MaxDegrees * Mathf.Deg2Rad;
        // Clockwise from the top, so a positive value turns the wheel to the right.
        return steerCentre + radius * new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    void ReleaseAll(List<PointerState> output)
    {
        for (int h = 0; h < holds.Count; h++)
        {
            if (!holds[h].Active) continue;
            holds[h].Active = false;
            output.Add(Make(-1 - h, holds[h].Position, down: false));
        }
        if (steerActive)
        {
            steerActive = false;
            output.Add(Make(SteerPointerId, steerPosition, down: false));
        }
    }

    PointerState Make(int id, Vector2 position, bool down)
    {
        PointerState prev = default;
        bool had = false;
        foreach (var p in previous)
            if (p.Id == id) { prev = p; had = true; break; }
        bool pressed = down && !had;
        return new PointerState
        {
            Id = id,
            Position = position,
            Delta = had ? position - prev.Position : Vector2.Zero,
            PressPosition = pressed || !had ? position : prev.PressPosition,
            Down = down,
            PressedThisFrame = pressed,
            ReleasedThisFrame = !down && had,
        };
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
