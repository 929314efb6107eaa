using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Ui.Framework;

/// <summary>Short-hands for building widget templates in code, in the game's one look.</summary>
public static class UiBuild
{
    public static readonly UiColor TextLight = UiAtlases.Palette.Cream;
    public static readonly UiColor TextDark = UiAtlases.Palette.Ink;

    /// <summary>An object with a rectangle under the parent, centred, of a size.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 size, Vector2? pos = null)
    {
        var o = parent.AddChild(name);
        o.WidgetRect().Place(new Vector2(0.5f, 0.5f), pos ?? Vector2.Zero, size);
        return o;
    }

    /// <summary>Stretches an object over its parent with insets.</summary>
    public static SceneObject Stretch(SceneObject o, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        o.WidgetRect().Stretch(left, top, right, bottom);
        return o;
    }

    /// <summary>An image of a sprite by name (sliced when the sprite has a border); plain colour without a name.</summary>
    public static Image Image(SceneObject parent, string name, string? sprite, UiColor? color = null, Vector2? size = null, Vector2? pos = null)
    {
        var o = Node(parent, name, size ?? new Vector2(100, 100), pos);
        var img = o.AddComponent<Image>();
        SetSprite(img, sprite);
        img.Color = color ?? UiColor.White;
        return img;
    }

    public static void SetSprite(Image img, string? sprite)
    {
        img.Sprite = string.IsNullOrEmpty(sprite) ? null : UiAtlases.GetSprite(sprite);
        img.Type = img.Sprite is { Border: var b } && b != default ? ImageType.Sliced : ImageType.Simple;
    }

    /// <summary>A label in the current language's font (text as given; look keys up before).</summary>
    public static UiText Text(SceneObject parent, string name, string text, float size, UiColor? color = null,
        TextAnchor align = TextAnchor.MiddleCenter, Vector2? box = null, Vector2? pos = null)
    {
        var o = Node(parent, name, box ?? new Vector2(300, size * 1.6f), pos);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? TextLight;
        t.Alignment = align;
        t.FontKey = UiFonts.CurrentFontKey;
        UiStyle.Apply(t, size);
        o.AddComponent<ReadableText>();
        return t;
    }

    /// <summary>A button of a sprite with a centred label.</summary>
    public static Button Button(SceneObject parent, string name, string? sprite, string? label, Vector2 size, Vector2? pos = null, Action? onClick = null, float fontSize = 30)
    {
        var img = Image(parent, name, sprite, null, size, pos);
        var b = img.Object.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        img.Object.AddComponent<MinTapArea>();
        img.Object.AddComponent<PressFeedback>();
        if (!string.IsNullOrEmpty(label))
        {
            var t = Text(img.Object, "Label", label, fontSize, UiColor.White, TextAnchor.MiddleCenter);
            Stretch(t.Object, 10, 4, 10, 10);
            UiStyle.Apply(t, fontSize);
        }
        return b;
    }

    /// <summary>A full-screen catcher of touches (blockers and dimmers).</summary>
    public static Image Blocker(SceneObject o, UiColor color)
    {
        Stretch(o);
        var img = o.AddComponent<Image>();
        img.Sprite = UiAtlases.GetSprite("white");
        img.Color = color;
        return img;
    }
}
