using System.Numerics;
using Engine;

/// <summary>
/// The graphic of one wheel: after the physics it takes the wheel's pose, so it rides the
/// suspension, turns with the steering and spins with the wheel. The graphic is built along the
/// axle (its local X). Lives on the vehicle.
/// </summary>
public class WheelVisual : Component
{
    public WheelCollider? wheel;

    protected override void OnLateUpdate()
    {
        if (!wheel.IsAlive()) return;
        wheel!.WorldPose(out Vector3 position, out Quaternion rotation);
        Transform.SetPositionAndRotation(position, rotation);
    }
}
