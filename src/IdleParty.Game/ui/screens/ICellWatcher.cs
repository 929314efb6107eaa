using IdleParty.Engine;
using IdleParty.Game.Player;

namespace IdleParty.Game.Ui.Screens;

/// <summary>
/// List cells tell the layers above the screens which row they show now (the tutorial points at a hero, a
/// weapon or a skill by its row, and recycled cells change rows). The game context connects its one
/// implementation (game/boot) on each engine host.
/// </summary>
public interface ICellWatcher
{
    /// <summary>A hero cell shows the hero of this id.</summary>
    void HeroCellShown(Component cell, int heroId);

    /// <summary>A weapon cell shows the weapon of this id.</summary>
    void WeaponCellShown(Component cell, int weaponId);

    /// <summary>A skill cell shows this skill; the object is its learn button.</summary>
    void SkillCellShown(SceneObject learnButton, SkillInfo skill);
}
