using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of a scene with 1,000 updating components and 200 still, physics-free
/// objects. The allocated column is the bytes one frame allocates after warm-up.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmark
{
    EngineWorld world = null!;

    public sealed class Spinner : Component
    {
        float angle;
        protected override void OnUpdate()
        {
            angle += 90f * Time.DeltaTime;
            Transform.LocalRotation = Quat.Euler(0, angle, 0);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        world = EngineWorld.Create(new EngineOptions { Headless = true, InMemoryPrefs = true, DataDirectory = Path.GetTempPath() });
        for (int i = 0; i < 100; i++)
        {
            var holder = new GameObject($"Spinners {i}");
            for (int k = 0; k < 10; k++)
            {
                var child = new GameObject($"Spinner {k}");
                child.Transform.SetParent(holder.Transform);
                child.AddComponent<Spinner>();
            }
        }
        var material = new Material("Prop", Color.Gray);
        for (int i = 0; i < 200; i++)
        {
            var prop = new GameObject($"Prop {i}");
            prop.Transform.Position = new Vector3(i % 20, 0, i / 20);
            var r = prop.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.SharedMaterial = material;
        }
        // Past the start point and the first fixed steps, so the frame measured is a steady one.
        world.Step(120);
    }

    [Benchmark]
    public void Frame() => world.Step();

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
