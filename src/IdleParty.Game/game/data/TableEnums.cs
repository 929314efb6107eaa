namespace IdleParty.Game.Data;

// Value sets of table columns, shared by every reader of the tables.

/// <summary>Kind of an enemy (<see cref="EnemyData._kind"/>): decides kill counters and coin rewards.</summary>
public enum EnemyKind { NORMAL = 1, ELITE = 2, BOSS = 3 }

/// <summary>Category of an item (<see cref="ItemData._category"/>): decides how a granted item is credited.</summary>
public enum ItemKind { Gold = 1, Gem = 2, wCoin = 3, Soul = 4, Chest = 5, Weapon = 6 }

public enum SkillCaster { Player = 1, Enemy = 2 }

public enum SKILL_KIND { ACTIVE = 1, PASSIVE = 2, STANDBY = 3 }

public enum SKILL_GRADE { Normal = 1, Rare = 2, Epic = 3, Legendary = 4, Artifact = 5 }

public enum WEAPON_GRADE { None = 0, Normal = 1, Rare = 2, Epic = 3, Legendary = 4, Artifact = 5 }

public enum STAT_TARGET { UNIT = 1, GROUP = 2, PRICE = 3, ENEMY_UNIT = 4 }

public enum WEAPON_APPLY { EQUIP = 1, HAVE = 2 }

public enum ShopKind { Hero = 1, Chest = 2, Gold = 3, Gem = 4, Slime = 5, Level = 6 }

public enum PaymentType { AD = -1, Gold = 1, Gem = 4, Cash = 6 }

public enum ProductKind { Hero = 1, Skin = 2, Weapon = 3, Gem = 4, Gold = 5, Cash = 6 }

/// <summary>
/// The shop's product ids: the "ShopData" rows sold in the chest, gold, gem, slime and level tabs, and the
/// hero packs of "HeroPackData" that have a name. The store's real-money keys are a subset, with the same names.
/// </summary>
public enum ShopIds
{
    wooden_box = 6, silver_box = 7, gold_box = 8, Epic_Box = 9, Legendary_Chest = 10,
    gold_240 = 11, gold_650 = 12, gold_1500 = 13, gold_3000 = 14, gold_8000 = 15, gold_16000 = 16,
    gem_180 = 17, gem_500 = 18, gem_1200 = 19, gem_2500 = 20, gem_6500 = 21, gem_14000 = 22,
    speed_2step_15minute = 23, speed_3step_1hour = 24, speed_3step_1day = 25, speed_3step_30day = 26,
    autolevelup_1hour = 27, autolevelup_1day = 28, autolevelup_7day = 29, autolevelup_30day = 30,
    speed_autolevel_30day_pack = 31,
    soul_addget = 32, slime_warp_guageup = 33, reduce_slimegold_time = 34, move_speedup = 35,
    hero_levelup = 36, enemy_leveldown = 37, rebirth_stage_up = 38, offline_speedup = 39,
    slime_special_full_pack = 40,
    slime_full_pack = 10001, slime_skin_pack = 10002, knight_full_pack = 10007, knight_skin_pack = 10008,
    wizard_full_pack = 10013, wizard_skin_pack = 10014, security_full_pack = 10019, security_skin_pack = 10020,
    research_full_pack = 10025, research_skin_pack = 10026, idol_full_pack = 10031, idol_skin_pack = 10032,
}

public enum BoxFixedRewardType { none = 0, heroId = 1, weaponId = 2 }

public enum AchievementType
{
    SLIME_LEVEL = 1, COMBATPOLICE_LEVEL = 2, SECRETARY_LEVEL = 3, SECURITY_LEVEL = 4, RESEARCH_LEVEL = 5,
    IDOL_LEVEL = 6, LAUNDRY_LEVEL = 7, SLIME_GRADE = 8, COMBATPOLICE_GRADE = 9, SECRETARY_GRADE = 10,
    SECURITY_GRADE = 11, RESEARCH_GRADE = 12, IDOL_GRADE = 13, LAUNDRY_GRADE = 14, STAGE_CLEAR = 15,
    NORMAL_ENEMY_KILL = 16, ELITE_KILL = 17, BOSS_KILL = 18,
}
