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
        // Player data's messages raised while the save was loaded, before any widget existed (a damaged
        // save among them), are shown now.
        SaveNotices.Current.ShowWaiting();
        GameServices.Install(host, ui);
        return ui;
    }
}
