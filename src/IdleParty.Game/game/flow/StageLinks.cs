using System.Numerics;

namespace IdleParty.Game;

/// <summary>What the offline reward popup is told when the player comes back.</summary>
public sealed class OfflineProgress
{
    public int offlineClearStageCount;
    public int canRewardLastStage;
    public int beforStage;
    public int curStage;
    public int bastClearStage;
}

/// <summary>
/// The calls the stage loop makes into the battle page, the widget stack and the tutorial. Each of those
/// sets the links it serves when it is created; an unset link does nothing, so the loop also runs alone
/// (headless battles, tests, before a screen exists).
/// </summary>
public static class StageLinks
{
    // ---- widget stack ----
    /// <summary>Pushes the battle page (no parameters).</summary>
    public static Action PushBattlePage;
    /// <summary>Moves the widget root (the stage scene lifts it off the battlefield).</summary>
    public static Action<Vector3> MoveWidgetRoot;
    /// <summary>Pushes the offline reward popup.</summary>
    public static Action<OfflineProgress> PushOfflineRewardPopup;
    /// <summary>Shows a toast by its text key.</summary>
    public static Action<string> ShowToast;

    // ---- battle page ----
    public static Action<bool> SetReturnBtn;
    /// <summary>The warp banner counts from the first stage to the second.</summary>
    public static Action<int, int> ShowWarp;
    public static Action<bool> OnBossUi;
    public static Action<CharacterData> AddHeroIcon;
    /// <summary>Refreshes the party icon at a deck index.</summary>
    public static Action<int, CharacterData> UpDataHeroIcon;
    public static Action UpdateGameSpeedUi;
    public static Action SetAutoLevelUp;
    public static Action<LocalTimeInfo> UpdateAutoLevelTimeLabel;

    // ---- tutorial ----
    public static Func<bool> TutorialIsOn;
    /// <summary>The tutorial record id that starts on a stage, or 0.</summary>
    public static Func<int, int> TutorialSceneAt;
    public static Func<int, bool> IsTutorialSequence;
    public static Action<int> BeginTutorial;
    /// <summary>Whether the running tutorial step spawns the stage's enemies.</summary>
    public static Func<bool> TutorialCreatesStageEnemy;
    /// <summary>The warp banner finished on a tutorial stage.</summary>
    public static Action TutorialWarpShown;

    public static bool IsTutorialOn => TutorialIsOn?.Invoke() ?? false;

    /// <summary>Drops every link (tests and a full restart).</summary>
    public static void Reset()
    {
        PushBattlePage = null;
        MoveWidgetRoot = null;
        PushOfflineRewardPopup = null;
        ShowToast = null;
        SetReturnBtn = null;
        ShowWarp = null;
        OnBossUi = null;
        AddHeroIcon = null;
        UpDataHeroIcon = null;
        UpdateGameSpeedUi = null;
        SetAutoLevelUp = null;
        UpdateAutoLevelTimeLabel = null;
        TutorialIsOn = null;
        TutorialSceneAt = null;
        IsTutorialSequence = null;
        BeginTutorial = null;
        TutorialCreatesStageEnemy = null;
        TutorialWarpShown = null;
    }
}
