/*
 * Maps the public service routes: three reads that answer with the clock, the stored status and
 * the published version, and one post that counts game events per day. Status and version come
 * from ServerState on a connection opened for the request. Analytics checks the body before it
 * touches the database, then adds one to the day's counter for that event name.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using IdleParty.Backend.Http;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Service;

/// <summary>Server time, status, latest version and the analytics intake: open to every client, signed in or not.</summary>
public static partial class ServiceEndpoints
{
    /// <summary>The game's events: a fixed name followed directly by a stage number ("max_stage120").</summary>
    [GeneratedRegex("^(max_stage|max_weapon_stage)[0-9]{1,12}$")] private static partial Regex EventPattern();

    public static void Map(IEndpointRouteBuilder app)
    {
        // Answers from the injected TimeProvider without a database, so it works while storage is
        // down.
        app.MapGet("/v1/time", (TimeProvider time) => Results.Json(new { utcTime = Clock.Text(time.GetUtcNow()) }));
        app.MapGet("/v1/status", async (HttpContext http, Database db) =>
        {
            await using var c = await db.OpenAsync(http.RequestAborted);
            return Results.Json(new { serverStatus = await ServerState.GetStatusAsync(c, http.RequestAborted) });
        });
        app.MapGet("/v1/version", async (HttpContext http, Database db) =>
        {
            await using var c = await db.OpenAsync(http.RequestAborted);
            var v = await ServerState.GetVersionAsync(c, http.RequestAborted);
            // Without a version row the answer is a not-found error, which tells clients apart
            // "nothing published" and a real version.
            return v == null
                ? ApiError.NotFound("No app version is published.")
                : Results.Json(new { version = v.Value.Version, type = v.Value.Type });
        });
        app.MapPost("/v1/analytics", Analytics);
    }

    /// <summary>
    /// Keeps a counter per day and event name, with no record of who sent it.
    /// </summary>
    private static async Task<IResult> Analytics(HttpContext http, Database db, TimeProvider time)
    {
        var ct = http.RequestAborted;
        // The read is given a limit of 1024, as an event is one short name. The document is
        // disposed when the method ends.
        var body = await JsonBody.ReadAsync(http.Request, 1024, ct);
        if (body.Error != null) return body.Error;
        using var doc = body.Document!;
        if (!JsonBody.TryText(doc.RootElement, "name", out string? name, out var e)) return e!;
        // The stage number is part of the name, so each stage has its own counter. "max_stage120"
        // passes; "max_stage" without digits or with 13 digits is refused, which limits what can
        // become a row.
        if (name == null || !EventPattern().IsMatch(name))
            return ApiError.BadParameter("Unknown event: the game sends max_stage or max_weapon_stage followed by a stage number.");
        // The day is the server's UTC date, so it changes at midnight UTC wherever the player is.
        string day = time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        await using var c = await db.OpenAsync(ct);
        using var writer = await db.WriterAsync(ct);
        // The database does the adding, so no count is read first and none is lost between nodes:
        // the first event of a day stores 1, the second makes it 2.
        await Database.ExecuteAsync(c,
            """
            INSERT INTO analytics_counts (day, name, count) VALUES (@d, @n, 1)
            ON CONFLICT (day, name) DO UPDATE SET count = analytics_counts.count + 1
            """, null, ct, ("@d", day), ("@n", name));
        return Results.Accepted();
    }
}
