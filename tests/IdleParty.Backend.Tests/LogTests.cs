/*
 * Runs sign-up, good and bad logins, a row insert and a malformed request against a live test
 * server, then searches all captured log lines for the secrets involved. The abstract class holds
 * the test, and the two sealed classes run it once per store. A capture provider is handed to the
 * server at start, so startup lines are searched too.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace IdleParty.Backend.Tests;

public sealed class LogTestsSqlite() : LogTests(Store.Sqlite);
public sealed class LogTestsPostgres() : LogTests(Store.Postgres);

/// <summary>Everything the server logs, at its most talkative level, holds no password, token or device id.</summary>
public abstract class LogTests(Store store)
{
    private sealed class Capture : ILoggerProvider
    {
        /// <summary>
        /// Concurrent because the server may log from several threads while the test is still
        /// running.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();
        public ILogger CreateLogger(string category) => new Logger(this, category);
        public void Dispose() { }

        private sealed class Logger(Capture owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel level) => true;
            /// <summary>
            /// Stores the raw state and the exception beside the formatted message, so a secret
            /// that the message template leaves out is still found.
            /// </summary>
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
                owner.Lines.Enqueue($"{category} {format(state, e)} {state} {e}");
        }
    }

    [SkippableFact]
    public async Task No_secret_reaches_the_log()
    {
        var capture = new Capture();
        await using var backend = await TestBackend.StartAsync(store, logging: b => b.AddProvider(capture).SetMinimumLevel(LogLevel.Trace));
        const string password = "Pw-Secret-9876";
        var client = backend.NewClient(backend.StatePath("phone"));
        Assert.True(client.GuestLogin().IsSuccess);
        Assert.True((await Calls.Await(client, cb => client.CustomSignUp("logged_1", password, "logged_1", cb))).IsSuccess);
        Assert.True((await Calls.Await(client, cb => client.CustomLogin("logged_1", password, cb))).IsSuccess);
        // The wrong password contains the right one as a prefix, so logging the failed attempt
        // would also trip the search.
        Assert.Equal("401", (await Calls.Await(client, cb => client.CustomLogin("logged_1", password + "x", cb))).StatusCode);
        Assert.True((await Calls.Await(client, client.TokenLogin)).IsSuccess);
        Assert.True((await Calls.Await(client, cb => client.InsertRow("PlayerBase", RowTests.PlayerBase("1"), cb))).IsSuccess);
        // The password goes in without quotes, which breaks the JSON: a parser error that quotes
        // its input would leak it.
        Assert.Equal(400, (await backend.RawAsync(HttpMethod.Post, "/v1/auth/login", "{\"id\":\"logged_1\",\"password\":" + password + "}")).Status);

        var state = System.Text.Json.JsonDocument.Parse(File.ReadAllText(backend.StatePath("phone"))).RootElement;
        string[] secrets = [password, state.GetProperty("Token").GetString()!, state.GetProperty("DeviceId").GetString()!, TestBackend.OperatorKey];
        Assert.True(capture.Lines.Count > 20, "the log captured almost nothing: the test would prove nothing");
        foreach (string line in capture.Lines)
            foreach (string secret in secrets)
                Assert.False(line.Contains(secret, StringComparison.Ordinal), $"a secret in the log: {line}");
    }
}
