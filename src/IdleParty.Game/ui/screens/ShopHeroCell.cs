using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Localization;

namespace IdleParty.Game.Ui.Screens;

/// <summary>A hero of the hero tab: opens its pack popup.</summary>
public class ShopHeroCell : ShopCell
{
    public ImageAtlasSetter? _image;
    // Wired by its template, which runs before the component's first step.
    public UiText _nameLabel = null!;

    protected override void Show(ShopData row)
    {
        var hero = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, _item.heroid);
        WeaponTexts.SetText(_nameLabel, hero is null ? LocalizeText.Get(row._name) : LocalizeText.Get(hero.name));
        if (hero is not null) _image?.SetImage(hero._charIcon);
    }

    public override void OnClickBuy() => OnClickOpenHeroDetailShop();

    public void OnClickOpenHeroDetailShop() =>
        UiManager.Instance?.Push(EUiPopup.HeroPackDetailPopup, new object[] { new HeroPackDetailPopup.Param { id = _item.id, heroId = _item.heroid } });
}
