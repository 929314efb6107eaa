using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

/// <summary>What a player sees of a fresh guest battle: skills that fire, coins that fly and pay, hit volumes and numbers.</summary>
public sealed class BattleVisualTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private GameManager Gm => _w.Gm;
    private CharacterController Police => Gm._heroList.First(h => h.Name.StartsWith(ContentNames.Heroes[1], StringComparison.Ordinal));
    private CharacterController Slime => Gm._heroList.First(h => h.Name.StartsWith(ContentNames.Heroes[0], StringComparison.Ordinal));

    /// <summary>Stops the units (they act only in battle) while physics, effects and coins keep running.</summary>
    private void HoldUnits() => Gm._curIngameState = GameManager.InGameState.Skill;

    [Fact]
    public void A_map_scatters_its_decoration_the_same_way_in_every_run()
    {
        // Seeded from the map's name by a fixed hash: the framework's string hash differs in every process,
        // which scattered the props anew at each start.
        Assert.Equal(1385977900, MapTemplates.SeedOf("Map_Normal_03_WinterWood"));
    }

    [Fact]
    public void The_starter_fighter_casts_its_first_skill_within_the_first_stages()
    {
        _w.Seed();
        var skill = LocalDataManager.Current.LoadActive(StageScene.StarterSkills[0]);
        Assert.True(skill._isHave && skill._lv == 1, "the fighter's first skill is learned at level 1");
        _w.Boot();

        // The stages of the start end within a few attacks: the attack count must carry over for a cast.
        // The effect comes from the pool, so count its appearances rather than its objects.
        var slashes = 0;
        var showing = false;
        Assert.True(_w.StepUntil(() =>
        {
            var now = EFXAttachment.ActiveList.Any(e => e.Object.Name.StartsWith("Fx_Hero_001_Skill1", StringComparison.Ordinal));
            if (now && !showing) slashes++;
            showing = now;
            return slashes >= 2;
        }, 45), $"two police skill effects within 45 s of battle, saw {slashes}");
    }

    [Fact]
    public void The_secretary_blast_strikes_each_opponent_once_per_cast_and_again_when_reused()
    {
        _w.Seed();
        _w.Boot();
        HoldUnits();
        var enemy = Gm._enemyList.First(e => !e.IsDie());
        var hits = 0;
        var units = CombatStandIns.Around(CombatContext.Current);
        var inner = units.DisplayDamage;
        units.DisplayDamage = (heal, amount, crit, target) => { if (target == enemy) hits++; inner(heal, amount, crit, target); };
        var police = Police;
        police._target = enemy;
        enemy._characterStats.maxHP = enemy._characterStats.HP = new BigInteger(1_000_000); // outlives both blasts
        var hpBefore = enemy._characterStats.HP;

        Assert.NotNull(police.ShootProcess(ContentNames.EffectIndex("Fx_Hero_002_Skill2")));
        _w.Seconds(1.5f); // longer than the burst lives
        Assert.Equal(1, hits);
        Assert.True(enemy._characterStats.HP < hpBefore, "the blast deals damage");

        police.ShootProcess(ContentNames.EffectIndex("Fx_Hero_002_Skill2")); // the pooled copy strikes again
        _w.Seconds(1.5f);
        Assert.Equal(2, hits);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Coins_follow_the_game_speed_and_pay_when_they_reach_the_slime(float speed)
    {
        _w.Seed();
        _w.Boot();
        HoldUnits();
        Gm.SetGameSpeed(speed);
        var gold = _w.Player.GetGold();
        var fx = _w.Run.Host.Pool.Spawn(EffectTemplates.FOLDER + ContentNames.FX_COMMON_COIN, Police.Transform.Position, System.Numerics.Quaternion.Identity);
        var magnet = fx.GetComponent<UIEffectMargnetic>();
        magnet.Must().SetTarget(Slime.Object.Transform.Find("CoinPoint").Must(), new BigInteger(7), null);
        Assert.Equal(speed, magnet._particleSystem.Must().SimulationSpeed);

        _w.Seconds(3.2f / speed);
        Assert.Equal(gold + new BigInteger(7), _w.Player.GetGold());
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void A_reused_damage_number_rises_from_the_unit_again()
    {
        _w.Seed();
        _w.Boot();
        HoldUnits();
        var page = InGamePage.Instance;
        var police = Police;
        float RiseOfNewest() => page._popTextParrent.Children.Select(c => c.Object.GetComponent<PopText>())
            .Where(p => p is not null && p.Object.ActiveSelf).Select(p => p.Must()._textMesh.Must().Transform.LocalPosition.Y).Max();

        var shown = new HashSet<PopText>();
        for (var i = 0; i < 4; i++)
        {
            foreach (var c in page.Must()._popTextParrent.Must().Children.ToArray()) if (c.Object.ActiveSelf) c.Object.GetComponent<PopText>()?.Destory();
            page.DisplayDamage(false, new BigInteger(5), false, police);
            var pop = page._popTextParrent.Must().Children.Select(c => c.Object.GetComponent<PopText>()).Single(p => p is not null && p.Object.ActiveSelf);
            shown.Add(pop.Must());
            Assert.InRange(RiseOfNewest(), -1f, 10f);
            // A number shown again plays its whole rise and fade again, and its end puts it back in the pool.
            _w.Seconds(0.5f);
            Assert.True(RiseOfNewest() > 20f, $"round {i}: rise {RiseOfNewest()}");
            _w.Seconds(1.5f);
            Assert.False(pop.Object.ActiveSelf, $"round {i}: the number stays up");
        }
        Assert.Single(shown);
    }

    private static WeaponData WeaponRow(int id) => DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, id).Must();

    [Fact]
    public void Heroes_hold_their_equipped_weapons_in_their_hands_and_a_new_one_replaces_the_old()
    {
        _w.Seed(() =>
        {
            _w.Player.AddHeroInfoUpdatePassive(2, 1, true);
            LocalDataManager.Current.GetHeroInfo(2).Must()._isHave = 1;
            LocalDataManager.Current.AddDeck(2);
        });
        _w.Boot();

        // Every hero template but the slime's carries its weapons.
        foreach (var row in DataManager.Instance.GetList<CharacterData>(DataManager.KEY_CHARACTER))
        {
            var unit = _w.Run.Host.Resources.Instantiate(GameManager.RES_HERO + row.resName);
            Assert.Equal(!string.IsNullOrEmpty(row._weapon), unit.GetComponent<WeaponAttacher>() is not null);
            _w.Run.Host.Destroy(unit);
        }

        var police = Police.Object.GetComponent<WeaponAttacher>();
        var policeRow = WeaponRow(_w.Player.GetHeroInfo(1).Must()._equipedWeaponId);
        Assert.StartsWith(policeRow.Prefab1, police.Must().weapon_cover.Must().Name, StringComparison.Ordinal);
        Assert.Equal("Bip001 Prop1", police.weapon_cover.Must().Transform.Parent.Must().Name);
        Assert.True(police.weapon_cover.ActiveInHierarchy);

        var secretary = Gm.FindHeroCC(2).Must().Object.GetComponent<WeaponAttacher>();
        var secretaryRow = WeaponRow(_w.Player.GetHeroInfo(2).Must()._equipedWeaponId);
        Assert.Equal(("Bip001 Prop2", "Bip001 Prop1"), (secretary.Must().weapon_left.Must().Transform.Parent.Must().Name, secretary.weapon_right.Must().Transform.Parent.Must().Name));
        Assert.StartsWith(secretaryRow.Prefab1, secretary.weapon_left.Must().Name, StringComparison.Ordinal);
        Assert.StartsWith(secretaryRow.Prefab2, secretary.weapon_right.Name, StringComparison.Ordinal);

        // Re-equipping swaps the model in the hand; the old one goes back to the pool.
        var old = police.weapon_cover;
        _w.Player.EquipWeapon(11002);
        Gm.ChangeWeapon(1, 11002);
        Assert.StartsWith(WeaponRow(11002).Prefab1, police.weapon_cover.Name, StringComparison.Ordinal);
        Assert.False(old.ActiveSelf);
        Assert.Single(police.weapon_cover.Transform.Parent.Must().Children, c => c.Object.ActiveSelf);

        // The next stage start attaches the equipped weapon again.
        Gm.GoToNextStage();
        Assert.True(_w.StepUntil(() => Gm.IsBattleState(), 3));
        Assert.StartsWith(WeaponRow(11002).Prefab1, police.weapon_cover.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void A_weapon_stays_its_bearers_size_however_many_stages_start()
    {
        // The guard and the laundry boss are drawn larger than the others: their hands carry that scale.
        _w.Seed(() =>
        {
            foreach (var id in new[] { 3, 6 })
            {
                _w.Player.AddHeroInfoUpdatePassive(id, 1, true);
                LocalDataManager.Current.AddDeck(id);
            }
            BattleWorld.StrongParty();
        });
        _w.Boot();
        var armed = new[] { 1, 3, 6 }.Select(id => Gm.FindHeroCC(id).Must().Object.GetComponent<WeaponAttacher>()).ToList();
        // Stages won in play: each new stage brings the party back in and hands them their weapons again.
        Assert.True(_w.StepUntil(() => Gm.m_stage >= 6 && Gm.IsBattleState(), 120), $"the party is at stage {Gm.m_stage}");
        for (var i = 0; i < armed.Count; i++)
        {
            // The model is as large as the hand that holds it, not grown by each stage's new grip.
            var hand = armed[i].Must().weapon_cover.Must().Transform;
            Assert.Equal(System.Numerics.Vector3.One, hand.LocalScale);
            Assert.Equal(hand.Parent.Must().LossyScale.X, hand.LossyScale.X, 3);
        }
    }

    [Fact]
    public void A_melee_weapon_trails_while_it_swings_and_stops_after()
    {
        _w.Seed();
        _w.Boot();
        var trail = Police.Object.GetComponent<WeaponAttacher>().Must().meleeWeaponTrail[0];
        Assert.NotNull(trail);
        Assert.False(trail.Emit);

        Assert.True(_w.StepUntil(() => trail._particles.Must().IsEmitting && trail._particles.ParticleCount > 0, 20), "no trail while attacking");
        Assert.Equal(CharacterController.eCharacterStates.Attack, Police._curState);
        Assert.True(_w.StepUntil(() => !trail._particles.Must().IsEmitting, 3), "the trail kept on after the swing");
        Assert.NotEqual(CharacterController.eCharacterStates.Attack, Police._curState);
    }
}
