/*
 * Reports its idx through action when clicked and colours itself when told whether it is the open
 * tab. ShopPage sets both fields on awake; without an action a click does nothing.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Ui.Screens;

/// <summary>One tab button of the shop.</summary>
public class ShopTabCell : Component
{
    public UiColor defaultColor = ScreenKit.Grey, selectColor = ScreenKit.TextLight;
    public UiText? text;
    public SceneObject? focuceObj;
    public Action<int>? action;
    public int idx;

    public void OnClickTabMenu() => action?.Invoke(idx);

    public void SetActive(bool on)
    {
        if (text is not null) text.Color = on ? selectColor : defaultColor;
        focuceObj?.SetActive(on);
    }
}
