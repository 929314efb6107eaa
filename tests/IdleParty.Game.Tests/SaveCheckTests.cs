/*
 * Tests the loading of a save by writing files, restarting the game state from them and reading
 * back the load result, the toasts and the values. The tests share one PlayerWorld, whose save
 * file carries state across each restart. Played must run before EditAndRestart, because the edit
 * starts from the values already on disk. Edited files get a matching checksum, so a correction or
 * refusal comes from the check of the values and not from the hash. Assertions read the state only
 * after the restart.
 */
using System.Text;
using System.Text.Json.Nodes;
using IdleParty.Engine;
using L = IdleParty.Game.Player.LocalDataManager;

namespace IdleParty.Game.Tests;

/// <summary>
/// The value check of a guest save, seen from what the player gets after a restart: a file the game wrote
/// itself loads as it was, values no game writes are brought into range (and the player told), and a copy
/// that lost a key every full save carries is not played on with defaults.
/// </summary>
public sealed class SaveCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each one starts with its
    /// own world and disposes it afterwards.
    /// </summary>
    private readonly PlayerWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OperationalDataManager F => _w.Facade;

    /// <summary>
    /// The hash is taken over the same text that is embedded as values. Formatting the JSON a
    /// second time in another way, with spaces for example, would break the match and turn every
    /// edit into a checksum failure.
    /// </summary>
    private static byte[] Doc(JsonObject values)
    {
        var json = values.ToJsonString();
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(json)));
        return Encoding.UTF8.GetBytes($"{{\"format\":\"IdleParty.save\",\"version\":1,\"checksum\":\"sha256:{hash}\",\"values\":{json}}}");
    }

    private JsonObject ValuesOf(string path) =>
        JsonNode.Parse(File.ReadAllText(path))!["values"]!.AsObject();

    /// <summary>A played save (heroes 0 to 2 owned and in the party, gold 626, stage 5), written twice so the backup verifies too.</summary>
    private void Played()
    {
        F.Init();
        // Sets the flag both ways, so ownership is exactly ids 0 to 2 whatever Init gave the
        // player.
        foreach (var h in L.Current._heroList) h._isHave = h._id < 3 ? 1 : 0;
        L.Current._deckInfos = new List<int> { 0, 1, 2 };
        F.SetGold(new BigInteger(626));
        F.SaveDatas(5);
        F.SaveDatas(5);
    }

    /// <summary>Changes the main file's values (checksum kept valid) and starts again from the files.</summary>
    private void EditAndRestart(Action<JsonObject> edit)
    {
        // Only the main file is edited. The backup keeps the good save, which is what the missing
        // key cases fall back to.
        var values = ValuesOf(_w.SaveFilePath);
        edit(values);
        File.WriteAllBytes(_w.SaveFilePath, Doc(values));
        _w.Restart();
    }

    private static JsonObject Boost(int type, long duration) => new() { ["_type"] = type, ["_state"] = 2, ["_durationTick"] = duration };

    /// <summary>
    /// Each name must match a case in both switches of the test. Neither switch has a default, so a
    /// misspelled name would leave the save unedited and skip its specific check.
    /// </summary>
    public static TheoryData<string> OutOfRange => new()
    {
        "a speed-up with years left", "a negative speed-up", "an auto level-up ending in ten years", "an exit time before year one",
        "an exit time of zero", "a weapon past its last level", "an unknown item and a negative count", "an unknown achievement",
        "a best level past the cap", "a best grade past the cap", "a best level at the table's size", "one hero too many in the deck",
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_no_game_writes_is_corrected_and_the_player_told(string name)
    {
        Played();
        // 3650 days are 315,360,000 seconds. The speed-up cases store a length in seconds, while
        // the auto level-up case stores an end moment in ticks.
        var tenYears = (long)TimeSpan.FromDays(3650).TotalSeconds;
        EditAndRestart(v =>
        {
            switch (name)
            {
                case "a speed-up with years left": v[L.KEY_SPEEDUP1] = Boost(1, tenYears); break;
                case "a negative speed-up": v[L.KEY_SPEEDUP2] = Boost(2, -50); break;
                case "an auto level-up ending in ten years": v[L.KEY_AUTOLEVEL] = Boost(3, _w.Now.AddYears(10).Ticks); break;
                case "an exit time before year one": v[L.KEY_FINISH_TIME] = -5; break;
                case "an exit time of zero": v[L.KEY_FINISH_TIME] = 0; break;
                case "a weapon past its last level": v[L.KEY_WEAPONS]!["102"]!["_lv"] = 99; break;
                case "an unknown item and a negative count":
                    // Replaces the whole inventory, so whatever is left after the load can only
                    // come from these two entries.
                    v[L.KEY_INVEN] = new JsonObject
                    {
                        ["999"] = new JsonObject { ["_id"] = 999, ["_count"] = 1, ["_getStage"] = 1 },
                        ["20002"] = new JsonObject { ["_id"] = 20002, ["_count"] = -3, ["_getStage"] = 1 },
                    };
                    break;
                case "an unknown achievement": v[L.KEY_ACHIEVEMENTS]!["777"] = new JsonObject { ["id"] = 777, ["achievementType"] = 1, ["isGet"] = true }; break;
                case "a best level past the cap": v[L.KEY_BESTLEVEL]!["1"] = 1_000_000; break;
                case "a best grade past the cap": v[L.KEY_BESTGRADE]!["2"] = 500; break;
                case "a best level at the table's size": v[L.KEY_BESTLEVEL]!["4"] = 3; break;
                case "one hero too many in the deck":
                    // Hero 3 is made owned first, so the deck of four is wrong only in its length
                    // and not for holding a hero the player lacks.
                    v[L.KEY_HEROS]!.AsArray()[3]!["_isHave"] = 1;
                    v[L.KEY_DECK] = new JsonArray(0, 1, 2, 3);
                    break;
            }
        });

        var load = L.Current.LoadResult.Must();
        Assert.Equal(StoreLoadStatus.Loaded, load.Status);
        Assert.NotEmpty(load.Adjustments);
        Assert.Contains(SaveNotices.STR_KEY_SAVE_CORRECTED, _w.Toasts);
        // A correction does not lose the file as it was found: a copy is kept under a name
        // containing ".adjusted-".
        Assert.Contains(load.KeptAsidePaths, p => p.Contains(".adjusted-"));
        // The limit in seconds is the longest speed-up step plus one day (86,400 s).
        var longestSpeedUp = CommonFuncData.Base._maxSpeedStep3Time + 86400L;
        switch (name)
        {
            // The lower bound of 1 shows that the boost is cut down to a usable length and not
            // removed.
            case "a speed-up with years left": Assert.InRange(F.FindRemainTime(LocalTimeInfo.Type.SpeedUp1), 1, longestSpeedUp); break;
            case "a negative speed-up": Assert.Contains(load.Adjustments, a => a.StartsWith(L.KEY_SPEEDUP2)); break;
            // Unlike the speed-up, an end too far ahead drops the whole boost, so there is no time
            // info to return.
            case "an auto level-up ending in ten years": Assert.Null(F.GetCurAutoLevelUpTimeInfo()); break;
            case "an exit time before year one" or "an exit time of zero":
                // Nothing to reward: the time away is unknown, so it counts as none.
                Assert.Equal(TimeSpan.Zero, F.GetReConnectTime());
                Assert.False(F.CanOfflineReward());
                break;
            // Level 99 comes back as 3.
            case "a weapon past its last level": Assert.Equal(3, F.LoadWeapon(102).Must()._lv); break;
            case "an unknown item and a negative count":
                // Item 999 is dropped altogether, while 20002 stays in the list with its count
                // raised from -3 to 0.
                var item = Assert.Single(F.GetInvenList().Must());
                Assert.Equal((20002, 0), (item._id, item._count));
                break;
            case "an unknown achievement": Assert.DoesNotContain(777, L.Current._achievments.Keys); break;
            // One million must come down into the range, but the exact level it lands on is left
            // open.
            case "a best level past the cap": Assert.InRange(F.GetHeroBestLevel(1).ToInt(), 1, SaveValidator.FallbackMaxLevel); break;
            case "a best grade past the cap": Assert.InRange(F.GetHeroBestGrade(2).ToInt(), 1, SaveValidator.FallbackMaxGrade); break;
            // Here the entry is removed, not lowered as the one for key 1 is.
            case "a best level at the table's size": Assert.DoesNotContain(4, L.Current._bestLevel.Keys); break;
            // The first three heroes keep their order and the fourth is cut off.
            case "one hero too many in the deck": Assert.Equal(new[] { 0, 1, 2 }, F.GetDeck()); break;
        }
    }

    [Fact]
    public void What_the_game_writes_loads_back_without_a_correction()
    {
        F.Init();
        // Items from no stage (the shop, the post, a tutorial) carry stage 0; a dropped chest its stage.
        F.AddInven(20001, 2, 0);
        // Stage 17 lies above the stage 12 saved below, and that must not count as a value to
        // correct.
        F.AddInven(20002, 1, 17);
        // Both boosts are still running when the save is written, so real timers must pass the
        // same check that the edited ones fail.
        F.DoSpeedUp2Time(SpeedUpTimeType.thirty);
        F.DoAutoLevel(AutoLevelUpType.hour);
        F.SaveDatas(12);

        _w.Restart();

        Assert.Equal(StoreLoadStatus.Loaded, L.Current.LoadResult.Must().Status);
        Assert.Empty(L.Current.LoadResult.Adjustments);
        // Stage 0 must come back as 0 and not be raised to a first stage.
        Assert.Equal(0, F.GetInvenList().Must().Single(i => i._id == 20001)._getStage);
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(_w.SaveFilePath)!), f => f.Contains(".adjusted-"));
    }

    [Theory]
    [InlineData(L.KEY_GOLD)]
    [InlineData(L.KEY_STAGE)]
    [InlineData(L.KEY_DECK)]
    [InlineData(L.KEY_HEROS)]
    public void A_copy_missing_a_key_every_full_save_carries_is_damaged_and_the_backup_is_used(string key)
    {
        Played();
        EditAndRestart(v => v.Remove(key));

        Assert.Equal(StoreLoadStatus.RestoredFromBackup, L.Current.LoadResult.Must().Status);
        // The reported problem names the lost key, which ties the refusal to that key and not to
        // some other fault in the file.
        Assert.Contains(key, L.Current.LoadResult.Problem);
        Assert.Contains(SaveNotices.STR_KEY_SAVE_RESTORED, _w.Toasts);
        // Gold 626, stage 5 and the deck are what Played saved, so all three must come from the
        // backup for every key removed.
        Assert.Equal(new BigInteger(626), F.GetGold());
        Assert.Equal(new BigInteger(5), F.GetStage());
        Assert.Equal(new[] { 0, 1, 2 }, F.GetDeck());
    }

    [Fact]
    public void Without_a_usable_copy_a_missing_key_asks_the_player_instead_of_playing_on_defaults()
    {
        Played();
        var values = ValuesOf(_w.SaveFilePath);
        values.Remove(L.KEY_GOLD);
        File.WriteAllBytes(_w.SaveFilePath, Doc(values));
        // The backup gets the same loss with a valid checksum, so there is no good copy to fall
        // back to.
        File.WriteAllBytes(_w.SaveFilePath + ".bak", Doc(values));
        _w.Restart();

        Assert.Equal(StoreLoadStatus.Corrupt, L.Current.LoadResult.Must().Status);
        Assert.Contains(L.STR_KEY_SAVE_UNREADABLE, _w.Toasts);
        // A save attempted in this state must be refused, and the file must stay byte for byte the
        // same. Otherwise defaults would overwrite the only data the player has left.
        F.SaveDatas(1);
        Assert.Equal(StoreSaveStatus.Refused, L.Current.LastSaveResult.Status);
        Assert.Equal(Doc(values), File.ReadAllBytes(_w.SaveFilePath));
    }

    [Fact]
    public void A_new_players_first_write_already_carries_every_key_of_a_full_save()
    {
        // A first start writes the skill lists it built at once; a file from before that change held only those.
        var early = new JsonObject { [L.KEY_TUTORIAL_SEQUENCE] = 2, [L.KEY_HEROS] = new JsonArray(), [L.KEY_DECK] = new JsonArray() };
        // No save has run in this test yet, and WriteAllBytes does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(_w.SaveFilePath)!);
        File.WriteAllBytes(_w.SaveFilePath, Doc(early));
        _w.Restart();
        // The file has no gold or stage, yet it counts as loaded, unlike a played save that lost
        // one of them.
        Assert.Equal(StoreLoadStatus.Loaded, L.Current.LoadResult.Must().Status);
        Assert.Equal(2, F.GetTutorialSequence());

        // The test never calls a save itself, so the keys found here were written during the
        // restart.
        var onDisk = ValuesOf(_w.SaveFilePath);
        Assert.All(L.FullSaveKeys, k => Assert.True(onDisk.ContainsKey(k), $"{k} is not in the first write"));
        // The second start reads that completed file and must find nothing to correct in it.
        _w.Restart();
        Assert.Equal(StoreLoadStatus.Loaded, L.Current.LoadResult.Status);
        Assert.Empty(L.Current.LoadResult.Adjustments);
    }
}
