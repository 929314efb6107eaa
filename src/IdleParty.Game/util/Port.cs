using IdleParty.Engine;

namespace IdleParty.Game.Util;

/// <summary>
/// The one implementation of a port (an interface a lower folder owns for what it needs from an upper one)
/// on the calling thread's engine host. The game context connects every port when it is made, so asking
/// for one that was never connected is a wiring fault, reported as such instead of answered by a stand-in.
/// </summary>
public static class Port<T> where T : class
{
    public static T Current => HostSlot<T>.Get()
        ?? throw new InvalidOperationException($"{typeof(T).Name} is not connected on this engine host (the game context connects every port)");

    /// <summary>Whether the port is connected on the calling thread's host.</summary>
    public static bool IsConnected => EngineHost.HasCurrent && HostSlot<T>.Get() is not null;

    /// <summary>Connects the port's implementation on a host (the game context; a test may put its own in).</summary>
    public static void Connect(EngineHost host, T implementation)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(implementation);
        host.SetService(implementation);
    }
}
