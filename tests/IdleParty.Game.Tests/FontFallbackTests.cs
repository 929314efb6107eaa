using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// The shipped fonts are cut to their scripts; a text draws each character with its own font where that has
/// it and with the first other shipped font that has it otherwise, so mixed-script mail and chat lose nothing.
/// </summary>
public sealed class FontFallbackTests
{
    private static readonly ShippedFonts Fonts = ShippedFonts.Instance;

    private static readonly Language Asset = Language.Load();

    private static string Font(SystemLanguage language) => Asset.GetFont(language).Path;

    public static readonly TheoryData<SystemLanguage, string> MixedLines = new()
    {
        { SystemLanguage.Korean, "공지: สวัสดี 여러분" },          // Thai in a Korean mail
        { SystemLanguage.English, "Event ends 오늘 — ありがとう" },  // Hangul and kana in a Latin line
        { SystemLanguage.Thai, "[ข้อมูล] 모두 화이팅 Привет" },     // Hangul and Cyrillic in a Thai line
        { SystemLanguage.Russian, "Подарок: ยินดีต้อนรับ!" },        // Thai marks keep to their letters
        { SystemLanguage.Japanese, "ボス 보스 บอส" },
    };

    [Theory]
    [MemberData(nameof(MixedLines))]
    public void Every_character_of_a_mixed_line_is_drawn_by_a_font_that_has_it(SystemLanguage language, string line)
    {
        var own = Font(language);
        Assert.True(FontRuns.NeedsFallback(Fonts, own, line), "the line was meant to hold letters its own font lacks");
        var runs = new List<FontRun>();
        FontRuns.Split(Fonts, own, line, runs);
        Assert.Equal(line.Length, runs.Sum(r => r.Length));
        Assert.Contains(runs, r => r.Font == own);
        foreach (var run in runs)
            foreach (var r in line.Substring(run.Start, run.Length).EnumerateRunes())
                Assert.True(r.Value < 0x80 || Fonts.Coverage(run.Font)!.Contains(r.Value), $"U+{r.Value:X4} of \"{line}\" falls to {run.Font}, which lacks it");
    }

    [Theory]
    [InlineData(SystemLanguage.Korean, "레벨 업! 12,345 골드")]
    [InlineData(SystemLanguage.Thai, "ยินดีต้อนรับ 123")]
    [InlineData(SystemLanguage.Russian, "Привет, герой!")]
    public void A_line_its_own_font_draws_is_left_whole(SystemLanguage language, string line)
    {
        Assert.False(FontRuns.NeedsFallback(Fonts, Font(language), line));
        var runs = new List<FontRun>();
        FontRuns.Split(Fonts, Font(language), line, runs);
        Assert.Equal(new[] { new FontRun(0, line.Length, Font(language)) }, runs);
    }

    [Fact]
    public void Layout_measures_a_fallen_back_word_as_wide_as_its_own_font_draws_it_at_its_own_scale()
    {
        const string thai = "สวัสดีครับ";
        var measurer = FontFileMeasurer.Instance;
        // Thai is set a fifth larger than the other scripts, in a Korean line as in its own.
        var inThai = measurer.MeasureWidth(Font(SystemLanguage.Thai), thai, 36);
        Assert.Equal(inThai, measurer.MeasureWidth(Font(SystemLanguage.Korean), thai, 30), 2);
        Assert.Equal(
            measurer.MeasureWidth(Font(SystemLanguage.Korean), "공지 ", 30) + inThai,
            measurer.MeasureWidth(Font(SystemLanguage.Korean), "공지 " + thai, 30), 2);
    }
}
