/*
 * Answers player data calls when no real store serves, so OperationalDataManager can forward to
 * its store without null checks. The facade's ChooseStore selects the shared Instance for
 * ConnectType.None, and for Custom while no account store is registered. The facade also compares
 * its store with this Instance to skip many changes and their notifications. Nothing passed in
 * here is kept, so no change made meanwhile carries over once SetConnectType or SetAccountStore
 * selects a real store.
 */
using IdleParty.Engine;
using IdleParty.Game.Data;
namespace IdleParty.Game.Player;

/// <summary>
/// The store the facade uses while nobody is signed in (or an account's store is not registered yet):
/// every operation does nothing and gives a neutral result (0, false, null; a new empty record where a
/// record is asked for; 1 for the tutorial step, play time, stage and best stage). Holds no state.
/// </summary>
public sealed class NeutralPlayerData : IAccountPlayerData
{
    /// <summary>
    /// The facade's Served check compares by reference with this object, so it has to remain the
    /// single instance.
    /// </summary>
    public static readonly NeutralPlayerData Instance = new();

    /// <summary>
    /// Private, because a second instance would fail that reference comparison and be treated as a
    /// real store.
    /// </summary>
    private NeutralPlayerData() { }

    public void SaveDatas(int stage) { }
    // Nothing to save, so nothing was lost.
    public StoreSaveResult LastSaveResult => new(StoreSaveStatus.Saved);
    public bool ChangeNickName(string name) => false;
    public bool GetHavePost() => false;
    /// <summary>
    /// Matches the first step of a new MyBaseData record.
    /// </summary>
    public int GetTutorialSequence() => 1;
    public void UpdateTutorialSequence(int value) { }
    public int GetTutorialGranted() => 0;
    public void SetTutorialGranted(int value) { }
    public BigInteger GetGold() => new BigInteger();
    public BigInteger GetGem() => new BigInteger();
    public BigInteger GetSoul() => new BigInteger();
    public BigInteger GetWCoin() => new BigInteger();
    /// <summary>
    /// The facade's AddGold returns before reaching this, so listeners hear of no gold change
    /// either.
    /// </summary>
    public void AddGold(BigInteger g) { }
    public void UseGold(BigInteger g) { }
    public void SetGold(BigInteger g) { }
    public void AddGem(BigInteger g) { }
    /// <summary>
    /// False means the cost was not paid, so callers must not hand out goods for it.
    /// </summary>
    public bool UseGem(int cost) => false;
    public void AddSoul(BigInteger s) { }
    public bool UseSoul(BigInteger cost) => false;
    public void AddWCoin(BigInteger c) { }
    public bool UseWCoin(int count) => false;
    public LocalHeroInfo? GetHeroInfo(int heroId) => null;
    public bool HaveHero(int id) => false;
    /// <summary>
    /// An empty list rather than null, new on each call, so entries a caller adds do not show up in
    /// later answers.
    /// </summary>
    public List<LocalHeroInfo> LoadHeroInfoList() => new List<LocalHeroInfo>();
    public void LevelUpHero(int nId, int v) { }
    public void LevelUpHeroAll(int v) { }
    public void UpgradeHero(int heroId) { }
    public void AddHeroInfoUpdatePassive(int id, int lv, bool setHave) { }
    public void SaveReBirthHeros() { }
    public bool HaveUpgradeHero() => false;
    public BigInteger GetHeroBestLevel(int id) => new BigInteger();
    public BigInteger GetHeroBestGrade(int id) => new BigInteger();
    public BigInteger GetUserLevel() => new BigInteger();
    public List<int>? GetDeck() => null;
    public bool IsIncludedDeck(int id) => false;
    public void SetDeck(int id) { }
    /// <summary>
    /// Null tells the facade's AddWeapon that there is no map to add to, and it returns without
    /// creating an entry.
    /// </summary>
    public Dictionary<int, WeaponInfo>? GetWeaponList() => null;
    /// <summary>
    /// A blank record that belongs to no collection: changes made to it are lost, and the next call
    /// returns another one.
    /// </summary>
    public WeaponInfo GetWeaponInfo(int key) => new WeaponInfo();
    public WeaponInfo LoadWeapon(int weaponId) => new WeaponInfo();
    public void EquipWeapon(int waeponId) { }
    public void UpgradeWeapon(int id) { }
    public bool HaveUpgradeWeapon() => false;
    public List<SkillInfo>? GetActiveList(int heroid) => null;
    public List<SkillInfo>? GetPassiveList(int heroid) => null;
    public List<SkillInfo>? GetPassiveList() => null;
    public List<SkillInfo>? HaveActiveSkills(int nId) => null;
    public SkillInfo LoadActive(int id) => new SkillInfo();
    public SkillInfo LoadPassive(int id) => new SkillInfo();
    public SkillInfo LoadShopPassive(int id) => new SkillInfo();
    public SkillInfo GetSkillInfo(SKILL_KIND kind, int id) => new SkillInfo();
    public void UpgradeActive(int id) { }
    public void UpgradePassive(int id) { }
    /// <summary>
    /// The facade still refreshes the shop passive and the heroes in battle after this call,
    /// although nothing has changed.
    /// </summary>
    public void UpgradeShopPassive(int id, bool setMaxLevel) { }
    public void ResetShopPassive(int id) { }
    public bool IsShopPassiveMaxLevel(int nId) => false;
    /// <summary>
    /// Stages count from 1, as in MyBaseData.InitValue, so callers get a valid stage number.
    /// </summary>
    public BigInteger GetStage(InGameMode mode) => new BigInteger(1);
    public BigInteger GetStage() => new BigInteger(1);
    public int GetBestClearStage(InGameMode mode) => 1;
    public void UpdateStage(int stage, InGameMode mode) { }
    public void ResetStage(InGameMode mode) { }
    public InGameMode GetInGameMode() => InGameMode.Normal;
    /// <summary>
    /// The facade raises InGameModeChanged with the requested mode even so, while GetInGameMode
    /// keeps answering Normal.
    /// </summary>
    public void SetCurIngameMode(InGameMode mode) { }
    public void UpdateNormalKill() { }
    public void UpdateEliteKill() { }
    public void UpdateBossKill() { }
    public BigInteger GetNormalKillCount() => new BigInteger();
    public BigInteger GetEliteKillCount() => new BigInteger();
    public BigInteger GetBossKillCount() => new BigInteger();
    public void SetPlayTime(double v) { }
    public double GetPlayTime() => 1;
    public bool DoSpeedUp1Time(SpeedUpTimeType type) => false;
    public bool DoSpeedUp2Time(SpeedUpTimeType type) => false;
    /// <summary>
    /// The facade has already reset the automatic level-up timer by the time this refuses.
    /// </summary>
    public bool DoAutoLevel(AutoLevelUpType type) => false;
    public void StopSpeedUp1() { }
    public void StopSpeedUp2() { }
    public void StopAutoLevelUp() { }
    public bool IsSpeedStep2MaxTime() => false;
    public bool IsSpeedStep3MaxTime() => false;
    public bool IsAutoLeveupMaxTime() => false;
    public long FindRemainTime(LocalTimeInfo.Type type) => 0;
    public string FindRemainTimeStr(LocalTimeInfo.Type type) => string.Empty;
    public void GetCurSpeedInit() { }
    public LocalTimeInfo? GetCurSpeedUpdata() => null;
    public LocalTimeInfo? GetCurAutoLevelUpTimeInfo() => null;
    public LocalTimeInfo.Type ChangeSpeed() => LocalTimeInfo.Type.None;
    public LocalTimeInfo.Type GetCurTimeType() => LocalTimeInfo.Type.None;
    public bool CanOfflineReward() => false;
    /// <summary>
    /// Zero time away agrees with CanOfflineReward answering false.
    /// </summary>
    public TimeSpan GetReConnectTime() => TimeSpan.Zero;
    public void SaveAppExitTime() { }
    public long GetUserExitTimeTick() => 0;
    public int GetWCoinDungeonEntranceCount() => 0;
    /// <summary>
    /// Refusing agrees with the entrance count of 0 above.
    /// </summary>
    public bool UseWCoinDungeonEntranceCount() => false;
    public void ResetWCoinDungeonEntranceCount() { }
    public List<LocalDataManager.Achievement>? GetAchievementList() => null;
    public List<LocalDataManager.Achievement>? GetAchievementAll() => null;
    public void ClearAchievement(int id) { }
    public bool GetHaveSuccessAchievementList() => false;
    /// <summary>
    /// On null, ReceiveChestItem works on the record it was given instead of one looked up in the
    /// inventory.
    /// </summary>
    public LocalInvenItemInfo[]? GetInvenList() => null;
    public bool HaveInvenItem() => false;
    public void AddInven(int itemId, int itemCount, int getStage) { }
    public void EmptyInven() { }
    public void RemoveInven(int id) { }
    public void AddItems(int id, int count) { }
    public bool HaveProduct(List<int> productCate, List<int> products) => false;
}
