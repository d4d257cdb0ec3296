using System.Numerics;
using Testing;
using Xunit;

namespace Game.Tests.Driving;

/// <summary>
/// Every vehicle of the roster driven headless by scripted input, as a player would: round a bend
/// to the finish of a flat course, up the steepest ramp its power level allows and not up one beyond
/// it, and the same input giving the same run twice.
/// </summary>
public sealed class RosterDrivingTests : DrivingTestBase
{
    [Theory]
    [MemberData(nameof(RosterIds))]
    public void FlatCourse_SteeredToTheFinish_ReachesIt(string id)
    {
        FlatGround();
        var controls = Controls();
        var finish = Finish(new Vector3(18, 1, 70), new Vector3(8, 4, 8));
        var car = Spawn(id, new Vector3(0, 0.3f, 0));
        controls.script = () => (SteerToward(car, finish.Transform.Position), 1f);
        Drive(1f);
        car.Controller.StartDriving();

        Drive(25f, () => { if (finish.Reached) car.Controller.StopDriving(); });

        Assert.True(finish.Reached, $"{id} stopped at {car.Position} without reaching the finish");
        Assert.True(car.Roll < 20f, $"{id} rolled {car.Roll} degrees");
        Drive(3f);
        Assert.True(car.Body.Speed < 0.2f, $"{id} still moves at {car.Body.Speed} m/s after releasing the pedal");
    }

    /// <summary>For each vehicle, its first and its last power level.</summary>
    public static IEnumerable<object[]> PowerLevels() => RosterIds().SelectMany(r => new[] { new object[] { r[0], 1 }, new object[] { r[0], 5 } });

    [Theory]
    [MemberData(nameof(PowerLevels))]
    public void Ramp_WithinThePowerLevelsLimit_IsClimbed_AndBeyondItTheEngineIsCut(string id, int level)
    {
        var table = Definition(id).vehicleTemplate is not null ? SlopeTable(id) : [];
        if (level > table.Length) level = table.Length;
        float limit = table[level - 1];

        var climb = ClimbRamp(id, level, limit - 3f);
        Assert.True(climb.ReachedTop, $"{id} at power {level} did not climb {limit - 3f} degrees: stopped at {climb.End}, engine cut: {climb.Cut}");
        Assert.False(climb.Cut, $"{id} at power {level}: the engine was cut on {limit - 3f} degrees");

        var tooSteep = ClimbRamp(id, level, limit + 4f);
        Assert.True(tooSteep.Cut, $"{id} at power {level}: the engine was not cut on {limit + 4f} degrees");
        Assert.False(tooSteep.ReachedTop, $"{id} at power {level} climbed {limit + 4f} degrees with its engine cut");
    }

    float[] SlopeTable(string id)
    {
        FreshWorld();
        var car = Spawn(id, Vector3.Zero);
        return car.Controller.maxAngleArray;
    }

    [Fact]
    public void SameInput_TwiceInFreshWorlds_GivesTheSamePoseHashes()
    {
        var first = HashedRun();
        FreshWorld();
        var second = HashedRun();

        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"sample {i}: {first[i]:X16} then {second[i]:X16}");
    }

    /// <summary>Eight seconds of a weaving drive with a release and a press; the world's hash every half second.</summary>
    List<ulong> HashedRun()
    {
        FlatGround();
        var controls = Controls();
        var car = Spawn("rally", new Vector3(0, 0.3f, 0));
        int frame = 0;
        controls.script = () => (MathF.Sin(frame / 40f), 1f);
        Drive(0.5f);
        car.Controller.StartDriving();
        var hashes = new List<ulong>();
        Drive(8f, () =>
        {
            frame++;
            if (frame == 240) car.Controller.StopDriving();
            if (frame == 300) car.Controller.StartDriving();
            if (frame % 30 == 0) hashes.Add(StateHash.Of(World, h => { h.Add(car.Body.Velocity); h.Add(car.Body.AngularVelocity); }));
        });
        Assert.True(car.Position.Length() > 20f, "the run should go somewhere");
        return hashes;
    }
}
