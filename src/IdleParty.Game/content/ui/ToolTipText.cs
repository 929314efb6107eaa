using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Content.Ui;

/// <summary>Shows the text of a <see cref="ToolTip1.Param"/> on the tooltip's label.</summary>
public class ToolTipText : Component
{
    public UiText? label;

    protected override void OnUpdate()
    {
        if (label == null || Object.GetComponent<ToolTip1>() is not { } tip) return;
        var s = tip._param?.Str ?? "";
        if (label.Text != s) label.Text = s;
    }
}
