/*
 * Gives chat tests a running backend and players to drive against it. ChatServer.StartAsync
 * prepares a folder and, for PostgreSQL, a new database, then starts the backend; UserAsync signs
 * in a guest and wraps it in a ChatUser. A ChatUser receives events only while one of its methods
 * polls: they are appended to Seen, and NextAsync hands each one out once. Users given to Track
 * are closed by the server's DisposeAsync, before the backend, the database and the folder go.
 */
using System.Text;
using IdleParty.Backend.Client;
using IdleParty.Backend.Client.Chat;
using Npgsql;

namespace IdleParty.Backend.Tests;

/// <summary>
/// A real server for chat tests on 127.0.0.1 with a fresh database (SQLite, or PostgreSQL when configured as for
/// <see cref="TestBackend"/>) that can be stopped and started again on the same port and database.
/// </summary>
public sealed class ChatServer : IAsyncDisposable
{
    private readonly string _folder;
    private readonly string? _database, _connection;
    private readonly Action<BackendSettings>? _configure;
    private readonly List<ChatUser> _users = [];
    private int _devices;

    public BackendServer? Server { get; private set; }
    /// <summary>
    /// Null only until the first start completes, which StartAsync awaits before handing the object
    /// out. It keeps its value after StopAsync, and RestartAsync takes the port from it.
    /// </summary>
    public Uri Address { get; private set; } = null!;
    public HttpClient Http { get; } = new();

    private ChatServer(string folder, string? database, string? connection, Action<BackendSettings>? configure)
    {
        _folder = folder; _database = database; _connection = connection; _configure = configure;
    }

    public static async Task<ChatServer> StartAsync(Store store, Action<BackendSettings>? configure = null)
    {
        TestBackend.SkipUnlessAvailable(store);
        string folder = Path.Combine(Path.GetTempPath(), "backend-chat-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? database = null, connection = null;
        if (store == Store.Postgres)
        {
            // A database name cannot be an SQL parameter, so it goes into the command text.
            // Letters, digits and underscores alone mean it needs no quoting.
            database = "idleparty_chat_" + Guid.NewGuid().ToString("N")[..16];
            await using var admin = new NpgsqlConnection(TestBackend.PostgresAdmin);
            await admin.OpenAsync();
            await using (var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin)) await create.ExecuteNonQueryAsync();
            connection = new NpgsqlConnectionStringBuilder(TestBackend.PostgresAdmin) { Database = database, MaxPoolSize = 50 }.ToString();
        }
        var server = new ChatServer(folder, database, connection, configure);
        // Port 0 lets the system pick a free port; the one it picked is then read back from
        // Server.Address.
        await server.StartServerAsync(0);
        return server;
    }

    private async Task StartServerAsync(int port)
    {
        Server = await BackendServer.StartAsync(new BackendServerOptions
        {
            SqlitePath = Path.Combine(_folder, "backend.db"),
            PostgresConnection = _connection,
            Port = port,
            Configure = s =>
            {
                // The request and sign-in limits are set high so that busy tests do not run into
                // them. The test's own action comes last and can override any of these values, and
                // it is passed again on a restart, so it should bear being run twice.
                s.OperatorKey = TestBackend.OperatorKey;
                s.RequestsPerMinute = 100_000;
                s.SignInsPerMinute = 100_000;
                _configure?.Invoke(s);
            },
        });
        Address = Server.Address!;
    }

    public async Task StopAsync()
    {
        // Clearing Server makes a second call do nothing, so DisposeAsync can follow a test that
        // already stopped the server.
        if (Server != null) await Server.DisposeAsync();
        Server = null;
    }

    /// <summary>Starts the server again on the port and database it had.</summary>
    public Task RestartAsync() => StartServerAsync(Address.Port);

    /// <summary>A backend client of a device of its own (its state file in this test's folder).</summary>
    public BackendClient Device(out string statePath)
    {
        // The atomic counter gives each device its own file, device1.json, then device2.json, even
        // when devices are created in parallel.
        statePath = Path.Combine(_folder, "device" + Interlocked.Increment(ref _devices) + ".json");
        return new BackendClient(Address, new BackendClientOptions { StatePath = statePath, InProcess = true, Timeout = TimeSpan.FromSeconds(20) });
    }

    /// <summary>A signed-in guest with a nickname and a chat client, as the game has one.</summary>
    public Task<ChatUser> UserAsync(string nickname)
    {
        // The guest must be signed in before the nickname can be set on the account. These calls
        // are synchronous, so the returned task is already complete.
        var backend = Device(out string statePath);
        var login = backend.GuestLogin();
        Assert.True(login.IsSuccess, login.ToString());
        var named = backend.UpdateNickname(nickname);
        Assert.True(named.IsSuccess, named.ToString());
        return Task.FromResult(Track(new ChatUser(nickname, backend) { StatePath = statePath }));
    }

    /// <summary>A chat user around a backend client the test prepared.</summary>
    public ChatUser Track(ChatUser user)
    {
        lock (_users) _users.Add(user);
        return user;
    }

    /// <summary>A second chat connection of the same account (another copy of the game with its token).</summary>
    public ChatUser SecondConnection(ChatUser user)
    {
        // The backend client is shared and stays owned by the first user, so disposing this one
        // closes only its chat.
        return Track(new ChatUser(user.Nickname, user.Backend, ownsBackend: false));
    }

    public async Task<(int Status, string Body)> OperatorAsync(HttpMethod method, string path, string? body)
    {
        // The key matches the one set in StartServerAsync. The status is returned rather than
        // thrown on, so a test can also assert a refusal.
        using var request = new HttpRequestMessage(method, new Uri(Address, path));
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        request.Headers.Add("X-Operator-Key", TestBackend.OperatorKey);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task MakeOperatorAsync(ChatUser user)
    {
        // The nickname is placed in the JSON unescaped, so it must not contain quotes or
        // backslashes.
        var (status, body) = await OperatorAsync(HttpMethod.Put, "/v1/operator/chat/operators",
            $"{{\"nickname\":\"{user.Nickname}\",\"on\":true}}");
        Assert.True(status == 204, body);
    }

    public async ValueTask DisposeAsync()
    {
        List<ChatUser> users;
        // The list is copied because C# does not allow await inside a lock.
        lock (_users) users = [.. _users];
        foreach (var u in users) await u.DisposeAsync();
        await StopAsync();
        Http.Dispose();
        if (_database != null)
        {
            await using var admin = new NpgsqlConnection(TestBackend.PostgresAdmin);
            await admin.OpenAsync();
            // PostgreSQL refuses to drop a database that still has connections, such as idle
            // pooled ones; FORCE ends them first.
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        // Goes last, since the folder holds the SQLite file and the devices' state files, which
        // the server and clients may use until they are closed.
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>One player's chat: polls "frames" like the game and keeps every event it was handed, in order.</summary>
public sealed class ChatUser(string nickname, BackendClient backend, bool ownsBackend = true, ChatClientOptions? options = null) : IAsyncDisposable
{
    public const string Group = "일반채널";
    public const string Channel1 = "일반채널:1", Channel2 = "일반채널:2";

    /// <summary>
    /// Holds positions in Seen, which stay valid only because Seen is appended to and never
    /// reordered or trimmed.
    /// </summary>
    private readonly HashSet<int> _taken = [];

    public string Nickname { get; } = nickname;
    public string? StatePath { get; init; }
    public BackendClient Backend { get; } = backend;
    public ChatClient Chat { get; } = new(backend, options ?? new ChatClientOptions { ConnectTimeout = TimeSpan.FromSeconds(5) });
    public List<ChatEvent> Seen { get; } = [];

    public void Poll()
    {
        Chat.Poll(Seen.Add);
        Backend.Poll();
    }

    /// <summary>The earliest event of the kind not taken yet that matches; fails after the timeout.</summary>
    public async Task<T> NextAsync<T>(Func<T, bool>? match = null, int timeoutMs = 10_000) where T : ChatEvent
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            Poll();
            // The scan restarts from the beginning each time, so events passed over by an earlier
            // call can still be found. If Seen holds a join, "m0" and "m1", asking for "m1" takes
            // index 2, and a later call for any chat message returns "m0".
            for (int i = 0; i < Seen.Count; i++)
                if (!_taken.Contains(i) && Seen[i] is T e && (match == null || match(e)))
                {
                    _taken.Add(i);
                    return e;
                }
            // The deadline is checked after the scan, so even a timeout of 0 polls and looks once.
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"{Nickname} never got a matching {typeof(T).Name}; got: " + string.Join(" | ", Seen.Where((_, i) => !_taken.Contains(i))));
            await Task.Delay(5);
        }
    }

    /// <summary>Polls for a while and returns the events of the kind that arrived meanwhile (none taken).</summary>
    public async Task<List<T>> DuringAsync<T>(int ms) where T : ChatEvent
    {
        // Only events added to Seen from here on count, which includes those already queued in the
        // client but not yet polled.
        int from = Seen.Count;
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until) { Poll(); await Task.Delay(5); }
        return Seen.Skip(from).OfType<T>().ToList();
    }

    /// <summary>Joins a channel and waits for this player's own join.</summary>
    public async Task JoinAsync(string channel = Channel1)
    {
        var started = Chat.JoinChannel(ChannelType.Public, Group, channel);
        Assert.True(started.IsSuccess, started.ToString());
        // Joins of other players are remote and are passed over. A failed join matches whatever
        // its session says, so the assert below reports it at once instead of the wait running
        // out.
        var joined = await NextAsync<JoinEvent>(e => !e.Session.IsRemote || !e.Error.IsSuccess);
        Assert.True(joined.Error.IsSuccess, joined.ToString());
        Assert.Equal(Nickname, joined.Session.Nickname);
    }

    public async Task<bool> AskAsync(Action<string, Action<bool>> call, string nickname)
    {
        // Null means no answer yet, which keeps a real answer of false distinct. The callback runs
        // while this loop polls, so without Poll the wait would end in the timeout.
        bool? answer = null;
        call(nickname, b => answer = b);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (answer == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The answer never came through Poll.");
            Poll();
            await Task.Delay(5);
        }
        return answer.Value;
    }

    public async ValueTask DisposeAsync()
    {
        // The chat client was built on the backend client, so it is closed first.
        await Chat.DisposeAsync();
        if (ownsBackend) Backend.Dispose();
    }
}
