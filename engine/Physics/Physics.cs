using System.Numerics;

namespace Engine;

/// <summary>
/// Queries and settings of the current world's physics (see <see cref="PhysicsWorld"/> for axes
/// and units). Queries see the world as of the last physics step. Main thread only.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    static PhysicsWorld W => EngineWorld.Current.Physics;

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = PhysicsWorld.MaxQueryDistance,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, RigidBody? ignoreBody = null) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, ignoreBody);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = PhysicsWorld.MaxQueryDistance,
        int layerMask = DefaultRaycastLayers) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = PhysicsWorld.MaxQueryDistance,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, RigidBody? ignoreBody = null) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, ignoreBody);

    /// <summary>Fills <paramref name="results"/> (no allocation) and returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>Fills <paramref name="results"/> (no allocation) and returns the count.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        W.OverlapBox(center, halfExtents, rotation, results, layerMask, triggers);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !W.LayersCollide(layerA, layerB);
}
