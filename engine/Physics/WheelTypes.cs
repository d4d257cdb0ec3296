using System.Numerics;

namespace Engine;

/// <summary>
/// A tyre friction curve over slip: the value (a friction coefficient) rises from 0 to
/// <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>, then falls to
/// <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and stays there; the force is
/// value × <see cref="Stiffness"/> × normal load. Slip is the sliding speed of the tyre on the
/// ground in m/s (along the wheel for the forward curve, across it for the sideways curve).
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Grips up to 1 × load below 0.4 m/s of wheel spin or lock, then falls to 0.5.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f);

    /// <summary>Grips up to 1 × load below 0.2 m/s of side slide, then falls to 0.75.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>The curve's value at a slip (sign ignored), without the stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        if (!float.IsFinite(slip)) return AsymptoteValue;
        if (slip <= ExtremumSlip) return ExtremumSlip > 0f ? Hermite(0f, 0f, ExtremumSlip, ExtremumValue, slip) : ExtremumValue;
        if (slip >= AsymptoteSlip) return AsymptoteValue;
        return Hermite(ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, slip);
    }

    /// <summary>
    /// The most grip a tyre sliding at <paramref name="slide"/> m/s can give, as a coefficient times
    /// stiffness. Below the extremum it is the extremum: the solver then holds the tyre still on the
    /// ground (static grip, so a braked car stands on a slope) instead of needing slip to push.
    /// </summary>
    internal readonly float Grip(float slide)
    {
        float s = MathF.Abs(slide);
        float value = s <= ExtremumSlip || !float.IsFinite(s) ? ExtremumValue : Evaluate(s);
        float grip = value * Stiffness;
        return float.IsFinite(grip) && grip > 0f ? grip : 0f;
    }

    static float Hermite(float x0, float y0, float x1, float y1, float x)
    {
        float t = (x - x0) / (x1 - x0);
        t = t * t * (3f - 2f * t);
        return y0 + (y1 - y0) * t;
    }
}

/// <summary>
/// A suspension spring: <see cref="Spring"/> in N/m, <see cref="Damper"/> in N·s/m, and
/// <see cref="TargetPosition"/> the point of the travel where the spring is relaxed, from 0 (fully
/// extended) to 1 (fully compressed). The load then compresses it beyond that point.
/// </summary>
public struct SuspensionSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>
/// Where a wheel touches the ground in the last physics step. Slips are sliding speeds in m/s:
/// <see cref="ForwardSlip"/> is positive when the tyre spins faster than the ground passes
/// (traction) and negative when it turns slower (braking, locked); <see cref="SidewaysSlip"/> is
/// positive when the tyre slides to the right.
/// </summary>
public readonly record struct WheelHit(
    Vector3 Point,
    Vector3 Normal,
    float Force,
    Vector3 ForwardDir,
    Vector3 SidewaysDir,
    float ForwardSlip,
    float SidewaysSlip,
    Collider Collider);
