using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Physics;

/// <summary>
/// One fixed step of a level-sized world, as the frame runs it (fixed-step callbacks, the physics
/// step, then trigger and contact delivery): the test vehicle circling on a 256 m terrain, 200
/// static boxes, 20 crates and a few triggers. <see cref="Substeps"/> is the vehicle's own request;
/// <see cref="Terrain"/> swaps the heightfield for one flat box, so the difference between the rows
/// is what the heightfield costs a step. Allocation is measured after warm-up.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBench : PhysicsBench
{
    public enum Ground { FlatBox, Heightfield65, Heightfield129 }

    TestVehicle vehicle = null!;

    [Params(1, 4, 15)]
    public int Substeps { get; set; }

    [Params(Ground.FlatBox, Ground.Heightfield65, Ground.Heightfield129)]
    public Ground Terrain { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        CreateWorld();
        BuildLevel();
        // Settle and get the vehicle going before measuring.
        for (int i = 0; i < 300; i++) FixedStep();
    }

    /// <summary>The terrain (or a flat box in its place) and 200 static boxes around the middle.</summary>
    internal static void BuildStatics(Ground terrainKind)
    {
        const float size = 256f;
        Func<Vector3, float> groundHeight;
        if (terrainKind == Ground.FlatBox)
        {
            var flat = new GameObject("Terrain");
            flat.Transform.Position = new Vector3(0, -1, 0);
            flat.AddComponent<BoxCollider>().Size = new Vector3(size, 2, size);
            groundHeight = _ => 0f;
        }
        else
        {
            int samples = terrainKind == Ground.Heightfield65 ? 65 : 129;
            var terrainGo = new GameObject("Terrain");
            terrainGo.Transform.Position = new Vector3(-size / 2, 0, -size / 2);
            var terrain = terrainGo.AddComponent<HeightfieldCollider>();
            var heights = new float[samples, samples];
            for (int r = 0; r < samples; r++)
                for (int c = 0; c < samples; c++)
                    heights[r, c] = Hills(c * size / (samples - 1) - size / 2, r * size / (samples - 1) - size / 2);
            terrain.Size = new Vector3(size, 1f, size);
            terrain.SetHeights(heights);
            groundHeight = terrain.GetWorldHeight;
        }

        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            float angle = (float)(rng.NextDouble() * MathF.Tau);
            float dist = 35f + (float)rng.NextDouble() * 85f;
            var p = new Vector3(MathF.Cos(angle) * dist, 0, MathF.Sin(angle) * dist);
            p.Y = groundHeight(p) + 1f;
            var go = new GameObject("Rock" + i);
            go.Transform.SetPositionAndRotation(p, Quat.Euler(0, i * 37f, 0));
            go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 1f + i % 4);
        }
    }

    static float Hills(float x, float z) =>
        // Flat in the middle where the vehicle circles, rolling hills beyond.
        MathF.Sqrt(x * x + z * z) < 30f ? 0f : 2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f);

    void BuildLevel()
    {
        BuildStatics(Terrain);

        for (int i = 0; i < 20; i++)
        {
            float angle = i * MathF.Tau / 20f;
            var go = new GameObject("Crate" + i);
            go.Transform.Position = new Vector3(MathF.Cos(angle) * 20f, 0.5f, MathF.Sin(angle) * 20f);
            go.AddComponent<BoxCollider>().Size = Vector3.One;
            go.AddComponent<RigidBody>().Mass = 30f;
        }

        for (int i = 0; i < 4; i++)
        {
            var zone = new GameObject("Zone" + i);
            zone.Transform.Position = new Vector3(i % 2 == 0 ? -8 : 8, 1, i < 2 ? -8 : 8);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(6, 2, 6);
            box.IsTrigger = true;
        }

        vehicle = TestVehicle.Build(new Vector3(0, 0.2f, 0), Quaternion.Identity, new TestVehicleSpec { Substeps = Substeps });
        vehicle.Driver.Throttle = 0.5f;
        vehicle.Driver.SteerAngle = 20f;
    }

    void FixedStep()
    {
        world.Lifecycle.RunStartPoint();
        world.Lifecycle.RunFixedStep();
        world.Physics.Step(TimeState.FixedStep);
        world.Physics.DispatchCallbacks();
    }

    [Benchmark]
    public void OneFixedStep() => FixedStep();
}

/// <summary>
/// One physics step of a world of static colliders only (a 256 m terrain and 200 boxes) with one
/// ball falling far away: what the static level costs a step by itself, which should be nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StaticWorldStepBench : PhysicsBench
{

    [Params(PhysicsStepBench.Ground.FlatBox, PhysicsStepBench.Ground.Heightfield65, PhysicsStepBench.Ground.Heightfield129)]
    public PhysicsStepBench.Ground Terrain { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        CreateWorld();
        PhysicsStepBench.BuildStatics(Terrain);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 1000, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>().UseGravity = false;
        for (int i = 0; i < 60; i++) world.Physics.Step(TimeState.FixedStep);
    }

    [Benchmark]
    public void OneStep() => world.Physics.Step(TimeState.FixedStep);
}

/// <summary>A headless world of its own for each physics benchmark, deleted with its data folder afterwards.</summary>
public abstract class PhysicsBench
{
    protected EngineWorld world = null!;
    string dataDir = null!;

    protected void CreateWorld()
    {
        EngineConsole.WriteToStandardStreams = false;
        dataDir = Directory.CreateTempSubdirectory("physics-bench-").FullName;
        world = EngineWorld.Create(new EngineOptions { Headless = true, InMemoryPrefs = true, DataDirectory = dataDir });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
