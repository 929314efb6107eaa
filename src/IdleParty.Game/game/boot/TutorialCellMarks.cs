using IdleParty.Engine;
using IdleParty.Game.Player;
using IdleParty.Game.Tutorial;
using IdleParty.Game.Ui.Screens;

namespace IdleParty.Game.Boot;

/// <summary>List cells mark themselves as tutorial targets by the row they show.</summary>
internal sealed class TutorialCellMarks : ICellWatcher
{
    public void HeroCellShown(Component cell, int heroId) => TutorialTargets.OnHeroCell(cell, heroId);
    public void WeaponCellShown(Component cell, int weaponId) => TutorialTargets.OnWeaponCell(cell, weaponId);
    public void SkillCellShown(SceneObject learnButton, SkillInfo skill) => TutorialTargets.OnSkillCell(learnButton, skill);
}
