/*
 * Runs the player facade's operations for a guest: currencies, deck, shop passives, heroes,
 * weapons, stages, skills and product ownership. F is the facade under test, while L reaches the
 * guest record and its store, to prepare a state directly or to read what was written. Init is
 * called inside the tests, not in the constructor, because one of them needs the state before
 * sign-in. A value that is still there after Restart was saved to the folder.
 * PlayerSkillOwnerTests adds a second hero skill to tell the owners apart.
 */
using L = IdleParty.Game.Player.LocalDataManager;

namespace IdleParty.Game.Tests;

public sealed class PlayerOperationsTests : IDisposable
{
    private readonly PlayerWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager F => _w.Facade;

    [Fact]
    public void Before_sign_in_every_operation_is_neutral()
    {
        // Replaces the Guest type that PlayerWorld has set.
        F.SetConnectType(OperationalDataManager.ConnectType.None);
        var gold = new List<BigInteger>();
        GameManager._updateGoldDel.Listen(gold.Add);

        F.AddGold(100);
        F.Init();

        // The 100 added above was dropped, and no listener was told.
        Assert.Equal(new BigInteger(0), F.GetGold());
        Assert.Empty(gold);
        Assert.Null(F.GetHeroInfo(0));
        Assert.Equal(1, F.GetTutorialSequence());
        Assert.Equal(1, F.GetPlayTime());
        Assert.Equal(new BigInteger(1), F.GetStage());
        Assert.Equal(1, F.GetBestClearStage(InGameMode.Normal));
        // A missing skill comes back as a blank record with _id 0, whereas a missing hero is null;
        // callers have to treat the two differently.
        Assert.Equal(0, F.LoadActive(1)._id);
        Assert.NotNull(F.GetWeaponInfo(101));
        // Even a payment of nothing is refused while nobody is signed in.
        Assert.False(F.UseGem(0));
        Assert.False(F.m_initDatas);
        // An account with no account store registered yet behaves the same.
        F.SetConnectType(OperationalDataManager.ConnectType.Custom);
        Assert.Equal(new BigInteger(0), F.GetGold());
    }

    [Fact]
    public void Currency_changes_tell_their_listeners_the_new_total()
    {
        F.Init();
        var gold = new List<string>();
        var gems = new List<string>();
        var coins = new List<string>();
        GameManager._updateGoldDel.Listen(v => gold.Add(v.ToString()));
        GameManager._updateGemDel.Listen(v => gems.Add(v.ToString()));
        GameManager._updateWCoinDel.Listen(v => coins.Add(v.ToString()));

        F.AddGold(30);
        F.UseGold(50); // no check: callers check first
        F.AddGem(9);
        Assert.False(F.UseGem(10));
        Assert.True(F.UseGem(4));
        Assert.False(F.UseWCoin(1));
        F.AddWCoin(2);
        Assert.True(F.UseWCoin(2));

        // 0 + 30 = 30, then 30 - 50 = -20: gold can go below zero.
        Assert.Equal(new[] { "30", "-20" }, gold);
        Assert.Equal(new[] { "9", "9", "5" }, gems); // a refused gem payment still refreshes the label
        Assert.Equal(new[] { "2", "0" }, coins); // a refused coin payment does not
        // Only the refused gem payment shows a toast; the refused coin payment above is silent.
        Assert.Equal(new[] { CommonStaticDatas.STR_KEY_LACK_GEM }, _w.Toasts);
        Assert.False(F.UseSoul(1));
    }

    [Fact]
    public void The_deck_keeps_at_least_two_heroes_and_at_most_the_pull_count()
    {
        F.Init();
        // The recorders have to be in place before the first SetDeck, or the early joins would not
        // be recorded.
        var party = PartyRecorder.Install();
        var screens = PlayerScreensRecorder.Install();
        var joined = party.Joined;
        var left = party.Left;

        F.SetDeck(0);
        F.SetDeck(1);
        // SetDeck is a toggle: an id already in the deck asks for its removal.
        F.SetDeck(1); // two heroes: removal refused
        Assert.Equal(new[] { 0, 1 }, F.GetDeck());
        Assert.Equal(CommonStaticDatas.STR_KEY_NEEDONEHERO, _w.Toasts[^1]);

        F.SetDeck(2);
        F.SetDeck(3); // three is the pull count: addition refused
        Assert.Equal(new[] { 0, 1, 2 }, F.GetDeck());
        Assert.Equal(CommonStaticDatas.STR_KEY_PARTYISPULL, _w.Toasts[^1]);

        F.SetDeck(1);
        Assert.Equal(new[] { 0, 2 }, F.GetDeck());
        Assert.Equal(new[] { 0, 1, 2 }, joined);
        Assert.Equal(new[] { 1 }, left);
        // Heroes 0, 1 and 2 joined and hero 1 left, which makes four; the two refusals raise no
        // change.
        Assert.Equal(4, screens.DeckChanges);
    }

    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(3, false, 4)]
    [InlineData(5, false, 5)]
    [InlineData(0, true, 5)]
    public void Shop_passive_levels_stay_between_one_and_the_row_maximum(int start, bool setMax, int expected)
    {
        F.Init();
        // Setting the level directly gives each case its start. Row 35 ends at 5, so 3 + 1 = 4
        // passes, 5 + 1 is cut to 5, and setMax goes from 0 straight to 5.
        L.Current.LoadShopPassive(35)._lv = start;
        var party = PartyRecorder.Install();

        F.UpgradeShopPassive(35, setMax);

        Assert.Equal(expected, F.LoadShopPassive(35)._lv);
        // Read from the store without a full save, so the upgrade itself has written the list.
        Assert.Equal(expected, L.Current.Store.GetList<SkillInfo>(L.KEY_SHOPPASSIVE).Single(s => s._id == 35)._lv);
        // One refresh per call, even when the level was already at its maximum and did not move.
        Assert.Equal(1, party.HeroRefreshes);
        Assert.Equal(expected >= 5, F.IsShopPassiveMaxLevel(35));
    }

    [Fact]
    public void A_reset_shop_passive_is_written_at_once()
    {
        F.Init();
        F.UpgradeShopPassive(35, true);
        F.UpgradeShopPassive(36, true);
        F.ResetShopPassive(35);
        _w.Restart(); // no full save in between
        // An unsaved reset would bring 35 back at level 5. Row 36 keeps its 5, so the reset
        // touches only the one it names.
        Assert.Equal((0, 5), (F.LoadShopPassive(35)._lv, F.LoadShopPassive(36)._lv));
    }

    [Theory]
    [InlineData(25, true, 0)]
    [InlineData(26, false, 25)]
    public void Souls_pay_for_a_cost_up_to_the_last_one(int cost, bool paid, int left)
    {
        F.Init();
        F.AddSoul(25);
        // A cost equal to the balance is paid and leaves 0; one soul more is refused and takes
        // nothing.
        Assert.Equal(paid, F.UseSoul(cost));
        Assert.Equal(new BigInteger(left), F.GetSoul());
    }

    [Fact]
    public void Any_hero_that_can_take_its_next_grade_counts_as_upgradable()
    {
        F.Init();
        F.AddHeroInfoUpdatePassive(1, 1, true);
        F.AddHeroInfoUpdatePassive(2, 1, true);
        F.GetHeroInfo(2).Must()._grade = 3; // at the top grade
        // No souls yet, so the other heroes cannot pay the 100 for grade 2, and hero 2 has no
        // grade left.
        Assert.False(F.HaveUpgradeHero());
        F.AddSoul(100);
        Assert.True(F.HaveUpgradeHero()); // the others can, hero 2 at the top grade cannot
    }

    [Fact]
    public void A_shop_passive_without_a_maximum_is_never_at_its_maximum()
    {
        F.Init();
        F.UpgradeShopPassive(39, false);
        // The row's maximum of 0 does not cut the level back to 0.
        Assert.Equal(1, F.LoadShopPassive(39)._lv);
        Assert.False(F.IsShopPassiveMaxLevel(39));
    }

    [Fact]
    public void Granting_heroes_owns_them_and_adds_their_first_weapon()
    {
        F.Init();
        // Init has already made records for heroes 0 to 3, so these grants change existing records
        // and create none.
        F.AddHeroInfoUpdatePassive(0, 1, true);
        Assert.Equal(1, L.Current.GetHeroInfo(0).Must()._isHave); // the existing record becomes owned in any case
        Assert.All(F.GetWeaponList().Must().Values, w => Assert.Equal(0, w._count)); // the slime has no weapon to add

        F.AddHeroInfoUpdatePassive(1, 5, false);
        Assert.Equal(1, L.Current.GetHeroInfo(1).Must()._isHave);
        Assert.Equal(1, L.Current.GetHeroInfo(1).Must()._level); // an existing record keeps its level
        Assert.Equal(0, F.LoadWeapon(101).Must()._count); // no copy without setHave

        F.AddHeroInfoUpdatePassive(1, 1, true); // granted again: one more copy of its first weapon
        Assert.Equal((1, 1), (F.LoadWeapon(101).Must()._lv, F.LoadWeapon(101).Must()._count));
        // Granting also puts a hero in the deck. Hero 1 was granted twice and is listed once, so
        // the second grant did not toggle it out.
        Assert.Equal(new[] { 0, 1 }, F.GetDeck());
    }

    [Fact]
    public void Weapons_unlock_with_their_first_copy_and_upgrades_spend_copies()
    {
        F.Init();
        // Zero copies do not unlock: the level goes from 0 to 1 only when a copy arrives.
        F.AddWeapon(101, 0);
        Assert.Equal(0, F.LoadWeapon(101).Must()._lv);
        F.AddWeapon(101, 3);
        Assert.Equal((1, 3), (F.LoadWeapon(101).Must()._lv, F.LoadWeapon(101).Must()._count));
        F.AddWeapon(999, 2); // not in the map yet: a record at level 1
        Assert.Equal((1, 2), (F.LoadWeapon(999).Must()._lv, F.LoadWeapon(999).Must()._count));

        F.UpgradeWeapon(101); // level 1 needs ArmsCost[1] = 2 copies
        // 3 - 2 = 1 copy left. The upgrade went through with no coins held; comparing the coins is
        // the work of GetWeaponUpgradeCheckType.
        Assert.Equal((2, 1), (F.LoadWeapon(101).Must()._lv, F.LoadWeapon(101).Must()._count));
    }

    [Fact]
    public void Levels_and_grades_raise_the_best_values_and_notify_achievements()
    {
        F.Init();
        int notices = 0;
        GameManager._updateAchievementCount.Listen(() => notices++);
        F.AddHeroInfoUpdatePassive(1, 1, true);
        F.AddHeroInfoUpdatePassive(2, 1, true);

        // Raises the owned heroes 1 and 2 from level 1 to 5; hero 3 is not owned and stays.
        F.LevelUpHeroAll(4);
        // The grade rises with no souls held; GetHeroUpgradeCheckType is where the price is
        // compared.
        F.UpgradeHero(1);
        F.SaveReBirthHeros();

        // The rebirth sets the level back to 1 but leaves the grade reached before it.
        Assert.Equal(1, F.GetHeroInfo(1).Must()._level);
        Assert.Equal(2, F.GetHeroInfo(1).Must()._grade);
        Assert.Equal(new BigInteger(5), F.GetHeroBestLevel(1)); // a rebirth keeps the best level
        Assert.Equal(new BigInteger(1), F.GetHeroBestLevel(3)); // not owned, not levelled
        Assert.Equal(3, notices);
    }

    [Fact]
    public void Play_time_keeps_the_longest_stage_and_stages_raise_the_best()
    {
        F.Init();
        Assert.Equal(30, F.GetPlayTime());
        // 12 replaces the starting 30 although it is smaller, so the default does not count as a
        // record. After that only a longer time wins, and 8 is ignored.
        F.SetPlayTime(12);
        F.SetPlayTime(8);
        Assert.Equal(12, F.GetPlayTime());

        F.UpdateStage(25, InGameMode.Normal);
        F.UpdateStage(20, InGameMode.Normal);
        // The current stage may go back, the best one may not.
        Assert.Equal((20, 25), (F.GetStage(InGameMode.Normal).ToInt(), F.GetBestClearStage(InGameMode.Normal)));
        // 2.5 + 1 = 3.5, of which the whole part, 3, is the level.
        Assert.Equal(new BigInteger(3), F.GetUserLevel()); // 25 / 10 = 2.5, +1
    }

    [Fact]
    public void Skill_upgrades_pay_souls_after_raising_the_level()
    {
        F.Init();
        F.AddSoul(25);
        F.UpgradePassive(1002); // level 0 -> 1 costs row 1: 10
        F.UpgradePassive(1002); // level 1 -> 2 costs row 2: 20, more than is left
        // The second call reaches level 2, but its payment of 20 is refused and the balance stays
        // at 25 - 10 = 15. CommonFunc.CanSkillUpgrade is the place that compares the price
        // beforehand.
        Assert.Equal(2, F.LoadPassive(1002)._lv);
        Assert.Equal(new BigInteger(15), F.GetSoul());
        Assert.Equal(2, L.Current.Store.GetList<SkillInfo>(L.KEY_PASSIVE).Single(s => s._id == 1002)._lv);
    }

    [Fact]
    public void An_active_skill_upgrade_is_written_at_once_and_stops_at_the_top_level()
    {
        F.Init();
        F.AddSoul(9);
        Assert.False(CommonFunc.CanSkillUpgrade(F.LoadActive(1)));
        F.AddSoul(1);
        Assert.True(CommonFunc.CanSkillUpgrade(F.LoadActive(1))); // exactly the price
        F.UpgradeActive(1); // learning costs row 1: 10
        Assert.Equal(new BigInteger(0), F.GetSoul());

        _w.Restart(); // no full save in between
        // Learning sets both the level and _isHave, and both are in the save.
        Assert.Equal((1, true), (F.LoadActive(1)._lv, F.LoadActive(1)._isHave));
        F.AddSoul(1000);

        // Skill 1 ends at level 10: the upgrade from 9 costs row 9; at 10 nothing more is sold.
        F.LoadActive(1)._lv = 9;
        F.UpgradeActive(1);
        // 1000 - 90 = 910. The repeated call below finds the top level and charges nothing.
        Assert.Equal((10, new BigInteger(910)), (F.LoadActive(1)._lv, F.GetSoul()));
        F.UpgradeActive(1);
        Assert.Equal((10, new BigInteger(910)), (F.LoadActive(1)._lv, F.GetSoul()));
    }

    [Fact]
    public void A_passive_skill_stops_at_its_top_level()
    {
        // A skill that ends before the cost table does: passive 1002 stops at level 5 of 10 priced levels.
        DataManager.Instance.FindData<PassiveData>(DataManager.KEY_PASSIVE, 1002).Must().MaxLevel = 5;
        F.Init();
        F.AddSoul(1000);
        F.LoadPassive(1002)._lv = 4;
        F.UpgradePassive(1002); // 4 -> 5 costs row 5: 50
        F.UpgradePassive(1002);
        // 1000 - 50 = 950, and the second call changes neither value. A passive pays the row of
        // the level it reaches, whereas the active skill going from 9 to 10 pays row 9.
        Assert.Equal((5, new BigInteger(950)), (F.LoadPassive(1002)._lv, F.GetSoul()));
    }

    [Theory]
    [InlineData(InGameMode.Normal, InGameMode.WeaponDungeon)]
    [InlineData(InGameMode.WeaponDungeon, InGameMode.Normal)]
    public void A_stage_raises_the_best_of_its_own_mode_and_the_best_is_saved(InGameMode mode, InGameMode other)
    {
        F.Init();
        // Read before the updates, because the other mode's best need not start at zero.
        int otherBest = F.GetBestClearStage(other);
        F.UpdateStage(7, mode);
        F.UpdateStage(4, mode);
        Assert.Equal((4, 7), (F.GetStage(mode).ToInt(), F.GetBestClearStage(mode)));
        Assert.Equal(otherBest, F.GetBestClearStage(other));

        // The mode is set first so that SaveDatas runs in the mode under test.
        F.SetCurIngameMode(mode);
        F.SaveDatas(4);
        _w.Restart();
        // The best stage, 7, comes back, not the last one played, 4.
        Assert.Equal(7, F.GetBestClearStage(mode));
    }

    // Payment 5 is gold and 4 gems; any other code passes. The check never spends.
    [Theory]
    [InlineData(5, 50, 50, true, "")]
    [InlineData(5, 51, 0, false, CommonStaticDatas.STR_KEY_LACK_GOLD)]
    [InlineData(4, 0, 30, true, "")]
    [InlineData(4, 0, 31, false, CommonStaticDatas.STR_KEY_LACK_DIA)]
    [InlineData(3, 1000, 1000, true, "")]
    public void Checking_a_cost_compares_the_balance_of_its_payment_and_changes_nothing(int payment, int goldCost, int gemCost, bool ok, string toast)
    {
        F.Init();
        F.AddGold(new BigInteger(50));
        F.AddGem(new BigInteger(30));
        // Drops anything shown during the setup, so that only the check's own toast is compared.
        _w.Toasts.Clear();
        // One cost is passed, that of the chosen currency. In the first row a cost of 50 would
        // fail against the 30 gems, so passing shows that payment 5 is held against gold. Payment
        // 3 passes with 1000, more than either balance.
        Assert.Equal(ok, L.Current.CheckPayCost(payment, payment == 4 ? gemCost : goldCost));
        Assert.Equal(toast == "" ? Array.Empty<string>() : new[] { toast }, _w.Toasts);
        Assert.Equal((new BigInteger(50), new BigInteger(30)), (F.GetGold(), F.GetGem()));
    }

    [Fact]
    public void Products_count_as_owned_when_every_hero_is_owned_or_a_skin_is_included()
    {
        F.Init();
        F.AddHeroInfoUpdatePassive(1, 1, true);
        // The lists run in parallel, a kind and its id: kind 1 with id 1 is hero 1, which is
        // owned.
        Assert.True(F.HaveProduct(new() { 1 }, new() { 1 }));
        Assert.False(F.HaveProduct(new() { 1, 1 }, new() { 1, 2 }));
        // Hero 2 is not among the owned heroes; one entry of kind 2 is enough to count the whole
        // product as owned.
        Assert.True(F.HaveProduct(new() { 1, 2 }, new() { 2, 0 }));
        Assert.False(F.HaveProduct(new() { 3 }, new() { 101 }));
    }
}

/// <summary>Two heroes with an active skill each, beside the enemies' skill.</summary>
public sealed class PlayerSkillOwnerTests : IDisposable
{
    /// <summary>
    /// Hero 2 gets skill 2 beside the default rows, skill 1 of hero 1 and skill 50 with _caster 2.
    /// </summary>
    private readonly PlayerWorld _w = new(tables: t =>
        t.activeDataList.Add(new ActiveData { _nId = 2, _charIdx = 2, _caster = 1, _maxLevel = 10, _grade = 1 }));

    public void Dispose() => _w.Dispose();

    private OperationalDataManager F => _w.Facade;

    [Fact]
    public void Each_hero_fights_with_its_own_learned_skills_only()
    {
        F.Init();
        // A hero with nothing learned gives an empty list, not null.
        Assert.Empty(F.HaveActiveSkills(1).Must()); // not learned yet
        // Covers both lessons, at 10 souls each from row 1.
        F.AddSoul(100);
        F.UpgradeActive(1);
        F.UpgradeActive(2);
        Assert.Equal(new[] { 1 }, F.HaveActiveSkills(1).Must().Select(s => s._id));
        Assert.Equal(new[] { 2 }, F.HaveActiveSkills(2).Must().Select(s => s._id));
        // Row 50 carries _charIdx 0, the slime's own id, so matching on the hero alone would not
        // keep it apart; its _caster is 2.
        Assert.Empty(F.HaveActiveSkills(0).Must()); // the enemies' skill 50 is nobody's to learn

        F.HaveActiveSkills(1).Must()[0]._lv = 7; // a copy: the record keeps its level
        Assert.Equal(1, F.LoadActive(1)._lv);
    }
}
