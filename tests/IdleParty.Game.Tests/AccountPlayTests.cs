/*
 * Checks account play end to end: a game signs in against a real server, plays, saves and collects
 * mail, and the outcome is then read both from the game's record and from the server's rows. A
 * test opens an account on the server, wraps its client in an `AccountGame`, calls `SignIn`,
 * changes state through the facade, and lets `SaveDatas` or a mail collect write the rows. `Row`
 * fetches the stored JSON directly, so a check does not depend on the game's own reading of it.
 * Restarts and second devices are played by a new client, logged in with the same id, under a new
 * `AccountGame`. Client callbacks run only while something polls.
 */
using System.Text.Json;
using IdleParty.Backend.Client;
using IdleParty.Backend.Tests;

namespace IdleParty.Game.Tests;

/// <summary>
/// A game context of account play on its own engine host: the player world's small tables, the managers'
/// object (server clock and record, the server manager) and a client of the real server. Callbacks arrive
/// through the client's poll, as the manager's frame would deliver them.
/// </summary>
internal sealed class AccountGame : IDisposable
{
    public readonly PlayerWorld W = new(OperationalDataManager.ConnectType.Custom);
    public readonly BackEndManager M;
    public readonly BackendClient Client;
    private readonly ServerMessagesRecorder _messages;
    private readonly DeviceRecorder _device;
    private readonly PlayerScreensRecorder _screens;
    public List<string> Messages => _messages.Messages;
    public List<string> Events => _device.Events;
    public int LoginPagePushed => _screens.LoginPages;

    /// <summary>
    /// The manager gets the client that `Pump` polls. With two different clients, the answer to
    /// `LoadUserData` would not be delivered by this object's own poll and `SignIn` would time out.
    /// </summary>
    public AccountGame(BackendClient client)
    {
        Client = client;
        var managers = W.Host.CreateObject("AppManagers");
        managers.AddComponent<BackEndData>();
        M = managers.AddComponent<BackEndManager>();
        M.Use(client);
        _messages = ServerMessagesRecorder.Install();
        _device = DeviceRecorder.Install();
        _screens = PlayerScreensRecorder.Install();
    }

    /// <summary>
    /// Looked up on every access instead of being kept in a field, so after a second `SignIn` it
    /// still gives the record the instance holds at that moment.
    /// </summary>
    public MyBaseData Record => BackEndData.Instance.Must()._myBaseData;

    /// <summary>Reads the account's rows; true once the account store serves, false when the read failed.</summary>
    public bool SignIn()
    {
        bool done = false;
        M.LoadUserData(() => done = true);
        // The callback reports success only. A failed read shows up in `LastReadProblem`, which
        // has to end the wait as well, or a bad row would cost the full timeout and throw instead
        // of returning false.
        Pump(() => done || M.LastReadProblem != null);
        return done;
    }

    /// <summary>
    /// Polls on the calling thread until the condition holds. The condition is tested before the
    /// first poll, so one that is already true returns at once; after 20 seconds without it a
    /// `TimeoutException` is thrown.
    /// </summary>
    public void Pump(Func<bool> until)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!until())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the server's answer never came through the poll");
            Client.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Ends the player world only. The client was handed in and is not disposed here.
    /// </summary>
    public void Dispose() => W.Dispose();
}

/// <summary>
/// The test methods live in the abstract base, which xUnit does not run by itself; these two
/// subclasses run the whole inherited set once per store.
/// </summary>
public sealed class AccountPlayTestsSqlite() : AccountPlayTests(Store.Sqlite);
public sealed class AccountPlayTestsPostgres() : AccountPlayTests(Store.Postgres);

/// <summary>The account's rows and the post box against the real server on 127.0.0.1 (a fresh SQLite file, or a fresh PostgreSQL database, each).</summary>
public abstract class AccountPlayTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// Filled by `InitializeAsync`, which xUnit awaits before the test method. xUnit builds a new
    /// instance of the class for each test, so no rows, accounts or mails pass from one test to the
    /// next.
    /// </summary>
    private TestBackend _server = null!;

    public async Task InitializeAsync() => _server = await TestBackend.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns the first row of the table as the server holds it, or `default` when there is none.
    /// A `default` element has the kind Undefined, so a `GetProperty` on it throws and fails the
    /// test that expected a row.
    /// </summary>
    private static JsonElement Row(BackendClient client, string table)
    {
        ServiceResult? result = null;
        client.GetRows(table, r => result = r);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // A timeout leaves `result` null, so the check after the loop fails the test instead of
        // the loop hanging for good.
        while (result == null && DateTime.UtcNow < deadline)
        {
            client.Poll();
            Thread.Sleep(1);
        }
        Assert.True(result.Must().IsSuccess, result.ToString());
        var rows = result.Json.GetProperty("rows");
        return rows.GetArrayLength() == 0 ? default : rows[0];
    }

    /// <summary>Logs a device in on the calling thread (the game context of a test belongs to its thread).</summary>
    private static void Login(BackendClient client, string id)
    {
        ServiceResult? result = null;
        client.CustomLogin(id, "pass1234", r => result = r);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (result == null && DateTime.UtcNow < deadline)
        {
            client.Poll();
            Thread.Sleep(1);
        }
        // With no answer, `result?.IsSuccess` is null, which `Assert.True` counts as a failure; a
        // timeout and a refused login both stop the test here.
        Assert.True(result?.IsSuccess, result?.ToString());
    }

    /// <summary>
    /// Puts a hand-written row in place before the game signs in, so that `SignIn` reads exactly
    /// these columns and does not start from a new player's defaults.
    /// </summary>
    private async Task<BackendClient> AccountWithRowAsync(string playerBase)
    {
        var (client, _) = await _server.NewAccountAsync();
        var insert = await Calls.Await(client, cb => client.InsertRow(BackEndManager.STR_PLAYERBASE_TABLE, playerBase, cb));
        Assert.Equal("201", insert.StatusCode);
        return client;
    }

    [SkippableFact]
    public async Task A_new_account_gets_both_rows_with_a_new_players_defaults_and_the_first_tutorial_step()
    {
        var (client, _) = await _server.NewAccountAsync();
        using var game = new AccountGame(client);

        Assert.True(game.SignIn());

        var player = Row(client, BackEndManager.STR_PLAYERBASE_TABLE);
        // Compares names and order together. `STR_SPEEDTIMEINFO` is the one listed column a new
        // row lacks, because a new player has no boost running.
        Assert.Equal(MyBaseData.PlayerBaseColumns.Where(c => c != MyBaseData.STR_SPEEDTIMEINFO), player.EnumerateObject().Select(p => p.Name));
        Assert.Equal("1", player.GetProperty("tutorialSequence").GetProperty("S").GetString());
        Assert.Equal("1", player.GetProperty("stage").GetProperty("S").GetString());
        Assert.Equal("0", player.GetProperty("gold").GetProperty("S").GetString());
        Assert.Equal(4, player.GetProperty("heros").GetProperty("L").GetArrayLength());
        var achievements = Row(client, BackEndManager.STR_ACHIEVEMENT_TABLE).GetProperty("achievments").GetProperty("M");
        Assert.Equal(new[] { "103", "101", "102", "201" }, achievements.EnumerateObject().Select(p => p.Name));

        var facade = game.W.Facade;
        // From here on the facade saves through the manager, which is what makes a later
        // `SaveDatas` reach the account's rows.
        Assert.Same(game.M, facade.Store);
        Assert.Equal(1, facade.GetTutorialSequence());
        Assert.Equal(1, facade.GetStage().ToInt());
        Assert.Equal(5, facade.GetWCoinDungeonEntranceCount());
        Assert.Empty(facade.GetDeck().Must());
    }

    [SkippableFact]
    public async Task Progress_saved_by_one_game_is_read_back_column_for_column_by_a_fresh_sign_in_elsewhere()
    {
        var (client, id) = await _server.NewAccountAsync();
        string playerBase, achievements;
        var gold = new List<string>();
        using (var first = new AccountGame(client))
        {
            Assert.True(first.SignIn());
            var p = first.W.Facade;
            // Index 0 is later expected to be 12345, so listening must not itself deliver the
            // value held before `AddGold`.
            GameManager._updateGoldDel.Listen(v => gold.Add(v.ToString()));
            p.AddGold(12345);
            p.AddGem(40);
            Assert.True(p.UseGem(15));
            p.AddSoul(500);
            p.AddWCoin(70);
            p.AddHeroInfoUpdatePassive(1, 3, true); // the default record is owned now, at its level 1
            p.AddHeroInfoUpdatePassive(2, 1, true);
            // The second argument is the number of levels to add: 1 + 4 gives the level 5 expected
            // after the second sign-in. The 3 passed when the hero was added has no part in it.
            p.LevelUpHero(1, 4);
            p.UpgradeHero(2);
            p.AddWeapon(102, 2);
            p.AddInven(20001, 3, 17);
            p.UpgradeActive(1);
            p.UpgradePassive(1002);
            p.UpgradeShopPassive(33, false);
            Assert.True(p.DoSpeedUp1Time(SpeedUpTimeType.fifteen));
            Assert.True(p.DoAutoLevel(AutoLevelUpType.hour));
            p.ClearAchievement(101);
            Assert.True(p.UseWCoinDungeonEntranceCount());
            p.SetPlayTime(41.5);
            p.UpdateNormalKill();
            p.UpdateEliteKill();
            p.UpdateBossKill();
            p.UpdateStage(3, InGameMode.WeaponDungeon);
            p.UpdateTutorialSequence(4);
            // The argument becomes the normal-mode stage: 27 is read back below and named in the
            // `max_stage27` event. The weapon dungeon keeps its own stage, 3.
            p.SaveDatas(27);

            Assert.True(first.M.LastSaveOk);
            Assert.Contains("max_stage27", first.Events);
            Assert.Contains("max_weapon_stage3", first.Events);
            Assert.Equal("12345", gold[0]);
            // Taken as text while the first game is still alive; the strings outlive its disposal
            // and can be compared with what the second game reads.
            playerBase = first.Record.ToParam();
            achievements = first.Record.ToAchivementParam();
        }

        // Another device: its own state file, a login of its own, a new game context.
        var device2 = _server.NewClient();
        Assert.True((await Calls.Await(device2, cb => device2.CustomLogin(id, "pass1234", cb))).IsSuccess);
        using var second = new AccountGame(device2);
        Assert.True(second.SignIn());

        // Equal text shows that nothing changed on the way, but would also pass if both games held
        // the same wrong value. The facade checks that follow therefore name the numbers, such as
        // 40 - 15 = 35 gems.
        Assert.Equal(playerBase, second.Record.ToParam());
        Assert.Equal(achievements, second.Record.ToAchivementParam());
        var q = second.W.Facade;
        Assert.Equal((12345, 35, 27, 3), (q.GetGold().ToInt(), q.GetGem().ToInt(), q.GetStage(InGameMode.Normal).ToInt(), q.GetStage(InGameMode.WeaponDungeon).ToInt()));
        Assert.Equal(new[] { 1, 2 }, q.GetDeck());
        Assert.Equal((5, 2), (q.GetHeroInfo(1).Must()._level, q.GetHeroInfo(2).Must()._grade));
        Assert.Equal(2, q.LoadWeapon(102).Must()._count);
        Assert.Equal((3, 17), (q.GetInvenList().Must().Single()._count, q.GetInvenList().Must().Single()._getStage));
        Assert.True(q.LoadActive(1)._isHave);
        Assert.Equal(1, q.LoadShopPassive(33)._lv);
        // Fifteen minutes are 15 × 60 = 900 seconds, so the boost comes back with its full time
        // left.
        Assert.Equal(900, q.FindRemainTime(LocalTimeInfo.Type.SpeedUp1));
        // The current boost and its entry in the time list must be one object after the read. As
        // two copies, a change to one would not show in the other.
        Assert.Same(second.Record.TimeList["SpeedUp1"], q.GetCurSpeedUpdata());
        Assert.True(q.GetAchievementAll().Must().Single(a => a.id == 101).isGet);
        // A new account starts with 5 entries and one was used, leaving 4.
        Assert.Equal(4, q.GetWCoinDungeonEntranceCount());
        Assert.Equal(41.5, q.GetPlayTime());
        Assert.Equal((1, 1, 1), (q.GetNormalKillCount().ToInt(), q.GetEliteKillCount().ToInt(), q.GetBossKillCount().ToInt()));
        Assert.Equal(4, q.GetTutorialSequence());
    }

    [SkippableFact]
    public async Task Signing_in_again_in_the_same_run_reads_the_rows_afresh_instead_of_adding_to_the_record()
    {
        var (client, _) = await _server.NewAccountAsync();
        using var game = new AccountGame(client);
        Assert.True(game.SignIn());
        game.W.Facade.AddHeroInfoUpdatePassive(1, 1, true);
        game.W.Facade.AddHeroInfoUpdatePassive(2, 1, true);
        game.W.Facade.AddInven(20001, 1, 3);
        // Needed before signing in again: the second read replaces what is in memory, so unsaved
        // heroes and items would be gone.
        game.W.Facade.SaveDatas(4);

        Assert.True(game.SignIn());

        Assert.Equal(new[] { 1, 2 }, game.W.Facade.GetDeck());
        // The record holds four heroes from the start, owned or not. Had the second read appended
        // to the list, there would be 8 here, and the single inventory entry below would be
        // doubled too.
        Assert.Equal(4, game.Record.HeroList.Count);
        Assert.Equal(1, game.W.Facade.GetInvenList().Must().Single()._count);
    }

    [SkippableFact]
    public async Task Rows_are_read_as_written_by_any_version_best_maps_by_position_shop_passives_unlearned_absent_columns_defaulted()
    {
        var client = await AccountWithRowAsync("""
            {"gold":{"S":"12"},
             "bestlevel":{"M":{"zeta":{"N":5},"alpha":{"N":"7"},"x":{"N":2}}},
             "shoppassive":{"L":[{"M":{"_id":{"N":33},"_lv":{"N":2},"_isHave":{"BOOL":true},"_isSelect":{"BOOL":"True"},"_type":{"N":9}}}]},
             "timelist":{"M":{"whatever":{"M":{"_type":{"N":2},"_state":{"N":2},"_durationTick":{"N":60}}}}}}
            """);
        using var game = new AccountGame(client);
        Assert.True(game.SignIn());
        var r = game.Record;

        Assert.Equal(12, r.Gold.ToInt());
        // The map's names are ignored and the position becomes the key: `zeta` comes first and
        // gives 0 → 5, `alpha` gives 1 → 7, `x` gives 2 → 2. A number is accepted bare or as text.
        Assert.Equal(new Dictionary<int, int> { [0] = 5, [1] = 7, [2] = 2 }, r.BestLevel);
        var shop = Assert.Single(r.ShopPassiveList);
        // The row says `_isHave` true and `_type` 9, yet the record holds false and `PASSIVE`:
        // these two are not taken from the row. `_isSelect` is, even though it is written as the
        // text "True".
        Assert.Equal((33, 2, false, true, SKILL_KIND.PASSIVE), (shop._id, shop._lv, shop._isHave, shop._isSelect, shop._type));
        // Kept under the name of its type, not the member's.
        Assert.Equal(60, r.TimeList["SpeedUp2"]._durationTick);
        // Absent columns: no current boost, an empty party, the default heroes, the other defaults.
        Assert.Null(r.SpeedTimeInfo);
        Assert.Empty(r.Deck);
        Assert.Equal(new[] { 0, 1, 2, 3 }, r.HeroList.Select(h => h._id));
        Assert.Equal(4, r.WeaponList.Count);
        Assert.Equal(new[] { 0, 1, 2, 3 }, r.BestGrade.Keys);
        Assert.Equal(1, r.TutorialSequence);
    }

    [SkippableTheory]
    [InlineData("""{"gold":{"N":5}}""", "gold")]
    [InlineData("""{"deck":{"M":{}}}""", "deck")]
    [InlineData("""{"heros":{"L":[{"M":{"_level":{"S":"three"}}}]}}""", "heros[0]._level")]
    [InlineData("""{"stage":{"S":"twelve"}}""", "stage")]
    public async Task A_column_that_does_not_hold_its_kind_fails_the_read_tells_the_player_and_overwrites_nothing(string row, string where)
    {
        var client = await AccountWithRowAsync(row);
        using var game = new AccountGame(client);

        Assert.False(game.SignIn());

        // The problem names the path to the offending value, down to list index and member, as in
        // `heros[0]._level`.
        Assert.Contains(where, game.M.LastReadProblem);
        Assert.Equal(new[] { BackEndManager.STR_ACCOUNT_DATA_UNREADABLE }, game.Messages);
        Assert.False(game.M.AccountLoaded);
        // Because the read failed, the manager was not made the facade's store, and that is what
        // keeps the save below away from the row.
        Assert.NotSame(game.M, game.W.Facade.Store);
        game.W.Facade.SaveDatas(9); // nothing serves the account: nothing is written over the row
        // Compared as raw text, so a rewrite that merely added defaulted columns would also be
        // caught.
        Assert.Equal(JsonDocument.Parse(row).RootElement.GetRawText(), Row(client, BackEndManager.STR_PLAYERBASE_TABLE).GetRawText());
    }

    [SkippableFact]
    public async Task A_tutorial_steps_goods_mark_is_kept_in_the_row_so_a_restart_mid_tutorial_hands_nothing_out_twice()
    {
        var (client, id) = await _server.NewAccountAsync();
        using (var first = new AccountGame(client))
        {
            Assert.True(first.SignIn());
            // Written only once a step has paid: a new account's row has no such column.
            Assert.DoesNotContain(Row(client, BackEndManager.STR_PLAYERBASE_TABLE).EnumerateObject(), c => c.Name == MyBaseData.STR_TUTORIALGRANTED);
            // The mark and the goods are set in memory and reach the server with the same
            // `SaveDatas`. Saved apart, a kill between the two writes could leave goods without a
            // mark, or a mark without goods.
            first.W.Facade.SetTutorialGranted(5003);
            first.W.Facade.AddWeapon(102, 1);
            first.W.Facade.SaveDatas(2);
            Assert.True(first.M.LastSaveOk);
        } // killed mid-tutorial: the next start plays the tutorial again from its first step

        var device2 = _server.NewClient();
        Login(device2, id);
        using var restarted = new AccountGame(device2);
        Assert.True(restarted.SignIn());
        Assert.Equal(5003, restarted.W.Facade.GetTutorialGranted());
        // One weapon, not two: signing in again restores what was handed out and adds nothing to
        // it.
        Assert.Equal(1, restarted.W.Facade.LoadWeapon(102).Must()._count);
    }

    [SkippableTheory]
    [InlineData("""{"tutorialgranted":{"N":7001}}""", 7001)]
    [InlineData("""{"tutorialgranted":{"N":"4002"}}""", 4002)]
    [InlineData("""{"tutorialgranted":{"S":"soon"}}""", 0)]
    [InlineData("""{"tutorialgranted":{"L":[]}}""", 0)]
    [InlineData("""{"gold":{"S":"3"}}""", 0)]
    public async Task The_tutorial_mark_is_read_tolerantly_a_value_it_cannot_read_counts_as_none_and_the_account_still_plays(string row, int mark)
    {
        var client = await AccountWithRowAsync(row);
        using var game = new AccountGame(client);

        // Unlike `gold` or `stage`, an unreadable mark does not fail the sign-in. Text such as
        // "soon", a list and a missing column all give 0, while 7001 and "4002" are read as
        // numbers.
        Assert.True(game.SignIn());

        Assert.Equal(mark, game.W.Facade.GetTutorialGranted());
        Assert.Empty(game.Messages);
    }

    [SkippableFact]
    public async Task A_second_sign_in_refuses_the_older_copy_which_returns_to_the_login_page_without_overwriting_newer_progress()
    {
        var (client, id) = await _server.NewAccountAsync();
        using var older = new AccountGame(client);
        Assert.True(older.SignIn());
        older.W.Facade.AddGold(5);
        older.W.Facade.SaveDatas(2);
        Assert.True(older.M.LastSaveOk);

        // The same account on another device plays on and saves.
        var newer = _server.NewClient();
        // This login is what makes the server refuse the older client's next write; the older game
        // learns of it only when it saves.
        Login(newer, id);
        // Edits the stored text in place, so it relies on the exact spelling of the gold column
        // with the 5 saved above. If that did not match, nothing would be replaced and the last
        // check for 999 would fail.
        var newerRow = Row(newer, BackEndManager.STR_PLAYERBASE_TABLE).GetRawText().Replace("\"gold\":{\"S\":\"5\"}", "\"gold\":{\"S\":\"999\"}");
        Assert.True(newer.UpdateRow(BackEndManager.STR_PLAYERBASE_TABLE, newerRow).IsSuccess);

        older.W.Facade.AddGold(1);
        // The older copy now holds 6 gold. Had this save gone through, the row would end at 6 and
        // the 999 would be lost.
        older.W.Facade.SaveDatas(3);

        Assert.True(older.M.SessionEnded);
        Assert.Equal(1, older.LoginPagePushed);
        Assert.Equal(new[] { BackEndManager.STR_SIGNED_IN_ELSEWHERE }, older.Messages);
        Assert.Equal(OperationalDataManager.ConnectType.None, older.W.Facade.connectType);
        // The count is taken after the refusal, so an unchanged value shows that the next save
        // does not even start a write.
        int writes = older.M.RowWrites;
        older.W.Facade.SaveDatas(4); // later saves of the old copy write nothing either
        Assert.Equal(writes, older.M.RowWrites);
        Assert.Equal("999", Row(newer, BackEndManager.STR_PLAYERBASE_TABLE).GetProperty("gold").GetProperty("S").GetString());
    }

    [SkippableFact]
    public async Task A_failed_write_tells_the_player_once_and_is_tried_again()
    {
        var (client, _) = await _server.NewAccountAsync();
        using var game = new AccountGame(client);
        Assert.True(game.SignIn());
        // The server stops answering: the same sign-in, but nothing listens at its address any more.
        game.M.Use(new BackendClient(new Uri("http://127.0.0.1:9/"), new BackendClientOptions
        {
            StatePath = _server.StatePath("device1"), Timeout = TimeSpan.FromSeconds(2),
        }));

        game.W.Facade.SaveDatas(2);
        game.W.Facade.SaveDatas(2);

        Assert.False(game.M.LastSaveOk);
        // Two saves failed but one toast is expected: the player is told at the first failure and
        // not again at the second.
        Assert.Equal(1, game.W.Toasts.Count(t => t == BackEndManager.STR_ACCOUNT_SAVE_FAILED));
        // An unreachable server must not be taken for a sign-in elsewhere; the session stays open
        // so that the write can be tried again.
        Assert.False(game.M.SessionEnded);
        Assert.True(game.M.RetryPending);
    }

    [SkippableFact]
    public async Task An_accounts_purchase_reaches_its_rows_before_the_receipt_is_marked_consumed()
    {
        var (client, _) = await _server.NewAccountAsync();
        using var game = new AccountGame(client);
        Assert.True(game.SignIn());
        game.W.Facade.AddGem(500);
        int writes = game.M.RowWrites;

        Assert.True(game.W.Facade.SavePurchaseReceipts(new List<PurchaseReceipt> { new() { receiptId = "r1", productId = "gem_500", consumed = true } }, stage: 6));

        // A single write carries both the gems and the stage passed in. Two writes would leave a
        // moment in which the row holds one without the other.
        Assert.Equal(writes + 1, game.M.RowWrites);
        var row = Row(client, BackEndManager.STR_PLAYERBASE_TABLE);
        Assert.Equal(("500", "6"), (row.GetProperty("gem").GetProperty("S").GetString(), row.GetProperty("stage").GetProperty("S").GetString()));
        Assert.True(game.W.Facade.GetPurchaseReceipts().Single().consumed);
    }

    // ---- post ----

    private async Task<string> SendMailAsync(string title, string itemsJson)
    {
        // In this raw string only doubled braces insert values; single ones are literal JSON. The
        // title goes in unescaped, so it must be free of quotes and backslashes, and `itemsJson`
        // must already be a JSON array.
        var (status, body) = await _server.OperatorAsync(HttpMethod.Post, "/v1/operator/post",
            $$"""{"toAll":true,"title":"{{title}}","content":"hello","author":"GM","items":{{itemsJson}}}""");
        Assert.True(status is 200 or 201, body);
        return body;
    }

    [SkippableFact]
    public async Task A_mail_with_gold_and_a_chest_pays_both_once_and_a_mail_without_attachments_pays_nothing()
    {
        var (client, id) = await _server.NewAccountAsync();
        await SendMailAsync("empty", "[]");
        await SendMailAsync("gifts", """[{"itemId":1,"count":500},{"itemId":20001,"count":2}]""");
        using var game = new AccountGame(client);
        Assert.True(game.SignIn());
        var p = game.W.Facade;

        var list = game.M.GetPostList().Must();
        // The list runs newest first, so the mail sent second is at index 0 and the empty one at
        // index 1.
        Assert.Equal(new[] { "gifts", "empty" }, list.Select(m => m.postTitle));
        // A mail without attachments has a null list, not an empty one, so code that walks the
        // items has to allow for null.
        Assert.Null(list[1]._itemLIst);
        Assert.Equal(new[] { (1, 500), (20001, 2) }, list[0]._itemLIst.Must().Select(i => (i.itemId, i.postItemCount)));

        // The result tells three cases apart: the goods paid, an empty list when the mail was
        // collected but held nothing, and null when it could not be collected. This test meets all
        // three.
        var paid = game.M.ReceivePostItem(PostInfo.PostType.Admin, list[0].postIndate).Must();
        Assert.Equal(new[] { (1, 500), (20001, 2) }, paid.Select(l => (l.id, l.count)));
        Assert.Equal(500, p.GetGold().ToInt());
        var chest = Assert.Single(p.GetInvenList().Must());
        Assert.Equal((20001, 2, 0), (chest._id, chest._count, chest._getStage));

        Assert.Empty(game.M.ReceivePostItem(PostInfo.PostType.Admin, list[1].postIndate).Must());
        Assert.Equal(500, p.GetGold().ToInt());
        // Tapping collect again on a mail already collected pays nothing.
        Assert.Null(game.M.ReceivePostItem(PostInfo.PostType.Admin, list[0].postIndate));
        Assert.Equal(500, p.GetGold().ToInt());
        Assert.Empty(game.M.GetPostList().Must());
        Assert.Empty(game.Record.pendingPost);

        // The goods are in the written row: another device reads them.
        var device2 = _server.NewClient();
        Login(device2, id);
        using var again = new AccountGame(device2);
        Assert.True(again.SignIn());
        // The first game never called `SaveDatas`, so the collect itself must have written the
        // goods to the row.
        Assert.Equal(500, again.W.Facade.GetGold().ToInt());
        Assert.Equal(2, again.W.Facade.GetInvenList().Must().Single()._count);
    }

    [SkippableFact]
    public async Task Two_collects_racing_for_one_mail_pay_once()
    {
        var (client, _) = await _server.NewAccountAsync();
        await SendMailAsync("race", """[{"itemId":1,"count":10}]""");
        using var game = new AccountGame(client);
        Assert.True(game.SignIn());
        // Fetched before the race, because a collected mail leaves the list and its `postIndate`
        // could no longer be looked up.
        var mail = game.M.GetPostList().Must().Single();

        var answers = new ServiceResult[8];
        // Holds the threads until all eight have arrived, so that their requests overlap. It is
        // disposed only after the joins, when no thread can still be waiting on it.
        using (var start = new Barrier(answers.Length))
        {
            var threads = Enumerable.Range(0, answers.Length).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                // Each thread fills its own slot, so no lock is needed, and the joins come before
                // the array is read. The call goes to the client directly and so bypasses the
                // manager's paying.
                answers[i] = client.ReceivePostItem(mail.postIndate);
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }

        Assert.Equal(1, answers.Count(a => a.IsSuccess));
        Assert.All(answers.Where(a => !a.IsSuccess), a => Assert.Equal("409", a.StatusCode));
        Assert.Null(game.M.ReceivePostItem(PostInfo.PostType.Admin, mail.postIndate));
        // The one successful collect was made on the bare client, which credits nothing to the
        // record. The manager's attempt came too late and was refused, so the gold stays at 0.
        Assert.Equal(0, game.W.Facade.GetGold().ToInt());
    }

    [SkippableFact]
    public async Task More_than_a_hundred_mails_list_the_newest_hundred()
    {
        var (client, _) = await _server.NewAccountAsync();
        for (int i = 0; i < 103; i++) await SendMailAsync("mail " + i, "[]");
        using var game = new AccountGame(client);
        Assert.True(game.SignIn());

        var list = game.M.GetPostList().Must();

        Assert.Equal(100, list.Count);
        Assert.Equal("mail 102", list[0].postTitle);
        // Mails 0 to 102 were sent. The newest hundred run from 102 down to 3, and 0, 1 and 2 fall
        // off the end.
        Assert.Equal("mail 3", list[^1].postTitle);
        Assert.True(game.W.Facade.GetHavePost() || !game.M.AccountLoaded);
    }

    /// <summary>
    /// A type of its own, because `Assert.Throws` accepts only the exact type: another error during
    /// the collect cannot pass for the staged kill.
    /// </summary>
    private sealed class Killed : Exception;

    [SkippableTheory]
    [InlineData("before")]
    [InlineData("after")]
    public async Task A_game_killed_between_the_collect_and_the_row_write_is_paid_exactly_once_after_the_restart(string step)
    {
        var (client, id) = await _server.NewAccountAsync();
        await SendMailAsync("gold", """[{"itemId":1,"count":300}]""");
        using (var killed = new AccountGame(client))
        {
            Assert.True(killed.SignIn());
            var mail = killed.M.GetPostList().Must().Single();
            // The manager calls this with the name of the step it has reached. Throwing there
            // leaves `ReceivePostItem` at that point, so whatever would follow in it, the row
            // write included, does not happen.
            killed.M.CollectStepForTests = at =>
            {
                if (at == step) throw new Killed();
            };
            Assert.Throws<Killed>(() => killed.M.ReceivePostItem(PostInfo.PostType.Admin, mail.postIndate));
        } // the game's memory is gone; only what reached the server remains

        // The first start has to make good the interrupted payment during sign-in; the second
        // shows that it is not made again, with 300 gold and not 600.
        for (int start = 0; start < 2; start++)
        {
            var device = _server.NewClient();
            Login(device, id);
            using var restarted = new AccountGame(device);
            Assert.True(restarted.SignIn());
            Assert.Equal(300, restarted.W.Facade.GetGold().ToInt());
            // Nothing may stay pending once the gold is in the record, or a later start would have
            // something left to pay again.
            Assert.Empty(restarted.Record.pendingPost);
            Assert.Empty(restarted.M.GetPostList().Must());
        }
    }
}
