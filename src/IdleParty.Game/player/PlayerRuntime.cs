using IdleParty.Engine;
using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>Wall-clock time and randomness of player data, taken from the engine unless a test injects its own.</summary>
public sealed class PlayerRuntime
{
    /// <summary>The time and random source of the calling thread's engine host.</summary>
    public static PlayerRuntime Current => HostSlot<PlayerRuntime>.GetOrAdd(static () => new PlayerRuntime(EngineHost.Current));

    private readonly EngineHost _host;
    private RandomSource? _random;
    private Func<DateTime>? _utcNow;

    public PlayerRuntime(EngineHost host)
    {
        _host = host;
        // Made once: a method group turned into a delegate is a new object on every read, and the clock is read
        // several times a second (timers, the midnight check).
        _defaultUtcNow = DefaultUtcNow;
    }

    private readonly Func<DateTime> _defaultUtcNow;

    /// <summary>The random source of every draw of player data (chests, weapons).</summary>
    public RandomSource Random
    {
        get => _random ?? _host.Random;
        set => _random = value;
    }

    /// <summary>The current UTC time: the engine clock when a host runs, else the system clock.</summary>
    public Func<DateTime> UtcNowProvider
    {
        get => _utcNow ?? _defaultUtcNow;
        set => _utcNow = value;
    }

    public DateTime UtcNow => UtcNowProvider();

    public long UtcNowTicks => UtcNow.Ticks;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int RangeInclusive(int min, int max) => Random.Range(min, max + 1);

    private DateTime DefaultUtcNow() => _host.Clock.UtcNow;

    internal void ResetForTests()
    {
        _random = null;
        _utcNow = null;
    }
}
