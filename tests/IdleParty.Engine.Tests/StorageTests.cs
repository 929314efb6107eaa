/*
 * Checks saves, preferences and the rules for their paths, from plain round trips to damaged
 * files. Tests write through Open or SavedWith, may change the file with Damage, and then open a
 * new store on the same folder, which stands for the next start of the game. Each save keeps the
 * previous good file as the backup, so the order of saves decides which stage a restore gives. A
 * save with no usable copy refuses to write until AcknowledgeFreshStart is called, while
 * preferences may be written over at once. TempDataFolder supplies the folder and is shared with
 * the storage safety tests.
 */
using System.Text;
using System.Text.Json;
using IdleParty.Engine;

namespace IdleParty.Engine.Tests;

/// <summary>A fresh data folder per test, removed afterwards.</summary>
public sealed class TempDataFolder : IDisposable
{
    /// <summary>
    /// Set once per instance, and only a name: the folder appears when a store or a test first
    /// writes there. A test can therefore check that a refused profile name created nothing.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "idleparty-storage-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The property Path hides the class of the same name in here, so System.IO.Path is written in
    /// full.
    /// </summary>
    public string Profiles => System.IO.Path.Combine(Path, StoragePaths.ProfilesFolderName);

    /// <summary>
    /// Names only, sorted so that tests can compare them with a fixed list, and empty while the
    /// folder does not exist.
    /// </summary>
    public string[] FilesInProfiles() =>
        Directory.Exists(Profiles) ? Directory.GetFiles(Profiles).Select(p => System.IO.Path.GetFileName(p)).OrderBy(n => n).ToArray() : [];

    public void Dispose()
    {
        // A test that wrote nothing has no folder, and deleting it throws
        // DirectoryNotFoundException, which is an IOException. It is caught here with other such
        // failures, so cleaning up does not fail a test that passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException e) { Console.Error.WriteLine($"test folder {Path} left behind: {e.Message}"); }
    }
}

public class StorageTests : IDisposable
{
    // Shapes like the game's own records: public fields with underscore names, enums, nested arrays.
    public enum Kind { None = 0, Active = 1, Passive = 2 }

    public class HeroRecord
    {
        public int _level;
        public int _id;
        public int _isHave;
        public int _equipedWeaponId;
        public int _grade;
    }

    public class SkillRecord
    {
        public int _id;
        public int _lv;
        public bool _isSelect;
        public bool _isHave;
        public Kind _type;
        public int _charIdx;
    }

    public class TimeRecord
    {
        public Kind _type;
        /// <summary>
        /// Starts at 1 so that a stored 2 proves the field was read back and not left at its
        /// initial value.
        /// </summary>
        public int _state = 1;
        public long _durationTick;
    }

    public class NumberRecord
    {
        public uint[] data = new uint[70];
        public int dataLength;
        public string? ___ToStringOutPut;
        public string? ___ToStringStr;
        public string? _ToString_Result;
        public string? ______ToDisplayOutPut;
    }

    /// <summary>
    /// Derives from Exception directly, not from IOException, which Save turns into a Failed
    /// result. This one passes through Save and skips its cleanup, as a real crash would.
    /// </summary>
    private sealed class SimulatedCrash : Exception { }

    private readonly TempDataFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call reads the files again, so what it returns comes from the disk and not from an
    /// earlier store's memory.
    /// </summary>
    private SaveStore Open(string profile = "guest") => SaveStore.Open(profile, _dir.Path);

    /// <summary>
    /// Opens before it saves, so a second call loads the earlier file and then moves it into the
    /// backup. After stages 4 and 5 the main file holds 5 and the backup 4.
    /// </summary>
    private SaveStore SavedWith(int stage, string profile = "guest")
    {
        var store = Open(profile);
        store.SetInt("KEY_STAGE", stage);
        Assert.True(store.Save().Ok);
        return store;
    }

    [Fact]
    public void Every_value_kind_round_trips_through_the_file()
    {
        // The first two elements, read as 1 + 1 × 4294967296, match the text 4294967297. Nothing
        // computes this here; the store has to carry the parts unchanged.
        var number = new NumberRecord { dataLength = 2, ___ToStringOutPut = "4294967297", ___ToStringStr = "{0:F}" };
        number.data[0] = 1;
        number.data[1] = 1;
        // The last element lies beyond dataLength and holds the largest uint, so cutting the array
        // to its used part or storing it as int would show.
        number.data[69] = uint.MaxValue;

        var store = Open();
        Assert.Equal(StoreLoadStatus.New, store.LastLoad.Must().Status);
        store.SetInt("int", int.MinValue);
        store.SetLong("long", long.MaxValue);
        // The sum is 0.30000000000000004, so a writer that rounds to fewer digits would fail the
        // exact comparison below.
        store.SetDouble("double", 0.1 + 0.2);
        // JSON has no number for NaN, so the store needs another way to write it and must still
        // read it back as a double.
        store.SetDouble("nan", double.NaN);
        store.SetFloat("float", 1.1f);
        store.SetBool("bool", true);
        store.SetString("text", "한국어 \"quoted\"\n");
        store.SetString("empty", "");
        store.SetList("deck", new[] { 3, 0, 7 });
        // JSON names are strings, so the int keys have to be turned into text and back.
        store.SetMap("best", new Dictionary<int, int> { [0] = 1, [5] = 12 });
        store.Set("CharacterData", new List<HeroRecord> { new() { _id = 2, _level = 9, _grade = 3, _isHave = 1, _equipedWeaponId = 40 } });
        store.Set("ActiveData", new Dictionary<int, SkillRecord> { [11] = new() { _id = 11, _lv = 2, _isHave = true, _type = Kind.Active, _charIdx = 4 } });
        // A tick count far outside the range of an int.
        store.Set("SpeedUp1", new TimeRecord { _type = Kind.Passive, _state = 2, _durationTick = 638_000_000_000_000_000 });
        store.Set("KEY_GOLD", number);
        store.Set("golds", new[] { number, new NumberRecord() });
        store.Set("mode", Kind.Passive);
        Assert.True(store.Save().Ok);

        var back = Open();
        Assert.Equal(StoreLoadStatus.Loaded, back.LastLoad.Must().Status);
        Assert.Equal(int.MinValue, back.GetInt("int"));
        Assert.Equal(long.MaxValue, back.GetLong("long"));
        Assert.Equal(0.1 + 0.2, back.GetDouble("double"));
        Assert.True(double.IsNaN(back.GetDouble("nan")));
        Assert.Equal(1.1f, back.GetFloat("float"));
        Assert.True(back.GetBool("bool"));
        Assert.Equal("한국어 \"quoted\"\n", back.GetString("text"));
        // The default differs from the stored value, which tells a stored empty string from a
        // missing key.
        Assert.Equal("", back.GetString("empty", "default"));
        Assert.Equal([3, 0, 7], back.GetList<int>("deck"));
        Assert.Equal(12, back.GetMap<int, int>("best")[5]);

        var hero = Assert.Single(back.GetList<HeroRecord>("CharacterData"));
        Assert.Equal((2, 9, 3, 1, 40), (hero._id, hero._level, hero._grade, hero._isHave, hero._equipedWeaponId));
        var skill = back.Get<Dictionary<int, SkillRecord>>("ActiveData").Must()[11];
        // _isSelect was not set, so its false checks that neighbouring flags are not mixed up.
        Assert.Equal((11, 2, true, false, Kind.Active, 4), (skill._id, skill._lv, skill._isHave, skill._isSelect, skill._type, skill._charIdx));
        var time = back.Get<TimeRecord>("SpeedUp1");
        Assert.Equal((Kind.Passive, 2, 638_000_000_000_000_000L), (time.Must()._type, time._state, time._durationTick));
        var gold = back.Get<NumberRecord>("KEY_GOLD");
        Assert.Equal(number.data, gold.Must().data);
        // The last field was not set and has to come back as null, not as an empty string.
        Assert.Equal((2, "4294967297", "{0:F}", null), (gold.dataLength, gold.___ToStringOutPut, gold.___ToStringStr, gold._ToString_Result));
        Assert.Equal(2, back.Get<NumberRecord[]>("golds").Must().Length);
        Assert.Equal(Kind.Passive, back.Get<Kind>("mode"));

        // Records are stored under their field names, which other readers of the save rely on.
        var text = File.ReadAllText(back.FilePath);
        Assert.Contains("\"_equipedWeaponId\":40", text);
        Assert.Contains("\"___ToStringOutPut\"", text);
        // Sorted on both sides, because the order of the keys is not part of what is promised.
        Assert.Equal(store.Keys.OrderBy(k => k), back.Keys.OrderBy(k => k));
    }

    /// <summary>
    /// A value of the wrong type is treated as missing: no conversion, no exception, and a list
    /// comes back empty, not null. Reading must not remove the value either, or one wrong call
    /// would destroy stored progress. Delete returns true only if the key was there.
    /// </summary>
    [Fact]
    public void Missing_keys_and_values_of_another_type_give_the_default_and_keep_the_stored_value()
    {
        var store = Open();
        store.SetString("name", "abc");
        store.SetLong("big", long.MaxValue);

        Assert.Equal(1, store.GetInt("KEY_STAGE", 1));
        Assert.Equal(5, store.GetInt("name", 5));
        Assert.Equal(-1, store.GetInt("big", -1));      // does not fit an int
        Assert.Empty(store.GetList<int>("name"));
        Assert.False(store.TryGet<int>("name", out _));
        Assert.Equal("abc", store.GetString("name"));    // still there

        Assert.True(store.Delete("name"));
        Assert.False(store.Has("name"));
        Assert.False(store.Delete("name"));
    }

    /// <summary>
    /// Set turns the record into stored form at once, so the store keeps level 1 after the object
    /// moves on to 50. Code that changes a record has to call Set again before saving.
    /// </summary>
    [Fact]
    public void A_record_is_copied_when_set_so_later_changes_need_another_set()
    {
        var store = Open();
        var hero = new HeroRecord { _level = 1 };
        store.Set("hero", hero);
        hero._level = 50;
        Assert.Equal(1, store.Get<HeroRecord>("hero").Must()._level);
    }

    [Fact]
    public void A_crash_between_writing_the_temporary_file_and_the_rename_leaves_the_old_file_readable()
    {
        SavedWith(stage: 10);

        var store = Open();
        store.SetInt("KEY_STAGE", 11);
        store.File.BeforeCommit = () => throw new SimulatedCrash();
        // The hook throws once the temporary file is complete, the last moment at which the main
        // file is still the old one.
        Assert.Throws<SimulatedCrash>(() => store.Save());
        Assert.True(File.Exists(store.File.TempPath)); // the half-finished write is what a crash leaves behind

        var afterCrash = Open();
        Assert.Equal(StoreLoadStatus.Loaded, afterCrash.LastLoad.Must().Status);
        Assert.Equal(10, afterCrash.GetInt("KEY_STAGE"));

        // The leftover temporary file does not get in the way of the next save.
        afterCrash.SetInt("KEY_STAGE", 12);
        Assert.True(afterCrash.Save().Ok);
        Assert.Equal(12, Open().GetInt("KEY_STAGE"));
        // The successful save renamed the temporary file into place, so its name is gone.
        Assert.DoesNotContain("guest.save.tmp", _dir.FilesInProfiles());
    }

    /// <summary>
    /// After stages 1, 2 and 3 the main file holds 3 and the backup 2, while 1 is gone: there is
    /// one backup, not a history. With the main file deleted, opening gives 2.
    /// </summary>
    [Fact]
    public void Each_save_keeps_the_previous_good_copy_as_backup()
    {
        SavedWith(stage: 1);
        SavedWith(stage: 2);
        SavedWith(stage: 3);

        Assert.Equal(["guest.save", "guest.save.bak"], _dir.FilesInProfiles());
        var store = Open();
        File.Delete(store.FilePath);
        var restored = Open();
        Assert.Equal(StoreLoadStatus.RestoredFromBackup, restored.LastLoad.Must().Status);
        Assert.Equal(2, restored.GetInt("KEY_STAGE"));
        // A restored store has good values, so it may save without an acknowledgement.
        Assert.True(restored.CanSave);
    }

    /// <summary>
    /// Changes a file in one named way, each meant to fail at a different point of the reading. A
    /// name not listed leaves the file as it is.
    /// </summary>
    private static void Damage(string path, string how)
    {
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "truncated":
                // Keeps the first two thirds, so 300 bytes become 200 and the JSON ends before it
                // is closed.
                File.WriteAllBytes(path, bytes[..(bytes.Length * 2 / 3)]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "edited": // still valid JSON, but the values no longer match the checksum
                // Puts a 9 in front of the stage, so 5 becomes 95. This relies on the values being
                // written without a space after the colon.
                File.WriteAllText(path, Encoding.UTF8.GetString(bytes).Replace("\"KEY_STAGE\":", "\"KEY_STAGE\":9"));
                break;
            case "garbage":
                // The byte 0xFF does not occur in UTF-8, so this cannot be read as text.
                File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x42]);
                break;
            case "wrong kind":
                // Valid JSON, but without the format, version and checksum that a save carries.
                File.WriteAllText(path, "{\"values\":{}}");
                break;
        }
    }

    /// <summary>
    /// The main file with stage 5 is damaged and the backup holds 4, so 4 is what must come back,
    /// with the damaged bytes kept for a later look.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("edited")]
    [InlineData("empty")]
    public void A_damaged_file_falls_back_to_the_backup_and_is_kept_aside(string how)
    {
        SavedWith(stage: 4);
        var store = SavedWith(stage: 5);
        Damage(store.FilePath, how);
        // Read after the damage, since these are the bytes that have to survive.
        var damaged = File.ReadAllBytes(store.FilePath);

        var restored = Open();
        Assert.Equal(StoreLoadStatus.RestoredFromBackup, restored.LastLoad.Must().Status);
        Assert.Equal(4, restored.GetInt("KEY_STAGE"));
        var aside = Assert.Single(restored.LastLoad.KeptAsidePaths);
        Assert.StartsWith("guest.save.corrupt-", Path.GetFileName(aside));
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        // Saving writes a fresh main file and leaves the good backup alone.
        restored.SetInt("KEY_STAGE", 6);
        Assert.True(restored.Save().Ok);
        Assert.Equal(6, Open().GetInt("KEY_STAGE"));
        // Open would prefer the main file, so the backup is read directly through a store that has
        // not loaded anything. It still holds 4: the damaged file had already been moved away, so
        // there was nothing to move into the backup.
        Assert.Equal(4, (new SaveStore("guest", _dir.Path).File.Read(restored.BackupPath).Values).Must()["KEY_STAGE"]!.GetValue<int>());
        Assert.True(File.Exists(aside));
    }

    /// <summary>
    /// One save leaves no backup, so damage to the main file means there is nothing to load. The
    /// store then starts empty but keeps refusing to save, because writing defaults would replace
    /// what might still be rescued by hand.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("edited")]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("wrong kind")]
    public void A_damaged_file_without_backup_is_reported_kept_aside_and_never_overwritten_until_acknowledged(string how)
    {
        var first = SavedWith(stage: 7);
        Damage(first.FilePath, how);
        var damaged = File.ReadAllBytes(first.FilePath);

        var store = Open();
        Assert.Equal(StoreLoadStatus.Corrupt, store.LastLoad.Must().Status);
        Assert.False(store.LastLoad.IsUsable);
        Assert.NotNull(store.LastLoad.Problem);
        // Only the main file is listed, as a backup that does not exist is not an unusable one.
        Assert.Equal([store.FilePath], store.LastLoad.UnusablePaths);
        Assert.Equal(0, store.Count);

        // The game fills in defaults and tries to save: refused, nothing written or moved.
        store.SetInt("KEY_STAGE", 1);
        Assert.False(store.CanSave);
        Assert.Equal(StoreSaveStatus.Refused, store.Save().Status);
        Assert.Equal(damaged, File.ReadAllBytes(store.FilePath));

        // Only the acknowledgement moves the damaged file aside, and the new save takes its place.
        Assert.True(store.AcknowledgeFreshStart().Ok);
        var aside = Assert.Single(store.FreshStartKeptAside);
        Assert.StartsWith("guest.save.corrupt-", Path.GetFileName(aside));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.True(store.Save().Ok);
        Assert.Equal(1, Open().GetInt("KEY_STAGE"));
        // Checked again after the save, which must not reuse the name of the kept file.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// Opening only reports the two damaged files and leaves them under their own names. If it
    /// moved them, the next start would find an empty folder and begin a new game without asking.
    /// </summary>
    [Fact]
    public void When_file_and_backup_are_both_damaged_every_start_finds_them_until_a_fresh_start_keeps_both_aside()
    {
        SavedWith(stage: 1);
        var store = SavedWith(stage: 2);
        Damage(store.FilePath, "truncated");
        Damage(store.BackupPath, "garbage");
        var main = File.ReadAllBytes(store.FilePath);
        var backup = File.ReadAllBytes(store.BackupPath);

        // Quitting at the question and starting again: the same files, the same question.
        for (var start = 0; start < 2; start++)
        {
            var loaded = Open();
            Assert.Equal(StoreLoadStatus.Corrupt, loaded.LastLoad.Must().Status);
            Assert.Equal([loaded.FilePath, loaded.BackupPath], loaded.LastLoad.UnusablePaths);
            Assert.Equal(StoreSaveStatus.Refused, loaded.Save().Status);
            Assert.Equal(["guest.save", "guest.save.bak"], _dir.FilesInProfiles());
        }

        var fresh = Open();
        Assert.True(fresh.AcknowledgeFreshStart().Ok);
        // Both files get a name of their own, so neither overwrites the other.
        Assert.Equal(2, fresh.FreshStartKeptAside.Count);
        // Two saves: the second rotates the first into the backup, and neither touches what was kept.
        fresh.SetInt("KEY_STAGE", 1);
        Assert.True(fresh.Save().Ok);
        Assert.True(fresh.Save().Ok);
        var kept = fresh.FreshStartKeptAside.Select(File.ReadAllBytes).ToList();
        Assert.Contains(kept, k => k.SequenceEqual(main));
        Assert.Contains(kept, k => k.SequenceEqual(backup));
        Assert.Equal(StoreLoadStatus.Loaded, Open().LastLoad.Must().Status);
    }

    [Fact]
    public void A_file_from_a_newer_version_is_left_in_place_and_is_moved_aside_rather_than_overwritten()
    {
        var store = SavedWith(stage: 3);
        // The checksum covers the values only, so it still matches and the version alone makes the
        // file unusable. The text to replace must match the written spacing; otherwise the file
        // would load normally and the status check would fail.
        var newer = File.ReadAllText(store.FilePath).Replace("\"version\": 1", "\"version\": 99");
        File.WriteAllText(store.FilePath, newer);

        var loaded = Open();
        Assert.Equal(StoreLoadStatus.NewerVersion, loaded.LastLoad.Must().Status);
        Assert.Equal(newer, File.ReadAllText(loaded.FilePath));
        Assert.Equal(StoreSaveStatus.Refused, loaded.Save().Status);

        loaded.AcknowledgeFreshStart();
        Assert.True(loaded.Save().Ok);
        // The name says newer, not corrupt, so a file that a later version can read is not taken
        // for a damaged one.
        var aside = Assert.Single(_dir.FilesInProfiles(), n => n.StartsWith("guest.save.newer-"));
        Assert.Equal(newer, File.ReadAllText(Path.Combine(_dir.Profiles, aside)));
    }

    [Fact]
    public void Profiles_are_separate_files()
    {
        SavedWith(stage: 8, profile: "guest");
        // Mixes upper case, digits, an underscore and a hyphen, and the file name has to keep them
        // exactly.
        SavedWith(stage: 9, profile: "Account_42-b");
        Assert.Equal(8, Open("guest").GetInt("KEY_STAGE"));
        Assert.Equal(9, Open("Account_42-b").GetInt("KEY_STAGE"));
        Assert.Equal(Path.Combine(_dir.Profiles, "Account_42-b.save"), Open("Account_42-b").FilePath);
    }

    /// <summary>
    /// The name becomes part of a file name, so separators, drive letters, dots, spaces, a zero
    /// character and letters outside ASCII are refused. NUL and com1 are device names on Windows
    /// and are refused on other systems too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData("guest.save")]
    [InlineData(".hidden")]
    [InlineData(" guest")]
    [InlineData("gu\0est")]
    [InlineData("NUL")]
    [InlineData("com1")]
    [InlineData("ürün")]
    public void Profile_names_that_could_leave_the_folder_are_refused(string? profile)
    {
        Assert.False(StoragePaths.IsValidProfileName(profile));
        // A null name is passed on purpose: the store must refuse it like any other bad name.
        Assert.Throws<ArgumentException>(() => new SaveStore(profile!, _dir.Path));
        // Not even the data folder exists, so the name was checked before anything was created.
        Assert.False(Directory.Exists(_dir.Path));
    }

    /// <summary>
    /// The limit itself is allowed and one character more is not.
    /// </summary>
    [Fact]
    public void Profile_names_have_a_length_limit()
    {
        Assert.True(StoragePaths.IsValidProfileName(new string('a', StoragePaths.MaxProfileNameLength)));
        Assert.False(StoragePaths.IsValidProfileName(new string('a', StoragePaths.MaxProfileNameLength + 1)));
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME wins; otherwise .local/share is added to HOME or, if that is
    /// missing or relative, to the account's home. In the fifth row HOME is "relative", so
    /// /home/acct gives /home/acct/.local/share. With none of them the result is null, and the
    /// caller has to cope with that.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/p", null, "/xdg/data")]
    [InlineData("relative/data", "/home/p", null, "/home/p/.local/share")]
    [InlineData(null, "/home/p", null, "/home/p/.local/share")]
    [InlineData(null, null, "/home/acct", "/home/acct/.local/share")]
    [InlineData(null, "relative", "/home/acct", "/home/acct/.local/share")]
    [InlineData(null, null, null, null)] // no place of the player's own: never the program's folder
    public void The_data_folder_follows_the_xdg_rules(string? xdg, string? home, string? accountHome, string? expected)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The variables and the account's home are passed in as functions, so the test need not
        // change the environment of its own process.
        Assert.Equal(expected, StoragePaths.UserDataHome(name => env.GetValueOrDefault(name), () => accountHome));
        // This one uses the real environment, so only the end of the path can be known here.
        Assert.EndsWith(StoragePaths.AppFolderName, StoragePaths.DefaultDataFolder);
    }

    /// <summary>
    /// A key holds one value of one type: setting "retyped" as text replaces the number 3, and
    /// reading it as an int then gives the default.
    /// </summary>
    [Fact]
    public void Preferences_round_trip_and_a_key_holds_one_value()
    {
        var prefs = PreferenceStore.Open(_dir.Path);
        Assert.Equal(StoreLoadStatus.New, prefs.LastLoad.Must().Status);
        prefs.SetInt("POLICY_CHECK", 1);
        prefs.SetFloat("volume", 0.35f);
        // JSON has no number for infinity, so this checks that the store writes it in a form it
        // can read back.
        prefs.SetFloat("inf", float.PositiveInfinity);
        prefs.SetString("locallanguage", "Korean");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        prefs.SetInt("retyped", 3);
        prefs.SetString("retyped", "three");
        Assert.True(prefs.Save().Ok);

        var back = PreferenceStore.Open(_dir.Path);
        Assert.Equal(StoreLoadStatus.Loaded, back.LastLoad.Must().Status);
        Assert.Equal(1, back.GetInt("POLICY_CHECK"));
        Assert.Equal(0.35f, back.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, back.GetFloat("inf"));
        Assert.Equal("Korean", back.GetString("locallanguage"));
        Assert.False(back.HasKey("gone"));
        Assert.Equal("three", back.GetString("retyped"));
        Assert.Equal(7, back.GetInt("retyped", 7));
        // POLICY_CHECK was set as an int, and asking for it as a float gives the default instead
        // of converting the 1.
        Assert.Equal(2f, back.GetFloat("POLICY_CHECK", 2f));
        Assert.Equal("none", back.GetString("missing", "none"));

        back.DeleteAll();
        Assert.True(back.Save().Ok);
        // Opened again after the save, so the keys are gone from the file and not just from
        // memory.
        Assert.Empty(PreferenceStore.Open(_dir.Path).Keys);
        Assert.Equal(Path.Combine(_dir.Path, PreferenceStore.FileName), back.FilePath);
    }

    /// <summary>
    /// The two saves leave 1 in the main file and 0 in the backup, so the first damage has to give
    /// 0. The second part removes the backup as well, to reach the empty start.
    /// </summary>
    [Fact]
    public void Damaged_preferences_use_the_backup_or_start_empty_with_the_file_kept_aside()
    {
        var prefs = PreferenceStore.Open(_dir.Path);
        prefs.SetInt("BGMUSICON", 0);
        Assert.True(prefs.Save().Ok);
        prefs.SetInt("BGMUSICON", 1);
        Assert.True(prefs.Save().Ok);

        Damage(prefs.FilePath, "truncated");
        var restored = PreferenceStore.Open(_dir.Path);
        Assert.Equal(StoreLoadStatus.RestoredFromBackup, restored.LastLoad.Must().Status);
        // The default of 5 tells the restored 0 from a missing key.
        Assert.Equal(0, restored.GetInt("BGMUSICON", 5));

        // Writes a good main file again, so that the damage below is the only thing wrong with it.
        Assert.True(restored.Save().Ok);
        File.Delete(restored.File.BackupPath);
        Damage(restored.FilePath, "garbage");
        var fresh = PreferenceStore.Open(_dir.Path);
        Assert.Equal(StoreLoadStatus.Corrupt, fresh.LastLoad.Must().Status);
        Assert.Empty(fresh.Keys);
        // The damaged file is already kept aside when opening, without waiting for an answer as a
        // save does. That is why the save below can go ahead without losing it.
        Assert.Equal([0xFF, 0xFE, 0x00, 0x42], File.ReadAllBytes(Assert.Single(fresh.LastLoad.KeptAsidePaths)));
        // Preferences are not progress: saving over them needs no acknowledgement.
        fresh.SetInt("BGMUSICON", 1);
        Assert.True(fresh.Save().Ok);
        Assert.Equal(1, PreferenceStore.Open(_dir.Path).GetInt("BGMUSICON"));
    }
}
