/*
 * Fills a fixed set of cells with one hero's packs. Init stores which hero was asked for and calls
 * UpdateData, which rebuilds the list, title and cells from the pack table and the player's
 * products. OnAwake subscribes UpdateData to a game manager notice, so the same rebuild runs on
 * each notice until OnDestroy.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Flow;
using IdleParty.Game.Localization;

namespace IdleParty.Game.Ui.Screens;

/// <summary>A hero's packs: the ones the player does not have yet.</summary>
public class HeroPackDetailPopup : Popup
{
    public class Param
    {
        public int id;
        public int heroId;
    }

    public Param? param;
    public ShopHeroPackCell[] _cells = Array.Empty<ShopHeroPackCell>();
    // Wired by its template, which runs before the component's first step.
    public SceneObject layoutGroup = null!;
    public UiText _title = null!;
    public List<ShopHeroPackInfo> _productList = new();

    public override EUiPopup GetPopupType() => EUiPopup.HeroPackDetailPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        Find("Button_Close")?.Object.GetComponent<Button>()?.OnClick.AddListener(OnBtnBack);
        var gm = GameManager.Instance;
        // The count check keeps a repeated OnAwake from subscribing twice.
        if (gm is not null && _subscriptions.Count == 0) _subscriptions.Add(gm.UpdateHeroPackDetailPopup.Listen(UpdateData));
    }

    private readonly Subscriptions _subscriptions = new();

    protected override void OnDestroy() => _subscriptions.Dispose();

    public override void Init(object[] param)
    {
        // When no Param is found in the arguments, the hero of the previous opening stays.
        this.param = ParamOf<Param>(param) ?? this.param;
        UpdateData();
    }

    public void UpdateData()
    {
        // A notice can arrive before Init has chosen a hero.
        if (param is null) return;
        var packs = DataManager.Instance.GetList<HeroPackData>(DataManager.KEY_HEROPACK)
            .Where(p => p._type == param.heroId && !OperationalDataManager.Instance.HaveProduct(p._productCate, p._products)).ToList();
        _productList = packs.Select(p => new ShopHeroPackInfo { id = p.nId, heroid = p._type }).ToList();
        var hero = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, param.heroId);
        WeaponTexts.SetText(_title, LocalizeText.Format(CommonStaticDatas.STR_HERO_PAKAGER_TITLE, hero is null ? "" : LocalizeText.Get(hero.name)));
        // Cells are reused across rebuilds, so leftovers must be hidden: with 2 packs and 3 cells,
        // cells 0 and 1 are configured and cell 2 goes inactive.
        for (var i = 0; i < _cells.Length; i++)
        {
            var on = i < packs.Count;
            _cells[i].Object.SetActive(on);
            if (on) _cells[i].Configure(packs[i], i);
        }
    }
}
