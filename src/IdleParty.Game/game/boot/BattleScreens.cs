using IdleParty.Engine;
using Vector3 = System.Numerics.Vector3;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Content.Screens;
using IdleParty.Game.Content.Ui;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Screens;

namespace IdleParty.Game.Boot;

/// <summary>
/// Puts the screens into a stage scene: their templates, the widget root (when the boot has not spawned it
/// yet) and the stage loop's links for pushing the battle page and moving the widget root.
/// </summary>
public static class BattleScreens
{
    public static UiManager Install(EngineHost host)
    {
        ScreenTemplates.Register();
        // The login screens as well: a guest's run never passes the login scene, yet can open them by name.
        LoginTemplates.Register();
        var ui = UiManager.Instance is { IsDestroyed: false } live && live.Host == host ? live : UiTemplates.SpawnRoot(host);
        StageLinks.Current.PushBattlePage = () => UiManager.Instance?.Push(EUiPage.InGamePage);
        StageLinks.Current.MoveWidgetRoot = _ => { }; // the widget root is a screen-space canvas: nothing to move
        StageLinks.Current.ShowToast = key => UiManager.Instance?.OpenToast(key, false);
        // Player data's messages (a damaged or failed save among them) reach the toast widget; those raised
        // while the save was loaded, before any widget existed, are shown now.
        SaveNotices.ConnectToasts(key => UiManager.Instance?.OpenToast(key, false), text => UiManager.Instance?.OpenToast(text, false));
        // A changed deck shows on the open hero panel; a save that cannot be used asks the player at once.
        PlayerHooks.Current.DeckChanged = () =>
        {
            if (UiManager.Instance?.FindPage(EUiPage.UpgradePage) is UpgradePage { IsActiveAndEnabled: true } upgrade) upgrade.UpdateInfoUI();
        };
        PlayerHooks.Current.SaveFileUnreadable = _ => SaveProblemPopup.OpenIfPending();
        GameServices.Install(host, ui);
        return ui;
    }
}
