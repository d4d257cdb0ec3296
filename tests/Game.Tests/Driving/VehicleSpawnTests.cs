/*
 * Boots the real game and follows a vehicle from the level's spawn point to its removal or reset.
 * Loader places it, VehicleLoader.instance is the current spawn point, and the tests wait with
 * RunUntil because placement comes after a delay. A normal vehicle is listed in levelInstances and
 * a bonus one in actualVehicleInGarage, so the two are looked up and cleared separately.
 * VehicleLoader.instance must be read again after a level change, since the new level brings its
 * own spawn point.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Game.Tests.Driving;

/// <summary>The booted game placing the level's vehicle with its cameras, the bonus level's own vehicle, and putting it back.</summary>
public sealed class VehicleSpawnTests : GameTestBase
{
    /// <summary>
    /// The list also holds the level and the cameras, so the vehicle is recognised by its
    /// CarController. Objects already being destroyed are passed over, and a bonus vehicle is not
    /// found here.
    /// </summary>
    GameObject? PlacedVehicle => Loader.levelInstances.FirstOrDefault(o => o.IsAlive() && !o.IsBeingDestroyed && o.GetComponent<CarController>() is not null);

    static VehicleConfig ConfigOf(LevelLoader loader) => loader.vehicleConfig!;

    [Fact]
    public void LevelStart_VehicleAndItsTwoCameras_ArePlacedHalfASecondAfterTheSpawnPointStarts()
    {
        BootToFirstLevel();
        double placedAt = Time.RealSinceStart;
        // Only the level itself is listed at first. The count of 4 awaited below is the level, the
        // vehicle and its two cameras.
        Assert.Single(Loader.levelInstances);

        // Stopping just short of the half second shows that the vehicle is held back, not merely
        // slow to appear.
        RunSeconds(0.4);
        Assert.Single(Loader.levelInstances);
        RunUntil("the vehicle is placed", () => Loader.levelInstances.Count == 4, 30);
        Assert.InRange(Time.RealSinceStart - placedAt, 0.5, 0.6);

        var vehicle = PlacedVehicle!;
        var spawn = VehicleLoader.instance!;
        Assert.Equal("Ridge Jeep", vehicle.Name);      // the default car: nothing else is owned
        Assert.Same(vehicle.GetComponent<CarController>(), CarController.instance);
        Assert.Same(vehicle.Transform, spawn.vehicleTrans);
        Assert.Same(ConfigOf(Loader).VehiclesDefinition[0].vehicleIcon, Loader.CurrentVehicleIcon);
        var chase = Loader.basicCameraFollower!;
        var drone = Loader.basicDroneCameraFollower!;
        Assert.Same(vehicle.Transform, chase.target);
        Assert.Same(vehicle.GetComponent<RigidBody>(), chase.parentRigidbody);
        Assert.Same(vehicle.Transform, drone.target);
        // Both cameras exist from the start but only the chase camera is on, so it becomes
        // Camera.Main.
        Assert.False(drone.Camera!.Enabled);
        Assert.True(chase.GetComponent<Camera>()!.Enabled);
        Tick();
        Assert.Same(chase.GetComponent<Camera>(), Camera.Main);
        Assert.True(vehicle.GetComponent<CarController>()!.vehicleIsActive);
    }

    [Fact]
    public void Placement_CamerasStandAboveTheSpawnPoint_FiveMetresOrInThePlaygroundFiveHundred()
    {
        BootToFirstLevel();
        var spawn = VehicleLoader.instance!.Transform;
        // Calling the loader directly skips the delay, and with no frame in between the cameras
        // are still exactly where they were placed.
        Loader.LoadVehicleToScene(spawn);
        var chase = Loader.basicCameraFollower!;
        var drone = Loader.basicDroneCameraFollower!;
        Assert.Equal(spawn.Position + new Vector3(0, 5, -10), chase.Transform.Position);
        // The drone stands 2.5 below the chase camera's height: 5 - 2.5 = 2.5 here and 500 - 2.5 =
        // 497.5 in the playground.
        Assert.Equal(spawn.Position + new Vector3(0, 2.5f, 0), drone.Transform.Position);
        Assert.Equal(180f, drone.Transform.EulerAngles.Y, 3);
        // Kept to show at the end that the playground really uses another distance; equal settings
        // would let the earlier comparison pass unnoticed.
        float normalDistance = chase.distance;

        Loader.LoadLevel(Levels.playgroundLevel);
        RunUntilLevelPlaced("the playground is placed", "playgroundLevel");
        spawn = VehicleLoader.instance!.Transform;
        Loader.LoadVehicleToScene(spawn);
        chase = Loader.basicCameraFollower!;
        Assert.Equal(spawn.Position + new Vector3(0, 500, -10), chase.Transform.Position);
        Assert.Equal(spawn.Position + new Vector3(0, 497.5f, 0), Loader.basicDroneCameraFollower!.Transform.Position);
        Assert.Equal(chase.distanceInPlayground, chase.distance);
        Assert.Equal(chase.heightInPlayground, chase.height);
        Assert.NotEqual(normalDistance, chase.distance);
    }

    [Fact]
    public void BonusLevel_PlacesItsOwnVehicleAtASpawnPoint_WithoutDrone_AndANormalLevelRemovesIt()
    {
        BootToFirstLevel();
        RunUntil("the level 1 vehicle", () => PlacedVehicle is not null, 60);
        // A known number of lives, compared after the bonus level is placed, shows that entering
        // it neither takes nor refills any.
        Game.SetLives(2);
        Loader.LoadLevel(Levels.bonusLevel);
        RunUntilLevelPlaced("the bonus level is placed", "Bonus_Level_1");
        RunUntil("the bonus vehicle", () => Loader.actualVehicleInGarage.Count == 2, 60);

        var bonus = Loader.actualVehicleInGarage[0];
        Assert.Equal("Snow Runner", bonus.Name);
        Assert.Null(bonus.GetComponent<VehicleStatistics>());
        // Since the bonus vehicle is not a level instance, clearing the level's instances would
        // leave it behind; the return to level 1 has to empty actualVehicleInGarage as well.
        Assert.DoesNotContain(bonus, Loader.levelInstances);
        Assert.Null(Loader.basicDroneCameraFollower);
        Assert.DoesNotContain(Objects.FindAllOfType<DroneCameraFollower>(), d => !d.IsBeingDestroyed);
        // Any of the spawn points may be used, so the check accepts whichever is within a
        // centimetre.
        Assert.Contains(VehicleLoader.instance!.spawnPoints, p => Vector3.Distance(p.Position, bonus.Transform.Position) < 0.01f);
        Assert.Equal(2, Game.playerLives);

        Manager.LoadNormalLevel();
        RunUntilLevelPlaced("level 1 is placed again", "Level_1");
        Tick();
        Assert.Empty(Loader.actualVehicleInGarage);
        Assert.False(bonus.IsAlive());
        RunUntil("the level 1 vehicle again", () => PlacedVehicle is not null, 60);
        // One remaining controller proves that the bonus vehicle did not survive beside the
        // level's own.
        Assert.Single(Objects.FindAllOfType<CarController>(), c => !c.IsBeingDestroyed);
    }

    [Fact]
    public void BonusLevel_WithoutABonusVehicle_ReportsItAndPlacesNothing()
    {
        BootToFirstLevel();
        // The definitions must be gone before the level loads, because its spawn point asks for
        // the bonus vehicle soon after.
        ConfigOf(Loader).BonusVehicleDefinitions.Clear();
        Loader.LoadLevel(Levels.bonusLevel);
        RunUntilLevelPlaced("the bonus level is placed", "Bonus_Level_1");
        // Longer than the half second placement takes, so an empty list means that nothing was
        // placed rather than not yet.
        RunSeconds(0.7);
        Assert.Empty(Loader.actualVehicleInGarage);
        Assert.True(Console.Contains("no bonus vehicle"));
    }

    [Fact]
    public void LevelStart_NoVehicleToChoose_ReportsItAndPlacesNothing()
    {
        BootToFirstLevel();
        // Nothing has been bought in this test, so without a default vehicle the owned list is
        // empty and there is no first entry to fall back to.
        foreach (var v in ConfigOf(Loader).VehiclesDefinition) v.isDefaultVehicle = false;
        Loader.LoadVehicleToScene(VehicleLoader.instance!.Transform);
        Tick();
        Assert.Null(PlacedVehicle);
        Assert.True(Console.Contains("No vehicle to place"));
    }

    /// <summary>
    /// The bonus level has three spawn points, so 0 to 2 are valid. An expected value of -1 is the
    /// test's mark for an unchanged target.
    /// </summary>
    [Theory]
    [InlineData(-1, -1)]   // kept
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, -1)]    // one past the last: kept
    public void SpawnIndex_OutsideTheSpawnPoints_KeepsTheCurrentOne(int index, int expected)
    {
        BootToFirstLevel();
        Loader.LoadLevel(Levels.bonusLevel);
        RunUntilLevelPlaced("the bonus level is placed", "Bonus_Level_1");
        var spawn = VehicleLoader.instance!;
        // The spawn point's own transform is none of the listed points, so a kept target can be
        // told from a newly chosen one.
        spawn.actualTransformToLoad = spawn.Transform;
        spawn.SetActualTransformBasedOnIndex(index);
        Assert.Same(expected < 0 ? spawn.Transform : spawn.spawnPoints[expected], spawn.actualTransformToLoad);
    }

    [Fact]
    public void ResetVehiclePosition_PutsTheDrivingVehicleBackStandingStill()
    {
        BootToFirstLevel();
        RunUntil("the vehicle", () => PlacedVehicle is not null, 60);
        var vehicle = PlacedVehicle!;
        var body = vehicle.GetComponent<RigidBody>()!;
        vehicle.GetComponent<CarController>()!.StartDriving();
        RunSeconds(1.5);
        // The car must really be moving, or the zero velocities checked after the reset would
        // prove nothing.
        Assert.True(body.Speed > 2f);

        var spawn = VehicleLoader.instance!;
        spawn.ResetVehiclePosition();
        // No frame runs after the reset, so physics has not moved the car and the position can be
        // compared exactly.
        Assert.Equal(spawn.actualTransformToLoad!.Position, vehicle.Transform.Position);
        // For unit quaternions a dot product near 1 means the same rotation; the margin allows for
        // rounding.
        Assert.True(Quaternion.Dot(spawn.actualTransformToLoad.Rotation, vehicle.Transform.Rotation) > 0.9999f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }
}
