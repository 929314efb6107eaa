using System.Globalization;
using System.Text.Json;

namespace IdleParty.Backend.Rows;

/// <summary>
/// Checks a column set: a JSON object whose every member is a typed value, an object of exactly one member
/// named by its tag ("S" text, "N" number, "BOOL" boolean, "L" list, "M" map, "NULL"). "N" may travel as a JSON
/// number or as its text; "BOOL" as a JSON boolean or as "true"/"false" in any case. The server stores the set
/// exactly as sent once it passes.
/// </summary>
public static class TypedValue
{
    public const int MaxDepth = 12;
    public const int MaxColumns = 64;
    public const int MaxNameLength = 64;

    /// <summary>Null when the set is well formed, else what is wrong and where.</summary>
    public static string? CheckColumnSet(JsonElement set)
    {
        if (set.ValueKind != JsonValueKind.Object) return "the column set must be a JSON object";
        int count = 0;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var column in set.EnumerateObject())
        {
            if (++count > MaxColumns) return $"a row has at most {MaxColumns} columns";
            if (column.Name.Length is 0 or > MaxNameLength) return $"a column name has 1 to {MaxNameLength} characters";
            if (!names.Add(column.Name)) return $"the column \"{Clip(column.Name)}\" is given twice";
            string? problem = Check(column.Value, 1);
            if (problem != null) return $"column \"{Clip(column.Name)}\": {problem}";
        }
        if (count == 0) return "the column set is empty";
        return null;
    }

    private static string? Check(JsonElement value, int depth)
    {
        if (depth > MaxDepth) return $"values nest at most {MaxDepth} deep";
        if (value.ValueKind != JsonValueKind.Object) return "a value must be an object of one tag (S, N, BOOL, L, M, NULL)";
        using var members = value.EnumerateObject();
        if (!members.MoveNext()) return "a typed value has no tag";
        var tagged = members.Current;
        if (members.MoveNext()) return "a typed value has exactly one tag";
        var content = tagged.Value;
        switch (tagged.Name)
        {
            case "S":
                return content.ValueKind == JsonValueKind.String ? null : "\"S\" holds a text";
            case "N":
                if (content.ValueKind == JsonValueKind.Number) return null;
                if (content.ValueKind == JsonValueKind.String
                    && double.TryParse(content.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                    && double.IsFinite(d)) return null;
                return "\"N\" holds a number";
            case "BOOL":
                if (content.ValueKind is JsonValueKind.True or JsonValueKind.False) return null;
                if (content.ValueKind == JsonValueKind.String && bool.TryParse(content.GetString(), out _)) return null;
                return "\"BOOL\" holds true or false";
            case "NULL":
                return content.ValueKind is JsonValueKind.True or JsonValueKind.Null ? null : "\"NULL\" holds true or null";
            case "L":
                if (content.ValueKind != JsonValueKind.Array) return "\"L\" holds a list";
                int i = 0;
                foreach (var item in content.EnumerateArray())
                {
                    string? p = Check(item, depth + 1);
                    if (p != null) return $"[{i}]: {p}";
                    i++;
                }
                return null;
            case "M":
                if (content.ValueKind != JsonValueKind.Object) return "\"M\" holds a map";
                var keys = new HashSet<string>(StringComparer.Ordinal);
                foreach (var member in content.EnumerateObject())
                {
                    if (!keys.Add(member.Name)) return $"the member \"{Clip(member.Name)}\" is given twice";
                    string? p = Check(member.Value, depth + 1);
                    if (p != null) return $"\"{Clip(member.Name)}\": {p}";
                }
                return null;
            default:
                return $"unknown tag \"{Clip(tagged.Name)}\" (S, N, BOOL, L, M, NULL)";
        }
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
