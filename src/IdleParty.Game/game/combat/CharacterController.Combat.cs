/*
 * Finds targets and turns attacks into damage. SetTarget and SetAggro choose the unit that
 * TargetHit strikes, while ForwardRangeHit and FullRangeHit strike the units found by a physics
 * sweep. These hits share one path: GetDamage rolls the blow, the skill factor multiplies it,
 * CombatContext shows the number and the target's Interactable takes it. The sweeps borrow their
 * unit lists from a pool kept per thread, so each borrowed list must be given back, even when a
 * blow throws.
 */
using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Player;

namespace IdleParty.Game.Combat;

// Targets, area queries and the damage of one hit.
public abstract partial class CharacterController
{
    public void SetTarget()
    {
        // A living target is kept, even when another unit is nearer.
        if (Alive(_target)) return;
        var found = UnitTargeting.CheckTraceTarget(_trans, 1000, _targetLayerMask);
        var unit = found?.Object.GetComponent<CharacterController>();
        // When the search finds no unit, the old target stays in place, so users of _target must
        // check its state themselves, as TargetHit does.
        if (unit is not null) _target = unit;
    }

    public void SetAggro(CharacterController target)
    {
        // A taunt must not pull a unit out of its spawning or dying state into Trace.
        if (_curState is eCharacterStates.Spawn or eCharacterStates.Die) return;
        ClearAttackBools();
        _target = target;
        SetState(eCharacterStates.Trace);
    }

    public void SetTargetting()
    {
        if (_collider is not null) _collider.Enabled = true;
        if (_agent is not null) _agent.ObstacleAvoidanceType = ObstacleAvoidanceType.LowQuality;
    }

    public void SetNoneTargetting()
    {
        if (_collider is not null) _collider.Enabled = false;
        if (_agent is not null) _agent.ObstacleAvoidanceType = ObstacleAvoidanceType.None;
    }

    /// <summary>
    /// Tells the side of the unit the method is called on, not of a sender passed in. GetDamage and
    /// its helpers therefore give the right party bonuses only when called on the attacker.
    /// </summary>
    private bool IsHeroSide => Object.Tag == CommonStaticDatas.TAG_PLAYER;

    /// <summary>Damage of one hit of sender on target; 0 for a miss, at least 1 for a landed blow.</summary>
    public BigInteger GetDamage(CharacterController? sender, CharacterController? target, out bool bCritical, out bool bDebuff, bool isParticle = false)
    {
        bCritical = false;
        bDebuff = false;
        if (sender is null || target is null || target.IsDie()) return BigInteger.Zero;
        var ss = sender._characterStats;
        var ts = target._characterStats;
        if (ss is null || ts is null) return BigInteger.Zero;
        var hero = IsHeroSide;
        var hit = ss.HIT - ts.DOD;
        if (hero) hit += CombatContext.Current.AdditionalAbility(ss._id, STATS.HIT);
        var r = Random.Range(0f, 1f);
        // HIT and DOD are fractions of 1: 0.9 against 0.2 leaves 0.7, so a roll of 0.8 misses. The
        // floor of 0.01 keeps about one blow in a hundred landing however high the target's dodge
        // is.
        if (r > Math.Max(hit, 0.01f)) return BigInteger.Zero;
        var damage = GetATK(ss) * BigInteger.One;
        var c = Random.Range(0f, 100f);
        var e = GetEVD_CRIT(target);
        var f = hero ? 1 + CombatContext.Current.AdditionalAbility(ss._id, STATS.CRIT) : 1f;
        // The critical chance is in percent, unlike the hit chance. With CRIT 20, an evasion of 5
        // and a party bonus of 0.5, the limit is 1.5 * 15 = 22.5, so a roll of 22 is critical.
        if (c <= f * (ss.CRIT - e))
        {
            bCritical = true;
            // The power is applied before defence is taken off: an attack of 100 with a net power
            // of 2 against a defence of 30 gives 170, not 140.
            damage = damage * new BigInteger(GetCPOW(sender) - ts.CPOW_DEF);
        }
        // Defence as a big number: through a float it would stop at 2147483647 and overflow past 3.4e38.
        damage = damage - ts.TotalDef;
        // A defence higher than the blow still lets 1 through, so 0 keeps its meaning of no hit.
        if (damage < 1) damage = BigInteger.One;
        // Asking for damage is not a plain query: it draws random numbers and sets off the
        // target's hit reaction, so call it once for each blow.
        target.HitDrama();
        return damage;
    }

    public BigInteger GetDamage(CharacterController? sender, CharacterController? target) => GetDamage(sender, target, out _, out _, false);

    public BigInteger GetATK(CharacterStats characterStats)
    {
        var a = characterStats.ATK;
        // Units other than heroes grow by ATK_inc for each level above the first: 100 with a
        // factor of 1.1 at level 3 gives about 121. The level is this unit's own, while the base
        // attack comes from the stats passed in.
        if (_characterStats is not null && _characterStats._uNIT != UNIT.Hero && _characterStats._level > 1)
            a = a * new BigInteger(Math.Pow(characterStats.ATK_inc, _characterStats._level - 1));
        // The decrease comes first and the increase works on what is left: 100 with 0.2 off and
        // 0.5 on gives 80, then 120.
        var b = a - a * new BigInteger(characterStats.decreaseAttRatio);
        return b + b * new BigInteger(characterStats.increaseAttRatio);
    }

    public float GetDEF(CharacterController target) => target._characterStats.DEF.ToFloat() + target._characterStats.BuffDef;
    public float GetCRIT(CharacterController sender, float evd) => sender._characterStats.CRIT - evd;

    /// <summary>
    /// For heroes the party bonus is a share added on top: a CPOW of 2 with a bonus of 0.25 gives
    /// 2.5.
    /// </summary>
    public float GetCPOW(CharacterController sender) => IsHeroSide
        ? sender._characterStats.CPOW * (1 + CombatContext.Current.AdditionalAbility(sender._characterStats._id, STATS.CPOW))
        : sender._characterStats.CPOW;

    public float GetCPOW_DEF(CharacterController target) => target._characterStats.CPOW_DEF;
    public float GetHITRate(float hit) => hit;

    /// <summary>
    /// Only attacks from the hero side meet critical evasion. The target's own value is scaled by
    /// its ability bonus, so a bonus of 0 means no evasion.
    /// </summary>
    public float GetEVD_CRIT(CharacterController target) => IsHeroSide
        ? CombatContext.Current.AdditionalAbility(target._characterStats._id, STATS.EVD_CRIT) * target._characterStats.EVD_CRIT
        : 0f;

    /// <summary>One hit on the current target within hitDist.</summary>
    public void TargetHit(float skillDmgUp, float hitDist, bool useSkill, bool isStun)
    {
        var t = _target;
        if (t is null || t.IsDestroyed || t._curState is eCharacterStates.Spawn or eCharacterStates.Die) return;
        // Squared distances are compared, which spares a square root.
        if (Vector3.DistanceSquared(t._trans.Position, _trans.Position) > hitDist * hitDist) return;
        var damage = GetDamage(this, t, out var crit, out _) * new BigInteger(skillDmgUp);
        CombatContext.Current.DisplayDamage(false, damage, crit, t);
        t.Interactable?.SetDamage(damage, useSkill);
    }

    /// <summary>The units a sweep meets, in a list lent from a pool: give it back with <see cref="ReturnSweep"/>.</summary>
    private List<CharacterController> SweepUnits(float hitDist, int mask, bool includeTriggers = true)
    {
        var result = _sweepLists.Count > 0 ? _sweepLists.Pop() : new List<CharacterController>();
        var world = Host.GetSystem<PhysicsWorld>();
        // Without a physics world the sweep meets nobody, but the empty list is still on loan and
        // must be returned.
        if (world is null) return result;
        var hits = _sweepHits ??= new List<RaycastHit>();
        // hitDist is used both as the radius and as the length of the sweep, so a value of 2
        // reaches up to 4 ahead.
        world.SphereCastAll(_trans.Position, hitDist, _trans.Forward, hitDist, hits, mask, includeTriggers);
        foreach (var h in hits)
        {
            var u = h.Object.GetComponentInParent<CharacterController>();
            // A unit with several colliders can be met more than once; it is listed once so that
            // one blow strikes it once.
            if (u is not null && !result.Contains(u)) result.Add(u);
        }
        hits.Clear();
        return result;
    }

    /// <summary>
    /// The caller must not use the list afterwards, as the next sweep may be filling it.
    /// </summary>
    private static void ReturnSweep(List<CharacterController> units)
    {
        units.Clear();
        _sweepLists.Push(units);
    }

    // Every area blow sweeps: the lists are reused. The hits are read before any blow lands; the unit lists are
    // lent, so a sweep made from a blow's handlers gets a list of its own. Per thread, as each game host runs on one.
    [ThreadStatic] private static List<RaycastHit>? _sweepHits;
    [ThreadStatic] private static Stack<List<CharacterController>>? _sweepListsOfThread;
    /// <summary>
    /// Created on first use, because an initializer on a thread-static field would run for one
    /// thread only and leave the others with null.
    /// </summary>
    private static Stack<List<CharacterController>> _sweepLists => _sweepListsOfThread ??= new();

    /// <summary>Cone hit: a sweep finds candidates, the blow lands only in front, within 3 and inside the cone.</summary>
    public void ForwardRangeHit(float hitDist, float hitRange, float skillDmgUp, bool useSkill, bool isStun)
    {
        // hitRange is the full opening of the cone in degrees: 90 means 45 to each side, a cosine
        // of about 0.707.
        var cos = MathF.Cos(hitRange * 0.5f * MathUtil.Deg2Rad);
        var units = SweepUnits(hitDist, _targetLayerMask);
        try
        {
        foreach (var t in units)
        {
            var damage = GetDamage(this, t, out var crit, out var debuff) * new BigInteger(skillDmgUp);
            __ForwardRangeHit_damagevalue = damage;
            __ForwardRangeHit_bCritical = crit;
            __ForwardRangeHit_bDebuff = debuff;
            if (t._curState is eCharacterStates.Spawn or eCharacterStates.Die) continue;
            var rel = _trans.InverseTransformPoint(t._trans.Position);
            __ForwardRangeHit_relativePoint = rel;
            // Drops units beside or behind the attacker, so even a cone wider than 180 degrees
            // strikes only forward.
            if (rel.Z <= 0) continue;
            var offset = t._trans.Position - _trans.Position;
            __ForwardRangeHit_dist = offset.LengthSquared();
            if (__ForwardRangeHit_dist > 9f) continue;
            // Two units at almost the same point have no usable direction; the zero vector avoids
            // a division by zero and fails the test of cones narrower than 180 degrees.
            var dir = offset.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(offset);
            __ForwardRangeHit_dot = Vector3.Dot(_trans.Forward, dir);
            if (__ForwardRangeHit_dot < cos) continue;
            CombatContext.Current.DisplayDamage(false, damage, crit, t);
            t.Interactable?.SetDamage(damage, useSkill);
        }
        }
        finally { ReturnSweep(units); }
    }

    /// <summary>Sweep hit: every unit met by the sweep is struck.</summary>
    public void FullRangeHit(float hitDist, float skillDmgUp, bool useSkill, bool isStun)
    {
        var units = SweepUnits(hitDist, _targetLayerMask);
        try
        {
        foreach (var t in units)
        {
            var damage = GetDamage(this, t, out var crit, out _) * new BigInteger(skillDmgUp);
            CombatContext.Current.DisplayDamage(false, damage, crit, t);
            t.Interactable?.SetDamage(damage, useSkill);
        }
        }
        finally { ReturnSweep(units); }
    }

    /// <summary>Units of the stage's enemy list inside a forward cone (dead ones included).</summary>
    public List<CharacterController> GetEnemys(float hitDist, float hitRange)
    {
        // A new list that belongs to the caller, not one on loan from the sweep pool. The units
        // come from the stage's enemy list, so neither colliders nor layers matter here.
        var result = new List<CharacterController>();
        var cos = MathF.Cos(hitRange * 0.5f * MathUtil.Deg2Rad);
        foreach (var e in CombatContext.Current.EnemyList())
        {
            if (e is null || e.IsDestroyed) continue;
            var rel = _trans.InverseTransformPoint(e._trans.Position);
            if (rel.Z <= 0) continue;
            var offset = e._trans.Position - _trans.Position;
            if (offset.LengthSquared() > hitDist * hitDist) continue;
            var dir = offset.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(offset);
            if (Vector3.Dot(_trans.Forward, dir) >= cos) result.Add(e);
        }
        return result;
    }

    /// <summary>The unit's interactable (how it takes damage).</summary>
    public Interactable? Interactable => Object.GetComponent<Interactable>();
}
