namespace IdleParty.Game.Data;

/// <summary>
/// Every resource name that the table rows refer to, in one place, so that unit, effect, weapon, icon and
/// tutorial templates can be built for exactly these names. The content generator writes the rows from
/// these values and the data checker compares them with the templates that exist.
/// </summary>
public static class ContentNames
{
    // ---- Unit templates: "01_Prefab/Unit/Hero/" + name, "01_Prefab/Unit/Enemy/" + name ----

    /// <summary>Hero templates by hero id (0 slime .. 6 laundry boss).</summary>
    public static readonly IReadOnlyDictionary<int, string> Heroes = new Dictionary<int, string>
    {
        [0] = "Hero_000_Slime",
        [1] = "Hero_001_Combatpolice",
        [2] = "Hero_002_Secretary",
        [3] = "Hero_003_Security",
        [4] = "Hero_004_Research",
        [5] = "Hero_005_Idol",
        [6] = "Hero_006_LaundryBoss",
    };

    /// <summary>
    /// Enemy templates by enemy id. Ids 1-106 are normal enemies, 201-206 elites, 901-903 bosses. The
    /// behaviour of a template follows its family: Nove (1, 2), Tegang (5, 6, 201), Varus (9, 10, 202, 903),
    /// Agare (101, 203), Barbatos (102, 206; its resources keep the name Mob_102_Barbados), Ferze (103, 204), Foras (104), Harpas (105, self-destructing),
    /// Kiper (106, 205), the boss controller (901) and plain enemies (902).
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> Enemies = new Dictionary<int, string>
    {
        [1] = "Monster_001_Nove",
        [2] = "Monster_002_SpikeNove",
        [5] = "Monster_005_Tegang",
        [6] = "Monster_006_StoneTegang",
        [9] = "Monster_009_Varus",
        [10] = "Monster_010_RedVarus",
        [101] = "Mob_101_Agare",
        [102] = "Mob_102_Barbados",
        [103] = "Mob_103_Ferze",
        [104] = "Mob_104_Foras",
        [105] = "Mob_105_Harpas",
        [106] = "Mob_106_Kiper",
        [201] = "Monster_005_Tegang_Elite",
        [202] = "Monster_009_Varus_Elite",
        [203] = "Mob_101_Agare_Elite",
        [204] = "Mob_103_Ferze_Elite",
        [205] = "Mob_106_Kiper_Elite",
        [206] = "Mob_102_Barbados_Elite",
        [901] = "Monster_901_Boss",
        [902] = "Monster_902_GiantNove",
        [903] = "Monster_903_GiantVarus",
    };

    // ---- Effect templates: "01_Prefab/Effect/" + name; keys are the "EffectData" indexes ----

    public const string FX_COMMON_HIT = "Fx_Common_Hit_01";
    public const string FX_COMMON_COIN = "Fx_Common_Coin_01";
    public const string FX_COMMON_LEVEL_UP = "Fx_Common_Level_Up";

    /// <summary>
    /// Effect templates by effect index. Basic-attack projectiles (the *_Attack names) carry no skill, so
    /// their hit volume should be a HitTrigger; skill projectiles name their skill in the effect row, whose
    /// value scales the damage. Enemy skills have no player skill level, so their effects deal the plain hit.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> Effects = new Dictionary<int, string>
    {
        [1] = FX_COMMON_HIT,
        [2] = FX_COMMON_COIN,
        [3] = FX_COMMON_LEVEL_UP,
        [5] = "Fx_Hero_000_Warp",
        [10] = "Fx_Hero_001_Skill1",
        [11] = "Fx_Hero_001_Buff_Def",
        [12] = "Fx_Hero_001_Taunt",
        [20] = "Fx_Hero_002_Attack",
        [21] = "Fx_Hero_002_Skill1",
        [22] = "Fx_Hero_002_Skill2",
        [23] = "Fx_Hero_002_Skill3",
        [30] = "Fx_Hero_003_Skill1",
        [31] = "Fx_Hero_003_Skill2",
        [32] = "Fx_Hero_003_Skill3",
        [40] = "Fx_Hero_004_Attack",
        [41] = "Fx_Hero_004_Skill1",
        [42] = "Fx_Hero_004_Skill2",
        [43] = "Fx_Hero_004_Skill3",
        [44] = "Fx_Hero_004_Debuff",
        [45] = "Fx_Hero_004_Area_02",
        [50] = "Fx_Hero_005_Attack",
        [51] = "Fx_Hero_005_Heal_01",
        [52] = "Fx_Hero_005_Revival",
        [53] = "Fx_Hero_005_Buff_Hp",
        [60] = "Fx_Hero_006_Skill1",
        [61] = "Fx_Hero_006_Skill2",
        [62] = "Fx_Hero_006_Skill3_Projectile",
        [101] = "Fx_Mob_101_Skill1",
        [102] = "Fx_Mob_102_Skill1",
        [103] = "Fx_Mob_103_Skill1_Debuff",
        [104] = "Fx_Mob_104_Skill1_Hit",
        [105] = "Fx_Mob_105_Skill1_Shoot",
        [106] = "Fx_Mob_106_Skill1",
        [107] = "Fx_Mob_106_Skill1_Debuff",
        [110] = "Fx_Mob_Attack_Projectile",
        [901] = "Fx_Monster_901_Skill1",
        [902] = "Fx_Monster_901_Skill2",
        [903] = "Fx_Monster_901_Skill3",
    };

    /// <summary>Effect index of an effect template name (the lookup behind shooting an effect by name); -1 when unknown.</summary>
    public static int EffectIndex(string name)
    {
        foreach (var (index, effect) in Effects)
            if (effect == name) return index;
        return -1;
    }

    // ---- Weapon models: "01_Prefab/Weapon/Hero_00{hero}/" + name ----

    /// <summary>Weapon id of a hero's weapon of a grade (one weapon per hero and grade).</summary>
    public static int WeaponId(int hero, int grade) => 10000 + hero * 1000 + grade;

    /// <summary>Model name of a hero's weapon of a grade; dual-wielding heroes add a "_L" left-hand model.</summary>
    public static string WeaponModel(int hero, int grade) => $"Weapon_{hero:000}_{grade:00}";

    /// <summary>Heroes whose template holds a weapon in each hand (the secretary's two pistols, the idol's fans).</summary>
    public static readonly IReadOnlyList<int> DualWieldHeroes = new[] { 2, 5 };

    // ---- Sprites ----

    public static string HeroIcon(int hero) => $"Icon_Hero_{hero:000}";
    public static string WeaponIcon(int hero, int grade) => $"Icon_Weapon_{hero:000}_{grade:00}";
    public static string ActiveSkillIcon(int skill) => $"Icon_Skill_{skill:000}";
    public static string PassiveSkillIcon(int passive) => $"Icon_Passive_{passive:000}";
    public static string ChestIcon(int chest) => $"Icon_Chest_{chest - 20000:00}";
    public const string ICON_GOLD = "Icon_Gold";
    public const string ICON_GEM = "Icon_Gem";
    public const string ICON_WEAPON_COIN = "Icon_WeaponCoin";
    public const string ICON_SOUL = "Icon_Soul";
    public static string AchievementIcon(int type) => $"Icon_Achievement_{type:00}";

    // ---- Music ----

    public const string BGM_FIELD_1 = "BGM_Field_01";
    public const string BGM_FIELD_2 = "BGM_Field_02";
    public const string BGM_FIELD_3 = "BGM_Field_03";
    public const string BGM_BOSS = "BGM_Boss";
    public const string BGM_DUNGEON = "BGM_Dungeon";
    public static readonly IReadOnlyList<string> Music = new[] { BGM_FIELD_1, BGM_FIELD_2, BGM_FIELD_3, BGM_BOSS, BGM_DUNGEON };

    // ---- Tutorial templates: "01_Prefab/Tutorial/" + name; keys are the tutorial sequence numbers ----

    public static readonly IReadOnlyDictionary<int, string> Tutorials = new Dictionary<int, string>
    {
        [1] = "Tutorial_01_Start",
        [2] = "Tutorial_02_LevelUp",
        [3] = "Tutorial_03_Secretary",
        [4] = "Tutorial_04_Chest",
        [5] = "Tutorial_05_Weapon",
        [6] = "Tutorial_06_Security",
        [7] = "Tutorial_07_SpeedUp",
        [8] = "Tutorial_08_Party",
        [9] = "Tutorial_09_AutoLevelUp",
        [10] = "Tutorial_10_Idol",
        [11] = "Tutorial_11_Warp",
        [12] = "Tutorial_12_Rebirth",
        [13] = "Tutorial_13_HeroUpgrade",
        [14] = "Tutorial_14_SlimeSkill",
    };

    /// <summary>Every template name the rows use, by resource folder (for the data checker and the template builders).</summary>
    public static IEnumerable<(string Folder, string Name)> AllTemplates()
    {
        foreach (var n in Heroes.Values) yield return ("01_Prefab/Unit/Hero/", n);
        foreach (var n in Enemies.Values) yield return ("01_Prefab/Unit/Enemy/", n);
        foreach (var n in Effects.Values) yield return ("01_Prefab/Effect/", n);
        foreach (var n in Tutorials.Values) yield return ("01_Prefab/Tutorial/", n);
        for (var hero = 1; hero <= 6; hero++)
            for (var grade = 1; grade <= 5; grade++)
            {
                yield return ($"01_Prefab/Weapon/Hero_00{hero}/", WeaponModel(hero, grade));
                if (DualWieldHeroes.Contains(hero))
                    yield return ($"01_Prefab/Weapon/Hero_00{hero}/", WeaponModel(hero, grade) + "_L");
            }
    }
}
