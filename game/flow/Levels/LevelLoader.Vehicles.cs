using System.Numerics;
using Engine;

// The vehicle side of the level loader: the roster built from the vehicle definitions and the
// saved purchase flags, the placement of the level's vehicle with its chase and drone cameras, the
// bonus level's own vehicle, the garage's replacement, the interval roster and the end screen's
// next-vehicle offer.
public sealed partial class LevelLoader
{
    public const string VehicleIndexKey = "vehicleIndex";
    public const string TruckIndexKey = "truckIndex";
    public const string VehicleAvailableIndexKey = "vehicleAvailableIndex";
    public const string TruckAvailableIndexKey = "truckAvailableIndex";
    public const string VehicleIntervalIndexKey = "vehicleIntervalIndex";
    public const string TmpIntervalIndexKey = "tmpIntervalIndex";
    public const string VehicleBoughtPrefix = "vehicle_bought_";
    public const string TruckBoughtPrefix = "trucks_bought_";
    /// <summary>The garage's remembered selection per kind, + "car" or "truck".</summary>
    public const string RememberedSelectionPrefix = "index_Selected_remembered_";
    /// <summary>From this level number on, the interval roster's next vehicle is always its first.</summary>
    public const int RosterRestartLevelNumber = 56;
    /// <summary>Camera height above the spawn point in the playground; elsewhere <see cref="CameraHeight"/>.</summary>
    public const float PlaygroundCameraHeight = 500f;
    public const float CameraHeight = 5f;

    /// <summary>Shows the offered vehicle on the end screen.</summary>
    public Image? nextVehIcon;
    /// <summary>Shows the placed vehicle on the crash panel, when set.</summary>
    public Image? crashVehIcon;
    /// <summary>The icon of the vehicle placed last.</summary>
    public Sprite? CurrentVehicleIcon { get; private set; }
    /// <summary>The car (and truck) last won from an offer; saved.</summary>
    public int vehicleIndex, truckIndex;
    /// <summary>Index of the current offer in the video lists; −1 when there is none.</summary>
    public int nextVehicleIndex = -1, nextTruckIndex = -1;
    /// <summary>Every whole multiple of this level index has no offer.</summary>
    public int firstTruckLevel = 10;
    /// <summary>Rotating position of the offer within the video lists; saved.</summary>
    public int vehicleAvailableIndex, truckAvailableIndex;
    public VehicleConfig? vehicleConfig;
    /// <summary>Place vehicles from the interval roster instead of the garage's selection.</summary>
    public bool loadVehsInInterval;
    /// <summary>Levels per vehicle of the interval roster.</summary>
    public int interval = 1;
    public int vehicleIntervalIndex;
    /// <summary>Levels counted towards the next roster vehicle, 1 to <see cref="interval"/>.</summary>
    public int tmpIntervalIndex = 1;
    public List<Vehicle> vehiclesArrayForIntervalLoading = new();
    /// <summary>All cars in definition order: the list index is the purchase number.</summary>
    public List<Vehicle> vehiclesFromConfigList = new();
    public List<Vehicle> trucksFromConfigList = new();
    /// <summary>Cars not yet owned that a video may win.</summary>
    public List<Vehicle> vehiclesAvailableFromVideo = new();
    public List<Vehicle> trucksAvailableFromVideo = new();
    /// <summary>Emptied at set-up, never filled.</summary>
    public List<Vehicle> vehiclesForCurrency = new(), trucksForCurrency = new();
    /// <summary>Cars followed by trucks; the bonus vehicles are not among them.</summary>
    public List<Vehicle> allVehs = new();
    /// <summary>The chase camera of the vehicle placed last.</summary>
    public CameraFollower? basicCameraFollower;
    /// <summary>The drone camera placed with <see cref="basicCameraFollower"/>; none for the bonus vehicle.</summary>
    public DroneCameraFollower? basicDroneCameraFollower;
    /// <summary>The bonus level's vehicle and camera, kept apart from <see cref="levelInstances"/>.</summary>
    public List<GameObject> actualVehicleInGarage = new();

    /// <summary>
    /// Subscribes a handler to the live loader's <see cref="OnLevelLoaded"/> and returns that loader,
    /// to unsubscribe from when the subscriber is destroyed; null without a loader.
    /// </summary>
    public static LevelLoader? ListenToLevelLoaded(Action<string> handler)
    {
        if (!instance.IsAlive()) return null;
        instance!.OnLevelLoaded += handler;
        return instance;
    }

    void CreateVehicleSide()
    {
        vehicleIndex = Prefs.GetInt(VehicleIndexKey, 0);
        truckIndex = Prefs.GetInt(TruckIndexKey, 0);
        vehicleAvailableIndex = Prefs.GetInt(VehicleAvailableIndexKey, 0);
        truckAvailableIndex = Prefs.GetInt(TruckAvailableIndexKey, 0);
        vehicleIntervalIndex = Prefs.GetInt(VehicleIntervalIndexKey, 0);
        tmpIntervalIndex = Prefs.GetInt(TmpIntervalIndexKey, 1);
        InitializeVehicles();
    }

    // ---- The roster -------------------------------------------------------------------------

    /// <summary>Builds the car and truck lists and the video candidates from the definitions and the saved purchases.</summary>
    public void InitializeVehicles()
    {
        if (vehicleConfig is null) return;
        allVehs = new List<Vehicle>(vehicleConfig.VehiclesDefinition.Count + vehicleConfig.TrucksDefinitions.Count);
        allVehs.AddRange(vehicleConfig.VehiclesDefinition);
        allVehs.AddRange(vehicleConfig.TrucksDefinitions);
        vehiclesFromConfigList.Clear();
        trucksFromConfigList.Clear();
        vehiclesAvailableFromVideo.Clear();
        trucksAvailableFromVideo.Clear();
        vehiclesForCurrency.Clear();
        trucksForCurrency.Clear();
        foreach (var v in allVehs)
        {
            if (v.vehicleType == vehicleType.car) vehiclesFromConfigList.Add(v);
            else if (v.vehicleType == vehicleType.truck) trucksFromConfigList.Add(v);
        }
        for (int i = 0; i < vehiclesFromConfigList.Count; i++)
            if (Prefs.GetInt(VehicleBoughtPrefix + i, 0) != 1 && vehiclesFromConfigList[i].canBeBoughtByVideo)
                vehiclesAvailableFromVideo.Add(vehiclesFromConfigList[i]);
        for (int i = 0; i < trucksFromConfigList.Count; i++)
            if (Prefs.GetInt(TruckBoughtPrefix + i, 0) != 1 && trucksFromConfigList[i].canBeBoughtByVideo)
                trucksAvailableFromVideo.Add(trucksFromConfigList[i]);
    }

    public List<Vehicle> GetVehiclesFromConfig() => vehiclesFromConfigList;

    public List<Vehicle> GetTruckFromConfig() => trucksFromConfigList;

    /// <summary>
    /// The garage's selection for a kind of vehicle, as the garage keeps it: the owned vehicles of
    /// that kind (bought or default) in definition order, at the remembered index. A saved index
    /// outside the list selects the first owned one.
    /// </summary>
    public Vehicle? GarageSelection(vehicleType kind)
    {
        if (vehicleConfig is null) return null;
        bool trucks = kind == vehicleType.truck;
        var definitions = trucks ? vehicleConfig.TrucksDefinitions : vehicleConfig.VehiclesDefinition;
        string prefix = trucks ? TruckBoughtPrefix : VehicleBoughtPrefix;
        var owned = new List<Vehicle>();
        for (int i = 0; i < definitions.Count; i++)
            if (Prefs.GetInt(prefix + i, 0) == 1 || definitions[i].isDefaultVehicle) owned.Add(definitions[i]);
        if (owned.Count == 0) return null;
        string key = RememberedSelectionPrefix + owned[0].vehicleType;
        int index = Prefs.GetInt(key, 0);
        if (index >= 0 && index < owned.Count) return owned[index];
        EngineConsole.Warning($"The saved \"{key}\" {index} is outside the {owned.Count} owned vehicles; the first is placed.", this);
        return owned[0];
    }

    /// <summary>The vehicle the level gets: from the interval roster or the garage's selection, or the tester's choice.</summary>
    public Vehicle? ChooseLevelVehicle()
    {
        Vehicle? chosen;
        if (loadVehsInInterval)
        {
            // A shorter roster in a newer build must not index past its end.
            chosen = vehiclesArrayForIntervalLoading.Count > 0 ? vehiclesArrayForIntervalLoading[WrapIntervalIndex()] : null;
        }
        else chosen = GarageSelection(LevelKindOf(CurrentLevelIndex()));
        var manager = LevelManager.instance.IsAlive() ? LevelManager.instance : null;
        if (manager is not null && (manager.loadLevelBasedOnIndex || manager.loadPlaygroundOnStart))
            foreach (var v in allVehs)
                if (v.vehicleID == manager.vehicleIDToLoad) chosen = v;
        return chosen;
    }

    int WrapIntervalIndex()
    {
        int count = vehiclesArrayForIntervalLoading.Count;
        if (vehicleIntervalIndex < 0 || vehicleIntervalIndex >= count)
        {
            EngineConsole.Warning($"The saved \"{VehicleIntervalIndexKey}\" {vehicleIntervalIndex} is outside the roster of {count}; the roster starts over.", this);
            vehicleIntervalIndex = 0;
        }
        return vehicleIntervalIndex;
    }

    static int CurrentLevelIndex() => LevelManager.instance.IsAlive() ? LevelManager.instance!.unlockedLevelIndex : 0;

    vehicleType LevelKindOf(int levelIndex)
    {
        var levels = levelsConfig?.levels;
        if (levels is null || levelIndex < 0 || levelIndex >= levels.Count) return vehicleType.car;
        return levels[levelIndex].vehicleType;
    }

    // ---- Placing the level's vehicle ----------------------------------------------------------

    /// <summary>
    /// Places the level's vehicle at the spawn point with its chase and drone cameras; they join
    /// <see cref="levelInstances"/>. With no vehicle to choose (no roster and no garage selection)
    /// nothing is placed and the error is logged.
    /// </summary>
    public void LoadVehicleToScene(Transform spawn)
    {
        var chosen = ChooseLevelVehicle();
        if (chosen?.vehicleTemplate is null)
        {
            EngineConsole.Error(chosen is null
                ? "No vehicle to place: the roster is empty and no garage selection is owned."
                : $"The vehicle '{chosen.vehicleID}' has no template; nothing is placed.", this);
            return;
        }
        SetCurrentIcon(chosen);

        var vehicle = Objects.Instantiate(chosen.vehicleTemplate, spawn.Position, spawn.Rotation);
        InitializeNormalVehicle(vehicle);
        var body = vehicle.GetComponent<RigidBody>();

        bool playground = actualLevel == nameof(Scenery.playground);
        float h = playground ? PlaygroundCameraHeight : CameraHeight;
        CameraFollower? follower = null;
        GameObject? chaseObject = null;
        if (chosen.vehicleCamera is { } chaseTemplate)
        {
            chaseObject = Objects.Instantiate(chaseTemplate, spawn.Position + new Vector3(0f, h, -10f), spawn.Rotation);
            follower = chaseObject.GetComponent<CameraFollower>();
            if (follower is not null)
            {
                if (playground)
                {
                    follower.distance = follower.distanceInPlayground;
                    follower.height = follower.heightInPlayground;
                }
                else if (VehicleLoader.instance.IsAlive() && VehicleLoader.instance!.isMazeLevel)
                {
                    follower.distance = follower.distaneInMaze;
                    follower.height = follower.heightInMaze;
                }
                follower.target = vehicle.Transform;
                follower.parentRigidbody = body;
            }
        }
        DroneCameraFollower? drone = null;
        GameObject? droneObject = null;
        if (chosen.vehicleDroneCamera is { } droneTemplate)
        {
            droneObject = Objects.Instantiate(droneTemplate, spawn.Position + new Vector3(0f, h - 2.5f, 0f), Quat.Euler(0f, 180f, 0f));
            drone = droneObject.GetComponent<DroneCameraFollower>();
            if (drone is not null)
            {
                drone.target = vehicle.Transform;
                drone.parentRigidbody = body;
                if (drone.Camera is { } droneCamera) droneCamera.Enabled = false;
            }
        }

        levelInstances.Add(vehicle);
        if (chaseObject is not null) levelInstances.Add(chaseObject);
        if (droneObject is not null) levelInstances.Add(droneObject);
        basicCameraFollower = follower;
        basicDroneCameraFollower = drone;
        if (VehicleLoader.instance.IsAlive()) VehicleLoader.instance!.SetVehicleTrans(vehicle.Transform);
    }

    /// <summary>
    /// The bonus level's vehicle and chase camera (no drone camera); they replace the previous bonus
    /// placement and stay out of <see cref="levelInstances"/>. Lives are left as they are.
    /// </summary>
    public void LoadVehicleToScene(Transform spawn, Vehicle veh)
    {
        DestroySpecificVehicle();
        if (veh.vehicleTemplate is null)
        {
            EngineConsole.Error($"The vehicle '{veh.vehicleID}' has no template; nothing is placed.", this);
            return;
        }
        SetCurrentIcon(veh);
        var vehicle = Objects.Instantiate(veh.vehicleTemplate, spawn.Position, spawn.Rotation);
        InitializeNormalVehicle(vehicle);
        actualVehicleInGarage.Add(vehicle);
        basicCameraFollower = null;
        basicDroneCameraFollower = null;
        if (veh.vehicleCamera is { } chaseTemplate)
        {
            var chaseObject = Objects.Instantiate(chaseTemplate, spawn.Position + new Vector3(0f, CameraHeight, -10f), spawn.Rotation);
            if (chaseObject.GetComponent<CameraFollower>() is { } follower)
            {
                follower.target = vehicle.Transform;
                follower.parentRigidbody = vehicle.GetComponent<RigidBody>();
                basicCameraFollower = follower;
            }
            actualVehicleInGarage.Add(chaseObject);
        }
        if (VehicleLoader.instance.IsAlive()) VehicleLoader.instance!.SetVehicleTrans(vehicle.Transform);
    }

    /// <summary>
    /// The garage's choice replaces the placed vehicle (every placed object whose root carries a body)
    /// at the spawn point; the chase camera takes the preset's settings and both cameras follow the
    /// new vehicle.
    /// </summary>
    public void LoadVehicleFromGarage(Transform spawn, Vehicle veh, CameraFollower? preset)
    {
        if (veh.vehicleTemplate is null)
        {
            EngineConsole.Error($"The vehicle '{veh.vehicleID}' has no template; nothing is placed.", this);
            return;
        }
        for (int i = levelInstances.Count - 1; i >= 0; i--)
        {
            var o = levelInstances[i];
            if (!o.IsAlive() || o.GetComponent<RigidBody>() is null) continue;
            Objects.Destroy(o);
            levelInstances.RemoveAt(i);
        }
        SetCurrentIcon(veh);
        var vehicle = Objects.Instantiate(veh.vehicleTemplate, spawn.Position, spawn.Rotation);
        InitializeNormalVehicle(vehicle);
        levelInstances.Add(vehicle);
        if (VehicleLoader.instance.IsAlive()) VehicleLoader.instance!.SetVehicleTrans(vehicle.Transform);
        var body = vehicle.GetComponent<RigidBody>();
        if (basicCameraFollower.IsAlive())
        {
            if (preset.IsAlive()) basicCameraFollower!.CopySettingsFrom(preset!);
            basicCameraFollower!.target = vehicle.Transform;
            basicCameraFollower.parentRigidbody = body;
        }
        // The drone would otherwise keep watching the vehicle just destroyed.
        if (basicDroneCameraFollower.IsAlive())
        {
            basicDroneCameraFollower!.target = vehicle.Transform;
            basicDroneCameraFollower.parentRigidbody = body;
        }
    }

    /// <summary>Switches a freshly placed vehicle on: its drive and its physics parts.</summary>
    public void InitializeNormalVehicle(GameObject vehicle)
    {
        if (vehicle.GetComponent<CarController>() is { } controller) controller.vehicleIsActive = true;
        if (vehicle.GetComponent<VehicleSystemsManager>() is { } systems) systems.SetProperSystemActive();
    }

    void SetCurrentIcon(Vehicle v)
    {
        CurrentVehicleIcon = v.vehicleIcon;
        if (crashVehIcon.IsAlive()) crashVehIcon!.Sprite = v.vehicleIcon;
    }

    /// <summary>The bonus placement leaves with any other template, so a normal level never has two vehicles.</summary>
    void DestroySpecificVehicle()
    {
        foreach (var o in actualVehicleInGarage) Objects.Destroy(o);
        actualVehicleInGarage.Clear();
    }

    /// <summary>The picture at its native size, then twice as wide and high.</summary>
    public static void SetIconToImage(Image? image, Sprite? sprite)
    {
        if (!image.IsAlive()) return;
        image!.Sprite = sprite;
        image.ApplyNativeSize();
        var rt = image.RectTransform;
        rt.Width *= 2f;
        rt.Height *= 2f;
    }

    // ---- The interval roster ------------------------------------------------------------------

    /// <summary>Counts one level; after <see cref="interval"/> levels the next roster vehicle is due and the upgrade round starts over.</summary>
    public void IncreaseVehicleIntervalIndex()
    {
        tmpIntervalIndex += 1;
        if (tmpIntervalIndex > interval)
        {
            vehicleIntervalIndex += 1;
            tmpIntervalIndex = 1;
            if (vehicleIntervalIndex >= vehiclesArrayForIntervalLoading.Count) vehicleIntervalIndex = 0;
            // A new vehicle of the roster starts a new upgrade round.
            if (VehicleUpgradeManager.instance.IsAlive()) VehicleUpgradeManager.instance!.ResetRound();
        }
        Prefs.SetInt(VehicleIntervalIndexKey, vehicleIntervalIndex);
        Prefs.SetInt(TmpIntervalIndexKey, tmpIntervalIndex);
    }

    /// <summary>The next roster vehicle's icon (the first's from level 56 on); none with an empty roster.</summary>
    public Sprite? GetNextVehicleIcon()
    {
        int count = vehiclesArrayForIntervalLoading.Count;
        // The end routine calls this at every level end; an empty roster must not abort it.
        if (count == 0) return null;
        if (CurrentLevelIndex() + 1 >= RosterRestartLevelNumber) return vehiclesArrayForIntervalLoading[0].vehicleIcon;
        int current = WrapIntervalIndex();
        return vehiclesArrayForIntervalLoading[current + 1 < count ? current + 1 : 0].vehicleIcon;
    }

    /// <summary>Starts the interval roster over.</summary>
    public void ResetVehicleIndex()
    {
        vehicleIntervalIndex = 0;
        tmpIntervalIndex = 1;
        Prefs.SetInt(VehicleIntervalIndexKey, vehicleIntervalIndex);
        Prefs.SetInt(TmpIntervalIndexKey, tmpIntervalIndex);
    }

    // ---- The next-vehicle offer ---------------------------------------------------------------

    /// <summary>
    /// Whether the end screen can offer a vehicle after this level, and which: none on every tenth
    /// level, none for a level without a roster, else the video candidate at the rotating index of
    /// the level's kind. Its icon goes to <see cref="nextVehIcon"/>.
    /// </summary>
    public bool isNextVehicleAvailable()
    {
        int level = CurrentLevelIndex();
        if (level > LevelCount - 1 || level < 0) return false;
        if (level >= 1 && firstTruckLevel > 0 && level % firstTruckLevel == 0) return false;
        var kind = LevelKindOf(level);
        if (kind == vehicleType.none) return false;
        bool trucks = kind == vehicleType.truck;
        var candidates = trucks ? trucksAvailableFromVideo : vehiclesAvailableFromVideo;
        if (candidates.Count == 0)
        {
            if (trucks) nextTruckIndex = -1;
            else nextVehicleIndex = -1;
            return false;
        }
        int rotating = trucks ? truckAvailableIndex : vehicleAvailableIndex;
        // After the last candidate was taken the index equals the count: that is past the end too.
        if (rotating >= candidates.Count)
        {
            rotating = 0;
            if (trucks) truckAvailableIndex = 0;
            else vehicleAvailableIndex = 0;
            Prefs.SetInt(trucks ? TruckAvailableIndexKey : VehicleAvailableIndexKey, 0);
        }
        if (trucks) nextTruckIndex = rotating;
        else nextVehicleIndex = rotating;
        if (rotating < 0) return false;
        SetIconToImage(nextVehIcon, candidates[rotating].vehicleIcon);
        return true;
    }

    /// <summary>Gives the player the offered vehicle (a won rewarded video): bought, remembered, and out of the candidates.</summary>
    public void UnlockNextVehicle()
    {
        if (!TryGetOffer(out bool trucks, out var candidates, out int offered)) return;
        var vehicle = candidates[offered];
        var all = trucks ? trucksFromConfigList : vehiclesFromConfigList;
        for (int b = 0; b < all.Count; b++)
        {
            if (all[b].vehicleID != vehicle.vehicleID) continue;
            if (trucks) truckIndex = b;
            else vehicleIndex = b;
            Prefs.SetInt(trucks ? TruckIndexKey : VehicleIndexKey, b);
            Prefs.SetInt((trucks ? TruckBoughtPrefix : VehicleBoughtPrefix) + b, 1);
            // The garage rebuilds its lists and selects the vehicle here; it is not built yet.
        }
        // The rotating index stays, so the following candidate moves into its place.
        candidates.RemoveAt(offered);
    }

    /// <summary>The player declines: the offer moves on to the next candidate, wrapping at the end.</summary>
    public void SkipNextVehicle()
    {
        int level = CurrentLevelIndex();
        if (level < 0 || level > LevelCount - 1) return;
        var kind = LevelKindOf(level);
        if (kind == vehicleType.none) return;
        bool trucks = kind == vehicleType.truck;
        int count = (trucks ? trucksAvailableFromVideo : vehiclesAvailableFromVideo).Count;
        int next = (trucks ? truckAvailableIndex : vehicleAvailableIndex) + 1;
        if (next >= count) next = 0;
        if (trucks) truckAvailableIndex = next;
        else vehicleAvailableIndex = next;
        Prefs.SetInt(trucks ? TruckAvailableIndexKey : VehicleAvailableIndexKey, next);
    }

    bool TryGetOffer(out bool trucks, out List<Vehicle> candidates, out int offered)
    {
        trucks = false;
        candidates = vehiclesAvailableFromVideo;
        offered = -1;
        int level = CurrentLevelIndex();
        if (level < 0 || level > LevelCount - 1) return false;
        var kind = LevelKindOf(level);
        if (kind == vehicleType.none) return false;
        trucks = kind == vehicleType.truck;
        candidates = trucks ? trucksAvailableFromVideo : vehiclesAvailableFromVideo;
        offered = trucks ? nextTruckIndex : nextVehicleIndex;
        return offered >= 0 && offered < candidates.Count;
    }
}
