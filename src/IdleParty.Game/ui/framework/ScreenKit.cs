using IdleParty.Engine;
using IdleParty.Engine.UI;
using Vector2 = System.Numerics.Vector2;

namespace IdleParty.Game.Ui.Framework;

/// <summary>
/// The building blocks of the screen templates: rounded panels, labels, buttons, gauges and lists in the
/// game's palette, placed on the 720 x 1280 reference canvas. Every label the player reads is at least
/// 22 units high, which stays legible on a 540 x 960 window.
/// </summary>
internal static class ScreenKit
{
    // ---- palette ----
    public static readonly UiColor Ink = UiColor.FromBytes(0x1B, 0x22, 0x33);
    public static readonly UiColor Night = UiColor.FromBytes(0x14, 0x1A, 0x2A, 0xF2);
    public static readonly UiColor Panel = UiColor.FromBytes(0x26, 0x31, 0x4A, 0xF0);
    public static readonly UiColor PanelLight = UiColor.FromBytes(0x36, 0x45, 0x66, 0xFF);
    public static readonly UiColor Card = UiColor.FromBytes(0xF4, 0xEE, 0xE0);
    public static readonly UiColor CardDark = UiColor.FromBytes(0xDD, 0xD3, 0xBC);
    public static readonly UiColor Gold = UiColor.FromBytes(0xFF, 0xD1, 0x4A);
    public static readonly UiColor Gem = UiColor.FromBytes(0x7F, 0xE3, 0xFF);
    public static readonly UiColor Soul = UiColor.FromBytes(0xC9, 0x9B, 0xFF);
    public static readonly UiColor Green = UiColor.FromBytes(0x4C, 0xC2, 0x5E);
    public static readonly UiColor Orange = UiColor.FromBytes(0xFF, 0x9A, 0x3C);
    public static readonly UiColor Blue = UiColor.FromBytes(0x3E, 0x8E, 0xF0);
    public static readonly UiColor Red = UiColor.FromBytes(0xE8, 0x4A, 0x4A);
    public static readonly UiColor Grey = UiColor.FromBytes(0x8A, 0x92, 0xA3);
    public static readonly UiColor TextDark = UiColor.FromBytes(0x2A, 0x2F, 0x3C);
    public static readonly UiColor TextLight = UiColor.FromBytes(0xF7, 0xF8, 0xFC);

    // ---- sprites ----

    private static readonly Dictionary<string, Sprite> Shapes = new();

    /// <summary>
    /// A white rounded frame (sliced, so it stretches to any size with round corners) to tint: a darker rim, a
    /// light bevel on top and a shade along the bottom give every panel and cell depth (<see cref="UiFrames.Raised"/>).
    /// </summary>
    public static Sprite Rounded(int radius = 18) => UiFrames.Raised(radius);

    /// <summary>A white disc to tint (dots, badges).</summary>
    public static Sprite Disc()
    {
        lock (Shapes)
        {
            if (Shapes.TryGetValue("kit_disc", out var s)) return s;
            var img = new RgbaImage(64, 64);
            img.FillCircle(32, 32, 31, UiColor.White);
            s = Sprite.FromImage("kit_disc", img);
            Shapes["kit_disc"] = s;
            return s;
        }
    }

    /// <summary>A named sprite of the game's atlases, when the widget root is up.</summary>
    public static Sprite? Atlas(string name) => UiManager.Instance?.GetSprite(name);

    // ---- placing ----

    public static SceneObject Node(SceneObject parent, string name) => parent.AddChild(name);

    /// <summary>Anchors the widget to a fraction box of its parent, with pixel insets (left, bottom, right, top).</summary>
    public static RectTransform Anchor(SceneObject obj, float x0, float y0, float x1, float y1, float l = 0, float b = 0, float r = 0, float t = 0)
    {
        var rt = obj.WidgetRect();
        rt.AnchorMin = new Vector2(x0, y0);
        rt.AnchorMax = new Vector2(x1, y1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(l, b);
        rt.OffsetMax = new Vector2(-r, -t);
        return rt;
    }

    /// <summary>Places a fixed-size widget with its anchor and pivot at a point of the parent (0..1 each).</summary>
    public static RectTransform? At(SceneObject obj, float ax, float ay, float x, float y, float w, float h)
    {
        obj.WidgetRect().Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));
        return obj.Rect();
    }

    public static SceneObject Fill(SceneObject obj) { obj.WidgetRect().Stretch(); return obj; }

    // ---- widgets ----

    public static Image Box(SceneObject parent, string name, UiColor color, int radius = 18, bool raycast = false)
    {
        var obj = Node(parent, name);
        var img = obj.AddComponent<Image>();
        img.Sprite = radius > 0 ? Rounded(radius) : null;
        img.Type = radius > 0 ? ImageType.Sliced : ImageType.Simple;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// The backdrop of a full-screen menu, stretched over <paramref name="root"/> and catching touches: a
    /// textured gradient with a vignette (<see cref="UiFrames.Backdrop"/>) instead of a flat dark sheet.
    /// </summary>
    public static Image Backdrop(SceneObject root, string name = "Background")
    {
        var bg = Box(root, name, UiColor.White, 0, raycast: true);
        bg.Sprite = UiFrames.Backdrop();
        bg.Type = ImageType.Simple;
        Fill(bg.Object);
        return bg;
    }

    /// <summary>
    /// Turns a popup's title bar into a ribbon: the ribbon frame, reaching <paramref name="overhang"/> past the
    /// card on both sides so it reads as laid across it.
    /// </summary>
    public static Image Ribbon(Image head, float overhang = 14)
    {
        head.Sprite = UiFrames.Ribbon();
        head.Type = ImageType.Sliced;
        var rt = head.Object.WidgetRect();
        rt.OffsetMin = new Vector2(rt.OffsetMin.X - overhang, rt.OffsetMin.Y - 10);
        rt.OffsetMax = new Vector2(rt.OffsetMax.X + overhang, rt.OffsetMax.Y + 6);
        return head;
    }

    /// <summary>Puts the close symbol (a cross, not a letter) on a close button, in its own action colour.</summary>
    public static void CloseMark(Button close)
    {
        Restyle(close, ButtonStyle.Close);
        var pic = Picture(close.Object, "Icon", UiIcons.Close);
        Fill(pic.Object).WidgetRect().Stretch(12, 12, 12, 12);
    }

    /// <summary>A rounded card as the root's own background, optionally pressable as a whole.</summary>
    public static Image CardBackground(SceneObject root, UiColor color, bool button)
    {
        var bg = root.AddComponent<Image>();
        bg.Sprite = Rounded(16);
        bg.Type = ImageType.Sliced;
        bg.Color = color;
        if (button) root.AddComponent<Button>().TargetGraphic = bg;
        return bg;
    }

    /// <summary>The gold frame behind a selected cell, reaching <paramref name="outset"/> past its edges.</summary>
    public static SceneObject SelectionFrame(SceneObject root, float outset)
    {
        var sel = Box(root, "Selected", Gold, 18);
        Fill(sel.Object).WidgetRect().Stretch(-outset, -outset, -outset, -outset);
        sel.Object.Transform.SetAsFirstSibling();
        return sel.Object;
    }

    public static Image DiscImage(SceneObject parent, string name, UiColor color)
    {
        var obj = Node(parent, name);
        var img = obj.AddComponent<Image>();
        img.Sprite = Disc();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>An image shown by sprite name (portraits, icons); the setter fills it in at run time.</summary>
    public static ImageAtlasSetter Picture(SceneObject parent, string name, string? sprite = null)
    {
        var obj = Node(parent, name);
        var img = obj.AddComponent<Image>();
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        var setter = obj.AddComponent<ImageAtlasSetter>();
        if (sprite is not null) img.Sprite = Atlas(sprite);
        return setter;
    }

    /// <summary>
    /// A label in the style's one text treatment (<see cref="UiStyle.Apply"/>): never below the smallest type
    /// size, shrunk or wrapped to fit its box, its colour kept readable on whatever is behind it.
    /// <paramref name="key"/> is looked up in the string table now and whenever the language changes.
    /// </summary>
    public static UiText Label(SceneObject parent, string name, string key, float size, UiColor color, TextAnchor align = TextAnchor.MiddleCenter, bool localize = true)
    {
        var obj = Node(parent, name);
        var text = obj.AddComponent<UiText>();
        text.Color = color;
        text.Alignment = align;
        text.Wrap = true;
        text.Ellipsis = true;
        text.FontKey = UiFonts.CurrentFontKey;
        UiStyle.Apply(text, size);
        var label = obj.AddComponent<LocalizedLabel>();
        label.DesignSize = size;
        if (key is not null)
        {
            if (localize) label.Key = key;
            else text.Text = key;
        }
        obj.AddComponent<ReadableText>();
        return text;
    }

    /// <summary>
    /// A button in the style: a shaded face of the colour (darkened until its light caption reads), a press
    /// squeeze with a click, and a touch area of at least <see cref="UiStyle.MinTap"/> around a smaller face.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string? captionKey, UiColor color, float textSize = 28, int radius = 16)
    {
        var (face, ink) = color.A < 0.9f ? (color, TextLight) : UiStyle.Face(color);
        var img = Box(parent, name, face, radius, raycast: true);
        var button = img.Object.AddComponent<Button>();
        if (color.A >= 0.9f)
        {
            var r = Math.Clamp(radius, 8, 24);
            img.Sprite = UiStyle.FaceSprite(r);
            var faces = img.Object.AddComponent<ButtonFace>();
            faces.Up = img.Sprite;
            faces.Down = UiFrames.Sunken(r);
        }
        button.TargetGraphic = img;
        img.Object.AddComponent<MinTapArea>();
        img.Object.AddComponent<PressFeedback>();
        if (captionKey is not null)
        {
            var caption = Label(img.Object, "Text", captionKey, textSize, ink);
            Fill(caption.Object).WidgetRect().Stretch(8, 4, 8, 8);
        }
        return button;
    }

    /// <summary>
    /// A button with a symbol and a caption: the symbol on the left of the caption (or alone when the
    /// caption is null), both centred in the face.
    /// </summary>
    public static Button IconButton(SceneObject parent, string name, string icon, string? captionKey, UiColor color, float textSize = UiStyle.Size.Button, int radius = 18, float iconSize = 56)
    {
        var b = Button(parent, name, null, color, textSize, radius);
        var (_, ink) = UiStyle.Face(color);
        var pic = Picture(b.Object, "Icon", icon);
        if (captionKey is null) { At(pic.Object, 0.5f, 0.5f, 0, 2, iconSize, iconSize); return b; }
        At(pic.Object, 0, 0.5f, 10, 2, iconSize, iconSize);
        var caption = Label(b.Object, "Text", captionKey, textSize, ink);
        Anchor(caption.Object, 0, 0, 1, 1, iconSize + 14, 6, 10, 4);
        return b;
    }

    /// <summary>Paints a kit button in a style (affordable or not, enabled or not) and its caption to match.</summary>
    /// <summary>
    /// A buy or upgrade button shows whether the player can pay: its own style when they can, the unaffordable
    /// grey with a red price when they cannot. A missing button or label is left alone.
    /// </summary>
    public static void ShowAffordable(Button button, bool canPay, UiText? price = null, ButtonStyle style = ButtonStyle.Primary)
    {
        if (button is not null) Restyle(button, canPay ? style : ButtonStyle.Unaffordable);
        if (price is not null) price.Color = canPay ? UiStyle.GoldText : UiStyle.ShortText;
    }

    public static void Restyle(Button button, ButtonStyle style)
    {
        var (face, ink) = UiStyle.Face(UiStyle.ColorOf(style));
        if (button.TargetGraphic is Image img) img.Color = face;
        if (button.Object.GetComponent<ButtonFace>() is { } faces) faces.Disabled = style == ButtonStyle.Disabled;
        foreach (var name in new[] { "Text", "Title" })
            if (button.Transform.Find(name)?.Object.GetComponent<UiText>() is { } caption) caption.Color = ink;
    }

    /// <summary>
    /// A horizontal gauge: a dark track with a capsule fill that keeps its round ends at any amount (the fill
    /// is sliced and sized, never squeezed), in a shade light text reads on.
    /// </summary>
    public static Image Gauge(SceneObject parent, string name, UiColor fill, int radius = 6)
    {
        var track = Box(parent, name, UiColor.FromBytes(0x0C, 0x10, 0x1A, 0xE0), radius);
        track.Sprite = UiStyle.BarSprite(radius);
        var bar = Box(track.Object, "Fill", UiStyle.DarkFace(fill), radius);
        bar.Sprite = UiStyle.BarSprite(radius);
        Fill(bar.Object);
        bar.FillAmount = 0;
        bar.Object.AddComponent<BarFill>();
        return bar;
    }

    /// <summary>The track of a gauge made by <see cref="Gauge"/>: the object its fill lies in, placed by the caller.</summary>
    public static SceneObject TrackOf(Image gauge) =>
        gauge.Transform.Parent?.Object ?? throw new InvalidOperationException($"gauge fill '{gauge.Object.Name}' has no track");

    /// <summary>
    /// A column hanging from the top of its parent that grows downward with what it holds (the content of a
    /// vertical scroll view): children are stacked with the spacing inside the padding.
    /// </summary>
    public static SceneObject GrowingColumn(SceneObject parent, string name, float spacing, Edges padding)
    {
        var obj = Node(parent, name);
        var rt = obj.WidgetRect();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        var column = obj.AddComponent<LinearLayoutGroup>();
        column.Vertical = true;
        column.Spacing = spacing;
        column.Padding = padding;
        obj.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return obj;
    }

    /// <summary>A recycling list with its viewport clip.</summary>
    public static LoopScrollRect List(SceneObject parent, string name, bool vertical, Vector2 cellSize, float spacing, Edges padding = default)
    {
        var obj = Node(parent, name);
        obj.AddComponent<RectMask>();
        var hit = obj.AddComponent<Image>();
        hit.Color = UiColor.Clear;
        var list = obj.AddComponent<LoopScrollRect>();
        var content = Node(obj, "Content");
        list.Content = content.Rect();
        list.Vertical = vertical;
        list.Horizontal = !vertical;
        list.CellSize = cellSize;
        list.Spacing = spacing;
        list.Padding = padding;
        list.MovementType = MovementType.Clamped;
        return list;
    }
}
