/*
 * Draws the screen where souls and weapon coins are spent, as a weapon panel or a hero panel under
 * one shared hero strip. Init goes through SetPanel to UpdateInfoUI, which rebuilds the backing
 * lists from the player data and then has the scrollers redraw; they pull their cells back out of
 * those lists by index. _param.cate, _selectHero and _selectWeaponId hold the current choice, and
 * the click handlers act on them. Weapon upgrades and hero grades are handed to popups, which call
 * back through Top after changing the player data. OnAwake must run before Init, so that the
 * scrollers have data sources when the lists are first filled.
 */
using System.Globalization;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using Vector2 = System.Numerics.Vector2;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Flow;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Screens;

/// <summary>One entry of the upgrade page's hero strip.</summary>
public class CharacterInfo
{
    public int lv;
    public int id;
    public bool isSelect;
    public Action<int>? onClick;
    public bool isHave;
}

/// <summary>
/// The upgrade page: souls and weapon coins are spent here. The weapon panel shows a hero's weapons with
/// the chosen weapon's details, equip and upgrade; the hero panel shows the hero's details, skills, party
/// button and grade upgrade. Every cost and check comes from the formulas; every change goes through the facade.
/// </summary>
public class UpgradePage : Page
{
    /// <summary>
    /// The numeric values double as indexes into _catePanels, so the weapon panel must be wired at
    /// 0 and the hero panel at 1.
    /// </summary>
    public enum Cate { Weapon = 0, Hero = 1 }

    public class Param
    {
        /// <summary>
        /// SetPanel writes the shown panel back here, so an object handed to Init changes as the
        /// player switches panels.
        /// </summary>
        public Cate cate;
    }

    public const string PREFAB_WAEPONICON = "01_Prefab/UI/Misc/Weapon_wea_Grid_Cell";
    public const string PREFAB_SKILLPASSIVEICON = "01_Prefab/UI/Misc/Weapon_skill_Cell";
    public string PREFAB_HEROICON = "01_Prefab/UI/Misc/Weapon_char_Grid_Cell";

    public LoopScrollRect? _heroScroller;
    public LoopScrollRect? _weaponPageWeaponScroller_n;
    public LoopScrollRect? _weaponPageSkillScroller;
    public WeaponInfoSetter? _weaponSetter;
    public HeroInfo? _heroSetter;
    public UiText? _soulText, _wCoinText;
    public UiText? _soulBtnText;
    public UiText? _cateTitleText;
    public SceneObject[] _catePanels = Array.Empty<SceneObject>();
    /// <summary>
    /// Hero id used by both panels. The hero panel opens on 0; the weapon panel leaves hero 0 out,
    /// so SetPanel turns 0 into 1 there.
    /// </summary>
    public int _selectHero;
    public SceneObject? _upgradeBtn;
    public Param _param = new();
    public List<WeaponInfo> _weaponList = new();
    /// <summary>
    /// Zero means no weapon is chosen; the equip and upgrade handlers return at once on zero or
    /// less.
    /// </summary>
    public int _selectWeaponId;
    public WeaponPageWeaponCell? _selectCell;
    public List<CharacterInfo> _characterList = new();
    /// <summary>
    /// Strip size at the last fill. SetHeroScrollView compares against it to choose between
    /// repainting the cells and rebuilding them.
    /// </summary>
    public int tempCount;
    public List<SkillInfo> _skillList = new();
    public SceneObject? _heroUpgradeBtn;
    public GridLayoutGroup? _contentGrid;

    /// <summary>Log lines the page wrote (already equipped, top grade).</summary>
    public readonly List<string> Log = new();

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    public override EUiPage GetPageType() => EUiPage.UpgradePage;

    private readonly Subscriptions _subscriptions = new();

    /// <summary>
    /// The soul and coin events are static on GameManager and can outlive the page, so the
    /// listeners must be dropped here or they would keep writing to the labels of a destroyed page.
    /// </summary>
    protected override void OnDestroy() => _subscriptions.Dispose();

    public override void OnAwake()
    {
        base.OnAwake();
        HideTopBarButtons(back: true, quickMenu: true);
        Bind("CostumeBtn", OnBtnBack);
        Bind("AllCollectionBtn", OnBtnBack);
        // The lambda reads _param.cate at click time, so this one button toggles between the two
        // panels.
        Bind("WeaponOrHerosBtn", () => SetPanel(_param.cate == Cate.Weapon ? Cate.Hero : Cate.Weapon));
        Bind("UpgradeBtn", OnClickOnWeaponUpgradePopup);
        Bind("EquipBtn", DoEquip);
        Bind("HeroUpgradeBtn", OnClickUpgradeHeroPopup);

        var rate = UiManager.widthRate;
        // The sizes are multiplied in place, so this must run once per page; a second pass would
        // scale the cells by rate squared.
        if (_contentGrid is not null) _contentGrid.CellSize *= rate;
        if (_heroScroller is not null) _heroScroller.CellSize *= rate;
        _subscriptions.Add(GameManager._updateSoulDel.Listen(UdateSoul));
        _subscriptions.Add(GameManager._updateWCoinDel.Listen(UdateWcoin));

        // The lambdas read the list fields on each call, so a list may be replaced (as _skillList
        // is) without setting a new source. An index past the end passes null to the cell instead
        // of throwing, which covers a scroller still holding a larger count than the list.
        if (_heroScroller is not null)
            _heroScroller.DataSource = new LoopScrollDataSource((cell, i) =>
                cell.Object.GetComponent<WeaponPageCharacterCell>()?.ScrollCellContent(i < _characterList.Count ? _characterList[i] : null, i));
        if (_weaponPageWeaponScroller_n is not null)
            _weaponPageWeaponScroller_n.DataSource = new LoopScrollDataSource((cell, i) =>
                cell.Object.GetComponent<WeaponPageWeaponCell>()?.ScrollCellContent(i < _weaponList.Count ? _weaponList[i] : null, i));
        if (_weaponPageSkillScroller is not null)
            _weaponPageSkillScroller.DataSource = new LoopScrollDataSource((cell, i) =>
                cell.Object.GetComponent<WeaponPageSkillCell>()?.ScrollCellContent(i < _skillList.Count ? _skillList[i] : null, i));
    }

    /// <summary>
    /// Does nothing when the child or its Button is missing, so a template without one of these
    /// buttons still loads.
    /// </summary>
    private void Bind(string child, Action onClick) => Find(child)?.Object.GetComponent<Button>()?.OnClick.AddListener(onClick);

    private void UdateSoul(BigInteger v) { if (_soulText is not null) _soulText.Text = v.ToDisplay(); }
    private void UdateWcoin(BigInteger v) { if (_wCoinText is not null) _wCoinText.Text = v.ToDisplay(); }

    public override void Init(object[] param)
    {
        // Without a Param the previous one stays, so the page opens on the panel it last showed,
        // or on Weapon the first time.
        if (param is { Length: > 0 } && param[0] is Param p) _param = p;
        UdateSoul(Player.GetSoul());
        UdateWcoin(Player.GetWCoin());
        SetPanel(_param.cate);
    }

    public override void CloseView()
    {
        base.CloseView();
        // Forgetting the count makes the next non-empty strip differ from it, so reopening
        // rebuilds the strip instead of repainting it.
        tempCount = 0;
    }

    public void SetPanel(Cate cate)
    {
        if (_cateTitleText is not null)
            _cateTitleText.Text = LocalizeText.Get(cate == Cate.Weapon ? CommonStaticDatas.STR_KEY_HERO : CommonStaticDatas.STR_KEY_WEAPON);
        for (var i = 0; i < _catePanels.Length; i++) _catePanels[i]?.SetActive(i == (int)cate);
        _param.cate = cate;
        if (cate == Cate.Weapon) SeenMarks.Current.SawWeapons(); else SeenMarks.Current.SawHeroes();
        // Entering the hero panel drops the earlier choice: hero 3 on the weapon panel becomes 0
        // here, and going back then gives 1, not 3. This must come before UpdateInfoUI, which
        // reads _selectHero for the strip and for the details.
        if (cate == Cate.Hero) _selectHero = 0;
        else if (_selectHero == 0) _selectHero = 1;
        UpdateInfoUI();
    }

    public void MoveScrollerEnd()
    {
        // Moves only the horizontal position, to 0.8 of the scroll range, and keeps the vertical
        // one.
        if (_heroScroller is not null) _heroScroller.NormalizedPosition = new Vector2(0.8f, _heroScroller.NormalizedPosition.Y);
    }

    // ---- hero strip ----

    public void SetHeroScrollView()
    {
        _characterList.Clear();
        var heroes = Player.LoadHeroInfoList() ?? new List<LocalHeroInfo>();
        // The weapon panel skips the first hero, so strip cell 0 is hero position 1 there and hero
        // position 0 on the hero panel.
        var start = _param.cate == Cate.Weapon ? 1 : 0;
        for (var i = start; i < heroes.Count; i++)
        {
            // The highlight compares the position i with _selectHero, while the rest of the page
            // uses _selectHero as a hero id. Positions in the player's hero list therefore have to
            // match the ids.
            var h = heroes[i];
            _characterList.Add(new CharacterInfo
            {
                lv = h._level,
                id = h._id,
                isHave = h._isHave == 1,
                isSelect = i == _selectHero,
                onClick = OnClickSelectHero,
            });
        }
        if (_heroScroller is null) { tempCount = _characterList.Count; return; }
        _heroScroller.CellTemplate = PREFAB_HEROICON;
        _heroScroller.TotalCount = _characterList.Count;
        // An unchanged count only repaints the visible cells, so picking a hero does not make the
        // strip jump back to its start. Switching panels changes the count by one when there are
        // heroes, which forces a rebuild.
        if (_characterList.Count == tempCount) _heroScroller.RefreshCells();
        else _heroScroller.RefillCells();
        tempCount = _characterList.Count;
    }

    public void OnClickSelectHero(int id)
    {
        _selectHero = id;
        UpdateInfoUI();
    }

    // ---- the panels ----

    public void RefreshWeaponScroller() => UpdateInfoUI();

    /// <summary>
    /// Reloads the open panel from the player data. On the weapon panel this also moves the
    /// selection back to the equipped weapon, so a weapon that was only being looked at loses its
    /// selection.
    /// </summary>
    public void UpdateInfoUI()
    {
        SetHeroScrollView();
        if (_param.cate == Cate.Weapon)
        {
            _weaponList.Clear();
            // Falls back to 0 when the hero is missing; no weapon with a positive id then matches,
            // and the details are cleared below.
            var equipped = Player.GetHeroInfo(_selectHero)?._equipedWeaponId ?? 0;
            foreach (var row in DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON))
            {
                // A weapon row's Type is matched with the hero id, so each hero lists only the
                // weapons of that Type.
                if (row.Type != _selectHero) continue;
                var info = Player.LoadWeapon(row.nId);
                if (info is null) continue;
                info.MarkSelected(info._id == equipped);
                _weaponList.Add(info);
            }
            Fill(_weaponPageWeaponScroller_n, PREFAB_WAEPONICON, _weaponList.Count, refill: true);
            var first = _weaponList.FirstOrDefault(w => w._isSelect);
            if (first is not null) OnClickSelectWeapon(first._id);
            else ClearWeaponDetails();
        }
        else
        {
            _heroSetter?.SetData(_selectHero);
            // Actives come before passives, and this order is also the cell order.
            // UpdateHeroSkillUI builds the same list and must keep the same order.
            _skillList = new List<SkillInfo>();
            _skillList.AddRange(Player.GetActiveList(_selectHero) ?? new List<SkillInfo>());
            _skillList.AddRange(Player.GetPassiveList(_selectHero) ?? new List<SkillInfo>());
            Fill(_weaponPageSkillScroller, PREFAB_SKILLPASSIVEICON, _skillList.Count, refill: true);
            // A hero without data counts as grade 1. The button is hidden at the top grade, and
            // OnClickUpgradeHeroPopup repeats the test before it opens the popup.
            _heroUpgradeBtn?.SetActive(!CommonFuncUnit.IsMaxGrade(Player.GetHeroInfo(_selectHero)?._grade ?? 1));
        }
    }

    /// <summary>A hero without an equipped weapon shows an empty details panel, not the last hero's weapon.</summary>
    private void ClearWeaponDetails()
    {
        // Clearing the id as well as the view stops the equip and upgrade buttons from acting on
        // the previous hero's weapon.
        _selectWeaponId = 0;
        _weaponSetter?.Clear();
        _upgradeBtn?.SetActive(false);
        if (_soulBtnText is not null) _soulBtnText.Text = CommonStaticDatas.DASH;
    }

    /// <summary>
    /// Sets the template and count before the redraw, because the redraw builds its cells from
    /// them.
    /// </summary>
    private static void Fill(LoopScrollRect? list, string template, int count, bool refill)
    {
        if (list is null) return;
        list.CellTemplate = template;
        list.TotalCount = count;
        if (refill) list.RefillCells(); else list.RefreshCells();
    }

    private static void Refresh(LoopScrollRect? list) => list?.RefreshCells();

    // ---- weapons ----

    public void OnClickWeaponCell(int id)
    {
        // Moves the highlight without equipping anything. The cells are repainted rather than
        // refilled, so the list keeps its scroll position under the player's finger.
        foreach (var w in _weaponList) w.MarkSelected(w._id == id);
        _selectWeaponId = id;
        Refresh(_weaponPageWeaponScroller_n);
        OnClickSelectWeapon(id);
    }

    /// <summary>
    /// Fills the details, price and button state for one weapon but leaves the list highlight
    /// alone; callers set the marks themselves.
    /// </summary>
    public void OnClickSelectWeapon(int id)
    {
        _selectWeaponId = id;
        _weaponSetter?.SetData(id, _selectHero);
        var need = CommonFuncUnit.GetNeedWeaponUpgradeWcoin(id);
        if (_soulBtnText is not null)
            _soulBtnText.Text = need.ToString(CultureInfo.InvariantCulture);
        if (_upgradeBtn?.GetComponent<Button>() is { } upgrade)
            ScreenKit.ShowAffordable(upgrade, Player.GetWCoin() >= new BigInteger(need), _soulBtnText, ButtonStyle.Upgrade);
        var level = Player.LoadWeapon(id)?._lv ?? 0;
        _upgradeBtn?.SetActive(level + 1 < CommonFuncUnit.GetWeaponMaxLevel(id));
    }

    public void OnSelectWeapon(int id) { }

    public void OnClickOnWeaponUpgradePopup()
    {
        if (_selectWeaponId <= 0) return;
        // The popup gets its own filtered list of weapons with at least one copy. ToList matters:
        // an upgrade in the popup makes this page clear and refill _weaponList, which would
        // otherwise change the list being paged through. The chosen weapon can be absent from it
        // when its count is 0.
        UiManager.Instance?.Push(EUiPopup.WeaponUpgradePopup, new object[]
        {
            new WeaponUpgradePopup.Param
            {
                id = _selectWeaponId,
                weapons = _weaponList.Where(w => w._count > 0).ToList(),
                changeEvent = OnSelectWeapon,
            },
        });
    }

    public void DoEquip()
    {
        var id = _selectWeaponId;
        if (id <= 0) return;
        // Equipping the same weapon again only writes a log line, so the passive refresh and the
        // in-game weapon change are not repeated.
        if ((Player.GetHeroInfo(_selectHero)?._equipedWeaponId ?? 0) == id)
        {
            Log.Add(LocalizeText.Get(CommonStaticDatas.STR_KEY_ALLREADY_ITEM) + " " + id);
            Debug.Log(Log[^1]);
            return;
        }
        Player.EquipWeapon(id);
        PassiveTemplate.Instance?.RefreshDataWeaponPassive(id);
        // Reads the equipped id back after EquipWeapon, so the highlight follows what the player
        // data holds and not what was asked for.
        var equipped = Player.GetHeroInfo(_selectHero)?._equipedWeaponId ?? 0;
        foreach (var w in _weaponList) w.MarkSelected(w._id == equipped);
        Refresh(_weaponPageWeaponScroller_n);
        OnClickSelectWeapon(id);
        GameManager.Instance?.ChangeWeapon(_selectHero, id);
    }

    // ---- skills ----

    public void OnClickSkillCell(int id)
    {
        var entry = _skillList.FirstOrDefault(s => s._id == id);
        if (entry is not null) OnClickUpgradeSkill(entry);
        Refresh(_weaponPageSkillScroller);
    }

    public void OnClickUpgradeSkill(SkillInfo skill)
    {
        BigInteger cost = skill._type switch
        {
            SKILL_KIND.PASSIVE => CommonFuncUnit.GetPassiveLvUpCost(skill._id, skill._lv),
            SKILL_KIND.ACTIVE => CommonFuncUnit.GetActiveLvUpCost(skill._id, skill._lv),
            _ => BigInteger.Zero,
        };
        // A negative cost marks a skill that cannot be raised further. It must be tested before
        // the balance, because any balance of zero or more would pass a comparison with a negative
        // cost.
        if (cost < BigInteger.Zero)
        {
            UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_MAX_PASSIVE_LV, false);
            return;
        }
        if (Player.GetSoul() < cost)
        {
            UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_LACK_SOULCOST, false);
            return;
        }
        var gm = GameManager.Instance;
        if (skill._type == SKILL_KIND.PASSIVE)
        {
            Player.UpgradePassive(skill._id);
            PassiveTemplate.Instance?.RefreshDataCharPassive(skill);
            // The passive's row tells which stat it affects, and only listeners for that stat are
            // notified. Without a row the level still rises but nothing is raised.
            var row = DataManager.Instance.FindData<PassiveData>(DataManager.KEY_PASSIVE, skill._id);
            if (row is not null) GameManager._updateSkillDel.Raise((STATS)row.Type);
        }
        else if (skill._type == SKILL_KIND.ACTIVE)
        {
            Player.UpgradeActive(skill._id);
        }
        // Runs after the upgrade call so that the details and the hero in play are both updated
        // from the new level.
        _heroSetter?.SetData(_selectHero);
        gm?.UpdateHero(_selectHero);
        // The facade hands out copies; read the level back to know whether the skill was just learned.
        var now = skill._type == SKILL_KIND.ACTIVE ? Player.LoadActive(skill._id) : Player.LoadPassive(skill._id);
        if (now is not null) skill.TakeLevelOf(now);
        // skill._lv is the new level by now, so 1 means the skill went from 0 to 1 and was just
        // learned. For hero 0 that adds an icon in play; going from 1 to 2 does not.
        if (skill._type == SKILL_KIND.ACTIVE && skill._charIdx == 0 && skill._lv == 1) gm?.UpdateIngameHeroIcons();
        UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_LEVELUP_COMPLEATE, false);
    }

    // ---- hero grade ----

    public void OnClickUpgradeHeroPopup()
    {
        if (CommonFuncUnit.IsMaxGrade(Player.GetHeroInfo(_selectHero)?._grade ?? 1))
        {
            Log.Add(LocalizeText.Get(CommonStaticDatas.STR_KEY_MAX_GRADE));
            Debug.Log(Log[^1]);
            return;
        }
        UiManager.Instance?.Push(EUiPopup.HeroUpgradePopup, new object[] { new HeroUpgradePopup.Param { heroId = _selectHero } });
    }

    /// <summary>
    /// Called by the hero popup after a grade upgrade. It reloads the details, button, souls and
    /// skills of the chosen hero but repaints the strip from the existing _characterList.
    /// </summary>
    public void UpdateHeroSkillUI()
    {
        _heroSetter?.SetData(_selectHero);
        _heroUpgradeBtn?.SetActive(!CommonFuncUnit.IsMaxGrade(Player.GetHeroInfo(_selectHero)?._grade ?? 1));
        UdateSoul(Player.GetSoul());
        GameManager.Instance?.UpdateHeroStatInController(_selectHero, true);
        _skillList = new List<SkillInfo>();
        _skillList.AddRange(Player.GetActiveList(_selectHero) ?? new List<SkillInfo>());
        _skillList.AddRange(Player.GetPassiveList(_selectHero) ?? new List<SkillInfo>());
        // The count is set again before the repaint, since the rebuilt list may be longer or
        // shorter than the one on screen.
        if (_weaponPageSkillScroller is not null) _weaponPageSkillScroller.TotalCount = _skillList.Count;
        Refresh(_weaponPageSkillScroller);
        Refresh(_heroScroller);
    }

    // ---- developer buttons ----

    public void OnClickAddWeapon() { if (_selectWeaponId > 0) Player.AddWeapon(_selectWeaponId, 100); UpdateInfoUI(); }
    public void OnClickAddSoul() => Player.AddSoul(new BigInteger(100));

    /// <summary>The top page when it is the upgrade page (the popups call back into it).</summary>
    public static UpgradePage? Top => UiManager.Instance?.GetLastPage() as UpgradePage;
}
