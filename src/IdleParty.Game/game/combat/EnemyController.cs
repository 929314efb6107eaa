/*
 * Drives one enemy through the states of the base controller. OnStart clears what a pooled object
 * may still carry and enters Idle; Idle waits out the attack delay, then asks SetMoveState for the
 * next move; Trace closes in until the target is within AttackReach and hands over to Attack.
 * DieInit only takes the enemy out of the fight, while the kill count and the coin wait for
 * DieFinishCall, which also despawns the object. The states share _target, which may be missing or
 * dead by the time a step reads it.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Player;

namespace IdleParty.Game.Combat;

/// <summary>The controller of an enemy: traces the nearest hero, attacks, dies and pays its coin.</summary>
public class EnemyController : CharacterController
{
    public Func<float, float>? knockBackBrakeCurve;
    public EnemyStats? _enemyStats;
    public float _traceRange = 1000f;

    public override Func<float, float> KnockBackCurve => knockBackBrakeCurve ?? base.KnockBackCurve;

    public override void OnStart()
    {
        m_isTutorialMode = false;
        StopAttackDelay();
        m_bTutorialForIdle = false;
        ReleaseFxRes();
        _mylayer = Layers.GetMask("Enemy");
        _enemyStats = Object.GetComponent<EnemyStats>();
        if (_collider is not null) _collider.Enabled = true;
        CombatContext.Current.AddEnemyHpBar(_characterStats);
        _targetLayerMask = Layers.GetMask("Player");
        _targetTag = new[] { "Player" };
        RemoveAllAffect();
        _animator?.Rebind();
        // Stored only while no default is known, so a reused object does not adopt a speed that
        // was changed during an earlier life.
        if (_animator is not null && defalutAnimatorSpeed == 0) defalutAnimatorSpeed = _animator.Speed;
        _setFlash?.Invoke(0);
        if (_agent is not null) _agent.AngularSpeed = 1000;
        _combo = 0;
        _target = null;
        _curSkill = null;
        OnStartSkillFlag();
        // Entered last, so that Idle starts with the masks, target and skill already reset.
        SetState(eCharacterStates.Idle);
    }

    /// <summary>Whether the first attack already tries a skill (self-destructing enemies).</summary>
    protected virtual void OnStartSkillFlag() => skillOn = false;

    /// <summary>
    /// Falls back to kind 1 without stats or a data row; the result decides both the kill counted
    /// and the coin's amount.
    /// </summary>
    public EnemyKind GetEnemyKind() => (EnemyKind)(_enemyStats?._data?.kind ?? 1);
    public EnemyStats? GetEnemyStat() => _enemyStats;

    public override void SetMoveState() => TraceOrIdle(_traceRange);

    public override void SpawnInit()
    {
        SetNoneTargetting();
        AgentStop(true);
    }

    public virtual void SpawnFinishCall()
    {
        SetTargetting();
        SetState(eCharacterStates.Idle);
    }

    public virtual void BasicAttack() { }

    public override void IdleInit()
    {
        AgentStop(true);
        AnimBool(ANIM_RUN, false);
    }

    public override void IdleUpdate()
    {
        if (m_bTutorialForIdle || m_isAttackDelay) return;
        SetMoveState();
    }

    public override void TraceInit() => BeginTrace();

    public override void TraceUpdate()
    {
        // The freeze leaves the enemy in Trace, so it resumes by itself once the flag clears; a
        // subclass can call TraceStep directly to ignore the flag.
        if (m_bTutorialForIdle) return;
        TraceStep();
    }

    /// <summary>The trace step without the tutorial freeze.</summary>
    protected void TraceStep()
    {
        if (_agent is not null && _agent.Enabled) SetSpeed();
        RetargetWhileTracing(_traceRange);
        // Retargeting can still leave no living target; returning here keeps the distance test
        // below from reading a missing one.
        if (!Alive(_target))
        {
            SetMoveState();
            return;
        }
        if (Vector3.Distance(_trans.Position, _target._trans.Position) < AttackReach(_target)) SetState(eCharacterStates.Attack);
    }

    public override void AttackInit()
    {
        AgentStop(true);
        if (_target is not null) FaceTarget(_target._trans.Position);
        AttackSkillAnimPlay();
    }

    public override void AttackUpdate()
    {
        // The turn is scaled by frame time: a frame of 0.02 s passes 0.1.
        if (_canRotateInAttack && _target is not null) TurnToward(_target._trans.Position, Clock.DeltaTime * 5);
    }

    public override void DieInit()
    {
        // A skill or attack still asked of the animator would play from the death pose and strike.
        ClearAttackBools();
        RemoveAllAffect();
        StopAttackDelay();
        AnimTrigger(ANIM_DIE);
        CombatContext.Current.RemoveEnemyHpBar(Name);
        if (_collider is not null) _collider.Enabled = false;
    }

    /// <summary>End of the death clip: the kill counts, the coin flies to the slime, the body returns to the pool.</summary>
    public virtual void DieFinishCall()
    {
        // A late call on a destroyed or inactive object must not count the kill or pay again.
        if (!Object.IsAlive || !Object.ActiveInHierarchy) return;
        CombatContext.Current.CountKill(GetEnemyKind());
        PlayerListeners.Current._updateAchievementCount.Raise();
        // The coin starts at the enemy's position, so it is spawned before the object goes back to
        // the pool.
        CreateCoin();
        Host.Pool.Despawn(Object);
    }

    public void CreateCoin()
    {
        var coin = CombatContext.Current.StageGainGolds(CombatContext.Current.Stage(), (int)GetEnemyKind());
        var fx = SpawnEffect(ContentNames.FX_COMMON_COIN, _trans.Position, Quaternion.Identity);
        if (fx is null) return;
        var slime = Hero_000_Slime.Current;
        // The amount travels with the effect, and EatCoin runs as the coins set off. Without a
        // slime in the party the effect gets neither target nor callback.
        if (slime is not null) CombatContext.Current.SetCoinTarget(fx, slime._coinPoint ?? slime.Transform, coin, slime.EatCoin);
        else CombatContext.Current.SetCoinTarget(fx, null, coin, null);
    }

    /// <summary>Taken out at a stage change: no kill, no coin.</summary>
    public void RemoveEnemy()
    {
        StopAttackDelay();
        SetNoneTargetting();
        RemoveAllAffect();
        CombatContext.Current.RemoveEnemyHpBar(Name);
        if (_collider is not null) _collider.Enabled = false;
    }
}
