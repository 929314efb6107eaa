/*
 * Answers the calls a chat client makes over its WebSocket: joining and leaving a channel,
 * sending, whispering and blocking. SignalR makes a new hub object per call, so lasting state sits
 * in the ChatConnection that OnConnectedAsync adds to ChatPresence and that Me looks up again.
 * Calls that carry a message go through RefuseAsync before anything is stored or sent.
 * ChatPresence knows this node's connections, ChatReach is asked about users beyond them, and
 * ChatStore keeps blocks, bans and history. Expected refusals are returned as a ChatReply or
 * false, not thrown.
 */
using IdleParty.Backend.Http;
using Microsoft.AspNetCore.SignalR;

namespace IdleParty.Backend.Chat;

/// <summary>
/// The chat hub (protocol in docs/chat.md). Every connection passed the token check before it got here, so
/// <see cref="ChatMember"/> is on its request. Messages are plain text: the server checks their length and
/// passes them on unchanged; it never reads markup in them.
/// </summary>
public sealed class ChatHub(ChatPresence presence, ChatStore store, ChatSettings settings, ChatSwitch chatSwitch, WordFilter filter,
    TimeProvider time, Scale.ChatReach reach) : Hub
{
    /// <summary>
    /// Joining or sending with the guild type gets this answer for every account; no membership is
    /// looked up.
    /// </summary>
    private static readonly ChatReply NotGuildMember =
        ChatReply.Error(ChatProtocol.NotGuildMember, "notGuildMember: this account belongs to no guild.");

    public override async Task OnConnectedAsync()
    {
        var member = (ChatMember)Context.GetHttpContext()!.Items[ChatMember.ItemKey]!;
        var ct = Context.ConnectionAborted;
        var blocks = await store.ReadBlocksAsync(member.AccountId, ct);
        var connection = new ChatConnection(Context.ConnectionId, member, Context, blocks, Clock.NowMs(time));
        connection.SetBan(await store.ReadBanAsync(member.AccountId, ct), Clock.NowMs(time));
        // Blocks and ban are loaded before this point, so whoever finds the connection in presence
        // sees it complete. SignalR handles the client's calls only after this method ends, so Me
        // can rely on the entry.
        presence.Add(connection);
        await reach.JoinedAsync(Context.ConnectionId, member.AccountId, ct);
        await Clients.Caller.SendAsync(ChatProtocol.Welcome, new ChatSessionDto(member.Nickname), ct);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var me = presence.Get(Context.ConnectionId);
        // Null when the connection ended before OnConnectedAsync had added it; then there is
        // nothing to undo.
        if (me == null) return;
        presence.Remove(me);
        // No token is passed: ConnectionAborted is already cancelled by now and would stop the
        // clean-up.
        await reach.LeftAsync(Context.ConnectionId);
        // Leave is true only for the account's last connection in the channel. With two
        // connections open, closing the first announces nothing and closing the second sends one
        // Left. SignalR itself drops a closed connection from its groups.
        for (int type = 0; type < me.Channels.Length; type++)
            if (me.Channels[type] is { } key && presence.Channel(key) is { } channel && presence.Leave(channel, me))
                await Clients.Group(channel.GroupName).SendAsync(ChatProtocol.Left, type, new ChatSessionDto(me.Member.Nickname),
                    ChatProtocol.LeftByDisconnect);
    }

    /// <summary>
    /// A HubException's text reaches the client even with detailed errors off, and ChatFailureLog
    /// does not log it.
    /// </summary>
    private ChatConnection Me => presence.Get(Context.ConnectionId)
        ?? throw new HubException("This connection is closing.");

    public async Task<ChatReply> JoinChannel(int type, string group, string channelKey)
    {
        var me = Me;
        if (!await chatSwitch.IsOnAsync(Context.ConnectionAborted)) return ChatReply.Error(ChatProtocol.ChatOff, "Chat is switched off.");
        if (type == ChatProtocol.Guild) return NotGuildMember;
        if (type != ChatProtocol.Public) return ChatReply.Error(ChatProtocol.ChannelNotFound, "Can't find channel: unknown channel type.");
        // A client can send null despite the parameter's type, and the dictionary lookup would
        // throw on it.
        var channel = presence.Channel(channelKey ?? "");
        if (channel == null || channel.Group != group)
            return ChatReply.Error(ChatProtocol.ChannelNotFound, "Can't find channel: no such channel in that group.");
        // A connection holds one channel per type, so moving to another takes a LeaveChannel
        // first.
        if (me.Channels[type] is { } current)
            return current == channel.Key
                ? ChatReply.Error(ChatProtocol.AlreadyJoined, "Already in this channel.")
                : ChatReply.Error(ChatProtocol.AlreadyJoined, "Leave the current channel first.");

        // Capacity is tested only for an account new to the channel; a further connection of a
        // member gets in even when it is full.
        var outcome = presence.Join(channel, me);
        if (outcome == ChatPresence.JoinOutcome.Full) return ChatReply.Error(ChatProtocol.ChannelFull, "The channel is full.");
        // Recorded before the sends below, so if one of them fails OnDisconnectedAsync still finds
        // the channel and frees the place.
        me.Channels[type] = channel.Key;
        me.Touch(Clock.NowMs(time));
        var ct = Context.ConnectionAborted;
        await Groups.AddToGroupAsync(Context.ConnectionId, channel.GroupName, ct);
        await Clients.Caller.SendAsync(ChatProtocol.Participants, type, presence.Members(channel), ct);
        var session = new ChatSessionDto(me.Member.Nickname);
        // The caller is already in the group, so the group send includes it. For a further
        // connection of the same account the others have heard of the join, and only the caller is
        // told.
        if (outcome == ChatPresence.JoinOutcome.First)
            await Clients.Group(channel.GroupName).SendAsync(ChatProtocol.Joined, type, channel.Key, session, ct);
        else
            await Clients.Caller.SendAsync(ChatProtocol.Joined, type, channel.Key, session, ct);
        // History is read after joining the group, so no message falls between the two; one sent
        // meanwhile may arrive both live and in the history.
        await Clients.Caller.SendAsync(ChatProtocol.History, type, await store.ReadHistoryAsync(channel.Key, ct), ct);
        return ChatReply.Ok;
    }

    public async Task<ChatReply> LeaveChannel(int type)
    {
        var me = Me;
        // The type comes from the client, and the range test must stand first: Channels has two
        // slots, so 2 or -1 would throw.
        if (type is < 0 or > 1 || me.Channels[type] is not { } key || presence.Channel(key) is not { } channel)
            return ChatReply.Error(ChatProtocol.NotJoined, "Not in a channel of that type.");
        me.Channels[type] = null;
        bool last = presence.Leave(channel, me);
        var session = new ChatSessionDto(me.Member.Nickname);
        // Leaving the group before the broadcast keeps the caller from getting Left twice, as it
        // gets its own copy below.
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, channel.GroupName);
        if (last) await Clients.Group(channel.GroupName).SendAsync(ChatProtocol.Left, type, session, ChatProtocol.LeftByRequest);
        await Clients.Caller.SendAsync(ChatProtocol.Left, type, session, ChatProtocol.LeftByRequest);
        return ChatReply.Ok;
    }

    public async Task<ChatReply> SendChannel(int type, string message)
    {
        var me = Me;
        if (type == ChatProtocol.Guild) return NotGuildMember;
        if (type != ChatProtocol.Public || me.Channels[type] is not { } key || presence.Channel(key) is not { } channel)
            return ChatReply.Error(ChatProtocol.NotJoined, "Join a channel first.");
        // Comes after the channel test, so a message sent outside a channel does not count towards
        // the flood limit.
        if (await RefuseAsync(me, message) is { } refused) return refused;
        long now = Clock.NowMs(time);
        var ct = Context.ConnectionAborted;
        // Stored before it is sent, so a message that cannot be saved is not delivered either.
        await store.AppendHistoryAsync(channel.Key, me.Member.Nickname, message, now, ct);
        var dto = new ChatMessageDto(type, new ChatSessionDto(me.Member.Nickname), message, filter.Spans(message), now);
        // Holds connection ids, not accounts: first those on this node, then those that reach
        // reports. The sender's own connection is in the group and gets the message back.
        var excluded = presence.BlockersIn(channel, me.Member.AccountId);
        excluded.AddRange(await reach.BlockersElsewhereAsync(me.Member.AccountId, ct));
        await (excluded.Count == 0 ? Clients.Group(channel.GroupName) : Clients.GroupExcept(channel.GroupName, excluded))
            .SendAsync(ChatProtocol.ChannelMessage, dto, ct);
        return ChatReply.Ok;
    }

    public async Task<ChatReply> Whisper(string nickname, string message)
    {
        var me = Me;
        // Runs before the nickname lookup, so whispers to unknown names count towards the flood
        // limit too.
        if (await RefuseAsync(me, message) is { } refused) return refused;
        var ct = Context.ConnectionAborted;
        var target = await store.FindByNicknameAsync(nickname ?? "", ct);
        // An unknown nickname and a user who is not in chat get the same answer: a whisper tells nothing more
        // about accounts than whether someone of that name can hear it now.
        if (target == null || !await reach.IsOnlineAsync(target.Id, ct))
            return ChatReply.Error(ChatProtocol.UserNotFound, "No user of that nickname is in chat.");
        if (target.Id == me.Member.AccountId) return ChatReply.Error(ChatProtocol.BadMessage, "You cannot whisper to yourself.");
        long now = Clock.NowMs(time);
        var dto = new ChatWhisperDto(new ChatSessionDto(me.Member.Nickname), new ChatSessionDto(target.Nickname), message,
            filter.Spans(message), now);
        // A receiver who blocks the sender never gets it; the sender is not told, so a block stays private.
        if (!await store.IsBlockedByAsync(target.Id, me.Member.AccountId, ct))
            await Clients.User(target.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).SendAsync(ChatProtocol.Whisper, dto, ct);
        // The sender's copy goes to the calling connection alone, whether or not the receiver
        // blocks; Clients.User above addresses all of the receiver's connections.
        await Clients.Caller.SendAsync(ChatProtocol.Whisper, dto, ct);
        return ChatReply.Ok;
    }

    public async Task<ChatReply> SendToAll(string message)
    {
        var me = Me;
        if (!me.Member.IsOperator) return ChatReply.Error(ChatProtocol.NotOperator, "Only operators may send a message to all users.");
        if (await RefuseAsync(me, message) is { } refused) return refused;
        long now = Clock.NowMs(time);
        // Block lists are not consulted and nothing is added to the history.
        await Clients.All.SendAsync(ChatProtocol.GlobalMessage,
            new ChatMessageDto(ChatProtocol.Public, new ChatSessionDto(me.Member.Nickname), message, filter.Spans(message), now),
            Context.ConnectionAborted);
        return ChatReply.Ok;
    }

    /// <summary>Blocks a user by nickname; false when no account has that nickname (or it is the caller's own).</summary>
    public async Task<bool> Block(string nickname)
    {
        var me = Me;
        var target = await store.FindByNicknameAsync(nickname ?? "", Context.ConnectionAborted);
        if (target == null || target.Id == me.Member.AccountId) return false;
        await store.BlockAsync(me.Member.AccountId, target.Id, Context.ConnectionAborted);
        // Saved first, then copied to all of the caller's connections on this node, so the block
        // holds in each of them without a reconnect.
        foreach (var c in presence.ConnectionsOf(me.Member.AccountId)) c.SetBlocked(target.Id, true);
        return true;
    }

    /// <summary>Unblocks a user by nickname; false when that nickname is not on the caller's block list.</summary>
    public async Task<bool> Unblock(string nickname)
    {
        var me = Me;
        var target = await store.FindByNicknameAsync(nickname ?? "", Context.ConnectionAborted);
        if (target == null || !await store.UnblockAsync(me.Member.AccountId, target.Id, Context.ConnectionAborted)) return false;
        foreach (var c in presence.ConnectionsOf(me.Member.AccountId)) c.SetBlocked(target.Id, false);
        return true;
    }

    /// <summary>The checks every message passes: chat on, text of the right size, no ban, no flood.</summary>
    private async Task<ChatReply?> RefuseAsync(ChatConnection me, string? message)
    {
        var ct = Context.ConnectionAborted;
        if (!await chatSwitch.IsOnAsync(ct)) return ChatReply.Error(ChatProtocol.ChatOff, "Chat is switched off.");
        if (string.IsNullOrWhiteSpace(message)) return ChatReply.Error(ChatProtocol.BadMessage, "The message is empty.");
        if (message.Length > settings.MaxMessageUnits)
            return ChatReply.Error(ChatProtocol.BadMessage, $"The message is longer than {settings.MaxMessageUnits} characters.");
        long now = Clock.NowMs(time);
        // With an interval of 30,000 ms and a ban read at 100,000, a message at 129,999 uses the
        // cached value and one at 130,000 rereads it. This is how a ban set on another node
        // arrives.
        if (now - me.BanReadAtMs >= settings.RecheckInterval.TotalMilliseconds)
            me.SetBan(await store.ReadBanAsync(me.Member.AccountId, ct), now);
        // Expiry is compared with the current time, so a timed ban ends by itself without a
        // reread.
        if (me.Ban is { } ban && (ban.ExpiresAtMs == null || ban.ExpiresAtMs > now)) return ChatReply.Error(ChatProtocol.Banned, ban.Reason);
        // Last of the checks, so messages refused above are not counted. One refused here is: with
        // a limit of 5, the sixth in the window fails and still takes up room in it.
        if (!me.TryCountSend(now, settings)) return ChatReply.Error(ChatProtocol.Flood, "Too many messages in a short time.");
        // Only an accepted message counts as activity, so refused ones do not put off the idle
        // sweep.
        me.Touch(now);
        return null;
    }
}
