/*
 * Keeps an account player's progress in memory and supplies the clock its time stamps come from.
 * MyBaseData is the plain record; its InitValue assigns the start values and passes new
 * collections to LocalDataManager.Current to be filled. BackEndData owns one such record and turns
 * a server time reading into a running clock: LoadServerTime parses the text, SetServerTime stores
 * the reading, and UtcNow adds the real time elapsed since. InitValue and SaveAppFinishTime stamp
 * appFinishTime through ServerUtcNowTicks, so a reading has to be stored before them if the stamp
 * is to follow the server rather than the device clock.
 */
using IdleParty.Engine;
using IdleParty.Game.Data;
using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>
/// The account player's record, held in memory by <see cref="BackEndData"/> and stored in the server rows.
/// Every collection property creates an empty collection on its first read.
/// </summary>
public partial class MyBaseData
{
    // Typed-value tags and column names of the server rows.
    public const string STR_DATA_M = "M";
    public const string STR_DATA_S = "S";
    public const string STR_DATA_N = "N";
    public const string STR_DATA_L = "L";
    public const string STR_DATA_BOOL = "BOOL";
    public const string STR_STAGE = "stage";
    public const string STR_WEAPONSTAGE = "weaponstage";
    public const string STR_BESTSTAGE = "beststage";
    public const string STR_BESTWEAPONSTAGE = "bestweaponstage";
    public const string STR_APPFINISHTIME = "appFinishTime";
    public const string STR_NORMALMODE_FINISH_TIME = "normalmode_finish_time";
    public const string STR_GEM = "gem";
    public const string STR_GOLD = "gold";
    public const string STR_SOUL = "soul";
    public const string STR_WCOIN = "wcoin";
    public const string STR_USERLV = "userlv";
    public const string STR_DECK = "deck";
    public const string STR_HEROS = "heros";
    public const string STR_WEAPONS = "weapons";
    public const string STR_INVEN = "inven";
    public const string STR_ACTIVE = "active";
    public const string STR_PASSIVE = "passive";
    public const string STR_PLAYTIME = "playTime";
    public const string STR_TIMELIST = "timelist";
    public const string STR_SHOPPASSIVE = "shoppassive";
    public const string STR_BESTLEVEL = "bestlevel";
    public const string STR_BESTGRADE = "bestgrade";
    public const string STR_NORMALKILL = "normalkill";
    public const string STR_ELITEKILL = "elitekill";
    public const string STR_BOSSKILL = "bosskill";
    public const string STR_SPEEDTIMEINFO = "speedtimeinfo";
    public const string STR_CURTIMETYPE = "curtimetype";
    public const string STR_TUTORIALSEQUENCEKEY = "tutorialSequence";
    public const string STR_WCOINDUNGEONENTRANCECOUNT = "WCoinDungeonEntranceCount";
    public const string KEY_INGAMEMODE = "InGameMode";
    /// <summary>
    /// The spelling belongs to the stored name. Changing the text of any of these constants changes
    /// the name that rows are read and written under, not just a label in code.
    /// </summary>
    public const string STR_ACHIEVMENTS = "achievments";

    public BigInteger userLv = new();
    public BigInteger gem = new();
    public BigInteger gold = new();
    public BigInteger soul = new();
    public BigInteger wcoin = new();
    public BigInteger stage = new();
    public BigInteger bestStage = new();
    /// <summary>
    /// Stays null until InitValue assigns it or the BestLevel property is read. Code that uses this
    /// field directly has to handle null, and the same holds for the other nullable collections
    /// below.
    /// </summary>
    public Dictionary<int, int>? bestLevel;
    public Dictionary<int, int>? bestGrade;
    public BigInteger normalKill = new();
    public BigInteger eliteKill = new();
    public BigInteger bossKill = new();
    public int _wCoinDungeonEntranceCount;
    /// <summary>
    /// UTC ticks (100 ns units) when stamped by InitValue or SaveAppFinishTime, not seconds.
    /// </summary>
    public long appFinishTime;
    public double playTime;
    public List<int>? deck;
    public List<LocalHeroInfo>? heroList;
    public Dictionary<int, WeaponInfo>? weaponList;
    public Dictionary<int, LocalInvenItemInfo>? invenList;
    public List<SkillInfo>? activeList;
    public List<SkillInfo>? passiveList;
    public List<SkillInfo>? shopPassiveList;
    public List<LocalInvenItemInfo> tempInvenlist = new();
    public Dictionary<string, LocalTimeInfo>? timeList;
    public Dictionary<int, LocalDataManager.Achievement>? achievmentList;
    public LocalTimeInfo.Type curTimeType = LocalTimeInfo.Type.None;
    public LocalTimeInfo? speedTimeInfo;
    public int m_tutorialSequence = 1;
    public InGameMode _curIngameMode = InGameMode.Normal;
    /// <summary>
    /// Has no initializer, so it keeps the type's default until assigned; InitValue sets it and
    /// weaponStage to 1.
    /// </summary>
    public BigInteger bestWeaponStage;
    public BigInteger weaponStage;
    public long normalModeFinishTime;

    public BigInteger UserLv { get => userLv; set => userLv = value; }
    public BigInteger Gem { get => gem; set => gem = value; }
    public BigInteger Gold { get => gold; set => gold = value; }
    public BigInteger Soul { get => soul; set => soul = value; }
    public BigInteger Wcoin { get => wcoin; set => wcoin = value; }
    public BigInteger Stage { get => stage; set => stage = value; }
    public BigInteger WeaponStage { get => weaponStage; set => weaponStage = value; }
    public BigInteger BestStage { get => bestStage; set => bestStage = value; }
    public BigInteger BestWeaponStage { get => bestWeaponStage; set => bestWeaponStage = value; }
    /// <summary>
    /// The getter stores the dictionary it creates in the field, so entries added through the
    /// property stay in the record instead of going into a throwaway copy.
    /// </summary>
    public Dictionary<int, int> BestLevel { get => bestLevel ??= new(); set => bestLevel = value; }
    public Dictionary<int, int> BestGrade { get => bestGrade ??= new(); set => bestGrade = value; }
    public long AppFinishTime { get => appFinishTime; set => appFinishTime = value; }
    public double PlayTime { get => playTime; set => playTime = value; }
    public BigInteger NormalKill { get => normalKill; set => normalKill = value; }
    public BigInteger EliteKill { get => eliteKill; set => eliteKill = value; }
    public BigInteger BossKill { get => bossKill; set => bossKill = value; }
    public List<SkillInfo> ShopPassiveList { get => shopPassiveList ??= new(); set => shopPassiveList = value; }
    public List<SkillInfo> PassiveList { get => passiveList ??= new(); set => passiveList = value; }
    public List<SkillInfo> ActiveList { get => activeList ??= new(); set => activeList = value; }
    public Dictionary<int, LocalInvenItemInfo> InvenList { get => invenList ??= new(); set => invenList = value; }
    public InGameMode _CurIngameMode { get => _curIngameMode; set => _curIngameMode = value; }
    public Dictionary<string, LocalTimeInfo> TimeList { get => timeList ??= new(); set => timeList = value; }
    public List<LocalHeroInfo> HeroList { get => heroList ??= new(); set => heroList = value; }
    public Dictionary<int, WeaponInfo> WeaponList { get => weaponList ??= new(); set => weaponList = value; }
    public List<int> Deck { get => deck ??= new(); set => deck = value; }
    /// <summary>
    /// Unlike the collection properties, this one creates nothing on read: null is a normal value,
    /// and InitValue sets it, so callers must check.
    /// </summary>
    public LocalTimeInfo? SpeedTimeInfo { get => speedTimeInfo; set => speedTimeInfo = value; }
    public LocalTimeInfo.Type CurTimeType { get => curTimeType; set => curTimeType = value; }
    public Dictionary<int, LocalDataManager.Achievement> AchievmentList { get => achievmentList ??= new(); set => achievmentList = value; }
    public int TutorialSequence { get => m_tutorialSequence; set => m_tutorialSequence = value; }
    public int WCoinDungeonEntranceCount { get => _wCoinDungeonEntranceCount; set => _wCoinDungeonEntranceCount = value; }

    /// <summary>Fills the record of a new account (the server has no row for the player yet).</summary>
    public void InitValue()
    {
        // Level and stages count from 1, while currencies and kill counters start at 0.
        userLv = 1;
        gem = 0;
        gold = 0;
        soul = 0;
        wcoin = 0;
        stage = 1;
        bestStage = 1;
        weaponStage = 1;
        bestWeaponStage = 1;
        normalKill = 0;
        eliteKill = 0;
        bossKill = 0;
        // The starting entry count comes from the game data, so CommonFuncData.FirstBase must be
        // available before InitValue runs.
        _wCoinDungeonEntranceCount = CommonFuncData.FirstBase._dungeonCount;
        // A new account gets the current moment as its exit time. Left at 0, the ticks would mean
        // the start of year 1, and any elapsed time computed from them would be enormous.
        appFinishTime = BackEndData.ServerUtcNowTicks();
        playTime = 0;
        deck = new List<int>();
        invenList = new Dictionary<int, LocalInvenItemInfo>();
        timeList = new Dictionary<string, LocalTimeInfo>();
        // Keeps an achievement map that is already present, with its entries, whereas the
        // collections assigned around it are replaced even when InitValue runs a second time.
        achievmentList ??= new Dictionary<int, LocalDataManager.Achievement>();
        curTimeType = LocalTimeInfo.Type.None;
        speedTimeInfo = null;
        m_tutorialSequence = 1;
        _curIngameMode = InGameMode.Normal;
        normalModeFinishTime = 0;

        // In each pair from here on, the new collection must be assigned before its Init call,
        // because that call passes on whatever the property returns. Reversed, the defaults would
        // go into the old collection, which the assignment then discards.
        heroList = new List<LocalHeroInfo>();
        InitHeroList();
        weaponList = new Dictionary<int, WeaponInfo>();
        InitWeaponList();
        activeList = new List<SkillInfo>();
        InitActiveList();
        passiveList = new List<SkillInfo>();
        InitPassiveList();
        shopPassiveList = new List<SkillInfo>();
        InitShopPassiveList();
        bestLevel = new Dictionary<int, int>();
        InitBestLevel();
        bestGrade = new Dictionary<int, int>();
        InitBestGrade();
    }

    // Default collections, shared with the guest's first run.
    public void InitHeroList() => LocalDataManager.Current.InitHeroList(HeroList);
    public void InitWeaponList() => LocalDataManager.Current.InitWeaponList(WeaponList);
    public void InitActiveList() => LocalDataManager.Current.InitActiveList(ActiveList);
    public void InitPassiveList() => LocalDataManager.Current.InitPassiveList(PassiveList);
    public void InitShopPassiveList() => LocalDataManager.Current.InitShopPassiveList(ShopPassiveList);
    /// <summary>
    /// Best levels and best grades are both prepared by InitBestMap, so a change there affects the
    /// two maps alike.
    /// </summary>
    public void InitBestLevel() => LocalDataManager.Current.InitBestMap(BestLevel);
    public void InitBestGrade() => LocalDataManager.Current.InitBestMap(BestGrade);

    /// <summary>Records the exit moment by the server clock.</summary>
    public void SaveAppFinishTime() => appFinishTime = BackEndData.ServerUtcNowTicks();
}

/// <summary>The account side's server clock and in-memory record; lives for the whole application.</summary>
public class BackEndData : Component
{
    /// <summary>
    /// Null until a BackEndData has been constructed. The setter is private, so registration
    /// happens in the constructor and removal in ResetForTests.
    /// </summary>
    public static BackEndData? Instance { get => HostSlot<BackEndData>.Get(); private set => HostSlot<BackEndData>.Set(value); }

    /// <summary>The last server time received.</summary>
    public DateTime m_ServerTime;

    /// <summary>The device's real time since start (seconds) when <see cref="m_ServerTime"/> was received.</summary>
    public float m_fServerTimeSystemSec;

    private MyBaseData? _record;

    public BackEndData()
    {
        // Constructing another BackEndData takes over the slot, and ServerUtcNowTicks then follows
        // the new object's reading.
        Instance = this;
    }

    /// <summary>The account record, created empty on first access.</summary>
    public MyBaseData _myBaseData
    {
        // The record made here has just its field initializers; InitValue is not run. A new
        // account therefore needs an explicit InitValue call to get its level, stages and default
        // heroes.
        get => _record ??= new MyBaseData();
        // Swaps the whole record. Code still holding the previous MyBaseData keeps changing an
        // object that is no longer returned here.
        set => _record = value;
    }

    /// <summary>Takes a server time reading.</summary>
    public void SetServerTime(DateTime serverTime, float realtimeSinceStartup)
    {
        // The two values form one reading and must be stored together: UtcNow measures elapsed
        // time from the second and adds it to the first.
        m_ServerTime = serverTime;
        m_fServerTimeSystemSec = realtimeSinceStartup;
    }

    /// <summary>
    /// Sets the server clock from the server's "utcTime" text, read at <paramref name="realtimeSinceStartup"/>.
    /// A text that names its zone ("Z" or an offset) is taken as that instant; one without a zone is the
    /// service's Korean wall-clock time, 9 hours ahead of UTC. False (and nothing changed) for a text that is
    /// no date and time.
    /// </summary>
    public bool LoadServerTime(string utcTimeText, float realtimeSinceStartup)
    {
        if (string.IsNullOrWhiteSpace(utcTimeText)) return false;
        // AssumeUniversal stops the device's own time zone from being applied to a text without a
        // zone, so the parsed clock digits stay as written for the correction below.
        if (!DateTimeOffset.TryParse(utcTimeText, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal, out var parsed)) return false;
        bool zoned = utcTimeText.TrimEnd().EndsWith('Z') || HasOffset(utcTimeText);
        // A zoneless 09:00 becomes 00:00 UTC, and 09:00+09:00 gives the same instant through
        // UtcDateTime. A zoneless 03:00 falls on the previous day at 18:00 UTC.
        var utc = zoned ? parsed.UtcDateTime : DateTime.SpecifyKind(parsed.DateTime.AddHours(-9), DateTimeKind.Utc);
        SetServerTime(utc, realtimeSinceStartup);
        return true;
    }

    // "+09:00" / "-05:00" after the time of day.
    private static bool HasOffset(string text)
    {
        // The search starts after the date, because the hyphens in a date such as yyyy-MM-dd would
        // otherwise pass for a negative offset. A text with neither separator returns false, so a
        // bare date counts as Korean midnight, which is 15:00 UTC on the day before.
        int t = text.IndexOf('T');
        if (t < 0) t = text.IndexOf(' ');
        if (t < 0) return false;
        var time = text[(t + 1)..];
        return time.Contains('+') || time.Contains('-');
    }

    /// <summary>The server time advanced by the real time elapsed since it was received, as ticks.</summary>
    public long UtcNow()
    {
        // Before any reading (offline tools, tests) the device clock stands in.
        if (m_ServerTime == default) return PlayerRuntime.Current.UtcNowTicks;
        // Uses this component's clock when it is attached to an object, otherwise the current
        // host's. With no host the elapsed time is zero and the stored server time is returned
        // unchanged. The reading passed to SetServerTime must come from the same clock, or the
        // difference means nothing.
        double real = Object != null ? Clock.RealtimeSinceStartup
            : EngineHost.HasCurrent ? EngineHost.Current.Clock.RealtimeSinceStartup : m_fServerTimeSystemSec;
        // With a reading taken at 100 s and the clock now at 160 s, the result is the server time
        // plus 60 s. Changing the device's date does not move it.
        return m_ServerTime.AddSeconds(real - m_fServerTimeSystemSec).Ticks;
    }

    /// <summary>The server clock of the running instance, or the device clock when there is none.</summary>
    public static long ServerUtcNowTicks() => Instance != null ? Instance.UtcNow() : PlayerRuntime.Current.UtcNowTicks;

    /// <summary>
    /// After this, ServerUtcNowTicks falls back to the device clock until another BackEndData is
    /// constructed.
    /// </summary>
    internal static void ResetForTests() => Instance = null;
}
