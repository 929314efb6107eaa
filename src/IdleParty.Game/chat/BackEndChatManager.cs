using System.Text.Json;
using IdleParty.Backend.Client;
using IdleParty.Backend.Client.Chat;
using IdleParty.Engine;
using IdleParty.Game.Server;
using IdleParty.Game.Util;

namespace IdleParty.Game.Chat;

/// <summary>
/// Finds out whether chat is on, lists the channels of the public group and joins the first one through a
/// queue that lets one join run at a time; after a drop it rejoins the channel it was in. Nothing here waits
/// for the network: every answer arrives through the per-frame polls.
/// </summary>
public class BackEndChatManager : Component
{
    public static BackEndChatManager? Instance { get => HostSlot<BackEndChatManager>.Get(); private set => HostSlot<BackEndChatManager>.Set(value); }

    public const string CHAT_INACTIVE = "채팅 서비스가 비활성화 상태입니다. 콘솔에서 활성화 시켜주세요.";
    public const string CHAT_GUILD = "소속된 길드가 존재하지 않습니다.";
    public const string CHAT_NOT_FOUND = "해당 이름의 그룹이 존재하지 않습니다.";
    public const string CHAT_FULL = "인원이 꽉찬 방입니다.";
    public const string GroupName = "일반채널";

    /// <summary>The chat service is on; once known to be on it stays on.</summary>
    public bool chatStatus;
    public List<ChannelNodeObject> channelList = new();
    /// <summary>The last channel joined, per channel type.</summary>
    public ChannelNodeObject[] reconnectChannel = new ChannelNodeObject[2];
    public Queue<Action> channelJoinManager = new();
    public ChannelType channelType = ChannelType.Public;
    public bool isJoiningChannel;

    private bool _asking, _statusFailureShown;

    /// <summary>True while a status or channel-list request is out (a second chain is not started meanwhile).</summary>
    public bool IsAsking => _asking;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnBegin() => GetChatStatus();

    private static BackendClient? Backend => BackEndManager.Instance?.Client;

    public void GetChatStatus()
    {
        var backend = Backend;
        if (backend is null)
        {
            Debug.LogWarning("chat needs the game server, and this run has none");
            return;
        }
        if (_asking) return;
        _asking = true;
        backend.GetChatStatus(r =>
        {
            _asking = false;
            if (IsDestroyed) return;
            if (!r.IsSuccess)
            {
                Debug.LogWarning($"chat status could not be read ({r.StatusCode} {r.ErrorCode}: {r.Message}); asking again later");
                // Said once per run of failures; the chain keeps trying, so chat comes back with the server.
                if (!_statusFailureShown) BackEndManager.Instance?.ShowMessage(r.Message);
                _statusFailureShown = true;
                ChatManager.Instance?.ScheduleReconnect();
                return;
            }
            bool on = r.Json.ValueKind == JsonValueKind.Object && r.Json.TryGetProperty("chatServerStatus", out var s)
                      && s.ValueKind == JsonValueKind.Object && s.TryGetProperty("chatServer", out var y)
                      && y.ValueKind == JsonValueKind.String && y.GetString() == "y";
            _statusFailureShown = false;
            chatStatus = chatStatus || on;
            if (chatStatus) SearchChannel();
            else ShowKey(CHAT_INACTIVE);
        });
    }

    public void SearchChannel()
    {
        var backend = Backend;
        if (!chatStatus || backend is null || _asking) return;
        _asking = true;
        backend.GetGroupChannelList(GroupName, r =>
        {
            _asking = false;
            if (IsDestroyed) return;
            if (r.IsSuccess)
            {
                channelList.Clear();
                if (r.Json.ValueKind == JsonValueKind.Object && r.Json.TryGetProperty("rows", out var rows) && rows.ValueKind == JsonValueKind.Array)
                    foreach (var row in rows.EnumerateArray())
                        if (ChannelNodeObject.FromRow(channelType, GroupName, row) is { } node) channelList.Add(node);
                if (channelList.Count == 0)
                {
                    Debug.LogWarning($"the chat group \"{GroupName}\" lists no channel; asking again later");
                    ChatManager.Instance?.ScheduleReconnect();
                    return;
                }
                JoinChannel(channelList[0]);
                return;
            }
            switch (r.StatusCode)
            {
                case "412":
                    ShowKey(r.Message.Contains("notGuildMember", StringComparison.Ordinal) ? CHAT_GUILD : CHAT_INACTIVE);
                    break;
                case "404":
                    ShowKey(CHAT_NOT_FOUND);
                    break;
                default:
                    Debug.LogWarning($"the chat channels could not be listed ({r.StatusCode} {r.ErrorCode}: {r.Message}); asking again later");
                    ChatManager.Instance?.ScheduleReconnect();
                    break;
            }
        });
    }

    public void JoinChannel(ChannelNodeObject node)
    {
        if (isJoiningChannel || node is null) return;
        EnqueueJoinChannel(node);
        DequeueJoinChannel();
    }

    public void EnqueueJoinChannel(ChannelNodeObject node) => channelJoinManager.Enqueue(() => JoinChannelInternal(node));

    public void DequeueJoinChannel()
    {
        if (isJoiningChannel || channelJoinManager.Count == 0) return;
        isJoiningChannel = true;
        channelJoinManager.Dequeue()();
    }

    public void JoinChannelInternal(ChannelNodeObject node)
    {
        if (node.joinedUserCount >= node.maxUserCount)
        {
            AlreadyFull();
            SetIsJoiningChannel(false);
            DequeueJoinChannel();
            return;
        }
        var client = ChatManager.Instance?.Client;
        if (client is null)
        {
            SetIsJoiningChannel(false);
            return;
        }
        reconnectChannel[(int)node.type] = node;
        var started = client.JoinChannel(node.type, node.groupName, node.inDate);
        if (!started.IsSuccess)
        {
            // No join event follows a join that did not start: try the whole chain again later.
            Debug.LogWarning($"the chat join did not start ({started.Category}: {started.Reason})");
            SetIsJoiningChannel(false);
            ChatManager.Instance?.ScheduleReconnect();
        }
    }

    /// <summary>Joins the channel of that type again (queued behind a join that is running).</summary>
    public void ReJoinChannel(ChannelType type)
    {
        var node = reconnectChannel[(int)type];
        if (node is null) return;
        // A rejoin goes to the channel the player was in, whatever its count was when it was listed.
        var again = new ChannelNodeObject(node.type, node.groupName, node.inDate, 0, Math.Max(1, node.maxUserCount), node.host, node.port, node.alias);
        EnqueueJoinChannel(again);
        DequeueJoinChannel();
    }

    public void AlreadyFull() => ShowKey(CHAT_FULL);

    public void SetIsJoiningChannel(bool on) => isJoiningChannel = on;

    private static void ShowKey(string key) => Port<IServerScreens>.Current.ShowOneButton(key, true, null);
}
