using Engine.Backends;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>Drives the course in a real window (under xvfb-run) and keeps a screenshot to look at.</summary>
public sealed class VehicleWindowDemoTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vehicle-demo-").FullName;

    [WindowFact]
    public void Window_DrivesTheTestVehicleOverTheCourse_AndSavesAScreenshot()
    {
        string shot = Path.Combine(dir, "vehicle-demo.png");
        var options = new EngineOptions { DataDirectory = dir, ScreenWidth = 960, ScreenHeight = 540 };
        int code = Engine.Backends.Host.Run(options, DrivingCourse.Register, new RunOptions { Frames = FramesUntilMidAir, ScreenshotPath = shot });

        Assert.Equal(0, code);
        // Kept beside the test binaries so a person can look at the last run's frame.
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "vehicle-demo.png"), overwrite: true);
        var (width, height, pixel) = Png.Decode(File.ReadAllBytes(shot));
        Assert.Equal((960, 540), (width, height));
        var v = DrivingCourse.LastVehicle!;
        Assert.True(DrivingCourse.LastHighest > 1.5f, "the vehicle should have gone up the ramp");
        Assert.True(DrivingCourse.LastAirborneFrames > 5, "and be flying when the shot is taken");
        Assert.True(v.Root.Transform.Position.Z > 10f);
        // Sky at the top, something else (terrain, car) in the lower middle.
        Assert.NotEqual(pixel(480, 5), pixel(480, 400));
    }

    /// <summary>At 60 frames a second the car leaves the ramp after about six seconds.</summary>
    const int FramesUntilMidAir = 430;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
