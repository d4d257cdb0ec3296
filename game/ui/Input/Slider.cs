using System.Numerics;
using Engine;

/// <summary>
/// The joystick-style steering: a touch brings up the joystick under the finger, dragging moves
/// its knob sideways within the thumb area, and the knob's offset over half the area's width gives
/// the steering. The throttle is always full: the pedal decides whether the car drives.
/// </summary>
public class Slider : InputSurface, ISensitivityCurveTarget
{
    public RectTransform? rectTrans;
    /// <summary>Not read.</summary>
    public float joysticsSnsitivity;
    /// <summary>Half the width of the thumb area, taken at each touch.</summary>
    public float maxDistance;
    public Curve sensitivityCurve = Curve.Linear(0f, 1f, 1f, 1f);
    /// <summary>The joystick base, moved under the finger.</summary>
    public RectTransform? joystick;
    /// <summary>The range of the knob; it moves with the base.</summary>
    public RectTransform? thumbArea;
    /// <summary>The moving knob.</summary>
    public RectTransform? thumb;
    public Vector3 pointerPosition;
    /// <summary>The knob's offset from the base along x.</summary>
    public float distance;
    /// <summary>The knob's left and right x limits.</summary>
    public Vector2 thumbRange;

    protected override void OnStarted()
    {
        Show(joystick, false);
        Show(thumb, false);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        pointerPosition = new Vector3(e.Position, 0f);
        MoveTo(joystick, e.Position);
        MoveTo(thumb, e.Position);
        distance = 0f;
        if (thumbArea.IsAlive())
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            thumbArea!.GetWorldCorners(corners);
            thumbRange = new Vector2(corners[1].X, corners[2].X);
            maxDistance = MathF.Abs(thumbRange.X - thumbRange.Y) * 0.5f;
        }
    }

    public override void OnDrag(PointerEvent e)
    {
        base.OnDrag(e);
        pointerPosition = new Vector3(e.Position, 0f);
        if (!thumb.IsAlive()) return;
        var p = thumb!.Position;
        float x = Math.Clamp(e.Position.X, MathF.Min(thumbRange.X, thumbRange.Y), MathF.Max(thumbRange.X, thumbRange.Y));
        thumb.Position = new Vector3(x, p.Y, p.Z);
        distance = joystick.IsAlive() ? x - joystick!.Position.X : 0f;
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        distance = 0f;
        pointerPosition = Vector3.Zero;
        Show(joystick, false);
        Show(thumb, false);
    }

    public override void HandleInput(out float steering, out float acceleration)
    {
        acceleration = 1f;
        // Before the first touch there is no range to divide by.
        float r = maxDistance > 0f ? Math.Clamp(distance / maxDistance, -1f, 1f) : 0f;
        steering = r * sensitivityCurve.Evaluate(MathF.Abs(r));
    }

    public void SetProperVariant(Curve targetCurve) => sensitivityCurve = targetCurve;

    static void Show(RectTransform? t, bool shown)
    {
        if (t.IsAlive()) t!.GameObject.SetActive(shown);
    }

    static void MoveTo(RectTransform? t, Vector2 point)
    {
        if (!t.IsAlive()) return;
        t!.GameObject.SetActive(true);
        t.Position = new Vector3(point.X, point.Y, t.Position.Z);
    }
}
