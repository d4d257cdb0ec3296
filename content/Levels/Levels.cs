/*
 * Turns the rows of LevelTable into the level list and the templates it refers to. Register runs
 * once per content registry; Definition copies a row into a LevelDefinition and registers a
 * builder for its template, and BuildTemplate creates the objects when that builder is called.
 * Heights are not in the rows for spawn and finish: they are read from the scenery's ground.
 */
using System.Numerics;
using Engine;

namespace GameContent;

/// <summary>
/// The level list (a <see cref="LevelsConfig"/> registered as "LevelsConfig") and one template per
/// level, registered as "Levels/" + its identifier: the level's obstacles, a start line with the
/// vehicle's spawn point, and the finish zone.
/// </summary>
internal static class Levels
{
    /// <summary>
    /// Key under which the list is registered, and also the asset's own name.
    /// </summary>
    public const string ConfigName = "LevelsConfig";
    public const string TemplatePrefix = "Levels/";

    public static void Register(ContentRegistry content)
    {
        // Levels are added in table order, so a row's position becomes its level index. The
        // playground and bonus levels are kept in their own fields and take no index.
        var config = DataAsset.Create<LevelsConfig>();
        config.Name = ConfigName;
        foreach (var row in LevelTable.Levels) config.levels.Add(Definition(content, row));
        config.playgroundLevel = Definition(content, LevelTable.Playground);
        config.bonusLevel = Definition(content, LevelTable.Bonus);
        content.RegisterAsset(ConfigName, config);
    }

    /// <summary>
    /// The template is registered as a lambda that captures the row, so no level objects are built
    /// while the list is being filled.
    /// </summary>
    static LevelDefinition Definition(ContentRegistry content, LevelRow row) => new()
    {
        levelID = row.Id,
        displayName = row.DisplayName,
        levelReward = row.Reward,
        timeToEnd = row.TimeToEnd,
        rewardCurrency = Currencies.coins,
        scenery = row.Scenery,
        vehicleType = row.Vehicle,
        vehicleIsInvincible = row.Invincible,
        levelTemplate = content.RegisterTemplate(TemplatePrefix + row.Id, () => BuildTemplate(row)),
    };

    static GameObject BuildTemplate(LevelRow row)
    {
        var level = new GameObject(row.Id);

        // The vehicle starts 0.6 above the ground at its spawn point, so a change of scenery or
        // position needs no new height in the table.
        float spawnY = Ground.HeightAt(row.Scenery, row.SpawnX, row.SpawnZ);
        var spawn = new GameObject("VehicleLoader");
        spawn.Transform.SetParent(level.Transform, keepWorld: false);
        spawn.Transform.LocalPosition = new Vector3(row.SpawnX, spawnY + 0.6f, row.SpawnZ);
        spawn.Transform.LocalRotation = Quat.Euler(0, row.SpawnYaw, 0);
        var loader = spawn.AddComponent<VehicleLoader>();
        var startLine = Props.Primitive("StartLine", PropShape.Box, new Vector3(row.SpawnX, spawnY + 0.03f, row.SpawnZ),
            new Vector3(4.5f, 0.05f, 0.6f), row.SpawnYaw, "#F2F2EA", solid: false);
        // The position was worked out in world coordinates, so it is kept on parenting; the spawn
        // point above is instead parented first and then placed locally.
        startLine.Transform.SetParent(level.Transform, keepWorld: true);

        float finishY = Ground.HeightAt(row.Scenery, row.FinishX, row.FinishZ);
        var finish = Props.Primitive("FinishZone", PropShape.Box, new Vector3(row.FinishX, finishY + 0.04f, row.FinishZ),
            new Vector3(5f, 0.08f, 5f), 0, "#2ECC71", solid: false);
        finish.Transform.SetParent(level.Transform, keepWorld: true);
        // The objective's trigger volume; the objective itself comes with the objectives.
        var trigger = finish.AddComponent<BoxCollider>();
        // The trigger lets the vehicle drive through; the zone's visible slab is not solid either.
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1f, 30f, 1f);
        // The pole is 4 high and centred 2 above the ground, so its foot stands on it. The offset
        // of 2.2 keeps it inside the corner of the 5 by 5 zone, whose edge is at 2.5.
        var flagPole = Props.Primitive("FinishFlag", PropShape.Cylinder, new Vector3(row.FinishX + 2.2f, finishY + 2f, row.FinishZ + 2.2f),
            new Vector3(0.15f, 4f, 0.15f), 0, "#ECF0F1", solid: false);
        flagPole.Transform.SetParent(level.Transform, keepWorld: true);
        var flag = Props.Primitive("FinishBanner", PropShape.Box, new Vector3(row.FinishX + 2.9f, finishY + 3.5f, row.FinishZ + 2.2f),
            new Vector3(1.3f, 0.8f, 0.05f), 0, "#27AE60", solid: false);
        flag.Transform.SetParent(level.Transform, keepWorld: true);

        // Rows are matched by level identifier; a level with none, such as the playground, simply
        // gets no obstacles. Unlike the markings above, these are solid.
        foreach (var p in LevelTable.LevelProps.Where(p => p.LevelId == row.Id))
            Props.Place(row.Scenery, p.Shape, p.X, p.Z, p.Size, p.Yaw, p.Color, p.Color, solid: true, p.Y, p.Pitch)
                .Transform.SetParent(level.Transform, keepWorld: true);

        // Receives the loader created above, so the spawn point has to exist by now.
        LevelVehicleContent.Decorate(row, level, loader);

        var data = level.AddComponent<LevelData>();
        data.levelName = row.DisplayName;
        return level;
    }
}
