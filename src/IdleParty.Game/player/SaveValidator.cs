using System.Text.Json;
using System.Text.Json.Nodes;
using IdleParty.Engine;
using IdleParty.Game.Data;

namespace IdleParty.Game.Player;

/// <summary>
/// Checks a guest save whose checksum verified before any value of it is used. A checksum only proves the
/// file is as it was written; a hand edit, a tool or an old bug can still leave values the game cannot
/// live with (a level that overflows the cost formula, a deck of thousands, gold that is not a number).
/// <list type="bullet">
/// <item>A value of the wrong kind, or one that cannot be read at all (a big number that is not a number
/// or is longer than the type holds, a record with a field of the wrong type), rejects the whole copy:
/// the store then tries the backup and, failing that, asks the player.</item>
/// <item>A value of the right kind but out of range is brought into range (clamped, or the entry
/// dropped), with one logged line per change. The store keeps the uncorrected file aside.</item>
/// </list>
/// Ranges come from the tables and settings where they define one (hero level and grade caps, skill
/// maximum levels, party size, known ids) and from the value's type otherwise.
/// </summary>
public static class SaveValidator
{
    /// <summary>Stages go on past the table (it repeats); this is far beyond any reachable stage and keeps stage arithmetic in int.</summary>
    public const int MaxStage = 10_000_000;

    /// <summary>Hero level cap used when the constants table has none.</summary>
    public const int FallbackMaxLevel = 9999;

    /// <summary>Hero grade cap used when the constants table has none.</summary>
    public const int FallbackMaxGrade = 10;

    /// <summary>Longest decimal text of a big number (the type's own limit).</summary>
    public const int MaxBigNumberDigits = 700;

    /// <summary>Collections longer than this cannot come from play; such a copy is rejected before it is read into records.</summary>
    public const int MaxCollectionEntries = 10_000;

    private const int MaxTextLength = 256;

    /// <summary>The check handed to the guest's <see cref="SaveStore"/>.</summary>
    public static StoreCheckResult Check(JsonObject values)
    {
        var v = new Run(values);
        try
        {
            v.CheckAll();
        }
        catch (RejectException e)
        {
            SaveLog.Write($"rejected: {e.Message}");
            return StoreCheckResult.Reject(e.Message);
        }
        LogCorrections(v.Adjustments);
        return new StoreCheckResult { Adjustments = v.Adjustments };
    }

    /// <summary>Most corrections written one per line; more are written as one summary line.</summary>
    internal const int CorrectionsListed = 5;

    // A save with thousands of bad records must not flood the log: a few corrections get a line each,
    // more get one line with their count and the first three (all of them stay in the load result, and
    // the file as it was is kept aside).
    private static void LogCorrections(IReadOnlyList<string> adjustments)
    {
        if (adjustments.Count <= CorrectionsListed)
        {
            foreach (var line in adjustments) SaveLog.Write($"corrected {line}");
            return;
        }
        SaveLog.Write($"corrected {adjustments.Count} values, the first: {string.Join("; ", adjustments.Take(3))}");
    }

    /// <summary>
    /// Private so that Check can tell a deliberate refusal apart from other failures; its message
    /// becomes both the log line and the reject reason.
    /// </summary>
    private sealed class RejectException(string message) : Exception(message);

    private sealed class Run(JsonObject values)
    {
        public readonly List<string> Adjustments = new();
        private static DataManager Tables => DataManager.Instance;

        public void CheckAll()
        {
            foreach (var (key, node) in values)
                if (node is JsonArray { Count: > MaxCollectionEntries } or JsonObject { Count: > MaxCollectionEntries })
                    Reject(key, $"{CountOf(node)} entries (at most {MaxCollectionEntries})");
            EveryKeyOfAFullSave();

            Int(LocalDataManager.KEY_STAGE, 1, MaxStage);
            Int(LocalDataManager.KEY_LAST_STAGE, 1, MaxStage);
            Int(LocalDataManager.KEY_WAEPONSTAGE, 1, MaxStage);
            Int(LocalDataManager.KEY_WAEPONLAST_STAGE, 1, MaxStage);
            Int(LocalDataManager.KEY_NORMALKILL, 0, int.MaxValue);
            Int(LocalDataManager.KEY_ELITEKILL, 0, int.MaxValue);
            Int(LocalDataManager.KEY_BOSSKILL, 0, int.MaxValue);
            Int(LocalDataManager.KEY_WCOINDUNGEONENTRANCECOUNT, 0, int.MaxValue);
            Int(LocalDataManager.KEY_POLICY_CHECK, 0, 1);
            Int(LocalDataManager.KEY_TUTORIAL_SEQUENCE, 0, int.MaxValue);
            Int(LocalDataManager.KEY_TUTORIAL_GRANTED, 0, int.MaxValue);
            Int(LocalDataManager.KEY_BGMUSICON, 0, 1);
            Int(LocalDataManager.KEY_SFXMUSICON, 0, 1);
            ExitTime();
            PlayTime();
            Flag(LocalDataManager.KEY_NOTIFICATION);
            Text(CommonStaticDatas.STR_KEY_LOCALLANGUAGE);
            EnumValue<LocalTimeInfo.Type>(LocalDataManager.KEY_SPEEDUP);
            EnumValue<InGameMode>(LocalDataManager.KEY_INGAMEMODE);
            foreach (var key in new[] { LocalDataManager.KEY_DIA, LocalDataManager.KEY_GOLD, LocalDataManager.KEY_SOUL, LocalDataManager.KEY_WCOIN })
                BigNumber(key);

            var owned = Heroes();
            Deck(owned);
            Weapons();
            Skills(LocalDataManager.KEY_PASSIVE, Tables.GetList<PassiveData>(DataManager.KEY_PASSIVE).ToDictionary(r => r.nId, r => r.MaxLevel));
            Skills(LocalDataManager.KEY_ACTIVE, Tables.GetList<ActiveData>(DataManager.KEY_ACTIVE).Where(r => r._caster != (int)SkillCaster.Enemy).ToDictionary(r => r.nId, r => r._maxLevel));
            Skills(LocalDataManager.KEY_SHOPPASSIVE, Tables.GetList<ShopData>(DataManager.KEY_SHOP).Where(r => r.nId is >= 32 and <= 39).ToDictionary(r => r.nId, r => r._maxLv));
            Inventory();
            Boost(LocalDataManager.KEY_SPEEDUP1, absoluteEnd: false);
            Boost(LocalDataManager.KEY_SPEEDUP2, absoluteEnd: false);
            Boost(LocalDataManager.KEY_AUTOLEVEL, absoluteEnd: true);
            Achievements();
            BestMap(LocalDataManager.KEY_BESTLEVEL, MaxLevel);
            BestMap(LocalDataManager.KEY_BESTGRADE, MaxGrade);
        }

        /// <summary>
        /// A full save writes all of <see cref="LocalDataManager.FullSaveKeys"/> at once, and the game stores
        /// them all as soon as a player's data is loaded. A copy holding some of them but not all lost the
        /// others: playing on would put their defaults (0 gold, stage 1) in their place. A copy holding none
        /// is a first run's, written before anything was played.
        /// </summary>
        private void EveryKeyOfAFullSave()
        {
            if (!LocalDataManager.FullSaveOnlyKeys.Any(values.ContainsKey)) return;
            var missing = LocalDataManager.FullSaveKeys.Where(k => !values.ContainsKey(k)).ToList();
            if (missing.Count > 0)
                Reject(missing[0], $"missing, while every full save carries it{(missing.Count > 1 ? $" (and {missing.Count - 1} more key(s): {string.Join(", ", missing.Skip(1))})" : "")}");
        }

        /// <summary>
        /// The moment the game was last left. One later than now is kept (the clock was moved back: no offline
        /// progress until it passes); one no clock can show means nothing and would feed the offline reward,
        /// so it becomes now.
        /// </summary>
        private void ExitTime()
        {
            var key = LocalDataManager.KEY_FINISH_TIME;
            if (!TryNode(key, out var node)) return;
            var number = Number(key, node);
            if (number.TryGetValue<long>(out var ticks) && ticks > 0 && ticks <= DateTime.MaxValue.Ticks) return;
            var now = PlayerRuntime.Current.UtcNow.Ticks;
            values[key] = now;
            Adjust(key, $"{Excerpt(node)} is not a time, set to now ({now})");
        }

        private static int CountOf(JsonNode node) => node is JsonArray a ? a.Count : ((JsonObject)node).Count;

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private static void Reject(string key, string why) => throw new RejectException($"{key}: {why}");

        private void Adjust(string key, string what) => Adjustments.Add($"{key}: {what}");

        private bool TryNode(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonNode? node)
        {
            node = null;
            if (!values.TryGetPropertyValue(key, out node)) return false;
            if (node is null)
            {
                // A stored null reads as the default everywhere; nothing to check.
                return false;
            }
            return true;
        }

        private static string Excerpt(JsonNode node)
        {
            var text = node.ToJsonString();
            return text.Length <= 40 ? text : text[..40] + "…";
        }

        private JsonValue Number(string key, JsonNode node)
        {
            if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number) return value;
            Reject(key, $"expected a number, found {Excerpt(node)}");
            return null;
        }

        private void Int(string key, int min, int max)
        {
            if (!TryNode(key, out var node)) return;
            var number = Number(key, node);
            // A number too long for a double is simply huge (or hugely negative).
            if (!number.TryGetValue<double>(out var d) || double.IsInfinity(d))
                d = number.ToJsonString().StartsWith('-') ? double.MinValue : double.MaxValue;
            else if (d != Math.Floor(d))
                Reject(key, $"expected a whole number, found {Excerpt(node)}");
            var clamped = Math.Clamp(d, min, max);
            if (clamped != d || !number.TryGetValue<int>(out _))
            {
                values[key] = (int)clamped;
                Adjust(key, $"{Excerpt(node)} is outside {min}..{max}, set to {(int)clamped}");
            }
        }

        private void PlayTime()
        {
            var key = LocalDataManager.KEY_PLAY_TIME;
            if (!TryNode(key, out var node)) return;
            double d;
            // NaN and the infinities are written as texts by the store's number handling.
            if (node is JsonValue text && text.GetValueKind() == JsonValueKind.String
                && text.GetValue<string>() is "NaN" or "Infinity" or "-Infinity") d = double.NaN;
            else if (!Number(key, node).TryGetValue(out d)) Reject(key, $"expected a number, found {Excerpt(node)}");
            if (double.IsFinite(d) && d >= 0) return;
            values[key] = 0.0;
            Adjust(key, $"{Excerpt(node)} is not a time, set to 0");
        }

        private void Flag(string key)
        {
            if (!TryNode(key, out var node)) return;
            if (node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return;
            Reject(key, $"expected true or false, found {Excerpt(node)}");
        }

        private void Text(string key)
        {
            if (!TryNode(key, out var node)) return;
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            {
                Reject(key, $"expected a text, found {Excerpt(node)}");
                return;
            }
            var length = v.GetValue<string>().Length;
            if (length <= MaxTextLength) return;
            values.Remove(key);
            Adjust(key, $"a text of {length} characters was dropped (at most {MaxTextLength})");
        }

        private void EnumValue<T>(string key) where T : struct, Enum
        {
            if (!TryNode(key, out var node)) return;
            if (!Number(key, node).TryGetValue<int>(out var n)) Reject(key, $"expected a whole number, found {Excerpt(node)}");
            if (Enum.IsDefined(typeof(T), n)) return;
            values.Remove(key);
            Adjust(key, $"{n} is not a {typeof(T).Name}, dropped");
        }

        private void BigNumber(string key)
        {
            if (!TryNode(key, out var node)) return;
            if (node is JsonValue text && text.GetValueKind() == JsonValueKind.String)
            {
                var s = text.GetValue<string>();
                // Checked before parsing: a text of a million digits would take the parser minutes.
                if (s.Length > MaxBigNumberDigits + 2) Reject(key, $"a number text of {s.Length} characters (at most {MaxBigNumberDigits} digits)");
            }
            else if (node is JsonObject record && record["data"] is JsonArray words && words.Count > BigInteger.maxLength)
                Reject(key, $"{words.Count} number words (at most {BigInteger.maxLength})");
            else if (node is not JsonObject) Reject(key, $"expected a big number, found {Excerpt(node)}");

            BigInteger? value;
            try
            {
                value = node.Deserialize<BigInteger?>(SaveStore.JsonOptions);
            }
            catch (Exception e) when (e is JsonException or ArithmeticException or FormatException or InvalidOperationException or ArgumentException)
            {
                Reject(key, $"not a readable big number ({e.Message})");
                return;
            }
            if (value is null) Reject(key, "not a readable big number");
            if (value.Value >= new BigInteger(0)) return;
            values[key] = JsonSerializer.SerializeToNode(new BigInteger(0), SaveStore.JsonOptions);
            Adjust(key, $"negative amount {Excerpt(node)} set to 0");
        }

        private T Read<T>(string key, JsonNode node) where T : class
        {
            try
            {
                return node.Deserialize<T>(SaveStore.JsonOptions) ?? throw new JsonException("null in place of a value");
            }
            catch (Exception e) when (e is JsonException or ArithmeticException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                Reject(key, $"not readable as {typeof(T).Name} ({e.Message})");
                return default;
            }
        }

        private void Write<T>(string key, T value) => values[key] = JsonSerializer.SerializeToNode(value, SaveStore.JsonOptions);

        private List<T>? ReadList<T>(string key) where T : class
        {
            if (!TryNode(key, out var node)) return null;
            if (node is not JsonArray) Reject(key, $"expected a list, found {Excerpt(node)}");
            return Read<List<T>>(key, node);
        }

        private Dictionary<int, T>? ReadMap<T>(string key)
        {
            if (!TryNode(key, out var node)) return null;
            if (node is not JsonObject) Reject(key, $"expected a map, found {Excerpt(node)}");
            return Read<Dictionary<int, T>>(key, node);
        }

        private static int MaxLevel => ConstOr(Const.CHAR_MAX_LEVEL, FallbackMaxLevel);
        private static int MaxGrade => ConstOr(Const.CHAR_MAX_GRADE, FallbackMaxGrade);

        private static int ConstOr(Const name, int fallback)
        {
            var v = CommonFuncUnit.GetConst(name);
            return v >= 1 && v < int.MaxValue ? (int)v : fallback;
        }

        private static int Clamp(int value, int min, int max, string key, string what, List<string> log)
        {
            if (value >= min && value <= max) return value;
            var c = Math.Clamp(value, min, max);
            log.Add($"{key}: {what} {value} is outside {min}..{max}, set to {c}");
            return c;
        }

        /// <summary>The heroes; returns the ids the player owns (for the deck check).</summary>
        private HashSet<int> Heroes()
        {
            var key = LocalDataManager.KEY_HEROS;
            var owned = new HashSet<int>();
            var list = ReadList<LocalHeroInfo>(key);
            if (list is null) return owned;
            var known = Tables.GetList<CharacterData>(DataManager.KEY_CHARACTER).Select(r => r.nId).ToHashSet();
            var weapons = Tables.GetList<WeaponData>(DataManager.KEY_WEAPON).Select(r => r.nId).ToHashSet();
            var kept = new List<LocalHeroInfo>();
            var seen = new HashSet<int>();
            var changes = new List<string>();
            foreach (var h in list)
            {
                if (h is null) { changes.Add($"{key}: an empty entry was dropped"); continue; }
                if (!known.Contains(h._id)) { changes.Add($"{key}: unknown hero {h._id} dropped"); continue; }
                if (!seen.Add(h._id)) { changes.Add($"{key}: second entry of hero {h._id} dropped"); continue; }
                if (h._level < 1 || h._level > MaxLevel || h._level > 1000)
                    h._level = Clamp(h._level, 1, CommonFuncUnit.HighestCostableLevel(h._id, MaxLevel), key, $"hero {h._id} level", changes);
                h._grade = Clamp(h._grade, 1, MaxGrade, key, $"hero {h._id} grade", changes);
                h._isHave = Clamp(h._isHave, 0, 1, key, $"hero {h._id} owned flag", changes);
                if (h._equipedWeaponId != 0 && !weapons.Contains(h._equipedWeaponId))
                {
                    var first = LocalDataManager.Current.FirstWeaponIdOf(h._id);
                    changes.Add($"{key}: hero {h._id} wore unknown weapon {h._equipedWeaponId}, now {first}");
                    h._equipedWeaponId = first;
                }
                if (h._isHave == 1) owned.Add(h._id);
                kept.Add(h);
            }
            Commit(key, kept, changes);
            return owned;
        }

        private void Commit<T>(string key, T value, List<string> changes)
        {
            if (changes.Count == 0) return;
            Write(key, value);
            Adjustments.AddRange(changes);
        }

        private void Deck(HashSet<int> owned)
        {
            var key = LocalDataManager.KEY_DECK;
            if (!TryNode(key, out var node)) return;
            if (node is not JsonArray) Reject(key, $"expected a list, found {Excerpt(node)}");
            var deck = Read<List<int>>(key, node);
            var size = Math.Max(1, CommonFuncData.Base?._deckPullCount ?? 5);
            var kept = new List<int>();
            var changes = new List<string>();
            foreach (var id in deck)
            {
                if (!owned.Contains(id)) { changes.Add($"{key}: hero {id} is not an owned hero, dropped"); continue; }
                if (kept.Contains(id)) { changes.Add($"{key}: hero {id} twice, dropped"); continue; }
                if (kept.Count >= size) { changes.Add($"{key}: hero {id} beyond the party size {size}, dropped"); continue; }
                kept.Add(id);
            }
            // One line per dropped entry would flood the log for a huge deck.
            if (changes.Count > 10) changes = changes.Take(10).Append($"{key}: {changes.Count - 10} more entries dropped").ToList();
            Commit(key, kept, changes);
        }

        private void Weapons()
        {
            var key = LocalDataManager.KEY_WEAPONS;
            var map = ReadMap<WeaponInfo>(key);
            if (map is null) return;
            var known = Tables.GetList<WeaponData>(DataManager.KEY_WEAPON).Select(r => r.nId).ToHashSet();
            var levelRows = Tables.GetList<WeaponLevelUpData>(DataManager.KEY_WEAPONLEVELUP);
            var maxLevel = levelRows.Count == 0 ? FallbackMaxLevel
                : Math.Max(1, levelRows.Max(r => Math.Max(r.Lv_Cap.DefaultIfEmpty(0).Max(), r.ArmsCost.Count)));
            var kept = new Dictionary<int, WeaponInfo>();
            var changes = new List<string>();
            foreach (var (id, w) in map)
            {
                if (w is null || !known.Contains(id)) { changes.Add($"{key}: unknown weapon {id} dropped"); continue; }
                if (w._id != id) { changes.Add($"{key}: weapon {id} carried id {w._id}, set to {id}"); w._id = id; }
                w._lv = Clamp(w._lv, 0, maxLevel, key, $"weapon {id} level", changes);
                w._count = Clamp(w._count, 0, int.MaxValue, key, $"weapon {id} count", changes);
                kept[id] = w;
            }
            Commit(key, kept, changes);
        }

        private void Skills(string key, Dictionary<int, int> maxLevels)
        {
            var list = ReadList<SkillInfo>(key);
            if (list is null) return;
            var kept = new List<SkillInfo>();
            var seen = new HashSet<int>();
            var changes = new List<string>();
            foreach (var s in list)
            {
                if (s is null || !maxLevels.TryGetValue(s._id, out var max)) { changes.Add($"{key}: unknown skill {s?._id} dropped"); continue; }
                if (!seen.Add(s._id)) { changes.Add($"{key}: second entry of skill {s._id} dropped"); continue; }
                s._lv = Clamp(s._lv, 0, max > 0 ? max : int.MaxValue, key, $"skill {s._id} level", changes);
                kept.Add(s);
            }
            Commit(key, kept, changes);
        }

        private void Inventory()
        {
            var key = LocalDataManager.KEY_INVEN;
            var map = ReadMap<LocalInvenItemInfo>(key);
            if (map is null) return;
            var known = Tables.GetList<ItemData>(DataManager.KEY_ITEM).Select(r => r.nId).ToHashSet();
            var kept = new Dictionary<int, LocalInvenItemInfo>();
            var changes = new List<string>();
            foreach (var (id, item) in map)
            {
                if (item is null || !known.Contains(id)) { changes.Add($"{key}: unknown item {id} dropped"); continue; }
                if (item._id != id) { changes.Add($"{key}: item {id} carried id {item._id}, set to {id}"); item._id = id; }
                item._count = Clamp(item._count, 0, int.MaxValue, key, $"item {id} count", changes);
                // Stage 0 marks an item that came from no stage (the shop, the post, a tutorial, a reward popup).
                item._getStage = Clamp(item._getStage, 0, MaxStage, key, $"item {id} stage", changes);
                kept[id] = item;
            }
            Commit(key, kept, changes);
        }

        private void Boost(string key, bool absoluteEnd)
        {
            if (!TryNode(key, out var node)) return;
            if (node is not JsonObject) Reject(key, $"expected a record, found {Excerpt(node)}");
            var t = Read<LocalTimeInfo>(key, node);
            var changes = new List<string>();
            if (!Enum.IsDefined(t._type)) { changes.Add($"{key}: unknown boost type {(int)t._type}, set to None"); t._type = LocalTimeInfo.Type.None; }
            if (!Enum.IsDefined(t._state)) { changes.Add($"{key}: unknown boost state {(int)t._state}, set to Normal"); t._state = LocalTimeInfo.State.Normal; }
            var b = CommonFuncData.Base;
            if (absoluteEnd)
            {
                // The end moment: never further ahead than the longest boost that can be bought.
                var latest = PlayerRuntime.Current.UtcNow.Ticks + TimeSpan.FromSeconds(Math.Max(0, b?._maxAutoLevelTime ?? 0) + 86400).Ticks;
                if (t._durationTick < 0 || t._durationTick > latest)
                {
                    changes.Add($"{key}: end time {t._durationTick} is outside now + the longest boost, ended");
                    t._durationTick = 0;
                }
            }
            else
            {
                var longest = Math.Max(0L, b?._maxSpeedStep3Time ?? 0) + 86400;
                if (t._durationTick < 0 || t._durationTick > longest)
                {
                    var c = Math.Clamp(t._durationTick, 0, longest);
                    changes.Add($"{key}: {t._durationTick} s left is outside 0..{longest}, set to {c}");
                    t._durationTick = c;
                }
            }
            Commit(key, t, changes);
        }

        private void Achievements()
        {
            var key = LocalDataManager.KEY_ACHIEVEMENTS;
            var map = ReadMap<LocalDataManager.Achievement>(key);
            if (map is null) return;
            var known = Tables.GetList<AchievementsData>(DataManager.KEY_ACHIEVEMENT).Select(r => r.nId).ToHashSet();
            var kept = new Dictionary<int, LocalDataManager.Achievement>();
            var changes = new List<string>();
            foreach (var (id, a) in map)
            {
                if (a is null || !known.Contains(id)) { changes.Add($"{key}: unknown achievement {id} dropped"); continue; }
                if (a.id != id) { changes.Add($"{key}: achievement {id} carried id {a.id}, set to {id}"); a.id = id; }
                kept[id] = a;
            }
            Commit(key, kept, changes);
        }

        private void BestMap(string key, int max)
        {
            if (!TryNode(key, out var node)) return;
            if (node is not JsonObject) Reject(key, $"expected a map, found {Excerpt(node)}");
            var map = Read<Dictionary<int, int>>(key, node);
            var rows = Tables.GetList<CharacterData>(DataManager.KEY_CHARACTER).Count;
            var kept = new Dictionary<int, int>();
            var changes = new List<string>();
            foreach (var (index, value) in map)
            {
                if (index < 0 || index >= rows) { changes.Add($"{key}: hero position {index} is outside the table, dropped"); continue; }
                kept[index] = Clamp(value, 1, max, key, $"hero position {index}", changes);
            }
            Commit(key, kept, changes);
        }
    }
}
