namespace IdleParty.Backend.Chat;

/// <summary>
/// The names of the chat hub's protocol (docs/chat.md): channel types, what the server calls on clients, and
/// the error categories of a <see cref="ChatReply"/>.
/// </summary>
public static class ChatProtocol
{
    public const string HubPath = "/v1/chat/hub";

    public const int Public = 0, Guild = 1;

    // Server -> client.
    public const string Welcome = "Welcome";
    public const string Joined = "Joined";
    public const string Left = "Left";
    public const string Participants = "Participants";
    public const string History = "History";
    public const string ChannelMessage = "ChannelMessage";
    public const string Whisper = "Whisper";
    public const string GlobalMessage = "GlobalMessage";
    public const string Notice = "Notice";
    public const string Closing = "Closing";

    // Error categories (also the detail, unless said otherwise).
    public const string Success = "Success";
    public const string Banned = "Banned";
    public const string ChannelFull = "ChannelFull";
    public const string ChannelNotFound = "ChannelNotFound";
    public const string NotGuildMember = "NotGuildMember";
    public const string NotJoined = "NotJoined";
    public const string AlreadyJoined = "AlreadyJoined";
    public const string NotOperator = "NotOperator";
    public const string UserNotFound = "UserNotFound";
    public const string Flood = "Flood";
    public const string BadMessage = "BadMessage";
    public const string ChatOff = "ChatOff";

    // Why a member left or a connection is closed.
    public const string LeftByRequest = "Requested";
    public const string LeftByDisconnect = "Disconnected";
    public const string ClosedIdle = "IdleTimeout";
    public const string ClosedChatOff = "ChatOff";
}

/// <summary>A user as the others see them: the nickname only, never an account id.</summary>
public sealed record ChatSessionDto(string Nickname);

/// <summary>The answer to every client call: success, or a category, a detail and a reason text to show.</summary>
public sealed record ChatReply(string Category, string Detail, string Reason)
{
    public static readonly ChatReply Ok = new(ChatProtocol.Success, ChatProtocol.Success, "");

    public static ChatReply Error(string category, string reason) => new(category, category, reason);

    public bool IsSuccess => Category == ChatProtocol.Success;
}

/// <summary>One line of a channel's recent history.</summary>
public sealed record ChatHistoryEntry(string Nickname, string Message, long SentAtMs);

/// <summary>
/// A delivered message. <see cref="Filtered"/> holds pairs (start, length) of the filter's words in
/// <see cref="Message"/>; a client with the filter on covers them with the replacement character it chose.
/// </summary>
public sealed record ChatMessageDto(int ChannelType, ChatSessionDto Sender, string Message, int[] Filtered, long SentAtMs);

public sealed record ChatWhisperDto(ChatSessionDto From, ChatSessionDto To, string Message, int[] Filtered, long SentAtMs);
