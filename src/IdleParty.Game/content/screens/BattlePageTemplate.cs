/*
 * Assembles the battle page's widget tree in code and connects it to InGamePage by setting the
 * page's fields and subscribing its handlers to clicks. Build calls one helper per part, in
 * drawing order, and a shared list gathers the notification dots made on the way, which the page
 * gets as an array at the end. The warp banner, the bag, the skill gauges and the slime's gold
 * badge start switched off. The bag's cell is a separate template, built on a root of its own.
 * Positions are plain numbers that fit one another, so moving one part means checking its
 * neighbours.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using static IdleParty.Game.Content.Screens.AlarmDots;
using Vector2 = System.Numerics.Vector2;
using IdleParty.Game.Ui.Screens;
using IdleParty.Game.Flow;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Localization;
using IdleParty.Game.Data;

namespace IdleParty.Game.Content.Screens;

/// <summary>
/// The battle page template: a top bar with the rank badge, stage and currencies, boost pills on the left,
/// the fold-out menu on the right, the boss and warp banners in the middle and, at the bottom, the party
/// bar with the navigation row (or the bag in its place).
/// </summary>
internal static class BattlePageTemplate
{
    /// <summary>
    /// Number of hero cards in the party bar. BuildMainPanel places them at a fixed pitch, so a
    /// change here also changes the width the row needs.
    /// </summary>
    public const int IconSlots = 5;

    /// <summary>
    /// The page component is added first because the helpers store widgets in it and use its
    /// methods as click handlers. The order of the calls is also the order of the siblings, and
    /// later ones draw over earlier ones, so the chat has to stay last.
    /// </summary>
    public static void Build(SceneObject root)
    {
        root.WidgetRect().Stretch();
        var page = root.AddComponent<InGamePage>();
        var beans = new List<AlarmBean>();

        // Damage numbers sit under the widgets so they never cover a button.
        var pop = Node(root, "PopTextLayer");
        Fill(pop);
        // Puts the layer's origin at its lower left corner, so positions inside it count from
        // there.
        pop.WidgetRect().Pivot = Vector2.Zero;
        page._popTextParrent = pop.Transform;

        BuildTopBar(root, page);
        BuildBoosts(root, page);
        BuildSideButtons(root, page, beans);
        BuildMenu(root, page, beans);
        BuildBanners(root, page);
        BuildMainPanel(root, page, beans);
        BuildBagPanel(root, page);
        BuildDeveloperRow(root, page);
        BuildChat(root, page);

        // Taken once the helpers have run: the array is a copy, so a dot added to the list
        // afterwards would not reach the page.
        page._allCheckAlarmBean = beans.ToArray();
    }

    private static void BuildTopBar(SceneObject root, InGamePage page)
    {
        var bar = Box(root, "TopBar", Night, 0);
        // The last four numbers are insets from the anchors: left, bottom, right, top. A negative
        // one reaches past the anchor line, so this bar hangs from the top edge and is 150 high.
        Anchor(bar.Object, 0, 1, 1, 1, 0, -150, 0, 0);

        var badge = Node(bar.Object, "UserLevel");
        At(badge, 0, 1, 16, -14, 112, 112);
        var user = badge.AddComponent<UserLevel>();
        var rank = Picture(badge, "RankBadge", "Icon_Rank_01");
        Fill(rank.Object);
        user.m_backImg = rank;
        var lvBack = Box(badge, "LevelBack", UiColor.FromBytes(0, 0, 0, 0xA0), 12);
        At(lvBack.Object, 0.5f, 0, 0, -6, 74, 36);
        // Labels that hold numbers pass localize: false and keep their text as written; captions
        // leave it out and are translated.
        user.m_lvLabel = Label(lvBack.Object, "Level", "1", 26, TextLight, localize: false);
        Fill(user.m_lvLabel.Object);
        page.m_userLv = user;

        page._stageLabel = Label(bar.Object, "StageLabel", "1", 36, TextLight, TextAnchor.MiddleLeft, localize: false);
        // The badge spans 16 to 128 from the left, so the label and the slider, both at 142, clear
        // it by 14.
        At(page._stageLabel.Object, 0, 1, 142, -20, 290, 50);

        var sliderObj = Node(bar.Object, "StageSlider");
        At(sliderObj, 0, 1, 142, -84, 280, 24);
        var track = Box(sliderObj, "Track", UiColor.FromBytes(0, 0, 0, 0x90), 10);
        Fill(track.Object);
        var fill = Box(sliderObj, "Fill", Gold, 10);
        Fill(fill.Object);
        var slider = sliderObj.AddComponent<Slider>();
        // The slider sizes the gold box between 0 and 100, so its value reads as a percentage. It
        // is made non-interactable below, so the player cannot drag it.
        slider.FillRect = fill.Object.WidgetRect();
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.Interactable = false;
        page._stage_slider = slider;

        // The two pills are 52 high and 64 apart, -18 and -82, which leaves a gap of 12.
        page._goldLabel = CurrencyPill(bar.Object, "GoldShopBtn", ContentNames.ICON_GOLD, Gold, -18, page.OnClickGoToShopGold);
        page._gemLabel = CurrencyPill(bar.Object, "GemShopBtn", ContentNames.ICON_GEM, Gem, -82, page.OnClickGoToShopGem);
        page._goldLabel.Object.AddComponent<CountUpText>();
        page._gemLabel.Object.AddComponent<CountUpText>();
    }

    /// <summary>
    /// Builds a pill that is one button as a whole and returns just its amount label, the part the
    /// page has to update. The label's insets keep it clear of its neighbours: the icon ends at 50
    /// and the text starts at 56; the "+" takes up 46 on the right and the text stops at 48.
    /// </summary>
    private static UiText CurrencyPill(SceneObject parent, string name, string icon, UiColor tint, float y, Action onClick)
    {
        var button = Button(parent, name, null, UiColor.FromBytes(0, 0, 0, 0x90), radius: 24);
        At(button.Object, 1, 1, -16, y, 250, 52);
        button.OnClick.AddListener(onClick);
        var pic = Picture(button.Object, "Icon", icon);
        At(pic.Object, 0, 0.5f, 6, 0, 44, 44);
        var label = Label(button.Object, "Amount", "0", 32, tint, TextAnchor.MiddleRight, localize: false);
        Anchor(label.Object, 0, 0, 1, 1, 56, 2, 48, 2);
        // A plain box that looks like a button: it has no listener, as the click belongs to the
        // pill around it.
        var plus = Box(button.Object, "Plus", UiStyle.Face(Green).Face, 12);
        plus.Sprite = UiStyle.FaceSprite(12);
        At(plus.Object, 1, 0.5f, -6, 0, 40, 40);
        Fill(Picture(plus.Object, "Icon", UiIcons.Plus).Object).WidgetRect().Stretch(4, 4, 4, 4);
        return label;
    }

    private static void BuildBoosts(SceneObject root, InGamePage page)
    {
        // Speed: the pill toggles the speed tier; "+" buys more time.
        var speed = Button(root, "SpeedToggle", null, Blue, radius: 20);
        // The left column starts 16 under the top bar's 150 and goes on in steps of 106, a button
        // of 96 and a gap of 10: 166 and 272 here, then 378 and 484 in BuildSideButtons. A new
        // pill has to push the ones below it down.
        At(speed.Object, 0, 1, 16, -166, BoostWidth, 96);
        speed.OnClick.AddListener(page.OnClickGameSpeedTogle);
        // The arrows show the speed tier (one to three).
        var arrow = Picture(speed.Object, "Arrow", InGamePage.STR_ARRO1);
        At(arrow.Object, 0, 0.5f, 8, 0, 56, 56);
        page._speedSprite = arrow;
        page._speedLabel = Label(speed.Object, "SpeedLabel", "1", UiStyle.Size.Body, TextLight, TextAnchor.MiddleLeft, localize: false);
        BoostTitle(page._speedLabel.Object);
        page._speedTimeLabel = Label(speed.Object, "SpeedTime", "00:00:00", UiStyle.Size.Caption, UiColor.FromBytes(0xD8, 0xE8, 0xFF), TextAnchor.MiddleLeft, localize: false);
        BoostTime(page._speedTimeLabel.Object);
        // A button inside a button, each with its own handler: this one calls OnClickSetGameSpeed,
        // the pill around it OnClickGameSpeedTogle.
        var speedPlus = Button(speed.Object, "SpeedUpBtn", null, Green, radius: 14);
        At(speedPlus.Object, 1, 0.5f, -8, 0, 48, 48);
        Fill(Picture(speedPlus.Object, "Icon", UiIcons.Plus).Object).WidgetRect().Stretch(6, 6, 6, 6);
        speedPlus.OnClick.AddListener(page.OnClickSetGameSpeed);

        // Auto level-up: the pill switches it on and off while time is left; "+" buys time.
        var auto = Button(root, "AutoLevelToggle", null, UiColor.FromBytes(0x5A, 0x4C, 0xB8), radius: 20);
        At(auto.Object, 0, 1, 16, -272, BoostWidth, 96);
        auto.OnClick.AddListener(page.OnClickAutoLevelTogle);
        var running = Box(auto.Object, "AutoRunning", Green, 20);
        Fill(running.Object).WidgetRect().Stretch(-4, -4, -4, -4);
        // As first child, with the icon, the texts and the "+" added after it, the green plate
        // stays beneath them. The stretch of -4 lets it stand out as a rim around the pill.
        running.Object.Transform.SetAsFirstSibling();
        page._autoLevelUpProgrees = running.Object;
        At(Picture(auto.Object, "Icon", UiIcons.AutoLevel).Object, 0, 0.5f, 8, 0, 56, 56);
        var autoTitle = Label(auto.Object, "AutoTitle", "자동 레벨업", UiStyle.Size.Caption, TextLight, TextAnchor.MiddleLeft);
        BoostTitle(autoTitle.Object);
        page._autoLevelUpEstimatedTimeRemaining = Label(auto.Object, "AutoTime", "00:00:00", UiStyle.Size.Caption, UiColor.FromBytes(0xE4, 0xDC, 0xFF), TextAnchor.MiddleLeft, localize: false);
        BoostTime(page._autoLevelUpEstimatedTimeRemaining.Object);
        var autoPlus = Button(auto.Object, "AutoLevelUpBtn", null, Green, radius: 14);
        At(autoPlus.Object, 1, 0.5f, -8, 0, 48, 48);
        Fill(Picture(autoPlus.Object, "Icon", UiIcons.Plus).Object).WidgetRect().Stretch(6, 6, 6, 6);
        autoPlus.OnClick.AddListener(page.OnClickAutoLevelUP);
    }

    /// <summary>Width of the boost pills and the buttons under them: room for a one-word title beside the symbol and the "+".</summary>
    private const float BoostWidth = 300;

    /// <summary>A boost's name over its time left; the name may take two lines in long languages.</summary>
    private static void BoostTitle(SceneObject label) => Anchor(label, 0, 0, 1, 1, 70, 36, 58, 4);

    /// <summary>A boost's time left along the bottom of its button, after a stopwatch symbol.</summary>
    private static void BoostTime(SceneObject label)
    {
        // Call this with the label already on its pill: the clock is hung on the label's parent,
        // and without a parent the lookup below throws. The line spans 6 to 34 in height, just
        // under the title's lower edge at 36, and starts at 100 because the clock ends at 96.
        Anchor(label, 0, 0, 1, 0, 100, 6, 58, -34);
        // The label sits on its boost's button.
        var clock = Picture(label.Transform.Parent!.Object, "TimerIcon", UiIcons.Timer);
        At(clock.Object, 0, 0, 70, 10, 26, 26);
    }

    private static void BuildSideButtons(SceneObject root, InGamePage page, List<AlarmBean> beans)
    {
        var dungeon = IconButton(root, "DungeonBtn", UiIcons.Dungeon, "던전", Orange, UiStyle.Size.Body);
        At(dungeon.Object, 0, 1, 16, -378, BoostWidth, 96);
        dungeon.OnClick.AddListener(page.OnClickDungeon);
        page._dungeonBtn = dungeon.Object;

        var rebirth = Button(root, "Button_Rebirth", null, UiColor.FromBytes(0x9B, 0x59, 0xD6), radius: 18);
        At(rebirth.Object, 0, 1, 16, -484, BoostWidth, 96);
        // ReturnBtn is given the picture and the caption built below, and the constants for their
        // first contents are its own.
        var face = rebirth.Object.AddComponent<ReturnBtn>();
        var pic = Picture(rebirth.Object, "Image", ReturnBtn.RETURN);
        At(pic.Object, 0, 0.5f, 10, 2, 56, 56);
        face._image = pic;
        face._textMesh = Label(rebirth.Object, "Text", ReturnBtn.REBIRTH_TEXT, UiStyle.Size.Body, TextLight);
        Anchor(face._textMesh.Object, 0, 0, 1, 1, 70, 6, 10, 4);
        page._returnBtnObj = rebirth.Object;
        page._returnBtn = face;
    }

    /// <summary>The chat button over the party bar's right end, and the chat panel, closed, over everything else.</summary>
    private static void BuildChat(SceneObject root, InGamePage page)
    {
        var chat = IconButton(root, "ButtonChat", UiIcons.Chat, "채팅", UiColor.FromBytes(0x2E, 0x9C, 0x8F), UiStyle.Size.Body, 20, iconSize: 44);
        // The bottom edge at 420 leaves 24 above the party bar, whose top is at 396.
        At(chat.Object, 1, 0, -16, 420, 150, 84);
        chat.OnClick.AddListener(page.OnClickChat);
        page._chatUi = IdleParty.Game.Chat.ChatPanel.Build(root);
    }

    private static void BuildMenu(SceneObject root, InGamePage page, List<AlarmBean> beans)
    {
        var menuObj = Node(root, "PopMenu");
        // Level with the speed pill on the other side, 16 below the top bar.
        At(menuObj, 1, 1, -16, -166, 104, 104);
        var menu = menuObj.AddComponent<PopMenu>();
        var main = IconButton(menuObj, "MainBtn", UiIcons.Menu, null, PanelLight, radius: 24, iconSize: 64);
        Fill(main.Object);
        main.OnClick.AddListener(menu.OnClickTogle);
        var face = main.Object.GetComponent<Image>();
        // If the main button had no Image, face would be null, and the closed sprite below would
        // then be null too instead of throwing.
        menu._mainBtnImage = face;
        // Open: a squarer face, as if held down; closed: the round face the button starts with.
        menu._onOffImage = new[] { Rounded(12), face?.Sprite };
        var normal = Node(menuObj, "NormalBtn");
        Fill(normal);
        // The summary dot sits under this node, not on the main button, so it appears and
        // disappears with the object the menu knows as _normalBtn.
        Dot(normal, AlarmBean.Type.All, beans);
        menu._normalBtn = normal;

        // The order here is the order down the column. A dot type of None means the entry gets no
        // dot.
        var entries = new (string Name, string Key, UiColor Color, Action Click, AlarmBean.Type Dot, string Icon)[]
        {
            ("AchievementBtn", "업적", Gold, page.OnClickAchievementPopup, AlarmBean.Type.Achievement, UiIcons.Achievements),
            ("StatsBtn", "능력치", Blue, page.OnClickStatsPopup, AlarmBean.Type.None, UiIcons.Stats),
            ("PostBtn", "우편함", Green, page.OnClickGetpostPopup, AlarmBean.Type.Post, UiIcons.Mailbox),
            ("SettingBtn", "설정", Grey, page.OnClickSettingPage, AlarmBean.Type.None, UiIcons.Settings),
        };
        var menus = new List<SceneObject>();
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            // Opened, the menu is a column of wide entries under its button, each a symbol and its name.
            var b = IconButton(menuObj, e.Name, e.Icon, e.Key, e.Color, UiStyle.Size.Body);
            // Counted from the middle of the menu button: the first entry is at -108, so its top
            // edge lies 8 below the 104 high button, and later entries follow with gaps of 12.
            At(b.Object, 1, 0.5f, 0, -108 * (i + 1), 270, 96);
            b.OnClick.AddListener(e.Click);
            if (e.Dot != AlarmBean.Type.None) Dot(b.Object, e.Dot, beans);
            menus.Add(b.Object);
        }
        // Keeps the order of the entries table, so index 2 is the mailbox.
        menu._menus = menus.ToArray();
        // Closed at the start, so the column does not cover the battle until the player asks for it.
        menu._isOpen = false;
        page.m_popMenu = menu;
    }

    private static void BuildBanners(SceneObject root, InGamePage page)
    {
        var boss = Box(root, "BossUi", UiColor.FromBytes(0xB0, 0x20, 0x28, 0xE8), 24);
        At(boss.Object, 0.5f, 1, 0, -360, 440, 96);
        // The component points at the object it sits on, the same one page._bossUi holds.
        boss.Object.AddComponent<BossUi>()._obj = boss.Object;
        var bossText = Label(boss.Object, "Text", "보스 등장!", 44, Gold);
        Fill(bossText.Object);
        page._bossUi = boss.Object;

        var warp = Box(root, "FrontWarp", UiColor.FromBytes(0x10, 0x14, 0x24, 0xE0), 28);
        At(warp.Object, 0.5f, 0.5f, 0, 160, 460, 170);
        var title = Label(warp.Object, "Title", "워프!", 34, Gem);
        // The title's band starts at 0.62 of the height and the count's ends at 0.66. The overlap,
        // about 7 of 170 units, gives the large digits more room.
        Anchor(title.Object, 0, 0.62f, 1, 1, 0, 0, 0, 6);
        var count = Label(warp.Object, "Count", "0", 76, TextLight, localize: false);
        Anchor(count.Object, 0, 0, 1, 0.66f, 0, 8, 0, 0);
        var warpUi = warp.Object.AddComponent<WarpUI>();
        // Both callbacks capture their labels, so WarpUI works without knowing the widgets. This
        // one takes the bare value and puts it into the stage format.
        warpUi._count = s => count.Text = LocalizeText.Format(InGamePage.STAGE, s);
        // Label() gives every label its LocalizedLabel.
        var titleText = title.Object.GetComponent<LocalizedLabel>()!;
        // Takes a text key, not finished text. Repaint comes after the key is set so that the
        // title is redrawn from the new one.
        warpUi._title = key => { titleText.Key = key; titleText.Repaint(); };
        page.warpUI = warpUi;
        warp.Object.SetActive(false);
    }

    private static void BuildMainPanel(SceneObject root, InGamePage page, List<AlarmBean> beans)
    {
        var main = Node(root, "MainUI");
        // A strip 400 high along the bottom, shared by the party bar, from 112 to 396, and the
        // navigation row, from 6 to 108.
        Anchor(main, 0, 0, 1, 0, 0, 0, 0, -400);

        var bar = Box(main, "PartyBar", Night, 24);
        Anchor(bar.Object, 0, 0, 1, 0, 6, 112, 6, -396);
        var setter = bar.Object.AddComponent<HeroIconSetter>();
        setter._pivot = bar.Transform;
        const float w = 134, gap = 6;
        // The setter gets the measures this row is laid out with: the inset of 6 repeats the bar's
        // side insets and the pitch of 134 + 6 = 140 repeats the loop's step. Change them
        // together, or the setter works with a different row from the one built here.
        setter._panel = bar.Object.WidgetRect();
        setter._panelInset = 6;
        setter._panelPad = 7;
        setter._slotPitch = w + gap;
        for (var i = 0; i < IconSlots; i++)
        {
            var icon = HeroIconSlot(bar.Object, i);
            // The first card starts at 10 and the fifth at 10 + 4 * 140 = 570, so the row ends at
            // 704.
            At(icon.Object, 0, 0.5f, 10 + i * (w + gap), 0, w, 270);
            setter._heroIconList.Add(icon);
        }
        page._iconSetter = setter;

        var nav = Node(main, "NavRow");
        Anchor(nav, 0, 0, 1, 0, 6, 6, 6, -108);
        // Buttons from left to right; the loop gives each of them a dot of the type named here.
        var items = new (string Name, string Key, UiColor Color, AlarmBean.Type Dot, string Icon)[]
        {
            ("ButtonHero", "영 웅", Blue, AlarmBean.Type.Hero, UiIcons.Heroes),
            ("ButtonWeapon", "무 기", Orange, AlarmBean.Type.Weapon, UiIcons.Weapons),
            ("ButtonBag", "가방", Green, AlarmBean.Type.Inven, UiIcons.Bag),
            ("ShopBtn", "상점", UiColor.FromBytes(0xD6, 0x4F, 0x9A), AlarmBean.Type.Shop, UiIcons.Shop),
        };
        for (var i = 0; i < items.Length; i++)
        {
            var it = items[i];
            var b = IconButton(nav, it.Name, it.Icon, it.Key, it.Color, UiStyle.Size.Body, 22, 48);
            // Each button takes a quarter of the row: i = 1 spans 0.25 to 0.5. The divisor is
            // fixed, so a fifth entry would land outside the row unless it is changed too.
            Anchor(b.Object, i / 4f, 0, (i + 1) / 4f, 1, 4, 4, 4, 4);
            // IconButton() made both, its icon and its caption.
            At(b.Transform.Find("Icon")!.Object, 0, 0.5f, 6, 2, 48, 48);
            // The children are looked up by name, so a renamed child makes this line or the one
            // above throw. The caption starts at 56, just past the icon's end at 54.
            Anchor(b.Transform.Find("Text")!.Object, 0, 0, 1, 1, 56, 6, 4, 4);
            Dot(b.Object, it.Dot, beans);
            // The shop's click is matched by object name, so renaming the entry in the table alone
            // would drop its handler.
            if (it.Name == "ShopBtn") b.OnClick.AddListener(page.OnClickGoToShop);
        }
        page._botMainUI = main;
    }

    /// <summary>
    /// Builds one hero card and returns its HeroIcon with the fields set. The index goes just into
    /// the object's name; the caller places the card and adds it to the list.
    /// </summary>
    private static HeroIcon HeroIconSlot(SceneObject parent, int index)
    {
        var card = Box(parent, HeroIconSetter.STR_HeroIcon + index, Card, 18);
        var icon = card.Object.AddComponent<HeroIcon>();

        var frame = Box(card.Object, "PortraitFrame", PanelLight, 14);
        At(frame.Object, 0.5f, 1, 0, -8, 100, 100);
        // Made without a sprite, so the frame stays empty until one is set through
        // icon._imageAtlas.
        var portrait = Picture(frame.Object, "Portrait");
        Fill(portrait.Object).WidgetRect().Stretch(4, 4, 4, 4);
        icon._imageAtlas = portrait;

        var lvBack = Box(frame.Object, "LevelBack", UiColor.FromBytes(0, 0, 0, 0xB0), 10);
        At(lvBack.Object, 0.5f, 0, 0, -4, 96, 30);
        icon._levelText = Label(lvBack.Object, "Level", "Lv.1", 22, TextLight, localize: false);
        Fill(icon._levelText.Object);

        // Two gauge slots: the skill's cooldown (time left) and its charge (percent).
        icon._collTimeSkills = new SceneObject[2];
        icon._collTimeSkillImages = new Image[2];
        icon._skillGuages = new UiText[2];
        // The three arrays run in parallel: index k means the same row in each of them, so their
        // length and this limit must change together.
        for (var k = 0; k < 2; k++)
        {
            var slot = Node(card.Object, "Gauge" + k);
            // The rows start at 112 and 144 from the top and are 30 high. The second ends at 174,
            // exactly where the level-up button begins (270 - 90 - 6), so a third row would not
            // fit.
            At(slot, 0.5f, 1, 0, -112 - k * 32, 122, 30);
            var fill = Gauge(slot, "Bar", k == 0 ? Gem : Soul);
            // Gauge() puts the fill inside its track.
            Fill(fill.Object.Transform.Parent!.Object);
            var text = Label(slot, "Value", "", UiStyle.Size.Caption, TextLight, localize: false);
            Fill(text.Object);
            icon._collTimeSkills[k] = slot;
            icon._collTimeSkillImages[k] = fill;
            icon._skillGuages[k] = text;
            // Switched off until the row is needed, so a hero without a running gauge shows none.
            slot.SetActive(false);
        }

        // The slime's gold munch: gold per bite, on a badge across the top of the portrait. The rows
        // under the portrait belong to the slime's two skill gauges (the munch's timer, the warp's charge):
        // in the first of them it covered the timer's number.
        var slime = Box(frame.Object, "SlimeGold", UiColor.FromBytes(0, 0, 0, 0xB0), 10).Object;
        At(slime, 0.5f, 1, 0, 4, 96, 30);
        var coin = Picture(slime, "Coin", ContentNames.ICON_GOLD);
        At(coin.Object, 0, 0.5f, 4, 0, 24, 24);
        icon._slimeGetGold = Label(slime, "Amount", "0", UiStyle.Size.Caption, Gold, TextAnchor.MiddleLeft, localize: false);
        Anchor(icon._slimeGetGold.Object, 0, 0, 1, 1, 30, 0, 4, 0);
        // Both fields point to the same label, so a text written through either one replaces the
        // other's.
        icon._slimeGoleAmount = icon._slimeGetGold;
        icon._slimeSetObj = slime;
        // All five cards are built with this badge, so it starts switched off.
        slime.SetActive(false);

        var up = Button(card.Object, "LevelUpBtn", null, Green, radius: 14);
        At(up.Object, 0.5f, 0, 0, 6, 126, 90);
        // The handler belongs to this card's own HeroIcon, so the click needs no index to tell
        // which hero it is for.
        up.OnClick.AddListener(icon.OnClickLevelUp);
        icon._levelUpButton = up;
        var upTitle = Label(up.Object, "Title", "레벨업", UiStyle.Size.Caption, TextLight);
        // The title takes the upper half of the button; the coin and the cost share the lower one.
        Anchor(upTitle.Object, 0, 0.5f, 1, 1, 2, -4, 2, 4);
        var upCoin = Picture(up.Object, "Coin", ContentNames.ICON_GOLD);
        At(upCoin.Object, 0, 0, 6, 14, 26, 26);
        icon._levelUpCostText = Label(up.Object, "Cost", "0", 24, Gold, TextAnchor.MiddleLeft, localize: false);
        Anchor(icon._levelUpCostText.Object, 0, 0, 1, 0.5f, 32, 8, 4, 0);
        return icon;
    }

    private static void BuildBagPanel(SceneObject root, InGamePage page)
    {
        var bag = Box(root, "InvenUI", Panel, 24);
        // Spans 6 to 396, the height of the party bar and the navigation row together, because the
        // bag stands in for both.
        Anchor(bag.Object, 0, 0, 1, 0, 6, 6, 6, -396);
        var inven = bag.Object.AddComponent<Inven>();
        // A header strip with the bag's symbol, as the popups have their ribbon.
        var head = Box(bag.Object, "Head", Night, 24);
        Anchor(head.Object, 0, 1, 1, 1, 0, -66, 0, 0);
        At(Picture(head.Object, "Icon", UiIcons.Bag).Object, 0, 0.5f, 16, 0, 44, 44);
        var title = Label(head.Object, "Title", "가방", 32, TextLight, TextAnchor.MiddleLeft);
        At(title.Object, 0, 0.5f, 70, 0, 300, 50);
        var shelf = Box(bag.Object, "Shelf", UiColor.FromBytes(0x1A, 0x22, 0x36, 0xFF), 18);
        // Starts 8 below the header's 66 and stops at 106, 10 above the buttons, which end at 96.
        // The list is inset 4 more at top and bottom, so it stays inside the shelf's rim.
        Anchor(shelf.Object, 0, 0, 1, 1, 10, 106, 10, 74);
        shelf.Sprite = UiFrames.Sunken(18);
        inven._scroll = List(bag.Object, "ChestList", vertical: false, new Vector2(156, 0), 12, new Edges(12, 8, 12, 8));
        Anchor(inven._scroll.Object, 0, 0, 1, 1, 8, 110, 8, 78);
        var empty = Node(bag.Object, "Empty");
        Anchor(empty, 0, 0, 1, 1, 0, 110, 0, 78);
        var emptyIcon = Picture(empty, "Icon", UiIcons.Bag);
        At(emptyIcon.Object, 0.5f, 0.5f, 0, 30, 84, 84);
        // Picture() draws through an Image on the picture's own object.
        emptyIcon.Object.GetComponent<Image>()!.Color = new UiColor(1, 1, 1, 0.35f);
        var emptyText = Label(empty, "Text", "가방이 비어 있습니다.", 28, UiColor.FromBytes(0xB8, 0xC0, 0xD0));
        Anchor(emptyText.Object, 0, 0, 1, 0.5f, 10, 0, 10, 14);
        // The parent node, not the text, so the icon and the words come and go together.
        inven._emptyLabel = empty;
        var close = IconButton(bag.Object, "CloseInvenBtn", UiIcons.Close, "닫기", Grey, 28, iconSize: 36);
        Anchor(close.Object, 0, 0, 0.5f, 0, 16, 16, 8, -96);
        var all = IconButton(bag.Object, "ReciveAllButton", UiIcons.Check, "모두 받기", Green, 28, iconSize: 36);
        // The two buttons split the width at 0.5. Their inner insets of 8 add up to 16, the same
        // as the outer margins.
        Anchor(all.Object, 0.5f, 0, 1, 0, 8, 16, 16, -96);
        Restyle(all, ButtonStyle.Claim);
        page._inven = inven;
        page._botInvenUI = bag.Object;
        // The bag starts off while MainUI stays on, so the page opens with the party bar.
        bag.Object.SetActive(false);
    }

    private static void BuildDeveloperRow(SceneObject root, InGamePage page)
    {
        var dev = Node(root, "TopTestObjs");
        // Hangs 10 below the top bar, in the middle, between the left column and the menu button.
        At(dev, 0.5f, 1, 0, -160, 300, 60);
        var back = Button(dev, "BackStageBtn", "Previous", Grey, 22);
        Anchor(back.Object, 0, 0, 0.33f, 1, 2, 2, 2, 2);
        back.OnClick.AddListener(page.OnClickBackStage);
        var cheat = Button(dev, "CheatBtn", null, Red, 22);
        Anchor(cheat.Object, 0.33f, 0, 0.66f, 1, 2, 2, 2, 2);
        // The button gets no caption of its own, so that this label can turn localisation off.
        Fill(Label(cheat.Object, "Text", "Cheat", 22, TextLight, localize: false).Object);
        cheat.OnClick.AddListener(page.OnClickCheatPopup);
        var next = Button(dev, "NextStageBtn", "Next", Grey, 22);
        Anchor(next.Object, 0.66f, 0, 1, 1, 2, 2, 2, 2);
        next.OnClick.AddListener(page.OnClickNextStage);
        // The page holds the row as one object, so a single switch covers the three buttons.
        page.m_topTestObjs = dev;
    }
}

/// <summary>A chest cell of the bag list.</summary>
internal static class BagCellTemplate
{
    /// <summary>
    /// Turns the given root itself into the cell: background, button and InvenCell share one
    /// object. The image comes first because the button needs it as its TargetGraphic.
    /// </summary>
    public static void Build(SceneObject root)
    {
        var bg = root.AddComponent<Image>();
        bg.Sprite = Rounded(18);
        // Sliced drawing keeps the rounded corners in shape when the cell is stretched.
        bg.Type = ImageType.Sliced;
        bg.Color = Card;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = bg;
        var cell = root.AddComponent<InvenCell>();
        cell._image = Picture(root, "Chest");
        // The chest fills the upper 70 percent of the cell and the count the lower 30, so the two
        // do not overlap.
        Anchor(cell._image.Object, 0, 0.3f, 1, 1, 12, 0, 12, 12);
        cell._count = Label(root, "Count", "X0", 28, TextDark, localize: false);
        Anchor(cell._count.Object, 0, 0, 1, 0.3f, 4, 4, 4, 0);
    }
}
