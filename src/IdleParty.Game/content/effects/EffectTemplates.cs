/*
 * Builds the game's visual effects in code and registers them as resource templates. A private
 * table describes each effect by look, colour, life, size and way of hitting; Templates turns each
 * row into a path and a builder, and RegisterGlobal hands those pairs to the resource store. When
 * a builder runs, Build puts the lifetime on the root, the visuals on a child, then a hit volume
 * if the row asks for one, and last the row's extra component. The coin has its own builder,
 * because the attractor needs a reference to its particle system.
 */
using IdleParty.Game.Util;
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Combat;
using IdleParty.Game.Presentation;
using IdleParty.Game.Data;

namespace IdleParty.Game.Content.Effects;

/// <summary>
/// The effect templates named by the effect rows ("01_Prefab/Effect/" + name): hit sparks, buffs and
/// debuffs on a unit, areas on the ground, projectiles and throws with their hit volumes, the skill
/// effects that strike by themselves, and the coin that flies to the slime.
/// </summary>
public static class EffectTemplates
{
    /// <summary>
    /// Joined to the name by plain concatenation, so the trailing slash is needed: the warp effect
    /// registers as "01_Prefab/Effect/Fx_Hero_000_Warp".
    /// </summary>
    public const string FOLDER = "01_Prefab/Effect/";

    /// <summary>
    /// Picks the case in Build. Spark, Burst, Slash and Ring throw their particles out at once;
    /// Rise, Swirl, Area, Orb and Pillar loop and keep emitting. A new value without a case there
    /// would give an empty body and no error.
    /// </summary>
    private enum Look { Spark, Burst, Slash, Ring, Rise, Swirl, Area, Orb, Pillar }

    /// <summary>
    /// HitTrigger, ParticleEvent and Explosion put a moving Projectile on the root; Blast stays
    /// where it lands, on a child object. Speed is read only for the three that move.
    /// </summary>
    private enum Hit { None, HitTrigger, ParticleEvent, Explosion, Blast }

    /// <summary>
    /// Size is a multiplier that Build applies differently for each look, not a fixed width. Life
    /// feeds both the root's lifetime and the particle durations. A moving Hit needs a Speed as
    /// well, since the default of 0 is passed straight to the projectile.
    /// </summary>
    private sealed record EffectDef(string Name, Look Look, Vector4 Color, float Life, float Size = 1f,
        Hit Hit = Hit.None, float Speed = 0f, Action<SceneObject>? Extra = null);

    private static Vector4 C(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>
    /// The positional order is name, look, colour, life, size, hit, speed. The common hit, for
    /// example, has life 0.45 and size 0.8. The name becomes part of the resource path, so renaming
    /// a row changes the key it is found by.
    /// </summary>
    private static IEnumerable<EffectDef> EffectDefs()
    {
        var white = C(1f, 0.95f, 0.8f);
        yield return new(ContentNames.FX_COMMON_HIT, Look.Spark, white, 0.45f, 0.8f);
        yield return new(ContentNames.FX_COMMON_LEVEL_UP, Look.Rise, C(1f, 0.85f, 0.25f), 1.2f);
        yield return new("Fx_Hero_000_Warp", Look.Swirl, C(0.35f, 0.75f, 1f), 1.6f, 1.2f);
        yield return new("Fx_Hero_001_Skill1", Look.Slash, C(0.4f, 0.7f, 1f), 0.7f, 1.3f);
        yield return new("Fx_Hero_001_Buff_Def", Look.Ring, C(0.35f, 0.55f, 1f), 3f);
        yield return new("Fx_Hero_001_Skill2_Buff", Look.Ring, C(0.4f, 0.6f, 1f), 1.2f, 0.8f);
        yield return new("Fx_Hero_001_Taunt", Look.Burst, C(1f, 0.25f, 0.2f), 1.4f, 0.8f);
        yield return new("Fx_Hero_002_Attack", Look.Orb, C(0.95f, 0.95f, 1f), 1.6f, 0.45f, Hit.HitTrigger, 14f);
        yield return new("Fx_Hero_002_Skill1", Look.Orb, C(1f, 0.9f, 0.5f), 2f, 0.7f, Hit.ParticleEvent, 12f);
        // Lands on the target and blasts every opponent around it once.
        yield return new("Fx_Hero_002_Skill2", Look.Burst, C(1f, 0.55f, 0.15f), 1f, 1.6f, Hit.Blast);
        // Naming the Extra argument leaves Hit at None, so no collider is added by the table and
        // any striking is up to the component added here. The other rows with an Extra work the
        // same way.
        yield return new("Fx_Hero_002_Skill3", Look.Swirl, C(1f, 1f, 0.9f), 5.5f, 2f, Extra: o => o.AddComponent<Hero_002_Skill3>());
        yield return new("Fx_Hero_003_Skill1", Look.Slash, C(0.85f, 0.85f, 0.95f), 0.7f, 1.4f);
        yield return new("Fx_Hero_003_Skill2", Look.Ring, C(0.9f, 0.9f, 1f), 0.9f, 1.8f);
        yield return new("Fx_Hero_003_Skill3", Look.Slash, C(1f, 0.8f, 0.4f), 0.9f, 2.2f);
        yield return new("Fx_Hero_004_Attack", Look.Orb, C(0.45f, 1f, 0.45f), 1.6f, 0.45f, Hit.HitTrigger, 13f);
        yield return new("Fx_Hero_004_Skill1", Look.Area, C(0.35f, 0.95f, 0.35f), 3f, 1.6f);
        yield return new("Fx_Hero_004_Skill2", Look.Slash, C(0.6f, 1f, 0.2f), 5f, 1.6f, Extra: o => o.AddComponent<Hero_004_Skill2>());
        yield return new("Fx_Hero_004_Skill3", Look.Burst, C(0.4f, 1f, 0.3f), 2.2f, 2.2f, Extra: o => o.AddComponent<Hero_004_Skill3>());
        yield return new("Fx_Hero_004_Debuff", Look.Rise, C(0.45f, 0.9f, 0.25f), 3f, 0.7f);
        yield return new("Fx_Hero_004_Area_02", Look.Area, C(0.3f, 0.85f, 0.3f), 6f, 3.5f, Extra: o => o.AddComponent<Hero_004_Area_02>());
        yield return new("Fx_Hero_005_Attack", Look.Orb, C(1f, 0.5f, 0.8f), 1.6f, 0.45f, Hit.HitTrigger, 13f);
        yield return new("Fx_Hero_005_Heal_01", Look.Rise, C(0.45f, 1f, 0.5f), 1.3f);
        yield return new("Fx_Hero_005_Revival", Look.Pillar, C(1f, 0.9f, 0.45f), 1.6f);
        yield return new("Fx_Hero_005_Buff_Hp", Look.Ring, C(1f, 0.55f, 0.8f), 3f);
        yield return new("Fx_Hero_005_Buff_01", Look.Ring, C(1f, 0.6f, 0.85f), 1.2f, 0.8f);
        yield return new("Fx_Hero_006_Skill1", Look.Burst, C(0.9f, 0.95f, 1f), 0.8f, 1.2f);
        yield return new("Fx_Hero_006_Skill2", Look.Ring, C(0.45f, 0.8f, 1f), 1.2f, 2f);
        yield return new("Fx_Hero_006_Skill3_Projectile", Look.Orb, C(0.5f, 0.9f, 1f), 2f, 0.8f, Hit.Explosion, 10f);
        yield return new("Fx_Mob_101_Skill1", Look.Orb, C(1f, 0.35f, 0.1f), 2f, 0.7f, Hit.ParticleEvent, 10f);
        yield return new("Fx_Mob_102_Skill1", Look.Swirl, C(0.25f, 0.1f, 0.35f), 1f, 1.2f);
        yield return new("Fx_Mob_103_Skill1_Debuff", Look.Rise, C(0.7f, 0.3f, 0.95f), 3f, 0.8f);
        yield return new("Fx_Mob_104_Skill1_Hit", Look.Ring, C(0.75f, 0.55f, 0.3f), 1.7f, 2f, Extra: o => o.AddComponent<Monster_104_Skill1>());
        yield return new("Fx_Mob_105_Skill1_Shoot", Look.Burst, C(1f, 0.5f, 0.1f), 1f, 1.8f);
        yield return new("Fx_Mob_106_Skill1", Look.Area, C(0.35f, 0.7f, 1f), 2.2f, 2f, Extra: o => o.AddComponent<Monster_106_Skill1>());
        yield return new("Fx_Mob_106_Skill1_Debuff", Look.Rise, C(0.3f, 0.6f, 1f), 3f, 0.7f);
        yield return new("Fx_Mob_Attack_Projectile", Look.Orb, C(0.8f, 0.3f, 1f), 1.6f, 0.4f, Hit.HitTrigger, 11f);
        yield return new("Fx_Monster_901_Skill1", Look.Slash, C(1f, 0.2f, 0.15f), 0.8f, 2f);
        yield return new("Fx_Monster_901_Skill2", Look.Ring, C(1f, 0.45f, 0.1f), 1.2f, 2.5f);
        yield return new("Fx_Monster_901_Skill3", Look.Ring, C(1f, 0.7f, 0.2f), 1.2f, 3.5f);
    }

    private static readonly RegisterOnce Registration = new();

    /// <summary>Registers every effect template for all hosts of the process.</summary>
    public static void RegisterGlobal()
    {
        Registration.Run(() =>
        {
            // Only delegates are stored here; no scene object exists until a builder is invoked
            // with a root.
            foreach (var (path, build) in Templates()) ResourceStore.RegisterGlobal(path, build);
        });
    }

    /// <summary>
    /// Lazy: rows are produced as the caller enumerates, so each new enumeration creates fresh
    /// definitions and fresh delegates.
    /// </summary>
    public static IEnumerable<(string Path, TemplateBuilder Build)> Templates()
    {
        foreach (var def in EffectDefs())
        {
            // The lambda captures this local, so a builder invoked long after the loop has ended
            // still sees its own row.
            var s = def;
            yield return (FOLDER + s.Name, root => Build(root, s));
        }
        // Kept out of the table because BuildCoin shares nothing with Build but the Particles
        // helper; in particular it adds no EFXAttachment, so no lifetime is set for the coin here.
        yield return (FOLDER + ContentNames.FX_COMMON_COIN, BuildCoin);
    }

    /// <summary>Below this brightness a glow would vanish on the ground, so the particles are blended, not added.</summary>
    private const float GlowLuma = 0.45f;

    /// <summary>
    /// Weighted brightness from 0 (black) to 1 (white) for colour parts within 0 to 1; green counts
    /// most and alpha is ignored.
    /// </summary>
    private static float Luma(Vector4 c) => 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;

    /// <summary>
    /// Makes a child object with a one-shot particle system that emits nothing by itself: setup
    /// must add a burst or an emission rate. Returns the system for callers that go on to place it
    /// or hand it on.
    /// </summary>
    private static ParticleSystem Particles(SceneObject parent, string name, Vector4 color, float life, Action<ParticleSystem> setup)
    {
        var o = parent.Host.CreateObject(name, parent.Transform);
        var p = o.AddComponent<ParticleSystem>();
        p.Loop = false;
        p.Duration = life;
        p.EmissionRate = 0;
        p.StartColor = color;
        // Same colour with alpha 0, so particles fade out without shifting hue.
        p.EndColor = color with { W = 0 };
        p.Material.SetColor("_TintColor", Vector4.One);
        // Saturated colours can fall below the limit too. The red of Fx_Monster_901_Skill1 gives
        // 0.3 + 0.118 + 0.0165 = 0.43 and is blended, while the slightly lighter red of
        // Fx_Hero_001_Taunt gives 0.47 and keeps the system's default mode.
        if (Luma(color) < GlowLuma)
        {
            // Dark smoke and poison: soft blended puffs that darken what is behind them.
            p.Additive = false;
            p.Material.SetFloat("_Soft", 1);
        }
        // Runs last so that setup can override what was set above; the coin relies on this for its
        // end colour and blending.
        setup(p);
        return p;
    }

    /// <summary>One bright puff at the effect's heart in its first moment, so a strike reads at a glance.</summary>
    private static void Flash(SceneObject body, Vector4 color, float size, float life = 0.3f)
    {
        // Mixing in 35% white lifts the brightness to 0.65 times the old value plus 0.35, so a
        // flash can pass GlowLuma where its effect does not: 0.43 becomes 0.63.
        Particles(body, "Flash", Vector4.Lerp(color, Vector4.One, 0.35f) with { W = 0.9f }, life, p =>
        {
            // Two particles with no speed, born at the same point, overlap and read as one puff.
            p.Bursts.Add(new ParticleBurst(0, 2));
            p.Shape = ParticleShape.Point;
            p.StartSpeedMin = 0; p.StartSpeedMax = 0;
            p.StartLifetimeMin = life * 0.8f; p.StartLifetimeMax = life;
            p.StartSizeMin = size * 0.9f; p.StartSizeMax = size;
            p.EndSizeFactor = 1.6f;
        });
    }

    /// <summary>
    /// The root keeps the lifetime, the hit parts and the facing, while the visuals go on the child
    /// "Fx". That way a look can shift or turn its body without moving the collider or changing the
    /// direction of flight.
    /// </summary>
    private static void Build(SceneObject root, EffectDef s)
    {
        var fx = root.AddComponent<EFXAttachment>();
        fx.fLifeTime = s.Life;
        fx.bSmoothDestroy = true;
        // The fade takes at most 40% of the life, so short effects are not mostly fade: life 0.45
        // gives 0.18, and from life 1 upwards it stays at 0.4.
        fx.fSmoothDestoryTime = MathF.Min(0.4f, s.Life * 0.4f);
        var body = root.Host.CreateObject("Fx", root.Transform);
        var z = s.Size;
        switch (s.Look)
        {
            case Look.Spark:
                // Particle lifetimes are fixed here instead of following Life. The longest, 0.42,
                // just fits the 0.45 of the common hit, the one row with this look; a shorter row
                // would cut the sparks off.
                Particles(body, "Sparks", s.Color, s.Life, p =>
                {
                    p.Bursts.Add(new ParticleBurst(0, 16));
                    p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.15f * z;
                    p.StartSpeedMin = 2.5f * z; p.StartSpeedMax = 5f * z;
                    p.StartLifetimeMin = 0.22f; p.StartLifetimeMax = 0.42f;
                    p.StartSizeMin = 0.18f * z; p.StartSizeMax = 0.32f * z; p.EndSizeFactor = 0.25f;
                    p.VelocityDamping = 0.05f;
                });
                Flash(body, s.Color, 0.7f * z, 0.18f);
                body.Transform.LocalPosition = new Vector3(0, 1f, 0);
                break;
            case Look.Burst:
                // Lifetimes are shares of Life, so the last particle is gone by three quarters of
                // it: with life 1.4 they last 0.56 to 1.05.
                Particles(body, "Burst", s.Color, s.Life, p =>
                {
                    p.Bursts.Add(new ParticleBurst(0, 32));
                    p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.3f * z;
                    p.StartSpeedMin = 1.5f * z; p.StartSpeedMax = 3.5f * z;
                    p.StartLifetimeMin = 0.4f * s.Life; p.StartLifetimeMax = 0.75f * s.Life;
                    p.StartSizeMin = 0.35f * z; p.StartSizeMax = 0.6f * z; p.EndSizeFactor = 1.8f;
                    p.VelocityDamping = 0.1f;
                });
                Flash(body, s.Color, 1.4f * z, 0.35f);
                body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
                break;
            case Look.Slash:
                // These sparks are gone after 0.45 whatever Life is. For a long row such as
                // Fx_Hero_004_Skill2, with life 5, the ground ring below carries the effect on,
                // its particles lasting 2.5 to 4.
                Particles(body, "Slash", s.Color, s.Life, p =>
                {
                    p.Bursts.Add(new ParticleBurst(0, 30));
                    p.Shape = ParticleShape.Cone; p.ConeAngle = 55; p.ShapeRadius = 0.3f;
                    p.StartSpeedMin = 4f * z; p.StartSpeedMax = 7f * z;
                    p.StartLifetimeMin = 0.25f; p.StartLifetimeMax = 0.45f;
                    p.StartSizeMin = 0.25f * z; p.StartSizeMax = 0.45f * z; p.EndSizeFactor = 0.4f;
                    p.VelocityDamping = 0.02f;
                });
                Flash(body, s.Color, 1.1f * z, 0.25f);
                // The cone opens along the effect's forward, in front of the unit at chest height.
                body.Transform.LocalPosition = new Vector3(0, 1f, 0.4f);
                // Tips the cone over from upright to forward; the coin fountain uses the same
                // shape unturned.
                body.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0));
                // A shock ring on the ground where the blow lands outlasts the quick sparks.
                var ground = root.Host.CreateObject("Impact", root.Transform);
                // Parented to the root and not to the turned body, or the ring would stand on
                // edge. The distance ahead grows with size: 1.56 at size 1.3, 2.64 at size 2.2.
                ground.Transform.LocalPosition = new Vector3(0, 0.12f, 1.2f * z);
                Particles(ground, "Ring", s.Color, s.Life, p =>
                {
                    p.Bursts.Add(new ParticleBurst(0, 28));
                    p.Shape = ParticleShape.Circle; p.ShapeRadius = 0.2f;
                    p.StartSpeedMin = 2.2f * z; p.StartSpeedMax = 2.8f * z;
                    p.StartLifetimeMin = 0.5f * s.Life; p.StartLifetimeMax = 0.8f * s.Life;
                    p.StartSizeMin = 0.25f; p.StartSizeMax = 0.38f;
                    p.VelocityDamping = 0.1f;
                });
                break;
            case Look.Ring:
                // Size scales only the speed and Life the particle lifetime, so a larger Size
                // throws the ring wider without making its particles bigger. Size 3.5 gives speeds
                // of 8.75 to 10.5.
                Particles(body, "Ring", s.Color, s.Life, p =>
                {
                    p.Bursts.Add(new ParticleBurst(0, 40));
                    p.Shape = ParticleShape.Circle; p.ShapeRadius = 0.2f;
                    p.StartSpeedMin = 2.5f * z; p.StartSpeedMax = 3f * z;
                    p.StartLifetimeMin = 0.4f * s.Life; p.StartLifetimeMax = 0.6f * s.Life;
                    p.StartSizeMin = 0.28f; p.StartSizeMax = 0.42f;
                    p.VelocityDamping = 0.15f;
                    p.Gravity = new Vector3(0, 0.6f, 0);
                });
                body.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
                break;
            case Look.Rise:
                // Emission loops, so the end comes from the root's lifetime and not from the
                // particles. Upward gravity does the lifting, as the start speed is close to zero.
                // At size 1, about 22 × 0.8 ≈ 18 particles are alive at a time.
                Particles(body, "Rise", s.Color, s.Life, p =>
                {
                    p.Loop = true; p.EmissionRate = 22 * z;
                    p.Shape = ParticleShape.Circle; p.ShapeRadius = 0.5f * z;
                    p.StartSpeedMin = 0.1f; p.StartSpeedMax = 0.3f;
                    p.StartLifetimeMin = 0.6f; p.StartLifetimeMax = 1f;
                    p.StartSizeMin = 0.16f; p.StartSizeMax = 0.28f; p.EndSizeFactor = 0.3f;
                    p.Gravity = new Vector3(0, 2.2f, 0);
                });
                body.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
                break;
            case Look.Swirl:
                // The body gets no offset, so particles start level with the root and are drawn up
                // by the gravity. Rate and radius both follow Size: at size 2, 80 particles per
                // second around a radius of 2.4.
                Particles(body, "Swirl", s.Color, s.Life, p =>
                {
                    p.Loop = true; p.EmissionRate = 40 * z;
                    p.Shape = ParticleShape.Circle; p.ShapeRadius = 1.2f * z;
                    p.StartSpeedMin = 0.5f; p.StartSpeedMax = 1.5f;
                    p.StartLifetimeMin = 0.5f; p.StartLifetimeMax = 0.9f;
                    p.StartSizeMin = 0.22f; p.StartSizeMax = 0.4f;
                    p.Gravity = new Vector3(0, 3f, 0);
                });
                break;
            case Look.Area:
                // The emission radius equals Size, the same measure the disc below uses, so
                // particles and disc mark the same area.
                Particles(body, "Area", s.Color with { W = 0.8f }, s.Life, p =>
                {
                    p.Loop = true; p.EmissionRate = 30 * z;
                    p.Shape = ParticleShape.Circle; p.ShapeRadius = z;
                    p.StartSpeedMin = 0.05f; p.StartSpeedMax = 0.2f;
                    p.StartLifetimeMin = 0.6f; p.StartLifetimeMax = 1.2f;
                    p.StartSizeMin = 0.35f; p.StartSizeMax = 0.6f; p.EndSizeFactor = 1.5f;
                    p.Gravity = new Vector3(0, 0.5f, 0);
                });
                var disc = body.AddComponent<ModelRenderer>();
                disc.CastBlobShadow = false;
                disc.BoundsHeight = 0;
                disc.BoundsRadius = 1.2f * z;
                // Twice Size across and very flat, with alpha 0.45 so the ground shows through:
                // size 3.5 gives a scale of 7. It is only a picture; nothing here adds a collider
                // to it.
                disc.Model = new ModelDescription().Add("", PrimitiveShape.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(2 * z, 0.02f, 2 * z), s.Color with { W = 0.45f }, unlit: true);
                disc.Material.SetColor("_Color", Vector4.One);
                break;
            case Look.Orb:
                // The ball itself is a model and the particles only trail it, so the shot stays
                // visible between emitted puffs. Its scale is independent of the collider, which
                // AddHitVolume sizes by its own formula.
                var orb = body.AddComponent<ModelRenderer>();
                orb.CastBlobShadow = false;
                orb.BoundsRadius = z;
                orb.BoundsHeight = 0;
                orb.Model = new ModelDescription().Add("", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(z), s.Color, unlit: true);
                Particles(body, "Trail", s.Color, s.Life, p =>
                {
                    p.Loop = true; p.EmissionRate = 36;
                    p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.1f * z;
                    p.StartSpeedMin = 0.1f; p.StartSpeedMax = 0.4f;
                    p.StartLifetimeMin = 0.2f; p.StartLifetimeMax = 0.35f;
                    p.StartSizeMin = 0.5f * z; p.StartSizeMax = 0.7f * z; p.EndSizeFactor = 0.1f;
                });
                break;
            case Look.Pillar:
                // Size is not read in this look, so giving such a row a size would not change how
                // it is drawn.
                Particles(body, "Pillar", s.Color, s.Life, p =>
                {
                    p.Loop = true; p.EmissionRate = 60;
                    p.Shape = ParticleShape.Circle; p.ShapeRadius = 0.6f;
                    p.StartSpeedMin = 2f; p.StartSpeedMax = 4f;
                    p.StartLifetimeMin = 0.5f; p.StartLifetimeMax = 0.8f;
                    p.StartSizeMin = 0.22f; p.StartSizeMax = 0.4f;
                });
                break;
        }
        // Hit parts go on before Extra, so an extra component is added to a root that already has
        // its body and hit volume.
        if (s.Hit != Hit.None) AddHitVolume(root, s);
        s.Extra?.Invoke(root);
    }

    /// <summary>A flying shot: moves along its facing and strikes the first opponent its sphere touches.</summary>
    private static void AddHitVolume(SceneObject root, EffectDef s)
    {
        // A blast neither flies nor belongs on the root, so it leaves before the collider and
        // projectile are added.
        if (s.Hit == Hit.Blast)
        {
            AddBlast(root, s);
            return;
        }
        var sphere = root.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        // The floor keeps small shots from slipping past their targets. The basic attacks of size
        // 0.45 would get 0.27 and are raised to 0.35, while size 0.8 gives 0.48.
        sphere.Radius = MathF.Max(0.35f, s.Size * 0.6f);
        var projectile = root.AddComponent<Projectile>();
        projectile._speed = s.Speed;
        switch (s.Hit)
        {
            case Hit.HitTrigger:
                root.AddComponent<HitTrigger>();
                break;
            // Here the projectile must be given the event component; HitTrigger above is added
            // without such a link.
            case Hit.ParticleEvent:
                projectile.m_particleTriggerEvent = root.AddComponent<ParticleTriggerEvent>();
                break;
            case Hit.Explosion:
                var e = root.AddComponent<ParticleTriggerEvent>();
                e.isExplosion = true;
                // Fixed, not scaled by Size: the small sphere decides when the shot goes off, and
                // this wider radius decides whom it reaches.
                e.explosionRadius = 2.5f;
                projectile.m_particleTriggerEvent = e;
                break;
        }
    }

    /// <summary>
    /// A volume that stays where the effect lands and strikes once: the first opponent it touches sets off
    /// a blast over every opponent within its radius; then the volume switches off while the burst plays on.
    /// </summary>
    private static void AddBlast(SceneObject root, EffectDef s)
    {
        // A separate child, so that it can be switched off after the strike without switching off
        // the root and the burst still playing there.
        var volume = root.Host.CreateObject("HitVolume", root.Transform);
        volume.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = MathF.Max(0.6f, s.Size * 0.6f);
        var blast = volume.AddComponent<ParticleTriggerEvent>();
        blast.isExplosion = true;
        // Wider than the touch sphere, so opponents beside the first one are reached. Size 1.6
        // gives a sphere of 0.96 and a blast of 1.76; the floors of 0.6 and 1.5 apply only to
        // smaller effects.
        blast.explosionRadius = MathF.Max(1.5f, s.Size * 1.1f);
        // This flag and the callback belong together: the volume is kept and merely deactivated,
        // so it can be used again.
        blast._dontDistroy = true;
        blast.onDestoryObeject = () => volume.SetActive(false);
        // Sits on the root because the volume is inactive after a strike; the root stays active
        // and holds the reference needed to bring it back.
        root.AddComponent<HitVolumeRearm>()._volume = volume;
    }

    /// <summary>The coins of a slain enemy: a small fountain of gold that the attractor pulls to the slime.</summary>
    private static void BuildCoin(SceneObject root)
    {
        var gold = C(1f, 0.8f, 0.12f);
        // The duration only has to cover the single burst at time 0; the coins live on for 1.2 to
        // 1.5 after it.
        var p = Particles(root, "Coins", gold, 0.1f, ps =>
        {
            ps.Bursts.Add(new ParticleBurst(0, CoinCount));
            ps.Shape = ParticleShape.Cone; ps.ConeAngle = 35; ps.ShapeRadius = 0.3f;
            ps.StartSpeedMin = 3f; ps.StartSpeedMax = 4.5f;
            // Long enough to be seen on the way, short enough to land well inside the attractor's time limit
            // (its lifetime follows the game speed like the limit does).
            ps.StartLifetimeMin = CoinLifetimeMin; ps.StartLifetimeMax = CoinLifetimeMax;
            ps.StartSizeMin = 0.34f; ps.StartSizeMax = 0.42f;
            // Replaces the transparent end colour set by Particles: coins shift from gold to white
            // and stay opaque until they arrive.
            ps.EndColor = Vector4.One;
            // Gold has a brightness of about 0.79, so the GlowLuma test does not switch to
            // blending; it has to be done here for the coins to look solid.
            ps.Additive = false;
            ps.Gravity = new Vector3(0, -6f, 0);
            ps.VelocityDamping = 0.3f;
            ps.MaxParticles = 64;
        });
        p.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var magnet = root.AddComponent<UIEffectMargnetic>();
        // The attractor works on this very system, so it must be the one returned by Particles
        // above.
        magnet._particleSystem = p;
    }

    /// <summary>
    /// Must stay within the MaxParticles of 64 set in BuildCoin for the whole burst to appear.
    /// </summary>
    public const int CoinCount = 10;
    public const float CoinLifetimeMin = 1.2f, CoinLifetimeMax = 1.5f;
}
