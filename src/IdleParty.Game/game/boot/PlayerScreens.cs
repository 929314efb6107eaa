using IdleParty.Engine;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;

namespace IdleParty.Game.Boot;

/// <summary>Player data's refreshes and questions on the screens of its engine host.</summary>
internal sealed class PlayerScreens(EngineHost host) : IPlayerScreens
{
    // A changed deck shows on the open hero panel.
    public void DeckChanged()
    {
        if (UiManager.Instance?.FindPage(EUiPage.UpgradePage) is UpgradePage { IsActiveAndEnabled: true } upgrade) upgrade.UpdateInfoUI();
    }

    public void RefreshCurrentPage() => UiManager.Instance?.ReUpdataCurrentPage();

    public void AskConfirm(string title, string text, Action confirm) =>
        UiManager.Instance?.Push(EUiPopup.ConfirmPopup, new object[] { new ConfirmPopup.Param { title = title, content = text, yesEvent = confirm } });

    /// <summary>
    /// Back to the login page, which starts up anew; on the login page itself (a push of the page on top
    /// does nothing) the popups close and the start-up runs again.
    /// </summary>
    public void PushLoginPage()
    {
        var ui = UiManager.Instance;
        if (ui is null) return;
        if (ui.GetLastPage() is LoginPage login)
        {
            ui.PopPopupAll();
            login.Init(Array.Empty<object>());
            return;
        }
        // From the battle: the progress is saved first, and a running tutorial's layer (which sits over every
        // page and takes every tap) steps aside until the stage is built again.
        if (GameManager.Instance is { IsStarted: true } gm && gm.Host == host)
        {
            OperationalDataManager.Instance.SaveDatas(Math.Max(1, gm.m_stage));
            ui._tutorialUiManager?.Object.SetActive(false);
        }
        ui.Push(EUiPage.LoginPage);
    }

    // A save that cannot be used asks the player at once once the stage is up; while the stage is being built
    // the battle page asks when it opens.
    public void SaveFileUnreadable(StoreLoadResult? load)
    {
        if (GameManager.Instance is not null) SaveProblemPopup.OpenIfPending();
    }
}
