/*
 * Validates a loaded set of game tables and gathers what it finds in a report instead of stopping
 * at the first fault. DataChecker turns a folder or the shipped asset into a DataList, and a
 * failed load ends there with a single problem. Otherwise a private Checker is built for that one
 * list and run once. It counts rows, tries the game's own registration, indexes the main tables by
 * id and then goes through them table by table. Those passes share the id indexes and a growing
 * record of text keys, so indexing has to come first and the string check last. Callers read the
 * outcome through DataCheckReport, filtered by kind or printed as text.
 */
using System.Text.RegularExpressions;

namespace IdleParty.Game.Data;

/// <summary>
/// The kind is what callers filter on through OfKind and HasProblems. One case crosses the obvious
/// border: a missing stringDataList file is filed under String, while other missing list files are
/// filed under Load, so a caller that ignores String problems also passes over an absent string
/// table.
/// </summary>
public enum DataProblemKind
{
    /// <summary>The asset could not be loaded or registered (missing folder or list, malformed file, duplicate key).</summary>
    Load,
    /// <summary>A row refers to a row of another table that does not exist, or breaks a rule the game relies on.</summary>
    Reference,
    /// <summary>A resource name that no known template carries.</summary>
    Template,
    /// <summary>A text key without a string row, or a translation whose placeholders differ from the Korean text.</summary>
    String,
}

/// <summary>
/// Table is a free label and not a lookup key. Row checks use names such as "StageData", a missing
/// file uses the list's field name, and failures of the whole asset use "DataList". TableCounts is
/// keyed by field name, so the two do not join directly.
/// </summary>
public readonly record struct DataProblem(DataProblemKind Kind, string Table, string Message)
{
    /// <summary>
    /// Gives for example "[Reference] BaseData: row 1 is missing", the form that ToText prints.
    /// </summary>
    public override string ToString() => $"[{Kind}] {Table}: {Message}";
}

/// <summary>
/// Plain mutable result that the checker appends to as it goes. When loading failed it holds one
/// Load problem and no counts, so empty TableCounts does not mean the tables were empty.
/// </summary>
public sealed class DataCheckReport
{
    /// <summary>
    /// In the order found, which follows the order of calls in Checker.Run. Nothing is merged: one
    /// bad row can add several entries.
    /// </summary>
    public List<DataProblem> Problems { get; } = new();

    /// <summary>Row count of every list of the asset, by list name.</summary>
    public Dictionary<string, int> TableCounts { get; } = new();

    /// <summary>
    /// Evaluated lazily over the live list, so each enumeration sees problems added since the last
    /// one, and adding a problem while enumerating throws.
    /// </summary>
    public IEnumerable<DataProblem> OfKind(DataProblemKind kind) => Problems.Where(p => p.Kind == kind);

    /// <summary>
    /// Called without kinds it asks whether there is any problem at all. HasProblems(Load,
    /// Reference) stays false for a report that holds only Template and String entries.
    /// </summary>
    public bool HasProblems(params DataProblemKind[] kinds) =>
        Problems.Any(p => kinds.Length == 0 || kinds.Contains(p.Kind));

    /// <summary>A printable summary: counts, then every problem on its own line.</summary>
    public string ToText()
    {
        var lines = TableCounts.Select(kv => $"{kv.Key}: {kv.Value}").ToList();
        lines.Add($"{Problems.Count} problem(s)");
        lines.AddRange(Problems.Select(p => p.ToString()));
        return string.Join(Environment.NewLine, lines);
    }
}

/// <summary>
/// Checks the table asset as a whole: every cross-reference between tables, the rules the game's code
/// relies on (stage rows for every stage, weapons for every chest draw, shop ids in the right section),
/// the text keys against the string table and, when a set of known template names is given, every
/// resource name. Used by the --check-data command and by the asset tests.
/// </summary>
public static class DataChecker
{
    /// <summary>Loads the shipped asset and checks it. Template names are checked only when known ones are given.</summary>
    public static DataCheckReport CheckAssets(ISet<string>? knownTemplates = null, ConfigSetting? config = null) =>
        CheckFolder(null, knownTemplates, config);

    /// <summary>Loads a table asset folder (a full path; the shipped asset when null) and checks it.</summary>
    public static DataCheckReport CheckFolder(string? folder, ISet<string>? knownTemplates = null, ConfigSetting? config = null)
    {
        // Created before loading so that a load failure can be returned in the same form as any
        // other finding.
        var report = new DataCheckReport();
        DataList list;
        try
        {
            list = folder == null ? DataList.Load(DataManager.DATALIST_PATH) : DataList.LoadFolder(folder);
        }
        catch (Exception e)
        {
            // Without a list there is nothing to examine, so the exception becomes the only entry
            // and the report returns early. Callers therefore need no try block of their own for a
            // malformed or missing asset.
            report.Problems.Add(new DataProblem(DataProblemKind.Load, "DataList", e.Message));
            return report;
        }
        return Check(list, knownTemplates, config, report);
    }

    /// <summary>
    /// Checks a list already in memory. A report passed in is added to: its earlier problems stay,
    /// while row counts of the same list name are overwritten. Without a config the defaults of
    /// ConfigSetting apply, which decides how many stage rows are demanded. Without known templates
    /// the resource names are not compared.
    /// </summary>
    public static DataCheckReport Check(DataList list, ISet<string>? knownTemplates = null, ConfigSetting? config = null,
        DataCheckReport? report = null)
    {
        report ??= new DataCheckReport();
        config ??= new ConfigSetting();
        var c = new Checker(list, report, knownTemplates, config);
        c.Run();
        return report;
    }

    /// <summary>
    /// Group 1 is the index; the optional tail takes an alignment or format up to the closing
    /// brace. "{0:#,###}" gives 0 and "{1,5:f2}" gives 1, while "{name}" does not match because
    /// digits are required.
    /// </summary>
    private static readonly Regex Placeholder = new(@"\{(\d+)(?:[,:][^}]*)?\}", RegexOptions.Compiled);

    /// <summary>The placeholder indexes of a format text ("{0}", "{1:P0}" ...), ignoring escaped braces.</summary>
    public static SortedSet<int> Placeholders(string text)
    {
        // A set, because a translation may reorder or repeat its arguments: "{0} x {1}" and "{1}:
        // {0}, {0}" both give 0 and 1 and so count as equal in CheckStrings.
        var set = new SortedSet<int>();
        if (string.IsNullOrEmpty(text)) return set;
        // Doubled braces print a literal brace in format texts. Removing them first turns "{{0}}"
        // into "0", which yields no index, while "{{{0}}}" still becomes "{0}" and yields 0.
        var unescaped = text.Replace("{{", "").Replace("}}", "");
        foreach (Match m in Placeholder.Matches(unescaped)) set.Add(int.Parse(m.Groups[1].Value));
        return set;
    }

    /// <summary>
    /// Holds the state of one pass over one list. Make a new instance for each check: the text keys
    /// pile up in it and the id indexes belong to the list it was given.
    /// </summary>
    private sealed class Checker
    {
        private readonly DataList _l;
        private readonly DataCheckReport _r;
        private readonly ISet<string>? _templates;
        private readonly ConfigSetting _config;
        /// <summary>
        /// Text key to the places that use it, such as "ShopData 6._name". The table checks fill it
        /// through Text, and CheckStrings reads it at the end.
        /// </summary>
        private readonly Dictionary<string, List<string>> _textKeys = new(StringComparer.Ordinal);

        /// <summary>
        /// Id indexes used to resolve references between tables. They are empty until Run fills
        /// them, and a check called before that would report every reference as missing.
        /// </summary>
        private Dictionary<int, CharacterData> _heroes = new();
        private Dictionary<int, EnemyData> _enemies = new();
        private Dictionary<int, ActiveData> _actives = new();
        private Dictionary<int, ItemData> _items = new();
        private Dictionary<int, BoxData> _boxes = new();
        private Dictionary<int, WeaponData> _weapons = new();
        private Dictionary<int, EffectData> _effects = new();

        public Checker(DataList list, DataCheckReport report, ISet<string>? templates, ConfigSetting config)
        {
            _l = list;
            _r = report;
            _templates = templates;
            _config = config;
        }

        private void Problem(DataProblemKind kind, string table, string message) => _r.Problems.Add(new DataProblem(kind, table, message));

        /// <summary>
        /// Shorthand for the commonest kind. It covers broken rules and out-of-range values as well
        /// as references to missing rows.
        /// </summary>
        private void Ref(string table, string message) => Problem(DataProblemKind.Reference, table, message);

        /// <summary>
        /// Only records the key; the verdict falls in CheckStrings once the keys are known. Empty
        /// keys are skipped, so a row without a text is no problem here. Users are kept in order
        /// because the first one is named in the message.
        /// </summary>
        private void Text(string table, string key, string where)
        {
            if (string.IsNullOrEmpty(key)) return;
            if (!_textKeys.TryGetValue(key, out var users)) _textKeys[key] = users = new List<string>();
            users.Add(table + " " + where);
        }

        /// <summary>
        /// The known set may hold bare names or full paths: for a hero either "Hero_000_Slime" or
        /// "01_Prefab/Unit/Hero/Hero_000_Slime" is enough. With no set given, or an empty name,
        /// nothing is reported, so a table where the name is mandatory has to test that itself, as
        /// CheckEffects does.
        /// </summary>
        private void Template(string table, string folder, string name, string where)
        {
            if (_templates == null || string.IsNullOrEmpty(name)) return;
            if (!_templates.Contains(name) && !_templates.Contains(folder + name))
                Problem(DataProblemKind.Template, table, $"{where}: no template {folder}{name}");
        }

        /// <summary>
        /// Order matters in two places: the indexes are built before the checks that look ids up in
        /// them, and CheckStrings runs after every check that calls Text. A new table check belongs
        /// between those two points.
        /// </summary>
        public void Run()
        {
            // Walks the list fields by reflection, so a list that joins ListFields is counted
            // without a change here. A null list counts as 0.
            foreach (var field in DataList.ListFields)
                _r.TableCounts[field.Name] = ((System.Collections.IList?)field.GetValue(_l))?.Count ?? 0;
            foreach (var missing in _l.MissingLists)
                Problem(missing == nameof(DataList.stringDataList) ? DataProblemKind.String : DataProblemKind.Load,
                    missing, "list file is missing");

            // Registering the tables finds duplicate keys exactly as the game's start-up would.
            try
            {
                // The manager is thrown away; only whether registration throws is of interest.
                new DataManager().RegisterAll(_l);
            }
            catch (Exception e)
            {
                // Caught so that the remaining checks still run. An exception ends the
                // registration, so this step adds at most one problem per run.
                Problem(DataProblemKind.Load, "DataList", e.Message);
            }

            // A missing or misspelt index here would show up as a flood of "is missing" messages
            // from the checks below, not as an error of its own.
            _heroes = Index(_l.characterDataList);
            _enemies = Index(_l.enemyDataList);
            _actives = Index(_l.activeDataList);
            _items = Index(_l.itemDataList);
            _boxes = Index(_l.boxDataList);
            _weapons = Index(_l.weaponDataList);
            _effects = Index(_l.effectDataList);

            CheckBase();
            CheckHeroes();
            CheckEnemies();
            CheckActives();
            CheckPassives();
            CheckStages();
            CheckEffects();
            CheckWeapons();
            CheckItemsAndBoxes();
            CheckShop();
            CheckHeroPacks();
            CheckAchievements();
            CheckConsts();
            CheckProgressionTables();
            CheckTutorials();
            CheckStrings();
        }

        /// <summary>
        /// TryAdd keeps the first row of a repeated id. Add would throw on the second and lose the
        /// rest of the report; duplicates are left to the registration step.
        /// </summary>
        private static Dictionary<int, T> Index<T>(List<T> rows) where T : ASingleKeyData_Int
        {
            var d = new Dictionary<int, T>();
            foreach (var r in rows) d.TryAdd(r._nId, r);
            return d;
        }

        /// <summary>
        /// Only row 1 is examined, and if it is absent the value checks are skipped because there
        /// is nothing to read.
        /// </summary>
        private void CheckBase()
        {
            var row = _l.baseDataList.FirstOrDefault(b => b._nId == 1);
            if (row == null)
            {
                Ref("BaseData", "row 1 is missing");
                return;
            }
            if (row._deckPullCount < 1 || row._deckPullCount > 5)
                Ref("BaseData", $"deckPullCount {row._deckPullCount} must be 1..5 (maps have five hero points)");
            if (row._userLevelForStage <= 0) Ref("BaseData", "userLevelForStage must be positive");
            if (row._speedUp1Value <= 0 || row._speedUp2Value <= 0) Ref("BaseData", "speed factors must be positive");
        }

        /// <summary>
        /// Shared by heroes and enemies. Skills and levels are parallel lists, so their lengths
        /// must agree even where a slot is empty. With sameOwner set, a skill that exists must also
        /// name this owner in _charIdx.
        /// </summary>
        private void CheckSkillList(string table, int owner, List<int> skills, List<int> levels, bool sameOwner)
        {
            if (skills.Count != levels.Count) Ref(table, $"{owner}: skill and skilllv differ in length");
            foreach (var s in skills)
            {
                // 0 marks an empty slot: skills 4, 0, 6 need three level entries, but only 4 and 6
                // are looked up.
                if (s == 0) continue;
                if (!_actives.TryGetValue(s, out var a)) Ref(table, $"{owner}: skill {s} has no ActiveData row");
                else if (sameOwner && a._charIdx != owner) Ref(table, $"{owner}: skill {s} belongs to {a._charIdx}");
            }
        }

        /// <summary>
        /// Requires hero ids 0 to 6 to exist, then applies the field rules to every row, including
        /// rows with other ids. Skills must belong to the hero that lists them.
        /// </summary>
        private void CheckHeroes()
        {
            for (var id = 0; id <= 6; id++)
                if (!_heroes.ContainsKey(id)) Ref("CharacterData", $"hero {id} is missing");
            foreach (var h in _l.characterDataList)
            {
                Text("CharacterData", h.name, $"{h._nId}.name");
                Template("CharacterData", "01_Prefab/Unit/Hero/", h.resName, $"{h._nId}.resName");
                if (h._unitType != 1 && h._unitType != 2) Ref("CharacterData", $"{h._nId}: unitType {h._unitType}");
                if (h._type1 != 100 && h._type1 != 200) Ref("CharacterData", $"{h._nId}: type1 {h._type1} is neither 100 nor 200");
                if (h.HIT <= 0) Ref("CharacterData", $"{h._nId}: HIT must be positive");
                CheckSkillList("CharacterData", h._nId, h.skill, h.skilllv, true);
            }
            // A missing slime was already reported by the loop over ids, so this only judges a row
            // that exists.
            if (_heroes.TryGetValue(0, out var slime) && slime._unitType != 2)
                Ref("CharacterData", "the slime (0) must have unitType 2");
        }

        private void CheckEnemies()
        {
            foreach (var e in _l.enemyDataList)
            {
                Text("EnemyData", e._name, $"{e._nId}._name");
                Template("EnemyData", "01_Prefab/Unit/Enemy/", e._resName, $"{e._nId}._resName");
                if (e._kind < 1 || e._kind > 3) Ref("EnemyData", $"{e._nId}: kind {e._kind} is not 1..3");
                if (e.HP <= 0) Ref("EnemyData", $"{e._nId}: HP must be positive");
                if (e.HP_inc <= 0 || e.ATT_inc <= 0 || e.DEF_inc <= 0) Ref("EnemyData", $"{e._nId}: growth factors must be positive");
                // Elite and boss variants borrow the skills of their family, so owners are not compared.
                CheckSkillList("EnemyData", e._nId, e.skill, e.skilllv, false);
                // Looks only at skills that have a row, since CheckSkillList has just reported the
                // others. This keeps a skill cast by heroes out of an enemy's list.
                foreach (var s in e.skill)
                    if (_actives.TryGetValue(s, out var a) && a._caster != 2)
                        Ref("EnemyData", $"{e._nId}: skill {s} is not an enemy skill (caster {a._caster})");
            }
        }

        /// <summary>
        /// Skill ids 1 to 29 must all exist. Rows are then judged by caster: 1 is a player skill
        /// with a hero as owner, and anything else is held to the enemy rules as well as being
        /// reported when it is not 2.
        /// </summary>
        private void CheckActives()
        {
            // Skills refer to effects by template name and not by id, so the names are collected
            // once for exact, case-sensitive lookup.
            var effectNames = new HashSet<string>(_l.effectDataList.Select(e => e.prefabPath), StringComparer.Ordinal);
            var skillRows = _l.skillLvUpDataList.Count;
            for (var id = 1; id <= 29; id++)
                if (!_actives.ContainsKey(id)) Ref("ActiveData", $"skill {id} is missing");
            foreach (var a in _l.activeDataList)
            {
                Text("ActiveData", a.name, $"{a._nId}.name");
                Text("ActiveData", a._description, $"{a._nId}._description");
                var player = a._caster == 1;
                if (a._caster != 1 && a._caster != 2) Ref("ActiveData", $"{a._nId}: caster {a._caster}");
                if (player && !_heroes.ContainsKey(a._charIdx)) Ref("ActiveData", $"{a._nId}: owner hero {a._charIdx} is missing");
                if (!player && !_enemies.ContainsKey(a._charIdx)) Ref("ActiveData", $"{a._nId}: owner enemy {a._charIdx} is missing");
                if (a._kind < 1 || a._kind > 3) Ref("ActiveData", $"{a._nId}: kind {a._kind}");
                if (a._seqNo < 1 || a._seqNo > 3) Ref("ActiveData", $"{a._nId}: seqNo {a._seqNo} is not 1..3");
                if (a._guageType != 1 && a._guageType != 2) Ref("ActiveData", $"{a._nId}: gauge type {a._guageType}");
                if (player && (a._grade < 1 || a._grade > 5)) Ref("ActiveData", $"{a._nId}: grade {a._grade} selects no cost column");
                // Player skills may go one level past the table: with 10 SkillLvUpData rows a
                // maxLevel of 11 passes and 12 is reported. Passives get no such extra level in
                // CheckPassives.
                if (player && a._maxLevel > skillRows + 1)
                    Ref("ActiveData", $"{a._nId}: maxLevel {a._maxLevel} has no SkillLvUpData rows");
                // Enemy skills are never owned by the player; only passive slots with needLv 0 ever charge.
                if (!player && (a._kind != 2 || a._needLv != 0))
                    Ref("ActiveData", $"{a._nId}: an enemy skill must be a passive slot with needLv 0 to charge");
                if (!string.IsNullOrEmpty(a.resName) && !effectNames.Contains(a.resName))
                    Ref("ActiveData", $"{a._nId}: effect {a.resName} has no EffectData row");
            }
            // Pairs of skill id and the least number of parameters. Longer lists pass, and ids
            // left out, such as 16 and 17, have no minimum. When a skill's behaviour starts to
            // read a further position, raise its count here. A skill without a row is ignored
            // because it was reported above.
            RequireParams(1, 3); RequireParams(2, 2); RequireParams(3, 1); RequireParams(4, 1); RequireParams(5, 1);
            RequireParams(6, 1); RequireParams(7, 4); RequireParams(8, 3); RequireParams(9, 4); RequireParams(10, 4);
            RequireParams(11, 3); RequireParams(12, 3); RequireParams(13, 1); RequireParams(14, 2); RequireParams(15, 1);
            RequireParams(18, 2); RequireParams(21, 2); RequireParams(25, 1); RequireParams(26, 5); RequireParams(27, 1);
            RequireParams(28, 1); RequireParams(29, 1);
        }

        // The unit behaviours index the skill parameters by position.
        private void RequireParams(int skill, int count)
        {
            // Count is one more than the highest position needed: skill 26 asks for 5, so
            // positions 0 to 4 must exist.
            if (_actives.TryGetValue(skill, out var a) && a._prams.Count < count)
                Ref("ActiveData", $"{skill}: needs {count} parameters, has {a._prams.Count}");
        }

        private void CheckPassives()
        {
            foreach (var p in _l.passiveDataList)
            {
                Text("PassiveData", p.RealName, $"{p._nId}.RealName");
                Text("PassiveData", p.RealDescription, $"{p._nId}.RealDescription");
                if (!_heroes.ContainsKey(p.charIdx)) Ref("PassiveData", $"{p._nId}: hero {p.charIdx} is missing");
                if (p._grade < 1 || p._grade > 5) Ref("PassiveData", $"{p._nId}: grade {p._grade} selects no cost column");
                if (p.Target < 1 || p.Target > 4) Ref("PassiveData", $"{p._nId}: target {p.Target}");
                // The limit is the row count itself: with 10 rows a MaxLevel of 10 passes and 11
                // is reported.
                if (p.MaxLevel > _l.skillLvUpDataList.Count) Ref("PassiveData", $"{p._nId}: maxLevel {p.MaxLevel} has no SkillLvUpData rows");
            }
        }

        /// <summary>
        /// Checks that the stage list has no gaps and that each row's enemies, bosses and chest
        /// draw can be carried out.
        /// </summary>
        private void CheckStages()
        {
            var stages = Index(_l.stageDataList);
            // The upper end comes from the settings, 300 by default, so raising
            // _weaponFinishedStage demands more rows. Each absent stage is a separate problem.
            for (var id = 1; id <= _config._weaponFinishedStage; id++)
                if (!stages.ContainsKey(id)) Ref("StageData", $"stage row {id} is missing");
            foreach (var s in _l.stageDataList)
            {
                if (s.enemy.Count > 7) Ref("StageData", $"{s._nId}: {s.enemy.Count} enemies, maps have seven enemy points");
                // Unlike in skill lists, 0 has no special meaning here: it is looked up like any
                // other enemy id.
                foreach (var e in s.enemy)
                    if (!_enemies.ContainsKey(e)) Ref("StageData", $"{s._nId}: enemy {e} is missing");
                // A first entry of 0 means the stage has no boss and the whole list is skipped.
                // Otherwise each entry must be an existing enemy of kind 3, including any later 0.
                if (s.boss.Count > 0 && s.boss[0] != 0)
                    foreach (var b in s.boss)
                        if (!_enemies.TryGetValue(b, out var boss)) Ref("StageData", $"{s._nId}: boss {b} is missing");
                        else if (boss._kind != 3) Ref("StageData", $"{s._nId}: boss {b} is not of kind 3");
                // The position in the weight list names the chest: weight 0 belongs to 20001 and
                // weight 2 to 20003. Only positive weights need a box row, so zeros can hold a
                // place for chests that do not exist.
                for (var i = 0; i < s.boxRate.Count; i++)
                    if (s.boxRate[i] > 0 && !_boxes.ContainsKey(20001 + i))
                        Ref("StageData", $"{s._nId}: chest weight {i} names chest {20001 + i}, which has no BoxData row");
                if (s.boxSetUpRate < 0 || s.boxSetUpRate > 100) Ref("StageData", $"{s._nId}: chest chance {s.boxSetUpRate}");
                // Applies only when the stage can drop a chest at all. The weights must reach 101:
                // a total of 100 is reported and 101 passes.
                if (s.boxSetUpRate > 0 && s.boxRate.Sum() < 101)
                    Ref("StageData", $"{s._nId}: chest weights sum to {s.boxRate.Sum()}; draws above it drop nothing");
            }
        }

        /// <summary>
        /// The index field repeats the row key, so the two must agree. For _skillId and
        /// endHitEffect, 0 stands for none and is not looked up.
        /// </summary>
        private void CheckEffects()
        {
            foreach (var e in _l.effectDataList)
            {
                if (e.index != e._nId) Ref("EffectData", $"{e._nId}: index {e.index} differs from the key");
                // Tested separately because Template passes over empty names and does nothing when
                // no template set is given.
                if (string.IsNullOrEmpty(e.prefabPath)) Ref("EffectData", $"{e._nId}: no template");
                Template("EffectData", "01_Prefab/Effect/", e.prefabPath, $"{e._nId}.prefabPath");
                if (e._skillId != 0 && !_actives.ContainsKey(e._skillId)) Ref("EffectData", $"{e._nId}: skill {e._skillId} is missing");
                if (e.endHitEffect != 0 && !_effects.ContainsKey(e.endHitEffect)) Ref("EffectData", $"{e._nId}: landing effect {e.endHitEffect} is missing");
            }
        }

        /// <summary>
        /// Joins weapons with heroes, grades, items and models, then checks the two tables that
        /// hang on them: weapon passives and level-up costs.
        /// </summary>
        private void CheckWeapons()
        {
            // Keyed by weapon grade, so one cost row serves all weapons of that grade.
            var levelRows = Index(_l.weaponLevelUpDataList);
            foreach (var w in _l.weaponDataList)
            {
                Text("WeaponData", w.name, $"{w._nId}.name");
                // Hero 0 exists but carries no weapon, so it is refused here and left out of the
                // hero and grade pairs below.
                if (!_heroes.ContainsKey(w.Type) || w.Type == 0) Ref("WeaponData", $"{w._nId}: hero {w.Type} cannot use weapons");
                if (!levelRows.ContainsKey(w.Grade)) Ref("WeaponData", $"{w._nId}: grade {w.Grade} has no WeaponLevelUpData row");
                // A weapon and its item row share one id. CheckItemsAndBoxes tests the opposite
                // direction, so adding either row alone is reported.
                if (!_items.TryGetValue(w._nId, out var item) || item._category != 6)
                    Ref("WeaponData", $"{w._nId}: needs an ItemData row of category 6 (rewards show weapons as items)");
                var folder = $"01_Prefab/Weapon/Hero_00{w.Type}/";
                // Empty model names pass, which lets a weapon use fewer than three prefabs.
                Template("WeaponData", folder, w.Prefab1, $"{w._nId}.Prefab1");
                Template("WeaponData", folder, w.Prefab2, $"{w._nId}.Prefab2");
                Template("WeaponData", folder, w.Prefab3, $"{w._nId}.Prefab3");
            }
            // Chests draw a grade and then a weapon of the drawn hero with that grade: every pair must exist.
            foreach (var hero in _heroes.Keys.Where(h => h != 0))
                for (var grade = 1; grade <= 5; grade++)
                    if (!_l.weaponDataList.Any(w => w.Type == hero && w.Grade == grade))
                        Ref("WeaponData", $"hero {hero} has no weapon of grade {grade}");
            foreach (var p in _l.weaponPassiveDataList)
            {
                if (!_weapons.ContainsKey(p.armIdx)) Ref("WeaponPassiveData", $"{p._nId}: weapon {p.armIdx} is missing");
                if (p.EquipPossess != 1 && p.EquipPossess != 2) Ref("WeaponPassiveData", $"{p._nId}: EquipPossess {p.EquipPossess}");
                if (p.Target < 1 || p.Target > 4) Ref("WeaponPassiveData", $"{p._nId}: target {p.Target}");
            }
            foreach (var row in _l.weaponLevelUpDataList)
            {
                if (row.ArmsCost.Count == 0) Ref("WeaponLevelUpData", $"{row._nId}: no levels");
                // Read in parallel with ArmsCost, whose length gives the number of levels: 10 arms
                // costs need at least 10 stone costs, and extra ones are accepted.
                if (row.StoneCost.Count < row.ArmsCost.Count)
                    Ref("WeaponLevelUpData", $"{row._nId}: fewer coin costs than levels");
            }
        }

        /// <summary>
        /// Items of category 5 and 6 are the item side of chests and weapons, so each must have its
        /// partner row under the same id, and each chest must have its item.
        /// </summary>
        private void CheckItemsAndBoxes()
        {
            foreach (var item in _l.itemDataList)
            {
                Text("ItemData", item._name, $"{item._nId}._name");
                Text("ItemData", item._description, $"{item._nId}._description");
                if (item._category < 1 || item._category > 6) Ref("ItemData", $"{item._nId}: category {item._category}");
                if (item._category == 5 && !_boxes.ContainsKey(item._nId)) Ref("ItemData", $"{item._nId}: chest without BoxData row");
                if (item._category == 6 && !_weapons.ContainsKey(item._nId)) Ref("ItemData", $"{item._nId}: weapon item without WeaponData row");
            }
            // Currency items carry their category as their id: item 3 must have category 3.
            // Changing either number alone breaks the pair.
            for (var id = 1; id <= 4; id++)
                if (!_items.TryGetValue(id, out var currency) || currency._category != id)
                    Ref("ItemData", $"currency item {id} must exist with category {id}");
            foreach (var b in _l.boxDataList)
            {
                Text("BoxData", b._name, $"{b._nId}._name");
                if (!_items.TryGetValue(b._nId, out var item) || item._category != 5)
                    Ref("BoxData", $"{b._nId}: needs an ItemData row of category 5");
                // Equal ends are allowed and give a fixed amount; only a reversed range is
                // reported.
                if (b._weaponMin > b._weaponMax || b._weaponCoinMin > b._weaponCoinMax || b._gemMin > b._gemMax)
                    Ref("BoxData", $"{b._nId}: a range has its minimum above its maximum");
                // Only chests that can hold weapons are held to this. As with the stage chests, a
                // total of 100 is reported and 101 passes.
                if (b._weaponMax > 0 && b._weaponRate.Sum() < 101)
                    Ref("BoxData", $"{b._nId}: weapon grade weights sum to {b._weaponRate.Sum()}; draws above it find no grade");
                if (b._weaponRate.Count > 5) Ref("BoxData", $"{b._nId}: more grade weights than weapon grades");
                // With either value at 0 the chest has no fixed reward, and its reward lists are
                // not examined.
                if (b._fixedRewardType > 0 && b._fixedRewardCount > 0)
                {
                    if (b._fixedReward.Count == 0) Ref("BoxData", $"{b._nId}: fixed reward without ids");
                    if (b._fixedReward.Count != b._fixedRewardRate.Count) Ref("BoxData", $"{b._nId}: fixed rewards and rates differ in length");
                    // The reward type picks the table: type 1 reads the ids as heroes, any other
                    // positive type reads them as weapons.
                    foreach (var id in b._fixedReward)
                        if (b._fixedRewardType == 1 ? !_heroes.ContainsKey(id) : !_weapons.ContainsKey(id))
                            Ref("BoxData", $"{b._nId}: fixed reward {id} is missing");
                }
            }
        }

        /// <summary>
        /// Works in two passes: products with fixed ids must sit in the expected section with the
        /// expected payment, then general rules apply to every row, including ids outside the fixed
        /// ranges.
        /// </summary>
        private void CheckShop()
        {
            var shop = Index(_l.shopDataList);
            // A missing product is reported once and its other tests are skipped. For an existing
            // one, section and payment are judged separately, so it can add two problems.
            void Expect(int id, int section, int payment)
            {
                if (!shop.TryGetValue(id, out var p)) { Ref("ShopData", $"product {id} is missing"); return; }
                if (p._type != section) Ref("ShopData", $"{id}: section {p._type}, expected {section}");
                if (p._payment != payment) Ref("ShopData", $"{id}: payment {p._payment}, expected {payment}");
            }
            // Arguments are id, section and payment: products 6 to 10 must be in section 2 with
            // payment 4. Moving or renumbering a product means changing the matching call here.
            for (var id = 6; id <= 10; id++) Expect(id, 2, 4);
            for (var id = 11; id <= 16; id++) Expect(id, 3, 6);
            for (var id = 17; id <= 22; id++) Expect(id, 4, 6);
            Expect(23, 5, -1); Expect(24, 5, 4); Expect(25, 5, 4); Expect(26, 5, 6); Expect(27, 5, -1);
            Expect(28, 5, 4); Expect(29, 5, 4); Expect(30, 5, 6); Expect(31, 5, 6);
            foreach (var id in new[] { 32, 33, 34, 35, 38, 39 }) Expect(id, 5, 4);
            Expect(36, 6, 4); Expect(37, 6, 4); Expect(40, 5, 6);
            for (var id = 32; id <= 39; id++)
                if (shop.TryGetValue(id, out var p) && p._maxLv <= 0) Ref("ShopData", $"{id}: a level-by-level product needs maxLv");
            foreach (var p in _l.shopDataList)
            {
                Text("ShopData", p._name, $"{p._nId}._name");
                // The description is taken as a text key only for payment -1; for other payments
                // it is not looked up in the string table.
                if (p._payment == -1) Text("ShopData", p._dicription, $"{p._nId}._dicription");
                if (p._products.Count != p._count.Count) Ref("ShopData", $"{p._nId}: products and counts differ in length");
                if (p._type == 1 && (p._products.Count == 0 || !_heroes.ContainsKey(p._products[0])))
                    Ref("ShopData", $"{p._nId}: a hero product's first product must be a hero");
                if (p._type == 2)
                    foreach (var item in p._products)
                        if (!_boxes.ContainsKey(item)) Ref("ShopData", $"{p._nId}: chest product {item} has no BoxData row");
                // Only the first count is read as the amount, so an empty list or a first value of
                // 0 is reported.
                if ((p._type == 3 || p._type == 4) && (p._count.Count == 0 || p._count[0] <= 0))
                    Ref("ShopData", $"{p._nId}: a gold or gem product needs an amount");
            }
        }

        /// <summary>
        /// A pack is three parallel lists of category, product and count, all tied to the hero in
        /// _type.
        /// </summary>
        private void CheckHeroPacks()
        {
            foreach (var p in _l.heropackDataList)
            {
                Text("HeroPackData", p._name, $"{p._nId}._name");
                Text("HeroPackData", p._dicription, $"{p._nId}._dicription");
                if (!_heroes.ContainsKey(p._type)) Ref("HeroPackData", $"{p._nId}: hero {p._type} is missing");
                if (p._productCate.Count != p._products.Count || p._products.Count != p._count.Count)
                    Ref("HeroPackData", $"{p._nId}: categories, products and counts differ in length");
                if (p._payment != 4 && p._payment != 6) Ref("HeroPackData", $"{p._nId}: payment {p._payment} can never be bought");
                // The lists may differ in length, which was reported above but does not stop the
                // check, so the loop ends with the shorter one to avoid indexing past it.
                for (var k = 0; k < Math.Min(p._productCate.Count, p._products.Count); k++)
                {
                    var cate = p._productCate[k];
                    if (cate == 1 && !_heroes.ContainsKey(p._products[k])) Ref("HeroPackData", $"{p._nId}: hero {p._products[k]} is missing");
                    // Category 3 ignores the product id here. What counts is that the pack's own
                    // hero has at least one weapon of grade 5.
                    if (cate == 3 && !_l.weaponDataList.Any(w => w.Type == p._type && w.Grade == 5))
                        Ref("HeroPackData", $"{p._nId}: hero {p._type} has no grade-5 weapon to draw");
                    // Gold and gem products are put into the chest bag, which can only open chests.
                    if (cate == 4 || cate == 5) Ref("HeroPackData", $"{p._nId}: gold and gem products land in the chest bag");
                }
            }
        }

        /// <summary>
        /// Every type from 1 to 18 needs at least one row; several rows of one type are its tiers.
        /// </summary>
        private void CheckAchievements()
        {
            for (var type = 1; type <= 18; type++)
                if (!_l.achievementDataList.Any(a => a._type == type)) Ref("AchievementsData", $"type {type} has no tier");
            foreach (var a in _l.achievementDataList)
            {
                Text("AchievementsData", a._name, $"{a._nId}._name");
                Text("AchievementsData", a._dicription, $"{a._nId}._dicription");
                if (a._type < 1 || a._type > 18) Ref("AchievementsData", $"{a._nId}: type {a._type}");
                if (!_items.ContainsKey(a._rewardType)) Ref("AchievementsData", $"{a._nId}: reward item {a._rewardType} is missing");
                if (a._type <= 14)
                {
                    // Types 1 to 7 and 8 to 14 are two runs over heroes 0 to 6, so types 3 and 10
                    // both concern hero 2 and must have target 2. Types above 14 have no hero
                    // rule.
                    var hero = a._type <= 7 ? a._type - 1 : a._type - 8;
                    if (a._target != hero) Ref("AchievementsData", $"{a._nId}: target {a._target}, the goal is about hero {hero}");
                }
            }
        }

        /// <summary>
        /// Compares names in both directions: a row must match a member of Const, and each constant
        /// in ReadConstants must have a row. A constant outside that list may lack one.
        /// </summary>
        private void CheckConsts()
        {
            var names = new HashSet<string>(Enum.GetNames<Const>(), StringComparer.Ordinal);
            foreach (var row in _l.constDataList)
                if (!names.Contains(row._nId)) Ref("ConstData", $"{row._nId} is not a constant name");
            var have = new HashSet<string>(_l.constDataList.Select(c => c._nId), StringComparer.Ordinal);
            foreach (var read in ReadConstants)
                if (!have.Contains(read.ToString())) Ref("ConstData", $"{read} is read by the game but has no row");
            // A logarithm has no value for a base of 0 or below, and base 1 leads to a division by
            // zero. A missing row is passed over because the loop above has already reported it.
            foreach (var logBase in new[] { Const.CHARACTER_SCORE_CONSTANT2, Const.SKILL_SCORE_CONSTANT3 })
            {
                var row = _l.constDataList.FirstOrDefault(c => c._nId == logBase.ToString());
                if (row != null && (row.Value <= 0 || row.Value == 1)) Ref("ConstData", $"{logBase} is a logarithm base and must be positive and not 1");
            }
        }

        /// <summary>
        /// These tables are tied to position: the row at index i must describe grade or level i +
        /// 1. A gap, a swap or a row inserted in the middle is therefore reported for each row that
        /// no longer fits.
        /// </summary>
        private void CheckProgressionTables()
        {
            for (var i = 0; i < _l.rebornDataList.Count; i++)
                if (_l.rebornDataList[i].Grade != i + 1 || _l.rebornDataList[i]._nId != i + 1)
                    Ref("RebornData", $"row {i}: grades must run 1, 2, 3 ... in order (the last row is the maximum)");
            // Starts at the second row, so the cost of grade 1 is free to be 0.
            for (var i = 1; i < _l.rebornDataList.Count; i++)
                if (_l.rebornDataList[i].Cost <= 0) Ref("RebornData", $"grade {i + 1}: cost must be positive");
            for (var i = 0; i < _l.skillLvUpDataList.Count; i++)
                if (_l.skillLvUpDataList[i]._nId != i + 1) Ref("SkillLvUpData", $"row {i}: levels must run 1, 2, 3 ...");
        }

        private void CheckTutorials()
        {
            // Stage to the id of the tutorial that claims it. The first row in list order keeps
            // the stage and later ones are reported: if rows 4 and 9 both name stage 20, the
            // problem is filed for 9. Stages of 0 or below claim nothing and may repeat.
            var seen = new Dictionary<int, int>();
            foreach (var t in _l.m_tutorialDataList)
            {
                Template("TutorialData", "01_Prefab/Tutorial/", t.m_resName, $"{t._nId}.m_resName");
                if (t._stage > 0 && !seen.TryAdd(t._stage, t._nId))
                    Ref("TutorialData", $"{t._nId}: stage {t._stage} already starts tutorial {seen[t._stage]}, so this one never starts");
            }
            for (var i = 0; i < _l.m_tutorialDataList.Count; i++)
                if (_l.m_tutorialDataList[i]._nId != i + 1) Ref("TutorialData", $"row {i}: sequence numbers must run 1, 2, 3 ...");
        }

        /// <summary>
        /// Settles the text keys collected by the earlier checks, then compares each translation
        /// with its Korean text. Only keys held in table rows get here; the fixed messages in code
        /// are not collected.
        /// </summary>
        private void CheckStrings()
        {
            if (_l.stringDataList.Count == 0)
            {
                // Returns after one problem, since an empty table would otherwise produce a
                // message for each key in use.
                Problem(DataProblemKind.String, "StringData", "the string table is empty");
                return;
            }
            var strings = new Dictionary<string, StringData>(StringComparer.Ordinal);
            // The first row of a repeated key is kept, in line with Index.
            foreach (var s in _l.stringDataList) strings.TryAdd(s._nId, s);
            // One problem per missing key, however many rows use it; only the first user is named,
            // so other rows may need the same text.
            foreach (var (key, users) in _textKeys)
                if (!strings.ContainsKey(key))
                    Problem(DataProblemKind.String, "StringData", $"no row for key \"{key}\" (used by {users[0]})");
            foreach (var s in _l.stringDataList)
            {
                // Keys can themselves be Korean texts, so a row with an empty Korean column is
                // measured against its key: "{0} 패키지" then demands placeholder 0 in every filled
                // translation.
                var expected = Placeholders(string.IsNullOrEmpty(s.Korean) ? s._nId : s.Korean);
                foreach (var (language, text) in s.Columns())
                {
                    // An untranslated column is accepted; only text that is present can disagree.
                    if (string.IsNullOrEmpty(text)) continue;
                    var found = Placeholders(text);
                    // Compares indexes only, so order, repetition and number format may differ
                    // between languages. A translation that drops {1}, or adds a {2} that the
                    // Korean text does not have, is reported.
                    if (!found.SetEquals(expected))
                        Problem(DataProblemKind.String, "StringData",
                            $"\"{s._nId}\" {language}: placeholders {{{string.Join(",", found)}}} differ from {{{string.Join(",", expected)}}}");
                }
            }
        }
    }

    /// <summary>The constants the game's formulas read.</summary>
    public static readonly Const[] ReadConstants =
    {
        Const.CHAR_GRADEUP_COST_INC_PAR1, Const.ADH_par, Const.WEAPON_SCORE_CONSTANT, Const.WEAPON_SCORE_CONSTANT2,
        Const.WEAPON_SCORE_CONSTANT3, Const.CHARACTER_SCORE_CONSTANT1, Const.CHARACTER_SCORE_CONSTANT2,
        Const.CHARACTER_SCORE_CONSTANT3, Const.SKILL_SCORE_CONSTANT, Const.SKILL_SCORE_CONSTANT2,
        Const.SKILL_SCORE_CONSTANT3, Const.SKILL_SCORE_CONSTANT4, Const.REBORN_REWARD_PAR1, Const.REBORN_REWARD_PAR2,
        Const.REBORN_REWARD_PAR3,
    };
}
