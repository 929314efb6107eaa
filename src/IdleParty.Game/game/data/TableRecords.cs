/*
 * Holds the game's static table rows in memory: one class per kind of row, its key inherited from
 * a single-key or double-key base class and its columns kept as public fields. Loading fills the
 * fields, and game code then reads them directly or through the short properties, which return the
 * field itself and add no check or conversion. Kinds and categories are stored as plain integers;
 * the enums of this namespace name their values. Since rows are shared after loading, code that
 * wants to alter one has to work on a copy, and only some of the classes can make one. The few
 * methods compute from the row's own columns and keep no state between calls.
 */
namespace IdleParty.Game.Data;

// Table records. Field names and types are the table asset's columns; the short properties without the
// leading underscore are read-only conveniences for the code that reads the records. Records are shared
// read-only objects after loading: callers that need a private copy use Clone().

public class EnemyData : ASingleKeyData_Int
{
    /// <summary>
    /// Text columns start as an empty string and list columns as an empty list, so a record built
    /// without a value for them can be measured or looped over without a null check. Number columns
    /// start at 0.
    /// </summary>
    public string _name = "";
    public string _resName = "";
    public int _attackAttribute;
    /// <summary>
    /// Holds an EnemyKind number: 1 for NORMAL, 2 for ELITE, 3 for BOSS. A record whose kind was
    /// never filled in has 0, which matches none of the three, so a switch over the kinds needs to
    /// cope with it.
    /// </summary>
    public int _kind;
    public int _type1;
    public int _type2;
    public float ATK, ATTRANGE, HP, MOVSPD, DEF, ATTDELAY, CRIT, CPOW, DOD, HIT;
    public float HP_inc, ATT_inc, DEF_inc;
    public float Max_ATTDELAY, Max_MOVSPD;
    public List<int> skill = new();
    public List<int> skilllv = new();

    public string name => _name;
    public string resName => _resName;
    public int kind => _kind;
    public int type1 => _type1;

    /// <summary>
    /// Gives the caller an enemy whose stats and skill lists can be changed without touching the
    /// shared table row. The inherited key is copied as well, so the copy still identifies the same
    /// enemy.
    /// </summary>
    public EnemyData Clone()
    {
        // MemberwiseClone copies numbers and strings fully but lists only by reference. Without
        // the two lines below, adding a skill to the copy would add it to the table row and so to
        // every later reader of it. A new list column needs a line of its own here; a new number
        // or text column needs nothing.
        var c = (EnemyData)MemberwiseClone();
        c.skill = new List<int>(skill);
        c.skilllv = new List<int>(skilllv);
        return c;
    }
}

public class StageData : ASingleKeyData_Int
{
    public string _stageName = "";
    public List<int> enemy = new();
    public List<int> boss = new();
    public string bgm = "";
    public List<int> boxRate = new();
    public int receiveHero;
    /// <summary>
    /// A percentage on the scale 0 to 100, not a fraction of 1. At 0 or less no chest drops; at
    /// anything above 99 one drops on every call.
    /// </summary>
    public float boxSetUpRate;

    /// <summary>Whether a cleared stage drops a chest: a whole number drawn from 0 to 99 is below the rate.</summary>
    public bool RewardBox() => RewardBox(Random.Shared);

    /// <summary>
    /// Next excludes its upper bound, so the draw is one of 100 equally likely numbers, 0 to 99. A
    /// rate of 30 wins on 0 to 29, which is 30 in 100; a rate of 30.5 also wins on 30, giving 31 in
    /// 100, so fractions round up to the next whole percent. Passing a seeded generator makes the
    /// outcome repeatable, while the overload without arguments draws from the process-wide one.
    /// </summary>
    public bool RewardBox(Random rng) => boxSetUpRate > rng.Next(0, 100);

    /// <summary>
    /// Builds the copy field by field instead of with MemberwiseClone, so a column reaches the copy
    /// only when it is named in this list. Columns added to the class have to be considered here
    /// too, and list columns need a new list, as the three below have, to keep the copy independent
    /// of the shared row.
    /// </summary>
    public StageData Clone() => new()
    {
        _nId = _nId,
        enemy = new List<int>(enemy),
        boss = new List<int>(boss),
        bgm = bgm,
        boxRate = new List<int>(boxRate),
        receiveHero = receiveHero,
        boxSetUpRate = boxSetUpRate,
    };
}

public class ItemData : ASingleKeyData_Int
{
    public string _name = "";
    public string _description = "";
    public string _iconName = "";
    /// <summary>
    /// Holds an ItemKind number, such as 1 for Gold or 6 for Weapon, and decides how a granted item
    /// is credited. The enum starts at 1, so an unfilled 0 belongs to no kind.
    /// </summary>
    public int _category;
    public int _grade;
    public int _value;

    public string name => _name;
    public string description => _description;
    public string iconName => _iconName;
    public int category => _category;
    public int grade => _grade;
}

public class EffectData : ASingleKeyData_Int
{
    public int index;
    public int skill;
    public int _skillId;
    public int effectEvt;
    public int target;
    public int effectType;
    public int attachSlot;
    public string customAttachSlot = "";
    public string prefabPath = "";
    public int changeScale;
    public int goStraight;
    public int endHitEffect;
}

public class CharacterData : ASingleKeyData_Int
{
    public string name = "";
    public string resName = "";
    public string _charIcon = "";
    public string _weapon = "";
    public int _unitType;
    public int _attackAttribute;
    public int _type1;
    public int _type2;
    public float ATK, ATTRANGE, HP, MOVSPD, DEF, ATTDELAY, CRIT, CPOW, DOD, HIT;
    public float HP_inc, ATT_inc, DEF_inc;
    public float Max_ATTDELAY, Max_MOVSPD;
    public List<int> skilllv = new();
    public List<int> skill = new();
    public float _levelUpCost, _levelUp_inc, _needExp, _exp_inc;

    public string charIcon => _charIcon;
    public int unitType => _unitType;
    public int type1 => _type1;

    /// <summary>
    /// Works as the enemy copy does: a shallow copy first, then fresh lists in place of the shared
    /// ones. Raising copy.skilllv[0] from 1 to 2 therefore leaves the table row at 1. The list
    /// constructor throws on null, so both lists must be non-null, even if empty.
    /// </summary>
    public CharacterData Clone()
    {
        var c = (CharacterData)MemberwiseClone();
        c.skill = new List<int>(skill);
        c.skilllv = new List<int>(skilllv);
        return c;
    }
}

public class ActiveData : ASingleKeyData_Int
{
    public string name = "";
    public int _charIdx;
    public int _seqNo;
    public int _openGrade;
    public int _maxLevel;
    public int _price_Group;
    public int _startPrice;
    public int _startGrade;
    public int _caster;
    public string resName = "";
    public string skillIcon = "";
    public float _coolTime;
    public int _ATK_Attribute;
    public int _kind;
    public int _needLv;
    public int _type;
    public int _hitType;
    public int _detect;
    public List<float> _prams = new();
    public int _buff;
    public List<float> _buff_par = new();
    public float _distance;
    public int _rangeType;
    public int _damageEffect;
    public float _value_Level;
    public string _description = "";
    public int _useGuage;
    public int _guageType;
    public int _grade;

    public int charIdx => _charIdx;
    public int seqNo => _seqNo;
    public int openGrade => _openGrade;
    public int maxLevel => _maxLevel;
    public int caster => _caster;
    public float coolTime => _coolTime;
    public int kind => _kind;
    public int needLv => _needLv;
    public int type => _type;
    /// <summary>
    /// Hands out the record's own list, not a copy. Adding, sorting or overwriting through it
    /// changes the skill for all holders of this row, and this class has no Clone, so code that
    /// needs other values should build its own list from this one.
    /// </summary>
    public List<float> prams => _prams;
    public float value_Level => _value_Level;
    public string description => _description;
    public int useGuage => _useGuage;
    public int guageType => _guageType;
    public int grade => _grade;
}

public class PlayerLevelData : ASingleKeyData_Int
{
    public List<int> abilitys = new();
    public int levelUpNeedExp;
    public List<int> unlockList1 = new();
    public List<int> unlockList2 = new();
    public List<int> unlockList3 = new();
    public int rewardActivity;
}

/// <summary>One text key with its text in the nine languages.</summary>
public class StringData : ASingleKeyData_String
{
    public string English = "";
    public string Korean = "";
    public string Chinese = "";
    public string Thai = "";
    public string Japanese = "";
    public string French = "";
    public string Spanish = "";
    public string German = "";
    public string Russian = "";

    /// <summary>The language columns in table order, with their names.</summary>
    public IEnumerable<(string Language, string Text)> Columns()
    {
        // Runs lazily: each text is read when the caller's loop reaches it. The order of the
        // yields is what callers see, with English first. A language without a text is still
        // returned, for example ("Thai", ""), so choosing a fallback is up to the caller. Because
        // the names come from nameof, renaming a field also renames the language reported here. A
        // new language needs both a field and a yield.
        yield return (nameof(English), English);
        yield return (nameof(Korean), Korean);
        yield return (nameof(Chinese), Chinese);
        yield return (nameof(Thai), Thai);
        yield return (nameof(Japanese), Japanese);
        yield return (nameof(French), French);
        yield return (nameof(Spanish), Spanish);
        yield return (nameof(German), German);
        yield return (nameof(Russian), Russian);
    }
}

/// <summary>Global tuning; only the row with key 1 is used.</summary>
public class BaseData : ASingleKeyData_Int
{
    public int _maxActivity;
    public int _useNormalActivity;
    public float _stageSoulDefault;
    public float _stageSoul_inc;
    public int _canRebirthStage;
    public int _deckPullCount;
    public float _userLevelForStage;
    public float _speedUp1AddTime;
    public float _speedUp2AddTime;
    public int _speedUpGem;
    public float _speedUp1Value;
    public float _speedUp2Value;
    public int _maxSpeedStep2Time;
    public int _maxSpeedStep3Time;
    public float _autoLevelUpType1Value;
    public int _autoLevelUpType2Cost;
    public float _autoLevelUpType2Value;
    public float _autoLevelUpType3Value;
    public float _maxAutoLevelTime;
    public int _dungeonCount;

    /// <summary>
    /// The short names begin with this column; the four activity and stage soul columns at the top
    /// of the class have none and are read through their fields.
    /// </summary>
    public int canRebirthStage => _canRebirthStage;
    public int deckPullCount => _deckPullCount;
    public float userLevelForStage => _userLevelForStage;
    public float speedUp1AddTime => _speedUp1AddTime;
    public float speedUp2AddTime => _speedUp2AddTime;
    public int speedUpGem => _speedUpGem;
    public float speedUp1Value => _speedUp1Value;
    public float speedUp2Value => _speedUp2Value;
    public int maxSpeedStep2Time => _maxSpeedStep2Time;
    public int maxSpeedStep3Time => _maxSpeedStep3Time;
    public float autoLevelUpType1Value => _autoLevelUpType1Value;
    public int autoLevelUpType2Cost => _autoLevelUpType2Cost;
    public float autoLevelUpType2Value => _autoLevelUpType2Value;
    public float autoLevelUpType3Value => _autoLevelUpType3Value;
    public float maxAutoLevelTime => _maxAutoLevelTime;
    public int dungeonCount => _dungeonCount;
}

public class ShopData : ASingleKeyData_Int
{
    public string _name = "";
    /// <summary>
    /// The spelling is part of the column name. Correcting it here alone would break the match with
    /// the table asset.
    /// </summary>
    public string _dicription = "";
    public int _type;
    public int _payment;
    public int _cost;
    /// <summary>
    /// Kept as text here, whereas HeroPackData holds its column of the same name as a float. Code
    /// serving both kinds of row cannot treat the two alike, and neither type can change without
    /// the asset's column.
    /// </summary>
    public string _usd = "";
    public List<int> _products = new();
    public List<int> _count = new();
    public string _iap_id = "";
    public int _chance;
    public int _chanceType;
    public float _reward_Init;
    public float _reward_Inc;
    public int _maxLv;

    public string name => _name;
    public string dicription => _dicription;
    public int type => _type;
    public int payment => _payment;
    public int cost => _cost;
    /// <summary>
    /// Returns the live list of the shared row, as does count below, so treat both as read-only.
    /// </summary>
    public List<int> products => _products;
    public List<int> count => _count;
    public float reward_Init => _reward_Init;
    public float reward_Inc => _reward_Inc;
    public int maxLv => _maxLv;
}

public class HeroPackData : ASingleKeyData_Int
{
    public string _name = "";
    public string _dicription = "";
    public int _type;
    public int _payment;
    public int _cost;
    public float _usd;
    /// <summary>
    /// This list and the two below are independent, and the record does not enforce equal lengths.
    /// Code that pairs their entries by index depends on the table rows being filled in
    /// consistently.
    /// </summary>
    public List<int> _productCate = new();
    public List<int> _products = new();
    public List<int> _count = new();
    public string _iap_id = "";
    public int _chance;
    public int _chanceType;

    public string name => _name;
    public string dicription => _dicription;
    public int type => _type;
    public int payment => _payment;
    public int cost => _cost;
    public List<int> productCate => _productCate;
    public List<int> products => _products;
    public List<int> count => _count;
}

public class TutorialData : ASingleKeyData_Int
{
    public string m_resName = "";
    public int m_type;
    public int _stage;
    public int m_createHero;

    public int stage => _stage;
}

public class LoginRewardData : ASingleKeyData_Int
{
    public string name = "";
    public int rewardItemId;
    public int rewardItemCount;
    public int chestBoxGrade;
}

public class WeaponData : ASingleKeyData_Int
{
    /// <summary>
    /// This class has no short properties, so readers use the column names directly, and renaming a
    /// field affects both them and the match with the asset.
    /// </summary>
    public string resName = "";
    public string name = "";
    public int Type;
    public int Grade;
    public int Grade2;
    public int Guild;
    public string Prefab1 = "";
    public string Prefab2 = "";
    public string Prefab3 = "";
    public string Atlas_Name = "";
    public string Arm_Icon = "";
    public int Armsbox, Hotdeal, Dungeon, Mimic, Raid;
    public float Select_Icon_Size, Info_Icon_Size;
    public int Upgrade_Icon_Size;
}

public class PassiveData : ASingleKeyData_Int
{
    public int charIdx;
    public int OpenGrade;
    public string Name = "";
    public string RealName = "";
    public string ShortAbilityName = "";
    public string SkillIcon = "";
    public int Type;
    public int Target;
    public float Parameter1, Parameter2, Parameter3, Parameter4;
    public string Description = "";
    public string RealDescription = "";
    public int MaxLevel;
    public int Price_Group;
    public int StartGrade;
    public int StartPrice;
    public int _grade;

    public int grade => _grade;
}

public class WeaponPassiveData : ASingleKeyData_Int
{
    public int armIdx;
    public int OpenLevel;
    public int Type;
    public int Target;
    public int EquipPossess;
    public float Base_Value1;
    public float Upgrade_Value1;
}

public class QuestData : ASingleKeyData_Int
{
    public int JumpLvl;
    public float JumpCost, CurrentLevelCost, Par1, Par2, Reward, QuestCooltime, CharCostRatio;
}

/// <summary>A named constant; the key is the name of a <see cref="Const"/> value.</summary>
public class ConstData : ASingleKeyData_String
{
    /// <summary>
    /// Single precision, so whole numbers are exact only up to 16,777,216. A constant used as a
    /// count or an identifier has to be converted by its reader.
    /// </summary>
    public float Value;
}

public class WeaponLevelUpData : ASingleKeyData_Int
{
    public int Grade;
    public int ValueInc_per_Lv;
    public List<int> Lv_Cap = new();
    public List<float> ADH_Par = new();
    public List<int> ArmsCost = new();
    public List<int> StoneCost = new();
}

public class RebornData : ASingleKeyData_Int
{
    public int Grade;
    /// <summary>
    /// A long, so a cost may exceed the int limit of 2,147,483,647. Keep sums and comparisons in
    /// long as well, since narrowing to int could overflow.
    /// </summary>
    public long Cost;
    public int Karma_Init_Price;
}

public class SkillLvUpData : ASingleKeyData_Int
{
    public int Level;
    /// <summary>
    /// One cost column per skill grade, with the same numbering from 1 to 5 as SKILL_GRADE.
    /// GetCost(3) returns grade3, while GetCost(0) and GetCost(6) return -1. That result means
    /// there is no such column and is not a price: subtracting it from a balance would add 1, so
    /// test for a negative value before charging.
    /// </summary>
    public double grade1, grade2, grade3, grade4, grade5;

    /// <summary>The cost column of a skill grade 1..5; -1 for any other grade.</summary>
    public double GetCost(int grade) => grade switch
    {
        1 => grade1, 2 => grade2, 3 => grade3, 4 => grade4, 5 => grade5, _ => -1,
    };
}

public class WeaponPassiveSkillLvUpData : ASingleKeyData_Int
{
    public int Level;
    /// <summary>
    /// Each grade has two columns, one for gems and one for a weapon count. There is no lookup by
    /// grade as in SkillLvUpData, so the reader picks the pair, and must take both from the same
    /// grade.
    /// </summary>
    public double grade1Gem, grade1WeaponCount, grade2Gem, grade2WeaponCount, grade3Gem, grade3WeaponCount,
        grade4Gem, grade4WeaponCount, grade5Gem, grade5WeaponCount;
}

public class BoxData : ASingleKeyData_Int
{
    public string _name = "";
    public string _icon = "";
    public List<int> _weaponRate = new();
    public int _weaponMin, _weaponMax;
    public int _weaponCoinMin, _weaponCoinMax;
    public int _gemMin, _gemMax;
    public float _weapon_StageInc_Min, _weapon_StageInc_Max, _weaponCoin_StageInc_Min, _weaponCoin_StageInc_Max;
    public List<int> _fixedReward = new();
    public List<float> _fixedRewardRate = new();
    public int _fixedRewardType;
    public int _fixedRewardCount;

    public string name => _name;
    public string icon => _icon;
}

public class AchievementsData : ASingleKeyData_Int
{
    public string _name = "";
    public string _dicription = "";
    public string _iconName = "";
    public int _type;
    public int _count;
    public int _rewardType;
    public int _rewardCount;
    public int _target;

    public string name => _name;
    public string dicription => _dicription;
    public string iconName => _iconName;
    public int type => _type;
    public int count => _count;
    public int rewardType => _rewardType;
    public int rewardCount => _rewardCount;
    public int target => _target;
}

// Records of the data namespace that belong to no table; kept so that old assets still load.

public class ChapterData : ASingleKeyData_Int
{
    public string name = "";
    public int exp, type, zombie, zombieCount;
    public float zombieUpgradeRatio;
    public int parachuteBox, maxVisibleZombieCount, attackOrderCount, bossAppearCount;
    public float nextAttackDelay;
    public int bossId;
    public string bgm = "";
}

public class SkillData : ASingleKeyData_Int
{
    public string name = "";
    public string resName = "";
    public List<float> values = new();
}

public class Data1 : ASingleKeyData_Int
{
    public string value1 = "", value2 = "";
    /// <summary>
    /// Prints the key and both values with single spaces between them: key 7 with "a" and "b" gives
    /// "7 a b". An empty value keeps its separator, so the text cannot be reliably split back into
    /// columns.
    /// </summary>
    public override string ToString() => string.Format("{0} {1} {2}", _nId, value1, value2);
}

/// <summary>
/// Identified by two integers together, id1 and id2 from the base class. Rows may share one of
/// them, so a lookup needs both.
/// </summary>
public class Data2 : ADoubleKeyData_Int_Int
{
    public string value1 = "", value2 = "", value3 = "";
    /// <summary>
    /// Both key parts come first, then the three values: keys 1 and 2 with "a", "b" and "c" give "1
    /// 2 a b c".
    /// </summary>
    public override string ToString() => string.Format("{0} {1} {2} {3} {4}", id1, id2, value1, value2, value3);
}

/// <summary>
/// Has the same columns as Data1 but is a separate type, so a row of one cannot be passed where the
/// other is expected.
/// </summary>
public class Data3 : ASingleKeyData_Int
{
    public string value1 = "", value2 = "";
    public override string ToString() => string.Format("{0} {1} {2}", _nId, value1, value2);
}
