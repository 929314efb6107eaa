/*
 * Sets up and takes down the state that player tests reach through static entry points such as
 * OperationalDataManager.Instance and LocalDataManager.Current. The constructor registers tables
 * and settings, then the clock, random source and toast listener, then opens the store and sets
 * the connection type. It does not call Init, so a test that needs loaded data calls that itself.
 * Restart drops the data in memory and loads again from the same folder, which shows what was
 * really saved.
 */
using IdleParty.Engine;

namespace IdleParty.Game.Tests;

/// <summary>
/// A small world for player-data tests: a private save folder, a handful of table rows with round
/// numbers, fixed settings, a pinned clock and a scripted random source. Player data belongs to the
/// world's own engine host, so player tests run side by side with every other test.
/// </summary>
internal sealed class PlayerWorld : IDisposable
{
    /// <summary>
    /// The GUID gives each world its own folder, so worlds running side by side do not share a
    /// save.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "idleparty-player-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Left writable: the clock delegate reads this field on each call, so assigning it moves the
    /// game's time.
    /// </summary>
    public DateTime Now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    public readonly RandomSource Random = new(7);
    public readonly List<string> Toasts = new();
    public readonly DataList Tables = DefaultTables();
    /// <summary>
    /// With the tutorial ending at 0, normal stages use rows 1 to 100 and the dungeon rows 101 to
    /// 150. Hero and slime ratios differ, so taking the wrong pair changes the cost.
    /// </summary>
    public readonly ConfigSetting Config = new()
    {
        _tutorialFinishedStage = 0,
        _normalFinishedStage = 100,
        _weaponFinishedStage = 150,
        _defualtLevelUpCost = 10f,
        _levelUp1CostRatio = 2f,
        _levelUp100CostRatio = 1000f,
        _levelUp1CostRatioForSlime = 3f,
        _levelUp100CostRatioForSlime = 7f,
    };

    public OperationalDataManager Facade => OperationalDataManager.Instance;

    /// <summary>The world's own engine host: every piece of player data below lives on it.</summary>
    public readonly EngineHost Host = TestRun.Game(new EngineHost());

    public PlayerWorld(OperationalDataManager.ConnectType type = OperationalDataManager.ConnectType.Guest, Action<DataList>? tables = null)
    {
        Directory.CreateDirectory(Folder);
        // Extra rows must go in before RegisterAll, which hands the tables to the DataManager.
        tables?.Invoke(Tables);
        var dm = new DataManager();
        dm.RegisterAll(Tables);
        DataManager.Instance = dm;
        CommonFuncData.configSetting = Config;
        CommonFuncData.LocalTimeZone = TimeZoneInfo.Utc;
        PlayerRuntime.Current.Random = Random;
        PlayerRuntime.Current.UtcNowProvider = () => Now;
        PlayerToasts.Current.Shown += Toasts.Add;
        OpenStore();
        Facade.SetConnectType(type);
    }

    /// <summary>Opens the save folder afresh, as a new start of the game would.</summary>
    public void OpenStore()
    {
        LocalDataManager.Current.Preferences = PreferenceStore.Open(Folder);
        LocalDataManager.Current.Store = GuestSave.Open(BootOptions.DefaultProfile, Folder);
    }

    /// <summary>Forgets everything in memory and loads the guest again from the save folder.</summary>
    public void Restart()
    {
        // Read before the resets, because the type has to be set again after them. Nothing is
        // saved here: what a test did not write to the folder is lost.
        var type = Facade.connectType;
        LocalDataManager.Current.ResetForTests();
        OperationalDataManager.ResetForTests();
        OpenStore();
        Facade.SetConnectType(type);
        Facade.Init();
    }

    public string SaveFilePath => LocalDataManager.Current.Store.FilePath;

    public void Dispose()
    {
        // The host goes first, so the data living on it is gone before its folder is deleted.
        Host.Dispose();
        TestFolders.Delete(Folder);
    }

    private static DataList DefaultTables()
    {
        var t = new DataList();
        // The heroes share their stats, so one worked value holds for all four: ATK at level 10 is
        // 10 + 2 x 9 = 28. Hero 0 is the slime.
        for (int id = 0; id <= 3; id++)
            t.characterDataList.Add(new CharacterData { _nId = id, name = "hero" + id, ATK = 10, ATT_inc = 2, DEF = 4, DEF_inc = 1, HP = 100, HP_inc = 10, _unitType = id });
        t.enemyDataList.Add(new EnemyData { _nId = 1, HP = 50, HP_inc = 2, ATK = 6, ATT_inc = 3, DEF = 2, DEF_inc = 1.5f });
        t.weaponDataList.Add(new WeaponData { _nId = 101, Type = 1, Grade = 1 });
        t.weaponDataList.Add(new WeaponData { _nId = 102, Type = 1, Grade = 2 });
        t.weaponDataList.Add(new WeaponData { _nId = 201, Type = 2, Grade = 1 });
        t.weaponDataList.Add(new WeaponData { _nId = 301, Type = 3, Grade = 1 });
        t.activeDataList.Add(new ActiveData { _nId = 1, _charIdx = 1, _caster = 1, _maxLevel = 10, _grade = 1 });
        t.activeDataList.Add(new ActiveData { _nId = 50, _charIdx = 0, _caster = 2, _maxLevel = 10, _grade = 1 });
        // Type 1 is HP, 2 ATK and 3 DEF; Target 1 is the hero itself, 2 the party. The same codes
        // hold for weapon passives, where EquipPossess 1 works while equipped and 2 while owned.
        t.passiveDataList.Add(new PassiveData { _nId = 1001, charIdx = 1, Type = 2, Target = 2, Parameter1 = -0.3f, MaxLevel = 10, _grade = 1 });
        t.passiveDataList.Add(new PassiveData { _nId = 1002, charIdx = 2, Type = 2, Target = 1, Parameter1 = 0.2f, MaxLevel = 10, _grade = 1 });
        t.passiveDataList.Add(new PassiveData { _nId = 1003, charIdx = 2, Type = 2, Target = 2, Parameter1 = 0.1f, MaxLevel = 10, _grade = 1 });
        t.passiveDataList.Add(new PassiveData { _nId = 1004, charIdx = 3, Type = 3, Target = 1, Parameter1 = -0.5f, MaxLevel = 10, _grade = 1 });
        t.weaponPassiveDataList.Add(new WeaponPassiveData { _nId = 5001, armIdx = 201, Type = 2, Target = 2, EquipPossess = 2, Base_Value1 = 0.05f });
        // Row 39 has a maximum of 0, which means no limit rather than no levels.
        for (int id = 32; id <= 40; id++)
            t.shopDataList.Add(new ShopData { _nId = id, _maxLv = id == 39 ? 0 : 5, _reward_Inc = 0.1f });
        // Times are in seconds: 900 is 15 minutes, 28800 is 8 hours and 2592000 is 30 days.
        t.baseDataList.Add(new BaseData
        {
            _nId = 1, _deckPullCount = 3, _userLevelForStage = 10, _speedUp1AddTime = 900, _speedUp2AddTime = 1800,
            _maxSpeedStep2Time = 28800, _maxSpeedStep3Time = 2592000, _autoLevelUpType1Value = 3600, _autoLevelUpType2Value = 86400,
            _autoLevelUpType3Value = 2592000, _maxAutoLevelTime = 2592000, _speedUp1Value = 2, _speedUp2Value = 3, _dungeonCount = 5,
        });
        // The counts of type 1 are listed as 20, 5, 10, so code that walks them upwards has to
        // order them itself.
        t.achievementDataList.Add(new AchievementsData { _nId = 103, _type = 1, _count = 20, _rewardType = 2, _rewardCount = 30 });
        t.achievementDataList.Add(new AchievementsData { _nId = 101, _type = 1, _count = 5, _rewardType = 2, _rewardCount = 10 });
        t.achievementDataList.Add(new AchievementsData { _nId = 102, _type = 1, _count = 10, _rewardType = 2, _rewardCount = 20 });
        t.achievementDataList.Add(new AchievementsData { _nId = 201, _type = 15, _count = 0, _rewardType = 20001, _rewardCount = 1 });
        t.itemDataList.Add(new ItemData { _nId = 1, _category = 1, _name = "골드" });
        t.itemDataList.Add(new ItemData { _nId = 2, _category = 2, _name = "보석", _grade = 3 });
        t.itemDataList.Add(new ItemData { _nId = 3, _category = 3, _name = "무기 코인", _grade = 2 });
        t.itemDataList.Add(new ItemData { _nId = 4, _category = 4, _name = "소울" });
        t.itemDataList.Add(new ItemData { _nId = 20001, _category = 5, _name = "상자1" });
        t.itemDataList.Add(new ItemData { _nId = 20002, _category = 5, _name = "상자2" });
        t.boxDataList.Add(new BoxData { _nId = 20001, _weaponCoinMin = 5, _weaponCoinMax = 5, _weaponRate = new() { 100 } });
        t.boxDataList.Add(new BoxData { _nId = 20002 });
        // A row holds the price of reaching its grade: going from grade 1 to 2 reads row 2, (2 -
        // 1) x 100 = 100.
        for (int g = 1; g <= 3; g++) t.rebornDataList.Add(new RebornData { _nId = g, Grade = g, Cost = (g - 1) * 100 });
        for (int lv = 1; lv <= 10; lv++) t.skillLvUpDataList.Add(new SkillLvUpData { _nId = lv, Level = lv, grade1 = 10 * lv });
        // The level held is the index of the next cost: level 1 needs ArmsCost[1] = 2 copies and
        // StoneCost[1] = 20 coins. Three entries make level 3 the last.
        t.weaponLevelUpDataList.Add(new WeaponLevelUpData { _nId = 1, Grade = 1, ArmsCost = new() { 1, 2, 3 }, StoneCost = new() { 10, 20, 30 } });
        t.constDataList.Add(new ConstData { _nId = nameof(Const.CHAR_GRADEUP_COST_INC_PAR1), Value = 2 });
        return t;
    }
}
