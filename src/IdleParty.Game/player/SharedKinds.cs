namespace IdleParty.Game.Player;

// Value sets that player data shares with the battle: the stat identifiers of bonuses and combat, and the
// game mode stored with the stages. They live here until the battle code takes them over.

/// <summary>Stat identifiers shared by tables, party bonuses and battle.</summary>
public enum STATS
{
    NONE = 0,
    HP = 1,
    ATK = 2,
    DEF = 3,
    CRIT = 4,
    CPOW = 5,
    HIT = 6,
    DOD = 7,
    ATTDELAY = 8,
    MOVSPD = 9,
    SLIME_GOLD_REWARD = 10,
    SLIME_PRICE = 11,
    HERO_PRICE = 12,
    SLIME_GOLD_TIME = 13,
    REBIRTH_REWARD = 14,
    MOVSPD_NON = 15,
    LEVEL_UP = 16,
    JUMP_GAUGE_UP = 17,
    JUMP_GAUGE_RATE = 18,
    JUMP_MOVE_MIN = 19,
    JUMP_MOVE_MAX = 20,
    LEVEL_DOWN = 21,
    MAX_CHAR_LV = 22,
    MOV_SPD_OFFLINE_UP = 23,
    BASE_ATK = 24,
    BASE_DEF = 25,
    BASE_HP = 26,
    EVD_CRIT = 27,
    CPOW_DEF = 28,
    PVP_ATK = 29,
    PVP_DEF = 30,
    PVP_HP = 31,
    RAID_ATK = 32,
    RAID_DEF = 33,
    RAID_HP = 34,
    OFF_LIMIT = 35,
    SLEEP_KARMA = 36,
    REBIRTH_STAGEUP = 37,
}

/// <summary>The stored game mode: the normal stages or the weapon-coin dungeon.</summary>
public enum InGameMode { Normal = 0, WeaponDungeon = 1 }
