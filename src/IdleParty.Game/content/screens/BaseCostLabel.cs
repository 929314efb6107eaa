using IdleParty.Engine;
using IdleParty.Engine.UI;
using Vector2 = System.Numerics.Vector2;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Screens;

namespace IdleParty.Game.Content.Screens;

/// <summary>Shows the gem price of the auto level-up popup's second button, from the base table.</summary>
public class BaseCostLabel : Component
{
    public UiText? Label;

    protected override void OnEnable()
    {
        if (Label is not null) Label.Text = CommonStaticDatas.GetPrice(CommonFuncData.FirstBase._autoLevelUpType2Cost);
    }
}
