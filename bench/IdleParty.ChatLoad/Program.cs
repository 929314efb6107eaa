/*
 * Measures how the chat service copes with many connections, either while messages fan out or
 * while nothing is sent. The top-level code parses the options, makes a temporary folder, runs one
 * method of Bench and returns its result as the exit code: 0 when the load was fully met, 1 when
 * it was not, 2 for an unknown mode. FanOutAsync and IdleAsync each start the server, then create
 * accounts, then open connections with those accounts' tokens. Fan-out clients live in this
 * process, so send and receive times share one clock; idle clients live in child processes that
 * run this same program in idle-client mode.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using IdleParty.Backend;
using IdleParty.Backend.Chat;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// Load generator of the chat service: starts one server node in this process on 127.0.0.1 (SQLite in a
// temporary folder), signs up guests with nicknames through the HTTP API and connects them to the hub as the
// game does (WebSockets, no negotiation, the token in the Authorization header). Every run is bounded in time.
//
//   fanout --clients N --senders S --rate R --seconds T   N clients in one channel, S of them sending R messages/s in all
//   idle --connections M [--processes P] [--hold SECONDS] [--max K]
//                                                          M connections held open without traffic, opened by P
//                                                          client processes so that only the node's own sockets
//                                                          count against this process's open-file limit; --max K
//                                                          sets the node's bound (Backend:Chat:MaxConnections)
// Every connection costs the node one open file: raise the limit for the run, sh -c 'ulimit -n 100000 && dotnet ...'
// (a container without CAP_SYS_RESOURCE cannot go past its hard limit; the run then says how far it got).

var options = Options.Parse(args);
// The process id keeps concurrent runs apart. An idle-client child also gets a folder of its own
// here, while its token file stays in the parent's folder.
string folder = Path.Combine(Path.GetTempPath(), "idleparty-chatload-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
int exit;
try
{
    // The idle-client mode is how IdleAsync starts its children, and it takes raw positional
    // arguments rather than the parsed options.
    exit = options.Mode switch
    {
        "fanout" => await Bench.FanOutAsync(options, folder),
        "idle" => await Bench.IdleAsync(options, folder),
        "idle-client" => await Bench.IdleClientAsync(args),
        _ => Usage(),
    };
}
finally
{
    // By now the chosen method has returned and its server has been disposed, so the database file
    // is no longer being served when its folder goes.
    Directory.Delete(folder, recursive: true);
}
return exit;

static int Usage()
{
    Console.Error.WriteLine("usage: fanout --clients N --senders S --rate R --seconds T | idle --connections M [--hold SECONDS]");
    return 2;
}

internal sealed record Options(string Mode, int Clients, int Senders, double Rate, double Seconds, int Connections, double Hold, int Processes, int Max)
{
    /// <summary>
    /// Arguments after the mode are read in pairs, a name and its value. A last name without a
    /// value is dropped, a repeated name keeps its last value and unknown names are ignored.
    /// Numbers are parsed only when looked up by name, so the positional arguments of idle-client
    /// pass through here harmlessly; a malformed number under a known name throws.
    /// </summary>
    public static Options Parse(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        var named = new Dictionary<string, string>();
        for (int i = 1; i + 1 < args.Length; i += 2) named[args[i].TrimStart('-')] = args[i + 1];
        double Get(string name, double fallback) =>
            named.TryGetValue(name, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
        return new Options(mode, (int)Get("clients", 100), (int)Get("senders", 10), Get("rate", 100), Get("seconds", 10),
            (int)Get("connections", 20_000), Get("hold", 10), (int)Get("processes", 2), (int)Get("max", 0));
    }
}

internal static class Bench
{
    /// <summary>
    /// Must name a channel the server really has: ServerAsync sets up one channel in this group,
    /// and the fan-out clients join it by this name.
    /// </summary>
    private const string Channel = ChatSettings.PublicGroup + ":1";

    private static Task<BackendServer> ServerAsync(string folder, int capacity, int maxConnections = 0) => BackendServer.StartAsync(new BackendServerOptions
    {
        SqlitePath = Path.Combine(folder, "chat.db"),
        MinimumLogLevel = LogLevel.Warning,
        Configure = s =>
        {
            // This and the settings below are set far above what the load needs, so that the run
            // measures the service and not its limits on a single address or sender.
            s.RequestsPerMinute = 10_000_000;
            s.SignInsPerMinute = 10_000_000;
            // One channel with room for the whole run: a fan-out passes its client count as the
            // capacity, so that no join should be turned away for lack of space.
            s.Chat.Groups = [new ChatGroupSettings { Name = ChatSettings.PublicGroup, Channels = 1, Capacity = capacity }];
            s.Chat.FloodMessages = 1_000_000;
            // Idle connections send nothing for the whole run, so the timeout has to be much
            // longer than the hold.
            s.Chat.IdleTimeout = TimeSpan.FromHours(1);
            s.Chat.SweepInterval = TimeSpan.FromSeconds(10);
            s.Chat.MaxConnections = maxConnections;
        },
    });

    /// <summary>Guest accounts with nicknames, made through the HTTP API with a bounded number in flight.</summary>
    private static async Task<string[]> TokensAsync(Uri address, int count)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
        // Each parallel body writes only its own index, so the array needs no lock and token i
        // belongs to guest i.
        var tokens = new string[count];
        var watch = Stopwatch.StartNew();
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
        {
            // Index and process id make the device id distinct for each guest, for example
            // load-device-00000007-4321 for guest 7 of process 4321.
            string device = "load-device-" + i.ToString("D8", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId;
            using var login = await http.PostAsync("/v1/auth/guest", Json(new { deviceId = device }), ct);
            // A refused sign-up throws, which stops the parallel loop and ends the run: a smaller
            // set of accounts would make the figures meaningless.
            login.EnsureSuccessStatusCode();
            string token = JsonDocument.Parse(await login.Content.ReadAsStringAsync(ct)).RootElement.GetProperty("token").GetString()!;
            using var named = new HttpRequestMessage(HttpMethod.Put, "/v1/nickname") { Content = Json(new { nickname = "load" + i.ToString(CultureInfo.InvariantCulture) }) };
            named.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var set = await http.SendAsync(named, ct);
            set.EnsureSuccessStatusCode();
            tokens[i] = token;
        });
        Console.WriteLine($"accounts: {count} in {watch.Elapsed.TotalSeconds:0.0} s");
        return tokens;
    }

    private static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// <summary>
    /// Returns the connection unstarted, so that callers can add handlers first. Skipping
    /// negotiation is possible only because WebSockets is the sole transport allowed.
    /// </summary>
    private static HubConnection Connection(Uri address, string token) => new HubConnectionBuilder()
        .WithUrl(new Uri(address, ChatProtocol.HubPath), HttpTransportType.WebSockets, o =>
        {
            o.SkipNegotiation = true;
            o.AccessTokenProvider = () => Task.FromResult<string?>(token);
        })
        .Build();

    private static async Task<List<HubConnection>> ConnectAllAsync(Uri address, string[] tokens, Action<HubConnection, int>? install)
    {
        var list = new HubConnection[tokens.Length];
        var watch = Stopwatch.StartNew();
        await Parallel.ForAsync(0, tokens.Length, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
        {
            var c = Connection(address, tokens[i]);
            // Handlers go on before the start, so no message can arrive on an open connection
            // without one.
            install?.Invoke(c, i);
            // The start is given up after 30 s, or sooner when another connection's failure
            // cancels the loop.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(30));
            await c.StartAsync(timeout.Token);
            list[i] = c;
        });
        Console.WriteLine($"connections: {tokens.Length} open in {watch.Elapsed.TotalSeconds:0.0} s");
        return [.. list];
    }

    /// <summary>
    /// Every client, senders included, should receive every message, so full delivery is messages
    /// sent times clients. Returns 0 only when that count is reached and no send was refused.
    /// </summary>
    public static async Task<int> FanOutAsync(Options o, string folder)
    {
        await using var server = await ServerAsync(folder, o.Clients);
        var address = server.Address!;
        var tokens = await TokensAsync(address, o.Clients);
        int expected = (int)Math.Ceiling(o.Rate * o.Seconds) * o.Clients;
        // Sized before the run so that handlers never wait for an array to grow. With the
        // defaults, 100 msg/s for 10 s to 100 clients gives 100,000 samples plus 1,600 spare
        // slots.
        var latencies = new long[expected + o.Clients * 16];
        int samples = 0;
        long delivered = 0;
        var clients = await ConnectAllAsync(address, tokens, (c, _) =>
            c.On<JsonElement>(ChatProtocol.ChannelMessage, m =>
            {
                // Read before the message is parsed, so that the client's own JSON work is not
                // counted as latency.
                long now = Stopwatch.GetTimestamp();
                string text = m.GetProperty("message").GetString()!;
                int space = text.IndexOf(' ');
                // Messages sent by this run start with the sender's timestamp and a space;
                // anything else is ignored.
                if (space <= 0 || !long.TryParse(text.AsSpan(0, space), NumberStyles.Integer, CultureInfo.InvariantCulture, out long sent)) return;
                Interlocked.Increment(ref delivered);
                // The increment hands each concurrent handler a slot of its own. Past the end of
                // the array the sample is dropped, though the delivery still counts.
                int at = Interlocked.Increment(ref samples) - 1;
                if (at < latencies.Length) latencies[at] = now - sent;
            }));
        try
        {
            var joinWatch = Stopwatch.StartNew();
            await Parallel.ForEachAsync(clients, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (c, ct) =>
            {
                var reply = await c.InvokeAsync<JsonElement>("JoinChannel", 0, ChatSettings.PublicGroup, Channel, ct);
                if (reply.GetProperty("category").GetString() != "Success") throw new InvalidOperationException("join refused: " + reply);
            });
            Console.WriteLine($"joined: {clients.Count} in {joinWatch.Elapsed.TotalSeconds:0.0} s");
            await Task.Delay(1000);
            // Counting starts afresh once the joins have had a second to settle.
            Interlocked.Exchange(ref delivered, 0);
            Interlocked.Exchange(ref samples, 0);

            // Each sender sends at its share of the rate, on a schedule (not after the previous reply), so a slow
            // server shows up as latency rather than as a lower offered load.
            int senders = Math.Min(o.Senders, clients.Count);
            double perSender = o.Rate / senders;
            long sentCount = 0, refused = 0;
            var run = Stopwatch.StartNew();
            var sending = Enumerable.Range(0, senders).Select(s => Task.Run(async () =>
            {
                var c = clients[s];
                var pending = new List<Task>();
                for (long n = 0; ; n++)
                {
                    // Senders are staggered within one interval. At 100 msg/s over 10 senders each
                    // sends 10 a second, so message 2 of sender 3 is due at (2 + 0.3) / 10 = 0.23
                    // s.
                    double due = (n + s / (double)senders) / perSender;
                    if (due >= o.Seconds) break;
                    double wait = due - run.Elapsed.TotalSeconds;
                    // A sender that is behind schedule does not wait, and so catches up with the
                    // offered rate.
                    if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
                    string text = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture) + " load";
                    // Not awaited here, so a slow reply cannot hold back the next send. The
                    // continuation turns a failure into a count, so waiting for the pending list
                    // does not throw for a failed send.
                    pending.Add(c.InvokeAsync<JsonElement>("SendChannel", 0, text).ContinueWith(t =>
                    {
                        if (!t.IsCompletedSuccessfully || t.Result.GetProperty("category").GetString() != "Success") Interlocked.Increment(ref refused);
                    }, TaskScheduler.Default));
                    Interlocked.Increment(ref sentCount);
                }
                await Task.WhenAll(pending);
            })).ToArray();
            await Task.WhenAll(sending);
            double sendSeconds = run.Elapsed.TotalSeconds;
            // Let the last deliveries arrive (bounded).
            var settle = Stopwatch.StartNew();
            while (Interlocked.Read(ref delivered) < sentCount * clients.Count && settle.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
            double total = run.Elapsed.TotalSeconds;

            int n = Math.Min(samples, latencies.Length);
            var ms = latencies.Take(n).Select(t => t * 1000.0 / Stopwatch.Frequency).Order().ToArray();
            // Nearest-rank percentile of the sorted samples: with 200 of them, p50 is index
            // ceil(100) - 1 = 99. No samples give NaN.
            double P(double q) => ms.Length == 0 ? double.NaN : ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(q * ms.Length) - 1)];
            long want = sentCount * clients.Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fanout: clients={clients.Count} senders={senders} offered={o.Rate:0} msg/s for {sendSeconds:0.0} s; sent={sentCount} refused={refused}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"delivered={delivered}/{want} ({delivered / total:0} deliveries/s over {total:0.0} s); latency ms p50={P(0.50):0.0} p99={P(0.99):0.0} max={P(1.0):0.0}"));
            return delivered == want && refused == 0 ? 0 : 1;
        }
        finally
        {
            // Runs before the server is disposed, so the clients close against a live node.
            await Parallel.ForEachAsync(clients, async (c, _) => await c.DisposeAsync());
        }
    }

    public static async Task<int> IdleAsync(Options o, string folder)
    {
        await using var server = await ServerAsync(folder, 100, o.Max);
        var address = server.Address!;
        // The node's own count, read in this process, so the children need not report how many
        // connections they hold.
        var presence = server.Services.GetRequiredService<ChatPresence>();
        var tokens = await TokensAsync(address, o.Connections);
        int processes = Math.Max(1, o.Processes);
        var children = new List<Process>();
        var watch = Stopwatch.StartNew();
        try
        {
            for (int p = 0; p < processes; p++)
            {
                string file = Path.Combine(folder, "tokens" + p + ".txt");
                // Deals the tokens out in turn: with 5 tokens and 2 processes, the first gets 0, 2
                // and 4, the second 1 and 3.
                File.WriteAllLines(file, tokens.Where((_, i) => i % processes == p));
                // The redirected input carries no data; closing it is the signal for the child to
                // let go.
                var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, UseShellExecute = false };
                foreach (var a in Environment.GetCommandLineArgs().Take(1).Where(a => a.EndsWith(".dll", StringComparison.Ordinal))) start.ArgumentList.Add(a);
                // The order must match the positions IdleClientAsync reads. The last value is the
                // child's own time limit, 130 s with the default hold, so a child ends even if its
                // input is never closed.
                foreach (var a in new[] { "idle-client", address.ToString(), file, (o.Hold + 120).ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
                children.Add(Process.Start(start)!);
            }
            // Wait until every connection is up or nothing has changed for a while (bounded).
            int last = -1;
            var still = Stopwatch.StartNew();
            while (presence.ConnectionCount < o.Connections && still.Elapsed < TimeSpan.FromSeconds(20) && watch.Elapsed < TimeSpan.FromMinutes(4))
            {
                await Task.Delay(250);
                // Each change restarts the quiet timer, so the wait ends 20 s after the count
                // stops moving, as it does when a limit is hit. Starting from -1 makes the first
                // poll count as a change.
                if (presence.ConnectionCount != last) { last = presence.ConnectionCount; still.Restart(); }
            }
            int peak = presence.ConnectionCount;
            Console.WriteLine($"held: {peak} connections on the node after {watch.Elapsed.TotalSeconds:0.0} s; holding {o.Hold:0} s");
            await Task.Delay(TimeSpan.FromSeconds(o.Hold));
            // Collects garbage left from making accounts and connecting, so that it weighs less on
            // the memory figure.
            GC.Collect();
            long bytes = Process.GetCurrentProcess().WorkingSet64;
            int held = presence.ConnectionCount;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle: {held} of {o.Connections} connections still held after {o.Hold:0} s; node working set {bytes / 1048576.0:0} MB ({(double)bytes / Math.Max(1, held) / 1024:0.0} KiB a connection with the process's base); open files {OpenFiles()}"));
            // With a bound set, the node should hold exactly that many: --max 5000 against 20,000
            // connections passes at 5,000. A bound of 0 means all of them are expected.
            return held == (o.Max > 0 ? Math.Min(o.Max, o.Connections) : o.Connections) ? 0 : 1;
        }
        finally
        {
            foreach (var c in children)
            {
                // Ends the child's wait, after which it closes its connections and exits. One that
                // takes longer than 30 s is killed, so no child outlives the run.
                c.StandardInput.Close();
                if (!c.WaitForExit(30_000)) c.Kill(entireProcessTree: true);
                c.Dispose();
            }
        }
    }

    /// <summary>This process's open files by kind (sockets, pipes, files ...).</summary>
    private static string OpenFiles()
    {
        // Each entry is a link to what the descriptor refers to: "socket:[123]" counts as socket,
        // a path as file. A descriptor may close between listing and reading, and then counts as
        // "?".
        var kinds = Directory.GetFiles("/proc/self/fd").Select(f =>
        {
            try { return new FileInfo(f).LinkTarget ?? "?"; }
            catch (IOException) { return "?"; }
        }).GroupBy(t => t.StartsWith('/') ? "file" : t.Split(':')[0]).OrderByDescending(g => g.Count());
        return string.Join(", ", kinds.Select(g => g.Key + " " + g.Count()));
    }

    /// <summary>A child of the idle run: opens its share of the connections and holds them until its input closes.</summary>
    public static async Task<int> IdleClientAsync(string[] args)
    {
        var address = new Uri(args[1]);
        var tokens = File.ReadAllLines(args[2]);
        var limit = TimeSpan.FromSeconds(double.Parse(args[3], CultureInfo.InvariantCulture));
        var list = new ConcurrentBag<HubConnection>();
        int failed = 0;
        await Parallel.ForEachAsync(tokens, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (token, ct) =>
        {
            var c = Connection(address, token);
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                await c.StartAsync(timeout.Token);
                // Only connections that opened are kept; the bag takes them from parallel bodies
                // in whatever order they finish.
                list.Add(c);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failure is counted and not thrown, so the child goes on to hold what it could
                // open. Only the first three are printed, to keep the output readable when
                // thousands are refused.
                if (Interlocked.Increment(ref failed) <= 3) Console.Error.WriteLine("idle client: a connection failed: " + e.Message);
                await c.DisposeAsync();
            }
        });
        Console.WriteLine($"idle client {Environment.ProcessId}: {list.Count} open, {failed} failed");
        // Held until the parent closes standard input, or the time limit passes.
        await Task.WhenAny(Task.Run(() => Console.In.ReadToEnd()), Task.Delay(limit));
        await Parallel.ForEachAsync(list, async (c, _) => await c.DisposeAsync());
        // Success even when some connections failed: the parent judges the run by the node's count
        // and does not look at this code.
        return 0;
    }
}
