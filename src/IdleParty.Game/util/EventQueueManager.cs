using IdleParty.Engine;

namespace IdleParty.Game.Util;

/// <summary>
/// Actions held back until the battle runs: screens queue a change of the party here when the stage loop
/// is not in its battle state, and the stage loop runs the queue when the next battle starts.
/// </summary>
public class EventQueueManager : Component
{
    private static EventQueueManager? _instance { get => HostSlot<EventQueueManager>.Get(); set => HostSlot<EventQueueManager>.Set(value); }

    public readonly Queue<Action> _eventQueue = new();

    public static EventQueueManager? Instance => _instance;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void Enqueue(Action event_)
    {
        if (event_ != null) _eventQueue.Enqueue(event_);
    }

    /// <summary>
    /// Runs, in order, exactly the actions queued when it was called; actions queued while they run stay
    /// for the next call.
    /// </summary>
    public void DequeueAll()
    {
        var count = _eventQueue.Count;
        for (var i = 0; i < count && _eventQueue.Count > 0; i++)
            _eventQueue.Dequeue().Invoke();
    }

    public int Count => _eventQueue.Count;
}
