using L = IdleParty.Game.Player.LocalDataManager;

namespace IdleParty.Game.Tests;

public sealed class PlayerRewardTests : IDisposable
{
    private readonly PlayerWorld _w = new(tables: t =>
    {
        // A chest with a fixed range of everything and a fixed weapon, and a few weapons to draw from.
        t.boxDataList.Add(new BoxData
        {
            _nId = 20003, _weaponCoinMin = 2, _weaponCoinMax = 4, _gemMin = 1, _gemMax = 1, _weaponMin = 1, _weaponMax = 1,
            _weaponRate = new() { 100, 0 }, _fixedRewardType = 2, _fixedRewardCount = 1, _fixedReward = new() { 301 }, _fixedRewardRate = new() { 100 },
        });
        t.itemDataList.Add(new ItemData { _nId = 20003, _category = 5 });
    });

    /// <summary>
    /// Field initialisers run first, so the extra chest row is registered before Init loads the
    /// player.
    /// </summary>
    public PlayerRewardTests() => _w.Facade.Init();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager F => _w.Facade;

    [Theory]
    [InlineData(0, 20001)]
    [InlineData(50, 20001)]
    [InlineData(51, 20002)]
    [InlineData(100, 20002)]
    public void Chest_kinds_follow_the_running_weights(int draw, int chest)
    {
        var stage = new StageData { boxSetUpRate = 100, boxRate = new() { 50, 50 } };
        // The first value passes the drop rate, the second picks the kind. The weights add up to
        // 50 and 100 and a draw equal to a sum still belongs to it, so 50 gives 20001 and 51 gives
        // 20002.
        _w.Random.ScriptInts(0, draw);
        Assert.Equal(chest, CommonFunc.GetRewardBox(stage));
    }

    [Fact]
    public void No_chest_drops_unless_the_rate_beats_the_first_draw()
    {
        var stage = new StageData { boxSetUpRate = 30, boxRate = new() { 50, 50 } };
        // The rate must be greater than the draw: 30 against a rate of 30 drops nothing, 29
        // passes.
        _w.Random.ScriptInts(30);
        Assert.Equal(0, CommonFunc.GetRewardBox(stage));
        _w.Random.ScriptInts(29, 0);
        Assert.Equal(20001, CommonFunc.GetRewardBox(stage));
        stage.boxSetUpRate = 0;
        for (int i = 0; i < 50; i++) Assert.Equal(0, CommonFunc.GetRewardBox(stage));
        // Weights that never reach the draw give no chest.
        _w.Random.ScriptInts(0, 100);
        Assert.Equal(0, CommonFunc.GetRewardBox(new StageData { boxSetUpRate = 100, boxRate = new() { 40, 40 } }));
    }

    [Fact]
    public void Opening_all_chests_of_a_record_opens_each_one_fully_and_removes_it()
    {
        F.AddHeroInfoUpdatePassive(1, 1, true);
        F.AddHeroInfoUpdatePassive(2, 1, true);
        F.AddInven(20003, 3, 8);
        var slot = F.GetInvenList().Must().Single();
        int inventoryNotices = 0;
        GameManager._updateInvenDel.Listen(() => inventoryNotices++);
        // Per chest: coins, gems, weapon count, owned hero index (hero 2), grade draw, weapon pick, fixed reward.
        _w.Random.ScriptInts(2, 1, 1, 1, 60, 0, 0, 4, 1, 1, 1, 60, 0, 0, 3, 1, 1, 1, 60, 0, 0);

        var lines = F.ReceiveChestItem(slot, isAll: true);

        Assert.Equal(new BigInteger(9), F.GetWCoin());
        Assert.Equal(new BigInteger(3), F.GetGem());
        Assert.Equal((1, 3), (F.LoadWeapon(201).Must()._lv, F.LoadWeapon(201).Must()._count - 1)); // 1 from the grant, 3 drawn
        Assert.Equal((1, 3), (F.LoadWeapon(301).Must()._lv, F.LoadWeapon(301).Must()._count)); // the fixed reward of each chest
        // Coins and gems get a line per chest; weapons one line each, counted up.
        Assert.Equal(new[] { (3, 2), (2, 1), (201, 3), (301, 3), (3, 4), (2, 1), (3, 3), (2, 1) }, lines.Select(l => (l.id, l.count)));
        Assert.Equal(1, lines.Single(l => l.id == 201).grade);
        Assert.Equal((2, 3), (lines.First(l => l.id == 3).grade, lines.First(l => l.id == 2).grade)); // items' own grades
        Assert.Empty(F.GetInvenList().Must());
        Assert.Equal(1, inventoryNotices);
    }

    [Fact]
    public void Opening_one_chest_takes_one_and_an_empty_chest_still_consumes_it()
    {
        F.AddInven(20002, 2, 5);
        var lines = F.ReceiveChestItem(F.GetInvenList().Must().Single(), isAll: false);

        Assert.Empty(lines);
        Assert.Equal(1, F.GetInvenList().Must().Single()._count);
        F.ReceiveChestItem(F.GetInvenList().Must().Single(), isAll: false);
        Assert.False(F.HaveInvenItem());
    }

    [Fact]
    public void A_weapon_draw_needs_a_second_owned_hero()
    {
        F.AddHeroInfoUpdatePassive(1, 1, true);
        F.AddInven(20003, 1, 1);
        _w.Random.ScriptInts(2, 1, 1, 0);

        var lines = F.ReceiveChestItem(F.GetInvenList().Must().Single(), isAll: false);

        Assert.DoesNotContain(lines, l => l.id == 101 || l.id == 102);
        Assert.Contains(lines, l => l.id == 301); // the fixed reward still comes
    }

    [Fact]
    public void The_bag_toast_names_the_item_and_the_count()
    {
        F.AddInven(20001, 0, 1);
        Assert.Empty(_w.Toasts);
        F.AddInven(20001, 3, 1);
        Assert.Contains("3", Assert.Single(_w.Toasts));
        Assert.Equal(3, F.GetInvenList().Must().Single()._count);
    }

    [Fact]
    public void Achievement_tiers_become_current_in_id_order()
    {
        // Tiers 101, 102, 103 of the slime's level, listed out of order in the table.
        Assert.Equal(101, F.GetAchievementList().Must().First(a => a.achievementType == AchievementType.SLIME_LEVEL).id);
        Assert.False(CommonFunc.IsClearAchievement(101, out _, out var progress));
        Assert.Equal(new BigInteger(1), progress);

        F.ClearAchievement(101);
        Assert.Equal(102, L.Current.GetAchievement(AchievementType.SLIME_LEVEL).Must().id);
        Assert.Equal(new BigInteger(10), F.GetGem());
        F.ClearAchievement(102);
        F.ClearAchievement(103);

        Assert.Null(L.Current.GetAchievement(AchievementType.SLIME_LEVEL));
        Assert.Equal(new[] { 201 }, F.GetAchievementList().Must().Select(a => a.id));
        Assert.Equal(4, F.GetAchievementAll().Must().Count);
    }

    [Fact]
    public void Goals_read_best_values_so_a_rebirth_keeps_them_met()
    {
        Assert.True(F.GetHaveSuccessAchievementList()); // the stage goal of 0 is met at once
        F.ClearAchievement(201);
        Assert.False(F.GetHaveSuccessAchievementList());
        // The stage tier's reward is a chest: it lands in the bag with stage 0.
        Assert.Equal((20001, 1, 0), F.GetInvenList().Must().Select(i => (i._id, i._count, i._getStage)).Single());

        F.AddHeroInfoUpdatePassive(0, 1, true);
        F.LevelUpHero(0, 4);
        F.SaveReBirthHeros();
        Assert.True(CommonFunc.IsClearAchievement(101, out _, out var progress));
        Assert.Equal(new BigInteger(5), progress);
        Assert.True(F.GetHaveSuccessAchievementList());
    }
}

/// <summary>One achievement goal of every kind, each met by its own progress counter.</summary>
public sealed class PlayerAchievementGoalTests : IDisposable
{
    private readonly PlayerWorld _w = new(tables: t =>
    {
        foreach (var (id, type, count) in Goals)
            t.achievementDataList.Add(new AchievementsData { _nId = id, _type = (int)type, _count = count, _rewardType = 2, _rewardCount = 1 });
    });

    private static readonly (int Id, AchievementType Type, int Count)[] Goals =
    {
        (901, AchievementType.COMBATPOLICE_LEVEL, 5), (902, AchievementType.SECURITY_GRADE, 2), (903, AchievementType.STAGE_CLEAR, 7),
        (904, AchievementType.NORMAL_ENEMY_KILL, 3), (905, AchievementType.ELITE_KILL, 2), (906, AchievementType.BOSS_KILL, 1),
    };

    public PlayerAchievementGoalTests() => _w.Facade.Init();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager F => _w.Facade;

    // The police's level is hero 1's, the security guard's grade hero 3's.
    [Theory]
    [InlineData(901, 5)]
    [InlineData(902, 2)]
    [InlineData(903, 7)]
    [InlineData(904, 3)]
    [InlineData(905, 2)]
    [InlineData(906, 1)]
    public void Each_goal_counts_its_own_progress(int id, int reached)
    {
        Assert.False(CommonFunc.IsClearAchievement(id, out _, out _));
        // Reach every goal one short of, or at, its count: only the goal's own counter may meet it.
        F.LevelUpHero(1, id == 901 ? 4 : 3);
        F.LevelUpHero(3, 9);
        F.LevelUpHero(0, 9);
        if (id == 902) F.UpgradeHero(3); else F.UpgradeHero(1);
        F.UpdateStage(id == 903 ? 7 : 6, InGameMode.Normal);
        for (int i = 0; i < (id == 904 ? 3 : 2); i++) F.UpdateNormalKill();
        for (int i = 0; i < (id == 905 ? 2 : 1); i++) F.UpdateEliteKill();
        if (id == 906) F.UpdateBossKill();

        foreach (var (goal, _, _) in Goals)
            Assert.Equal(goal == id, CommonFunc.IsClearAchievement(goal, out _, out _));
        CommonFunc.IsClearAchievement(id, out _, out var progress);
        Assert.Equal(new BigInteger(reached), progress);
    }
}
