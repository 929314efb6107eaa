using System.Diagnostics;
using System.Runtime.InteropServices;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// Holds the window to the application's target frame rate: each call waits until one frame's time has
/// passed since the previous frame began. It sleeps until shortly before the frame is due and spins only the
/// rest: on Linux the sleep is a nanosleep to within <see cref="SpinMs"/> of the time, as a sleep of whole
/// milliseconds left up to two of them of every frame to spinning (a tenth of a core at 60 frames a second).
/// A frame that ran late starts the next at once and the schedule restarts from it, so one slow frame is not
/// followed by a burst of short ones. A rate of 0 or less does not wait.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How long before the frame is due the sleep ends (the system wakes a sleeper that much late at most, as a rule).</summary>
    public const double SpinMs = 0.25;

    private long _frameStart;
    private bool _nanosleep = OperatingSystem.IsLinux();

    public void Wait(int targetFrameRate)
    {
        var now = Stopwatch.GetTimestamp();
        if (targetFrameRate > 0 && _frameStart != 0)
        {
            var due = _frameStart + Stopwatch.Frequency / targetFrameRate;
            while (now < due)
            {
                var left = (due - now) * 1000.0 / Stopwatch.Frequency;
                if (left > SpinMs + 0.05 && _nanosleep) SleepMs(left - SpinMs);
                else if (left > 1.5) Thread.Sleep((int)(left - 1.0));
                else Thread.SpinWait(64);
                now = Stopwatch.GetTimestamp();
            }
            // Keep the schedule when on time (no drift from rounding); restart it after a late frame.
            _frameStart = now - due < Stopwatch.Frequency / targetFrameRate ? due : now;
            return;
        }
        _frameStart = now;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static extern int NanoSleep(ref TimeSpec request, IntPtr remaining);

    private void SleepMs(double ms)
    {
        var ns = (long)(ms * 1e6);
        var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        try
        {
            // An early return (a signal) only means the loop asks again.
            NanoSleep(ref request, IntPtr.Zero);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Console.Error.WriteLine($"warning: no nanosleep ({e.Message}); the frame pacing sleeps whole milliseconds");
            _nanosleep = false;
        }
    }
}
