/*
 * Checks the nearest-point query on a path of straight segments, including how far along the path
 * the answer lies. The cases share one L-shaped route and cover both legs, both open ends and the
 * closing segment. The spline test runs the same query on a sampled curve and measures that it
 * allocates nothing.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class AuthoredPathTests
{
    /// <summary>
    /// Two legs of 10, so distances along the second leg start at 10 and the open path ends at 20.
    /// </summary>
    static readonly Vector3[] L = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10) };

    /// <summary>
    /// In the closed case the last segment is the diagonal from (10, 0, 10) to the start. The point
    /// (5.5, 0, 5.5) lies 4.5 × √2 = 6.364 along it, and 20 + 6.364 = 26.364.
    /// </summary>
    public static TheoryData<Vector3, bool, Vector3, float> Cases => new()
    {
        { new Vector3(4, 3, -2), false, new Vector3(4, 0, 0), 4f },       // projects inside the first segment
        { new Vector3(-5, 0, -5), false, new Vector3(0, 0, 0), 0f },      // before the start: the first point
        { new Vector3(12, 0, 4), false, new Vector3(10, 0, 4), 14f },     // onto the second segment
        { new Vector3(10, 0, 30), false, new Vector3(10, 0, 10), 20f },   // past the end: the last point
        { new Vector3(3, 0, 8), true, new Vector3(5.5f, 0, 5.5f), 26.364f }, // the closing segment back to the start
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ClosestPointOnPath_ProjectsOnTheNearestSegment(Vector3 query, bool closed, Vector3 expected, float along)
    {
        var path = new AuthoredPath("Route", L, closed);
        var p = path.ClosestPointOnPath(query, out float distance);
        Assert.Equal(expected, p, new Vec3Comparer(1e-3f));
        Assert.Equal(along, distance, 1e-2f);
    }

    [Fact]
    public void Spline_PassesThroughItsControlPoints_AndQueriesDoNotAllocate()
    {
        var path = AuthoredPath.FromSpline("Curve", L, samplesPerSegment: 10);
        foreach (var c in L) Assert.Equal(c, path.ClosestPointOnPath(c), new Vec3Comparer(1e-4f));
        Assert.InRange(path.Length, 20f, 22f);
        // Two segments of 10 samples plus the final end point make 21.
        Assert.Equal(21, path.Points.Length);

        // One call before measuring keeps first-call costs out of the count.
        path.ClosestPointOnPath(Vector3.One);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) path.ClosestPointOnPath(new Vector3(i % 13, 0, i % 7));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void OnePointPath_AlwaysAnswersThatPoint()
    {
        var path = new AuthoredPath("Dot", new[] { new Vector3(1, 2, 3) });
        Assert.Equal(new Vector3(1, 2, 3), path.ClosestPointOnPath(new Vector3(50, 0, 0)));
        // A path needs at least one point, since an empty one has no nearest point to return.
        Assert.Throws<ArgumentException>(() => new AuthoredPath("Empty", ReadOnlySpan<Vector3>.Empty));
    }
}
