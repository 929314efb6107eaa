using IdleParty.Game.Flow;
using IdleParty.Game.Presentation;

namespace IdleParty.Game.Boot;

/// <summary>The stage loop's calls into the stage's effects.</summary>
internal sealed class StageEffects : IStageEffects
{
    public void SetEffectSpeed(float speed)
    {
        foreach (var fx in EFXAttachment.ActiveList.ToArray()) fx?.SetSimulationSpeed(speed);
    }

    public void LoadEffectTable() => EffectInspector.Instance?.Load();
}
