using IdleParty.Game.Data;
using IdleParty.Game.Player;

namespace IdleParty.Game.Flow;

/// <summary>
/// What the stage loop needs from the screens: the battle page and its party bar, banners and timers, the
/// offline reward popup and toasts. Each call does nothing while the screen it concerns is not there.
/// </summary>
public interface IStageScreens
{
    /// <summary>Pushes the battle page.</summary>
    void PushBattlePage();
    void PushOfflineRewardPopup(OfflineProgress progress);
    /// <summary>Shows a toast by its text key.</summary>
    void ShowToast(string key);
    void SetReturnBtn(bool on);
    /// <summary>The warp banner counts from the first stage to the second.</summary>
    void ShowWarp(int fromStage, int toStage);
    void OnBossUi(bool on);
    void AddHeroIcon(CharacterData hero);
    /// <summary>A hero left the party: its icon leaves the party bar.</summary>
    void RemoveHeroIcon(CharacterData? hero);
    /// <summary>Refreshes the party icon at a deck index.</summary>
    void UpDataHeroIcon(int deckIndex, CharacterData? hero);
    void UpdateGameSpeedUi();
    void SetAutoLevelUp();
    void UpdateAutoLevelTimeLabel(LocalTimeInfo? time);
    /// <summary>A fight was decided: won or lost, and whether a boss was in it (the page flashes, shakes or bursts).</summary>
    void StageEnded(bool won, bool boss);
}

/// <summary>What the stage loop needs from the stage's effects.</summary>
public interface IStageEffects
{
    /// <summary>Runs every live effect at the new game speed.</summary>
    void SetEffectSpeed(float speed);
    /// <summary>Loads the effect table before the first battle.</summary>
    void LoadEffectTable();
}

/// <summary>What the stage loop and the screens need from the tutorial; a game without a tutorial running answers "off".</summary>
public interface IStageTutorial
{
    bool IsOn { get; }
    /// <summary>The tutorial record id that starts on a stage, or 0.</summary>
    int TutorialSceneAt(int stage);
    bool IsTutorialSequence(int sequence);
    void BeginTutorial(int sequence);
    /// <summary>Whether the running tutorial step spawns the stage's enemies.</summary>
    bool CreatesStageEnemy { get; }
    /// <summary>The warp banner finished on a tutorial stage.</summary>
    void WarpShown();
    /// <summary>A screen the running tutorial waits on was closed: the tutorial's current step is done.</summary>
    void StepDone();
}
