using System.Numerics;

namespace GameContent;

// The vehicles as a designer would set them in the editor: one row per vehicle in each table,
// keyed by the vehicle's identifier. Lengths are metres, masses kilograms, torques N·m per wheel,
// angles degrees, colours hex. Purchase numbers are positions in the car and truck lists, so new
// vehicles are appended, never inserted.

/// <summary>How the body is put together out of primitives.</summary>
internal enum BodyStyle { Jeep, Buggy, Pickup, Hatch, Hauler, Tipper, Snowcat }

/// <summary>Name, kind and price of a vehicle.</summary>
internal sealed record VehicleRow(
    string Id, string DisplayName, vehicleType Kind, bool IsDefault, bool ByVideo, int Price,
    BodyStyle Style, string BodyColor, string TrimColor, string RimColor, bool HasDroneCamera = true, bool HasStats = true);

/// <summary>
/// Proportions: the body box (width, height, length) and how high its floor sits above the ground
/// at rest; the cabin box and how far forward its centre sits from the body's centre.
/// </summary>
internal sealed record ShapeRow(string Id, Vector3 Body, float FloorHeight, Vector3 Cabin, float CabinZ);

/// <summary>
/// Wheels and suspension: axle positions from the body centre, track, tyre radius and width, wheel
/// mass, travel, spring, damper and the relaxed point of the travel (0 hanging, 1 compressed), and
/// how grippy the tyres are along and across.
/// </summary>
internal sealed record WheelRow(
    string Id, float FrontAxleZ, float RearAxleZ, float Track, float Radius, float Width, float WheelMass,
    float Travel, float Spring, float Damper, float TargetPosition, float ForwardGrip, float SidewaysGrip);

/// <summary>
/// The drive: mass, centre of mass, drag in normal mode and the part of it fast mode removes,
/// angular drag, brake torque, anti-roll stiffness (N per metre of travel difference), steer angles
/// at standstill and at speed, motor torque and slope limit per power level.
/// </summary>
internal sealed record DriveRow(
    string Id, float Mass, Vector3 CenterOfMass, float MaxDrag, float DragOffset, float AngularDrag,
    float MaxBrakeTorque, float AntiRoll, float MaxSteer, float MinSteer, float[] Torque, float[] SlopeLimit);

/// <summary>
/// A curve as (time, value) keys: the torque factor over abs(speed × 0.02) (1 is 50 m/s), and the
/// drag factor over normalised speed.
/// </summary>
internal sealed record CurveRow(string Id, (float T, float V)[] TorqueSpeed, (float T, float V)[] Drag);

internal static class VehicleTable
{
    public static readonly VehicleRow[] Vehicles =
    {
        //  id          name              kind               default video  price  style             body       trim       rims
        new("jeep",    "Ridge Jeep",     vehicleType.car,   true,  false,    0, BodyStyle.Jeep,   "#D9782D", "#2E3B45", "#C9CED2"),
        new("buggy",   "Dune Buggy",     vehicleType.car,   false, true,   900, BodyStyle.Buggy,  "#F2C230", "#2B2B2B", "#E04B2F"),
        new("pickup",  "Trail Pickup",   vehicleType.car,   false, true,  1400, BodyStyle.Pickup, "#B8322A", "#E8E4DA", "#3A3A3A"),
        new("rally",   "Mud Rally",      vehicleType.car,   false, false, 1800, BodyStyle.Hatch,  "#2F6DB5", "#F4F4F0", "#F2C230"),
        new("hauler",  "Log Hauler",     vehicleType.truck, true,  false,    0, BodyStyle.Hauler, "#3E7A3A", "#6B4A2E", "#BFC3C7"),
        new("tipper",  "Quarry Tipper",  vehicleType.truck, false, true,  2600, BodyStyle.Tipper, "#E39B1E", "#5C6166", "#2E2E2E"),
        // The bonus level's own vehicle: no drone camera and no upgradable stats.
        new("snowcat", "Snow Runner",    vehicleType.car,   false, false,    0, BodyStyle.Snowcat, "#E9F1F7", "#C0392B", "#2B2B2B", HasDroneCamera: false, HasStats: false),
    };

    public static readonly ShapeRow[] Shapes =
    {
        //        body (w, h, l)          floor  cabin (w, h, l)           cabin z
        new("jeep",    new(1.70f, 0.55f, 3.70f), 0.45f, new(1.50f, 0.60f, 1.80f), -0.35f),
        new("buggy",   new(1.60f, 0.35f, 3.20f), 0.40f, new(1.30f, 0.70f, 1.50f), -0.20f),
        new("pickup",  new(1.85f, 0.60f, 4.90f), 0.50f, new(1.65f, 0.65f, 1.70f),  0.55f),
        new("rally",   new(1.65f, 0.50f, 3.80f), 0.32f, new(1.45f, 0.55f, 2.10f), -0.30f),
        new("hauler",  new(2.30f, 0.75f, 6.60f), 0.75f, new(2.10f, 1.10f, 1.70f),  2.10f),
        new("tipper",  new(2.40f, 0.80f, 6.20f), 0.80f, new(2.20f, 1.15f, 1.60f),  2.05f),
        new("snowcat", new(1.90f, 0.60f, 3.60f), 0.45f, new(1.60f, 0.75f, 1.70f), -0.15f),
    };

    public static readonly WheelRow[] Wheels =
    {
        //        front z  rear z  track radius width  mass  travel spring  damper target  grip along, across
        new("jeep",     1.25f, -1.20f, 1.62f, 0.42f, 0.32f, 22f, 0.30f, 32000f, 3800f, 0.30f, 1.10f, 1.05f),
        new("buggy",    1.15f, -1.10f, 1.78f, 0.44f, 0.36f, 15f, 0.38f, 19000f, 2200f, 0.25f, 1.05f, 1.00f),
        new("pickup",   1.70f, -1.55f, 1.72f, 0.45f, 0.33f, 25f, 0.28f, 38000f, 4400f, 0.30f, 1.05f, 1.00f),
        new("rally",    1.25f, -1.25f, 1.52f, 0.36f, 0.26f, 18f, 0.24f, 36000f, 4200f, 0.35f, 1.15f, 1.10f),
        new("hauler",   2.45f, -2.20f, 2.00f, 0.60f, 0.45f, 60f, 0.32f, 90000f, 11000f, 0.30f, 1.00f, 0.95f),
        new("tipper",   2.30f, -2.10f, 2.10f, 0.66f, 0.50f, 70f, 0.30f, 110000f, 13500f, 0.30f, 1.00f, 0.95f),
        new("snowcat",  1.20f, -1.20f, 1.70f, 0.46f, 0.40f, 24f, 0.32f, 30000f, 3600f, 0.30f, 0.90f, 0.85f),
    };

    public static readonly DriveRow[] Drives =
    {
        //        mass   centre of mass          drag  fast-off ang.  brake   anti-roll steer max, min   torque per power level                   slope limit per power level
        new("jeep",    1150f, new(0f, 0.45f,  0.05f), 0.50f, 0.43f, 0.60f, 1100f, 22000f, 35f, 20f, [540f, 600f, 660f, 720f, 780f],          [22f, 25f, 28f, 31f, 34f]),
        new("buggy",    780f, new(0f, 0.40f, -0.10f), 0.45f, 0.39f, 0.50f,  800f, 14000f, 38f, 22f, [470f, 520f, 570f, 620f, 670f],          [20f, 23f, 26f, 29f, 32f]),
        new("pickup",  1500f, new(0f, 0.50f,  0.20f), 0.55f, 0.47f, 0.70f, 1400f, 30000f, 32f, 18f, [680f, 770f, 860f, 950f, 1040f],         [21f, 24f, 27f, 30f, 33f]),
        new("rally",   1050f, new(0f, 0.32f,  0.00f), 0.45f, 0.40f, 0.55f, 1050f, 26000f, 36f, 21f, [530f, 580f, 630f, 680f, 730f],          [18f, 21f, 24f, 27f, 30f]),
        new("hauler",  3400f, new(0f, 0.75f,  0.60f), 0.60f, 0.54f, 0.90f, 3200f, 80000f, 30f, 15f, [1250f, 1550f, 1850f, 2150f, 2450f],     [14f, 17f, 20f, 23f, 26f]),
        new("tipper",  4200f, new(0f, 0.80f,  0.40f), 0.65f, 0.58f, 0.95f, 4000f, 95000f, 29f, 14f, [1560f, 1970f, 2380f, 2790f, 3200f],     [13f, 16f, 19f, 22f, 25f]),
        new("snowcat", 1250f, new(0f, 0.42f,  0.00f), 0.55f, 0.47f, 0.65f, 1100f, 22000f, 34f, 20f, [640f],                                  [24f]),
    };

    public static readonly CurveRow[] Curves =
    {
        // Torque factor over abs(speed × 0.02): it fades out towards the vehicle's top speed
        // (0.5 is 25 m/s, 90 km/h). Drag factor over normalised speed, for the tuning slider.
        new("jeep",    [(0f, 1f), (0.2f, 0.95f), (0.4f, 0.55f), (0.5f, 0.2f), (0.58f, 0f)],         [(0f, 1f), (1f, 0.6f)]),
        new("buggy",   [(0f, 1f), (0.22f, 0.97f), (0.45f, 0.6f), (0.56f, 0.22f), (0.64f, 0f)],      [(0f, 1f), (1f, 0.8f)]),
        new("pickup",  [(0f, 1f), (0.19f, 0.92f), (0.38f, 0.55f), (0.47f, 0.2f), (0.55f, 0f)],      [(0f, 1f), (1f, 0.5f)]),
        new("rally",   [(0f, 0.85f), (0.25f, 1f), (0.5f, 0.62f), (0.61f, 0.25f), (0.7f, 0f)],       [(0f, 1f), (1f, 0.9f)]),
        new("hauler",  [(0f, 1f), (0.14f, 0.9f), (0.29f, 0.5f), (0.36f, 0.18f), (0.42f, 0f)],       [(0f, 1f), (1f, 0.4f)]),
        new("tipper",  [(0f, 1f), (0.14f, 0.88f), (0.28f, 0.5f), (0.35f, 0.18f), (0.41f, 0f)],      [(0f, 1f), (1f, 0.4f)]),
        new("snowcat", [(0f, 1f), (0.17f, 0.93f), (0.34f, 0.55f), (0.42f, 0.2f), (0.48f, 0f)],      [(0f, 1f), (1f, 0.6f)]),
    };

    /// <summary>The interval roster: the vehicles some builds rotate through every few levels.</summary>
    public static readonly string[] IntervalRoster = { "jeep", "buggy", "pickup", "rally" };

    /// <summary>Levels per vehicle of the interval roster.</summary>
    public const int RosterInterval = 3;

    public static T Row<T>(T[] table, string id, Func<T, string> key) =>
        Array.Find(table, r => key(r) == id) ?? throw new InvalidOperationException($"No {typeof(T).Name} for the vehicle '{id}'");
}
