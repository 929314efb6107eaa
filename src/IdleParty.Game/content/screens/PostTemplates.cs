/*
 * Builds the mailbox popup, the popup for a single mail, and the cells their lists repeat.
 * Register files the popups by id and the cells by path; each scroller names such a path as its
 * CellTemplate, which ties a list to its cell builder. The builders lay out objects and store the
 * changing parts in fields of the popup or cell component, which fills them later. Labels for mail
 * data are made with localize: false, since their text is content and not a key, and those that
 * may outgrow their box go through Clip.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using Vector2 = System.Numerics.Vector2;

namespace IdleParty.Game.Content.Screens;

/// <summary>Templates of the post box, the mail popup and their list cells.</summary>
internal static class PostTemplates
{
    /// <summary>
    /// Serves both as the registration path and as the scroller's CellTemplate. The two must stay
    /// equal for the list to find its cell, so change the path here and nowhere else.
    /// </summary>
    public const string PostCellPath = "01_Prefab/UI/Misc/PostCell";
    public const string PostItemCellPath = "01_Prefab/UI/Misc/PostItemCell";

    private static readonly UiColor Muted = UiColor.FromBytes(0x55, 0x5C, 0x6B);

    public static void Register()
    {
        ScreenTemplates.Popup(EUiPopup.PostPopup, BuildPostPopup);
        ScreenTemplates.Popup(EUiPopup.PostContentPopup, BuildContentPopup);
        ScreenTemplates.Misc(PostCellPath, BuildPostCell);
        ScreenTemplates.Misc(PostItemCellPath, BuildItemCell);
    }

    /// <summary>
    /// Lays out the card both popups share and hands back the body below its title bar. The bar is
    /// 88 high and the body starts at 92, so the height of 1000 that both callers pass leaves them
    /// 908 to fill.
    /// </summary>
    private static SceneObject Frame(SceneObject root, string title, float height, out SceneObject body)
    {
        root.WidgetRect().Stretch();
        var frame = Box(root, "Frame", Card, 26, raycast: true);
        At(frame.Object, 0.5f, 0.5f, 0, 0, 672, height);
        var head = Box(frame.Object, "Head", Panel, 26);
        Anchor(head.Object, 0, 1, 1, 1, 0, -88, 0, 0);
        var titleLabel = Label(head.Object, "Title", title, 34, TextLight);
        // The close button takes 78 from the right (68 + 10). The inset of 96 clears it, and
        // repeating it on the left keeps the title centred.
        Anchor(titleLabel.Object, 0, 0, 1, 1, 96, 0, 96, 0);
        var close = Button(head.Object, "Button_Close", null, Red, 26, 18);
        At(close.Object, 1, 0.5f, -10, 0, 68, 68);
        CloseMark(close);
        body = Node(frame.Object, "Body");
        Anchor(body, 0, 0, 1, 1, 0, 0, 0, 92);
        return frame.Object;
    }

    private static void BuildPostPopup(SceneObject root)
    {
        var popup = root.AddComponent<PostPopup>();
        Frame(root, "우편함", 1000, out var body);
        var list = Node(body, "PostList");
        Anchor(list, 0, 0, 1, 1, 0, 18, 0, 0);
        var scroller = list.AddComponent<PostScroller>();
        // Cells are 176 high; the 0 is the axis across the scroll direction. The offsets in
        // BuildPostCell are worked out for this height, so change them together.
        scroller._scroll = List(list, "Scroll", vertical: true, new Vector2(0, 176), 10, new Edges(16, 10, 16, 10));
        Fill(scroller._scroll.Object);
        scroller.CellTemplate = PostCellPath;
        popup._postScroller = scroller;
        var empty = Label(body, "Empty", PostPopup.STR_NO_POST, UiStyle.Size.Body, Muted);
        // Occupies the middle fifth of the body, over the list. The popup keeps the object so that
        // it can show or hide the notice.
        Anchor(empty.Object, 0, 0.4f, 1, 0.6f, 20, 0, 20, 0);
        popup._emptyLabel = empty.Object;
    }

    private static void BuildPostCell(SceneObject root)
    {
        CardBackground(root, CardDark, button: true);
        var cell = root.AddComponent<PostCell>();
        var icon = Box(root, "IconBack", PanelLight, 16);
        At(icon.Object, 0, 0.5f, 14, 0, 112, 112);
        var mail = Picture(icon.Object, "Icon", UiIcons.Mailbox);
        Fill(mail.Object).WidgetRect().Stretch(14, 14, 14, 14);
        var mark = DiscImage(icon.Object, "ItemMark", Gold);
        At(mark.Object, 1, 1, -6, -6, 26, 26);
        // The gold disc on the icon's corner is handed to the cell, which can switch it for each
        // mail.
        cell._itemMark = mark.Object;
        // Operator texts have any length: the title keeps one line, the text two, both cut with "…".
        cell._titleLable = Label(root, "Title", "", 30, TextDark, TextAnchor.MiddleLeft, localize: false);
        // The left inset of 142 clears the icon (14 + 112 = 126) by 16. The title runs from 8 to
        // 50 below the cell's top.
        Anchor(cell._titleLable.Object, 0, 1, 1, 1, 142, -50, 16, 8);
        Clip(cell._titleLable, wrap: true);
        cell._contetLable = Label(root, "Content", "", UiStyle.Size.Caption, Muted, TextAnchor.UpperLeft, localize: false);
        // Fills what the other lines leave: it starts 52 below the top, under the title, and stops
        // 42 above the bottom, over the sender and date. In a 176-high cell that is 82.
        Anchor(cell._contetLable.Object, 0, 0, 1, 1, 142, 42, 16, 52);
        Clip(cell._contetLable, wrap: true);
        cell._senderable = Label(root, "Sender", "", UiStyle.Size.Caption, Blue, TextAnchor.MiddleLeft, localize: false);
        // The negative top inset puts the upper edge above the bottom anchor, so the line spans 8
        // to 38 from the cell's bottom. Sender and date share it, split at 55% of the width.
        Anchor(cell._senderable.Object, 0, 0, 0.55f, 0, 142, 8, 0, -38);
        Clip(cell._senderable, wrap: true);
        cell._dateLable = Label(root, "Date", "", UiStyle.Size.Caption, Muted, TextAnchor.MiddleRight, localize: false);
        Anchor(cell._dateLable.Object, 0.55f, 0, 1, 0, 0, 8, 16, -38);
    }

    private static void BuildContentPopup(SceneObject root)
    {
        var popup = root.AddComponent<PostContentPopup>();
        Frame(root, "우편", 1000, out var body);
        popup._title = Label(body, "TitleText", "", 34, TextDark, TextAnchor.MiddleLeft, localize: false);
        // The sections are stacked by distance from the body's top: title 12 to 80, sender 86 to
        // 140, text 156 to 470, attachment heading 480 to 530, items 534 to 720. Making one taller
        // means shifting those after it.
        Anchor(popup._title.Object, 0, 1, 1, 1, 28, -80, 28, 12);
        Clip(popup._title, wrap: true);

        var from = Box(body, "FromBack", CardDark, 14);
        Anchor(from.Object, 0, 1, 1, 1, 24, -140, 24, 86);
        var fromTitle = Label(from.Object, "FromTitle", "보낸 사람", UiStyle.Size.Caption, Muted, TextAnchor.MiddleLeft);
        Anchor(fromTitle.Object, 0, 0, 0.3f, 1, 16, 0, 0, 0);
        Clip(fromTitle, wrap: true);
        popup._sender = Label(from.Object, "Sender", "", UiStyle.Size.Caption, Blue, TextAnchor.MiddleLeft, localize: false);
        Anchor(popup._sender.Object, 0.3f, 0, 0.55f, 1, 0, 0, 0, 0);
        Clip(popup._sender, wrap: true);
        popup._date = Label(from.Object, "Date", "", UiStyle.Size.Caption, Muted, TextAnchor.MiddleRight, localize: false);
        Anchor(popup._date.Object, 0.55f, 0, 1, 1, 0, 0, 16, 0);
        // The date is kept on a single line instead of going through Clip, so it neither wraps nor
        // shrinks.
        popup._date.Wrap = false;

        var text = Box(body, "ContentBack", UiColor.FromBytes(0xFF, 0xFB, 0xF2), 14);
        Anchor(text.Object, 0, 1, 1, 1, 24, -470, 24, 156);
        popup._content = Label(text.Object, "Content", "", UiStyle.Size.Body, TextDark, TextAnchor.UpperLeft, localize: false);
        Fill(popup._content.Object).WidgetRect().Stretch(18, 14, 18, 14);
        // The mail text sits in a fixed box 314 high (470 - 156) with no scroll view, so a long
        // text shrinks and is then cut.
        Clip(popup._content, wrap: true);

        var itemsTitle = Label(body, "ItemsTitle", "첨부", UiStyle.Size.Caption, Muted, TextAnchor.MiddleLeft);
        Anchor(itemsTitle.Object, 0, 1, 1, 1, 28, -530, 28, 480);
        var items = Box(body, "ItemsBack", CardDark, 14);
        Anchor(items.Object, 0, 1, 1, 1, 24, -720, 24, 534);
        var scroller = items.Object.AddComponent<PostItemScroller>();
        // This list runs sideways, so the cell size gives the width, 176. The height is what the
        // 186-high box leaves after its padding: 162.
        scroller._scroll = List(items.Object, "Scroll", vertical: false, new Vector2(176, 0), 12, new Edges(12, 12, 12, 12));
        Fill(scroller._scroll.Object);
        scroller.CellTemplate = PostItemCellPath;
        popup._postItemScroller = scroller;
        var none = Label(items.Object, "NoItem", "아이템이 없는 우편", UiStyle.Size.Caption, Muted);
        // Covers the whole item box, in the same place as the list; the popup picks between them
        // through _noItemLabel.
        Fill(none.Object);
        popup._noItemLabel = none.Object;

        var receive = Button(body, "Button_Receive", "받기", Green, 32);
        // Placed from the body's bottom, spanning 30 to 122. With a body of 908 that leaves 66
        // below the items box, which ends at 720.
        At(receive.Object, 0.5f, 0, 0, 30, 360, 92);
    }

    private static void BuildItemCell(SceneObject root)
    {
        CardBackground(root, PanelLight, button: false);
        var cell = root.AddComponent<PostItemCell>();
        cell._imageAtlasSetter = Picture(root, "Icon");
        // The cell is stacked from its bottom edge: name 2 to 62, count 62 to 94, icon from 96 up.
        // In a 162-high cell the icon gets 80 x 60.
        Anchor(cell._imageAtlasSetter.Object, 0, 0, 1, 1, 48, 96, 48, 6);
        cell._itemCountLable = Label(root, "Count", "0", 26, Gold, localize: false);
        Anchor(cell._itemCountLable.Object, 0, 0, 1, 0, 4, 62, 4, -94);
        cell._itemNameLable = Label(root, "Name", "", UiStyle.Size.Caption, TextLight, localize: false);
        Anchor(cell._itemNameLable.Object, 0, 0, 1, 0, 6, 2, 6, -62);
        Clip(cell._itemNameLable, wrap: true);
    }

    /// <summary>Text that may not fit its box: it shrinks to the smallest readable size, then is cut with "…".</summary>
    private static void Clip(UiText label, bool wrap)
    {
        label.Wrap = wrap;
        label.BestFit = true;
        // The label's current font size becomes the upper limit, so Clip must run after the label
        // has its final size. A label made at Caption size has equal limits and goes straight to
        // being cut, while a 34 title shrinks first.
        label.MaxSize = label.FontSize;
        label.MinSize = UiStyle.Size.Caption;
        label.VerticalOverflow = VerticalOverflow.Truncate;
        label.Ellipsis = true;
    }
}
