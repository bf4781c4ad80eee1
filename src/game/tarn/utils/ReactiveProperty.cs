namespace Tarn.Utils;

/// <summary>A value that tells its subscribers about every write, in the order they subscribed,
/// also when the written value equals the old one.</summary>
public sealed class ReactiveProperty<T>
{
    private event Action<T>? onValueChanged;
    private T _value;

    public ReactiveProperty(T value)
    {
        _value = value;
        ValueChanged();
    }

    public T Value
    {
        get => _value;
        set
        {
            _value = value;
            ValueChanged();
        }
    }

    /// <summary>Does not call the handler; read <see cref="Value"/> for the current value.</summary>
    public void Subscribe(Action<T> handler) => onValueChanged += handler;

    /// <summary>Removes the most recent registration equal to the handler (same object and operation).</summary>
    public void Unsubscribe(Action<T> handler) => onValueChanged -= handler;

    // The delegate list is immutable, so handlers that (un)subscribe while this runs only change later writes.
    private void ValueChanged() => onValueChanged?.Invoke(_value);
}
