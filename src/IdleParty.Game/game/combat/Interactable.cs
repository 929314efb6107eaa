/*
 * Interactable ties a unit's scene object to its controller, stats and skill slots, and Hero and
 * Enemy fill it in for the two sides. On creation OnAwake looks up the components on the object
 * and puts the side's controller into cc, which the shared status queries and damage reactions
 * read. Init then takes a data record, loads stats first and skills next, and starts the
 * controller. SetDamage passes a hit to the stat block, whose answer picks the controller's hit or
 * death reaction.
 */
using IdleParty.Engine;
using IdleParty.Game.Data;

namespace IdleParty.Game.Combat;

/// <summary>A unit as others see it: its kind, its side's tags and how it takes damage.</summary>
public abstract class Interactable : Component
{
    public CharacterController? cc;
    public SkillManager? _skillManager;
    public UNIT _unit;
    public string[] enemyTag = { "Enemy" };
    public string[] playerTag = { "Player" };

    protected override void OnCreate() => OnAwake();

    public virtual void OnAwake() => _skillManager = Object.GetComponent<SkillManager>();

    public virtual void Init(ASingleKeyData_Int data, int lv) { }
    public virtual void TakeToDamage(object takeDamageData, bool flag) { }
    public virtual bool IsBossOrEliteZombie() => _unit is UNIT.EliteEnemy or UNIT.Boss;
    public virtual bool IsSummonEnemy() => _unit == UNIT.SummonEnemy;
    public abstract void Ready();

    /// <summary>Every kind plays the common hit effect; heroes and enemies then lose health.</summary>
    public virtual void SetDamage(BigInteger damagevalue, bool useSkill) => cc?.PlayEffectAt(ContentNames.FX_COMMON_HIT);

    public bool IsBoss() => _unit == UNIT.Boss;
    /// <summary>
    /// Without a controller the answer is false, so such a unit counts as not immune;
    /// IsDamageDecrease follows the same rule.
    /// </summary>
    public bool IsPhysiceDamageImmune() => cc is not null && cc.ContainAffect(Affects.eAffects.PhysiceDamageImmune);
    public bool IsDamageDecrease() => cc is not null && cc.ContainAffect(Affects.eAffects.DamageDecrease);
    public CharacterController? GetController() => cc;
    public CharacterController? GetCharacterCtrl() => cc;
}

public class Hero : Interactable
{
    public HeroStats? _heroStats;
    public HeroController? _heroCtrl;
    public CharacterData? cdata;

    public override void OnAwake()
    {
        base.OnAwake();
        _heroStats = Object.GetComponent<HeroStats>();
        // A controller assigned beforehand is kept; only a null field is looked up. cc takes the
        // result even if it is null, which is why calls through cc are null-conditional.
        _heroCtrl ??= Object.GetComponent<HeroController>();
        cc = _heroCtrl;
    }

    public override void Init(ASingleKeyData_Int data, int lv)
    {
        // A record of another type leaves cdata null: stats and skills are skipped, yet the
        // controller is still started, unlike in Enemy.Init.
        cdata = data as CharacterData;
        if (cdata is not null)
        {
            Rebuild();
            _skillManager?.PushSkillData(cdata.nId);
        }
        cc?.OnStart();
    }

    private void Rebuild()
    {
        if (_heroStats is null || cdata is null) return;
        // The stat block works on a clone, while cdata stays as the source for the next rebuild.
        _heroStats._data = cdata.Clone();
        _heroStats.UpdateStat(false);
    }

    public void ReInit()
    {
        if (cdata is null) return;
        Rebuild();
        _skillManager?.PushSkillData(cdata.nId);
        cc?.OnStart();
    }

    /// <summary>
    /// Refreshes stats and skill slots without OnStart, which is what sets it apart from ReInit.
    /// Existing slots keep their charge, because PushSkillData adds only missing ones.
    /// </summary>
    public void UpdateHero()
    {
        if (cdata is null) return;
        Rebuild();
        _skillManager?.PushSkillData(cdata.nId);
    }

    public override void Ready() { }

    public override void SetDamage(BigInteger damagevalue, bool useSkill)
    {
        base.SetDamage(damagevalue, useSkill);
        // Only heroes whose stat block has unitType 1 lose health; for others the hit ends with
        // the effect played above.
        if (_heroStats is null || _heroStats.unitType != 1) return;
        if (_heroStats.TakeDamage(damagevalue)) cc?.DoHit();
        else cc?.DoDie();
    }
}

/// <summary>The idol's interactable: like every hero, with its stat block found at creation.</summary>
public class Hero_005_Idol : Hero
{
}

public class Enemy : Interactable
{
    public EnemyStats? _enemyStats;
    public EnemyController? _enemyCtrl;
    public EnemyData? _data;

    public override void OnAwake()
    {
        base.OnAwake();
        _enemyStats = Object.GetComponent<EnemyStats>();
        _enemyCtrl ??= Object.GetComponent<EnemyController>();
        cc = _enemyCtrl;
    }

    public override void Init(ASingleKeyData_Int data, int lv)
    {
        _data = data as EnemyData;
        // A record of the wrong type stops here, so the controller is not started without stats.
        if (_data is null) return;
        _enemyStats?.SetData(_data, lv);
        _skillManager?.SetData(_data.skill, _data.skilllv);
        cc?.OnStart();
    }

    public override void Ready() { }

    public override void SetDamage(BigInteger damagevalue, bool useSkill)
    {
        base.SetDamage(damagevalue, useSkill);
        if (_enemyStats is null) return;
        if (_enemyStats.TakeDamage(damagevalue)) cc?.DoHit();
        else cc?.DoDie();
    }
}
