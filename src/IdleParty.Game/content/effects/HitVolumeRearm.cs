using IdleParty.Engine;
using IdleParty.Game.Presentation;
using IdleParty.Game.Data;

namespace IdleParty.Game.Content.Effects;

/// <summary>Turns a one-shot hit volume back on each time its effect is taken from the pool.</summary>
public sealed class HitVolumeRearm : Component
{
    public SceneObject? _volume;

    protected override void OnEnable() => _volume?.SetActive(true);
}
