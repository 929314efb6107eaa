/*
 * Fills and drives three separate pieces of UI: the achievements popup, the stats popup and the
 * bag panel. Their scroll lists work alike: the owner loads a list field, sets the cell template
 * and the count, then has the cells drawn, and a data source hands each cell its entry. Clicks
 * travel back differently. An achievement cell claims for itself and refreshes the popup on top, a
 * hero cell calls its entry's callback, which ends in new stat rows, and a chest cell raises a
 * GameManager event that the bag listens to.
 */
using System.Globalization;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Player;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;
using IdleParty.Game.Flow;

namespace IdleParty.Game.Ui.Screens;

/// <summary>The achievements with their progress; cleared ones first, claimed one by one or all at once.</summary>
public class AchievementPopup : Popup
{
    public const string PREFAB_ACHIEVEMENTICON = "01_Prefab/UI/Misc/AchievementCell";

    public LoopScrollRect? _achievementScroller;
    public List<LocalDataManager.Achievement> _itemList = new();

    public override EUiPopup GetPopupType() => EUiPopup.AchievementPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        Find("Button_Close")?.Object.GetComponent<Button>()?.OnClick.AddListener(OnBtnBack);
        Find("ReceiveAllButton")?.Object.GetComponent<Button>()?.OnClick.AddListener(OnClickReceiveAllAchievementReward);
        // The callback reads the _itemList field each time a cell is drawn, so Load can replace
        // the list without setting a new data source. An index past the end of a list that has
        // become shorter yields null, which the cell ignores.
        if (_achievementScroller is not null)
            _achievementScroller.DataSource = new LoopScrollDataSource((cell, i) =>
                cell.Object.GetComponent<AchievementCell>()?.ScrollCellContent(i < _itemList.Count ? _itemList[i] : null));
    }

    public override void Init(object[] param) => Load(refill: true);

    /// <summary>
    /// Used after a claim. It reloads and sorts again as opening does, but redraws the cells with
    /// RefreshCells where Init uses RefillCells.
    /// </summary>
    public void Refreshdata() => Load(refill: false);

    private void Load(bool refill)
    {
        _itemList = Sorted(OperationalDataManager.Instance.GetAchievementList());
        if (_achievementScroller is null) return;
        _achievementScroller.CellTemplate = PREFAB_ACHIEVEMENTICON;
        _achievementScroller.TotalCount = _itemList.Count;
        if (refill) _achievementScroller.RefillCells(); else _achievementScroller.RefreshCells();
    }

    /// <summary>Cleared achievements before the others (the order within each group is kept).</summary>
    public static List<LocalDataManager.Achievement> Sorted(List<LocalDataManager.Achievement>? list)
    {
        var items = list ?? new List<LocalDataManager.Achievement>();
        var cleared = items.Where(a => CommonFunc.IsClearAchievement(a.id, out _, out _)).ToList();
        // With achievements 1, 2, 3, 4 of which 2 and 4 are cleared, the result is 2, 4, 1, 3. The
        // player's own list is not reordered, because both groups are built as new lists.
        return cleared.Concat(items.Where(a => !cleared.Contains(a))).ToList();
    }

    public void OnClickReceiveAllAchievementReward()
    {
        var player = OperationalDataManager.Instance;
        var claimed = 0;
        // Loops over a copy, so that ClearAchievement may change the player's list without
        // breaking the enumeration. A null list counts as empty.
        foreach (var a in (player.GetAchievementList() ?? new List<LocalDataManager.Achievement>()).ToList())
            if (CommonFunc.IsClearAchievement(a.id, out _, out _)) { player.ClearAchievement(a.id); claimed++; }
        // One celebration covers the whole batch, and none plays when nothing was claimable. The
        // refresh and the badge update below run in either case.
        if (claimed > 0) Feedback.Celebrate(Find("ReceiveAllButton") ?? Transform, AudioSynth.Reward);
        Refreshdata();
        InGamePage.Instance?.UpdateNotifyBean();
    }
}

/// <summary>One achievement: title, description, progress or the claim button, and the reward.</summary>
public class AchievementCell : Icon
{
    public UiText? _count;
    // Wired by its template, which runs before the component's first step.
    public UiText _titleLable = null!, _contetLable = null!, _rewardCount = null!;
    public ImageAtlasSetter? _rewardIcon;
    public Button? _button;
    public LocalDataManager.Achievement? _info;

    private readonly Subscriptions _subscriptions = new();

    /// <summary>
    /// The count can change while the cell is on screen, so it listens for as long as it exists. An
    /// inactive cell skips the work; ConfigureCell brings its count up to date when it is next
    /// filled.
    /// </summary>
    protected override void OnCreate() =>
        _subscriptions.Add(GameManager._updateAchievementCount.Listen(() => { if (Object.ActiveInHierarchy) UpdateCount(); }));

    /// <summary>
    /// The event is static and outlives the cell, so without this it would go on calling a
    /// destroyed one.
    /// </summary>
    protected override void OnDestroy() => _subscriptions.Dispose();

    /// <summary>
    /// Runs each time the scroll list assigns an entry to this cell, which is why the click handler
    /// goes through BindOnce. Data that is not an achievement leaves the former texts and _info as
    /// they were.
    /// </summary>
    public void ScrollCellContent(object? data)
    {
        BindOnce(_button, OnClickIcon);
        if (data is LocalDataManager.Achievement a) ConfigureCell(a);
    }

    public void ConfigureCell(LocalDataManager.Achievement record)
    {
        // Stored before anything else because UpdateCount and OnClickIcon work from _info, not
        // from a parameter.
        _info = record;
        var row = DataManager.Instance.FindData<AchievementsData>(DataManager.KEY_ACHIEVEMENT, record.id);
        if (row is null) return;
        var type = (AchievementType)row._type;
        // Stage and kill goals count things, not a hero's progress: their texts take the count alone.
        if (type is AchievementType.STAGE_CLEAR or AchievementType.NORMAL_ENEMY_KILL or AchievementType.ELITE_KILL or AchievementType.BOSS_KILL)
        {
            WeaponTexts.SetText(_titleLable, LocalizeText.Format(row._name, row._count));
            WeaponTexts.SetText(_contetLable, LocalizeText.Format(row._dicription, row._count));
        }
        else
        {
            // The argument order differs from the branch above: here {0} is the hero's name and
            // {1} the count, while stage and kill texts have the count at {0}. The localized texts
            // must match the branch their type takes. A target without a hero row gives an empty
            // name.
            var hero = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, row._target);
            var heroName = hero is null ? "" : LocalizeText.Get(hero.name);
            WeaponTexts.SetText(_titleLable, LocalizeText.Format(row._name, heroName, row._count));
            WeaponTexts.SetText(_contetLable, LocalizeText.Format(row._dicription, heroName, row._count));
        }
        var item = DataManager.Instance.FindData<ItemData>(DataManager.KEY_ITEM, row._rewardType);
        if (item is not null) _rewardIcon?.SetImage(item._iconName);
        WeaponTexts.SetText(_rewardCount, row._rewardCount.ToString(CultureInfo.InvariantCulture));
        UpdateCount();
    }

    /// <summary>
    /// Redraws only what changes with progress. The claim button and the count label exclude each
    /// other: a cleared achievement shows the button, any other shows the count, for example 30
    /// against a goal of 100.
    /// </summary>
    public void UpdateCount()
    {
        if (_info is null) return;
        var cleared = CommonFunc.IsClearAchievement(_info.id, out var row, out var current);
        _button?.Object.SetActive(cleared);
        _count?.Object.SetActive(!cleared);
        if (!cleared && row is not null)
            WeaponTexts.SetText(_count, string.Format(CultureInfo.InvariantCulture, CommonStaticDatas.STR_PROGRESS_2INPUT_SLASH_EMPTY, current.ToDisplay(), row._count));
    }

    public void OnClickIcon()
    {
        if (_info is null) return;
        // Asked before the claim, because ClearAchievement can change the answer. The result only
        // decides whether to celebrate; the claim call itself is made either way.
        var claimable = CommonFunc.IsClearAchievement(_info.id, out _, out _);
        OperationalDataManager.Instance.ClearAchievement(_info.id);
        if (claimable) Feedback.Celebrate(_button?.Transform ?? Transform, AudioSynth.Reward);
        (UiManager.Instance?.GetLastPopup() as AchievementPopup)?.Refreshdata();
        InGamePage.Instance?.UpdateNotifyBean();
    }
}

/// <summary>One entry of the stats hero list: a hero, or the whole party (-1).</summary>
public class StatsHeroInfo
{
    public int heroId;
    /// <summary>
    /// Takes the entry's index in the hero list, not its hero id. StatsHeroScrollor.Select turns
    /// the index into an id before it informs the popup.
    /// </summary>
    public Action<int>? selectEvent;
    public bool isSelect;
}

/// <summary>One stat row of the stats list.</summary>
public class StatsInfo
{
    public STATS stast1;
    /// <summary>
    /// A fraction, not a percentage: 0.25 is displayed as "25.00 %".
    /// </summary>
    public float stast1Value;
}

/// <summary>The party's and each owned hero's bonus for every stat, with the player's nickname.</summary>
public class StatsPopup : Popup
{
    /// <summary>Where the nickname comes from (the account); without an account the guest label shows.</summary>
    private sealed class Nickname { public Func<string>? Provider; }

    /// <summary>
    /// Kept in a host slot rather than a plain static field. Reading gives null while the slot does
    /// not exist; the first assignment creates it.
    /// </summary>
    public static Func<string>? NicknameProvider
    {
        get => HostSlot<Nickname>.Get()?.Provider;
        set => HostSlot<Nickname>.GetOrAdd(static () => new Nickname()).Provider = value;
    }

    /// <summary>
    /// A localization key: Init passes it through LocalizeText.Get before showing it.
    /// </summary>
    public const string STR_GUEST = "게스트";

    public StatsScroller? _statsScroller;
    public StatsHeroScrollor? _statsHeroScroller;
    public UiText _nickLabel = null!;
    /// <summary>
    /// Holds a hero id, with -1 for the party. Init selects it again when the hero list is already
    /// built.
    /// </summary>
    public int _selectHeroId = -1;

    public override EUiPopup GetPopupType() => EUiPopup.StatsPopup;

    public override void OnAwake()
    {
        base.OnAwake();
        Find("Button_Close")?.Object.GetComponent<Button>()?.OnClick.AddListener(OnBtnBack);
    }

    public override void Init(object[] param)
    {
        var nick = NicknameProvider?.Invoke();
        WeaponTexts.SetText(_nickLabel, string.IsNullOrEmpty(nick) ? LocalizeText.Get(STR_GUEST) : nick);
        if (_statsHeroScroller is null) return;
        // Both branches end in OnClickSelectHero, so the stat rows are computed anew whenever the
        // popup opens with a hero list. Build starts on the party; SelectHero returns to the last
        // choice.
        if (_statsHeroScroller.IsBuilt) _statsHeroScroller.SelectHero(_selectHeroId);
        else _statsHeroScroller.Build(OnClickSelectHero);
    }

    public void OnClickSelectHero(int heroId)
    {
        _selectHeroId = heroId;
        _statsScroller?.InitData(heroId);
    }
}

/// <summary>The hero list of the stats popup, built once on the first opening.</summary>
public class StatsHeroScrollor : Component
{
    public const string Srt_Form = "UpdateScrollor";

    public LoopScrollRect? _scroll;
    public List<StatsHeroInfo> _heroList = new();
    public int _selectIndex;
    public Action<int>? _selectEvent;
    // Wired by its template, which runs before the component's first step.
    public string CellTemplate = null!;

    public bool IsBuilt { get; private set; }

    /// <summary>
    /// Must run before SelectHero or Select can do anything, since an empty list makes both return
    /// without effect. The callback given here receives hero ids.
    /// </summary>
    public void Build(Action<int> selectEvent)
    {
        _selectEvent = selectEvent;
        _heroList.Clear();
        // The party goes in first, so index 0 is the party for both Select(0) below and the
        // fallback in SelectHero.
        _heroList.Add(new StatsHeroInfo { heroId = -1, isSelect = true, selectEvent = Select });
        // Owned heroes follow in the order of the character table. A hero without player info
        // compares as null and is left out.
        foreach (var row in DataManager.Instance.GetList<CharacterData>(DataManager.KEY_CHARACTER))
            if (OperationalDataManager.Instance.GetHeroInfo(row.nId)?._isHave == 1)
                _heroList.Add(new StatsHeroInfo { heroId = row.nId, selectEvent = Select });
        IsBuilt = true;
        if (_scroll is not null)
        {
            _scroll.DataSource = new LoopScrollDataSource((cell, i) =>
                cell.Object.GetComponent<StatsHeroCell>()?.ScrollCellContent(i < _heroList.Count ? _heroList[i] : null, i));
            _scroll.CellTemplate = CellTemplate;
            _scroll.TotalCount = _heroList.Count;
            _scroll.RefillCells();
        }
        // Comes last because it invokes the callback, which fills the stat rows for the party.
        // This happens even without a scroll list.
        Select(0);
    }

    /// <summary>Selects the entry of a hero id (the party for -1); an id no longer listed selects the party.</summary>
    public void SelectHero(int heroId)
    {
        // For entries -1, 1, 4, the id 4 gives index 2, while an unknown id 9 gives -1, which
        // Math.Max turns into 0, the party.
        var i = _heroList.FindIndex(h => h.heroId == heroId);
        Select(Math.Max(0, i));
    }

    public void Select(int index)
    {
        if (index < 0 || index >= _heroList.Count) return;
        _selectIndex = index;
        // Marks exactly one entry, and does so before the refresh, because the cells read isSelect
        // while they are being redrawn.
        for (var i = 0; i < _heroList.Count; i++) _heroList[i].isSelect = i == index;
        _scroll?.RefreshCells();
        _selectEvent?.Invoke(_heroList[index].heroId);
    }
}

/// <summary>A hero of the stats hero list ("all" for the party entry).</summary>
public class StatsHeroCell : Icon
{
    public SceneObject? _selectMark;
    public ImageAtlasSetter? _imageAtlas;
    public SceneObject? _allLabelObj;
    public StatsHeroInfo? _info;
    public int _cellIndex;

    public void ScrollCellContent(object? data, int index)
    {
        BindOnce(Object.GetComponent<Button>(), OnClickIcon);
        _cellIndex = index;
        if (data is not StatsHeroInfo info) return;
        _info = info;
        var party = info.heroId == -1;
        // The label and the image are both switched on every fill, since the same cell may have
        // shown the other kind of entry before.
        _allLabelObj?.SetActive(party);
        _imageAtlas?.Object.SetActive(!party);
        if (!party)
        {
            var row = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, info.heroId);
            if (row is not null) _imageAtlas?.SetImage(row._charIcon);
        }
        _selectMark?.SetActive(info.isSelect);
    }

    public void OnClickIcon() => _info?.selectEvent?.Invoke(_cellIndex);
}

/// <summary>The stat rows of the stats popup.</summary>
public class StatsScroller : Component
{
    public LoopScrollRect? _scroll;
    public List<StatsInfo> _statsList = new();
    // Wired by its template, which runs before the component's first step.
    public string CellTemplate = null!;

    public void InitData(int heroId)
    {
        _statsList = Rows(heroId);
        if (_scroll is null) return;
        // Set once only: the callback reads the _statsList field, so it sees the new rows after
        // each selection.
        _scroll.DataSource ??= new LoopScrollDataSource((cell, i) =>
            cell.Object.GetComponent<StatsCell>()?.ScrollCellContent(i < _statsList.Count ? _statsList[i] : null));
        _scroll.CellTemplate = CellTemplate;
        _scroll.TotalCount = _statsList.Count;
        _scroll.RefillCells();
    }

    /// <summary>Every stat but NONE, in order: the party's bonus for -1, else the hero's own.</summary>
    public static List<StatsInfo> Rows(int heroId)
    {
        var bonus = PassiveTemplate.Instance;
        var rows = new List<StatsInfo>();
        foreach (var stat in Enum.GetValues<STATS>())
        {
            if (stat == STATS.NONE) continue;
            // Without a PassiveTemplate each stat still gets a row, with the value 0.
            var v = bonus is null ? 0f : heroId == -1 ? bonus.GetPartyAdditionalAbility(0, stat) : bonus.GetAdditionalAbility(heroId, stat);
            rows.Add(new StatsInfo { stast1 = stat, stast1Value = v });
        }
        return rows;
    }
}

/// <summary>One stat row: "name : value" with the value as a percentage.</summary>
public class StatsCell : Icon
{
    public const string STR_FORM = "{0} : {1:p}";

    // Wired by its template, which runs before the component's first step.
    public UiText _textPro = null!;
    /// <summary>The value on the row's right, when the cell has a place for it; else name and value share <see cref="_textPro"/>.</summary>
    public UiText? _valueText;
    /// <summary>The stripe that gives each kind of stat its colour.</summary>
    public Image? _accent;

    public void ScrollCellContent(object? data)
    {
        if (data is not StatsInfo info) return;
        if (_valueText is null)
        {
            WeaponTexts.SetText(_textPro, Text(info));
            return;
        }
        // The stat's enum member name doubles as its localization key, so renaming a member also
        // changes which text is looked up.
        WeaponTexts.SetText(_textPro, LocalizeText.Get(info.stast1.ToString()));
        WeaponTexts.SetText(_valueText, Value(info));
        StatsCellLook.Show(this, info);
    }

    public static string Value(StatsInfo info) => string.Format(CultureInfo.InvariantCulture, "{0:p}", info.stast1Value);

    public static string Text(StatsInfo info) =>
        string.Format(CultureInfo.InvariantCulture, STR_FORM, LocalizeText.Get(info.stast1.ToString()), info.stast1Value);
}

/// <summary>The bag panel of the battle page: the chests held; touch one to open it, or open them all.</summary>
public class Inven : Component
{
    public const string STR_INVEN_CELL = "01_Prefab/UI/Misc/InvenCell";

    public LoopScrollRect? _scroll;
    public LocalInvenItemInfo[] _invens = Array.Empty<LocalInvenItemInfo>();
    public SceneObject? m_object;
    public List<ItemInfo> _ItemInfos = new();
    public SceneObject? _emptyLabel;

    /// <summary>The reward lines of the last opening (what the reward popup was given).</summary>
    public List<ItemInfo> LastReceived { get; private set; } = new();

    private readonly Subscriptions _subscriptions = new();

    protected override void OnCreate() => Listen();

    protected override void OnDestroy() => _subscriptions.Dispose();

    private void Listen()
    {
        // OnCreate and Init both call this, so the work is done by whichever comes first. Without
        // the check, a second registration would handle one touch on a chest twice.
        if (_subscriptions.Count > 0) return;
        m_object ??= Object;
        _subscriptions.Add(GameManager._updateInvenDel.Listen(Init));
        _subscriptions.Add(GameManager._updateDelParamInvenItem.Listen(OnClickReceiveItem));
        if (_scroll is not null)
            _scroll.DataSource = new LoopScrollDataSource((cell, i) =>
                cell.Object.GetComponent<InvenCell>()?.ScrollCellContent(i < _invens.Length ? _invens[i] : null));
        Find("ReciveAllButton")?.GetComponent<Button>()?.OnClick.AddListener(OnClickReceiveAllItem);
    }

    private SceneObject? Find(string name) => Transform.FindDeep(name)?.Object;

    public void Init()
    {
        Listen();
        // Init also answers the bag's update event. A hidden panel skips the work, so whoever
        // shows it must call Init after activating it.
        if (m_object is null || !m_object.ActiveInHierarchy) return;
        UpdateScrollView(false);
    }

    public void UpdateScrollView(bool update)
    {
        // A sorted snapshot of the bag: the cells read this array, so changes to the bag show only
        // after another call. A null bag counts as empty and brings up the empty label.
        _invens = (OperationalDataManager.Instance.GetInvenList() ?? Array.Empty<LocalInvenItemInfo>()).OrderBy(i => i._id).ToArray();
        _emptyLabel?.SetActive(_invens.Length == 0);
        if (_scroll is null) return;
        _scroll.CellTemplate = STR_INVEN_CELL;
        _scroll.TotalCount = _invens.Length;
        if (update) _scroll.RefreshCells(); else _scroll.RefillCells();
    }

    /// <summary>
    /// Reached through the event an InvenCell raises. The chest is received first, so the badge,
    /// the list and the check for a now empty bag all see the state after opening. The popup and
    /// LastReceived share one list of copies.
    /// </summary>
    public void OnClickReceiveItem(LocalInvenItemInfo record)
    {
        var items = OperationalDataManager.Instance.ReceiveChestItem(record, false).Select(Copy).ToList();
        LastReceived = items;
        if (items.Count > 0) PushReward(items);
        InGamePage.Instance?.UpdateNotifyBean();
        UpdateScrollView(false);
        if (!OperationalDataManager.Instance.HaveInvenItem()) InGamePage.Instance?.CloseInven();
    }

    public void OnClickReceiveAllItem()
    {
        _ItemInfos.Clear();
        // Loops over a copy because receiving a chest can change the bag.
        foreach (var record in (OperationalDataManager.Instance.GetInvenList() ?? Array.Empty<LocalInvenItemInfo>()).ToList())
            foreach (var item in OperationalDataManager.Instance.ReceiveChestItem(record, true))
            {
                // Merges rewards by item id across all chests: 5 of item 3 from one chest and 7
                // from the next become one line of 12. The first occurrence is copied, so adding
                // to it leaves the received object alone, and its grade is the one kept.
                var same = _ItemInfos.FirstOrDefault(i => i.id == item.id);
                if (same is not null) same.AddCount(item.count);
                else _ItemInfos.Add(Copy(item));
            }
        // A separate list of copies, so clearing _ItemInfos at the next opening does not empty
        // what the popup and LastReceived hold.
        LastReceived = _ItemInfos.Select(Copy).ToList();
        if (_ItemInfos.Count > 0) PushReward(LastReceived);
        // Uses the merged list, so the passive data is refreshed once per item id however many
        // chests contained it.
        foreach (var item in _ItemInfos)
            if (DataManager.Instance.FindData<ItemData>(DataManager.KEY_ITEM, item.id)?._category == 6)
                PassiveTemplate.Instance?.RefreshDataWeaponPassive(item.id);
        InGamePage.Instance?.UpdateNotifyBean();
        InGamePage.Instance?.CloseInven();
        UpdateScrollView(true);
    }

    private static ItemInfo Copy(ItemInfo i) => new() { id = i.id, count = i.count, grade = i.grade };

    private static void PushReward(List<ItemInfo> items)
    {
        // Without the reward popup's template the stack opens nothing; the items are granted either way.
        UiManager.Instance?.Push(EUiPopup.ReceiveItemPopup, new object[] { new RecevieItemPopup.Param { itemInfos = items } });
    }
}

/// <summary>One chest in the bag: its image and how many are held.</summary>
public class InvenCell : Icon
{
    public const string STR_FORMAT = "X{0}";

    public ImageAtlasSetter? _image;
    public UiText? _count;
    public LocalInvenItemInfo? _item;

    public void ScrollCellContent(object? data)
    {
        BindOnce(Object.GetComponent<Button>(), OnClickReceiveItem);
        if (data is not LocalInvenItemInfo item) return;
        _item = item;
        var box = DataManager.Instance.FindData<BoxData>(DataManager.KEY_BOXDATA, item._id);
        if (box is not null) _image?.SetImage(box._icon);
        WeaponTexts.SetText(_count, string.Format(CultureInfo.InvariantCulture, STR_FORMAT, item._count));
    }

    public void OnClickReceiveItem()
    {
        // The cell only announces the touch; Inven opens the chest and redraws the list. A cell
        // that was never filled does nothing.
        if (_item is not null) GameManager._updateDelParamInvenItem.Raise(_item);
    }
}
