namespace IdleParty.Engine;

/// <summary>
/// The one clock of a host. Every frame the host advances it by an unscaled frame time; game time is
/// that times <see cref="TimeScale"/>. Tests drive it with fixed steps; the window drives it with
/// measured steps. Wall-clock time (<see cref="UtcNow"/>) can be pinned or shifted for tests.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in seconds (50 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Largest game-time step one frame may take, so a long stall does not explode physics.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    private float _timeScale = 1f;
    /// <summary>Scale of game time against real time; 0 pauses game time, waits and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Game time of this frame (scaled); inside a physics step, the step length.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;
    /// <summary>Real time of this frame, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time since start (scaled), in seconds.</summary>
    public double Time { get; private set; }
    /// <summary>Real time since start in seconds, not scaled.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Real time since the application started, in seconds.</summary>
    public double RealtimeSinceStartup => UnscaledTime;
    /// <summary>Game time of the last physics step.</summary>
    public double FixedTime { get; internal set; }
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// Real seconds since the host started, as the host's wall clock reads them (a stopwatch unless a runner
    /// gives another). <see cref="UnscaledTime"/> adds up the frame times a runner hands in, so a run stepped
    /// faster than real time counts many of its seconds in one of these; without a wall clock this follows it.
    /// </summary>
    public double WallTime => _wallClock?.Invoke() ?? UnscaledTime;

    /// <summary>Reads real time from <paramref name="seconds"/> (monotonic seconds); null makes it follow <see cref="UnscaledTime"/>, for repeatable runs.</summary>
    public void SetWallClock(Func<double>? seconds) => _wallClock = seconds;

    private Func<double>? _wallClock;
    private float _frameDelta;
    private readonly DateTime _startUtc;
    private TimeSpan _utcOffset;
    private DateTime? _pinnedUtc;

    public Clock(DateTime? startUtc = null)
    {
        _startUtc = startUtc ?? DateTime.UtcNow;
        var real = System.Diagnostics.Stopwatch.StartNew();
        _wallClock = () => real.Elapsed.TotalSeconds;
    }

    /// <summary>UTC wall-clock time: the start time plus real time elapsed, shifted or pinned by tests.</summary>
    public DateTime UtcNow => _pinnedUtc ?? _startUtc + TimeSpan.FromSeconds(UnscaledTime) + _utcOffset;

    /// <summary>Pins wall-clock time to a value (null releases it).</summary>
    public void PinUtc(DateTime? utc) => _pinnedUtc = utc;
    /// <summary>Moves wall-clock time forward (or back) without moving game time.</summary>
    public void ShiftUtc(TimeSpan by) { if (_pinnedUtc is { } p) _pinnedUtc = p + by; else _utcOffset += by; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        _frameDelta = Math.Min(unscaledDelta * _timeScale, MaximumDeltaTime);
        Time += _frameDelta;
    }
}
