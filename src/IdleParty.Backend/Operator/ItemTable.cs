using System.Text.Json;

namespace IdleParty.Backend.Operator;

/// <summary>
/// The game's item table with readable names, for choosing mail attachments by name. The server reads the game's
/// own data files (copied beside it at build time), so ids and names are the ones the game pays out.
/// </summary>
public sealed class ItemTable
{
    public sealed record Item(int id, string name, string key, int category);

    public IReadOnlyList<Item> Items { get; }

    private readonly HashSet<int> _ids;

    public ItemTable(IReadOnlyList<Item> items)
    {
        Items = items;
        _ids = items.Select(i => i.id).ToHashSet();
    }

    public bool Contains(int id) => _ids.Contains(id);

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "GameData");

    /// <summary>Reads itemDataList.json and names each item from stringDataList.json (English, else its key).</summary>
    public static ItemTable Load(string folder)
    {
        string itemsPath = Path.Combine(folder, "itemDataList.json"), stringsPath = Path.Combine(folder, "stringDataList.json");
        using var strings = JsonDocument.Parse(File.ReadAllBytes(stringsPath));
        var english = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in strings.RootElement.EnumerateArray())
            if (row.TryGetProperty("_nId", out var k) && row.TryGetProperty("English", out var v) && k.GetString() is { } key)
                english.TryAdd(key, v.GetString() ?? key);
        using var table = JsonDocument.Parse(File.ReadAllBytes(itemsPath));
        var items = new List<Item>();
        foreach (var row in table.RootElement.EnumerateArray())
        {
            int id = row.GetProperty("_nId").GetInt32();
            string key = row.GetProperty("_name").GetString() ?? "";
            int category = row.TryGetProperty("_category", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetInt32() : 0;
            items.Add(new Item(id, english.GetValueOrDefault(key, key), key, category));
        }
        return new ItemTable(items);
    }
}
