using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// What the layers above the widget stack want to know of its screens (the tutorial marks the elements it
/// points at); connected by the scene that installs them. Each engine host has its own.
/// </summary>
public sealed class UiUnitHooks
{
    public static UiUnitHooks Current => HostSlot<UiUnitHooks>.GetOrAdd(static () => new UiUnitHooks());

    /// <summary>A page or popup was built (once per unit, after its children are collected).</summary>
    [RequiredHook] public Action<UiUnit> Created;

    /// <summary>The hooks the running scene must connect that are not connected.</summary>
    public List<string> MissingHooks() => HookCheck.Missing(this);
}
