using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Server;
using IdleParty.Game.Ui.Framework;
using static IdleParty.Game.Ui.Framework.ScreenKit;
using Vector2 = System.Numerics.Vector2;

namespace IdleParty.Game.Chat;

/// <summary>
/// Builds the chat panel in the style kit: a header with the title, the count of players online and a close
/// button; the lines; the input row with the word-filter switch and the send button; and the alert box.
/// </summary>
public static class ChatPanel
{
    public const string PanelName = "ChatPanel";
    public const string InputName = "Input_Chat", SendName = "Button_Send", CloseName = "Button_ChatClose",
        FilterName = "Toggle_Filter", AlertCloseName = "Button_AlertClose";
    public const float Width = 688, Height = 560, Bottom = 412;
    private const float Header = 76, InputRow = 100;

    /// <summary>The managers of the chat, once per game, on an object kept across scene loads.</summary>
    public static void EnsureManagers(EngineHost host)
    {
        if (BackEndChatManager.Instance is { IsDestroyed: false } known && known.Host == host) return;
        var owner = BackEndManager.Instance is { IsDestroyed: false } b && b.Host == host ? b.Object : null;
        if (owner is null)
        {
            owner = host.CreateObject("ChatManagers");
            host.Scenes.KeepAcrossLoads(owner);
        }
        owner.AddComponent<ChatManager>();
        owner.AddComponent<BackEndChatManager>();
    }

    /// <summary>The panel over the battle page, closed (slid out to the left).</summary>
    public static ChatUI Build(SceneObject parent)
    {
        var root = Node(parent, PanelName);
        Fill(root);
        var slideBox = Box(root, "Slide", Night, 22, raycast: true);
        var slide = slideBox.Object.WidgetRect();
        slide.AnchorMin = slide.AnchorMax = Vector2.Zero;
        slide.Pivot = Vector2.Zero;
        slide.SizeDelta = new Vector2(Width, Height);
        slide.AnchoredPosition = new Vector2(-Width - 40, Bottom);
        var body = slideBox.Object;

        var scriptObj = body;
        var ui = root.AddComponent<ChatUI>();
        ui._slide = slide;

        // Header.
        var header = Box(body, "Header", Panel, 22);
        Anchor(header.Object, 0, 1, 1, 1, 0, -Header, 0, 0);
        var title = Label(header.Object, "Title", "채팅", UiStyle.Size.Title, TextLight, TextAnchor.MiddleLeft);
        Anchor(title.Object, 0, 0, 0.5f, 1, 20, 4, 0, 4);
        ui._participants = Label(header.Object, "Participants", ChatUI.STR_PARTICIPANTS, UiStyle.Size.Body, Gem, TextAnchor.MiddleRight, localize: false);
        Anchor(ui._participants.Object, 0.35f, 0, 1, 1, 0, 4, 150, 4);
        var close = Button(header.Object, CloseName, "닫기", Grey, UiStyle.Size.Body);
        At(close.Object, 1, 0.5f, -10, 0, 128, 60);
        close.OnClick.AddListener(ui.OnClickOpenTogle);

        // Lines.
        var area = Node(body, "Lines");
        Anchor(area, 0, 0, 1, 1, 12, InputRow + 4, 12, Header + 6);
        var view = Node(area, "Viewport");
        Fill(view);
        view.AddComponent<RectMask>();
        var hit = view.AddComponent<Image>();
        hit.Color = UiColor.Clear;
        hit.RaycastTarget = true;
        var scroll = area.AddComponent<ScrollRect>();
        scroll.Viewport = view.Rect();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var content = GrowingColumn(view, "Content", 6, new Edges(6, 6, 6, 6));
        scroll.Content = content.Rect();
        var lines = area.AddComponent<ChatScroll>();
        lines._publicContent = content.Transform;
        lines._scroll = scroll;

        ui._status = Label(area, "Status", ChatUI.STR_CONNECTING, UiStyle.Size.Body, Grey, localize: false);
        Anchor(ui._status.Object, 0, 0.4f, 1, 0.6f, 20, 0, 20, 0);

        // Input row.
        var row = Node(body, "InputRow");
        Anchor(row, 0, 0, 1, 0, 10, 10, 10, -InputRow + 10);
        ui._inputRow = row;
        var field = Box(row, InputName, UiColor.White, 14, raycast: true);
        Anchor(field.Object, 0, 0, 1, 1, 0, 0, 280, 0);
        var input = field.Object.AddComponent<InputField>();
        // The typed text sits in a clipped area and slides left as it grows, so its end (the caret) stays in view.
        var typedArea = Node(field.Object, "TextArea");
        Fill(typedArea).WidgetRect().Stretch(14, 4, 14, 4);
        typedArea.AddComponent<RectMask>();
        var typed = Label(typedArea, "Text", "", UiStyle.Size.Body, TextDark, TextAnchor.MiddleLeft, localize: false);
        typed.Wrap = false;
        typed.RichText = false;
        typed.FontKey = ChatFontKey;
        typedArea.AddComponent<ChatInputText>().Text = typed;
        input.TextComponent = typed;
        // Room to type past the limit, so a message too long is refused with a reason instead of cut.
        input.CharacterLimit = 300;
        ui.publicMessage = input;

        var filter = Button(row, FilterName, "필터", PanelLight, UiStyle.Size.Body);
        Anchor(filter.Object, 1, 0, 1, 1, -272, 0, 140, 0);
        var toggle = filter.Object.AddComponent<Toggle>();
        var mark = Box(filter.Object, "On", Green, 6);
        Anchor(mark.Object, 0, 0, 1, 0, 14, 6, 14, -14);
        toggle.Graphic = mark;
        toggle.IsOn = true;
        WireToggle(toggle);

        var send = Button(row, SendName, "전송", Green, UiStyle.Size.Body);
        Anchor(send.Object, 1, 0, 1, 1, -132, 0, 0, 0);

        // Alert box.
        var alertObj = Box(body, "ModalPanel", UiColor.FromBytes(0, 0, 0, 0xB0), 22, raycast: true);
        Fill(alertObj.Object);
        var card = Box(alertObj.Object, "Card", Card, 18, raycast: true);
        At(card.Object, 0.5f, 0.5f, 0, 0, 560, 260);
        var modal = alertObj.Object.AddComponent<ModalPanel>();
        modal.alert = Label(card.Object, "Alert", "", UiStyle.Size.Body, TextDark, localize: false);
        Anchor(modal.alert.Object, 0, 0, 1, 1, 24, 110, 24, 20);
        modal.button = Button(card.Object, AlertCloseName, "확인", Green, UiStyle.Size.Body);
        At(modal.button.Object, 0.5f, 0, 0, 20, 220, 76);
        modal.alertModalPanelObject = alertObj.Object;
        modal.button.OnClick.AddListener(modal.CloseAlertPanel);
        alertObj.Object.SetActive(false);

        var script = scriptObj.AddComponent<ChatScript>();
        script.modalPanel = modal;
        script.publicMessage = input;
        script.publicFilteringOn = toggle;
        send.OnClick.AddListener(script.PublicChat);
        return ui;
    }

    /// <summary>A tap on the filter button flips its switch; the mark shows while it is on.</summary>
    private static void WireToggle(Toggle toggle) => toggle.OnValueChanged.AddListener(on => toggle.Graphic?.Object.SetActive(on));

    /// <summary>
    /// Chat lines hold what players type, in any script; they use the Korean font, which carries Hangul,
    /// Latin and Cyrillic letters whatever the player's language.
    /// </summary>
    public static string ChatFontKey => LocalizeText.Get(SystemLanguage.Korean).Path;

    /// <summary>
    /// The font that can draw a chat text: the shipped fonts are cut to the scripts of their languages, so a line
    /// with Thai letters, kana or Chinese characters takes that script's font (an information line in Thai would
    /// otherwise draw blank in the Korean one); everything else keeps the Korean font.
    /// </summary>
    public static string FontFor(string? text)
    {
        bool han = false, hangul = false;
        foreach (char c in text ?? "")
        {
            if (c is >= '\u0E00' and <= '\u0E7F') return LocalizeText.Get(SystemLanguage.Thai).Path;
            if (c is >= '\u3040' and <= '\u30FF') return LocalizeText.Get(SystemLanguage.Japanese).Path;
            if (c is >= '\u4E00' and <= '\u9FFF') han = true;
            if (c is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F') hangul = true;
        }
        if (han && !hangul)
            return LocalizeText.Get(LocalizeText.CurrentLanguage == SystemLanguage.Japanese ? SystemLanguage.Japanese : SystemLanguage.Chinese).Path;
        return ChatFontKey;
    }

    /// <summary>Sets a chat label's text with the font that draws it.</summary>
    public static void Show(UiText label, string text)
    {
        var font = FontFor(text);
        if (label.FontKey != font)
        {
            // Sizes follow the font's script (Thai is set larger), so the label is sized again for its new font.
            var size = label.MaxSize / UiStyle.LanguageScale(label.FontKey);
            label.FontKey = font;
            UiStyle.Apply(label, size);
        }
        label.Text = text;
    }

    /// <summary>One chat line: the name over the text, both plain text, the text wrapping.</summary>
    public static SceneObject Line(SceneObject content)
    {
        var line = Node(content, "ChatLine");
        var column = line.AddComponent<LinearLayoutGroup>();
        column.Vertical = true;
        column.Spacing = 0;
        var name = Text(line, "Name", UiStyle.Size.Body, ChatScroll.NameColor);
        name.Wrap = false;
        name.Ellipsis = true;
        var text = Text(line, "Contents", UiStyle.Size.Body, ChatScroll.LineColor);
        text.Wrap = true;
        return line;
    }

    private static UiText Text(SceneObject parent, string name, float size, UiColor color)
    {
        var obj = Node(parent, name);
        var text = obj.AddComponent<UiText>();
        text.Color = color;
        text.Alignment = TextAnchor.UpperLeft;
        text.FontKey = ChatFontKey;
        text.RichText = false;
        UiStyle.Apply(text, size);
        obj.AddComponent<ReadableText>();
        return text;
    }
}

/// <summary>
/// Keeps the end of what is typed in view: the text's box is as wide as the text (at least the area) and
/// slides left by what does not fit; the area clips the rest.
/// </summary>
public class ChatInputText : Component
{
    public UiText? Text;
    private string? _laid;
    private float _areaWidth = -1;

    protected override void OnLateUpdate()
    {
        if (Text is null) return;
        float area = Object.WidgetRect().Size.X;
        if (_laid == Text.Text && area == _areaWidth) return;
        _laid = Text.Text;
        _areaWidth = area;
        float width = MathF.Max(area, Text.PreferredWidth + 4);
        var rt = Text.Object.WidgetRect();
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(width, 0);
        rt.AnchoredPosition = new Vector2(area - width, 0);
    }
}
