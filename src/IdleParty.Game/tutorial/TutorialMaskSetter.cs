using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tutorial;

/// <summary>
/// The highlight of a tutorial step: a hole over the target with the screen darkened around it. The hole
/// starts wider than the screen and closes onto the target's rectangle (or a circle around it) over the
/// step's time, in real time, so it moves while the game stands still.
/// </summary>
public class TutorialMaskSetter : Component
{
    public RectTransform? _maskT;
    public Image? _imag;
    public Sprite? m_circleSprite, m_rectSprite;
    /// <summary>An effect object scaled with the mask (a ring that sits on the hole's edge).</summary>
    public SceneObject? _circleEffect;
    public float m_defaultCircleSize = 10000f;
    public Action? _finishCall;
    private Tween? _tween;

    protected override void OnCreate()
    {
        _maskT ??= Object.Rect();
        _imag ??= _maskT?.Object.GetComponent<Image>();
        if (_maskT is not null && _maskT.SizeDelta.X > 0) m_defaultCircleSize = _maskT.SizeDelta.X;
    }

    public void OnFocus(TutorialSequenceItem step, Action handler)
    {
        _finishCall = handler;
        handler?.Invoke();
        if (_maskT is null) return;
        var d = m_defaultCircleSize;
        _maskT.SizeDelta = new Vector2(d, d);
        foreach (var f in step.m_fallowObjs) if (f is not null) f.LocalPosition += step.m_focusPos;
        _maskT.AnchoredPosition = new Vector2(step.m_focusPos.X, step.m_focusPos.Y);
        _maskT.Object.SetActive(true);
        _tween?.Kill();
        _tween = null;
        var target = step.m_focusTarget as RectTransform;
        if (target is null || !step.IsFocus) return;
        var size = target.Size;
        Vector2 to;
        if (step.m_type == eTutorialSequenceType.RectFocus)
        {
            if (_imag is not null) { _imag.Sprite = m_rectSprite; _imag.Type = ImageType.Sliced; }
            to = size + new Vector2(16, 16);
        }
        else
        {
            if (_imag is not null) { _imag.Sprite = m_circleSprite; _imag.Type = ImageType.Simple; }
            var s = MathF.Max(size.X, size.Y) + 24;
            to = new Vector2(s, s);
        }
        var from = new Vector2(d, d);
        var mask = _maskT;
        if (step.m_time <= 0) { mask.SizeDelta = to; return; }
        _tween = Tweens.Float(Object, 0, 1, step.m_time, p => mask.SizeDelta = Vector2.Lerp(from, to, p)).SetUpdate(true).SetEase(Ease.OutCubic);
    }

    /// <summary>Hides the highlight (the target was tapped).</summary>
    public void Hide()
    {
        _tween?.Kill();
        _tween = null;
        _maskT?.Object.SetActive(false);
    }
}
