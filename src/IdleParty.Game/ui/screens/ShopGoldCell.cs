using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Localization;
using IdleParty.Game.Services;

namespace IdleParty.Game.Ui.Screens;

/// <summary>Gold for real money.</summary>
public class ShopGoldCell : ShopCell
{
    // Wired by its template, which runs before the component's first step.
    public UiText _nameLabel = null!, _costLabel = null!, _valueLabel = null!;

    protected override void Show(ShopData row)
    {
        // A gold pack pays gold of the player's best stage: its name and amount show what it pays now.
        var gold = row._type == (int)ShopKind.Gold ? CommonFuncUnit.GoldPackAmount(row).ToDisplay() : null;
        WeaponTexts.SetText(_nameLabel, gold is null ? LocalizeText.Get(row._name) : LocalizeText.Format(row._name, gold));
        // Real-money packs say their currency, as the payment popup that follows does.
        WeaponTexts.SetText(_costLabel, row._payment == (int)PaymentType.Cash ? IAPManager.PriceText(row._cost) : CommonStaticDatas.GetPrice(row._cost));
        WeaponTexts.SetText(_valueLabel, gold ?? Amount(row));
    }

    public override void OnClickBuy()
    {
        var row = _row;
        if (row is null) return;
        ShopGrants.Buy(row.nId, () => ShopGrants.GrantCurrency(row));
    }
}
