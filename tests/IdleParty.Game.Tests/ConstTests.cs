/*
 * Checks the Const numbering, the price, colour and label helpers of CommonStaticDatas, and the
 * loading of ConfigSetting. Grade colours and labels are read through LocalizeText, whose config,
 * table and language are shared state. Tests that need special content therefore assign it first
 * and call the helper afterwards, while the settings tests work on the object that Load or Parse
 * returns.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

public class ConstTests : IDisposable
{
    // The text lookup state belongs to this host; each test gets its own.
    private readonly EngineHost _host = TestRun.Game(new EngineHost());

    /// <summary>
    /// xUnit builds a new instance for each test and theory row, and field initializers run before
    /// this body, so the host already exists when the text state is reset.
    /// </summary>
    public ConstTests()
    {
        LocalizeText.ResetForTests();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Const_has_214_names_numbered_in_order()
    {
        var values = (Const[])Enum.GetValues(typeof(Const));
        Assert.Equal(214, values.Length);
        // GetValues returns the values sorted by number, so equality with 0 to 213 rules out gaps
        // and two names sharing a number.
        Assert.Equal(Enumerable.Range(0, 214), values.Select(v => (int)v));
        Assert.Equal("STAGE_REWARD_BASE", ((Const)0).ToString());
        Assert.Equal("SKILL_SCORE_CONSTANT4", ((Const)213).ToString());
        // Rows are found by name, so the names the formulas read must be spelled exactly.
        foreach (var name in new[] { "CHAR_GRADEUP_COST_INC_PAR1", "ADH_par", "WEAPON_SCORE_CONSTANT3", "CHARACTER_SCORE_CONSTANT3",
                                     "SKILL_SCORE_CONSTANT4", "REBORN_REWARD_PAR3", "ATTACK_DEBIFF_M_P", "STAGE_BOX_CASH_Lucky_Amount" })
            Assert.True(Enum.TryParse<Const>(name, out _), name);
        Assert.Equal(214, Enum.GetNames(typeof(Const)).Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(1000, "1,000")]
    [InlineData(999, "999")]
    [InlineData(0, "")]
    [InlineData(-2500, "-2,500")]
    public void GetPrice_groups_thousands_and_shows_nothing_for_zero(int cost, string expected)
        => Assert.Equal(expected, CommonStaticDatas.GetPrice(cost));

    [Fact]
    public void Shipped_settings_load_with_the_documented_defaults()
    {
        var shipped = ConfigSetting.Load();
        var defaults = new ConfigSetting();
        // Comparing the JSON covers the settings as a whole. The literals below pin the values
        // too, since a change made to both the asset and the class would still compare equal.
        Assert.Equal(defaults.ToJson(), shipped.ToJson());
        Assert.Equal(100, shipped._tutorialFinishedStage);
        Assert.Equal(0.001f, shipped._enemyHpUpRatio);
        Assert.Equal(3f, shipped._levelUp100StatRatio);
        Assert.Equal(SystemLanguage.Korean, shipped._systemLanguage);
        Assert.Equal(5, shipped._gradeColors.Count);
    }

    [Fact]
    public void Settings_text_overrides_only_what_it_names()
    {
        // Colours may be hex text or number arrays. In #FF000080 the last pair is alpha, 0x80 =
        // 128 of 255, and the three-number array gets alpha 1. The 300 and 1.15 checked below are
        // not named here, so they stay at their defaults.
        var s = ConfigSetting.Parse("""{ "_normalFinishedStage": 250, "_gradeColors": ["#FF000080", [0, 1, 0]], "_systemLanguage": "Thai" }""");
        Assert.Equal(250, s._normalFinishedStage);
        Assert.Equal(300, s._weaponFinishedStage);
        Assert.Equal(1.15f, s._levelUp1CostRatio);
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), s._gradeColors[0]);
        Assert.Equal(new Vector4(0, 1, 0, 1), s._gradeColors[1]);
        Assert.Equal(SystemLanguage.Thai, s._systemLanguage);

        Assert.Throws<InvalidDataException>(() => ConfigSetting.Parse("{ \"_hitHero\": \"#12\" }"));
        Assert.Throws<InvalidDataException>(() => ConfigSetting.Parse("{ not json"));
    }

    [Fact]
    public void Missing_settings_asset_gives_defaults()
    {
        var s = ConfigSetting.Load("02_Data/NoSuchSettings");
        Assert.Equal(200, s._normalFinishedStage);
    }

    [Fact]
    public void Grade_zero_is_white_whatever_the_settings_hold()
    {
        var red = new Vector4(1, 0, 0, 1);
        // Entry 0 is red as well, so white for grade 0 cannot come from the list. With two
        // entries, grades 1 and 2 read entries 0 and 1, and grade 3 is the first one past the end.
        LocalizeText.Current.Config = ConfigSetting.Parse("""{ "_gradeColors": ["#FF0000FF", "#FF0000FF"] }""");

        Assert.Equal(Vector4.One, CommonStaticDatas.GetWeaponGradeColor(0));
        Assert.Equal(red, CommonStaticDatas.GetWeaponGradeColor(1));
        Assert.Equal(red, CommonStaticDatas.GetWeaponGradeColor(2));
        // Grades the list does not reach fall back to white instead of failing the cell refresh.
        Assert.Equal(Vector4.One, CommonStaticDatas.GetWeaponGradeColor(3));
        Assert.Equal(Vector4.One, CommonStaticDatas.GetWeaponGradeColor(-1));
    }

    [Fact]
    public void Grade_and_target_labels_are_looked_up_by_name()
    {
        LocalizeText.Table = StringTableFile.Parse("""
            [ { "_nId": "Epic", "English": "Epic", "Korean": "에픽" },
              { "_nId": "Team", "English": "Team", "Korean": "팀" },
              { "_nId": "Quest", "English": "Quest", "Korean": "퀘스트" } ]
            """);
        LocalizeText.SetCinfigLang(SystemLanguage.Korean);

        Assert.Equal("에픽", CommonStaticDatas.GetGradeString(3));
        // The table above has no row for this grade, so the label comes back marked with an
        // exclamation mark instead of throwing.
        Assert.Equal("Artifact!", CommonStaticDatas.GetGradeString(5));
        Assert.Equal("팀", CommonStaticDatas.GetTargetStr(2));
        Assert.Equal("", CommonStaticDatas.GetTargetStr(1));
        Assert.Equal("퀘스트", CommonStaticDatas.GetTargetStr(3));
        // Target 0 shares the Quest label with 3, while target 1 gives empty text.
        Assert.Equal("퀘스트", CommonStaticDatas.GetTargetStr(0));
    }

    [Fact]
    public void Animation_parameter_ids_are_stable_and_shared_by_aliases()
    {
        Assert.Equal(CommonStaticDatas.ANIMPARAM_OPENHATCH, CommonStaticDatas.ANIMPARAM_HATCHOPEN);
        Assert.Equal(CommonStaticDatas.AnimParamId("Attack"), CommonStaticDatas.ANIMPARAM_ATTACK);
        Assert.NotEqual(CommonStaticDatas.ANIMPARAM_IsAttack, CommonStaticDatas.ANIMPARAM_IsAttack2);
        // An id can be turned back into the parameter name it was made from.
        Assert.Equal("Deaded", CommonStaticDatas.AnimParamName(CommonStaticDatas.ANIMPARAM_DIE_BOOL));
    }
}


