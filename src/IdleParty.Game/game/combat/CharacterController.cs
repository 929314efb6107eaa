/*
 * Runs one combat unit through a table of handlers: OnCreate fills three arrays indexed by state,
 * and SetState and StateUpdate call through them. An attack is a loop: AttackSkillAnimPlay picks a
 * skill or a basic swing, HitProcess lands the blow, and AttackFinishCall counts the combo and
 * starts the AttackDelay routine, which ends in Attack or Trace. The fields skillOn, _curSkill,
 * _combo and _target carry the outcome from one step to the next. OnCreate has to run first,
 * because the handlers, _trans and _characterStats are set there. Subclasses give the states their
 * behaviour by overriding the virtual handlers.
 */
using System.Collections;
using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Player;

namespace IdleParty.Game.Combat;

public delegate void StateDel();

/// <summary>
/// The per-unit state machine shared by heroes and enemies: fifteen states with enter, update and leave
/// handlers, the movement and attack cycle driven by animation events, target queries, damage and the
/// list of status effects. The machine advances only in the physics step while the battle runs.
/// </summary>
public abstract partial class CharacterController : Component
{
    /// <summary>
    /// The numeric values are indexes into InitDels, UpdateDels and FinishDels, and Max is the
    /// length of those arrays. A new state therefore needs a value below Max, with Max raised to
    /// match, and a SetStateFunc call in OnCreate.
    /// </summary>
    public enum eCharacterStates
    {
        None = 0, Spawn = 1, Idle = 2, Move = 3, Attack = 4, FindTarget = 5, Trace = 6, Die = 7,
        KnockBack = 8, KnockDown = 9, MoveOutStage = 10, Attack01 = 11, Attack02 = 12, Summon = 13,
        StandBySkill = 14, Max = 15,
    }

    /// <summary>
    /// These strings must match the parameter names in the animator. A skill name is set as a bool
    /// and stays up until ClearAttackBools lowers it, while a basic attack name is fired as a
    /// trigger.
    /// </summary>
    public const string ANIM_RUN = "IsRun";
    public const string ANIM_PASS = "IsPass";
    public const string ANIM_SPAWN = "IsSpawn";
    public const string ANIM_ATTACK = "IsAttack";
    public const string ANIM_ATTACK2 = "IsAttack2";
    public const string ANIM_ATTACK3 = "IsAttack3";
    public const string ANIM_SKILL = "IsSkill";
    public const string ANIM_SKILL2 = "IsSkill2";
    public const string ANIM_SKILL3 = "IsSkill3";
    public const string ANIM_DIE = "IsDie";
    public const string ANIM_REVIVAL = "IsRevival";
    public const string ANIM_KNOCKBACK = "KnockBack";
    public const string ANIM_KNOCKDOWN = "KnockDown";
    public const string STATE_DEAD = "Dead";
    public const string FLASH_PROPERTY = "_FlashAmount";

    /// <summary>
    /// Raised by AttackFinishCall when a combo round ends with a skill ready, and lowered only once
    /// a skill animation has really been set, so a skill whose condition refuses can be tried again
    /// at a later attack.
    /// </summary>
    public bool skillOn;
    /// <summary>
    /// The skill being acted out, or null during a basic attack; AttackFinishCall resets its
    /// flowTime and drops it.
    /// </summary>
    public ActiveSkillDataStruct? _curSkill;
    public bool m_isAttackDelay;
    public bool m_bTutorialForIdle;
    /// <summary>
    /// The slot of None stays null, which is why each call through these arrays is
    /// null-conditional.
    /// </summary>
    public StateDel[] InitDels, UpdateDels, FinishDels;
    public eCharacterStates _curState = eCharacterStates.None;
    public NavAgent? _agent;
    public Animator? _animator;
    public CapsuleCollider? _collider;
    // The transform and the stats are taken in OnCreate, before any other step runs; every unit template carries its stats.
    public Transform _trans = null!;
    public CharacterStats _characterStats = null!;
    public SkillManager? _skillManager;
    public bool _canRotateInAttack;
    public Transform[] boneArray = Array.Empty<Transform>();
    public int _comboCount;
    public int _combo;
    public string[] _targetTag = Array.Empty<string>();
    /// <summary>
    /// Layers of the opponents: the searches for a target and the reach test in MoveUpdate look
    /// only at these.
    /// </summary>
    public int _targetLayerMask;
    public CharacterController? _target;
    public List<Affects> affects;
    /// <summary>
    /// Base playback speed that SetSpeed scales and ResetSpeed restores. It has to be set before
    /// either is called, because a value of 0 freezes the animator.
    /// </summary>
    public float defalutAnimatorSpeed;
    public Dictionary<int, Transform> affectFxs;
    public List<Transform> _listFxRes;
    /// <summary>The body renderer whose material float "_FlashAmount" shows the hit flash.</summary>
    public Component? _meshrender;
    public float _hitChangeColorDuration;
    public BigInteger __ForwardRangeHit_damagevalue = BigInteger.Zero;
    public Vector3 __ForwardRangeHit_relativePoint;
    public float __ForwardRangeHit_dist;
    public float __ForwardRangeHit_dot;
    public bool __ForwardRangeHit_bCritical;
    public bool __ForwardRangeHit_bDebuff;
    public bool m_isTutorialMode;
    /// <summary>
    /// The last values SetSpeed worked out, with effects and game speed included. ResetSpeed writes
    /// to the agent and the animator directly and leaves these two unchanged.
    /// </summary>
    public float _curSpeed, _curAniSpeed;
    public Vector3 _oldFwd;
    /// <summary>Renderer flash hook: sets the body material's flash amount (the model builder fills it).</summary>
    public Action<float>? _setFlash;
    /// <summary>Whether the body is on screen (the model builder fills it; true when unknown).</summary>
    public Func<bool>? _isVisible;

    /// <summary>
    /// Handle of the delay that is waiting, or null. It is kept so that a new delay, or
    /// StopAttackDelay, can end the old one before it changes the state.
    /// </summary>
    private Routine? _attackDelayRoutine;

    protected CharacterController()
    {
        InitDels = new StateDel[(int)eCharacterStates.Max];
        UpdateDels = new StateDel[(int)eCharacterStates.Max];
        FinishDels = new StateDel[(int)eCharacterStates.Max];
        _comboCount = 3;
        affects = new List<Affects>();
        affectFxs = new Dictionary<int, Transform>();
        _listFxRes = new List<Transform>();
        _hitChangeColorDuration = 0.1f;
    }

    // ---- set-up ----

    protected override void OnCreate()
    {
        _agent = Object.GetComponent<NavAgent>();
        _animator = Object.GetComponentInChildren<Animator>(true);
        _trans = Transform;
        _collider = Object.GetComponent<CapsuleCollider>();
        // Missing stats stop the set-up here, while the agent, animator, collider and skill
        // manager are optional and checked at each use. HitProcess relies on this when it reads
        // the stats unchecked.
        _characterStats = Object.GetComponent<CharacterStats>() ?? throw new InvalidOperationException($"the unit {Object.Name} has no stats");
        _skillManager = Object.GetComponent<SkillManager>();
        var bones = new List<Transform>();
        // The unit's own transform is left out, so the array holds descendants only.
        foreach (var o in Object.SelfAndDescendants())
            if (o != Object) bones.Add(o.Transform);
        boneArray = bones.ToArray();
        // A delegate made from a virtual method calls the override, so a subclass only overrides
        // the handlers and need not register them again.
        SetStateFunc(eCharacterStates.Spawn, SpawnInit, SpawnUpdate, SpawnFinish);
        SetStateFunc(eCharacterStates.Idle, IdleInit, IdleUpdate, IdleFinish);
        SetStateFunc(eCharacterStates.Move, MoveInit, MoveUpdate, MoveFinish);
        SetStateFunc(eCharacterStates.Attack, AttackInit, AttackUpdate, AttackFinish);
        SetStateFunc(eCharacterStates.FindTarget, FindTargetInit, FindTargetUpdate, FindTargetFinish);
        SetStateFunc(eCharacterStates.Trace, TraceInit, TraceUpdate, TraceFinish);
        SetStateFunc(eCharacterStates.Die, DieInit, DieUpdate, DieFinish);
        SetStateFunc(eCharacterStates.KnockBack, KnockBackInit, KnockBackUpdate, KnockBackFinish);
        SetStateFunc(eCharacterStates.KnockDown, KnockDownInit, KnockDownUpdate, KnockDownFinish);
        SetStateFunc(eCharacterStates.MoveOutStage, MoveOutStageInit, MoveOutStageUpdate, MoveOutStageFinish);
        SetStateFunc(eCharacterStates.Attack01, Attack01Init, Attack01Update, Attack01Finish);
        SetStateFunc(eCharacterStates.Attack02, Attack02Init, Attack02Update, Attack02Finish);
        SetStateFunc(eCharacterStates.Summon, SummonInit, SummonUpdate, SummonFinish);
        SetStateFunc(eCharacterStates.StandBySkill, StandBySkillInit, StandBySkillUpdate, StandBySkillFinish);
    }

    protected override void OnPhysicsStep()
    {
        // Outside the battle both the state and the status effects stand still, so effect times do
        // not run down between fights. The attack delay and the hit flash are routines and do not
        // pass through this check.
        if (!CombatContext.Current.IsBattleState()) return;
        StateUpdate();
        AffectUpdate();
    }

    // ---- machine ----

    public void SetState(eCharacterStates s)
    {
        // The leave handler still sees the old _curState, and the enter handler already sees the
        // new one. Setting the current state again runs both, which restarts it. An enter handler
        // may itself call SetState, and that inner switch finishes first, so a caller cannot count
        // on _curState being s afterwards.
        FinishDels[(int)_curState]?.Invoke();
        _curState = s;
        InitDels[(int)s]?.Invoke();
    }

    public void SetStateFunc(eCharacterStates state, StateDel init, StateDel update, StateDel finish)
    {
        InitDels[(int)state] = init;
        UpdateDels[(int)state] = update;
        FinishDels[(int)state] = finish;
    }

    public void StateUpdate() => UpdateDels[(int)_curState]?.Invoke();

    public bool IsDie() => _curState == eCharacterStates.Die;
    public int curStateToInt => (int)_curState;
    public bool IsActiveUnit() => _characterStats is not null && _characterStats.unitType == 1;
    public SkillManager? GetSkillManager() => _skillManager;
    public CharacterStats GetStats() => _characterStats;

    /// <summary>
    /// A destroyed component can still be held in a field as a non-null reference, so null,
    /// destroyed and dead are three separate tests.
    /// </summary>
    protected static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] CharacterController? c) => c is not null && !c.IsDestroyed && !c.IsDie();

    // ---- virtual slots ----

    public virtual void AttackFinishCall()
    {
        // The flags come down before the battle check, so a unit whose battle ended during the
        // swing does not keep asking for an attack or skill clip.
        ClearAttackBools();
        if (!CombatContext.Current.IsBattleState())
        {
            SetState(eCharacterStates.Idle);
            return;
        }
        CombatContext.Current.SetWeaponTrail(this, false);
        // The skill's flowTime restarts from the end of its animation, not from the moment it was
        // chosen.
        if (_curSkill is not null)
        {
            _curSkill.flowTime = 0;
            _curSkill = null;
        }
        // A spawning or dead unit must not go on, since the steps below would switch it to Idle.
        if (_curState is eCharacterStates.Spawn or eCharacterStates.Die) return;
        // With _comboCount at 3 the counter runs 0, 1, 2, 3 and then wraps: the fourth finish
        // makes it 4, which is above 3, so it returns to 0. Only at that wrap is a ready skill
        // allowed, so a skill comes at the earliest after a full round.
        _combo++;
        if (_combo > _comboCount)
        {
            if (_skillManager is not null && _skillManager.HaveCastableSkill()) skillOn = true;
            _combo = 0;
        }
        // No delay is started without a living target. Dropping the reference keeps later steps
        // from chasing or facing a dead unit.
        if (!Alive(_target))
        {
            _target = null;
            SetState(eCharacterStates.Idle);
            return;
        }
        // Two delays waiting together would each choose a next action, so the older one is stopped
        // first.
        if (_attackDelayRoutine is not null) StopRoutine(_attackDelayRoutine);
        _attackDelayRoutine = StartRoutine(AttackDelay());
    }

    public virtual void SpawnInit() { }
    public virtual void SpawnUpdate() { }
    public virtual void SpawnFinish() { }
    public virtual void IdleInit() { }
    public virtual void IdleUpdate() { }
    public virtual void IdleFinish() { }
    /// <summary>
    /// Chases the living target, or the nearest opponent within <paramref name="traceRange"/>; with none,
    /// idles with the unit's random point as the next hit point.
    /// </summary>
    protected void TraceOrIdle(float traceRange)
    {
        if (IsDie()) return;
        if (!Alive(_target))
        {
            var found = UnitTargeting.CheckTraceTarget(_trans, traceRange, _targetLayerMask)?.Object.GetComponent<CharacterController>();
            if (found is not null)
            {
                // SetState runs the enter handler at once, and BeginTrace falls back to Idle when
                // _target is null, so the target has to be stored before the switch.
                _target = found;
                SetState(eCharacterStates.Trace);
            }
            else
            {
                // Stored before the switch for the same reason: handlers that run inside SetState
                // can already read the new point.
                _hitPoint = randomPos;
                SetState(eCharacterStates.Idle);
            }
            return;
        }
        SetState(eCharacterStates.Trace);
    }

    /// <summary>Where a move runs to; set to the unit's random point when no target is in reach.</summary>
    public Vector3 _hitPoint;

    /// <summary>Runs to the hit point; both sides move the same way.</summary>
    public virtual void MoveInit()
    {
        // AgentStop also clears the path, so it must come before SetDestination; the other way
        // round the new destination would be lost.
        AgentStop(false);
        SetSpeed();
        _agent?.SetDestination(_hitPoint);
        AnimBool(ANIM_RUN, true);
    }

    /// <summary>Attacks what comes into reach on the way, or idles once near the hit point.</summary>
    public virtual void MoveUpdate()
    {
        // Reach is tested before arrival, so an opponent standing at the hit point is attacked and
        // not idled beside. Only this unit's range and radius count here: range 2 and radius 0.5
        // test 2.5, without the target's radius that AttackReach adds.
        if (UnitTargeting.CheckCanAttackAngle(_trans, finalAttackDist, 180, _targetLayerMask)) SetState(eCharacterStates.Attack);
        else if (Vector3.Distance(_trans.Position, _hitPoint) < 1.8f) SetState(eCharacterStates.Idle);
    }
    public virtual void MoveFinish() { }
    public virtual void AttackInit() { }
    public virtual void AttackUpdate() { }
    public virtual void AttackFinish() { }
    public virtual void StandBySkillInit() { }
    public virtual void StandBySkillUpdate() { }
    public virtual void StandBySkillFinish() { }
    public virtual void TraceInit() { }
    public virtual void TraceUpdate() { }
    /// <summary>Leaving the trace restores the agents' normal avoidance.</summary>
    public virtual void TraceFinish()
    {
        // RetargetWhileTracing may have left avoidance at None. An override that does not call
        // this base method keeps the unit that way after the chase.
        if (_agent is not null) _agent.ObstacleAvoidanceType = ObstacleAvoidanceType.LowQuality;
    }
    public virtual void FindTargetInit() { }
    public virtual void FindTargetUpdate() { }
    public virtual void FindTargetFinish() { }
    public virtual void DieInit() { }
    public virtual void DieUpdate() { }
    public virtual void DieFinish() { }
    public virtual void Attack01Init() { }
    public virtual void Attack01Update() { }
    public virtual void Attack01Finish() { }
    public virtual void Attack02Init() { }
    public virtual void Attack02Update() { }
    public virtual void Attack02Finish() { }
    public virtual void SummonInit() { }
    public virtual void SummonUpdate() { }
    public virtual void SummonFinish() { }
    public virtual void KnockBackInit() => AnimTrigger(ANIM_KNOCKBACK);
    public virtual void KnockBackUpdate() { }
    public virtual void KnockBackFinish() { }

    public virtual void KnockDownInit()
    {
        // With no angular speed the agent cannot turn the body while it lies down. KnockDownFinish
        // and FinishKnockDown both put back 1000.
        if (_agent is not null) _agent.AngularSpeed = 0;
        AnimTrigger(ANIM_KNOCKDOWN);
    }

    public virtual void KnockDownUpdate() { }

    public virtual void KnockDownFinish()
    {
        if (_agent is not null && _agent.Enabled) _agent.AngularSpeed = 1000;
    }

    public virtual void MoveOutStageInit()
    {
        AgentStop(false);
        RemoveAllAffect();
        // An unfinished skill request would pull the animator back out of the walk-off.
        ClearAttackBools();
        AnimTrigger(ANIM_PASS);
        _oldFwd = _trans.Forward;
    }

    public virtual void MoveOutStageUpdate() { }
    public virtual void MoveOutStageFinish() { }

    public virtual bool Skill1Condition() => true;
    public virtual bool Skill2Condition() => true;
    public virtual bool Skill3Condition() => true;
    public virtual void OnStandySkill() { }
    public abstract void OnStart();
    /// <summary>
    /// Empty here. FinishKnockBack and FinishKnockDown call it last, so an override decides which
    /// state follows once the agent is free again.
    /// </summary>
    public virtual void SetMoveState() { }
    public virtual void SetTransformSize() { }

    /// <summary>Death: leftover effect objects go, targeting is switched off, the unit enters <c>Die</c>.</summary>
    public virtual void DoDie()
    {
        // The state changes last because the enter handler of Die runs inside SetState and should
        // find the effects released and targeting already off.
        ReleaseFxRes();
        SetNoneTargetting();
        SetState(eCharacterStates.Die);
    }

    public virtual void DoReturn() { }

    public virtual void Revival()
    {
        // The state is not changed here: the unit still counts as dead to IsDie and Alive until
        // the revival clip calls RevivalFinishAnimCall, which sets Idle.
        _characterStats?.Revival();
        if (_agent is not null) _agent.Enabled = true;
        if (_collider is not null) _collider.Enabled = true;
        AnimBool(ANIM_DIE, false);
        AnimTrigger(ANIM_REVIVAL);
    }

    public virtual void SetSpeed()
    {
        var slow = GetAffect(Affects.eAffects.Slow) is Affects_Slow s ? s.ratio : 0f;
        var haste = GetAffect(Affects.eAffects.SpeedIncrease) is IRatioAffect h ? h.Ratio : 0f;
        // Slow and haste add up before the clamp: slow 0.3 with haste 0.5 gives 1.2, and slow 1.2
        // alone gives 0 and not a negative speed.
        var r = Math.Clamp(1 - slow + haste, 0f, 99999f);
        var stunned = ContainAffect(Affects.eAffects.Stun);
        // Stun freezes both walking and animation. Shock stops only the walking, so the clip plays
        // on at the slowed or hastened rate.
        var agentFactor = stunned || ContainAffect(Affects.eAffects.Shock) ? 0f : r;
        var animFactor = stunned ? 0f : r;
        var speed = CombatContext.Current.GameSpeed();
        _curSpeed = agentFactor * (_characterStats?.MOVSPD ?? 0) * speed;
        _curAniSpeed = defalutAnimatorSpeed * animFactor * speed;
        if (_agent is not null) _agent.Speed = _curSpeed;
        if (_animator is not null) _animator.Speed = _curAniSpeed;
    }

    public virtual void ResetSpeed()
    {
        // Goes back to plain movement speed and base animation speed, ignoring status effects and
        // game speed.
        if (_agent is not null) _agent.Speed = _characterStats?.MOVSPD ?? 0;
        if (_animator is not null) _animator.Speed = defalutAnimatorSpeed;
    }

    public virtual void DoHit() { }

    public virtual void HitDrama()
    {
        // Without a flash hook there is nothing to show, and an inactive object is skipped before
        // a routine is started on it.
        if (_setFlash is null || !Object.ActiveInHierarchy) return;
        StartRoutine(HitFlash());
    }

    private IEnumerator HitFlash()
    {
        _setFlash?.Invoke(1f);
        // A wait carries only its length, so flashes of one length share one.
        var seconds = _hitChangeColorDuration * CombatContext.Current.GameSpeedRatio;
        // The length follows the game speed, so the stored wait is replaced only when that product
        // has changed.
        if (_hitFlashWait is null || _hitFlashWait.Seconds != seconds) _hitFlashWait = new WaitSeconds(seconds);
        yield return _hitFlashWait;
        _setFlash?.Invoke(0f);
    }

    private WaitSeconds? _hitFlashWait;

    public virtual void SkillAction(int skill, ActiveData data) { }

    public virtual bool SetSkillAnim(ActiveData data, bool flag)
    {
        // True means an animator flag was really set. Null data, a seqNo outside 1 to 3 or a
        // refused condition gives false, and AttackSkillAnimPlay then plays a basic attack.
        if (data is null) return false;
        switch (data.seqNo)
        {
            case 1 when Skill1Condition(): AnimBool(ANIM_SKILL, flag); return true;
            case 2 when Skill2Condition(): AnimBool(ANIM_SKILL2, flag); return true;
            case 3 when Skill3Condition(): AnimBool(ANIM_SKILL3, flag); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Counts 0 and 3 both fall to the last case, so with _comboCount at 3 a round starting from 0
    /// plays ANIM_ATTACK3, ANIM_ATTACK, ANIM_ATTACK2, ANIM_ATTACK3.
    /// </summary>
    public virtual string GetAttackAnimParam() => _combo switch
    {
        1 => ANIM_ATTACK,
        2 => ANIM_ATTACK2,
        _ => ANIM_ATTACK3,
    };

    // ---- attack cycle ----

    public void AttackSkillAnimPlay()
    {
        if (_skillManager is not null && _skillManager.HaveCastableSkill() && skillOn)
        {
            _curSkill = _skillManager.UseActiveSkill();
            // skillOn is cleared only on success. When the skill is refused, control drops through
            // to the basic attack below, so the unit still swings.
            if (_curSkill is not null && SetSkillAnim(_curSkill.data, true))
            {
                skillOn = false;
                return;
            }
        }
        AnimTrigger(GetAttackAnimParam());
    }

    /// <summary>
    /// A missing part counts as 0: range 2 with a radius of 0.5 gives 2.5, and without a collider
    /// 2.
    /// </summary>
    public float finalAttackDist => (_characterStats?.ATTRANGE ?? 0) + (_collider?.Radius ?? 0);

    /// <summary>Centre distance within which the cone and single-target blows land, whatever the attack range.</summary>
    public const float MELEE_HIT_REACH = 3f;

    /// <summary>
    /// Centre distance within which this unit's basic blow lands; the unit template sets it from how its
    /// clips strike (<see cref="MELEE_HIT_REACH"/> for cone and single-target blows, no limit for shots and sweeps).
    /// </summary>
    public float _hitReach = float.PositiveInfinity;

    /// <summary>Kept inside the blow's reach, so a unit that stops on the last step of its approach still lands.</summary>
    private const float REACH_MARGIN = 0.15f;

    /// <summary>
    /// Centre distance from which this unit starts an attack on the target: its attack range, its own and
    /// the target's radius, but never beyond where its blow lands. Tracing closes in to it, and the next
    /// attack after a delay starts only within it, so no unit swings at a target it cannot strike.
    /// </summary>
    public float AttackReach(CharacterController target)
    {
        var reach = finalAttackDist + (target?._collider?.Radius ?? 0);
        // Range 3 with two radii of 0.5 gives 4, but a melee _hitReach of 3 cuts it to 2.85. An
        // infinite _hitReach stays infinite after the subtraction, so the plain reach wins.
        return Math.Min(reach, _hitReach - REACH_MARGIN);
    }

    private IEnumerator AttackDelay()
    {
        m_isAttackDelay = true;
        SetState(eCharacterStates.Idle);
        var id = _characterStats?._id ?? 0;
        // The bonus is a fraction added to 1: an ATTDELAY of 2 with a bonus of -0.25 waits 1.5,
        // which is then multiplied by GameSpeedRatio. A result of 0 or less skips the loop, and
        // the next action follows at once.
        var wait = (1 + CombatContext.Current.AdditionalAbility(id, STATS.ATTDELAY)) * (_characterStats?.ATTDELAY ?? 1) * CombatContext.Current.GameSpeedRatio;
        var acc = 0f;
        while (acc < wait)
        {
            yield return null;
            var dt = Clock.DeltaTime;
            acc += dt;
            // The target is chosen again on each frame of the wait, so the unit already turns
            // toward the one it will attack next.
            SetTarget();
            if (_target is not null) TurnToward(_target._trans.Position, dt * 5);
        }
        // The next state is entered while m_isAttackDelay is still true, so its enter handler sees
        // the delay as running; the flag and the handle are cleared only afterwards.
        AttackNextAction();
        m_isAttackDelay = false;
        _attackDelayRoutine = null;
    }

    private void AttackNextAction()
    {
        if (IsDie()) return;
        if (_target is null) { SetState(eCharacterStates.Trace); return; }
        // The turn snaps to the target here, finishing whatever the gradual turning during the
        // delay left over, so the attack starts facing it.
        FaceTarget(_target._trans.Position);
        if (UnitTargeting.IsInDist(_target._trans, _trans, AttackReach(_target))) SetState(eCharacterStates.Attack);
        else SetState(eCharacterStates.Trace);
    }

    /// <summary>Stops an attack delay still waiting (restart, warp, leaving the stage).</summary>
    protected void StopAttackDelay()
    {
        // A stopped routine never reaches its own last lines, so the handle and the flag have to
        // be reset here.
        if (_attackDelayRoutine is not null) StopRoutine(_attackDelayRoutine);
        _attackDelayRoutine = null;
        m_isAttackDelay = false;
    }

    // ---- animation-event receivers ----

    public void HitProcess(int hitType)
    {
        // The number comes with the hit event: 1 strikes the target, 2 the area in front, 3 the
        // full circle. Any other value does nothing.
        switch (hitType)
        {
            case 1: TargetHit(1, 3, false, false); break;
            case 2: ForwardRangeHit(_characterStats.ATTRANGE, 120, 1, false, false); break;
            case 3: FullRangeHit(_characterStats.ATTRANGE, 1, false, false); break;
        }
    }

    // A skill without a table row has nothing to act out (its hit event fires from the clip regardless).
    public void ASkillHitProcess(int skill)
    {
        if (CombatContext.FindActive(skill) is { } data) SkillAction(skill, data);
    }

    public void AttackRotateStartCall(bool flag) => _canRotateInAttack = flag;

    public void SetWeaponTrailCall() => CombatContext.Current.SetWeaponTrail(this, true);

    public void RevivalFinishAnimCall() => SetState(eCharacterStates.Idle);

    public virtual void FinishKnockBack()
    {
        AgentStop(false);
        SetMoveState();
    }

    public virtual void FinishKnockDown()
    {
        AgentStop(false);
        if (_agent is not null && _agent.Enabled)
        {
            _agent.AngularSpeed = 1000;
            _agent.UpdateRotation = true;
        }
        SetMoveState();
    }

    public void StartPush()
    {
        if (_target is null) return;
        var d = _trans.Position - _target._trans.Position;
        // The direction points from the target to this unit, so the push drives it away.
        // Normalizing a zero-length vector would give NaN, so units on the same spot get no
        // direction.
        var dir = d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        AddAffect(new Affects_Push(this, dir, 0.7f, 500f, KnockBackCurve));
    }

    public void StopPush()
    {
        RemoveAtAffect(Affects.eAffects.Push);
        // The agent stays stopped after the push until something calls AgentStop(false), as
        // FinishKnockBack does.
        AgentStop(true);
    }

    public virtual void OnAnimSound(string key) { }

    /// <summary>Brake curve of the push: full force at the start easing to none.</summary>
    public virtual Func<float, float> KnockBackCurve => t => Math.Clamp(1 - t, 0, 1);

    // ---- other operations ----

    public void MoveOutStage()
    {
        // This comes before the state check, so spawning and dead units lose these effects too,
        // even though they do not walk off.
        RemoveAtAffect(Affects.eAffectType.BattleStatePassive);
        if (_curState is eCharacterStates.Spawn or eCharacterStates.Die) return;
        // A delay left waiting would later set Attack or Trace and pull the unit out of the
        // walk-off.
        StopAttackDelay();
        SetState(eCharacterStates.MoveOutStage);
    }

    public void AgentStop(bool flag)
    {
        if (_agent is null || !_agent.IsOnNavMesh) return;
        // Velocity and path are cleared for either flag value. Passing false only lets the agent
        // move again, and the caller must give it a new destination.
        _agent.Velocity = Vector3.Zero;
        _agent.IsStopped = flag;
        _agent.ResetPath();
    }

    public void SetTutorialIdel(bool v) => m_bTutorialForIdle = v;
    public void SetTutorial(bool v) => m_isTutorialMode = v;

    public void UpdateState(bool isLevelUp)
    {
        SetTransformSize();
        _characterStats?.UpdateStat(isLevelUp);
    }

    public void ChangeWeapon(int weaponId)
    {
        var row = DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, weaponId);
        // An unknown weapon id leaves the present weapon in place.
        if (row is null) return;
        CombatContext.Current.AttachWeapon(this, _characterStats?._id ?? 0, row);
    }

    public Vector3 randomPos
    {
        get
        {
            var nav = Host.GetSystem<NavigationWorld>();
            // With no ground to sample, a point just beside the unit is returned.
            if (nav is null || !nav.HasGround) return _trans.Position + new Vector3(0.01f, 0, 0);
            var p = _trans.Position;
            for (var i = 0; i < 64; i++)
            {
                var u = Random.InsideUnitSphere();
                // Each read of the property draws a new point, up to 10 units away on each axis:
                // from X 4, Z 2 a draw of 0.5 and -0.3 probes X 9, Z -1. The unit's own height is
                // not used.
                var probe = new Vector3(p.X + 10 * u.X, 0.15f, p.Z + 10 * u.Z);
                // A hit practically at the world origin is rejected and another draw is made.
                // After 64 failed draws the unit's own position is used, or a point just off the
                // origin if it stands there.
                if (nav.SamplePosition(probe, out var hit, 10) && hit.Position.LengthSquared() >= 1e-10f) return hit.Position;
            }
            return p.LengthSquared() >= 1e-10f ? p : new Vector3(0.01f, 0, 0);
        }
    }

    // ---- animator helpers (a unit without an animator skips them) ----

    public void AnimBool(string name, bool v) => _animator?.SetBool(name, v);
    public void AnimTrigger(string name) => _animator?.SetTrigger(name);
    public void AnimFloat(string name, float v) => _animator?.SetFloat(name, v);
    public bool AnimIsState(string name) => _animator is not null && _animator.GetCurrentStateInfo().IsName(name);

    /// <summary>
    /// Both the end of an attack and the walk-off call this, so a new attack or skill parameter has
    /// to be added here as well.
    /// </summary>
    public void ClearAttackBools()
    {
        AnimBool(ANIM_ATTACK, false);
        AnimBool(ANIM_ATTACK2, false);
        AnimBool(ANIM_ATTACK3, false);
        AnimBool(ANIM_SKILL, false);
        AnimBool(ANIM_SKILL2, false);
        AnimBool(ANIM_SKILL3, false);
    }

    // ---- turning ----

    protected static Quaternion FlatLook(Vector3 from, Vector3 to, Quaternion fallback)
    {
        var d = to - from;
        // Height is dropped so that a unit never tilts toward a higher or lower target. Points
        // less than 0.0001 apart on the ground give no usable direction, and the fallback rotation
        // is returned.
        d.Y = 0;
        return d.LengthSquared() < 1e-8f ? fallback : MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    public void TurnToward(Vector3 point, float t)
    {
        var want = FlatLook(_trans.Position, point, _trans.Rotation);
        // The factor is the share of the remaining angle to turn. AttackDelay passes dt * 5, so a
        // 0.02 second frame turns a tenth of it, and the clamp stops a frame longer than 0.2
        // seconds from overshooting.
        _trans.Rotation = Quaternion.Slerp(_trans.Rotation, want, Math.Clamp(t, 0f, 1f));
    }

    public void FaceTarget(Vector3 point) => _trans.Rotation = FlatLook(_trans.Position, point, _trans.Rotation);

    protected void ReleaseFxRes()
    {
        // An effect may already be gone by now, so only live ones go back to the pool. The list is
        // then emptied so that a second call cannot return the same object twice.
        foreach (var fx in _listFxRes)
            if (fx is not null && fx.Object.IsAlive) Host.Pool.Despawn(fx.Object);
        _listFxRes.Clear();
    }
}
