namespace IdleParty.Game.Player;

// Timed boosts, exit time and dungeon entries of a guest.
public partial class LocalDataManager : IBoostState
{
    /// <summary>Seconds a speed-up purchase of the type adds (null for an unknown type).</summary>
    public int? SpeedUpSeconds(SpeedUpTimeType type) => BoostRules.SpeedUpSeconds(type);

    /// <summary>Seconds an automatic level-up purchase of the type adds (null for none or an unknown type).</summary>
    public double? AutoLevelSeconds(AutoLevelUpType type) => BoostRules.AutoLevelSeconds(type);

    public bool DoSpeedUp1Time(SpeedUpTimeType type) => BoostRules.BuySpeedTime(this, LocalTimeInfo.Type.SpeedUp1, type, acceptZero: true);

    public bool DoSpeedUp2Time(SpeedUpTimeType type) => BoostRules.BuySpeedTime(this, LocalTimeInfo.Type.SpeedUp2, type, acceptZero: true);

    public void DoSpeedUp1(int seconds) => BoostRules.AddSpeedTime(this, LocalTimeInfo.Type.SpeedUp1, seconds);

    public void DoSpeedUp2(int seconds) => BoostRules.AddSpeedTime(this, LocalTimeInfo.Type.SpeedUp2, seconds);

    public bool DoAutoLevel(AutoLevelUpType type) => BoostRules.BuyAutoLevel(this, type);

    /// <summary>Moves the end of the automatic level-up later, or starts it from now. No cap here: screens check first.</summary>
    public bool DoAutoLevel_2(double seconds) => BoostRules.AddAutoLevelTime(this, seconds);

    public void StopSpeedUp1()
    {
        if (BoostRules.Stop(this, LocalTimeInfo.Type.SpeedUp1)) SaveSpeedUp1();
    }

    public void StopSpeedUp2()
    {
        if (BoostRules.Stop(this, LocalTimeInfo.Type.SpeedUp2)) SaveSpeedUp2();
    }

    /// <summary>Ends automatic level-up; its key is written at the next full save.</summary>
    public void StopAutoLevelUp() => BoostRules.Stop(this, LocalTimeInfo.Type.AutoLevel);

    public bool IsSpeedStep2MaxTime() => BoostRules.IsSpeedStep2MaxTime(this);

    public bool IsSpeedStep3MaxTime() => BoostRules.IsSpeedStep3MaxTime(this);

    public bool IsAutoLeveupMaxTime() => BoostRules.IsAutoLeveupMaxTime(this);

    /// <summary>Speed tiers: remaining seconds (0 when none). Auto level-up: the end moment in ticks (now when none).</summary>
    public long FindRemainTime(LocalTimeInfo.Type type) => BoostRules.FindRemainTime(this, type);

    public string FindRemainTimeStr(LocalTimeInfo.Type type) => BoostRules.FindRemainTimeStr(this, type);

    /// <summary>Tier 2 when it runs, else tier 1 when it runs, else no tier.</summary>
    public void GetCurSpeedInit() => BoostRules.PickCurrentSpeed(this);

    public LocalTimeInfo? GetCurSpeedUpdata() => _speedTimeInfo;

    public LocalTimeInfo? GetCurAutoLevelUpTimeInfo() => BoostRules.AutoLevelInfo(this);

    public LocalTimeInfo.Type GetCurTimeType() => curTimeType;

    /// <summary>The player's speed toggle: None, tier 1, tier 2, skipping tiers that do not run.</summary>
    public LocalTimeInfo.Type ChangeSpeed() => BoostRules.ChangeSpeed(this);

    // The boost rules work on the guest's fields; a purchase writes its key at once, as it always has.
    Dictionary<string, LocalTimeInfo> IBoostState.Boosts => _timeList;
    LocalTimeInfo? IBoostState.CurrentSpeed { get => _speedTimeInfo; set => _speedTimeInfo = value; }
    LocalTimeInfo.Type IBoostState.CurrentSpeedType { get => curTimeType; set => curTimeType = value; }
    long IBoostState.NowTicks => Now.Ticks;

    void IBoostState.BoostChanged(LocalTimeInfo.Type type)
    {
        if (type == LocalTimeInfo.Type.SpeedUp1) SaveSpeedUp1();
        else if (type == LocalTimeInfo.Type.SpeedUp2) SaveSpeedUp2();
        else if (type == LocalTimeInfo.Type.AutoLevel) SaveAutoLevelUp();
    }

    // ---- exit time and offline reward ----

    public long GetUserExitTimeTick() => _appFinishTime;

    /// <summary>Time since the last exit; none when the clock now shows an earlier moment than that exit.</summary>
    public TimeSpan GetReConnectTime() => new(Math.Max(0, Now.Ticks - _appFinishTime));

    public bool CanOfflineReward() => _lastStage > 0 && GetReConnectTime().TotalSeconds > 60;

    // ---- weapon-coin dungeon entries ----

    public int GetWCoinDungeonEntranceCount() => _wCoinDungeonEntranceCount;

    public bool UseWCoinDungeonEntranceCount()
    {
        if (_wCoinDungeonEntranceCount <= 0) return false;
        _wCoinDungeonEntranceCount--;
        return true;
    }

    public void ResetWCoinDungeonEntranceCount() => _wCoinDungeonEntranceCount = DefaultDungeonEntrances;
}
