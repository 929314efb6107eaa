using System.Numerics;
using IdleParty.Engine;

namespace IdleParty.Game.Combat;

// Chasing a target, the same for heroes and enemies: start the run, head for the target, and every half
// second look again for the nearest opponent and steer around teammates.
public abstract partial class CharacterController
{
    /// <summary>The unit's own team layer (teammates it steers around).</summary>
    public int _mylayer;
    /// <summary>Seconds since the trace last looked for a target; above 0.5 the next step looks again.</summary>
    public float flowTraceTime = 0.6f;

    /// <summary>Starts the run toward the target, or idles without one.</summary>
    protected void BeginTrace()
    {
        AgentStop(false);
        if (_agent is not null && _agent.Enabled) SetSpeed();
        if (_target is null)
        {
            SetState(eCharacterStates.Idle);
            return;
        }
        AnimBool(ANIM_RUN, true);
        HeadFor(_target);
    }

    /// <summary>Sends the agent to the target's spot at the unit's own height.</summary>
    protected void HeadFor(CharacterController target)
    {
        if (target is null || _agent is null || !_agent.Enabled || !_agent.IsOnNavMesh) return;
        var p = target._trans.Position;
        _agent.SetDestination(new Vector3(p.X, _trans.Position.Y, p.Z));
    }

    /// <summary>
    /// One trace step's search: every half second the nearest opponent within <paramref name="range"/> becomes
    /// the target (not while taunted), the agent avoids crowding teammates, and it heads for the target again.
    /// </summary>
    protected void RetargetWhileTracing(float range)
    {
        flowTraceTime += Clock.DeltaTime;
        if (flowTraceTime <= 0.5f) return;
        if (!ContainAffect(Affects.eAffects.Agrro))
        {
            var found = UnitTargeting.CheckTraceTarget(_trans, range, _targetLayerMask)?.Object.GetComponent<CharacterController>();
            if (found is not null) _target = found;
        }
        if (_agent is not null)
            _agent.ObstacleAvoidanceType = UnitTargeting.CheckRoundAndAngle(_trans, 0.52f, 3, 10, _mylayer)
                ? ObstacleAvoidanceType.LowQuality : ObstacleAvoidanceType.None;
        if (_target is not null) HeadFor(_target);
        flowTraceTime = 0;
    }
}
