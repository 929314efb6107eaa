namespace IdleParty.Backend.Client.Chat;

/// <summary>The chat's channel types.</summary>
public enum ChannelType { Public = 0, Guild = 1 }

/// <summary>A user in chat: the nickname, and whether it is someone else (remote) or this player.</summary>
public sealed record ChatSession(string Nickname, bool IsRemote)
{
    public static readonly ChatSession Empty = new("", false);
}

/// <summary>
/// What a call or an event reports: success, or a category, a detail and a reason text. Categories are the
/// server's (docs/chat.md) plus the client's own for connections: <see cref="RemoteDisconnect"/>,
/// <see cref="Unreachable"/>, <see cref="Unauthorized"/>, <see cref="NotConnected"/>.
/// </summary>
public sealed record ChatErrorInfo(string Category, string Detail, string Reason)
{
    public const string SuccessCode = "Success";
    public const string Banned = "Banned";
    public const string ChannelFull = "ChannelFull";
    public const string NotOperator = "NotOperator";
    public const string UserNotFound = "UserNotFound";
    public const string Flood = "Flood";
    public const string IdleTimeout = "IdleTimeout";
    public const string ChatOff = "ChatOff";
    public const string BadMessage = "BadMessage";

    /// <summary>The server went away or the network dropped: the game rejoins.</summary>
    public const string RemoteDisconnect = "RemoteDisconnect";
    public const string Unreachable = "Unreachable";
    public const string Unauthorized = "Unauthorized";
    public const string NotConnected = "NotConnected";
    public const string JoinInProgress = "JoinInProgress";
    public const string Reset = "Reset";

    public static readonly ChatErrorInfo Success = new(SuccessCode, SuccessCode, "");

    public bool IsSuccess => Category == SuccessCode;

    public static ChatErrorInfo Of(string category, string reason) => new(category, category, reason);
}

/// <summary>One line of history: nickname and message.</summary>
public sealed record ChatHistoryLine(string Nickname, string Message, DateTimeOffset SentAt);

/// <summary>Everything the chat tells the game, handed over by <see cref="ChatClient.Poll"/> on the game's thread.</summary>
public abstract record ChatEvent;

/// <summary>Someone joined (this player too: <see cref="ChatSession.IsRemote"/> false), or this player's join failed.</summary>
public sealed record JoinEvent(ChannelType Type, string ChannelKey, ChatSession Session, ChatErrorInfo Error) : ChatEvent;

/// <summary>
/// Someone left. For this player <see cref="ChatErrorInfo.Detail"/> says why: "Requested", "IdleTimeout",
/// "ChatOff", "Reset", or <see cref="ChatErrorInfo.RemoteDisconnect"/> when the connection dropped.
/// </summary>
public sealed record LeaveEvent(ChannelType Type, ChatSession Session, ChatErrorInfo Error) : ChatEvent;

/// <summary>Who is in the channel just joined (each account once).</summary>
public sealed record ParticipantsEvent(ChannelType Type, IReadOnlyList<ChatSession> Sessions) : ChatEvent;

/// <summary>A public or guild message, or the refusal of one this player sent.</summary>
public sealed record ChannelChatEvent(ChannelType Type, ChatSession Sender, string Message, ChatErrorInfo Error) : ChatEvent;

/// <summary>A whisper to or from this player (From.IsRemote false: this player sent it), or the refusal of one.</summary>
public sealed record WhisperEvent(ChatSession From, ChatSession To, string Message, ChatErrorInfo Error) : ChatEvent;

/// <summary>An operator's message to all users, or the refusal of this player's.</summary>
public sealed record GlobalChatEvent(ChatSession Sender, string Message, ChatErrorInfo Error) : ChatEvent;

public sealed record NoticeEvent(string Subject, string Message) : ChatEvent;

/// <summary>The channel's recent lines, newest first.</summary>
public sealed record HistoryEvent(ChannelType Type, IReadOnlyList<ChatHistoryLine> Entries) : ChatEvent;

/// <summary>A text the chat service shows the player: the flood or idle-timeout message the game set.</summary>
public sealed record ServiceMessageEvent(string Text, string Reason) : ChatEvent;

/// <summary>Something went wrong that no other event reports (a failed block call, dropped events).</summary>
public sealed record ExceptionEvent(string Message, Exception? Exception) : ChatEvent;
