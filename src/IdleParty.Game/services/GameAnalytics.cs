using IdleParty.Engine;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;

namespace IdleParty.Game.Services;

/// <summary>The game's side of analytics: the start-up check and the named events.</summary>
public class GameAnalytics : Component
{
    public IAnalyticsService? Service { get; private set; }
    public bool CollectionOn { get; private set; }
    public AnalyticsDependencyStatus? Status { get; private set; }

    private static GameAnalytics? _instance { get => HostSlot<GameAnalytics>.Get(); set => HostSlot<GameAnalytics>.Set(value); }
    /// <summary>The component on the widget root of the running game.</summary>
    public static GameAnalytics? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void Begin(IAnalyticsService service)
    {
        Service = service;
        service.CheckAndFixDependencies(status =>
        {
            Status = status;
            if (status == AnalyticsDependencyStatus.Available)
            {
                CollectionOn = true;
                service.SetAnalyticsCollectionEnabled(true);
            }
            else Debug.LogError("analytics: could not resolve all dependencies: " + status);
        });
    }

    /// <summary>Sends one event; while analytics is off the call is still made and the service drops it.</summary>
    public void LogEvent(string name) => Service?.LogEvent(name);
}
