using IdleParty.Game.Combat;
using IdleParty.Game.Tutorial;

namespace IdleParty.Game.Boot;

/// <summary>The battle units' calls into the tutorial manager; without one no tutorial runs.</summary>
internal sealed class UnitTutorial : IUnitTutorial
{
    public void MonsterShown() => TutorialManager.Instance?.RunningController()?.OnClickAwake();
    public bool IsTutorialStage => TutorialManager.Instance?.isOn ?? false;
}
