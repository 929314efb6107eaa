using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace IdleParty.Engine;

/// <summary>
/// The player's save file: typed values by key, one file per profile at
/// "&lt;data folder&gt;/profiles/&lt;profile&gt;.save". Numbers, flags and texts are stored as JSON
/// values; lists, maps and records are stored as JSON through System.Text.Json with public fields
/// included, so plain data classes round-trip by their field names.
/// <para>
/// Values live in memory; <see cref="Save"/> writes the whole store at once. When a load finds no
/// usable copy of an existing file, the store refuses to save until
/// <see cref="AcknowledgeFreshStart"/> is called, so defaults never silently replace a player's progress.
/// </para>
/// </summary>
public sealed class SaveStore
{
    public const string FileExtension = ".save";
    internal const string Format = "IdleParty.save";

    /// <summary>The largest file a load reads; a save that would be larger is not written (<see cref="StoreSaveStatus.TooLarge"/>).</summary>
    public const long MaxFileBytes = StoreFile.MaxDocumentBytes;

    /// <summary>Serializer settings for stored records: public fields included, names kept exactly.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly StoreFile _file;
    private JsonObject _values = new();
    private bool _saveBlocked;

    public string Profile { get; }
    public string FilePath => _file.Path;
    public string BackupPath => _file.BackupPath;

    /// <summary>The outcome of the last <see cref="Load"/>; null before the first load.</summary>
    public StoreLoadResult? LastLoad { get; private set; }

    /// <summary>True when values were changed since the last load or save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>False after a failed load until the caller acknowledges starting fresh.</summary>
    public bool CanSave => !_saveBlocked;

    internal StoreFile File => _file;

    /// <param name="profile">Letters, digits, '_' and '-' only (see <see cref="StoragePaths.IsValidProfileName"/>).</param>
    /// <param name="dataFolder">The game's data folder; defaults to <see cref="StoragePaths.DefaultDataFolder"/>.</param>
    /// <exception cref="ArgumentException">The profile name is not allowed.</exception>
    public SaveStore(string profile, string? dataFolder = null)
    {
        if (!StoragePaths.IsValidProfileName(profile))
            throw new ArgumentException($"invalid profile name: \"{profile}\"", nameof(profile));
        Profile = profile;
        var folder = Path.Combine(dataFolder ?? StoragePaths.DefaultDataFolder, StoragePaths.ProfilesFolderName);
        _file = new StoreFile(folder, profile + FileExtension, Format);
    }

    /// <summary>Creates the store of a profile and loads it; check <see cref="LastLoad"/>.</summary>
    public static SaveStore Open(string profile, string? dataFolder = null, StoreValidator? validator = null)
    {
        var store = new SaveStore(profile, dataFolder) { Validator = validator };
        store.Load();
        return store;
    }

    /// <summary>
    /// Checks every verified copy before it is used (set before <see cref="Load"/>). A copy the check
    /// rejects is handled like a damaged file; a copy it corrects is used, and the file as it was is kept
    /// aside first so the correction never destroys anything.
    /// </summary>
    public StoreValidator? Validator
    {
        get => _file.Validator;
        set => _file.Validator = value;
    }

    /// <summary>Replaces the in-memory values with the file's (or its backup's) contents.</summary>
    public StoreLoadResult Load()
    {
        // Unusable copies stay in place: a start that is quit before the player decides asks again.
        var (result, values) = _file.Load(leaveUnusableInPlace: true);
        _values = values ?? new JsonObject();
        _saveBlocked = !result.IsUsable;
        IsDirty = false;
        if (result.Adjustments.Count > 0) result = KeepUncorrectedCopy(result);
        LastLoad = result;
        return result;
    }

    private StoreLoadResult KeepUncorrectedCopy(StoreLoadResult result)
    {
        // The corrected values replace the file at the next save; the original stays beside it.
        IsDirty = true;
        var source = result.Status == StoreLoadStatus.RestoredFromBackup ? _file.BackupPath : _file.Path;
        var kept = result.KeptAsidePaths.ToList();
        string? problem = result.Problem;
        if (_file.TryCopyAside(source, "adjusted", out var copy, out var copyProblem)) kept.Add(copy);
        else problem = (problem == null ? "" : problem + "; ") + "the uncorrected file could not be copied aside: " + copyProblem;
        return new StoreLoadResult
        {
            Status = result.Status, KeptAsidePaths = kept, Adjustments = result.Adjustments, Problem = problem,
        };
    }

    /// <summary>
    /// After a failed load: the player (or the game) accepts starting with empty data. The copies that could
    /// not be used are moved aside first (".corrupt-", ".newer-", ".unreadable-" beside the file, listed in
    /// <see cref="FreshStartKeptAside"/>), so no save replaces them; the next save writes a new file. When
    /// they cannot be moved, saving stays held back and the failure is returned.
    /// </summary>
    public StoreSaveResult AcknowledgeFreshStart()
    {
        if (!_saveBlocked) return new StoreSaveResult(StoreSaveStatus.Saved);
        var moved = new List<string>();
        var ok = _file.MoveUnusableAside(moved, out var problem);
        FreshStartKeptAside = moved;
        if (!ok) return new StoreSaveResult(StoreSaveStatus.Failed, "the unusable save could not be moved aside: " + problem);
        _saveBlocked = false;
        return new StoreSaveResult(StoreSaveStatus.Saved);
    }

    /// <summary>Where <see cref="AcknowledgeFreshStart"/> put the copies that could not be used.</summary>
    public IReadOnlyList<string> FreshStartKeptAside { get; private set; } = Array.Empty<string>();

    /// <summary>The folder the save file, its backup and every copy kept aside live in.</summary>
    public string Folder => _file.Folder;

    /// <summary>
    /// Keeps the save file and its backup aside under "&lt;file&gt;.&lt;tag&gt;-&lt;utc&gt;" (listed in
    /// <paramref name="movedTo"/>) instead of deleting them, and empties the store in memory: the next save
    /// starts a new file. False with the problem when a file could not be moved; the store is then unchanged.
    /// </summary>
    public bool MoveFilesAside(string tag, List<string> movedTo, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        if (!_file.MoveFilesAside(tag, movedTo, out problem)) return false;
        Clear();
        return true;
    }

    /// <summary>Writes the whole store to disk atomically.</summary>
    public StoreSaveResult Save()
    {
        if (_saveBlocked)
            return new StoreSaveResult(StoreSaveStatus.Refused,
                "the save file could not be loaded; acknowledge starting fresh before saving");
        var result = _file.Write(_values);
        if (result.Ok) IsDirty = false;
        return result;
    }

    public IReadOnlyCollection<string> Keys => _values.Select(p => p.Key).ToList();

    public int Count => _values.Count;

    public bool Has(string key) => key != null && _values.ContainsKey(key);

    public bool Delete(string key)
    {
        if (key == null || !_values.Remove(key)) return false;
        IsDirty = true;
        return true;
    }

    /// <summary>Empties the store in memory (the file changes on the next save).</summary>
    public void Clear()
    {
        if (_values.Count == 0) return;
        _values = new JsonObject();
        IsDirty = true;
    }

    /// <summary>
    /// The value under <paramref name="key"/> as <typeparamref name="T"/>, or <paramref name="defaultValue"/>
    /// when the key is absent or its value does not fit the type (the stored value is kept).
    /// Every call returns a fresh copy of a stored record or collection.
    /// </summary>
    public T? Get<T>(string key, T? defaultValue = default) => TryGet<T>(key, out var value) ? value : defaultValue;

    public bool TryGet<T>(string key, out T? value)
    {
        value = default;
        if (key == null || !_values.TryGetPropertyValue(key, out var node)) return false;
        if (node == null)
            return !typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null; // a stored null
        try
        {
            value = node.Deserialize<T>(JsonOptions);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException
                                       or ArithmeticException or ArgumentException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>Stores a copy of <paramref name="value"/>; later changes to the object are not seen until it is set again.</summary>
    /// <exception cref="NotSupportedException">The type cannot be serialised (a programming error).</exception>
    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = JsonSerializer.SerializeToNode(value, JsonOptions);
        IsDirty = true;
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public void SetInt(string key, int value) => Set(key, value);
    public long GetLong(string key, long defaultValue = 0) => Get(key, defaultValue);
    public void SetLong(string key, long value) => Set(key, value);
    public float GetFloat(string key, float defaultValue = 0) => Get(key, defaultValue);
    public void SetFloat(string key, float value) => Set(key, value);
    public double GetDouble(string key, double defaultValue = 0) => Get(key, defaultValue);
    public void SetDouble(string key, double value) => Set(key, value);
    public bool GetBool(string key, bool defaultValue = false) => Get(key, defaultValue);
    public void SetBool(string key, bool value) => Set(key, value);
    public string? GetString(string key, string? defaultValue = null) => Get(key, defaultValue);
    public void SetString(string key, string? value) => Set(key, value);
    public List<T> GetList<T>(string key) => Get<List<T>>(key) ?? new List<T>();
    public void SetList<T>(string key, IEnumerable<T>? values) => Set(key, values?.ToList());
    public Dictionary<TKey, TValue> GetMap<TKey, TValue>(string key) where TKey : notnull =>
        Get<Dictionary<TKey, TValue>>(key) ?? new Dictionary<TKey, TValue>();
    public void SetMap<TKey, TValue>(string key, IDictionary<TKey, TValue> values) where TKey : notnull =>
        Set(key, values == null ? null : new Dictionary<TKey, TValue>(values));
}
