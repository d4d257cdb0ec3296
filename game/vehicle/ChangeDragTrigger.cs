using Engine;

/// <summary>
/// A zone that switches the player vehicle's drag: entering selects fast mode when
/// <see cref="switchToFastMode"/> is set and normal mode otherwise; leaving selects the other one.
/// Only colliders on the layer "PlayerVehicle" count. Lives with its level.
/// </summary>
public class ChangeDragTrigger : Component
{
    public const string PlayerVehicleLayer = "PlayerVehicle";

    /// <summary>The player vehicle is inside.</summary>
    public bool isAlreadyIn;
    public bool switchToFastMode;

    protected override void OnTriggerEntered(Collider other)
    {
        if (isAlreadyIn || !IsPlayerVehicle(other)) return;
        isAlreadyIn = true;
        if (CarController.instance.IsAlive()) CarController.instance!.SetDragInTime(switchToFastMode);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!isAlreadyIn || !IsPlayerVehicle(other)) return;
        isAlreadyIn = false;
        if (CarController.instance.IsAlive()) CarController.instance!.SetDragInTime(!switchToFastMode);
    }

    static bool IsPlayerVehicle(Collider other) => other.IsAlive() && other.GameObject.Layer == Layers.Number(PlayerVehicleLayer);
}
