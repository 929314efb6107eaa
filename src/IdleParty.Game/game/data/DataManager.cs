using System.Reflection;
using System.Text.Json;
using IdleParty.Engine;
using IdleParty.Game.Util;

namespace IdleParty.Game.Data;

/// <summary>
/// The table store: every table of the table asset as a dictionary of records keyed by the record's own key.
/// Loaded once at start; records are shared and never changed afterwards.
/// </summary>
public class DataManager
{
    public const string KEY_DATAPATH = "02_Data/";
    public const string KEY_ACHIEVEMENT = "AchievementsData";
    public const string KEY_ABILITY = "AbilityData";
    public const string KEY_ACTIVE = "ActiveData";
    public const string KEY_BOXDATA = "BoxData";
    public const string KEY_BASE = "BaseData";
    public const string KEY_CHARACTER = "CharacterData";
    public const string KEY_CONST = "ConstData";
    public const string KEY_ENEMY = "EnemyData";
    public const string KEY_STAGE = "StageData";
    public const string KEY_ITEM = "ItemData";
    public const string KEY_STRING = "StringData";
    public const string KEY_EFFECT = "EffectData";
    public const string KEY_WEAPON = "WeaponData";
    public const string KEY_TUTORIAL = "TutorialData";
    public const string KEY_SKILL = "SkillData";
    public const string KEY_LOGINREWARD = "LoginRewardData";
    public const string KEY_PASSIVE = "PassiveData";
    public const string KEY_PLAYERLEVEL = "PlayerLevelData";
    public const string KEY_WEAPON_PASSIVE = "WeaponPassiveData";
    public const string KEY_QUEST = "QuestData";
    public const string KEY_WEAPONLEVELUP = "WeaponLevelUpData";
    public const string KEY_REBORN = "RebornData";
    public const string KEY_SKILLLVUP = "SkillLvUpData";
    public const string KEY_PASSIVESKILLLVUPDATA = "PassiveSkillLvUpData";
    public const string KEY_WEAPONPASSIVESKILLLVUPDATA = "WeaponPassiveSkillLvUpData";
    public const string KEY_SHOP = "ShopData";
    public const string KEY_HEROPACK = "HeroPackData";
    public const string KEY_TUTORIALSCENE = "TutorialSceneData";

    /// <summary>Resource path of the table asset.</summary>
    public const string DATALIST_PATH = KEY_DATAPATH + "DataList";

    /// <summary>The tables registered at start, in registration order.</summary>
    public static readonly string[] LoadedTables =
    {
        KEY_ACHIEVEMENT, KEY_PLAYERLEVEL, KEY_CHARACTER, KEY_ENEMY, KEY_STAGE, KEY_BASE, KEY_EFFECT, KEY_ACTIVE,
        KEY_WEAPON, KEY_PASSIVE, KEY_WEAPON_PASSIVE, KEY_QUEST, KEY_CONST, KEY_WEAPONLEVELUP, KEY_REBORN,
        KEY_SKILLLVUP, KEY_BOXDATA, KEY_SHOP, KEY_STRING, KEY_HEROPACK, KEY_ITEM, KEY_TUTORIAL,
    };

    // The table asset is read-only: every game of the process shares one copy, loaded once.
    private static readonly Lazy<DataManager> Shared = new(static () =>
    {
        var manager = new DataManager();
        manager.Load();
        return manager;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The table store: the one a game set for its own engine host (tests, tools), else the shared copy of
    /// the asset, loaded on first use. Setting null returns the current host to the shared copy.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static DataManager Instance
    {
        get => EngineHost.CurrentService<DataManager>() ?? Shared.Value;
        set => EngineHost.Current.SetService(value);
    }

    public DataList dataList = new();

    public readonly Dictionary<string, Dictionary<object, AData>> _dataDicDic = new();

    /// <summary>Loads the table asset and registers its tables (same as <see cref="InitLoad"/>).</summary>
    public void Load() => InitLoad();

    public void InitLoad()
    {
        dataList = DataList.Load(DATALIST_PATH);
        RegisterAll(dataList);
    }

    /// <summary>Registers the tables of an already loaded asset (tests and tools build their own).</summary>
    public void RegisterAll(DataList list)
    {
        dataList = list;
        LoadData(KEY_ACHIEVEMENT, list.achievementDataList);
        LoadData(KEY_PLAYERLEVEL, list.playerLevelDataList);
        LoadData(KEY_CHARACTER, list.characterDataList);
        LoadData(KEY_ENEMY, list.enemyDataList);
        LoadData(KEY_STAGE, list.stageDataList);
        LoadData(KEY_BASE, list.baseDataList);
        LoadData(KEY_EFFECT, list.effectDataList);
        LoadData(KEY_ACTIVE, list.activeDataList);
        LoadData(KEY_WEAPON, list.weaponDataList);
        LoadData(KEY_PASSIVE, list.passiveDataList);
        LoadData(KEY_WEAPON_PASSIVE, list.weaponPassiveDataList);
        LoadData(KEY_QUEST, list.questDataList);
        LoadData(KEY_CONST, list.constDataList);
        LoadData(KEY_WEAPONLEVELUP, list.weaponLevelUpDataList);
        LoadData(KEY_REBORN, list.rebornDataList);
        LoadData(KEY_SKILLLVUP, list.skillLvUpDataList);
        LoadData(KEY_BOXDATA, list.boxDataList);
        LoadData(KEY_SHOP, list.shopDataList);
        LoadData(KEY_STRING, list.stringDataList);
        LoadData(KEY_HEROPACK, list.heropackDataList);
        LoadData(KEY_ITEM, list.itemDataList);
        LoadData(KEY_TUTORIAL, list.m_tutorialDataList);
    }

    /// <summary>Builds one table from a list, keyed by each record's key; a duplicate key aborts the load.</summary>
    public void LoadData<T>(string key, List<T> qList) where T : AData
    {
        Debug.Log("load " + key);
        var dic = new Dictionary<object, AData>();
        foreach (var record in qList ?? new List<T>())
        {
            var recordKey = record.GetKey();
            if (!dic.TryAdd(recordKey, record))
                throw new InvalidDataException($"duplicate key {recordKey} in table {key}");
        }
        AddDataDictionary(key, dic);
    }

    /// <summary>Registers a built table; a table name registered twice aborts the load.</summary>
    public void AddDataDictionary(string dataDicKey_, Dictionary<object, AData> dataDic_)
    {
        if (!_dataDicDic.TryAdd(dataDicKey_, dataDic_))
            throw new InvalidDataException($"table registered twice: {dataDicKey_}");
    }

    /// <summary>Whether a table of that name is registered.</summary>
    public bool HasTable(string dataDicKey_) => _dataDicDic.ContainsKey(dataDicKey_);

    public AData? FindData(string dataDicKey_, object? dataKey_)
    {
        if (!_dataDicDic.TryGetValue(dataDicKey_, out var dic))
        {
            Debug.Log("Not found data dictionary. Key : " + dataDicKey_);
            return null;
        }
        if (dataKey_ == null) return null;
        return dic.TryGetValue(dataKey_, out var record) ? record : null;
    }

    /// <summary>The record of that key converted to T; a record of another type is an error.</summary>
    public T? FindData<T>(string dataDicKey_, object? dataKey_) where T : AData
    {
        var record = FindData(dataDicKey_, dataKey_);
        return record == null ? null : (T)record;
    }

    /// <summary>
    /// The record of a number key. The tables key records by boxed numbers; the small ids the game looks up
    /// every frame use boxes made once, so a look-up allocates nothing.
    /// </summary>
    public T? FindData<T>(string dataDicKey_, int dataKey_) where T : AData => FindData<T>(dataDicKey_, BoxedKey(dataKey_));

    private static readonly object[] SmallKeys = MakeSmallKeys(4096);

    private static object[] MakeSmallKeys(int n)
    {
        var keys = new object[n];
        for (var i = 0; i < n; i++) keys[i] = i;
        return keys;
    }

    private static object BoxedKey(int key) => (uint)key < (uint)SmallKeys.Length ? SmallKeys[key] : key;

    public AData? GetData(string dataDicKey_, object dataKey1_, object dataKey2_)
    {
        var record = FindData(dataDicKey_, new DoubleKey(dataKey1_, dataKey2_));
        Debug.Log(dataDicKey_);
        return record;
    }

    public T? GetData<T>(string dataDicKey_, object dataKey1_, object dataKey2_) where T : AData
    {
        var record = GetData(dataDicKey_, dataKey1_, dataKey2_);
        return record == null ? null : (T)record;
    }

    /// <summary>A new list of every record of the table, in asset order (empty, and logged, for an unknown table).</summary>
    public List<T> GetList<T>(string dataDicKey_) where T : AData
    {
        var list = new List<T>();
        if (!_dataDicDic.TryGetValue(dataDicKey_, out var dic))
        {
            Debug.Log("Not found data dictionary. Key : " + dataDicKey_);
            return list;
        }
        foreach (var record in dic.Values) list.Add((T)record);
        return list;
    }

    /// <summary>
    /// Every record of the table in asset order, without a copy (empty, and logged, for an unknown table): for
    /// look-ups made every second, where <see cref="GetList{T}"/> would make a new list each time.
    /// </summary>
    public Dictionary<object, AData>.ValueCollection Records(string dataDicKey_)
    {
        if (_dataDicDic.TryGetValue(dataDicKey_, out var dic)) return dic.Values;
        Debug.Log("Not found data dictionary. Key : " + dataDicKey_);
        return NoRecords.Values;
    }

    private static readonly Dictionary<object, AData> NoRecords = new();

    // ---- JSON loader: an alternative source of tables for development ----

    public const string TYPE_HINT = "__type";

    private static readonly Dictionary<string, Type> RecordTypes = typeof(AData).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && typeof(AData).IsAssignableFrom(t))
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>Loads every text asset below a folder under "02_Data/".</summary>
    public void SerializeAllAddPath(string dataname) => SerializeAll(KEY_DATAPATH + dataname);

    /// <summary>Loads every JSON or text asset found directly in a resource folder, in name order.</summary>
    public void SerializeAll(string directoryPath_)
    {
        var files = AssetFiles.ListFiles(directoryPath_, "*.json").Concat(AssetFiles.ListFiles(directoryPath_, "*.txt"));
        foreach (var file in files) SerializeJson(File.ReadAllText(file));
    }

    public void SerializeTextAsset(string assetPath_) => SerializeJson(AssetFiles.ReadText(assetPath_));

    public void SerializeTextAsset(string directoryPath_, string assetName_) =>
        SerializeTextAsset(string.Format("{0}/{1}", directoryPath_, assetName_));

    /// <summary>
    /// Registers the tables of one document: an object whose members are table names, each an array of
    /// records naming their concrete record type in a "__type" member. Unknown types abort the load.
    /// </summary>
    public void SerializeJson(string json_)
    {
        using var doc = JsonDocument.Parse(json_, new JsonDocumentOptions
        {
            AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip,
        });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("table document must be an object of table names");
        foreach (var table in doc.RootElement.EnumerateObject())
        {
            Debug.Log(table.Name);
            if (table.Value.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"table {table.Name} must be an array of records");
            var dic = new Dictionary<object, AData>();
            foreach (var element in table.Value.EnumerateArray())
            {
                var record = ReadTypedRecord(element, table.Name);
                var key = record.GetKey();
                if (!dic.TryAdd(key, record))
                    throw new InvalidDataException($"duplicate key {key} in table {table.Name}");
            }
            AddDataDictionary(table.Name, dic);
        }
    }

    private static AData ReadTypedRecord(JsonElement element, string tableName)
    {
        if (element.ValueKind != JsonValueKind.Object ||
            !element.TryGetProperty(TYPE_HINT, out var hint) || hint.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"record of table {tableName} has no {TYPE_HINT} hint");
        // The hint may carry a namespace or assembly qualification; the record type's own name decides.
        var typeName = hint.GetString()!;
        var comma = typeName.IndexOf(',');
        if (comma >= 0) typeName = typeName[..comma];
        var dot = typeName.LastIndexOf('.');
        if (dot >= 0) typeName = typeName[(dot + 1)..];
        if (!RecordTypes.TryGetValue(typeName.Trim(), out var type))
            throw new InvalidDataException($"unknown record type {hint.GetString()} in table {tableName}");
        return (AData)element.Deserialize(type, DataList.JsonOptions)!;
    }
}
