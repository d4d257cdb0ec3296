/*
 * Checks what ray casts, sphere casts and overlap queries report against boxes, spheres, meshes
 * and heightfields at known positions. Each test places objects so that the expected distance or
 * height follows from their centres and sizes, then queries the engine and compares within a small
 * tolerance. Filters by layer mask, trigger mode and ignored body are tested by removing the
 * nearest candidate and seeing which one answers next. Some tests step the simulation first, while
 * others query objects straight after creating them.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class QueryTests : PhysicsTestBase
{
    [Fact]
    public void Raycast_ReturnsTheNearestHitWithPointNormalDistanceAndCollider()
    {
        // Centre 5 minus half of size 2 puts the front face at z = 4, the distance expected below.
        var near = StaticBox("Near", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        StaticBox("Far", new Vector3(0, 0, 10), new Vector3(2, 2, 2));

        // The direction has length 3 but the expected distance is 4, so distance must be in world
        // units and not in multiples of the direction.
        Assert.True(Engine.Physics.Raycast(new Vector3(0.3f, 0.2f, 0), Vector3.UnitZ * 3f, out var hit));
        Assert.Same(near.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(4f, hit.Distance, 1e-3f);
        Assert.Equal(new Vector3(0.3f, 0.2f, 4f), hit.Point, new Vec3Comparer(1e-3f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vec3Comparer(1e-3f));
        Assert.Null(hit.RigidBody);

        // The range ends 0.1 short of the face at z = 4, so nothing is hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out _, maxDistance: 3.9f));
        // A zero direction has no heading and must report a miss.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.Zero, out _));
    }

    [Fact]
    public void Raycast_LayerMaskTriggersAndIgnoredBody_LeaveCollidersOut()
    {
        StaticBox("OnLayer8", new Vector3(0, 0, 2), Vector3.One, layer: 8);
        TriggerBox("Zone", new Vector3(0, 0, 4), Vector3.One);
        var body = DynamicBox("Car", new Vector3(0, 0, 6), Vector3.One);
        // Keeps the car on the ray's line through the step below.
        body.UseGravity = false;
        StaticBox("Wall", new Vector3(0, 0, 8), Vector3.One);
        Steps(1);

        // Names the first collider the ray meets under the given filters, or "none". Triggers are
        // skipped unless asked for.
        string First(int mask, QueryTriggers triggers = QueryTriggers.Ignore, RigidBody? ignore = null) =>
            Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask, triggers, ignore) ? h.Collider.GameObject.Name : "none";

        Assert.Equal("OnLayer8", First(Engine.Physics.AllLayers));
        // The mask holds every layer but 8. That drops the box at z = 2, the zone at 4 is a
        // trigger and is skipped, and the car at 6 answers.
        Assert.Equal("Car", First(~(1 << 8)));
        Assert.Equal("Zone", First(~(1 << 8), QueryTriggers.Collide));
        Assert.Equal("Wall", First(~(1 << 8), ignore: body));
        Assert.Equal("none", First(0));
        // The ray starts at the car's centre: a collider around the origin still counts as a hit,
        // at distance zero.
        Assert.Equal("Car", Engine.Physics.Raycast(new Vector3(0, 0, 6), Vector3.UnitZ, out var inside) ? inside.Collider.GameObject.Name : "none");
        Assert.Equal(0f, inside.Distance);
    }

    [Fact]
    public void Raycast_ChildColliderOfATurnedScaledBody_IsHitWhereItsTransformPutsIt()
    {
        var root = new GameObject("Root");
        // The 90 degree yaw turns local +Z into world +X, so with scale 2 the child lands at x =
        // 10 + 2 = 12.
        root.Transform.SetPositionAndRotation(new Vector3(10, 0, 0), Quat.Euler(0, 90, 0));
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var rb = root.AddComponent<RigidBody>();
        rb.UseGravity = false;
        root.AddComponent<SphereCollider>().Radius = 0.25f; // moves the centre of mass off the child
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1); // world: 2 m along the root's forward (+X)
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.5f); // world: 1 m cube
        box.Center = new Vector3(0, 0.25f, 0); // world: 0.5 m up
        Steps(1);

        // The cube spans x 11.5..12.5, y 0..1, z −0.5..0.5.
        Assert.True(Engine.Physics.Raycast(new Vector3(12, 5, 0), -Vector3.UnitY, out var top, ignoreBody: null));
        Assert.Same(box, top.Collider);
        // The box centre is 0.25 × 2 = 0.5 up and the half height is 0.5, so the top is at 1.
        Assert.Equal(1f, top.Point.Y, 2e-3f);
        Assert.True(Engine.Physics.Raycast(new Vector3(20, 0.5f, 0.2f), -Vector3.UnitX, out var side));
        Assert.Equal(12.5f, side.Point.X, 2e-3f);
        Assert.Same(rb, side.RigidBody);
        // z = 0.7 is 0.2 outside the cube's side at 0.5, so the ray passes beside it.
        Assert.False(Engine.Physics.Raycast(new Vector3(12, 5, 0.7f), -Vector3.UnitY, out _, 4.8f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(13.7f, -22.1f)]
    [InlineData(-40f, 35f)]
    [InlineData(5.5f, 5.5f)]
    public void Raycast_DownOntoAHeightfield_HitsItsSurface(float x, float z)
    {
        // Height varies differently along x and z, so swapping rows and columns would show up as a
        // wrong height.
        var terrain = Terrain(height: (px, pz) => 2f * MathF.Sin(px * 0.1f) + 0.05f * pz);
        Assert.True(Engine.Physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, out var hit));
        Assert.Same(terrain, hit.Collider);
        // Compares with the collider's own height, not the formula, because samples 3.75 m apart
        // only approximate the sine between them.
        Assert.Equal(terrain.GetWorldHeight(new Vector3(x, 0, z)), hit.Point.Y, 1e-3f);
        Assert.True(hit.Normal.Y > 0.5f);
        // Seen from below, the surface is not there.
        Assert.False(Engine.Physics.Raycast(new Vector3(x, -50, z), Vector3.UnitY, out _));
    }

    [Fact]
    public void MeshCollider_StaticTriangles_AreHitFromTheirFrontOnly_DynamicOnesCollideAsTheirHull()
    {
        var ramp = new GameObject("Ramp");
        var mesh = ramp.AddComponent<MeshCollider>();
        // A 4 × 4 quad at y = 1, clockwise seen from above.
        mesh.SetMesh(new[] { new Vector3(-2, 1, -2), new Vector3(-2, 1, 2), new Vector3(2, 1, 2), new Vector3(2, 1, -2) },
            new[] { 0, 1, 2, 0, 2, 3 });
        // Also straight down the shared diagonal edge.
        Assert.True(Engine.Physics.Raycast(new Vector3(0.5f, 5, 0.5f), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.Point.Y, 1e-3f);
        // This point has x greater than z, so it falls in the second triangle, off the diagonal.
        Assert.True(Engine.Physics.Raycast(new Vector3(1f, 5, -1.5f), -Vector3.UnitY, out _));
        Assert.False(Engine.Physics.Raycast(new Vector3(0.5f, -5, 0.5f), Vector3.UnitY, out _));

        // Added only after the upward ray above, which would otherwise hit the slab's underside at
        // y = -2.
        Ground();
        var rock = new GameObject("Rock");
        rock.Transform.Position = new Vector3(10, 2, 0);
        var hull = rock.AddComponent<MeshCollider>();
        var corners = new List<Vector3>();
        // The three low bits of i pick the corner: i = 5 (binary 101) gives (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) corners.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        // The indices name just one triangle, so resting like a unit cube shows that the hull is
        // built from all eight vertices.
        hull.SetMesh(corners.ToArray(), new[] { 0, 1, 2 });
        rock.AddComponent<RigidBody>();
        Seconds(2f);
        // A unit cube lying flat on the ground at y = 0 has its centre at 0.5.
        Assert.Equal(0.5f, rock.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void SphereCast_StopsWhereTheSphereFirstTouches()
    {
        var wall = StaticBox("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 2));
        Assert.True(Engine.Physics.SphereCast(new Vector3(1, 0.5f, 0), 0.5f, Vector3.UnitZ, out var hit));
        Assert.Same(wall.GetComponent<Collider>(), hit.Collider);
        // The wall's face is at z = 9 and the sphere's radius is 0.5, so its centre travels 8.5.
        // The reported point lies on the wall, not at the sphere's centre.
        Assert.Equal(8.5f, hit.Distance, 0.01f);
        Assert.Equal(9f, hit.Point.Z, 0.01f);
        Assert.True(hit.Normal.Z < -0.99f);
        // At x = 3 the sphere reaches in to 2.5, while the wall ends at 2.
        Assert.False(Engine.Physics.SphereCast(new Vector3(3f, 0.5f, 0), 0.5f, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Overlaps_ReportEachTouchedColliderOnce_AndFilterByMaskAndTrigger()
    {
        Terrain();
        StaticBox("A", new Vector3(1, 0.5f, 0), Vector3.One, layer: 1);
        StaticBox("B", new Vector3(5, 0.5f, 0), Vector3.One, layer: 2);
        TriggerBox("Zone", new Vector3(-1, 0.5f, 0), Vector3.One);
        var results = new Collider[8];

        // Reads only the first n slots, since later ones may hold results of an earlier query, and
        // sorts the names so the engine's order does not matter.
        string Names(int n) => string.Join(",", results.Take(n).Select(c => c.GameObject.Name).OrderBy(x => x));

        // The sphere covers many terrain triangles, yet the terrain must appear once. A starts at
        // x = 0.5, within reach; B starts at 4.5, out of reach.
        Assert.Equal("A,Terrain", Names(Engine.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 1f, results)));
        Assert.Equal("A,Terrain,Zone", Names(Engine.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 1f, results, triggers: QueryTriggers.Collide)));
        Assert.Equal("A", Names(Engine.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 1f, results, layerMask: 1 << 1)));
        // The size argument is half extents: the query's bottom is at 2 - 1.1 = 0.9, just under
        // B's top at 1. Read as full size it would end at 1.45 and miss.
        Assert.Equal("B", Names(Engine.Physics.OverlapBox(new Vector3(5, 2f, 0), new Vector3(0.2f, 1.1f, 0.2f), Quaternion.Identity, results)));
        Assert.Equal(0, Engine.Physics.OverlapBox(new Vector3(5, 2.5f, 0), new Vector3(0.2f, 0.5f, 0.2f), Quaternion.Identity, results));
        var one = new Collider[1];
        // Both A and the terrain match, but the count is capped at the buffer's length.
        Assert.Equal(1, Engine.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 1f, one));
    }
}

/// <summary>
/// Treats vectors as equal when the straight-line distance between them is within the tolerance, so
/// error on several axes adds up. A NaN component makes them unequal.
/// </summary>
public sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within tolerance count as equal and so must hash alike; a constant is the simple way
    /// to guarantee that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
