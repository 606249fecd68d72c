namespace Brickora.Platform;

/// <summary>
/// A value that tells its listeners when it changes: screens subscribe to the state they show instead of asking
/// for it every frame. Setting the value it already holds tells no one.
/// </summary>
public sealed class Observable<T>
{
    private T _value;
    private readonly IEqualityComparer<T> _comparer;

    public Observable(T initial = default!, IEqualityComparer<T>? comparer = null)
    {
        _value = initial;
        _comparer = comparer ?? EqualityComparer<T>.Default;
    }

    /// <summary>Raised after the value changed, with the new value.</summary>
    public event Action<T>? Changed;

    public T Value
    {
        get => _value;
        set
        {
            if (_comparer.Equals(_value, value)) return;
            _value = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Calls <paramref name="listener"/> with the value now and after every change.</summary>
    public void Subscribe(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Changed += listener;
        listener(_value);
    }

    public void Unsubscribe(Action<T> listener) => Changed -= listener;

    public static implicit operator T(Observable<T> o) => o._value;

    public override string ToString() => _value?.ToString() ?? "";
}
