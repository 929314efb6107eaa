using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Combat;

/// <summary>
/// What the battle units ask of the rest of the game: the stage loop's state, speed and unit lists, the
/// player's records and formulas, the screens and the effects. Each call goes to the owning subsystem;
/// the hooks exist so that units also run alone (tests, menu models) and every unanswered call has a
/// neutral answer. Each engine host has its own (<see cref="Current"/>); tests may replace any hook and
/// call <see cref="Reset"/> afterwards.
/// </summary>
public sealed class CombatContext
{
    /// <summary>The combat hooks of the calling thread's engine host.</summary>
    public static CombatContext Current => HostSlot<CombatContext>.GetOrAdd(static () => new CombatContext());

    // The neutral stand-ins set by Reset, so a hook the stage scene should have connected can be told apart.
    private readonly Dictionary<string, object> _standIns = new();

    // ---- stage loop ----
    [RequiredHook] public Func<bool> IsBattleState;
    [RequiredHook] public Func<float> GameSpeed;
    [RequiredHook] public Func<IList<CharacterController>> EnemyList;
    [RequiredHook] public Func<IList<CharacterController>> HeroList;
    [RequiredHook] public Func<int> Stage;
    [RequiredHook] public Func<bool> IsWeaponDungeon;
    [RequiredHook] public Func<Vector3?> FirstEnemySpawnPoint;
    [RequiredHook] public Func<Transform> CurrentMapTransform;
    [RequiredHook] public Action<int> DoWarp;
    [RequiredHook] public Func<float> SlimeCooltimeSkillValue;
    /// <summary>Warp is allowed while the stored stage of the current mode is below 80% of the best one.</summary>
    [RequiredHook] public Func<bool> WarpAllowedByBestStage;
    [RequiredHook] public Func<(int Min, int Max)> SlimeWarpRange;

    // ---- player data and formulas ----
    [RequiredHook] public Func<int, STATS, float> AdditionalAbility;
    /// <summary>(grade, level, equipped weapon) of a hero's saved record.</summary>
    [RequiredHook] public Func<int, (int Grade, int Level, int Weapon)> HeroInfo;
    /// <summary>Owned skills of a hero: (skill key, level).</summary>
    [RequiredHook] public Func<int, List<SkillInfo>> HaveActiveSkills;
    [RequiredHook] public Func<int, (bool IsHave, int Level)> LoadActive;
    [RequiredHook] public Func<int, int> LoadPassive;
    [RequiredHook] public Func<int, int, int, BigInteger> HeroAp, HeroDp, HeroHp;
    [RequiredHook] public Func<STATS, int, int, BigInteger> EnemyValue;
    [RequiredHook] public Func<int, int, BigInteger> StageGainGolds;
    [RequiredHook] public Func<int, BigInteger> TotalSkillValue;
    [RequiredHook] public Action<EnemyKind> CountKill;
    [RequiredHook] public Func<ConfigSetting> Config;

    // ---- screens and presentation ----
    [RequiredHook] public Action<bool, BigInteger, bool, CharacterController> DisplayDamage;
    [RequiredHook] public Action<CharacterStats> AddPlayerHpBar, AddEnemyHpBar;
    [RequiredHook] public Action<string> RemovePlayerHpBar, RemoveEnemyHpBar;
    /// <summary>Gives a coin effect its target, amount and the callback run when the coins start to fly.</summary>
    [RequiredHook] public Action<SceneObject, Transform, BigInteger, Action> SetCoinTarget;
    /// <summary>Hands a spawned effect to its lifetime component: (effect, owner unit, effect row).</summary>
    [RequiredHook] public Action<SceneObject, CharacterController, EffectData> InitEffect;
    /// <summary>Attaches the weapon models of a weapon row to a hero: (unit, hero id, row).</summary>
    [RequiredHook] public Func<CharacterController, int, WeaponData, bool> AttachWeapon;
    [RequiredHook] public Action<CharacterController, bool> SetWeaponTrail;
    [RequiredHook] public Action<string> PlaySound;
    /// <summary>The tutorial's "monster became visible" wait is released.</summary>
    public Action TutorialMonsterShown;
    public Func<bool> IsTutorialStage;

    public CombatContext() => Reset();

    public float GameSpeedRatio
    {
        get
        {
            var s = GameSpeed();
            return s == 0 ? 0 : 1f / s;
        }
    }

    /// <summary>Restores every hook to its default.</summary>
    public void Reset()
    {
        IsBattleState = () => true;
        GameSpeed = () => 1f;
        EnemyList = () => Array.Empty<CharacterController>();
        HeroList = () => Array.Empty<CharacterController>();
        Stage = () => 1;
        IsWeaponDungeon = () => false;
        FirstEnemySpawnPoint = () => null;
        CurrentMapTransform = () => null;
        DoWarp = _ => { };
        SlimeCooltimeSkillValue = () => 0f;
        WarpAllowedByBestStage = () => true;

        // Player data answers once a player is signed in; before that (tests, menu models) the table rows do.
        AdditionalAbility = (id, st) => PassiveTemplate._instance?.GetAdditionalAbility(id, st) ?? 0f;
        HeroInfo = id =>
        {
            var h = HasPlayer ? OperationalDataManager.Instance.GetHeroInfo(id) : null;
            return h is null ? (1, 1, 0) : (h._grade, h._level, h._equipedWeaponId);
        };
        HaveActiveSkills = id => (HasPlayer ? OperationalDataManager.Instance.HaveActiveSkills(id) : null) ?? DefaultHeroSkills(id);
        LoadActive = id =>
        {
            if (!HasPlayer) return (true, 1);
            var r = OperationalDataManager.Instance.LoadActive(id);
            return r is null ? (false, 0) : (r._isHave, r._lv);
        };
        LoadPassive = id => HasPlayer ? OperationalDataManager.Instance.LoadPassive(id)?._lv ?? 0 : 1;
        HeroAp = (id, g, l) => HasPlayer ? CommonFuncUnit.GetHeroAp(id, g, l) : new BigInteger(FindCharacter(id)?.ATK ?? 0f);
        HeroDp = (id, g, l) => HasPlayer ? CommonFuncUnit.GetHeroDp(id, g, l) : new BigInteger(FindCharacter(id)?.DEF ?? 0f);
        HeroHp = (id, g, l) => HasPlayer ? CommonFuncUnit.GetHeroHp(id, g, l) : new BigInteger(FindCharacter(id)?.HP ?? 0f);
        EnemyValue = (st, id, lv) => CommonFuncUnit.GetEnemyCalurationValue((int)st, id, lv);
        StageGainGolds = CommonFuncUnit.StageGainGolds;
        TotalSkillValue = id => HasPlayer ? CommonFunc.GetTotalSkillValue(id) : DefaultSkillValue(id);
        CountKill = kind =>
        {
            if (!HasPlayer) return;
            switch (kind)
            {
                case EnemyKind.NORMAL: OperationalDataManager.Instance.UpdateNormalKill(); break;
                case EnemyKind.ELITE: OperationalDataManager.Instance.UpdateEliteKill(); break;
                case EnemyKind.BOSS: OperationalDataManager.Instance.UpdateBossKill(); break;
            }
        };
        SlimeWarpRange = () => (CommonFunc.GetSlimeWarpMinStage(), CommonFunc.GetSlimeWarpMaxStage());
        Config = () => CommonFuncData.configSetting ?? (DefaultConfig ??= new ConfigSetting());

        DisplayDamage = (_, _, _, _) => { };
        AddPlayerHpBar = _ => { };
        AddEnemyHpBar = _ => { };
        RemovePlayerHpBar = _ => { };
        RemoveEnemyHpBar = _ => { };
        SetCoinTarget = (_, _, _, _) => { };
        InitEffect = (_, _, _) => { };
        AttachWeapon = (_, _, _) => false;
        SetWeaponTrail = (_, _) => { };
        PlaySound = _ => { };
        TutorialMonsterShown = () => { };
        IsTutorialStage = () => false;

        _standIns.Clear();
        foreach (var f in typeof(CombatContext).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (f.GetValue(this) is { } v) _standIns[f.Name] = v;
    }

    /// <summary>The hooks the stage scene must connect that still give the neutral stand-in.</summary>
    public List<string> MissingHooks() => HookCheck.Missing(this, _standIns);

    private ConfigSetting DefaultConfig;

    /// <summary>A player is signed in (guest or account), so player data has answers.</summary>
    public static bool HasPlayer => OperationalDataManager.Instance.connectType != OperationalDataManager.ConnectType.None;

    internal static CharacterData FindCharacter(int id) => DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, id);
    internal static ActiveData FindActive(int id) => DataManager.Instance.FindData<ActiveData>(DataManager.KEY_ACTIVE, id);
    internal static EnemyData FindEnemy(int id) => DataManager.Instance.FindData<EnemyData>(DataManager.KEY_ENEMY, id);
    internal static EffectData FindEffect(int index) => DataManager.Instance.FindData<EffectData>(DataManager.KEY_EFFECT, index);

    // Without player data a hero owns the skills its table row lists, at level 1.
    private static List<SkillInfo> DefaultHeroSkills(int heroId)
    {
        var list = new List<SkillInfo>();
        var row = FindCharacter(heroId);
        if (row is null) return list;
        foreach (var s in row.skill)
            if (s != 0) list.Add(new SkillInfo { _id = s, _lv = 1, _isHave = true, _charIdx = heroId });
        return list;
    }

    // Table base × growth^(level − 1), the enemy rule of the formulas.
    internal static BigInteger DefaultEnemyValue(STATS stat, int id, int lv)
    {
        var row = FindEnemy(id);
        if (row is null) return BigInteger.Zero;
        var (b, inc) = stat switch
        {
            STATS.ATK => (row.ATK, row.ATT_inc),
            STATS.DEF => (row.DEF, row.DEF_inc),
            _ => (row.HP, row.HP_inc),
        };
        var growth = inc > 0 ? Math.Pow(inc, Math.Max(0, lv - 1)) : 1.0;
        return new BigInteger(Math.Floor(b * growth));
    }

    private static BigInteger DefaultSkillValue(int skill)
    {
        var row = FindActive(skill);
        if (row is null) return BigInteger.One;
        var main = row.prams.Count > 0 ? row.prams[row.prams.Count - 1] : 1f;
        return new BigInteger((double)(main + row.value_Level));
    }
}
