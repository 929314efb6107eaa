/*
 * Builds the achievement popup, the stats popup and the three kinds of cell their lists repeat.
 * Both popups get their card from PopupFrame.Inset with the same bar and insets, then fill the
 * returned body. The stats lists sit behind scroller components that name their cell by path,
 * while the achievement popup receives its list directly. Cells are laid out with placeholder
 * texts and colours, and the parts that change are stored in the cell component's fields.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using static IdleParty.Game.Content.Screens.AlarmDots;
using Vector2 = System.Numerics.Vector2;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;

namespace IdleParty.Game.Content.Screens;

/// <summary>Templates of the achievement and stats popups and their cells.</summary>
internal static class ProgressTemplates
{
    public const string StatsHeroCellPath = "01_Prefab/UI/Misc/StatsHeroCell";
    public const string StatsCellPath = "01_Prefab/UI/Misc/StatsCell";

    public static void Register()
    {
        ScreenTemplates.Popup(EUiPopup.AchievementPopup, BuildAchievementPopup);
        // The popup class owns this path, while the two stats cell paths are declared here, next
        // to the scrollers that use them.
        ScreenTemplates.Misc(AchievementPopup.PREFAB_ACHIEVEMENTICON, BuildAchievementCell);
        ScreenTemplates.Popup(EUiPopup.StatsPopup, BuildStatsPopup);
        ScreenTemplates.Misc(StatsHeroCellPath, BuildStatsHeroCell);
        ScreenTemplates.Misc(StatsCellPath, BuildStatsCell);
    }

    private static void BuildAchievementPopup(SceneObject root)
    {
        var popup = root.AddComponent<AchievementPopup>();
        PopupFrame.Inset(root, "업적", PopupFrame.TallBar, 24, 110, out var body);
        popup._achievementScroller = List(body, "List", vertical: true, new Vector2(0, 200), 10, new Edges(14, 10, 14, 10));
        // The bottom inset of 108 leaves room for the claim-all button, which spans 16 to 96, plus
        // a gap of 12.
        Anchor(popup._achievementScroller.Object, 0, 0, 1, 1, 0, 108, 0, 0);
        var all = Button(body, "ReceiveAllButton", "모두 받기", UiStyle.ColorOf(ButtonStyle.Claim), 30);
        At(all.Object, 0.5f, 0, 0, 16, 340, 80);
        // Hangs an alarm dot for the achievement type on the button, so the dot moves and hides
        // with it.
        Dot(all.Object, AlarmBean.Type.Achievement);
    }

    private static void BuildAchievementCell(SceneObject root)
    {
        var bg = root.AddComponent<Image>();
        bg.Sprite = Rounded(18);
        // Sliced drawing keeps the rounded corners at their own size however wide the cell
        // becomes.
        bg.Type = ImageType.Sliced;
        bg.Color = CardDark;
        var cell = root.AddComponent<AchievementCell>();
        var reward = Box(root, "Reward", PanelLight, 16);
        At(reward.Object, 0, 0.5f, 14, 0, 116, 116);
        cell._rewardIcon = Picture(reward.Object, "Icon");
        Anchor(cell._rewardIcon.Object, 0, 0.3f, 1, 1, 14, 0, 14, 8);
        cell._rewardCount = Label(reward.Object, "Count", "0", 24, Gold, localize: false);
        Anchor(cell._rewardCount.Object, 0, 0, 1, 0.32f, 2, 4, 2, 0);
        cell._titleLable = Label(root, "Title", "", 30, TextDark, TextAnchor.MiddleLeft, localize: false);
        // The left inset of 146 clears the reward box (14 + 116 = 130) by 16. The right inset of
        // 196 keeps the text 16 away from the claim button, whose left edge is 180 from the cell's
        // right.
        Anchor(cell._titleLable.Object, 0, 0.55f, 1, 1, 146, 0, 196, 10);
        cell._contetLable = Label(root, "Content", "", UiStyle.Size.Caption, UiColor.FromBytes(0x55, 0x5C, 0x6B), TextAnchor.UpperLeft, localize: false);
        cell._contetLable.Wrap = true;
        Anchor(cell._contetLable.Object, 0, 0, 1, 0.55f, 146, 10, 196, 0);
        var claim = Button(root, "ClaimBtn", "받기", UiStyle.ColorOf(ButtonStyle.Claim), 28);
        // The left inset is negative because both anchors are on the right edge: the button spans
        // 180 to 16 from that edge, so it is 164 wide.
        Anchor(claim.Object, 1, 0, 1, 1, -180, 30, 16, 30);
        cell._button = claim;
        cell._count = Label(root, "Progress", "0/0", 26, TextDark, localize: false);
        // Uses the same rectangle as the claim button, so progress and button are alternatives.
        // The cell holds both references and decides which one shows.
        Anchor(cell._count.Object, 1, 0, 1, 1, -180, 30, 16, 30);
    }

    private static void BuildStatsPopup(SceneObject root)
    {
        var popup = root.AddComponent<StatsPopup>();
        PopupFrame.Inset(root, "능력치", PopupFrame.TallBar, 24, 110, out var body);
        var nickBack = Box(body, "NickBack", PanelLight, 16);
        // The sections are measured from the body's top: nickname 12 to 74, hero strip 84 to 220,
        // stat list from 232 down. Resizing one means moving those below it.
        Anchor(nickBack.Object, 0, 1, 1, 1, 16, -74, 16, 12);
        var nickTitle = Label(nickBack.Object, "NickTitle", "닉네임", 24, Grey, TextAnchor.MiddleLeft);
        Anchor(nickTitle.Object, 0, 0, 0.35f, 1, 16, 0, 0, 0);
        // The player's name is data, so it is not localised, unlike the heading beside it.
        popup._nickLabel = Label(nickBack.Object, "Nick", "", 30, TextLight, TextAnchor.MiddleLeft, localize: false);
        Anchor(popup._nickLabel.Object, 0.35f, 0, 1, 1, 0, 0, 16, 0);

        var heroes = Node(body, "HeroList");
        Anchor(heroes, 0, 1, 1, 1, 0, -220, 0, 84);
        var heroScroller = heroes.AddComponent<StatsHeroScrollor>();
        // A sideways strip of cells 120 wide. The strip is 136 high, and the padding of 6 above
        // and below leaves the cells 124.
        heroScroller._scroll = List(heroes, "Scroll", vertical: false, new Vector2(120, 0), 10, new Edges(14, 6, 14, 6));
        Fill(heroScroller._scroll.Object);
        heroScroller.CellTemplate = StatsHeroCellPath;
        popup._statsHeroScroller = heroScroller;

        var stats = Node(body, "StatList");
        Anchor(stats, 0, 0, 1, 1, 0, 22, 0, 232); // clear of the frame's rounded bottom
        var statScroller = stats.AddComponent<StatsScroller>();
        statScroller._scroll = List(stats, "Scroll", vertical: true, new Vector2(0, 52), 4, new Edges(18, 6, 18, 6));
        Fill(statScroller._scroll.Object);
        // Must equal the path under which Register files BuildStatsCell, hence the shared
        // constant.
        statScroller.CellTemplate = StatsCellPath;
        popup._statsScroller = statScroller;
    }

    private static void BuildStatsHeroCell(SceneObject root)
    {
        CardBackground(root, CardDark, button: true);
        var cell = root.AddComponent<StatsHeroCell>();
        cell._selectMark = SelectionFrame(root, 5);
        cell._imageAtlas = Picture(root, "Portrait");
        // The inset of 8 leaves the card's edge visible around the portrait.
        Fill(cell._imageAtlas.Object).WidgetRect().Stretch(8, 8, 8, 8);
        var all = Label(root, "All", "전체", 30, TextDark);
        Fill(all.Object);
        // The label lies over the portrait's place, so one cell type can serve a hero or the entry
        // for all heroes; the cell switches between them.
        cell._allLabelObj = all.Object;
    }

    private static void BuildStatsCell(SceneObject root)
    {
        var bg = root.AddComponent<Image>();
        bg.Sprite = Rounded(12);
        bg.Type = ImageType.Sliced;
        bg.Color = UiColor.FromBytes(0xE9, 0xE1, 0xCD);
        var cell = root.AddComponent<StatsCell>();
        cell._accent = Box(root, "Accent", Grey, 4);
        At(cell._accent.Object, 0, 0.5f, 10, 0, 8, 30);
        cell._textPro = Label(root, "Text", "", 26, TextDark, TextAnchor.MiddleLeft, localize: false);
        // Text and value split the row at 68% of its width. The text starts at 28, which is 10
        // past the accent bar (10 + 8).
        Anchor(cell._textPro.Object, 0, 0, 0.68f, 1, 28, 2, 0, 2);
        // The value starts empty and in the colour for no value; text and colour are both set
        // through the cell's field.
        cell._valueText = Label(root, "Value", "", 26, StatsCellLook.Nothing, TextAnchor.MiddleRight, localize: false);
        Anchor(cell._valueText.Object, 0.68f, 0, 1, 1, 0, 2, 18, 2);
    }
}
