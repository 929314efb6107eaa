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

public enum BoxFixedRewardType { none = 0, heroId = 1, weaponId = 2 }

public enum AchievementType
{
    SLIME_LEVEL = 1, COMBATPOLICE_LEVEL = 2, SECRETARY_LEVEL = 3, SECURITY_LEVEL = 4, RESEARCH_LEVEL = 5,
    IDOL_LEVEL = 6, LAUNDRY_LEVEL = 7, SLIME_GRADE = 8, COMBATPOLICE_GRADE = 9, SECRETARY_GRADE = 10,
    SECURITY_GRADE = 11, RESEARCH_GRADE = 12, IDOL_GRADE = 13, LAUNDRY_GRADE = 14, STAGE_CLEAR = 15,
    NORMAL_ENEMY_KILL = 16, ELITE_KILL = 17, BOSS_KILL = 18,
}
