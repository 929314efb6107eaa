/*
 * Passes each question to the current TutorialManager, and step handling to the controller in
 * play. With no manager, questions answer false or 0 and commands do nothing.
 */
using IdleParty.Game.Flow;
using IdleParty.Game.Tutorial;

namespace IdleParty.Game.Boot;

/// <summary>The stage loop's and the screens' questions to the tutorial manager; without one no tutorial runs.</summary>
internal sealed class StageTutorial : IStageTutorial
{
    private static TutorialManager? Manager => TutorialManager.Instance;

    public bool IsOn => Manager?.isOn ?? false;
    /// <summary>
    /// The row's nId, or 0 when the stage has no tutorial scene.
    /// </summary>
    public int TutorialSceneAt(int stage) => Manager is { } m && m.IsTutorialScene(stage, out var row) ? row.nId : 0;
    public bool IsTutorialSequence(int sequence) => Manager?.IsTutorialSequence(sequence) ?? false;
    public void BeginTutorial(int sequence) => Manager?.BeginTutorial(sequence, null, null, null);
    /// <summary>
    /// With a manager, enemies are created unless a current controller has m_bCreatStageEnemy off;
    /// no controller counts as yes, no manager as no.
    /// </summary>
    public bool CreatesStageEnemy => Manager is not null && (TutorialUiManager.Current?.m_curCtrl is not { } c || c.m_bCreatStageEnemy);
    public void WarpShown() => Manager?.RunningController()?.OnClickAwake();
    public void StepDone()
    {
        if (Manager is not null) TutorialUiManager.Current?.m_curCtrl?.OnClickSkip();
    }
}
