using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Combat;

namespace IdleParty.Game.Presentation;

/// <summary>
/// The streak a melee weapon leaves while it swings: short-lived glowing puffs left behind in the world
/// by the weapon's tip while it emits, which fade on their own once it stops.
/// </summary>
public class WeaponTrail : Component
{
    private bool _emit;
    public Vector4 Tint = Vector4.One;
    public ParticleSystem? _particles;

    protected override void OnCreate()
    {
        _particles = Object.AddComponent<ParticleSystem>();
        _particles.PlayOnAwake = false;
        _particles.Loop = true;
        _particles.Shape = ParticleShape.Point;
        _particles.EmissionRate = 90f;
        _particles.StartSpeedMin = _particles.StartSpeedMax = 0f;
        _particles.StartLifetimeMin = _particles.StartLifetimeMax = 0.3f;
        _particles.StartSizeMin = 0.24f;
        _particles.StartSizeMax = 0.3f;
        _particles.EndSizeFactor = 0.3f;
        _particles.MaxParticles = 64;
        _particles.Additive = true;
    }

    public bool Emit
    {
        get => _emit;
        set
        {
            _emit = value;
            if (_particles is null) return;
            if (value)
            {
                _particles.StartColor = Tint;
                _particles.SimulationSpeed = CombatContext.Current.GameSpeed();
                _particles.Play(false);
            }
            else _particles.Stop(false);
        }
    }
}
