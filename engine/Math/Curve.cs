/*
 * Maps a time to a value through keys kept in ascending time order. The constructor and the Keys
 * setter both sort into a new array, and Evaluate relies on that order to find the segment around
 * t. Before the first key and after the last, the end values hold; with no keys the result is 0.
 */
namespace Engine;

public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve of keys with tangents, evaluated as cubic Hermite segments. Plain assignment shares the
/// curve; use <see cref="Clone"/> for a copy.
/// </summary>
public sealed class Curve
{
    CurveKey[] keys;

    public Curve(params CurveKey[] keys)
    {
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>
    /// The getter hands out the live array, so changing a Time in place skips the sort; assign a
    /// whole array instead.
    /// </summary>
    public CurveKey[] Keys
    {
        get => keys;
        set => keys = value.OrderBy(k => k.Time).ToArray();
    }

    public int Length => keys.Length;

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public static Curve Constant(float value) => new(new CurveKey(0, value), new CurveKey(1, value));

    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 0;
        while (i < k.Length - 2 && t >= k[i + 1].Time) i++;
        var a = k[i];
        var b = k[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        // An infinite tangent on either side makes a step: a's value holds until b's time.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        // Hermite weights; at s = 0.5 they are 0.5, 0.125, 0.5 and -0.125. Tangents are slopes per
        // unit of time, hence the dt factors below.
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    public Curve Clone() => new((CurveKey[])keys.Clone());
}
