using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>
/// The party bonuses of hero passives, weapon passives and shop passives, cached per hero and per weapon
/// and rebuilt only when one of them changes. A bonus is a fraction (0.1 = +10%).
/// </summary>
public class PassiveTemplate : Component
{
    private static PassiveTemplate? _instance { get => HostSlot<PassiveTemplate>.Get(); set => HostSlot<PassiveTemplate>.Set(value); }
    /// <summary>The host's bonus tables: the last one made.</summary>
    public static PassiveTemplate? Instance => _instance;

    public readonly Dictionary<int, Dictionary<STATS, float>> _heros_passives_myself = new();
    public readonly Dictionary<int, Dictionary<STATS, float>> _heros_passives_party = new();
    public readonly Dictionary<int, Dictionary<STATS, float>> _heros_passives_cost = new();
    public readonly Dictionary<int, Dictionary<STATS, float>> _weapon_passives_myself = new();
    public readonly Dictionary<int, Dictionary<STATS, float>> _weapon_passives_party = new();
    public readonly Dictionary<int, Dictionary<STATS, float>> _weapon_passives_cost = new();
    public readonly Dictionary<STATS, float> _shop_passives = new();

    private static readonly STATS[] AllStats = Enum.GetValues<STATS>();

    /// <summary>Shop passives 32 to 39 and the stat each is registered under.</summary>
    private static readonly Dictionary<int, STATS> ShopPassiveStat = new()
    {
        [32] = STATS.REBIRTH_REWARD, [33] = STATS.JUMP_GAUGE_RATE, [34] = STATS.SLIME_GOLD_TIME, [35] = STATS.MOVSPD,
        [36] = STATS.LEVEL_UP, [37] = STATS.LEVEL_DOWN, [38] = STATS.REBIRTH_STAGEUP, [39] = STATS.MOV_SPD_OFFLINE_UP,
    };

    public PassiveTemplate()
    {
        _instance = this;
    }

    /// <summary>Builds every table from the player data (at the start of the stage scene).</summary>
    public void Init()
    {
        var tables = DataManager.Instance;
        foreach (var hero in tables.GetList<CharacterData>(DataManager.KEY_CHARACTER)) AddHeroPassive(hero.nId);
        foreach (var weapon in tables.GetList<WeaponData>(DataManager.KEY_WEAPON)) AddWeaponPassive(weapon.nId, weapon.Type);
        foreach (var stat in CommonFuncUnit.ShopPassiveStats) AddShopPassive((STATS)stat);
    }

    public void AddHeroPassive(int nId)
    {
        _heros_passives_myself[nId] = Build(s => CommonFuncUnit.GetHeroPassiveAdditionalAbility(nId, (int)s, (int)STAT_TARGET.UNIT));
        _heros_passives_party[nId] = Build(s => CommonFuncUnit.GetHeroPassiveAdditionalAbility(nId, (int)s, (int)STAT_TARGET.GROUP));
        _heros_passives_cost[nId] = Build(s => CommonFuncUnit.GetHeroPassiveAdditionalAbility(nId, (int)s, (int)STAT_TARGET.PRICE));
    }

    public void AddWeaponPassive(int nId, int heroid)
    {
        _weapon_passives_myself[nId] = Build(s => CommonFuncUnit.GetWeaponAdditionalAbility(nId, heroid, (int)s, (int)STAT_TARGET.UNIT));
        _weapon_passives_party[nId] = Build(s => CommonFuncUnit.GetWeaponAdditionalAbility(nId, heroid, (int)s, (int)STAT_TARGET.GROUP));
        _weapon_passives_cost[nId] = Build(s => CommonFuncUnit.GetWeaponAdditionalAbility(nId, heroid, (int)s, (int)STAT_TARGET.PRICE));
    }

    public void AddShopPassive(STATS stats) => _shop_passives[stats] = CommonFuncUnit.GetShopAdditionalAbility((int)stats);

    public void ResetShopPassive(STATS stats)
    {
        if (_shop_passives.ContainsKey(stats)) _shop_passives[stats] = 0f;
    }

    private static Dictionary<STATS, float> Build(Func<STATS, float> value)
    {
        var table = new Dictionary<STATS, float>(AllStats.Length);
        foreach (var s in AllStats) table[s] = value(s);
        return table;
    }

    public void RefreshDataCharPassive(SkillInfo info) => AddHeroPassive(info._charIdx);

    public void RefreshDataCharPassive(int id) => AddHeroPassive(id);

    public void RefreshDataWeaponPassive(int id)
    {
        if (id == 0) return;
        var row = DataManager.Instance.FindData<WeaponData>(DataManager.KEY_WEAPON, id);
        AddWeaponPassive(id, row?.Type ?? 0);
    }

    public void RefreshDataShopPassive(int Id)
    {
        if (ShopPassiveStat.TryGetValue(Id, out var stat)) AddShopPassive(stat);
    }

    public void ResetRebirthShopPassive()
    {
        ResetShopPassive(STATS.LEVEL_UP);
        ResetShopPassive(STATS.LEVEL_DOWN);
    }

    /// <summary>The hero's own bonus plus the party-wide bonus; never below 0.</summary>
    public float GetAdditionalAbility(int heroId, STATS stats)
    {
        if (!_heros_passives_myself.ContainsKey(heroId)) return 0f;
        float total = GetMySelfAdditionalAbility(heroId, stats) + GetPartyAdditionalAbility(heroId, stats);
        return total > 0f ? total : 0f;
    }

    /// <summary>The hero's own passives and, except for the slime, its equipped weapon's own effects.</summary>
    public float GetMySelfAdditionalAbility(int heroid, STATS stats)
    {
        float value = _heros_passives_myself.TryGetValue(heroid, out var mine) ? Get(mine, stats) : 0f;
        if (heroid != 0)
        {
            int weaponId = OperationalDataManager.Instance.GetHeroInfo(heroid)?._equipedWeaponId ?? 0;
            if (_weapon_passives_myself.TryGetValue(weaponId, out var weapon)) value += Get(weapon, stats);
        }
        return value;
    }

    /// <summary>
    /// What every hero gets: the positive party and price effects of all heroes and of every owned weapon,
    /// plus the shop passive of the stat (with its sign). Debuffs aimed at the party are ignored here.
    /// </summary>
    public float GetPartyAdditionalAbility(int heroid, STATS stats)
    {
        float sum = 0f;
        foreach (var table in _heros_passives_party.Values) sum += Positive(table, stats);
        foreach (var table in _heros_passives_cost.Values) sum += Positive(table, stats);
        var player = OperationalDataManager.Instance;
        foreach (var (weaponId, table) in _weapon_passives_party)
            if ((player.LoadWeapon(weaponId)?._lv ?? 0) > 0) sum += Positive(table, stats);
        foreach (var (weaponId, table) in _weapon_passives_cost)
            if ((player.LoadWeapon(weaponId)?._lv ?? 0) > 0) sum += Positive(table, stats);
        if (_shop_passives.TryGetValue(stats, out var shop)) sum += shop;
        return sum;
    }

    private static float Get(Dictionary<STATS, float> table, STATS s) => table.TryGetValue(s, out var v) ? v : 0f;

    private static float Positive(Dictionary<STATS, float> table, STATS s)
    {
        float v = Get(table, s);
        return v > 0f ? v : 0f;
    }

    internal static void ResetForTests() => _instance = null;
}
