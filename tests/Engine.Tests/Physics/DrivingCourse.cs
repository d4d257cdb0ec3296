/*
 * Builds a drivable scene in code and runs a scripted car through it. Register ties the scene name
 * to Build, which creates the ground, obstacles, vehicle, light and camera and attaches the
 * components that do the rest. CourseScript steers in each physics step and records results, while
 * WheelGraphic and ChaseCamera follow in the late update. The results are static so that they
 * outlive the scene, and Build resets them, so they describe the latest run.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// A small course for the window: rolling terrain, a ramp, a crate wall and the test vehicle
/// driven by a script at a fixed 60 frames a second, with a chase camera and wheel graphics.
/// </summary>
public static class DrivingCourse
{
    public const string SceneName = "DrivingCourse";

    /// <summary>The last run's vehicle, readable after the window has closed.</summary>
    public static TestVehicle? LastVehicle { get; private set; }
    /// <summary>
    /// Greatest height of the vehicle's root in the run. It starts from 0, so it is never negative.
    /// </summary>
    public static float LastHighest { get; private set; }
    /// <summary>
    /// Counted in physics steps with no wheel on the ground, not in drawn frames.
    /// </summary>
    public static int LastAirborneFrames { get; private set; }

    /// <summary>
    /// Nothing is built here; the scene is created when the registered callback runs.
    /// </summary>
    public static void Register(ContentRegistry content) => content.RegisterScene(SceneName, _ => Build());

    static Material Paint(string name, float r, float g, float b) => new(name, new Color(r, g, b));

    static void Build()
    {
        // Fixed frames keep the run, and so the screenshot, the same on any machine.
        EngineWorld.Current.Clock = new FixedClock(1.0 / 60.0);

        var terrainGo = new GameObject("Terrain");
        terrainGo.Transform.Position = new Vector3(-80, 0, -80);
        var terrain = terrainGo.AddComponent<HeightfieldCollider>();
        const int samples = 65;
        var heights = new float[samples, samples];
        for (int r = 0; r < samples; r++)
            for (int c = 0; c < samples; c++)
            {
                // Turns sample indices into world x and z. With 65 samples over 160 m the spacing
                // is 2.5 m, and index 0 is at -80, which matches the position of the terrain
                // object.
                float x = c * 160f / (samples - 1) - 80f, z = r * 160f / (samples - 1) - 80f;
                // Keeps a flat road along z: 0 up to 8 m from the centre line, 1 from 20 m on, and
                // a straight blend between. At x = 14 it is 0.5, so the hills there have half
                // their height.
                float road = MathF.Min(1f, MathF.Max(0f, (MathF.Abs(x) - 8f) / 12f));
                heights[r, c] = road * (3f + 2.5f * MathF.Sin(x * 0.09f) * MathF.Cos(z * 0.07f));
            }
        terrain.Size = new Vector3(160, 1, 160);
        terrain.SetHeights(heights);
        var ground = terrainGo.AddComponent<MeshRenderer>();
        // Taken from the collider after its heights are set, so the ground that is drawn matches
        // the ground that is driven on.
        ground.Mesh = terrain.CreateMesh();
        ground.SharedMaterial = Paint("Grass", 0.36f, 0.55f, 0.25f);

        var tilt = Quat.Euler(-15, 0, 0);
        // Takes (0, 0.5, -4), the top edge of the ramp's near end, turns it with the ramp and
        // subtracts it. That puts this edge exactly at (0, 0, 10), level with the road, so the car
        // meets no step.
        var rampCenter = new Vector3(0, 0, 10) - Vector3.Transform(new Vector3(0, 0.5f, -4), tilt);
        Box("Ramp", rampCenter, new Vector3(6, 1, 8), tilt, Paint("Wood", 0.62f, 0.45f, 0.26f), dynamic: false);

        var crate = Paint("Crate", 0.85f, 0.62f, 0.2f);
        // Rows of 5, 4 and 3 crates, each shifted half a crate to stand over the gaps below. The
        // size of 0.95 on a 1 m grid leaves 5 cm between neighbours, so they do not start out
        // overlapping.
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 5 - row; i++)
                Box("Crate", new Vector3(-2f + i + row * 0.5f, 0.5f + row, 60f), Vector3.One * 0.95f, Quaternion.Identity, crate, dynamic: true);
        var cone = Paint("Cone", 0.95f, 0.35f, 0.1f);
        // Eight pairs of fixed cones from z = -30 to 40 mark a lane 10 m wide.
        for (int i = 0; i < 8; i++)
        {
            Box("Cone", new Vector3(-5f, 0.4f, -30f + i * 10f), new Vector3(0.5f, 0.8f, 0.5f), Quaternion.Identity, cone, dynamic: false);
            Box("Cone", new Vector3(5f, 0.4f, -30f + i * 10f), new Vector3(0.5f, 0.8f, 0.5f), Quaternion.Identity, cone, dynamic: false);
        }

        var vehicle = TestVehicle.Build(new Vector3(0, 0.05f, -40), Quaternion.Identity);
        LastVehicle = vehicle;
        LastHighest = 0f;
        LastAirborneFrames = 0;
        // The visible body is a child with its own scale, so the vehicle's root keeps its scale.
        var body = new GameObject("Body");
        body.Transform.SetParent(vehicle.Root.Transform, keepWorld: false);
        body.Transform.LocalPosition = vehicle.Spec.ChassisCenter;
        body.Transform.LocalScale = vehicle.Spec.ChassisSize;
        var paint = body.AddComponent<MeshRenderer>();
        paint.Mesh = Mesh.Box;
        paint.SharedMaterial = Paint("CarPaint", 0.8f, 0.1f, 0.1f);
        var cabin = new GameObject("Cabin");
        cabin.Transform.SetParent(vehicle.Root.Transform, keepWorld: false);
        cabin.Transform.LocalPosition = vehicle.Spec.ChassisCenter + new Vector3(0, 0.45f, -0.3f);
        cabin.Transform.LocalScale = new Vector3(1.4f, 0.45f, 1.8f);
        var glass = cabin.AddComponent<MeshRenderer>();
        glass.Mesh = Mesh.Box;
        glass.SharedMaterial = Paint("Glass", 0.2f, 0.25f, 0.3f);
        var tyre = Paint("Tyre", 0.08f, 0.08f, 0.08f);
        // The graphics are not children of the vehicle: WheelGraphic gives each one a world pose
        // every frame.
        foreach (var w in vehicle.Wheels)
        {
            var g = new GameObject(w.Name + "Graphic");
            // The diameter goes on x and z because the cylinder stands along y until WheelGraphic
            // turns it.
            g.Transform.LocalScale = new Vector3(2f * w.Radius, 0.15f, 2f * w.Radius);
            var r = g.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cylinder;
            r.SharedMaterial = tyre;
            g.AddComponent<WheelGraphic>().Wheel = w;
        }
        vehicle.Root.AddComponent<CourseScript>().Vehicle = vehicle;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);
        sun.AddComponent<Light>().Intensity = 1.1f;
        var cam = new GameObject("Camera");
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.55f, 0.72f, 0.9f);
        cam.AddComponent<ChaseCamera>().Target = vehicle.Root.Transform;
    }

    /// <summary>
    /// The size is put in the transform's scale, which shapes both the mesh and the collider.
    /// Without a rigid body the box stays fixed.
    /// </summary>
    static void Box(string name, Vector3 position, Vector3 size, Quaternion rotation, Material material, bool dynamic)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, rotation);
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = material;
        if (dynamic) go.AddComponent<RigidBody>().Mass = 25f;
    }

    /// <summary>Full throttle over the ramp, then a brake before the crates and a turn.</summary>
    sealed class CourseScript : Component
    {
        /// <summary>
        /// Has to be set right after the component is added, before the first physics step reads
        /// it.
        /// </summary>
        public TestVehicle Vehicle = null!;
        int steps;

        protected override void OnFixedStep()
        {
            steps++;
            var d = Vehicle.Driver;
            float z = Vehicle.Root.Transform.Position.Z;
            // The first 25 steps run without throttle so the car can settle on its wheels. Full
            // throttle then lasts until z = 45, where the brake takes over, 15 m before the
            // crates.
            d.Throttle = steps > 25 && z < 45f ? 1f : 0f;
            d.Brake = z >= 45f ? 0.6f : 0f;
            // Steering starts at z = 40, so for 5 m the car turns while still under throttle.
            d.SteerAngle = z > 40f ? 12f : 0f;
            LastHighest = MathF.Max(LastHighest, Vehicle.Root.Transform.Position.Y);
            if (Vehicle.GroundedWheels == 0) LastAirborneFrames++;
        }
    }

    /// <summary>The wheel's graphic follows its pose (a cylinder turned onto the axle).</summary>
    sealed class WheelGraphic : Component
    {
        /// <summary>
        /// Turns the cylinder's y axis onto x, the axle direction. It stands on the right of the
        /// product below, so it applies before the wheel's own steering and rolling.
        /// </summary>
        static readonly Quaternion Axle = Quat.Euler(0, 0, 90);
        public WheelCollider Wheel = null!;

        protected override void OnLateUpdate()
        {
            Wheel.WorldPose(out var pos, out var rot);
            Transform.SetPositionAndRotation(pos, rot * Axle);
        }
    }

    /// <summary>Behind and above the target, easing after it, looking a little ahead.</summary>
    sealed class ChaseCamera : Component
    {
        public Transform Target = null!;
        /// <summary>
        /// False until the first update, which puts the camera straight at its place; otherwise it
        /// would glide in from the origin.
        /// </summary>
        bool placed;

        protected override void OnLateUpdate()
        {
            // Height is dropped so that the camera does not pitch with the car on the ramp. This
            // needs a car that is not pointing straight up or down, as the flat direction would
            // then have no length.
            var flatForward = Vector3.Normalize(new Vector3(Target.Forward.X, 0, Target.Forward.Z));
            var want = Target.Position - flatForward * 9f + new Vector3(0, 3.5f, 0) + Target.Right * 2.5f;
            // Covers 12 % of the remaining distance per frame, so about 28 % is left after 10
            // frames. The share does not depend on frame time, so the feel relies on the fixed
            // clock set in Build.
            Transform.Position = placed ? Vector3.Lerp(Transform.Position, want, 0.12f) : want;
            placed = true;
            Transform.LookAt(Target.Position + flatForward * 4f + new Vector3(0, 0.8f, 0));
        }
    }
}
