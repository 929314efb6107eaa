/*
 * Shows one shop row as a chest and buys it for gems. ShopCell's Configure sets _row and calls
 * Show; a click then runs OnClickBuy.
 */
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Localization;

namespace IdleParty.Game.Ui.Screens;

/// <summary>A chest for gems: it goes into the bag.</summary>
public class ShopChestCell : ShopCell
{
    public ImageAtlasSetter? _image;
    // Wired by its template, which runs before the component's first step.
    public UiText _nameLabel = null!, _costLabel = null!;

    protected override void Show(ShopData row)
    {
        WeaponTexts.SetText(_nameLabel, LocalizeText.Get(row._name));
        WeaponTexts.SetText(_costLabel, CommonStaticDatas.GetPrice(row._cost));
        ScreenKit.ShowAffordable(_buyButton, Player.GetGem() >= new BigInteger(row._cost));
        var item = row._products.Count > 0 ? DataManager.Instance.FindData<ItemData>(DataManager.KEY_ITEM, row._products[0]) : null;
        if (item is not null) _image?.SetImage(item._iconName);
    }

    public override void OnClickBuy()
    {
        // UseGem decides and pays in one step, so nothing enters the bag when it refuses.
        if (_row is null || !Player.UseGem(_row._cost)) return;
        // A product without a matching count is given once: two products with counts {5} give 5
        // and 1.
        for (var k = 0; k < _row._products.Count; k++)
            Player.AddInven(_row._products[k], k < _row._count.Count ? _row._count[k] : 1, 0);
    }
}
