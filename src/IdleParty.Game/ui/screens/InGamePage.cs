using IdleParty.Engine;
using IdleParty.Engine.UI;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using IdleParty.Game.Combat;
using IdleParty.Game.Data;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;
using IdleParty.Game.Chat;

namespace IdleParty.Game.Ui.Screens;

/// <summary>
/// The battle page: shown over the running stage. Stage and user-level progress, currencies, the party
/// bar, boost indicators, notification dots, the boss and warp banners and the floating damage numbers;
/// its buttons lead to every other screen. Reachable from everywhere through <see cref="Instance"/>.
/// </summary>
public class InGamePage : Page
{
    public const string STAGE = "Stage : {0}";
    public const string STR_PopText = "PopText";
    public const string STR_MISS = "Miss";
    public const string STR_SPEED = "speed : {0}";
    public const string STR_NOT_AUTOLEVELUP = "자동레벨업이 미적용중 입니다.";
    public const string STR_NOT_SPEDDUP = "스피드 업이 미적용중 입니다.";
    public const string STR_ARRO1 = "arrow";
    public const string STR_ARRO2 = "arrow2";
    public const string STR_ARRO3 = "arrow3";

    public const int CriticalTextSize = 46;
    public const int NormalTextSize = 36;

    private static InGamePage? _instance { get => HostSlot<InGamePage>.Get(); set => HostSlot<InGamePage>.Set(value); }
    /// <summary>The host's battle page: the last one created (it stays after it was destroyed, until the next).</summary>
    public static InGamePage? Instance => _instance;

    public UserLevel? m_userLv;
    public UiText? _stageLabel, _speedLabel;
    // Wired by its template, which runs before the component's first step.
    public UiText _goldLabel = null!, _gemLabel = null!;
    public HeroIconSetter? _iconSetter;
    public UiText? _speedTimeLabel;
    public UiText? _autoLevelUpEstimatedTimeRemaining;
    public SceneObject? _autoLevelUpProgrees;
    public AlarmBean[] _allCheckAlarmBean = Array.Empty<AlarmBean>();
    public Slider? _stage_slider;
    public Transform? _popTextParrent;
    public SceneObject? _returnBtnObj;
    public Inven? _inven;
    public ImageAtlasSetter? _speedSprite;
    public WarpUI? warpUI;
    public SceneObject? m_topTestObjs;
    public PopMenu? m_popMenu;
    public SceneObject? _bossUi;
    public ReturnBtn? _returnBtn;
    public SceneObject? _botMainUI, _botInvenUI, _warpUi;
    public SceneObject? _dungeonBtn;
    public bool _isMainUi = true;
    public ChatUI? _chatUi;

    /// <summary>The text, colour and size of the last damage number shown (read by tests and the tutorial).</summary>
    public (string Text, UiColor Color, int Size) LastPopText { get; private set; }

    public override EUiPage GetPageType() => EUiPage.InGamePage;

    public override void OnAwake()
    {
        base.OnAwake();
        // The page has its own menu; the stack's back and quick-menu buttons stay away.
        HideTopBarButtons(back: true, quickMenu: true);
        _instance = this;
        var gm = GameManager.Instance;
        if (gm is not null) _subscriptions.Add(gm._updateStageDel.Listen(SetStage));
        _subscriptions.Add(GameManager._updateGoldDel.Listen(SetGold));
        _subscriptions.Add(GameManager._updateGemDel.Listen(SetGem));

        _botMainUI = Find("MainUI")?.Object;
        _botInvenUI = Find("InvenUI")?.Object;
        _warpUi = Find("FrontWarp")?.Object;
        warpUI = _warpUi?.GetComponent<WarpUI>() ?? warpUI;

        BindButton("Button_Rebirth", () => UiManager.Instance?.Push(EUiPopup.RebirthPopup, Array.Empty<object>()));
        BindButton("ButtonWeapon", () => UiManager.Instance?.Push(EUiPage.UpgradePage, new object[] { new UpgradePage.Param { cate = UpgradePage.Cate.Weapon } }));
        BindButton("ButtonHero", () => UiManager.Instance?.Push(EUiPage.UpgradePage, new object[] { new UpgradePage.Param { cate = UpgradePage.Cate.Hero } }));
        BindButton("ButtonBag", ChangeInven);
        BindButton("CloseInvenBtn", ChangeInven);
        BindButton("ReciveAllButton", () => { });

        _subscriptions.Add(PlayerListeners.Current.InGameModeChanged.Listen(mode => { RefreshReturnBtn(); OnDoungeonBtn(mode); }));
        LocalizeText.changeLocalizeDel += OnLanguageChanged;
        _languageSubscribed = true;

        _bossUi?.SetActive(false);
    }

    private bool _languageSubscribed;
    // The stage, purse and mode notices this page listens to, taken off when it is destroyed.
    private readonly Subscriptions _subscriptions = new();

    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
        if (_languageSubscribed) LocalizeText.changeLocalizeDel -= OnLanguageChanged;
        _languageSubscribed = false;
    }

    // The labels this page fills in code are written again in the new language: each label takes the new
    // language's font at once, and an old text in a font without its letters would show blank until its
    // next change (the stage label until the next stage, a hero's level until its next level).
    private void OnLanguageChanged(SystemLanguage _)
    {
        SetStage(GameManager.Instance?.m_stage ?? 1);
        SetSpeedText();
        UpdateSpeedTimeLabel(Player.GetCurSpeedUpdata());
        _iconSetter?.ReSortIcons();
    }

    private void BindButton(string child, Action onClick)
    {
        var button = Find(child)?.Object.GetComponent<Button>();
        button?.OnClick.AddListener(onClick);
    }

    public override void Init(object[] param)
    {
        SetAutoLevelUp();
        SetSpeedText();
        SetStage(GameManager.Instance?.m_stage ?? 1);
        m_userLv?.SetLevel(Player.GetUserLevel());
        SetGold(Player.GetGold());
        SetGem(Player.GetGem());
        _isMainUi = true;
        SetInven();
        m_topTestObjs?.SetActive(false);
        SetSpeedSprite(Player.GetCurSpeedUpdata()?._type ?? LocalTimeInfo.Type.None);
        UpdateSpeedTimeLabel(Player.GetCurSpeedUpdata());
        UpdateAutoLevelTimeLabel(null);
        RefreshReturnBtn();
        OnDoungeonBtn(Player.GetInGameMode());
        _iconSetter?.ReSortIcons();
        ScreenLaunch.OnBattlePageShown(this);
        if (SaveNotices.Current.PendingChoice is not null) StartRoutine(SaveProblemPopup.OpenNextFrame());
    }

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    // ---- labels ----

    public void SetStage(BigInteger stage)
    {
        if (_stageLabel is not null) _stageLabel.Text = LocalizeText.Format(STAGE, stage.ToString());
        if (_stage_slider is not null) _stage_slider.Value = StageSliderValue(stage, CommonFuncData.Base?.userLevelForStage ?? 0f);
        m_userLv?.SetLevel(Player.GetUserLevel());
        UpdateNotifyBean();
    }

    /// <summary>Progress within the current user level, 0..100; a stage that completes a level shows full.</summary>
    public static float StageSliderValue(BigInteger stage, float stagesPerLevel)
    {
        if (stagesPerLevel <= 0) return 100f;
        var r = stage.ToFloat() % stagesPerLevel;
        return r == 0 ? 100f : r / stagesPerLevel * 100f;
    }

    public void SetGold(BigInteger v) => ShowAmount(_goldLabel, v);
    public void SetGem(BigInteger v) => ShowAmount(_gemLabel, v);

    /// <summary>Purse labels count up to a payout (see <see cref="CountUpText"/>); a label without it shows the amount at once.</summary>
    private static void ShowAmount(UiText label, BigInteger v)
    {
        if (label is null) return;
        if (label.Object.GetComponent<CountUpText>() is { } counter) counter.Show(v);
        else label.Text = v.ToDisplay();
    }
    public void SetUserLv(BigInteger p) => m_userLv?.SetLevel(p);
    public void SetSoul(BigInteger value) { }
    /// <summary>Opens the chat panel over the battle (true) or closes it.</summary>
    public void OnChatUi(bool v) => _chatUi?.Show(v);

    /// <summary>The chat button: opens the panel, or closes it when it is open.</summary>
    public void OnClickChat() => OnChatUi(!(_chatUi?._isOpen ?? false));

    public void AddHeroIcon(CharacterData data) => _iconSetter?.ReSortIcons();
    public void RemoveHeroIcon(CharacterData? data) => _iconSetter?.ReSortIcons();

    /// <summary>A win lights the page for a moment (a boss's fall with sparks too); a loss shakes it under a red wash.</summary>
    public void OnStageEnded(bool won, bool boss)
    {
        if (!Object.ActiveInHierarchy) return;
        if (won)
        {
            Feedback.Flash(Object, new UiColor(1f, 0.95f, 0.75f, 0.35f));
            Feedback.Sound(Host, AudioSynth.Clear);
            if (boss) Feedback.Burst(Object, new Vector2(0, 160), UiStyle.Selection, 24, 300);
        }
        else
        {
            Feedback.Flash(Object, new UiColor(0.85f, 0.1f, 0.1f, 0.3f), 0.4f);
            Feedback.Shake(Transform, 18f, 0.4f);
        }
    }

    public void OnBossUi(bool active)
    {
        if (!active) { _bossUi?.SetActive(false); return; }
        if (_bossUi?.GetComponent<BossUi>() is { } banner) banner.Show();
        else _bossUi?.SetActive(true);
    }

    public void SetReturnBtn(bool on) =>
        _returnBtnObj?.SetActive(Player.GetInGameMode() == InGameMode.WeaponDungeon || on);

    public void OnRebirthBtn() => SetReturnBtn(true);

    public void RefreshReturnBtn() => _returnBtn?.RefreshData();

    public void OnDoungeonBtn(InGameMode mode) => _dungeonBtn?.SetActive(mode != InGameMode.WeaponDungeon);

    public void ShowWarp(int start, int end) => warpUI?.DoWarp(start, end);

    // ---- speed and auto level-up ----

    public void UpdateGameSpeedUi()
    {
        SetSpeedSprite(Player.GetCurTimeType());
        SetSpeedText();
        UpdateSpeedTimeLabel(Player.GetCurSpeedUpdata());
    }

    public void SetSpeedText()
    {
        if (_speedLabel is null) return;
        var factor = Player.GetCurTimeType() switch
        {
            LocalTimeInfo.Type.SpeedUp1 => 2,
            LocalTimeInfo.Type.SpeedUp2 => 3,
            _ => 1,
        };
        // Written every second: formatted again only when the factor or the language's text changed, or
        // something else wrote the label in between.
        var format = LocalizeText.Get(STR_SPEED);
        if (factor == _speedTextFactor && string.Equals(format, _speedTextFormat, StringComparison.Ordinal) && ReferenceEquals(_speedLabel.Text, _speedText)) return;
        _speedLabel.Text = LocalizeText.Format(STR_SPEED, factor);
        (_speedTextFactor, _speedTextFormat, _speedText) = (factor, format, _speedLabel.Text);
    }

    private int _speedTextFactor;
    private string? _speedTextFormat, _speedText;

    public void SetSpeedSprite(LocalTimeInfo.Type type)
    {
        var name = type switch
        {
            LocalTimeInfo.Type.None => STR_ARRO1,
            LocalTimeInfo.Type.SpeedUp1 => STR_ARRO2,
            LocalTimeInfo.Type.SpeedUp2 => STR_ARRO3,
            _ => null,
        };
        if (name is not null) _speedSprite?.SetImage(name);
    }

    public void UpdateSpeedTimeLabel(LocalTimeInfo? data)
    {
        if (_speedTimeLabel is null) return;
        if (Player.GetCurTimeType() != LocalTimeInfo.Type.None && data is not null && data._type != LocalTimeInfo.Type.None && data._durationTick > 0)
            _speedTimeLabel.Text = CommonFunc.GetStrTime(TimeSpan.FromSeconds(data._durationTick).Ticks);
        else
            _speedTimeLabel.Text = CommonFunc.GetStrTime(0L);
    }

    public void SetAutoLevelUp() => _autoLevelUpProgrees?.SetActive(GameManager.Instance?.IsAutoLevelUp() ?? false);

    public void UpdateAutoLevelTimeLabel(LocalTimeInfo? _)
    {
        if (_autoLevelUpEstimatedTimeRemaining is not null)
            _autoLevelUpEstimatedTimeRemaining.Text = Player.FindRemainTimeStr(LocalTimeInfo.Type.AutoLevel);
    }

    // ---- notification dots ----

    public void UpdateNotifyBean()
    {
        foreach (var bean in _allCheckAlarmBean)
            if (bean is not null && bean.Object.ActiveInHierarchy) bean.Refresh();
    }

    // ---- damage numbers ----

    public void DisplayDamage(bool aplly, BigInteger bigInteger, bool bCritical, CharacterController target)
    {
        if (!Object.ActiveInHierarchy || target is null) return;
        var (text, color, size) = PopTextStyle(aplly, bigInteger, bCritical, target.Object.Tag);
        LastPopText = (text, color, size);
        if (_popTextParrent is null) return;
        var pop = Host.Pool.Spawn(CommonStaticDatas.RES_UI_MISC, STR_PopText, _popTextParrent);
        if (pop is null) return;
        pop.Transform.LocalScale = Vector3.One;
        pop.Transform.LocalPosition = new Vector3(ScreenPointOf(target.Transform.Position), 0);
        pop.SetActive(true);
        pop.GetComponent<PopText>()?.SetText(text, color, size);
    }

    /// <summary>
    /// Where a world point shows on the damage-number layer: the camera's viewport point scaled to the
    /// layer, whose origin is its bottom-left corner, so the number sits on the unit at any window size.
    /// </summary>
    private Vector2 ScreenPointOf(Vector3 world)
    {
        var cam = Camera.Main;
        var layer = _popTextParrent as RectTransform;
        if (cam is null || layer is null) return Vector2.Zero;
        var v = cam.WorldToViewportPoint(world);
        var size = layer.Size;
        return new Vector2(v.X * size.X, v.Y * size.Y) + layer.Rect.Min;
    }

    /// <summary>Text, colour and size of a damage number: "Miss" for nothing dealt; criticals win over heals, heals over sides.</summary>
    public static (string Text, UiColor Color, int Size) PopTextStyle(bool heal, BigInteger amount, bool critical, string targetTag)
    {
        var value = amount.ToFloat();
        var text = value == 0 || float.IsNaN(value) ? LocalizeText.Get(STR_MISS) : amount.ToDisplay();
        var config = CommonFuncData.configSetting;
        var color = config._hitEnemy;
        if (targetTag == CommonStaticDatas.TAG_PLAYER) color = config._hitHero;
        if (heal) color = config._heal;
        if (critical) color = config._cri;
        return (text, new UiColor(color.X, color.Y, color.Z, color.W), critical ? CriticalTextSize : NormalTextSize);
    }

    // ---- bottom panel ----

    public void SetInven()
    {
        _botMainUI?.SetActive(_isMainUi);
        _botInvenUI?.SetActive(!_isMainUi);
        if (!_isMainUi) _inven?.Init();
    }

    public void ChangeInven() { _isMainUi = !_isMainUi; SetInven(); }
    public void OpenInven() { _isMainUi = false; SetInven(); }
    public void CloseInven() { _isMainUi = true; SetInven(); }
    public bool IsMainUI() => _isMainUi;

    public void TutorialSet()
    {
        var ui = UiManager.Instance;
        if (ui is null) return;
        ui.PopPopupAll();
        if (ui.GetLastPage() != this)
        {
            ui.ReturnPage(EUiPage.InGamePage);
            return;
        }
        CloseInven();
        m_popMenu?.ClosePopMenu();
    }

    // ---- buttons bound in the template ----

    // The shop opens on its slime, gold or gem tab.
    public void OnClickGoToShop() => PushShop(ShopMenu.SLIME_PACK);
    public void OnClickGoToShopGold() => PushShop(ShopMenu.GOLD_PACK);
    public void OnClickGoToShopGem() => PushShop(ShopMenu.GEM_PACK);
    private static void PushShop(ShopMenu tab) =>
        UiManager.Instance?.Push(EUiPage.ShopPage, new object[] { new ShopPage.Param { selectMenu = tab } });

    public void OnClickSetGameSpeed() => UiManager.Instance?.Push(EUiPopup.SpeedUpPopup, Array.Empty<object>());
    public void OnClickAutoLevelUP() => UiManager.Instance?.Push(EUiPopup.AutoLevelUpPopup, Array.Empty<object>());

    public void OnClickGameSpeedTogle()
    {
        if (Player.FindRemainTime(LocalTimeInfo.Type.SpeedUp1) <= 0)
            UiManager.Instance?.OpenToast(STR_NOT_SPEDDUP, false);
        Player.ChangeSpeed();
        UpdateGameSpeedUi();
    }

    public void OnClickAutoLevelTogle()
    {
        if (!GameManager._autolevelUp)
            UiManager.Instance?.OpenToast(STR_NOT_AUTOLEVELUP, false);
        GameManager._autolevelUpUITogle = !GameManager._autolevelUpUITogle;
        SetAutoLevelUp();
    }

    public void OnClickStatsPopup() => UiManager.Instance?.Push(EUiPopup.StatsPopup, Array.Empty<object>());
    /// <summary>Mail comes through the server: an account opens its post box, a guest is told why there is none.</summary>
    public void OnClickGetpostPopup()
    {
        if (Player.connectType != OperationalDataManager.ConnectType.Custom)
        {
            UiManager.Instance?.OpenToast(STR_POST_GUEST, false);
            return;
        }
        UiManager.Instance?.Push(EUiPopup.PostPopup, Array.Empty<object>());
    }

    public const string STR_POST_GUEST = "STR_NOTICE_POST_GUEST";
    public void OnClickAchievementPopup() => UiManager.Instance?.Push(EUiPopup.AchievementPopup, Array.Empty<object>());
    public void OnClickDungeon() => UiManager.Instance?.Push(EUiPopup.DungeonPopup, Array.Empty<object>());
    public void OnClickSettingPage() => UiManager.Instance?.Push(EUiPage.SettingPage, Array.Empty<object>());
    public void OnClickCheatPopup() => UiManager.Instance?.Push(EUiPopup.CheatPopup, Array.Empty<object>());
    public void OnClickNextStage() => GameManager.Instance?.GoToNextStage();
    public void OnClickBackStage() => GameManager.Instance?.GoToBackStage();
}

/// <summary>The user level badge: the level number over a rank badge that changes every ten levels.</summary>
public class UserLevel : Component
{
    public const string STR_RANK_FORM = "Icon_Rank_{0:00}";

    public UiText? m_lvLabel;
    public ImageAtlasSetter? m_backImg;
    public int m_rankCount = 35;

    public void SetLevel(BigInteger lv)
    {
        var level = lv.ToInt();
        if (m_lvLabel is not null) m_lvLabel.Text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_backImg?.SetImage(RankSprite(level, m_rankCount));
    }

    /// <summary>The badge of a level: rank level / 10 + 1, kept within 1..rankCount.</summary>
    public static string RankSprite(int level, int rankCount = 35) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, STR_RANK_FORM, Math.Clamp(level / 10 + 1, 1, Math.Max(1, rankCount)));
}

/// <summary>Drives one notification dot from a player-data question, refreshed on activation and every interval.</summary>
public class AlarmBean : Component
{
    public enum Type { None = 0, Post = 1, Achievement = 2, Inven = 3, Weapon = 4, Hero = 5, Shop = 6, All = 7 }

    public Type m_type;
    public SceneObject? m_bean;
    public float m_UpdateTime = 1f;
    public bool m_checkUpdate = true;
    public SceneObject? m_myObj;
    public Func<bool>? m_condition;
    public double m_flowTime;

    public void SetData(Func<bool> condition) => m_condition = condition;

    protected override void OnBegin()
    {
        m_flowTime = Clock.RealtimeSinceStartup;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate()
    {
        if (!m_checkUpdate) return;
        if (Clock.RealtimeSinceStartup - m_flowTime > m_UpdateTime)
        {
            m_flowTime = Clock.RealtimeSinceStartup;
            Refresh();
        }
    }

    public void Refresh()
    {
        m_myObj ??= Object;
        if (m_bean is null || m_type == Type.None) return;
        var player = OperationalDataManager.Instance;
        if (player is null) return;
        var on = m_type switch
        {
            Type.Post => player.GetHavePost(),
            Type.Achievement => player.GetHaveSuccessAchievementList(),
            Type.Inven => player.HaveInvenItem(),
            // Claimable (an upgrade can be paid) or new (owned since the tab was last opened).
            Type.Weapon => player.HaveUpgradeWeapon() || SeenMarks.Current.NewWeapons(),
            Type.Hero => player.HaveUpgradeHero() || SeenMarks.Current.NewHeroes(),
            Type.Shop => false,
            Type.All => player.GetHavePost() || player.GetHaveSuccessAchievementList() || player.HaveInvenItem()
                        || player.HaveUpgradeWeapon() || player.HaveUpgradeHero()
                        || SeenMarks.Current.NewWeapons() || SeenMarks.Current.NewHeroes(),
            _ => m_bean.ActiveSelf,
        };
        m_bean.SetActive(on);
    }
}

/// <summary>A fold-out button menu: the menus slide out of the main button and back in.</summary>
public class PopMenu : Component
{
    public SceneObject? _normalBtn;
    public Image? _mainBtnImage;
    public Sprite?[] _onOffImage = new Sprite?[2];
    public SceneObject[] _menus = Array.Empty<SceneObject>();
    public List<Tween> _tweenPosition = new();
    public bool _isOpen;
    public Action? _eventClose;

    private readonly List<(Vector3 From, Vector3 To)> _paths = new();

    protected override void OnCreate()
    {
        var rate = UiManager.widthRate;
        _eventClose = SetMenusActive;
        var from = _normalBtn?.Transform.LocalPosition ?? Vector3.Zero;
        foreach (var menu in _menus)
        {
            if (menu.Transform is RectTransform rt) rt.SetSize(rt.Size * rate);
            var own = menu.Transform.LocalPosition;
            _paths.Add((from, new Vector3(own.X, own.Y * rate, own.Z * rate)));
        }
    }

    protected override void OnBegin()
    {
        _normalBtn?.SetActive(!_isOpen);
        SetFace();
        SetMenusActive();
        for (var i = 0; i < _menus.Length; i++)
            _menus[i].Transform.LocalPosition = _isOpen ? _paths[i].To : _paths[i].From;
    }

    private void SetMenusActive()
    {
        foreach (var m in _menus) m.SetActive(_isOpen);
    }

    public void SetMenu()
    {
        SetFace();
        // The folded button carries the dot that sums up the menus' dots, so it shows while they are hidden.
        _normalBtn?.SetActive(!_isOpen);
        if (_isOpen) foreach (var m in _menus) m.SetActive(true);
        foreach (var t in _tweenPosition) t.Kill();
        _tweenPosition.Clear();
        var runner = TweenRunner.Of(Host);
        for (var i = 0; i < _menus.Length; i++)
        {
            var (from, to) = _paths[i];
            var tr = _menus[i].Transform;
            var start = tr.LocalPosition;
            var end = _isOpen ? to : from;
            var tween = runner.Add(Tweens.LocalMove(tr, start, end, 0.2f).SetUpdate(true));
            if (!_isOpen && i == _menus.Length - 1 && _eventClose is not null) tween.OnComplete(_eventClose);
            _tweenPosition.Add(tween);
        }
        if (!_isOpen && _menus.Length == 0) _eventClose?.Invoke();
    }

    /// <summary>The main button's face for the state; a template without one keeps its background as it is.</summary>
    private void SetFace()
    {
        if (_mainBtnImage is not null && _onOffImage.Length >= 2 && (_isOpen ? _onOffImage[0] : _onOffImage[1]) is { } face)
            _mainBtnImage.Sprite = face;
    }

    public void OnClickTogle() { _isOpen = !_isOpen; SetMenu(); }
    public void OpenPopMenu() { _isOpen = true; SetMenu(); }
    public void ClosePopMenu() { _isOpen = false; SetMenu(); }
}

/// <summary>
/// The boss banner. Shown as the boss enters, it plays a short pulse and then hides itself through
/// <see cref="BossUiSetActive"/>, so the fight itself is not covered. The time counts in game time, scaled
/// by the game speed like the warp banner; while the battle page is hidden it does not advance, and a
/// banner whose time ran out hides on its first frame back.
/// </summary>
public class BossUi : Component
{
    /// <summary>Seconds the banner shows at normal game speed.</summary>
    public const float ShowSeconds = 1.6f;

    /// <summary>Seconds (real time) the banner takes to slide in from the left.</summary>
    public const float SlideSeconds = 0.3f;

    public SceneObject? _obj;
    private double _hideAt;
    private float _slide = 1f;
    private Vector3 _rest;
    private bool _restKnown;

    /// <summary>Shows the banner for its time, from now, sliding in from the left edge.</summary>
    public void Show()
    {
        _hideAt = Clock.Time + ShowSeconds * (GameManager.Instance?.gameSpeedRatio ?? 1f);
        if (!_restKnown) { _rest = Transform.LocalPosition; _restKnown = true; }
        _slide = 0f;
        Slide();
        (_obj ?? Object).SetActive(true);
    }

    private void Slide()
    {
        var e = 1 - (1 - _slide) * (1 - _slide) * (1 - _slide);
        Transform.LocalPosition = _rest + new Vector3(-ReferenceCanvas.Size.X * (1 - e), 0, 0);
    }

    protected override void OnUpdate()
    {
        var left = _hideAt - Clock.Time;
        if (left <= 0)
        {
            Transform.LocalScale = Vector3.One;
            if (_restKnown) Transform.LocalPosition = _rest;
            _slide = 1f;
            BossUiSetActive();
            return;
        }
        if (_slide < 1f)
        {
            _slide = MathF.Min(1f, _slide + Host.Clock.UnscaledDeltaTime / SlideSeconds);
            Slide();
        }
        // A gentle beat while it shows.
        var beat = 1f + 0.06f * MathF.Sin((float)left * MathF.PI * 4f);
        Transform.LocalScale = new Vector3(beat, beat, 1f);
    }

    public void BossUiSetActive() => (_obj ?? Object).SetActive(false);
}

/// <summary>The rebirth button's face: "rebirth" in normal play, "exit" in the weapon dungeon.</summary>
public class ReturnBtn : Component
{
    public const string RETURN = "btn_return";
    public const string EXIT = "btn_exit_s";
    public const string REBIRTH_TEXT = "환 생";
    /// <summary>Leaving the weapon dungeon is a rebirth, and the button says so.</summary>
    public const string EXIT_TEXT = "나가기 (환생)";

    public ImageAtlasSetter? _image;
    public UiText? _textMesh;

    protected override void OnEnable() => RefreshData();

    public void RefreshData()
    {
        var inDungeon = (OperationalDataManager.Instance?.GetInGameMode() ?? InGameMode.Normal) != InGameMode.Normal;
        _image?.SetImage(inDungeon ? EXIT : RETURN);
        if (_textMesh is not null) _textMesh.Text = LocalizeText.Get(inDungeon ? EXIT_TEXT : REBIRTH_TEXT);
    }
}
