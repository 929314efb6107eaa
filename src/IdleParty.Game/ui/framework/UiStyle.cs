using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>How a button reads: the action to take, a side action, one that cannot be used now, or one the player cannot pay for.</summary>
public enum ButtonStyle
{
    Primary, Secondary, Accent, Danger, Neutral, Disabled, Unaffordable,
    /// <summary>The actions every screen shares, one colour each: spend to buy, spend to raise a level, put on, take a reward, leave.</summary>
    Buy, Upgrade, Equip, Claim, Close,
}

/// <summary>The currencies a price can be in; each has one colour and one icon on every screen.</summary>
public enum Currency { Gold, Gem, Soul, WeaponCoin, Cash }

/// <summary>
/// The game's one visual language. Sizes are canvas units of the 720 x 1280 reference canvas (a 540 x 960
/// window shows them at three quarters): the smallest text is 24 units (18 px there), a tap target at
/// least 96 (72 px), and text keeps a 4.5:1 contrast with what is behind it. Faces are darkened until
/// their light label reaches that contrast, so any palette colour can be asked for.
/// </summary>
public static class UiStyle
{
    public const float MinText = 24;
    public const float MinTap = 96;
    public const float MinContrast = 4.5f;

    /// <summary>The type scale, smallest first.</summary>
    public static class Size
    {
        public const float Caption = 24;
        public const float Body = 28;
        public const float Button = 30;
        public const float Title = 36;
        public const float Heading = 44;
        public const float Display = 72;
    }

    // ---- colours ----
    public static readonly UiColor Ink = UiColor.FromBytes(0x1B, 0x22, 0x33);
    public static readonly UiColor Night = UiColor.FromBytes(0x14, 0x1A, 0x2A, 0xF2);
    public static readonly UiColor Panel = UiColor.FromBytes(0x26, 0x31, 0x4A, 0xF0);
    public static readonly UiColor Cream = UiColor.FromBytes(0xF4, 0xEE, 0xE0);
    public static readonly UiColor TextLight = UiColor.FromBytes(0xF7, 0xF8, 0xFC);
    public static readonly UiColor TextDark = UiColor.FromBytes(0x2A, 0x2F, 0x3C);
    /// <summary>Second-rank text on dark panels and on cream cards.</summary>
    public static readonly UiColor MutedOnDark = UiColor.FromBytes(0xB8, 0xC2, 0xD6);
    public static readonly UiColor MutedOnLight = UiColor.FromBytes(0x55, 0x5D, 0x6E);
    public static readonly UiColor GoldText = UiColor.FromBytes(0xFF, 0xD1, 0x4A);
    /// <summary>A price the player cannot pay, on a dark face.</summary>
    public static readonly UiColor ShortText = UiColor.FromBytes(0xFF, 0xA3, 0xA3);
    public static readonly UiColor Badge = UiColor.FromBytes(0xE5, 0x33, 0x3F);
    public static readonly UiColor Selection = UiColor.FromBytes(0xFF, 0xD1, 0x4A);

    /// <summary>What the world behind the interface counts as when a label has no panel of its own (the map's mid green).</summary>
    public static readonly UiColor World = UiColor.FromBytes(0x6E, 0x9A, 0x55);

    /// <summary>Font size factor of a language's font: Loma's letters are small for their em, so Thai is set larger.</summary>
    public static float LanguageScale(string fontKey) => Localization.ShippedFonts.Scale(fontKey);

    public static float MinTextFor(string fontKey) => MinText * LanguageScale(fontKey);

    // ---- contrast (WCAG 2) ----

    private static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float Luminance(UiColor c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);

    public static float Contrast(UiColor a, UiColor b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>A colour with alpha laid over an opaque one.</summary>
    public static UiColor Over(UiColor top, UiColor below) =>
        new(top.R * top.A + below.R * (1 - top.A), top.G * top.A + below.G * (1 - top.A), top.B * top.A + below.B * (1 - top.A), 1);

    /// <summary>Light or dark text, whichever reads better on a colour.</summary>
    public static UiColor TextOn(UiColor bg) => Contrast(TextLight, bg) >= Contrast(Ink, bg) ? TextLight : Ink;

    /// <summary>How much the face sprite darkens its tint where the label sits (its middle).</summary>
    public const float FaceShade = 0.94f;

    /// <summary>
    /// A button face of a colour, and the label colour on it: light faces (gold, cream) keep their colour and
    /// take dark text; others are darkened until light text reaches the contrast.
    /// </summary>
    public static (UiColor Face, UiColor Text) Face(UiColor wanted)
    {
        var shaded = new UiColor(wanted.R * FaceShade, wanted.G * FaceShade, wanted.B * FaceShade);
        if (Contrast(Ink, shaded) >= 6f) return (wanted with { A = 1 }, Ink);
        var c = wanted with { A = 1 };
        for (var i = 0; i < 40 && Contrast(TextLight, new UiColor(c.R * FaceShade, c.G * FaceShade, c.B * FaceShade)) < MinContrast + 0.2f; i++)
            c = new UiColor(c.R * 0.95f, c.G * 0.95f, c.B * 0.95f);
        return (c, TextLight);
    }

    /// <summary>The colour darkened until light text reads on it (bar fills under their numbers).</summary>
    public static UiColor DarkFace(UiColor wanted)
    {
        var c = wanted with { A = 1 };
        for (var i = 0; i < 40 && Contrast(TextLight, c) < MinContrast + 0.2f; i++) c = new UiColor(c.R * 0.95f, c.G * 0.95f, c.B * 0.95f);
        return c;
    }

    public static UiColor ColorOf(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => UiColor.FromBytes(0x2E, 0x9E, 0x4A),
        ButtonStyle.Secondary => UiColor.FromBytes(0x2F, 0x6F, 0xD6),
        ButtonStyle.Accent => UiColor.FromBytes(0xFF, 0xC8, 0x3D),
        ButtonStyle.Danger => UiColor.FromBytes(0xD6, 0x3C, 0x3C),
        ButtonStyle.Neutral => UiColor.FromBytes(0x5B, 0x66, 0x80),
        ButtonStyle.Disabled => UiColor.FromBytes(0x4A, 0x50, 0x5E),
        ButtonStyle.Buy => UiColor.FromBytes(0x2E, 0x9E, 0x4A),
        ButtonStyle.Upgrade => UiColor.FromBytes(0xE0, 0x7A, 0x1F),
        ButtonStyle.Equip => UiColor.FromBytes(0x2F, 0x6F, 0xD6),
        ButtonStyle.Claim => UiColor.FromBytes(0xFF, 0xC8, 0x3D),
        ButtonStyle.Close => UiColor.FromBytes(0xC8, 0x3A, 0x3A),
        _ => UiColor.FromBytes(0x3E, 0x44, 0x55), // unaffordable
    };

    /// <summary>The colour of a currency's amounts and prices (on dark faces).</summary>
    public static UiColor ColorOf(Currency currency) => currency switch
    {
        Currency.Gold => UiColor.FromBytes(0xFF, 0xD1, 0x4A),
        Currency.Gem => UiColor.FromBytes(0x7F, 0xE3, 0xFF),
        Currency.Soul => UiColor.FromBytes(0xC9, 0x9B, 0xFF),
        Currency.WeaponCoin => UiColor.FromBytes(0xFF, 0xB0, 0x5E),
        _ => UiColor.FromBytes(0xB8, 0xF0, 0x9A),
    };

    // ---- sprites ----

    private static readonly Dictionary<string, Sprite> Sprites = new();

    private static Sprite Cached(string key, Func<RgbaImage> draw, Edges border)
    {
        lock (Sprites)
        {
            if (Sprites.TryGetValue(key, out var s)) return s;
            s = Sprite.FromImage(key, draw(), border);
            Sprites[key] = s;
            return s;
        }
    }

    /// <summary>
    /// A button face to tint: a soft top light, a darker lip under it and a thin light rim, so buttons read
    /// as pressable without the gloss of a toy. Its middle is <see cref="FaceShade"/> of the tint.
    /// </summary>
    public static Sprite FaceSprite(int radius = 18) => Cached("style_face_" + radius, () =>
    {
        var size = radius * 2 + 16;
        var img = new RgbaImage(size, size);
        var lip = 6;
        img.FillRoundedRect(0, 0, size, size, radius, new UiColor(0.62f, 0.62f, 0.62f));
        img.FillRoundedRectGradient(0, 0, size, size - lip, radius, UiColor.White, new UiColor(0.9f, 0.9f, 0.9f));
        img.StrokeRoundedRect(1, 1, size - 2, size - lip - 2, radius - 1, 2, new UiColor(1, 1, 1, 0.55f));
        // The middle row is the shade the label sits on.
        for (var x = radius; x < size - radius; x++)
            for (var y = radius - 2; y < size - radius + 2 - lip; y++)
                img.SetPixel(x, y, new UiColor(FaceShade, FaceShade, FaceShade));
        return img;
    }, new Edges(radius + 2, radius + 8, radius + 2, radius + 2));

    /// <summary>A panel to tint: a rim, a top bevel and a bottom shade (<see cref="UiFrames.Raised"/>).</summary>
    public static Sprite PanelSprite(int radius = 18) => UiFrames.Raised(radius);

    /// <summary>A progress track or fill: a capsule whose ends keep their shape at any length (sliced, never stretched).</summary>
    public static Sprite BarSprite(int radius = 10) => Cached("style_bar_" + radius, () =>
    {
        var size = radius * 2 + 2;
        var img = new RgbaImage(size, size);
        img.FillRoundedRect(0, 0, size, size, radius, UiColor.White);
        return img;
    }, Edges.All(radius));

    // ---- text ----

    /// <summary>
    /// The one text treatment: the size from the scale (shrunk to fit within the scale, never below its
    /// smallest step), wrapping where the box has room for more lines, no outline on panels; over the
    /// world a soft shadow keeps it readable.
    /// </summary>
    public static void Apply(UiText text, float size, bool overWorld = false)
    {
        var scale = LanguageScale(text.FontKey);
        var max = MathF.Max(size, MinText) * scale;
        text.FontSize = max;
        text.MaxSize = max;
        text.MinSize = MinTextFor(text.FontKey);
        text.BestFit = true;
        text.Outline = overWorld ? 1.6f : 0f;
        text.OutlineColor = new UiColor(0, 0, 0, 0.7f);
    }
}

/// <summary>Keeps a button's touch area at least <see cref="UiStyle.MinTap"/> square around a smaller face.</summary>
public sealed class MinTapArea : Component
{
    public const string HitName = "HitArea";
    private RectTransform? _hit;
    private Vector2 _last = new(-1, -1);
    private long _seenChanges = -1;

    protected override void OnCreate()
    {
        var existing = Transform.Find(HitName);
        var hit = existing?.Object ?? Object.AddChild(HitName);
        hit.Transform.SetAsFirstSibling();
        var img = hit.GetComponent<Image>() ?? hit.AddComponent<Image>();
        img.Color = UiColor.Clear;
        img.RaycastTarget = true;
        _hit = hit.Rect();
        Fit();
    }

    protected override void OnLateUpdate() => Fit();

    private void Fit()
    {
        // The face's size moves only with a change of it or its parents (a layout, a tween of its scale).
        var face = Object.WidgetRect();
        if (!face.SelfOrParentsChangedSince(_seenChanges)) return;
        _seenChanges = Host.WidgetChanges;
        var size = face.Size;
        if (size == _last) return;
        _last = size;
        var dx = MathF.Max(0, (UiStyle.MinTap - size.X) / 2);
        var dy = MathF.Max(0, (UiStyle.MinTap - size.Y) / 2);
        _hit?.Stretch(-dx, -dy, -dx, -dy);
    }

    /// <summary>The touch area of a button in canvas units: its rectangle or its hit area, whichever is larger.</summary>
    public static Rect TouchRect(SceneObject button)
    {
        var r = button.WidgetRect().CanvasRect;
        if (button.Transform.Find(HitName)?.Object is { ActiveInHierarchy: true } hit)
        {
            var h = hit.WidgetRect().CanvasRect;
            if (h.Width * h.Height > r.Width * r.Height) return h;
        }
        return r;
    }
}

/// <summary>A short squeeze and a click when a button is pressed, and the bounce back when it is let go.</summary>
public sealed class PressFeedback : Component, IPointerDownHandler, IPointerUpHandler
{
    private float _t = 1f;
    private float _target = 1f;
    private Vector3 _base = Vector3.One;
    private bool _held;

    protected override void OnCreate()
    {
        if (Object.GetComponent<Selectable>() is { } s) s.PressedScale = 1f; // the tween below takes the place of the jump
        _base = Transform.LocalScale;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Object.GetComponent<Selectable>() is { IsInteractable: false }) return;
        if (!_held) _base = Transform.LocalScale;
        _held = true;
        _target = 0.92f;
        if (Object.GetComponent<ButtonFace>() is { } face) face.Pressed = true;
        Host.GetSystem<AudioService>()?.PlaySound(AudioSynth.Click, AudioService.CategoryEffect);
    }

    public void OnPointerUp(PointerEventData e)
    {
        _target = 1f;
        if (Object.GetComponent<ButtonFace>() is { } face) face.Pressed = false;
    }

    protected override void OnDisable()
    {
        if (_held) Transform.LocalScale = _base;
        _held = false;
        _t = _target = 1f;
    }

    protected override void OnUpdate()
    {
        if (!_held) return;
        // The 0.08 squeeze takes 80 ms each way, on unscaled time so a paused game still answers.
        var step = Host.Clock.UnscaledDeltaTime;
        _t = _t < _target ? MathF.Min(_target, _t + step) : MathF.Max(_target, _t - step);
        Transform.LocalScale = _base * _t;
        if (_target >= 1f && _t >= 1f) { _held = false; Transform.LocalScale = _base; }
    }
}

/// <summary>
/// Keeps a label readable where it is drawn: when its colour falls under the contrast against the panel
/// behind it, the colour is moved toward light or dark (keeping its hue) until it reads; over the world it
/// gets a soft shadow, which it takes away again once a panel is behind it (a label scrolled into view).
/// Looked at again when the label's colour or what is behind it changes.
/// </summary>
public sealed class ReadableText : Component
{
    private const float WorldOutline = 1.6f;
    private UiText? _text;
    private UiColor _asked, _given;
    private bool _shadowAdded;
    private float _outlineBefore;
    private int _frame;
    private UiColor? _lastBackground;
    private long _seenChanges = -1;
    private int _seenSprites;
    private readonly List<UiColor?> _backgrounds = new(2);
    private Transform? _walkEnded;
    private Vector2 _centre;

    protected override void OnCreate() => _text = Object.GetComponent<UiText>();

    protected override void OnEnable() { _frame = 0; _seenChanges = -1; }

    protected override void OnLateUpdate()
    {
        // Nobody sees the label headless: its colour is left as asked until a device draws it.
        if (_text is null || !Host.DrawsWidgets) return;
        var changed = _text.Color != _given;
        if (changed) _asked = _text.Color;
        // Behind-the-label checks are a tree walk: twice a second is plenty for panels that rarely change.
        if (!changed && _frame++ % 30 != 0) return;
        // Nor is it needed while nothing it looks at has changed: the walk would find what it found last time.
        if (!changed && Sprite.Replacements == _seenSprites && !UiAudit.ChangedBehind(Object, _seenChanges, _walkEnded, _centre)) return;
        _seenChanges = Host.WidgetChanges;
        _seenSprites = Sprite.Replacements;
        _centre = Object.WidgetRect().CanvasRect.Center;
        var backgrounds = _backgrounds;
        UiAudit.Backgrounds(Object, backgrounds, out _walkEnded);
        var bg = backgrounds.Count > 0 ? backgrounds[0] : null;
        if (!changed && bg == _lastBackground) return;
        _lastBackground = bg;
        if (backgrounds.Count == 0 || backgrounds.Any(b => b is null))
        {
            if (!_shadowAdded && _text.Outline < WorldOutline)
            {
                (_outlineBefore, _shadowAdded) = (_text.Outline, true);
                _text.Outline = WorldOutline;
            }
            _given = _text.Color = _asked;
            return;
        }
        if (_shadowAdded)
        {
            _text.Outline = _outlineBefore;
            _shadowAdded = false;
        }
        var solid = backgrounds.OfType<UiColor>().ToList();
        var worst = solid.OrderBy(b => UiStyle.Contrast(_asked, b)).First();
        _given = _text.Color = Readable(_asked, worst, solid);
    }

    /// <summary>The colour itself when it reads on every background, else the nearest mix toward white or ink that does.</summary>
    public static UiColor Readable(UiColor color, UiColor worst, IReadOnlyList<UiColor> all)
    {
        bool Ok(UiColor c) => all.All(b => UiStyle.Contrast(UiStyle.Over(c, b), b) >= UiStyle.MinContrast + 0.1f);
        if (Ok(color)) return color;
        var towards = UiStyle.Luminance(worst) < 0.18f ? UiStyle.TextLight : UiStyle.Ink;
        for (var t = 0.1f; t <= 1.001f; t += 0.1f)
        {
            var c = UiColor.Lerp(color, towards, t) with { A = MathF.Max(color.A, 0.95f) };
            if (Ok(c)) return c;
        }
        var other = towards == UiStyle.Ink ? UiStyle.TextLight : UiStyle.Ink;
        return Ok(other) ? other : towards;
    }
}

/// <summary>
/// Shows an image's fill amount by its width: the capsule is drawn sliced across the filled part, so its
/// ends stay round at any amount instead of being squeezed into a lens.
/// </summary>
public sealed class BarFill : Component
{
    private Image? _image;
    private float _shown = -1;

    protected override void OnCreate()
    {
        _image = Object.GetComponent<Image>();
        if (_image is not null) _image.Type = ImageType.Sliced;
        Show();
    }

    protected override void OnLateUpdate() => Show();

    private void Show()
    {
        if (_image is null) return;
        var amount = _image.FillAmount;
        if (MathF.Abs(amount - _shown) < 0.0005f) return;
        _shown = amount;
        var rt = Object.WidgetRect();
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(amount, 1);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        // Narrower than its two round ends, a capsule would fold over itself: hide the sliver.
        _image.Color = _image.Color with { A = amount <= 0.001f ? 0 : 1 };
    }
}
