using IdleParty.Game.Util;

namespace IdleParty.Game.Server;

/// <summary>
/// What sign-in needs from the screens above it: the one-button message popup, the nickname popup and the
/// store page. The boot connects them; each engine host has its own (<see cref="Current"/>).
/// </summary>
public sealed class ServerLinks
{
    public static ServerLinks Current => HostSlot<ServerLinks>.GetOrAdd(static () => new ServerLinks());

    /// <summary>The hooks the running game must connect that are not connected.</summary>
    public List<string> MissingHooks() => HookCheck.Missing(this);

    /// <summary>
    /// Pushes the one-button popup: the text (a string-table key when <c>localize</c>, else shown as it is) and
    /// what its button does before the popup closes. Returns false when the stack refused it.
    /// </summary>
    [RequiredHook] public Func<string, bool, Action, bool> ShowOneButton;

    /// <summary>Pushes the nickname popup; its confirm runs the action once a free name was set.</summary>
    [RequiredHook] public Action<Action> PushNickNamePopup;

    /// <summary>Opens the store page of the app at the given address.</summary>
    [RequiredHook] public Action<string> OpenStorePage;
}
