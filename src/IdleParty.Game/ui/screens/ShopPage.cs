using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Flow;

namespace IdleParty.Game.Ui.Screens;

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
    public UiText? gemLabel;
    public ShopMenu selectMenu = ShopMenu.HERO_PACK;
    public Param? _param;

    public override EUiPage GetPageType() => EUiPage.ShopPage;

    public override void OnAwake()
    {
        base.OnAwake();
        // The page has its own close button and currency; the stack's top bar stays away.
        HideTopBarButtons(back: true, quickMenu: true);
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
        // Opened without a parameter, the page starts on the hero tab and not on the tab shown
        // last.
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

    /// <summary>
    /// Selecting a tab rebuilds its list, even when it is already the open one. An index outside
    /// the array hides each scroll and builds nothing.
    /// </summary>
    public void SetTabMenu(ShopMenu menu)
    {
        selectMenu = menu;
        var m = (int)menu;
        for (var i = 0; i < shopTabCells.Length; i++) shopTabCells[i].SetActive(i == m);
        for (var i = 0; i < shopTabScrolls.Length; i++) shopTabScrolls[i].SetActive(i == m);
        if (m >= 0 && m < shopTabScrolls.Length) shopTabScrolls[m].GetComponent<ShopScroller>()?.InitData();
    }

    /// <summary>The list component of a tab.</summary>
    public ShopScroller? Scroller(ShopMenu menu) =>
        (int)menu < shopTabScrolls.Length ? shopTabScrolls[(int)menu].GetComponent<ShopScroller>() : null;

    /// <summary>
    /// Redraws the whole open tab. When another kind of list is open the cast gives null and
    /// nothing happens; the slime and level tabs catch up when SetTabMenu next opens them.
    /// </summary>
    public void UpdateSlimePack(int cellIndex) => (Scroller(selectMenu) as ShopSlimeScroller)?.Reconfigure();
    public void UpdateLevelPack(int cellIndex) => (Scroller(selectMenu) as ShopSlimeScroller)?.Reconfigure();
}
