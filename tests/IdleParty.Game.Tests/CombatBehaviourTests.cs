/*
 * Checks what skills, monsters, the slime and the unit templates do in battle, on a host stepped
 * frame by frame. BehaviourFixture points the Units hooks at its own hero and enemy lists, so
 * units placed with Ally and Foe are the ones the skills find, and damage numbers are recorded in
 * Shown. A test then either calls SkillAction directly or lets frames run through states and
 * clips, and compares health, affects and effect objects. Expected amounts come from the skill
 * table through Row and V, so they follow the data. The hooks a test replaces must be set before
 * the cast that uses them.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

/// <summary>Units of both sides in the stage's lists, effect templates loaded, blows that always land.</summary>
public abstract class BehaviourFixture : CombatFixture
{
    /// <summary>
    /// The order counts: the idol's heal passes over the first entry and its encore revives the
    /// first fallen one. The fallen stay in the list.
    /// </summary>
    protected readonly List<CharacterController> Heroes = new();
    protected readonly List<CharacterController> Enemies = new();
    /// <summary>Every number shown: (target, amount, heal).</summary>
    protected readonly List<(CharacterController Target, BigInteger Amount, bool Heal)> Shown = new();

    /// <summary>
    /// The templates are registered before any unit can spawn an effect. The hooks hand out the
    /// live lists, so units added later are found too.
    /// </summary>
    protected BehaviourFixture()
    {
        foreach (var (path, build) in EffectTemplates.Templates()) Host.Resources.RegisterTemplate(path, build);
        Units.HeroList = () => Heroes;
        Units.EnemyList = () => Enemies;
        Units.DisplayDamage = (heal, amount, _, target) => Shown.Add((target, amount, heal));
    }

    /// <summary>A hero that has finished its spawn clip (targetable, tracing).</summary>
    protected T Ally<T>(int id, Vector3 at) where T : HeroController
    {
        // The spawn clip is finished by hand instead of waiting for it, and the hero enters the
        // list last, once it is ready to fight.
        var h = SpawnHero<T>(id, at);
        ((HeroController)h).SpawnFinishCall();
        Sure(h);
        Heroes.Add(h);
        return h;
    }

    /// <summary>
    /// Unlike Ally, it does not finish the spawn clip by hand.
    /// </summary>
    protected T Foe<T>(int id, Vector3 at) where T : EnemyController
    {
        var e = SpawnEnemy<T>(id, at);
        Sure(e);
        Enemies.Add(e);
        return e;
    }

    /// <summary>Every blow lands and none is critical, so damage is attack − defence times the factor.</summary>
    protected static void Sure(CharacterController u)
    {
        u._characterStats.HIT = 10;
        u._characterStats.DOD = 0;
        u._characterStats.CRIT = -100;
    }

    /// <summary>
    /// A max of 0 means full health: SetHp(u, 1000) gives 1000 of 1000, SetHp(u, 600, 1000) a
    /// wounded unit with 600 of 1000.
    /// </summary>
    protected static void SetHp(CharacterController u, long hp, long max = 0)
    {
        u._characterStats.maxHP = new BigInteger(max == 0 ? hp : max);
        u._characterStats.HP = new BigInteger(hp);
    }

    /// <summary>
    /// A float holds whole numbers exactly up to 16,777,216, far above the 100,000 the tests use at
    /// most.
    /// </summary>
    protected static float Hp(CharacterController u) => u._characterStats.HP.ToFloat();

    /// <summary>
    /// Fails the test at once if the table has no row for the skill.
    /// </summary>
    protected static ActiveData Row(int skill) => DataManager.Instance.FindData<ActiveData>(DataManager.KEY_ACTIVE, skill).Must();

    /// <summary>
    /// The skill's value as the combat context gives it, used to work out expected amounts.
    /// </summary>
    protected static float V(int skill) => CombatContext.Current.TotalSkillValue(skill).ToFloat();

    /// <summary>
    /// A point on the ground seen from the origin: 0° lies ahead on +Z and the angle turns towards
    /// +X. At(0, 2) is (0, 0, 2), At(50, 2) is about (1.53, 0, 1.29) and At(180, 1.5) is about (0,
    /// 0, -1.5).
    /// </summary>
    protected static Vector3 At(float angleDeg, float dist) =>
        new(MathF.Sin(angleDeg * MathF.PI / 180) * dist, 0, MathF.Cos(angleDeg * MathF.PI / 180) * dist);

    /// <summary>
    /// Matches part of the name, so an object whose longer name contains the text counts as well.
    /// Inactive objects, such as despawned effects, do not.
    /// </summary>
    protected int ActiveCount(string name) =>
        Host.AllObjects().Count(o => o.ActiveInHierarchy && o.Name.Contains(name, StringComparison.Ordinal));

    /// <summary>
    /// The first active object whose name contains the text, or null when there is none.
    /// </summary>
    protected SceneObject? FindActive(string name) =>
        Host.AllObjects().FirstOrDefault(o => o.ActiveInHierarchy && o.Name.Contains(name, StringComparison.Ordinal));

    /// <summary>
    /// Counts 60 frames to the second, so 0.2 is 12 frames and 0.9 is 54.
    /// </summary>
    protected void Seconds(float s) => Host.RunFrames((int)MathF.Round(s * 60));

    /// <summary>Units hold still (no states, no affects, no gauges); effect routines still run.</summary>
    protected void Freeze() => Units.IsBattleState = () => false;
}

public class HeroSkillTests : BehaviourFixture
{
    /// <summary>
    /// The enemies stand at 0°, 50° and 180°. A 120° cone reaches 60° to each side and takes in the
    /// one at 50°; a 90° cone reaches 45° and misses it.
    /// </summary>
    [Theory]
    // hero, skill, struck: front, 50° to the side, behind
    [InlineData(1, 1, true, true, false)]   // baton swing: 120° cone
    [InlineData(3, 7, true, false, false)]  // club: 90° cone
    [InlineData(3, 9, true, true, false)]   // charge: 180° cone, never behind
    [InlineData(3, 8, true, true, true)]    // spin: everything the sweep meets
    public void Melee_skills_strike_their_area_with_their_factor(int heroId, int skill, bool front, bool side, bool behind)
    {
        var hero = Ally<HeroController>(heroId, Vector3.Zero);
        // With attack 100 and defence 0, a blow takes 100 times the factor, so a factor of 1.5
        // would leave 9850 of 10000.
        hero._characterStats.ATK = new BigInteger(100);
        var units = new[] { Foe<EnemyController>(1, At(0, 2)), Foe<EnemyController>(1, At(50, 2)), Foe<EnemyController>(1, At(180, 1.5f)) };
        foreach (var e in units) { SetHp(e, 10000); e._characterStats.DEF = BigInteger.Zero; }
        // Skill 1 has its own formula, the per-level value for level one plus its third parameter;
        // the other skills take the total value.
        var factor = skill == 1 ? Row(1).value_Level * 1 + Row(1).prams[2] : V(skill);

        // No frame runs between the cast and the checks, so the blow must land inside this call.
        hero.SkillAction(skill, Row(skill));

        var expected = new[] { front, side, behind };
        for (var i = 0; i < 3; i++)
            Assert.Equal(expected[i] ? 10000 - 100 * factor : 10000, Hp(units[i]), 0);
    }

    [Fact]
    public void Police_shield_raises_every_living_heros_defence_and_taunt_turns_every_enemy_to_the_police()
    {
        var police = Ally<HeroController>(1, Vector3.Zero);
        var mate = Ally<HeroController>(3, new Vector3(2, 0, 0));
        var fallen = Ally<HeroController>(3, new Vector3(-2, 0, 0));
        // Dies after joining the list, so the skill meets it and has to pass over it.
        fallen.DoDie();
        // A known base for the sum below: with defence 100, a factor of 1.2 would add 20.
        foreach (var h in Heroes) { h._characterStats.DEF = new BigInteger(100); h._characterStats.BuffDef = 0; }
        var near = Foe<EnemyController>(1, new Vector3(3, 0, 6));
        var far = Foe<EnemyController>(1, new Vector3(-3, 0, 9));
        // Starts on another hero, so the taunt must really change the target.
        near._target = mate;

        police.SkillAction(2, Row(2));
        police.SkillAction(3, Row(3));

        foreach (var h in new[] { police, mate })
        {
            var buff = Assert.IsType<Affects_DefIncrease>(h.GetAffect(Affects.eAffects.DefIncrease));
            Assert.Equal(Row(2).prams[0], buff.duration);
            Assert.True(h._characterStats.BuffDef > 0, "a defence buff must raise defence");
            Assert.Equal(100 * (V(2) - 1), h._characterStats.BuffDef, 3);
        }
        Assert.False(fallen.ContainAffect(Affects.eAffects.DefIncrease));
        foreach (var e in new[] { near, far })
        {
            var taunt = Assert.IsType<Affects_Agrro>(e.GetAffect(Affects.eAffects.Agrro));
            Assert.Equal(V(3), taunt.duration);
            Assert.Same(police, e._target);
            Assert.Equal(CharacterController.eCharacterStates.Trace, e._curState);
        }
    }

    [Theory]
    // The factors the table gives at the lowest level: buffs must raise, heals must heal.
    [InlineData(2, 1f)]    // defence factor, above 1
    [InlineData(13, 0f)]   // heal share of max health
    [InlineData(14, 0f)]   // health raise share
    [InlineData(3, 0f)]    // taunt seconds
    public void Table_values_of_support_skills_help_the_party(int skill, float above)
    {
        // Both ways of asking for the value are checked, the common function and the combat
        // context, since either could give the party a factor that harms it.
        Assert.True(CommonFunc.GetTotalSkillValue(skill).ToFloat() > above);
        Assert.True(V(skill) > above);
    }

    [Fact]
    public void Secretary_storm_strikes_every_visible_enemy_five_times_after_a_second()
    {
        // Keeps the units from fighting, so the numbers in Shown are the storm's own.
        Freeze();
        var secretary = Ally<HeroController>(2, Vector3.Zero);
        var a = Foe<EnemyController>(1, new Vector3(0, 0, 20));
        var b = Foe<EnemyController>(1, new Vector3(10, 0, -20));
        var dead = Foe<EnemyController>(1, new Vector3(5, 0, 5));
        dead.DoDie();
        // The dead enemy is given health as well, so its zero strikes below do not come from an
        // empty health bar.
        foreach (var e in Enemies) SetHp(e, 100000);

        secretary.SkillAction(6, Row(6));
        Assert.Equal(1, ActiveCount(Row(6).resName));
        // Counts the damage numbers shown over one unit.
        int Strikes(CharacterController e) => Shown.Count(s => s.Target == e);

        // The checks fall at 0.9, 1.1, 4.4 and 6.4 seconds: no strike, the first, all five, and
        // still five, so the storm also has to stop.
        Seconds(0.9f);
        Assert.Equal(0, Strikes(a));
        Seconds(0.2f);
        Assert.Equal(1, Strikes(a));
        Seconds(3.3f);
        Assert.Equal(5, Strikes(a));
        Assert.Equal(5, Strikes(b));
        Assert.Equal(0, Strikes(dead));
        Seconds(2f);
        Assert.Equal(5, Strikes(a));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Secretary_shots_place_the_effect_their_row_names(int skill)
    {
        var secretary = Ally<HeroController>(2, Vector3.Zero);
        var e = Foe<EnemyController>(1, new Vector3(0, 0, 5));
        secretary._target = e;
        // No frame runs before the count, so the effect must be placed by the cast itself.
        secretary.SkillAction(skill, Row(skill));
        Assert.Equal(1, ActiveCount(Row(skill).resName));
    }

    [Fact]
    public void Research_flask_poisons_only_the_enemies_inside_its_cone()
    {
        var research = Ally<HeroController>(4, Vector3.Zero);
        // One enemy is hit and two are near misses: 50° is outside the cone though closer, and 9
        // units is too far though straight ahead, while 6 is in reach.
        var ahead = Foe<EnemyController>(1, At(0, 6));
        var aside = Foe<EnemyController>(1, At(50, 4));
        var beyond = Foe<EnemyController>(1, At(0, 9));
        research._target = ahead;

        research.SkillAction(10, Row(10));

        var tick = Assert.IsType<Affects_TickDamage>(ahead.GetAffect(Affects.eAffects.TickDamage));
        Assert.Equal(Row(10).prams[3], tick.duration);
        // The interval is a third of the duration, which makes room for three ticks.
        Assert.Equal(Row(10).prams[3] / 3, tick.interval, 4);
        Assert.Equal(V(10), tick.skillUpDmg);
        // The poison has to remember who threw it.
        Assert.Same(research, tick._sender);
        Assert.False(aside.ContainAffect(Affects.eAffects.TickDamage));
        Assert.False(beyond.ContainAffect(Affects.eAffects.TickDamage));
        Assert.Equal(1, ActiveCount(Row(10).resName));
    }

    [Fact]
    public void Research_spray_sweeps_five_times_and_every_sweep_poisons_anew()
    {
        // Affects stand still while frozen, so the poisons added by earlier sweeps do not run out
        // and can be counted.
        Freeze();
        var research = Ally<HeroController>(4, Vector3.Zero);
        var ahead = Foe<EnemyController>(1, new Vector3(0, 0, 2.5f));
        var far = Foe<EnemyController>(1, new Vector3(0, 0, 12));
        // Counts the list, because GetAffect returns one affect and would hide that the sweeps
        // stack.
        int Poisons(CharacterController e) => e.affects.Count(a => a is Affects_TickDamage);

        research.SkillAction(11, Row(11));
        // The checks fall at 0.9, 1.1 and 4.4 seconds and find no poison, one and five.
        Seconds(0.9f);
        Assert.Equal(0, Poisons(ahead));
        Seconds(0.2f);
        Assert.Equal(1, Poisons(ahead));
        Seconds(3.3f);
        Assert.Equal(5, Poisons(ahead));
        Assert.Equal(0, Poisons(far));
        var tick = (Affects_TickDamage)ahead.GetAffect(Affects.eAffects.TickDamage).Must();
        Assert.Equal(Row(11).prams[0], tick.duration);
        // Here the number of ticks comes from the row's second parameter, not from a fixed three
        // as with the flask.
        Assert.Equal(Row(11).prams[0] / Row(11).prams[1], tick.interval, 4);
        Assert.Equal(V(11), tick.skillUpDmg);
    }

    [Fact]
    public void Research_overload_poisons_every_living_enemy_then_leaves_an_area_on_the_map()
    {
        Freeze();
        var map = Host.CreateObject("Map");
        // Placed away from the origin, so an area left at the world's centre would not pass for
        // one at the map's.
        map.Transform.Position = new Vector3(5, 0, 5);
        Units.CurrentMapTransform = () => map.Transform;
        var research = Ally<HeroController>(4, Vector3.Zero);
        var a = Foe<EnemyController>(1, new Vector3(0, 0, 20));
        var behind = Foe<EnemyController>(1, new Vector3(0, 0, -15));

        research.SkillAction(12, Row(12));
        // At 1.1 seconds the poison is there but the area is not; 0.8 seconds later the area must
        // have appeared.
        Seconds(1.1f);
        Assert.True(a.ContainAffect(Affects.eAffects.TickDamage));
        Assert.True(behind.ContainAffect(Affects.eAffects.TickDamage));
        Assert.Equal(V(12), ((Affects_TickDamage)a.GetAffect(Affects.eAffects.TickDamage).Must()).skillUpDmg);
        Assert.Null(FindActive("Fx_Hero_004_Area_02"));
        Seconds(0.8f);
        var area = FindActive("Fx_Hero_004_Area_02");
        Assert.NotNull(area);
        Assert.Same(map.Transform, area.Transform.Parent);
        Assert.Equal(Vector3.Zero, area.Transform.LocalPosition);
    }

    [Fact]
    public void Laundry_detergent_lands_on_the_ground_under_the_target_and_strikes_for_the_hero()
    {
        var boss = Ally<HeroController>(6, Vector3.Zero);
        // Stands half a unit above the ground; the effect is expected at the same X and Z but at
        // height 0.
        var e = Foe<EnemyController>(1, new Vector3(1, 0.5f, 4));
        boss._target = e;
        boss.SkillAction(29, Row(29));
        var fx = FindActive(Row(29).resName);
        Assert.NotNull(fx);
        Assert.Equal(new Vector3(1, 0, 4), fx.Transform.Position);
        // The volume must carry the hero and the skill number, so that what it hits later counts
        // as this hero's skill.
        var volume = fx.GetComponentInChildren<ParticleTriggerEvent>(true);
        Assert.Same(boss, volume.Must().GameUnit);
        Assert.Equal(29, volume._skillId);
    }
}

public class IdolTests : BehaviourFixture
{
    /// <summary>
    /// The slime is added first and so takes the place that the heal skips; a comes before b, which
    /// decides whom the encore revives. The four start with 1000 of 1000 health.
    /// </summary>
    private (Hero_000_Slime slime, HeroController idol, HeroController a, HeroController b) Party()
    {
        var slime = Ally<Hero_000_Slime>(0, new Vector3(0, 0, -2));
        var idol = Ally<HeroController>(5, Vector3.Zero);
        var a = Ally<HeroController>(1, new Vector3(2, 0, 0));
        var b = Ally<HeroController>(3, new Vector3(-2, 0, 0));
        foreach (var h in Heroes) SetHp(h, 1000);
        return (slime, idol, a, b);
    }

    [Fact]
    public void The_idol_heals_nobody_while_the_party_is_whole_else_the_weakest_fighter()
    {
        var (slime, idol, a, b) = Party();
        // With nobody wounded both the condition and the start of the clip must refuse, or the
        // skill would be spent on nothing.
        Assert.False(idol.Skill1Condition());
        Assert.False(idol.SetSkillAnim(Row(13), true));

        // Of a at 60% and b at 30%, b is the weaker. The slime at 10% would win if it were not
        // passed over.
        SetHp(a, 600, 1000);
        SetHp(b, 300, 1000);
        SetHp(slime, 100, 1000); // the first of the list is never a heal target
        Assert.True(idol.Skill1Condition());
        idol.SkillAction(13, Row(13));

        Assert.Equal(300 + 1000 * V(13), Hp(b), 0);
        Assert.Equal(600, Hp(a));
        Assert.Equal(100, Hp(slime));
        // A single number shown means that nobody else was healed.
        var shown = Assert.Single(Shown);
        Assert.True(shown.Heal);
        Assert.Same(b, shown.Target);
    }

    [Fact]
    public void The_concert_raises_health_and_its_ceiling_of_every_living_hero()
    {
        var (_, idol, a, b) = Party();
        b.DoDie();
        idol.SkillAction(14, Row(14));
        // Current and maximum health grow by the same amount, so a full hero stays full.
        var raise = 1000 * V(14);
        Assert.Equal(1000 + raise, a._characterStats.maxHP.ToFloat(), 0);
        Assert.Equal(1000 + raise, Hp(a), 0);
        Assert.Equal(Row(14).prams[0], a.GetAffect(Affects.eAffects.HpIncrease).Must().duration);
        Assert.False(b.ContainAffect(Affects.eAffects.HpIncrease));
    }

    [Fact]
    public void The_encore_revives_only_the_first_fallen_hero_who_then_fights_again()
    {
        var (_, idol, a, b) = Party();
        Assert.False(idol.Skill3Condition());
        // Both fall, but a stands earlier in the list, so it is the one revived.
        a.DoDie();
        b.DoDie();
        Assert.True(idol.Skill3Condition());

        idol.SkillAction(15, Row(15));

        // Health and collider come back within the cast, while the hero counts as living after its
        // revival has had 1.5 seconds to run.
        Assert.Equal(a._characterStats.maxHP, a._characterStats.HP);
        Assert.True(a._collider.Must().Enabled);
        Assert.True(b.IsDie());
        Assert.False(b._collider.Must().Enabled);
        Seconds(1.5f);
        Assert.False(a.IsDie());
        Assert.True(b.IsDie());
    }
}

public class EnemySkillTests : BehaviourFixture
{
    [Fact]
    public void Barbados_appears_behind_the_hero_farthest_from_the_spawn_and_strikes_it()
    {
        // The spawn point is the yardstick: near is 10 units from it, far about 25.
        Units.FirstEnemySpawnPoint = () => new Vector3(0, 0, 20);
        var near = Ally<HeroController>(1, new Vector3(0, 0, 10));
        var far = Ally<HeroController>(3, new Vector3(4, 0, -5));
        SetHp(far, 1000);
        var barbados = Foe<Ehemy_102_BarbadosController>(102, new Vector3(0, 0, 15));
        barbados._target = near;
        Assert.True(barbados.Skill1Condition());

        barbados.SkillAction(17, Row(17));

        Assert.Same(far, barbados._target);
        // One unit behind the hero on Z, so facing +Z means facing its back.
        Assert.Equal(new Vector3(4, 0, -6), barbados.Transform.Position);
        // A dot product above 0.99 allows about eight degrees of deviation.
        Assert.True(Vector3.Dot(barbados.Transform.Forward, Vector3.UnitZ) > 0.99f);
        Assert.False(barbados.Skill1Condition());
        // Called by hand, since no frames run here to play a clip that could call it.
        barbados.SkillAttackDamage();
        Assert.True(Hp(far) < 1000);
    }

    [Fact]
    public void Ferze_curses_each_living_hero_once()
    {
        var a = Ally<HeroController>(1, Vector3.Zero);
        var b = Ally<HeroController>(3, new Vector3(2, 0, 0));
        var fallen = Ally<HeroController>(3, new Vector3(-2, 0, 0));
        fallen.DoDie();
        var ferze = Foe<Enemy_103_FerzeController>(103, new Vector3(0, 0, 8));

        ferze.SkillAction(18, Row(18));
        // The second cast must not add a second curse, which would fail the Single check below.
        ferze.SkillAction(18, Row(18));

        foreach (var h in new[] { a, b })
        {
            var curse = Assert.Single(h.affects.OfType<Affects_DamageDecrease_For_Ferze>());
            Assert.Equal(Row(18).prams[0], curse.duration);
            Assert.Equal(Row(18).prams[1], h._characterStats.decreaseAttRatio, 4);
        }
        Assert.Empty(fallen.affects);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Foras_slam_strikes_around_its_target_after_one_point_two_seconds_of_battle_time(float speed)
    {
        Freeze();
        // At speed 2 the 1.2 seconds of battle time pass in 0.6 real ones. The checks fall 0.1
        // before and 0.1 after: at 1.1 and 1.3 seconds for speed 1, at 0.5 and 0.7 for speed 2.
        Units.GameSpeed = () => speed;
        var hero = Ally<HeroController>(1, Vector3.Zero);
        var beside = Ally<HeroController>(3, new Vector3(1.2f, 0, 0));
        var away = Ally<HeroController>(3, new Vector3(8, 0, 0));
        foreach (var h in Heroes) SetHp(h, 1000);
        var foras = Foe<Enemy_104_ForasController>(104, new Vector3(0, 0, 2));
        foras._target = hero;

        foras.SkillAction(19, Row(19));
        Assert.Equal(1, ActiveCount("Fx_Mob_104_Skill1_Hit"));
        Seconds(1.2f / speed - 0.1f);
        Assert.Equal(1000, Hp(hero));
        Seconds(0.2f);
        Assert.True(Hp(hero) < 1000);
        Assert.True(Hp(beside) < 1000);
        Assert.Equal(1000, Hp(away));
    }

    [Fact]
    public void Kiper_slime_slows_the_heroes_around_its_target()
    {
        Freeze();
        var hero = Ally<HeroController>(1, Vector3.Zero);
        var away = Ally<HeroController>(3, new Vector3(8, 0, 0));
        var kiper = Foe<Enemy_106_KiperController>(106, new Vector3(0, 0, 5));
        kiper._target = hero;

        kiper.SkillAction(21, Row(21));
        Assert.Empty(hero.affects); // the controller itself does nothing
        // This call starts the shot; the slow must then set in between 0.4 and 0.6 seconds.
        kiper.ShootProcess(106);
        Seconds(0.4f);
        Assert.False(hero.ContainAffect(Affects.eAffects.Slow));
        Seconds(0.2f);
        var slow = Assert.IsType<Affects_Slow>(hero.GetAffect(Affects.eAffects.Slow));
        Assert.Equal(Row(21).prams[0], slow.duration);
        // The table holds a percentage: 30 would become a ratio of 0.3 and leave 70% of the move
        // speed.
        Assert.Equal(Row(21).prams[1] / 100f, slow.ratio, 4);
        Assert.Equal(hero._characterStats.MOVSPD * (1 - slow.ratio), hero._curSpeed, 3);
        Assert.False(away.ContainAffect(Affects.eAffects.Slow));
    }

    [Fact]
    public void Boss_shock_wave_strikes_the_heroes_before_it()
    {
        var front = Ally<HeroController>(1, new Vector3(0, 0, 3));
        var behind = Ally<HeroController>(3, new Vector3(0, 0, -9));
        foreach (var h in Heroes) SetHp(h, 1000);
        var boss = Foe<Enemy_901_BossController>(901, Vector3.Zero);

        boss.SkillAction(24, Row(24));

        Assert.True(Hp(front) < 1000);
        Assert.Equal(1000, Hp(behind));
    }

    [Fact]
    public void Harpas_explodes_at_its_first_attack_and_leaves_without_paying()
    {
        var kills = 0;
        var coins = 0;
        Units.CountKill = _ => kills++;
        Units.SetCoinTarget = (_, _, _, _) => coins++;
        var hero = Ally<HeroController>(1, Vector3.Zero);
        var away = Ally<HeroController>(3, new Vector3(6, 0, -6));
        // Much health and almost no attack, so the heroes survive the blast and do not kill the
        // monster before it explodes.
        foreach (var h in Heroes) { SetHp(h, 100000); h._characterStats.ATK = BigInteger.One; }
        var harpas = Foe<Enemy_105_HarpasController>(105, new Vector3(0, 0, 1.6f));
        SetHp(harpas, 100000);
        Assert.True(harpas.skillOn);

        // Up to ten seconds for it to walk up, explode and leave the scene.
        Assert.True(Host.RunUntil(() => !harpas.Object.ActiveInHierarchy, 600));

        Assert.True(harpas.IsDie());
        Assert.True(Hp(hero) < 100000);
        Assert.Equal(100000, Hp(away));
        // Time for a late kill count or coin to show itself.
        Seconds(2);
        Assert.Equal(0, kills);
        Assert.Equal(0, coins);
    }

    [Fact]
    public void The_tutorial_nove_seeks_the_slime_and_releases_the_tutorial_once_it_is_seen()
    {
        Units.IsTutorialStage = () => true;
        var released = 0;
        Units.TutorialMonsterShown = () => released++;
        // Stands 4 units from the monster and the slime 11, so a choice by distance would take the
        // hero; the tutorial must pick the slime.
        var hero = Ally<HeroController>(1, new Vector3(0, 0, 4));
        var slime = Ally<Hero_000_Slime>(0, new Vector3(0, 0, -3));
        var nove = Foe<Monster_001_Nove>(1, new Vector3(0, 0, 8));

        nove.SetTutorial(true);
        nove.SetState(CharacterController.eCharacterStates.Idle);
        Assert.Same(slime, nove._target);
        // The release must come between 0.2 and 0.4 seconds, and the extra second at the end shows
        // that it comes once.
        Seconds(0.2f);
        Assert.Equal(0, released);
        Seconds(0.2f);
        Assert.Equal(1, released);
        Assert.True(nove.m_bTutorialForIdle);
        Assert.Equal(CharacterController.eCharacterStates.Idle, nove._curState);
        Seconds(1f);
        Assert.Equal(1, released);
    }

    [Theory]
    [InlineData(1, "Fx_Mob_001_attack")]
    [InlineData(5, "Fx_Mob_005_attack")]
    [InlineData(9, "Fx_Mob_009_attack")]
    [InlineData(101, "Fx_Mob_101_attack")]
    public void Attack_clips_play_the_monsters_attack_sound(int enemyId, string sound)
    {
        var sounds = new List<string>();
        Units.PlaySound = sounds.Add;
        var hero = Ally<HeroController>(1, Vector3.Zero);
        SetHp(hero, 100000);
        Foe<EnemyController>(enemyId, new Vector3(0, 0, 3));
        // Stops in the frame that brings the first sound, so the list holds what was played up to
        // then.
        Assert.True(Host.RunUntil(() => sounds.Count > 0, 60 * 10));
        Assert.All(sounds, s => Assert.Equal(sound, s));
    }
}

public class SlimeTests : BehaviourFixture, IDisposable
{
    private int _goldResets;
    private readonly Action _onGoldReset;
    /// <summary>
    /// The gold event is static and outlives the test, so the listener must be taken off again or
    /// later tests would still call it.
    /// </summary>
    private readonly Subscription _goldResetListener;

    public SlimeTests()
    {
        _onGoldReset = () => _goldResets++;
        _goldResetListener = GameManager._goldResetDel.Listen(_onGoldReset);
    }

    /// <summary>
    /// Naming IDisposable again on the class sends the runner's call here instead of straight to
    /// the base. The plain Dispose call below reaches the inherited method, not this one, so it
    /// does not loop.
    /// </summary>
    void IDisposable.Dispose()
    {
        _goldResetListener.Dispose();
        Dispose();
    }

    private Hero_000_Slime Slime(Vector3 at = default) => Ally<Hero_000_Slime>(0, at);

    [Fact]
    public void Coins_make_an_idle_slime_eat_and_always_refresh_the_gold()
    {
        var slime = Slime();
        Seconds(0.1f);
        Assert.True(slime.AnimIsState(Hero_000_Slime.AnimIdle));
        // Compared as a difference, since the setup may already have refreshed the gold.
        var before = _goldResets;

        slime.EatCoin();
        Assert.True(slime._animator.Must().GetBool(CharacterController.ANIM_ATTACK));
        Assert.Equal(before + 1, _goldResets);
        Seconds(1.2f);
        Assert.False(slime._animator.GetBool(CharacterController.ANIM_ATTACK));
        Assert.True(slime.AnimIsState(Hero_000_Slime.AnimIdle) || slime.AnimIsState(Hero_000_Slime.AnimRun));

        // During a skill clip the slime must not start eating, but the gold is still refreshed:
        // the count reaches two above the start.
        slime._animator.Play("Skill01");
        slime.EatCoin();
        Assert.False(slime._animator.GetBool(CharacterController.ANIM_ATTACK));
        Assert.Equal(before + 2, _goldResets);
    }

    [Fact]
    public void The_gold_skill_sends_a_coin_of_the_skill_value_to_the_coin_point()
    {
        var slime = Slime();
        (SceneObject Fx, Transform? Target, BigInteger Coin, Action? Begin) sent = default;
        // The hook takes the place of the coin's flight, so the test has to call the begin action
        // itself to see the gold refresh.
        Units.SetCoinTarget = (fx, target, coin, begin) => sent = (fx, target, coin, begin);

        slime.SkillAction(25, Row(25));

        Assert.NotNull(sent.Fx);
        Assert.Same(slime._coinPoint, sent.Target);
        Assert.Equal(CombatContext.Current.TotalSkillValue(25), sent.Coin);
        var before = _goldResets;
        sent.Begin.Must().Invoke();
        Assert.Equal(before + 1, _goldResets);
    }

    [Fact]
    public void A_slain_enemy_counts_its_kill_and_flies_its_coin_to_the_slime()
    {
        var slime = Slime();
        Heroes.Insert(0, Heroes[^1]);
        Heroes.RemoveAt(Heroes.Count - 1);
        var kinds = new List<EnemyKind>();
        Units.CountKill = kinds.Add;
        (Transform? Target, BigInteger Coin, Action? Begin) sent = default;
        Units.SetCoinTarget = (_, target, coin, begin) => sent = (target, coin, begin);
        var enemy = Foe<EnemyController>(1, new Vector3(0, 0, 20));

        // Far more damage than the enemy has health, so one blow kills it; the wait then covers
        // its death up to leaving the scene.
        enemy.Interactable.Must().SetDamage(new BigInteger(1000000), false);
        Assert.True(Host.RunUntil(() => !enemy.Object.ActiveInHierarchy, 300));

        Assert.Equal(new[] { EnemyKind.NORMAL }, kinds);
        Assert.Same(slime._coinPoint, sent.Target);
        Assert.Equal(CombatContext.Current.StageGainGolds(CombatContext.Current.Stage(), 1), sent.Coin);
        Assert.NotNull(sent.Begin);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_warp_gauge_warps_unless_the_party_is_near_its_best_stage(bool allowed)
    {
        Units.WarpAllowedByBestStage = () => allowed;
        // The upper bound is exclusive, so the warp must be from 4 to 9.
        Units.SlimeWarpRange = () => (4, 10);
        var warps = new List<int>();
        Units.DoWarp = warps.Add;
        var slime = Slime();
        var warp = slime._skillManager.Must().FindSkill(26).Must();
        // Fills the gauge and queues the skill by hand instead of waiting for it; entering the
        // attack state below takes it from the queue.
        warp.flowTime = warp.GetEndCoolTime();
        slime._skillManager._readyQue.Enqueue(warp);

        slime.SetState(CharacterController.eCharacterStates.Attack);

        Assert.Equal(allowed, slime._animator.Must().GetBool(CharacterController.ANIM_SKILL2));
        if (!allowed) Assert.NotEqual(CharacterController.eCharacterStates.Attack, slime._curState);
        Seconds(1.5f);
        if (allowed) Assert.InRange(Assert.Single(warps), 4, 9);
        else Assert.Empty(warps);
        // The gauge is emptied in both cases: a refused warp also has to be earned again.
        Assert.Equal(0, warp.flowTime);
    }

    [Fact]
    public void Every_gold_cast_fills_the_warp_gauge_by_a_draw_of_its_range()
    {
        var slime = Slime();
        var gold = slime._skillManager.Must().FindSkill(25).Must();
        var warp = slime._skillManager.FindSkill(26).Must();
        slime._skillManager._readyQue.Enqueue(gold);

        slime.SetState(CharacterController.eCharacterStates.Attack);

        // One gold cast adds one draw, so the gauge must lie between the row's first two
        // parameters, both included.
        Assert.InRange(warp.flowTime, Row(26).prams[0], Row(26).prams[1]);
        Assert.True(slime._animator.Must().GetBool(CharacterController.ANIM_SKILL));
    }

    [Fact]
    public void The_slime_keeps_following_the_party_when_it_reaches_a_hero_with_no_skill_ready()
    {
        var slime = Slime();
        var hero = Ally<HeroController>(1, new Vector3(0, 0, 1.5f));
        // The hero is in reach at 1.5 units, but with no skill ready the slime must not stop in
        // the attack state.
        Seconds(0.5f);
        Assert.NotEqual(CharacterController.eCharacterStates.Attack, slime._curState);

        // Puts the hero about 14 units away in one jump; ending within 6 units three seconds later
        // shows that the slime went after it.
        hero._agent.Must().Warp(new Vector3(0, 0, 14));
        Seconds(3f);
        Assert.True(Vector3.Distance(slime.Transform.Position, hero.Transform.Position) < 6,
            $"slime stayed at {slime.Transform.Position} in {slime._curState}");
    }
}

public class UnitTemplateTests : BehaviourFixture
{
    /// <summary>
    /// The fighters 1 to 6; the slime, number 0, is left out.
    /// </summary>
    public static IEnumerable<object[]> HeroIds() => Enumerable.Range(1, 6).Select(i => new object[] { i });

    /// <summary>
    /// Read from the table, so a new enemy row becomes a test case by itself. The test runner reads
    /// this without a fixture object, so the table must load on its own.
    /// </summary>
    public static IEnumerable<object[]> EnemyIds() =>
        DataManager.Instance.GetList<EnemyData>(DataManager.KEY_ENEMY).Select(e => new object[] { e.nId });

    /// <summary>
    /// True when one side dies or the enemy leaves the scene, as a monster that blows itself up
    /// does; false when the time runs out.
    /// </summary>
    private bool Fight(CharacterController hero, CharacterController enemy, float seconds) =>
        Host.RunUntil(() => hero.IsDie() || enemy.IsDie() || !enemy.Object.ActiveInHierarchy, (int)(seconds * 60));

    [Theory]
    [MemberData(nameof(HeroIds))]
    public void Every_hero_beats_a_nove(int heroId)
    {
        // Spawned without Ally, so the hero plays its real spawn clip and keeps its own hit, dodge
        // and critical stats.
        var hero = SpawnHero<HeroController>(heroId, new Vector3(0, 0, -4));
        Heroes.Add(hero);
        var nove = Foe<EnemyController>(1, new Vector3(0, 0, 4));
        // Foe made its blows certain; this gives it an ordinary chance to miss again.
        nove._characterStats.HIT = 0.95f;
        Units.FirstEnemySpawnPoint = () => new Vector3(0, 0, 4);
        Assert.True(Fight(hero, nove, 60), $"{hero.Name} {hero._curState} vs {nove._curState}");
        Assert.False(hero.IsDie());
    }

    [Theory]
    [MemberData(nameof(EnemyIds))]
    public void Every_enemy_fights_the_police_to_an_end(int enemyId)
    {
        var police = SpawnHero<HeroController>(1, new Vector3(0, 0, -4));
        Heroes.Add(police);
        var enemy = SpawnEnemy<EnemyController>(enemyId, new Vector3(0, 0, 4));
        Enemies.Add(enemy);
        Units.FirstEnemySpawnPoint = () => new Vector3(0, 0, 4);
        // Either side may win; the test fails only if the fight is still going after 180 seconds.
        Assert.True(Fight(police, enemy, 180), $"{enemy.Name}: {police._curState} {Hp(police)} vs {enemy._curState} {Hp(enemy)}");
    }

    [Fact]
    public void Clips_call_their_events_in_a_playable_order()
    {
        foreach (var (path, _) in UnitTemplates.Templates().Where(t => t.Path.StartsWith("01_Prefab/Unit/")))
        {
            var obj = Host.Pool.Spawn(path, new Vector3(0, 0, 50), Quaternion.Identity);
            var ac = obj.GetComponent<Animator>().Must().Controller.Must().Base;
            var hero = path.StartsWith(UnitTemplates.HERO_FOLDER);
            var slime = obj.GetComponent<Hero_000_Slime>() is not null;
            AnimationClip Clip(string state) => ac.FindState(state).Must().Clip.Must();
            // The latest time at which the clip calls the function, or -1 if it does not, so
            // "above 0" also checks that the event exists.
            float Last(AnimationClip c, string fn) => c.Events.Where(e => e.FunctionName == fn).Select(e => e.Time).DefaultIfEmpty(-1).Max();

            foreach (var s in new[] { "Attack01", "Attack02", "Attack03", "Skill01", "Skill02", "Skill03" })
            {
                var c = Clip(s);
                if (slime && s.StartsWith("Attack")) continue; // the eating clip is not an attack
                var end = Last(c, nameof(CharacterController.AttackFinishCall));
                // The finish call must lie inside the clip, and the other events before it,
                // because one placed later would fire after the attack has ended.
                Assert.True(end > 0 && end < c.Length, $"{path} {s} must end with AttackFinishCall");
                Assert.All(c.Events.Where(e => e.FunctionName != nameof(CharacterController.AttackFinishCall)),
                    e => Assert.True(e.Time < end, $"{path} {s}: {e.FunctionName} after the end"));
                // A normal attack needs an event that hits or shoots, except for the monster that
                // explodes instead.
                if (s.StartsWith("Attack"))
                    Assert.Contains(c.Events, e => e.FunctionName is nameof(CharacterController.HitProcess) or nameof(CharacterController.ShotProjectile)
                        || obj.GetComponent<Enemy_105_HarpasController>() is not null);
            }
            Assert.True(Last(Clip("Spawn"), "SpawnFinishCall") > 0, path);
            // Works both ways: the death clip of an enemy must call DieFinishCall and that of a
            // hero must not.
            Assert.Equal(!hero, Last(Clip(CharacterController.STATE_DEAD), "DieFinishCall") > 0);
            Assert.True(Last(Clip("Revival"), nameof(CharacterController.RevivalFinishAnimCall)) > 0, path);
            Host.Pool.Despawn(obj);
        }
    }

    [Fact]
    public void Units_of_one_kind_share_their_clips_while_each_plays_its_own_state()
    {
        // Keeps the units' own behaviour from changing the animators, so what differs later comes
        // from the two calls below.
        Freeze();
        var a = Foe<EnemyController>(1, new Vector3(0, 0, 4));
        var b = Foe<EnemyController>(1, new Vector3(3, 0, 4));
        var other = Foe<EnemyController>(5, new Vector3(-3, 0, 4));
        var (animA, animB) = (a.Object.GetComponent<Animator>(), b.Object.GetComponent<Animator>());
        Assert.NotSame(a.Object, b.Object);
        Assert.Same(animA.Must().Controller, animB.Must().Controller);
        Assert.NotSame(animA.Controller, other.Object.GetComponent<Animator>().Must().Controller);
        Seconds(1f);

        // One unit gets the trigger and the other the float; each change must stay out of the
        // other's animator although they share a controller.
        animA.SetTrigger(CharacterController.ANIM_DIE);
        animB.SetFloat("MoveSpd", 2f);
        Seconds(0.5f);
        Assert.True(animA.GetCurrentStateInfo().IsName(CharacterController.STATE_DEAD));
        Assert.False(animB.GetCurrentStateInfo().IsName(CharacterController.STATE_DEAD));
        Assert.False(animB.IsTriggerSet(CharacterController.ANIM_DIE));
        Assert.Equal(1f, animA.GetFloat("MoveSpd"));
        // Each body keeps its own pose: the falling one's root tips over, the other's stays upright.
        var rootA = a.Transform.FindDeep(RigBuilder.Root)!;
        var rootB = b.Transform.FindDeep(RigBuilder.Root)!;
        Assert.NotEqual(rootA.LocalRotation, rootB.LocalRotation);
    }

    [Fact]
    public void A_unit_that_dies_while_casting_does_not_cast_from_the_ground()
    {
        var police = Ally<HeroController>(1, Vector3.Zero);
        var enemy = Foe<EnemyController>(1, new Vector3(0, 0, 2));
        Seconds(0.1f);
        police.SetState(CharacterController.eCharacterStates.Attack);
        // Sets the flag directly and kills the caster before any frame runs, so the cast is begun
        // but its event has not come. Two seconds later the enemy must still be untaunted.
        police.AnimBool(CharacterController.ANIM_SKILL3, true); // the taunt is under way
        police.DoDie();
        Seconds(2f);
        Assert.False(enemy.ContainAffect(Affects.eAffects.Agrro));
        Assert.Equal(CharacterController.STATE_DEAD, police._animator.Must().GetCurrentStateInfo().Name);
    }
}
