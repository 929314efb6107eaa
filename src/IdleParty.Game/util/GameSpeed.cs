using IdleParty.Engine;

namespace IdleParty.Game.Util;

/// <summary>
/// Where utilities read the battle's wait factor (1 ÷ game speed, 0 when the speed is 0). The stage loop
/// points <see cref="RatioSource"/> at its own value; until then it is 1.
/// </summary>
public static class GameSpeed
{
    private sealed class Source { public Func<float> Ratio = static () => 1f; public static Source Current => HostSlot<Source>.GetOrAdd(static () => new Source()); }

    /// <summary>The current host's source of the factor.</summary>
    public static Func<float> RatioSource
    {
        get => EngineHost.HasCurrent ? Source.Current.Ratio : static () => 1f;
        set => Source.Current.Ratio = value;
    }

    public static float Ratio
    {
        get
        {
            var r = (RatioSource ?? (static () => 1f))();
            return float.IsNaN(r) || r < 0 ? 0f : r;
        }
    }
}
