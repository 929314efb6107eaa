namespace IdleParty.Game.Server;

/// <summary>
/// What sign-in needs from the screens above it: the one-button message popup, the nickname popup and the
/// store page. The game context connects its one implementation (game/boot) on each engine host.
/// </summary>
public interface IServerScreens
{
    /// <summary>
    /// Pushes the one-button popup: the text (a string-table key when <paramref name="localize"/>, else shown
    /// as it is) and what its button does before the popup closes. False when the stack refused it.
    /// </summary>
    bool ShowOneButton(string text, bool localize, Action? confirm);

    /// <summary>Pushes the nickname popup; its confirm runs <paramref name="end"/> once a free name was set.</summary>
    void PushNickNamePopup(Action end);

    /// <summary>Opens the store page of the app at the given address.</summary>
    void OpenStorePage(string url);
}
