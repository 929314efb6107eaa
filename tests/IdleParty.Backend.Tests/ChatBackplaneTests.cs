/*
 * Runs a small SignalR hub inside a real backend to show that group messages, messages to one
 * connection and the connection count work on a single node, with Redis unreachable or not
 * configured. Each test hands RelayHub.MapOn to TestBackend.StartAsync, connects clients through
 * RelayClient.ConnectAsync, calls the hub over Connection and reads what arrives with NextAsync.
 * The hub sends group messages and whispers alike under the name "said", so a client hears both in
 * one channel, in order of arrival, and the "whisper: " prefix tells them apart.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using IdleParty.Backend.Client;

namespace IdleParty.Backend.Tests;

/// <summary>A hub of this test only, standing in for chat: says to a group and whispers to one connection.</summary>
public sealed class RelayHub : Hub
{
    public const string Path = "/test-relay";

    public Task Join(string group) => Groups.AddToGroupAsync(Context.ConnectionId, group);
    public Task Say(string group, string text) => Clients.Group(group).SendAsync("said", text);
    public Task Whisper(string connectionId, string text) => Clients.Client(connectionId).SendAsync("said", "whisper: " + text);
    public string Me() => Context.ConnectionId;

    public static void MapOn(WebApplication app) => app.MapHub<RelayHub>(Path);
}

/// <summary>A connection as game clients make one: WebSockets only, no negotiation; what it hears goes to a channel.</summary>
public sealed class RelayClient : IAsyncDisposable
{
    public HubConnection Connection { get; }
    public Channel<string> Heard { get; } = Channel.CreateUnbounded<string>();

    private RelayClient(Uri node)
    {
        // SignalR accepts SkipNegotiation only when WebSockets is the sole transport, so the two
        // settings must change together.
        Connection = new HubConnectionBuilder()
            .WithUrl(new Uri(node, RelayHub.Path), HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .Build();
        // The handler is registered before StartAsync runs, so nothing sent after the connection
        // opens can be missed. The channel is unbounded, so TryWrite does not drop a message
        // because the test reads slowly.
        Connection.On<string>("said", text => Heard.Writer.TryWrite(text));
    }

    /// <summary>
    /// InvokeAsync waits until the hub method has finished, so the client is already in the group
    /// when this returns and a later Say reaches it.
    /// </summary>
    public static async Task<RelayClient> ConnectAsync(Uri node, string group)
    {
        var client = new RelayClient(node);
        await client.Connection.StartAsync();
        await client.Connection.InvokeAsync("Join", group);
        return client;
    }

    public async Task<string> NextAsync()
    {
        // A message that never arrives cancels the read after ten seconds and fails the test
        // instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await Heard.Reader.ReadAsync(timeout.Token);
    }

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}

/// <summary>Chat's delivery with and without Redis: never on the path of sign-in or saves.</summary>
public sealed class ChatBackplaneTests
{
    public const string RedisVariable = "IDLEPARTY_TEST_REDIS";

    /// <summary>
    /// An unset and an empty variable both give null, so one null check covers "no Redis".
    /// </summary>
    public static string? Redis => Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } s ? s : null;

    [SkippableFact]
    public async Task With_redis_down_a_node_keeps_chat_local_logs_it_and_still_signs_in_and_saves()
    {
        var log = new HealthTests.CollectingLog();
        // Nothing listens on port 9 of this machine: Redis is down from the start.
        await using var backend = await TestBackend.StartAsync(Store.Sqlite, s => s.Redis = "127.0.0.1:9,connectTimeout=500", TestBackend.LogTo(log), RelayHub.MapOn);
        // Sign-in, a save and the readiness probe are tried before any chat connection exists, so
        // their success owes nothing to chat.
        var player = backend.NewClient();
        Assert.True(player.GuestLogin().IsSuccess);
        Assert.True((await Calls.Await(player, cb => player.InsertRow(BackendClient.PlayerBaseTable, """{"KEY_STAGE":{"N":"3"}}""", cb))).IsSuccess);
        Assert.Equal(200, (await backend.RawAsync(HttpMethod.Get, "/readyz")).Status);

        await using var a = await RelayClient.ConnectAsync(backend.Address, "world");
        await using var b = await RelayClient.ConnectAsync(backend.Address, "world");
        // Clients.Group includes the caller, so the sender b must hear its own message as well as
        // a.
        await b.Connection.InvokeAsync("Say", "world", "hello from b");
        Assert.Equal("hello from b", await a.NextAsync());
        Assert.Equal("hello from b", await b.NextAsync());
        // A whisper is addressed by connection id, which a has to ask for over its own connection.
        string aId = await a.Connection.InvokeAsync<string>("Me");
        await b.Connection.InvokeAsync("Whisper", aId, "psst");
        Assert.Equal("whisper: psst", await a.NextAsync());
        Assert.Contains("idleparty_chat_connections 2", (await backend.RawAsync(HttpMethod.Get, "/metrics")).Body);
        Assert.Contains(log.Lines, l => l.Contains("Redis", StringComparison.Ordinal) && l.StartsWith("Error", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Without_redis_configured_chat_is_local_and_counted()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite, null, null, RelayHub.MapOn);
        await using (var a = await RelayClient.ConnectAsync(backend.Address, "world"))
        {
            await a.Connection.InvokeAsync("Say", "world", "alone");
            Assert.Equal("alone", await a.NextAsync());
            Assert.Contains("idleparty_chat_connections 1", (await backend.RawAsync(HttpMethod.Get, "/metrics")).Body);
        }
        // The server may notice the closed connection a little after the client's disposal
        // returns, so the count is read again every 50 ms for up to ten seconds.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!(await backend.RawAsync(HttpMethod.Get, "/metrics")).Body.Contains("idleparty_chat_connections 0"))
        {
            Assert.True(DateTime.UtcNow < until, "the closed connection is still counted");
            await Task.Delay(50);
        }
    }
}
