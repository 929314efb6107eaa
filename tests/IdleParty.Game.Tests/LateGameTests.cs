using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game;
using Num = System.Numerics.BigInteger;

namespace IdleParty.Game.Tests;

/// <summary>
/// Values of the late game stay what the formulas say, past 2147483647 and past the float's range: enemy
/// health and defence, hero health, blows and heals.
/// </summary>
public sealed class LateGameValueTests : CombatFixture
{
    private static Num Exact(string big) => Num.Parse(big.Split('.')[0]);

    [Theory]
    [InlineData(700)]   // past the 32-bit range
    [InlineData(2600)]  // about 1e38: past the float's range
    [InlineData(9000)]  // about 1e134: past what a float could hold
    public void Enemy_values_grow_by_their_rate_at_every_level(int lv)
    {
        var row = DataManager.Instance.GetList<EnemyData>(DataManager.KEY_ENEMY).First(r => r.HP_inc > 1f);
        var at = CommonFuncUnit.GetEnemyCalurationValue((int)STATS.HP, row.nId, lv);
        var next = CommonFuncUnit.GetEnemyCalurationValue((int)STATS.HP, row.nId, lv + 1);
        Assert.True(at > new BigInteger(int.MaxValue), $"level {lv}: {at}");
        var expectedLog = Math.Log10(row.HP) + (lv - 1) * Math.Log10(row.HP_inc);
        Assert.InRange(Num.Log10(Exact(at.ToString())), expectedLog - 1e-6, expectedLog + 1e-6);
        // One level more is the growth rate more, not the same capped value.
        Assert.InRange(Num.Log10(Exact(next.ToString())) - Num.Log10(Exact(at.ToString())), Math.Log10(row.HP_inc) - 1e-6, Math.Log10(row.HP_inc) + 1e-6);
    }

    [Fact]
    public void An_enemy_value_beyond_any_party_is_limited_well_inside_the_numbers_range()
    {
        var v = CommonFuncUnit.Grown(100, 1.035, 1_000_000);
        Assert.Equal(CommonFuncUnit.MaxGrownDigits, v.ToString().Length);
        // The number still takes a hero's blows and shows compactly.
        Assert.True(v - new BigInteger(1e300) > BigInteger.Zero);
        Assert.True(v.ToDisplay().Length <= 8, v.ToDisplay());
    }

    [Fact]
    public void Blows_heals_and_hero_health_past_the_32_bit_range_are_exact()
    {
        var hero = SpawnHero<HeroController>(1, new Vector3(0, 0, 0));
        var enemy = SpawnEnemy<EnemyController>(1, new Vector3(0, 0, 2));
        hero._characterStats.HIT = 1;
        enemy._characterStats.DOD = 0;
        hero._characterStats.CRIT = 0;
        hero._characterStats.ATK = new BigInteger("50000000000");
        enemy._characterStats.DEF = new BigInteger("20000000000");
        enemy._characterStats.BuffDef = 0;
        Host.Random.ScriptUnits(0.0, 0.99);
        // Attack less defence, both over 2147483647: not the attack less 2147483647.
        Assert.Equal("30000000000", hero.GetDamage(hero, enemy, out _, out _).ToString());

        var stats = (HeroStats)hero._characterStats;
        stats.maxHP = new BigInteger("90000000000");
        stats.HP = new BigInteger("90000000000");
        // A hero loses the damage's low digits (single precision) but all of its size.
        Assert.True(stats.TakeDamage(new BigInteger("30000000000")));
        Assert.InRange(Num.Parse(stats.HP.ToString().Split('.')[0]), new Num(59_999_000_000), new Num(60_001_000_000));
        Assert.InRange(stats.HpRate(), 0.666f, 0.667f);
        stats.Heal(1e10f);
        Assert.InRange(Num.Parse(stats.HP.ToString().Split('.')[0]), new Num(69_999_000_000), new Num(70_001_000_000));
        stats.Heal(1e12f);
        Assert.Equal("90000000000", stats.HP.ToString());
        Assert.False(stats.TakeDamage(new BigInteger("91000000000")));
    }
}

/// <summary>
/// The late game from saves set to a stage and a hero level: every fighter of the party owned and levelled,
/// as a player who kept upgrading has them.
/// </summary>
public sealed class LateGameBattleTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private void SeedParty(int stage, int level)
    {
        _w.Seed(() =>
        {
            var player = OperationalDataManager.Instance;
            var size = Math.Max(1, CommonFuncData.Base?._deckPullCount ?? 5);
            foreach (var row in DataManager.Instance.GetList<CharacterData>(DataManager.KEY_CHARACTER))
            {
                if (player.GetHeroInfo(row.nId) is not { _isHave: 1 })
                {
                    player.AddHeroInfoUpdatePassive(row.nId, 1, true);
                    StageScene.CompleteGrantedHero(row.nId);
                }
                LocalDataManager.Current.LevelUpHero(row.nId, level - 1);
                if (!player.IsIncludedDeck(row.nId) && player.GetDeck().Must().Count < size) LocalDataManager.Current.AddDeck(row.nId);
            }
        }, stage: stage);
        _w.Boot();
    }

    [Theory]
    // stage, hero level: a party strong enough for the stage by its levels wins its stages and climbs
    [InlineData(199, 1000)]
    [InlineData(201, 1000)]
    [InlineData(500, 3000)]
    [InlineData(1000, 6000)]
    public void A_levelled_party_kills_and_climbs_in_the_late_game(int stage, int level)
    {
        SeedParty(stage, level);
        var kills = _w.Player.GetNormalKillCount();
        _w.Seconds(60);
        var enemy = _w.Gm._enemyList.FirstOrDefault()?.Object.GetComponent<EnemyStats>();
        var why = $"at stage {_w.Gm.m_stage}: kills {_w.Player.GetNormalKillCount() - kills}, cleared {_w.Gm.ClearedStageCount}, failed {_w.Gm.FailedStageCount}; enemy hp {enemy?.HP} def {enemy?.DEF}";
        Assert.True(_w.Player.GetNormalKillCount() - kills > new BigInteger(5), why);
        Assert.True(_w.Gm.m_stage > stage, why);
        Assert.Equal(0, _w.Gm.FailedStageCount);
    }
}
