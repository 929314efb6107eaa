/*
 * Drives the achievement, bag and stats screens of a booted game and checks both what they draw
 * and what they change in the player data. Each test seeds the save, boots the world, presses
 * widgets by name through Screens, then compares cells with data tables and with Player. The seed
 * has to come before the boot, because the screens are built from what the save holds by then.
 * xUnit creates a new instance per test, so each test gets its own world, which Dispose releases.
 */
using IdleParty.Engine;

namespace IdleParty.Game.Tests;

public sealed class ScreenProgressTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager Player => _w.Player;

    /// <summary>
    /// Seeds before it boots. A null seed passes through to the world's Seed unchanged, so a test
    /// without special data still goes through the same two steps.
    /// </summary>
    private void Boot(Action? seed = null)
    {
        _w.Seed(seed);
        _w.Boot();
    }

    /// <summary>
    /// Asks the game's own rule and drops both out values, so the tests count as cleared exactly
    /// what CommonFunc does.
    /// </summary>
    private static bool Cleared(LocalDataManager.Achievement a) => CommonFunc.IsClearAchievement(a.id, out _, out _);

    [Fact]
    public void Cleared_achievements_come_first_and_are_claimed_one_and_all()
    {
        // The slime and the fighter past level 10: their first level achievements are cleared.
        Boot(() => { LocalDataManager.Current.LevelUpHero(0, 12); LocalDataManager.Current.LevelUpHero(1, 12); });
        Screens.Press(Screens.Battle.Must(), "AchievementBtn");
        var popup = Screens.Ui.GetLastPopup() as AchievementPopup;
        Assert.NotNull(popup);
        // The list has to be a cleared block followed by an uncleared one. With 2 cleared rows,
        // indexes 0 and 1 must pass and every index from 2 on must fail, so one misplaced row
        // breaks one of the two checks.
        var cleared = popup._itemList.Count(Cleared);
        Assert.True(cleared >= 2);
        Assert.All(popup._itemList.Take(cleared), a => Assert.True(Cleared(a)));
        Assert.All(popup._itemList.Skip(cleared), a => Assert.False(Cleared(a)));

        var cells = Screens.Cells<AchievementCell>(popup._achievementScroller.Must());
        Assert.True(cells[0]._button.Must().Object.ActiveSelf);
        var last = cells[^1];
        Assert.False(last._button.Must().Object.ActiveSelf);
        Assert.Contains("<color=#a01818ff>", last._count.Must().Text); // the count so far in red (dark enough to read on the card)

        // The expected title is rebuilt from the tables: the achievement row gives the pattern and
        // the hero id in _target, and the hero's localized name and the count fill it.
        var row = DataManager.Instance.FindData<AchievementsData>(DataManager.KEY_ACHIEVEMENT, cells[0]._info.Must().id);
        var hero = DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, row.Must()._target);
        Assert.Equal(LocalizeText.Format(row._name, LocalizeText.Get(hero.Must().name), row._count), cells[0]._titleLable.Text);
        var gems = Player.GetGem();
        var claimed = cells[0]._info.Must().id;
        var sounds = ((NullAudioSink)_w.Run.Host.GetSystem<AudioService>().Must().Sink).Started;
        // Chimes are counted relative to this number, since the sink may already have recorded
        // some before the first claim.
        var before = sounds.Count(p => p.Name == AudioSynth.Reward);
        Screens.Press(cells[0]._button.Must());
        // The reward's currency depends on the row, so a rise in any one of the three is enough.
        Assert.True(Player.GetGem() > gems || Player.GetGold() > BigInteger.Zero || Player.GetSoul() > BigInteger.Zero);
        // The claim is a moment: sparks from the button and the reward chime.
        Assert.NotNull(cells[0]._button.Must().Transform.Find(Feedback.BurstName));
        Assert.Equal(before + 1, sounds.Count(p => p.Name == AudioSynth.Reward));
        Assert.Equal(cleared - 1, popup._itemList.Count(Cleared));
        // An achievement with the claimed id may stay in the list, as long as it no longer counts
        // as cleared.
        Assert.DoesNotContain(popup._itemList, a => a.id == claimed && Cleared(a));

        Screens.Press(popup, "ReceiveAllButton");
        Assert.DoesNotContain(popup._itemList, Cleared);
        // Claiming the whole rest plays one chime, not one per achievement: one for the single
        // claim plus one here gives before + 2.
        Assert.Equal(before + 2, sounds.Count(p => p.Name == AudioSynth.Reward));
        Assert.False(Player.GetHaveSuccessAchievementList());
    }

    [Fact]
    public void A_kill_achievement_shows_only_its_count()
    {
        Boot();
        var row = DataManager.Instance.GetList<AchievementsData>(DataManager.KEY_ACHIEVEMENT).First(a => a._type == (int)AchievementType.BOSS_KILL);
        // The cell is made straight from its prefab and configured by hand, so the text is tested
        // without the popup or its sorting.
        var cell = _w.Run.Host.Resources.Instantiate(AchievementPopup.PREFAB_ACHIEVEMENTICON).GetComponent<AchievementCell>();
        cell.Must().ConfigureCell(new LocalDataManager.Achievement { id = row.nId, achievementType = AchievementType.BOSS_KILL });
        Assert.Equal(LocalizeText.Format(row._name, row._count), cell._titleLable.Text);
        Assert.Equal(LocalizeText.Format(row._dicription, row._count), cell._contetLable.Text);
    }

    [Fact]
    public void Chests_open_one_by_one_and_all_at_once_from_the_bag()
    {
        Boot(() =>
        {
            LocalDataManager.Current.AddInven(20001, 2, 1);
            LocalDataManager.Current.AddInven(20002, 1, 1);
        });
        // The reward popup has no template yet: the bag reports that and carries on.
        var log = LogSink.On(_w.Run.Host);
        var page = Screens.Battle;
        Screens.Press(page.Must(), "ButtonBag");
        var bag = page._inven;
        Assert.Equal(new[] { 20001, 20002 }, bag.Must()._invens.Select(i => i._id));
        var cells = Screens.Cells<InvenCell>(bag._scroll.Must());
        Assert.Equal("X2", cells[0]._count.Must().Text);

        var coins = Player.GetWCoin();
        cells[0].OnClickReceiveItem();
        // Two were seeded and one tap opens one, so a count of 1 stays. The bag remains open
        // because there are still chests in it.
        Assert.Equal(1, Player.GetInvenList().Must().First(i => i._id == 20001)._count);
        Assert.NotEmpty(bag.LastReceived);
        Assert.True(Player.GetWCoin() >= coins);
        Assert.False(page.IsMainUI());

        Screens.Press(page, "ReciveAllButton");
        Assert.Empty(Player.GetInvenList().Must());
        // Items received from several chests are merged by id, so no id may appear twice.
        Assert.Equal(bag.LastReceived.Count, bag.LastReceived.Select(i => i.id).Distinct().Count());
        Assert.True(page.IsMainUI());
        // Passes with no errors at all, but any logged error that does not name the missing popup
        // fails the test.
        Assert.All(log.Errors, e => Assert.Contains("ReceiveItemPopup", e));
    }

    [Fact]
    public void Opening_the_last_chest_returns_to_the_main_panel()
    {
        Boot(() => LocalDataManager.Current.AddInven(20001, 1, 1));
        // The reward popup has no template yet: the bag reports that and carries on.
        var log = LogSink.On(_w.Run.Host);
        var page = Screens.Battle;
        Screens.Press(page.Must(), "ButtonBag");
        Screens.Cells<InvenCell>(page._inven.Must()._scroll.Must())[0].OnClickReceiveItem();
        Assert.Empty(Player.GetInvenList().Must());
        Assert.True(page.IsMainUI());
        Assert.All(log.Errors, e => Assert.Contains("ReceiveItemPopup", e));
    }

    [Fact]
    public void The_stats_popup_lists_the_party_then_each_owned_hero_and_every_stat()
    {
        Boot();
        Screens.Press(Screens.Battle.Must(), "StatsBtn");
        var popup = Screens.Ui.GetLastPopup() as StatsPopup;
        Assert.NotNull(popup);
        var heroes = popup._statsHeroScroller.Must()._heroList;
        // The row with id -1 stands for the whole party and leads the list; the owned heroes 0 and
        // 1 follow.
        Assert.Equal(new[] { -1, 0, 1 }, heroes.Select(h => h.heroId));
        Assert.True(heroes[0].isSelect);
        Assert.Equal(-1, popup._selectHeroId);
        var rows = popup._statsScroller.Must()._statsList;
        // One value of STATS gets no row, hence the minus one; the rows begin at HP.
        Assert.Equal(Enum.GetValues<STATS>().Length - 1, rows.Count);
        Assert.Equal(STATS.HP, rows[0].stast1);
        foreach (var r in rows) Assert.Equal(PassiveTemplate.Instance.Must().GetPartyAdditionalAbility(0, r.stast1), r.stast1Value);
        var cell = Screens.Cells<StatsCell>(popup._statsScroller._scroll.Must())[0];
        Assert.Equal(LocalizeText.Get(rows[0].stast1.ToString()), cell._textPro.Text);
        Assert.Equal(StatsCell.Value(rows[0]), cell._valueText.Must().Text);

        var heroCells = Screens.Cells<StatsHeroCell>(popup._statsHeroScroller._scroll.Must());
        Assert.True(heroCells[0]._allLabelObj.Must().ActiveSelf);
        // Row 0 is the party, so cell 2 belongs to hero 1. The stat values must then come from
        // that hero's own abilities instead of the party's.
        Screens.Press(heroCells[2].Object.GetComponent<Engine.UI.Button>().Must());
        Assert.Equal(1, popup._selectHeroId);
        Assert.True(heroes[2].isSelect && !heroes[0].isSelect);
        foreach (var r in popup._statsScroller._statsList) Assert.Equal(PassiveTemplate.Instance.Must().GetAdditionalAbility(1, r.stast1), r.stast1Value);

        // Reopened later: the hero chosen last stays chosen and the list is not rebuilt.
        popup.OnBtnBack();
        // Hero 2 becomes owned while the popup is closed. A rebuilt list would hold 4 rows, so the
        // count of 3 below shows that the old one is kept.
        LocalDataManager.Current.GetHeroInfo(2).Must()._isHave = 1;
        Screens.Press(Screens.Battle, "StatsBtn");
        Assert.Equal(1, popup._selectHeroId);
        Assert.Equal(3, popup._statsHeroScroller._heroList.Count);
    }
}
