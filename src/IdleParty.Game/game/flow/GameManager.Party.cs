/*
 * Keeps the units on the field in step with deck changes and caches what each hero's next level
 * costs. Joining spawns a unit through CreateHero, and leaving despawns it and drops it from
 * _heroList, the list the battle loop walks. Stat, weapon and icon refreshes look units up in that
 * list by hero id. Prices are computed from the stored levels by InitHeroLevelCost, at scene start
 * and after a rebirth, then multiplied step by step by IncreaseHeroCost. GetHeroCost takes the
 * bonus off only when a price is read, so the cached values stay free of it.
 */
using IdleParty.Engine;
using IdleParty.Game.Combat;
using IdleParty.Game.Data;
using IdleParty.Game.Player;
using IdleParty.Game.Util;

namespace IdleParty.Game.Flow;

// The party in battle follows the deck, and the loop keeps the gold price of every hero's next level.
public partial class GameManager
{
    /// <summary>
    /// Keyed by hero id and held before the price bonus; id 0 is the slime, whose two skill values
    /// below move along with its price.
    /// </summary>
    public Dictionary<int, BigInteger> _heros_levelUpCosts = new();
    public BigInteger _slime_getGoldUpForLevel = new();
    public BigInteger _slime_coolTimeUpForLevel = new();

    private static ConfigSetting Config => CommonFuncData.configSetting;

    /// <summary>A hero was added to the deck: it spawns at the point of its deck position and joins the fight.</summary>
    public void JoinHero(int id)
    {
        var deck = Player.GetDeck();
        var points = GetCurMap()?.GetHeroSpawnPos();
        // The deck must already hold the new hero, since its last position picks the point. With 5
        // heroes and 3 points, index 4 wraps to point 1; a null or empty deck gives 0.
        var index = Math.Max(0, (deck?.Count ?? 1) - 1);
        var point = points is { Count: > 0 } ? points[index % points.Count] : null;
        CreateHero(id, point?.Position ?? System.Numerics.Vector3.Zero, false);
    }

    /// <summary>A hero left the deck: its unit leaves the field and its icon the party bar.</summary>
    public void RemoveHero(int id)
    {
        var unit = FindHeroCC(id);
        if (unit is not null)
        {
            // Health bars are keyed by the unit's unique spawn name, so the bar goes while the
            // unit still carries it.
            CombatContext.Current.RemovePlayerHpBar(unit.Name);
            Host.Pool.Despawn(unit.Object);
            _heroList.Remove(unit);
        }
        // Runs even when no unit was found, so the icon goes in either case.
        Port<IStageScreens>.Current.RemoveHeroIcon(DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, id));
    }

    public CharacterController? FindHeroCC(int id)
    {
        foreach (var h in _heroList)
            if (h is not null && h.Object.GetComponent<HeroStats>()?._id == id) return h;
        return null;
    }

    public Hero_000_Slime? GetSlime() => _heroList.Count > 0 ? _heroList[0] as Hero_000_Slime : null;

    public void UpdateHeroStatInController(int selectHero, bool isLevelUP) => FindHeroCC(selectHero)?.UpdateState(isLevelUP);

    public void ChangeWeapon(int selectHero, int weaponId)
    {
        var unit = FindHeroCC(selectHero);
        if (unit is null) return;
        unit.ChangeWeapon(weaponId);
        UpdateHeroStatInController(selectHero, true);
    }

    public void UpdateHero(int id)
    {
        foreach (var h in _heroList)
            if (h is not null && h.Object.GetComponent<HeroStats>()?._id == id) h.Object.GetComponent<Hero>()?.UpdateHero();
    }

    public void UpdateHeroAll()
    {
        foreach (var h in _heroList) h?.Object.GetComponent<Hero>()?.UpdateHero();
    }

    public void UpdateIngameHeroIcons()
    {
        var deck = Player.GetDeck();
        if (deck is null) return;
        for (var i = 0; i < deck.Count; i++)
            Port<IStageScreens>.Current.UpDataHeroIcon(i, DataManager.Instance.FindData<CharacterData>(DataManager.KEY_CHARACTER, deck[i]));
    }

    public void UpdateAllStatsUi()
    {
        // Without listeners the walk over every stat is skipped.
        if (_updateSkillDel.Count == 0) return;
        foreach (STATS s in Enum.GetValues<STATS>()) _updateSkillDel.Raise(s);
    }

    // ---- level-up prices ----

    public void InitHeroLevelCost()
    {
        _heros_levelUpCosts.Clear();
        foreach (var row in DataManager.Instance.GetList<CharacterData>(DataManager.KEY_CHARACTER)) UpdateLevelUpCost(row.nId);
    }

    public void UpdateLevelUpCost(int id)
    {
        // A hero with no player record is priced as level 1.
        var level = Player.GetHeroInfo(id)?._level ?? 1;
        _heros_levelUpCosts[id] = CommonFuncUnit.GetLevelUpCost(id, level);
        if (id != 0) return;
        _slime_getGoldUpForLevel = CommonFuncUnit.GetGoldUpSlimeSkill(level);
        _slime_coolTimeUpForLevel = CommonFuncUnit.GetCoolTimeUpSlimeSkill(level);
    }

    /// <summary>Advances a price by one step before the level is raised (one multiplication whatever lv is).</summary>
    public void IncreaseHeroCost(int nId, int lv)
    {
        // The level being reached, so this must run before the stored level changes. From level 99
        // with lv 1, n is 100 and the hundred ratio applies; from 100 it is 101 and the ordinary
        // one does.
        var n = (Player.GetHeroInfo(nId)?._level ?? 1) + lv;
        var hundred = n % 100 == 0;
        var c = Config;
        float ratio = nId == 0
            ? (hundred ? c._levelUp100CostRatioForSlime : c._levelUp1CostRatioForSlime)
            : (hundred ? c._levelUp100CostRatio : c._levelUp1CostRatio);
        // A price not cached yet is computed for the current level, n - lv, and then stepped like
        // the others.
        if (!_heros_levelUpCosts.TryGetValue(nId, out var price)) price = CommonFuncUnit.GetLevelUpCost(nId, n - lv);
        _heros_levelUpCosts[nId] = price * new BigInteger(ratio);
        if (nId != 0) return;
        _slime_getGoldUpForLevel = _slime_getGoldUpForLevel * new BigInteger(hundred ? c._GoldUp100RatioForSlime : c._GoldUp1RatioForSlime);
        // The cooldown value moves only on reaching 200, 300 and so on; reaching 100 leaves it as
        // it is.
        if (hundred && n >= 200) _slime_coolTimeUpForLevel = _slime_coolTimeUpForLevel * new BigInteger(c._CoolTimeUp100RatioForSlime);
    }

    /// <summary>The price shown and charged: the stepped price less the price bonus, never below 1.</summary>
    public BigInteger GetHeroCost(int nId)
    {
        var bonus = CommonFuncUnit.Bonus(nId, nId == 0 ? STATS.SLIME_PRICE : STATS.HERO_PRICE);
        if (!_heros_levelUpCosts.TryGetValue(nId, out var price)) price = new BigInteger();
        // The bonus scales the configured base cost, not the price: base 10, bonus 2 and price 100
        // give 80, while price 15 gives -5 and is raised to 1.
        var cost = price - new BigInteger(Config._defualtLevelUpCost) * new BigInteger(bonus);
        return cost < BigInteger.One ? BigInteger.One : cost;
    }

    public BigInteger GetSlimeGoldGetSkillValue() => _slime_getGoldUpForLevel;

    public float GetSlimeCooltimeSkillValue() => _slime_coolTimeUpForLevel.ToFloat();

    /// <summary>
    /// Sets only the player's toggle; IsAutoLevelUp also needs _autolevelUp, which follows the
    /// remaining time.
    /// </summary>
    public void InitLevelUP() => _autolevelUpUITogle = true;
}
