/*
 * Drives the policy popup and its detail popup by taps in a running battle, then checks the
 * shipped policy documents and their parser directly. The tapping tests share one path: seed a
 * save, boot in a language, then let OpenPolicy walk from the battle menu through the settings
 * page, so it needs a booted world. PolicyTexts.LanguageIndex turns the language into an index
 * from 0 to 4, which picks the popup's per-language objects, the detail's text blocks and the
 * document from PolicyTexts.Get alike. Agreement is followed in three places: the marks, the
 * confirm image's alpha and the saved flag.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// The policy agreement as a player meets it: from the battle screen through the settings page, by taps,
/// with the shipped policy texts.
/// </summary>
public sealed class PolicyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case plays in its own
    /// world and Dispose ends it.
    /// </summary>
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Read through the world on each use, so that taps and toasts after _w.Restart() go to the
    /// host that runs then.
    /// </summary>
    private EngineHost Host => _w.Run.Host;
    private void Tap(Component root, string child) => Pointer.Tap(Host, root, child);
    private static T? Top<T>() where T : class => Screens.Top<T>();

    /// <summary>
    /// Needs the battle screen on top. It leaves the settings page open under the popup, which is
    /// where the player lands once the popup closes.
    /// </summary>
    private PolicyPopup OpenPolicy()
    {
        var menu = Screens.Battle.Must().m_popMenu;
        // MainBtn is tapped only while SettingBtn is hidden, so this works from a folded menu and
        // from one that is already unfolded.
        if (!Screens.Child(menu.Must(), "SettingBtn").Must().ActiveInHierarchy) Tap(menu, "MainBtn");
        _w.Seconds(0.3f);
        Tap(menu, "SettingBtn");
        Tap(Top<SettingPage>().Must(), "Button_Policy");
        var popup = Top<PolicyPopup>();
        Assert.NotNull(popup);
        return popup;
    }

    /// <summary>
    /// The default 0 makes a flag that was never written read the same as "not agreed"; an
    /// agreement is stored as 1.
    /// </summary>
    private static int SavedFlag() => LocalDataManager.Current.Store.GetInt(LocalDataManager.KEY_POLICY_CHECK, 0);

    [Fact]
    public void Confirm_needs_both_policies_opened_and_the_agreement_survives_a_restart()
    {
        _w.Seed();
        _w.Boot(language: SystemLanguage.Korean);
        var popup = OpenPolicy();
        Assert.False(popup._personalAgreeMrak.Must().ActiveSelf);
        Assert.False(popup._useAgreeMrak.Must().ActiveSelf);
        // Alpha 0.5 goes with an incomplete agreement and 1 with both marks shown. The button
        // still takes taps at 0.5, and the toast below is its answer.
        Assert.Equal(0.5f, popup._checkBtnImage.Must().Alpha);

        // Nothing agreed: a toast, the popup stays and nothing is saved.
        Tap(popup, "Button_Confirm");
        Assert.Contains("동의를 눌러주세요.", Screens.Toasts(Host));
        Assert.Same(popup, Top<PolicyPopup>());
        Assert.Equal(0, SavedFlag());

        // Opening the privacy policy agrees to it; one agreement is not enough.
        Tap(popup, "Button_PersonalPolicy");
        var detail = Top<PolicyDetailPopup>();
        Assert.NotNull(detail);
        Tap(detail, "Button_Confirm");
        Assert.Same(popup, Top<PolicyPopup>());
        // The mark comes from having opened the text, whichever way it is closed: this one is left
        // by Button_Confirm, the other one below by Button_Close.
        Assert.True(popup._personalAgreeMrak.ActiveSelf);
        Assert.False(popup._useAgreeMrak.ActiveSelf);
        Assert.Equal(0.5f, popup._checkBtnImage.Alpha);
        // Without this wait the next toast check could pass on the toast left over from the first
        // tap.
        _w.Seconds(3); // the first toast fades
        Tap(popup, "Button_Confirm");
        Assert.Contains("동의를 눌러주세요.", Screens.Toasts(Host));
        Assert.Equal(0, SavedFlag());

        Tap(popup, "Button_UsePolicy");
        Tap(Top<PolicyDetailPopup>().Must(), "Button_Close");
        Assert.True(popup._useAgreeMrak.ActiveSelf);
        Assert.Equal(1f, popup._checkBtnImage.Alpha);
        Tap(popup, "Button_Confirm");
        Assert.Null(Top<PolicyPopup>());
        Assert.NotNull(Top<SettingPage>());
        Assert.Equal(1, SavedFlag());

        // The next start reads the agreement from the save: both marks shown, confirm closes at once.
        _w.Restart();
        // LocalizeText is reached through static members, so it outlives a restart within one
        // process; the reset keeps the second boot from running on what the first one left there.
        LocalizeText.ResetForTests();
        _w.Boot(language: SystemLanguage.Korean);
        Assert.True(_w.Player.GetPolicyCheck());
        popup = OpenPolicy();
        Assert.True(popup._personalAgreeMrak.Must().ActiveSelf && popup._useAgreeMrak.Must().ActiveSelf);
        Assert.Equal(1f, popup._checkBtnImage.Must().Alpha);
        Tap(popup, "Button_Confirm");
        Assert.Null(Top<PolicyPopup>());
    }

    /// <summary>
    /// Nine languages share five texts: French, Spanish, German and Russian have none of their own
    /// and fall back to index 1, the English one.
    /// </summary>
    public static readonly TheoryData<SystemLanguage, int> LanguageIndices = new()
    {
        { SystemLanguage.Korean, 0 }, { SystemLanguage.English, 1 }, { SystemLanguage.Chinese, 2 },
        { SystemLanguage.Thai, 3 }, { SystemLanguage.Japanese, 4 }, { SystemLanguage.French, 1 },
        { SystemLanguage.Spanish, 1 }, { SystemLanguage.German, 1 }, { SystemLanguage.Russian, 1 },
    };

    [Theory]
    [MemberData(nameof(LanguageIndices))]
    public void Each_language_reads_the_policies_in_its_text_language(SystemLanguage language, int index)
    {
        Assert.Equal(index, PolicyTexts.LanguageIndex(language));
        _w.Seed();
        _w.Boot(language: language);
        var popup = OpenPolicy();
        // FindIndex gives the first active object and Single rules out a second, so together they
        // prove that just the object at the index is shown.
        Assert.Equal(index, Array.FindIndex(popup._policy1Lang, o => o.ActiveSelf));
        Assert.Single(popup._policy1Lang, o => o.ActiveSelf);
        Assert.Single(popup._policy2Lang, o => o.ActiveSelf);
        // For the second policy the object at the index is checked by its words: they must be the
        // title of the document with the same index.
        Assert.Equal(PolicyTexts.Get(ePolicyType.useinfoPolicy, index).Title,
            popup._policy2Lang[index].GetComponentInChildren<UiText>().Must().Text);

        foreach (var (button, type) in new[] { ("Button_PersonalPolicy", ePolicyType.personalPolicy), ("Button_UsePolicy", ePolicyType.useinfoPolicy) })
        {
            Tap(popup, button);
            var detail = Top<PolicyDetailPopup>();
            // Sizes are only meaningful after layout has run, and the height check further down
            // reads them.
            _w.Seconds(0.5f); // the text is laid out
            // Only this policy's scroll view, and in it only the text of the language index.
            Assert.Equal(new[] { type == ePolicyType.personalPolicy, type == ePolicyType.useinfoPolicy },
                detail.Must()._scrollView.Select(s => s.Object.ActiveSelf));
            var blocks = type == ePolicyType.personalPolicy ? detail._policyObj : detail._useinfoObj;
            // Collects the positions of all active blocks, so a second language left switched on
            // fails here as surely as a wrong one.
            Assert.Equal(new[] { index }, Enumerable.Range(0, blocks.Length).Where(i => blocks[i].Object.ActiveSelf));
            var (view, text) = detail.Shown;
            Assert.Same(blocks[index], text);
            // The scroll view moves its Content, so that must be the visible block; otherwise a
            // drag would move a hidden text.
            Assert.Same(text.Must().Object.Rect(), view.Must().Content);
            var doc = PolicyTexts.Get(type, index);
            Assert.Equal(doc.Paragraphs[0].Text, text.Object.GetComponentInChildren<UiText>().Must().Text);
            // A text of some length: it scrolls.
            Assert.True(text.Object.Rect().Must().Size.Y > view.Viewport.Rect.Height * 2,
                $"{type} in {language}: {text.Object.Rect().Must().Size.Y:0} high in a {view.Viewport.Rect.Height:0} view");
            Tap(detail, "Button_Confirm");
            Assert.Same(popup, Top<PolicyPopup>());
        }
    }

    [Fact]
    public void The_detail_scrolls_by_dragging_and_starts_at_the_top_each_time()
    {
        _w.Seed();
        _w.Boot(language: SystemLanguage.English);
        var popup = OpenPolicy();
        Tap(popup, "Button_PersonalPolicy");
        var detail = Top<PolicyDetailPopup>();
        var (view, text) = detail.Must().Shown;
        _w.Seconds(0.5f);
        var canvas = view.Must().Object.GetComponentInParent<Canvas>();
        var centre = view.Object.Rect().Must().CanvasRect.Center;
        var input = Host.Input;
        // The pointer takes screen coordinates while the layout is measured on the canvas, so each
        // point is converted first.
        input.SetPointer(canvas.Must().CanvasToScreen(centre));
        input.SetPointerButton(true);
        // Runs a frame with the button down and the pointer still, so the press lands at the
        // centre before any movement.
        _w.Run.Step();
        // Ten frames of 40 canvas units make a drag of 400 upwards. The check below asks for just
        // over half of that, 200, so it doesn't depend on the exact distance scrolled.
        for (var i = 1; i <= 10; i++)
        {
            input.SetPointer(canvas.CanvasToScreen(centre + new System.Numerics.Vector2(0, 40 * i)));
            _w.Run.Step();
        }
        input.SetPointerButton(false);
        _w.Seconds(0.5f);
        Assert.True(text.Must().Object.Rect().Must().AnchoredPosition.Y > 200, $"the text moved {text.Object.Rect().Must().AnchoredPosition.Y:0}");
        // Paragraphs that were below the view when it opened read on the paper as the first ones do: no shadow.
        var viewRect = view.Viewport.CanvasRect;
        // Keeps the paragraphs whose centre lies inside the viewport after the drag; NotEmpty then
        // stops the outline check from passing on an empty list.
        var shown = text.Object.GetComponentsInChildren<UiText>().Where(t => viewRect.Contains(t.RectTransform.Must().CanvasRect.Center)).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, t => Assert.Equal(0f, t.Outline));
        Tap(detail, "Button_Close");
        Tap(popup, "Button_PersonalPolicy");
        // The reopened popup is read through the same variable, which counts on the screen object
        // being reused between openings.
        Assert.Equal(0, detail.Shown.text.Must().Object.Rect().Must().AnchoredPosition.Y);
    }

    public static readonly TheoryData<ePolicyType, int> ShippedTexts = new()
    {
        { ePolicyType.personalPolicy, 0 }, { ePolicyType.personalPolicy, 1 }, { ePolicyType.personalPolicy, 2 },
        { ePolicyType.personalPolicy, 3 }, { ePolicyType.personalPolicy, 4 },
        { ePolicyType.useinfoPolicy, 0 }, { ePolicyType.useinfoPolicy, 1 }, { ePolicyType.useinfoPolicy, 2 },
        { ePolicyType.useinfoPolicy, 3 }, { ePolicyType.useinfoPolicy, 4 },
    };

    [Theory]
    [MemberData(nameof(ShippedTexts))]
    public void Every_shipped_policy_is_complete_in_its_script_and_drawable_with_its_font(ePolicyType type, int index)
    {
        var doc = PolicyTexts.Get(type, index);
        // The range takes the last character only, so an exclamation mark elsewhere in the title
        // is allowed; an empty title throws here.
        Assert.DoesNotContain("!", doc.Title[^1..]);
        Assert.True(doc.Paragraphs.Count(p => p.IsHeading) >= 8, $"{type} {index}: {doc.Paragraphs.Count(p => p.IsHeading)} sections");
        Assert.Contains("example.com", doc.FullText);
        Assert.Contains("Pebblestone Games", doc.FullText);
        // Written in its language: the share of its own script among the letters.
        Func<char, bool> script = index switch
        {
            0 => c => c is >= '\uAC00' and <= '\uD7A3',
            2 or 4 => c => c is >= '\u3040' and <= '\u9FFF',
            3 => c => c is >= '\u0E00' and <= '\u0E7F',
            _ => c => c is >= 'A' and <= 'z',
        };
        // Only letters are counted, so digits, spaces and punctuation can't lower the share. The
        // filter also drops the few symbols that lie between 'Z' and 'a' in the Latin range.
        var letters = doc.FullText.Where(char.IsLetter).ToList();
        // The remaining 30 percent leaves room for names and terms in Latin letters: of 1000
        // letters, more than 700 must be in the script.
        Assert.True(letters.Count(script) > letters.Count * 0.7, $"{type} {index} is not in its script");
        if (index == 4) Assert.Contains(doc.FullText, c => c is >= '\u3040' and <= '\u30FF'); // kana: Japanese, not Chinese

        // The font is the one the game would pick for this text's language, found from the index
        // by way of the language list and its string column.
        var font = LocalizeText.Get(StringColumns.LanguageOf(PolicyTexts.Languages[index]));
        var cmap = FontCmap.ReadCodepoints(AssetFiles.FindFile(font.Path).Must());
        var text = doc.Title + doc.Summary + doc.FullText;
        // Runes keep a character outside the basic plane as one code point, where chars would
        // split it in two. Control characters such as line feeds and the zero-width space need no
        // glyph and are left out.
        var missing = text.EnumerateRunes().Select(r => r.Value)
            .Where(cp => cp >= 0x20 && cp != TextLayout.ZeroWidthSpace && !cmap.Contains(cp))
            .Distinct().Select(cp => $"U+{cp:X4}").ToList();
        Assert.True(missing.Count == 0, $"{font.Path} lacks {string.Join(" ", missing)}: run tools/fonts/subset.sh");
    }

    [Fact]
    public void The_policy_file_format_reads_titles_summaries_and_headings_and_refuses_a_file_without_them()
    {
        var doc = PolicyDocument.Parse("# Title\n> Summary\n\nFirst line\nsecond line\n## Heading\nBody\n\n\n- a\n- b\n", "t");
        Assert.Equal(("Title", "Summary"), (doc.Title, doc.Summary));
        // A single line break stays inside a paragraph, a heading stands alone even without blank
        // lines around it, and several blank lines in a row add no empty paragraph.
        Assert.Equal(new[] { ("First line\nsecond line", false), ("Heading", true), ("Body", false), ("- a\n- b", false) },
            doc.Paragraphs.Select(p => (p.Text, p.IsHeading)));
        // Each text lacks one thing: everything, the title's "#", the summary, and any paragraph
        // after the summary.
        foreach (var bad in new[] { "", "Title\n> s\n\nx", "# Title\n\nx", "# Title\n> s\n\n" })
            Assert.Throws<FormatException>(() => PolicyDocument.Parse(bad, "t"));
    }
}
