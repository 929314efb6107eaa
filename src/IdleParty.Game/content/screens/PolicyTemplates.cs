/*
 * Builds the object trees of two popups: one asks for consent to two policies, the other shows a
 * policy's full text. Register files both builders under their popup ids. Each builder adds the
 * popup component, lets Card lay out the frame and title bar, then fills the returned body and
 * stores the parts the popup drives in its fields. Arrays with one entry per language follow the
 * index order of PolicyTexts, and their objects are left inactive, so no policy text shows until
 * an entry is activated.
 */
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Localization;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Ui.Screens;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using Vector2 = System.Numerics.Vector2;

namespace IdleParty.Game.Content.Screens;

/// <summary>Templates of the policy agreement popup and of the popup that shows a policy's text.</summary>
internal static class PolicyTemplates
{
    private const float Tap = ShopTemplates.ButtonHeight;
    public const string STR_TITLE = "약관 동의";
    public const string STR_INTRO = "게임을 시작하려면 아래 두 약관을 읽고 동의해 주세요.";
    public const string STR_AGREE = "동의";
    public const string STR_CONFIRM = "확인";

    public static void Register()
    {
        ScreenTemplates.Popup(EUiPopup.PolicyPopup, BuildPolicy);
        ScreenTemplates.Popup(EUiPopup.PolicyDetailPopup, BuildDetail);
    }

    /// <summary>A centred card of the popup's height with a title bar (and a close button on it when asked).</summary>
    private static SceneObject Card(SceneObject root, float height, out UiText title, out SceneObject body, bool closeButton)
    {
        root.WidgetRect().Stretch();
        // The colour has to be written ScreenKit.Card, because inside this class plain Card means
        // the method.
        var frame = Box(root, "Popup", ScreenKit.Card, 26, raycast: true);
        At(frame.Object, 0.5f, 0.5f, 0, 0, 660, height);
        var head = Box(frame.Object, "Head", Panel, 26);
        Anchor(head.Object, 0, 1, 1, 1, 0, -104, 0, 0);
        Ribbon(head);
        title = Label(head.Object, "TitleLabel", STR_TITLE, UiStyle.Size.Title, TextLight);
        // Inset by 110 on both sides although the close button sits on the right, so the title
        // stays centred on the card.
        Anchor(title.Object, 0, 0, 1, 1, 110, 0, 110, 0);
        if (closeButton)
        {
            var close = IconButton(head.Object, "Button_Close", UiIcons.Close, null, Red, iconSize: 44);
            At(close.Object, 1, 0.5f, -6, 0, Tap, Tap);
        }
        body = Node(frame.Object, "Body");
        // The body starts 108 below the card's top, 4 past the 104-high bar. A 900-high card
        // therefore leaves 792 for the body.
        Anchor(body, 0, 0, 1, 1, 0, 0, 0, 108);
        return frame.Object;
    }

    // ---- the agreement ----

    private static void BuildPolicy(SceneObject root)
    {
        var popup = root.AddComponent<PolicyPopup>();
        Card(root, 900, out _, out var body, closeButton: false);

        var intro = Label(body, "Intro", STR_INTRO, UiStyle.Size.Body, UiStyle.MutedOnLight);
        At(intro.Object, 0.5f, 1, 0, -20, 600, 100);

        // Both rows are placed from the body's top and are 224 high, so -140 and -388 leave a gap
        // of 24 (388 - 140 - 224). A new row height in PolicyRow means moving the second row here
        // too.
        popup._policy1Lang = PolicyRow(body, "Button_PersonalPolicy", ePolicyType.personalPolicy, -140, out popup._personalAgreeMrak);
        popup._policy2Lang = PolicyRow(body, "Button_UsePolicy", ePolicyType.useinfoPolicy, -388, out popup._useAgreeMrak);

        var confirm = Button(body, "Button_Confirm", STR_CONFIRM, Green, UiStyle.Size.Button);
        At(confirm.Object, 0.5f, 0, 0, 34, 420, Tap);
        // The group sits on the button's root, so the popup can fade or block the face and the
        // caption together through one reference.
        popup._checkBtnImage = confirm.Object.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// One policy as a wide button: a check box with "agree" under it on the left, and the policy's title
    /// and summary in each policy text language (one object per language, the popup shows one).
    /// </summary>
    private static SceneObject[] PolicyRow(SceneObject body, string name, ePolicyType type, float y, out SceneObject mark)
    {
        // The caption is null because the row lays out its own texts below.
        var row = Button(body, name, null, CardDark, UiStyle.Size.Body, 20);
        At(row.Object, 0.5f, 1, 0, y, 600, 224);

        var boxEdge = Box(row.Object, "CheckBox", UiStyle.MutedOnLight, 14);
        At(boxEdge.Object, 0, 0.5f, 38, 26, 76, 76);
        var boxBack = Box(boxEdge.Object, "Inside", UiColor.White, 11);
        // The inset of 4 on each side lets the edge colour show as the check box's border.
        Fill(boxBack.Object).WidgetRect().Stretch(4, 4, 4, 4);
        var tick = Box(boxEdge.Object, "AgreeMark", UiStyle.DarkFace(Green), 14);
        // The tick fills the whole 76 x 76 box, border included, so switching this one object
        // turns the box from ticked to empty. It is left active here; the popup sets the real
        // state through the out parameter.
        Fill(tick.Object);
        Fill(Picture(tick.Object, "Icon", UiIcons.Check).Object).WidgetRect().Stretch(6, 6, 6, 6);
        mark = tick.Object;
        var agree = Label(row.Object, "AgreeLabel", STR_AGREE, UiStyle.Size.Caption, UiStyle.TextDark);
        // Centred under the check box: 8 + 136 / 2 and 38 + 76 / 2 both give 76. It ends at 144,
        // just short of the texts, which start at 152.
        At(agree.Object, 0, 0.5f, 8, -46, 136, 44);

        var langs = new SceneObject[PolicyTexts.LanguageCount];
        for (var i = 0; i < langs.Length; i++)
        {
            // The array position is the language index, so langs[i] holds the texts of language i.
            // They are already in that language, hence localize: false on both labels.
            var doc = PolicyTexts.Get(type, i);
            var lang = Node(row.Object, "Lang" + i);
            Anchor(lang, 0, 0, 1, 1, 152, 14, 22, 14);
            var title = Label(lang, "Title", doc.Title, UiStyle.Size.Button, UiStyle.TextDark, TextAnchor.MiddleLeft, localize: false);
            Anchor(title.Object, 0, 0.6f, 1, 1);
            var summary = Label(lang, "Summary", doc.Summary, UiStyle.Size.Caption, UiStyle.MutedOnLight, TextAnchor.UpperLeft, localize: false);
            Anchor(summary.Object, 0, 0, 1, 0.6f, 0, 0, 0, 4);
            lang.SetActive(false);
            langs[i] = lang;
        }
        return langs;
    }

    // ---- one policy's text ----

    private static void BuildDetail(SceneObject root)
    {
        var popup = root.AddComponent<PolicyDetailPopup>();
        // Card gives the bar the agreement's title, so the label's key is replaced straight after.
        // Changing the key rather than the text leaves the title to its LocalizedLabel.
        Card(root, 1180, out popup._titleLabel, out var body, closeButton: true);
        // Label() gives every label its LocalizedLabel.
        popup._titleLabel.Object.GetComponent<LocalizedLabel>()!.Key = PolicyDetailPopup.STR_PERSONAL_POLICY;

        // Slot 0 belongs to the personal policy and slot 1 to the use-info policy. Both views get
        // the same rectangle in the body, so they are alternatives, not neighbours.
        popup._scrollView = new ScrollRect[2];
        popup._policyObj = TextView(body, "ScrollView_Personal", ePolicyType.personalPolicy, out popup._scrollView[0]);
        popup._useinfoObj = TextView(body, "ScrollView_UseInfo", ePolicyType.useinfoPolicy, out popup._scrollView[1]);

        var ok = Button(body, "Button_Confirm", STR_CONFIRM, Green, UiStyle.Size.Button);
        At(ok.Object, 0.5f, 0, 0, 26, 420, Tap);
    }

    /// <summary>A scroll view on a paper-white panel holding one text object per policy text language.</summary>
    private static PolicyTextBlock[] TextView(SceneObject body, string name, ePolicyType type, out ScrollRect scroll)
    {
        var paper = Box(body, name, UiColor.FromBytes(0xFD, 0xFB, 0xF5), 18, raycast: true);
        // The 148 at the bottom keeps the paper above the confirm button. In the 1180-high card
        // the body is 1072 high, which leaves the paper 908 (1072 - 148 - 16).
        Anchor(paper.Object, 0, 0, 1, 1, 20, 148, 20, 16);
        var view = Node(paper.Object, "Viewport");
        Fill(view).WidgetRect().Stretch(4, 6, 4, 6);
        view.AddComponent<RectMask>();
        var hit = view.AddComponent<Image>();
        // A clear image lets the paper show through while still giving the viewport a graphic of
        // its own.
        hit.Color = UiColor.Clear;
        scroll = paper.Object.AddComponent<ScrollRect>();
        scroll.Viewport = view.WidgetRect();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Elastic;

        var blocks = new PolicyTextBlock[PolicyTexts.LanguageCount];
        for (var i = 0; i < blocks.Length; i++)
        {
            var text = GrowingColumn(view, "Text" + i, 16, new Edges(22, 20, 22, 28));
            var block = text.AddComponent<PolicyTextBlock>();
            block.PolicyType = type;
            block.LanguageIndex = i;
            text.SetActive(false);
            blocks[i] = block;
        }
        // A ScrollRect moves one content object, so this starts on language 0; showing another
        // block also means pointing Content at it. Indexing block 0 needs LanguageCount to be at
        // least 1.
        scroll.Content = blocks[0].Object.WidgetRect();
        return blocks;
    }
}
