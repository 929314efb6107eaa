/*
 * Serves and changes the signed-in account's data in memory. The members reach the record through
 * R, which looks it up afresh on each use, so after UseRecord puts a newly read record in place
 * the next call works on that one. Simple values are handled here, while hero, skill, weapon and
 * boost rules get the record's own lists and change them directly. A change reaches the server
 * only when SaveData runs; skill and shop upgrades and boost changes ask for that through
 * RequestSave, while currencies, kills and stages wait for the next write.
 */
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Server;

// The account store: every player-data operation of a signed-in account, carried out on the account record
// in memory (the rows are written whole by SaveData). The rules shared with the guest store live in
// PlayerRules, BoostRules and AchievementTiers; change notifications are the facade's.
public partial class BackEndManager : IAccountPlayerData
{
    /// <summary>
    /// A prefix, not a whole event name: the stage number is appended, so a new best of 12 is
    /// reported as "max_stage12".
    /// </summary>
    public const string AnalyticsMaxStage = "max_stage";
    public const string AnalyticsMaxWeaponStage = "max_weapon_stage";

    private readonly AchievementTiers _tiers = new();
    /// <summary>
    /// Holds no account data of its own, only properties that read R, so the same object stays
    /// valid when a second sign-in replaces the record.
    /// </summary>
    private AccountBoosts? _boosts;

    /// <summary>The signed-in account's record (the data holder sits on the managers' object beside this manager).</summary>
    private static MyBaseData R => (BackEndData.Instance ?? throw new InvalidOperationException("no account data holder on this host"))._myBaseData;

    private static OperationalDataManager Facade => OperationalDataManager.Instance;

    private AccountBoosts Boosts => _boosts ??= new AccountBoosts();

    // ---- connection and settings ----

    public int GetTutorialSequence() => R.TutorialSequence;

    public void UpdateTutorialSequence(int value) => R.TutorialSequence = value;

    public int GetTutorialGranted() => R.tutorialGranted;

    public void SetTutorialGranted(int value) => R.tutorialGranted = value;

    // ---- currencies ----

    public BigInteger GetGold() => R.Gold;
    public BigInteger GetGem() => R.Gem;
    public BigInteger GetSoul() => R.Soul;
    public BigInteger GetWCoin() => R.Wcoin;

    public void AddGold(BigInteger g) => R.Gold = R.Gold + g;

    /// <summary>Subtracts without a check; callers check first.</summary>
    public void UseGold(BigInteger g) => R.Gold = R.Gold - g;

    public void SetGold(BigInteger g) => R.Gold = new BigInteger(g);

    public void AddGem(BigInteger g) => R.Gem = R.Gem + g;

    /// <summary>
    /// Takes the whole cost or nothing: with 50 gems a cost of 80 returns false and leaves 50, and
    /// a cost of 50 succeeds and leaves 0. The refusal is shown to the player here, while UseSoul
    /// and UseWCoin only return false and leave the message to the caller.
    /// </summary>
    public bool UseGem(int cost)
    {
        if (R.Gem < cost)
        {
            PlayerToasts.Current.Show(CommonStaticDatas.STR_KEY_LACK_GEM);
            return false;
        }
        R.Gem = R.Gem - cost;
        return true;
    }

    public void AddSoul(BigInteger s) => R.Soul = R.Soul + s;

    public bool UseSoul(BigInteger cost)
    {
        if (R.Soul < cost) return false;
        R.Soul = R.Soul - cost;
        return true;
    }

    public void AddWCoin(BigInteger c) => R.Wcoin = R.Wcoin + c;

    public bool UseWCoin(int count)
    {
        if (R.Wcoin < count) return false;
        R.Wcoin = R.Wcoin - count;
        return true;
    }

    // ---- heroes ----

    public LocalHeroInfo? GetHeroInfo(int heroId) => PlayerRules.FindHero(R.HeroList, heroId);

    /// <summary>
    /// A hero without an entry gives null, and null &gt; 0 is false, so an unknown id counts as not
    /// owned.
    /// </summary>
    public bool HaveHero(int id) => GetHeroInfo(id)?._isHave > 0;

    public List<LocalHeroInfo> LoadHeroInfoList() => PlayerRules.HeroesInTableOrder(R.HeroList, returnList);

    public void LevelUpHero(int nId, int v)
    {
        var info = GetHeroInfo(nId);
        if (info == null) return;
        info._level += v;
        // Must come after the level is raised, because the rule gets the new level: 9 plus 5 hands
        // over 14. The best is kept per hero id, apart from the current level.
        PlayerRules.RaiseBest(R.BestLevel, nId, info._level);
    }

    public void LevelUpHeroAll(int v)
    {
        // Loops over a copy, so that anything reacting to a level-up may change HeroList without
        // breaking the loop. Each hero is levelled through the facade, not by the method above,
        // because the facade sends the change notifications.
        foreach (var h in R.HeroList.ToArray())
            if (h._isHave == 1) Facade.LevelUpHero(h._id, v);
    }

    public void UpgradeHero(int heroId)
    {
        var info = GetHeroInfo(heroId);
        if (info == null) return;
        info._grade += 1;
        PlayerRules.RaiseBest(R.BestGrade, heroId, info._grade);
    }

    public void AddHeroInfoUpdatePassive(int id, int lv, bool setHave) => PlayerRules.GrantHero(R.HeroList, id, lv, setHave, R.Deck);

    public void SaveReBirthHeros() => PlayerRules.RebirthHeroes(R.HeroList);

    public bool HaveUpgradeHero() => R.HeroList.Any(h => h.CanUpgrade());

    public BigInteger GetHeroBestLevel(int id) => R.BestLevel.TryGetValue(id, out var v) ? v : 0;

    public BigInteger GetHeroBestGrade(int id) => R.BestGrade.TryGetValue(id, out var v) ? v : 0;

    /// <summary>
    /// Derived from the best stage, not the current one, so ResetStage does not lower it.
    /// </summary>
    public BigInteger GetUserLevel() => PlayerRules.UserLevel(R.BestStage);

    // ---- party ----

    public List<int>? GetDeck() => R.Deck;

    public bool IsIncludedDeck(int id) => R.Deck.Contains(id);

    public void SetDeck(int id) => PlayerRules.ToggleParty(R.Deck, id);

    // ---- weapons ----

    public Dictionary<int, WeaponInfo>? GetWeaponList() => R.WeaponList;

    public WeaponInfo? GetWeaponInfo(int key) => R.WeaponList.TryGetValue(key, out var w) ? w : null;

    public WeaponInfo? LoadWeapon(int weaponId) => GetWeaponInfo(weaponId);

    public void EquipWeapon(int waeponId) => PlayerRules.EquipWeapon(R.HeroList, waeponId);

    public void UpgradeWeapon(int id) => PlayerRules.UpgradeWeapon(LoadWeapon(id));

    public bool HaveUpgradeWeapon() => PlayerRules.AnyWeaponUpgradable(R.WeaponList);

    // ---- skills and shop passives ----

    public List<SkillInfo>? GetActiveList(int heroid) => R.ActiveList.Where(s => s._charIdx == heroid).ToList();

    public List<SkillInfo>? GetPassiveList(int heroid) => R.PassiveList.Where(s => s._charIdx == heroid).ToList();

    /// <summary>
    /// Hands out the record's own list, so adding or removing entries changes the account. The
    /// overload with a hero id builds a new list on each call.
    /// </summary>
    public List<SkillInfo>? GetPassiveList() => R.PassiveList;

    /// <summary>
    /// Gives clones of the owned skills only, so callers work on copies and not on the record's
    /// entries.
    /// </summary>
    public List<SkillInfo>? HaveActiveSkills(int nId) =>
        R.ActiveList.Where(s => s._charIdx == nId && s._isHave).Select(s => s.Clone()).ToList();

    /// <summary>
    /// Never null: an id that is not found gives a blank SkillInfo that belongs to no list, so
    /// changes made to it do not reach the record. LoadPassive and LoadShopPassive do the same.
    /// </summary>
    public SkillInfo LoadActive(int id) => PlayerRules.FindSkill(R.ActiveList, id) ?? new SkillInfo();

    public SkillInfo LoadPassive(int id) => PlayerRules.FindSkill(R.PassiveList, id) ?? new SkillInfo();

    public SkillInfo LoadShopPassive(int id) => PlayerRules.FindSkill(R.ShopPassiveList, id) ?? new SkillInfo();

    /// <summary>
    /// A kind other than ACTIVE or PASSIVE is marked by _id -1, while an id missing from either
    /// list gives a blank SkillInfo without that mark.
    /// </summary>
    public SkillInfo GetSkillInfo(SKILL_KIND kind, int id) => kind switch
    {
        SKILL_KIND.ACTIVE => PlayerRules.FindSkill(R.ActiveList, id) ?? new SkillInfo(),
        SKILL_KIND.PASSIVE => PlayerRules.FindSkill(R.PassiveList, id) ?? new SkillInfo(),
        _ => new SkillInfo { _id = -1 },
    };

    public void UpgradeActive(int id) => PlayerRules.UpgradeSkill(R.ActiveList, id, isActive: true, RequestSave);

    public void UpgradePassive(int id) => PlayerRules.UpgradeSkill(R.PassiveList, id, isActive: false, RequestSave);

    public void UpgradeShopPassive(int id, bool setMaxLevel)
    {
        // A write is asked for only when the rule returns true, so a refused upgrade causes no
        // save.
        if (PlayerRules.UpgradeShopPassive(R.ShopPassiveList, id, setMaxLevel)) RequestSave();
    }

    public void ResetShopPassive(int id)
    {
        if (PlayerRules.ResetShopPassive(R.ShopPassiveList, id)) RequestSave();
    }

    public bool IsShopPassiveMaxLevel(int nId) => PlayerRules.IsShopPassiveMaxLevel(R.ShopPassiveList, nId);

    // ---- stages, mode and counters ----

    public BigInteger GetStage(InGameMode mode) => mode == InGameMode.WeaponDungeon ? R.WeaponStage : R.Stage;

    public BigInteger GetStage() => GetStage(R._CurIngameMode);

    public int GetBestClearStage(InGameMode mode) => (mode == InGameMode.WeaponDungeon ? R.BestWeaponStage : R.BestStage).ToInt();

    /// <summary>
    /// Every mode except WeaponDungeon lands in the normal stage here. SaveData is narrower: it
    /// records a stage only for WeaponDungeon and Normal.
    /// </summary>
    public void UpdateStage(int stage, InGameMode mode)
    {
        if (mode == InGameMode.WeaponDungeon) UpdateWeaponStage(stage);
        else UpdateStage(stage);
    }

    /// <summary>The normal mode's stage; a new best is recorded and reported.</summary>
    public void UpdateStage(int stage)
    {
        R.Stage = stage;
        // Strictly less, because SaveData passes the same stage again at each save and a repeat
        // must not be reported twice. With a best of 40, stage 41 raises it and sends one event,
        // while stage 1 changes only the current stage.
        if (R.BestStage < stage)
        {
            R.BestStage = stage;
            Port<IPlayerDevice>.Current.AnalyticsEvent(AnalyticsMaxStage + stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void UpdateWeaponStage(int stage)
    {
        R.WeaponStage = stage;
        if (R.BestWeaponStage < stage)
        {
            R.BestWeaponStage = stage;
            Port<IPlayerDevice>.Current.AnalyticsEvent(AnalyticsMaxWeaponStage + stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Restarts at stage 1, not 0. The best stage stays, since the update only ever raises it.
    /// </summary>
    public void ResetStage(InGameMode mode) => UpdateStage(1, mode);

    public InGameMode GetInGameMode() => R._CurIngameMode;

    /// <summary>
    /// Decides which stage GetStage() returns and which one SaveData writes its argument to, so the
    /// mode has to be set before a stage of that mode is saved.
    /// </summary>
    public void SetCurIngameMode(InGameMode mode) => R._CurIngameMode = mode;

    public void UpdateNormalKill() => R.NormalKill = R.NormalKill + 1;
    public void UpdateEliteKill() => R.EliteKill = R.EliteKill + 1;
    public void UpdateBossKill() => R.BossKill = R.BossKill + 1;

    public BigInteger GetNormalKillCount() => R.NormalKill;
    public BigInteger GetEliteKillCount() => R.EliteKill;
    public BigInteger GetBossKillCount() => R.BossKill;

    /// <summary>
    /// Keeps the larger value: after 45, a run of 30 leaves 45. Zero means nothing was recorded
    /// yet, which GetPlayTime relies on.
    /// </summary>
    public void SetPlayTime(double v) => R.PlayTime = Math.Max(R.PlayTime, v);

    /// <summary>The longest recorded stage time; 30 seconds until one was recorded.</summary>
    public double GetPlayTime() => R.PlayTime == 0 ? 30 : R.PlayTime;

    // ---- boosts, time and dungeon entries ----

    public bool DoSpeedUp1Time(SpeedUpTimeType type) => BoostRules.BuySpeedTime(Boosts, LocalTimeInfo.Type.SpeedUp1, type, acceptZero: false);

    public bool DoSpeedUp2Time(SpeedUpTimeType type) => BoostRules.BuySpeedTime(Boosts, LocalTimeInfo.Type.SpeedUp2, type, acceptZero: false);

    public bool DoAutoLevel(AutoLevelUpType type) => BoostRules.BuyAutoLevel(Boosts, type);

    public void StopSpeedUp1() => BoostRules.Stop(Boosts, LocalTimeInfo.Type.SpeedUp1);

    public void StopSpeedUp2() => BoostRules.Stop(Boosts, LocalTimeInfo.Type.SpeedUp2);

    public void StopAutoLevelUp() => BoostRules.Stop(Boosts, LocalTimeInfo.Type.AutoLevel);

    public bool IsSpeedStep2MaxTime() => BoostRules.IsSpeedStep2MaxTime(Boosts);

    public bool IsSpeedStep3MaxTime() => BoostRules.IsSpeedStep3MaxTime(Boosts);

    public bool IsAutoLeveupMaxTime() => BoostRules.IsAutoLeveupMaxTime(Boosts);

    public long FindRemainTime(LocalTimeInfo.Type type) => BoostRules.FindRemainTime(Boosts, type);

    public string FindRemainTimeStr(LocalTimeInfo.Type type) => BoostRules.FindRemainTimeStr(Boosts, type);

    /// <summary>
    /// Returns nothing in spite of its name: a speed the rules set through AccountBoosts lands in
    /// the record, where GetCurSpeedUpdata and GetCurTimeType read it.
    /// </summary>
    public void GetCurSpeedInit() => BoostRules.PickCurrentSpeed(Boosts);

    public LocalTimeInfo? GetCurSpeedUpdata() => R.SpeedTimeInfo;

    public LocalTimeInfo? GetCurAutoLevelUpTimeInfo() => BoostRules.AutoLevelInfo(Boosts);

    public LocalTimeInfo.Type ChangeSpeed() => BoostRules.ChangeSpeed(Boosts);

    public LocalTimeInfo.Type GetCurTimeType() => R.CurTimeType;

    /// <summary>
    /// Server-clock ticks, written by SaveAppExitTime, which never moves them back.
    /// </summary>
    public long GetUserExitTimeTick() => R.AppFinishTime;

    public int GetWCoinDungeonEntranceCount() => R.WCoinDungeonEntranceCount;

    public bool UseWCoinDungeonEntranceCount()
    {
        // Stops at zero: with one entry left the first call returns true and leaves 0, and the
        // next returns false.
        if (R.WCoinDungeonEntranceCount <= 0) return false;
        R.WCoinDungeonEntranceCount--;
        return true;
    }

    /// <summary>
    /// Sets the count to the table's value; entries left over are not added on top.
    /// </summary>
    public void ResetWCoinDungeonEntranceCount() => R.WCoinDungeonEntranceCount = CommonFuncData.FirstBase._dungeonCount;

    // ---- achievements ----

    public List<LocalDataManager.Achievement>? GetAchievementList() => _tiers.List(R.AchievmentList);

    public List<LocalDataManager.Achievement>? GetAchievementAll() => AchievementTiers.All(R.AchievmentList);

    public void ClearAchievement(int id) => AchievementTiers.Take(R.AchievmentList, id);

    public bool GetHaveSuccessAchievementList() => _tiers.AnyReached(R.AchievmentList);

    // ---- inventory and items ----

    public LocalInvenItemInfo[]? GetInvenList() => R.InvenList.Values.ToArray();

    public bool HaveInvenItem() => R.InvenList.Count > 0;

    public void AddInven(int itemId, int itemCount, int getStage) => PlayerRules.AddInven(R.InvenList, itemId, itemCount, getStage);

    public void EmptyInven() => R.InvenList.Clear();

    /// <summary>
    /// Drops the whole entry, whatever its count.
    /// </summary>
    public void RemoveInven(int id) => R.InvenList.Remove(id);

    public void AddItems(int id, int count) => PlayerRules.AddItems(id, count);

    /// <summary>
    /// HaveHero is passed as a callback so that the shared rule checks hero ownership against this
    /// account's record.
    /// </summary>
    public bool HaveProduct(List<int> productCate, List<int> products) => PlayerRules.HaveProduct(productCate, products, HaveHero);

    /// <summary>The boost rules over the account record, by the server clock.</summary>
    private sealed class AccountBoosts : IBoostState
    {
        /// <summary>
        /// The record's live dictionary: what the boost rules add or change in it is part of the
        /// next row write.
        /// </summary>
        public Dictionary<string, LocalTimeInfo> Boosts => R.TimeList;
        public LocalTimeInfo? CurrentSpeed { get => R.SpeedTimeInfo; set => R.SpeedTimeInfo = value; }
        public LocalTimeInfo.Type CurrentSpeedType { get => R.CurTimeType; set => R.CurTimeType = value; }
        /// <summary>
        /// The same clock that SaveAppExitTime and GetReConnectTime use, so boost times and the
        /// exit time can be compared.
        /// </summary>
        public long NowTicks => BackEndData.ServerUtcNowTicks();

        // A purchase reaches the server with the next coalesced write.
        public void BoostChanged(LocalTimeInfo.Type type) => RequestSave();
    }
}
