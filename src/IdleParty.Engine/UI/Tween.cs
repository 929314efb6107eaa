/*
 * Animates values over time: a Tween turns elapsed seconds into a progress, shapes it with an ease
 * or an AnimationCurve and passes the result to a setter. The helpers in Tweens build such setters
 * and register the tween with the runner of the owner's host. TweenRunner.Update then calls Step
 * on its active tweens and drops those that return false. A tween built by hand moves only once it
 * is given to TweenRunner.Add, or is replayed while a current host exists. The Registered flag,
 * shared by Tween and TweenRunner, keeps a tween from entering the list twice.
 */
using System.Numerics;

namespace IdleParty.Engine.UI;

/// <summary>
/// A member without a case in Easing.Evaluate runs linearly through its default branch, so a new
/// ease needs a case there too.
/// </summary>
public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack, InElastic, OutElastic, InOutElastic, InBounce, OutBounce, InOutBounce,
}

public static class Easing
{
    /// <summary>
    /// Maps linear progress to eased progress; the curves start at 0 and end at 1, but the Back and
    /// Elastic ones leave that range on the way. OutBack at t = 0.5 gives 1 - 0.338 + 0.425, about
    /// 1.088, so setters must accept progress beyond 1 or below 0.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // c3 is c1 + 1 so that InBack's two terms differ by exactly 1 at t = 1, which makes the
        // curve land on its end value.
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1;
        const float c4 = 2 * MathF.PI / 3, c5 = 2 * MathF.PI / 4.5f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The two halves must meet at t = 0.5, where both formulas give 0.5; at t = 0.75 the
            // second gives 1 - 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            // The ends are returned outright because the exponential never reaches zero: at t = 1
            // the OutElastic formula alone would give about 1.0005.
            case Ease.InElastic: return t <= 0 ? 0 : t >= 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * c4);
            case Ease.OutElastic: return t <= 0 ? 0 : t >= 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
            case Ease.InOutElastic:
                return t <= 0 ? 0 : t >= 1 ? 1 : t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
            case Ease.InBounce: return 1 - Bounce(1 - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas with the same steepness, each shifted to its own low point. As n1 equals d1
    /// squared, neighbouring arcs meet at 1: the first ends at 7.5625 / 7.5625 = 1, and the second
    /// starts at 0.25 + 0.75 = 1. Changing one constant alone breaks these joins.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

/// <summary>
/// Tangents are slopes in value per unit of time; 0 makes the curve flat at the key. A segment uses
/// the OutTangent of its left key and the InTangent of its right key.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>A curve through keyframes with Hermite tangents (the shape of custom tweens).</summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Evaluate expects ascending times and does not sort, so keys added here after construction
    /// must be put in their place by the caller.
    /// </summary>
    public List<Keyframe> Keys { get; } = new();

    public AnimationCurve(params Keyframe[] keys) { Keys.AddRange(keys.OrderBy(k => k.Time)); }

    public static AnimationCurve Linear(float t0 = 0, float v0 = 0, float t1 = 1, float v1 = 1)
    {
        // With both tangents equal to the slope, the Hermite form becomes a straight line: from
        // (0, 0) to (2, 10) the slope is 5 and the midpoint is 1.25 + 5 - 1.25 = 5. Equal times
        // get slope 0 to avoid dividing by zero.
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>
    /// Zero tangents at both keys reduce the segment to 3s² - 2s³, a slow start and stop: a quarter
    /// of the way in time is about 0.156 of the way in value.
    /// </summary>
    public static AnimationCurve EaseInOut(float t0 = 0, float v0 = 0, float t1 = 1, float v1 = 1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>
    /// Holds the first and last values outside the keys' time range, and gives 0 when there are no
    /// keys. Where two keys share a time, that exact time yields the earlier key's value and later
    /// times continue from the second, which makes a step.
    /// </summary>
    public float Evaluate(float t)
    {
        if (Keys.Count == 0) return 0;
        if (t <= Keys[0].Time) return Keys[0].Value;
        if (t >= Keys[^1].Time) return Keys[^1].Value;
        for (var i = 0; i + 1 < Keys.Count; i++)
        {
            var a = Keys[i]; var b = Keys[i + 1];
            if (t > b.Time) continue;
            var dt = b.Time - a.Time;
            if (dt <= 0) return b.Value;
            var s = (t - a.Time) / dt;
            var s2 = s * s; var s3 = s2 * s;
            // Hermite basis on s in 0..1. The tangents are multiplied by dt because they are
            // slopes over time while s runs over the whole segment.
            return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * dt * a.OutTangent +
                   (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * dt * b.InTangent;
        }
        return Keys[^1].Value;
    }
}

public enum LoopType { Restart, PingPong }

/// <summary>
/// A value animated from a start to an end over a duration, through an ease or a curve, in game time or
/// real time. Finish callbacks run once when it completes; it can be replayed, reversed or killed.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly List<Action> _completed = new();
    /// <summary>
    /// True while a runner's list holds this tween. TweenRunner sets it on adding and clears it on
    /// removal; a second entry would step the tween twice in a frame.
    /// </summary>
    internal bool Registered;

    /// <summary>
    /// Neither writes the start value nor registers the tween. A negative duration becomes 0, which
    /// completes on the first step that reaches the end of the delay.
    /// </summary>
    public Tween(object target, float duration, Action<float> apply)
    {
        Target = target; Duration = Math.Max(0, duration); _apply = apply;
    }

    /// <summary>What is animated (a scene object or component); killing by target uses it.</summary>
    public object Target { get; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public AnimationCurve? Curve { get; private set; }
    public bool UseRealTime { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public float Elapsed { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Plays from the end to the start.</summary>
    public bool IsBackwards { get; private set; }
    public int CompletedCallbacks => _completed.Count;

    /// <summary>
    /// Clears the curve because Shape prefers a curve over the ease; otherwise the new ease would
    /// have no effect.
    /// </summary>
    public Tween SetEase(Ease e) { Ease = e; Curve = null; return this; }
    public Tween SetCurve(AnimationCurve c) { Curve = c; return this; }
    public Tween SetDelay(float d) { Delay = Math.Max(0, d); return this; }
    /// <summary>True: runs in real time, unaffected by the game's time scale or pauses.</summary>
    public Tween SetUpdate(bool realTime) { UseRealTime = realTime; return this; }
    /// <summary>Loop count (-1: for ever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopType = type; return this; }
    public Tween OnComplete(Action a) { if (a is not null) _completed.Add(a); return this; }
    public void ClearCallbacks() => _completed.Clear();

    /// <summary>Eased progress for a linear progress t in 0..1.</summary>
    public float Shape(float t) => Curve?.Evaluate(t) ?? Easing.Evaluate(Ease, t);

    /// <summary>
    /// Does nothing on a killed tween. With complete set, the end value is applied and the
    /// callbacks run before the tween is marked killed. The runner's list keeps it until its next
    /// update, when Step returns false.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete) { Goto(Delay + Duration * Math.Max(1, Loops)); Finish(); }
        IsKilled = true;
        IsPlaying = false;
    }

    /// <summary>Starts again from the beginning (forwards).</summary>
    public Tween Restart()
    {
        IsKilled = false; IsComplete = false; IsBackwards = false; Elapsed = 0; IsPlaying = true;
        // Writes the start value at once, even if a delay follows; callbacks stay attached and run
        // again at the next completion.
        _apply(Shape(0));
        TweenRunner.Ensure(this);
        return this;
    }

    public Tween PlayForward() { IsBackwards = false; Resume(); return this; }
    public Tween PlayBackwards() { IsBackwards = true; Resume(); return this; }

    private void Resume()
    {
        // Mirrors the elapsed time of a completed tween so that it can run again. With delay 1 and
        // duration 2 it ended at 3, and 1 + 2 - (3 - 1) = 1 starts it just after the delay.
        if (IsComplete) { Elapsed = Delay + Duration - (Elapsed - Delay); Elapsed = Math.Clamp(Elapsed, 0, Delay + Duration); }
        IsKilled = false; IsComplete = false; IsPlaying = true;
        TweenRunner.Ensure(this);
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Puts the value at a time (seconds from the start, delay included).</summary>
    public void Goto(float time)
    {
        Elapsed = Math.Max(0, time);
        ApplyAt(Elapsed);
    }

    private void ApplyAt(float elapsed)
    {
        var t = elapsed - Delay;
        // During the delay nothing is written, so the target keeps its current value.
        if (t < 0) return;
        float p;
        if (Duration <= 0) p = 1;
        else
        {
            // Splits the time into whole cycles and a remainder: with duration 2, t = 5 is cycle 2
            // at progress 0.5.
            var cycle = (int)(t / Duration);
            var within = t - cycle * Duration;
            p = within / Duration;
            // The exact end would otherwise count as the start of one more cycle. Two ping-pong
            // loops end at cycle 2, are set back to cycle 1 with p = 1, and the flip below makes
            // that 0, so the value finishes where it began.
            if (Loops >= 0 && cycle >= Loops) { p = 1; cycle = Loops - 1; }
            if (LoopType == LoopType.PingPong && cycle % 2 == 1) p = 1 - p;
        }
        // Elapsed counts up in both directions; only the progress is mirrored.
        if (IsBackwards) p = 1 - p;
        _apply(Shape(Math.Clamp(p, 0, 1)));
    }

    /// <summary>
    /// Returns whether the runner should keep the tween. A paused one stays listed without
    /// advancing, while a destroyed target ends it without a final write or callbacks.
    /// </summary>
    internal bool Step(float dt)
    {
        if (IsKilled) return false;
        if (!IsPlaying) return !IsComplete;
        if (Target is SceneObject { IsDestroyed: true } || Target is Component { IsDestroyed: true }) { IsKilled = true; return false; }
        Elapsed += dt;
        var total = Loops < 0 ? float.MaxValue : Delay + Duration * Math.Max(1, Loops);
        if (Elapsed >= total)
        {
            // Cuts off the overshoot of a long frame so that the last write is the exact end.
            Elapsed = total;
            ApplyAt(total);
            Finish();
            return false;
        }
        ApplyAt(Elapsed);
        return true;
    }

    private void Finish()
    {
        IsPlaying = false;
        IsComplete = true;
        // A pooled copy: a callback may add or clear callbacks while they run.
        var n = _completed.Count;
        if (n == 0) return;
        // The rented array may be longer than n, hence the loop bound; it is cleared on return so
        // the pool does not keep the callbacks alive.
        var calls = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        _completed.CopyTo(calls);
        try
        {
            for (var i = 0; i < n; i++) calls[i]();
        }
        finally { System.Buffers.ArrayPool<Action>.Shared.Return(calls, true); }
    }
}

/// <summary>Steps the host's tweens every frame, before the widgets are laid out.</summary>
public sealed class TweenRunner : EngineSystem
{
    private readonly List<Tween> _active = new();
    /// <summary>
    /// Lower than UiSystem's 500, whose layout has to see the values written here.
    /// </summary>
    public override int Order => -100;
    public int ActiveCount => _active.Count;

    public static TweenRunner Of(EngineHost host) => host.GetOrAddSystem<TweenRunner>();

    /// <summary>
    /// Uses the current host's runner. Without a current host the tween stays unregistered and does
    /// not advance until it is added to a runner.
    /// </summary>
    internal static void Ensure(Tween t)
    {
        if (t.Registered || !EngineHost.HasCurrent) return;
        t.Registered = true;
        Of(EngineHost.Current)._active.Add(t);
    }

    public Tween Add(Tween t)
    {
        if (!t.Registered) { t.Registered = true; _active.Add(t); }
        return t;
    }

    public override void Update()
    {
        if (_active.Count == 0) return;
        var game = Host.Clock.DeltaTime;
        var real = Host.Clock.UnscaledDeltaTime;
        // Steps a copy, as finishing tweens start others; the copy's array is kept for the next frame.
        var n = _active.Count;
        // The count is fixed beforehand, so tweens added by callbacks get their first step in the
        // next update. The buffer at least doubles when it grows, to keep allocations rare.
        var step = _stepping.Length >= n ? _stepping : new Tween[Math.Max(n, _stepping.Length * 2)];
        _stepping = Array.Empty<Tween>(); // a nested update (from a tween's callback) makes its own
        _active.CopyTo(step);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var t = step[i];
                if (!t.Step(t.UseRealTime ? real : game))
                {
                    t.Registered = false;
                    _active.Remove(t);
                }
            }
        }
        finally
        {
            // Drops the references so the kept buffer does not hold finished tweens and their
            // targets; the larger buffer is kept if a nested update stored its own.
            Array.Clear(step, 0, n);
            if (step.Length > _stepping.Length) _stepping = step;
        }
    }

    private Tween[] _stepping = Array.Empty<Tween>();

    /// <summary>Tweens of a target (a scene object or one of its components).</summary>
    public IEnumerable<Tween> Of(object target) => _active.Where(t => Matches(t, target)).ToList();

    /// <summary>
    /// A scene object also matches tweens on its own components, but not those on its children. A
    /// component matches only tweens that target it directly, so the move and scale tweens, which
    /// target the object, are found by object and not by Transform.
    /// </summary>
    private static bool Matches(Tween t, object target) =>
        ReferenceEquals(t.Target, target) || (target is SceneObject o && t.Target is Component c && ReferenceEquals(c.Object, o));

    public void Kill(object target, bool complete = false)
    {
        // Iterates over a copy because completion callbacks may add tweens to the list.
        foreach (var t in _active.ToArray()) if (Matches(t, target)) t.Kill(complete);
    }

    /// <summary>Drops the finish callbacks of every tween on a target.</summary>
    public void ClearCallbacks(object target)
    {
        foreach (var t in _active) if (Matches(t, target)) t.ClearCallbacks();
    }
}

/// <summary>Ready-made tweens of positions, scales, opacity and colours.</summary>
public static class Tweens
{
    /// <summary>
    /// The first value is written when the runner next steps the tween, not during this call.
    /// </summary>
    private static Tween Start(SceneObject owner, Tween t) => TweenRunner.Of(owner.Host).Add(t);

    public static Tween LocalMove(Transform t, Vector3 from, Vector3 to, float duration) =>
        Start(t.Object, new Tween(t.Object, duration, p => t.LocalPosition = Vector3.Lerp(from, to, p)));

    /// <summary>
    /// The start is read now, not when a delay ends, so later changes to the position are
    /// overwritten.
    /// </summary>
    public static Tween LocalMove(Transform t, Vector3 to, float duration) => LocalMove(t, t.LocalPosition, to, duration);

    public static Tween AnchorMove(RectTransform t, Vector2 from, Vector2 to, float duration) =>
        Start(t.Object, new Tween(t.Object, duration, p => t.AnchoredPosition = Vector2.Lerp(from, to, p)));

    public static Tween Scale(Transform t, Vector3 from, Vector3 to, float duration) =>
        Start(t.Object, new Tween(t.Object, duration, p => t.LocalScale = Vector3.Lerp(from, to, p)));

    public static Tween Scale(Transform t, Vector3 to, float duration) => Scale(t, t.LocalScale, to, duration);

    /// <summary>
    /// Targets the group itself, so the fade can be killed through the group or through its object.
    /// </summary>
    public static Tween Fade(CanvasGroup g, float from, float to, float duration) =>
        Start(g.Object, new Tween(g, duration, p => g.Alpha = from + (to - from) * p));

    public static Tween Fade(Graphic g, float from, float to, float duration) =>
        Start(g.Object, new Tween(g, duration, p => g.Alpha = from + (to - from) * p));

    public static Tween Color(Graphic g, UiColor from, UiColor to, float duration) =>
        Start(g.Object, new Tween(g, duration, p => g.Color = UiColor.Lerp(from, to, p)));

    /// <summary>
    /// The owner is not changed by the tween itself; it picks the host, serves as the target for
    /// killing, and stops the tween when destroyed.
    /// </summary>
    public static Tween Float(SceneObject owner, float from, float to, float duration, Action<float> set) =>
        Start(owner, new Tween(owner, duration, p => set(from + (to - from) * p)));

    /// <summary>Sets the opacity of an object: its canvas group, else its graphics.</summary>
    public static void SetAlpha(SceneObject obj, float a)
    {
        if (obj.GetComponent<CanvasGroup>() is { } g) { g.Alpha = a; return; }
        foreach (var gr in obj.GetComponents<Graphic>()) gr.Alpha = a;
    }

    /// <summary>
    /// Looks in the order SetAlpha writes: the canvas group, then one graphic standing for them
    /// all, then 1 for an object with neither.
    /// </summary>
    public static float GetAlpha(SceneObject obj) =>
        obj.GetComponent<CanvasGroup>()?.Alpha ?? obj.GetComponent<Graphic>()?.Alpha ?? 1f;

    /// <summary>Fades an object by its canvas group (added when missing).</summary>
    public static Tween FadeObject(SceneObject obj, float from, float to, float duration)
    {
        var g = obj.GetOrAddComponent<CanvasGroup>();
        return Fade(g, from, to, duration);
    }
}
