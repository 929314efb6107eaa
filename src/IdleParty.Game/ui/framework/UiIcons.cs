using System.Numerics;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// The interface's symbols ("UiIcon_Heroes", "UiIcon_Shop", ...): one line weight, drawn in cream with a
/// soft dark under-shadow and a touch of gold, so they sit on any button face of the palette.
/// </summary>
public static class UiIcons
{
    /// <summary>
    /// Part of each symbol's full name, so Glyph matches "UiIcon_Shop" but sends a bare "Shop" to
    /// its fallback ring.
    /// </summary>
    public const string Prefix = "UiIcon_";

    public const string Heroes = Prefix + "Heroes", Weapons = Prefix + "Weapons", Bag = Prefix + "Bag", Shop = Prefix + "Shop",
        Menu = Prefix + "Menu", Achievements = Prefix + "Achievements", Stats = Prefix + "Stats", Mailbox = Prefix + "Mailbox",
        Settings = Prefix + "Settings", Speed = Prefix + "Speed", AutoLevel = Prefix + "AutoLevel", Dungeon = Prefix + "Dungeon",
        Rebirth = Prefix + "Rebirth", LevelUp = Prefix + "LevelUp", Plus = Prefix + "Plus", Close = Prefix + "Close", Lock = Prefix + "Lock",
        Check = Prefix + "Check";

    /// <summary>A stopwatch beside a time left, and the arrows that step back and forth through a list.</summary>
    public const string Timer = Prefix + "Timer", Previous = Prefix + "Previous", Next = Prefix + "Next";

    /// <summary>The emblems of the plain dialogs: a question asked, a notice given.</summary>
    public const string Question = Prefix + "Question", Notice = Prefix + "Notice";

    /// <summary>The chat: a speech bubble.</summary>
    public const string Chat = Prefix + "Chat";

    /// <summary>The settings rows: music, sound effects, notifications, language.</summary>
    public const string Music = Prefix + "Music", Sound = Prefix + "Sound", Bell = Prefix + "Bell", Globe = Prefix + "Globe";

    public static readonly string[] All =
        { Heroes, Weapons, Bag, Shop, Menu, Achievements, Stats, Mailbox, Settings, Speed, AutoLevel, Dungeon, Rebirth, LevelUp, Plus, Close, Lock, Check };

    private static readonly UiColor Line = UiColor.FromBytes(0xFB, 0xF4, 0xE2);
    private static readonly UiColor Shade = new(0.05f, 0.07f, 0.12f, 0.45f);
    private static readonly UiColor Gold = UiColor.FromBytes(0xFF, 0xD1, 0x4A);

    /// <summary>
    /// Scales the 96-unit grid to the requested size; a size of 48 gives s = 0.5 and a shadow
    /// offset of 1.5 pixels. An unknown name still returns an image, with the fallback ring on it.
    /// </summary>
    public static RgbaImage Draw(string name, int size)
    {
        var img = new RgbaImage(size, size);
        // The float divisor matters: integer division would give 0 for sizes below 96.
        var s = size / 96f;
        // The shadow pass first, a little lower, then the symbol itself.
        Glyph(name, new Painter(img, s, new Vector2(0, 3 * s), Shade, Shade));
        // Must come after the shadow pass, since it paints over the same image and leaves only the
        // shifted edge of the shadow showing. The shadow pass gets Shade for both colours so that
        // accents cast no gold.
        Glyph(name, new Painter(img, s, Vector2.Zero, Line, Gold));
        return img;
    }

    /// <summary>
    /// Holds a reference to the image, so the copies passed by value still draw on the one picture.
    /// </summary>
    private readonly record struct Painter(RgbaImage Img, float S, Vector2 Off, UiColor C, UiColor Accent)
    {
        /// <summary>
        /// Scales first and then adds Off, so Off is in pixels rather than grid units. At size 48
        /// the grid point (48, 32) lands on (24, 16), and on (24, 17.5) in the shadow pass.
        /// </summary>
        private Vector2 P(float x, float y) => new Vector2(x, y) * S + Off;
        public void Line(float x0, float y0, float x1, float y1, float w = 8, bool accent = false) => Img.DrawLine(P(x0, y0), P(x1, y1), w * S, accent ? Accent : C);
        public void Disc(float x, float y, float r, bool accent = false) { var p = P(x, y); Img.FillCircle(p.X, p.Y, r * S, accent ? Accent : C); }
        public void Ring(float x, float y, float r, float w = 8, bool accent = false) { var p = P(x, y); Img.StrokeCircle(p.X, p.Y, r * S, w * S, accent ? Accent : C); }
        public void Box(float x, float y, float w, float h, float r, bool accent = false) { var p = P(x, y); Img.FillRoundedRect(p.X, p.Y, w * S, h * S, r * S, accent ? Accent : C); }
        /// <summary>
        /// Takes no accent flag, so it draws in the main colour only.
        /// </summary>
        public void Frame(float x, float y, float w, float h, float r, float t = 8) { var p = P(x, y); Img.StrokeRoundedRect(p.X, p.Y, w * S, h * S, r * S, t * S, C); }
        /// <summary>
        /// Reads xy as alternating x and y values; the accent flag comes first because params must
        /// be last. An odd trailing number is dropped by the integer division.
        /// </summary>
        public void Poly(bool accent, params float[] xy)
        {
            var pts = new Vector2[xy.Length / 2];
            for (var i = 0; i < pts.Length; i++) pts[i] = P(xy[i * 2], xy[i * 2 + 1]);
            Img.FillPolygon(pts, accent ? Accent : C);
        }
    }

    private static void Glyph(string name, Painter p)
    {
        switch (name)
        {
            case Heroes: // a head and shoulders, a star on the chest
                p.Disc(48, 32, 16);
                p.Poly(false, 18, 84, 22, 62, 34, 54, 62, 54, 74, 62, 78, 84);
                p.Poly(true, 48, 60, 52, 68, 60, 69, 54, 74, 56, 82, 48, 78, 40, 82, 42, 74, 36, 69, 44, 68);
                break;
            case Weapons: // crossed swords
                p.Line(22, 22, 70, 70, 9); p.Line(74, 22, 26, 70, 9);
                p.Line(58, 74, 76, 56, 7, true); p.Line(20, 56, 38, 74, 7, true);
                p.Disc(78, 78, 6, true); p.Disc(18, 78, 6, true);
                break;
            case Bag: // a satchel with a flap
                p.Box(18, 34, 60, 48, 12);
                p.Ring(48, 30, 14, 7);
                p.Box(40, 48, 16, 12, 4, true);
                break;
            case Shop: // an awning over a counter
                p.Poly(false, 14, 40, 22, 18, 74, 18, 82, 40);
                p.Box(20, 46, 56, 34, 6);
                p.Line(30, 18, 26, 40, 5, true); p.Line(48, 18, 48, 40, 5, true); p.Line(66, 18, 70, 40, 5, true);
                break;
            case Menu:
                for (var i = 0; i < 3; i++) p.Line(24, 30 + i * 18, 72, 30 + i * 18, 9);
                break;
            case Achievements: // a trophy
                p.Poly(false, 28, 18, 68, 18, 64, 48, 48, 58, 32, 48);
                p.Ring(26, 30, 10, 6); p.Ring(70, 30, 10, 6);
                p.Box(42, 56, 12, 14, 3); p.Box(30, 70, 36, 10, 4, true);
                break;
            case Stats: // rising bars
                p.Box(18, 56, 16, 24, 4); p.Box(40, 40, 16, 40, 4); p.Box(62, 22, 16, 58, 4, true);
                break;
            case Mailbox: // an envelope
                p.Frame(16, 26, 64, 46, 8, 7);
                p.Line(20, 30, 48, 52, 7); p.Line(76, 30, 48, 52, 7);
                p.Disc(74, 28, 9, true);
                break;
            case Settings: // a gear
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    p.Line(48 + MathF.Cos(a) * 22, 48 + MathF.Sin(a) * 22, 48 + MathF.Cos(a) * 34, 48 + MathF.Sin(a) * 34, 12);
                }
                p.Ring(48, 48, 20, 10); p.Disc(48, 48, 7, true);
                break;
            case Speed: // a double arrow forward
                p.Poly(false, 18, 24, 48, 48, 18, 72);
                p.Poly(true, 48, 24, 78, 48, 48, 72);
                break;
            case AutoLevel: // a circling arrow around an up arrow
                for (var i = 0; i < 10; i++)
                {
                    float A(int k) => (-60 + k * 27) * MathF.PI / 180;
                    p.Line(48 + MathF.Cos(A(i)) * 30, 48 + MathF.Sin(A(i)) * 30, 48 + MathF.Cos(A(i + 1)) * 30, 48 + MathF.Sin(A(i + 1)) * 30, 7);
                }
                p.Poly(false, 70, 12, 82, 30, 62, 32);
                p.Poly(true, 48, 30, 62, 48, 54, 48, 54, 64, 42, 64, 42, 48, 34, 48);
                break;
            case Dungeon: // an arched gate
                p.Poly(false, 18, 82, 18, 44, 24, 30, 36, 20, 48, 16, 60, 20, 72, 30, 78, 44, 78, 82, 62, 82, 62, 50, 56, 40, 48, 36, 40, 40, 34, 50, 34, 82);
                p.Box(44, 52, 8, 30, 3, true);
                break;
            case Rebirth: // a circle of two arrows and a spark
                for (var half = 0; half < 2; half++)
                {
                    for (var i = 0; i < 6; i++)
                    {
                        float A(int k) => (half * 180 + 20 + k * 24) * MathF.PI / 180;
                        p.Line(48 + MathF.Cos(A(i)) * 28, 48 + MathF.Sin(A(i)) * 28, 48 + MathF.Cos(A(i + 1)) * 28, 48 + MathF.Sin(A(i + 1)) * 28, 7);
                    }
                }
                p.Poly(false, 14, 40, 26, 56, 34, 38); p.Poly(false, 82, 56, 70, 40, 62, 58);
                p.Poly(true, 48, 34, 52, 44, 62, 48, 52, 52, 48, 62, 44, 52, 34, 48, 44, 44);
                break;
            case LevelUp: // a bold up arrow
                p.Poly(false, 48, 14, 80, 48, 60, 48, 60, 80, 36, 80, 36, 48, 16, 48);
                break;
            case Plus:
                p.Line(48, 22, 48, 74, 12); p.Line(22, 48, 74, 48, 12);
                break;
            case Close:
                p.Line(26, 26, 70, 70, 11); p.Line(70, 26, 26, 70, 11);
                break;
            case Lock: // a padlock
                p.Ring(48, 38, 16, 8);
                p.Box(24, 40, 48, 40, 9);
                p.Disc(48, 58, 6, true);
                break;
            case Check: // a tick
                p.Line(20, 50, 40, 70, 12); p.Line(40, 70, 78, 28, 12);
                break;
            case Timer: // a stopwatch: a dial, its crown and a gold hand
                p.Ring(48, 54, 28, 8);
                p.Box(40, 12, 16, 10, 3);
                p.Line(48, 54, 48, 36, 7, true);
                p.Line(48, 54, 60, 62, 7, true);
                break;
            case Previous: // a bold arrow to the left
                p.Poly(false, 16, 48, 50, 18, 50, 36, 80, 36, 80, 60, 50, 60, 50, 78);
                break;
            case Next: // a bold arrow to the right
                p.Poly(false, 80, 48, 46, 18, 46, 36, 16, 36, 16, 60, 46, 60, 46, 78);
                break;
            case Question: // a question mark: a hook over a dot
                for (var i = 0; i < 9; i++)
                {
                    float A(int k) => (-200 + k * 30) * MathF.PI / 180;
                    p.Line(48 + MathF.Cos(A(i)) * 18, 34 + MathF.Sin(A(i)) * 18, 48 + MathF.Cos(A(i + 1)) * 18, 34 + MathF.Sin(A(i + 1)) * 18, 11);
                }
                p.Line(57, 50, 48, 58, 11); p.Line(48, 58, 48, 64, 11);
                p.Disc(48, 80, 7, true);
                break;
            case Music: // a pair of beamed notes
                p.Disc(28, 72, 11); p.Disc(66, 64, 11);
                p.Line(37, 72, 37, 24, 7); p.Line(75, 64, 75, 16, 7);
                p.Poly(true, 34, 20, 78, 12, 78, 26, 34, 34);
                break;
            case Sound: // a speaker and its waves
                p.Poly(false, 16, 38, 32, 38, 52, 20, 52, 76, 32, 58, 16, 58);
                p.Line(62, 36, 68, 48, 6, true); p.Line(68, 48, 62, 60, 6, true);
                p.Line(72, 26, 82, 48, 6, true); p.Line(82, 48, 72, 70, 6, true);
                break;
            case Bell: // a bell with its clapper
                p.Poly(false, 48, 14, 64, 24, 68, 56, 78, 70, 18, 70, 28, 56, 32, 24);
                p.Disc(48, 80, 8, true);
                break;
            case Globe: // a globe: a ring, its equator and a meridian
                p.Ring(48, 48, 32, 7);
                p.Line(18, 48, 78, 48, 5); p.Line(48, 16, 48, 80, 5);
                p.Ring(48, 48, 15, 5, true);
                break;
            case Chat: // a speech bubble with three dots
                p.Box(12, 18, 72, 50, 18);
                p.Poly(false, 26, 60, 44, 60, 22, 84);
                p.Disc(32, 43, 6, true); p.Disc(48, 43, 6, true); p.Disc(64, 43, 6, true);
                break;
            case Notice: // an exclamation mark
                p.Poly(false, 40, 16, 56, 16, 52, 62, 44, 62);
                p.Disc(48, 78, 8, true);
                break;
            default:
                p.Ring(48, 48, 28, 8);
                break;
        }
    }
}
