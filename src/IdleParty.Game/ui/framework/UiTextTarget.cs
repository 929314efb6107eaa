/*
 * Adapts a UiText to the interfaces the localization code writes to; the properties forward
 * straight to the label and nothing is copied, so a read returns whatever the label holds now.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Localization;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Lets the localization's label setters drive a widget label (text, font key and reveal).</summary>
public sealed class UiTextTarget : ILocalizedTextTarget, IRevealTextTarget
{
    public UiTextTarget(UiText label) => Label = label;

    public UiText Label { get; }
    public string Text { get => Label.Text; set => Label.Text = value; }
    public string FontKey { get => Label.FontKey; set => Label.FontKey = value; }
    public int MaxVisibleCharacters { get => Label.MaxVisibleCharacters; set => Label.MaxVisibleCharacters = value; }

    public void UseWrappedTopLeftLayout()
    {
        Label.Wrap = true;
        Label.Alignment = TextAnchor.UpperLeft;
    }

    /// <summary>
    /// Empty on purpose of the interface: a call here changes nothing on the label.
    /// </summary>
    public void RefreshLayout() { }
}
