using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>
/// The one way player data shows a toast. The widget stack wires itself here at start; until then (and in
/// tests) the messages only reach <see cref="Shown"/> listeners. Each engine host has its own.
/// </summary>
public sealed class PlayerToasts
{
    /// <summary>The toasts of the calling thread's engine host.</summary>
    public static PlayerToasts Current => HostSlot<PlayerToasts>.GetOrAdd(static () => new PlayerToasts());

    /// <summary>The toast outlets the running scene must connect that are not connected.</summary>
    public List<string> MissingHooks() => HookCheck.Missing(this);

    /// <summary>Shows a message given by its text key (the widget stack looks the key up).</summary>
    [RequiredHook] public Action<string> ShowKey;

    /// <summary>Shows a message that is already in the player's language (formatted texts).</summary>
    [RequiredHook] public Action<string> ShowText;

    /// <summary>Every toast raised by player data, as key or finished text; for observers such as tests.</summary>
    public event Action<string> Shown;

    public void Show(string key)
    {
        Shown?.Invoke(key);
        ShowKey?.Invoke(key);
    }

    public void ShowLocalized(string text)
    {
        Shown?.Invoke(text);
        ShowText?.Invoke(text);
    }

    internal void ResetForTests()
    {
        ShowKey = null;
        ShowText = null;
        Shown = null;
        SaveNotices.ResetForTests();
        SaveLog.ResetForTests();
    }
}
