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
    /// </summary>
    public static int Run(EngineHost host, IDevice device, int maxFrames = 0, Action<int>? afterFrame = null, float? fixedDelta = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(device);
        host.Device = device;
        var frames = 0;
        while (!device.CloseRequested && !host.App.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            var dt = device.BeginFrame(host);
            if (device.CloseRequested || host.App.QuitRequested) break;
            host.RunFrame(fixedDelta ?? dt);
            frames++;
            afterFrame?.Invoke(frames);
        }
        return frames;
    }
}
