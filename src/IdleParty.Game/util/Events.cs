using System.Numerics;

namespace IdleParty.Game.Util;

/// <summary>An event whose callbacks are bound in templates; invoking calls them in the order they were added.</summary>
public class myEventBase<TCallback> where TCallback : Delegate
{
    private readonly List<TCallback> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(TCallback call)
    {
        if (call != null) _listeners.Add(call);
    }

    public void RemoveListener(TCallback call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>A copy of the list, so callbacks may add or remove listeners while it runs.</summary>
    protected TCallback[] Snapshot() => _listeners.ToArray();
}

/// <summary>An event without an argument.</summary>
[Serializable]
public class myEvent : myEventBase<Action>
{
    public void Invoke()
    {
        foreach (var c in Snapshot()) c();
    }
}

/// <summary>An event with a float.</summary>
[Serializable]
public class myFloatEvent : myEventBase<Action<float>>
{
    public void Invoke(float value)
    {
        foreach (var c in Snapshot()) c(value);
    }
}

/// <summary>What a pointer event reports to its listeners: where (canvas pixels) and what happened.</summary>
public class PointerEventInfo
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public int clickCount;
    public object? pointerPress;
}

/// <summary>An event with pointer event data.</summary>
[Serializable]
public class myPointerEventDataEvent : myEventBase<Action<PointerEventInfo>>
{
    public void Invoke(PointerEventInfo data)
    {
        foreach (var c in Snapshot()) c(data);
    }
}
