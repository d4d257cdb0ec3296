using System.Numerics;

namespace Engine;

/// <summary>
/// The numbers of the reference four-wheeler: a plain table, so content can copy and tune it.
/// Lengths in metres from the body's origin (at the bottom of the wheels' reach, in the middle),
/// torques per wheel in N·m.
/// </summary>
public sealed record TestVehicleSpec
{
    public float Mass { get; init; } = 1200f;
    public Vector3 ChassisSize { get; init; } = new(1.7f, 0.5f, 3.8f);
    public Vector3 ChassisCenter { get; init; } = new(0f, 0.55f, 0f);
    public Vector3 CenterOfMass { get; init; } = new(0f, 0.35f, 0f);
    /// <summary>Front axle at +WheelBase/2 (z), rear at −WheelBase/2.</summary>
    public float WheelBase { get; init; } = 2.6f;
    /// <summary>Left wheels at −Track/2 (x), right at +Track/2.</summary>
    public float Track { get; init; } = 1.6f;
    public float MountHeight { get; init; } = 0.45f;
    public float WheelRadius { get; init; } = 0.35f;
    public float WheelMass { get; init; } = 20f;
    public float WheelWidth { get; init; } = 0.22f;
    public float SuspensionDistance { get; init; } = 0.3f;
    public float Spring { get; init; } = 30000f;
    public float Damper { get; init; } = 3500f;
    public float TargetPosition { get; init; } = 0.3f;
    public float MaxMotorTorque { get; init; } = 500f;
    public float MaxBrakeTorque { get; init; } = 800f;
    public float MaxSteerAngle { get; init; } = 35f;
    public float Drag { get; init; } = 0.2f;
    public float AngularDrag { get; init; } = 0.5f;
    public WheelFrictionCurve Forward { get; init; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve FrontSideways { get; init; } = WheelFrictionCurve.DefaultSideways;
    public WheelFrictionCurve RearSideways { get; init; } = WheelFrictionCurve.DefaultSideways;
    public int Substeps { get; init; } = 15;
    public int Layer { get; init; }
}

/// <summary>
/// Drives a <see cref="TestVehicle"/> from plain inputs, every fixed step: all four wheels take
/// Throttle × the maximum torque, Brake × the maximum brake torque, and the front pair steers.
/// </summary>
public sealed class TestVehicleDriver : Component
{
    /// <summary>−1 (full reverse) to 1 (full forward).</summary>
    public float Throttle { get; set; }
    /// <summary>0 to 1.</summary>
    public float Brake { get; set; }
    /// <summary>Degrees, positive right; clamped to the vehicle's maximum.</summary>
    public float SteerAngle { get; set; }

    public TestVehicleSpec Spec { get; set; } = new();
    public WheelCollider[] Wheels { get; set; } = Array.Empty<WheelCollider>();

    protected override void OnFixedStep()
    {
        float steer = Math.Clamp(SteerAngle, -Spec.MaxSteerAngle, Spec.MaxSteerAngle);
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            w.MotorTorque = Math.Clamp(Throttle, -1f, 1f) * Spec.MaxMotorTorque;
            w.BrakeTorque = Math.Clamp(Brake, 0f, 1f) * Spec.MaxBrakeTorque;
            w.SteerAngle = i < 2 ? steer : 0f;
        }
    }
}

/// <summary>
/// A four-wheeled vehicle built from engine parts only: a box chassis on a sub-stepped body with
/// its centre of mass set, and four wheel colliders, front left, front right, rear left, rear right.
/// </summary>
public sealed class TestVehicle
{
    public GameObject Root { get; }
    public RigidBody Body { get; }
    public BoxCollider Chassis { get; }
    public TestVehicleDriver Driver { get; }
    public TestVehicleSpec Spec { get; }
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public WheelCollider[] Wheels { get; }

    TestVehicle(GameObject root, RigidBody body, BoxCollider chassis, TestVehicleDriver driver, TestVehicleSpec spec, WheelCollider[] wheels)
    {
        Root = root;
        Body = body;
        Chassis = chassis;
        Driver = driver;
        Spec = spec;
        Wheels = wheels;
    }

    public static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    /// <summary>Builds the vehicle as a scene root at a pose.</summary>
    public static TestVehicle Build(Vector3 position, Quaternion rotation, TestVehicleSpec? spec = null, string name = "TestVehicle")
    {
        spec ??= new TestVehicleSpec();
        var world = EngineWorld.Current;
        world.Lifecycle.BeginBuild();
        GameObject root = null!;
        try
        {
            root = new GameObject(name) { Layer = spec.Layer };
            root.Transform.SetPositionAndRotation(position, rotation);
            var body = root.AddComponent<RigidBody>();
            body.Mass = spec.Mass;
            body.Drag = spec.Drag;
            body.AngularDrag = spec.AngularDrag;
            body.ContinuousCollision = true;
            root.AddComponent<SubsteppedRigidBody>().Substeps = spec.Substeps;
            root.AddComponent<VehicleCenterOfMass>().CenterOfMass = spec.CenterOfMass;

            var chassisGo = new GameObject("Chassis") { Layer = spec.Layer };
            chassisGo.Transform.SetParent(root.Transform, keepWorld: false);
            var chassis = chassisGo.AddComponent<BoxCollider>();
            chassis.Size = spec.ChassisSize;
            chassis.Center = spec.ChassisCenter;

            var wheels = new WheelCollider[4];
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject(WheelNames[i]) { Layer = spec.Layer };
                go.Transform.SetParent(root.Transform, keepWorld: false);
                float x = (i % 2 == 0 ? -0.5f : 0.5f) * spec.Track;
                float z = (i < 2 ? 0.5f : -0.5f) * spec.WheelBase;
                go.Transform.LocalPosition = new Vector3(x, spec.MountHeight, z);
                var w = go.AddComponent<WheelCollider>();
                w.Radius = spec.WheelRadius;
                w.Width = spec.WheelWidth;
                w.Mass = spec.WheelMass;
                w.ForwardFriction = spec.Forward;
                w.SidewaysFriction = i < 2 ? spec.FrontSideways : spec.RearSideways;
                w.SuspensionDistance = spec.SuspensionDistance;
                w.Spring = new SuspensionSpring(spec.Spring, spec.Damper, spec.TargetPosition);
                wheels[i] = w;
            }
            var driver = root.AddComponent<TestVehicleDriver>();
            driver.Spec = spec;
            driver.Wheels = wheels;
            var vehicle = new TestVehicle(root, body, chassis, driver, spec, wheels);
            return vehicle;
        }
        finally
        {
            world.Lifecycle.EndBuild(root is null ? Array.Empty<GameObject>() : new[] { root });
        }
    }

    /// <summary>Forward speed along the vehicle's +Z, m/s.</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Transform.Forward);

    public int GroundedWheels
    {
        get
        {
            int n = 0;
            foreach (var w in Wheels) if (w.IsGrounded) n++;
            return n;
        }
    }

    /// <summary>The vertical height of the body at rest on flat ground, from the spring numbers.</summary>
    public static float RestHeight(TestVehicleSpec spec, float gravity = 9.81f)
    {
        float load = spec.Mass * gravity / 4f;
        float compression = spec.TargetPosition * spec.SuspensionDistance + load / spec.Spring;
        float extension = spec.SuspensionDistance - compression;
        return extension + spec.WheelRadius - spec.MountHeight;
    }
}
