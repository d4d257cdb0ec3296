using System.Numerics;
using Engine;

namespace GameContent;

/// <summary>
/// Builds a vehicle template from its rows: the body on a sub-stepped rigid body with its centre of
/// mass, the drive controller with its tables and curves, the systems manager, the stat holder
/// (upgradable vehicles only), a main collider on "PlayerVehicle" and a bottom collider on
/// "VehicleBottom", four wheels in left/right pairs (front pair steering) and their graphics. The
/// root's origin is the ground under the body when the vehicle stands at rest.
/// </summary>
internal static class VehicleTemplates
{
    const float Gravity = 9.81f;

    public static GameObject Build(string id)
    {
        var v = VehicleTable.Row(VehicleTable.Vehicles, id, r => r.Id);
        var shape = VehicleTable.Row(VehicleTable.Shapes, id, r => r.Id);
        var w = VehicleTable.Row(VehicleTable.Wheels, id, r => r.Id);
        var d = VehicleTable.Row(VehicleTable.Drives, id, r => r.Id);
        var c = VehicleTable.Row(VehicleTable.Curves, id, r => r.Id);
        int playerLayer = Layers.Number(ChangeDragTrigger.PlayerVehicleLayer);
        int bottomLayer = Layers.Number("VehicleBottom");

        var root = new GameObject(v.DisplayName) { Layer = playerLayer };
        var body = root.AddComponent<RigidBody>();
        body.Mass = d.Mass;
        body.AngularDrag = d.AngularDrag;
        body.ContinuousCollision = true;
        var substeps = root.AddComponent<SubsteppedRigidBody>();
        var centre = root.AddComponent<VehicleCenterOfMass>();
        centre.CenterOfMass = d.CenterOfMass;

        var controller = root.AddComponent<CarController>();
        controller.maxDrag = d.MaxDrag;
        controller.DragOffset = d.DragOffset;
        controller.dragCurve = ToCurve(c.Drag);
        controller.torqueSpeedCurve = ToCurve(c.TorqueSpeed);
        controller.maxTorqueArray = (float[])d.Torque.Clone();
        controller.maxAngleArray = (float[])d.SlopeLimit.Clone();
        controller.maxBrakeTorque = d.MaxBrakeTorque;
        controller.antiRollBarForce = d.AntiRoll;
        controller.maxSteeringAngle = d.MaxSteer;
        controller.minSteeringAngle = d.MinSteer;
        controller.SetMaxTorqueBasedOnLevel(1);
        controller.SetMaxAngle(1);

        // Main collider round the body and the lower half of the cabin; a thin one under the floor.
        float floor = shape.FloorHeight;
        var main = Collider(root, "MainCollider", playerLayer,
            new Vector3(0f, floor + (shape.Body.Y + shape.Cabin.Y * 0.5f) * 0.5f, 0f),
            new Vector3(shape.Body.X, shape.Body.Y + shape.Cabin.Y * 0.5f, shape.Body.Z));
        main.Material = new PhysicMaterial("Vehicle body") { Friction = 0.4f };
        Collider(root, "BottomCollider", bottomLayer, new Vector3(0f, floor + 0.05f, 0f),
            new Vector3(shape.Body.X * 0.9f, 0.1f, shape.Body.Z * 0.9f));

        VehicleBodies.Build(root.Transform, v, shape);

        var systems = root.AddComponent<VehicleSystemsManager>();
        systems.controller = controller;
        systems.nRigidbody = substeps;
        systems.centerOfMass = centre;
        var wheelObjects = new GameObject[4];
        var colliders = new WheelCollider[4];
        float restExtension = RestExtension(w, d.Mass);
        float mountHeight = restExtension + w.Radius;
        var tyre = new Material(v.Id + " tyre", Color.FromHex("#1C1C1C"));
        var rim = new Material(v.Id + " rim", Color.FromHex(v.RimColor));
        string[] names = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -0.5f : 0.5f) * w.Track;
            float z = i < 2 ? w.FrontAxleZ : w.RearAxleZ;
            var wheelObject = new GameObject(names[i]) { Layer = playerLayer };
            wheelObject.Transform.SetParent(root.Transform, keepWorld: false);
            wheelObject.Transform.LocalPosition = new Vector3(x, mountHeight, z);
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.Radius = w.Radius;
            wheel.Mass = w.WheelMass;
            wheel.SuspensionDistance = w.Travel;
            wheel.Spring = new SuspensionSpring(w.Spring, w.Damper, w.TargetPosition);
            var forward = WheelFrictionCurve.DefaultForward;
            forward.Stiffness = w.ForwardGrip;
            wheel.ForwardFriction = forward;
            var sideways = WheelFrictionCurve.DefaultSideways;
            sideways.Stiffness = w.SidewaysGrip;
            wheel.SidewaysFriction = sideways;
            wheelObjects[i] = wheelObject;
            colliders[i] = wheel;
            controller.wheels.Add(new _Wheel { power = true, steer = i < 2, wheelController = wheel });
            WheelGraphic(root.Transform, names[i] + " Graphic", wheel, w, tyre, rim, outside: x < 0f ? -1f : 1f);
        }
        systems.wheelsObjects = wheelObjects;
        systems.wheelControllers = colliders;

        if (v.HasStats)
        {
            var stats = root.AddComponent<VehicleStatistics>();
            stats.fuel = root.AddComponent<Fuel>();
            stats.health = root.AddComponent<Health>();
            stats.power = root.AddComponent<Power>();
            stats.fuel.upgradeType = UpgradeType.fuel;
            stats.health.upgradeType = UpgradeType.health;
            stats.power.upgradeType = UpgradeType.enginePower;
            int position = RosterPosition(v);
            foreach (var stat in new VehicleUpgrade[] { stats.fuel, stats.health, stats.power })
            {
                stat.vehName = v.Id;
                stat.vehPosition = position;
                stat.basicPrice = Ui.EconomyTables.UpgradeBasicPrice;
            }
        }
        return root;
    }

    /// <summary>The vehicle's place (1 to 4) among the vehicles of its kind: it picks the price band and the per-position upgrade keys.</summary>
    static int RosterPosition(VehicleRow v) =>
        Array.FindAll(VehicleTable.Vehicles, r => r.Kind == v.Kind && r.HasStats).ToList().FindIndex(r => r.Id == v.Id) + 1;

    /// <summary>The spring's extension with a quarter of the weight on it, kept inside the travel.</summary>
    public static float RestExtension(WheelRow w, float mass)
    {
        float compression = w.TargetPosition * w.Travel + mass * Gravity / 4f / w.Spring;
        return Math.Clamp(w.Travel - compression, 0.02f, w.Travel - 0.02f);
    }

    static BoxCollider Collider(GameObject root, string name, int layer, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(root.Transform, keepWorld: false);
        var box = go.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        return box;
    }

    /// <summary>A tyre with a rim on the outer side, both built along the axle (local X).</summary>
    static void WheelGraphic(Transform root, string name, WheelCollider wheel, WheelRow w, Material tyre, Material rim, float outside)
    {
        var pivot = new GameObject(name);
        pivot.Transform.SetParent(root, keepWorld: false);
        pivot.AddComponent<WheelVisual>().wheel = wheel;
        var axle = Quat.Euler(0f, 0f, 90f);
        // The cylinder mesh is 1 wide and 2 high along its Y.
        Part(pivot.Transform, "Tyre", Mesh.Cylinder, tyre, Vector3.Zero, new Vector3(w.Radius * 2f, w.Width * 0.5f, w.Radius * 2f), axle);
        Part(pivot.Transform, "Rim", Mesh.Cylinder, rim, new Vector3(outside * w.Width * 0.3f, 0f, 0f),
            new Vector3(w.Radius * 1.15f, w.Width * 0.22f, w.Radius * 1.15f), axle);
        // A bar across the rim makes the spin visible.
        Part(pivot.Transform, "Spoke", Mesh.Box, tyre, new Vector3(outside * w.Width * 0.42f, 0f, 0f),
            new Vector3(0.04f, w.Radius * 1.1f, 0.12f), Quaternion.Identity);
    }

    internal static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, keepWorld: false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    static Curve ToCurve((float T, float V)[] keys)
    {
        // Linear segments: designers set the points, the slopes follow from them.
        var k = new CurveKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float slopeIn = i > 0 ? Slope(keys[i - 1], keys[i]) : Slope(keys[i], keys[Math.Min(i + 1, keys.Length - 1)]);
            float slopeOut = i < keys.Length - 1 ? Slope(keys[i], keys[i + 1]) : slopeIn;
            k[i] = new CurveKey(keys[i].T, keys[i].V, slopeIn, slopeOut);
        }
        return new Curve(k);
    }

    static float Slope((float T, float V) a, (float T, float V) b) => b.T == a.T ? 0f : (b.V - a.V) / (b.T - a.T);
}
