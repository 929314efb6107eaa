/*
 * Supplies the builders that make each weapon's model out of tinted primitive shapes, so no model
 * file is read here. Templates gathers hero, grade and prefab name combinations from the weapon
 * table and from the content's own naming, then pairs each resource path with a callback. That
 * callback runs Build, which picks shapes by hero and colour by grade, adds a trail for some
 * heroes and attaches the renderer to the root it is given.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Presentation;

namespace IdleParty.Game.Content.Units;

/// <summary>
/// Weapon models of every weapon row, under "01_Prefab/Weapon/Hero_00{hero}/": a baton, twin pistols, a
/// club, a flask, twin fans and an iron, tinted by grade (grey, green, blue, purple, gold).
/// </summary>
public static class WeaponModels
{
    /// <summary>
    /// Indexed by grade - 1, so grades must lie in 1 to 5; Templates clamps them before Build runs.
    /// </summary>
    private static readonly Vector4[] GradeTint =
    {
        new(0.7f, 0.7f, 0.72f, 1), new(0.35f, 0.8f, 0.4f, 1), new(0.3f, 0.55f, 0.95f, 1),
        new(0.7f, 0.35f, 0.9f, 1), new(1f, 0.8f, 0.2f, 1),
    };

    private static readonly Vector4 Dark = new(0.15f, 0.15f, 0.18f, 1);

    /// <summary>
    /// Being an iterator, this reads the weapon table when the result is enumerated, not when it is
    /// called, so the table should be loaded by then.
    /// </summary>
    public static IEnumerable<(string Path, TemplateBuilder Build)> Templates()
    {
        // Keys are "hero|grade|name", so a model found both in a row and in the loops below is
        // yielded once. A name must not contain '|', because the split further down keeps just the
        // third part.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var rows = DataManager.Instance.HasTable(DataManager.KEY_WEAPON)
            ? DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON)
            : new List<WeaponData>();
        foreach (var w in rows)
        {
            // The hero is the thousands digit of the id: 13205 / 1000 = 13, and 13 % 10 = 3.
            var hero = (w.nId / 1000) % 10;
            foreach (var prefab in new[] { w.Prefab1, w.Prefab2, w.Prefab3 })
                if (!string.IsNullOrEmpty(prefab)) names.Add($"{hero}|{w.Grade}|{prefab}");
        }
        // Every model the content lists, whether or not a row names it (left-hand models of dual wielders).
        for (var hero = 1; hero <= 6; hero++)
            for (var grade = 1; grade <= 5; grade++)
            {
                names.Add($"{hero}|{grade}|{ContentNames.WeaponModel(hero, grade)}");
                if (ContentNames.DualWieldHeroes.Contains(hero)) names.Add($"{hero}|{grade}|{ContentNames.WeaponModel(hero, grade)}_L");
            }
        foreach (var key in names)
        {
            var parts = key.Split('|');
            var hero = int.Parse(parts[0]);
            // A row's grade is not checked earlier: 0 becomes 1 and 7 becomes 5, which keeps the
            // tint lookup in range.
            var grade = Math.Clamp(int.Parse(parts[1]), 1, 5);
            var name = parts[2];
            yield return (string.Format(CommonStaticDatas.Res_Weapon, hero) + name, root => Build(root, hero, grade));
        }
    }

    private static void Build(SceneObject root, int hero, int grade)
    {
        var tint = GradeTint[grade - 1];
        var m = new ModelDescription { Name = "Weapon" };
        switch (hero)
        {
            case 1: // baton
                // The cylinder's length is its Y size, so the 90 degree turn about X lays it along
                // Z, the direction in which the trail's tip is measured.
                m.Add("", PrimitiveShape.Cylinder, new Vector3(0, -0.05f, 0.25f), new Vector3(0.06f, 0.55f, 0.06f), Dark, new Vector3(90, 0, 0));
                m.Add("", PrimitiveShape.Cylinder, new Vector3(0, -0.05f, 0.45f), new Vector3(0.07f, 0.12f, 0.07f), tint, new Vector3(90, 0, 0));
                break;
            case 2: // pistol
                m.Add("", PrimitiveShape.Box, new Vector3(0, 0, 0.12f), new Vector3(0.06f, 0.08f, 0.24f), tint);
                m.Add("", PrimitiveShape.Box, new Vector3(0, -0.08f, 0.02f), new Vector3(0.05f, 0.12f, 0.06f), Dark);
                break;
            case 3: // club
                m.Add("", PrimitiveShape.Cylinder, new Vector3(0, -0.05f, 0.3f), new Vector3(0.1f, 0.65f, 0.1f), tint, new Vector3(90, 0, 0));
                m.Add("", PrimitiveShape.Sphere, new Vector3(0, -0.05f, 0.62f), new Vector3(0.16f, 0.16f, 0.16f), Dark);
                break;
            case 4: // flask
                m.Add("", PrimitiveShape.Sphere, new Vector3(0, 0.05f, 0.05f), new Vector3(0.16f, 0.16f, 0.16f), tint);
                m.Add("", PrimitiveShape.Cylinder, new Vector3(0, 0.16f, 0.05f), new Vector3(0.05f, 0.1f, 0.05f), new Vector4(0.9f, 0.95f, 1f, 1));
                break;
            case 5: // fan
                m.Add("", PrimitiveShape.Cylinder, new Vector3(0, 0.05f, 0.1f), new Vector3(0.3f, 0.02f, 0.3f), tint, new Vector3(90, 0, 0));
                m.Add("", PrimitiveShape.Box, new Vector3(0, -0.06f, 0.02f), new Vector3(0.03f, 0.14f, 0.03f), Dark);
                break;
            // Also catches a row whose hero digit is outside 1 to 6; such a weapon gets this shape
            // but no trail.
            default: // iron
                m.Add("", PrimitiveShape.Box, new Vector3(0, -0.1f, 0.12f), new Vector3(0.16f, 0.08f, 0.28f), tint);
                m.Add("", PrimitiveShape.Box, new Vector3(0, 0.0f, 0.1f), new Vector3(0.04f, 0.1f, 0.18f), Dark);
                break;
        }
        // The melee weapons streak from their tip while they swing.
        var tip = hero switch { 1 => 0.5f, 3 => 0.66f, 6 => 0.26f, _ => 0f };
        // Zero means no trail. For hero 6 the tip is the front of the larger box: 0.12 + 0.28 / 2
        // = 0.26.
        if (tip > 0)
        {
            var trail = root.Host.CreateObject("Trail", root.Transform);
            trail.Transform.LocalPosition = new Vector3(0, -0.05f, tip);
            // Halfway to white, so the streak is paler than the weapon: a green of (0.35, 0.8,
            // 0.4) gives (0.675, 0.9, 0.7).
            trail.AddComponent<WeaponTrail>().Tint = Vector4.Lerp(tint, Vector4.One, 0.5f);
        }
        var renderer = root.AddComponent<ModelRenderer>();
        renderer.Model = m;
        // A weapon rides in a hand: a blob under it would float in the air beside its bearer's own.
        renderer.CastBlobShadow = false;
        renderer.BoundsHeight = 0;
        renderer.BoundsRadius = 0.6f;
    }
}
