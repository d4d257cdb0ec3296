/*
 * Keeps a copied array of world-space points and answers nearest-point queries on the polyline
 * they form. The constructor also fixes whether the path closes and sums its length. FromSpline
 * only produces points: it samples a curve and hands the result to the same constructor, so
 * queries treat a spline as straight pieces between samples. A query walks the segments once, so
 * its cost grows with the sample count.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A path through world-space points, authored in content: a polyline, or a spline sampled into
/// one (<see cref="FromSpline"/>). Immutable once built; queries do not allocate.
/// </summary>
public sealed class AuthoredPath : EngineObject
{
    readonly Vector3[] points;

    public AuthoredPath(string name, ReadOnlySpan<Vector3> points, bool closed = false)
    {
        if (points.Length == 0) throw new ArgumentException("A path needs at least one point", nameof(points));
        Name = name;
        this.points = points.ToArray();
        // Closing needs three points; with two, the return segment would retrace the first. This
        // must be set before the loop below, because SegmentCount reads Closed.
        Closed = closed && points.Length > 2;
        for (int i = 0; i < SegmentCount; i++) Length += Vector3.Distance(this.points[i], this.points[(i + 1) % this.points.Length]);
    }

    /// <summary>
    /// A Catmull-Rom spline through the control points, sampled <paramref name="samplesPerSegment"/>
    /// times between each pair.
    /// </summary>
    public static AuthoredPath FromSpline(string name, ReadOnlySpan<Vector3> controlPoints, int samplesPerSegment = 8, bool closed = false)
    {
        int n = controlPoints.Length;
        if (n < 2) return new AuthoredPath(name, controlPoints, closed);
        samplesPerSegment = Math.Max(1, samplesPerSegment);
        int segments = closed ? n : n - 1;
        var samples = new List<Vector3>(segments * samplesPerSegment + 1);
        for (int s = 0; s < segments; s++)
        {
            var p0 = At(controlPoints, s - 1, closed);
            var p1 = At(controlPoints, s, closed);
            var p2 = At(controlPoints, s + 1, closed);
            var p3 = At(controlPoints, s + 2, closed);
            for (int k = 0; k < samplesPerSegment; k++)
                samples.Add(CatmullRom(p0, p1, p2, p3, k / (float)samplesPerSegment));
        }
        // The loop samples t from 0 up to but not including 1, so an open curve still lacks its
        // last control point. Four points at 8 samples give 3 × 8 + 1 = 25. A closed curve returns
        // to its first sample through the closing segment.
        if (!closed) samples.Add(controlPoints[n - 1]);
        return new AuthoredPath(name, samples.ToArray(), closed);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    static Vector3 At(ReadOnlySpan<Vector3> pts, int i, bool closed)
    {
        int n = pts.Length;
        // The remainder of a negative index is negative in C#, hence the second wrap: with n = 4,
        // -1 becomes 3.
        if (closed) return pts[((i % n) + n) % n];
        // An open curve repeats its end points as the missing outer neighbours.
        return pts[Math.Clamp(i, 0, n - 1)];
    }

    public string Name { get; }
    public bool Closed { get; }
    public float Length { get; }
    public ReadOnlySpan<Vector3> Points => points;

    int SegmentCount => points.Length == 1 ? 0 : Closed ? points.Length : points.Length - 1;

    /// <summary>The nearest point of the path to <paramref name="worldPosition"/>, by projection on each segment.</summary>
    public Vector3 ClosestPointOnPath(Vector3 worldPosition) => ClosestPointOnPath(worldPosition, out _);

    /// <param name="distanceAlong">Path length from the first point to the result.</param>
    public Vector3 ClosestPointOnPath(Vector3 worldPosition, out float distanceAlong)
    {
        distanceAlong = 0f;
        if (points.Length == 1) return points[0];
        var best = points[0];
        float bestSq = float.PositiveInfinity;
        float travelled = 0f;
        int segments = SegmentCount;
        for (int i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            // A segment of nearly zero length counts as its start point, which avoids dividing by
            // zero.
            float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(worldPosition - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + ab * t;
            float d2 = Vector3.DistanceSquared(worldPosition, q);
            // On a tie the earlier segment wins.
            if (d2 < bestSq)
            {
                bestSq = d2;
                best = q;
                // Halfway along a 4-unit segment that follows a 3-unit one gives 3 + 4 × 0.5 = 5.
                distanceAlong = travelled + MathF.Sqrt(len2) * t;
            }
            travelled += MathF.Sqrt(len2);
        }
        return best;
    }

    public override string ToString() => Name;
}
