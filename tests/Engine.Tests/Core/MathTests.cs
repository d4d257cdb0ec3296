/*
 * Pins exact results of the curve, rotation, scalar, random and noise helpers, mainly at edges
 * where conventions differ: ends of ranges, zero input, wrapping angles and the sign of axes. The
 * MathTests cases call plain functions with known answers, while RandomTests runs on the engine
 * test base and reseeds the shared generator to compare sequences.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

public sealed class MathTests
{
    [Theory]
    [InlineData(0.5f, 0f, 0f, 2f, 0.25f)]   // (0,0,0) → (1,1,2): the effect player's default main curve
    [InlineData(0.5f, 0f, 0f, 0f, 0.5f)]    // flat tangents: ease in and out
    [InlineData(-1f, 0f, 0f, 0f, 0f)]       // before the first key: the first value
    [InlineData(3f, 0f, 0f, 0f, 1f)]        // after the last key: the last value
    [InlineData(0.7f, 0f, float.PositiveInfinity, 0f, 0f)] // an infinite tangent holds the left value
    public void Curve_Evaluate_PinnedValues(float t, float v0, float out0, float in1, float expected)
    {
        // Cubic Hermite between (0, v0) and (1, 1). Halfway, the end value contributes 0.5 and an
        // incoming tangent of 2 takes off 2 × 0.125, giving 0.25 in the first row.
        var curve = new Curve(new CurveKey(0, v0, 0, out0), new CurveKey(1, 1, in1, in1));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Curve_NoKeysIsZero_OneKeyIsItsValue_CloneIsDeep_AssignmentShares()
    {
        Assert.Equal(0f, new Curve().Evaluate(0.3f));
        Assert.Equal(4f, new Curve(new CurveKey(2, 4)).Evaluate(9f));
        var a = new Curve(new CurveKey(0, 0), new CurveKey(1, 1));
        var copy = a.Clone();
        var shared = a;
        // Replaces the keys on the object itself, so the alias sees 5 everywhere, while the clone
        // keeps its line from 0 to 1 and still gives 0.5.
        a.Keys = new[] { new CurveKey(0, 5), new CurveKey(1, 5) };
        Assert.Equal(0.5f, copy.Evaluate(0.5f), 5);
        Assert.Equal(5f, shared.Evaluate(0.5f), 5);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(330f, 200f, 0f)]   // nose up reads as 360 − θ
    [InlineData(0f, 270f, 350f)]
    public void Euler_RoundTrips_WithPitchWithinNinetyDegrees(float x, float y, float z)
    {
        // Different angle triples can describe one rotation, so only inputs in the form ToEuler
        // returns come back unchanged: pitch within 90 degrees of level and angles from 0 up to
        // 360.
        var e = Quat.Euler(x, y, z).ToEuler();
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Axes_PositiveYawTurnsRight_PositivePitchIsNoseDown_AndTheCameraOffsetSitsBehind()
    {
        AssertClose(new Vector3(1, 0, 0), Quat.Euler(0, 90, 0).Rotate(Vec.Forward));
        AssertClose(new Vector3(0, -1, 0), Quat.Euler(90, 0, 0).Rotate(Vec.Forward));
        AssertClose(new Vector3(0, 0, 5), Quat.Euler(0, 180, 0).Rotate(new Vector3(0, 0, -5)));
        Assert.Equal(90f, Mathf.Atan2Deg(1, 0), 4); // atan2(local x, local z): a target to the right
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");

    [Fact]
    public void Scalars_HaveTheSemanticsGameCodeExpects()
    {
        Assert.Equal(1f, Mathf.Sign(0f));
        // An empty range would divide by zero; the result is 0 instead. The next line shows
        // clamping: 5 lies beyond 2 and gives 1.
        Assert.Equal(0f, Mathf.InverseLerp(2, 2, 5));
        Assert.Equal(1f, Mathf.InverseLerp(0, 2, 5));
        Assert.Equal(10f, Mathf.Lerp(0, 10, 3));
        Assert.Equal(30f, Mathf.LerpUnclamped(0, 10, 3));
        Assert.Equal(5f, Mathf.MoveTowards(4.5f, 5f, 1f));
        // 350 - 10 is 340, which wraps to the shorter turn of -20. Repeat likewise wraps -3 up by
        // 4 to give 1.
        Assert.Equal(-20f, Mathf.DeltaAngle(10, 350));
        Assert.Equal(1f, Mathf.Repeat(-3, 4));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(0f, 1e-4f));
        // Zero vectors have no direction, so normalizing one returns zero and an angle from one is
        // 0, rather than NaN.
        Assert.Equal(Vector3.Zero, Vector3.Zero.Normalized());
        Assert.Equal(0f, Vec.SignedAngle2D(Vector2.Zero, Vector2.UnitX));
        Assert.Equal(90f, Vec.SignedAngle2D(Vector2.UnitX, Vector2.UnitY), 4);
    }

    [Fact]
    public void SmoothDamp_ConvergesWithoutOvershoot_AndSmoothDampAngleTakesTheShortWay()
    {
        float v = 0, x = 0;
        // 300 steps of 0.02 s make 6 s, twenty times the smoothing time, so the value has settled.
        // The velocity in v must carry over from step to step.
        for (int i = 0; i < 300; i++)
        {
            x = Mathf.SmoothDamp(x, 10, ref v, 0.3f, 0.02f);
            Assert.True(x <= 10f);
        }
        Assert.Equal(10f, x, 3);
        float av = 0;
        float a = Mathf.SmoothDampAngle(350, 10, ref av, 0.3f, 0.02f);
        // From 350 the short way to 10 leads up through 360, so the first step must increase the
        // angle.
        Assert.True(a > 350f, $"went the long way: {a}");
    }
}

public sealed class RandomTests : EngineTestBase
{
    [Fact]
    public void Range_FloatIsInclusive_IntExcludesTheTop_AndTheSeedRepeats()
    {
        Rng.Seed(5);
        // 2000 draws make it practically certain that each of the three values turns up, so a
        // missing 0 or 2 points to wrong bounds.
        var ints = Enumerable.Range(0, 2000).Select(_ => Rng.Range(0, 3)).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, ints.Distinct().OrderBy(i => i));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => Rng.Range(2f, 5f)), f => Assert.InRange(f, 2f, 5f));
        // An empty integer range returns its lower bound instead of failing.
        Assert.Equal(4, Rng.Range(4, 4));
        // Reseeding restarts the sequence, whatever was drawn in between, so the first 20 integers
        // repeat.
        Rng.Seed(5);
        Assert.Equal(ints.Take(20), Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 3)));
    }

    [Fact]
    public void Perlin_StaysInZeroToOne_IsDeterministic_AndSmooth()
    {
        for (float x = -5; x < 5; x += 0.37f)
        {
            float n = Noise.Perlin(x, 1.5f);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, Noise.Perlin(x, 1.5f));
            // A step of 0.001 may change the value by less than 0.01, which a jump at a cell
            // border would break; the loop also covers negative coordinates.
            Assert.True(MathF.Abs(Noise.Perlin(x + 0.001f, 1.5f) - n) < 0.01f);
        }
    }
}
