using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// How screens come in when their template brings no tween of its own: a popup grows from 90 % and fades in,
/// a page slides a short way in from the right and fades in. Both run on real time (a paused game still
/// animates its menus), last under a quarter of a second, and never hold the pointer: a tap during the
/// motion reaches the button under it.
/// </summary>
public static class UiMotion
{
    public const float PopupSeconds = 0.18f;
    public const float PageSeconds = 0.2f;
    public const float PageSlide = 72f;

    public static void PopupIn(UiUnit popup)
    {
        if (popup == null || popup._uiTw != null) return;
        var t = popup.Transform;
        var group = popup.Object.GetOrAddComponent<CanvasGroup>();
        Run(popup, PopupSeconds, p =>
        {
            var s = 0.9f + 0.1f * Back(p);
            t.LocalScale = new Vector3(s, s, 1);
            group.Alpha = MathF.Min(1, p * 1.6f);
        }, () => { t.LocalScale = Vector3.One; group.Alpha = 1; });
    }

    public static void PageIn(UiUnit page)
    {
        if (page == null || page._uiTw != null) return;
        var t = page.Transform;
        var rest = t.LocalPosition with { X = 0 };
        var group = page.Object.GetOrAddComponent<CanvasGroup>();
        Run(page, PageSeconds, p =>
        {
            var e = 1 - (1 - p) * (1 - p) * (1 - p);
            t.LocalPosition = rest + new Vector3(PageSlide * (1 - e), 0, 0);
            group.Alpha = MathF.Min(1, 0.25f + p * 1.5f);
        }, () => { t.LocalPosition = rest; group.Alpha = 1; });
    }

    private static void Run(UiUnit unit, float seconds, Action<float> apply, Action settle)
    {
        var runner = TweenRunner.Of(unit.Host);
        runner.Kill(unit, complete: true);
        apply(0);
        var tween = new Tween(unit, seconds, apply).SetEase(Ease.Linear).SetUpdate(true).OnComplete(settle);
        runner.Add(tween);
    }

    /// <summary>An ease that overshoots a little and settles (0 at 0, 1 at 1).</summary>
    private static float Back(float p)
    {
        const float c = 1.7f;
        var q = p - 1;
        return 1 + (c + 1) * q * q * q + c * q * q;
    }
}
