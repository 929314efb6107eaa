/*
 * Keeps the unit's running effects in a list and their attached visuals in a dictionary under the
 * effect's index. AddAffect starts an effect, AffectUpdate steps them all, and an effect that ends
 * calls back into RemoveAffectFx and RemoveAtAffect to clear its own entries. RemoveAllAffect goes
 * through Finish, while the RemoveAtAffect methods only drop list entries and undo nothing.
 */
using System.Numerics;
using IdleParty.Engine;

namespace IdleParty.Game.Combat;

// The unit's list of status effects and their visuals.
public abstract partial class CharacterController
{
    public void AddAffect(Affects affect)
    {
        affect.c ??= this;
        // The index must be set before Init, because Init may use it as the key of a visual that
        // Finish later looks up.
        affect.index = Random.Range(0, 999999);
        affects.Add(affect);
        affect.Init();
    }

    public void AffectUpdate()
    {
        // Walked by index: an effect that finishes removes itself, so the next one waits a step.
        for (var i = 0; i < affects.Count; i++) affects[i].AUpdate();
    }

    public bool ContainAffect(Affects.eAffects cate)
    {
        foreach (var a in affects) if (a.affectCate == cate) return true;
        return false;
    }

    public Affects? GetAffect(Affects.eAffects cate)
    {
        foreach (var a in affects) if (a.affectCate == cate) return a;
        return null;
    }

    public void RemoveAtAffect(int affectIndex)
    {
        var i = affects.FindIndex(a => a.index == affectIndex);
        if (i >= 0) affects.RemoveAt(i);
    }

    public void RemoveAtAffect(Affects.eAffectType type) => affects.RemoveAll(a => a.type == type);

    public void RemoveAtAffect(Affects.eAffects cate)
    {
        for (var i = affects.Count - 1; i >= 0; i--)
            if (affects[i].affectCate == cate) affects.RemoveAt(i);
    }

    public void RemoveAllAffect()
    {
        for (var i = affects.Count - 1; i >= 0; i--)
        {
            // A Finish may take more than one effect out of the list, which can leave i past its
            // end.
            if (i >= affects.Count) continue;
            var before = affects.Count;
            var a = affects[i];
            a.Finish();
            // A finish that did not take itself out (same index drawn twice) still leaves the list.
            if (affects.Count == before && i < affects.Count && affects[i] == a) affects.RemoveAt(i);
        }
    }

    public void CreateAffectFx(int key, string name, Vector3 position)
    {
        // A key already in use keeps its first visual, and no second one is spawned.
        if (affectFxs.ContainsKey(key)) return;
        var fx = SpawnEffect(name, _trans.Position, Quaternion.Identity, _trans);
        if (fx is null) return;
        fx.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        affectFxs[key] = fx.Transform;
    }

    public void RemoveAffectFx(int key)
    {
        if (!affectFxs.TryGetValue(key, out var fx)) return;
        affectFxs.Remove(key);
        if (fx is null || !fx.Object.IsAlive) return;
        // Detached first, so that the pooled object does not remain a child of this unit.
        fx.SetParent(null);
        Host.Pool.Despawn(fx.Object);
    }

    public void AddFxRes(Transform t) => _listFxRes.Add(t);
}
