using Engine;

/// <summary>
/// A level's spawn point. It keeps the spawn point in use and puts the vehicle back on it; spawning
/// the vehicle itself comes with the vehicles. Main thread; lives with its level template.
/// </summary>
public class VehicleLoader : Component
{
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

    /// <summary>An index beyond the spawn points keeps the current one.</summary>
    public void SetActualTransformBasedOnIndex(int x)
    {
        if (x >= 0 && x < spawnPoints.Length) actualTransformToLoad = spawnPoints[x];
    }

    public void SetVehicleTrans(Transform t) => vehicleTrans = t;

    /// <summary>The vehicle takes the spawn point's position and rotation.</summary>
    public void ResetVehPos()
    {
        if (vehicleTrans.IsAlive() && actualTransformToLoad.IsAlive())
        {
            vehicleTrans!.Position = actualTransformToLoad!.Position;
            vehicleTrans.Rotation = actualTransformToLoad.Rotation;
        }
    }

    /// <summary>Back to the spawn point, with the active panel hidden (playground and bonus "next" and "restart").</summary>
    public void ResetVehiclePosition()
    {
        ResetVehPos();
        if (MenuManager.instance.IsAlive()) MenuManager.instance!.HideActivePanel();
    }
}

/// <summary>
/// The stat holder of an upgradable vehicle. Its presence marks the vehicle as one with stats, which
/// the level's reward rule reads; the stats themselves come with the vehicles.
/// </summary>
public class VehicleStatistics : Component
{
    public static VehicleStatistics? instance;

    public Fuel? fuel;
    public Health? health;
    public Power? power;

    protected override void OnCreated() => instance = this;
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
