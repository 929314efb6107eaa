using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using System.Net;
using System.Text.Json;
using IdleParty.Backend.Client;
using IdleParty.Proxy;
using Npgsql;

namespace IdleParty.Backend.Tests;

/// <summary>
/// Two server nodes on loopback over one PostgreSQL database, behind the reverse proxy (started in this process):
/// a player may reach either node, and a node that stops loses nothing stored.
/// </summary>
public sealed class TwoNodeTests
{
    private const string OperatorKey = "two-nodes-key";

    private sealed class Cluster : IAsyncDisposable
    {
        public required string Database { get; init; }
        public required BackendServer A { get; init; }
        public required BackendServer B { get; init; }
        public required WebApplication Proxy { get; init; }
        public required Uri ProxyAddress { get; init; }
        public required string Folder { get; init; }

        public static async Task<Cluster> StartAsync(string? redis = null)
        {
            TestBackend.SkipUnlessAvailable(Store.Postgres);
            string database = "idleparty_nodes_" + Guid.NewGuid().ToString("N")[..16];
            await using (var admin = new NpgsqlConnection(TestBackend.PostgresAdmin))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin);
                await create.ExecuteNonQueryAsync();
            }
            string connection = new NpgsqlConnectionStringBuilder(TestBackend.PostgresAdmin) { Database = database, MaxPoolSize = 40 }.ToString();
            BackendServer Node() => BackendServer.Start(new BackendServerOptions
            {
                PostgresConnection = connection,
                Configure = s =>
                {
                    s.RequestsPerMinute = 100_000; s.RequestsPerAddressPerMinute = 1_000_000; s.SignInsPerMinute = 100_000; s.OperatorKey = OperatorKey;
                    s.Redis = redis ?? "";
                },
                Map = RelayHub.MapOn,
            });
            // Both start at once: the schema's lock lets exactly one of them create the tables.
            var a = Node();
            var b = Node();
            await Task.WhenAll(a.Ready, b.Ready);
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            builder.Logging.ClearProviders();
            var proxy = ProxyApp.Build(builder, [a.Address!.ToString(), b.Address!.ToString()], TimeSpan.FromMilliseconds(200));
            await proxy.StartAsync();
            string folder = Path.Combine(Path.GetTempPath(), "backend-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new Cluster { Database = database, A = a, B = b, Proxy = proxy, ProxyAddress = new Uri(proxy.Urls.First()), Folder = folder };
        }

        public BackendClient Client(Uri address, string device) =>
            new(address, new BackendClientOptions { StatePath = Path.Combine(Folder, device + ".json"), Timeout = TimeSpan.FromSeconds(10) });

        public async ValueTask DisposeAsync()
        {
            await Proxy.StopAsync();
            await Proxy.DisposeAsync();
            await A.DisposeAsync();
            await B.DisposeAsync();
            await using (var admin = new NpgsqlConnection(TestBackend.PostgresAdmin))
            {
                await admin.OpenAsync();
                await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Database} WITH (FORCE)", admin);
                await drop.ExecuteNonQueryAsync();
            }
            Directory.Delete(Folder, recursive: true);
        }
    }

    private static string Row(int n) => $$$"""{"KEY_STAGE":{"N":"{{{n}}}"},"KEY_GOLD":{"N":"{{{n * 1000}}}"}}""";

    private static int StoredStage(ServiceResult rows) =>
        int.Parse(rows.Json.GetProperty("rows")[0].GetProperty("KEY_STAGE").GetProperty("N").GetString()!);

    [SkippableFact]
    public async Task A_save_through_one_node_is_read_through_the_other_and_operator_changes_reach_both()
    {
        await using var cluster = await Cluster.StartAsync();
        using var onA = cluster.Client(cluster.A.Address!, "player");
        Assert.True(onA.GuestLogin().IsSuccess);
        Assert.True((await Calls.Await(onA, cb => onA.InsertRow(BackendClient.PlayerBaseTable, Row(7), cb))).IsSuccess);
        Assert.True(onA.UpdateRow(BackendClient.PlayerBaseTable, Row(8)).IsSuccess);

        // The same device (its token, in its state file) now reaches node B.
        using var onB = cluster.Client(cluster.B.Address!, "player");
        var rows = await Calls.Await(onB, cb => onB.GetRows(BackendClient.PlayerBaseTable, cb));
        Assert.True(rows.IsSuccess, rows.ToString());
        Assert.Equal(8, StoredStage(rows));

        // What an operator sets through one node, every node answers.
        using var http = new HttpClient();
        using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(cluster.A.Address!, "/v1/operator/status"))
        {
            Content = new StringContent("""{"serverStatus":2}"""),
        };
        put.Headers.Add("X-Operator-Key", OperatorKey);
        Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(put)).StatusCode);
        var status = await Calls.Await(onB, onB.GetServerStatus);
        Assert.Equal(2, status.Json.GetProperty("serverStatus").GetInt32());
    }

    [SkippableFact]
    public async Task A_node_stopped_under_load_loses_no_stored_save_and_its_players_go_on_through_the_other()
    {
        await using var cluster = await Cluster.StartAsync();
        const int players = 8;
        var clients = Enumerable.Range(0, players).Select(i => cluster.Client(cluster.ProxyAddress, "p" + i)).ToArray();
        foreach (var c in clients)
        {
            Assert.True(c.GuestLogin().IsSuccess);
            Assert.True((await Calls.Await(c, cb => c.InsertRow(BackendClient.PlayerBaseTable, Row(0), cb))).IsSuccess);
        }
        int[] acked = new int[players], attempted = new int[players], ackedAfterStop = new int[players];
        int failures = 0;
        var aStopped = new TaskCompletionSource();
        using var stop = new CancellationTokenSource();
        var loops = Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            int n = 1;
            while (!stop.IsCancellationRequested)
            {
                attempted[i] = n;
                var r = clients[i].UpdateRow(BackendClient.PlayerBaseTable, Row(n));
                if (r.IsSuccess)
                {
                    acked[i] = n++;
                    if (aStopped.Task.IsCompleted) ackedAfterStop[i]++;
                }
                else
                {
                    // The game keeps its progress and saves again: the same save, a moment later.
                    Interlocked.Increment(ref failures);
                    await Task.Delay(50);
                }
            }
        })).ToArray();

        await Task.Delay(1000);
        await cluster.A.DisposeAsync();
        aStopped.SetResult();
        await Task.Delay(2000);
        await stop.CancelAsync();
        await Task.WhenAll(loops);

        for (int i = 0; i < players; i++)
        {
            Assert.True(ackedAfterStop[i] > 0, $"player {i} made no save through node B after node A stopped");
            using var check = cluster.Client(cluster.B.Address!, "p" + i);
            int stored = StoredStage(await Calls.Await(check, cb => check.GetRows(BackendClient.PlayerBaseTable, cb)));
            // Every save that was answered is there; at most the one in flight when the loop stopped is newer.
            Assert.InRange(stored, acked[i], attempted[i]);
            Assert.True(acked[i] > 5, $"player {i} saved only {acked[i]} times");
        }
        foreach (var c in clients) c.Dispose();
    }

    [SkippableFact]
    public async Task With_redis_chat_crosses_nodes_and_a_stopped_nodes_chat_client_rejoins_through_the_other()
    {
        Skip.If(ChatBackplaneTests.Redis == null,
            $"Redis is not configured: set {ChatBackplaneTests.RedisVariable} (.ci/run starts a private redis-server and sets it).");
        // Each run its own channel prefix is not needed: the database (and so every id) is new, and the hub is this test's.
        await using var cluster = await Cluster.StartAsync(ChatBackplaneTests.Redis);
        await using var onB = await RelayClient.ConnectAsync(cluster.B.Address!, "world");
        var onA = await RelayClient.ConnectAsync(cluster.A.Address!, "world");
        string bId = await onB.Connection.InvokeAsync<string>("Me");

        await onA.Connection.InvokeAsync("Whisper", bId, "from a");
        Assert.Equal("whisper: from a", await onB.NextAsync());
        await onB.Connection.InvokeAsync("Say", "world", "hello world");
        Assert.Equal("hello world", await onA.NextAsync());
        Assert.Equal("hello world", await onB.NextAsync());

        var closed = new TaskCompletionSource();
        onA.Connection.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };
        await cluster.A.DisposeAsync();
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(15));
        await onA.DisposeAsync();

        // The game reconnects through the proxy, which now sends everyone to node B.
        RelayClient? again = null;
        var until = DateTime.UtcNow.AddSeconds(15);
        while (again == null)
        {
            try { again = await RelayClient.ConnectAsync(cluster.ProxyAddress, "world"); }
            catch (Exception e) when (e is HttpRequestException or System.Net.WebSockets.WebSocketException or IOException && DateTime.UtcNow < until)
            {
                await Task.Delay(100);
            }
        }
        await using (again)
        {
            await onB.Connection.InvokeAsync("Say", "world", "still here");
            Assert.Equal("still here", await again.NextAsync());
        }
    }

    [SkippableFact]
    public async Task With_redis_a_whisper_and_a_channel_message_from_a_player_on_one_node_reach_a_player_on_the_other()
    {
        Skip.If(ChatBackplaneTests.Redis == null,
            $"Redis is not configured: set {ChatBackplaneTests.RedisVariable} (.ci/run starts a private redis-server and sets it).");
        await using var cluster = await Cluster.StartAsync(ChatBackplaneTests.Redis);
        async Task<ChatUser> Player(Uri node, string nickname)
        {
            var backend = cluster.Client(node, nickname);
            Assert.True(backend.GuestLogin().IsSuccess);
            Assert.True(backend.UpdateNickname(nickname).IsSuccess);
            var user = new ChatUser(nickname, backend);
            await user.JoinAsync();
            return user;
        }
        await using var onA = await Player(cluster.A.Address!, "alice");
        await using var onB = await Player(cluster.B.Address!, "bob");
        // Each node sees the other's player join the channel.
        await onA.NextAsync<Client.Chat.JoinEvent>(e => e.Session.Nickname == "bob");

        Assert.True(onA.Chat.Whisper("bob", "psst").IsSuccess);
        var heard = await onB.NextAsync<Client.Chat.WhisperEvent>();
        Assert.True(heard.Error.IsSuccess, heard.ToString());
        Assert.Equal(("alice", "psst"), (heard.From.Nickname, heard.Message));

        Assert.True(onB.Chat.ChatToChannel(Client.Chat.ChannelType.Public, "hello from b").IsSuccess);
        var line = await onA.NextAsync<Client.Chat.ChannelChatEvent>(e => e.Sender.Nickname == "bob");
        Assert.Equal("hello from b", line.Message);

        // A player on node B who blocks alice does not hear her channel messages; bob there does.
        await using var carol = await Player(cluster.B.Address!, "carol");
        Assert.True(await carol.AskAsync(carol.Chat.BlockUser, "alice"));
        Assert.True(onA.Chat.ChatToChannel(Client.Chat.ChannelType.Public, "from alice").IsSuccess);
        Assert.Equal("from alice", (await onB.NextAsync<Client.Chat.ChannelChatEvent>(e => e.Sender.Nickname == "alice")).Message);
        Assert.DoesNotContain(await carol.DuringAsync<Client.Chat.ChannelChatEvent>(500), e => e.Sender.Nickname == "alice");
    }
}
