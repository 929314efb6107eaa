/*
 * Measures the server's request rate, latency and CPU cost and prints a table row for each
 * reported phase. The top-level statements parse Options, start a ServerProcess, sign up a Crowd
 * on it and pass the Result of a run to Report. Crowd keeps its players' tokens between runs, so
 * sign-up comes first and a crowd stays with its server. CPU time is the difference of two
 * ServerProcess.CpuSeconds readings around a run. Disposing the server kills it and removes its
 * folder and database, so the next starts empty.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Npgsql;

// Load generator for the game's server. It starts the server in its own process (so that process's CPU time can
// be read), on 127.0.0.1 only, with a fresh database, and drives N simulated players against it for a bounded time.
//
//   dotnet build -c Release src/IdleParty.Backend
//   dotnet run -c Release --project bench/IdleParty.BackendLoad -- [--players 50,200,1000] [--seconds 10]
//       [--interval-ms 250] [--store sqlite|postgres] [--postgres "Host=...;Username=..."] [--password-players 20]
//       [--warmup 5] [--server-dll PATH] [--server-args "--Backend:Name value"] [--server-env NAME=VALUE]
//
// Each player signs in once as a guest (not measured), then repeats a cycle: a token sign-in (the tap to start),
// user info and server time; in the "save" phase also an update of both rows. --interval-ms paces a player's
// cycles (0: each player starts its next cycle as soon as the last one ends). The server runs with
// DOTNET_ThreadPool_UnfairSemaphoreSpinLimit=0 (see docs/backend.md) unless the environment sets it otherwise.

var options = Options.Parse(args);
// Runs before --server-dll is looked at, so the solution file must be found even when that option
// names the build.
string root = FindRoot();
string serverDll = options.ServerDll ?? Path.Combine(root, "src/IdleParty.Backend/bin/Release/net10.0/IdleParty.Backend.dll");
if (!File.Exists(serverDll))
{
    Console.Error.WriteLine($"No server build at {serverDll}: run `dotnet build -c Release src/IdleParty.Backend` first.");
    return 2;
}
// The load figure is the first field of /proc/loadavg, the one-minute average, so this needs a
// system with /proc. It shows whether the machine was busy before the run.
Console.WriteLine($"store {options.Store}, {options.Seconds} s per phase, cycle interval {options.IntervalMs} ms, " +
    $"{Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
// The table goes to stdout and diagnostics go to stderr, so the table can be redirected alone.
// Columns must stay in the order Report writes them.
Console.WriteLine("| players | phase | cycles | requests/s | p50 ms | p99 ms | max ms | errors | server CPU s | requests per CPU-s | cycles per CPU-s |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
foreach (int players in options.Players)
{
    // Disposal runs in reverse order at the end of a pass: first the client, then the server with
    // its data.
    await using var server = await ServerProcess.StartAsync(serverDll, options);
    // One connection per player, so that requests do not queue inside the client and have that
    // wait counted as server latency.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(players, 16), PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) })
    {
        BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30),
    };
    var crowd = await Crowd.SignUpAsync(http, players);
    // A fresh server compiles and recompiles its code over its first seconds of use (tiers, profile-guided): each phase
    // runs unreported first (--warmup, 5 s), so the figures are of its steady state, not of the compiler.
    if (options.WarmupSeconds > 0)
        foreach (bool save in new[] { false, true })
            await crowd.RunAsync(http, server, options with { Seconds = options.WarmupSeconds }, save);
    // Both phases use the same crowd and server; the save phase goes on with the tokens the
    // sign-in phase left behind.
    foreach (bool save in new[] { false, true })
        Report(players, save ? "sign-in + save" : "sign-in", await crowd.RunAsync(http, server, options, save));
}
// Password logins get a server of their own, so its CPU readings hold no work of the crowds above.
// --password-players 0 skips this part.
if (options.PasswordPlayers > 0)
{
    await using var server = await ServerProcess.StartAsync(serverDll, options);
    using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
    // A fixed 2 s warm-up, whatever --warmup says. The "warm" prefix keeps its account ids apart
    // from the "bench" ids that the measured run signs up on the same server.
    await Crowd.PasswordLoginsAsync(http, server, options with { Seconds = 2 }, "warm");
    Report(options.PasswordPlayers, "password login", await Crowd.PasswordLoginsAsync(http, server, options));
}
return 0;

// Invariant culture keeps the decimal point and separators the same on any machine. For example,
// 3,000 requests in 10 s with 1.5 CPU seconds print as 300 requests/s and 2,000 requests per
// CPU-s.
static void Report(int players, string phase, Result r) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {players} | {phase} | {r.Cycles:N0} | {r.Requests / r.Seconds:N0} | {r.P(0.50):0.0} | {r.P(0.99):0.0} | {r.Max:0.0} | {r.Errors} | {r.CpuSeconds:0.00} | {r.Requests / r.CpuSeconds:N0} | {r.Cycles / r.CpuSeconds:N0} |"));

static string FindRoot()
{
    // Climbs from the folder of the running binary, not the working directory, until a folder
    // holds the solution file; the parent of the drive's root is null and ends the loop.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "IdleParty.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run from inside the repository: IdleParty.slnx not found above " + AppContext.BaseDirectory);
}

/// <summary>
/// Immutable, so a warm-up can pass a copy with another Seconds while the measured run keeps the
/// user's values.
/// </summary>
sealed record Options(int[] Players, int Seconds, int IntervalMs, string Store, string? Postgres, int PasswordPlayers, string? ServerDll,
    int WarmupSeconds = 5, string[]? ServerArgs = null, string[]? ServerEnv = null)
{
    /// <summary>
    /// Reads the arguments in name and value pairs. A repeated option replaces the earlier value,
    /// except --server-args and --server-env, which add to a list.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options([50, 200, 1000], 10, 250, "sqlite", Environment.GetEnvironmentVariable("IDLEPARTY_TEST_POSTGRES"), 20, null);
        for (int i = 0; i < args.Length; i++)
        {
            // Taken before the name is checked: every option needs a value, so a name in last
            // place throws here.
            string value = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(args[i] + " needs a value");
            // Out-of-range numbers are clamped rather than refused, so --seconds 500 runs for 120
            // s; player counts are checked after the loop and throw instead.
            o = args[i] switch
            {
                "--players" => o with { Players = value.Split(',').Select(int.Parse).ToArray() },
                "--seconds" => o with { Seconds = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 1, 120) },
                "--interval-ms" => o with { IntervalMs = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 0, 10_000) },
                "--store" => o with { Store = value is "sqlite" or "postgres" ? value : throw new ArgumentException("--store sqlite|postgres") },
                "--postgres" => o with { Postgres = value },
                "--password-players" => o with { PasswordPlayers = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 0, 1000) },
                "--server-dll" => o with { ServerDll = value },
                "--warmup" => o with { WarmupSeconds = Math.Clamp(int.Parse(value, CultureInfo.InvariantCulture), 0, 120) },
                // Further settings for the server's command line ("--Backend:InlineRequests true"), and its environment (K=V).
                "--server-args" => o with { ServerArgs = [.. o.ServerArgs ?? [], .. value.Split(' ', StringSplitOptions.RemoveEmptyEntries)] },
                "--server-env" => o with { ServerEnv = [.. o.ServerEnv ?? [], value] },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
            // Skips the value just used; the loop's own increment then moves to the next name.
            i++;
        }
        if (o.Players.Any(p => p is < 1 or > 5000)) throw new ArgumentException("--players: 1 to 5000 each");
        // Checked once all arguments are read, so --postgres may come before or after --store.
        if (o.Store == "postgres" && string.IsNullOrEmpty(o.Postgres)) throw new ArgumentException("--store postgres needs --postgres or IDLEPARTY_TEST_POSTGRES");
        return o;
    }
}

/// <summary>
/// Totals of one run, filled in by Crowd after all of its players have finished.
/// </summary>
sealed class Result
{
    /// <summary>
    /// RunAsync counts Errors by cycle, not by request: a cycle with three failed calls adds one.
    /// </summary>
    public long Requests, Cycles, Errors;
    public double Seconds, CpuSeconds, Max;
    /// <summary>
    /// Milliseconds, one entry for each request sent, failed ones included.
    /// </summary>
    public List<double> Latencies = [];
    /// <summary>
    /// Sorted copy made by the first call of P and then reused, so Latencies must be complete
    /// before that call.
    /// </summary>
    private double[]? _sorted;
    /// <summary>
    /// Takes the sample at index q times the count, rounded down: of five samples, 0.50 gives index
    /// 2 (the middle) and 0.99 gives index 4 (the largest). The Min keeps q = 1 inside the array,
    /// and an empty run gives 0.
    /// </summary>
    public double P(double q)
    {
        _sorted ??= Latencies.Order().ToArray();
        return _sorted.Length == 0 ? 0 : _sorted[Math.Min(_sorted.Length - 1, (int)(q * _sorted.Length))];
    }
}

sealed class Crowd
{
    /// <summary>
    /// Player i's current bearer token. During a run only player i's task touches slot i, so no
    /// lock is needed.
    /// </summary>
    private readonly string[] _tokens;
    private Crowd(string[] tokens) { _tokens = tokens; }

    /// <summary>
    /// Makes one guest account per player and stores its two rows. A failed request throws and ends
    /// the program, as a crowd with missing players would distort the figures.
    /// </summary>
    public static async Task<Crowd> SignUpAsync(HttpClient http, int players)
    {
        var tokens = new string[players];
        await Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            // Sixteen random bytes as 32 lower-case hex digits, so players do not share a device
            // id.
            string device = Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant();
            using var r = await http.PostAsync("/v1/auth/guest", Json($"{{\"deviceId\":\"{device}\"}}"), ct);
            r.EnsureSuccessStatusCode();
            tokens[i] = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct)).RootElement.GetProperty("token").GetString()!;
            // The save phase sends PUT to these rows, so they are inserted here first with POST.
            foreach (var (table, row) in new[] { ("PlayerBase", PlayerBase), ("Achivement", Achievements) })
                using (var insert = await Send(http, HttpMethod.Post, "/v1/rows/" + table, row, tokens[i], ct)) insert.EnsureSuccessStatusCode();
        });
        return new Crowd(tokens);
    }

    /// <summary>
    /// Runs all players at once until the time is up, then merges what they recorded. The save flag
    /// adds two row updates, which makes five requests a cycle instead of three.
    /// </summary>
    public async Task<Result> RunAsync(HttpClient http, ServerProcess server, Options options, bool save)
    {
        var result = new Result();
        // One slot per player in each of these arrays, so the tasks record without locks and the
        // sums are taken after WhenAll.
        var perPlayer = new List<double>[_tokens.Length];
        var errors = new long[_tokens.Length];
        var cycles = new long[_tokens.Length];
        // The time starts here. It is tested between cycles and cuts the pacing wait short, but
        // requests are sent without this token, so a cycle once begun is finished.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds));
        double cpu0 = server.CpuSeconds;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, _tokens.Length).Select(i => Task.Run(async () =>
        {
            var lat = perPlayer[i] = new List<double>(4096);
            // Spread the first cycles over one interval so the players do not arrive in one wave.
            if (options.IntervalMs > 0) await Task.Delay(Random.Shared.Next(options.IntervalMs));
            // Due time of the current cycle, in Stopwatch ticks.
            var next = Stopwatch.GetTimestamp();
            while (!stop.IsCancellationRequested && cycles[i] < 1_000_000)
            {
                // The &= operator does not short-circuit: the later calls are still sent after a
                // failure, so the request count per cycle stays the same.
                bool ok = true;
                ok &= await Timed(lat, async () =>
                {
                    using var r = await Send(http, HttpMethod.Post, "/v1/auth/token", "{}", _tokens[i], CancellationToken.None);
                    if (!r.IsSuccessStatusCode) return false;
                    // The new token replaces the old one for the following calls and cycles; after
                    // a refused sign-in the old one stays in use.
                    _tokens[i] = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
                    return true;
                });
                ok &= await Timed(lat, () => Ok(Send(http, HttpMethod.Get, "/v1/user", null, _tokens[i], CancellationToken.None)));
                ok &= await Timed(lat, () => Ok(Send(http, HttpMethod.Get, "/v1/time", null, null, CancellationToken.None)));
                if (save)
                {
                    ok &= await Timed(lat, () => Ok(Send(http, HttpMethod.Put, "/v1/rows/PlayerBase", PlayerBase, _tokens[i], CancellationToken.None)));
                    ok &= await Timed(lat, () => Ok(Send(http, HttpMethod.Put, "/v1/rows/Achivement", Achievements, _tokens[i], CancellationToken.None)));
                }
                if (!ok) errors[i]++;
                cycles[i]++;
                if (options.IntervalMs > 0)
                {
                    // Moves the due time by a fixed step instead of waiting a full interval after
                    // the work: at 250 ms, a cycle that took 40 ms is followed by a wait of about
                    // 210 ms.
                    next += options.IntervalMs * Stopwatch.Frequency / 1000;
                    // Negative when the cycle overran its interval. The schedule then restarts
                    // from now, so a slow spell is not followed by a burst of cycles catching up.
                    var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                    if (wait > TimeSpan.Zero) { try { await Task.Delay(wait, stop.Token); } catch (OperationCanceledException) { break; } }
                    else next = Stopwatch.GetTimestamp();
                }
            }
        })));
        // Read after the last player has finished, so the rates divide by the real duration,
        // including cycles that ran past the stop.
        result.Seconds = watch.Elapsed.TotalSeconds;
        result.CpuSeconds = server.CpuSeconds - cpu0;
        foreach (var l in perPlayer) result.Latencies.AddRange(l);
        result.Requests = result.Latencies.Count;
        result.Cycles = cycles.Sum();
        result.Errors = errors.Sum();
        result.Max = result.Latencies.Count == 0 ? 0 : result.Latencies.Max();
        return result;
    }

    /// <summary>
    /// Signs up the accounts, then lets each one log in again and again with no pause until the
    /// time is up. The prefix must be new to the server for each call.
    /// </summary>
    public static async Task<Result> PasswordLoginsAsync(HttpClient http, ServerProcess server, Options options, string prefix = "bench")
    {
        int n = options.PasswordPlayers;
        var ids = Enumerable.Range(0, n).Select(i => prefix + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        // One after another and before the clock and CPU readings start, so account creation is
        // not part of the result.
        foreach (string id in ids)
            using (var r = await http.PostAsync("/v1/auth/signup", Json($"{{\"id\":\"{id}\",\"password\":\"benchpass1\"}}"))) r.EnsureSuccessStatusCode();
        var result = new Result();
        var lists = new List<double>[n];
        // Shared by all the player tasks, unlike the per-player lists, and therefore raised with
        // Interlocked.
        long errors = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds));
        double cpu0 = server.CpuSeconds;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, n).Select(i => Task.Run(async () =>
        {
            var lat = lists[i] = [];
            while (!stop.IsCancellationRequested)
                if (!await Timed(lat, () => Ok(http.PostAsync("/v1/auth/login", Json($"{{\"id\":\"{ids[i]}\",\"password\":\"benchpass1\"}}")))))
                    Interlocked.Increment(ref errors);
        })));
        result.Seconds = watch.Elapsed.TotalSeconds;
        result.CpuSeconds = server.CpuSeconds - cpu0;
        foreach (var l in lists) result.Latencies.AddRange(l);
        // A cycle is a single login here, so the two per-CPU-second columns show the same number.
        result.Requests = result.Cycles = result.Latencies.Count;
        result.Errors = errors;
        result.Max = result.Latencies.Count == 0 ? 0 : result.Latencies.Max();
        return result;
    }

    /// <summary>
    /// Takes a delegate so that building and sending the request falls inside the measured time.
    /// HTTP failures and time-outs become false; other exceptions, such as unreadable JSON, pass
    /// through and end the run.
    /// </summary>
    private static async Task<bool> Timed(List<double> into, Func<Task<bool>> call)
    {
        long t0 = Stopwatch.GetTimestamp();
        bool ok;
        try { ok = await call(); }
        catch (HttpRequestException e) { Console.Error.WriteLine("request failed: " + e.Message); ok = false; }
        catch (TaskCanceledException e) { Console.Error.WriteLine("request timed out: " + e.Message); ok = false; }
        // Failures are recorded too, so a request that hits the client's 30 s limit shows up as
        // about 30,000 ms in the maximum.
        into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        return ok;
    }

    /// <summary>
    /// Awaits a request already under way and reads its body to the end, so the latency covers the
    /// whole answer. A refused status is logged and returned as false, not thrown.
    /// </summary>
    private static async Task<bool> Ok(Task<HttpResponseMessage> request)
    {
        using var r = await request;
        await r.Content.ReadAsByteArrayAsync();
        if (!r.IsSuccessStatusCode) Console.Error.WriteLine($"{r.RequestMessage?.Method} {r.RequestMessage?.RequestUri?.AbsolutePath}: {(int)r.StatusCode}");
        return r.IsSuccessStatusCode;
    }

    /// <summary>
    /// Builds a new message on each call, because HttpClient refuses to send the same one twice. A
    /// null body or token leaves out the content or the Authorization header.
    /// </summary>
    private static Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string path, string? body, string? token, CancellationToken ct)
    {
        var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = Json(body);
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        return http.SendAsync(request, ct);
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>Rows of a player some way into the game (about 3 KB and 1 KB).</summary>
    private static readonly string PlayerBase = BuildPlayerBase();
    /// <summary>
    /// Thirty entries keyed "1" to "30". Entry 9 gets type 0 (9 % 9) and, as a multiple of 3, isGet
    /// true, as do ten of the thirty. Doubled braces are literal ones in the interpolated text.
    /// </summary>
    private static readonly string Achievements = "{\"achievments\":{\"M\":{" + string.Join(",", Enumerable.Range(1, 30).Select(i =>
        $"\"{i}\":{{\"M\":{{\"id\":{{\"N\":{i}}},\"achievementType\":{{\"N\":{i % 9}}},\"isGet\":{{\"BOOL\":{(i % 3 == 0 ? "true" : "false")}}}}}}}")) + "}}}";

    /// <summary>
    /// Builds the row's JSON once. Every part but the last ends in a comma, so a new part belongs
    /// before the closing one.
    /// </summary>
    private static string BuildPlayerBase()
    {
        var sb = new StringBuilder("{");
        foreach (string c in new[] { "userlv", "gem", "gold", "soul", "wcoin", "stage", "weaponstage", "beststage", "bestweaponstage", "normalkill", "elitekill", "bosskill" })
            sb.Append($"\"{c}\":{{\"S\":\"123456789\"}},");
        sb.Append("\"tutorialSequence\":{\"S\":\"12\"},\"appFinishTime\":{\"N\":638712345678901234},\"deck\":{\"L\":[{\"N\":1},{\"N\":2},{\"N\":3}]},");
        // Hero 2, for instance, gets level 20 and equipped weapon 102; the weapons below use the
        // keys 101 to 112, so each equipped id exists there.
        sb.Append("\"heros\":{\"L\":[" + string.Join(",", Enumerable.Range(1, 12).Select(i =>
            $"{{\"M\":{{\"_level\":{{\"N\":{i * 10}}},\"_id\":{{\"N\":{i}}},\"_isHave\":{{\"N\":1}},\"_equipedWeaponId\":{{\"N\":{100 + i}}},\"_grade\":{{\"N\":2}}}}}}")) + "]},");
        sb.Append("\"weapons\":{\"M\":{" + string.Join(",", Enumerable.Range(1, 12).Select(i =>
            $"\"{100 + i}\":{{\"M\":{{\"_id\":{{\"N\":{100 + i}}},\"_lv\":{{\"N\":3}},\"_isSelect\":{{\"BOOL\":true}},\"_count\":{{\"N\":4}}}}}}")) + "}},");
        sb.Append("\"playTime\":{\"N\":3600.5},\"WCoinDungeonEntranceCount\":{\"N\":2},\"curtimetype\":{\"N\":0},\"InGameMode\":{\"N\":0}}");
        return sb.ToString();
    }
}

/// <summary>
/// Owns the server process, its temporary folder and, with Postgres, its database, from StartAsync
/// until DisposeAsync.
/// </summary>
sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;
    /// <summary>
    /// The admin string can be set even in a SQLite run, through the environment variable; a
    /// non-null database name is what marks a database to drop.
    /// </summary>
    private readonly string? _pgAdmin, _pgDatabase;
    public Uri Address { get; }

    private ServerProcess(Process p, Uri address, string folder, string? admin, string? database)
    {
        _process = p; Address = address; _folder = folder; _pgAdmin = admin; _pgDatabase = database;
    }

    private const string SpinLimit = "DOTNET_ThreadPool_UnfairSemaphoreSpinLimit";

    /// <summary>
    /// Total since the process started, so callers subtract two readings. Process caches its
    /// figures, and without Refresh the second reading could repeat the first.
    /// </summary>
    public double CpuSeconds { get { _process.Refresh(); return _process.TotalProcessorTime.TotalSeconds; } }

    /// <summary>
    /// Prepares the folder, arguments and store, starts the process, and returns once it has
    /// answered a request.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string dll, Options options)
    {
        string folder = Path.Combine(Path.GetTempPath(), "backend-load-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        int port = FreePort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // As docs/backend.md tells operators to run it: idle thread-pool workers sleep at once instead of spinning
        // (this runtime reads the setting from the environment only). Set it in the environment to measure otherwise.
        if (Environment.GetEnvironmentVariable(SpinLimit) == null) info.Environment[SpinLimit] = "0";
        // The dll must come first, since dotnet passes what follows it to the program. The limits
        // are raised far out of reach because all players call from one address.
        foreach (string a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--Logging:LogLevel:Default", "Warning",
                     "--Backend:RequestsPerMinute", "100000000", "--Backend:SignInsPerMinute", "100000000",
                     "--Backend:RequestsPerAddressPerMinute", "100000000" })
            info.ArgumentList.Add(a);
        foreach (string a in options.ServerArgs ?? []) info.ArgumentList.Add(a);
        foreach (string kv in options.ServerEnv ?? [])
        {
            // Splits at the first equals sign, so A=b=c sets A to "b=c"; a missing sign or an
            // empty name throws. A name given here replaces the spin limit set above.
            int eq = kv.IndexOf('=');
            if (eq <= 0) throw new ArgumentException("--server-env takes NAME=VALUE: " + kv);
            info.Environment[kv[..eq]] = kv[(eq + 1)..];
        }
        string? database = null;
        if (options.Store == "postgres")
        {
            // A fixed prefix and random hex digits, so the name can stand in the SQL unquoted;
            // CREATE DATABASE takes no parameters.
            database = "idleparty_load_" + Guid.NewGuid().ToString("N")[..12];
            await using (var admin = new NpgsqlConnection(options.Postgres))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin);
                await create.ExecuteNonQueryAsync();
            }
            info.ArgumentList.Add("--Backend:Database"); info.ArgumentList.Add("Postgres");
            info.ArgumentList.Add("--Backend:PostgresConnection");
            info.ArgumentList.Add(new NpgsqlConnectionStringBuilder(options.Postgres) { Database = database, MaxPoolSize = 100 }.ToString());
        }
        else
        {
            info.ArgumentList.Add("--Backend:SqlitePath"); info.ArgumentList.Add(Path.Combine(folder, "load.db"));
        }
        var p = Process.Start(info)!;
        // Null data marks the end of the stream. Server output goes to stderr to keep it out of
        // the table.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        // The redirected pipes must be drained, or the server would block once one filled up.
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var probe = new HttpClient { BaseAddress = address };
        HttpRequestException? last = null;
        // Asks about every 100 ms for up to 30 s; the loop is left by a successful answer or by an
        // exception.
        for (var until = DateTime.UtcNow.AddSeconds(30); ; await Task.Delay(100))
        {
            // Tested first, so a server that fails at start is reported with its exit code at
            // once, not after the full wait.
            if (p.HasExited) throw new InvalidOperationException("The server exited with code " + p.ExitCode);
            if (DateTime.UtcNow > until) throw new TimeoutException("The server did not answer within 30 s: " + last?.Message);
            try { using var r = await probe.GetAsync("/v1/time"); if (r.IsSuccessStatusCode) break; }
            catch (HttpRequestException e) { last = e; } // not listening yet: asked again until the deadline
        }
        return new ServerProcess(p, address, folder, options.Postgres, database);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port; the listener is closed on return so the server
    /// can bind to it.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// The order matters: the process must be gone before its database is dropped and its folder
    /// deleted, as it holds both open.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
        if (_pgDatabase != null)
        {
            await using var admin = new NpgsqlConnection(_pgAdmin);
            await admin.OpenAsync();
            // FORCE ends any sessions still connected, which would otherwise make the drop fail.
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_pgDatabase} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        Directory.Delete(_folder, recursive: true);
    }
}
