/*
 * Draws the cells and detail panels for heroes, weapons and skills. A cell gets its data through
 * ScrollCellContent, which hooks the button once and hands over to ConfigureCell; that stores the
 * info object and redraws from it, the data tables and the player's current state. Clicks read the
 * stored info and go on to its onClick or to UpgradePage.Top. The two panels, WeaponInfoSetter and
 * HeroInfo, are filled by id through SetData instead. Cells are reused, so whatever a fill does
 * not touch stays from the previous item. WeaponTexts supplies the shared formatting.
 */
using System.Globalization;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Flow;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Screens;

/// <summary>Base of the list cells (they carry no behaviour of their own beyond their kind).</summary>
/// <summary>A cell of a recycling list, filled again each time it scrolls into view.</summary>
public class Icon : Component
{
    /// <summary>
    /// Set by the first BindOnce call and not cleared, so one cell hooks a single handler. Handlers
    /// must therefore read the cell's current fields rather than data captured on the first fill.
    /// </summary>
    private bool _bound;

    /// <summary>Hooks a button to its handler on the first fill only, since the list reuses its cells.</summary>
    protected void BindOnce(Button? button, Action onClick)
    {
        if (_bound) return;
        _bound = true;
        button?.OnClick.AddListener(onClick);
    }
}

/// <summary>Formatting shared by the weapon panel, its cells and the weapon popup.</summary>
public static class WeaponTexts
{
    public static string Level(int lv) => LocalizeText.Format(CommonStaticDatas.STR_KEY_LV, lv);

    public static string Count(int count, int needed) =>
        string.Format(CultureInfo.InvariantCulture, CommonStaticDatas.STR_PROGRESS_2INPUT_SLASH, count, needed);

    /// <summary>
    /// Share of the needed copies, kept within 0 and 1: 3 of 5 gives 0.6 and 7 of 5 gives 1. A need
    /// of zero or less gives 0, which avoids a division by zero.
    /// </summary>
    public static float Fill(int count, int needed) => needed <= 0 ? 0f : Math.Clamp(count / (float)needed, 0f, 1f);

    public static UiColor GradeColor(int grade)
    {
        var c = CommonStaticDatas.GetWeaponGradeColor(grade);
        return new UiColor(c.X, c.Y, c.Z, c.W);
    }

    /// <summary>An effect value in percent: zero shows with two decimals, other values in the big-number form.</summary>
    public static string EffectValue(WeaponPassiveData row, int level)
    {
        // Table values are fractions: base 0.5 plus 0.25 per level is 1.0 at level 2, shown as 100
        // percent.
        var v = new BigInteger((row.Base_Value1 + row.Upgrade_Value1 * level) * 100.0);
        var f = v.ToFloat();
        return f == 0
            ? string.Format(CultureInfo.InvariantCulture, CommonStaticDatas.PER, f)
            : string.Format(CultureInfo.InvariantCulture, CommonStaticDatas.INT_PER, v.ToDisplay());
    }

    /// <summary>
    /// Joins the target's text and the stat's localized name with a space, or gives the stat alone
    /// when the target has no text. The localization key is the STATS member name of row.Type, so
    /// renaming a member breaks the lookup.
    /// </summary>
    public static string EffectName(WeaponPassiveData row)
    {
        var target = CommonStaticDatas.GetTargetStr(row.Target);
        var stat = LocalizeText.Get(((STATS)row.Type).ToString());
        return string.IsNullOrEmpty(target) ? stat : target + " " + stat;
    }

    /// <summary>The weapon's effect rows: equip effects (1) and possession effects (2), each in table order.</summary>
    public static (List<WeaponPassiveData> Equip, List<WeaponPassiveData> Have) Effects(int weaponId)
    {
        // Rows whose EquipPossess is neither 1 nor 2 appear in neither list; a weapon without rows
        // gives two empty lists.
        var all = DataManager.Instance.GetList<WeaponPassiveData>(DataManager.KEY_WEAPON_PASSIVE).Where(r => r.armIdx == weaponId).ToList();
        return (all.Where(r => r.EquipPossess == 1).ToList(), all.Where(r => r.EquipPossess == 2).ToList());
    }

    /// <summary>
    /// Accepts a missing label and does nothing then, so callers can pass optional labels without
    /// checking them.
    /// </summary>
    public static void SetText(UiText? label, string text) { if (label is not null) label.Text = text; }
}

/// <summary>A hero of the upgrade page's strip: portrait, grade, selection mark, greyed out when not owned.</summary>
public class WeaponPageCharacterCell : Icon
{
    public ImageAtlasSetter? _image;
    public UiText? _levelLabel;
    public SceneObject? _isSelectImg;
    public CanvasGroup? iEffect;
    /// <summary>The padlock over the portrait of a hero not owned (its grade is not shown then).</summary>
    public SceneObject? _lockedMark;
    public CharacterInfo? _characterInfo;
    public int _cellIndex;

    public void ScrollCellContent(object? data, int index)
    {
        BindOnce(Object.GetComponent<Button>(), ButtonListener);
        _cellIndex = index;
        if (data is CharacterInfo info) ConfigureCell(info);
    }

    public void ConfigureCell(CharacterInfo info)
    {
        _characterInfo = info;
        // Sent on each fill, so the watcher learns which hero a reused cell now stands for.
        Port<ICellWatcher>.Current.HeroCellShown(this, info.id);
        var row = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, info.id);
        if (row is not null) _image?.SetImage(row._charIcon);
        // A hero without a record counts as grade 1.
        var grade = OperationalDataManager.Instance.GetHeroInfo(info.id)?._grade ?? 1;
        WeaponTexts.SetText(_levelLabel, CommonStaticDatas.GetHeroGradeString(grade));
        _isSelectImg?.SetActive(info.isSelect);
        // Grey-out: a hero not owned is drawn faded.
        if (iEffect is not null) iEffect.Alpha = info.isHave ? 1f : 0.45f;
        if (_lockedMark is not null)
        {
            _lockedMark.SetActive(!info.isHave);
            _levelLabel?.Object.SetActive(info.isHave);
        }
    }

    /// <summary>
    /// A click on the hero already selected is ignored, and one on a hero not owned only raises a
    /// toast. Otherwise the id goes to the onClick carried by the info object.
    /// </summary>
    public void ButtonListener()
    {
        if (_characterInfo is null || _characterInfo.isSelect) return;
        if (!_characterInfo.isHave)
        {
            UiManager.Instance?.OpenToast(CommonStaticDatas.STR_KEY_NOTHAVEHERO, false);
            return;
        }
        _characterInfo.onClick?.Invoke(_characterInfo.id);
    }
}

/// <summary>A weapon of the selected hero: image, level, name, copies towards the next upgrade, marks.</summary>
public class WeaponPageWeaponCell : Icon
{
    public ImageAtlasSetter? _image;
    public Image? _gradeImg;
    public UiText? _levelLabel, _nameLabel;
    // Wired by its template, which runs before the component's first step.
    public UiText _countLabel = null!;
    public Image? _countImg;
    public SceneObject? _isSelectImg, _isEquipedImg, _isUpgradeObj, _isUpgradeNotyObj;
    /// <summary>A weapon not owned yet: a padlock in the picture frame and "Not owned" where the name and copies go.</summary>
    public SceneObject? _lockedMark, _notOwnedLabel;
    public WeaponInfo? _weaponInfo;
    public int _cellIndex;
    public RectTransform _rt = null!;

    public void ScrollCellContent(object? data, int index)
    {
        BindOnce(Object.GetComponent<Button>(), ButtonListener);
        _cellIndex = index;
        if (data is WeaponInfo info) ConfigureCell(info);
    }

    /// <summary>
    /// Splits on ownership: a weapon not owned is blanked and returns early, an owned one is filled
    /// in from the tables. Both paths must set the same marks, bar and grade colour, or a reused
    /// cell would show the last weapon's.
    /// </summary>
    public void ConfigureCell(WeaponInfo info)
    {
        _weaponInfo = info;
        Port<ICellWatcher>.Current.WeaponCellShown(this, info._id);
        var row = DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, info._id);
        // Level decides ownership here, not the number of copies.
        var owned = info._lv > 0;
        _image?.Object.SetActive(owned);
        _levelLabel?.Object.SetActive(owned);
        _nameLabel?.Object.SetActive(owned);
        _lockedMark?.SetActive(!owned);
        _notOwnedLabel?.SetActive(!owned);
        // The bar's parent is switched, so what surrounds the bar goes with it, but only in
        // templates that have a padlock to show instead.
        if (_lockedMark is not null) _countImg?.Object.Transform.Parent?.Object.SetActive(owned);
        if (!owned)
        {
            _isEquipedImg?.SetActive(false);
            _isUpgradeObj?.SetActive(false);
            _isUpgradeNotyObj?.SetActive(false);
            _isSelectImg?.SetActive(false);
            if (_gradeImg is not null) _gradeImg.Color = WeaponTexts.GradeColor(0);
            WeaponTexts.SetText(_countLabel, WeaponTexts.Count(0, 0));
            if (_countImg is not null) _countImg.FillAmount = 0;
            return;
        }
        if (row is not null) _image?.SetImage(row.Arm_Icon);
        WeaponTexts.SetText(_levelLabel, WeaponTexts.Level(info._lv));
        WeaponTexts.SetText(_nameLabel, row is null ? "" : LocalizeText.Get(row.name));
        _isSelectImg?.SetActive(info._isSelect);
        // row.Type is used as the hero id: the weapon counts as equipped when that hero's
        // _equipedWeaponId equals its id. A missing row gives false.
        var equipped = row is not null && (OperationalDataManager.Instance.GetHeroInfo(row.Type)?._equipedWeaponId ?? 0) == info._id;
        _isEquipedImg?.SetActive(equipped);
        if (_gradeImg is not null) _gradeImg.Color = WeaponTexts.GradeColor(row?.Grade ?? 0);
        var needed = CommonFuncUnit.GetNeedUpgradeWeaponCount(info._id, 0);
        WeaponTexts.SetText(_countLabel, WeaponTexts.Count(info._count, needed));
        if (_countImg is not null) _countImg.FillAmount = WeaponTexts.Fill(info._count, needed);
        // Reaching the need exactly is enough: with a need of 5, 5 copies light both marks and 4
        // copies neither.
        var ready = info._count >= needed;
        _isUpgradeObj?.SetActive(ready);
        _isUpgradeNotyObj?.SetActive(ready);
    }

    public void ButtonListener()
    {
        if (_weaponInfo is null || !_weaponInfo.IsHave()) return;
        UpgradePage.Top?.OnClickWeaponCell(_weaponInfo._id);
    }
}

/// <summary>A skill of the selected hero: icon, name, description, and either its soul cost or what unlocks it.</summary>
public class WeaponPageSkillCell : Icon
{
    public ImageAtlasSetter? _image;
    public UiText? _levelLabel, _nameLabel;
    // Wired by its template, which runs before the component's first step.
    public UiText _descLabel = null!, _costLabel = null!, _openGradeLabel = null!;
    public SceneObject? _holdingLayout, _UnHoldingLayout;
    public SceneObject? _skillUpgradeBean;
    /// <summary>The padlock over the icon of a skill the hero has not got (it takes the place of the level).</summary>
    public SceneObject? _lockedMark;
    public Button? _learnPassiveBtn;
    public SkillInfo? _skillInfo;
    public int _cellIndex;
    public RectTransform _rt = null!;

    public void ScrollCellContent(object? data, int index)
    {
        BindOnce(_learnPassiveBtn, OnClickButtonListener);
        _cellIndex = index;
        if (data is SkillInfo info) ConfigureCell(info);
    }

    /// <summary>
    /// Picks one of three states: locked (not held), upgradable (held and below the grade cap) or
    /// capped. The skill's type only decides which table supplies the icon, name, description and
    /// opening grade, and which function gives the cost.
    /// </summary>
    public void ConfigureCell(SkillInfo skill)
    {
        _skillInfo = skill;
        if (_learnPassiveBtn is not null) Port<ICellWatcher>.Current.SkillCellShown(_learnPassiveBtn.Object, skill);
        var held = CommonFuncUnit.IsHoldingSkill(skill);
        var grade = OperationalDataManager.Instance.GetHeroInfo(skill._charIdx)?._grade ?? 1;
        // The hero's grade is the level cap: at grade 3 a level 2 skill can still rise, while a
        // level 3 skill needs a higher grade first.
        var belowCap = skill._lv < grade;
        var openGrade = 0;
        if (skill._type == SKILL_KIND.PASSIVE)
        {
            var row = DataManager.Instance.FindData<PassiveData>(DataManager.KEY_PASSIVE, skill._id);
            if (row is not null)
            {
                _image?.SetImage(row.SkillIcon);
                WeaponTexts.SetText(_nameLabel, LocalizeText.Get(row.RealName));
                WeaponTexts.SetText(_descLabel, SafeFormat(LocalizeText.Get(row.RealDescription), CommonFunc.CalcurateHeroPassive(0, row, skill._lv)));
                openGrade = row.OpenGrade;
            }
        }
        else
        {
            var row = DataManager.Instance.FindData<ActiveData>(DataManager.KEY_ACTIVE, skill._id);
            if (row is not null)
            {
                _image?.SetImage(row.skillIcon);
                WeaponTexts.SetText(_nameLabel, LocalizeText.Get(row.name));
                // Only the last entry of _prams goes into the description, or 0 when the list is
                // empty.
                var last = row._prams.Count > 0 ? row._prams[^1] : 0f;
                WeaponTexts.SetText(_descLabel, CommonFunc.ConvertInputActiveSkillDesc(skill._id, row._description, last) ?? "");
                openGrade = row._openGrade;
            }
        }
        if (!held)
            WeaponTexts.SetText(_openGradeLabel, LocalizeText.Format(CommonStaticDatas.STR_OEPN_GRADE, openGrade));
        else if (belowCap)
        {
            var cost = skill._type == SKILL_KIND.PASSIVE
                ? CommonFuncUnit.GetPassiveLvUpCost(skill._id, skill._lv)
                : CommonFuncUnit.GetActiveLvUpCost(skill._id, skill._lv);
            WeaponTexts.SetText(_costLabel, cost.ToDisplay());
            if (_learnPassiveBtn is not null) ScreenKit.ShowAffordable(_learnPassiveBtn, OperationalDataManager.Instance.GetSoul() >= cost, _costLabel, ButtonStyle.Upgrade);
        }
        else
            WeaponTexts.SetText(_openGradeLabel, LocalizeText.Get(CommonStaticDatas.STR_NEED_GRADE));
        // The two layouts are exact opposites, so a held skill at its cap shows the same layout as
        // a locked one; the text in _openGradeLabel tells them apart.
        _holdingLayout?.SetActive(held && belowCap);
        _UnHoldingLayout?.SetActive(!(held && belowCap));
        // Needs CanSkillUpgrade as well as room below the cap, so the mark stays off for a locked
        // or capped skill whatever that call returns.
        _skillUpgradeBean?.SetActive(held && belowCap && CommonFunc.CanSkillUpgrade(skill));
        WeaponTexts.SetText(_levelLabel, CommonFuncUnit.UpgradeSkillLvString(skill));
        // Locked until the hero's grade opens it; open but not learned yet shows no level.
        if (_lockedMark is not null)
        {
            _lockedMark.SetActive(!held);
            _levelLabel?.Object.SetActive(skill._isHave && held);
        }
    }

    /// <summary>
    /// A localized text with a placeholder that does not fit, such as {1} when a single value is
    /// passed, makes string.Format throw; the raw text is then shown instead of the whole fill
    /// failing.
    /// </summary>
    private static string SafeFormat(string text, float value)
    {
        try { return string.Format(CultureInfo.InvariantCulture, text, value); }
        catch (FormatException) { return text; }
    }

    public void OnClickButtonListener()
    {
        if (_skillInfo is not null) UpgradePage.Top?.OnClickSkillCell(_skillInfo._id);
    }
}

/// <summary>The weapon details panel of the weapon tab.</summary>
public class WeaponInfoSetter : Component
{
    public ImageAtlasSetter? _image;
    public UiText? _levelLabel, _nameLabel, _gradeLabel;
    /// <summary>
    /// Names go to the TLabel lists and values to the VLabel lists; the same index in both is one
    /// effect.
    /// </summary>
    public List<UiText> _statsEquipTLabelList = new(), _statsEquipVLabelList = new();
    public List<UiText> _statsHaveTLabelList = new(), _statsHaveVLabelList = new();
    public Image? _countImg;
    public SceneObject? _equipWeapon;
    // Wired by its template, which runs before the component's first step.
    public UiText _scoreLabel = null!, _countLabel = null!;
    public int _selectWeaponId;

    /// <summary>The parts shown only while a weapon is chosen.</summary>
    public SceneObject? _content;

    /// <summary>
    /// Fills the panel for weapon id; selectHero only decides the equipped mark. Without a record
    /// for the weapon, level and count are taken as 0 and the texts are built from those.
    /// </summary>
    public void SetData(int id, int selectHero)
    {
        _selectWeaponId = id;
        _content?.SetActive(true);
        var row = DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, id);
        var info = OperationalDataManager.Instance.LoadWeapon(id);
        var level = info?._lv ?? 0;
        var count = info?._count ?? 0;
        if (row is not null) _image?.SetImage(row.Arm_Icon);
        WeaponTexts.SetText(_levelLabel, WeaponTexts.Level(level));
        WeaponTexts.SetText(_nameLabel, row is null ? "" : LocalizeText.Get(row.name));
        _equipWeapon?.SetActive((OperationalDataManager.Instance.GetHeroInfo(selectHero)?._equipedWeaponId ?? 0) == id);
        WeaponTexts.SetText(_scoreLabel, CommonFuncUnit.GetWeaponPointByWeaponIdx(id, level).ToString(CultureInfo.InvariantCulture));
        var needed = CommonFuncUnit.GetNeedUpgradeWeaponCount(id, 0);
        WeaponTexts.SetText(_countLabel, WeaponTexts.Count(count, needed));
        if (_countImg is not null) _countImg.FillAmount = WeaponTexts.Fill(count, needed);
        if (_gradeLabel is not null)
        {
            _gradeLabel.Text = CommonStaticDatas.GetGradeString(row?.Grade ?? 0);
            _gradeLabel.Color = WeaponTexts.GradeColor(row?.Grade ?? 0);
        }
        var (equip, have) = WeaponTexts.Effects(id);
        FillRows(equip, _statsEquipTLabelList, _statsEquipVLabelList, level);
        FillRows(have, _statsHaveTLabelList, _statsHaveVLabelList, level);
    }

    /// <summary>
    /// Hides the content without emptying its labels; the next SetData refills them and shows it
    /// again.
    /// </summary>
    public void Clear()
    {
        _selectWeaponId = 0;
        _content?.SetActive(false);
    }

    /// <summary>
    /// Writes one effect per label index and a dash where no effect is left. With 2 effects and 3
    /// label pairs the third pair gets dashes; with 4 effects the fourth is not shown. The loop
    /// runs to the longer label list, so lists of unequal length are still filled to their ends.
    /// </summary>
    private static void FillRows(List<WeaponPassiveData> rows, List<UiText> names, List<UiText> values, int level)
    {
        for (var i = 0; i < Math.Max(names.Count, values.Count); i++)
        {
            var row = i < rows.Count ? rows[i] : null;
            WeaponTexts.SetText(i < names.Count ? names[i] : null, row is null ? CommonStaticDatas.DASH : WeaponTexts.EffectName(row));
            WeaponTexts.SetText(i < values.Count ? values[i] : null, row is null ? CommonStaticDatas.DASH : WeaponTexts.EffectValue(row, level));
        }
    }
}

/// <summary>The hero details panel: grade, name, level, attack, defence, health, power, 3-D model, party button.</summary>
public class HeroInfo : Component
{
    /// <summary>
    /// Filled with the character's resName, so a resName of Abc looks for the template Abc_UI under
    /// RES_HERO.
    /// </summary>
    public const string STR_MODELFORM = "{0}_UI";

    public UiText? _grade, _lv, _upgradeCostLabel;
    // Wired by its template, which runs before the component's first step.
    public UiText _name = null!, _cp = null!, _ap = null!, _dp = null!, _hp = null!;
    public SceneObject? _detailInfoObj, _joinDeckObj;
    public UiText? _joinDeckBtnText;
    public UIModelSetter? _iModelSetter;
    public SceneObject? _heroUpgradeBean;
    public int _id;

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    /// <summary>
    /// Works the whole panel out from the player's current state, so it has to run again after a
    /// grade, level or party change to show it. A hero without a record is shown at grade 1 and
    /// level 1.
    /// </summary>
    public void SetData(int heroId)
    {
        _id = heroId;
        var row = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, heroId);
        var info = Player.GetHeroInfo(heroId);
        var grade = info?._grade ?? 1;
        var level = info?._level ?? 1;
        WeaponTexts.SetText(_grade, CommonStaticDatas.GetHeroGradeString(grade));
        if (_grade is not null) _grade.Color = WeaponTexts.GradeColor(grade);
        WeaponTexts.SetText(_name, row is null ? "" : LocalizeText.Get(row.name));
        WeaponTexts.SetText(_lv, WeaponTexts.Level(level));
        WeaponTexts.SetText(_ap, CommonFuncUnit.GetHeroAp(heroId, grade, level).ToDisplay());
        WeaponTexts.SetText(_dp, CommonFuncUnit.GetHeroDp(heroId, grade, level).ToDisplay());
        WeaponTexts.SetText(_hp, CommonFuncUnit.GetHeroHp(heroId, grade, level).ToDisplay());
        WeaponTexts.SetText(_cp, CommonFuncUnit.GetHeroPower(heroId, grade, level).ToDisplay());
        _heroUpgradeBean?.SetActive(info?.CanUpgrade() ?? false);
        // The cost depends on the current grade alone and is weighed against the player's souls,
        // where the exact amount is enough.
        var gradeCost = CommonFuncUnit.GetGradeCost(grade);
        WeaponTexts.SetText(_upgradeCostLabel, gradeCost.ToDisplay());
        // The upgrade button is found from its price label's parents, so moving the label out of
        // the button stops the affordable look from updating.
        if (_upgradeCostLabel?.Object.GetComponentInParent<Button>() is { } upgrade)
            ScreenKit.ShowAffordable(upgrade, Player.GetSoul() >= gradeCost, _upgradeCostLabel, ButtonStyle.Upgrade);
        // The display model is optional content; without it the panel shows the portrait alone.
        var model = row is null ? null : string.Format(STR_MODELFORM, row.resName);
        if (model is not null && _iModelSetter is not null && Host.Resources.HasTemplate(CommonStaticDatas.RES_HERO + model))
            _iModelSetter.SetModel(CommonStaticDatas.RES_HERO, model);
        // A _unitType of 2 hides the details and the party button; a missing row counts as
        // playable.
        var playable = row is null || row._unitType != 2;
        _detailInfoObj?.SetActive(playable);
        _joinDeckObj?.SetActive(playable);
        if (_joinDeckBtnText is not null && playable)
            _joinDeckBtnText.Text = LocalizeText.Get(Player.IsIncludedDeck(heroId) ? CommonStaticDatas.STR_KEY_OUTPARTY : CommonStaticDatas.STR_KEY_INPARTY);
    }

    /// <summary>Joins or leaves the party: at once in battle, otherwise when the next battle starts.</summary>
    public void OnClickInputDeck()
    {
        // Copied because the queued action runs later, when the panel may already show another
        // hero.
        var id = _id;
        var gm = GameManager.Instance;
        if (gm is not null && gm.IsBattleState())
        {
            // SetDeck comes first, since SetData reads IsIncludedDeck to choose the button text.
            Player.SetDeck(id);
            SetData(id);
        }
        else if (EventQueueManager.Instance is { } queue)
            queue.Enqueue(() =>
            {
                Player.SetDeck(id);
                // The party change is applied regardless; the redraw is skipped if the panel is
                // hidden or has moved on to another hero.
                if (Object.ActiveInHierarchy && _id == id) SetData(id);
            });
        else
        {
            // No stage loop to wait for (no battle scene): the change has nothing to disturb.
            Player.SetDeck(id);
            SetData(id);
        }
    }
}
