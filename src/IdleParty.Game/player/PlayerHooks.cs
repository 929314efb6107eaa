using IdleParty.Engine;
using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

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
