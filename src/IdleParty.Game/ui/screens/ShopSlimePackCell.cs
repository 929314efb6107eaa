/*
 * Shows one product of the slime or level tab and carries its purchase through a confirmation
 * popup. Configure stores the shop row, and the click and purchase steps read it, so they do
 * nothing until it is set. A click first turns away products already at their cap, then opens the
 * popup whose yes runs Purchase. ShopGrants does the paying and granting, and afterwards the shop
 * page configures its open tab again, so names, levels and prices follow the new state.
 */
using System.Globalization;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Flow;
using IdleParty.Game.Localization;
using IdleParty.Game.Services;

namespace IdleParty.Game.Ui.Screens;

/// <summary>A slime or level product: a boost, a shop passive bought level by level or the special pack.</summary>
public class ShopSlimePackCell : Icon
{
    // Wired by its template, which runs before the component's first step.
    public UiText _nameLabel = null!, _costLabel = null!, _descLabel = null!;
    public SceneObject? _gemIcon;
    public ConfirmPopup? _confirmPopup;
    public ShopData? _row;
    public int _cellIndex;
    public Button? _button;

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    public void Configure(ShopData row, int index)
    {
        _row = row;
        _cellIndex = index;
        BindOnce(_button ?? Object.GetComponent<Button>(), OnClickSlimePackCell);
        WeaponTexts.SetText(_nameLabel, GetName(row));
        WeaponTexts.SetText(_descLabel, LocalizeText.Get(row._dicription));
        _gemIcon?.SetActive(row._payment == (int)PaymentType.Gem);
        switch ((PaymentType)row._payment)
        {
            case PaymentType.AD: WeaponTexts.SetText(_costLabel, LocalizeText.Get(row._dicription)); break;
            case PaymentType.Gold or PaymentType.Gem: WeaponTexts.SetText(_costLabel, CommonStaticDatas.GetPrice(row._cost)); break;
            case PaymentType.Cash: WeaponTexts.SetText(_costLabel, IAPManager.PriceText(row._cost)); break;
        }
        ShowAffordable();
    }

    /// <summary>
    /// Gold- and gem-priced products look as the chest tab's do: greyed while the player is short of them.
    /// </summary>
    public void ShowAffordable()
    {
        var row = _row;
        if (row is null) return;
        if ((_button ?? Object.GetComponentInChildren<Button>()) is not { } button) return;
        // Holding exactly the price is enough; ad and cash products match neither branch and keep
        // the button's look.
        if (row._payment == (int)PaymentType.Gem) ScreenKit.ShowAffordable(button, Player.GetGem() >= new BigInteger(row._cost));
        else if (row._payment == (int)PaymentType.Gold) ScreenKit.ShowAffordable(button, Player.GetGold() >= new BigInteger(row._cost));
    }

    /// <summary>Shop passives (ids 32 to 39) show their next level and its bonus, or the top-level text.</summary>
    public static string GetName(ShopData row)
    {
        if (row.nId is >= 32 and <= 39)
        {
            if (Player.IsShopPassiveMaxLevel(row.nId)) return LocalizeText.Get(CommonStaticDatas.STR_KEY_MAX_PASSIVE_LV);
            // A passive without a record counts as level 0. With level 4 owned and _reward_Inc
            // 0.5, next is 5 and the bonus text is 2.5.
            var next = (Player.LoadShopPassive(row.nId)?._lv ?? 0) + 1;
            return LocalizeText.Format(row._name, next, (row._reward_Inc * next).ToString("0.##", CultureInfo.InvariantCulture));
        }
        return LocalizeText.Get(row._name);
    }

    public void OnClickSlimePackCell()
    {
        var row = _row;
        if (row is null) return;
        // The "or" joins the two kinds only, so the id range and the level cap apply to both.
        if (row._type is (int)ShopKind.Slime or (int)ShopKind.Level && row.nId is >= 32 and <= 39 && Player.IsShopPassiveMaxLevel(row.nId))
        {
            ShopGrants.Toast(CommonStaticDatas.STR_KEY_MAX_PASSIVE_LV);
            return;
        }
        if (row.nId == ShopGrants.SLIME_SPECIAL_PACK && !ShopGrants.SpecialPackHasRoom())
        {
            ShopGrants.Toast(CommonStaticDatas.STR_KEY_MAX_LV_ALL_SHOPSKILL);
            return;
        }
        var content = LocalizeText.Format(CommonStaticDatas.STR_BUY, GetName(row));
        // Kept so that CloseConfirm can recognise its own popup; it becomes null when no UiManager
        // exists.
        _confirmPopup = UiManager.Instance?.Push(EUiPopup.ConfirmPopup, new object[]
        {
            new ConfirmPopup.Param { title = LocalizeText.Get(ShopGrants.STR_BUY_TITLE), content = content, yesEvent = Purchase },
        }) as ConfirmPopup;
    }

    /// <summary>The confirmation's yes: checks the caps, pays and grants (some after an ad or a store purchase).</summary>
    public void Purchase()
    {
        var row = _row;
        if (row is null) return;
        // CloseConfirm is handed over as a callback. Stopped leaves the cells as they are, other
        // outcomes redraw them.
        var outcome = ShopGrants.BuySlimeProduct(row, CloseConfirm);
        if (outcome == ShopGrants.Outcome.Stopped) return;
        Refresh(row);
    }

    /// <summary>
    /// Pops only when the top popup is the one this cell opened, so another popup opened meanwhile
    /// stays.
    /// </summary>
    private void CloseConfirm()
    {
        if (UiManager.Instance?.GetLastPopup() is ConfirmPopup top && top == _confirmPopup) UiManager.Instance.PopPopup(false);
        if (_row is not null) Refresh(_row);
    }

    /// <summary>
    /// Both branches end in Reconfigure on the open tab's scroller, which fills all cells that have
    /// a record, not just this one. Nothing happens when the shop page is not found.
    /// </summary>
    private static void Refresh(ShopData row)
    {
        if (UiManager.Instance?.FindPage(EUiPage.ShopPage) is not ShopPage page) return;
        if (row.nId is GameManager.SHOP_PASSIVE_LEVEL_UP or GameManager.SHOP_PASSIVE_LEVEL_DOWN) page.UpdateLevelPack(0);
        else page.UpdateSlimePack(0);
    }
}
