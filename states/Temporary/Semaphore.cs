namespace Tessivar;

// TEMPORARY: the counting lock belongs to core (utilities). Kept here until core ships it; then
// this file goes and every user keeps the same name and members.

/// <summary>A nesting counter: locked while above 0. Not thread-safe; main thread only.</summary>
public sealed class Semaphore
{
    public int Value { get; private set; }

    public bool IsLocked => Value != 0;
    public bool IsUnlocked => Value == 0;

    public event Action? Locked;
    public event Action? Unlocked;

    public void Raise()
    {
        Value++;
        if (Value == 1) Locked?.Invoke();
    }

    /// <summary>Lowers the count; at 0 the misuse is reported (thrown or logged as diagnostics say) and the count stays 0.</summary>
    public void Release()
    {
        if (Value == 0)
        {
            Exceptions.Throw(new InvalidOperationException("Semaphore exception: Value is 0 when trying to release"));
            return;
        }
        Value--;
        if (Value == 0) Unlocked?.Invoke();
    }

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
