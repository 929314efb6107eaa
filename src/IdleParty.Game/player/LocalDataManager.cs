using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>
/// The guest player's data: fields filled from the save file at sign-in and written back whole. Reads and
/// changes go through <see cref="OperationalDataManager"/>; this store is the guest side of that facade,
/// the same operations the account store carries out. Each engine host has its own (<see cref="Current"/>).
/// </summary>
public sealed partial class LocalDataManager : IAccountPlayerData
{
    /// <summary>The guest store of the calling thread's engine host.</summary>
    public static LocalDataManager Current => HostSlot<LocalDataManager>.GetOrAdd(static () => new LocalDataManager());

    // ---- save keys ----
    public const string KEY_FINISH_TIME = "KEY_FINISH_TIME";
    public const string KEY_STAGE = "KEY_STAGE";
    public const string KEY_LAST_STAGE = "KEY_LAST_STAGE";
    public const string KEY_WAEPONSTAGE = "KEY_WAEPONSTAGE";
    public const string KEY_WAEPONLAST_STAGE = "KEY_WAEPONLAST_STAGE";
    public const string KEY_PLAY_TIME = "KEY_PLAY_TIME";
    public const string KEY_DIA = "KEY_DIA";
    public const string KEY_GOLD = "KEY_GOLD";
    public const string KEY_SOUL = "KEY_SOUL";
    public const string KEY_WCOIN = "KEY_WCOIN";
    /// <summary>Kept beside the other keys; nothing is stored under it.</summary>
    public const string KEY_COIN = "KEY_COIN";
    public const string KEY_INVEN = "KEY_INVEN";
    public const string KEY_DECK = "KEY_DECK";
    public const string KEY_HEROS = DataManager.KEY_CHARACTER;
    public const string KEY_WEAPONS = DataManager.KEY_WEAPON;
    public const string KEY_PASSIVE = DataManager.KEY_PASSIVE;
    public const string KEY_ACTIVE = DataManager.KEY_ACTIVE;
    public const string KEY_SHOPPASSIVE = "KEY_SHOPPASSIVE";
    public const string KEY_SPEEDUP1 = "SpeedUp1";
    public const string KEY_SPEEDUP2 = "SpeedUp2";
    public const string KEY_AUTOLEVEL = "AutoLevel";
    public const string KEY_SPEEDUP = "KEY_SPEEDUP";
    public const string KEY_ACHIEVEMENTS = DataManager.KEY_ACHIEVEMENT;
    public const string KEY_BESTLEVEL = "KEY_BESTLEVEL";
    public const string KEY_BESTGRADE = "KEY_BESTGRADE";
    public const string KEY_NORMALKILL = "KEY_NORMALKILL";
    public const string KEY_ELITEKILL = "KEY_ELITEKILL";
    public const string KEY_BOSSKILL = "KEY_BOSSKILL";
    public const string KEY_WCOINDUNGEONENTRANCECOUNT = "WCoinDungeonEntranceCount";
    public const string KEY_INGAMEMODE = "InGameMode";

    // ---- settings kept in the save file in every mode ----
    public const string KEY_POLICY_CHECK = "POLICY_CHECK";
    public const string KEY_TUTORIAL_SEQUENCE = "TUTORIAL_SEQUENCE";
    /// <summary>The last tutorial step that handed out goods, as tutorial * 1000 + step (0: none).</summary>
    public const string KEY_TUTORIAL_GRANTED = "TUTORIAL_GRANTED";
    public const string KEY_BGMUSICON = "BGMUSICON";
    public const string KEY_SFXMUSICON = "SFXMUSICON";
    public const string KEY_NOTIFICATION = "NOTIFICATION";

    /// <summary>The keys every full save (<see cref="SaveDatas"/>) writes, whatever the player has.</summary>
    public static readonly string[] FullSaveKeys =
    {
        KEY_HEROS, KEY_DIA, KEY_GOLD, KEY_SOUL, KEY_WCOIN, KEY_STAGE, KEY_WAEPONSTAGE, KEY_LAST_STAGE, KEY_WAEPONLAST_STAGE,
        KEY_INVEN, KEY_WEAPONS, KEY_FINISH_TIME, KEY_PLAY_TIME, KEY_DECK, KEY_PASSIVE, KEY_ACTIVE, KEY_SPEEDUP1, KEY_SPEEDUP2,
        KEY_SHOPPASSIVE, KEY_ACHIEVEMENTS, KEY_BESTLEVEL, KEY_BESTGRADE, KEY_NORMALKILL, KEY_ELITEKILL, KEY_BOSSKILL,
        KEY_WCOINDUNGEONENTRANCECOUNT, KEY_INGAMEMODE,
    };

    /// <summary>
    /// Of those, the keys nothing but a full save has ever written (heroes, deck, skills, boosts and the exit
    /// time are also written on their own, before a new player's first full save).
    /// </summary>
    public static readonly string[] FullSaveOnlyKeys =
    {
        KEY_DIA, KEY_GOLD, KEY_SOUL, KEY_WCOIN, KEY_STAGE, KEY_WAEPONSTAGE, KEY_LAST_STAGE, KEY_WAEPONLAST_STAGE, KEY_INVEN,
        KEY_WEAPONS, KEY_PLAY_TIME, KEY_ACHIEVEMENTS, KEY_BESTLEVEL, KEY_BESTGRADE, KEY_NORMALKILL, KEY_ELITEKILL,
        KEY_BOSSKILL, KEY_WCOINDUNGEONENTRANCECOUNT, KEY_INGAMEMODE,
    };

    /// <summary>Weapon-coin dungeon entries of a new day (and of a new player).</summary>
    public const int DefaultDungeonEntrances = 5;

    /// <summary>Shown when the save file could not be read; the file is kept and nothing overwrites it.</summary>
    public const string STR_KEY_SAVE_UNREADABLE = "저장 데이터를 읽을 수 없습니다. 기존 파일은 보관되었습니다.";

    /// <summary>Profile name of the guest's save file.</summary>
    public const string GuestProfile = "guest";

    /// <summary>Progress of one achievement tier; only whether its reward was taken is stored.</summary>
    public class Achievement
    {
        public int id;
        public AchievementType achievementType;
        public bool isGet;

        public Achievement Clone() => (Achievement)MemberwiseClone();
    }

    // ---- the guest store ----
    public int _stage = 1;
    public int _lastStage = 1;
    public int _wStage = 1;
    public int _wLastStage = 1;
    public BigInteger _gem = new();
    public BigInteger _gold = new();
    public BigInteger _soul = new();
    public BigInteger _wCoin = new();
    public int _normalKill;
    public int _eliteKill;
    public int _bossKill;
    public List<LocalHeroInfo> _heroList = new();
    public List<LocalHeroInfo> returnList = new();
    public Dictionary<int, WeaponInfo> _weapons = new();
    public List<int> _deckInfos = new();
    public List<SkillInfo> _activeList = new();
    public List<SkillInfo> _passiveList = new();
    public List<SkillInfo> _shopPassiveList = new();
    public Dictionary<int, Achievement> _achievments = new();
    public Dictionary<int, int> _bestLevel = new();
    public Dictionary<int, int> _bestGrade = new();
    public Dictionary<int, LocalInvenItemInfo> _invenList = new();
    /// <summary>Companion list of the inventory; no operation reads it.</summary>
    public List<LocalInvenItemInfo> _Invenlist = new();
    public Dictionary<string, LocalTimeInfo> _timeList = new();
    public LocalTimeInfo.Type curTimeType = LocalTimeInfo.Type.None;
    public LocalTimeInfo? _speedTimeInfo;
    public long _appFinishTime;
    public double _playTime;
    public InGameMode _curIngameMode = InGameMode.Normal;
    public int _wCoinDungeonEntranceCount = DefaultDungeonEntrances;

    // ---- the save file ----
    private SaveStore? _store;
    private PreferenceStore? _preferences;
    private int _batchDepth;
    private bool _saveRefusalReported;

    /// <summary>The guest's save file, opened on first use under the default data folder.</summary>
    public SaveStore Store
    {
        get
        {
            if (_store is { } open) return open;
            var store = GuestSave.Open(GuestSave.DefaultProfile);
            UseStore(store);
            return store;
        }
        set => UseStore(value);
    }

    /// <summary>The device preferences of earlier versions, read only to move their values into the save file.</summary>
    public PreferenceStore Preferences
    {
        get => _preferences ??= PreferenceStore.Open();
        set => _preferences = value;
    }

    /// <summary>How the save file was found at its last load; null before the first.</summary>
    public StoreLoadResult? LoadResult => _store?.LastLoad;

    /// <summary>The outcome of the last write of the save file.</summary>
    public StoreSaveResult LastSaveResult { get; private set; }

    /// <summary>
    /// True when the save file exists but could not be read: it has been kept, and saving is held back so
    /// a new player's data never replaces it. <see cref="AcceptFreshStart"/> lifts the hold.
    /// </summary>
    public bool SaveFileUnreadable => _store is { CanSave: false };

    /// <summary>Uses a save file (boot opens the guest's; tests use their own folders).</summary>
    public void UseStore(SaveStore store)
    {
        _store = store;
        _saveRefusalReported = false;
        store.Validator ??= SaveValidator.Check;
        if (store.LastLoad == null) store.Load();
    }

    /// <summary>The player chose to start over although the old save file could not be read (it stays kept aside).</summary>
    /// <returns>Failed when the unusable copies could not be moved aside; saving then stays held back.</returns>
    public StoreSaveResult AcceptFreshStart()
    {
        var result = _store?.AcknowledgeFreshStart() ?? new StoreSaveResult(StoreSaveStatus.Saved);
        if (result.Ok) _saveRefusalReported = false;
        return result;
    }

    /// <summary>
    /// Takes this device's guest progress out of play without destroying it: the save file and its backup
    /// move aside under "&lt;file&gt;.&lt;tag&gt;-&lt;utc&gt;" (listed in <paramref name="movedTo"/>), and the store
    /// and the data in memory start empty, as for a new player. False with the problem when a file could not
    /// be moved; nothing changes then.
    /// </summary>
    public bool KeepSaveAside(string tag, out List<string> movedTo, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        movedTo = new List<string>();
        if (!Store.MoveFilesAside(tag, movedTo, out problem)) return false;
        _saveRefusalReported = false;
        Init();
        return true;
    }

    /// <summary>Writes the save file unless a batch of writes is in progress; false when the write failed.</summary>
    private bool Flush()
    {
        if (_batchDepth > 0) return true;
        var result = Store.Save();
        LastSaveResult = result;
        SaveNotices.Current.AfterSave(result);
        if (result.Status == StoreSaveStatus.Refused && !_saveRefusalReported)
        {
            _saveRefusalReported = true;
            ReportUnreadable();
        }
        return result.Ok;
    }

    /// <summary>
    /// Writes the store's receipt ledger, and with <paramref name="stage"/> everything else as <see cref="SaveDatas"/>
    /// does, as one write of the save file: goods granted for a receipt and its consumed mark land together.
    /// </summary>
    public bool SaveReceipts(string key, List<PurchaseReceipt> receipts, int? stage)
    {
        _batchDepth++;
        try
        {
            Store.Set(key, receipts);
            if (stage is { } s) SaveDatas(s);
        }
        finally
        {
            _batchDepth--;
        }
        return Flush();
    }

    private void ReportUnreadable()
    {
        SaveNotices.Current.Unreadable(_store?.LastLoad);
        Port<IPlayerScreens>.Current.SaveFileUnreadable(_store?.LastLoad);
    }

    private void Put<T>(string key, T value)
    {
        Store.Set(key, value);
        Flush();
    }

    private DateTime Now => PlayerRuntime.Current.UtcNow;

    // ---- start of guest play ----

    /// <summary>Loads the whole guest store in its fixed order. Always true.</summary>
    public bool Init()
    {
        var store = Store;
        // Opening a store loads it (UseStore), so it has a load result.
        var load = store.LastLoad!;
        if (!load.IsUsable) ReportUnreadable();
        _saveRefusalReported = !load.IsUsable;
        SaveNotices.Current.AfterLoad(load);

        _batchDepth++;
        try
        {
            LoadAppExitTime();
            InitAchievementList();
            LoadStage();
            LoadLastStage();
            LoadWeaponStage();
            LoadLastWeaponStage();
            LoadPlayTime();
            LoadGem();
            LoadGold();
            LoadSoul();
            LoadWCoin();
            LoadInven();
            LoadDeck();
            LoadHeroInfos();
            LoadWeaponList();
            LoadPassiveList();
            LoadActiveList();
            _timeList.Clear();
            LoadSpeedUp1();
            LoadSpeedUp2();
            LoadCurSpeedUpType();
            LoadAutoLevel();
            LoadShopPassiveList();
            LoadBestLevel();
            LoadBestGrade();
            LoadNormalKill();
            LoadEliteKill();
            LoadBossKill();
            LoadWCoinDungeonEntranceCount();
            LoadIngameMode();
            StoreMissingFullSaveKeys();
        }
        finally
        {
            _batchDepth--;
        }
        // The lists rebuilt during the load are written once, together.
        if (store.IsDirty) Flush();
        return true;
    }

    /// <summary>Saves everything, in its fixed order, as one write of the save file.</summary>
    public void SaveDatas(int stage)
    {
        _batchDepth++;
        try
        {
            SaveHeroInfos();
            SaveGem();
            SaveGold();
            SaveSoul();
            SaveWCoin();
            // The stage argument belongs to the mode being played; the other mode's stage is written from
            // memory too, so progress stored on the way into the dungeon survives a quit inside it.
            if (_curIngameMode == InGameMode.WeaponDungeon)
            {
                SaveWeaponStage(stage);
                Put(KEY_STAGE, _stage);
            }
            else
            {
                SaveStage(stage);
                Put(KEY_WAEPONSTAGE, _wStage);
            }
            SaveLastStage();
            SaveLastWeaponStage();
            SaveInven();
            SaveWeapon();
            SaveAppExitTime();
            SavePlayTime();
            SaveDeck();
            SavePassive();
            SaveActive();
            SaveSpeedUp1();
            SaveSpeedUp2();
            SaveAutoLevelUp();
            SaveCurSpeedUpType();
            SaveShopPassive();
            SaveAchievement();
            SaveBestLevel();
            SaveBestGrade();
            SaveNormalKill();
            SaveEliteKill();
            SaveBossKill();
            SaveWCoinDungeonEntranceCount();
            SaveIngameMode();
        }
        finally
        {
            _batchDepth--;
        }
        Flush();
    }

    /// <summary>
    /// From the first write on, the file carries every key of a full save (a new player's defaults until
    /// the first full save), so a copy that lacks one of them is known to be damaged.
    /// </summary>
    private void StoreMissingFullSaveKeys()
    {
        var store = Store;
        if (FullSaveKeys.All(store.Has)) return;
        var writers = new Dictionary<string, Action>
        {
            [KEY_HEROS] = SaveHeroInfos, [KEY_DIA] = SaveGem, [KEY_GOLD] = SaveGold, [KEY_SOUL] = SaveSoul, [KEY_WCOIN] = SaveWCoin,
            [KEY_STAGE] = () => Put(KEY_STAGE, _stage), [KEY_WAEPONSTAGE] = () => Put(KEY_WAEPONSTAGE, _wStage),
            [KEY_LAST_STAGE] = SaveLastStage, [KEY_WAEPONLAST_STAGE] = SaveLastWeaponStage, [KEY_INVEN] = SaveInven,
            [KEY_WEAPONS] = SaveWeapon, [KEY_FINISH_TIME] = () => Put(KEY_FINISH_TIME, _appFinishTime), [KEY_PLAY_TIME] = SavePlayTime,
            [KEY_DECK] = SaveDeck, [KEY_PASSIVE] = SavePassive, [KEY_ACTIVE] = SaveActive, [KEY_SPEEDUP1] = SaveSpeedUp1,
            [KEY_SPEEDUP2] = SaveSpeedUp2, [KEY_SHOPPASSIVE] = SaveShopPassive, [KEY_ACHIEVEMENTS] = SaveAchievement,
            [KEY_BESTLEVEL] = SaveBestLevel, [KEY_BESTGRADE] = SaveBestGrade, [KEY_NORMALKILL] = SaveNormalKill,
            [KEY_ELITEKILL] = SaveEliteKill, [KEY_BOSSKILL] = SaveBossKill,
            [KEY_WCOINDUNGEONENTRANCECOUNT] = SaveWCoinDungeonEntranceCount, [KEY_INGAMEMODE] = SaveIngameMode,
        };
        foreach (var key in FullSaveKeys)
            if (!store.Has(key)) writers[key]();
    }

    // ---- loads ----

    public void LoadAppExitTime() => _appFinishTime = Store.GetLong(KEY_FINISH_TIME, Now.Ticks);

    public void LoadStage() => _stage = Store.GetInt(KEY_STAGE, 1);

    public void LoadLastStage() => _lastStage = Store.GetInt(KEY_LAST_STAGE, 1);

    public void LoadWeaponStage() => _wStage = Store.GetInt(KEY_WAEPONSTAGE, 1);

    public void LoadLastWeaponStage() => _wLastStage = Store.GetInt(KEY_WAEPONLAST_STAGE, 1);

    public void LoadPlayTime() => _playTime = Store.GetDouble(KEY_PLAY_TIME, 0);

    public void LoadGem() => _gem = LoadBig(KEY_DIA);

    public void LoadGold() => _gold = LoadBig(KEY_GOLD);

    public void LoadSoul() => _soul = LoadBig(KEY_SOUL);

    public void LoadWCoin() => _wCoin = LoadBig(KEY_WCOIN);

    private BigInteger LoadBig(string key) => Store.Get<BigInteger>(key, default);

    public void LoadInven()
    {
        _invenList = Store.GetMap<int, LocalInvenItemInfo>(KEY_INVEN);
        _invenList = _invenList.Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value);
    }

    public void LoadDeck() => _deckInfos = Store.GetList<int>(KEY_DECK);

    public void LoadHeroInfos()
    {
        _heroList = Store.GetList<LocalHeroInfo>(KEY_HEROS);
        _heroList.RemoveAll(h => h == null);
        if (_heroList.Count == 0) InitHeroList(_heroList);
    }

    /// <summary>A new player's heroes: one per character row, level 1, grade 1, not owned, first weapon equipped.</summary>
    public void InitHeroList(List<LocalHeroInfo> list)
    {
        list.Clear();
        foreach (var row in DataManager.Instance.GetList<CharacterData>(DataManager.KEY_CHARACTER))
        {
            list.Add(new LocalHeroInfo
            {
                _id = row.nId, _level = 1, _grade = 1, _isHave = 0, _equipedWeaponId = FirstWeaponIdOf(row.nId),
            });
        }
    }

    /// <summary>The id of the first weapon row (table order) made for the hero, 0 when there is none.</summary>
    public int FirstWeaponIdOf(int heroId) => PlayerRules.FirstWeaponIdOf(heroId);

    public void LoadWeaponList()
    {
        _weapons = Store.GetMap<int, WeaponInfo>(KEY_WEAPONS);
        _weapons = _weapons.Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value);
        if (_weapons.Count == 0) InitWaeponList();
    }

    public void InitWaeponList() => InitWeaponList(_weapons);

    /// <summary>Adds a level-0 record for every weapon row not already owned.</summary>
    public void InitWeaponList(Dictionary<int, WeaponInfo> map)
    {
        foreach (var row in DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON))
        {
            if (map.TryGetValue(row.nId, out var have) && have._lv > 0) continue;
            map[row.nId] = new WeaponInfo { _id = row.nId, _lv = 0, _count = 0, _isSelect = false };
        }
    }

    public void LoadPassiveList()
    {
        _passiveList = Store.GetList<SkillInfo>(KEY_PASSIVE);
        _passiveList.RemoveAll(s => s == null);
        if (_passiveList.Count == 0)
        {
            InitPassiveList(_passiveList);
            SavePassive();
        }
    }

    public void InitPassiveList(List<SkillInfo> list)
    {
        foreach (var row in DataManager.Instance.GetList<PassiveData>(DataManager.KEY_PASSIVE))
        {
            if (list.Any(s => s._id == row.nId && s._isHave)) continue;
            list.Add(new SkillInfo { _id = row.nId, _lv = 0, _isSelect = false, _isHave = false, _type = SKILL_KIND.PASSIVE, _charIdx = row.charIdx });
        }
    }

    public void LoadActiveList()
    {
        _activeList = Store.GetList<SkillInfo>(KEY_ACTIVE);
        _activeList.RemoveAll(s => s == null);
        if (_activeList.Count == 0)
        {
            InitActiveList(_activeList);
            SaveActive();
        }
    }

    public void InitActiveList(List<SkillInfo> list)
    {
        foreach (var row in DataManager.Instance.GetList<ActiveData>(DataManager.KEY_ACTIVE))
        {
            if (row._caster == (int)SkillCaster.Enemy) continue;
            if (list.Any(s => s._id == row.nId && s._isHave)) continue;
            list.Add(new SkillInfo { _id = row.nId, _lv = 0, _isSelect = false, _isHave = false, _type = SKILL_KIND.ACTIVE, _charIdx = row._charIdx });
        }
    }

    public void LoadSpeedUp1() => LoadSpeedRecord(KEY_SPEEDUP1);

    public void LoadSpeedUp2() => LoadSpeedRecord(KEY_SPEEDUP2);

    private void LoadSpeedRecord(string key)
    {
        var info = Store.Get<LocalTimeInfo>(key, null) ?? new LocalTimeInfo();
        if (info._durationTick <= 0) MakeIdle(info);
        if (info._state != LocalTimeInfo.State.Normal) _timeList[key] = info;
        else _timeList.Remove(key);
    }

    public void LoadCurSpeedUpType() => curTimeType = Store.Get(KEY_SPEEDUP, LocalTimeInfo.Type.None);

    public void LoadAutoLevel()
    {
        var info = Store.Get<LocalTimeInfo>(KEY_AUTOLEVEL, null) ?? new LocalTimeInfo();
        if (new TimeSpan(info._durationTick - Now.Ticks).TotalSeconds < 0) MakeIdle(info);
        if (info._state != LocalTimeInfo.State.Normal) _timeList[KEY_AUTOLEVEL] = info;
        else _timeList.Remove(KEY_AUTOLEVEL);
    }

    private void MakeIdle(LocalTimeInfo info)
    {
        info._durationTick = 0;
        info._type = LocalTimeInfo.Type.None;
        info._state = LocalTimeInfo.State.Normal;
    }

    public void LoadShopPassiveList()
    {
        _shopPassiveList = Store.GetList<SkillInfo>(KEY_SHOPPASSIVE);
        _shopPassiveList.RemoveAll(s => s == null);
        if (_shopPassiveList.Count == 0)
        {
            InitShopPassiveList(_shopPassiveList);
            SaveShopPassive();
        }
    }

    /// <summary>Shop passives are the shop rows 32 to 39, stored as passives of no hero.</summary>
    public void InitShopPassiveList(List<SkillInfo> list)
    {
        foreach (var row in DataManager.Instance.GetList<ShopData>(DataManager.KEY_SHOP))
        {
            if (row.nId < 32 || row.nId > 39) continue;
            list.Add(new SkillInfo { _id = row.nId, _lv = 0, _type = SKILL_KIND.PASSIVE, _charIdx = 0, _isSelect = false });
        }
    }

    public void LoadBestLevel()
    {
        _bestLevel = Store.GetMap<int, int>(KEY_BESTLEVEL);
        if (_bestLevel.Count == 0) InitBestMap(_bestLevel);
    }

    public void LoadBestGrade()
    {
        _bestGrade = Store.GetMap<int, int>(KEY_BESTGRADE);
        if (_bestGrade.Count == 0) InitBestMap(_bestGrade);
    }

    /// <summary>Best level or grade maps are keyed by the hero's position in the character table.</summary>
    public void InitBestMap(Dictionary<int, int> map)
    {
        int rows = DataManager.Instance.GetList<CharacterData>(DataManager.KEY_CHARACTER).Count;
        for (int i = 0; i < rows; i++) map[i] = 1;
    }

    public void LoadNormalKill() => _normalKill = Store.GetInt(KEY_NORMALKILL, 0);

    public void LoadEliteKill() => _eliteKill = Store.GetInt(KEY_ELITEKILL, 0);

    public void LoadBossKill() => _bossKill = Store.GetInt(KEY_BOSSKILL, 0);

    public void LoadWCoinDungeonEntranceCount() =>
        _wCoinDungeonEntranceCount = Store.GetInt(KEY_WCOINDUNGEONENTRANCECOUNT, DefaultDungeonEntrances);

    public void LoadIngameMode() => _curIngameMode = Store.Get(KEY_INGAMEMODE, InGameMode.Normal);

    public void InitAchievementList()
    {
        LoadAchievement();
        if (_achievments.Count > 0) return;
        AchievementTiers.Fill(_achievments);
    }

    public void LoadAchievement()
    {
        _achievments = Store.GetMap<int, Achievement>(KEY_ACHIEVEMENTS);
        _achievments = _achievments.Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value);
    }

    // ---- saves ----

    public void SaveHeroInfos() => Put(KEY_HEROS, _heroList);

    public void SaveGem() => Put(KEY_DIA, _gem);

    public void SaveGold() => Put(KEY_GOLD, _gold);

    public void SaveSoul() => Put(KEY_SOUL, _soul);

    public void SaveWCoin() => Put(KEY_WCOIN, _wCoin);

    /// <summary>Writes the stage; reaching the best stage records it and reports the milestone.</summary>
    public void SaveStage(int value)
    {
        _stage = value;
        Put(KEY_STAGE, value);
        if (value >= _lastStage)
        {
            _lastStage = value;
            Port<IPlayerDevice>.Current.AnalyticsEvent("max_stage" + _lastStage);
        }
    }

    public void SaveWeaponStage(int value)
    {
        _wStage = value;
        Put(KEY_WAEPONSTAGE, value);
        if (value >= _wLastStage)
        {
            _wLastStage = value;
            Port<IPlayerDevice>.Current.AnalyticsEvent("max_weapon_stage" + _wLastStage);
        }
    }

    public void SaveLastStage() => Put(KEY_LAST_STAGE, _lastStage);

    public void SaveLastWeaponStage() => Put(KEY_WAEPONLAST_STAGE, _wLastStage);

    public void SaveInven() => Put(KEY_INVEN, _invenList);

    public void SaveWeapon() => Put(KEY_WEAPONS, _weapons);

    /// <summary>
    /// Writes now as the exit time, unless the stored one is later: a clock moved back must not move it back
    /// too, or moving the clock forward again would pay the same absence twice. The exit time loaded at
    /// start stays in memory unchanged.
    /// </summary>
    public void SaveAppExitTime() => Put(KEY_FINISH_TIME, Math.Max(Now.Ticks, Store.GetLong(KEY_FINISH_TIME, 0)));

    public void SavePlayTime() => Put(KEY_PLAY_TIME, _playTime);

    public void SaveDeck() => Put(KEY_DECK, _deckInfos);

    public void SavePassive() => Put(KEY_PASSIVE, _passiveList);

    public void SaveActive() => Put(KEY_ACTIVE, _activeList);

    public void SaveSpeedUp1() => Put(KEY_SPEEDUP1, _timeList.TryGetValue(KEY_SPEEDUP1, out var t) ? t : new LocalTimeInfo());

    public void SaveSpeedUp2() => Put(KEY_SPEEDUP2, _timeList.TryGetValue(KEY_SPEEDUP2, out var t) ? t : new LocalTimeInfo());

    public void SaveAutoLevelUp()
    {
        if (_timeList.TryGetValue(KEY_AUTOLEVEL, out var t)) Put(KEY_AUTOLEVEL, t);
    }

    public void SaveCurSpeedUpType()
    {
        if (_speedTimeInfo != null) Put(KEY_SPEEDUP, _speedTimeInfo._type);
    }

    public void SaveShopPassive() => Put(KEY_SHOPPASSIVE, _shopPassiveList);

    public void SaveAchievement() => Put(KEY_ACHIEVEMENTS, _achievments);

    public void SaveBestLevel() => Put(KEY_BESTLEVEL, _bestLevel);

    public void SaveBestGrade() => Put(KEY_BESTGRADE, _bestGrade);

    public void SaveNormalKill() => Put(KEY_NORMALKILL, _normalKill);

    public void SaveEliteKill() => Put(KEY_ELITEKILL, _eliteKill);

    public void SaveBossKill() => Put(KEY_BOSSKILL, _bossKill);

    public void SaveWCoinDungeonEntranceCount() => Put(KEY_WCOINDUNGEONENTRANCECOUNT, _wCoinDungeonEntranceCount);

    public void SaveIngameMode() => Put(KEY_INGAMEMODE, _curIngameMode);

    // ---- settings (every mode) ----

    /// <summary>1 once the terms were accepted.</summary>
    public int policyCheck
    {
        get => MigratedInt(KEY_POLICY_CHECK, 0);
        set => Put(KEY_POLICY_CHECK, value);
    }

    /// <summary>The guest's next tutorial step.</summary>
    /// <summary>Whether this save has ever stored a tutorial step (saves from before the tutorials have none).</summary>
    public bool HasTutorialStep => Preferences.HasKey(KEY_TUTORIAL_SEQUENCE) || Store.Has(KEY_TUTORIAL_SEQUENCE);

    public int m_Tutorial_Sequence
    {
        get => MigratedInt(KEY_TUTORIAL_SEQUENCE, 1);
        set => Put(KEY_TUTORIAL_SEQUENCE, value);
    }

    /// <summary>
    /// The last tutorial step whose goods were handed out (tutorial * 1000 + step): a tutorial played again
    /// after a restart in its middle does not hand them out twice.
    /// </summary>
    public int TutorialGranted
    {
        get => Store.GetInt(KEY_TUTORIAL_GRANTED, 0);
        set => Put(KEY_TUTORIAL_GRANTED, value);
    }

    public int BgMusicOn
    {
        get => Store.GetInt(KEY_BGMUSICON, 1);
        set => Put(KEY_BGMUSICON, value);
    }

    public int SfxMusicOn
    {
        get => Store.GetInt(KEY_SFXMUSICON, 1);
        set => Put(KEY_SFXMUSICON, value);
    }

    public bool notification
    {
        get => Store.GetBool(KEY_NOTIFICATION, true);
        set => Put(KEY_NOTIFICATION, value);
    }

    public bool GetPolicyCheck() => policyCheck == 1;

    public void SetPolicyCheck() => policyCheck = 1;

    /// <summary>Earlier versions kept these in the device preferences: a value found there moves into the save file.</summary>
    private int MigratedInt(string key, int defaultValue)
    {
        var prefs = Preferences;
        if (prefs.HasKey(key))
        {
            int value = prefs.GetInt(key, defaultValue);
            Put(key, value);
            prefs.DeleteKey(key);
            prefs.Save();
            return value;
        }
        return Store.Has(key) ? Store.GetInt(key, defaultValue) : defaultValue;
    }

    /// <summary>A string setting with a default; a value left in the device preferences moves into the save file.</summary>
    public string GetString(string key, string defaultValue)
    {
        var prefs = Preferences;
        var old = prefs.GetString(key, "");
        if (!string.IsNullOrEmpty(old))
        {
            prefs.SetString(key, "");
            prefs.Save();
            Put(key, old);
            return old;
        }
        return Store.Has(key) ? Store.GetString(key, defaultValue) ?? defaultValue : defaultValue;
    }

    public void SaveString(string key, string value) => Put(key, value);

    /// <summary>The language choice kept in the save file beside the other settings (boot hands it to the text lookup).</summary>
    public ILanguageSettingStore LanguageSettings => _languageSettings ??= new SaveStoreLanguageSettings(this);
    private ILanguageSettingStore? _languageSettings;

    private sealed class SaveStoreLanguageSettings(LocalDataManager owner) : ILanguageSettingStore
    {
        public string GetString(string key, string defaultValue) => owner.GetString(key, defaultValue);

        public void SetString(string key, string value) => owner.SaveString(key, value);
    }

    // A guest has neither a nickname on the server nor a post box.
    public bool ChangeNickName(string name) => false;
    public bool GetHavePost() => false;

    /// <summary>Back to the state of a process that has not loaded anything (tests).</summary>
    internal void ResetForTests()
    {
        _store = null;
        _preferences = null;
        _batchDepth = 0;
        _saveRefusalReported = false;
        LastSaveResult = default;
        _stage = _lastStage = _wStage = _wLastStage = 1;
        _gem = new BigInteger();
        _gold = new BigInteger();
        _soul = new BigInteger();
        _wCoin = new BigInteger();
        _normalKill = _eliteKill = _bossKill = 0;
        _heroList = new();
        returnList = new();
        _weapons = new();
        _deckInfos = new();
        _activeList = new();
        _passiveList = new();
        _shopPassiveList = new();
        _achievments = new();
        _bestLevel = new();
        _bestGrade = new();
        _invenList = new();
        _Invenlist = new();
        _timeList = new();
        curTimeType = LocalTimeInfo.Type.None;
        _speedTimeInfo = null;
        _appFinishTime = 0;
        _playTime = 0;
        _curIngameMode = InGameMode.Normal;
        _wCoinDungeonEntranceCount = DefaultDungeonEntrances;
    }
}
