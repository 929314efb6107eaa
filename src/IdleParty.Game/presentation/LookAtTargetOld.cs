/*
 * Moves a look point a clamped fraction of the way to the target each frame and faces it, so the
 * turn lags behind the target and never overshoots it.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Flow;
using IdleParty.Game.Player;

namespace IdleParty.Game.Presentation;

/// <summary>Turns its object smoothly towards a target.</summary>
public class LookAtTargetOld : Component
{
    public Transform? _target;
    public float _speed = 0.5f;
    public Vector3 _lookAtTarget;

    protected override void OnUpdate()
    {
        if (_target is null) return;
        var t = Math.Clamp(Clock.DeltaTime * _speed, 0f, 1f);
        _lookAtTarget += (_target.Position - _lookAtTarget) * t;
        Transform.LookAt(_lookAtTarget);
    }
}
