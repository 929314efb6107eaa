using IdleParty.Engine;

namespace IdleParty.Game;

/// <summary>
/// The one way to read or change player data. Holds the connection type chosen at sign-in and forwards
/// each operation to the guest store (<see cref="LocalDataManager"/>) or to the account store
/// (<see cref="AccountStore"/>); before sign-in every operation does nothing and gives a neutral result.
/// Changes of currencies, inventory and best values are announced through the stage loop's listener lists.
/// </summary>
public partial class OperationalDataManager : Component
{
    public enum ConnectType { None = 0, Guest = 1, Custom = 2 }

    private static OperationalDataManager _instance;

    /// <summary>The application's facade (created on first use when no scene object carries one yet).</summary>
    public static OperationalDataManager Instance
    {
        get => _instance ??= new OperationalDataManager();
        private set => _instance = value;
    }

    public ConnectType connectType = ConnectType.None;

    /// <summary>Reward lines of the last chest opening (reused).</summary>
    public List<ItemInfo> itemInfos = new();

    /// <summary>Scratch list of the chest opening's weapon draw (reused).</summary>
    public List<WeaponData> weaponList = new();

    /// <summary>The guest store has been loaded.</summary>
    public bool m_initDatas;

    /// <summary>The account side; the server sync registers it at start.</summary>
    public static IAccountPlayerData AccountStore { get; set; }

    private IAccountPlayerData Account => AccountStore;

    public OperationalDataManager()
    {
        _instance = this;
    }

    // ---- connection ----

    public void SetConnectType(ConnectType type) => connectType = type;

    public object GetConnectType() => connectType;

    /// <summary>Guests: loads the guest store. Account data is loaded at sign-in instead.</summary>
    public void Init()
    {
        if (connectType != ConnectType.Guest) return;
        LocalDataManager.Init();
        m_initDatas = true;
    }

    /// <summary>Saves everything: the server rows for an account, the save file for a loaded guest.</summary>
    public void SaveDatas(int stage)
    {
        switch (connectType)
        {
            case ConnectType.Custom when Account != null:
                Account.SaveDatas(stage);
                break;
            case ConnectType.Guest when m_initDatas:
                LocalDataManager.SaveDatas(stage);
                break;
        }
    }

    public void ConnectActions()
    {
    }

    public bool ChangeNickName(string name) => Account?.ChangeNickName(name) ?? false;

    public bool GetHavePost() => Account?.GetHavePost() ?? false;

    // ---- operations shared by both stores ----

    public void LevelUpHeroAll(int v)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.LevelUpHeroAll(v); break;
            case ConnectType.Custom when Account != null: Account.LevelUpHeroAll(v); break;
        }
    }

    /// <summary>Grants a hero, then refreshes its passives and those of its weapon in the party bonuses.</summary>
    public void AddHeroInfoUpdatePassive(int id, int lv, bool setHave)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.AddHeroInfoUpdatePassive(id, lv, setHave); break;
            case ConnectType.Custom when Account != null: Account.AddHeroInfoUpdatePassive(id, lv, setHave); break;
            default: return;
        }
        var passives = PassiveTemplate._instance;
        if (passives == null) return;
        passives.RefreshDataCharPassive(id);
        if (id != 0) passives.RefreshDataWeaponPassive(GetHeroInfo(id)?._equipedWeaponId ?? 0);
    }

    /// <summary>Adds weapon copies in the current mode's weapon map; the first copy unlocks the weapon.</summary>
    public void AddWeapon(int nId, int count)
    {
        var map = GetWeaponList();
        if (map == null) return;
        if (!map.TryGetValue(nId, out var info))
        {
            map[nId] = new WeaponInfo { _id = nId, _lv = 1, _count = count };
            return;
        }
        info._count += count;
        if (info._count > 0 && info._lv == 0) info._lv = 1;
    }

    /// <summary>Buys automatic level-up time; the stage loop's level-up timer restarts first.</summary>
    public bool DoAutoLevel(AutoLevelUpType type)
    {
        PlayerHooks.ResetAutoLevelUpTimer?.Invoke();
        return connectType switch
        {
            ConnectType.Guest => LocalDataManager.DoAutoLevel(type),
            ConnectType.Custom when Account != null => Account.DoAutoLevel(type),
            _ => false,
        };
    }

    private static void RefreshShopPassive(int id)
    {
        PassiveTemplate._instance?.RefreshDataShopPassive(id);
        PlayerHooks.UpdateAllHeroesInBattle?.Invoke();
    }

    // ---- change notifications ----

    private void NotifyGold() => GameManager._updateGoldDel?.Invoke(GetGold());
    private void NotifyGem() => GameManager._updateGemDel?.Invoke(GetGem());
    private void NotifySoul() => GameManager._updateSoulDel?.Invoke(GetSoul());
    private void NotifyWCoin() => GameManager._updateWCoinDel?.Invoke(GetWCoin());
    private static void NotifyInven() => GameManager._updateInvenDel?.Invoke();
    private static void NotifyAchievementCount() => GameManager._updateAchievementCount?.Invoke();

    // ---- the back key ----

    protected override void OnUpdate()
    {
        if (!Host.Input.BackPressed) return;
        PlayerHooks.AskConfirm?.Invoke(
            LocalizeText.Get(CommonStaticDatas.STR_QUIT),
            LocalizeText.Get(CommonStaticDatas.STR_QUIT_CONTENT),
            () =>
            {
                if (PlayerHooks.QuitApplication != null) PlayerHooks.QuitApplication();
                else Host.App.Quit();
            });
    }

    internal static void ResetForTests()
    {
        _instance = null;
        AccountStore = null;
    }

    // ---- Connection and settings ----

    public int GetTutorialSequence() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetTutorialSequence(),
        ConnectType.Custom when Account != null => Account.GetTutorialSequence(),
        _ => 1,
    };

    public void UpdateTutorialSequence(int value)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.UpdateTutorialSequence(value); break;
            case ConnectType.Custom when Account != null: Account.UpdateTutorialSequence(value); break;
        }
    }

    // ---- Currencies ----

    public BigInteger GetGold() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetGold(),
        ConnectType.Custom when Account != null => Account.GetGold(),
        _ => new BigInteger(),
    };

    public BigInteger GetGem() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetGem(),
        ConnectType.Custom when Account != null => Account.GetGem(),
        _ => new BigInteger(),
    };

    public BigInteger GetSoul() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetSoul(),
        ConnectType.Custom when Account != null => Account.GetSoul(),
        _ => new BigInteger(),
    };

    public BigInteger GetWCoin() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetWCoin(),
        ConnectType.Custom when Account != null => Account.GetWCoin(),
        _ => new BigInteger(),
    };

    public void AddGold(BigInteger g)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.AddGold(g); break;
            case ConnectType.Custom when Account != null: Account.AddGold(g); break;
            default: return;
        }
        NotifyGold();
    }

    public void UseGold(BigInteger g)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.UseGold(g); break;
            case ConnectType.Custom when Account != null: Account.UseGold(g); break;
            default: return;
        }
        NotifyGold();
    }

    public void SetGold(BigInteger g)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.SetGold(g); break;
            case ConnectType.Custom when Account != null: Account.SetGold(g); break;
            default: return;
        }
        NotifyGold();
    }

    public void AddGem(BigInteger g)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.AddGem(g); break;
            case ConnectType.Custom when Account != null: Account.AddGem(g); break;
            default: return;
        }
        NotifyGem();
    }

    public bool UseGem(int cost)
    {
        bool result;
        switch (connectType)
        {
            case ConnectType.Guest: result = LocalDataManager.UseGem(cost); break;
            case ConnectType.Custom when Account != null: result = Account.UseGem(cost); break;
            default: return false;
        }
        NotifyGem();
        return result;
    }

    public void AddSoul(BigInteger s)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.AddSoul(s); break;
            case ConnectType.Custom when Account != null: Account.AddSoul(s); break;
            default: return;
        }
        NotifySoul();
    }

    public bool UseSoul(BigInteger cost)
    {
        bool result;
        switch (connectType)
        {
            case ConnectType.Guest: result = LocalDataManager.UseSoul(cost); break;
            case ConnectType.Custom when Account != null: result = Account.UseSoul(cost); break;
            default: return false;
        }
        NotifySoul();
        return result;
    }

    public void AddWCoin(BigInteger c)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.AddWCoin(c); break;
            case ConnectType.Custom when Account != null: Account.AddWCoin(c); break;
            default: return;
        }
        NotifyWCoin();
    }

    public bool UseWCoin(int count)
    {
        bool result;
        switch (connectType)
        {
            case ConnectType.Guest: result = LocalDataManager.UseWCoin(count); break;
            case ConnectType.Custom when Account != null: result = Account.UseWCoin(count); break;
            default: return false;
        }
        if (result) NotifyWCoin();
        return result;
    }

    // ---- Heroes ----

    public LocalHeroInfo GetHeroInfo(int heroId) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetHeroInfo(heroId),
        ConnectType.Custom when Account != null => Account.GetHeroInfo(heroId),
        _ => null,
    };

    public bool HaveHero(int id) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.HaveHero(id),
        ConnectType.Custom when Account != null => Account.HaveHero(id),
        _ => false,
    };

    public List<LocalHeroInfo> LoadHeroInfoList() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.LoadHeroInfoList(),
        ConnectType.Custom when Account != null => Account.LoadHeroInfoList(),
        _ => new List<LocalHeroInfo>(),
    };

    public void LevelUpHero(int nId, int v)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.LevelUpHero(nId, v); break;
            case ConnectType.Custom when Account != null: Account.LevelUpHero(nId, v); break;
            default: return;
        }
        NotifyAchievementCount();
    }

    public void UpgradeHero(int heroId)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.UpgradeHero(heroId); break;
            case ConnectType.Custom when Account != null: Account.UpgradeHero(heroId); break;
            default: return;
        }
        NotifyAchievementCount();
    }

    public void SaveReBirthHeros()
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.SaveReBirthHeros(); break;
            case ConnectType.Custom when Account != null: Account.SaveReBirthHeros(); break;
        }
    }

    public bool HaveUpgradeHero() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.HaveUpgradeHero(),
        ConnectType.Custom when Account != null => Account.HaveUpgradeHero(),
        _ => false,
    };

    public BigInteger GetHeroBestLevel(int id) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetHeroBestLevel(id),
        ConnectType.Custom when Account != null => Account.GetHeroBestLevel(id),
        _ => new BigInteger(),
    };

    public BigInteger GetHeroBestGrade(int id) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetHeroBestGrade(id),
        ConnectType.Custom when Account != null => Account.GetHeroBestGrade(id),
        _ => new BigInteger(),
    };

    public BigInteger GetUserLevel() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetUserLevel(),
        ConnectType.Custom when Account != null => Account.GetUserLevel(),
        _ => new BigInteger(),
    };

    // ---- Deck ----

    public List<int> GetDeck() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetDeck(),
        ConnectType.Custom when Account != null => Account.GetDeck(),
        _ => null,
    };

    public bool IsIncludedDeck(int id) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.IsIncludedDeck(id),
        ConnectType.Custom when Account != null => Account.IsIncludedDeck(id),
        _ => false,
    };

    public void SetDeck(int id)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.SetDeck(id); break;
            case ConnectType.Custom when Account != null: Account.SetDeck(id); break;
        }
    }

    // ---- Weapons ----

    public Dictionary<int, WeaponInfo> GetWeaponList() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetWeaponList(),
        ConnectType.Custom when Account != null => Account.GetWeaponList(),
        _ => null,
    };

    public WeaponInfo GetWeaponInfo(int key) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetWeaponInfo(key),
        ConnectType.Custom when Account != null => Account.GetWeaponInfo(key),
        _ => new WeaponInfo(),
    };

    public WeaponInfo LoadWeapon(int weaponId) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.LoadWeapon(weaponId),
        ConnectType.Custom when Account != null => Account.LoadWeapon(weaponId),
        _ => new WeaponInfo(),
    };

    public void EquipWeapon(int waeponId)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.EquipWeapon(waeponId); break;
            case ConnectType.Custom when Account != null: Account.EquipWeapon(waeponId); break;
        }
    }

    public void UpgradeWeapon(int id)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.UpgradeWeapon(id); break;
            case ConnectType.Custom when Account != null: Account.UpgradeWeapon(id); break;
        }
    }

    public bool HaveUpgradeWeapon() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.HaveUpgradeWeapon(),
        ConnectType.Custom when Account != null => Account.HaveUpgradeWeapon(),
        _ => false,
    };

    // ---- Skills and shop passives ----

    public List<SkillInfo> GetActiveList(int heroid) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetActiveList(heroid),
        ConnectType.Custom when Account != null => Account.GetActiveList(heroid),
        _ => null,
    };

    public List<SkillInfo> GetPassiveList(int heroid) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetPassiveList(heroid),
        ConnectType.Custom when Account != null => Account.GetPassiveList(heroid),
        _ => null,
    };

    public List<SkillInfo> GetPassiveList() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetPassiveList(),
        ConnectType.Custom when Account != null => Account.GetPassiveList(),
        _ => null,
    };

    public List<SkillInfo> HaveActiveSkills(int nId) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.HaveActiveSkills(nId),
        ConnectType.Custom when Account != null => Account.HaveActiveSkills(nId),
        _ => null,
    };

    public SkillInfo LoadActive(int id) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.LoadActive(id),
        ConnectType.Custom when Account != null => Account.LoadActive(id),
        _ => new SkillInfo(),
    };

    public SkillInfo LoadPassive(int id) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.LoadPassive(id),
        ConnectType.Custom when Account != null => Account.LoadPassive(id),
        _ => new SkillInfo(),
    };

    public SkillInfo LoadShopPassive(int id) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.LoadShopPassive(id),
        ConnectType.Custom when Account != null => Account.LoadShopPassive(id),
        _ => new SkillInfo(),
    };

    public SkillInfo GetSkillInfo(SKILL_KIND kind, int id) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetSkillInfo(kind, id),
        ConnectType.Custom when Account != null => Account.GetSkillInfo(kind, id),
        _ => new SkillInfo(),
    };

    public void UpgradeActive(int id)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.UpgradeActive(id); break;
            case ConnectType.Custom when Account != null: Account.UpgradeActive(id); break;
        }
    }

    public void UpgradePassive(int id)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.UpgradePassive(id); break;
            case ConnectType.Custom when Account != null: Account.UpgradePassive(id); break;
        }
    }

    public void UpgradeShopPassive(int id, bool setMaxLevel)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.UpgradeShopPassive(id, setMaxLevel); break;
            case ConnectType.Custom when Account != null: Account.UpgradeShopPassive(id, setMaxLevel); break;
        }
        RefreshShopPassive(id);
    }

    public void ResetShopPassive(int id)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.ResetShopPassive(id); break;
            case ConnectType.Custom when Account != null: Account.ResetShopPassive(id); break;
        }
        RefreshShopPassive(id);
    }

    public bool IsShopPassiveMaxLevel(int nId) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.IsShopPassiveMaxLevel(nId),
        ConnectType.Custom when Account != null => Account.IsShopPassiveMaxLevel(nId),
        _ => false,
    };

    // ---- Stages, mode and counters ----

    public BigInteger GetStage(InGameMode mode) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetStage(mode),
        ConnectType.Custom when Account != null => Account.GetStage(mode),
        _ => new BigInteger(1),
    };

    public BigInteger GetStage() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetStage(),
        ConnectType.Custom when Account != null => Account.GetStage(),
        _ => new BigInteger(1),
    };

    public int GetBestClearStage(InGameMode mode) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetBestClearStage(mode),
        ConnectType.Custom when Account != null => Account.GetBestClearStage(mode),
        _ => 1,
    };

    public void UpdateStage(int stage, InGameMode mode)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.UpdateStage(stage, mode); break;
            case ConnectType.Custom when Account != null: Account.UpdateStage(stage, mode); break;
        }
    }

    public void ResetStage(InGameMode mode)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.ResetStage(mode); break;
            case ConnectType.Custom when Account != null: Account.ResetStage(mode); break;
        }
    }

    public InGameMode GetInGameMode() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetInGameMode(),
        ConnectType.Custom when Account != null => Account.GetInGameMode(),
        _ => InGameMode.Normal,
    };

    public void SetCurIngameMode(InGameMode mode)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.SetCurIngameMode(mode); break;
            case ConnectType.Custom when Account != null: Account.SetCurIngameMode(mode); break;
        }
        PlayerHooks.InGameModeChanged?.Invoke(mode);
    }

    public void UpdateNormalKill()
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.UpdateNormalKill(); break;
            case ConnectType.Custom when Account != null: Account.UpdateNormalKill(); break;
        }
    }

    public void UpdateEliteKill()
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.UpdateEliteKill(); break;
            case ConnectType.Custom when Account != null: Account.UpdateEliteKill(); break;
        }
    }

    public void UpdateBossKill()
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.UpdateBossKill(); break;
            case ConnectType.Custom when Account != null: Account.UpdateBossKill(); break;
        }
    }

    public BigInteger GetNormalKillCount() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetNormalKillCount(),
        ConnectType.Custom when Account != null => Account.GetNormalKillCount(),
        _ => new BigInteger(),
    };

    public BigInteger GetEliteKillCount() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetEliteKillCount(),
        ConnectType.Custom when Account != null => Account.GetEliteKillCount(),
        _ => new BigInteger(),
    };

    public BigInteger GetBossKillCount() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetBossKillCount(),
        ConnectType.Custom when Account != null => Account.GetBossKillCount(),
        _ => new BigInteger(),
    };

    public void SetPlayTime(double v)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.SetPlayTime(v); break;
            case ConnectType.Custom when Account != null: Account.SetPlayTime(v); break;
        }
    }

    public double GetPlayTime() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetPlayTime(),
        ConnectType.Custom when Account != null => Account.GetPlayTime(),
        _ => 1,
    };

    // ---- Boosts, time and dungeon entries ----

    public bool DoSpeedUp1Time(SpeedUpTimeType type) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.DoSpeedUp1Time(type),
        ConnectType.Custom when Account != null => Account.DoSpeedUp1Time(type),
        _ => false,
    };

    public bool DoSpeedUp2Time(SpeedUpTimeType type) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.DoSpeedUp2Time(type),
        ConnectType.Custom when Account != null => Account.DoSpeedUp2Time(type),
        _ => false,
    };

    public void StopSpeedUp1()
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.StopSpeedUp1(); break;
            case ConnectType.Custom when Account != null: Account.StopSpeedUp1(); break;
        }
    }

    public void StopSpeedUp2()
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.StopSpeedUp2(); break;
            case ConnectType.Custom when Account != null: Account.StopSpeedUp2(); break;
        }
    }

    public void StopAutoLevelUp()
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.StopAutoLevelUp(); break;
            case ConnectType.Custom when Account != null: Account.StopAutoLevelUp(); break;
        }
    }

    public bool IsSpeedStep2MaxTime() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.IsSpeedStep2MaxTime(),
        ConnectType.Custom when Account != null => Account.IsSpeedStep2MaxTime(),
        _ => false,
    };

    public bool IsSpeedStep3MaxTime() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.IsSpeedStep3MaxTime(),
        ConnectType.Custom when Account != null => Account.IsSpeedStep3MaxTime(),
        _ => false,
    };

    public bool IsAutoLeveupMaxTime() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.IsAutoLeveupMaxTime(),
        ConnectType.Custom when Account != null => Account.IsAutoLeveupMaxTime(),
        _ => false,
    };

    public long FindRemainTime(LocalTimeInfo.Type type) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.FindRemainTime(type),
        ConnectType.Custom when Account != null => Account.FindRemainTime(type),
        _ => 0,
    };

    public string FindRemainTimeStr(LocalTimeInfo.Type type) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.FindRemainTimeStr(type),
        ConnectType.Custom when Account != null => Account.FindRemainTimeStr(type),
        _ => string.Empty,
    };

    public void GetCurSpeedInit()
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.GetCurSpeedInit(); break;
            case ConnectType.Custom when Account != null: Account.GetCurSpeedInit(); break;
        }
    }

    public LocalTimeInfo GetCurSpeedUpdata() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetCurSpeedUpdata(),
        ConnectType.Custom when Account != null => Account.GetCurSpeedUpdata(),
        _ => null,
    };

    public LocalTimeInfo GetCurAutoLevelUpTimeInfo() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetCurAutoLevelUpTimeInfo(),
        ConnectType.Custom when Account != null => Account.GetCurAutoLevelUpTimeInfo(),
        _ => null,
    };

    public LocalTimeInfo.Type ChangeSpeed() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.ChangeSpeed(),
        ConnectType.Custom when Account != null => Account.ChangeSpeed(),
        _ => LocalTimeInfo.Type.None,
    };

    public LocalTimeInfo.Type GetCurTimeType() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetCurTimeType(),
        ConnectType.Custom when Account != null => Account.GetCurTimeType(),
        _ => LocalTimeInfo.Type.None,
    };

    public bool CanOfflineReward() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.CanOfflineReward(),
        ConnectType.Custom when Account != null => Account.CanOfflineReward(),
        _ => false,
    };

    public TimeSpan GetReConnectTime() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetReConnectTime(),
        ConnectType.Custom when Account != null => Account.GetReConnectTime(),
        _ => TimeSpan.Zero,
    };

    public void SaveAppExitTime()
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.SaveAppExitTime(); break;
            case ConnectType.Custom when Account != null: Account.SaveAppExitTime(); break;
        }
    }

    public long GetUserExitTimeTick() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetUserExitTimeTick(),
        ConnectType.Custom when Account != null => Account.GetUserExitTimeTick(),
        _ => 0,
    };

    public int GetWCoinDungeonEntranceCount() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetWCoinDungeonEntranceCount(),
        ConnectType.Custom when Account != null => Account.GetWCoinDungeonEntranceCount(),
        _ => 0,
    };

    public bool UseWCoinDungeonEntranceCount() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.UseWCoinDungeonEntranceCount(),
        ConnectType.Custom when Account != null => Account.UseWCoinDungeonEntranceCount(),
        _ => false,
    };

    public void ResetWCoinDungeonEntranceCount()
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.ResetWCoinDungeonEntranceCount(); break;
            case ConnectType.Custom when Account != null: Account.ResetWCoinDungeonEntranceCount(); break;
        }
    }

    // ---- Achievements ----

    public List<LocalDataManager.Achievement> GetAchievementList() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetAchievementList(),
        ConnectType.Custom when Account != null => Account.GetAchievementList(),
        _ => null,
    };

    public List<LocalDataManager.Achievement> GetAchievementAll() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetAchievementAll(),
        ConnectType.Custom when Account != null => Account.GetAchievementAll(),
        _ => null,
    };

    public void ClearAchievement(int id)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.ClearAchievement(id); break;
            case ConnectType.Custom when Account != null: Account.ClearAchievement(id); break;
        }
    }

    public bool GetHaveSuccessAchievementList() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetHaveSuccessAchievementList(),
        ConnectType.Custom when Account != null => Account.GetHaveSuccessAchievementList(),
        _ => false,
    };

    // ---- Inventory and rewards ----

    public LocalInvenItemInfo[] GetInvenList() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.GetInvenList(),
        ConnectType.Custom when Account != null => Account.GetInvenList(),
        _ => null,
    };

    public bool HaveInvenItem() => connectType switch
    {
        ConnectType.Guest => LocalDataManager.HaveInvenItem(),
        ConnectType.Custom when Account != null => Account.HaveInvenItem(),
        _ => false,
    };

    public void AddInven(int itemId, int itemCount, int getStage)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.AddInven(itemId, itemCount, getStage); break;
            case ConnectType.Custom when Account != null: Account.AddInven(itemId, itemCount, getStage); break;
            default: return;
        }
        NotifyInven();
    }

    public void EmptyInven()
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.EmptyInven(); break;
            case ConnectType.Custom when Account != null: Account.EmptyInven(); break;
        }
    }

    public void RemoveInven(int id)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.RemoveInven(id); break;
            case ConnectType.Custom when Account != null: Account.RemoveInven(id); break;
        }
    }

    public void AddItems(int id, int count)
    {
        switch (connectType)
        {
            case ConnectType.Guest: LocalDataManager.AddItems(id, count); break;
            case ConnectType.Custom when Account != null: Account.AddItems(id, count); break;
        }
    }

    public bool HaveProduct(List<int> productCate, List<int> products) => connectType switch
    {
        ConnectType.Guest => LocalDataManager.HaveProduct(productCate, products),
        ConnectType.Custom when Account != null => Account.HaveProduct(productCate, products),
        _ => false,
    };
}
