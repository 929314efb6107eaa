/*
 * Forwards the stage loop's screen requests to the battle page or to the widget manager, so the
 * loop needs no reference to either. Calls for the page go through Page and are dropped when there
 * is none, as are pushes and toasts without a UiManager; nothing is queued for later.
 */
using IdleParty.Game.Data;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Presentation;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;

namespace IdleParty.Game.Boot;

/// <summary>
/// The stage loop's calls into the battle page (when it is up) and the widget stack. A stage built without
/// the screens shows its warp banner on the stage's own overlay.
/// </summary>
internal sealed class BattlePageLinks : IStageScreens
{
    /// <summary>
    /// Also treats a destroyed page as absent, since the static reference can still point at one;
    /// callers then need only a null check.
    /// </summary>
    private static InGamePage? Page => InGamePage.Instance is { IsDestroyed: false } page ? page : null;

    public void PushBattlePage() => UiManager.Instance?.Push(EUiPage.InGamePage);

    public void PushOfflineRewardPopup(OfflineProgress progress) =>
        UiManager.Instance?.Push(EUiPopup.OfflineRewardPopup, new object[] { OfflineRewardPopup.Param.From(progress) });

    public void ShowToast(string key) => UiManager.Instance?.OpenToast(key, false);
    public void SetReturnBtn(bool on) => Page?.SetReturnBtn(on);

    public void ShowWarp(int fromStage, int toStage)
    {
        // The page has priority, and the stage overlay is used only without it, so a warp never
        // shows two banners.
        if (Page is { } page) page.ShowWarp(fromStage, toStage);
        else if (StageHud.Instance is { IsDestroyed: false } hud) hud.ShowWarp(fromStage, toStage);
    }

    public void OnBossUi(bool on) => Page?.OnBossUi(on);
    public void AddHeroIcon(CharacterData hero) => Page?.AddHeroIcon(hero);
    public void RemoveHeroIcon(CharacterData? hero) => Page?.RemoveHeroIcon(hero);
    public void UpDataHeroIcon(int deckIndex, CharacterData? hero) => Page?._iconSetter?.UpDataHeroIcon(deckIndex, hero);
    public void UpdateGameSpeedUi() => Page?.UpdateGameSpeedUi();
    public void SetAutoLevelUp() => Page?.SetAutoLevelUp();
    public void UpdateAutoLevelTimeLabel(LocalTimeInfo? time) => Page?.UpdateAutoLevelTimeLabel(time);
    public void StageEnded(bool won, bool boss) => Page?.OnStageEnded(won, boss);
}
