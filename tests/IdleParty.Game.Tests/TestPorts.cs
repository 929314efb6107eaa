using IdleParty.Engine;

namespace IdleParty.Game.Tests;

/// <summary>
/// Stand-ins a test puts into a port of its host to see what the game asks of the layer above; each
/// records the calls, and the ones that wrap the game's own implementation pass the calls on to it.
/// </summary>
internal static class TestPorts
{
    /// <summary>Puts <paramref name="port"/> into the calling thread's host and returns it.</summary>
    public static TPort Use<T, TPort>(TPort port) where T : class where TPort : T
    {
        Port<T>.Connect(EngineHost.Current, port);
        return port;
    }
}

internal sealed class PartyRecorder : IPartyInBattle
{
    public readonly List<int> Joined = new(), Left = new();
    public readonly List<float> Speeds = new();
    public int HeroRefreshes, TimerResets;

    public static PartyRecorder Install() => TestPorts.Use<IPartyInBattle, PartyRecorder>(new PartyRecorder());

    public void HeroJoinedDeck(int heroId) => Joined.Add(heroId);
    public void HeroLeftDeck(int heroId) => Left.Add(heroId);
    public void UpdateAllHeroesInBattle() => HeroRefreshes++;
    public void ResetAutoLevelUpTimer() => TimerResets++;
    public void GameSpeedChanged(float speed) => Speeds.Add(speed);
}

internal sealed class PlayerScreensRecorder(IPlayerScreens inner) : IPlayerScreens
{
    public int DeckChanges, PageRefreshes, LoginPages;
    public StoreLoadResult? Unreadable;

    public static PlayerScreensRecorder Install() =>
        TestPorts.Use<IPlayerScreens, PlayerScreensRecorder>(new PlayerScreensRecorder(Port<IPlayerScreens>.Current));

    public void DeckChanged() { DeckChanges++; inner.DeckChanged(); }
    public void RefreshCurrentPage() { PageRefreshes++; inner.RefreshCurrentPage(); }
    public void AskConfirm(string title, string text, Action confirm) => inner.AskConfirm(title, text, confirm);
    // Counted only: the login page is not opened.
    public void PushLoginPage() => LoginPages++;
    public void SaveFileUnreadable(StoreLoadResult? load) { Unreadable = load; inner.SaveFileUnreadable(load); }
}

internal sealed class DeviceRecorder(IPlayerDevice inner) : IPlayerDevice
{
    public readonly List<string> Events = new();

    public static DeviceRecorder Install() => TestPorts.Use<IPlayerDevice, DeviceRecorder>(new DeviceRecorder(Port<IPlayerDevice>.Current));

    public void AnalyticsEvent(string name) => Events.Add(name);
    public void SetCategoryVolume(string category, float volume) => inner.SetCategoryVolume(category, volume);
    public void QuitApplication() => inner.QuitApplication();
}

/// <summary>Keeps sign-in's one-button messages instead of showing them; the other screens open as usual.</summary>
internal sealed class ServerMessagesRecorder(IServerScreens inner) : IServerScreens
{
    public readonly List<string> Messages = new();

    public static ServerMessagesRecorder Install() =>
        TestPorts.Use<IServerScreens, ServerMessagesRecorder>(new ServerMessagesRecorder(Port<IServerScreens>.Current));

    public bool ShowOneButton(string text, bool localize, Action? confirm)
    {
        Messages.Add(text);
        return true;
    }

    public void PushNickNamePopup(Action end) => inner.PushNickNamePopup(end);
    public void OpenStorePage(string url) => inner.OpenStorePage(url);
}

/// <summary>Records the stage loop's toasts and offline payouts and passes every call on to the battle page.</summary>
internal sealed class StageScreensRecorder(IStageScreens inner, List<OfflineProgress> offlinePopups) : IStageScreens
{
    public readonly List<string> Toasts = new();
    public List<OfflineProgress> OfflinePopups => offlinePopups;

    public static StageScreensRecorder Install(List<OfflineProgress>? offlinePopups = null) =>
        TestPorts.Use<IStageScreens, StageScreensRecorder>(new StageScreensRecorder(Port<IStageScreens>.Current, offlinePopups ?? new()));

    public void PushBattlePage() => inner.PushBattlePage();
    public void PushOfflineRewardPopup(OfflineProgress progress) { OfflinePopups.Add(progress); inner.PushOfflineRewardPopup(progress); }
    public void ShowToast(string key) { Toasts.Add(key); inner.ShowToast(key); }
    public void SetReturnBtn(bool on) => inner.SetReturnBtn(on);
    public void ShowWarp(int fromStage, int toStage) => inner.ShowWarp(fromStage, toStage);
    public void OnBossUi(bool on) => inner.OnBossUi(on);
    public void AddHeroIcon(CharacterData hero) => inner.AddHeroIcon(hero);
    public void RemoveHeroIcon(CharacterData? hero) => inner.RemoveHeroIcon(hero);
    public void UpDataHeroIcon(int deckIndex, CharacterData? hero) => inner.UpDataHeroIcon(deckIndex, hero);
    public void UpdateGameSpeedUi() => inner.UpdateGameSpeedUi();
    public void SetAutoLevelUp() => inner.SetAutoLevelUp();
    public void UpdateAutoLevelTimeLabel(LocalTimeInfo? time) => inner.UpdateAutoLevelTimeLabel(time);
    public void StageEnded(bool won, bool boss) => inner.StageEnded(won, boss);
}
