/*
 * Supplies the interface's sprites by name from three atlases that are read from AtlasCache or
 * drawn in code on first access. SpriteArt fills the common and ingame atlases with fixed
 * pictures, while the outgame atlas draws missing icons through a factory that leads to UiIcons or
 * IconArt. Lookups go through All, which builds the array once under a lock. The array order
 * common, ingame, outgame is a contract shared by Get, Build and Draw. IconArt derives a whole
 * picture from the name alone, so the same name gives the same icon in every run.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// The game's sprite atlases "UI_Common", "UI_Ingame" and "UI_Outgame", drawn by code at first use:
/// panels, buttons, arrows, rank badges and an icon for any name the tables use (made on demand and
/// kept). <see cref="Replace"/> swaps a sprite by name (hero portraits rendered from the models).
/// </summary>
public static class UiAtlases
{
    /// <summary>
    /// Null until the first read of All; after that the same array serves every lookup. Read it
    /// through All, which holds Gate.
    /// </summary>
    private static SpriteAtlas[]? _all;
    private static readonly object Gate = new();

    /// <summary>The look shared by every generated sprite.</summary>
    public static class Palette
    {
        public static readonly UiColor Ink = UiColor.FromBytes(0x1b, 0x22, 0x33);
        public static readonly UiColor Panel = UiColor.FromBytes(0x2a, 0x34, 0x4d);
        public static readonly UiColor PanelLight = UiColor.FromBytes(0x3c, 0x4a, 0x6b);
        public static readonly UiColor Frame = UiColor.FromBytes(0x8f, 0xa6, 0xd6);
        public static readonly UiColor Gold = UiColor.FromBytes(0xf6, 0xc3, 0x43);
        public static readonly UiColor Cream = UiColor.FromBytes(0xfb, 0xf4, 0xe2);
        public static readonly UiColor Blue = UiColor.FromBytes(0x3d, 0x8b, 0xf2);
        public static readonly UiColor Green = UiColor.FromBytes(0x4c, 0xc2, 0x6a);
        public static readonly UiColor Red = UiColor.FromBytes(0xe8, 0x55, 0x55);
        public static readonly UiColor Yellow = UiColor.FromBytes(0xf5, 0xb7, 0x2e);
        public static readonly UiColor Gray = UiColor.FromBytes(0x7d, 0x86, 0x99);
        public static readonly UiColor Purple = UiColor.FromBytes(0x9b, 0x6b, 0xe8);
    }

    public static SpriteAtlas[] All
    {
        get
        {
            // Callers on other threads wait here until the first build is done and then get the
            // same array. The lock is re-entrant, so code reached from Build must not read All:
            // _all is still null then and a second build would start inside the first.
            lock (Gate) return _all ??= Build();
        }
    }

    /// <summary>
    /// The enum's number is the array index, so the values of ESpriteAltars have to follow the
    /// order in which Draw returns the atlases.
    /// </summary>
    public static SpriteAtlas Get(ESpriteAltars a) => All[(int)a];

    /// <summary>The first atlas holding the name (icons are drawn on demand).</summary>
    public static Sprite? GetSprite(string name)
    {
        // The first pass asks just the atlases that already hold the name, so an existing sprite
        // wins before anything new is drawn. The second pass calls GetSprite on each atlas, which
        // gives the outgame factory its chance. A name that no factory knows ends as null.
        foreach (var a in All) if (a.Contains(name)) return a.GetSprite(name);
        foreach (var a in All) if (a.GetSprite(name) is { } s) return s;
        return null;
    }

    /// <summary>Shows another picture under a sprite name everywhere it is used.</summary>
    public static Sprite Replace(string name, ITexture texture)
    {
        // The picture is swapped in the atlas that already holds the name, which is where
        // GetSprite will find it. A name held nowhere goes to the outgame atlas.
        foreach (var a in All) if (a.Contains(name)) return a.Replace(name, texture);
        return Get(ESpriteAltars.UI_Outgame).Replace(name, texture);
    }

    /// <summary>Draws the icon of every "Icon_…" name found in the table files now instead of on first use.</summary>
    public static int PrewarmTableIcons()
    {
        var count = 0;
        if (!AssetFiles.FolderExists("02_Data/DataList")) return 0;
        // The set drops names repeated across tables, and ordinal sorting makes the drawing order
        // independent of file order and culture.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in AssetFiles.ListFiles("02_Data/DataList", "*.json"))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), "\"(Icon_[A-Za-z0-9_]+)\""))
                names.Add(m.Groups[1].Value);
        // Asking for the sprite is what draws it. The count covers every name that resolved,
        // including icons that were in an atlas before.
        foreach (var n in names) if (GetSprite(n) != null) count++;
        return count;
    }

    private static SpriteAtlas[] Build()
    {
        // A null folder means no caching: nothing is read and nothing is written, and the atlases
        // are drawn anew.
        var folder = AtlasCache.Folder;
        if (folder is not null && AtlasCache.TryRead(folder) is { } kept)
        {
            // The factory is code, so it is attached again after a read; without it an icon absent
            // from the cache could not be drawn later. Index 2 is the outgame atlas, as in the
            // array that Draw returns.
            kept[2].MissingSpriteFactory = MissingOutgameSprite;
            return kept;
        }
        var drawn = Draw();
        if (folder is not null) AtlasCache.Write(folder, drawn);
        return drawn;
    }

    /// <summary>
    /// UiIcons gets the first look at a name and IconArt takes the remaining "Icon_" names, both
    /// drawn at 96 by 96 with no border. Null tells the caller that the name has no generated
    /// picture, so a misspelt panel name does not turn into an icon.
    /// </summary>
    internal static (RgbaImage image, Edges border)? MissingOutgameSprite(string name) =>
        name.StartsWith(UiIcons.Prefix, StringComparison.Ordinal) ? (UiIcons.Draw(name, 96), default(Edges))
        : name.StartsWith("Icon_", StringComparison.Ordinal) ? (IconArt.Draw(name, 96), default(Edges)) : null;

    internal static SpriteAtlas[] Draw()
    {
        var common = new SpriteAtlas("UI_Common", 1024);
        var ingame = new SpriteAtlas("UI_Ingame", 1024);
        var outgame = new SpriteAtlas("UI_Outgame", 1024);
        SpriteArt.AddCommon(common);
        SpriteArt.AddIngame(ingame);
        // The factory has to be set before the loop below, which calls GetSprite for its side
        // effect: the four currency icons are drawn into the atlas now and are therefore part of
        // what Build passes to the cache.
        outgame.MissingSpriteFactory = MissingOutgameSprite;
        foreach (var n in new[] { "Icon_Gold", "Icon_Gem", "Icon_Soul", "Icon_WeaponCoin" }) outgame.GetSprite(n);
        return new[] { common, ingame, outgame };
    }
}

/// <summary>Panels, buttons and small symbols of the interface.</summary>
internal static class SpriteArt
{
    /// <summary>
    /// Multiplies the colour channels and keeps alpha, so shading does not change transparency. A
    /// channel of 0.8 with k = 0.5 becomes 0.4; with k = 1.35 it would be 1.08 and is held at 1.
    /// </summary>
    private static UiColor C(UiColor c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    public static RgbaImage Panel(int size, float radius, UiColor fill, UiColor? stroke = null, float strokeW = 3)
    {
        var img = new RgbaImage(size, size);
        // One pixel stays free on each side: a 64 px panel fills 62 by 62 pixels starting at (1,
        // 1). The outline below follows the same rectangle and is drawn second, so it lies on top
        // of the fill.
        img.FillRoundedRect(1, 1, size - 2, size - 2, radius, fill);
        if (stroke is { } s) img.StrokeRoundedRect(1, 1, size - 2, size - 2, radius, strokeW, s);
        return img;
    }

    /// <summary>
    /// A coloured button face drawn like the style kit's (<see cref="UiStyle.FaceSprite"/>): the colour the kit
    /// gives it (darkened until a light caption reads, light faces kept), a soft top light, a darker lip under
    /// it and a thin light rim; no gloss.
    /// </summary>
    public static RgbaImage Button(int w, int h, UiColor baseColor)
    {
        var img = new RgbaImage(w, h);
        var face = UiStyle.Face(baseColor).Face;
        const float r = 18;
        const int lip = 6;
        // The dark shape covers the full height and the face drawn next stops 6 px short of it,
        // which leaves the lip visible. On a 64 px high button the face takes rows 0 to 58 and the
        // lip the rest.
        img.FillRoundedRect(0, 0, w, h, r, C(face, 0.62f));
        img.FillRoundedRectGradient(0, 0, w, h - lip, r, face, C(face, 0.9f));
        // The rim follows the face and not the whole button. It is inset by 1 px, so its radius is
        // one less than the face's to keep the curves parallel.
        img.StrokeRoundedRect(1, 1, w - 2, h - lip - 2, r - 1, 2, new UiColor(1, 1, 1, 0.55f));
        return img;
    }

    public static void AddCommon(SpriteAtlas a)
    {
        var P = UiAtlases.Palette.Panel;
        var white = new RgbaImage(8, 8); white.Clear(UiColor.White);
        a.Add("white", white);
        a.Add("dimmer", white);
        // The border of 24 is wider than the 1 px inset plus the 22 px radius, so the curved
        // corners lie inside the border and the middle part is straight. A larger radius needs a
        // larger border.
        a.Add("panel", Panel(64, 22, UiColor.White), Edges.All(24));
        a.Add("panel_dark", Panel(64, 22, P, UiAtlases.Palette.Frame, 3), Edges.All(24));
        a.Add("panel_light", Panel(64, 22, UiAtlases.Palette.PanelLight, new UiColor(1, 1, 1, 0.25f), 2), Edges.All(24));
        a.Add("panel_cream", Panel(64, 22, UiAtlases.Palette.Cream, UiAtlases.Palette.Gold, 3), Edges.All(24));
        // The fill is clear, so just the white outline shows and whatever lies behind the frame
        // stays visible.
        a.Add("panel_frame", Panel(64, 22, UiColor.Clear, UiColor.White, 4), Edges.All(24));
        a.Add("round_small", Panel(32, 10, UiColor.White), Edges.All(12));
        // Opaque: a toast over a list or the fold-out menu must not let their texts read through it, which looks as if it lay beneath them.
        a.Add("toast_bg", Panel(64, 30, new UiColor(0.08f, 0.1f, 0.16f, 1f), new UiColor(0.55f, 0.6f, 0.7f, 1f), 2), Edges.All(30));
        a.Add("tooltip_bg", Panel(64, 16, UiAtlases.Palette.Cream, UiAtlases.Palette.Ink, 3), Edges.All(18));
        a.Add("input_bg", Panel(64, 14, UiColor.FromBytes(0x14, 0x1a, 0x28), UiAtlases.Palette.Frame, 2), Edges.All(16));
        a.Add("slider_bg", Panel(32, 15, UiColor.FromBytes(0x14, 0x1a, 0x28)), Edges.All(15));
        a.Add("slider_fill", Panel(32, 15, UiColor.White), Edges.All(15));
        var handle = new RgbaImage(48, 48);
        // The shadow goes first and sits 3 px lower than the white disc of the same radius, so a
        // thin crescent remains visible under the handle.
        handle.FillCircle(24, 26, 20, new UiColor(0, 0, 0, 0.35f));
        handle.FillCircle(24, 23, 20, UiColor.White);
        handle.StrokeCircle(24, 23, 18, 3, UiAtlases.Palette.Blue);
        a.Add("slider_handle", handle);
        var circle = new RgbaImage(64, 64); circle.FillCircle(32, 32, 31, UiColor.White);
        a.Add("circle", circle);
        var ring = new RgbaImage(64, 64); ring.StrokeCircle(32, 32, 28, 6, UiColor.White);
        a.Add("ring", ring);
        var box = Panel(48, 12, UiColor.FromBytes(0x14, 0x1a, 0x28), UiAtlases.Palette.Frame, 3);
        a.Add("toggle_bg", box);
        var check = new RgbaImage(48, 48);
        // Both strokes share the point (20, 34), which joins them into one tick; move that point
        // in both lines together.
        check.DrawLine(new Vector2(11, 25), new Vector2(20, 34), 7, UiAtlases.Palette.Green);
        check.DrawLine(new Vector2(20, 34), new Vector2(37, 13), 7, UiAtlases.Palette.Green);
        a.Add("check", check);

        // Each pair gives a sprite name and its base colour. The two popup buttons come out with
        // the same faces as Btn_Green01 and Btn_Gray01, under names of their own.
        foreach (var (name, c) in new[]
                 {
                     ("Btn_Blue01", UiAtlases.Palette.Blue), ("Btn_Green01", UiAtlases.Palette.Green), ("Btn_Red01", UiAtlases.Palette.Red),
                     ("Btn_Yellow01", UiAtlases.Palette.Yellow), ("Btn_Gray01", UiAtlases.Palette.Gray), ("Btn_Purple01", UiAtlases.Palette.Purple),
                     ("popupBtnConfirm", UiAtlases.Palette.Green), ("popupBtnCancel", UiAtlases.Palette.Gray),
                 })
            a.Add(name, Button(128, 64, c), new Edges(26, 24, 26, 30));

        // The glyph callback draws in absolute pixels of the given size, here around the centre
        // (36, 36) of a 72 px image. Changing the size means moving the glyph's points as well.
        a.Add("btn_return", RoundIcon(72, UiAtlases.Palette.Blue, img =>
        {
            img.DrawLine(new Vector2(44, 20), new Vector2(26, 36), 7, UiColor.White);
            img.DrawLine(new Vector2(26, 36), new Vector2(44, 52), 7, UiColor.White);
        }));
        a.Add("btn_exit_s", RoundIcon(56, UiAtlases.Palette.Red, img =>
        {
            img.DrawLine(new Vector2(19, 19), new Vector2(37, 37), 6, UiColor.White);
            img.DrawLine(new Vector2(37, 19), new Vector2(19, 37), 6, UiColor.White);
        }));
        a.Add("btn_menu", RoundIcon(72, UiAtlases.Palette.PanelLight, img =>
        {
            // The three bars lie at y = 24, 36 and 48, so the middle one passes through the centre
            // of the 72 px button.
            for (var i = 0; i < 3; i++) img.DrawLine(new Vector2(22, 24 + i * 12), new Vector2(50, 24 + i * 12), 6, UiColor.White);
        }));
        var arrow = new RgbaImage(48, 48);
        arrow.FillPolygon(new[] { new Vector2(14, 8), new Vector2(40, 24), new Vector2(14, 40) }, UiColor.White);
        a.Add("arrow", arrow);
        var arrow2 = new RgbaImage(48, 48);
        arrow2.DrawLine(new Vector2(16, 9), new Vector2(32, 24), 8, UiColor.White);
        arrow2.DrawLine(new Vector2(32, 24), new Vector2(16, 39), 8, UiColor.White);
        a.Add("arrow2", arrow2);
        var arrow3 = new RgbaImage(48, 48);
        // Each pass draws one chevron 14 px wide. The second starts at x = 22, exactly where the
        // first one has its tip (8 + 14).
        foreach (var x in new[] { 8f, 22f })
        {
            arrow3.DrawLine(new Vector2(x, 10), new Vector2(x + 14, 24), 6, UiColor.White);
            arrow3.DrawLine(new Vector2(x + 14, 24), new Vector2(x, 38), 6, UiColor.White);
        }
        a.Add("arrow3", arrow3);
        var glow = new RgbaImage(64, 64);
        // The shape function returns the same value for every point, so the glow's form comes from
        // the colour function alone.
        glow.FillShape(0, 0, 63, 63, (x, y) => -1, (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x, y), new Vector2(32, 32)) / 32f;
            // Alpha falls with the square of the distance: 1 at the centre, 0.25 at 16 px and 0
            // from 32 px outwards. The clamp matters in the corners, where d is about 1.4;
            // squaring the negative 1 - d there would give a visible alpha of about 0.17.
            return new UiColor(1, 1, 1, Math.Clamp(1 - d, 0, 1) * Math.Clamp(1 - d, 0, 1));
        });
        a.Add("glow", glow);
    }

    private static RgbaImage RoundIcon(int size, UiColor color, Action<RgbaImage> glyph)
    {
        var img = new RgbaImage(size, size);
        var c = size / 2f;
        // Layers go from back to front: shadow, disc, rim, glyph. For size 72 the shadow has
        // centre y 38 and radius 34, so it ends at 72, the image's edge, while the disc ends at 69
        // and leaves a 3 px shadow below it.
        img.FillCircle(c, c + 2, c - 2, C(color, 0.55f));
        img.FillCircle(c, c, c - 3, color);
        img.StrokeCircle(c, c, c - 4, 2.5f, new UiColor(1, 1, 1, 0.45f));
        glyph(img);
        return img;
    }

    public static void AddIngame(SpriteAtlas a)
    {
        // The number is padded to two digits and callers have to use that form. "Icon_Rank_07" is
        // found here, but "Icon_Rank_7" is held by no atlas, so the outgame factory would draw a
        // generic icon for it.
        for (var i = 1; i <= 35; i++) a.Add($"Icon_Rank_{i:00}", RankBadge(i));
        a.Add("gauge_bg", Panel(32, 12, UiColor.FromBytes(0x10, 0x14, 0x20), new UiColor(1, 1, 1, 0.3f), 2), Edges.All(13));
        a.Add("gauge_fill", Panel(32, 12, UiColor.White), Edges.All(13));
    }

    /// <summary>Ranks 1-35 in seven tiers of five: tier colour, then one to five stars.</summary>
    private static RgbaImage RankBadge(int rank)
    {
        UiColor[] tiers =
        {
            UiColor.FromBytes(0xa8, 0x6f, 0x3f), UiColor.FromBytes(0xa9, 0xb4, 0xc2), UiColor.FromBytes(0xf2, 0xc1, 0x3a),
            UiColor.FromBytes(0x3f, 0xc6, 0xb0), UiColor.FromBytes(0x5b, 0x8d, 0xef), UiColor.FromBytes(0xb0, 0x6b, 0xf0),
            UiColor.FromBytes(0xf0, 0x5d, 0x6b),
        };
        // Rank 12 gives tier 11 / 5 = 2 and 11 % 5 + 1 = 2 marks; rank 35 gives tier 6 and 5
        // marks. Taking 1 off first keeps rank 5 in the first tier instead of opening the second.
        var tier = (rank - 1) / 5;
        var stars = (rank - 1) % 5 + 1;
        var c = tiers[Math.Clamp(tier, 0, 6)];
        var img = new RgbaImage(80, 80);
        var shield = new[] { new Vector2(40, 4), new Vector2(72, 14), new Vector2(68, 48), new Vector2(40, 76), new Vector2(12, 48), new Vector2(8, 14) };
        img.FillPolygon(shield, C(c, 0.5f));
        // Shrinks the shield towards its centre (40, 40) to 86 percent, so the darker shape drawn
        // before it remains as an edge. The top point moves from y = 4 to about y = 9.
        img.FillPolygon(shield.Select(p => new Vector2(40, 40) + (p - new Vector2(40, 40)) * 0.86f).ToArray(), c);
        img.FillPolygon(Star(new Vector2(40, 32), 14, 6), new UiColor(1, 1, 1, 0.9f));
        for (var s = 0; s < stars; s++)
        {
            // Centres the row of dots on x = 40 with 11 px between them: three dots stand at 29,
            // 40 and 51, two at 34.5 and 45.5. These dots carry the count; the star above them is
            // the same for every rank.
            var x = 40 + (s - (stars - 1) / 2f) * 11;
            img.FillCircle(x, 56, 4, UiColor.White);
        }
        return img;
    }

    /// <summary>
    /// Returns the outline with outer and inner corners in turn, so five points give ten corners 36
    /// degrees apart. The first corner is at -90 degrees, which is straight up because y grows
    /// downwards in the image. The corner order matters, as the polygon is filled along it.
    /// </summary>
    public static Vector2[] Star(Vector2 c, float outer, float inner, int points = 5)
    {
        var list = new Vector2[points * 2];
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            list[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return list;
    }
}

/// <summary>
/// Draws a distinct icon for any name: the kind (weapon, hero, passive, skill, chest, achievement,
/// currency) picks the frame and the symbol; a hash of the name picks hue and variant; trailing numbers
/// (grades) add stars.
/// </summary>
public static class IconArt
{
    public static RgbaImage Draw(string name, int size)
    {
        var h = Hash(name);
        var img = new RgbaImage(size, size);
        // Shapes are laid out on a 96 unit grid and s converts units to pixels, so size 96 gives s
        // = 1 and size 48 halves every length.
        var s = size / 96f;
        // Hue and variant use separate parts of the hash, so icons of one hue can still differ in
        // shape. A hash of 1234 gives hue 154 of 360 here and variant 1234 / 360 % 5 = 3 further
        // down.
        var hue = (h % 360) / 360f;
        var kind = Kind(name);
        var frame = kind switch
        {
            "Weapon" => Hsv(0.6f, 0.35f, 0.55f),
            "Hero" => Hsv(0.33f, 0.45f, 0.5f),
            "Passive" => Hsv(0.76f, 0.45f, 0.5f),
            "Skill" => SkillArt.SkillFrame(name),
            "Chest" => Hsv(0.08f, 0.55f, 0.45f),
            "Achievement" => Hsv(0.12f, 0.7f, 0.6f),
            _ => Hsv(hue, 0.4f, 0.45f),
        };
        // Currencies return before the card is painted, so they have no frame. The test must also
        // come before the weapon code, because Kind files "Icon_WeaponCoin" under "Weapon".
        if (name is "Icon_Gold" or "Icon_Gem" or "Icon_Soul" or "Icon_WeaponCoin") { Currency(img, name, s); return img; }
        var heroWeapon = kind == "Weapon" ? WeaponShape(name) : null;
        // The grade is the number after the last underscore, held within 1 to 5. A missing or
        // unreadable number counts as 0 and becomes grade 1; 0 itself stands for "not a hero
        // weapon".
        var weaponGrade = heroWeapon is null ? 0 : Math.Clamp(TrailingNumber(name), 1, 5);
        if (heroWeapon is not null) frame = GradeFrame(weaponGrade);
        img.FillRoundedRectGradient(2 * s, 2 * s, 92 * s, 92 * s, 18 * s, Lighter(frame, 1.35f), frame);
        img.StrokeRoundedRect(2 * s, 2 * s, 92 * s, 92 * s, 18 * s, 3 * s, new UiColor(1, 1, 1, 0.35f));
        var accent = Hsv(hue, 0.7f, 0.95f);
        // The symbol's centre lies 2 units above the middle of the card, and the grade stars of
        // weapons sit below it at y = 84.
        var c = new Vector2(48, 46) * s;
        var variant = (int)(h / 360 % 5);
        switch (kind)
        {
            case "Weapon" when heroWeapon is { } shape:
                // One icon per weapon: the hero's weapon kind, in the material and trim of its grade
                // (old, sturdy, elite, legendary, mythic), so the five of a hero differ as their names do.
                GradeGlow(img, c, s, weaponGrade);
                // The halo is painted before the weapon and the trim after it, so the halo stays
                // behind and the scratches, rivets or gem lie on top.
                Weapon(img, c, s, shape, GradeAccent(weaponGrade));
                GradeTrim(img, c, s, weaponGrade);
                break;
            // Variant runs from 0 to 4 and is cast straight to WeaponKind, so a hashed weapon is
            // one of the first five: Sword, Axe, Staff, Bow or Gun. Reordering the enum changes
            // these icons.
            case "Weapon": Weapon(img, c, s, (WeaponKind)variant, accent); break;
            case "Hero": Hero(img, c, s, accent, variant); break;
            case "Passive": Emblem(img, c, s, variant, accent); break;
            // SkillArt reports false when it has drawn no symbol for the name, and the hashed
            // burst then fills the card.
            case "Skill": if (!SkillArt.Skill(img, c, s, name)) Burst(img, c, s, variant, accent); break;
            case "Chest": SkillArt.Chest(img, c, s, name); break;
            case "Achievement": Trophy(img, c, s, accent); break;
            default: Emblem(img, c, s, variant, accent); break;
        }
        // This grade is not clamped, so numbers outside 1 to 5 get no stars. Three stars have
        // their centres at x = 33, 48 and 63 on the 96 unit grid.
        var grade = TrailingNumber(name);
        if (kind == "Weapon" && grade is > 0 and <= 5)
            for (var i = 0; i < grade; i++)
                img.FillPolygon(SpriteArt.Star(new Vector2(48 + (i - (grade - 1) / 2f) * 15, 84) * s, 7 * s, 3 * s), UiAtlases.Palette.Gold);
        return img;
    }

    private static string Kind(string name)
    {
        // A plain prefix test, in the order of the list: whatever begins with "Icon_Weapon" is a
        // weapon, with or without an underscore after it. Names that match nothing become "Item"
        // and take the default branches in Draw.
        foreach (var k in new[] { "Weapon", "Hero", "Passive", "Skill", "Chest", "Achievement" })
            if (name.StartsWith("Icon_" + k, StringComparison.Ordinal)) return k;
        return "Item";
    }

    private static int TrailingNumber(string name)
    {
        var i = name.LastIndexOf('_');
        // Reads what follows the last underscore: "Icon_Weapon_2_4" gives 4, while "Icon_Hero07"
        // gives 0 because "Hero07" is not a number. Callers therefore cannot tell a missing number
        // from a real 0.
        return i >= 0 && int.TryParse(name[(i + 1)..], out var n) ? n : 0;
    }

    /// <summary>
    /// FNV-1a over the string's UTF-16 units, where the multiplication is meant to wrap around in
    /// 32 bits. string.GetHashCode would not do here, since .NET seeds it per process and the icons
    /// would change with each run. Altering the steps recolours every icon that depends on the
    /// hash.
    /// </summary>
    private static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (var ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }

    public static UiColor Hsv(float h, float s, float v)
    {
        // Wraps a hue of any size into one turn, so -0.25 becomes 0.75. Saturation and value are
        // taken as they come and should lie between 0 and 1.
        h = (h % 1 + 1) % 1;
        var i = (int)(h * 6); var f = h * 6 - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        // The sector of the colour wheel decides which channel gets the full value. Hsv(0.5, 1, 1)
        // lands in sector 3 with f = 0, so p = 0 and q = 1, and the result is (0, 1, 1), cyan.
        return (i % 6) switch
        {
            0 => new UiColor(v, t, p), 1 => new UiColor(q, v, p), 2 => new UiColor(p, v, t),
            3 => new UiColor(p, q, v), 4 => new UiColor(t, p, v), _ => new UiColor(v, p, q),
        };
    }

    /// <summary>
    /// Limits the channels at the top alone, so k must not be negative. Alpha is kept.
    /// </summary>
    private static UiColor Lighter(UiColor c, float k) => new(Math.Min(1, c.R * k), Math.Min(1, c.G * k), Math.Min(1, c.B * k), c.A);

    /// <summary>
    /// Turns an offset in grid units into a pixel position around c, which must already be scaled.
    /// With s = 1 and c = (48, 46), the offset (-30, 10) becomes (18, 56). Negative y is up.
    /// </summary>
    private static Vector2 R(Vector2 c, float s, float x, float y) => c + new Vector2(x, y) * s;

    /// <summary>The frame of a hero weapon's icon by grade: grey, green, blue, gold, violet.</summary>
    private static UiColor GradeFrame(int grade) => grade switch
    {
        1 => Hsv(0.6f, 0.12f, 0.45f),
        2 => Hsv(0.36f, 0.45f, 0.45f),
        3 => Hsv(0.6f, 0.6f, 0.55f),
        4 => Hsv(0.11f, 0.75f, 0.6f),
        _ => Hsv(0.78f, 0.6f, 0.55f),
    };

    /// <summary>The trim colour of a grade: dull rust, green steel, blue, gold, magenta.</summary>
    private static UiColor GradeAccent(int grade) => grade switch
    {
        1 => UiColor.FromBytes(0x9a, 0x6a, 0x4a),
        2 => UiColor.FromBytes(0x5c, 0xc8, 0x6a),
        3 => UiColor.FromBytes(0x4f, 0xa8, 0xff),
        4 => UiColor.FromBytes(0xff, 0xd1, 0x4a),
        _ => UiColor.FromBytes(0xff, 0x6a, 0xe0),
    };

    /// <summary>A soft halo behind legendary and mythic weapons.</summary>
    private static void GradeGlow(RgbaImage img, Vector2 c, float s, int grade)
    {
        if (grade < 4) return;
        var glow = grade == 4 ? new UiColor(1f, 0.9f, 0.45f, 0.35f) : new UiColor(1f, 0.5f, 0.95f, 0.35f);
        // Two translucent discs overlap, so the inner 24 units are painted twice and look denser
        // than the ring out to 34.
        img.FillCircle(c.X, c.Y, 34 * s, glow);
        img.FillCircle(c.X, c.Y, 24 * s, glow);
    }

    /// <summary>What sets a grade apart on the weapon itself: scratches on the old one, a rivet band on the sturdy, a gem on the elite, sparkles on the two highest.</summary>
    private static void GradeTrim(RgbaImage img, Vector2 c, float s, int grade)
    {
        var ink = UiColor.FromBytes(0x2a, 0x1e, 0x16, 0xB0);
        switch (grade)
        {
            case 1:
                img.DrawLine(R(c, s, -6, -4), R(c, s, 2, 6), 2 * s, ink);
                img.DrawLine(R(c, s, 4, -10), R(c, s, 10, -2), 2 * s, ink);
                break;
            case 2:
                img.FillCircle(R(c, s, -4, 6).X, R(c, s, -4, 6).Y, 3 * s, UiColor.FromBytes(0xe4, 0xea, 0xf2));
                img.FillCircle(R(c, s, 4, -2).X, R(c, s, 4, -2).Y, 3 * s, UiColor.FromBytes(0xe4, 0xea, 0xf2));
                break;
            case 3:
                img.FillPolygon(new[] { R(c, s, 0, -8), R(c, s, 7, 0), R(c, s, 0, 8), R(c, s, -7, 0) }, UiColor.FromBytes(0x7f, 0xe3, 0xff));
                break;
            // Grades 4 and 5 share the two upper sparkles in different tints, and grade 5 adds a
            // third at the lower right.
            default:
                var spark = grade == 4 ? UiColor.FromBytes(0xff, 0xf6, 0xc8) : UiColor.FromBytes(0xff, 0xd6, 0xfa);
                img.FillPolygon(SpriteArt.Star(R(c, s, 26, -30), 7 * s, 2 * s), spark);
                img.FillPolygon(SpriteArt.Star(R(c, s, -28, -20), 5 * s, 1.6f * s), spark);
                if (grade == 5) img.FillPolygon(SpriteArt.Star(R(c, s, 24, 22), 5 * s, 1.6f * s), spark);
                break;
        }
    }

    /// <summary>What a weapon icon shows.</summary>
    public enum WeaponKind { Sword, Axe, Staff, Bow, Gun, Baton, Club, Vial, Mic, Iron }

    /// <summary>
    /// The weapon a hero's icons show ("Icon_Weapon_{hero}_{grade}"), as their names say: the police's
    /// baton, the secretary's pistol, the guard's club, the researcher's vial, the idol's mic and the
    /// laundry boss's iron. Null for names of no hero's weapon (drawn from the name's hash instead).
    /// </summary>
    public static WeaponKind? WeaponShape(string name)
    {
        const string prefix = "Icon_Weapon_";
        // The prefix ends in an underscore, so "Icon_WeaponCoin" is turned away here although Kind
        // calls it a weapon.
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var end = name.IndexOf('_', prefix.Length);
        // The hero number stands between the prefix and the next underscore: "Icon_Weapon_3_2"
        // gives 3 and thus Club. Without that second underscore, as in "Icon_Weapon_3", the result
        // is null. NumberStyles.None accepts digits alone, so a sign or a space also leads to
        // null.
        if (end < 0 || !int.TryParse(name.AsSpan(prefix.Length, end - prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var hero)) return null;
        return hero switch
        {
            1 => WeaponKind.Baton, 2 => WeaponKind.Gun, 3 => WeaponKind.Club,
            4 => WeaponKind.Vial, 5 => WeaponKind.Mic, 6 => WeaponKind.Iron, _ => null,
        };
    }

    private static void Weapon(RgbaImage img, Vector2 c, float s, WeaponKind kind, UiColor accent)
    {
        var steel = UiColor.FromBytes(0xe4, 0xea, 0xf2);
        var wood = UiColor.FromBytes(0x8a, 0x5a, 0x32);
        var dark = UiColor.FromBytes(0x2a, 0x2e, 0x38);
        // The five shapes in this switch return as soon as they are drawn. The other kinds,
        // including hero 2's Gun, fall through to the second switch.
        switch (kind)
        {
            case WeaponKind.Baton: // a long dark stick with a side grip
                img.DrawLine(R(c, s, -22, 30), R(c, s, 22, -28), 9 * s, dark);
                img.DrawLine(R(c, s, -12, 16), R(c, s, -24, 6), 7 * s, dark);
                img.DrawLine(R(c, s, -18, 25), R(c, s, -12, 17), 10 * s, accent);
                return;
            case WeaponKind.Club: // a thick wooden club
                img.DrawLine(R(c, s, -20, 32), R(c, s, 8, -8), 8 * s, wood);
                img.FillCircle(R(c, s, 13, -16).X, R(c, s, 13, -16).Y, 15 * s, Lighter(wood, 1.2f));
                img.DrawLine(R(c, s, -16, 27), R(c, s, -10, 19), 10 * s, accent);
                return;
            case WeaponKind.Vial: // a round flask with a neck and a stopper
                // R is called twice since the image methods take x and y apart. For rounded
                // rectangles the point is the top left corner, not the centre as with circles.
                img.FillRoundedRect(R(c, s, -7, -30).X, R(c, s, -7, -30).Y, 14 * s, 26 * s, 4 * s, steel);
                img.FillCircle(R(c, s, 0, 10).X, R(c, s, 0, 10).Y, 20 * s, steel);
                img.FillCircle(R(c, s, 0, 13).X, R(c, s, 0, 13).Y, 16 * s, accent);
                img.FillRoundedRect(R(c, s, -8, -36).X, R(c, s, -8, -36).Y, 16 * s, 8 * s, 3 * s, wood);
                return;
            case WeaponKind.Mic: // a handheld microphone
                img.DrawLine(R(c, s, -18, 32), R(c, s, 4, 2), 10 * s, dark);
                img.FillCircle(R(c, s, 10, -8).X, R(c, s, 10, -8).Y, 15 * s, steel);
                img.DrawLine(R(c, s, 0, 6), R(c, s, 8, -2), 6 * s, accent);
                return;
            case WeaponKind.Iron: // a clothes iron: a pointed sole, a body and a handle
                img.FillPolygon(new[] { R(c, s, -30, 20), R(c, s, 30, 20), R(c, s, 26, 4), R(c, s, 4, -10), R(c, s, -30, -10) }, accent);
                img.FillRoundedRect(R(c, s, -30, 16).X, R(c, s, -30, 16).Y, 60 * s, 8 * s, 3 * s, steel);
                img.DrawLine(R(c, s, -22, -12), R(c, s, -16, -26), 6 * s, dark);
                img.DrawLine(R(c, s, -16, -26), R(c, s, 10, -26), 6 * s, dark);
                img.DrawLine(R(c, s, 10, -26), R(c, s, 12, -8), 6 * s, dark);
                return;
        }
        // Works on the enum's numbers: 0 to 3 are Sword, Axe, Staff and Bow, and everything else
        // is drawn as a gun. A new WeaponKind therefore needs its own returning case in the switch
        // above, or it shows up as a gun.
        switch ((int)kind)
        {
            case 0: // sword
                img.FillPolygon(new[] { R(c, s, -4, 22), R(c, s, 22, -26), R(c, s, 26, -30), R(c, s, 22, -22), R(c, s, 4, 28) }, steel);
                img.DrawLine(R(c, s, -12, 14), R(c, s, 8, 34), 6 * s, accent);
                img.DrawLine(R(c, s, -4, 30), R(c, s, -14, 40), 7 * s, wood);
                break;
            case 1: // axe
                img.DrawLine(R(c, s, -18, 34), R(c, s, 14, -26), 7 * s, wood);
                img.FillPolygon(new[] { R(c, s, 4, -30), R(c, s, 28, -22), R(c, s, 24, 2), R(c, s, 10, -8) }, steel);
                img.FillCircle(R(c, s, 10, -14).X, R(c, s, 10, -14).Y, 4 * s, accent);
                break;
            case 2: // staff
                img.DrawLine(R(c, s, -16, 36), R(c, s, 12, -16), 6 * s, wood);
                img.FillCircle(R(c, s, 16, -22).X, R(c, s, 16, -22).Y, 12 * s, accent);
                img.FillCircle(R(c, s, 12, -26).X, R(c, s, 12, -26).Y, 4 * s, new UiColor(1, 1, 1, 0.8f));
                break;
            case 3: // bow
                // Approximates the bow's arc with 12 straight pieces on a circle of radius 30
                // around (-30, 0). A(0) is -65 degrees, A(6) is 0 and A(12) is 65, so the loop
                // ends at k = 11 and still reaches the last point through A(k + 1).
                for (var k = 0; k < 12; k++)
                {
                    float A(int i) => (-65 + i * 130f / 12) * MathF.PI / 180;
                    img.DrawLine(R(c, s, -30 + 30 * MathF.Cos(A(k)), 30 * MathF.Sin(A(k))), R(c, s, -30 + 30 * MathF.Cos(A(k + 1)), 30 * MathF.Sin(A(k + 1))), 6 * s, wood);
                }
                img.DrawLine(R(c, s, -2, -27), R(c, s, -2, 27), 2 * s, steel);
                img.DrawLine(R(c, s, -20, 0), R(c, s, 26, 0), 3 * s, accent);
                break;
            default: // gun
                img.FillRoundedRect(R(c, s, -26, -14).X, R(c, s, -26, -14).Y, 52 * s, 14 * s, 4 * s, steel);
                img.FillPolygon(new[] { R(c, s, -22, 0), R(c, s, -6, 0), R(c, s, -12, 26), R(c, s, -26, 26) }, wood);
                img.FillRoundedRect(R(c, s, 14, -20).X, R(c, s, 14, -20).Y, 10 * s, 6 * s, 2 * s, accent);
                break;
        }
    }

    private static void Hero(RgbaImage img, Vector2 c, float s, UiColor accent, int variant)
    {
        var skin = UiColor.FromBytes(0xf6, 0xd3, 0xb3);
        // Painted from back to front: shoulders, face, hair, eyes. The face reaches down to y = 12
        // and covers the top of the shoulders at y = 10, which hides the seam.
        img.FillRoundedRect(R(c, s, -30, 10).X, R(c, s, -30, 10).Y, 60 * s, 40 * s, 22 * s, accent);
        img.FillCircle(c.X, R(c, s, 0, -8).Y, 20 * s, skin);
        // The five variants spread the hair over hues 0, 0.2, 0.4, 0.6 and 0.8, independently of
        // the accent on the clothes.
        var hair = IconArt.Hsv(variant / 5f, 0.5f, 0.35f);
        img.FillPolygon(new[] { R(c, s, -21, -10), R(c, s, -14, -28), R(c, s, 4, -32), R(c, s, 20, -22), R(c, s, 21, -10), R(c, s, 8, -20), R(c, s, -8, -18) }, hair);
        img.FillCircle(R(c, s, -7, -6).X, R(c, s, -7, -6).Y, 2.5f * s, UiAtlases.Palette.Ink);
        img.FillCircle(R(c, s, 7, -6).X, R(c, s, 7, -6).Y, 2.5f * s, UiAtlases.Palette.Ink);
    }

    /// <summary>
    /// Variant picks the outline: shield, star, diamond, hexagon or, for 4, a disc. The small light
    /// diamond on top is common to all five. Draw uses this for passives and for names of no known
    /// kind.
    /// </summary>
    private static void Emblem(RgbaImage img, Vector2 c, float s, int variant, UiColor accent)
    {
        var light = new UiColor(1, 1, 1, 0.85f);
        switch (variant)
        {
            case 0: img.FillPolygon(new[] { R(c, s, 0, -30), R(c, s, 26, -20), R(c, s, 22, 10), R(c, s, 0, 32), R(c, s, -22, 10), R(c, s, -26, -20) }, accent); break;
            case 1: img.FillPolygon(SpriteArt.Star(c, 30 * s, 13 * s), accent); break;
            case 2: img.FillPolygon(new[] { R(c, s, 0, -32), R(c, s, 24, 0), R(c, s, 0, 32), R(c, s, -24, 0) }, accent); break;
            // Six corners, 60 degrees apart on a circle of radius 28, form the hexagon.
            case 3: img.FillPolygon(Enumerable.Range(0, 6).Select(i => c + new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3)) * 28 * s).ToArray(), accent); break;
            default: img.FillCircle(c.X, c.Y, 28 * s, accent); break;
        }
        img.FillPolygon(new[] { R(c, s, 0, -14), R(c, s, 6, -2), R(c, s, 0, 16), R(c, s, -6, -2) }, light);
    }

    private static void Burst(RgbaImage img, Vector2 c, float s, int variant, UiColor accent)
    {
        // Variants 0 to 4 give stars with 6 to 10 points.
        img.FillPolygon(SpriteArt.Star(c, 34 * s, 14 * s, 6 + variant), accent);
        img.FillCircle(c.X, c.Y, 11 * s, new UiColor(1, 1, 0.85f, 0.95f));
    }

    private static void Trophy(RgbaImage img, Vector2 c, float s, UiColor accent)
    {
        var gold = UiAtlases.Palette.Gold;
        // The handles are rings drawn before the cup, so the cup covers their inner halves and
        // they seem attached to its sides.
        img.StrokeCircle(R(c, s, -20, -14).X, R(c, s, -20, -14).Y, 9 * s, 4 * s, gold);
        img.StrokeCircle(R(c, s, 20, -14).X, R(c, s, 20, -14).Y, 9 * s, 4 * s, gold);
        img.FillPolygon(new[] { R(c, s, -20, -28), R(c, s, 20, -28), R(c, s, 14, 4), R(c, s, 0, 12), R(c, s, -14, 4) }, gold);
        img.FillRoundedRect(R(c, s, -4, 10).X, R(c, s, -4, 10).Y, 8 * s, 12 * s, 2 * s, gold);
        img.FillRoundedRect(R(c, s, -16, 22).X, R(c, s, -16, 22).Y, 32 * s, 9 * s, 3 * s, accent);
        img.FillPolygon(SpriteArt.Star(R(c, s, 0, -12), 8 * s, 3.5f * s), new UiColor(1, 1, 1, 0.9f));
    }

    private static void Currency(RgbaImage img, string name, float s)
    {
        // Currencies have neither card nor stars, so they use the true middle (48, 48) instead of
        // the raised centre of the other icons.
        var c = new Vector2(48, 48) * s;
        switch (name)
        {
            case "Icon_Gold":
                // A darker disc 3 units lower forms the coin's thickness. It reaches y = 48 + 3 +
                // 38 = 89, still inside the 96 unit image.
                img.FillCircle(c.X, c.Y + 3 * s, 38 * s, UiColor.FromBytes(0xb8, 0x84, 0x1c));
                img.FillCircle(c.X, c.Y, 38 * s, UiAtlases.Palette.Gold);
                img.StrokeCircle(c.X, c.Y, 28 * s, 4 * s, UiColor.FromBytes(0xff, 0xe5, 0x8a));
                img.FillPolygon(SpriteArt.Star(c, 16 * s, 7 * s), UiColor.FromBytes(0xff, 0xf3, 0xc4));
                break;
            case "Icon_Gem":
                // Three layers, each covering part of the one before: the whole outline, the
                // darker part below the widest line at y = -12, and a bright facet in the middle.
                // Another order would hide the facets.
                img.FillPolygon(new[] { R(c, s, -34, -12), R(c, s, -18, -32), R(c, s, 18, -32), R(c, s, 34, -12), R(c, s, 0, 36) }, UiColor.FromBytes(0x2f, 0xc8, 0xf0));
                img.FillPolygon(new[] { R(c, s, -34, -12), R(c, s, 34, -12), R(c, s, 0, 36) }, UiColor.FromBytes(0x1c, 0x8e, 0xd8));
                img.FillPolygon(new[] { R(c, s, -16, -12), R(c, s, 16, -12), R(c, s, 0, 30) }, UiColor.FromBytes(0x6d, 0xe0, 0xff));
                break;
            case "Icon_Soul":
                img.FillPolygon(new[] { R(c, s, 0, -38), R(c, s, 14, -14), R(c, s, 28, 4), R(c, s, 22, 26), R(c, s, 0, 36), R(c, s, -22, 26), R(c, s, -28, 4), R(c, s, -10, -8) }, UiAtlases.Palette.Purple);
                img.FillCircle(c.X, c.Y + 14 * s, 14 * s, UiColor.FromBytes(0xe2, 0xd0, 0xff));
                break;
            // Draw passes just four names to this method, so this branch is "Icon_WeaponCoin": the
            // coin layout in grey, with two crossed strokes in place of the star.
            default:
                img.FillCircle(c.X, c.Y + 3 * s, 38 * s, UiColor.FromBytes(0x6b, 0x78, 0x8c));
                img.FillCircle(c.X, c.Y, 38 * s, UiColor.FromBytes(0xc9, 0xd3, 0xe0));
                img.StrokeCircle(c.X, c.Y, 28 * s, 4 * s, UiColor.White);
                img.DrawLine(R(c, s, -12, 14), R(c, s, 12, -14), 7 * s, UiColor.FromBytes(0x5a, 0x67, 0x7d));
                img.DrawLine(R(c, s, -14, -4), R(c, s, 4, 14), 5 * s, UiColor.FromBytes(0x5a, 0x67, 0x7d));
                break;
        }
    }
}
