using System.Numerics;
using Engine;

namespace GameContent;

/// <summary>
/// The vehicle definitions asset ("VehicleConfig"), one template per vehicle ("Vehicles/" + id),
/// the chase and drone camera templates ("Cameras/Chase", "Cameras/Drone"), the vehicle icons and
/// the interval roster.
/// </summary>
internal static class VehicleContent
{
    public const string ConfigName = "VehicleConfig";
    public const string TemplatePrefix = "Vehicles/";
    public const string ChaseCameraName = "Cameras/Chase";
    public const string TruckChaseCameraName = "Cameras/ChaseTruck";
    public const string DroneCameraName = "Cameras/Drone";
    /// <summary>Above the scenery's camera, so the vehicle's camera shows once it is there.</summary>
    const float CameraDepth = 5f;

    /// <summary>The chase camera's editor values; trucks are watched from further back and higher.</summary>
    static class Chase
    {
        public const float Distance = 8.5f;
        public const float Height = 3.6f;
        public const float TruckDistance = 12.5f;
        public const float TruckHeight = 5.2f;
        public const float HeightDamping = 2.5f;
        public const float LookAtHeight = 0.2f;
        public const float RotationSnapTime = 0.35f;
        public const float DistanceSnapTime = 0.6f;
        public const float DistanceMultiplier = 0.12f;
        public const float FieldOfView = 58f;
    }

    /// <summary>The drone camera's editor values: high above, looking almost straight down.</summary>
    static class Drone
    {
        public static readonly Vector3 Dist = new(0f, 40f, -6f);
        public const float FieldOfView = 32f;
    }

    public static void Register(ContentRegistry content)
    {
        var chase = content.RegisterTemplate(ChaseCameraName, () => BuildChaseCamera(Chase.Distance, Chase.Height));
        var truckChase = content.RegisterTemplate(TruckChaseCameraName, () => BuildChaseCamera(Chase.TruckDistance, Chase.TruckHeight));
        var drone = content.RegisterTemplate(DroneCameraName, BuildDroneCamera);
        var config = DataAsset.Create<VehicleConfig>();
        config.Name = ConfigName;
        foreach (var row in VehicleTable.Vehicles)
        {
            var r = row;
            var vehicle = new Vehicle
            {
                vehicleID = r.Id,
                displayName = r.DisplayName,
                vehicleIcon = VehicleIcons.Draw(r, VehicleTable.Row(VehicleTable.Shapes, r.Id, s => s.Id), VehicleTable.Row(VehicleTable.Wheels, r.Id, s => s.Id)),
                isDefaultVehicle = r.IsDefault,
                canBeBoughtByVideo = r.ByVideo,
                vehicleType = r.Kind,
                price = r.Price,
                vehicleTemplate = content.RegisterTemplate(TemplatePrefix + r.Id, () => VehicleTemplates.Build(r.Id)),
                vehicleCamera = r.Kind == vehicleType.truck ? truckChase : chase,
                vehicleDroneCamera = r.HasDroneCamera ? drone : null,
            };
            if (!r.HasStats) config.BonusVehicleDefinitions.Add(vehicle);
            else if (r.Kind == vehicleType.truck) config.TrucksDefinitions.Add(vehicle);
            else config.VehiclesDefinition.Add(vehicle);
        }
        content.RegisterAsset(ConfigName, config);
    }

    /// <summary>The interval roster, by identifier, out of the definitions.</summary>
    public static List<Vehicle> IntervalRoster(VehicleConfig config) =>
        VehicleTable.IntervalRoster.Select(id => config.VehiclesDefinition.Concat(config.TrucksDefinitions).First(v => v.vehicleID == id)).ToList();

    static GameObject BuildChaseCamera(float distance, float height)
    {
        var go = new GameObject("Chase Camera");
        var camera = SceneryCamera(go, Chase.FieldOfView);
        camera.Far = 600f;
        var follower = go.AddComponent<CameraFollower>();
        follower.distance = distance;
        follower.height = height;
        follower.heightDamping = Chase.HeightDamping;
        follower.lookAtHeight = Chase.LookAtHeight;
        follower.rotationSnapTime = Chase.RotationSnapTime;
        follower.distanceSnapTime = Chase.DistanceSnapTime;
        follower.distanceMultiplier = Chase.DistanceMultiplier;
        return go;
    }

    static GameObject BuildDroneCamera()
    {
        var go = new GameObject("Drone Camera");
        var camera = SceneryCamera(go, Drone.FieldOfView);
        camera.Far = 400f;
        camera.Enabled = false;
        go.AddComponent<DroneCamera>();
        go.AddComponent<DroneCameraFollower>().dist = Drone.Dist;
        return go;
    }

    /// <summary>A camera that shows the scenery's sky: the colour of the camera that renders when it is made.</summary>
    static Camera SceneryCamera(GameObject go, float fieldOfView)
    {
        var camera = go.AddComponent<Camera>();
        camera.Depth = CameraDepth;
        camera.FieldOfView = fieldOfView;
        camera.ClearColor = Camera.Main?.ClearColor ?? (RenderSettings.Fog ? RenderSettings.FogColor : camera.ClearColor);
        return camera;
    }
}
