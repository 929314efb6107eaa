/*
 * Exercises the row routes from both sides: through the game client for normal inserts, updates
 * and reads, and through raw HTTP for what that client would not send. Nearly every test stores a
 * known row, tries something that must fail or must not reach it, then reads the row back and
 * compares its exact text. PlayerBase builds the usual valid row, RowOf extracts the stored one,
 * and RandomBody with RandomValue feed the random test. Clients take state files device1, device2
 * and so on in order of creation, and tests read tokens from those names, so the order of
 * NewAccountAsync calls matters.
 */
using System.Text;
using System.Text.Json;
using IdleParty.Backend.Client;

namespace IdleParty.Backend.Tests;

public sealed class RowTestsSqlite() : RowTests(Store.Sqlite);
public sealed class RowTestsPostgres() : RowTests(Store.Postgres);

/// <summary>The game's two rows per account: stored whole as sent, bounded, and the caller's own only.</summary>
public abstract class RowTests(Store store)
{
    /// <summary>A "PlayerBase" column set in the game's typed-value format, with every tag and both forms of N and BOOL.</summary>
    internal static string PlayerBase(string gold) => """
        {"userlv":{"S":"3"},"gem":{"S":"120"},"gold":{"S":"GOLD"},"tutorialSequence":{"S":"1"},
         "bestlevel":{"M":{"a":{"N":12},"b":{"N":"7"}}},"appFinishTime":{"N":638712345678901234},
         "deck":{"L":[{"N":1},{"N":3}]},
         "heros":{"L":[{"M":{"_level":{"N":5},"_id":{"N":1},"_isHave":{"N":1},"_equipedWeaponId":{"N":101},"_grade":{"N":1}}}]},
         "weapons":{"M":{"101":{"M":{"_id":{"N":101},"_lv":{"N":1},"_isSelect":{"BOOL":true},"_count":{"N":0}}}}},
         "shoppassive":{"L":[{"M":{"_id":{"N":9},"_isHave":{"BOOL":"False"}}}]},
         "playTime":{"N":12.5},"speedtimeinfo":{"NULL":true},"InGameMode":{"N":0}}
        """.Replace("GOLD", gold);

    /// <summary>
    /// Takes the raw JSON text of the single row, so comparisons catch changed spacing, column
    /// order or number form as well as changed values. Fails if there is not exactly one row.
    /// </summary>
    private static string RowOf(ServiceResult get)
    {
        var rows = get.Json.GetProperty("rows");
        Assert.Equal(1, rows.GetArrayLength());
        return rows[0].GetRawText();
    }

    [SkippableFact]
    public async Task Rows_are_inserted_read_and_replaced_whole_with_their_typed_values_as_given()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var (client, _) = await backend.NewAccountAsync();
        var none = await Calls.Await(client, cb => client.GetRows("PlayerBase", cb));
        Assert.Equal("200", none.StatusCode);
        Assert.Equal(0, none.Json.GetProperty("rows").GetArrayLength());
        // An update never creates a row: before the first insert it answers 404.
        Assert.Equal("404", client.UpdateRow("PlayerBase", PlayerBase("1")).StatusCode);

        string first = PlayerBase("1000");
        Assert.Equal("201", (await Calls.Await(client, cb => client.InsertRow("PlayerBase", first, cb))).StatusCode);
        // A second insert is refused with 409 and does not overwrite; replacing is left to
        // UpdateRow.
        Assert.Equal("409", (await Calls.Await(client, cb => client.InsertRow("PlayerBase", first, cb))).StatusCode);
        Assert.Equal(first, RowOf(await Calls.Await(client, cb => client.GetRows("PlayerBase", cb))));

        // An update replaces the row whole: a column left out is gone.
        string second = """{"gold":{"S":"123456789012345678901234567890"},"deck":{"L":[]}}""";
        // The 30-digit gold value exceeds any built-in 64-bit integer, so it survives only if S
        // values are kept as text.
        Assert.Equal("204", client.UpdateRow("PlayerBase", second).StatusCode);
        Assert.Equal(second, RowOf(await Calls.Await(client, cb => client.GetRows("PlayerBase", cb))));

        string achievements = """{"achievments":{"M":{"1":{"M":{"id":{"N":1},"achievementType":{"N":0},"isGet":{"BOOL":false}}}}}}""";
        Assert.Equal("201", (await Calls.Await(client, cb => client.InsertRow("Achivement", achievements, cb))).StatusCode);
        Assert.Equal(achievements, RowOf(await Calls.Await(client, cb => client.GetRows("Achivement", cb))));
        // Inserting into the second table must leave the account's PlayerBase row as it was.
        Assert.Equal(second, RowOf(await Calls.Await(client, cb => client.GetRows("PlayerBase", cb))));
    }

    [SkippableFact]
    public async Task Malformed_oversized_and_unknown_table_rows_are_refused_and_change_nothing()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var (client, _) = await backend.NewAccountAsync();
        string kept = PlayerBase("5");
        Assert.True((await Calls.Await(client, cb => client.InsertRow("PlayerBase", kept, cb))).IsSuccess);

        // Each body breaks the typed-value format in its own way: not an object, no columns, an
        // untagged value, no tag or two tags, an unknown tag, a value that does not fit its tag,
        // or a repeated key. The deep case wraps one number in 13 nested lists. The 70,000 digits
        // pass the 65,536-byte bound, hence 413 where the others get 400.
        var refused = new (string Body, string Status)[]
        {
            ("[]", "400"), ("{}", "400"), ("\"text\"", "400"), ("{\"gold\":\"5\"}", "400"), ("{\"gold\":{}}", "400"),
            ("{\"gold\":{\"S\":5}}", "400"), ("{\"gold\":{\"S\":\"5\",\"N\":5}}", "400"), ("{\"gold\":{\"X\":1}}", "400"),
            ("{\"n\":{\"N\":\"five\"}}", "400"), ("{\"b\":{\"BOOL\":\"yes\"}}", "400"), ("{\"l\":{\"L\":[1]}}", "400"),
            ("{\"m\":{\"M\":{\"a\":{\"N\":1},\"a\":{\"N\":2}}}}", "400"), ("{\"g\":{\"S\":\"1\"},\"g\":{\"S\":\"2\"}}", "400"),
            ("{\"deep\":" + string.Concat(Enumerable.Repeat("{\"L\":[", 13)) + "{\"N\":1}" + string.Concat(Enumerable.Repeat("]}", 13)) + "}", "400"),
            ("{\"gold\":{\"S\":\"" + new string('9', 70_000) + "\"}}", "413"),
            ("{\"gold\":", "400"),
        };
        foreach (var (body, status) in refused)
        {
            var r = client.UpdateRow("PlayerBase", body);
            Assert.True(status == r.StatusCode, $"{body[..Math.Min(body.Length, 60)]}: {r}");
            Assert.NotEmpty(r.Message);
        }
        // Names must match exactly, including case, and a path inside the name must not lead to
        // another table. The body sent is a valid row, so the 404 can only be about the table.
        foreach (string table in new[] { "Players", "playerbase", "PlayerBase/../Achivement", "accounts", "sessions; DROP TABLE accounts" })
        {
            Assert.Equal("404", client.UpdateRow(table, kept).StatusCode);
            Assert.Equal("404", (await Calls.Await(client, cb => client.GetRows(table, cb))).StatusCode);
        }
        Assert.Equal(kept, RowOf(await Calls.Await(client, cb => client.GetRows("PlayerBase", cb))));
    }

    /// <summary>A column set of exactly <paramref name="bytes"/> bytes of UTF-8.</summary>
    private static string RowOfSize(int bytes)
    {
        // Head is 14 characters and tail 3, so a size of 100 gets 83 sevens between them. All
        // characters are ASCII, which makes characters equal bytes. Sizes under 17 would make the
        // repeat count negative and throw.
        const string head = "{\"gold\":{\"S\":\"", tail = "\"}}";
        return head + new string('7', bytes - head.Length - tail.Length) + tail;
    }

    [SkippableFact]
    public async Task Bodies_without_a_declared_length_are_read_to_the_bound_and_refused_past_it()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var (client, _) = await backend.NewAccountAsync();
        // device1 is the state file of the first client made without a path, here the one from
        // NewAccountAsync.
        string token = Calls.TokenIn(backend.StatePath("device1"));
        Assert.True((await Calls.Await(client, cb => client.InsertRow("PlayerBase", PlayerBase("5"), cb))).IsSuccess);
        const int bound = 64 * 1024;

        // Sent in pieces with no Content-Length (chunked), as a client streaming its body would.
        async Task<int> PutChunked(string body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(backend.Address, "/v1/rows/PlayerBase"))
            {
                Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)), 1000),
            };
            request.Content.Headers.ContentType = new("application/json");
            // The memory stream has a known length, so without this flag HttpClient would send a
            // Content-Length and the test would miss the undeclared case.
            request.Headers.TransferEncodingChunked = true;
            request.Headers.Authorization = new("Bearer", token);
            using var response = await backend.Http.SendAsync(request);
            return (int)response.StatusCode;
        }

        // The bound is inclusive: 65,536 bytes are stored and 65,537 are refused.
        foreach (var (size, status) in new[] { (100, 204), (4096, 204), (5000, 204), (bound, 204), (bound + 1, 413), (3 * bound, 413) })
        {
            string body = RowOfSize(size);
            Assert.True(status == await PutChunked(body), $"{size} bytes");
            // Reading back each accepted size shows that no piece of the stream was lost or cut
            // off.
            if (status == 204) Assert.Equal(body, RowOf(await Calls.Await(client, cb => client.GetRows("PlayerBase", cb))));
        }
        // The refused bodies left the last accepted one in place; declared lengths answer the same.
        Assert.Equal(RowOfSize(bound), RowOf(await Calls.Await(client, cb => client.GetRows("PlayerBase", cb))));
        // RawAsync sends string content, which carries a Content-Length, so this covers the
        // declared case on both sides of the bound.
        Assert.Equal(413, (await backend.RawAsync(HttpMethod.Put, "/v1/rows/PlayerBase", RowOfSize(bound + 1), token: token)).Status);
        Assert.Equal(204, (await backend.RawAsync(HttpMethod.Put, "/v1/rows/PlayerBase", RowOfSize(bound), token: token)).Status);
    }

    [SkippableFact]
    public async Task Another_accounts_row_is_unreachable_however_the_request_is_forged()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var (alice, _) = await backend.NewAccountAsync();
        var (mallory, _) = await backend.NewAccountAsync();
        // The gold value 777 marks Alice's row, so finding it in a reply to Mallory means the row
        // leaked.
        string aliceRow = PlayerBase("777");
        Assert.True((await Calls.Await(alice, cb => alice.InsertRow("PlayerBase", aliceRow, cb))).IsSuccess);
        string aliceGamer = (await Calls.Await(alice, alice.GetUserInfo)).Json.GetProperty("row").GetProperty("gamerId").GetString()!;
        string malloryToken = Calls.TokenIn(backend.StatePath("device2"));
        // Must be read before the TokenLogin below, which makes this token stale; read later, the
        // file would give the new one.
        string aliceToken = Calls.TokenIn(backend.StatePath("device1"));

        // Ids of Alice's in the path, the query or the body reach only Mallory's own (absent) row or nothing.
        var attempts = new (HttpMethod Method, string Path, string? Body)[]
        {
            (HttpMethod.Get, "/v1/rows/PlayerBase?gamerId=" + aliceGamer, null),
            (HttpMethod.Get, "/v1/rows/PlayerBase/" + aliceGamer, null),
            (HttpMethod.Get, "/v1/rows/" + aliceGamer + "/PlayerBase", null),
            (HttpMethod.Put, "/v1/rows/PlayerBase?owner=" + aliceGamer, PlayerBase("0")),
            (HttpMethod.Put, "/v1/rows/PlayerBase/" + aliceGamer, PlayerBase("0")),
            (HttpMethod.Put, "/v1/rows/PlayerBase", "{\"gamerId\":{\"S\":\"" + aliceGamer + "\"},\"gold\":{\"S\":\"0\"}}"),
        };
        foreach (var (method, path, body) in attempts)
        {
            var (status, text) = await backend.RawAsync(method, path, body, token: malloryToken);
            // 200 is fine for a read that ignores the extra query and returns Mallory's empty
            // list. 404 covers an unknown path or an update with no row of her own, and 405 a path
            // that does not take the method.
            Assert.True(status is 200 or 404 or 405, $"{method} {path}: {status}");
            Assert.DoesNotContain("777", text);
        }
        // Alice's token after Alice signed in again elsewhere is dead.
        var aliceAgain = backend.NewClient();
        var login = await Calls.Await(alice, cb => alice.TokenLogin(cb));
        Assert.True(login.IsSuccess);
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Get, "/v1/rows/PlayerBase", token: aliceToken)).Status);
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Put, "/v1/rows/PlayerBase", PlayerBase("0"), token: aliceToken)).Status);
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Get, "/v1/rows/PlayerBase")).Status);

        // Alice's client goes on working with its new token, and her row is unchanged by the
        // forged writes and the dead token.
        Assert.Equal(aliceRow, RowOf(await Calls.Await(alice, cb => alice.GetRows("PlayerBase", cb))));
        // Mallory still has no row, so none of the forged updates created one.
        Assert.Equal(0, (await Calls.Await(mallory, cb => mallory.GetRows("PlayerBase", cb))).Json.GetProperty("rows").GetArrayLength());
        aliceAgain.Dispose();
    }

    [SkippableFact]
    public async Task Random_bodies_on_the_row_routes_answer_4xx_never_500_and_corrupt_nothing()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var (owner, _) = await backend.NewAccountAsync();
        var (bystander, _) = await backend.NewAccountAsync();
        string bystanderRow = PlayerBase("42");
        Assert.True((await Calls.Await(bystander, cb => bystander.InsertRow("PlayerBase", bystanderRow, cb))).IsSuccess);
        string token = Calls.TokenIn(backend.StatePath("device1"));
        string? lastAccepted = null;
        // The fixed seed repeats the same requests on each run, so the #i in a failure message can
        // be reproduced. Adding or removing a draw anywhere in the generators shifts every body
        // after it.
        var random = new Random(20270103);
        string[] tables = ["PlayerBase", "Achivement", "Nope", "%00", "PlayerBase%20", "..%2F..%2Fsessions"];
        for (int i = 0; i < 400; i++)
        {
            string body = RandomBody(random);
            // Three times in four the table is PlayerBase outright, and the remaining quarter
            // picks from six names that include it, so about 79% of requests go there.
            string table = random.Next(4) == 0 ? tables[random.Next(tables.Length)] : "PlayerBase";
            var method = (random.Next(3)) switch { 0 => HttpMethod.Post, 1 => HttpMethod.Put, _ => HttpMethod.Get };
            var (status, _) = await backend.RawAsync(method, "/v1/rows/" + table, method == HttpMethod.Get ? null : body, token: token);
            Assert.True(status < 500, $"#{i} {method} {table} {body[..Math.Min(80, body.Length)]}: {status}");
            // Only an accepted insert or update of PlayerBase changes the expected row. Accepted
            // Achivement rows are left out because the check below reads PlayerBase alone.
            if (status is 201 or 204 && table == "PlayerBase") lastAccepted = body;
        }
        var rows = (await Calls.Await(owner, cb => owner.GetRows("PlayerBase", cb))).Json.GetProperty("rows");
        // The stored row must be the last one that was answered with success: a refused body that
        // was stored anyway, or an accepted one that was lost, fails here.
        if (lastAccepted == null) Assert.Equal(0, rows.GetArrayLength());
        else Assert.Equal(lastAccepted, rows[0].GetRawText());
        Assert.Equal(bystanderRow, RowOf(await Calls.Await(bystander, cb => bystander.GetRows("PlayerBase", cb))));
        // Without one accepted row the comparison above would only ever check an empty list.
        Assert.True(lastAccepted != null, "the fuzz never produced a valid row: it tests only refusals");
    }

    /// <summary>
    /// Half of the draws, 3 to 5, fall to the random trees; noise, valid rows and cut rows get a
    /// sixth each.
    /// </summary>
    private static string RandomBody(Random r)
    {
        switch (r.Next(6))
        {
            case 0: // random bytes as text
                var bytes = new byte[r.Next(0, 200)];
                r.NextBytes(bytes);
                // Latin-1 maps each byte to one character, so any byte sequence becomes a string
                // without a decoding error.
                return Encoding.Latin1.GetString(bytes);
            case 1: // a valid row
                return PlayerBase(r.Next().ToString(System.Globalization.CultureInfo.InvariantCulture));
            case 2: // a valid row cut short
                string row = PlayerBase("1");
                // The cut is at most one short of the full length, so at least the closing brace
                // is missing and the body is never complete JSON.
                return row[..r.Next(row.Length)];
            default: // random JSON trees, often almost typed values
                var sb = new StringBuilder("{");
                int n = r.Next(0, 5);
                for (int i = 0; i < n; i++)
                {
                    if (i > 0) sb.Append(',');
                    // Names run from c0 to c9 and may repeat within a body, which yields duplicate
                    // columns as well as valid sets. With n at 0 the body is the empty object.
                    sb.Append('"').Append("c").Append(r.Next(10)).Append("\":");
                    RandomValue(r, sb, 0);
                }
                return sb.Append('}').ToString();
        }
    }

    private static void RandomValue(Random r, StringBuilder sb, int depth)
    {
        string[] tags = ["S", "N", "BOOL", "L", "M", "NULL", "X", ""];
        // Beyond depth 6 only the leaf kinds 0 to 3 can be drawn, which ends the recursion: at
        // most seven lists or maps nest before a leaf. Above that, kinds 4 to 7 recurse and 8
        // makes an odd pairing.
        int kind = depth > 6 ? r.Next(4) : r.Next(9);
        switch (kind)
        {
            case 0: sb.Append(r.Next(2) == 0 ? "{\"S\":\"t\"}" : "\"bare\""); break;
            // Two of the three forms are numbers, 1.5e3 and the string "12"; "x" is not. The BOOL
            // case below mixes fitting and unfitting values in the same way.
            case 1: sb.Append("{\"N\":").Append(r.Next(3) switch { 0 => "1.5e3", 1 => "\"12\"", _ => "\"x\"" }).Append('}'); break;
            case 2: sb.Append("{\"BOOL\":").Append(r.Next(3) switch { 0 => "true", 1 => "\"FALSE\"", _ => "1" }).Append('}'); break;
            case 3: sb.Append("{\"NULL\":").Append(r.Next(2) == 0 ? "true" : "null").Append('}'); break;
            case 4: case 5:
                sb.Append("{\"L\":[");
                // n is drawn once in the initializer, giving 0 to 2 elements; drawn in the loop
                // condition it would change on every pass.
                for (int i = 0, n = r.Next(3); i < n; i++) { if (i > 0) sb.Append(','); RandomValue(r, sb, depth + 1); }
                sb.Append("]}");
                break;
            case 6: case 7:
                sb.Append("{\"M\":{");
                // Keys come from the loop index, so unlike the columns they never repeat within a
                // map.
                for (int i = 0, n = r.Next(3); i < n; i++) { if (i > 0) sb.Append(','); sb.Append("\"k").Append(i).Append("\":"); RandomValue(r, sb, depth + 1); }
                sb.Append("}}");
                break;
            default:
                // Pairs a random tag with an empty array or object. Some fit, such as an L with
                // [], while an S with {} or the unknown X does not.
                sb.Append("{\"").Append(tags[r.Next(tags.Length)]).Append("\":").Append(r.Next(2) == 0 ? "[]" : "{}").Append('}');
                break;
        }
    }
}
