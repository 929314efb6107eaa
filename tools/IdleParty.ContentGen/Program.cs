using IdleParty.Game;

namespace IdleParty.ContentGen;

/// <summary>
/// Writes the game's table asset (one JSON file per list) from the balance rules below. Run from the
/// repository root: dotnet run --project tools/IdleParty.ContentGen [output folder]. The string table is
/// written by the localization work and is left untouched.
/// </summary>
public static class Program
{
    public const string DefaultOutput = "src/IdleParty.Game/assets/02_Data/DataList";

    public static int Main(string[] args)
    {
        var output = args.Length > 0 ? args[0] : DefaultOutput;
        var list = Content.Build();
        list.Save(output, name => name != nameof(DataList.stringDataList));
        Console.WriteLine($"wrote table asset to {Path.GetFullPath(output)}");
        return 0;
    }
}

/// <summary>The content rules. Every number that shapes the game's pace is here.</summary>
public static class Content
{
    // Stat identifiers as the tables use them.
    private const int HP = 1, ATK = 2, DEF = 3, CRIT = 4, CPOW = 5, HIT = 6, DOD = 7, MOVSPD = 9,
        SLIME_GOLD_REWARD = 10, SLIME_PRICE = 11, HERO_PRICE = 12, SLIME_GOLD_TIME = 13, REBIRTH_REWARD = 14,
        JUMP_GAUGE_UP = 17;

    private const int UNIT = 1, GROUP = 2, PRICE = 3;
    private const int MELEE = 100, RANGED = 200;

    public const int TutorialLastStage = 100, NormalLastStage = 200, WeaponLastStage = 300;
    public const int MaxHeroGrade = 10, MaxSkillLevel = 10, MaxWeaponLevel = 10;

    public static DataList Build()
    {
        var list = new DataList();
        list.characterDataList = Heroes();
        list.activeDataList = Actives();
        list.passiveDataList = Passives();
        list.enemyDataList = Enemies();
        list.stageDataList = Stages();
        list.baseDataList = new() { Base() };
        list.effectDataList = Effects();
        list.weaponDataList = Weapons();
        list.weaponPassiveDataList = WeaponPassives(list.weaponDataList);
        list.weaponLevelUpDataList = WeaponLevels();
        list.rebornDataList = Reborn();
        list.skillLvUpDataList = SkillLevels();
        list.boxDataList = Boxes();
        list.itemDataList = Items(list.weaponDataList, list.boxDataList);
        list.shopDataList = Shop();
        list.heropackDataList = HeroPacks();
        list.achievementDataList = Achievements();
        list.constDataList = Consts();
        list.m_tutorialDataList = Tutorials();
        return list;
    }

    // ------------------------------------------------------------------ heroes and skills

    private static readonly string[] HeroNames = { "슬라임", "전투경찰", "비서", "경비원", "연구원", "아이돌", "세탁소 사장" };

    public static string HeroName(int hero) => HeroNames[hero];

    private static CharacterData Hero(int id, int type1, float atk, float hp, float def, float range, float delay,
        float crit, float cpow, float dod, int[] skills)
    {
        return new CharacterData
        {
            _nId = id, name = HeroNames[id], resName = ContentNames.Heroes[id], _charIcon = ContentNames.HeroIcon(id),
            _weapon = id == 0 ? "" : ContentNames.WeaponModel(id, 1),
            _unitType = id == 0 ? 2 : 1, _attackAttribute = 1, _type1 = type1, _type2 = 0,
            ATK = atk, HP = hp, DEF = def, ATTRANGE = range, ATTDELAY = delay, MOVSPD = 4.5f,
            CRIT = crit, CPOW = cpow, DOD = dod, HIT = 1f,
            // Levels add a fifth of the base attack and a sixth of the base health and defence.
            ATT_inc = atk * 0.2f, HP_inc = hp * 0.16f, DEF_inc = def * 0.16f,
            Max_ATTDELAY = 0.3f, Max_MOVSPD = 8f,
            skill = skills.ToList(), skilllv = skills.Select(_ => 1).ToList(),
            _levelUpCost = 10, _levelUp_inc = 1.2f, _needExp = 0, _exp_inc = 0,
        };
    }

    public static List<CharacterData> Heroes() => new()
    {
        // The slime fights nobody: it follows the party, eats the coins and casts the gold and warp skills.
        Hero(0, MELEE, 0, 100, 0, 2.5f, 1f, 0, 1, 0, new[] { 25, 26 }),
        Hero(1, MELEE, 12, 260, 4, 2f, 1.2f, 5, 1.5f, 0.02f, new[] { 1, 2, 3 }),
        Hero(2, RANGED, 16, 140, 1, 7f, 1.1f, 10, 1.7f, 0.05f, new[] { 4, 5, 6 }),
        Hero(3, MELEE, 14, 220, 3, 2.2f, 1.3f, 8, 1.6f, 0.03f, new[] { 7, 8, 9 }),
        Hero(4, RANGED, 18, 130, 1, 7.5f, 1.4f, 6, 1.6f, 0.04f, new[] { 10, 11, 12 }),
        Hero(5, RANGED, 8, 160, 2, 6f, 1.2f, 4, 1.5f, 0.06f, new[] { 13, 14, 15 }),
        Hero(6, MELEE, 20, 240, 3, 2.4f, 1.5f, 12, 2f, 0.03f, new[] { 27, 28, 29 }),
    };

    private static ActiveData Active(int id, int owner, int seq, int openGrade, int grade, float cool, float[] prams,
        float perLevel, string name, string desc, string effect = "", int caster = 1, int gauge = 1)
    {
        var enemy = caster == 2;
        return new ActiveData
        {
            _nId = id, name = name, _charIdx = owner, _seqNo = seq, _openGrade = openGrade,
            _maxLevel = enemy ? 1 : MaxSkillLevel, _price_Group = grade, _startPrice = 0, _startGrade = openGrade,
            _caster = caster, resName = effect, skillIcon = ContentNames.ActiveSkillIcon(id), _coolTime = cool,
            // Enemy skills are passive slots: nobody owns them, and passive slots charge from skill level 0.
            _kind = enemy ? 2 : 1, _needLv = enemy ? 0 : 1, _type = 1, _prams = prams.ToList(),
            _value_Level = perLevel, _description = desc, _useGuage = enemy ? 0 : 1, _guageType = gauge,
            _grade = enemy ? 1 : grade,
        };
    }

    /// <summary>
    /// Active skills. The parameters are read per skill id by the unit behaviours; the descriptions are
    /// formatted with the skill's current value: {0} for ids 1-15, {0} cooldown and {1} gold for 25,
    /// {0}..{4} = gauge min, gauge max, warp gauge target, least and most warped stages for 26.
    /// </summary>
    public static List<ActiveData> Actives() => new()
    {
        // Combat police: [range, angle, damage factor]; [duration, defence factor (1.3 = +30%)]; [taunt seconds].
        Active(1, 1, 1, 1, 1, 8, new[] { 4f, 120f, 2f }, 0.2f, "진압봉 휘두르기", "전방의 적에게 공격력의 {0}배 피해를 줍니다.", ContentNames.Effects[10]),
        Active(2, 1, 2, 3, 2, 15, new[] { 5f, 1.3f }, 0.1f, "방패 대형", "아군 전체의 방어력을 {0}배 높입니다.", ContentNames.Effects[11]),
        Active(3, 1, 3, 5, 3, 20, new[] { 3f }, 0.1f, "도발", "모든 적이 {0}초 동안 전투경찰을 공격합니다.", ContentNames.Effects[12]),
        // Secretary: projectile factors; the third skill strikes every visible enemy five times.
        Active(4, 2, 1, 1, 1, 6, new[] { 1.5f }, 0.15f, "서류 던지기", "적에게 공격력의 {0}배 피해를 줍니다.", ContentNames.Effects[21]),
        Active(5, 2, 2, 3, 2, 12, new[] { 2.5f }, 0.25f, "결재 폭탄", "적에게 공격력의 {0}배 폭발 피해를 줍니다.", ContentNames.Effects[22]),
        Active(6, 2, 3, 5, 3, 25, new[] { 1f }, 0.1f, "야근 폭풍", "보이는 모든 적에게 {0}배 피해를 5회 줍니다.", ContentNames.Effects[23]),
        // Security: [unused, angle, range, factor]; [unused, radius, factor].
        Active(7, 3, 1, 1, 1, 7, new[] { 0f, 90f, 3.5f, 2.2f }, 0.2f, "곤봉 강타", "전방의 적에게 공격력의 {0}배 피해를 줍니다.", ContentNames.Effects[30]),
        Active(8, 3, 2, 3, 2, 14, new[] { 0f, 4f, 1.8f }, 0.15f, "회전 베기", "주변의 적에게 공격력의 {0}배 피해를 줍니다.", ContentNames.Effects[31]),
        Active(9, 3, 3, 5, 3, 22, new[] { 0f, 180f, 4.5f, 3.5f }, 0.3f, "철벽 돌진", "넓은 전방의 적에게 공격력의 {0}배 피해를 줍니다.", ContentNames.Effects[32]),
        // Research: [range, radius, tick factor, duration]; [duration, ticks, factor]; [duration, ticks, factor].
        Active(10, 4, 1, 1, 1, 9, new[] { 8f, 3f, 0.5f, 3f }, 0.05f, "독성 플라스크", "범위 안의 적에게 {0}배 지속 피해를 줍니다.", ContentNames.Effects[41]),
        Active(11, 4, 2, 3, 2, 15, new[] { 3f, 3f, 0.4f }, 0.05f, "산성 분사", "전방의 적에게 {0}배 지속 피해를 줍니다.", ContentNames.Effects[42]),
        Active(12, 4, 3, 5, 3, 24, new[] { 4f, 4f, 0.6f }, 0.06f, "실험실 폭주", "보이는 모든 적에게 {0}배 지속 피해를 줍니다.", ContentNames.Effects[43]),
        // Idol: [heal ratio]; [duration, health ratio]; [cooldown cut per level].
        Active(13, 5, 1, 1, 1, 10, new[] { 0.25f }, 0.02f, "응원가", "체력이 가장 낮은 아군을 최대 체력의 {0}배 회복합니다.", ContentNames.Effects[51]),
        Active(14, 5, 2, 3, 2, 18, new[] { 6f, 0.2f }, 0.03f, "콘서트", "아군 전체의 체력을 {0}배 높입니다.", ContentNames.Effects[53]),
        Active(15, 5, 3, 5, 3, 60, new[] { 2f }, 1f, "앙코르", "쓰러진 아군 한 명을 부활시킵니다. 재사용 대기시간 {0}초", ContentNames.Effects[52]),
        // Slime: [base gold]; warp: [gauge min, gauge max, gauge target, least stages, most stages].
        Active(25, 0, 1, 1, 1, 12, new[] { 2f }, 0.1f, "골드 먹기", "{0}초마다 골드 {1}을 얻습니다."),
        Active(26, 0, 2, 2, 2, 100, new[] { 10f, 20f, 100f, 2f, 5f }, 0.1f, "슬라임 워프",
            "공격할 때마다 게이지가 {0}~{1} 찹니다. 게이지 {2}에서 {3}~{4} 스테이지를 건너뜁니다.", ContentNames.Effects[5], 1, 2),
        // Laundry boss: the first two skills strike through their clips, the third throws a projectile.
        Active(27, 6, 1, 1, 1, 8, new[] { 2.5f }, 0.25f, "다림질", "적에게 공격력의 {0}배 피해를 줍니다.", ContentNames.Effects[60]),
        Active(28, 6, 2, 3, 2, 14, new[] { 2f }, 0.2f, "세탁기 회전", "주변의 적에게 공격력의 {0}배 피해를 줍니다.", ContentNames.Effects[61]),
        Active(29, 6, 3, 5, 3, 20, new[] { 3f }, 0.3f, "세제 폭탄", "적에게 공격력의 {0}배 피해를 줍니다.", ContentNames.Effects[62]),
        // Enemy skills (caster 2): Ferze [duration, damage-down ratio], Kiper [duration, slow percent].
        Active(16, 101, 1, 1, 1, 8, new[] { 1f }, 0, "아가레스의 일격", "", ContentNames.Effects[101], 2),
        Active(17, 102, 1, 1, 1, 10, new[] { 1f }, 0, "그림자 이동", "", ContentNames.Effects[102], 2),
        Active(18, 103, 1, 1, 1, 12, new[] { 4f, 0.3f }, 0, "저주", "", ContentNames.Effects[103], 2),
        Active(19, 104, 1, 1, 1, 9, new[] { 1f }, 0, "대지 강타", "", ContentNames.Effects[104], 2),
        Active(20, 105, 1, 1, 1, 1, new[] { 1f }, 0, "자폭", "", ContentNames.Effects[105], 2),
        Active(21, 106, 1, 1, 1, 10, new[] { 3f, 30f }, 0, "끈끈한 점액", "", ContentNames.Effects[106], 2),
        Active(22, 901, 1, 1, 1, 8, new[] { 1f }, 0, "보스 베기", "", ContentNames.Effects[901], 2),
        Active(23, 901, 2, 1, 1, 14, new[] { 1f }, 0, "보스 포효", "", ContentNames.Effects[902], 2),
        Active(24, 901, 3, 1, 1, 20, new[] { 1f }, 0, "보스 충격파", "", ContentNames.Effects[903], 2),
    };

    private static PassiveData Passive(int id, int hero, int k, int stat, int target, float p1, float p2, string name, string desc)
    {
        var openGrade = k switch { 1 => 1, 2 => 3, _ => 5 };
        return new PassiveData
        {
            _nId = id, charIdx = hero, OpenGrade = openGrade, Name = name, RealName = name, ShortAbilityName = name,
            SkillIcon = ContentNames.PassiveSkillIcon(id), Type = stat, Target = target, Parameter1 = p1,
            Parameter2 = p2, Description = desc, RealDescription = desc, MaxLevel = MaxSkillLevel,
            Price_Group = k, StartGrade = openGrade, StartPrice = 0, _grade = k,
        };
    }

    /// <summary>
    /// Hero passives: value at level 1 and per further level. Descriptions are formatted with the value at
    /// the current level ({0}; "P0" shows a fraction as a percentage).
    /// </summary>
    public static List<PassiveData> Passives() => new()
    {
        Passive(1, 0, 1, SLIME_GOLD_REWARD, UNIT, 0.1f, 0.1f, "황금 점액", "골드 먹기로 얻는 골드가 {0:P0} 증가합니다."),
        Passive(2, 0, 2, SLIME_PRICE, PRICE, 1f, 1f, "단골 할인", "슬라임 레벨업 비용이 기본 비용의 {0}배만큼 줄어듭니다."),
        Passive(3, 0, 3, SLIME_GOLD_TIME, UNIT, 0.5f, 0.25f, "빠른 소화", "골드 먹기 재사용 대기시간이 {0}초 줄어듭니다."),
        Passive(11, 1, 1, HP, UNIT, 0.1f, 0.05f, "강철 체력", "전투경찰의 체력이 {0:P0} 증가합니다."),
        Passive(12, 1, 2, DEF, GROUP, 0.05f, 0.03f, "질서 유지", "아군 전체의 방어력이 {0:P0} 증가합니다."),
        Passive(13, 1, 3, HERO_PRICE, PRICE, 1f, 1f, "공무원 할인", "영웅 레벨업 비용이 기본 비용의 {0}배만큼 줄어듭니다."),
        Passive(21, 2, 1, ATK, UNIT, 0.1f, 0.05f, "정확한 서류", "비서의 공격력이 {0:P0} 증가합니다."),
        Passive(22, 2, 2, CRIT, GROUP, 0.05f, 0.03f, "꼼꼼한 검토", "아군 전체의 치명타 확률이 {0:P0} 증가합니다."),
        Passive(23, 2, 3, JUMP_GAUGE_UP, UNIT, 0.1f, 0.05f, "일정 관리", "비서의 스킬 게이지 획득량이 {0:P0} 증가합니다."),
        Passive(31, 3, 1, DEF, UNIT, 0.1f, 0.05f, "방탄 조끼", "경비원의 방어력이 {0:P0} 증가합니다."),
        Passive(32, 3, 2, HP, GROUP, 0.05f, 0.03f, "순찰", "아군 전체의 체력이 {0:P0} 증가합니다."),
        Passive(33, 3, 3, DOD, UNIT, 0.1f, 0.05f, "날렵한 몸놀림", "경비원의 회피가 {0:P0} 증가합니다."),
        Passive(41, 4, 1, ATK, UNIT, 0.1f, 0.05f, "고농축 시약", "연구원의 공격력이 {0:P0} 증가합니다."),
        Passive(42, 4, 2, ATK, GROUP, 0.05f, 0.03f, "전투 분석", "아군 전체의 공격력이 {0:P0} 증가합니다."),
        Passive(43, 4, 3, HIT, GROUP, 0.03f, 0.02f, "조준 보정", "아군 전체의 명중이 {0:P0} 증가합니다."),
        Passive(51, 5, 1, HP, GROUP, 0.05f, 0.03f, "팬클럽", "아군 전체의 체력이 {0:P0} 증가합니다."),
        Passive(52, 5, 2, MOVSPD, GROUP, 0.05f, 0.02f, "경쾌한 리듬", "아군 전체의 이동 속도가 {0:P0} 증가합니다."),
        Passive(53, 5, 3, REBIRTH_REWARD, GROUP, 0.05f, 0.05f, "월드 투어", "환생 시 얻는 소울이 {0:P0} 증가합니다."),
        Passive(61, 6, 1, CPOW, UNIT, 0.1f, 0.05f, "빳빳한 다림질", "세탁소 사장의 치명타 피해가 {0:P0} 증가합니다."),
        Passive(62, 6, 2, ATK, GROUP, 0.05f, 0.03f, "깨끗한 승리", "아군 전체의 공격력이 {0:P0} 증가합니다."),
        Passive(63, 6, 3, SLIME_GOLD_REWARD, GROUP, 0.1f, 0.05f, "주머니 속 동전", "골드 먹기로 얻는 골드가 {0:P0} 증가합니다."),
    };

    // ------------------------------------------------------------------ enemies

    private static EnemyData Enemy(int id, string name, int kind, int type1, float hp, float atk, float def,
        float range, float delay, float speed, float growth, int[]? skills = null)
    {
        skills ??= Array.Empty<int>();
        return new EnemyData
        {
            _nId = id, _name = name, _resName = ContentNames.Enemies[id], _attackAttribute = 1, _kind = kind,
            _type1 = type1, _type2 = 0, HP = hp * EnemyHealthScale, ATK = atk, DEF = def, ATTRANGE = range, ATTDELAY = delay,
            MOVSPD = speed, CRIT = kind == 3 ? 10 : 5, CPOW = 1.5f, DOD = 0.02f, HIT = 0.95f,
            // Health outgrows attack so that late stages are long fights rather than instant wipes.
            HP_inc = growth, ATT_inc = 1f + (growth - 1f) * 0.85f, DEF_inc = 1f + (growth - 1f) * 0.6f,
            Max_ATTDELAY = 0.5f, Max_MOVSPD = 6f, skill = skills.ToList(), skilllv = skills.Select(_ => 1).ToList(),
        };
    }

    /// <summary>Per-level growth of enemy health (attack and defence grow more slowly, see <see cref="Enemy"/>).</summary>
    public const float EnemyGrowth = 1.035f;

    /// <summary>
    /// Every enemy's health is its listed value times this, so fights of the first run last long enough for
    /// its wall (stages 90 to 100) to come after some 12 minutes and to hold a player on automatic level-up
    /// alone for half an hour (docs/balance.md).
    /// </summary>
    public const float EnemyHealthScale = 1.3f;

    public static List<EnemyData> Enemies() => new()
    {
        Enemy(1, "노베", 1, MELEE, 30, 4, 0, 1.5f, 1.6f, 3f, EnemyGrowth),
        Enemy(2, "가시 노베", 1, MELEE, 38, 5, 0, 1.5f, 1.5f, 3f, EnemyGrowth),
        Enemy(5, "테강", 1, MELEE, 45, 5, 1, 1.8f, 1.7f, 2.8f, EnemyGrowth),
        Enemy(6, "돌 테강", 1, MELEE, 60, 5, 2, 1.8f, 1.9f, 2.5f, EnemyGrowth),
        Enemy(9, "바루스", 1, RANGED, 32, 7, 0, 5f, 1.8f, 3f, EnemyGrowth),
        Enemy(10, "붉은 바루스", 1, RANGED, 40, 8, 0, 5f, 1.7f, 3f, EnemyGrowth),
        Enemy(101, "아가레스", 1, MELEE, 55, 7, 1, 1.8f, 1.6f, 3f, EnemyGrowth, new[] { 16 }),
        Enemy(102, "바르바토스", 1, MELEE, 50, 8, 1, 1.8f, 1.5f, 3.5f, EnemyGrowth, new[] { 17 }),
        Enemy(103, "페르제", 1, RANGED, 45, 7, 1, 5f, 1.8f, 3f, EnemyGrowth, new[] { 18 }),
        Enemy(104, "포라스", 1, MELEE, 70, 8, 2, 2f, 1.9f, 2.6f, EnemyGrowth, new[] { 19 }),
        Enemy(105, "하르파스", 1, MELEE, 35, 12, 0, 1.5f, 1f, 4f, EnemyGrowth, new[] { 20 }),
        Enemy(106, "키페르", 1, RANGED, 50, 7, 1, 5f, 1.8f, 3f, EnemyGrowth, new[] { 21 }),
        Enemy(201, "정예 테강", 2, MELEE, 200, 12, 3, 2f, 1.7f, 2.8f, EnemyGrowth),
        Enemy(202, "정예 바루스", 2, RANGED, 150, 16, 2, 5.5f, 1.6f, 3f, EnemyGrowth),
        Enemy(203, "정예 아가레스", 2, MELEE, 240, 15, 3, 2f, 1.5f, 3f, EnemyGrowth, new[] { 16 }),
        Enemy(204, "정예 페르제", 2, RANGED, 190, 14, 2, 5.5f, 1.7f, 3f, EnemyGrowth, new[] { 18 }),
        Enemy(205, "정예 키페르", 2, RANGED, 210, 14, 3, 5.5f, 1.7f, 3f, EnemyGrowth, new[] { 21 }),
        Enemy(206, "정예 바르바토스", 2, MELEE, 220, 17, 3, 2f, 1.4f, 3.5f, EnemyGrowth, new[] { 17 }),
        Enemy(901, "군단장", 3, MELEE, 600, 18, 4, 2.5f, 1.8f, 2.5f, EnemyGrowth, new[] { 22, 23, 24 }),
        Enemy(902, "거대 노베", 3, MELEE, 700, 15, 5, 2.5f, 2f, 2.2f, EnemyGrowth),
        Enemy(903, "거대 바루스", 3, RANGED, 520, 20, 3, 6f, 1.8f, 2.5f, EnemyGrowth),
    };

    // ------------------------------------------------------------------ stages

    /// <summary>Normal enemies that may appear in a stage band (new kinds join every 20 stages).</summary>
    private static int[] NormalPool(int row)
    {
        if (row <= 20) return new[] { 1, 2, 5 };
        if (row <= 40) return new[] { 1, 2, 5, 6, 9 };
        if (row <= 60) return new[] { 5, 6, 9, 10, 101, 102 };
        if (row <= 80) return new[] { 6, 9, 10, 101, 102, 103, 104 };
        if (row <= 100) return new[] { 10, 101, 102, 103, 104, 105, 106 };
        return new[] { 2, 6, 10, 101, 102, 103, 104, 105, 106 };
    }

    private static int[] ElitePool(int row) => row <= 40 ? new[] { 201, 202 } : row <= 100
        ? new[] { 201, 202, 203, 204 } : new[] { 201, 202, 203, 204, 205, 206 };

    private static int[] BossPool(int row) => row <= 30 ? new[] { 902 } : row <= 60
        ? new[] { 902, 903 } : new[] { 901, 902, 903 };

    /// <summary>
    /// Stage rows. 1-100 are played once per run from the start; 101-200 repeat for normal stages beyond
    /// 100; 201-300 are the weapon dungeon. Every 10th row has a boss, every 5th (and every 3rd past 100)
    /// an elite. Chest chance: 5% on plain stages, 15% with an elite, 60% with a boss; the dungeon's are
    /// much higher because chests are its reward.
    /// </summary>
    public static List<StageData> Stages()
    {
        var rows = new List<StageData>();
        for (var row = 1; row <= WeaponLastStage; row++)
        {
            var dungeon = row > NormalLastStage;
            var inRange = dungeon ? row - NormalLastStage : row > TutorialLastStage ? row - TutorialLastStage : row;
            var band = dungeon ? 100 + inRange : row;
            var pool = NormalPool(band);
            var boss = inRange % 10 == 0;
            var elite = !boss && (row <= TutorialLastStage ? inRange % 5 == 0 : inRange % 3 == 0);
            var count = dungeon ? 3 + Math.Min(inRange / 25, 2) : row <= TutorialLastStage
                ? 2 + Math.Min(row / 12, 4) : 4 + Math.Min(inRange / 35, 2);
            if (row == 1) count = 1;
            if (row == 2) count = 3; // the first real fight: long enough to see a skill and the coins
            if (boss) count = Math.Max(2, count - 2);
            var enemies = new List<int>();
            for (var i = 0; i < count; i++) enemies.Add(pool[(row * 7 + i * 3) % pool.Length]);
            if (row == 1) enemies = new List<int> { 1 };
            if (elite)
            {
                var elites = ElitePool(band);
                enemies[^1] = elites[(row / 3) % elites.Length];
            }
            var bosses = boss ? BossPool(band).ToList() : new List<int> { 0 };
            float chestChance = dungeon ? (boss ? 100 : elite ? 60 : 35) : boss ? 60 : elite ? 15 : 5;
            if (row <= 3) chestChance = 0;
            rows.Add(new StageData
            {
                _nId = row, _stageName = dungeon ? $"Dungeon {inRange}" : $"Stage {row}", enemy = enemies, boss = bosses,
                bgm = boss ? ContentNames.BGM_BOSS : dungeon ? ContentNames.BGM_DUNGEON
                    : row <= 60 ? ContentNames.BGM_FIELD_1 : row <= 140 ? ContentNames.BGM_FIELD_2 : ContentNames.BGM_FIELD_3,
                boxRate = ChestWeights(band, boss, dungeon), receiveHero = 0, boxSetUpRate = chestChance,
            });
        }
        return rows;
    }

    /// <summary>Weights of chests 20001.. by position; they sum to 101 so that every draw of 0..100 finds a chest.</summary>
    private static List<int> ChestWeights(int band, bool boss, bool dungeon)
    {
        if (dungeon) return boss ? new() { 0, 20, 45, 30, 6 } : new() { 10, 40, 35, 14, 2 };
        if (boss) return band <= 100 ? new() { 20, 45, 30, 6 } : new() { 5, 35, 40, 18, 3 };
        return band <= 50 ? new() { 80, 21 } : band <= 100 ? new() { 60, 32, 9 } : new() { 40, 40, 18, 3 };
    }

    // ------------------------------------------------------------------ global tuning

    public static BaseData Base() => new()
    {
        _nId = 1, _maxActivity = 0, _useNormalActivity = 0, _stageSoulDefault = 0, _stageSoul_inc = 0,
        _canRebirthStage = 30,
        _deckPullCount = 5,
        _userLevelForStage = 10,
        _speedUp1AddTime = 900, _speedUp2AddTime = 1800, _speedUpGem = 50,
        _speedUp1Value = 1.5f, _speedUp2Value = 2f,
        _maxSpeedStep2Time = 8 * 3600, _maxSpeedStep3Time = 30 * 86400,
        _autoLevelUpType1Value = 3600, _autoLevelUpType2Cost = 100, _autoLevelUpType2Value = 86400,
        _autoLevelUpType3Value = 30 * 86400, _maxAutoLevelTime = 30 * 86400,
        _dungeonCount = 5,
    };

    // ------------------------------------------------------------------ effects

    private static EffectData Fx(int index, int evt, int target, int type, int slot = 0, int skillId = 0, int skill = 0)
    {
        return new EffectData
        {
            _nId = index, index = index, skill = skill, _skillId = skillId, effectEvt = evt, target = target,
            effectType = type, attachSlot = slot, customAttachSlot = "", prefabPath = ContentNames.Effects[index],
            changeScale = 0, goStraight = evt == 4 ? 1 : 0, endHitEffect = 0,
        };
    }

    // EffectEvent: 0 None, 4 Projectile. EffectTarget: 1 Self, 2 Target.
    // EffectType: 1 AbsolutePosition, 2 AttachToBone, 3 Buff. Slots: 1 root, 2 head, 4 right hand, 6 spine.
    public static List<EffectData> Effects() => new()
    {
        Fx(1, 0, 1, 1),
        Fx(2, 0, 1, 1),
        Fx(3, 0, 1, 2, 1),
        Fx(5, 0, 1, 2, 1, 26),
        Fx(10, 0, 1, 1, 0, 1),
        Fx(11, 0, 1, 3, 6, 2),
        Fx(12, 0, 1, 2, 2, 3),
        Fx(20, 4, 2, 1, 4),
        Fx(21, 4, 2, 1, 4, 4),
        Fx(22, 0, 2, 1, 0, 5),
        Fx(23, 0, 1, 1, 0, 6),
        Fx(30, 0, 1, 1, 0, 7),
        Fx(31, 0, 1, 1, 0, 8),
        Fx(32, 0, 1, 1, 0, 9),
        Fx(40, 4, 2, 1, 4),
        Fx(41, 0, 2, 1, 0, 10),
        Fx(42, 0, 1, 1, 0, 11),
        Fx(43, 0, 1, 1, 0, 12),
        Fx(44, 0, 1, 3, 6),
        Fx(45, 0, 0, 1),
        Fx(50, 4, 2, 1, 4),
        Fx(51, 0, 1, 3, 6, 13),
        Fx(52, 0, 1, 3, 6, 15),
        Fx(53, 0, 1, 3, 6, 14),
        Fx(60, 0, 1, 1, 0, 27),
        Fx(61, 0, 1, 2, 1, 28),
        Fx(62, 4, 2, 1, 0, 29),
        Fx(101, 4, 2, 1, 4, 16),
        Fx(102, 0, 1, 1, 0, 17),
        Fx(103, 0, 1, 3, 6, 18),
        Fx(104, 0, 2, 1, 0, 19),
        Fx(105, 0, 1, 1, 0, 20),
        Fx(106, 0, 2, 1, 0, 21),
        Fx(107, 0, 1, 3, 6, 21),
        Fx(110, 4, 2, 1, 4),
        Fx(901, 0, 1, 1, 0, 22),
        Fx(902, 0, 1, 1, 0, 23),
        Fx(903, 0, 1, 2, 1, 24),
    };

    // ------------------------------------------------------------------ weapons

    private static readonly string[] GradeWords = { "", "낡은", "튼튼한", "정예", "전설의", "신화의" };
    private static readonly string[] WeaponWords = { "", "진압봉", "권총", "곤봉", "시약병", "마이크", "다리미" };

    /// <summary>One weapon per fighting hero and grade; weapon id = 10000 + hero × 1000 + grade.</summary>
    public static List<WeaponData> Weapons()
    {
        var rows = new List<WeaponData>();
        for (var hero = 1; hero <= 6; hero++)
            for (var grade = 1; grade <= 5; grade++)
            {
                var model = ContentNames.WeaponModel(hero, grade);
                var dual = ContentNames.DualWieldHeroes.Contains(hero);
                rows.Add(new WeaponData
                {
                    _nId = ContentNames.WeaponId(hero, grade), resName = model,
                    name = $"{GradeWords[grade]} {WeaponWords[hero]}", Type = hero, Grade = grade, Grade2 = grade,
                    Prefab1 = dual ? model + "_L" : model, Prefab2 = dual ? model : "", Prefab3 = "",
                    Atlas_Name = "Weapon", Arm_Icon = ContentNames.WeaponIcon(hero, grade),
                    Armsbox = 1, Dungeon = 1, Select_Icon_Size = 1, Info_Icon_Size = 1, Upgrade_Icon_Size = 1,
                });
            }
        return rows;
    }

    /// <summary>The stat a hero's weapons raise for the whole party as soon as they are owned.</summary>
    private static int OwnedWeaponStat(int hero) => hero switch { 1 => HP, 2 => CRIT, 3 => DEF, 4 => ATK, 5 => HP, _ => CPOW };

    /// <summary>
    /// Two passives per weapon: attack for its hero while equipped, and a small party bonus once owned.
    /// A bonus at weapon level L is Base + Upgrade × L.
    /// </summary>
    public static List<WeaponPassiveData> WeaponPassives(List<WeaponData> weapons)
    {
        var rows = new List<WeaponPassiveData>();
        foreach (var w in weapons)
        {
            rows.Add(new WeaponPassiveData
            {
                _nId = w._nId * 10 + 1, armIdx = w._nId, OpenLevel = 1, Type = ATK, Target = UNIT, EquipPossess = 1,
                Base_Value1 = 0.1f * w.Grade, Upgrade_Value1 = 0.03f * w.Grade,
            });
            rows.Add(new WeaponPassiveData
            {
                _nId = w._nId * 10 + 2, armIdx = w._nId, OpenLevel = 1, Type = OwnedWeaponStat(w.Type), Target = GROUP,
                EquipPossess = 2, Base_Value1 = 0.01f * w.Grade, Upgrade_Value1 = 0.005f * w.Grade,
            });
        }
        return rows;
    }

    /// <summary>Upgrade costs by weapon grade, indexed by the current weapon level (0 is never upgraded).</summary>
    public static List<WeaponLevelUpData> WeaponLevels()
    {
        var rows = new List<WeaponLevelUpData>();
        for (var grade = 1; grade <= 5; grade++)
        {
            var arms = new List<int>();
            var stones = new List<int>();
            for (var lv = 0; lv < MaxWeaponLevel; lv++)
            {
                arms.Add(lv == 0 ? 0 : 1 + lv / 3);
                stones.Add(lv == 0 ? 0 : (int)Math.Round(5 * grade * Math.Pow(lv, 1.4)));
            }
            rows.Add(new WeaponLevelUpData
            {
                _nId = grade, Grade = grade, ValueInc_per_Lv = 1, Lv_Cap = new() { MaxWeaponLevel },
                ADH_Par = new() { 1f }, ArmsCost = arms, StoneCost = stones,
            });
        }
        return rows;
    }

    // ------------------------------------------------------------------ grades and skill levels

    /// <summary>Souls needed to reach each hero grade (grade 1 is free).</summary>
    public static List<RebornData> Reborn()
    {
        long[] costs = { 0, 30, 80, 160, 300, 520, 850, 1350, 2100, 3200 };
        return costs.Select((c, i) => new RebornData { _nId = i + 1, Grade = i + 1, Cost = c, Karma_Init_Price = 0 }).ToList();
    }

    /// <summary>Soul cost of the next skill level by skill grade; row L is the price of going from L to L + 1 (and of learning at L = 1).</summary>
    public static List<SkillLvUpData> SkillLevels()
    {
        var rows = new List<SkillLvUpData>();
        for (var level = 1; level <= MaxSkillLevel; level++)
        {
            double Cost(int grade) => Math.Round(10 * Math.Pow(2, grade - 1) * Math.Pow(1.8, level - 1));
            rows.Add(new SkillLvUpData
            {
                _nId = level, Level = level, grade1 = Cost(1), grade2 = Cost(2), grade3 = Cost(3), grade4 = Cost(4), grade5 = Cost(5),
            });
        }
        return rows;
    }

    // ------------------------------------------------------------------ chests and items

    public const int ItemGold = 1, ItemGem = 2, ItemWeaponCoin = 3, ItemSoul = 4;
    public const int ChestWood = 20001, ChestSilver = 20002, ChestGold = 20003, ChestHero = 20004, ChestLegend = 20005;

    private static readonly string[] ChestNames = { "나무 상자", "은 상자", "황금 상자", "영웅 상자", "전설 상자" };

    public static List<BoxData> Boxes()
    {
        BoxData Box(int id, int[] rate, int wMin, int wMax, int cMin, int cMax, int gMin, int gMax) => new()
        {
            _nId = id, _name = ChestNames[id - 20001], _icon = ContentNames.ChestIcon(id), _weaponRate = rate.ToList(),
            _weaponMin = wMin, _weaponMax = wMax, _weaponCoinMin = cMin, _weaponCoinMax = cMax, _gemMin = gMin, _gemMax = gMax,
        };
        var legend = Box(ChestLegend, new[] { 0, 0, 30, 50, 21 }, 3, 5, 250, 600, 40, 100);
        // The laundry boss comes with every legendary chest (a second copy changes nothing).
        legend._fixedReward = new() { 6 };
        legend._fixedRewardRate = new() { 100 };
        legend._fixedRewardType = 1;
        legend._fixedRewardCount = 1;
        return new()
        {
            Box(ChestWood, new[] { 80, 21 }, 1, 1, 5, 15, 0, 2),
            Box(ChestSilver, new[] { 50, 40, 11 }, 1, 2, 15, 40, 2, 5),
            Box(ChestGold, new[] { 20, 45, 30, 6 }, 2, 3, 40, 100, 5, 15),
            Box(ChestHero, new[] { 0, 20, 50, 25, 6 }, 2, 4, 100, 250, 15, 40),
            legend,
        };
    }

    public static List<ItemData> Items(List<WeaponData> weapons, List<BoxData> boxes)
    {
        var rows = new List<ItemData>
        {
            new() { _nId = ItemGold, _name = "골드", _description = "영웅의 레벨을 올리는 데 사용합니다.", _iconName = ContentNames.ICON_GOLD, _category = 1, _grade = 1 },
            new() { _nId = ItemGem, _name = "보석", _description = "상점에서 상품을 구입하는 데 사용합니다.", _iconName = ContentNames.ICON_GEM, _category = 2, _grade = 3 },
            new() { _nId = ItemWeaponCoin, _name = "무기 코인", _description = "무기를 강화하는 데 사용합니다.", _iconName = ContentNames.ICON_WEAPON_COIN, _category = 3, _grade = 2 },
            new() { _nId = ItemSoul, _name = "소울", _description = "영웅 강화와 스킬 레벨업에 사용합니다.", _iconName = ContentNames.ICON_SOUL, _category = 4, _grade = 4 },
        };
        foreach (var box in boxes)
            rows.Add(new ItemData { _nId = box._nId, _name = box._name, _description = "열면 무기, 무기 코인과 보석을 얻습니다.", _iconName = box._icon, _category = 5, _grade = box._nId - 20000 });
        foreach (var w in weapons)
            rows.Add(new ItemData { _nId = w._nId, _name = w.name, _description = $"{HeroNames[w.Type]} 전용 무기입니다.", _iconName = w.Arm_Icon, _category = 6, _grade = w.Grade });
        return rows;
    }

    // ------------------------------------------------------------------ shop

    private static ShopData Product(int id, int section, int payment, int cost, string name, string desc,
        int[] products, int[] counts, float init = 0, float inc = 0, int maxLv = 0, string usd = "")
    {
        return new ShopData
        {
            _nId = id, _name = name, _dicription = desc, _type = section, _payment = payment, _cost = cost, _usd = usd,
            _products = products.ToList(), _count = counts.ToList(), _iap_id = payment == 6 ? $"idleparty.product.{id}" : "",
            _reward_Init = init, _reward_Inc = inc, _maxLv = maxLv,
        };
    }

    /// <summary>
    /// Shop catalogue. Sections: 1 heroes (first product = hero id; row 0 is skipped by the list), 2 chests,
    /// 3 gold, 4 gems, 5 boosts and slime upgrades, 6 level items. Names of the level-by-level upgrades
    /// 32-39 are formatted with {0} = next level and {1} = increment × next level; AD products show their
    /// description as the price.
    /// </summary>
    public static List<ShopData> Shop()
    {
        const int AD = -1, GEM = 4, CASH = 6;
        var rows = new List<ShopData>();
        for (var hero = 0; hero <= 5; hero++)
            rows.Add(Product(hero, 1, GEM, 0, HeroNames[hero], "영웅 패키지를 확인합니다.", new[] { hero }, new[] { 1 }));
        int[] chestCosts = { 50, 150, 400, 1000, 2500 };
        for (var i = 0; i < 5; i++)
            rows.Add(Product(6 + i, 2, GEM, chestCosts[i], ChestNames[i], "무기, 무기 코인과 보석이 들어 있습니다.", new[] { 20001 + i }, new[] { 1 }));
        // Gold packs count normal enemies' gold at the player's best stage (the game multiplies), so each keeps
        // its worth as stages grow: at about 100 kills a minute the smallest is some 15 minutes of the player's
        // own income, the largest a day of it. The name's {0} is the amount it pays now.
        int[] golds = { 1500, 4500, 10000, 22000, 60000, 130000 };
        int[] goldPrices = { 1200, 3300, 6500, 12000, 29000, 55000 };
        for (var i = 0; i < 6; i++)
            rows.Add(Product(11 + i, 3, CASH, goldPrices[i], "골드 {0}", "골드를 얻습니다.", new[] { ItemGold }, new[] { golds[i] }, usd: $"{goldPrices[i] / 1100.0:0.99}"));
        int[] gems = { 180, 500, 1200, 2500, 6500, 14000 };
        int[] gemPrices = { 1200, 3300, 7500, 15000, 37000, 75000 };
        for (var i = 0; i < 6; i++)
            rows.Add(Product(17 + i, 4, CASH, gemPrices[i], $"보석 {gems[i]:#,###}", "보석을 얻습니다.", new[] { ItemGem }, new[] { gems[i] }, usd: $"{gemPrices[i] / 1100.0:0.99}"));
        rows.Add(Product(23, 5, AD, 0, "스피드 2단계 15분", "광고 보기", Array.Empty<int>(), Array.Empty<int>()));
        rows.Add(Product(24, 5, GEM, 100, "스피드 3단계 1시간", "게임 속도를 1시간 동안 높입니다.", Array.Empty<int>(), Array.Empty<int>()));
        rows.Add(Product(25, 5, GEM, 1000, "스피드 3단계 1일", "게임 속도를 1일 동안 높입니다.", Array.Empty<int>(), Array.Empty<int>()));
        rows.Add(Product(26, 5, CASH, 9900, "스피드 3단계 30일", "게임 속도를 30일 동안 높입니다.", Array.Empty<int>(), Array.Empty<int>(), usd: "8.99"));
        rows.Add(Product(27, 5, AD, 0, "자동 레벨업 1시간", "광고 보기", Array.Empty<int>(), Array.Empty<int>()));
        rows.Add(Product(28, 5, GEM, 100, "자동 레벨업 1일", "영웅을 1일 동안 자동으로 레벨업합니다.", Array.Empty<int>(), Array.Empty<int>()));
        rows.Add(Product(29, 5, GEM, 600, "자동 레벨업 7일", "영웅을 7일 동안 자동으로 레벨업합니다.", Array.Empty<int>(), Array.Empty<int>()));
        rows.Add(Product(30, 5, CASH, 9900, "자동 레벨업 30일", "영웅을 30일 동안 자동으로 레벨업합니다.", Array.Empty<int>(), Array.Empty<int>(), usd: "8.99"));
        rows.Add(Product(31, 5, CASH, 16500, "스피드 + 자동 레벨업 30일 패키지", "30일 동안 스피드 3단계와 자동 레벨업을 함께 얻습니다.", Array.Empty<int>(), Array.Empty<int>(), usd: "14.99"));
        rows.Add(Product(32, 5, GEM, 200, "소울 획득 Lv.{0} (+{1})", "환생 시 얻는 소울이 증가합니다.", Array.Empty<int>(), Array.Empty<int>(), 0, 0.1f, 20));
        rows.Add(Product(33, 5, GEM, 150, "워프 게이지 Lv.{0} (+{1})", "슬라임 워프 게이지가 더 빨리 찹니다.", Array.Empty<int>(), Array.Empty<int>(), 0, 0.1f, 10));
        rows.Add(Product(34, 5, GEM, 150, "골드 먹기 시간 단축 Lv.{0} (-{1}초)", "골드 먹기 재사용 대기시간이 줄어듭니다.", Array.Empty<int>(), Array.Empty<int>(), 0, 0.5f, 10));
        rows.Add(Product(35, 5, GEM, 100, "이동 속도 Lv.{0} (+{1})", "영웅의 이동 속도가 증가합니다.", Array.Empty<int>(), Array.Empty<int>(), 0, 0.05f, 10));
        rows.Add(Product(36, 6, GEM, 100, "영웅 레벨업 Lv.{0} (+{1})", "모든 영웅의 레벨이 오릅니다. 환생하면 초기화됩니다.", Array.Empty<int>(), Array.Empty<int>(), 0, 10, 10));
        rows.Add(Product(37, 6, GEM, 80, "적 레벨 다운 Lv.{0} (-{1})", "적의 레벨이 내려갑니다. 환생하면 초기화됩니다.", Array.Empty<int>(), Array.Empty<int>(), 0, 5, 10));
        rows.Add(Product(38, 5, GEM, 30, "환생 시작 스테이지 Lv.{0} (+{1})", "환생 후 더 높은 스테이지에서 시작합니다.", Array.Empty<int>(), Array.Empty<int>(), 0, 1, 100));
        rows.Add(Product(39, 5, GEM, 200, "오프라인 진행 속도 Lv.{0} (+{1})", "게임을 끈 동안 더 많은 스테이지를 진행합니다.", Array.Empty<int>(), Array.Empty<int>(), 0, 0.1f, 10));
        rows.Add(Product(40, 5, CASH, 99000, "슬라임 스페셜 풀 패키지", "슬라임 강화 6종을 모두 최고 레벨로 만듭니다.", Array.Empty<int>(), Array.Empty<int>(), usd: "89.99"));
        rows.Add(Product(41, 1, GEM, 0, HeroNames[6], "영웅 패키지를 확인합니다.", new[] { 6 }, new[] { 1 }));
        return rows;
    }

    /// <summary>
    /// Hero packs, six ids per hero (10001 + 6 × hero + k): k 0 full pack (cash), 1 skin, 2 weapon box
    /// (gems; grade-5 weapons), 3 the hero alone (gems). Packs grant heroes and weapons only, so nothing
    /// lands in the chest bag that is not a chest.
    /// </summary>
    public static List<HeroPackData> HeroPacks()
    {
        const int HERO = 1, SKIN = 2, WEAPON = 3;
        var rows = new List<HeroPackData>();
        for (var hero = 0; hero <= 6; hero++)
        {
            var baseId = 10001 + 6 * hero;
            var name = HeroNames[hero];
            var hasWeapons = hero != 0;
            HeroPackData Pack(int k, int payment, int cost, string title, string desc, int[] cates, int[] products, int[] counts) => new()
            {
                _nId = baseId + k, _name = title, _dicription = desc, _type = hero, _payment = payment, _cost = cost,
                _usd = payment == 6 ? cost / 1100f : 0, _productCate = cates.ToList(), _products = products.ToList(),
                _count = counts.ToList(), _iap_id = payment == 6 ? $"idleparty.pack.{baseId + k}" : "",
            };
            rows.Add(hasWeapons
                ? Pack(0, 6, 33000, $"{name} 풀 패키지", "영웅과 최고 등급 무기 3개", new[] { HERO, WEAPON }, new[] { hero, 0 }, new[] { 1, 3 })
                : Pack(0, 6, 33000, $"{name} 풀 패키지", "슬라임 영웅", new[] { HERO }, new[] { hero }, new[] { 1 }));
            rows.Add(Pack(1, 6, 11000, $"{name} 스킨 패키지", "전용 스킨", new[] { SKIN }, new[] { hero }, new[] { 1 }));
            if (hasWeapons)
            {
                rows.Add(Pack(2, 4, 3000, $"{name} 무기 상자", "최고 등급 무기 1개", new[] { WEAPON }, new[] { 0 }, new[] { 1 }));
                rows.Add(Pack(3, 4, 2000, $"{name} 영입", "영웅을 영입합니다.", new[] { HERO }, new[] { hero }, new[] { 1 }));
            }
        }
        return rows;
    }

    // ------------------------------------------------------------------ achievements

    /// <summary>
    /// Achievement tiers, id = type × 100 + tier. Hero goals format their texts with {0} = hero name and
    /// {1} = target; stage and kill goals with {0} = target.
    /// </summary>
    public static List<AchievementsData> Achievements()
    {
        var rows = new List<AchievementsData>();
        void Tiers(int type, int hero, string title, string desc, int[] counts, Func<int, (int item, int amount)> reward)
        {
            for (var t = 0; t < counts.Length; t++)
            {
                var (item, amount) = reward(t);
                rows.Add(new AchievementsData
                {
                    _nId = type * 100 + t + 1, _name = title, _dicription = desc, _iconName = ContentNames.AchievementIcon(type),
                    _type = type, _count = counts[t], _rewardType = item, _rewardCount = amount, _target = hero,
                });
            }
        }
        int[] levels = { 10, 25, 50, 75, 100, 150, 200 };
        int[] grades = { 2, 3, 5, 7, 10 };
        for (var hero = 0; hero <= 6; hero++)
        {
            // The slime's first goals pay souls so that its skills can be learned before the first rebirth.
            var h = hero;
            Tiers(1 + hero, hero, "{0} 레벨 {1}", "{0}의 레벨을 {1}까지 올리세요.", levels,
                t => h == 0 && t < 2 ? (ItemSoul, 20 + 30 * t) : (ItemGem, 20 + 20 * t));
            Tiers(8 + hero, hero, "{0} {1}강", "{0}을(를) {1}강까지 강화하세요.", grades, t => (ItemGem, 50 + 50 * t));
        }
        Tiers(15, 0, "스테이지 {0} 돌파", "스테이지 {0}에 도달하세요.", new[] { 10, 25, 50, 75, 100, 150, 200, 300, 500, 1000 },
            t => t % 3 == 2 ? (ChestGold, 1) : (ItemGem, 30 + 20 * t));
        Tiers(16, 0, "몬스터 {0}마리 처치", "일반 몬스터를 {0}마리 처치하세요.", new[] { 50, 200, 1000, 5000, 20000, 100000 },
            t => (ItemGem, 20 + 30 * t));
        Tiers(17, 0, "정예 {0}마리 처치", "정예 몬스터를 {0}마리 처치하세요.", new[] { 10, 50, 200, 1000, 5000 },
            t => t == 0 ? (ChestWood, 1) : (ItemGem, 40 + 40 * t));
        Tiers(18, 0, "보스 {0}마리 처치", "보스를 {0}마리 처치하세요.", new[] { 5, 20, 100, 500, 2000 },
            t => t % 2 == 0 ? (ChestSilver, 1) : (ItemGem, 60 + 60 * t));
        return rows;
    }

    // ------------------------------------------------------------------ constants

    /// <summary>Named constants the formulas read; the other names of the enumeration have no row.</summary>
    public static List<ConstData> Consts()
    {
        var values = new Dictionary<Const, float>
        {
            // Each hero grade multiplies attack, defence and health.
            [Const.CHAR_GRADEUP_COST_INC_PAR1] = 1.35f,
            [Const.CHAR_MAX_GRADE] = MaxHeroGrade,
            [Const.CHAR_MAX_LEVEL] = 9999,
            // Souls of a rebirth at stage s: PAR1 + PAR2 × (s − 1) ^ PAR3 (about 9,200 at stage 160, 17,700 at 230).
            [Const.REBORN_REWARD_PAR1] = 20f,
            [Const.REBORN_REWARD_PAR2] = 1f,
            [Const.REBORN_REWARD_PAR3] = 1.8f,
            [Const.REBORN_MIN_STAGE] = 30,
            [Const.ADH_par] = 1f,
            // Combat score: weapon, grade and skill points (bases of logarithms must not be 1).
            [Const.WEAPON_SCORE_CONSTANT] = 2f,
            [Const.WEAPON_SCORE_CONSTANT2] = 10f,
            [Const.WEAPON_SCORE_CONSTANT3] = 1f,
            [Const.CHARACTER_SCORE_CONSTANT1] = 100f,
            [Const.CHARACTER_SCORE_CONSTANT2] = 2f,
            [Const.CHARACTER_SCORE_CONSTANT3] = 1f,
            [Const.SKILL_SCORE_CONSTANT] = 2f,
            [Const.SKILL_SCORE_CONSTANT2] = 3f,
            [Const.SKILL_SCORE_CONSTANT3] = 2f,
            [Const.SKILL_SCORE_CONSTANT4] = 1f,
            [Const.Dungeon_Ticket_Max] = 5,
        };
        return values.Select(kv => new ConstData { _nId = kv.Key.ToString(), Value = kv.Value }).ToList();
    }

    // ------------------------------------------------------------------ tutorials

    /// <summary>
    /// Tutorials start when their stage begins (first row with that stage wins, so every stage is used once).
    /// Tutorials 13 and 14 play on early stages of the second run, after the rebirth of tutorial 12; the
    /// sequence ends there, with the grade and the slime's skills bought with the rebirth's souls.
    /// m_type 1 = started by a stage; m_createHero = the hero the tutorial grants (0 none).
    /// </summary>
    /// <summary>
    /// The rebirth tutorial comes at stage 160, which a first run reaches after some 45 minutes on automatic
    /// level-up alone (sooner when the player also levels the slime) and where it stalls at the hundredth
    /// level's cost step: a rebirth there pays about 2,000 souls, a grade or two for every fighter
    /// (docs/balance.md). Rebirth is open from stage 30 for a player who finds it before.
    /// </summary>
    public const int RebirthTutorialStage = 160;

    public static List<TutorialData> Tutorials()
    {
        (int seq, int stage, int hero)[] rows =
        {
            (1, 1, 1), (2, 2, 0), (3, 3, 2), (4, 5, 0), (5, 6, 0), (6, 8, 3), (7, 10, 0), (8, 12, 4),
            (9, 15, 0), (10, 20, 5), (11, 25, 0), (12, RebirthTutorialStage, 0), (13, 4, 0), (14, 7, 0),
        };
        return rows.Select(r => new TutorialData
        {
            _nId = r.seq, m_resName = ContentNames.Tutorials[r.seq], m_type = 1, _stage = r.stage, m_createHero = r.hero,
        }).ToList();
    }
}
