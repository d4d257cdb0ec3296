using System.Numerics;

namespace GameContent;

/// <summary>
/// One level as the designer sets it: identifier, label, coins, clock (timed levels only), scenery,
/// roster, invincibility, the spawn point (x, z, heading) and the finish zone (x, z).
/// </summary>
internal sealed record LevelRow(
    string Id, string DisplayName, int Reward, float TimeToEnd, Scenery Scenery, vehicleType Vehicle,
    bool Invincible, float SpawnX, float SpawnZ, float SpawnYaw, float FinishX, float FinishZ);

/// <summary>One obstacle of a level's template: a primitive standing on the ground (ramps are pitched boxes).</summary>
internal sealed record LevelProp(string LevelId, PropShape Shape, float X, float Z, Vector3 Size, float Yaw, string Color, float Pitch = 0f, float? Y = null);

internal static class LevelTable
{
    public const string PlaygroundLevelId = "playgroundLevel";
    public const string BonusLevelId = "Bonus_Level_1";

    /// <summary>The normal levels in play order: the list index is the level index.</summary>
    public static readonly LevelRow[] Levels =
    {
        //   id          label               coins clock scenery             roster           inv.   spawn x    z   yaw  finish x   z
        new("Level_1", "Reach the Parking",   250,   0, Scenery.parkingLot, vehicleType.car, false,   0, -24,   0,     0,  20),
        new("Level_2", "Cone Slalom",         260,   0, Scenery.parkingLot, vehicleType.car, false, -22, -24,   0,    22,  20),
        new("Level_3", "Jump the Gap",        280,   0, Scenery.parkingLot, vehicleType.car, false,   0, -28,   0,     0,  24),
        new("Level_4", "Forest Trail",        300,   0, Scenery.greenMap,   vehicleType.car, false,   0, -26,   0,    -6,  24),
        new("Level_5", "Climb the Hill",      320,   0, Scenery.greenMap,   vehicleType.car, false, -20, -20,  45,    18,  18),
        new("Level_6", "Log Crossing",        340,   0, Scenery.greenMap,   vehicleType.car, false,  16, -24, -20,   -16,  22),
        new("Level_7", "Beach Run",           360,   0, Scenery.waterfront, vehicleType.car, false, -24, -22,  30,    18,  22),
        new("Level_8", "Race to the Pier",    380,   0, Scenery.waterfront, vehicleType.car, false, -20,   0,  90,    28,   8),
    };

    public static readonly LevelRow Playground =
        new(PlaygroundLevelId, "Playground", 150, 120, Scenery.playground, vehicleType.car, false, 0, -24, 0, 0, 28);

    public static readonly LevelRow Bonus =
        new(BonusLevelId, "Bonus: Snow Hunt", 500, 60, Scenery.bonusMapOne, vehicleType.car, true, 0, -24, 0, 0, 24);

    public static readonly LevelProp[] LevelProps =
    {
        // Level 1: parked cars either side of the lane to the free bay.
        new("Level_1", PropShape.Car, -6, 4, new(2.0f, 1.5f, 4.4f), 0, "#7D3C98"),
        new("Level_1", PropShape.Car, 6, 8, new(2.0f, 1.5f, 4.4f), 0, "#1E8449"),
        new("Level_1", PropShape.Car, -6, 12, new(2.0f, 1.5f, 4.4f), 180, "#D35400"),
        // Level 2: a slalom of cones.
        new("Level_2", PropShape.Cylinder, -14, -14, new(0.7f, 1f, 0.7f), 0, "#E67E22"),
        new("Level_2", PropShape.Cylinder, -4, -6, new(0.7f, 1f, 0.7f), 0, "#E67E22"),
        new("Level_2", PropShape.Cylinder, 4, 2, new(0.7f, 1f, 0.7f), 0, "#E67E22"),
        new("Level_2", PropShape.Cylinder, 12, 10, new(0.7f, 1f, 0.7f), 0, "#E67E22"),
        // Level 3: a ramp, a gap and a landing.
        new("Level_3", PropShape.Box, 0, -4, new(5, 0.6f, 9), 0, "#F1C40F", Pitch: -15, Y: 1.2f),
        new("Level_3", PropShape.Box, 0, 10, new(5, 0.6f, 9), 0, "#F1C40F", Pitch: 15, Y: 1.2f),
        // Level 4: boulders along the trail.
        new("Level_4", PropShape.Rock, 6, -6, new(2.5f, 1.8f, 2.5f), 0, "#7C7A73"),
        new("Level_4", PropShape.Rock, -8, 8, new(3f, 2f, 3f), 0, "#7C7A73"),
        // Level 5: a steep ramp up the hill.
        new("Level_5", PropShape.Box, 0, 0, new(6, 0.8f, 12), 45, "#8B6A43", Pitch: -12, Y: 1.2f),
        // Level 6: logs to cross.
        new("Level_6", PropShape.Cylinder, 0, -4, new(0.8f, 10f, 0.8f), 80, "#6B4A2E", Pitch: 90, Y: 0.4f),
        new("Level_6", PropShape.Cylinder, -4, 8, new(0.8f, 10f, 0.8f), 100, "#6B4A2E", Pitch: 90, Y: 0.4f),
        // Level 7: beach huts to drive round.
        new("Level_7", PropShape.Box, -4, 0, new(3, 2.5f, 3), 10, "#F5B7B1"),
        new("Level_7", PropShape.Box, 8, 10, new(3, 2.5f, 3), -20, "#AED6F1"),
        // Level 8: crates on the way to the pier.
        new("Level_8", PropShape.Box, 4, 2, new(1.5f, 1.5f, 1.5f), 15, "#A04000"),
        new("Level_8", PropShape.Box, 10, -3, new(1.5f, 1.5f, 1.5f), -10, "#A04000"),
        // The bonus level: coin posts to hunt (the coins come with the bonus level).
        new(BonusLevelId, PropShape.Cylinder, -10, 0, new(0.6f, 2f, 0.6f), 0, "#F4D03F"),
        new(BonusLevelId, PropShape.Cylinder, 12, 6, new(0.6f, 2f, 0.6f), 0, "#F4D03F"),
        new(BonusLevelId, PropShape.Cylinder, 0, 16, new(0.6f, 2f, 0.6f), 0, "#F4D03F"),
    };
}
