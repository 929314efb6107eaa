namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// What the layers above the widget stack learn of its screens (the tutorial marks the elements it points
/// at). The game context connects its one implementation (game/boot) on each engine host.
/// </summary>
public interface IUiUnitWatcher
{
    /// <summary>A page or popup was built (once per unit, after its children are collected).</summary>
    void Created(UiUnit unit);
}
