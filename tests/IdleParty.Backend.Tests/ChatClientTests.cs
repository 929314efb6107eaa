/*
 * Checks what the game can rely on from ChatClient: starting a join does not block, waiting events
 * are capped, and a refused newcomer gets an error while connected players carry on. The value
 * JoinChannel returns only says whether the attempt began; its outcome comes later as a JoinEvent
 * through Poll. The first test talks to a bare TCP listener, while the other two use a ChatServer
 * with ChatUsers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using IdleParty.Backend.Client;
using IdleParty.Backend.Client.Chat;

namespace IdleParty.Backend.Tests;

/// <summary>What the game's chat client promises whatever the server does: no call waits, memory stays bounded.</summary>
public sealed class ChatClientTests
{
    [Fact]
    public async Task A_join_to_a_server_that_never_answers_returns_at_once_and_fails_within_the_connect_timeout()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        // Accepted sockets are kept in the list so they stay open: the TCP connection succeeds and
        // then stays silent, which exercises the timeout rather than a refused connection.
        _ = Task.Run(async () => { while (true) held.Add(await silent.AcceptTcpClientAsync()); });
        string state = Path.Combine(Path.GetTempPath(), "chat-client-" + Guid.NewGuid().ToString("N") + ".json");
        // The token is put in the state file beforehand, because the silent listener could never
        // answer a sign-in.
        File.WriteAllText(state, JsonSerializer.Serialize(new { Token = "some-token" }));
        try
        {
            using var backend = new BackendClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"),
                new BackendClientOptions { StatePath = state });
            await using var chat = new ChatClient(backend, new ChatClientOptions { ConnectTimeout = TimeSpan.FromMilliseconds(800) });

            var watch = Stopwatch.StartNew();
            Assert.True(chat.JoinChannel(ChannelType.Public, "일반채널", "일반채널:1").IsSuccess);
            Assert.True(watch.ElapsedMilliseconds < 100, $"JoinChannel took {watch.ElapsedMilliseconds} ms");
            Assert.Equal(ChatErrorInfo.JoinInProgress, chat.JoinChannel(ChannelType.Public, "일반채널", "일반채널:1").Category);
            Assert.Equal(ChatErrorInfo.NotConnected, chat.ChatToChannel(ChannelType.Public, "hi").Category);

            JoinEvent? failed = null;
            while (failed == null && watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                // Events of other types become null under "as", so the loop goes on until the
                // first JoinEvent, which ??= then keeps.
                chat.Poll(e => failed ??= e as JoinEvent);
                await Task.Delay(10);
            }
            Assert.NotNull(failed);
            Assert.Equal(ChatErrorInfo.Unreachable, failed.Error.Category);
            // The watch started just before the join and the timeout is 800 ms, so 700 rules out
            // an immediate failure and 3000 leaves room for a slow machine.
            Assert.InRange(watch.ElapsedMilliseconds, 700, 3000);
        }
        finally
        {
            foreach (var c in held) c.Dispose();
            File.Delete(state);
        }
    }

    [Fact]
    public async Task Events_waiting_for_a_poll_are_bounded_and_the_poll_says_how_many_were_dropped()
    {
        // Alice sends 20 messages in a burst, so the flood limit is set well above that.
        await using var server = await ChatServer.StartAsync(Store.Sqlite, s => s.Chat.FloodMessages = 100);
        var alice = await server.UserAsync("alice");
        var bob = await server.UserAsync("bob");
        // This second ChatUser shares the backend client of the carol that UserAsync made, which
        // keeps ownership and disposes it.
        var slow = server.Track(new ChatUser("carol", (await server.UserAsync("carol")).Backend, ownsBackend: false,
            new ChatClientOptions { MaxQueuedEvents = 5 }));
        await alice.JoinAsync();
        await slow.JoinAsync();
        for (int i = 0; i < 20; i++) alice.Chat.ChatToChannel(ChannelType.Public, "m" + i);
        // Hearing all 20 of her own messages back shows that the server has relayed them. The
        // pause after it lets them reach carol, who must not poll meanwhile or her queue would
        // empty.
        for (int i = 0; i < 20; i++) await alice.NextAsync<ChannelChatEvent>(e => e.Message == "m" + i);
        await Task.Delay(300);

        var got = new List<ChatEvent>();
        slow.Chat.Poll(got.Add);
        var dropped = Assert.IsType<ExceptionEvent>(got[0]);
        Assert.Contains("dropped", dropped.Message);
        // With room for 5 of the 20 messages, m0 to m14 are dropped and m15 to m19 survive. The
        // notice comes first and on top of the five, so the poll yields six events.
        Assert.Equal(["m15", "m16", "m17", "m18", "m19"], got.Skip(1).Cast<ChannelChatEvent>().Select(e => e.Message));
        Assert.NotNull(bob);
    }

    [Fact]
    public async Task A_node_at_its_connection_bound_refuses_newcomers_and_keeps_serving_the_others()
    {
        await using var server = await ChatServer.StartAsync(Store.Sqlite, s => s.Chat.MaxConnections = 2);
        var alice = await server.UserAsync("alice");
        var bob = await server.UserAsync("bob");
        var carol = await server.UserAsync("carol");
        await alice.JoinAsync();
        await bob.JoinAsync();
        // JoinChannel is called directly because ChatUser.JoinAsync asserts success, and this join
        // has to fail.
        carol.Chat.JoinChannel(ChannelType.Public, ChatUser.Group, ChatUser.Channel1);
        Assert.Equal(ChatErrorInfo.Unreachable, (await carol.NextAsync<JoinEvent>()).Error.Category);
        alice.Chat.ChatToChannel(ChannelType.Public, "still here");
        Assert.Equal("still here", (await bob.NextAsync<ChannelChatEvent>()).Message);
    }
}
