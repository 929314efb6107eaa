using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>
/// The one way to read or change player data. Holds the store chosen at sign-in (the guest store
/// <see cref="LocalDataManager"/> or the account store <see cref="AccountStore"/>) and hands each operation
/// to it; before sign-in, and for an account whose store is not registered yet, a neutral store answers
/// (does nothing, gives neutral results). Changes of currencies, inventory and best values are announced
/// through the stage loop's listener lists. Each engine host has its own facade.
/// </summary>
public partial class OperationalDataManager : Component
{
    public enum ConnectType { None = 0, Guest = 1, Custom = 2 }

    /// <summary>The current host's facade (created on first use when no scene object carries one yet).</summary>
    public static OperationalDataManager Instance => HostSlot<OperationalDataManager>.GetOrAdd(static () => new OperationalDataManager());

    public ConnectType connectType = ConnectType.None;

    /// <summary>Reward lines of the last chest opening (reused).</summary>
    public List<ItemInfo> itemInfos = new();

    /// <summary>Scratch list of the chest opening's weapon draw (reused).</summary>
    public List<WeaponData> weaponList = new();

    /// <summary>The guest store has been loaded.</summary>
    public bool m_initDatas;

    /// <summary>The account side of the current host's facade; the server sync registers it at start.</summary>
    public static IAccountPlayerData? AccountStore
    {
        get => Instance._account;
        set => Instance.SetAccountStore(value);
    }

    private IAccountPlayerData? _account;
    private IAccountPlayerData _store = NeutralPlayerData.Instance;

    /// <summary>The guest store this facade serves guests from (the one of its engine host).</summary>
    public LocalDataManager GuestStore { get; }

    /// <summary>The store chosen at sign-in that serves every operation.</summary>
    public IAccountPlayerData Store => _store;

    // Whether a real store serves (the neutral one answers before sign-in).
    private bool Served => !ReferenceEquals(_store, NeutralPlayerData.Instance);

    private IAccountPlayerData? Account => _account;

    public OperationalDataManager()
    {
        GuestStore = LocalDataManager.Current;
        HostSlot<OperationalDataManager>.Set(this);
    }

    // ---- connection ----

    public void SetConnectType(ConnectType type)
    {
        connectType = type;
        ChooseStore();
    }

    public void SetAccountStore(IAccountPlayerData? store)
    {
        _account = store;
        ChooseStore();
    }

    private void ChooseStore() => _store = connectType switch
    {
        ConnectType.Guest => GuestStore,
        ConnectType.Custom => _account ?? NeutralPlayerData.Instance,
        _ => NeutralPlayerData.Instance,
    };

    public object GetConnectType() => connectType;

    /// <summary>Guests: loads the guest store. Account data is loaded at sign-in instead.</summary>
    public void Init()
    {
        if (connectType != ConnectType.Guest) return;
        GuestStore.Init();
        m_initDatas = true;
    }

    /// <summary>Saves everything: the server rows for an account, the save file for a loaded guest.</summary>
    public void SaveDatas(int stage)
    {
        // A guest store that was never loaded must not overwrite the save file with defaults.
        if (connectType == ConnectType.Guest && !m_initDatas) return;
        Store.SaveDatas(stage);
    }

    /// <summary>
    /// The last write of the guest's save file failed (the disk refused it, or it was too large): the data
    /// is still only in memory. A save held back until the player answers the save question is not a
    /// failure, and an account's rows report their own.
    /// </summary>
    public bool LastSaveFailed => ReferenceEquals(_store, GuestStore) && GuestStore.LastSaveResult.Status is StoreSaveStatus.Failed or StoreSaveStatus.TooLarge;

    /// <summary>
    /// What a quit reports as the last save: the rows' last write while an account plays (or once another
    /// sign-in ended it, or a write of its rows is still owed), the save file's last write otherwise.
    /// </summary>
    public StoreSaveResult LastSaveReport =>
        !ReferenceEquals(_store, GuestStore) && _account is { } account && (ReferenceEquals(_store, account) || !account.LastSaveResult.Ok)
            ? account.LastSaveResult
            : GuestStore.LastSaveResult;

    public void ConnectActions()
    {
    }

    public bool ChangeNickName(string name) => Account?.ChangeNickName(name) ?? false;

    public bool GetHavePost() => Account?.GetHavePost() ?? false;

    // ---- operations shared by both stores ----

    public void LevelUpHeroAll(int v)
    {
        Store.LevelUpHeroAll(v);
    }

    /// <summary>Grants a hero, then refreshes its passives and those of its weapon in the party bonuses.</summary>
    public void AddHeroInfoUpdatePassive(int id, int lv, bool setHave)
    {
        if (!Served) return;
        Store.AddHeroInfoUpdatePassive(id, lv, setHave);
        var passives = PassiveTemplate.Instance;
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
        Port<IPartyInBattle>.Current.ResetAutoLevelUpTimer();
        return Store.DoAutoLevel(type);
    }

    private static void RefreshShopPassive(int id)
    {
        PassiveTemplate.Instance?.RefreshDataShopPassive(id);
        Port<IPartyInBattle>.Current.UpdateAllHeroesInBattle();
    }

    // ---- change notifications ----

    private void NotifyGold() => PlayerListeners.Current._updateGoldDel.Raise(GetGold());
    private void NotifyGem() => PlayerListeners.Current._updateGemDel.Raise(GetGem());
    private void NotifySoul() => PlayerListeners.Current._updateSoulDel.Raise(GetSoul());
    private void NotifyWCoin() => PlayerListeners.Current._updateWCoinDel.Raise(GetWCoin());
    private static void NotifyInven() => PlayerListeners.Current._updateInvenDel.Raise();
    private static void NotifyAchievementCount() => PlayerListeners.Current._updateAchievementCount.Raise();

    // ---- the back key ----

    protected override void OnUpdate()
    {
        if (!Host.Input.BackPressed) return;
        Port<IPlayerScreens>.Current.AskConfirm(
            LocalizeText.Get(CommonStaticDatas.STR_QUIT),
            LocalizeText.Get(CommonStaticDatas.STR_QUIT_CONTENT),
            () => Port<IPlayerDevice>.Current.QuitApplication());
    }

    /// <summary>Forgets the current host's facade (and with it the registered account store).</summary>
    internal static void ResetForTests()
    {
        if (EngineHost.HasCurrent) EngineHost.Current.SetService<OperationalDataManager>(null);
    }

    // ---- Connection and settings ----

    public int GetTutorialSequence() => Store.GetTutorialSequence();

    public void UpdateTutorialSequence(int value)
    {
        Store.UpdateTutorialSequence(value);
    }

    /// <summary>The last tutorial step whose goods were handed out (tutorial * 1000 + step; 0 for none).</summary>
    public int GetTutorialGranted() => Store.GetTutorialGranted();

    /// <summary>Marks a tutorial step's goods as handed out, in the store that keeps the goods themselves.</summary>
    public void SetTutorialGranted(int value) => Store.SetTutorialGranted(value);

    // ---- Currencies ----

    public BigInteger GetGold() => Store.GetGold();

    public BigInteger GetGem() => Store.GetGem();

    public BigInteger GetSoul() => Store.GetSoul();

    public BigInteger GetWCoin() => Store.GetWCoin();

    public void AddGold(BigInteger g)
    {
        if (!Served) return;
        Store.AddGold(g);
        NotifyGold();
    }

    public void UseGold(BigInteger g)
    {
        if (!Served) return;
        Store.UseGold(g);
        NotifyGold();
    }

    public void SetGold(BigInteger g)
    {
        if (!Served) return;
        Store.SetGold(g);
        NotifyGold();
    }

    public void AddGem(BigInteger g)
    {
        if (!Served) return;
        Store.AddGem(g);
        NotifyGem();
    }

    public bool UseGem(int cost)
    {
        if (!Served) return false;
        var result = Store.UseGem(cost);
        NotifyGem();
        return result;
    }

    public void AddSoul(BigInteger s)
    {
        if (!Served) return;
        Store.AddSoul(s);
        NotifySoul();
    }

    public bool UseSoul(BigInteger cost)
    {
        if (!Served) return false;
        var result = Store.UseSoul(cost);
        NotifySoul();
        return result;
    }

    public void AddWCoin(BigInteger c)
    {
        if (!Served) return;
        Store.AddWCoin(c);
        NotifyWCoin();
    }

    public bool UseWCoin(int count)
    {
        if (!Served) return false;
        var result = Store.UseWCoin(count);
        if (result) NotifyWCoin();
        return result;
    }

    // ---- Heroes ----

    public LocalHeroInfo? GetHeroInfo(int heroId) => Store.GetHeroInfo(heroId);

    public bool HaveHero(int id) => Store.HaveHero(id);

    public List<LocalHeroInfo> LoadHeroInfoList() => Store.LoadHeroInfoList();

    public void LevelUpHero(int nId, int v)
    {
        if (!Served) return;
        Store.LevelUpHero(nId, v);
        NotifyAchievementCount();
    }

    public void UpgradeHero(int heroId)
    {
        if (!Served) return;
        Store.UpgradeHero(heroId);
        NotifyAchievementCount();
    }

    public void SaveReBirthHeros()
    {
        Store.SaveReBirthHeros();
    }

    public bool HaveUpgradeHero() => Store.HaveUpgradeHero();

    public BigInteger GetHeroBestLevel(int id) => Store.GetHeroBestLevel(id);

    public BigInteger GetHeroBestGrade(int id) => Store.GetHeroBestGrade(id);

    public BigInteger GetUserLevel() => Store.GetUserLevel();

    // ---- Deck ----

    public List<int>? GetDeck() => Store.GetDeck();

    public bool IsIncludedDeck(int id) => Store.IsIncludedDeck(id);

    public void SetDeck(int id)
    {
        Store.SetDeck(id);
    }

    // ---- Weapons ----

    public Dictionary<int, WeaponInfo>? GetWeaponList() => Store.GetWeaponList();

    public WeaponInfo? GetWeaponInfo(int key) => Store.GetWeaponInfo(key);

    public WeaponInfo? LoadWeapon(int weaponId) => Store.LoadWeapon(weaponId);

    public void EquipWeapon(int waeponId)
    {
        Store.EquipWeapon(waeponId);
    }

    public void UpgradeWeapon(int id)
    {
        Store.UpgradeWeapon(id);
    }

    public bool HaveUpgradeWeapon() => Store.HaveUpgradeWeapon();

    // ---- Skills and shop passives ----

    public List<SkillInfo>? GetActiveList(int heroid) => Store.GetActiveList(heroid);

    public List<SkillInfo>? GetPassiveList(int heroid) => Store.GetPassiveList(heroid);

    public List<SkillInfo>? GetPassiveList() => Store.GetPassiveList();

    public List<SkillInfo>? HaveActiveSkills(int nId) => Store.HaveActiveSkills(nId);

    public SkillInfo LoadActive(int id) => Store.LoadActive(id);

    public SkillInfo LoadPassive(int id) => Store.LoadPassive(id);

    public SkillInfo LoadShopPassive(int id) => Store.LoadShopPassive(id);

    public SkillInfo GetSkillInfo(SKILL_KIND kind, int id) => Store.GetSkillInfo(kind, id);

    public void UpgradeActive(int id)
    {
        Store.UpgradeActive(id);
    }

    public void UpgradePassive(int id)
    {
        Store.UpgradePassive(id);
    }

    public void UpgradeShopPassive(int id, bool setMaxLevel)
    {
        Store.UpgradeShopPassive(id, setMaxLevel);
        RefreshShopPassive(id);
    }

    public void ResetShopPassive(int id)
    {
        Store.ResetShopPassive(id);
        RefreshShopPassive(id);
    }

    public bool IsShopPassiveMaxLevel(int nId) => Store.IsShopPassiveMaxLevel(nId);

    // ---- Stages, mode and counters ----

    public BigInteger GetStage(InGameMode mode) => Store.GetStage(mode);

    public BigInteger GetStage() => Store.GetStage();

    public int GetBestClearStage(InGameMode mode) => Store.GetBestClearStage(mode);

    public void UpdateStage(int stage, InGameMode mode)
    {
        Store.UpdateStage(stage, mode);
    }

    public void ResetStage(InGameMode mode)
    {
        Store.ResetStage(mode);
    }

    public InGameMode GetInGameMode() => Store.GetInGameMode();

    public void SetCurIngameMode(InGameMode mode)
    {
        Store.SetCurIngameMode(mode);
        PlayerListeners.Current.InGameModeChanged.Raise(mode);
    }

    public void UpdateNormalKill()
    {
        Store.UpdateNormalKill();
    }

    public void UpdateEliteKill()
    {
        Store.UpdateEliteKill();
    }

    public void UpdateBossKill()
    {
        Store.UpdateBossKill();
    }

    public BigInteger GetNormalKillCount() => Store.GetNormalKillCount();

    public BigInteger GetEliteKillCount() => Store.GetEliteKillCount();

    public BigInteger GetBossKillCount() => Store.GetBossKillCount();

    public void SetPlayTime(double v)
    {
        Store.SetPlayTime(v);
    }

    public double GetPlayTime() => Store.GetPlayTime();

    // ---- Boosts, time and dungeon entries ----

    public bool DoSpeedUp1Time(SpeedUpTimeType type) => Store.DoSpeedUp1Time(type);

    public bool DoSpeedUp2Time(SpeedUpTimeType type) => Store.DoSpeedUp2Time(type);

    public void StopSpeedUp1()
    {
        Store.StopSpeedUp1();
    }

    public void StopSpeedUp2()
    {
        Store.StopSpeedUp2();
    }

    public void StopAutoLevelUp()
    {
        Store.StopAutoLevelUp();
    }

    public bool IsSpeedStep2MaxTime() => Store.IsSpeedStep2MaxTime();

    public bool IsSpeedStep3MaxTime() => Store.IsSpeedStep3MaxTime();

    public bool IsAutoLeveupMaxTime() => Store.IsAutoLeveupMaxTime();

    public long FindRemainTime(LocalTimeInfo.Type type) => Store.FindRemainTime(type);

    public string FindRemainTimeStr(LocalTimeInfo.Type type) => Store.FindRemainTimeStr(type);

    public void GetCurSpeedInit()
    {
        Store.GetCurSpeedInit();
    }

    public LocalTimeInfo? GetCurSpeedUpdata() => Store.GetCurSpeedUpdata();

    public LocalTimeInfo? GetCurAutoLevelUpTimeInfo() => Store.GetCurAutoLevelUpTimeInfo();

    public LocalTimeInfo.Type ChangeSpeed() => Store.ChangeSpeed();

    public LocalTimeInfo.Type GetCurTimeType() => Store.GetCurTimeType();

    public bool CanOfflineReward() => Store.CanOfflineReward();

    public TimeSpan GetReConnectTime() => Store.GetReConnectTime();

    public void SaveAppExitTime()
    {
        Store.SaveAppExitTime();
    }

    public long GetUserExitTimeTick() => Store.GetUserExitTimeTick();

    public int GetWCoinDungeonEntranceCount() => Store.GetWCoinDungeonEntranceCount();

    public bool UseWCoinDungeonEntranceCount() => Store.UseWCoinDungeonEntranceCount();

    public void ResetWCoinDungeonEntranceCount()
    {
        Store.ResetWCoinDungeonEntranceCount();
    }

    // ---- Achievements ----

    public List<LocalDataManager.Achievement>? GetAchievementList() => Store.GetAchievementList();

    public List<LocalDataManager.Achievement>? GetAchievementAll() => Store.GetAchievementAll();

    public void ClearAchievement(int id)
    {
        Store.ClearAchievement(id);
    }

    public bool GetHaveSuccessAchievementList() => Store.GetHaveSuccessAchievementList();

    // ---- Inventory and rewards ----

    public LocalInvenItemInfo[]? GetInvenList() => Store.GetInvenList();

    public bool HaveInvenItem() => Store.HaveInvenItem();

    public void AddInven(int itemId, int itemCount, int getStage)
    {
        if (!Served) return;
        Store.AddInven(itemId, itemCount, getStage);
        NotifyInven();
    }

    public void EmptyInven()
    {
        Store.EmptyInven();
    }

    public void RemoveInven(int id)
    {
        Store.RemoveInven(id);
    }

    public void AddItems(int id, int count)
    {
        Store.AddItems(id, count);
    }

    public bool HaveProduct(List<int> productCate, List<int> products) => Store.HaveProduct(productCate, products);
}
