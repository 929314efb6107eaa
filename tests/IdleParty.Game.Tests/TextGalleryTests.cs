/*
 * Checks text and portraits on headless engine hosts: each gallery label against the string table,
 * the drawn size of a one-line name, line breaking in Thai, and the hero pictures put in place of
 * character icons. The constructor resets the shared lookup state first; the gallery and portrait
 * tests then build a second host of their own and dispose it. Gallery tests read their results
 * back from the labels or the draw list, while the portrait test observes its work through the two
 * callbacks it passes in.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

public class TextGalleryTests : IDisposable
{
    // The text lookup state belongs to this host; each test gets its own.
    private readonly EngineHost _host = TestRun.Game(new EngineHost());

    /// <summary>
    /// The field initializer has already made the host when this body runs, so the reset lands on
    /// that host's state. Pinning the device language keeps results independent of the machine
    /// running the tests.
    /// </summary>
    public TextGalleryTests()
    {
        DataManager.Instance = null;
        LocalizeText.ResetForTests();
        LocalizeText.DeviceLanguageProvider = () => SystemLanguage.English;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The caller owns the returned host and must dispose it. Frames are run after the build
    /// because the tests read labels and draw commands, not just the object tree.
    /// </summary>
    private static EngineHost Gallery(string language)
    {
        var host = TestRun.Game(new EngineHost());
        TextGallery.Build(host, language);
        host.RunFrames(2, 1 / 60f);
        return host;
    }

    public static TheoryData<string> Languages => new()
        { "Korean", "English", "Japanese", "Chinese", "Thai", "French", "Spanish", "German", "Russian" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_label_is_a_found_text_of_its_language(string language)
    {
        using var host = Gallery(language);
        var lang = Enum.Parse<SystemLanguage>(language);
        var labels = TextGallery.Labels(host);
        // Guards the loop below, which would pass without checking anything if the gallery came up
        // empty.
        Assert.True(labels.Count > 40, $"only {labels.Count} labels");

        // A missing row shows as its key with "!": only texts of the table itself may bring a "!".
        var bangs = DataManager.Instance.GetList<StringData>(DataManager.KEY_STRING)
            .Select(r => LocalizeText.Get(r.nId, lang)).Where(t => t.Contains('!')).OrderByDescending(t => t.Length).ToList();
        foreach (var label in labels)
        {
            var text = TextLayout.StripTags(label.Text);
            Assert.False(string.IsNullOrWhiteSpace(text), $"empty label {label.Object.Path}");
            // Longest first matters: with texts "A!" and "A!B!", removing "A!" first would leave
            // "B!", which no longer matches and would look like a missing row.
            var rest = bangs.Aggregate(text, (t, b) => t.Replace(b, ""));
            Assert.DoesNotContain("!", rest);
            // Keys are Korean: a Korean text on another language's page is a row without a translation.
            if (lang != SystemLanguage.Korean)
                Assert.DoesNotContain(text.EnumerateRunes(), r => r.Value is >= 0xAC00 and <= 0xD7AF);
            Assert.Equal(TextGallery.FontFor(lang), label.FontKey);
        }
    }

    [Fact]
    public void One_line_names_keep_their_full_size_when_they_fit()
    {
        // Best fit of a label that does not wrap measured against a zero width and always fell to its minimum.
        using var host = Gallery("English");
        var slime = UiSystem.Of(host).DrawList.Texts.Single(t => t.Text == "Slime");
        Assert.Equal(18, slime.FontSize, 2);
    }

    [Fact]
    public void Thai_breaks_between_letters_but_keeps_marks_and_leading_vowels_with_their_letter()
    {
        const string text = "ปาร์ตี้เต็มแล้ว ไม่พอ";
        var lines = TextLayout.Layout(TextLayout.Parse(text, 20), 20, "", HeadlessTextMeasurer.Instance, true, 22);
        Assert.True(lines.Count > 4);
        // Spaces are dropped on both sides because a break may swallow one; what remains must
        // match letter for letter, so nothing is lost, doubled or reordered.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines.Select(l => l.Plain)).Replace(" ", ""));
        foreach (var line in lines.Select(l => l.Plain).Where(p => p.Length > 0))
        {
            // "and" binds tighter than "or", so this reads as three single characters plus two
            // ranges. Empty lines are filtered out above, which keeps the first and last index
            // valid.
            Assert.False(line[0] is '\u0E31' or '\u0E32' or '\u0E33' or >= '\u0E34' and <= '\u0E3A' or >= '\u0E47' and <= '\u0E4E',
                $"line starts with a mark: {line}");
            Assert.False(line[^1] is >= '\u0E40' and <= '\u0E44', $"line ends with a leading vowel: {line}");
        }
    }

    [Fact]
    public void Portraits_replace_the_sprites_the_character_rows_name_and_leave_no_units_behind()
    {
        using var host = TestRun.Game(new EngineHost());
        var rendered = new List<SceneObject>();
        var replaced = new Dictionary<string, ITexture>();
        var model = new RgbaImage(64, 64);
        model.Clear(new UiColor(1, 0, 0, 1));

        var count = HeroPortraits.Apply(host, (unit, shot) =>
        {
            rendered.Add(unit);
            Assert.False(unit.ActiveInHierarchy); // built asleep: no controller joins a battle
            Assert.NotEmpty(unit.GetComponentsInChildren<ModelRenderer>(true));
            // One hero yields no picture, to show that a null render skips only that hero: its
            // icon is not replaced and the rest still are.
            return unit.Name == "Hero_003_Security" ? null : model;
        }, (name, texture) => replaced.Add(name, texture));

        var rows = DataManager.Instance.GetList<CharacterData>(DataManager.KEY_CHARACTER).Where(r => r.nId is >= 0 and <= 6).OrderBy(r => r.nId).ToList();
        Assert.Equal(rows.Select(r => r.resName), rendered.Select(u => u.Name));
        Assert.Equal(rows.Where(r => r.nId != 3).Select(r => r._charIcon).OrderBy(n => n), replaced.Keys.OrderBy(n => n));
        // Ids 0 to 6 give seven renders, and the one null leaves six replacements.
        Assert.Equal(6, count);
        Assert.DoesNotContain(host.AllObjects(), o => o.Name is "PortraitStudio" || o.Name.StartsWith("Hero_", StringComparison.Ordinal));

        // Framed: the corners outside the rounded frame stay clear, the middle shows the model.
        var picture = (RgbaImage)replaced["Icon_Hero_001"];
        Assert.Equal((64, 64), (picture.Width, picture.Height));
        Assert.Equal(0, picture.GetPixel(0, 0).A, 2);
        var mid = picture.GetPixel(32, 32);
        Assert.True(mid.R > 0.9f && mid.G < 0.1f && mid.A > 0.99f, $"middle {mid}");
    }
}
