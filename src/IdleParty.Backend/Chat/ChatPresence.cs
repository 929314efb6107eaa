using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace IdleParty.Backend.Chat;

/// <summary>Who a connection belongs to, put on the request by the hub's sign-in check.</summary>
public sealed record ChatMember(long AccountId, string Nickname, bool IsOperator)
{
    public const string ItemKey = "IdleParty.Chat.Member";
}

/// <summary>One chat connection held by this node, with what the node needs to answer it quickly.</summary>
public sealed class ChatConnection(string connectionId, ChatMember member, HubCallerContext context, HashSet<long> blocks, long nowMs)
{
    private readonly object _gate = new();
    private readonly Queue<long> _recentSends = new();
    private HashSet<long> _blocks = blocks;

    public string ConnectionId { get; } = connectionId;
    public ChatMember Member { get; } = member;
    public HubCallerContext Context { get; } = context;

    /// <summary>The channel key joined per channel type (index = type), or null.</summary>
    public string?[] Channels { get; } = new string?[2];

    public long LastActiveMs { get; private set; } = nowMs;

    public ChatStore.Ban? Ban { get; private set; }
    public long BanReadAtMs { get; private set; } = long.MinValue / 2;

    public void Touch(long nowMs) { lock (_gate) LastActiveMs = nowMs; }

    /// <summary>
    /// Closes the connection a moment after it was told why, so the reason reaches the client first; a client
    /// that heard it closes by itself before then.
    /// </summary>
    public void CloseSoon()
    {
        lock (_gate) LastActiveMs = long.MaxValue / 2;
        _ = Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ => Context.Abort(), TaskScheduler.Default);
    }

    public bool Blocks(long accountId) { lock (_gate) return _blocks.Contains(accountId); }

    public void SetBlocked(long accountId, bool blocked)
    {
        lock (_gate)
        {
            var copy = new HashSet<long>(_blocks);
            if (blocked) copy.Add(accountId); else copy.Remove(accountId);
            _blocks = copy;
        }
    }

    public void SetBan(ChatStore.Ban? ban, long readAtMs) { lock (_gate) { Ban = ban; BanReadAtMs = readAtMs; } }

    /// <summary>Counts a send; false when it is one too many inside the flood window.</summary>
    public bool TryCountSend(long nowMs, ChatSettings settings)
    {
        lock (_gate)
        {
            long from = nowMs - (long)settings.FloodWindow.TotalMilliseconds;
            while (_recentSends.Count > 0 && _recentSends.Peek() <= from) _recentSends.Dequeue();
            _recentSends.Enqueue(nowMs);
            return _recentSends.Count <= settings.FloodMessages;
        }
    }
}

/// <summary>A channel: its place in the list, its capacity and who is in it (one entry per account).</summary>
public sealed class ChatChannel(string key, string group, string alias, int capacity)
{
    internal readonly object Gate = new();
    internal readonly Dictionary<long, (string Nickname, HashSet<ChatConnection> Connections)> Members = new();

    public string Key { get; } = key;
    public string Group { get; } = group;
    public string Alias { get; } = alias;
    public int Capacity { get; } = capacity;
    public string GroupName => "ch:" + Key;

    public int Count { get { lock (Gate) return Members.Count; } }
}

/// <summary>
/// This node's chat connections and channel members. Everything here belongs to connections the node holds;
/// what other nodes need (messages, whispers, notices) goes through SignalR groups and user ids, which a
/// backplane carries, and what must survive the node (blocks, bans, history, the switch) is in the database.
/// </summary>
public sealed class ChatPresence
{
    private readonly ConcurrentDictionary<string, ChatConnection> _connections = new();
    private readonly ConcurrentDictionary<long, int> _online = new();
    private readonly Dictionary<string, ChatChannel> _channels = new(StringComparer.Ordinal);

    public IReadOnlyList<ChatChannel> AllChannels { get; }

    public ChatPresence(ChatSettings settings)
    {
        var all = new List<ChatChannel>();
        foreach (var g in settings.EffectiveGroups)
            for (int i = 1; i <= g.Channels; i++)
            {
                var channel = new ChatChannel(g.Name + ":" + i, g.Name, g.Name + " " + i, g.Capacity);
                _channels[channel.Key] = channel;
                all.Add(channel);
            }
        AllChannels = all;
    }

    public int ConnectionCount => _connections.Count;

    public IEnumerable<ChatConnection> Connections => _connections.Values;

    public ChatChannel? Channel(string key) => _channels.GetValueOrDefault(key);

    public void Add(ChatConnection connection)
    {
        _connections[connection.ConnectionId] = connection;
        _online.AddOrUpdate(connection.Member.AccountId, 1, (_, n) => n + 1);
    }

    public ChatConnection? Get(string connectionId) => _connections.GetValueOrDefault(connectionId);

    public void Remove(ChatConnection connection)
    {
        if (!_connections.TryRemove(connection.ConnectionId, out _)) return;
        long id = connection.Member.AccountId;
        while (true)
        {
            int n = _online.GetValueOrDefault(id);
            if (n <= 1 ? _online.TryRemove(new KeyValuePair<long, int>(id, n)) : _online.TryUpdate(id, n - 1, n)) break;
        }
    }

    public bool IsOnline(long accountId) => _online.ContainsKey(accountId);

    public IEnumerable<ChatConnection> ConnectionsOf(long accountId) =>
        _connections.Values.Where(c => c.Member.AccountId == accountId);

    public enum JoinOutcome { First, AnotherConnection, Full }

    /// <summary>Adds the connection to the channel; an account counts once however many connections it has.</summary>
    public JoinOutcome Join(ChatChannel channel, ChatConnection connection)
    {
        lock (channel.Gate)
        {
            if (channel.Members.TryGetValue(connection.Member.AccountId, out var member))
            {
                member.Connections.Add(connection);
                return JoinOutcome.AnotherConnection;
            }
            if (channel.Members.Count >= channel.Capacity) return JoinOutcome.Full;
            channel.Members[connection.Member.AccountId] = (connection.Member.Nickname, [connection]);
            return JoinOutcome.First;
        }
    }

    /// <summary>Removes the connection; true when it was the account's last one in the channel.</summary>
    public bool Leave(ChatChannel channel, ChatConnection connection)
    {
        lock (channel.Gate)
        {
            if (!channel.Members.TryGetValue(connection.Member.AccountId, out var member)) return false;
            member.Connections.Remove(connection);
            if (member.Connections.Count > 0) return false;
            channel.Members.Remove(connection.Member.AccountId);
            return true;
        }
    }

    public List<ChatSessionDto> Members(ChatChannel channel)
    {
        lock (channel.Gate) return channel.Members.Values.Select(m => new ChatSessionDto(m.Nickname)).ToList();
    }

    /// <summary>The connections in the channel whose user blocks the sender: the message skips them.</summary>
    public List<string> BlockersIn(ChatChannel channel, long senderId)
    {
        var excluded = new List<string>();
        lock (channel.Gate)
            foreach (var member in channel.Members.Values)
                foreach (var c in member.Connections)
                    if (c.Blocks(senderId)) excluded.Add(c.ConnectionId);
        return excluded;
    }
}
