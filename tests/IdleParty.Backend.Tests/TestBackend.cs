using Microsoft.Extensions.Logging;
using System.Net.Http.Headers;
using System.Text;
using IdleParty.Backend;
using IdleParty.Backend.Client;
using Npgsql;

namespace IdleParty.Backend.Tests;

public enum Store { Sqlite, Postgres }

/// <summary>
/// A real server on 127.0.0.1 (an ephemeral port) with a fresh database: a new SQLite file, or a new database in
/// the PostgreSQL cluster named by IDLEPARTY_TEST_POSTGRES (an Npgsql connection string of a user that may
/// create databases), dropped afterwards.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string PostgresVariable = "IDLEPARTY_TEST_POSTGRES";
    public const string OperatorKey = "test-operator-key-7f3a";

    private readonly string _folder;
    private readonly string? _adminConnection, _database;
    private readonly List<BackendClient> _clients = [];
    private int _clientCount;

    private readonly BackendServerOptions _options;

    public BackendServer Server { get; private set; }
    public Uri Address { get; private set; }
    public HttpClient Http { get; } = new();

    private TestBackend(BackendServerOptions options, BackendServer server, string folder, string? admin, string? database)
    {
        _options = options; Server = server; Address = server.Address!; _folder = folder; _adminConnection = admin; _database = database;
    }

    /// <summary>Stops the server and starts a new one on the same database (on a new port: make new clients).</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Server = await BackendServer.StartAsync(_options);
        Address = Server.Address!;
    }

    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static void SkipUnlessAvailable(Store store) =>
        Skip.If(store == Store.Postgres && PostgresAdmin == null,
            $"PostgreSQL is not configured: set {PostgresVariable} to a connection string (.ci/run starts a private cluster and sets it).");

    /// <summary>The server's PostgreSQL connection string, or null on SQLite.</summary>
    public string? ConnectionString => _options.PostgresConnection;

    /// <summary>Everything the server logs, at every level, also goes to <paramref name="log"/>.</summary>
    public static Action<Microsoft.Extensions.Logging.ILoggingBuilder> LogTo(Microsoft.Extensions.Logging.ILoggerProvider log) =>
        b => b.AddProvider(log).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace);

    public static async Task<TestBackend> StartAsync(Store store, Action<BackendSettings>? configure = null,
        Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = null, Action<Microsoft.AspNetCore.Builder.WebApplication>? map = null)
    {
        SkipUnlessAvailable(store);
        string folder = Path.Combine(Path.GetTempPath(), "backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? database = null, connection = null;
        if (store == Store.Postgres)
        {
            database = "idleparty_test_" + Guid.NewGuid().ToString("N")[..16];
            await using (var admin = new NpgsqlConnection(PostgresAdmin))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin);
                await create.ExecuteNonQueryAsync();
            }
            connection = new NpgsqlConnectionStringBuilder(PostgresAdmin) { Database = database, MaxPoolSize = 50 }.ToString();
        }
        var options = new BackendServerOptions
        {
            SqlitePath = Path.Combine(folder, "backend.db"),
            PostgresConnection = connection,
            ConfigureLogging = logging,
            Map = map,
            Configure = s =>
            {
                s.OperatorKey = OperatorKey;
                s.RequestsPerMinute = 100_000;
                s.RequestsPerAddressPerMinute = 1_000_000;
                s.SignInsPerMinute = 100_000;
                configure?.Invoke(s);
            },
        };
        return new TestBackend(options, await BackendServer.StartAsync(options), folder, PostgresAdmin, database);
    }

    /// <summary>A client of its own device (its own state file), as the game would make one.</summary>
    public BackendClient NewClient(string? statePath = null, TimeSpan? timeout = null)
    {
        statePath ??= Path.Combine(_folder, "device" + Interlocked.Increment(ref _clientCount) + ".json");
        var client = new BackendClient(Address, new BackendClientOptions
        {
            StatePath = statePath, InProcess = true, Timeout = timeout ?? TimeSpan.FromSeconds(20),
        });
        lock (_clients) _clients.Add(client);
        return client;
    }

    /// <summary>A state file path of a named device in this test's folder.</summary>
    public string StatePath(string device) => Path.Combine(_folder, device + ".json");

    /// <summary>Signs up and logs in a new account; returns its client and login id.</summary>
    public async Task<(BackendClient Client, string Id)> NewAccountAsync(string password = "pass1234")
    {
        var client = NewClient();
        string id = "u" + Guid.NewGuid().ToString("N")[..12];
        var up = await Calls.Await(client, cb => client.CustomSignUp(id, password, id, cb));
        Assert.Equal("201", up.StatusCode);
        var login = await Calls.Await(client, cb => client.CustomLogin(id, password, cb));
        Assert.True(login.IsSuccess, login.ToString());
        return (client, id);
    }

    /// <summary>A raw request, for what the game's client would never send (forged, malformed, oversized).</summary>
    public async Task<(int Status, string Body)> RawAsync(HttpMethod method, string path, string? body = null, string? token = null,
        string? operatorKey = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(Address, path));
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (operatorKey != null) request.Headers.Add("X-Operator-Key", operatorKey);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(int Status, string Body)> OperatorAsync(HttpMethod method, string path, string body) =>
        RawAsync(method, path, body, operatorKey: OperatorKey);

    public async ValueTask DisposeAsync()
    {
        lock (_clients) foreach (var c in _clients) c.Dispose();
        Http.Dispose();
        await Server.DisposeAsync();
        if (_database != null)
        {
            await using var admin = new NpgsqlConnection(_adminConnection);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>Drives asynchronous client calls as the game does: poll once a "frame" until the callback ran.</summary>
public static class Calls
{
    public static async Task<ServiceResult> Await(BackendClient client, Action<Action<ServiceResult>> start, int timeoutMs = 20_000)
    {
        ServiceResult? result = null;
        start(r => result = r);
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (result == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The callback never came through Poll.");
            await Task.Delay(2);
            client.Poll();
        }
        return result;
    }

    /// <summary>The token the client keeps, read from its state file (what a thief of the file would have).</summary>
    public static string TokenIn(string statePath) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(statePath)).RootElement.GetProperty("Token").GetString()!;
}
