using IdleParty.Game.Data;

namespace IdleParty.Game.Player;

/// <summary>
/// The achievement questions of both stores over their achievement map: the current tier of each type (the
/// lowest id not yet taken), whether any of them is reached, and taking a tier's reward. The current tiers
/// are kept between calls (the notification dots ask every second) and rebuilt when the map is replaced,
/// grows or shrinks, or a kept tier has been taken.
/// </summary>
internal sealed class AchievementTiers
{
    private static readonly AchievementType[] Types = Enum.GetValues<AchievementType>().Order().ToArray();

    private LocalDataManager.Achievement?[]? _current;
    private Dictionary<int, LocalDataManager.Achievement>? _of;
    private int _count;

    private LocalDataManager.Achievement?[] Current(Dictionary<int, LocalDataManager.Achievement> map)
    {
        if (_current is null || !ReferenceEquals(_of, map) || _count != map.Count || Array.Exists(_current, a => a is { isGet: true }))
        {
            var tiers = new LocalDataManager.Achievement[Types.Length];
            foreach (var a in map.Values)
            {
                if (a.isGet) continue;
                var i = Array.BinarySearch(Types, a.achievementType);
                if (i >= 0 && (tiers[i] is null || a.id < tiers[i].id)) tiers[i] = a;
            }
            _current = tiers;
            _of = map;
            _count = map.Count;
        }
        return _current;
    }

    /// <summary>The lowest tier of a type whose reward has not been taken; null when all are taken.</summary>
    public LocalDataManager.Achievement? Get(Dictionary<int, LocalDataManager.Achievement> map, AchievementType type)
    {
        var i = Array.BinarySearch(Types, type);
        if (i >= 0) return Current(map)[i];
        // A type the game does not name (a table row with an unknown type) is looked up directly.
        return map.Values.Where(a => a.achievementType == type && !a.isGet).OrderBy(a => a.id).FirstOrDefault();
    }

    /// <summary>The current tier of every achievement type, in type order.</summary>
    public List<LocalDataManager.Achievement> List(Dictionary<int, LocalDataManager.Achievement> map)
    {
        var list = new List<LocalDataManager.Achievement>();
        foreach (var current in Current(map))
            if (current != null) list.Add(current);
        return list;
    }

    public static List<LocalDataManager.Achievement> All(Dictionary<int, LocalDataManager.Achievement> map) =>
        map.Values.Select(a => a.Clone()).ToList();

    public bool AnyReached(Dictionary<int, LocalDataManager.Achievement> map)
    {
        foreach (var current in Current(map))
            if (current != null && CommonFunc.IsClearAchievement(current.id, out _, out _)) return true;
        return false;
    }

    /// <summary>Takes a tier's reward; the screen has checked the goal.</summary>
    public static void Take(Dictionary<int, LocalDataManager.Achievement> map, int id)
    {
        if (!map.TryGetValue(id, out var record)) return;
        record.isGet = true;
        var row = DataManager.Instance.FindData<AchievementsData>(DataManager.KEY_ACHIEVEMENT, id);
        if (row != null) PlayerRules.AddItems(row._rewardType, row._rewardCount);
    }

    /// <summary>One entry per achievement row in table order, none taken.</summary>
    public static void Fill(Dictionary<int, LocalDataManager.Achievement> map)
    {
        foreach (var row in DataManager.Instance.GetList<AchievementsData>(DataManager.KEY_ACHIEVEMENT))
            map[row.nId] = new LocalDataManager.Achievement { id = row.nId, achievementType = (AchievementType)row._type, isGet = false };
    }
}
