using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Physics;

/// <summary>
/// One fixed step of a level-sized world, as the frame runs it (fixed-step callbacks, the physics
/// step, then trigger and contact delivery): the test vehicle circling on a 256 m heightfield,
/// 200 static colliders, 20 dynamic bodies and a few triggers. Allocation is measured after warm-up.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBench
{
    EngineWorld world = null!;

    /// <summary>The vehicle's sub-step request; the world sub-steps every body by it.</summary>
    [Params(15, 1)]
    public int Substeps { get; set; }

    string dataDir = null!;
    TestVehicle vehicle = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Directory.CreateTempSubdirectory("physics-bench-").FullName;
        world = EngineWorld.Create(new EngineOptions { Headless = true, InMemoryPrefs = true, DataDirectory = dataDir });
        BuildLevel();
        // Settle and get the vehicle going before measuring.
        for (int i = 0; i < 300; i++) FixedStep();
    }

    void BuildLevel()
    {
        const float size = 256f;
        const int samples = 65;
        var terrainGo = new GameObject("Terrain");
        terrainGo.Transform.Position = new Vector3(-size / 2, 0, -size / 2);
        var terrain = terrainGo.AddComponent<HeightfieldCollider>();
        var heights = new float[samples, samples];
        for (int r = 0; r < samples; r++)
            for (int c = 0; c < samples; c++)
            {
                float x = c * size / (samples - 1) - size / 2, z = r * size / (samples - 1) - size / 2;
                // Flat in the middle where the vehicle circles, rolling hills beyond.
                float hills = 2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f);
                heights[r, c] = MathF.Sqrt(x * x + z * z) < 30f ? 0f : hills;
            }
        terrain.Size = new Vector3(size, 1f, size);
        terrain.SetHeights(heights);

        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            float angle = (float)(rng.NextDouble() * MathF.Tau);
            float dist = 35f + (float)rng.NextDouble() * 85f;
            var p = new Vector3(MathF.Cos(angle) * dist, 0, MathF.Sin(angle) * dist);
            p.Y = terrain.GetWorldHeight(p) + 1f;
            var go = new GameObject("Rock" + i);
            go.Transform.SetPositionAndRotation(p, Quat.Euler(0, i * 37f, 0));
            if (i % 3 == 0) go.AddComponent<SphereCollider>().Radius = 1.2f;
            else go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 1f + i % 4);
        }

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

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
