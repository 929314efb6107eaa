/*
 * Builds the widget trees of the game's popups, the settings page and the received-item list cell
 * in code. Register only passes the builders to ScreenTemplates, each under an enum value or a
 * name; a builder then works on the root object it is given. Each popup builder adds its popup
 * component to that root, calls Frame for the card and title bar, and puts its contents into the
 * body that Frame returns. Widgets whose content changes at run time are mostly stored in the
 * component's fields, while many buttons are left identified only by object name, so names and
 * fields are both part of the contract. The class keeps no mutable state, and positions are fixed
 * numbers that depend on Tap.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using Vector2 = System.Numerics.Vector2;
using IdleParty.Game.Data;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;

namespace IdleParty.Game.Content.Screens;

/// <summary>Templates of the boost and reward popups, the dialogs, the cheat console and the settings page.</summary>
internal static class DialogTemplates
{
    /// <summary>
    /// Height of the buttons, and of the input field, dropdown and settings rows too. The offsets
    /// below are fixed and do not follow it: above 104 the close button outgrows the title bar and
    /// the hero popup's button runs into its card, and above 108 a settings row crosses the
    /// hairline under it.
    /// </summary>
    private const float Tap = ShopTemplates.ButtonHeight;

    public static void Register()
    {
        ScreenTemplates.Popup(EUiPopup.SpeedUpPopup, BuildSpeedUp);
        ScreenTemplates.Popup(EUiPopup.AutoLevelUpPopup, BuildAutoLevelUp);
        ScreenTemplates.Popup(EUiPopup.OfflineRewardPopup, BuildOfflineReward);
        ScreenTemplates.Popup(EUiPopup.RebirthPopup, BuildRebirth);
        ScreenTemplates.Popup(EUiPopup.DungeonPopup, BuildDungeon);
        ScreenTemplates.Popup(EUiPopup.ReceiveHeroPopup, BuildReceiveHero);
        ScreenTemplates.Popup(EUiPopup.ReceiveItemPopup, BuildReceiveItem);
        // Not a screen but the cell for the item list. It is registered under the name that
        // RecevieItemPopup itself declares, so the two cannot drift apart.
        ScreenTemplates.Misc(RecevieItemPopup.PREFAB_RECEIVEITEM, BuildItemCell);
        ScreenTemplates.Popup(EUiPopup.ConfirmPopup, BuildConfirm);
        ScreenTemplates.Popup(EUiPopup.OneConfirmPopup, BuildOneConfirm);
        ScreenTemplates.Popup(EUiPopup.CheatPopup, BuildCheat);
        ScreenTemplates.Page(EUiPage.SettingPage, BuildSettings);
    }

    /// <summary>A centred card with a title bar; with <paramref name="closeButton"/> a close button on the bar.</summary>
    private static SceneObject Frame(SceneObject root, string titleKey, float height, out SceneObject body, bool closeButton = true, bool localize = true)
    {
        // The root fills its parent, so the card below can be centred on the whole area whatever
        // the screen size.
        root.WidgetRect().Stretch();
        var frame = Box(root, "Popup", Card, 26, raycast: true);
        At(frame.Object, 0.5f, 0.5f, 0, 0, 660, height);
        var head = Box(frame.Object, "Head", Panel, 26);
        // Anchored to the card's top edge on both sides; the negative bottom inset gives the bar
        // its height of 104.
        Anchor(head.Object, 0, 1, 1, 1, 0, -104, 0, 0);
        Ribbon(head);
        var title = Label(head.Object, "TitleLabel", titleKey, 34, TextLight, localize: localize);
        // Equal insets of 110 keep the title centred on the bar with or without a close button.
        Anchor(title.Object, 0, 0, 1, 1, 110, 0, 110, 0);
        // Without the close button a popup can be answered only through the buttons its builder
        // adds, as in the confirm dialogs and the offline reward.
        if (closeButton)
        {
            var close = Button(head.Object, "Button_Close", null, Red, 30, 18);
            At(close.Object, 1, 0.5f, -6, 0, Tap, Tap);
            CloseMark(close);
        }
        body = Node(frame.Object, "Body");
        // The body starts 108 below the card's top, 4 under the bar, so its height is the card
        // height less 108: a 560 card leaves 452. Contents are pinned to its top or bottom edge,
        // and lowering a card's height pushes the two groups into each other.
        Anchor(body, 0, 0, 1, 1, 0, 0, 0, 108);
        return frame.Object;
    }

    /// <summary>
    /// Adds a caption and value line and returns the value label. The plain name goes to the value;
    /// the caption gets the suffix "Title". Both are 300 wide and start 30 from their edge, so on
    /// the 660 card they meet exactly in the middle; a narrower parent relies on their opposite
    /// alignment to keep the texts apart.
    /// </summary>
    private static UiText Row(SceneObject body, string name, string titleKey, float y, UiColor valueColor)
    {
        var title = Label(body, name + "Title", titleKey, 28, Grey, TextAnchor.MiddleLeft);
        At(title.Object, 0, 1, 30, y, 300, 52);
        var value = Label(body, name, "", 30, valueColor, TextAnchor.MiddleRight, localize: false);
        At(value.Object, 1, 1, -30, y, 300, 52);
        return value;
    }

    /// <summary>
    /// Here x runs from the parent's centre and y up from its bottom edge. Callers pass a null key
    /// when they put their own labels on the button.
    /// </summary>
    private static Button WideButton(SceneObject parent, string name, string? key, UiColor color, float x, float y, float w)
    {
        var b = Button(parent, name, key, color, 28);
        At(b.Object, 0.5f, 0, x, y, w, Tap);
        return b;
    }

    // ---- boosts ----

    private static void BuildSpeedUp(SceneObject root)
    {
        var popup = root.AddComponent<SpeedUpPopup>();
        // The Korean title is also the localization key, so rewording it changes the lookup.
        // Labels made with localize: false hold text that is set at run time.
        Frame(root, "스피드 업", 560, out var body);
        var note = Label(body, "Note", "남은 시간", 26, Grey);
        At(note.Object, 0.5f, 1, 0, -20, 600, 40);
        popup._timeLeft = Label(body, "TimeLeft", "00:00:00", 40, TextDark, localize: false);
        At(popup._timeLeft.Object, 0.5f, 1, 0, -62, 600, 56);
        // The numbering is shifted by one: Button_SpeedUp2 carries the _speed1 labels and
        // Button_SpeedUp3 the _speed2 labels. The button starts 226 above the bottom of the 452
        // body and the timer ends at 334, which leaves 108 for its height.
        var ad = WideButton(body, "Button_SpeedUp2", null, Orange, 0, 226, 580);
        popup._speed1BtnText = Label(ad.Object, "Text", "", 28, TextLight, TextAnchor.MiddleLeft, localize: false);
        // On the 580 button the text spans 20 to about 360 and the time 348 to 560. The small
        // overlap is harmless only while the texts are short, since they are aligned to opposite
        // ends.
        Anchor(popup._speed1BtnText.Object, 0, 0, 0.62f, 1, 20, 0, 0, 0);
        popup._speed1EstimatedTimeRemaining = Label(ad.Object, "Time", "00:00:00", 28, TextLight, TextAnchor.MiddleRight, localize: false);
        Anchor(popup._speed1EstimatedTimeRemaining.Object, 0.6f, 0, 1, 1, 0, 0, 20, 0);
        var gem = WideButton(body, "Button_SpeedUp3", null, Blue, 0, 108, 580);
        popup._speed2BtnText = Label(gem.Object, "Text", "", 28, TextLight, TextAnchor.MiddleLeft, localize: false);
        Anchor(popup._speed2BtnText.Object, 0, 0, 0.62f, 1, 20, 0, 0, 0);
        popup._speed2EstimatedTimeRemaining = Label(gem.Object, "Time", "00:00:00", 28, TextLight, TextAnchor.MiddleRight, localize: false);
        Anchor(popup._speed2EstimatedTimeRemaining.Object, 0.6f, 0, 1, 1, 0, 0, 20, 0);
        // The level and the 15 minutes are part of the key string, not read from game data.
        var hint = Label(body, "Hint", "광고를 보면 스피드 2단계 15분", 24, UiColor.FromBytes(0x55, 0x5C, 0x6B));
        At(hint.Object, 0.5f, 0, 0, 24, 600, 60);
    }

    private static void BuildAutoLevelUp(SceneObject root)
    {
        var popup = root.AddComponent<AutoLevelUpPopup>();
        Frame(root, "자동 레벨업", 620, out var body);
        var title = Label(body, "TimeTitle", "남은 시간", 26, Grey);
        At(title.Object, 0.5f, 1, 0, -20, 600, 40);
        popup._autoLevelUpEstimatedTimeRemaining = Label(body, "Time", "00:00:00", 40, TextDark, localize: false);
        At(popup._autoLevelUpEstimatedTimeRemaining.Object, 0.5f, 1, 0, -66, 600, 56);
        WideButton(body, "Button_Type1", "광고 보고 1시간", Orange, 0, 280, 580);
        var gem = WideButton(body, "Button_Type2", null, Blue, 0, 160, 580);
        var gemText = Label(gem.Object, "Text", "보석으로 1일", 28, TextLight, TextAnchor.MiddleLeft);
        Anchor(gemText.Object, 0, 0, 0.7f, 1, 20, 0, 0, 0);
        // The cost component gets its label by reference, and the label starts empty; no amount is
        // set in this builder.
        var cost = gem.Object.AddComponent<BaseCostLabel>();
        cost.Label = Label(gem.Object, "Cost", "", 28, Gem, TextAnchor.MiddleRight, localize: false);
        Anchor(cost.Label.Object, 0.6f, 0, 1, 1, 0, 0, 20, 0);
        WideButton(body, "Button_Shop", "상점 가기", Green, 0, 40, 580);
    }

    private static void BuildOfflineReward(SceneObject root)
    {
        var popup = root.AddComponent<OfflineRewardPopup>();
        Frame(root, "오프라인 보상", 860, out var body, closeButton: false);
        popup._reachStage = Row(body, "ReachStage", "도달 스테이지", -20, TextDark);
        popup._gold = Row(body, "Gold", "골드", -80, UiColor.FromBytes(0xB0, 0x7A, 0x00));
        var chests = Node(body, "Chests");
        At(chests, 0.5f, 1, 0, -150, 620, 150);
        // The count sizes the label array and the strip together: five slots at a pitch of 124
        // fill the 620 width, the last running from 496 to 612. A sixth would leave the strip.
        var boxes = 5;
        popup._chestCounts = new UiText[boxes];
        for (var i = 0; i < boxes; i++)
        {
            var slot = Box(chests, "Chest" + i, CardDark, 14);
            At(slot.Object, 0, 1, i * 124, 0, 116, 140);
            // Icon names count from one, so slot 0 takes Icon_Chest_01 and slot 4 Icon_Chest_05.
            // The literal zero fits one-digit numbers only.
            var pic = Picture(slot.Object, "Icon", "Icon_Chest_0" + (i + 1));
            Anchor(pic.Object, 0, 0.32f, 1, 1, 10, 0, 10, 8);
            popup._chestCounts[i] = Label(slot.Object, "Count", "+0", 26, TextDark, localize: false);
            Anchor(popup._chestCounts[i].Object, 0, 0, 1, 0.32f, 2, 4, 2, 0);
        }
        var bonusBack = Box(body, "BonusBack", UiColor.FromBytes(0xE9, 0xE1, 0xCD), 18);
        At(bonusBack.Object, 0.5f, 1, 0, -320, 620, 150);
        // The 200 gems are part of the key string and do not follow any price value.
        var bonusTitle = Label(bonusBack.Object, "Title", "보석 200개로 두 배 진행", 26, Blue);
        At(bonusTitle.Object, 0.5f, 1, 0, -4, 600, 40);
        // These rows are children of the bonus panel, so y counts from the panel's top, not the
        // body's. The second ends at 148 of the panel's 150.
        popup._reachStageBonus = Row(bonusBack.Object, "ReachStageBonus", "도달 스테이지", -46, TextDark);
        popup._goldBonus = Row(bonusBack.Object, "GoldBonus", "골드", -96, UiColor.FromBytes(0xB0, 0x7A, 0x00));
        // Centres at -150 and 150 with a width of 290 leave a gap of 10 between the two buttons.
        WideButton(body, "Button_Receive", "받기", Green, -150, 30, 290);
        var bonus = WideButton(body, "Button_BonusReceive", null, Blue, 150, 30, 290);
        var gem = Picture(bonus.Object, "Icon", ContentNames.ICON_GEM);
        At(gem.Object, 0, 0.5f, 12, 0, 40, 40);
        // The left inset of 56 clears the gem icon, which ends at 52.
        Anchor(Label(bonus.Object, "Text", "보너스 받기", 28, TextLight).Object, 0, 0, 1, 1, 56, 0, 10, 0);
    }

    private static void BuildRebirth(SceneObject root)
    {
        // Unlike the other popups' builders, this one assigns no field on its component. The value
        // labels returned by Row are dropped, so their object names are what identifies them and
        // must be kept.
        root.AddComponent<RebirthPopup>();
        Frame(root, "환 생", 700, out var body);
        Row(body, "Text_Stage_Value", "도달 스테이지", -24, TextDark);
        Row(body, "Text_StartStage_Value", "시작 스테이지", -88, TextDark);
        Row(body, "Text_Time_Value", "플레이 시간", -152, TextDark);
        Row(body, "Text_Gold_Value", "골드", -216, UiColor.FromBytes(0xB0, 0x7A, 0x00));
        Row(body, "Text_Soul_Value", "소울", -280, UiColor.FromBytes(0x7A, 0x4C, 0xC0));
        var note = Label(body, "Note", "환생하면 골드와 영웅 레벨이 초기화되고 소울을 얻습니다.", 24, UiColor.FromBytes(0x55, 0x5C, 0x6B));
        note.Wrap = true;
        At(note.Object, 0.5f, 1, 0, -350, 600, 80);
        WideButton(body, "Button_Rebirth", "환 생", UiColor.FromBytes(0x9B, 0x59, 0xD6), 0, 30, 400);
    }

    private static void BuildDungeon(SceneObject root)
    {
        var popup = root.AddComponent<DungeonPopup>();
        Frame(root, "던전", 620, out var body);
        var weapon = WideButton(body, "Button_WeaponDungeon", null, Orange, 0, 330, 580);
        Anchor(Label(weapon.Object, "Text", "무기 코인 던전", 30, TextLight, TextAnchor.MiddleLeft).Object, 0, 0, 0.7f, 1, 20, 0, 0, 0);
        // The counter is a placeholder until the popup writes to it through _count.
        popup._count = Label(weapon.Object, "Count", "(0/0)", 30, TextLight, TextAnchor.MiddleRight, localize: false);
        Anchor(popup._count.Object, 0.6f, 0, 1, 1, 0, 0, 20, 0);
        WideButton(body, "Button_WarpDungeon", "워프 던전", Grey, 0, 200, 580);
        WideButton(body, "Button_PetDungeon", "펫 던전", Grey, 0, 70, 580);
    }

    private static void BuildReceiveHero(SceneObject root)
    {
        var popup = root.AddComponent<ReceiveHeroPopup>();
        Frame(root, "영웅 획득", 560, out var body);
        var card = Node(body, "HeroInfo");
        // The bottom inset of 120 keeps the hero card above the confirm button, which starts at
        // 16.
        Anchor(card, 0, 0, 1, 1, 10, 120, 10, 10);
        var info = card.AddComponent<HeroInfo>();
        // HeroDetails takes both the node and the component, so HeroInfo must already be added to
        // the card.
        UpgradeTemplates.HeroDetails(card, info);
        popup.heroInfo = info;
        var ok = WideButton(body, "Button_Confirm", "확인", Green, 0, 16, 360);
        // The click is wired here directly to the popup's own back handler, not left to the
        // button's name.
        ok.OnClick.AddListener(popup.OnBtnBack);
    }

    private static void BuildReceiveItem(SceneObject root)
    {
        var popup = root.AddComponent<RecevieItemPopup>();
        Frame(root, "아이템 획득", 760, out var body);
        // The list is created without items; the popup holds it through _recevieItem, and
        // BuildItemCell supplies the cell.
        popup._recevieItem = List(body, "Items", vertical: true, new Vector2(0, 120), 8, new Edges(14, 10, 14, 10));
        Anchor(popup._recevieItem.Object, 0, 0, 1, 1, 0, 130, 0, 0);
        var ok = WideButton(body, "Button_Confirm", "확인", Green, 0, 20, 360);
        ok.OnClick.AddListener(popup.OnBtnBack);
    }

    /// <summary>
    /// Sets no size on the root: the texts stretch with it, while the grade tile is a fixed 104, so
    /// whatever hosts the cell must give it at least that height.
    /// </summary>
    private static void BuildItemCell(SceneObject root)
    {
        CardBackground(root, CardDark, button: false);
        var cell = root.AddComponent<ItemIconCell>();
        var grade = Box(root, "Grade", PanelLight, 14);
        At(grade.Object, 0, 0.5f, 10, 0, 104, 104);
        cell._gradeImg = grade;
        cell._image = Picture(grade.Object, "Icon");
        // Insets of 8 leave an 88 icon inside the 104 tile, so the grade's colour shows as a
        // border.
        Fill(cell._image.Object).WidgetRect().Stretch(8, 8, 8, 8);
        cell._nameLabel = Label(root, "Name", "", 30, TextDark, TextAnchor.MiddleLeft, localize: false);
        Anchor(cell._nameLabel.Object, 0, 0, 1, 1, 130, 0, 150, 0);
        cell._countLabel = Label(root, "Count", "", 32, TextDark, TextAnchor.MiddleRight, localize: false);
        // Both horizontal anchors sit on the right edge, so the insets give a column 120 wide,
        // from 140 to 20 before the edge. The name stops at 150, which leaves a gap of 10.
        Anchor(cell._countLabel.Object, 1, 0, 1, 1, -140, 0, 20, 0);
    }

    // ---- dialogs ----

    private static void BuildConfirm(SceneObject root)
    {
        var popup = root.AddComponent<ConfirmPopup>();
        // The title is the caller's: it starts empty.
        Frame(root, "", 520, out var body, closeButton: false, localize: false);
        DialogLook.Emblem(body, UiIcons.Question, Blue);
        // The emblem's ring ends 96 below the body's top, so a well starting at 106 clears it. In
        // the 412 body the well is 174 high. It moves itself behind its siblings, so it does not
        // cover the emblem made before it.
        DialogLook.Well(body, 132, 106);
        popup._contentLabel = Label(body, "ContentLabel", "", 30, TextDark, localize: false);
        popup._contentLabel.Wrap = true;
        // The text area lies 8 inside the well at the bottom, 6 at the top and 18 at each side.
        // Change these insets together with the well's.
        Anchor(popup._contentLabel.Object, 0, 0, 1, 1, 40, 140, 40, 112);
        DialogLook.Answer(body, "Button_No", "취소", UiIcons.Close, Grey, -150, 270);
        DialogLook.Answer(body, "Button_Yes", "확인", UiIcons.Check, Green, 150, 270);
    }

    private static void BuildOneConfirm(SceneObject root)
    {
        var popup = root.AddComponent<OneConfirmPopup>();
        // The card is 40 lower than the confirm dialog's but uses the same insets, so its well is
        // 134 high and the text area 120, leaving room for fewer lines.
        Frame(root, "알림", 480, out var body, closeButton: false);
        DialogLook.Emblem(body, UiIcons.Notice, Orange);
        DialogLook.Well(body, 132, 106);
        popup.m_contentText = Label(body, "ContentLabel", "", 30, TextDark, localize: false);
        popup.m_contentText.Wrap = true;
        Anchor(popup.m_contentText.Object, 0, 0, 1, 1, 40, 140, 40, 112);
        DialogLook.Answer(body, "Button_Confirm", "확인", UiIcons.Check, Green, 0, 360);
    }

    private static void BuildCheat(SceneObject root)
    {
        var popup = root.AddComponent<CheatPopup>();
        Frame(root, "치트", 560, out var body);
        popup._text = Label(body, "Hint", "", 24, UiColor.FromBytes(0x55, 0x5C, 0x6B), TextAnchor.UpperLeft, localize: false);
        popup._text.Wrap = true;
        // A strip pinned to the body's top, from 16 to 150 below it; the input field follows at
        // 170.
        Anchor(popup._text.Object, 0, 1, 1, 1, 24, -150, 24, 16);
        var field = Box(body, "InputField", UiColor.White, 14, raycast: true);
        At(field.Object, 0.5f, 1, 0, -170, 600, Tap);
        var input = field.Object.AddComponent<InputField>();
        var text = Label(field.Object, "Text", "", 30, TextDark, TextAnchor.MiddleLeft, localize: false);
        Fill(text.Object).WidgetRect().Stretch(16, 4, 16, 4);
        // The input field shows what is typed through this label, which is why the label is not
        // localized and must exist first.
        input.TextComponent = text;
        input.CharacterLimit = 60;
        popup._InputField = input;
        WideButton(body, "Button_DoCheat", "실행", Orange, 0, 30, 360);
    }

    private static void BuildSettings(SceneObject root)
    {
        root.WidgetRect().Stretch();
        var page = root.AddComponent<SettingPage>();
        // Made before the other children so that it is drawn behind them.
        var bg = Backdrop(root);
        var header = Box(root, "Header", Night, 0);
        Anchor(header.Object, 0, 1, 1, 1, 0, -120, 0, 0);
        var close = Button(header.Object, "Button_Close", "닫기", Grey, 28);
        At(close.Object, 0, 0.5f, 14, 0, 140, Tap);
        var title = Label(header.Object, "Title", "설정", 40, TextLight);
        At(title.Object, 0.5f, 0.5f, 0, 0, 300, 60);

        var card = Box(root, "Card", Card, 24);
        // Runs from 150 to 900 below the page's top, a fixed height of 750 that starts 30 under
        // the header.
        Anchor(card.Object, 0, 1, 1, 1, 20, -900, 20, 150);
        // Each call takes the next row index and returns the label on the switch button, which the
        // page keeps to show the setting's state.
        page._bgmBtnText = Switch(card.Object, "Button_BgMusic", "배경음악", 0, UiIcons.Music);
        page._efxSoundBtnText = Switch(card.Object, "Button_EfxMusic", "효과음", 1, UiIcons.Sound);
        page._notificationText = Switch(card.Object, "Button_Notification", "알림", 2, UiIcons.Bell);

        // The fourth row is laid out by hand because it holds a dropdown, not a switch. Its y of
        // -420 repeats the formula in Switch with row 3, so a change of pitch or start there must
        // be made in each of these expressions too.
        RowIcon(card.Object, "LanguageIcon", UiIcons.Globe, -30 - 3 * 130);
        At(Box(card.Object, "LanguageRule", UiColor.FromBytes(0xD6, 0xCC, 0xB4), 0).Object, 0.5f, 1, 0, -30 - 3 * 130 + 22, 620, 2);
        var langTitle = Label(card.Object, "LanguageTitle", "언어", 30, TextDark, TextAnchor.MiddleLeft);
        At(langTitle.Object, 0, 1, 100, -30 - 3 * 130, 200, Tap);
        var drop = Box(card.Object, "LanguageDropdown", Panel, 16, raycast: true);
        At(drop.Object, 1, 1, -30, -30 - 3 * 130, 330, Tap);
        var dropdown = drop.Object.AddComponent<Dropdown>();
        dropdown.TargetGraphic = drop;
        dropdown.CaptionText = Label(drop.Object, "Caption", "", 30, TextLight, localize: false);
        Fill(dropdown.CaptionText.Object).WidgetRect().Stretch(16, 4, 16, 4);
        dropdown.ListSprite = Rounded(12);
        dropdown.RowHeight = 80;
        // Nine rows of 80 limit the open list to 720 before it has to scroll. The options are not
        // filled here; the page reaches the dropdown through languageTopDown.
        dropdown.MaxVisibleRows = 9;
        page.languageTopDown = dropdown;

        var policy = Button(card.Object, "Button_Policy", "약관", Blue, 28);
        At(policy.Object, 0, 0, 30, 30, 300, Tap);
        var link = Button(card.Object, "Button_Link", "계정 연동", Grey, 28);
        At(link.Object, 1, 0, -30, 30, 300, Tap);
        link.OnClick.AddListener(page.OnClickGuestToCustom);
        // The page expects an array of connect buttons; here it has one entry, the setter placed
        // on the link button.
        page._connectBtns = new[] { link.Object.AddComponent<ImageAtlasSetter>() };

        var dev = Node(root, "DeveloperRow");
        At(dev, 0.5f, 0, 0, 40, 640, Tap);
        var cheat = Button(dev, "Button_Cheat", "치트", Red, 28);
        // Each button takes half of the 640 row less 8 at the middle, so both are 312 wide with a
        // gap of 16. The page gets the two button objects, not the row.
        Anchor(cheat.Object, 0, 0, 0.5f, 1, 0, 0, 8, 0);
        page._cheatObj = cheat.Object;
        var save = Button(dev, "Button_DataSave", "저장", Grey, 28);
        Anchor(save.Object, 0.5f, 0, 1, 1, 8, 0, 0, 0);
        page._datasaveObj = save.Object;
    }

    // A settings row's symbol: a dark disc at the row's left, the title beside it.
    private static void RowIcon(SceneObject card, string name, string icon, float y)
    {
        var disc = DiscImage(card, name, Panel);
        // Rows hang from their top edge, so the 60 disc is moved down by half the height
        // difference to centre it on the row; a row height of 100 would move it by 20. It ends at
        // 84, before the title at 100.
        At(disc.Object, 0, 1, 24, y - (Tap - 60) / 2, 60, 60);
        Fill(Picture(disc.Object, "Icon", icon).Object).WidgetRect().Stretch(10, 10, 10, 10);
    }

    /// <summary>
    /// Builds one on/off row and returns the label inside its button. The button takes the plain
    /// name, and the icon, rule and title add suffixes to it.
    /// </summary>
    private static UiText Switch(SceneObject card, string name, string titleKey, int row, string icon)
    {
        // Rows 0, 1 and 2 start at -30, -160 and -290. The rule sits 22 above its row, and row 0
        // has none because nothing precedes it.
        var y = -30 - row * 130;
        RowIcon(card, name + "Icon", icon, y);
        // A hairline between rows.
        if (row > 0) At(Box(card, name + "Rule", UiColor.FromBytes(0xD6, 0xCC, 0xB4), 0).Object, 0.5f, 1, 0, y + 22, 620, 2);
        var title = Label(card, name + "Title", titleKey, 30, TextDark, TextAnchor.MiddleLeft);
        At(title.Object, 0, 1, 100, y, 230, Tap);
        var b = Button(card, name, null, Green, 28);
        At(b.Object, 1, 1, -30, y, 220, Tap);
        var text = Label(b.Object, "Text", "", 30, TextLight, localize: false);
        Fill(text.Object);
        // Needs the button and its label finished, so it comes last.
        UiSwitch.Build(b, text);
        return text;
    }
}
