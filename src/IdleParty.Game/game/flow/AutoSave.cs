using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Flow;

/// <summary>
/// Keeps the save close to what the player has reached, as an idle game must: a write follows every
/// change of currencies or inventory (purchases, upgrades, rewards) and every stage cleared or lost,
/// coalesced to at most one write every <see cref="MinInterval"/> seconds, and at least one write every
/// <see cref="MaxInterval"/> seconds of play (play time and exit time). Pause, focus loss and quit still
/// save at once through the stage loop, so a kill at any moment loses at most a few seconds.
/// An interval has passed when it has in game time and in wall-clock time both: a player plays in real time,
/// where the two agree, while a run stepped faster than real time (headless) would otherwise make a durable
/// write for every two seconds of play, hundreds of them a minute.
/// A write that fails stays due even when nothing changes: it is tried again after <see cref="MinInterval"/>,
/// then after twice as long each time it fails again, up to <see cref="MaxInterval"/>, so a dead disk is not
/// hammered; new changes are written as usual.
/// </summary>
public sealed class AutoSave : Component
{
    /// <summary>Shortest time between two writes, in seconds of unscaled game time.</summary>
    public const double MinInterval = 2.0;

    /// <summary>Longest time without a write while playing.</summary>
    public const double MaxInterval = 20.0;

    private bool _pending;
    /// <summary>The last write failed: what it held is still to be written, with nothing new asking.</summary>
    private bool _retry;
    /// <summary>Wait before such a retry: doubles with each failure up to <see cref="MaxInterval"/>; 0 after a success.</summary>
    private double _retryDelay;
    private double _lastWrite;
    private double _lastWriteWall;
    private readonly Subscriptions _subscriptions = new();

    /// <summary>Writes done by this component (for checks and tests).</summary>
    public int Writes { get; private set; }

    public static AutoSave? Current => HostSlot<AutoSave>.Get() is { IsDestroyed: false } a ? a : null;

    /// <summary>Asks for a write soon (at once when the last write is long enough ago).</summary>
    public static void Request()
    {
        if (Current is { } a) a._pending = true;
    }

    protected override void OnCreate()
    {
        HostSlot<AutoSave>.Set(this);
        _lastWrite = Clock.UnscaledTime;
        _lastWriteWall = Clock.WallTime;
        _subscriptions.Add(GameManager._updateGoldDel.Listen(OnAmount));
        _subscriptions.Add(GameManager._updateGemDel.Listen(OnAmount));
        _subscriptions.Add(GameManager._updateSoulDel.Listen(OnAmount));
        _subscriptions.Add(GameManager._updateWCoinDel.Listen(OnAmount));
        _subscriptions.Add(GameManager._updateInvenDel.Listen(OnChange));
    }

    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
        HostSlot<AutoSave>.Clear(this);
    }

    private void OnAmount(BigInteger _) => _pending = true;

    private void OnChange() => _pending = true;

    protected override void OnUpdate()
    {
        var since = Math.Min(Clock.UnscaledTime - _lastWrite, Clock.WallTime - _lastWriteWall);
        // A failed write, this component's or any other (a purchase, a setting), leaves the data to save.
        if (OperationalDataManager.Instance.LastSaveFailed) _retry = true;
        if ((_pending && since >= MinInterval) || (_retry && since >= Math.Max(MinInterval, _retryDelay)) || since >= MaxInterval) SaveNow();
    }

    /// <summary>Writes the player's data now, with the stage being played.</summary>
    public void SaveNow()
    {
        _pending = false;
        _retry = false;
        _lastWrite = Clock.UnscaledTime;
        _lastWriteWall = Clock.WallTime;
        // Before the stage loop has read the player's stage, its stage number is not the player's yet.
        if (GameManager.Instance is not { IsStarted: true } gm || gm.Host != Host) return;
        var player = OperationalDataManager.Instance;
        player.SaveDatas(Math.Max(1, gm.m_stage));
        Writes++;
        // What did not reach the disk is still to be saved: tried again soon, then less and less often
        // while the disk stays dead (the player was told once, by the save's notices).
        if (player.LastSaveFailed)
        {
            _retry = true;
            _retryDelay = _retryDelay <= 0 ? MinInterval : Math.Min(_retryDelay * 2, MaxInterval);
        }
        else _retryDelay = 0;
    }
}
