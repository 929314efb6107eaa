using System.Globalization;
using System.Text.Json;
using IdleParty.Backend.Client.Chat;

namespace IdleParty.Game.Chat;

/// <summary>One channel of the channel list, as the server lists it.</summary>
public sealed class ChannelNodeObject
{
    public ChannelType type;
    public string groupName = "";
    /// <summary>The channel's key.</summary>
    public string inDate = "";
    /// <summary>Joined and maximum counts, e.g. "12/100".</summary>
    public string participants = "";
    public int joinedUserCount;
    public int maxUserCount;
    public string host = "";
    public ushort port;
    /// <summary>The display name.</summary>
    public string alias = "";

    public ChannelNodeObject() { }

    public ChannelNodeObject(ChannelType type, string group, string inDate, int joined, int max, string host, ushort port, string alias)
    {
        this.type = type;
        groupName = group;
        this.inDate = inDate;
        joinedUserCount = joined;
        maxUserCount = max;
        participants = joined.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
        this.host = host;
        this.port = port;
        this.alias = alias;
    }

    /// <summary>A row of the channel list; null when a field the join needs is missing or malformed.</summary>
    public static ChannelNodeObject? FromRow(ChannelType type, string group, JsonElement row)
    {
        if (row.ValueKind != JsonValueKind.Object) return null;
        string key = Text(row, "inDate");
        if (key.Length == 0) return null;
        int joined = Number(row, "joinedUserCount"), max = Number(row, "maxUserCount");
        ushort.TryParse(Text(row, "serverPort"), NumberStyles.None, CultureInfo.InvariantCulture, out ushort port);
        return new ChannelNodeObject(type, group, key, joined, max, Text(row, "serverAddress"), port, Text(row, "alias"));
    }

    private static string Text(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static int Number(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;
}

/// <summary>
/// One chat line. Names and texts are cut to a bound here, whatever the server sent, so one long line
/// cannot take the panel over; the text is always shown as text, never read as markup.
/// </summary>
public sealed class ChatItem
{
    /// <summary>Nicknames are 2 to 16 letters on the server; a line's name adds a label ("[Notice] {0}"), so up to this.</summary>
    public const int MaxNicknameLength = 64;

    /// <summary>Messages are 112 UTF-16 units; notices and reasons may be longer, up to this.</summary>
    public const int MaxContentsLength = 400;

    public ChatSession session = ChatSession.Empty;
    public bool IsRemote;
    public bool isWhisper;
    public bool isNotification;
    private string _nickname = "";
    private string _contents = "";

    public string Nickname { get => _nickname; set => _nickname = Bound(value, MaxNicknameLength); }
    public string Contents { get => _contents; set => _contents = Bound(value, MaxContentsLength); }

    public ChatItem() { }

    public ChatItem(ChatSession session, string nickname, string contents, bool isRemote = false, bool isWhisper = false, bool isNotification = false)
    {
        this.session = session ?? ChatSession.Empty;
        Nickname = nickname;
        Contents = contents;
        IsRemote = isRemote;
        this.isWhisper = isWhisper;
        this.isNotification = isNotification;
    }

    /// <summary>An information line: the name "안내" and the text.</summary>
    public static ChatItem Info(string contents) => new(ChatSession.Empty, ChatScroll.infoText, contents);

    public bool IsInfo => Nickname == ChatScroll.infoText;

    private static string Bound(string text, int max)
    {
        text ??= "";
        if (text.Length <= max) return text;
        int cut = max;
        if (char.IsHighSurrogate(text[cut - 1])) cut--; // never split a character in two
        return text[..cut] + "…";
    }

    public override string ToString() => $"[{Nickname}] {Contents}";
}
