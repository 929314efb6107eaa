using System.Diagnostics;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// Holds the window to the application's target frame rate: each call waits until one frame's time has
/// passed since the previous frame began (sleeping, then spinning the last millisecond, since a sleep can
/// overshoot by that much). A frame that ran late starts the next at once and the schedule restarts from
/// it, so one slow frame is not followed by a burst of short ones. A rate of 0 or less does not wait.
/// </summary>
public sealed class FramePacer
{
    private long _frameStart;

    public void Wait(int targetFrameRate)
    {
        var now = Stopwatch.GetTimestamp();
        if (targetFrameRate > 0 && _frameStart != 0)
        {
            var due = _frameStart + Stopwatch.Frequency / targetFrameRate;
            while (now < due)
            {
                var left = (due - now) * 1000.0 / Stopwatch.Frequency;
                if (left > 1.5) Thread.Sleep((int)(left - 1.0));
                else Thread.SpinWait(64);
                now = Stopwatch.GetTimestamp();
            }
            // Keep the schedule when on time (no drift from rounding); restart it after a late frame.
            _frameStart = now - due < Stopwatch.Frequency / targetFrameRate ? due : now;
            return;
        }
        _frameStart = now;
    }
}
