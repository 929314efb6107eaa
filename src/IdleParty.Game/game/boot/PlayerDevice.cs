using IdleParty.Engine;
using IdleParty.Game.Player;
using IdleParty.Game.Services;

namespace IdleParty.Game.Boot;

/// <summary>Player data's analytics, sound switches and quit, on its engine host's services.</summary>
internal sealed class PlayerDevice(EngineHost host) : IPlayerDevice
{
    public void AnalyticsEvent(string name) => GameAnalytics.Instance?.LogEvent(name);
    public void SetCategoryVolume(string category, float volume) => host.GetSystem<AudioService>()?.SetVolume(category, volume);
    public void QuitApplication() => host.App.Quit();
}
