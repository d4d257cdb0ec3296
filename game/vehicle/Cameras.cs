using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// The chase camera: it trails the vehicle, turning after its heading with a critically damped
/// yaw, following its height at <see cref="heightDamping"/> per second and pulling back with speed.
/// Without a target it stays where it is. Runs every frame after the physics; lives with its level.
/// </summary>
public class CameraFollower : Component
{
    public static CameraFollower? instance;

    public Transform? target;
    public float distance = 20f;
    public float height = 5f;
    public float distanceInPlayground = 30f;
    public float heightInPlayground = 8f;
    public float distaneInMaze = 23f;
    public float heightInMaze = 6f;
    public float heightDamping = 2f;
    /// <summary>The camera looks at the target raised by this + 1.</summary>
    public float lookAtHeight;
    /// <summary>The vehicle's body, for its speed.</summary>
    public RigidBody? parentRigidbody;
    public float rotationSnapTime = 0.3f;
    public float distanceSnapTime;
    /// <summary>Extra distance per m/s of vehicle speed.</summary>
    public float distanceMultiplier;
    public Vector3 lookAtVector;
    public float usedDistance, wantedRotationAngle, wantedHeight, currentRotationAngle, currentHeight;
    public Vector3 wantedPosition;
    public float yVelocity, zVelocity;

    bool distanceTaken;

    protected override void OnCreated() => instance = this;

    protected override void OnStarted() => lookAtVector = new Vector3(0f, lookAtHeight + 1f, 0f);

    /// <summary>Copies the settings a garage preset carries.</summary>
    public void CopySettingsFrom(CameraFollower preset)
    {
        distanceMultiplier = preset.distanceMultiplier;
        distance = preset.distance;
        distanceSnapTime = preset.distanceSnapTime;
        rotationSnapTime = preset.rotationSnapTime;
        height = preset.height;
        heightDamping = preset.heightDamping;
        lookAtHeight = preset.lookAtHeight;
        lookAtVector = new Vector3(0f, lookAtHeight + 1f, 0f);
    }

    protected override void OnLateUpdate()
    {
        if (!target.IsAlive()) return;
        float dt = Time.DeltaTime;
        var targetPosition = target!.Position;
        wantedHeight = targetPosition.Y + height;
        currentHeight = Transform.Position.Y;

        wantedRotationAngle = target.EulerAngles.Y;
        currentRotationAngle = Mathf.SmoothDampAngle(Transform.EulerAngles.Y, wantedRotationAngle, ref yVelocity, rotationSnapTime, dt);
        currentHeight = Mathf.Lerp(currentHeight, wantedHeight, heightDamping * dt);

        if (!distanceTaken)
        {
            // The first frame with a target starts from where the camera was placed, so it glides
            // into its place instead of jumping onto the vehicle and backing off.
            distanceTaken = true;
            usedDistance = new Vector2(Transform.Position.X - targetPosition.X, Transform.Position.Z - targetPosition.Z).Length();
        }
        // A plain smoothing of a length: an angle's would wrap past 180 m.
        float speed = parentRigidbody.IsAlive() ? parentRigidbody!.Speed : 0f;
        usedDistance = Mathf.SmoothDamp(usedDistance, distance + speed * distanceMultiplier, ref zVelocity, distanceSnapTime, dt);

        var behind = Vector3.Transform(new Vector3(0f, 0f, -usedDistance), Quat.Euler(0f, currentRotationAngle, 0f));
        wantedPosition = new Vector3(targetPosition.X, currentHeight, targetPosition.Z) + behind;
        Transform.Position = wantedPosition;
        Transform.LookAt(targetPosition + lookAtVector);
    }
}

/// <summary>An empty marker on the drone camera's object.</summary>
public class DroneCamera : Component
{
}

/// <summary>
/// The top-down camera of a vehicle, disabled until the drone view is switched on. Every physics
/// step it sits at <see cref="offset"/> above the target while the view is off; while it is on it
/// closes in on the target plus <see cref="dist"/> and on a point 105 m above the target, looking
/// nearly straight down along the target's heading.
/// </summary>
public class DroneCameraFollower : Component
{
    public const float DroneHeight = 105f;
    public const float DronePitch = 85f;

    public Transform? target;
    public RigidBody? parentRigidbody;
    /// <summary>Offset while the drone view is on.</summary>
    public Vector3 dist = new(0f, 60f, -10f);
    /// <summary>Offset while the drone view is off.</summary>
    public Vector3 offset = new(0f, 10f, 0f);

    /// <summary>The camera this follower moves.</summary>
    public Camera? Camera => GetComponent<Camera>();

    protected override void OnFixedStep()
    {
        if (!target.IsAlive()) return;
        var targetPosition = target!.Position;
        if (!SwitchCameraToDrone.camChangedToDrone)
        {
            Transform.Position = targetPosition + offset;
            return;
        }
        float k = Mathf.Clamp01(Time.FixedDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, targetPosition + dist, k);
        Transform.Rotation = Quat.Euler(DronePitch, target.LocalEulerAngles.Y, 0f);
        Transform.Position = Vector3.Lerp(Transform.Position, new Vector3(targetPosition.X, DroneHeight, targetPosition.Z), k);
    }
}

/// <summary>
/// Switches between the current vehicle's chase and drone cameras: the HUD's camera button
/// toggles, the pedal returns to the chase view, and on the fourth level the drone view comes on by
/// itself 1.5 s (real) after the level has loaded. While the drone view is on, the
/// <see cref="objectsToHide"/> shrink and the <see cref="arrowsToHide"/> are hidden. Every level load
/// starts in the chase view. Lives with the main scene.
/// </summary>
public class SwitchCameraToDrone : Component
{
    /// <summary>The unlocked level index on which the drone view comes on by itself.</summary>
    public const int AutomaticDroneLevelIndex = 3;
    public const float AutomaticDroneDelaySeconds = 1.5f;
    const float HiddenScale = 0.01f;

    public static SwitchCameraToDrone? instance;
    /// <summary>The drone view is on.</summary>
    public static bool camChangedToDrone;

    public GameObject[] objectsToHide = [];
    public Camera? carCamera;
    public Camera? droneCamera;
    public GameObject[] arrowsToHide = [];

    LevelLoader? subscribedLoader;
    RoutineHandle? pendingDrone;

    protected override void OnCreated() => instance = this;

    protected override void OnStarted() => subscribedLoader = LevelLoader.ListenToLevelLoaded(HandleLevelLoaded);

    protected override void OnDestroyed() => subscribedLoader?.OnLevelLoaded -= HandleLevelLoaded;

    void HandleLevelLoaded(string levelID)
    {
        // The new level brings fresh cameras with the chase view on: the flag and the HUD follow,
        // and a drone switch still pending for the previous load is dropped.
        StopRoutine(pendingDrone);
        pendingDrone = null;
        camChangedToDrone = false;
        ShowHud(true);
        if (LevelManager.instance.IsAlive() && LevelManager.instance!.unlockedLevelIndex == AutomaticDroneLevelIndex)
            pendingDrone = StartRoutine(SwitchToDroneLater());
    }

    IEnumerator SwitchToDroneLater()
    {
        yield return Wait.RealSeconds(AutomaticDroneDelaySeconds);
        pendingDrone = null;
        SwitchToDrone();
    }

    /// <summary>The toggle: chase to drone, or drone to chase. Nothing when either camera is missing.</summary>
    public void ChangeCamera()
    {
        if (!FindCameras()) return;
        if (carCamera!.Enabled) ShowDrone();
        else if (droneCamera!.Enabled) ShowChase();
    }

    /// <summary>The drone view; nothing when it is on already or a camera is missing.</summary>
    public void SwitchToDrone()
    {
        if (FindCameras() && carCamera!.Enabled) ShowDrone();
    }

    /// <summary>The chase view (the pedal's way back); never switches to the drone.</summary>
    public void ReturnToChase()
    {
        if (FindCameras() && droneCamera!.Enabled) ShowChase();
    }

    void ShowDrone()
    {
        ShowHud(false);
        carCamera!.Enabled = false;
        droneCamera!.Enabled = true;
        camChangedToDrone = true;
    }

    void ShowChase()
    {
        ShowHud(true);
        droneCamera!.Enabled = false;
        carCamera!.Enabled = true;
        camChangedToDrone = false;
    }

    void ShowHud(bool shown)
    {
        foreach (var o in objectsToHide)
            if (o.IsAlive()) o.Transform.LocalScale = shown ? Vector3.One : new Vector3(HiddenScale, HiddenScale, HiddenScale);
        foreach (var o in arrowsToHide)
            if (o.IsAlive()) o.SetActive(shown);
    }

    /// <summary>
    /// The current vehicle's pair as the level loader placed it (the bonus vehicle's has no drone);
    /// only when the loader knows of none, the first pair in the scene.
    /// </summary>
    bool FindCameras()
    {
        var loader = LevelLoader.instance.IsAlive() ? LevelLoader.instance : null;
        CameraFollower? chase = loader?.basicCameraFollower;
        DroneCameraFollower? drone = loader?.basicDroneCameraFollower;
        if (!Present(chase))
        {
            chase = Objects.FindFirstOfType<CameraFollower>();
            drone = Objects.FindFirstOfType<DroneCameraFollower>();
        }
        carCamera = Present(chase) ? chase!.GetComponent<Camera>() : null;
        droneCamera = Present(drone) ? drone!.Camera : null;
        return Present(carCamera) && Present(droneCamera);
    }

    static bool Present(Component? c) => c.IsAlive() && !c!.IsBeingDestroyed;
}

/// <summary>Keeps its start offset to a target, closing in on it every physics step.</summary>
public class CameraSimpleFollow : Component
{
    public Transform? target;
    public Vector3 target_Offset;

    protected override void OnStarted()
    {
        if (target.IsAlive()) target_Offset = Transform.Position - target!.Position;
    }

    protected override void OnFixedStep()
    {
        if (!target.IsAlive()) return;
        Transform.Position = Vector3.Lerp(Transform.Position, target!.Position + target_Offset, Mathf.Clamp01(Time.FixedDeltaTime));
    }
}
