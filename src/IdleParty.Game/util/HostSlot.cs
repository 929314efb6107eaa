using IdleParty.Engine;

namespace IdleParty.Game.Util;

/// <summary>
/// The one instance of kind T that belongs to the calling thread's engine host (a manager singleton, a
/// hook bag, a store). Each game running in the process has its own, so nothing a game changes is shared.
/// </summary>
public static class HostSlot<T> where T : class
{
    /// <summary>The current host's instance, or null when there is none (or no host on this thread).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T? Get() => EngineHost.CurrentService<T>();

    /// <summary>Registers the instance on the current host (null removes it); needs a host on this thread.</summary>
    public static void Set(T? value)
    {
        // Clearing needs no host: without one there is nothing to clear.
        if (value is null && !EngineHost.HasCurrent) return;
        EngineHost.Current.SetService(value);
    }

    /// <summary>The current host's instance, created on first use; needs a host on this thread.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T GetOrAdd(Func<T> create) => EngineHost.Current.GetOrAddService(create);

    /// <summary>Clears the instance when it is <paramref name="value"/> (a manager leaving its host).</summary>
    public static void Clear(T value)
    {
        if (EngineHost.HasCurrent && ReferenceEquals(Get(), value)) EngineHost.Current.SetService<T>(null);
    }
}
