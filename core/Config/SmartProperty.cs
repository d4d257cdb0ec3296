namespace Tessivar;

/// <summary>The untyped view of a <see cref="SmartProperty{T}"/>.</summary>
public interface ISmartProperty
{
    object? Value { get; set; }
    event Action<ISmartProperty>? ValueChanged;
}

/// <summary>The typed view of a <see cref="SmartProperty{T}"/>.</summary>
public interface ISmartProperty<T> : ISmartProperty
{
    new T Value { get; set; }
    new event Action<T>? ValueChanged;
}

/// <summary>
/// An observable value cell. Setting a different value raises, in order, the hook
/// <see cref="ValueChange"/>, <see cref="ValueChanged"/>, <see cref="ValueChangedFrom"/> and
/// <see cref="SmartPropertyValueChanged"/>. Events are raised on the thread that sets the value.
/// </summary>
public class SmartProperty<T> : ISmartProperty<T>
{
    protected T storedValue;

    public event Action<T>? ValueChanged;
    /// <summary>(new value, previous value).</summary>
    public event Action<T, T>? ValueChangedFrom;
    public event Action<ISmartProperty>? SmartPropertyValueChanged;

    event Action<ISmartProperty>? ISmartProperty.ValueChanged
    {
        add => SmartPropertyValueChanged += value;
        remove => SmartPropertyValueChanged -= value;
    }

    public SmartProperty() => storedValue = default!;

    public SmartProperty(T value) => storedValue = value;

    public T Value
    {
        get => storedValue;
        set
        {
            var previous = storedValue;
            if (!Update(value)) return;
            SendUpdateEvent(previous);
        }
    }

    object? ISmartProperty.Value
    {
        get => storedValue;
        set => Value = (T)value!;
    }

    /// <summary>Stores a different value without raising anything; false when the value is equal.</summary>
    public bool Update(T value)
    {
        if (EqualityComparer<T>.Default.Equals(storedValue, value)) return false;
        storedValue = value;
        return true;
    }

    /// <summary>
    /// Takes the value of another cell silently, as <see cref="Update(T)"/> does. Cells that carry more
    /// than the value (the JSON kind of a parsed leaf) override this to copy that too.
    /// </summary>
    public virtual bool UpdateFrom(SmartProperty<T> source) => Update(source.storedValue);

    /// <summary>Raises the change events for a change already stored with <see cref="Update(T)"/>.</summary>
    public void SendUpdateEvent(T previousValue)
    {
        var current = storedValue;
        ValueChange(current, previousValue);
        ValueChanged?.Invoke(current);
        ValueChangedFrom?.Invoke(current, previousValue);
        SmartPropertyValueChanged?.Invoke(this);
    }

    /// <summary>Runs first on every change.</summary>
    protected virtual void ValueChange(T newValue, T previousValue) { }

    /// <summary>A detached copy of the cell (same kind and value, no subscribers).</summary>
    public virtual SmartProperty<T> Copy()
    {
        var copy = (SmartProperty<T>)MemberwiseClone();
        copy.ValueChanged = null;
        copy.ValueChangedFrom = null;
        copy.SmartPropertyValueChanged = null;
        return copy;
    }

    public static implicit operator T(SmartProperty<T> property) => property.storedValue;

    public static explicit operator SmartProperty<T>(T value) => new(value);

    public override string ToString() => storedValue?.ToString() ?? "null";
}
