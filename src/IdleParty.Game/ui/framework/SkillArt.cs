using System.Numerics;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// The pictures of the skill icons ("Icon_Skill_NNN") and of the chests ("Icon_Chest_NN"), each drawn to
/// match what the skill or chest is called: the baton swing shows a baton and its arc, the shield formation
/// a shield, the detergent bomb a bottle in bubbles, the wooden chest wood and the legendary one a glowing
/// jewelled box. The heroes' skills sit on a warm frame, the enemies' on a dark red one.
/// </summary>
internal static class SkillArt
{
    private static readonly UiColor Steel = UiColor.FromBytes(0xe4, 0xea, 0xf2);
    private static readonly UiColor Dark = UiColor.FromBytes(0x2a, 0x2e, 0x38);
    private static readonly UiColor Wood = UiColor.FromBytes(0x8a, 0x5a, 0x32);
    private static readonly UiColor Paper = UiColor.FromBytes(0xfb, 0xf4, 0xe2);
    private static readonly UiColor Gold = UiColor.FromBytes(0xff, 0xd1, 0x4a);
    private static readonly UiColor Fire = UiColor.FromBytes(0xff, 0x8a, 0x3c);
    private static readonly UiColor Toxic = UiColor.FromBytes(0x8c, 0xe8, 0x4a);
    private static readonly UiColor Slime = UiColor.FromBytes(0x5c, 0xd6, 0x8a);
    private static readonly UiColor Violet = UiColor.FromBytes(0xb0, 0x7a, 0xff);
    private static readonly UiColor Sky = UiColor.FromBytes(0x7f, 0xd3, 0xff);
    private static readonly UiColor Pink = UiColor.FromBytes(0xff, 0x7a, 0xb8);
    private static readonly UiColor Blood = UiColor.FromBytes(0xe8, 0x4a, 0x4a);
    private static readonly UiColor Glow = new(1, 1, 0.85f, 0.9f);

    /// <summary>The skill number of an icon name, or 0.</summary>
    public static int SkillNumber(string name)
    {
        const string prefix = "Icon_Skill_";
        return name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name[prefix.Length..], out var n) ? n : 0;
    }

    /// <summary>The frame behind a skill: warm for the heroes' skills, dark red for the enemies' (16 to 24).</summary>
    public static UiColor SkillFrame(string name) =>
        SkillNumber(name) is >= 16 and <= 24 ? IconArt.Hsv(0.99f, 0.6f, 0.42f) : IconArt.Hsv(0.07f, 0.6f, 0.6f);

    /// <summary>Draws the skill's picture around <paramref name="c"/>; false for a skill it has none for.</summary>
    public static bool Skill(RgbaImage img, Vector2 c, float s, string name)
    {
        var p = new Pen(img, c, s);
        switch (SkillNumber(name))
        {
            case 1: // baton swing: the baton and the arc of its swing
                p.Arc(0, 0, 30, -160, -20, 5, Glow);
                p.Line(-20, 28, 16, -20, 9, Dark); p.Line(-16, 22, -10, 14, 11, Gold);
                return true;
            case 2: // shield formation: a riot shield with its window
                p.Poly(Steel, -24, -30, 24, -30, 24, 6, 0, 32, -24, 6);
                p.Poly(Sky, -16, -22, 16, -22, 16, 2, 0, 22, -16, 2);
                p.Line(-24, -30, 24, -30, 4, Dark);
                return true;
            case 3: // taunt: an angry shout, a bang and its waves
                p.Disc(-8, 2, 22, Paper); p.Poly(Paper, 6, 16, 22, 30, 2, 22);
                p.Line(-8, -12, -8, 6, 7, Blood); p.Disc(-8, 14, 4, Blood);
                p.Arc(8, 0, 30, -50, 50, 4, Glow);
                return true;
            case 4: // paper throw: sheets flying with speed lines
                p.Sheet(-18, 6, -18); p.Sheet(6, -6, 12);
                p.Line(-34, -20, -20, -20, 3, Glow); p.Line(-34, -10, -24, -10, 3, Glow);
                return true;
            case 5: // approval bomb: a bomb with a red stamp on it
                p.Bomb(-2, 6, 22); p.Disc(-2, 6, 9, Blood); p.Ring(-2, 6, 12, 3, Paper);
                return true;
            case 6: // overtime storm: a clock inside a whirl
                p.Arc(0, 0, 34, 0, 300, 5, Sky); p.Arc(0, 0, 26, 120, 420, 4, Glow);
                p.Disc(0, 0, 16, Paper); p.Line(0, 0, 0, -11, 4, Dark); p.Line(0, 0, 8, 4, 4, Dark);
                return true;
            case 7: // club smash: a club coming down on a burst
                p.Star(10, 18, 20, 8, Fire);
                p.Line(-24, -28, 2, 4, 8, Wood); p.Disc(6, 8, 13, IconArt.Hsv(0.08f, 0.45f, 0.7f));
                return true;
            case 8: // spin slash: a blade inside a full turn
                p.Arc(0, 0, 30, 20, 330, 6, Glow); p.Poly(Glow, 28, -14, 38, 2, 20, 0);
                p.Line(-14, 14, 14, -14, 7, Steel); p.Line(-16, 8, -8, 16, 6, Gold);
                return true;
            case 9: // iron wall rush: a wall of blocks driving forward
                for (var row = 0; row < 3; row++)
                for (var col = 0; col < 2; col++)
                    p.Box(-26 + col * 22 + (row % 2) * 8, -24 + row * 17, 20, 15, 3, Steel);
                p.Poly(Gold, 22, -12, 36, 2, 22, 16);
                return true;
            case 10: // toxic flask: a flask of green poison, bubbling
                p.Flask(0, 4, Toxic); p.Disc(14, -26, 4, Toxic); p.Disc(20, -16, 3, Toxic);
                return true;
            case 11: // acid spray: a nozzle and its spray of drops
                p.Box(-32, -6, 22, 14, 4, Steel); p.Line(-12, 0, -4, 0, 6, Dark);
                for (var i = 0; i < 5; i++) p.Drop(6 + i * 6, -20 + i * 10, 5, Toxic);
                return true;
            case 12: // lab rampage: a flask bursting
                p.Star(0, -14, 30, 12, Fire); p.Flask(0, 8, Violet);
                return true;
            case 13: // cheer song: two notes
                p.Note(-12, 12, Pink); p.Note(14, 2, Gold);
                return true;
            case 14: // concert: a microphone under stars
                p.Line(-18, 30, 2, 2, 10, Dark); p.Disc(8, -6, 14, Steel);
                p.Star(-20, -22, 9, 4, Gold); p.Star(24, -26, 7, 3, Pink); p.Star(26, 16, 6, 3, Gold);
                return true;
            case 15: // encore: a heart rising again
                p.Heart(0, 4, 20, Pink); p.Poly(Glow, 0, -34, 12, -22, -12, -22);
                return true;
            case 25: // eating gold: a slime with a coin at its mouth
                p.Slime(-6, 8, Slime); p.Disc(22, -4, 11, Gold); p.Ring(22, -4, 11, 3, IconArt.Hsv(0.1f, 0.8f, 0.7f));
                return true;
            case 26: // slime warp: a slime before a swirling portal
                p.Ring(0, 0, 30, 5, Violet); p.Ring(0, 0, 20, 4, Sky); p.Slime(0, 10, Slime);
                return true;
            case 27: // ironing: an iron with steam above it
                p.Poly(Steel, -28, 22, 28, 22, 24, 8, 4, -4, -28, -4);
                p.Line(-20, -6, -14, -18, 5, Dark); p.Line(-14, -18, 8, -18, 5, Dark);
                p.Wave(-14, -28, Glow); p.Wave(6, -32, Glow);
                return true;
            case 28: // washer spin: a washing machine's round door turning
                p.Box(-28, -30, 56, 60, 8, Steel); p.Disc(0, 4, 19, Dark); p.Arc(0, 4, 13, 0, 270, 4, Sky);
                p.Disc(-18, -22, 3, Blood);
                return true;
            case 29: // detergent bomb: a bottle in bubbles
                p.Box(-14, -18, 28, 44, 8, Sky); p.Box(-7, -28, 14, 12, 3, Paper);
                p.Ring(22, -14, 7, 3, Glow); p.Ring(-24, 6, 6, 3, Glow); p.Ring(20, 16, 5, 3, Glow);
                return true;
            case 16: // a demon's strike: three claw marks
                for (var i = 0; i < 3; i++) p.Line(-20 + i * 14, -28, -4 + i * 14, 28, 6, Blood);
                return true;
            case 17: // shadow step: a dark figure with its trail
                p.Disc(-20, -12, 8, new UiColor(0, 0, 0, 0.35f)); p.Disc(-8, -14, 9, new UiColor(0, 0, 0, 0.55f));
                p.Disc(8, -16, 10, Dark); p.Poly(Dark, -4, 28, 2, -6, 14, -6, 22, 28);
                return true;
            case 18: // curse: a violet eye with drips
                p.Poly(Violet, -30, 0, 0, -18, 30, 0, 0, 18); p.Disc(0, 0, 9, Dark);
                p.Drop(-12, 22, 5, Violet); p.Drop(12, 26, 4, Violet);
                return true;
            case 19: // earth smash: a fist over cracked ground
                p.Box(-16, -30, 32, 28, 8, IconArt.Hsv(0.06f, 0.4f, 0.8f));
                p.Line(-36, 16, 36, 16, 5, Wood); p.Line(0, 16, -10, 32, 4, Wood); p.Line(0, 16, 12, 30, 4, Wood);
                p.Star(0, 8, 14, 6, Fire);
                return true;
            case 20: // self-destruct: a bomb about to blow
                p.Star(0, 4, 34, 16, Fire); p.Bomb(0, 8, 16);
                return true;
            case 21: // sticky slime: a pool of goo and its drops
                p.Poly(Slime, -34, 22, -24, 2, -6, 8, 8, -4, 24, 4, 34, 22);
                p.Drop(-10, -16, 7, Slime); p.Drop(14, -24, 6, Slime);
                return true;
            case 22: // the boss's slash: a great blade and its cut
                p.Arc(0, 20, 40, -150, -30, 6, Glow);
                p.Poly(Steel, -6, 30, 6, 30, 10, -22, 0, -34, -10, -22); p.Line(-16, 18, 16, 18, 6, Gold);
                return true;
            case 23: // the boss's roar: a gaping mouth and its sound waves
                p.Poly(Blood, -26, -16, 6, -8, 6, 8, -26, 16, -14, 0);
                p.Arc(4, 0, 16, -50, 50, 4, Glow); p.Arc(4, 0, 26, -50, 50, 4, Glow); p.Arc(4, 0, 36, -45, 45, 4, Glow);
                return true;
            case 24: // the boss's shockwave: rings spreading from a point
                p.Ring(0, 0, 32, 4, Glow); p.Ring(0, 0, 22, 5, Fire); p.Disc(0, 0, 10, Gold);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The chest of an icon name by its number: wood, silver, gold, hero (violet, starred), legendary (red, jewelled, glowing).</summary>
    public static void Chest(RgbaImage img, Vector2 c, float s, string name)
    {
        var i = name.LastIndexOf('_');
        var n = i >= 0 && int.TryParse(name[(i + 1)..], out var k) ? k : 1;
        var (body, band, lid) = n switch
        {
            2 => (UiColor.FromBytes(0x7d, 0x86, 0x99), UiColor.FromBytes(0xe4, 0xea, 0xf2), UiColor.FromBytes(0x9a, 0xa4, 0xb8)),
            3 => (UiColor.FromBytes(0xd9, 0x9a, 0x1e), UiColor.FromBytes(0xff, 0xf0, 0xa0), UiColor.FromBytes(0xf6, 0xc3, 0x43)),
            4 => (UiColor.FromBytes(0x6a, 0x3c, 0xc0), Gold, UiColor.FromBytes(0x8c, 0x5c, 0xe0)),
            5 => (UiColor.FromBytes(0xb8, 0x2a, 0x3a), Gold, UiColor.FromBytes(0xe0, 0x44, 0x50)),
            _ => (UiColor.FromBytes(0x9b, 0x5e, 0x2c), UiColor.FromBytes(0x5a, 0x3a, 0x22), UiColor.FromBytes(0xba, 0x78, 0x3e)),
        };
        var p = new Pen(img, c, s);
        if (n >= 5) { p.Disc(0, 0, 40, new UiColor(1, 0.85f, 0.4f, 0.3f)); p.Disc(0, 0, 32, new UiColor(1, 0.85f, 0.4f, 0.3f)); }
        p.Box(-30, -8, 60, 36, 5, body);
        p.Box(-30, -26, 60, 20, 9, lid);
        if (n == 1)
        {
            p.Line(-28, 8, 28, 8, 2, band); p.Line(-28, 18, 28, 18, 2, band); // planks
        }
        p.Box(-32, -10, 64, 6, 2, band);
        p.Box(-24, -26, 7, 54, 2, band); p.Box(17, -26, 7, 54, 2, band);
        p.Box(-6, -12, 12, 16, 3, n == 1 ? Gold : Paper);
        if (n == 4) p.Star(0, 14, 9, 4, Gold);
        if (n >= 5)
        {
            p.Poly(Sky, 0, 6, 7, 14, 0, 22, -7, 14);
            p.Star(28, -30, 7, 2, Paper); p.Star(-30, -22, 5, 1.6f, Paper);
        }
    }

    /// <summary>Draws in the icon's 96-unit space, offsets from the picture's centre.</summary>
    private readonly record struct Pen(RgbaImage Img, Vector2 C, float S)
    {
        private Vector2 P(float x, float y) => C + new Vector2(x, y) * S;
        public void Line(float x0, float y0, float x1, float y1, float w, UiColor col) => Img.DrawLine(P(x0, y0), P(x1, y1), w * S, col);
        public void Disc(float x, float y, float r, UiColor col) { var p = P(x, y); Img.FillCircle(p.X, p.Y, r * S, col); }
        public void Ring(float x, float y, float r, float w, UiColor col) { var p = P(x, y); Img.StrokeCircle(p.X, p.Y, r * S, w * S, col); }
        public void Box(float x, float y, float w, float h, float r, UiColor col) { var p = P(x, y); Img.FillRoundedRect(p.X, p.Y, w * S, h * S, r * S, col); }
        public void Star(float x, float y, float outer, float inner, UiColor col) => Img.FillPolygon(SpriteArt.Star(P(x, y), outer * S, inner * S), col);

        public void Poly(UiColor col, params float[] xy)
        {
            var pts = new Vector2[xy.Length / 2];
            for (var i = 0; i < pts.Length; i++) pts[i] = P(xy[i * 2], xy[i * 2 + 1]);
            Img.FillPolygon(pts, col);
        }

        /// <summary>An arc of a circle from one angle to another (degrees, 0 to the right, clockwise on screen).</summary>
        public void Arc(float x, float y, float r, float from, float to, float w, UiColor col)
        {
            const int steps = 14;
            for (var i = 0; i < steps; i++)
            {
                var a0 = (from + (to - from) * i / steps) * MathF.PI / 180;
                var a1 = (from + (to - from) * (i + 1) / steps) * MathF.PI / 180;
                Line(x + MathF.Cos(a0) * r, y + MathF.Sin(a0) * r, x + MathF.Cos(a1) * r, y + MathF.Sin(a1) * r, w, col);
            }
        }

        public void Sheet(float x, float y, float tilt)
        {
            var a = tilt * MathF.PI / 180;
            Vector2 Q(float u, float v) => new(x + u * MathF.Cos(a) - v * MathF.Sin(a), y + u * MathF.Sin(a) + v * MathF.Cos(a));
            var c = new[] { Q(-12, -16), Q(12, -16), Q(12, 16), Q(-12, 16) };
            Poly(Paper, c[0].X, c[0].Y, c[1].X, c[1].Y, c[2].X, c[2].Y, c[3].X, c[3].Y);
            for (var i = 0; i < 3; i++) { var l0 = Q(-7, -8 + i * 7); var l1 = Q(7, -8 + i * 7); Line(l0.X, l0.Y, l1.X, l1.Y, 2, Sky); }
        }

        public void Bomb(float x, float y, float r)
        {
            Disc(x, y, r, Dark);
            Disc(x - r * 0.35f, y - r * 0.35f, r * 0.25f, new UiColor(1, 1, 1, 0.35f));
            Line(x + r * 0.6f, y - r * 0.7f, x + r * 0.9f, y - r * 1.2f, 4, Wood);
            Star(x + r * 0.95f, y - r * 1.35f, 6, 2.5f, Fire);
        }

        public void Flask(float x, float y, UiColor liquid)
        {
            Box(x - 7, y - 32, 14, 22, 4, Steel);
            Disc(x, y + 8, 20, Steel);
            Disc(x, y + 11, 16, liquid);
            Box(x - 8, y - 38, 16, 8, 3, Wood);
        }

        public void Drop(float x, float y, float r, UiColor col)
        {
            Disc(x, y, r, col);
            Poly(col, x - r * 0.85f, y - r * 0.4f, x, y - r * 2.2f, x + r * 0.85f, y - r * 0.4f);
        }

        public void Note(float x, float y, UiColor col)
        {
            Disc(x - 6, y + 14, 8, col);
            Line(x + 1, y + 14, x + 1, y - 20, 4, col);
            Poly(col, x + 1, y - 22, x + 14, y - 14, x + 14, y - 8, x + 1, y - 14);
        }

        public void Heart(float x, float y, float r, UiColor col)
        {
            Disc(x - r * 0.5f, y - r * 0.3f, r * 0.55f, col);
            Disc(x + r * 0.5f, y - r * 0.3f, r * 0.55f, col);
            Poly(col, x - r * 1.03f, y - r * 0.15f, x + r * 1.03f, y - r * 0.15f, x, y + r);
        }

        public void Slime(float x, float y, UiColor col)
        {
            Poly(col, x - 22, y + 16, x - 18, y - 4, x - 8, y - 16, x + 8, y - 16, x + 18, y - 4, x + 22, y + 16);
            Disc(x, y - 4, 15, col);
            Disc(x - 7, y - 2, 3, Dark); Disc(x + 7, y - 2, 3, Dark);
        }

        public void Wave(float x, float y, UiColor col)
        {
            Line(x, y + 10, x + 4, y + 4, 3, col); Line(x + 4, y + 4, x, y - 2, 3, col); Line(x, y - 2, x + 4, y - 8, 3, col);
        }
    }
}
