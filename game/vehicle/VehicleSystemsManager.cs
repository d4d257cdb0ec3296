using Engine;

/// <summary>
/// Switches a freshly spawned vehicle's physics parts on: the drive controller, the sub-stepped
/// body, the centre of mass and every wheel. The wheel-collider drive parts are listed here too and
/// left as they are. Lives on the vehicle template.
/// </summary>
public class VehicleSystemsManager : Component
{
    public CarController? controller;
    public SubsteppedRigidBody? nRigidbody;
    public VehicleCenterOfMass? centerOfMass;
    public GameObject[] wheelsObjects = [];
    /// <summary>In the order of <see cref="wheelsObjects"/>.</summary>
    public WheelCollider[] wheelControllers = [];
    // The wheel-collider drive's parts; this manager leaves them as the template has them.
    public Component? carAudioForEasySuspension;
    public Component? easySuspension;
    public Component? rearwheelDrive;
    public WheelCollider[] wheelColliders = [];
    public Component? wheelEffects;

    public void SetProperSystemActive()
    {
        if (controller.IsAlive()) controller!.Enabled = true;
        if (nRigidbody.IsAlive()) nRigidbody!.Enabled = true;
        if (centerOfMass.IsAlive()) centerOfMass!.Enabled = true;
        // Two lists filled by hand can differ in length; the wheels both describe are the ones switched on.
        int count = Math.Min(wheelsObjects.Length, wheelControllers.Length);
        for (int i = 0; i < count; i++)
        {
            var wheel = wheelsObjects[i];
            if (wheel.IsAlive()) wheel.SetActive(true);
            if (wheelControllers[i].IsAlive()) wheelControllers[i].Enabled = true;
            EngineConsole.Error(wheel.IsAlive() && wheel.ActiveSelf ? "True" : "False", this);
        }
    }
}
