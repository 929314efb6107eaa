/*
 * Sends mail through the operator route and collects it through game clients, checking what is
 * listed, what is paid and which status answers each misuse. Each test starts its own server and
 * accounts, sends mail with Send, and uses the returned inDate as the mail's key for every later
 * list or collect check. The sealed classes repeat the tests on each store, and SkippableFact lets
 * the PostgreSQL run be skipped when no cluster is configured.
 */
using System.Text.Json;
using IdleParty.Backend.Client;

namespace IdleParty.Backend.Tests;

public sealed class PostTestsSqlite() : PostTests(Store.Sqlite);
public sealed class PostTestsPostgres() : PostTests(Store.Postgres);

/// <summary>Operator mail: attachments kept, newest 100 listed, every mail paid exactly once.</summary>
public abstract class PostTests(Store store)
{
    private static async Task<string> GamerId(BackendClient client) =>
        (await Calls.Await(client, client.GetUserInfo)).Json.GetProperty("row").GetProperty("gamerId").GetString()!;

    /// <summary>
    /// Target and items are pasted in as raw JSON: target is one property such as "toAll":true,
    /// items a whole array. Nothing is escaped, so a title must not hold quotes or backslashes.
    /// Returns the inDate the server gave the mail.
    /// </summary>
    private static async Task<string> Send(TestBackend backend, string target, string title, string items)
    {
        var (status, body) = await backend.OperatorAsync(HttpMethod.Post, "/v1/operator/post",
            $$"""{{{target}},"title":"{{title}}","content":"content of {{title}}","author":"operator","items":{{items}}}""");
        Assert.True(status == 201, body);
        return JsonDocument.Parse(body).RootElement.GetProperty("inDate").GetString()!;
    }

    /// <summary>
    /// Flattens each entry to (item id, count) in list order, so the assertions also check order.
    /// The id arrives as a string in nId and is parsed, while itemCount must be a JSON number.
    /// </summary>
    private static (int Item, int Count)[] Items(JsonElement list) =>
        list.EnumerateArray().Select(e => (int.Parse(e.GetProperty("item").GetProperty("nId").GetString()!), e.GetProperty("itemCount").GetInt32())).ToArray();

    [SkippableFact]
    public async Task A_mail_keeps_its_attachments_and_pays_them_once()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var (client, _) = await backend.NewAccountAsync();
        string key = await Send(backend, $"\"gamerId\":\"{await GamerId(client)}\"", "gift", """[{"itemId":1,"count":5000},{"itemId":501,"count":2}]""");
        string empty = await Send(backend, "\"toAll\":true", "hello", "[]");

        var list = client.GetPostList();
        Assert.True(list.IsSuccess, list.ToString());
        var mails = list.Json.GetProperty("postList");
        Assert.Equal(2, mails.GetArrayLength());
        // The list runs newest first, so the mail sent second stands at index 0 and the gift at
        // index 1.
        Assert.Equal(empty, mails[0].GetProperty("inDate").GetString());
        var gift = mails[1];
        Assert.Equal(("gift", "content of gift", "operator", key),
            (gift.GetProperty("title").GetString(), gift.GetProperty("content").GetString(), gift.GetProperty("author").GetString(), gift.GetProperty("inDate").GetString()));
        Assert.Equal([(1, 5000), (501, 2)], Items(gift.GetProperty("items")));

        var paid = client.ReceivePostItem(key);
        Assert.Equal("200", paid.StatusCode);
        Assert.Equal([(1, 5000), (501, 2)], Items(paid.Json.GetProperty("postItems")));
        // A mail already collected answers 409, which keeps it distinct from the 404 of a key that
        // matches no mail.
        var again = client.ReceivePostItem(key);
        Assert.Equal("409", again.StatusCode);
        Assert.False(again.IsSuccess);

        // A mail without attachments can be collected too; it pays nothing but still leaves the
        // list, which is why the list is empty afterwards.
        var nothing = client.ReceivePostItem(empty);
        Assert.True(nothing.IsSuccess);
        Assert.Empty(Items(nothing.Json.GetProperty("postItems")));
        Assert.Equal(0, client.GetPostList().Json.GetProperty("postList").GetArrayLength());
        Assert.Equal("404", client.ReceivePostItem("2000-01-01T00:00:00.000Z").StatusCode);
    }

    [SkippableFact]
    public async Task Of_two_racing_collects_of_one_mail_exactly_one_pays()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var (client, _) = await backend.NewAccountAsync();
        string gamer = await GamerId(client);
        for (int round = 0; round < 5; round++)
        {
            // A fresh mail each round, since a collected one could only answer 409. Repeating
            // gives the race more chances to go wrong.
            string key = await Send(backend, $"\"gamerId\":\"{gamer}\"", "race" + round, """[{"itemId":2,"count":100}]""");
            // Holds the racers back until all six tasks are queued, so that their collects overlap
            // as closely as possible. A task that starts after Set passes straight through.
            var start = new ManualResetEventSlim();
            var racers = Enumerable.Range(0, 6).Select(_ => Task.Run(() => { start.Wait(); return client.ReceivePostItem(key); })).ToArray();
            start.Set();
            var results = await Task.WhenAll(racers);
            Assert.Equal(1, results.Count(r => r.StatusCode == "200"));
            // The five losers must get 409; a server error or a 404 would fail here even though
            // only one collect paid.
            Assert.All(results.Where(r => r.StatusCode != "200"), r => Assert.Equal("409", r.StatusCode));
        }
    }

    [SkippableFact]
    public async Task The_newest_100_mails_are_listed_and_a_mail_to_all_pays_each_account_once()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var (a, _) = await backend.NewAccountAsync();
        var (b, _) = await backend.NewAccountAsync();
        string gamerA = await GamerId(a);
        var keys = new List<string>();
        // With the mail to all, A has 105 mails, so the list of 100 drops the oldest five, m0 to
        // m4.
        for (int i = 0; i < 104; i++) keys.Add(await Send(backend, $"\"gamerId\":\"{gamerA}\"", "m" + i, "[]"));
        string toAll = await Send(backend, "\"toAll\":true", "everyone", """[{"itemId":3,"count":1}]""");
        keys.Add(toAll);

        var listed = a.GetPostList().Json.GetProperty("postList").EnumerateArray().Select(m => m.GetProperty("inDate").GetString()).ToList();
        Assert.Equal(100, listed.Count);
        // Expected order is the sending order reversed: "everyone", then m103 down to m5, which
        // makes 100.
        Assert.Equal(Enumerable.Reverse(keys).Take(100), listed);
        Assert.Equal(10, a.GetPostList(10).Json.GetProperty("postList").GetArrayLength());
        // A limit above 100 is refused, not quietly cut down to 100.
        Assert.Equal("400", a.GetPostList(101).StatusCode);

        // B sees only the mail to all; A's mail is not B's to list or collect.
        var bList = b.GetPostList().Json.GetProperty("postList");
        Assert.Equal(1, bList.GetArrayLength());
        Assert.Equal("404", b.ReceivePostItem(keys[0]).StatusCode);
        Assert.Equal("200", a.ReceivePostItem(toAll).StatusCode);
        Assert.Equal("200", b.ReceivePostItem(toAll).StatusCode);
        // Collection of a mail to all is kept per account: A's collect did not use up B's, but B's
        // own second try is refused.
        Assert.Equal("409", b.ReceivePostItem(toAll).StatusCode);
        // keys[0] is m0, too old to be listed, yet its owner can still collect it by key.
        Assert.Equal("200", a.ReceivePostItem(keys[0]).StatusCode);
    }

    [SkippableFact]
    public async Task Operator_mail_is_checked()
    {
        await using var backend = await TestBackend.StartAsync(store);
        // In order: no target, two targets at once, an empty title, item id 0, a negative count,
        // and items that are not an array.
        foreach (string body in new[]
        {
            """{"title":"t","author":"a"}""",
            """{"toAll":true,"gamerId":"x","title":"t","author":"a"}""",
            """{"toAll":true,"title":"","author":"a"}""",
            """{"toAll":true,"title":"t","author":"a","items":[{"itemId":0,"count":1}]}""",
            """{"toAll":true,"title":"t","author":"a","items":[{"itemId":1,"count":-1}]}""",
            """{"toAll":true,"title":"t","author":"a","items":"many"}""",
        })
            Assert.Equal(400, (await backend.OperatorAsync(HttpMethod.Post, "/v1/operator/post", body)).Status);
        Assert.Equal(404, (await backend.OperatorAsync(HttpMethod.Post, "/v1/operator/post", """{"gamerId":"nobody","title":"t","author":"a"}""")).Status);
        // The body names a valid target, so the wrong operator key is what earns the 401.
        Assert.Equal(401, (await backend.RawAsync(HttpMethod.Post, "/v1/operator/post", """{"toAll":true,"title":"t","author":"a"}""", operatorKey: "guess")).Status);
    }
}
