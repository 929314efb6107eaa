/*
 * Turns a row of effect data into a pooled object in the scene. NewApplyEffect spawns the prefab,
 * places it by the row's target, type and slot, hands this unit to its hit volumes as attacker
 * and, when the row names a skill, lets SkillProcess throw it or strike at once. ShotProjectile
 * does the same for shots leaving the unit. A throw that lands comes back through
 * OnCompleteProjectile, which may place another effect by the same route. Objects go back to the
 * pool, not to destruction.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Util;

namespace IdleParty.Game.Combat;

// Effect objects placed by a unit: projectiles, shots, throws and hits at once.
public abstract partial class CharacterController
{
    public const string RES_EFFECT = "01_Prefab/Effect/";

    /// <summary>Spawns "01_Prefab/Effect/" + name from the pool; none when the name or its template is missing.</summary>
    public SceneObject? SpawnEffect(string? name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var path = EffectPath(name);
        // Checked before spawning, so an unknown name gives null and callers must expect it.
        if (!Host.Resources.HasTemplate(path)) return null;
        var fx = Host.Pool.Spawn(path, position, rotation);
        if (parent is not null) fx.Transform.SetParent(parent, true);
        return fx;
    }

    // Joined once per name: a hit spawns its effect with every blow. Per thread, as each game host runs on one.
    private static string EffectPath(string name)
    {
        var paths = _effectPaths ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (!paths.TryGetValue(name, out var path)) paths[name] = path = RES_EFFECT + name;
        return path;
    }

    /// <summary>
    /// Starts out null on each thread, which is why EffectPath creates it on first use.
    /// </summary>
    [ThreadStatic] private static Dictionary<string, string>? _effectPaths;

    /// <summary>Plays a named effect at the unit (hits, buffs).</summary>
    public SceneObject? PlayEffectAt(string name)
    {
        var fx = SpawnEffect(name, _trans.Position, _trans.Rotation);
        // No data row stands behind an effect played by name, hence the null.
        if (fx is not null) CombatContext.Current.InitEffect(fx, this, null);
        return fx;
    }

    public virtual void ShotProjectile(int index)
    {
        var source = CombatContext.FindEffect(index);
        // A row with both target and effectType at 0 counts as empty and shoots nothing.
        if (source is null || (source.target == 0 && source.effectType == 0)) return;
        // The shot starts one unit up and one ahead in the shooter's own space, so the point turns
        // with the shooter.
        var fx = SpawnEffect(source.prefabPath, _trans.TransformPoint(new Vector3(0, 1, 1)), _trans.Rotation);
        if (fx is null) return;
        fx.GetComponent<Projectile>()?.Init(this, source._skillId);
        WireHitVolumes(fx, source, null);
        CombatContext.Current.InitEffect(fx, this, source);
        if (source.skill != 0) SkillProcess(source, fx);
        // Runs last: SkillProcess has aimed at the target the unit already had, and a lost target
        // is replaced for the next shot.
        SetTarget();
    }

    public SceneObject? ShootProcess(int index) => NewApplyEffect(index, _trans.Position);

    public SceneObject? ShootProcessHero(ActiveData? data) =>
        data is null ? null : ShootProcess(ContentNames.EffectIndex(data.resName));

    public SceneObject? NewApplyEffect(int index, Vector3 position)
    {
        var source = CombatContext.FindEffect(index);
        return source is null ? null : NewApplyEffect(source, position, null);
    }

    public SceneObject? NewApplyEffect(EffectData? source, Vector3 position, Action? endCallback)
    {
        if (source is null || (source.target == 0 && source.effectType == 0)) return null;
        {
            var fx = SpawnEffect(source.prefabPath, position, _trans.Rotation);
            if (fx is null) return null;
            // For any other target value the anchor stays null, and the effect belongs to the
            // given position instead of a unit.
            CharacterController? anchor = (EffectTarget)source.target switch
            {
                EffectTarget.Target => _target,
                EffectTarget.Self => this,
                _ => null,
            };
            // An effect meant for a target is pointless without one, so the object just spawned
            // goes back to the pool.
            if ((EffectTarget)source.target == EffectTarget.Target && anchor is null)
            {
                Host.Pool.Despawn(fx);
                return null;
            }
            var slot = (EFXAttachSlot)source.attachSlot;
            // Bones are searched only on this unit. An effect on the target gets no bone and uses
            // the target's root instead.
            var bone = anchor == this ? UnitTargeting.FindTransformByName(source, boneArray, Name) : null;
            switch ((EffectType)source.effectType)
            {
                case EffectType.AbsolutePosition:
                    if (anchor is null) fx.Transform.SetPositionAndRotation(position, _trans.Rotation);
                    else if (slot != EFXAttachSlot.Attach_None && anchor == this)
                    {
                        // A row that asks for a slot on this unit is dropped when its bone cannot
                        // be found, rather than shown in the wrong place.
                        if (bone is null) { Host.Pool.Despawn(fx); return null; }
                        fx.Transform.SetPositionAndRotation(bone.Position, anchor._trans.Rotation);
                    }
                    else fx.Transform.SetPositionAndRotation(anchor._trans.Position, anchor._trans.Rotation);
                    break;
                case EffectType.AttachToBone:
                    // The bone is preferred, then the anchor's root; with neither, the effect
                    // stays where it was spawned.
                    var parent = bone ?? anchor?._trans;
                    if (parent is not null)
                    {
                        fx.Transform.SetParent(parent, false);
                        fx.Transform.LocalPosition = Vector3.Zero;
                        if (slot == EFXAttachSlot.Attach_Custom) fx.Transform.LocalRotation = Quaternion.Identity;
                    }
                    break;
                case EffectType.Buff:
                    if (anchor == this && bone is not null)
                    {
                        fx.Transform.SetParent(anchor._trans, true);
                        // Hung on the unit's root but shifted by the bone's offset from it: with
                        // the unit and position both at x = 10 and the bone at 10.5, the effect
                        // sits at 10.5.
                        fx.Transform.Position = position + bone.Position - _trans.Position;
                    }
                    break;
            }
            // The size follows the anchor, or this unit when the effect has none.
            if (source.changeScale == 1) EffectScaleSet(fx, (anchor ?? this).Object);
            WireHitVolumes(fx, source, endCallback);
            CombatContext.Current.InitEffect(fx, this, source);
            if (source.skill != 0) SkillProcess(source, fx);
            return fx;
        }
    }

    /// <summary>Gives every hit volume and skill effect below an effect object its attacker.</summary>
    public void WireHitVolumes(SceneObject fx, EffectData? source, Action? endCallback)
    {
        foreach (var p in fx.GetComponentsInChildren<ParticleTriggerEvent>(true))
            p.Init(this, source?._skillId ?? 0, p.onDestoryObeject ?? (() => DespawnEffect(fx)));
        foreach (var h in fx.GetComponentsInChildren<HitTrigger>(true))
            h.SetDestoryEvt(this, source, () => DespawnEffect(fx));
        foreach (var t in fx.GetComponentsInChildren<ParticleTrigger>(true))
            t.SetDestoryEvt(this, source, () => DespawnEffect(fx));
        foreach (var s in fx.GetComponentsInChildren<SkillEffect>(true))
            s.SetOwner(this, source);
    }

    private void DespawnEffect(SceneObject fx)
    {
        // Several volumes of one effect share this callback, so it may run again after the object
        // is gone; the later calls do nothing.
        if (fx is null || !fx.IsAlive) return;
        fx.Transform.SetParent(null);
        Host.Pool.Despawn(fx);
    }

    public void SkillProcess(EffectData source, SceneObject effect)
    {
        switch ((EffectEvent)source.effectEvt)
        {
            case EffectEvent.ParaProjectile:
                if (_target is null) return;
                // A pooled effect may still have the simulator from an earlier throw, so it is
                // reused instead of added twice.
                var thrower = effect.GetOrAddComponent<ThrowSimulator>();
                thrower.Effect = source.endHitEffect;
                thrower.Shoot(effect.Transform, effect.Transform.Position, _target._trans.Position, OnCompleteProjectile);
                break;
            case EffectEvent.Action:
            case EffectEvent.Etc:
                // These events throw nothing: the current target is struck at once with a factor
                // of 1, if it is within 3.
                TargetHit(1, 3, false, false);
                break;
            case EffectEvent.Projectile:
                // The effect shown on landing depends on the skill: 20803 gives 81. A skill not
                // listed gets -1 and throws nothing.
                var landing = source.skill switch { 233504 => 123, 20803 => 81, 20201 => 14, _ => -1 };
                if (landing < 0 || _target is null) return;
                // Here the simulator sits on the unit, not on the effect as above, and moves the
                // effect from there.
                var own = Object.GetOrAddComponent<ThrowSimulator>();
                own.Effect = landing;
                own.Shoot(effect.Transform, effect.Transform.Position, _target._trans.Position, OnCompleteProjectile);
                break;
        }
    }

    public void OnCompleteProjectile(int effect, Vector3 position)
    {
        // 0 means nothing is shown on landing. Any other number goes through NewApplyEffect in
        // full, so the landing effect can have hit volumes and a skill of its own.
        if (effect != 0) NewApplyEffect(effect, position);
    }

    public void EffectScaleSet(SceneObject effectObj, SceneObject attachObj)
    {
        if (effectObj is null || attachObj is null)
        {
            Debug.Log("effectObj or attachObj is null.");
            return;
        }
        if (effectObj.Transform.ChildCount == 0) return;
        // Only the first child and what lies below it are scaled; the effect's root is left alone,
        // and objects named ParticleCollider keep their own size.
        foreach (var o in effectObj.Transform.GetChild(0).Object.SelfAndDescendants())
            if (o.Name != "ParticleCollider") o.Transform.LocalScale = attachObj.Transform.LocalScale;
    }
}
