/*
 * Drives the popups for timed boosts, offline rewards, rebirth, the dungeon entries and newly
 * received heroes or items. Each popup ties its buttons to handlers by child name in OnAwake
 * through BoostButtons, takes its data in Init, and backs out through OnBtnBack. Balances, timers
 * and inventory are read from and paid into OperationalDataManager, while stage moves go through
 * GameManager. OnAwake must come before Init, since the bindings and, in some popups, the text
 * references and list source are set there. The handlers test caps and counts first, then take the
 * price, and grant last, so a refused step costs the player nothing.
 */
using System.Globalization;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;

namespace IdleParty.Game.Ui.Screens;

/// <summary>Speed tier 1 (shown as step 2) for a video, tier 2 (step 3) for gems, with the time left of each.</summary>
public class SpeedUpPopup : Popup
{
    /// <summary>
    /// The Korean text itself is handed to LocalizeText, so editing it changes what is looked up.
    /// In the second one {0} takes the gem price.
    /// </summary>
    public const string STR_SPEED1_BTNTEXT = "스피드2단계 광고";
    public const string STR_SPEED2_BTNTEXT = "스피드3단계 보석 {0}";
    public const string STR_AD = "AD";
    /// <summary>The tutorial step that grants the video's reward without a video.</summary>
    public const int TutorialStep = 7;

    // Wired by its template, which runs before the component's first step.
    public UiText _speed1BtnText = null!, _speed2BtnText = null!, _speed1EstimatedTimeRemaining = null!, _speed2EstimatedTimeRemaining = null!;
    /// <summary>Under "Time Left": what remains of the speed-up running now (zero when none runs).</summary>
    public UiText _timeLeft = null!;

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    public override EUiPopup GetPopupType() => EUiPopup.SpeedUpPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
        BoostButtons.Bind(this, "Button_SpeedUp2", OnClickSpeedUp2);
        BoostButtons.Bind(this, "Button_SpeedUp3", OnClickSpeedUp3);
    }

    /// <summary>
    /// The parameters are ignored. The button captions are written once here, while the times are
    /// also written here so the popup does not open with its template's text before the first
    /// update.
    /// </summary>
    public override void Init(object[] param)
    {
        WeaponTexts.SetText(_speed1BtnText, LocalizeText.Get(STR_SPEED1_BTNTEXT));
        WeaponTexts.SetText(_speed2BtnText, LocalizeText.Format(STR_SPEED2_BTNTEXT, CommonFuncData.Base._speedUpGem));
        UpdateTimes();
    }

    protected override void OnUpdate() => UpdateTimes();

    private void UpdateTimes()
    {
        WeaponTexts.SetText(_speed1EstimatedTimeRemaining, Player.FindRemainTimeStr(LocalTimeInfo.Type.SpeedUp1));
        WeaponTexts.SetText(_speed2EstimatedTimeRemaining, Player.FindRemainTimeStr(LocalTimeInfo.Type.SpeedUp2));
        // No speed-up data counts as None, and None shows the formatted zero time instead of
        // asking for the remaining time of a type that does not run.
        var running = Player.GetCurSpeedUpdata()?._type ?? LocalTimeInfo.Type.None;
        WeaponTexts.SetText(_timeLeft, running == LocalTimeInfo.Type.None ? CommonFunc.GetStrTime(0) : Player.FindRemainTimeStr(running));
    }

    /// <summary>
    /// The button is named for the step the player sees, the data for the tier: step 2 reads and
    /// grants SpeedUp1. The cap is tested before the video starts, so nobody watches one for time
    /// that cannot be added.
    /// </summary>
    public void OnClickSpeedUp2()
    {
        if (Player.IsSpeedStep2MaxTime()) { ShopGrants.Toast(CommonStaticDatas.STR_KEY_SPEEDUP_MAX_TIME); return; }
        // One local function serves both paths, so the tutorial and the video give the same grant.
        // WatchAd receives it as a callback; the tutorial step calls it at once.
        void Grant() => ShopGrants.GrantSpeed1(SpeedUpTimeType.fifteen);
        if (BoostButtons.InTutorialStep(TutorialStep)) Grant();
        else ShopGrants.WatchAd(Grant);
    }

    /// <summary>
    /// Step 3 on screen is the SpeedUp2 timer. The cap is tested before UseGem so that no gems go
    /// at full time, and a false from UseGem ends the click without a grant.
    /// </summary>
    public void OnClickSpeedUp3()
    {
        if (Player.IsSpeedStep3MaxTime()) { ShopGrants.Toast(CommonStaticDatas.STR_KEY_SPEEDUP2_MAX_TIME); return; }
        if (!Player.UseGem(CommonFuncData.Base._speedUpGem)) return;
        ShopGrants.GrantSpeed2(SpeedUpTimeType.thirty);
    }
}

/// <summary>Auto level-up time for a video or for gems, or the way to the slime shop.</summary>
public class AutoLevelUpPopup : Popup
{
    /// <summary>
    /// While the tutorial is on this step, the first button grants its hour without a video.
    /// </summary>
    public const int TutorialStep = 9;

    // Wired by its template, which runs before the component's first step.
    public UiText _autoLevelUpEstimatedTimeRemaining = null!;

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    public override EUiPopup GetPopupType() => EUiPopup.AutoLevelUpPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
        BoostButtons.Bind(this, "Button_Type1", OnClickAutoLevelUpType1);
        BoostButtons.Bind(this, "Button_Type2", OnClickAutoLevelUpType2);
        BoostButtons.Bind(this, "Button_Shop", OnClickGotoSlimeShop);
    }

    public override void Init(object[] param) => UpdateTime();

    protected override void OnUpdate() => UpdateTime();

    private void UpdateTime() =>
        WeaponTexts.SetText(_autoLevelUpEstimatedTimeRemaining, Player.FindRemainTimeStr(LocalTimeInfo.Type.AutoLevel));

    /// <summary>
    /// Besides answering, this shows the toast when the time is full, so callers only return on
    /// true. Call it once per click, or the message appears twice.
    /// </summary>
    private static bool AtCap()
    {
        if (!Player.IsAutoLeveupMaxTime()) return false;
        ShopGrants.Toast(CommonStaticDatas.STR_KEY_AUTOLEVEL_MAX_TIME);
        return true;
    }

    /// <summary>
    /// Shared by the video, tutorial and gem paths. The time is added first, because the refreshes
    /// after it are there to show the new state; without an open in-game page the last one is
    /// skipped.
    /// </summary>
    private static void Grant(AutoLevelUpType type)
    {
        Player.DoAutoLevel(type);
        ShopGrants.RefreshSpeed();
        (UiManager.Instance?.FindPage(EUiPage.InGamePage) as InGamePage)?.SetSpeedText();
    }

    public void OnClickAutoLevelUpType1()
    {
        if (AtCap()) return;
        if (BoostButtons.InTutorialStep(TutorialStep)) Grant(AutoLevelUpType.hour);
        else ShopGrants.WatchAd(() => Grant(AutoLevelUpType.hour));
    }

    /// <summary>
    /// The price is taken between the cap test and the grant: at the cap no gems are spent, and the
    /// day is granted only when UseGem returns true.
    /// </summary>
    public void OnClickAutoLevelUpType2()
    {
        if (AtCap()) return;
        if (!Player.UseGem(CommonFuncData.FirstBase._autoLevelUpType2Cost)) return;
        Grant(AutoLevelUpType.day);
    }

    /// <summary>
    /// The cap blocks the way to the shop as well: with full time the player gets the toast and the
    /// page is not pushed.
    /// </summary>
    public void OnClickGotoSlimeShop()
    {
        if (AtCap()) return;
        UiManager.Instance?.Push(EUiPage.ShopPage, new object[] { new ShopPage.Param { selectMenu = ShopMenu.SLIME_PACK } });
    }
}

/// <summary>
/// The reward for the time the game was closed: gold and chests of the stages the party would have cleared,
/// or, with 200 gems, the bonus of twice as many stages.
/// </summary>
public class OfflineRewardPopup : Popup
{
    /// <summary>
    /// The stage numbers the reward is computed from. The base reward covers the stages from
    /// beforStage up to but not including curStage, and canRewardLastStage is the ceiling for the
    /// bonus range.
    /// </summary>
    public class Param
    {
        public int offlineClearStageCount;
        public int canRewardLastStage;
        public int beforStage;
        public int curStage;
        public int bastClearStage;
        public Action? m_finishEvent;

        /// <summary>
        /// Copies the numbers only. m_finishEvent stays null, so a caller that wants to hear of the
        /// close must set it on the result.
        /// </summary>
        public static Param From(OfflineProgress p) => new()
        {
            offlineClearStageCount = p.offlineClearStageCount,
            canRewardLastStage = p.canRewardLastStage,
            beforStage = p.beforStage,
            curStage = p.curStage,
            bastClearStage = p.bastClearStage,
        };
    }

    /// <summary>
    /// Takes the stage reached and the stages gained: from stage 100 to 110 it reads "110(10)".
    /// </summary>
    public const string STR_FORMAT = "{0}({1})";
    public const string STR_FORMAT2 = "+{0}";
    public const int FIRST_CHEST_ID = 20001;
    public const int BONUS_GEMS = 200;

    public Param? _p;
    // Wired by its template, which runs before the component's first step.
    public UiText _reachStage = null!, _gold = null!, _reachStageBonus = null!, _goldBonus = null!;
    /// <summary>
    /// The position decides the chest: slot i shows the count of id FIRST_CHEST_ID + i, so slot 2
    /// shows 20003.
    /// </summary>
    public UiText[] _chestCounts = Array.Empty<UiText>();
    /// <summary>
    /// Counts by BoxData id, the base reward and the bonus extra kept apart. The keys also act as a
    /// filter: StagePayout counts only chests whose id is already present.
    /// </summary>
    public Dictionary<int, int> _chests = new(), _bonuschests = new();
    /// <summary>
    /// rewardGoldBonus holds just the extra on top of rewardGold, so the bonus button pays the sum
    /// of both.
    /// </summary>
    public BigInteger rewardGold = new(), rewardGoldBonus = new();
    /// <summary>The last stage of the bonus range (E).</summary>
    public int BonusEndStage { get; private set; }

    /// <summary>
    /// Set once a reward is handed out, so a second click, on either button, pays nothing. Init
    /// clears it for the next showing.
    /// </summary>
    private bool _paid;

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    public override EUiPopup GetPopupType() => EUiPopup.OfflineRewardPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_Receive", OnClickReceive);
        BoostButtons.Bind(this, "Button_BonusReceive", OnClickBonusReceive);
    }

    public override void Init(object[] param)
    {
        _p = ParamOf<Param>(param);
        _paid = false;
        // The keys are loaded from the box table once. Later calls keep them and only reset the
        // counts below.
        if (_chests.Count == 0)
            foreach (var box in DataManager.Instance.GetList<BoxData>(DataManager.KEY_BOXDATA))
            {
                _chests[box.nId] = 0;
                _bonuschests[box.nId] = 0;
            }
        // Counts and gold start from zero because Compute adds to them; without this a second Init
        // would pay the earlier reward again. ToList copies the keys so the dictionary is not
        // written while its own keys are being walked.
        foreach (var k in _chests.Keys.ToList()) _chests[k] = 0;
        foreach (var k in _bonuschests.Keys.ToList()) _bonuschests[k] = 0;
        rewardGold = new BigInteger();
        rewardGoldBonus = new BigInteger();
        if (_p is null) return;
        Compute(_p);
        ShowTexts(_p);
    }

    /// <summary>
    /// Works out both rewards once per Init, chest rolls included, so the amounts shown are the
    /// amounts paid later. Below the ceiling the stages are paid one by one; at or above it the
    /// last rewardable stage is paid over and over.
    /// </summary>
    private void Compute(Param p)
    {
        int b = p.beforStage, c = p.curStage, l = p.canRewardLastStage, n = p.offlineClearStageCount;
        if (b < l)
        {
            // The end is exclusive: with b = 100 and c = 110, stages 100 to 109 are paid.
            for (var s = b; s < c; s++) rewardGold += StagePayout(s, _chests);
            // The bonus range reaches twice the cleared count from the start, held at the ceiling.
            // With b = 100, n = 10 and c = 110 it ends at 120 and adds stages 110 to 119; with l =
            // 115 it ends at 115 and adds 110 to 114. If e is not above c, the loop adds nothing.
            var e = Math.Clamp(b + 2 * n, 0, l);
            for (var s = c; s < e; s++) rewardGoldBonus += StagePayout(s, _bonuschests);
            BonusEndStage = e;
        }
        else
        {
            // No further stage can be rewarded, so stage l pays n times: 5 enemies and n = 10 give
            // 50 times its gold per enemy. A missing record counts as no enemies and gives zero
            // gold. No chest is rolled on this path.
            var record = GameManager.FindStageData(l);
            var enemies = record?.enemy.Count ?? 0;
            rewardGold = CommonFuncUnit.StageGainGolds(l, 1) * new BigInteger(enemies) * new BigInteger(n);
            // The extra equals the base, so the bonus button pays double. The end stage stays at
            // c, since the bonus reaches no further stage here.
            rewardGoldBonus = rewardGold;
            BonusEndStage = c;
        }
    }

    /// <summary>One stage's gold (its enemies' normal pay) and, when its chest roll succeeds, its chest.</summary>
    private static BigInteger StagePayout(int stage, Dictionary<int, int> chests)
    {
        var record = GameManager.FindStageData(stage);
        if (record is null) return new BigInteger();
        // Zero means no chest. An id that is not among the keys is dropped, so it never reaches
        // the inventory.
        var chest = CommonFunc.GetRewardBox(record);
        if (chest != 0 && chests.ContainsKey(chest)) chests[chest]++;
        return CommonFuncUnit.StageGainGolds(stage, 1) * new BigInteger(record.enemy.Count);
    }

    private void ShowTexts(Param p)
    {
        var b = p.beforStage;
        // The gain is held at zero, so a current stage below the starting one does not show a
        // negative number.
        WeaponTexts.SetText(_reachStage, string.Format(CultureInfo.InvariantCulture, STR_FORMAT, p.curStage, Math.Max(p.curStage - b, 0)));
        WeaponTexts.SetText(_gold, rewardGold.ToDisplay());
        WeaponTexts.SetText(_reachStageBonus, string.Format(CultureInfo.InvariantCulture, STR_FORMAT, BonusEndStage, Math.Max(BonusEndStage - b, 0)));
        // Shows the whole sum the bonus button pays, not just the extra.
        WeaponTexts.SetText(_goldBonus, (rewardGold + rewardGoldBonus).ToDisplay());
        for (var i = 0; i < _chestCounts.Length; i++)
            WeaponTexts.SetText(_chestCounts[i], string.Format(CultureInfo.InvariantCulture, STR_FORMAT2, _chests.GetValueOrDefault(FIRST_CHEST_ID + i)));
    }

    public void OnClickReceive()
    {
        if (_paid) return;
        // Marked before anything is added, so a further click while the popup closes finds the
        // reward already taken.
        _paid = true;
        Player.AddGold(rewardGold);
        foreach (var (id, count) in _chests) if (count > 0) Player.AddInven(id, count, 0);
        OnBtnBack();
    }

    /// <summary>
    /// Both the balance test and UseGem come before _paid is set. If either fails, the popup stays
    /// open and the plain reward can still be taken.
    /// </summary>
    public void OnClickBonusReceive()
    {
        if (_paid) return;
        if (Player.GetGem() < new BigInteger(BONUS_GEMS)) { ShopGrants.Toast(CommonStaticDatas.STR_KEY_LACK_GEM); return; }
        if (!Player.UseGem(BONUS_GEMS)) return;
        _paid = true;
        Player.AddGold(rewardGold + rewardGoldBonus);
        // The bonus pays the base chests and the extra ones, just as the gold is the sum of both.
        foreach (var (id, count) in _chests) if (count > 0) Player.AddInven(id, count, 0);
        foreach (var (id, count) in _bonuschests) if (count > 0) Player.AddInven(id, count, 0);
        OnBtnBack();
    }

    /// <summary>
    /// The finish event hangs on the closing and not on the payment: it is called whether or not a
    /// reward was taken.
    /// </summary>
    public override void CloseView() => _p?.m_finishEvent?.Invoke();
}

/// <summary>The rebirth summary: stage reached, restart stage, play time, gold and the souls a rebirth pays.</summary>
public class RebirthPopup : Popup
{
    public const string PlaytTimeForm = "hh\\:mm";

    // Found by name when the popup wakes.
    public UiText? _lastStage, _reStartStage, _time, _gold, _soul;

    public override EUiPopup GetPopupType() => EUiPopup.RebirthPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        _lastStage = Text("Text_Stage_Value");
        _reStartStage = Text("Text_StartStage_Value");
        _time = Text("Text_Time_Value");
        _gold = Text("Text_Gold_Value");
        _soul = Text("Text_Soul_Value");
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
        BoostButtons.Bind(this, "Button_Rebirth", OnClickRebirth);
        // Listens once only: if the popup wakes again, a second set of listeners would run each
        // update twice.
        if (_subscriptions.Count > 0) return;
        // The gold event is static and needs no GameManager; the stage and play time events belong
        // to the instance and are skipped when there is none.
        _subscriptions.Add(GameManager._updateGoldDel.Listen(UdateGold));
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            _subscriptions.Add(gm._updateStageDel.Listen(UdateStage));
            _subscriptions.Add(gm._updatePlayTimeDel.Listen(UdatePlayTime));
        }
    }

    /// <summary>
    /// Holds the listeners for the popup's lifetime. OnDestroy disposes them, or the game's events
    /// would go on calling a destroyed popup.
    /// </summary>
    private readonly Subscriptions _subscriptions = new();

    protected override void OnDestroy() => _subscriptions.Dispose();

    private UiText? Text(string name) => Find(name)?.Object.GetComponent<UiText>();

    /// <summary>
    /// Writes the current values by calling the same handlers the events use, so the popup is
    /// filled without waiting for the next change.
    /// </summary>
    public override void Init(object[] param)
    {
        UdateStage(OperationalDataManager.Instance.GetStage());
        UdateGold(OperationalDataManager.Instance.GetGold());
        // The play time shows from the start: the stage loop reports it only while a fight runs.
        if (GameManager.Instance is { } gm) UdatePlayTime((float)(Clock.RealtimeSinceStartup - gm._startTime));
    }

    public void UdateStage(BigInteger stage)
    {
        WeaponTexts.SetText(_lastStage, stage.ToDisplay());
        // The restart stage shown is at least 1, which also covers the 0 used when there is no
        // GameManager.
        var start = Math.Max(1, GameManager.Instance?.GetRebirthStartStage() ?? 0);
        WeaponTexts.SetText(_reStartStage, start.ToString(CultureInfo.InvariantCulture));
        WeaponTexts.SetText(_soul, GameManager.GetReBirthSoul(stage.ToInt()).ToDisplay());
    }

    public void UdateGold(BigInteger g) => WeaponTexts.SetText(_gold, g.ToDisplay());

    // Hours and minutes, the hours counted on past a day.
    public void UdatePlayTime(float seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        // Total minutes, so days fold into the hours: 93784 seconds give 1563 minutes, shown as
        // 26:03. Negative input was raised to zero above.
        var minutes = (int)span.TotalMinutes;
        // The text is rewritten only when the minute changes, however often the time is reported.
        // An empty label is filled even if the minute is the same.
        if (minutes == _shownMinutes && _time?.Text is { Length: > 0 }) return;
        _shownMinutes = minutes;
        WeaponTexts.SetText(_time, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes / 60, minutes % 60));
    }

    /// <summary>
    /// No real minute count is negative, so the first report is written.
    /// </summary>
    private int _shownMinutes = -1;

    /// <summary>
    /// The souls are counted from m_stage before DoRebirth is called; the other way round they
    /// would depend on the stage the rebirth leaves behind. Without a GameManager nothing happens
    /// and the popup stays open.
    /// </summary>
    public void OnClickRebirth()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        OperationalDataManager.Instance.AddSoul(GameManager.GetReBirthSoul(gm.m_stage));
        gm.DoRebirth();
        OnBtnBack();
    }
}

/// <summary>The dungeon entries: the weapon-coin dungeon with its daily count; the warp and pet dungeons are not open yet.</summary>
public class DungeonPopup : Popup
{
    public const string STR_EMPTY_COUNT = "무기 코인 던전 입장 카운트가 부족합니다.";
    public const string STR_PREPARED_WARPDUNGEON = "워프던전 준비 중입니다.";
    public const string STR_PREPARED_PETDUNGEON = "펫던전 준비 중입니다.";
    public const string STR_WEAPON_DUNGEON = "무기 코인 던전";
    /// <summary>Asked before the weapon dungeon opens: the way out of it is a rebirth.</summary>
    public const string STR_WEAPON_DUNGEON_ASK = "무기 코인 던전에서 나오면 환생합니다. 골드와 영웅 레벨이 처음으로 돌아갑니다. 입장할까요?";

    /// <summary>
    /// The confirmation opened from here, kept so that EnterWeaponDungeon can tell it from any
    /// other one.
    /// </summary>
    public ConfirmPopup? _ask;

    // Wired by its template, which runs before the component's first step.
    public UiText _count = null!;

    public override EUiPopup GetPopupType() => EUiPopup.DungeonPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
        BoostButtons.Bind(this, "Button_WeaponDungeon", OnClickOpenWeaponDungeon);
        BoostButtons.Bind(this, "Button_WarpDungeon", OnClickOpenWarpDungeon);
        BoostButtons.Bind(this, "Button_PetDungeon", OnClickOpenPetDungeon);
    }

    public override void Init(object[] param) => UpdateView();

    public override void UpdateView() =>
        WeaponTexts.SetText(_count, string.Format(CultureInfo.InvariantCulture, CommonStaticDatas.STR_PROGRESS_2INPUT_SLASH_2,
            OperationalDataManager.Instance.GetWCoinDungeonEntranceCount(), CommonFuncData.FirstBase._dungeonCount));

    /// <summary>
    /// The weapon dungeon is left by a rebirth (gold and hero levels reset): the player is told so and
    /// asked first; the entry is spent only on yes.
    /// </summary>
    public void OnClickOpenWeaponDungeon()
    {
        // With no entries left the question is not asked. This test only reads the count; the
        // entry is spent in EnterWeaponDungeon.
        if (OperationalDataManager.Instance.GetWCoinDungeonEntranceCount() <= 0) { ShopGrants.Toast(STR_EMPTY_COUNT); return; }
        _ask = UiManager.Instance?.Push(EUiPopup.ConfirmPopup, new object[]
        {
            new ConfirmPopup.Param { title = LocalizeText.Get(STR_WEAPON_DUNGEON), content = LocalizeText.Get(STR_WEAPON_DUNGEON_ASK), yesEvent = EnterWeaponDungeon },
        }) as ConfirmPopup;
    }

    /// <summary>
    /// Runs as the confirmation's yes event. The order matters: the confirmation goes first, then
    /// the entry is spent, then the move is made or queued, and this popup backs out last.
    /// </summary>
    public void EnterWeaponDungeon()
    {
        // Pops only the confirmation opened here, and only while it is on top, so another popup
        // above it is left alone.
        if (UiManager.Instance?.GetLastPopup() is ConfirmPopup top && top == _ask) UiManager.Instance.PopPopup(false);
        _ask = null;
        var player = OperationalDataManager.Instance;
        // The count is checked again by the spending itself, since it may have changed while the
        // question was open. On false this popup stays open and no move is made.
        if (!player.UseWCoinDungeonEntranceCount()) { ShopGrants.Toast(STR_EMPTY_COUNT); return; }
        player.SaveAppExitTime();
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            // Outside the battle state the move waits in the event queue. The queued action reads
            // GameManager.Instance again when it runs, so it does not rely on the one seen now.
            if (gm.IsBattleState()) gm.MoveToWeaponDungeon();
            else EventQueueManager.Instance?.Enqueue(() => GameManager.Instance?.MoveToWeaponDungeon());
        }
        OnBtnBack();
    }

    public void OnClickOpenWarpDungeon() => ShopGrants.Toast(STR_PREPARED_WARPDUNGEON);
    public void OnClickOpenPetDungeon() => ShopGrants.Toast(STR_PREPARED_PETDUNGEON);
}

/// <summary>A hero just received, shown in the hero panel.</summary>
public class ReceiveHeroPopup : Popup
{
    public class Param { public int id; }

    public Param? param;
    public HeroInfo? heroInfo;

    public override EUiPopup GetPopupType() => EUiPopup.ReceiveHeroPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
    }

    public override void Init(object[] param)
    {
        // Without a fresh parameter the last one is kept, so a repeated Init shows the same hero
        // again.
        this.param = ParamOf<Param>(param) ?? this.param;
        if (this.param is not null) heroInfo?.SetData(this.param.id);
    }

    /// <summary>Closing the popup a tutorial opened lets that tutorial go on.</summary>
    public override void OnBtnBack()
    {
        // The popup backs out before the step is reported done, so whatever the tutorial does next
        // does not start with this popup still in front.
        base.OnBtnBack();
        if (Port<IStageTutorial>.Current.IsOn) Port<IStageTutorial>.Current.StepDone();
    }
}

/// <summary>Items just received, lowest grade first.</summary>
public class RecevieItemPopup : Popup
{
    public class Param { public List<ItemInfo> itemInfos = new(); }

    public const string PREFAB_RECEIVEITEM = "01_Prefab/UI/Misc/Item_Grid_Cell";

    public Param? _param;
    public LoopScrollRect? _recevieItem;
    /// <summary>
    /// The list the cells read, lowest grade first. Init replaces it whole.
    /// </summary>
    public List<ItemInfo> _items = new();

    public override EUiPopup GetPopupType() => EUiPopup.ReceiveItemPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        BoostButtons.Bind(this, "Button_Close", OnBtnBack);
        // The source reads _items each time a cell is filled, so Init can swap the list without
        // binding again. An index past the end gives the cell null.
        if (_recevieItem is not null)
            _recevieItem.DataSource = new LoopScrollDataSource((cell, i) =>
                cell.Object.GetComponent<ItemIconCell>()?.Configure(i < _items.Count ? _items[i] : null, i));
    }

    public override void Init(object[] param)
    {
        // The bag hands over its item list itself; other callers wrap it in a Param.
        _param = ParamOf<Param>(param)
                 ?? (param is { Length: > 0 } && param[0] is List<ItemInfo> list ? new Param { itemInfos = list } : _param);
        // Sorting builds a new list, so the caller's own, possibly the bag's, keeps its order.
        // Items of equal grade stay in the order they came in.
        _items = (_param?.itemInfos ?? new List<ItemInfo>()).OrderBy(i => i.grade).ToList();
        if (_recevieItem is null) return;
        // The template and the count must be set before RefillCells, which builds the cells from
        // them.
        _recevieItem.CellTemplate = PREFAB_RECEIVEITEM;
        _recevieItem.TotalCount = _items.Count;
        _recevieItem.RefillCells();
        // The chest opens: a burst behind the list, then the rewards grow in one after another.
        Feedback.Burst(Object, System.Numerics.Vector2.Zero, UiStyle.Selection, 20, 260);
        Feedback.Sound(Host, AudioSynth.Reward);
        var cells = _recevieItem.Content?.Children.Where(c => c.Object.ActiveSelf).ToList() ?? new List<Transform>();
        // Each cell starts 0.05 after the one before: index 3 gets 0.15. From index 8 on the value
        // stays at 0.4, so a long list does not keep its last cells waiting.
        for (var i = 0; i < cells.Count; i++) Feedback.Reveal(cells[i], Math.Min(i, 8) * 0.05f);
    }
}

/// <summary>One received item: icon, grade colour, name and count.</summary>
public class ItemIconCell : Icon
{
    public ImageAtlasSetter? _image;
    public Image? _gradeImg;
    // Wired by its template, which runs before the component's first step.
    public UiText _nameLabel = null!, _countLabel = null!;
    public ItemInfo? _item;
    public int _cellIndex;

    /// <summary>
    /// Fills the cell from the item and, by the same id, the item and weapon tables. A null item is
    /// stored, but the cell's visuals are left as they are.
    /// </summary>
    public void Configure(ItemInfo? item, int index)
    {
        _item = item;
        _cellIndex = index;
        if (item is null) return;
        // A count of zero or less hides the icon and shows zero progress, with no table lookup.
        if (item.count <= 0)
        {
            _image?.Object.SetActive(false);
            WeaponTexts.SetText(_countLabel, string.Format(CultureInfo.InvariantCulture, CommonStaticDatas.STR_PROGRESS_2INPUT_SLASH, 0, 0));
            return;
        }
        // Switched on again because an earlier item with no count may have hidden the icon in this
        // same cell.
        _image?.Object.SetActive(true);
        var row = DataManager.Instance.FindData<ItemData>(DataManager.KEY_ITEM, item.id);
        if (row is not null) _image?.SetImage(row._iconName);
        var weapon = DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, item.id);
        // Only an id with a weapon row gets a grade colour; others get the plain panel colour,
        // which also clears the colour of a weapon shown here before.
        if (_gradeImg is not null) _gradeImg.Color = weapon is not null ? WeaponTexts.GradeColor(weapon.Grade) : ScreenKit.PanelLight;
        // The weapon's own name is used only when the item's category is 6 and a weapon row
        // exists; otherwise the item's name is used. Without an item row the name is empty.
        var name = row is null ? "" : row._category == 6 && weapon is not null ? LocalizeText.Get(weapon.name) : LocalizeText.Get(row._name);
        WeaponTexts.SetText(_nameLabel, name);
        WeaponTexts.SetText(_countLabel, item.count.ToString(CultureInfo.InvariantCulture));
    }
}

internal static class BoostButtons
{
    /// <summary>
    /// A missing child or one without a Button is passed over silently, so a wrong name shows up
    /// only as a dead button. Each call adds a listener, so bind a button once per unit.
    /// </summary>
    public static void Bind(UiUnit unit, string child, Action onClick) =>
        unit.Find(child)?.Object.GetComponent<Button>()?.OnClick.AddListener(onClick);

    /// <summary>Whether the tutorial is running the given step.</summary>
    public static bool InTutorialStep(int step) =>
        Port<IStageTutorial>.Current.IsOn && OperationalDataManager.Instance.GetTutorialSequence() == step;
}
