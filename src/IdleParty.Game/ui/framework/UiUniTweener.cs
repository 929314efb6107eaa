using System.Collections;
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// Plays a unit's open and close tween (scale, position or opacity of <see cref="TweenTarget"/>) and holds
/// the input blocker until shortly before the tween ends.
/// </summary>
public class UiUniTweener : Component
{
    public SceneObject? TweenTarget;
    public ETweenType TweenType = ETweenType.Scale;
    public ETweenSceenInType TweenScreenInType = ETweenSceenInType.None;
    public AnimationCurve? OpenTwAc;
    public AnimationCurve? CloseTwAc;
    public Vector3 VFrom = new(0.8f, 0.8f, 1f);
    public Vector3 VtO = Vector3.One;
    public float FTwDuration = 0.2f;
    public bool Opend;

    /// <summary>Ease used when no curve is set.</summary>
    public Ease OpenEase = Ease.OutBack;
    public Ease CloseEase = Ease.InQuad;

    private Tween? _tween;

    public virtual void OpenTween()
    {
        var blocker = UiDimmer.Current;
        if (blocker != null && !blocker.IsDestroyed) blocker.OnActive();
        if (TweenTarget == null)
        {
            if (blocker != null && !blocker.IsDestroyed) blocker.OffActive();
            return;
        }
        Opend = true;
        if (TweenScreenInType != ETweenSceenInType.None)
        {
            var screen = CanvasSize();
            VFrom = TweenScreenInType switch
            {
                ETweenSceenInType.Up => new Vector3(0, -screen.Y, 0),
                ETweenSceenInType.Down => new Vector3(0, screen.Y, 0),
                ETweenSceenInType.Left => new Vector3(screen.X, 0, 0),
                ETweenSceenInType.Right => new Vector3(-screen.X, 0, 0),
                _ => VFrom,
            };
        }
        _tween = Play(TweenType == ETweenType.Alpha ? Vector3.Zero : VFrom, TweenType == ETweenType.Alpha ? Vector3.One : VtO, OpenTwAc, OpenEase, TweenTarget);
        StartEndTween();
    }

    public virtual Tween? CloseTween()
    {
        var blocker = UiDimmer.Current;
        blocker?.OnActive();
        if (TweenTarget == null)
        {
            blocker?.OffActive();
            return null;
        }
        Opend = false;
        _tween = Play(TweenType == ETweenType.Alpha ? Vector3.One : VtO, TweenType == ETweenType.Alpha ? Vector3.Zero : VFrom, CloseTwAc, CloseEase, TweenTarget);
        StartEndTween();
        return _tween;
    }

    private Tween Play(Vector3 from, Vector3 to, AnimationCurve? curve, Ease ease, SceneObject target)
    {
        var runner = TweenRunner.Of(Host);
        // A new open or close replaces one still running, so an old close cannot hide a reopened unit.
        runner.Kill(target);
        Tween t = TweenType switch
        {
            ETweenType.Alpha => Tweens.FadeObject(target, from.X, to.X, FTwDuration),
            ETweenType.Position => Tweens.LocalMove(target.Transform, from, to, FTwDuration),
            _ => Tweens.Scale(target.Transform, from, to, FTwDuration),
        };
        if (curve != null) t.SetCurve(curve); else t.SetEase(ease);
        // Widget tweens run in real time: they must finish while game time is stopped.
        t.SetUpdate(true);
        return t;
    }

    private Vector2 CanvasSize()
    {
        var canvas = Object.GetComponentInParent<Canvas>();
        return canvas?.RectTransform?.Size ?? UiSystem.Of(Host).ScreenSize;
    }

    private void StartEndTween()
    {
        // Run by the host, not this object: the unit may be closed before the wait ends and the blocker must still lift.
        Host.Routines.Start(null, EndTween());
    }

    private IEnumerator EndTween()
    {
        yield return new WaitRealSeconds(Math.Max(0, FTwDuration - 0.05f));
        var blocker = UiDimmer.Current;
        if (blocker != null && !blocker.IsDestroyed) blocker.OffActive();
    }

    public void SetOpend()
    {
        if (TweenTarget == null) return;
        TweenRunner.Of(Host).Kill(TweenTarget);
        if (TweenType == ETweenType.Position) TweenTarget.Transform.LocalPosition = VtO;
        else if (TweenType == ETweenType.Scale) TweenTarget.Transform.LocalScale = VtO;
        // A faded-out unit shown again must be visible: the open pose of a fade is full opacity.
        else Tweens.SetAlpha(TweenTarget, 1f);
        Opend = true;
    }

    public void SetClosed()
    {
        if (TweenTarget == null) return;
        if (TweenType == ETweenType.Position) TweenTarget.Transform.LocalPosition = VFrom;
        else if (TweenType == ETweenType.Scale) TweenTarget.Transform.LocalScale = VFrom;
        else Tweens.SetAlpha(TweenTarget, 0f);
        Opend = false;
    }

    public void DestroyTween()
    {
        if (TweenTarget != null) TweenRunner.Of(Host).ClearCallbacks(TweenTarget);
    }
}
