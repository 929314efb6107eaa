using IdleParty.Engine;
using IdleParty.Game;

namespace IdleParty.Game.Tests;

/// <summary>
/// A guest's stage scene, booted headless from a save prepared by the test, with the game's own tables,
/// units, maps and effects. The game lives on the world's own host, created before anything is set.
/// </summary>
internal sealed class BattleWorld : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "idleparty-battle-" + Guid.NewGuid().ToString("N"));
    public DateTime Now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    public HeadlessHost Run;
    public readonly List<OfflineProgress> OfflinePopups = new();

    public GameManager Gm => GameManager.Instance.Must();
    public OperationalDataManager Player => OperationalDataManager.Instance;

    public BattleWorld()
    {
        Directory.CreateDirectory(Folder);
        NewGame();
    }

    // A fresh host is a fresh game: nothing of the last one but its save files.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Run))]
    private void NewGame()
    {
        Run = TestRun.Game(new HeadlessHost(1f / 30f, 5, Now));
        PlayerRuntime.Current.Random = new RandomSource(11);
        PlayerRuntime.Current.UtcNowProvider = () => Now + TimeSpan.FromSeconds(Run.Host.Clock.UnscaledTime);
        LocalDataManager.Current.Preferences = PreferenceStore.Open(Folder);
        LocalDataManager.Current.Store = GuestSave.Open(BootOptions.DefaultProfile, Folder);
    }

    /// <summary>A guest save with the starter party, changed by the test before it is written.</summary>
    public void Seed(Action? change = null, int stage = 1)
    {
        Player.SetConnectType(OperationalDataManager.ConnectType.Guest);
        // The battle fixtures play a guest who has done the tutorials (the tutorial tests start from nothing).
        Player.Init();
        if (Player.GetTutorialSequence() <= 1) Player.UpdateTutorialSequence(TutorialsDone);
        StageScene.GrantStarterPartyIfEmpty();
        change?.Invoke();
        LocalDataManager.Current.SaveDatas(stage);
    }

    /// <summary>Starts the game as a guest straight into the stage scene and waits for the first battle.</summary>
    public void Boot(Action<DataManager>? tables = null, int seed = 5, SystemLanguage? language = null)
    {
        Run.Host.MakeCurrent();
        Run.Host.Random.Reseed(seed);
        if (tables is not null)
        {
            // Changed tables are this world's own copy; the shared table store stays as shipped.
            var own = new DataManager();
            own.Load();
            tables(own);
            DataManager.Instance = own;
        }
        GameBoot.Configure(Run.Host, new BootOptions { Guest = true, Headless = true, DataFolder = Folder, Language = language });
        // Record what the stage loop hands to the offline reward popup, which still opens.
        StageScreensRecorder.Install(OfflinePopups);
        Assert.True(Run.StepUntil(() => GameManager.Instance is { IsStarted: true } gm && gm.IsBattleState(), 600), "the first battle did not start");
    }

    /// <summary>Ends the running game as a quit would and starts a new game on a new host; the save files stay for the next <see cref="Boot"/>.</summary>
    public void Restart()
    {
        Run.Host.App.Quit();
        Run.Dispose();
        NewGame();
        OfflinePopups.Clear();
    }

    public bool StepUntil(Func<bool> condition, float seconds) => Run.StepUntil(condition, (int)(seconds * 30));

    public void Seconds(float s) => Run.Step((int)(s * 30));

    /// <summary>The stage number on the warp banner (the battle page's, or the stage's own overlay's).</summary>
    public string WarpText => InGamePage.Instance is { IsDestroyed: false } page ? page.warpUI.Must().CountText : StageHud.Instance.Must()._warp.CountText;

    /// <summary>Whether a hit number has been shown.</summary>
    public bool HitShown => InGamePage.Instance is { IsDestroyed: false } page ? page.LastPopText.Text is not null : StageHud.Instance.Must().HitTextCount > 0;

    /// <summary>Every party member falls at once.</summary>
    public void KillParty()
    {
        foreach (var h in Gm._heroList)
            if (h.IsActiveUnit() && !h.IsDie()) h.DoDie();
    }

    /// <summary>The saved sequence once every tutorial is done.</summary>
    public static int TutorialsDone => DataManager.Instance.GetList<TutorialData>(DataManager.KEY_TUTORIAL).Count + 1;

    public static void StrongParty() => LocalDataManager.Current.LevelUpHero(StageScene.FirstFighterId, 900);

    /// <summary>Forgets the player in memory, as a new start of the executable would; the boot loads the files.</summary>
    public void ReopenForBoot()
    {
        LocalDataManager.Current.ResetForTests();
        OperationalDataManager.ResetForTests();
        LocalDataManager.Current.Preferences = PreferenceStore.Open(Folder);
    }

    public void Dispose()
    {
        Run?.Dispose();
        TestFolders.Delete(Folder);
    }
}

public sealed class BattleTests : IDisposable
{
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private GameManager Gm => _w.Gm;
    private OperationalDataManager Player => _w.Player;

    private static void EveryStageDropsAChest(DataManager tables)
    {
        foreach (var s in tables.GetList<StageData>(DataManager.KEY_STAGE))
        {
            s.boxSetUpRate = 100;
            if (s.boxRate.Count == 0) s.boxRate.Add(100);
        }
    }

    [Fact]
    public void A_guest_party_clears_stages_and_is_paid_by_coins_reaching_the_slime()
    {
        _w.Seed(BattleWorld.StrongParty);
        _w.Boot(EveryStageDropsAChest);

        Assert.Equal(new[] { 0, 1 }, Player.GetDeck());
        Assert.IsType<Hero_000_Slime>(Gm._heroList[0]);
        Assert.Equal(1, Gm.m_stage);
        Assert.Equal(0, Gm._mapIdx);
        Assert.True(Gm._mapList[0].Object.ActiveSelf);
        var coinsBefore = UIEffectMargnetic.PaidCount;
        var bars = HudManager.Instance.Must()._eHpbarList.Count;
        Assert.True(bars > 0, "enemies have health bars");

        // Three maps: clearing stages 1, 2 and 3 shows maps 1, 2 and 0.
        var maps = new List<int>();
        for (var cleared = 1; cleared <= 3; cleared++)
        {
            Assert.True(_w.StepUntil(() => Gm.ClearedStageCount >= cleared && Gm.IsBattleState(), 120), $"stage {cleared} was not cleared");
            maps.Add(Gm._mapIdx);
            Assert.True(Gm.GetCurMap().Must().Object.ActiveSelf);
        }
        Assert.Equal(new[] { 1, 2, 0 }, maps);
        Assert.Equal(4, Gm.m_stage);
        Assert.Equal(4, GameManager.StageNumber(Player.GetStage(InGameMode.Normal)));

        // Gold arrives only through the coins, and only once they reached the slime.
        Assert.True(UIEffectMargnetic.PaidCount > coinsBefore);
        Assert.True(Player.GetGold() > BigInteger.Zero);
        Assert.True(Player.GetNormalKillCount() > BigInteger.Zero);
        Assert.True(Player.HaveInvenItem(), "a cleared stage dropped a chest into the bag");
        Assert.True(_w.HitShown, "hits were shown");
    }

    [Fact]
    public void A_coin_pays_on_arrival_and_an_expired_coin_pays_nothing()
    {
        _w.Seed();
        _w.Boot();
        Gm.SetTutorialIdleAllEnemy(true);
        Gm.SetTutorialIdleAllHero(true);
        var slime = Gm.GetSlime().Must();
        var before = Player.GetGold();

        SceneObject Coin(float duration)
        {
            var fx = _w.Run.Host.Pool.Spawn(EffectTemplates.FOLDER + ContentNames.FX_COMMON_COIN, slime.Transform.Position + new System.Numerics.Vector3(3, 0, 3), System.Numerics.Quaternion.Identity);
            var m = fx.GetComponent<UIEffectMargnetic>();
            m.Must()._duration = duration;
            m.SetTarget(slime._coinPoint, new BigInteger(25), null);
            return fx;
        }

        var paid = Coin(3f);
        Assert.True(_w.StepUntil(() => !paid.ActiveSelf, 4));
        Assert.Equal(before + new BigInteger(25), Player.GetGold());

        var expired = Coin(0.5f);
        Assert.True(_w.StepUntil(() => !expired.ActiveSelf, 4));
        Assert.Equal(before + new BigInteger(25), Player.GetGold());
    }

    [Fact]
    public void A_weak_party_loses_and_steps_back_one_or_two_stages()
    {
        _w.Seed(stage: 60);
        _w.Boot();
        Assert.Equal(60, Gm.m_stage);

        Assert.True(_w.StepUntil(() => Gm.FailedStageCount >= 1, 120), "a level-1 party should lose at stage 60");
        Assert.True(_w.StepUntil(() => Gm.IsBattleState(), 10));
        Assert.Contains(Gm.m_stage, new[] { 58, 59 });
        // Map 0 steps back to the last map (2), or one further (1) when two stages are lost.
        Assert.Equal(Gm.m_stage == 59 ? 2 : 1, Gm._mapIdx);
        Assert.Equal(Gm.m_stage, GameManager.StageNumber(Player.GetStage(InGameMode.Normal)));
        Assert.All(Gm._enemyList, e => Assert.False(e.IsDie()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Losing_on_the_first_stages_stays_on_stage_one(int stage)
    {
        _w.Seed(stage: stage);
        _w.Boot();
        for (var i = 0; i < 3; i++)
        {
            var fails = Gm.FailedStageCount;
            _w.KillParty();
            Assert.True(_w.StepUntil(() => Gm.FailedStageCount > fails && Gm.IsBattleState(), 10));
            Assert.Equal(1, Gm.m_stage);
        }
    }

    [Fact]
    public void Enemy_and_party_falling_in_one_frame_count_as_one_clear()
    {
        _w.Seed();
        _w.Boot();
        foreach (var e in Gm._enemyList) e.DoDie();
        _w.KillParty();
        Assert.True(_w.StepUntil(() => Gm.ClearedStageCount + Gm.FailedStageCount > 0 && Gm.IsBattleState(), 10));
        _w.Seconds(2);
        Assert.Equal((1, 0), (Gm.ClearedStageCount, Gm.FailedStageCount));
        Assert.Equal(2, Gm.m_stage);
        Assert.All(Gm._heroList, h => Assert.False(h.IsDie()));
    }

    [Fact]
    public void A_warp_moves_the_party_forward_and_the_removed_enemies_pay_nothing()
    {
        _w.Seed();
        _w.Boot();
        var gold = Player.GetGold();
        var kills = Player.GetNormalKillCount();
        var coins = UIEffectMargnetic.PaidCount;
        var oldEnemies = Gm._enemyList.ToList();

        Gm.DoWarp(5);
        Assert.Equal(6, Gm.m_stage);
        Assert.False(Gm.IsBattleState());
        Assert.All(oldEnemies, e => Assert.False(e.Object.ActiveSelf));
        Assert.Equal("1", _w.WarpText);
        // The party waits 1.2 s in no state before it spawns on the new stage.
        _w.Seconds(0.6f);
        Assert.All(Gm._heroList, h => Assert.Equal(CharacterController.eCharacterStates.None, h._curState));
        Assert.True(_w.StepUntil(() => Gm.IsBattleState(), 2));
        _w.Seconds(1.5f);
        Assert.Equal("6", _w.WarpText);
        Assert.Equal(gold, Player.GetGold());
        Assert.Equal(kills, Player.GetNormalKillCount());
        Assert.Equal(coins, UIEffectMargnetic.PaidCount);
        // The warp is stored with the next stage change, not at once.
        Assert.Equal(1, GameManager.StageNumber(Player.GetStage(InGameMode.Normal)));
    }

    /// <summary>Bars that show now: (unit, bar) for every enemy bar at full opacity.</summary>
    private static List<(CharacterStats Unit, HpBar Bar)> ShownEnemyBars() =>
        HudManager.Instance.Must()._eHpbarList.Values
            .Where(b => b.Object.ActiveInHierarchy && b._canvasGroup.Must().Alpha > 0)
            .Select(b => (b._characterstats.Must(), b)).ToList();

    [Fact]
    public void After_a_warp_every_enemy_bar_belongs_to_an_enemy_on_the_field()
    {
        _w.Seed();
        _w.Boot();
        var old = Gm._enemyList.Select(e => e.GetStats()).ToList();
        Assert.All(old, s => Assert.True(HudManager.Instance.Must().IsConatainHpBarEnemy(s.Name)));

        for (var warp = 0; warp < 3; warp++)
        {
            Gm.DoWarp(2);
            Assert.All(old, s => Assert.False(HudManager.Instance.Must().IsConatainHpBarEnemy(s.Name)));
            Assert.True(_w.StepUntil(() => Gm.IsBattleState(), 3));
            _w.Seconds(0.1f);
            // The bodies come back from the pool under new names, each with exactly one bar.
            var living = Gm._enemyList.Where(e => !e.IsDie()).Select(e => e.GetStats()).ToList();
            Assert.Equal(living.Count, HudManager.Instance.Must()._eHpbarList.Count);
            Assert.Equal(living.OrderBy(s => s.Name), ShownEnemyBars().Select(b => b.Unit).OrderBy(s => s.Name));
            Assert.All(HudManager.Instance._eHpbarList, kv => Assert.Equal(kv.Key, kv.Value._characterstats.Must().Name));
            old = living;
        }
    }

    [Fact]
    public void A_body_restarted_under_a_new_name_keeps_one_bar_and_a_pooled_body_shows_none()
    {
        _w.Seed();
        _w.Boot();
        var enemy = Gm._enemyList[0];
        enemy.Object.Name = "Reused#999";
        enemy.OnStart();
        Assert.Single(HudManager.Instance.Must()._eHpbarList.Values, b => b._characterstats == enemy.GetStats());
        Assert.True(HudManager.Instance.IsConatainHpBarEnemy("Reused#999"));

        // A body taken back without its bar being removed does not leave the bar floating.
        var bar = HudManager.Instance._eHpbarList["Reused#999"];
        _w.Run.Host.Pool.Despawn(enemy.Object);
        _w.Run.Step(1);
        Assert.Equal(0, bar._canvasGroup.Must().Alpha);
    }

    [Fact]
    public void Rebirth_pays_souls_resets_gold_and_levels_and_starts_at_the_bonus_stage()
    {
        _w.Seed(() =>
        {
            BattleWorld.StrongParty();
            for (var i = 0; i < 5; i++) LocalDataManager.Current.UpgradeShopPassive(GameManager.SHOP_PASSIVE_REBIRTH_START, false);
        }, stage: 80);
        _w.Boot();
        Assert.Equal(5, Gm.GetRebirthStartStage());
        Assert.True(Gm.CanRebirth());
        Player.AddGold(new BigInteger(12345));
        var souls = Player.GetSoul();

        // As the rebirth popup's button does: pay the souls of the stage, then rebirth.
        var reward = GameManager.GetReBirthSoul(Gm.m_stage);
        Player.AddSoul(reward);
        Gm.DoRebirth();

        Assert.True(reward > BigInteger.Zero);
        Assert.Equal(souls + reward, Player.GetSoul());
        Assert.Equal(BigInteger.Zero, Player.GetGold());
        Assert.Equal(1, Player.GetHeroInfo(StageScene.FirstFighterId).Must()._level);
        Assert.Equal(5, Gm.m_stage);
        Assert.Equal(80, Gm._beforeStage);
        Assert.True(_w.StepUntil(() => Gm.IsBattleState(), 3));
        Assert.False(Gm.CanRebirth());
    }

    [Fact]
    public void The_weapon_dungeon_has_its_own_counter_stronger_enemies_and_is_left_through_rebirth()
    {
        _w.Seed(BattleWorld.StrongParty, stage: 3);
        _w.Boot();
        var normalEnemy = Gm._enemyList[0].GetStats();
        var normalHp = normalEnemy.maxHP;
        Gm._mapIdx = 2;

        Gm.MoveToWeaponDungeon();
        Assert.Equal(InGameMode.WeaponDungeon, Player.GetInGameMode());
        Assert.Equal(1, Gm.m_stage);
        Assert.Equal(0, Gm._mapIdx);
        Assert.Equal(3, GameManager.StageNumber(Player.GetStage(InGameMode.Normal)));
        Assert.True(_w.StepUntil(() => Gm.IsBattleState(), 3));
        Assert.True(Gm._wCoinMapList[0].Object.ActiveSelf);
        Assert.Same(Gm._wCoinMapList[0], Gm.GetCurMap());

        // Dungeon enemies are the dungeon rows' enemies, multiplied by the dungeon rate.
        var e = (EnemyController)Gm._enemyList[0];
        var row = e.GetEnemyStat().Must()._data.Must();
        var plain = CommonFuncUnit.GetEnemyCalurationValue((int)STATS.HP, row.nId, Gm.m_stage);
        Assert.Equal(plain * new BigInteger(CommonFuncData.configSetting._weaponDungeonUpRate), e.GetStats().maxHP);

        Assert.True(_w.StepUntil(() => Gm.ClearedStageCount >= 1 && Gm.IsBattleState(), 120), "the dungeon stage was not cleared");
        Assert.Equal(2, Gm.m_stage);
        Assert.Equal(2, GameManager.StageNumber(Player.GetStage(InGameMode.WeaponDungeon)));
        Assert.Equal(3, GameManager.StageNumber(Player.GetStage(InGameMode.Normal)));

        // The way out is a rebirth: the dungeon starts over, the party returns to its normal stage and map.
        Gm.DoRebirth();
        Assert.Equal(InGameMode.Normal, Player.GetInGameMode());
        Assert.Equal(1, GameManager.StageNumber(Player.GetStage(InGameMode.WeaponDungeon)));
        Assert.Equal(3, Gm.m_stage);
        Assert.Equal(2, Gm._mapIdx);
        Assert.True(_w.StepUntil(() => Gm.IsBattleState(), 3));
        Assert.Same(Gm._mapList[2], Gm.GetCurMap());
        Assert.True(normalHp > BigInteger.Zero);
    }

    [Theory]
    [InlineData(50, 160, 110)]   // advances up to 80% of the best stage
    [InlineData(180, 180, 100)]  // beyond it the stage stays; the absence counts up to 100 stages
    public void Offline_progress_advances_the_stage_while_the_game_was_closed(int stage, int expectedStage, int expectedCount)
    {
        _w.Seed(() =>
        {
            LocalDataManager.Current.UpdateStage(200, InGameMode.Normal);
            LocalDataManager.Current._playTime = 30;
        }, stage: stage);
        _w.Now += TimeSpan.FromDays(2);
        _w.Boot();

        Assert.Equal(expectedStage, Gm.m_stage);
        Assert.Equal(expectedCount, Gm.m_offlineClearStageCount);
        Assert.Equal(stage, Gm.m_beforStage);
        var popup = Assert.Single(_w.OfflinePopups);
        Assert.Equal((expectedCount, 160, stage, expectedStage), (popup.offlineClearStageCount, popup.canRewardLastStage, popup.beforStage, popup.curStage));
    }

    [Fact]
    public void A_short_absence_counts_no_stage_and_offers_no_reward()
    {
        _w.Seed(() =>
        {
            LocalDataManager.Current.UpdateStage(200, InGameMode.Normal);
            LocalDataManager.Current._playTime = 30;
        }, stage: 50);
        _w.Now += TimeSpan.FromSeconds(20);
        _w.Boot();
        Assert.Equal(50, Gm.m_stage);
        Assert.Equal(0, Gm.m_offlineClearStageCount);
        Assert.Empty(_w.OfflinePopups);
    }

    [Fact]
    public void Game_speed_scales_the_waits_and_the_units()
    {
        _w.Seed();
        _w.Boot();
        Assert.Equal(1f, Gm.gameSpeedRatio);
        Gm.SetGameSpeed(2f);
        Assert.Equal(0.5f, Gm.gameSpeedRatio);
        var hero = Gm._heroList[1];
        Assert.Equal(hero.GetStats().MOVSPD * 2f, hero._curSpeed, 3);
        Gm.SetGameSpeed(0f);
        Assert.Equal(0f, Gm.gameSpeedRatio);
    }
}
