using IdleParty.Engine;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Screens;

/// <summary>
/// List cells tell the layers above the screens which row they show now (the tutorial points at a hero, a
/// weapon or a skill by its row, and recycled cells change rows); connected by the scene. Each engine host has its own.
/// </summary>
public sealed class CellHooks
{
    public static CellHooks Current => HostSlot<CellHooks>.GetOrAdd(static () => new CellHooks());

    /// <summary>A hero cell shows the hero of this id.</summary>
    [RequiredHook] public Action<Component, int> HeroCellShown;
    /// <summary>A weapon cell shows the weapon of this id.</summary>
    [RequiredHook] public Action<Component, int> WeaponCellShown;
    /// <summary>A skill cell shows this skill; the object is its learn button.</summary>
    [RequiredHook] public Action<SceneObject, SkillInfo> SkillCellShown;

    /// <summary>The hooks the running scene must connect that are not connected.</summary>
    public List<string> MissingHooks() => HookCheck.Missing(this);
}
