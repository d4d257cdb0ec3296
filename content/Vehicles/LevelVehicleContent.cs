using System.Numerics;
using Engine;

namespace GameContent;

/// <summary>
/// What the vehicles need of the level templates: the bonus level's spawn points (one is drawn at
/// random) and the drag zones, patches of mud that slow the vehicle while it is in them.
/// </summary>
internal static class LevelVehicleContent
{
    /// <summary>Extra spawn points of a level: (x, z, heading).</summary>
    static readonly (string LevelId, float X, float Z, float Yaw)[] SpawnPoints =
    {
        (LevelTable.BonusLevelId, 0, -24, 0),
        (LevelTable.BonusLevelId, -22, -14, 60),
        (LevelTable.BonusLevelId, 20, -18, -50),
    };

    /// <summary>Drag zones: (x, z, width, depth); "fast" zones speed the vehicle up, the others slow it.</summary>
    static readonly (string LevelId, float X, float Z, float Width, float Depth, bool Fast)[] DragZones =
    {
        ("Level_4", -3, 2, 9, 7, false),
        ("Level_6", -2, 14, 10, 6, false),
    };

    const string MudColor = "#5A3F25";

    public static void Decorate(LevelRow row, GameObject level, VehicleLoader spawn)
    {
        var points = new List<Transform>();
        foreach (var p in SpawnPoints.Where(p => p.LevelId == row.Id))
        {
            var point = new GameObject("SpawnPoint");
            point.Transform.SetParent(level.Transform, keepWorld: false);
            point.Transform.LocalPosition = new Vector3(p.X, Ground.HeightAt(row.Scenery, p.X, p.Z) + 0.6f, p.Z);
            point.Transform.LocalRotation = Quat.Euler(0, p.Yaw, 0);
            points.Add(point.Transform);
        }
        if (points.Count > 0) spawn.spawnPoints = points.ToArray();

        foreach (var z in DragZones.Where(z => z.LevelId == row.Id))
        {
            float y = Ground.HeightAt(row.Scenery, z.X, z.Z);
            var mud = Props.Primitive("Mud", PropShape.Box, new Vector3(z.X, y + 0.03f, z.Z), new Vector3(z.Width, 0.06f, z.Depth), 0, MudColor, solid: false);
            mud.Transform.SetParent(level.Transform, keepWorld: true);
            var zone = mud.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(1f, 40f, 1f);
            mud.AddComponent<ChangeDragTrigger>().switchToFastMode = z.Fast;
        }
    }
}
