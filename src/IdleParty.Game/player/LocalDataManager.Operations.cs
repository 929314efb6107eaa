using IdleParty.Game.Data;
namespace IdleParty.Game.Player;

// Guest side of the player-data operations. Change notifications are raised by the facade, which calls
// these; operations that change another currency on the way (item grants, skill payments) go back through
// the facade so their listeners hear it as well.
public partial class LocalDataManager
{
    private OperationalDataManager Facade => OperationalDataManager.Instance;

    private BaseData Base => CommonFuncData.Base;

    // ---- settings ----

    public int GetTutorialSequence() => m_Tutorial_Sequence;

    public void UpdateTutorialSequence(int value) => m_Tutorial_Sequence = value;

    public int GetTutorialGranted() => TutorialGranted;

    public void SetTutorialGranted(int value) => TutorialGranted = value;

    // ---- currencies ----

    public BigInteger GetGold() => _gold;
    public BigInteger GetGem() => _gem;
    public BigInteger GetSoul() => _soul;
    public BigInteger GetWCoin() => _wCoin;

    public void AddGold(BigInteger g) => _gold = _gold + g;

    /// <summary>Subtracts without a check; callers check first.</summary>
    public void UseGold(BigInteger g) => _gold = _gold - g;

    public void SetGold(BigInteger g) => _gold = new BigInteger(g);

    public void AddGem(BigInteger g) => _gem = _gem + g;

    public bool UseGem(int cost)
    {
        if (_gem < cost)
        {
            PlayerToasts.Current.Show(CommonStaticDatas.STR_KEY_LACK_GEM);
            return false;
        }
        _gem = _gem - cost;
        return true;
    }

    public void AddSoul(BigInteger s) => _soul = _soul + s;

    public bool UseSoul(BigInteger cost)
    {
        if (_soul < cost) return false;
        _soul = _soul - cost;
        return true;
    }

    public void AddWCoin(BigInteger c) => _wCoin = _wCoin + c;

    public bool UseWCoin(int count)
    {
        if (_wCoin < count) return false;
        _wCoin = _wCoin - count;
        return true;
    }

    /// <summary>Whether a balance covers a cost (5 gold, 4 gems; other codes always pass). Changes nothing.</summary>
    public bool CheckPayCost(int payment, int cost)
    {
        if (payment == (int)ProductKind.Gold && _gold < cost)
        {
            PlayerToasts.Current.Show(CommonStaticDatas.STR_KEY_LACK_GOLD);
            return false;
        }
        if (payment == (int)ProductKind.Gem && _gem < cost)
        {
            PlayerToasts.Current.Show(CommonStaticDatas.STR_KEY_LACK_DIA);
            return false;
        }
        return true;
    }

    // ---- heroes ----

    public LocalHeroInfo? GetHeroInfo(int heroId) => PlayerRules.FindHero(_heroList, heroId);

    public bool HaveHero(int id) => GetHeroInfo(id)?._isHave == 1;

    /// <summary>The record of every character row in table order (the list is reused between calls).</summary>
    public List<LocalHeroInfo> LoadHeroInfoList() => PlayerRules.HeroesInTableOrder(_heroList, returnList);

    public void LevelUpHero(int nId, int v)
    {
        var info = GetHeroInfo(nId);
        if (info == null) return;
        info._level += v;
        PlayerRules.RaiseBest(_bestLevel, nId, info._level);
    }

    public void LevelUpHeroAll(int v)
    {
        foreach (var h in _heroList.ToArray())
            if (h._isHave == 1) Facade.LevelUpHero(h._id, v);
    }

    /// <summary>One grade up; the caller pays the souls.</summary>
    public void UpgradeHero(int heroId)
    {
        var info = GetHeroInfo(heroId);
        if (info == null) return;
        info._grade += 1;
        PlayerRules.RaiseBest(_bestGrade, heroId, info._grade);
    }

    /// <summary>Grants a hero (tutorial, hero packs, chests, developer popup).</summary>
    public void AddHeroInfoUpdatePassive(int id, int lv, bool setHave) => PlayerRules.GrantHero(_heroList, id, lv, setHave, _deckInfos);

    /// <summary>Rebirth: every hero back to level 1, keeping grade, ownership and equipped weapon.</summary>
    public void SaveReBirthHeros() => PlayerRules.RebirthHeroes(_heroList);

    public bool HaveUpgradeHero() => _heroList.Any(h => h.CanUpgrade());

    public BigInteger GetHeroBestLevel(int id) => _bestLevel.TryGetValue(id, out var v) ? v : 0;

    public BigInteger GetHeroBestGrade(int id) => _bestGrade.TryGetValue(id, out var v) ? v : 0;

    public BigInteger GetUserLevel() => new BigInteger(_lastStage / Base._userLevelForStage) + 1;

    // ---- deck ----

    public List<int>? GetDeck() => _deckInfos;

    public bool IsIncludedDeck(int id) => _deckInfos.Contains(id);

    public bool IsPullDeck() => PlayerRules.IsPartyFull(_deckInfos);

    /// <summary>Toggles a hero in or out of the deck, with the refusal toasts.</summary>
    public void SetDeck(int id) => PlayerRules.ToggleParty(_deckInfos, id);

    public bool AddDeck(int id) => PlayerRules.AddToParty(_deckInfos, id);

    public bool RemoveDeck(int id) => PlayerRules.RemoveFromParty(_deckInfos, id);

    // ---- weapons ----

    public Dictionary<int, WeaponInfo>? GetWeaponList() => _weapons;

    public WeaponInfo? GetWeaponInfo(int key) => _weapons.TryGetValue(key, out var w) ? w : null;

    public WeaponInfo? LoadWeapon(int weaponId) => _weapons.TryGetValue(weaponId, out var w) ? w : null;

    /// <summary>The hero the weapon is made for equips it.</summary>
    public void EquipWeapon(int waeponId) => PlayerRules.EquipWeapon(_heroList, waeponId);

    /// <summary>Spends the copies the current level needs and raises the level; the caller pays the coins.</summary>
    public void UpgradeWeapon(int id) => PlayerRules.UpgradeWeapon(LoadWeapon(id));

    public bool HaveUpgradeWeapon() => PlayerRules.AnyWeaponUpgradable(_weapons);

    // ---- skills and shop passives ----

    public List<SkillInfo>? GetActiveList(int heroid) => _activeList.Where(s => s._charIdx == heroid).ToList();

    public List<SkillInfo>? GetPassiveList(int heroid) => _passiveList.Where(s => s._charIdx == heroid).ToList();

    public List<SkillInfo>? GetPassiveList() => _passiveList;

    public List<SkillInfo>? HaveActiveSkills(int nId) =>
        _activeList.Where(s => s._charIdx == nId && s._isHave).Select(s => s.Clone()).ToList();

    private static SkillInfo? FindSkill(List<SkillInfo> list, int id) => PlayerRules.FindSkill(list, id);

    public SkillInfo LoadActive(int id) => FindSkill(_activeList, id) ?? new SkillInfo();

    public SkillInfo LoadPassive(int id) => FindSkill(_passiveList, id) ?? new SkillInfo();

    public SkillInfo LoadShopPassive(int id) => FindSkill(_shopPassiveList, id) ?? new SkillInfo();

    public SkillInfo GetSkillInfo(SKILL_KIND kind, int id) => kind switch
    {
        SKILL_KIND.ACTIVE => FindSkill(_activeList, id) ?? new SkillInfo(),
        SKILL_KIND.PASSIVE => FindSkill(_passiveList, id) ?? new SkillInfo(),
        _ => new SkillInfo { _id = -1 },
    };

    public void UpgradeActive(int id) => PlayerRules.UpgradeSkill(_activeList, id, isActive: true, SaveActive);

    public void UpgradePassive(int id) => PlayerRules.UpgradeSkill(_passiveList, id, isActive: false, SavePassive);

    public void UpgradeShopPassive(int id, bool setMaxLevel)
    {
        if (PlayerRules.UpgradeShopPassive(_shopPassiveList, id, setMaxLevel)) SaveShopPassive();
    }

    public void ResetShopPassive(int id)
    {
        if (PlayerRules.ResetShopPassive(_shopPassiveList, id)) SaveShopPassive();
    }

    public bool IsShopPassiveMaxLevel(int nId) => PlayerRules.IsShopPassiveMaxLevel(_shopPassiveList, nId);

    // ---- stages, mode and counters ----

    public BigInteger GetStage(InGameMode mode) => mode == InGameMode.WeaponDungeon ? _wStage : _stage;

    public BigInteger GetStage() => GetStage(_curIngameMode);

    public int GetBestClearStage(InGameMode mode) => mode == InGameMode.WeaponDungeon ? _wLastStage : _lastStage;

    /// <summary>Sets the current stage of a mode and raises its best stage (written at the next full save).</summary>
    public void UpdateStage(int stage, InGameMode mode)
    {
        if (mode == InGameMode.WeaponDungeon)
        {
            _wStage = stage;
            if (stage > _wLastStage) _wLastStage = stage;
        }
        else
        {
            _stage = stage;
            if (stage > _lastStage) _lastStage = stage;
        }
    }

    public void ResetStage(InGameMode mode) => UpdateStage(1, mode);

    public InGameMode GetInGameMode() => _curIngameMode;

    public void SetCurIngameMode(InGameMode mode) => _curIngameMode = mode;

    public void UpdateNormalKill() => _normalKill++;
    public void UpdateEliteKill() => _eliteKill++;
    public void UpdateBossKill() => _bossKill++;

    public BigInteger GetNormalKillCount() => _normalKill;
    public BigInteger GetEliteKillCount() => _eliteKill;
    public BigInteger GetBossKillCount() => _bossKill;

    public void SetPlayTime(double v) => _playTime = Math.Max(_playTime, v);

    /// <summary>The longest recorded stage time; 30 seconds until one was recorded.</summary>
    public double GetPlayTime() => _playTime == 0 ? 30 : _playTime;

    // ---- products ----

    /// <summary>Whether the player already owns every hero of a pack (skins count as owned).</summary>
    public bool HaveProduct(List<int> productCate, List<int> products) => PlayerRules.HaveProduct(productCate, products, HaveHero);

}
