using IdleParty.Game.Data;
using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>What the boost rules work on: the running boosts by name and the speed tier in effect.</summary>
internal interface IBoostState
{
    Dictionary<string, LocalTimeInfo> Boosts { get; }
    LocalTimeInfo? CurrentSpeed { get; set; }
    LocalTimeInfo.Type CurrentSpeedType { get; set; }
    long NowTicks { get; }

    /// <summary>A boost changed: the store writes what it keeps of it.</summary>
    void BoostChanged(LocalTimeInfo.Type type);
}

/// <summary>
/// Timed boosts, the same for guests and accounts: two speed tiers counted in remaining seconds and an
/// automatic level-up with an end moment in ticks, under the names "SpeedUp1", "SpeedUp2", "AutoLevel".
/// </summary>
internal static class BoostRules
{
    public const string SpeedUp1 = "SpeedUp1";
    public const string SpeedUp2 = "SpeedUp2";
    public const string AutoLevel = "AutoLevel";

    private static BaseData Base => CommonFuncData.Base;

    /// <summary>The name a time record is kept under, by its type (null for None).</summary>
    public static string? KeyOf(LocalTimeInfo.Type type) => type switch
    {
        LocalTimeInfo.Type.SpeedUp1 => SpeedUp1,
        LocalTimeInfo.Type.SpeedUp2 => SpeedUp2,
        LocalTimeInfo.Type.AutoLevel => AutoLevel,
        _ => null,
    };

    /// <summary>Seconds a speed-up purchase of the type adds (null for an unknown type).</summary>
    public static int? SpeedUpSeconds(SpeedUpTimeType type)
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
    public static double? AutoLevelSeconds(AutoLevelUpType type)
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

    /// <summary>
    /// Adds time to a running tier within its cap, or starts the tier with the full amount (the first
    /// purchase is not capped); the tier becomes the one in effect.
    /// </summary>
    public static void AddSpeedTime(IBoostState s, LocalTimeInfo.Type type, int seconds)
    {
        var key = KeyOf(type) ?? throw new ArgumentException($"no timed boost of type {type}", nameof(type));
        int cap = type == LocalTimeInfo.Type.SpeedUp1 ? Base._maxSpeedStep2Time : Base._maxSpeedStep3Time;
        if (s.Boosts.TryGetValue(key, out var record))
        {
            record._durationTick = Math.Clamp(record._durationTick + seconds, 0, Math.Max(0, cap));
        }
        else
        {
            record = new LocalTimeInfo { _durationTick = seconds, _type = type, _state = LocalTimeInfo.State.Running };
            s.Boosts[key] = record;
        }
        s.CurrentSpeed = record;
        s.CurrentSpeedType = type;
        s.BoostChanged(type);
    }

    /// <summary>A speed-up purchase; false (nothing changed) for a type that adds no known time.</summary>
    public static bool BuySpeedTime(IBoostState s, LocalTimeInfo.Type tier, SpeedUpTimeType type, bool acceptZero)
    {
        if (!acceptZero && type == SpeedUpTimeType.zero) return false;
        var seconds = SpeedUpSeconds(type);
        if (seconds == null) return false;
        AddSpeedTime(s, tier, seconds.Value);
        return true;
    }

    public static bool BuyAutoLevel(IBoostState s, AutoLevelUpType type)
    {
        var seconds = AutoLevelSeconds(type);
        if (seconds == null) return false;
        return AddAutoLevelTime(s, seconds.Value);
    }

    /// <summary>Moves the end of the automatic level-up later, or starts it from now. No cap here: screens check first.</summary>
    public static bool AddAutoLevelTime(IBoostState s, double seconds)
    {
        long add = TimeSpan.FromSeconds(seconds).Ticks;
        if (s.Boosts.TryGetValue(AutoLevel, out var record))
        {
            record._durationTick += add;
        }
        else
        {
            record = new LocalTimeInfo { _type = LocalTimeInfo.Type.AutoLevel, _state = LocalTimeInfo.State.Running, _durationTick = s.NowTicks + add };
            s.Boosts[AutoLevel] = record;
        }
        s.BoostChanged(LocalTimeInfo.Type.AutoLevel);
        return true;
    }

    /// <summary>Ends a boost; false when it was not running.</summary>
    public static bool Stop(IBoostState s, LocalTimeInfo.Type type)
    {
        var key = KeyOf(type) ?? throw new ArgumentException($"no timed boost of type {type}", nameof(type));
        if (!s.Boosts.TryGetValue(key, out var record)) return false;
        record._state = LocalTimeInfo.State.Normal;
        record._type = LocalTimeInfo.Type.None;
        s.Boosts.Remove(key);
        return true;
    }

    /// <summary>Speed tiers: remaining seconds (0 when none). Auto level-up: the end moment in ticks (now when none).</summary>
    public static long FindRemainTime(IBoostState s, LocalTimeInfo.Type type) => type switch
    {
        LocalTimeInfo.Type.SpeedUp1 => s.Boosts.TryGetValue(SpeedUp1, out var a) ? a._durationTick : 0,
        LocalTimeInfo.Type.SpeedUp2 => s.Boosts.TryGetValue(SpeedUp2, out var b) ? b._durationTick : 0,
        LocalTimeInfo.Type.AutoLevel => s.Boosts.TryGetValue(AutoLevel, out var c) ? c._durationTick : s.NowTicks,
        _ => 0,
    };

    public static string FindRemainTimeStr(IBoostState s, LocalTimeInfo.Type type)
    {
        long remain = FindRemainTime(s, type);
        var span = type == LocalTimeInfo.Type.AutoLevel ? new TimeSpan(remain - s.NowTicks) : TimeSpan.FromSeconds(remain);
        return CommonFunc.GetStrTime(span.Ticks);
    }

    public static bool IsSpeedStep2MaxTime(IBoostState s) => (int)FindRemainTime(s, LocalTimeInfo.Type.SpeedUp1) >= Base._maxSpeedStep2Time;

    public static bool IsSpeedStep3MaxTime(IBoostState s) => (int)FindRemainTime(s, LocalTimeInfo.Type.SpeedUp2) >= Base._maxSpeedStep3Time;

    public static bool IsAutoLeveupMaxTime(IBoostState s) =>
        new TimeSpan(FindRemainTime(s, LocalTimeInfo.Type.AutoLevel) - s.NowTicks).TotalSeconds >= Base._maxAutoLevelTime;

    /// <summary>Tier 2 when it runs, else tier 1 when it runs, else no tier.</summary>
    public static void PickCurrentSpeed(IBoostState s)
    {
        if (s.Boosts.TryGetValue(SpeedUp2, out var t2)) SetCurrent(s, t2);
        else if (s.Boosts.TryGetValue(SpeedUp1, out var t1)) SetCurrent(s, t1);
        else
        {
            s.CurrentSpeed = null;
            s.CurrentSpeedType = LocalTimeInfo.Type.None;
        }
    }

    public static void SetCurrent(IBoostState s, LocalTimeInfo record)
    {
        s.CurrentSpeed = record;
        s.CurrentSpeedType = record._type;
    }

    public static LocalTimeInfo? AutoLevelInfo(IBoostState s) => s.Boosts.TryGetValue(AutoLevel, out var t) ? t : null;

    /// <summary>The player's speed toggle: None, tier 1, tier 2, skipping tiers that do not run.</summary>
    public static LocalTimeInfo.Type ChangeSpeed(IBoostState s)
    {
        bool t1 = s.Boosts.TryGetValue(SpeedUp1, out var r1);
        bool t2 = s.Boosts.TryGetValue(SpeedUp2, out var r2);
        LocalTimeInfo? next = s.CurrentSpeedType switch
        {
            LocalTimeInfo.Type.None => t1 ? r1 : t2 ? r2 : null,
            LocalTimeInfo.Type.SpeedUp1 => t2 ? r2 : null,
            _ => null,
        };
        if (next == null)
        {
            s.CurrentSpeed = null;
            s.CurrentSpeedType = LocalTimeInfo.Type.None;
            Port<IPartyInBattle>.Current.GameSpeedChanged(1f);
            return LocalTimeInfo.Type.None;
        }
        SetCurrent(s, next);
        Port<IPartyInBattle>.Current.GameSpeedChanged(next._type == LocalTimeInfo.Type.SpeedUp2 ? Base._speedUp2Value : Base._speedUp1Value);
        return s.CurrentSpeedType;
    }
}
