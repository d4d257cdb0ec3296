using System.Numerics;

namespace GameContent;

// The look of each scenery as a designer would set it in the editor: one row per scenery in each
// table. Colours are hex; lengths are metres; angles are degrees.

/// <summary>Sky, fog, ambient light and sun of a scenery.</summary>
internal sealed record SceneryLook(
    Scenery Scenery, string Sky, string Fog, float FogDensity,
    string AmbientSky, string AmbientEquator, string AmbientGround,
    string Sun, float SunIntensity, float SunPitch, float SunYaw);

/// <summary>
/// The drivable ground: a square of <paramref name="Size"/> metres. Hills of up to
/// <paramref name="HillHeight"/> rise outside a flat play area of <paramref name="FlatRadius"/> around
/// the centre, and the ground climbs by <paramref name="RimHeight"/> towards the edges so nobody
/// drives off the world. <paramref name="HillScale"/> is the noise frequency per metre. With a
/// <paramref name="ShoreX"/> the ground sinks under the sea east of that line.
/// </summary>
internal sealed record GroundRow(
    Scenery Scenery, float Size, string Color, float HillHeight, float HillScale, float NoiseOffset,
    float FlatRadius, float RimHeight, int Samples, float? ShoreX = null);

/// <summary>The scenery's camera until the vehicle brings its own: where it stands and where it looks.</summary>
internal sealed record CameraRow(Scenery Scenery, Vector3 Position, Vector3 LookAt, float FieldOfView);

internal enum PropShape { Box, Sphere, Cylinder, Tree, PineTree, Rock, Palm, LampPost, Building, Car }

/// <summary>
/// Decoration scattered in a ring around the play area: <paramref name="Count"/> props between the
/// radii, sized between the two scales, placed by a fixed seed so the scenery is the same every run.
/// </summary>
internal sealed record ScatterRow(
    Scenery Scenery, PropShape Shape, int Count, float InnerRadius, float OuterRadius,
    float MinScale, float MaxScale, string Color, string SecondColor, int Seed);

/// <summary>One fixed prop of a scenery (walls, pier, parking lines); it sits on the ground unless <paramref name="Y"/> is given.</summary>
internal sealed record FixedProp(
    Scenery Scenery, PropShape Shape, float X, float Z, Vector3 Size, float Yaw, string Color,
    bool Solid = true, float? Y = null, float Pitch = 0f);

/// <summary>A flat water surface of a scenery (not drivable).</summary>
internal sealed record WaterRow(Scenery Scenery, float X, float Z, float Width, float Depth, float Height, string Color);

internal static class SceneryTables
{
    public static readonly SceneryLook[] Looks =
    {
        new(Scenery.parkingLot,  "#9FB3C4", "#AFC0CE", 0.006f, "#8E9CAC", "#6E737A", "#3E3A36", "#FFF1DC", 1.0f, 48, -35),
        new(Scenery.greenMap,    "#8EC3E6", "#A9CDB8", 0.010f, "#8FB4D6", "#5F7A4E", "#2F3A22", "#FFF4D6", 1.0f, 42, -60),
        new(Scenery.waterfront,  "#7FC6EE", "#BFE2F2", 0.005f, "#7FA9C4", "#8F7F66", "#4E4232", "#FFF6E4", 0.95f, 55, 20),
        new(Scenery.playground,  "#E9B980", "#E8C59A", 0.008f, "#E5C194", "#B4875A", "#5A3C22", "#FFE2B0", 1.1f, 35, 60),
        new(Scenery.bonusMapOne, "#C9DDF0", "#E4EEF7", 0.012f, "#D4E4F4", "#A9BCCE", "#7A8694", "#F4F8FF", 0.8f, 30, -20),
    };

    public static readonly GroundRow[] Grounds =
    {
        //          scenery              size  colour     hills  scale   offset flat  rim  samples
        new(Scenery.parkingLot,          160, "#5F7D47",  0.0f, 0.000f,    0f,  80f,  0f,  2),
        new(Scenery.greenMap,            180, "#4F7F3A",  9.0f, 0.035f,   17f,  34f, 14f, 73),
        new(Scenery.waterfront,          180, "#C2A46E",  4.0f, 0.030f,   53f,  36f,  8f, 73, ShoreX: 36f),
        new(Scenery.playground,          200, "#D39A5E",  7.0f, 0.025f,   91f,  45f, 16f, 81),
        new(Scenery.bonusMapOne,         180, "#D5E0EA",  6.0f, 0.030f,  131f,  38f, 12f, 73),
    };

    public static readonly CameraRow[] Cameras =
    {
        new(Scenery.parkingLot,  new(0, 17, -42), new(0, 0, 2), 55f),
        new(Scenery.greenMap,    new(0, 20, -46), new(0, 1, 4), 55f),
        new(Scenery.waterfront,  new(-6, 16, -42), new(2, 0, 6), 55f),
        new(Scenery.playground,  new(0, 24, -56), new(0, 2, 6), 55f),
        new(Scenery.bonusMapOne, new(0, 18, -44), new(0, 1, 4), 55f),
    };

    public static readonly ScatterRow[] Scatter =
    {
        new(Scenery.parkingLot,  PropShape.Building,  10, 58f, 66f, 8f, 14f, "#8A8F96", "#6C7077", 11),
        new(Scenery.parkingLot,  PropShape.Tree,      14, 46f, 55f, 0.9f, 1.3f, "#6B4A2E", "#4E8A3C", 12),
        new(Scenery.greenMap,    PropShape.PineTree,  90, 30f, 85f, 0.8f, 1.6f, "#5A3D24", "#2F6B34", 21),
        new(Scenery.greenMap,    PropShape.Tree,      40, 30f, 80f, 0.8f, 1.4f, "#6B4A2E", "#5C9A3E", 22),
        new(Scenery.greenMap,    PropShape.Rock,      30, 25f, 80f, 0.6f, 2.2f, "#7C7A73", "#7C7A73", 23),
        new(Scenery.waterfront,  PropShape.Palm,      26, 30f, 70f, 0.9f, 1.3f, "#8B6A43", "#3F8F3F", 31),
        new(Scenery.waterfront,  PropShape.Rock,      18, 28f, 75f, 0.5f, 1.8f, "#B59C74", "#B59C74", 32),
        new(Scenery.playground,  PropShape.Rock,      40, 40f, 90f, 0.8f, 3.0f, "#A8693C", "#A8693C", 41),
        new(Scenery.playground,  PropShape.Cylinder,  16, 42f, 85f, 0.6f, 1.2f, "#5E8C45", "#5E8C45", 42),
        new(Scenery.bonusMapOne, PropShape.PineTree,  70, 30f, 80f, 0.8f, 1.5f, "#4A3424", "#E9F1F6", 51),
        new(Scenery.bonusMapOne, PropShape.Rock,      20, 28f, 80f, 0.6f, 2.0f, "#9DB1C4", "#9DB1C4", 52),
    };

    public static readonly FixedProp[] Props =
    {
        // The parking lot: asphalt with kerbs round it, painted bay lines, lamp posts, a row of parked cars.
        new(Scenery.parkingLot, PropShape.Box,     0,   0, new(72, 0.04f, 72), 0, "#4A4D52", Solid: false, Y: 0.02f),
        new(Scenery.parkingLot, PropShape.Box,     0,  36, new(72, 0.4f, 1.2f), 0, "#B8B8B0"),
        new(Scenery.parkingLot, PropShape.Box,     0, -36, new(72, 0.4f, 1.2f), 0, "#B8B8B0"),
        new(Scenery.parkingLot, PropShape.Box,    36,   0, new(1.2f, 0.4f, 72), 0, "#B8B8B0"),
        new(Scenery.parkingLot, PropShape.Box,   -36,   0, new(1.2f, 0.4f, 72), 0, "#B8B8B0"),
        new(Scenery.parkingLot, PropShape.Box,   -12,  26, new(0.25f, 0.02f, 7), 0, "#F2F2EA", Solid: false, Y: 0.05f),
        new(Scenery.parkingLot, PropShape.Box,    -6,  26, new(0.25f, 0.02f, 7), 0, "#F2F2EA", Solid: false, Y: 0.05f),
        new(Scenery.parkingLot, PropShape.Box,     0,  26, new(0.25f, 0.02f, 7), 0, "#F2F2EA", Solid: false, Y: 0.05f),
        new(Scenery.parkingLot, PropShape.Box,     6,  26, new(0.25f, 0.02f, 7), 0, "#F2F2EA", Solid: false, Y: 0.05f),
        new(Scenery.parkingLot, PropShape.Box,    12,  26, new(0.25f, 0.02f, 7), 0, "#F2F2EA", Solid: false, Y: 0.05f),
        new(Scenery.parkingLot, PropShape.Box,     0,   0, new(0.3f, 0.02f, 44), 0, "#E8C547", Solid: false, Y: 0.05f),
        new(Scenery.parkingLot, PropShape.Car,    -9,  26, new(2.0f, 1.5f, 4.4f), 4, "#C0392B"),
        new(Scenery.parkingLot, PropShape.Car,     9,  26, new(2.0f, 1.5f, 4.4f), -3, "#2E86C1"),
        new(Scenery.parkingLot, PropShape.Car,   -15,  26, new(2.0f, 1.5f, 4.4f), 2, "#F4F6F7"),
        new(Scenery.parkingLot, PropShape.LampPost, -20, -10, new(1, 1, 1), 0, "#5D6166"),
        new(Scenery.parkingLot, PropShape.LampPost,  20, -10, new(1, 1, 1), 0, "#5D6166"),
        new(Scenery.parkingLot, PropShape.LampPost, -20,  14, new(1, 1, 1), 0, "#5D6166"),
        new(Scenery.parkingLot, PropShape.LampPost,  20,  14, new(1, 1, 1), 0, "#5D6166"),
        // The forest: a fallen log and a wooden fence along the trail.
        new(Scenery.greenMap, PropShape.Cylinder, -18, 16, new(0.9f, 5f, 0.9f), 70, "#6B4A2E", Y: 0.5f, Pitch: 90),
        new(Scenery.greenMap, PropShape.Box,  24, -4, new(0.3f, 1.1f, 16), 0, "#8B6A43"),
        // The waterfront: a wooden pier into the sea and a lifeguard tower.
        new(Scenery.waterfront, PropShape.Box, 30, 18, new(6, 0.5f, 26), 0, "#9C7A50", Y: 0.9f),
        new(Scenery.waterfront, PropShape.Box, -16, 20, new(2.4f, 3.2f, 2.4f), 0, "#E74C3C"),
        // The playground: jumps and a half pipe for free driving.
        new(Scenery.playground, PropShape.Box, -20, 10, new(8, 1, 10), 0, "#C0803F", Y: 0.8f, Pitch: -14),
        new(Scenery.playground, PropShape.Box,  22, 18, new(10, 1, 12), 90, "#C0803F", Y: 1.2f, Pitch: -18),
        new(Scenery.playground, PropShape.Box,   0, 34, new(30, 3, 2), 0, "#8C5A2B"),
        new(Scenery.playground, PropShape.Cylinder, 8, -6, new(3, 0.6f, 3), 0, "#E2B04A"),
        // The bonus field: ice blocks.
        new(Scenery.bonusMapOne, PropShape.Box, -14, 12, new(3, 2, 3), 20, "#BFE3F5"),
        new(Scenery.bonusMapOne, PropShape.Box,  16, 20, new(4, 2.5f, 2), -15, "#BFE3F5"),
    };

    public static readonly WaterRow[] Water =
    {
        new(Scenery.waterfront, 66, 0, 52, 180, -1.2f, "#2E86C1"),
    };
}
