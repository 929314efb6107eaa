using System.Globalization;
using System.Text.Json;
using IdleParty.Game.Data;

namespace IdleParty.Game.Player;

/// <summary>A server row whose column does not hold what the game stores there; the read fails as a whole.</summary>
public sealed class RowFormatException(string where, string problem) : Exception($"{where}: {problem}")
{
    /// <summary>The column (and member) that did not match, e.g. "heros[2]._level".</summary>
    public string Where { get; } = where;
}

/// <summary>
/// Reads the typed values of the server rows: every value is an object of one member named by its tag ("S"
/// text, "N" number, "BOOL" boolean, "L" list, "M" map, "NULL"). A value whose tag or content is not the one
/// expected throws <see cref="RowFormatException"/> naming where it is, so a damaged row is never half read.
/// "N" may come as a JSON number or as its text, "BOOL" as a JSON boolean or as "True"/"False" in any case.
/// </summary>
internal static class TypedRead
{
    private static JsonElement Content(JsonElement value, string tag, string where)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new RowFormatException(where, $"not a typed value (expected \"{tag}\")");
        using var members = value.EnumerateObject();
        if (!members.MoveNext()) throw new RowFormatException(where, "a typed value without a tag");
        var tagged = members.Current;
        if (members.MoveNext()) throw new RowFormatException(where, "a typed value with more than one tag");
        if (tagged.Name != tag) throw new RowFormatException(where, $"tag \"{Clip(tagged.Name)}\" where \"{tag}\" belongs");
        return tagged.Value;
    }

    public static string S(JsonElement value, string where)
    {
        var c = Content(value, MyBaseData.STR_DATA_S, where);
        if (c.ValueKind != JsonValueKind.String) throw new RowFormatException(where, "\"S\" does not hold a text");
        return c.GetString() ?? "";
    }

    public static BigInteger Big(JsonElement value, string where)
    {
        var text = S(value, where);
        if (text.Length == 0 || text.Length > 4000) throw new RowFormatException(where, "not a decimal number");
        try
        {
            return new BigInteger(text);
        }
        catch (ArithmeticException)
        {
            throw new RowFormatException(where, $"\"{Clip(text)}\" is not a decimal number");
        }
    }

    /// <summary>A 32-bit integer written as "S" text (the tutorial step).</summary>
    public static int IntText(JsonElement value, string where)
    {
        var text = S(value, where);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new RowFormatException(where, $"\"{Clip(text)}\" is not a whole number");
        return n;
    }

    private static string NumberText(JsonElement value, string where)
    {
        var c = Content(value, MyBaseData.STR_DATA_N, where);
        return c.ValueKind switch
        {
            JsonValueKind.Number => c.GetRawText(),
            JsonValueKind.String => c.GetString() ?? "",
            _ => throw new RowFormatException(where, "\"N\" does not hold a number"),
        };
    }

    public static int Int(JsonElement value, string where)
    {
        var text = NumberText(value, where);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new RowFormatException(where, $"{Clip(text)} is not a 32-bit whole number");
        return n;
    }

    public static long Long(JsonElement value, string where)
    {
        var text = NumberText(value, where);
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n))
            throw new RowFormatException(where, $"{Clip(text)} is not a 64-bit whole number");
        return n;
    }

    public static double Double(JsonElement value, string where)
    {
        var text = NumberText(value, where);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            throw new RowFormatException(where, $"{Clip(text)} is not a number");
        return d;
    }

    /// <summary>An enumeration number that names one of the enumeration's values.</summary>
    public static T Enum<T>(JsonElement value, string where) where T : struct, System.Enum
    {
        int n = Int(value, where);
        var e = (T)(object)n;
        if (!System.Enum.IsDefined(e)) throw new RowFormatException(where, $"{n} is not a {typeof(T).Name}");
        return e;
    }

    public static bool Bool(JsonElement value, string where)
    {
        var c = Content(value, MyBaseData.STR_DATA_BOOL, where);
        if (c.ValueKind == JsonValueKind.True) return true;
        if (c.ValueKind == JsonValueKind.False) return false;
        if (c.ValueKind == JsonValueKind.String && bool.TryParse(c.GetString(), out bool b)) return b;
        throw new RowFormatException(where, "\"BOOL\" does not hold true or false");
    }

    public static JsonElement.ArrayEnumerator List(JsonElement value, string where)
    {
        var c = Content(value, MyBaseData.STR_DATA_L, where);
        if (c.ValueKind != JsonValueKind.Array) throw new RowFormatException(where, "\"L\" does not hold a list");
        return c.EnumerateArray();
    }

    public static JsonElement.ObjectEnumerator Map(JsonElement value, string where)
    {
        var c = Content(value, MyBaseData.STR_DATA_M, where);
        if (c.ValueKind != JsonValueKind.Object) throw new RowFormatException(where, "\"M\" does not hold a map");
        return c.EnumerateObject();
    }

    /// <summary>A member of a record's map, absent members leaving the record's default.</summary>
    public static bool Member(JsonElement record, string name, out JsonElement value)
    {
        value = default;
        return record.ValueKind == JsonValueKind.Object && record.TryGetProperty(name, out value);
    }

    /// <summary>The members of an "M" record as one object to look names up in.</summary>
    public static JsonElement Record(JsonElement value, string where)
    {
        var c = Content(value, MyBaseData.STR_DATA_M, where);
        if (c.ValueKind != JsonValueKind.Object) throw new RowFormatException(where, "\"M\" does not hold a map");
        return c;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}

/// <summary>Writes typed values: each value an object of one member named by its tag.</summary>
internal static class TypedWrite
{
    public static void S(Utf8JsonWriter w, string name, string text)
    {
        w.WriteStartObject(name);
        w.WriteString(MyBaseData.STR_DATA_S, text);
        w.WriteEndObject();
    }

    public static void N(Utf8JsonWriter w, string name, long n)
    {
        w.WriteStartObject(name);
        w.WriteNumber(MyBaseData.STR_DATA_N, n);
        w.WriteEndObject();
    }

    public static void N(Utf8JsonWriter w, string name, double d)
    {
        w.WriteStartObject(name);
        w.WriteNumber(MyBaseData.STR_DATA_N, d);
        w.WriteEndObject();
    }

    public static void Bool(Utf8JsonWriter w, string name, bool b)
    {
        w.WriteStartObject(name);
        w.WriteBoolean(MyBaseData.STR_DATA_BOOL, b);
        w.WriteEndObject();
    }

    /// <summary>A list element or a value without a name.</summary>
    public static void N(Utf8JsonWriter w, long n)
    {
        w.WriteStartObject();
        w.WriteNumber(MyBaseData.STR_DATA_N, n);
        w.WriteEndObject();
    }

    public static void StartList(Utf8JsonWriter w, string name)
    {
        w.WriteStartObject(name);
        w.WriteStartArray(MyBaseData.STR_DATA_L);
    }

    public static void EndList(Utf8JsonWriter w)
    {
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>A map (or a record) under a name, or unnamed when <paramref name="name"/> is null (list elements).</summary>
    public static void StartMap(Utf8JsonWriter w, string? name)
    {
        if (name == null) w.WriteStartObject(); else w.WriteStartObject(name);
        w.WriteStartObject(MyBaseData.STR_DATA_M);
    }

    public static void EndMap(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
