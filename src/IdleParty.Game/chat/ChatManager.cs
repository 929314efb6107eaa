using IdleParty.Backend.Client.Chat;
using IdleParty.Engine;
using IdleParty.Game.Localization;
using IdleParty.Game.Server;
using IdleParty.Game.Util;

namespace IdleParty.Game.Chat;

/// <summary>
/// The chat connection of the game: it makes the chat client of the signed-in server client, hands its
/// events to the handlers once a frame (on the main thread) and turns each into chat lines, participant
/// lists and the panel's state. A failed join tries the whole chain again <see cref="RetrySeconds"/> later.
/// </summary>
public class ChatManager : Component
{
    public static ChatManager? Instance { get => HostSlot<ChatManager>.Get(); private set => HostSlot<ChatManager>.Set(value); }

    public const string STR_FLOOD = "도배하면 안돼요.";
    public const string STR_IDLE_TIMEOUT = "챗 안해서 쫒아냅니다.";
    public const string STR_JOINED = "{0}이 입장했습니다.";
    public const string STR_LEFT = "{0}이 퇴장했습니다.";
    public const string STR_NOTIFICATION = "[Notification] {0}";
    public const string STR_USER_NOTIFICATION = "[User Notification] {0}";
    public const string STR_ERROR = "[Error] {0}";
    public const string STR_NOT_OPERATOR = "운영자가 아닙니다";
    public const string STR_WHISPER_FROM = "from {0}";
    public const string STR_WHISPER_TO = "to {0}";
    public const string STR_NOT_SENT = "메시지를 보내지 못했습니다.";

    /// <summary>The last line built.</summary>
    public ChatItem? chatItem;
    /// <summary>This player is in the public channel.</summary>
    public bool ChatJoind;

    /// <summary>How long after a failed join the chain starts again.</summary>
    public float RetrySeconds = 7f;

    private double _reconnectAt = -1;

    public ChatClient? Client { get; private set; }

    /// <summary>True while a retry is waiting for its time.</summary>
    public bool ReconnectPending => _reconnectAt >= 0;

    protected override void OnCreate()
    {
        Instance = this;
        EnsureClient();
    }

    /// <summary>Makes the chat client once the game has a server client (sign-in may come after the panel).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Client))]
    private bool EnsureClient()
    {
        if (Client is not null) return true;
        var backend = BackEndManager.Instance?.Client;
        if (backend is null) return false;
        Client = new ChatClient(backend);
        // The client hands these texts back in its events; they are string-table keys shown in the player's language.
        Client.SetFloodMessage(STR_FLOOD);
        Client.SetIdleTimeoutMessage(STR_IDLE_TIMEOUT);
        Client.SetFilterReplacementChar(ChatScript.FilterReplacement);
        return true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        var client = Client;
        Client = null;
        if (client is null) return;
        // Leaving at exit: public first, then guild; the close itself runs off the main thread.
        foreach (var type in new[] { ChannelType.Public, ChannelType.Guild })
            if (client.IsConnected(type)) client.LeaveChannel(type);
        _ = client.DisposeAsync().AsTask().ContinueWith(t => Debug.LogWarning("the chat connection did not close cleanly: " + t.Exception?.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    protected override void OnUpdate()
    {
        if (Client is null)
        {
            if (!EnsureClient()) return;
            Reconnet();
        }
        Client.Poll(ChatHandlers);
        if (_reconnectAt >= 0 && Clock.RealtimeSinceStartup >= _reconnectAt)
        {
            _reconnectAt = -1;
            Reconnet();
        }
    }

    /// <summary>Runs the whole chain again: status, channel list, join.</summary>
    public void Reconnet()
    {
        _reconnectAt = -1;
        BackEndChatManager.Instance?.GetChatStatus();
    }

    public void ScheduleReconnect()
    {
        if (_reconnectAt < 0) _reconnectAt = Clock.RealtimeSinceStartup + RetrySeconds;
    }

    private static BackEndChatManager? Channels => BackEndChatManager.Instance;

    /// <summary>Every chat event, turned into lines and state.</summary>
    public void ChatHandlers(ChatEvent e)
    {
        switch (e)
        {
            case ParticipantsEvent p: OnParticipants(p); break;
            case JoinEvent j when !j.Error.IsSuccess: OnJoinFailed(j); break;
            case JoinEvent j: OnJoined(j); break;
            case LeaveEvent l: OnLeft(l); break;
            case ChannelChatEvent c: OnChannelChat(c); break;
            case NoticeEvent n:
                ChatScroll.PopulateAll(Line(new ChatItem(ChatSession.Empty, LocalizeText.Format(STR_NOTIFICATION, n.Subject), n.Message, isNotification: true)));
                break;
            case GlobalChatEvent g: OnGlobalChat(g); break;
            case WhisperEvent w: OnWhisper(w); break;
            case HistoryEvent h:
                // The list comes newest first; shown from its last entry to its first, the oldest is on top.
                for (int i = h.Entries.Count - 1; i >= 0; i--)
                    ChatScroll.PopulateRecentChat(h.Type, Line(new ChatItem(ChatSession.Empty, h.Entries[i].Nickname, h.Entries[i].Message)));
                break;
            case ServiceMessageEvent s when s.Reason == ChatErrorInfo.IdleTimeout:
                break; // said with the leave that follows, after the lines are cleared
            case ServiceMessageEvent s:
                ChatScroll.PopulateAll(Line(ChatItem.Info(LocalizeText.Get(s.Text))));
                break;
            case ExceptionEvent x:
                Debug.LogWarning("chat: " + x.Message);
                break;
        }
    }

    private ChatItem Line(ChatItem item) => chatItem = item;

    private static void OnParticipants(ParticipantsEvent p)
    {
        var list = ChatParticipantsScroll.Of(p.Type);
        list.Clear();
        foreach (var s in p.Sessions)
            if (!ChatParticipantsScroll.Contains(list, s)) list.Add(s);
        ChatParticipantsScroll.PopulateList(p.Type);
    }

    private void OnJoinFailed(JoinEvent j)
    {
        string reason = j.Error.Reason ?? "";
        Debug.LogWarning($"the chat join failed ({j.Error.Category}: {reason}); trying again in {RetrySeconds} s");
        if (!reason.Contains("Can't find channel", StringComparison.Ordinal) || reason.Contains("Rars", StringComparison.Ordinal))
            Client?.ResetConnection();
        Channels?.SetIsJoiningChannel(false);
        ChatUI.SetActive(false);
        if (j.Error.Category == ChatErrorInfo.ChannelFull) Channels?.AlreadyFull();
        else if (j.Error.Category == ChatErrorInfo.Banned) ChatScroll.PopulateAll(Line(ChatItem.Info(reason)));
        Channels?.DequeueJoinChannel();
        ScheduleReconnect();
    }

    private void OnJoined(JoinEvent j)
    {
        var s = j.Session;
        if (!s.IsRemote)
        {
            Channels?.SetIsJoiningChannel(false);
            ChatUI.SetActive(true);
            if (j.Type == ChannelType.Public) ChatJoind = true;
            Client?.SetFilterUse(ChatScript.FilterOn);
            Channels?.DequeueJoinChannel();
        }
        var list = ChatParticipantsScroll.Of(ChannelType.Public);
        if (s.IsRemote && !ChatParticipantsScroll.Contains(list, s))
        {
            list.Add(s);
            ChatParticipantsScroll.PopulateList(ChannelType.Public);
        }
        ChatScroll.PopulatePublicChat(Line(ChatItem.Info(LocalizeText.Format(STR_JOINED, s.Nickname))));
    }

    private void OnLeft(LeaveEvent l)
    {
        var s = l.Session;
        ChatParticipantsScroll.DePopulate(ChannelType.Public, s);
        if (s.IsRemote)
        {
            ChatScroll.PopulatePublicChat(Line(ChatItem.Info(LocalizeText.Format(STR_LEFT, s.Nickname))));
            return;
        }
        // The flags go down before a rejoin starts, so the rejoin's own join keeps its guard.
        Channels?.SetIsJoiningChannel(false);
        if (l.Type == ChannelType.Public) ChatJoind = false;
        ChatScroll.RemoveAllListViewItem(l.Type);
        if (l.Error.Detail == ChatErrorInfo.IdleTimeout) ChatScroll.PopulateAll(Line(ChatItem.Info(LocalizeText.Get(STR_IDLE_TIMEOUT))));
        if (l.Error.Detail == ChatErrorInfo.RemoteDisconnect) Channels?.ReJoinChannel(ChannelType.Public);
        else ChatUI.SetActive(false);
    }

    private void OnChannelChat(ChannelChatEvent c)
    {
        if (c.Error.IsSuccess)
        {
            ChatScroll.PopulateChat(c.Type, Line(new ChatItem(c.Sender, c.Sender.Nickname, c.Message, c.Sender.IsRemote)));
            return;
        }
        Refused(c.Error);
    }

    private void OnGlobalChat(GlobalChatEvent g)
    {
        if (g.Error.IsSuccess)
            ChatScroll.PopulatePublicChat(Line(new ChatItem(g.Sender, LocalizeText.Format(STR_USER_NOTIFICATION, g.Sender.Nickname), g.Message, g.Sender.IsRemote, isNotification: true)));
        else
            ChatScroll.PopulatePublicChat(Line(new ChatItem(ChatSession.Empty, LocalizeText.Format(STR_ERROR, LocalizeText.Get(STR_NOT_OPERATOR)), g.Message, isNotification: true)));
    }

    private void OnWhisper(WhisperEvent w)
    {
        if (!w.Error.IsSuccess)
        {
            // Whether a nickname exists is all a refused whisper tells.
            if (w.Error.Category == ChatErrorInfo.UserNotFound) ChatScroll.PopulateAll(Line(ChatItem.Info(LocalizeText.Get(ChatScript.BlockFailMsg))));
            else Refused(w.Error);
            return;
        }
        var item = w.From.IsRemote
            ? new ChatItem(w.From, LocalizeText.Format(STR_WHISPER_FROM, w.From.Nickname), w.Message, true, isWhisper: true)
            : new ChatItem(w.From, LocalizeText.Format(STR_WHISPER_TO, w.To.Nickname), w.Message, false, isWhisper: true);
        ChatScroll.PopulateAll(Line(item));
    }

    /// <summary>A refused message: a ban shows its reason; flood control has shown its own message already.</summary>
    private void Refused(ChatErrorInfo error)
    {
        if (error.Category == ChatErrorInfo.Banned && error.Detail == ChatErrorInfo.Banned)
        {
            ChatScroll.PopulateAll(Line(ChatItem.Info(error.Reason)));
            return;
        }
        if (error.Category == ChatErrorInfo.Flood) return;
        Debug.LogWarning($"a chat message was refused ({error.Category}: {error.Reason})");
        ChatScroll.PopulateAll(Line(ChatItem.Info(LocalizeText.Get(STR_NOT_SENT))));
    }
}
