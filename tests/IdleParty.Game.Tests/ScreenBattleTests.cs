/*
 * Boots a seeded battle in a headless host and checks what the battle page, and the screens opened
 * over it, show and do. The static helper finds widgets by name and either invokes a button's
 * click directly or moves the pointer and steps frames as a real tap. Tests seed the save before
 * booting, act through the page, the player data or a launch name, step as many frames as the
 * motion needs, then assert on labels, objects and data. Page, popups, save and auto level-up
 * flags are reached through static state, so the world has to be booted before those helpers are
 * used.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>Helpers to reach and press the widgets of the screens as a player would.</summary>
internal static class Screens
{
    public static UiManager Ui => UiManager.Instance.Must();

    public static InGamePage? Battle => InGamePage.Instance;

    /// <summary>The first object below a root with the name.</summary>
    public static SceneObject? Child(Component root, string name) => root.Transform.FindDeep(name)?.Object;

    /// <summary>
    /// Invokes the click handler itself, without pointer or frames, so only the handler's own
    /// effects are visible on return. A missing name fails with a message instead of a null
    /// reference.
    /// </summary>
    public static void Press(Component root, string name)
    {
        var button = Child(root, name)?.GetComponent<Button>();
        Assert.True(button is not null, $"no button {name}");
        // The fold-out menu starts closed: open it first, as a player does to reach its entries.
        if (!button.Object.ActiveInHierarchy && ClosedMenuAbove(button.Object) is { } menu) menu.OpenPopMenu();
        // No frame is stepped after the menu opens, so its entries must already be active when
        // OpenPopMenu returns.
        Assert.True(button.Object.ActiveInHierarchy, $"button {name} is hidden");
        button.OnClick.Invoke();
    }

    /// <summary>The fold-out menu holding a widget, when it is folded.</summary>
    public static PopMenu? ClosedMenuAbove(SceneObject obj) =>
        obj.Transform.Parent?.Object.GetComponentInParent<PopMenu>() is { _isOpen: false } menu ? menu : null;

    /// <summary>
    /// Unlike the overload by name, this one opens no folded menu: the button must already be
    /// visible.
    /// </summary>
    public static void Press(Button button)
    {
        Assert.NotNull(button);
        Assert.True(button.Object.ActiveInHierarchy, $"button {button.Object.Name} is hidden");
        button.OnClick.Invoke();
    }

    /// <summary>
    /// Taps the named widget below a root with the pointer, at its centre, as a player would: down in one
    /// frame and up in the next, or both within one frame when <paramref name="quick"/>.
    /// </summary>
    public static void Tap(HeadlessHost run, Component root, string name, bool quick = false)
    {
        // The search by name covers only what lies below the root, so the root's own name is
        // checked first. That lets a caller tap a list cell itself by passing the cell and its own
        // name.
        var obj = root.Object.Name == name ? root.Object : Child(root, name);
        Assert.True(obj is not null, $"no widget {name}");
        // An entry of a folded menu can't be hit, so the menu's main button is tapped first
        // through this same method. The nested call goes no deeper as long as that button is
        // visible on the folded menu.
        if (!obj.ActiveInHierarchy && ClosedMenuAbove(obj) is { } menu)
        {
            Tap(run, menu, "MainBtn");
            run.Step(20); // the entries slide out
        }
        Assert.True(obj.ActiveInHierarchy, $"widget {name} is hidden");
        var canvas = obj.GetComponentInParent<Canvas>();
        var input = run.Host.Input;
        // The rectangle's centre is in canvas units while the pointer works in screen units, so it
        // is converted through the canvas that holds the widget.
        input.SetPointer(canvas.Must().CanvasToScreen(obj.Rect().Must().CanvasRect.Center));
        if (quick) input.Tap();
        else
        {
            // The press needs a frame of its own before the release, or both would fall in one
            // frame and this would be the quick tap.
            input.SetPointerButton(true);
            run.Step();
            input.SetPointerButton(false);
        }
        // Delivers the release, or the whole quick tap, so callers can assert straight away. A
        // normal tap takes two frames and a quick one takes one.
        run.Step();
    }

    /// <summary>Texts of the toasts shown so far (still fading or not).</summary>
    public static List<string> Toasts(EngineHost host) =>
        host.AllObjects().Select(o => o.GetComponent<Toast>()).Where(t => t is not null && t.Object.ActiveSelf)
            .Select(t => t.Must().content?.Text ?? "").ToList();

    /// <summary>
    /// Looks at the last popup first and then at the last page, so it can return a page that lies
    /// under a popup of another type. Null when neither is a T.
    /// </summary>
    public static T? Top<T>() where T : class => Ui.GetLastPopup() as T ?? Ui.GetLastPage() as T;

    /// <summary>The components of the cells a recycling list shows now, in item order.</summary>
    public static List<T> Cells<T>(LoopScrollRect list) where T : Component =>
        list.ActiveCells.OrderBy(kv => kv.Key).Select(kv => kv.Value.GetComponent<T>()).OfType<T>().ToList();
}

public sealed class ScreenBattleTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so each gets its own
    /// world, and Dispose tears it down afterwards.
    /// </summary>
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager Player => _w.Player;
    private GameManager Gm => _w.Gm;

    /// <summary>
    /// The optional seed action is handed to Seed, before Boot, so its changes are in the save the
    /// game starts from. The battle page must be on top; a test that expects another screen there
    /// uses BootBattleAllowingTop.
    /// </summary>
    private InGamePage BootBattle(Action? seed = null)
    {
        _w.Seed(seed);
        _w.Boot();
        Assert.NotNull(Screens.Battle);
        Assert.Same(Screens.Battle, Screens.Ui.GetLastPage());
        return Screens.Battle;
    }

    [Fact]
    public void The_battle_page_shows_the_party_stage_and_gold()
    {
        var page = BootBattle();
        // Slots without a hero keep a hidden icon in the list, so only active ones count. The
        // seeded party is hero 0, the slime, and hero 1.
        var shown = page._iconSetter.Must()._heroIconList.Where(i => i.Object.ActiveSelf).ToList();
        Assert.Equal(new[] { 0, 1 }, shown.Select(i => i._data.Must().nId));
        Assert.True(shown[0]._slimeSetObj.Must().ActiveSelf);
        Assert.False(shown[1]._slimeSetObj.Must().ActiveSelf);
        Assert.Equal(LocalizeText.Format(InGamePage.STAGE, Gm.m_stage.ToString()), page._stageLabel.Must().Text);
        Player.AddGold(new BigInteger(1234));
        _w.Run.Step(20); // the purse counts up to its new amount
        // Compared with the player's real total rather than 1234, so gold held before the payout
        // does not matter.
        Assert.Equal(Player.GetGold().ToDisplay(), page._goldLabel.Text);
    }

    [Fact]
    public void A_popup_grows_in_takes_a_tap_while_it_moves_and_settles_within_four_tenths_of_a_second()
    {
        BootBattle();
        _w.Run.Step(5);
        ScreenLaunch.Push(nameof(EUiPopup.StatsPopup));
        var popup = Screens.Ui.GetLastPopup();
        Assert.NotNull(popup);
        // No frame has been stepped since Push, so this reads the scale the opening motion starts
        // from.
        Assert.True(popup.Transform.LocalScale.X < 0.95f, "the popup appeared at full size in one frame");
        // The tap takes two frames, about 0.03 s, so the close button has to react well before the
        // popup has finished growing.
        Screens.Tap(_w.Run, popup, "Button_Close"); // in its opening motion
        Assert.Null(Screens.Ui.GetLastPopup());

        ScreenLaunch.Push(nameof(EUiPopup.StatsPopup));
        popup = Screens.Ui.GetLastPopup();
        // 24 frames at 60 a second are the 0.4 s allowed. The popup is opened anew because the
        // first one was closed before it could settle.
        _w.Run.Step(24);
        Assert.Equal(1f, popup.Must().Transform.LocalScale.X, 3);
        Assert.Equal(1f, popup.Object.GetComponent<CanvasGroup>().Must().Alpha, 3);
    }

    [Fact]
    public void The_boss_banner_slides_in_from_the_left_in_real_time_and_rests_in_place()
    {
        var page = BootBattle();
        _w.Run.Step(5);
        // The component may sit on the banner object or on a child, and the search includes
        // inactive children because the banner can be hidden at this point.
        var banner = page._bossUi.Must().GetComponent<BossUi>() ?? page._bossUi.GetComponentInChildren<BossUi>(true);
        Assert.NotNull(banner);
        // Must be read before OnBossUi, which moves the banner to its starting point on the left.
        var rest = banner.Transform.LocalPosition;
        _w.Run.Host.Clock.TimeScale = 0; // a paused battle still shows its banner moving
        page.OnBossUi(true);
        Assert.True(banner.Transform.LocalPosition.X < rest.X - 300, "the banner appeared in place");
        // A third of a second of real time. With the time scale at zero, a slide driven by game
        // time would not have moved at all.
        _w.Run.Step(20);
        Assert.Equal(rest.X, banner.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void The_dungeon_launch_name_goes_into_the_weapon_dungeon()
    {
        BootBattle();
        _w.Run.Step(5);
        // The same suffix is known for one screen and unknown for another, so a name is judged as
        // a whole and not by its two halves.
        Assert.True(ScreenLaunch.IsKnown("DungeonPopup:Enter"));
        Assert.False(ScreenLaunch.IsKnown("StatsPopup:Enter"));
        ScreenLaunch.Push("DungeonPopup:Enter");
        _w.Run.Step(30);
        Assert.Equal(InGameMode.WeaponDungeon, Player.GetInGameMode());
    }

    [Fact]
    public void The_purse_counts_up_to_a_payout_and_drops_at_once_for_a_purchase()
    {
        var page = BootBattle();
        // Lets any count towards the seeded amount finish first, so the label rests at the value
        // read next.
        _w.Run.Step(20);
        var before = Player.GetGold();
        Player.AddGold(new BigInteger(100000));
        // Five frames are about 0.08 s of the 0.25 s count, so the label must show neither the old
        // nor the new amount.
        _w.Run.Step(5);
        var midway = page._goldLabel.Text;
        Assert.NotEqual(before.ToDisplay(), midway);
        Assert.NotEqual(Player.GetGold().ToDisplay(), midway);
        _w.Run.Step(12); // 0.25 s of real time at 60 frames a second, and a little more
        Assert.Equal(Player.GetGold().ToDisplay(), page._goldLabel.Text);
        // No frame is stepped before the check: a lower amount has to reach the label within the
        // SetGold call.
        Player.SetGold(new BigInteger(7));
        Assert.Equal(new BigInteger(7).ToDisplay(), page._goldLabel.Text);
    }

    [Fact]
    public void Levelling_a_hero_from_its_icon_pays_the_price_and_makes_the_unit_stronger()
    {
        var page = BootBattle();
        var icon = page._iconSetter.Must()._heroIconList[1];
        // Taken before levelling, because the price rises with the hero's level and the later
        // checks need the old one.
        var cost = Gm.GetHeroCost(1);
        // The fighting unit is held across the purchase, so the last check proves that this live
        // unit got stronger and not just the saved hero.
        var unit = Gm.FindHeroCC(1).Must();
        var attackBefore = unit._characterStats.ATK;

        // One gold short of the price: the press must change neither level nor gold. With exactly
        // the price, the next press goes through and leaves zero.
        LocalDataManager.Current.SetGold(cost - BigInteger.One);
        Screens.Press(icon, "LevelUpBtn");
        Assert.Equal(1, Player.GetHeroInfo(1).Must()._level);
        Assert.Equal(cost - BigInteger.One, Player.GetGold());

        LocalDataManager.Current.SetGold(cost);
        Screens.Press(icon, "LevelUpBtn");
        Assert.Equal(2, Player.GetHeroInfo(1).Must()._level);
        Assert.Equal(BigInteger.Zero, Player.GetGold());
        Assert.Equal(LocalizeText.Format("Lv.{0}", 2), icon._levelText.Must().Text);
        Assert.Equal(Gm.GetHeroCost(1).ToDisplay(), icon._levelUpCostText.Must().Text);
        Assert.True(Gm.GetHeroCost(1) > cost);
        Assert.True(unit._characterStats.ATK > attackBefore);
    }

    [Fact]
    public void Auto_level_up_visits_every_fighter_slot_in_turn_including_hidden_ones_that_held_a_hero_and_leaves_the_slime_to_the_player()
    {
        var page = BootBattle();
        var setter = page._iconSetter;
        Assert.Equal(5, setter.Must()._heroIconList.Count);
        // Slot 3 still holds the secretary from an earlier party; slots 2 and 4 never held anyone.
        LocalDataManager.Current.GetHeroInfo(2).Must()._isHave = 1;
        // Gives slot 3 a hero without showing its icon, which is the hidden slot that must still
        // get its turn.
        setter.UpDataHeroIcon(3, DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, 2).Must());
        Assert.False(setter._heroIconList[3].Object.ActiveSelf);
        // Enough gold that no turn is lost to the price.
        LocalDataManager.Current.SetGold(new BigInteger(1_000_000_000));
        var before = new[] { 0, 1, 2 }.Select(id => Player.GetHeroInfo(id).Must()._level).ToArray();

        // The slime sits in slot 0: its level (the gold income) is the player's choice, so its turn is skipped.
        var visited = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            setter.DoAutoLevelUp();
            // After a call the index already points at the next slot, so adding 4 modulo 5 steps
            // back to the one just visited: index 2 gives slot 1, and index 0 gives slot 4.
            visited.Add((setter._autoLevelUpSelectIdx + 4) % 5);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, visited);
        Assert.Equal(0, setter._autoLevelUpSelectIdx);
        // Slots 1 and 3 raise heroes 1 and 2 by one level each. Slots 2 and 4 are empty and use up
        // their turn without effect.
        Assert.Equal(new[] { before[0], before[1] + 1, before[2] + 1 }, new[] { 0, 1, 2 }.Select(id => Player.GetHeroInfo(id).Must()._level));

        // Driven by the frame while the battle runs and auto level-up is on: one attempt per frame.
        GameManager._autolevelUp = true;
        GameManager._autolevelUpUITogle = true;
        var slime = Player.GetHeroInfo(0).Must()._level;
        var police = Player.GetHeroInfo(1).Must()._level;
        // The turn stands at slot 0 again, so five frames cover a full round and hero 1 in slot 1
        // is reached at least once.
        _w.Run.Step(5);
        Assert.Equal(slime, Player.GetHeroInfo(0).Must()._level);
        Assert.True(Player.GetHeroInfo(1).Must()._level > police);
    }

    /// <summary>
    /// A user level spans ten stages and the slider shows the share reached: stage 31 is the first
    /// of its ten, so 10, and 39 is the ninth, so 90. A multiple of ten such as 30 reads as full,
    /// not as empty.
    /// </summary>
    [Theory]
    [InlineData(30, 100f)]
    [InlineData(31, 10f)]
    [InlineData(39, 90f)]
    [InlineData(1, 10f)]
    public void The_stage_slider_shows_progress_within_the_user_level(int stage, float expected)
    {
        var page = BootBattle();
        // The expected values hold only for ten stages per level, so a changed setting fails here
        // first.
        Assert.Equal(10f, CommonFuncData.Base.userLevelForStage);
        page.SetStage(new BigInteger(stage));
        Assert.Equal(expected, page._stage_slider.Must().Value, 3);
    }

    /// <summary>
    /// The badge number is the level divided by ten, rounded down, plus one: 9 gives 01, 10 gives
    /// 02 and 339 gives 34. Level 999 would give 100 and is held at the last badge, 35.
    /// </summary>
    [Theory]
    [InlineData(0, "Icon_Rank_01")]
    [InlineData(9, "Icon_Rank_01")]
    [InlineData(10, "Icon_Rank_02")]
    [InlineData(339, "Icon_Rank_34")]
    [InlineData(999, "Icon_Rank_35")]
    public void The_rank_badge_changes_every_ten_levels_up_to_the_last_badge(int level, string sprite)
    {
        var page = BootBattle();
        page.m_userLv.Must().SetLevel(new BigInteger(level));
        // The rule is checked on its own and then through the image, so a failure tells a wrong
        // name from a badge that was not updated.
        Assert.Equal(sprite, UserLevel.RankSprite(level));
        Assert.Equal(sprite, page.m_userLv.m_backImg.Must().img1.Must().Sprite?.Name);
        Assert.Equal(level.ToString(), page.m_userLv.m_lvLabel.Must().Text);
    }

    [Fact]
    public void Damage_numbers_show_miss_for_nothing_and_criticals_big_in_their_colour()
    {
        var page = BootBattle();
        var config = CommonFuncData.configSetting;
        var enemy = Gm._enemyList.First();
        var hero = Gm.FindHeroCC(1).Must();

        // An amount of zero reads as a miss but keeps the colour and size of a normal hit on an
        // enemy. LastPopText holds text, colour and size of the latest number.
        page.DisplayDamage(false, BigInteger.Zero, false, enemy);
        Assert.Equal((LocalizeText.Get("Miss"), Color(config._hitEnemy), 36), page.LastPopText);
        // The parent can also hold inactive pop texts, so the last active one is taken as the
        // number just shown.
        var pop = page._popTextParrent.Must().Children.Select(c => c.Object.GetComponent<PopText>()).Last(p => p is not null && p.Object.ActiveSelf);
        Assert.Equal(LocalizeText.Get("Miss"), pop.Must()._textMesh.Must().Text);

        page.DisplayDamage(false, new BigInteger(1500), false, hero);
        Assert.Equal((new BigInteger(1500).ToDisplay(), Color(config._hitHero), 36), page.LastPopText);
        page.DisplayDamage(true, new BigInteger(80), false, hero);
        Assert.Equal(Color(config._heal), page.LastPopText.Color);
        // With both the heal and the critical flag set, the critical wins: its colour replaces the
        // heal colour and the size grows from 36 to 46.
        page.DisplayDamage(true, new BigInteger(80), true, hero);
        Assert.Equal((Color(config._cri), 46), (page.LastPopText.Color, page.LastPopText.Size));

        // Hidden page: nothing is spawned.
        var count = page._popTextParrent.ChildCount;
        page.Object.SetActive(false);
        page.DisplayDamage(false, new BigInteger(5), true, enemy);
        Assert.Equal(count, page._popTextParrent.ChildCount);
        page.Object.SetActive(true);
    }

    /// <summary>
    /// The settings keep colours as vectors, while the page reports UI colours. Converting them
    /// lets the two compare by value.
    /// </summary>
    private static Engine.UI.UiColor Color(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    [Fact]
    public void The_speed_toggle_without_a_speed_up_shows_the_toast_and_stays_at_speed_one()
    {
        var page = BootBattle();
        // Without a speed-up the press is refused, and the toast is the only thing that changes:
        // the label and the game speed both stay at one.
        Screens.Press(page, "SpeedToggle");
        Assert.Contains(LocalizeText.Get(InGamePage.STR_NOT_SPEDDUP), Screens.Toasts(_w.Run.Host));
        Assert.Equal(LocalizeText.Format(InGamePage.STR_SPEED, 1), page._speedLabel.Must().Text);
        Assert.Equal(1f, Gm._gameSpeed);

        Screens.Press(page, "AutoLevelToggle");
        Assert.Contains(LocalizeText.Get(InGamePage.STR_NOT_AUTOLEVELUP), Screens.Toasts(_w.Run.Host));
        Assert.False(GameManager._autolevelUpUITogle);
        Assert.False(page._autoLevelUpProgrees.Must().ActiveSelf);
    }

    [Fact]
    public void In_the_weapon_dungeon_the_return_button_reads_exit_and_the_dungeon_button_hides()
    {
        // The labels below are compared with Korean literals, so the language is fixed before the
        // page is built.
        LocalizeText.SetCinfigLang(SystemLanguage.Korean);
        var page = BootBattle();
        page.SetReturnBtn(false);
        Assert.False(page._returnBtnObj.Must().ActiveSelf);
        Assert.True(page._dungeonBtn.Must().ActiveSelf);

        // The mode is written straight into the player data, so the test calls the page's refresh
        // methods itself, after the change, because they depend on the mode. The same
        // SetReturnBtn(false) that hid the button in the normal mode now leaves it shown.
        Player.SetCurIngameMode(InGameMode.WeaponDungeon);
        page.SetReturnBtn(false);
        page.RefreshReturnBtn();
        page.OnDoungeonBtn(InGameMode.WeaponDungeon);
        Assert.True(page._returnBtnObj.ActiveSelf);
        Assert.Equal("나가기 (환생)", page._returnBtn.Must()._textMesh.Must().Text); // leaving is a rebirth, and the button says so
        Assert.Equal(ReturnBtn.EXIT, page._returnBtn._image.Must().img1.Must().Sprite?.Name);
        Assert.False(page._dungeonBtn.ActiveSelf);

        Player.SetCurIngameMode(InGameMode.Normal);
        page.RefreshReturnBtn();
        Assert.Equal("환 생", page._returnBtn._textMesh.Must().Text);
    }

    [Fact]
    public void The_bag_button_switches_the_bottom_panel_and_back()
    {
        var page = BootBattle();
        Assert.True(page._botMainUI.Must().ActiveSelf);
        // The main panel and the bag take turns in the same place, so opening one must hide the
        // other.
        Screens.Press(page, "ButtonBag");
        Assert.False(page._botMainUI.ActiveSelf);
        Assert.True(page._botInvenUI.Must().ActiveSelf);
        Screens.Press(page, "CloseInvenBtn");
        Assert.True(page._botMainUI.ActiveSelf);
        Assert.False(page.m_topTestObjs.Must().ActiveSelf);
    }

    /// <summary>
    /// The part after the colon has to belong to the screen before it: Chat is known for the battle
    /// page but not for the login page. Its case does not matter, as the lower-case weapon shows.
    /// </summary>
    [Theory]
    [InlineData("UpgradePage:Hero", true)]
    [InlineData("UpgradePage:weapon", true)]
    [InlineData("UpgradePage:Costume", false)]
    [InlineData("StatsPopup", true)]
    [InlineData("StatsPopup:Hero", false)]
    [InlineData("InGamePage:Bag", true)]
    [InlineData("InGamePage:Chat", true)]
    [InlineData("LoginPage:Buttons", true)]
    [InlineData("LoginPage:Chat", false)]
    [InlineData("PolicyDetailPopup:Terms", true)]
    [InlineData("StatsPopup:Terms", false)]
    [InlineData("NoSuchScreen", false)]
    public void Screens_asked_for_by_name_are_recognised(string name, bool known) =>
        Assert.Equal(known, ScreenLaunch.IsKnown(name));

    /// <summary>
    /// The contact sheet's states, opened by name over a guest's battle: the login page's two halves (its
    /// state outlives a visit, so the tap must come back after the buttons), the terms rather than the privacy
    /// policy, the chat panel on lines of every kind with no server, and a folder named by the opener.
    /// </summary>
    [Fact]
    public void Screens_opened_by_name_show_the_state_they_name()
    {
        BootBattle();
        _w.Run.Step(5);
        foreach (var (name, tap) in new[] { ("LoginPage:Buttons", false), ("LoginPage", true) })
        {
            ScreenLaunch.Push(name);
            _w.Run.Step(3);
            var login = Assert.IsType<LoginPage>(Screens.Ui.GetLastPage());
            Assert.Equal(tap, login.m_tap.Must().ActiveInHierarchy);
            Assert.Equal(!tap, login.m_loginBtnObjs.Must().ActiveInHierarchy);
            // Leaves the login page, so the next pass opens it as a new visit and shows whether
            // the buttons state was carried over.
            Screens.Ui.ReturnPage(EUiPage.InGamePage);
            _w.Run.Step(3);
        }

        ScreenLaunch.Push("PolicyDetailPopup:Terms");
        _w.Run.Step(3);
        var policy = Assert.IsType<PolicyDetailPopup>(Screens.Ui.GetLastPopup());
        // The text key is compared instead of the shown text, which keeps the check independent of
        // the language.
        Assert.Equal(PolicyDetailPopup.STR_USE_POLICY, policy._titleLabel.Must().Object.GetComponent<LocalizedLabel>().Must().Key);
        Screens.Ui.PopPopup(false);

        ScreenLaunch.Push("InGamePage:Chat");
        ScreenLaunch.Push("InGamePage:Chat"); // twice: the lines are not doubled
        _w.Run.Step(30);
        Assert.True(Screens.Battle.Must()._chatUi.Must().IsShownOpen);
        Assert.True(Screens.Battle._chatUi.Must()._inputRow.Must().ActiveInHierarchy);
        var lines = ChatScroll.Instance.Must().ShownLines();
        // Holds only while the sample lines all differ from each other: a sample added twice would
        // look like a doubled panel.
        Assert.Equal(lines.Count, lines.Distinct().Count());
        foreach (var line in new[]
        {
            "[Mina] Welcome back! Did you try the weapon dungeon?", $"[{ChatSamples.Me}] saving weapon coins first",
            $"[{LocalizeText.Format(ChatManager.STR_WHISPER_FROM, "Tobi")}] want the boss tip?",
            $"[{LocalizeText.Format(ChatManager.STR_WHISPER_TO, "Tobi")}] yes please",
            $"[{LocalizeText.Get(ChatScroll.infoText)}] {LocalizeText.Format(ChatManager.STR_JOINED, "Kai")}",
            $"[{LocalizeText.Format(ChatManager.STR_NOTIFICATION, "Maintenance")}] The servers restart at 04:00 UTC for ten minutes.",
            "[Tobi] the slime's gold skill pays for itself",
        })
            Assert.Contains(line, lines);

        // The folder is passed in by the opener, so the popup must show that one and not the
        // folder of the running save.
        var problem = (SaveProblemPopup)Screens.Ui.Push(EUiPopup.SaveProblemPopup, new SaveProblemPopup.Param { folder = "/home/player/.local/share/IdleParty/profiles" }).Must();
        Assert.Contains("/home/player/", problem.Must()._where.Must().Text);
        // Line breaks are removed first, because a path wrapped over two lines would slip past the
        // search.
        Assert.DoesNotContain(SaveNotices.Current.FilesFolder, problem._where.Must().Text.Replace("\n", ""));
    }

    [Fact]
    public void Screens_asked_for_at_start_open_once_the_battle_page_is_up()
    {
        // Requests are made before the boot and wait in a queue until the battle page exists. The
        // page is asked for first, so the popup opens on top of it.
        ScreenLaunch.Request("UpgradePage:Weapon");
        ScreenLaunch.Request("WeaponUpgradePopup");
        BootBattleAllowingTop();
        _w.Run.Step(2);
        var page = Screens.Ui.GetLastPage() as UpgradePage;
        Assert.NotNull(page);
        Assert.Equal(UpgradePage.Cate.Weapon, page._param.cate);
        Assert.IsType<WeaponUpgradePopup>(Screens.Ui.GetLastPopup());
        // Each request is used once: one left in the queue could open its screen again.
        Assert.Empty(ScreenLaunch.Requests);
    }

    /// <summary>
    /// Checks only that the battle page exists, since a requested screen may already lie over it.
    /// </summary>
    private void BootBattleAllowingTop()
    {
        _w.Seed();
        _w.Boot();
        Assert.NotNull(Screens.Battle);
    }
}
