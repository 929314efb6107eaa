using System.Numerics;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Flow;

/// <summary>
/// The calls the stage loop makes into the battle page, the widget stack and the tutorial. Each of those
/// sets the links it serves when it is created; an unset link does nothing, so the loop also runs alone
/// (headless battles, tests, before a screen exists). Each engine host has its own (<see cref="Current"/>).
/// </summary>
public sealed class StageLinks
{
    /// <summary>The stage links of the calling thread's engine host.</summary>
    public static StageLinks Current => HostSlot<StageLinks>.GetOrAdd(static () => new StageLinks());

    /// <summary>The links the running stage scene must connect that are not connected (the tutorial's are optional).</summary>
    public List<string> MissingHooks() => HookCheck.Missing(this);

    // ---- widget stack ----
    /// <summary>Pushes the battle page (no parameters).</summary>
    [RequiredHook] public Action PushBattlePage;
    /// <summary>Moves the widget root (the stage scene lifts it off the battlefield).</summary>
    [RequiredHook] public Action<Vector3> MoveWidgetRoot;
    /// <summary>Pushes the offline reward popup.</summary>
    [RequiredHook] public Action<OfflineProgress> PushOfflineRewardPopup;
    /// <summary>Shows a toast by its text key.</summary>
    [RequiredHook] public Action<string> ShowToast;

    // ---- battle page ----
    [RequiredHook] public Action<bool> SetReturnBtn;
    /// <summary>The warp banner counts from the first stage to the second.</summary>
    [RequiredHook] public Action<int, int> ShowWarp;
    [RequiredHook] public Action<bool> OnBossUi;
    [RequiredHook] public Action<CharacterData> AddHeroIcon;
    /// <summary>A hero left the party: its icon leaves the party bar.</summary>
    [RequiredHook] public Action<CharacterData> RemoveHeroIcon;
    /// <summary>Refreshes the party icon at a deck index.</summary>
    [RequiredHook] public Action<int, CharacterData> UpDataHeroIcon;
    [RequiredHook] public Action UpdateGameSpeedUi;
    [RequiredHook] public Action SetAutoLevelUp;
    [RequiredHook] public Action<LocalTimeInfo> UpdateAutoLevelTimeLabel;

    /// <summary>A fight was decided: won or lost, and whether a boss was in it (the page flashes, shakes or bursts).</summary>
    public Action<bool, bool> StageEnded;

    // ---- stage presentation (unset: a stage without effects) ----
    /// <summary>Runs every live effect at the new game speed.</summary>
    public Action<float> SetEffectSpeed;
    /// <summary>Loads the effect table before the first battle.</summary>
    public Action LoadEffectTable;

    // ---- tutorial ----
    public Func<bool> TutorialIsOn;
    /// <summary>The tutorial record id that starts on a stage, or 0.</summary>
    public Func<int, int> TutorialSceneAt;
    public Func<int, bool> IsTutorialSequence;
    public Action<int> BeginTutorial;
    /// <summary>Whether the running tutorial step spawns the stage's enemies.</summary>
    public Func<bool> TutorialCreatesStageEnemy;
    /// <summary>The warp banner finished on a tutorial stage.</summary>
    public Action TutorialWarpShown;
    /// <summary>A screen the running tutorial waits on was closed: the tutorial's current step is done.</summary>
    public Action TutorialStepDone;

    public bool IsTutorialOn => TutorialIsOn?.Invoke() ?? false;

    /// <summary>Drops every link (tests and a full restart).</summary>
    public void Reset()
    {
        PushBattlePage = null;
        MoveWidgetRoot = null;
        PushOfflineRewardPopup = null;
        ShowToast = null;
        SetReturnBtn = null;
        ShowWarp = null;
        OnBossUi = null;
        AddHeroIcon = null;
        RemoveHeroIcon = null;
        UpDataHeroIcon = null;
        UpdateGameSpeedUi = null;
        SetAutoLevelUp = null;
        UpdateAutoLevelTimeLabel = null;
        SetEffectSpeed = null;
        LoadEffectTable = null;
        TutorialIsOn = null;
        TutorialSceneAt = null;
        IsTutorialSequence = null;
        BeginTutorial = null;
        TutorialCreatesStageEnemy = null;
        TutorialWarpShown = null;
        TutorialStepDone = null;
    }
}
