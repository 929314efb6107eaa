using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

/// <summary>Shared set-up: a host with the world systems, the tables and the unit templates, neutral hooks.</summary>
public abstract class CombatFixture : IDisposable
{
    protected readonly EngineHost Host;
    /// <summary>The units' surroundings: a field of their own, which a test may change.</summary>
    protected readonly CombatStandIns Units;

    protected CombatFixture()
    {
        // A fresh host with nobody signed in; its units fight on a field of their own.
        Host = TestRun.Game(new EngineHost(7));
        Units = CombatStandIns.Install();
        _ = DataManager.Instance;
        WorldSystems.Install(Host);
        UnitTemplates.Register(Host.Resources);
        var ground = Host.CreateObject("Ground");
        ground.AddComponent<NavSurface>().AddRectangle(Vector2.Zero, new Vector2(60, 60));
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Finds the table row by id, spawns the template its resName points to, and runs Init before
    /// handing out the controller, so stats a test sets afterwards are not overwritten by that
    /// Init. Must() stops the test at once if the row or a component is missing, and T has to be a
    /// controller that the template really carries.
    /// </summary>
    protected T SpawnHero<T>(int id, Vector3 at) where T : CharacterController
    {
        var row = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, id);
        var obj = Host.Pool.Spawn(UnitTemplates.HERO_FOLDER + row.Must().resName, at, Quaternion.Identity);
        obj.GetComponent<Hero>().Must().Init(row, 1);
        return obj.GetComponent<T>().Must();
    }

    /// <summary>
    /// Works like SpawnHero with the enemy table and folder, but also passes the level on to Init.
    /// </summary>
    protected T SpawnEnemy<T>(int id, Vector3 at, int lv = 1) where T : CharacterController
    {
        var row = DataManager.Instance.FindData<EnemyData>(DataManager.KEY_ENEMY, id);
        var obj = Host.Pool.Spawn(UnitTemplates.ENEMY_FOLDER + row.Must().resName, at, Quaternion.Identity);
        obj.GetComponent<Enemy>().Must().Init(row, lv);
        return obj.GetComponent<T>().Must();
    }
}

/// <summary>
/// A blow draws its hit roll first and its critical roll second, and a miss ends after the first
/// draw. Scripted values must follow that order.
/// </summary>
public class CombatDamageTests : CombatFixture
{
    /// <summary>
    /// The enemy stands two units along +z, which is straight ahead of a hero spawned with no
    /// rotation.
    /// </summary>
    private (HeroController hero, EnemyController enemy) Pair()
    {
        var hero = SpawnHero<HeroController>(1, new Vector3(0, 0, 0));
        var enemy = SpawnEnemy<EnemyController>(1, new Vector3(0, 0, 2));
        return (hero, enemy);
    }

    [Fact]
    public void Blows_land_one_percent_of_the_time_when_hit_minus_dodge_is_not_positive()
    {
        var (hero, enemy) = Pair();
        hero._characterStats.HIT = 0.5f;
        enemy._characterStats.DOD = 0.9f;
        // Hit minus dodge is 0.5 − 0.9 = −0.4, so the floor of 0.01 applies. The roll of 0.011
        // misses and uses up one value; 0.009 lands, and 0.5 is left for that second blow's
        // critical roll.
        Host.Random.ScriptUnits(0.011, 0.009, 0.5);
        Assert.Equal(BigInteger.Zero, hero.GetDamage(hero, enemy, out _, out _));
        Assert.True(hero.GetDamage(hero, enemy, out _, out _) >= 1);
    }

    [Theory]
    // crit roll c, CPOW − CPOW_DEF, attack, defence → expected damage
    [InlineData(0.0, 0.5f, 100f, 0f, 50L)]   // a weak critical deals less than a normal hit
    [InlineData(0.0, -1f, 100f, 0f, 1L)]     // a non-positive critical factor gives the floor
    [InlineData(0.99, 2f, 10f, 500f, 1L)]    // defence above attack: exactly 1
    [InlineData(0.99, 2f, 100f, 30f, 70L)]   // normal hit: attack − defence
    public void Critical_and_defence_floors(double critRoll, float cpowNet, float atk, float def, long expected)
    {
        // HIT 1 against DOD 0 lets the first roll of 0.0 land, and CRIT 50 turns a critical roll
        // of 0.0 into a critical and 0.99 into a normal hit. The rows then work out as 100 × 0.5 =
        // 50; 100 × −1, raised to 1; 10 − 500 = −490, raised to 1; and 100 − 30 = 70.
        var (hero, enemy) = Pair();
        hero._characterStats.HIT = 1;
        enemy._characterStats.DOD = 0;
        hero._characterStats.ATK = new BigInteger(atk);
        hero._characterStats.CRIT = 50;
        hero._characterStats.CPOW = cpowNet;
        enemy._characterStats.CPOW_DEF = 0;
        enemy._characterStats.DEF = new BigInteger(def);
        enemy._characterStats.BuffDef = 0;
        Host.Random.ScriptUnits(0.0, critRoll);
        Assert.Equal(new BigInteger(expected), hero.GetDamage(hero, enemy, out _, out _));
    }

    [Fact]
    public void Enemy_blow_ignores_critical_evasion_and_party_bonus()
    {
        // With CRIT 5 the limit is a roll of 0.05, so 0.049 is a critical and 0.051 is not. Either
        // influence would upset one half: the hero's evasion would stop the first critical, and a
        // party bonus of 10 to CRIT would let the second one through.
        var (hero, enemy) = Pair();
        Units.AdditionalAbility = (_, s) => s == STATS.EVD_CRIT ? 1f : s == STATS.CRIT ? 10f : 0f;
        hero._characterStats.EVD_CRIT = 1000;
        enemy._characterStats.CRIT = 5;
        enemy._characterStats.HIT = 1;
        hero._characterStats.DOD = 0;
        Host.Random.ScriptUnits(0.0, 0.049);
        enemy.GetDamage(enemy, hero, out var crit, out _);
        Assert.True(crit);
        Host.Random.ScriptUnits(0.0, 0.051);
        enemy.GetDamage(enemy, hero, out crit, out _);
        Assert.False(crit);
    }

    [Theory]
    // party bonus to HIT, CRIT, CPOW → expected tick damage (attack 100, no defence)
    [InlineData(1f, 9f, 1f, 400L)]   // the bonuses make the tick land, crit, and crit harder: 100 × 2 × (1 + 1)
    [InlineData(1f, 9f, 0f, 200L)]   // without the power bonus: 100 × 2
    [InlineData(1f, 0f, 0f, 100L)]   // without the crit bonus the roll of 50 misses a crit chance of 10
    [InlineData(0f, 9f, 1f, 0L)]     // without the hit bonus, hit − dodge is 0: the roll of 0.5 misses
    public void A_poison_tick_is_the_senders_blow_with_the_senders_party_bonuses(float hitBonus, float critBonus, float cpowBonus, long expected)
    {
        var hero = SpawnHero<HeroController>(4, new Vector3(0, 0, -20));
        var enemy = SpawnEnemy<EnemyController>(1, new Vector3(0, 0, 20), lv: 5);
        hero.SetTutorialIdel(true);
        enemy.SetTutorialIdel(true);
        // The hook ignores the hero id and answers by stat alone. The critical bonus cannot be
        // plain points, since 10 + 9 = 19 would still miss a roll of 50; it acts as a multiplier
        // like the power bonus, where 2 × (1 + 1) = 4 makes 400 out of 100.
        Units.AdditionalAbility = (_, s) => s switch { STATS.HIT => hitBonus, STATS.CRIT => critBonus, STATS.CPOW => cpowBonus, _ => 0f };
        hero._characterStats.ATK = new BigInteger(100);
        hero._characterStats.HIT = 0.5f;
        hero._characterStats.CRIT = 10;
        hero._characterStats.CPOW = 2;
        enemy._characterStats.DOD = 0.5f;
        enemy._characterStats.DEF = BigInteger.Zero;
        enemy._characterStats.BuffDef = 0;
        enemy._characterStats.CPOW_DEF = 0;
        // Health far above the largest expected tick of 400 keeps the enemy alive, so the loss can
        // be read off exactly.
        enemy._characterStats.maxHP = enemy._characterStats.HP = new BigInteger(100000);

        var tick = new Affects_TickDamage(enemy, 3f, 1f, 1f, hero, "");
        enemy.AddAffect(tick);
        tick.checkTime = -1f; // due now
        // Both rolls are scripted just before AUpdate is called by hand, with no frame run in
        // between, so the tick takes them: the first 0.5 as its hit roll, the second as a critical
        // roll of 50.
        Host.Random.ScriptUnits(0.5, 0.5);
        tick.AUpdate();
        Assert.Equal(new BigInteger(100000 - expected), enemy._characterStats.HP);
    }

    [Fact]
    public void Cone_hit_reaches_only_three_units_even_with_a_longer_attack_range()
    {
        // The far enemy at 5 lies inside both the range argument of 6 and ATTRANGE 6, so only the
        // cap of three units can spare it. The near one at 2.5 is under the cap, and the one
        // behind is close enough but outside the 120 degree cone.
        var hero = SpawnHero<HeroController>(1, Vector3.Zero);
        var near = SpawnEnemy<EnemyController>(1, new Vector3(0, 0, 2.5f));
        var far = SpawnEnemy<EnemyController>(1, new Vector3(0, 0, 5f));
        var behind = SpawnEnemy<EnemyController>(1, new Vector3(0, 0, -1f));
        hero._characterStats.HIT = 10;
        hero._characterStats.ATTRANGE = 6;
        var hpNear = near._characterStats.HP;
        var hpFar = far._characterStats.HP;
        var hpBehind = behind._characterStats.HP;
        hero.ForwardRangeHit(6, 120, 1, false, false);
        Assert.True(near._characterStats.HP < hpNear);
        Assert.Equal(hpFar, far._characterStats.HP);
        Assert.Equal(hpBehind, behind._characterStats.HP);
    }

    [Fact]
    public void Hero_health_loses_the_low_digits_of_huge_damage_and_enemy_health_does_not()
    {
        var (hero, enemy) = Pair();
        // The number has more digits than a double can hold exactly, which is about 15 to 17.
        // Exact subtraction leaves 1000, as it must for the enemy; the hero's result has to differ
        // from that.
        var big = new BigInteger("100000000000000000123");
        ((HeroStats)hero._characterStats).HP = big + 1000;
        ((HeroStats)hero._characterStats).TakeDamage(big);
        Assert.NotEqual(new BigInteger(1000), hero._characterStats.HP);
        ((EnemyStats)enemy._characterStats).HP = big + 1000;
        ((EnemyStats)enemy._characterStats).TakeDamage(big);
        Assert.Equal(new BigInteger(1000), enemy._characterStats.HP);
    }

    [Fact]
    public void Enemy_level_never_drops_below_one()
    {
        var enemy = SpawnEnemy<EnemyController>(1, Vector3.Zero, 3);
        var stats = (EnemyStats)enemy._characterStats;
        // 3 − 5 would give −2, so the level stops at 1. Health must equal the maximum that belongs
        // to the new level.
        stats.AddLv(-5);
        Assert.Equal(1, stats._lv);
        Assert.Equal(stats.maxHP, stats.HP);
    }
}

public class CombatCycleTests : CombatFixture
{
    [Fact]
    public void The_first_attack_plays_attack3_and_the_combo_then_cycles()
    {
        var hero = SpawnHero<HeroController>(1, Vector3.Zero);
        var seen = new List<string>();
        // Setting _combo by hand before each call shows that the name depends on it: 0 and 3 both
        // give IsAttack3, while 1 and 2 give the other two.
        for (var combo = 0; combo <= 3; combo++)
        {
            hero._combo = combo;
            seen.Add(hero.GetAttackAnimParam());
        }
        Assert.Equal(new[] { "IsAttack3", "IsAttack", "IsAttack2", "IsAttack3" }, seen);
        hero._combo = 0;
        hero.AttackSkillAnimPlay();
        Assert.True(hero._animator.Must().IsTriggerSet("IsAttack3"));
    }

    [Fact]
    public void Skills_need_a_second_of_charge_queue_once_and_are_cast_oldest_first()
    {
        var hero = SpawnHero<HeroController>(1, Vector3.Zero);
        var sm = hero._skillManager.Must();
        // Private copies: the table rows are shared by every test.
        foreach (var s in sm._actIveSkills) { s.data = Clone(s.data); s.data._coolTime = 0.2f; }
        sm._actIveSkills[1].flowTime = 0.5f; // skill 2 fills first
        // Skill 2 reaches 0.5 + 0.6 = 1.1 and is queued, while the others stand at 0.6. That is
        // already three times their cool time of 0.2, so it is the one second minimum that holds
        // them back until the next call brings them to 1.2.
        sm.Charge(0.6f);
        Assert.Single(sm._readyQue);
        sm.Charge(0.6f);
        Assert.Equal(3, sm._readyQue.Count);
        sm.Charge(0.6f);
        Assert.Equal(3, sm._readyQue.Count); // a queued slot is not queued twice
        // Casting takes the head of the queue, which is skill 2 because it was ready first, and
        // sets its flowTime back to 0 so that it has to charge again.
        var first = sm.UseActiveSkill().Must();
        Assert.Equal(2, first.Key);
        Assert.Equal(0, first.flowTime);
    }

    /// <summary>
    /// Reads the public getters and writes the underscore fields behind them. Only these six values
    /// are carried over and the rest keep their defaults, so a further value that charging comes to
    /// depend on has to be added here.
    /// </summary>
    private static ActiveData Clone(ActiveData d) => new()
    {
        _nId = d.nId, _kind = d.kind, _seqNo = d.seqNo, _coolTime = d.coolTime, _needLv = d.needLv, _guageType = d.guageType,
    };

    [Fact]
    public void A_skill_below_its_needed_level_never_charges_and_double_speed_charges_twice_as_fast()
    {
        var hero = SpawnHero<HeroController>(1, Vector3.Zero);
        var sm = hero._skillManager.Must();
        // The skill counts as owned in both halves, so only the level decides: at level 0 five
        // seconds of charge add nothing, and at level 1 one second at speed 2 adds 1 × 2 = 2.
        Units.LoadActive = id => (true, 0);
        sm.Charge(5);
        Assert.All(sm._actIveSkills, s => Assert.Equal(0, s.flowTime));
        Units.LoadActive = id => (true, 1);
        Units.GameSpeed = () => 2;
        sm.Charge(1);
        Assert.All(sm._actIveSkills, s => Assert.Equal(2, s.flowTime, 3));
    }

    [Fact]
    public void Enemy_skills_are_tried_after_the_fourth_attack()
    {
        // A newly spawned enemy has made no attack yet, so HaveActiveSkill must say no although
        // HaveCastableSkill already finds a skill to cast.
        var agare = SpawnEnemy<EnemyController>(101, Vector3.Zero);
        Assert.False(agare._skillManager.Must().HaveActiveSkill());
        Assert.True(agare._skillManager.HaveCastableSkill());
    }

    [Fact]
    public void A_headless_fight_ends_with_one_side_dead()
    {
        var hero = SpawnHero<HeroController>(1, new Vector3(0, 0, -4));
        var enemy = SpawnEnemy<EnemyController>(1, new Vector3(0, 0, 4));
        Units.HeroList = () => new List<CharacterController> { hero };
        Units.EnemyList = () => new List<CharacterController> { enemy };
        // An enemy that is no longer active counts as beaten too. The limit of 60 × 120 = 7200
        // keeps a fight that never ends from hanging the test run.
        var done = Host.RunUntil(() => hero.IsDie() || enemy.IsDie() || !enemy.Object.ActiveInHierarchy, 60 * 120);
        Assert.True(done);
        Assert.True(enemy.IsDie() || !enemy.Object.ActiveInHierarchy || hero.IsDie());
    }
}

public class CombatAffectTests : CombatFixture
{
    [Fact]
    public void Defence_buffs_stack_and_undo_on_finish()
    {
        var hero = SpawnHero<HeroController>(1, Vector3.Zero);
        hero._characterStats.DEF = new BigInteger(100);
        hero._characterStats.BuffDef = 0;
        // Each buff adds 20% of the base defence: 100 × 0.2 = 20, and two make 40. Compounding
        // would give 44 instead. Removing the effects must run their undo step, which brings
        // BuffDef back to 0.
        hero.AddAffect(new Affects_DefIncrease(hero, 5, 1.2f));
        hero.AddAffect(new Affects_DefIncrease(hero, 5, 1.2f));
        Assert.Equal(40f, hero._characterStats.BuffDef, 3);
        hero.RemoveAllAffect();
        Assert.Equal(0f, hero._characterStats.BuffDef, 3);
        Assert.Empty(hero.affects);
    }

    [Fact]
    public void Attack_reduction_clamps_at_one_and_subtracts_its_own_share_on_finish()
    {
        var hero = SpawnHero<HeroController>(1, Vector3.Zero);
        hero._characterStats.decreaseAttRatio = 0.5f;
        var a = new Affects_DamageDecrease_For_Ferze(hero, 5, 0.7f, "x");
        hero.AddAffect(a);
        // 0.5 + 0.7 = 1.2 is cut to 1. Finish then takes off the full 0.7 and leaves 0.3, not the
        // 0.5 from before, because the part lost to the clamp is not remembered.
        Assert.Equal(1f, hero._characterStats.decreaseAttRatio, 4);
        a.Finish();
        Assert.Equal(0.3f, hero._characterStats.decreaseAttRatio, 4);
    }

    [Fact]
    public void Effects_expire_by_time_unless_endless_and_ticks_come_before_expiry()
    {
        var hero = SpawnHero<HeroController>(1, Vector3.Zero);
        var enemy = SpawnEnemy<EnemyController>(1, new Vector3(0, 0, 30));
        // Only the two effects may touch the enemy: the hero stays in its spawn pose (no blows of its own)
        // and its ticks are too weak to kill, whatever stats it was given.
        hero._animator.Must().Enabled = false;
        hero._characterStats.ATK = BigInteger.One;
        enemy._characterStats.HP = new BigInteger(1000000);
        // A duration of −1 marks the effect as endless, so it must still be in the list after the
        // run.
        var endless = new Affects_Agrro(enemy, -1, hero);
        var tick = new Affects_TickDamage(enemy, 1f, 0.5f, 1, hero, "none");
        enemy.AddAffect(endless);
        enemy.AddAffect(tick);
        enemy._characterStats.DOD = 0;
        var ticks = 0;
        // Ticks are counted through the damage display, filtered by target so that numbers shown
        // over other units are left out.
        Units.DisplayDamage = (heal, dmg, crit, target) => { if (target == enemy) ticks++; };
        Host.RunFrames(90);
        Assert.True(enemy.Object.ActiveInHierarchy, "state " + enemy._curState + " count " + enemy.affects.Count + " ft " + tick.flowTime);
        Assert.Contains(endless, enemy.affects);
        Assert.DoesNotContain(tick, enemy.affects);
        // With a length of 1 and an interval of 0.5, ticks fall due at 0.5 and 1.0. The second
        // coincides with the expiry, so a count of 2 shows that the tick is dealt before the
        // effect is removed; the other order would give 1.
        Assert.True(ticks == 2, $"ticks {ticks} ft {tick.flowTime} ct {tick.checkTime} n {enemy.affects.Count} st {enemy._curState}");
    }

    [Fact]
    public void A_throw_more_than_nine_above_is_refused_and_a_raise_is_kept()
    {
        var thrower = Host.CreateObject("Thrower").AddComponent<ThrowSimulator>();
        var bullet = Host.CreateObject("Bullet").Transform;
        // The target is 10 above the start, over the limit of 9, so Shoot returns false. The next
        // throw rises 5, is accepted, and leaves max_height at that rise.
        Assert.False(thrower.Shoot(bullet, Vector3.Zero, new Vector3(0, 10, 0), (_, _) => { }));
        Assert.True(thrower.Shoot(bullet, Vector3.Zero, new Vector3(3, 5, 0), (_, _) => { }));
        Assert.Equal(5f, thrower.max_height);
    }
}
