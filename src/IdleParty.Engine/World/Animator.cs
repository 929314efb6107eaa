using System.Buffers;
using System.Numerics;
using System.Reflection;

namespace IdleParty.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    public string Name { get; init; } = "";
    public AnimatorParameterType Type { get; init; }
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
    public bool DefaultBool { get; init; }
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0);

/// <summary>A move to another state when every condition holds (and, with an exit time, once the source state's normalized time has reached it).</summary>
public sealed class AnimatorTransition
{
    public string Destination { get; set; } = "";
    public bool HasExitTime { get; set; }
    /// <summary>Normalized time of the source state at which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade length in seconds (the pose blends; events come only from the new state).</summary>
    public float Duration { get; set; } = 0.1f;
    /// <summary>Whether an any-state transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }
    public List<AnimatorCondition> Conditions { get; } = new();

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorTransition If(string parameter) => When(AnimatorConditionMode.If, parameter);
    public AnimatorTransition IfNot(string parameter) => When(AnimatorConditionMode.IfNot, parameter);
}

public sealed class AnimatorState
{
    public string Name { get; init; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(string destination, bool hasExitTime = false, float exitTime = 1f, float duration = 0.1f)
    {
        var t = new AnimatorTransition { Destination = destination, HasExitTime = hasExitTime, ExitTime = exitTime, Duration = duration };
        Transitions.Add(t);
        return t;
    }
}

/// <summary>What an <see cref="Animator"/> plays: a base controller or an override of one.</summary>
public abstract class RuntimeAnimatorController
{
    public string Name { get; set; } = "";
    public abstract AnimatorController Base { get; }
    public abstract AnimationClip? Resolve(AnimationClip? clip);

    /// <summary>Every distinct clip of the base controller's states, in state order.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips =>
        Base.States.Select(s => s.Clip).Where(c => c is not null).Select(c => c!).Distinct().ToList();
}

/// <summary>States with clips, parameters and transitions (from a state or from any state).</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public string DefaultState { get; set; } = "";

    public override AnimatorController Base => this;
    public override AnimationClip? Resolve(AnimationClip? clip) => clip;

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState { Name = name, Clip = clip, Speed = speed };
        States.Add(s);
        if (DefaultState.Length == 0) DefaultState = name;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        // Asked on every transition taken: a plain walk, as a predicate would be a new closure each time.
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        Parameters.Add(new AnimatorParameter
        {
            Name = name, Type = type, DefaultFloat = defaultValue, DefaultInt = (int)defaultValue, DefaultBool = defaultValue != 0,
        });
        return this;
    }

    public AnimatorTransition AddAnyStateTransition(string destination, float duration = 0.1f)
    {
        var t = new AnimatorTransition { Destination = destination, Duration = duration };
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>A controller that plays another controller's states with some clips swapped.</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip?> _overrides = new(ReferenceEqualityComparer.Instance);
    private readonly AnimatorController _base;

    public AnimatorOverrideController(RuntimeAnimatorController baseController)
    {
        _base = baseController.Base;
        Name = baseController.Name;
        if (baseController is AnimatorOverrideController o)
            foreach (var kv in o._overrides) _overrides[kv.Key] = kv.Value;
    }

    public override AnimatorController Base => _base;

    public override AnimationClip? Resolve(AnimationClip? clip) =>
        clip is not null && _overrides.TryGetValue(clip, out var r) && r is not null ? r : clip;

    /// <summary>The replacement of an original clip (null to play the original again).</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => _overrides.TryGetValue(original, out var r) ? r : null;
        set => _overrides[original] = value;
    }

    /// <summary>The replacement by the original clip's name.</summary>
    public AnimationClip? this[string originalName]
    {
        get => AnimationClips.FirstOrDefault(c => c.Name == originalName) is { } c ? this[c] : null;
        set { if (AnimationClips.FirstOrDefault(c => c.Name == originalName) is { } c) this[c] = value; }
    }

    public void ApplyOverrides(IEnumerable<KeyValuePair<AnimationClip, AnimationClip?>> pairs)
    {
        foreach (var kv in pairs) _overrides[kv.Key] = kv.Value;
    }
}

/// <summary>Snapshot of the playing state.</summary>
public readonly struct AnimatorStateInfo
{
    public string Name { get; init; }
    /// <summary>Time over length; keeps growing past 1 (whole passes for looping states).</summary>
    public float NormalizedTime { get; init; }
    public float Length { get; init; }
    public bool Loop { get; init; }
    public float Speed { get; init; }
    public bool IsName(string name) => Name == name;
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays a controller on the bones below its object. Events of the playing clip call the method of
/// that name on every component of <see cref="EventTarget"/> (the animator's object by default), with
/// the event's int, float, string or bool argument when the method takes one. Each event fires exactly
/// once every time playback passes its time, whatever the frame length and speed.
/// </summary>
public sealed class Animator : Component
{
    private RuntimeAnimatorController? _controller;
    // One slot per parameter name: a condition or a setter costs a single lookup.
    private sealed class Slot
    {
        public AnimatorParameterType Type;
        public float Float;
        public int Int;
        /// <summary>A bool's value, or whether a trigger is set.</summary>
        public bool Flag;
    }

    private readonly Dictionary<string, Slot> _params = new(StringComparer.Ordinal);
    private AnimatorState? _state;
    private float _time; // seconds into the current state, unbounded
    private bool _fresh; // the current state's events at time 0 are still due
    private AnimatorState? _fromState;
    private float _fromTime;
    private float _blend = 1f, _blendDuration;
    private struct BoundBone
    {
        public string Name;
        public Transform Bone;
        public Vector3 Pos;
        public Quaternion Rot;
        public Vector3 Scale;
        // The last pose rotation and the euler angles it came from: a bone whose angles did not
        // change (bit for bit) reuses it instead of building the same quaternion again.
        public bool HasLast;
        public Vector3 LastEuler;
        public Quaternion LastRot;
    }

    private BoundBone[]? _bones;
    // The tracks of a clip in bone order, for the playing clip and the one faded from.
    private AnimationClip? _tracksClipA, _tracksClipB;
    private BoneTrack?[]? _tracksA, _tracksB;
    private int _tracksCountA, _tracksCountB;

    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; }
    /// <summary>Object whose components receive the clip events (null: this object).</summary>
    public SceneObject? EventTarget { get; set; }
    /// <summary>Number of events fired so far (diagnostics).</summary>
    public long EventsFired { get; private set; }

    public RuntimeAnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; Rebind(); }
    }

    public bool HasState(string name) => _controller?.Base.FindState(name) is not null;

    protected internal override void OnEnable() => WorldSystems.Get<AnimationSystem>(Host).Add(this);
    protected internal override void OnDisable() => Host.GetSystem<AnimationSystem>()?.Remove(this);
    protected internal override void OnDestroy() => Host.GetSystem<AnimationSystem>()?.Remove(this);

    /// <summary>Back to the default state at time 0 with default parameters and the rest pose.</summary>
    public void Rebind()
    {
        // The rest pose replaces whatever pose was still to be applied.
        _posePending = false;
        RestorePose();
        ReleaseBones();
        _bones = null;
        _tracksClipA = _tracksClipB = null; _tracksA = _tracksB = null;
        _params.Clear();
        _paramChanges++;
        _walkedState = null;
        _anySlots = Array.Empty<Slot?[]>(); _slotsState = null; _stateSlots = Array.Empty<Slot?[]>();
        _state = null; _fromState = null; _blend = 1f;
        if (_controller is null) return;
        foreach (var p in _controller.Base.Parameters)
        {
            // A repeated name keeps the values it had and takes the later kind.
            if (!_params.TryGetValue(p.Name, out var slot)) _params[p.Name] = slot = new Slot();
            slot.Type = p.Type;
            switch (p.Type)
            {
                case AnimatorParameterType.Float: slot.Float = p.DefaultFloat; break;
                case AnimatorParameterType.Int: slot.Int = p.DefaultInt; break;
                case AnimatorParameterType.Bool: slot.Flag = p.DefaultBool; break;
                case AnimatorParameterType.Trigger: slot.Flag = false; break;
            }
        }
        Enter(_controller.Base.FindState(_controller.Base.DefaultState) ?? _controller.Base.States.FirstOrDefault(), 0, 0);
    }

    // --- parameters (unknown names and wrong kinds are ignored, as a missing parameter is not fatal) ---
    public void SetBool(string name, bool value) { if (_params.TryGetValue(name, out var p) && p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) SetFlag(p, value); }
    public bool GetBool(string name) => _params.TryGetValue(name, out var p) && p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && p.Flag;
    public void SetFloat(string name, float value)
    {
        if (!_params.TryGetValue(name, out var p) || p.Type != AnimatorParameterType.Float || p.Float.Equals(value)) return;
        p.Float = value;
        _paramChanges++;
    }
    public float GetFloat(string name) => _params.TryGetValue(name, out var p) && p.Type == AnimatorParameterType.Float ? p.Float : 0;
    public void SetInteger(string name, int value)
    {
        if (!_params.TryGetValue(name, out var p) || p.Type != AnimatorParameterType.Int || p.Int == value) return;
        p.Int = value;
        _paramChanges++;
    }
    public int GetInteger(string name) => _params.TryGetValue(name, out var p) && p.Type == AnimatorParameterType.Int ? p.Int : 0;
    public void SetTrigger(string name) { if (_params.TryGetValue(name, out var p) && p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) SetFlag(p, true); }
    public void ResetTrigger(string name) { if (_params.TryGetValue(name, out var p) && p.Type == AnimatorParameterType.Trigger) SetFlag(p, false); }

    // Every change of a parameter's value is counted: transitions that wait only for conditions need
    // looking at again only after one (see TryTransition).
    private int _paramChanges;

    private void SetFlag(Slot p, bool value)
    {
        if (p.Flag == value) return;
        p.Flag = value;
        _paramChanges++;
    }
    public bool IsTriggerSet(string name) => _params.TryGetValue(name, out var p) && p.Type == AnimatorParameterType.Trigger && p.Flag;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (_state is null) return new AnimatorStateInfo { Name = "" };
        var clip = ClipOf(_state);
        var len = clip?.Length ?? 1f;
        return new AnimatorStateInfo { Name = _state.Name, NormalizedTime = _time / len, Length = len, Loop = clip?.Loop ?? false, Speed = _state.Speed };
    }

    public bool IsInTransition(int layer = 0) => _blend < 1f;

    /// <summary>Jumps to a state at a normalized time (its events from that time on are due).</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0)
    {
        var s = _controller?.Base.FindState(stateName);
        if (s is null) return;
        Enter(s, normalizedTime * (ClipOf(s)?.Length ?? 1f), 0);
    }

    /// <summary>Moves to a state with a cross-fade of the given seconds.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0)
    {
        var s = _controller?.Base.FindState(stateName);
        if (s is null) return;
        Enter(s, 0, seconds);
    }

    private AnimationClip? ClipOf(AnimatorState s) => _controller?.Resolve(s.Clip) ?? s.Clip;

    private void Enter(AnimatorState? s, float time, float fade)
    {
        if (fade > 0 && _state is not null) { _fromState = _state; _fromTime = _time; _blend = 0; _blendDuration = fade; }
        else { _fromState = null; _blend = 1f; }
        _state = s;
        _time = time;
        _fresh = true;
    }

    /// <summary>Advances playback by a frame of game (or real) time; called by the animation system.</summary>
    internal void Step(float frameTime)
    {
        if (_controller is null || _state is null) return;
        var dt = MathF.Max(0, frameTime * Speed);

        // Conditions that already hold (a trigger set since the last frame) switch before time moves on.
        TryTransition(-1, out _);

        for (var guard = 0; guard < 8 && _state is not null; guard++)
        {
            var clip = ClipOf(_state);
            var len = clip?.Length ?? 1f;
            var advance = dt * MathF.Max(0, _state.Speed);
            var prev = _fresh ? -1e-6f : _time;
            _fresh = false;
            var cur = _time + advance;
            _time = cur;
            FireEvents(clip, prev, cur);
            if (_state is null || _time != cur) break; // an event restarted or changed the state
            if (!TryTransition(prev / len, out var leftoverNorm)) break;
            // An exit-time transition: the rest of this frame's time plays in the new state.
            if (leftoverNorm <= 0 || advance <= 0) break;
            dt = leftoverNorm * len / MathF.Max(_fromStateSpeed, 1e-6f);
        }

        if (_blend < 1f)
        {
            if (_fromState is not null) _fromTime += dt * MathF.Max(0, _fromState.Speed);
            _blend = _blendDuration > 0 ? MathF.Min(1f, _blend + frameTime * Speed / _blendDuration) : 1f;
            if (_blend >= 1f) _fromState = null;
        }
        PreparePose();
    }

    private float _fromStateSpeed = 1f;

    /// <summary>Fires the clip's events whose moments lie in (prev, cur], pass by pass, in time order.</summary>
    private void FireEvents(AnimationClip? clip, float prev, float cur)
    {
        if (clip is null || clip.Events.Count == 0 || cur <= prev) return;
        var len = clip.Length;
        var state = _state;
        if (!clip.Loop)
        {
            // Only a frame that reaches an event pays for the copy that keeps handlers free to change the clip.
            if (!AnyDue(clip, prev, cur)) return;
            var events = RentCopy(clip.Events, out var count);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var e = events[i];
                    if (e.Time > prev && e.Time <= cur) Fire(e);
                    if (_state != state || !IsActiveAndEnabled) return;
                }
            }
            finally { ArrayPool<AnimationEvent>.Shared.Return(events, true); }
            return;
        }
        var firstPass = (int)MathF.Floor(MathF.Max(prev, 0) / len);
        var lastPass = (int)MathF.Floor(cur / len);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            if (!AnyDueInPass(clip, pass, len, prev, cur))
            {
                // Nothing fires in this pass; a switched-off animator stops at the first event as it would.
                if (clip.Events.Count > 0 && !IsActiveAndEnabled) return;
                continue;
            }
            var events = RentCopy(clip.Events, out var count);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var e = events[i];
                    // An event at the very end of a looping clip is the same moment as time 0 of the next pass.
                    var at = pass * len + (e.Time >= len ? 0 : e.Time);
                    if (at > prev && at <= cur) Fire(e);
                    if (_state != state || !IsActiveAndEnabled) return;
                }
            }
            finally { ArrayPool<AnimationEvent>.Shared.Return(events, true); }
        }
    }

    private static bool AnyDue(AnimationClip clip, float prev, float cur)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
            if (events[i].Time > prev && events[i].Time <= cur) return true;
        return false;
    }

    private static bool AnyDueInPass(AnimationClip clip, int pass, float len, float prev, float cur)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var at = pass * len + (events[i].Time >= len ? 0 : events[i].Time);
            if (at > prev && at <= cur) return true;
        }
        return false;
    }

    /// <summary>A pooled copy of a list (return it to the shared pool), so handlers may change the list meanwhile.</summary>
    private static T[] RentCopy<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private void Fire(AnimationEvent e)
    {
        EventsFired++;
        var target = EventTarget ?? Object;
        // A copy: a handler may add or remove components.
        var comps = target.Components;
        var n = comps.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(Math.Max(1, n));
        for (var i = 0; i < n; i++) snapshot[i] = comps[i];
        try
        {
            for (var k = 0; k < n; k++) Invoke(snapshot[k], e);
        }
        finally { ArrayPool<Component>.Shared.Return(snapshot, true); }
    }

    private static void Invoke(Component c, AnimationEvent e)
    {
        if (c.IsDestroyed) return;
        InvokerOf(e, c.GetType())?.Invoke(c, e);
    }

    /// <summary>
    /// The event's call for a kind of component, kept on the event: every event asks it of each component of
    /// the unit, and the shared table is a locked look-up by kind and name. A renamed event starts over.
    /// </summary>
    private static Action<Component, AnimationEvent>? InvokerOf(AnimationEvent e, Type type)
    {
        var name = e.FunctionName;
        var calls = Volatile.Read(ref e._calls);
        var keep = calls is not null && ReferenceEquals(calls.Name, name);
        if (keep)
        {
            var kinds = calls!.Kinds;
            for (var i = 0; i < kinds.Length; i++)
                if (ReferenceEquals(kinds[i], type)) return calls.Actions[i];
        }
        var found = FindInvoker(type, name);
        // Events may be shared by games on other threads: a new list replaces the old one whole (one lost
        // to a race only costs another look-up).
        Type[] newKinds = keep ? [.. calls!.Kinds, type] : [type];
        Action<Component, AnimationEvent>?[] newActions = keep ? [.. calls!.Actions, found] : [found];
        Volatile.Write(ref e._calls, new AnimationEvent.Calls(name, newKinds, newActions));
        return found;
    }

    private static readonly Dictionary<(Type, string), Action<Component, AnimationEvent>?> InvokerCache = new();

    /// <summary>
    /// A direct call of the event's method on a component of that type, passing the event's argument
    /// of the parameter's kind; built once per type and name, as events fire many times a second.
    /// </summary>
    private static Action<Component, AnimationEvent>? FindInvoker(Type type, string name)
    {
        lock (InvokerCache)
        {
            if (InvokerCache.TryGetValue((type, name), out var cached)) return cached;
        }
        var m = FindMethod(type, name);
        Action<Component, AnimationEvent>? invoker = null;
        if (m is not null)
        {
            var ps = m.GetParameters();
            var arg = ps.Length == 0 ? null : ps[0].ParameterType;
            if (m.ReturnType == typeof(void) && m.DeclaringType is { IsValueType: false, ContainsGenericParameters: false } owner && typeof(Component).IsAssignableFrom(owner))
            {
                var maker = arg is null
                    ? typeof(Animator).GetMethod(nameof(Bind0), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(owner)
                    : typeof(Animator).GetMethod(nameof(Bind1), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(owner, arg);
                try { invoker = (Action<Component, AnimationEvent>)maker.Invoke(null, new object[] { m })!; }
                catch (TargetInvocationException) { invoker = null; }
            }
            if (invoker is null)
            {
                // Anything else (a method with a result) goes through reflection.
                var found = m;
                invoker = (c, e) =>
                {
                    object?[]? args = arg is null ? null : new[] { Argument(arg, e) };
                    try { found.Invoke(c, args); }
                    catch (TargetInvocationException ex) when (ex.InnerException is not null)
                    {
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
                    }
                };
            }
        }
        lock (InvokerCache) InvokerCache[(type, name)] = invoker;
        return invoker;
    }

    private static object? Argument(Type t, AnimationEvent e) =>
        t == typeof(int) ? e.IntParameter :
        t == typeof(float) ? e.FloatParameter :
        t == typeof(bool) ? e.IntParameter != 0 :
        t == typeof(string) ? e.StringParameter :
        t == typeof(AnimationEvent) ? e : null;

    private static Action<Component, AnimationEvent> Bind0<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return (c, _) => call((T)c);
    }

    private static Action<Component, AnimationEvent> Bind1<T, TArg>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        var pick = ArgumentOf<TArg>();
        return (c, e) => call((T)c, pick(e));
    }

    private static Func<AnimationEvent, TArg> ArgumentOf<TArg>()
    {
        object pick =
            typeof(TArg) == typeof(int) ? (Func<AnimationEvent, int>)(e => e.IntParameter) :
            typeof(TArg) == typeof(float) ? (Func<AnimationEvent, float>)(e => e.FloatParameter) :
            typeof(TArg) == typeof(bool) ? (Func<AnimationEvent, bool>)(e => e.IntParameter != 0) :
            typeof(TArg) == typeof(string) ? (Func<AnimationEvent, string>)(e => e.StringParameter) :
            (Func<AnimationEvent, AnimationEvent>)(e => e);
        return (Func<AnimationEvent, TArg>)pick;
    }

    private static readonly Dictionary<Type, MethodInfo[]> DeclaredMethodCache = new();

    /// <summary>
    /// A type's own methods, asked once per type (under the method cache's lock): every kind of component a
    /// unit has is asked for every event name it meets, and each reflection call makes a new array.
    /// </summary>
    private static MethodInfo[] DeclaredMethods(Type t, BindingFlags flags)
    {
        if (!DeclaredMethodCache.TryGetValue(t, out var methods))
            DeclaredMethodCache[t] = methods = t.GetMethods(flags | BindingFlags.DeclaredOnly);
        return methods;
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                foreach (var cand in DeclaredMethods(t, flags))
                {
                    if (cand.Name != name) continue;
                    var ps = cand.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float) ||
                                                              ps[0].ParameterType == typeof(bool) || ps[0].ParameterType == typeof(string) ||
                                                              ps[0].ParameterType == typeof(AnimationEvent))))
                    {
                        // Prefer the overload with an argument, as the clip carries one.
                        if (found is null || ps.Length > found.GetParameters().Length) found = cand;
                    }
                }
            }
            MethodCache[(type, name)] = found;
            return found;
        }
    }

    /// <summary>Takes the first transition whose conditions hold; returns the unplayed normalized time for exit-time ones.</summary>
    private bool TryTransition(float prevNorm, out float leftoverNorm)
    {
        leftoverNorm = 0;
        if (_controller is null || _state is null) return false;
        var ctl = _controller.Base;
        var any = ctl.AnyStateTransitions;
        var transitions = _state.Transitions;
        // A walk that took nothing stays valid for the transitions without an exit time (they depend on
        // the parameters and the state only) until a parameter changes or the state or the lists do:
        // then only those with an exit time, which wait for playback, are looked at.
        if (ReferenceEquals(_walkedState, _state) && ReferenceEquals(_walkedController, ctl) && _walkedChanges == _paramChanges &&
            _walkedAnyCount == any.Count && _walkedStateCount == transitions.Count)
        {
            for (var k = 0; k < _timedAnyCount; k++)
            {
                var i = _timedAny[k];
                if (Take(any[i], _anySlots[i], prevNorm, ref leftoverNorm)) return true;
            }
            for (var k = 0; k < _timedStateCount; k++)
            {
                var i = _timedState[k];
                if (Take(transitions[i], _stateSlots[i], prevNorm, ref leftoverNorm)) return true;
            }
            return false;
        }
        _walkedState = null;
        var anySlots = _anySlots = SlotsOf(any, _anySlots);
        _timedAnyCount = 0;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && t.Destination == _state.Name) continue;
            if (t.HasExitTime) Remember(ref _timedAny, ref _timedAnyCount, i);
            if (Take(t, anySlots[i], prevNorm, ref leftoverNorm)) return true;
        }
        // Taking a transition ends the search, so the list is never walked after a state change.
        if (!ReferenceEquals(_slotsState, _state)) { _slotsState = _state; _stateSlots = Array.Empty<Slot?[]>(); }
        var stateSlots = _stateSlots = SlotsOf(transitions, _stateSlots);
        _timedStateCount = 0;
        for (var i = 0; i < transitions.Count; i++)
        {
            if (transitions[i].HasExitTime) Remember(ref _timedState, ref _timedStateCount, i);
            if (Take(transitions[i], stateSlots[i], prevNorm, ref leftoverNorm)) return true;
        }
        _walkedState = _state;
        _walkedController = ctl;
        _walkedChanges = _paramChanges;
        _walkedAnyCount = any.Count;
        _walkedStateCount = transitions.Count;
        return false;
    }

    // The last walk of the transitions that took none, and the transitions with an exit time it found.
    private AnimatorState? _walkedState;
    private AnimatorController? _walkedController;
    private int _walkedChanges, _walkedAnyCount, _walkedStateCount;
    private int[] _timedAny = Array.Empty<int>(), _timedState = Array.Empty<int>();
    private int _timedAnyCount, _timedStateCount;

    private static void Remember(ref int[] list, ref int count, int index)
    {
        if (count == list.Length) Array.Resize(ref list, Math.Max(4, count * 2));
        list[count++] = index;
    }

    // The parameter slot of every condition of a transition list (null for an unknown name), kept while
    // the lists keep their lengths; parameters only change on a rebind, which drops these.
    private Slot?[][] _anySlots = Array.Empty<Slot?[]>();
    private AnimatorState? _slotsState;
    private Slot?[][] _stateSlots = Array.Empty<Slot?[]>();

    private Slot?[][] SlotsOf(List<AnimatorTransition> list, Slot?[][] cache)
    {
        var valid = cache.Length == list.Count;
        for (var i = 0; valid && i < cache.Length; i++) valid = cache[i].Length == list[i].Conditions.Count;
        if (valid) return cache;
        var result = new Slot?[list.Count][];
        for (var i = 0; i < result.Length; i++)
        {
            var conditions = list[i].Conditions;
            var slots = new Slot?[conditions.Count];
            for (var j = 0; j < slots.Length; j++) slots[j] = _params.TryGetValue(conditions[j].Parameter, out var p) ? p : null;
            result[i] = slots;
        }
        return result;
    }

    private bool Take(AnimatorTransition t, Slot?[] slots, float prevNorm, ref float leftoverNorm)
    {
        var conditions = t.Conditions;
        // Without an exit time only the conditions matter, and they are the cheap test.
        if (!t.HasExitTime)
        {
            if (conditions.Count == 0) return false;
            for (var i = 0; i < conditions.Count; i++)
                if (!Holds(conditions[i], slots[i])) return false;
            return Go(t);
        }
        var clip = ClipOf(_state!);
        var len = clip?.Length ?? 1f;
        var norm = _time / len;
        var exitAt = 0f;
        {
            var e = t.ExitTime;
            if (!(clip?.Loop ?? false) || e >= 1)
            {
                if (norm < e) return false;
                // On a loop the exit moment (past the first pass) comes once, when playback crosses it.
                if ((clip?.Loop ?? false) && prevNorm >= 0 && prevNorm >= e) return false;
                exitAt = e;
            }
            else
            {
                // Looping with an exit time inside the clip: the moment comes once per pass.
                if (prevNorm < 0) return false;
                var n = MathF.Floor(norm - e);
                exitAt = n + e;
                if (n < 0 || exitAt <= prevNorm) return false;
            }
        }
        for (var i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i], slots[i])) return false;
        var leftover = MathF.Max(0, norm - exitAt);
        if (!Go(t)) return false;
        leftoverNorm = leftover;
        return true;
    }

    private bool Go(AnimatorTransition t)
    {
        var dest = _controller!.Base.FindState(t.Destination);
        if (dest is null) return false;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
            if (_params.TryGetValue(conditions[i].Parameter, out var p) && p.Type == AnimatorParameterType.Trigger) SetFlag(p, false);
        _fromStateSpeed = _state!.Speed;
        Enter(dest, 0, t.Duration);
        return true;
    }

    private static bool Holds(AnimatorCondition c, Slot? p)
    {
        if (p is null) return false;
        switch (p.Type)
        {
            case AnimatorParameterType.Trigger:
                return c.Mode == AnimatorConditionMode.If ? p.Flag : !p.Flag;
            case AnimatorParameterType.Bool:
                var b = p.Flag;
                return c.Mode == AnimatorConditionMode.IfNot ? !b : b;
            case AnimatorParameterType.Int:
                var i = p.Int;
                return c.Mode switch
                {
                    AnimatorConditionMode.Greater => i > c.Threshold, AnimatorConditionMode.Less => i < c.Threshold,
                    AnimatorConditionMode.Equals => i == (int)c.Threshold, AnimatorConditionMode.NotEqual => i != (int)c.Threshold,
                    _ => false,
                };
            default:
                var f = p.Float;
                return c.Mode switch
                {
                    AnimatorConditionMode.Greater => f > c.Threshold, AnimatorConditionMode.Less => f < c.Threshold, _ => false,
                };
        }
    }

    // --- pose ---
    private void BindBones()
    {
        _tracksClipA = _tracksClipB = null; _tracksA = _tracksB = null;
        if (_controller is null) { _bones = Array.Empty<BoundBone>(); return; }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in _controller.Base.States)
        {
            if (s.Clip is not null) foreach (var n in s.Clip.Tracks.Keys) names.Add(n);
            if (_controller.Resolve(s.Clip) is { } r) foreach (var n in r.Tracks.Keys) names.Add(n);
        }
        var bones = new List<BoundBone>(names.Count);
        foreach (var n in names)
        {
            var bone = Object.Name == n ? Transform : Transform.FindDeep(n);
            if (bone is not null) bones.Add(new BoundBone { Name = n, Bone = bone, Pos = bone.LocalPosition, Rot = bone.LocalRotation, Scale = bone.LocalScale });
        }
        _bones = bones.ToArray();
        _eagerPose = false;
        foreach (var b in _bones)
        {
            var other = b.Bone._poser;
            if (other is null || other == this) { b.Bone._poser = this; continue; }
            // A bone another live animator poses as well: pose this rig at once every frame, as the
            // other one's pending pose must not land on top of this one's.
            if (!other.IsDestroyed) { _eagerPose = true; continue; }
            other.ApplyPendingPose();
            b.Bone._poser = this;
        }
    }

    private void ReleaseBones()
    {
        if (_bones is null) return;
        foreach (var b in _bones) if (b.Bone._poser == this) b.Bone._poser = null;
    }

    private void RestorePose()
    {
        if (_bones is null) return;
        foreach (var b in _bones)
        {
            if (b.Bone.Object.IsDestroyed) continue;
            b.Bone.LocalPosition = b.Pos; b.Bone.LocalRotation = b.Rot; b.Bone.LocalScale = b.Scale;
        }
    }

    /// <summary>The clip's track of every bound bone (null where it has none), looked up once per clip.</summary>
    private BoneTrack?[] TracksOf(AnimationClip clip)
    {
        if (ReferenceEquals(clip, _tracksClipA) && _tracksCountA == clip.Tracks.Count) return _tracksA!;
        if (ReferenceEquals(clip, _tracksClipB) && _tracksCountB == clip.Tracks.Count) return _tracksB!;
        var bones = _bones!;
        var tracks = new BoneTrack?[bones.Length];
        for (var i = 0; i < bones.Length; i++)
            tracks[i] = clip.Tracks.TryGetValue(bones[i].Name, out var t) ? t : null;
        // Keep the two most recent clips: the playing one and the one faded from.
        _tracksClipB = _tracksClipA; _tracksB = _tracksA; _tracksCountB = _tracksCountA;
        _tracksClipA = clip; _tracksA = tracks; _tracksCountA = clip.Tracks.Count;
        return tracks;
    }

    // The pose of the last step, kept until a bone is read or written: the clips and their times.
    internal bool _posePending;
    private bool _eagerPose;
    private AnimationClip? _poseClip, _poseFrom;
    private float _poseTime, _poseFromTime, _poseWeight;

    /// <summary>Takes down what the step's pose is; bones take it when something reads or writes them.</summary>
    private void PreparePose()
    {
        if (_state is null) return;
        if (_bones is null) BindBones();
        // No bones yet (the rig may be built after the controller was set): look again next frame.
        if (_bones!.Length == 0) { _bones = null; return; }
        var clip = ClipOf(_state);
        var from = _fromState is not null && _blend < 1f ? ClipOf(_fromState) : null;
        _poseClip = clip;
        _poseFrom = from;
        _poseTime = clip is null ? 0 : ClipTime(clip, _time);
        _poseFromTime = from is null ? 0 : ClipTime(from, _fromTime);
        _poseWeight = 0.5f - 0.5f * MathF.Cos(_blend * MathF.PI);
        _posePending = true;
        if (_eagerPose) ApplyPendingPose();
    }

    /// <summary>Poses the bones as of the last step, if that pose has not been applied yet.</summary>
    internal void ApplyPendingPose()
    {
        if (!_posePending) return;
        // Cleared first: the bones' setters below ask for the pending pose too.
        _posePending = false;
        var bones = _bones;
        if (bones is null) return;
        var clip = _poseClip;
        var from = _poseFrom;
        var tracks = clip is null ? null : TracksOf(clip);
        var fromTracks = from is null ? null : TracksOf(from);
        var t = _poseTime;
        var fromT = _poseFromTime;
        var w = _poseWeight;
        for (var i = 0; i < bones.Length; i++)
        {
            ref var b = ref bones[i];
            var key = tracks?[i] is { } track ? track.Sample(t) : new BoneKey(0, Vector3.Zero);
            if (from is not null)
            {
                var old = fromTracks![i] is { } ft ? ft.Sample(fromT) : new BoneKey(0, Vector3.Zero);
                key = new BoneKey(0, Vector3.Lerp(old.Euler, key.Euler, w), Vector3.Lerp(old.Offset, key.Offset, w), Vector3.Lerp(old.Scale, key.Scale, w));
            }
            var bone = b.Bone;
            if (bone.Object.IsDestroyed) continue;
            bone.LocalPosition = b.Pos + key.Offset;
            if (!b.HasLast || !SameBits(b.LastEuler, key.Euler))
            {
                b.LastRot = b.Rot * MathUtil.FromEulerDegrees(key.Euler);
                b.LastEuler = key.Euler;
                b.HasLast = true;
            }
            bone.LocalRotation = b.LastRot;
            bone.LocalScale = b.Scale * key.Scale;
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static float ClipTime(AnimationClip clip, float time) =>
        clip.Loop ? time - MathF.Floor(time / clip.Length) * clip.Length : MathF.Min(time, clip.Length);
}

/// <summary>Steps every active animator once per frame, after the components' updates.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new();
    public override int Order => -40;

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);

    public override void Update()
    {
        // A copy: clip events may start or stop animators while they are stepped.
        var count = _animators.Count;
        var animators = ArrayPool<Animator>.Shared.Rent(Math.Max(1, count));
        _animators.CopyTo(animators);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var a = animators[i];
                if (!a.IsActiveAndEnabled) continue;
                a.Step(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? Host.Clock.UnscaledDeltaTime : Host.Clock.DeltaTime);
            }
        }
        finally { ArrayPool<Animator>.Shared.Return(animators, true); }
    }
}
