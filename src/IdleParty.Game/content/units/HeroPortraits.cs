using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Ui.Framework;

namespace IdleParty.Game.Content.Units;

/// <summary>How a portrait frames its unit: the band of the unit's height shown (0 feet, 1 top), the camera's turn and tilt, the picture size.</summary>
public readonly record struct PortraitShot(float FocusBottom, float FocusTop, float Yaw, float Pitch, int Size);

/// <summary>
/// The heroes' portraits drawn from their unit models: each of heroes 0-6 is built from its template,
/// posed as it stands in battle, rendered by the window's portrait renderer and set, on a rounded frame,
/// under the sprite name its character row gives, so every screen showing that sprite shows the portrait.
/// Without a window nothing is rendered and the generated placeholder icons stay.
/// </summary>
public static class HeroPortraits
{
    public const int FirstHero = 0, LastHero = 6;
    public const int Size = 192;

    /// <summary>A hero to draw: its row, its unit template and the sprite that shows it.</summary>
    public readonly record struct Target(CharacterData Row, string TemplatePath, string SpriteName);

    // Backgrounds behind the heroes, one hue each, so the party bar tells them apart at a glance.
    private static readonly UiColor[] Backdrops =
    {
        UiColor.FromBytes(0x3f, 0xa8, 0x6a), UiColor.FromBytes(0x3d, 0x6f, 0xc9), UiColor.FromBytes(0xc2, 0x4f, 0x7a),
        UiColor.FromBytes(0x6b, 0x72, 0x86), UiColor.FromBytes(0x3a, 0x9e, 0xa8), UiColor.FromBytes(0xb0, 0x5c, 0xd6),
        UiColor.FromBytes(0xd0, 0x85, 0x36),
    };

    /// <summary>Heroes 0-6 of the character table that have a template path and a sprite name, in id order.</summary>
    public static IReadOnlyList<Target> Targets(DataManager? tables = null)
    {
        tables ??= DataManager.Instance;
        var list = new List<Target>();
        if (!tables.HasTable(DataManager.KEY_CHARACTER)) return list;
        foreach (var row in tables.GetList<CharacterData>(DataManager.KEY_CHARACTER).OrderBy(r => r.nId))
        {
            if (row.nId < FirstHero || row.nId > LastHero || string.IsNullOrEmpty(row.resName)) continue;
            var sprite = string.IsNullOrEmpty(row._charIcon) ? ContentNames.HeroIcon(row.nId) : row._charIcon;
            list.Add(new Target(row, CommonStaticDatas.RES_HERO + row.resName, sprite));
        }
        return list;
    }

    /// <summary>The slime is round and small: it is shown whole; people are shown from the waist up.</summary>
    public static PortraitShot ShotFor(CharacterData row) =>
        row._unitType == 2 ? new PortraitShot(0f, 1f, 24f, 14f, Size) : new PortraitShot(0.46f, 1f, 22f, 8f, Size);

    /// <summary>
    /// Builds, poses and renders every hero and swaps its sprite for the framed picture; returns how many
    /// were swapped. A hero whose template is missing, or that the renderer cannot draw (null), keeps its
    /// placeholder. <paramref name="replace"/> defaults to <see cref="UiAtlases.Replace"/>.
    /// </summary>
    public static int Apply(EngineHost host, Func<SceneObject, PortraitShot, RgbaImage?> render, Action<string, ITexture>? replace = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(render);
        replace ??= static (name, texture) => UiAtlases.Replace(name, texture);
        UnitTemplates.RegisterGlobal();

        // Built under an inactive holder, the units never wake up: no controller starts, nothing joins the
        // battle's systems, and they leave no trace once destroyed.
        var studio = host.CreateObject("PortraitStudio");
        studio.SetActive(false);
        var done = 0;
        try
        {
            foreach (var t in Targets())
            {
                if (!host.Resources.HasTemplate(t.TemplatePath)) continue;
                var unit = host.Resources.Instantiate(t.TemplatePath, studio.Transform);
                try
                {
                    Pose(unit);
                    var picture = render(unit, ShotFor(t.Row));
                    if (picture is null) continue;
                    replace(t.SpriteName, Compose(picture, t.Row.nId));
                    done++;
                }
                finally { host.DestroyImmediate(unit); }
            }
        }
        finally { host.DestroyImmediate(studio); }
        return done;
    }

    /// <summary>Puts the unit's bones in the first frame of its idle motion, as it stands in battle.</summary>
    public static void Pose(SceneObject unit)
    {
        var controller = unit.GetComponent<Animator>()?.Controller;
        var idle = controller?.Base.FindState(controller.Base.DefaultState) ?? controller?.Base.FindState("Idle");
        var clip = controller?.Resolve(idle?.Clip) ?? idle?.Clip;
        if (clip is null) return;
        foreach (var (name, track) in clip.Tracks)
        {
            var bone = unit.Name == name ? unit.Transform : unit.Transform.FindDeep(name);
            if (bone is null || track.Keys.Count == 0) continue;
            var key = track.Sample(0);
            bone.LocalPosition += key.Offset;
            bone.LocalRotation *= MathUtil.FromEulerDegrees(key.Euler);
            bone.LocalScale *= key.Scale;
        }
    }

    /// <summary>The model picture on the hero's rounded backdrop, cut to the frame's inside, with the frame's rim over it.</summary>
    public static RgbaImage Compose(RgbaImage model, int hero)
    {
        var size = model.Width;
        var img = new RgbaImage(size, model.Height);
        float w = size, h = model.Height;
        var radius = MathF.Min(w, h) * 0.16f;
        var back = Backdrops[Math.Abs(hero) % Backdrops.Length];
        img.FillRoundedRectGradient(1, 1, w - 2, h - 2, radius, Shade(back, 1.35f), Shade(back, 0.7f));
        // A soft light behind the head.
        img.FillShape(0, 0, size - 1, model.Height - 1,
            (x, y) => RgbaImage.RoundedRectDistance(x, y, 1, 1, w - 2, h - 2, radius),
            (x, y) =>
            {
                var d = Vector2.Distance(new Vector2(x, y), new Vector2(w * 0.5f, h * 0.36f)) / (w * 0.55f);
                var k = Math.Clamp(1 - d, 0, 1);
                return new UiColor(1, 1, 1, 0.28f * k * k);
            });

        var inset = MathF.Max(2, w * 0.025f);
        for (var y = 0; y < model.Height; y++)
            for (var x = 0; x < size; x++)
            {
                var c = model.GetPixel(x, y);
                if (c.A <= 0) continue;
                var d = RgbaImage.RoundedRectDistance(x + 0.5f, y + 0.5f, inset, inset, w - 2 * inset, h - 2 * inset, radius - inset * 0.5f);
                var cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover > 0) img.Blend(x, y, c, cover);
            }
        img.StrokeRoundedRect(1, 1, w - 2, h - 2, radius, MathF.Max(2, w * 0.03f), UiAtlases.Palette.Cream);
        img.StrokeRoundedRect(1, 1, w - 2, h - 2, radius, MathF.Max(1, w * 0.008f), new UiColor(0, 0, 0, 0.35f));
        img.Touch();
        return img;
    }

    private static UiColor Shade(UiColor c, float k) =>
        new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
}
