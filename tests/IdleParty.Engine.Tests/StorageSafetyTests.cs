using System.Text;
using System.Text.Json.Nodes;
using IdleParty.Engine;

namespace IdleParty.Engine.Tests;

/// <summary>The save folder as a place nobody else writes into, and values checked before use.</summary>
public sealed class StorageSafetyTests : IDisposable
{
    private readonly TempDataFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private SaveStore Saved(int stage)
    {
        var store = SaveStore.Open("guest", _dir.Path);
        store.SetInt("KEY_STAGE", stage);
        Assert.True(store.Save().Ok);
        return store;
    }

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
        Assert.False(File.Exists(store.File.TempPath) || new FileInfo(store.File.TempPath).LinkTarget != null);
    }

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
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.False(File.Exists(store.File.TempPath));

        store.File.BeforeCommit = null;
        Assert.True(store.Save().Ok); // the next save, once there is room again, writes everything
        Assert.Equal(9, SaveStore.Open("guest", _dir.Path).GetInt("KEY_STAGE"));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_fails_the_save_instead_of_crashing()
    {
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
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(_dir.Profiles);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, mode);
    }

    private static byte[] Document(string valuesJson, int version = 1)
    {
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(valuesJson)));
        return Encoding.UTF8.GetBytes($"{{\"format\":\"IdleParty.save\",\"version\":{version},\"checksum\":\"sha256:{hash}\",\"values\":{valuesJson}}}");
    }

    [Theory]
    [InlineData("{\"KEY_STAGE\":3,\"KEY_STAGE\":900}")]                 // a key written twice
    [InlineData("{\"CharacterData\":[{\"_level\":1,\"_level\":2}]}")]   // twice inside a record
    public void A_key_written_twice_makes_the_copy_damaged_and_the_backup_is_used(string values)
    {
        var store = Saved(3);
        Assert.True(store.Save().Ok); // the backup now verifies too
        File.WriteAllBytes(store.FilePath, Document(values));

        var reopened = SaveStore.Open("guest", _dir.Path);
        Assert.Equal(StoreLoadStatus.RestoredFromBackup, reopened.LastLoad.Status);
        Assert.Equal(3, reopened.GetInt("KEY_STAGE"));
        Assert.Contains(reopened.LastLoad.KeptAsidePaths, p => File.ReadAllBytes(p).SequenceEqual(Document(values)));
    }

    [Fact]
    public void An_oversized_file_is_not_read_into_memory()
    {
        var store = Saved(3);
        Assert.True(store.Save().Ok);
        using (var f = new FileStream(store.FilePath, FileMode.Create))
            f.SetLength(StoreFile.MaxDocumentBytes + 1);

        var reopened = SaveStore.Open("guest", _dir.Path);
        Assert.Equal(StoreLoadStatus.RestoredFromBackup, reopened.LastLoad.Status);
        Assert.Contains("too large", reopened.LastLoad.Problem);
    }

    [Fact]
    public void A_check_rejects_a_copy_for_the_backup_and_a_correction_keeps_the_original_aside()
    {
        var store = Saved(3);
        store.SetInt("KEY_STAGE", 4);
        Assert.True(store.Save().Ok); // main 4, backup 3
        StoreValidator check = values => values["KEY_STAGE"]!.GetValue<int>() switch
        {
            4 => StoreCheckResult.Reject("stage 4 is cursed"),
            > 100 => Clamp(values),
            _ => StoreCheckResult.Accepted,
        };

        var rejected = SaveStore.Open("guest", _dir.Path, check);
        Assert.Equal(StoreLoadStatus.RestoredFromBackup, rejected.LastLoad.Status);
        Assert.Contains("cursed", rejected.LastLoad.Problem);
        Assert.Equal(3, rejected.GetInt("KEY_STAGE"));

        // Both copies rejected: nothing usable, nothing may be saved until the player agrees.
        File.WriteAllBytes(rejected.FilePath, Document("{\"KEY_STAGE\":4}"));
        File.WriteAllBytes(rejected.BackupPath, Document("{\"KEY_STAGE\":4}"));
        var none = SaveStore.Open("guest", _dir.Path, check);
        Assert.Equal(StoreLoadStatus.Corrupt, none.LastLoad.Status);
        Assert.False(none.CanSave);

        File.WriteAllBytes(none.FilePath, Document("{\"KEY_STAGE\":5000}"));
        var corrected = SaveStore.Open("guest", _dir.Path, check);
        Assert.Equal(StoreLoadStatus.Loaded, corrected.LastLoad.Status);
        Assert.Equal(["KEY_STAGE: 5000 set to 100"], corrected.LastLoad.Adjustments);
        Assert.Equal(100, corrected.GetInt("KEY_STAGE"));
        Assert.True(corrected.IsDirty);
        var kept = Assert.Single(corrected.LastLoad.KeptAsidePaths, p => p.Contains(".adjusted-"));
        Assert.True(corrected.Save().Ok);
        Assert.Equal(Document("{\"KEY_STAGE\":5000}"), File.ReadAllBytes(kept));
    }

    private static StoreCheckResult Clamp(JsonObject values)
    {
        values["KEY_STAGE"] = 100;
        return new StoreCheckResult { Adjustments = ["KEY_STAGE: 5000 set to 100"] };
    }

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

        first.Dispose();
        using var again = ProfileLock.TryAcquire("guest", _dir.Path, out _, out held);
        Assert.NotNull(again);
        Assert.False(held);
    }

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
