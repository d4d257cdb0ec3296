using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// Courses and measurements for the wheel model, with the step size and the vehicle's sub-step
/// count as parameters. Every measure builds its own course in the current world; the figures it
/// returns are what a driver would notice (times, distances, heights, forces).
/// </summary>
public sealed class WheelRig
{
    readonly EngineWorld world;

    public WheelRig(EngineWorld world, float step = TimeState.FixedStep, int substeps = 15)
    {
        this.world = world;
        StepSize = step;
        Substeps = substeps;
    }

    /// <summary>Seconds of one physics step (the frame's fixed step is 0.02 s).</summary>
    public float StepSize { get; }
    public int Substeps { get; }

    public static readonly TestVehicleSpec Car = new();
    public static readonly TestVehicleSpec LightCar = new() { Mass = 1000f, Spring = 26000f, Damper = 3000f };

    /// <summary>The car with front tyres that need more slide for their grip than the rear ones: it should understeer.</summary>
    public static readonly TestVehicleSpec SoftFrontCar = new()
    {
        FrontSideways = new WheelFrictionCurve(1f, 1f, 2.5f, 0.75f),
        RearSideways = new WheelFrictionCurve(0.3f, 1f, 0.75f, 0.75f),
    };

    public static readonly TestVehicleSpec Truck = new()
    {
        Mass = 3000f,
        ChassisSize = new Vector3(2.1f, 0.8f, 5.2f),
        ChassisCenter = new Vector3(0f, 0.85f, 0f),
        CenterOfMass = new Vector3(0f, 0.6f, 0f),
        WheelBase = 3.4f,
        Track = 1.9f,
        MountHeight = 0.6f,
        WheelRadius = 0.45f,
        WheelMass = 40f,
        SuspensionDistance = 0.35f,
        Spring = 70000f,
        Damper = 8000f,
        MaxMotorTorque = 1500f,
        MaxBrakeTorque = 2600f,
    };

    /// <summary>One physics step as the frame runs it: fixed-step callbacks, the step, the callbacks of contacts.</summary>
    public void Step()
    {
        world.Lifecycle.RunStartPoint();
        world.Lifecycle.RunFixedStep();
        world.Physics.Step(StepSize);
        world.Physics.DispatchCallbacks();
    }

    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / StepSize);
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Steps until the condition holds or the time runs out; returns the seconds taken (NaN when it never held).</summary>
    public float RunUntil(Func<bool> condition, float maxSeconds)
    {
        int n = (int)MathF.Round(maxSeconds / StepSize);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return i * StepSize;
            Step();
        }
        return condition() ? n * StepSize : float.NaN;
    }

    public TestVehicle Vehicle(Vector3 position, TestVehicleSpec? spec = null, float yaw = 0f)
    {
        var s = (spec ?? Car) with { Substeps = Substeps };
        return TestVehicle.Build(position, Quat.Euler(0, yaw, 0), s);
    }

    /// <summary>A vehicle at rest on its wheels, given a second to settle.</summary>
    public TestVehicle SettledVehicle(Vector3 position, TestVehicleSpec? spec = null, float yaw = 0f)
    {
        var v = Vehicle(position, spec, yaw);
        Run(1f);
        return v;
    }

    // ---- Courses ---------------------------------------------------------------------------

    public static GameObject Slab(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A flat road 80 m wide with its top at y = 0, from z = −200 to z = 1800.</summary>
    public static void Road() => Slab("Road", new Vector3(0, -1, 800), new Vector3(80, 2, 2000));

    /// <summary>A road with a transverse crack of this width centred on z = 0.</summary>
    public static void CrackedRoad(float width, float depth = 0.5f)
    {
        float half = width / 2f;
        Slab("RoadBefore", new Vector3(0, -depth / 2f, -100 - half), new Vector3(40, depth, 200));
        Slab("RoadAfter", new Vector3(0, -depth / 2f, 100 + half), new Vector3(40, depth, 200));
        Slab("CrackFloor", new Vector3(0, -depth - 0.5f, 0), new Vector3(40, 1, 10));
    }

    // ---- Drivers ---------------------------------------------------------------------------

    /// <summary>Holds a forward speed with the throttle, as a cruise control would.</summary>
    public sealed class Cruise : Component
    {
        public TestVehicle Vehicle = null!;
        public float Speed;
        public float Gain = 0.8f;

        protected override void OnFixedStep()
        {
            float error = Speed - Vehicle.ForwardSpeed;
            Vehicle.Driver.Throttle = Math.Clamp(error * Gain, -1f, 1f);
        }
    }

    /// <summary>
    /// An anti-roll bar per axle, as the drive controller applies one: for the pairs (0, 1) and
    /// (2, 3), while neither spring is over-extended nor bottomed out, (travel of the first −
    /// travel of the second) × stiffness, pulling at the first wheel and pushing at the second.
    /// </summary>
    public sealed class AntiRollBar : Component
    {
        public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
        public float Front, Rear;

        protected override void OnFixedStep()
        {
            for (int i = 0; i + 1 < Wheels.Length; i += 2)
            {
                var a = Wheels[i];
                var b = Wheels[i + 1];
                float k = i == 0 ? Front : Rear;
                if (a.IsOverExtended || b.IsOverExtended || a.IsBottomedOut || b.IsBottomedOut) continue;
                float force = (a.SpringTravel - b.SpringTravel) * k;
                if (a.IsGrounded) a.AddSuspensionForce(-force);
                if (b.IsGrounded) b.AddSuspensionForce(force);
            }
        }
    }

    // ---- Measures --------------------------------------------------------------------------

    /// <summary>Seconds from standstill to 50 km/h at full throttle.</summary>
    public float ZeroTo50(TestVehicleSpec? spec = null)
    {
        Road();
        var v = SettledVehicle(new Vector3(0, 0.05f, 0), spec);
        v.Driver.Throttle = 1f;
        return RunUntil(() => v.ForwardSpeed >= 50f / 3.6f, 30f);
    }

    /// <summary>Metres from 50 km/h to a stop with the brake fully on.</summary>
    public float StopFrom50(TestVehicleSpec? spec = null)
    {
        Road();
        var v = SettledVehicle(new Vector3(0, 0.05f, 0), spec);
        v.Driver.Throttle = 1f;
        RunUntil(() => v.ForwardSpeed >= 50f / 3.6f, 30f);
        v.Driver.Throttle = 0f;
        v.Driver.Brake = 1f;
        float z0 = v.Root.Transform.Position.Z;
        RunUntil(() => MathF.Abs(v.ForwardSpeed) < 0.05f, 20f);
        return v.Root.Transform.Position.Z - z0;
    }

    /// <summary>The radius of the circle the middle of the rear axle drives at a fixed steer and a walking speed.</summary>
    public float TurningRadius(float steer, float speed = 2f, TestVehicleSpec? spec = null)
    {
        spec ??= Car;
        Road();
        var v = SettledVehicle(new Vector3(0, 0.05f, 0), spec);
        v.Driver.SteerAngle = steer;
        var cruise = v.Root.AddComponent<Cruise>();
        cruise.Vehicle = v;
        cruise.Speed = speed;
        Run(8f);
        var path = new List<Vector3>();
        var rearAxle = new Vector3(0f, 0f, -spec.WheelBase / 2f);
        int n = (int)MathF.Round(8f / StepSize);
        for (int i = 0; i < n; i++)
        {
            Step();
            path.Add(v.Root.Transform.TransformPoint(rearAxle));
        }
        return FitCircle(path).radius;
    }

    /// <summary>Rear-axle turning radius of an ideal (Ackermann) car: L / tan δ.</summary>
    public static float KinematicRadius(float steer, TestVehicleSpec? spec = null) =>
        (spec ?? Car).WheelBase / MathF.Tan(steer * Mathf.Deg2Rad);

    public readonly record struct SkidPad(float LateralLimitG, float RadiusAtTenthG, float RadiusAtSixTenthsG);

    /// <summary>
    /// At 10 degrees of steer the speed climbs slowly; the lateral acceleration (speed × yaw
    /// rate) is followed until the car can take no more. The path radius (speed / yaw rate) is
    /// read where the car pulls 0.1 g and 0.6 g.
    /// </summary>
    public SkidPad SkidPadRamp(TestVehicleSpec? spec = null, float steer = 10f)
    {
        Road();
        var v = SettledVehicle(new Vector3(0, 0.05f, 0), spec);
        v.Driver.SteerAngle = steer;
        var cruise = v.Root.AddComponent<Cruise>();
        cruise.Vehicle = v;
        cruise.Speed = 2f;
        Run(3f);
        float best = 0f, rTenth = float.NaN, rSix = float.NaN;
        // A running mean over a quarter second keeps a single bump out of the figure.
        int window = (int)MathF.Round(0.25f / StepSize);
        var recent = new Queue<float>();
        float sum = 0f;
        int steps = (int)MathF.Round(40f / StepSize);
        for (int i = 0; i < steps; i++)
        {
            cruise.Speed += 0.35f * StepSize;
            Step();
            float speed = new Vector2(v.Body.Velocity.X, v.Body.Velocity.Z).Length();
            float yaw = MathF.Abs(v.Body.AngularVelocity.Y);
            float lat = speed * yaw / 9.81f;
            recent.Enqueue(lat);
            sum += lat;
            if (recent.Count > window) sum -= recent.Dequeue();
            float mean = sum / recent.Count;
            if (recent.Count == window && mean > best) best = mean;
            if (float.IsNaN(rTenth) && mean >= 0.1f && yaw > 1e-3f) rTenth = speed / yaw;
            if (float.IsNaN(rSix) && mean >= 0.6f && yaw > 1e-3f) rSix = speed / yaw;
            if (mean < best - 0.15f) break; // it has let go
        }
        return new SkidPad(best, rTenth, rSix);
    }

    public readonly record struct KerbRun(float Rise, float UpSpeed, float Pitch, bool Climbed);

    /// <summary>
    /// Drives at 3 m/s square onto a kerb of this height (its face at z = 0) and reports the most
    /// the body rose above where it would rest on top of the kerb, its fastest upward speed and
    /// its largest pitch in degrees.
    /// </summary>
    public KerbRun Kerb(float height = 0.3f, float speed = 3f, TestVehicleSpec? spec = null)
    {
        spec ??= Car;
        Road();
        Slab("Kerb", new Vector3(0, height / 2f, 20), new Vector3(40, height, 40));
        var v = SettledVehicle(new Vector3(0, 0.05f, -8), spec);
        var cruise = v.Root.AddComponent<Cruise>();
        cruise.Vehicle = v;
        cruise.Speed = speed;
        float restOnKerb = height + TestVehicle.RestHeight(spec);
        float rise = float.MinValue, up = 0f, pitch = 0f;
        int steps = (int)MathF.Round(8f / StepSize);
        for (int i = 0; i < steps; i++)
        {
            Step();
            var t = v.Root.Transform;
            rise = MathF.Max(rise, t.Position.Y - restOnKerb);
            up = MathF.Max(up, v.Body.Velocity.Y);
            pitch = MathF.Max(pitch, Vec.Angle(t.Up, Vector3.UnitY));
        }
        bool climbed = v.Root.Transform.Position.Z - spec.WheelBase / 2f > 0.3f;
        return new KerbRun(rise, up, pitch, climbed);
    }

    /// <summary>Names of the wheels whose ground hit was the plank in some step, crossing it at this speed.</summary>
    public List<string> PlankHits(float speed, float height = 0.08f, float width = 0.08f)
    {
        Road();
        Slab("Plank", new Vector3(0, height / 2f, 0), new Vector3(40, height, width));
        // Up to speed on a long run-up, then across.
        float start = -MathF.Max(30f, speed * speed / 3f);
        var v = SettledVehicle(new Vector3(0, 0.05f, start));
        var cruise = v.Root.AddComponent<Cruise>();
        cruise.Vehicle = v;
        cruise.Speed = speed;
        cruise.Gain = 2f;
        var felt = new HashSet<string>();
        RunUntil(() => v.Root.Transform.Position.Z > -5f, 60f);
        RunUntil(() =>
        {
            foreach (var w in v.Wheels)
                if (w.TryGetGroundHit(out var hit) && hit.Collider.GameObject.Name == "Plank") felt.Add(w.Name);
            return v.Root.Transform.Position.Z > 5f;
        }, 10f);
        return felt.OrderBy(n => n).ToList();
    }

    /// <summary>
    /// Drives off the end of a raised deck (its edge at z = 0) at this speed and returns the
    /// farthest past the edge that a wheel's centre still stood on the deck, in metres.
    /// </summary>
    public float LedgeOverhang(float speed, float height = 0.3f)
    {
        Road();
        Slab("Deck", new Vector3(0, height / 2f, -100), new Vector3(40, height, 200));
        var v = SettledVehicle(new Vector3(0, height + 0.05f, -MathF.Max(30f, speed * speed / 3f)));
        var cruise = v.Root.AddComponent<Cruise>();
        cruise.Vehicle = v;
        cruise.Speed = speed;
        cruise.Gain = 2f;
        float overhang = float.MinValue;
        RunUntil(() =>
        {
            foreach (var w in v.Wheels)
                if (w.TryGetGroundHit(out var hit) && hit.Collider.GameObject.Name == "Deck")
                    overhang = MathF.Max(overhang, w.WorldPosition.Z);
            return v.Root.Transform.Position.Z > 8f;
        }, 60f);
        return overhang;
    }

    /// <summary>How far the wheel's bottom sinks below the road, parked with its front wheels over a crack of this width.</summary>
    public float CrackDrop(float width = 0.15f)
    {
        CrackedRoad(width);
        var v = Vehicle(new Vector3(0, 0.05f, -Car.WheelBase / 2f));
        v.Driver.Brake = 1f;
        Run(2f);
        var w = v.Wheels[0];
        return -(w.WorldPosition.Y - w.Radius);
    }

    public readonly record struct LoadTransfer(float Expected, float Carried, float FrontShare, float RollDegrees, float LateralG);

    /// <summary>
    /// A steady right-hand turn at about half a g with anti-roll bars of these stiffnesses:
    /// the load the physics must move from the inner to the outer wheels (2·m·a·h / track),
    /// the part the tyres carry (outer minus inner loads), the front axle's share of it and the roll.
    /// </summary>
    public LoadTransfer SteadyTurn(float frontBar, float rearBar, TestVehicleSpec? spec = null)
    {
        spec ??= Car;
        Road();
        var v = SettledVehicle(new Vector3(0, 0.05f, 0), spec);
        var bar = v.Root.AddComponent<AntiRollBar>();
        bar.Wheels = v.Wheels;
        bar.Front = frontBar;
        bar.Rear = rearBar;
        v.Driver.SteerAngle = 10f;
        var cruise = v.Root.AddComponent<Cruise>();
        cruise.Vehicle = v;
        cruise.Speed = 8.5f;
        Run(10f);
        float inner = 0f, outer = 0f, frontDiff = 0f, lat = 0f, roll = 0f, height = 0f;
        int n = (int)MathF.Round(2f / StepSize);
        for (int i = 0; i < n; i++)
        {
            Step();
            // A right turn loads the left wheels (0 and 2).
            float[] f = v.Wheels.Select(w => w.TryGetGroundHit(out var h) ? h.Force : 0f).ToArray();
            outer += f[0] + f[2];
            inner += f[1] + f[3];
            frontDiff += f[0] - f[1];
            float speed = new Vector2(v.Body.Velocity.X, v.Body.Velocity.Z).Length();
            lat += speed * MathF.Abs(v.Body.AngularVelocity.Y);
            var right = v.Root.Transform.Right;
            roll += MathF.Asin(Math.Clamp(right.Y, -1f, 1f)) * Mathf.Rad2Deg;
            height += v.Body.WorldCenterOfMass.Y;
        }
        outer /= n; inner /= n; frontDiff /= n; lat /= n; roll /= n; height /= n;
        float expected = 2f * spec.Mass * lat * height / spec.Track;
        float carried = outer - inner;
        return new LoadTransfer(expected, carried, carried != 0f ? frontDiff / carried : 0f, roll, lat / 9.81f);
    }

    /// <summary>Least-squares circle through points in the XZ plane.</summary>
    public static (Vector2 center, float radius) FitCircle(List<Vector3> pts)
    {
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0, sxxx = 0, szzz = 0, sxzz = 0, sxxz = 0;
        foreach (var p in pts)
        {
            double x = p.X, z = p.Z;
            sx += x; sz += z; sxx += x * x; szz += z * z; sxz += x * z;
            sxxx += x * x * x; szzz += z * z * z; sxzz += x * z * z; sxxz += x * x * z;
        }
        int n = pts.Count;
        var m = new double[3, 4]
        {
            { sxx, sxz, sx, -(sxxx + sxzz) },
            { sxz, szz, sz, -(sxxz + szzz) },
            { sx, sz, n, -(sxx + szz) },
        };
        for (int i = 0; i < 3; i++)
            for (int k = i + 1; k < 3; k++)
            {
                double f = m[k, i] / m[i, i];
                for (int j = i; j < 4; j++) m[k, j] -= f * m[i, j];
            }
        double c = m[2, 3] / m[2, 2];
        double b = (m[1, 3] - m[1, 2] * c) / m[1, 1];
        double a = (m[0, 3] - m[0, 1] * b - m[0, 2] * c) / m[0, 0];
        var center = new Vector2((float)(-a / 2), (float)(-b / 2));
        float radius = (float)pts.Average(p => Vector2.Distance(new Vector2(p.X, p.Z), center));
        return (center, radius);
    }
}
