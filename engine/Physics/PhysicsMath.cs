using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The seam between engine math and Jitter2 math. Both use the same component order and the same
/// quaternion convention, so values cross unchanged; see <see cref="PhysicsWorld"/> for the axes.
/// </summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(this in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>A 3x3 linear map from the images of the three unit axes (its columns).</summary>
    public static JMatrix FromColumns(Vector3 x, Vector3 y, Vector3 z)
    {
        var cx = x.J();
        var cy = y.J();
        var cz = z.J();
        return JMatrix.FromColumns(cx, cy, cz);
    }

    /// <summary>Inverse inertia (world) times a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
