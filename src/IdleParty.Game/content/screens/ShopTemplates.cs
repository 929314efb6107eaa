/*
 * Builds the shop page, its cells and the hero pack popup in code, as trees of scene objects with
 * components attached. Register hands a builder for each one to ScreenTemplates, so building waits
 * until a template is asked for. The page builder creates the tab buttons and one list per tab;
 * four lists name a cell template by path, while the slime and level lists get their cells built
 * in place. Each builder stores the labels, pictures and buttons it makes in fields of the page,
 * scroller, popup or cell component. Texts that stay empty or "0" here are left for those
 * components to fill.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using Vector2 = System.Numerics.Vector2;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Data;

namespace IdleParty.Game.Content.Screens;

/// <summary>Templates of the shop page, its tab lists and cells, and the hero pack popup.</summary>
internal static class ShopTemplates
{
    /// <summary>
    /// Each path is used twice: Register files the cell builder under it, and BuildPage gives it to
    /// the matching scroller as CellTemplate. Using the constant in both places keeps the two in
    /// step.
    /// </summary>
    public const string HeroCellPath = "01_Prefab/UI/Misc/ShopHeroCell";
    public const string ChestCellPath = "01_Prefab/UI/Misc/ShopChestCell";
    public const string GoldCellPath = "01_Prefab/UI/Misc/ShopGoldCell";
    public const string GemCellPath = "01_Prefab/UI/Misc/ShopGemCell";

    /// <summary>Fixed cells of the slime and level tabs (more than either section holds; spare ones hide).</summary>
    public const int SlimeCells = 20, LevelCells = 4;

    /// <summary>
    /// CellHeight sizes the cells of the scrolling lists and also drives the position arithmetic in
    /// FixedTab. A 96 high button centred in a 150 high cell leaves 27 above and below.
    /// </summary>
    public const float CellHeight = 150, ButtonHeight = 96;

    /// <summary>
    /// The order is a contract: index i gives the button's caption, its slot in shopTabCells and
    /// the list at the same place in shopTabScrolls. A new tab needs an entry here and a list at
    /// the same position in BuildPage.
    /// </summary>
    public static readonly string[] TabKeys = { "영웅", "상자", "골드", "보석", "슬라임", "레벨" };

    /// <summary>
    /// Must run before a shop screen or cell is requested, since nothing else in this class makes
    /// the builders known. The two money cells share one generic builder and differ only in
    /// component type, icon and tint.
    /// </summary>
    public static void Register()
    {
        ScreenTemplates.Page(EUiPage.ShopPage, BuildPage);
        ScreenTemplates.Misc(HeroCellPath, BuildHeroCell);
        ScreenTemplates.Misc(ChestCellPath, BuildChestCell);
        ScreenTemplates.Misc(GoldCellPath, r => BuildMoneyCell<ShopGoldCell>(r, ContentNames.ICON_GOLD, Gold));
        ScreenTemplates.Misc(GemCellPath, r => BuildMoneyCell<ShopGemCell>(r, ContentNames.ICON_GEM, Gem));
        ScreenTemplates.Popup(EUiPopup.HeroPackDetailPopup, BuildPackPopup);
    }

    private static void BuildPage(SceneObject root)
    {
        root.WidgetRect().Stretch();
        // The component is added before the children so that its fields can be filled as each
        // child is made.
        var page = root.AddComponent<ShopPage>();
        var bg = Backdrop(root);

        var header = Box(root, "Header", Night, 0);
        // The numbers after the four anchors are insets from left, bottom, right and top. With
        // both vertical anchors on the top edge, a bottom inset of -120 puts the lower edge 120
        // below it, giving a 120 high bar.
        Anchor(header.Object, 0, 1, 1, 1, 0, -120, 0, 0);
        var close = Button(header.Object, "Button_Close", "닫기", Grey, 28);
        At(close.Object, 0, 0.5f, 14, 0, 140, ButtonHeight);
        var title = Label(header.Object, "Title", "상점", 40, TextLight);
        At(title.Object, 0.5f, 0.5f, -40, 0, 240, 60);
        var pill = Box(header.Object, "GemPill", UiColor.FromBytes(0, 0, 0, 0x90), 24);
        At(pill.Object, 1, 0.5f, -16, 0, 230, 60);
        var gem = Picture(pill.Object, "Icon", ContentNames.ICON_GEM);
        At(gem.Object, 0, 0.5f, 6, 0, 48, 48);
        page.gemLabel = Label(pill.Object, "Amount", "0", 32, Gem, TextAnchor.MiddleRight, localize: false);
        Anchor(page.gemLabel.Object, 0, 0, 1, 1, 60, 2, 14, 2);

        var tabs = Node(root, "Tabs");
        // The strip runs from 124 to 226 below the top, so it starts 4 under the header. The list
        // area below starts at 232, so a change of height here has to be carried on to that inset.
        Anchor(tabs, 0, 1, 1, 1, 6, -226, 6, 124);
        page.shopTabCells = new ShopTabCell[TabKeys.Length];
        for (var i = 0; i < TabKeys.Length; i++)
        {
            var b = Button(tabs, "Tab" + i, null, PanelLight, 26, 18);
            // Each tab takes an equal share of the width: with six keys, tab 2 spans 2/6 to 3/6.
            // The float cast matters, because integer division would give 0 for the left anchor of
            // all six.
            Anchor(b.Object, i / (float)TabKeys.Length, 0, (i + 1) / (float)TabKeys.Length, 1, 3, 2, 3, 2);
            var cell = b.Object.AddComponent<ShopTabCell>();
            // The highlight is made before the caption so that the caption is drawn over it. The
            // cell keeps the object, not the box, which lets it be switched on and off as a whole.
            var focus = Box(b.Object, "Focus", Orange, 18);
            Fill(focus.Object);
            cell.focuceObj = focus.Object;
            cell.text = Label(b.Object, "Text", TabKeys[i], 28, TextLight);
            Fill(cell.text.Object).WidgetRect().Stretch(2, 2, 2, 2);
            cell.defaultColor = UiColor.FromBytes(0xC8, 0xCF, 0xDD);
            cell.selectColor = TextLight;
            b.OnClick.AddListener(cell.OnClickTabMenu);
            page.shopTabCells[i] = cell;
        }

        var area = Node(root, "Lists");
        Anchor(area, 0, 0, 1, 1, 0, 0, 0, 232);
        // Same order as TabKeys. The lists all fill the same area and each one is returned
        // inactive, so none shows until one is activated, and two active at once would overlap.
        page.shopTabScrolls = new[]
        {
            ListTab<ShopHeroScroller, ShopHeroCell>(area, "HeroTab", HeroCellPath),
            ListTab<ShopChestScroller, ShopChestCell>(area, "ChestTab", ChestCellPath),
            ListTab<ShopGoldScroller, ShopGoldCell>(area, "GoldTab", GoldCellPath),
            ListTab<ShopGemScroller, ShopGemCell>(area, "GemTab", GemCellPath),
            FixedTab<ShopSlimeScroller>(area, "SlimeTab", SlimeCells),
            FixedTab<ShopLevelScroller>(area, "LevelTab", LevelCells),
        };
    }

    /// <summary>
    /// Builds a tab whose rows come from a template: the scroller gets the list view and the path
    /// of the cell to create, and no cell is made here. The constraint ties the scroller to its
    /// cell type, so a mismatched pair does not compile.
    /// </summary>
    private static SceneObject ListTab<TScroller, TCell>(SceneObject area, string name, string cellPath)
        where TScroller : ShopListScroller<TCell>, new() where TCell : ShopCell
    {
        var tab = Node(area, name);
        Fill(tab);
        var scroller = tab.AddComponent<TScroller>();
        scroller._scroll = List(tab, "List", vertical: true, new Vector2(0, CellHeight), 10, new Edges(12, 10, 12, 10));
        Fill(scroller._scroll.Object);
        scroller.CellTemplate = cellPath;
        tab.SetActive(false);
        return tab;
    }

    /// <summary>
    /// Builds a tab with a set number of ready-made cells, all created now and stored in
    /// _slimepacks. The level tab uses it too, because its scroller type satisfies the
    /// ShopSlimeScroller constraint and so has the same fields.
    /// </summary>
    private static SceneObject FixedTab<TScroller>(SceneObject area, string name, int cells) where TScroller : ShopSlimeScroller, new()
    {
        var tab = Node(area, name);
        Fill(tab);
        var scroller = tab.AddComponent<TScroller>();
        var view = Node(tab, "Viewport");
        Fill(view);
        view.AddComponent<RectMask>();
        // A fully transparent image gives the viewport a surface of its own, so that a drag can
        // start in the gaps between cells and not only on a cell.
        var hit = view.AddComponent<Image>();
        hit.Color = UiColor.Clear;
        var content = Node(view, "Content");
        var crt = content.WidgetRect();
        const float gap = 10;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.AnchoredPosition = Vector2.Zero;
        // One gap above each cell and one after the last: 20 cells need 20 * 160 + 10 = 3210, and
        // 4 cells need 650. The height is fixed by the cell count, not by how many cells are
        // showing.
        crt.SizeDelta = new Vector2(0, cells * (CellHeight + gap) + gap);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Viewport = view.WidgetRect();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroller._scrollRect = scroll;
        scroller._slimepacks = new ShopSlimePackCell[cells];
        for (var i = 0; i < cells; i++)
        {
            var cell = Node(content, "SlimePack" + i);
            var rt = cell.WidgetRect();
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            // Offsets are measured down from the content's top edge, hence the minus signs. Cell 1
            // has its top at -(10 + 160) = -170 and its bottom at -320; cell 19 ends at -3200,
            // leaving the last gap of 10 inside the 3210. Both offsets must use the same step as
            // the content height.
            rt.OffsetMin = new Vector2(12, -(gap + i * (CellHeight + gap)) - CellHeight);
            rt.OffsetMax = new Vector2(-12, -(gap + i * (CellHeight + gap)));
            scroller._slimepacks[i] = BuildSlimeCell(cell);
        }
        tab.SetActive(false);
        return tab;
    }

    private static ShopSlimePackCell BuildSlimeCell(SceneObject root)
    {
        CardBackground(root, Card, button: false);
        var cell = root.AddComponent<ShopSlimePackCell>();
        cell._nameLabel = Label(root, "Name", "", 30, TextDark, TextAnchor.MiddleLeft, localize: false);
        // Name and description share the cell as upper and lower halves. The right inset of 230
        // clears the buy button, which takes 200 plus a margin of 14, and leaves 16 between them.
        Anchor(cell._nameLabel.Object, 0, 0.5f, 1, 1, 22, 0, 230, 8);
        cell._descLabel = Label(root, "Desc", "", 24, UiColor.FromBytes(0x55, 0x5C, 0x6B), TextAnchor.UpperLeft, localize: false);
        cell._descLabel.Wrap = true;
        Anchor(cell._descLabel.Object, 0, 0, 1, 0.5f, 22, 8, 230, 0);
        var buy = Button(root, "BuyBtn", null, Green, 26);
        At(buy.Object, 1, 0.5f, -14, 0, 200, ButtonHeight);
        var gem = Picture(buy.Object, "GemIcon", ContentNames.ICON_GEM);
        At(gem.Object, 0, 0.5f, 10, 0, 40, 40);
        cell._gemIcon = gem.Object;
        cell._costLabel = Label(buy.Object, "Cost", "", 26, TextLight, localize: false);
        Fill(cell._costLabel.Object).WidgetRect().Stretch(40, 4, 8, 4);
        cell._button = buy;
        return cell;
    }

    private static void BuildHeroCell(SceneObject root)
    {
        CardBackground(root, Card, button: true);
        var cell = root.AddComponent<ShopHeroCell>();
        // CardBackground(button: true) made the whole card its button.
        cell._buyButton = root.GetComponent<Button>()!;
        cell._image = FramedPicture(root, "Portrait", 14, 124, 6);
        cell._nameLabel = Label(root, "Name", "", 34, TextDark, TextAnchor.MiddleLeft, localize: false);
        Anchor(cell._nameLabel.Object, 0, 0, 1, 1, 156, 0, 230, 0);
        // A drawn box and not a second button: the click belongs to the card, which is what
        // _buyButton refers to.
        var open = Box(root, "Open", Blue, 18);
        At(open.Object, 1, 0.5f, -14, 0, 200, ButtonHeight);
        Fill(Label(open.Object, "Text", "패키지 보기", 26, TextLight).Object).WidgetRect().Stretch(6, 4, 6, 4);
    }

    /// <summary>The light rounded frame at a cell's left edge with its picture inset inside; returns the picture.</summary>
    private static ImageAtlasSetter FramedPicture(SceneObject root, string name, float left, float size, float inset, string? sprite = null)
    {
        var frame = Box(root, "Frame", PanelLight, 16);
        At(frame.Object, 0, 0.5f, left, 0, size, size);
        // Without a sprite the picture is created bare and the caller keeps the returned setter to
        // fill it later. The money cells pass a fixed icon and ignore the result.
        var picture = sprite is null ? Picture(frame.Object, name) : Picture(frame.Object, name, sprite);
        Fill(picture.Object).WidgetRect().Stretch(inset, inset, inset, inset);
        return picture;
    }

    private static void BuildChestCell(SceneObject root)
    {
        CardBackground(root, Card, button: false);
        var cell = root.AddComponent<ShopChestCell>();
        cell._image = FramedPicture(root, "Chest", 14, 124, 8);
        cell._nameLabel = Label(root, "Name", "", 32, TextDark, TextAnchor.MiddleLeft, localize: false);
        Anchor(cell._nameLabel.Object, 0, 0, 1, 1, 156, 0, 240, 0);
        cell._buyButton = PriceButton(root, ContentNames.ICON_GEM, out cell._costLabel);
    }

    /// <summary>
    /// Gem cells can share this builder because T must be ShopGoldCell or derive from it, so the
    /// same fields exist on both.
    /// </summary>
    private static void BuildMoneyCell<T>(SceneObject root, string icon, UiColor tint) where T : ShopGoldCell, new()
    {
        CardBackground(root, Card, button: false);
        var cell = root.AddComponent<T>();
        FramedPicture(root, "Icon", 14, 124, 14, icon);
        cell._nameLabel = Label(root, "Name", "", 30, TextDark, TextAnchor.MiddleLeft, localize: false);
        Anchor(cell._nameLabel.Object, 0, 0.5f, 1, 1, 156, 0, 240, 6);
        // The tint only picks between two text colours and is not applied itself: Gold gives a
        // darker gold for the light card, and another value, such as Gem, gives Blue.
        cell._valueLabel = Label(root, "Text_Value", "", 30, tint == Gold ? UiColor.FromBytes(0xB0, 0x7A, 0x00) : Blue, TextAnchor.MiddleLeft, localize: false);
        Anchor(cell._valueLabel.Object, 0, 0, 1, 0.5f, 156, 6, 240, 0);
        cell._buyButton = PriceButton(root, null, out cell._costLabel);
    }

    /// <summary>The buy button on the right of a cell: an optional currency icon and the price.</summary>
    private static Button PriceButton(SceneObject root, string? icon, out UiText cost)
    {
        var buy = Button(root, "BuyBtn", null, Green, 26);
        At(buy.Object, 1, 0.5f, -14, 0, 210, ButtonHeight);
        if (icon is not null)
        {
            var pic = Picture(buy.Object, "Icon", icon);
            At(pic.Object, 0, 0.5f, 10, 0, 40, 40);
        }
        cost = Label(buy.Object, "Cost", "", 28, TextLight, icon is null ? TextAnchor.MiddleCenter : TextAnchor.MiddleRight, localize: false);
        // With an icon the text starts at 52, just past the icon's right edge at 10 + 40 = 50, and
        // is right-aligned. Without one it starts at 8 and is centred.
        Anchor(cost.Object, 0, 0, 1, 1, icon is null ? 8 : 52, 4, 12, 4);
        return buy;
    }

    private static void BuildPackPopup(SceneObject root)
    {
        root.WidgetRect().Stretch();
        var popup = root.AddComponent<HeroPackDetailPopup>();
        var frame = Box(root, "Frame", Card, 26, raycast: true);
        At(frame.Object, 0.5f, 0.5f, 0, 0, 680, 900);
        var head = Box(frame.Object, "Head", Panel, 26);
        Anchor(head.Object, 0, 1, 1, 1, 0, -104, 0, 0);
        Ribbon(head);
        popup._title = Label(head.Object, "Title", "", 34, TextLight, localize: false);
        Anchor(popup._title.Object, 0, 0, 1, 1, 20, 0, 120, 0);
        var close = Button(head.Object, "Button_Close", null, Red, 30, 18);
        At(close.Object, 1, 0.5f, -6, 0, ButtonHeight, ButtonHeight);
        CloseMark(close);
        var list = Node(frame.Object, "Packs");
        Anchor(list, 0, 0, 1, 1, 14, 14, 14, 116);
        popup.layoutGroup = list;
        // The cells are made once with the popup, so the array length is the most packs it can
        // show.
        popup._cells = new ShopHeroPackCell[4];
        for (var i = 0; i < popup._cells.Length; i++)
        {
            var cell = Node(list, "Pack" + i);
            // Cells step down by 190 and are 180 high, leaving gaps of 10. The last ends at 3 *
            // 190 + 180 = 750, inside the 770 left by the 900 high frame after its insets of 116
            // and 14; a fifth would end at 940. The width 652 is the frame's 680 less 14 on each
            // side.
            At(cell, 0.5f, 1, 0, -i * 190, 652, 180);
            popup._cells[i] = BuildPackCell(cell);
        }
    }

    private static ShopHeroPackCell BuildPackCell(SceneObject root)
    {
        CardBackground(root, CardDark, button: false);
        var cell = root.AddComponent<ShopHeroPackCell>();
        cell._image = FramedPicture(root, "Portrait", 12, 130, 6);
        cell._nameLabel = Label(root, "Name", "", 30, TextDark, TextAnchor.MiddleLeft, localize: false);
        Anchor(cell._nameLabel.Object, 0, 0.55f, 1, 1, 156, 0, 226, 10);
        cell._descLabel = Label(root, "Desc", "", 24, UiColor.FromBytes(0x55, 0x5C, 0x6B), TextAnchor.UpperLeft, localize: false);
        cell._descLabel.Wrap = true;
        Anchor(cell._descLabel.Object, 0, 0, 1, 0.55f, 156, 10, 226, 0);
        var buy = Button(root, "BuyBtn", null, Green, 26);
        At(buy.Object, 1, 0.5f, -12, 0, 200, ButtonHeight);
        cell._buyButton = buy;
        // The button holds two price groups, gem and won, that each fill it entirely. They overlap
        // and neither is hidden here, so the cell has to leave just one active through _gem and
        // _won.
        var gem = Node(buy.Object, "GemPrice");
        Fill(gem);
        var gemIcon = Picture(gem, "Icon", ContentNames.ICON_GEM);
        At(gemIcon.Object, 0, 0.5f, 10, 0, 40, 40);
        cell._buyCost = Label(gem, "Cost", "", 28, TextLight, TextAnchor.MiddleRight, localize: false);
        Anchor(cell._buyCost.Object, 0, 0, 1, 1, 52, 4, 12, 4);
        cell._gem = gem;
        var won = Node(buy.Object, "WonPrice");
        Fill(won);
        cell._wonCostLabel = Label(won, "Cost", "", 26, TextLight, localize: false);
        Fill(cell._wonCostLabel.Object).WidgetRect().Stretch(6, 4, 6, 4);
        cell._won = won;
        return cell;
    }
}
