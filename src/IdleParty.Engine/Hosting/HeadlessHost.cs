namespace IdleParty.Engine;

/// <summary>
/// Runs a host without a window: every frame is a whole frame (update, no drawing, end of frame) of one
/// fixed length, so a run is repeatable. Tests use it, and so does the desktop executable's headless mode.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly bool _ownsHost;

    public EngineHost Host { get; }
    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameTime { get; }
    /// <summary>Frames stepped so far through this runner.</summary>
    public long FramesRun { get; private set; }

    /// <summary>
    /// Makes a fresh host that reports the "Headless" platform. Its wall clock follows the stepped frames, so
    /// what the game times by real time repeats too; <see cref="Clock.SetWallClock"/> gives it another.
    /// </summary>
    public HeadlessHost(float frameTime = DefaultFrameTime, int seed = 12345, DateTime? startUtc = null)
        : this(new EngineHost(seed, startUtc), frameTime, ownsHost: true)
    {
        Host.Clock.SetWallClock(null);
    }

    /// <summary>Steps an existing host; it is disposed with this runner only when <paramref name="ownsHost"/> is set.</summary>
    public HeadlessHost(EngineHost host, float frameTime = DefaultFrameTime, bool ownsHost = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!(frameTime > 0) || float.IsInfinity(frameTime))
            throw new ArgumentOutOfRangeException(nameof(frameTime), "the frame time must be a positive number of seconds");
        Host = host;
        FrameTime = frameTime;
        _ownsHost = ownsHost;
        host.App.Platform = "Headless";
    }

    /// <summary>Steps whole frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) StepOne();
    }

    /// <summary>Steps frames until the condition holds (checked before each frame) or the budget is spent.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepOne();
        }
        return condition();
    }

    /// <summary>
    /// Runs up to <paramref name="frames"/> frames, stopping early when the application asks to quit;
    /// returns the number of frames run.
    /// </summary>
    public int Run(int frames)
    {
        var n = 0;
        while (n < frames && !Host.App.QuitRequested)
        {
            StepOne();
            n++;
        }
        return n;
    }

    private void StepOne()
    {
        Host.RunFrame(FrameTime);
        FramesRun++;
    }

    public void Dispose()
    {
        if (_ownsHost) Host.Dispose();
    }
}
