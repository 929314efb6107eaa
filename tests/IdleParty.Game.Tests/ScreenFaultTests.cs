/*
 * Plays the booted game through pointer taps and checks behaviour that spans several screens:
 * popup focus, translations, the boss banner, hero grades, achievements, the fold-out menu and the
 * reward popup. Each test boots a world with an optional save change and stage, taps its way to a
 * screen through the shared Screens helper, and reads the live widgets. Save changes go into the
 * seed action so that the game starts with them. Timed steps wait in seconds for banners and menus
 * to finish moving.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>The battle screen and the screens behind it, driven by taps on the live game.</summary>
public sealed class ScreenFaultTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager Player => _w.Player;

    /// <summary>
    /// The seed action and the stage reach the save before the game starts, so a boss stage begins
    /// with its boss already there. The battle page must be on top afterwards.
    /// </summary>
    private InGamePage Boot(Action? seed = null, int stage = 1)
    {
        _w.Seed(seed, stage);
        _w.Boot();
        Assert.Same(Screens.Battle, Screens.Ui.GetLastPage());
        return Screens.Battle;
    }

    private void Tap(Component root, string name, bool quick = false) => Screens.Tap(_w.Run, root, name, quick);

    [Fact]
    public void A_popup_without_a_template_leaves_the_popup_below_in_focus()
    {
        var page = Boot();
        Tap(page, "StatsBtn");
        var stats = Screens.Ui.GetLastPopup();
        Assert.IsType<StatsPopup>(stats);
        // Listening starts only now, so the error found below comes from the failed push and not
        // from the boot.
        var log = LogSink.On(_w.Run.Host);
        // A popup without a template yields null and must leave no entry in the page's history. An
        // entry left behind would make GetLastPopup return something other than the visible stats
        // popup.
        Assert.Null(Screens.Ui.Push(EUiPopup.MemberPopup, Array.Empty<object>()));
        Assert.Same(stats, Screens.Ui.GetLastPopup());
        Assert.Single(Screens.Ui.GetLastUiHistory().Must()._listPopups);
        Assert.True(stats.Object.ActiveInHierarchy);
        Assert.Contains(LocalizeText.Get(UiManager.STR_NOT_READY), Screens.Toasts(_w.Run.Host));
        Assert.Contains(log.Errors, e => e.Contains(nameof(EUiPopup.MemberPopup)));
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Korean)]
    [InlineData(SystemLanguage.Chinese)]
    [InlineData(SystemLanguage.Thai)]
    [InlineData(SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.Spanish)]
    [InlineData(SystemLanguage.German)]
    [InlineData(SystemLanguage.Russian)]
    public void The_new_texts_exist_in_every_language(SystemLanguage language)
    {
        Boot();
        // A missing translation comes back as the key with an exclamation mark added, so a text
        // ending in one counts as missing. The not-ready text is exempt here and is compared with
        // its whole marked key below.
        foreach (var key in new[] { UiManager.STR_NOT_READY, CommonStaticDatas.STR_HERO_GRADE, "바르바토스", "정예 바르바토스" })
            Assert.False(LocalizeText.Get(key, language).EndsWith('!') && key != UiManager.STR_NOT_READY, $"{key} has no {language} text");
        Assert.NotEqual(UiManager.STR_NOT_READY + "!", LocalizeText.Get(UiManager.STR_NOT_READY, language));
        var grades = Enumerable.Range(1, 10).Select(g => string.Format(LocalizeText.Get(CommonStaticDatas.STR_HERO_GRADE, language), g)).ToList();
        Assert.All(grades.Select((t, i) => (t, g: i + 1)), x => Assert.Contains(x.g.ToString(), x.t));
        // Containing the number is not enough, since grade 1 would also be found in a text reading
        // 10. Ten different texts rule that out.
        Assert.Equal(10, grades.Distinct().Count());
        foreach (var name in new[] { "바르바토스", "정예 바르바토스" })
        {
            var text = LocalizeText.Get(name, language);
            // The name resembles that of the country Barbados, so a translation must not have
            // turned into it in any of these scripts.
            foreach (var country in new[] { "Barbados", "巴巴多斯", "バルバドス", "บาร์บาดอส", "Барбадос" })
                Assert.DoesNotContain(country, text);
        }
    }

    [Fact]
    public void The_boss_banner_shows_as_the_boss_enters_and_then_clears_the_fight()
    {
        var page = Boot(stage: 10);
        // Makes sure stage 10 really holds the boss, so the banner checks can't pass or fail for
        // another reason.
        Assert.Contains(_w.Gm._enemyList, e => e.Object.GetComponent<Enemy>()?._data?.nId == 902);
        var banner = page._bossUi;
        Assert.True(banner.ActiveInHierarchy, "the banner is not up at the boss stage's start");
        // The banner's own show time plus a margin of 0.2 s, so the test follows if that time
        // changes.
        _w.Seconds(BossUi.ShowSeconds + 0.2f);
        Assert.False(banner.ActiveSelf, "the banner still covers the fight");
        // The hidden banner must be back at full scale, or its next showing would start from
        // whatever size the closing left.
        Assert.Equal(System.Numerics.Vector3.One, banner.Transform.LocalScale);
    }

    [Fact]
    public void A_stage_without_a_boss_shows_no_banner()
    {
        var page = Boot(stage: 3);
        // Gives a banner that came up late the time to appear before its absence is checked.
        _w.Seconds(0.2f);
        Assert.False(page._bossUi.ActiveSelf);
    }

    [Fact]
    public void A_quick_tap_within_one_frame_presses_a_button()
    {
        var page = Boot();
        // Press and release fall between two frames, so code that only looks at the button's state
        // once per frame would miss the tap.
        Tap(page, "ButtonBag", quick: true);
        Assert.False(page.IsMainUI());
        Tap(page, "CloseInvenBtn", quick: true);
        Assert.True(page.IsMainUI());
    }

    [Fact]
    public void Hero_grades_past_five_have_their_own_labels()
    {
        var page = Boot(() => LocalDataManager.Current.GetHeroInfo(1).Must()._grade = 7);
        LocalizeText.SetCinfigLang(SystemLanguage.English);
        Tap(page, "ButtonHero");
        var upgrade = Screens.Ui.GetLastPage() as UpgradePage;
        Assert.NotNull(upgrade);
        var cells = Screens.Cells<WeaponPageCharacterCell>(upgrade._heroScroller);
        // Found by hero id and not by position, so the order of the list does not matter.
        var fighter = cells.First(c => c._characterInfo.id == 1);
        Assert.Equal("Grade 7", fighter._levelLabel.Text);
        Assert.Equal("Grade 1", cells.First(c => c._characterInfo.id == 0)._levelLabel.Text);
        Assert.All(cells, c => Assert.DoesNotContain("!", c._levelLabel.Text));
        // The cell is both the root and the target here. Selecting it must carry the same grade
        // label into the detail panel.
        Tap(fighter, fighter.Object.Name);
        Assert.Equal("Grade 7", upgrade._heroSetter._grade.Text);
    }

    [Fact]
    public void Stage_achievements_read_their_stage_number()
    {
        var page = Boot();
        LocalizeText.SetCinfigLang(SystemLanguage.English);
        Tap(page, "AchievementBtn");
        var popup = Screens.Ui.GetLastPopup() as AchievementPopup;
        Assert.NotNull(popup);
        var rows = DataManager.Instance.GetList<AchievementsData>(DataManager.KEY_ACHIEVEMENT).Where(a => a._type == (int)AchievementType.STAGE_CLEAR).ToList();
        Assert.Equal(10, rows.Count);
        // A recycling list has cells only for the rows in view, so one cell is configured for each
        // of the ten rows in turn.
        var cell = Screens.Cells<AchievementCell>(popup._achievementScroller).First();
        foreach (var row in rows)
        {
            cell.ConfigureCell(new LocalDataManager.Achievement { id = row._nId });
            Assert.Equal($"Clear Stage {row._count}", cell._titleLable.Text);
            Assert.Equal($"Reach stage {row._count}.", cell._contetLable.Text);
        }
    }

    [Fact]
    public void The_fold_out_menu_keeps_its_face_and_shows_the_summary_dot_when_folded()
    {
        // A chest in the bag lights the bag's dot, and so the summary dot.
        var page = Boot(() => LocalDataManager.Current.AddInven(20001, 1, 1));
        var menu = page.m_popMenu;
        Assert.False(menu._isOpen); // folded at the start, so the battle shows
        var faces = new List<Sprite>();
        // Starting folded, the three taps open, fold and open the menu again. The first and third
        // faces therefore belong to the open state and must match, while the second differs.
        for (var i = 0; i < 3; i++)
        {
            Tap(menu, "MainBtn");
            _w.Seconds(0.4f);
            Assert.NotNull(menu._mainBtnImage.Sprite);
            faces.Add(menu._mainBtnImage.Sprite);
            // The dot sits under the button shown on the folded menu, so it can be visible only in
            // that state.
            var dot = menu._normalBtn.Transform.FindDeep("Dot").Must().Object;
            if (menu._isOpen)
            {
                Assert.False(menu._normalBtn.ActiveSelf);
                Assert.True(Screens.Child(menu, "SettingBtn").Must().ActiveInHierarchy);
            }
            else
            {
                Assert.True(menu._normalBtn.ActiveInHierarchy);
                Assert.True(dot.ActiveInHierarchy, "the summary dot is hidden on the folded menu");
                Assert.False(Screens.Child(menu, "SettingBtn").Must().ActiveInHierarchy);
            }
        }
        Assert.NotEqual(faces[0], faces[1]);
        Assert.Equal(faces[0], faces[2]);
    }

    [Fact]
    public void Opening_a_chest_hands_the_reward_popup_its_parameter_record()
    {
        var page = Boot(() => LocalDataManager.Current.AddInven(20001, 1, 1));
        // A stand-in reward popup: the real one comes with the reward screens.
        _w.Run.Host.Resources.RegisterTemplate(ScreenTemplates.PopupFolder + nameof(EUiPopup.ReceiveItemPopup),
            root => root.AddComponent<RecevieItemPopup>(), () => new RectTransform());
        Tap(page, "ButtonBag");
        // The seeded chest is the only item in the bag; Single fails if anything else is there.
        var cell = Screens.Cells<InvenCell>(page._inven._scroll).Single();
        Tap(cell, cell.Object.Name);
        var popup = Screens.Ui.GetLastPopup() as RecevieItemPopup;
        Assert.NotNull(popup);
        Assert.NotNull(popup._param);
        Assert.NotEmpty(popup._param.itemInfos);
        // Compared as pairs of id and count, in order, so the popup must list exactly what the bag
        // recorded as received.
        Assert.Equal(page._inven.LastReceived.Select(i => (i.id, i.count)), popup._param.itemInfos.Select(i => (i.id, i.count)));
    }
}
