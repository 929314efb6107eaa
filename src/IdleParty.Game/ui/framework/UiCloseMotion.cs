using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// How screens leave when their template brings no tween of its own: a popup shrinks a little and fades out,
/// a page slides away and fades out (to the left when a new page covers it, to the right when it is popped).
/// The stack itself changes at once (the screen below is the top, every close step and callback has run);
/// only hiding the unit waits for the motion. Runs on real time, under a fifth of a second, and the closing
/// unit ignores the pointer meanwhile: a second tap on its close button does nothing to it, and a tap goes
/// to the screen now on top, so the next tap of a quick player is never lost.
/// </summary>
public static class UiCloseMotion
{
    public const float PopupSeconds = 0.14f;
    public const float PageSeconds = 0.18f;

    public static void PopupOut(UiUnit popup, Action close)
    {
        Start(popup, PopupSeconds, close, (t, group, rest, p) =>
        {
            var e = p * p;
            var s = 1 - 0.08f * e;
            t.LocalScale = new Vector3(s, s, 1);
            group.Alpha = 1 - e;
        });
    }

    /// <param name="back">True when the page is popped (it leaves to the right, the way it came in).</param>
    public static void PageOut(UiUnit page, Action close, bool back)
    {
        var dx = back ? UiMotion.PageSlide : -UiMotion.PageSlide * 0.5f;
        Start(page, PageSeconds, close, (t, group, rest, p) =>
        {
            var e = p * p;
            t.LocalPosition = rest + new Vector3(dx * e, 0, 0);
            group.Alpha = 1 - e;
        });
    }

    /// <summary>Whether the unit is still in its closing motion (shown, but already off the stack).</summary>
    public static bool IsClosing(UiUnit unit) => unit?.Object.GetComponent<UiClosing>() is { Pending: not null };

    /// <summary>
    /// Ends a closing motion now: the unit is hidden as the close would have hidden it. Called before a unit
    /// is shown again, so that a screen reopened while it was leaving opens as if it had closed.
    /// </summary>
    public static void Settle(UiUnit unit)
    {
        if (unit?.Object.GetComponent<UiClosing>() is { Pending: { } tween }) tween.Kill(complete: true);
    }

    private static void Start(UiUnit unit, float seconds, Action close, Action<Transform, CanvasGroup, Vector3, float> apply)
    {
        if (unit == null || unit.IsDestroyed || !unit.Object.ActiveInHierarchy)
        {
            close();
            return;
        }
        Settle(unit);
        // An opening still under way ends where it rests, so the close starts from the screen as laid out.
        TweenRunner.Of(unit.Host).Kill(unit, complete: true);
        var state = unit.Object.GetOrAddComponent<UiClosing>();
        var t = unit.Transform;
        var group = unit.Object.GetOrAddComponent<CanvasGroup>();
        var rest = t.LocalPosition;
        var scale = t.LocalScale;
        group.BlocksRaycasts = false;
        // Keyed on its own object, so that nothing killing the unit's tweens can drop the close.
        var tween = new Tween(state.Key, seconds, p => { if (!unit.IsDestroyed) apply(t, group, rest, p); })
            .SetEase(Ease.Linear).SetUpdate(true);
        state.Pending = tween;
        tween.OnComplete(() =>
        {
            state.Pending = null;
            if (unit.IsDestroyed) return; // gone with its scene: nothing left to hide
            t.LocalPosition = rest;
            t.LocalScale = scale;
            group.Alpha = 1;
            group.BlocksRaycasts = true;
            close();
        });
        TweenRunner.Of(unit.Host).Add(tween);
    }
}

/// <summary>The closing motion a unit is in, if any (see <see cref="UiCloseMotion"/>).</summary>
public sealed class UiClosing : Component
{
    internal readonly object Key = new();
    internal Tween? Pending;
}
