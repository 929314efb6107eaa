using System.Text;
using IdleParty.Backend.Accounts;
using IdleParty.Backend.Http;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Rows;

/// <summary>
/// The game's rows: one row per account and table, read, inserted and replaced whole. The account is always
/// the caller's (its token); there is no way to name another account's row.
/// </summary>
public static class RowEndpoints
{
    /// <summary>The tables the game writes (the second is spelled as the game spells it).</summary>
    public static readonly IReadOnlySet<string> Tables = new HashSet<string>(StringComparer.Ordinal) { "PlayerBase", "Achivement" };

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/rows/{table}", Get);
        app.MapPost("/v1/rows/{table}", Insert);
        app.MapPut("/v1/rows/{table}", Update);
    }

    private static IResult? CheckTable(string table) => Tables.Contains(table)
        ? null
        : ApiError.NotFound("No such table: the tables are " + string.Join(", ", Tables) + ".");

    private static async Task<IResult> Get(string table, HttpContext http, Database db, TimeProvider time)
    {
        if (CheckTable(table) is { } bad) return bad;
        var ct = http.RequestAborted;
        await using var c = await db.OpenAsync(ct);
        var (accountId, error) = await Sessions.ResolveAsync(http, c, time);
        if (error != null) return error;
        string? data = (string?)await Database.ScalarAsync(c,
            "SELECT data FROM game_rows WHERE account_id = @a AND table_name = @t", null, ct, ("@a", accountId), ("@t", table));
        var json = new StringBuilder("{\"rows\":[");
        if (data != null) json.Append(data);
        json.Append("]}");
        return Results.Text(json.ToString(), "application/json", Encoding.UTF8);
    }

    private static Task<IResult> Insert(string table, HttpContext http, Database db, TimeProvider time, BackendSettings settings) =>
        Write(table, http, db, time, settings, insert: true);

    private static Task<IResult> Update(string table, HttpContext http, Database db, TimeProvider time, BackendSettings settings) =>
        Write(table, http, db, time, settings, insert: false);

    private static async Task<IResult> Write(string table, HttpContext http, Database db, TimeProvider time, BackendSettings settings, bool insert)
    {
        if (CheckTable(table) is { } bad) return bad;
        var ct = http.RequestAborted;
        await using var c = await db.OpenAsync(ct);
        // The first write of a row asks for its account first; the save that follows every few seconds checks the
        // token in the same statement as the write.
        long accountId = 0;
        if (insert)
        {
            IResult? error;
            (accountId, error) = await Sessions.ResolveAsync(http, c, time);
            if (error != null) return error;
        }
        else if (Sessions.TokenHashOf(http) == null) return await Sessions.RefusalAsync(http, c, time);
        var body = await JsonBody.ReadAsync(http.Request, settings.MaxRowBytes, ct);
        // A refused token is the answer whatever the body holds, as when the token is asked about first.
        if (body.Error != null) return insert ? body.Error : await RefusedOrAsync(http, c, time, body.Error);
        using var doc = body.Document!;
        string? problem = TypedValue.CheckColumnSet(doc.RootElement);
        if (problem != null)
        {
            var invalid = ApiError.BadParameter("The row is not a valid column set: " + problem + ".");
            return insert ? invalid : await RefusedOrAsync(http, c, time, invalid);
        }
        string data = Encoding.UTF8.GetString(body.Bytes!).TrimStart('\uFEFF');
        var now = time.GetUtcNow();

        if (insert)
        {
            using var writer = await db.WriterAsync(ct);
            object? added = await Database.ScalarAsync(c,
                """
                INSERT INTO game_rows (account_id, table_name, data, in_date, updated_at) VALUES (@a, @t, @d, @i, @u)
                ON CONFLICT (account_id, table_name) DO NOTHING
                RETURNING account_id
                """, null, ct, ("@a", accountId), ("@t", table), ("@d", data), ("@i", Clock.Text(now)), ("@u", now.ToUnixTimeMilliseconds()));
            return added == null ? ApiError.Duplicated($"The account already has its {table} row; update it instead.") : Results.StatusCode(201);
        }
        // The save every few seconds of every player: committed together with the writes that arrive meanwhile.
        string? tokenHash = Sessions.TokenHashOf(http);
        int changed = await db.CommitTogetherAsync(c, (w, tx) => Database.ExecuteAsync(w,
            """
            UPDATE game_rows SET data = @d, updated_at = @u
            WHERE table_name = @t AND account_id = (SELECT account_id FROM sessions WHERE token_hash = @h AND expires_at > @u)
            """, tx, CancellationToken.None,
            ("@d", data), ("@u", now.ToUnixTimeMilliseconds()), ("@t", table), ("@h", tokenHash)));
        if (changed != 0) return Results.NoContent();
        return await RefusedOrAsync(http, c, time, ApiError.NotFound($"The account has no {table} row yet; insert it first."));
    }

    private static async Task<IResult> RefusedOrAsync(HttpContext http, System.Data.Common.DbConnection c, TimeProvider time, IResult otherwise)
    {
        var (_, error) = await Sessions.ResolveAsync(http, c, time);
        return error ?? otherwise;
    }
}
