using IdleParty.Engine;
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

/// <summary>
/// Calls from player data into the battle, the screens and the platform services. Each subsystem sets the
/// hooks it serves when it starts; an unset hook does nothing, so player data works on its own. Each engine
/// host has its own (<see cref="Current"/>).
/// </summary>
public sealed class PlayerHooks
{
    /// <summary>The player hooks of the calling thread's engine host.</summary>
    public static PlayerHooks Current => HostSlot<PlayerHooks>.GetOrAdd(static () => new PlayerHooks());

    /// <summary>The hooks the running scene must connect that are not connected.</summary>
    public List<string> MissingHooks() => HookCheck.Missing(this);

    /// <summary>A hero joined the deck: spawn it into the battle and add its icon.</summary>
    [RequiredHook] public Action<int> HeroJoinedDeck;
    /// <summary>A hero left the deck: take it out of the battle and remove its icon.</summary>
    [RequiredHook] public Action<int> HeroLeftDeck;
    /// <summary>The deck changed: the upgrade page refreshes its information.</summary>
    [RequiredHook] public Action DeckChanged;
    /// <summary>A shop passive changed: every hero in battle recomputes its stats.</summary>
    [RequiredHook] public Action UpdateAllHeroesInBattle;
    /// <summary>The game mode changed: the battle page updates its dungeon and return buttons.</summary>
    [RequiredHook] public Action<InGameMode> InGameModeChanged;
    /// <summary>An automatic level-up was bought: the stage loop restarts its level-up timer.</summary>
    [RequiredHook] public Action ResetAutoLevelUpTimer;
    /// <summary>The speed tier in effect changed: the stage loop applies the new game speed.</summary>
    [RequiredHook] public Action<float> GameSpeedChanged;
    /// <summary>The daily reset ran: the current page of the widget stack refreshes.</summary>
    [RequiredHook] public Action RefreshCurrentPage;
    /// <summary>Sends a named analytics event.</summary>
    public Action<string> AnalyticsEvent;
    /// <summary>Sets the volume (0 or 1) of an audio category ("BGM", "Effect").</summary>
    [RequiredHook] public Action<string, float> SetCategoryVolume;
    /// <summary>Returns to the login page.</summary>
    public Action PushLoginPage;
    /// <summary>Asks a yes/no question (title key, text key, action on confirm).</summary>
    [RequiredHook] public Action<string, string, Action> AskConfirm;
    /// <summary>Leaves the application.</summary>
    [RequiredHook] public Action QuitApplication;
    /// <summary>The save file could not be read; it was kept and saving is held back until the player decides.</summary>
    [RequiredHook] public Action<StoreLoadResult> SaveFileUnreadable;

    internal void ResetForTests()
    {
        HeroJoinedDeck = null;
        HeroLeftDeck = null;
        DeckChanged = null;
        UpdateAllHeroesInBattle = null;
        InGameModeChanged = null;
        ResetAutoLevelUpTimer = null;
        GameSpeedChanged = null;
        RefreshCurrentPage = null;
        AnalyticsEvent = null;
        SetCategoryVolume = null;
        PushLoginPage = null;
        AskConfirm = null;
        QuitApplication = null;
        SaveFileUnreadable = null;
    }
}

/// <summary>Wall-clock time and randomness of player data, taken from the engine unless a test injects its own.</summary>
public sealed class PlayerRuntime
{
    /// <summary>The time and random source of the calling thread's engine host.</summary>
    public static PlayerRuntime Current => HostSlot<PlayerRuntime>.GetOrAdd(static () => new PlayerRuntime(EngineHost.Current));

    private readonly EngineHost _host;
    private RandomSource _random;
    private Func<DateTime> _utcNow;

    public PlayerRuntime(EngineHost host) => _host = host;

    /// <summary>The random source of every draw of player data (chests, weapons).</summary>
    public RandomSource Random
    {
        get => _random ?? _host.Random;
        set => _random = value;
    }

    /// <summary>The current UTC time: the engine clock when a host runs, else the system clock.</summary>
    public Func<DateTime> UtcNowProvider
    {
        get => _utcNow ?? DefaultUtcNow;
        set => _utcNow = value;
    }

    public DateTime UtcNow => UtcNowProvider();

    public long UtcNowTicks => UtcNow.Ticks;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int RangeInclusive(int min, int max) => Random.Range(min, max + 1);

    private DateTime DefaultUtcNow() => _host.Clock.UtcNow;

    internal void ResetForTests()
    {
        _random = null;
        _utcNow = null;
    }
}
