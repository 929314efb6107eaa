/*
 * Builds the upgrade page, its hero, weapon and skill cells, and the weapon and hero upgrade
 * popups as trees of scene objects. Register files the builders with ScreenTemplates, which calls
 * them when a template is needed. The page builder makes the header and hero strip, then passes
 * the page component to the two panel builders, which fill the rest of its fields. WeaponDetails
 * and EffectRows are shared by the weapon panel and the weapon popup, so a change of layout there
 * shows in both. Values shown here are placeholders until the components that receive the labels
 * set them.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using static IdleParty.Game.Content.Screens.AlarmDots;
using Vector2 = System.Numerics.Vector2;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Data;

namespace IdleParty.Game.Content.Screens;

/// <summary>Templates of the upgrade page, its three cell kinds and its two popups.</summary>
internal static class UpgradeTemplates
{
    /// <summary>
    /// Must run before the page, a popup or a cell is requested. Weapon and skill cells are filed
    /// under constants of UpgradePage, while the hero cell's path is a literal repeated in
    /// BuildPage.
    /// </summary>
    public static void Register()
    {
        ScreenTemplates.Page(EUiPage.UpgradePage, BuildPage);
        ScreenTemplates.Misc("01_Prefab/UI/Misc/Weapon_char_Grid_Cell", BuildHeroCell);
        ScreenTemplates.Misc(UpgradePage.PREFAB_WAEPONICON, BuildWeaponCell);
        ScreenTemplates.Misc(UpgradePage.PREFAB_SKILLPASSIVEICON, BuildSkillCell);
        ScreenTemplates.Popup(EUiPopup.WeaponUpgradePopup, BuildWeaponPopup);
        ScreenTemplates.Popup(EUiPopup.HeroUpgradePopup, BuildHeroPopup);
    }

    private static void BuildPage(SceneObject root)
    {
        root.WidgetRect().Stretch();
        // The page component comes first because this method and both panel builders write into
        // its fields.
        var page = root.AddComponent<UpgradePage>();
        var bg = Backdrop(root);

        var header = Box(root, "Header", Night, 0);
        Anchor(header.Object, 0, 1, 1, 1, 0, -110, 0, 0);
        var back = Button(header.Object, "CostumeBtn", "닫기", Grey, 26);
        At(back.Object, 0, 0.5f, 14, 0, 130, 70);
        var sw = Button(header.Object, "WeaponOrHerosBtn", null, Orange, 26);
        At(sw.Object, 0, 0.5f, 156, 0, 150, 70);
        page._cateTitleText = Label(sw.Object, "Text", "무 기", 28, TextLight);
        Fill(page._cateTitleText.Object);
        // Pills are placed by their right edge. The coin pill at -16 is 180 wide and so reaches
        // -196; the soul pill at -206 leaves 10 between them.
        page._soulText = Currency(header.Object, ContentNames.ICON_SOUL, Soul, -206);
        page._wCoinText = Currency(header.Object, ContentNames.ICON_WEAPON_COIN, Gold, -16);

        // A horizontal list, so only the cell width of 124 is given and the height is left at 0.
        // The strip lies between 116 and 266 below the top, and the panels start at 272.
        page._heroScroller = List(root, "HeroStrip", vertical: false, new Vector2(124, 0), 8, new Edges(10, 6, 10, 6));
        Anchor(page._heroScroller.Object, 0, 1, 1, 1, 0, -266, 0, 116);
        // Has to equal the path the hero cell is registered under in Register, or the strip would
        // ask for a template that was not filed.
        page.PREFAB_HEROICON = "01_Prefab/UI/Misc/Weapon_char_Grid_Cell";

        var weaponPanel = Node(root, "WeaponPanel");
        Anchor(weaponPanel, 0, 0, 1, 1, 0, 0, 0, 272);
        var heroPanel = Node(root, "HeroPanel");
        Anchor(heroPanel, 0, 0, 1, 1, 0, 0, 0, 272);
        // Index 0 is the weapon panel and index 1 the hero panel. Both cover the same area and
        // both are left active here, so the page must hide one of them.
        page._catePanels = new[] { weaponPanel, heroPanel };

        BuildWeaponPanel(weaponPanel, page);
        BuildHeroPanel(heroPanel, page);
    }

    /// <summary>
    /// Makes a dark pill with an icon and a right-aligned amount, and returns only the amount
    /// label. The icon's name becomes part of the object name, which keeps the two pills in the
    /// header distinct.
    /// </summary>
    private static UiText Currency(SceneObject parent, string icon, UiColor tint, float x)
    {
        var pill = Box(parent, "Currency_" + icon, UiColor.FromBytes(0, 0, 0, 0x90), 22);
        At(pill.Object, 1, 0.5f, x, 0, 180, 52);
        var pic = Picture(pill.Object, "Icon", icon);
        At(pic.Object, 0, 0.5f, 6, 0, 42, 42);
        var label = Label(pill.Object, "Amount", "0", 30, tint, TextAnchor.MiddleRight, localize: false);
        Anchor(label.Object, 0, 0, 1, 1, 52, 2, 12, 2);
        return label;
    }

    private static void BuildWeaponPanel(SceneObject panel, UpgradePage page)
    {
        var card = Box(panel, "WeaponInfo", Card, 22);
        Anchor(card.Object, 0, 1, 1, 1, 12, -440, 12, 0);
        var setter = card.Object.AddComponent<WeaponInfoSetter>();
        var content = Node(card.Object, "Content");
        // The descriptive parts go under Content while the buttons hang on the card itself, so
        // hiding Content leaves the card and its buttons standing.
        Fill(content);
        setter._content = content;
        // Fields are passed as out arguments, so the shared builder assigns the setter's fields
        // directly. The popup does the same with its own fields.
        WeaponDetails(content, out setter._image, out setter._levelLabel, out setter._nameLabel, out setter._gradeLabel,
            out setter._scoreLabel, out setter._countLabel, out setter._countImg, out setter._equipWeapon);
        // EffectRows appends to the setter's lists and does not create them, so they must exist as
        // soon as the component is added. Null for the last argument leaves out the column of
        // upgraded values.
        EffectRows(content, "EquipRows", "장착 효과", -214, setter._statsEquipTLabelList, setter._statsEquipVLabelList, null);
        EffectRows(content, "HaveRows", "보유 효과", -300, setter._statsHaveTLabelList, setter._statsHaveVLabelList, null);

        var equip = Button(card.Object, "EquipBtn", "장착", Blue, 28);
        // Both buttons sit on the card's bottom edge, from 12 to 72 above it: a top inset of -72
        // from a bottom anchor points upwards. Each takes half the width with an inset of 8 at the
        // middle, so 16 separates them.
        Anchor(equip.Object, 0, 0, 0.5f, 0, 16, 12, 8, -72);
        var upgrade = Button(card.Object, "UpgradeBtn", null, Green, 28);
        Anchor(upgrade.Object, 0.5f, 0, 1, 0, 8, 12, 16, -72);
        var upTitle = Label(upgrade.Object, "Title", "강화", 26, TextLight, TextAnchor.MiddleLeft);
        Anchor(upTitle.Object, 0, 0, 0.5f, 1, 16, 0, 0, 0);
        var coin = Picture(upgrade.Object, "Coin", ContentNames.ICON_WEAPON_COIN);
        At(coin.Object, 0.5f, 0.5f, 0, 0, 34, 34);
        // Despite the field's name, this cost stands beside the weapon coin icon and is drawn in
        // Gold, not in the Soul colour.
        page._soulBtnText = Label(upgrade.Object, "Cost", "0", 26, Gold, TextAnchor.MiddleLeft, localize: false);
        Anchor(page._soulBtnText.Object, 0.5f, 0, 1, 1, 22, 0, 8, 0);
        page._upgradeBtn = upgrade.Object;
        page._weaponSetter = setter;

        page._weaponPageWeaponScroller_n = List(panel, "WeaponList", vertical: true, new Vector2(0, 116), 8, new Edges(12, 8, 12, 8));
        // The list starts 8 under the card, which is 440 high. If the card's height changes, this
        // inset must change with it.
        Anchor(page._weaponPageWeaponScroller_n.Object, 0, 0, 1, 1, 0, 0, 0, 448);
    }

    /// <summary>
    /// Lays out the head of a weapon view: framed picture, name, grade, level, score and count bar.
    /// Everything is placed from the top left corner of content in fixed sizes, reaching 556 to the
    /// right at the score (356 + 200), so content must be at least that wide.
    /// </summary>
    internal static void WeaponDetails(SceneObject content, out ImageAtlasSetter image, out UiText level, out UiText name, out UiText grade,
        out UiText score, out UiText count, out Image countImg, out SceneObject equipped)
    {
        var frame = Box(content, "ImageFrame", PanelLight, 18);
        At(frame.Object, 0, 1, 18, -18, 150, 150);
        image = Picture(frame.Object, "Image");
        Fill(image.Object).WidgetRect().Stretch(10, 10, 10, 10);
        var eq = Box(frame.Object, "Equipped", Blue, 10);
        // Placed on the frame's bottom edge and lowered by 6, so the tag hangs slightly out of the
        // picture frame.
        At(eq.Object, 0.5f, 0, 0, -6, 146, 32);
        Fill(Label(eq.Object, "Text", "장착중", UiStyle.Size.Caption, TextLight).Object).WidgetRect().Stretch(2, 0, 2, 0);
        equipped = eq.Object;

        name = Label(content, "Name", "", 34, TextDark, TextAnchor.MiddleLeft, localize: false);
        At(name.Object, 0, 1, 186, -18, 340, 46);
        grade = Label(content, "Grade", "", 28, TextDark, TextAnchor.MiddleLeft, localize: false);
        grade.Outline = 2f;
        At(grade.Object, 0, 1, 186, -66, 200, 38);
        level = Label(content, "Level", "Lv.0", 28, TextDark, TextAnchor.MiddleLeft, localize: false);
        At(level.Object, 0, 1, 390, -66, 140, 38);
        var scoreTitle = Label(content, "ScoreTitle", "전투력", 24, Grey, TextAnchor.MiddleLeft);
        At(scoreTitle.Object, 0, 1, 186, -108, 164, 34);
        score = Label(content, "Score", "0", 26, TextDark, TextAnchor.MiddleLeft, localize: false);
        At(score.Object, 0, 1, 356, -108, 200, 34);
        countImg = Gauge(content, "CountBar", Green, 10);
        // Gauge() puts the fill inside its track.
        var track = countImg.Object.Transform.Parent!.Object;
        // Position and size go to the track, because the returned fill only shows the progress
        // inside it. The count label is added to the track after the fill and is therefore drawn
        // on top of it. The code relies on Gauge having given the fill a parent; a null one would
        // throw here.
        At(track, 0, 1, 186, -150, 320, 30);
        count = Label(track, "Count", "0/0", 22, TextLight, localize: false);
        Fill(count.Object);
    }

    /// <summary>
    /// Adds a titled block of two effect rows and appends their labels to the given lists, so index
    /// i in each list means the same row. The y is negative, measured from the top of content, and
    /// the block is 84 high: y = -214 gives -214 to -298. Calling it twice with the same lists
    /// would add rows 2 and 3 and not replace the first two.
    /// </summary>
    internal static void EffectRows(SceneObject content, string name, string titleKey, float y, List<UiText> names, List<UiText> values, List<UiText>? next)
    {
        var block = Node(content, name);
        // Inset from the card's or the popup's edges like the rest of the content.
        Anchor(block, 0, 1, 1, 1, 24, y - 84, 24, -y);
        var title = Label(block, "Title", titleKey, 24, UiColor.FromBytes(0x8A, 0x6A, 0x2A), TextAnchor.MiddleLeft);
        At(title.Object, 0, 1, 0, 0, 520, 30);
        for (var i = 0; i < 2; i++)
        {
            var n = Label(block, "Name" + i, "-", 24, TextDark, TextAnchor.MiddleLeft, localize: false);
            // Rows start under the 30 high title and step by 28, so they sit at -30 and -58. The
            // name is 440 wide, or 360 when a third column has to fit.
            At(n.Object, 0, 1, 12, -30 - i * 28, next is null ? 440 : 360, 28);
            names.Add(n);
            var v = Label(block, "Value" + i, "-", 24, TextDark, TextAnchor.MiddleRight, localize: false);
            // With a third column the value's right edge moves from -8 to -150, since the upgraded
            // value takes 140 from -8 and so reaches -148.
            At(v.Object, 1, 1, next is null ? -8 : -150, -30 - i * 28, 160, 28);
            values.Add(v);
            // The weapon panel stops here for each row. The popup goes on and gets a green label
            // for the value after the upgrade.
            if (next is null) continue;
            var a = Label(block, "Next" + i, "-", 24, Green, TextAnchor.MiddleRight, localize: false);
            At(a.Object, 1, 1, -8, -30 - i * 28, 140, 28);
            next.Add(a);
        }
    }

    /// <summary>
    /// Mirrors the weapon panel: a card with details and two buttons, and a list under it. The
    /// card's HeroInfo receives the labels and is then given to the page as _heroSetter.
    /// </summary>
    private static void BuildHeroPanel(SceneObject panel, UpgradePage page)
    {
        var card = Box(panel, "HeroInfo", Card, 22);
        Anchor(card.Object, 0, 1, 1, 1, 12, -470, 12, 0);
        var info = card.Object.AddComponent<HeroInfo>();
        HeroDetails(card.Object, info);

        var join = Button(card.Object, "JoinDeckBtn", null, Blue, 26);
        Anchor(join.Object, 0, 0, 0.5f, 0, 16, 12, 8, -72);
        info._joinDeckBtnText = Label(join.Object, "Text", "파티참가", 26, TextLight);
        Fill(info._joinDeckBtnText.Object);
        // The join button is wired directly to the component. The caption is kept in a field as
        // well, so HeroInfo can change the text when the button's meaning changes.
        join.OnClick.AddListener(info.OnClickInputDeck);
        info._joinDeckObj = join.Object;

        var up = Button(card.Object, "HeroUpgradeBtn", null, Green, 26);
        Anchor(up.Object, 0.5f, 0, 1, 0, 8, 12, 16, -72);
        var upTitle = Label(up.Object, "Title", "영웅 강화", 26, TextLight, TextAnchor.MiddleLeft);
        Anchor(upTitle.Object, 0, 0, 0.55f, 1, 14, 0, 0, 0);
        var soul = Picture(up.Object, "Soul", ContentNames.ICON_SOUL);
        At(soul.Object, 0.55f, 0.5f, 0, 0, 34, 34);
        info._upgradeCostLabel = Label(up.Object, "Cost", "0", 26, Soul, TextAnchor.MiddleLeft, localize: false);
        Anchor(info._upgradeCostLabel.Object, 0.55f, 0, 1, 1, 22, 0, 6, 0);
        // The dot is created with type None and only its bean is kept, so whoever holds
        // _heroUpgradeBean decides what the dot reports.
        info._heroUpgradeBean = Dot(up.Object, AlarmBean.Type.None).m_bean;
        page._heroUpgradeBtn = up.Object;
        page._heroSetter = info;

        page._weaponPageSkillScroller = List(panel, "SkillList", vertical: true, new Vector2(0, 170), 8, new Edges(12, 8, 12, 8));
        // Starts 8 under the 470 high card, in the same way as the weapon list does under its own.
        Anchor(page._weaponPageSkillScroller.Object, 0, 0, 1, 1, 0, 0, 0, 478);
    }

    /// <summary>
    /// Fills a card with the hero's model, portrait, grade, level, name and four stats, and stores
    /// the labels in info. Buttons are not part of it, so a caller adds its own, as BuildHeroPanel
    /// does. The card must leave room to the right of 286, where the text column starts.
    /// </summary>
    internal static void HeroDetails(SceneObject card, HeroInfo info)
    {
        // The hero stands on a small stage: its 3-D model, with the portrait as the badge.
        var stage = Box(card, "ModelStage", UiColor.FromBytes(0xCF, 0xE3, 0xF5), 18);
        At(stage.Object, 0, 1, 16, -16, 250, 290);
        var modelHolder = Node(stage.Object, "Model");
        Fill(modelHolder);
        // The view is added to a holder that fills the stage, and the portrait is made afterwards
        // so that it lies over the model as a badge in the lower left corner.
        info._iModelSetter = UIModelSetter.AddView(modelHolder);
        var portrait = Picture(stage.Object, "Portrait");
        At(portrait.Object, 0, 0, 10, 10, 72, 72);

        info._grade = Label(card, "Grade", "", 28, TextDark, TextAnchor.MiddleLeft, localize: false);
        info._grade.Outline = 2f;
        At(info._grade.Object, 0, 1, 286, -16, 200, 40);
        info._lv = Label(card, "Level", "Lv.1", 28, TextDark, TextAnchor.MiddleRight, localize: false);
        At(info._lv.Object, 1, 1, -20, -16, 140, 40);
        info._name = Label(card, "Name", "", 38, TextDark, TextAnchor.MiddleLeft, localize: false);
        // The name and the stats take the card's width right of the model, whatever card holds them
        // (the upgrade page's panel or the narrower new-hero popup), so their values end inside it.
        Anchor(info._name.Object, 0, 1, 1, 1, 286, -108, 20, 58);

        var detail = Node(card, "Detail");
        // The block is 190 high, from 118 to 308 below the card's top. Four rows at steps of 46
        // end at 3 * 46 + 42 = 180, so a fifth would run out of it.
        Anchor(detail, 0, 1, 1, 1, 286, -308, 20, 118);
        info._detailInfoObj = detail;
        info._ap = StatRow(detail, "ATK", 0);
        info._dp = StatRow(detail, "DEF", 1);
        info._hp = StatRow(detail, "HP", 2);
        info._cp = StatRow(detail, "전투력", 3);
        // The portrait is kept in no field of HeroInfo, so this extra component ties the two
        // together. It is bound last, when the picture and the labels of info exist.
        card.AddComponent<HeroPortrait>().Bind(info, portrait);
    }

    /// <summary>
    /// The key serves both as the caption, which may be localized, and as the prefix of the object
    /// names. The value label opts out of localization because it holds a number.
    /// </summary>
    private static UiText StatRow(SceneObject parent, string key, int row)
    {
        var title = Label(parent, key + "Title", key, 26, Grey, TextAnchor.MiddleLeft);
        At(title.Object, 0, 1, 0, -row * 46, 170, 42);
        var value = Label(parent, key + "Value", "0", 28, TextDark, TextAnchor.MiddleRight, localize: false);
        At(value.Object, 1, 1, -10, -row * 46, 160, 42);
        return value;
    }

    private static void BuildHeroCell(SceneObject root)
    {
        // The whole cell is the button here, as in the weapon cell; the skill cell passes false
        // because it has a separate button.
        CardBackground(root, Card, button: true);
        var cell = root.AddComponent<WeaponPageCharacterCell>();
        cell.iEffect = root.AddComponent<CanvasGroup>();
        cell._isSelectImg = SelectionFrame(root, 5);
        cell._image = Picture(root, "Portrait");
        Anchor(cell._image.Object, 0, 0.28f, 1, 1, 8, 0, 8, 8);
        // The field is called _levelLabel although the object is named "Grade". It takes the lower
        // 28% of the cell and the portrait the rest.
        cell._levelLabel = Label(root, "Grade", "", 22, TextDark, localize: false);
        Anchor(cell._levelLabel.Object, 0, 0, 1, 0.28f, 4, 4, 4, 0);
        cell._lockedMark = LockMark(root);
        // LockMark leaves placement to its caller. At 48 by 48 the veil is only just larger than
        // its 44 icon, so it covers a small spot at the bottom and not the whole portrait.
        At(cell._lockedMark, 0.5f, 0, 0, 8, 48, 48);
    }

    private static void BuildWeaponCell(SceneObject root)
    {
        CardBackground(root, Card, button: true);
        var cell = root.AddComponent<WeaponPageWeaponCell>();
        cell._rt = root.WidgetRect();
        cell._isSelectImg = SelectionFrame(root, 4);
        cell._gradeImg = Box(root, "GradeStripe", UiColor.White, 8);
        // Both horizontal anchors are on the left edge, so the right inset of -18 places the right
        // side at 18. With the left side at 8, the stripe is 10 wide.
        Anchor(cell._gradeImg.Object, 0, 0, 0, 1, 8, 10, -18, 10);
        var frame = Box(root, "Frame", PanelLight, 14);
        At(frame.Object, 0, 0.5f, 28, 0, 96, 96);
        cell._image = Picture(frame.Object, "Image");
        Fill(cell._image.Object).WidgetRect().Stretch(6, 6, 6, 6);
        cell._nameLabel = Label(root, "Name", "", 30, TextDark, TextAnchor.MiddleLeft, localize: false);
        // The upper half is shared from right to left: the upgrade arrow takes 40 from -10, the
        // level runs from -190 to -62, and the name stops at 196 from the right. Widening one
        // means moving the others.
        Anchor(cell._nameLabel.Object, 0, 0.5f, 1, 1, 140, 0, 196, 8);
        cell._levelLabel = Label(root, "Level", "", 26, TextDark, TextAnchor.MiddleRight, localize: false);
        Anchor(cell._levelLabel.Object, 1, 0.5f, 1, 1, -190, 0, 62, 8);
        cell._countImg = Gauge(root, "CountBar", Green, 10);
        // Gauge() puts the fill inside its track.
        var track = cell._countImg.Object.Transform.Parent!.Object;
        Anchor(track, 0, 0, 1, 0.5f, 140, 14, 16, 10);
        cell._countLabel = Label(track, "Count", "0/0", 22, TextLight, localize: false);
        Fill(cell._countLabel.Object);
        var eq = Box(root, "Equipped", Blue, 10);
        At(eq.Object, 0, 0, 10, 4, 140, 30);
        Fill(Label(eq.Object, "Text", "장착중", UiStyle.Size.Caption, TextLight).Object).WidgetRect().Stretch(2, 0, 2, 0);
        // Holds the tag's scene object, although the name suggests an image, so the cell shows or
        // hides the tag and its text together.
        cell._isEquipedImg = eq.Object;
        var upArrow = Box(root, "CanUpgrade", Green, 12);
        At(upArrow.Object, 1, 1, -10, -6, 40, 40);
        Fill(Picture(upArrow.Object, "Icon", UiIcons.LevelUp).Object).WidgetRect().Stretch(4, 4, 4, 4);
        cell._isUpgradeObj = upArrow.Object;
        var dot = DiscImage(root, "UpgradeDot", Red);
        // Offset by 4 up and right from the corner, so the dot sticks out over the cell's edge and
        // partly covers the upgrade arrow. It is a separate object from the arrow, and the cell
        // can show either without the other.
        At(dot.Object, 1, 1, 4, 4, 24, 24);
        cell._isUpgradeNotyObj = dot.Object;
        cell._lockedMark = LockMark(frame.Object);
        Fill(cell._lockedMark);
        var notOwned = Label(root, "NotOwned", "미보유", UiStyle.Size.Body, UiStyle.MutedOnLight, TextAnchor.MiddleLeft);
        // Spans the full height of the text area, over both the name and the count bar. It
        // therefore starts hidden, and the cell should not show it along with them.
        Anchor(notOwned.Object, 0, 0, 1, 1, 140, 10, 16, 10);
        cell._notOwnedLabel = notOwned.Object;
        notOwned.Object.SetActive(false);
    }

    /// <summary>A padlock on a dark veil: what is not the player's yet.</summary>
    private static SceneObject LockMark(SceneObject parent)
    {
        // The veil gets no position or size here; each caller sets it with At or Fill. It is
        // returned hidden, so a cell looks unlocked until its component activates the mark.
        var veil = Box(parent, "Locked", UiColor.FromBytes(0x10, 0x14, 0x22, 0xA0), 14);
        At(Picture(veil.Object, "Icon", UiIcons.Lock).Object, 0.5f, 0.5f, 0, 0, 44, 44);
        veil.Object.SetActive(false);
        return veil.Object;
    }

    /// <summary>
    /// Besides icon and texts, the cell has two blocks in the same place on the right: Holding with
    /// the learn button, and UnHolding with the text on the required grade. The cell switches
    /// between them through _holdingLayout and _UnHoldingLayout.
    /// </summary>
    private static void BuildSkillCell(SceneObject root)
    {
        CardBackground(root, Card, button: false);
        var cell = root.AddComponent<WeaponPageSkillCell>();
        cell._rt = root.WidgetRect();
        var frame = Box(root, "Frame", PanelLight, 14);
        At(frame.Object, 0, 0.5f, 14, 0, 110, 110);
        cell._image = Picture(frame.Object, "Icon");
        Fill(cell._image.Object).WidgetRect().Stretch(6, 6, 6, 6);
        cell._levelLabel = Label(frame.Object, "Level", "", UiStyle.Size.Caption, TextLight, localize: false);
        // A strip on the frame's bottom edge, from 2 below it to 30 above it. It is made before
        // the lock mark, so the veil covers the level too.
        Anchor(cell._levelLabel.Object, 0, 0, 1, 0, 0, -2, 0, -30);
        // A skill the hero has not got yet: the icon dimmed under a padlock.
        cell._lockedMark = LockMark(frame.Object);
        Fill(cell._lockedMark);
        cell._nameLabel = Label(root, "Name", "", 30, TextDark, TextAnchor.MiddleLeft, localize: false);
        // The name takes 8 to 48 below the top and the description starts at 52. The right inset
        // of 200 clears the button block, which begins 186 from the edge.
        Anchor(cell._nameLabel.Object, 0, 1, 1, 1, 138, -48, 200, 8);
        cell._descLabel = Label(root, "Desc", "", 22, UiColor.FromBytes(0x55, 0x5C, 0x6B), TextAnchor.UpperLeft, localize: false);
        cell._descLabel.Wrap = true;
        Anchor(cell._descLabel.Object, 0, 0, 1, 1, 138, 10, 200, 52);

        var holding = Node(root, "Holding");
        // Anchored to the right edge at full height: from -186 to -14 this makes a column 172
        // wide. UnHolding repeats the same numbers, and the two must stay equal for the switch to
        // look still.
        Anchor(holding, 1, 0, 1, 1, -186, 16, 14, 16);
        var learn = Button(holding, "LearnBtn", null, Green, 24);
        Fill(learn.Object);
        var learnTitle = Label(learn.Object, "Title", "강화", 26, TextLight);
        Anchor(learnTitle.Object, 0, 0.5f, 1, 1, 4, 0, 4, 6);
        var soul = Picture(learn.Object, "Soul", ContentNames.ICON_SOUL);
        // The vertical anchor of 0.25 is the middle of the button's lower half, which puts the
        // icon level with the cost; the title has the upper half.
        At(soul.Object, 0, 0.25f, 14, 0, 30, 30);
        cell._costLabel = Label(learn.Object, "Cost", "0", 24, Soul, TextAnchor.MiddleLeft, localize: false);
        Anchor(cell._costLabel.Object, 0, 0, 1, 0.5f, 48, 6, 8, 0);
        cell._learnPassiveBtn = learn;
        cell._holdingLayout = holding;
        cell._skillUpgradeBean = Dot(learn.Object, AlarmBean.Type.None).m_bean;

        var locked = Box(root, "UnHolding", UiColor.FromBytes(0, 0, 0, 0x30), 14);
        // Neither this block nor Holding is hidden here, so until the cell picks one both are
        // active on top of each other.
        Anchor(locked.Object, 1, 0, 1, 1, -186, 16, 14, 16);
        cell._openGradeLabel = Label(locked.Object, "OpenGrade", "", 22, TextDark, localize: false);
        cell._openGradeLabel.Wrap = true;
        Fill(cell._openGradeLabel.Object).WidgetRect().Stretch(6, 6, 6, 6);
        cell._UnHoldingLayout = locked.Object;
    }

    private static void BuildWeaponPopup(SceneObject root)
    {
        var popup = root.AddComponent<WeaponUpgradePopup>();
        // PopupFrame makes the window and its title and hands back body, the area that the rest is
        // placed in. Placing children on root instead would put them outside that layout.
        PopupFrame.Centred(root, "무기 강화", PopupFrame.CompactBar, 660, 720, out var body);
        WeaponDetails(body, out popup._image, out popup._levelLabel, out popup._nameLabel, out popup._gradeLabel,
            out popup._scoreLabel, out popup._countLabel, out popup._countImg, out popup._equipWeapon);
        // Here the third list is given, so each effect row shows the current value and the value
        // after the upgrade side by side. The six lists belong to the popup and must exist before
        // this call.
        EffectRows(body, "EquipRows", "장착 효과", -200, popup._statsEquipTLabelList, popup._statsEquipVLabelList, popup._statsEquipUpgradeVLabelList);
        EffectRows(body, "HaveRows", "보유 효과", -296, popup._statsHaveTLabelList, popup._statsHaveVLabelList, popup._statsHaveUpgradeVLabelList);

        var prev = IconButton(body, "Button_Previous", UiIcons.Previous, null, Grey, iconSize: 48);
        // The buttons stand in two rows measured from the bottom: upgrade and equip from 16 to 92,
        // previous and next from 104 to 176, with 12 between the rows.
        At(prev.Object, 0, 0, 16, 104, 150, 72);
        var next = IconButton(body, "Button_Next", UiIcons.Next, null, Grey, iconSize: 48);
        At(next.Object, 1, 0, -16, 104, 150, 72);
        var equip = Button(body, "Button_Equip", "장착", Blue, 28);
        At(equip.Object, 0, 0, 16, 16, 300, 76);
        var up = Button(body, "Button_Upgrade", null, Green, 28);
        At(up.Object, 1, 0, -16, 16, 300, 76);
        var upTitle = Label(up.Object, "Title", "강화", 28, TextLight, TextAnchor.MiddleLeft);
        Anchor(upTitle.Object, 0, 0, 0.5f, 1, 12, 0, 0, 0);
        var coin = Picture(up.Object, "Coin", ContentNames.ICON_WEAPON_COIN);
        At(coin.Object, 0.5f, 0.5f, 4, 0, 36, 36);
        // As on the page, the name says soul but the cost is in weapon coins, going by the icon
        // next to it.
        popup._needSoulLabel = Label(up.Object, "Cost", "0", 28, Gold, TextAnchor.MiddleLeft, localize: false);
        Anchor(popup._needSoulLabel.Object, 0.5f, 0, 1, 1, 28, 0, 8, 0);
        popup._upgradeBtn = up.Object;
    }

    private static void BuildHeroPopup(SceneObject root)
    {
        var popup = root.AddComponent<HeroUpgradePopup>();
        PopupFrame.Centred(root, "영웅 강화", PopupFrame.CompactBar, 660, 640, out var body);
        var before = Node(body, "Before");
        popup._upgradeBeforeView = before.WidgetRect();
        // The area comes from the popup's own m_xyMin and m_xyMax, read as fractions of body, so
        // the component must be added before this line and those fields must already hold their
        // starting values.
        Anchor(before, popup.m_xyMin.X, popup.m_xyMin.Y, popup.m_xyMax.X, popup.m_xyMax.Y);
        GradeSide(before, out popup._image, out popup._gradeLabel, out popup._beforeAp, out popup._beforeDp, out popup._beforeHp);
        var after = Node(body, "After");
        // Only the horizontal range is fixed here. The vertical one is taken from the popup, so
        // both sides keep the same height when its values change.
        Anchor(after, 0.52f, popup.m_xyMin.Y, 0.95f, popup.m_xyMax.Y);
        GradeSide(after, out popup._afterimage, out popup._afterGradeLabel, out popup._afterAp, out popup._afterDp, out popup._afterHp);
        popup._upgradeAfterView = after;
        // The arrow belongs to the after view, so it hides with it at the top grade.
        var arrow = Picture(after, "Arrow", UiIcons.Next);
        // Starts 22 left of the after view's edge and is 48 wide, so it reaches across the space
        // between the two sides.
        At(arrow.Object, 0, 0.55f, -22, 0, 48, 48);

        var up = Button(body, "Button_Upgrade", null, Green, 28);
        At(up.Object, 0.5f, 0, 0, 20, 360, 84);
        var upTitle = Label(up.Object, "Title", "강화", 28, TextLight, TextAnchor.MiddleLeft);
        Anchor(upTitle.Object, 0, 0, 0.45f, 1, 20, 0, 0, 0);
        var soul = Picture(up.Object, "Soul", ContentNames.ICON_SOUL);
        At(soul.Object, 0.45f, 0.5f, 0, 0, 38, 38);
        popup._cost = Label(up.Object, "Cost", "0", 28, Soul, TextAnchor.MiddleLeft, localize: false);
        Anchor(popup._cost.Object, 0.45f, 0, 1, 1, 26, 0, 8, 0);
        popup._upgradeButtonObj = up.Object;
        popup._heroUpgradeBean = Dot(up.Object, AlarmBean.Type.None).m_bean;
    }

    /// <summary>
    /// Builds one side of the comparison and is called once for before and once for after, so both
    /// look alike. All parts are placed by fractions of side, from the top: portrait down to 0.58,
    /// grade down to 0.46, then three stat rows. The back panel is made first so that it lies
    /// behind the rest.
    /// </summary>
    private static void GradeSide(SceneObject side, out ImageAtlasSetter image, out UiText grade, out UiText ap, out UiText dp, out UiText hp)
    {
        var bg = Box(side, "Back", CardDark, 18);
        Fill(bg.Object);
        image = Picture(side, "Portrait");
        Anchor(image.Object, 0.2f, 0.58f, 0.8f, 0.98f);
        grade = Label(side, "Grade", "", 30, TextDark, localize: false);
        grade.Outline = 2f;
        Anchor(grade.Object, 0, 0.46f, 1, 0.58f);
        // The given height is the row's lower edge, and SideRow makes it 0.13 tall. The ATK row
        // thus ends at 0.45, just under the grade label, and steps of 0.14 leave 0.01 between
        // rows.
        ap = SideRow(side, "ATK", 0.32f);
        dp = SideRow(side, "DEF", 0.18f);
        hp = SideRow(side, "HP", 0.04f);
    }

    /// <summary>
    /// Splits the row at 56% of the width, caption on the left and value on the right. Only the
    /// value label is returned, since the caption does not change.
    /// </summary>
    private static UiText SideRow(SceneObject side, string key, float y)
    {
        var title = Label(side, key + "Title", key, 22, Grey, TextAnchor.MiddleLeft);
        Anchor(title.Object, 0, y, 0.56f, y + 0.13f, 8, 0, 0, 0);
        var value = Label(side, key + "Value", "0", 24, TextDark, TextAnchor.MiddleRight, localize: false);
        Anchor(value.Object, 0.56f, y, 1, y + 0.13f, 0, 0, 8, 0);
        return value;
    }
}
