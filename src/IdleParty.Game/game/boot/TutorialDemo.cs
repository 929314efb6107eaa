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
        };

    public int StopTutorial;
    public TutorialFocusTarget.Targets StopTarget;
    private int _frames;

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
            if (manager.m_tutorialSequence <= StopTutorial && gm.IsBattleState()) gm.GoToNextStage();
            return;
        }
        var ctrl = TutorialUiManager.Current?.m_curCtrl;
        if (ctrl?.m_curItem is not { } item || !ctrl.m_bWait) return;
        if (ctrl.m_tutorialSequence == StopTutorial && item.IsFocus && (TutorialFocusTarget.Targets)item.m_value == StopTarget) return;
        switch (item.m_type)
        {
            case eTutorialSequenceType.CircleFocus:
            case eTutorialSequenceType.RectFocus:
                // The tap catcher over the target, as if the player had tapped it.
                if (ctrl.Transform.FindDeep(TutorialUIController.STR_BTN) is { } tap && tap.Object.ActiveInHierarchy)
                    tap.Object.GetComponent<Button>()?.OnClick.Invoke();
                break;
            case eTutorialSequenceType.OpenGetHeroPopup:
                ctrl.m_popup?.OnBtnBack();
                break;
            default:
                ctrl.OnClickAwake();
                break;
        }
    }
}
