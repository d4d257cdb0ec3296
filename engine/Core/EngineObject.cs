namespace Engine;

/// <summary>
/// Base of everything the engine can destroy: objects, components and content assets.
/// A destroyed object stays reachable as a C# reference; test it with <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    /// <summary>Destroy was called; the engine no longer calls it, but it counts as alive until the flush.</summary>
    internal bool DestroyPending;
    /// <summary>The end-of-frame flush removed it.</summary>
    internal bool Destroyed;
    /// <summary>Registered in content (as the editor's assets are): destroying it is refused.</summary>
    internal bool IsContentAsset;

    /// <summary>True from Destroy on (engine callbacks stopped), before the flush removes it.</summary>
    public bool IsBeingDestroyed => DestroyPending || Destroyed;
}

public static class EngineObjectExtensions
{
    /// <summary>The presence test: null and destroyed objects are absent. Pending destruction still counts as alive.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.Destroyed;
}
