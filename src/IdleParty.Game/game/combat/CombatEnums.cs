namespace IdleParty.Game.Combat;

/// <summary>Kind of a unit as the interactable tests see it.</summary>
public enum UNIT { Hero = 0, Enemy = 1, EliteEnemy = 2, SummonEnemy = 3, Boss = 4 }

/// <summary>Where an effect or a weapon is attached on a unit's rig.</summary>
public enum EFXAttachSlot
{
    Attach_None = 0,
    Attach_Root = 1,
    Attach_Head = 2,
    Attach_Hand_Left = 3,
    Attach_Hand_Right = 4,
    Attach_Weapon_Right = 5,
    Attach_Spine = 6,
    Attach_Pelvis = 7,
    Attach_Custom = 8,
    Attach_Weapon_Left = 9,
    Attach_Weapon_Left_Bone = 10,
}

/// <summary>Moment or manner in which an effect acts.</summary>
public enum EffectEvent { None = 0, Cast_Start = 1, Cast = 2, Cast_End = 3, Projectile = 4, Action = 5, Etc = 6, ParaProjectile = 7 }

/// <summary>Which unit an effect is anchored to.</summary>
public enum EffectTarget { None = 0, Self = 1, Target = 2 }

/// <summary>How an effect is placed.</summary>
public enum EffectType { None = 0, AbsolutePosition = 1, AttachToBone = 2, Buff = 3, Lethal = 4 }

/// <summary>Keys of the active skills.</summary>
public enum ActiveSkill
{
    Hero_001_Combatpolice_Skill1 = 1,
    Hero_001_Combatpolice_Skill2 = 2,
    Hero_001_Combatpolice_Skill3 = 3,
    Hero_002_Secretary_Skill1 = 4,
    Hero_002_Secretary_Skill2 = 5,
    Hero_002_Secretary_Skill3 = 6,
    Hero_003_Security_Skill1 = 7,
    Hero_003_Security_Skill2 = 8,
    Hero_003_Security_Skill3 = 9,
    Hero_004_Research_Skill1 = 10,
    Hero_004_Research_Skill2 = 11,
    Hero_004_Research_Skill3 = 12,
    Hero_005_Idol_Skill1 = 13,
    Hero_005_Idol_Skill2 = 14,
    Hero_005_Idol_Skill3 = 15,
    Mob_101_Agare_Skill1 = 16,
    Mob_102_Barbados_Skill1 = 17,
    Mob_103_Ferze_Skill1 = 18,
    Mob_104_Foras_Skill1 = 19,
    Mob_105_Harpas_Skill1 = 20,
    Mob_106_Kiper_Skill1 = 21,
    Monster_901_Boss_Skill1 = 22,
    Monster_901_Boss_Skill2 = 23,
    Monster_901_Boss_Skill3 = 24,
    Hero_000_Slime_Skill1 = 25,
    Hero_000_Slime_Skill2 = 26,
    Hero_006_LaundryBoss_Skill1 = 27,
    Hero_006_LaundryBoss_Skill2 = 28,
    Hero_006_LaundryBoss_Skill3 = 29,
}
