using System.Diagnostics;

namespace IdleParty.Engine;

/// <summary>
/// The windowed main loop: the device polls the window and measures the frame, the host runs the frame
/// (the device draws it inside), until the window closes, the game quits or a frame budget is spent.
/// </summary>
public static class FrameLoop
{
    /// <summary>
    /// Attaches the device to the host and runs frames. <paramref name="maxFrames"/> 0 or less means no limit.
    /// <paramref name="afterFrame"/> hears the number of frames run so far after each frame.
    /// Returns the number of frames run. With <paramref name="fixedDelta"/> every frame advances the game by
    /// that many seconds whatever the wall clock says, so a run of N frames always ends at the same moment.
    /// With <paramref name="log"/> every frame's phases are timed and written to it (see <see cref="FrameLog"/>).
    /// </summary>
    public static int Run(EngineHost host, IDevice device, int maxFrames = 0, Action<int>? afterFrame = null, float? fixedDelta = null,
        FrameLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(device);
        host.Device = device;
        var frames = 0;
        while (!device.CloseRequested && !host.App.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            if (log is not null)
            {
                if (!RunLogged(host, device, fixedDelta, log, frames + 1)) break;
            }
            else
            {
                var dt = device.BeginFrame(host);
                if (device.CloseRequested || host.App.QuitRequested) break;
                host.RunFrame(fixedDelta ?? dt);
            }
            frames++;
            afterFrame?.Invoke(frames);
        }
        return frames;
    }

    /// <summary>One frame as <see cref="EngineHost.RunFrame"/> runs it, with each phase timed; false when the window closed instead.</summary>
    private static bool RunLogged(EngineHost host, IDevice device, float? fixedDelta, FrameLog log, long frame)
    {
        var gen0 = GC.CollectionCount(0);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        var dt = device.BeginFrame(host);
        if (device.CloseRequested || host.App.QuitRequested) return false;
        var t1 = Stopwatch.GetTimestamp();
        host.Update(fixedDelta ?? dt);
        var t2 = Stopwatch.GetTimestamp();
        device.Render(host);
        var t3 = Stopwatch.GetTimestamp();
        host.EndFrame();
        var t4 = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var present = device is IPresentTimer p ? Math.Min(p.LastPresentSeconds * 1000.0, FrameLog.Ms(t2, t3)) : 0;
        log.Write(new FrameTiming(frame, FrameLog.Ms(t0, t1), FrameLog.Ms(t1, t2), FrameLog.Ms(t2, t3) - present, present,
            FrameLog.Ms(t3, t4), allocated, GC.CollectionCount(0) - gen0));
        return true;
    }
}
