/*
 * Drives the operator console as a person would, by filling fields and clicking in Chromium, then
 * checks the effect from outside through the game's client, raw HTTP or the console's audit page.
 * Each test starts its own backend on SQLite, so exact counts and audit lists can be asserted; the
 * browser is shared by the class, and NewPageAsync gives a page its own cookies. Browser tests
 * that need a session go through SignInAsync first. A click returns before the server has
 * answered, so a test waits for a selector that shows the result before it asserts. The CSRF test
 * uses HttpClient instead, because it has to send headers the page would not.
 */
using System.Net;
using System.Text.Json;
using IdleParty.Backend.Client;
using Microsoft.Playwright;

namespace IdleParty.Backend.Tests;

/// <summary>The operator console in a real headless browser, against a real server, with the game's client on the other side.</summary>
public sealed class ConsoleTests(ConsoleBrowser browser) : IClassFixture<ConsoleBrowser>
{
    /// <summary>
    /// Needs a page without a session: the first assertion expects /console to redirect to the
    /// login, so a second call on a signed-in context fails there. On return the console has marked
    /// itself ready and its controls can be used.
    /// </summary>
    private static async Task SignInAsync(IPage page, TestBackend backend, string name = "operator", string key = TestBackend.OperatorKey)
    {
        await page.GotoAsync(new Uri(backend.Address, "/console").ToString());
        Assert.Equal("/console/login", await PathOf(page));
        await page.FillAsync("#login-name", name);
        await page.FillAsync("#login-key", key);
        await page.ClickAsync("#login-submit");
        // Signed in, the page moves to the console; refused, it says why. Read from the page itself, which is ahead
        // of the driver's idea of the address when the machine is busy.
        var landed = await page.WaitForSelectorAsync("body[data-ready=true], #login-error:visible");
        // The message argument is evaluated on success too. The matched element is then the body,
        // whose text is thrown away; after a refusal it is the error element, and its text
        // explains the failed test.
        Assert.True(await PathOf(page) == "/console", "sign-in failed: " + await landed!.TextContentAsync());
    }

    /// <summary>The address the page shows now.</summary>
    private static async Task<string> PathOf(IPage page)
    {
        // A script evaluated while the page is still navigating can lose its context, so the new
        // document has to be parsed before its location is read.
        await page.WaitForLoadStateAsync(LoadState.DOMContentLoaded);
        return await page.EvaluateAsync<string>("() => location.pathname");
    }

    /// <summary>
    /// Calls.Await turns the client's callback style into a task, so a test can read the server's
    /// answer in line.
    /// </summary>
    private static async Task<ServiceResult> Status(BackendClient client) => await Calls.Await(client, client.GetServerStatus);

    [SkippableFact]
    public async Task An_operator_sets_maintenance_and_a_forced_update_and_the_game_client_sees_both_and_the_audit_lists_them()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var client = backend.NewClient();
        // The starting value is pinned at 0, so the 2 read later can only come from the console's
        // save.
        Assert.Equal(0, (await Status(client)).Json.GetProperty("serverStatus").GetInt32());
        var page = await browser.NewPageAsync();
        await SignInAsync(page, backend);
        Assert.Equal("operator", await page.TextContentAsync("#who"));

        await page.CheckAsync("input[name=status][value='2']");
        await page.ClickAsync("#status-save");
        // Waits for the page to show the saved status. Asking the server straight after the click
        // could overtake the save and still read 0.
        await page.WaitForSelectorAsync("#status-now:text('Maintenance')");
        Assert.Equal(2, (await Status(client)).Json.GetProperty("serverStatus").GetInt32());

        await page.FillAsync("#version-text", "1.20");
        await page.SelectOptionAsync("#version-type", "2");
        await page.ClickAsync("#version-save");
        // Option value 2 is the one the page describes as a forced update, and the client must
        // receive that same number as the type.
        await page.WaitForSelectorAsync("#version-now:text('forced update')");
        var version = await Calls.Await(client, client.GetLatestVersion);
        Assert.Equal(("1.20", 2), (version.Json.GetProperty("version").GetString(), version.Json.GetProperty("type").GetInt32()));
        Assert.True(BackendClient.IsNewerVersion("1.20", "1.10"));

        // Going back to 0 shows that the change can be reversed, and it adds a second status line
        // to the audit list checked below.
        await page.CheckAsync("input[name=status][value='0']");
        await page.ClickAsync("#status-save");
        await page.WaitForSelectorAsync("#status-now:text('Online')");
        Assert.Equal(0, (await Status(client)).Json.GetProperty("serverStatus").GetInt32());

        await page.ClickAsync("a[data-nav=audit]");
        // Both attributes are needed: data-ready alone could still match the page being left,
        // before the audit rows have been loaded.
        await page.WaitForSelectorAsync("body[data-page=audit][data-ready=true]");
        var lines = await page.Locator("#audit tbody tr").AllInnerTextsAsync();
        // The newest line comes first: status back to 0, version, status to 2, sign-in. The inner
        // text of a table row separates its cells by tabs, with time, operator and action at
        // indexes 0, 1 and 2. The client's reads in between leave no line.
        Assert.Equal(["status", "version", "status", "sign-in"], lines.Select(l => l.Split('\t')[2]).ToArray());
        Assert.All(lines, l => Assert.Equal("operator", l.Split('\t')[1]));
        // Index 2 is the older of the two status lines, the one that switched maintenance on.
        Assert.Contains("\"serverStatus\":2", lines[2]);
        // Times are written in UTC with exactly three decimals, for instance
        // 2024-01-31T09:05:07.123Z.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z", lines[0]);
        await ConsoleBrowser.ShotAsync(page, "audit");
    }

    [SkippableFact]
    public async Task Mail_with_two_attachments_chosen_by_name_reaches_the_player_who_collects_it_once()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var (client, _) = await backend.NewAccountAsync();
        // The mail form addresses a player by gamerId, which differs from the id NewAccountAsync
        // returns, so it is read from the player's own user info.
        string gamerId = (await Calls.Await(client, client.GetUserInfo)).Json.GetProperty("row").GetProperty("gamerId").GetString()!;
        var page = await browser.NewPageAsync();
        await SignInAsync(page, backend);

        await page.FillAsync("#mail-gamer", gamerId);
        await page.FillAsync("#mail-title", "Thank you");
        await page.FillAsync("#mail-content", "For playing with us.");
        // Items are typed by name and resolved to ids: the player later receives Gems as nId 2 and
        // golden chest as nId 20003.
        foreach (var (name, count) in new[] { ("Gems", "300"), ("golden chest", "2") })
        {
            await page.FillAsync("#mail-item", name);
            await page.FillAsync("#mail-count", count);
            await page.ClickAsync("#mail-add");
        }
        // An unknown name must raise the error toast and leave the list alone, so the two
        // attachments already added are still there to be sent.
        await page.FillAsync("#mail-item", "No such thing");
        await page.ClickAsync("#mail-add");
        await page.WaitForSelectorAsync("#toast.bad:text('No item is named')");
        Assert.Equal(2, await page.Locator("#mail-items li").CountAsync());
        await ConsoleBrowser.ShotAsync(page, "mail");
        await page.ClickAsync("#mail-send");
        await page.WaitForSelectorAsync("#toast.good:text('Mail sent')");

        var list = client.GetPostList().Json.GetProperty("postList");
        Assert.Equal(1, list.GetArrayLength());
        Assert.Equal(("Thank you", "Operator"), (list[0].GetProperty("title").GetString(), list[0].GetProperty("author").GetString()));
        // The mail's inDate serves as its key when the player collects it.
        string key = list[0].GetProperty("inDate").GetString()!;
        var paid = client.ReceivePostItem(key);
        Assert.Equal("200", paid.StatusCode);
        // Attachments arrive in the order they were added, each with its own count.
        Assert.Equal([("2", 300), ("20003", 2)], paid.Json.GetProperty("postItems").EnumerateArray()
            .Select(e => (e.GetProperty("item").GetProperty("nId").GetString(), e.GetProperty("itemCount").GetInt32())).ToArray());
        // Collecting again answers 409 and pays nothing more, and the mail is gone from the list.
        // Without this rule a repeated request would hand out the items twice.
        Assert.Equal("409", client.ReceivePostItem(key).StatusCode);
        Assert.Equal(0, client.GetPostList().Json.GetProperty("postList").GetArrayLength());
    }

    [SkippableFact]
    public async Task A_wrong_key_or_name_is_refused_and_pages_opened_without_signing_in_redirect_to_the_login()
    {
        // Adds alice beside the default operator, so that a key valid for one name can be tried
        // with another.
        await using var backend = await TestBackend.StartAsync(Store.Sqlite, s => s.Operators["alice"] = "alice-key-1");
        var page = await browser.NewPageAsync();
        foreach (string path in new[] { "/console", "/console/players", "/console/audit" })
        {
            await page.GotoAsync(new Uri(backend.Address, path).ToString());
            Assert.Equal("/console/login", await PathOf(page));
        }
        // The cases are a known name with a wrong key, a known name with another operator's key,
        // and an unknown name with a key that is valid for alice. A key counts only together with
        // its own name, and the refusal reads alike in all three.
        foreach (var (name, key) in new[] { ("operator", "wrong-key"), ("alice", TestBackend.OperatorKey), ("bob", "alice-key-1") })
        {
            await page.FillAsync("#login-name", name);
            await page.FillAsync("#login-key", key);
            await page.ClickAsync("#login-submit");
            await page.WaitForSelectorAsync("#login-error:text('wrong')");
            Assert.Equal("/console/login", await PathOf(page));
        }
        // A refused sign-in must not leave a cookie behind, not even one without rights.
        Assert.Empty(await page.Context.CookiesAsync());
        // The console's reads and changes refuse a caller without a sign-in too.
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Get, "/console/api/state")).Status);
        // Without a session the answer is 401. The 403 for a missing CSRF token applies only once
        // a caller is signed in.
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Put, "/console/api/status", """{"serverStatus":2}""")).Status);

        await SignInAsync(page, backend, "alice", "alice-key-1");
        Assert.Equal("alice", await page.TextContentAsync("#who"));
        var cookie = Assert.Single(await page.Context.CookiesAsync());
        // HttpOnly keeps page scripts from reading the session cookie, and SameSite Strict keeps
        // the browser from sending it with requests that come from other sites. Secure is expected
        // to be off on the test server.
        Assert.Equal(("idleparty_operator", true, SameSiteAttribute.Strict, false), (cookie.Name, cookie.HttpOnly, cookie.SameSite, cookie.Secure));
        await page.ClickAsync("#logout");
        // The login form shows that signing out has finished. Navigating earlier could cut the
        // request off and leave the session open.
        await page.WaitForSelectorAsync("#login-form");
        // Opening the console afresh proves that the session itself has ended, not just that the
        // page moved to the login.
        await page.GotoAsync(new Uri(backend.Address, "/console").ToString());
        Assert.Equal("/console/login", await PathOf(page));
    }

    [SkippableFact]
    public async Task With_no_operator_configured_the_console_refuses_everyone_and_says_how_to_configure_it()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite, s => s.OperatorKey = "");
        var page = await browser.NewPageAsync();
        await page.GotoAsync(new Uri(backend.Address, "/console").ToString());
        // The login page names the setting to use before any attempt is made, and an attempt gets
        // its own message below instead of the one for a wrong key.
        Assert.Contains("Backend__Operators__NAME=KEY", await page.TextContentAsync("#not-configured"));
        await page.FillAsync("#login-key", "anything");
        await page.ClickAsync("#login-submit");
        await page.WaitForSelectorAsync("#login-error:text('No operator is configured')");
        Assert.Equal("/console/login", await PathOf(page));
    }

    [SkippableFact]
    public async Task Players_are_found_by_nickname_or_gamer_id_and_their_rows_read_as_plain_values()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var (client, _) = await backend.NewAccountAsync();
        Assert.True(client.UpdateNickname("Brave_Kim").IsSuccess);
        string gamerId = (await Calls.Await(client, client.GetUserInfo)).Json.GetProperty("row").GetProperty("gamerId").GetString()!;
        // The row uses the client's typed notation, one sample for each kind of value. KEY_GOLD
        // has 30 digits, more than a long or a double can hold exactly, so it comes through
        // unchanged only if no step on the way to the page turns it into such a number.
        var insert = await Calls.Await(client, cb => client.InsertRow(BackendClient.PlayerBaseTable,
            """{"KEY_GOLD":{"N":"123456789012345678901234567890"},"KEY_STAGE":{"N":"120"},"KEY_DECK":{"L":[{"N":1},{"N":3}]},"nickname":{"S":"Brave_Kim"},"KEY_INVEN":{"M":{"2":{"N":5}}},"tutorial":{"BOOL":"TRUE"}}""", cb));
        Assert.True(insert.IsSuccess, insert.ToString());
        var page = await browser.NewPageAsync();
        await SignInAsync(page, backend);
        await page.ClickAsync("a[data-nav=players]");
        await page.WaitForSelectorAsync("body[data-page=players][data-ready=true]");

        // The lower-case "brave" finds Brave_Kim, so a nickname search ignores case and accepts a
        // part of the name. The gamer id leads to the same single row.
        foreach (string query in new[] { "brave", gamerId })
        {
            await page.FillAsync("#find-query", query);
            await page.ClickAsync("#find-submit");
            await page.WaitForSelectorAsync($"#find-results tbody td.mono:text('{gamerId}')");
            Assert.Equal(1, await page.Locator("#find-results tbody tr").CountAsync());
        }
        await page.FillAsync("#find-query", "nobody_here");
        await page.ClickAsync("#find-submit");
        await page.WaitForSelectorAsync("#find-results tbody td:text('No player matches')");
        // A percent sign is a wildcard in SQL's LIKE. Here it has to be searched for as a plain
        // character, or it would list every player.
        await page.FillAsync("#find-query", "%");
        await page.ClickAsync("#find-submit");
        await page.WaitForSelectorAsync("#find-results tbody td:text('No player matches')");

        await page.FillAsync("#find-query", "Brave_Kim");
        await page.ClickAsync("#find-submit");
        // ClickAsync waits for a button to appear in the results, so the search needs no wait of
        // its own.
        await page.ClickAsync("#find-results tbody button");
        await page.WaitForSelectorAsync("#rows table");
        // The first cell of a row is the column name and the second its value. ToDictionary throws
        // if a column is shown twice, so duplicates fail the test as well.
        var cells = (await page.Locator("#rows tr").AllInnerTextsAsync()).ToDictionary(l => l.Split('\t')[0], l => l.Split('\t')[1]);
        Assert.Equal("123456789012345678901234567890", cells["KEY_GOLD"]);
        Assert.Equal("120", cells["KEY_STAGE"]);
        // The type wrappers are dropped at every depth: {"L":[{"N":1},{"N":3}]} reads as [1,3],
        // and the map {"M":{"2":{"N":5}}} below as {"2":5}.
        Assert.Equal("[1,3]", cells["KEY_DECK"]);
        Assert.Equal("{\"2\":5}", cells["KEY_INVEN"]);
        // The flag was stored as the text "TRUE" and is shown as a plain true.
        Assert.Equal("true", cells["tutorial"]);
        Assert.Equal("Brave_Kim", cells["nickname"]);
        await ConsoleBrowser.ShotAsync(page, "players");
    }

    [SkippableFact]
    public async Task Changes_need_the_sessions_csrf_token_and_sign_in_attempts_are_limited()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite, s => s.OperatorSignInsPerMinute = 5);
        // The container carries the session cookie from the login to later requests. With
        // redirects off, a redirect would show up as its own status instead of being followed to a
        // page that answers 200.
        using var handler = new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        using var http = new HttpClient(handler) { BaseAddress = backend.Address };
        var login = await http.PostAsync("/console/api/login", Json($$"""{"name":"operator","key":"{{TestBackend.OperatorKey}}"}"""));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        string csrf = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("csrf").GetString()!;
        string setCookie = string.Join(";", login.Headers.GetValues("Set-Cookie")).ToLowerInvariant();
        Assert.Contains("httponly", setCookie);
        Assert.Contains("samesite=strict", setCookie);

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/console/api/state")).StatusCode);
        // No token, a made-up one, and the right one with a letter added; the last would pass if
        // only the beginning were compared.
        foreach (string? token in new[] { null, "forged", csrf + "x" })
        {
            // A request message can be sent only once, so each pass builds a new one.
            using var put = new HttpRequestMessage(HttpMethod.Put, "/console/api/status") { Content = Json("""{"serverStatus":2}""") };
            if (token != null) put.Headers.Add("X-CSRF-Token", token);
            Assert.Equal(HttpStatusCode.Forbidden, (await http.SendAsync(put)).StatusCode);
        }
        // The refusals must also have changed nothing: the status is still 0 before the good token
        // is tried.
        Assert.Equal(0, (await Status(backend.NewClient())).Json.GetProperty("serverStatus").GetInt32());
        using var good = new HttpRequestMessage(HttpMethod.Put, "/console/api/status") { Content = Json("""{"serverStatus":2}""") };
        good.Headers.Add("X-CSRF-Token", csrf);
        Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(good)).StatusCode);

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
            statuses.Add((await http.PostAsync("/console/api/login", Json("""{"name":"operator","key":"guess"}"""))).StatusCode);
        // The limit of 5 counts the successful sign-in at the start as well: 1 + 4 guesses
        // answered 401 make 5, so the fifth and sixth guesses get 429. Another sign-in added
        // earlier in this test would shift the numbers.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 4), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    private static StringContent Json(string body) => new(body, System.Text.Encoding.UTF8, "application/json");

    [SkippableFact]
    public async Task The_live_figures_show_signed_in_players_requests_per_second_and_events_per_day()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        for (int i = 0; i < 3; i++) Assert.True(backend.NewClient().GuestLogin().IsSuccess);
        var player = backend.NewClient();
        // This fourth sign-in, after the three guests above, makes the 4 that the signed-in figure
        // must show.
        Assert.True(player.GuestLogin().IsSuccess);
        // max_stage20 is sent twice on purpose: the day's figure counts events, not distinct
        // names, and so comes to 4.
        foreach (string name in new[] { "max_stage10", "max_stage20", "max_stage20", "max_weapon_stage5" })
            Assert.Equal("202", (await Calls.Await(player, cb => player.SendEvent(name, cb))).StatusCode);

        var page = await browser.NewPageAsync();
        await SignInAsync(page, backend);
        await page.WaitForSelectorAsync("#fig-signed:text('4')");
        // The height of 86 belongs to the tallest bar. With events on a single day, just one bar
        // may reach it, and its title carries the count.
        Assert.True(await page.Locator("#fig-events rect.bar[height='86']").CountAsync() == 1, "today's bar is the tallest");
        Assert.Contains("4", await page.Locator("#fig-events rect.bar[height='86'] title").TextContentAsync());
        // The chart always has 60 bars; seconds without requests are drawn with height 0. How many
        // are higher depends on timing, so the next check asks for at least one.
        Assert.True(await page.Locator("#fig-rps rect.bar").CountAsync() == 60);
        Assert.True(await page.Locator("#fig-rps rect.bar:not([height='0'])").CountAsync() >= 1, "this second's requests are drawn");
        await ConsoleBrowser.ShotAsync(page, "home");
    }

    [SkippableFact]
    public async Task An_operator_switches_chat_sends_a_notice_and_bans_and_unbans_a_player()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var client = backend.NewClient();
        Assert.True(client.GuestLogin().IsSuccess);
        Assert.True(client.UpdateNickname("Chatty").IsSuccess);
        // The chat user borrows the client and must not dispose the backend. Being declared later,
        // it is disposed before the backend is.
        await using var chatty = new ChatUser("Chatty", client, ownsBackend: false);
        // The player has to be in the chat before the notice goes out in order to receive it.
        await chatty.JoinAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, backend);
        Assert.Equal("on", await page.TextContentAsync("#chat-now"));

        await page.FillAsync("#notice-subject", "Maintenance");
        await page.FillAsync("#notice-message", "at noon");
        await page.ClickAsync("#notice-send");
        Assert.Equal(new Client.Chat.NoticeEvent("Maintenance", "at noon"), await chatty.NextAsync<Client.Chat.NoticeEvent>());

        // Typed in lower case, while the ban list shows "Chatty": the player is found whatever the
        // case of the nickname.
        await page.FillAsync("#ban-who", "chatty");
        await page.FillAsync("#ban-reason", "spam");
        await page.FillAsync("#ban-minutes", "30");
        await page.ClickAsync("#ban-add");
        await page.WaitForSelectorAsync("#bans tbody td:text('spam')");
        Assert.Contains("Chatty", await page.Locator("#bans tbody tr").First.InnerTextAsync());
        await page.ClickAsync("#bans tbody button:text('Lift')");
        // The placeholder row shows that the ban has been lifted on the server's side of the list
        // before the test goes on.
        await page.WaitForSelectorAsync("#bans tbody td:text('Nobody is banned')");

        await page.ClickAsync("#chat-toggle");
        await page.WaitForSelectorAsync("#chat-now:text('off')");
        // The client reads the switch as "n" or "y", so both directions are checked from the
        // player's side too.
        Assert.Equal("n", client.GetChatStatus().Json.GetProperty("chatServerStatus").GetProperty("chatServer").GetString());
        await page.ClickAsync("#chat-toggle");
        await page.WaitForSelectorAsync("#chat-now:text('on')");
        Assert.Equal("y", client.GetChatStatus().Json.GetProperty("chatServerStatus").GetProperty("chatServer").GetString());

        await page.ClickAsync("a[data-nav=audit]");
        await page.WaitForSelectorAsync("body[data-page=audit][data-ready=true]");
        var actions = (await page.Locator("#audit tbody tr").AllInnerTextsAsync()).Select(l => l.Split('\t')[2]).ToArray();
        // Newest first again: the two chat-status lines are off and then on, and the sign-in,
        // being the oldest, comes last.
        Assert.Equal(["chat-status", "chat-status", "chat-unban", "chat-ban", "chat-notice", "sign-in"], actions);
    }
}
