using Engine;

namespace Tessivar;

/// <summary>Reports the destruction, enabling and disabling of the object that carries it (main thread).</summary>
public sealed class ComponentWatcher : Component
{
    public event Action? Destroyed;
    // Hides the component's Enabled flag on this type only; read it through Component when needed.
    public new event Action? Enabled;
    public event Action? Disabled;

    protected override void OnDestroyed() => Destroyed?.Invoke();
    protected override void OnEnabled() => Enabled?.Invoke();
    protected override void OnDisabled() => Disabled?.Invoke();
}
