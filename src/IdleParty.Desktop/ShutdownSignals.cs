using System.Runtime.InteropServices;

namespace IdleParty.Desktop;

/// <summary>
/// Turns SIGTERM (shutdown, kill), SIGINT (Ctrl+C) and SIGHUP (the terminal closed) into an orderly quit:
/// the signal arrives on another thread, so it only raises a flag; the main loop sees it before its next
/// frame and quits the game there, which saves the player's progress like any other quit.
/// </summary>
public sealed partial class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _signal;

    /// <summary>True once a shutdown signal arrived.</summary>
    public bool Requested => _signal != 0;

    /// <summary>The signal that asked for the shutdown, e.g. "SIGTERM"; null before one arrived.</summary>
    public string? SignalName => _signal switch
    {
        0 => null,
        _ => ((PosixSignal)_signal) switch
        {
            PosixSignal.SIGTERM => "SIGTERM",
            PosixSignal.SIGINT => "SIGINT",
            PosixSignal.SIGHUP => "SIGHUP",
            var other => other.ToString(),
        },
    };

    public static ShutdownSignals Install()
    {
        var s = new ShutdownSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, s.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // Windows has no SIGHUP; the other signals still stop the game cleanly.
                Console.Error.WriteLine($"warning: cannot watch {signal}: {e.Message}");
            }
        }
        return s;
    }

    private const int SIGXFSZ = 25; // the same number on Linux and macOS
    private static readonly nint SIG_IGN = 1;

    /// <summary>
    /// A write past the file-size limit (ulimit -f) must fail as an error the game reports, not end the
    /// process: by default the kernel kills a process with SIGXFSZ at that write, before the save can say
    /// anything. Ignored, the write returns EFBIG instead, which reaches the save as an I/O error.
    /// </summary>
    public static void IgnoreFileSizeSignal()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        if (SetSignalHandler(SIGXFSZ, SIG_IGN) == -1)
            Console.Error.WriteLine($"warning: cannot ignore SIGXFSZ (errno {Marshal.GetLastPInvokeError()}); a file-size limit ends the game at its next save");
    }

    [LibraryImport("libc", EntryPoint = "signal", SetLastError = true)]
    private static partial nint SetSignalHandler(int signal, nint handler);

    private void OnSignal(PosixSignalContext context)
    {
        // Keep the process alive: the main thread saves and exits. A second signal while the first is
        // being handled ends the process at once, for a game stuck before its next frame.
        if (Interlocked.CompareExchange(ref _signal, (int)context.Signal, 0) == 0) context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
