namespace IdleParty.Engine;

/// <summary>
/// Installs the world systems (physics, navigation, animation, particles, rendering list, audio) of a
/// host together. Call it once when the host is made; components also install them on first use, but
/// installing them up front keeps a system from being added while the host walks its system list.
/// </summary>
public static class WorldSystems
{
    public static void Install(EngineHost host)
    {
        host.GetOrAddSystem<PhysicsWorld>();
        host.GetOrAddSystem<NavigationWorld>();
        host.GetOrAddSystem<AnimationSystem>();
        host.GetOrAddSystem<ParticleWorld>();
        host.GetOrAddSystem<RenderWorld>();
        host.GetOrAddSystem<AudioService>();
    }

    internal static T Get<T>(EngineHost host) where T : EngineSystem, new()
    {
        var s = host.GetSystem<T>();
        if (s is not null) return s;
        Install(host);
        return host.GetSystem<T>()!;
    }
}
