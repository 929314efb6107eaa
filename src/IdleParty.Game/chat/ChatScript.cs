using System.Text;
using System.Text.Json;
using IdleParty.Backend.Client.Chat;
using IdleParty.Engine;
using IdleParty.Engine.UI;
using IdleParty.Game.Localization;
using IdleParty.Game.Server;
using IdleParty.Game.Util;

namespace IdleParty.Game.Chat;

/// <summary>
/// What the player types into the chat: a channel message, a whisper, a message to all users, or a command
/// (block, unblock, report). Length and emptiness are refused in the alert box; commands answer with
/// information lines. No command text is ever sent to a channel.
/// </summary>
public class ChatScript : Component
{
    public static ChatScript? Instance { get => HostSlot<ChatScript>.Get(); private set => HostSlot<ChatScript>.Set(value); }

    public const string BlockFailMsg = "존재하지 않는 닉네임입니다.";
    public const string BlockSuccessMsg = "{0}님의 채팅을 차단합니다.";
    public const string UnBlockFailMsg = "차단 목록에 존재하지 않는 닉네임입니다.";
    public const string UnBlockSuccessMsg = "{0}님을 차단해제합니다.";
    public const string CmdErrMsg = "잘못된 명령어 입니다.";
    public const string NullMsg = "대상을 입력해주세요.";
    public const string WhisperNicknameNullMsg = "귓속말 대상을 입력해주세요.";
    public const string MessageNullMsg = "메세지를 입력해주세요.";
    public const string MessageLengthExceedMsg = "입력 제한 글자수를 초과하였습니다.";
    public const string WhisperNicknameErrorMsg = "자기자신에게 귓속말을 할 수 없습니다.";
    public const string GlobalChatErrorMsg = "운영자가 아닙니다.";
    public const string NotConnectedMsg = "채팅에 연결되어 있지 않습니다.";

    /// <summary>What the word filter puts in place of a filtered letter.</summary>
    public const char FilterReplacement = '\uBFC5';

    /// <summary>The largest message in bytes of its UTF-16 form (2 bytes a unit): 112 units.</summary>
    public int maxLength = 225;

    public ModalPanel? modalPanel;
    public Toggle? publicFilteringOn;
    public InputField? publicMessage;

    private static readonly string[] WhisperWords = ["/w", "/ㄱ", "/귓"];
    private static readonly string[] BlockWords = ["/b", "/차단"];
    private static readonly string[] UnblockWords = ["/ub", "/차단해제"];
    private const string AllWord = "/all", ReportWord = "/신고";

    /// <summary>The word filter's state: the toggle's, on when the panel has none.</summary>
    public static bool FilterOn => Instance?.publicFilteringOn?.IsOn ?? true;

    /// <summary>This player's nickname (whispers to it are refused).</summary>
    public static string mNickname => BackEndManager.Instance?.nickName is { Length: > 0 } n ? n : ChatManager.Instance?.Client?.Nickname ?? "";

    private static ChatClient? Client => ChatManager.Instance?.Client;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnBegin()
    {
        publicFilteringOn?.OnValueChanged.AddListener(on => Client?.SetFilterUse(on));
        publicMessage?.OnSubmit.AddListener(_ => PublicChat());
    }

    /// <summary>Sends what the public input holds (its send button and the Enter key).</summary>
    public void PublicChat() => Chat(ChannelType.Public, publicMessage?.Text ?? "");

    public void Chat(ChannelType type, string message) => Chat(type, message, "", false);

    public void Chat(ChannelType type, string message, string toNickname, bool IsWhisper)
    {
        var client = Client;
        if (client is null)
        {
            ShowModal(LocalizeText.Get(ChatUI.STR_NO_SERVER));
            return;
        }
        message ??= "";
        if (Encoding.Unicode.GetByteCount(message) > maxLength)
        {
            ShowModal(LocalizeText.Get(MessageLengthExceedMsg));
            return;
        }
        if (message.Length == 0)
        {
            ShowModal(LocalizeText.Get(MessageNullMsg));
            return;
        }
        if (type == ChannelType.Public && publicMessage is not null) publicMessage.Text = "";

        if (!message.StartsWith('/'))
        {
            ChatErrorInfo sent;
            if (!string.IsNullOrEmpty(toNickname)) sent = client.Whisper(toNickname, message);
            else if (type is ChannelType.Public or ChannelType.Guild) sent = client.ChatToChannel(type, message);
            else return;
            if (!sent.IsSuccess) NotSent(sent);
            return;
        }

        var pieces = message.Split(' ');
        string word = pieces[0];
        if (WhisperWords.Contains(word))
        {
            if (pieces.Length < 3) { Info(NullMsg); return; }
            string target = pieces[1];
            if (string.Equals(target, mNickname, StringComparison.OrdinalIgnoreCase)) { Info(WhisperNicknameErrorMsg); return; }
            int from = pieces[0].Length + pieces[1].Length + 2;
            if (from >= message.Length) { Info(NullMsg); return; }
            var whispered = client.Whisper(target, message[from..]);
            if (!whispered.IsSuccess) NotSent(whispered);
        }
        else if (word == AllWord)
        {
            // Only the first word after the command goes out; the service refuses non-operators in its event.
            if (pieces.Length < 2) { Info(CmdErrMsg); return; }
            client.ChatToAll(pieces[1]);
        }
        else if (UnblockWords.Contains(word) || BlockWords.Contains(word) || word == ReportWord)
        {
            if (pieces.Length < 2 || pieces[1].Length == 0) { Info(NullMsg); return; }
            if (UnblockWords.Contains(word)) UnBlockUser(pieces[1]);
            else if (BlockWords.Contains(word)) BlockUser(pieces[1]);
            else ReportUser(pieces[1]);
        }
        else
        {
            Info(CmdErrMsg);
        }
    }

    public void UnBlockUser(string nickname) =>
        Client?.UnblockUser(nickname, ok => InfoText(ok ? LocalizeText.Format(UnBlockSuccessMsg, nickname) : LocalizeText.Get(UnBlockFailMsg)));

    public void BlockUser(string nickname) =>
        Client?.BlockUser(nickname, ok => InfoText(ok ? LocalizeText.Format(BlockSuccessMsg, nickname) : LocalizeText.Get(BlockFailMsg)));

    /// <summary>Checks that the nickname exists; only a missing one is answered.</summary>
    public void ReportUser(string nickname)
    {
        var backend = BackEndManager.Instance?.Client;
        if (backend is null) return;
        backend.GetUserInfoByNickname(nickname, r =>
        {
            if (r.IsSuccess)
            {
                bool any = r.Json.ValueKind == JsonValueKind.Object && r.Json.TryGetProperty("rows", out var rows)
                           && rows.ValueKind == JsonValueKind.Array && rows.GetArrayLength() > 0;
                if (!any) Info(BlockFailMsg);
                return;
            }
            if (r.StatusCode == "404") Info(BlockFailMsg);
            else InfoText(r.ToString());
        });
    }

    public void LeaveChannel()
    {
        Client?.LeaveChannel(ChannelType.Public);
        if (publicMessage is not null) publicMessage.Text = "";
    }

    public void LeaveGuildChannel() => Client?.LeaveChannel(ChannelType.Guild);

    public void ResetConnect() => Client?.ResetConnection();

    public void ShowModal(string message) => modalPanel?.AlertShow(message);

    private static void NotSent(ChatErrorInfo error)
    {
        Debug.LogWarning($"a chat message did not go out ({error.Category}: {error.Reason})");
        InfoText(LocalizeText.Get(error.Category == ChatErrorInfo.NotConnected ? NotConnectedMsg : ChatManager.STR_NOT_SENT));
    }

    private static void Info(string key) => InfoText(LocalizeText.Get(key));

    /// <summary>An information line ("안내") in both views.</summary>
    private static void InfoText(string text) => ChatScroll.PopulateAll(ChatItem.Info(text));
}
