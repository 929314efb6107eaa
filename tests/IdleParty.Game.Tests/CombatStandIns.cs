/*
 * Answers the questions and orders that battle units send to the field, the display, the tutorial
 * and the unit rules, using delegate fields that a test can swap. Install starts from the defaults
 * in the field initialisers and Around from the delegates of an existing context; both end in
 * Connect, which wraps the object in a new CombatContext and connects that to the current host.
 * After that, a unit's call goes through an interface member or through Rules and runs whichever
 * delegate the field holds at that moment. An answer can therefore change in the middle of a run
 * without connecting again.
 */
using System.Numerics;
using IdleParty.Engine;

namespace IdleParty.Game.Tests;

/// <summary>
/// The battle units' surroundings as a test sets them: each answer can be replaced. Made alone, it is a
/// field where the fight runs at speed 1 on stage 1 with nobody in the lists and nothing shown; made around
/// a game's combat context, every answer not replaced is that game's.
/// </summary>
public sealed class CombatStandIns : IBattleField, IUnitPresentation, IUnitTutorial
{
    public Func<bool> IsBattleState = () => true;
    public Func<float> GameSpeed = () => 1f;
    /// <summary>
    /// Array.Empty has a fixed size, so calling Add on the returned list throws. A test that wants
    /// units on the field replaces the Func with one that returns its own list.
    /// </summary>
    public Func<IList<CharacterController>> EnemyList = () => Array.Empty<CharacterController>();
    public Func<IList<CharacterController>> HeroList = () => Array.Empty<CharacterController>();
    public Func<int> Stage = () => 1;
    public Func<Vector3?> FirstEnemySpawnPoint = () => null;
    public Func<Transform?> CurrentMapTransform = () => null;
    public Action<int> DoWarp = _ => { };
    public Func<float> SlimeCooltimeSkillValue = () => 0f;
    public Func<bool> WarpAllowedByBestStage = () => true;

    public Action<bool, BigInteger, bool, CharacterController> DisplayDamage = (_, _, _, _) => { };
    public Action<CharacterStats> AddPlayerHpBar = _ => { }, AddEnemyHpBar = _ => { };
    public Action<string> RemovePlayerHpBar = _ => { }, RemoveEnemyHpBar = _ => { };
    public Action<SceneObject, Transform?, BigInteger, Action?> SetCoinTarget = (_, _, _, _) => { };
    public Action<SceneObject, CharacterController, EffectData?> InitEffect = (_, _, _) => { };
    public Func<CharacterController, int, WeaponData, bool> AttachWeapon = (_, _, _) => false;
    public Action<CharacterController, bool> SetWeaponTrail = (_, _) => { };
    public Action<string> PlaySound = _ => { };

    public Action TutorialMonsterShown = () => { };
    public Func<bool> IsTutorialStage = () => false;

    // Player data and formulas: unset, the game's own rules answer.
    public Func<int, STATS, float>? AdditionalAbility;
    public Func<int, (bool IsHave, int Level)>? LoadActive;
    public Action<EnemyKind>? CountKill;
    public Func<(int Min, int Max)>? SlimeWarpRange;

    /// <summary>Puts stand-ins alone into the calling thread's host.</summary>
    public static CombatStandIns Install() => Connect(new CombatStandIns());

    /// <summary>Puts stand-ins into the calling thread's host that answer as its game does until a test replaces an answer.</summary>
    public static CombatStandIns Around(CombatContext game)
    {
        // Only delegates are assigned and no answer is taken here, so the game is asked afresh at
        // each call. The four nullable hooks stay null, which leaves their questions to the base
        // UnitRules. A new field with a default needs a line here too, or Around would answer with
        // that default instead of the game's value.
        var s = new CombatStandIns
        {
            IsBattleState = game.IsBattleState, GameSpeed = game.GameSpeed, EnemyList = game.EnemyList, HeroList = game.HeroList,
            Stage = game.Stage, FirstEnemySpawnPoint = game.FirstEnemySpawnPoint, CurrentMapTransform = game.CurrentMapTransform,
            DoWarp = game.DoWarp, SlimeCooltimeSkillValue = game.SlimeCooltimeSkillValue, WarpAllowedByBestStage = game.WarpAllowedByBestStage,
            DisplayDamage = game.DisplayDamage, AddPlayerHpBar = game.AddPlayerHpBar, AddEnemyHpBar = game.AddEnemyHpBar,
            RemovePlayerHpBar = game.RemovePlayerHpBar, RemoveEnemyHpBar = game.RemoveEnemyHpBar, SetCoinTarget = game.SetCoinTarget,
            InitEffect = game.InitEffect, AttachWeapon = game.AttachWeapon, SetWeaponTrail = game.SetWeaponTrail, PlaySound = game.PlaySound,
            TutorialMonsterShown = game.TutorialMonsterShown, IsTutorialStage = game.IsTutorialStage,
        };
        return Connect(s);
    }

    /// <summary>
    /// The same object is passed three times because it implements the field, presentation and
    /// tutorial interfaces, and Rules holds it as well, so a change to one of its fields reaches
    /// all users of the context. EngineHost.Current is read here, so the host has to be current on
    /// this thread before Install or Around is called.
    /// </summary>
    private static CombatStandIns Connect(CombatStandIns s)
    {
        var context = new CombatContext(s, s, s) { Rules = new Rules(s) };
        Port<CombatContext>.Connect(EngineHost.Current, context);
        return s;
    }

    /// <summary>
    /// The fallback depends on the hook being null, not on what it returns: with no hook, ?. gives
    /// null and ?? asks the base rule, while a hook that returns 0 gives 0.
    /// </summary>
    private sealed class Rules(CombatStandIns s) : UnitRules
    {
        public override float AdditionalAbility(int heroId, STATS stat) => s.AdditionalAbility?.Invoke(heroId, stat) ?? base.AdditionalAbility(heroId, stat);
        public override (bool IsHave, int Level) LoadActive(int skillId) => s.LoadActive?.Invoke(skillId) ?? base.LoadActive(skillId);
        public override (int Min, int Max) SlimeWarpRange() => s.SlimeWarpRange?.Invoke() ?? base.SlimeWarpRange();

        public override void CountKill(EnemyKind kind)
        {
            // An Action returns nothing for ?? to test, hence the explicit branch. A hook replaces
            // the base count, so while one is set the kill is not passed on to the base rule.
            if (s.CountKill is { } count) count(kind);
            else base.CountKill(kind);
        }
    }

    /// <summary>
    /// Explicit implementation lets these members share their names with the public fields. Inside
    /// them the plain name means the field, so IsBattleState() runs the delegate and does not call
    /// the property again.
    /// </summary>
    bool IBattleField.IsBattleState => IsBattleState();
    float IBattleField.GameSpeed => GameSpeed();
    IList<CharacterController> IBattleField.Enemies => EnemyList();
    IList<CharacterController> IBattleField.Heroes => HeroList();
    int IBattleField.Stage => Stage();
    Vector3? IBattleField.FirstEnemySpawnPoint => FirstEnemySpawnPoint();
    Transform? IBattleField.CurrentMapTransform => CurrentMapTransform();
    void IBattleField.DoWarp(int stages) => DoWarp(stages);
    float IBattleField.SlimeCooltimeSkillValue => SlimeCooltimeSkillValue();
    bool IBattleField.WarpAllowedByBestStage => WarpAllowedByBestStage();

    void IUnitPresentation.DisplayDamage(bool heal, BigInteger amount, bool critical, CharacterController target) => DisplayDamage(heal, amount, critical, target);
    void IUnitPresentation.AddPlayerHpBar(CharacterStats stats) => AddPlayerHpBar(stats);
    void IUnitPresentation.AddEnemyHpBar(CharacterStats stats) => AddEnemyHpBar(stats);
    void IUnitPresentation.RemovePlayerHpBar(string unitName) => RemovePlayerHpBar(unitName);
    void IUnitPresentation.RemoveEnemyHpBar(string unitName) => RemoveEnemyHpBar(unitName);
    void IUnitPresentation.SetCoinTarget(SceneObject coinEffect, Transform? target, BigInteger coin, Action? moveBegin) => SetCoinTarget(coinEffect, target, coin, moveBegin);
    void IUnitPresentation.InitEffect(SceneObject effect, CharacterController owner, EffectData? row) => InitEffect(effect, owner, row);
    bool IUnitPresentation.AttachWeapon(CharacterController unit, int heroId, WeaponData row) => AttachWeapon(unit, heroId, row);
    void IUnitPresentation.SetWeaponTrail(CharacterController unit, bool on) => SetWeaponTrail(unit, on);
    void IUnitPresentation.PlaySound(string name) => PlaySound(name);

    void IUnitTutorial.MonsterShown() => TutorialMonsterShown();
    bool IUnitTutorial.IsTutorialStage => IsTutorialStage();
}
