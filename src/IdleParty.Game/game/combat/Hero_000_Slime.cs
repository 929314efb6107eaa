using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Util;
using IdleParty.Game.Player;

namespace IdleParty.Game.Combat;

/// <summary>
/// The slime: it never fights. It follows the nearest hero, eats the coins of slain enemies and casts its
/// gold and warp skills when they are ready.
/// </summary>
public class Hero_000_Slime : HeroController
{
    public const string AnimIdle = "Idle";
    public const string AnimRun = "Run";
    public Transform? _coinPoint;
    public int _curSkillId;
    public int TestWarpStage = 10;

    // The last slime started on the current host (for a unit running without a stage loop).
    private sealed class LastStarted { public Hero_000_Slime? Unit; public static LastStarted Current => HostSlot<LastStarted>.GetOrAdd(static () => new LastStarted()); }

    private static Hero_000_Slime? _last
    {
        get => LastStarted.Current.Unit;
        set => LastStarted.Current.Unit = value;
    }

    /// <summary>The party's slime: the first party unit when it is the slime (the last started one without a stage loop).</summary>
    public static Hero_000_Slime? Current
    {
        get
        {
            var list = CombatContext.Current.HeroList();
            if (list.Count > 0) return list[0] as Hero_000_Slime;
            return _last is { IsDestroyed: false } && _last.Object.ActiveInHierarchy ? _last : null;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _coinPoint ??= Transform.FindDeep("CoinPoint");
    }

    public override void OnStart()
    {
        var wasSpawning = _curState == eCharacterStates.Spawn;
        base.OnStart();
        if (wasSpawning) return;
        _last = this;
        _targetLayerMask = Layers.GetMask("Player");
        _targetTag = new[] { "Player" };
        PlayerListeners.Current._goldResetDel.Raise();
    }

    private float MoveSpd => _agent is null || _characterStats is null || _characterStats.MOVSPD == 0 ? 0 : _agent.Speed / _characterStats.MOVSPD;

    private CharacterController? NearestHero() =>
        UnitTargeting.CheckTraceTarget(_trans, 10000, _targetLayerMask)?.Object.GetComponent<CharacterController>();

    public override void IdleUpdate()
    {
        AnimFloat("MoveSpd", MoveSpd);
        var found = NearestHero();
        if (found is not null) _target = found;
        if (_target is null) return;
        if (Vector3.Distance(_trans.Position, _target._trans.Position) > finalAttackDist) SetState(eCharacterStates.Trace);
        else if (_skillManager is not null && _skillManager.IsReadyQue() && AnimIsState(AnimIdle)) SetState(eCharacterStates.Attack);
    }

    public override void TraceInit() => AgentStop(false);

    public override void TraceUpdate()
    {
        base.TraceUpdate();
        // The hero step goes to Attack once a hero is within reach; the slime has no plain attack, so
        // without a skill to cast it would stand in Attack for the rest of the stage. It waits in Idle.
        if (_curState == eCharacterStates.Attack && _curSkill is null)
        {
            SetState(eCharacterStates.Idle);
            return;
        }
        if (_curState != eCharacterStates.Trace) return;
        SetSpeed();
        AnimFloat("MoveSpd", MoveSpd);
        if (_target is null)
        {
            var found = NearestHero();
            if (found is null) return;
            _target = found;
        }
        HeadFor(_target);
        if (Vector3.Distance(_trans.Position, _target._trans.Position) <= finalAttackDist) SetState(eCharacterStates.Idle);
        else if (_skillManager is not null && _skillManager.IsReadyQue() && AnimIsState(AnimIdle)) SetState(eCharacterStates.Attack);
    }

    public override void MoveUpdate()
    {
        AnimFloat("MoveSpd", MoveSpd);
        if (_target is null) SetState(eCharacterStates.Idle);
        else base.MoveUpdate();
    }

    public override void AttackInit()
    {
        AgentStop(true);
        _curSkill = _skillManager?.UseActiveSkill();
        if (_curSkill is null) return;
        _curSkillId = _curSkill.Key;
        _skillManager?.IsCasting(SKILL_KIND.PASSIVE, _curSkillId);
        SetSkillAnim(_curSkill.data, true);
    }

    public override bool SetSkillAnim(ActiveData skill, bool flag)
    {
        if (skill is null) return false;
        switch (skill.nId % 3)
        {
            case 1:
                if (Skill1Condition()) AnimTrigger(ANIM_SKILL);
                ChargeWarp();
                return true;
            case 2:
                if (!Skill2Condition()) return false;
                if (!CombatContext.Current.WarpAllowedByBestStage())
                {
                    AttackFinishCall();
                    return false;
                }
                var slot = _skillManager?.FindSkill((int)ActiveSkill.Hero_000_Slime_Skill2);
                if (slot is null) return false;
                // Taking the slot from the ready queue empties its gauge, so "ready" means it was just taken full.
                if (_curSkill == slot || slot.IsReady())
                {
                    AnimBool(ANIM_SKILL2, true);
                    slot.ResetCollTime();
                }
                else
                {
                    AddWarpGauge(slot);
                    AttackFinishCall();
                }
                return true;
            default:
                if (!Skill3Condition()) return false;
                AnimBool(ANIM_SKILL3, flag);
                return true;
        }
    }

    /// <summary>
    /// Every gold cast also gathers warp gauge, so the warp slot fills and joins the ready queue like any
    /// other skill; without it the warp gauge could only grow while the warp was being cast.
    /// </summary>
    private void ChargeWarp()
    {
        var slot = _skillManager?.FindSkill((int)ActiveSkill.Hero_000_Slime_Skill2);
        if (slot is null || slot.IsReady() || !CombatContext.Current.WarpAllowedByBestStage()) return;
        AddWarpGauge(slot);
    }

    private void AddWarpGauge(ActiveSkillDataStruct slot)
    {
        var p = slot.data.prams;
        var x = p.Count >= 2 ? Random.Range(p[0], p[1]) : 0f;
        _skillManager?.AddGuage(slot.Key, x + x * (_characterStats?.JUMP_GAUGE_UP ?? 0));
    }

    public override void AttackFinishCall()
    {
        ClearAttackBools();
        if (_skillManager is not null && _curSkillId != 0) _skillManager.IsCastingFinish(SKILL_KIND.PASSIVE, _curSkillId);
        _curSkillId = 0;
        _curSkill = null;
        if (!CombatContext.Current.IsBattleState()) { SetState(eCharacterStates.Idle); return; }
        if (_curState is eCharacterStates.Spawn or eCharacterStates.Die or eCharacterStates.MoveOutStage) return;
        SetState(_target is not null ? eCharacterStates.Trace : eCharacterStates.Idle);
    }

    public override void SkillAction(int skill, ActiveData data)
    {
        if (!CombatContext.Current.IsBattleState()) return;
        switch ((ActiveSkill)skill)
        {
            case ActiveSkill.Hero_000_Slime_Skill2:
                var (min, max) = CombatContext.Current.SlimeWarpRange();
                CombatContext.Current.DoWarp(Random.Range(min, Math.Max(min + 1, max)));
                break;
            case ActiveSkill.Hero_000_Slime_Skill1:
                var fx = SpawnEffect(ContentNames.FX_COMMON_COIN, _trans.Position, Quaternion.Identity);
                if (fx is not null) CombatContext.Current.SetCoinTarget(fx, _coinPoint ?? _trans, CombatContext.Current.TotalSkillValue(skill), EatCoin);
                break;
        }
    }

    public void EatCoin()
    {
        if (AnimIsState(AnimIdle) || AnimIsState(AnimRun)) AnimBool(ANIM_ATTACK, true);
        PlayerListeners.Current._goldResetDel.Raise();
    }

    public void EndEatCoin() => AnimBool(ANIM_ATTACK, false);

    public void TestWarp() => CombatContext.Current.DoWarp(TestWarpStage);
}
