using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// A level's spawn point. 0.5 s (real) after it starts it picks the spawn point and has the level
/// loader place the vehicle with its cameras; it also puts the vehicle back on its spawn point.
/// Main thread; lives with its level template.
/// </summary>
public class VehicleLoader : Component
{
    public const float SpawnDelaySeconds = 0.5f;

    public static VehicleLoader? instance;

    /// <summary>The spawn point in use; the loader's own transform unless a spawn index picked another.</summary>
    public Transform? actualTransformToLoad;
    public Transform[] spawnPoints = [];
    /// <summary>The spawned vehicle, handed in by the level loader.</summary>
    public Transform? vehicleTrans;
    /// <summary>The chase camera takes its maze preset.</summary>
    public bool isMazeLevel;

    protected override void OnCreated()
    {
        instance = this;
        actualTransformToLoad = Transform;
    }

    protected override void OnStarted() => StartRoutine(SpawnVehicle());

    IEnumerator SpawnVehicle()
    {
        yield return Wait.RealSeconds(SpawnDelaySeconds);
        var loader = LevelLoader.instance;
        if (!loader.IsAlive()) yield break;
        string scenery = loader!.actualLevel;
        if (scenery == nameof(Scenery.bonusMapOne))
        {
            SetActualTransformBasedOnIndex(Rng.Range(0, spawnPoints.Length));
            var bonus = loader.vehicleConfig?.BonusVehicleDefinitions;
            if (bonus is { Count: > 0 }) LoadSpecificVehicle(bonus[0]);
            else EngineConsole.Error("The bonus level has no vehicle: the vehicle config lists no bonus vehicle.", this);
            yield break;
        }
        // In the playground the attraction shop would pick the spawn point; it never has an
        // instance, so the loader's own transform serves there as everywhere else.
        if (actualTransformToLoad.IsAlive()) loader.LoadVehicleToScene(actualTransformToLoad!);
    }

    /// <summary>An index outside the spawn points (negative included) keeps the current one.</summary>
    public void SetActualTransformBasedOnIndex(int x)
    {
        if (x >= 0 && x < spawnPoints.Length && spawnPoints[x].IsAlive()) actualTransformToLoad = spawnPoints[x];
    }

    public void SetVehicleTrans(Transform t) => vehicleTrans = t;

    /// <summary>
    /// The vehicle takes the spawn point's position and rotation and stands still: a vehicle put back
    /// must not keep flying or rolling with the speed it had.
    /// </summary>
    public void ResetVehPos()
    {
        if (!vehicleTrans.IsAlive() || !actualTransformToLoad.IsAlive()) return;
        var position = actualTransformToLoad!.Position;
        var rotation = actualTransformToLoad.Rotation;
        var body = vehicleTrans!.GameObject.GetComponent<RigidBody>();
        if (body is null)
        {
            vehicleTrans.Position = position;
            vehicleTrans.Rotation = rotation;
            return;
        }
        body.Teleport(position, rotation);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Back to the spawn point, with the active panel hidden (playground and bonus "next" and "restart").</summary>
    public void ResetVehiclePosition()
    {
        ResetVehPos();
        if (MenuManager.instance.IsAlive()) MenuManager.instance!.HideActivePanel();
    }

    /// <summary>Has the level loader place that vehicle at the spawn point in use (the bonus level's).</summary>
    public void LoadSpecificVehicle(Vehicle veh)
    {
        if (LevelLoader.instance.IsAlive() && actualTransformToLoad.IsAlive())
            LevelLoader.instance!.LoadVehicleToScene(actualTransformToLoad!, veh);
    }
}

/// <summary>A deadly zone of the playground and the bonus level; it fires once until cleared.</summary>
public class FinishGameWithCrash : Component
{
    public static FinishGameWithCrash? instance;

    public bool isAlreadyActivate;

    protected override void OnCreated() => instance = this;
}

/// <summary>The simpler wheel-collider drive. The end of a level stops it through <see cref="GameManager.SetCarBraking"/>.</summary>
public class RearWheelDrive : Component
{
    public static RearWheelDrive? instance;

    public bool canEvenDriving = true;
    public bool isDriving;

    protected override void OnCreated() => instance = this;
}
