/*
 * Checks the endpoints used to watch the service and the content of its log. The tests sit in an
 * abstract class that takes the store, and two small subclasses run them on SQLite and on
 * PostgreSQL. Each test starts its own backend, which the exact request counts rely on. The log
 * test passes a CollectingLog to the server, sends secrets through accepted and refused requests,
 * stops the server and then searches the collected lines.
 */
using Microsoft.Extensions.Logging;
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Npgsql;

namespace IdleParty.Backend.Tests;

/// <summary>
/// xUnit does not run an abstract class itself, so a store is covered only if it has a subclass
/// like these.
/// </summary>
public sealed class HealthTestsSqlite() : HealthTests(Store.Sqlite);
public sealed class HealthTestsPostgres() : HealthTests(Store.Postgres);

/// <summary>What the operators of the service and their tools read: liveness, readiness, counters and the log.</summary>
public abstract class HealthTests(Store store)
{
    [SkippableFact]
    public async Task Live_and_ready_answer_and_the_counters_count_requests_by_status_class()
    {
        await using var backend = await TestBackend.StartAsync(store);
        Assert.Equal(200, (await backend.RawAsync(HttpMethod.Get, "/healthz")).Status);
        var ready = await backend.RawAsync(HttpMethod.Get, "/readyz");
        Assert.Equal((200, "reachable"), (ready.Status, JsonDocument.Parse(ready.Body).RootElement.GetProperty("database").GetString()));
        for (int i = 0; i < 3; i++) Assert.Equal(401, (await backend.RawAsync(HttpMethod.Get, "/v1/user")).Status);
        // A table that does not exist answers 404 even with a made-up token, which adds a fourth
        // 4xx to the three 401s above.
        Assert.Equal(404, (await backend.RawAsync(HttpMethod.Get, "/v1/rows/Nothing", token: "x")).Status);

        var (status, text) = await backend.RawAsync(HttpMethod.Get, "/metrics");
        Assert.Equal(200, status);
        Assert.Contains("# TYPE idleparty_http_requests_total counter", text);
        Assert.Contains("idleparty_http_requests_total{code=\"4xx\"} 4", text);
        // The two are /healthz and /readyz; the /metrics request is not yet in its own figures. A
        // request added above changes these numbers.
        Assert.Contains("idleparty_http_requests_total{code=\"2xx\"} 2", text);
        // Four refused requests and still no error: a 4xx answer is not counted as one.
        Assert.Contains("idleparty_http_errors_total 0", text);
        Assert.Contains("idleparty_chat_connections 0", text);
    }

    [SkippableFact]
    public async Task A_node_whose_database_is_gone_is_live_but_not_ready()
    {
        Skip.If(store != Store.Postgres, "A SQLite file cannot be taken away from a running server the way a database server can.");
        await using var backend = await TestBackend.StartAsync(store);
        Assert.Equal(200, (await backend.RawAsync(HttpMethod.Get, "/readyz")).Status);
        string database = new NpgsqlConnectionStringBuilder(backend.ConnectionString!).Database!;
        // The admin connection has to be on another database, since PostgreSQL does not rename the
        // one a session is connected to.
        await using (var admin = new NpgsqlConnection(TestBackend.PostgresAdmin))
        {
            await admin.OpenAsync();
            // PostgreSQL also refuses to rename a database while other sessions use it, so the
            // backend's connections are ended first.
            await using var drop = new NpgsqlCommand($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}'", admin);
            await drop.ExecuteNonQueryAsync();
            await using var move = new NpgsqlCommand($"ALTER DATABASE {database} RENAME TO {database}_away", admin);
            await move.ExecuteNonQueryAsync();
        }
        // Drops the pooled connections of this process, whose server side has just been ended. The
        // next check then has to connect anew and finds no database under that name.
        NpgsqlConnection.ClearAllPools();
        var (status, body) = await backend.RawAsync(HttpMethod.Get, "/readyz");
        Assert.Equal(503, status);
        Assert.Contains("database", body);
        // Liveness must not depend on the database: 503 from /readyz only says that the node
        // cannot serve now, while /healthz still says that the process runs.
        Assert.Equal(200, (await backend.RawAsync(HttpMethod.Get, "/healthz")).Status);
        // Gives the database its old name again before the backend is disposed at the end of the
        // test.
        await using (var admin = new NpgsqlConnection(TestBackend.PostgresAdmin))
        {
            await admin.OpenAsync();
            await using var back = new NpgsqlCommand($"ALTER DATABASE {database}_away RENAME TO {database}", admin);
            await back.ExecuteNonQueryAsync();
        }
    }

    [SkippableFact]
    public async Task No_token_password_or_operator_key_reaches_any_log_line()
    {
        var log = new CollectingLog();
        await using var backend = await TestBackend.StartAsync(store, null, TestBackend.LogTo(log));
        // A random password cannot turn up in the log by chance, so a match is a real leak.
        string password = "Pw-" + Guid.NewGuid().ToString("N")[..10];
        var (client, id) = await backend.NewAccountAsync(password);
        // The client keeps its token in its state file, which is where the test learns the value
        // to search for.
        string accountToken = Calls.TokenIn(backend.StatePath("device1"));
        var guest = backend.NewClient(backend.StatePath("guest"));
        Assert.True(guest.GuestLogin().IsSuccess);
        string guestToken = Calls.TokenIn(backend.StatePath("guest"));
        string deviceId = JsonDocument.Parse(File.ReadAllText(backend.StatePath("guest"))).RootElement.GetProperty("DeviceId").GetString()!;
        // Wrong credentials are sent as well as right ones, because a refusal is logged by other
        // code than a success and could repeat what was typed.
        Assert.Equal("401", (await Calls.Await(client, cb => client.CustomLogin(id, "wrong-" + password, cb))).StatusCode);
        Assert.Equal(204, (await backend.OperatorAsync(HttpMethod.Put, "/v1/operator/status", """{"serverStatus":0}""")).Status);
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Put, "/v1/operator/status", """{"serverStatus":1}""", operatorKey: "wrong-operator-key")).Status);

        using var handler = new HttpClientHandler { CookieContainer = new CookieContainer() };
        using var http = new HttpClient(handler) { BaseAddress = backend.Address };
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await http.PostAsync("/console/api/login", new StringContent("""{"name":"operator","key":"wrong-console-key"}"""))).StatusCode);
        var login = await http.PostAsync("/console/api/login", new StringContent($$"""{"name":"operator","key":"{{TestBackend.OperatorKey}}"}"""));
        string csrf = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("csrf").GetString()!;
        // The container returns only cookies whose path fits the address asked for, hence the
        // address under /console/.
        string cookie = handler.CookieContainer.GetCookies(new Uri(backend.Address, "/console/"))["idleparty_operator"]!.Value;
        using var change = new HttpRequestMessage(HttpMethod.Put, "/console/api/status") { Content = new StringContent("""{"serverStatus":0}""") };
        change.Headers.Add("X-CSRF-Token", csrf);
        Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(change)).StatusCode);
        // Stopping the server first means that lines written during shutdown are searched too.
        await backend.Server.DisposeAsync();

        var lines = log.Lines.ToArray();
        // An empty or nearly empty log would pass the search below without proving anything, so a
        // minimum is required.
        Assert.True(lines.Length > 20, "the log at Trace level should have many lines: " + lines.Length);
        // Shows that the refused console sign-in really was logged, so the line most likely to
        // carry the wrong key is among those searched.
        Assert.Contains(lines, l => l.Contains("Console sign-in refused", StringComparison.Ordinal));
        foreach (string secret in new[] { password, "wrong-" + password, accountToken, guestToken, deviceId, TestBackend.OperatorKey,
                     "wrong-operator-key", "wrong-console-key", csrf, cookie })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>Every line at every level: the message, its values and any exception.</summary>
    public sealed class CollectingLog : ILoggerProvider
    {
        /// <summary>
        /// The server logs from several threads at once, which a plain list would not withstand.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();
        public ILogger CreateLogger(string category) => new Logger(this, category);
        public void Dispose() { }

        private sealed class Logger(CollectingLog owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Accepts each level, so that this logger itself drops nothing, down to Trace.
            /// </summary>
            public bool IsEnabled(LogLevel level) => true;
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
            {
                // The values behind a message are listed by name as well, since a formatted
                // message may leave out or shorten one: a value alice under Name adds
                // "Name=alice". State that is not a list of pairs adds nothing here.
                string values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => p.Key + "=" + p.Value)) : "";
                owner.Lines.Enqueue($"{level} {category}: {format(state, e)} | {values} {e}");
            }
        }
    }
}
