using System.Numerics;

namespace Engine;

/// <summary>
/// A tyre friction curve over slip: the value (a friction coefficient) rises from 0 to
/// <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/> (steepest at first, level at the
/// extremum), then falls to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and stays
/// there; the force is value × <see cref="Stiffness"/> × normal load. Slip is the sliding speed of
/// the tyre on the ground in m/s (along the wheel for the forward curve, across it for the sideways
/// curve). Slip in both directions at once is combined: see <see cref="WheelCollider"/>.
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

    /// <summary>Grips up to 1 × load at 0.4 m/s of wheel spin or lock, then falls to 0.5.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f);

    /// <summary>Grips up to 1 × load at 0.2 m/s of side slide, then falls to 0.75.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f);

    /// <summary>The curve's value at a slip (sign ignored), without the stiffness.</summary>
    public readonly float Evaluate(float slip) => Shape(slip, ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue);

    internal static float Shape(float slip, float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        slip = MathF.Abs(slip);
        if (!float.IsFinite(slip)) return asymptoteValue;
        if (slip <= extremumSlip)
        {
            if (!(extremumSlip > 0f)) return extremumValue;
            // A parabola: as stiff as a real tyre at small slip, level at the extremum.
            float t = slip / extremumSlip;
            return extremumValue * t * (2f - t);
        }
        if (slip >= asymptoteSlip) return asymptoteValue;
        float u = (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
        u = u * u * (3f - 2f * u);
        return extremumValue + (asymptoteValue - extremumValue) * u;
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
