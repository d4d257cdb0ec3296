/*
 * Tests the rendering state that can be checked without drawing: mesh winding, choice of the main
 * camera, projection to the screen, materials and the lists and settings in World.Rendering. Tests
 * build cameras, renderers and lights as ordinary components and read the results back through the
 * public properties. Enabling and deactivating objects is what moves them in and out of these
 * results, so several tests change that state and ask again.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

public sealed class RenderingTests : EngineTestBase
{
    /// <summary>
    /// The theory passes names, not meshes, so that each case can be listed and reported by a
    /// readable name; Primitive turns the name back into a mesh.
    /// </summary>
    public static TheoryData<string> Primitives => new() { "Box", "Sphere", "Cylinder", "Capsule", "Plane", "Heightfield" };

    /// <summary>
    /// Any name not listed gives the height field, a small hill with its top, 2, in the middle.
    /// </summary>
    static Mesh Primitive(string name) => name switch
    {
        "Box" => Mesh.Box,
        "Sphere" => Mesh.Sphere,
        "Cylinder" => Mesh.Cylinder,
        "Capsule" => Mesh.Capsule,
        "Plane" => Mesh.Plane,
        _ => Mesh.CreateHeightfield(new float[,] { { 0, 1, 0 }, { 1, 2, 1 }, { 0, 1, 0 } }, 4, 4),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_WindEveryTriangleOutward_AgreeingWithTheirNormals(string name)
    {
        var mesh = Primitive(name);
        Assert.True(mesh.TriangleCount > 0);
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            var (a, b, c) = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
            // The cross product of two edges points to the side from which a, b, c run
            // counter-clockwise in right-handed axes: edges (1,0,0) and (0,1,0) give (0,0,1).
            // Swapping two indices flips it, which is what the sign test below detects.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            // The length is twice the triangle's area, so this skips triangles whose area is below
            // about 5e-7; their direction would be mostly rounding error.
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            // The sum needs no normalising, since only the sign of the dot product is used.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name} triangle {t / 3} winds inward");
        }
    }

    [Fact]
    public void MainCamera_IsTheEnabledOneWithTheHighestDepth()
    {
        var chase = new GameObject("Chase").AddComponent<Camera>();
        var drone = new GameObject("Drone").AddComponent<Camera>();
        drone.Depth = 1;
        Assert.Same(drone, Camera.Main);
        // Disabling the component and deactivating its object must each take the camera out of the
        // choice, even though its depth is still the highest.
        drone.Enabled = false;
        Assert.Same(chase, Camera.Main);
        drone.Enabled = true;
        drone.GameObject.SetActive(false);
        Assert.Same(chase, Camera.Main);
        Objects.Destroy(chase.GameObject);
        // The tick carries out the destruction; with chase gone and drone inactive, no camera is
        // left.
        Tick();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void WorldToScreenPoint_PutsTheViewCentreMidScreen_AndRightAndUpTowardsTheTopRight()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // Half of 1280 by 720, with Z as the distance in front of the camera. A point behind it
        // gets a negative Z, which callers can use to leave it out.
        Assert.Equal(new Vector3(640, 360, 10), centre);
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.X > 640 && upRight.Y > 360);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    [Fact]
    public void Material_SharedChangesReachEveryRenderer_AnInstanceIsItsOwn_AndABlockOverridesOne()
    {
        var shared = new Material("Paint", Color.Red);
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;
        // Changed after the assignment, so b shows blue only if it refers to the material rather
        // than to a copy of its values.
        shared.Color = Color.Blue;
        Assert.Equal(Color.Blue, b.EffectiveColor);
        // Reading Material gives this renderer a material of its own; changes to it no longer
        // reach b, which stays blue.
        var own = a.Material;
        own.Color = Color.Green;
        Assert.NotSame(shared, own);
        Assert.Equal((Color.Green, Color.Blue), (a.EffectiveColor, b.EffectiveColor));
        var block = new MaterialPropertyBlock();
        // The block replaces single values for one renderer: alpha becomes 0.5, and "_Intensity"
        // shows up as the emission.
        block.SetFloat("_Alpha", 0.5f);
        block.SetFloat("_Intensity", 2f);
        b.SetPropertyBlock(block);
        Assert.Equal(0.5f, b.EffectiveColor.A);
        Assert.Equal(2f, b.EffectiveEmission);
        shared.SetTextureOffset("_MainTex", new Vector2(0.25f, 0));
        Assert.Equal(new Vector2(0.25f, 0), shared.GetTextureOffset("_MainTex"));
        Assert.Equal(Material.PropertyId("_Color"), Material.PropertyId("_Color"));
    }

    [Fact]
    public void RenderListsFollowEnableState_AndSettingsStoreWhatTheyAreGiven()
    {
        var r = new GameObject("R").AddComponent<MeshRenderer>();
        var sun = new GameObject("Sun").AddComponent<Light>();
        Assert.Contains(r, World.Rendering.Renderers);
        // Deactivating the object is enough to take its renderer off the list, without a Tick.
        r.GameObject.SetActive(false);
        Assert.DoesNotContain(r, World.Rendering.Renderers);
        Assert.Same(sun, World.Rendering.MainLight);
        RenderSettings.FogColor = Color.Gray;
        RenderSettings.Fog = true;
        RenderSettings.AmbientGround = Color.Black;
        RenderSettings.CustomReflection = "cube";
        // CustomReflection holds an object, so the string is cast to give both tuples the same
        // type. The values are set through RenderSettings and read from World.Rendering, which
        // proves that both reach the same state.
        Assert.Equal((Color.Gray, true, Color.Black, (object)"cube"),
            (World.Rendering.FogColor, World.Rendering.Fog, World.Rendering.AmbientGround, World.Rendering.CustomReflection!));
    }
}
