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

    /// <summary>Turns an orientation by a world angular velocity for a time, exactly (as Jitter does).</summary>
    public static Quaternion Integrate(Quaternion q, Vector3 angularVelocity, float h)
    {
        float speed = angularVelocity.Length();
        if (!(speed * h > 1e-9f)) return q;
        var turn = Quaternion.CreateFromAxisAngle(angularVelocity / speed, speed * h);
        return Quaternion.Normalize(turn * q);
    }

    /// <summary>The world angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in a time.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float sin = axis.Length();
        if (!(sin > 1e-9f)) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, d.W);
        return axis / sin * (angle / dt);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
