namespace Halcyra;

/// <summary>An observable value seen without its type.</summary>
public interface ISmartProperty
{
    object? ValueObject { get; set; }
    event Action<ISmartProperty>? SmartPropertyValueChanged;
}

/// <summary>
/// An observable value. Writing a different value stores it and notifies: the <see cref="OnValueChanged"/> hook,
/// then <see cref="ValueChanged"/>, <see cref="ValueChangedFrom"/> and <see cref="SmartPropertyValueChanged"/>.
/// </summary>
public class SmartProperty<T> : ISmartProperty
{
    protected T storedValue;

    public event Action<T>? ValueChanged;
    public event Action<T, T>? ValueChangedFrom;
    public event Action<ISmartProperty>? SmartPropertyValueChanged;

    public SmartProperty() { storedValue = default!; }
    public SmartProperty(T value) { storedValue = value; }

    public T Value
    {
        get => storedValue;
        set
        {
            if (EqualityComparer<T>.Default.Equals(storedValue, value)) return;
            var old = storedValue;
            storedValue = value;
            SendUpdateEvent(old);
        }
    }

    object? ISmartProperty.ValueObject { get => storedValue; set => Value = (T)value!; }

    /// <summary>Stores without notifying; true when the value changed.</summary>
    public bool Update(T value)
    {
        if (EqualityComparer<T>.Default.Equals(storedValue, value)) return false;
        storedValue = value;
        return true;
    }

    /// <summary>Sends the notifications of a change made with <see cref="Update"/>.</summary>
    public void SendUpdateEvent(T oldValue)
    {
        OnValueChanged(oldValue);
        ValueChanged?.Invoke(storedValue);
        ValueChangedFrom?.Invoke(storedValue, oldValue);
        SmartPropertyValueChanged?.Invoke(this);
    }

    protected virtual void OnValueChanged(T oldValue) { }

    public static explicit operator T(SmartProperty<T> p) => p.storedValue;
    public static implicit operator SmartProperty<T>(T value) => new(value);

    public override string ToString() => storedValue?.ToString() ?? "null";
}
