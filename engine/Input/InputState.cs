namespace Engine;

/// <summary>Keyboard and pointer state of the current frame, fed by the backend or by tests.</summary>
public sealed partial class InputState
{
    readonly EngineWorld world;

    internal InputState(EngineWorld world) => this.world = world;

    internal void BeginFrame() { }

    internal void EndFrame() { }
}
