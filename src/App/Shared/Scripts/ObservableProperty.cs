namespace App;

/// <summary>A value holder that tells its subscribers when it is set to a different value.</summary>
public sealed class ObservableProperty<T>
{
    /// <summary>A handler of changes; it receives the new value.</summary>
    public delegate void ChangeEvent(T value);

    public T value;

    /// <summary>Called with the new value after each change, in the order of subscription.</summary>
    public event ChangeEvent? changed;

    /// <summary>Stores the initial value and handlers; announces nothing.</summary>
    public ObservableProperty(T initialValue, ChangeEvent? changed = null)
    {
        value = initialValue;
        this.changed = changed;
    }

    /// <summary>
    /// Stores a value that differs from the current one (by the new value's own equality) and then
    /// calls the handlers; an equal value is ignored. An empty value equals only an empty value.
    /// </summary>
    public void Set(T v)
    {
        var same = v is null ? value is null : v.Equals(value);
        if (same) return;
        value = v;
        changed?.Invoke(v);
    }

    public T Get() => value;

    public static implicit operator T(ObservableProperty<T> property) => property.value;
}
