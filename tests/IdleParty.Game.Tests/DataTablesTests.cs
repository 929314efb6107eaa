/*
 * Tests the data tables from three sides: DataManager as a keyed store, the shipped asset itself,
 * and DataChecker, which reports problems in a DataList. Store tests build small tables by hand.
 * Asset tests read one shared copy of the shipped data, while checker tests load a new copy,
 * damage it on purpose and look for the matching message. ShippedAssets finds the folder and does
 * the loading for both of these groups.
 */
using IdleParty.Game;

namespace IdleParty.Game.Tests;

/// <summary>The shipped table asset in the source tree, loaded by full path so no test touches the global asset root.</summary>
internal static class ShippedAssets
{
    /// <summary>
    /// Walks up from the test binaries until a folder holds the solution file, then points into the
    /// source tree. If the drive root is passed without a match, dir ends as null and the assets
    /// folder beside the binaries is used instead.
    /// </summary>
    public static string Folder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "IdleParty.slnx"))) dir = dir.Parent;
        var assets = dir == null
            ? Path.Combine(AppContext.BaseDirectory, "assets")
            : Path.Combine(dir.FullName, "src", "IdleParty.Game", "assets");
        return Path.Combine(assets, "02_Data", "DataList");
    }

    /// <summary>A private store of the shipped asset (the application's instance is left alone).</summary>
    public static DataManager Load()
    {
        // Each call reads the files again into a new manager, so a caller may change the lists it
        // gets without affecting another caller.
        var manager = new DataManager();
        manager.RegisterAll(DataList.LoadFolder(Folder()));
        return manager;
    }
}

public class DataManagerTests
{
    /// <summary>
    /// Builds a store from table names and rows. LoadData runs once per table in argument order, so
    /// a repeated table name or key would throw here, before the test reaches its own checks.
    /// </summary>
    private static DataManager Store(params (string Table, AData[] Rows)[] tables)
    {
        var m = new DataManager();
        foreach (var (table, rows) in tables) m.LoadData(table, rows.ToList());
        return m;
    }

    [Fact]
    public void Keys_compare_by_value_for_every_key_kind()
    {
        // The three tables cover a number, a text and a two-part key.
        var m = Store(
            ("Ints", new AData[] { new ItemData { _nId = 5, _name = "five" } }),
            ("Strings", new AData[] { new ConstData { _nId = "ADH_par", Value = 2 } }),
            ("Pairs", new AData[] { new Data2 { id1 = 1, id2 = 2, value1 = "pair" } }));

        Assert.Equal("five", m.FindData<ItemData>("Ints", 5).Must()._name);
        // The key is rebuilt from characters to get a separate string object, so a lookup by
        // reference would miss the row.
        Assert.Equal(2f, m.FindData<ConstData>("Strings", new string("ADH_par".ToCharArray())).Must().Value);
        Assert.Equal("pair", m.GetData<Data2>("Pairs", 1, 2).Must().value1);
        // The parts of a pair key are ordered: (2, 1) does not find the row stored as (1, 2). An
        // absent key and a null key also give null rather than an exception.
        Assert.Null(m.GetData("Pairs", 2, 1));
        Assert.Null(m.FindData("Ints", 6));
        Assert.Null(m.FindData("Ints", null));
    }

    [Fact]
    public void Unknown_table_logs_and_yields_null_or_an_empty_list()
    {
        // The store's lines go to the log of the game that asked.
        using var host = new IdleParty.Engine.EngineHost();
        // The sink has to be attached before the store is filled, because the "load ItemData" line
        // is written during LoadData.
        var sink = LogSink.On(host);
        var m = Store(("ItemData", new AData[] { new ItemData { _nId = 1 } }));
        Assert.Null(m.FindData(DataManager.KEY_SKILL, 1));
        Assert.Empty(m.GetList<SkillData>(DataManager.KEY_SKILL));
        var lines = sink.Lines.Select(l => l.Text).ToList();
        Assert.Contains("Not found data dictionary. Key : SkillData", lines);
        Assert.Contains("load ItemData", lines);
    }

    [Fact]
    public void Typed_lookup_of_a_record_of_another_type_fails()
    {
        var m = Store(("ItemData", new AData[] { new ItemData { _nId = 1 } }));
        // The row exists but is an ItemData, so the typed lookup fails on the cast. Null is kept
        // for a missing row, which lets callers tell the two cases apart.
        Assert.Throws<InvalidCastException>(() => m.FindData<BoxData>("ItemData", 1));
    }

    [Fact]
    public void Duplicate_keys_and_tables_abort_the_load()
    {
        var m = new DataManager();
        Assert.Throws<InvalidDataException>(() =>
            m.LoadData("ItemData", new List<ItemData> { new() { _nId = 1 }, new() { _nId = 1 } }));
        // A table without rows still takes its name, so the second BoxData load collides even
        // though neither list has a key.
        m.LoadData("BoxData", new List<BoxData>());
        Assert.Throws<InvalidDataException>(() => m.LoadData("BoxData", new List<BoxData>()));
    }

    [Fact]
    public void GetList_keeps_asset_order_and_returns_a_fresh_list()
    {
        // The ids run 3, 1, 2 so that sorting by key would be noticed.
        var m = Store(("RebornData", new AData[]
        {
            new RebornData { _nId = 3, Grade = 3 }, new RebornData { _nId = 1, Grade = 1 }, new RebornData { _nId = 2, Grade = 2 },
        }));
        var first = m.GetList<RebornData>("RebornData");
        Assert.Equal(new[] { 3, 1, 2 }, first.Select(r => r.Grade));
        // Clearing the returned list must leave the store's three rows in place.
        first.Clear();
        Assert.Equal(3, m.GetList<RebornData>("RebornData").Count);
    }

    [Fact]
    public void Json_loader_reads_type_hints_and_rejects_bad_documents()
    {
        var m = new DataManager();
        // The type hint is accepted both with namespace and assembly and as a bare record name.
        m.SerializeJson("""
            {
              "ItemData": [ { "__type": "MyData.ItemData, Assembly-CSharp", "_nId": 7, "_name": "gem", "_category": 2 } ],
              "ConstData": [ { "__type": "ConstData", "_nId": "ADH_par", "Value": 1.5 } ]
            }
            """);
        Assert.Equal(2, m.FindData<ItemData>("ItemData", 7).Must()._category);
        Assert.Equal(1.5f, m.FindData<ConstData>("ConstData", "ADH_par").Must().Value);

        // A row without a hint, an unknown record name and a repeated key are each reported as
        // invalid data.
        Assert.Throws<InvalidDataException>(() => new DataManager().SerializeJson("""{ "X": [ { "_nId": 1 } ] }"""));
        Assert.Throws<InvalidDataException>(() => new DataManager().SerializeJson("""{ "X": [ { "__type": "NoSuchRecord" } ] }"""));
        Assert.Throws<InvalidDataException>(() => new DataManager().SerializeJson(
            """{ "X": [ { "__type": "ItemData", "_nId": 1 }, { "__type": "ItemData", "_nId": 1 } ] }"""));
        // Text that is not JSON surfaces as the parser's own exception. ThrowsAny is needed
        // because the parser may throw a type derived from JsonException, which Throws would not
        // accept.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => new DataManager().SerializeJson("{ not json"));
    }

    [Fact]
    public void Stage_chest_roll_follows_the_rate()
    {
        var never = new StageData { boxSetUpRate = 0 };
        var always = new StageData { boxSetUpRate = 100 };
        // The fixed seed repeats the same rolls on each run. Both limits are rolled 200 times
        // because a mistake at the edge of the range would show only on an occasional roll.
        var rng = new Random(1);
        for (var i = 0; i < 200; i++)
        {
            Assert.False(never.RewardBox(rng));
            Assert.True(always.RewardBox(rng));
        }
    }

    [Fact]
    public void Clones_do_not_share_lists()
    {
        var stage = new StageData { _nId = 4, enemy = new() { 1, 2 }, boss = new() { 901 }, boxRate = new() { 50, 51 }, bgm = "x" };
        var copy = stage.Clone();
        // Adding to the copy leaves two enemies in the original, so Clone must build a new list
        // and not pass on the reference. The plain values, such as id 4, are carried over.
        copy.enemy.Add(3);
        Assert.Equal(2, stage.enemy.Count);
        Assert.Equal(4, copy.nId);

        var hero = new CharacterData { _nId = 1, skill = new() { 1 }, skilllv = new() { 1 }, ATK = 5 };
        var heroCopy = hero.Clone();
        heroCopy.skill.Add(2);
        Assert.Single(hero.skill);
        Assert.Equal(5, heroCopy.ATK);
    }

    [Fact]
    public void Missing_asset_folder_aborts_and_missing_list_loads_empty()
    {
        var root = Directory.CreateTempSubdirectory("idleparty-data-");
        try
        {
            var folder = Path.Combine(root.FullName, "DataList");
            // The folder does not exist yet, so this check has to come before CreateDirectory.
            Assert.Throws<DirectoryNotFoundException>(() => DataList.LoadFolder(folder));
            Directory.CreateDirectory(folder);
            // Only one list file is written. Loading still succeeds, the absent lists are named in
            // MissingLists, and the checker turns such a name into a Load problem.
            File.WriteAllText(Path.Combine(folder, "itemDataList.json"), """[ { "_nId": 1, "_category": 1 } ]""");
            var list = DataList.LoadFolder(folder);
            Assert.Single(list.itemDataList);
            Assert.Contains("stageDataList", list.MissingLists);
            Assert.Contains(DataChecker.Check(list).Problems, p => p.Kind == DataProblemKind.Load && p.Table == "stageDataList");
            // A file that is present but cut off aborts the load, unlike a file that is absent.
            File.WriteAllText(Path.Combine(folder, "boxDataList.json"), "[ { \"_nId\": ");
            Assert.Throws<InvalidDataException>(() => DataList.LoadFolder(folder));
        }
        finally
        {
            // Runs even when an assertion fails, so the temporary folder does not stay behind.
            root.Delete(true);
        }
    }
}

public class DataAssetTests
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, so they must only read it. A test that
    /// changes rows needs its own copy from ShippedAssets.Load.
    /// </summary>
    private static readonly DataManager Shipped = ShippedAssets.Load();

    [Fact]
    public void Every_table_is_registered_with_rows_where_the_game_needs_them()
    {
        foreach (var table in DataManager.LoadedTables) Assert.True(Shipped.HasTable(table), table);
        // A key constant may exist for a table that is not loaded. Likewise PvP_Time below is a
        // Const name without a row, so callers must expect null for it.
        Assert.False(Shipped.HasTable(DataManager.KEY_WEAPONPASSIVESKILLLVUPDATA));
        Assert.NotNull(Shipped.FindData<BaseData>(DataManager.KEY_BASE, 1));
        Assert.Null(Shipped.FindData(DataManager.KEY_BASE, 2));
        Assert.Null(Shipped.FindData<ConstData>(DataManager.KEY_CONST, Const.PvP_Time.ToString()));
        Assert.NotNull(Shipped.FindData<ConstData>(DataManager.KEY_CONST, Const.CHAR_GRADEUP_COST_INC_PAR1.ToString()));
        var reborn = Shipped.GetList<RebornData>(DataManager.KEY_REBORN);
        // The last row must carry the highest grade, so the order of rows in the asset matters
        // here.
        Assert.Equal(reborn.Max(r => r.Grade), reborn[^1].Grade);
    }

    [Fact]
    public void Shipped_asset_has_no_reference_load_or_rule_problems()
    {
        var report = DataChecker.CheckFolder(ShippedAssets.Folder());
        // Only Load and Reference problems are counted here; String and Template problems have
        // tests of their own. Joining them into the failure message shows the whole list at once.
        var problems = report.Problems.Where(p => p.Kind is DataProblemKind.Load or DataProblemKind.Reference).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(300, report.TableCounts["stageDataList"]);
    }

    [Fact]
    public void Shipped_string_rows_keep_the_placeholders_of_their_Korean_text()
    {
        var report = DataChecker.CheckFolder(ShippedAssets.Folder());
        // String problems are split between this test and the next by the word "placeholders" in
        // the message. Changing that wording in the checker would move problems from one test to
        // the other.
        var placeholders = report.OfKind(DataProblemKind.String).Where(p => p.Message.Contains("placeholders")).ToList();
        Assert.True(placeholders.Count == 0, string.Join("\n", placeholders.Take(40)));
    }

    [Fact]
    public void Shipped_text_keys_have_string_rows()
    {
        var report = DataChecker.CheckFolder(ShippedAssets.Folder());
        var missing = report.OfKind(DataProblemKind.String).Where(p => !p.Message.Contains("placeholders")).ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing.Take(40)));
    }

    [Fact]
    public void Shipped_template_names_are_all_listed_in_ContentNames()
    {
        // The checker compares folder and name joined together, so the set has to be built in the
        // same form.
        var known = new HashSet<string>(ContentNames.AllTemplates().Select(t => t.Folder + t.Name));
        var report = DataChecker.Check(Shipped.dataList, known);
        Assert.Empty(report.OfKind(DataProblemKind.Template));
    }
}

public class DataCheckerTests
{
    /// <summary>
    /// Loads anew on each call, because the tests below edit the lists in place.
    /// </summary>
    private static DataList Shipped() => ShippedAssets.Load().dataList;

    /// <summary>
    /// Leaves out String problems and returns the rest as text. The text carries the kind in
    /// brackets and the table name, which the assertions search for.
    /// </summary>
    private static List<string> Messages(DataList list) =>
        DataChecker.Check(list).Problems.Where(p => p.Kind != DataProblemKind.String).Select(p => p.ToString()).ToList();

    [Fact]
    public void Broken_references_are_reported_by_table()
    {
        var list = Shipped();
        // All the damage is done before a single check, so the checker has to carry on after the
        // first problem and report each one.
        list.stageDataList[0].enemy.Add(4242);
        list.characterDataList[1].skill[0] = 999;
        list.achievementDataList[0]._rewardType = 77;
        list.boxDataList.RemoveAt(list.boxDataList.Count - 1);
        list.shopDataList.RemoveAll(s => s._nId == 36);
        // WeaponId(3, 4) is the weapon of hero 3 at grade 4, the pair named in the expected
        // message.
        list.weaponDataList.RemoveAll(w => w._nId == ContentNames.WeaponId(3, 4));
        list.constDataList.RemoveAll(c => c._nId == nameof(Const.REBORN_REWARD_PAR1));

        var messages = Messages(list);
        Assert.Contains(messages, m => m.Contains("StageData") && m.Contains("enemy 4242"));
        Assert.Contains(messages, m => m.Contains("CharacterData") && m.Contains("skill 999"));
        Assert.Contains(messages, m => m.Contains("AchievementsData") && m.Contains("reward item 77"));
        Assert.Contains(messages, m => m.Contains("ItemData") && m.Contains("chest without BoxData"));
        Assert.Contains(messages, m => m.Contains("product 36 is missing"));
        Assert.Contains(messages, m => m.Contains("hero 3 has no weapon of grade 4"));
        Assert.Contains(messages, m => m.Contains("REBORN_REWARD_PAR1 is read"));
    }

    [Fact]
    public void Duplicate_keys_and_rules_the_code_relies_on_are_reported()
    {
        var list = Shipped();
        // The row goes straight into the list, past DataManager.LoadData, which would throw on it.
        // The checker reports the repeated key as a Load problem instead.
        list.itemDataList.Add(new ItemData { _nId = 1, _category = 1 });
        // Two tutorials now share a stage, and the checker reports that one of them never starts.
        list.m_tutorialDataList[1]._stage = list.m_tutorialDataList[0]._stage;
        list.activeDataList.First(a => a._nId == 18)._kind = 1;
        list.baseDataList[0]._deckPullCount = 6;
        // The two weights of 10 make the sum of 20 that the message quotes.
        list.stageDataList[10].boxRate = new() { 10, 10 };
        list.stageDataList[10].boxSetUpRate = 50;

        var messages = Messages(list);
        Assert.Contains(messages, m => m.Contains("[Load]") && m.Contains("duplicate key 1"));
        Assert.Contains(messages, m => m.Contains("never starts"));
        Assert.Contains(messages, m => m.Contains("18: an enemy skill"));
        Assert.Contains(messages, m => m.Contains("deckPullCount 6"));
        Assert.Contains(messages, m => m.Contains("weights sum to 20"));
    }

    [Fact]
    public void String_keys_and_placeholders_are_checked_per_language()
    {
        var list = Shipped();
        // These two rows replace the whole string table. The French text has lost {0} and the
        // English "Gold {0}" has gained one, so a mismatch is caught in both directions, while the
        // matching English row stays unreported.
        list.stringDataList = new()
        {
            new StringData { _nId = "스테이지 {0} 돌파", Korean = "스테이지 {0} 돌파", English = "Reach stage {0}", French = "Étape" },
            new StringData { _nId = "골드", Korean = "골드", English = "Gold {0}" },
        };
        var strings = DataChecker.Check(list).OfKind(DataProblemKind.String).Select(p => p.Message).ToList();
        Assert.Contains(strings, m => m.Contains("\"스테이지 {0} 돌파\" French"));
        Assert.Contains(strings, m => m.Contains("\"골드\" English"));
        Assert.DoesNotContain(strings, m => m.Contains("\"스테이지 {0} 돌파\" English"));
        // The key is used by the shipped data but is not among the two rows above.
        Assert.Contains(strings, m => m.Contains("no row for key \"보석\""));
    }

    /// <summary>
    /// Only the index counts: {1:P0} gives 1 and {2,5} gives 2, with format and width ignored.
    /// Doubled braces are literal text, so {{0}} gives nothing.
    /// </summary>
    [Theory]
    [InlineData("plain", new int[0])]
    [InlineData("{0} and {1:P0}", new[] { 0, 1 })]
    [InlineData("{{0}} is literal, {2,5} is not", new[] { 2 })]
    public void Placeholders_are_found_by_index(string text, int[] expected)
    {
        Assert.Equal(expected, DataChecker.Placeholders(text));
    }

    [Fact]
    public void Unknown_template_names_are_reported_only_when_templates_are_known()
    {
        var list = Shipped();
        // Without a set of known names the template check is skipped. With a set of one name, the
        // other templates in use are reported and that one is not.
        Assert.Empty(DataChecker.Check(list).OfKind(DataProblemKind.Template));
        var problems = DataChecker.Check(list, new HashSet<string> { "Hero_000_Slime" }).OfKind(DataProblemKind.Template).ToList();
        Assert.Contains(problems, p => p.Message.Contains("Monster_001_Nove"));
        Assert.DoesNotContain(problems, p => p.Message.Contains("Hero_000_Slime"));
    }
}
