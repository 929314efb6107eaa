/*
 * Drives the game's chat from end to end: a headless game and a real backend server, both started
 * by the test, talk while the test steps them. A ChatWorld starts the server over a temporary
 * folder, Boot signs the player in and runs frames up to the battle page, and Friend adds other
 * players with clients of their own. Nothing arrives by itself: the game moves when Run.Step is
 * called and an Other sees events when it is polled, so the waiting helpers repeat both against a
 * wall-clock deadline. Boot must come before OpenChat, Say and the helpers that read Run or Chat.
 */
using System.Net.Http.Headers;
using System.Text;
using IdleParty.Backend;
using IdleParty.Backend.Client;
using IdleParty.Backend.Client.Chat;
using IdleParty.Engine;
using IdleParty.Engine.UI;

namespace IdleParty.Game.Tests;

/// <summary>
/// A guest in battle, signed in with a real server on 127.0.0.1, who chats through the battle page's chat
/// panel by pointer and keyboard; the other players are chat clients of their own on the same server.
/// </summary>
internal sealed class ChatWorld : IDisposable
{
    /// <summary>
    /// Given to the server in StartServer and sent back as a header by Operator; the two must agree
    /// or the operator calls fail.
    /// </summary>
    public const string OperatorKey = "chat-game-test-operator-key";
    /// <summary>
    /// The GUID gives each world a folder of its own, so databases, saves and sign-in files of
    /// tests running side by side do not meet. It outlives a server restart, which therefore finds
    /// the same database.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "idleparty-chat-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept in a field because RestartServer builds the settings again and must apply the same test
    /// settings.
    /// </summary>
    private readonly Action<BackendSettings>? _configure;
    /// <summary>
    /// The players made by Friend; Dispose closes their chats while the server is still up.
    /// </summary>
    private readonly List<IAsyncDisposable> _owned = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// Replaced by RestartServer, so read it afresh instead of holding on to the object.
    /// </summary>
    public BackendServer Server { get; private set; }
    // Set by Boot, which every test calls before it reads them.
    public HeadlessHost Run { get; private set; } = null!;
    /// <summary>
    /// Owned by this world; null until Boot has signed the player in, which is why Dispose checks
    /// it.
    /// </summary>
    public BackendClient Client { get; private set; } = null!;
    public string Nickname { get; private set; } = "";

    /// <summary>
    /// The folder and _configure must be in place before StartServer, which opens the database in
    /// the one and calls the other. Port 0 lets the system pick a free port; the real one is read
    /// from Server.Address.
    /// </summary>
    public ChatWorld(Action<BackendSettings>? configure = null)
    {
        Directory.CreateDirectory(Folder);
        _configure = configure;
        StartServer(0);
    }

    /// <summary>
    /// Blocks until the server has started. The attribute tells the compiler that Server is set
    /// here, so the constructor may leave the assignment to this method.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Server))]
    private void StartServer(int port) => Server = BackendServer.StartAsync(new BackendServerOptions
    {
        SqlitePath = Path.Combine(Folder, "backend.db"),
        Port = port,
        Configure = s =>
        {
            // Limits this high keep the tests' quick sign-ins and requests from being refused.
            s.OperatorKey = OperatorKey; s.RequestsPerMinute = 100_000; s.SignInsPerMinute = 100_000;
            s.Chat.RecheckInterval = TimeSpan.Zero;
            // Runs last, so a test's own settings win over the ones above.
            _configure?.Invoke(s);
        },
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Leaves Server pointing at the stopped server, because RestartServer still needs its address.
    /// </summary>
    public void StopServer() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Takes the old port again, so clients built with the earlier address find the new server.
    /// Call StopServer first, or the port is still taken.
    /// </summary>
    public void RestartServer() => StartServer(Server.Address!.Port);

    /// <summary>A signed-in guest with a nickname (a device of its own).</summary>
    public BackendClient Guest(string nickname)
    {
        // The sign-in state is filed under the nickname, so two calls with the same nickname would
        // share one file and not be two devices.
        var c = new BackendClient(Server.Address!, new BackendClientOptions
        {
            StatePath = Path.Combine(Folder, nickname + ".signin.json"), InProcess = true, Timeout = TimeSpan.FromSeconds(20),
        });
        Assert.True(c.GuestLogin().IsSuccess);
        Assert.True(c.UpdateNickname(nickname).IsSuccess);
        return c;
    }

    /// <summary>Another player: a chat client that joins the first public channel.</summary>
    public Other Friend(string nickname, bool join = true)
    {
        // Registered in _owned before the join, so a join that times out still leaves the chat to
        // be disposed. Join blocks until the player is in the channel.
        var other = new Other(Guest(nickname));
        _owned.Add(other);
        if (join) other.Join(this);
        return other;
    }

    /// <summary>This player: signed in as a guest, in battle with the chat panel on the battle page.</summary>
    public ChatWorld Boot(string nickname = "me")
    {
        // The order matters: sign in, prepare and save the player data, then configure the game,
        // which starts from that save, and at last run frames until the battle page is on top.
        // Returns this world, so a test can build and boot in one expression.
        Nickname = nickname;
        Client = Guest(nickname);
        Run = TestRun.Game(new HeadlessHost(1f / 60f));
        // Both stores open in Folder, the same folder the boot gets as DataFolder below, so the
        // game starts from what is saved here.
        LocalDataManager.Current.Preferences = PreferenceStore.Open(Folder);
        LocalDataManager.Current.Store = GuestSave.Open(BootOptions.DefaultProfile, Folder);
        var player = OperationalDataManager.Instance;
        player.SetConnectType(OperationalDataManager.ConnectType.Guest);
        player.Init();
        // A guest without finished tutorials would be led through them instead of being free to
        // use the chat button.
        player.UpdateTutorialSequence(BattleWorld.TutorialsDone);
        StageScene.GrantStarterPartyIfEmpty();
        // Must follow the tutorial and party changes, or the save would lack them.
        LocalDataManager.Current.SaveDatas(1);
        GameBoot.Configure(Run.Host, new BootOptions { Guest = true, Headless = true, DataFolder = Folder, Backend = Client, BackendReady = Server.Ready });
        // What sign-in leaves behind: the managers' object with the signed-in client and the nickname.
        StartManager.SpawnAppManagers(Run.Host);
        BackEndManager.Instance.Must().nickName = nickname;
        Until(() => GameManager.Instance is { IsStarted: true } && UiManager.Instance.Must().GetLastPage() is InGamePage, "the battle page");
        return this;
    }

    /// <summary>
    /// Null until the battle page exists; the three members below fail the test instead when their
    /// object is missing.
    /// </summary>
    public InGamePage? Page => InGamePage.Instance;
    public ChatUI Ui => ChatUI.Instance.Must();
    public ChatManager Chat => ChatManager.Instance.Must();
    public List<string> Lines => ChatScroll.Instance.Must().ShownLines().ToList();

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds costs no step. The
    /// deadline is real time because the server answers in real time, and the short sleep leaves it
    /// room to do so. A timeout reports the chat lines shown so far.
    /// </summary>
    public void Until(Func<bool> condition, string what, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what + "; lines: " + string.Join(" | ", ChatScroll.Instance?.ShownLines() ?? []));
            Run.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while in real time (the server answers meanwhile).</summary>
    public void During(int ms)
    {
        // Used where a test must show that something does not arrive: the time gives a wrong
        // message its chance to appear.
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until) { Run.Step(); Thread.Sleep(2); }
    }

    /// <summary>Opens the chat with the battle page's button and waits for the join.</summary>
    public void OpenChat()
    {
        // Waits for both halves, since the join depends on the server's answer while the panel
        // opens in the game.
        Screens.Tap(Run, Page.Must(), "ButtonChat");
        Until(() => Chat is { ChatJoind: true } && Ui.IsShownOpen, "the chat joined and the panel open");
    }

    /// <summary>Types a line into the chat input and taps Send, as a player does.</summary>
    public void Say(string text)
    {
        // The tap puts the focus on the input, and the frame after typing lets the input take the
        // text before Send is tapped. Returns without waiting for the server; the caller waits for
        // the line or event.
        Screens.Tap(Run, Ui, ChatPanel.InputName);
        Run.Host.Input.Type(text);
        Run.Step();
        Screens.Tap(Run, Ui, ChatPanel.SendName);
    }

    /// <summary>
    /// Compares whole lines and returns at once if an equal line is already shown, so tests use a
    /// different text for each message they wait for.
    /// </summary>
    public void WaitLine(string line) => Until(() => Lines.Contains(line), $"the line \"{line}\"");

    /// <summary>
    /// Makes a PUT request as the server's operator and blocks until it is answered; any status
    /// outside 2xx fails the test with its code.
    /// </summary>
    public void Operator(string path, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(Server.Address!, path)) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Add("X-Operator-Key", OperatorKey);
        using var response = _http.Send(request);
        Assert.True(response.IsSuccessStatusCode, $"operator {path}: {(int)response.StatusCode}");
    }

    /// <summary>
    /// The game and the clients go before the server they talk to, and the folder goes last because
    /// the server keeps its database there. Run and Client may be null if a test failed before
    /// Boot.
    /// </summary>
    public void Dispose()
    {
        Run?.Dispose();
        foreach (var o in _owned) o.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Client?.Dispose();
        _http.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        TestFolders.Delete(Folder);
    }
}

/// <summary>Another player's chat, polled while the game's frames run.</summary>
internal sealed class Other(BackendClient backend) : IAsyncDisposable
{
    public BackendClient Backend { get; } = backend;
    public ChatClient Chat { get; } = new(backend);
    /// <summary>
    /// Grows with each Poll and is not cleared, so searches also find events from earlier in the
    /// test.
    /// </summary>
    public List<ChatEvent> Seen { get; } = new();

    public void Poll() { Chat.Poll(Seen.Add); Backend.Poll(); }

    /// <summary>
    /// A successful JoinChannel call is not yet a join: that is reported by a JoinEvent, and the
    /// one whose session is not remote is this player's own.
    /// </summary>
    public void Join(ChatWorld w)
    {
        Assert.True(Chat.JoinChannel(ChannelType.Public, BackEndChatManager.GroupName, "일반채널:1").IsSuccess);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Seen.OfType<JoinEvent>().Any(e => !e.Session.IsRemote))
        {
            Assert.True(DateTime.UtcNow < deadline, "the other player never joined: " + string.Join(" | ", Seen));
            Poll();
            // Run is null when a friend joins before Boot, as in the full-channel test; otherwise
            // the game gets its frames meanwhile.
            if (w.Run is not null) w.Run.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Returns the first match in all of Seen, old events included, so the match must be narrow
    /// enough to miss earlier ones. Needs a booted world, since it steps the game between polls,
    /// and fails after ten seconds.
    /// </summary>
    public T Next<T>(ChatWorld w, Func<T, bool> match) where T : ChatEvent
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            Poll();
            if (Seen.OfType<T>().FirstOrDefault(match) is { } e) return e;
            Assert.True(DateTime.UtcNow < deadline, $"no matching {typeof(T).Name}: " + string.Join(" | ", Seen));
            w.Run.Step();
            Thread.Sleep(2);
        }
    }

    public ValueTask DisposeAsync() => Chat.DisposeAsync();
}

public sealed class ChatGameTests
{
    private static string T(string key) => LocalizeText.Get(key);
    /// <summary>
    /// Builds an information line as the panel shows it, with the localized label in brackets, so
    /// the comparisons do not depend on the language.
    /// </summary>
    private static string Info(string text) => $"[{T(ChatScroll.infoText)}] {text}";

    /// <summary>
    /// One long session whose steps build on each other: the participants go from two to three when
    /// carol joins and back to two when the friend leaves, and the operator's rights gained midway
    /// stay.
    /// </summary>
    [Fact]
    public void Joins_messages_whispers_and_commands_typed_into_the_panel_reach_the_other_side_with_their_lines()
    {
        using var w = new ChatWorld().Boot("me");
        var friend = w.Friend("friend");
        w.OpenChat();
        // The game lists each nickname once, though the join event and the list both name the friend.
        w.Until(() => ChatParticipantsScroll.Of(ChannelType.Public).Count == 2, "two participants");
        Assert.Single(ChatParticipantsScroll.Of(ChannelType.Public), s => s.Nickname == "friend");
        Assert.Contains(Info(LocalizeText.Format(ChatManager.STR_JOINED, "me")), w.Lines);

        // A late joiner is seen joining, listed once.
        var carol = w.Friend("carol");
        w.WaitLine(Info(LocalizeText.Format(ChatManager.STR_JOINED, "carol")));
        Assert.Equal(3, ChatParticipantsScroll.Of(ChannelType.Public).Count);

        // A public message arrives as text, never as markup.
        Assert.True(friend.Chat.ChatToChannel(ChannelType.Public, "hi <color=red>all</color>").IsSuccess);
        w.WaitLine("[friend] hi <color=red>all</color>");
        // With rich text off on both parts of the newest line, the colour tags are shown as typed
        // letters.
        var (name, contents) = ChatScroll.LineTexts(ChatScroll.Instance.Must().newObj.Must());
        Assert.False(name.RichText || contents.RichText);

        // Typed public message: the input clears, the other side gets it.
        w.Say("hello there");
        Assert.Equal("", w.Ui.publicMessage.Must().Text);
        // Matched by sender, because the server also returns a player's own messages and Seen
        // already holds the friend's greeting.
        Assert.Equal("hello there", friend.Next<ChannelChatEvent>(w, e => e.Sender.Nickname == "me").Message);

        // "/w friend hello world" whispers "hello world"; the game shows "to friend", the answer "from friend".
        w.Say("/w friend hello world");
        Assert.Equal("hello world", friend.Next<WhisperEvent>(w, e => e.From.IsRemote).Message);
        w.WaitLine($"[{LocalizeText.Format(ChatManager.STR_WHISPER_TO, "friend")}] hello world");
        Assert.Equal(ChatScroll.Instance.whisperColor, ChatScroll.LineTexts(ChatScroll.Instance.newObj.Must()).Contents.Color);
        Assert.True(friend.Chat.Whisper("me", "psst").IsSuccess);
        w.WaitLine($"[{LocalizeText.Format(ChatManager.STR_WHISPER_FROM, "friend")}] psst");
        Assert.Empty(carol.Seen.OfType<WhisperEvent>());

        // Commands with a missing target, unknown words and a whisper to oneself answer with information lines.
        foreach (var (typed, answer) in new[] { ("/w friend", ChatScript.NullMsg), ("/b", ChatScript.NullMsg), ("/x", ChatScript.CmdErrMsg),
                     ("/all", ChatScript.CmdErrMsg), ("/w me hi", ChatScript.WhisperNicknameErrorMsg), ("/b nobody", ChatScript.BlockFailMsg),
                     ("/신고 nobody", ChatScript.BlockFailMsg), ("/ub carol", ChatScript.UnBlockFailMsg) })
        {
            // The count is awaited, not the text: "/w friend" and "/b" get the same answer one
            // after the other, so a wait for the text would be met by the earlier line.
            int before = w.Lines.Count;
            w.Say(typed);
            w.Until(() => w.Lines.Count > before, "an answer to " + typed);
            Assert.Equal(Info(T(answer)), w.Lines[^1]);
            Assert.Equal(ChatScroll.Instance.infoTextColor, ChatScroll.LineTexts(ChatScroll.Instance.newObj).Name.Color);
            Assert.Equal("", w.Ui.publicMessage.Text);
            // The view follows the newest line, the answer included, once the lines fill it.
            w.Run.Step(2);
            var newest = ChatScroll.Instance.newObj.Rect().Must().CanvasRect;
            var view = ChatScroll.Instance._scroll.Must().Viewport.CanvasRect;
            Assert.True(newest.Y >= view.Y - 1 && newest.YMax <= view.YMax + 1, $"after {typed}: the newest line {newest} is outside the view {view}");
        }
        // Gives a command wrongly sent as a message time to reach the friend before the check.
        w.During(200);
        friend.Poll();
        Assert.DoesNotContain(friend.Seen.OfType<ChannelChatEvent>(), e => e.Message.StartsWith('/'));

        // "/all hello world" is refused for a player who is not an operator, and sends only "hello" for one.
        w.Say("/all hello world");
        w.WaitLine($"[{LocalizeText.Format(ChatManager.STR_ERROR, T(ChatManager.STR_NOT_OPERATOR))}] hello");
        // An operator's rights come with the connection: the game connects again after the grant.
        w.Operator("/v1/operator/chat/operators", """{"nickname":"me","on":true}""");
        ChatScript.Instance.Must().ResetConnect();
        // Without this wait the later one for ChatJoind could be met by the old connection, which
        // has no operator rights.
        w.Until(() => !w.Chat.ChatJoind, "the reset");
        w.Chat.Reconnet();
        w.Until(() => w.Chat.ChatJoind, "the join as an operator");
        w.Say("/all hello world");
        Assert.Equal("hello", friend.Next<GlobalChatEvent>(w, e => e.Error.IsSuccess).Message);

        // "/b" blocks: the friend's messages stop; "/ub" lets them through again.
        w.Say("/b friend");
        w.WaitLine(Info(LocalizeText.Format(ChatScript.BlockSuccessMsg, "friend")));
        friend.Chat.ChatToChannel(ChannelType.Public, "blocked words");
        // Sent after the blocked message as a marker: once carol's line shows, the friend's
        // earlier one has had its turn, and the extra 300 ms cover a late arrival.
        carol.Chat.ChatToChannel(ChannelType.Public, "carol after");
        w.WaitLine("[carol] carol after");
        w.During(300);
        Assert.DoesNotContain("[friend] blocked words", w.Lines);
        w.Say("/ub friend");
        w.WaitLine(Info(LocalizeText.Format(ChatScript.UnBlockSuccessMsg, "friend")));
        friend.Chat.ChatToChannel(ChannelType.Public, "heard again");
        w.WaitLine("[friend] heard again");

        // The friend leaving is seen; the count follows.
        friend.Chat.LeaveChannel(ChannelType.Public);
        w.WaitLine(Info(LocalizeText.Format(ChatManager.STR_LEFT, "friend")));
        Assert.Equal(2, ChatParticipantsScroll.Of(ChannelType.Public).Count);
    }

    [Fact]
    public void A_message_of_112_characters_is_sent_and_one_of_113_is_refused_in_the_alert_box()
    {
        using var w = new ChatWorld().Boot("me");
        var friend = w.Friend("friend");
        w.OpenChat();
        // Shows that the limit counts characters and not bytes: 112 of the first letter take 336
        // bytes in UTF-8 and 112 of "a" take 112, yet both pass and one more of either is refused.
        foreach (var letter in new[] { "가", "a" })
        {
            string ok = string.Concat(Enumerable.Repeat(letter, 112)), tooLong = ok + letter;
            w.Say(ok);
            Assert.Equal(ok, friend.Next<ChannelChatEvent>(w, e => e.Message == ok).Message);
            Assert.True(friend.Seen.OfType<ChannelChatEvent>().Any(e => e.Message == ok), string.Join(" | ", w.Lines) + " typed: " + w.Ui.publicMessage.Must().Text.Length);
            w.Say(tooLong);
            var modal = w.Ui.Object.GetComponentInChildren<ModalPanel>(true);
            Assert.True(modal.Must().IsShown);
            Assert.Equal(T(ChatScript.MessageLengthExceedMsg), modal.alert.Must().Text);
            Screens.Tap(w.Run, w.Ui, ChatPanel.AlertCloseName);
            Assert.False(modal.IsShown);
            // A refused message stays in the input for the player to shorten, its end in view.
            Assert.Equal(tooLong, w.Ui.publicMessage.Text);
            // A text wider than its area whose right edge meets the area's within one unit is
            // scrolled to its end.
            var typed = w.Ui.publicMessage.TextComponent.Must().Object.Rect().Must().CanvasRect;
            var area = w.Ui.publicMessage.TextComponent.Object.Transform.Parent.Must().Object.Rect().Must().CanvasRect;
            Assert.True(typed.Width > area.Width && Math.Abs(typed.XMax - area.XMax) < 1, $"typed {typed}, area {area}");
            // Empties the refused text, so the next letter's round starts with a clean input.
            w.Ui.publicMessage.Text = "";
            w.During(300);
            friend.Poll();
            Assert.DoesNotContain(friend.Seen.OfType<ChannelChatEvent>(), e => e.Message == tooLong);
        }
        w.Ui.publicMessage.Must().Text = "";
        Screens.Tap(w.Run, w.Ui, ChatPanel.SendName);
        Assert.Equal(T(ChatScript.MessageNullMsg), w.Ui.Object.GetComponentInChildren<ModalPanel>(true).Must().alert.Must().Text);
    }

    [Fact]
    public void Flood_control_and_the_idle_timeout_show_their_messages_and_history_is_shown_oldest_first()
    {
        // With three seconds of idling and a sweep each 200 ms, the idle leave falls well inside
        // the 15 seconds allowed below.
        using var w = new ChatWorld(s => { s.Chat.IdleTimeout = TimeSpan.FromSeconds(3); s.Chat.SweepInterval = TimeSpan.FromMilliseconds(200); }).Boot("me");
        var friend = w.Friend("friend");
        foreach (var m in new[] { "one", "two", "three" })
        {
            Assert.True(friend.Chat.ChatToChannel(ChannelType.Public, m).IsSuccess);
            // Waits for the message to come back before sending the next, which fixes their order.
            // The game has not joined yet, so it can learn of them only from the history.
            friend.Next<ChannelChatEvent>(w, e => e.Message == m);
        }
        w.OpenChat();
        w.Until(() => w.Lines.Contains("[friend] three"), "the history");
        var lines = w.Lines;
        Assert.True(lines.IndexOf("[friend] one") < lines.IndexOf("[friend] two") && lines.IndexOf("[friend] two") < lines.IndexOf("[friend] three"), string.Join(" | ", lines));

        // Calls the script directly, with no frame between the eight messages, to come in faster
        // than the flood control permits.
        for (int i = 0; i < 8; i++) ChatScript.Instance.Must().Chat(ChannelType.Public, "spam " + i);
        w.WaitLine(Info(T(ChatManager.STR_FLOOD)));

        // Saying nothing for the idle time: the server lets go, the game says why and does not rejoin on its own.
        w.Until(() => !w.Chat.ChatJoind, "the idle leave", 15);
        // Compares the whole list: after the idle leave the history and the spam lines are gone
        // and just the reason is left.
        Assert.Equal([Info(T(ChatManager.STR_IDLE_TIMEOUT))], w.Lines);
    }

    [Fact]
    public void The_filter_switch_covers_the_filtered_words_while_it_is_on_and_the_join_applies_it()
    {
        using var w = new ChatWorld(s => s.Chat.FilteredWords = ["darn"]).Boot("me");
        var friend = w.Friend("friend");
        // Four replacement characters, one for each letter of "darn", so "oh darn" must show as
        // "oh " and the four.
        string covered = new(ChatScript.FilterReplacement, 4);
        // On by default, applied when the join succeeds.
        Assert.True(ChatScript.FilterOn);
        w.OpenChat();
        friend.Chat.ChatToChannel(ChannelType.Public, "oh darn");
        w.WaitLine($"[friend] oh {covered}");

        Screens.Tap(w.Run, w.Ui, ChatPanel.FilterName);
        Assert.False(ChatScript.FilterOn);
        friend.Chat.ChatToChannel(ChannelType.Public, "darn it");
        w.WaitLine("[friend] darn it");

        // Whispers are covered too, whatever the letters' case.
        Screens.Tap(w.Run, w.Ui, ChatPanel.FilterName);
        Assert.True(ChatScript.FilterOn);
        friend.Chat.Whisper("me", "Darn!");
        w.WaitLine($"[{LocalizeText.Format(ChatManager.STR_WHISPER_FROM, "friend")}] {covered}!");
    }

    [Fact]
    public void A_full_channel_is_refused_with_its_popup()
    {
        // One channel with one place: the friend takes it before the game boots, so the game's own
        // join must be refused.
        using var w = new ChatWorld(s => s.Chat.Groups = [new Backend.Chat.ChatGroupSettings { Name = "일반채널", Channels = 1, Capacity = 1 }]);
        w.Friend("friend");
        w.Boot("me");
        Screens.Tap(w.Run, w.Page.Must(), "ButtonChat");
        w.Until(() => UiManager.Instance.Must().GetLastPopup() is OneConfirmPopup, "the full-channel popup");
        Assert.Equal(T(BackEndChatManager.CHAT_FULL), ((OneConfirmPopup)UiManager.Instance.Must().GetLastPopup().Must()).m_contentText.Text);
        Assert.False(w.Chat.ChatJoind);
        // The refusal must also end the joining state, not just show the popup.
        Assert.False(BackEndChatManager.Instance.Must().isJoiningChannel);
    }

    [Fact]
    public void A_server_restart_rejoins_the_same_channel()
    {
        using var w = new ChatWorld().Boot("me");
        // Set before the chat opens, so the retries after the drop come quickly enough for the
        // 30-second wait.
        w.Chat.RetrySeconds = 1f;
        w.OpenChat();
        string channel = BackEndChatManager.Instance.Must().reconnectChannel[0].inDate;
        w.StopServer();
        w.Until(() => !w.Chat.ChatJoind, "the drop");
        // Keeps the game running for a while against a server that is down, before there is one to
        // rejoin.
        w.During(500);
        w.RestartServer();
        w.Until(() => w.Chat.ChatJoind, "the rejoin", 30);
        Assert.Equal(channel, BackEndChatManager.Instance.reconnectChannel[0].inDate);
        // Being in the same channel by name is not enough; a line from a player who joins after
        // the restart shows that messages flow again.
        var friend = w.Friend("friend");
        friend.Chat.ChatToChannel(ChannelType.Public, "welcome back");
        w.WaitLine("[friend] welcome back");
    }
}
