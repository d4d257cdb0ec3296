using System.Globalization;
using System.Numerics;
using System.Text;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Driving;

/// <summary>
/// The roster's driving figures, measured headless as a tuner would on a test track: top speed,
/// time to 50 km/h, stopping distance from top speed (pedal released), turning circle at walking
/// pace and the steepest ramp climbed from a standing start at the first and the last power level.
/// The table is printed; re-run it after a change to the wheel model or the tables with
/// <c>dotnet test tests/Game.Tests --filter DrivingTable --logger "console;verbosity=detailed"</c>.
/// </summary>
public sealed class DrivingTableTests(ITestOutputHelper output) : DrivingTestBase
{
    const float FiftyKmh = 50f / 3.6f;
    const float Frame = 1f / 60f;

    sealed record Figures(string Id, float TopSpeedKmh, float TimeTo50, float StoppingDistance, float TurningCircle, int SteepestFirst, int SteepestLast);

    [Fact]
    public void DrivingTable_EveryRosterVehicle_IsMeasuredAndPlausible()
    {
        var rows = RosterIds().Select(r => Measure((string)r[0])).ToList();

        var text = new StringBuilder();
        text.AppendLine("| vehicle | top speed (km/h) | 0-50 km/h (s) | stop from top (m) | turning circle (m) | steepest climbed, power 1 / 5 (deg) |");
        text.AppendLine("| --- | ---: | ---: | ---: | ---: | ---: |");
        foreach (var f in rows)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {f.Id} | {f.TopSpeedKmh:F0} | {(float.IsNaN(f.TimeTo50) ? "-" : f.TimeTo50.ToString("F1", CultureInfo.InvariantCulture))} | {f.StoppingDistance:F1} | {f.TurningCircle:F1} | {f.SteepestFirst} / {f.SteepestLast} |"));
        output.WriteLine(text.ToString());

        // Wide bounds: a vehicle outside them would not be drivable in the game's levels.
        Assert.All(rows, f =>
        {
            Assert.InRange(f.TopSpeedKmh, 40f, 130f);
            Assert.InRange(f.StoppingDistance, 3f, 60f);
            Assert.InRange(f.TurningCircle, 6f, 40f);
            Assert.InRange(f.SteepestFirst, 8, 45);
            Assert.True(f.SteepestLast >= f.SteepestFirst, $"{f.Id}: more power climbs less");
        });
        // The roster's point: its vehicles drive differently.
        Assert.True(rows.Select(f => MathF.Round(f.TopSpeedKmh / 5f)).Distinct().Count() >= 4, "top speeds hardly differ");
    }

    Figures Measure(string id)
    {
        var (top, timeTo50, stop) = StraightLine(id);
        float circle = TurningCircle(id);
        int first = Steepest(id, 1);
        int last = Steepest(id, 5);
        return new Figures(id, top * 3.6f, timeTo50, stop, circle, first, last);
    }

    /// <summary>Full throttle until the speed stops rising for two seconds, then the pedal released.</summary>
    (float Top, float TimeTo50, float Stop) StraightLine(string id)
    {
        FreshWorld();
        FlatGround();
        Controls();
        var car = Spawn(id, new Vector3(0, 0.3f, -1400f));
        Drive(1f);
        car.Controller.StartDriving();
        float t = 0f, timeTo50 = float.NaN, best = 0f, bestAt = 0f;
        while (t < 90f && t - bestAt < 2f)
        {
            Tick();
            t += Frame;
            float v = car.ForwardSpeed;
            if (float.IsNaN(timeTo50) && v >= FiftyKmh) timeTo50 = t;
            if (v > best + 0.01f)
            {
                best = v;
                bestAt = t;
            }
        }
        var from = car.Position;
        car.Controller.StopDriving();
        for (int i = 0; i < 20 * 60 && car.Body.Speed > 0.05f; i++) Tick();
        var travelled = car.Position - from;
        return (best, timeTo50, new Vector2(travelled.X, travelled.Z).Length());
    }

    /// <summary>Full lock at about 15 km/h; the widest span of one full turn once it has settled.</summary>
    float TurningCircle(string id)
    {
        FreshWorld();
        FlatGround();
        var controls = Controls();
        var car = Spawn(id, new Vector3(0, 0.3f, 0));
        controls.script = () => (1f, car.ForwardSpeed < 4f ? 1f : 0f);
        Drive(1f);
        car.Controller.StartDriving();
        Drive(8f);
        var points = new List<Vector2>();
        float turned = 0f, lastYaw = car.Root.Transform.EulerAngles.Y;
        for (int i = 0; i < 60 * 60 && turned < 360f; i++)
        {
            Tick();
            float yaw = car.Root.Transform.EulerAngles.Y;
            turned += MathF.Abs(Engine.Mathf.DeltaAngle(lastYaw, yaw));
            lastYaw = yaw;
            points.Add(new Vector2(car.Position.X, car.Position.Z));
        }
        float widest = 0f;
        for (int a = 0; a < points.Count; a++)
            for (int b = a + 1; b < points.Count; b++)
                widest = MathF.Max(widest, Vector2.Distance(points[a], points[b]));
        return widest;
    }

    /// <summary>The steepest whole-degree ramp climbed from a standing start, by bisection.</summary>
    int Steepest(string id, int level)
    {
        int lo = 4, hi = 46;
        if (!Climbs(id, level, lo)) return 0;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Climbs(id, level, mid)) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    bool Climbs(string id, int level, float degrees) => ClimbRamp(id, level, degrees).ReachedTop;
}
