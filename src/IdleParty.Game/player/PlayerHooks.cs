using IdleParty.Engine;

namespace IdleParty.Game;

/// <summary>
/// The one way player data shows a toast. The widget stack wires itself here at start; until then (and in
/// tests) the messages only reach <see cref="Shown"/> listeners.
/// </summary>
public static class PlayerToasts
{
    /// <summary>Shows a message given by its text key (the widget stack looks the key up).</summary>
    public static Action<string> ShowKey;

    /// <summary>Shows a message that is already in the player's language (formatted texts).</summary>
    public static Action<string> ShowText;

    /// <summary>Every toast raised by player data, as key or finished text; for observers such as tests.</summary>
    public static event Action<string> Shown;

    public static void Show(string key)
    {
        Shown?.Invoke(key);
        ShowKey?.Invoke(key);
    }

    public static void ShowLocalized(string text)
    {
        Shown?.Invoke(text);
        ShowText?.Invoke(text);
    }

    internal static void ResetForTests()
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
/// hooks it serves when it starts; an unset hook does nothing, so player data works on its own.
/// </summary>
public static class PlayerHooks
{
    /// <summary>A hero joined the deck: spawn it into the battle and add its icon.</summary>
    public static Action<int> HeroJoinedDeck;
    /// <summary>A hero left the deck: take it out of the battle and remove its icon.</summary>
    public static Action<int> HeroLeftDeck;
    /// <summary>The deck changed: the upgrade page refreshes its information.</summary>
    public static Action DeckChanged;
    /// <summary>A shop passive changed: every hero in battle recomputes its stats.</summary>
    public static Action UpdateAllHeroesInBattle;
    /// <summary>The game mode changed: the battle page updates its dungeon and return buttons.</summary>
    public static Action<InGameMode> InGameModeChanged;
    /// <summary>An automatic level-up was bought: the stage loop restarts its level-up timer.</summary>
    public static Action ResetAutoLevelUpTimer;
    /// <summary>The speed tier in effect changed: the stage loop applies the new game speed.</summary>
    public static Action<float> GameSpeedChanged;
    /// <summary>The daily reset ran: the current page of the widget stack refreshes.</summary>
    public static Action RefreshCurrentPage;
    /// <summary>Sends a named analytics event.</summary>
    public static Action<string> AnalyticsEvent;
    /// <summary>Sets the volume (0 or 1) of an audio category ("BGM", "Effect").</summary>
    public static Action<string, float> SetCategoryVolume;
    /// <summary>Returns to the login page.</summary>
    public static Action PushLoginPage;
    /// <summary>Asks a yes/no question (title key, text key, action on confirm).</summary>
    public static Action<string, string, Action> AskConfirm;
    /// <summary>Leaves the application.</summary>
    public static Action QuitApplication;
    /// <summary>The save file could not be read; it was kept and saving is held back until the player decides.</summary>
    public static Action<StoreLoadResult> SaveFileUnreadable;

    internal static void ResetForTests()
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
public static class PlayerRuntime
{
    private static RandomSource _random;
    private static Func<DateTime> _utcNow;

    /// <summary>The random source of every draw of player data (chests, weapons).</summary>
    public static RandomSource Random
    {
        get => _random ?? (EngineHost.HasCurrent ? EngineHost.Current.Random : (_random = new RandomSource()));
        set => _random = value;
    }

    /// <summary>The current UTC time: the engine clock when a host runs, else the system clock.</summary>
    public static Func<DateTime> UtcNowProvider
    {
        get => _utcNow ?? DefaultUtcNow;
        set => _utcNow = value;
    }

    public static DateTime UtcNow => UtcNowProvider();

    public static long UtcNowTicks => UtcNow.Ticks;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int RangeInclusive(int min, int max) => Random.Range(min, max + 1);

    private static DateTime DefaultUtcNow() => EngineHost.HasCurrent ? EngineHost.Current.Clock.UtcNow : DateTime.UtcNow;

    internal static void ResetForTests()
    {
        _random = null;
        _utcNow = null;
    }
}
