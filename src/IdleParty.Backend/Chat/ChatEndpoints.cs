/*
 * Registers the chat services, checks sign-in ahead of the hub, and serves the chat routes for
 * players and operators. A hub request passes CheckHubSignInAsync, which leaves a ChatMember in
 * HttpContext.Items for the hub's OnConnectedAsync to pick up. The player routes resolve the
 * session first and hand back its error unchanged. The ban and switch routes write the change,
 * then the audit record, and only then touch live connections in ChatPresence. ChatFailureLog
 * wraps the hub's calls, while ChatSweeper closes idle connections found in that same
 * ChatPresence. AddServices must run before the application is built, Map after.
 */
using System.Globalization;
using System.Security.Claims;
using System.Text.Json;
using IdleParty.Backend.Accounts;
using IdleParty.Backend.Http;
using IdleParty.Backend.Operator;
using IdleParty.Backend.Storage;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;

namespace IdleParty.Backend.Chat;

/// <summary>Wires chat into the server: its services, the hub behind the token check, and its HTTP routes.</summary>
public static class ChatEndpoints
{
    public static void AddServices(IServiceCollection services, ChatSettings settings)
    {
        services.AddSingleton(settings);
        services.AddSingleton<ChatStore>();
        // Must be a singleton: the hub, the sweeper and the operator routes have to see the same
        // connections, and SignalR creates a new hub object for each call.
        services.AddSingleton<ChatPresence>();
        services.AddSingleton<ChatSwitch>();
        services.AddSingleton<WordFilter>();
        services.AddHostedService<ChatSweeper>();
        // Zero or less leaves Kestrel's own setting alone. The limit counts upgraded connections
        // such as WebSockets across the whole server, not ordinary HTTP requests.
        if (settings.MaxConnections > 0)
            services.Configure<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>(k =>
                k.Limits.MaxConcurrentUpgradedConnections = settings.MaxConnections);
        services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = settings.MaxReceiveBytes;
            // With details off, a client gets a generic text for an unexpected exception; only a
            // HubException's message is passed on to it.
            o.EnableDetailedErrors = false;
            o.AddFilter<ChatFailureLog>();
        });
    }

    public static void Map(WebApplication app)
    {
        // Order matters: WebSocket support and the sign-in check are middleware that run before
        // the hub endpoint, so a refused request never reaches SignalR.
        app.UseWebSockets();
        app.Use(CheckHubSignInAsync);
        app.MapHub<ChatHub>(ChatProtocol.HubPath, o => o.Transports = HttpTransportType.WebSockets);

        app.MapGet("/v1/chat/status", Status);
        app.MapGet("/v1/chat/channels", Channels);
        app.MapGet("/v1/social/users", LookUp);

        // The key filter sits on the group, so it covers each route mapped into it.
        // MapOperatorRoutes adds no check itself; whoever calls it must pass a group that is
        // already guarded.
        MapOperatorRoutes(app.MapGroup("/v1/operator/chat").AddEndpointFilter(OperatorEndpoints.RequireOperatorKey));
    }

    /// <summary>What operators do to chat: under the operator key here, and in the operator console behind its sign-in.</summary>
    internal static void MapOperatorRoutes(RouteGroupBuilder op)
    {
        op.MapPut("/status", SetStatus);
        op.MapPost("/notice", SendNotice);
        op.MapGet("/bans", ListBans);
        op.MapPost("/bans", AddBan);
        op.MapDelete("/bans", LiftBan);
        op.MapPut("/operators", SetOperator);
    }

    /// <summary>
    /// No valid token, no connection: the hub's request is refused before the WebSocket opens. The token is
    /// taken from the Authorization header only; one in the address would end up in request logs.
    /// </summary>
    private static async Task CheckHubSignInAsync(HttpContext http, RequestDelegate next)
    {
        // The prefix match works on whole path segments and also covers paths below the hub, such
        // as SignalR's negotiate request, so those need a token too.
        if (!http.Request.Path.StartsWithSegments(ChatProtocol.HubPath)) { await next(http); return; }
        // The key's presence is enough for a refusal, even with an empty value, and no database
        // connection is opened for it.
        if (http.Request.Query.ContainsKey("access_token"))
        {
            await ApiError.WriteAsync(http, 400, "BadParameterException", "Send the token in the Authorization header, not in the address.");
            return;
        }
        var services = http.RequestServices;
        long accountId;
        IResult? error;
        // The block gives the database connection back once the session is resolved. Declared for
        // the whole method, it would stay open as long as the chat connection, because next(http)
        // returns only when the WebSocket ends.
        await using (var c = await services.GetRequiredService<Database>().OpenAsync(http.RequestAborted))
            (accountId, error) = await Sessions.ResolveAsync(http, c, services.GetRequiredService<TimeProvider>());
        if (error != null) { await error.ExecuteAsync(http); return; }
        var (nickname, isOperator) = await services.GetRequiredService<ChatStore>().ReadMemberAsync(accountId, http.RequestAborted);
        if (nickname == null)
        {
            await ApiError.WriteAsync(http, 403, "ForbiddenException", "Choose a nickname before joining the chat.");
            return;
        }
        if (!await services.GetRequiredService<ChatSwitch>().IsOnAsync(http.RequestAborted))
        {
            await ApiError.WriteAsync(http, 503, "ChatOff", "Chat is switched off.");
            return;
        }
        string id = accountId.ToString(CultureInfo.InvariantCulture);
        // The account id is the SignalR user id, so a whisper reaches the user on whichever node holds them.
        http.User = new ClaimsPrincipal(new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, id), new Claim(ClaimTypes.Name, nickname)], "token"));
        // This is a snapshot for the life of the connection: the hub reads nickname and operator
        // flag from here, so a later change to either shows only after a reconnect.
        http.Items[ChatMember.ItemKey] = new ChatMember(accountId, nickname, isOperator);
        await next(http);
    }

    private static async Task<IResult> Status(HttpContext http, Database db, TimeProvider time, ChatSwitch chatSwitch)
    {
        IResult? error;
        // The account id is discarded; the caller only needs a valid session, and the answer is
        // the same for every account.
        await using (var c = await db.OpenAsync(http.RequestAborted))
            (_, error) = await Sessions.ResolveAsync(http, c, time);
        if (error != null) return error;
        bool on = await chatSwitch.IsOnAsync(http.RequestAborted);
        return Results.Json(new { chatServerStatus = new { chatServer = on ? "y" : "n" } });
    }

    /// <summary>The channels of a group with their counts; the address is the one the client reached, where the hub is.</summary>
    private static async Task<IResult> Channels(HttpContext http, Database db, TimeProvider time, ChatSwitch chatSwitch, ChatPresence presence,
        string? group)
    {
        IResult? error;
        await using (var c = await db.OpenAsync(http.RequestAborted))
            (_, error) = await Sessions.ResolveAsync(http, c, time);
        if (error != null) return error;
        // With chat off this route answers 412, while the hub's sign-in check answers 503, so a
        // client has to handle both.
        if (!await chatSwitch.IsOnAsync(http.RequestAborted))
            return ApiError.Of(412, "PreconditionFailedException", "Chat is switched off.");
        // The name is compared exactly, including case. Without a group in the query the value is
        // null, matches no channel and ends in the not-found answer below.
        var channels = presence.AllChannels.Where(c => c.Group == group).ToList();
        if (channels.Count == 0) return ApiError.NotFound("No channel group has that name.");
        string host = http.Request.Host.Host;
        // An explicit port in the Host header wins, otherwise the scheme decides: "play:8443"
        // gives "8443", and "play" alone gives "443" over HTTPS or "80" over HTTP.
        string port = (http.Request.Host.Port ?? (http.Request.IsHttps ? 443 : 80)).ToString(CultureInfo.InvariantCulture);
        // The Select runs while the JSON is being written, so each count is taken under its
        // channel's lock at that moment. It counts accounts on this node, so one account with two
        // connections adds 1.
        return Results.Json(new
        {
            rows = channels.Select(c => new
            {
                inDate = c.Key, alias = c.Alias, groupName = c.Group, joinedUserCount = c.Count, maxUserCount = c.Capacity,
                serverAddress = host, serverPort = port,
            }),
        });
    }

    /// <summary>Whether a nickname belongs to someone: one row with the nickname, or none. Nothing else about the account.</summary>
    private static async Task<IResult> LookUp(HttpContext http, Database db, TimeProvider time, ChatStore store, string? nickname)
    {
        IResult? error;
        await using (var c = await db.OpenAsync(http.RequestAborted))
            (_, error) = await Sessions.ResolveAsync(http, c, time);
        if (error != null) return error;
        if (string.IsNullOrEmpty(nickname)) return ApiError.BadParameter("Give a nickname.");
        var found = await store.FindByNicknameAsync(nickname, http.RequestAborted);
        // An unknown nickname is a normal answer with an empty list, not an error. A hit returns
        // the nickname as stored, not as typed in the query.
        return Results.Json(new { rows = found == null ? [] : new[] { new { nickname = found.Nickname } } });
    }

    // ---- operators -------------------------------------------------------------------------------------

    private static async Task<IResult> SetStatus(HttpContext http, ChatSwitch chatSwitch, ChatPresence presence, IHubContext<ChatHub> hub,
        ILoggerFactory logs)
    {
        var (doc, error) = await ReadAsync(http);
        if (error != null) return error;
        // The document stays open for the whole handler because "on" is only a view into it;
        // reading the element after disposal would throw.
        using (doc)
        {
            // Only the JSON literals true and false pass. The string "true" or the number 1 is
            // refused, so GetBoolean below cannot throw.
            if (!doc!.RootElement.TryGetProperty("on", out var on) || on.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return ApiError.BadParameter("\"on\" is true or false.");
            // The switch is set before anyone is told, because clients that are closed below may
            // reconnect at once and the sign-in check asks this same switch.
            await chatSwitch.SetAsync(on.GetBoolean(), http.RequestAborted);
            await Audit.RecordAsync(http, "chat-status", new { on = on.GetBoolean() });
            logs.CreateLogger("IdleParty.Backend.Operator").LogInformation("Operator switched chat {State}", on.GetBoolean() ? "on" : "off");
            if (!on.GetBoolean())
            {
                // The closing message is addressed to all clients, whereas the loop after it
                // covers the connections this node holds. CloseSoon returns at once and aborts
                // about a second later, which leaves the message time to arrive. Switching chat on
                // sends nothing.
                await hub.Clients.All.SendAsync(ChatProtocol.Closing, ChatProtocol.ClosedChatOff, http.RequestAborted);
                foreach (var c in presence.Connections) c.CloseSoon();
            }
            return Results.NoContent();
        }
    }

    private static async Task<IResult> SendNotice(HttpContext http, IHubContext<ChatHub> hub, ILoggerFactory logs)
    {
        var (doc, error) = await ReadAsync(http);
        if (error != null) return error;
        using (doc)
        {
            if (!JsonBody.TryText(doc!.RootElement, "subject", out string? subject, out var e1)) return e1!;
            if (!JsonBody.TryText(doc.RootElement, "message", out string? message, out var e2)) return e2!;
            // A missing field arrives here as null and is refused together with blank text. Length
            // counts UTF-16 units, so an emoji made of a surrogate pair uses two of the 50.
            if (string.IsNullOrWhiteSpace(subject) || subject.Length > 50) return ApiError.BadParameter("\"subject\" has 1 to 50 characters.");
            if (string.IsNullOrWhiteSpace(message) || message.Length > 500) return ApiError.BadParameter("\"message\" has 1 to 500 characters.");
            // Reaches those connected now. It is not written to a channel's history, so someone
            // who joins later does not see it.
            await hub.Clients.All.SendAsync(ChatProtocol.Notice, subject, message, http.RequestAborted);
            await Audit.RecordAsync(http, "chat-notice", new { subject, message });
            logs.CreateLogger("IdleParty.Backend.Operator").LogInformation("Operator sent the chat notice {Subject}", subject);
            return Results.NoContent();
        }
    }

    private static async Task<IResult> ListBans(HttpContext http, ChatStore store)
    {
        var bans = await store.ListBansAsync(500, http.RequestAborted);
        // Stored times are Unix milliseconds and leave as text; a ban without end has a null
        // expiresAt.
        return Results.Json(new
        {
            rows = bans.Select(b => new
            {
                gamerId = b.GamerId, nickname = b.Nickname, reason = b.Reason,
                createdAt = Clock.Text(DateTimeOffset.FromUnixTimeMilliseconds(b.CreatedAtMs)),
                expiresAt = b.ExpiresAtMs is long e ? Clock.Text(DateTimeOffset.FromUnixTimeMilliseconds(e)) : null,
            }),
        });
    }

    private static async Task<IResult> AddBan(HttpContext http, ChatStore store, ChatPresence presence, TimeProvider time, ILoggerFactory logs)
    {
        var (doc, account, error) = await ReadTargetAsync(http, store);
        if (error != null) return error;
        using (doc)
        {
            var root = doc!.RootElement;
            if (!JsonBody.TryText(root, "reason", out string? reason, out var e1)) return e1!;
            if (!JsonBody.TryInt(root, "minutes", out int? minutes, out var e2)) return e2!;
            if (string.IsNullOrWhiteSpace(reason) || reason.Length > 200) return ApiError.BadParameter("\"reason\" has 1 to 200 characters.");
            // Null does not match this pattern, so an absent value passes and becomes a ban
            // without end, while 0 and negative numbers are refused.
            if (minutes is <= 0) return ApiError.BadParameter("\"minutes\" is positive, or absent for a ban without end.");
            long now = Clock.NowMs(time);
            // At now = 1,000,000 a ban of 30 minutes expires at 1,000,000 + 1,800,000 = 2,800,000.
            // The L suffix makes the product a long; as an int it would overflow from 35,792
            // minutes, about 25 days.
            long? expires = minutes is int m ? now + m * 60_000L : null;
            await store.SetBanAsync(account, reason, expires, http.RequestAborted);
            await Audit.RecordAsync(http, "chat-ban", new { account, reason, minutes });
            // Updates the account's connections on this node, so the ban counts from their next
            // message; connections elsewhere pick it up when RefuseAsync rereads the stored ban.
            // The connection stays open: a ban stops messages, not reading.
            foreach (var c in presence.ConnectionsOf(account)) c.SetBan(new ChatStore.Ban(reason, expires), now);
            logs.CreateLogger("IdleParty.Backend.Operator").LogInformation("Operator banned account {Account} from chat for {Minutes} minutes",
                account, minutes?.ToString(CultureInfo.InvariantCulture) ?? "unlimited");
            return Results.NoContent();
        }
    }

    private static async Task<IResult> LiftBan(HttpContext http, ChatStore store, ChatPresence presence, TimeProvider time, string? gamerId,
        string? nickname)
    {
        // Here gamerId wins when both are given, unlike TargetAsync, which refuses that. With
        // neither, the account is null and the answer is not found.
        long? account = gamerId != null ? await store.FindByGamerIdAsync(gamerId, http.RequestAborted)
            : nickname != null ? (await store.FindByNicknameAsync(nickname, http.RequestAborted))?.Id : null;
        if (account == null) return ApiError.NotFound("No account has that gamer id or nickname.");
        // When there was no ban to lift the method ends here, with no audit entry and no change to
        // live connections.
        if (!await store.LiftBanAsync(account.Value, http.RequestAborted)) return ApiError.NotFound("That account is not banned.");
        await Audit.RecordAsync(http, "chat-unban", new { account = account.Value });
        foreach (var c in presence.ConnectionsOf(account.Value)) c.SetBan(null, Clock.NowMs(time));
        return Results.NoContent();
    }

    private static async Task<IResult> SetOperator(HttpContext http, ChatStore store)
    {
        var (doc, account, error) = await ReadTargetAsync(http, store);
        if (error != null) return error;
        using (doc)
        {
            var root = doc!.RootElement;
            if (!root.TryGetProperty("on", out var on) || on.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return ApiError.BadParameter("\"on\" is true or false.");
            // Takes effect on the account's next chat connection.
            await store.SetOperatorAsync(account, on.GetBoolean(), http.RequestAborted);
            await Audit.RecordAsync(http, "chat-operator", new { account, on = on.GetBoolean() });
            return Results.NoContent();
        }
    }

    /// <summary>
    /// Callers must test Error first: a null Error means Doc is present, which is why they write
    /// doc!. From then on the caller owns the document and has to dispose it.
    /// </summary>
    private static async Task<(JsonDocument? Doc, IResult? Error)> ReadAsync(HttpContext http)
    {
        var body = await JsonBody.ReadAsync(http.Request, 4 * 1024, http.RequestAborted);
        return (body.Document, body.Error);
    }

    /// <summary>An operator's body and the account it names.</summary>
    private static async Task<(JsonDocument? Doc, long Account, IResult? Error)> ReadTargetAsync(HttpContext http, ChatStore store)
    {
        var (doc, error) = await ReadAsync(http);
        if (error != null) return (null, 0, error);
        var (account, bad) = await TargetAsync(doc!.RootElement, store, http.RequestAborted);
        // On this path the caller gets no document, so it has to be disposed here; on success
        // ownership passes to the caller.
        if (bad != null) { doc.Dispose(); return (null, 0, bad); }
        return (doc, account, null);
    }

    /// <summary>The account an operator names by "gamerId" or "nickname".</summary>
    private static async Task<(long Account, IResult? Error)> TargetAsync(JsonElement root, ChatStore store, CancellationToken ct)
    {
        if (!JsonBody.TryText(root, "gamerId", out string? gamerId, out var e1)) return (0, e1);
        if (!JsonBody.TryText(root, "nickname", out string? nickname, out var e2)) return (0, e2);
        // The two null tests are equal when both names are given or both are missing, and either
        // case is refused. Past this line exactly one is set, which is what nickname! below relies
        // on.
        if ((gamerId == null) == (nickname == null)) return (0, ApiError.BadParameter("Give either \"gamerId\" or \"nickname\"."));
        long? id = gamerId != null ? await store.FindByGamerIdAsync(gamerId, ct) : (await store.FindByNicknameAsync(nickname!, ct))?.Id;
        // The 0 beside an error is a filler, not an account, so callers look at Error before using
        // the id.
        return id == null ? (0, ApiError.NotFound("No account has that gamer id or nickname.")) : (id.Value, null);
    }
}

/// <summary>A hub call that throws is logged as an error (the client only hears that the call failed).</summary>
public sealed class ChatFailureLog(ILogger<ChatFailureLog> log) : IHubFilter
{
    /// <summary>
    /// Only method calls are covered; exceptions in the hub's connect and disconnect handlers do
    /// not pass through here. HubException, a deliberate answer to the client, and cancellation go
    /// by unlogged.
    /// </summary>
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        try
        {
            // The await has to be inside the try: returning the task itself would let a later
            // failure escape the catch.
            return await next(context);
        }
        catch (Exception e) when (e is not HubException && e is not OperationCanceledException)
        {
            log.LogError(e, "Chat call {Method} failed", context.HubMethodName);
            // Rethrown so that SignalR still reports the call as failed; swallowing it would look
            // like a success to the client.
            throw;
        }
    }
}

/// <summary>Closes connections that have sent nothing for the idle timeout, telling them why first.</summary>
public sealed class ChatSweeper(ChatPresence presence, ChatSettings settings, TimeProvider time, IHubContext<ChatHub> hub,
    ILogger<ChatSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.SweepInterval, time);
        // Sweeps do not overlap, since the next tick is awaited only after the loop body is done.
        // Cancelling stoppingToken makes the wait throw, which ends the service.
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            // With a timeout of 600,000 ms and now at 1,000,000 the limit is 400,000: a connection
            // last active at 400,000 is closed, one at 400,001 stays.
            long limit = Clock.NowMs(time) - (long)settings.IdleTimeout.TotalMilliseconds;
            foreach (var c in presence.Connections)
            {
                // Joining a channel and sending an accepted message count as activity; leaving or
                // blocking does not. CloseSoon moves LastActiveMs far into the future, so a
                // connection already being closed is skipped here.
                if (c.LastActiveMs > limit) continue;
                try
                {
                    // The try is per connection, so one failed send does not end the sweep for the
                    // rest.
                    await hub.Clients.Client(c.ConnectionId).SendAsync(ChatProtocol.Closing, ChatProtocol.ClosedIdle, stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Could not tell connection {Connection} that it idled out; closing it anyway", c.ConnectionId);
                }
                c.CloseSoon();
            }
        }
    }
}
