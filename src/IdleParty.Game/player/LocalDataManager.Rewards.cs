using IdleParty.Game.Data;
using IdleParty.Game.Localization;
namespace IdleParty.Game.Player;

// Achievements, inventory and item grants of a guest.
public partial class LocalDataManager
{
    // ---- achievements ----

    private readonly AchievementTiers _tiers = new();

    /// <summary>The lowest tier of a type whose reward has not been taken; null when all are taken.</summary>
    public Achievement? GetAchievement(AchievementType type) => _tiers.Get(_achievments, type);

    /// <summary>The current tier of every achievement type, in type order.</summary>
    public List<Achievement>? GetAchievementList() => _tiers.List(_achievments);

    public List<Achievement>? GetAchievementAll() => AchievementTiers.All(_achievments);

    public bool GetHaveSuccessAchievementList() => _tiers.AnyReached(_achievments);

    /// <summary>Takes a tier's reward; the screen has checked the goal.</summary>
    public void ClearAchievement(int id) => AchievementTiers.Take(_achievments, id);

    // ---- inventory ----

    public void AddInven(int itemId, int itemCount, int getStage) => PlayerRules.AddInven(_invenList, itemId, itemCount, getStage);

    /// <summary>"{item} x {count} went to the bag", in the player's language.</summary>
    public void ShowInvenToast(int itemId, int itemCount) => PlayerRules.ShowInvenToast(itemId, itemCount);

    public LocalInvenItemInfo[]? GetInvenList() => _invenList.Values.ToArray();

    public bool HaveInvenItem() => _invenList.Count > 0;

    public void EmptyInven() => _invenList.Clear();

    public void RemoveInven(int id) => _invenList.Remove(id);

    /// <summary>Grants an item by its kind; currencies and weapons go through the facade so their listeners hear it.</summary>
    public void AddItems(int id, int count) => PlayerRules.AddItems(id, count);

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
