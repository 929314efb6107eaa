namespace IdleParty.Game.Player;

// Timed boosts, exit time and dungeon entries of a guest.
public partial class LocalDataManager
{
    /// <summary>Seconds a speed-up purchase of the type adds (null for an unknown type).</summary>
    public int? SpeedUpSeconds(SpeedUpTimeType type)
    {
        var b = Base;
        float? seconds = type switch
        {
            SpeedUpTimeType.fifteen => b._speedUp1AddTime,
            SpeedUpTimeType.thirty => b._speedUp2AddTime,
            SpeedUpTimeType.hour => b._autoLevelUpType1Value,
            SpeedUpTimeType.day => b._autoLevelUpType2Value,
            SpeedUpTimeType.mouth => b._autoLevelUpType3Value,
            SpeedUpTimeType.zero => 0f,
            _ => null,
        };
        return seconds.HasValue ? (int)seconds.Value : null;
    }

    /// <summary>Seconds an automatic level-up purchase of the type adds (null for none or an unknown type).</summary>
    public double? AutoLevelSeconds(AutoLevelUpType type)
    {
        var b = Base;
        return type switch
        {
            AutoLevelUpType.hour => b._autoLevelUpType1Value,
            AutoLevelUpType.day => b._autoLevelUpType2Value,
            AutoLevelUpType.sevenday => (double)b._autoLevelUpType2Value * 7,
            AutoLevelUpType.mouth => b._autoLevelUpType3Value,
            _ => null,
        };
    }

    public bool DoSpeedUp1Time(SpeedUpTimeType type)
    {
        var seconds = SpeedUpSeconds(type);
        if (seconds == null) return false;
        DoSpeedUp1(seconds.Value);
        return true;
    }

    public bool DoSpeedUp2Time(SpeedUpTimeType type)
    {
        var seconds = SpeedUpSeconds(type);
        if (seconds == null) return false;
        DoSpeedUp2(seconds.Value);
        return true;
    }

    public void DoSpeedUp1(int seconds) =>
        DoSpeedUp(KEY_SPEEDUP1, LocalTimeInfo.Type.SpeedUp1, seconds, Base._maxSpeedStep2Time);

    public void DoSpeedUp2(int seconds) =>
        DoSpeedUp(KEY_SPEEDUP2, LocalTimeInfo.Type.SpeedUp2, seconds, Base._maxSpeedStep3Time);

    /// <summary>
    /// Adds time to a running tier within its cap, or starts the tier with the full amount (the first
    /// purchase is not capped); the tier becomes the one in effect and its key is written.
    /// </summary>
    private void DoSpeedUp(string key, LocalTimeInfo.Type type, int seconds, int cap)
    {
        if (_timeList.TryGetValue(key, out var record))
        {
            record._durationTick = Math.Clamp(record._durationTick + seconds, 0, Math.Max(0, cap));
        }
        else
        {
            record = new LocalTimeInfo { _durationTick = seconds, _type = type, _state = LocalTimeInfo.State.Running };
            _timeList[key] = record;
        }
        _speedTimeInfo = record;
        curTimeType = type;
        if (type == LocalTimeInfo.Type.SpeedUp1) SaveSpeedUp1(); else SaveSpeedUp2();
    }

    public bool DoAutoLevel(AutoLevelUpType type)
    {
        var seconds = AutoLevelSeconds(type);
        if (seconds == null) return false;
        return DoAutoLevel_2(seconds.Value);
    }

    /// <summary>Moves the end of the automatic level-up later, or starts it from now. No cap here: screens check first.</summary>
    public bool DoAutoLevel_2(double seconds)
    {
        long add = TimeSpan.FromSeconds(seconds).Ticks;
        if (_timeList.TryGetValue(KEY_AUTOLEVEL, out var record))
        {
            record._durationTick += add;
        }
        else
        {
            record = new LocalTimeInfo { _type = LocalTimeInfo.Type.AutoLevel, _state = LocalTimeInfo.State.Running, _durationTick = Now.Ticks + add };
            _timeList[KEY_AUTOLEVEL] = record;
        }
        SaveAutoLevelUp();
        return true;
    }

    public void StopSpeedUp1()
    {
        if (StopRecord(KEY_SPEEDUP1)) SaveSpeedUp1();
    }

    public void StopSpeedUp2()
    {
        if (StopRecord(KEY_SPEEDUP2)) SaveSpeedUp2();
    }

    /// <summary>Ends automatic level-up; its key is written at the next full save.</summary>
    public void StopAutoLevelUp() => StopRecord(KEY_AUTOLEVEL);

    private bool StopRecord(string key)
    {
        if (!_timeList.TryGetValue(key, out var record)) return false;
        record._state = LocalTimeInfo.State.Normal;
        record._type = LocalTimeInfo.Type.None;
        _timeList.Remove(key);
        return true;
    }

    public bool IsSpeedStep2MaxTime() => (int)FindRemainTime(LocalTimeInfo.Type.SpeedUp1) >= Base._maxSpeedStep2Time;

    public bool IsSpeedStep3MaxTime() => (int)FindRemainTime(LocalTimeInfo.Type.SpeedUp2) >= Base._maxSpeedStep3Time;

    public bool IsAutoLeveupMaxTime() =>
        new TimeSpan(FindRemainTime(LocalTimeInfo.Type.AutoLevel) - Now.Ticks).TotalSeconds >= Base._maxAutoLevelTime;

    /// <summary>Speed tiers: remaining seconds (0 when none). Auto level-up: the end moment in ticks (now when none).</summary>
    public long FindRemainTime(LocalTimeInfo.Type type) => type switch
    {
        LocalTimeInfo.Type.SpeedUp1 => _timeList.TryGetValue(KEY_SPEEDUP1, out var a) ? a._durationTick : 0,
        LocalTimeInfo.Type.SpeedUp2 => _timeList.TryGetValue(KEY_SPEEDUP2, out var b) ? b._durationTick : 0,
        LocalTimeInfo.Type.AutoLevel => _timeList.TryGetValue(KEY_AUTOLEVEL, out var c) ? c._durationTick : Now.Ticks,
        _ => 0,
    };

    public string FindRemainTimeStr(LocalTimeInfo.Type type)
    {
        long remain = FindRemainTime(type);
        var span = type == LocalTimeInfo.Type.AutoLevel ? new TimeSpan(remain - Now.Ticks) : TimeSpan.FromSeconds(remain);
        return CommonFunc.GetStrTime(span.Ticks);
    }

    /// <summary>Tier 2 when it runs, else tier 1 when it runs, else no tier.</summary>
    public void GetCurSpeedInit()
    {
        if (_timeList.TryGetValue(KEY_SPEEDUP2, out var t2)) SetCurSpeed(t2);
        else if (_timeList.TryGetValue(KEY_SPEEDUP1, out var t1)) SetCurSpeed(t1);
        else
        {
            _speedTimeInfo = null;
            curTimeType = LocalTimeInfo.Type.None;
        }
    }

    private void SetCurSpeed(LocalTimeInfo record)
    {
        _speedTimeInfo = record;
        curTimeType = record._type;
    }

    public LocalTimeInfo GetCurSpeedUpdata() => _speedTimeInfo;

    public LocalTimeInfo GetCurAutoLevelUpTimeInfo() => _timeList.TryGetValue(KEY_AUTOLEVEL, out var t) ? t : null;

    public LocalTimeInfo.Type GetCurTimeType() => curTimeType;

    /// <summary>The player's speed toggle: None, tier 1, tier 2, skipping tiers that do not run.</summary>
    public LocalTimeInfo.Type ChangeSpeed()
    {
        bool t1 = _timeList.TryGetValue(KEY_SPEEDUP1, out var r1);
        bool t2 = _timeList.TryGetValue(KEY_SPEEDUP2, out var r2);
        LocalTimeInfo next = curTimeType switch
        {
            LocalTimeInfo.Type.None => t1 ? r1 : t2 ? r2 : null,
            LocalTimeInfo.Type.SpeedUp1 => t2 ? r2 : null,
            _ => null,
        };
        if (next == null)
        {
            _speedTimeInfo = null;
            curTimeType = LocalTimeInfo.Type.None;
            PlayerHooks.Current.GameSpeedChanged?.Invoke(1f);
            return LocalTimeInfo.Type.None;
        }
        SetCurSpeed(next);
        PlayerHooks.Current.GameSpeedChanged?.Invoke(next._type == LocalTimeInfo.Type.SpeedUp2 ? Base._speedUp2Value : Base._speedUp1Value);
        return curTimeType;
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
