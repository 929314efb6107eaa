using IdleParty.Game.Data;
using IdleParty.Game.Localization;
using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>
/// The rules of the player-data operations that both stores carry out on their own collections: the guest
/// store on its fields, the account store on the account record. Each store keeps its data and says when
/// a change must be written; the rules themselves hold no state.
/// </summary>
internal static class PlayerRules
{
    private static BaseData Base => CommonFuncData.Base;

    // ---- heroes ----

    public static LocalHeroInfo? FindHero(List<LocalHeroInfo> heroes, int heroId)
    {
        foreach (var h in heroes)
            if (h._id == heroId) return h;
        return null;
    }

    /// <summary>The record of every character row in table order, into the reused list.</summary>
    public static List<LocalHeroInfo> HeroesInTableOrder(List<LocalHeroInfo> heroes, List<LocalHeroInfo> into)
    {
        into.Clear();
        foreach (var row in DataManager.Instance.Records(DataManager.KEY_CHARACTER))
        {
            var info = FindHero(heroes, ((CharacterData)row).nId);
            if (info != null) into.Add(info);
        }
        return into;
    }

    /// <summary>Raises a best level or grade (keyed as the hero id) when the new value is higher.</summary>
    public static void RaiseBest(Dictionary<int, int> map, int heroId, int value)
    {
        if (!map.TryGetValue(heroId, out var best) || value > best) map[heroId] = value;
    }

    /// <summary>The id of the first weapon row (table order) made for the hero, 0 when there is none.</summary>
    public static int FirstWeaponIdOf(int heroId) =>
        DataManager.Instance.GetList<WeaponData>(DataManager.KEY_WEAPON).FirstOrDefault(w => w.Type == heroId)?.nId ?? 0;

    /// <summary>
    /// Grants a hero: an owned hero (not hero 0) brings one copy of its first weapon; an existing record not yet
    /// owned becomes owned and joins the party when there is room; no record: the new one is appended.
    /// </summary>
    public static void GrantHero(List<LocalHeroInfo> heroes, int id, int lv, bool setHave, List<int> deck)
    {
        var record = new LocalHeroInfo { _id = id, _level = lv, _grade = 1, _isHave = 0, _equipedWeaponId = FirstWeaponIdOf(id) };
        if (id != 0 && setHave)
        {
            record._isHave = 1;
            if (record._equipedWeaponId != 0) OperationalDataManager.Instance.AddWeapon(record._equipedWeaponId, 1);
        }
        var existing = FindHero(heroes, id);
        if (existing == null)
        {
            heroes.Add(record);
            return;
        }
        if (existing._isHave == 1) return;
        existing._isHave = 1;
        if (!IsPartyFull(deck)) AddToParty(deck, id);
    }

    /// <summary>Rebirth: every hero of the table back to level 1, keeping grade, ownership and equipped weapon.</summary>
    public static void RebirthHeroes(List<LocalHeroInfo> heroes)
    {
        foreach (var row in DataManager.Instance.GetList<CharacterData>(DataManager.KEY_CHARACTER))
        {
            for (int i = 0; i < heroes.Count; i++)
            {
                var h = heroes[i];
                if (h._id != row.nId) continue;
                heroes[i] = new LocalHeroInfo { _id = h._id, _level = 1, _grade = h._grade, _isHave = h._isHave, _equipedWeaponId = h._equipedWeaponId };
            }
        }
    }

    public static BigInteger UserLevel(BigInteger bestStage) => new BigInteger(bestStage.ToFloat() / Base._userLevelForStage) + 1;

    // ---- party ----

    public static bool IsPartyFull(List<int> deck) => deck.Count >= Base._deckPullCount;

    public static bool AddToParty(List<int> deck, int id)
    {
        if (IsPartyFull(deck)) return false;
        deck.Add(id);
        Port<IPartyInBattle>.Current.HeroJoinedDeck(id);
        return true;
    }

    /// <summary>Takes a hero out of the party; false (nothing changes) below three heroes or for a hero not in it.</summary>
    public static bool RemoveFromParty(List<int> deck, int id)
    {
        if (deck.Count < 3 || !deck.Remove(id)) return false;
        Port<IPartyInBattle>.Current.HeroLeftDeck(id);
        return true;
    }

    /// <summary>Toggles a hero in or out of the party, with the refusal toasts; a change refreshes the upgrade page.</summary>
    public static void ToggleParty(List<int> deck, int id)
    {
        if (deck.Contains(id))
        {
            if (!RemoveFromParty(deck, id))
            {
                PlayerToasts.Current.Show(CommonStaticDatas.STR_KEY_NEEDONEHERO);
                return;
            }
        }
        else if (!AddToParty(deck, id))
        {
            PlayerToasts.Current.Show(CommonStaticDatas.STR_KEY_PARTYISPULL);
            return;
        }
        Port<IPlayerScreens>.Current.DeckChanged();
    }

    // ---- weapons ----

    public static void EquipWeapon(List<LocalHeroInfo> heroes, int weaponId)
    {
        var row = DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, weaponId);
        if (row == null) return;
        var hero = FindHero(heroes, row.Type);
        if (hero != null) hero._equipedWeaponId = weaponId;
    }

    /// <summary>Spends the copies the current level needs and raises the level; the caller pays the coins. A weapon at its last level stays there.</summary>
    public static void UpgradeWeapon(WeaponInfo? w)
    {
        if (w == null || CommonFuncUnit.IsWeaponMaxLevel(w._id)) return;
        w._count -= CommonFuncUnit.GetNeedUpgradeWeaponCount(w._id, 0);
        w._lv += 1;
    }

    // Asked by the notification dots every second: a plain loop, no boxed enumerator.
    public static bool AnyWeaponUpgradable(Dictionary<int, WeaponInfo> weapons)
    {
        foreach (var w in weapons.Values)
            if (w.IsHave() && w.CanUpgrade()) return true;
        return false;
    }

    // ---- skills and shop passives ----

    // Looked up every frame by the hero icons and the skill gauges: a plain loop, no closure or enumerator.
    public static SkillInfo? FindSkill(List<SkillInfo> list, int id)
    {
        foreach (var s in list)
            if (s._id == id) return s;
        return null;
    }

    /// <summary>One level up (learned from level 1 on), written at once by the store, then paid in souls.</summary>
    public static void UpgradeSkill(List<SkillInfo> list, int id, bool isActive, Action written)
    {
        var record = FindSkill(list, id);
        if (record == null) return;
        var cost = isActive ? CommonFuncUnit.GetActiveLvUpCost(id, record._lv) : CommonFuncUnit.GetPassiveLvUpCost(id, record._lv);
        // A cost of -1 marks the top level (or a skill without a price): there is no next level to sell.
        if (cost < 0) return;
        record._lv += 1;
        if (record._lv > 0) record._isHave = true;
        written?.Invoke();
        OperationalDataManager.Instance.UseSoul(cost);
    }

    public static int ShopMaxLevel(int id) => DataManager.Instance.FindData<ShopData>(DataManager.KEY_SHOP, id)?._maxLv ?? 0;

    public static bool UpgradeShopPassive(List<SkillInfo> list, int id, bool setMaxLevel)
    {
        var record = FindSkill(list, id);
        if (record == null) return false;
        int max = ShopMaxLevel(id);
        record._lv = setMaxLevel ? max : Math.Max(1, Math.Min(record._lv + 1, max));
        return true;
    }

    public static bool ResetShopPassive(List<SkillInfo> list, int id)
    {
        var record = FindSkill(list, id);
        if (record == null) return false;
        record._lv = 0;
        return true;
    }

    public static bool IsShopPassiveMaxLevel(List<SkillInfo> list, int id)
    {
        int max = ShopMaxLevel(id);
        if (max == 0) return false;
        return (FindSkill(list, id)?._lv ?? 0) >= max;
    }

    // ---- inventory and items ----

    public static void AddInven(Dictionary<int, LocalInvenItemInfo> inven, int itemId, int itemCount, int getStage)
    {
        if (itemCount == 0) return;
        if (inven.TryGetValue(itemId, out var slot)) slot._count += itemCount;
        else inven[itemId] = new LocalInvenItemInfo { _id = itemId, _count = itemCount, _getStage = getStage };
        ShowInvenToast(itemId, itemCount);
    }

    /// <summary>"{item} x {count} went to the bag", in the player's language.</summary>
    public static void ShowInvenToast(int itemId, int itemCount)
    {
        var item = DataManager.Instance.FindData<ItemData>(DataManager.KEY_ITEM, itemId);
        var name = item == null ? itemId.ToString() : LocalizeText.Get(item._name);
        PlayerToasts.Current.ShowLocalized(LocalizeText.Format(CommonStaticDatas.STR_KEY_ADD_INVEN, name, itemCount));
    }

    /// <summary>Grants an item by its kind; currencies and weapons go through the facade so their listeners hear it.</summary>
    public static void AddItems(int id, int count)
    {
        var item = DataManager.Instance.FindData<ItemData>(DataManager.KEY_ITEM, id);
        if (item == null) return;
        var facade = OperationalDataManager.Instance;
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

    /// <summary>Whether the player already owns every hero of a pack (skins count as owned).</summary>
    public static bool HaveProduct(List<int> productCate, List<int> products, Func<int, bool> haveHero)
    {
        if (productCate.Any(c => c == (int)ProductKind.Skin)) return true;
        int count = 0;
        for (int i = 0; i < productCate.Count; i++)
        {
            if (productCate[i] == (int)ProductKind.Hero && i < products.Count && haveHero(products[i])) count++;
            else if (productCate[i] == (int)ProductKind.Skin) count++;
        }
        return count >= productCate.Count;
    }
}
