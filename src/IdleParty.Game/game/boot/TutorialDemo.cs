using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Boot;
using IdleParty.Game.Data;
using IdleParty.Game.Flow;
using IdleParty.Game.Tutorial;

namespace IdleParty.Game.Boot;

/// <summary>
/// A look at one tutorial step without playing up to it: a new guest (in a throw-away data folder) whose
/// tutorial steps are answered at once and whose stages are skipped, until the chosen step is on screen;
/// there it stops and waits, the highlight on its target.
/// </summary>
public sealed class TutorialDemo : Component
{
    /// <summary>The steps the demo can stop at, by name: tutorial number and target.</summary>
    public static readonly IReadOnlyDictionary<string, (int Tutorial, TutorialFocusTarget.Targets Target)> Stops =
        new Dictionary<string, (int, TutorialFocusTarget.Targets)>(StringComparer.Ordinal)
        {
            ["levelup"] = (2, TutorialFocusTarget.Targets.HeroIconLevelUp),
            ["equip"] = (5, TutorialFocusTarget.Targets.EquipWeapon),
            ["speedup"] = (7, TutorialFocusTarget.Targets.SpeedUpUseAD),
            ["upgrade"] = (5, TutorialFocusTarget.Targets.OpenUpgradeWeapon),
            ["rebirth"] = (12, TutorialFocusTarget.Targets.MenuRebirth),
            ["heroupgrade"] = (13, TutorialFocusTarget.Targets.OpenHeroUpgradePopup),
            // The player has the stats open when the speed-up tutorial's stage comes: it waits, and begins
            // once they close it (after WaitingFrames frames).
            ["waiting"] = (7, TutorialFocusTarget.Targets.OpenSpeedUpPopup),
        };

    /// <summary>Frames the "waiting" stop keeps the stats open after the tutorial's stage came.</summary>
    public const int WaitingFrames = 240;

    public int StopTutorial;
    public TutorialFocusTarget.Targets StopTarget;
    /// <summary>Opens the stats before the stop's tutorial and closes them <see cref="WaitingFrames"/> frames after it is due.</summary>
    public bool OpenScreenFirst;
    private int _frames, _waited;
    private bool _opened, _closed;

    /// <summary>Boots the guest game and the driver; the stop is one of <see cref="Stops"/>.</summary>
    public static void Build(EngineHost host, string language, string stop)
    {
        var (tutorial, target) = Stops[stop];
        var folder = Path.Combine(Path.GetTempPath(), "idleparty-tutorial-demo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var lang = Enum.TryParse<SystemLanguage>(language, out var l) ? l : SystemLanguage.English;
        GameBoot.Configure(host, new BootOptions { Guest = true, DataFolder = folder, Profile = "tutorialdemo", Language = lang });
        var obj = host.CreateObject("TutorialDemo");
        host.Scenes.KeepAcrossLoads(obj);
        var demo = obj.AddComponent<TutorialDemo>();
        demo.StopTutorial = tutorial;
        demo.StopTarget = target;
        demo.OpenScreenFirst = stop == "waiting";
    }

    /// <summary>The player's screen over the battle while the stop's tutorial is due; true while the demo leaves the stages alone.</summary>
    private bool WaitWithScreenOpen(TutorialManager manager, GameManager gm)
    {
        if (manager.m_tutorialSequence != StopTutorial || _closed) return false;
        var ui = Ui.Framework.UiManager.Instance;
        if (!_opened)
        {
            Ui.Screens.InGamePage.Instance?.OnClickStatsPopup();
            _opened = true;
            return false;
        }
        if (manager.m_waitingSequence != StopTutorial) return false;
        _waited += 3;
        if (_waited < WaitingFrames) return true;
        ui?.PopPopup(true);
        _closed = true;
        return true;
    }

    protected override void OnUpdate()
    {
        var manager = TutorialManager.Instance;
        var gm = GameManager.Instance;
        if (manager is null || gm is null || !gm.IsStarted) return;
        // Every few frames, so the screens a step opens have laid out.
        if (++_frames % 3 != 0) return;
        if (!manager.isOn)
        {
            if (OpenScreenFirst && WaitWithScreenOpen(manager, gm)) return;
            // A tutorial waiting for the player (for the gold it asks for) gets the battle to earn it.
            if (manager.m_waitingSequence != 0 && manager.m_waitingSequence == manager.m_tutorialSequence) return;
            if (manager.m_tutorialSequence <= StopTutorial && gm.IsBattleState()) gm.GoToNextStage();
            return;
        }
        var ctrl = TutorialUiManager.Current?.m_curCtrl;
        if (ctrl?.m_curItem is not { } item || !ctrl.m_bWait) return;
        if (ctrl.m_tutorialSequence == StopTutorial && item.IsFocus && (TutorialFocusTarget.Targets)item.m_value == StopTarget) return;
        ctrl.AnswerAsPlayer();
    }
}
