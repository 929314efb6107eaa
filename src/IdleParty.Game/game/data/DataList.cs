using System.Reflection;
using System.Text.Json;
using IdleParty.Engine;

namespace IdleParty.Game.Data;

/// <summary>
/// The table asset: one list per table. On disk it is a folder holding one JSON array per list, each file
/// named after its list field (for example "characterDataList.json").
/// </summary>
public class DataList
{
    public List<PlayerLevelData> playerLevelDataList = new();
    public List<CharacterData> characterDataList = new();
    public List<EnemyData> enemyDataList = new();
    public List<StageData> stageDataList = new();
    public List<BaseData> baseDataList = new();
    public List<EffectData> effectDataList = new();
    public List<ActiveData> activeDataList = new();
    public List<WeaponData> weaponDataList = new();
    public List<PassiveData> passiveDataList = new();
    public List<WeaponPassiveData> weaponPassiveDataList = new();
    public List<QuestData> questDataList = new();
    public List<ConstData> constDataList = new();
    public List<WeaponLevelUpData> weaponLevelUpDataList = new();
    public List<RebornData> rebornDataList = new();
    public List<SkillLvUpData> skillLvUpDataList = new();
    public List<WeaponPassiveSkillLvUpData> weaponPassiveSkillLvUpData = new();
    public List<BoxData> boxDataList = new();
    public List<ShopData> shopDataList = new();
    public List<StringData> stringDataList = new();
    public List<HeroPackData> heropackDataList = new();
    public List<ItemData> itemDataList = new();
    public List<AchievementsData> achievementDataList = new();
    public List<TutorialData> m_tutorialDataList = new();

    /// <summary>Options shared by the loader and the content generator: public fields, no computed properties.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        IgnoreReadOnlyProperties = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The list fields in asset order.</summary>
    public static IReadOnlyList<FieldInfo> ListFields { get; } = typeof(DataList)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
        .ToArray();

    /// <summary>Names of the list files that were absent when the asset was last loaded.</summary>
    public List<string> MissingLists { get; } = new();

    /// <summary>
    /// Loads the asset folder (a resource path under <see cref="AssetFiles.Root"/>). A missing folder or a
    /// malformed file aborts the load; a list without a file loads empty and is recorded in <see cref="MissingLists"/>.
    /// </summary>
    public static DataList Load(string resourceFolder)
    {
        if (!AssetFiles.FolderExists(resourceFolder))
            throw new DirectoryNotFoundException($"table asset not found: {resourceFolder}");
        return LoadFolder(AssetFiles.Resolve(resourceFolder));
    }

    /// <summary>Loads an asset folder given by its full path (tools and tests).</summary>
    public static DataList LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"table asset not found: {folder}");
        var list = new DataList();
        foreach (var field in ListFields)
        {
            var path = Path.Combine(folder, field.Name + ".json");
            if (!File.Exists(path))
            {
                list.MissingLists.Add(field.Name);
                continue;
            }
            object? value;
            try
            {
                value = JsonSerializer.Deserialize(File.ReadAllText(path), field.FieldType, JsonOptions);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"malformed table list {field.Name}: {e.Message}", e);
            }
            if (value != null) field.SetValue(list, value);
        }
        return list;
    }

    /// <summary>Writes every list as its own file into a folder (used by the content generator).</summary>
    public void Save(string folder, Func<string, bool>? include = null)
    {
        Directory.CreateDirectory(folder);
        foreach (var field in ListFields)
        {
            if (include != null && !include(field.Name)) continue;
            var json = JsonSerializer.Serialize(field.GetValue(this), field.FieldType, JsonOptions);
            File.WriteAllText(Path.Combine(folder, field.Name + ".json"), json + "\n");
        }
    }
}
