using System.Text.Json;
using IdleParty.Engine;
using IdleParty.Game.Data;

namespace IdleParty.Game.Localization;

/// <summary>The text columns of a string-table row, in the order the table stores them.</summary>
public enum StringColumn
{
    English,
    Korean,
    Chinese,
    Thai,
    Japanese,
    French,
    Spanish,
    German,
    Russian,
}

/// <summary>Where <see cref="LocalizeText"/> reads its rows from.</summary>
public interface ILocalizedStringTable
{
    /// <summary>False while the tables are still loading; every lookup then falls back to the key.</summary>
    bool IsReady { get; }

    /// <summary>The text of a row in one column, or null when the table has no row with this key.</summary>
    string? FindText(string? key, StringColumn column);
}

public static class StringColumns
{
    public static readonly StringColumn[] All = (StringColumn[])Enum.GetValues(typeof(StringColumn));

    /// <summary>The column a language reads; languages without a column of their own read English.</summary>
    public static StringColumn ForLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese => StringColumn.Chinese,
        SystemLanguage.French => StringColumn.French,
        SystemLanguage.German => StringColumn.German,
        SystemLanguage.Japanese => StringColumn.Japanese,
        SystemLanguage.Korean => StringColumn.Korean,
        SystemLanguage.Russian => StringColumn.Russian,
        SystemLanguage.Spanish => StringColumn.Spanish,
        SystemLanguage.Thai => StringColumn.Thai,
        _ => StringColumn.English,
    };

    /// <summary>The language whose texts fill a column.</summary>
    public static SystemLanguage LanguageOf(StringColumn column) => column switch
    {
        StringColumn.Korean => SystemLanguage.Korean,
        StringColumn.Chinese => SystemLanguage.Chinese,
        StringColumn.Thai => SystemLanguage.Thai,
        StringColumn.Japanese => SystemLanguage.Japanese,
        StringColumn.French => SystemLanguage.French,
        StringColumn.Spanish => SystemLanguage.Spanish,
        StringColumn.German => SystemLanguage.German,
        StringColumn.Russian => SystemLanguage.Russian,
        _ => SystemLanguage.English,
    };
}

/// <summary>
/// The string rows read straight from the shipped "stringDataList" file: an array of objects with the key
/// in "_nId" and one member per column name. Tools, tests and the glyph sets use it; the running game reads
/// the same rows through the table store.
/// </summary>
public sealed class StringTableFile : ILocalizedStringTable
{
    public const string RESOURCE_PATH = "02_Data/DataList/stringDataList";

    private readonly Dictionary<string, string[]> _rows;

    private StringTableFile(Dictionary<string, string[]> rows) => _rows = rows;

    public bool IsReady => true;

    /// <summary>Row keys in file order.</summary>
    public IReadOnlyCollection<string> Keys => _rows.Keys;

    public int Count => _rows.Count;

    public string? FindText(string? key, StringColumn column)
        => key != null && _rows.TryGetValue(key, out var row) ? row[(int)column] : null;

    /// <summary>All texts of one column.</summary>
    public IEnumerable<string> Column(StringColumn column) => _rows.Values.Select(r => r[(int)column]);

    public static StringTableFile Load(string resourcePath = RESOURCE_PATH) => Parse(AssetFiles.ReadText(resourcePath));

    /// <summary>Reads the rows; a duplicate key is a data error, a missing column reads as an empty text.</summary>
    public static StringTableFile Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var array = doc.RootElement;
        // Accept both a bare array and an object holding the list under its field name.
        if (array.ValueKind == JsonValueKind.Object && array.TryGetProperty("stringDataList", out var inner)) array = inner;
        if (array.ValueKind != JsonValueKind.Array) throw new InvalidDataException("string table must be an array of rows");

        var rows = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var item in array.EnumerateArray())
        {
            if (!item.TryGetProperty("_nId", out var keyEl) || keyEl.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("string row without a text key \"_nId\"");
            var texts = new string[StringColumns.All.Length];
            foreach (var column in StringColumns.All)
                texts[(int)column] = item.TryGetProperty(column.ToString(), out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : ""; // a string value always has its text
            var key = keyEl.GetString()!; // checked to be a string above
            if (!rows.TryAdd(key, texts)) throw new InvalidDataException($"duplicate string key \"{key}\"");
        }
        return new StringTableFile(rows);
    }
}
