/*
 * Tracks how far each of a unit's skills has charged and hands out the ready ones in turn.
 * PushSkillData and SetData build the slots from skill rows, sorted by kind into active, passive
 * and standby lists. During battle OnUpdate charges the active and passive slots whose level
 * requirement is met, and a full slot joins _readyQue. UseActiveSkill takes the oldest entry and
 * empties its gauge, while IsCasting and IsCastingFinish freeze and release a slot's time
 * charging.
 */
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Player;

namespace IdleParty.Game.Combat;

/// <summary>One skill slot of one unit: its record and its gauge.</summary>
public class ActiveSkillDataStruct
{
    public enum GuageType { Time = 1, Value = 2 }

    public ActiveData data;
    public float castingTime;
    public float flowTime;
    public bool _stopFlage;

    public ActiveSkillDataStruct(ActiveData data, float castingTime = 0)
    {
        this.data = data;
        this.castingTime = castingTime;
    }

    /// <summary>
    /// A slot without a row has key 0, the id that the slot builders skip as empty.
    /// </summary>
    public int Key => data?.nId ?? 0;

    public float GetEndCoolTime()
    {
        var end = data.coolTime;
        // For this one skill the context's value lengthens the time and the ability shortens it:
        // 10 + 5 - 3 gives 12.
        if (data.nId == (int)ActiveSkill.Hero_000_Slime_Skill1)
            end = end + CombatContext.Current.SlimeCooltimeSkillValue() - CombatContext.Current.AdditionalAbility(0, STATS.SLIME_GOLD_TIME);
        // The lower bound of 1 keeps GetRatio from dividing by zero and stops reductions from
        // making a skill ready without charge.
        return Math.Clamp(end, 1f, 1e17f);
    }

    /// <summary>
    /// A value gauge is ready on reaching its end, a time gauge only once past it: with an end of
    /// 10, a charge of exactly 10 readies the first but not the second.
    /// </summary>
    public bool IsReady() => (GuageType)data.guageType == GuageType.Value
        ? flowTime >= GetEndCoolTime()
        : flowTime > GetEndCoolTime();

    public float GetRatio() => Math.Clamp(flowTime / GetEndCoolTime(), 0f, 1f);

    /// <summary>
    /// Gives the charge gathered so far, not the time left, rounded with halves going to the even
    /// number: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    public int GetRemainTime() => (int)Math.Round(flowTime, MidpointRounding.ToEven);

    public void ResetCollTime() => flowTime = 0;

    /// <summary>Charges a time gauge by the frame time at the game speed; value gauges only grow by <c>AddGuage</c>.</summary>
    public void Update(float deltaTime)
    {
        // A frozen slot keeps its charge but gains none from time; AddGuage can still raise it.
        if (_stopFlage) return;
        if ((GuageType)data.guageType == GuageType.Time) flowTime += deltaTime * CombatContext.Current.GameSpeed();
    }
}

/// <summary>The skill slots of a unit, their charging once per frame and the queue of ready skills.</summary>
public class SkillManager : Component
{
    public Queue<ActiveSkillDataStruct> _readyQue = new();
    public List<ActiveSkillDataStruct> _actIveSkills = new();
    public List<ActiveSkillDataStruct> _passiveSkills = new();
    public List<ActiveSkillDataStruct> _standBySkills = new();
    public List<SkillInfo> _skill = new();
    public CharacterStats? _stats;
    public List<int> _enemyskill = new();
    public List<int> _enemyskillLv = new();

    protected override void OnCreate() => _stats = Object.GetComponent<CharacterStats>();

    private float Now => (float)(Object?.Host.Clock.RealtimeSinceStartup ?? 0);

    public void PushSkillData(int id)
    {
        foreach (var s in CombatContext.Current.HaveActiveSkills(id))
        {
            // Merges by id: a known skill is replaced by its newer record, a new one is appended,
            // and nothing is removed.
            var i = _skill.FindIndex(x => x._id == s._id);
            if (i >= 0) _skill[i] = s; else _skill.Add(s);
        }
        foreach (var s in _skill)
        {
            if (s._id == 0) continue;
            var data = CombatContext.FindActive(s._id);
            if (data is null) continue;
            var list = ListOf((SKILL_KIND)data.kind);
            // An existing slot is left as it is, so repeated calls neither duplicate it nor reset
            // its gauge. Rows of other kinds have no list and are dropped.
            if (list is not null && !list.Exists(x => x.Key == data.nId)) list.Add(new ActiveSkillDataStruct(data, Now));
        }
    }

    public void SetData(List<int> skill, List<int> skillLv)
    {
        _enemyskill = skill ?? new List<int>();
        _enemyskillLv = skillLv ?? new List<int>();
        // Only the active list is emptied. Passive and standby slots stay, and the Exists tests
        // below keep them from being added twice.
        _actIveSkills.Clear();
        foreach (var key in _enemyskill)
        {
            if (key == 0) continue;
            var data = CombatContext.FindActive(key);
            if (data is null) continue;
            switch ((SKILL_KIND)data.kind)
            {
                case SKILL_KIND.ACTIVE:
                    foreach (var s in _actIveSkills) s._stopFlage = false;
                    if (!_actIveSkills.Exists(x => x.Key == key)) _actIveSkills.Add(new ActiveSkillDataStruct(data, Now));
                    break;
                case SKILL_KIND.PASSIVE:
                    foreach (var s in _passiveSkills) s._stopFlage = false;
                    if (!_passiveSkills.Exists(x => x.Key == key)) _passiveSkills.Add(new ActiveSkillDataStruct(data, Now));
                    break;
                case SKILL_KIND.STANDBY:
                    if (!_standBySkills.Exists(x => x.Key == key)) _standBySkills.Add(new ActiveSkillDataStruct(data, Now));
                    break;
            }
        }
    }

    private List<ActiveSkillDataStruct>? ListOf(SKILL_KIND kind) => kind switch
    {
        SKILL_KIND.ACTIVE => _actIveSkills,
        SKILL_KIND.PASSIVE => _passiveSkills,
        SKILL_KIND.STANDBY => _standBySkills,
        _ => null,
    };

    protected override void OnUpdate()
    {
        // Gauges stand still outside battle, but keep what they have gathered.
        if (!CombatContext.Current.IsBattleState()) return;
        Charge(Clock.DeltaTime);
    }

    /// <summary>One frame of charging: owned and learned slots fill, full ones join the ready queue once.</summary>
    public void Charge(float deltaTime)
    {
        foreach (var s in _actIveSkills)
        {
            // An active slot needs both ownership and the required level, while a passive one is
            // checked by level alone. Standby slots are not charged here.
            var rec = CombatContext.Current.LoadActive(s.Key);
            if (rec.IsHave && rec.Level >= s.data.needLv) ChargeSlot(s, deltaTime);
        }
        foreach (var s in _passiveSkills)
            if (CombatContext.Current.LoadPassive(s.Key) >= s.data.needLv) ChargeSlot(s, deltaTime);
    }

    private void ChargeSlot(ActiveSkillDataStruct s, float deltaTime)
    {
        s.Update(deltaTime);
        // Charging comes first, so a slot that fills up in this frame is queued in the same frame.
        // The queue test goes by key, since a queued slot stays ready and would otherwise be added
        // again on each frame.
        if (!InQueue(s.Key) && s.IsReady()) _readyQue.Enqueue(s);
    }

    private bool InQueue(int key)
    {
        foreach (var q in _readyQue) if (q.Key == key) return true;
        return false;
    }

    public bool HaveActiveSkill() => _actIveSkills.Count > 0;

    /// <summary>
    /// Whether the attack cycle should try skills: passive slots charge and cast like active ones, and
    /// every enemy skill is of that kind, so testing only the active list would leave enemies without skills.
    /// </summary>
    public bool HaveCastableSkill() => _actIveSkills.Count > 0 || _passiveSkills.Count > 0;

    public ActiveSkillDataStruct? UseActiveSkill()
    {
        if (_readyQue.Count == 0) return null;
        var s = _readyQue.Dequeue();
        // Emptied on leaving the queue, not on entering it, so charge gathered while waiting is
        // lost and the next cooldown counts from here.
        s.flowTime = 0;
        return s;
    }

    public bool IsReadyQue() => _readyQue.Count > 0;

    /// <summary>
    /// Searches active, then passive, then standby slots; the first match wins, and an unknown key
    /// gives null.
    /// </summary>
    public ActiveSkillDataStruct? FindSkill(int v) => Find(_actIveSkills, v) ?? Find(_passiveSkills, v) ?? Find(_standBySkills, v);

    private static ActiveSkillDataStruct? Find(List<ActiveSkillDataStruct> list, int key)
    {
        foreach (var s in list)
            if (s.Key == key) return s;
        return null;
    }

    public void AddGuage(int nId, float v)
    {
        var s = FindSkill(nId);
        // Works for both gauge types and sets no upper limit; the slot is queued by the next
        // Charge, not here.
        if (s is not null) s.flowTime += v;
    }

    public void IsCasting(SKILL_KIND kind, int nId) => SetFrozen(kind, nId, true);
    public void IsCastingFinish(SKILL_KIND kind, int nId) => SetFrozen(kind, nId, false);

    private void SetFrozen(SKILL_KIND kind, int nId, bool v)
    {
        // Standby slots cannot be frozen, so a call for that kind does nothing.
        var list = kind switch { SKILL_KIND.ACTIVE => _actIveSkills, SKILL_KIND.PASSIVE => _passiveSkills, _ => null };
        if (list is null) return;
        foreach (var s in list) if (s.Key == nId) s._stopFlage = v;
    }

    public bool IsHaveStandBySKill() => _standBySkills.Count > 0;
    /// <summary>
    /// Only the first standby slot is ever offered, in the order the slots were added.
    /// </summary>
    public ActiveData? GetStandBySkill() => _standBySkills.Count > 0 ? _standBySkills[0].data : null;
}
