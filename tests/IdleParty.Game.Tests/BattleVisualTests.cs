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
        var inner = CombatContext.Current.DisplayDamage;
        CombatContext.Current.DisplayDamage = (heal, amount, crit, target) => { if (target == enemy) hits++; inner(heal, amount, crit, target); };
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
        magnet.SetTarget(Slime.Object.Transform.Find("CoinPoint"), new BigInteger(7), null);
        Assert.Equal(speed, magnet._particleSystem.SimulationSpeed);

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
        var page = InGamePage._instance;
        var police = Police;
        float RiseOfNewest() => page._popTextParrent.Children.Select(c => c.Object.GetComponent<PopText>())
            .Where(p => p is not null && p.Object.ActiveSelf).Select(p => p._textMesh.Transform.LocalPosition.Y).Max();

        for (var i = 0; i < 4; i++)
        {
            foreach (var c in page._popTextParrent.Children.ToArray()) if (c.Object.ActiveSelf) c.Object.GetComponent<PopText>()?.Destory();
            page.DisplayDamage(false, new BigInteger(5), false, police);
            Assert.InRange(RiseOfNewest(), -1f, 10f);
            _w.Seconds(1f); // the number rises and goes back to the pool
        }
    }
}
