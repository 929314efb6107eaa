using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>
/// Where player data shows a toast: the widget stack's toast, reached through the port
/// <see cref="IToastOutlet"/>. Each engine host has its own, made with its outlet by the game context.
/// </summary>
public sealed class PlayerToasts
{
    private readonly IToastOutlet _outlet;

    public PlayerToasts(IToastOutlet outlet)
    {
        ArgumentNullException.ThrowIfNull(outlet);
        _outlet = outlet;
    }

    /// <summary>The toasts of the calling thread's engine host.</summary>
    public static PlayerToasts Current => Port<PlayerToasts>.Current;

    /// <summary>Every toast raised by player data, as key or finished text; for observers such as tests.</summary>
    public event Action<string>? Shown;

    /// <summary>Shows a message given by its text key; false when no toast widget exists yet to show it.</summary>
    public bool Show(string key)
    {
        Shown?.Invoke(key);
        return _outlet.ShowKey(key);
    }

    /// <summary>Shows a message that is already in the player's language (formatted texts).</summary>
    public bool ShowLocalized(string text)
    {
        Shown?.Invoke(text);
        return _outlet.ShowText(text);
    }

    /// <summary>Shows a message raised earlier, when no toast widget existed (its observers have seen it then).</summary>
    internal bool ShowWaiting(string key) => _outlet.ShowKey(key);

    internal void ResetForTests()
    {
        Shown = null;
        SaveNotices.Current.ResetForTests();
        SaveLog.ResetForTests();
    }
}

/// <summary>What player data needs from the widget stack to show a toast; implemented once, in game/boot.</summary>
public interface IToastOutlet
{
    /// <summary>Shows the text of a string-table key; false when there is no toast widget to show it on.</summary>
    bool ShowKey(string key);

    /// <summary>Shows a text that is already in the player's language; false when there is no toast widget.</summary>
    bool ShowText(string text);
}
