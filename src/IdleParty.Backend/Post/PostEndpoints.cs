/*
 * Lists the mails an account has not collected, hands out the items of one mail at a time, and
 * stores new mails. Both endpoints resolve the caller's session before they touch any mail.
 * Collecting leaves the mail itself unchanged: a receipt row marks it as taken for that account,
 * and the listing skips mails that have one. A mail without a recipient belongs to every account,
 * which is why receipts are kept per account. The key made when a mail is stored is what the
 * listing returns and what a collect request must send back.
 */
using System.Data.Common;
using System.Text;
using System.Text.Json;
using IdleParty.Backend.Accounts;
using IdleParty.Backend.Http;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Post;

/// <summary>
/// Operator mail: to one account or to all. A mail's key is its "inDate" text. Collecting a mail records a
/// receipt (post, account) under a primary key, so of two racing collects exactly one pays.
/// </summary>
public static class PostEndpoints
{
    /// <summary>
    /// Both the default and the ceiling of a listing. Since the newest mails come first, older ones
    /// beyond it appear as newer ones are collected.
    /// </summary>
    public const int MaxListed = 100;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/post", List);
        app.MapPost("/v1/post/receive", Receive);
    }

    private static async Task<IResult> List(HttpContext http, Database db, TimeProvider time, int? limit)
    {
        var ct = http.RequestAborted;
        await using var c = await db.OpenAsync(ct);
        var (accountId, error) = await Sessions.ResolveAsync(http, c, time);
        if (error != null) return error;
        int n = limit ?? MaxListed;
        // A missing limit has become 100 by now; 0 and 101 are refused, not clamped.
        if (n is < 1 or > MaxListed) return ApiError.BadParameter($"The limit is 1 to {MaxListed}.");
        await using var q = Database.Command(c,
            """
            SELECT p.title, p.content, p.author, p.in_date, p.items FROM posts p
            WHERE (p.recipient_id = @a OR p.recipient_id IS NULL)
              AND NOT EXISTS (SELECT 1 FROM post_receipts r WHERE r.post_id = p.id AND r.account_id = @a)
            ORDER BY p.id DESC
            LIMIT @n
            """, null, ("@a", accountId), ("@n", n));
        await using var r = await q.ExecuteReaderAsync(ct);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("postList");
            while (await r.ReadAsync(ct))
            {
                w.WriteStartObject();
                w.WriteString("title", r.GetString(0));
                w.WriteString("content", r.GetString(1));
                w.WriteString("author", r.GetString(2));
                w.WriteString("inDate", r.GetString(3));
                w.WritePropertyName("items");
                // The column already holds JSON text, so it is written raw to nest as JSON and not
                // as a quoted string. Validation is skipped, so whoever stores a mail must pass
                // well-formed JSON or the whole answer breaks.
                w.WriteRawValue(r.GetString(4), skipInputValidation: true);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The writer's using block has ended, which flushes it; reading the buffer any earlier
        // could miss the tail.
        return Results.Text(Encoding.UTF8.GetString(buffer.ToArray()), "application/json", Encoding.UTF8);
    }

    private static async Task<IResult> Receive(HttpContext http, Database db, TimeProvider time)
    {
        var ct = http.RequestAborted;
        await using var c = await db.OpenAsync(ct);
        var (accountId, error) = await Sessions.ResolveAsync(http, c, time);
        if (error != null) return error;
        var body = await JsonBody.ReadAsync(http.Request, 1024, ct);
        if (body.Error != null) return body.Error;
        using var doc = body.Document!;
        if (!JsonBody.TryText(doc.RootElement, "inDate", out string? inDate, out var e)) return e!;
        if (string.IsNullOrEmpty(inDate)) return ApiError.BadParameter("\"inDate\" names the mail to collect.");

        long postId = 0;
        string items = "[]";
        // The recipient condition makes another account's mail look the same as a missing one. The
        // inner scope closes the reader before the insert below uses the same connection.
        await using (var q = Database.Command(c,
            "SELECT id, items FROM posts WHERE in_date = @d AND (recipient_id = @a OR recipient_id IS NULL)", null,
            ("@d", inDate), ("@a", accountId)))
        await using (var r = await q.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return ApiError.NotFound("There is no such mail in this account's post box.");
            postId = r.GetInt64(0);
            items = r.GetString(1);
        }
        using var writer = await db.WriterAsync(ct);
        // The insert decides who collects, not the lookup above. Two requests may both find the
        // mail, but one adds the receipt and gets 1 while the other hits the conflict, gets 0 and
        // is answered 409.
        int won = await Database.ExecuteAsync(c,
            "INSERT INTO post_receipts (post_id, account_id, received_at) VALUES (@p, @a, @t) ON CONFLICT (post_id, account_id) DO NOTHING",
            null, ct, ("@p", postId), ("@a", accountId), ("@t", Clock.NowMs(time)));
        if (won == 0) return ApiError.Of(409, "AlreadyReceivedException", "This mail has already been collected.");
        // Returns the stored items without crediting them to any game row.
        return Results.Text("{\"postItems\":" + items + "}", "application/json", Encoding.UTF8);
    }

    /// <summary>Stores a mail; returns its key. A key taken in the same millisecond moves on by one.</summary>
    internal static async Task<string> SendAsync(DbConnection c, long? recipient, string title, string content, string author,
        string itemsJson, TimeProvider time, CancellationToken ct)
    {
        // Read once, so the attempts count on from a fixed moment and created_at keeps the real
        // time even when the key has moved.
        var at = time.GetUtcNow();
        // Ends by returning or by throwing. Key collisions on attempts 0 to 999 are swallowed; one
        // on attempt 1000, or any other database error, reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            // With two keys already taken, the third attempt stores the mail under the start time
            // plus 2 ms.
            string key = Clock.Text(at.AddMilliseconds(attempt));
            try
            {
                await Database.ExecuteAsync(c,
                    """
                    INSERT INTO posts (recipient_id, title, content, author, items, in_date, created_at)
                    VALUES (@r, @ti, @co, @au, @it, @d, @t)
                    """, null, ct, ("@r", recipient), ("@ti", title), ("@co", content), ("@au", author), ("@it", itemsJson),
                    ("@d", key), ("@t", at.ToUnixTimeMilliseconds()));
                return key;
            }
            catch (DbException e) when (Database.IsUniqueViolation(e) && attempt < 1000)
            {
                // Another mail holds this key: try the next millisecond.
            }
        }
    }
}
