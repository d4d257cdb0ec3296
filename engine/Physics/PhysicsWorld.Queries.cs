using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

// Ray, sweep and overlap queries against the world as of the last step (plus any colliders added since).
public sealed partial class PhysicsWorld
{
    /// <summary>Farthest a query reaches; longer (or infinite) distances are cut to it.</summary>
    public const float MaxQueryDistance = 100_000f;

    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.SweepCastFilterPre sweepPre;

    // The filters read the query being run; queries never nest.
    int queryMask;
    QueryTriggers queryTriggers;
    RigidBody? queryIgnore;

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (!c.inSim) return false;
        if (c.IsTrigger && queryTriggers == QueryTriggers.Ignore) return false;
        if ((queryMask & (1 << c.Layer)) == 0) return false;
        return queryIgnore is null || c.body != queryIgnore;
    }

    bool RayPreFilter(IDynamicTreeProxy proxy) => Accept(proxy);
    bool SweepPreFilter(IDynamicTreeProxy proxy) => Accept(proxy);

    /// <summary>
    /// The nearest collider along a ray. <paramref name="ignoreBody"/> leaves out every collider of
    /// that body (a vehicle's wheels look past their own chassis). A ray starting inside a shape
    /// hits it at distance 0 with a normal against the ray.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = MaxQueryDistance,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, RigidBody? ignoreBody = null)
    {
        world.AssertMainThread();
        hit = default;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !PhysicsMath.IsFinite(origin) || !(maxDistance > 0f)) return false;
        maxDistance = MathF.Min(maxDistance, MaxQueryDistance);
        queryMask = layerMask;
        queryTriggers = triggers;
        queryIgnore = ignoreBody;
        try
        {
            if (!jw.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, rayPre, null, out var proxy, out var normal, out float lambda))
            {
                // Jitter's triangle test leaves out the exact edges and corners, so a ray straight down
                // a mesh's shared edge finds a crack. Look again a tenth of a millimetre aside.
                var aside = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX).Normalized() * 1e-4f;
                if (!jw.DynamicTree.RayCast((origin + aside).J(), dir.J(), maxDistance, rayPre, null, out proxy, out normal, out lambda))
                    return false;
            }
            var n = normal.V();
            if (n == Vector3.Zero) n = -dir;
            hit = new RaycastHit(origin + dir * lambda, n, lambda, ((IColliderShape)proxy!).Owner);
            return true;
        }
        finally { queryIgnore = null; }
    }

    /// <summary>
    /// Sweeps a sphere along a ray; the hit is where it first touches. A sphere that starts in
    /// contact hits at distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = MaxQueryDistance,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, RigidBody? ignoreBody = null)
    {
        world.AssertMainThread();
        hit = default;
        var dir = direction.Normalized();
        if (dir == Vector3.Zero || !PhysicsMath.IsFinite(origin) || !(radius > 0f) || !(maxDistance > 0f)) return false;
        maxDistance = MathF.Min(maxDistance, MaxQueryDistance);
        queryMask = layerMask;
        queryTriggers = triggers;
        queryIgnore = ignoreBody;
        try
        {
            var o = origin.J();
            var d = dir.J();
            if (!jw.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, null,
                    out var proxy, out _, out var pointB, out var normal, out float lambda))
                return false;
            var n = normal.V();
            if (Vector3.Dot(n, dir) > 0f) n = -n;
            if (n == Vector3.Zero) n = -dir;
            // The touching point on the hit shape; undefined when the sphere starts inside.
            var point = lambda > 0f ? pointB.V() : origin;
            hit = new RaycastHit(point, n.Normalized(), lambda, ((IColliderShape)proxy!).Owner);
            return true;
        }
        finally { queryIgnore = null; }
    }

    /// <summary>
    /// Sweeps a cylinder (axis along its orientation's Y) for a wheel. The hit's normal points
    /// from the surface toward the cylinder; false when nothing is hit or the cylinder starts inside
    /// something (<paramref name="startsInside"/>). <paramref name="shape"/> is the hit shape, for its bounds.
    /// </summary>
    internal bool SweepCylinder(float radius, float halfWidth, Quaternion orientation, Vector3 origin, Vector3 direction, float maxDistance,
        int layerMask, RigidBody? ignoreBody, out RaycastHit hit, out RigidBodyShape? shape, out bool startsInside)
    {
        hit = default;
        shape = null;
        startsInside = false;
        queryMask = layerMask;
        queryTriggers = QueryTriggers.Ignore;
        queryIgnore = ignoreBody;
        try
        {
            var o = origin.J();
            var d = direction.J();
            var q = orientation.J();
            if (!jw.DynamicTree.SweepCastCylinder(radius, halfWidth, q, o, d, maxDistance, sweepPre, null,
                    out var proxy, out _, out var pointB, out var normal, out float lambda))
                return false;
            if (!(lambda > 0f))
            {
                startsInside = true;
                return false;
            }
            var n = -normal.V();
            if (n == Vector3.Zero) return false;
            shape = proxy as RigidBodyShape;
            hit = new RaycastHit(pointB.V(), n.Normalized(), lambda, ((IColliderShape)proxy!).Owner);
            return true;
        }
        finally { queryIgnore = null; }
    }

    /// <summary>Colliders overlapping a sphere, into <paramref name="results"/>; returns how many (each collider once).</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!(radius > 0f)) return 0;
        var support = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox((center - new Vector3(radius)).J(), (center + new Vector3(radius)).J());
        return Overlap(ref support, Quaternion.Identity, center, box, results, layerMask, triggers);
    }

    /// <summary>Colliders overlapping an oriented box (half extents), into <paramref name="results"/>; returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f)) return 0;
        var support = SupportPrimitives.CreateBox(halfExtents.J());
        // World box of the rotated box.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox((center - e).J(), (center + e).J());
        return Overlap(ref support, rotation, center, box, results, layerMask, triggers);
    }

    int Overlap<T>(ref T support, Quaternion rotation, Vector3 center, in JBoundingBox box, Collider[] results, int layerMask, QueryTriggers triggers)
        where T : ISupportMappable
    {
        world.AssertMainThread();
        queryMask = layerMask;
        queryTriggers = triggers;
        queryIgnore = null;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        jw.DynamicTree.Query(ref sink, box);
        int count = 0;
        var ori = rotation.J();
        var pos = center.J();
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            var proxy = candidates[i];
            if (!Accept(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var c = ((IColliderShape)proxy).Owner;
            if (Array.IndexOf(results, c, 0, count) >= 0) continue;
            var b = shape.RigidBody;
            if (b is null) continue;
            var ob = b.Orientation;
            var pb = b.Position;
            if (!NarrowPhase.Overlap(support, shape, ori, ob, pos, pb)) continue;
            results[count++] = c;
        }
        candidates.Clear();
        return count;
    }
}
