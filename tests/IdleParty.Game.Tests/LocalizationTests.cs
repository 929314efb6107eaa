/*
 * Tests the text lookup, the choice of language, the labels that repaint with it, the typewriter
 * and the shipped string table and fonts. LocalizeText holds its table, device language and
 * setting store as state of the current host, so the constructor sets a known start and each test
 * replaces only what it is about. The label tests go through TextLocalizeSetter, which writes text
 * and font to a small recording target. The last group loads the shipped files instead of the
 * fixture, and mostly gathers its problems in a list so that one run reports them together.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

public class LocalizationTests : IDisposable
{
    // The text lookup state belongs to this host; each test gets its own.
    private readonly EngineHost _host = TestRun.Game(new EngineHost());

    /// <summary>
    /// The key has a space that its Korean text lacks, so a test can tell a returned key from a
    /// translation. The second row fills only two columns and serves the format test.
    /// </summary>
    private const string Fixture = """
        [
          { "_nId": "영 웅", "English": "Heroes", "Korean": "영웅", "Chinese": "英雄", "Thai": "ฮีโร่", "Japanese": "ヒーロー",
            "French": "Héros", "Spanish": "Héroes", "German": "Helden", "Russian": "Герои" },
          { "_nId": "Stage : {0}", "English": "Stage {0}", "Korean": "스테이지 {0}" }
        ]
        """;

    /// <summary>
    /// Runs for each test after the host field is created. The reset comes first so that the
    /// English device and the fixture table are set on fresh state.
    /// </summary>
    public LocalizationTests()
    {
        LocalizeText.ResetForTests();
        LocalizeText.DeviceLanguageProvider = () => SystemLanguage.English;
        LocalizeText.Table = StringTableFile.Parse(Fixture);
    }

    public void Dispose() => _host.Dispose();

    private sealed class Label : ILocalizedTextTarget
    {
        public string Text { get; set; } = "";
        public string FontKey { get; set; } = "";
        public int Paints;
        /// <summary>
        /// The setter writes through the interface and is counted here; a test that assigns Text on
        /// the class is not. A label built with Text = "kept" therefore starts with zero paints.
        /// </summary>
        string ILocalizedTextTarget.Text { get => Text; set { Text = value; Paints++; } }
    }

    /// <summary>
    /// Answers every key with a text although it is not ready, so a lookup that skipped IsReady
    /// would show "never" instead of the marked key.
    /// </summary>
    private sealed class NotReadyTable : ILocalizedStringTable
    {
        public bool IsReady => false;
        public string? FindText(string? key, StringColumn column) => "never";
    }

    // --- lookup ---------------------------------------------------------------------------------

    [Fact]
    public void Missing_key_or_unloaded_table_shows_the_key_with_a_mark()
    {
        Assert.Equal("없는 키!", LocalizeText.Get("없는 키", SystemLanguage.Korean));
        Assert.Equal("Heroes", LocalizeText.Get("영 웅"));

        LocalizeText.Table = new NotReadyTable();
        Assert.Equal("영 웅!", LocalizeText.Get("영 웅"));
        LocalizeText.Table = null;
        Assert.Equal("영 웅!", LocalizeText.Get("영 웅"));
    }

    [Fact]
    public void Table_store_that_fails_to_load_falls_back_to_keys()
    {
        // The loader is a delegate that throws, so the test fails if the exception escapes either
        // when the table is built or when it is first asked.
        LocalizeText.Table = new DataManagerStringTable(() => throw new FileNotFoundException("no tables"));
        Assert.Equal("영 웅!", LocalizeText.Get("영 웅"));
    }

    /// <summary>
    /// The last three languages have no column and read English. ChineseSimplified is one of them:
    /// it is not treated as Chinese here, whereas the culture name zh-Hans-CN maps to plain Chinese
    /// further down.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "영웅")]
    [InlineData(SystemLanguage.Chinese, "英雄")]
    [InlineData(SystemLanguage.Thai, "ฮีโร่")]
    [InlineData(SystemLanguage.Japanese, "ヒーロー")]
    [InlineData(SystemLanguage.French, "Héros")]
    [InlineData(SystemLanguage.Spanish, "Héroes")]
    [InlineData(SystemLanguage.German, "Helden")]
    [InlineData(SystemLanguage.Russian, "Герои")]
    [InlineData(SystemLanguage.English, "Heroes")]
    [InlineData(SystemLanguage.Vietnamese, "Heroes")]
    [InlineData(SystemLanguage.ChineseSimplified, "Heroes")]
    [InlineData(SystemLanguage.Unknown, "Heroes")]
    public void Each_language_reads_its_column_and_others_read_english(SystemLanguage language, string expected)
        => Assert.Equal(expected, LocalizeText.Get("영 웅", language));

    /// <summary>
    /// Russian has its own text column but shares the Latin font file, so that file has to hold
    /// Cyrillic as well; the drawable-text test below checks this for the shipped rows.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "fonts/IdleParty-Korean.ttf")]
    [InlineData(SystemLanguage.Chinese, "fonts/IdleParty-Chinese.ttf")]
    [InlineData(SystemLanguage.Japanese, "fonts/IdleParty-Japanese.ttf")]
    [InlineData(SystemLanguage.Thai, "fonts/IdleParty-Thai.ttf")]
    [InlineData(SystemLanguage.Russian, "fonts/IdleParty-Latin.ttf")]
    [InlineData(SystemLanguage.Vietnamese, "fonts/IdleParty-Latin.ttf")]
    public void Each_language_has_its_font_and_others_use_the_english_one(SystemLanguage language, string path)
    {
        var font = LocalizeText.Get(language);
        Assert.Equal(path, font.Path);
        Assert.Contains((int)'A', font.Codepoints);
    }

    [Fact]
    public void Format_substitutes_and_survives_a_broken_translation()
    {
        // Format takes no language argument and reads the current one, so Korean is set first.
        LocalizeText.SetCinfigLang(SystemLanguage.Korean);
        Assert.Equal("스테이지 12", LocalizeText.Format("Stage : {0}", 12));
        // The brace is not closed, which string.Format refuses with a FormatException; the player
        // then sees the raw translation.
        LocalizeText.Table = StringTableFile.Parse("""[ { "_nId": "k", "Korean": "{0 깨짐" } ]""");
        Assert.Equal("{0 깨짐", LocalizeText.Format("k", 1));
    }

    // --- current language and the saved choice ----------------------------------------------------

    [Fact]
    public void Device_language_is_used_when_nothing_is_saved()
    {
        // Vietnamese has neither a column nor a font of its own. The current language still
        // reports Vietnamese, and only the text and the font fall back to English.
        LocalizeText.DeviceLanguageProvider = () => SystemLanguage.Vietnamese;
        Assert.Equal(SystemLanguage.Vietnamese, LocalizeText.CurrentLanguage);
        Assert.Equal("Heroes", LocalizeText.Get("영 웅"));
        Assert.Equal("fonts/IdleParty-Latin.ttf", LocalizeText.Get(LocalizeText.CurrentLanguage).Path);
    }

    [Fact]
    public void Saved_choice_wins_over_the_device_on_the_next_start()
    {
        var store = new MemoryLanguageSettingStore();
        LocalizeText.SettingStore = store;
        LocalizeText.SetCinfigLang(SystemLanguage.Korean);
        LocalizeText.SaveLanguageChoice(SystemLanguage.Korean);
        // The choice is stored as the enum member's name, the same form the saved-text test below
        // feeds in.
        Assert.Equal("Korean", store.GetString("locallanguage", ""));

        // Next start: fresh state, device in French, same save.
        LocalizeText.ResetForTests();
        // Table, store and device are set after the reset and before CurrentLanguage is read,
        // because the first read settles the language.
        LocalizeText.Table = StringTableFile.Parse(Fixture);
        LocalizeText.SettingStore = store;
        LocalizeText.DeviceLanguageProvider = () => SystemLanguage.French;
        Assert.Equal(SystemLanguage.Korean, LocalizeText.CurrentLanguage);
        Assert.Equal("영웅", LocalizeText.Get("영 웅"));
    }

    /// <summary>
    /// Only an exact member name counts: "korean" fails on its case, and "23" is refused although
    /// Enum.TryParse would accept a number. "Unknown" is a real member but means that nothing was
    /// chosen.
    /// </summary>
    [Theory]
    [InlineData("Japanese", SystemLanguage.Japanese)]
    [InlineData("Unknown", SystemLanguage.German)] // unset: resolved from the device on first read
    [InlineData("Klingon", SystemLanguage.German)]
    [InlineData("23", SystemLanguage.German)]
    [InlineData("korean", SystemLanguage.German)]
    [InlineData("", SystemLanguage.German)]
    public void Saved_text_that_names_no_language_falls_back_to_the_device(string saved, SystemLanguage expected)
    {
        var store = new MemoryLanguageSettingStore();
        store.SetString("locallanguage", saved);
        LocalizeText.SettingStore = store;
        LocalizeText.DeviceLanguageProvider = () => SystemLanguage.German;
        Assert.Equal(expected, LocalizeText.CurrentLanguage);
    }

    [Fact]
    public void Unset_language_is_replaced_by_the_device_language_and_kept()
    {
        var lang = new Language { deviceLanguage = () => SystemLanguage.Thai };
        // The order of these three reads matters. systemLanguage shows the stored value as it is,
        // while _systemLanguage resolves Unknown from the device and stores the result, so the
        // third read finds Thai where the first found Unknown.
        Assert.Equal(SystemLanguage.Unknown, lang.systemLanguage);
        Assert.Equal(SystemLanguage.Thai, lang._systemLanguage);
        Assert.Equal(SystemLanguage.Thai, lang.systemLanguage);
    }

    /// <summary>
    /// Only the part before the first hyphen or underscore decides: "ko_KR.UTF-8" and "ko-KR" both
    /// give Korean. The names C and POSIX and an empty name carry no language and give Unknown.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("zh-Hans-CN", SystemLanguage.Chinese)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("vi", SystemLanguage.Vietnamese)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Culture_and_locale_names_map_to_languages(string name, SystemLanguage expected)
        => Assert.Equal(expected, DeviceLanguage.FromCultureName(name));

    [Fact]
    public void Device_language_follows_the_ui_culture()
    {
        // The UI culture is ambient state that outlives the test body, so it is put back even when
        // the assertion fails.
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo("ja-JP");
            Assert.Equal(SystemLanguage.Japanese, DeviceLanguage.Detect());
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    // --- labels -------------------------------------------------------------------------------------

    [Fact]
    public void Labels_repaint_on_language_change_and_fixed_labels_keep_their_language()
    {
        var follow = new Label();
        var fixedKo = new Label();
        using var a = new TextLocalizeSetter(follow, "영 웅");
        // The third argument pins this label to Korean; the label above has none and follows the
        // current language.
        using var b = new TextLocalizeSetter(fixedKo, "영 웅", SystemLanguage.Korean);
        Assert.Equal("Heroes", follow.Text);
        Assert.Equal("fonts/IdleParty-Latin.ttf", follow.FontKey);
        Assert.Equal("영웅", fixedKo.Text);
        Assert.Equal("fonts/IdleParty-Korean.ttf", fixedKo.FontKey);

        // Starts at a value the switch does not send, so finding Japanese later proves that the
        // event was raised with the new language.
        SystemLanguage raised = SystemLanguage.Unknown;
        LocalizeText.changeLocalizeDel += l => raised = l;
        // The pinned label's text stays the same, so only the number of writes can show a repaint.
        // Creating the setter has already painted once, hence the count taken here.
        int fixedPaints = fixedKo.Paints;
        LocalizeText.SetCinfigLang(SystemLanguage.Japanese);

        Assert.Equal(SystemLanguage.Japanese, raised);
        Assert.Equal("ヒーロー", follow.Text);
        Assert.Equal("fonts/IdleParty-Japanese.ttf", follow.FontKey);
        Assert.Equal("영웅", fixedKo.Text);
        Assert.Equal("fonts/IdleParty-Korean.ttf", fixedKo.FontKey);
        Assert.True(fixedKo.Paints > fixedPaints, "a fixed-language label still repaints");
    }

    [Fact]
    public void Label_setter_repaints_on_key_or_language_and_ignores_empty_keys()
    {
        var label = new Label { Text = "kept" };
        using var setter = new TextLocalizeSetter(label);
        // Without a key the setter leaves the text alone but still assigns the font of the current
        // language.
        Assert.Equal("kept", label.Text);
        Assert.Equal("fonts/IdleParty-Latin.ttf", label.FontKey);

        setter.key = "영 웅";
        Assert.Equal("Heroes", label.Text);
        setter.language = SystemLanguage.Russian;
        Assert.Equal("Герои", label.Text);
        setter.key = "nope";
        Assert.Equal("nope!", label.Text);

        // The key set last has no row, so it reads "nope!" in any language, and neither the switch
        // to Korean nor the explicit change below alters the text.
        setter.Dispose();
        LocalizeText.SetCinfigLang(SystemLanguage.Korean);
        setter.language = SystemLanguage.Unknown; // explicit changes still repaint
        Assert.Equal("nope!", label.Text);

        var orphan = new TextLocalizeSetter { _key = "영 웅" };
        orphan.Repaint(); // no label: nothing happens
        // Awake supplies the label and paints at once, in Korean because the language was switched
        // above.
        orphan.Awake(label);
        Assert.Equal("영웅", label.Text);
        orphan.Dispose();
    }

    // --- typewriter ------------------------------------------------------------------------------------

    private sealed class RevealLabel : IRevealTextTarget
    {
        public string Text { get; set; } = "";
        public int MaxVisibleCharacters { get; set; } = -1;
        public bool Wrapped;
        public int Refreshes;
        public void UseWrappedTopLeftLayout() => Wrapped = true;
        public void RefreshLayout() => Refreshes++;
    }

    [Fact]
    public void Typewriter_reveals_one_character_per_equal_step()
    {
        // Forty characters at 0.05 seconds each make a reveal of two seconds.
        var label = new RevealLabel { Text = new string('x', 40) };
        var rt = new ReadText();
        rt.Awake(label);
        Assert.True(label.Wrapped);

        var shown = new List<int>();
        var routine = rt.Play();
        var waits = new List<float>();
        // The routine is stepped by hand, so no real time passes: each MoveNext shows one more
        // character and yields the wait that follows it.
        while (routine.MoveNext())
        {
            shown.Add(label.MaxVisibleCharacters);
            waits.Add(routine.Current);
        }
        Assert.Equal(Enumerable.Range(1, 40), shown);
        Assert.All(waits, w => Assert.Equal(0.05f, w, 5));
        // The layout is refreshed once for the whole reveal, not once per character.
        Assert.Equal(1, label.Refreshes);

        // Empty text ends the routine on its first MoveNext, without a wait.
        label.Text = "";
        Assert.False(rt.Play().MoveNext());
    }

    // --- shipped string table and fonts ----------------------------------------------------------------

    private static StringTableFile Shipped() => StringTableFile.Load();

    [Fact]
    public void Shipped_rows_are_complete_and_keep_their_placeholders_in_every_language()
    {
        var table = Shipped();
        Assert.True(table.Count > 100);
        // Matches the whole placeholder with its format, so {0} and {0:N0} count as different.
        var placeholder = new Regex(@"\{\d+(:[^}]*)?\}");
        var problems = new List<string>();
        foreach (var key in table.Keys)
        {
            var english = table.FindText(key, StringColumn.English);
            // Sorted because a translation may change the word order: "{1} of {0}" matches "{0} of
            // {1}". Repeats are kept, so a placeholder used twice in English must appear twice in
            // the translation.
            var expected = placeholder.Matches(english.Must()).Select(m => m.Value).Order().ToList();
            foreach (var column in StringColumns.All)
            {
                var text = table.FindText(key, column);
                if (string.IsNullOrWhiteSpace(text)) { problems.Add($"{key}: empty {column}"); continue; }
                var got = placeholder.Matches(text).Select(m => m.Value).Order().ToList();
                if (!got.SequenceEqual(expected)) problems.Add($"{key}: {column} has [{string.Join(",", got)}], English [{string.Join(",", expected)}]");
                // Catches what the pattern cannot see, such as an unclosed brace. Ten null
                // arguments cover the indexes 0 to 9, so {10} is reported too.
                try { string.Format(CultureInfo.InvariantCulture, text, new object[10]); }
                catch (FormatException) { problems.Add($"{key}: {column} is not a valid format"); }
            }
            // A key may itself be a template, as "Stage : {0}" is; a key without placeholders is
            // not compared, since it says nothing about the text's arguments.
            var keyHoles = placeholder.Matches(key).Select(m => m.Value).Order().ToList();
            if (keyHoles.Count > 0 && !keyHoles.SequenceEqual(expected)) problems.Add($"{key}: placeholders differ from the key");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_fixed_message_and_label_name_has_a_row()
    {
        var table = Shipped();
        var keys = new HashSet<string>(table.Keys, StringComparer.Ordinal);
        var hangul = new Regex(@"\p{IsHangulSyllables}");
        // Reflection finds the constants, so a new Korean message is checked without being listed
        // here. IsLiteral keeps only const fields, and the Hangul filter leaves out strings that
        // are not Korean text. The three names appended below are checked whatever they contain,
        // and the weapon grades are looked up by their member names.
        var messages = typeof(CommonStaticDatas).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue().Must())
            .Where(v => hangul.IsMatch(v.Must()))
            .Append(CommonStaticDatas.STR_NOTICE_GUESTLOGIN).Append(CommonStaticDatas.SRT_TEAM).Append(CommonStaticDatas.SRT_QUEST)
            .Concat(Enum.GetNames(typeof(WEAPON_GRADE)));
        var statsType = typeof(CommonStaticDatas).Assembly.GetType("IdleParty.Game.Player.STATS");
        if (statsType != null) messages = messages.Concat(Enum.GetNames(statsType));
        Assert.Empty(messages.Where(m => !keys.Contains(m.Must())).Distinct());
    }

    [Fact]
    public void Every_text_is_drawable_with_its_languages_font()
    {
        var table = Shipped();
        var lang = Language.Load();
        var problems = new List<string>();
        foreach (var column in StringColumns.All)
        {
            // Each column is checked against its own language's font alone, with no help from the
            // other shipped fonts.
            var font = lang.GetFont(StringColumns.LanguageOf(column));
            var file = AssetFiles.FindFile(font.Path);
            Assert.True(file != null, $"font file {font.Path} for {column} is missing");
            var cmap = FontCmap.ReadCodepoints(file);
            var missing = new SortedSet<string>();
            foreach (var text in table.Column(column))
                for (int i = 0; i < text.Length; i++)
                {
                    // Reads a whole code point. One above U+FFFF takes two chars, and the next
                    // line steps over the second; without that, the next turn would start on a low
                    // surrogate and ConvertToUtf32 would throw.
                    int cp = char.ConvertToUtf32(text, i);
                    if (char.IsSurrogatePair(text, i)) i++;
                    // Characters below 0x20, such as a line break, are control codes and need no
                    // glyph. The sorted set names each missing character once.
                    if (cp >= 0x20 && !cmap.Contains(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'");
                }
            if (missing.Count > 0) problems.Add($"{column} ({font.Path}): {string.Join(" ", missing)}");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Shipped_fonts_are_single_truetype_faces_with_base_latin()
    {
        foreach (var font in Language.Load().AllFonts())
        {
            var bytes = File.ReadAllBytes(AssetFiles.FindFile(font.Path).Must());
            // 0x00010000 = TrueType outlines; collections ('ttcf') and CFF ('OTTO') are refused.
            Assert.Equal(new byte[] { 0, 1, 0, 0 }, bytes[..4]);
            var cmap = FontCmap.ReadCodepoints(bytes);
            // The range runs from 0x21 to 0x7E inclusive, the 94 visible ASCII characters; the
            // space is left out.
            Assert.All(Enumerable.Range(0x21, 0x7E - 0x21 + 1), c => Assert.Contains(c, cmap));
            // Each font's folder must also hold a README.md, so moving a font to a new folder
            // means adding one there.
            Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(AssetFiles.FindFile(font.Path)).Must(), "README.md")));
        }
    }
}
