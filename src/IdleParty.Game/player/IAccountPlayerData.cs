/*
 * Sets the contract through which the facade reaches a signed-in player's progress: balances,
 * heroes, deck, gear, stages, boosts and inventory. LocalDataManager has guest counterparts with
 * matching signatures for much of it, so a rule changed on one side usually needs the same change
 * on the other. Refusals come back as false and missing data as null, while void operations report
 * nothing, so their callers must check beforehand.
 */
using IdleParty.Engine;
using IdleParty.Game.Data;
namespace IdleParty.Game.Player;

/// <summary>
/// The account side of the player-data operations, carried out on the in-memory account record. The
/// facade forwards every operation here when the player signed in with an account; the server sync
/// provides the implementation and registers it with <see cref="OperationalDataManager.AccountStore"/>.
/// </summary>
public interface IAccountPlayerData
{
    void SaveDatas(int stage);
    /// <summary>How the last save of this store went (what a quit reports).</summary>
    StoreSaveResult LastSaveResult { get; }
    bool ChangeNickName(string name);
    bool GetHavePost();
    int GetTutorialSequence();
    void UpdateTutorialSequence(int value);
    /// <summary>The last tutorial step whose goods were handed out (tutorial * 1000 + step; 0 for none).</summary>
    int GetTutorialGranted();
    /// <summary>Records a tutorial step's goods as handed out; kept with the progress they are part of.</summary>
    void SetTutorialGranted(int value);

    BigInteger GetGold();
    BigInteger GetGem();
    BigInteger GetSoul();
    BigInteger GetWCoin();
    void AddGold(BigInteger g);
    /// <summary>
    /// Has no way to report a shortage, unlike the other spending calls, so compare with GetGold
    /// first; the guest counterpart subtracts unchecked.
    /// </summary>
    void UseGold(BigInteger g);
    void SetGold(BigInteger g);
    void AddGem(BigInteger g);
    bool UseGem(int cost);
    void AddSoul(BigInteger s);
    bool UseSoul(BigInteger cost);
    void AddWCoin(BigInteger c);
    bool UseWCoin(int count);

    LocalHeroInfo? GetHeroInfo(int heroId);
    bool HaveHero(int id);
    /// <summary>
    /// The guest counterpart refills and returns one shared list, so copy it before keeping it
    /// across calls.
    /// </summary>
    List<LocalHeroInfo> LoadHeroInfoList();
    void LevelUpHero(int nId, int v);
    void LevelUpHeroAll(int v);
    void UpgradeHero(int heroId);
    void AddHeroInfoUpdatePassive(int id, int lv, bool setHave);
    void SaveReBirthHeros();
    bool HaveUpgradeHero();
    BigInteger GetHeroBestLevel(int id);
    BigInteger GetHeroBestGrade(int id);
    BigInteger GetUserLevel();

    List<int>? GetDeck();
    bool IsIncludedDeck(int id);
    /// <summary>
    /// A toggle for guests, not an assignment: a second call with the same id takes the hero out
    /// again.
    /// </summary>
    void SetDeck(int id);

    Dictionary<int, WeaponInfo>? GetWeaponList();
    WeaponInfo? GetWeaponInfo(int key);
    WeaponInfo? LoadWeapon(int weaponId);
    void EquipWeapon(int waeponId);
    void UpgradeWeapon(int id);
    bool HaveUpgradeWeapon();

    List<SkillInfo>? GetActiveList(int heroid);
    List<SkillInfo>? GetPassiveList(int heroid);
    List<SkillInfo>? GetPassiveList();
    /// <summary>
    /// Guests get clones of owned skills here, so edits to them do not reach the stored records;
    /// GetActiveList hands out the stored objects.
    /// </summary>
    List<SkillInfo>? HaveActiveSkills(int nId);
    /// <summary>
    /// Never null: for an unknown id the guest counterpart returns a new blank SkillInfo, and
    /// changes made to that are lost.
    /// </summary>
    SkillInfo LoadActive(int id);
    SkillInfo LoadPassive(int id);
    SkillInfo LoadShopPassive(int id);
    SkillInfo GetSkillInfo(SKILL_KIND kind, int id);
    void UpgradeActive(int id);
    void UpgradePassive(int id);
    void UpgradeShopPassive(int id, bool setMaxLevel);
    void ResetShopPassive(int id);
    bool IsShopPassiveMaxLevel(int nId);

    BigInteger GetStage(InGameMode mode);
    BigInteger GetStage();
    int GetBestClearStage(InGameMode mode);
    /// <summary>
    /// For guests the best stage only rises: with a best of 40, setting stage 1 leaves
    /// GetBestClearStage at 40.
    /// </summary>
    void UpdateStage(int stage, InGameMode mode);
    void ResetStage(InGameMode mode);
    InGameMode GetInGameMode();
    void SetCurIngameMode(InGameMode mode);
    void UpdateNormalKill();
    void UpdateEliteKill();
    void UpdateBossKill();
    BigInteger GetNormalKillCount();
    BigInteger GetEliteKillCount();
    BigInteger GetBossKillCount();
    /// <summary>
    /// Guests keep the longest time: 45 followed by 20 stays 45.
    /// </summary>
    void SetPlayTime(double v);
    double GetPlayTime();

    bool DoSpeedUp1Time(SpeedUpTimeType type);
    bool DoSpeedUp2Time(SpeedUpTimeType type);
    bool DoAutoLevel(AutoLevelUpType type);
    void StopSpeedUp1();
    void StopSpeedUp2();
    void StopAutoLevelUp();
    bool IsSpeedStep2MaxTime();
    bool IsSpeedStep3MaxTime();
    bool IsAutoLeveupMaxTime();
    long FindRemainTime(LocalTimeInfo.Type type);
    string FindRemainTimeStr(LocalTimeInfo.Type type);
    /// <summary>
    /// Returns nothing; it picks the running tier that GetCurSpeedUpdata and GetCurTimeType then
    /// report, so call it before reading them.
    /// </summary>
    void GetCurSpeedInit();
    LocalTimeInfo? GetCurSpeedUpdata();
    LocalTimeInfo? GetCurAutoLevelUpTimeInfo();
    LocalTimeInfo.Type ChangeSpeed();
    LocalTimeInfo.Type GetCurTimeType();
    /// <summary>
    /// Guests need a best stage above 0 and more than 60 seconds away; exactly 60 does not qualify.
    /// </summary>
    bool CanOfflineReward();
    TimeSpan GetReConnectTime();
    void SaveAppExitTime();
    long GetUserExitTimeTick();
    int GetWCoinDungeonEntranceCount();
    /// <summary>
    /// Takes one entry; the guest counterpart returns false at zero and leaves the count unchanged.
    /// </summary>
    bool UseWCoinDungeonEntranceCount();
    void ResetWCoinDungeonEntranceCount();

    List<LocalDataManager.Achievement>? GetAchievementList();
    List<LocalDataManager.Achievement>? GetAchievementAll();
    void ClearAchievement(int id);
    bool GetHaveSuccessAchievementList();

    LocalInvenItemInfo[]? GetInvenList();
    bool HaveInvenItem();
    void AddInven(int itemId, int itemCount, int getStage);
    void EmptyInven();
    void RemoveInven(int id);
    void AddItems(int id, int count);
    bool HaveProduct(List<int> productCate, List<int> products);
}
