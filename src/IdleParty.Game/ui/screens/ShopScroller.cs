using IdleParty.Engine;
using IdleParty.Game.Data;

namespace IdleParty.Game.Ui.Screens;

/// <summary>The list of one shop tab.</summary>
public abstract class ShopScroller : Component
{
    public abstract ShopKind Kind { get; }

    public abstract void InitData();

    /// <summary>The records of the tab's section, in table order.</summary>
    public List<ShopData> Records() =>
        DataManager.Instance.GetList<ShopData>(DataManager.KEY_SHOP).Where(r => r._type == (int)Kind).ToList();
}
