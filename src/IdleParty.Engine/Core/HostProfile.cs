using System.Diagnostics;

namespace IdleParty.Engine;

/// <summary>
/// Time spent in each part of the host's frames (lifecycle phases, routines, each system's step), summed
/// over the frames it was attached for, with the managed bytes each part allocated on the calling thread. Attach through <see cref="EngineHost.Profile"/>; off by default.
/// </summary>
public sealed class HostProfile
{
    private readonly Dictionary<(string Owner, string Part), (long Ticks, long Calls)> _ticks = new();
    private readonly Dictionary<(string Owner, string Part), long> _bytes = new();

    internal void Time<T>(T owner, string part, Action<T> run) where T : class
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        try
        {
            run(owner);
        }
        finally
        {
            var end = Stopwatch.GetTimestamp();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var key = (owner is EngineHost ? "Host" : owner.GetType().Name, part);
            _bytes[key] = _bytes.GetValueOrDefault(key) + allocated;
            var sum = _ticks.GetValueOrDefault(key);
            _ticks[key] = (sum.Ticks + end - start, sum.Calls + 1);
        }
    }

    /// <summary>The parts with their total milliseconds and number of calls, largest first.</summary>
    public IReadOnlyList<(string Part, double Milliseconds, long Calls)> Totals() =>
        _ticks.Select(kv => ($"{kv.Key.Owner}.{kv.Key.Part}", kv.Value.Ticks * 1000.0 / Stopwatch.Frequency, kv.Value.Calls))
            .OrderByDescending(t => t.Item2).ToList();

    /// <summary>
    /// The parts that allocated, with their total bytes, largest first. A part's bytes include those of the
    /// parts it runs (a host phase holds its components' calls), as its time does.
    /// </summary>
    public IReadOnlyList<(string Part, long Bytes)> Allocations() =>
        _bytes.Where(kv => kv.Value > 0).Select(kv => ($"{kv.Key.Owner}.{kv.Key.Part}", kv.Value))
            .OrderByDescending(t => t.Item2).ToList();

    public void Clear()
    {
        _ticks.Clear();
        _bytes.Clear();
    }
}
