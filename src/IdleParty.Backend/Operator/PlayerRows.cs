using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using IdleParty.Backend.Storage;

namespace IdleParty.Backend.Operator;

/// <summary>Finds players and reads their rows for the console, decoded from the typed values into plain values.</summary>
public static class PlayerRows
{
    public const int MaxFound = 50;

    public sealed record Found(string gamerId, string? nickname, bool guest, string inDate);

    /// <summary>Players whose gamer id is the query, or whose nickname contains it (letters in any case).</summary>
    public static async Task<List<Found>> FindAsync(Database db, string query, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        string pattern = "%" + query.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        await using var q = Database.Command(c,
            """
            SELECT gamer_id, nickname, is_guest, in_date FROM accounts
            WHERE gamer_id = @g OR nickname_key LIKE @p ESCAPE '\'
            ORDER BY id LIMIT @n
            """, null, ("@g", query), ("@p", pattern), ("@n", MaxFound));
        await using var r = await q.ExecuteReaderAsync(ct);
        var list = new List<Found>();
        while (await r.ReadAsync(ct))
            list.Add(new Found(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture) != 0,
                r.GetString(3)));
        return list;
    }

    /// <summary>The player's rows as {table: {column: plain value}} with when each was last written, or null for an unknown gamer id.</summary>
    public static async Task<JsonObject?> ReadAsync(Database db, string gamerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        object? id = await Database.ScalarAsync(c, "SELECT id FROM accounts WHERE gamer_id = @g", null, ct, ("@g", gamerId));
        if (id == null) return null;
        await using var q = Database.Command(c, "SELECT table_name, data, updated_at FROM game_rows WHERE account_id = @a ORDER BY table_name", null,
            ("@a", Convert.ToInt64(id, CultureInfo.InvariantCulture)));
        await using var r = await q.ExecuteReaderAsync(ct);
        var rows = new JsonObject();
        while (await r.ReadAsync(ct))
        {
            using var doc = JsonDocument.Parse(r.GetString(1));
            var columns = new JsonObject();
            foreach (var column in doc.RootElement.EnumerateObject()) columns[column.Name] = Decode(column.Value);
            rows[r.GetString(0)] = new JsonObject
            {
                ["updatedAt"] = Http.Clock.Text(DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2))),
                ["columns"] = columns,
            };
        }
        return rows;
    }

    /// <summary>
    /// A typed value as a plain one: "S" a text, "N" a number (kept as text when it does not fit a double exactly,
    /// so big currencies read as stored), "BOOL" a boolean, "L" a list, "M" an object, "NULL" null.
    /// </summary>
    public static JsonNode? Decode(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) return null;
        foreach (var tagged in value.EnumerateObject())
        {
            var v = tagged.Value;
            switch (tagged.Name)
            {
                case "S": return JsonValue.Create(v.GetString());
                case "N":
                    string text = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
                    return decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d)
                        && d.ToString(CultureInfo.InvariantCulture) == text ? JsonValue.Create(d) : JsonValue.Create(text);
                case "BOOL":
                    return JsonValue.Create(v.ValueKind == JsonValueKind.True
                        || (v.ValueKind == JsonValueKind.String && bool.TryParse(v.GetString(), out bool b) && b));
                case "NULL": return null;
                case "L":
                    var list = new JsonArray();
                    foreach (var item in v.EnumerateArray()) list.Add(Decode(item));
                    return list;
                case "M":
                    var map = new JsonObject();
                    foreach (var member in v.EnumerateObject()) map[member.Name] = Decode(member.Value);
                    return map;
            }
        }
        return null;
    }
}
