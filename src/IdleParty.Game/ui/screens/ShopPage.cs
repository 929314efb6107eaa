using System.Globalization;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using Vector2 = System.Numerics.Vector2;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Flow;
using IdleParty.Game.Localization;
using IdleParty.Game.Services;

namespace IdleParty.Game.Ui.Screens;

/// <summary>The shop's tabs; tab i lists the shop records of section i + 1.</summary>
public enum ShopMenu { HERO_PACK = 0, CHEST_PACK = 1, GOLD_PACK = 2, GEM_PACK = 3, SLIME_PACK = 4, LEVEL_PACK = 5 }

/// <summary>One item of a shop list: a shop record id and, for hero entries, the hero.</summary>
public struct Shopnfo
{
    public int id;
    public int heroid;
}

/// <summary>One hero pack of the pack popup.</summary>
public struct ShopHeroPackInfo
{
    public int id;
    public int heroid;
}

/// <summary>
/// Everything that costs gems, real money or an advertisement view, in six tabs: heroes (their pack
/// popups), chests, gold, gems, slime boosts and level boosts.
/// </summary>
public class ShopPage : Page
{
    public class Param
    {
        public ShopMenu _selectMenu;
        public ShopMenu selectMenu { get => _selectMenu; set => _selectMenu = value; }
    }

    public ShopTabCell[] shopTabCells = Array.Empty<ShopTabCell>();
    public SceneObject[] shopTabScrolls = Array.Empty<SceneObject>();
    public UiText gemLabel;
    public ShopMenu selectMenu = ShopMenu.HERO_PACK;
    public Param _param;

    public override EUiPage GetPageType() => EUiPage.ShopPage;

    public override void OnAwake()
    {
        base.OnAwake();
        // The page has its own close button and currency; the stack's top bar stays away.
        HideBackButton = true;
        HideQuickMenu = true;
        for (var i = 0; i < shopTabCells.Length; i++)
        {
            shopTabCells[i].idx = i;
            shopTabCells[i].action = idx => SetTabMenu((ShopMenu)idx);
        }
        Find("Button_Close")?.Object.GetComponent<Button>()?.OnClick.AddListener(OnBtnBack);
        if (_subscriptions.Count == 0)
        {
            _subscriptions.Add(GameManager._updateGemDel.Listen(UpdateDiaText));
            _subscriptions.Add(GameManager._updateGoldDel.Listen(OnGoldChanged));
        }
    }

    private readonly Subscriptions _subscriptions = new();

    protected override void OnDestroy() => _subscriptions.Dispose();

    /// <summary>Gold arrives with every kill: the open slime or level tab shows again which products it pays for.</summary>
    private void OnGoldChanged(BigInteger gold)
    {
        if (Object.ActiveInHierarchy && Scroller(selectMenu) is ShopSlimeScroller open) open.RefreshAffordable();
    }

    public override void Init(object[] param)
    {
        _param = ParamOf<Param>(param);
        selectMenu = param is { Length: > 0 } && _param is not null ? _param.selectMenu : ShopMenu.HERO_PACK;
        UpdateDiaText(OperationalDataManager.Instance.GetGem());
        SetTabMenu(selectMenu);
    }

    public void UpdateDiaText(BigInteger gem)
    {
        if (gemLabel is not null) gemLabel.Text = gem.ToDisplay();
        // Gems spent or bought: the gem-priced products show again whether they can be paid.
        if (Object.ActiveInHierarchy && Scroller(selectMenu) is ShopSlimeScroller open && open._records.Count > 0) open.Reconfigure();
    }

    public void SetTabMenu(ShopMenu menu)
    {
        selectMenu = menu;
        var m = (int)menu;
        for (var i = 0; i < shopTabCells.Length; i++) shopTabCells[i].SetActive(i == m);
        for (var i = 0; i < shopTabScrolls.Length; i++) shopTabScrolls[i].SetActive(i == m);
        if (m >= 0 && m < shopTabScrolls.Length) shopTabScrolls[m].GetComponent<ShopScroller>()?.InitData();
    }

    /// <summary>The list component of a tab.</summary>
    public ShopScroller Scroller(ShopMenu menu) =>
        (int)menu < shopTabScrolls.Length ? shopTabScrolls[(int)menu].GetComponent<ShopScroller>() : null;

    public void UpdateSlimePack(int cellIndex) => (Scroller(selectMenu) as ShopSlimeScroller)?.Reconfigure();
    public void UpdateLevelPack(int cellIndex) => (Scroller(selectMenu) as ShopSlimeScroller)?.Reconfigure();
}

/// <summary>One tab button of the shop.</summary>
public class ShopTabCell : Component
{
    public UiColor defaultColor = ScreenKit.Grey, selectColor = ScreenKit.TextLight;
    public UiText text;
    public SceneObject focuceObj;
    public Action<int> action;
    public int idx;

    public void OnClickTabMenu() => action?.Invoke(idx);

    public void SetActive(bool on)
    {
        if (text is not null) text.Color = on ? selectColor : defaultColor;
        focuceObj?.SetActive(on);
    }
}

/// <summary>The list of one shop tab.</summary>
public abstract class ShopScroller : Component
{
    public abstract ShopKind Kind { get; }

    public abstract void InitData();

    /// <summary>The records of the tab's section, in table order.</summary>
    public List<ShopData> Records() =>
        DataManager.Instance.GetList<ShopData>(DataManager.KEY_SHOP).Where(r => r._type == (int)Kind).ToList();
}

/// <summary>A recycling list of shop records; each cell is configured with its item.</summary>
public abstract class ShopListScroller<TCell> : ShopScroller where TCell : ShopCell
{
    public LoopScrollRect _scroll;
    public string CellTemplate;
    public List<Shopnfo> _items = new();

    public override void InitData()
    {
        _items = Items();
        if (_scroll is null) return;
        _scroll.DataSource ??= new LoopScrollDataSource((cell, i) =>
        {
            if (i < _items.Count) cell.Object.GetComponent<TCell>()?.Configure(_items[i], i);
        });
        _scroll.CellTemplate = CellTemplate;
        _scroll.TotalCount = _items.Count;
        _scroll.RefillCells();
    }

    protected virtual List<Shopnfo> Items() => Records().Select(r => new Shopnfo { id = r.nId }).ToList();
}

public class ShopHeroScroller : ShopListScroller<ShopHeroCell>
{
    public override ShopKind Kind => ShopKind.Hero;

    // The record with id 0 is the slime's, which every player has from the start.
    protected override List<Shopnfo> Items() =>
        Records().Where(r => r.nId != 0).Select(r => new Shopnfo { id = r.nId, heroid = r._products.Count > 0 ? r._products[0] : 0 }).ToList();
}

public class ShopChestScroller : ShopListScroller<ShopChestCell> { public override ShopKind Kind => ShopKind.Chest; }
public class ShopGoldScroller : ShopListScroller<ShopGoldCell> { public override ShopKind Kind => ShopKind.Gold; }
public class ShopGemScroller : ShopListScroller<ShopGemCell> { public override ShopKind Kind => ShopKind.Gem; }

/// <summary>The slime tab: a scroll view of fixed cells from the template, configured in order.</summary>
public class ShopSlimeScroller : ShopScroller
{
    public ShopSlimePackCell[] _slimepacks = Array.Empty<ShopSlimePackCell>();
    public ScrollRect _scrollRect;
    public List<ShopData> _records = new();

    public override ShopKind Kind => ShopKind.Slime;

    public override void InitData()
    {
        _records = Records();
        Reconfigure();
        if (_scrollRect is not null) _scrollRect.NormalizedPosition = new Vector2(0, 1);
    }

    public void Reconfigure()
    {
        for (var i = 0; i < _slimepacks.Length; i++)
        {
            var on = i < _records.Count;
            _slimepacks[i].Object.SetActive(on);
            if (on) _slimepacks[i].Configure(_records[i], i);
        }
    }

    /// <summary>Only whether each shown product can be paid now (no texts rebuilt).</summary>
    public void RefreshAffordable()
    {
        for (var i = 0; i < _slimepacks.Length && i < _records.Count; i++) _slimepacks[i].ShowAffordable();
    }
}

public class ShopLevelScroller : ShopSlimeScroller { public override ShopKind Kind => ShopKind.Level; }

/// <summary>Base of the shop cells: the record they show and their place in the list.</summary>
public abstract class ShopCell : Icon
{
    public Shopnfo _item;
    public int _cellIndex;
    public ShopData _row;
    public Button _buyButton;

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

/// <summary>A chest for gems: it goes into the bag.</summary>
public class ShopChestCell : ShopCell
{
    public ImageAtlasSetter _image;
    public UiText _nameLabel, _costLabel;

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
        if (_row is null || !Player.UseGem(_row._cost)) return;
        for (var k = 0; k < _row._products.Count; k++)
            Player.AddInven(_row._products[k], k < _row._count.Count ? _row._count[k] : 1, 0);
    }
}

/// <summary>Gold for real money.</summary>
public class ShopGoldCell : ShopCell
{
    public UiText _nameLabel, _costLabel, _valueLabel;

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

/// <summary>Gems for real money.</summary>
public class ShopGemCell : ShopGoldCell { }

/// <summary>A hero of the hero tab: opens its pack popup.</summary>
public class ShopHeroCell : ShopCell
{
    public ImageAtlasSetter _image;
    public UiText _nameLabel;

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

/// <summary>A slime or level product: a boost, a shop passive bought level by level or the special pack.</summary>
public class ShopSlimePackCell : Icon
{
    public UiText _nameLabel, _costLabel, _descLabel;
    public SceneObject _gemIcon;
    public ConfirmPopup _confirmPopup;
    public ShopData _row;
    public int _cellIndex;
    public Button _button;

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
        var button = _button ?? Object.GetComponentInChildren<Button>();
        if (row._payment == (int)PaymentType.Gem) ScreenKit.ShowAffordable(button, Player.GetGem() >= new BigInteger(row._cost));
        else if (row._payment == (int)PaymentType.Gold) ScreenKit.ShowAffordable(button, Player.GetGold() >= new BigInteger(row._cost));
    }

    /// <summary>Shop passives (ids 32 to 39) show their next level and its bonus, or the top-level text.</summary>
    public static string GetName(ShopData row)
    {
        if (row.nId is >= 32 and <= 39)
        {
            if (Player.IsShopPassiveMaxLevel(row.nId)) return LocalizeText.Get(CommonStaticDatas.STR_KEY_MAX_PASSIVE_LV);
            var next = (Player.LoadShopPassive(row.nId)?._lv ?? 0) + 1;
            return LocalizeText.Format(row._name, next, (row._reward_Inc * next).ToString("0.##", CultureInfo.InvariantCulture));
        }
        return LocalizeText.Get(row._name);
    }

    public void OnClickSlimePackCell()
    {
        var row = _row;
        if (row is null) return;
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
        var outcome = ShopGrants.BuySlimeProduct(row, CloseConfirm);
        if (outcome == ShopGrants.Outcome.Stopped) return;
        Refresh(row);
    }

    private void CloseConfirm()
    {
        if (UiManager.Instance?.GetLastPopup() is ConfirmPopup top && top == _confirmPopup) UiManager.Instance.PopPopup(false);
        if (_row is not null) Refresh(_row);
    }

    private static void Refresh(ShopData row)
    {
        if (UiManager.Instance?.FindPage(EUiPage.ShopPage) is not ShopPage page) return;
        if (row.nId is GameManager.SHOP_PASSIVE_LEVEL_UP or GameManager.SHOP_PASSIVE_LEVEL_DOWN) page.UpdateLevelPack(0);
        else page.UpdateSlimePack(0);
    }
}

/// <summary>A hero's packs: the ones the player does not have yet.</summary>
public class HeroPackDetailPopup : Popup
{
    public class Param
    {
        public int id;
        public int heroId;
    }

    public Param param;
    public ShopHeroPackCell[] _cells = Array.Empty<ShopHeroPackCell>();
    public SceneObject layoutGroup;
    public UiText _title;
    public List<ShopHeroPackInfo> _productList = new();

    public override EUiPopup GetPopupType() => EUiPopup.HeroPackDetailPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        Find("Button_Close")?.Object.GetComponent<Button>()?.OnClick.AddListener(OnBtnBack);
        var gm = GameManager.Instance;
        if (gm is not null && _subscriptions.Count == 0) _subscriptions.Add(gm.UpdateHeroPackDetailPopup.Listen(UpdateData));
    }

    private readonly Subscriptions _subscriptions = new();

    protected override void OnDestroy() => _subscriptions.Dispose();

    public override void Init(object[] param)
    {
        this.param = ParamOf<Param>(param) ?? this.param;
        UpdateData();
    }

    public void UpdateData()
    {
        if (param is null) return;
        var packs = DataManager.Instance.GetList<HeroPackData>(DataManager.KEY_HEROPACK)
            .Where(p => p._type == param.heroId && !OperationalDataManager.Instance.HaveProduct(p._productCate, p._products)).ToList();
        _productList = packs.Select(p => new ShopHeroPackInfo { id = p.nId, heroid = p._type }).ToList();
        var hero = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, param.heroId);
        WeaponTexts.SetText(_title, LocalizeText.Format(CommonStaticDatas.STR_HERO_PAKAGER_TITLE, hero is null ? "" : LocalizeText.Get(hero.name)));
        for (var i = 0; i < _cells.Length; i++)
        {
            var on = i < packs.Count;
            _cells[i].Object.SetActive(on);
            if (on) _cells[i].Configure(packs[i], i);
        }
    }
}

/// <summary>One hero pack: what it holds, its price and the buy button.</summary>
public class ShopHeroPackCell : Icon
{
    public ImageAtlasSetter _image;
    public UiText _buyCost, _nameLabel, _descLabel, _wonCostLabel;
    public SceneObject _won, _gem;
    public HeroPackData _data;
    public List<ItemInfo> m_itemInfos = new();
    public Button _buyButton;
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
                ShopGrants.Buy(data.nId, () => m_itemInfos = ShopGrants.GrantPack(data));
                break;
        }
    }
}
