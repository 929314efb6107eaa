/*
 * Covers the parts of player state that depend on time: two speed-up tiers, auto level-up, the
 * offline reward and dungeon entries that return at midnight. Each test drives the facade and then
 * compares the record in memory or the copy in the guest store. Time moves when a test assigns the
 * world's clock, so nothing waits. Init runs in the constructor because the tests work on loaded
 * guest data.
 */
using L = IdleParty.Game.Player.LocalDataManager;

namespace IdleParty.Game.Tests;

public sealed class PlayerBoostTests : IDisposable
{
    private readonly PlayerWorld _w = new();

    public PlayerBoostTests() => _w.Facade.Init();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager F => _w.Facade;

    [Theory]
    [InlineData(10, 910)]
    [InlineData(28500, 28800)]
    [InlineData(28800, 28800)]
    public void Tier_one_time_is_capped_when_added_to_a_running_boost(int left, int expected)
    {
        // Writing the record directly fixes the time left. The purchase adds _speedUp1AddTime,
        // 900: 10 + 900 = 910, while 28500 + 900 = 29400 is cut to _maxSpeedStep2Time, 28800.
        L.Current._timeList[L.KEY_SPEEDUP1] = new LocalTimeInfo { _type = LocalTimeInfo.Type.SpeedUp1, _state = LocalTimeInfo.State.Running, _durationTick = left };

        Assert.True(F.DoSpeedUp1Time(SpeedUpTimeType.fifteen));

        Assert.Equal(expected, F.FindRemainTime(LocalTimeInfo.Type.SpeedUp1));
        Assert.Equal(expected >= 28800, F.IsSpeedStep2MaxTime());
        Assert.Equal(expected, L.Current.Store.Get<LocalTimeInfo>(L.KEY_SPEEDUP1).Must()._durationTick); // saved at once
    }

    [Fact]
    public void The_first_purchase_of_a_tier_is_not_capped()
    {
        var b = CommonFuncData.Base;
        // Above the cap of 28800. No boost runs yet, so the whole amount stays.
        b._speedUp1AddTime = 40000;

        F.DoSpeedUp1Time(SpeedUpTimeType.fifteen);

        Assert.Equal(40000, F.FindRemainTime(LocalTimeInfo.Type.SpeedUp1));
        Assert.Equal(LocalTimeInfo.Type.SpeedUp1, F.GetCurTimeType());
        Assert.False(F.DoSpeedUp1Time((SpeedUpTimeType)9));
    }

    [Fact]
    public void The_speed_toggle_skips_tiers_that_do_not_run()
    {
        var speeds = PartyRecorder.Install().Speeds;
        F.DoSpeedUp2Time(SpeedUpTimeType.thirty);
        F.ChangeSpeed(); // from tier 2 back to none

        // Array elements are evaluated left to right, so the order here is the order of the calls;
        // the first element only reads the tier.
        var cycle = new[] { F.GetCurTimeType(), F.ChangeSpeed(), F.ChangeSpeed() };

        Assert.Equal(new[] { LocalTimeInfo.Type.None, LocalTimeInfo.Type.SpeedUp2, LocalTimeInfo.Type.None }, cycle);
        // One entry per ChangeSpeed call: 1 with no tier in effect, 3 from _speedUp2Value. Buying
        // tier 2 sent no speed of its own.
        Assert.Equal(new[] { 1f, 3f, 1f }, speeds);

        F.DoSpeedUp1Time(SpeedUpTimeType.zero); // tier 1 runs now too, with no time, and is in effect
        Assert.Equal(new[] { LocalTimeInfo.Type.SpeedUp2, LocalTimeInfo.Type.None, LocalTimeInfo.Type.SpeedUp1 },
            new[] { F.ChangeSpeed(), F.ChangeSpeed(), F.ChangeSpeed() });
    }

    [Fact]
    public void Stopping_a_tier_saves_it_idle_and_the_other_tier_takes_over()
    {
        F.DoSpeedUp1Time(SpeedUpTimeType.fifteen);
        F.DoSpeedUp2Time(SpeedUpTimeType.thirty);
        F.StopSpeedUp2();
        Assert.Equal(LocalTimeInfo.Type.SpeedUp2, F.GetCurTimeType()); // stopping does not choose
        F.GetCurSpeedInit();

        Assert.Equal(LocalTimeInfo.Type.SpeedUp1, F.GetCurTimeType());
        Assert.Equal(0, F.FindRemainTime(LocalTimeInfo.Type.SpeedUp2));
        Assert.Equal(LocalTimeInfo.State.Normal, L.Current.Store.Get<LocalTimeInfo>(L.KEY_SPEEDUP2).Must()._state);
    }

    [Fact]
    public void Auto_level_up_extends_its_end_and_resets_the_level_up_timer()
    {
        var party = PartyRecorder.Install();

        Assert.False(F.DoAutoLevel(AutoLevelUpType.none));
        Assert.True(F.DoAutoLevel(AutoLevelUpType.day));
        Assert.True(F.DoAutoLevel(AutoLevelUpType.sevenday));

        // For AutoLevel the number is the end instant in ticks, unlike the speed-ups, where it is
        // the time left. The second purchase extends the first: 1 + 7 days from the pinned clock.
        Assert.Equal(_w.Now.AddDays(8).Ticks, F.FindRemainTime(LocalTimeInfo.Type.AutoLevel));
        Assert.Equal("8day:00:00:00", F.FindRemainTimeStr(LocalTimeInfo.Type.AutoLevel));
        // Three calls were made, the refused one among them.
        Assert.Equal(3, party.TimerResets);
        Assert.False(F.IsAutoLeveupMaxTime());
        F.DoAutoLevel(AutoLevelUpType.mouth);
        Assert.True(F.IsAutoLeveupMaxTime());
    }

    [Fact]
    public void Offline_reward_needs_a_minute_away()
    {
        Assert.False(F.CanOfflineReward());
        _w.Now = _w.Now.AddSeconds(61);
        Assert.True(F.CanOfflineReward());
        Assert.Equal(TimeSpan.FromSeconds(61), F.GetReConnectTime());
        // With no last stage there is no reward, however long the player was away.
        L.Current._lastStage = 0;
        Assert.False(F.CanOfflineReward());
    }

    [Fact]
    public void Dungeon_entries_run_out_and_come_back_at_midnight_across_a_month_end()
    {
        for (int i = 0; i < 5; i++) Assert.True(F.UseWCoinDungeonEntranceCount());
        Assert.False(F.UseWCoinDungeonEntranceCount());
        Assert.Equal(0, F.GetWCoinDungeonEntranceCount());

        var screens = PlayerScreensRecorder.Install();
        // Ten seconds before a month ends. The day number then falls from 31 to 1, so a test for a
        // greater day of the month would miss the change.
        _w.Now = new DateTime(2024, 1, 31, 23, 59, 50, DateTimeKind.Utc);
        L.Current._appFinishTime = _w.Now.Ticks;
        var reset = new MidnightResetManager();
        reset.CheckAtStart(); // left today: no reset
        Assert.False(reset.CheckDayChange());
        Assert.Equal(0, F.GetWCoinDungeonEntranceCount());

        _w.Now = new DateTime(2024, 2, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.True(reset.CheckDayChange());
        Assert.False(reset.CheckDayChange()); // once per day
        Assert.Equal(5, F.GetWCoinDungeonEntranceCount());
        Assert.Equal(1, screens.PageRefreshes);
    }

    [Fact]
    public void A_start_on_a_later_day_than_the_last_exit_resets_the_entries()
    {
        F.UseWCoinDungeonEntranceCount();
        // The year changes as well: the day of the year falls from 366 to 1, so whole dates have
        // to be compared.
        L.Current._appFinishTime = new DateTime(2024, 12, 31, 22, 0, 0, DateTimeKind.Utc).Ticks;
        _w.Now = new DateTime(2025, 1, 1, 0, 10, 0, DateTimeKind.Utc);

        new MidnightResetManager().CheckAtStart();

        Assert.Equal(5, F.GetWCoinDungeonEntranceCount());
    }
}
