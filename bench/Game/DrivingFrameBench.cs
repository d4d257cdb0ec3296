using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Game;

/// <summary>
/// One headless frame of level 1 with its vehicle driving: the game booted with the shipped
/// content and SDK, the pedal held with the up arrow through the on-screen controls, the chase
/// camera following. Each iteration starts the run again from the spawn point, so every measured
/// frame is one of a vehicle accelerating down the lot. The allocated column is what one frame
/// allocates after warm-up.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(FramesPerRun)]
public class DrivingFrameBench
{
    /// <summary>About two and a half seconds of driving: start to near the finish zone.</summary>
    const int FramesPerRun = 150;

    EngineWorld world = null!;
    string dataDirectory = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        dataDirectory = Directory.CreateTempSubdirectory("bench-drive-").FullName;
        world = GameWorlds.Create(dataDirectory);
        GameWorlds.Boot(world);
        GameWorlds.RunUntil(world, () => CarController.instance.IsAlive() && LevelLoader.instance!.basicCameraFollower.IsAlive());
        // The steering mode is set up 1.5 s after the main scene starts; then the pedal goes down.
        for (int i = 0; i < 120; i++) world.Step();
        world.Input.SetKey(Key.Up, true);
        GameWorlds.RunUntil(world, () => CarController.instance!.isDriving);
        // A first run warms every path of the drive up.
        for (int i = 0; i < FramesPerRun; i++) world.Step();
    }

    [IterationSetup]
    public void BackToTheStart()
    {
        VehicleLoader.instance!.ResetVehPos();
        world.Step();
    }

    [Benchmark]
    public void Frame() => world.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        GameWorlds.TearDown(world);
        Directory.Delete(dataDirectory, recursive: true);
    }
}
