using IdleParty.Game.Data;
using IdleParty.Game.Localization;
namespace IdleParty.Game.Player;

/// <summary>
/// The economy and growth rules: level-up and grade costs, hero and enemy stats, stage gold, weapon and
/// skill costs, upgrade checks, combat scores and the inputs of the party bonuses. Stateless; reads the
/// tables, the settings asset, the player data through the facade and the party bonuses.
/// </summary>
public static class CommonFuncUnit
{
    public enum HeroUpgradeCheckType { CanUpgrade = 0, EmptySoul = 1, IsMaxGrade = 2 }

    public enum WeaponUpgradeCheckType { CanUpgrade = 0, EmptyCoin = 1, EmptyWeaponCount = 2, IsMaxLevel = 3 }

    /// <summary>Gold of a normal enemy at the first digit position, before the stage growth.</summary>
    public const int STAGE_DEFAULT_GOLD = 10;
    public const int REWARD_RANGE = 8;
    /// <summary>Reward factor of enemy kinds 1 (normal), 2 (elite), 3 (boss).</summary>
    public static readonly int[] ENEMY_REWARD_FACTORS = { 1, 10, 100 };

    /// <summary>Shop passives and the stat each raises in the party bonuses.</summary>
    public static readonly int[] ShopPassiveStats = { 9, 13, 14, 16, 18, 21, 23, 37 };

    private static DataManager Tables => DataManager.Instance;
    private static ConfigSetting Config => CommonFuncData.configSetting;
    private static OperationalDataManager Player => OperationalDataManager.Instance;

    /// <summary>The value of a "ConstData" row, 0 when the table lacks it.</summary>
    public static float GetConst(Const name) => Tables.FindData<ConstData>(DataManager.KEY_CONST, name.ToString())?.Value ?? 0f;

    /// <summary>The party bonus of a stat for a hero (0 before the bonus tables exist).</summary>
    public static float Bonus(int heroId, STATS stats) => PassiveTemplate.Instance?.GetAdditionalAbility(heroId, stats) ?? 0f;

    // ---- level-up costs ----

    /// <summary>
    /// Cost of the next level: the default cost grown once per level passed, with the larger step on
    /// every 99th level (99, 198, 297 ...).
    /// </summary>
    public static BigInteger GetLevelUpCost(int id, int curLevel)
    {
        var c = Config;
        var r1 = new BigInteger(id == 0 ? c._levelUp1CostRatioForSlime : c._levelUp1CostRatio);
        var r100 = new BigInteger(id == 0 ? c._levelUp100CostRatioForSlime : c._levelUp100CostRatio);
        return Grow(new BigInteger(c._defualtLevelUpCost), curLevel, r1, r100);
    }

    private static BigInteger Grow(BigInteger start, int curLevel, BigInteger r1, BigInteger r100)
    {
        var value = start;
        for (int i = 1; i <= curLevel - 1; i++) value = value * (i % 99 == 0 ? r100 : r1);
        return value;
    }

    /// <summary>
    /// The highest level, at most <paramref name="limit"/>, whose level-up cost (and for the slime its gold
    /// skill) the big number type can still hold; a level above it cannot be reached by paying and would
    /// overflow the cost formula.
    /// </summary>
    public static int HighestCostableLevel(int id, int limit)
    {
        var c = Config;
        var top = GrowLimit(new BigInteger(c._defualtLevelUpCost), limit,
            new BigInteger(id == 0 ? c._levelUp1CostRatioForSlime : c._levelUp1CostRatio),
            new BigInteger(id == 0 ? c._levelUp100CostRatioForSlime : c._levelUp100CostRatio));
        if (id != 0) return top;
        var row = Tables.FindData<ActiveData>(DataManager.KEY_ACTIVE, 25);
        float start = row != null && row._prams.Count > 0 ? row._prams[0] : 0f;
        return Math.Min(top, GrowLimit(new BigInteger(start), limit, new BigInteger(c._GoldUp1RatioForSlime), new BigInteger(c._GoldUp100RatioForSlime)));
    }

    // The same steps as Grow, stopping at the first level whose value (or the next level's) overflows.
    private static int GrowLimit(BigInteger start, int limit, BigInteger r1, BigInteger r100)
    {
        var value = start;
        for (int level = 1; level < limit; level++)
        {
            try
            {
                // Level L's value is grown L-1 times; the level after the top must be computable too.
                value = value * (level % 99 == 0 ? r100 : r1);
                _ = value * (((level + 1) % 99 == 0) ? r100 : r1);
            }
            catch (ArithmeticException)
            {
                return Math.Max(1, level - 1);
            }
        }
        return Math.Max(1, limit);
    }

    /// <summary>The slime's gold skill value at a level.</summary>
    public static BigInteger GetGoldUpSlimeSkill(int curLevel)
    {
        var c = Config;
        var row = Tables.FindData<ActiveData>(DataManager.KEY_ACTIVE, 25);
        float start = row != null && row._prams.Count > 0 ? row._prams[0] : 0f;
        return Grow(new BigInteger(start), curLevel, new BigInteger(c._GoldUp1RatioForSlime), new BigInteger(c._GoldUp100RatioForSlime));
    }

    /// <summary>The slime's gold skill cooldown at a level: grows once per hundred levels after the first hundred.</summary>
    public static BigInteger GetCoolTimeUpSlimeSkill(int curLevel)
    {
        var c = Config;
        var value = new BigInteger(c._CoolTimeUpDefaultForSlime);
        if (curLevel >= 100)
        {
            var ratio = new BigInteger(c._CoolTimeUp100RatioForSlime);
            for (int i = 0; i < curLevel / 100 - 1; i++) value = value * ratio;
        }
        return value;
    }

    // ---- stage gold and enemy stats ----

    /// <summary>Gold paid by one enemy of a kind (1 normal, 2 elite, 3 boss) on a stage.</summary>
    public static BigInteger StageGainGolds(int stage, int kind)
    {
        Span<int> digits = stackalloc int[REWARD_RANGE];
        int rest = Math.Max(0, stage);
        for (int j = REWARD_RANGE - 1; j >= 0; j--)
        {
            int unit = (int)Math.Pow(10, j);
            // The top digit keeps whatever lies above 10^8.
            digits[j] = rest / unit;
            rest -= digits[j] * unit;
        }
        var sum = new BigInteger();
        for (int j = 0; j < REWARD_RANGE; j++)
        {
            if (digits[j] == 0) continue;
            float term = MathF.Pow(STAGE_DEFAULT_GOLD, (j + 1) / (float)REWARD_RANGE + 1f) * (digits[j] * MathF.Pow(10, j));
            sum = sum + new BigInteger(term);
        }
        if (kind < 1 || kind > ENEMY_REWARD_FACTORS.Length) return new BigInteger();
        var growth = Config._stageGoldUpRatio;
        if (growth != 1f && stage > 1) sum = sum * Grown(1, growth, stage - 1);
        return sum * ENEMY_REWARD_FACTORS[kind - 1];
    }

    /// <summary>
    /// The gold a gold pack pays: its count is a number of normal enemies' gold at the best stage the player
    /// has cleared, so a pack keeps its worth (minutes of the player's own income) as the stages grow.
    /// </summary>
    public static BigInteger GoldPackAmount(ShopData row)
    {
        if (row is null || row._count.Count == 0) return new BigInteger();
        var best = Math.Max(1, Player.GetBestClearStage(InGameMode.Normal));
        return StageGainGolds(best, 1) * new BigInteger(row._count[0]);
    }

    /// <summary>An enemy's HP, ATK or DEF at a level: base times growth to the power level - 1.</summary>
    public static BigInteger GetEnemyCalurationValue(int stats, int id, int lv)
    {
        var row = Tables.FindData<EnemyData>(DataManager.KEY_ENEMY, id);
        if (row == null) return new BigInteger();
        (float b, float g) = (STATS)stats switch
        {
            STATS.HP => (row.HP, row.HP_inc),
            STATS.DEF => (row.DEF, row.DEF_inc),
            STATS.ATK => (row.ATK, row.ATT_inc),
            _ => (0f, 0f),
        };
        if (b == 0f && g == 0f) return new BigInteger();
        return Grown(b, g, lv - 1);
    }

    /// <summary>Digits an enemy value keeps at most: well inside the big number's range, beyond any party.</summary>
    public const int MaxGrownDigits = 600;

    /// <summary>
    /// b times g^n without the float's limits: powf overflows past 3.4e38 and a float made a big number
    /// stops at 2147483647, which left every late enemy with the same 2147483647 health and defence (more
    /// defence than any hero's attack, so no blow did more than 1). Exact in doubles up to 1e300, then
    /// from the logarithm with 15 significant digits, limited to <see cref="MaxGrownDigits"/> digits.
    /// </summary>
    public static BigInteger Grown(double b, double g, int n)
    {
        if (b <= 0 || g <= 0) return new BigInteger();
        var log = Math.Log10(b) + n * Math.Log10(g);
        if (log < 300)
        {
            var v = b * Math.Pow(g, n);
            // Below the 64-bit range the fraction is kept, as the float form kept it.
            return v < 9e15 ? new BigInteger(v) : new BigInteger(Math.Floor(v));
        }
        if (log >= MaxGrownDigits) log = MaxGrownDigits - 1e-9;
        var exponent = (int)Math.Floor(log) - 14;
        var mantissa = (long)Math.Pow(10, log - exponent);
        return new BigInteger(mantissa.ToString(System.Globalization.CultureInfo.InvariantCulture) + new string('0', exponent));
    }

    // ---- hero stats ----

    private static CharacterData? Hero(int id) => Tables.FindData<CharacterData>(DataManager.KEY_CHARACTER, id);

    public static BigInteger GetHeroApForLv(int id, int lv)
    {
        var r = Hero(id);
        return r == null ? new BigInteger() : LevelPart(r.ATK, r.ATT_inc, lv);
    }

    public static BigInteger GetHeroDpForLv(int id, int lv)
    {
        var r = Hero(id);
        return r == null ? new BigInteger() : LevelPart(r.DEF, r.DEF_inc, lv);
    }

    public static BigInteger GetHeroHpForLv(int id, int lv)
    {
        var r = Hero(id);
        return r == null ? new BigInteger() : LevelPart(r.HP, r.HP_inc, lv);
    }

    /// <summary>
    /// The level part of a hero stat: base + growth × (lv − 1), times the milestone factor once for every 99
    /// levels (the same levels whose level-up costs take the large step). Without it a level past a few
    /// hundred cost thousands of times more gold than the last milestone and added a few per cent, and
    /// enemies, which grow by a rate per level, outgrew every party.
    /// </summary>
    public static BigInteger LevelPart(float b, float growth, int lv)
    {
        var linear = new BigInteger((double)b + (double)growth * (lv - 1));
        var steps = Math.Max(0, lv - 1) / 99;
        var factor = Config._levelUp100StatRatio;
        return steps == 0 || factor == 1f ? linear : linear * Grown(1, factor, steps);
    }

    private static BigInteger GradeFactor(int grade) =>
        new BigInteger(MathF.Pow(GetConst(Const.CHAR_GRADEUP_COST_INC_PAR1), grade - 1));

    public static BigInteger GetHeroApForGrade(int id, int grade, BigInteger v) => v * GradeFactor(grade);

    public static BigInteger GetHeroDpForGrade(int id, int grade, BigInteger v) => v * GradeFactor(grade);

    public static BigInteger GetHeroHpForGrade(int id, int grade, BigInteger v) => v * GradeFactor(grade);

    public static BigInteger GetHeroAp(int id, int grade, int lv)
    {
        var g = GetHeroApForGrade(id, grade, GetHeroApForLv(id, lv));
        return g + g * new BigInteger(Bonus(id, STATS.ATK));
    }

    public static BigInteger GetHeroHp(int id, int grade, int lv)
    {
        var g = GetHeroHpForGrade(id, grade, GetHeroHpForLv(id, lv));
        return g + g * new BigInteger(Bonus(id, STATS.HP));
    }

    /// <summary>The defence bonus scales the hero's base defence, not the grown value.</summary>
    public static BigInteger GetHeroDp(int id, int grade, int lv)
    {
        var g = GetHeroDpForGrade(id, grade, GetHeroDpForLv(id, lv));
        float baseDef = Hero(id)?.DEF ?? 0f;
        return g + new BigInteger(Bonus(id, STATS.DEF) * baseDef);
    }

    public static int GetHeroLv(int id) => Player.GetHeroInfo(id)?._level ?? 1;

    // ---- grades ----

    /// <summary>Souls for the grade after <paramref name="grade"/>; -1 when there is none.</summary>
    public static BigInteger GetGradeCost(int grade)
    {
        var row = Tables.FindData<RebornData>(DataManager.KEY_REBORN, grade + 1);
        return row == null ? new BigInteger(-1) : new BigInteger(row.Cost);
    }

    public static int GetMaxGrade()
    {
        var rows = Tables.GetList<RebornData>(DataManager.KEY_REBORN);
        return rows.Count == 0 ? 0 : rows[^1].Grade;
    }

    public static bool IsMaxGrade(int grade) => grade >= GetMaxGrade();

    public static HeroUpgradeCheckType GetHeroUpgradeCheckType(int id)
    {
        int grade = Player.GetHeroInfo(id)?._grade ?? 1;
        if (Player.GetSoul() < GetGradeCost(grade)) return HeroUpgradeCheckType.EmptySoul;
        if (IsMaxGrade(grade)) return HeroUpgradeCheckType.IsMaxGrade;
        return HeroUpgradeCheckType.CanUpgrade;
    }

    // ---- weapons ----

    private static (WeaponLevelUpData? Row, int Level) WeaponLevelRow(int weaponId)
    {
        var weapon = Tables.FindData<WeaponData>(DataManager.KEY_WEAPON, weaponId);
        if (weapon == null) return (null, 0);
        var row = Tables.FindData<WeaponLevelUpData>(DataManager.KEY_WEAPONLEVELUP, weapon.Grade);
        return (row, Player.LoadWeapon(weaponId)?._lv ?? 0);
    }

    /// <summary>Weapon coins for the next level (0 past the last listed level).</summary>
    public static int GetNeedWeaponUpgradeWcoin(int weaponId)
    {
        var (row, lv) = WeaponLevelRow(weaponId);
        return row != null && lv >= 0 && lv < row.StoneCost.Count ? row.StoneCost[lv] : 0;
    }

    /// <summary>Copies for the next level; 0 at the top level.</summary>
    public static int GetNeedUpgradeWeaponCount(int weaponId, int minusLv)
    {
        var (row, lv) = WeaponLevelRow(weaponId);
        int i = lv - minusLv;
        return row != null && i >= 0 && i < row.ArmsCost.Count ? row.ArmsCost[i] : 0;
    }

    public static int GetWeaponMaxLevel(int weaponId) => WeaponLevelRow(weaponId).Row?.ArmsCost.Count ?? 0;

    /// <summary>The weapon has reached the last level its table row lists (or has no row to grow by).</summary>
    public static bool IsWeaponMaxLevel(int weaponId)
    {
        var (row, lv) = WeaponLevelRow(weaponId);
        return lv >= (row?.ArmsCost.Count ?? 0);
    }

    public static WeaponUpgradeCheckType GetWeaponUpgradeCheckType(int id)
    {
        // Past the last listed level nothing is needed any more, which would otherwise read as affordable.
        if (IsWeaponMaxLevel(id)) return WeaponUpgradeCheckType.IsMaxLevel;
        if (Player.GetWCoin() < GetNeedWeaponUpgradeWcoin(id)) return WeaponUpgradeCheckType.EmptyCoin;
        if ((Player.LoadWeapon(id)?._count ?? 0) < GetNeedUpgradeWeaponCount(id, 0)) return WeaponUpgradeCheckType.EmptyWeaponCount;
        return WeaponUpgradeCheckType.CanUpgrade;
    }

    /// <summary>The weapon rows made for a hero, in table order.</summary>
    public static List<WeaponData> GetWeaponDatas(int heroId) =>
        Tables.GetList<WeaponData>(DataManager.KEY_WEAPON).Where(w => w.Type == heroId).ToList();

    public static WeaponData? GetHeroOfWeaponData(int heroId, int idx)
    {
        var list = GetWeaponDatas(heroId);
        return idx >= 0 && idx < list.Count ? list[idx] : null;
    }

    // ---- skill costs ----

    /// <summary>Souls for the next level of an active skill (-1 at the top level). The level argument is not used.</summary>
    public static BigInteger GetActiveLvUpCost(int id, int level)
    {
        var row = Tables.FindData<ActiveData>(DataManager.KEY_ACTIVE, id);
        if (row == null) return new BigInteger(-1);
        int lv = Player.GetSkillInfo(SKILL_KIND.ACTIVE, id)?._lv ?? 0;
        int l = lv == 0 ? 1 : lv;
        if (l >= row._maxLevel || row._grade < 1 || row._grade > 5) return new BigInteger(-1);
        var cost = Tables.FindData<SkillLvUpData>(DataManager.KEY_SKILLLVUP, l);
        return cost == null ? new BigInteger(-1) : new BigInteger(cost.GetCost(row._grade));
    }

    /// <summary>Souls for the next level of a passive skill (-1 at the top level).</summary>
    public static BigInteger GetPassiveLvUpCost(int id, int level)
    {
        var row = Tables.FindData<PassiveData>(DataManager.KEY_PASSIVE, id);
        if (row == null || level >= row.MaxLevel) return new BigInteger(-1);
        int next = Player.LoadPassive(id)._lv + 1;
        var cost = Tables.FindData<SkillLvUpData>(DataManager.KEY_SKILLLVUP, next);
        if (cost == null || row._grade < 1 || row._grade > 5) return new BigInteger(-1);
        return new BigInteger(cost.GetCost(row._grade));
    }

    /// <summary>The owning hero's grade has opened the skill.</summary>
    public static bool IsHoldingSkill(SkillInfo skill)
    {
        int grade = Player.GetHeroInfo(skill._charIdx)?._grade ?? 0;
        return skill._type switch
        {
            SKILL_KIND.PASSIVE => grade >= (Tables.FindData<PassiveData>(DataManager.KEY_PASSIVE, skill._id)?.OpenGrade ?? int.MaxValue),
            SKILL_KIND.ACTIVE => grade >= (Tables.FindData<ActiveData>(DataManager.KEY_ACTIVE, skill._id)?._openGrade ?? int.MaxValue),
            _ => false,
        };
    }

    public static string UpgradeSkillLvString(SkillInfo skill) =>
        skill._isHave && IsHoldingSkill(skill)
            ? string.Format(CommonStaticDatas.STR_KEY_LV, skill._lv)
            : LocalizeText.Get("미보유");

    public static float GetSkillDamage(float dmg, ActiveData data, int lv) => dmg + data._value_Level * lv;

    // ---- scores ----

    private static float Log(float x, float b) => MathF.Log(x) / MathF.Log(b);

    /// <summary>Points of one weapon at a level.</summary>
    public static float GetWeaponPointByWeaponIdx(int weaponId, int level)
    {
        var weapon = Tables.FindData<WeaponData>(DataManager.KEY_WEAPON, weaponId);
        if (weapon == null) return 0f;
        float k = GetConst(Const.WEAPON_SCORE_CONSTANT);
        float k2 = GetConst(Const.WEAPON_SCORE_CONSTANT2);
        int g = weapon.Grade;
        float c = MathF.Pow(k, g);
        float d = MathF.Pow(level + 1, Log(level + 1, 4));
        return MathF.Ceiling(c * (d / k) + c * k2 * g);
    }

    /// <summary>Points of every weapon of a hero held or unlocked; with the flag scaled by the third weapon constant.</summary>
    public static float GetWeaponPointByCharIndex(int heroId, bool withConstant)
    {
        var hero = Hero(heroId);
        if (hero == null) return 0f;
        float sum = 0f;
        foreach (var w in Tables.GetList<WeaponData>(DataManager.KEY_WEAPON))
        {
            if (w.Type != hero._unitType) continue;
            var info = Player.LoadWeapon(w.nId);
            if (info == null || (info._lv <= 0 && info._count < 1)) continue;
            sum += GetWeaponPointByWeaponIdx(w.nId, info._lv);
        }
        return withConstant ? (int)(sum * GetConst(Const.WEAPON_SCORE_CONSTANT3)) : sum;
    }

    public static float GetCharTotalWeaponPoint(int heroId) => GetWeaponPointByCharIndex(heroId, true);

    public static float GetTotalWeaponPoint() => LevelledHeroes().Sum(h => GetCharTotalWeaponPoint(h._id));

    public static float GetGradePoint(int grade)
    {
        float k = GetConst(Const.CHARACTER_SCORE_CONSTANT2);
        return GetConst(Const.CHARACTER_SCORE_CONSTANT3) *
               (MathF.Pow(grade + 1, Log(grade + 1, k)) * GetConst(Const.CHARACTER_SCORE_CONSTANT1));
    }

    public static float GetHeroGradePoint(int id) => GetGradePoint(Player.GetHeroInfo(id)?._grade ?? 1);

    public static float GetTotalCharacterGradePoint() => LevelledHeroes().Sum(h => GetGradePoint(h._grade));

    private static float SkillPoint(int priceGroup, int startGrade, int lv) =>
        (MathF.Pow(priceGroup, GetConst(Const.SKILL_SCORE_CONSTANT)) + startGrade) *
        MathF.Pow(GetConst(Const.SKILL_SCORE_CONSTANT2), Log(lv, GetConst(Const.SKILL_SCORE_CONSTANT3)));

    /// <summary>Points of a hero's learned passives plus its learned actives.</summary>
    public static float GetHeroSkillPoint(int heroId)
    {
        float sum = 0f;
        foreach (var row in Tables.GetList<PassiveData>(DataManager.KEY_PASSIVE))
        {
            if (row.charIdx != heroId) continue;
            int lv = Player.LoadPassive(row.nId)._lv;
            if (lv <= 0 || (row.Price_Group == 0 && row.StartGrade == 0)) continue;
            sum += SkillPoint(row.Price_Group, row.StartGrade, lv);
        }
        foreach (var row in Tables.GetList<ActiveData>(DataManager.KEY_ACTIVE))
        {
            if (row._charIdx != heroId) continue;
            int lv = Player.LoadActive(row.nId)._lv;
            if (lv == 0) continue;
            sum += SkillPoint(row._price_Group, row._startGrade, lv);
        }
        return sum;
    }

    public static float GetTotalCharSkillPoint() =>
        LevelledHeroes().Sum(h => GetHeroSkillPoint(h._id)) * GetConst(Const.SKILL_SCORE_CONSTANT4);

    public static float GetHeroCombatScore(int id) =>
        MathF.Ceiling(GetWeaponPointByCharIndex(id, true) + GetHeroGradePoint(id) + GetTotalCharSkillPoint());

    /// <summary>
    /// The power shown for a hero: the combat score (weapons, grade, learned skills) plus what the hero
    /// itself brings at its grade and level: attack, defence and a tenth of its health. The score alone is
    /// the same for every hero of a grade with one weapon, whatever the level.
    /// </summary>
    public static BigInteger GetHeroPower(int id, int grade, int lv) =>
        new BigInteger(GetHeroCombatScore(id)) + GetHeroAp(id, grade, lv) + GetHeroDp(id, grade, lv) + GetHeroHp(id, grade, lv) / new BigInteger(10);

    private static IEnumerable<LocalHeroInfo> LevelledHeroes() =>
        (Player.LoadHeroInfoList() ?? new List<LocalHeroInfo>()).Where(h => h._level > 0).ToList();

    // ---- inputs of the party bonuses ----

    /// <summary>The shop passive that raises a stat; -1 when none does.</summary>
    public static int ConvertToShopPassiveId(int stats) => (STATS)stats switch
    {
        STATS.MOVSPD => 35,
        STATS.SLIME_GOLD_TIME => 34,
        STATS.REBIRTH_REWARD => 32,
        STATS.LEVEL_UP => 36,
        STATS.JUMP_GAUGE_UP => 33,
        STATS.LEVEL_DOWN => 37,
        STATS.MOV_SPD_OFFLINE_UP => 39,
        _ => -1,
    };

    /// <summary>The shop passive bonus of a stat at the passive's current level.</summary>
    public static float GetShopPassiveData(int stats)
    {
        int id = ConvertToShopPassiveId(stats);
        if (id < 0) return 0f;
        var row = Tables.FindData<ShopData>(DataManager.KEY_SHOP, id);
        if (row == null) return 0f;
        return row._reward_Init + row._reward_Inc * Player.LoadShopPassive(id)._lv;
    }

    public static float GetShopAdditionalAbility(int stat) => Array.IndexOf(ShopPassiveStats, stat) >= 0 ? GetShopPassiveData(stat) : 0f;

    /// <summary>A weapon's passive bonus of a stat and target: possession effects, plus equip effects when the hero wields it.</summary>
    public static float GetWeaponAdditionalAbility(int weaponId, int heroid, int stat, int target)
    {
        int lv = Player.LoadWeapon(weaponId)?._lv ?? 0;
        if (lv <= 0) return 0f;
        var weapon = Tables.FindData<WeaponData>(DataManager.KEY_WEAPON, weaponId);
        if (target == (int)STAT_TARGET.UNIT && weapon?.Type != heroid) return 0f;
        var rows = WeaponPassiveRows(weaponId);
        float sum = 0f;
        foreach (var r in rows)
            if (r.Target == target && r.Type == stat && r.EquipPossess == (int)WEAPON_APPLY.HAVE) sum += r.Base_Value1 + r.Upgrade_Value1 * lv;
        if (Player.GetHeroInfo(heroid)?._equipedWeaponId == weaponId)
            foreach (var r in rows)
                if (r.Target == target && r.Type == stat && r.EquipPossess == (int)WEAPON_APPLY.EQUIP) sum += r.Base_Value1 + r.Upgrade_Value1 * lv;
        return sum;
    }

    // The bonus tables ask for every stat and target of every weapon; the rows are grouped once per table store.
    // Several games may read one shared table store at once, so the grouping is kept beside each store.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DataManager, Dictionary<int, List<WeaponPassiveData>>> WeaponPassiveByStore = new();

    private static List<WeaponPassiveData> WeaponPassiveRows(int weaponId)
    {
        var tables = Tables;
        var grouped = WeaponPassiveByStore.GetValue(tables, static t => t.GetList<WeaponPassiveData>(DataManager.KEY_WEAPON_PASSIVE)
            .GroupBy(r => r.armIdx).ToDictionary(g => g.Key, g => g.ToList()));
        return grouped.TryGetValue(weaponId, out var rows) ? rows : new List<WeaponPassiveData>();
    }

    /// <summary>The bonus of an owned hero's learned passives of a stat and target.</summary>
    public static float GetHeroPassiveAdditionalAbility(int heroId, int stat, int target)
    {
        if (!Player.HaveHero(heroId)) return 0f;
        float sum = 0f;
        foreach (var skill in Player.GetPassiveList(heroId) ?? new List<SkillInfo>())
        {
            if (!skill._isHave) continue;
            var row = Tables.FindData<PassiveData>(DataManager.KEY_PASSIVE, skill._id);
            if (row == null || row.Target != target || row.Type != stat) continue;
            sum += row.Parameter1 + row.Parameter2 * (skill._lv - 1);
        }
        return sum;
    }
}
