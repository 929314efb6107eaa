using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Game.Data;
using IdleParty.Game.Player;

namespace IdleParty.Game.Combat;

/// <summary>
/// The player's records and formulas as the battle units read them: from player data once a player is
/// signed in (guest or account), from the table rows before that (tests, models shown in menus).
/// </summary>
public class UnitRules
{
    /// <summary>A player is signed in (guest or account), so player data has answers.</summary>
    public static bool HasPlayer => OperationalDataManager.Instance.connectType != OperationalDataManager.ConnectType.None;

    private static OperationalDataManager Player => OperationalDataManager.Instance;

    private ConfigSetting? _defaultConfig;

    public virtual float AdditionalAbility(int heroId, STATS stat) => CommonFuncUnit.Bonus(heroId, stat);

    /// <summary>(grade, level, equipped weapon) of a hero's saved record.</summary>
    public virtual (int Grade, int Level, int Weapon) HeroInfo(int heroId) =>
        (HasPlayer ? Player.GetHeroInfo(heroId) : null) is { } h ? (h._grade, h._level, h._equipedWeaponId) : (1, 1, 0);

    /// <summary>Owned skills of a hero: (skill key, level); without player data the skills its table row lists, at level 1.</summary>
    public virtual List<SkillInfo> HaveActiveSkills(int heroId) =>
        HasPlayer ? Player.HaveActiveSkills(heroId) ?? new List<SkillInfo>() : DefaultHeroSkills(heroId);

    public virtual (bool IsHave, int Level) LoadActive(int skillId)
    {
        if (!HasPlayer) return (true, 1);
        return Player.LoadActive(skillId) is { } s ? (s._isHave, s._lv) : (false, 0);
    }

    public virtual int LoadPassive(int skillId) => HasPlayer ? Player.LoadPassive(skillId)?._lv ?? 0 : 1;

    public virtual BigInteger HeroAp(int heroId, int grade, int level) =>
        HasPlayer ? CommonFuncUnit.GetHeroAp(heroId, grade, level) : new BigInteger(CombatContext.FindCharacter(heroId)?.ATK ?? 0f);

    public virtual BigInteger HeroDp(int heroId, int grade, int level) =>
        HasPlayer ? CommonFuncUnit.GetHeroDp(heroId, grade, level) : new BigInteger(CombatContext.FindCharacter(heroId)?.DEF ?? 0f);

    public virtual BigInteger HeroHp(int heroId, int grade, int level) =>
        HasPlayer ? CommonFuncUnit.GetHeroHp(heroId, grade, level) : new BigInteger(CombatContext.FindCharacter(heroId)?.HP ?? 0f);

    public virtual BigInteger EnemyValue(STATS stat, int enemyId, int level) => CommonFuncUnit.GetEnemyCalurationValue((int)stat, enemyId, level);

    public virtual BigInteger StageGainGolds(int stage, int kind) => CommonFuncUnit.StageGainGolds(stage, kind);

    public virtual BigInteger TotalSkillValue(int skillId) => HasPlayer ? CommonFunc.GetTotalSkillValue(skillId) : DefaultSkillValue(skillId);

    /// <summary>Counts a kill in the player's records (nothing without a player).</summary>
    public virtual void CountKill(EnemyKind kind)
    {
        if (!HasPlayer) return;
        switch (kind)
        {
            case EnemyKind.NORMAL: Player.UpdateNormalKill(); break;
            case EnemyKind.ELITE: Player.UpdateEliteKill(); break;
            case EnemyKind.BOSS: Player.UpdateBossKill(); break;
        }
    }

    public virtual bool IsWeaponDungeon() => HasPlayer && Player.GetInGameMode() == InGameMode.WeaponDungeon;

    public virtual (int Min, int Max) SlimeWarpRange() => (CommonFunc.GetSlimeWarpMinStage(), CommonFunc.GetSlimeWarpMaxStage());

    public virtual ConfigSetting Config() => CommonFuncData.configSetting ?? (_defaultConfig ??= new ConfigSetting());

    // Without player data a hero owns the skills its table row lists, at level 1.
    private static List<SkillInfo> DefaultHeroSkills(int heroId)
    {
        var list = new List<SkillInfo>();
        var row = CombatContext.FindCharacter(heroId);
        if (row is null) return list;
        foreach (var s in row.skill)
            if (s != 0) list.Add(new SkillInfo { _id = s, _lv = 1, _isHave = true, _charIdx = heroId });
        return list;
    }

    private static BigInteger DefaultSkillValue(int skill)
    {
        var row = CombatContext.FindActive(skill);
        if (row is null) return BigInteger.One;
        var main = row.prams.Count > 0 ? row.prams[row.prams.Count - 1] : 1f;
        return new BigInteger((double)(main + row.value_Level));
    }
}
