using System.Collections;
using System.Numerics;
using Engine;

/// <summary>The input and the limits every drive controller shares.</summary>
public abstract class VehicleBase : Component
{
    /// <summary>Anti-roll stiffness: newtons per metre of spring-travel difference across an axle.</summary>
    public float antiRollBarForce;
    /// <summary>Brake torque of one wheel at full braking, N·m.</summary>
    public float maxBrakeTorque;
    /// <summary>Motor torque of one wheel at full throttle, N·m; set from the power table.</summary>
    public float maxMotorTorque;
    /// <summary>Steer angle at standstill, degrees.</summary>
    public float maxSteeringAngle = 35f;
    /// <summary>Steer angle at 20 m/s and above, degrees.</summary>
    public float minSteeringAngle = 20f;
    /// <summary>The drive step runs only while set; anti-roll runs either way.</summary>
    public bool vehicleIsActive = true;
    /// <summary>Motor-torque factor over abs(forward speed × 0.02).</summary>
    public Curve torqueSpeedCurve = Curve.Constant(1f);
    /// <summary>Forward speed in m/s, refreshed every physics step.</summary>
    public float velocity;
    /// <summary>Steering of this step, −1..1.</summary>
    public float xAxis;
    /// <summary>Throttle of this step (negative drives backwards).</summary>
    public float yAxis;

    public void Active(bool state) => vehicleIsActive = state;
}

/// <summary>One wheel of the drive: whether it steers, and its wheel collider.</summary>
public sealed class _Wheel
{
    /// <summary>Not consulted: every wheel is driven.</summary>
    public bool power = true;
    public bool steer;
    public WheelCollider? wheelController;
}

/// <summary>
/// The player vehicle's drive. Every physics step it turns the shared input into motor torque,
/// brake torque and steer angle for each wheel, cuts the engine on climbs too steep for the power
/// level, and pulls each axle level with an anti-roll force. Drag zones switch the body between a
/// fast and a normal drag with a short easing. Lives on the spawned vehicle and dies with it; a
/// respawn sets <see cref="instance"/> again and raises <see cref="Instanceinitialized"/> again.
/// Main thread.
/// </summary>
public class CarController : VehicleBase
{
    public const string PowerPopupPath = "Canvas/HUDPanel/notEnoughPowerTut/Popup";
    public const string AnimUpgradeKey = "AnimUpgrade";
    /// <summary>The keyboard's full brake, which a tester may hold whatever the pedal does.</summary>
    public const Key FullBrakeKey = Key.Space;

    public int physicsSubsteps = 15;
    /// <summary>Body drag in normal mode.</summary>
    public float maxDrag;
    /// <summary>Drag removed in fast mode: fast drag = <see cref="maxDrag"/> − this.</summary>
    public float DragOffset;
    /// <summary>Drag-reduction factor over normalised speed, for <see cref="SetDrag"/>.</summary>
    public Curve dragCurve = Curve.Constant(1f);
    /// <summary>Motor torque per power level (entry level − 1).</summary>
    public float[] maxTorqueArray = [];
    /// <summary>Slope limit in degrees per power level (entry level − 1).</summary>
    public float[] maxAngleArray = [];
    /// <summary>The current slope limit, negated (nose up is a negative pitch).</summary>
    public float maxAngle;
    /// <summary>In left/right pairs per axle.</summary>
    public List<_Wheel> wheels = new();
    public SubsteppedRigidBody? _nRigidbody;
    public RigidBody? rig;

    /// <summary>Raised when a controller has started; the end screen waits for it after a restart.</summary>
    public static event Action? Instanceinitialized;

    public static CarController? instance;

    public Transform? vehTransform;
    /// <summary>Fast-drag mode; on from creation.</summary>
    public bool fastDrive;
    /// <summary>Reverse gear. The HUD's gear button is the one place that changes it (see <see cref="ReverseGear"/>).</summary>
    public bool isReverseGear;
    /// <summary>The pedal is held: input drives the wheels; otherwise they brake fully.</summary>
    public bool isDriving;
    /// <summary>Physics seconds spent continuously beyond the slope limit.</summary>
    public float tmpOverAngleLimitation;
    /// <summary>The engine is cut: no motor torque until the pedal is pressed again.</summary>
    public bool needToCuOffEngine;
    /// <summary>Seconds beyond the slope limit before the engine is cut: 1 + 0.1 × (level − 1).</summary>
    public float timeToCutOffengine = 1f;

    const float TimeEpsilon = 1e-4f;

    RoutineHandle? dragEasing;

    protected override void OnCreated()
    {
        instance = this;
        vehTransform = Transform;
        _nRigidbody = GetComponent<SubsteppedRigidBody>() ?? GameObject.AddComponent<SubsteppedRigidBody>();
        rig = GetComponent<RigidBody>();
        if (rig is not null) rig.Drag = maxDrag - DragOffset;
        _nRigidbody.Substeps = physicsSubsteps;
        fastDrive = true;
    }

    protected override void OnStarted()
    {
        if (HUD.instance.IsAlive())
        {
            // A vehicle placed mid-level (the garage's) drives in the gear the HUD shows.
            isReverseGear = !HUD.instance!.gear;
            HUD.instance.DriveFast(true);
        }
        GameEvents.Raise(Instanceinitialized, "CarController.Instanceinitialized");
    }

    // ---- Driving ----------------------------------------------------------------------------

    /// <summary>The pedal is pressed. A cut engine delivers torque again 1 s (real) after this.</summary>
    public void StartDriving()
    {
        isDriving = true;
        if (needToCuOffEngine) StartRoutine(WaitAndUnlockTorque());
        if (HUD.instance.IsAlive()) HUD.instance!.SetSteeringWheelAlpha(true);
        if (BrakeLight.instance.IsAlive()) BrakeLight.instance!.TurnOnLights(false);
    }

    /// <summary>The pedal is released: from the next step every wheel brakes fully.</summary>
    public void StopDriving()
    {
        isDriving = false;
        if (HUD.instance.IsAlive()) HUD.instance!.SetSteeringWheelAlpha(false);
        if (BrakeLight.instance.IsAlive()) BrakeLight.instance!.TurnOnLights(true);
    }

    /// <summary>
    /// Selects the gear. With a HUD the change goes through its gear switch, so the HUD's gear (which
    /// the fuel rule reads) and this flag never disagree.
    /// </summary>
    public void ReverseGear(bool b)
    {
        if (HUD.instance.IsAlive()) HUD.instance!.SetGear(forward: !b);
        else isReverseGear = b;
    }

    IEnumerator WaitAndUnlockTorque()
    {
        yield return Wait.RealSeconds(1f);
        tmpOverAngleLimitation = 0f;
        needToCuOffEngine = false;
    }

    protected override void OnFixedStep()
    {
        if (vehicleIsActive) DriveStep();
        ApplyAntirollBar();
    }

    void DriveStep()
    {
        if (_nRigidbody is not null) _nRigidbody.Substeps = physicsSubsteps;

        if (isDriving && InputManager.Instance.IsAlive())
        {
            var input = InputManager.Instance!.Input;
            xAxis = input.X;
            yAxis = isReverseGear ? -input.Y : input.Y;
        }
        else
        {
            xAxis = 0f;
            yAxis = 0f;
        }

        velocity = ForwardSpeed();
        float torqueBase = torqueSpeedCurve.Evaluate(MathF.Abs(velocity * 0.02f)) * maxMotorTorque;
        float motorFactor = needToCuOffEngine ? 0f : torqueBase;
        if (!needToCuOffEngine) WatchSlope();

        bool fullBrakeKey = Input.GetKey(FullBrakeKey);
        float steerAngle = SteerAngleFor(maxSteeringAngle, minSteeringAngle, velocity, xAxis);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var collider = w.wheelController;
            if (collider is null) continue;
            WheelOutput(isDriving, fullBrakeKey, velocity, yAxis, motorFactor, maxBrakeTorque, out float motor, out float brake);
            collider.MotorTorque = motor;
            collider.BrakeTorque = brake;
            if (w.steer) collider.SteerAngle = steerAngle;
        }
    }

    /// <summary>
    /// Motor and brake torque of one wheel. Input against the motion beyond 0.4 m/s brakes in
    /// proportion to it; the motor drives only while no brake acts and within 0.5 m/s of the
    /// direction asked for, so a change of direction first brakes to a stop.
    /// </summary>
    public static void WheelOutput(bool driving, bool fullBrakeKey, float velocity, float y, float motorFactor, float maxBrake,
        out float motor, out float brake)
    {
        brake = fullBrakeKey ? maxBrake : 0f;
        motor = 0f;
        if (!driving)
        {
            brake = maxBrake;
            return;
        }
        if ((velocity < -0.4f && y > 0.1f) || (velocity > 0.4f && y < -0.1f)) brake = maxBrake * MathF.Abs(y);
        if (brake < 0.01f && ((velocity >= -0.5f && y > 0.1f) || (velocity <= 0.5f && y < -0.1f))) motor = motorFactor * y;
    }

    /// <summary>The steer angle for an input: the standstill angle narrowing to the one at 20 m/s and above.</summary>
    public static float SteerAngleFor(float maxAngle, float minAngle, float velocity, float x) =>
        Mathf.Lerp(maxAngle, minAngle, MathF.Abs(velocity) * 0.05f) * x;

    float ForwardSpeed()
    {
        if (rig is null || vehTransform is null) return 0f;
        return Vector3.Dot(rig.Velocity, vehTransform.Forward);
    }

    /// <summary>
    /// Counts the time spent nose-up beyond the slope limit and cuts the engine once it reaches the
    /// delay. The timer also runs with the pedal up: a car parked on a too steep slope is cut as well.
    /// </summary>
    void WatchSlope()
    {
        if (vehTransform is null) return;
        float pitch = vehTransform.EulerAngles.X;
        if (pitch > 180f) pitch -= 360f;
        if (pitch > maxAngle)
        {
            tmpOverAngleLimitation = 0f;
            return;
        }
        tmpOverAngleLimitation += Time.FixedDeltaTime;
        // Fifty steps of 0.02 s add up to a hair under 1 s in floats; that is the full second.
        if (tmpOverAngleLimitation + TimeEpsilon < timeToCutOffengine) return;
        needToCuOffEngine = true;
        StartRoutine(ShowPowerTutorial());
        Prefs.SetInt(AnimUpgradeKey, 2);
        EngineConsole.Error("- - - - -CUT OFF THE ENGINE ", this);
    }

    IEnumerator ShowPowerTutorial()
    {
        // The HUD's hint may not be in the scene; then there is nothing to show.
        var popup = Objects.FindByPath(PowerPopupPath);
        if (popup is null) yield break;
        popup.SetActive(true);
        yield return Wait.RealSeconds(2f);
        popup = Objects.FindByPath(PowerPopupPath);
        if (popup.IsAlive()) popup!.SetActive(false);
    }

    /// <summary>
    /// Pairs (0, 1), (2, 3), …: the more extended wheel is pulled down and the more compressed one
    /// pushed up by the travel difference × <see cref="VehicleBase.antiRollBarForce"/>, only while both
    /// springs work within their travel. A last unpaired wheel gets nothing.
    /// </summary>
    public void ApplyAntirollBar()
    {
        for (int i = 0; i + 1 < wheels.Count; i += 2)
        {
            var a = wheels[i].wheelController;
            var b = wheels[i + 1].wheelController;
            if (a is null || b is null) continue;
            if (a.IsOverExtended || a.IsBottomedOut || b.IsOverExtended || b.IsBottomedOut) continue;
            float force = (a.SpringTravel - b.SpringTravel) * antiRollBarForce;
            if (a.IsGrounded) a.AddSuspensionForce(-force);
            if (b.IsGrounded) b.AddSuspensionForce(force);
        }
    }

    // ---- Power table ------------------------------------------------------------------------

    /// <summary>The table's entry for a power level: level − 1 within the table, else the first entry.</summary>
    public static float PowerEntry(float[] table, int level)
    {
        if (table.Length == 0) return 0f;
        return level >= 1 && level <= table.Length ? table[level - 1] : table[0];
    }

    public void SetMaxTorqueBasedOnLevel(int x) => maxMotorTorque = PowerEntry(maxTorqueArray, x);

    /// <summary>The slope limit of level x; the cut-off delay follows x itself, whichever entry was used.</summary>
    public void SetMaxAngle(int x)
    {
        maxAngle = -PowerEntry(maxAngleArray, x);
        timeToCutOffengine = 1f + 0.1f * (x - 1);
    }

    // ---- Drag -------------------------------------------------------------------------------

    /// <summary>Fast (true) or normal drag mode, eased over 0.5 s or 2 s of scaled time.</summary>
    public void SetDragInTime(bool highSpeed)
    {
        float target = highSpeed ? maxDrag - DragOffset : maxDrag;
        // A zone left before the previous easing ended must not have that easing overwrite the
        // new mode; the new one starts from the drag as it stands.
        StopRoutine(dragEasing);
        dragEasing = null;
        if (rig is not null) dragEasing = StartRoutine(EaseDrag(rig.Drag, target, highSpeed ? 2f : 0.5f));
        if (HUD.instance.IsAlive()) HUD.instance!.DriveFast(highSpeed);
        fastDrive = highSpeed;
    }

    IEnumerator EaseDrag(float from, float to, float speed)
    {
        float t = 0f;
        do
        {
            t += Time.DeltaTime * speed;
            if (rig is not null) rig.Drag = Mathf.Lerp(from, to, t);
            yield return null;
        }
        while (t < 1f);
    }

    /// <summary>For a tuning slider: drag from a speed-like value between 100 and 800.</summary>
    public void SetDrag(float x)
    {
        if (rig is null) return;
        rig.Drag = maxDrag - DragOffset * dragCurve.Evaluate(Mathf.InverseLerp(100f, 800f, x));
    }

    public void OnBrakeValueChanged(float a) => maxBrakeTorque = a;

    public void OnMotorValueChanged(float v) => maxMotorTorque = v;
}
