using System.Text.Json;
using System.Text.Json.Nodes;

namespace IdleParty.Engine;

/// <summary>
/// Small device-wide preferences (int, float and string by key) kept in
/// "&lt;data folder&gt;/preferences.prefs", written with the same atomic writer and file format as the
/// save store. A key holds one value; setting it with another type replaces it, and reading it as
/// the wrong type gives the default.
/// <para>
/// Preferences are not player progress: when the file cannot be read and no backup is good, the broken
/// file is moved aside, the result is reported in <see cref="LastLoad"/> and the store starts empty.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.prefs";
    internal const string Format = "IdleParty.prefs";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string String);

    private readonly StoreFile _file;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public string FilePath => _file.Path;
    /// <summary>The outcome of the last <see cref="Load"/>; null before the first load.</summary>
    public StoreLoadResult? LastLoad { get; private set; }
    public bool IsDirty { get; private set; }

    internal StoreFile File => _file;

    /// <param name="dataFolder">The game's data folder; defaults to <see cref="StoragePaths.DefaultDataFolder"/>.</param>
    public PreferenceStore(string? dataFolder = null)
    {
        _file = new StoreFile(dataFolder ?? StoragePaths.DefaultDataFolder, FileName, Format);
    }

    public static PreferenceStore Open(string? dataFolder = null)
    {
        var store = new PreferenceStore(dataFolder);
        store.Load();
        return store;
    }

    public StoreLoadResult Load()
    {
        var (result, values) = _file.Load();
        _entries.Clear();
        if (values != null)
            foreach (var (key, node) in values)
                if (TryReadEntry(node, out var entry)) _entries[key] = entry;
        IsDirty = false;
        LastLoad = result;
        return result;
    }

    public StoreSaveResult Save()
    {
        var values = new JsonObject();
        foreach (var (key, e) in _entries)
        {
            values[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Int },
                // Non-finite floats have no JSON number form; the named literals keep them.
                Kind.Float => new JsonObject { ["float"] = float.IsFinite(e.Float) ? JsonValue.Create(e.Float) : JsonValue.Create(e.Float.ToString(System.Globalization.CultureInfo.InvariantCulture)) },
                _ => new JsonObject { ["string"] = e.String },
            };
        }
        var result = _file.Write(values);
        if (result.Ok) IsDirty = false;
        return result;
    }

    private static bool TryReadEntry(JsonNode? node, out Entry entry)
    {
        entry = default;
        if (node is not JsonObject obj || obj.Count != 1) return false;
        var (kind, value) = obj.First();
        try
        {
            switch (kind)
            {
                case "int":
                    entry = new Entry(Kind.Int, value!.GetValue<int>(), 0, "");
                    return true;
                case "float":
                    var v = value!.GetValueKind() == JsonValueKind.String
                        ? float.Parse(value.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture)
                        : value.GetValue<float>();
                    entry = new Entry(Kind.Float, 0, v, "");
                    return true;
                case "string":
                    entry = new Entry(Kind.String, 0, 0, value?.GetValue<string>() ?? "");
                    return true;
                default:
                    return false;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            return false;
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        key != null && _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        key != null && _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        key != null && _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, ""));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, ""));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => key != null && _entries.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _entries.Keys.ToList();

    public void DeleteKey(string key)
    {
        if (key != null && _entries.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = entry;
        IsDirty = true;
    }
}
