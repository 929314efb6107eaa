/*
 * Drives the upgrade page and its popups from the battle page, then checks the outcome in player
 * data, on the labels and on the battle field. Each test calls Boot, which seeds the save before
 * the world starts, and most then call Open to reach the hero or weapon panel through its battle
 * page button. Costs and balances are read just before a press, because the press changes both.
 * The tests cover skills, hero grades, weapons and party membership, with the refusals beside the
 * successes.
 */
using IdleParty.Engine;

namespace IdleParty.Game.Tests;

public sealed class ScreenUpgradeTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager Player => _w.Player;
    private GameManager Gm => _w.Gm;

    /// <summary>
    /// The optional seed runs inside the world's own seeding and after hero 2 is marked as owned,
    /// so a test can build on that state or override it. Everything it writes is in place before
    /// the world boots.
    /// </summary>
    private void Boot(Action? seed = null)
    {
        _w.Seed(() =>
        {
            // Owned but not in the party: the secretary (joins later), and the fighter's weapons.
            LocalDataManager.Current.GetHeroInfo(2).Must()._isHave = 1;
            seed?.Invoke();
        });
        _w.Boot();
    }

    /// <summary>
    /// Needs a booted world, since it presses a button on the battle page. The cast gives null when
    /// another kind of page is on top, and the assertion then stops the test here rather than at a
    /// later member access.
    /// </summary>
    private UpgradePage Open(string button)
    {
        Screens.Press(Screens.Battle, button);
        var page = Screens.Ui.GetLastPage() as UpgradePage;
        Assert.NotNull(page);
        return page;
    }

    [Fact]
    public void The_hero_panel_starts_on_the_slime_and_the_weapon_panel_on_the_first_fighter()
    {
        Boot();
        var page = Open("ButtonHero");
        Assert.Equal(0, page._selectHero);
        // Panel 1 holds the hero side and panel 0 the weapon side; exactly one of these two is
        // active at a time.
        Assert.True(page._catePanels[1].ActiveSelf);
        Assert.False(page._catePanels[0].ActiveSelf);
        Assert.Equal(0, page._characterList[0].id);
        Assert.Equal(LocalizeText.Get("무 기"), page._cateTitleText.Text);
        Assert.Equal(LocalizeText.Get("슬라임"), page._heroSetter._name.Text);
        var strip = Screens.Cells<WeaponPageCharacterCell>(page._heroScroller);
        Assert.True(strip[0]._isSelectImg.ActiveSelf);

        // The same button switches between the two sides. The slime, id 0, is not in the weapon
        // side's strip, which starts at hero 1, so the selection has to move from 0 to 1 with it.
        Screens.Press(page, "WeaponOrHerosBtn");
        Assert.Equal(1, page._selectHero);
        Assert.True(page._catePanels[0].ActiveSelf);
        Assert.Equal(1, page._characterList[0].id);
        Assert.Equal(LocalizeText.Get("영 웅"), page._cateTitleText.Text);
        // Each listed weapon's data row must have type 1, matching the selected hero 1. Assert.All
        // also passes on an empty list, so this checks the filter and not that weapons exist.
        Assert.All(page._weaponList, w => Assert.Equal(1, DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, w._id).Must().Type));

        // A hero not owned answers with a toast and stays unselected.
        var stripCells = Screens.Cells<WeaponPageCharacterCell>(page._heroScroller);
        // First throws when every hero in the strip is owned, so the seeded save has to leave at
        // least one locked.
        var notOwned = stripCells.First(c => !c._characterInfo.isHave);
        notOwned.ButtonListener();
        Assert.Contains(LocalizeText.Get(CommonStaticDatas.STR_KEY_NOTHAVEHERO), Screens.Toasts(_w.Run.Host));
        Assert.Equal(1, page._selectHero);

        Screens.Press(page, "CostumeBtn");
        Assert.Same(Screens.Battle, Screens.Ui.GetLastPage());
        // Weapon panel with the slime selected before: hero 1 and a strip from hero 1.
        var again = Open("ButtonWeapon");
        Assert.Equal(1, again._selectHero);
        Assert.Equal(1, again._characterList[0].id);
    }

    [Fact]
    public void A_skill_is_learned_with_souls_and_levelled_again_after_a_grade_upgrade()
    {
        // The souls must cover three purchases in a row: learning the skill, raising the grade and
        // levelling the skill again.
        Boot(() => LocalDataManager.Current.AddSoul(new BigInteger(100_000)));
        var page = Open("ButtonHero");
        var cells = Screens.Cells<WeaponPageSkillCell>(page._weaponPageSkillScroller);
        // The kind is matched together with the id, so a skill of another kind that has id 25
        // cannot be picked.
        var munch = cells.First(c => c._skillInfo._type == SKILL_KIND.ACTIVE && c._skillInfo._id == 25);
        Assert.True(munch._holdingLayout.ActiveSelf);
        // Priced at level 0, the skill's level before the press; the balance is read now so that
        // the exact difference can be checked afterwards.
        var cost = CommonFuncUnit.GetActiveLvUpCost(25, 0);
        var souls = Player.GetSoul();

        Screens.Press(munch._learnPassiveBtn);
        Assert.Equal(1, Player.LoadActive(25)._lv);
        Assert.Equal(souls - cost, Player.GetSoul());
        Assert.Contains(LocalizeText.Get(CommonStaticDatas.STR_KEY_LEVELUP_COMPLEATE), Screens.Toasts(_w.Run.Host));
        // Learning the slime's gauge skill shows its gauge on the battle page's icon.
        Assert.Contains(Screens.Battle._iconSetter._heroIconList[0]._activeDatas, a => a.nId == 25);

        // At the grade cap the cell asks for a hero upgrade.
        munch = Screens.Cells<WeaponPageSkillCell>(page._weaponPageSkillScroller).First(c => c._skillInfo._id == 25 && c._skillInfo._type == SKILL_KIND.ACTIVE);
        // One level is all that grade 1 allows here: the skill went from 0 to 1, so the button
        // layout is hidden and the label asks for a higher grade.
        Assert.False(munch._holdingLayout.ActiveSelf);
        Assert.Equal(LocalizeText.Get(CommonStaticDatas.STR_NEED_GRADE), munch._openGradeLabel.Text);

        Screens.Press(page, "HeroUpgradeBtn");
        var popup = Screens.Ui.GetLastPopup() as HeroUpgradePopup;
        Assert.NotNull(popup);
        var gradeCost = CommonFuncUnit.GetGradeCost(1);
        // Read again because learning the skill has already lowered the balance taken earlier.
        souls = Player.GetSoul();
        Assert.Equal(gradeCost.ToDisplay(), popup._cost.Text);
        Screens.Press(popup, "Button_Upgrade");
        Assert.Equal(2, Player.GetHeroInfo(0).Must()._grade);
        Assert.Equal(souls - gradeCost, Player.GetSoul());
        Assert.Equal(CommonStaticDatas.GetHeroGradeString(2), page._heroSetter._grade.Text);
        popup.OnBtnBack();

        // The cell is looked up afresh, so the check reads what the scroller shows after the grade
        // went from 1 to 2.
        munch = Screens.Cells<WeaponPageSkillCell>(page._weaponPageSkillScroller).First(c => c._skillInfo._id == 25 && c._skillInfo._type == SKILL_KIND.ACTIVE);
        Assert.True(munch._holdingLayout.ActiveSelf);
        Screens.Press(munch._learnPassiveBtn);
        Assert.Equal(2, Player.LoadActive(25)._lv);
    }

    [Fact]
    public void A_skill_at_its_top_level_offers_no_upgrade_and_takes_no_souls()
    {
        // The hero gets the highest grade and plenty of souls, so neither the grade cap nor the
        // price can be the reason for refusal. Only the skill's own top level, taken from its data
        // row, is left.
        Boot(() =>
        {
            LocalDataManager.Current.AddSoul(new BigInteger(100_000));
            LocalDataManager.Current.GetHeroInfo(0).Must()._grade = CommonFuncUnit.GetMaxGrade();
            var munch = LocalDataManager.Current.LoadActive(25);
            munch._lv = DataManager.Instance.FindData<ActiveData>(DataManager.KEY_ACTIVE, 25).Must()._maxLevel;
            munch._isHave = true;
        });
        var page = Open("ButtonHero");
        var cell = Screens.Cells<WeaponPageSkillCell>(page._weaponPageSkillScroller).First(c => c._skillInfo._id == 25 && c._skillInfo._type == SKILL_KIND.ACTIVE);
        Assert.False(cell._holdingLayout.ActiveSelf);
        var (level, souls) = (Player.LoadActive(25)._lv, Player.GetSoul());

        // The button's layout is hidden at the top level, so the handler is called directly to
        // show that it refuses by itself. Level and souls are compared as one pair with the values
        // taken before the call.
        page.OnClickUpgradeSkill(cell._skillInfo); // what the cell's button would do
        Assert.Equal((level, souls), (Player.LoadActive(25)._lv, Player.GetSoul()));
        Assert.Contains(LocalizeText.Get(CommonStaticDatas.STR_KEY_MAX_PASSIVE_LV), Screens.Toasts(_w.Run.Host));
    }

    [Fact]
    public void Too_few_souls_leave_the_skill_and_grade_unchanged()
    {
        // No souls are added to the seed here, so both the skill and the grade purchase meet a
        // balance that is too low.
        Boot();
        var page = Open("ButtonHero");
        var cell = Screens.Cells<WeaponPageSkillCell>(page._weaponPageSkillScroller).First(c => c._skillInfo._id == 25 && c._skillInfo._type == SKILL_KIND.ACTIVE);
        Screens.Press(cell._learnPassiveBtn);
        Assert.Equal(0, Player.LoadActive(25)._lv);
        Assert.Contains(LocalizeText.Get(CommonStaticDatas.STR_KEY_LACK_SOULCOST), Screens.Toasts(_w.Run.Host));
        Screens.Press(page, "HeroUpgradeBtn");
        var popup = (HeroUpgradePopup)Screens.Ui.GetLastPopup().Must();
        Screens.Press(popup.Must(), "Button_Upgrade");
        Assert.Equal(1, Player.GetHeroInfo(0).Must()._grade);
    }

    [Fact]
    public void The_weapon_popup_pages_upgrades_and_equips_and_the_unit_takes_the_weapon()
    {
        Boot(() =>
        {
            LocalDataManager.Current.AddWCoin(new BigInteger(100_000));
            // The copy counts differ on purpose of use: 11001 gets ten, enough for the upgrade
            // below, while 11002 only has to be owned so that it can be selected and equipped.
            Player.AddWeapon(11001, 10);
            Player.AddWeapon(11002, 3);
            Player.AddWeapon(11003, 1);
        });
        var page = Open("ButtonWeapon");
        Assert.Equal(1, page._selectHero);
        var equipped = Player.GetHeroInfo(1).Must()._equipedWeaponId;
        Assert.Equal(equipped, page._weaponSetter._selectWeaponId);

        // Choose the second weapon in the list and open the popup on it.
        var cells = Screens.Cells<WeaponPageWeaponCell>(page._weaponPageWeaponScroller_n);
        var second = cells.First(c => c._weaponInfo._id == 11002);
        second.ButtonListener();
        Assert.Equal(11002, page._selectWeaponId);
        Assert.True(second._isSelectImg.ActiveSelf);
        Screens.Press(page, "UpgradeBtn");
        var popup = Screens.Ui.GetLastPopup() as WeaponUpgradePopup;
        Assert.NotNull(popup);
        Assert.Equal(11002, popup.CurrentId);

        Screens.Press(popup, "Button_Previous");
        Assert.Equal(11001, popup.CurrentId);
        // 11001 is the first entry, so a further step back stays there instead of wrapping round
        // to the last one.
        Screens.Press(popup, "Button_Previous");
        Assert.Equal(11001, popup.CurrentId);
        // More presses than needed show that the end also holds. Starting from the first entry,
        // three steps reach the last one only while the list has at most four weapons.
        Screens.Press(popup, "Button_Next");
        Screens.Press(popup, "Button_Next");
        Screens.Press(popup, "Button_Next");
        Assert.Equal(popup._p.weapons[^1]._id, popup.CurrentId);

        // Back to the first weapon, which has copies to spare: the upgrade pays weapon coins.
        while (popup.CurrentId != 11001) Screens.Press(popup, "Button_Previous");
        var level = Player.LoadWeapon(11001).Must()._lv;
        var coins = Player.GetWCoin();
        // Level, coins and price are all taken before the press, since the price is looked up by
        // weapon id alone and may follow the weapon's level.
        var price = CommonFuncUnit.GetNeedWeaponUpgradeWcoin(11001);
        Screens.Press(popup, "Button_Upgrade");
        Assert.Equal(level + 1, Player.LoadWeapon(11001).Must()._lv);
        Assert.Equal(coins - new BigInteger(price), Player.GetWCoin());
        Assert.Contains(LocalizeText.Get(CommonStaticDatas.STR_KEY_UPGRADE_WEAPON), Screens.Toasts(_w.Run.Host));
        Assert.Equal(WeaponTexts.Level(level + 1), popup._levelLabel.Text);

        // Equip from the popup: the page's chosen weapon goes on the hero and into its hand.
        var attached = new List<(CharacterController Unit, int Weapon)>();
        var units = CombatStandIns.Around(CombatContext.Current);
        // The current delegate is kept before it is replaced. The wrapper notes unit and weapon
        // id, then passes the call on, so the weapon is still attached as usual.
        var attach = units.AttachWeapon;
        units.AttachWeapon = (unit, hero, row) => { attached.Add((unit, row.nId)); return attach(unit, hero, row); };
        // The popup still stands on 11001 while the page now selects 11002. Equipping 11002 from
        // the popup therefore shows that the page's selection decides, not the popup's CurrentId.
        page.OnClickWeaponCell(11002);
        Screens.Press(popup, "Button_Equip");
        Assert.Equal(11002, Player.GetHeroInfo(1).Must()._equipedWeaponId);
        Assert.NotSame(popup, Screens.Ui.GetLastPopup());
        var hero = Gm.FindHeroCC(1);
        Assert.NotNull(hero);
        // The pair ties the weapon to hero 1's own unit on the field, so attaching it to some
        // other unit would not pass.
        Assert.Contains((hero, 11002), attached);

        // Equipping the equipped weapon only logs.
        Screens.Press(page, "EquipBtn");
        Assert.Contains(page.Log, l => l.Contains("11002"));
    }

    [Fact]
    public void A_weapon_without_enough_copies_or_coins_is_not_upgraded()
    {
        Boot(() => Player.AddWeapon(11002, 1));
        var page = Open("ButtonWeapon");
        page.OnClickWeaponCell(11002);
        Screens.Press(page, "UpgradeBtn");
        var popup = (WeaponUpgradePopup)Screens.Ui.GetLastPopup().Must();
        var level = Player.LoadWeapon(11002).Must()._lv;
        Screens.Press(popup.Must(), "Button_Upgrade");
        Assert.Equal(level, Player.LoadWeapon(11002).Must()._lv);
        var toasts = Screens.Toasts(_w.Run.Host);
        // Either message is accepted, because copies and coins are both short and the test does
        // not fix which is checked first.
        Assert.True(toasts.Contains(LocalizeText.Get(CommonStaticDatas.STR_KEY_LACK_WEAPON)) || toasts.Contains(LocalizeText.Get(CommonStaticDatas.STR_KEY_LACK_COIN)));
    }

    [Fact]
    public void A_weapon_at_its_last_level_lights_no_upgrade_dot_and_offers_no_upgrade()
    {
        // No weapon coins at all: the finished weapon needs none, every other one does.
        Boot(() =>
        {
            // 11001 has copies to spare but is set to its last level, and 11002 has too few coins
            // to upgrade. Nothing is left that could rightly light the dot.
            Player.AddWeapon(11001, 5);
            Player.AddWeapon(11002, 1);
            Player.LoadWeapon(11001).Must()._lv = CommonFuncUnit.GetWeaponMaxLevel(11001);
        });
        var page = Open("ButtonWeapon"); // the weapons are seen: no dot for new ones
        page.OnClickWeaponCell(11002);
        Screens.Press(page, "UpgradeBtn");
        var popup = (WeaponUpgradePopup)Screens.Ui.GetLastPopup().Must();
        while (popup.Must().CurrentId != 11001) Screens.Press(popup, "Button_Previous");
        Assert.False(popup._upgradeBtn.ActiveSelf);

        // Inactive dots are included, and the list must not be empty, or the loop below would pass
        // without checking anything.
        var dots = Screens.Battle.Object.GetComponentsInChildren<AlarmBean>(true).Where(b => b.m_type == AlarmBean.Type.Weapon).ToList();
        Assert.NotEmpty(dots);
        foreach (var dot in dots)
        {
            // Refresh makes the dot work out its state from the present data before it is read.
            dot.Refresh();
            Assert.False(dot.m_bean.ActiveSelf, "a finished weapon keeps the weapon dot lit");
        }
    }

    [Fact]
    public void Joining_and_leaving_the_party_waits_for_the_battle_when_none_is_running()
    {
        Boot();
        var page = Open("ButtonHero");
        // Boot marks hero 2 as owned but leaves it out of the party, so the button offers to join.
        page.OnClickSelectHero(2);
        Assert.Equal(LocalizeText.Get("파티참가"), page._heroSetter._joinDeckBtnText.Text);

        Screens.Press(page, "JoinDeckBtn");
        Assert.Contains(2, Player.GetDeck().Must());
        Assert.Equal(LocalizeText.Get("파티빠지기"), page._heroSetter._joinDeckBtnText.Text);
        Assert.NotNull(Gm.FindHeroCC(2));

        // Between battles the change waits for the next battle.
        Gm._curIngameState = GameManager.InGameState.ClearStage;
        // With the state at ClearStage the press leaves the party as it is and puts one event in
        // the queue.
        Screens.Press(page, "JoinDeckBtn");
        Assert.Contains(2, Player.GetDeck().Must());
        Assert.Equal(1, EventQueueManager.Instance.Must().Count);
        // Entering Battle through SetState runs the waiting event: the queue goes from 1 to 0 and
        // hero 2 leaves the party.
        Gm.SetState(GameManager.InGameState.Battle);
        Assert.DoesNotContain(2, Player.GetDeck().Must());
        Assert.Equal(0, EventQueueManager.Instance.Count);
    }

    [Fact]
    public void A_hero_leaving_a_party_of_three_leaves_the_field_and_the_party_bar()
    {
        // Hero 2 joins in the seed, so the battle starts with 0, 1 and 2 and the removal below
        // leaves two.
        Boot(() => LocalDataManager.Current.AddDeck(2));
        var bar = Screens.Battle._iconSetter;
        // Reads the ids of the active icons in bar order; hidden icons are skipped, as they may
        // still carry data.
        int[] Shown() => bar._heroIconList.Where(i => i.Object.ActiveSelf).Select(i => i._data.nId).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, Shown());
        Assert.NotNull(Gm.FindHeroCC(2));

        Screens.Tap(_w.Run, Screens.Battle, "ButtonHero");
        var page = (UpgradePage)Screens.Ui.GetLastPage().Must();
        var cell = Screens.Cells<WeaponPageCharacterCell>(page.Must()._heroScroller).First(c => c._characterInfo.id == 2);
        Screens.Tap(_w.Run, cell, cell.Object.Name);
        Assert.Equal(2, page._selectHero);
        Assert.Equal(LocalizeText.Get("파티빠지기"), page._heroSetter._joinDeckBtnText.Text);
        Screens.Tap(_w.Run, page, "JoinDeckBtn");

        Assert.Equal(new[] { 0, 1 }, Player.GetDeck());
        Assert.Null(Gm.FindHeroCC(2));
        // A unit without HeroStats gives null, which never equals 2, so such units pass the check.
        Assert.DoesNotContain(Gm._heroList, h => h.Object.GetComponent<HeroStats>()?._id == 2);
        Assert.Equal(new[] { 0, 1 }, Shown());
        Assert.Equal(LocalizeText.Get("파티참가"), page._heroSetter._joinDeckBtnText.Text);

        // Two heroes left: the next removal is refused and says so; a hero not in the party is not "removed".
        Assert.False(LocalDataManager.Current.RemoveDeck(1));
        // The party is brought back to three first, so the refusal for hero 3 comes from its
        // absence and not from the two hero minimum.
        LocalDataManager.Current.AddDeck(2);
        Assert.False(LocalDataManager.Current.RemoveDeck(3));
        Assert.Equal(new[] { 0, 1, 2 }, Player.GetDeck());
        // Adding through the data manager alone, without the page, must also bring the unit and
        // its icon back.
        Assert.NotNull(Gm.FindHeroCC(2));
        Assert.Equal(new[] { 0, 1, 2 }, Shown());
    }

    [Fact]
    public void A_hero_without_a_weapon_shows_no_weapon_and_equips_nothing()
    {
        // A weapon id of 0 means that nothing is equipped.
        Boot(() => LocalDataManager.Current.GetHeroInfo(2).Must()._equipedWeaponId = 0);
        var page = Open("ButtonWeapon");
        // The page opens on hero 1, who has a weapon, so the 0 expected after choosing hero 2 is a
        // real change.
        Assert.True(page._selectWeaponId > 0);
        var fighterWeapon = Player.GetHeroInfo(1).Must()._equipedWeaponId;
        var attached = new List<int>();
        var units = CombatStandIns.Around(CombatContext.Current);
        var attach = units.AttachWeapon;
        // Records each weapon handed to a unit and still passes the call on; the list must stay
        // empty to the end.
        units.AttachWeapon = (unit, hero, row) => { attached.Add(row.nId); return attach(unit, hero, row); };

        page.OnClickSelectHero(2);
        Assert.Equal(0, page._selectWeaponId);
        Assert.False(page._upgradeBtn.ActiveSelf);
        Screens.Press(page, "EquipBtn");
        // The upgrade button is hidden, so the handler is called directly to show that it opens no
        // popup without a weapon.
        page.OnClickOnWeaponUpgradePopup();
        Assert.Null(Screens.Ui.GetLastPopup());
        // The weapon selected earlier for hero 1 must not be moved or cleared by an equip press
        // made while hero 2 is selected.
        Assert.Equal(fighterWeapon, Player.GetHeroInfo(1).Must()._equipedWeaponId);
        Assert.Empty(attached);
    }
}
