/*
 * Checks what DrawList.Build lists for one camera: which renderers it keeps, in what order, with
 * which point lights and fog, and that repeated builds allocate no memory. Objects made with new
 * GameObject reach World.Rendering without being handed over, so a test creates its camera and
 * boxes first, then calls Build and reads the entries by index or name. Box positions are worked
 * out against the camera that MakeCamera sets up, so changing its values can shift the expected
 * results.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>What the window draws for a camera: only what it sees, in an order that lets the depth test work.</summary>
public sealed class DrawListTests : EngineTestBase
{
    const float Aspect = 16f / 9f;

    Camera MakeCamera(float yaw = 0f)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Near = 0.3f;
        camera.Far = 100f;
        camera.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        return camera;
    }

    /// <summary>
    /// A colour with alpha below 1 makes the box see-through; the name is also the key by which
    /// tests find the box in the list.
    /// </summary>
    static MeshRenderer Box(string name, Vector3 position, Vector3? scale = null, float yaw = 0f, Color? color = null)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = new Material(name, color ?? Color.Gray);
        r.Transform.LocalPosition = position;
        r.Transform.LocalScale = scale ?? Vector3.One;
        r.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        return r;
    }

    /// <summary>
    /// A fresh list per call lets a test keep one result while it builds another.
    /// </summary>
    DrawList Build(Camera camera)
    {
        var list = new DrawList();
        list.Build(World.Rendering, camera, Aspect);
        return list;
    }

    static List<string> Names(DrawList list)
    {
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add(list[i].Renderer.GameObject.Name);
        return names;
    }

    // At 10 m ahead the 60° view (16:9) reaches 5.77 m up and 10.26 m to the side.
    public static TheoryData<string, float, Vector3, Vector3, float, bool> Views => new()
    {
        { "ahead", 0f, new(0, 0, 10), Vector3.One, 0f, true },
        { "behind", 0f, new(0, 0, -10), Vector3.One, 0f, false },
        { "past the far plane", 0f, new(0, 0, 150), Vector3.One, 0f, false },
        { "right of the view", 0f, new(12, 0, 10), Vector3.One, 0f, false },
        { "straddling the right edge", 0f, new(10.5f, 0, 10), Vector3.One, 0f, true },
        { "above the view", 0f, new(0, 7, 10), Vector3.One, 0f, false },
        { "straddling the top edge", 0f, new(0, 6, 10), Vector3.One, 0f, true },
        { "centred behind, reaching ahead", 0f, new(0, 0, -10), new(40, 40, 40), 0f, true },
        { "long along the view axis, from behind", 0f, new(0, 0, -14), new(0.2f, 0.2f, 30), 0f, true },
        { "the same turned across, behind", 0f, new(0, 0, -14), new(0.2f, 0.2f, 30), 90f, false },
        { "behind a camera turned round", 180f, new(0, 0, -10), Vector3.One, 0f, true },
        { "ahead of a camera turned round", 180f, new(0, 0, 10), Vector3.One, 0f, false },
    };

    /// <summary>
    /// Boxes are 1 m cubes before scaling. At x = 10.5 the left side is at 10, inside the 10.26 m
    /// edge; at 12 it is at 11.5, outside. The 30 m bar centred at z = −14 reaches z = 1, past the
    /// near plane at 0.3, but turned by 90° it lies wholly behind. Testing centres alone would get
    /// such rows wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void Build_KeepsExactlyTheRenderersWhoseBoundsMeetTheView(string what, float cameraYaw, Vector3 position, Vector3 scale, float yaw, bool seen)
    {
        var camera = MakeCamera(cameraYaw);
        Box(what, position, scale, yaw);
        Assert.Equal(seen ? 1 : 0, Build(camera).Count);
    }

    /// <summary>
    /// See-through boxes must blend over what lies behind them, so they follow the opaque ones and
    /// run from far to near.
    /// </summary>
    [Fact]
    public void Build_DrawsOpaqueNearestFirst_ThenSeeThroughFarthestFirst_AndSkipsWhatShowsNothing()
    {
        var camera = MakeCamera();
        Box("far", new(0, 0, 30));
        Box("glass far", new(1, 0, 25), color: new Color(1, 1, 1, 0.5f));
        Box("near", new(0, 0, 10));
        Box("glass near", new(-1, 0, 15), color: new Color(1, 1, 1, 0.5f));
        Box("middle", new(0, 0, 20));
        Box("invisible", new(0, 0, 5), color: new Color(1, 1, 1, 0f));
        // The material is opaque, so only the block's _Alpha of 0 can take this box out.
        var faded = Box("faded by a block", new(0, 0, 6));
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Alpha", 0f);
        faded.SetPropertyBlock(block);
        Box("no mesh", new(0, 0, 7)).Mesh = null;

        var list = Build(camera);

        Assert.Equal(["near", "middle", "far", "glass far", "glass near"], Names(list));
        Assert.False(list[0].Transparent);
        Assert.True(list[3].Transparent);
    }

    [Fact]
    public void Build_GivesEachRendererThePointLightsThatReachIt_FromTheFirstFourPointLights()
    {
        var camera = MakeCamera();
        var lights = new List<Light>();
        for (int i = 0; i < 5; i++)
        {
            var light = new GameObject("Lamp " + i).AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 4f;
            // The lamps stand at x = −40, −20, 0, 20 and 40, each reaching 4 m; the fifth is one
            // too many.
            light.Transform.LocalPosition = new Vector3(i * 20f - 40f, 0, 20);
            lights.Add(light);
        }
        new GameObject("Sun").AddComponent<Light>(); // directional: never in the masks
        // Bit i of a mask stands for PointLights[i]. This box's near side is 3.5 m from lamp 2,
        // and the next box's sides are 9.5 m from their nearest lamps. The ground runs from x =
        // −50 to 50 and so touches the fifth lamp too, yet its mask has four bits.
        Box("by lamp 2", new(0, 0, 24));
        Box("between lamps", new(10, 0, 20));
        Box("wide ground", new(0, -1, 20), new(100, 0.1f, 10));

        var list = Build(camera);
        var masks = Enumerable.Range(0, list.Count).ToDictionary(i => list[i].Renderer.GameObject.Name, i => list[i].PointLightMask);

        Assert.Equal(4, list.PointLightCount);
        Assert.Same(lights[2], list.PointLights[2]);
        Assert.Equal(1 << 2, masks["by lamp 2"]);
        Assert.Equal(0, masks["between lamps"]);
        Assert.Equal(0b1111, masks["wide ground"]);
    }

    [Fact]
    public void Build_LeavesFogOut_WhereItCannotChangeAColourStep()
    {
        var camera = MakeCamera();
        Box("close", new(0, 0, 3));
        Box("distant", new(0, 0, 40));
        // At 3 m the factor is exp(−0.018²), about 0.9997, above the 0.998 limit; at 40 m it is
        // exp(−0.24²), about 0.944, so fog shows.
        World.Rendering.FogDensity = 0.006f; // exp(-(0.006 * d)^2) passes 1 - 0.5/255 at about 7.4 m

        World.Rendering.Fog = false;
        var off = Build(camera);
        World.Rendering.Fog = true;
        var on = Build(camera);

        Assert.False(off[0].Fogged || off[1].Fogged);
        Assert.Equal(("close", false), (on[0].Renderer.GameObject.Name, on[0].Fogged));
        Assert.Equal(("distant", true), (on[1].Renderer.GameObject.Name, on[1].Fogged));
    }

    [Fact]
    public void Build_OfAFullView_AllocatesNothingOnceItsArraysHaveGrown()
    {
        var camera = MakeCamera();
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Transform.LocalPosition = new Vector3(0, 2, 20);
        for (int i = 0; i < 150; i++)
            Box("Box " + i, new Vector3(i % 15 - 7, i / 15 - 5, 10 + i % 7), color: i % 5 == 0 ? new Color(1, 1, 1, 0.5f) : Color.Gray);
        World.Rendering.Fog = true;
        var list = new DrawList();
        list.Build(World.Rendering, camera, Aspect);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) list.Build(World.Rendering, camera, Aspect);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The boxes span x −7 to 7 and y −5 to 4 from 10 m out, inside the view, so a full count
        // shows that the measured builds did the whole work.
        Assert.Equal(150, list.Count);
        Assert.Equal(0, allocated);
    }
}
