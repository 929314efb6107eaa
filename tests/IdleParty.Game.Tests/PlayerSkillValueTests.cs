namespace IdleParty.Game.Tests;

/// <summary>The effect values of active skills at their learned level, and the slime's warp range.</summary>
public sealed class PlayerSkillValueTests : IDisposable
{
    private readonly PlayerWorld _w = new(tables: t =>
    {
        t.activeDataList.Add(Skill(7, 1, v: 2f, 5f, 8f));
        t.activeDataList.Add(Skill(2, 1, v: 0.5f, 0f, 10f));
        t.activeDataList.Add(Skill(3, 1, v: 0.25f, 4f));
        t.activeDataList.Add(Skill(4, 1, v: 1.5f, 6f));
        t.activeDataList.Add(Skill(10, 1, v: 2f, 1f, 2f, 9f));
        t.activeDataList.Add(Skill(5, 1, v: 2f)); // its row lacks the parameter its rule reads
        t.activeDataList.Add(Skill(30, 1, v: 1f, 5f));
        var cool = Skill(15, 1, v: 0f, 2f);
        cool._coolTime = 20f;
        t.activeDataList.Add(cool);
        t.activeDataList.Add(Skill(26, 0, v: 0.1f, 0f, 0f, 0f, 10f, 20f));
        t.activeDataList.Add(Skill(25, 0, v: 0.5f, 3f)); // the slime's gold: 3 at level 1
    });

    public PlayerSkillValueTests()
    {
        _w.Config._GoldUp1RatioForSlime = 2f;
        _w.Config._GoldUp100RatioForSlime = 5f;
        _w.Config._CoolTimeUpDefaultForSlime = 60f;
        _w.Config._CoolTimeUp100RatioForSlime = 0.5f;
        _w.Facade.Init();
    }

    public void Dispose() => _w.Dispose();

    private static ActiveData Skill(int id, int owner, float v, params float[] prams) =>
        new() { _nId = id, _charIdx = owner, _caster = 1, _maxLevel = 10, _grade = 1, _value_Level = v, _prams = prams.ToList() };

    private void Learn(int id, int level)
    {
        var record = LocalDataManager.Current.LoadActive(id);
        record._lv = level;
        record._isHave = level > 0;
    }

    // At level 3; unlearned skills count as level 0.
    [Theory]
    [InlineData(7, 3, 14f)]    // last parameter 8 + 3 x 2
    [InlineData(7, 0, 8f)]
    [InlineData(2, 3, 25f)]    // second parameter 10, grown by 3 x 0.5 of itself
    [InlineData(3, 3, 7f)]     // first parameter 4, grown by 3 x 0.25 of itself
    [InlineData(4, 3, 10.5f)]  // first parameter 6 + 3 x 1.5
    [InlineData(10, 3, 15f)]   // third parameter 9 + 3 x 2
    [InlineData(5, 3, 6f)]     // a missing parameter counts as 0: 0 + 3 x 2
    [InlineData(15, 3, 14f)]   // cooldown 20 - 3 x 2
    [InlineData(15, 0, 20f)]
    [InlineData(30, 3, 0f)]    // a skill without a value rule
    [InlineData(99, 0, 1f)]    // no such row
    public void Skill_values_follow_the_rule_of_their_skill(int id, int level, float value)
    {
        if (level > 0) Learn(id, level);
        Assert.Equal(value, CommonFunc.GetTotalSkillValue(id).ToFloat(), 3);
    }

    [Fact]
    public void The_warp_range_grows_with_the_skill_level()
    {
        Assert.Equal((20, 40), (CommonFunc.GetSlimeWarpMinStage(), CommonFunc.GetSlimeWarpMaxStage()));
        Learn(26, 3);
        // 10 + 10 x (1 + 3 x 0.1) and 20 + 20 x (1 + 3 x 0.1).
        Assert.Equal((23, 46), (CommonFunc.GetSlimeWarpMinStage(), CommonFunc.GetSlimeWarpMaxStage()));
    }

    // Gold: x2 a level, x5 instead on every 99th. Cooldown: 60, halved for each hundred levels after the first.
    [Theory]
    [InlineData(1, "3", 60f)]
    [InlineData(3, "12", 60f)]
    [InlineData(99, "-", 60f)]
    [InlineData(100, "-", 60f)]
    [InlineData(199, "-", 60f)]
    [InlineData(200, "-", 30f)]
    [InlineData(350, "-", 15f)]
    public void The_slime_s_gold_skill_grows_by_level_and_its_cooldown_by_hundreds(int level, string gold, float cooldown)
    {
        var expected = gold == "-" ? (3 * System.Numerics.BigInteger.Pow(2, level - 1 - (level - 1) / 99) * System.Numerics.BigInteger.Pow(5, (level - 1) / 99)).ToString() : gold;
        Assert.Equal(expected, CommonFuncUnit.GetGoldUpSlimeSkill(level).ToString());
        Assert.Equal(cooldown, CommonFuncUnit.GetCoolTimeUpSlimeSkill(level).ToFloat(), 3);
    }

    [Fact]
    public void The_slime_s_gold_skill_value_is_its_gold_raised_by_the_skill_level()
    {
        LocalDataManager.Current.GetHeroInfo(0).Must()._level = 3; // 12 gold
        Assert.Equal(12f, CommonFunc.GetTotalSkillValue(25).ToFloat(), 3); // not learned: x (0 + 1)
        Learn(25, 2);
        Assert.Equal(24f, CommonFunc.GetTotalSkillValue(25).ToFloat(), 3); // x (2 x 0.5 + 1)
    }
}
