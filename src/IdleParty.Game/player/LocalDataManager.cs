using IdleParty.Engine;

namespace IdleParty.Game;

/// <summary>
/// The guest player's data: class-level fields filled from the save file at sign-in and written back
/// whole. Reads and changes go through <see cref="OperationalDataManager"/>; the operations here are the
/// guest side of that facade.
/// </summary>
public static partial class LocalDataManager
{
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
    public const string KEY_BGMUSICON = "BGMUSICON";
    public const string KEY_SFXMUSICON = "SFXMUSICON";
    public const string KEY_NOTIFICATION = "NOTIFICATION";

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
    public static int _stage = 1;
    public static int _lastStage = 1;
    public static int _wStage = 1;
    public static int _wLastStage = 1;
    public static BigInteger _gem = new();
    public static BigInteger _gold = new();
    public static BigInteger _soul = new();
    public static BigInteger _wCoin = new();
    public static int _normalKill;
    public static int _eliteKill;
    public static int _bossKill;
    public static List<LocalHeroInfo> _heroList = new();
    public static List<LocalHeroInfo> returnList = new();
    public static Dictionary<int, WeaponInfo> _weapons = new();
    public static List<int> _deckInfos = new();
    public static List<SkillInfo> _activeList = new();
    public static List<SkillInfo> _passiveList = new();
    public static List<SkillInfo> _shopPassiveList = new();
    public static Dictionary<int, Achievement> _achievments = new();
    public static Dictionary<int, int> _bestLevel = new();
    public static Dictionary<int, int> _bestGrade = new();
    public static Dictionary<int, LocalInvenItemInfo> _invenList = new();
    /// <summary>Companion list of the inventory; no operation reads it.</summary>
    public static List<LocalInvenItemInfo> _Invenlist = new();
    public static Dictionary<string, LocalTimeInfo> _timeList = new();
    public static LocalTimeInfo.Type curTimeType = LocalTimeInfo.Type.None;
    public static LocalTimeInfo _speedTimeInfo;
    public static long _appFinishTime;
    public static double _playTime;
    public static InGameMode _curIngameMode = InGameMode.Normal;
    public static int _wCoinDungeonEntranceCount = DefaultDungeonEntrances;

    // ---- the save file ----
    private static SaveStore _store;
    private static PreferenceStore _preferences;
    private static int _batchDepth;
    private static bool _saveRefusalReported;

    /// <summary>The guest's save file, opened on first use under the default data folder.</summary>
    public static SaveStore Store
    {
        get
        {
            if (_store == null) UseStore(GuestSave.Open(BootOptions.DefaultProfile));
            return _store;
        }
        set => UseStore(value);
    }

    /// <summary>The device preferences of earlier versions, read only to move their values into the save file.</summary>
    public static PreferenceStore Preferences
    {
        get => _preferences ??= PreferenceStore.Open();
        set => _preferences = value;
    }

    /// <summary>How the save file was found at its last load; null before the first.</summary>
    public static StoreLoadResult LoadResult => _store?.LastLoad;

    /// <summary>The outcome of the last write of the save file.</summary>
    public static StoreSaveResult LastSaveResult { get; private set; }

    /// <summary>
    /// True when the save file exists but could not be read: it has been kept, and saving is held back so
    /// a new player's data never replaces it. <see cref="AcceptFreshStart"/> lifts the hold.
    /// </summary>
    public static bool SaveFileUnreadable => _store is { CanSave: false };

    /// <summary>Uses a save file (boot opens the guest's; tests use their own folders).</summary>
    public static void UseStore(SaveStore store)
    {
        _store = store;
        _saveRefusalReported = false;
        store.Validator ??= SaveValidator.Check;
        if (store.LastLoad == null) store.Load();
    }

    /// <summary>The player chose to start over although the old save file could not be read (it stays kept aside).</summary>
    public static void AcceptFreshStart()
    {
        _store?.AcknowledgeFreshStart();
        _saveRefusalReported = false;
    }

    /// <summary>Writes the save file unless a batch of writes is in progress.</summary>
    private static void Flush()
    {
        if (_batchDepth > 0) return;
        var result = Store.Save();
        LastSaveResult = result;
        SaveNotices.AfterSave(result);
        if (result.Status == StoreSaveStatus.Refused && !_saveRefusalReported)
        {
            _saveRefusalReported = true;
            ReportUnreadable();
        }
    }

    private static void ReportUnreadable()
    {
        SaveNotices.Unreadable(_store?.LastLoad);
        PlayerHooks.SaveFileUnreadable?.Invoke(_store?.LastLoad);
    }

    private static void Put<T>(string key, T value)
    {
        Store.Set(key, value);
        Flush();
    }

    private static DateTime Now => PlayerRuntime.UtcNow;

    // ---- start of guest play ----

    /// <summary>Loads the whole guest store in its fixed order. Always true.</summary>
    public static bool Init()
    {
        var store = Store;
        if (!store.LastLoad.IsUsable) ReportUnreadable();
        _saveRefusalReported = !store.LastLoad.IsUsable;
        SaveNotices.AfterLoad(store.LastLoad);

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
    public static void SaveDatas(int stage)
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

    // ---- loads ----

    public static void LoadAppExitTime() => _appFinishTime = Store.GetLong(KEY_FINISH_TIME, Now.Ticks);

    public static void LoadStage() => _stage = Store.GetInt(KEY_STAGE, 1);

    public static void LoadLastStage() => _lastStage = Store.GetInt(KEY_LAST_STAGE, 1);

    public static void LoadWeaponStage() => _wStage = Store.GetInt(KEY_WAEPONSTAGE, 1);

    public static void LoadLastWeaponStage() => _wLastStage = Store.GetInt(KEY_WAEPONLAST_STAGE, 1);

    public static void LoadPlayTime() => _playTime = Store.GetDouble(KEY_PLAY_TIME, 0);

    public static void LoadGem() => _gem = LoadBig(KEY_DIA);

    public static void LoadGold() => _gold = LoadBig(KEY_GOLD);

    public static void LoadSoul() => _soul = LoadBig(KEY_SOUL);

    public static void LoadWCoin() => _wCoin = LoadBig(KEY_WCOIN);

    private static BigInteger LoadBig(string key) => Store.Get<BigInteger>(key, null) ?? new BigInteger();

    public static void LoadInven()
    {
        _invenList = Store.GetMap<int, LocalInvenItemInfo>(KEY_INVEN);
        _invenList = _invenList.Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value);
    }

    public static void LoadDeck() => _deckInfos = Store.GetList<int>(KEY_DECK);

    public static void LoadHeroInfos()
    {
        _heroList = Store.GetList<LocalHeroInfo>(KEY_HEROS);
        _heroList.RemoveAll(h => h == null);
        if (_heroList.Count == 0) InitHeroList(_heroList);
    }

    /// <summary>A new player's heroes: one per character row, level 1, grade 1, not owned, first weapon equipped.</summary>
    public static void InitHeroList(List<LocalHeroInfo> list)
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
    public static int FirstWeaponIdOf(int heroId) =>
        DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON).FirstOrDefault(w => w.Type == heroId)?.nId ?? 0;

    public static void LoadWeaponList()
    {
        _weapons = Store.GetMap<int, WeaponInfo>(KEY_WEAPONS);
        _weapons = _weapons.Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value);
        if (_weapons.Count == 0) InitWaeponList();
    }

    public static void InitWaeponList() => InitWeaponList(_weapons);

    /// <summary>Adds a level-0 record for every weapon row not already owned.</summary>
    public static void InitWeaponList(Dictionary<int, WeaponInfo> map)
    {
        foreach (var row in DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON))
        {
            if (map.TryGetValue(row.nId, out var have) && have._lv > 0) continue;
            map[row.nId] = new WeaponInfo { _id = row.nId, _lv = 0, _count = 0, _isSelect = false };
        }
    }

    public static void LoadPassiveList()
    {
        _passiveList = Store.GetList<SkillInfo>(KEY_PASSIVE);
        _passiveList.RemoveAll(s => s == null);
        if (_passiveList.Count == 0)
        {
            InitPassiveList(_passiveList);
            SavePassive();
        }
    }

    public static void InitPassiveList(List<SkillInfo> list)
    {
        foreach (var row in DataManager.Instance.GetList<PassiveData>(DataManager.KEY_PASSIVE))
        {
            if (list.Any(s => s._id == row.nId && s._isHave)) continue;
            list.Add(new SkillInfo { _id = row.nId, _lv = 0, _isSelect = false, _isHave = false, _type = SKILL_KIND.PASSIVE, _charIdx = row.charIdx });
        }
    }

    public static void LoadActiveList()
    {
        _activeList = Store.GetList<SkillInfo>(KEY_ACTIVE);
        _activeList.RemoveAll(s => s == null);
        if (_activeList.Count == 0)
        {
            InitActiveList(_activeList);
            SaveActive();
        }
    }

    public static void InitActiveList(List<SkillInfo> list)
    {
        foreach (var row in DataManager.Instance.GetList<ActiveData>(DataManager.KEY_ACTIVE))
        {
            if (row._caster == (int)SkillCaster.Enemy) continue;
            if (list.Any(s => s._id == row.nId && s._isHave)) continue;
            list.Add(new SkillInfo { _id = row.nId, _lv = 0, _isSelect = false, _isHave = false, _type = SKILL_KIND.ACTIVE, _charIdx = row._charIdx });
        }
    }

    public static void LoadSpeedUp1() => LoadSpeedRecord(KEY_SPEEDUP1);

    public static void LoadSpeedUp2() => LoadSpeedRecord(KEY_SPEEDUP2);

    private static void LoadSpeedRecord(string key)
    {
        var info = Store.Get<LocalTimeInfo>(key, null) ?? new LocalTimeInfo();
        if (info._durationTick <= 0) MakeIdle(info);
        if (info._state != LocalTimeInfo.State.Normal) _timeList[key] = info;
        else _timeList.Remove(key);
    }

    public static void LoadCurSpeedUpType() => curTimeType = Store.Get(KEY_SPEEDUP, LocalTimeInfo.Type.None);

    public static void LoadAutoLevel()
    {
        var info = Store.Get<LocalTimeInfo>(KEY_AUTOLEVEL, null) ?? new LocalTimeInfo();
        if (new TimeSpan(info._durationTick - Now.Ticks).TotalSeconds < 0) MakeIdle(info);
        if (info._state != LocalTimeInfo.State.Normal) _timeList[KEY_AUTOLEVEL] = info;
        else _timeList.Remove(KEY_AUTOLEVEL);
    }

    private static void MakeIdle(LocalTimeInfo info)
    {
        info._durationTick = 0;
        info._type = LocalTimeInfo.Type.None;
        info._state = LocalTimeInfo.State.Normal;
    }

    public static void LoadShopPassiveList()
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
    public static void InitShopPassiveList(List<SkillInfo> list)
    {
        foreach (var row in DataManager.Instance.GetList<ShopData>(DataManager.KEY_SHOP))
        {
            if (row.nId < 32 || row.nId > 39) continue;
            list.Add(new SkillInfo { _id = row.nId, _lv = 0, _type = SKILL_KIND.PASSIVE, _charIdx = 0, _isSelect = false });
        }
    }

    public static void LoadBestLevel()
    {
        _bestLevel = Store.GetMap<int, int>(KEY_BESTLEVEL);
        if (_bestLevel.Count == 0) InitBestMap(_bestLevel);
    }

    public static void LoadBestGrade()
    {
        _bestGrade = Store.GetMap<int, int>(KEY_BESTGRADE);
        if (_bestGrade.Count == 0) InitBestMap(_bestGrade);
    }

    /// <summary>Best level or grade maps are keyed by the hero's position in the character table.</summary>
    public static void InitBestMap(Dictionary<int, int> map)
    {
        int rows = DataManager.Instance.GetList<CharacterData>(DataManager.KEY_CHARACTER).Count;
        for (int i = 0; i < rows; i++) map[i] = 1;
    }

    public static void LoadNormalKill() => _normalKill = Store.GetInt(KEY_NORMALKILL, 0);

    public static void LoadEliteKill() => _eliteKill = Store.GetInt(KEY_ELITEKILL, 0);

    public static void LoadBossKill() => _bossKill = Store.GetInt(KEY_BOSSKILL, 0);

    public static void LoadWCoinDungeonEntranceCount() =>
        _wCoinDungeonEntranceCount = Store.GetInt(KEY_WCOINDUNGEONENTRANCECOUNT, DefaultDungeonEntrances);

    public static void LoadIngameMode() => _curIngameMode = Store.Get(KEY_INGAMEMODE, InGameMode.Normal);

    public static void InitAchievementList()
    {
        LoadAchievement();
        if (_achievments.Count > 0) return;
        foreach (var row in DataManager.Instance.GetList<AchievementsData>(DataManager.KEY_ACHIEVEMENT))
            _achievments[row.nId] = new Achievement { id = row.nId, achievementType = (AchievementType)row._type, isGet = false };
    }

    public static void LoadAchievement()
    {
        _achievments = Store.GetMap<int, Achievement>(KEY_ACHIEVEMENTS);
        _achievments = _achievments.Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value);
    }

    // ---- saves ----

    public static void SaveHeroInfos() => Put(KEY_HEROS, _heroList);

    public static void SaveGem() => Put(KEY_DIA, _gem);

    public static void SaveGold() => Put(KEY_GOLD, _gold);

    public static void SaveSoul() => Put(KEY_SOUL, _soul);

    public static void SaveWCoin() => Put(KEY_WCOIN, _wCoin);

    /// <summary>Writes the stage; reaching the best stage records it and reports the milestone.</summary>
    public static void SaveStage(int value)
    {
        _stage = value;
        Put(KEY_STAGE, value);
        if (value >= _lastStage)
        {
            _lastStage = value;
            PlayerHooks.AnalyticsEvent?.Invoke("max_stage" + _lastStage);
        }
    }

    public static void SaveWeaponStage(int value)
    {
        _wStage = value;
        Put(KEY_WAEPONSTAGE, value);
        if (value >= _wLastStage)
        {
            _wLastStage = value;
            PlayerHooks.AnalyticsEvent?.Invoke("max_weapon_stage" + _wLastStage);
        }
    }

    public static void SaveLastStage() => Put(KEY_LAST_STAGE, _lastStage);

    public static void SaveLastWeaponStage() => Put(KEY_WAEPONLAST_STAGE, _wLastStage);

    public static void SaveInven() => Put(KEY_INVEN, _invenList);

    public static void SaveWeapon() => Put(KEY_WEAPONS, _weapons);

    /// <summary>Writes now as the exit time; the exit time loaded at start stays in memory unchanged.</summary>
    public static void SaveAppExitTime() => Put(KEY_FINISH_TIME, Now.Ticks);

    public static void SavePlayTime() => Put(KEY_PLAY_TIME, _playTime);

    public static void SaveDeck() => Put(KEY_DECK, _deckInfos);

    public static void SavePassive() => Put(KEY_PASSIVE, _passiveList);

    public static void SaveActive() => Put(KEY_ACTIVE, _activeList);

    public static void SaveSpeedUp1() => Put(KEY_SPEEDUP1, _timeList.TryGetValue(KEY_SPEEDUP1, out var t) ? t : new LocalTimeInfo());

    public static void SaveSpeedUp2() => Put(KEY_SPEEDUP2, _timeList.TryGetValue(KEY_SPEEDUP2, out var t) ? t : new LocalTimeInfo());

    public static void SaveAutoLevelUp()
    {
        if (_timeList.TryGetValue(KEY_AUTOLEVEL, out var t)) Put(KEY_AUTOLEVEL, t);
    }

    public static void SaveCurSpeedUpType()
    {
        if (_speedTimeInfo != null) Put(KEY_SPEEDUP, _speedTimeInfo._type);
    }

    public static void SaveShopPassive() => Put(KEY_SHOPPASSIVE, _shopPassiveList);

    public static void SaveAchievement() => Put(KEY_ACHIEVEMENTS, _achievments);

    public static void SaveBestLevel() => Put(KEY_BESTLEVEL, _bestLevel);

    public static void SaveBestGrade() => Put(KEY_BESTGRADE, _bestGrade);

    public static void SaveNormalKill() => Put(KEY_NORMALKILL, _normalKill);

    public static void SaveEliteKill() => Put(KEY_ELITEKILL, _eliteKill);

    public static void SaveBossKill() => Put(KEY_BOSSKILL, _bossKill);

    public static void SaveWCoinDungeonEntranceCount() => Put(KEY_WCOINDUNGEONENTRANCECOUNT, _wCoinDungeonEntranceCount);

    public static void SaveIngameMode() => Put(KEY_INGAMEMODE, _curIngameMode);

    // ---- settings (every mode) ----

    /// <summary>1 once the terms were accepted.</summary>
    public static int policyCheck
    {
        get => MigratedInt(KEY_POLICY_CHECK, 0);
        set => Put(KEY_POLICY_CHECK, value);
    }

    /// <summary>The guest's next tutorial step.</summary>
    public static int m_Tutorial_Sequence
    {
        get => MigratedInt(KEY_TUTORIAL_SEQUENCE, 1);
        set => Put(KEY_TUTORIAL_SEQUENCE, value);
    }

    public static int BgMusicOn
    {
        get => Store.GetInt(KEY_BGMUSICON, 1);
        set => Put(KEY_BGMUSICON, value);
    }

    public static int SfxMusicOn
    {
        get => Store.GetInt(KEY_SFXMUSICON, 1);
        set => Put(KEY_SFXMUSICON, value);
    }

    public static bool notification
    {
        get => Store.GetBool(KEY_NOTIFICATION, true);
        set => Put(KEY_NOTIFICATION, value);
    }

    public static bool GetPolicyCheck() => policyCheck == 1;

    public static void SetPolicyCheck() => policyCheck = 1;

    /// <summary>Earlier versions kept these in the device preferences: a value found there moves into the save file.</summary>
    private static int MigratedInt(string key, int defaultValue)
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
    public static string GetString(string key, string defaultValue)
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
        return Store.Has(key) ? Store.GetString(key, defaultValue) : defaultValue;
    }

    public static void SaveString(string key, string value) => Put(key, value);

    /// <summary>The language choice kept in the save file beside the other settings (boot hands it to the text lookup).</summary>
    public static readonly ILanguageSettingStore LanguageSettings = new SaveStoreLanguageSettings();

    private sealed class SaveStoreLanguageSettings : ILanguageSettingStore
    {
        public string GetString(string key, string defaultValue) => LocalDataManager.GetString(key, defaultValue);

        public void SetString(string key, string value) => SaveString(key, value);
    }

    /// <summary>Back to the state of a process that has not loaded anything (tests).</summary>
    internal static void ResetForTests()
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
