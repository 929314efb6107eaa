/*
 * Checks what the save store keeps when its folder misbehaves: links planted at its paths, failing
 * writes, damaged or oversized files, values a check turns down, and a profile that is already
 * held. The usual path is that Saved writes a good file, the test then damages the folder or sets
 * a hook on store.File, and a further Save or SaveStore.Open shows what survived. A successful
 * save moves the previous main file into the backup, so tests that need a backup save twice first.
 * Document builds files whose checksum matches, which leaves their content as the only reason to
 * refuse them.
 */
using System.Text;
using System.Text.Json.Nodes;
using IdleParty.Engine;

namespace IdleParty.Engine.Tests;

/// <summary>The save folder as a place nobody else writes into, and values checked before use.</summary>
public sealed class StorageSafetyTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance of the class for each test, so no test sees another's
    /// files.
    /// </summary>
    private readonly TempDataFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Saves one stage for the guest profile and asserts that this worked, so a later failure
    /// belongs to the test itself. In an empty folder this leaves a main file without a backup; the
    /// backup appears with the second save.
    /// </summary>
    private SaveStore Saved(int stage)
    {
        var store = SaveStore.Open("guest", _dir.Path);
        store.SetInt("KEY_STAGE", stage);
        Assert.True(store.Save().Ok);
        return store;
    }

    /// <summary>
    /// The link sits at the path the next save uses for its temporary file. Following it would put
    /// the save document into outside.txt, so the unchanged text, together with stage 4 being
    /// readable afterwards, shows that the save got a file of its own.
    /// </summary>
    [Fact]
    public void A_temporary_file_planted_as_a_link_is_never_written_through()
    {
        var store = Saved(3);
        var outside = System.IO.Path.Combine(_dir.Path, "outside.txt");
        File.WriteAllText(outside, "keep me");
        File.CreateSymbolicLink(store.File.TempPath, outside);
        var dangling = System.IO.Path.Combine(_dir.Path, "nowhere.txt");

        store.SetInt("KEY_STAGE", 4);
        Assert.True(store.Save().Ok);
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.False(File.Exists(dangling));
        Assert.Equal(4, SaveStore.Open("guest", _dir.Path).GetInt("KEY_STAGE"));

        // A dangling link (which a plain create would follow and create its target) is refused the same way.
        File.CreateSymbolicLink(store.File.TempPath, dangling);
        store.SetInt("KEY_STAGE", 5);
        Assert.True(store.Save().Ok);
        Assert.False(File.Exists(dangling));
        Assert.Equal(5, SaveStore.Open("guest", _dir.Path).GetInt("KEY_STAGE"));
        // The link target is asked for as well as the file, so a leftover link counts as a failure
        // whatever it points at.
        Assert.False(File.Exists(store.File.TempPath) || new FileInfo(store.File.TempPath).LinkTarget != null);
    }

    /// <summary>
    /// BeforeCommit runs when the temporary file is written but has not yet replaced the save. An
    /// IOException thrown there comes back from Save as a Failed result that carries its message,
    /// and the temporary file is removed.
    /// </summary>
    [Fact]
    public void A_failing_disk_reports_the_failure_and_keeps_the_last_good_file()
    {
        var store = Saved(3);
        var before = File.ReadAllBytes(store.FilePath);
        store.File.BeforeCommit = () => throw new IOException("No space left on device");
        store.SetInt("KEY_STAGE", 9);

        var result = store.Save();
        Assert.Equal(StoreSaveStatus.Failed, result.Status);
        Assert.Contains("No space left", result.Problem);
        // Byte equality, not just a readable stage, shows that the main file was not touched at
        // all.
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.False(File.Exists(store.File.TempPath));

        store.File.BeforeCommit = null;
        Assert.True(store.Save().Ok); // the next save, once there is room again, writes everything
        Assert.Equal(9, SaveStore.Open("guest", _dir.Path).GetInt("KEY_STAGE"));
    }

    /// <summary>
    /// A plain file takes the name of the profiles folder, so the folder cannot be created. Opening
    /// must still give a usable store, and the save must return Failed without throwing or
    /// replacing that file.
    /// </summary>
    [Fact]
    public void A_data_folder_that_is_a_file_fails_the_save_instead_of_crashing()
    {
        // TempDataFolder only makes up a path, so the folder has to exist before a file can be put
        // into it.
        Directory.CreateDirectory(_dir.Path);
        File.WriteAllText(_dir.Profiles, "not a folder");
        var store = SaveStore.Open("guest", _dir.Path);
        store.SetInt("KEY_STAGE", 2);
        Assert.Equal(StoreSaveStatus.Failed, store.Save().Status);
        Assert.Equal("not a folder", File.ReadAllText(_dir.Profiles));
    }

    [Fact]
    public void The_profiles_folder_is_created_for_its_owner_only()
    {
        Saved(1);
        // Unix permission bits do not exist on Windows, so there the test ends once the save has
        // worked.
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(_dir.Profiles);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, mode);
    }

    /// <summary>
    /// Builds a save file by hand. The checksum is the lower-case hex SHA-256 of exactly the UTF-8
    /// text placed after "values", so any reformatting of that text between hashing and writing
    /// would break it. The version is outside the hash, so a file with another version still has a
    /// matching checksum.
    /// </summary>
    private static byte[] Document(string valuesJson, int version = 1)
    {
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(valuesJson)));
        return Encoding.UTF8.GetBytes($"{{\"format\":\"IdleParty.save\",\"version\":{version},\"checksum\":\"sha256:{hash}\",\"values\":{valuesJson}}}");
    }

    /// <summary>
    /// A repeated key still parses as JSON and the checksum matches, so only a search for
    /// duplicates can refuse the file. Without one, the first row could load as stage 3 or stage
    /// 900 depending on which value wins. The second row puts the repetition inside a record within
    /// a list, so looking at the top level alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("{\"KEY_STAGE\":3,\"KEY_STAGE\":900}")]                 // a key written twice
    [InlineData("{\"CharacterData\":[{\"_level\":1,\"_level\":2}]}")]   // twice inside a record
    public void A_key_written_twice_makes_the_copy_damaged_and_the_backup_is_used(string values)
    {
        var store = Saved(3);
        Assert.True(store.Save().Ok); // the backup now verifies too
        File.WriteAllBytes(store.FilePath, Document(values));

        var reopened = SaveStore.Open("guest", _dir.Path);
        Assert.Equal(StoreLoadStatus.RestoredFromBackup, reopened.LastLoad.Must().Status);
        Assert.Equal(3, reopened.GetInt("KEY_STAGE"));
        Assert.Contains(reopened.LastLoad.KeptAsidePaths, p => File.ReadAllBytes(p).SequenceEqual(Document(values)));
    }

    [Fact]
    public void An_oversized_file_is_not_read_into_memory()
    {
        var store = Saved(3);
        Assert.True(store.Save().Ok);
        // FileMode.Create empties the file and SetLength stretches it to one byte past the limit.
        // The file has to be closed again before the store opens it.
        using (var f = new FileStream(store.FilePath, FileMode.Create))
            f.SetLength(StoreFile.MaxDocumentBytes + 1);

        var reopened = SaveStore.Open("guest", _dir.Path);
        Assert.Equal(StoreLoadStatus.RestoredFromBackup, reopened.LastLoad.Must().Status);
        // The problem text tells a refusal by size from a refusal of unreadable content, which
        // would also restore the backup.
        Assert.Contains("too large", reopened.LastLoad.Problem);
    }

    [Fact]
    public void A_check_rejects_a_copy_for_the_backup_and_a_correction_keeps_the_original_aside()
    {
        var store = Saved(3);
        store.SetInt("KEY_STAGE", 4);
        Assert.True(store.Save().Ok); // main 4, backup 3
        // Covers the three answers a check can give: 4 is rejected, anything above 100 is
        // corrected in place, the rest is accepted. The check runs on the backup too, so with main
        // 4 and backup 3 the first open passes over the main file and takes the 3.
        StoreValidator check = values => values["KEY_STAGE"]!.GetValue<int>() switch
        {
            4 => StoreCheckResult.Reject("stage 4 is cursed"),
            > 100 => Clamp(values),
            _ => StoreCheckResult.Accepted,
        };

        var rejected = SaveStore.Open("guest", _dir.Path, check);
        Assert.Equal(StoreLoadStatus.RestoredFromBackup, rejected.LastLoad.Must().Status);
        Assert.Contains("cursed", rejected.LastLoad.Problem);
        Assert.Equal(3, rejected.GetInt("KEY_STAGE"));

        // Both copies rejected: nothing usable, nothing may be saved until the player agrees.
        File.WriteAllBytes(rejected.FilePath, Document("{\"KEY_STAGE\":4}"));
        File.WriteAllBytes(rejected.BackupPath, Document("{\"KEY_STAGE\":4}"));
        var none = SaveStore.Open("guest", _dir.Path, check);
        Assert.Equal(StoreLoadStatus.Corrupt, none.LastLoad.Must().Status);
        Assert.False(none.CanSave);

        // The backup still holds the rejected 4, so the status Loaded can only come from the
        // corrected main file.
        File.WriteAllBytes(none.FilePath, Document("{\"KEY_STAGE\":5000}"));
        var corrected = SaveStore.Open("guest", _dir.Path, check);
        Assert.Equal(StoreLoadStatus.Loaded, corrected.LastLoad.Must().Status);
        Assert.Equal(["KEY_STAGE: 5000 set to 100"], corrected.LastLoad.Adjustments);
        Assert.Equal(100, corrected.GetInt("KEY_STAGE"));
        // The corrected value exists only in memory until a save, which is why the store counts as
        // changed right after opening.
        Assert.True(corrected.IsDirty);
        var kept = Assert.Single(corrected.LastLoad.KeptAsidePaths, p => p.Contains(".adjusted-"));
        Assert.True(corrected.Save().Ok);
        // Read after the save, to show that writing the corrected value left the copy with 5000
        // alone.
        Assert.Equal(Document("{\"KEY_STAGE\":5000}"), File.ReadAllBytes(kept));
    }

    /// <summary>
    /// Changes the object it is given, and the store goes on with that changed object. The message
    /// names 5000 outright, so it fits only tests that store 5000.
    /// </summary>
    private static StoreCheckResult Clamp(JsonObject values)
    {
        values["KEY_STAGE"] = 100;
        return new StoreCheckResult { Adjustments = ["KEY_STAGE: 5000 set to 100"] };
    }

    [Fact]
    public void What_a_save_writes_is_what_a_load_reads_back_and_a_save_too_large_to_read_keeps_the_last_file()
    {
        var store = Saved(3);
        // Characters an HTML-safe encoder would blow up to six bytes each: the file keeps them as they are.
        var text = new string('<', 700_000) + "저장 데이터 & 'quotes' \"\\ \u0001";
        store.SetString("note", text);
        Assert.True(store.Save().Ok);
        // At one byte per '<' the note takes about 700,000 bytes. Six-byte escapes would take
        // 4,200,000 and miss the upper bound.
        Assert.InRange(new FileInfo(store.FilePath).Length, 700_000, 1_100_000);
        var back = SaveStore.Open("guest", _dir.Path);
        Assert.Equal(StoreLoadStatus.Loaded, back.LastLoad.Must().Status);
        Assert.Equal(text, back.GetString("note"));

        // Past the read limit nothing is written: the previous file stays, the change stays to be saved.
        var before = File.ReadAllBytes(store.FilePath);
        var backup = File.ReadAllBytes(store.BackupPath);
        // The text alone fills the limit, so the document around it pushes the file over.
        store.SetString("note", new string('a', (int)StoreFile.MaxDocumentBytes));
        var result = store.Save();
        Assert.Equal(StoreSaveStatus.TooLarge, result.Status);
        Assert.False(result.Ok);
        Assert.True(store.IsDirty);
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        // The backup is compared too: a save refused for its size must stop before it moves the
        // main file into the backup.
        Assert.Equal(backup, File.ReadAllBytes(store.BackupPath));
        Assert.False(File.Exists(store.File.TempPath));

        store.SetString("note", "short again");
        Assert.True(store.Save().Ok);
        Assert.Equal("short again", SaveStore.Open("guest", _dir.Path).GetString("note"));
    }

    /// <summary>
    /// The number counts as depth 1 and the loop wraps it depth - 1 times. Depth 63 gives 62
    /// arrays, which with the document and its values object make 64 levels, the default limit of
    /// System.Text.Json; depth 64 gives 65 and must be refused when saving, not discovered at the
    /// next start.
    /// </summary>
    [Theory]
    [InlineData(63, true)]
    [InlineData(64, false)]
    public void The_deepest_values_a_save_writes_are_read_back(int depth, bool writes)
    {
        var store = Saved(1);
        JsonNode node = 1;
        for (var i = 1; i < depth; i++) node = new JsonArray(node);
        store.Set("deep", node);
        Assert.Equal(writes, store.Save().Ok);
        // Either way the file on disk is one the next start reads.
        var back = SaveStore.Open("guest", _dir.Path);
        Assert.Equal(StoreLoadStatus.Loaded, back.LastLoad.Must().Status);
        // After the refusal the file from Saved(1) is still in place, so it loads without the deep
        // value.
        Assert.Equal(writes, back.Has("deep"));
    }

    /// <summary>
    /// The changed mark may be cleared only after the new file is in place. Clearing it earlier
    /// would let a caller that checks IsDirty skip the retry and lose the change.
    /// </summary>
    [Fact]
    public void A_failed_save_leaves_the_changes_marked_as_unsaved()
    {
        var store = Saved(3);
        store.SetInt("KEY_STAGE", 4);
        store.File.BeforeCommit = () => throw new IOException("disk gone");
        Assert.Equal(StoreSaveStatus.Failed, store.Save().Status);
        Assert.True(store.IsDirty);
        store.File.BeforeCommit = null;
        Assert.True(store.Save().Ok);
        Assert.False(store.IsDirty);
    }

    /// <summary>Records the flushes and what the save file held at each, around the real ones.</summary>
    private sealed class WatchedDisk(string savePath) : IStoreDisk
    {
        /// <summary>
        /// One entry per flush in the order they happen, so a test can compare the whole sequence
        /// at once.
        /// </summary>
        public readonly List<string> Steps = new();

        /// <summary>
        /// The real flush comes first, then the note of what a reader would find under the save's
        /// own name at that moment.
        /// </summary>
        public void FlushFile(FileStream stream)
        {
            StoreDisk.Real.FlushFile(stream);
            Steps.Add($"file {System.IO.Path.GetFileName(stream.Name)} {stream.Length} bytes, save holds {Holds()}");
        }

        public void FlushFolder(string folder)
        {
            StoreDisk.Real.FlushFolder(folder);
            Steps.Add($"folder {System.IO.Path.GetFileName(folder)}, save holds {Holds()}");
        }

        /// <summary>
        /// Reads the stage through a separate store, as a new start would. The save lies in the
        /// profiles folder inside the data folder, so the folder name is taken twice to get back to
        /// what Open expects.
        /// </summary>
        private string Holds() => File.Exists(savePath) ? SaveStore.Open("guest", System.IO.Path.GetDirectoryName(System.IO.Path.GetDirectoryName(savePath))).GetInt("KEY_STAGE").ToString() : "nothing";
    }

    /// <summary>
    /// The file flush must see the old stage 3 and the folder flush the new stage 4. In another
    /// order, a power cut could leave the save's name on bytes that had not reached the disk, or
    /// lose the rename.
    /// </summary>
    [Fact]
    public void The_new_bytes_reach_the_disk_before_they_replace_the_save_and_the_rename_after()
    {
        var store = Saved(3);
        var disk = new WatchedDisk(store.FilePath);
        // Set after Saved, so the list holds only the flushes of the second save.
        store.File.Disk = disk;
        store.SetInt("KEY_STAGE", 4);
        Assert.True(store.Save().Ok);
        var length = new FileInfo(store.FilePath).Length;
        // The length at the flush equals that of the finished file, so nothing was added after
        // flushing.
        Assert.Equal([$"file guest.save.tmp {length} bytes, save holds 3", "folder profiles, save holds 4"], disk.Steps);
    }

    /// <summary>
    /// The kind of damage, and the word the store puts into the name of the file it keeps aside.
    /// </summary>
    public static TheoryData<string, string> OverwrittenFiles => new()
    {
        { "garbage", "corrupt" },
        { "last written plus junk", "corrupt" },
        { "newer version", "newer" },
        { "held open by another program", "unreadable" },
    };

    /// <summary>
    /// A save normally moves the main file into the backup. If it did so with a file that no longer
    /// verifies, the bad bytes would replace the last good copy, so such a file gets a name of its
    /// own and the backup with stage 3 stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverwrittenFiles))]
    public void Saving_over_a_main_file_that_no_longer_verifies_keeps_it_aside_and_keeps_the_good_backup(string damage, string tag)
    {
        var store = Saved(3);
        store.SetInt("KEY_STAGE", 4);
        Assert.True(store.Save().Ok); // main 4, backup 3
        var backup = File.ReadAllBytes(store.BackupPath);
        var written = File.ReadAllBytes(store.FilePath);
        // Something changes the file behind the running game's back.
        byte[] bad = damage switch
        {
            "garbage" => [0x00, 0x01, 0x02],
            "last written plus junk" => [.. written, .. "junk"u8.ToArray()],
            "held open by another program" => Document("{\"KEY_STAGE\":40}"),
            _ => Document("{\"KEY_STAGE\":4}", version: 9),
        };
        // The row for the held file writes a valid document with stage 40, so only the lock makes
        // it unusable.
        File.WriteAllBytes(store.FilePath, bad);

        store.SetInt("KEY_STAGE", 5);
        // An exclusive lock makes the file unreadable to the store for as long as it is held.
        using (var held = damage == "held open by another program" ? new FileStream(store.FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null)
            Assert.True(store.Save().Ok);

        var aside = Assert.Single(_dir.FilesInProfiles(), n => n.StartsWith($"guest.save.{tag}-"));
        Assert.Equal(bad, File.ReadAllBytes(System.IO.Path.Combine(_dir.Profiles, aside)));
        Assert.Equal(backup, File.ReadAllBytes(store.BackupPath));
        var reopened = SaveStore.Open("guest", _dir.Path);
        Assert.Equal(StoreLoadStatus.Loaded, reopened.LastLoad.Must().Status);
        Assert.Equal(5, reopened.GetInt("KEY_STAGE"));
    }

    [Fact]
    public void A_backup_that_needed_corrections_is_used_corrected_and_its_original_kept_aside()
    {
        var store = Saved(3);
        store.SetInt("KEY_STAGE", 5000);
        // Saved opened the store without a check, so 5000 is written as it is and the next save
        // moves it into the backup.
        Assert.True(store.Save().Ok);
        store.SetInt("KEY_STAGE", 6);
        Assert.True(store.Save().Ok); // main 6, backup 5000
        var backup = File.ReadAllBytes(store.BackupPath);
        File.WriteAllBytes(store.FilePath, [0x42]);

        var restored = SaveStore.Open("guest", _dir.Path, values => values["KEY_STAGE"]!.GetValue<int>() > 100 ? Clamp(values) : StoreCheckResult.Accepted);
        Assert.Equal(StoreLoadStatus.RestoredFromBackup, restored.LastLoad.Must().Status);
        Assert.Equal(["KEY_STAGE: 5000 set to 100"], restored.LastLoad.Adjustments);
        Assert.Equal(100, restored.GetInt("KEY_STAGE"));
        Assert.True(restored.IsDirty);
        // The damaged main file is kept aside as well, so the name picks out the corrected one.
        var kept = Assert.Single(restored.LastLoad.KeptAsidePaths, p => p.Contains(".adjusted-"));
        Assert.StartsWith("guest.save.bak.adjusted-", System.IO.Path.GetFileName(kept));
        Assert.Equal(backup, File.ReadAllBytes(kept));
    }

    /// <summary>
    /// A refused attempt returns null and says through held whether another holder is the reason.
    /// Locks are per profile, so "other" can be taken while "guest" is held.
    /// </summary>
    [Fact]
    public void A_profile_is_held_by_one_holder_and_freed_with_it()
    {
        using var first = ProfileLock.TryAcquire("guest", _dir.Path, out var problem, out var held);
        Assert.NotNull(first);
        Assert.Null(problem);

        Assert.Null(ProfileLock.TryAcquire("guest", _dir.Path, out problem, out held));
        Assert.True(held);
        Assert.Contains("in use", problem);
        using (var other = ProfileLock.TryAcquire("other", _dir.Path, out _, out _)) Assert.NotNull(other);

        // The using declaration disposes this lock again at the end of the test, so a second
        // Dispose must do no harm, even while "again" holds the profile.
        first.Dispose();
        using var again = ProfileLock.TryAcquire("guest", _dir.Path, out _, out held);
        Assert.NotNull(again);
        Assert.False(held);
    }

    /// <summary>
    /// The exceptions carry Linux error numbers: 11 for a lock that is taken, 30 for a read-only
    /// file system, 5 for an input/output error. Other systems number them differently, hence the
    /// early return. Only 11 may be reported as another running copy; the others must name the
    /// folder as the problem.
    /// </summary>
    [Theory]
    [InlineData("EWOULDBLOCK", true)]
    [InlineData("EROFS", false)]
    [InlineData("EIO", false)]
    [InlineData("not found", false)]
    public void Only_a_lock_held_elsewhere_counts_as_another_copy(string error, bool held)
    {
        if (!OperatingSystem.IsLinux()) return;
        var e = error switch
        {
            "EWOULDBLOCK" => new IOException("locked", 11),
            "EROFS" => new IOException("Read-only file system", 30),
            "EIO" => new IOException("Input/output error", 5),
            _ => new FileNotFoundException("gone"),
        };
        Assert.Equal(held, ProfileLock.IsHeldLock(e));
        if (!held) Assert.StartsWith(error == "EROFS" ? "the profiles folder /p is on a read-only file system" : "the profiles folder /p", ProfileLock.FolderProblem("/p", e));
    }

    /// <summary>
    /// The link points at a file that does not exist, so opening the lock path in the ordinary way
    /// would create elsewhere.txt. Held stays false, because the obstacle is the link and not
    /// another copy of the game.
    /// </summary>
    [Fact]
    public void A_lock_file_planted_as_a_link_is_not_followed()
    {
        Directory.CreateDirectory(_dir.Profiles);
        var outside = System.IO.Path.Combine(_dir.Path, "elsewhere.txt");
        File.CreateSymbolicLink(System.IO.Path.Combine(_dir.Profiles, "guest" + ProfileLock.FileExtension), outside);
        Assert.Null(ProfileLock.TryAcquire("guest", _dir.Path, out var problem, out var held));
        Assert.False(held);
        Assert.Contains("symbolic link", problem);
        Assert.False(File.Exists(outside));
    }
}
