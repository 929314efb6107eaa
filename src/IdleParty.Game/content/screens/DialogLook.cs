using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Ui.Framework;
using static IdleParty.Game.Ui.Framework.ScreenKit;

namespace IdleParty.Game.Content.Screens;

/// <summary>
/// What turns a plain dialog from a box of text into a game's dialog: an emblem at the top saying what kind
/// of message it is (a question, a notice), the message set in a well, and answer buttons that carry their
/// symbols (a tick to agree, a cross to decline).
/// </summary>
internal static class DialogLook
{
    public const float EmblemSize = 76;

    /// <summary>The emblem disc, centred on the top of the body, with its symbol.</summary>
    public static void Emblem(SceneObject body, string icon, UiColor color)
    {
        var ring = DiscImage(body, "EmblemRing", UiColor.FromBytes(0xFF, 0xFF, 0xFF, 0xE0));
        At(ring.Object, 0.5f, 1, 0, -10, EmblemSize + 10, EmblemSize + 10);
        var disc = DiscImage(ring.Object, "Emblem", UiStyle.Face(color).Item1);
        At(disc.Object, 0.5f, 0.5f, 0, 0, EmblemSize, EmblemSize);
        var pic = Picture(disc.Object, "Icon", icon);
        Fill(pic.Object).WidgetRect().Stretch(12, 12, 12, 12);
    }

    /// <summary>A sunk panel behind the message, between the emblem and the buttons.</summary>
    public static void Well(SceneObject body, float bottom, float top)
    {
        var well = Box(body, "Well", CardDark, 18);
        Anchor(well.Object, 0, 0, 1, 1, 22, bottom, 22, top);
        well.Sprite = UiFrames.Sunken(18);
        well.Object.Transform.SetAsFirstSibling();
    }

    /// <summary>An answer button: its caption beside its symbol.</summary>
    public static Button Answer(SceneObject body, string name, string key, string icon, UiColor color, float x, float w)
    {
        var b = IconButton(body, name, icon, key, color, 28, iconSize: 40);
        At(b.Object, 0.5f, 0, x, 24, w, ShopTemplates.ButtonHeight);
        return b;
    }
}
