/*
 * Holds the timed or triggered behaviour of individual skill effects. Several classes start a
 * routine when enabled, wait, then read Owner and strike or debuff the units found by a sweep or a
 * visibility test, so the owner must be set before that first wait ends. Waits are scaled by
 * GameSpeedRatio, read afresh each time, so a change of game speed takes hold from the next wait.
 * The rest respond to outside calls: a clip event that enables hit spheres, a trigger that names
 * the striking unit, or being disabled.
 */
using System.Collections;
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Util;

namespace IdleParty.Game.Combat;

/// <summary>Five strikes on every visible enemy.</summary>
public class Hero_002_Skill3 : SkillEffect
{
    protected override void OnEnable() => StartRoutine(Strike());

    private IEnumerator Strike()
    {
        // With a ratio of 1 the strikes fall 1, 1.8, 2.6, 3.4 and 4.2 s after enabling; a ratio of
        // 0.5 halves these times.
        yield return new WaitSeconds(CombatContext.Current.GameSpeedRatio);
        for (var i = 0; i < 5; i++)
        {
            // Owner is read on each pass, so a pass without one strikes nothing but still uses up
            // its wait.
            if (Owner is not null) UnitTargeting.OnTriggerAllVisibleEnemy(Owner);
            yield return new WaitSeconds(0.8f * CombatContext.Current.GameSpeedRatio);
        }
    }
}

/// <summary>Acid spray: five sweeps, each poisoning the units it meets.</summary>
public class Hero_004_Skill2 : SkillEffect
{
    public float explosionRadius = 2f;

    protected override void OnEnable() => StartRoutine(Strike());

    private IEnumerator Strike()
    {
        yield return new WaitSeconds(CombatContext.Current.GameSpeedRatio);
        for (var i = 0; i < 5; i++)
        {
            var owner = Owner;
            if (owner is not null)
            {
                var data = CombatContext.FindActive((int)ActiveSkill.Hero_004_Research_Skill2);
                var d = SkillValues.P(data, 0);
                // n divides d for the third argument of Affects_TickDamage: d 10 and n 2 give 5.
                // An n of 0 passes d itself, which avoids a division by zero.
                var n = SkillValues.P(data, 1);
                // The sweep is repeated on each pass from the current position, so units that
                // arrive late are caught and those that have left are not.
                foreach (var u in Sweep(Transform.Position, Transform.Forward, explosionRadius, explosionRadius, owner._targetLayerMask))
                    u.AddAffect(new Affects_TickDamage(u, d, n == 0 ? d : d / n, SkillValues.V(11), owner, Hero_004_ResearchController.DEBUFF));
            }
            yield return new WaitSeconds(0.8f * CombatContext.Current.GameSpeedRatio);
        }
    }
}

/// <summary>Lab overload: every visible enemy is poisoned, then a lasting area appears on the map.</summary>
public class Hero_004_Skill3 : SkillEffect
{
    protected override void OnEnable() => StartRoutine(Strike());

    private IEnumerator Strike()
    {
        yield return new WaitSeconds(CombatContext.Current.GameSpeedRatio);
        // Owner is captured once and used for both the poison and, after the second wait, the
        // area.
        var owner = Owner;
        if (owner is not null)
        {
            var data = CombatContext.FindActive((int)ActiveSkill.Hero_004_Research_Skill3);
            var d = SkillValues.P(data, 0);
            var n = SkillValues.P(data, 1);
            // An enemy with no visibility test assigned counts as visible.
            foreach (var e in SkillValues.LivingEnemies())
                if (e._isVisible is null || e._isVisible())
                    e.AddAffect(new Affects_TickDamage(e, d, n == 0 ? d : d / n, SkillValues.V(12), owner, Hero_004_ResearchController.DEBUFF));
        }
        yield return new WaitSeconds(0.8f * CombatContext.Current.GameSpeedRatio);
        var map = CombatContext.Current.CurrentMapTransform();
        if (owner is not null && map is not null)
        {
            // Parenting the area to the map makes it move along with the map, and the zero local
            // position below puts it exactly on the map's origin.
            var area = owner.SpawnEffect("Fx_Hero_004_Area_02", map.Position, Quaternion.Identity, map);
            if (area is not null) area.Transform.LocalPosition = Vector3.Zero;
        }
    }
}

/// <summary>The research area: back to the pool when it is switched off.</summary>
public class Hero_004_Area_02 : Component
{
    protected override void OnDisable()
    {
        // Both tests must hold, so an object that is already gone, or that the pool does not
        // report as pooled, is not handed over.
        if (Object.IsAlive && Host.Pool.IsPooled(Object)) Host.Pool.Despawn(Object);
    }
}

/// <summary>Laundry spin: the clip switches its hit spheres on one by one.</summary>
public class Hero_006_Skill2 : SkillEffect
{
    public List<SphereCollider> _sphereColliders = new();

    public void OnEventOnColiders(int i)
    {
        // An index outside the list is ignored: with three spheres, 0 to 2 work and 3 does
        // nothing.
        if (i >= 0 && i < _sphereColliders.Count) _sphereColliders[i].Enabled = true;
    }

    protected override void OnDisable()
    {
        // Spheres enabled during one use are switched off again, so a reused effect does not start
        // with them still striking.
        foreach (var c in _sphereColliders) c.Enabled = false;
    }
}

/// <summary>Ground slam: strikes around the effect 1.2 s (at speed 1) after it appears.</summary>
public class Monster_104_Skill1 : SkillEffect
{
    public float explosionRadius = 2f;

    protected override void OnEnable() => StartRoutine(Strike());

    private IEnumerator Strike()
    {
        // Targets are looked up only after this wait, so a unit that leaves the area in time is
        // not hit.
        yield return new WaitSeconds(1.2f * CombatContext.Current.GameSpeedRatio);
        var owner = Owner;
        if (owner is null) yield break;
        foreach (var u in Sweep(Transform.Position, Transform.Forward, explosionRadius, explosionRadius, owner._targetLayerMask))
            UnitTargeting.SendDamage(owner, u, 1);
    }
}

/// <summary>Sticky slime: units around the effect are slowed.</summary>
public class Monster_106_Skill1 : SkillEffect
{
    public float explosionRadius = 2f;

    protected override void OnEnable() => StartRoutine(Strike());

    private IEnumerator Strike()
    {
        yield return new WaitSeconds(0.5f * CombatContext.Current.GameSpeedRatio);
        var owner = Owner;
        if (owner is null) yield break;
        var data = CombatContext.FindActive((int)ActiveSkill.Mob_106_Kiper_Skill1);
        // The first two values of the skill row go to each Affects_Slow, and a unit is slowed once
        // per effect, since Sweep lists it once.
        foreach (var u in Sweep(Transform.Position, Transform.Forward, explosionRadius, explosionRadius, owner._targetLayerMask))
            u.AddAffect(new Affects_Slow(u, SkillValues.P(data, 0), SkillValues.P(data, 1), "Fx_Mob_106_Skill1_Debuff"));
    }
}

/// <summary>The boss's shock wave, carried by the boss template and fired by its skill.</summary>
public class Monster_901_Skill3 : SkillEffect
{
    public SphereCollider? _col;

    public override void OnTrigger(CharacterController unit)
    {
        _col ??= Object.GetComponent<SphereCollider>();
        // The collider's radius sets both the width and the length of the sweep; without a
        // collider 3 is used.
        var r = _col?.Radius ?? 3f;
        // The mask and the damage both come from the unit passed in. Owner is not consulted, so
        // this works without SetOwner.
        foreach (var u in Sweep(Transform.Position, Transform.Forward, r, r, unit._targetLayerMask))
        {
            Debug.Log(u.Name);
            UnitTargeting.SendDamage(unit, u, 1);
        }
    }
}
