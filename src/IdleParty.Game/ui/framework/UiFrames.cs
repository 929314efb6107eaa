using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// The generated nine-slice frames that give panels, cells and buttons depth: a dark rim, a light bevel on
/// top and a shade at the bottom, an inner shadow for sunken wells, a ribbon for popup headers and a textured
/// backdrop for menus. All are white-based so a tint colours them; their middle pixel is the shade a label
/// sits on, which is what the readability checks read.
/// </summary>
public static class UiFrames
{
    /// <summary>The shade of a raised frame's middle (the tint times this is what a label reads against).</summary>
    public const float BodyShade = 1f;

    private static readonly Dictionary<string, Sprite> Cache = new();

    private static Sprite Cached(string key, Func<(RgbaImage, Edges)> draw)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var s)) return s;
            var (img, edges) = draw();
            s = Sprite.FromImage(key, img, edges);
            Cache[key] = s;
            return s;
        }
    }

    private static UiColor Grey(float v, float a = 1f) => new(v, v, v, a);

    /// <summary>
    /// A raised panel or cell: a two-pixel darker rim, a light line under its top edge, a darker band along its
    /// bottom edge and a flat middle. Radii under 6 give a plain rounded box (too small for a bevel).
    /// </summary>
    public static Sprite Raised(int radius) => Cached("frame_raised_" + radius, () =>
    {
        var edge = Math.Max(radius, 8) + 2;
        var size = edge * 2 + 4;
        var img = new RgbaImage(size, size);
        if (radius < 6)
        {
            img.FillRoundedRect(0, 0, size, size, radius, UiColor.White);
            return (img, Edges.All(radius + 1));
        }
        img.FillShape(0, 0, size - 1, size - 1,
            (px, py) => RgbaImage.RoundedRectDistance(px, py, 0, 0, size, size, radius),
            (px, py) =>
            {
                var d = -RgbaImage.RoundedRectDistance(px, py, 0, 0, size, size, radius); // depth inside the edge
                var top = py < size / 2f;
                if (d < 2f) return Grey(0.58f);
                if (d < 4f) return top ? Grey(1f) : Grey(0.74f);
                if (!top && d < 9f) return Grey(MathF.Min(BodyShade, 0.80f + (d - 4f) * 0.04f));
                return Grey(BodyShade);
            });
        return (img, Edges.All(edge));
    });

    /// <summary>
    /// A sunken well (pressed buttons, disabled faces, tracks): the rim, then an inner shadow along the top
    /// edge that fades into a flat middle, and no light bevel.
    /// </summary>
    public static Sprite Sunken(int radius) => Cached("frame_sunken_" + radius, () =>
    {
        var edge = Math.Max(radius, 8) + 2;
        var size = edge * 2 + 4;
        var img = new RgbaImage(size, size);
        var r = Math.Max(radius, 2);
        img.FillShape(0, 0, size - 1, size - 1,
            (px, py) => RgbaImage.RoundedRectDistance(px, py, 0, 0, size, size, r),
            (px, py) =>
            {
                var d = -RgbaImage.RoundedRectDistance(px, py, 0, 0, size, size, r);
                var top = py < size / 2f;
                if (d < 2f) return Grey(0.55f);
                if (top && d < 8f) return Grey(0.70f + (d - 2f) * 0.035f);
                return Grey(0.90f);
            });
        return (img, Edges.All(edge));
    });

    /// <summary>
    /// A popup's header ribbon: a band with a light top, a dark underside and folded tails hanging below its
    /// two ends, sliced so it spans any width.
    /// </summary>
    public static Sprite Ribbon() => Cached("frame_ribbon", () =>
    {
        const int w = 96, h = 72, tail = 14, band = h - tail;
        var img = new RgbaImage(w, h);
        // The tails: darker folds peeking out below the band's corners.
        img.FillPolygon(new[] { new System.Numerics.Vector2(0, band - 10), new(22, band - 10), new(22, h), new(11, h - 7), new(0, h) }, Grey(0.55f));
        img.FillPolygon(new[] { new System.Numerics.Vector2(w - 22, band - 10), new(w, band - 10), new(w, h), new(w - 11, h - 7), new(w - 22, h) }, Grey(0.55f));
        img.FillShape(0, 0, w - 1, band,
            (px, py) => RgbaImage.RoundedRectDistance(px, py, 4, 0, w - 8, band, 12),
            (px, py) =>
            {
                var d = -RgbaImage.RoundedRectDistance(px, py, 4, 0, w - 8, band, 12);
                if (d < 2f) return Grey(0.6f);
                if (py < 6) return Grey(1f);
                if (py > band - 8) return Grey(0.78f);
                return Grey(BodyShade);
            });
        return (img, new Edges(26, tail + 10, 26, 12));
    });

    /// <summary>
    /// The backdrop of a full-screen menu: a deep vertical gradient with a faint diamond pattern and a darker
    /// rim (a vignette), so a menu reads as a room rather than a flat dark sheet. Drawn once, stretched.
    /// </summary>
    public static Sprite Backdrop() => Cached("frame_backdrop", () =>
    {
        const int w = 180, h = 320;
        var img = new RgbaImage(w, h);
        var top = UiColor.FromBytes(0x2A, 0x36, 0x55);
        var bottom = UiColor.FromBytes(0x16, 0x1D, 0x30);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = UiColor.Lerp(top, bottom, y / (float)h);
                // Diamonds 24 px across: a thin lighter line where |x| + |y| folds over.
                var u = (x + y) % 24; var v = (x - y + 2400) % 24;
                var line = u == 0 || v == 0 ? 1.07f : 1f;
                var dx = (x - w / 2f) / (w / 2f); var dy = (y - h / 2f) / (h / 2f);
                var vignette = 1f - 0.28f * MathF.Min(1f, dx * dx * 0.6f + dy * dy * 0.5f);
                var k = line * vignette;
                img.SetPixel(x, y, new UiColor(MathF.Min(1, c.R * k), MathF.Min(1, c.G * k), MathF.Min(1, c.B * k), 1));
            }
        img.Touch();
        return (img, default);
    });
}

/// <summary>
/// The faces of one kit button: raised when it can be pressed, sunken (no bevel, a shadow under its top
/// edge) while it is held, and flat and sunken when it is disabled, so each state reads at a glance.
/// </summary>
public sealed class ButtonFace : Component
{
    public Sprite? Up;
    public Sprite? Down;
    private Image? _image;
    private bool _pressed, _disabled;

    protected override void OnCreate() => _image = Object.GetComponent<Image>();

    public bool Pressed { get => _pressed; set { _pressed = value; Show(); } }
    public bool Disabled { get => _disabled; set { _disabled = value; Show(); } }

    private void Show()
    {
        _image ??= Object.GetComponent<Image>();
        if (_image is null || Up is null) return;
        var want = _pressed || _disabled ? Down ?? Up : Up;
        if (_image.Sprite != want) _image.Sprite = want;
    }

    protected override void OnDisable() { if (_pressed) Pressed = false; }
}
