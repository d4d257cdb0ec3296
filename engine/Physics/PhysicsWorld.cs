namespace Engine;

/// <summary>The physics of one world. Stepped by the frame inside each fixed step.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    readonly EngineWorld world;

    internal PhysicsWorld(EngineWorld world) => this.world = world;

    internal void Step(float dt) { }

    internal void DispatchCallbacks() { }

    public void Dispose() { }
}
