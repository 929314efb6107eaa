/*
 * Fills one hero pack cell and sells its pack. Configure stores the pack and draws it, and a click
 * later reads that stored pack, checks that the player may have it, takes payment and lets
 * ShopGrants hand out the contents. Gem payment settles at once, while a cash purchase grants from
 * a callback.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Localization;
using IdleParty.Game.Services;

namespace IdleParty.Game.Ui.Screens;

/// <summary>One hero pack: what it holds, its price and the buy button.</summary>
public class ShopHeroPackCell : Icon
{
    public ImageAtlasSetter? _image;
    // Wired by its template, which runs before the component's first step.
    public UiText _buyCost = null!, _nameLabel = null!, _descLabel = null!, _wonCostLabel = null!;
    public SceneObject? _won, _gem;
    public HeroPackData _data = null!;
    public List<ItemInfo> m_itemInfos = new();
    public Button _buyButton = null!;
    public int _cellIndex;

    public void Configure(HeroPackData data, int index)
    {
        _data = data;
        _cellIndex = index;
        BindOnce(_buyButton, OnClickBuy);
        WeaponTexts.SetText(_nameLabel, LocalizeText.Get(data._name));
        WeaponTexts.SetText(_descLabel, LocalizeText.Get(data._dicription));
        var hero = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, data._type);
        if (hero is not null) _image?.SetImage(hero._charIcon);
        // Any payment other than cash shows the gem mark and fills _buyCost.
        var cash = data._payment == (int)PaymentType.Cash;
        _won?.SetActive(cash);
        _gem?.SetActive(!cash);
        if (cash) WeaponTexts.SetText(_wonCostLabel, IAPManager.PriceText(data._cost));
        else WeaponTexts.SetText(_buyCost, CommonStaticDatas.GetPrice(data._cost));
    }

    public void OnClickBuy()
    {
        var data = _data;
        if (data is null) return;
        var player = OperationalDataManager.Instance;
        // A pack whose categories lack ProductKind.Hero is sold only to a player who owns the hero
        // given by _type.
        if (!data._productCate.Contains((int)ProductKind.Hero) && !player.HaveHero(data._type))
        {
            ShopGrants.Toast(CommonStaticDatas.STR_KEY_NOTHAVEHERO);
            return;
        }
        switch ((PaymentType)data._payment)
        {
            case PaymentType.Gem:
                if (player.UseGem(data._cost)) m_itemInfos = ShopGrants.GrantPack(data);
                break;
            case PaymentType.Cash:
                // The lambda holds the local data, so refilling the cell before the purchase
                // completes cannot change which pack is granted.
                ShopGrants.Buy(data.nId, () => m_itemInfos = ShopGrants.GrantPack(data));
                break;
        }
    }
}
