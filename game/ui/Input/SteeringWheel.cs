using System.Numerics;
using Engine;

/// <summary>
/// The steering wheel turned with one finger: the finger's angle about the wheel's centre, from
/// where it touched down, gives the steering, full at <see cref="steeringSensitivity"/> × 180 degrees.
/// A jump larger than that within one frame (a finger crossing the far side of the centre) is
/// ignored. The throttle is always full: the pedal decides whether the car drives.
/// </summary>
public class SteeringWheel : InputSurface, ISensitivityCurveTarget
{
    /// <summary>The wheel graphic; its position is the centre of rotation.</summary>
    public RectTransform? rectTrans;
    public float steeringSensitivity = 1f;
    /// <summary>The graphic turns by the steering × this many degrees.</summary>
    public float maxVisualSteeringAngle = 40f;
    public bool clampRotation = true;
    /// <summary>Shapes the steering by its magnitude.</summary>
    public Curve sensitivityCurve = Curve.Linear(0f, 1f, 1f, 1f);
    public float lastAngle;
    public Vector3 referenceVector;
    public Vector3 pointerPosition;
    public float maxSteeringAngle = 180f;
    /// <summary>The unshaped steering, for the graphic.</summary>
    public float steeringValue;

    protected override void OnStarted() => maxSteeringAngle = steeringSensitivity * 180f;

    Vector3 Centre => rectTrans.IsAlive() ? rectTrans!.Position : RectTransform.Position;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        pointerPosition = new Vector3(e.Position, 0f);
        referenceVector = (pointerPosition - Flat(Centre)).Normalized();
    }

    public override void OnDrag(PointerEvent e)
    {
        base.OnDrag(e);
        pointerPosition = new Vector3(e.Position, 0f);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        pointerPosition = Vector3.Zero;
        referenceVector = Vector3.Zero;
        lastAngle = 0f;
        steeringValue = 0f;
    }

    public override void HandleInput(out float steering, out float acceleration)
    {
        acceleration = 1f;
        var dir = (pointerPosition - Flat(Centre)).Normalized();
        // Zero while no finger is down: the reference is zero then, and so is the angle.
        float angle = Vec.SignedAngle2D(new Vector2(dir.X, dir.Y), new Vector2(referenceVector.X, referenceVector.Y));
        if (clampRotation && MathF.Abs(angle - lastAngle) > maxSteeringAngle) angle = lastAngle;
        lastAngle = angle;
        float s = maxSteeringAngle > 0f ? Math.Clamp(angle / maxSteeringAngle, -1f, 1f) : 0f;
        steeringValue = s;
        steering = s * sensitivityCurve.Evaluate(MathF.Abs(s));
    }

    public void SetProperVariant(Curve targetCurve) => sensitivityCurve = targetCurve;

    protected override void OnLateUpdate()
    {
        if (rectTrans.IsAlive()) rectTrans!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -steeringValue * maxVisualSteeringAngle * Mathf.Deg2Rad);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0f);
}
