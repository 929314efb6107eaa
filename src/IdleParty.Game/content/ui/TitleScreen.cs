using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Ui.Framework;
using static IdleParty.Game.Ui.Framework.ScreenKit;

namespace IdleParty.Game.Content.Ui;

/// <summary>
/// The title art the login and loading pages stand on: a drawn meadow with a path and trees, the game's logo
/// (an emblem of crossed swords on a shield over a ribbon with the name), and the motions of the logo and the
/// tap prompt (breathing, so it reads as the thing to do). Everything is generated, like the symbols.
/// </summary>
public static class TitleScreen
{
    public const string LogoName = "Logo";
    public const string PromptName = "TapPrompt";

    /// <summary>The tunics of the two heroes idling on the path.</summary>
    public static readonly UiColor Blue = UiColor.FromBytes(0x2F, 0x6F, 0xD6), Red = UiColor.FromBytes(0xD6, 0x3C, 0x3C);

    private static readonly Dictionary<string, Sprite> Made = new();

    private static Sprite Cached(string key, Func<RgbaImage> draw)
    {
        lock (Made)
        {
            if (Made.TryGetValue(key, out var s)) return s;
            s = Sprite.FromImage(key, draw());
            Made[key] = s;
            return s;
        }
    }

    /// <summary>A meadow under a morning sky: hills, a winding dirt path, trees and a fence, drawn at half the canvas size.</summary>
    public static Sprite Backdrop() => Cached("title_backdrop", () =>
    {
        const int w = 360, h = 640;
        var img = new RgbaImage(w, h);
        img.FillRoundedRectGradient(0, 0, w, 300, 0, UiColor.FromBytes(0x7C, 0xC8, 0xF8), UiColor.FromBytes(0xDA, 0xF2, 0xFF));
        // Clouds.
        foreach (var (x, y, r) in new[] { (60f, 70f, 26f), (88f, 62f, 32f), (118f, 74f, 22f), (270f, 120f, 22f), (296f, 112f, 28f), (322f, 122f, 18f) })
            img.FillCircle(x, y, r, UiColor.White);
        // Far hills, then the meadow in two greens checkered like the battle maps.
        img.FillCircle(70, 380, 170, UiColor.FromBytes(0x86, 0xBE, 0x6A));
        img.FillCircle(300, 400, 190, UiColor.FromBytes(0x7A, 0xB4, 0x60));
        img.FillRoundedRect(0, 300, w, h - 300, 0, UiColor.FromBytes(0x6E, 0xA8, 0x52));
        for (var ty = 0; ty < 12; ty++)
            for (var tx = 0; tx < 8; tx++)
                if ((tx + ty) % 2 == 0) img.FillRoundedRect(tx * 45, 300 + ty * 45, 45, 45, 0, UiColor.FromBytes(0x78, 0xB2, 0x5A));
        // The path winds from the bottom up to the hills.
        var path = new List<Vector2>();
        for (var i = 0; i <= 20; i++)
        {
            var t = i / 20f;
            var y = h - t * (h - 300);
            var cx = 180 + 40 * MathF.Sin(t * 3.2f);
            var half = 70 - 52 * t;
            path.Add(new Vector2(cx - half, y));
        }
        for (var i = 20; i >= 0; i--)
        {
            var t = i / 20f;
            var y = h - t * (h - 300);
            var cx = 180 + 40 * MathF.Sin(t * 3.2f);
            var half = 70 - 52 * t;
            path.Add(new Vector2(cx + half, y));
        }
        img.FillPolygon(path, UiColor.FromBytes(0xC9, 0xA0, 0x68));
        foreach (var (x, y) in new[] { (168f, 560f), (200f, 470f), (176f, 400f), (210f, 600f) })
            img.FillCircle(x, y, 5, UiColor.FromBytes(0xA8, 0x80, 0x50));
        // Trees on both sides, nearer ones larger.
        foreach (var (x, y, r) in new[] { (28f, 330f, 26f), (330f, 340f, 30f), (20f, 470f, 40f), (344f, 520f, 46f), (40f, 600f, 52f) })
        {
            img.FillRoundedRect(x - r * 0.14f, y, r * 0.28f, r * 0.9f, 3, UiColor.FromBytes(0x7A, 0x52, 0x30));
            img.FillCircle(x, y, r, UiColor.FromBytes(0x3C, 0x8A, 0x3E));
            img.FillCircle(x - r * 0.3f, y - r * 0.3f, r * 0.45f, UiColor.FromBytes(0x52, 0xA6, 0x4C));
        }
        // A fence along the left.
        for (var i = 0; i < 5; i++) img.FillRoundedRect(70 + i * 4, 360 + i * 48, 6, 30, 2, UiColor.FromBytes(0x8A, 0x60, 0x3A));
        img.DrawLine(new Vector2(72, 368), new Vector2(88, 560), 3, UiColor.FromBytes(0x8A, 0x60, 0x3A));
        // Darker at the bottom, so the prompt reads.
        img.FillShape(0, 480, w, h, (_, _) => -1, (_, y) => new UiColor(0.05f, 0.07f, 0.12f, 0.55f * MathF.Pow((y - 480) / 160f, 1.5f)));
        return img;
    });

    /// <summary>The emblem: a shield with a gold rim, two crossed swords and a star.</summary>
    public static Sprite Emblem() => Cached("title_emblem", () =>
    {
        const int w = 260, h = 280;
        var img = new RgbaImage(w, h);
        List<Vector2> Shield(float inset) => new()
        {
            new(20 + inset, 20 + inset), new(w - 20 - inset, 20 + inset), new(w - 20 - inset, 130),
            new(w / 2f, h - 12 - inset * 1.4f), new(20 + inset, 130),
        };
        img.FillPolygon(Shield(0), UiColor.FromBytes(0x4A, 0x1E, 0x0A));
        img.FillPolygon(Shield(8), UiColor.FromBytes(0xFF, 0xC8, 0x3D));
        img.FillPolygon(Shield(18), UiColor.FromBytes(0x2F, 0x5F, 0xC0));
        img.FillPolygon(Shield(30), UiColor.FromBytes(0x3E, 0x78, 0xE0));
        var steel = UiColor.FromBytes(0xEE, 0xF2, 0xF8);
        var hilt = UiColor.FromBytes(0x7A, 0x4A, 0x20);
        img.DrawLine(new Vector2(70, 70), new Vector2(190, 200), 14, steel);
        img.DrawLine(new Vector2(190, 70), new Vector2(70, 200), 14, steel);
        img.DrawLine(new Vector2(160, 200), new Vector2(210, 170), 10, hilt);
        img.DrawLine(new Vector2(100, 200), new Vector2(50, 170), 10, hilt);
        var star = new List<Vector2>();
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 34f : 15f;
            star.Add(new Vector2(w / 2f + r * MathF.Cos(a), 112 + r * MathF.Sin(a)));
        }
        img.FillPolygon(star, UiColor.FromBytes(0xFF, 0xD1, 0x4A));
        return img;
    });

    /// <summary>The ribbon the name sits on: a wide band with folded ends.</summary>
    public static Sprite Ribbon() => Cached("title_ribbon", () =>
    {
        const int w = 620, h = 170;
        var img = new RgbaImage(w, h);
        var dark = UiColor.FromBytes(0x8E, 0x1E, 0x24);
        img.FillPolygon(new List<Vector2> { new(0, 50), new(80, 50), new(80, 150), new(0, 150), new(30, 100) }, dark);
        img.FillPolygon(new List<Vector2> { new(w, 50), new(w - 80, 50), new(w - 80, 150), new(w, 150), new(w - 30, 100) }, dark);
        img.FillRoundedRect(40, 20, w - 80, 120, 16, UiColor.FromBytes(0x4A, 0x1E, 0x0A));
        img.FillRoundedRectGradient(46, 26, w - 92, 108, 12, UiColor.FromBytes(0xB8, 0x2C, 0x34), UiColor.FromBytes(0x8A, 0x1A, 0x22));
        img.StrokeRoundedRect(56, 34, w - 112, 92, 8, 2, new UiColor(1, 0.85f, 0.4f, 0.8f));
        return img;
    });

    /// <summary>The slime: a green drop with a shine and two eyes.</summary>
    public static Sprite Slime() => Cached("title_slime", () =>
    {
        var img = new RgbaImage(128, 128);
        img.FillRoundedRect(30, 108, 68, 16, 8, new UiColor(0, 0, 0, 0.2f));
        img.FillRoundedRect(14, 44, 100, 74, 36, UiColor.FromBytes(0x4C, 0xC2, 0x5E));
        img.FillCircle(64, 62, 36, UiColor.FromBytes(0x4C, 0xC2, 0x5E));
        img.FillCircle(44, 56, 10, new UiColor(1, 1, 1, 0.5f));
        img.FillCircle(50, 78, 7, UiColor.FromBytes(0x14, 0x1A, 0x2A));
        img.FillCircle(78, 78, 7, UiColor.FromBytes(0x14, 0x1A, 0x2A));
        return img;
    });

    /// <summary>A hero in a helmet and a tunic of the colour, holding a sword up.</summary>
    public static Sprite Hero(UiColor tunic) => Cached("title_hero_" + tunic, () =>
    {
        var img = new RgbaImage(128, 128);
        var skin = UiColor.FromBytes(0xF5, 0xCF, 0xA8);
        var ink = UiColor.FromBytes(0x14, 0x1A, 0x2A);
        img.FillRoundedRect(36, 112, 56, 14, 7, new UiColor(0, 0, 0, 0.2f));
        img.FillRoundedRect(50, 96, 10, 22, 4, ink);
        img.FillRoundedRect(68, 96, 10, 22, 4, ink);
        img.FillRoundedRect(40, 60, 48, 44, 14, tunic);
        img.DrawLine(new Vector2(92, 78), new Vector2(110, 30), 6, UiColor.FromBytes(0xEE, 0xF2, 0xF8));
        img.DrawLine(new Vector2(86, 80), new Vector2(98, 82), 6, UiColor.FromBytes(0x7A, 0x4A, 0x20));
        img.FillCircle(64, 40, 24, skin);
        img.FillRoundedRect(38, 14, 52, 24, 12, UiColor.FromBytes(0xFF, 0xC8, 0x3D));
        img.FillCircle(56, 44, 3.5f, ink);
        img.FillCircle(72, 44, 3.5f, ink);
        return img;
    });

    /// <summary>Rises and falls a little, for ever: the idling party and the logo.</summary>
    public sealed class Bob : Component
    {
        public float Phase, Amplitude = 10, Speed = 2.2f;
        private Vector3 _rest;
        private bool _started;

        protected override void OnUpdate()
        {
            if (!_started) { _rest = Transform.LocalPosition; _started = true; }
            var t = (float)Host.Clock.Time;
            Transform.LocalPosition = _rest + new Vector3(0, Amplitude * MathF.Abs(MathF.Sin(t * Speed + Phase)), 0);
        }
    }

    /// <summary>Fades a label in and out gently, so the prompt reads as what to do next.</summary>
    public sealed class Breathe : Component
    {
        private UiText? _text;

        protected override void OnCreate() => _text = Object.GetComponent<UiText>();

        protected override void OnUpdate()
        {
            if (_text is null) return;
            _text.Alpha = 0.6f + 0.4f * (0.5f + 0.5f * MathF.Sin((float)Host.Clock.UnscaledTime * 3f));
        }
    }
}
