using IdleParty.Game.Data;
namespace IdleParty.Game.Player;

// Opening chests, the same in both modes: every grant goes through the facade's own operations.
public partial class OperationalDataManager
{
    /// <summary>Item id of the weapon-coin reward line.</summary>
    public const int WCoinItemId = 3;

    /// <summary>
    /// Opens one chest of an inventory record, or every chest of it, and returns the reward lines
    /// (the same list is reused by the next opening).
    /// </summary>
    public List<ItemInfo> ReceiveChestItem(LocalInvenItemInfo info, bool isAll)
    {
        itemInfos.Clear();
        if (info == null || connectType == ConnectType.None) return itemInfos;
        var box = DataManager.Instance.FindData<BoxData>(DataManager.KEY_BOXDATA, info._id);
        int openings = isAll ? info._count : 1;

        if (box != null)
        {
            for (int n = 0; n < openings; n++) OpenOnce(box);
            foreach (var line in itemInfos)
                if (DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, line.id) != null)
                    PassiveTemplate.Instance?.RefreshDataWeaponPassive(line.id);
        }

        var slot = GetInvenList()?.FirstOrDefault(i => i._id == info._id) ?? info;
        if (isAll) RemoveInven(info._id);
        else
        {
            slot._count -= 1;
            if (slot._count <= 0) RemoveInven(info._id);
        }
        NotifyInven();
        return itemInfos;
    }

    private void OpenOnce(BoxData box)
    {
        int coins = PlayerRuntime.Current.RangeInclusive(box._weaponCoinMin, box._weaponCoinMax);
        AddWCoin(coins);
        if (coins > 0) itemInfos.Add(new ItemInfo { id = WCoinItemId, count = coins, grade = ItemGrade(WCoinItemId) });

        int gems = PlayerRuntime.Current.RangeInclusive(box._gemMin, box._gemMax);
        AddGem(gems);
        if (gems > 0)
        {
            int gemItem = GemItemId();
            itemInfos.Add(new ItemInfo { id = gemItem, count = gems, grade = ItemGrade(gemItem) });
        }

        int weapons = PlayerRuntime.Current.RangeInclusive(box._weaponMin, box._weaponMax);
        for (int i = 0; i < weapons; i++) DrawWeapon(box);

        // Every chest carries its fixed reward, whether it is opened alone or with the others.
        if (box._fixedRewardType > 0 && box._fixedRewardCount > 0)
        {
            for (int i = 0; i < box._fixedRewardCount; i++)
            {
                int id = CommonFunc.GetRandomValue(box._fixedReward, box._fixedRewardRate);
                if (box._fixedRewardType == (int)BoxFixedRewardType.weaponId)
                {
                    AddWeapon(id, 1);
                    GuestStore.AddItemInfo(itemInfos, id);
                }
                else if (box._fixedRewardType == (int)BoxFixedRewardType.heroId)
                {
                    AddHeroInfoUpdatePassive(id, 1, true);
                }
            }
        }
    }

    /// <summary>
    /// One chest weapon: a hero drawn among the owned heroes after the first, a grade by the chest's
    /// weights, then one of that hero's weapons of that grade. Without a second owned hero or a matching
    /// weapon the draw yields nothing.
    /// </summary>
    private void DrawWeapon(BoxData box)
    {
        var owned = (LoadHeroInfoList() ?? new List<LocalHeroInfo>()).Where(h => h._isHave == 1).ToList();
        if (owned.Count < 2) return;
        var hero = owned[PlayerRuntime.Current.RangeInclusive(1, owned.Count - 1)];
        int grade = CommonFunc.GetRewardBoxItemGrade(box);
        weaponList.Clear();
        foreach (var w in DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON))
            if (w.Grade == grade && w.Type == hero._id) weaponList.Add(w);
        if (weaponList.Count == 0) return;
        var pick = weaponList[PlayerRuntime.Current.Random.Range(0, weaponList.Count)];
        AddWeapon(pick.nId, 1);
        GuestStore.AddItemInfo(itemInfos, pick.nId);
    }

    private static int ItemGrade(int itemId) => DataManager.Instance.FindData<ItemData>(DataManager.KEY_ITEM, itemId)?._grade ?? 0;

    /// <summary>The gem item of the item table, so the reward popup shows gems as gems.</summary>
    private static int GemItemId() =>
        DataManager.Instance.GetList<ItemData>(DataManager.KEY_ITEM).FirstOrDefault(i => i._category == (int)ItemKind.Gem)?.nId ?? WCoinItemId;
}
