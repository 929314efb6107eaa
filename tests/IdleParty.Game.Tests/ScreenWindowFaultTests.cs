/*
 * Plays the game through a BattleWorld and checks what the battle page, its popups and the
 * settings page show. Boot seeds the save, starts the world and hands back the battle page; the
 * tests then tap objects by name, let game time pass with Seconds or StepUntil, and read label
 * texts, colours and canvas rectangles. Time has to pass between an action and a check wherever
 * the screen changes over several frames. Expected texts are either literals for a fixed language
 * or are built through LocalizeText after the switch under test.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>Faults seen in the window: values out of their panels, texts left behind by a language switch, layers.</summary>
public sealed class ScreenWindowFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so each
    /// case gets its own world and Dispose ends it; no state carries over from one test to the
    /// next.
    /// </summary>
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager Player => _w.Player;

    /// <summary>
    /// The seed is handed over before the boot, so the game starts from the seeded state. The check
    /// that the battle page is the last page guards the taps that follow, which look for their
    /// buttons under it.
    /// </summary>
    private InGamePage Boot(Action? seed = null, int stage = 1, SystemLanguage? language = null)
    {
        _w.Seed(seed, stage);
        _w.Boot(language: language);
        Assert.Same(Screens.Battle, Screens.Ui.GetLastPage());
        return Screens.Battle;
    }

    private void Tap(Component root, string name) => Screens.Tap(_w.Run, root, name);

    /// <summary>
    /// Owning a hero and fielding it are two separate entries: the hero is first added to the
    /// player's heroes, then its id is put in the deck. Meant to run as a seed, before the boot.
    /// </summary>
    private static void Grant(params int[] heroes)
    {
        foreach (var id in heroes)
        {
            OperationalDataManager.Instance.AddHeroInfoUpdatePassive(id, 1, true);
            LocalDataManager.Current.AddDeck(id);
        }
    }

    /// <summary>
    /// Each edge may stick out by half a canvas unit, which absorbs float rounding: in an outer
    /// span of 0 to 100, an inner span of -0.4 to 100.4 passes and one starting at -0.6 fails.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Fact]
    public void The_new_hero_popup_shows_each_heros_own_power_inside_its_panel()
    {
        Boot(() =>
        {
            Grant(4);
            LocalDataManager.Current.LevelUpHero(4, 24);
        });
        // Opens the popup for one hero, checks that six labels lie within the panel, and returns
        // the power as shown. The popup is confirmed away before returning, so the next call's Top
        // finds its own popup and not this one.
        string PowerOf(int hero)
        {
            Screens.Ui.Push(EUiPopup.ReceiveHeroPopup, new object[] { new ReceiveHeroPopup.Param { id = hero } });
            _w.Seconds(0.7f);
            var popup = Screens.Top<ReceiveHeroPopup>();
            Assert.NotNull(popup);
            var panel = Screens.Child(popup, "Popup").Must().Rect().Must().CanvasRect;
            foreach (var label in new[] { popup.heroInfo._ap, popup.heroInfo._dp, popup.heroInfo._hp, popup.heroInfo._cp, popup.heroInfo._lv, popup.heroInfo._name })
                Assert.True(Inside(panel, label.Rect().Must().CanvasRect), $"{label.Object.Name} {label.Rect().Must().CanvasRect} is outside the panel {panel}");
            var power = popup.heroInfo._cp.Text;
            Tap(popup, "Button_Confirm");
            _w.Seconds(0.5f);
            return power;
        }

        var researcher = PowerOf(4);
        var police = PowerOf(1);
        // Equal texts here would mean that the popup shows one hero's power for both.
        Assert.NotEqual(researcher, police);
        // A level bought raises the power shown.
        LocalDataManager.Current.LevelUpHero(1, 10);
        // The shown power is a text, so only a change can be checked here; that power really grows
        // is checked on the numbers below, raising one argument at a time.
        Assert.NotEqual(police, PowerOf(1));
        Assert.True(CommonFuncUnit.GetHeroPower(4, 1, 25) > CommonFuncUnit.GetHeroPower(4, 1, 1));
        Assert.True(CommonFuncUnit.GetHeroPower(4, 2, 25) > CommonFuncUnit.GetHeroPower(4, 1, 25));
    }

    private SettingPage OpenSettings()
    {
        var menu = Screens.Battle.m_popMenu;
        // The main button is tapped only while the settings button is not showing, so a menu that
        // is already open is left as it is.
        if (!Screens.Child(menu, "SettingBtn").Must().ActiveInHierarchy) Tap(menu, "MainBtn");
        _w.Seconds(0.3f);
        Tap(menu, "SettingBtn");
        var page = Screens.Top<SettingPage>();
        Assert.NotNull(page);
        return page;
    }

    private SceneObject OpenLanguageList(SettingPage page)
    {
        Tap(page, "LanguageDropdown");
        Assert.True(page.languageTopDown.IsExpanded, "the language list did not open");
        // The open list is searched among all the host's objects, not under the page. Single fails
        // the test if no active list exists or if there are two.
        return _w.Run.Host.AllObjects().Single(o => o.Name == "Dropdown List" && o.ActiveInHierarchy);
    }

    [Fact]
    public void Every_language_of_the_list_can_be_picked_inside_the_window_and_named_in_its_own_words()
    {
        Boot(language: SystemLanguage.English);
        var page = OpenSettings();
        var list = OpenLanguageList(page);
        var canvas = list.Transform.Parent.Must().Object.Rect().Must().CanvasRect;
        var panel = list.Transform.Find("Panel").Must().Object.Rect().Must().CanvasRect;
        Assert.True(Inside(canvas, panel), $"the list {panel} leaves the window {canvas}");

        // The rows that do not fit scroll into view with the wheel.
        var content = list.Transform.FindDeep("Content").Must().Object.Rect();
        var rows = Enumerable.Range(0, 9).Select(i => list.Transform.FindDeep("Item " + i).Must().Object).ToList();
        var viewport = list.Transform.FindDeep("Viewport").Must().Object.Rect().Must().CanvasRect;
        var hidden = rows.Where(r => !Inside(viewport, r.Rect().Must().CanvasRect)).ToList();
        // If all nine rows fitted, the wheel checks below would prove nothing.
        Assert.NotEmpty(hidden);
        var input = _w.Run.Host.Input;
        var screen = list.GetComponentInParent<Canvas>();
        // The pointer has to rest over the list for the wheel to reach it, and input takes screen
        // coordinates, so the viewport's centre is converted from canvas space.
        input.SetPointer(screen.Must().CanvasToScreen(viewport.Center));
        var before = content.Must().AnchoredPosition;
        // One notch per frame, ten in all; the half second afterwards lets the scrolling settle
        // before positions are read.
        for (var i = 0; i < 10; i++) { input.AddWheel(-1); _w.Run.Step(); }
        _w.Seconds(0.5f);
        Assert.NotEqual(before, content.AnchoredPosition);
        Assert.True(Inside(viewport, rows[^1].Rect().Must().CanvasRect), "the wheel did not bring the last language into view");
        // Ten notches the other way undo the scrolling, so the row tapped below is looked for in a
        // list back near its start.
        for (var i = 0; i < 10; i++) { input.AddWheel(1); _w.Run.Step(); }
        _w.Seconds(0.5f);

        // One index serves for the language name, the option's text and the row called "Item" plus
        // that index, so the three must keep the same order.
        var korean = page.languageList.IndexOf(nameof(SystemLanguage.Korean));
        Assert.Equal("한국어", page.languageTopDown.Options[korean].Text);
        Assert.Equal("Русский", page.languageTopDown.Options[page.languageList.IndexOf(nameof(SystemLanguage.Russian))].Text);
        // The rows hang under the list's parent canvas, so the tap searches from there and not
        // from the settings page.
        Tap(list.Transform.Parent.Object.GetComponent<Canvas>().Must(), "Item " + korean);
        Assert.Equal(SystemLanguage.Korean, LocalizeText.CurrentLanguage);
        Assert.False(page.languageTopDown.IsExpanded);
        Assert.Equal("한국어", page.languageTopDown.CaptionText.Must().Text);
    }

    [Theory]
    [InlineData(SystemLanguage.Korean, SystemLanguage.Thai)]
    [InlineData(SystemLanguage.English, SystemLanguage.Russian)]
    public void A_language_switch_rewrites_the_stage_and_every_heros_level_at_once(SystemLanguage from, SystemLanguage to)
    {
        var battle = Boot(() => Grant(2, 3, 4), stage: 7, language: from);
        var page = OpenSettings();
        var list = OpenLanguageList(page);
        var index = page.languageList.IndexOf(to.ToString());
        var row = list.Transform.FindDeep("Item " + index).Must().Object;
        if (!Inside(list.Transform.FindDeep("Viewport").Must().Object.Rect().Must().CanvasRect, row.Rect().Must().CanvasRect))
            page.languageTopDown.Value = index; // out of view: chosen as the wheel would bring it, tested above
        else Tap(list.Transform.Parent.Must().Object.GetComponent<Canvas>().Must(), "Item " + index);
        Assert.Equal(to, LocalizeText.CurrentLanguage);
        Tap(page, "Button_Close");
        _w.Seconds(0.3f);

        // The expected text is formatted after the switch and so is in the new language, while the
        // label belongs to the page booted in the old one: it matches only if the switch rewrote
        // it.
        Assert.Equal(LocalizeText.Format(InGamePage.STAGE, _w.Gm.m_stage.ToString()), battle._stageLabel.Text);
        var cards = battle._iconSetter._heroIconList.Where(i => i.Object.ActiveSelf).ToList();
        // Three heroes were granted, and two more cards are there without a grant: 3 + 2 = 5.
        Assert.Equal(5, cards.Count);
        foreach (var card in cards)
            Assert.Equal(LocalizeText.Format(CommonStaticDatas.STR_KEY_LV, Player.GetHeroInfo(card._data.nId).Must()._level), card._levelText.Text);
    }

    [Fact]
    public void A_switch_turned_off_turns_grey_and_back_on_green()
    {
        Boot();
        var page = OpenSettings();
        var face = Screens.Child(page, "Button_BgMusic").Must().GetComponent<Image>();
        // Taken as the "on" colour because the music must report off after the first tap.
        var on = face.Must().Color;
        Tap(page, "Button_BgMusic");
        Assert.False(Player.IsBgMusicOn());
        Assert.NotEqual(on, face.Color);
        Assert.True(face.Color.G < on.G, "an off switch still looks green");
        Tap(page, "Button_BgMusic");
        Assert.Equal(on, face.Color);
    }

    [Fact]
    public void The_weapon_dungeon_says_before_entry_and_on_its_exit_that_leaving_is_a_rebirth()
    {
        var battle = Boot(() =>
        {
            // Puts hero 1 above level 1, so that the level of 1 at the end shows the rebirth took
            // place.
            LocalDataManager.Current.LevelUpHero(1, 9);
            LocalDataManager.Current.AddGold(new BigInteger(5000));
        }, stage: 30, language: SystemLanguage.English);
        Tap(battle, "DungeonBtn");
        var dungeon = Screens.Top<DungeonPopup>();
        Tap(dungeon.Must(), "Button_WeaponDungeon");
        var ask = Screens.Top<ConfirmPopup>();
        Assert.NotNull(ask);
        Assert.Contains("Rebirth", ask._contentLabel.Text);
        Assert.Contains("gold and hero levels", ask._contentLabel.Text);
        // No: nothing spent, still in normal play.
        Tap(ask, "Button_No");
        Assert.Same(dungeon, Screens.Top<DungeonPopup>());
        // Refusing leaves the count at 5; only the later Yes brings it to 4.
        Assert.Equal(5, Player.GetWCoinDungeonEntranceCount());

        Tap(dungeon, "Button_WeaponDungeon");
        Tap(Screens.Top<ConfirmPopup>().Must(), "Button_Yes");
        Assert.Null(Screens.Ui.GetLastPopup());
        // Waits for the mode and the battle state together, since the checks and taps below need
        // the dungeon's fight to be running.
        Assert.True(_w.StepUntil(() => Player.GetInGameMode() == InGameMode.WeaponDungeon && _w.Gm.IsBattleState(), 5));
        Assert.Equal(4, Player.GetWCoinDungeonEntranceCount());
        Assert.Equal("Exit (Rebirth)", battle._returnBtn._textMesh.Text);

        // The exit is still the rebirth it says it is: the popup, then gold and levels back to the start.
        Tap(battle, "Button_Rebirth");
        var rebirth = Screens.Top<RebirthPopup>();
        Assert.NotNull(rebirth);
        Tap(rebirth, "Button_Rebirth");
        Assert.True(_w.StepUntil(() => Player.GetInGameMode() == InGameMode.Normal && _w.Gm.IsBattleState(), 5));
        Assert.Equal(1, Player.GetHeroInfo(1).Must()._level);
        Assert.Equal("Rebirth", battle._returnBtn._textMesh.Text);
    }

    [Fact]
    public void A_rebirth_counts_down_under_its_own_title_and_a_warp_under_the_warps()
    {
        var battle = Boot(stage: 30, language: SystemLanguage.English);
        var title = Screens.Child(battle, "FrontWarp").Must().Transform.Find("Title").Must().Object.GetComponent<UiText>();
        Tap(battle, "Button_Rebirth");
        Tap(Screens.Top<RebirthPopup>().Must(), "Button_Rebirth");
        Assert.True(_w.StepUntil(() => battle._warpUi.ActiveSelf, 3), "no banner at the rebirth");
        Assert.Equal("Rebirth!", title.Must().Text);
        // The rebirth's banner must be gone first; otherwise the wait after the warp would end at
        // once on the old banner.
        Assert.True(_w.StepUntil(() => !battle._warpUi.ActiveSelf && _w.Gm.IsBattleState(), 5));
        _w.Gm.DoWarp(5);
        Assert.True(_w.StepUntil(() => battle._warpUi.ActiveSelf, 3), "no banner at the warp");
        Assert.Equal("Warp!", title.Text);
    }

    [Fact]
    public void The_rebirth_popup_shows_the_play_time_and_the_speed_up_popup_the_time_left_when_they_open()
    {
        var battle = Boot(language: SystemLanguage.English);
        // Opened between fights, when the stage loop reports no play time.
        _w.Gm._curIngameState = GameManager.InGameState.ClearStage;
        _w.Seconds(0.2f);
        Screens.Ui.Push(EUiPopup.RebirthPopup, Array.Empty<object>());
        var rebirth = Screens.Top<RebirthPopup>();
        // Accepts minutes and seconds only, such as "07:45"; an empty label or "00:07:45" fails.
        Assert.Matches(@"^\d\d:\d\d$", rebirth.Must()._time.Text);
        Screens.Ui.PopPopup(false);

        Tap(battle, "SpeedUpBtn");
        var speed = Screens.Top<SpeedUpPopup>();
        Assert.NotNull(speed);
        Assert.Equal("00:00:00", speed._timeLeft.Text);
        Assert.True(Inside(Screens.Child(speed, "Popup").Must().Rect().Must().CanvasRect, speed._timeLeft.Rect().Must().CanvasRect));
        Tap(speed, "Button_SpeedUp2"); // the video plays, then speed x2 runs for 15 minutes
        // Fifteen minutes reads "00:15:00" and a second later "00:14:59"; both begin with "00:1",
        // while the idle "00:00:00" does not.
        Assert.True(_w.StepUntil(() => speed._timeLeft.Text.StartsWith("00:1", StringComparison.Ordinal), 60), $"time left {speed._timeLeft.Text}");
    }

    [Fact]
    public void Every_weapon_icon_shows_the_weapon_its_name_says()
    {
        Boot(language: SystemLanguage.English);
        // The words are English, so the lookup in the names depends on the English boot. A weapon
        // kind missing from this table would make the test throw.
        var words = new Dictionary<IconArt.WeaponKind, string>
        {
            [IconArt.WeaponKind.Baton] = "Baton", [IconArt.WeaponKind.Gun] = "Pistol", [IconArt.WeaponKind.Club] = "Club",
            [IconArt.WeaponKind.Vial] = "Vial", [IconArt.WeaponKind.Mic] = "Mic", [IconArt.WeaponKind.Iron] = "Iron",
        };
        var rows = DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON);
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var shape = IconArt.WeaponShape(row.Arm_Icon);
            Assert.True(shape is not null, $"{row.Arm_Icon} draws no weapon of its hero");
            Assert.Contains(words[shape.Value], LocalizeText.Get(row.name));
        }
        // Different weapons look different: the old pistol's icon is not the old baton's.
        static List<UiColor> Pixels(string name)
        {
            // Reads 60 pixels along a diagonal, from (10, 10) to (69, 69) within the sprite. The
            // sprite's own corner is added because the texture is an atlas; without it, icons
            // sharing an atlas would give the same pixels.
            var sprite = UiManager.Instance.Must().GetSprite(name);
            var atlas = (RgbaImage)sprite.Must().Texture;
            var (x, y) = ((int)sprite.PixelRect.X, (int)sprite.PixelRect.Y);
            return Enumerable.Range(0, 60).Select(k => atlas.GetPixel(x + 10 + k, y + 10 + k)).ToList();
        }
        Assert.NotEqual(Pixels("Icon_Weapon_001_01"), Pixels("Icon_Weapon_002_01"));
    }

    [Fact]
    public void The_slimes_gold_per_bite_and_its_two_gauges_each_have_their_own_place_on_its_card()
    {
        var battle = Boot(() =>
        {
            // Two active skills are marked as owned at level 1, which gives the slime's card the
            // two skills counted below.
            foreach (var id in new[] { 25, 26 })
            {
                var skill = LocalDataManager.Current.LoadActive(id);
                skill._isHave = true;
                skill._lv = 1;
            }
        });
        var card = battle._iconSetter._heroIconList[0];
        battle._iconSetter.ReSortIcons();
        _w.Seconds(1f);
        Assert.Equal(0, card._data.nId);
        Assert.Equal(2, card._activeDatas.Count);
        var numbers = new[] { card._slimeGetGold }.Concat(card._skillGuages).ToList();
        // Checked before the overlaps, because a hidden or empty label could pass those without
        // showing anything.
        Assert.All(numbers, n => Assert.True(n.Object.ActiveInHierarchy && n.Text.Length > 0, $"{n.Object.Name} shows nothing"));
        // Starting b after a compares each pair once and no label with itself: for three labels,
        // 0-1, 0-2 and 1-2.
        for (var a = 0; a < numbers.Count; a++)
            for (var b = a + 1; b < numbers.Count; b++)
                Assert.False(numbers[a].Rect().Must().CanvasRect.Overlaps(numbers[b].Rect().Must().CanvasRect),
                    $"'{numbers[a].Text}' and '{numbers[b].Text}' overlap on the slime's card");
        var level = card._levelText.Rect().Must().CanvasRect;
        Assert.All(numbers, n => Assert.False(n.Rect().Must().CanvasRect.Overlaps(level), $"'{n.Text}' covers the level"));
    }
}
