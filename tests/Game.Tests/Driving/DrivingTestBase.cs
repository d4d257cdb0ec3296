using System.Numerics;
using Engine;
using GameContent;
using Testing;
using Xunit;

namespace Game.Tests.Driving;

/// <summary>
/// A headless world with the game's content but without the game's scenes: a test course built
/// in code (flat ground, ramps, zones), the shared input fed by a scripted control, and roster
/// vehicles spawned from their templates. Time runs at scale 1, so physics seconds are seconds.
/// </summary>
public abstract class DrivingTestBase : EngineTestBase
{
    protected DrivingTestBase() : base(DefaultOptions, GameContentRegistry.Register) { }

    /// <summary>Every object is torn down, so no singleton of this test is alive in the next.</summary>
    public override void Dispose()
    {
        try { World.Quit(); }
        finally { base.Dispose(); }
    }

    /// <summary>Throws the world away and starts an empty one with the same content.</summary>
    protected void FreshWorld() => Restart(DefaultOptions, GameContentRegistry.Register);

    protected VehicleConfig Config => World.Content.FindAsset<VehicleConfig>("VehicleConfig")!;

    /// <summary>The cars and trucks a player can drive, then the bonus vehicle.</summary>
    public static IEnumerable<object[]> RosterIds() =>
        new[] { "jeep", "buggy", "pickup", "rally", "hauler", "tipper", "snowcat" }.Select(id => new object[] { id });

    protected Vehicle Definition(string id) =>
        Config.VehiclesDefinition.Concat(Config.TrucksDefinitions).Concat(Config.BonusVehicleDefinitions).Single(v => v.vehicleID == id);

    /// <summary>A new input manager with a scripted control registered on it; once per world.</summary>
    protected ScriptedSurface Controls()
    {
        new GameObject("InputManager").AddComponent<InputManager>();
        return GameObject.CreateUi("Scripted control").AddComponent<ScriptedSurface>();
    }

    /// <summary>A flat static ground whose top is y = 0, 3 km square.</summary>
    protected void FlatGround() => StaticBox("Ground", new Vector3(0, -1, 0), new Vector3(3000, 2, 3000), Quaternion.Identity);

    /// <summary>
    /// A nose-up ramp of that angle rising along +Z from the ground at <paramref name="startZ"/>,
    /// <paramref name="length"/> long on its slope, with a flat top after it. Returns the top's height.
    /// </summary>
    protected float Ramp(float degrees, float startZ, float length, float width = 10f)
    {
        var tilt = Quat.Euler(-degrees, 0, 0);
        var bottom = new Vector3(0, 0, startZ);
        StaticBox("Ramp", bottom + Vector3.Transform(new Vector3(0, -0.5f, length * 0.5f), tilt), new Vector3(width, 1, length), tilt);
        float height = length * MathF.Sin(degrees * Mathf.Deg2Rad);
        float topStart = startZ + length * MathF.Cos(degrees * Mathf.Deg2Rad);
        StaticBox("Plateau", new Vector3(0, height - 0.5f, topStart + 15f), new Vector3(width, 1, 30), Quaternion.Identity);
        return height;
    }

    protected sealed record ClimbResult(bool ReachedTop, bool Cut, Vector3 End);

    /// <summary>
    /// In a fresh world, the vehicle at that power level drives at a ramp of that angle from nearly
    /// a standing start (the climb is the engine's, not the run-up's), for up to 15 s or until it
    /// stands on the top; whether it got there and whether its engine was cut on the way.
    /// </summary>
    protected ClimbResult ClimbRamp(string id, int level, float degrees)
    {
        FreshWorld();
        FlatGround();
        Controls();
        const float start = 4f, length = 20f;
        float height = Ramp(degrees, start, length);
        float top = start + length * MathF.Cos(degrees * Mathf.Deg2Rad);
        var car = Spawn(id, new Vector3(0, 0.3f, 0), powerLevel: level);
        Drive(1f);
        car.Controller.StartDriving();
        bool cut = false;
        for (int i = 0; i < 15 * 60; i++)
        {
            Tick();
            cut |= car.Controller.needToCuOffEngine;
            if (car.Position.Z > top + 3f && car.Position.Y > height - 1f) return new ClimbResult(true, cut, car.Position);
        }
        return new ClimbResult(false, cut, car.Position);
    }

    protected static GameObject StaticBox(string name, Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(centre, rotation);
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>A trigger box that records when the player vehicle reaches it.</summary>
    protected FinishProbe Finish(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Finish");
        go.Transform.Position = centre;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>().IsTrigger = true;
        return go.AddComponent<FinishProbe>();
    }

    /// <summary>Spawns a roster vehicle from its template, switched on as the level loader does it.</summary>
    protected TestCar Spawn(string id, Vector3 position, float yaw = 0f, int powerLevel = 1)
    {
        var root = Objects.Instantiate(Definition(id).vehicleTemplate!, position, Quat.Euler(0, yaw, 0));
        root.GetComponent<VehicleSystemsManager>()?.SetProperSystemActive();
        var car = new TestCar(root);
        car.SetPowerLevel(powerLevel);
        return car;
    }

    /// <summary>Runs whole frames for that many simulated seconds, calling the script after each.</summary>
    protected void Drive(float seconds, Action? everyFrame = null)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Tick();
            everyFrame?.Invoke();
        }
    }

    /// <summary>Steering toward a ground point: full lock at 25 degrees off, straight when on it.</summary>
    protected static float SteerToward(TestCar car, Vector3 point)
    {
        var t = car.Root.Transform;
        var to = point - t.Position;
        float bearing = Mathf.Atan2Deg(to.X, to.Z) - t.EulerAngles.Y;
        return Math.Clamp(Mathf.DeltaAngle(0f, bearing) / 25f, -1f, 1f);
    }
}

/// <summary>A roster vehicle in a test world, with what the tests read of it.</summary>
public sealed class TestCar(GameObject root)
{
    public GameObject Root { get; } = root;
    public CarController Controller { get; } = root.GetComponent<CarController>()!;
    public RigidBody Body { get; } = root.GetComponent<RigidBody>()!;
    public Power? Power { get; } = root.GetComponent<Power>();

    public Vector3 Position => Root.Transform.Position;
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Transform.Forward);

    /// <summary>Nose-up pitch in degrees (positive up).</summary>
    public float NoseUp
    {
        get
        {
            float pitch = Root.Transform.EulerAngles.X;
            return pitch > 180f ? 360f - pitch : -pitch;
        }
    }

    /// <summary>Roll in degrees, either side.</summary>
    public float Roll
    {
        get
        {
            float roll = Root.Transform.EulerAngles.Z;
            return roll > 180f ? 360f - roll : roll;
        }
    }

    /// <summary>The power level as the upgrade would set it (the stat's level, then its effect).</summary>
    public void SetPowerLevel(int level)
    {
        if (Power is not null)
        {
            Power.upgradeLevel = level;
            Power.CalculateUpgrade();
        }
        else
        {
            Controller.SetMaxTorqueBasedOnLevel(level);
            Controller.SetMaxAngle(level);
        }
    }

    public WheelCollider Wheel(int i) => Controller.wheels[i].wheelController!;
}

/// <summary>The shared input as a test scripts it: fixed values, or a function read every frame.</summary>
public sealed class ScriptedSurface : InputSurface
{
    public float steering;
    public float acceleration = 1f;
    public Func<(float Steering, float Acceleration)>? script;

    public override void HandleInput(out float s, out float a)
    {
        if (script is not null) (steering, acceleration) = script();
        s = steering;
        a = acceleration;
    }
}

/// <summary>Records the first time a player-vehicle collider enters it.</summary>
public sealed class FinishProbe : Component
{
    public bool Reached;
    public float ReachedAt = -1f;

    protected override void OnTriggerEntered(Collider other)
    {
        if (Reached || other.GameObject.Layer != Layers.Number("PlayerVehicle")) return;
        Reached = true;
        ReachedAt = Time.Now;
    }
}
