using System.Diagnostics;

namespace IdleParty.Engine;

/// <summary>
/// Time spent in each part of the host's frames (lifecycle phases, routines, each system's step), summed
/// over the frames it was attached for. Attach through <see cref="EngineHost.Profile"/>; off by default.
/// </summary>
public sealed class HostProfile
{
    private readonly Dictionary<(string Owner, string Part), (long Ticks, long Calls)> _ticks = new();

    internal void Time<T>(T owner, string part, Action<T> run) where T : class
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            run(owner);
        }
        finally
        {
            var key = (owner is EngineHost ? "Host" : owner.GetType().Name, part);
            var sum = _ticks.GetValueOrDefault(key);
            _ticks[key] = (sum.Ticks + Stopwatch.GetTimestamp() - start, sum.Calls + 1);
        }
    }

    /// <summary>The parts with their total milliseconds and number of calls, largest first.</summary>
    public IReadOnlyList<(string Part, double Milliseconds, long Calls)> Totals() =>
        _ticks.Select(kv => ($"{kv.Key.Owner}.{kv.Key.Part}", kv.Value.Ticks * 1000.0 / Stopwatch.Frequency, kv.Value.Calls))
            .OrderByDescending(t => t.Item2).ToList();

    public void Clear() => _ticks.Clear();
}
