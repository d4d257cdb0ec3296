namespace Engine;

/// <summary>
/// The shape of one friction curve, copied out of a <see cref="WheelFrictionCurve"/> once a sub-step.
/// <see cref="Coefficient"/> is the curve's value times its stiffness.
/// </summary>
internal readonly struct CurveShape
{
    public readonly float ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, Stiffness;

    public CurveShape(in WheelFrictionCurve c)
    {
        ExtremumSlip = float.IsFinite(c.ExtremumSlip) && c.ExtremumSlip > 1e-4f ? c.ExtremumSlip : 1e-4f;
        ExtremumValue = Finite(c.ExtremumValue);
        AsymptoteSlip = float.IsFinite(c.AsymptoteSlip) ? MathF.Max(c.AsymptoteSlip, ExtremumSlip) : ExtremumSlip;
        AsymptoteValue = Finite(c.AsymptoteValue);
        Stiffness = Finite(c.Stiffness);
    }

    static float Finite(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    /// <summary>The most grip the curve gives, at its extremum.</summary>
    public float Peak => ExtremumValue * Stiffness;

    /// <summary>Force per load at a slip of 0 or more.</summary>
    public float Coefficient(float slip) => WheelFrictionCurve.Shape(slip, ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue) * Stiffness;
}

/// <summary>
/// The tyre's grip from its slip. Both directions share one combined slip: each slip is measured
/// in units of its curve's extremum slip, their length picks the point on each curve, and the force
/// is split along the slip's direction, so together they stay inside the friction ellipse and a
/// locked, sliding tyre pushes only against its slide.
/// <para>
/// Each solve is implicit: the impulse of a sub-step is the curve's force at the slip that impulse
/// leaves, not at the slip before it. The light wheel would otherwise overshoot in one sub-step and
/// chatter, and the outcome would depend on the sub-step count. Below <see cref="StickSpeed"/> the
/// tyre can also hold still up to its peak grip (static friction), so a braked car stands on a
/// slope instead of creeping down it at the slip its load needs.
/// </para>
/// </summary>
internal static class Tyre
{
    /// <summary>Ground speed (m/s) under which static grip fades in; full at a standstill.</summary>
    public const float StickSpeed = 1f;

    /// <summary>The share of the peak grip that may hold the tyre still at this ground speed.</summary>
    public static float StickShare(float groundSpeed) => Math.Clamp(1f - groundSpeed / StickSpeed, 0f, 1f);

    /// <summary>
    /// Force per load along one direction for a slip of 0 or more in it, with the other
    /// direction's slip held at <paramref name="otherNormalised"/> (its slip over its extremum slip).
    /// </summary>
    public static float Combined(in CurveShape curve, float slip, float otherNormalised)
    {
        float u = slip / curve.ExtremumSlip;
        float sigma = MathF.Sqrt(u * u + otherNormalised * otherNormalised);
        if (!(sigma > 1e-9f)) return 0f;
        return curve.Coefficient(sigma * curve.ExtremumSlip) * (u / sigma);
    }

    /// <summary>
    /// Solves s = s0 − c·μ(s) for the slip s the sub-step leaves, where μ is the combined curve
    /// (at least <paramref name="stickMu"/>, the static grip). The root lies between 0 and s0, with
    /// s0's sign; 0 means the tyre holds still.
    /// </summary>
    public static float Slip(float s0, float c, in CurveShape curve, float otherNormalised, float stickMu)
    {
        float a = MathF.Abs(s0);
        if (!(a > 0f) || !float.IsFinite(a)) return 0f;
        if (a <= c * stickMu) return 0f;
        // G(s) = s + c·μ(s) − a is negative at 0 (the tyre cannot hold) and not negative at a.
        // Past the curve's peak μ falls, and G can cross zero again at a sliding slip; the tyre
        // reaches the first root, coming from grip. A light wheel sent to a later one would lock
        // under a brake it can take, and more so the longer the sub-step.
        float lo = 0f, glo = c * stickMu - a;
        float o2 = otherNormalised * otherNormalised;
        float hi = MathF.Min(a, curve.ExtremumSlip * (o2 < 0.99f ? MathF.Sqrt(1f - o2) : 0.1f));
        float ghi = G(hi, a, c, curve, otherNormalised, stickMu);
        while (ghi < 0f && hi < a)
        {
            lo = hi;
            glo = ghi;
            hi = MathF.Min(a, hi * 1.5f);
            ghi = G(hi, a, c, curve, otherNormalised, stickMu);
        }
        if (ghi < 0f) return s0;
        // Illinois between the last two points: the root stays bracketed.
        int side = 0;
        float s = hi;
        float tolerance = 1e-6f * (a + 1e-3f);
        for (int i = 0; i < 32 && ghi > tolerance; i++)
        {
            s = (lo * ghi - hi * glo) / (ghi - glo);
            float g = G(s, a, c, curve, otherNormalised, stickMu);
            if (MathF.Abs(g) <= tolerance || hi - lo <= tolerance) break;
            if (g > 0f)
            {
                hi = s;
                ghi = g;
                if (side == -1) glo *= 0.5f;
                side = -1;
            }
            else
            {
                lo = s;
                glo = g;
                if (side == 1) ghi *= 0.5f;
                side = 1;
            }
        }
        return MathF.CopySign(s, s0);
    }

    static float G(float s, float a, float c, in CurveShape curve, float other, float stickMu) =>
        s + c * MathF.Max(stickMu, Combined(curve, s, other)) - a;

    /// <summary>Force per load that a slip left by <see cref="Slip"/> gives, with its sign.</summary>
    public static float Force(float slip, in CurveShape curve, float otherNormalised, float stickMu)
    {
        float a = MathF.Abs(slip);
        return MathF.CopySign(MathF.Max(stickMu, Combined(curve, a, otherNormalised)), slip);
    }

    /// <summary>
    /// The sideways impulse (along the tyre's right) of one sub-step for a side slide of
    /// <paramref name="slide"/> m/s (positive to the right), and the slide it leaves.
    /// </summary>
    /// <param name="inverseMass">Inverse effective mass at the contact across the tyre.</param>
    /// <param name="loadImpulse">Normal load × sub-step (N·s).</param>
    /// <param name="stickImpulse">The most impulse static grip may give (N·s).</param>
    public static float Lateral(float slide, float inverseMass, float loadImpulse, in CurveShape curve, float longNormalised,
        float stickImpulse, out float slideAfter)
    {
        if (!(loadImpulse > 0f) || !(inverseMass > 0f))
        {
            slideAfter = slide;
            return 0f;
        }
        float stickMu = stickImpulse / loadImpulse;
        float c = inverseMass * loadImpulse;
        slideAfter = Slip(slide, c, curve, longNormalised, stickMu);
        // The impulse that takes the slide from its start to what is left.
        return -(slide - slideAfter) / inverseMass;
    }

    /// <summary>
    /// The impulse along the wheel (positive pushes the car forward) and the spin after one
    /// sub-step. The tyre's slip is ω·r − v (positive when the wheel spins faster than the ground
    /// passes). The brake holds the wheel still when it can (|angular impulse| ≤ <paramref name="brakeImpulse"/>);
    /// otherwise it slips at its limit and never turns the wheel past standstill.
    /// </summary>
    /// <param name="omega">Spin after the motor torque of the sub-step, rad/s.</param>
    /// <param name="vLong">Ground speed along the wheel at the contact, m/s.</param>
    /// <param name="inverseMass">Inverse effective mass of the car at the contact along the wheel.</param>
    public static void Longitudinal(float omega, float vLong, float inverseMass, float inertia, float radius,
        float loadImpulse, in CurveShape curve, float latNormalised, float stickImpulse, float brakeImpulse,
        out float impulse, out float omegaOut, out float slipAfter)
    {
        if (!(loadImpulse > 0f) || !(inverseMass > 0f))
        {
            // No grip: only the brake acts, and it cannot reverse the spin.
            impulse = 0f;
            float stop = brakeImpulse / inertia;
            omegaOut = MathF.Abs(omega) <= stop ? 0f : omega - MathF.Sign(omega) * stop;
            slipAfter = omegaOut * radius - vLong;
            return;
        }
        float stickMu = stickImpulse / loadImpulse;
        float q = 0f;
        if (brakeImpulse > 0f)
        {
            // The brake holds: ω' = 0, so the slip is −v' = −(v + P/m).
            float held = Slip(-vLong, inverseMass * loadImpulse, curve, latNormalised, stickMu);
            float p = (-vLong - held) / inverseMass;
            float hold = inertia * omega - p * radius;
            if (MathF.Abs(hold) <= brakeImpulse)
            {
                impulse = p;
                omegaOut = 0f;
                slipAfter = held;
                return;
            }
            q = MathF.CopySign(brakeImpulse, hold);
        }

        // The wheel turns; the brake (if any) slips at its limit.
        float free = (omega - q / inertia) * radius - vLong;
        float w = radius * radius / inertia + inverseMass;
        float slip = Slip(free, w * loadImpulse, curve, latNormalised, stickMu);
        impulse = (free - slip) / w;
        float spin = omega - (impulse * radius + q) / inertia;
        omegaOut = spin * q < 0f ? 0f : spin;
        slipAfter = omegaOut * radius - (vLong + impulse * inverseMass);
    }
}
