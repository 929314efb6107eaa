/*
 * Checks easing curves as plain functions, then tweens running on an engine host. A tween is
 * started through Tweens, advances as the host runs frames and writes to its object, while
 * TweenRunner reaches the running tweens of an object to clear their callbacks or kill them.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Engine.Tests;

public class UiTweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    public void Eases_have_their_shape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void Back_and_elastic_overshoot_and_end_exactly()
    {
        // Samples only the inside of the range, because the curve must pass 1 on its way and still
        // end on it. The loop below covers each member of the enum, including ones added later.
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutBack, i / 100f) > 1f);
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutElastic, i / 100f) > 1f);
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 3);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 3);
        }
    }

    [Fact]
    public void Keyframe_curve_passes_through_its_keys()
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        Assert.Equal(1.2f, c.Evaluate(0.5f), 4);
        Assert.Equal(1f, c.Evaluate(1f), 4);
        Assert.Equal(0.5f, AnimationCurve.Linear().Evaluate(0.5f), 4);
    }

    [Fact]
    public void Tween_moves_over_its_duration_and_calls_back_once()
    {
        var host = new EngineHost();
        var o = host.CreateUi("W");
        var done = 0;
        Tweens.LocalMove(o.Transform, Vector3.Zero, new Vector3(100, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        // The second batch brings the total to 45 frames, or 0.75 s, well past the 0.5 s duration.
        // A callback repeated after the end would be counted.
        host.RunFrames(15, 1 / 60f); // 0.25 s
        Assert.Equal(50, o.Transform.LocalPosition.X, 1);
        host.RunFrames(30, 1 / 60f);
        Assert.Equal(100, o.Transform.LocalPosition.X, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Real_time_tweens_ignore_the_time_scale()
    {
        var host = new EngineHost();
        var o = host.CreateUi("W");
        var g = o.AddComponent<CanvasGroup>();
        var game = Tweens.Fade(g, 1, 0, 1f).SetEase(Ease.Linear);
        var o2 = host.CreateUi("W2");
        var real = Tweens.Scale(o2.Transform, Vector3.One, Vector3.Zero, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Stops the scaled clock for both tweens. The fade stays at 1, while the other, set to
        // real time, gets through half of its second in 30 frames.
        host.Clock.TimeScale = 0;
        host.RunFrames(30, 1 / 60f);
        Assert.Equal(1f, g.Alpha, 3);
        Assert.Equal(0.5f, o2.Transform.LocalScale.X, 2);
        Assert.False(game.IsComplete);
        _ = real;
    }

    [Fact]
    public void Cleared_callbacks_do_not_run_and_killed_tweens_stop()
    {
        var host = new EngineHost();
        var o = host.CreateUi("W");
        var ran = false;
        var t = Tweens.Scale(o.Transform, Vector3.One, Vector3.Zero, 0.2f).OnComplete(() => ran = true);
        // Only the callback is removed: the tween itself still runs to its end.
        TweenRunner.Of(host).ClearCallbacks(o);
        host.RunFrames(20);
        Assert.False(ran);
        Assert.True(t.IsComplete);

        var k = Tweens.LocalMove(o.Transform, Vector3.Zero, Vector3.One * 10, 1f);
        host.RunFrames(6);
        TweenRunner.Of(host).Kill(o);
        var x = o.Transform.LocalPosition.X;
        host.RunFrames(30);
        // Killing leaves the object where the tween had taken it, without a jump to the end value.
        Assert.Equal(x, o.Transform.LocalPosition.X);
        Assert.True(k.IsKilled);
    }
}
