/*
 * Checks what two backend nodes share by writing through one and reading through the other, and by
 * disposing node A while clients work through the proxy. Each test starts a Cluster, which owns
 * the database, nodes, proxy and folder of client state files, and must outlive the clients made
 * from it. SaveLoad saves from background tasks, using the stage in a row as a sequence number so
 * that a lost save shows up as a number too low. GameChat has no task of its own and moves only
 * while a test runs its frames. The failover tests depend on order: load running, node A disposed,
 * NodeStopped called, further saves awaited, and then the rows checked through node B.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using System.Net;
using IdleParty.Backend.Chat;
using IdleParty.Backend.Client;
using IdleParty.Backend.Client.Chat;
using Microsoft.Extensions.DependencyInjection;
using IdleParty.Proxy;
using Npgsql;

namespace IdleParty.Backend.Tests;

/// <summary>
/// Two server nodes on loopback over one PostgreSQL database, behind the reverse proxy (started in this process):
/// a player may reach either node, and a node that stops loses nothing stored.
/// </summary>
public sealed class TwoNodeTests
{
    /// <summary>
    /// Both nodes are configured with this key, and the operator request sends the same value in
    /// its header.
    /// </summary>
    private const string OperatorKey = "two-nodes-key";

    private sealed class Cluster : IAsyncDisposable
    {
        public required string Database { get; init; }
        public required BackendServer A { get; init; }
        public required BackendServer B { get; init; }
        public required WebApplication Proxy { get; init; }
        public required Uri ProxyAddress { get; init; }
        public required string Folder { get; init; }

        /// <summary>
        /// The skip comes first, so a machine without PostgreSQL creates nothing. A null redis
        /// becomes an empty setting on both nodes.
        /// </summary>
        public static async Task<Cluster> StartAsync(string? redis = null)
        {
            TestBackend.SkipUnlessAvailable(Store.Postgres);
            // The name holds only lower-case letters, digits and underscores, so it can stand
            // unquoted in CREATE DATABASE and DROP DATABASE, which take no parameters for it. The
            // random part keeps runs on one PostgreSQL server apart.
            string database = "idleparty_nodes_" + Guid.NewGuid().ToString("N")[..16];
            await using (var admin = new NpgsqlConnection(TestBackend.PostgresAdmin))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin);
                await create.ExecuteNonQueryAsync();
            }
            // Both nodes get this same string, which is what makes them share stored data. It
            // differs from the admin string in the database name and the pool limit.
            string connection = new NpgsqlConnectionStringBuilder(TestBackend.PostgresAdmin) { Database = database, MaxPoolSize = 40 }.ToString();
            BackendServer Node() => BackendServer.Start(new BackendServerOptions
            {
                PostgresConnection = connection,
                Configure = s =>
                {
                    // The limits are raised far up because the savers loop without a pause after a
                    // success and all requests come from loopback; a refused request would count
                    // as a failed save.
                    s.RequestsPerMinute = 100_000; s.RequestsPerAddressPerMinute = 1_000_000; s.SignInsPerMinute = 100_000; s.OperatorKey = OperatorKey;
                    s.Redis = redis ?? "";
                },
            });
            // Both start at once: the schema's lock lets exactly one of them create the tables.
            var a = Node();
            var b = Node();
            // The addresses below are read with a null-forgiving operator, so both nodes have to
            // be ready before the proxy is built from them.
            await Task.WhenAll(a.Ready, b.Ready);
            var builder = WebApplication.CreateSlimBuilder();
            // Port 0 lets the system choose a free port. The real one is known only after the
            // proxy has started, which is why ProxyAddress is read from its Urls afterwards.
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            builder.Logging.ClearProviders();
            var proxy = ProxyApp.Build(builder, [a.Address!.ToString(), b.Address!.ToString()], TimeSpan.FromMilliseconds(200));
            await proxy.StartAsync();
            string folder = Path.Combine(Path.GetTempPath(), "backend-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new Cluster { Database = database, A = a, B = b, Proxy = proxy, ProxyAddress = new Uri(proxy.Urls.First()), Folder = folder };
        }

        /// <summary>
        /// The state path depends on the device name and not on the address. Two clients made with
        /// "player", one for each node, therefore share one state file, and the second acts as the
        /// same player without a login of its own.
        /// </summary>
        public BackendClient Client(Uri address, string device) =>
            new(address, new BackendClientOptions { StatePath = Path.Combine(Folder, device + ".json"), Timeout = TimeSpan.FromSeconds(10) });

        /// <summary>
        /// Takes things down from the outside in: proxy, nodes, database, folder. A failover test
        /// has already disposed node A by then, so disposing a node twice has to stay harmless.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await Proxy.StopAsync();
            await Proxy.DisposeAsync();
            await A.DisposeAsync();
            await B.DisposeAsync();
            await using (var admin = new NpgsqlConnection(TestBackend.PostgresAdmin))
            {
                await admin.OpenAsync();
                // PostgreSQL refuses to drop a database that still has sessions, and pooled
                // connections can outlive their use; FORCE ends those sessions first.
                await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Database} WITH (FORCE)", admin);
                await drop.ExecuteNonQueryAsync();
            }
            Directory.Delete(Folder, recursive: true);
        }
    }

    /// <summary>
    /// Three dollar signs make triple braces the interpolation, so single and double braces stay
    /// plain JSON. Row(7) gives stage "7" and gold "7000", both as strings under "N".
    /// </summary>
    private static string Row(int n) => $$$"""{"KEY_STAGE":{"N":"{{{n}}}"},"KEY_GOLD":{"N":"{{{n * 1000}}}"}}""";

    /// <summary>
    /// Reads back the number that Row wrote. It looks at the first row only and throws when there
    /// is none, which fails the test.
    /// </summary>
    private static int StoredStage(ServiceResult rows) =>
        int.Parse(rows.Json.GetProperty("rows")[0].GetProperty("KEY_STAGE").GetProperty("N").GetString()!);

    /// <summary>
    /// Stage 7 is inserted and then updated to 8, both through node A. Reading 8 through node B
    /// shows that the update arrived, where 7 would mean only the insert did.
    /// </summary>
    [SkippableFact]
    public async Task A_save_through_one_node_is_read_through_the_other_and_operator_changes_reach_both()
    {
        await using var cluster = await Cluster.StartAsync();
        using var onA = cluster.Client(cluster.A.Address!, "player");
        Assert.True(onA.GuestLogin().IsSuccess);
        // InsertRow reports through a callback, which Calls.Await turns into an awaited result;
        // the UpdateRow overload on the next line returns its result directly.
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

    /// <summary>
    /// Players saving through the proxy as fast as they can; a save that fails is made again a moment later, as the
    /// game keeps its progress and saves again. Counts what each player had answered, before and after a node stopped.
    /// </summary>
    private sealed class SaveLoad
    {
        private readonly BackendClient[] _clients;
        /// <summary>
        /// Indexed by player. Only that player's own loop writes its slots while the test reads
        /// them from another thread, hence the volatile and interlocked access. As n starts at 1
        /// and rises by one for each answered save, _acked holds both the last answered stage and
        /// the number of answered saves.
        /// </summary>
        private readonly int[] _acked, _attempted, _ackedAfterStop;
        private readonly CancellationTokenSource _stop = new();
        private readonly Task[] _loops;
        /// <summary>
        /// Set by the test and read by the save loops on other threads.
        /// </summary>
        private volatile bool _nodeStopped;
        /// <summary>
        /// Summed over all players and used only in the timeout message.
        /// </summary>
        private int _failures;

        private SaveLoad(BackendClient[] clients)
        {
            _clients = clients;
            _acked = new int[clients.Length];
            _attempted = new int[clients.Length];
            _ackedAfterStop = new int[clients.Length];
            // The loops start here, so the arrays have to be assigned first. ToArray matters
            // because Select is lazy: without it no loop would run until something enumerated the
            // tasks.
            _loops = Enumerable.Range(0, clients.Length).Select(i => Task.Run(() => SaveAsync(i))).ToArray();
        }

        /// <summary>
        /// Signs each player in and inserts a row at stage 0 before any loop starts, so that the
        /// updates have a row to change.
        /// </summary>
        public static async Task<SaveLoad> StartAsync(Cluster cluster, int players)
        {
            var clients = Enumerable.Range(0, players).Select(i => cluster.Client(cluster.ProxyAddress, "saver" + i)).ToArray();
            foreach (var c in clients)
            {
                Assert.True(c.GuestLogin().IsSuccess);
                Assert.True((await Calls.Await(c, cb => c.InsertRow(BackendClient.PlayerBaseTable, Row(0), cb))).IsSuccess);
            }
            return new SaveLoad(clients);
        }

        private async Task SaveAsync(int i)
        {
            int n = 1;
            while (!_stop.IsCancellationRequested)
            {
                // Written before the request goes out, because a save can be stored even though
                // its answer is lost. This is the upper bound of the final check.
                Volatile.Write(ref _attempted[i], n);
                // A failure leaves n as it is, so the same stage is sent again. If save 12 fails,
                // _attempted is 12 and _acked 11, and a stored stage of either 11 or 12 is
                // correct.
                if (_clients[i].UpdateRow(BackendClient.PlayerBaseTable, Row(n)).IsSuccess)
                {
                    Volatile.Write(ref _acked[i], n++);
                    // Counts answers that arrive once the flag is set, so a save already under way
                    // at that moment may be included.
                    if (_nodeStopped) Interlocked.Increment(ref _ackedAfterStop[i]);
                }
                else
                {
                    Interlocked.Increment(ref _failures);
                    await Task.Delay(50);
                }
            }
        }

        /// <summary>Waits until every player has had this many saves answered (since the node stopped, once it has).</summary>
        public async Task UntilEachSavedAsync(int saves)
        {
            // The array is chosen once, on entry, so NodeStopped has to be called before the wait
            // that is meant to cover the time after the stop. Otherwise the saves answered earlier
            // would satisfy it at once.
            var counts = _nodeStopped ? _ackedAfterStop : _acked;
            // One deadline for all players together, so a single stuck player fails the test after
            // 15 seconds.
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (Enumerable.Range(0, counts.Length).Any(i => Volatile.Read(ref counts[i]) < saves))
            {
                Assert.True(DateTime.UtcNow < deadline,
                    $"saves answered{(_nodeStopped ? " after the node stopped" : "")}: {string.Join(", ", counts)} ({_failures} failed)");
                await Task.Delay(20);
            }
        }

        /// <summary>
        /// Call it once node A has finished stopping; from then on answered saves are also counted
        /// in _ackedAfterStop.
        /// </summary>
        public void NodeStopped() => _nodeStopped = true;

        /// <summary>Stops the load and reads every player's row through node B: each answered save is stored.</summary>
        public async Task StopAndCheckAsync(Cluster cluster)
        {
            // The loops look at the token only between saves, so a save in flight still finishes
            // and is counted. Waiting for them makes the arrays final, and they can then be read
            // without volatile access.
            await _stop.CancelAsync();
            await Task.WhenAll(_loops);
            for (int i = 0; i < _clients.Length; i++)
            {
                // The saver's device name opens the saver's state file, so this client reads that
                // same player's row.
                using var check = cluster.Client(cluster.B.Address!, "saver" + i);
                int stored = StoredStage(await Calls.Await(check, cb => check.GetRows(BackendClient.PlayerBaseTable, cb)));
                // Every save that was answered is there; at most the one in flight when the loop stopped is newer.
                Assert.InRange(stored, _acked[i], _attempted[i]);
            }
            foreach (var c in _clients) c.Dispose();
        }
    }

    [SkippableFact]
    public async Task A_node_stopped_under_load_loses_no_stored_save_and_its_players_go_on_through_the_other()
    {
        await using var cluster = await Cluster.StartAsync();
        var load = await SaveLoad.StartAsync(cluster, players: 8);
        await load.UntilEachSavedAsync(5);
        // The disposal is awaited while the savers keep running, so saves are in flight throughout
        // the stop.
        await cluster.A.DisposeAsync();
        load.NodeStopped();
        await load.UntilEachSavedAsync(5);
        await load.StopAndCheckAsync(cluster);
    }

    /// <summary>
    /// The game around its chat client, as its chat manager does it once a frame: the chain is chat status, channel
    /// list, join of the first channel; a drop by the remote side rejoins the channel it was in at once; a failed join
    /// resets the connection and runs the chain again after a delay (7 s in the game, shorter here).
    /// </summary>
    private sealed class GameChat(ChatUser user, TimeSpan retryDelay)
    {
        /// <summary>
        /// Index of the first event in user.Seen not yet acted on. It is kept between frames, so
        /// each event is handled once.
        /// </summary>
        private int _handled;
        /// <summary>
        /// When to run the chain again; null while no retry is pending.
        /// </summary>
        private DateTime? _retryAt;

        /// <summary>The channel last asked for: the one a rejoin goes back to.</summary>
        public string? Channel { get; private set; }
        public bool Joined { get; private set; }
        public int Drops { get; private set; }
        public int FailedJoins { get; private set; }
        public List<string> JoinedChannels { get; } = [];

        /// <summary>
        /// Each step starts from the answer to the one before it. A failed answer at either step
        /// schedules the whole chain again rather than that step alone.
        /// </summary>
        public void Start() => user.Backend.GetChatStatus(status =>
        {
            if (!status.IsSuccess) { Later(); return; }
            Assert.Equal("y", status.Json.GetProperty("chatServerStatus").GetProperty("chatServer").GetString());
            user.Backend.GetGroupChannelList(ChatUser.Group, list =>
            {
                if (!list.IsSuccess) { Later(); return; }
                Join(list.Json.GetProperty("rows")[0].GetProperty("inDate").GetString()!);
            });
        });

        /// <summary>
        /// The channel is remembered before the outcome is known. A refusal on the spot is handled
        /// here, while a join that fails later arrives as a JoinEvent with an error in Frame.
        /// </summary>
        private void Join(string channel)
        {
            Channel = channel;
            if (!user.Chat.JoinChannel(ChannelType.Public, ChatUser.Group, channel).IsSuccess) Later();
        }

        /// <summary>
        /// A retry already pending keeps its time: with a 250 ms delay, failures at 0 and 100 ms
        /// lead to one retry at 250 ms.
        /// </summary>
        private void Later() => _retryAt ??= DateTime.UtcNow + retryDelay;

        public void Frame()
        {
            user.Poll();
            for (; _handled < user.Seen.Count; _handled++)
                switch (user.Seen[_handled])
                {
                    // This case has to stand before the next one, which does not look at the error
                    // and could take a failed join for a successful one.
                    case JoinEvent { Error.IsSuccess: false }:
                        FailedJoins++;
                        user.Chat.ResetConnection();
                        Later();
                        break;
                    case JoinEvent { Session.IsRemote: false } own:
                        Joined = true;
                        JoinedChannels.Add(own.ChannelKey);
                        break;
                    case LeaveEvent { Session.IsRemote: false } left:
                        Joined = false;
                        // Only a remote disconnect counts as a drop and rejoins at once. Leaving
                        // for another reason, such as a reset, just clears Joined.
                        if (left.Error.Detail == ChatErrorInfo.RemoteDisconnect)
                        {
                            Drops++;
                            Join(Channel!);
                        }
                        break;
                }
            // With no retry pending the comparison with null is false. The time is cleared before
            // Start, because a new failure could not set a fresh one through Later while the old
            // one stood.
            if (_retryAt <= DateTime.UtcNow)
            {
                _retryAt = null;
                Start();
            }
        }

        public async Task RunUntilAsync(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(15);
            // A frame runs before the first check, so events already waiting are taken into
            // account.
            for (Frame(); !done(); Frame())
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException($"{user.Nickname}: {what} never happened; events: " + string.Join(" | ", user.Seen));
                await Task.Delay(5);
            }
        }

        /// <summary>
        /// Joins through the proxy until the connection is on that node: the proxy takes turns over the nodes, so a
        /// connection that landed on the other one is reset and made again.
        /// </summary>
        public async Task JoinOnAsync(BackendServer node)
        {
            // Taken from the node's own services, since the client cannot tell which node the
            // proxy chose.
            var presence = node.Services.GetRequiredService<ChatPresence>();
            for (int attempt = 1; ; attempt++)
            {
                Start();
                await RunUntilAsync(() => Joined, "the join");
                if (presence.Connections.Any(c => c.Member.Nickname == user.Nickname)) return;
                // The sixth landing on the wrong node fails the test, so there are at most five
                // resets.
                Assert.True(attempt < 6, $"{user.Nickname} never landed on {node.Address}");
                user.Chat.ResetConnection();
                await RunUntilAsync(() => !user.Chat.IsConnected(ChannelType.Public), "the reset");
            }
        }
    }

    [SkippableFact]
    public async Task With_redis_a_chat_client_on_a_node_stopped_under_load_rejoins_its_channel_through_the_proxy_on_the_other()
    {
        Skip.If(ChatBackplaneTests.Redis == null,
            $"Redis is not configured: set {ChatBackplaneTests.RedisVariable} (.ci/run starts a private redis-server and sets it).");
        await using var cluster = await Cluster.StartAsync(ChatBackplaneTests.Redis);
        async Task<(ChatUser User, GameChat Game)> Player(string nickname, BackendServer node)
        {
            var backend = cluster.Client(cluster.ProxyAddress, nickname);
            Assert.True(backend.GuestLogin().IsSuccess);
            Assert.True(backend.UpdateNickname(nickname).IsSuccess);
            // Well below the 15 second limit of RunUntilAsync, so a connection attempt that hangs
            // leaves time for a retry.
            var user = new ChatUser(nickname, backend, options: new ChatClientOptions { ConnectTimeout = TimeSpan.FromSeconds(3) });
            var game = new GameChat(user, TimeSpan.FromMilliseconds(250));
            await game.JoinOnAsync(node);
            return (user, game);
        }
        // Bob joins first, so he is in the channel for each of alice's joins, which are counted
        // against his events further down.
        var (bob, bobGame) = await Player("bob", cluster.B);
        var (alice, aliceGame) = await Player("alice", cluster.A);
        // Declared after the cluster and so disposed before it: both chat users are gone before
        // the nodes and the database.
        await using var bobChat = bob;
        await using var aliceChat = alice;
        string channel = aliceGame.Channel!;

        var load = await SaveLoad.StartAsync(cluster, players: 4);
        await load.UntilEachSavedAsync(3);
        // Not awaited yet, because alice notices the drop and rejoins only while her frames run,
        // and that has to happen during the shutdown.
        var stopping = cluster.A.DisposeAsync().AsTask();
        // Requires exactly one drop; a second one would keep the condition false until the
        // timeout.
        await aliceGame.RunUntilAsync(() => aliceGame.Drops == 1 && aliceGame.Joined, "the rejoin after the drop");
        await stopping;
        load.NodeStopped();

        // The same channel, on node B, with bob.
        Assert.All(aliceGame.JoinedChannels, c => Assert.Equal(channel, c));
        Assert.Contains(cluster.B.Services.GetRequiredService<ChatPresence>().Connections, c => c.Member.Nickname == "alice");
        // Bob heard each of her joins: the one on node A through Redis, and last her rejoin on node B.
        await bobGame.RunUntilAsync(() => bob.Seen.OfType<JoinEvent>().Count(e => e.Session.Nickname == "alice") == aliceGame.JoinedChannels.Count,
            "hearing every join of alice");
        Assert.True(alice.Chat.ChatToChannel(ChannelType.Public, "back again").IsSuccess);
        Assert.Equal("back again", (await bob.NextAsync<ChannelChatEvent>(e => e.Sender.Nickname == "alice")).Message);
        Assert.True(bob.Chat.Whisper("alice", "welcome back").IsSuccess);
        var whisper = await alice.NextAsync<WhisperEvent>(e => e.From.IsRemote);
        Assert.Equal(("bob", "welcome back"), (whisper.From.Nickname, whisper.Message));
        // Bob was on node B throughout, so the stop of node A must not have cut his connection.
        Assert.Equal(0, bobGame.Drops);

        await load.UntilEachSavedAsync(3);
        await load.StopAndCheckAsync(cluster);
    }

    /// <summary>
    /// Players connect straight to their node here, without the proxy, so who is on which node is
    /// certain and no landing loop is needed.
    /// </summary>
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
        // Alice joins before bob, so his join is an event she can wait for; once it has come, node
        // A knows of him before she whispers.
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
        // The block is answered before alice speaks; otherwise her message could reach carol ahead
        // of it.
        Assert.True(await carol.AskAsync(carol.Chat.BlockUser, "alice"));
        Assert.True(onA.Chat.ChatToChannel(Client.Chat.ChannelType.Public, "from alice").IsSuccess);
        // Bob hearing the line shows that it reached node B, so carol's silence over the next 500
        // ms comes from the block and not from a lost message.
        Assert.Equal("from alice", (await onB.NextAsync<Client.Chat.ChannelChatEvent>(e => e.Sender.Nickname == "alice")).Message);
        Assert.DoesNotContain(await carol.DuringAsync<Client.Chat.ChannelChatEvent>(500), e => e.Sender.Nickname == "alice");
    }
}
