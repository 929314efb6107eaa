using IdleParty.Backend.Client.Chat;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Ui.Framework;
using IdleParty.Game.Util;
using Vector2 = System.Numerics.Vector2;

namespace IdleParty.Game.Chat;

/// <summary>
/// The list of chat lines of the public channel. Each line is a name ("[{0}]") over its text; both are
/// plain text (colour tags and the like are shown as typed). The newest line is at the bottom, and the
/// view keeps the last <see cref="MaxLines"/> lines.
/// </summary>
public class ChatScroll : Component
{
    public static ChatScroll? Instance { get => HostSlot<ChatScroll>.Get(); private set => HostSlot<ChatScroll>.Set(value); }

    public const string infoText = "안내";
    public const string CHAT_NICK = "[{0}]";

    /// <summary>Lines past this many drop the oldest, so a busy channel never grows the panel without end.</summary>
    public const int MaxLines = 100;

    public static readonly UiColor LineColor = UiColor.FromBytes(0xF7, 0xF8, 0xFC);
    public static readonly UiColor NameColor = UiColor.FromBytes(0x9F, 0xD4, 0xFF);
    public UiColor whisperColor = UiColor.FromBytes(0xFF, 0x9C, 0xE6);
    public UiColor infoTextColor = UiColor.FromBytes(0xFF, 0xD1, 0x4A);

    /// <summary>The last line created.</summary>
    public SceneObject? newObj;
    public List<ChatItem> publicChats = new();

    public Transform? _publicContent;
    public ScrollRect? _scroll;
    private bool _scrollDown;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnLateUpdate()
    {
        if (!_scrollDown || _scroll is null) return;
        _scrollDown = false;
        // The new line's height is known only once laid out: lay out first, or the view stops one line short.
        UiSystem.Of(Host).Layout();
        _scroll.NormalizedPosition = Vector2.Zero;
    }

    public static void PopulateChat(ChannelType type, ChatItem item) => Instance?.Add(type, item, colour: true);
    public static void PopulatePublicChat(ChatItem item) => PopulateChat(ChannelType.Public, item);
    public static void PopulateGuildChat(ChatItem item) => PopulateChat(ChannelType.Guild, item);

    public static void PopulateAll(ChatItem item)
    {
        PopulatePublicChat(item);
        PopulateGuildChat(item);
    }

    /// <summary>A line of the channel's recent history: the same two texts, in the template's colours.</summary>
    public static void PopulateRecentChat(ChannelType type, ChatItem item) => Instance?.Add(type, item, colour: false);

    public static void RemoveAllListViewItem(ChannelType type)
    {
        if (type != ChannelType.Public || Instance is not { } view) return;
        view.publicChats.Clear();
        if (view._publicContent is null) return;
        foreach (var child in view._publicContent.Children.ToList()) view.Host.DestroyImmediate(child.Object);
    }

    public static void RemoveAllPublicListViewItem() => RemoveAllListViewItem(ChannelType.Public);
    public static void RemoveAllGuildListViewItem() => RemoveAllListViewItem(ChannelType.Guild);

    /// <summary>The lines shown, oldest first, as "[name] text".</summary>
    public IReadOnlyList<string> ShownLines() =>
        _publicContent is null ? [] : _publicContent.Children.Select(c => LineTexts(c.Object)).Select(t => t.Name.Text + " " + t.Contents.Text).ToList();

    private void Add(ChannelType type, ChatItem item, bool colour)
    {
        // Only the public channel has a view.
        if (type != ChannelType.Public || item is null || _publicContent is null) return;
        publicChats.Add(item);
        if (publicChats.Count > MaxLines) publicChats.RemoveAt(0);
        while (_publicContent.Children.Count >= MaxLines) Host.DestroyImmediate(_publicContent.Children[0].Object);

        newObj = ChatPanel.Line(_publicContent.Object);
        var (name, contents) = LineTexts(newObj);
        ChatPanel.Show(name, string.Format(CHAT_NICK, item.IsInfo ? LocalizeText.Get(infoText) : item.Nickname));
        ChatPanel.Show(contents, item.Contents);
        if (colour && item.IsInfo) { name.Color = infoTextColor; contents.Color = infoTextColor; }
        else if (colour && item.isWhisper) { name.Color = whisperColor; contents.Color = whisperColor; }
        _scrollDown = true;
    }

    public static (UiText Name, UiText Contents) LineTexts(SceneObject line)
    {
        var texts = line.GetComponentsInChildren<UiText>(true);
        return (texts[0], texts[1]);
    }
}

/// <summary>Who is in the public and guild channels, each nickname once (kept in memory; the panel shows the count).</summary>
public sealed class ChatParticipantsScroll
{
    private static ChatParticipantsScroll Current => HostSlot<ChatParticipantsScroll>.GetOrAdd(static () => new ChatParticipantsScroll());

    /// <summary>Past this many the list stops growing (the count shown then reads as at least that many).</summary>
    public const int MaxParticipants = 1000;

    public readonly List<ChatSession> public_participants = new();
    public readonly List<ChatSession> guild_participants = new();

    public static List<ChatSession> Of(ChannelType type) => type == ChannelType.Guild ? Current.guild_participants : Current.public_participants;

    public static bool Contains(List<ChatSession> list, ChatSession s) =>
        list.Any(p => ReferenceEquals(p, s) || string.Equals(p.Nickname, s.Nickname, StringComparison.OrdinalIgnoreCase));

    public static void Add(ChannelType type, ChatSession s)
    {
        var list = Of(type);
        if (list.Count < MaxParticipants && !Contains(list, s)) list.Add(s);
    }

    /// <summary>Refreshes what shows the list: the public count in the panel's header; the chat lines are left alone.</summary>
    public static void PopulateList(ChannelType type)
    {
        if (type == ChannelType.Public) ChatUI.Instance?.ShowParticipantCount(Of(type).Count);
    }

    public static void DePopulate(ChannelType type, ChatSession s)
    {
        if (type != ChannelType.Public) return;
        Of(type).RemoveAll(p => string.Equals(p.Nickname, s.Nickname, StringComparison.OrdinalIgnoreCase));
        PopulateList(type);
    }
}

/// <summary>The chat panel's alert box: a text and a button that closes it.</summary>
public class ModalPanel : Component
{
    public UiText? alert;
    public Button? button;
    public SceneObject? alertModalPanelObject;

    public void AlertShow(string text)
    {
        if (alert is not null) ChatPanel.Show(alert, text);
        alertModalPanelObject?.SetActive(true);
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(CloseAlertPanel);
    }

    public void CloseAlertPanel() => alertModalPanelObject?.SetActive(false);

    public bool IsShown => alertModalPanelObject is { ActiveSelf: true };
}

/// <summary>
/// The chat panel over the battle: it slides in from the left and out again (<see cref="OnClickOpenTogle"/>,
/// the battle page's chat button and the panel's own close button), and makes sure the chat managers exist.
/// </summary>
public class ChatUI : Component
{
    public static ChatUI? Instance { get => HostSlot<ChatUI>.Get(); private set => HostSlot<ChatUI>.Set(value); }

    public const string STR_CONNECTING = "채팅에 연결하는 중입니다.";
    public const string STR_NO_SERVER = "채팅은 로그인 후에 이용할 수 있습니다.";
    public const string STR_PARTICIPANTS = "접속자 {0}명";

    public const float OpenX = 16f, SlideSeconds = 0.25f;

    public InputField? publicMessage;
    public RectTransform? _slide;
    public UiText? _participants, _status;
    public SceneObject? _inputRow;
    public bool _isOpen;
    private bool _joined;
    private Tween? _tween;

    public float ClosedX => -(_slide?.Size.X ?? 700f) - 40f;

    /// <summary>True once the slide has come to rest open.</summary>
    public bool IsShownOpen => _isOpen && _tween is null or { IsPlaying: false };

    protected override void OnCreate()
    {
        Instance = this;
        ChatPanel.EnsureManagers(Host);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (_subscribed) LocalizeText.changeLocalizeDel -= OnLanguageChanged;
    }

    protected override void OnBegin()
    {
        _joined = ChatManager.Instance?.ChatJoind ?? false;
        OnLanguageChanged(default);
        // The count and the status are texts made here; the other labels repaint themselves.
        LocalizeText.changeLocalizeDel += OnLanguageChanged;
        _subscribed = true;
    }

    private bool _subscribed;

    private void OnLanguageChanged(SystemLanguage _)
    {
        Refresh();
        ShowParticipantCount(ChatParticipantsScroll.Of(ChannelType.Public).Count);
    }

    /// <summary>The chat is joined (true) or not: the input works only while joined.</summary>
    public static void SetActive(bool on)
    {
        if (Instance is not { } ui) return;
        ui._joined = on;
        ui.Refresh();
    }

    private void Refresh()
    {
        _inputRow?.SetActive(_joined);
        if (_status is null) return;
        _status.Object.SetActive(!_joined);
        ChatPanel.Show(_status, LocalizeText.Get(ChatManager.Instance?.Client is null ? STR_NO_SERVER : STR_CONNECTING));
    }

    public void ShowParticipantCount(int n)
    {
        if (_participants is not null) ChatPanel.Show(_participants, LocalizeText.Format(STR_PARTICIPANTS, n));
    }

    /// <summary>Opens the panel (true) or closes it; opening a chat that is not joined asks to join again.</summary>
    public void Show(bool open)
    {
        if (open != _isOpen) OnClickOpenTogle();
    }

    public void OnClickOpenTogle()
    {
        _isOpen = !_isOpen;
        if (_slide is null) return;
        _tween?.Kill();
        Object.SetActive(true);
        float from = _slide.AnchoredPosition.X, to = _isOpen ? OpenX : ClosedX;
        var y = _slide.AnchoredPosition.Y;
        _tween = Tweens.AnchorMove(_slide, new Vector2(from, y), new Vector2(to, y), SlideSeconds).SetEase(_isOpen ? Ease.OutQuad : Ease.InQuad).SetUpdate(true);
        if (_isOpen)
        {
            Refresh();
            if (ChatManager.Instance is { ChatJoind: false, ReconnectPending: false } m && BackEndChatManager.Instance is { isJoiningChannel: false, IsAsking: false })
                m.Reconnet();
        }
        else
        {
            if (publicMessage is not null && ReferenceEquals(UiSystem.Of(Host).Focused, publicMessage)) UiSystem.Of(Host).SetFocus(null);
        }
    }
}
