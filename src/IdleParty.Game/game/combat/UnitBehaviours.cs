/*
 * Gives particular heroes and enemies their own skill effects, attack steps and sounds on top of
 * HeroController and EnemyController. A skill id and its ActiveData row reach SkillAction, which
 * compares the id with ActiveSkill and turns row parameters into hits, affects, shots, heals or a
 * warp; in most overrides an id that matches nothing does nothing. SkillValues supplies the
 * numbers and the lists of living units, and UnitTargeting supplies target searches and direct
 * damage. The Skill1Condition and Skill3Condition overrides test the battle separately, so the
 * actions check again for a missing target.
 */
using System.Collections;
using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Data;

namespace IdleParty.Game.Combat;

internal static class SkillValues
{
    /// <summary>
    /// Reads the skill's total value from the current battle, so a CombatContext must be current
    /// when a skill runs.
    /// </summary>
    public static float V(int skill) => CombatContext.Current.TotalSkillValue(skill).ToFloat();
    /// <summary>
    /// A missing row or a parameter index past the end reads as 0 instead of throwing: with two
    /// parameters, index 2 gives 0.
    /// </summary>
    public static float P(ActiveData? data, int i) => data is not null && data.prams.Count > i ? data.prams[i] : 0f;

    /// <summary>
    /// Copied into an array, so a caller can add affects or deal damage while the battle's own list
    /// changes. Destroyed units are dropped before IsDie is asked.
    /// </summary>
    public static IEnumerable<CharacterController> LivingHeroes() =>
        CombatContext.Current.HeroList().Where(h => h is not null && !h.IsDestroyed && !h.IsDie()).ToArray();

    public static IEnumerable<CharacterController> LivingEnemies() =>
        CombatContext.Current.EnemyList().Where(e => e is not null && !e.IsDestroyed && !e.IsDie()).ToArray();
}

public class Hero_001_CombatpoliceController : HeroController
{
    public override void SkillAction(int skill, ActiveData data)
    {
        switch ((ActiveSkill)skill)
        {
            case ActiveSkill.Hero_001_Combatpolice_Skill1:
                var lv = CombatContext.Current.LoadActive(skill).Level;
                // The strength is built here from the row rather than taken from SkillValues.V:
                // growth per level times level, plus parameter 2. Growth 0.1 at level 3 with
                // parameter 1.5 gives 1.8. A missing row counts as growth 0.
                ForwardRangeHit(SkillValues.P(data, 0), SkillValues.P(data, 1), (data?.value_Level ?? 0) * lv + SkillValues.P(data, 2), false, false);
                break;
            case ActiveSkill.Hero_001_Combatpolice_Skill2:
                foreach (var h in SkillValues.LivingHeroes())
                    h.AddAffect(new Affects_DefIncrease(h, SkillValues.P(data, 0), SkillValues.V(skill)));
                break;
            case ActiveSkill.Hero_001_Combatpolice_Skill3:
                // Passes this hero along with the affect, so it is tied to the unit that cast it.
                foreach (var e in SkillValues.LivingEnemies())
                    e.AddAffect(new Affects_Agrro(e, SkillValues.V(skill), this));
                break;
        }
    }
}

public class Hero_002_SecretaryController : HeroController
{
    public override void SkillAction(int skill, ActiveData data) => ShootProcessHero(data);
}

public class Hero_003_SecurityController : HeroController
{
    public override void SkillAction(int skill, ActiveData data)
    {
        switch ((ActiveSkill)skill)
        {
            case ActiveSkill.Hero_003_Security_Skill1:
            case ActiveSkill.Hero_003_Security_Skill3:
                // Both skills share one hit and differ only in their row and total value. The
                // parameters go in as 2 then 1, not 0 then 1 as in
                // Hero_001_CombatpoliceController, so table rows can't be swapped between the two
                // heroes.
                ForwardRangeHit(SkillValues.P(data, 2), SkillValues.P(data, 1), SkillValues.V(skill), false, false);
                break;
            case ActiveSkill.Hero_003_Security_Skill2:
                FullRangeHit(SkillValues.P(data, 1), SkillValues.V(skill), false, false);
                break;
        }
    }
}

public class Hero_004_ResearchController : HeroController
{
    public const string DEBUFF = "Fx_Hero_004_Debuff";

    public override void SkillAction(int skill, ActiveData data)
    {
        // Skill1 first puts tick damage on the enemies that GetEnemys returns for parameters 0 and
        // 1, then goes on to the same shot as the other skills.
        if (skill == (int)ActiveSkill.Hero_004_Research_Skill1)
        {
            foreach (var e in GetEnemys(SkillValues.P(data, 0), SkillValues.P(data, 1)))
            {
                if (e.IsDie()) continue;
                var d = SkillValues.P(data, 3);
                // Parameter 3 is passed whole and as a third, so 6 goes in as 6 and 2. This hero
                // is passed as the source of the damage.
                e.AddAffect(new Affects_TickDamage(e, d, d / 3f, SkillValues.V(skill), this, DEBUFF));
            }
        }
        ShootProcessHero(data);
    }
}

public class Hero_005_IdolController : HeroController
{
    /// <summary>
    /// Looks at the whole hero list, while the heal picks from living heroes after the first, so a
    /// true result here doesn't guarantee that someone is healed.
    /// </summary>
    public override bool Skill1Condition() => CombatContext.Current.HeroList().Any(h => h is not null && h._characterStats is not null && h._characterStats.LowHp());
    public override bool Skill3Condition() => CombatContext.Current.HeroList().Any(h => h is not null && h.IsDie());

    public override void SkillAction(int skill, ActiveData data)
    {
        switch ((ActiveSkill)skill)
        {
            case ActiveSkill.Hero_005_Idol_Skill1:
                var living = SkillValues.LivingHeroes().ToList();
                // The first living hero in list order is passed over below, so at least two must
                // be alive for anyone to be healed.
                if (living.Count < 2) return;
                CharacterController? low = null;
                // Compares current HP, not the share of maximum HP, and a tie keeps the earlier
                // hero. Living heroes with HP 10, 50 and 30 lead to the third being healed.
                foreach (var h in living.Skip(1))
                    if (low is null || h._characterStats.HP < low._characterStats.HP) low = h;
                if (low is null) return;
                low.PlayEffectAt("Fx_Hero_005_Heal_01");
                // The heal is a share of the receiver's maximum HP: 200 with a skill value of 0.25
                // restores 50.
                var amount = low._characterStats.maxHP.ToFloat() * SkillValues.V(skill);
                low._characterStats.Heal(amount);
                CombatContext.Current.DisplayDamage(true, new BigInteger((double)amount), false, low);
                break;
            case ActiveSkill.Hero_005_Idol_Skill2:
                foreach (var h in SkillValues.LivingHeroes())
                    h.AddAffect(new Affects_HpIncrease(h, SkillValues.P(data, 0), SkillValues.V(skill)));
                break;
            case ActiveSkill.Hero_005_Idol_Skill3:
                // Skill3Condition also accepts a destroyed hero, which this search leaves out, so
                // it can find nobody even after the condition held. Only the first dead hero in
                // the list is revived per use.
                var dead = CombatContext.Current.HeroList().FirstOrDefault(h => h is not null && !h.IsDestroyed && h.IsDie());
                if (dead is null) return;
                dead.PlayEffectAt("Fx_Hero_005_Revival");
                dead.Revival();
                break;
        }
    }
}

public class Hero_006_LaundryBossController : HeroController
{
    public override void SkillAction(int skill, ActiveData data)
    {
        if (skill != (int)ActiveSkill.Hero_006_LaundryBoss_Skill3 || _target is null) return;
        var p = _target.Transform.Position;
        var f = _trans.Forward;
        // The effect takes the target's X and Z but height 0, whatever height the target stands
        // at.
        var fx = SpawnEffect("Fx_Hero_006_Skill3_Projectile", new Vector3(p.X, 0, p.Z), MathUtil.FromEulerDegrees(f));
        if (fx is null) return;
        // An effect without a Projectile skips this step only; its hit volumes are still wired and
        // the effect is still initialised.
        fx.GetComponent<Projectile>()?.Init(this, skill);
        WireHitVolumes(fx, CombatContext.FindEffect(ContentNames.EffectIndex("Fx_Hero_006_Skill3_Projectile")), null);
        CombatContext.Current.InitEffect(fx, this, null);
    }
}

/// <summary>Menu model of a hero: its spawn clip may end without starting a fight.</summary>
public class HeroUIModelCtrl : HeroController
{
    public override void SpawnFinishCall() { }
}

public class Ehemy_102_BarbadosController : EnemyController
{
    public ActiveData? _activeSkillData;

    /// <summary>
    /// True only while the farthest hero is someone other than the current target. SkillAction
    /// makes that hero the target, so the condition turns false until another hero is farthest or
    /// the target changes.
    /// </summary>
    public override bool Skill1Condition()
    {
        var far = UnitTargeting.GetFarHero();
        return far is not null && far != _target;
    }

    public override void SkillAction(int skill, ActiveData data)
    {
        if (skill != (int)ActiveSkill.Mob_102_Barbados_Skill1) return;
        _activeSkillData = data;
        var far = UnitTargeting.GetFarHero();
        if (far is null) return;
        // One forward vector back from the hero puts the enemy at its back: a hero at (4, 0, 2)
        // facing +Z gives (4, 0, 1).
        var behind = far.Transform.Position - far.Transform.Forward;
        // With an agent the move goes through Warp; the transform is written directly only when
        // there is none.
        if (_agent is not null) _agent.Warp(behind); else _trans.Position = behind;
        FaceTarget(far.Transform.Position);
        _target = far;
    }

    /// <summary>
    /// Hits whoever is the target at the moment of the call, with a factor of 1; SendDamage ignores
    /// a null target.
    /// </summary>
    public void SkillAttackDamage() => UnitTargeting.SendDamage(this, _target, 1);
}

public class Enemy_103_FerzeController : EnemyController
{
    public override void SkillAction(int skill, ActiveData data)
    {
        if (skill != (int)ActiveSkill.Mob_103_Ferze_Skill1) return;
        // A hero that already carries the affect is skipped, so repeated casts neither stack it
        // nor add a fresh one.
        foreach (var h in SkillValues.LivingHeroes())
            if (!h.ContainAffect(Affects.eAffects.DamageDecrease_For_Ferze))
                h.AddAffect(new Affects_DamageDecrease_For_Ferze(h, SkillValues.P(data, 0), SkillValues.P(data, 1), "Fx_Mob_103_Skill1_Debuff"));
    }
}

public class Enemy_104_ForasController : EnemyController
{
    public override void SkillAction(int skill, ActiveData data)
    {
        if (skill == (int)ActiveSkill.Mob_104_Foras_Skill1) ShootProcess(ContentNames.EffectIndex("Fx_Mob_104_Skill1_Hit"));
    }
}

/// <summary>Self-destructing enemy: its first attack is the explosion, after which it is gone without paying.</summary>
public class Enemy_105_HarpasController : EnemyController
{
    /// <summary>
    /// Raises the flag that AttackInit reads, so the next attack tries the skill before the plain
    /// animation.
    /// </summary>
    protected override void OnStartSkillFlag() => skillOn = true;

    public override void AttackInit()
    {
        AgentStop(true);
        if (_target is not null) FaceTarget(_target.Transform.Position);
        AnimBool(ANIM_RUN, false);
        // Stays false when the flag is down, there is no skill manager, no skill is returned or
        // its animation can't be set; the plain attack animation then plays. The flag is cleared
        // in either case, so one raise allows one try.
        var cast = false;
        if (skillOn && _skillManager is not null)
        {
            _curSkill = _skillManager.UseActiveSkill();
            cast = _curSkill is not null && SetSkillAnim(_curSkill.data, true);
        }
        if (!cast) AnimBool(GetAttackAnimParam(), true);
        skillOn = false;
    }

    public override void AttackFinishCall()
    {
        ClearAttackBools();
        // A unit already dead or no longer alive stops here, so the explosion can't run again for
        // it. Despawn comes last because the steps before it still work on this unit.
        if (!Object.IsAlive || IsDie()) return;
        ShootProcess(ContentNames.EffectIndex("Fx_Mob_105_Skill1_Shoot"));
        ASkillHitProcess((int)ActiveSkill.Mob_105_Harpas_Skill1);
        SetState(eCharacterStates.Die);
        Host.Pool.Despawn(Object);
    }

    public override void SkillAction(int skill, ActiveData data)
    {
        if (skill != (int)ActiveSkill.Mob_105_Harpas_Skill1) return;
        var world = Host.GetSystem<PhysicsWorld>();
        if (world is null) return;
        // One unit can be hit through several colliders, so units are gathered once each before
        // damage: a hero with three colliders in the cast takes one hit, not three.
        var hit = new List<CharacterController>();
        foreach (var h in world.SphereCastAll(_trans.Position, 2.5f, Vector3.UnitY, 1, _targetLayerMask, true))
        {
            var u = h.Object.GetComponentInParent<CharacterController>();
            if (u is not null && !hit.Contains(u)) hit.Add(u);
        }
        foreach (var u in hit) UnitTargeting.SendDamage(this, u, 1);
    }

    public override void TraceUpdate() => TraceStep();
}

public class Enemy_106_KiperController : EnemyController
{
    public override void SkillAction(int skill, ActiveData data) { }
}

public class Enemy_901_BossController : EnemyController
{
    public Monster_901_Skill3? _skill3;

    public override void SkillAction(int skill, ActiveData data)
    {
        if (skill != (int)ActiveSkill.Monster_901_Boss_Skill3) return;
        // The search runs until it finds the component and the result is then kept; while nothing
        // is found, the next use searches again.
        _skill3 ??= Object.GetComponentInChildren<Monster_901_Skill3>(true);
        _skill3?.OnTrigger(this);
    }
}

/// <summary>The tutorial's first monster: it seeks the slime and holds the tutorial until it is seen.</summary>
public class Monster_001_Nove : EnemyController
{
    public const string STR_SLIME = "Slime";
    public string _attackSound = "Fx_Mob_001_attack";
    public bool m_tutorialMoveFlag;
    private bool _shown;

    public override void OnAnimSound(string key) => CombatContext.Current.PlaySound(_attackSound);

    /// <summary>
    /// Clears both flags, so a unit that is started again can release the tutorial once more.
    /// </summary>
    public override void OnStart()
    {
        base.OnStart();
        _shown = false;
        m_tutorialMoveFlag = false;
    }

    public override void IdleInit()
    {
        base.IdleInit();
        if (!m_isTutorialMode || !CombatContext.Current.IsTutorialStage()) return;
        // Searches only the slime's layer. When no unit is found there, the target left by the
        // base call stays.
        var slime = UnitTargeting.CheckTraceTarget(_trans, 10000, Layers.GetMask(STR_SLIME));
        var unit = slime?.Object.GetComponent<CharacterController>();
        if (unit is not null) _target = unit;
    }

    protected override void OnUpdate()
    {
        if (_shown || !m_isTutorialMode || !CombatContext.Current.IsTutorialStage()) return;
        // A unit without a visibility check counts as visible, so the tutorial isn't held up by
        // it.
        if (_isVisible is not null && !_isVisible()) return;
        // Set before the routine starts, so later updates during its wait can't start a second
        // one.
        _shown = true;
        StartRoutine(ReleaseTutorial());
    }

    private IEnumerator ReleaseTutorial()
    {
        yield return new WaitSeconds(0.3f);
        SetTutorialIdel(true);
        // The monster may die during the wait, and a dead one must not be put back to Idle. The
        // tutorial is told in either case, so it can go on.
        if (!IsDie()) SetState(eCharacterStates.Idle);
        CombatContext.Current.TutorialMonsterShown();
    }
}

public class Monster_005_Tegang : EnemyController
{
    /// <summary>
    /// The key from the animation is ignored, so each sound event of this monster plays the same
    /// clip.
    /// </summary>
    public override void OnAnimSound(string key) => CombatContext.Current.PlaySound("Fx_Mob_005_attack");
}

public class Monster_009_Varus : EnemyController
{
    public override void OnAnimSound(string key) => CombatContext.Current.PlaySound("Fx_Mob_009_attack");
}

public class Monster_101_Agare : EnemyController
{
    public override void OnAnimSound(string key) => CombatContext.Current.PlaySound("Fx_Mob_101_attack");
}
