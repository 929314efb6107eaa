/*
 * Exercises chat end to end: each test starts its own server through StartAsync, creates named
 * users on it, drives their clients and awaits the events those clients receive. The tests are
 * written once in an abstract class that takes the store, and two sealed classes run the set on
 * SQLite and on Postgres. Order matters inside a test: NextAsync waits for a matching event and
 * DuringAsync watches for a stretch of time, so a check that nothing arrived mostly follows a step
 * showing that the send was handled. Limits such as flood, idle time, capacity and history length
 * are set per test through the settings callback.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using IdleParty.Backend.Client.Chat;

namespace IdleParty.Backend.Tests;

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run through these sealed classes,
/// once for each store. A test added to the base is picked up by both.
/// </summary>
public sealed class ChatTestsSqlite() : ChatTests(Store.Sqlite);
public sealed class ChatTestsPostgres() : ChatTests(Store.Postgres);

/// <summary>The chat service with two and more real clients against the real server.</summary>
public abstract class ChatTests(Store store)
{
    /// <summary>
    /// Adds the store of the running class, so a test names just the settings it needs changed.
    /// With null the test asks for no changes.
    /// </summary>
    private Task<ChatServer> StartAsync(Action<BackendSettings>? configure = null) => ChatServer.StartAsync(store, configure);

    /// <summary>
    /// Follows one channel through joins and leaves to show that presence goes by account and not
    /// by connection. SkippableFact lets code called from the test report a skip at run time
    /// instead of a failure.
    /// </summary>
    [SkippableFact]
    public async Task A_join_is_seen_by_the_others_and_each_account_is_listed_once()
    {
        await using var server = await StartAsync();
        var alice = await server.UserAsync("alice");
        var bob = await server.UserAsync("bob");
        await alice.JoinAsync();
        // The list sent to a joiner includes the joiner, so in an empty channel it holds exactly
        // alice.
        var first = await alice.NextAsync<ParticipantsEvent>();
        Assert.Equal(["alice"], first.Sessions.Select(s => s.Nickname));

        await bob.JoinAsync();
        // The filter picks bob's join out of the joins alice may receive, her own included.
        // IsRemote is seen from the receiver: true here because bob is another user to alice.
        var seen = await alice.NextAsync<JoinEvent>(e => e.Session.Nickname == "bob");
        Assert.True(seen.Session.IsRemote);
        Assert.Equal(ChatUser.Channel1, seen.ChannelKey);

        // A second copy of bob's game joins the same channel: nobody hears of a second bob.
        var bobAgain = server.SecondConnection(bob);
        await bobAgain.JoinAsync();
        // Carol joins last, so her list is made while four connections are open: alice, bob twice
        // and carol. Three names in it show that bob's two connections were merged.
        var carol = await server.UserAsync("carol");
        await carol.JoinAsync();
        var list = await carol.NextAsync<ParticipantsEvent>();
        Assert.Equal(["alice", "bob", "carol"], list.Sessions.Select(s => s.Nickname).Order());
        // Seen still holds events that NextAsync has already returned, so the join taken above
        // counts here. Assert.Single fails on none and on two, which makes this a check for
        // exactly one announcement of bob.
        Assert.Single(alice.Seen.OfType<JoinEvent>(), e => e.Session.Nickname == "bob");
        // Exactly one entry is local to the receiver, carol herself.
        Assert.Single(list.Sessions, s => !s.IsRemote);

        // The channel list fetched over the backend client must agree with the chat events: it
        // counts accounts, so 3 and not 4. Its inDate field carries the key that a join takes as
        // the channel.
        var rows = JsonDocument.Parse(alice.Backend.GetGroupChannelList(ChatUser.Group).ReturnValue).RootElement.GetProperty("rows");
        Assert.Equal(3, rows[0].GetProperty("joinedUserCount").GetInt32());
        Assert.Equal(ChatUser.Channel1, rows[0].GetProperty("inDate").GetString());

        // One of bob's copies leaving keeps bob in; the last one leaving is seen by the others.
        Assert.True(bobAgain.Chat.LeaveChannel(ChannelType.Public).IsSuccess);
        // The leaving connection gets its own leave event. Waiting for it first means the 300 ms
        // of silence at alice are measured after the leave, not before it.
        await bobAgain.NextAsync<LeaveEvent>(e => !e.Session.IsRemote);
        Assert.Empty(await alice.DuringAsync<LeaveEvent>(300));
        // The last copy goes by closing its connection instead of calling LeaveChannel, so this
        // also shows that a closed connection counts as a leave.
        await bob.Chat.DisposeAsync();
        var left = await alice.NextAsync<LeaveEvent>();
        Assert.Equal("bob", left.Session.Nickname);
        Assert.True(left.Session.IsRemote);
    }

    /// <summary>
    /// Separates the two kinds of delivery by putting carol on another channel: a channel message
    /// must miss her, and a whisper must still find her.
    /// </summary>
    [SkippableFact]
    public async Task A_public_message_reaches_the_channel_and_a_whisper_reaches_its_user_on_any_channel()
    {
        await using var server = await StartAsync();
        var alice = await server.UserAsync("alice");
        var bob = await server.UserAsync("bob");
        var carol = await server.UserAsync("carol");
        await alice.JoinAsync();
        await bob.JoinAsync();
        await carol.JoinAsync(ChatUser.Channel2);

        // Markup is plain text to the server: it arrives as it was typed.
        const string text = "hello <color=red>world</color>";
        Assert.True(alice.Chat.ChatToChannel(ChannelType.Public, text).IsSuccess);
        var got = await bob.NextAsync<ChannelChatEvent>();
        Assert.Equal(("alice", true, text), (got.Sender.Nickname, got.Sender.IsRemote, got.Message));
        // The sender receives the message too, marked as local. A client can therefore show its
        // own line when the server returns it.
        var own = await alice.NextAsync<ChannelChatEvent>();
        Assert.False(own.Sender.IsRemote);
        // Alice and bob both have the message by now, so a copy meant for carol would be due
        // within this wait.
        Assert.Empty((await carol.DuringAsync<ChannelChatEvent>(300)));

        // The name is typed as "Carol" while the account is "carol". The lookup ignores case, and
        // the event carries the registered spelling.
        Assert.True(bob.Chat.Whisper("Carol", "hello world").IsSuccess);
        var heard = await carol.NextAsync<WhisperEvent>();
        Assert.Equal(("bob", true, "carol", "hello world"), (heard.From.Nickname, heard.From.IsRemote, heard.To.Nickname, heard.Message));
        // A whisper gives the sender an event of the same type as the receiver gets. From.IsRemote
        // tells them apart: false for the sender, true for the receiver.
        var echo = await bob.NextAsync<WhisperEvent>();
        Assert.Equal((false, "carol"), (echo.From.IsRemote, echo.To.Nickname));
        Assert.Empty(alice.Seen.OfType<WhisperEvent>());

        // Nobody of that name, and somebody of that name who is not in chat, get the same answer.
        await server.UserAsync("dave");
        bob.Chat.Whisper("nobody_here", "hi");
        bob.Chat.Whisper("dave", "hi");
        var unknown = await bob.NextAsync<WhisperEvent>(e => !e.Error.IsSuccess);
        var offline = await bob.NextAsync<WhisperEvent>(e => !e.Error.IsSuccess);
        Assert.Equal(ChatErrorInfo.UserNotFound, unknown.Error.Category);
        // Compares the whole error and not just its category, so a difference in detail or reason
        // that told an absent user from an unknown one would fail here.
        Assert.Equal(unknown.Error, offline.Error);
    }

    /// <summary>
    /// Tests both sides of the limit: 112 is the longest message accepted and 113 the shortest one
    /// refused.
    /// </summary>
    [SkippableTheory]
    [InlineData(112, true)]
    [InlineData(113, false)]
    public async Task Messages_are_bounded_on_the_server_at_112_units(int length, bool delivered)
    {
        await using var server = await StartAsync();
        var alice = await server.UserAsync("alice");
        var bob = await server.UserAsync("bob");
        await alice.JoinAsync();
        await bob.JoinAsync();
        // The two characters tell units from bytes. "가" is one UTF-16 unit but three bytes in
        // UTF-8, so 112 of them make 336 bytes and must pass just as 112 bytes of "a" do. A limit
        // counted in bytes would fail the first round.
        foreach (char c in "가a")
        {
            string message = new(c, length);
            alice.Chat.ChatToChannel(ChannelType.Public, message);
            // Each send is awaited before the next, at bob when it is delivered and at alice when
            // it is refused, so a result belongs to the character of its round.
            if (delivered) Assert.Equal(message, (await bob.NextAsync<ChannelChatEvent>()).Message);
            else Assert.Equal(ChatErrorInfo.BadMessage, (await alice.NextAsync<ChannelChatEvent>(e => !e.Error.IsSuccess)).Error.Category);
        }
        // Both refusals have reached alice at this point, so the wait covers both messages.
        if (!delivered) Assert.Empty(await bob.DuringAsync<ChannelChatEvent>(300));
    }

    /// <summary>
    /// Checks the two ways to reach users on every channel, a message to all from a chat client and
    /// a notice over the operator's HTTP call, and that each turns away a caller without the right.
    /// </summary>
    [SkippableFact]
    public async Task Only_operators_send_to_all_users_and_notices_reach_everyone()
    {
        await using var server = await StartAsync();
        var alice = await server.UserAsync("alice");
        var boss = await server.UserAsync("boss");
        await server.MakeOperatorAsync(boss);
        var carol = await server.UserAsync("carol");
        await alice.JoinAsync();
        await boss.JoinAsync();
        await carol.JoinAsync(ChatUser.Channel2);

        // The call's own result is not what reports the refusal: it comes back to the sender as a
        // GlobalChatEvent holding an error.
        alice.Chat.ChatToAll("hello");
        var refused = await alice.NextAsync<GlobalChatEvent>();
        Assert.Equal(ChatErrorInfo.NotOperator, refused.Error.Category);
        Assert.NotEmpty(refused.Error.Reason);
        // Carol would have received an accepted message although she is on Channel2, as the loop
        // below shows, so her silence means it was not sent out.
        Assert.Empty(await carol.DuringAsync<GlobalChatEvent>(300));

        boss.Chat.ChatToAll("hello");
        // Alice is on the sender's channel, carol on another, and boss is the sender. All three
        // get the same event, which shows that channels play no part and that the sender is
        // included.
        foreach (var u in new[] { alice, carol, boss })
        {
            var got = await u.NextAsync<GlobalChatEvent>();
            Assert.True(got.Error.IsSuccess);
            Assert.Equal(("boss", "hello"), (got.Sender.Nickname, got.Message));
        }

        // The notice has a subject and a text but no sender. The response body is passed to the
        // assertion so that a failure shows the server's answer.
        var (status, body) = await server.OperatorAsync(HttpMethod.Post, "/v1/operator/chat/notice", """{"subject":"점검","message":"at noon"}""");
        Assert.True(status == 204, body);
        foreach (var u in new[] { alice, carol })
            Assert.Equal(new NoticeEvent("점검", "at noon"), await u.NextAsync<NoticeEvent>());
        // Goes straight through the HTTP client without the operator's key. StringContent without
        // a media type is sent as text/plain, and the expected answer is still 401.
        using var noKey = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Address, "/v1/operator/chat/notice"))
        {
            Content = new StringContent("""{"subject":"x","message":"y"}"""),
        };
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(noKey)).StatusCode);
    }

    /// <summary>
    /// Carol blocks nobody and acts as the witness: once she has a message, the server has sent it
    /// out, and its absence at bob or dave is due to their blocks.
    /// </summary>
    [SkippableFact]
    public async Task A_block_kept_on_the_server_stops_the_blocked_users_messages_until_unblocked()
    {
        await using var server = await StartAsync();
        var alice = await server.UserAsync("alice");
        var bob = await server.UserAsync("bob");
        var carol = await server.UserAsync("carol");
        foreach (var u in new[] { alice, bob, carol }) await u.JoinAsync();

        // A request about a block yields a plain yes or no. Blocking fails for an unknown name,
        // and unblocking fails for a user who exists but is not blocked.
        Assert.False(await bob.AskAsync(bob.Chat.BlockUser, "nobody_here"));
        Assert.False(await bob.AskAsync(bob.Chat.UnblockUser, "alice"));
        Assert.True(await bob.AskAsync(bob.Chat.BlockUser, "alice"));
        // Blocking needs no channel: dave blocks before he joins.
        var dave = await server.UserAsync("dave");
        Assert.True(await dave.AskAsync(dave.Chat.BlockUser, "alice"));
        await dave.JoinAsync();

        alice.Chat.ChatToChannel(ChannelType.Public, "one");
        Assert.Equal("one", (await carol.NextAsync<ChannelChatEvent>()).Message);
        // Alice gets her own copy of the whisper although bob blocks her. Waiting for it makes
        // sure the whisper was handled before bob's connection closes.
        alice.Chat.Whisper("bob", "psst");
        Assert.Equal("psst", (await alice.NextAsync<WhisperEvent>()).Message);

        // The block list lives on the server: a new connection of bob's still blocks alice.
        await bob.DisposeAsync();
        var bobAgain = await ReconnectAsync(server, bob);
        alice.Chat.ChatToChannel(ChannelType.Public, "two");
        Assert.Equal("two", (await carol.NextAsync<ChannelChatEvent>()).Message);
        // Looks for chat and whisper events by type and does not demand full silence, since
        // joining brings bob other events such as the participant list.
        Assert.DoesNotContain(await bobAgain.DuringAsync<ChatEvent>(400), e => e is ChannelChatEvent or WhisperEvent);
        // A short wait is enough here, because 400 ms have already passed since carol received
        // "two".
        Assert.Empty(await dave.DuringAsync<ChannelChatEvent>(100));

        Assert.True(await bobAgain.AskAsync(bobAgain.Chat.UnblockUser, "alice"));
        alice.Chat.ChatToChannel(ChannelType.Public, "three");
        // Bob's next chat event must be "three". If the block had merely held "two" back, it would
        // come first and fail this line.
        Assert.Equal("three", (await bobAgain.NextAsync<ChannelChatEvent>()).Message);
    }

    /// <summary>
    /// Opens another connection for the same account and joins it to the default channel. The
    /// caller has already disposed the old one, so what carries over is what the server keeps.
    /// </summary>
    private static async Task<ChatUser> ReconnectAsync(ChatServer server, ChatUser user)
    {
        var again = server.SecondConnection(user);
        await again.JoinAsync();
        return again;
    }

    /// <summary>
    /// With a limit of three, messages m1 to m3 pass and m4 is held back, with a notice to the
    /// sender alone.
    /// </summary>
    [SkippableFact]
    public async Task Too_many_messages_in_a_short_time_get_the_flood_message_and_are_not_delivered()
    {
        // The window of 30 seconds is far longer than the test needs, so m1 is still counted when
        // m4 is sent. A short window could let it expire on a slow machine and m4 would pass.
        await using var server = await StartAsync(s => { s.Chat.FloodMessages = 3; s.Chat.FloodWindow = TimeSpan.FromSeconds(30); });
        var alice = await server.UserAsync("alice");
        var bob = await server.UserAsync("bob");
        await alice.JoinAsync();
        await bob.JoinAsync();
        // The text is chosen on the client and comes back in the service message below, next to a
        // reason code that does not depend on the wording.
        alice.Chat.SetFloodMessage("도배하면 안돼요.");
        for (int i = 1; i <= 3; i++)
        {
            // Waiting for bob after each send proves that all three were within the limit before
            // the fourth goes out.
            alice.Chat.ChatToChannel(ChannelType.Public, "m" + i);
            Assert.Equal("m" + i, (await bob.NextAsync<ChannelChatEvent>()).Message);
        }
        alice.Chat.ChatToChannel(ChannelType.Public, "m4");
        var told = await alice.NextAsync<ServiceMessageEvent>();
        Assert.Equal(("도배하면 안돼요.", ChatErrorInfo.Flood), (told.Text, told.Reason));
        Assert.Empty(await bob.DuringAsync<ChannelChatEvent>(300));
    }

    /// <summary>
    /// Bob is the control: both users run under the same timeout, and sending is what sets them
    /// apart.
    /// </summary>
    [SkippableFact]
    public async Task A_user_who_sends_nothing_for_the_idle_timeout_is_told_and_disconnected_without_a_rejoin_signal()
    {
        // An idle user is found by a sweep, so the cut comes after 1500 ms plus up to about one
        // sweep of 100 ms. A long sweep interval would stretch the test by as much.
        await using var server = await StartAsync(s => { s.Chat.IdleTimeout = TimeSpan.FromMilliseconds(1500); s.Chat.SweepInterval = TimeSpan.FromMilliseconds(100); });
        var alice = await server.UserAsync("alice");
        var bob = await server.UserAsync("bob");
        alice.Chat.SetIdleTimeoutMessage("챗 안해서 쫒아냅니다.");
        await alice.JoinAsync();
        await bob.JoinAsync();
        // Bob keeps talking and stays; alice says nothing and is put out.
        var talking = Task.Run(async () =>
        {
            // Six sends with 400 ms after each take about 2.4 s, which is past the timeout, while
            // no gap comes near 1.5 s. Keep the total above the timeout and the gaps below it when
            // changing these numbers.
            for (int i = 0; i < 6; i++) { bob.Chat.ChatToChannel(ChannelType.Public, "still here " + i); await Task.Delay(400); }
        });
        Assert.Equal("챗 안해서 쫒아냅니다.", (await alice.NextAsync<ServiceMessageEvent>(timeoutMs: 5000)).Text);
        // The told text comes first and the local leave after it. The detail is IdleTimeout and
        // not RemoteDisconnect, the value a dropped server gives, so a game can tell that it
        // should not rejoin by itself.
        var left = await alice.NextAsync<LeaveEvent>(e => !e.Session.IsRemote);
        Assert.Equal(ChatErrorInfo.IdleTimeout, left.Error.Detail);
        Assert.False(alice.Chat.IsConnected(ChannelType.Public));
        // Ends the sending loop and brings out any exception from it. Bob's connection is checked
        // after this because just then has he outlasted the timeout.
        await talking;
        Assert.True(bob.Chat.IsConnected(ChannelType.Public));
        await bob.NextAsync<LeaveEvent>(e => e.Session.Nickname == "alice");
    }

    /// <summary>
    /// One channel with two places is the smallest setup in which a third user is turned away from
    /// a channel that others share.
    /// </summary>
    [SkippableFact]
    public async Task A_full_channel_is_listed_full_and_refuses_one_more()
    {
        await using var server = await StartAsync(s => s.Chat.Groups = [new() { Name = ChatUser.Group, Channels = 1, Capacity = 2 }]);
        var alice = await server.UserAsync("alice");
        var bob = await server.UserAsync("bob");
        var carol = await server.UserAsync("carol");
        await alice.JoinAsync();
        await bob.JoinAsync();
        // Carol reads the list without having joined, so she is not counted: two users of at most
        // two.
        var row = JsonDocument.Parse(carol.Backend.GetGroupChannelList(ChatUser.Group).ReturnValue).RootElement.GetProperty("rows")[0];
        Assert.Equal((2, 2), (row.GetProperty("joinedUserCount").GetInt32(), row.GetProperty("maxUserCount").GetInt32()));

        // Calls the client directly because a refusal is the expected result here. It arrives as a
        // JoinEvent with an error, the same type a successful join uses.
        carol.Chat.JoinChannel(ChannelType.Public, ChatUser.Group, ChatUser.Channel1);
        var refused = await carol.NextAsync<JoinEvent>();
        Assert.Equal(ChatErrorInfo.ChannelFull, refused.Error.Category);
        Assert.False(carol.Chat.IsConnected(ChannelType.Public));
        // The settings above hold a single group, so a name outside them gives 404 and not an
        // empty list.
        Assert.Equal("404", carol.Backend.GetGroupChannelList("길드채널").StatusCode);
    }

    [SkippableFact]
    public async Task A_joining_user_gets_the_recent_history_newest_first_and_bounded()
    {
        await using var server = await StartAsync(s => s.Chat.HistoryLines = 3);
        var alice = await server.UserAsync("alice");
        await alice.JoinAsync();
        for (int i = 1; i <= 5; i++)
        {
            alice.Chat.ChatToChannel(ChannelType.Public, "line " + i);
            await alice.NextAsync<ChannelChatEvent>();
        }
        var bob = await server.UserAsync("bob");
        await bob.JoinAsync();
        var history = await bob.NextAsync<HistoryEvent>();
        Assert.Equal(["line 5", "line 4", "line 3"], history.Entries.Select(e => e.Message));
        Assert.All(history.Entries, e => Assert.Equal("alice", e.Nickname));
    }

    /// <summary>
    /// Walks through a drop as a game sees it: the leave event, a join that fails while the server
    /// is down, then a join that works again on the same client object.
    /// </summary>
    [SkippableFact]
    public async Task After_a_server_restart_the_client_hears_of_the_drop_and_rejoins_the_same_channel()
    {
        await using var server = await StartAsync();
        var alice = await server.UserAsync("alice");
        // Uses Channel2 because JoinAsync goes to Channel1 by default, so coming back to the wrong
        // channel would show in the missing history.
        await alice.JoinAsync(ChatUser.Channel2);
        alice.Chat.ChatToChannel(ChannelType.Public, "before");
        await alice.NextAsync<ChannelChatEvent>();

        await server.StopAsync();
        // The server's end reaches alice as a leave of her own session. RemoteDisconnect marks it
        // as a lost connection and not as a decision about her, such as an idle timeout.
        var dropped = await alice.NextAsync<LeaveEvent>();
        Assert.Equal((false, ChatErrorInfo.RemoteDisconnect), (dropped.Session.IsRemote, dropped.Error.Detail));
        // While the server is down a join fails quickly with a reason (the game retries later). The port this
        // server keeps for its restart is free meanwhile, and a server of a test running beside this one may take
        // it for a moment: then the join reaches that server, which does not know alice's token.
        alice.Chat.JoinChannel(ChannelType.Public, ChatUser.Group, ChatUser.Channel2);
        Assert.Contains((await alice.NextAsync<JoinEvent>()).Error.Category, new[] { ChatErrorInfo.Unreachable, ChatErrorInfo.Unauthorized });

        await server.RestartAsync();
        await alice.JoinAsync(ChatUser.Channel2);
        // The filter passes over an empty history, such as one from the first join before anything
        // was said. Finding "before" shows that the lines outlive the server process's restart.
        Assert.Equal(["before"], (await alice.NextAsync<HistoryEvent>(e => e.Entries.Count > 0)).Entries.Select(e => e.Message));
        Assert.True(alice.Chat.IsConnected(ChannelType.Public));
    }

    /// <summary>
    /// Goes from plain HTTP requests to the game's own client, and from no token at all to a valid
    /// login that lacks a nickname.
    /// </summary>
    [SkippableFact]
    public async Task A_connection_without_a_valid_token_or_a_nickname_is_refused()
    {
        await using var server = await StartAsync();
        var alice = await server.UserAsync("alice");
        var hub = new Uri(server.Address, "/v1/chat/hub");
        foreach (string? token in new[] { null, "not-a-token" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, hub);
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(request)).StatusCode);
        }
        // A token in the address would be written to request logs: it is refused even when valid.
        string real = Calls.TokenIn(alice.StatePath!);
        // Alice is still signed in here, so the token is valid and 400 is about where it was put,
        // not about its value. This has to run before the logout below, which ends the token.
        var query = await server.Http.GetAsync(new Uri(hub + "?access_token=" + Uri.EscapeDataString(real)));
        Assert.Equal(HttpStatusCode.BadRequest, query.StatusCode);

        // The game's client holding a token the server has ended: a failed join, not a hang.
        Assert.True(alice.Backend.Logout().IsSuccess);
        // Device supplies the path of a state file along with a client. That client is disposed
        // before the file is overwritten, and the client created below reads the ended token from
        // it.
        var copy = server.Device(out string copyPath);
        copy.Dispose();
        File.WriteAllText(copyPath, JsonSerializer.Serialize(new { Token = real }));
        // Despite its name this is a fresh device without a login. It serves the nickname case
        // further down, while staleUser is the one with the ended token.
        var stale = server.Track(new ChatUser("alice", server.Device(out _)));
        var staleBackend = new IdleParty.Backend.Client.BackendClient(server.Address,
            new IdleParty.Backend.Client.BackendClientOptions { StatePath = copyPath, InProcess = true });
        var staleUser = server.Track(new ChatUser("alice", staleBackend));
        staleUser.Chat.JoinChannel(ChannelType.Public, ChatUser.Group, ChatUser.Channel1);
        Assert.Equal(ChatErrorInfo.Unauthorized, (await staleUser.NextAsync<JoinEvent>()).Error.Category);

        // A guest who has not chosen a nickname yet.
        var nameless = stale.Backend;
        Assert.True(nameless.GuestLogin().IsSuccess);
        // The name given to ChatUser sets no nickname on the server, so this guest has a valid
        // token and still may not join.
        stale.Chat.JoinChannel(ChannelType.Public, ChatUser.Group, ChatUser.Channel1);
        var refused = await stale.NextAsync<JoinEvent>();
        Assert.Equal(ChatErrorInfo.Unauthorized, refused.Error.Category);
        // The category is the same as for a bad token, so the reason text is what tells the player
        // to choose a nickname.
        Assert.Contains("nickname", refused.Error.Reason);
    }
    /// <summary>
    /// The ban is set while alice is connected and in the channel, so it has to act on an open
    /// connection and not just at the next login.
    /// </summary>
    [SkippableFact]
    public async Task A_banned_user_is_refused_with_the_reason_until_the_ban_is_lifted()
    {
        await using var server = await StartAsync();
        var alice = await server.UserAsync("alice");
        var bob = await server.UserAsync("bob");
        await alice.JoinAsync();
        await bob.JoinAsync();
        var (status, body) = await server.OperatorAsync(HttpMethod.Post, "/v1/operator/chat/bans", """{"nickname":"alice","reason":"욕설로 채팅 금지"}""");
        Assert.True(status == 204, body);
        Assert.Contains("욕설로 채팅 금지", (await server.OperatorAsync(HttpMethod.Get, "/v1/operator/chat/bans", null)).Body);

        alice.Chat.ChatToChannel(ChannelType.Public, "hi");
        alice.Chat.Whisper("bob", "hi");
        // Both sends are refused, each with its own event type, so the filters on an error find
        // one answer per kind of message.
        var refused = await alice.NextAsync<ChannelChatEvent>(e => !e.Error.IsSuccess);
        // All three parts are compared: the category and detail are Banned, and the reason is the
        // operator's own text, unchanged.
        Assert.Equal(new ChatErrorInfo(ChatErrorInfo.Banned, ChatErrorInfo.Banned, "욕설로 채팅 금지"), refused.Error);
        Assert.Equal(ChatErrorInfo.Banned, (await alice.NextAsync<WhisperEvent>(e => !e.Error.IsSuccess)).Error.Detail);
        Assert.DoesNotContain(await bob.DuringAsync<ChatEvent>(300), e => e is ChannelChatEvent or WhisperEvent);

        Assert.Equal(204, (await server.OperatorAsync(HttpMethod.Delete, "/v1/operator/chat/bans?nickname=alice", null)).Status);
        // Alice sends again without rejoining. The ban stopped her messages but left her in the
        // channel, and lifting it takes effect at once.
        alice.Chat.ChatToChannel(ChannelType.Public, "back");
        Assert.Equal("back", (await bob.NextAsync<ChannelChatEvent>()).Message);
    }

    /// <summary>
    /// Only bob turns the filter on, so one message must arrive in two forms.
    /// </summary>
    [SkippableFact]
    public async Task The_word_filter_covers_words_with_the_character_each_client_chose()
    {
        // The word is listed in lower case and sent as "BadWord", so a match that minds case would
        // let it through.
        await using var server = await StartAsync(s => s.Chat.FilteredWords = ["badword"]);
        var alice = await server.UserAsync("alice");
        var bob = await server.UserAsync("bob");
        await alice.JoinAsync();
        await bob.JoinAsync();
        bob.Chat.SetFilterReplacementChar('\uBFC5');
        bob.Chat.SetFilterUse(true);
        alice.Chat.ChatToChannel(ChannelType.Public, "a BadWord here");
        // Each letter is replaced by one character, so the seven letters of the word become seven
        // signs and the text around it stays as it was.
        Assert.Equal("a 뿅뿅뿅뿅뿅뿅뿅 here", (await bob.NextAsync<ChannelChatEvent>()).Message);
        // Alice has not switched the filter on, so even her own line comes back unfiltered.
        Assert.Equal("a BadWord here", (await alice.NextAsync<ChannelChatEvent>()).Message);
    }

    /// <summary>
    /// Checks the switch everywhere a client can meet it: the open connection, the status call, the
    /// channel list and a new join.
    /// </summary>
    [SkippableFact]
    public async Task Switching_chat_off_closes_it_for_everyone_until_it_is_switched_on()
    {
        await using var server = await StartAsync();
        var alice = await server.UserAsync("alice");
        await alice.JoinAsync();
        Assert.Equal("y", alice.Backend.GetChatStatus().Json.GetProperty("chatServerStatus").GetProperty("chatServer").GetString());

        Assert.Equal(204, (await server.OperatorAsync(HttpMethod.Put, "/v1/operator/chat/status", """{"on":false}""")).Status);
        // Users already in a channel are put out as well, with ChatOff as the detail.
        var left = await alice.NextAsync<LeaveEvent>(e => !e.Session.IsRemote);
        Assert.Equal(ChatErrorInfo.ChatOff, left.Error.Detail);
        Assert.Equal("n", alice.Backend.GetChatStatus().Json.GetProperty("chatServerStatus").GetProperty("chatServer").GetString());
        // The group exists, so the answer is 412 and not the 404 of an unknown group.
        Assert.Equal("412", alice.Backend.GetGroupChannelList(ChatUser.Group).StatusCode);
        alice.Chat.JoinChannel(ChannelType.Public, ChatUser.Group, ChatUser.Channel1);
        Assert.Equal(ChatErrorInfo.ChatOff, (await alice.NextAsync<JoinEvent>()).Error.Category);

        Assert.Equal(204, (await server.OperatorAsync(HttpMethod.Put, "/v1/operator/chat/status", """{"on":true}""")).Status);
        // The same client gets back in without a new login, so switching chat off does not end its
        // token.
        await alice.JoinAsync();
    }

    [SkippableFact]
    public async Task The_lookup_by_nickname_tells_only_whether_the_nickname_exists()
    {
        await using var server = await StartAsync();
        var alice = await server.UserAsync("alice");
        await server.UserAsync("Bob_2");
        var found = await Calls.Await(alice.Backend, cb => alice.Backend.GetUserInfoByNickname("bob_2", cb));
        Assert.True(found.IsSuccess, found.ToString());
        var row = Assert.Single(found.Json.GetProperty("rows").EnumerateArray());
        // Compares the full list of property names, so any field added to the row, such as an id,
        // fails the test.
        Assert.Equal(["nickname"], row.EnumerateObject().Select(p => p.Name));
        // The search is in lower case and the row shows the registered spelling, so matching
        // ignores case without changing the name.
        Assert.Equal("Bob_2", row.GetProperty("nickname").GetString());
        var missing = await Calls.Await(alice.Backend, cb => alice.Backend.GetUserInfoByNickname("nobody_here", cb));
        // An unknown nickname is reported as an empty list of rows.
        Assert.Equal(0, missing.Json.GetProperty("rows").GetArrayLength());
    }
}
