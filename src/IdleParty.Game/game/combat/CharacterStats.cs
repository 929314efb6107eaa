using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Player;

namespace IdleParty.Game.Combat;

/// <summary>The stat block of a unit: attack, defence, health and the chances that decide a hit.</summary>
public class CharacterStats : Component
{
    public UNIT _uNIT;
    public int _level = 1;
    public int _id;
    public BigInteger ATK = BigInteger.Zero;
    public float ATTRANGE;
    public float ATTDELAY = 1f;
    public BigInteger HP = BigInteger.Zero;
    public BigInteger maxHP = BigInteger.Zero;
    public BigInteger DEF = BigInteger.Zero;
    public float DOD;
    public float HIT = 1f;
    public float ATK_inc, HP_inc, DEF_inc;
    public float CRIT;
    public float EVD_CRIT;
    public float CPOW = 1f;
    public float CPOW_DEF;
    public float BuffDef;
    public float BuffHp;
    public float MOVSPD = 5f;
    public float PASSIVE_MOVSPD;
    public float JUMP_GAUGE_UP;
    public float decreaseAttRatio;
    public float increaseAttRatio;
    public int unitType = 1;
    public bool isInvincibility;

    public virtual void UpdateStat(bool levelUp) { }

    /// <summary>Health over maximum health, 0 to 1; exact at any size (a float of each would overflow past 3.4e38).</summary>
    public float HpRate()
    {
        if (maxHP <= BigInteger.Zero) return 0;
        if (HP >= maxHP) return 1;
        if (HP <= BigInteger.Zero) return 0;
        return (HP * new BigInteger(10000L) / maxHP).ToInt() / 10000f;
    }

    public bool LowHp() => HP < maxHP;

    public bool LowHp(float ratio)
    {
        if (maxHP == 0) return false;
        return (HP / maxHP).ToFloat() < ratio;
    }

    /// <summary>Adds health up to the maximum, in big numbers: a float round trip would cap health at 2147483647.</summary>
    public void Heal(float v)
    {
        var hp = HP + new BigInteger((double)v);
        if (hp > maxHP) hp = new BigInteger(maxHP);
        if (hp < BigInteger.Zero) hp = BigInteger.Zero;
        HP = hp;
    }

    /// <summary>Defence with the buffs on it, as a big number (the float form overflows for late enemies).</summary>
    public BigInteger TotalDef => BuffDef == 0f ? DEF : DEF + new BigInteger((double)BuffDef);

    public void Revival() => HP = new BigInteger(maxHP);

    public bool IsActiveUnit() => unitType == 1;

    public float defensiveDefRatio => DEF.ToFloat() / 100f;

    public void SetIsInvincibility(bool v) => isInvincibility = v;
    public bool GetIsInvincibility() => isInvincibility;
}

public class HeroStats : CharacterStats
{
    public CharacterData? _data;

    public override void UpdateStat(bool isLevelUp)
    {
        if (_data is null) return;
        var id = _data.nId;
        var info = CombatContext.Current.HeroInfo(id);
        float A(STATS s) => CombatContext.Current.AdditionalAbility(id, s);
        _uNIT = UNIT.Hero;
        _id = id;
        ATK = CombatContext.Current.HeroAp(id, info.Grade, info.Level);
        DEF = CombatContext.Current.HeroDp(id, info.Grade, info.Level);
        maxHP = CombatContext.Current.HeroHp(id, info.Grade, info.Level);
        ATTRANGE = _data.ATTRANGE;
        MOVSPD = _data.MOVSPD * (1 + A(STATS.MOVSPD));
        ATTDELAY = _data.ATTDELAY * (1 + A(STATS.ATTDELAY));
        DOD = _data.DOD * (1 + A(STATS.DOD));
        HIT = _data.HIT * (1 + A(STATS.HIT));
        CRIT = _data.CRIT * (1 + A(STATS.CRIT));
        CPOW = _data.CPOW * (1 + A(STATS.CPOW));
        ATK_inc = _data.ATT_inc;
        HP_inc = _data.HP_inc;
        DEF_inc = _data.DEF_inc;
        unitType = _data.unitType;
        JUMP_GAUGE_UP = A(STATS.JUMP_GAUGE_UP);
        if (!isLevelUp) HP = new BigInteger(maxHP);
    }

    /// <summary>
    /// Health drops by the damage rounded to single precision (its low digits are lost), but not limited
    /// to 2147483647 as a float made a big number is: that limit made late heroes shrug off any blow.
    /// Damage past the float's range is taken exactly.
    /// </summary>
    public bool TakeDamage(BigInteger damage)
    {
        var rounded = damage.ToFloat();
        HP = HP - (float.IsFinite(rounded) ? new BigInteger((double)rounded) : damage);
        return HP > 0;
    }

    public bool isDead() => HP <= 0;
}

public class EnemyStats : CharacterStats
{
    public EnemyData? _data;
    public int _lv;
    public float _displayHp;

    /// <summary>
    /// The id must be set before SetLevelData runs, because the enemy formula is looked up by it.
    /// </summary>
    public void SetData(EnemyData data, int lv)
    {
        _uNIT = UNIT.Enemy;
        _data = data.Clone();
        _id = data.nId;
        ATTDELAY = data.ATTDELAY;
        ATTRANGE = data.ATTRANGE;
        MOVSPD = data.MOVSPD;
        DOD = data.DOD;
        HIT = data.HIT;
        CRIT = data.CRIT;
        CPOW = data.CPOW;
        _lv = lv;
        SetLevelData(lv);
    }

    public void SetLevelData(int lv)
    {
        var cfg = CombatContext.Current.Config();
        // Only stages beyond the finished normal stage make enemies stronger; up to that stage s
        // is 0 and the plain level is used.
        var s = Math.Max(0, CombatContext.Current.Stage() - cfg._normalFinishedStage);
        // Effective level, rounded down: s = 3, ratio 0.5 and lv = 5 give 2.5 * 5 = 12.5, so 12.
        // Each stat has its own ratio.
        int L(float ratio) => (int)Math.Floor((s * ratio + 1) * lv);
        ATK = CombatContext.Current.EnemyValue(STATS.ATK, _id, L(cfg._enemyApUpRatio));
        DEF = CombatContext.Current.EnemyValue(STATS.DEF, _id, L(cfg._enemyDpUpRatio));
        HP = CombatContext.Current.EnemyValue(STATS.HP, _id, L(cfg._enemyHpUpRatio));
        if (CombatContext.Current.IsWeaponDungeon())
        {
            var up = new BigInteger(cfg._weaponDungeonUpRate);
            ATK = ATK * up;
            DEF = DEF * up;
            HP = HP * up;
        }
        // Taken after the dungeon multiplier, so the displayed and maximum health include it.
        _displayHp = HP.ToFloat();
        maxHP = new BigInteger(HP);
    }

    /// <summary>
    /// The level cannot drop below 1. Recomputing the stats also refills health, whatever damage
    /// was taken before.
    /// </summary>
    public void AddLv(int lv)
    {
        _lv = Math.Max(1, _lv + lv);
        SetLevelData(_lv);
    }

    /// <summary>Health drops by the exact damage; true while alive.</summary>
    public bool TakeDamage(BigInteger damage)
    {
        HP = HP - damage;
        _displayHp = HP.ToFloat();
        return HP > 0;
    }

    public bool isDead() => HP <= 0;
}
