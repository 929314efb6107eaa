/*
 * Drives a hero through the states of the base controller, and serves as the base of the slime.
 * OnStart prepares the unit for a stage and enters Spawn; SpawnFinishCall makes it targetable and
 * moves on to a standby skill or to Trace. Trace and Attack then work on the shared _target, with
 * Idle as the resting state that searches for a new one. The stats must be filled before OnStart,
 * because the weapon, health bar and size all depend on HeroId.
 */
using System.Numerics;
using IdleParty.Engine;

namespace IdleParty.Game.Combat;

/// <summary>The controller of a hero: spawns, traces the nearest enemy and attacks, follows the party cycle.</summary>
public class HeroController : CharacterController
{
    public Func<float, float>? knockBackBrakeCurve;
    public SceneObject? m_dirRing;
    public HeroStats? _heroStats;
    public float _traceDist = 10000f;

    public override Func<float, float> KnockBackCurve => knockBackBrakeCurve ?? base.KnockBackCurve;

    /// <summary>
    /// Reads 0 until the stats are filled, which is also the slime's id, so a hero started too
    /// early would be sized like the slime and get no health bar.
    /// </summary>
    public int HeroId => _characterStats?._id ?? 0;

    public override void OnStart()
    {
        // A second start during the spawn would replay it from the beginning; the slime makes the
        // same test before calling this method.
        if (_curState == eCharacterStates.Spawn) return;
        m_isTutorialMode = false;
        StopAttackDelay();
        m_bTutorialForIdle = false;
        _mylayer = Layers.GetMask("Player");
        _heroStats = Object.GetComponent<HeroStats>();
        if (_collider is not null) _collider.Enabled = true;
        _trans.Rotation = Quaternion.Identity;
        _targetLayerMask = Layers.GetMask("Enemy");
        _targetTag = new[] { "Enemy" };
        RemoveAllAffect();
        var info = CombatContext.Current.HeroInfo(HeroId);
        // Weapon 0 means none is equipped, so the current models are left alone.
        if (info.Weapon != 0) ChangeWeapon(info.Weapon);
        if (HeroId != 0) CombatContext.Current.AddPlayerHpBar(_characterStats);
        CombatContext.Current.SetWeaponTrail(this, false);
        _animator?.Rebind();
        if (_animator is not null && defalutAnimatorSpeed == 0) defalutAnimatorSpeed = _animator.Speed;
        _setFlash?.Invoke(0);
        if (_agent is not null) _agent.AngularSpeed = 1000;
        // The attack count and a pending skill carry over from stage to stage: a stage often ends within
        // four attacks, and counting afresh each time would keep skills from ever being cast.
        _curSkill = null;
        SetTransformSize();
        SetState(eCharacterStates.Spawn);
    }

    public override void SetTransformSize()
    {
        if (HeroId != 0) return;
        var level = CombatContext.Current.HeroInfo(0).Level;
        // Grows by 1% per level and stops at four times the size: level 50 gives 1.5, level 300
        // and above give 4.
        var s = Math.Clamp(1 + level * 0.01f, 1f, 4f);
        _trans.LocalScale = new Vector3(s);
    }

    public override void SetMoveState() => TraceOrIdle(_traceDist);

    // ---- spawn ----

    public override void SpawnInit()
    {
        AnimBool(ANIM_SPAWN, true);
        SetNoneTargetting();
        AgentStop(true);
    }

    public virtual void SpawnFinishCall()
    {
        SetTargetting();
        AnimBool(ANIM_SPAWN, false);
        // A skill held in standby is cast before the hero starts to chase.
        if (_skillManager is not null && _skillManager.IsHaveStandBySKill()) SetState(eCharacterStates.StandBySkill);
        else SetState(eCharacterStates.Trace);
    }

    public virtual void BasicAttack() { }

    // ---- idle ----

    public override void IdleInit()
    {
        AgentStop(true);
        AnimBool(ANIM_RUN, false);
    }

    public override void IdleUpdate()
    {
        if (m_bTutorialForIdle || m_isAttackDelay) return;
        // Heading for its own position drops whatever path the agent was still following.
        if (_agent is not null && _agent.Enabled && _agent.IsOnNavMesh) _agent.SetDestination(_trans.Position);
        var found = UnitTargeting.CheckTraceTarget(_trans, _traceDist, _targetLayerMask)?.Object.GetComponent<CharacterController>();
        // An empty search keeps the old target, even a dead one; TraceUpdate checks that it is
        // alive before using it.
        if (found is not null) _target = found;
        if (_target is not null) SetState(eCharacterStates.Trace);
        else SetMoveState();
    }

    // ---- trace ----

    public override void TraceInit() => BeginTrace();

    public override void TraceUpdate()
    {
        // Unlike an enemy, a frozen hero leaves Trace, and IdleUpdate then holds it until the flag
        // clears.
        if (m_bTutorialForIdle)
        {
            SetState(eCharacterStates.Idle);
            return;
        }
        if (_agent is not null && _agent.Enabled) SetSpeed();
        // Follows the agent's real velocity, so a hero that is blocked or has stopped does not run
        // on the spot.
        AnimBool(ANIM_RUN, _agent is not null && _agent.Velocity.Length() > 0.5f);
        RetargetWhileTracing(_traceDist);
        if (!Alive(_target))
        {
            SetMoveState();
            return;
        }
        // A true result holds the attack back even when the target is within reach; the hero stays
        // in Trace and the test is repeated on the next update.
        if (UnitTargeting.CheckMyTeme(_trans, _trans.Forward, _targetLayerMask)) return;
        // The slime calls this whole step first and then inspects _curState, so a change to the
        // transitions here affects it too.
        if (Vector3.Distance(_trans.Position, _target._trans.Position) < AttackReach(_target)) SetState(eCharacterStates.Attack);
    }

    // ---- attack ----

    public override void AttackInit()
    {
        AgentStop(true);
        // The target may have died since Trace chose it, so a new one is picked before the attack
        // animation is selected.
        if (!Alive(_target)) SetTarget();
        else FaceTarget(_target._trans.Position);
        AttackSkillAnimPlay();
    }

    public override void AttackUpdate()
    {
        // Chosen anew on every update, so the target can change in the middle of an attack.
        SetTarget();
        if (_canRotateInAttack && _target is not null) TurnToward(_target._trans.Position, Clock.DeltaTime * 5);
    }

    public override void AttackFinish() => CombatContext.Current.SetWeaponTrail(this, false);

    public override void StandBySkillInit()
    {
        var skill = _skillManager?.GetStandBySkill();
        if (skill is not null) SetSkillAnim(skill, true);
    }

    // ---- death and leaving ----

    public override void DieInit()
    {
        // A skill or attack still asked of the animator would play from the death pose and strike.
        ClearAttackBools();
        RemoveAllAffect();
        StopAttackDelay();
        // Hero id 0 comes through here as well, although OnStart gave it no bar, so the removal
        // has to accept a name without one.
        CombatContext.Current.RemovePlayerHpBar(Name);
        AgentStop(true);
        AnimTrigger(ANIM_DIE);
        if (_collider is not null) _collider.Enabled = false;
    }

    /// <summary>End of the death clip: the hero leaves the scene (hero death clips normally do not call it).</summary>
    public virtual void DieFinishCall() => Host.Pool.Despawn(Object);

    public override void MoveOutStageInit()
    {
        base.MoveOutStageInit();
        m_dirRing?.SetActive(false);
    }

    public override void MoveOutStageFinish() => m_dirRing?.SetActive(true);
}
