/*
 * Checks how player progress is created, saved and loaded again, using a temporary world with its
 * own clock, save file and toast list. A typical test calls Init on the facade, changes state
 * through it, writes with SaveDatas, restarts the world and reads back through the same facade
 * reference. Other tests prepare the store, the preferences or the raw file by hand before
 * loading, to reach states that normal play would not leave behind. The data manager is reached
 * through a static Current, so the order of reset, open and Init matters wherever a test restarts
 * by hand.
 */
using IdleParty.Engine;
using L = IdleParty.Game.Player.LocalDataManager;

namespace IdleParty.Game.Tests;

public sealed class PlayerSaveTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test method, so a test starts with its own world,
    /// and Dispose ends that world before the next test in this class touches the static managers.
    /// </summary>
    private readonly PlayerWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void First_run_builds_a_new_player_from_the_tables()
    {
        _w.Facade.Init();
        var f = _w.Facade;

        Assert.Equal(new BigInteger(1), f.GetStage(InGameMode.Normal));
        Assert.Equal(1, f.GetBestClearStage(InGameMode.Normal));
        Assert.Equal(new BigInteger(1), f.GetStage(InGameMode.WeaponDungeon));
        Assert.True(f.GetGold() == 0 && f.GetGem() == 0 && f.GetSoul() == 0 && f.GetWCoin() == 0);
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.LoadHeroInfoList().Select(h => h._id));
        // Heroes are listed from the start but not owned: level and grade are already 1 while
        // _isHave stays 0, so code must test _isHave rather than the presence of an entry.
        Assert.All(f.LoadHeroInfoList(), h => Assert.True(h._level == 1 && h._grade == 1 && h._isHave == 0));
        Assert.Equal(new[] { 0, 101, 201, 301 }, f.LoadHeroInfoList().Select(h => h._equipedWeaponId));
        Assert.All(f.GetWeaponList().Must().Values, w => Assert.Equal(0, w._lv));
        Assert.Equal(new[] { 1 }, L.Current._activeList.Select(s => s._id)); // the enemy's skill is not the player's
        Assert.Equal(4, L.Current._passiveList.Count);
        Assert.All(L.Current._activeList.Concat(L.Current._passiveList), s => Assert.False(s._isHave));
        Assert.Equal(Enumerable.Range(32, 8), L.Current._shopPassiveList.Select(s => s._id));
        Assert.All(L.Current._shopPassiveList, s => Assert.True(s._lv == 0 && s._type == SKILL_KIND.PASSIVE && s._charIdx == 0));
        Assert.Empty(f.GetDeck().Must());
        Assert.False(f.HaveInvenItem());
        Assert.Equal(5, f.GetWCoinDungeonEntranceCount());
        Assert.Equal(1, f.GetTutorialSequence());
        Assert.Equal(30, f.GetPlayTime());
        Assert.True(L.Current.BgMusicOn == 1 && L.Current.SfxMusicOn == 1 && L.Current.notification);
        Assert.False(L.Current.GetPolicyCheck());
        // The keys are sorted before comparing because only the set of ids matters here, not the
        // order in which the dictionary yields them.
        Assert.Equal(new[] { 101, 102, 103, 201 }, L.Current._achievments.Keys.Order());
        Assert.All(L.Current._achievments.Values, a => Assert.False(a.isGet));
        Assert.Equal(new Dictionary<int, int> { [0] = 1, [1] = 1, [2] = 1, [3] = 1 }, L.Current._bestLevel);
        // A first run stamps the exit time with the current clock, so no time away is counted for
        // a player who has never left.
        Assert.Equal(_w.Now.Ticks, f.GetUserExitTimeTick());
    }

    [Fact]
    public void Every_key_survives_a_save_and_a_fresh_load()
    {
        var f = _w.Facade;
        f.Init();
        // The .75 is deliberate: it shows that the fraction is dropped by the save while all
        // thirty integer digits survive.
        f.SetGold(new BigInteger("123456789012345678901234567890.75"));
        f.AddGem(77);
        f.AddSoul(new BigInteger("98765432109876543210"));
        f.AddWCoin(55);
        // The two dungeon values are set directly and differ, so a load that mixed up current and
        // best stage would show 7 where 9 is expected, or the reverse.
        L.Current._wStage = 7;
        L.Current._wLastStage = 9;
        f.SetPlayTime(12.5);
        f.AddInven(20001, 3, 17);
        f.AddHeroInfoUpdatePassive(1, 4, true); // owned now, and in the deck
        f.AddHeroInfoUpdatePassive(2, 1, true);
        f.LevelUpHero(1, 6);
        f.UpgradeHero(2);
        f.AddWeapon(102, 3);
        f.UpgradePassive(1002);
        f.UpgradeActive(1);
        f.UpgradeShopPassive(33, false);
        f.DoSpeedUp1Time(SpeedUpTimeType.fifteen);
        f.DoSpeedUp2Time(SpeedUpTimeType.thirty);
        f.DoAutoLevel(AutoLevelUpType.hour);
        f.ClearAchievement(201);
        f.UpdateNormalKill();
        // Kill counts of 1, 2 and 1 let the elite counter be told apart from its neighbours after
        // the load.
        f.UpdateEliteKill();
        f.UpdateEliteKill();
        f.UpdateBossKill();
        f.UseWCoinDungeonEntranceCount();
        f.UpdateTutorialSequence(4);
        L.Current.SetPolicyCheck();
        L.Current.BgMusicOn = 0;
        L.Current.SfxMusicOn = 0;
        L.Current.notification = false;
        L.Current.SaveString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE, "Japanese");
        // The argument becomes the current stage of the active mode, here Normal, and the best
        // clear stage follows it to 42.
        f.SaveDatas(42);
        Assert.True(L.Current.LastSaveResult.Ok);
        var savedAt = _w.Now;

        // Moving the clock after the save separates saved time from load time. Without these ten
        // minutes, an exit time restamped during loading would still equal savedAt and go
        // unnoticed.
        _w.Now = _w.Now.AddMinutes(10);
        _w.Restart();

        Assert.Equal(savedAt.Ticks, f.GetUserExitTimeTick());
        Assert.Equal(new BigInteger(42), f.GetStage(InGameMode.Normal));
        Assert.Equal(42, f.GetBestClearStage(InGameMode.Normal));
        Assert.Equal(new BigInteger(7), f.GetStage(InGameMode.WeaponDungeon));
        Assert.Equal(9, f.GetBestClearStage(InGameMode.WeaponDungeon));
        // Big numbers come back without their fraction.
        Assert.Equal("123456789012345678901234567890", f.GetGold().ToString());
        Assert.Equal(0f, f.GetGold().minority);
        Assert.Equal("98765432109876543190", f.GetSoul().ToString()); // two skill levels of 10 souls
        Assert.Equal(new BigInteger(77), f.GetGem());
        Assert.Equal(new BigInteger(55), f.GetWCoin());
        Assert.Equal(12.5, f.GetPlayTime());
        var chest = Assert.Single(f.GetInvenList().Must(), i => i._id == 20001);
        // The stage stays 17 because the achievement's chest joins the existing stack, which keeps
        // the stage it was first given.
        Assert.Equal((4, 17), (chest._count, chest._getStage)); // 3 + the achievement's chest
        Assert.Equal(new[] { 1, 2 }, f.GetDeck());
        // Level 7 is the starting level 1 plus the 6 gained; the 4 passed when the hero was added
        // does not count towards it. Weapon 101 was never added explicitly: it comes with owning
        // hero 1.
        Assert.Equal((7, 1, 1, 101), (f.GetHeroInfo(1).Must()._level, f.GetHeroInfo(1).Must()._grade, f.GetHeroInfo(1).Must()._isHave, f.GetHeroInfo(1).Must()._equipedWeaponId));
        Assert.Equal(2, f.GetHeroInfo(2).Must()._grade);
        Assert.Equal(new BigInteger(7), f.GetHeroBestLevel(1));
        Assert.Equal(new BigInteger(2), f.GetHeroBestGrade(2));
        Assert.Equal((1, 1), (f.LoadWeapon(101).Must()._lv, f.LoadWeapon(101).Must()._count));
        Assert.Equal((1, 3), (f.LoadWeapon(102).Must()._lv, f.LoadWeapon(102).Must()._count));
        Assert.True(f.LoadPassive(1002)._isHave && f.LoadPassive(1002)._lv == 1);
        Assert.True(f.LoadActive(1)._isHave && f.LoadActive(1)._lv == 1);
        Assert.Equal(1, f.LoadShopPassive(33)._lv);
        // Speed-ups hold remaining seconds, 15 × 60 = 900 and 30 × 60 = 1800, and the ten minutes
        // spent closed do not reduce them.
        Assert.Equal(900, f.FindRemainTime(LocalTimeInfo.Type.SpeedUp1));
        Assert.Equal(1800, f.FindRemainTime(LocalTimeInfo.Type.SpeedUp2));
        // Auto-level differs: the value is the clock tick at which it ends, so it keeps running
        // out while the game is closed.
        Assert.Equal(savedAt.AddHours(1).Ticks, f.FindRemainTime(LocalTimeInfo.Type.AutoLevel));
        Assert.Equal(LocalTimeInfo.Type.SpeedUp2, f.GetCurTimeType());
        Assert.True(L.Current._achievments[201].isGet);
        Assert.Equal((1, 2, 1), (f.GetNormalKillCount().ToInt(), f.GetEliteKillCount().ToInt(), f.GetBossKillCount().ToInt()));
        Assert.Equal(4, f.GetWCoinDungeonEntranceCount());
        Assert.Equal(InGameMode.Normal, f.GetInGameMode());
        Assert.Equal(4, f.GetTutorialSequence());
        Assert.True(L.Current.GetPolicyCheck());
        Assert.True(L.Current.BgMusicOn == 0 && L.Current.SfxMusicOn == 0 && !L.Current.notification);
        Assert.Equal("Japanese", L.Current.GetString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE, "Korean"));
    }

    [Fact]
    public void The_dungeon_mode_and_both_stages_survive_a_save_inside_the_dungeon()
    {
        var f = _w.Facade;
        f.Init();
        f.UpdateStage(50, InGameMode.Normal);
        f.SetCurIngameMode(InGameMode.WeaponDungeon);
        f.UpdateStage(3, InGameMode.WeaponDungeon);
        // With the dungeon mode active, the 3 must go to the dungeon's stage; writing it to the
        // normal stage would destroy the 50.
        f.SaveDatas(3);

        _w.Restart();

        Assert.Equal(InGameMode.WeaponDungeon, f.GetInGameMode());
        // Without an argument GetStage follows the restored mode, so this also depends on the mode
        // having been loaded.
        Assert.Equal(new BigInteger(3), f.GetStage());
        Assert.Equal(new BigInteger(50), f.GetStage(InGameMode.Normal));
    }

    [Fact]
    public void A_save_torn_by_a_crash_falls_back_to_the_previous_copy()
    {
        var f = _w.Facade;
        f.Init();
        f.AddGold(100);
        f.SaveDatas(5);
        f.AddGold(100);
        f.SaveDatas(6);

        // Power fails while the last save is being written: the file on disk is half a document.
        var text = File.ReadAllText(_w.SaveFilePath);
        File.WriteAllText(_w.SaveFilePath, text[..(text.Length / 2)]);
        _w.Restart();

        Assert.Equal(StoreLoadStatus.RestoredFromBackup, L.Current.LoadResult.Must().Status);
        // The backup holds the save before the last one: gold 100 at stage 5, not 200 at stage 6.
        // One save's worth of progress is the price of recovery.
        Assert.Equal(new BigInteger(100), f.GetGold());
        Assert.Equal(new BigInteger(5), f.GetStage());
        Assert.False(L.Current.SaveFileUnreadable);
        Assert.DoesNotContain(L.STR_KEY_SAVE_UNREADABLE, _w.Toasts);
    }

    [Fact]
    public void An_unreadable_save_is_reported_and_kept_instead_of_being_replaced_by_a_new_player()
    {
        var f = _w.Facade;
        f.Init();
        f.AddGold(500);
        f.SaveDatas(30);
        // Both the file and its backup are damaged beyond use.
        File.WriteAllText(_w.SaveFilePath, "{ not a save");
        File.WriteAllText(_w.SaveFilePath + ".bak", "also broken");

        _w.Toasts.Clear();
        // The restart is spelled out because the screen recorder has to be installed after the
        // resets but before the store opens and Init runs, or the unreadable report could be
        // missed.
        LocalDataManager.Current.ResetForTests();
        OperationalDataManager.ResetForTests();
        var screens = PlayerScreensRecorder.Install();
        _w.OpenStore();
        f.SetConnectType(OperationalDataManager.ConnectType.Guest);
        f.Init();
        // This save is expected to be refused: Init has left a playable state in memory, and
        // writing it would replace the damaged files.
        f.SaveDatas(1);

        Assert.Contains(L.STR_KEY_SAVE_UNREADABLE, _w.Toasts);
        Assert.Equal(StoreLoadStatus.Corrupt, screens.Unreadable.Must().Status);
        Assert.True(L.Current.SaveFileUnreadable);
        Assert.Equal(StoreSaveStatus.Refused, L.Current.LastSaveResult.Status);
        // Nothing new was written over the player's place, and the files wait there for the next start.
        Assert.Equal("{ not a save", File.ReadAllText(_w.SaveFilePath));
        Assert.Equal([_w.SaveFilePath, _w.SaveFilePath + ".bak"], screens.Unreadable.UnusablePaths);

        // Only the player's explicit choice starts over; the broken files are kept aside.
        Assert.True(L.Current.AcceptFreshStart().Ok);
        f.SaveDatas(1);
        Assert.True(L.Current.LastSaveResult.Ok);
        var kept = L.Current.Store.FreshStartKeptAside.Select(File.ReadAllText).ToList();
        Assert.Equal(["{ not a save", "also broken"], kept);
    }

    [Fact]
    public void Loading_resets_spent_boosts_and_keeps_running_ones()
    {
        var store = L.Current.Store;
        // Three boosts that must not survive loading: one not running although it has 50 left, one
        // running with nothing left, and one whose end tick lies a second before the current
        // clock.
        store.Set(L.KEY_SPEEDUP1, new LocalTimeInfo { _type = LocalTimeInfo.Type.SpeedUp1, _state = LocalTimeInfo.State.Normal, _durationTick = 50 });
        store.Set(L.KEY_SPEEDUP2, new LocalTimeInfo { _type = LocalTimeInfo.Type.SpeedUp2, _state = LocalTimeInfo.State.Running, _durationTick = 0 });
        store.Set(L.KEY_AUTOLEVEL, new LocalTimeInfo { _type = LocalTimeInfo.Type.AutoLevel, _state = LocalTimeInfo.State.Running, _durationTick = _w.Now.AddSeconds(-1).Ticks });
        store.Set(L.KEY_HEROS, new List<LocalHeroInfo>());
        // Gold of 99 differs from a new player's 0, which shows whether rebuilding the heroes also
        // reset the other keys.
        store.Set(L.KEY_GOLD, new BigInteger(99));

        _w.Facade.Init();

        Assert.Empty(L.Current._timeList); // idle with time left, spent, and ended while closed
        Assert.Null(_w.Facade.GetCurAutoLevelUpTimeInfo());
        Assert.Equal(4, L.Current._heroList.Count); // an empty hero list is a first run for heroes only
        Assert.Equal(new BigInteger(99), _w.Facade.GetGold());
    }

    [Fact]
    public void Old_preference_values_move_into_the_save_file_on_first_read()
    {
        L.Current.Preferences.SetInt(L.KEY_POLICY_CHECK, 1);
        L.Current.Preferences.SetString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE, "German");

        // These two reads trigger the move, key by key and without Init, so they have to come
        // before the checks on the preferences and the store. "German" differs from the fallback
        // "Korean", so a lost value cannot pass.
        Assert.True(L.Current.GetPolicyCheck());
        Assert.Equal("German", L.Current.GetString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE, "Korean"));

        Assert.False(L.Current.Preferences.HasKey(L.KEY_POLICY_CHECK));
        Assert.Equal(1, L.Current.Store.GetInt(L.KEY_POLICY_CHECK));
        Assert.Equal("German", L.Current.Store.GetString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE));
        Assert.Equal("", L.Current.Preferences.GetString(CommonStaticDatas.STR_KEY_LOCALLANGUAGE));
    }
}
