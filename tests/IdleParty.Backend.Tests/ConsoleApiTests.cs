/*
 * Drives the operator console's HTTP calls against a real server on SQLite and on Postgres.
 * SignInAsync logs in, keeps the session cookie inside an HttpClient and wraps it with the CSRF
 * value from the answer in an Operator, whose SendAsync makes the later calls. It also leaves the
 * cookie text in the static LastCookie, so a test has to read that right after its own sign-in.
 * One test follows searches, rows, figures and changes through to the audit log, and the other
 * checks the attributes of the cookie.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using IdleParty.Backend.Client;

namespace IdleParty.Backend.Tests;

public sealed class ConsoleApiTestsSqlite() : ConsoleApiTests(Store.Sqlite);
public sealed class ConsoleApiTestsPostgres() : ConsoleApiTests(Store.Postgres);

/// <summary>The console's calls on both databases, as its page makes them (cookie and CSRF header).</summary>
public abstract class ConsoleApiTests(Store store)
{
    /// <summary>
    /// One signed-in session: the client carries the cookie and the header carries the CSRF value.
    /// It owns the client and disposes it.
    /// </summary>
    private sealed class Operator(HttpClient http, string csrf) : IDisposable
    {
        public async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpMethod method, string path, string? body = null)
        {
            using var request = new HttpRequestMessage(method, "/console/api" + path);
            if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            request.Headers.Add("X-CSRF-Token", csrf);
            using var response = await http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            // An answer without a body, such as a 204, gives a default element, so callers read
            // Body only where they expect JSON. Clone makes the element independent of the parsed
            // document.
            return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
        }

        public void Dispose() => http.Dispose();
    }

    /// <summary>
    /// The extra headers go on the login request alone and let a test pose as a proxy in front of
    /// the server.
    /// </summary>
    private static async Task<Operator> SignInAsync(TestBackend backend, params (string Name, string Value)[] headers)
    {
        // A cookie container of its own keeps each operator's session apart from that of any other
        // client.
        var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = backend.Address };
        using var login = new HttpRequestMessage(HttpMethod.Post, "/console/api/login")
        {
            Content = new StringContent($$"""{"name":"operator","key":"{{TestBackend.OperatorKey}}"}""", Encoding.UTF8, "application/json"),
        };
        foreach (var (name, value) in headers) login.Headers.Add(name, value);
        using var answer = await http.SendAsync(login);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // Lower-cased so that the checks on attributes do not depend on how the server writes
        // them.
        LastCookie = string.Join(";", answer.Headers.GetValues("Set-Cookie")).ToLowerInvariant();
        return new Operator(http, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("csrf").GetString()!);
    }

    /// <summary>
    /// The Set-Cookie text of the latest sign-in; each new one overwrites it.
    /// </summary>
    private static string LastCookie = "";

    /// <summary>
    /// One long story, because the audit check at the end depends on exactly which changes were
    /// made before it.
    /// </summary>
    [SkippableFact]
    public async Task Players_are_found_rows_decoded_figures_counted_and_changes_audited()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var (kim, _) = await backend.NewAccountAsync();
        // The two nicknames differ in one character, "_" against "9", so that a search can tell a
        // literal underscore from a wildcard.
        Assert.True(kim.UpdateNickname("Kim_100").IsSuccess);
        var (other, _) = await backend.NewAccountAsync();
        Assert.True(other.UpdateNickname("Kim9100").IsSuccess);
        string kimId = (await Calls.Await(kim, kim.GetUserInfo)).Json.GetProperty("row").GetProperty("gamerId").GetString()!;
        // Writes numbers in three forms: too large, plain, and as text with a decimal point. The
        // rows call below has to read them back.
        Assert.True((await Calls.Await(kim, cb => kim.InsertRow(BackendClient.PlayerBaseTable,
            """{"KEY_GOLD":{"N":"1e30"},"KEY_STAGE":{"N":42},"KEY_LAST_STAGE":{"N":"41.0"}}""", cb))).IsSuccess);
        Assert.Equal("202", (await Calls.Await(kim, cb => kim.SendEvent("max_stage40", cb))).StatusCode);
        using var op = await SignInAsync(backend);

        // "_" in a search is a letter, not a wildcard; case does not matter; an exact gamer id finds its player.
        foreach (var (query, found) in new[] { ("kim_", 1), ("KIM", 2), ("100", 2), ("%", 0), (kimId, 1), ("nobody", 0) })
        {
            // As a wildcard "kim_" would match Kim_100 and Kim9100, but the expected count is 1.
            // "100" is found inside both names. "%" as a wildcard would match everyone and must
            // give 0.
            var (status, list) = await op.SendAsync(HttpMethod.Get, "/players?q=" + Uri.EscapeDataString(query));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.True(list.GetArrayLength() == found, $"{query}: {list}");
        }
        // An empty search is refused and does not list all players.
        Assert.Equal(HttpStatusCode.BadRequest, (await op.SendAsync(HttpMethod.Get, "/players?q=")).Status);

        var (rowsStatus, rows) = await op.SendAsync(HttpMethod.Get, $"/players/{kimId}/rows");
        Assert.Equal(HttpStatusCode.OK, rowsStatus);
        // The getters also check the JSON kind: GetString fails on a number and GetInt32 on a
        // string. So "1e30" must come as text, while "41.0" was stored as text and must come as a
        // number equal to 41.
        var columns = rows.GetProperty("PlayerBase").GetProperty("columns");
        // A number the console cannot hold exactly keeps its text; the rest read as numbers.
        Assert.Equal(("1e30", 42, 41m), (columns.GetProperty("KEY_GOLD").GetString(), columns.GetProperty("KEY_STAGE").GetInt32(),
            columns.GetProperty("KEY_LAST_STAGE").GetDecimal()));
        Assert.Equal(HttpStatusCode.NotFound, (await op.SendAsync(HttpMethod.Get, "/players/nobody/rows")).Status);

        var (_, figures) = await op.SendAsync(HttpMethod.Get, "/figures");
        // Counts the two player accounts; the operator's own sign-in is not among them.
        Assert.Equal(2, figures.GetProperty("signedInLastHour").GetInt32());
        // The length is 60 although the server has just started, so seconds without requests are
        // present too.
        Assert.Equal(60, figures.GetProperty("requestsPerSecond").GetArrayLength());
        var events = figures.GetProperty("analytics");
        Assert.Equal(("max_stage40", 1), (events[0].GetProperty("name").GetString(), events[0].GetProperty("count").GetInt32()));

        Assert.Equal(HttpStatusCode.NoContent, (await op.SendAsync(HttpMethod.Put, "/version", """{"version":"2.0","type":1}""")).Status);
        // A version that is not a number is refused, and the audit below shows no entry for it.
        Assert.Equal(HttpStatusCode.BadRequest, (await op.SendAsync(HttpMethod.Put, "/version", """{"version":"two","type":1}""")).Status);
        Assert.Equal(HttpStatusCode.Created, (await op.SendAsync(HttpMethod.Post, "/post",
            $$"""{"gamerId":"{{kimId}}","title":"hi","author":"Operator","items":[{"itemId":4,"count":7}]}""")).Status);
        // Goes through the operator API with its key and not through the console, to see how the
        // audit names that caller.
        Assert.Equal(204, (await backend.OperatorAsync(HttpMethod.Put, "/v1/operator/status", """{"serverStatus":1}""")).Status);
        var (_, audit) = await op.SendAsync(HttpMethod.Get, "/audit");
        // The newest entry comes first. The list is compared in full, so the reads and the refused
        // version must have left nothing. A change made by key is recorded as "operator-key", one
        // made in the console under the name used at sign-in.
        Assert.Equal([("status", "operator-key"), ("mail", "operator"), ("version", "operator"), ("sign-in", "operator")],
            audit.EnumerateArray().Select(a => (a.GetProperty("action").GetString(), a.GetProperty("operator").GetString())).ToArray());
        // Entry 1 is the mail, and its detail has to name the player who received it.
        Assert.Contains(kimId, audit[1].GetProperty("detail").GetString());
    }

    /// <summary>
    /// The test connects from this machine over plain HTTP, so without headers the cookie is not
    /// Secure. A forwarded https scheme or a forwarded address elsewhere makes it Secure, while a
    /// forwarded loopback address changes nothing.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, false)]
    [InlineData("X-Forwarded-Proto", "https", true)]
    [InlineData("X-Forwarded-For", "203.0.113.5", true)]
    [InlineData("X-Forwarded-For", "127.0.0.1", false)]
    public async Task The_session_cookie_is_secure_unless_the_browser_is_on_this_machine_over_plain_http(string? header, string? value, bool secure)
    {
        await using var backend = await TestBackend.StartAsync(store);
        using var op = await SignInAsync(backend, header == null ? [] : [(header, value!)]);
        // HttpOnly and SameSite=Strict are expected in all four cases; Secure is the one attribute
        // that varies.
        Assert.Contains("httponly", LastCookie);
        Assert.Contains("samesite=strict", LastCookie);
        Assert.Equal(secure, LastCookie.Contains("secure", StringComparison.Ordinal));
    }
}
