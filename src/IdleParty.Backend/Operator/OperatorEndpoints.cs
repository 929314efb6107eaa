/*
 * Lets operators set the server status, publish an app version and send mail. Map puts the three
 * routes under /v1/operator behind the key filter, while MapChanges adds the same handlers to
 * whatever group it is given, whose own filter must authenticate the caller and set
 * Audit.ActorItem. Each handler reads a size-bounded JSON body and validates it before opening the
 * database, so a malformed request changes nothing. It then takes the writer, makes the change,
 * records it in the audit and logs it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using IdleParty.Backend.Http;
using IdleParty.Backend.Post;
using IdleParty.Backend.Service;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Operator;

/// <summary>
/// What operators set: the server status, the latest app version and its update type, and mail. Every call
/// needs the X-Operator-Key header equal to the Backend:OperatorKey setting; with no key configured the API is off.
/// </summary>
public static class OperatorEndpoints
{
    public const string KeyHeader = "X-Operator-Key";
    /// <summary>
    /// Checked against the length of the list before any entry is read.
    /// </summary>
    public const int MaxAttachments = 10;

    public static void Map(IEndpointRouteBuilder app)
    {
        // A group filter runs ahead of every handler in the group, so a route added to MapChanges
        // is covered without further work.
        var group = app.MapGroup("/v1/operator").AddEndpointFilter(RequireOperatorKey);
        MapChanges(group);
    }

    /// <summary>The changes an operator makes, the same through the key API and the console (which adds its session check).</summary>
    internal static void MapChanges(RouteGroupBuilder group)
    {
        group.MapPut("/status", SetStatus);
        group.MapPut("/version", SetVersion);
        group.MapPost("/post", SendPost);
    }

    /// <summary>The filter of every operator route, also of those mapped elsewhere (chat).</summary>
    internal static async ValueTask<object?> RequireOperatorKey(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var settings = context.HttpContext.RequestServices.GetRequiredService<BackendSettings>();
        // Tested before any comparison: otherwise an empty setting would match an empty header.
        if (string.IsNullOrEmpty(settings.OperatorKey))
            return ApiError.Of(403, "ForbiddenException", "The operator API is off: set Backend:OperatorKey to turn it on.");
        string? given = context.HttpContext.Request.Headers[KeyHeader];
        if (given == null || !KeyMatches(given, settings.OperatorKey))
            return ApiError.Unauthorized("The operator key is missing or wrong.");
        // Names the actor for Audit.ActorOf, which the handlers use for both the audit row and the
        // log line.
        context.HttpContext.Items[Audit.ActorItem] = Audit.KeyActor;
        return await next(context);
    }

    /// <summary>
    /// FixedTimeEquals returns at once when lengths differ, so both sides are hashed to 32 bytes
    /// first and the time taken does not reveal the key's length.
    /// </summary>
    private static bool KeyMatches(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private static async Task<IResult> SetStatus(HttpContext http, Database db, TimeProvider time, ILoggerFactory logs)
    {
        var ct = http.RequestAborted;
        var body = await JsonBody.ReadAsync(http.Request, 1024, ct);
        if (body.Error != null) return body.Error;
        using var doc = body.Document!;
        if (!JsonBody.TryInt(doc.RootElement, "serverStatus", out int? status, out var e)) return e!;
        // TryInt reports success with null for an absent member, and null fails this pattern too,
        // so status.Value can be read below.
        if (status is not (ServerState.Online or ServerState.Offline or ServerState.Maintenance))
            return ApiError.BadParameter("\"serverStatus\" is 0 (online), 1 (offline) or 2 (maintenance).");
        await using var c = await db.OpenAsync(ct);
        // Held until the method returns, so it covers both the status change and its audit row.
        using var writer = await db.WriterAsync(ct);
        await ServerState.SetStatusAsync(c, status.Value, ct);
        await Audit.RecordAsync(c, null, http, "status", new { serverStatus = status.Value }, time, ct);
        logs.CreateLogger("IdleParty.Backend.Operator").LogInformation("Operator {Operator} set the server status to {Status}",
            Audit.ActorOf(http), status.Value);
        return Results.NoContent();
    }

    private static async Task<IResult> SetVersion(HttpContext http, Database db, TimeProvider time, ILoggerFactory logs)
    {
        var ct = http.RequestAborted;
        var body = await JsonBody.ReadAsync(http.Request, 1024, ct);
        if (body.Error != null) return body.Error;
        using var doc = body.Document!;
        if (!JsonBody.TryText(doc.RootElement, "version", out string? version, out var e1)) return e1!;
        if (!JsonBody.TryInt(doc.RootElement, "type", out int? type, out var e2)) return e2!;
        // Only digits and one decimal point are allowed: "1.10" passes, while "1.2.3", "-1", "1e3"
        // and " 1.0" are refused. The parsed number is discarded and the text itself is stored, so
        // "1.10" stays distinct from "1.1".
        if (string.IsNullOrEmpty(version) || version.Length > 20
            || !double.TryParse(version, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _))
            return ApiError.BadParameter("\"version\" is a decimal number such as 1.10.");
        // An absent type arrives as null and is refused here, so there is no default update type.
        if (type is not (0 or 1 or 2)) return ApiError.BadParameter("\"type\" is 0 (none), 1 (optional update) or 2 (forced update).");
        await using var c = await db.OpenAsync(ct);
        using var writer = await db.WriterAsync(ct);
        await ServerState.SetVersionAsync(c, version, type.Value, ct);
        await Audit.RecordAsync(c, null, http, "version", new { version, type = type.Value }, time, ct);
        logs.CreateLogger("IdleParty.Backend.Operator").LogInformation("Operator {Operator} published version {Version} with update type {Type}",
            Audit.ActorOf(http), version, type.Value);
        return Results.NoContent();
    }

    /// <summary>
    /// Validates the mail, builds the attachment JSON in memory, looks up the recipient and only
    /// then writes, so a refusal at any of those steps sends nothing.
    /// </summary>
    private static async Task<IResult> SendPost(HttpContext http, Database db, TimeProvider time, ILoggerFactory logs)
    {
        var ct = http.RequestAborted;
        var body = await JsonBody.ReadAsync(http.Request, 16 * 1024, ct);
        if (body.Error != null) return body.Error;
        using var doc = body.Document!;
        var root = doc.RootElement;
        if (!JsonBody.TryText(root, "gamerId", out string? gamerId, out var e1)) return e1!;
        if (!JsonBody.TryText(root, "title", out string? title, out var e2)) return e2!;
        if (!JsonBody.TryText(root, "content", out string? content, out var e3)) return e3!;
        if (!JsonBody.TryText(root, "author", out string? author, out var e4)) return e4!;
        // Only a JSON true counts; the text "true" or the number 1 is read as false.
        bool toAll = root.TryGetProperty("toAll", out var all) && all.ValueKind == JsonValueKind.True;
        // The two sides are equal exactly when both or neither were given: true == true with both,
        // false == false with none. Either case is refused, so mail to everyone has to be asked
        // for explicitly.
        if (toAll == (gamerId != null)) return ApiError.BadParameter("Give either \"gamerId\" (one account) or \"toAll\": true.");
        if (string.IsNullOrEmpty(title) || title.Length > 100) return ApiError.BadParameter("\"title\" has 1 to 100 characters.");
        // Content may be absent, unlike title and author; it is then sent as an empty text.
        if (content is { Length: > 2000 }) return ApiError.BadParameter("\"content\" has at most 2000 characters.");
        if (string.IsNullOrEmpty(author) || author.Length > 50) return ApiError.BadParameter("\"author\" has 1 to 50 characters.");

        // Attachments are stored in the shape the game reads: {"item": {"nId": "<id>"}, "itemCount": n}.
        using var items = new MemoryStream();
        // The writer buffers its output, and disposing it at the end of this block flushes it into
        // the stream, so items must not be read before then.
        using (var w = new Utf8JsonWriter(items))
        {
            // The array is written even without attachments, so mail with none carries [].
            w.WriteStartArray();
            if (root.TryGetProperty("items", out var list) && list.ValueKind != JsonValueKind.Null)
            {
                if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxAttachments)
                    return ApiError.BadParameter($"\"items\" is a list of at most {MaxAttachments} attachments.");
                foreach (var item in list.EnumerateArray())
                {
                    // TryInt's own errors are dropped in favour of one message for the whole
                    // entry. The "is not > 0" tests refuse null as well as zero and negatives, so
                    // both values exist below.
                    if (item.ValueKind != JsonValueKind.Object
                        || !JsonBody.TryInt(item, "itemId", out int? itemId, out _) || !JsonBody.TryInt(item, "count", out int? count, out _)
                        || itemId is not > 0 || count is not > 0)
                        return ApiError.BadParameter("Each attachment is {\"itemId\": a positive id, \"count\": a positive count}.");
                    w.WriteStartObject();
                    w.WriteStartObject("item");
                    // The id is written as text but the count as a number: itemId 7 with count 3
                    // gives {"item":{"nId":"7"},"itemCount":3}.
                    w.WriteString("nId", itemId.Value.ToString(CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                    w.WriteNumber("itemCount", count.Value);
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
        }

        await using var c = await db.OpenAsync(ct);
        // Stays null for mail to all accounts. An unknown gamer id returns 404 below and never
        // falls through with null, which would address everyone.
        long? recipient = null;
        if (gamerId != null)
        {
            object? id = await Database.ScalarAsync(c, "SELECT id FROM accounts WHERE gamer_id = @g", null, ct, ("@g", gamerId));
            if (id == null) return ApiError.NotFound("No account has that gamer id.");
            recipient = Convert.ToInt64(id, CultureInfo.InvariantCulture);
        }
        // Taken after the lookup, so a request with an unknown recipient never asks for the
        // writer.
        using var writer = await db.WriterAsync(ct);
        string itemsJson = Encoding.UTF8.GetString(items.ToArray());
        string key = await PostEndpoints.SendAsync(c, recipient, title, content ?? "", author, itemsJson, time, ct);
        // The audit detail keeps the key, recipient, title and attachments, but not the content or
        // the author.
        await Audit.RecordAsync(c, null, http, "mail", new { inDate = key, to = gamerId ?? "all", title, items = itemsJson }, time, ct);
        logs.CreateLogger("IdleParty.Backend.Operator").LogInformation("Operator {Operator} sent mail {Key} to {Recipient}",
            Audit.ActorOf(http), key, gamerId ?? "all accounts");
        // Returns the key from SendAsync, the same one recorded in the audit and the log, so the
        // mail can be matched to both.
        return Results.Json(new { inDate = key }, statusCode: 201);
    }
}
