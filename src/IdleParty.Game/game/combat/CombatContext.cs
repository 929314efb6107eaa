using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Combat;

/// <summary>
/// What the battle units know of the rest of the game, for one engine host: the stage loop through
/// <see cref="IBattleField"/>, what is shown through <see cref="IUnitPresentation"/>, the tutorial through
/// <see cref="IUnitTutorial"/> (ports game/boot implements), and the player's records and formulas through
/// <see cref="Rules"/>. The game context makes it with its three ports.
/// </summary>
public sealed class CombatContext
{
    private readonly IBattleField _field;
    private readonly IUnitPresentation _show;
    private readonly IUnitTutorial _tutorial;

    public CombatContext(IBattleField field, IUnitPresentation presentation, IUnitTutorial tutorial)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(presentation);
        ArgumentNullException.ThrowIfNull(tutorial);
        _field = field;
        _show = presentation;
        _tutorial = tutorial;
    }

    /// <summary>The combat context of the calling thread's engine host.</summary>
    public static CombatContext Current => Port<CombatContext>.Current;

    /// <summary>The player's records and formulas (tests may put rules of their own in).</summary>
    public UnitRules Rules { get; internal set; } = new();

    // ---- stage loop ----
    public bool IsBattleState() => _field.IsBattleState;
    public float GameSpeed() => _field.GameSpeed;
    public IList<CharacterController> EnemyList() => _field.Enemies;
    public IList<CharacterController> HeroList() => _field.Heroes;
    public int Stage() => _field.Stage;
    public Vector3? FirstEnemySpawnPoint() => _field.FirstEnemySpawnPoint;
    public Transform? CurrentMapTransform() => _field.CurrentMapTransform;
    public void DoWarp(int stages) => _field.DoWarp(stages);
    public float SlimeCooltimeSkillValue() => _field.SlimeCooltimeSkillValue;
    /// <summary>Warp is allowed while the stored stage of the current mode is below 80% of the best one.</summary>
    public bool WarpAllowedByBestStage() => _field.WarpAllowedByBestStage;

    public float GameSpeedRatio
    {
        get
        {
            var s = GameSpeed();
            return s == 0 ? 0 : 1f / s;
        }
    }

    // ---- player data and formulas ----
    public bool IsWeaponDungeon() => Rules.IsWeaponDungeon();
    public (int Min, int Max) SlimeWarpRange() => Rules.SlimeWarpRange();
    public float AdditionalAbility(int heroId, STATS stat) => Rules.AdditionalAbility(heroId, stat);
    /// <summary>(grade, level, equipped weapon) of a hero's saved record.</summary>
    public (int Grade, int Level, int Weapon) HeroInfo(int heroId) => Rules.HeroInfo(heroId);
    /// <summary>Owned skills of a hero: (skill key, level).</summary>
    public List<SkillInfo> HaveActiveSkills(int heroId) => Rules.HaveActiveSkills(heroId);
    public (bool IsHave, int Level) LoadActive(int skillId) => Rules.LoadActive(skillId);
    public int LoadPassive(int skillId) => Rules.LoadPassive(skillId);
    public BigInteger HeroAp(int heroId, int grade, int level) => Rules.HeroAp(heroId, grade, level);
    public BigInteger HeroDp(int heroId, int grade, int level) => Rules.HeroDp(heroId, grade, level);
    public BigInteger HeroHp(int heroId, int grade, int level) => Rules.HeroHp(heroId, grade, level);
    public BigInteger EnemyValue(STATS stat, int enemyId, int level) => Rules.EnemyValue(stat, enemyId, level);
    public BigInteger StageGainGolds(int stage, int kind) => Rules.StageGainGolds(stage, kind);
    public BigInteger TotalSkillValue(int skillId) => Rules.TotalSkillValue(skillId);
    public void CountKill(EnemyKind kind) => Rules.CountKill(kind);
    public ConfigSetting Config() => Rules.Config();

    // ---- screens and presentation ----
    public void DisplayDamage(bool heal, BigInteger amount, bool critical, CharacterController target) => _show.DisplayDamage(heal, amount, critical, target);
    public void AddPlayerHpBar(CharacterStats stats) => _show.AddPlayerHpBar(stats);
    public void AddEnemyHpBar(CharacterStats stats) => _show.AddEnemyHpBar(stats);
    public void RemovePlayerHpBar(string unitName) => _show.RemovePlayerHpBar(unitName);
    public void RemoveEnemyHpBar(string unitName) => _show.RemoveEnemyHpBar(unitName);
    /// <summary>Gives a coin effect its target, amount and the callback run when the coins start to fly.</summary>
    public void SetCoinTarget(SceneObject coinEffect, Transform? target, BigInteger coin, Action? moveBegin) => _show.SetCoinTarget(coinEffect, target, coin, moveBegin);
    /// <summary>Hands a spawned effect to its lifetime component: (effect, owner unit, effect row).</summary>
    public void InitEffect(SceneObject effect, CharacterController owner, EffectData? row) => _show.InitEffect(effect, owner, row);
    /// <summary>Attaches the weapon models of a weapon row to a hero: (unit, hero id, row).</summary>
    public bool AttachWeapon(CharacterController unit, int heroId, WeaponData row) => _show.AttachWeapon(unit, heroId, row);
    public void SetWeaponTrail(CharacterController unit, bool on) => _show.SetWeaponTrail(unit, on);
    public void PlaySound(string name) => _show.PlaySound(name);

    // ---- tutorial ----
    /// <summary>The tutorial's "monster became visible" wait is released.</summary>
    public void TutorialMonsterShown() => _tutorial.MonsterShown();
    public bool IsTutorialStage() => _tutorial.IsTutorialStage;

    internal static CharacterData? FindCharacter(int id) => DataManager.Instance?.FindData<CharacterData>(DataManager.KEY_CHARACTER, id);
    internal static ActiveData? FindActive(int id) => DataManager.Instance?.FindData<ActiveData>(DataManager.KEY_ACTIVE, id);
    internal static EnemyData? FindEnemy(int id) => DataManager.Instance?.FindData<EnemyData>(DataManager.KEY_ENEMY, id);
    internal static EffectData? FindEffect(int index) => DataManager.Instance?.FindData<EffectData>(DataManager.KEY_EFFECT, index);
}
