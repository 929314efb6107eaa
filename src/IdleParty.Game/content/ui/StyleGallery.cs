/*
 * Lays out samples of the UI style kit on a single page, for checking how they look in each
 * language. Build sets the language first, opens a Page4 through a freshly spawned UI root, covers
 * it with its own content object and then calls one method per section, from top to bottom.
 * Sections do not measure each other: each gets a fixed distance from the top and must end before
 * the next one begins. The current language and font are global state in LocalizeText and UiFonts,
 * read during the build and changed again by the header's switch.
 */
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;
using static IdleParty.Game.Ui.Framework.ScreenKit;

namespace IdleParty.Game.Content.Ui;

/// <summary>
/// The style kit on one page, in the words of the game's string table: the type scale, a button in every
/// style and pressed, panels and cards, tabs with one selected, badges and dots, bars at several fills and
/// every symbol. The language button at the top steps through the nine languages, so a label that does not
/// fit one of them shows at once (the same rules as the screen audit).
/// </summary>
public static class StyleGallery
{
    /// <summary>Name of the object holding the gallery's widgets.</summary>
    public const string ContentName = "StyleGallery";

    /// <summary>
    /// Key is looked up in the string table, except for "1,234", which is shown as written. Name
    /// serves both as the object's name and as the caption beside the sample.
    /// </summary>
    private static readonly (float Size, string Key, string Name)[] TypeScale =
    {
        (UiStyle.Size.Display, "1,234", "Display"), (UiStyle.Size.Heading, "보스 등장!", "Heading"),
        (UiStyle.Size.Title, "영웅 강화", "Title"), (UiStyle.Size.Button, "모두 받기", "Button"),
        (UiStyle.Size.Body, "가방이 비어 있습니다.", "Body"), (UiStyle.Size.Caption, "자동 레벨업", "Caption"),
    };

    /// <summary>
    /// The styles in display order, four to a row. BuildButtons adds the pressed sample after the
    /// last entry, so it is not listed here.
    /// </summary>
    private static readonly (ButtonStyle Style, string Key)[] ButtonRow =
    {
        (ButtonStyle.Primary, "구매"), (ButtonStyle.Secondary, "확인"), (ButtonStyle.Accent, "받기"), (ButtonStyle.Danger, "취소"),
        (ButtonStyle.Neutral, "닫기"), (ButtonStyle.Disabled, "장착"), (ButtonStyle.Unaffordable, "레벨업"),
    };

    /// <summary>The languages the string table has a column for, in the switch's order.</summary>
    public static readonly SystemLanguage[] Languages =
    {
        SystemLanguage.Korean, SystemLanguage.English, SystemLanguage.Japanese, SystemLanguage.Chinese, SystemLanguage.Thai,
        SystemLanguage.French, SystemLanguage.Spanish, SystemLanguage.German, SystemLanguage.Russian,
    };

    /// <summary>Builds the gallery page and returns the object holding its widgets.</summary>
    public static SceneObject Build(EngineHost host, string language)
    {
        // A null language counts as English, which is also the fallback given to the parser.
        var lang = LocalizeText.ParseLanguageName(language ?? "English", SystemLanguage.English);
        // Has to happen before any widget is built, since the type scale takes its heights from
        // the current font. A missing or unreadable language asset only logs a warning and the
        // gallery still opens; other exceptions reach the caller.
        try { LocalizeText.SetCinfigLang(lang); }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            Debug.LogWarning("no language asset, the style gallery uses the default font: " + e.Message);
        }
        var mgr = UiTemplates.SpawnRoot(host);
        // Page4 serves merely as a host for the gallery. If the push leaves no last page, the next
        // step throws instead of building onto nothing.
        mgr.Push(EUiPage.Page4, new Page4.Param { str = "style" });
        var page = (mgr.GetLastPage() ?? throw new InvalidOperationException("the gallery page did not open")).Object;
        // The host's own title would show along with the gallery's header, so it is hidden when
        // present.
        if (page.Transform.Find("Title")?.Object is { } oldTitle) oldTitle.SetActive(false);
        var content = page.AddChild(ContentName);
        Fill(content);
        var bg = Box(content, "Background", UiColor.FromBytes(0x1E, 0x27, 0x3D), 0, raycast: true);
        Fill(bg.Object);
        BuildHeader(content);
        // The number is the section's top edge. The header is 104 high, so 112 leaves a gap of 8.
        // Likewise the panels end at 724 + 34 + 150 = 908, and the badges follow at 916. Making a
        // section taller means moving the ones below it.
        BuildTypeScale(content, 112);
        BuildButtons(content, 436);
        BuildPanels(content, 724);
        BuildBadgesAndBars(content, 916);
        BuildIcons(content, 1072);
        // Built live rather than from a template, the labels learn their keys after they woke: look them up now.
        foreach (var label in content.GetComponentsInChildren<LocalizedLabel>()) label.Repaint();
        return content;
    }

    private static void BuildHeader(SceneObject content)
    {
        var bar = Box(content, "Header", Night, 0);
        Anchor(bar.Object, 0, 1, 1, 1, 0, -104, 0, 0);
        var title = Label(bar.Object, "Title", "Style", UiStyle.Size.Heading, TextLight, TextAnchor.MiddleLeft, localize: false);
        At(title.Object, 0, 0.5f, 120, 0, 250, 64); // right of the page's back button
        // The language switch: the name of the language in its own words, and the next one on a tap.
        var switcher = Button(content, "LanguageBtn", null, UiStyle.ColorOf(ButtonStyle.Secondary), UiStyle.Size.Button);
        At(switcher.Object, 1, 1, -16, -4, 320, 96);
        var name = Label(switcher.Object, "Text", "", UiStyle.Size.Button, TextLight, localize: false);
        Fill(name.Object).WidgetRect().Stretch(10, 6, 10, 8);
        // Writes the translated word for "language", a colon and the enum value's name, such as
        // English. The label is not localized, so it has to be rewritten by hand after a switch.
        void Show() => name.Text = LocalizeText.Get("언어") + ": " + LocalizeText.CurrentLanguage;
        Show();
        switcher.OnClick.AddListener(() =>
        {
            var all = Languages;
            // The modulo wraps the list: from Russian at index 8, (8 + 1) % 9 gives 0, Korean. A
            // language not in the list has index -1 and also leads to Korean.
            var next = all[(Array.IndexOf(all, LocalizeText.CurrentLanguage) + 1) % all.Length];
            LocalizeText.SetCinfigLang(next);
            Show();
        });
    }

    /// <summary>
    /// Takes top as a positive distance and negates it for the layout. The heading is 30 high, and
    /// sections start their content at top + 34, leaving 4 between.
    /// </summary>
    private static UiText Section(SceneObject content, string text, float top)
    {
        var t = Label(content, "Section", text, UiStyle.Size.Caption, UiStyle.MutedOnDark, TextAnchor.MiddleLeft, localize: false);
        At(t.Object, 0, 1, 24, -top, 672, 30);
        return t;
    }

    private static void BuildTypeScale(SceneObject content, float top)
    {
        Section(content, "Type scale", top);
        var y = top + 34;
        foreach (var (size, key, name) in TypeScale)
        {
            // The box grows with the language's font scale so taller scripts fit. For a size of 40
            // at scale 1 it is 40 * 1.25 + 4 = 54.
            var h = size * 1.25f * UiStyle.LanguageScale(UiFonts.CurrentFontKey) + 4;
            var sample = Label(content, name, key, size, TextLight, TextAnchor.MiddleLeft, localize: key != "1,234");
            At(sample.Object, 0, 1, 24, -y, 560, h);
            var label = Label(content, name + "Size", $"{name} {size:0}", UiStyle.Size.Caption, UiStyle.MutedOnDark, TextAnchor.MiddleRight, localize: false);
            At(label.Object, 1, 1, -24, -y, 150, h);
            // The step leaves out the language scale, so the block takes the same height in every
            // language and the sections below can keep their fixed tops. At size 40 it is 48, less
            // than the box, so neighbouring boxes may overlap a little.
            y += size * 1.2f;
        }
    }

    private static void BuildButtons(SceneObject content, float top)
    {
        Section(content, "Buttons", top);
        const float w = 162, h = 96, gap = 8;
        // Runs one past the end of ButtonRow on purpose: the extra turn makes the pressed sample,
        // and the array is not read on it.
        for (var i = 0; i <= ButtonRow.Length; i++)
        {
            var pressed = i == ButtonRow.Length;
            var (style, key) = pressed ? (ButtonStyle.Primary, "구매") : ButtonRow[i];
            var b = Button(content, "Btn_" + (pressed ? "Pressed" : style.ToString()), key, UiStyle.ColorOf(style), UiStyle.Size.Button);
            // Four columns 170 apart and rows 124 apart, the extra 28 holding the caption. Index 5
            // falls in column 1 of row 1, at x = 24 + 170 = 194. The fourth column ends at 696,
            // level with the section's width.
            At(b.Object, 0, 1, 24 + (i % 4) * (w + gap), -(top + 34 + (i / 4) * (h + 28)), w, h);
            Restyle(b, style);
            if (style is ButtonStyle.Disabled) b.Interactable = false;
            // Nothing presses this button; the smaller scale alone shows the pressed look.
            if (pressed) b.Transform.LocalScale = new Vector3(0.92f, 0.92f, 1);
            var name = pressed ? "Pressed" : style is ButtonStyle.Unaffordable ? "Can't pay" : style.ToString();
            var caption = Label(content, "Name", name, UiStyle.Size.Caption, UiStyle.MutedOnDark, localize: false);
            At(caption.Object, 0, 1, 24 + (i % 4) * (w + gap), -(top + 34 + h + (i / 4) * (h + 28)), w, 30);
        }
    }

    private static void BuildPanels(SceneObject content, float top)
    {
        Section(content, "Panels, cards, tabs", top);
        var panel = Box(content, "Panel", Panel, 22);
        At(panel.Object, 0, 1, 24, -(top + 34), 672, 150);
        var card = Box(panel.Object, "Card", Card, 18);
        At(card.Object, 0, 1, 14, -12, 300, 126);
        var cardTitle = Label(card.Object, "Title", "영웅 강화", UiStyle.Size.Title, TextDark, TextAnchor.MiddleLeft);
        Anchor(cardTitle.Object, 0, 0.5f, 1, 1, 16, 0, 12, 6);
        var cardBody = Label(card.Object, "Body", "가방이 비어 있습니다.", UiStyle.Size.Body, UiStyle.MutedOnLight, TextAnchor.UpperLeft);
        Anchor(cardBody.Object, 0, 0, 1, 0.5f, 16, 8, 12, 0);
        var tabs = Node(panel.Object, "Tabs");
        At(tabs, 1, 1, -14, -12, 330, 80);
        var keys = new[] { "영웅", "상자", "보석" };
        for (var i = 0; i < keys.Length; i++)
        {
            var selected = i == 0;
            var tab = Button(tabs, "Tab" + i, null, PanelLight, UiStyle.Size.Body, 18);
            // Each tab takes a third of the strip, with 3 units taken off either side, so
            // neighbours stand 6 apart.
            Anchor(tab.Object, i / 3f, 0, (i + 1) / 3f, 1, 3, 0, 3, 0);
            // Added before the text, so the highlight lies behind the caption.
            if (selected) Fill(Box(tab.Object, "Focus", Orange, 18).Object);
            var text = Label(tab.Object, "Text", keys[i], UiStyle.Size.Body, selected ? TextLight : UiColor.FromBytes(0xC8, 0xCF, 0xDD));
            Fill(text.Object).WidgetRect().Stretch(2, 2, 2, 2);
        }
        var selectedCell = Box(panel.Object, "Cell", Card, 16);
        At(selectedCell.Object, 1, 0, -14, 10, 330, 38);
        SelectionFrame(selectedCell.Object, 4);
        var cellText = Label(selectedCell.Object, "Text", "장착중", UiStyle.Size.Caption, TextDark);
        Fill(cellText.Object);
    }

    private static void BuildBadgesAndBars(SceneObject content, float top)
    {
        Section(content, "Badges, bars", top);
        var y = top + 34;
        var dotHolder = Box(content, "DotHolder", PanelLight, 16);
        At(dotHolder.Object, 0, 1, 24, -y, 96, 72);
        var dot = DiscImage(dotHolder.Object, "Dot", UiStyle.Badge);
        // The offset of 6 on both axes pushes the dot past the holder's top right corner, as a
        // badge sits on a button.
        At(dot.Object, 1, 1, 6, 6, 26, 26);
        var equipped = Box(content, "Equipped", Blue, 10);
        At(equipped.Object, 0, 1, 136, -(y + 20), 170, 36);
        Fill(Label(equipped.Object, "Text", "장착중", UiStyle.Size.Caption, TextLight).Object).WidgetRect().Stretch(2, 0, 2, 0);
        var count = Box(content, "Count", UiStyle.DarkFace(UiStyle.Badge), 18); // a number on it: dark enough for light text
        At(count.Object, 0, 1, 322, -(y + 16), 60, 44);
        Fill(Label(count.Object, "Text", "3", UiStyle.Size.Body, TextLight, localize: false).Object);
        var locked = Box(content, "Locked", UiColor.FromBytes(0x10, 0x14, 0x22, 0xC0), 14);
        At(locked.Object, 0, 1, 398, -y, 72, 72);
        At(Picture(locked.Object, "Icon", UiIcons.Lock).Object, 0.5f, 0.5f, 0, 0, 52, 52);

        var fills = new[] { 0f, 0.35f, 0.7f, 1f };
        var colours = new[] { Green, Gem, Soul, Gold };
        for (var i = 0; i < fills.Length; i++)
        {
            var bar = Gauge(content, "Bar" + i, colours[i], 10);
            // Four tracks of 160 set 170 apart end at 24 + 510 + 160 = 694. They start 80 below
            // the badges' top, clear of the tiles that are 72 high.
            At(TrackOf(bar), 0, 1, 24 + i * 170, -(y + 80), 160, 34);
            bar.FillAmount = fills[i];
            // The label fills the track and not the fill, so its place is the same at 0% as at
            // 100%.
            Fill(Label(TrackOf(bar), "Value", $"{fills[i] * 100:0}%", UiStyle.Size.Caption, TextLight, localize: false).Object);
        }
    }

    private static void BuildIcons(SceneObject content, float top)
    {
        Section(content, "Symbols", top);
        const int perRow = 9;
        for (var i = 0; i < UiIcons.All.Length; i++)
        {
            var tile = Box(content, "Symbol" + i, PanelLight, 14);
            // Nine tiles to a row, 75 apart, rows 70 apart: index 10 lands in column 1 of row 1,
            // at x = 99. More symbols add rows downward, which is why this section comes last.
            At(tile.Object, 0, 1, 24 + (i % perRow) * 75, -(top + 34 + (i / perRow) * 70), 64, 64);
            Fill(Picture(tile.Object, "Icon", UiIcons.All[i]).Object).WidgetRect().Stretch(6, 6, 6, 6);
        }
    }
}
