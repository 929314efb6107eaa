using System.Globalization;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using Vector3 = System.Numerics.Vector3;
using IdleParty.Game.Combat;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Flow;
using IdleParty.Game.Localization;

namespace IdleParty.Game.Ui.Screens;

/// <summary>The party bar: one icon slot per possible party place, shown for the heroes of the deck.</summary>
public class HeroIconSetter : Component
{
    /// <summary>
    /// Not read by the slot logic below, which works from _heroIconList.
    /// </summary>
    public const string STR_HeroIcon = "HeroIcon";

    // Wired by its template, which runs before the component's first step.
    public Transform _pivot = null!;
    public List<HeroIcon> _heroIconList = new();
    /// <summary>The panel behind the icons, sized to the party so no empty slots show (null: left as built).</summary>
    public RectTransform? _panel;
    public float _panelInset, _panelPad, _slotPitch;
    public int _autoLevelUpSelectIdx;

    protected override void OnCreate()
    {
        // Slots start hidden until ReSortIcons has a deck to show.
        foreach (var icon in _heroIconList) icon.Object.SetActive(false);
    }

    /// <summary>
    /// Slot i takes deck entry i, so the deck order is the order on screen. Slots past the deck are
    /// hidden, and deck entries past the last slot are not shown.
    /// </summary>
    public void ReSortIcons()
    {
        var deck = OperationalDataManager.Instance?.GetDeck() ?? new List<int>();
        for (var i = 0; i < _heroIconList.Count; i++)
        {
            var shown = i < deck.Count;
            _heroIconList[i].Object.SetActive(shown);
            if (shown) _heroIconList[i].SetData(DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, deck[i]));
        }
        FitPanel(Math.Min(deck.Count, _heroIconList.Count));
    }

    /// <summary>Ends the panel after the last hero shown (one slot's room at least, so an empty party still has its bar).</summary>
    private void FitPanel(int shown)
    {
        if (_panel is null || _slotPitch <= 0) return;
        // With the right anchor on the parent's left edge, OffsetMax.X is the panel's right end
        // measured from that edge. For inset 10, pad 5 and pitch 100, three heroes give 10 + 10 +
        // 300 = 320, and an empty party gives 120.
        _panel.AnchorMax = _panel.AnchorMax with { X = 0 };
        _panel.OffsetMax = _panel.OffsetMax with { X = _panelInset + _panelPad * 2 + Math.Max(1, shown) * _slotPitch };
    }

    public void UpDataHeroIcon(int i, CharacterData? data)
    {
        if (i >= 0 && i < _heroIconList.Count && data is not null) _heroIconList[i].SetData(data);
    }

    public int FindIndex(int id)
    {
        for (var i = 0; i < _heroIconList.Count; i++)
            if (_heroIconList[i]._data?.nId == id) return i;
        // 0 is also the first slot's index, so the result alone does not tell a caller that the id
        // was missing.
        return 0;
    }

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        // Auto level-up needs both a running battle and active auto level-up time.
        if (gm is null || !gm.IsBattleState() || !gm.IsAutoLevelUp()) return;
        DoAutoLevelUp();
    }

    /// <summary>
    /// One level-up attempt on the next fighter's slot, shown or hidden, in turn. The slime's slot is left
    /// to the player: its level is the party's gold income, and whether gold goes to income or to the
    /// fighters' power is the choice that stays open while automatic level-up runs.
    /// </summary>
    public void DoAutoLevelUp()
    {
        if (_heroIconList.Count == 0) return;
        for (var tries = 0; tries < _heroIconList.Count; tries++)
        {
            if (_autoLevelUpSelectIdx >= _heroIconList.Count) _autoLevelUpSelectIdx = 0;
            var icon = _heroIconList[_autoLevelUpSelectIdx];
            _autoLevelUpSelectIdx = (_autoLevelUpSelectIdx + 1) % _heroIconList.Count;
            if (icon._data?.nId == StarterParty.SlimeId) continue;
            icon.OnClickLevelUp();
            return;
        }
    }

}

/// <summary>One party hero on the battle page: portrait, level, level-up price and button, skill gauges.</summary>
public class HeroIcon : Component
{
    public const string STR_LEVEL_UP_EFFECT_UI = "Fx_UI_Level_up";
    public const string STR_LEVEL_UP_EFFECT = "Fx_Common_Level_Up";

    public ImageAtlasSetter? _imageAtlas;
    public UiText? _levelUpCostText, _levelText, _slimeGoleAmount;
    public SceneObject[] _collTimeSkills = Array.Empty<SceneObject>();
    public Image[] _collTimeSkillImages = Array.Empty<Image>();
    public UiText[] _skillGuages = Array.Empty<UiText>();
    public SceneObject? _slimeSetObj;
    public UiText? _slimeGetGold;
    public CharacterData? _data;
    public List<ActiveData> _activeDatas = new();
    public SkillManager? _skillManager;

    /// <summary>Greyed with a red price while the player cannot pay for the next level.</summary>
    public Button? _levelUpButton;
    /// <summary>
    /// Null until the first check, so that check styles the button whatever the result; after that
    /// it is restyled when the answer flips.
    /// </summary>
    private bool? _affordable;

    private readonly Subscriptions _subscriptions = new();

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    protected override void OnCreate() => Listen();

    protected override void OnDestroy() => _subscriptions.Dispose();

    private void Listen()
    {
        if (_subscriptions.Count > 0) return;
        _subscriptions.Add(GameManager._updateSkillDel.Listen(UpdateCost));
        _subscriptions.Add(GameManager._goldResetDel.Listen(SetSlimeGold));
    }

    public void SetData(CharacterData? data)
    {
        Listen();
        _data = data;
        if (data is null) return;
        _imageAtlas?.SetImage(data._charIcon);
        _slimeSetObj?.SetActive(data.nId == 0);
        if (data.nId == 0)
        {
            SetSlimeGold();
            if (_slimeGetGold is not null) _slimeGetGold.Text = CommonFunc.GetTotalSkillValue(25).ToDisplay();
        }
        RefreshCost();
        if (_levelText is not null)
            _levelText.Text = LocalizeText.Format(CommonStaticDatas.STR_KEY_LV, Player.GetHeroInfo(data.nId)?._level ?? 1);

        _activeDatas.Clear();
        foreach (var skillId in data.skill)
        {
            var row = DataManager.Instance.FindData<ActiveData>(DataManager.KEY_ACTIVE, skillId);
            if (row is not null && row._useGuage == 1 && (Player.LoadActive(skillId)?._isHave ?? false)) _activeDatas.Add(row);
        }
        for (var i = 0; i < _collTimeSkills.Length; i++) _collTimeSkills[i]?.SetActive(i < _activeDatas.Count);
        var unit = GameManager.Instance?.FindHeroCC(data.nId);
        if (unit is not null) _skillManager = unit._skillManager ?? unit.Object.GetComponent<SkillManager>();
    }

    private void RefreshCost()
    {
        // Dropped before the early return, so ShowAffordable asks for a fresh price even when
        // there is no price label.
        _price = null;
        if (_data is null || _levelUpCostText is null) return;
        var cost = GameManager.Instance?.GetHeroCost(_data.nId);
        // Shows "-" while there is no GameManager to ask.
        _levelUpCostText.Text = cost?.ToDisplay() ?? "-";
    }

    public void SetSlimeGold()
    {
        // Also runs from the gold reset event, which reaches icons without data or without this
        // label.
        if (_data is null || _slimeGoleAmount is null) return;
        if ((Player.HaveActiveSkills(0)?.Count ?? 0) == 0 || _data.skill.Count == 0) return;
        _slimeGoleAmount.Text = CommonFunc.GetTotalSkillValue(_data.skill[0]).ToDisplay();
    }

    public void UpdateCost(STATS stats)
    {
        if (stats == STATS.SLIME_PRICE || stats == STATS.HERO_PRICE) RefreshCost();
    }

    // The price is worked out again when it may have changed (a level bought by any hero of the bar, as a
    // level can change the party's price bonus; a price event; new data) and at least every half second for
    // bonuses that come and go; not every frame. The gold is not among them: the price does not depend on
    // it, and coins come in many times a second.
    private BigInteger? _price;
    /// <summary>
    /// Updates since the price was last worked out; 30 of them are half a second at 60 updates a
    /// second.
    /// </summary>
    private int _priceAge;

    private void ShowAffordable()
    {
        var gm = GameManager.Instance;
        if (_data is null || gm is null || _levelUpButton is null) return;
        var gold = Player.GetGold();
        // The age is counted only while a price is cached, because a null price ends the test
        // first. Either way the count restarts at 0.
        if (_price is null || ++_priceAge >= 30)
        {
            _price = gm.GetHeroCost(_data.nId);
            _priceAge = 0;
        }
        var can = gold >= _price.Value;
        // Restyling is skipped while the answer stays the same, although gold is compared on every
        // update.
        if (_affordable == can) return;
        _affordable = can;
        ScreenKit.Restyle(_levelUpButton, can ? ButtonStyle.Primary : ButtonStyle.Unaffordable);
        if (_levelUpCostText is not null) _levelUpCostText.Color = can ? UiStyle.GoldText : UiStyle.ShortText;
    }

    // The gauge numbers last shown, so the labels are only written when they change.
    private readonly int[] _shownGauge = [int.MinValue, int.MinValue];

    protected override void OnUpdate()
    {
        // Runs ahead of the battle checks, so the button also follows the gold outside battle.
        ShowAffordable();
        var gm = GameManager.Instance;
        if (gm is null || !gm.IsBattleState() || _data is null || _data.skill.Count == 0 || _skillManager is null) return;
        for (var k = 0; k < _data.skill.Count; k++)
        {
            var id = _data.skill[k];
            // Skills not yet owned, without a gauge, or unknown to the skill manager are passed
            // over, and the loop goes on with the next.
            if (!(Player.LoadActive(id)?._isHave ?? false)) continue;
            var row = DataManager.Instance.FindData<ActiveData>(DataManager.KEY_ACTIVE, id);
            if (row is null || row._useGuage == 0) continue;
            var skill = _skillManager.FindSkill(id);
            if (skill is null) continue;
            var ratio = skill.GetRatio();
            if (k < _collTimeSkillImages.Length && _collTimeSkillImages[k] is not null) _collTimeSkillImages[k].FillAmount = ratio;
            if (k >= _skillGuages.Length || _skillGuages[k] is null) continue;
            // The first skill's label shows its remaining time as a whole number, the second's its
            // ratio through a format string; further skills get just the fill image.
            if (k == 0)
            {
                var remain = Math.Clamp(skill.GetRemainTime(), 0, 9999);
                if (_shownGauge[0] != remain) _skillGuages[k].Text = remain.ToString(CultureInfo.InvariantCulture);
                _shownGauge[0] = remain;
            }
            else if (k == 1)
            {
                var shown = Math.Clamp(ratio, 0f, 9999f);
                // The ratio is remembered by its raw bits so it fits the int array: 0.5 is stored
                // as 1056964608. Any change in the float rewrites the label.
                var bits = BitConverter.SingleToInt32Bits(shown);
                if (_shownGauge[1] != bits) _skillGuages[k].Text = string.Format(CultureInfo.InvariantCulture, CommonStaticDatas.SRT_PER, shown);
                _shownGauge[1] = bits;
            }
        }
    }

    public void OnClickLevelUp()
    {
        if (_data is null) return;
        var gm = GameManager.Instance;
        if (gm is null) return;
        var id = _data.nId;
        // Read before IncreaseHeroCost raises it, so the amount checked here is the amount UseGold
        // takes.
        var cost = gm.GetHeroCost(id);
        if (Player.GetGold() < cost) return;
        ShowEffect();
        gm.IncreaseHeroCost(id, 1);
        Player.LevelUpHero(id, 1);
        // Comes after the cost and level changes, so the labels show the new level and the next
        // price.
        SetData(_data);
        Player.UseGold(cost);
        gm.UpdateHeroStatInController(id, true);
        // The other icons' prices may have moved with this level, so each works its own out again
        // on its next update.
        if (Object.GetComponentInParent<HeroIconSetter>() is { } bar)
            foreach (var icon in bar._heroIconList) icon._price = null;
    }

    public void ShowEffect()
    {
        Feedback.Pop(Transform, 0.12f);
        Feedback.Sound(Host, AudioSynth.LevelUp);
        var unit = _data is null ? null : GameManager.Instance?.FindHeroCC(_data.nId);
        if (unit is null) return;
        Feedback.Pop(unit.Transform, 0.25f, 0.35f);
        SpawnEffect(STR_LEVEL_UP_EFFECT_UI, Transform);
        SpawnEffect(STR_LEVEL_UP_EFFECT, unit.Transform);
    }

    private void SpawnEffect(string name, Transform parent)
    {
        // An effect without a template is skipped, so missing art does not stop the level-up.
        if (!Host.Resources.HasTemplate(CommonStaticDatas.RES_EFFECT + name)) return;
        var fx = Host.Pool.Spawn(CommonStaticDatas.RES_EFFECT, name, parent);
        // Sets the effect on its parent's origin, wherever the pool handed it over.
        if (fx is not null) fx.Transform.LocalPosition = Vector3.Zero;
    }
}
