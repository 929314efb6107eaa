/*
 * Serves the operator console: HTML pages, two static assets, and a JSON API under /console/api.
 * AddServices registers the item table and the sign-in rate limit, so it runs while services are
 * being configured; Map adds the routes to the built app. A browser signs in through Login, which
 * stores a session row and sets the cookie. Later API calls pass the group filter, which resolves
 * that cookie, checks the CSRF token on non-GET requests and leaves the session and operator name
 * in HttpContext.Items for the handlers and the audit. Page texts come from embedded resources
 * through Asset, which keeps them in a shared, locked cache.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Threading.RateLimiting;
using IdleParty.Backend.Health;
using IdleParty.Backend.Http;
using IdleParty.Backend.Service;
using IdleParty.Backend.Storage;
using Microsoft.AspNetCore.RateLimiting;

namespace IdleParty.Backend.Operator;

/// <summary>
/// The operator console: pages under /console (our own HTML, CSS and script, embedded in the server) and the JSON
/// they call under /console/api. Pages and reads need a console sign-in (a cookie); every change needs the
/// session's CSRF token in a header as well, and goes through the same handlers (and audit) as the key API.
/// </summary>
public static class ConsoleEndpoints
{
    /// <summary>
    /// Joins the policy registered in AddServices to the login route in Map; both must use the same
    /// name.
    /// </summary>
    public const string SignInPolicy = "operator-sign-in";

    /// <summary>
    /// The empty name is the home page: it maps to /console itself and is passed to the template as
    /// "home". Each name becomes a route, so a new page needs an entry here.
    /// </summary>
    private static readonly string[] Pages = ["", "players", "audit"];

    /// <summary>
    /// Sign-ins are counted per remote address in fixed one-minute windows, successful ones
    /// included. With a limit of 5, the sixth request in a window is refused at once, because the
    /// queue length is 0.
    /// </summary>
    public static void AddServices(IServiceCollection services, BackendSettings settings)
    {
        // The factory runs when the table is first requested, so a missing or malformed data file
        // shows up then and not at registration.
        services.AddSingleton(_ => ItemTable.Load(ItemTable.DefaultFolder));
        // Counted per node: an attacker spread over nodes gets the node count times as many tries, each still slow.
        services.Configure<RateLimiterOptions>(o => o.AddPolicy(SignInPolicy, context =>
            RateLimitPartition.GetFixedWindowLimiter("o:" + context.Connection.RemoteIpAddress, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = settings.OperatorSignInsPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            })));
    }

    public static void Map(WebApplication app)
    {
        // Needs no session, since it is where the page routes redirect a browser that has none.
        app.MapGet("/console/login", (BackendSettings settings) =>
        {
            string notice = OperatorSessions.Configured(settings).Count == 0
                ? "<p class=\"notice\" id=\"not-configured\">No operator is configured on this server, so the console refuses every sign-in. "
                  + "Set <code>Backend__Operators__NAME=KEY</code> (or <code>Backend__OperatorKey</code>, which signs in as <code>operator</code>) "
                  + "in the server's environment or settings and restart it.</p>"
                : "";
            // Replace returns a new string, so the cached template keeps its marker and the notice
            // is decided afresh on every request.
            return Html(Asset("login.html").Replace("<!--NOTICE-->", notice, StringComparison.Ordinal));
        });
        // Pages answer a missing session with a redirect to the login form, where the API filter
        // below answers 401 for the script to handle.
        foreach (string page in Pages)
            app.MapGet(page == "" ? "/console" : "/console/" + page, async (HttpContext http, Database db, TimeProvider time) =>
                await OperatorSessions.ResolveAsync(http, db, time) == null
                    ? Results.Redirect("/console/login")
                    : Html(Asset("page.html").Replace("{{PAGE}}", page == "" ? "home" : page, StringComparison.Ordinal)));
        // Only these two names reach Asset. Any other gets a 404 here, whereas Asset itself throws
        // for a name that is not embedded.
        app.MapGet("/console/assets/{name}", (string name) => name switch
        {
            "console.css" => Results.Text(Asset(name), "text/css", Encoding.UTF8),
            "console.js" => Results.Text(Asset(name), "text/javascript", Encoding.UTF8),
            _ => ApiError.NotFound("No such console file."),
        });
        // Mapped on the app and not on the group below, because the group's filter would demand
        // the very session this call creates.
        app.MapPost("/console/api/login", Login).RequireRateLimiting(SignInPolicy);

        var api = app.MapGroup("/console/api").AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            // The session is read from the database on every call, so a session that has ended or
            // expired stops working with the next request.
            var session = await OperatorSessions.ResolveAsync(http, http.RequestServices.GetRequiredService<Database>(),
                http.RequestServices.GetRequiredService<TimeProvider>());
            if (session == null) return ApiError.Unauthorized("Sign in to the console first.");
            // Every method except GET needs the token, so a route that changes something must not
            // be mapped as a GET.
            if (!HttpMethods.IsGet(http.Request.Method) && !OperatorSessions.CsrfMatches(http, session))
                return ApiError.Of(403, "ForbiddenException", "The change lacks the console's CSRF token: reload the page.");
            // Audit.ActorOf reads this item; without it, console changes would be recorded under
            // the key API's actor name.
            http.Items[Audit.ActorItem] = session.Operator;
            http.Items[typeof(OperatorSessions.Session)] = session;
            return await next(context);
        });
        // These handlers are shared with the key API. Mapping them on this group puts the session
        // and CSRF checks in front of them.
        OperatorEndpoints.MapChanges(api);
        Chat.ChatEndpoints.MapOperatorRoutes(api.MapGroup("/chat"));
        api.MapPost("/logout", async (HttpContext http, Database db) =>
        {
            await OperatorSessions.EndAsync(http, db);
            // A browser drops a cookie only when the path matches the one it was set with, so the
            // options come from the same CookieFor.
            http.Response.Cookies.Delete(OperatorSessions.CookieName, OperatorSessions.CookieFor(http, null));
            return Results.NoContent();
        });
        // Lets the page's script fetch the CSRF token again after a reload, using the cookie
        // alone. The cast relies on the filter having stored the session.
        api.MapGet("/session", (HttpContext http) =>
        {
            var s = (OperatorSessions.Session)http.Items[typeof(OperatorSessions.Session)]!;
            return Results.Json(new { @operator = s.Operator, csrf = s.Csrf });
        });
        api.MapGet("/state", async (HttpContext http, Database db, Chat.ChatSwitch chat) =>
        {
            await using var c = await db.OpenAsync(http.RequestAborted);
            var v = await ServerState.GetVersionAsync(c, http.RequestAborted);
            // With no version stored, v is null, and version and type are sent as null.
            return Results.Json(new
            {
                serverStatus = await ServerState.GetStatusAsync(c, http.RequestAborted),
                version = v?.Version,
                type = v?.Type,
                chatOn = await chat.IsOnAsync(http.RequestAborted),
            });
        });
        api.MapGet("/items", (ItemTable items) => Results.Json(items.Items));
        api.MapGet("/players", async (HttpContext http, Database db, string? q) =>
        {
            // Trimmed before the length check, so a search of only spaces counts as empty and is
            // refused.
            q = q?.Trim();
            if (string.IsNullOrEmpty(q) || q.Length > 64) return ApiError.BadParameter("Search with 1 to 64 characters of a nickname or a gamer id.");
            return Results.Json(await PlayerRows.FindAsync(db, q, http.RequestAborted));
        });
        api.MapGet("/players/{gamerId}/rows", async (string gamerId, HttpContext http, Database db) =>
        {
            // An id over 64 characters skips the database and gets the same 404 as an unknown one.
            var rows = gamerId.Length <= 64 ? await PlayerRows.ReadAsync(db, gamerId, http.RequestAborted) : null;
            return rows == null ? ApiError.NotFound("No account has that gamer id.") : Results.Json(rows);
        });
        api.MapGet("/figures", Figures);
        api.MapGet("/audit", async (HttpContext http, Database db, int? limit) =>
        {
            // The limit goes straight into the query's LIMIT, so it is bounded here; leaving it
            // out gives the newest 200 entries.
            int n = limit ?? 200;
            if (n is < 1 or > 1000) return ApiError.BadParameter("The limit is 1 to 1000.");
            await using var c = await db.OpenAsync(http.RequestAborted);
            return Results.Json(await Audit.ListAsync(c, n, http.RequestAborted));
        });
    }

    /// <summary>
    /// Checks the name and key, then stores a session, records the sign-in and sets the cookie, in
    /// that order, so the browser gets a cookie only once its row exists.
    /// </summary>
    private static async Task<IResult> Login(HttpContext http, Database db, BackendSettings settings, TimeProvider time, ILoggerFactory logs)
    {
        var ct = http.RequestAborted;
        var log = logs.CreateLogger("IdleParty.Backend.Operator");
        if (OperatorSessions.Configured(settings).Count == 0)
            return ApiError.Of(403, "ForbiddenException",
                "No operator is configured: set Backend__Operators__NAME=KEY (or Backend__OperatorKey) and restart the server.");
        var body = await JsonBody.ReadAsync(http.Request, 1024, ct);
        if (body.Error != null) return body.Error;
        using var doc = body.Document!;
        if (!JsonBody.TryText(doc.RootElement, "name", out string? name, out var e1)) return e1!;
        if (!JsonBody.TryText(doc.RootElement, "key", out string? key, out var e2)) return e2!;
        // A missing, malformed, unknown or mismatched name or key ends in one and the same answer,
        // so the caller cannot tell which part was wrong. The format and length checks come first
        // and spare Verify oversized input.
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(key) || !OperatorSessions.IsValidName(name) || key.Length > 512
            || !OperatorSessions.Verify(settings, name, key))
        {
            log.LogWarning("Console sign-in refused for {Operator} from {Address}", Printable(name), http.Connection.RemoteIpAddress);
            return ApiError.Unauthorized("The operator name or key is wrong.");
        }
        await using var c = await db.OpenAsync(ct);
        using var writer = await db.WriterAsync(ct);
        var (token, csrf) = await OperatorSessions.CreateAsync(c, name, settings, time, ct);
        // Written directly and not through Audit.RecordAsync, which takes the actor from
        // HttpContext.Items; this route has no filter to set it. The address text holds no quotes
        // or backslashes, so the concatenated detail stays valid JSON.
        await Database.ExecuteAsync(c, "INSERT INTO operator_audit (at, operator, action, detail) VALUES (@t, @o, 'sign-in', @d)", null, ct,
            ("@t", Clock.NowMs(time)), ("@o", name), ("@d", "{\"address\":\"" + http.Connection.RemoteIpAddress + "\"}"));
        // The cookie gets the same lifetime as the stored session's expiry.
        http.Response.Cookies.Append(OperatorSessions.CookieName, token, OperatorSessions.CookieFor(http, settings.OperatorSessionLifetime));
        log.LogInformation("Operator {Operator} signed in to the console from {Address}", name, http.Connection.RemoteIpAddress);
        // The token travels only in the cookie; the CSRF value goes in the body because the script
        // must send it back in a header.
        return Results.Json(new { @operator = name, csrf });
    }

    private static async Task<IResult> Figures(HttpContext http, Database db, TimeProvider time, ServerMetrics metrics, int? days)
    {
        var ct = http.RequestAborted;
        int n = days ?? 14;
        if (n is < 1 or > 90) return ApiError.BadParameter("The days are 1 to 90.");
        var now = time.GetUtcNow();
        await using var c = await db.OpenAsync(ct);
        // Counts accounts, not sessions: one account that signed in three times within the hour
        // adds 1.
        object? signedIn = await Database.ScalarAsync(c, "SELECT COUNT(DISTINCT account_id) FROM sessions WHERE created_at >= @t", null, ct,
            ("@t", now.AddHours(-1).ToUnixTimeMilliseconds()));
        // Today is one of the n days, hence 1 - n: with 14 days on 2027-01-14 the range starts at
        // 2027-01-01, and with 1 it is today alone. Days are stored as text, and yyyy-MM-dd text
        // sorts in date order, so the query can compare it directly.
        string from = now.UtcDateTime.Date.AddDays(1 - n).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var events = new List<object>();
        await using (var q = Database.Command(c, "SELECT day, name, count FROM analytics_counts WHERE day >= @d ORDER BY day, name", null, ("@d", from)))
        await using (var r = await q.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) events.Add(new { day = r.GetString(0), name = r.GetString(1), count = r.GetInt64(2) });
        return Results.Json(new
        {
            signedInLastHour = Convert.ToInt64(signedIn ?? 0, CultureInfo.InvariantCulture),
            requestsPerSecond = metrics.RequestsPerSecond(60),
            chatConnections = (long)metrics.ChatConnections.Value,
            fromDay = from,
            analytics = events,
        });
    }

    /// <summary>
    /// Replaces a name that fails the pattern with a fixed text, so a refused sign-in does not copy
    /// arbitrary input into the log.
    /// </summary>
    private static string Printable(string? name) => name == null ? "(none)" : OperatorSessions.IsValidName(name) ? name : "(malformed name)";

    private static IResult Html(string html) => new Page(html);

    /// <summary>A console page: only our own script and style run in it, and no other site may frame it.</summary>
    private sealed class Page(string html) : IResult
    {
        /// <summary>
        /// Headers are set before the body is written, because they can no longer change once the
        /// response has started.
        /// </summary>
        public Task ExecuteAsync(HttpContext http)
        {
            var h = http.Response.Headers;
            // Inline scripts and styles are blocked by this policy, so page code has to come from
            // /console/assets.
            h.ContentSecurityPolicy = "default-src 'self'; img-src 'self' data:; frame-ancestors 'none'; form-action 'self'; base-uri 'none'";
            h.XFrameOptions = "DENY";
            h.XContentTypeOptions = "nosniff";
            h.CacheControl = "no-store";
            h["Referrer-Policy"] = "no-referrer";
            http.Response.ContentType = "text/html; charset=utf-8";
            return http.Response.WriteAsync(html, Encoding.UTF8);
        }
    }

    /// <summary>
    /// Holds the raw templates by file name, before any replacement. Requests share it and
    /// Dictionary does not support concurrent writes, so it is used only under the lock in Asset.
    /// </summary>
    private static readonly Dictionary<string, string> Cache = new(StringComparer.Ordinal);

    /// <summary>A console file embedded in the server (the same bytes on every node).</summary>
    private static string Asset(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out string? text)) return text;
            // The resource name must be exactly "console/" plus the file name, as set when the
            // server is built.
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("console/" + name)
                ?? throw new InvalidOperationException($"The console file {name} is not embedded in the server.");
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return Cache[name] = reader.ReadToEnd();
        }
    }
}
