/*
 * Models the life of a timed effect on a unit. AddAffect on the unit gives the effect its index,
 * lists it and calls Init; the unit's AffectUpdate then calls AUpdate, which adds up flowTime and
 * calls Finish once the duration is passed. Finish ends with Remove, which takes the effect out of
 * the unit's list by index. Subclasses supply the change itself: speed, agent movement, target,
 * damage over time or a number in the unit's stats.
 */
using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;

namespace IdleParty.Game.Combat;

/// <summary>A timed status effect on one unit; it changes the unit when it starts and undoes that when it finishes.</summary>
public abstract class Affects
{
    public enum eAffects
    {
        None = 0, Slow = 1, Chaos = 2, Stun = 3, Shock = 4, Push = 5, DocterHeal = 6, ReflectionDamage = 7,
        DamageDecrease = 8, PhysiceDamageImmune = 9, Splash = 10, SpeedIncrease = 11, DamageIncrease = 12,
        NoneTargeting = 13, Death = 14, Sommon = 15, Agrro = 16, TickDamage = 17, DefIncrease = 18,
        HpIncrease = 19, DamageDecrease_For_Ferze = 20,
    }

    /// <summary>
    /// The kind lets a whole group be dropped at once through RemoveAtAffect, which does not call
    /// Finish.
    /// </summary>
    public enum eAffectType { Normal = 0, BattleStatePassive = 1 }

    public float duration;
    public float flowTime;
    /// <summary>
    /// Drawn by AddAffect. It identifies the effect in the unit's list and is also the key of its
    /// attached visual.
    /// </summary>
    public int index;
    public eAffects affectCate;
    public eAffectType type = eAffectType.Normal;
    // The unit the effect sits on: given at construction or by AddAffect, before Init runs.
    public CharacterController c = null!;

    public void SetController(CharacterController controller) => c = controller;

    public abstract void Init();

    public virtual void AUpdate()
    {
        // A duration of -1 never runs out: flowTime stands still, and the effect stays until
        // something else finishes or removes it.
        if (duration == -1) return;
        flowTime += c.Clock.DeltaTime;
        // The end must be passed, not just reached: with a duration of 2 and steps of 0.5,
        // flowTime is exactly 2 after the fourth step, and the fifth step finishes the effect.
        if (flowTime > duration)
        {
            Finish();
            flowTime = 0;
        }
    }

    public abstract void Finish();

    protected void Remove() => c.RemoveAtAffect(index);
}

/// <summary>An effect whose size is a ratio read by the speed rule.</summary>
public interface IRatioAffect
{
    float Ratio { get; }
}

public sealed class Affects_Slow : Affects, IRatioAffect
{
    public string STR_effect;
    public float ratio;
    public float per;

    public Affects_Slow(CharacterController unit, float duration, float per, string effect = "Slow")
    {
        c = unit;
        this.duration = duration;
        this.per = per;
        // per is a percentage, so 30 becomes a ratio of 0.3.
        ratio = per / 100f;
        STR_effect = effect;
        affectCate = eAffects.Slow;
    }

    public float Ratio => ratio;

    public override void Init()
    {
        c.CreateAffectFx(index, STR_effect, Vector3.Zero);
        // AddAffect lists the effect before it calls Init, so the slow is already among the unit's
        // effects when the speed is set.
        c.SetSpeed();
    }

    public override void Finish()
    {
        c.ResetSpeed();
        c.RemoveAffectFx(index);
        Remove();
    }
}

public sealed class Affects_Push : Affects
{
    public float power;
    public Func<float, float> animCurve;
    public Vector3 dir;

    public Affects_Push(CharacterController unit, Vector3 dir, float duration, float power, Func<float, float> curve)
    {
        c = unit;
        this.dir = dir;
        this.duration = duration;
        this.power = power;
        animCurve = curve;
        affectCate = eAffects.Push;
    }

    public override void Init()
    {
        // Without an enabled agent there is nothing to push, but the effect still runs out its
        // time in the list.
        if (c._agent is null || !c._agent.Enabled) return;
        c._agent.AngularSpeed = 0;
        c._agent.UpdateRotation = false;
    }

    public override void AUpdate()
    {
        if (c._agent is not null && c._agent.Enabled)
        {
            // Set again at each step, which also covers an agent that was enabled only after Init.
            c._agent.AngularSpeed = 0;
            c._agent.UpdateRotation = false;
            c._agent.Velocity = dir * c.Clock.DeltaTime * power * (animCurve?.Invoke(1f) ?? 1f);
        }
        // The base step comes last because it may call Finish, which gives the agent its turning
        // back; run earlier, the lines above would switch the turning off again after the end.
        base.AUpdate();
    }

    public override void Finish()
    {
        if (c._agent is not null && c._agent.Enabled)
        {
            // Turning returns at a fixed 1000, not at a value remembered from before the push.
            // Another push still running on the unit switches it off again at its next step.
            c._agent.AngularSpeed = 1000;
            c._agent.UpdateRotation = true;
        }
        Remove();
    }
}

public sealed class Affects_Agrro : Affects
{
    public CharacterController m_target;

    public Affects_Agrro(CharacterController unit, float duration, CharacterController taunter)
    {
        c = unit;
        this.duration = duration;
        m_target = taunter;
        affectCate = eAffects.Agrro;
    }

    /// <summary>
    /// SetAggro ignores a spawning or dying unit; the effect then stays listed for its duration
    /// without having changed the target.
    /// </summary>
    public override void Init() => c.SetAggro(m_target);

    /// <summary>
    /// The taunter is not cleared as target here. The unit keeps it until SetTarget finds it no
    /// longer alive or another taunt replaces it.
    /// </summary>
    public override void Finish() => Remove();
}

public sealed class Affects_TickDamage : Affects
{
    public float interval;
    /// <summary>
    /// The flowTime that must be passed before the next blow. It starts at 0, so the first blow
    /// falls on the first step that takes any time. With an interval of 1 and steps of 0.5, blows
    /// fall at 0.5, 1.5 and 2.5, and one step gives one blow at most.
    /// </summary>
    public float checkTime;
    public float skillUpDmg;
    public string hitRes;
    public CharacterController _sender;

    public Affects_TickDamage(CharacterController unit, float duration, float interval, float skillUpDmg, CharacterController sender, string hitRes)
    {
        c = unit;
        this.duration = duration;
        this.interval = interval;
        this.skillUpDmg = skillUpDmg;
        _sender = sender;
        this.hitRes = hitRes;
        affectCate = eAffects.TickDamage;
    }

    public override void Init()
    {
        var fx = c.SpawnEffect(hitRes, c.Transform.Position, Quaternion.Identity, c.Transform);
        // A missing visual only ends the setup of the visual; the damage does not depend on it.
        if (fx is null) return;
        fx.Transform.LocalPosition = new Vector3(0, 1, 0);
        c.AddFxRes(fx.Transform);
    }

    public override void AUpdate()
    {
        base.AUpdate();
        // The base step may just have finished the effect, so the list is checked again to keep a
        // blow from landing after the end.
        if (c.affects.Contains(this) && checkTime < flowTime)
        {
            // The sender's blow: its side decides the party bonuses to hit, critical chance and power.
            var damage = (_sender ?? c).GetDamage(_sender, c, out var crit, out _) * new BigInteger(skillUpDmg);
            // With a null sender, GetDamage was called on the unit itself and returned 0, so this
            // blow takes nothing.
            c.Interactable?.SetDamage(damage, false);
            CombatContext.Current.DisplayDamage(false, damage, crit, c);
            checkTime += interval;
        }
    }

    public override void Finish() => Remove();
}

public sealed class Affects_DefIncrease : Affects
{
    public float ratio;

    public Affects_DefIncrease(CharacterController unit, float duration, float factor)
    {
        c = unit;
        this.duration = duration;
        // The factor counts the whole, so 1.3 gives a ratio of 0.3, and a unit with 100 DEF gets
        // 30 BuffDef.
        ratio = factor - 1f;
        affectCate = eAffects.DefIncrease;
    }

    public override void Init()
    {
        c._characterStats.BuffDef += c._characterStats.DEF.ToFloat() * ratio;
        c.PlayEffectAt("Fx_Hero_001_Skill2_Buff");
    }

    public override void Finish()
    {
        // The amount is worked out again from DEF, so it equals what Init added as long as DEF
        // stays the same while the effect runs.
        c._characterStats.BuffDef -= c._characterStats.DEF.ToFloat() * ratio;
        Remove();
    }
}

public sealed class Affects_HpIncrease : Affects
{
    public float ratio;
    public float value;
    // The added health in big numbers: the float value would stop at 2147483647 when made a big number.
    private readonly BigInteger _amount;

    public Affects_HpIncrease(CharacterController unit, float duration, float ratio)
    {
        c = unit;
        this.duration = duration;
        this.ratio = ratio;
        type = eAffectType.BattleStatePassive;
        value = unit._characterStats.maxHP.ToFloat() * ratio;
        // Fixed when the effect is built, from the maxHP of that moment; later changes to maxHP do
        // not alter it.
        _amount = unit._characterStats.maxHP * new BigInteger((double)ratio);
        affectCate = eAffects.HpIncrease;
    }

    public override void Init()
    {
        var s = c._characterStats;
        // Health and its maximum rise by the same amount, so the missing health stays equal: with
        // a ratio of 1, 400 of 1000 becomes 1400 of 2000.
        s.HP = s.HP + _amount;
        s.maxHP = s.maxHP + _amount;
        c.PlayEffectAt("Fx_Hero_005_Buff_01");
    }

    public override void Finish() => Remove();
}

public sealed class Affects_DamageDecrease_For_Ferze : Affects
{
    public float decreaseRatio;
    public string _effect;

    public Affects_DamageDecrease_For_Ferze(CharacterController unit, float duration, float decreaseRatio, string effect)
    {
        c = unit;
        this.duration = duration;
        this.decreaseRatio = decreaseRatio;
        _effect = effect;
        affectCate = eAffects.DamageDecrease_For_Ferze;
        var s = unit._characterStats;
        // The change is made on construction, before Init, so build this effect only when it is
        // about to be added. GetATK reads the ratio when the unit strikes: 0.25 leaves three
        // quarters of its attack.
        s.decreaseAttRatio = Math.Clamp(s.decreaseAttRatio + decreaseRatio, 0f, 1f);
    }

    public override void Init() => c.CreateAffectFx(index, _effect, Vector3.Zero);

    public override void Finish()
    {
        var s = c._characterStats;
        s.decreaseAttRatio = Math.Clamp(s.decreaseAttRatio - decreaseRatio, 0f, 1f);
        c.RemoveAffectFx(index);
        Remove();
    }
}
