namespace Tessivar;

/// <summary>
/// A nesting lock count: <see cref="Raise"/> and <see cref="Release"/> pair up, and the events
/// mark the edges between unlocked and locked. Not thread-safe; main thread.
/// </summary>
public sealed class Semaphore
{
    /// <summary>The lock depth.</summary>
    public int Value { get; private set; }

    public bool IsLocked => Value != 0;
    public bool IsUnlocked => Value == 0;

    /// <summary>Raised when the depth goes from 0 to 1.</summary>
    public event Action? Locked;
    /// <summary>Raised when the depth returns to 0.</summary>
    public event Action? Unlocked;

    public void Raise()
    {
        if (Value++ == 0) Locked?.Invoke();
    }

    /// <summary>One level less; releasing at 0 is reported through <see cref="Exceptions.Throw"/> and leaves the depth at 0.</summary>
    public void Release()
    {
        if (Value == 0)
        {
            Exceptions.Throw(new InvalidOperationException("Semaphore exception: Value is 0 when trying to release"));
            return;
        }
        if (--Value == 0) Unlocked?.Invoke();
    }
}
