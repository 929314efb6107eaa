using System.Data.Common;
using System.Text.Json;
using IdleParty.Backend.Http;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Operator;

/// <summary>Every operator change, with who made it and when, in operator_audit (shared by all nodes).</summary>
public static class Audit
{
    /// <summary>The operator who makes the request: set by the console's session check or the operator key's.</summary>
    public const string ActorItem = "idleparty.operator";

    /// <summary>The name recorded for changes made through the X-Operator-Key API.</summary>
    public const string KeyActor = "operator-key";

    public static string ActorOf(HttpContext http) => http.Items[ActorItem] as string ?? KeyActor;

    public static Task RecordAsync(DbConnection c, DbTransaction? tx, HttpContext http, string action, object detail, TimeProvider time,
        CancellationToken ct) =>
        Database.ExecuteAsync(c, "INSERT INTO operator_audit (at, operator, action, detail) VALUES (@t, @o, @a, @d)", tx, ct,
            ("@t", Clock.NowMs(time)), ("@o", ActorOf(http)), ("@a", action), ("@d", JsonSerializer.Serialize(detail)));

    /// <summary>Records a change on a connection of its own (for handlers that hold none).</summary>
    public static async Task RecordAsync(HttpContext http, string action, object detail)
    {
        var services = http.RequestServices;
        var db = services.GetRequiredService<Database>();
        await using var c = await db.OpenAsync(http.RequestAborted);
        using var writer = await db.WriterAsync(http.RequestAborted);
        await RecordAsync(c, null, http, action, detail, services.GetRequiredService<TimeProvider>(), http.RequestAborted);
    }

    public sealed record Entry(string at, string @operator, string action, string detail);

    public static async Task<List<Entry>> ListAsync(DbConnection c, int limit, CancellationToken ct)
    {
        await using var q = Database.Command(c, "SELECT at, operator, action, detail FROM operator_audit ORDER BY id DESC LIMIT @n", null, ("@n", limit));
        await using var r = await q.ExecuteReaderAsync(ct);
        var list = new List<Entry>();
        while (await r.ReadAsync(ct))
            list.Add(new Entry(Clock.Text(DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(0))), r.GetString(1), r.GetString(2), r.GetString(3)));
        return list;
    }
}
