using System.Diagnostics;

namespace IdleParty.Bench;

/// <summary>
/// A bounded machine load for measuring the window under pressure (<c>--busy THREADS SECONDS</c>): that many
/// threads each keep one core busy with arithmetic for that long, then all stop; nothing outlives the process.
/// Both numbers are required and capped (256 threads, one hour), so a slip of the keyboard cannot leave the
/// machine loaded.
/// </summary>
public static class BusyLoad
{
    public const int MaxThreads = 256, MaxSeconds = 3600;

    public static int Run(string[] args)
    {
        if (args.Length < 3 || !int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var threads) ||
            !double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var seconds) ||
            threads < 1 || threads > MaxThreads || !(seconds > 0) || seconds > MaxSeconds)
        {
            Console.Error.WriteLine($"usage: --busy THREADS SECONDS (1 to {MaxThreads} threads, up to {MaxSeconds} s); e.g. --busy $(nproc) 60");
            return 2;
        }
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var work = new long[threads];
        var all = Enumerable.Range(0, threads).Select(i => new Thread(() => work[i] = Spin(until)) { IsBackground = true, Name = $"busy-{i}" }).ToList();
        foreach (var t in all) t.Start();
        foreach (var t in all) t.Join();
        Console.WriteLine($"{threads} busy threads for {seconds:F0} s: {work.Sum() / 1e9:F1} G steps");
        return 0;
    }

    private static long Spin(long until)
    {
        long steps = 0;
        var x = 1.0;
        while (Stopwatch.GetTimestamp() < until)
        {
            // A short run of dependent arithmetic between clock reads: busy, not memory-bound.
            for (var i = 0; i < 10_000; i++) x = x * 1.0000001 + 1e-9;
            steps += 10_000;
        }
        return x > 0 ? steps : -steps;
    }
}
