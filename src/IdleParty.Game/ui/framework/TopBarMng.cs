/*
 * Gives other code, through Current, switches for two top-bar buttons and forwards a back click to
 * UiManager's page stack; each switch runs its tween just when the Opend flag shows the opposite
 * state.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>The optional bar over the pages: a back button and a quick-menu button that slide in and out.</summary>
public class TopBarMng : Component
{
    public static TopBarMng? Current { get => HostSlot<TopBarMng>.Get(); private set => HostSlot<TopBarMng>.Set(value); }
    public UiUniTweener? UiTweenBackBtn;
    public UiUniTweener? UiTweenQuickMenu;

    protected override void OnCreate() => Current = this;
    protected override void OnDestroy() { if (Current == this) Current = null; }

    /// <summary>
    /// An unassigned tweener is skipped, and one already open is left alone so that repeated calls
    /// do not restart the slide.
    /// </summary>
    public void OnBackBtn() { if (UiTweenBackBtn != null && !UiTweenBackBtn.Opend) UiTweenBackBtn.OpenTween(); }
    public void OffBackBtn() { if (UiTweenBackBtn != null && UiTweenBackBtn.Opend) UiTweenBackBtn.CloseTween(); }
    public void OnQuickMenuBtn() { if (UiTweenQuickMenu != null && !UiTweenQuickMenu.Opend) UiTweenQuickMenu.OpenTween(); }
    public void OffQuickMenuBtn() { if (UiTweenQuickMenu != null && UiTweenQuickMenu.Opend) UiTweenQuickMenu.CloseTween(); }
    public void OnClickPageBack() => UiManager.Instance?.PopPage();
}
