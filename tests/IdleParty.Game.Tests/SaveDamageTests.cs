using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using IdleParty.Engine;

namespace IdleParty.Game.Tests;

/// <summary>
/// Damaged guest saves, booted into the live stage scene: the game starts, the damaged bytes survive
/// somewhere in the profiles folder, and the player is told (a toast, and for a save with no usable copy
/// the "start fresh or quit" question).
/// </summary>
public sealed class SaveDamageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a world
    /// or its folder.
    /// </summary>
    private readonly BattleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Restored means the main file was rejected whole and the backup used; Corrected means the
    /// main file loaded with out-of-range values adjusted; Ask means nothing is saved until the
    /// player answers the popup.
    /// </summary>
    public enum Outcome { Restored, Corrected, Ask }

    /// <summary>Texts of the toast widgets shown so far, including those that already faded back into the pool.</summary>
    private List<string> ToastTexts() =>
        _w.Run.Host.AllObjects().Select(o => o.GetComponent<Toast>()).Where(t => t is not null).Select(t => t.Must().content?.Text ?? "").ToList();

    private string Profiles => Path.Combine(_w.Folder, StoragePaths.ProfilesFolderName);
    private string MainPath => Path.Combine(Profiles, LocalDataManager.GuestProfile + SaveStore.FileExtension);

    /// <summary>A good save at stage 7 with its backup, then the main file replaced by the damage.</summary>
    private byte[] Damage(Func<JsonObject, byte[]> damage, bool breakBackup = false)
    {
        _w.Seed(stage: 7);
        LocalDataManager.Current.SaveDatas(7); // the backup verifies now too
        var good = File.ReadAllBytes(MainPath);
        // The parsed values are a private copy in memory: the damage function may change them
        // freely, and only the bytes it returns reach the disk.
        var values = JsonNode.Parse(Encoding.UTF8.GetString(good))!["values"]!.AsObject();
        var bad = damage(values);
        File.WriteAllBytes(MainPath, bad);
        // A third of the damaged bytes makes the backup unreadable and also different from the
        // main file, so it cannot pass for the kept copy. The 35 bytes of "both copies broken"
        // leave 11, which end just after the word format and its colon.
        if (breakBackup) File.WriteAllBytes(MainPath + ".bak", bad.Take(bad.Length / 3).ToArray());
        // The game starts from the files alone, as after a restart.
        _w.ReopenForBoot();
        return bad;
    }

    /// <summary>
    /// Wraps the values in a save document whose checksum is computed over exactly the text that is
    /// embedded. Changed values therefore still pass the checksum, and the loader has to judge
    /// their content. The version lies outside the hash, so version 2 gets a valid checksum as
    /// well.
    /// </summary>
    private static byte[] Doc(string valuesJson, int version = 1)
    {
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(valuesJson)));
        return Encoding.UTF8.GetBytes($"{{\"format\":\"IdleParty.save\",\"version\":{version},\"checksum\":\"sha256:{hash}\",\"values\":{valuesJson}}}");
    }

    /// <summary>
    /// A JsonNode can have only one parent, so the returned function works for a single document;
    /// Make builds a new node on each call.
    /// </summary>
    private static Func<JsonObject, byte[]> Set(string key, JsonNode value) => v => { v[key] = value; return Doc(v.ToJsonString()); };

    /// <summary>
    /// Changes the second entry of CharacterData in place, so the seeded save must hold at least
    /// two heroes.
    /// </summary>
    private static Func<JsonObject, byte[]> Hero(Action<JsonObject> change) => v =>
    {
        change(v["CharacterData"]!.AsArray()[1]!.AsObject());
        return Doc(v.ToJsonString());
    };

    public static TheoryData<string, Outcome, string> Cases => new()
    {
        { "truncated", Outcome.Restored, SaveNotices.STR_KEY_SAVE_RESTORED },
        { "bit flip", Outcome.Restored, SaveNotices.STR_KEY_SAVE_RESTORED },
        { "gold is a word", Outcome.Restored, SaveNotices.STR_KEY_SAVE_RESTORED },
        { "gold of a million digits", Outcome.Restored, SaveNotices.STR_KEY_SAVE_RESTORED },
        { "heroes are a number", Outcome.Restored, SaveNotices.STR_KEY_SAVE_RESTORED },
        { "a hero level of a text", Outcome.Restored, SaveNotices.STR_KEY_SAVE_RESTORED },
        { "a key written twice", Outcome.Restored, SaveNotices.STR_KEY_SAVE_RESTORED },
        { "a deck of 100000", Outcome.Restored, SaveNotices.STR_KEY_SAVE_RESTORED },
        { "hero level 2^31-1", Outcome.Corrected, SaveNotices.STR_KEY_SAVE_CORRECTED },
        { "negative gold", Outcome.Corrected, SaveNotices.STR_KEY_SAVE_CORRECTED },
        { "negative level and stage", Outcome.Corrected, SaveNotices.STR_KEY_SAVE_CORRECTED },
        { "a deck of 1000", Outcome.Corrected, SaveNotices.STR_KEY_SAVE_CORRECTED },
        { "gold missing", Outcome.Restored, SaveNotices.STR_KEY_SAVE_RESTORED },
        { "newer version", Outcome.Ask, SaveNotices.STR_KEY_SAVE_NEWER },
        { "both copies broken", Outcome.Ask, LocalDataManager.STR_KEY_SAVE_UNREADABLE },
    };

    private static (Func<JsonObject, byte[]> Damage, bool BreakBackup) Make(string name) => name switch
    {
        "truncated" => (v => { var d = Doc(v.ToJsonString()); return d.Take(d.Length / 2).ToArray(); }, false),
        "bit flip" => (v => { var d = Doc(v.ToJsonString()); d[d.Length - 40] ^= 0x04; return d; }, false),
        "gold is a word" => (Set(LocalDataManager.KEY_GOLD, "lots"), false),
        "gold of a million digits" => (Set(LocalDataManager.KEY_GOLD, new string('9', 1_000_000)), false),
        "heroes are a number" => (Set(LocalDataManager.KEY_HEROS, 12), false),
        "a hero level of a text" => (Hero(h => h["_level"] = "high"), false),
        "a key written twice" => (v => Doc(v.ToJsonString().Replace("\"KEY_STAGE\":7", "\"KEY_STAGE\":7,\"KEY_STAGE\":99999")), false),
        "a deck of 100000" => (Set(LocalDataManager.KEY_DECK, new JsonArray(Enumerable.Repeat(1, 100_000).Select(i => (JsonNode)i).ToArray())), false),
        "hero level 2^31-1" => (Hero(h => h["_level"] = int.MaxValue), false),
        "negative gold" => (Set(LocalDataManager.KEY_GOLD, "-500"), false),
        "negative level and stage" => (v => { v["CharacterData"]!.AsArray()[1]!["_level"] = -3; v[LocalDataManager.KEY_STAGE] = -9; return Doc(v.ToJsonString()); }, false),
        "a deck of 1000" => (Set(LocalDataManager.KEY_DECK, new JsonArray(Enumerable.Range(0, 1000).Select(i => (JsonNode)(i % 3)).ToArray())), false),
        "gold missing" => (v => { v.Remove(LocalDataManager.KEY_GOLD); return Doc(v.ToJsonString()); }, false),
        "newer version" => (v => Doc(v.ToJsonString(), version: 2), false),
        "both copies broken" => (v => Encoding.UTF8.GetBytes("{ \"format\": \"IdleParty.save\", \"vers"), true),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_save_starts_keeps_the_bad_bytes_and_tells_the_player(string name, Outcome outcome, string toastKey)
    {
        var (damage, breakBackup) = Make(name);
        var bad = Damage(damage, breakBackup);

        var watch = Stopwatch.StartNew();
        _w.Boot();
        watch.Stop();
        var shown = ToastTexts();
        _w.Seconds(6); // long enough for the automatic saves to run

        // Starts promptly (a deck entry used to spawn a unit each, a big number text took minutes to parse).
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"{name}: the game took {watch.Elapsed.TotalSeconds:F1} s to start");
        // With no usable copy the game waits for the answer; the first tutorial brings the party only after it.
        if (outcome == Outcome.Ask) Assert.Empty(_w.Gm._heroList);
        else Assert.InRange(_w.Gm._heroList.Count, 1, CommonFuncData.Base._deckPullCount);
        Assert.True(Directory.GetFiles(Profiles).Any(f => File.ReadAllBytes(f).SequenceEqual(bad)), $"{name}: the damaged bytes were not kept");

        Assert.Contains(LocalizeText.Get(toastKey), shown);

        switch (outcome)
        {
            case Outcome.Restored:
                Assert.Equal(StoreLoadStatus.RestoredFromBackup, LocalDataManager.Current.LoadResult.Must().Status);
                Assert.Equal(7, LocalDataManager.Current._lastStage);
                break;
            case Outcome.Corrected:
                Assert.Equal(StoreLoadStatus.Loaded, LocalDataManager.Current.LoadResult.Must().Status);
                Assert.NotEmpty(LocalDataManager.Current.LoadResult.Adjustments);
                Assert.Contains(SaveLog.Recent, l => l.StartsWith("corrected"));
                Assert.All(LocalDataManager.Current._heroList, h => Assert.InRange(h._level, 1, 9999));
                Assert.True(LocalDataManager.Current._gold >= new BigInteger(0));
                Assert.True(LocalDataManager.Current._stage >= 1);
                break;
            case Outcome.Ask:
                Assert.False(LocalDataManager.Current.Store.CanSave);
                Assert.IsType<SaveProblemPopup>(Screens.Ui.GetLastPopup());
                // Nothing was written in the player's place while the question is open.
                Assert.True(!File.Exists(MainPath) || File.ReadAllBytes(MainPath).SequenceEqual(bad));
                break;
        }
    }

    [Fact]
    public void Start_fresh_saves_a_new_game_and_keeps_the_unreadable_files()
    {
        var bad = Damage(Make("both copies broken").Damage, breakBackup: true);
        _w.Boot();
        _w.Seconds(1);
        var popup = Assert.IsType<SaveProblemPopup>(Screens.Ui.GetLastPopup());
        Assert.Equal(bad, File.ReadAllBytes(MainPath));

        Screens.Press(popup, SaveProblemPopup.StartFreshButton);
        _w.Seconds(1);
        Assert.True(LocalDataManager.Current.Store.CanSave);
        Assert.True(File.Exists(MainPath));
        Assert.Equal(StoreLoadStatus.Loaded, SaveStore.Open("guest", _w.Folder).LastLoad.Must().Status);
        Assert.Contains(Directory.GetFiles(Profiles), f => f.Contains(".corrupt-") && File.ReadAllBytes(f).SequenceEqual(bad));
        Assert.IsNotType<SaveProblemPopup>(Screens.Ui.GetLastPopup());
    }

    [Fact]
    public void The_question_is_asked_at_every_start_until_the_player_starts_fresh_and_says_where_the_files_are()
    {
        var bad = Damage(Make("both copies broken").Damage, breakBackup: true);
        var badBackup = File.ReadAllBytes(MainPath + ".bak");
        for (var start = 0; start < 2; start++)
        {
            _w.Boot();
            _w.Seconds(1);
            var popup = Assert.IsType<SaveProblemPopup>(Screens.Ui.GetLastPopup());
            Assert.Contains(Profiles, popup._where.Must().Text.Replace("\n", ""));
            Screens.Press(popup, SaveProblemPopup.QuitButton);
            Assert.True(_w.Run.Host.App.QuitRequested);
            // The files the question is about are where they were, unchanged, for the next start.
            Assert.Equal(bad, File.ReadAllBytes(MainPath));
            Assert.Equal(badBackup, File.ReadAllBytes(MainPath + ".bak"));
            _w.Restart();
        }

        _w.Boot();
        _w.Seconds(1);
        Screens.Press(Assert.IsType<SaveProblemPopup>(Screens.Ui.GetLastPopup()), SaveProblemPopup.StartFreshButton);
        Assert.IsNotType<SaveProblemPopup>(Screens.Ui.GetLastPopup());
        var kept = Directory.GetFiles(Profiles).Where(f => f.Contains(".corrupt-")).Select(File.ReadAllBytes).ToList();
        Assert.Contains(kept, k => k.SequenceEqual(bad));
        Assert.Contains(kept, k => k.SequenceEqual(badBackup));
        _w.Restart();
        _w.Boot();
        _w.Seconds(1);
        Assert.Equal(StoreLoadStatus.Loaded, LocalDataManager.Current.LoadResult.Must().Status);
        Assert.IsNotType<SaveProblemPopup>(Screens.Ui.GetLastPopup());
    }

    [Fact]
    public void A_save_that_would_be_too_large_to_read_back_keeps_the_last_one_and_tells_the_player()
    {
        _w.Seed(stage: 3);
        _w.Boot();
        AutoSave.Current.Must().SaveNow();
        var before = File.ReadAllBytes(MainPath);
        LocalDataManager.Current.Store.SetString("KEY_NOTE", new string('<', (int)SaveStore.MaxFileBytes));
        _w.Player.AddGold(new BigInteger(10));
        _w.Seconds(8);

        Assert.Equal(StoreSaveStatus.TooLarge, LocalDataManager.Current.LastSaveResult.Status);
        Assert.Single(ToastTexts(), LocalizeText.Get(SaveNotices.STR_KEY_SAVE_TOO_LARGE));
        Assert.Equal(before, File.ReadAllBytes(MainPath));
        Assert.Equal(StoreLoadStatus.Loaded, SaveStore.Open("guest", _w.Folder).LastLoad.Must().Status);
    }

    [Fact]
    public void Quit_leaves_without_writing_anything()
    {
        Damage(Make("newer version").Damage);
        var bad = File.ReadAllBytes(MainPath);
        _w.Boot();
        _w.Seconds(1);
        Screens.Press(Assert.IsType<SaveProblemPopup>(Screens.Ui.GetLastPopup()), SaveProblemPopup.QuitButton);
        Assert.True(_w.Run.Host.App.QuitRequested);
        Assert.Equal(bad, File.ReadAllBytes(MainPath));
        // The backup's name ends in .bak and is not counted, so this fails if a second save file
        // appears beside the untouched one.
        Assert.Single(Directory.GetFiles(Profiles), f => f.EndsWith(".save"));
    }

    [Fact]
    public void A_failing_save_is_told_once_and_saving_resumes_when_the_disk_is_back()
    {
        _w.Seed(stage: 3);
        _w.Boot();
        // The profiles folder turns into a file: every write fails as on a full or broken disk.
        var moved = Profiles + ".away";
        Directory.Move(Profiles, moved);
        File.WriteAllText(Profiles, "in the way");
        _w.Player.AddGold(new BigInteger(10));
        _w.Seconds(8);

        Assert.Equal(StoreSaveStatus.Failed, LocalDataManager.Current.LastSaveResult.Status);
        Assert.Single(ToastTexts(), LocalizeText.Get(SaveNotices.STR_KEY_SAVE_FAILED));

        File.Delete(Profiles);
        Directory.Move(moved, Profiles);
        _w.Player.AddGold(new BigInteger(10));
        _w.Seconds(4);
        Assert.True(LocalDataManager.Current.LastSaveResult.Ok);
        Assert.Null(SaveNotices.Current.LastProblem);
    }

    [Fact]
    public void A_failed_save_is_tried_again_soon_backing_off_while_the_disk_stays_dead_and_told_once()
    {
        // A brand-new game on a disk that takes no write; the first tutorial's line then holds the game
        // still, so nothing new asks for a save.
        File.WriteAllText(Profiles, "in the way");
        _w.Player.SetConnectType(OperationalDataManager.ConnectType.Guest);
        _w.Boot();
        Assert.True(TutorialManager.Instance.Must().isOn);
        Assert.True(_w.StepUntil(() => LocalDataManager.Current.LastSaveResult.Status == StoreSaveStatus.Failed, 10), "no save was tried");
        var tries = AutoSave.Current.Must().Writes;

        // Tried again within a few seconds, not only after the 20 s interval ...
        _w.Seconds(3);
        Assert.True(AutoSave.Current.Writes > tries, "the failed save was not tried again soon");
        // ... and then at growing intervals: forty seconds of a dead disk take a handful of tries, not twenty.
        _w.Seconds(37);
        Assert.InRange(AutoSave.Current.Writes - tries, 3, 6);
        Assert.Single(ToastTexts(), LocalizeText.Get(SaveNotices.STR_KEY_SAVE_FAILED));

        // The disk is back: the next try writes the save, with nothing new to save in between.
        File.Delete(Profiles);
        Assert.True(_w.StepUntil(() => LocalDataManager.Current.LastSaveResult.Ok, (float)AutoSave.MaxInterval + 1), "the save was not tried again");
        Assert.True(File.Exists(MainPath));
        Assert.Null(SaveNotices.Current.LastProblem);
        Assert.Single(ToastTexts(), LocalizeText.Get(SaveNotices.STR_KEY_SAVE_FAILED));
    }

    [Fact]
    public void Progress_is_saved_while_playing_without_a_quit()
    {
        _w.Seed(stage: 1);
        _w.Boot();
        var writes = File.GetLastWriteTimeUtc(MainPath);
        Assert.True(_w.StepUntil(() => _w.Gm.ClearedStageCount >= 2, 120), "the party should clear stages");
        _w.Seconds((float)AutoSave.MinInterval + 0.5f);

        var onDisk = SaveStore.Open("guest", _w.Folder);
        Assert.True(onDisk.GetInt(LocalDataManager.KEY_STAGE) >= 3, "the cleared stages are on disk without a quit");
        Assert.True(AutoSave.Current.Must().Writes >= 2);
        Assert.True(File.GetLastWriteTimeUtc(MainPath) >= writes);
    }

    [Fact]
    public void A_run_faster_than_real_time_saves_by_the_wall_clock_and_still_saves_on_quit()
    {
        _w.Seed(stage: 1);
        _w.Boot();
        // A hundred seconds of play for every real one, as a fast-forwarded headless run.
        var wall = 0.0;
        _w.Run.Host.Clock.SetWallClock(() => wall);
        var start = _w.Run.Host.Clock.UnscaledTime;
        void Play(double seconds)
        {
            var until = _w.Run.Host.Clock.UnscaledTime + seconds;
            while (_w.Run.Host.Clock.UnscaledTime < until - 1e-6) { _w.Run.Step(); wall = (_w.Run.Host.Clock.UnscaledTime - start) / 100; }
        }
        AutoSave.Current.Must().SaveNow();
        var writes = AutoSave.Current.Writes;

        // Gold changes all the time and both game-time intervals pass many times over, but not a real second.
        Play(AutoSave.MaxInterval * 3);
        Assert.Equal(writes, AutoSave.Current.Writes);

        // Once the wall clock has moved on by the interval too, the next change is written.
        Play(AutoSave.MaxInterval * 10);
        Assert.Equal(writes + 1, AutoSave.Current.Writes);
        Assert.True(SaveStore.Open("guest", _w.Folder).GetInt(LocalDataManager.KEY_STAGE) >= 1);

        // A quit does not wait for either interval.
        var before = File.ReadAllBytes(MainPath);
        _w.Player.AddGold(new BigInteger(10));
        _w.Run.Host.App.Quit();
        Assert.NotEqual(before, File.ReadAllBytes(MainPath));
    }
}
