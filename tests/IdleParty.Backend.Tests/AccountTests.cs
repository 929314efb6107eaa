/*
 * Exercises the backend end to end, from accounts and tokens to operator settings and request
 * limits, mostly through the same client the game uses. The abstract class holds the test methods,
 * and two small subclasses run them once per store. Each test starts its own backend, so accounts,
 * settings and limits do not carry over between tests. Client calls that take a callback go
 * through Calls.Await, which yields the response, while RawAsync and OperatorAsync send requests
 * directly where a test needs a chosen token, key or body. Within a test the order of calls
 * matters, because a later sign-in, restart or state file builds on what came before.
 */
using System.Globalization;
using System.Text.Json;
using IdleParty.Backend.Client;

namespace IdleParty.Backend.Tests;

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run only through subclasses like
/// this one. Another store needs its own subclass, and a test added to the base class runs for both
/// existing ones.
/// </summary>
public sealed class AccountTestsSqlite() : AccountTests(Store.Sqlite);
public sealed class AccountTestsPostgres() : AccountTests(Store.Postgres);

/// <summary>Sign-up, sign-in, tokens, guests, nicknames, status and version, through the game's client.</summary>
public abstract class AccountTests(Store store)
{
    /// <summary>
    /// SkippableFact lets a test end as skipped at run time instead of failed, which a plain Fact
    /// would not do for a skip exception.
    /// </summary>
    [SkippableFact]
    public async Task Sign_up_refuses_empty_fields_and_taken_ids_and_login_refuses_wrong_passwords()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = backend.NewClient();
        // Besides missing fields, an id with a space and a password of 129 characters are refused.
        // Each case must also carry a message, since the loop checks for more than the status
        // code.
        foreach (var (id, password) in new[] { ("", "pass1234"), ("someone", ""), ("", ""), ("two words", "pass1234"), ("long", new string('p', 129)) })
        {
            var r = await Calls.Await(client, cb => client.CustomSignUp(id, password, id, cb));
            Assert.Equal("400", r.StatusCode);
            Assert.False(r.IsSuccess);
            Assert.NotEmpty(r.Message);
        }

        Assert.Equal("201", (await Calls.Await(client, cb => client.CustomSignUp("Hero_1", "Secret12", "Hero_1", cb))).StatusCode);
        // A Hangul id and a one-character password are accepted, so the refusals above come
        // neither from a Latin-only rule for ids nor from a minimum password length above one.
        Assert.Equal("201", (await Calls.Await(client, cb => client.CustomSignUp("용사", "p", "용사", cb))).StatusCode);
        // Ids are unique regardless of case: once Hero_1 exists, hero_1 and HERO_1 conflict with
        // it as well and give 409.
        foreach (string taken in new[] { "Hero_1", "hero_1", "HERO_1" })
        {
            var again = await Calls.Await(client, cb => client.CustomSignUp(taken, "other123", taken, cb));
            Assert.Equal("409", again.StatusCode);
        }

        // Passwords are compared exactly: one differing only in case is wrong.
        foreach (var (id, password) in new[] { ("Hero_1", "secret12"), ("Hero_1", "SECRET12"), ("Hero_1", "Secret13"), ("nobody", "Secret12") })
        {
            // An unknown id gets the same 401 as a wrong password, so the status does not tell
            // whether an account exists.
            var r = await Calls.Await(client, cb => client.CustomLogin(id, password, cb));
            Assert.Equal("401", r.StatusCode);
            Assert.False(client.HasToken);
        }
        // The id may differ in case at sign-in although the password may not, so hero_1 with the
        // exact password reaches the account made as Hero_1.
        var ok = await Calls.Await(client, cb => client.CustomLogin("hero_1", "Secret12", cb));
        Assert.Equal("200", ok.StatusCode);
        Assert.True(client.HasToken);
    }

    [SkippableFact]
    public async Task A_restarted_server_keeps_accounts_tokens_and_rows_and_applies_no_step_twice()
    {
        await using var backend = await TestBackend.StartAsync(store);
        // Clients made without a path get numbered state files in order of creation, so device1
        // belongs to the account created next.
        string path = backend.StatePath("device1");
        var (client, id) = await backend.NewAccountAsync();
        Assert.True((await Calls.Await(client, cb => client.InsertRow("PlayerBase", RowTests.PlayerBase("31337"), cb))).IsSuccess);
        await backend.RestartAsync();
        // The second restart starts from a store that an earlier restart has already opened, so a
        // setup step that cannot bear repeating would surface here.
        await backend.RestartAsync();

        // A new client on the old state file has only what was saved there, so its token login
        // succeeds only if both the file and the server kept the token.
        var again = backend.NewClient(path);
        Assert.Equal("200", (await Calls.Await(again, again.TokenLogin)).StatusCode);
        var row = await Calls.Await(again, cb => again.GetRows("PlayerBase", cb));
        // The raw JSON text is compared, so the row has to come back character for character,
        // including property order and spacing.
        Assert.Equal(RowTests.PlayerBase("31337"), row.Json.GetProperty("rows")[0].GetRawText());
        // Signing in with the password checks the stored credentials separately from the token
        // used above.
        Assert.True((await Calls.Await(again, cb => again.CustomLogin(id, "pass1234", cb))).IsSuccess);
    }

    [SkippableFact]
    public async Task Forged_replayed_revoked_and_superseded_tokens_are_refused()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var (client, id) = await backend.NewAccountAsync();
        string first = Calls.TokenIn(backend.StatePath("device1"));

        // The second forgery keeps the real token's length and changes only its last character: a
        // final A becomes B and anything else becomes A, so it always differs from the real one.
        foreach (string forged in new[] { "forged", first[..^1] + (first[^1] == 'A' ? 'B' : 'A'), new string('x', 43) })
            Assert.Equal(401, (await backend.RawAsync(HttpMethod.Get, "/v1/user", token: forged)).Status);
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Get, "/v1/user")).Status);

        // Tap to start swaps the stored token for a fresh one; the old one, replayed, is refused.
        var tap = await Calls.Await(client, client.TokenLogin);
        Assert.Equal("200", tap.StatusCode);
        string second = Calls.TokenIn(backend.StatePath("device1"));
        Assert.NotEqual(first, second);
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Get, "/v1/user", token: first)).Status);
        // The replaced token is refused for renewal too, otherwise an old copy could be exchanged
        // for a working token.
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Post, "/v1/auth/token", "{}", token: first)).Status);

        // A second sign-in elsewhere ends this one: the first copy's next write is refused.
        var other = backend.NewClient();
        // This client keeps its state in device2, and its sign-in to the same account revokes the
        // token that the first client still holds.
        Assert.True((await Calls.Await(other, cb => other.CustomLogin(id, "pass1234", cb))).IsSuccess);
        var stale = client.UpdateNickname("Stale");
        Assert.Equal("401", stale.StatusCode);
        Assert.Equal("204", other.UpdateNickname("Fresh").StatusCode);

        // Sign-out revokes.
        string third = Calls.TokenIn(backend.StatePath("device2"));
        // The token is read from the state file before the sign-out, because the client gives it
        // up here. The raw request that follows then shows that the server itself refuses it, not
        // just that the client forgot it.
        Assert.Equal("204", other.Logout().StatusCode);
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Get, "/v1/user", token: third)).Status);
        Assert.False(other.HasToken);
    }

    [SkippableFact]
    public async Task An_expired_token_is_refused()
    {
        await using var backend = await TestBackend.StartAsync(store, s => s.TokenLifetime = TimeSpan.FromSeconds(1));
        var (client, _) = await backend.NewAccountAsync();
        // This call has to arrive within the one-second lifetime; it shows that the token worked
        // before it expired.
        Assert.True((await Calls.Await(client, client.GetUserInfo)).IsSuccess);
        // Waiting 1.3 seconds passes the one-second lifetime with 0.3 seconds to spare.
        await Task.Delay(1300);
        var r = await Calls.Await(client, client.GetUserInfo);
        Assert.Equal("401", r.StatusCode);
        Assert.Contains("expired", r.Message);
        // An expired token cannot be swapped for a fresh one, and after the refusal the client no
        // longer holds it.
        Assert.Equal("401", (await Calls.Await(client, client.TokenLogin)).StatusCode);
        Assert.False(client.HasToken);
    }

    [SkippableFact]
    public async Task User_info_and_nickname_check_and_update()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var (a, _) = await backend.NewAccountAsync();
        var (b, _) = await backend.NewAccountAsync();

        var info = await Calls.Await(a, a.GetUserInfo);
        var row = info.Json.GetProperty("row");
        Assert.Equal(JsonValueKind.Null, row.GetProperty("nickname").ValueKind);
        Assert.False(info.Json.GetProperty("guest").GetBoolean());
        // RoundtripKind keeps the time zone information in the text, and the invariant culture
        // keeps the result independent of the machine's settings.
        Assert.True(DateTime.TryParse(row.GetProperty("inDate").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _));
        Assert.Equal(24, row.GetProperty("gamerId").GetString()!.Length);

        Assert.True(a.CheckNicknameDuplication("용사_1").IsSuccess);
        Assert.True(a.UpdateNickname("용사_1").IsSuccess);
        Assert.Equal("용사_1", (await Calls.Await(a, a.GetUserInfo)).Json.GetProperty("row").GetProperty("nickname").GetString());
        Assert.True(a.CheckNicknameDuplication("용사_1").IsSuccess); // one's own name is not a duplicate

        Assert.Equal("409", b.CheckNicknameDuplication("용사_1").StatusCode);
        Assert.Equal("409", b.UpdateNickname("용사_1").StatusCode);
        // The 17-character name is refused for its length alone, while the others fail on their
        // characters or for being empty.
        foreach (string bad in new[] { "", "has space", "<b>tag</b>", "tab\there", new string('n', 17) })
            Assert.Equal("400", b.CheckNicknameDuplication(bad).StatusCode);
        // The refused update left no trace: the second account still has no nickname.
        Assert.Equal(JsonValueKind.Null, (await Calls.Await(b, b.GetUserInfo)).Json.GetProperty("row").GetProperty("nickname").ValueKind);
    }

    [SkippableFact]
    public async Task A_guest_is_bound_to_its_device_and_an_account_login_forgets_the_guest()
    {
        await using var backend = await TestBackend.StartAsync(store);
        string path = backend.StatePath("phone");
        var phone = backend.NewClient(path);
        Assert.Equal("", phone.GetGuestId());
        var first = phone.GuestLogin();
        Assert.Equal("201", first.StatusCode);
        string guestId = phone.GetGuestId();
        Assert.NotEmpty(guestId);
        // 201 marks a newly created guest and 200 a return to the existing one, so a repeated
        // guest login must not create a second guest.
        Assert.Equal("200", phone.GuestLogin().StatusCode);
        Assert.Equal(guestId, phone.GetGuestId());

        // The same device in a later run: the stored token signs in to the same guest.
        var rerun = backend.NewClient(path);
        Assert.Equal(guestId, rerun.GetGuestId());
        Assert.Equal("200", (await Calls.Await(rerun, rerun.TokenLogin)).StatusCode);
        var info = await Calls.Await(rerun, rerun.GetUserInfo);
        Assert.True(info.Json.GetProperty("guest").GetBoolean());
        Assert.Equal(guestId, info.Json.GetProperty("row").GetProperty("gamerId").GetString());

        // Another device is another guest.
        var tablet = backend.NewClient();
        Assert.Equal("201", tablet.GuestLogin().StatusCode);
        Assert.NotEqual(guestId, tablet.GetGuestId());

        // An account login on the phone, then the phone forgets its guest: tap to start is the account's.
        var signUp = await Calls.Await(rerun, cb => rerun.CustomSignUp("owner_1", "pass1234", "owner_1", cb));
        Assert.True(signUp.IsSuccess);
        Assert.True((await Calls.Await(rerun, cb => rerun.CustomLogin("owner_1", "pass1234", cb))).IsSuccess);
        // Signing in to an account does not drop the guest id by itself; only DeleteGuestInfo
        // does.
        Assert.Equal(guestId, rerun.GetGuestId());
        rerun.DeleteGuestInfo();
        Assert.Equal("", rerun.GetGuestId());
        // Reading the same state file in a new client shows that the removal was saved, while the
        // account's token stayed in the file.
        var later = backend.NewClient(path);
        Assert.Equal("", later.GetGuestId());
        Assert.True((await Calls.Await(later, later.TokenLogin)).IsSuccess);
        var account = await Calls.Await(later, later.GetUserInfo);
        Assert.False(account.Json.GetProperty("guest").GetBoolean());
        // The account has its own gamerId, so signing up on a guest's device did not turn the
        // guest into the account.
        Assert.NotEqual(guestId, account.Json.GetProperty("row").GetProperty("gamerId").GetString());
        // A guest login now starts a new guest: the old one is not handed back to this device.
        Assert.Equal("201", later.GuestLogin().StatusCode);
        Assert.NotEqual(guestId, later.GetGuestId());
    }

    [SkippableFact]
    public async Task A_device_claiming_a_guest_the_server_does_not_know_gets_401_not_a_fresh_account()
    {
        await using var backend = await TestBackend.StartAsync(store);
        string path = backend.StatePath("restored");
        // The state file is written by hand with a device and guest id but no token, as if
        // restored onto a fresh server. The guest id has the usual 24 characters, so it is
        // plausible in form but unknown to this backend.
        File.WriteAllText(path, """{"Token":null,"DeviceId":"0123456789abcdef0123456789abcdef","GuestId":"feedbeeffeedbeeffeedbeef"}""");
        var client = backend.NewClient(path);
        var r = client.GuestLogin();
        Assert.Equal("401", r.StatusCode);
        // The refused login leaves the claimed guest id in place rather than replacing it with a
        // new guest.
        Assert.Equal("feedbeeffeedbeeffeedbeef", client.GetGuestId());
        Assert.False(client.HasToken);
    }

    [SkippableFact]
    public async Task Status_and_version_are_set_by_operators_and_read_by_the_game()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = backend.NewClient();
        var none = await Calls.Await(client, client.GetLatestVersion);
        Assert.Equal("404", none.StatusCode);
        Assert.Equal(0, (await Calls.Await(client, client.GetServerStatus)).Json.GetProperty("serverStatus").GetInt32());

        Assert.Equal(204, (await backend.OperatorAsync(HttpMethod.Put, "/v1/operator/version", """{"version":"1.10","type":2}""")).Status);
        var v = await Calls.Await(client, client.GetLatestVersion);
        Assert.Equal("1.10", v.Json.GetProperty("version").GetString());
        Assert.Equal(2, v.Json.GetProperty("type").GetInt32());
        // The parts are not compared as whole numbers, which would put 1.10 above 1.9 and 1.2.
        // Read as decimals, 1.10 equals 1.1, so it is below 1.9 and 1.2 and no older than 1.1.
        Assert.False(BackendClient.IsNewerVersion(v.Json.GetProperty("version").GetString()!, "1.9"));
        Assert.True(BackendClient.IsNewerVersion("1.2", "1.10"));
        Assert.False(BackendClient.IsNewerVersion("1.1", "1.10"));

        Assert.Equal(204, (await backend.OperatorAsync(HttpMethod.Put, "/v1/operator/status", """{"serverStatus":2}""")).Status);
        Assert.Equal(2, (await Calls.Await(client, client.GetServerStatus)).Json.GetProperty("serverStatus").GetInt32());

        Assert.Equal(400, (await backend.OperatorAsync(HttpMethod.Put, "/v1/operator/status", """{"serverStatus":7}""")).Status);
        Assert.Equal(400, (await backend.OperatorAsync(HttpMethod.Put, "/v1/operator/version", """{"version":"one","type":1}""")).Status);
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Put, "/v1/operator/status", """{"serverStatus":0}""", operatorKey: "wrong")).Status);
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Put, "/v1/operator/status", """{"serverStatus":0}""")).Status);
        // Still reading 2 shows that neither the invalid value 7 nor the two requests without a
        // valid key changed the status.
        Assert.Equal(2, (await Calls.Await(client, client.GetServerStatus)).Json.GetProperty("serverStatus").GetInt32());
    }

    [SkippableFact]
    public async Task Without_an_operator_key_setting_the_operator_api_is_off()
    {
        await using var backend = await TestBackend.StartAsync(store, s => s.OperatorKey = "");
        var r = await backend.RawAsync(HttpMethod.Put, "/v1/operator/status", """{"serverStatus":2}""", operatorKey: "");
        // 403 sets a switched-off operator API apart from a wrong key, which gives 401, and the
        // body names the setting to fill in.
        Assert.Equal(403, r.Status);
        Assert.Contains("OperatorKey", r.Body);
    }

    [SkippableFact]
    public async Task Server_time_and_analytics_events()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var client = backend.NewClient();
        var time = client.GetServerTime();
        var utc = DateTime.Parse(time.Json.GetProperty("utcTime").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        // The difference may go either way by five seconds, which allows for request time and
        // slight clock differences.
        Assert.InRange((DateTime.UtcNow - utc.ToUniversalTime()).TotalSeconds, -5, 5);
        Assert.True(client.Initialize().IsSuccess);

        // The client has not signed in, so events are accepted without an account. A stage name
        // needs its number: max_stage120 passes and max_stage does not.
        foreach (var (name, status) in new[] { ("max_stage120", "202"), ("max_weapon_stage7", "202"), ("max_stage", "400"), ("drop table", "400"), ("", "400") })
            Assert.Equal(status, (await Calls.Await(client, cb => client.SendEvent(name, cb))).StatusCode);
    }

    [SkippableFact]
    public async Task Requests_are_limited_per_token_and_per_address_whatever_the_tokens()
    {
        await using var backend = await TestBackend.StartAsync(store, s => { s.RequestsPerMinute = 5; s.RequestsPerAddressPerMinute = 12; });
        var (client, _) = await backend.NewAccountAsync(); // two requests of the address
        var own = new List<string>();
        // Seven calls against an allowance of five per token must meet the limit at least once.
        for (int i = 0; i < 7; i++) own.Add((await Calls.Await(client, client.GetUserInfo)).StatusCode);
        // (The buckets refill a token a second, so a slow machine may let one more through.)
        Assert.Equal(["200", "200", "200", "200", "200"], own.Take(5));
        Assert.Contains("429", own);
        // Made-up tokens each start a fresh per-token allowance, but the address's runs out all the same.
        var forged = new List<int>();
        for (int i = 0; i < 20; i++) forged.Add((await backend.RawAsync(HttpMethod.Get, "/v1/user", token: "made-up-" + i)).Status);
        // The account's two requests and five answered reads use 7 of the address's 12, leaving at
        // most 5 for made-up tokens. The upper bound of 8 leaves room for refills during the loop.
        Assert.InRange(forged.Count(s => s == 401), 1, 8);
        Assert.Equal(429, forged[^1]);
        Assert.All(forged, s => Assert.True(s is 401 or 429));
    }

    [SkippableFact]
    public async Task Sign_ins_and_bodies_are_bounded_with_clear_status_codes()
    {
        await using var backend = await TestBackend.StartAsync(store, s => s.SignInsPerMinute = 3);
        var client = backend.NewClient();
        var codes = new List<string>();
        // Failed sign-ins count towards the limit: with three allowed per minute, the fourth
        // attempt is turned away with 429 before its password matters.
        for (int i = 0; i < 5; i++) codes.Add((await Calls.Await(client, cb => client.CustomLogin("nobody", "wrong123", cb))).StatusCode);
        Assert.Equal(["401", "401", "401", "429", "429"], codes);
        var limited = await Calls.Await(client, cb => client.CustomLogin("nobody", "wrong123", cb));
        Assert.Equal("TooManyRequestsException", limited.ErrorCode);

        // A body over 20,000 characters is refused for its size with 413, whereas the cut-off JSON
        // below is small enough to be read and fails as malformed with 400.
        var huge = await backend.RawAsync(HttpMethod.Post, "/v1/analytics", "{\"name\":\"" + new string('a', 20_000) + "\"}");
        Assert.Equal(413, huge.Status);
        var broken = await backend.RawAsync(HttpMethod.Post, "/v1/analytics", "{\"name\":");
        Assert.Equal(400, broken.Status);
    }
}
