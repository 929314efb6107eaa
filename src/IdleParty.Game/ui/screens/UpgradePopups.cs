/*
 * Shows the two upgrade dialogs opened from the upgrade page, one for a weapon's level and one for
 * a hero's grade. Each takes a Param in Init, fills its labels from the data tables, the formulas
 * and the player data, and keeps the Param for later redraws. An upgrade click runs in a fixed
 * order: check, pay, change the player data, refresh the passives, then redraw the popup and the
 * page behind it. The popups keep no copy of level, grade or balance between redraws, so a redraw
 * after a change is enough to show it.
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

namespace IdleParty.Game.Ui.Screens;

/// <summary>Pages through a hero's weapons; upgrades the shown weapon with weapon coins or equips the chosen one.</summary>
public class WeaponUpgradePopup : Popup
{
    public class Param
    {
        /// <summary>
        /// Weapon to show first. It is also the one shown when the list is empty.
        /// </summary>
        public int id;
        public List<WeaponInfo> weapons = new();
        public Action<int>? changeEvent;
    }

    public enum ChangeDir { Next = 0, Previous = 1 }

    public Param? _p;
    public ImageAtlasSetter? _image;
    public UiText? _gradeLabel;
    // Wired by its template, which runs before the component's first step.
    public UiText _levelLabel = null!, _nameLabel = null!, _needSoulLabel = null!;
    public List<UiText> _statsEquipTLabelList = new(), _statsEquipVLabelList = new(), _statsEquipUpgradeVLabelList = new();
    public List<UiText> _statsHaveTLabelList = new(), _statsHaveVLabelList = new(), _statsHaveUpgradeVLabelList = new();
    public Image? _countImg;
    public SceneObject? _equipWeapon;
    public UiText _scoreLabel = null!, _countLabel = null!;
    /// <summary>
    /// Position in _p.weapons, not a weapon id. It is clamped before use because a new list can be
    /// shorter than the last one.
    /// </summary>
    public int _curIndex;
    public SceneObject? _upgradeBtn;

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    public override EUiPopup GetPopupType() => EUiPopup.WeaponUpgradePopup;

    public override void OnAwake()
    {
        base.OnAwake();
        Bind("Button_Upgrade", OnClickUpgrade);
        Bind("Button_Equip", OnClickEquip);
        Bind("Button_Next", () => SetNextWeapon(ChangeDir.Next));
        Bind("Button_Previous", () => SetNextWeapon(ChangeDir.Previous));
        Bind("Button_Close", OnBtnBack);
    }

    private void Bind(string child, Action onClick) => Find(child)?.Object.GetComponent<Button>()?.OnClick.AddListener(onClick);

    public override void Init(object[] param)
    {
        _p = ParamOf<Param>(param) ?? _p;
        if (_p is null) return;
        // FindIndex gives -1 when the chosen weapon is not in the list, for example because the
        // player has no copies. The old index then stays and UpdateView clamps it, so a new popup
        // starts at the first weapon.
        var at = _p.weapons.FindIndex(w => w._id == _p.id);
        if (at >= 0) _curIndex = at;
        UpdateView();
    }

    /// <summary>The weapon shown now; with no copies of any weapon in the list, the one the page chose.</summary>
    public int CurrentId => _p is null ? 0
        : _p.weapons.Count == 0 ? _p.id
        : _p.weapons[Math.Clamp(_curIndex, 0, _p.weapons.Count - 1)]._id;

    public override void UpdateView()
    {
        if (_p is null) return;
        if (_p.weapons.Count > 0) _curIndex = Math.Clamp(_curIndex, 0, _p.weapons.Count - 1);
        ConfigureCell(CurrentId);
    }

    /// <summary>
    /// Redraws the whole popup for one weapon. A weapon the player data lacks shows as level 0 with
    /// 0 copies, and a missing table row gives an empty name and grade 0 while the icon stays as it
    /// was.
    /// </summary>
    public void ConfigureCell(int id)
    {
        var row = DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, id);
        var info = Player.LoadWeapon(id);
        var level = info?._lv ?? 0;
        var count = info?._count ?? 0;
        var max = CommonFuncUnit.GetWeaponMaxLevel(id);
        if (row is not null) _image?.SetImage(row.Arm_Icon);
        WeaponTexts.SetText(_levelLabel, WeaponTexts.Level(level));
        WeaponTexts.SetText(_nameLabel, row is null ? "" : LocalizeText.Get(row.name));
        // The row's Type names the hero who uses the weapon, so the equipped mark is checked
        // against that hero and not against the page's selection.
        var equipped = row is not null && (Player.GetHeroInfo(row.Type)?._equipedWeaponId ?? 0) == id;
        _equipWeapon?.SetActive(equipped);
        WeaponTexts.SetText(_scoreLabel, CommonFuncUnit.GetWeaponPointByWeaponIdx(id, level).ToString(CultureInfo.InvariantCulture));
        var needed = CommonFuncUnit.GetNeedUpgradeWeaponCount(id, 0);
        WeaponTexts.SetText(_countLabel, WeaponTexts.Count(count, needed));
        if (_countImg is not null) _countImg.FillAmount = WeaponTexts.Fill(count, needed);
        if (_gradeLabel is not null)
        {
            _gradeLabel.Text = CommonStaticDatas.GetGradeString(row?.Grade ?? 0);
            _gradeLabel.Color = WeaponTexts.GradeColor(row?.Grade ?? 0);
        }
        var need = CommonFuncUnit.GetNeedWeaponUpgradeWcoin(id);
        WeaponTexts.SetText(_needSoulLabel, need.ToString(CultureInfo.InvariantCulture));
        // The button look reflects coins only. Too few copies are shown by the count label and
        // bar, and are refused in OnClickUpgrade.
        if (_upgradeBtn?.GetComponent<Button>() is { } upgrade)
            ScreenKit.ShowAffordable(upgrade, OperationalDataManager.Instance.GetWCoin() >= new BigInteger(need), _needSoulLabel, ButtonStyle.Upgrade);
        // Hidden at the maximum level: with a maximum of 10 it still shows at level 9 and
        // disappears at 10.
        _upgradeBtn?.SetActive(level < max);
        var (equip, have) = WeaponTexts.Effects(id);
        FillRows(equip, _statsEquipTLabelList, _statsEquipVLabelList, _statsEquipUpgradeVLabelList, level, max);
        FillRows(have, _statsHaveTLabelList, _statsHaveVLabelList, _statsHaveUpgradeVLabelList, level, max);
    }

    /// <summary>
    /// Writes one effect per row into three label columns: name, value now and value after the next
    /// level. With a maximum of 10, level 9 shows the values for 9 and 10, while level 10 shows a
    /// dash in the last column.
    /// </summary>
    private static void FillRows(List<WeaponPassiveData> rows, List<UiText> names, List<UiText> values, List<UiText> next, int level, int max)
    {
        // Runs to the longest column so that leftover labels are overwritten too: with 3 labels
        // and 2 effects, the third row gets dashes instead of the previous weapon's text. Effects
        // beyond the last label are not shown.
        var slots = Math.Max(names.Count, Math.Max(values.Count, next.Count));
        for (var i = 0; i < slots; i++)
        {
            var row = i < rows.Count ? rows[i] : null;
            var name = i < names.Count ? names[i] : null;
            var value = i < values.Count ? values[i] : null;
            var after = i < next.Count ? next[i] : null;
            if (row is null)
            {
                WeaponTexts.SetText(name, CommonStaticDatas.DASH);
                WeaponTexts.SetText(value, CommonStaticDatas.DASH);
                WeaponTexts.SetText(after, CommonStaticDatas.DASH);
                continue;
            }
            WeaponTexts.SetText(name, WeaponTexts.EffectName(row));
            WeaponTexts.SetText(value, WeaponTexts.EffectValue(row, level));
            WeaponTexts.SetText(after, level < max ? WeaponTexts.EffectValue(row, level + 1) : CommonStaticDatas.DASH);
        }
    }

    /// <summary>
    /// Stops at both ends instead of wrapping: with 3 weapons, Next at index 2 stays at 2. The view
    /// is redrawn and changeEvent is called even then.
    /// </summary>
    public void SetNextWeapon(ChangeDir dir)
    {
        if (_p is null || _p.weapons.Count == 0) return;
        _curIndex = dir == ChangeDir.Next
            ? Math.Min(_curIndex + 1, _p.weapons.Count - 1)
            : Math.Max(_curIndex - 1, 0);
        ConfigureCell(CurrentId);
        _p.changeEvent?.Invoke(CurrentId);
    }

    public void OnClickUpgrade()
    {
        var id = CurrentId;
        if (id <= 0) return;
        // Each refusal has its own toast and leaves coins and weapon untouched; any other result
        // goes on to the payment.
        switch (CommonFuncUnit.GetWeaponUpgradeCheckType(id))
        {
            case CommonFuncUnit.WeaponUpgradeCheckType.IsMaxLevel:
                UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_MAX_PASSIVE_LV, false);
                return;
            case CommonFuncUnit.WeaponUpgradeCheckType.EmptyWeaponCount:
                UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_LACK_WEAPON, false);
                return;
            case CommonFuncUnit.WeaponUpgradeCheckType.EmptyCoin:
                UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_LACK_COIN, false);
                return;
        }
        // Payment comes before the upgrade and can still fail, so its result decides whether the
        // level rises. Swapping the two calls could give a level without taking coins.
        if (!Player.UseWCoin(CommonFuncUnit.GetNeedWeaponUpgradeWcoin(id)))
        {
            UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_LACK_COIN, false);
            return;
        }
        Player.UpgradeWeapon(id);
        // Must follow UpgradeWeapon, so that the passive effects are refreshed from the new level.
        PassiveTemplate.Instance?.RefreshDataWeaponPassive(id);
        UpdateView();
        Feedback.Celebrate(Find("Button_Upgrade") ?? Transform, AudioSynth.LevelUp);
        // The page reloads its own list and coin display state; this popup's list is separate, so
        // the weapon shown here does not change.
        UpgradePage.Top?.UpdateInfoUI();
        UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_UPGRADE_WEAPON, false);
    }

    public void OnClickEquip()
    {
        // Equips through the page, using the page's selected weapon and its already-equipped
        // check. With no upgrade page on top nothing is equipped, and the popup closes in either
        // case.
        UpgradePage.Top?.DoEquip();
        OnBtnBack();
    }
}

/// <summary>Raises a hero's grade with souls, showing the stats before and after.</summary>
public class HeroUpgradePopup : Popup
{
    public class Param
    {
        public int heroId;
    }

    public Param? _param;
    public ImageAtlasSetter? _image, _afterimage;
    public UiText? _gradeLabel;
    // Wired by its template, which runs before the component's first step.
    public UiText _beforeAp = null!, _beforeDp = null!, _beforeHp = null!;
    public UiText _afterGradeLabel = null!, _afterAp = null!, _afterDp = null!, _afterHp = null!;
    public UiText _cost = null!;
    public SceneObject? _upgradeButtonObj, _upgradeAfterView, _heroUpgradeBean;
    public RectTransform? _upgradeBeforeView;
    /// <summary>
    /// Anchor corners of the "before" panel as fractions of its parent. Beside the "after" panel it
    /// spans 0.05 to 0.48 in width; alone it spans 0.25 to 0.75, which is centred. The height
    /// range, 0.225 to 0.85, is the same in both.
    /// </summary>
    public Vector2 m_xyMin = new(0.05f, 0.225f), m_xyMax = new(0.48f, 0.85f);
    public Vector2 m_centerxyMin = new(0.25f, 0.225f), m_centerxyMax = new(0.75f, 0.85f);

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    public override EUiPopup GetPopupType() => EUiPopup.HeroUpgradePopup;

    public override void OnAwake()
    {
        base.OnAwake();
        Find("Button_Upgrade")?.Object.GetComponent<Button>()?.OnClick.AddListener(OnClickUpgradeHero);
        Find("Button_Close")?.Object.GetComponent<Button>()?.OnClick.AddListener(OnBtnBack);
    }

    public override void Init(object[] param)
    {
        // Called without a Param, the popup keeps the hero it had.
        _param = ParamOf<Param>(param) ?? _param;
        UpdateData();
    }

    public void UpdateData()
    {
        if (_param is null) return;
        var id = _param.heroId;
        var row = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, id);
        var info = Player.GetHeroInfo(id);
        // A hero without player data is shown as grade 1, level 1.
        var g = info?._grade ?? 1;
        var level = info?._level ?? 1;
        if (row is not null)
        {
            _image?.SetImage(row._charIcon);
            _afterimage?.SetImage(row._charIcon);
        }
        SetGrade(_gradeLabel, g);
        // The "after" side uses g + 1 even at the top grade, so the label and stat formulas are
        // also asked for one grade above it. That result is not seen, because the view is hidden
        // below.
        SetGrade(_afterGradeLabel, g + 1);
        WeaponTexts.SetText(_beforeAp, CommonFuncUnit.GetHeroAp(id, g, level).ToDisplay());
        WeaponTexts.SetText(_beforeDp, CommonFuncUnit.GetHeroDp(id, g, level).ToDisplay());
        WeaponTexts.SetText(_beforeHp, CommonFuncUnit.GetHeroHp(id, g, level).ToDisplay());
        // Only the grade differs from the "before" values. For grade 2 at level 30, the comparison
        // is (2, 30) with (3, 30), so the gain shown comes from the grade alone.
        WeaponTexts.SetText(_afterAp, CommonFuncUnit.GetHeroAp(id, g + 1, level).ToDisplay());
        WeaponTexts.SetText(_afterDp, CommonFuncUnit.GetHeroDp(id, g + 1, level).ToDisplay());
        WeaponTexts.SetText(_afterHp, CommonFuncUnit.GetHeroHp(id, g + 1, level).ToDisplay());
        WeaponTexts.SetText(_cost, CommonFuncUnit.GetGradeCost(g).ToDisplay());
        _heroUpgradeBean?.SetActive(info?.CanUpgrade() ?? false);
        // At the top grade there is nothing to compare or buy, so the button and the "after" side
        // go and the "before" side moves to the centre.
        var atMax = CommonFuncUnit.IsMaxGrade(g);
        _upgradeButtonObj?.SetActive(!atMax);
        _upgradeAfterView?.SetActive(!atMax);
        if (_upgradeBeforeView is not null)
        {
            _upgradeBeforeView.AnchorMin = atMax ? m_centerxyMin : m_xyMin;
            _upgradeBeforeView.AnchorMax = atMax ? m_centerxyMax : m_xyMax;
            // Zero offset and zero size delta make the panel fill its anchor rectangle exactly;
            // values left from the template would shift or resize it.
            _upgradeBeforeView.AnchoredPosition = Vector2.Zero;
            _upgradeBeforeView.SizeDelta = Vector2.Zero;
        }
    }

    private static void SetGrade(UiText? label, int grade)
    {
        if (label is null) return;
        label.Text = CommonStaticDatas.GetHeroGradeString(grade);
        label.Color = WeaponTexts.GradeColor(grade);
    }

    /// <summary>
    /// Buys one grade. The formulas' check gives the reason for a refusal, and UseSoul then has the
    /// last word on whether the player can pay.
    /// </summary>
    public void OnClickUpgradeHero()
    {
        if (_param is null) return;
        var id = _param.heroId;
        switch (CommonFuncUnit.GetHeroUpgradeCheckType(id))
        {
            case CommonFuncUnit.HeroUpgradeCheckType.IsMaxGrade:
                UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_MAX_GRADE, false);
                return;
            case CommonFuncUnit.HeroUpgradeCheckType.EmptySoul:
                UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_LACK_SOULCOST, false);
                return;
        }
        // The grade is read before UpgradeHero, so the price is the one UpdateData showed for the
        // current grade. Reading it afterwards would charge for the following grade.
        var grade = Player.GetHeroInfo(id)?._grade ?? 1;
        if (!Player.UseSoul(CommonFuncUnit.GetGradeCost(grade)))
        {
            UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_LACK_SOULCOST, false);
            return;
        }
        Player.UpgradeHero(id);
        var gm = GameManager.Instance;
        // The hero in play and the passives are refreshed before the stat display, so
        // UpdateAllStatsUi runs once both have taken in the new grade.
        gm?.UpdateHeroStatInController(id, false);
        PassiveTemplate.Instance?.RefreshDataCharPassive(id);
        gm?.UpdateAllStatsUi();
        UpdateData();
        // UpdateHeroSkillUI redraws the page for the page's own _selectHero, which is the hero
        // this popup was opened for.
        UpgradePage.Top?.UpdateHeroSkillUI();
        Feedback.Celebrate(Find("Button_Upgrade") ?? Transform, AudioSynth.GradeUp);
    }
}
