namespace Switchyard.Engine;

/// <summary>An observable value: <see cref="OnChange"/> is raised synchronously when a different value is stored.</summary>
public sealed class Variable<T>
{
    private T _value;
    public event Action<T>? OnChange;

    public Variable(T initial = default!) { _value = initial; }

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            OnChange?.Invoke(value);
        }
    }

    public static implicit operator T(Variable<T> v) => v._value;
    public override string ToString() => _value?.ToString() ?? "";
}

/// <summary>
/// A flag that is true while at least one holder is registered. <see cref="OnChange"/> is raised on the
/// first registration and on the last removal.
/// </summary>
public sealed class VariableBool
{
    private readonly List<object> _holders = new();
    public event Action<bool>? OnChange;

    public bool Value => _holders.Count > 0;
    public int HolderCount => _holders.Count;

    public void Add(object holder)
    {
        if (_holders.Contains(holder)) return;
        _holders.Add(holder);
        if (_holders.Count == 1) OnChange?.Invoke(true);
    }

    public void Remove(object holder)
    {
        if (!_holders.Remove(holder)) return;
        if (_holders.Count == 0) OnChange?.Invoke(false);
    }

    public void Clear()
    {
        if (_holders.Count == 0) return;
        _holders.Clear();
        OnChange?.Invoke(false);
    }

    public bool Contains(object holder) => _holders.Contains(holder);

    public static implicit operator bool(VariableBool v) => v.Value;
}
