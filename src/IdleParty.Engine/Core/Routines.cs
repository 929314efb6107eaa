using System.Collections;

namespace IdleParty.Engine;

/// <summary>A timed wait in game time. One instance may be yielded by many routines at once:
/// it only carries its length, and each routine keeps its own deadline.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>A timed wait in real (unscaled) time.</summary>
public sealed class WaitRealSeconds
{
    public float Seconds { get; }
    public WaitRealSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Resumes the routine after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes the routine after the next physics step.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep Instance = new();
}

/// <summary>Anything a routine can wait on by polling once per frame.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil : IWaitCondition
{
    private readonly Func<bool> _done;
    public WaitUntil(Func<bool> done) => _done = done;
    public bool KeepWaiting => !_done();
}

public sealed class WaitWhile : IWaitCondition
{
    private readonly Func<bool> _busy;
    public WaitWhile(Func<bool> busy) => _busy = busy;
    public bool KeepWaiting => _busy();
}

/// <summary>A running stepwise routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine : IWaitCondition
{
    internal IteratorStack Stack;
    internal Component? Owner;
    internal WaitKind Kind;
    internal double Deadline;
    internal IWaitCondition? Condition;
    internal bool Queued; // in the list of a later phase this frame
    internal long ParkedFrame;

    public bool IsRunning { get; internal set; } = true;
    public bool KeepWaiting => IsRunning;

    internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, PhysicsStep, Condition }

    /// <summary>
    /// A routine's iterators, innermost on top. The outermost is kept in a field: most routines never yield
    /// a nested one, and starting a routine (a hit's flash, an attack's delay) then allocates no stack.
    /// </summary>
    internal struct IteratorStack
    {
        private IEnumerator? _outermost;
        private Stack<IEnumerator>? _nested;

        public readonly int Count => _outermost is null ? 0 : 1 + (_nested?.Count ?? 0);

        public void Push(IEnumerator iterator)
        {
            if (_outermost is null) _outermost = iterator;
            else (_nested ??= new Stack<IEnumerator>()).Push(iterator);
        }

        public readonly IEnumerator Peek() =>
            _nested is { Count: > 0 } ? _nested.Peek() : _outermost ?? throw new InvalidOperationException("The routine has no iterator.");

        public IEnumerator Pop()
        {
            if (_nested is { Count: > 0 }) return _nested.Pop();
            var outermost = _outermost ?? throw new InvalidOperationException("The routine has no iterator.");
            _outermost = null;
            return outermost;
        }

        public void Clear()
        {
            _outermost = null;
            _nested?.Clear();
        }
    }
}

/// <summary>
/// Runs routines: iterators resumed once per frame after the updates, or when their wait ends.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Clock _clock;
    private List<Routine> _frame = new(), _frameNext = new();
    private List<Routine> _endOfFrame = new(), _physics = new();

    public RoutineScheduler(Clock clock) => _clock = clock;

    public int Count => _frame.Count + _endOfFrame.Count + _physics.Count;

    /// <summary>Starts a routine now; it runs until its first wait at once.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        r.IsRunning = false;
        r.Stack.Clear();
    }

    public void StopAll(Component owner)
    {
        StopIn(_frame, owner); StopIn(_frameNext, owner); StopIn(_endOfFrame, owner); StopIn(_physics, owner);
    }

    private static void StopIn(List<Routine> list, Component owner)
    {
        foreach (var r in list) if (r.Owner == owner) { r.IsRunning = false; r.Stack.Clear(); }
    }

    /// <summary>Resumes routines whose frame wait, timed wait or condition is over.</summary>
    public void RunFramePhase() => RunList(ref _frame, ref _frameNext, phaseKind: null);

    public void RunEndOfFramePhase() => RunQueued(ref _endOfFrame, ref _endOfFrameSpare);

    public void RunPhysicsPhase() => RunQueued(ref _physics, ref _physicsSpare);

    private List<Routine> _endOfFrameSpare = new(), _physicsSpare = new();

    /// <summary>
    /// Steps every routine queued for a phase once. Routines that queue again while it runs land in the
    /// other list of the pair, which the next pass runs; the two lists take turns, so a pass allocates nothing.
    /// </summary>
    private void RunQueued(ref List<Routine> current, ref List<Routine> spare)
    {
        var list = current;
        current = spare;
        var i = 0;
        try
        {
            for (; i < list.Count; i++)
            {
                var r = list[i];
                r.Queued = false;
                if (r.IsRunning) Step(r);
            }
        }
        finally
        {
            // A step that threw leaves the routines after it queued for the next pass, not dropped.
            for (var k = i + 1; k < list.Count; k++) if (list[k].Queued) current.Add(list[k]);
            list.Clear();
            spare = list;
        }
    }

    private void RunList(ref List<Routine> current, ref List<Routine> spare, Routine.WaitKind? phaseKind)
    {
        var list = current;
        spare.Clear();
        current = spare; // routines that wait again during this pass land in the fresh list
        foreach (var r in list)
        {
            r.Queued = false;
            if (!r.IsRunning) continue;
            if (Ready(r)) Step(r);
            else Park(r);
        }
        spare = list;
        spare.Clear();
    }

    private bool Ready(Routine r) => r.ParkedFrame != _clock.FrameCount && r.Kind switch
    {
        Routine.WaitKind.NextFrame => true,
        Routine.WaitKind.GameTime => _clock.Time >= r.Deadline,
        Routine.WaitKind.RealTime => _clock.UnscaledTime >= r.Deadline,
        Routine.WaitKind.Condition => !(r.Condition?.KeepWaiting ?? false),
        _ => true,
    };

    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Owner is { } owner && (owner.IsDestroyed || !owner.Object.ActiveInHierarchy))
            {
                Stop(r);
                return;
            }
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch
            {
                Stop(r);
                throw;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                continue; // resume the caller of a nested routine at once
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame; Park(r); return;
                case WaitSeconds w:
                    r.Kind = Routine.WaitKind.GameTime; r.Deadline = _clock.Time + w.Seconds; Park(r); return;
                case WaitRealSeconds w:
                    r.Kind = Routine.WaitKind.RealTime; r.Deadline = _clock.UnscaledTime + w.Seconds; Park(r); return;
                case WaitEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame; Park(r); return;
                case WaitPhysicsStep:
                    r.Kind = Routine.WaitKind.PhysicsStep; Park(r); return;
                case IEnumerator nested:
                    r.Stack.Push(nested); continue;
                case IWaitCondition cond:
                    if (!cond.KeepWaiting) continue;
                    r.Kind = Routine.WaitKind.Condition; r.Condition = cond; Park(r); return;
                default:
                    r.Kind = Routine.WaitKind.NextFrame; Park(r); return;
            }
        }
    }

    private void Park(Routine r)
    {
        if (r.Queued) return;
        r.Queued = true;
        r.ParkedFrame = _clock.FrameCount;
        switch (r.Kind)
        {
            case Routine.WaitKind.EndOfFrame: _endOfFrame.Add(r); break;
            case Routine.WaitKind.PhysicsStep: _physics.Add(r); break;
            default: _frame.Add(r); break;
        }
    }
}
