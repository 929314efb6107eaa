using IdleParty.Engine;

namespace IdleParty.Game.Util;

/// <summary>
/// Shared wait objects for stepwise routines, so waiting does not allocate. A timed wait only carries
/// its length (each routine keeps its own deadline), so one object serves every routine that waits the
/// same number of seconds; values are matched by exact float equality.
/// </summary>
public static class YieldInstructionCache
{
    public static readonly WaitEndOfFrame WaitForEndOfFrame = WaitEndOfFrame.Instance;
    public static readonly WaitPhysicsStep WaitForFixedUpdate = WaitPhysicsStep.Instance;

    private static readonly Dictionary<float, WaitSeconds> _timeInterval = new(new FloatComparer());

    /// <summary>The shared timed wait (game time) for exactly this number of seconds, made on first request.</summary>
    public static WaitSeconds WaitForSeconds(float seconds)
    {
        lock (_timeInterval)
        {
            if (!_timeInterval.TryGetValue(seconds, out var wait))
            {
                wait = new WaitSeconds(seconds);
                _timeInterval.Add(seconds, wait);
            }
            return wait;
        }
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => x == y;
        public int GetHashCode(float obj) => obj.GetHashCode();
    }
}
