/*
 * Checks what BackendClient does on its own side: which addresses it accepts, when callbacks run,
 * and how timeouts, outages and failed starts show up. A database is not the subject, so tests
 * that need the full server use SQLite, and others stand in a bare listener that stays silent or
 * gives a fixed answer. Outcomes appear as status codes on the result and as the client's
 * Reachability, which PollUntil waits on while it keeps polling.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using IdleParty.Backend.Client;

namespace IdleParty.Backend.Tests;

/// <summary>What the game's client promises whatever the database: polls, timeouts, addresses, reachability.</summary>
public sealed class ClientTests
{
    [Theory]
    [InlineData("http://example.com/", false, false)]
    [InlineData("http://10.0.0.5:8080/", false, false)]
    [InlineData("http://example.com/", true, true)]
    [InlineData("https://example.com/", false, true)]
    [InlineData("http://127.0.0.1:5000/", false, true)]
    [InlineData("http://localhost:5000/", false, true)]
    [InlineData("http://[::1]:5000/", false, true)]
    [InlineData("ftp://127.0.0.1/", false, false)]
    public void Plain_http_goes_only_to_this_machine_unless_allowed(string address, bool allowInsecure, bool accepted)
    {
        // The check is made in the constructor, so creating and disposing a client is the whole
        // test. An unexpected exception in an accepted case fails it without a further assertion.
        var make = () => new BackendClient(new Uri(address), new BackendClientOptions { AllowInsecureRemote = allowInsecure }).Dispose();
        if (accepted) make();
        else Assert.Throws<ArgumentException>(make);
    }

    /// <summary>
    /// A game can touch its own state from a callback if it runs on the thread that polls. The
    /// thread ids recorded here prove that it does.
    /// </summary>
    [Fact]
    public async Task Callbacks_run_only_in_poll_on_the_polling_thread()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var client = backend.NewClient();
        int? ranOn = null, polledOn = null;
        client.GetServerStatus(_ => ranOn = Environment.CurrentManagedThreadId);
        // Leaves the answer time to arrive while nobody polls. If callbacks ran on a network
        // thread, ranOn would be set by now.
        Thread.Sleep(300);
        Assert.Null(ranOn);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (ranOn == null && DateTime.UtcNow < until)
        {
            // There is no await inside this loop, so it stays on one thread and the recorded id is
            // valid for the Poll that follows.
            polledOn = Environment.CurrentManagedThreadId;
            client.Poll();
            Thread.Sleep(5);
        }
        Assert.NotNull(ranOn);
        Assert.Equal(polledOn, ranOn);
    }

    [Fact]
    public async Task A_server_that_accepts_but_never_answers_gives_408_within_the_timeout()
    {
        // Port 0 lets the system choose a free port, which is read back below to build the
        // address.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        // Accepted connections are kept in the list so that they stay open. A closed one would
        // give the client a connection error at once in place of the silence under test. The loop
        // ends when Stop breaks the pending accept.
        var accepting = Task.Run(async () => { while (true) held.Add(await silent.AcceptTcpClientAsync()); });
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        using var client = new BackendClient(address, new BackendClientOptions { Timeout = TimeSpan.FromMilliseconds(500) });

        var watch = Stopwatch.StartNew();
        var r = client.GuestLogin();
        Assert.Equal("408", r.StatusCode);
        Assert.False(r.IsSuccess);
        // The lower bound shows that the client really waited, with some tolerance below its 500
        // ms. The upper bound leaves room for a slow machine but rules out a long hang.
        Assert.InRange(watch.ElapsedMilliseconds, 400, 3000);
        Assert.Equal(Reachability.Unreachable, client.Reachability);
        // The callback form must end in the same 408 as the blocking call.
        var async = await Calls.Await(client, client.GetServerStatus);
        Assert.Equal("408", async.StatusCode);
        silent.Stop();
        foreach (var c in held) c.Dispose();
    }

    /// <summary>
    /// No call is made by the test itself: the state changes through the client's own probes, here
    /// every 100 ms, while PollUntil polls.
    /// </summary>
    [Fact]
    public async Task A_remote_server_that_stops_answering_becomes_unreachable_and_reachable_again_when_back()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        int port = backend.Address.Port;
        using var client = new BackendClient(backend.Address, new BackendClientOptions
        {
            Timeout = TimeSpan.FromSeconds(2), ProbeInterval = TimeSpan.FromMilliseconds(100),
        });
        await PollUntil(client, Reachability.Reachable);
        await backend.Server.DisposeAsync();
        await PollUntil(client, Reachability.Unreachable);

        // Something answers on that address again.
        using var again = new HttpListener();
        again.Prefixes.Add($"http://127.0.0.1:{port}/");
        again.Start();
        var serving = Task.Run(async () =>
        {
            // Answers every request with 200 and a small body holding a time, so this much is
            // enough to count as reachable. Stopping the listener ends the loop.
            while (again.IsListening)
            {
                var context = await again.GetContextAsync();
                context.Response.StatusCode = 200;
                await context.Response.OutputStream.WriteAsync("{\"utcTime\":\"2027-01-01T00:00:00.000Z\"}"u8.ToArray());
                context.Response.Close();
            }
        });
        await PollUntil(client, Reachability.Reachable);
        again.Stop();
    }

    /// <summary>
    /// Start returns before the server is up. The client is given the Ready task in place of an
    /// address, and a call made early waits for that task.
    /// </summary>
    [Fact]
    public async Task An_in_process_server_is_reachable_while_it_starts_and_calls_wait_for_its_address()
    {
        var folder = Path.Combine(Path.GetTempPath(), "backend-tests", Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        await using var server = BackendServer.Start(new BackendServerOptions { SqlitePath = Path.Combine(folder, "b.db") });
        // The limit of 200 ms guards against startup work moving into Start, which would block the
        // thread of a game that calls it.
        Assert.True(watch.ElapsedMilliseconds < 200, $"Start took {watch.ElapsedMilliseconds} ms");
        using var client = new BackendClient(server.Ready, new BackendClientOptions { InProcess = true });
        // Nothing has been asked of the server yet, and it may still be starting: an in-process
        // client begins as reachable.
        Assert.Equal(Reachability.Reachable, client.Reachability);
        var r = client.GuestLogin();
        Assert.Equal("201", r.StatusCode);
        // The login has succeeded, so the address must be known by now.
        Assert.NotNull(server.Address);
        Assert.Equal("127.0.0.1", server.Address!.Host);
        Assert.Equal(Reachability.Reachable, client.Reachability);
    }

    [Fact]
    public async Task A_server_that_cannot_start_reports_why_through_ready_and_to_calls()
    {
        // Puts a file where the path needs a folder. The database file "b.db" can then not be
        // created beneath it, which forces the start to fail.
        string blocker = Path.Combine(Path.GetTempPath(), "backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        File.WriteAllText(blocker, "a file where the database folder should be");
        await using var server = BackendServer.Start(new BackendServerOptions { SqlitePath = Path.Combine(blocker, "b.db") });
        // Start does not throw; the error comes out when Ready is awaited.
        await Assert.ThrowsAnyAsync<Exception>(() => server.Ready);
        // A client can still be built on the failed task. Its calls then return 503 with an
        // explanation and do not throw.
        using var client = new BackendClient(server.Ready, new BackendClientOptions { InProcess = true });
        var r = client.GuestLogin();
        Assert.Equal("503", r.StatusCode);
        Assert.Contains("did not start", r.Message);
        File.Delete(blocker);
    }

    /// <summary>
    /// Polls about every 20 ms until the client reports the wanted state, and returns at once if it
    /// already does. After 15 seconds it fails with both states in the message.
    /// </summary>
    private static async Task PollUntil(BackendClient client, Reachability wanted)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (client.Reachability != wanted)
        {
            Assert.True(DateTime.UtcNow < until, $"reachability stayed {client.Reachability}, wanted {wanted}");
            client.Poll();
            await Task.Delay(20);
        }
    }
}
