using System.Globalization;
using System.Text;
using System.Text.Json;
using IdleParty.Game.Data;
using IdleParty.Game.Util;

namespace IdleParty.Game.Player;

/// <summary>A collected mail whose goods are not yet in a written row: paid exactly once at the next sign-in.</summary>
public sealed class PendingPost
{
    public string inDate = "";
    public List<(int itemId, int count)> items = new();
}

// The account record as the two server rows: "PlayerBase" (everything but achievements) and "Achivement".
public partial class MyBaseData
{
    public const string STR_DATA_NULL = "NULL";

    /// <summary>
    /// Mails being collected: written into the row before the collect, removed by the row write that carries
    /// their goods, so a crash between the collect and that write neither loses nor doubles them. The column is
    /// written only while a mail is pending.
    /// </summary>
    public const string STR_POSTPENDING = "postpending";

    /// <summary>
    /// The last tutorial step whose goods were handed out (tutorial * 1000 + step), so a tutorial played again
    /// after a restart in its middle hands nothing out twice. Written in the same row as the goods (both or
    /// neither reach the server), only once a step has paid; read tolerantly, as rows without it are common.
    /// </summary>
    public const string STR_TUTORIALGRANTED = "tutorialgranted";

    /// <summary>See <see cref="STR_TUTORIALGRANTED"/>; 0 when no tutorial step has paid.</summary>
    public int tutorialGranted;

    /// <summary>The "PlayerBase" columns, in the order they are written ("speedtimeinfo" only with a current boost).</summary>
    public static readonly string[] PlayerBaseColumns =
    {
        STR_USERLV, STR_GEM, STR_GOLD, STR_SOUL, STR_WCOIN, STR_STAGE, STR_WEAPONSTAGE, STR_BESTSTAGE, STR_BESTWEAPONSTAGE,
        STR_NORMALKILL, STR_ELITEKILL, STR_BOSSKILL, STR_TUTORIALSEQUENCEKEY, STR_BESTLEVEL, STR_BESTGRADE, STR_APPFINISHTIME,
        STR_DECK, STR_HEROS, STR_WEAPONS, STR_INVEN, STR_ACTIVE, STR_PASSIVE, STR_SHOPPASSIVE, STR_PLAYTIME, STR_TIMELIST,
        STR_WCOINDUNGEONENTRANCECOUNT, STR_SPEEDTIMEINFO, STR_CURTIMETYPE, KEY_INGAMEMODE,
    };

    public List<PendingPost> pendingPost = new();

    /// <summary>
    /// The "PlayerBase" column set. Building it records now (by the server clock) as the exit time, never
    /// earlier than the one already recorded, so a clock set back pays no absence twice.
    /// </summary>
    public string ToParam()
    {
        appFinishTime = Math.Max(appFinishTime, BackEndData.ServerUtcNowTicks());
        return Build(w =>
        {
            TypedWrite.S(w, STR_USERLV, Text(userLv));
            TypedWrite.S(w, STR_GEM, Text(gem));
            TypedWrite.S(w, STR_GOLD, Text(gold));
            TypedWrite.S(w, STR_SOUL, Text(soul));
            TypedWrite.S(w, STR_WCOIN, Text(wcoin));
            TypedWrite.S(w, STR_STAGE, Text(stage));
            TypedWrite.S(w, STR_WEAPONSTAGE, Text(weaponStage));
            TypedWrite.S(w, STR_BESTSTAGE, Text(bestStage));
            TypedWrite.S(w, STR_BESTWEAPONSTAGE, Text(bestWeaponStage));
            TypedWrite.S(w, STR_NORMALKILL, Text(normalKill));
            TypedWrite.S(w, STR_ELITEKILL, Text(eliteKill));
            TypedWrite.S(w, STR_BOSSKILL, Text(bossKill));
            TypedWrite.S(w, STR_TUTORIALSEQUENCEKEY, m_tutorialSequence.ToString(CultureInfo.InvariantCulture));
            WriteIntMap(w, STR_BESTLEVEL, BestLevel);
            WriteIntMap(w, STR_BESTGRADE, BestGrade);
            TypedWrite.N(w, STR_APPFINISHTIME, appFinishTime);
            TypedWrite.StartList(w, STR_DECK);
            foreach (var id in Deck) TypedWrite.N(w, id);
            TypedWrite.EndList(w);
            TypedWrite.StartList(w, STR_HEROS);
            foreach (var h in HeroList) WriteHero(w, null, h);
            TypedWrite.EndList(w);
            TypedWrite.StartMap(w, STR_WEAPONS);
            foreach (var (id, weapon) in WeaponList) WriteWeapon(w, Key(id), weapon);
            TypedWrite.EndMap(w);
            TypedWrite.StartMap(w, STR_INVEN);
            foreach (var (id, item) in InvenList) WriteItem(w, Key(id), item);
            TypedWrite.EndMap(w);
            WriteSkills(w, STR_ACTIVE, ActiveList);
            WriteSkills(w, STR_PASSIVE, PassiveList);
            WriteSkills(w, STR_SHOPPASSIVE, ShopPassiveList);
            TypedWrite.N(w, STR_PLAYTIME, playTime);
            TypedWrite.StartMap(w, STR_TIMELIST);
            foreach (var (name, time) in TimeList) WriteTime(w, name, time);
            TypedWrite.EndMap(w);
            TypedWrite.N(w, STR_WCOINDUNGEONENTRANCECOUNT, _wCoinDungeonEntranceCount);
            if (speedTimeInfo != null) WriteTime(w, STR_SPEEDTIMEINFO, speedTimeInfo);
            TypedWrite.N(w, STR_CURTIMETYPE, (int)curTimeType);
            TypedWrite.N(w, KEY_INGAMEMODE, (int)_curIngameMode);
            if (tutorialGranted > 0) TypedWrite.N(w, STR_TUTORIALGRANTED, tutorialGranted);
            if (pendingPost.Count > 0)
            {
                TypedWrite.StartList(w, STR_POSTPENDING);
                foreach (var p in pendingPost)
                {
                    TypedWrite.StartMap(w, null);
                    TypedWrite.S(w, "inDate", p.inDate);
                    TypedWrite.StartList(w, "items");
                    foreach (var (itemId, count) in p.items)
                    {
                        TypedWrite.StartMap(w, null);
                        TypedWrite.N(w, "itemId", itemId);
                        TypedWrite.N(w, "count", count);
                        TypedWrite.EndMap(w);
                    }
                    TypedWrite.EndList(w);
                    TypedWrite.EndMap(w);
                }
                TypedWrite.EndList(w);
            }
        });
    }

    /// <summary>The "Achivement" column set: the achievement map under "achievments".</summary>
    public string ToAchivementParam() => Build(w =>
    {
        TypedWrite.StartMap(w, STR_ACHIEVMENTS);
        foreach (var (id, a) in AchievmentList)
        {
            TypedWrite.StartMap(w, Key(id));
            TypedWrite.N(w, "id", a.id);
            TypedWrite.N(w, "achievementType", (int)a.achievementType);
            TypedWrite.Bool(w, "isGet", a.isGet);
            TypedWrite.EndMap(w);
        }
        TypedWrite.EndMap(w);
    });

    /// <summary>A new account's achievement map: one entry per achievement row, none taken.</summary>
    public void InitAchievementData()
    {
        AchievmentList.Clear();
        AchievementTiers.Fill(AchievmentList);
    }

    /// <summary>
    /// Fills this (empty) record from the first "PlayerBase" row of a get answer. A column that is absent
    /// leaves its field; lists left empty get their defaults. Throws <see cref="RowFormatException"/> when a
    /// present column does not hold what it should.
    /// </summary>
    public void SetMyData(JsonElement rows)
    {
        var row = FirstRow(rows);
        if (Has(row, STR_USERLV, out var v)) userLv = TypedRead.Big(v, STR_USERLV);
        if (Has(row, STR_GEM, out v)) gem = TypedRead.Big(v, STR_GEM);
        if (Has(row, STR_GOLD, out v)) gold = TypedRead.Big(v, STR_GOLD);
        if (Has(row, STR_SOUL, out v)) soul = TypedRead.Big(v, STR_SOUL);
        if (Has(row, STR_WCOIN, out v)) wcoin = TypedRead.Big(v, STR_WCOIN);
        if (Has(row, STR_STAGE, out v)) stage = TypedRead.Big(v, STR_STAGE);
        if (Has(row, STR_WEAPONSTAGE, out v)) weaponStage = TypedRead.Big(v, STR_WEAPONSTAGE);
        if (Has(row, STR_BESTSTAGE, out v)) bestStage = TypedRead.Big(v, STR_BESTSTAGE);
        if (Has(row, STR_BESTWEAPONSTAGE, out v)) bestWeaponStage = TypedRead.Big(v, STR_BESTWEAPONSTAGE);
        if (Has(row, STR_NORMALKILL, out v)) normalKill = TypedRead.Big(v, STR_NORMALKILL);
        if (Has(row, STR_ELITEKILL, out v)) eliteKill = TypedRead.Big(v, STR_ELITEKILL);
        if (Has(row, STR_BOSSKILL, out v)) bossKill = TypedRead.Big(v, STR_BOSSKILL);
        if (Has(row, STR_TUTORIALSEQUENCEKEY, out v)) m_tutorialSequence = TypedRead.IntText(v, STR_TUTORIALSEQUENCEKEY);
        if (Has(row, STR_WCOINDUNGEONENTRANCECOUNT, out v)) _wCoinDungeonEntranceCount = TypedRead.Int(v, STR_WCOINDUNGEONENTRANCECOUNT);
        if (Has(row, STR_CURTIMETYPE, out v)) curTimeType = TypedRead.Enum<LocalTimeInfo.Type>(v, STR_CURTIMETYPE);
        if (Has(row, KEY_INGAMEMODE, out v)) _curIngameMode = TypedRead.Enum<InGameMode>(v, KEY_INGAMEMODE);
        if (Has(row, STR_APPFINISHTIME, out v)) appFinishTime = TypedRead.Long(v, STR_APPFINISHTIME);
        if (Has(row, STR_PLAYTIME, out v)) playTime = TypedRead.Double(v, STR_PLAYTIME);

        if (Has(row, STR_DECK, out v))
        {
            int i = 0;
            foreach (var e in TypedRead.List(v, STR_DECK)) Deck.Add(TypedRead.Int(e, $"{STR_DECK}[{i++}]"));
        }
        if (Has(row, STR_HEROS, out v))
        {
            int i = 0;
            foreach (var e in TypedRead.List(v, STR_HEROS)) HeroList.Add(ReadHero(e, $"{STR_HEROS}[{i++}]"));
        }
        if (HeroList.Count == 0) InitHeroList();
        if (Has(row, STR_WEAPONS, out v))
        {
            foreach (var m in TypedRead.Map(v, STR_WEAPONS))
            {
                var weapon = ReadWeapon(m.Value, $"{STR_WEAPONS}.{m.Name}");
                WeaponList[weapon._id] = weapon;
            }
        }
        if (WeaponList.Count == 0) InitWeaponList();
        ReadBestMap(row, STR_BESTLEVEL, BestLevel);
        if (BestLevel.Count == 0) InitBestLevel();
        ReadBestMap(row, STR_BESTGRADE, BestGrade);
        if (BestGrade.Count == 0) InitBestGrade();
        if (Has(row, STR_INVEN, out v))
        {
            foreach (var m in TypedRead.Map(v, STR_INVEN))
            {
                var item = ReadItem(m.Value, $"{STR_INVEN}.{m.Name}");
                InvenList[item._id] = item;
            }
        }
        ReadSkills(row, STR_ACTIVE, ActiveList, SKILL_KIND.ACTIVE, readHave: true);
        if (ActiveList.Count == 0) InitActiveList();
        ReadSkills(row, STR_PASSIVE, PassiveList, SKILL_KIND.PASSIVE, readHave: true);
        if (PassiveList.Count == 0) InitPassiveList();
        ReadSkills(row, STR_SHOPPASSIVE, ShopPassiveList, SKILL_KIND.PASSIVE, readHave: false);
        if (ShopPassiveList.Count == 0) InitShopPassiveList();
        if (Has(row, STR_TIMELIST, out v))
        {
            foreach (var m in TypedRead.Map(v, STR_TIMELIST))
            {
                var time = ReadTime(m.Value, $"{STR_TIMELIST}.{m.Name}");
                // Kept under the name of its type, not the member's; a record of no type is not running.
                if (BoostRules.KeyOf(time._type) is { } key) TimeList[key] = time;
            }
        }
        if (Has(row, STR_SPEEDTIMEINFO, out v))
        {
            var time = ReadTime(v, STR_SPEEDTIMEINFO);
            // The current tier is the running record itself, so its countdown and the saved list stay one.
            speedTimeInfo = BoostRules.KeyOf(time._type) is { } key && TimeList.TryGetValue(key, out var running) ? running : time;
        }
        if (Has(row, STR_TUTORIALGRANTED, out v)) tutorialGranted = ReadTutorialGranted(v);
        if (Has(row, STR_POSTPENDING, out v))
        {
            int i = 0;
            foreach (var e in TypedRead.List(v, STR_POSTPENDING))
            {
                string where = $"{STR_POSTPENDING}[{i++}]";
                var r = TypedRead.Record(e, where);
                var p = new PendingPost { inDate = TypedRead.Member(r, "inDate", out var d) ? TypedRead.S(d, where + ".inDate") : "" };
                if (TypedRead.Member(r, "items", out var items))
                {
                    int j = 0;
                    foreach (var it in TypedRead.List(items, where + ".items"))
                    {
                        string at = $"{where}.items[{j++}]";
                        var ir = TypedRead.Record(it, at);
                        int itemId = TypedRead.Member(ir, "itemId", out var a) ? TypedRead.Int(a, at + ".itemId") : 0;
                        int count = TypedRead.Member(ir, "count", out var c) ? TypedRead.Int(c, at + ".count") : 0;
                        p.items.Add((itemId, count));
                    }
                }
                if (p.inDate.Length > 0) pendingPost.Add(p);
            }
        }
    }

    // Our own column: a value this version cannot read costs at most a repeated tutorial gift, which is no
    // reason to keep the player out of the account as a damaged column of the game's data does.
    private static int ReadTutorialGranted(JsonElement v)
    {
        try
        {
            return Math.Max(0, TypedRead.Int(v, STR_TUTORIALGRANTED));
        }
        catch (RowFormatException e)
        {
            Debug.LogWarning($"the account's tutorial mark cannot be read and counts as none: {e.Message}");
            return 0;
        }
    }

    /// <summary>Fills the achievement map from the first "Achivement" row (entries under their "id").</summary>
    public void SetMyAchievementData(JsonElement rows)
    {
        var row = FirstRow(rows);
        if (!Has(row, STR_ACHIEVMENTS, out var v)) return;
        foreach (var m in TypedRead.Map(v, STR_ACHIEVMENTS))
        {
            string where = $"{STR_ACHIEVMENTS}.{m.Name}";
            var r = TypedRead.Record(m.Value, where);
            var a = new LocalDataManager.Achievement();
            if (TypedRead.Member(r, "id", out var x)) a.id = TypedRead.Int(x, where + ".id");
            if (TypedRead.Member(r, "achievementType", out x)) a.achievementType = (AchievementType)TypedRead.Int(x, where + ".achievementType");
            if (TypedRead.Member(r, "isGet", out x)) a.isGet = TypedRead.Bool(x, where + ".isGet");
            AchievmentList[a.id] = a;
        }
    }

    /// <summary>Whether a get answer holds a row ("rows" with at least one element).</summary>
    public static bool HasRow(JsonElement answer) =>
        answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty("rows", out var rows)
        && rows.ValueKind == JsonValueKind.Array && rows.GetArrayLength() > 0;

    // ---- reading ----

    private static JsonElement FirstRow(JsonElement answer)
    {
        var rows = answer.ValueKind == JsonValueKind.Object && answer.TryGetProperty("rows", out var r) ? r : answer;
        if (rows.ValueKind != JsonValueKind.Array || rows.GetArrayLength() == 0) throw new RowFormatException("rows", "no row");
        var row = rows[0];
        if (row.ValueKind != JsonValueKind.Object) throw new RowFormatException("rows[0]", "a row is not a column set");
        return row;
    }

    private static bool Has(JsonElement row, string column, out JsonElement value) =>
        row.TryGetProperty(column, out value) && !IsNull(value);

    // A column holding "NULL" is not read: the field keeps its value, as for an absent column.
    private static bool IsNull(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object && value.TryGetProperty(STR_DATA_NULL, out _) && value.EnumerateObject().Count() == 1;

    private static int IntMember(JsonElement record, string name, string where, int fallback) =>
        TypedRead.Member(record, name, out var v) ? TypedRead.Int(v, where + "." + name) : fallback;

    private static bool BoolMember(JsonElement record, string name, string where) =>
        TypedRead.Member(record, name, out var v) && TypedRead.Bool(v, where + "." + name);

    private static LocalHeroInfo ReadHero(JsonElement e, string where)
    {
        var r = TypedRead.Record(e, where);
        return new LocalHeroInfo
        {
            _level = IntMember(r, "_level", where, 1), _id = IntMember(r, "_id", where, 0), _isHave = IntMember(r, "_isHave", where, 0),
            _equipedWeaponId = IntMember(r, "_equipedWeaponId", where, 0), _grade = IntMember(r, "_grade", where, 1),
        };
    }

    private static WeaponInfo ReadWeapon(JsonElement e, string where)
    {
        var r = TypedRead.Record(e, where);
        return new WeaponInfo
        {
            _id = IntMember(r, "_id", where, 0), _lv = IntMember(r, "_lv", where, 0), _count = IntMember(r, "_count", where, 0),
            _isSelect = BoolMember(r, "_isSelect", where),
        };
    }

    private static LocalInvenItemInfo ReadItem(JsonElement e, string where)
    {
        var r = TypedRead.Record(e, where);
        return new LocalInvenItemInfo
        {
            _id = IntMember(r, "_id", where, 0), _count = IntMember(r, "_count", where, 0), _getStage = IntMember(r, "_getStage", where, 1),
        };
    }

    private static LocalTimeInfo ReadTime(JsonElement e, string where)
    {
        var r = TypedRead.Record(e, where);
        var t = new LocalTimeInfo();
        if (TypedRead.Member(r, "_type", out var v)) t._type = TypedRead.Enum<LocalTimeInfo.Type>(v, where + "._type");
        if (TypedRead.Member(r, "_state", out v)) t._state = TypedRead.Enum<LocalTimeInfo.State>(v, where + "._state");
        if (TypedRead.Member(r, "_durationTick", out v)) t._durationTick = TypedRead.Long(v, where + "._durationTick");
        return t;
    }

    private static void ReadSkills(JsonElement row, string column, List<SkillInfo> into, SKILL_KIND kind, bool readHave)
    {
        if (!Has(row, column, out var v)) return;
        int i = 0;
        foreach (var e in TypedRead.List(v, column))
        {
            string where = $"{column}[{i++}]";
            var r = TypedRead.Record(e, where);
            into.Add(new SkillInfo
            {
                _id = IntMember(r, "_id", where, 0), _lv = IntMember(r, "_lv", where, 0), _charIdx = IntMember(r, "_charIdx", where, 0),
                _isSelect = BoolMember(r, "_isSelect", where), _isHave = readHave && BoolMember(r, "_isHave", where), _type = kind,
            });
        }
    }

    /// <summary>The n-th member (in the order the row lists them) is stored under key n; member names are not read.</summary>
    private static void ReadBestMap(JsonElement row, string column, Dictionary<int, int> into)
    {
        if (!Has(row, column, out var v)) return;
        int n = 0;
        foreach (var m in TypedRead.Map(v, column))
        {
            into[n] = TypedRead.Int(m.Value, $"{column}.{m.Name}");
            n++;
        }
    }

    // ---- writing ----

    private static string Build(Action<Utf8JsonWriter> columns)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            columns(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Text(BigInteger value) => value.ToString();

    private static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);

    private static void WriteIntMap(Utf8JsonWriter w, string name, Dictionary<int, int> map)
    {
        TypedWrite.StartMap(w, name);
        foreach (var (key, value) in map.OrderBy(p => p.Key)) TypedWrite.N(w, Key(key), value);
        TypedWrite.EndMap(w);
    }

    private static void WriteHero(Utf8JsonWriter w, string? name, LocalHeroInfo h)
    {
        TypedWrite.StartMap(w, name);
        TypedWrite.N(w, "_level", h._level);
        TypedWrite.N(w, "_id", h._id);
        TypedWrite.N(w, "_isHave", h._isHave);
        TypedWrite.N(w, "_equipedWeaponId", h._equipedWeaponId);
        TypedWrite.N(w, "_grade", h._grade);
        TypedWrite.EndMap(w);
    }

    private static void WriteWeapon(Utf8JsonWriter w, string name, WeaponInfo x)
    {
        TypedWrite.StartMap(w, name);
        TypedWrite.N(w, "_id", x._id);
        TypedWrite.N(w, "_lv", x._lv);
        TypedWrite.Bool(w, "_isSelect", x._isSelect);
        TypedWrite.N(w, "_count", x._count);
        TypedWrite.EndMap(w);
    }

    private static void WriteItem(Utf8JsonWriter w, string name, LocalInvenItemInfo x)
    {
        TypedWrite.StartMap(w, name);
        TypedWrite.N(w, "_id", x._id);
        TypedWrite.N(w, "_count", x._count);
        TypedWrite.N(w, "_getStage", x._getStage);
        TypedWrite.EndMap(w);
    }

    private static void WriteSkills(Utf8JsonWriter w, string name, List<SkillInfo> list)
    {
        TypedWrite.StartList(w, name);
        foreach (var s in list)
        {
            TypedWrite.StartMap(w, null);
            TypedWrite.N(w, "_id", s._id);
            TypedWrite.N(w, "_lv", s._lv);
            TypedWrite.Bool(w, "_isSelect", s._isSelect);
            TypedWrite.Bool(w, "_isHave", s._isHave);
            TypedWrite.N(w, "_type", (int)s._type);
            TypedWrite.N(w, "_charIdx", s._charIdx);
            TypedWrite.EndMap(w);
        }
        TypedWrite.EndList(w);
    }

    private static void WriteTime(Utf8JsonWriter w, string name, LocalTimeInfo t)
    {
        TypedWrite.StartMap(w, name);
        TypedWrite.N(w, "_type", (int)t._type);
        TypedWrite.N(w, "_state", (int)t._state);
        TypedWrite.N(w, "_durationTick", t._durationTick);
        TypedWrite.EndMap(w);
    }
}
