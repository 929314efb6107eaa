using IdleParty.Engine;

namespace IdleParty.Game.Player;

/// <summary>What player data needs from the battle: the party on the field follows the deck, boosts and passives.</summary>
public interface IPartyInBattle
{
    /// <summary>A hero joined the deck: it is spawned into the battle and its icon added.</summary>
    void HeroJoinedDeck(int heroId);

    /// <summary>A hero left the deck: it is taken out of the battle and its icon removed.</summary>
    void HeroLeftDeck(int heroId);

    /// <summary>A shop passive changed: every hero in battle recomputes its stats.</summary>
    void UpdateAllHeroesInBattle();

    /// <summary>An automatic level-up was bought: the stage loop restarts its level-up timer.</summary>
    void ResetAutoLevelUpTimer();

    /// <summary>The speed tier in effect changed: the stage loop applies the new game speed.</summary>
    void GameSpeedChanged(float speed);
}

/// <summary>What player data needs from the screens: refreshes, the quit question, the login page, the save question.</summary>
public interface IPlayerScreens
{
    /// <summary>The deck changed: the open hero panel shows it.</summary>
    void DeckChanged();

    /// <summary>The daily reset ran: the current page of the widget stack refreshes.</summary>
    void RefreshCurrentPage();

    /// <summary>Asks a yes/no question (title and text in the player's language, action on confirm).</summary>
    void AskConfirm(string title, string text, Action confirm);

    /// <summary>Returns to the login page.</summary>
    void PushLoginPage();

    /// <summary>The save file could not be read; it was kept and saving is held back until the player decides.</summary>
    void SaveFileUnreadable(StoreLoadResult? load);
}

/// <summary>What player data needs from the device: analytics, the sound switches and leaving the application.</summary>
public interface IPlayerDevice
{
    /// <summary>Sends a named analytics event.</summary>
    void AnalyticsEvent(string name);

    /// <summary>Sets the volume (0 or 1) of an audio category ("BGM", "Effect").</summary>
    void SetCategoryVolume(string category, float volume);

    /// <summary>Leaves the application.</summary>
    void QuitApplication();
}
