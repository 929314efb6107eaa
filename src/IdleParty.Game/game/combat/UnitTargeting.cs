/*
 * Answers the battle's questions about who stands where and applies direct hits. Searches around a
 * unit go through World to the host's PhysicsWorld and share one overlap list per thread, while
 * GetFarHero and OnTriggerAllVisibleEnemy walk the unit lists of the current CombatContext
 * instead. Without a physics world the searches report no target or false rather than throwing.
 * SendDamage computes, shows and applies a single hit, and the bone methods turn an attach slot
 * into a name and then into a transform.
 */
using System.Numerics;
using BigInteger = IdleParty.Game.Data.BigInteger;
using IdleParty.Engine;
using IdleParty.Game.Data;

namespace IdleParty.Game.Combat;

// Spatial queries of the battle: nearest opponent, cones, rays, direct damage and the bone lookup.
public static class UnitTargeting
{
    /// <summary>
    /// A null object or tag list counts as no match.
    /// </summary>
    public static bool IsTargetCompareTag(SceneObject obj, string[] tags)
    {
        if (obj is null || tags is null) return false;
        foreach (var t in tags) if (obj.Tag == t) return true;
        return false;
    }

    private static PhysicsWorld? World(Transform trans) => trans.Object.Host.GetSystem<PhysicsWorld>();

    // Units search for targets every physics step: the overlap results go into one reused list.
    [ThreadStatic] private static List<Collider>? _overlap;

    /// <summary>
    /// Returns the shared list itself, not a copy, so a caller must finish with it before the next
    /// query on the same thread and must not keep it. It is created on first use because a
    /// thread-static field starts out null on each thread.
    /// </summary>
    private static List<Collider> Overlap(PhysicsWorld world, Vector3 center, float range, int mask)
    {
        var list = _overlap ??= new List<Collider>();
        world.OverlapSphere(center, range, list, mask);
        return list;
    }

    /// <summary>The nearest living unit of the masked layers within range (first found wins a tie), or none.</summary>
    public static Transform? CheckTraceTarget(Transform trans, float range, int unitLayerMask)
    {
        var world = World(trans);
        if (world is null) return null;
        Transform? best = null;
        // Also a ceiling: a unit has to be closer than this to be chosen, even if the range given
        // is larger.
        var bestDist = 99999f;
        foreach (var c in Overlap(world, trans.Position, range, unitLayerMask))
        {
            // A collider may sit on a child object, so the unit is looked up through its parents.
            // Distance is then measured to the unit's own position, not to the collider that was
            // touched.
            var unit = c.Object.GetComponentInParent<CharacterController>();
            if (unit is null || unit.IsDie() || unit.Transform == trans) continue;
            var d = Vector3.Distance(trans.Position, unit.Transform.Position);
            if (d < bestDist)
            {
                bestDist = d;
                best = unit.Transform;
            }
        }
        return best;
    }

    public static bool CheckCanAttackAngle(Transform trans, float range, float angle, int unitLayerMask)
    {
        var world = World(trans);
        if (world is null) return false;
        var cos = MathF.Cos(angle * 0.5f * MathUtil.Deg2Rad);
        foreach (var c in Overlap(world, trans.Position, range, unitLayerMask))
            if (Vector3.Dot(c.Transform.Position - trans.Position, trans.Forward) > cos) return true;
        return false;
    }

    public static bool CheckRoundAndAngle(Transform trans, float roundRnage, float range, float angle, int unitLayerMask)
    {
        var world = World(trans);
        if (world is null) return false;
        var cos = MathF.Cos(angle * 0.5f * MathUtil.Deg2Rad);
        foreach (var c in Overlap(world, trans.Position, range, unitLayerMask))
        {
            // Leaves out the searcher's own colliders, both one on the transform itself and those
            // on child objects, so a unit can't find itself.
            if (c.Transform == trans || c.Object.GetComponentInParent<CharacterController>()?.Transform == trans) continue;
            if (Vector3.Dot(c.Transform.Position - trans.Position, trans.Forward) > cos) return true;
        }
        return false;
    }

    /// <summary>
    /// Tells only whether a ray from the unit along dir meets something on the given layers; what
    /// was hit is discarded.
    /// </summary>
    public static bool CheckMyTeme(Transform trans, Vector3 dir, int layer)
    {
        var world = World(trans);
        return world is not null && world.Raycast(trans.Position, dir, out _, 1000999f, layer);
    }

    /// <summary>
    /// A null target is out of range, and so is one at exactly dist.
    /// </summary>
    public static bool IsInDist(Transform target, Transform me, float dist) =>
        target is not null && Vector3.Distance(target.Position, me.Position) < dist;

    /// <summary>One computed hit of sender on target, shown and applied.</summary>
    public static void SendDamage(CharacterController? sender, CharacterController? target, float skillDmgUp)
    {
        if (sender is null || target is null) return;
        // The factor scales the computed damage, and callers wanting a plain hit pass 1.
        var damage = sender.GetDamage(sender, target, out var crit, out _) * new BigInteger(skillDmgUp);
        CombatContext.Current.DisplayDamage(false, damage, crit, target);
        // A target without an Interactable still gets the number displayed above but loses no HP
        // here.
        target.Interactable?.SetDamage(damage, false);
    }

    public static void OnTriggerAllVisibleEnemy(CharacterController unit)
    {
        // Loops over a copy, because a hit can kill an enemy and change the list during the loop.
        foreach (var e in CombatContext.Current.EnemyList().ToArray())
        {
            if (e is null || e.IsDestroyed || e.IsDie()) continue;
            // An enemy without a visibility check counts as visible and is hit.
            if (e._isVisible is not null && !e._isVisible()) continue;
            SendDamage(unit, e, 1);
        }
    }

    /// <summary>The active living hero farthest from the first enemy spawn point, or none.</summary>
    public static CharacterController? GetFarHero()
    {
        var point = CombatContext.Current.FirstEnemySpawnPoint();
        if (point is null) return null;
        CharacterController? best = null;
        // Starting at 0 with a strict comparison means a hero standing exactly on the spawn point
        // isn't chosen, and a tie keeps the earlier one: distances 4, 9 and 9 pick the second
        // hero.
        var bestDist = 0f;
        foreach (var h in CombatContext.Current.HeroList())
        {
            if (h is null || h.IsDestroyed || !h.IsActiveUnit() || h.IsDie()) continue;
            var d = Vector3.Distance(h.Transform.Position, point.Value);
            if (d > bestDist)
            {
                bestDist = d;
                best = h;
            }
        }
        return best;
    }

    /// <summary>
    /// The weapon flag changes two slots: the custom name is used only for effects, and the left
    /// weapon bone only for weapons. An empty name means no bone.
    /// </summary>
    public static string BoneName(EFXAttachSlot slot, string custom, bool forWeapon) => slot switch
    {
        EFXAttachSlot.Attach_Root => "Bip001",
        EFXAttachSlot.Attach_Head => "Bip001 Head",
        EFXAttachSlot.Attach_Hand_Left => "Bip001 L Hand",
        EFXAttachSlot.Attach_Hand_Right => "Bip001 R Hand",
        EFXAttachSlot.Attach_Weapon_Right => "Bip001 Prop1",
        EFXAttachSlot.Attach_Spine => "Bip001 Spine",
        EFXAttachSlot.Attach_Pelvis => "Bip001 Pelvis",
        EFXAttachSlot.Attach_Custom => forWeapon ? "" : custom ?? "",
        EFXAttachSlot.Attach_Weapon_Left => "Bip001 Prop2",
        EFXAttachSlot.Attach_Weapon_Left_Bone => forWeapon ? "Bone012" : "",
        _ => "",
    };

    /// <summary>The bone of an effect row's attach slot, or none.</summary>
    public static Transform? FindTransformByName(EffectData? source, Transform[] boneArray, string cName) =>
        source is null ? null : FindBone(BoneName((EFXAttachSlot)source.attachSlot, source.customAttachSlot, false), boneArray);

    /// <summary>The bone of a weapon attach slot, or none.</summary>
    public static Transform? FindTransformByName(EFXAttachSlot attachSlot, Transform[] boneArray, string cName) =>
        FindBone(BoneName(attachSlot, "", true), boneArray);

    /// <summary>
    /// An empty name ends the search at once, so a slot without a bone can't match an unnamed
    /// transform. Otherwise the first exact match in array order wins.
    /// </summary>
    private static Transform? FindBone(string name, Transform[]? boneArray)
    {
        if (string.IsNullOrEmpty(name) || boneArray is null) return null;
        foreach (var t in boneArray) if (t is not null && t.Name == name) return t;
        return null;
    }
}
