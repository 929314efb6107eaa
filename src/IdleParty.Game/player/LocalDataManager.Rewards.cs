using IdleParty.Game.Data;
using IdleParty.Game.Localization;
namespace IdleParty.Game.Player;

// Achievements, inventory and item grants of a guest.
public partial class LocalDataManager
{
    // ---- achievements ----

    /// <summary>The lowest tier of a type whose reward has not been taken; null when all are taken.</summary>
    public Achievement GetAchievement(AchievementType type)
    {
        var tiers = CurrentTiers();
        var i = Array.BinarySearch(AchievementTypes, type);
        if (i >= 0) return tiers[i];
        // A type the game does not name (a table row with an unknown type) is looked up directly.
        return _achievments.Values.Where(a => a.achievementType == type && !a.isGet).OrderBy(a => a.id).FirstOrDefault();
    }

    /// <summary>The current tier of every achievement type, in type order.</summary>
    public List<Achievement> GetAchievementList()
    {
        var list = new List<Achievement>();
        foreach (var current in CurrentTiers())
            if (current != null) list.Add(current);
        return list;
    }

    public List<Achievement> GetAchievementAll() => _achievments.Values.Select(a => a.Clone()).ToList();

    public bool GetHaveSuccessAchievementList()
    {
        foreach (var current in CurrentTiers())
            if (current != null && CommonFunc.IsClearAchievement(current.id, out _, out _)) return true;
        return false;
    }

    private static readonly AchievementType[] AchievementTypes = Enum.GetValues<AchievementType>().Order().ToArray();

    // The current tier of each type (index as in AchievementTypes), kept between calls: the notification
    // dots ask every second. Rebuilt when the records are replaced (load, reset), added or removed, or a
    // kept tier has been taken.
    private Achievement[] _currentTiers;
    private Dictionary<int, Achievement> _tiersOf;
    private int _tiersCount;

    private Achievement[] CurrentTiers()
    {
        if (_currentTiers is null || !ReferenceEquals(_tiersOf, _achievments) || _tiersCount != _achievments.Count
            || Array.Exists(_currentTiers, a => a is { isGet: true }))
        {
            var tiers = new Achievement[AchievementTypes.Length];
            foreach (var a in _achievments.Values)
            {
                if (a.isGet) continue;
                var i = Array.BinarySearch(AchievementTypes, a.achievementType);
                if (i >= 0 && (tiers[i] is null || a.id < tiers[i].id)) tiers[i] = a;
            }
            _currentTiers = tiers;
            _tiersOf = _achievments;
            _tiersCount = _achievments.Count;
        }
        return _currentTiers;
    }

    /// <summary>Takes a tier's reward; the screen has checked the goal.</summary>
    public void ClearAchievement(int id)
    {
        if (!_achievments.TryGetValue(id, out var record)) return;
        record.isGet = true;
        var row = DataManager.Instance.FindData<AchievementsData>(DataManager.KEY_ACHIEVEMENT, id);
        if (row != null) AddItems(row._rewardType, row._rewardCount);
    }

    // ---- inventory ----

    public void AddInven(int itemId, int itemCount, int getStage)
    {
        if (itemCount == 0) return;
        if (_invenList.TryGetValue(itemId, out var slot)) slot._count += itemCount;
        else _invenList[itemId] = new LocalInvenItemInfo { _id = itemId, _count = itemCount, _getStage = getStage };
        ShowInvenToast(itemId, itemCount);
    }

    /// <summary>"{item} x {count} went to the bag", in the player's language.</summary>
    public void ShowInvenToast(int itemId, int itemCount)
    {
        var item = DataManager.Instance.FindData<ItemData>(DataManager.KEY_ITEM, itemId);
        var name = item == null ? itemId.ToString() : LocalizeText.Get(item._name);
        PlayerToasts.Current.ShowLocalized(LocalizeText.Format(CommonStaticDatas.STR_KEY_ADD_INVEN, name, itemCount));
    }

    public LocalInvenItemInfo[] GetInvenList() => _invenList.Values.ToArray();

    public bool HaveInvenItem() => _invenList.Count > 0;

    public void EmptyInven() => _invenList.Clear();

    public void RemoveInven(int id) => _invenList.Remove(id);

    /// <summary>Grants an item by its kind; currencies and weapons go through the facade so their listeners hear it.</summary>
    public void AddItems(int id, int count)
    {
        var item = DataManager.Instance.FindData<ItemData>(DataManager.KEY_ITEM, id);
        if (item == null) return;
        var facade = Facade;
        switch ((ItemKind)item._category)
        {
            case ItemKind.Gold: facade.AddGold(count); break;
            case ItemKind.Gem: facade.AddGem(count); break;
            case ItemKind.wCoin: facade.AddWCoin(count); break;
            case ItemKind.Soul: facade.AddSoul(count); break;
            case ItemKind.Chest: facade.AddInven(id, count, 0); break;
            case ItemKind.Weapon: facade.AddWeapon(id, count); break;
        }
    }

    /// <summary>Adds one weapon to reward lines: a line of the same weapon counts up, else a new line with the weapon's grade.</summary>
    public void AddItemInfo(List<ItemInfo> itemInfos, int weaponId)
    {
        var line = itemInfos.FirstOrDefault(i => i.id == weaponId);
        if (line != null)
        {
            line.count += 1;
            return;
        }
        var row = DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, weaponId);
        itemInfos.Add(new ItemInfo { id = weaponId, count = 1, grade = row?.Grade ?? 0 });
    }
}
