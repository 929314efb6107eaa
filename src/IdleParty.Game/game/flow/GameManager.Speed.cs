using System.Collections;
using IdleParty.Engine;
using IdleParty.Game.Player;
using IdleParty.Game.Data;
using IdleParty.Game.Util;

namespace IdleParty.Game.Flow;

// Game speed, the one-second boost timer and the stages the party clears while the game is closed.
public partial class GameManager
{
    public float _gameSpeed = 1f;
    public int m_offlineClearStageCount;
    public int m_bastClearStage;
    public int m_canRewardLastStage;
    public int m_beforStage;

    /// <summary>
    /// UTC ticks up to which the time away has been paid as offline progress (0: nothing paid yet this run).
    /// The stored exit time stays as loaded, so without this every later payout in the same run (leaving the
    /// weapon dungeon) would count the whole session since the start again.
    /// </summary>
    public long _offlinePaidUntil;

    // The automatic level-up state belongs to the host's game, not to one stage loop instance.
    private sealed class AutoLevelState { public bool On; public bool UiToggle = true; public static AutoLevelState Current => HostSlot<AutoLevelState>.GetOrAdd(static () => new AutoLevelState()); }

    private static AutoLevelState AutoLevel => AutoLevelState.Current;

    public static bool _autolevelUp { get => AutoLevel.On; set => AutoLevel.On = value; }
    public static bool _autolevelUpUITogle { get => AutoLevel.UiToggle; set => AutoLevel.UiToggle = value; }

    /// <summary>Every wait of the battle is multiplied by this: 1 / speed, 0 when the speed is 0.</summary>
    public float gameSpeedRatio => _gameSpeed == 0 ? 0 : 1f / _gameSpeed;

    public void SetGameSpeed(float v)
    {
        _gameSpeed = v;
        Port<IStageEffects>.Current.SetEffectSpeed(v);
        foreach (var h in _heroList) h?.SetSpeed();
        foreach (var e in _enemyList) e?.SetSpeed();
    }

    public void SetGameSpeed(LocalTimeInfo.Type type)
    {
        var b = CommonFuncData.Base;
        switch (type)
        {
            case LocalTimeInfo.Type.SpeedUp2: SetGameSpeed(b.speedUp2Value); break;
            case LocalTimeInfo.Type.SpeedUp1: SetGameSpeed(b.speedUp1Value); break;
        }
    }

    public void ReturnGameSpeed()
    {
        var record = Player.GetCurSpeedUpdata();
        if (record is not null) SetGameSpeed(record._type);
        else SetGameSpeed(1f);
    }

    public LocalTimeInfo.Type InitSpeedTime()
    {
        Player.GetCurSpeedInit();
        var record = Player.GetCurSpeedUpdata();
        if (Player.GetCurTimeType() == LocalTimeInfo.Type.None || record is null || record._durationTick <= 0)
        {
            SetGameSpeed(1f);
            return LocalTimeInfo.Type.None;
        }
        switch (record._type)
        {
            case LocalTimeInfo.Type.SpeedUp2:
                SetGameSpeed(CommonFuncData.Base.speedUp2Value);
                return LocalTimeInfo.Type.SpeedUp2;
            case LocalTimeInfo.Type.SpeedUp1:
                SetGameSpeed(CommonFuncData.Base.speedUp1Value);
                return LocalTimeInfo.Type.SpeedUp1;
            default:
                return LocalTimeInfo.Type.None;
        }
    }

    public void Init()
    {
        InitSpeedTime();
        AutoLevelUpUpdate();
    }

    public void AutoLevelUpUpdate()
    {
        var record = Player.GetCurAutoLevelUpTimeInfo();
        if (record is null)
        {
            _autolevelUp = false;
            return;
        }
        var remaining = TimeSpan.FromTicks(record._durationTick - PlayerRuntime.Current.UtcNowTicks).TotalSeconds;
        _autolevelUp = remaining > 0;
        if (!_autolevelUp) Player.StopAutoLevelUp();
    }

    public bool IsAutoLevelUp() => _autolevelUp && _autolevelUpUITogle;

    /// <summary>Counts the running speed boost down once a second and keeps the auto level-up flag current.</summary>
    public IEnumerator FlowSpeedTime()
    {
        var oneSecond = new WaitSeconds(1f);
        while (true)
        {
            FlowSpeedTick();
            yield return oneSecond;
        }
    }

    /// <summary>One cycle of the boost timer.</summary>
    public void FlowSpeedTick()
    {
        var record = Player.GetCurSpeedUpdata();
        if (record is not null && record._type != LocalTimeInfo.Type.None)
        {
            if (record._durationTick <= 0)
            {
                if (record._type == LocalTimeInfo.Type.SpeedUp2) Player.StopSpeedUp2();
                else if (record._type == LocalTimeInfo.Type.SpeedUp1) Player.StopSpeedUp1();
                var t = InitSpeedTime();
                if (t == LocalTimeInfo.Type.SpeedUp2) Player.DoSpeedUp2Time(SpeedUpTimeType.zero);
                else if (t == LocalTimeInfo.Type.SpeedUp1) Player.DoSpeedUp1Time(SpeedUpTimeType.zero);
                Port<IStageScreens>.Current.UpdateGameSpeedUi();
                Port<IStageScreens>.Current.ShowToast(CommonStaticDatas.STR_KEY_SPEEDUP_TIME_FINISH);
            }
            record.CountDownOneSecond();
        }
        Port<IStageScreens>.Current.UpdateGameSpeedUi();
        Port<IStageScreens>.Current.SetAutoLevelUp();
        AutoLevelUpUpdate();
        Port<IStageScreens>.Current.UpdateAutoLevelTimeLabel(Player.GetCurAutoLevelUpTimeInfo());
    }

    // ---- offline progress ----

    /// <summary>Advances the stored normal stage by the stages the party would have cleared while away.</summary>
    public void CalcuratioOfflineStage()
    {
        double bonus = CommonFuncUnit.Bonus(0, STATS.MOV_SPD_OFFLINE_UP);
        var t = UnpaidAwaySeconds();
        // A save from before stages had a time limit may hold one stalled fight as its stage time.
        var p = Math.Min(Player.GetPlayTime(), BattleTimeLimit);
        m_canRewardLastStage = CommonFunc.GetBestClearStagePoint(0.8f, InGameMode.Normal);
        var cur = StageNumber(Player.GetStage(InGameMode.Normal));
        m_beforStage = cur;
        var n = WholeStages((t + t * bonus) / p);
        int count, stage;
        if (cur < m_canRewardLastStage)
        {
            count = n < 0 ? 0 : Math.Min(n, m_canRewardLastStage - cur);
            stage = Math.Clamp(cur + count, 0, m_canRewardLastStage);
        }
        else
        {
            count = Math.Max(0, Math.Min(n, 100));
            stage = cur;
        }
        m_offlineClearStageCount = count;
        m_stage = stage;
    }

    /// <summary>
    /// The whole part of a stage count. Values a 32-bit count cannot hold (an infinite count when a stage
    /// took no time, or none at all) become the smallest integer, which counts as no stage.
    /// </summary>
    /// <summary>An absence of this many seconds or less offers no reward (as the store's own check at start).</summary>
    public const double OfflineRewardMinSeconds = 60;

    internal static int WholeStages(double v)
    {
        if (double.IsNaN(v) || v >= int.MaxValue + 1.0 || v < int.MinValue) return int.MinValue;
        return (int)Math.Floor(v);
    }

    /// <summary>
    /// Seconds away that no payout has covered: since the stored exit, or since the last payout or dungeon
    /// entry of this run when that is later; never negative (a clock set back gives none).
    /// </summary>
    public double UnpaidAwaySeconds()
    {
        var away = Player.GetReConnectTime();
        if (_offlinePaidUntil == 0) return away.TotalSeconds;
        var since = TimeSpan.FromTicks(Math.Max(0, PlayerRuntime.Current.UtcNowTicks - _offlinePaidUntil));
        return (since < away ? since : away).TotalSeconds;
    }

    /// <summary>The time away up to now is accounted for: a later payout counts only from here.</summary>
    public void MarkOfflinePaid() => _offlinePaidUntil = Math.Max(_offlinePaidUntil, PlayerRuntime.Current.UtcNowTicks);

    public void CheckOfflineReward()
    {
        var unpaid = UnpaidAwaySeconds();
        CalcuratioOfflineStage();
        OfferOfflineReward(TakeOfflineProgress(unpaid));
    }

    /// <summary>
    /// The progress just computed by <see cref="CalcuratioOfflineStage"/>, with the seconds it covers; from
    /// now on the time away counts as paid.
    /// </summary>
    private (OfflineProgress Progress, double Seconds) TakeOfflineProgress(double unpaid)
    {
        MarkOfflinePaid();
        return (new OfflineProgress
        {
            offlineClearStageCount = m_offlineClearStageCount,
            canRewardLastStage = m_canRewardLastStage,
            beforStage = m_beforStage,
            curStage = m_stage,
            bastClearStage = m_bastClearStage,
        }, unpaid);
    }

    /// <summary>Offers the reward popup for a payout above stage 10 that counts at least one stage of more than a minute away.</summary>
    private void OfferOfflineReward((OfflineProgress Progress, double Seconds) payout)
    {
        var p = payout.Progress;
        if (p.curStage > 10 && Player.CanOfflineReward() && payout.Seconds > OfflineRewardMinSeconds && p.offlineClearStageCount > 0)
            Port<IStageScreens>.Current.PushOfflineRewardPopup(p);
    }
}
