using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Player;

namespace IdleParty.Game.Ui.Screens;

/// <summary>Base of the shop cells: the record they show and their place in the list.</summary>
public abstract class ShopCell : Icon
{
    public Shopnfo _item;
    public int _cellIndex;
    public ShopData? _row;
    // Wired by its template, which runs before the component's first step.
    public Button _buyButton = null!;

    protected static OperationalDataManager Player => OperationalDataManager.Instance;

    public void Configure(Shopnfo item, int index)
    {
        _item = item;
        _cellIndex = index;
        _row = DataManager.Instance.FindData<ShopData>(DataManager.KEY_SHOP, item.id);
        BindOnce(_buyButton, OnClickBuy);
        if (_row is not null) Show(_row);
    }

    protected abstract void Show(ShopData row);

    public abstract void OnClickBuy();

    protected static string Amount(ShopData row) => row._count.Count > 0 ? CommonStaticDatas.GetPrice(row._count[0]) : "";
}
