/*
 * Copies the screen size in OnBegin; a later change needs another ReSize call.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Sizes its rectangle to the screen.</summary>
public class UiSetScreen : Component
{
    private RectTransform? _rt;
    /// <summary>
    /// Null when the transform is no RectTransform; ReSize then does nothing.
    /// </summary>
    public RectTransform? Rt => _rt ??= Transform as RectTransform;
    protected override void OnBegin() => ReSize();
    public void ReSize() => Rt?.SetSize(UiSystem.Of(Host).ScreenSize);
}
