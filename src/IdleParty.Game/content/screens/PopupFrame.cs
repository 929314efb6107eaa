using IdleParty.Engine;
using IdleParty.Engine.UI;
using static IdleParty.Game.Ui.Framework.ScreenKit;

namespace IdleParty.Game.Content.Screens;

/// <summary>
/// The card of a titled popup: a ribboned title bar with the title and a red close button ("Button_Close",
/// which the popup binds), and the body below the bar that the popup fills.
/// </summary>
internal static class PopupFrame
{
    /// <summary>The title bar's measures: its height, the title's text size, the close button's side and the body's top inset.</summary>
    public readonly record struct TitleBar(float Height, float TitleSize, float CloseSide, float BodyTop);

    /// <summary>The bar of the popups that take the screen's height (achievements, stats).</summary>
    public static readonly TitleBar TallBar = new(80, 34, 62, 84);

    /// <summary>The slightly lower bar of the fixed-height upgrade popups.</summary>
    public static readonly TitleBar CompactBar = new(76, 32, 60, 80);

    /// <summary>A card inset from the screen's edges by <paramref name="side"/> left and right and <paramref name="ends"/> top and bottom.</summary>
    public static SceneObject Inset(SceneObject root, string title, TitleBar bar, float side, float ends, out SceneObject body)
    {
        var frame = Backing(root);
        Anchor(frame, 0, 0, 1, 1, side, ends, side, ends);
        return Dress(frame, title, bar, out body);
    }

    /// <summary>A card of the given size in the middle of the screen.</summary>
    public static SceneObject Centred(SceneObject root, string title, TitleBar bar, float width, float height, out SceneObject body)
    {
        var frame = Backing(root);
        At(frame, 0.5f, 0.5f, 0, 0, width, height);
        return Dress(frame, title, bar, out body);
    }

    private static SceneObject Backing(SceneObject root)
    {
        root.WidgetRect().Stretch();
        return Box(root, "Frame", Card, 26, raycast: true).Object;
    }

    private static SceneObject Dress(SceneObject frame, string title, TitleBar bar, out SceneObject body)
    {
        var head = Box(frame, "Head", Panel, 26);
        Anchor(head.Object, 0, 1, 1, 1, 0, -bar.Height, 0, 0);
        Ribbon(head);
        Fill(Label(head.Object, "Title", title, bar.TitleSize, TextLight).Object);
        var close = Button(head.Object, "Button_Close", null, Red, 26, 18);
        At(close.Object, 1, 0.5f, -10, 0, bar.CloseSide, bar.CloseSide);
        CloseMark(close);
        body = Node(frame, "Body");
        Anchor(body, 0, 0, 1, 1, 0, 0, 0, bar.BodyTop);
        return frame;
    }
}
