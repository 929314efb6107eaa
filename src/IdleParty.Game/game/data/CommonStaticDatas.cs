using System.Globalization;
using System.Numerics;

namespace IdleParty.Game.Data;

/// <summary>
/// Fixed texts and names that are not table rows. The Korean messages double as keys of the string table:
/// pass them through <see cref="FixedTexts.Get(string)"/> before showing them.
/// </summary>
public static class CommonStaticDatas
{
    // Declared first: the animation ids below register their names here while the class initialises.
    private static readonly Dictionary<int, string> AnimParamNames = new();

    // --- settings keys -------------------------------------------------------------------------
    public const string STR_KEY_LOCALLANGUAGE = "locallanguage";

    // --- messages and formats (string-table keys) ----------------------------------------------
    public const string STR_KEY_LV = "Lv.{0}";
    public const string STR_KEY_OUTPARTY = "파티빠지기";
    public const string STR_KEY_INPARTY = "파티참가";
    public const string STR_KEY_PARTYISPULL = "파티가 가득 찼습니다.";
    public const string STR_KEY_NEEDONEHERO = "최소 한 명은 있어야 합니다.";
    public const string STR_KEY_NOTHAVEHERO = "영웅을 보유중이지 않습니다.";
    public const string STR_KEY_HERO = "영 웅";
    public const string STR_KEY_WEAPON = "무 기";
    public const string STR_KEY_LACK_COIN = "코인 수량 부족";
    public const string STR_KEY_LACK_WEAPON = "무기 수량 부족";
    public const string STR_KEY_LACK_GEM = "보석이 부족합니다.";
    public const string STR_KEY_LACK_SOULCOST = "소울 코스트가 모자랍니다.";
    public const string STR_KEY_MAX_GRADE = "최고 등급 입니다.";
    public const string STR_KEY_UPGRADE_WEAPON = "무기 업그레이드 완료";
    public const string STR_KEY_LEVELUP_COMPLEATE = "레벨업 완료";
    public const string STR_KEY_LACK_GOLD = "골드가 부족합니다.";
    public const string STR_KEY_LACK_DIA = "다이아가 부족합니다.";
    public const string STR_KEY_SPEEDUP_TIME_FINISH = "스피드업 시간 종료";
    public const string STR_KEY_SPEEDUP_MAX_TIME = "8시간 이상 누적할수 없습니다.";
    public const string STR_KEY_SPEEDUP2_MAX_TIME = "30일 이상 누적할수 없습니다.";
    public const string STR_KEY_AUTOLEVEL_MAX_TIME = "30일 이상 누적할수 없습니다.";
    public const string STR_KEY_ADD_INVEN = "{0}이 {1}개 인벤토리에 지급되었습니다.";
    public const string STR_BUYFAIL = "구매 실패";
    public const string STR_KEY_MAX_PASSIVE_LV = "최고 레벨입니다.";
    public const string STR_KEY_MAX_LV_ALL_SHOPSKILL = "이미 모든 스킬이 최고 레벨입니다.";
    public const string STR_BUY = "{0}을 구입 하시겠습니까?";
    public const string STR_KEY_ALLREADY_ITEM = "이미 장착되어있는 아이템";
    public const string SRT_PER = "{0:p}";
    public const string STR_KEY_ENTERID_PASS = "아이디나 비밀번호을 입력해주세요.";
    public const string STR_KEY_INCORRECT_PASS = "비밀번호가 올바르지 않습니다.";
    public const string STR_KEY_SERVER_CHECKING = "서버 정검중입니다.";
    public const string STR_KEY_APP_UPDATAE = "업데이트 버전이 있습니다. 업데이트 해주세요.";
    public const string STR_KEY_PRESS_AGREE = "동의를 눌러주세요.";
    public const string STR_NOTICE_GUESTLOGIN = "STR_NOTICE_GUESTLOGIN";
    public const string STR_NOTICE = "알림";
    public const string STR_KEY_AUTH_FAIL = "인증이 실패 하였습니다.";
    public const string STR_KEY_DUPLICATE_ID = "중복되거나 잘못된 ID입니다.";
    public const string STR_KEY_NETWORK_CONNECT_OUT = "네트워크 연결이 끊겼습니다. 연결후 이용하여 주세요.";
    public const string STR_HERO_PAKAGER_TITLE = "{0} 패키지";
    public const string STR_OEPN_GRADE = "{0}강화시 획득";
    public const string STR_NEED_GRADE = "영웅 강화 필요";
    public const string STR_KEY_OFF = "끄기";
    public const string STR_KEY_ON = "켜기";
    public const string STR_QUIT = "종료";
    public const string STR_QUIT_CONTENT = "종료 하시겠습니까?";
    public const string DASH = "-";
    public const string PER = "{0:f2}%";
    public const string INT_PER = "{0}%";
    public const string STR_PROGRESS_2INPUT_SLASH = "{0}/{1}";
    public const string STR_PROGRESS_2INPUT_SLASH_2 = "({0}/{1})";
    public const string STR_PROGRESS_2INPUT_SLASH_EMPTY = "<color=#a01818ff>{0}</color>/{1}";
    public const string STR_PRICEFORMAT = "{0:#,###}";
    public const string SRT_TEAM = "Team";
    public const string SRT_QUEST = "Quest";
    public const string SOUND_CATEGORY_BGM = "BGM";
    public const string SOUND_CATEGORY_SFX = "Effect";

    // --- resource folders (templates load by folder + name) -------------------------------------
    public const string RES_MANAGER = "01_Prefab/Manager/";
    public const string RES_UI = "01_Prefab/UI/";
    public const string RES_UI_MISC = "01_Prefab/UI/Misc/";
    public const string Res_Weapon = "01_Prefab/Weapon/Hero_00{0}/";
    public const string RES_HERO = "01_Prefab/Unit/Hero/";
    public const string RES_ENEMY = "01_Prefab/Unit/Enemy/";
    public const string RES_EFFECT = "01_Prefab/Effect/";
    public const string RES_TUTORIAL = "01_Prefab/Tutorial/";

    // --- scene tags and layers ------------------------------------------------------------------
    public static readonly string TAG_ENEMY = "Enemy";
    public static readonly string TAG_TRAP = "Trap";
    public static readonly string TAG_PLAYER = "Player";
    public static readonly string TAG_WALL = "Wall";
    public static readonly string TAG_OBSTACLE = "Obstacle";
    public static readonly string TAG_FLOOR = "Floor";
    public static readonly string TAG_EXPBOLL = "ExpBoll";

    public static readonly string LAYERMASK_UNIT = "Unit";
    public static readonly string LAYERMASK_ENEMY = "Enemy";
    public static readonly string LAYERMASK_PLAYER = "Player";
    public static readonly string LAYERMASK_OBSTACLE = "Obstacle";
    public static readonly string LAYERMASK_BUILDING = "Building";
    public static readonly string LAYERMASK_FLOOR = "Floor";

    public static readonly string STR_CommonCoin = "Fx_Common_Coin_01";

    // --- animation parameter ids ----------------------------------------------------------------
    // Animators address parameters by an int id derived from the parameter name; AnimParamId is the
    // one place that turns a name into an id so code and templates always agree.
    public static readonly int ANIMPARAM_ATTACK = AnimParamId("Attack");
    public static readonly int ANIMPARAM_IsRun = AnimParamId("IsRun");
    public static readonly int ANIMPARAM_MoveSpd = AnimParamId("MoveSpd");
    public static readonly int ANIMPARAM_IsPass = AnimParamId("IsPass");
    public static readonly int ANIMPARAM_IsRevival = AnimParamId("IsRevival");
    public static readonly int ANIMPARAM_IsIdle = AnimParamId("IsIdle");
    public static readonly int ANIMPARAM_IsSpawn = AnimParamId("IsSpawn");
    public static readonly int ANIMPARAM_IsAttack = AnimParamId("IsAttack");
    public static readonly int ANIMPARAM_IsAttack2 = AnimParamId("IsAttack2");
    public static readonly int ANIMPARAM_IsAttack3 = AnimParamId("IsAttack3");
    public static readonly int ANIMPARAM_IsSkill = AnimParamId("IsSkill");
    public static readonly int ANIMPARAM_IsSkill2 = AnimParamId("IsSkill2");
    public static readonly int ANIMPARAM_IsSkill3 = AnimParamId("IsSkill3");
    public static readonly int ANIMPARAM_COMBO = AnimParamId("Combo");
    public static readonly int ANIMPARAM_ATTACK01 = AnimParamId("Attack01");
    public static readonly int ANIMPARAM_ATTACK02 = AnimParamId("Attack02");
    public static readonly int ANIMPARAM_SUMMON = AnimParamId("Summon");
    public static readonly int ANIMPARAM_ATTACK_SPEED = AnimParamId("AttackSpeed");
    public static readonly int ANIMPARAM_OPENHATCH = AnimParamId("Open");
    public static readonly int ANIMPARAM_HATCHOPEN = AnimParamId("Open");
    public static readonly int ANIMPARAM_CLOSEHATCH = AnimParamId("Close");
    public static readonly int ANIMPARAM_HATCHCLOSE = AnimParamId("Close");
    public static readonly int ANIMPARAM_FIRERATE = AnimParamId("FireRate");
    public static readonly int ANIMPARAM_STUN = AnimParamId("Stun");
    public static readonly int ANIMPARAM_SHOCK = AnimParamId("Shock");
    public static readonly int ANIMPARAM_END = AnimParamId("End");
    public static readonly int ANIMPARAM_HIT = AnimParamId("Hit");
    public static readonly int ANIMPARAM_KNOCKBACK = AnimParamId("KnockBack");
    public static readonly int ANIMPARAM_KNOCKDOWN = AnimParamId("KnockDown");
    public static readonly int ANIMPARAM_IsDie = AnimParamId("IsDie");
    public static readonly int ANIMPARAM_DIE_1 = AnimParamId("Dead");
    public static readonly int ANIMPARAM_DIE_BOOL = AnimParamId("Deaded");
    public static readonly int ANIMPARAM_FIRE = AnimParamId("Fire");
    public static readonly int ANIMPARAM_FIRECOUNT = AnimParamId("FireCount");
    public static readonly int ANIMPARAM_FIRE_SPEED = AnimParamId("FireSpeed");
    public static readonly int ANIMPARAM_PILOT = AnimParamId("Pilot");
    public static readonly int ANIMPARAM_APPEAR = AnimParamId("Appear");
    public static readonly int ANIMPARAM_DISAPPEAR = AnimParamId("Disappear");

    // --- analytics event prefixes ---------------------------------------------------------------
    public const string STR_MAX_STAGE = "max_stage";
    public const string STR_MAX_WEAPONE_STAGE = "max_weapon_stage";

    // --- store pages (settings, so a re-release can change them without code) ------------------
    public static string MARKET_ANDROID_URL => FixedTexts.Config()._marketAndroidUrl;
    public static string MARKET_IOS_URL => FixedTexts.Config()._marketIosUrl;

    /// <summary>Stable id of an animation parameter name (FNV-1a, identical on every run and platform).</summary>
    public static int AnimParamId(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (var c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            var id = (int)h;
            lock (AnimParamNames) AnimParamNames[id] = name;
            return id;
        }
    }

    /// <summary>The parameter name behind an id made by <see cref="AnimParamId"/> (for logs and the animator).</summary>
    public static string? AnimParamName(int id)
    {
        lock (AnimParamNames) return AnimParamNames.TryGetValue(id, out var n) ? n : null;
    }

    /// <summary>White for grade 0 (and for grades the settings have no colour for), else the grade's colour.</summary>
    public static Vector4 GetWeaponGradeColor(int grade)
    {
        if (grade == 0) return Vector4.One;
        var colors = FixedTexts.Config()._gradeColors;
        // A grade the settings list does not reach would otherwise throw inside a cell refresh.
        if (colors == null || grade < 1 || grade > colors.Count) return Vector4.One;
        return colors[grade - 1];
    }

    /// <summary>Localized name of a weapon grade.</summary>
    public static string GetGradeString(int grade)
    {
        return FixedTexts.Get(((WEAPON_GRADE)grade).ToString());
    }

    /// <summary>Text of a hero's grade: heroes climb ten grades, past the five names weapons have.</summary>
    public const string STR_HERO_GRADE = "{0}강";

    /// <summary>Localized label of a hero grade ("Grade 7").</summary>
    public static string GetHeroGradeString(int grade) => FixedTexts.Format(STR_HERO_GRADE, [grade]);

    /// <summary>Label of a bonus target: the team, none for a single unit, otherwise the quest label.</summary>
    public static string GetTargetStr(int target) => target switch
    {
        2 => FixedTexts.Get(SRT_TEAM),
        1 => string.Empty,
        _ => FixedTexts.Get(SRT_QUEST),
    };

    /// <summary>A price with thousands separators; 0 gives an empty text.</summary>
    public static string GetPrice(int cost) => string.Format(CultureInfo.InvariantCulture, STR_PRICEFORMAT, cost);
}
