namespace Engine;

/// <summary>Canvases, layout and pointer events of one world.</summary>
public sealed partial class UiSystem
{
    readonly EngineWorld world;

    internal UiSystem(EngineWorld world) => this.world = world;

    /// <summary>Dispatches the frame's pointer events (phase 2).</summary>
    internal void DispatchInput() { }

    /// <summary>Rebuilds dirty layouts (phase 12).</summary>
    internal void Layout() { }
}
