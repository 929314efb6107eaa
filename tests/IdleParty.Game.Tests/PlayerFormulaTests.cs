/*
 * Pins the number and text functions behind the player screens: level, grade and weapon costs,
 * stage gold, the mapping of stages to table rows, time texts, upgrade checks, and hero and enemy
 * stats. Expected values are worked out from the round rows and settings of PlayerWorld. Num is
 * the .NET big integer, while BigInteger here is the game's own type with a fraction, so large
 * costs are compared as text. Init runs first because the weapon and upgrade tests need loaded
 * guest data.
 */
using Num = System.Numerics.BigInteger;

namespace IdleParty.Game.Tests;

public sealed class PlayerFormulaTests : IDisposable
{
    private readonly PlayerWorld _w = new();

    public PlayerFormulaTests() => _w.Facade.Init();

    public void Dispose() => _w.Dispose();

    // Default cost 10, ratio 2 per level and 1000 on every 99th level (settings of the test world).
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(99, 98, 0)]
    [InlineData(100, 98, 1)]
    [InlineData(198, 196, 1)]
    [InlineData(199, 196, 2)]
    public void Level_up_cost_takes_the_large_step_on_every_99th_level(int level, int doublings, int largeSteps)
    {
        // The cost takes level - 1 steps, and the two counts add up to that: level 199 has 198
        // steps, 196 doublings and 2 large ones.
        var expected = 10 * Num.Pow(2, doublings) * Num.Pow(1000, largeSteps);
        Assert.Equal(expected.ToString(), CommonFuncUnit.GetLevelUpCost(1, level).ToString());
    }

    [Fact]
    public void The_slime_levels_up_with_its_own_ratios()
    {
        // Level 100 takes 99 steps: 98 times the ratio 3, then 7 once for the 99th.
        Assert.Equal((10 * Num.Pow(3, 98) * 7).ToString(), CommonFuncUnit.GetLevelUpCost(0, 100).ToString());
    }

    [Theory]
    // stage 25: its digit sum, 422.34, times 1.045 for each of the 24 stages passed
    [InlineData(25, 1, 1214.63f)]
    [InlineData(1, 3, 1333.52f)]
    [InlineData(1, 2, 133.35f)]
    public void Stage_gold_grows_with_every_digit_of_the_stage(int stage, int kind, float expected)
    {
        var gold = CommonFuncUnit.StageGainGolds(stage, kind);
        // The margin of 0.1 absorbs float rounding. Stage 1 has no growth yet, so its two rows
        // show the kinds alone: kind 3 pays ten times kind 2.
        Assert.InRange(gold.ToFloat(), expected - 0.1f, expected + 0.1f);
        Assert.True(gold.minority > 0f); // the fraction is kept
    }

    /// <summary>
    /// Normal stages wrap over 100 rows: 250 % 100 = 50, while stage 100 stays on row 100 instead
    /// of falling to 0. Dungeon stages wrap over the 50 rows after 100: 51 gives 100 + 51 % 50 =
    /// 101.
    /// </summary>
    [Theory]
    [InlineData(InGameMode.Normal, 100, 100)]
    [InlineData(InGameMode.Normal, 101, 1)]
    [InlineData(InGameMode.Normal, 250, 50)]
    [InlineData(InGameMode.WeaponDungeon, 1, 101)]
    [InlineData(InGameMode.WeaponDungeon, 49, 149)]
    [InlineData(InGameMode.WeaponDungeon, 51, 101)]
    public void Stage_rows_cycle_after_the_tutorial_range(InGameMode mode, int stage, int row)
    {
        // Tutorial rows end at 0, normal rows at 100, dungeon rows at 150.
        Assert.Equal(row, CommonFuncData.ConvertStageDataStageId(stage, mode));
    }

    [Fact]
    public void The_tutorial_range_maps_stages_to_themselves()
    {
        _w.Config._tutorialFinishedStage = 20;
        Assert.Equal(20, CommonFuncData.ConvertStageDataStageId(20, InGameMode.Normal));
        // 20 + 21 = row 41: the remainder is taken of the stage itself, not of its distance past
        // the tutorial. The divisor 80 is the number of normal rows left, 100 - 20.
        Assert.Equal(20 + 21 % 80, CommonFuncData.ConvertStageDataStageId(21, InGameMode.Normal));
    }

    [Fact]
    public void Time_texts_kept_between_calls_are_those_of_the_same_whole_second()
    {
        // More values than the texts kept, revisited out of order, with parts of a second and negative times:
        // a text handed out again must be the one that time shows.
        var second = TimeSpan.TicksPerSecond;
        // 5 s, 5.5 s and one tick before 6 s all read 00:00:05; the text changes at exactly 6 s.
        // Parts of a second are cut towards zero, so minus half a second reads 00:00:00 and minus
        // one second 00:00:-01.
        long[] ticks = { 0, 5 * second, 5 * second + second / 2, 6 * second - 1, 6 * second, 59 * second, 3600 * second,
                         90061 * second, -second, -second / 2, 0, 5 * second + 1, 3600 * second, 7 * second, 6 * second, -1 };
        // The way back asks for each text again after others have been asked for in between.
        foreach (var t in ticks.Concat(ticks.Reverse()))
        {
            var span = new TimeSpan(t);
            var expected = span.Days > 0
                ? $"{span.Days}day:{span.Hours:00}:{span.Minutes:00}:{span.Seconds:00}"
                : $"{span.Hours:00}:{span.Minutes:00}:{span.Seconds:00}";
            Assert.Equal(expected, CommonFunc.GetStrTime(t));
        }
    }

    [Theory]
    [InlineData(90061, "1day:01:01:01")]
    [InlineData(3661, "01:01:01")]
    [InlineData(0, "00:00:00")]
    public void Time_texts_show_days_only_when_there_are_any(int seconds, string text)
    {
        // The int overload takes seconds and the long one ticks, so the argument's type decides
        // the unit. 90061 = 86400 + 3600 + 60 + 1.
        Assert.Equal(text, CommonFunc.GetStrTime(seconds));
        Assert.Equal(text, CommonFunc.GetStrTime(TimeSpan.FromSeconds(seconds).Ticks));
    }

    [Fact]
    public void Grade_and_weapon_costs_end_at_their_last_row()
    {
        Assert.Equal(new BigInteger(100), CommonFuncUnit.GetGradeCost(1));
        // No row follows grade 3, and the answer is -1 rather than 0, which would read as a free
        // upgrade.
        Assert.Equal(new BigInteger(-1), CommonFuncUnit.GetGradeCost(3));
        Assert.True(CommonFuncUnit.IsMaxGrade(3));

        _w.Facade.AddWeapon(101, 1);
        Assert.Equal(2, CommonFuncUnit.GetNeedUpgradeWeaponCount(101, 0));
        // The second argument is the number of copies held, taken off the need: 2 - 1 = 1.
        Assert.Equal(1, CommonFuncUnit.GetNeedUpgradeWeaponCount(101, 1));
        LocalDataManager.Current.LoadWeapon(101).Must()._lv = CommonFuncUnit.GetWeaponMaxLevel(101);
        Assert.Equal(0, CommonFuncUnit.GetNeedUpgradeWeaponCount(101, 0));
    }

    [Fact]
    public void A_weapon_at_its_last_level_needs_nothing_more_and_cannot_be_upgraded()
    {
        // Weapon 101's row lists three levels: at level 3 there is no next cost to read.
        _w.Facade.AddWeapon(101, 5);
        // Coins and the five copies are plentiful, so only the level can stop the upgrade.
        _w.Facade.AddWCoin(100);
        var weapon = _w.Facade.LoadWeapon(101).Must();
        weapon._lv = CommonFuncUnit.GetWeaponMaxLevel(101);

        Assert.Equal(0, CommonFuncUnit.GetNeedWeaponUpgradeWcoin(101));
        Assert.Equal(0, CommonFuncUnit.GetNeedUpgradeWeaponCount(101, 0));
        Assert.Equal(CommonFuncUnit.WeaponUpgradeCheckType.IsMaxLevel, CommonFuncUnit.GetWeaponUpgradeCheckType(101));
        Assert.False(weapon.CanUpgrade());
        Assert.False(_w.Facade.HaveUpgradeWeapon()); // no upgrade dot for a finished weapon

        _w.Facade.UpgradeWeapon(101);
        Assert.Equal((3, 5), (weapon._lv, weapon._count));
    }

    [Fact]
    public void Upgrade_checks_report_the_first_missing_thing()
    {
        _w.Facade.AddHeroInfoUpdatePassive(1, 1, true);
        Assert.Equal(CommonFuncUnit.HeroUpgradeCheckType.EmptySoul, CommonFuncUnit.GetHeroUpgradeCheckType(1));
        _w.Facade.AddSoul(99);
        Assert.Equal(CommonFuncUnit.HeroUpgradeCheckType.EmptySoul, CommonFuncUnit.GetHeroUpgradeCheckType(1));
        _w.Facade.AddSoul(1); // exactly the 100 souls grade 2 costs
        Assert.Equal(CommonFuncUnit.HeroUpgradeCheckType.CanUpgrade, CommonFuncUnit.GetHeroUpgradeCheckType(1));
        _w.Facade.AddSoul(900);
        Assert.True(_w.Facade.GetHeroInfo(1).Must().CanUpgrade());
        // 1000 souls are held by now, so the top grade is reported although the balance would
        // cover a price.
        _w.Facade.GetHeroInfo(1).Must()._grade = 3;
        Assert.Equal(CommonFuncUnit.HeroUpgradeCheckType.IsMaxGrade, CommonFuncUnit.GetHeroUpgradeCheckType(1));

        // Weapon 101 at level 1: 20 coins and 2 copies for the next level; one copy is held.
        Assert.Equal(CommonFuncUnit.WeaponUpgradeCheckType.EmptyCoin, CommonFuncUnit.GetWeaponUpgradeCheckType(101));
        _w.Facade.AddWCoin(20);
        Assert.Equal(CommonFuncUnit.WeaponUpgradeCheckType.EmptyWeaponCount, CommonFuncUnit.GetWeaponUpgradeCheckType(101));
        _w.Facade.AddWeapon(101, 1);
        Assert.True(_w.Facade.LoadWeapon(101).Must().CanUpgrade());
        Assert.True(_w.Facade.HaveUpgradeWeapon());
    }

    [Fact]
    public void Hero_stats_grow_by_level_and_grade()
    {
        // ATK 10 + 2 per level; grade factor 2 per grade.
        Assert.Equal(new BigInteger(28), CommonFuncUnit.GetHeroApForLv(1, 10));
        // Level 10 is nine steps above level 1, giving 28; grade 3 is two above grade 1, so 28 x 2
        // x 2 = 112.
        Assert.Equal(new BigInteger(112), CommonFuncUnit.GetHeroAp(1, 3, 10));
        Assert.Equal(new BigInteger(100), CommonFuncUnit.GetHeroHp(1, 1, 1));
    }

    // Level 10: ATK 28, DEF 13, HP 190; each grade doubles them.
    [Theory]
    [InlineData(1, 28, 13, 190)]
    [InlineData(2, 56, 26, 380)]
    [InlineData(3, 112, 52, 760)]
    public void Every_grade_raises_attack_defence_and_health(int grade, int ap, int dp, int hp)
    {
        // The same nine steps give DEF 4 + 9 = 13 and HP 100 + 90 = 190. No passive is learned, so
        // no bonus comes on top.
        Assert.Equal(new BigInteger(ap), CommonFuncUnit.GetHeroAp(1, grade, 10));
        Assert.Equal(new BigInteger(dp), CommonFuncUnit.GetHeroDp(1, grade, 10));
        Assert.Equal(new BigInteger(hp), CommonFuncUnit.GetHeroHp(1, grade, 10));
    }

    // Enemy 1: HP 50 x2, ATK 6 x3, DEF 2 x1.5 per level; a level-1 enemy has its base stats.
    [Theory]
    [InlineData(1, 50f, 6f, 2f)]
    [InlineData(2, 100f, 18f, 3f)]
    [InlineData(4, 400f, 162f, 6.75f)]
    public void Enemy_stats_grow_from_their_base_at_level_one(int level, float hp, float atk, float def)
    {
        // The increase multiplies level - 1 times: at level 4, HP is 50 x 2 x 2 x 2 = 400 and DEF
        // 2 x 1.5 x 1.5 x 1.5 = 6.75.
        Assert.Equal(hp, CommonFuncUnit.GetEnemyCalurationValue((int)STATS.HP, 1, level).ToFloat(), 3);
        Assert.Equal(atk, CommonFuncUnit.GetEnemyCalurationValue((int)STATS.ATK, 1, level).ToFloat(), 3);
        Assert.Equal(def, CommonFuncUnit.GetEnemyCalurationValue((int)STATS.DEF, 1, level).ToFloat(), 3);
        // A stat that does not grow for enemies gives zero instead of an exception.
        Assert.Equal(new BigInteger(), CommonFuncUnit.GetEnemyCalurationValue((int)STATS.CRIT, 1, level));
    }
}
