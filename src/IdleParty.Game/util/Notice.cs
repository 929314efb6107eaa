namespace IdleParty.Game.Util;

/// <summary>
/// A change notification of one kind: listeners are called in the order they were added, with the value
/// raised. <see cref="Listen"/> hands the listener a <see cref="Subscription"/>; disposing it (in the
/// listener's destroy step, usually through its <see cref="Subscriptions"/>) takes the listener off, so a
/// destroyed screen is neither called again nor kept alive by the list.
/// </summary>
public sealed class Notice<T>
{
    private readonly List<Action<T>> _listeners = new();
    // The listeners as of the last change: a listener added or removed while raising takes effect next time.
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();

    public Subscription Listen(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = _listeners.ToArray();
        return new Subscription(() => Remove(listener));
    }

    private void Remove(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _snapshot = _listeners.ToArray();
    }

    public void Raise(T value)
    {
        foreach (var listener in _snapshot) listener(value);
    }

    public int Count => _listeners.Count;

    /// <summary>Whether a listener of <paramref name="owner"/> (its method or a lambda over it) is still on the list.</summary>
    public bool Holds(object owner) => _listeners.Exists(l => NoticeTargets.Refers(l, owner));
}

/// <summary>A change notification without a value; see <see cref="Notice{T}"/>.</summary>
public sealed class Notice
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();

    public Subscription Listen(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = _listeners.ToArray();
        return new Subscription(() => Remove(listener));
    }

    private void Remove(Action listener)
    {
        if (_listeners.Remove(listener)) _snapshot = _listeners.ToArray();
    }

    public void Raise()
    {
        foreach (var listener in _snapshot) listener();
    }

    public int Count => _listeners.Count;

    public bool Holds(object owner) => _listeners.Exists(l => NoticeTargets.Refers(l, owner));
}

internal static class NoticeTargets
{
    /// <summary>The listener is a method of <paramref name="owner"/>, or a lambda whose closure holds it.</summary>
    public static bool Refers(Delegate listener, object owner)
    {
        var target = listener.Target;
        if (target is null) return false;
        if (ReferenceEquals(target, owner)) return true;
        foreach (var f in target.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType && ReferenceEquals(f.GetValue(target), owner)) return true;
        return false;
    }
}

/// <summary>One listener on one notice; disposing it takes the listener off (once).</summary>
public sealed class Subscription : IDisposable
{
    private Action? _remove;

    internal Subscription(Action remove) => _remove = remove;

    public void Dispose()
    {
        var remove = _remove;
        _remove = null;
        remove?.Invoke();
    }
}

/// <summary>The subscriptions a component owns, disposed together in its destroy step.</summary>
public sealed class Subscriptions : IDisposable
{
    private readonly List<Subscription> _held = new();

    public int Count => _held.Count;

    public void Add(Subscription subscription) => _held.Add(subscription);

    public void Dispose()
    {
        foreach (var s in _held) s.Dispose();
        _held.Clear();
    }
}
