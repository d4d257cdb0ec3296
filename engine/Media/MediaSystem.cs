namespace Engine;

/// <summary>Animators, particles, audio and video of one world (phase 10).</summary>
public sealed partial class MediaSystem : IDisposable
{
    readonly EngineWorld world;

    internal MediaSystem(EngineWorld world) => this.world = world;

    internal void Update() { }

    public void Dispose() { }
}
