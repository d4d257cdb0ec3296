using Engine;

/// <summary>
/// The brake-light switch both drive systems call. The lights themselves come with the
/// wheel-collider drive; until then the switch only remembers the state it was given.
/// </summary>
public class BrakeLight : Component
{
    public static BrakeLight? instance;

    /// <summary>The last state asked for.</summary>
    public bool lightsOn;

    protected override void OnCreated() => instance = this;

    public virtual void TurnOnLights(bool on) => lightsOn = on;
}
