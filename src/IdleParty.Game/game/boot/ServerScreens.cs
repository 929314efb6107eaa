/*
 * Looks up UiManager.Instance at each popup request and holds no state between calls; without one
 * the request is dropped and its callback is not run from here.
 */
using IdleParty.Game.Server;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Util;

namespace IdleParty.Game.Boot;

/// <summary>Sign-in's popups and the store page, on the widget stack of the calling thread's host.</summary>
internal sealed class ServerScreens : IServerScreens
{
    /// <summary>
    /// True only when Push returns a popup, so false tells the caller that no button is there to
    /// run confirm.
    /// </summary>
    public bool ShowOneButton(string text, bool localize, Action? confirm) =>
        UiManager.Instance?.Push(EUiPopup.OneConfirmPopup,
            new object[] { new OneConfirmPopup.Param { m_content = text, m_localize = localize, m_confirmAction = confirm } }) is not null;

    public void PushNickNamePopup(Action end) =>
        UiManager.Instance?.Push(EUiPopup.ChangeNickNamePopup, new object[] { new ChangeNickNamePopup.Param { _endEvent = end } });

    public void OpenStorePage(string url)
    {
        Debug.Log("store page: " + url);
        GameBoot.Options.OpenUrl?.Invoke(url);
    }
}
