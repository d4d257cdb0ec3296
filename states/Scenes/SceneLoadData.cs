namespace Tessivar.States;

/// <summary>
/// The lock count and load priority of one scene name. Records are created on the first lock and
/// kept for the life of the service.
/// </summary>
public sealed class SceneLoadData
{
    public const int DefaultPriority = 100;

    public readonly string name;
    /// <summary>How many states and sub-states hold the scene; it stays loaded while locked.</summary>
    public readonly Semaphore semaphore = new();
    /// <summary>The load order key: lower loads first.</summary>
    public int lastAssignedPriority = DefaultPriority;

    public SceneLoadData(string name) => this.name = name;

    public bool IsLocked => semaphore.IsLocked;

    public void ResetPriority() => lastAssignedPriority = DefaultPriority;

    public override string ToString() => $"{name} (locks {semaphore.Value}, priority {lastAssignedPriority})";
}
