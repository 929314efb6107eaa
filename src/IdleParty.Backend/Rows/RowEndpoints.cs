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
        var (accountId, error) = await Sessions.ResolveAsync(http, c, time);
        if (error != null) return error;
        var body = await JsonBody.ReadAsync(http.Request, settings.MaxRowBytes, ct);
        if (body.Error != null) return body.Error;
        using var doc = body.Document!;
        string? problem = TypedValue.CheckColumnSet(doc.RootElement);
        if (problem != null) return ApiError.BadParameter("The row is not a valid column set: " + problem + ".");
        string data = Encoding.UTF8.GetString(body.Bytes!).TrimStart('\uFEFF');
        var now = time.GetUtcNow();

        using var writer = await db.WriterAsync(ct);
        if (insert)
        {
            object? added = await Database.ScalarAsync(c,
                """
                INSERT INTO game_rows (account_id, table_name, data, in_date, updated_at) VALUES (@a, @t, @d, @i, @u)
                ON CONFLICT (account_id, table_name) DO NOTHING
                RETURNING account_id
                """, null, ct, ("@a", accountId), ("@t", table), ("@d", data), ("@i", Clock.Text(now)), ("@u", now.ToUnixTimeMilliseconds()));
            return added == null ? ApiError.Duplicated($"The account already has its {table} row; update it instead.") : Results.StatusCode(201);
        }
        int changed = await Database.ExecuteAsync(c,
            "UPDATE game_rows SET data = @d, updated_at = @u WHERE account_id = @a AND table_name = @t", null, ct,
            ("@d", data), ("@u", now.ToUnixTimeMilliseconds()), ("@a", accountId), ("@t", table));
        return changed == 0 ? ApiError.NotFound($"The account has no {table} row yet; insert it first.") : Results.NoContent();
    }
}
