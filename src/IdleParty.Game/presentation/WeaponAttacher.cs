/*
 * Puts pooled weapon models on a hero's bones and switches their trails on and off. OnCreate
 * collects the skeleton once; AttachWeapon then releases the old models, spawns new ones from the
 * hero's folder and hands each to SetParentByAttachSlot, which finds the bone, refreshes the
 * cached renderers and records the weapon and its trail. The flags dual_wield, use_weapon3 and
 * weaponTrail decide which slots and trails are used, so they must be set before AttachWeapon is
 * called. SetWeaponTrail acts on the trails recorded by the latest attachment.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Combat;

namespace IdleParty.Game.Presentation;

/// <summary>The weapon models in a hero's hands, attached to the bones of their slots, and their trails.</summary>
public class WeaponAttacher : Component
{
    public const string WEAPON_FOLDER = "01_Prefab/Weapon/Hero_00{0}/";

    public Transform[] boneArray = Array.Empty<Transform>();
    public Transform? BipRoot;
    public readonly string[] ltBipRootNames = { "Bip001", "Bip01", "bip001", "bone_0001", "Dummy01" };
    public CapsuleCollider? capsulCollider;
    public Transform? CachedTransform;
    public EFXAttachSlot attachSlot = EFXAttachSlot.Attach_Weapon_Right;
    public Renderer[] arrRenderers = Array.Empty<Renderer>();
    /// <summary>
    /// In dual wield, index 0 is the left hand and 1 the right; otherwise only index 0 is filled.
    /// </summary>
    public WeaponTrail?[] meleeWeaponTrail = new WeaponTrail?[2];
    public bool dual_wield;
    public bool weaponTrail;
    public bool use_weapon3;
    public Dictionary<EFXAttachSlot, SceneObject> dicWeapon = new();
    public bool _isOn;
    public SceneObject? weapon_left, weapon_right, weapon_left_add, weapon_cover;

    protected override void OnCreate()
    {
        CachedTransform = Transform;
        // The names are tried in order and the first match wins; with no match BipRoot stays null
        // and weapons fall back to the hero's own transform.
        foreach (var n in ltBipRootNames)
        {
            BipRoot = Transform.FindDeep(n);
            if (BipRoot is not null) break;
        }
        capsulCollider = Object.GetComponent<CapsuleCollider>();
        CacheRenderers();
        // Taken once at creation, without the hero's root itself, so weapons attached later are
        // not among the bones searched.
        var bones = new List<Transform>();
        foreach (var o in Object.SelfAndDescendants())
            if (o != Object) bones.Add(o.Transform);
        boneArray = bones.ToArray();
        SetShadowHeight(0.08f);
    }

    private void CacheRenderers() => arrRenderers = Object.GetComponentsInChildren<Renderer>(true).ToArray();

    public Transform GetTransform() => CachedTransform ?? Transform;

    /// <summary>The child named "shadow", if any, sits at this height.</summary>
    public void SetShadowHeight(float offset)
    {
        var shadow = Transform.FindDeep("shadow");
        if (shadow is null) return;
        var p = shadow.LocalPosition;
        shadow.LocalPosition = new Vector3(p.X, offset, p.Z);
    }

    /// <summary>
    /// Returns false as soon as a needed weapon can't be spawned. Weapons attached before that
    /// point stay in place: if the right one fails in dual wield, the left one is already in the
    /// hand.
    /// </summary>
    public bool AttachWeapon(int _id, string prefabPath1, string prefabPath2, string prefabPath3)
    {
        // Only the bookkeeping is dropped here; the models themselves go back to the pool through
        // the weapon fields below. Clearing the trails also lets a single weapon claim index 0
        // again.
        if (dicWeapon.Count > 0)
        {
            dicWeapon.Clear();
            meleeWeaponTrail[0] = null;
            meleeWeaponTrail[1] = null;
        }
        // The id follows two fixed zeros without padding, so 3 gives "Hero_003" and 12 gives
        // "Hero_0012".
        var folder = string.Format(System.Globalization.CultureInfo.InvariantCulture, WEAPON_FOLDER, _id);
        if (dual_wield)
        {
            Despawn(ref weapon_left);
            Despawn(ref weapon_right);
            weapon_left = SpawnWeapon(folder, prefabPath1);
            if (weapon_left is null) return false;
            SetParentByAttachSlot(EFXAttachSlot.Attach_Weapon_Left, weapon_left);
            weapon_right = SpawnWeapon(folder, prefabPath2);
            if (weapon_right is null) return false;
            SetParentByAttachSlot(EFXAttachSlot.Attach_Weapon_Right, weapon_right);
        }
        else
        {
            Despawn(ref weapon_cover);
            weapon_cover = SpawnWeapon(folder, prefabPath1);
            if (weapon_cover is null) return false;
            SetParentByAttachSlot(attachSlot, weapon_cover);
        }
        if (use_weapon3)
        {
            Despawn(ref weapon_left_add);
            weapon_left_add = SpawnWeapon(folder, prefabPath3);
            if (weapon_left_add is null) return false;
            SetParentByAttachSlot(EFXAttachSlot.Attach_Weapon_Left_Bone, weapon_left_add);
        }
        return true;
    }

    private SceneObject? SpawnWeapon(string folder, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var path = ResourceStore.Join(folder, name);
        // The template is checked first, so an unknown path yields null, which AttachWeapon turns
        // into false.
        return Host.Resources.HasTemplate(path) ? Host.Pool.Spawn(path, Vector3.Zero, Quaternion.Identity) : null;
    }

    private void Despawn(ref SceneObject? weapon)
    {
        if (weapon is not null && weapon.IsAlive)
        {
            // Let go without keeping the world size: a hand drawn larger than 1 would otherwise bake its
            // scale into the model, and the pool hands that grown copy back at the next stage's grip.
            weapon.Transform.SetParent(null, false);
            Host.Pool.Despawn(weapon);
        }
        weapon = null;
    }

    public void SetParentByAttachSlot(EFXAttachSlot slot, SceneObject obj)
    {
        if (obj is null) return;
        var bone = UnitTargeting.FindTransformByName(slot, boneArray, Name) ?? BipRoot ?? Transform;
        // Parented without keeping the world pose, then reset to the bone's origin, so that
        // nothing from a pooled model's previous use shifts, turns or scales it.
        obj.Transform.SetParent(bone, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        CacheRenderers();
        foreach (var r in Object.GetComponentsInChildren<ModelRenderer>(true)) r.RefreshBones();
        // In dual wield the slot picks the index, and a weapon in another slot, such as the third
        // one, records no trail. Otherwise the first trail found is kept, so the third weapon's
        // counts only when the main weapon has none.
        if (weaponTrail && dual_wield)
        {
            var trail = obj.GetComponentInChildren<WeaponTrail>(true);
            if (slot == EFXAttachSlot.Attach_Weapon_Right) meleeWeaponTrail[1] = trail;
            else if (slot == EFXAttachSlot.Attach_Weapon_Left) meleeWeaponTrail[0] = trail;
        }
        else if (weaponTrail && meleeWeaponTrail[0] is null)
            meleeWeaponTrail[0] = obj.GetComponentInChildren<WeaponTrail>(true);
        dicWeapon[slot] = obj;
    }

    public void SetWeaponTrail(bool flag)
    {
        // The state is remembered even when trails are disabled for this hero.
        _isOn = flag;
        if (!weaponTrail) return;
        foreach (var t in meleeWeaponTrail)
            if (t is not null) t.Emit = flag;
    }
}
