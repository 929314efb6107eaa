/*
 * Delivers hub messages through two inner managers: a local one that knows this node's
 * connections, and a Redis one that exists only when a RedisLink is registered. A send goes to the
 * Redis manager while Redis is connected, and to the local one otherwise or after a Redis error.
 * Connects, disconnects and group changes reach the local manager first, then the Redis one if it
 * can take them. _connections records the connections with their groups, and _unshared the ids the
 * Redis manager still has to learn about; ShareAgainAsync works through those when the hub's Redis
 * connection is restored.
 */
using System.Collections.Concurrent;
using IdleParty.Backend.Health;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.AspNetCore.SignalR.StackExchangeRedis;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace IdleParty.Backend.Scale;

/// <summary>
/// Delivers hub messages: through SignalR's Redis backplane to every node while Redis is up, and to this node's
/// own connections while it is down (logged once per outage), so chat on each node keeps working alone. Without
/// Redis configured, everything is local. Counts this node's open connections for /metrics.
/// </summary>
public sealed class ChatLifetimeManager<THub> : HubLifetimeManager<THub>, IDisposable where THub : Hub
{
    private readonly DefaultHubLifetimeManager<THub> _local;
    private readonly RedisHubLifetimeManager<THub>? _shared;
    private readonly RedisLink? _link;
    private readonly ServerMetrics _metrics;
    private readonly ILogger _log;
    /// <summary>
    /// 1 while sends stay local because of Redis, else 0. Interlocked.Exchange returns the old
    /// value, so of many sends failing together just the one that found 0 logs the outage.
    /// </summary>
    private int _localOnly;

    /// <summary>This node's connections and their groups, to register again with the backplane once Redis is back.</summary>
    private readonly ConcurrentDictionary<string, (HubConnectionContext Connection, ConcurrentDictionary<string, byte> Groups)> _connections = new();
    /// <summary>
    /// Ids whose registration or groups the backplane has not fully received. The byte carries
    /// nothing: the dictionary serves as a concurrent set.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _unshared = new();

    public ChatLifetimeManager(IServiceProvider services)
    {
        var logs = services.GetRequiredService<ILoggerFactory>();
        _log = logs.CreateLogger("IdleParty.Backend.Chat.Redis");
        _metrics = services.GetRequiredService<ServerMetrics>();
        _local = new DefaultHubLifetimeManager<THub>(logs.CreateLogger<DefaultHubLifetimeManager<THub>>());
        _link = services.GetService<RedisLink>();
        // Without a link _shared stays null, so Shared is false and sends go local without logging
        // an outage.
        if (_link == null) return;
        // The backplane of this hub owns its connection (and closes it when the node stops); the node's link to
        // Redis tells whether Redis answers until that connection exists.
        var options = Options.Create(new RedisOptions
        {
            Configuration = _link.Options,
            ConnectionFactory = async writer =>
            {
                var connection = await ConnectionMultiplexer.ConnectAsync(_link.Options, writer).ConfigureAwait(false);
                // The event handler cannot await, so the task is discarded; ShareAsync catches the
                // Redis errors itself.
                connection.ConnectionRestored += (_, _) => _ = ShareAgainAsync();
                _connection = connection;
                return connection;
            },
        });
        _shared = new RedisHubLifetimeManager<THub>(logs.CreateLogger<RedisHubLifetimeManager<THub>>(), options,
            services.GetRequiredService<IHubProtocolResolver>(), services.GetService<IOptions<HubOptions>>(),
            services.GetService<IOptions<HubOptions<THub>>>());
    }

    /// <summary>
    /// Null until the backplane first connects. Volatile because the factory sets it while sends on
    /// other threads read it.
    /// </summary>
    private volatile IConnectionMultiplexer? _connection;

    /// <summary>
    /// Once the hub has its own connection, that one alone decides; the link's state counts only
    /// before then.
    /// </summary>
    private bool Shared => _shared != null && (_connection?.IsConnected ?? _link!.IsConnected);

    /// <summary>
    /// Takes the send as a delegate so that the same call can run on either manager, and again
    /// locally after the Redis attempt threw.
    /// </summary>
    private async Task SendAsync(Func<HubLifetimeManager<THub>, Task> send)
    {
        if (Shared)
        {
            try
            {
                await send(_shared!).ConfigureAwait(false);
                // The first success after an outage finds 1 and logs the recovery; the next finds
                // 0 and stays silent.
                if (Interlocked.Exchange(ref _localOnly, 0) == 1) _log.LogWarning("Chat messages reach the other nodes again");
                // No local send follows a success: the backplane delivers to this node's
                // connections too, and they would get the message twice.
                return;
            }
            catch (Exception e) when (e is RedisException or RedisTimeoutException)
            {
                // RedisTimeoutException derives from TimeoutException, not RedisException, hence
                // both in the filter. Other failures, such as a cancellation, go to the caller.
                GoLocal(e);
            }
        }
        else if (_shared != null) GoLocal(null);
        await send(_local).ConfigureAwait(false);
    }

    private void GoLocal(Exception? e)
    {
        if (Interlocked.Exchange(ref _localOnly, 1) == 0)
            _log.LogError(e, "Redis down: chat messages reach only this node's players until it is back");
    }

    public override async Task OnConnectedAsync(HubConnectionContext connection)
    {
        await _local.OnConnectedAsync(connection).ConfigureAwait(false);
        // Stored before sharing, because ShareAsync reads the groups to replay from this entry.
        _connections[connection.ConnectionId] = (connection, new ConcurrentDictionary<string, byte>(StringComparer.Ordinal));
        _metrics.ChatConnections.Inc();
        if (_shared == null) return;
        // A connection that arrives during an outage is just marked, and registered once Redis is
        // back.
        if (Shared) await ShareAsync(connection).ConfigureAwait(false);
        else _unshared[connection.ConnectionId] = 0;
    }

    /// <summary>
    /// Registers the connection first and its recorded groups after it. One that joined groups "a"
    /// and "b" during an outage gets both replayed here; a newly opened one usually has none yet.
    /// </summary>
    private async Task ShareAsync(HubConnectionContext connection)
    {
        try
        {
            await _shared!.OnConnectedAsync(connection).ConfigureAwait(false);
            if (_connections.TryGetValue(connection.ConnectionId, out var entry))
                foreach (string group in entry.Groups.Keys) await _shared.AddToGroupAsync(connection.ConnectionId, group).ConfigureAwait(false);
            // Cleared last, so a failure halfway leaves the id marked and the next restore repeats
            // the whole registration.
            _unshared.TryRemove(connection.ConnectionId, out _);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            _unshared[connection.ConnectionId] = 0;
            GoLocal(e);
        }
    }

    private async Task ShareAgainAsync()
    {
        // Keys is a snapshot, so ids may leave the set during the loop. Ids whose connection has
        // closed meanwhile are dropped.
        foreach (string id in _unshared.Keys)
            if (_connections.TryGetValue(id, out var entry)) await ShareAsync(entry.Connection).ConfigureAwait(false);
            else _unshared.TryRemove(id, out _);
    }

    public override async Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        // The gauge falls only if the entry was still there, so a repeated call for one connection
        // does not count down twice.
        if (_connections.TryRemove(connection.ConnectionId, out _)) _metrics.ChatConnections.Dec();
        // Reads and clears the mark in one step; a marked id is not passed to the backplane's
        // disconnect below.
        bool wasShared = !_unshared.TryRemove(connection.ConnectionId, out _);
        await _local.OnDisconnectedAsync(connection).ConfigureAwait(false);
        if (_shared == null || !wasShared) return;
        try
        {
            await _shared.OnDisconnectedAsync(connection).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            // The local clean-up is already done, so a Redis error here is logged instead of
            // thrown.
            GoLocal(e);
        }
    }

    public override async Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
    {
        // Recorded whether or not Redis is up, since this is what ShareAsync replays. An id this
        // node does not hold has no entry and is not recorded.
        if (_connections.TryGetValue(connectionId, out var entry)) entry.Groups[groupName] = 0;
        await _local.AddToGroupAsync(connectionId, groupName, cancellationToken).ConfigureAwait(false);
        // A marked connection skips the backplane here: its recorded groups are sent when it is
        // shared again.
        if (_shared != null && !_unshared.ContainsKey(connectionId))
            await SharedOnlyAsync(m => m.AddToGroupAsync(connectionId, groupName, cancellationToken), connectionId).ConfigureAwait(false);
    }

    public override async Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default)
    {
        // Taken off the record so that a later replay does not join the group again.
        if (_connections.TryGetValue(connectionId, out var entry)) entry.Groups.TryRemove(groupName, out _);
        await _local.RemoveFromGroupAsync(connectionId, groupName, cancellationToken).ConfigureAwait(false);
        if (_shared != null && !_unshared.ContainsKey(connectionId))
            await SharedOnlyAsync(m => m.RemoveFromGroupAsync(connectionId, groupName, cancellationToken), connectionId).ConfigureAwait(false);
    }

    /// <summary>A group change the backplane must know; while Redis is down the connection is shared again later.</summary>
    private async Task SharedOnlyAsync(Func<HubLifetimeManager<THub>, Task> change, string connectionId)
    {
        if (!Shared)
        {
            // Marks only connections held here, because ShareAgainAsync needs their entry to
            // register them.
            if (_connections.ContainsKey(connectionId)) _unshared[connectionId] = 0;
            GoLocal(null);
            return;
        }
        try
        {
            await change(_shared!).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            if (_connections.ContainsKey(connectionId)) _unshared[connectionId] = 0;
            GoLocal(e);
        }
    }

    public override Task SendAllAsync(string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendAsync(m => m.SendAllAsync(methodName, args, cancellationToken));

    public override Task SendAllExceptAsync(string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds,
        CancellationToken cancellationToken = default) =>
        SendAsync(m => m.SendAllExceptAsync(methodName, args, excludedConnectionIds, cancellationToken));

    /// <summary>
    /// While sends go local, an id held by another node matches no connection here, and the message
    /// reaches nobody.
    /// </summary>
    public override Task SendConnectionAsync(string connectionId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendAsync(m => m.SendConnectionAsync(connectionId, methodName, args, cancellationToken));

    public override Task SendConnectionsAsync(IReadOnlyList<string> connectionIds, string methodName, object?[] args,
        CancellationToken cancellationToken = default) =>
        SendAsync(m => m.SendConnectionsAsync(connectionIds, methodName, args, cancellationToken));

    public override Task SendGroupAsync(string groupName, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendAsync(m => m.SendGroupAsync(groupName, methodName, args, cancellationToken));

    public override Task SendGroupsAsync(IReadOnlyList<string> groupNames, string methodName, object?[] args,
        CancellationToken cancellationToken = default) =>
        SendAsync(m => m.SendGroupsAsync(groupNames, methodName, args, cancellationToken));

    public override Task SendGroupExceptAsync(string groupName, string methodName, object?[] args, IReadOnlyList<string> excludedConnectionIds,
        CancellationToken cancellationToken = default) =>
        SendAsync(m => m.SendGroupExceptAsync(groupName, methodName, args, excludedConnectionIds, cancellationToken));

    public override Task SendUserAsync(string userId, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendAsync(m => m.SendUserAsync(userId, methodName, args, cancellationToken));

    public override Task SendUsersAsync(IReadOnlyList<string> userIds, string methodName, object?[] args, CancellationToken cancellationToken = default) =>
        SendAsync(m => m.SendUsersAsync(userIds, methodName, args, cancellationToken));

    public void Dispose() => _shared?.Dispose();
}
