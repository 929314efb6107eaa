/*
 * Describes units as data rows and turns them into template builders that assemble a scene object
 * when they are run. HeroDefs and EnemyDefs yield the rows, Templates pairs each with a path and a
 * delegate, and the two Register methods hand those pairs to the resource store. When a delegate
 * runs, BuildUnit adds the components and wires them to one another, while BuildController makes
 * the animator controller that units of that kind share. Clip events link the two halves: they
 * name methods that the unit's own controller must have, so a row's controller type and its skill
 * events have to be changed together.
 */
using IdleParty.Game.Util;
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Combat;
using IdleParty.Game.Data;
using IdleParty.Game.Presentation;

namespace IdleParty.Game.Content.Units;

/// <summary>
/// The hero, enemy and weapon templates: a procedural figure on a bone rig, a capsule on its side's
/// layer, a navigation agent, the stat block, skill manager, interactable and the unit's own controller,
/// and an animator whose clips call the combat operations at their hit and end moments.
/// </summary>
public static class UnitTemplates
{
    /// <summary>
    /// Also the prefix of the display models: UiModelTemplates adds its suffix to the same path, so
    /// a renamed folder moves both.
    /// </summary>
    public const string HERO_FOLDER = "01_Prefab/Unit/Hero/";
    public const string ENEMY_FOLDER = "01_Prefab/Unit/Enemy/";

    /// <summary>
    /// Alpha is fixed at 1. Arithmetic on these colours scales alpha too, which is why the enemy
    /// tints below add some back.
    /// </summary>
    private static Vector4 C(float r, float g, float b) => new(r, g, b, 1);

    /// <summary>How a basic attack lands: a melee hit type or a projectile effect index.</summary>
    private readonly record struct Attack(int HitType, int Projectile);

    /// <summary>
    /// Controller is a function that adds the component, so a row creates nothing in a scene by
    /// itself. SkillEvents may be null for a unit without skill moments of its own. Radius sizes
    /// both the capsule and the navigation agent and is not multiplied by the look's scale, so
    /// bigger figures pass a bigger value.
    /// </summary>
    private sealed record UnitDef(
        string Name, RigKind Rig, FigureLook Look, Func<SceneObject, CharacterController> Controller,
        Attack Basic, Action<Dictionary<string, AnimationClip>>? SkillEvents, float Radius = 0.4f);

    /// <summary>
    /// Zero means none in either field of Attack. Melee(0) therefore has neither a hit nor a
    /// projectile, and BuildController adds no strike event for it.
    /// </summary>
    private static Attack Melee(int hitType) => new(hitType, 0);
    private static Attack Shot(int effect) => new(0, effect);

    /// <summary>
    /// Returns a delegate that BuildController runs later on the unit's clips. Position picks the
    /// clip and zero skips one: Skills(25, 26) puts 25 on Skill01, 26 on Skill02 and nothing on
    /// Skill03.
    /// </summary>
    private static Action<Dictionary<string, AnimationClip>> Skills(params int[] keys) => clips =>
    {
        // Stops at three because BuildController knows only Skill01 to Skill03; further keys are
        // ignored.
        for (var i = 0; i < keys.Length && i < 3; i++)
            if (keys[i] != 0) clips[$"Skill0{i + 1}"].AddEvent(clips[$"Skill0{i + 1}"].Length * 0.5f, nameof(CharacterController.ASkillHitProcess), keys[i]);
    };

    /// <summary>
    /// The skill clips also show the skill's own effect row (a slash, a shield, a shout) just before the
    /// hit moment: rows without a hit volume, so only the look changes, not what the skill does.
    /// </summary>
    private static Action<Dictionary<string, AnimationClip>> WithLooks(Action<Dictionary<string, AnimationClip>> events, params int[] effects) => clips =>
    {
        // The wrapped events go in first, on the same clips, so the effects are added to them and
        // replace nothing.
        events?.Invoke(clips);
        // On a clip of length 1 the effect comes at 0.4 and a hit added by Skills at 0.5. Events
        // given at fixed times, as for hero 6, do not keep that distance.
        for (var i = 0; i < effects.Length && i < 3; i++)
            if (effects[i] != 0) clips[$"Skill0{i + 1}"].AddEvent(clips[$"Skill0{i + 1}"].Length * 0.4f, nameof(CharacterController.ShootProcess), effects[i]);
    };

    /// <summary>
    /// Passed as a method group in the rows; it runs only when BuildUnit calls def.Controller.
    /// </summary>
    private static T Add<T>(SceneObject o) where T : CharacterController, new() => o.AddComponent<T>();

    /// <summary>
    /// The id is more than a label: BuildUnit treats 0 as the slime, gives 5 its own Hero component
    /// and looks the id up among the dual wielders. Rows are created anew on each enumeration.
    /// </summary>
    private static IEnumerable<(int Id, UnitDef Def)> HeroDefs()
    {
        // The hit type is not used for this hero's clips, because BuildController gives the
        // slime's attacks a coin event instead.
        yield return (0, new UnitDef("Hero_000_Slime", RigKind.Slime,
            new FigureLook { Body = C(0.35f, 0.85f, 0.45f), Accent = C(0.95f, 0.85f, 0.2f) },
            Add<Hero_000_Slime>, Melee(0), Skills(25, 26)));
        yield return (1, new UnitDef("Hero_001_Combatpolice", RigKind.Humanoid,
            new FigureLook { Body = C(0.15f, 0.22f, 0.45f), Legs = C(0.12f, 0.14f, 0.25f), Accent = C(0.95f, 0.85f, 0.2f), Headgear = 2, Hair = C(0.1f, 0.12f, 0.3f) },
            Add<Hero_001_CombatpoliceController>, Melee(2), WithLooks(Skills(1, 2, 3), 10, 11, 12)));
        yield return (2, new UnitDef("Hero_002_Secretary", RigKind.Humanoid,
            new FigureLook { Body = C(0.95f, 0.95f, 0.95f), Legs = C(0.2f, 0.2f, 0.22f), Hair = C(0.15f, 0.1f, 0.08f), Accent = C(0.85f, 0.2f, 0.3f) },
            Add<Hero_002_SecretaryController>, Shot(20), Skills(4, 5, 6)));
        yield return (3, new UnitDef("Hero_003_Security", RigKind.Humanoid,
            new FigureLook { Body = C(0.2f, 0.2f, 0.22f), Legs = C(0.1f, 0.1f, 0.1f), Accent = C(0.9f, 0.9f, 0.9f), Headgear = 3, Hair = C(0.05f, 0.05f, 0.05f), Scale = 1.1f },
            Add<Hero_003_SecurityController>, Melee(2), WithLooks(Skills(7, 8, 9), 30, 31, 32), 0.45f));
        yield return (4, new UnitDef("Hero_004_Research", RigKind.Humanoid,
            new FigureLook { Body = C(0.92f, 0.96f, 0.98f), Legs = C(0.3f, 0.5f, 0.4f), Hair = C(0.55f, 0.3f, 0.6f), Accent = C(0.3f, 0.85f, 0.4f) },
            Add<Hero_004_ResearchController>, Shot(40), Skills(10, 11, 12)));
        yield return (5, new UnitDef("Hero_005_Idol", RigKind.Humanoid,
            new FigureLook { Body = C(1f, 0.5f, 0.75f), Legs = C(0.95f, 0.85f, 0.95f), Hair = C(0.98f, 0.85f, 0.35f), Accent = C(0.6f, 0.9f, 1f), Headgear = 1 },
            Add<Hero_005_IdolController>, Shot(50), Skills(13, 14, 15)));
        yield return (6, new UnitDef("Hero_006_LaundryBoss", RigKind.Humanoid,
            new FigureLook { Body = C(0.35f, 0.65f, 0.95f), Legs = C(0.25f, 0.25f, 0.3f), Hair = C(0.6f, 0.6f, 0.6f), Accent = C(1f, 1f, 1f), Scale = 1.15f },
            Add<Hero_006_LaundryBossController>,
            Melee(2), WithLooks(clips =>
            {
                // The iron and the spin have no code of their own: their clips strike like a heavy attack.
                clips["Skill01"].AddEvent(0.5f, nameof(CharacterController.HitProcess), 2);
                // These are times on the clip, not fractions of its length, so they stay put if
                // the clip is made longer or shorter. Skill02 strikes twice, at 0.3 and 0.6.
                clips["Skill02"].AddEvent(0.3f, nameof(CharacterController.HitProcess), 3);
                clips["Skill02"].AddEvent(0.6f, nameof(CharacterController.HitProcess), 3);
                clips["Skill03"].AddEvent(0.6f, nameof(CharacterController.ASkillHitProcess), 29);
            }, 60, 61), 0.45f));
    }

    /// <summary>
    /// Builds a whole look from two colours: skin takes the body colour and hair the accent. Legs
    /// are the body at 70%, with 0.3 added to alpha so that 1 * 0.7 + 0.3 is 1 again; this holds
    /// only for a body whose alpha is 1.
    /// </summary>
    private static FigureLook Mob(Vector4 body, Vector4 accent, float scale = 1f, int headgear = 4) =>
        new() { Body = body, Legs = body * 0.7f + new Vector4(0, 0, 0, 0.3f), Hair = accent, Accent = accent, Skin = body, Scale = scale, Headgear = headgear };

    /// <summary>
    /// Id ranges set the rank in BuildUnit: below 200 is a plain enemy, 200 to 899 an elite, 900
    /// and up a boss. Ids overlap with the heroes' (1, 2 and 5 occur in both), so an id means
    /// nothing without the hero flag.
    /// </summary>
    private static IEnumerable<(int Id, UnitDef Def)> EnemyDefs()
    {
        var nove = C(0.55f, 0.75f, 0.35f);
        var tegang = C(0.6f, 0.5f, 0.4f);
        var varus = C(0.45f, 0.4f, 0.75f);
        yield return (1, new UnitDef("Monster_001_Nove", RigKind.Beast, Mob(nove, C(0.9f, 0.9f, 0.5f)), Add<Monster_001_Nove>, Melee(1), null));
        // Darkens the base colour and adds red: (0.55, 0.75, 0.35, 1) becomes (0.64, 0.6, 0.28,
        // 1). The last 0.2 brings alpha back to 1.
        yield return (2, new UnitDef("Monster_002_SpikeNove", RigKind.Beast, Mob(nove * 0.8f + new Vector4(0.2f, 0, 0, 0.2f), C(0.95f, 0.95f, 0.95f)), Add<Monster_001_Nove>, Melee(1), null));
        yield return (5, new UnitDef("Monster_005_Tegang", RigKind.Beast, Mob(tegang, C(0.3f, 0.2f, 0.1f), 1.1f), Add<Monster_005_Tegang>, Melee(1), null));
        yield return (6, new UnitDef("Monster_006_StoneTegang", RigKind.Beast, Mob(C(0.55f, 0.55f, 0.58f), C(0.35f, 0.35f, 0.4f), 1.2f), Add<Monster_005_Tegang>, Melee(1), null));
        yield return (9, new UnitDef("Monster_009_Varus", RigKind.Humanoid, Mob(varus, C(0.9f, 0.3f, 0.9f), 0.95f, 1), Add<Monster_009_Varus>, Shot(110), null));
        yield return (10, new UnitDef("Monster_010_RedVarus", RigKind.Humanoid, Mob(C(0.8f, 0.25f, 0.25f), C(0.95f, 0.6f, 0.2f), 0.95f, 1), Add<Monster_009_Varus>, Shot(110), null));
        yield return (101, new UnitDef("Mob_101_Agare", RigKind.Humanoid, Mob(C(0.5f, 0.3f, 0.2f), C(0.9f, 0.2f, 0.1f)), Add<Monster_101_Agare>, Melee(1),
            clips => clips["Skill01"].AddEvent(0.5f, nameof(CharacterController.ShotProjectile), 101)));
        yield return (102, new UnitDef("Mob_102_Barbados", RigKind.Humanoid, Mob(C(0.2f, 0.2f, 0.25f), C(0.6f, 0.1f, 0.7f), 1f, 3), Add<Ehemy_102_BarbadosController>, Melee(1),
            clips =>
            {
                clips["Skill01"].AddEvent(0.3f, nameof(CharacterController.ASkillHitProcess), 17);
                // SkillAttackDamage belongs to this controller class, so the event fits only rows
                // that use it. The elite row 206 repeats both events and needs the same edits.
                clips["Skill01"].AddEvent(0.7f, nameof(Ehemy_102_BarbadosController.SkillAttackDamage));
            }));
        yield return (103, new UnitDef("Mob_103_Ferze", RigKind.Humanoid, Mob(C(0.3f, 0.6f, 0.6f), C(0.1f, 0.9f, 0.8f), 1f, 1), Add<Enemy_103_FerzeController>, Shot(110), Skills(18)));
        // Hit type 3 is outside the 1 or 2 test in BuildUnit, so this unit keeps its controller's
        // own hit reach.
        yield return (104, new UnitDef("Mob_104_Foras", RigKind.Beast, Mob(C(0.5f, 0.35f, 0.25f), C(0.85f, 0.6f, 0.3f), 1.25f), Add<Enemy_104_ForasController>, Melee(3), Skills(19), 0.5f));
        // The slime rig does not make this the slime: that flag needs a hero with id 0. Its basic
        // attack still turns, sounds and finishes, but carries no hit or projectile event.
        yield return (105, new UnitDef("Mob_105_Harpas", RigKind.Slime, Mob(C(0.9f, 0.4f, 0.15f), C(1f, 0.9f, 0.2f), 0.9f), Add<Enemy_105_HarpasController>, Melee(0), null, 0.35f));
        yield return (106, new UnitDef("Mob_106_Kiper", RigKind.Slime, Mob(C(0.4f, 0.75f, 0.85f), C(0.2f, 0.45f, 0.9f)), Add<Enemy_106_KiperController>, Shot(110),
            clips => clips["Skill01"].AddEvent(0.5f, nameof(CharacterController.ShootProcess), 106)));
        // Elites reuse a plain enemy's controller with a larger scale and radius; the rank itself
        // comes from the id.
        yield return (201, new UnitDef("Monster_005_Tegang_Elite", RigKind.Beast, Mob(C(0.75f, 0.45f, 0.2f), C(0.95f, 0.8f, 0.2f), 1.4f), Add<Monster_005_Tegang>, Melee(2), null, 0.55f));
        yield return (202, new UnitDef("Monster_009_Varus_Elite", RigKind.Humanoid, Mob(C(0.3f, 0.25f, 0.6f), C(0.95f, 0.8f, 0.2f), 1.25f, 1), Add<Monster_009_Varus>, Shot(110), null, 0.5f));
        yield return (203, new UnitDef("Mob_101_Agare_Elite", RigKind.Humanoid, Mob(C(0.65f, 0.25f, 0.15f), C(0.95f, 0.8f, 0.2f), 1.3f), Add<Monster_101_Agare>, Melee(2),
            clips => clips["Skill01"].AddEvent(0.5f, nameof(CharacterController.ShotProjectile), 101), 0.5f));
        yield return (204, new UnitDef("Mob_103_Ferze_Elite", RigKind.Humanoid, Mob(C(0.2f, 0.5f, 0.5f), C(0.95f, 0.8f, 0.2f), 1.3f, 1), Add<Enemy_103_FerzeController>, Shot(110), Skills(18), 0.5f));
        yield return (205, new UnitDef("Mob_106_Kiper_Elite", RigKind.Slime, Mob(C(0.3f, 0.6f, 0.8f), C(0.95f, 0.8f, 0.2f), 1.4f), Add<Enemy_106_KiperController>, Shot(110),
            clips => clips["Skill01"].AddEvent(0.5f, nameof(CharacterController.ShootProcess), 106), 0.5f));
        yield return (206, new UnitDef("Mob_102_Barbados_Elite", RigKind.Humanoid, Mob(C(0.15f, 0.1f, 0.2f), C(0.95f, 0.8f, 0.2f), 1.3f, 3), Add<Ehemy_102_BarbadosController>, Melee(2),
            clips =>
            {
                clips["Skill01"].AddEvent(0.3f, nameof(CharacterController.ASkillHitProcess), 17);
                clips["Skill01"].AddEvent(0.7f, nameof(Ehemy_102_BarbadosController.SkillAttackDamage));
            }, 0.5f));
        yield return (901, new UnitDef("Monster_901_Boss", RigKind.Humanoid, Mob(C(0.35f, 0.1f, 0.15f), C(0.95f, 0.75f, 0.1f), 1.8f, 4), Add<Enemy_901_BossController>, Melee(2),
            clips =>
            {
                // The effect and the hit share one moment in the first two skills. The third pairs
                // its effect with a skill hit process at 0.6 instead.
                clips["Skill01"].AddEvent(0.5f, nameof(CharacterController.ShootProcess), 901);
                clips["Skill01"].AddEvent(0.5f, nameof(CharacterController.HitProcess), 2);
                clips["Skill02"].AddEvent(0.5f, nameof(CharacterController.ShootProcess), 902);
                clips["Skill02"].AddEvent(0.5f, nameof(CharacterController.HitProcess), 3);
                clips["Skill03"].AddEvent(0.6f, nameof(CharacterController.ShootProcess), 903);
                clips["Skill03"].AddEvent(0.6f, nameof(CharacterController.ASkillHitProcess), 24);
            }, 0.7f));
        // Uses the base EnemyController directly. The 0.15 in the last place restores alpha after
        // the 0.85 tint.
        yield return (902, new UnitDef("Monster_902_GiantNove", RigKind.Beast, Mob(nove * 0.85f + new Vector4(0, 0, 0, 0.15f), C(0.95f, 0.6f, 0.2f), 2f), Add<EnemyController>, Melee(2), null, 0.8f));
        yield return (903, new UnitDef("Monster_903_GiantVarus", RigKind.Humanoid, Mob(varus * 0.8f + new Vector4(0, 0, 0, 0.2f), C(0.95f, 0.6f, 0.2f), 1.8f, 1), Add<Monster_009_Varus>, Shot(110), null, 0.7f));
    }

    private static readonly RegisterOnce Registration = new();

    /// <summary>Registers every unit and weapon template, and the heroes' display models, for all hosts of the process.</summary>
    public static void RegisterGlobal()
    {
        Registration.Run(() =>
        {
            // Walking the templates makes only delegates and unevaluated Lazy values; clips and
            // controllers are built when a template's delegate first runs.
            foreach (var (path, build) in Templates().Concat(UiModelTemplates.Templates())) ResourceStore.RegisterGlobal(path, build);
        });
    }

    /// <summary>Registers every unit and weapon template, and the heroes' display models, on one host's resources.</summary>
    public static void Register(ResourceStore store)
    {
        // Enumerates the templates afresh, so the controllers behind this store's builders are not
        // shared with those of RegisterGlobal or of another Register call.
        foreach (var (path, build) in Templates().Concat(UiModelTemplates.Templates())) store.RegisterTemplate(path, build);
    }

    public static IEnumerable<(string Path, TemplateBuilder Build)> Templates()
    {
        // One animator controller per kind of unit, built with the first unit of that kind: its states, clips and
        // events are never changed once built (each unit's animator keeps its own playback and parameters), and
        // a unit built later, when the pool grows at a stage's spawn, would otherwise build them all again.
        foreach (var (id, def) in HeroDefs())
        {
            var s = def;
            var heroId = id;
            // Lazy runs the factory once, even with several threads asking. It also keeps an
            // exception: if BuildController throws, later units of this kind fail with the same
            // one.
            var controller = new Lazy<AnimatorController>(() => BuildController(s, heroId == 0, true));
            yield return (HERO_FOLDER + s.Name, root => BuildUnit(root, s, true, heroId, controller.Value));
        }
        foreach (var (id, def) in EnemyDefs())
        {
            var s = def;
            var enemyId = id;
            var controller = new Lazy<AnimatorController>(() => BuildController(s, false, false));
            yield return (ENEMY_FOLDER + s.Name, root => BuildUnit(root, s, false, enemyId, controller.Value));
        }
        foreach (var w in WeaponModels.Templates()) yield return w;
    }

    /// <summary>Template name, rig and look of every hero's figure, for displays that show the figure alone.</summary>
    internal static IEnumerable<(int Id, string Name, RigKind Rig, FigureLook Look)> HeroFigures() =>
        HeroDefs().Select(h => (h.Id, h.Def.Name, h.Def.Rig, h.Def.Look));

    /// <summary>
    /// Assembles one unit on an empty root. The controller component comes after the stats, skill
    /// manager and animator, and the Hero or Enemy component last, since it is handed the finished
    /// controller.
    /// </summary>
    private static void BuildUnit(SceneObject root, UnitDef def, bool hero, int id, AnimatorController animatorController)
    {
        // Both conditions matter, as the id alone does not say which side a unit is on.
        var slime = hero && id == 0;
        root.Tag = hero ? CommonStaticDatas.TAG_PLAYER : CommonStaticDatas.TAG_ENEMY;
        root.Layer = slime ? Layers.Slime : hero ? Layers.Player : Layers.Enemy;

        var renderer = RigBuilder.Build(root, def.Rig, def.Look);
        var scale = def.Look.Scale;

        // Height is 1.6 * scale and the centre 0.15 + 0.8 * scale, so the lower end stays 0.15
        // above the root at any scale. For the boss at 1.8 that is height 2.88, centre 1.59,
        // bottom 0.15.
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = def.Radius;
        capsule.Height = 1.6f * scale;
        // Lifted off the ground so the forward ray from a unit's origin passes under the opposing bodies.
        capsule.Center = new Vector3(0, 0.15f + 0.8f * scale, 0);

        // Takes the same radius and height as the capsule; change them together or units will path
        // with a different size than they collide with.
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = def.Radius;
        agent.Height = 1.6f * scale;
        agent.Acceleration = 30f;
        agent.AngularSpeed = 1000f;
        agent.StoppingDistance = 0.1f;
        agent.ObstacleAvoidanceType = ObstacleAvoidanceType.LowQuality;

        CharacterStats stats = hero ? root.AddComponent<HeroStats>() : root.AddComponent<EnemyStats>();
        stats.unitType = slime ? 2 : 1;
        root.AddComponent<SkillManager>();

        var animator = root.AddComponent<Animator>();
        // This object is shared with other units of the kind, so changing it here would change
        // them all.
        animator.Controller = animatorController;

        // Only the slime gets this child, placed 1.2 above its root in local space.
        if (slime)
        {
            var coin = root.Host.CreateObject("CoinPoint", root.Transform);
            coin.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        }
        var controller = def.Controller(root);
        // The pattern matches hit types 1 and 2 alone; 0 and 3 leave the reach as the controller
        // set it.
        if (def.Basic.HitType is 1 or 2) controller._hitReach = CharacterController.MELEE_HIT_REACH;
        controller._meshrender = renderer;
        controller._setFlash = v => renderer.FlashAmount = v;
        // With no main camera, as when nothing is rendered, the unit counts as visible.
        controller._isVisible = () => Camera.Main is null || renderer.IsVisible;

        if (hero && !slime)
        {
            // Weapons ride on the hand bones: the right hand's prop, or both hands' for dual wielders;
            // melee weapons leave a trail while they swing.
            var weapons = root.AddComponent<WeaponAttacher>();
            weapons.attachSlot = EFXAttachSlot.Attach_Weapon_Right;
            weapons.dual_wield = ContentNames.DualWieldHeroes.Contains(id);
            // Heroes with a projectile attack have hit type 0 and so get no trail, although their
            // attack clips call SetWeaponTrailCall as well.
            weapons.weaponTrail = def.Basic.HitType != 0;
        }

        if (hero)
        {
            var h = id == 5 ? root.AddComponent<Hero_005_Idol>() : root.AddComponent<Hero>();
            // The cast throws if a hero row names a controller that is not a HeroController; enemy
            // rows have the same rule with EnemyController.
            h._heroCtrl = (HeroController)controller;
            h._unit = UNIT.Hero;
        }
        else
        {
            var e = root.AddComponent<Enemy>();
            e._enemyCtrl = (EnemyController)controller;
            // The higher bound is tested first: 901 is a boss, 206 an elite and 106 a plain enemy.
            e._unit = id >= 900 ? UNIT.Boss : id >= 200 ? UNIT.EliteEnemy : UNIT.Enemy;
        }

        // The final boss's third skill has its own trigger volume on a child object. The component
        // is given the collider and the controller is given the component, so row 901 must keep
        // Enemy_901_BossController or the cast below fails.
        if (id == 901 && !hero)
        {
            var wave = root.Host.CreateObject("Skill3", root.Transform);
            wave.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            var col = wave.AddComponent<SphereCollider>();
            col.Radius = 4f;
            col.IsTrigger = true;
            // Starts switched off, so the volume touches nothing until it is enabled.
            col.Enabled = false;
            var s3 = wave.AddComponent<Monster_901_Skill3>();
            s3._col = col;
            ((Enemy_901_BossController)controller)._skill3 = s3;
        }
    }

    /// <summary>
    /// States and parameters of every unit. Attacks and skills end with <c>AttackFinishCall</c>, the spawn
    /// clip with <c>SpawnFinishCall</c>, the enemy death clip with <c>DieFinishCall</c> (a hero's death clip
    /// leaves the body where it fell, so the stage loop can bring it back next stage).
    /// </summary>
    private static AnimatorController BuildController(UnitDef def, bool slime, bool hero)
    {
        // Events are added to these clips in place. Units on the same rig, such as enemies 1 and 9
        // against their elites, add different ones, so this relies on For handing out a separate
        // set per call.
        var clips = RigClips.For(def.Rig);

        // Basic attacks: hit moment at 45%, end at the last frame.
        foreach (var name in new[] { "Attack01", "Attack02", "Attack03" })
        {
            var c = clips[name];
            // The slime's attack clips carry this single event; the skipped part includes
            // AttackFinishCall, so EndEatCoin is what marks their end.
            if (slime)
            {
                c.AddEvent(c.Length * 0.95f, nameof(Hero_000_Slime.EndEatCoin));
                continue;
            }
            // Sent with 1 near the start and with 0 at half length, just after the strike at 45%.
            // For a clip of length 1 the order is 0.05 turn on, 0.3 trail or 0.4 sound, 0.45
            // strike, 0.5 turn off, 0.95 finish.
            c.AddEvent(0.05f, nameof(CharacterController.AttackRotateStartCall), 1);
            if (hero) c.AddEvent(c.Length * 0.3f, nameof(CharacterController.SetWeaponTrailCall));
            if (!hero) c.AddEvent(c.Length * 0.4f, nameof(CharacterController.OnAnimSound), stringArg: "attack");
            if (def.Basic.HitType != 0) c.AddEvent(c.Length * 0.45f, nameof(CharacterController.HitProcess), def.Basic.HitType);
            if (def.Basic.Projectile != 0) c.AddEvent(c.Length * 0.45f, nameof(CharacterController.ShotProjectile), def.Basic.Projectile);
            c.AddEvent(c.Length * 0.5f, nameof(CharacterController.AttackRotateStartCall), 0);
            c.AddEvent(c.Length * 0.95f, nameof(CharacterController.AttackFinishCall));
        }
        def.SkillEvents?.Invoke(clips);
        // Added to all three skill clips, even for units without skill events, so a skill that
        // plays does report its end.
        foreach (var name in new[] { "Skill01", "Skill02", "Skill03" })
            clips[name].AddEvent(clips[name].Length * 0.95f, nameof(CharacterController.AttackFinishCall));
        // Written as text, unlike most names here, so renaming the method will not raise a compile
        // error; DieFinishCall below is the same.
        clips["Spawn"].AddEvent(clips["Spawn"].Length * 0.95f, "SpawnFinishCall");
        if (!hero) clips["Death"].AddEvent(clips["Death"].Length * 0.98f, "DieFinishCall");
        clips["Revival"].AddEvent(clips["Revival"].Length * 0.95f, nameof(CharacterController.RevivalFinishAnimCall));
        // The push lasts from 0.05 to 60% of the clip, and the rest is recovery until
        // FinishKnockBack at 95%.
        clips["KnockBack"].AddEvent(0.05f, nameof(CharacterController.StartPush));
        clips["KnockBack"].AddEvent(clips["KnockBack"].Length * 0.6f, nameof(CharacterController.StopPush));
        clips["KnockBack"].AddEvent(clips["KnockBack"].Length * 0.95f, nameof(CharacterController.FinishKnockBack));
        clips["KnockDown"].AddEvent(clips["KnockDown"].Length * 0.95f, nameof(CharacterController.FinishKnockDown));

        var ac = new AnimatorController { Name = def.Name, DefaultState = "Idle" };
        ac.AddParameter(CharacterController.ANIM_RUN, AnimatorParameterType.Bool);
        ac.AddParameter(CharacterController.ANIM_PASS, AnimatorParameterType.Trigger);
        ac.AddParameter(CharacterController.ANIM_SPAWN, AnimatorParameterType.Bool);
        ac.AddParameter(CharacterController.ANIM_ATTACK, AnimatorParameterType.Trigger);
        ac.AddParameter(CharacterController.ANIM_ATTACK2, AnimatorParameterType.Trigger);
        ac.AddParameter(CharacterController.ANIM_ATTACK3, AnimatorParameterType.Trigger);
        ac.AddParameter(CharacterController.ANIM_SKILL, AnimatorParameterType.Bool);
        ac.AddParameter(CharacterController.ANIM_SKILL2, AnimatorParameterType.Bool);
        ac.AddParameter(CharacterController.ANIM_SKILL3, AnimatorParameterType.Bool);
        ac.AddParameter(CharacterController.ANIM_DIE, AnimatorParameterType.Trigger);
        ac.AddParameter(CharacterController.ANIM_REVIVAL, AnimatorParameterType.Trigger);
        ac.AddParameter(CharacterController.ANIM_KNOCKBACK, AnimatorParameterType.Trigger);
        ac.AddParameter(CharacterController.ANIM_KNOCKDOWN, AnimatorParameterType.Trigger);
        ac.AddParameter("MoveSpd", AnimatorParameterType.Float, 1);

        ac.AddState("Idle", clips["Idle"]);
        ac.AddState("Run", clips["Run"]);
        // One name serves as both state and clip key, so a new entry needs a clip of that name in
        // the rig's set.
        foreach (var n in new[] { "Attack01", "Attack02", "Attack03", "Skill01", "Skill02", "Skill03", "Spawn", "Pass", "Revival", "KnockBack", "KnockDown" })
            ac.AddState(n, clips[n]);
        ac.AddState(CharacterController.STATE_DEAD, clips["Death"]);

        // No transition added below starts from the dead state or from Pass; they are left through
        // any-state transitions, such as Revival for a fallen hero.
        ac.AddAnyStateTransition(CharacterController.STATE_DEAD, 0.05f).If(CharacterController.ANIM_DIE);
        ac.AddAnyStateTransition("Revival", 0.05f).If(CharacterController.ANIM_REVIVAL);
        ac.AddAnyStateTransition("Spawn", 0.05f).If(CharacterController.ANIM_SPAWN);
        ac.AddAnyStateTransition("Pass", 0.1f).If(CharacterController.ANIM_PASS);
        ac.AddAnyStateTransition("KnockBack", 0.05f).If(CharacterController.ANIM_KNOCKBACK);
        ac.AddAnyStateTransition("KnockDown", 0.05f).If(CharacterController.ANIM_KNOCKDOWN);
        ac.AddAnyStateTransition("Skill01", 0.05f).If(CharacterController.ANIM_SKILL);
        ac.AddAnyStateTransition("Skill02", 0.05f).If(CharacterController.ANIM_SKILL2);
        ac.AddAnyStateTransition("Skill03", 0.05f).If(CharacterController.ANIM_SKILL3);
        // The numbers are shifted: ANIM_ATTACK plays Attack02, ANIM_ATTACK2 plays Attack03 and
        // ANIM_ATTACK3 plays Attack01.
        ac.AddAnyStateTransition("Attack02", 0.05f).If(CharacterController.ANIM_ATTACK);
        ac.AddAnyStateTransition("Attack03", 0.05f).If(CharacterController.ANIM_ATTACK2);
        ac.AddAnyStateTransition("Attack01", 0.05f).If(CharacterController.ANIM_ATTACK3);

        // Turns a mistyped state name into an exception when the kind's controller is first built,
        // instead of a transition that is silently absent.
        AnimatorState State(string name) => ac.FindState(name) ?? throw new InvalidOperationException($"the unit animator has no state {name}");
        // Leaving Spawn depends on the bool being cleared, not on the clip's end; while it stays
        // set, this transition does not fire.
        State("Spawn").AddTransition("Idle", duration: 0.05f).IfNot(CharacterController.ANIM_SPAWN);
        State("Idle").AddTransition("Run").If(CharacterController.ANIM_RUN);
        State("Run").AddTransition("Idle").IfNot(CharacterController.ANIM_RUN);
        // These play once and return to Idle at full length. The finish events sit at 95%, so they
        // come before the state is left.
        foreach (var n in new[] { "Attack01", "Attack02", "Attack03", "Skill01", "Skill02", "Skill03", "Revival", "KnockBack", "KnockDown" })
            State(n).AddTransition("Idle", hasExitTime: true, exitTime: 1f, duration: 0.05f);
        return ac;
    }
}
